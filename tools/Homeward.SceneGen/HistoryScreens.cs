using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>
/// The Players and History screens of the main menu: dialogs over it, so that both fit the
/// landscape and the portrait canvas alike. Each is a page of rows the script writes (three
/// lines a row), a line under them that says which page, and buttons along the foot. Left and
/// Right turn the page, a row's digit chooses its match, Escape goes back.
/// </summary>
internal static class HistoryScreens
{
    public const string PlayersScreen = "playersScreen";
    public const string HistoryScreen = "historyScreen";
    public const string PlayersScript = "Players Menu";
    public const string HistoryScript = "History Menu";

    /// <summary>The rows a page shows, four lines each.</summary>
    public const int Rows = 5;
    public const int PlayerRows = 5;

    private static readonly Vector2 size = new(700, 620);
    private static float Top => Parts.CanvasCentre.Y - size.Y / 2;
    private static float Left => Parts.CanvasCentre.X - size.X / 2 + 30;
    private static readonly Vector2 row = new(640, 82);
    private static float RowY(int i) => Top + 140 + 86 * i;

    public static IEnumerable<Node> Scripts()
    {
        yield return new Node(PlayersScript).Script("PlayersMenu", new JsonObject()
            .Add("screen", PlayersScreen).Add("note", "Players Note").Add("page", "Players Page")
            .Add("rows", Json.Texts(Enumerable.Range(1, PlayerRows).Select(i => $"Players Row {i}")))
            .Add("lines", Json.Texts(Enumerable.Range(1, PlayerRows).SelectMany(i => Enumerable.Range(1, 4).Select(l => $"Players Row {i} Line {l}")))));
        yield return new Node(HistoryScript).Script("HistoryMenu", new JsonObject()
            .Add("screen", HistoryScreen).Add("title", "History Title").Add("note", "History Note").Add("page", "History Page")
            .Add("keep", "History Keep Caption").Add("statisticsButton", "History Statistics Caption")
            .Add("rows", Json.Texts(Enumerable.Range(1, Rows).Select(i => $"History Row {i}")))
            .Add("lines", Json.Texts(Enumerable.Range(1, Rows).SelectMany(i => Enumerable.Range(1, 4).Select(l => l == 1 ? $"History Row {i} Caption" : $"History Row {i} Line {l}"))))
            .Add("marks", Json.Texts(Enumerable.Range(1, Rows).Select(i => $"History Row {i} Mark"))));
    }

    private static Press Calls(Press p, string script, string call, string? argument = null) => p.Calls(script, call, argument);

    private static Node Panel(string screen, string name, string titleKey) => Parts.Dialog(screen, Palette.DimDeep).Add(
        new Node($"{name} Panel").Position(Parts.CanvasCentre).Shows(Visual.Rect(size.X, size.Y, Palette.Panel, 0.05).Outlined(Palette.PanelEdge, 2).Shadowed()),
        new Node($"{name} Title").Position(Parts.CanvasCentre.X, Top + 34).Says(Text.Key(titleKey, 28, Palette.TextLight).Bold().Within(size.X - 60)));

    // The first line bold, the others quieter, 19 apart; the script writes them all.
    private static IEnumerable<Node> RowLines(string name, float y, int lines, string firstName = "Line 1")
    {
        var first = y - 19 * (lines - 1) / 2f - 1;
        yield return new Node($"{name} {firstName}").Position(Left + 14, first).Says(new Text("", 18, Palette.TextLight).Bold().Left().Within(row.X - 64));
        for (var l = 2; l <= lines; l++)
            yield return new Node($"{name} Line {l}").Position(Left + 14, first + 19 * (l - 1) + 1)
                .Says(new Text("", 16, l == 2 ? Palette.TextLight : Palette.TextMuted).Left().Within(row.X - 64));
    }

    // The page's line between the buttons that turn it, centred at x; History's leaves the right for how many are kept.
    private static IEnumerable<Node> Pages(string name, string script, float x, float width)
    {
        var y = Top + 548;
        yield return new Node($"{name} Page").Position(x, y).Says(new Text("", 16, Palette.TextMuted).Within(width));
        // Each button shows its key's cap, an arrow, and nothing else.
        foreach (var (side, arrow, key, by) in ((string, string, string, string)[])[("Previous", "←", "Left", "-1"), ("Next", "→", "Right", "1")])
        {
            var at = new Vector2(x + (by == "1" ? 1 : -1) * (width / 2 + 32), y);
            yield return new Node($"{name} {side} Key").Position(at).Shows(ButtonStyle.Secondary.Look(44, 30))
                .Clicks(Calls(Press.Box(44, 30).Key(key), script, "Turn", by))
                .Add(new Node($"{name} {side} Key Caption").Position(at).Says(new Text(arrow, 18, ButtonStyle.Secondary.Ink).Bold()));
        }
    }

    /// <summary>A button with its key's cap inside at the left, and its caption in the room left of that.</summary>
    private static Node Keyed(string name, Vector2 at, Vector2 size, ButtonStyle style, Text caption, string key, Func<Press, Press> bind)
    {
        var cap = key.Contains('.') ? 60f : 26f;
        var capAt = new Vector2(at.X - size.X / 2 + 8 + cap / 2, at.Y);
        float from = capAt.X + cap / 2 + 4, to = at.X + size.X / 2 - 8;
        return new Node(name).Position(at).Shows(style.Look(size.X, size.Y)).Clicks(bind(Press.Box(size.X, size.Y)))
            .Add(Parts.KeyHint(name, capAt, key), new Node($"{name} Caption").Position((from + to) / 2, at.Y).Says(caption.Inked(style.Ink).Within(to - from)));
    }

    /// <summary>Per name: matches and places, wins against each computer strength, and the dice and captures.</summary>
    public static Node PlayersDialog()
    {
        var c = Parts.CanvasCentre;
        var dialog = Panel(PlayersScreen, "Players", "menu.players_screen")
            .Add(new Node("Players Note").Position(c.X, Top + 74).Says(new Text("", 16, Palette.TextMuted).Within(row.X)));
        for (var i = 0; i < PlayerRows; i++)
        {
            var y = RowY(i);
            dialog.Add(new Node($"Players Row {i + 1}").Position(c.X, y).Shows(Visual.Rect(row.X, row.Y, Palette.ButtonDark, 0.15)).Add([.. RowLines($"Players Row {i + 1}", y, 4)]));
        }
        var foot = Top + 590;
        return dialog.Add([.. Pages("Players", PlayersScript, c.X, 440)]).Add(
            Parts.Button("Players History", new(c.X - 110, foot), new(200, 40), ButtonStyle.Secondary, Text.Key("menu.history", 18, Palette.TextLight).Bold(),
                p => Calls(p.Key("R"), PlayersScript, "OpenHistory")),
            Parts.Button("Players Back", new(c.X + 110, foot), new(200, 40), ButtonStyle.Secondary, Text.Key("common.back", 18, Palette.TextLight).Bold(),
                p => p.Key("Escape", "Backspace").Hides(PlayersScreen)),
            Parts.KeyHint("Players R", new(c.X - 110 - 100 - 8 - 13, foot), "R"),
            Parts.KeyHint("Players Esc", new(c.X + 110 + 100 + 8 + 30, foot), "key.esc", grownDx: 14));
    }

    /// <summary>Every finished match kept, newest first: a row each, chosen to be watched, counted or exported.</summary>
    public static Node HistoryDialog()
    {
        var c = Parts.CanvasCentre;
        var right = c.X + size.X / 2 - 30;
        var dialog = Panel(HistoryScreen, "History", "menu.history").Add(
            new Node("History Note").Position(c.X, Top + 74).Says(new Text("", 16, Palette.TextMuted).Within(row.X)),
            Keyed("History Keep", new(right - 120, Top + 548), new(240, 32), ButtonStyle.Secondary, new Text("", 16, Palette.TextLight), "K",
                p => Calls(p.Key("K"), HistoryScript, "CycleKeep")));
        for (var i = 0; i < Rows; i++)
        {
            var y = RowY(i);
            var name = $"History Row {i + 1}";
            // A button in the secondary style; the chosen one is marked by a bar at its left, not a ring.
            dialog.Add(new Node(name).Position(c.X, y).Shows(ButtonStyle.Secondary.Look(row.X, row.Y))
                .Clicks(Press.Box(row.X, row.Y).Key($"{i + 1}").Calls(HistoryScript, "Choose", $"{i}"))
                .Add([new Node($"{name} Mark").Position(c.X - row.X / 2 + 5, y).Shows(Visual.Rect(5, row.Y - 14, Palette.Gold, 1)),
                    .. RowLines(name, y, 4, "Caption"), Parts.KeyHint(name, new(c.X + row.X / 2 - 22, y), $"{i + 1}")]));
        }
        var foot = Top + 590;
        var step = 162f;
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
            dialog.Add(Keyed(name, at, new(156, 40), ButtonStyle.Secondary, Text.Key(caption, 18, Palette.TextLight).Bold(), key, p => Calls(p.Key(key), HistoryScript, call)));
        }
        return dialog.Add([.. Pages("History", HistoryScript, c.X - 130, 260)]).Add(
            Keyed("History Back", new(c.X + 1.5f * step, foot), new(156, 40), ButtonStyle.Quiet, Text.Key("common.back", 18, Palette.TextLight).Bold(), "key.esc",
                p => Calls(p.Key("Escape", "Backspace"), HistoryScript, "Back")));
    }
}
