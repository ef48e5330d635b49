using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Records;

namespace Homeward.Tests.Support;

/// <summary>
/// A whole match's events to its end by the rules model, a seeded die and a seeded choice among
/// the tokens offered: any finished match will do. The history's tests and its bench both play them.
/// </summary>
public static class PlayedMatches
{
    public static MatchEvent[] Events(int players, int seed)
    {
        var dice = new Random(seed);
        var s = BoardSnapshot.Start(BoardGeometry.Standard, players, TableRules.Standard);
        var events = new List<MatchEvent>();
        while (!s.IsOver)
        {
            var face = dice.Next(1, 7);
            events.Add(MatchEvent.Roll(s.Turn, face));
            var rolled = s.WithDice(face);
            var offered = BoardRules.Offered(rolled);
            if (offered.Count == 0)
            {
                s = BoardRules.Pass(rolled);
                continue;
            }
            var token = offered[dice.Next(offered.Count)];
            events.Add(MatchEvent.Choose(s.Turn, token));
            s = BoardRules.Apply(rolled, token).After;
        }
        return [.. events];
    }
}
