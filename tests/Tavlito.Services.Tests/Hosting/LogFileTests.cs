/*
 * Runs the logger added by AddLogFile inside a real LoggerFactory, then reads what it left on
 * disk. One test writes far more than the size limit and checks the number, size and content of
 * the files that remain; the other checks that the host's level filters reach the file. Both read
 * only after the factory's using block has disposed it.
 */
using Microsoft.Extensions.Logging;
using Tavlito.Services.Hosting;

namespace Tavlito.Services.Tests.Hosting;

public sealed class LogFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tavlito-logs-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_log_rolls_at_its_size_and_keeps_only_the_newest_files()
    {
        var path = Path.Combine(dir, "logs", "server.log");
        using (var loggers = LoggerFactory.Create(b => b.AddLogFile(path, new LogFileOptions { MaxBytes = 16 * 1024, RetainedFiles = 3 })))
        {
            var log = loggers.CreateLogger("Tavlito.Test");
            // Each message is at least 81 characters, so 2000 of them exceed 160,000 bytes against
            // the 3 × 16,384 that may stay, which forces the log to roll many times.
            for (var i = 0; i < 2000; i++) log.LogInformation("line {Number} of a log that would fill the disk {Padding}", i, new string('x', 40));
            log.LogError(new InvalidOperationException("boom"), "the last one");
        }
        var files = Directory.GetFiles(Path.GetDirectoryName(path)!).OrderBy(File.GetLastWriteTimeUtc).ToList();
        Assert.Equal(3, files.Count);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 16 * 1024 + 512));
        var newest = File.ReadAllText(files[^1]);
        Assert.Contains("ERR Tavlito.Test: the last one", newest);
        Assert.Contains("boom", newest);
        Assert.Contains("INF Tavlito.Test: line 1999 of a log", File.ReadAllText(files[^1]) + File.ReadAllText(files[^2]));
    }

    [Fact]
    public void The_file_keeps_to_the_levels_the_host_sets()
    {
        var path = Path.Combine(dir, "logs", "game.log");
        using (var loggers = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Information);
            // Filters match by category prefix, so this one also covers "Noisy.Library".
            b.AddFilter("Noisy", LogLevel.Warning);
            b.AddLogFile(path);
        }))
        {
            loggers.CreateLogger("Tavlito.Test").LogDebug("a debug line");
            loggers.CreateLogger("Tavlito.Test").LogInformation("an information line");
            loggers.CreateLogger("Noisy.Library").LogInformation("a library's chatter");
            loggers.CreateLogger("Noisy.Library").LogWarning("a library's warning");
        }
        var text = File.ReadAllText(path);
        Assert.Contains("an information line", text);
        Assert.Contains("a library's warning", text);
        Assert.DoesNotContain("a debug line", text);
        Assert.DoesNotContain("a library's chatter", text);
    }
}
