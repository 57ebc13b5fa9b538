using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Extensions.Logging;

namespace Tavlito.Services.Hosting;

/// <summary>How big the log file may grow and how many rolled files are kept (section "Logging:File").</summary>
public sealed class LogFileOptions
{
    public const string Section = "Logging:File";

    public long MaxBytes { get; set; } = 10 * 1024 * 1024;
    /// <summary>Files kept, the one being written included; the oldest goes when another would be one too many.</summary>
    public int RetainedFiles { get; set; } = 5;

    public static LogFileOptions From(IConfiguration? configuration) =>
        configuration?.GetSection(Section).Get<LogFileOptions>() ?? new LogFileOptions();
}

/// <summary>
/// The one log file of a program (the server's, the game's): one line per entry, written as it happens, rolled to
/// "name_001.log" and on when it reaches its size, with only the newest few kept, so a log never fills the disk.
/// </summary>
public static class LogFile
{
    const string Line = "{Timestamp:yyyy-MM-dd'T'HH:mm:ss.fffzzz} {Level:u3} {SourceContext}: {Message:lj}{NewLine}{Exception}";

    public static ILoggingBuilder AddLogFile(this ILoggingBuilder logging, string path, LogFileOptions? options = null)
    {
        options ??= new LogFileOptions();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var file = new LoggerConfiguration()
            .MinimumLevel.Verbose() // what reaches the file is already filtered by the host's logging rules
            .WriteTo.File(path, outputTemplate: Line, formatProvider: System.Globalization.CultureInfo.InvariantCulture,
                fileSizeLimitBytes: Math.Max(4096, options.MaxBytes), rollOnFileSizeLimit: true,
                retainedFileCountLimit: Math.Max(1, options.RetainedFiles), shared: true)
            .CreateLogger();
        // Added as a plain provider: AddSerilog would also lift the file's own level to Trace over every rule of the
        // host, and the file would get each library's debug output (a start writes hundreds of KB and runs slower).
        logging.AddProvider(new SerilogLoggerProvider(file, dispose: true));
        return logging;
    }
}
