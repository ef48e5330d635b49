using System.Globalization;

namespace Homeward.Bench;

/// <summary>Order statistics of a sample, nearest-rank, as frame-time reports usually give them.</summary>
public readonly record struct Percentiles(int Count, double P50, double P95, double P99, double Max, double Mean)
{
    public static Percentiles Of(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return default;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double Rank(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        return new Percentiles(sorted.Length, Rank(0.50), Rank(0.95), Rank(0.99), sorted[^1], sorted.Average());
    }

    /// <summary>"p50 / p95 / p99 / max" in milliseconds.</summary>
    public string Milliseconds() => Count == 0
        ? "no frames"
        : string.Create(CultureInfo.InvariantCulture, $"{P50:F2} / {P95:F2} / {P99:F2} / {Max:F2}");
}
