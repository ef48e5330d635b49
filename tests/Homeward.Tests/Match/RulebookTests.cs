using System.Text;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Match.Rulebook;
using Homeward.Records;
using Homeward.Tests.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>The rulebook the match keeps beside its board: its feed of events, and the check at every settlement.</summary>
[Collection(GameCollection.Name)]
public sealed class RulebookTests
{
    private static readonly BoardGeometry Board = BoardGeometry.Standard;

    [Fact]
    public void The_feed_gives_the_rulebooks_events_as_each_press_is_taken()
    {
        using var match = new MatchDriver(2);
        var fed = new List<PlayEvent>();
        match.Game.Played += fed.Add;

        match.Roll(6);
        Assert.Equal([new Rolled(Colour.Red, 6), new Offered(Colour.Red, [0, 1, 2, 3])], fed);
        fed.Clear();
        match.Host.Press(MatchDriver.ButtonName(2));
        // At the press, before the token has walked: the events say where it is going.
        Assert.Equal([new Moved(2, 0, -1, 1, Board.SquareAt(Colour.Red, 1)), new TurnTo(Colour.Red)], fed);
        Assert.True(match.Host.RunUntil(() => match.Host.Scene.Movements.Count == 0, 30));
        match.Host.Step();
        fed.Clear();
        match.Roll(4);
        match.Move(2);
        fed.Clear();
        match.Roll(3);
        Assert.Equal([new Rolled(Colour.Green, 3), new Passed(Colour.Green, 3), new TurnTo(Colour.Red)], fed);
        Assert.Equal(5, match.Game.Commands);
    }

    [Fact]
    public void A_board_that_leaves_the_rules_fails_a_headless_host_at_the_settlement()
    {
        using var match = new MatchDriver(2);
        match.Roll(6);
        match.Host.Press(MatchDriver.ButtonName(0));
        match.SetSteps(4, 5);   // behind the rules' back, while red I walks out
        var failure = Assert.Throws<InvalidOperationException>(() => match.Host.RunUntil(() => match.Host.Scene.Movements.Count == 0, 30));
        Assert.Equal("The board and the rules disagree after event 2: token 4 at step 5 on the board, 0 by the rules", failure.Message);
    }

    [Fact]
    public void A_press_the_rules_refuse_after_a_real_roll_is_a_disagreement_even_where_the_board_has_its_own_answer()
    {
        // Red I home, the rest in the yard; a 1 brings one out by the table rule, and red I has nowhere to go.
        var settings = new MemorySettingsStore();
        TableRules.Standard.With(TableRule.LeaveOnOne, true).Write(settings);
        using var match = new MatchDriver(2, settings: settings);
        match.Place(0, Computer.Positions.House);
        match.SetInHouse(Colour.Red, 1);
        match.Roll(1);
        Assert.True(match.Button(1).Clickable);
        // Only code reaches a token the roll did not offer; the board's fallback then hands the turn on.
        var failure = Assert.Throws<InvalidOperationException>(() => match.Game.redPlayerI_UI());
        Assert.Contains("You need 0 to enter into the house.", match.Host.Log);
        Assert.Equal("The board and the rules disagree after event 1: the board took token 0, which the rules refuse (the 1 does not offer token 0); "
            + "GREEN to play on the board, RED by the rules; the rules wait for a choice of the 1, the board for a roll", failure.Message);
    }

    [Fact]
    public void In_play_a_disagreement_is_said_once_with_the_record_and_the_rules_take_the_board_as_it_is()
    {
        using var match = new MatchDriver(2);
        match.Host.Runtime.RethrowScriptErrors = false;
        match.Roll(6);
        match.Host.Press(MatchDriver.ButtonName(0));
        match.SetSteps(4, 5);
        Assert.True(match.Host.RunUntil(() => match.Host.Scene.Movements.Count == 0, 30));
        match.Host.Step();

        var log = match.Host.Log;
        var at = log.ToList().FindIndex(l => l.StartsWith(GameScript.DisagreementLine, StringComparison.Ordinal));
        Assert.Equal("The board and the rules disagree after event 2: token 4 at step 5 on the board, 0 by the rules", log[at]);
        // Beside it the record up to there, as its file holds it: the match can be played again from the report.
        const string Heading = "The match's record at that point:\n";
        Assert.StartsWith(Heading, log[at + 1], StringComparison.Ordinal);
        var record = RecordFile.Decode(Encoding.UTF8.GetBytes(log[at + 1][Heading.Length..] + "\n"), out var problem, out _);
        Assert.True(record != null, problem);
        Assert.Equal([MatchEvent.Roll(Colour.Red, 6), MatchEvent.Choose(Colour.Red, 0)], record.Events.AsEnumerable());
        Assert.Equal(5, match.Game.Rulebook.Position.Steps(4));

        // Red rolls again; another change behind the rules' back is not said again, and the match plays on.
        match.Roll(3);
        match.Host.Press(MatchDriver.ButtonName(0));
        match.SetSteps(4, 9);
        Assert.True(match.Host.RunUntil(() => match.Host.Scene.Movements.Count == 0, 30));
        match.Host.Step();
        Assert.Single(match.Host.Log, l => l.StartsWith(GameScript.DisagreementLine, StringComparison.Ordinal));
        Assert.Equal(9, match.Game.Rulebook.Position.Steps(4));
        Assert.Equal("GREEN", match.Game.playerTurn);
        Assert.True(match.Game.DiceRollButton.Clickable);
    }

    [Fact]
    public void A_kept_match_brought_back_has_its_rulebook_follow_the_record_places_and_all()
    {
        // Four computers to a point where two colours have come home, not in token order.
        var settings = new MemorySettingsStore();
        foreach (var c in Colours.All) Seats.Write(settings, c, Seat.Normal);
        settings.SetInt(Seats.SpeedKey, 2);
        MatchRecord played;
        using (var table = new RecordedTable(4, 6, settings: settings))
        {
            for (var frame = 0; frame < 2_000_000 && Colours.Parse(table.Game.playerTurn) != null; frame++) table.Host.Step();
            table.Host.Step();
            played = table.Keeper.Record;
        }
        var state = new MatchState(4);
        var upTo = 0;
        while (state.Places.Count < 2) Assert.True(state.Apply(played.Events[upTo++]).Accepted);
        Assert.NotEqual(state.Places.Order(), state.Places);

        // Brought back with people in every seat, so nothing is played past the record.
        using var resumed = new RecordedTable(4, 1, resume: played.Prefix(upTo));
        Assert.True(resumed.Host.RunUntil(() => !resumed.Keeper.Replaying, 3600), $"{resumed.Keeper.Played} of {upTo} brought back");
        var book = resumed.Game.Rulebook;
        Assert.Equal(upTo, resumed.Game.Commands);
        Assert.Equal(state.Places, book.Places);
        Assert.Equal(state.Position.ToString(), book.Position.ToString());
    }
}
