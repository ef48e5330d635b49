using System.Globalization;
using Homeward.Match;

namespace Homeward.Records;

/// <summary>What the menu says of a kept match: who plays, whose turn it is, and when it was last played.</summary>
public static class KeptMatchSummary
{
    /// <summary>
    /// Two lines, for example "Red, Green" and "Green to play · today 21:40", and a third naming
    /// the table rules when the match has any; null when the record does not follow its rules.
    /// </summary>
    public static string? Describe(KeptMatch kept, DateTime nowLocal)
    {
        if (MatchStatistics.Position(kept.Record, out _) is not { } position) return null;
        var colours = string.Join(", ", Colours.All.Where(c => Colours.InPlay(c, kept.Record.Players)).Select(Title));
        var turn = position.IsOver ? "finished" : $"{Title(position.Turn)} to play";
        var lines = $"{colours}\n{turn} · {When(kept.PlayedUtc.ToLocalTime(), nowLocal)}";
        return TableRuleTexts.Kept(kept.Record.Rules) is { } rules ? lines + "\n" + rules : lines;
    }

    private static string Title(Colour c) => Colours.Word(c)[..1] + Colours.Word(c)[1..].ToLowerInvariant();

    /// <summary>"today 21:40", "yesterday 09:05", or "3 Dec 18:00".</summary>
    public static string When(DateTime played, DateTime now)
    {
        var time = played.ToString("HH:mm", CultureInfo.InvariantCulture);
        if (played.Date == now.Date) return $"today {time}";
        if (played.Date == now.Date.AddDays(-1)) return $"yesterday {time}";
        return played.ToString(played.Year == now.Year ? "d MMM" : "d MMM yyyy", CultureInfo.InvariantCulture) + " " + time;
    }
}
