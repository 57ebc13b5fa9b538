using System.Diagnostics;

namespace Tavlito.Load;

/// <summary>
/// A fixed-size log-linear histogram of latencies in microseconds: exact below 128 µs, then 64 sub-buckets per
/// power of two (under 1.6 % error). One recorder per worker, so recording needs no lock and never allocates;
/// merge them when the phase ends.
/// </summary>
public sealed class LatencyRecorder
{
    const int SubBucketBits = 6;
    const int SubBuckets = 1 << SubBucketBits;
    const int Linear = SubBuckets * 2;
    // 2^40 µs is about 12 days: far beyond any bounded phase
    const int MaxExponent = 40;
    static readonly int BucketCount = Linear + (MaxExponent - SubBucketBits - 1) * SubBuckets;

    readonly long[] counts = new long[BucketCount];

    public long Count { get; private set; }
    public long MaxMicros { get; private set; }
    public long MinMicros { get; private set; } = long.MaxValue;
    public double SumMicros { get; private set; }

    /// <summary>Records the time since <paramref name="startTimestamp"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void RecordSince(long startTimestamp) =>
        Record((long)(Stopwatch.GetElapsedTime(startTimestamp).Ticks / (double)TimeSpan.TicksPerMicrosecond));

    public void Record(long micros)
    {
        if (micros < 0) micros = 0;
        counts[IndexOf(micros)]++;
        Count++;
        SumMicros += micros;
        if (micros > MaxMicros) MaxMicros = micros;
        if (micros < MinMicros) MinMicros = micros;
    }

    public void Add(LatencyRecorder other)
    {
        for (var i = 0; i < counts.Length; i++) counts[i] += other.counts[i];
        Count += other.Count;
        SumMicros += other.SumMicros;
        MaxMicros = Math.Max(MaxMicros, other.MaxMicros);
        MinMicros = Math.Min(MinMicros, other.MinMicros);
    }

    /// <summary>The whole histogram as plain numbers, to carry it between processes.</summary>
    public long[] Export() => [Count, MaxMicros, MinMicros, (long)SumMicros, .. counts];

    public static LatencyRecorder Import(long[] data)
    {
        var r = new LatencyRecorder { Count = data[0], MaxMicros = data[1], MinMicros = data[2], SumMicros = data[3] };
        data.AsSpan(4, Math.Min(r.counts.Length, data.Length - 4)).CopyTo(r.counts);
        return r;
    }

    public double MeanMicros => Count == 0 ? 0 : SumMicros / Count;

    /// <summary>The latency at or under which <paramref name="fraction"/> of the samples fall (upper edge of its bucket, capped at the max).</summary>
    public long Percentile(double fraction)
    {
        if (Count == 0) return 0;
        var rank = (long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Count);
        if (rank < 1) rank = 1;
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank) return Math.Min(UpperEdge(i), MaxMicros);
        }
        return MaxMicros;
    }

    internal static int IndexOf(long micros)
    {
        if (micros < Linear) return (int)micros;
        var exponent = 63 - (int)long.LeadingZeroCount(micros); // >= SubBucketBits + 1
        if (exponent >= MaxExponent) return BucketCount - 1;
        var sub = (int)((micros >> (exponent - SubBucketBits)) & (SubBuckets - 1));
        return Linear + (exponent - SubBucketBits - 1) * SubBuckets + sub;
    }

    internal static long UpperEdge(int index)
    {
        if (index < Linear) return index;
        var exponent = (index - Linear) / SubBuckets + SubBucketBits + 1;
        var sub = (index - Linear) % SubBuckets;
        var width = 1L << (exponent - SubBucketBits);
        return (1L << exponent) + (sub + 1) * width - 1;
    }
}
