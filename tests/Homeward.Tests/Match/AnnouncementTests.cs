/*
 * Plays matches through a headless host and compares what the announcer says, logs and captions
 * with sentences these tests work out for themselves. For a whole match, PlayOut presses the dice
 * and tokens while the game's Played event fills a list; Expected turns that list into utterances,
 * which must equal the voice, the log file and the announcer's own list, line for line. The
 * shorter tests script a few rolls to cover the setting, a resumed match, an unwritable log and
 * the board caption. Listeners have to be attached before the first roll, or the two sides would
 * start at different events.
 */
using System.Globalization;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Match.Rulebook;
using Homeward.Menus;
using Homeward.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>
/// The match told in words: spoken through the voice and written to the accessible log when the
/// player turned announcements on, nothing when not; and the caption by the board for what a
/// sound alone would say.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AnnouncementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and no log lines
    /// carry over from another case.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("homeward-announce-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the match, so the folder goes last.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The "voice" subfolder is not created here: writing the first line has to create it, and the
    /// test with announcements off checks that it stays absent.
    /// </summary>
    private string LogPath => Path.Combine(folder, "voice", AnnouncementLog.FileName);

    private static MemorySettingsStore Spoken(TableRule flags = TableRule.None)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(Announcements.Key, Announcements.Spoken);
        new TableRules(flags).Write(settings);
        return settings;
    }

    /// <summary>What each event should say, per language, written out here rather than read from the catalogues.</summary>
    private sealed record Words(string[] Colours, string[] Places, string Roll, string Pass, string ThirdSix, string Out, string Move,
        string Home, string Capture, string Finish, string Turn, string Again, string Over);

    /// <summary>
    /// In the templates {0} is the acting colour's name, and {1} and {2} are the token, square,
    /// place, dice value or captured colour. Colours is indexed by the Colour value itself, so its
    /// order must follow the enum's numbers, not the seating round the board.
    /// </summary>
    private static readonly Dictionary<string, Words> words = new()
    {
        ["en"] = new(["Red", "Green", "Blue", "Yellow"], ["1st", "2nd", "3rd", "4th"], "{0} rolls {1}.", "No move: {0} passes.",
            "Third six: {0} loses the turn.", "{0} brings token {1} out.", "{0} moves token {1} to square {2}.", "{0} brings token {1} home.",
            "{0} sends {1} home.", "{0} finishes {1}.", "{0}'s turn.", "{0} rolls again.", "Game over"),
        ["de"] = new(["Rot", "Grün", "Blau", "Gelb"], ["1.", "2.", "3.", "4."], "{0} würfelt eine {1}.", "Kein Zug: {0} setzt aus.",
            "Dritte Sechs: {0} verliert den Zug.", "{0} bringt Figur {1} ins Spiel.", "{0} zieht Figur {1} auf Feld {2}.", "{0} bringt Figur {1} ins Ziel.",
            "{0} schickt {1} nach Hause.", "{0} kommt als {1} ins Ziel.", "{0} ist am Zug.", "{0} würfelt noch einmal.", "Spiel vorbei"),
    };

    /// <summary>The utterances the events call for: one per roll or choice, its sentences in the events' order.</summary>
    private static List<string> Expected(IReadOnlyList<PlayEvent> events, Words w, BoardGeometry board)
    {
        string F(string template, params object[] values) => string.Format(CultureInfo.InvariantCulture, template, values);
        string Name(Colour c) => w.Colours[(int)c];
        var said = new List<string>();
        var sentences = new List<string>();
        // roller is the colour of the latest roll and decides whether a run of sixes goes on;
        // actor is the colour that last rolled or moved, needed because Captured and TurnTo do not
        // name it.
        Colour? roller = null, actor = null;
        var sixes = 0;
        var lost = false;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e)
            {
                case Rolled r:
                    // Read before the next statement overwrites roller and sixes. Three sixes by
                    // red give before = 0, 1, 2, so lost is set on the third; a 4 in between, or a
                    // roll by another colour, starts the count again.
                    var before = roller == r.Colour ? sixes : 0;
                    (roller, actor, sixes, lost) = (r.Colour, r.Colour, r.Value == 6 ? before + 1 : 0, r.Value == 6 && before >= 2);
                    sentences.Add(F(w.Roll, Name(r.Colour), r.Value));
                    break;
                // Both kinds of pass arrive as the same event, so only the flag left by the roll
                // just before tells a lost third six from a roll with no move.
                case Passed p:
                    sentences.Add(F(lost ? w.ThirdSix : w.Pass, Name(p.Colour)));
                    break;
                case Moved m:
                    var c = Colours.Of(m.Token);
                    actor = c;
                    // Step 0 is the yard, so leaving it is tested first; a ToStep equal to the
                    // path length is the house, and any other is named by its step number. Tokens
                    // are numbered within their colour: token 6 is green's, 6 % 4 + 1 = 3.
                    sentences.Add(m.FromStep == 0 ? F(w.Out, Name(c), m.Token % 4 + 1)
                        : m.ToStep == board.PathLength(c) ? F(w.Home, Name(c), m.Token % 4 + 1)
                        : F(w.Move, Name(c), m.Token % 4 + 1, m.ToStep));
                    break;
                case Captured k:
                    // The event holds the captured token only; the capturer is the actor set by
                    // the Moved event before it, so a capture with no roll or move ahead of it
                    // would throw here.
                    sentences.Add(F(w.Capture, Name(actor!.Value), Name(Colours.Of(k.Token))));
                    break;
                case Finished f:
                    sentences.Add(F(w.Finish, Name(f.Colour), w.Places[f.Place - 1]));
                    break;
                case TurnTo t:
                    // After a choice, the one who moved rolls again; after a pass, the turn goes on.
                    sentences.Add(F(events[i - 1] is Passed || actor != t.Colour ? w.Turn : w.Again, Name(t.Colour)));
                    break;
                case Over:
                    sentences.Add(w.Over);
                    break;
            }
            // Offered, TurnTo and Over close an utterance. Red's 6 gives "Red rolls 6." at
            // Offered, then "Red brings token 1 out. Red rolls again." at TurnTo; a 3 with no move
            // has no Offered, so roll, pass and next turn are joined in one.
            if (e is not (Offered or TurnTo or Over)) continue;
            if (sentences.Count > 0) said.Add(string.Join(" ", sentences));
            sentences.Clear();
        }
        return said;
    }

    /// <summary>Plays the match to its end with presses, picking among the offers by <paramref name="seed"/>.</summary>
    private static void PlayOut(MatchDriver match, int players, int seed)
    {
        var g = match.Game;
        var picks = new Random(seed);
        var buttons = Enumerable.Range(0, 16).Where(t => Colours.InPlay(Colours.Of(t), players)).Select(match.Button).ToArray();
        // Each call of the condition presses one thing at most and then lets the host go on.
        // Nothing is pressed while a token is moving or no colour has the turn; the die comes
        // first, and a token is picked only when the die is not clickable.
        Assert.True(match.Host.RunUntil(() =>
        {
            if (g.gameCompletedScreen.ActiveSelf) return true;
            if (match.Host.Scene.Movements.Count > 0 || g.playerTurn == Colours.None) return false;
            if (g.DiceRollButton.Clickable) match.Host.Press("DiceRollButton");
            else if (buttons.Where(b => b.Clickable).ToArray() is { Length: > 0 } offered) match.Host.Click(offered[picks.Next(offered.Length)].Centre);
            return false;
        }, maxSeconds: 6 * 3600), "the match never ended");
    }

    [Theory]
    [InlineData(4, 21, "en")]
    [InlineData(3, 23, "de")]
    public void Every_roll_move_capture_turn_and_finish_of_a_whole_match_is_spoken_and_written_in_order(int players, int seed, string language)
    {
        var voice = new RecordingVoice();
        var log = new AnnouncementLog { Path = LogPath };
        using var match = new MatchDriver(players, seed, Spoken(TableRule.ThreeSixes), voice, [log], language);
        var fed = new List<PlayEvent>();
        // Attached before any press, so fed holds the events that the announcer is told of during
        // play.
        match.Game.Played += fed.Add;

        PlayOut(match, players, seed);

        // The match had every kind of event to tell (and, with three sixes losing the turn, most likely that too).
        foreach (var kind in new[] { typeof(Rolled), typeof(Moved), typeof(Captured), typeof(Passed), typeof(TurnTo), typeof(Finished), typeof(Over) })
            Assert.Contains(fed, e => e.GetType() == kind);
        var expected = Expected(fed, words[language], BoardGeometry.Standard);
        Assert.Equal(expected, voice.Said.Select(s => s.Text));
        Assert.All(voice.Said, s => Assert.Equal(language, s.Language));
        // Read while the match is still open, so each line must reach the file as it is told, not
        // when the match is disposed.
        Assert.Equal(expected, File.ReadAllLines(LogPath));
        Assert.Equal(expected, match.Host.Script<Announcer>().Told);
    }

    [Fact]
    public void Announcements_are_off_by_default_and_then_nothing_is_spoken_or_written()
    {
        var voice = new RecordingVoice();
        using var match = new MatchDriver(2, 1, new MemorySettingsStore(), voice, [new AnnouncementLog { Path = LogPath }]);
        // A token brought out, a second roll and a move to choose would each be told if
        // announcements were on.
        match.Roll(6);
        match.Move(0);
        match.Roll(3);

        Assert.Empty(voice.Said);
        Assert.False(File.Exists(LogPath));
        Assert.False(Directory.Exists(Path.GetDirectoryName(LogPath)));
    }

    [Fact]
    public void The_row_on_the_accessibility_card_turns_them_on_for_the_next_match()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(Announcements.Key, 7); // not a value the row offers: off
        var voice = new RecordingVoice();
        // A static that the match scene takes its player count from; with two players the turn
        // passes from red straight to green, as the last assertion expects.
        MainMenuScript.howManyPlayers = 2;
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings, voice: voice);
        host.Load("Main Menu");
        host.Press("Settings");
        host.Press("Access");
        Assert.Equal("Off", host.Find("Announcements")!.GetComponent<Label>()!.Text);
        Assert.True(host.Press("Announcements"));
        Assert.Equal("Spoken", host.Find("Announcements")!.GetComponent<Label>()!.Text);
        Assert.True(Announcements.On(settings));

        host.Load(GameScript.MatchScene);
        host.Step();
        host.ScriptRolls(3);
        Assert.True(host.Press("DiceRollButton"));
        host.Advance(1);
        // All of red's tokens are in the yard, so the 3 offers nothing and the roll, the pass and
        // the new turn come as one utterance.
        Assert.Equal([("Red rolls 3. No move: Red passes. Green's turn.", "en")], voice.Said);
    }

    [Fact]
    public void A_kept_match_brought_back_is_not_told_again_only_what_is_played_after()
    {
        MatchRecord kept;
        using (var first = new MatchDriver(2, 5, Spoken()))
        {
            first.Roll(6);
            first.Move(0);
            first.Roll(4);
            first.Move(0);
            // This is green's roll: red's 4 took its token from step 1 to 5 and handed the turn
            // on. Green has nothing out, so it passes and the resumed match stands at red's roll.
            first.Roll(2);
            kept = first.Host.Script<MatchKeeper>().Record;
        }
        var voice = new RecordingVoice();
        var keeping = new MatchKeeping { Pending = new KeptMatch("", kept, false, default) };
        using var again = new MatchDriver(2, 5, Spoken(), voice, [keeping, new AnnouncementLog { Path = LogPath }]);
        var keeper = again.Host.Script<MatchKeeper>();
        Assert.True(again.Host.RunUntil(() => !keeper.Replaying, 600));
        // One more second after the replay, so that anything told late would still be caught by
        // the silence check.
        again.Host.Advance(1);
        Assert.Equal(5, keeper.Record.Events.Length);
        Assert.Empty(voice.Said);

        again.Roll(3);
        // Red's token on step 5 can move 3, so the utterance ends at the offer with the roll
        // alone.
        Assert.Equal(["Red rolls 3."], voice.Said.Select(s => s.Text));
        Assert.Equal(["Red rolls 3."], File.ReadAllLines(LogPath));
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_said_once_and_the_voice_goes_on()
    {
        var voice = new RecordingVoice();
        // A folder where the file should be.
        Directory.CreateDirectory(LogPath);
        using var match = new MatchDriver(2, 1, Spoken(), voice, [new AnnouncementLog { Path = LogPath }]);
        match.Roll(3);
        match.Roll(3);

        // Red's pass and green's pass make two utterances, and so two lines for the log, yet its
        // failure is reported once.
        Assert.Equal(2, voice.Said.Count);
        Assert.Single(match.Host.Log, l => l.StartsWith($"Announcements are written to {LogPath}", StringComparison.Ordinal));
        Assert.Single(match.Host.Log, l => l.StartsWith($"The announcement log {LogPath} cannot be written", StringComparison.Ordinal));
    }

    private static Label Caption(MatchDriver match) => match.Host.Find("Match Caption")!.GetComponent<Label>()!;

    // Red's path index 20 is blue's 7; red III walks onto it with a 3.
    private static void Capture(MatchDriver match)
    {
        // Path indexes start at 0 and steps at 1, hence the + 1: index 7 is blue's step 8. Red III
        // goes from step 18 to 21, which is index 20, the same square.
        match.Place(8, match.Path(Colour.Blue).IndexOf(match.Path(Colour.Red)[20]) + 1);
        match.Place(2, 18);
        match.Roll(3);
        match.Move(2);
    }

    // Red's three tokens home, the last two short of it.
    private static void Finish(MatchDriver match)
    {
        var n = match.Path(Colour.Red).Count;
        for (var t = 1; t < 4; t++) match.Place(t, n);
        // The count of tokens in the house is set beside the placing, so that token 0's arrival
        // from n - 2 with a 2 makes the fourth.
        match.SetInHouse(Colour.Red, 3);
        match.Place(0, n - 2);
        match.Roll(2);
        match.Move(0);
    }

    private static void NoMove(MatchDriver match) => match.Roll(3);

    /// <summary>
    /// The first two sixes must be played to keep the die with red: out to step 1, then on to step
    /// 7. The third offers no token, so no move follows it.
    /// </summary>
    private static void ThirdSix(MatchDriver match)
    {
        match.Roll(6);
        match.Move(0);
        match.Roll(6);
        match.Move(0);
        match.Roll(6);
    }

    /// <summary>
    /// The first value is the name of one of the static methods above, which the test finds by
    /// reflection; each must take just the MatchDriver. The third-six text also shows the even
    /// break: lines of 14 and 15 letters.
    /// </summary>
    public static TheoryData<string, string, Colour> Moments => new()
    {
        { nameof(Capture), "Red sends Blue home.", Colour.Red },
        // The finish says more than the token home that made it.
        { nameof(Finish), "Red finishes 1st.", Colour.Red },
        { nameof(NoMove), "No move: Red passes.", Colour.Red },
        { nameof(ThirdSix), "Third six: Red\nloses the turn.", Colour.Red },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_capture_a_finish_and_a_roll_that_moves_nothing_are_captioned_by_the_board_for_a_moment(string moment, string caption, Colour colour)
    {
        // Captions need no announcements: they are on for everyone.
        var settings = new MemorySettingsStore();
        new TableRules(TableRule.ThreeSixes).Write(settings);
        using var match = new MatchDriver(4, 1, settings);
        Assert.Equal("", Caption(match).Text);
        typeof(AnnouncementTests).GetMethod(moment, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, [match]);

        Assert.Equal(caption, Caption(match).Text);
        Assert.Equal(TintOf(colour), Caption(match).Color);
        // It goes by itself, the match at rest: nothing but the clock takes it down.
        match.Host.Advance(Announcer.CaptionSeconds);
        Assert.Equal("", Caption(match).Text);
    }

    [Fact]
    public void A_move_that_a_sound_does_not_mark_leaves_the_caption_empty()
    {
        using var match = new MatchDriver(4);
        // The token comes out and then walks to step 5 with no capture, finish or pass, so neither
        // move has a caption.
        match.Roll(6);
        match.Move(0);
        match.Roll(4);
        match.Move(0);
        Assert.Equal("", Caption(match).Text);
    }

    /// <summary>
    /// The number is the most letters a line may hold, and a line of exactly that length fits:
    /// "Dritte Sechs:" and "Gelb verliert" are 13 each. A single word over the limit is kept whole
    /// on its own line.
    /// </summary>
    [Theory]
    [InlineData("Red sends Blue home.", 24, "Red sends Blue home.")]
    [InlineData("Amarelo manda Azul de volta para a base.", 24, "Amarelo manda Azul de\nvolta para a base.")]
    [InlineData("Dritte Sechs: Gelb verliert den Zug.", 13, "Dritte Sechs:\nGelb verliert\nden Zug.")]
    [InlineData("Unbreakablewordlongerthanaline here", 10, "Unbreakablewordlongerthanaline\nhere")]
    public void A_caption_breaks_into_even_lines_between_words(string text, int letters, string lines) =>
        Assert.Equal(lines, Announcer.Wrap(text, letters));

    /// <summary>
    /// Expected tints are written out here, so a change of caption colour in the game has to be
    /// matched by hand; yellow is the default arm.
    /// </summary>
    private static Rgba TintOf(Colour c) => c switch
    {
        Colour.Red => new(0xEF, 0x6C, 0x6A),
        Colour.Green => new(0x6C, 0xC0, 0x70),
        Colour.Blue => new(0x64, 0xB5, 0xF6),
        _ => new(0xFF, 0xE0, 0x66),
    };
}
