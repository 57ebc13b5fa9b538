/*
 * Collects a device's formatted log messages in a concurrent queue, so logging and reading may
 * happen on different threads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tavlito.Scenarios.Support;

/// <summary>Keeps a device's log lines so a test can see what the game said, stand-ins included.</summary>
public sealed class RecordingLog : ILogger
{
    readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// Copies the queue on each read, so a list already taken doesn't grow.
    /// </summary>
    public IReadOnlyList<string> Lines => [.. lines];

    public bool Said(string part) => lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// Counts matching lines, not occurrences: a line containing the text twice counts once.
    /// </summary>
    public int Count(string part) => lines.Count(l => l.Contains(part, StringComparison.Ordinal));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        lines.Enqueue(formatter(state, exception));
}
