using System.Diagnostics;
using Homeward.Match;
using Homeward.Match.Computer;

namespace Homeward.Bench;

/// <summary>
/// Whole matches headless through <see cref="Simulation.Run"/>: every press through hit testing,
/// every wait of the game on the virtual clock. Beside them, the same matches played the same way
/// (a random one of the offered tokens) on the pure rules model (<see cref="ComputerMatch"/> with
/// <see cref="EasyStrategy"/> in every seat), which is as fast as a match can be played at all;
/// the ratio of the two is what the scene, the frames and the waits cost. Rates are per second of
/// CPU time of this whole process (all threads: the runtime's JIT and GC included), not of wall
/// time, taken over <see cref="Rounds"/> rounds: the median, and the lowest and highest round.
/// </summary>
public static class Throughput
{
    private const double WarmUpCpuSeconds = 1.5;
    private const int Rounds = 3;

    public static void Run(Report report, double cpuSecondsEach)
    {
        // Every player count is played first until the JIT has settled: tiered compilation goes
        // on promoting the frame loop's methods for several seconds of play, and whichever count
        // ran first would otherwise read up to three times slower.
        foreach (var players in (int[])[2, 3, 4])
        {
            Game(players, WarmUpCpuSeconds, seed: 100 + players);
            Model(players, 0.3, seed: 1000 + players);
        }

        foreach (var players in (int[])[2, 3, 4])
        {
            var rates = new double[Rounds];
            var model = new double[Rounds];
            long frames = 0, moves = 0, rolls = 0, bytes = 0, completed = 0, modelMatches = 0, modelRolls = 0;
            double cpu = 0, wall = 0;
            var gcs = GC.CollectionCount(0);
            for (var round = 0; round < Rounds; round++)
            {
                var allocated = GC.GetTotalAllocatedBytes(precise: true);
                var clock = Stopwatch.StartNew();
                var r = Game(players, cpuSecondsEach / Rounds, seed: players + 1000 * round);
                clock.Stop();
                bytes += GC.GetTotalAllocatedBytes(precise: true) - allocated;
                rates[round] = r.MatchesPerCpuSecond;
                frames += r.Frames;
                moves += r.Moves;
                rolls += r.Rolls;
                completed += r.Completed;
                cpu += r.CpuSeconds;
                wall += clock.Elapsed.TotalSeconds;

                var m = Model(players, cpuSecondsEach / Rounds, seed: players + 1000 * round);
                model[round] = m.Matches / m.CpuSeconds;
                modelMatches += m.Matches;
                modelRolls += m.Rolls;
            }
            gcs = GC.CollectionCount(0) - gcs;

            var section = $"1. Throughput, {players} players";
            var how = $"{completed} matches in {Rounds} rounds, {Report.Number((double)rolls / completed, "F0")} rolls each, {Report.Number(cpu, "F2")} CPU s ({Report.Number(wall, "F2")} s wall)";
            report.Add(new Row(section, "matches per CPU second (median; lowest-highest round)", Spread(rates, "F2"), Budget: "as fast as the machine allows", Verdict: how));
            report.Add(new Row(section, "frames per CPU second", Report.Number(frames / cpu, "N0")));
            report.Add(new Row(section, "moves per CPU second", Report.Number(moves / cpu, "N0")));
            report.Add(new Row(section, "frames per match; allocated per frame (scene loads included); gen0 GCs",
                $"{Report.Number((double)frames / completed, "N0")}; {Report.Number((double)bytes / frames, "F1")} B; {gcs}"));
            report.Add(new Row(section, "rules model: matches per CPU second (median; lowest-highest round)", Spread(model, "N0"),
                Verdict: $"{modelMatches} matches, {Report.Number((double)modelRolls / modelMatches, "F0")} rolls each"));
            // Each round's game rate against the same round's model rate: both saw the same machine.
            var ratios = new double[Rounds];
            for (var i = 0; i < Rounds; i++) ratios[i] = model[i] / rates[i];
            report.Add(new Row(section, "game : rules model (median; lowest-highest round)", $"1 : {Spread(ratios, "F0")}", Budget: "as near 1 : 1 as the frames allow"));
        }
    }

    /// <summary>Simulated matches in batches of ten, each batch a run of its own, for at least <paramref name="cpuSeconds"/> of CPU time.</summary>
    private static SimulationResult Game(int players, double cpuSeconds, int seed)
    {
        var total = new SimulationResult(0, 0, 0, 0, 0, 0, null);
        for (var batch = 0; total.CpuSeconds < cpuSeconds; batch++)
        {
            var r = Simulation.Run(10, players, seed + 7919 * batch);
            if (r.Failure != null) throw new InvalidOperationException(r.Failure);
            Check.Did($"{players}-player matches finished in a batch", r.Completed, 10);
            Check.Did($"frames of a batch of {players}-player matches", r.Frames);
            Check.Did($"moves in a batch of {players}-player matches", r.Moves);
            total = new SimulationResult(total.Completed + r.Completed, total.Rolls + r.Rolls, total.Moves + r.Moves,
                total.Captures + r.Captures, total.Frames + r.Frames, total.CpuSeconds + r.CpuSeconds, null);
        }
        return total;
    }

    private readonly record struct ModelRun(int Matches, long Rolls, double CpuSeconds);

    /// <summary>Rules-model matches, a random offered token in every seat, for at least <paramref name="cpuSeconds"/> of CPU time.</summary>
    private static ModelRun Model(int players, double cpuSeconds, int seed)
    {
        var seats = new IComputerStrategy?[4];
        foreach (var c in Colours.All)
            if (Colours.InPlay(c, players)) seats[(int)c] = new EasyStrategy();
        var process = Process.GetCurrentProcess();
        var start = process.TotalProcessorTime;
        var matches = 0;
        long rolls = 0;
        double spent;
        do
        {
            // A batch between looks at the clock, which costs more than a match.
            for (var i = 0; i < 200; i++) rolls += ComputerMatch.Play(seats, players, seed + 7919 * matches++).Turns;
            process.Refresh();
            spent = (process.TotalProcessorTime - start).TotalSeconds;
        }
        while (spent < cpuSeconds);
        Check.Did($"rolls of {players}-player rules-model matches", rolls);
        return new ModelRun(matches, rolls, spent);
    }

    private static string Spread(double[] values, string format)
    {
        var sorted = values.Order().ToArray();
        return $"{Report.Number(sorted[sorted.Length / 2], format)} ({Report.Number(sorted[0], format)}-{Report.Number(sorted[^1], format)})";
    }
}
