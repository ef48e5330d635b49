using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>
/// The parts of the match scene that serve its record: the keeper, the undo button and its
/// confirmation, the controls of a match being watched again, and the statistics page.
/// </summary>
internal static class RecordParts
{
    /// <summary>
    /// This and the three names below belong to the nodes that carry the scripts, and are what
    /// Calls and the keeper fields use to reach them. They differ from the script names, such as
    /// MatchKeeper.
    /// </summary>
    public const string Keeper = "Match Keeper";
    private const string Undo = "Undo Controls";
    private const string Replay = "Replay Controls";
    private const string Stats = "Statistics Page";
    /// <summary>
    /// As many columns as Hue.Seats has colours. Which colour a column stands for is not settled
    /// here, since its head is made blank.
    /// </summary>
    private const int Columns = 4;
    /// <summary>
    /// Must equal the length of figureNames: a larger value would index past the array, a smaller
    /// one would drop the last labels. Each further row also pushes the bars 34 lower, while the
    /// panel's height stays fixed.
    /// </summary>
    private const int Figures = 5;
    /// <summary>
    /// Distance from the end of the figure rows to the foot of the bars. With five rows the foot is
    /// at 90 + 130 + 170 + 92 = 482 on the canvas.
    /// </summary>
    private const float BarBaseline = 92;
    /// <summary>
    /// Handed to the statistics script as barHeight. A bar 84 high standing on the baseline at 482
    /// would reach up to 398, which is 42 below the last row of figures at 356.
    /// </summary>
    private const float BarHeight = 84;
    /// <summary>
    /// In row order from the top: entry r labels the figures named "Stats Figure k.(r + 1)", so
    /// reordering these changes what the numbers beside them are said to mean.
    /// </summary>
    private static readonly string[] figureNames = ["records.rolls", "records.sixes", "records.captures", "records.sent_home", "records.no_move_rolls"];
    private static readonly Vector2 cornerButton = new(130, 44);

    /// <summary>
    /// Stands before the computer players: while a record is played again, its presses come first.
    /// In a match played here, the online state's line says when its record can no longer be kept.
    /// </summary>
    public static Node KeeperNode() => new Node(Keeper).Script("MatchKeeper", new JsonObject()
        .Add("game", GameplayScene.Controller).Add("leaveButton", "Yes").Add("note", GameplayScene.OnlineState));

    /// <summary>
    /// Beside Leave: takes the last move back (Ctrl+Z too, or U for whoever cannot hold two keys
    /// at once; the pad's Back stands for it), after asking.
    /// </summary>
    public static Node UndoButton(Vector2 at) =>
        Parts.Button("Undo", at, cornerButton, ButtonStyle.Secondary, Text.Key("records.undo", 20, Palette.TextLight).Bold(),
            p => p.Key("Ctrl+Z", "U").OffPad().Calls(Undo, "AskUndo"));

    public static IEnumerable<Node> Controls()
    {
        yield return new Node(Undo).Script("UndoControls", new JsonObject()
            .Add("keeper", Keeper).Add("undoButton", "Undo").Add("confirm", "undoScreen").Add("title", "Undo Title"));
        yield return new Node(Replay).Script("ReplayControls", new JsonObject()
            .Add("keeper", Keeper).Add("bar", "Replay Bar").Add("sheet", "Replay Sheet")
            .Add("pauseLabel", "Replay Pause").Add("speedLabel", "Replay Speed")
            .Add("hidden", Json.Texts(["Leave", "Quick exit", "Undo"]))
            .Add("matchHints", "Key Hints").Add("watchHints", "Replay Hints")
            .Add("timeline", Timeline).Add("playedPart", "Replay Played").Add("position", "Replay Position")
            .Add("marks", Json.Texts(Enumerable.Range(1, TimelineMarks).Select(k => $"Replay Mark {k}"))));
        yield return new Node(Stats).Script("StatisticsPage", StatsFields());
    }

    /// <summary>The capture marks a timeline holds; a match with more has some fall on the same spot.</summary>
    private const int TimelineMarks = 64;

    /// <summary>
    /// While a finished match is watched again: a sheet over the match that takes its clicks and
    /// keys, the controls in the corners where Leave and Quick exit stood, and under the left pair a
    /// timeline of the match, its captures marked. All of it keeps above the side panels (and, on
    /// the portrait canvas, within the bar above the board).
    /// </summary>
    public static IEnumerable<Node> ReplayBar(float left, float right)
    {
        // Clear: the match shows through it, but nothing of it can be reached.
        yield return Parts.Dialog("Replay Sheet", Palette.Clear);
        var size = new Vector2(118, 40);
        const float row = 36, line = 64;
        var bar = new Node("Replay Bar").Hidden().Add(
            Parts.Button("Replay Pause", new(left - 64, row), size, ButtonStyle.Primary, Text.Key("records.pause", 20, Palette.Ink).Bold(),
                p => p.Key("Space").Calls(Replay, "TogglePause")),
            Parts.Button("Replay Step", new(left + 64, row), size, ButtonStyle.Secondary, Text.Key("records.step", 20, Palette.TextLight).Bold(),
                p => p.Key("Right").Calls(Replay, "StepOnce")),
            Parts.Button("Replay Speed", new(right - 64, row), size, ButtonStyle.Secondary, Text.Key("records.speed_1x", 18, Palette.TextLight).Bold(),
                p => p.Key("S").Calls(Replay, "NextSpeed")),
            Parts.Button("Replay Exit", new(right + 64, row), size, ButtonStyle.Secondary, Text.Key("records.menu", 20, Palette.TextLight).Bold(),
                p => p.Key("Escape").Calls(Replay, "ExitReplay")));
        // As wide as the two buttons above it; the click area is taller than the line, to be easy to hit.
        var width = 2 * 64 + size.X;
        var timeline = new Node(Timeline).Position(left, line).Shows(Visual.Rect(width, 6, Palette.PanelEdge, 1))
            .Clicks(Press.Box(width, 14).OffPad().Calls(Replay, "Seek"));
        // The timeline's seek without the mouse: a step back, on a key of its own (the pad's X stands for it).
        bar.Add(new Node("Replay Back").Clicks(Press.Box(0, 0).Key("Left").OffPad().Calls(Replay, "StepBack")));
        bar.Add(timeline, new Node("Replay Played").Position(left - width / 2, line).Shows(Visual.Rect(1, 6, Palette.TextMuted, 1)));
        for (var k = 1; k <= TimelineMarks; k++)
            bar.Add(new Node($"Replay Mark {k}").Position(left, line).Hidden().Shows(Visual.Rect(3, 12, Palette.Offer, 0)));
        bar.Add(new Node("Replay Position").Position(left - width / 2, line).Shows(Visual.Circle(6, Palette.Gold).Outlined(Palette.Ink, 1.5)));
        yield return bar;
        // In place of the match's key hints, which are hidden meanwhile: two lines, as four keys do not fit one.
        yield return new Node("Replay Hints").Position(left, 697).Hidden()
            .Says(Text.Key("records.hint.watch", 16, Palette.TextMuted).Within(300));
    }

    private const string Timeline = "Replay Timeline";
    public static Node UndoDialog()
    {
        var c = Parts.CanvasCentre;
        return Parts.Dialog("undoScreen").Add(
            new Node("Undo Panel").Position(c).Shows(Visual.Rect(500, 250, Palette.Cream, 0.1).Shadowed()),
            new Node("Undo Title").Position(c + new Vector2(0, -62)).Says(Text.Key("records.take_back_move", 32, Palette.Ink).Bold().Within(470)),
            new Node("Undo Note").Position(c + new Vector2(0, -18)).Says(Text.Key("records.the_die_shows_the", 18, "#5B6474")),
            Parts.Button("Undo Yes", c + new Vector2(-95, 52), new(170, 52), ButtonStyle.Primary,
                Text.Key("records.take_back", 22, Palette.White).Bold(), p => p.Key("Enter").Calls(Undo, "ConfirmUndo")),
            Parts.Button("Undo No", c + new Vector2(95, 52), new(170, 52), ButtonStyle.Secondary,
                Text.Key("common.keep_it", 22, Palette.White).Bold(), p => p.Key("Escape").Calls(Undo, "CancelUndo")),
            Parts.KeyHintUnder("Undo Enter", c + new Vector2(-95, 52), 52, "key.enter"),
            Parts.KeyHintUnder("Undo Esc", c + new Vector2(95, 52), 52, "key.esc"));
    }

    /// <summary>The two buttons the game-over card gains, under its own two.</summary>
    public static IEnumerable<Node> GameOverButtons(Vector2 row)
    {
        yield return Parts.Button("Statistics", row + new Vector2(-105, 0), new(190, 44), ButtonStyle.Secondary,
            Text.Key("records.statistics", 20, Palette.TextLight).Bold(), p => p.Key("S").Calls(Stats, "ShowStatistics"));
        yield return Parts.Button("Watch again", row + new Vector2(105, 0), new(190, 44), ButtonStyle.Secondary,
            Text.Key("records.watch_again", 20, Palette.TextLight).Bold(), p => p.Key("W").Calls(Keeper, "WatchAgain"));
        // At the row's ends, in line with the keys of the row above.
        yield return Parts.KeyHint("Completed S", row + new Vector2(-105 - 95 - 8 - 30, 0), "S");
        yield return Parts.KeyHint("Completed W", row + new Vector2(105 + 95 + 8 + 30, 0), "W");
    }

    /// <summary>Over the game-over card: a row of figures per colour and its faces against a fair die's line.</summary>
    public static Node StatisticsDialog()
    {
        var c = Parts.CanvasCentre;
        var top = c.Y - 270;
        var dialog = Parts.Dialog("statisticsScreen", Palette.DimDeep).Add(
            new Node("Stats Panel").Position(c).Shows(Visual.Rect(700, 560, Palette.Cream, 0.06).Outlined(Palette.Gold, 3).Shadowed()),
            new Node("Stats Title").Position(c.X, top + 42).Says(Text.Key("records.match_statistics", 34, Palette.Ink).Bold()));
        var labelX = c.X - 330;
        for (var r = 0; r < Figures; r++)
            dialog.Add(new Node($"Stats Row {r + 1}").Position(labelX, top + 130 + r * 34).Says(Text.Key(figureNames[r], 18, "#4A5466").Left()));
        dialog.Add(new Node("Stats Faces Caption").Position(labelX, top + 130 + Figures * 34 + 40).Says(Text.Key("records.faces_rolled", 18, "#4A5466").Left()));
        dialog.Add(new Node("Stats Fair Caption").Position(labelX, top + 130 + Figures * 34 + 64).Says(Text.Key("records.line_a_fair_die", 16, "#8A8F99").Left()));
        for (var k = 0; k < Columns; k++) dialog.Add(Column(k, new Vector2(c.X - 108 + k * 128, top)));
        return dialog.Add(
            // The seed line stands between the faces and Back, clear of both, and no wider than the panel;
            // an online match's dice check has the line under it (hidden for a match played here).
            new Node("Stats Seed").Position(c.X, top + 436).Says(new Text("", 16, "#5B6474").Within(640)),
            new Node("Stats Dice").Position(c.X, top + 460).Hidden().Says(new Text("", 16, "#2E6B3A").Within(660)),
            Parts.Button("Stats Back", new(c.X, top + 500), new(190, 44), ButtonStyle.Secondary,
                Text.Key("common.back", 20, Palette.White).Bold(), p => p.Key("Escape", "Backspace").Calls(Stats, "HideStatistics")),
            // Beside Back rather than under it: the page's foot is the seed line's.
            Parts.KeyHint("Stats Esc", new(c.X + 95 + 8 + 30, top + 500), "key.esc", grownDx: 14));
    }

    /// <summary>
    /// Makes one colour's column with blank head and figures, for the script to find by name. Names
    /// count from 1 although k, r and f count from 0: k = 0, r = 4 gives "Stats Figure 1.5".
    /// </summary>
    private static Node Column(int k, Vector2 head)
    {
        var column = new Node($"Stats Column {k + 1}").Position(head.X, head.Y + 90)
            .Add(new Node($"Stats Head {k + 1}").Position(head.X, head.Y + 92).Says(new Text("", 22, Palette.Ink).Bold()));
        for (var r = 0; r < Figures; r++)
            column.Add(new Node($"Stats Figure {k + 1}.{r + 1}").Position(head.X, head.Y + 130 + r * 34).Says(new Text("", 20, Palette.Ink).Bold()));
        // Must allow for the same rows as the loop above, so it is worked out from Figures and
        // moves down with them.
        var baseline = head.Y + 130 + Figures * 34 + BarBaseline;
        for (var f = 0; f < 6; f++)
        {
            // Six bars 14 wide at steps of 20, from 50 left of the centre to 50 right, span 114
            // and so fit under the line of 120.
            var x = head.X - 50 + f * 20;
            column.Add(
                new Node($"Stats Bar {k + 1}.{f + 1}").Position(x, baseline).Shows(Visual.Rect(14, 1, "#5C6B84", 0.2)),
                new Node($"Stats Face {k + 1}.{f + 1}").Position(x, baseline + 14).Says(new Text($"{f + 1}", 16, "#5B6474")));
        }
        // Added after the bars and made at the baseline, like them; its name goes to the script in
        // the expected field.
        return column.Add(new Node($"Stats Fair {k + 1}").Position(head.X, baseline).Shows(Visual.Rect(120, 2, "#C62828", 1)));
    }

    private static JsonObject StatsFields()
    {
        var slots = Enumerable.Range(1, Columns);
        return new JsonObject()
            .Add("keeper", Keeper).Add("page", "statisticsScreen")
            .Add("columns", Json.Texts(slots.Select(k => $"Stats Column {k}")))
            .Add("heads", Json.Texts(slots.Select(k => $"Stats Head {k}")))
            .Add("figures", Json.Texts(slots.SelectMany(k => Enumerable.Range(1, Figures).Select(r => $"Stats Figure {k}.{r}"))))
            .Add("bars", Json.Texts(slots.SelectMany(k => Enumerable.Range(1, 6).Select(f => $"Stats Bar {k}.{f}"))))
            .Add("expected", Json.Texts(slots.Select(k => $"Stats Fair {k}")))
            .Add("seed", "Stats Seed").Add("dice", "Stats Dice")
            .Add("barHeight", BarHeight);
    }

    // ---- On the main menu ----

    private const string ContinueScript = "Continue Menu";

    /// <summary>The card for kept matches, over the board picture at <paramref name="at"/>; the script fills and shows it.</summary>
    public static Node MenuCard(Vector2 at)
    {
        var top = at.Y - 150;
        return new Node("Continue Card").Position(at).Hidden()
            .Shows(Visual.Rect(340, 300, Palette.Panel, 0.08).Outlined(Palette.Gold, 2).Shadowed())
            .Add(
                new Node("Continue Tokens").Position(at.X, top + 36).Add(
                    Hue.Seats.Select(h => new Node($"Continue Token {h.Title}").Position(at.X + 30 * (h.Seat - 1.5f), top + 36)
                        .Shows(Visual.Token(10, h.Fill).Shadowed())).ToArray()),
                new Node("Continue Title").Position(at.X, top + 72).Says(Text.Key("records.your_match_is_waiting", 24, Palette.Cream).Bold()),
                new Node("Continue Summary").Position(at.X, top + 116).Says(new Text("", 16, Palette.TextMuted).Within(320)),
                // Each key's cap in the card's margin, right of its button, clear of the captions of every
                // language; a child of the button, so it shows only with it.
                Parts.Button("Continue", new(at.X, top + 180), new(260, 56), ButtonStyle.Primary, Text.Key("records.continue", 26, Palette.Ink).Bold(),
                    p => p.Key("C").Calls(ContinueScript, "Continue")).Add(Parts.KeyHint("Continue C", new(at.X + 130 + 6 + 13, top + 180), "C")),
                Parts.Button("Watch last", new(at.X, top + 246), new(260, 44), ButtonStyle.Secondary, Text.Key("records.watch_the_last_match", 18, Palette.TextLight).Bold(),
                    p => p.Key("W").Calls(ContinueScript, "WatchLast")).Add(Parts.KeyHint("Watch last W", new(at.X + 130 + 6 + 13, top + 246), "W")));
    }

    /// <summary>
    /// The panel and picture arguments are names of nodes the caller makes. The tokens are listed
    /// in Hue.TokenOrder, red, green, blue, yellow, though MenuCard sets them out in seat order, so
    /// an index in this list is not a place on the card.
    /// </summary>
    public static Node ContinueMenuScript(string mainPanel, string settingsPanel, string picture) =>
        new Node(ContinueScript).Script("ContinueMenu", new JsonObject()
            .Add("card", "Continue Card").Add("summary", "Continue Summary").Add("title", "Continue Title")
            .Add("continueButton", "Continue").Add("watchButton", "Watch last")
            .Add("mainMenu", mainPanel).Add("settingsPanel", settingsPanel).Add("picture", picture)
            .Add("tokens", Json.Texts(Hue.TokenOrder.Select(h => $"Continue Token {h.Title}")))
            .Add("replaceDialog", "replaceScreen").Add("replaceNote", "Replace Note"));

    /// <summary>Asked when a new match would take the place of a kept one.</summary>
    public static Node ReplaceDialog()
    {
        var c = Parts.CanvasCentre;
        return Parts.Dialog("replaceScreen").Add(
            new Node("Replace Panel").Position(c).Shows(Visual.Rect(560, 270, Palette.Cream, 0.1).Shadowed()),
            new Node("Replace Title").Position(c + new Vector2(0, -78)).Says(Text.Key("records.start_a_new_match", 32, Palette.Ink).Bold()),
            new Node("Replace Lead").Position(c + new Vector2(0, -36)).Says(Text.Key("records.the_match_you_kept", 18, "#5B6474")),
            new Node("Replace Note").Position(c + new Vector2(0, 4)).Says(new Text("", 18, Palette.Ink).Bold()),
            Parts.Button("Replace Yes", c + new Vector2(-105, 66), new(190, 52), ButtonStyle.Primary,
                Text.Key("records.start_new", 22, Palette.White).Bold(), p => p.Key("Enter").Calls(ContinueScript, "ReplaceKept")),
            Parts.Button("Replace No", c + new Vector2(105, 66), new(190, 52), ButtonStyle.Secondary,
                Text.Key("common.keep_it", 22, Palette.White).Bold(), p => p.Key("Escape").Calls(ContinueScript, "KeepKept")),
            Parts.KeyHintUnder("Replace Enter", c + new Vector2(-105, 66), 52, "key.enter"),
            Parts.KeyHintUnder("Replace Esc", c + new Vector2(105, 66), 52, "key.esc"));
    }
}
