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
/// The Players screen: per name, over every finished match kept, the matches and places, how
/// often it won a match a computer of each strength sat in, and its dice and captures, counted
/// from the history (see <see cref="PlayerRecords"/>). A page of names at a time, the most
/// matches first; History is a press away.
/// </summary>
public sealed class PlayersMenu : Behaviour
{
    public SceneObject screen = null!;
    public Label note = null!;
    public Label page = null!;
    public List<SceneObject> rows = new();

    /// <summary>Four a row, row by row.</summary>
    public List<Label> lines = new();

    private IReadOnlyList<PlayerRecord> players = [];
    private int matches;
    private int first;

    private int PerPage => Math.Max(rows.Count, 1);

    public void Open()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        var kept = MatchKeeping.Of(Runtime).Shelf?.History() ?? [];
        matches = kept.Count;
        players = PlayerRecords.Of(kept);
        first = 0;
        screen.SetActive(true);
        Show();
    }

    public void OpenHistory() => Owner.Scene?.FindComponent<HistoryMenu>()?.Open();

    /// <summary>The page before ("-1") or after ("1").</summary>
    public void Turn(string by)
    {
        if (players.Count == 0 || !int.TryParse(by, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var step)) return;
        var pages = (players.Count + PerPage - 1) / PerPage;
        first = Math.Clamp(first / PerPage + Math.Sign(step), 0, pages - 1) * PerPage;
        Show();
    }

    private void Show()
    {
        var t = Runtime.Texts;
        note.Text = players.Count == 0 ? t["players.none"] : t.Format("players.over", ("count", Number(matches)));
        var pages = Math.Max(1, (players.Count + PerPage - 1) / PerPage);
        page.Text = t.Format("players.page", ("page", Number(first / PerPage + 1)), ("pages", Number(pages)));
        for (var r = 0; r < rows.Count; r++)
        {
            var text = first + r < players.Count ? Lines(players[first + r], t) : null;
            if (rows[r].ActiveSelf != (text != null)) rows[r].SetActive(text != null);
            for (var l = 0; l < 4 && r * 4 + l < lines.Count; l++) lines[r * 4 + l].Text = text?[l] ?? "";
        }
    }

    /// <summary>A name's row: name and matches, places, wins against the computer, dice and captures.</summary>
    public static string[] Lines(PlayerRecord p, Catalogue t)
    {
        var places = string.Join(" · ", p.Places.Select((n, i) => $"{t[$"match.place.{i + 1}"]} {Number(n)}"));
        var rates = string.Join(" · ", ((Seat[])[Seat.Easy, Seat.Normal, Seat.Hard]).Select(s =>
            t.Format("players.rate", ("level", t["seat." + Seats.Name(s)]),
                ("percent", p.WinRate(s) is { } rate ? Number((int)Math.Round(rate * 100)) + "%" : "–"))));
        return
        [
            $"{p.Name} · {t.Format("players.matches", ("count", Number(p.Matches)))}",
            t.Format("players.places", ("places", places)),
            t.Format("players.won_against", ("rates", rates)),
            t.Format("players.figures", ("rolls", Number(p.Rolls)), ("sixes", Number(p.Sixes)), ("made", Number(p.CapturesMade)), ("suffered", Number(p.CapturesSuffered))),
        ];
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
