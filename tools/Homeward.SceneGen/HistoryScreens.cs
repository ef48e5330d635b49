using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>
/// The Players and History screens of the main menu: dialogs over it, so that both fit the
/// landscape and the portrait canvas alike. Each is a page of rows the script writes (three
/// lines a row), a line under them that says which page, and buttons along the foot. Left and
/// Right turn the page, Up and Down choose a match, Escape goes back.
/// </summary>
internal static class HistoryScreens
{
    public const string PlayersScreen = "playersScreen";
    public const string HistoryScreen = "historyScreen";
    public const string PlayersScript = "Players Menu";
    public const string HistoryScript = "History Menu";

    /// <summary>The rows a page shows: matches of three lines each, players of four.</summary>
    public const int Rows = 6;
    public const int PlayerRows = 5;

    private static readonly Vector2 size = new(700, 620);
    private static float Top => Parts.CanvasCentre.Y - size.Y / 2;
    private static float Left => Parts.CanvasCentre.X - size.X / 2 + 30;
    private static readonly Vector2 row = new(640, 66);
    private const float RowStep = 70;
    private static float RowY(int i) => Top + 130 + RowStep * i;

    public static IEnumerable<Node> Scripts()
    {
        yield return new Node(PlayersScript).Script("PlayersMenu", new JsonObject()
            .Add("screen", PlayersScreen).Add("note", "Players Note").Add("page", "Players Page")
            .Add("rows", Json.Texts(Enumerable.Range(1, PlayerRows).Select(i => $"Players Row {i}")))
            .Add("lines", Json.Texts(Enumerable.Range(1, PlayerRows).SelectMany(i => Enumerable.Range(1, 4).Select(l => $"Players Row {i} Line {l}")))));
        yield return new Node(HistoryScript).Script("HistoryMenu", new JsonObject()
            .Add("screen", HistoryScreen).Add("title", "History Title").Add("note", "History Note").Add("page", "History Page")
            .Add("keep", "History Keep").Add("statisticsButton", "History Statistics")
            .Add("rows", Json.Texts(Enumerable.Range(1, Rows).Select(i => $"History Row {i}")))
            .Add("lines", Json.Texts(Enumerable.Range(1, Rows).SelectMany(i => Enumerable.Range(1, 3).Select(l => $"History Row {i} Line {l}"))))
            .Add("chosenFill", Palette.ButtonDarkEdge).Add("otherFill", Palette.ButtonDark));
    }

    private static Press Calls(Press p, string script, string call, string? argument = null) => p.Calls(script, call, argument);

    private static Node Panel(string screen, string name, string titleKey) => Parts.Dialog(screen, Palette.DimDeep).Add(
        new Node($"{name} Panel").Position(Parts.CanvasCentre).Shows(Visual.Rect(size.X, size.Y, Palette.Panel, 0.05).Outlined(Palette.PanelEdge, 2).Shadowed()),
        new Node($"{name} Title").Position(Parts.CanvasCentre.X, Top + 34).Says(Text.Key(titleKey, 28, Palette.TextLight).Bold().Within(size.X - 60)));

    // The first line bold, the others quieter, 19 apart; the script writes them all.
    private static IEnumerable<Node> RowLines(string name, float y, int lines)
    {
        var first = y - 19 * (lines - 1) / 2f - 1;
        yield return new Node($"{name} Line 1").Position(Left + 14, first).Says(new Text("", 18, Palette.TextLight).Bold().Left().Within(row.X - 28));
        for (var l = 2; l <= lines; l++)
            yield return new Node($"{name} Line {l}").Position(Left + 14, first + 19 * (l - 1) + 1)
                .Says(new Text("", 16, l == 2 ? Palette.TextLight : Palette.TextMuted).Left().Within(row.X - 28));
    }

    private static IEnumerable<Node> Pages(string name, string script)
    {
        var y = Top + 548;
        var c = Parts.CanvasCentre.X;
        yield return new Node($"{name} Page").Position(c, y).Says(new Text("", 16, Palette.TextMuted).Within(440));
        yield return Parts.Button($"{name} Previous", new(c - 270, y), new(64, 30), ButtonStyle.Secondary, new Text("<", 18, Palette.TextLight).Bold(),
            p => Calls(p.Key("Left"), script, "Turn", "-1"));
        yield return Parts.Button($"{name} Next", new(c + 270, y), new(64, 30), ButtonStyle.Secondary, new Text(">", 18, Palette.TextLight).Bold(),
            p => Calls(p.Key("Right"), script, "Turn", "1"));
    }

    /// <summary>Per name: matches and places, wins against each computer strength, and the dice and captures.</summary>
    public static Node PlayersDialog()
    {
        var c = Parts.CanvasCentre;
        var dialog = Panel(PlayersScreen, "Players", "menu.players_screen")
            .Add(new Node("Players Note").Position(c.X, Top + 74).Says(new Text("", 16, Palette.TextMuted).Within(row.X)));
        for (var i = 0; i < PlayerRows; i++)
        {
            var y = Top + 140 + 86 * i;
            dialog.Add(new Node($"Players Row {i + 1}").Position(c.X, y).Shows(Visual.Rect(row.X, 82, Palette.ButtonDark, 0.15)).Add([.. RowLines($"Players Row {i + 1}", y, 4)]));
        }
        var foot = Top + 590;
        return dialog.Add([.. Pages("Players", PlayersScript)]).Add(
            Parts.Button("Players History", new(c.X - 110, foot), new(200, 40), ButtonStyle.Secondary, Text.Key("menu.history", 18, Palette.TextLight).Bold(),
                p => Calls(p.Key("H"), PlayersScript, "OpenHistory")),
            Parts.Button("Players Back", new(c.X + 110, foot), new(200, 40), ButtonStyle.Secondary, Text.Key("common.back", 18, Palette.TextLight).Bold(),
                p => p.Key("Escape", "Backspace").Hides(PlayersScreen)),
            Parts.KeyHint("Players H", new(c.X - 110 - 100 - 8 - 13, foot), "H"),
            Parts.KeyHint("Players Esc", new(c.X + 110 + 100 + 8 + 30, foot), "key.esc"));
    }

    /// <summary>Every finished match kept, newest first: a row each, chosen to be watched, counted or exported.</summary>
    public static Node HistoryDialog()
    {
        var c = Parts.CanvasCentre;
        var right = c.X + size.X / 2 - 30;
        var dialog = Panel(HistoryScreen, "History", "menu.history").Add(
            new Node("History Note").Position(Left, Top + 74).Says(new Text("", 16, Palette.TextMuted).Left().Within(row.X - 220)),
            Parts.Button("History Keep", new(right - 100, Top + 74), new(200, 32), ButtonStyle.Secondary, new Text("", 16, Palette.TextLight),
                p => Calls(p.Key("K"), HistoryScript, "CycleKeep")));
        for (var i = 0; i < Rows; i++)
        {
            var y = RowY(i);
            var name = $"History Row {i + 1}";
            dialog.Add(new Node(name).Position(c.X, y).Shows(Visual.Rect(row.X, row.Y, Palette.ButtonDark, 0.2))
                .Clicks(Press.Box(row.X, row.Y).Calls(HistoryScript, "Choose", $"{i}"))
                .Add([.. RowLines(name, y, 3)]));
        }
        var foot = Top + 590;
        var step = 164f;
        (string Name, string Caption, string Key, string Call)[] actions =
        [
            ("History Watch", "history.watch", "W", "Watch"),
            ("History Statistics", "records.statistics", "S", "ToggleStatistics"),
            ("History Export", "history.export", "E", "Export"),
        ];
        for (var i = 0; i < actions.Length; i++)
        {
            var (name, caption, key, call) = actions[i];
            var at = new Vector2(c.X - 1.5f * step + step * i, foot);
            dialog.Add(Parts.Button(name, at, new(150, 40), ButtonStyle.Secondary, Text.Key(caption, 18, Palette.TextLight).Bold(), p => Calls(p.Key(key), HistoryScript, call)));
        }
        return dialog.Add([.. Pages("History", HistoryScript)]).Add(
            Parts.Button("History Back", new(c.X + 1.5f * step, foot), new(150, 40), ButtonStyle.Quiet, Text.Key("common.back", 18, Palette.TextLight).Bold(),
                p => Calls(p.Key("Escape", "Backspace"), HistoryScript, "Back")),
            new Node("History Up").Position(c).Clicks(Press.Box(0, 0).Key("Up").OffPad().Calls(HistoryScript, "Move", "-1")),
            new Node("History Down").Position(c).Clicks(Press.Box(0, 0).Key("Down").OffPad().Calls(HistoryScript, "Move", "1")));
    }
}
