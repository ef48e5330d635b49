using System.Globalization;
using Homeward.Desktop;

namespace Homeward.Bench.Window;

/// <summary>
/// The game in a real window for many minutes of random input: keys that play (Enter, the
/// player counts, Space, 1-4, Escape then Enter to leave a match), clicks anywhere on the canvas,
/// and a resize of the window every few seconds, to sizes from small to the whole screen. Its
/// resident memory is read every few seconds; memory is flat when the last fifth of the run
/// stays within 5 % of the first fifth after warm-up. A game that quits (a click found Exit and
/// its confirmation) is started again, and its memory counted from its own start.
/// </summary>
public static class MemorySoak
{
    private const double SampleSeconds = 5;
    private const double WarmUpSeconds = 60;
    private static readonly (int W, int H)[] sizes = [(1280, 720), (960, 540), (800, 1000), (1100, 650), (640, 480), (1280, 700)];
    private static readonly string[] keys = ["Return", "2", "3", "4", "space", "space", "space", "1", "2", "3", "4", "Escape", "Return", "m", "Tab"];

    public static void Run(Report report, Options o)
    {
        if (o.GamePath != null) Launched.GameFile = o.GamePath;
        using var x = XServer.Open(o.Display, out var reason);
        if (x == null)
        {
            report.Add(new Row("6. Memory over a soak", "real window, random input, resizes", reason, Verdict: "skipped"));
            return;
        }
        var random = new Random(7);
        var until = DateTime.UtcNow.AddMinutes(o.MemoryMinutes);
        var samples = new List<(double Seconds, double MiB)>();
        var restarts = 0;
        var events = 0L;
        var resizes = 0;
        while (DateTime.UtcNow < until)
        {
            using var game = Launched.Game(x.Name);
            game.WaitFor(DesktopHost.FirstFrameLine);
            var id = x.FindWindow(HomewardGame.Title) ?? throw new InvalidOperationException("no window titled Homeward: " + game.Output);
            var started = DateTime.UtcNow;
            var nextSample = started;
            var nextResize = started.AddSeconds(4);
            var run = new List<(double, double)>();
            while (DateTime.UtcNow < until && !game.HasExited)
            {
                if (random.Next(3) == 0) x.Key(id, keys[random.Next(keys.Length)]);
                else Click(x, id, random);
                events++;
                if (DateTime.UtcNow >= nextResize)
                {
                    var (w, h) = sizes[random.Next(sizes.Length)];
                    Tool.Run("xdotool", ["windowsize", id, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture)], x.Name);
                    resizes++;
                    nextResize = DateTime.UtcNow.AddSeconds(3 + random.NextDouble() * 6);
                }
                if (DateTime.UtcNow >= nextSample && Proc.ResidentMiB(game.Pid) is var mib && !double.IsNaN(mib))
                {
                    run.Add(((DateTime.UtcNow - started).TotalSeconds, mib));
                    nextSample = nextSample.AddSeconds(SampleSeconds);
                }
                Thread.Sleep(random.Next(30, 160));
            }
            // The longest run is the one judged.
            if (run.Count > samples.Count) samples = run;
            if (game.HasExited) restarts++;
        }

        Check.Did("inputs sent to the game", events);
        Check.Did("resident memory samples", samples.Count);
        var minutes = samples[^1].Seconds / 60;
        var warm = samples.Where(s => s.Seconds >= WarmUpSeconds).ToList();
        if (warm.Count < 10)
        {
            report.Add(new Row("6. Memory over a soak", "resident memory", $"too short: {samples.Count} samples, the longest run {minutes:F1} min ({restarts} restarts)"));
            return;
        }
        var fifth = Math.Max(1, warm.Count / 5);
        var first = warm.Take(fifth).Average(s => s.MiB);
        var last = warm.Skip(warm.Count - fifth).Average(s => s.MiB);
        var peak = samples.Max(s => s.MiB);
        var slope = Slope(warm) * 1024;
        var change = (last - first) / first * 100;
        report.Add(new Row("6. Memory over a soak", $"resident MiB, first fifth after {WarmUpSeconds:F0} s warm-up → last fifth, over {minutes:F1} min", $"{first:F1} → {last:F1} ({change:+0.0;-0.0} %)", "", "", "within 5 %", Math.Abs(change) <= 5 ? "ok" : "over"));
        report.Add(new Row("6. Memory over a soak", "peak resident MiB; trend after warm-up, KiB/s", $"{peak:F1}; {slope:+0.00;-0.00}"));
        report.Add(new Row("6. Memory over a soak", "inputs, resizes, restarts (a click found Exit)", $"{events:N0}, {resizes:N0}, {restarts}"));
        report.Note("memory soak: " + string.Join(" ", samples.Where((_, i) => i % 12 == 0).Select(s => $"{s.Seconds / 60:F0}m:{s.MiB:F0}")));
    }

    private static void Click(XServer x, string id, Random random)
    {
        var px = random.Next(10, 1270).ToString(CultureInfo.InvariantCulture);
        var py = random.Next(10, 710).ToString(CultureInfo.InvariantCulture);
        Tool.Run("xdotool", ["mousemove", "--window", id, px, py, "click", "1"], x.Name);
    }

    /// <summary>Least-squares MiB per second.</summary>
    private static double Slope(List<(double Seconds, double MiB)> s)
    {
        var mx = s.Average(p => p.Seconds);
        var my = s.Average(p => p.MiB);
        var num = s.Sum(p => (p.Seconds - mx) * (p.MiB - my));
        var den = s.Sum(p => (p.Seconds - mx) * (p.Seconds - mx));
        return den == 0 ? 0 : num / den;
    }
}
