using HdrHistogram;

namespace Homeward.Load;

/// <summary>The latencies of one measuring window, and the counts that run across windows.</summary>
internal sealed class Measure
{
    private const long MaxMicroseconds = 120_000_000;

    private LongConcurrentHistogram toPresser = New();
    private LongConcurrentHistogram toAll = New();
    private long moves;
    private volatile bool counting;
    private long killedAt;

    /// <summary>The moment (a Stopwatch timestamp) a server was killed; 0 when none was.</summary>
    public long KilledAt
    {
        get => Interlocked.Read(ref killedAt);
        set => Interlocked.Exchange(ref killedAt, value);
    }

    public long Moves => Interlocked.Read(ref moves);

    public LongConcurrentHistogram Presser => toPresser;

    public LongConcurrentHistogram All => toAll;

    /// <summary>Starts a window: latencies and moves from now on.</summary>
    public void Begin()
    {
        toPresser = New();
        toAll = New();
        Interlocked.Exchange(ref moves, 0);
        counting = true;
    }

    public void End() => counting = false;

    /// <summary>A press's event reached the player who made it: one move.</summary>
    public void ToPresser(TimeSpan latency)
    {
        if (!counting) return;
        Interlocked.Increment(ref moves);
        toPresser.RecordValue(Clamp(latency));
    }

    /// <summary>A press's event reached the last of the room's players.</summary>
    public void ToAll(TimeSpan latency)
    {
        if (counting) toAll.RecordValue(Clamp(latency));
    }

    public static double Milliseconds(HistogramBase h, double percentile) =>
        h.TotalCount == 0 ? double.NaN : h.GetValueAtPercentile(percentile) / 1000.0;

    private static long Clamp(TimeSpan t) => Math.Clamp((long)t.TotalMicroseconds, 1, MaxMicroseconds);

    private static LongConcurrentHistogram New() => new(1, MaxMicroseconds, 3);

    /// <summary>An empty histogram of the same range, for merging windows.</summary>
    public static LongHistogram NewHistogram() => new(1, MaxMicroseconds, 3);
}
