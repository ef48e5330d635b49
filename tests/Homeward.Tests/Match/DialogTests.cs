/*
 * Checks the dialogs of the match and the menu: what opens and closes them, which keys and pad
 * buttons they answer, and that the game beneath is out of reach while they are up. Match tests go
 * through a MatchDriver, which rolls and moves by given numbers and exposes the host and the game
 * script. To reach the end of a match quickly they set the count of tokens home by hand, call
 * InitializeDice so that the game takes notice, and let time pass until the card appears. The test
 * over both scenes finds its dialogs with Dialogs and walks their contents with Within.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;
using Homeward.Hud;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>
/// MainMenuScript.howManyPlayers is static, so tests that set it must not run at the same time;
/// xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class DialogTests
{
    [Fact]
    public void Cancelling_the_leave_dialog_hides_only_the_dialog()
    {
        using var match = new MatchDriver(4);
        // A six offers red's four tokens at once. That gives the test a half-finished turn, which
        // cancelling the dialog has to leave exactly as it was.
        match.Roll(6);
        Assert.True(match.Host.Press("Leave"));              // scene data shows the dialog, no code
        Assert.True(match.Game.confirmScreen.ActiveSelf);
        Assert.False(match.Host.Press("RedPlayerI_Button"));  // modal: the board is out of reach
        // The records are cleared here so that the one sound found below is that of No, not of the
        // roll or of Leave.
        match.Host.ClearRecords();
        Assert.True(match.Host.Press("No"));
        Assert.Equal(["button"], match.Host.Sounds);
        Assert.False(match.Game.confirmScreen.ActiveSelf);
        // It is still red's turn with the six unspent, and the borders, buttons and die face
        // checked next belong to that same offer.
        Assert.Equal(("RED", 6), (match.Game.playerTurn, match.Game.selectDiceNumAnimation));
        Assert.All(Enumerable.Range(0, 4), t => Assert.True(match.Border(t).ActiveSelf && match.Button(t).Interactable));
        Assert.True(match.Game.dice6_Roll_Animation.ActiveSelf);
    }

    [Theory]
    [InlineData("Yes", "button", 0)]
    [InlineData("Quick exit", null, 1)]     // leaves at once, silently, and asks for an advertisement
    public void Leaving_for_the_main_menu(string button, string? sound, int adRequests)
    {
        using var match = new MatchDriver(4);
        // Yes sits on the leave dialog, which must be opened first, while Quick exit is pressed
        // straight from the match. Clearing the records afterwards keeps the sound of Leave out of
        // the count.
        if (button == "Yes") match.Host.Press("Leave");
        match.Host.ClearRecords();
        Assert.True(match.Host.Press(button));
        // A null sound stands for silence and is compared with an empty list.
        Assert.Equal(sound == null ? [] : [sound], match.Host.Sounds);
        Assert.Equal(adRequests, match.Host.AdRequests);
        Assert.Equal(GameScript.MenuScene, match.Host.SceneName);
    }

    [Fact]
    public void Undo_asks_to_take_back_the_move_of_the_colour_that_made_it_not_of_the_one_to_play()
    {
        using var match = new MatchDriver(2);
        match.Roll(6);
        // The six takes token 0 out to step 1 and earns another roll; the two then takes it to
        // step 3 and ends the turn. The last move is therefore red's while green is to play, the
        // one situation in which the two names differ.
        match.Move(0);                                        // RED leaves its yard and rolls again
        match.Roll(2);
        match.Move(0);                                        // and hands the die to GREEN
        Assert.Equal("GREEN", match.Game.playerTurn);
        Assert.True(match.Host.Press("Undo"));
        Assert.True(match.Host.Find("undoScreen")!.ActiveSelf);
        Assert.Equal("Take back RED's move?", match.Host.Find("Undo Title")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text);
    }

    [Theory]
    [InlineData("key", "Ctrl+Z")]
    [InlineData("key", "U")]            // one key, for whoever cannot hold two at once
    [InlineData("pad", "Back")]
    public void Undo_is_in_reach_of_one_key_and_of_the_pad(string by, string name)
    {
        // A move has to be made first, because the question needs something to take back.
        using var match = new MatchDriver(2);
        match.Roll(6);
        match.Move(0);
        Assert.True(by == "key" ? match.Host.Key(name) : match.Host.Pad(name));
        Assert.True(match.Host.Find("undoScreen")!.ActiveSelf);
    }

    [Fact]
    public void The_game_completed_screen_offers_a_fresh_match_with_the_same_players_or_the_menu()
    {
        using var match = new MatchDriver(3);
        // With three players the match is over once two colours have their four tokens home, since
        // only one is left to play.
        match.Game.totalRedInHouse = 4;
        match.Game.totalBlueInHouse = 4;
        match.Game.InitializeDice();
        Assert.Equal(Colours.None, match.Game.playerTurn);
        // The card comes up a while after the match ends, not in the same frame, so time has to
        // pass before it can be looked for.
        match.Host.Advance(1.5);
        Assert.True(match.Game.gameCompletedScreen.ActiveSelf);
        match.Host.ClearRecords();
        Assert.True(match.Host.Press("Play again"));
        Assert.Equal(["button"], match.Host.Sounds);
        match.Host.Step();
        // Play again loads the scene anew, so the game script must be fetched again. Totals of 0
        // where 4 and 4 were set show that it belongs to a new match.
        var fresh = match.Refresh();
        Assert.Equal(3, MainMenuScript.howManyPlayers);
        Assert.Equal(("YELLOW", 0, 0), (fresh.playerTurn, fresh.totalRedInHouse, fresh.totalBlueInHouse));
        Assert.False(fresh.gameCompletedScreen.ActiveSelf);

        // The second match is ended in the same way with another pair of colours, to try the other
        // button of the card.
        fresh.totalRedInHouse = 4;
        fresh.totalYellowInHouse = 4;
        fresh.InitializeDice();
        match.Host.Advance(1.5);
        Assert.True(match.Host.Press("Main menu"));
        Assert.Equal(GameScript.MenuScene, match.Host.SceneName);
    }

    [Fact]
    public void Leaving_before_the_screen_is_due_means_it_never_shows()
    {
        using var match = new MatchDriver(2);
        // With two players one colour home is enough to end the match.
        match.Game.totalGreenInHouse = 4;
        match.Game.InitializeDice();
        // The match is left 1 s after its end, while the card is still pending. The 2 s that
        // follow carry the clock past the 1.5 s after which other tests find the card up, so a
        // leftover timer would have its chance to act.
        match.Host.Advance(1.0);
        Assert.True(match.Host.Press("Quick exit"));
        match.Host.Advance(2);
        Assert.Equal(GameScript.MenuScene, match.Host.SceneName);
    }

    /// <summary>The dialogs and cards of a scene (its own and the overlay's): the shown panels that take input and dim what lies beneath.</summary>
    private static List<SceneObject> Dialogs(HeadlessHost host) =>
        [.. host.Scene.Objects.Where(o => o.GetComponent<InputBlocker>() != null && o.GetComponent<Visual>() is { Color.A: > 0 })];

    /// <summary>
    /// Goes down through all levels, each child before its own children, and leaves out the object
    /// itself. If A holds B and D, and B holds C, the result for A is B, C, D.
    /// </summary>
    private static IEnumerable<SceneObject> Within(SceneObject o) => o.Children.SelectMany(c => Within(c).Prepend(c));

    /// <summary>How a key's cap names it.</summary>
    private static string Cap(HeadlessHost host, string key) => key switch
    {
        "Enter" => host.Runtime.Texts["key.enter"],
        "Escape" => host.Runtime.Texts["key.esc"],
        "Left" => "←",
        "Right" => "→",
        _ => key,
    };

    [Theory]
    [InlineData("Main Menu", 7)]     // quit, a new match over a kept one, players, history, the pad's keyboard, the tip card, the link notice
    [InlineData("Gameplay", 6)]      // leave, undo, game over, statistics, the tip card, the link notice
    public void Every_dialog_shows_the_keys_of_its_buttons_and_dims_the_corner_switches_while_up(string scene, int count)
    {
        MainMenuScript.howManyPlayers = 2;
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load(scene);
        var switches = host.Scene.FindComponent<SystemControls>()!;
        var sound = host.Find("SoundSwitch")!;
        // These colours are read before any dialog is up and serve as the measure for both
        // darkening and full recovery.
        var (fill, ink) = (sound.GetComponent<Visual>()!.Color, sound.GetComponent<Label>()!.Color);
        // The list goes by the InputBlocker and a colour that is not fully clear, not by
        // ActiveSelf, so panels that are still hidden are in it. The fixed count makes a new
        // dialog fail here until its number is updated.
        var dialogs = Dialogs(host);
        Assert.Equal(count, dialogs.Count);
        if (scene == "Gameplay")
        {
            // A move made, so that the undo question may stay up.
            host.ScriptRolls(6);
            // Space rolls the scripted six, the second's wait lets the offer open, and 1 moves the
            // first token. CanUndo turns true some time after the press, hence the wait.
            host.Key("Space");
            host.Advance(1);
            host.Key("1");
            Assert.True(host.RunUntil(() => host.Scene.FindComponent<Homeward.Records.MatchKeeper>()!.CanUndo, 10));
        }
        foreach (var dialog in dialogs)
        {
            // Caps are recognised by the ending of their object's name, so a cap named otherwise
            // would be missed. For a button with several keys, one cap among them is enough.
            var caps = Within(dialog).Where(o => o.Name.EndsWith(" Key Caption", StringComparison.Ordinal))
                .Select(o => o.GetComponent<Label>()!.Text).ToHashSet();
            // The pad's keyboard is the pad's alone: its hint line names the pad's buttons, not keys.
            foreach (var button in Within(dialog).Select(o => o.GetComponent<Button>()).OfType<Button>().Where(b => b.Keys.Length > 0 && dialog.Name != "Pad Keyboard Panel"))
                Assert.True(button.Keys.Any(k => caps.Contains(Cap(host, k))),
                    $"{dialog.Name}: {button.Owner.Name} ({string.Join(", ", button.Keys)}) shows none of its keys; caps: {string.Join(", ", caps)}");

            // Checked at the start of each round, so a dialog that left the switches dark is not
            // mistaken for the next one's doing.
            Assert.False(switches.Dimmed);
            dialog.SetActive(true);
            host.Step();
            Assert.True(switches.Dimmed, dialog.Name);
            // The switches are quiet buttons, an edge and a caption on nothing: those are what darken.
            var dimmed = sound.GetComponent<Label>()!.Color;
            // Brightness is compared as the sum of red, green and blue, so the test asks for
            // darker and does not fix by how much.
            Assert.True(dimmed.R + dimmed.G + dimmed.B < ink.R + ink.G + ink.B, $"{dialog.Name}: the sound switch is not drawn darker");
            // Over the scene's dialogs the switches still work; the overlay's own cards lie over them.
            var order = host.Scene.Objects.ToList();
            // A later place in Objects means lying on top. If SystemControls comes after the
            // dialog, M must get through; if it comes before, the dialog must keep M from it.
            var over = order.IndexOf(host.Find("SystemControls")!) > order.IndexOf(dialog);
            Assert.Equal(over, host.Key("M"));
            // The second M pairs off the first, so that the next dialog starts from the same
            // state.
            if (over) host.Key("M");
            dialog.SetActive(false);
            host.Step();
            Assert.False(switches.Dimmed);
            Assert.Equal((fill, ink), (sound.GetComponent<Visual>()!.Color, sound.GetComponent<Label>()!.Color));
        }
    }

    [Fact]
    public void Enter_leaves_and_Escape_stays_in_the_leave_dialog_and_the_game_over_card_goes_to_the_menu_on_Escape()
    {
        using var match = new MatchDriver(2);
        Assert.True(match.Host.Key("Escape"));
        Assert.True(match.Game.confirmScreen.ActiveSelf);
        Assert.True(match.Host.Key("Escape"));
        Assert.False(match.Game.confirmScreen.ActiveSelf);
        Assert.Equal("RED", match.Game.playerTurn);
        // The dialog is opened a second time because the Escape before it closed it. Enter could
        // also reach the die, so the die number of 0 below proves that no roll was made.
        Assert.True(match.Host.Key("Escape"));
        Assert.True(match.Host.Key("Enter"));                  // not the die beneath: the dialog's Yes
        Assert.Equal(0, match.Game.selectDiceNumAnimation);
        Assert.Equal(GameScript.MenuScene, match.Host.SceneName);

        using var over = new MatchDriver(2);
        over.Game.totalRedInHouse = 4;
        over.Game.InitializeDice();
        over.Host.Advance(1.5);
        Assert.True(over.Game.gameCompletedScreen.ActiveSelf);
        // On this card Escape leaves for the menu, while on the leave dialog it means stay.
        Assert.True(over.Host.Key("Escape"));
        Assert.Equal(GameScript.MenuScene, over.Host.SceneName);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Backspace")]
    public void The_statistics_page_closes_with_Escape_or_Backspace_back_to_the_game_over_card(string key)
    {
        using var match = new MatchDriver(2);
        match.Game.totalGreenInHouse = 4;
        match.Game.InitializeDice();
        match.Host.Advance(1.5);
        Assert.True(match.Host.Key("S"));
        var page = match.Host.Find("statisticsScreen")!;
        Assert.True(page.ActiveSelf);
        // The page lies over the game-over card, which answers Escape itself by going to the menu.
        // One press must therefore close the page and go no further, so the card is still up and
        // the scene has not changed.
        Assert.True(match.Host.Key(key));
        Assert.False(page.ActiveSelf);
        Assert.True(match.Game.gameCompletedScreen.ActiveSelf);
        Assert.Equal(GameScript.MatchScene, match.Host.SceneName);
    }
}
