using System.Diagnostics;

namespace Homeward.Bench;

/// <summary>
/// The random-input soak (<see cref="Soak.Run"/>, written with the tests) timed as a benchmark:
/// opt-in with --only soak, since its worth is in finding broken rules, not in speed.
/// </summary>
public static class SoakRun
{
    public static void Run(Report report, long events)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var result = Soak.Run(events, seed: 1);
        var seconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        Check.Did("random events sent", result.Events, events);
        Check.Did("frames run", result.Frames);
        Check.Did("matches started", result.Matches);
        report.Add(new Row("Soak", $"{result.Events:N0} random events, {result.Matches} matches started",
            $"{Report.Number(result.Events / seconds, "N0")} events and {Report.Number(result.Frames / seconds, "N0")} frames per CPU second"));
    }
}
