/*
 * Plays seeded matches for two, three and four colours to their end, pressing the die and clicking
 * a random offered token. The condition handed to RunUntil does the playing: each call either
 * waits, takes one action or reports the end. Whenever movement stops, it calls CheckInvariants,
 * which holds the step counts, the tokens' places and the in-house counts against each other.
 */
using System.Numerics;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>Whole matches played through presses, with the rules' state checked whenever the board is still.</summary>
[Collection(GameCollection.Name)]
public sealed class WholeMatchTests
{
    [Theory]
    [InlineData(2, 11)]
    [InlineData(3, 12)]
    [InlineData(4, 13)]
    public void A_match_reaches_the_game_completed_screen_with_consistent_state_throughout(int players, int seed)
    {
        using var match = new MatchDriver(players, seed);
        var g = match.Game;
        var picks = new Random(seed);
        var playing = Enumerable.Range(0, 16).Where(t => Colours.InPlay(Colours.Of(t), players)).ToArray();
        var buttons = playing.Select(match.Button).ToArray();
        var checks = 0;
        var moving = false;

        var done = match.Host.RunUntil(() =>
        {
            if (g.gameCompletedScreen.ActiveSelf) return true;
            var nowMoving = match.Host.Scene.Movements.Count > 0;
            // Checks on the change from moving to still, because steps and positions need not
            // agree while a token walks. The flag is updated before the early returns below, or
            // the end of a movement would be missed.
            if (moving && !nowMoving) { CheckInvariants(match, players, playing); checks++; }
            moving = nowMoving;
            if (nowMoving || g.playerTurn == Colours.None) return false;
            if (g.DiceRollButton.Clickable) { match.Host.Press("DiceRollButton"); return false; }
            var offered = buttons.Where(b => b.Clickable).ToArray();
            if (offered.Length > 0)
            {
                // The two arrays are built in the same order, so a button's index in one finds its
                // token number in the other.
                Assert.All(offered, b => Assert.Equal(g.playerTurn, Colours.Word(Colours.Of(Array.IndexOf(buttons, b) is var i ? playing[i] : -1))));
                match.Host.Click(offered[picks.Next(offered.Length)].Centre);
            }
            return false;
        }, maxSeconds: 6 * 3600);

        Assert.True(done, "the match never reached the game-completed screen");
        // Guards against a match in which the condition hardly saw a settlement, where the
        // invariants would hold only for want of checking.
        Assert.True(checks > 100);
        Assert.Equal(Colours.None, g.playerTurn);
        var finished = Colours.All.Count(c => Colours.InPlay(c, players) && match.InHouse(c) == 4);
        // Play stops when one colour is left, so with four players exactly three have all their
        // tokens in the house.
        Assert.Equal(players - 1, finished);
        // The tweener says once that it has no elastic ease, not on every move.
        Assert.Single(match.Host.Log, l => l.StartsWith("Tween warning", StringComparison.Ordinal));
    }

    private static void CheckInvariants(MatchDriver match, int players, int[] playing)
    {
        var g = match.Game;
        Assert.True(g.playerTurn == Colours.None || Colours.Parse(g.playerTurn) is { } c && Colours.InPlay(c, players), g.playerTurn);
        foreach (var colour in Colours.All.Where(c => Colours.InPlay(c, players)))
        {
            var path = match.Path(colour);
            var home = 0;
            for (var i = 0; i < 4; i++)
            {
                var t = Colours.Token(colour, i);
                var s = match.Steps(t);
                Assert.InRange(s, 0, path.Count);
                if (s == path.Count) home++;
                // Steps count from one along the path: 0 is the token's base, 1 is path[0], and
                // path.Count is the last square, which counts as home.
                var where = s == 0 ? match.Base(t) : path[s - 1].Position;
                Assert.True(Vector3.Distance(where, match.Token(t).Position) < 0.5f, $"{MatchDriver.TokenName(t)} at {match.Token(t).Position}, steps {s}");
            }
            Assert.Equal(home, match.InHouse(colour));
        }
    }
}
