using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Homeward.Engine.Hosting;

namespace Homeward.Bench;

/// <summary>
/// One headless frame under BenchmarkDotNet, for a precise per-frame cost and allocation figure
/// when changing the engine. In-process, because the generated projects of the default
/// toolchain would inherit the repository's build rules (warnings as errors) and gain nothing.
/// </summary>
public class FrameBenchmarks
{
    private HeadlessHost idle = null!;
    private HeadlessHost moving = null!;
    private LongMoves moves = null!;

    [BenchmarkDotNet.Attributes.GlobalSetup]
    public void Setup()
    {
        idle = LongMoves.NewMatch();
        moving = LongMoves.NewMatch();
        moves = LongMoves.On(moving.Runtime);
    }

    [BenchmarkDotNet.Attributes.GlobalCleanup]
    public void Cleanup()
    {
        idle.Dispose();
        moving.Dispose();
    }

    /// <summary>The match waiting for red's roll: nothing moves.</summary>
    [BenchmarkDotNet.Attributes.Benchmark]
    public int WaitingForRoll() => idle.Runtime.Frame(HeadlessHost.FrameTime, ReadOnlySpan<InputEvent>.Empty);

    /// <summary>Endless six-square moves: about 70 % of the frames have a token under way; the rest roll, wait and press.</summary>
    [BenchmarkDotNet.Attributes.Benchmark]
    public int LongMoveCycle() => moving.Runtime.Frame(HeadlessHost.FrameTime, moves.NextInput(out _));

    public static void Run(string[] args)
    {
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .AddDiagnoser(MemoryDiagnoser.Default)
            // Its logs and reports go to the temporary folder, not into the work tree.
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "homeward-bench-bdn"));
        var summaries = BenchmarkSwitcher.FromTypes([typeof(FrameBenchmarks)]).Run(args.Length == 0 ? ["--filter", "*"] : args, config).ToArray();
        var reports = summaries.SelectMany(static s => s.Reports).ToArray();
        // A filter that matches nothing, or a benchmark that threw, is otherwise only a line in BenchmarkDotNet's log.
        Check.Did("benchmarks the arguments chose", reports.Length);
        Check.Did("benchmarks that gave figures", reports.Count(static r => r.Success && r.ResultStatistics != null), reports.Length);
    }
}
