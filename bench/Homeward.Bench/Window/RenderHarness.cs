using System.Diagnostics;
using System.Text.Json;
using Homeward.Desktop;
using Homeward.Engine.Hosting;
using Raylib_cs;

namespace Homeward.Bench.Window;

/// <summary>
/// The game's own frame, update and draw timed apart, in a real window: the real runtime on the
/// real scene data, drawn by the game's <see cref="SceneRenderer"/>, in a loop that does what
/// <see cref="DesktopHost"/>'s does but times its parts. Raylib's frame limit is off and the
/// loop keeps 30 frames a second itself, so that "present" (EndDrawing: the batch flush, the
/// buffer swap that waits for the rasteriser, the input poll) holds no waiting. It runs in a
/// child process of the bench, as Raylib has one window per process.
/// </summary>
public static class RenderHarness
{
    public const string Role = "harness";
    public const string Title = "Homeward.Bench";
    private const int FramesPerSecond = 30;

    public sealed record Scenario(string Name, int Frames, double[] Update, double[] Render, double[] Present, double[] Draw, long UpdateBytes, long DrawBytes, bool Incremental);

    public sealed record Results(Scenario[] Scenarios, string? Problem);

    /// <summary>Starts the child on the display and waits for its figures.</summary>
    public static Results Measure(string display, double seconds)
    {
        var output = Path.Combine(Path.GetTempPath(), $"homeward-bench-{Environment.ProcessId}-harness.json");
        File.Delete(output);
        using (var child = Launched.Start("Homeward.Bench", ["--child", Role, output, "--sample", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)], display))
        {
            if (!child.WaitForExit(seconds * 2 + 60)) return new Results([], "the harness window did not finish in time: " + child.Output);
            if (child.ExitCode != 0 || !File.Exists(output)) return new Results([], $"the harness window failed ({child.ExitCode}): {child.Output}");
        }
        var results = JsonSerializer.Deserialize<Results>(File.ReadAllText(output)) ?? new Results([], "no figures");
        File.Delete(output);
        return results;
    }

    public static int RunChild(string role, string output, double seconds)
    {
        if (role != Role)
        {
            Console.Error.WriteLine($"Homeward.Bench: no child role \"{role}\"");
            return 2;
        }
        // Without a display GLFW crashes inside InitWindow, beyond any catch.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return 3;

        // As DesktopHost chooses: under software rendering no multisampling, and incremental drawing.
        var software = !Directory.Exists("/dev/dri") || Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(software ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(XServer.Width, XServer.Height, Title);
        if (!Raylib.IsWindowReady()) return 3;
        Raylib.SetTargetFPS(0);
        var scenarios = new List<Scenario>();
        using (var renderer = new SceneRenderer(incremental: software))
        {
            scenarios.Add(Run("waiting for a roll", renderer, seconds, moving: false));
            scenarios.Add(Run("a token moving", renderer, seconds, moving: true));
        }
        Raylib.CloseWindow();
        File.WriteAllText(output, JsonSerializer.Serialize(new Results(scenarios.ToArray(), null)));
        return 0;
    }

    private static Scenario Run(string name, SceneRenderer renderer, double seconds, bool moving)
    {
        using var host = LongMoves.NewMatch();
        var runtime = host.Runtime;
        var moves = moving ? LongMoves.On(runtime) : null;
        var frames = (int)(seconds * FramesPerSecond);
        var warmUp = FramesPerSecond;
        var update = new List<double>(frames);
        var render = new List<double>(frames);
        var present = new List<double>(frames);
        var draw = new List<double>(frames);
        long updateBytes = 0, drawBytes = 0;
        var period = Stopwatch.Frequency / FramesPerSecond;
        var next = Stopwatch.GetTimestamp();
        var done = 0;
        while (done < frames && !Raylib.WindowShouldClose())
        {
            var box = Letterbox.Compute(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var input = moves != null ? moves.NextInput(out _) : ReadOnlySpan<InputEvent>.Empty;
            var counted = moves == null || (moves.Moving && input.IsEmpty);

            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            runtime.Frame(HeadlessHost.FrameTime, input);
            var t1 = Stopwatch.GetTimestamp();
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            renderer.Render(runtime.Scene, runtime.Clock.Time, box, box.TryToCanvas(Raylib.GetMousePosition()));
            var t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var t3 = Stopwatch.GetTimestamp();
            var a2 = GC.GetAllocatedBytesForCurrentThread();

            if (warmUp > 0) warmUp--;
            else if (counted)
            {
                update.Add(Milliseconds(t1 - t0));
                render.Add(Milliseconds(t2 - t1));
                present.Add(Milliseconds(t3 - t2));
                draw.Add(Milliseconds(t3 - t1));
                updateBytes += a1 - a0;
                drawBytes += a2 - a1;
                done++;
            }

            next += period;
            var wait = next - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else next = Stopwatch.GetTimestamp();
        }
        return new Scenario(name, done, update.ToArray(), render.ToArray(), present.ToArray(), draw.ToArray(), updateBytes, drawBytes, renderer.Incremental);
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
