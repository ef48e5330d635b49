using System.Globalization;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match.Computer;
using Homeward.Match.Rulebook;
using Homeward.Menus;

namespace Homeward.Match;

/// <summary>
/// The match in words, one text per event of the rulebook: what is spoken and written for a
/// player who follows the match by ear or with a screen reader, and what the caption by the board
/// shows for the moments a sound marks. It follows the events in order (a third six is told from
/// the sixes it has seen), in the catalogue's language.
/// </summary>
public sealed class Announcements
{
    /// <summary>The kept choice: 0 off (the default), 1 spoken.</summary>
    public const string Key = "Announcements";

    /// <summary>The row's values, in order.</summary>
    public const int Off = 0, Spoken = 1;

    /// <summary>Whether the player turned announcements on.</summary>
    public static bool On(ISettingsStore settings) => ChoiceSetting.Read(settings, Key, 2, Off) == Spoken;

    private readonly Catalogue texts;
    private readonly BoardGeometry geometry;
    private readonly TableRules rules;
    private Colour? roller;
    private int sixes;
    // The roll being told loses the turn (a third six, where that rule is on).
    private bool lostTurn;
    private Colour? mover;

    public Announcements(Catalogue texts, BoardGeometry geometry, TableRules rules)
    {
        this.texts = texts;
        this.geometry = geometry;
        this.rules = rules;
    }

    /// <summary>
    /// The words for <paramref name="e"/>, or null for an event that needs none (an offer: the turn
    /// banner asks for the pick); <paramref name="shown"/> when the caption shows them too.
    /// </summary>
    public string? Word(PlayEvent e, out bool shown)
    {
        shown = false;
        switch (e)
        {
            case Rolled r:
                var before = roller == r.Colour ? sixes : 0;
                roller = r.Colour;
                sixes = r.Value == 6 ? before + 1 : 0;
                lostTurn = rules.LosesTurn(r.Value, before);
                return Say("announce.roll", r.Colour, ("roll", Number(r.Value)));
            case Passed p:
                shown = true;
                return Say(lostTurn ? "announce.third_six" : "announce.pass", p.Colour);
            case Moved m:
                var c = Colours.Of(m.Token);
                mover = c;
                var token = ("token", Number(m.Token % 4 + 1));
                if (m.FromStep == 0) return Say("announce.leaves_yard", c, token);
                if (m.ToStep == geometry.PathLength(c))
                {
                    shown = true;
                    return Say("announce.home", c, token);
                }
                return Say("announce.move", c, token, ("square", Number(m.ToStep)));
            case Captured k:
                shown = true;
                var taker = mover ?? roller ?? Colours.Of(k.Token);
                return Say("announce.capture", taker, ("other", Name(Colours.Of(k.Token))));
            case Finished f:
                shown = true;
                return Say("announce.finish", f.Colour, ("place", texts[$"match.place.{Math.Clamp(f.Place, 1, 4)}"]));
            case TurnTo t:
                var again = mover == t.Colour || (mover == null && roller == t.Colour);
                mover = null;
                if (roller != t.Colour) sixes = 0;
                return Say(again ? "announce.again" : "announce.turn", t.Colour);
            case Over:
                return texts["match.game_over"];
            default:
                return null;
        }
    }

    private string Say(string key, Colour c, params ReadOnlySpan<(string Name, string Value)> more)
    {
        Span<(string, string)> all = new (string, string)[more.Length + 1];
        all[0] = ("colour", Name(c));
        more.CopyTo(all[1..]);
        return texts.Format(key, all);
    }

    private string Name(Colour c) => texts[TurnView.ColourKey(c)];

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The accessible log: every announcement of this runtime's matches, one line each, appended and
/// flushed, in a plain text file a screen reader can follow. Nothing is written unless the player
/// turned announcements on (the lines may hold names); no path, nothing written (tests, simulations).
/// </summary>
public sealed class AnnouncementLog
{
    private bool failed;
    private bool said;

    /// <summary>This runtime's.</summary>
    public static AnnouncementLog Of(Runtime runtime) => runtime.App(static _ => new AnnouncementLog());

    /// <summary>The file, or null to write none.</summary>
    public string? Path { get; set; }

    /// <summary>The file's name beside the player's matches.</summary>
    public const string FileName = "announcements.txt";

    /// <summary>Says once in <paramref name="log"/> where the announcements go: at start when they are on, or with the first line written.</summary>
    public void SayWhere(ILog log)
    {
        if (Path is not { } path || said) return;
        said = true;
        log.Write($"Announcements are written to {path}");
    }

    /// <summary>Appends <paramref name="line"/>; a file that cannot be written is said once in <paramref name="log"/> and left alone.</summary>
    public void Write(string line, ILog log)
    {
        if (Path is not { } path || failed) return;
        SayWhere(log);
        try
        {
            if (System.IO.Path.GetDirectoryName(path) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            // Opened, written and closed each time: every line is on disk for the reader at once.
            File.AppendAllText(path, line.ReplaceLineEndings(" ") + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            failed = true;
            log.Write($"The announcement log {path} cannot be written ({e.Message}): announcements are no longer written there.");
        }
    }
}
