using System.Diagnostics;

namespace Homeward.Bench;

/// <summary>
/// Whole matches headless through <see cref="Simulation.Run"/>: every press through hit testing,
/// every wait of the game on the virtual clock. Rates are per second of CPU time of this whole
/// process (all threads: the runtime's JIT and GC included), not of wall time.
/// </summary>
public static class Throughput
{
    private const double WarmUpCpuSeconds = 1.5;

    public static void Run(Report report, double cpuSecondsEach)
    {
        // Every player count is played first until the JIT has settled: tiered compilation goes
        // on promoting the frame loop's methods for several seconds of play, and whichever count
        // ran first would otherwise read up to three times slower.
        var perMatch = new double[5];
        foreach (var players in (int[])[2, 3, 4])
        {
            double warmCpu = 0;
            var warmMatches = 0;
            for (var round = 0; warmCpu < WarmUpCpuSeconds || warmMatches < 3; round++)
            {
                var warm = Simulation.Run(2, players, seed: 100 + 10 * round + players);
                if (warm.Failure != null) throw new InvalidOperationException(warm.Failure);
                warmCpu += warm.CpuSeconds;
                warmMatches += warm.Completed;
            }
            perMatch[players] = warmCpu / Math.Max(1, warmMatches);
        }

        foreach (var players in (int[])[2, 3, 4])
        {
            var matches = (int)Math.Clamp(cpuSecondsEach / Math.Max(perMatch[players], 1e-4), 5, 100_000);

            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var gcs = GC.CollectionCount(0);
            var wall = Stopwatch.StartNew();
            var r = Simulation.Run(matches, players, seed: players);
            wall.Stop();
            if (r.Failure != null) throw new InvalidOperationException(r.Failure);
            var bytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;

            var section = $"1. Throughput, {players} players";
            var how = $"{r.Completed} matches, {Report.Number(r.CpuSeconds, "F2")} CPU s ({Report.Number(wall.Elapsed.TotalSeconds, "F2")} s wall)";
            report.Add(new Row(section, "matches per CPU second", Report.Number(r.MatchesPerCpuSecond, "F2"), Budget: "as fast as the machine allows", Verdict: how));
            report.Add(new Row(section, "frames per CPU second", Report.Number(r.Frames / r.CpuSeconds, "N0")));
            report.Add(new Row(section, "moves per CPU second", Report.Number(r.Moves / r.CpuSeconds, "N0")));
            report.Add(new Row(section, "frames per match; allocated per frame (scene loads included); gen0 GCs",
                $"{Report.Number((double)r.Frames / r.Completed, "N0")}; {Report.Number((double)bytes / r.Frames, "F1")} B; {GC.CollectionCount(0) - gcs}"));
        }
    }
}
