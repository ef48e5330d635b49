using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Records;

/// <summary>
/// A kept match comes back exactly where it stopped, by being played again through the game's
/// own buttons: cut after any event, it stands as the whole match stood at that point, and played
/// on with the rest of the events it ends the same way.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ContinueTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("homeward-continue-").FullName;
    private readonly RecordingLog log = new();

    public ContinueTests() => MatchKeeper.Shelf = new RecordShelf(folder, log);

    public void Dispose()
    {
        MatchKeeper.Shelf = null;
        MatchKeeper.Pending = null;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>What a player could see of the match while it waits for the next press.</summary>
    private static string State(GameScript g)
    {
        var parts = new List<string> { g.playerTurn, g.DiceRollButton.Clickable ? "roll" : "wait" };
        for (var t = 0; t < 16; t++)
        {
            var p = g.Tokens[t].Position;
            parts.Add($"{g.Steps(t)}@{MathF.Round(p.X)},{MathF.Round(p.Y)}{(g.TokenButton(t).Clickable ? "*" : "")}");
        }
        foreach (var c in Colours.All) parts.Add($"{Colours.Word(c)}:{g.InHouse(c)}");
        parts.Add(string.Join("", new[] { g.redScreen, g.greenScreen, g.blueScreen, g.yellowScreen }.Select(s => s.ActiveSelf ? "1" : "0")));
        parts.Add(string.Join("", new[] { g.frameRed, g.frameGreen, g.frameBlue, g.frameYellow }.Select(s => s.ActiveSelf ? "1" : "0")));
        return string.Join(" ", parts);
    }

    private static bool Waiting(GameScript g) =>
        g.DiceRollButton.Clickable || Enumerable.Range(0, 16).Any(t => g.TokenButton(t).Clickable);

    private sealed class Table : IDisposable
    {
        public Table(int players, int seed)
        {
            MainMenuScript.howManyPlayers = players;
            Host = new HeadlessHost(HomewardGame.Definition, seed);
            Host.Load(GameScript.MatchScene);
            Game = Host.Script<GameScript>();
            // Attached where the scene holds it: ahead of every other script's turn in a frame.
            Keeper = Game.Owner.AddComponent<MatchKeeper>();
            Keeper.game = Game;
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public GameScript Game { get; }
        public MatchKeeper Keeper { get; }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Plays on, pressing the die or an offered token as a person would, until the match ends or
    /// <paramref name="events"/> have been pressed; the states seen each time the match waited.
    /// </summary>
    private static List<string> Play(Table table, Random choices, IReadOnlyList<MatchEvent>? script = null, int start = 0)
    {
        var states = new List<string>();
        var g = table.Game;
        var next = start;
        for (var frame = 0; frame < 400_000 && Colours.Parse(g.playerTurn) != null; frame++)
        {
            table.Host.Step();
            if (table.Keeper.Replaying || !Waiting(g) || Colours.Parse(g.playerTurn) == null) continue;
            if (script != null && next >= script.Count) break;
            states.Add(State(g));
            if (g.DiceRollButton.Clickable)
            {
                if (script != null) table.Host.ScriptRolls(script[next].Value);
                g.DiceRollButton.Press();
            }
            else
            {
                var offered = Enumerable.Range(0, 16).Where(t => g.TokenButton(t).Clickable).ToArray();
                var t = script != null ? script[next].Value : offered[choices.Next(offered.Length)];
                Assert.Contains(t, offered);
                g.TokenButton(t).Press();
            }
            next++;
        }
        return states;
    }

    [Theory]
    [InlineData(2, 11, 4)]
    [InlineData(3, 12, 17)]
    [InlineData(4, 13, 29)]
    public void A_match_cut_after_any_event_comes_back_as_it_stood_and_ends_the_same(int players, int seed, int every)
    {
        MatchRecord whole;
        List<string> states;
        using (var table = new Table(players, seed))
        {
            states = Play(table, new Random(seed));
            table.Host.Step();
            whole = table.Keeper.Record!;
            Assert.Null(Colours.Parse(table.Game.playerTurn));        // played to its end
        }
        Assert.Equal(states.Count, whole.Events.Length);

        var cuts = Enumerable.Range(0, whole.Events.Length).Where(k => k % every == 0).Append(whole.Events.Length - 1);
        foreach (var k in cuts)
        {
            MatchKeeper.Pending = new KeptMatch(Path.Combine(folder, $"cut-{k}.match"), whole.Prefix(k), false, DateTime.UtcNow);
            using var table = new Table(players, seed + 1000);   // other dice: only the record may decide
            var rest = Play(table, new Random(0), whole.Events, k);
            Assert.True(rest.Count > 0, $"cut {k}: the match did not come back to a waiting state");
            Assert.True(states[k] == rest[0], $"cut {k} of {whole.Events.Length}:\n  whole: {states[k]}\n  back:  {rest[0]}");
            Assert.Equal(states.Skip(k), rest);
        }
    }

    [Fact]
    public void The_record_on_the_shelf_is_what_was_played_and_a_finished_match_is_filed_for_replay()
    {
        using var table = new Table(2, 5);
        Play(table, new Random(5));
        table.Host.Step();
        Assert.Null(MatchKeeper.Shelf!.InProgress());
        var finished = MatchKeeper.Shelf.LastFinished()!;
        Assert.Equal(table.Keeper.Record, finished.Record);
        Assert.Equal(2, finished.Record.Players);
        Assert.Empty(log.Lines);
    }
}
