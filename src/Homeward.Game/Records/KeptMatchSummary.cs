using System.Globalization;
using Homeward.Engine.Services;
using Homeward.Match;

namespace Homeward.Records;

/// <summary>What the menu says of a kept match: who plays, whose turn it is, and when it was last played.</summary>
public static class KeptMatchSummary
{
    /// <summary>
    /// Two lines, for example "Red, Green" and "Green to play · today 21:40" (or, once it is over,
    /// "Green won · today 21:40"), and a third naming
    /// the table rules when the match has any; null when the record does not follow its rules.
    /// </summary>
    public static string? Describe(KeptMatch kept, DateTime nowLocal, Catalogue? texts = null)
    {
        texts ??= HomewardGame.EnglishTexts;
        if (MatchStatistics.Position(kept.Record, out _) is not { } position) return null;
        var colours = string.Join(", ", Colours.All.Where(c => Colours.InPlay(c, kept.Record.Players)).Select(c => texts[TurnView.ColourKey(c)]));
        var turn = !position.IsOver ? texts.Format("records.to_play", ("colour", texts[TurnView.ColourKey(position.Turn)]))
            : MatchStatistics.Winner(kept.Record) is { } winner ? texts.Format("records.won", ("colour", texts[TurnView.ColourKey(winner)]))
            : texts["records.finished"];
        var lines = $"{colours}\n{turn} · {When(kept.PlayedUtc.ToLocalTime(), nowLocal, texts)}";
        return TableRuleTexts.Kept(kept.Record.Rules, texts) is { } rules ? lines + "\n" + rules : lines;
    }

    /// <summary>"today 21:40", "yesterday 09:05", or "3 Dec 18:00".</summary>
    public static string When(DateTime played, DateTime now, Catalogue? texts = null)
    {
        texts ??= HomewardGame.EnglishTexts;
        var time = played.ToString("HH:mm", CultureInfo.InvariantCulture);
        if (played.Date == now.Date) return texts.Format("records.today", ("time", time));
        if (played.Date == now.Date.AddDays(-1)) return texts.Format("records.yesterday", ("time", time));
        // Month names come from the catalogue too: the game ships without culture data (invariant globalisation).
        var month = texts[$"month.{played.Month}"];
        var day = played.Day.ToString(CultureInfo.InvariantCulture);
        var date = played.Year == now.Year ? texts.Format("records.date", ("day", day), ("month", month))
            : texts.Format("records.date_year", ("day", day), ("month", month), ("year", played.Year.ToString(CultureInfo.InvariantCulture)));
        return date + " " + time;
    }
}
