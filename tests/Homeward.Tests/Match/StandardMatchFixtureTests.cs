using System.Security.Cryptography;
using System.Text;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Records;
using Homeward.Tests.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>
/// With no table rule chosen the game plays exactly as it always has: a seeded four-player match
/// (three computer seats, one person pressing at random) and a few model-only matches give the
/// very events, positions and results kept in the fixture, which was taken from the game before
/// table rules existed.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class StandardMatchFixtureTests
{
    private static string FixturePath => Path.Combine(Repository.Root, "tests", "Homeward.Tests", "Match", "Fixtures", "standard-4p.txt");

    [Fact]
    public void A_seeded_match_with_no_table_rule_plays_as_before_table_rules_existed()
    {
        var played = Play(settings: null);
        var kept = File.ReadAllText(FixturePath).ReplaceLineEndings("\n").TrimEnd('\n');
        Assert.Equal(kept, played);
    }

    /// <summary>The match as text: its events, a digest of every state it waited in, and the model's own matches.</summary>
    internal static string Play(ISettingsStore? settings)
    {
        settings ??= new MemorySettingsStore();
        Seats.Write(settings, Colour.Red, Seat.Hard);
        Seats.Write(settings, Colour.Blue, Seat.Normal);
        Seats.Write(settings, Colour.Green, Seat.Easy);
        settings.SetInt(Seats.SpeedKey, 2);
        using var table = new RecordedTable(4, 77, settings: settings);
        var g = table.Game;
        var picks = new Random(77);
        var states = new StringBuilder();
        var seen = -1;
        for (var frame = 0; frame < 2_000_000 && Colours.Parse(g.playerTurn) is { } turn; frame++)
        {
            table.Host.Step();
            if (table.Keeper.Record.Events.Length != seen)
            {
                seen = table.Keeper.Record.Events.Length;
                states.Append(RecordedTable.State(g)).Append('\n');
            }
            if (Colours.Parse(g.playerTurn) is not { } now || now != Colour.Yellow || table.Host.Scene.Movements.Count > 0) continue;
            if (g.DiceRollButton.Clickable) g.DiceRollButton.Press();
            else if (Enumerable.Range(12, 4).Where(t => g.TokenButton(t).Clickable).ToArray() is { Length: > 0 } offered)
                g.TokenButton(offered[picks.Next(offered.Length)]).Press();
        }
        table.Host.Step();
        Assert.Null(Colours.Parse(g.playerTurn));

        var text = new StringBuilder();
        var events = table.Keeper.Record.Events;
        text.Append("events ").Append(events.Length).Append('\n');
        for (var i = 0; i < events.Length; i += 40)
            text.Append(string.Join(" ", events.Skip(i).Take(40).Select(e => $"{Colours.Word(e.By)[0]}{(e.Kind == EventKind.Roll ? "r" : "c")}{e.Value}"))).Append('\n');
        text.Append("final ").Append(RecordedTable.State(g)).Append('\n');
        text.Append("states ").Append(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(states.ToString())))).Append('\n');
        IComputerStrategy[] strategies = [new HardStrategy(), new NormalStrategy(), new EasyStrategy(), new NormalStrategy()];
        foreach (var (players, seed) in new[] { (2, 5), (3, 6), (4, 7), (4, 8) })
        {
            var result = ComputerMatch.Play(strategies, players, seed);
            text.Append($"model {players}p seed {seed}: {Colours.Word(result.Winner)} after {result.Turns} rolls\n");
        }
        return text.ToString().TrimEnd('\n');
    }
}
