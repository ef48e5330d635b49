using System.Globalization;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Records;
using Homeward.Sound;

namespace Homeward.Menus;

/// <summary>
/// The History screen: every finished match kept, newest first, a page of rows at a time (when,
/// how long, the places with who played, the table rules). The chosen one is watched again, its
/// statistics shown in the rows' place, or exported as a file. A match file given on the command
/// line or dropped on the window is watched from here, or refused with one line.
/// </summary>
public sealed class HistoryMenu : Behaviour
{
    /// <summary>How many finished matches are kept: one of <see cref="KeepChoices"/>.</summary>
    public const string KeepKey = "KeepMatches";

    public static readonly System.Collections.Immutable.ImmutableArray<int> KeepChoices = [100, 500, RecordShelf.FinishedKept, 5000];

    public SceneObject screen = null!;
    public Label title = null!;
    public Label note = null!;
    public Label page = null!;
    public Label keep = null!;
    public Label statisticsButton = null!;
    public List<SceneObject> rows = new();

    /// <summary>Four a row, row by row.</summary>
    public List<Label> lines = new();

    /// <summary>The bar at the left of each row, shown on the chosen match.</summary>
    public List<SceneObject> marks = new();

    private IReadOnlyList<HistoryEntry> entries = [];
    private int first;
    private int chosen;
    private bool statistics;
    private string? status;

    private int PerPage => Math.Max(rows.Count, 1);

    /// <summary>The number of finished matches kept by the settings; a value not offered is the default, said once.</summary>
    public static int Kept(ISettingsStore settings, ILog? log = null)
    {
        var kept = settings.GetInt(KeepKey, RecordShelf.FinishedKept);
        if (KeepChoices.Contains(kept)) return kept;
        log?.Write($"Settings: {KeepKey} {kept} is not one of {string.Join(", ", KeepChoices)}; the last {RecordShelf.FinishedKept} finished matches are kept.");
        return RecordShelf.FinishedKept;
    }

    protected override void Start()
    {
        if (MatchKeeping.Of(Runtime).Shelf is { } shelf) shelf.Keep = Kept(Runtime.Settings);
        TakeOpened();
    }

    protected override void Update(double deltaTime) => TakeOpened();

    // A file given from outside is watched at once, or the screen says it is not a match.
    private void TakeOpened()
    {
        if (MatchKeeping.Of(Runtime).TakeOpened() is not { } path) return;
        var shelf = MatchKeeping.Of(Runtime).Shelf;
        if ((shelf != null ? shelf.OpenFile(path) : RecordShelf.OpenFile(path, Runtime.Log)) is { } kept)
        {
            ContinueMenu.StartWatching(Runtime, kept);
            return;
        }
        Open();
        status = Runtime.Texts.Format("history.refused", ("file", Shortened(Path.GetFileName(path))));
        Show();
    }

    /// <summary>Lists the kept matches, from the newest.</summary>
    public void Open()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        entries = MatchKeeping.Of(Runtime).Shelf?.History() ?? [];
        (first, chosen, statistics, status) = (0, 0, false, null);
        screen.SetActive(true);
        Show();
    }

    public void Back()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        if (statistics)
        {
            statistics = false;
            Show();
            return;
        }
        screen.SetActive(false);
    }

    /// <summary>Chooses the row given as "0".."5" on the page shown.</summary>
    public void Choose(string row)
    {
        if (!int.TryParse(row, NumberStyles.None, CultureInfo.InvariantCulture, out var r) || statistics || first + r >= entries.Count) return;
        chosen = first + r;
        Show();
    }

    /// <summary>The page before ("-1") or after ("1").</summary>
    public void Turn(string by)
    {
        if (statistics || entries.Count == 0 || !int.TryParse(by, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var step)) return;
        var pages = (entries.Count + PerPage - 1) / PerPage;
        first = Math.Clamp(first / PerPage + Math.Sign(step), 0, pages - 1) * PerPage;
        chosen = first;
        Show();
    }

    public void Watch()
    {
        if (Chosen is not { } entry || MatchKeeping.Of(Runtime).Shelf is not { } shelf) return;
        if (shelf.Watch(entry) is { } kept)
        {
            ContinueMenu.StartWatching(Runtime, kept);
            return;
        }
        // It no longer reads (the shelf set it aside and said why): the list is read again without it.
        Open();
    }

    public void ToggleStatistics()
    {
        if (Chosen == null) return;
        SoundManagerScript.buttonAudioSource?.Play();
        statistics = !statistics;
        Show();
    }

    public void Export()
    {
        if (Chosen is not { } entry || MatchKeeping.Of(Runtime).Shelf is not { } shelf) return;
        SoundManagerScript.buttonAudioSource?.Play();
        status = shelf.Export(entry) is { } path
            ? Runtime.Texts.Format("history.saved_as", ("file", Path.GetFileName(path)))
            : Runtime.Texts["history.not_saved"];
        Show();
    }

    public void CycleKeep()
    {
        var at = KeepChoices.IndexOf(Kept(Runtime.Settings));
        var next = KeepChoices[(at + 1) % KeepChoices.Length];
        Runtime.Settings.SetInt(KeepKey, next);
        if (MatchKeeping.Of(Runtime).Shelf is { } shelf) shelf.Keep = next;
        SoundManagerScript.buttonAudioSource?.Play();
        Show();
    }

    private HistoryEntry? Chosen => chosen < entries.Count ? entries[chosen] : null;

    private void Show()
    {
        var t = Runtime.Texts;
        var shelf = MatchKeeping.Of(Runtime).Shelf;
        title.Text = t[statistics ? "records.match_statistics" : "menu.history"];
        keep.Text = t.Format("history.keep", ("count", Number(Kept(Runtime.Settings))));
        statisticsButton.Text = t[statistics ? "history.list" : "records.statistics"];
        note.Text = status ?? (shelf != null ? t.Format("history.exports_to", ("folder", Shortened(shelf.ExportFolder()))) : "");
        var pages = Math.Max(1, (entries.Count + PerPage - 1) / PerPage);
        page.Text = entries.Count == 0 ? t["history.none"]
            : t.Format("history.page", ("page", Number(first / PerPage + 1)), ("pages", Number(pages)), ("count", Number(entries.Count)));
        var now = MatchKeeping.Of(Runtime).Time.GetLocalNow().DateTime;
        for (var r = 0; r < rows.Count; r++)
        {
            string[]? text = statistics ? Chosen is { } e && r < e.Statistics.Length ? ColourLines(e, e.Statistics[r], t) : null
                : first + r < entries.Count ? MatchLines(entries[first + r], now, t) : null;
            if (rows[r].ActiveSelf != (text != null)) rows[r].SetActive(text != null);
            var marked = !statistics && first + r == chosen;
            if (r < marks.Count && marks[r].ActiveSelf != marked) marks[r].SetActive(marked);
            for (var l = 0; l < 4 && r * 4 + l < lines.Count; l++) lines[r * 4 + l].Text = text?[l] ?? "";
        }
    }

    /// <summary>A match's row: when and how long, the places with who played them, and the table rules.</summary>
    public static string[] MatchLines(HistoryEntry e, DateTime nowLocal, Catalogue t)
    {
        var when = KeptMatchSummary.When(e.Started.ToLocalTime().DateTime, nowLocal, t);
        var length = e.Length is { } span ? t.Format("history.minutes", ("minutes", Number(Math.Max(1, (int)Math.Round(span.TotalMinutes)))))
            : t.Format("history.rolls", ("count", Number(e.Statistics.Sum(s => s.Rolls))));
        var head = string.Join(" · ", e.Online ? [when, length, t["history.online"]] : (string[])[when, length]);
        // Two places a line, so that four long names still fit.
        string Places(int from) => string.Join(" · ", e.Places.Skip(from).Take(2).Select(c => $"{t[$"match.place.{e.PlaceOf(c)}"]} {Who(e, c, t)}"));
        return [head, Places(0), Places(2), TableRuleTexts.Kept(e.Rules, t) ?? t["rules.standard"]];
    }

    /// <summary>One colour's statistics, as the statistics page counts them.</summary>
    public static string[] ColourLines(HistoryEntry e, ColourStatistics s, Catalogue t)
    {
        var place = e.PlaceOf(s.Colour);
        var head = $"{t[TurnView.ColourKey(s.Colour) + ".caps"]} · {Who(e, s.Colour, t)}" + (place > 0 ? $" · {t[$"match.place.{place}"]}" : "");
        return
        [
            head,
            t.Format("history.dice", ("rolls", Number(s.Rolls)), ("sixes", Number(s.Sixes)), ("passes", Number(s.Passes))),
            t.Format("history.captures", ("made", Number(s.CapturesMade)), ("suffered", Number(s.CapturesSuffered))),
            $"{t["records.faces_rolled"]}: {string.Join(" · ", s.Faces.Select(Number))}",
        ];
    }

    /// <summary>A person's name, or their colour when they gave none; the computer by its colour and strength.</summary>
    public static string Who(HistoryEntry e, Colour c, Catalogue t) =>
        e.NameOf(c) is { } name ? Cut(name, 14)
        : e.Seats[(int)c] == Seat.Person ? t[TurnView.ColourKey(c)]
        : t.Format("history.by_computer", ("colour", t[TurnView.ColourKey(c)]), ("level", t["seat." + Seats.Name(e.Seats[(int)c])]));

    // A name cut to so many characters (as a reader counts them), with an ellipsis where it was cut.
    private static string Cut(string name, int length)
    {
        var info = new StringInfo(name);
        return info.LengthInTextElements <= length ? name : info.SubstringByTextElements(0, length - 1) + "…";
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    // The home folder as "~", and a long path cut in its middle, so the line stays one line.
    public static string Shortened(string folder)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && folder.StartsWith(home, StringComparison.Ordinal)) folder = "~" + folder[home.Length..];
        return folder.Length <= 40 ? folder : folder[..12] + "…" + folder[^27..];
    }
}
