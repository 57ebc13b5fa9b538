/*
 * Sends the host's log messages to one text file. Each category gets its own small logger, which
 * builds the whole entry and passes it to the provider. The provider owns the single writer and
 * lets one thread at a time use it. Disposing the provider closes the file for its loggers too.
 */
using Microsoft.Extensions.Logging;

namespace Tavlito.Services.Hosting;

/// <summary>Appends log lines to one file in the data folder; each line is flushed, so a crash loses nothing already logged.</summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    readonly object gate = new();
    readonly StreamWriter writer;

    public FileLoggerProvider(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // FileShare.ReadWrite lets another program open the log while the host still holds it.
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    void Write(string line)
    {
        lock (gate)
        {
            // A logger can outlive its provider during shutdown; its late lines are dropped
            // instead of throwing into the code that logs.
            try { writer.WriteLine(line); }
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }

    sealed class FileLogger(FileLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var level = logLevel switch
            {
                LogLevel.Critical or LogLevel.Error => "error",
                LogLevel.Warning => "warn",
                _ => "info",
            };
            var line = $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {level} {category}: {formatter(state, exception)}";
            // The exception joins the same string, so another thread's line cannot land between
            // the two.
            if (exception is not null) line += Environment.NewLine + exception;
            provider.Write(line);
        }
    }
}
