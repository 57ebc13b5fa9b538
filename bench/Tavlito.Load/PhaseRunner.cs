using System.Diagnostics;

namespace Tavlito.Load;

/// <summary>What one request of a worker came to.</summary>
public enum StepOutcome { Ok, Failed, Stop }

/// <summary>One request of one worker: <paramref name="seq"/> counts that worker's requests from 0.</summary>
public delegate ValueTask<StepOutcome> LoadStep(int worker, long seq, CancellationToken cancellationToken);

/// <summary>The figures of one phase.</summary>
public sealed record PhaseResult(
    string Name, int Clients, TimeSpan Wall, long Ok, long Failed, LatencyRecorder Latency,
    TimeSpan? ServerCpu, TimeSpan LoadCpu, bool ServerCpuIncludesLoad, IReadOnlyDictionary<string, long> Errors)
{
    public long Requests => Ok + Failed;
    public double OkPerSecond => Wall.TotalSeconds <= 0 ? 0 : Ok / Wall.TotalSeconds;
    /// <summary>Successful requests per second of server CPU: what one core would carry.</summary>
    public double? OkPerCpuSecond => ServerCpu is { TotalSeconds: > 0 } cpu ? Ok / cpu.TotalSeconds : null;
    public double? ServerCores => ServerCpu is { } cpu && Wall.TotalSeconds > 0 ? cpu.TotalSeconds / Wall.TotalSeconds : null;
}

/// <summary>
/// Runs a phase: <c>clients</c> workers, each sending one request after the other, until the time is up or
/// the phase has sent its request budget. Every loop is bounded, so a phase always ends by itself.
/// </summary>
public sealed class PhaseRunner(ILoadTarget target)
{
    // a worker that only meets errors stops instead of spinning against a dead server
    const int MaxConsecutiveFailures = 200;

    public async Task<PhaseResult> RunAsync(string name, int clients, TimeSpan duration, long maxRequests, LoadStep step)
    {
        var recorders = new LatencyRecorder[clients];
        var oks = new long[clients];
        var fails = new long[clients];
        var errors = new ErrorTally();
        long budget = maxRequests;

        using var timeUp = new CancellationTokenSource(duration);
        var cpuBefore = target.ServerCpu();
        var loadCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();

        var workers = Enumerable.Range(0, clients).Select(w => Task.Run(async () =>
        {
            var recorder = recorders[w] = new LatencyRecorder();
            var consecutive = 0;
            for (long seq = 0; !timeUp.IsCancellationRequested && Interlocked.Decrement(ref budget) >= 0; seq++)
            {
                var start = Stopwatch.GetTimestamp();
                StepOutcome outcome;
                try
                {
                    outcome = await step(w, seq, timeUp.Token);
                }
                catch (OperationCanceledException) when (timeUp.IsCancellationRequested)
                {
                    break; // cut off by the end of the phase: neither a success nor a fault
                }
                catch (Exception e)
                {
                    errors.Add(e is RequestFailedException f ? f.Kind : e.GetType().Name);
                    outcome = StepOutcome.Failed;
                }
                if (outcome == StepOutcome.Stop) break;
                recorder.RecordSince(start);
                if (outcome == StepOutcome.Ok) { oks[w]++; consecutive = 0; }
                else
                {
                    fails[w]++;
                    if (++consecutive >= MaxConsecutiveFailures) { errors.Add("worker gave up"); break; }
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);

        clock.Stop();
        var cpuAfter = target.ServerCpu();
        var loadCpu = Process.GetCurrentProcess().TotalProcessorTime - loadCpuBefore;
        var latency = new LatencyRecorder();
        foreach (var r in recorders) if (r is not null) latency.Add(r);
        return new PhaseResult(name, clients, clock.Elapsed, oks.Sum(), fails.Sum(), latency,
            cpuAfter - cpuBefore, loadCpu, target.CpuIncludesLoad, errors.Snapshot());
    }
}

/// <summary>Counts of failures by kind ("HTTP 429 rate_limited", "HttpRequestException"), shared by the workers.</summary>
public sealed class ErrorTally
{
    readonly Dictionary<string, long> counts = [];

    public void Add(string kind)
    {
        lock (counts) counts[kind] = counts.GetValueOrDefault(kind) + 1;
    }

    public IReadOnlyDictionary<string, long> Snapshot()
    {
        lock (counts) return new Dictionary<string, long>(counts);
    }
}

/// <summary>A request the service refused or answered wrongly; <see cref="Kind"/> names it in the report.</summary>
public sealed class RequestFailedException(string kind) : Exception(kind)
{
    public string Kind { get; } = kind;
}
