using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using Homeward.Engine.Hosting;
using Homeward.Match;

namespace Homeward.Bench;

/// <summary>
/// Managed bytes allocated per frame on the frame loop's thread, over 1,000 frames of each
/// steady state: waiting for a roll, and a token on the move. Only the frame itself is counted
/// (<see cref="Runtime.Frame"/>), never the bench's own choosing of input. Where a state is not
/// at 0 bytes, a second, longer run samples the runtime's allocation events to name the types.
/// </summary>
public static class Allocations
{
    public const int Frames = 1000;

    public static void Run(Report report)
    {
        Idle(report);
        Moving(report);
    }

    private static void Idle(Report report)
    {
        using var host = LongMoves.NewMatch();
        var runtime = host.Runtime;
        // Past the first frames, which start behaviours and fill lazy caches.
        for (var i = 0; i < 200; i++) host.Step();
        var game = host.Script<GameScript>();
        Check.That(game.DiceRollButton.Clickable, "the match does not wait for a roll");
        var bytes = 0L;
        var start = host.Frames;
        for (var i = 0; i < Frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            runtime.Frame(HeadlessHost.FrameTime, ReadOnlySpan<InputEvent>.Empty);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Check.Did("frames run waiting for a roll", host.Frames - start, Frames);
        Check.That(game.DiceRollButton.Clickable, "the match stopped waiting for a roll while it was measured");
        var perFrame = (double)bytes / Frames;
        report.Add(new Row("2. Allocations", "(a) per frame waiting for a roll (Gameplay, 4 players, 1,000 frames)",
            $"{Report.Number(perFrame, "F1")} B", Budget: "0 B", Verdict: bytes == 0 ? "ok" : "over"));
        if (bytes > 0) NameTypes(report, "waiting for a roll", () => runtime.Frame(HeadlessHost.FrameTime, ReadOnlySpan<InputEvent>.Empty));
    }

    private enum Kind { MidMove, LastMoveFrame, RollPress, TokenPress, Waiting }

    private static void Moving(Report report)
    {
        using var host = LongMoves.NewMatch();
        var runtime = host.Runtime;
        var moves = LongMoves.On(runtime);
        var bytes = new long[5];
        var counts = new int[5];

        void Play(int movingFrames, bool count)
        {
            var seen = 0;
            // A match whose token never moves would otherwise hold the bench here for good.
            for (var run = 0; seen < movingFrames && run < movingFrames * 20; run++)
            {
                var input = moves.NextInput(out var pressesToken);
                var moving = moves.Moving;
                var before = GC.GetAllocatedBytesForCurrentThread();
                runtime.Frame(HeadlessHost.FrameTime, input);
                var used = GC.GetAllocatedBytesForCurrentThread() - before;
                var kind = moving ? (moves.Moving ? Kind.MidMove : Kind.LastMoveFrame)
                    : input.IsEmpty ? Kind.Waiting : pressesToken ? Kind.TokenPress : Kind.RollPress;
                if (moving) seen++;
                if (!count) continue;
                bytes[(int)kind] += used;
                counts[(int)kind]++;
            }
        }

        Play(300, count: false);
        Play(Frames, count: true);
        var moving = counts[(int)Kind.MidMove] + counts[(int)Kind.LastMoveFrame];
        Check.Did("moving frames counted", moving, Frames);
        Check.Did("moves started by a token press", counts[(int)Kind.TokenPress]);
        Check.Did("moves that ended", counts[(int)Kind.LastMoveFrame]);
        var movingBytes = bytes[(int)Kind.MidMove] + bytes[(int)Kind.LastMoveFrame];
        double Per(Kind k) => counts[(int)k] == 0 ? 0 : (double)bytes[(int)k] / counts[(int)k];

        report.Add(new Row("2. Allocations", $"(b) per frame while a token moves ({moving:N0} moving frames, {counts[(int)Kind.TokenPress]} moves of 6 squares)",
            $"{Report.Number((double)movingBytes / moving, "F1")} B", Budget: "0 B", Verdict: movingBytes == 0 ? "ok" : "over"));
        report.Add(new Row("2. Allocations", $"(b) of which mid-move frames ({counts[(int)Kind.MidMove]}) / frame a move ends in ({counts[(int)Kind.LastMoveFrame]})",
            $"{Report.Number(Per(Kind.MidMove), "F1")} B / {Report.Number(Per(Kind.LastMoveFrame), "F1")} B"));
        report.Add(new Row("2. Allocations", "per press, not in the 1,000: roll / token (starts a move)",
            $"{Report.Number(Per(Kind.RollPress), "F0")} B / {Report.Number(Per(Kind.TokenPress), "F0")} B",
            Verdict: $"waiting frames between moves: {Report.Number(Per(Kind.Waiting), "F1")} B"));

        // The sampling cannot tell one frame from the next, so whole move cycles are run under it;
        // the exact split by kind of frame is in the rows above.
        if (bytes.Sum() > 0)
            NameTypes(report, "whole move cycles (roll, offer, press, move, end)", () => runtime.Frame(HeadlessHost.FrameTime, moves.NextInput(out _)));
    }

    /// <summary>
    /// Runs the frame many times under an allocation-event listener and reports the types that
    /// the runtime's sampling (one event per ~100 KB) caught, by share of samples.
    /// </summary>
    private static void NameTypes(Report report, string what, Action frame)
    {
        using var listener = new AllocationTicks();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var runs = 0;
        // Enough frames for some hundred samples, within a few seconds.
        while (GC.GetAllocatedBytesForCurrentThread() - before < 40_000_000 && runs < 2_000_000)
        {
            frame();
            runs++;
        }
        Check.Did($"frames run under the allocation sampling, {what}", runs);
        Thread.Sleep(500); // the listener's events arrive on their own thread
        var top = listener.Types.OrderByDescending(static kv => kv.Value).Take(6).ToArray();
        var total = listener.Types.Values.Sum();
        var text = total == 0 ? "no allocation events arrived" : string.Join(", ", top.Select(kv => $"{kv.Key} {100.0 * kv.Value / total:F0}%"));
        report.Add(new Row("2. Allocations", $"types allocated, {what} (sampled over {runs:N0} frames)", text));
    }

    /// <summary>The runtime's GCAllocationTick events: the type of the object that crossed each ~100 KB of allocation.</summary>
    private sealed class AllocationTicks : EventListener
    {
        public ConcurrentDictionary<string, long> Types { get; } = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // the GC keyword
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null || e.Payload == null) return;
            var at = e.PayloadNames.IndexOf("TypeName");
            var type = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
            Types.AddOrUpdate(type, 1, static (_, n) => n + 1);
        }
    }
}
