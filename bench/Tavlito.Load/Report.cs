/*
 * Formats phase results as text for a writer the caller passes in. WritePhase prints one phase as
 * a headline with indented detail lines, and WriteTable prints a list of phases as Markdown, one
 * row each. Both read ready-made figures from PhaseResult and share Ms for latencies. Numbers go
 * through the invariant culture, so the decimal point does not change with the machine's locale.
 */
using System.Globalization;

namespace Tavlito.Load;

/// <summary>Prints phase figures: a block per phase while running, a Markdown table at the end.</summary>
public static class Report
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void WritePhase(TextWriter o, PhaseResult r)
    {
        var l = r.Latency;
        o.WriteLine(string.Create(Inv, $"{r.Name}: {r.Ok} ok, {r.Failed} failed in {r.Wall.TotalSeconds:0.00} s = {r.OkPerSecond:0} req/s"));
        o.WriteLine(string.Create(Inv, $"  latency ms: p50 {Ms(l.Percentile(0.50))}  p99 {Ms(l.Percentile(0.99))}  max {Ms(l.MaxMicros)}  mean {l.MeanMicros / 1000:0.00}"));
        if (r.ServerCpu is { } cpu)
        {
            // The same CPU figure means two things: when it includes the load generator, the label
            // says "process" and the tail prints no separate load figure, which would count that
            // time twice.
            var who = r.ServerCpuIncludesLoad ? "process" : "server";
            var tail = r.ServerCpuIncludesLoad ? " (server + load generator)" : string.Create(Inv, $"; load generator CPU {r.LoadCpu.TotalSeconds:0.00} s");
            o.WriteLine(string.Create(Inv, $"  {who} CPU {cpu.TotalSeconds:0.00} s = {r.ServerCores:0.00} cores busy = {r.OkPerCpuSecond:0} req per CPU-second{tail}"));
        }
        else
            o.WriteLine(string.Create(Inv, $"  server CPU unknown (give --server-pid); load generator CPU {r.LoadCpu.TotalSeconds:0.00} s"));
        foreach (var (kind, count) in r.Errors.OrderByDescending(e => e.Value))
            o.WriteLine($"  error: {kind} x{count}");
    }

    public static void WriteTable(TextWriter o, IReadOnlyList<PhaseResult> results)
    {
        o.WriteLine();
        o.WriteLine("| phase | clients | ok | failed | req/s | p50 ms | p99 ms | max ms | server cores busy | req per CPU-s |");
        o.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in results)
            o.WriteLine(string.Create(Inv,
                $"| {r.Name} | {r.Clients} | {r.Ok} | {r.Failed} | {r.OkPerSecond:0} | {Ms(r.Latency.Percentile(0.50))} | {Ms(r.Latency.Percentile(0.99))} | {Ms(r.Latency.MaxMicros)} | " +
                $"{(r.ServerCores is { } c ? c.ToString("0.00", Inv) : "?")} | {(r.OkPerCpuSecond is { } p ? p.ToString("0", Inv) : "?")} |"));
    }

    /// <summary>
    /// Dividing by 1000.0 keeps the fraction: 1234 µs gives "1.23", 12345 µs gives "12.3".
    /// </summary>
    static string Ms(long micros) => (micros / 1000.0).ToString(micros < 10_000 ? "0.00" : "0.0", Inv);
}
