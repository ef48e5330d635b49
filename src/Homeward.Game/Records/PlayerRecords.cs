using System.Collections.Immutable;
using Homeward.Match;

namespace Homeward.Records;

/// <summary>
/// One name's record over the finished matches kept: how many it played, its places, how often
/// it won a match that a computer of each strength sat in, and its dice and captures.
/// </summary>
public sealed record PlayerRecord(string Name, int Matches, ImmutableArray<int> Places, ImmutableArray<(int Played, int Won)> AgainstComputer,
    int Rolls, int Sixes, int CapturesMade, int CapturesSuffered)
{
    /// <summary>Matches won over those a computer of <paramref name="strength"/> played in; null when none did.</summary>
    public double? WinRate(Seat strength) =>
        AgainstComputer[(int)strength] is { Played: > 0 } against ? (double)against.Won / against.Played : null;
}

/// <summary>
/// The players' records, counted from the history's entries (each worked out from its whole
/// record by <see cref="MatchStatistics"/>): a seat that carried a name counts under it, online
/// or here; a seat without one counts for nobody.
/// </summary>
public static class PlayerRecords
{
    /// <summary>Every name, the one with the most matches first, then by name.</summary>
    public static IReadOnlyList<PlayerRecord> Of(IEnumerable<HistoryEntry> matches)
    {
        var byName = new Dictionary<string, Tally>(StringComparer.Ordinal);
        foreach (var m in matches)
        {
            foreach (var c in Colours.All)
            {
                if (!Colours.InPlay(c, m.Players) || m.NameOf(c) is not { } name) continue;
                if (!byName.TryGetValue(name, out var t)) byName[name] = t = new Tally();
                t.Matches++;
                var place = m.PlaceOf(c);
                if (place > 0) t.Places[place - 1]++;
                foreach (var strength in (Seat[])[Seat.Easy, Seat.Normal, Seat.Hard])
                {
                    if (!Colours.All.Any(o => o != c && Colours.InPlay(o, m.Players) && m.Seats[(int)o] == strength)) continue;
                    t.Against[(int)strength].Played++;
                    if (place == 1) t.Against[(int)strength].Won++;
                }
                if (m.Statistics.FirstOrDefault(s => s.Colour == c) is not { } figures) continue;
                t.Rolls += figures.Rolls;
                t.Sixes += figures.Sixes;
                t.Made += figures.CapturesMade;
                t.Suffered += figures.CapturesSuffered;
            }
        }
        return byName.Select(p => new PlayerRecord(p.Key, p.Value.Matches, [.. p.Value.Places], [.. p.Value.Against.Select(a => (a.Played, a.Won))],
                p.Value.Rolls, p.Value.Sixes, p.Value.Made, p.Value.Suffered))
            .OrderByDescending(r => r.Matches).ThenBy(r => r.Name, StringComparer.Ordinal).ToList();
    }

    private sealed class Tally
    {
        public int Matches, Rolls, Sixes, Made, Suffered;
        public readonly int[] Places = new int[4];
        public readonly (int Played, int Won)[] Against = new (int, int)[4];
    }
}
