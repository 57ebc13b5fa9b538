using Microsoft.Extensions.Logging;

namespace Tavlito.App;

/// <summary>
/// A logger for work that starts before the program's loggers are made (which takes a while): what it is given
/// before then is kept, and written in order once they exist.
/// </summary>
public sealed class LaterLogger : ILogger
{
    readonly List<Action<ILogger>> kept = [];
    ILogger? target;

    /// <summary>Writes what was kept to <paramref name="logger"/>, and from now on everything at once.</summary>
    public void Attach(ILogger logger)
    {
        lock (kept)
        {
            foreach (var line in kept) line(logger);
            kept.Clear();
            target = logger;
        }
    }

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ILogger? to;
        lock (kept)
        {
            to = target;
            if (to == null) kept.Add(l => l.Log(logLevel, eventId, state, exception, formatter));
        }
        to?.Log(logLevel, eventId, state, exception, formatter);
    }

    public bool IsEnabled(LogLevel logLevel) => Volatile.Read(ref target)?.IsEnabled(logLevel) ?? true;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Volatile.Read(ref target)?.BeginScope(state);
}
