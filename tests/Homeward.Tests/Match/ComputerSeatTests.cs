/*
 * Plays matches on a headless host with computers in chosen seats. The Match helper stores the
 * seats and the player count, loads the match scene and hands back the host, which each caller
 * must dispose. Most checks set the computers' own counts of rolls and moves against what the
 * buttons record. The last test needs no match: it works the seat switch on the main menu and
 * reads the stored seat back.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>Computer seats play through the buttons a person uses, and only their own colours.</summary>
[Collection(GameCollection.Name)]
public sealed class ComputerSeatTests
{
    /// <summary>
    /// Seats and player count are set before Load, so the scene starts with them. A colour left out
    /// of the list has no stored seat and reads as Person. howManyPlayers is static and outlives
    /// the host, so it has to be set for each match.
    /// </summary>
    private static (HeadlessHost Host, GameScript Game, ComputerPlayers Computers) Match(int players, params (Colour Colour, Seat Seat)[] seats)
    {
        var settings = new MemorySettingsStore();
        foreach (var (c, s) in seats) Seats.Write(settings, c, s);
        MainMenuScript.howManyPlayers = players;
        var host = new HeadlessHost(HomewardGame.Definition, 3, settings);
        host.Load(GameScript.MatchScene);
        return (host, host.Script<GameScript>(), host.Script<ComputerPlayers>());
    }

    [Fact]
    public void Four_computers_play_a_whole_match_pressing_only_what_is_offered()
    {
        var (host, game, computers) = Match(4, (Colour.Red, Seat.Hard), (Colour.Blue, Seat.Easy), (Colour.Green, Seat.Normal), (Colour.Yellow, Seat.Hard));
        using (host)
        {
            var buttons = Enumerable.Range(0, 16).Select(t => host.Find(MatchDriver.ButtonName(t))!.GetComponent<Homeward.Engine.Ui.Button>()!).ToArray();
            // Press counts are taken as a baseline, so the later subtraction leaves only the
            // presses made during the run.
            var before = buttons.Select(b => b.Presses).ToArray();
            Assert.True(host.RunUntil(() => game.gameCompletedScreen.ActiveSelf, 6 * 3600), "the computers never finished the match");
            // Every press a computer made was taken by a clickable button: none was wasted on anything else.
            Assert.Equal(computers.Moves, buttons.Sum(b => b.Presses) - before.Sum());
            Assert.Equal(computers.Rolls, game.DiceRollButton.Presses);
            Assert.True(computers.Moves > 100);
        }
    }

    [Fact]
    public void A_person_seat_is_left_to_the_person()
    {
        var (host, game, computers) = Match(2, (Colour.Red, Seat.Normal));
        using (host)
        {
            // With two players the colours are red and green, so the red computer plays alone
            // until the turn reaches the person.
            Assert.True(host.RunUntil(() => game.playerTurn == "GREEN" && game.DiceRollButton.Clickable, 60));
            var rolls = computers.Rolls;
            host.Advance(10);
            Assert.Equal(rolls, computers.Rolls);
            Assert.True(game.DiceRollButton.Clickable);
            Assert.Equal("GREEN", game.playerTurn);
        }
    }

    [Fact]
    public void A_computer_waits_a_visible_pause_and_a_dialog_stops_it()
    {
        var (host, game, computers) = Match(2, (Colour.Red, Seat.Easy));
        using (host)
        {
            host.Advance(0.5);
            Assert.Equal(0, computers.Rolls);                 // not yet: about 0.6 s
            host.Press("Leave");
            host.Advance(3);
            Assert.Equal(0, computers.Rolls);                 // the leave dialog is modal for it too
            host.Press("No");
            // The pause runs out after the dialog closes, and 0.7 s is long enough for one roll.
            host.Advance(0.7);
            Assert.Equal(1, computers.Rolls);
        }
    }

    [Fact]
    public void Seats_chosen_on_the_player_count_panel_are_kept()
    {
        var settings = new MemorySettingsStore();
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Main Menu");
        host.Press("Play");
        host.Press("SeatBlue");
        host.Press("SeatBlue");
        host.Press("SeatBlue");
        // Three presses lead from Person to Hard and the fourth wraps round to Person.
        Assert.Equal(Seat.Hard, Seats.Read(settings, Colour.Blue));
        Assert.Equal("Computer · hard", host.Find("SeatBlue")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text);
        host.Press("SeatBlue");
        Assert.Equal(Seat.Person, Seats.Read(settings, Colour.Blue));
        Assert.Equal(Seat.Person, Seats.Read(settings, Colour.Red));   // every seat a person unless asked
    }
}
