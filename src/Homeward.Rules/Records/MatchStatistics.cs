using System.Collections.Immutable;
using System.Numerics;
using Homeward.Match;
using Homeward.Match.Computer;

namespace Homeward.Records;

/// <summary>One colour's match in numbers: its rolls (and each face), sixes, captures made and suffered, and rolls that could move nothing.</summary>
public sealed record ColourStatistics(Colour Colour, int Rolls, int Sixes, int CapturesMade, int CapturesSuffered, int Passes, ImmutableArray<int> Faces)
{
    /// <summary>How often a face would come up on a fair die in this many rolls.</summary>
    public double Expected => Rolls / 6.0;
}

/// <summary>
/// Counts a match's statistics from its record alone, by playing the record through the rules
/// model: every capture and every pass follows from the rolls and the choices, so nothing is
/// counted by the game while it plays.
/// </summary>
public static class MatchStatistics
{
    /// <summary>Where the record leaves the match (whose turn, the tokens, whether it is over); null with the reason when it does not follow the rules.</summary>
    public static BoardSnapshot? Position(MatchRecord record, out string? problem) => Walk(record, out problem, out _, out _);

    /// <summary>The colour that came home first, the match's winner; null while nobody has, or when the record does not follow the rules.</summary>
    public static Colour? Winner(MatchRecord record) => Walk(record, out _, out _, out var first) == null ? null : first;

    /// <summary>Per colour in play, in token order; null with the reason when the record does not follow the rules.</summary>
    public static IReadOnlyList<ColourStatistics>? Of(MatchRecord record, out string? problem) =>
        Walk(record, out problem, out var stats, out _) == null ? null : stats;

    /// <summary>
    /// The colours in play by their places: in the order they came home, then, once the match is
    /// over, the one left; a match not yet over names only those home so far. Null when the record
    /// does not follow the rules.
    /// </summary>
    public static IReadOnlyList<Colour>? Places(MatchRecord record)
    {
        var order = new List<Colour>(4);
        if (Walk(record, out _, out _, out _, finishing: order) is not { } end) return null;
        if (end.IsOver)
            foreach (var c in Colours.All)
                if (Colours.InPlay(c, record.Players) && !order.Contains(c)) order.Add(c);
        return order;
    }

    /// <summary>The indices of the record's events that sent tokens home, in order; up to the first event that breaks the rules.</summary>
    public static IReadOnlyList<int> Captures(MatchRecord record)
    {
        var captures = new List<int>();
        Walk(record, out _, out _, out _, captures);
        return captures;
    }

    private static BoardSnapshot? Walk(MatchRecord record, out string? problem, out IReadOnlyList<ColourStatistics> statistics, out Colour? first, List<int>? captures = null, List<Colour>? finishing = null)
    {
        statistics = [];
        problem = null;
        first = null;
        var rolls = new int[4];
        var made = new int[4];
        var suffered = new int[4];
        var passes = new int[4];
        var faces = new int[4, 6];
        var s = BoardSnapshot.Start(BoardGeometry.Standard, record.Players, record.Rules);
        var rolled = false;
        for (var i = 0; i < record.Events.Length; i++)
        {
            var e = record.Events[i];
            if (s.IsOver || e.By != s.Turn)
            {
                problem = $"event {i + 1} is {Colours.Word(e.By)}'s, but {(s.IsOver ? "the match was over" : Colours.Word(s.Turn) + " was to play")}";
                return null;
            }
            var c = (int)e.By;
            if (e.Kind == EventKind.Roll)
            {
                if (rolled)
                {
                    problem = $"event {i + 1} rolls again before a token was chosen";
                    return null;
                }
                rolls[c]++;
                faces[c, e.Value - 1]++;
                s = s.WithDice(e.Value);
                if (BoardRules.Offered(s).Count == 0)
                {
                    passes[c]++;
                    s = BoardRules.Pass(s);
                }
                else rolled = true;
                continue;
            }
            if (!rolled || !BoardRules.IsOffered(s, e.Value))
            {
                problem = $"event {i + 1} chooses token {e.Value}, which the roll did not offer";
                return null;
            }
            var result = BoardRules.Apply(s, e.Value);
            made[c] += result.Captures;
            if (result.Captures > 0) captures?.Add(i);
            for (var mask = (uint)result.CapturedMask; mask != 0; mask &= mask - 1)
                suffered[(int)Colours.Of(BitOperations.TrailingZeroCount(mask))]++;
            s = result.After;
            // Only a move brings a colour's last token home, so the first colour finished after one is the winner.
            if (first == null && s.Finished(e.By)) first = e.By;
            if (finishing != null && s.Finished(e.By) && !finishing.Contains(e.By)) finishing.Add(e.By);
            rolled = false;
        }
        statistics = Colours.All.Where(c => Colours.InPlay(c, record.Players))
            .Select(c => new ColourStatistics(c, rolls[(int)c], faces[(int)c, 5], made[(int)c], suffered[(int)c], passes[(int)c],
                [.. Enumerable.Range(0, 6).Select(f => faces[(int)c, f])]))
            .ToArray();
        return s;
    }
}
