/*
 * Drives the menus and the match through HeadlessHost with pad presses and reads back which
 * control is lit and what the hints say. Lit and Text are the two probes the tests rest on, and
 * Reach collects what the highlight can get to. The number of players is a static field of
 * MainMenuScript, so a test that loads "Gameplay" directly sets it before the load. After a press
 * that changes scene, the tests step the host once before they look at the new scene.
 */
using System.Numerics;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Hud;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>The game played with a game pad alone: its highlight, A, B and Start, and the hints that follow the pad.</summary>
[Collection(GameCollection.Name)]
public sealed class PadTests
{
    /// <summary>
    /// Gives an empty string when nothing is lit, so a lost highlight shows up as a failed
    /// comparison and not as an exception.
    /// </summary>
    private static string Lit(HeadlessHost host) => host.PadHighlight?.Owner.Name ?? "";

    private static string Text(HeadlessHost host, string name) => host.Find(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public void A_whole_match_is_played_from_the_main_menu_with_the_pad_alone()
    {
        using var host = new HeadlessHost(HomewardGame.Definition, seed: 21);
        host.Load("Main Menu");
        Assert.True(host.Pad("A"));                           // nothing lit yet: A plays, as Enter does
        Assert.True(host.Find("PlayerCountMenu")!.ActiveInHierarchy);
        // The count choice nearest to Play is lit; up reaches the first.
        Assert.Contains(Lit(host), new[] { "TwoPlayers", "ThreePlayers", "FourPlayers" });
        // At most two presses are needed, from "FourPlayers" up to "TwoPlayers", and none if the
        // first is already lit. The bound keeps a stuck highlight from looping for ever.
        for (var i = 0; i < 2 && Lit(host) != "TwoPlayers"; i++) host.Pad("Up");
        Assert.Equal("TwoPlayers", Lit(host));
        host.Pad("Down");
        Assert.Equal("ThreePlayers", Lit(host));
        Assert.True(host.Pad("A"));
        host.Step();
        Assert.Equal("Gameplay", host.SceneName);
        Assert.Equal(3, MainMenuScript.howManyPlayers);
        Assert.Equal("A", Text(host, "DiceRollButton Key Caption"));   // the new scene's hints follow the pad at once

        var g = host.Script<GameScript>();
        // A fixed seed makes the wandering of the highlight repeatable, as the host's seed does
        // for the match.
        var moves = new Random(21);
        string[] directions = ["Up", "Down", "Left", "Right"];
        var rolls = 0;
        // Called again and again by RunUntil: each pass makes at most one pad press and returns
        // true only when the completed screen is up. With nothing lit, it waits.
        var done = host.RunUntil(() =>
        {
            if (g.gameCompletedScreen.ActiveSelf) return true;
            if (host.PadHighlight is not { } lit) return false;
            // Only the die or a token of the turn's colour that is offered: never a corner control.
            Assert.True(lit.Clickable);
            // Token buttons are named after their colour and playerTurn holds it in capitals,
            // hence the comparison without case.
            Assert.True(lit == g.DiceRollButton || lit.Owner.Name.StartsWith(g.playerTurn, StringComparison.OrdinalIgnoreCase), lit.Owner.Name);
            // A lit die is always pressed. On a lit token, about one pass in three moves the
            // highlight in a random direction instead of pressing, so the match also tests that
            // the highlight stays within what is offered.
            if (lit == g.DiceRollButton) rolls++;
            else if (moves.Next(3) == 0)
            {
                host.Pad(directions[moves.Next(4)]);
                return false;
            }
            Assert.True(host.Pad("A"));
            return false;
        }, maxSeconds: 6 * 3600);

        Assert.True(done, "the match never reached the game-completed screen");
        Assert.True(rolls > 50);
        // Each A on the die counted as one press, and no other pad input pressed it.
        Assert.Equal(g.DiceRollButton.Presses, rolls);
        host.Step();
        Assert.Equal("Play again", Lit(host));
        Assert.True(host.Pad("A"));
        host.Step();
        Assert.Equal("Gameplay", host.SceneName);
        // Asks the host for the script again, because g belongs to the match that has just been
        // left.
        Assert.False(host.Script<GameScript>().gameCompletedScreen.ActiveSelf);
    }

    [Fact]
    public void Start_asks_to_leave_the_match_in_a_dialog_the_pad_cannot_wander_out_of()
    {
        using var match = new MatchDriver(2);
        var host = match.Host;
        Assert.True(host.Pad("Start"));
        Assert.True(match.Game.confirmScreen.ActiveSelf);
        Assert.Equal("No", Lit(host));                        // the safe way out comes first
        // Under the answers, the sound and full-screen switches the corner keeps off the highlight's way.
        var asked = 0;
        // Counts the requests for full screen, so the check below catches a press that is lost as
        // well as one that fires twice.
        host.Runtime.Application.FullScreenToggled += () => asked++;
        Assert.True(host.Pad("Down"));
        Assert.Equal("Leave Full Screen", Lit(host));
        Assert.True(host.Pad("A"));
        Assert.Equal(1, asked);
        host.Pad("Left");
        Assert.Equal("Leave Sound", Lit(host));
        // Kept to prove that the caption changes with the mute and comes back with the second
        // press.
        var sounding = Text(host, "Leave Sound");
        Assert.True(host.Pad("A"));
        Assert.True(host.Runtime.Audio.Muted);
        // The mute must reach the stored settings as well as the audio that is playing.
        Assert.Equal(1, host.Runtime.Settings.GetInt(SystemControls.MutedKey));
        Assert.NotEqual(sounding, Text(host, "Leave Sound"));
        // The dialog and the corner each have a label for the same switch, and they must not drift
        // apart.
        Assert.Equal(Text(host, "SoundSwitch"), Text(host, "Leave Sound"));
        Assert.True(host.Pad("A"));
        Assert.False(host.Runtime.Audio.Muted);
        Assert.Equal(sounding, Text(host, "Leave Sound"));
        Assert.True(match.Game.confirmScreen.ActiveSelf);    // the question stays up meanwhile
        // Wanders about, pushing against the edges too. "Yes" lies to the left of "No", so the two
        // last presses end there, and a highlight that had slipped out of the dialog would not.
        foreach (var d in new[] { "Up", "Up", "Down", "Up", "Left", "Left" }) host.Pad(d);
        Assert.Equal("Yes", Lit(host));
        // B is pressed with "Yes" lit, which shows that it answers No whatever the highlight is
        // on.
        Assert.True(host.Pad("B"));                           // what Escape does here: No
        Assert.False(match.Game.confirmScreen.ActiveSelf);
        Assert.Equal("DiceRollButton", Lit(host));
        // Opens the dialog anew with "No" lit, so one step left reaches "Yes" and A really leaves.
        host.Pad("Start");
        host.Pad("Left");
        Assert.True(host.Pad("A"));
        host.Step();
        Assert.Equal("Main Menu", host.SceneName);
    }

    [Fact]
    public void The_menus_panels_and_dialogs_are_worked_with_the_pad()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        foreach (var d in new[] { "Down", "Down", "Down", "Right" }) host.Pad(d);   // Play, then down the small buttons
        Assert.Equal("Settings", Lit(host));
        Assert.True(host.Pad("A"));
        Assert.True(host.Find("Settings Card")!.ActiveInHierarchy);
        Assert.Equal("B", Text(host, "Settings Back Key Caption"));
        host.Pad("Left");
        host.Pad("Left");                                     // over to the panel beside the main one
        Assert.StartsWith("Setting", Lit(host));
        while (Lit(host) != "SettingVolume") Assert.True(host.Pad("Up"));
        // The climb to "SettingVolume" gives a known place to count from; two steps down is the
        // quick-moves setting.
        host.Pad("Down");
        host.Pad("Down");
        Assert.Equal("SettingQuickMoves", Lit(host));
        // Only a change of caption is asked for, so the test does not depend on the setting's
        // starting value.
        var quick = Text(host, "SettingQuickMoves");
        Assert.True(host.Pad("A"));
        Assert.NotEqual(quick, Text(host, "SettingQuickMoves"));
        while (Lit(host) != "Close") Assert.True(host.Pad("Down"));
        Assert.True(host.Pad("A"));
        Assert.False(host.Find("Settings Card")!.ActiveInHierarchy);

        Assert.True(host.Pad("B"));                           // Escape on the main menu: asks to quit
        Assert.True(host.Find(HomewardGame.QuitQuestion)!.ActiveSelf);
        // Sorted because a set has no promised order. Exactly these two names means that nothing
        // behind the dialog can be lit.
        Assert.Equal(["No", "Yes"], Reach(host).Order());
        // The second B answers the question instead of confirming it, so the host must not have
        // been asked to quit.
        Assert.True(host.Pad("B"));
        Assert.False(host.Find(HomewardGame.QuitQuestion)!.ActiveSelf);
        Assert.False(host.QuitRequested);
    }

    [Fact]
    public void The_match_hint_names_back_for_undo_only_where_undo_is_offered()
    {
        // Read when the match is built, so it has to be set before the scene loads.
        MainMenuScript.howManyPlayers = 2;
        var settings = new MemorySettingsStore();
        // One computer at the table is enough to withdraw undo, and the hint then names the D-pad
        // for the tokens where a table of people sees "Back: undo".
        Seats.Write(settings, Colour.Green, Seat.Easy);
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Gameplay");
        host.Pad("Up");
        Assert.False(host.Find("Undo")!.ActiveInHierarchy);
        Assert.Equal("A: roll  \u00b7  D-pad, A: token  \u00b7  Start: leave", Text(host, "Key Hints"));
        // Away from a room, Y has no words to open.
        host.Pad("Y");
        Assert.False(host.Find("Quick Words Card")!.ActiveSelf);
    }

    /// <summary>
    /// Notes what is lit after each of eight presses in mixed directions. A lost highlight would
    /// add an empty name, so the caller's exact comparison catches that too.
    /// </summary>
    private static string[] Reach(HeadlessHost host)
    {
        var seen = new HashSet<string>();
        foreach (var d in new[] { "Up", "Left", "Down", "Right", "Right", "Up", "Left", "Left" })
        {
            host.Pad(d);
            seen.Add(Lit(host));
        }
        return [.. seen];
    }

    /// <summary>
    /// Each row names a scene, a label in it, its words for the keyboard and its words for the pad.
    /// </summary>
    [Theory]
    [InlineData("Main Menu", "Play Key Caption", "Enter", "A")]
    [InlineData("Main Menu", "Main Hint", "Enter: play  \u00b7  Esc: quit", "A: play  \u00b7  B: quit")]
    [InlineData("Gameplay", "DiceRollButton Key Caption", "Space", "A")]
    [InlineData("Gameplay", "Leave Esc Key Caption", "Esc", "B")]
    [InlineData("Main Menu", "Exit Esc Key Caption", "Esc", "B")]
    [InlineData("Main Menu", "Online Hint", "Tab: next field  \u00b7  Enter: join, or start the room  \u00b7  Esc: quit", "D-pad: choose  \u00b7  A: press, or type in a field  \u00b7  B: back")]
    // Undo is offered at a table of people only, and the pad's Back takes it.
    [InlineData("Gameplay", "Key Hints", "Space: roll  \u00b7  1-4: token  \u00b7  Esc: leave", "A: roll  \u00b7  Back: undo  \u00b7  Start: leave")]
    public void The_hints_show_the_pad_after_a_pad_press_and_the_keys_after_a_key_or_a_click(string scene, string hint, string keys, string pad)
    {
        // Needed by the rows that load "Gameplay" without passing through the player-count menu.
        MainMenuScript.howManyPlayers = 2;
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load(scene);
        Assert.Equal(keys, Text(host, hint));
        host.Pad("Up");
        Assert.Equal(pad, Text(host, hint));
        // None of the hints above names Q, so the change back comes from the use of the keyboard
        // itself and not from a command.
        host.Key("Q");
        Assert.Equal(keys, Text(host, hint));
        // Back to the pad first, or the click would have nothing to change.
        host.Pad("Up");
        host.Click(new Vector2(2, 2));
        Assert.Equal(keys, Text(host, hint));
    }

    [Fact]
    public void B_goes_back_from_the_player_count_panel_and_asks_to_quit_from_the_main_menu()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        Assert.True(host.Pad("A"));
        Assert.True(host.Find("PlayerCountMenu")!.ActiveInHierarchy);
        Assert.True(host.Pad("B"));
        Assert.False(host.Find("PlayerCountMenu")!.ActiveInHierarchy);
        // One press takes one step back: the B that closes the panel must not also raise the
        // question.
        Assert.False(host.Find(HomewardGame.QuitQuestion)!.ActiveSelf);
        Assert.True(host.Pad("B"));
        Assert.True(host.Find(HomewardGame.QuitQuestion)!.ActiveSelf);
    }

    [Fact]
    public void A_hint_the_pad_took_over_follows_a_change_of_language_either_way()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        // The pad has to take over the hint before the language changes, since the point is that
        // the pad's words, not the keyboard's, are the ones translated.
        host.Pad("Up");
        host.Runtime.Texts.Use("de");
        host.Step();
        Assert.Equal(host.Runtime.Texts["pad.hint.main"], Text(host, "Main Hint"));
        host.Key("Q");
        Assert.Equal(host.Runtime.Texts["menu.hint.main"], Text(host, "Main Hint"));
        // Without this, a German text that merely repeated the English would pass the checks
        // above.
        Assert.NotEqual(HomewardGame.EnglishTexts["menu.hint.main"], Text(host, "Main Hint"));
    }

    [Fact]
    public void A_key_cap_with_no_pad_button_hides_while_the_pad_is_in_use()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        // Opens the player-count panel by keyboard, so the key cap starts out visible.
        host.Key("Enter");
        var cap = host.Find("ThreePlayers Key")!;
        Assert.True(cap.ActiveInHierarchy);
        host.Pad("Down");
        // Looks at the cap's own switch, not at its parents, so a panel that had closed could not
        // pass for a hidden cap.
        Assert.False(cap.ActiveSelf);
        host.Key("Q");
        Assert.True(cap.ActiveInHierarchy);
    }
}
