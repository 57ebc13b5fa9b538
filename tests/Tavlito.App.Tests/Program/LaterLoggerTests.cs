/*
 * Checks that a LaterLogger holds what is logged before a target exists and hands it over on
 * Attach. The test logs three messages, attaches a Lines recorder whose minimum is Information,
 * logs once more, and compares the recorded texts as one ordered list.
 */
using Microsoft.Extensions.Logging;

namespace Tavlito.App.Tests.Program;

public sealed class LaterLoggerTests
{
    sealed class Lines(LogLevel minimum) : ILogger
    {
        public List<string> Written { get; } = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) Written.Add($"{logLevel}: {formatter(state, exception)}");
        }
    }

    [Fact]
    public void What_is_logged_before_the_loggers_exist_is_written_to_them_in_order_and_at_their_levels()
    {
        var later = new LaterLogger();
        later.LogInformation("Port {Port} is held by another program", 5000);
        // Logged while no minimum is known yet; it must be missing from Written because Debug lies
        // below the target's Information.
        later.LogDebug("not wanted");
        later.LogError("The services could not be started: {Message}", "no disk");
        var target = new Lines(LogLevel.Information);

        later.Attach(target);
        later.LogInformation("Hosting the services");

        Assert.Equal(["Information: Port 5000 is held by another program", "Error: The services could not be started: no disk", "Information: Hosting the services"], target.Written);
        Assert.False(later.IsEnabled(LogLevel.Debug));
    }
}
