using System.Globalization;
using System.Text.RegularExpressions;
using Homeward.Bench.Window;

namespace Homeward.Bench;

/// <summary>
/// The packaged (AOT) game against the JIT game, headless: each plays seeded four-player matches
/// (--simulate) in a process of its own, as a player's machine would run it. The JIT only reaches
/// its best after hundreds of matches, so each plays <see cref="Short"/> matches and, in another
/// process, <see cref="Long"/> with the same seed: the difference of the two runs' CPU seconds is
/// what matches <see cref="Short"/>+1 to <see cref="Long"/> cost, warm-up left out. The four runs
/// take turns (AOT, JIT, AOT, JIT), so that both builds see the same machine.
/// </summary>
public static partial class Builds
{
    public const int Short = 400;
    public const int Long = 1200;
    private const int Players = 4;

    public static void Run(Report report, Options o)
    {
        const string section = "1. Throughput, AOT against JIT";
        var jit = Path.Combine(AppContext.BaseDirectory, "Homeward");
        if (o.GamePath == null || File.Exists(Path.ChangeExtension(o.GamePath, ".dll")))
        {
            report.Add(new Row(section, "headless matches per CPU second", "skipped: --game names no AOT executable (dotnet publish src/Homeward -c Release -r linux-x64 -p:PublishAot=true)", Verdict: "skipped"));
            return;
        }
        var aotShort = Simulate(o.GamePath, Short);
        var jitShort = Simulate(jit, Short);
        var aotLong = Simulate(o.GamePath, Long);
        var jitLong = Simulate(jit, Long);
        Check.That(aotLong > aotShort && jitLong > jitShort, $"a run of {Long} matches took no more CPU than one of {Short}");
        var aotWarm = (Long - Short) / (aotLong - aotShort);
        var jitWarm = (Long - Short) / (jitLong - jitShort);
        report.Add(new Row(section, $"{Players} players, matches {Short + 1}–{Long} per CPU second (the JIT warmed), AOT | JIT",
            Report.Number(aotWarm, "F1"), Report.Number(jitWarm, "F1") + " (JIT)", Report.Ratio(aotWarm, jitWarm), "≥ 1.00x", aotWarm >= jitWarm ? "ok" : "under"));
        report.Add(new Row(section, $"{Players} players, the whole {Long}-match run per CPU second (warm-up included), AOT | JIT",
            Report.Number(Long / aotLong, "F1"), Report.Number(Long / jitLong, "F1") + " (JIT)", Report.Ratio(Long / aotLong, Long / jitLong)));
        report.Note($"builds: AOT {o.GamePath}, JIT {jit}; each `--simulate N --players {Players} --seed 1` in a process of its own");
    }

    /// <summary>The CPU seconds a run of <paramref name="matches"/> simulated matches reports, once it is seen that every one finished.</summary>
    private static double Simulate(string program, int matches)
    {
        var n = matches.ToString(CultureInfo.InvariantCulture);
        var run = Tool.Run(program, ["--simulate", n, "--players", Players.ToString(CultureInfo.InvariantCulture), "--seed", "1"], display: "", timeoutSeconds: 600);
        var name = Path.GetFileName(Path.GetDirectoryName(program)) + "/" + Path.GetFileName(program);
        if (run.ExitCode != 0) throw new InvalidOperationException($"{name} --simulate {n} exited with {run.ExitCode}: {run.Error.Trim()}");
        var summary = SummaryLine().Match(run.Output);
        Check.That(summary.Success, $"{name} --simulate {n} printed no summary: {run.Output.Trim()}");
        Check.Did($"{name}: matches finished of --simulate {n}", long.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture), matches);
        return double.Parse(summary.Groups[2].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"matches completed (\d+),.* CPU seconds ([0-9.]+),")]
    private static partial Regex SummaryLine();
}
