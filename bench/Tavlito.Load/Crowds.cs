/*
 * Runs the room players of a load step either inside this process or spread over child processes,
 * behind one set of calls. The caller goes through SetupAsync, StartAsync, FinishAsync and
 * DisposeAsync in that order. With several plans each call becomes a line on a worker's standard
 * input or output: the plan, READY, GO, RESULT, CLOSE. RunWorkerAsync is the worker's end of that
 * exchange and Worker the coordinator's, so a change to a message has to be made in both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tavlito.Load;

/// <summary>
/// The players of a step, in this process (one plan) or in one worker process per plan ("rooms-worker"), driven in
/// step: every crowd sets up, then all start together and count the same window. Stopwatch timestamps are the
/// machine's monotonic clock, so a worker's send times compare with another's.
/// </summary>
public sealed class Crowds(IReadOnlyList<CrowdPlan> plans) : IAsyncDisposable
{
    /// <summary>
    /// Set for exactly one plan; the step methods branch on it. The workers list stays empty in
    /// that case, so the CPU and memory sums need no branch.
    /// </summary>
    readonly RoomsCrowd? local = plans.Count == 1 ? new RoomsCrowd(plans[0]) : null;
    readonly List<Worker> workers = [];

    public async Task<CrowdReady[]> SetupAsync()
    {
        if (local is not null) return [await local.SetupAsync()];
        // Starts every process before waiting for any, so the crowds set up side by side. A worker
        // is in the list as soon as it starts, so DisposeAsync reaches it even if a later start
        // throws.
        foreach (var plan in plans) workers.Add(Worker.Start(plan));
        return await Task.WhenAll(workers.Select(w => w.ReadyAsync()));
    }

    public async Task StartAsync(long windowStart, long windowEnd)
    {
        if (local is not null) { local.StartTraffic(windowStart, windowEnd); return; }
        await Task.WhenAll(workers.Select(w => w.GoAsync(windowStart, windowEnd)));
    }

    /// <summary>
    /// Workers already know the end of the window from GO, so windowEnd is passed on to the local
    /// crowd alone.
    /// </summary>
    public async Task<CrowdResult[]> FinishAsync(long windowEnd) =>
        local is not null ? [await local.FinishAsync(windowEnd)] : await Task.WhenAll(workers.Select(w => w.ResultAsync()));

    /// <summary>CPU time of the load generator: this process, and its workers.</summary>
    public TimeSpan LoadCpu()
    {
        var self = Process.GetCurrentProcess();
        // Processor time counts from the start of a process, so the cost of a window is the
        // difference between two readings.
        var total = self.TotalProcessorTime;
        foreach (var w in workers) total += w.Cpu();
        return total;
    }

    public long LoadMemory() => Process.GetCurrentProcess().WorkingSet64 + workers.Sum(w => w.Memory());

    public async ValueTask DisposeAsync()
    {
        if (local is not null) await local.DisposeAsync();
        await Task.WhenAll(workers.Select(w => w.DisposeAsync().AsTask()));
    }

    /// <summary>"rooms-worker": one crowd, told its plan (a JSON line) and when to start on standard input.</summary>
    public static async Task RunWorkerAsync()
    {
        var plan = JsonSerializer.Deserialize<CrowdPlan>(await Console.In.ReadLineAsync() ?? "") ?? throw new UsageException("rooms-worker reads its plan from standard input.");
        await using var crowd = new RoomsCrowd(plan);
        Say("READY", await crowd.SetupAsync());
        var go = (await Console.In.ReadLineAsync())?.Split(' ');
        // Input that has ended gives null, which does not match either: the worker then leaves
        // without traffic and disposes its crowd. "GO 100 200" matches with start 100 and end 200.
        if (go is not ["GO", var start, var end]) return;
        var windowEnd = long.Parse(end, CultureInfo.InvariantCulture);
        crowd.StartTraffic(long.Parse(start, CultureInfo.InvariantCulture), windowEnd);
        // The worker stays alive after this answer until CLOSE, so the coordinator can still read
        // its CPU time and memory.
        Say("RESULT", await crowd.FinishAsync(windowEnd));
        // closes when the coordinator is done (or gone)
        while (await Console.In.ReadLineAsync() is { } line && line != "CLOSE") { }
    }

    /// <summary>
    /// One answer must be one line, because Expect reads by line; the serializer's default output
    /// has no line breaks.
    /// </summary>
    static void Say<T>(string word, T value)
    {
        Console.Out.WriteLine($"{word} {JsonSerializer.Serialize(value)}");
        Console.Out.Flush();
    }

    sealed class Worker : IAsyncDisposable
    {
        readonly Process process;

        Worker(Process process) => this.process = process;

        public static Worker Start(CrowdPlan plan)
        {
            // Redirecting the streams requires UseShellExecute to be false.
            var start = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            var self = Environment.ProcessPath ?? "dotnet";
            start.FileName = self;
            // When the program runs under the dotnet host, the process path is the host itself, so
            // the assembly must be its first argument. A program with its own executable needs
            // just the mode name.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Crowds).Assembly.Location);
            start.ArgumentList.Add("rooms-worker");
            var process = Process.Start(start) ?? throw new InvalidOperationException("A load worker did not start.");
            process.StandardInput.WriteLine(JsonSerializer.Serialize(plan));
            process.StandardInput.Flush();
            return new Worker(process);
        }

        /// <summary>
        /// Skips lines that do not start with the word and parses the rest of the one that does:
        /// for READY the JSON begins after 6 characters, the word and a space.
        /// </summary>
        async Task<T> Expect<T>(string word, TimeSpan within)
        {
            using var timeout = new CancellationTokenSource(within);
            // bounded: a worker prints nothing but its answers
            for (var i = 0; i < 1000; i++)
            {
                // The deadline covers all the lines together, not each one. WaitAsync ends the
                // wait at that moment even if the pipe read does not react to the token. A null
                // line means the worker closed its output.
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token).AsTask().WaitAsync(timeout.Token) ?? throw new InvalidOperationException($"A load worker ended before {word}.");
                if (line.StartsWith(word + " ", StringComparison.Ordinal)) return JsonSerializer.Deserialize<T>(line[(word.Length + 1)..])!;
            }
            throw new InvalidOperationException($"A load worker never said {word}.");
        }

        public Task<CrowdReady> ReadyAsync() => Expect<CrowdReady>("READY", TimeSpan.FromMinutes(10));

        public async Task GoAsync(long start, long end)
        {
            await process.StandardInput.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"GO {start} {end}"));
            await process.StandardInput.FlushAsync();
        }

        public Task<CrowdResult> ResultAsync() => Expect<CrowdResult>("RESULT", TimeSpan.FromHours(2));

        public TimeSpan Cpu()
        {
            // Process keeps the values it has read; without Refresh a second call could return the
            // earlier figure.
            process.Refresh();
            return process.HasExited ? TimeSpan.Zero : process.TotalProcessorTime;
        }

        public long Memory()
        {
            process.Refresh();
            return process.HasExited ? 0 : process.WorkingSet64;
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                if (!process.HasExited)
                {
                    // Either the word or the end of input ends the worker's last loop. It then has
                    // 30 seconds to dispose its crowd and exit before it is killed.
                    await process.StandardInput.WriteLineAsync("CLOSE");
                    process.StandardInput.Close();
                }
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException) { if (!process.HasExited) process.Kill(); }
            process.Dispose();
        }
    }
}
