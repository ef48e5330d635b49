using System.Globalization;
using Homeward.Match;

namespace Homeward.Bench;

/// <summary>
/// The computer's strengths against each other in whole two-player matches on the real scene
/// data: each pairing plays half its matches with each strength rolling first, so neither seat's
/// head start decides the figure. Win rates carry a 95% Wilson interval.
/// </summary>
public static class Strengths
{
    public static void Run(Report report, int matches)
    {
        (Seat A, Seat B, double Goal)[] pairings = [(Seat.Hard, Seat.Easy, 0.75), (Seat.Normal, Seat.Easy, 0.65), (Seat.Hard, Seat.Normal, 0.50)];
        foreach (var (a, b, goal) in pairings)
        {
            var half = matches / 2;
            var first = Simulation.Run(half, 2, 11, [a, b]);
            var second = Simulation.Run(matches - half, 2, 12, [b, a]);
            if ((first.Failure ?? second.Failure) is { } failure) throw new InvalidOperationException(failure);
            var wins = first.Wins[(int)Colour.Red] + second.Wins[(int)Colour.Green];
            var played = first.Completed + second.Completed;
            Check.Did($"{Seats.Name(a)} against {Seats.Name(b)}: matches finished", played, matches);
            var (low, high) = Wilson(wins, played);
            var rate = (double)wins / played;
            var ok = goal == 0.5 ? rate > goal : rate >= goal;
            report.Add(new Row("5. Computer strengths", $"{Seats.Name(a)} against {Seats.Name(b)}, {played} two-player matches, seats alternating",
                string.Create(CultureInfo.InvariantCulture, $"{100 * rate:F1}% won (95% interval {100 * low:F1}–{100 * high:F1}%)"),
                Budget: string.Create(CultureInfo.InvariantCulture, $"{(goal == 0.5 ? ">" : "≥")} {100 * goal:F0}%"), Verdict: ok ? "ok" : "under"));
        }
    }

    /// <summary>The 95% Wilson score interval of a proportion.</summary>
    public static (double Low, double High) Wilson(int successes, int trials, double z = 1.96)
    {
        if (trials == 0) return (0, 1);
        var p = (double)successes / trials;
        var d = 1 + z * z / trials;
        var centre = (p + z * z / (2 * trials)) / d;
        var half = z * Math.Sqrt(p * (1 - p) / trials + z * z / (4.0 * trials * trials)) / d;
        return (centre - half, centre + half);
    }
}
