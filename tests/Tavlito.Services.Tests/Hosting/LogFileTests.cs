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
}
