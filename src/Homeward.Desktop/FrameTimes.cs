using System.Diagnostics;
using System.Globalization;

namespace Homeward.Desktop;

/// <summary>
/// Update and draw times of every frame, kept only when the environment variable
/// <see cref="Variable"/> is set, and said on standard output as percentiles every
/// <see cref="Span"/> frames and at exit, for the benchmarks: from outside the process a frame
/// cannot be split into its parts.
/// </summary>
internal sealed class FrameTimes
{
    public const string Variable = "HOMEWARD_FRAME_TIMES";
    public const string Prefix = "Homeward: frame times";
    private const int Span = 300;

    private readonly long[] update = new long[Span];
    private readonly long[] draw = new long[Span];
    private int count;
    private long allocated = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Null, and so no cost at all, unless the variable is set.</summary>
    public static FrameTimes? FromEnvironment() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)) ? null : new FrameTimes();

    public void Add(long updateTicks, long drawTicks, string? scene)
    {
        update[count] = updateTicks;
        draw[count] = drawTicks;
        if (++count == Span) Flush(scene);
    }

    /// <summary>Says the frames since the last report, if any.</summary>
    public void Flush(string? scene)
    {
        if (count == 0) return;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var frames = count;
        Array.Sort(update, 0, frames);
        Array.Sort(draw, 0, frames);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Prefix} over {frames} frames in \"{scene}\": update {Line(update, frames)}; draw {Line(draw, frames)}; allocated {(double)bytes / frames:F1} B a frame"));
        Console.Out.Flush();
        count = 0;
        allocated = GC.GetAllocatedBytesForCurrentThread();
    }

    private static string Line(long[] sorted, int n) => string.Create(CultureInfo.InvariantCulture,
        $"p50 {Ms(sorted, n, 0.50):F3} p95 {Ms(sorted, n, 0.95):F3} p99 {Ms(sorted, n, 0.99):F3} max {Ms(sorted, n, 1):F3} ms");

    private static double Ms(long[] sorted, int n, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * n) - 1, 0, n - 1)] * 1000.0 / Stopwatch.Frequency;
}
