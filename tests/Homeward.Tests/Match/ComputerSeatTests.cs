/*
 * Plays matches without a window, with chosen colours given to the computer, and checks when the
 * computer acts, when it holds back and what it may press. Most tests start from Match, which
 * stores the seats, loads the match scene and returns the host with its two scripts. They then
 * move simulated time on with Step, Advance or RunUntil and compare the counters of
 * ComputerPlayers with the press counts of the buttons themselves. Dice are fixed with ScriptRolls
 * where the outcome matters. The menu tests build their own host and read the choices back from
 * the settings store they passed in.
 */
using System.Numerics;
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
    /// Seats are written before the scene loads, so that the match opens with them in place; a
    /// colour left out of the list is a person's. The player count travels in a static field, so
    /// tests that set it must not run side by side, and sharing one xUnit collection sees to that.
    /// The caller owns the returned host and disposes it.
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
            // Four colours with four tokens each make 16 token buttons. Their press counts are
            // noted first, so that the sum below compares only what was added during the run.
            var buttons = Enumerable.Range(0, 16).Select(t => host.Find(MatchDriver.ButtonName(t))!.GetComponent<Homeward.Engine.Ui.Button>()!).ToArray();
            var before = buttons.Select(b => b.Presses).ToArray();
            // The limit is simulated time, 6 * 3600 = 21600 seconds, and RunUntil returns false if
            // the match is still going by then.
            Assert.True(host.RunUntil(() => game.gameCompletedScreen.ActiveSelf, 6 * 3600), "the computers never finished the match");
            // Every press a computer made was taken by a clickable button: none was wasted on anything else.
            Assert.Equal(computers.Moves, buttons.Sum(b => b.Presses) - before.Sum());
            // With no person seated, the presses on the die must equal the computer's own count of
            // rolls.
            Assert.Equal(computers.Rolls, game.DiceRollButton.Presses);
            Assert.True(computers.Moves > 100);
        }
    }

    [Fact]
    public void A_person_seat_is_left_to_the_person()
    {
        // Green is not in the list and so is a person's seat; a match of two is played by red and
        // green.
        var (host, game, computers) = Match(2, (Colour.Red, Seat.Normal));
        using (host)
        {
            Assert.True(host.RunUntil(() => game.playerTurn == "GREEN" && game.DiceRollButton.Clickable, 60));
            // The count is taken once green's die is on offer. Ten seconds is many times the
            // computer's pause, so a computer that also played green would have rolled by then.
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
            // Half a second falls just short of the pause, so the dialog opens while the first
            // roll is still pending. The three seconds under it would be ample for that roll if
            // time alone decided.
            host.Advance(0.5);
            Assert.Equal(0, computers.Rolls);                 // not yet: about 0.6 s
            host.Press("Leave");
            host.Advance(3);
            Assert.Equal(0, computers.Rolls);                 // the leave dialog is modal for it too
            host.Press("No");
            // 0.7 s is enough for one pause of about 0.6 s but too short for a second roll, hence
            // exactly 1.
            host.Advance(0.7);
            Assert.Equal(1, computers.Rolls);
        }
    }

    [Fact]
    public void Every_modal_panel_of_the_match_stops_the_computers_while_it_is_shown()
    {
        var (host, game, computers) = Match(2, (Colour.Red, Seat.Easy));
        using (host)
        {
            // The modals are found by their InputBlocker and not by name, so a panel added later
            // is covered without touching this test. Hidden objects are in the list too, as the
            // leave dialog and the game-over card show.
            var modals = host.Scene.Objects.Where(o => o.GetComponent<Homeward.Engine.Ui.InputBlocker>() != null).ToArray();
            // The leave dialog, the game-over card, a replay's sheet and the overlay's cards among them.
            Assert.Contains(game.confirmScreen, modals);
            Assert.Contains(game.gameCompletedScreen, modals);
            Assert.Contains(modals, m => m.Name == "Advert");
            // Each panel stays up for 2 s, well past the computer's pause. No time runs between
            // hiding one and showing the next, so a roll can't slip in between, and a count above
            // 0 is blamed on the right panel.
            foreach (var modal in modals)
            {
                modal.SetActive(true);
                host.Advance(2);
                Assert.True(computers.Rolls == 0, $"the computer rolled under {modal.Name}");
                modal.SetActive(false);
            }
            Assert.Equal(0, game.DiceRollButton.Presses);
            // The roll must come within a second of the last panel closing, which shows that the
            // computer was held up and not stopped for good.
            Assert.True(host.RunUntil(() => computers.Rolls == 1, 1));
            Assert.Equal(1, game.DiceRollButton.Presses);
        }
    }

    [Fact]
    public void A_button_drawn_over_the_die_and_the_tokens_takes_no_computer_press()
    {
        var (host, game, computers) = Match(2, (Colour.Red, Seat.Normal), (Colour.Green, Seat.Normal));
        using (host)
        {
            // Drawn last, over the whole board, and clickable: a click at the die would be its.
            var cover = new Homeward.Engine.Scenes.SceneObject("Cover");
            // The size is far larger than the board, so the cover lies over the die and the tokens
            // wherever they are placed.
            var button = new Homeward.Engine.Ui.Button { Size = new Vector2(100_000, 100_000) };
            cover.Attach(button);
            host.Scene.AddRoot(cover);
            // A six lets red bring a token out of its yard, so the first roll is sure to be
            // followed by a move.
            host.ScriptRolls(6);
            Assert.True(host.RunUntil(() => computers.Moves == 1, 10));
            Assert.Equal(0, button.Presses);
            // RunUntil stops at the first move, before the extra roll a six earns, so one roll and
            // one token press are expected. Both reached their own buttons although the cover was
            // on top.
            Assert.Equal((1, 1), (computers.Rolls, game.DiceRollButton.Presses));
            Assert.Equal(1, Enumerable.Range(0, 16).Sum(t => game.TokenButton(t).Presses));
        }
    }

    /// <summary>A person's press of one kind: a key, a click on an object, or a game pad's button.</summary>
    private static bool PersonPress(HeadlessHost host, string kind, string what) => kind switch
    {
        "key" => host.Key(what),
        "click" => host.Press(what),
        _ => host.Pad(what),
    };

    /// <summary>
    /// Two keys, a click and a pad button are tried, because a refusal in one input path would say
    /// nothing about the others.
    /// </summary>
    [Theory]
    [InlineData("key", "Space")]
    [InlineData("key", "Enter")]
    [InlineData("click", "DiceRollButton")]
    [InlineData("pad", "A")]
    public void A_persons_press_in_a_computers_pause_does_not_roll_its_die(string kind, string what)
    {
        // Red is the computer's and opens the match; green is the person's.
        var (host, game, computers) = Match(2, (Colour.Red, Seat.Normal));
        using (host)
        {
            // The die is clickable although it is the computer's turn, so Clickable alone does not
            // tell whose press will be taken.
            Assert.True(game.DiceRollButton.Clickable);
            // Five presses 0.05 s apart take 0.25 s in all, which stays inside the computer's
            // pause. PersonPress returns false when nothing took the press.
            for (var i = 0; i < 5; i++)
            {
                Assert.False(PersonPress(host, kind, what));
                host.Advance(0.05);
            }
            Assert.Equal(0, game.DiceRollButton.Presses);
            // The computer rolls after its own pause, and that is the one roll made.
            Assert.True(host.RunUntil(() => computers.Rolls == 1, 2));
            Assert.Equal(1, game.DiceRollButton.Presses);
        }
    }

    [Theory]
    [InlineData("key", "1")]
    [InlineData("key", "4")]
    [InlineData("click", "RedPlayerI_Button")]
    [InlineData("pad", "A")]
    public void A_persons_press_on_a_computers_offer_does_not_move_its_token(string kind, string what)
    {
        var (host, game, computers) = Match(2, (Colour.Red, Seat.Normal));
        using (host)
        {
            // After a six with the whole yard full, red's four tokens can come out, so keys 1 and
            // 4 both name a token that is really on offer.
            host.ScriptRolls(6);
            Assert.True(host.RunUntil(() => game.TokenButton(0).Clickable, 5), "red's six offered nothing");
            // The offer is up but the computer has not chosen yet; the presses below have to fall
            // in this gap to prove anything.
            Assert.Equal(0, computers.Moves);
            for (var i = 0; i < 5; i++)
            {
                Assert.False(PersonPress(host, kind, what));
                host.Advance(0.05);
            }
            // The sum runs over the 16 tokens and not just the one aimed at, so a press that
            // landed on another token would show as well.
            int TokenPresses() => Enumerable.Range(0, 16).Sum(t => game.TokenButton(t).Presses);
            Assert.Equal(0, TokenPresses());
            Assert.True(host.RunUntil(() => computers.Moves == 1, 2));
            Assert.Equal(1, TokenPresses());
        }
    }

    [Fact]
    public void The_die_shows_its_prompt_only_on_a_persons_turn()
    {
        var (host, game, computers) = Match(2, (Colour.Red, Seat.Normal));
        using (host)
        {
            // The caption and the key cap are separate objects, and both have to follow the turn.
            var hints = new[] { "DiceRollButton Caption", "DiceRollButton Key" }.Select(n => host.Find(n)!).ToArray();
            Assert.All(hints, h => Assert.False(h.ActiveSelf));
            // With red's tokens all in the yard a three moves nothing, so the turn passes straight
            // to green.
            host.ScriptRolls(3);
            Assert.True(host.RunUntil(() => game.playerTurn == "GREEN" && game.DiceRollButton.Clickable, 10));
            // One more frame lets the hints catch up with the turn that RunUntil has just seen.
            host.Step();
            Assert.All(hints, h => Assert.True(h.ActiveSelf));
            // The person's own roll goes through, and the turn comes back to the computer without a prompt.
            host.ScriptRolls(3);
            Assert.True(host.Key("Space"));
            Assert.True(host.RunUntil(() => game.playerTurn == "RED" && game.DiceRollButton.Clickable, 10));
            host.Step();
            Assert.All(hints, h => Assert.False(h.ActiveSelf));
            // The computer has rolled once, in its first turn. Red's second turn has been offered
            // but is still in its pause, so the check on the hints comes before the next roll.
            Assert.Equal(1, computers.Rolls);
        }
    }

    /// <summary>Seconds from the start of red's turn (a computer's, rolling 6 then 3) until green's die is offered.</summary>
    [Theory]
    [InlineData(Seats.Instant, 0.3, 0.9)]
    [InlineData(Seats.VeryFast, 2.5, 8)]
    public void At_the_instant_pace_a_computers_turn_is_one_short_move(int pace, double atLeast, double atMost)
    {
        // The host is built here and not by Match, because Match loads the scene before a caller
        // could script the dice.
        var settings = new MemorySettingsStore();
        Seats.Write(settings, Colour.Red, Seat.Normal);
        settings.SetInt(Seats.SpeedKey, pace);
        MainMenuScript.howManyPlayers = 2;
        using var host = new HeadlessHost(HomewardGame.Definition, 3, settings);
        // Before the load: at the instant pace red rolls in the very first frame.
        host.ScriptRolls(6, 3);
        var start = host.Time;
        host.Load(GameScript.MatchScene);
        var game = host.Script<GameScript>();
        Assert.True(host.RunUntil(() => game.playerTurn == "GREEN" && game.DiceRollButton.Clickable, 20));
        var took = host.Time - start;
        // The two ranges do not overlap, 0.3 to 0.9 s against 2.5 to 8 s, so a pace that was
        // ignored would fail at least one of the cases.
        Assert.InRange(took, atLeast, atMost);
        // The six brings a token out to step 1 and the three takes it on to step 4, so 1 + 3 = 4.
        // The sum over four tokens holds whichever one the computer picked.
        Assert.Equal(4, game.redPlayerI_Steps + game.redPlayerII_Steps + game.redPlayerIII_Steps + game.redPlayerIV_Steps);

        // The person's own turn keeps its usual pause before the offer, whatever the computer's pace.
        host.ScriptRolls(6);
        Assert.True(host.Key("Space"));
        host.Advance(0.5);
        // Token 4 is green's first, as red has 0 to 3. It must still be closed 0.5 s after the
        // roll and open within one second more.
        Assert.False(game.TokenButton(4).Clickable);
        Assert.True(host.RunUntil(() => game.TokenButton(4).Clickable, 1));
    }

    [Fact]
    public void The_pace_choice_runs_round_to_instant_and_is_kept()
    {
        var settings = new MemorySettingsStore();
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Main Menu");
        host.Press("Play");
        var caption = host.Find("SeatSpeed")!.GetComponent<Homeward.Engine.Ui.Label>()!;
        // Select is lazy, and filling the array runs it once, in order: press, let a frame pass,
        // read the caption. Going through the query a second time would press the button again.
        // The fourth press wraps round to normal, which is also where the pace started.
        string[] seen = [.. Enumerable.Range(0, 4).Select(_ =>
        {
            host.Press("SeatSpeed");
            host.Step();
            return caption.Text;
        })];
        Assert.Equal(["Computer pace: fast", "Computer pace: very fast", "Computer pace: instant", "Computer pace: normal"], seen);
        // Three presses from normal pass fast and very fast and end on instant, which must now be
        // in the store itself and not just in the caption.
        host.Press("SeatSpeed");
        host.Press("SeatSpeed");
        host.Press("SeatSpeed");
        Assert.Equal(Seats.Instant, Seats.Speed(settings));
    }

    [Fact]
    public void Skip_to_my_turn_runs_the_computers_turns_through_to_the_persons()
    {
        // Green is the person's; red, blue and yellow the computer's, red first.
        var (host, game, computers) = Match(4, (Colour.Red, Seat.Normal), (Colour.Blue, Seat.Hard), (Colour.Yellow, Seat.Easy));
        using (host)
        {
            var skip = host.Find("Skip Turns")!;
            var app = host.Runtime.Application;
            // The skip button is checked after a first frame, on red's opening turn.
            host.Step();
            Assert.True(skip.ActiveSelf);
            Assert.True(host.Key("Tab"));
            // Two flags go up together: Skipping belongs to the computer players, FastForward to
            // the application. Both must fall again once green's die is offered.
            Assert.True(computers.Skipping && app.FastForward);
            Assert.True(host.RunUntil(() => game.playerTurn == "GREEN" && game.DiceRollButton.Clickable, 120));
            host.Step();
            Assert.False(computers.Skipping || app.FastForward);
            Assert.False(skip.ActiveSelf);
            Assert.False(host.Key("Tab"));                // nothing to skip on the person's own turn
            Assert.True(computers.Rolls > 0);

            // On the next computer turn a dialog the person opens ends the skip: the window draws again.
            host.ScriptRolls(2);
            // This is green's first turn, with its tokens still in the yard, so a two moves
            // nothing and hands the turn to a computer.
            Assert.True(host.Key("Space"));
            Assert.True(host.RunUntil(() => skip.ActiveSelf, 10));
            Assert.True(host.Press("Skip Turns"));
            Assert.True(app.FastForward);
            host.Key("Escape");
            Assert.True(host.RunUntil(() => !app.FastForward, 2));
            Assert.True(game.confirmScreen.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(false, "Skip Turns", "Skip Turns Tall")]
    [InlineData(true, "Skip Turns Tall", "Skip Turns")]
    public void Each_canvas_shows_its_own_skip_button_clear_of_the_panels_and_the_switches(bool portrait, string shown, string hidden)
    {
        // One computer seat is enough for the skip button to appear on red's opening turn.
        var (host, _, _) = Match(4, (Colour.Red, Seat.Normal));
        using (host)
        {
            host.Runtime.Application.Portrait = portrait;
            host.Step();
            Assert.True(host.Find(shown)!.ActiveSelf);
            Assert.False(host.Find(hidden)!.ActiveSelf);
            // DisplayPosition is taken as the centre of the visual, so half the size on either
            // side gives the corners.
            static (Vector2 Min, Vector2 Max) Box(HeadlessHost h, string name)
            {
                var o = h.Find(name)!;
                var half = o.GetComponent<Homeward.Engine.Ui.Visual>()!.Size / 2;
                return (o.DisplayPosition - half, o.DisplayPosition + half);
            }
            var skip = Box(host, shown);
            foreach (var other in new[] { "Red Panel", "Green Panel", "Blue Panel", "Yellow Panel", "Board", "Turn Banner", "SoundSwitch", "FullScreenSwitch" })
            {
                var o = Box(host, other);
                // Two boxes are apart when one ends before the other begins on at least one axis.
                // Touching counts as apart: a box ending at X 100 is clear of one starting at X
                // 100.
                var apart = skip.Max.X <= o.Min.X || o.Max.X <= skip.Min.X || skip.Max.Y <= o.Min.Y || o.Max.Y <= skip.Min.Y;
                Assert.True(apart, $"{shown} {skip} overlaps {other} {o}");
            }
        }
    }

    [Fact]
    public void With_only_computers_a_skip_runs_to_the_end_of_the_match()
    {
        var (host, game, computers) = Match(2, (Colour.Red, Seat.Easy), (Colour.Green, Seat.Easy));
        using (host)
        {
            host.Step();
            Assert.True(host.Press("Skip Turns"));
            // No turn of a person can end this skip, so it has to run until the game-over screen
            // is up and then be switched off there.
            Assert.True(host.RunUntil(() => game.gameCompletedScreen.ActiveSelf, 3 * 3600), "the computers never finished");
            host.Step();
            Assert.False(computers.Skipping || host.Runtime.Application.FastForward);
            Assert.False(host.Find("Skip Turns")!.ActiveSelf);
        }
    }

    [Fact]
    public void Seats_chosen_on_the_player_count_panel_are_kept()
    {
        var settings = new MemorySettingsStore();
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Main Menu");
        host.Press("Play");
        // Three presses take the seat from person to hard, and the fourth wraps back to person, so
        // the cycle has four settings. Red's button is not touched, which shows that a press
        // changes its own colour alone.
        host.Press("SeatBlue");
        host.Press("SeatBlue");
        host.Press("SeatBlue");
        Assert.Equal(Seat.Hard, Seats.Read(settings, Colour.Blue));
        Assert.Equal("Computer · hard", host.Find("SeatBlue")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text);
        host.Press("SeatBlue");
        Assert.Equal(Seat.Person, Seats.Read(settings, Colour.Blue));
        Assert.Equal(Seat.Person, Seats.Read(settings, Colour.Red));   // every seat a person unless asked
    }
}
