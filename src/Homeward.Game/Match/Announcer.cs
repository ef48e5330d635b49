using System.Text;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Match.Rulebook;

namespace Homeward.Match;

/// <summary>
/// Tells the match as it is played. The caption by the board shows, for a few seconds, what a
/// sound alone would say (a capture, a token home, a colour's finish, a roll that moves nothing);
/// with announcements on, every roll, move, capture, turn and finish is also spoken and written
/// to the accessible log, one utterance per roll or choice. A kept match being brought back, or
/// a watched one seeking, tells nothing: only what is played before the player's eyes.
/// </summary>
public sealed class Announcer : Behaviour
{
    /// <summary>How long the caption stays.</summary>
    public const double CaptionSeconds = 3;

    /// <summary>The caption's lines, in letters: two lines fill the gap between the left panels; the tall canvas's gap is narrower and taller.</summary>
    public const int WideLine = 24, TallLine = 13;

    public GameScript game = null!;
    public Label caption = null!;
    public Records.MatchKeeper? keeper;

    private static readonly Rgba[] tints = [new(0xEF, 0x6C, 0x6A), new(0x6C, 0xC0, 0x70), new(0x64, 0xB5, 0xF6), new(0xFF, 0xE0, 0x66)];

    private Announcements? words;
    private bool speaking;
    private readonly List<string> spoken = new();
    // The caption of this roll or choice: what matters most of what it did, and in whose colour.
    private string? shown;
    private int shownRank;
    private Colour? shownColour;
    // Who acts in this roll or choice.
    private Colour? actor;
    private string? showing;
    private bool tall;
    private double hideAt = double.PositiveInfinity;
    private readonly List<string> told = new();

    /// <summary>Every utterance of this match so far, in order, as spoken and written.</summary>
    public IReadOnlyList<string> Told => told;

    protected override void Start()
    {
        speaking = Announcements.On(Runtime.Settings);
        tall = Owner.Scene!.InPortrait;
        caption.Text = "";
        game.Played += Hear;
    }

    protected override void Update(double deltaTime)
    {
        if (showing != null && Owner.Scene!.InPortrait != tall)
        {
            tall = !tall;
            caption.Text = Wrap(showing, tall ? TallLine : WideLine);
        }
        if (Runtime.Clock.Time < hideAt) return;
        hideAt = double.PositiveInfinity;
        showing = null;
        caption.Text = "";
    }

    private bool Quiet => keeper is { Replaying: true } or { Seeking: true };

    private void Hear(PlayEvent e)
    {
        // Made once the rulebook's board is known; it follows the match's sixes from there.
        words ??= new Announcements(Runtime.Texts, game.Rulebook.Position.Geometry, game.Rules);
        if (e is Rolled r) actor = r.Colour;
        else if (e is Moved m) actor = Colours.Of(m.Token);
        var text = words.Word(e, out var show);
        if (text != null && !Quiet)
        {
            if (speaking) spoken.Add(text);
            // A finish says more than the token home that made it; a capture more than a pass.
            var rank = e switch { Finished => 3, Captured => 2, _ => 1 };
            if (show && rank >= shownRank)
            {
                (shown, shownRank) = (text, rank);
                shownColour = e is Finished f ? f.Colour : actor;
            }
        }
        // A roll ends in an offer or a pass's turn, a choice in the next turn or the end.
        if (e is Offered or TurnTo or Over) Close();
    }

    private void Close()
    {
        if (shown != null)
        {
            showing = shown;
            caption.Text = Wrap(shown, tall ? TallLine : WideLine);
            caption.Color = shownColour is { } c ? tints[(int)c] : Rgba.White;
            hideAt = Runtime.Clock.Time + CaptionSeconds;
            WakeIn(CaptionSeconds);
        }
        (shown, shownRank, shownColour) = (null, 0, null);
        if (spoken.Count == 0) return;
        var line = string.Join(" ", spoken);
        spoken.Clear();
        told.Add(line);
        Runtime.Voice.Say(line, Runtime.Texts.Language);
        AnnouncementLog.Of(Runtime).Write(line, Runtime.Log);
    }

    /// <summary>
    /// <paramref name="text"/> in as few lines of at most about <paramref name="letters"/> as it
    /// needs, broken between words where the lines come out most even.
    /// </summary>
    public static string Wrap(string text, int letters)
    {
        var count = Math.Max(1, (text.Length + letters - 1) / letters);
        var even = (text.Length + count - 1) / count;
        var lines = new StringBuilder(text.Length + 4);
        var line = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var longer = line + 1 + word.Length;
            // Break where the line would end further past the even length than it stops short of it.
            if (line > 0 && (longer > letters || longer - even > even - line))
            {
                lines.Append('\n');
                line = 0;
            }
            else if (line > 0)
            {
                lines.Append(' ');
                line++;
            }
            lines.Append(word);
            line += word.Length;
        }
        return lines.ToString();
    }
}
