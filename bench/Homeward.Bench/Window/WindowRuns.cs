using System.Globalization;
using Homeward.Desktop;

namespace Homeward.Bench.Window;

/// <summary>
/// The real game window and an empty Raylib window of the same size (bench/EmptyWindow), one
/// after the other on the same X server: start-up to the first drawn frame, the cost of each
/// frame seen from outside, idle CPU and peak memory. The game is taken to the match scene with
/// real keys, as a person would: Enter on the menu, then 4 for four players.
/// </summary>
public static class WindowRuns
{
    private const string EmptyProgram = "EmptyWindow";
    /// <summary>
    /// Start-up of the empty program is timed until this text is seen in its output, so it has to
    /// match what that program prints. DesktopHost.FirstFrameLine plays the same part for the game.
    /// </summary>
    private const string EmptyFirstFrame = "first frame";
    /// <summary>
    /// Pause between the first drawn frame and the first key press, in seconds.
    /// </summary>
    private const double SplashSeconds = 1.3;
    /// <summary>
    /// Pause after the last key press, so that the change of scene is over before sampling begins.
    /// </summary>
    private const double SettleSeconds = 2;

    /// <summary>The switch of the frame-time report proposed for DesktopHost; the bench uses it once the game has it.</summary>
    public const string FrameTimesVariable = "HOMEWARD_FRAME_TIMES";
    /// <summary>
    /// Marks the game's report lines in its output. ReportedByGame counts the lines that start with
    /// it and cuts it off before the rest goes into the report.
    /// </summary>
    public const string FrameTimesPrefix = "Homeward: frame times";

    private sealed class Figures
    {
        public List<double> StartUps { get; } = new();
        public List<double> FirstPixels { get; } = new();
        public double IdleXCpu { get; set; } = double.NaN;
        public FrameSampler.Result? Frames { get; set; }
        public double IdleCpu { get; set; } = double.NaN;
        public (double Main, double Rasteriser, double Other) Split { get; set; }
        public double SplitSeconds { get; set; }
        public double PeakMiB { get; set; } = double.NaN;
    }

    public static void Run(Report report, Options o)
    {
        var frames = o.Sections.Contains("frames");
        var window = o.Sections.Contains("window");
        if (o.GamePath != null) Launched.GameFile = o.GamePath;
        if (o.EmptyPath != null) Launched.EmptyFile = o.EmptyPath;
        using var x = XServer.Open(o.Display, out var reason);
        if (x == null)
        {
            // Said as skipped, with why: no figures rather than zeros.
            if (frames) report.Add(new Row("3. Frame cost", "in a real window under Xvfb", reason, Verdict: "skipped"));
            if (window) report.Add(new Row("4. Window at rest", "start-up, idle CPU, peak memory", reason, Verdict: "skipped"));
            return;
        }
        Console.Error.WriteLine($"  on {(x.Private ? "a private Xvfb" : "the display")} {x.Name}");
        using var screen = Screen.Open(x.Name) ?? throw new InvalidOperationException($"libX11 could not open {x.Name} to read the screen back");
        // The screen with no program on it: each start waits for it, so that the last program's
        // window is gone before the next one's first pixels are looked for.
        var blank = screen.Pixels();

        var empty = LongRun(x, screen, blank, game: false, o, window);
        var homeward = LongRun(x, screen, blank, game: true, o, window);
        if (window)
            for (var i = 1; i < o.Starts; i++)
            {
                StartUp(x, screen, blank, game: false, empty);
                StartUp(x, screen, blank, game: true, homeward);
            }

        if (homeward.Frames is { FramesPerSecond: > 45 })
            report.Note("the game window ran at about 60 frames a second, which is the menu's rate: the keys may not have reached the match scene, so its figures are the menu's");

        if (frames)
        {
            FramesSeenFromOutside(report, homeward, empty, o);
            Harness(report, x, o);
            ReportedByGame(report, x, o);
        }
        if (window) AtRest(report, homeward, empty, o);
        report.Note($"window figures: {(x.Private ? "a private Xvfb" : "the display")} {x.Name} at {XServer.Width}x{XServer.Height}x24, Mesa software OpenGL; the game started with --no-ads and a fresh settings file; the game {Build(Launched.GameFile)} from {Where(Launched.GameFile)}, the empty window {Build(Launched.EmptyFile)} from {Where(Launched.EmptyFile)}");
    }

    /// <summary>"AOT" for a natively compiled executable, "JIT" for an apphost with its assembly beside it.</summary>
    private static string Build(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, file);
        return File.Exists(Path.ChangeExtension(path, ".dll")) ? "JIT" : "AOT";
    }

    private static string Where(string file) => Path.GetDirectoryName(Path.Combine(AppContext.BaseDirectory, file))!;

    /// <summary>Starts one of the two, its start timed to the first pixels on screen and to its first-frame line.</summary>
    private static Launched Launch(XServer x, Screen screen, uint[] blank, bool game, Figures f)
    {
        var gone = System.Diagnostics.Stopwatch.StartNew();
        while (!screen.Pixels().AsSpan().SequenceEqual(blank))
        {
            if (gone.Elapsed.TotalSeconds > 10) throw new InvalidOperationException("the last window stayed on screen for 10 s after its program ended");
            Thread.Sleep(5);
        }
        var p = game ? Launched.Game(x.Name) : Launched.Empty(x.Name);
        var name = game ? "Homeward" : EmptyProgram;
        try
        {
            var pixels = p.WaitForPixels(screen, blank);
            Check.That(!double.IsNaN(pixels), $"{name}: nothing of its window reached the screen ({p.Output})");
            f.FirstPixels.Add(pixels);
            f.StartUps.Add(p.WaitFor(game ? DesktopHost.FirstFrameLine : EmptyFirstFrame));
            return p;
        }
        catch
        {
            p.Dispose();
            throw;
        }
    }

    private static double Total((double Main, double Rasteriser, double Other) split) => split.Main + split.Rasteriser + split.Other;

    private static Figures LongRun(XServer x, Screen screen, uint[] blank, bool game, Options o, bool idle)
    {
        var f = new Figures();
        using var p = Launch(x, screen, blank, game, f);
        Thread.Sleep(TimeSpan.FromSeconds(SplashSeconds));
        if (game)
        {
            var id = x.FindWindow(HomewardGame.Title) ?? throw new InvalidOperationException("no window titled Homeward: " + p.Output);
            x.Key(id, "Return");
            Thread.Sleep(600);
            x.Key(id, "4");
        }
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));

        var before = Proc.Threads(p.Pid);
        var started = System.Diagnostics.Stopwatch.StartNew();
        // A short look even when only the window section runs: the frame rate says the match scene was reached.
        f.Frames = FrameSampler.Sample(p.Pid, o.Sections.Contains("frames") ? o.SampleSeconds : 3);
        if (idle)
        {
            before = Proc.Threads(p.Pid);
            started.Restart();
            var cpu = Proc.CpuSeconds(p.Pid);
            var server = x.Pid;
            var xBefore = server is { } s0 ? Proc.Threads(s0) : null;
            Thread.Sleep(TimeSpan.FromSeconds(o.IdleSeconds));
            var seconds = started.Elapsed.TotalSeconds;
            var threads = Proc.Threads(p.Pid);
            // /proc/PID/stat counts in ticks of 10 ms, a third of a per mille over 30 s, which is
            // about the whole of a game at rest; the threads' own nanoseconds are exact but miss a
            // thread that ended meanwhile. The larger of the two never reads low.
            f.IdleCpu = Math.Max(Proc.CpuSeconds(p.Pid) - cpu, Total(Proc.Split(p.Pid, before, threads))) / seconds;
            // The X server works for the program too: every frame presented is an image put to it.
            if (server is { } s1 && xBefore != null) f.IdleXCpu = Total(Proc.Split(s1, xBefore, Proc.Threads(s1))) / seconds;
            f.SplitSeconds = seconds;
            f.Split = Proc.Split(p.Pid, before, threads);
        }
        else
        {
            f.SplitSeconds = started.Elapsed.TotalSeconds;
            f.Split = Proc.Split(p.Pid, before, Proc.Threads(p.Pid));
        }
        f.PeakMiB = Proc.PeakResidentMiB(p.Pid);
        var name = game ? "Homeward" : EmptyProgram;
        if (p.HasExited) throw new InvalidOperationException($"{name} exited early: {p.Output}");
        Check.That(f.PeakMiB > 0, $"{name}: no peak memory read from /proc");
        // The game at rest may rightly draw nothing; the empty window draws every frame, so none seen means the sampling saw nothing.
        if (!game) Check.Did($"{name}: frames seen from outside", f.Frames.Frames);
        if (idle)
        {
            Check.That(f.SplitSeconds > 0 && !double.IsNaN(f.IdleCpu), $"{name}: no idle CPU sampled");
            if (!game) Check.That(f.IdleCpu > 0, $"{name}: no CPU time over {o.IdleSeconds:F0} s of drawing");
        }
        return f;
    }

    private static void StartUp(XServer x, Screen screen, uint[] blank, bool game, Figures f)
    {
        using var p = Launch(x, screen, blank, game, f);
    }

    private static void FramesSeenFromOutside(Report report, Figures game, Figures empty, Options o)
    {
        const string section = "3. Frame cost, real game window, from outside";
        var g = game.Frames!;
        var e = empty.Frames!;
        report.Add(new Row(section, $"main-thread CPU per frame, match idle, p50 / p95 / p99 / max ms ({g.Frames} frames over {o.SampleSeconds:F0} s)",
            g.CpuMilliseconds.Milliseconds(), e.CpuMilliseconds.Milliseconds(), Report.Ratio(g.CpuMilliseconds.P50, e.CpuMilliseconds.P50) + " at p50",
            Verdict: g.Frames == 0 ? "the game drew no frame while the match stood at rest" : "update and draw together, with Raylib's frame wait tail; rasteriser threads apart"));
        report.Add(new Row(section, "frames per second seen (main-thread wake-ups)", Report.Number(g.FramesPerSecond), Report.Number(e.FramesPerSecond)));
    }

    private static void Harness(Report report, XServer x, Options o)
    {
        const string section = "3. Frame cost, bench window (game's runtime + SceneRenderer)";
        var results = RenderHarness.Measure(x.Name, o.SampleSeconds);
        if (results.Problem != null) throw new InvalidOperationException("the bench window: " + results.Problem);
        Check.Did("scenarios timed in the bench window", results.Scenarios.Length, 2);
        foreach (var s in results.Scenarios)
        {
            Check.Did($"{s.Name}: frames timed in the bench window", s.Frames);
            var what = $"{s.Name}, {s.Frames} frames";
            report.Add(new Row(section, $"{what}: update (Runtime.Frame) p50 / p95 / p99 / max ms", Percentiles.Of(s.Update).Milliseconds()));
            report.Add(new Row(section, $"{what}: draw (Render + EndDrawing) p50 / p95 / p99 / max ms", Percentiles.Of(s.Draw).Milliseconds(),
                Verdict: s.Incremental ? "incremental drawing" : "whole frames"));
            report.Add(new Row(section, $"{what}: of the draw, Render / EndDrawing (flush, swap, poll) p50 ms",
                $"{Report.Number(Percentiles.Of(s.Render).P50, "F2")} / {Report.Number(Percentiles.Of(s.Present).P50, "F2")}",
                Verdict: $"p99 {Report.Number(Percentiles.Of(s.Render).P99, "F2")} / {Report.Number(Percentiles.Of(s.Present).P99, "F2")}"));
            report.Add(new Row(section, $"{what}: managed bytes per frame, update / draw",
                $"{Report.Number((double)s.UpdateBytes / Math.Max(1, s.Frames), "F1")} / {Report.Number((double)s.DrawBytes / Math.Max(1, s.Frames), "F1")} B",
                Budget: "0 B", Verdict: s.UpdateBytes + s.DrawBytes == 0 ? "ok" : "over"));
        }
    }

    /// <summary>The game's own per-frame report, when its DesktopHost has the frame-time switch.</summary>
    private static void ReportedByGame(Report report, XServer x, Options o)
    {
        const string section = "3. Frame cost, reported by the game";
        // Path.Combine drops the base directory when GameFile is an absolute path, so this finds
        // the folder of both a relative and an absolute game file.
        var desktop = Path.Combine(Path.GetDirectoryName(Path.Combine(AppContext.BaseDirectory, Launched.GameFile))!, "Homeward.Desktop.dll");
        // A .NET assembly keeps its string literals in UTF-16, so finding the variable's name in
        // those bytes tells whether the game knows the switch, without loading or starting it.
        var marker = System.Text.Encoding.Unicode.GetBytes(FrameTimesVariable);
        if (!File.Exists(desktop) || File.ReadAllBytes(desktop).AsSpan().IndexOf(marker) < 0)
        {
            report.Add(new Row(section, "update and draw apart", $"not reported: DesktopHost has no {FrameTimesVariable} switch yet"));
            return;
        }
        using var p = Launched.Game(x.Name, new Dictionary<string, string> { [FrameTimesVariable] = "1" });
        p.WaitFor(DesktopHost.FirstFrameLine);
        Thread.Sleep(TimeSpan.FromSeconds(SplashSeconds));
        var id = x.FindWindow(HomewardGame.Title) ?? throw new InvalidOperationException("no window titled Homeward");
        x.Key(id, "Return");
        Thread.Sleep(600);
        x.Key(id, "4");
        // Lines printed so far may describe the menu. With 1 seen, the loop below waits for 3: the
        // second may cover menu and match together, the third the match alone. It gives up after
        // SampleSeconds plus 25 s.
        var seen = p.LinesStartingWith(FrameTimesPrefix).Count;
        // Past the first report that holds the menu, a whole report of the match.
        var until = System.Diagnostics.Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < o.SampleSeconds + 25 && p.LinesStartingWith(FrameTimesPrefix).Count < seen + 2) Thread.Sleep(100);
        // Read again after the wait. After a timeout a single new line is enough to be reported;
        // with no new line the row says so.
        var lines = p.LinesStartingWith(FrameTimesPrefix);
        report.Add(new Row(section, "match idle, last report", lines.Count > seen ? lines[^1][FrameTimesPrefix.Length..].Trim(' ', ':') : "no report line arrived"));
    }

    private static void AtRest(Report report, Figures game, Figures empty, Options o)
    {
        const string section = "4. Window at rest";
        Check.Did("start-ups of the game timed", game.StartUps.Count, o.Starts);
        Check.Did("start-ups of the empty window timed", empty.StartUps.Count, o.Starts);
        Check.Did("first pixels of the game read back", game.FirstPixels.Count, o.Starts);
        Check.Did("first pixels of the empty window read back", empty.FirstPixels.Count, o.Starts);
        var gameBuild = Build(Launched.GameFile);
        var emptyBuild = Build(Launched.EmptyFile);
        var like = gameBuild == emptyBuild;
        var aot = gameBuild == "AOT";
        // An AOT game beside a JIT empty window flatters start and memory by a quarter: such a
        // run is said as unlike, never judged against the budgets.
        string Judge(double value, double yardstick, double limit) => like ? Report.Within(value, yardstick, limit) : $"unlike builds: {gameBuild} game, {emptyBuild} empty window";
        var startLimit = aot ? 1.05 : 1.3;
        var memoryLimit = aot ? 1.15 : 1.3;
        string Limit(double limit) => string.Create(CultureInfo.InvariantCulture, $"≤ {limit:0.00}x");

        double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        string Range(List<double> v) => string.Create(CultureInfo.InvariantCulture, $"{v.Min() * 1000:F0}–{v.Max() * 1000:F0} ms");
        var gp = Median(game.FirstPixels);
        var ep = Median(empty.FirstPixels);
        report.Add(new Row(section, $"start to first pixels on screen (read back from the X server), {gameBuild} / {emptyBuild}, median of {game.FirstPixels.Count} (range), ms",
            $"{gp * 1000:F0} ({Range(game.FirstPixels)})", $"{ep * 1000:F0} ({Range(empty.FirstPixels)})", Report.Ratio(gp, ep), Limit(startLimit), Judge(gp, ep, startLimit)));
        var gs = Median(game.StartUps);
        var es = Median(empty.StartUps);
        report.Add(new Row(section, $"start to the first-frame log line, median of {game.StartUps.Count} (range), ms",
            $"{gs * 1000:F0} ({Range(game.StartUps)})", $"{es * 1000:F0} ({Range(empty.StartUps)})", Report.Ratio(gs, es)));

        var what = $"idle CPU over {o.IdleSeconds:F0} s, the match at rest (the empty window at 30 fps), % of one core";
        report.Add(new Row(section, $"{what}: the program alone",
            Report.Number(game.IdleCpu * 100, "F2"), Report.Number(empty.IdleCpu * 100, "F2"), Report.Ratio(game.IdleCpu, empty.IdleCpu, "F3")));
        if (double.IsNaN(game.IdleXCpu) || double.IsNaN(empty.IdleXCpu))
            report.Add(new Row(section, $"{what}: the X server", "not read: the X server's process is not known", Verdict: "skipped"));
        else
        {
            report.Add(new Row(section, $"{what}: the X server alone, while each ran",
                Report.Number(game.IdleXCpu * 100, "F2"), Report.Number(empty.IdleXCpu * 100, "F2"), Report.Ratio(game.IdleXCpu, empty.IdleXCpu, "F3")));
            var g = game.IdleCpu + game.IdleXCpu;
            var e = empty.IdleCpu + empty.IdleXCpu;
            Check.That(empty.IdleXCpu > 0, $"{EmptyProgram}: the X server spent no CPU over {o.IdleSeconds:F0} s of frames put to it");
            report.Add(new Row(section, $"{what}: the program and the X server",
                Report.Number(g * 100, "F2"), Report.Number(e * 100, "F2"), Report.Ratio(g, e, "F3"), "≤ 0.02x", Report.Within(g, e, 0.02)));
        }
        string Split(Figures f) => string.Create(CultureInfo.InvariantCulture,
            $"{f.Split.Main / f.SplitSeconds * 100:F2} / {f.Split.Rasteriser / f.SplitSeconds * 100:F2} / {f.Split.Other / f.SplitSeconds * 100:F2}");
        report.Add(new Row(section, "of the program: main thread / llvmpipe rasteriser threads / other threads, % of one core", Split(game), Split(empty),
            Report.Ratio(game.Split.Main, empty.Split.Main) + " main"));
        report.Add(new Row(section, $"peak memory (VmHWM), {gameBuild} / {emptyBuild}, MiB", Report.Number(game.PeakMiB), Report.Number(empty.PeakMiB),
            Report.Ratio(game.PeakMiB, empty.PeakMiB), Limit(memoryLimit), Judge(game.PeakMiB, empty.PeakMiB, memoryLimit)));
    }
}
