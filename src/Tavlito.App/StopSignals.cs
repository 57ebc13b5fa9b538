using System.Runtime.InteropServices;
using Tavlito.Engine.Platform;

namespace Tavlito.App;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM close the program the way closing its window does. A second signal, while that is
/// under way, ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = [];
    int received;

    public StopSignals(IPlatform platform, Action<string> log)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref received) > 1) return; // not cancelled: the default action ends the process
                context.Cancel = true;
                log($"{context.Signal} received: closing");
                Signal = context.Signal;
                platform.Quit();
            }));
    }

    /// <summary>The signal that closed the program, if one did.</summary>
    public PosixSignal? Signal { get; private set; }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
