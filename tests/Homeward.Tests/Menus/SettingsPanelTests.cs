/*
 * Drives the settings panel and whole matches on a headless host, with settings held in memory or,
 * for the restart test, in a JSON file. The panel tests press buttons by name and read the
 * captions back. The tests that compare matches go through Play, which runs one seeded match to
 * its end and returns an Outcome to set against another. The player count and the audio sources
 * are static and so shared between hosts, which is why the count is set before a match scene loads
 * and the class sits in a collection whose tests do not run in parallel.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Sound;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>The settings panel: every choice kept across a restart, and the move switches leave the rules alone.</summary>
[Collection(GameCollection.Name)]
public sealed class SettingsPanelTests
{
    /// <summary>
    /// The ! operators check nothing at run time, so a renamed control ends the test with a
    /// NullReferenceException here.
    /// </summary>
    private static string Caption(HeadlessHost host, string name) => host.Find(name)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The caller owns the host and has to dispose it.
    /// </summary>
    private static HeadlessHost Menu(ISettingsStore settings, IAdvertising? ads = null)
    {
        var host = new HeadlessHost(HomewardGame.Definition, settings: settings, ads: ads);
        host.Load("Main Menu");
        return host;
    }

    [Fact]
    public void Every_choice_is_kept_in_the_settings_file_and_read_again_at_the_next_start()
    {
        var folder = Directory.CreateTempSubdirectory("homeward-settings-").FullName;
        var file = Path.Combine(folder, "settings.json");
        try
        {
            // The first host is gone before a second store opens the same file, so the second menu
            // has to get its values from what was written there.
            using (var host = Menu(new JsonSettingsStore(file, new RecordingLog())))
            {
                Assert.True(host.Press("Settings"));
                Assert.Equal(["100%", "Normal", "Off", "Off", "On", "Off"], Values(host));
                // Two presses take the volume from 100% through Off to 25%, and the pace from
                // Normal to Very fast; the switches need one press each. Full screen is left alone
                // and stays Off.
                foreach (var (button, presses) in new[] { ("SettingVolume", 2), ("SettingPace", 2), ("SettingQuickMoves", 1), ("SettingAutoMove", 1), ("SettingTips", 1) })
                    for (var i = 0; i < presses; i++) Assert.True(host.Press(button));
                Assert.Equal(["25%", "Very fast", "On", "On", "Off", "Off"], Values(host));
                // Choosing three seats leaves a player count to be remembered too, which the seats
                // menu must show after the restart.
                host.Press("Play");
                host.Press("SeatsFor3");
            }

            var settings = new JsonSettingsStore(file, new RecordingLog());
            // Built from the settings just read, so the tips switched off before the restart must
            // leave the advertising disabled.
            var ads = HomewardGame.TipCards(settings);
            using var again = Menu(settings, ads);
            again.Press("Settings");
            Assert.Equal(["25%", "Very fast", "On", "On", "Off", "Off"], Values(again));
            Assert.False(again.Runtime.Audio.Muted);
            Assert.Equal(0.25f, SoundManagerScript.buttonAudioSource!.Volume);
            Assert.Equal(Seats.VeryFast, Seats.Speed(settings));
            Assert.True(MoveSettings.QuickMoves(settings) && MoveSettings.AutoMove(settings));
            Assert.False(ads.Enabled);
            again.Press("Play");
            Assert.Equal("Computer pace: very fast", Caption(again, "SeatSpeed"));
            Assert.Equal(3, again.Script<SeatsMenu>().ShownCount);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Accessibility_is_a_second_card_in_the_first_ones_place_and_settings_always_opens_on_the_first()
    {
        using var host = Menu(new MemorySettingsStore());
        bool Shown(string name) => host.Find(name)!.ActiveInHierarchy;
        host.Press("Settings");
        Assert.True(host.Press("Access"));
        Assert.Equal((false, true), (Shown("Settings Card"), Shown("Access Card")));
        Assert.True(host.Press("Access Back"));
        Assert.Equal((true, false), (Shown("Settings Card"), Shown("Access Card")));
        // The panel is left while its second card is showing, so that opening it again has
        // something to reset.
        host.Press("Access");
        host.Press("Play");                                    // the seats take the panel's place
        Assert.False(Shown("Access Card"));
        Assert.True(host.Press("LevelBack"));
        Assert.True(host.Press("Settings"));
        Assert.Equal((true, false), (Shown("Settings Card"), Shown("Access Card")));
    }

    /// <summary>
    /// With a count of 3, a stored 2 reads back as 2, a stored 3 gives the fallback 1 and a stored
    /// -1 gives the fallback 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 1, 1)]                                      // not offered
    [InlineData(-1, 0, 0)]
    public void A_choice_setting_reads_what_it_does_not_offer_as_its_fallback(int? stored, int fallback, int read)
    {
        var settings = new MemorySettingsStore();
        // A null case skips the write, so the read meets a key that was never set.
        if (stored is { } value) settings.SetInt("choice", value);
        Assert.Equal(read, ChoiceSetting.Read(settings, "choice", count: 3, fallback));
    }

    /// <summary>
    /// The order here is the order of the expected arrays in the restart test, so a button added or
    /// moved changes both.
    /// </summary>
    private static readonly string[] valueButtons = ["SettingVolume", "SettingPace", "SettingQuickMoves", "SettingAutoMove", "SettingTips", "SettingFullScreen"];

    private static string[] Values(HeadlessHost host) => valueButtons.Select(n => Caption(host, n)).ToArray();

    [Fact]
    public void Volume_steps_round_through_off_which_is_the_sound_switch_and_M_follows()
    {
        using var host = Menu(new MemorySettingsStore());
        host.Press("Settings");
        Assert.True(host.Press("SettingVolume"));              // 100% → off
        Assert.True(host.Runtime.Audio.Muted);
        Assert.Equal(("Off", "Sound off"), (Caption(host, "SettingVolume"), Caption(host, "SoundSwitch")));
        // M undoes the mute that the volume button made, and the volume returns to 100% and not to
        // the next step of 25%.
        Assert.True(host.Key("M"));
        host.Step();
        Assert.Equal(("100%", "Sound on"), (Caption(host, "SettingVolume"), Caption(host, "SoundSwitch")));
        host.Press("SettingVolume");
        host.Press("SettingVolume");                           // off → 25%
        Assert.Equal(("25%", 0.25f), (Caption(host, "SettingVolume"), SoundManagerScript.diceAudioSource!.Volume));
    }

    [Fact]
    public void The_full_screen_captions_say_where_a_press_goes()
    {
        using var host = Menu(new MemorySettingsStore());
        host.Press("Settings");
        // The two captions answer different questions: FullScreenSwitch names where a press leads,
        // while SettingFullScreen names the present state. In a window they read "Full screen" and
        // "Off", in full screen "Window" and "On".
        Assert.Equal(("Full screen", "Off"), (Caption(host, "FullScreenSwitch"), Caption(host, "SettingFullScreen")));
        var asked = 0;
        // The press is expected to raise one request and no more; the state itself is set by the
        // test below.
        host.Runtime.Application.FullScreenToggled += () => asked++;
        Assert.True(host.Press("SettingFullScreen"));
        host.Runtime.Application.IsFullScreen = true;          // as the desktop host reports it
        host.Step();
        Assert.Equal((1, "Window", "On"), (asked, Caption(host, "FullScreenSwitch"), Caption(host, "SettingFullScreen")));
    }

    [Fact]
    public void With_less_motion_the_same_seeded_match_ends_the_same_way_and_every_move_is_one_short_step()
    {
        var standard = Play(4, quick: false, auto: false);
        // Quick moves are on as well, yet the expected time below has no QuickFactor in it: the
        // reduced-motion step takes the place of the quick one.
        var still = Play(4, quick: true, auto: false, still: true);
        Assert.Equal(standard.Finishing, still.Finishing);
        Assert.Equal(standard.Moves, still.Moves);
        // Splitting the move list on spaces counts the moves, so 200 moves would have to take 200
        // times StillStep, compared to three decimals.
        Assert.Equal(standard.Moves.Split(' ').Length * (double)GameScript.StillStep, still.Walking, 3);
    }

    [Fact]
    public void With_no_ads_on_the_command_line_the_tips_switch_stays_off()
    {
        var settings = new MemorySettingsStore();
        // The store is empty, and tips start On without the block, so the Off caption comes from
        // blocked and not from a saved choice.
        using var host = Menu(settings, HomewardGame.TipCards(settings, blocked: true));
        host.Press("Settings");
        Assert.Equal("Off (--no-ads)", Caption(host, "SettingTips"));
        Assert.False(host.Press("SettingTips"));
    }

    /// <summary>What a match came to: who finished in which order, and every move made, token by token.</summary>
    private sealed record Outcome(string Finishing, string Moves, int AutoMoves, double Walking);

    /// <summary>
    /// Plays a whole match of persons with the dice scripted from one seed: each press takes the
    /// lowest offered token, except that with auto-move on a lone offer is left to the game.
    /// </summary>
    private static Outcome Play(int players, bool quick, bool auto, bool still = false)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(MoveSettings.QuickMovesKey, quick ? 1 : 0);
        settings.SetInt(MoveSettings.AutoMoveKey, auto ? 1 : 0);
        settings.SetInt(Seeing.ReduceMotionKey, still ? 1 : 0);
        // A static that outlives the host, so it has to be set again before each match scene
        // loads.
        MainMenuScript.howManyPlayers = players;
        using var host = new HeadlessHost(HomewardGame.Definition, seed: 4, settings: settings);
        host.Load(GameScript.MatchScene);
        var game = host.Script<GameScript>();
        // The seed depends on the player count alone, 124 for four players, so two runs with
        // different switches draw the same rolls in the same order. Without that their outcomes
        // could not be compared.
        var dice = new Random(players * 31);
        var buttons = Enumerable.Range(0, 16).Select(t => host.Find(MatchDriver.ButtonName(t))!.GetComponent<Button>()!).ToArray();
        var finished = new List<Colour>();
        // The condition also plays the match: each call makes at most one press or click and
        // returns false, and it returns true once the completed screen is up.
        var done = host.RunUntil(() =>
        {
            // Finishers are noted before the completed screen is looked at, or a colour that
            // finishes as the match ends would be missing from the list.
            foreach (var c in Colours.All)
                if (!finished.Contains(c) && Colours.InPlay(c, players) && FinishedColour(game, c)) finished.Add(c);
            if (game.gameCompletedScreen.ActiveSelf) return true;
            // Nothing is pressed while a token is still walking.
            if (host.Scene.Movements.Count > 0) return false;
            if (game.DiceRollButton.Clickable)
            {
                // Next leaves out its upper bound, so this gives 1 to 6. One roll is scripted for
                // each press.
                host.ScriptRolls(dice.Next(1, 7));
                host.Press("DiceRollButton");
                return false;
            }
            var offered = Enumerable.Range(0, 16).Where(t => buttons[t].Clickable).ToArray();
            // && binds before ||. With tokens 5 and 7 offered, 5 is clicked whatever auto says;
            // with 5 alone, it is clicked only when auto is off.
            if (offered.Length > 1 || offered.Length == 1 && !auto) host.Click(buttons[offered[0]].Centre);
            return false;
        }, 6 * 3600);
        Assert.True(done, "the match never ended");
        // The reduced-motion test splits this text on spaces to count the moves, so a target name
        // containing a space would spoil its sum.
        var moves = string.Join(" ", host.Moves.Select(m => m.Target.Name));
        return new Outcome(string.Join(",", finished), moves, host.Script<AutoMove>().Moves, host.Moves.Sum(m => (double)m.Duration));
    }

    /// <summary>
    /// The last arm takes yellow and any other value, so a colour added later would be judged by
    /// yellow's count.
    /// </summary>
    private static bool FinishedColour(GameScript game, Colour c) => c switch
    {
        Colour.Red => game.totalRedInHouse == 4,
        Colour.Green => game.totalGreenInHouse == 4,
        Colour.Blue => game.totalBlueInHouse == 4,
        _ => game.totalYellowInHouse == 4,
    };

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Quick_moves_and_auto_move_leave_the_same_seeded_match_ending_the_same_way(int players)
    {
        var standard = Play(players, quick: false, auto: false);
        var helped = Play(players, quick: true, auto: true);
        // The match ends with one player still unfinished: four players give three names, and two
        // players give a single name with no comma.
        Assert.Equal(players - 1, standard.Finishing.Split(',').Length);
        Assert.Equal(standard.Finishing, helped.Finishing);
        Assert.Equal(standard.Moves, helped.Moves);
        Assert.Equal(0, standard.AutoMoves);
        Assert.True(helped.AutoMoves > 10, $"only {helped.AutoMoves} moves were made automatically");
        // The same moves are walked in both runs, so the total time must shrink by exactly
        // QuickFactor, to three decimals.
        Assert.Equal(standard.Walking / MoveSettings.QuickFactor, helped.Walking, 3);
    }

    [Fact]
    public void Auto_move_waits_a_visible_pause_and_only_for_a_lone_choice()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(MoveSettings.AutoMoveKey, 1);
        MainMenuScript.howManyPlayers = 2;
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load(GameScript.MatchScene);
        var game = host.Script<GameScript>();
        host.ScriptRolls(6);
        host.Press("DiceRollButton");
        host.Advance(0.8 + 2);                                 // four tokens offered on a 6: left to the player
        Assert.Empty(host.Moves);
        host.Click(game.RedPlayerI_Button.Centre);
        // The clicked token has to arrive before the next roll is pressed.
        host.RunUntil(() => host.Scene.Movements.Count == 0);
        host.ScriptRolls(3);
        host.Press("DiceRollButton");
        // This stops 0.1 short of the end of the pause, and the 0.2 added below goes 0.1 past it,
        // so the move must fall between the two checks.
        host.Advance(0.8 + AutoMove.Pause - 0.1);
        Assert.Single(host.Moves);                             // one token offered, not moved yet
        host.Advance(0.2);
        Assert.Equal(2, host.Moves.Count);
        // Two moves were made but one is counted, because the first came from a click.
        Assert.Equal(1, host.Script<AutoMove>().Moves);
    }

    [Fact]
    public void Auto_move_leaves_computer_seats_to_the_computer()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(MoveSettings.AutoMoveKey, 1);
        settings.SetInt(Seats.SpeedKey, Seats.Instant);
        // Both colours in play are computer seats, so the match must reach its end with no press
        // from the test.
        Seats.Write(settings, Colour.Red, Seat.Normal);
        Seats.Write(settings, Colour.Green, Seat.Easy);
        MainMenuScript.howManyPlayers = 2;
        using var host = new HeadlessHost(HomewardGame.Definition, seed: 2, settings: settings);
        host.Load(GameScript.MatchScene);
        var game = host.Script<GameScript>();
        Assert.True(host.RunUntil(() => game.gameCompletedScreen.ActiveSelf, 6 * 3600));
        Assert.Equal(0, host.Script<AutoMove>().Moves);
        Assert.True(host.Script<ComputerPlayers>().Moves > 20);
    }
}
