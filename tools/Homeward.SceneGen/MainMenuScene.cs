using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>
/// The menu scene: the title and a small picture of the board stay put while the controller
/// switches the panels beside them: the main panel, the player-count choice and the quit
/// confirmation, plus the settings panel behind "Settings", over the picture.
/// </summary>
/// <remarks>
/// Keys reach the topmost shown button bound to them that no shown modal covers. Escape means
/// "quit?" everywhere on this menu (only "no" in the confirmation takes it back), so Esc then
/// Enter quits whatever is up; Backspace goes back from the player count. Only one of the two
/// side panels is ever shown, and the confirmation is modal, so no two shown buttons share a key.
/// </remarks>
internal static class MainMenuScene
{
    public const string Controller = "MenuController";
    public const string Menu = "PlayerCountMenu";

    private const string MainPanel = "mainMenu";
    private const string ExitPanel = "exitScreen";
    private const string CountPanel = "characterScreen";
    private const string KeysPanel = "settingsPanel";
    private const string SeatChoices = "Seat Choices";
    private const string SettingChoices = "Setting Choices";

    private const string Muted = "#5B6474";

    private static readonly Grid motif = new(235, 290, 20);
    private static readonly Vector2 panelAt = new(850, 455);
    private static readonly Vector2 panelSize = new(420, 360);
    private static readonly Vector2 countButton = new(340, 56);
    private static readonly Vector2 playButton = new(340, 68);
    private static readonly Vector2 learnButton = new(340, 38);
    private static readonly Vector2 smallButton = new(165, 52);
    private static readonly Vector2 footerAt = new(640, 690);

    private static float PanelTop => panelAt.Y - panelSize.Y / 2;

    public static string Make() => SceneFile.Make("Main Menu",
    [
        Parts.SoundManager(),
        new Node(Controller).Script("MainMenu", new JsonObject()
            .Add("mainMenu", MainPanel)
            .Add("exitScreen", ExitPanel)
            .Add("characterScreen", CountPanel)
            .Add("settingsPanel", KeysPanel)
            .Add("onlineScreen", OnlinePanel.Screen)
            .Add("lessonNote", "Lesson Note")),
        Parts.Background(),
        Parts.Glow("Glow"),
        new Node("Title").Position(640, 112).Says(new Text("HOMEWARD", 96, Palette.Cream).Bold()),
        new Node("Subtitle").Position(640, 180).Says(Text.Key("menu.race_your_four_tokens", 22, Palette.TextMuted)),
        BoardMotif(),
        SeatChoicesScript(),
        SettingChoicesScript(),
        .. HistoryScreens.Scripts(),
        OnlinePanel.Choices(MainPanel),
        // Drawn in this order: the side panels, then the modal confirmation over everything.
        MainMenuPanel(),
        RecordParts.MenuCard(motif.Middle),
        RecordParts.ContinueMenuScript(MainPanel, KeysPanel, "Motif Board"),
        .. OnlinePanel.Return(motif.Middle, motif.Side + 12, MainPanel, KeysPanel),
        CharacterScreen(),
        SettingsPanel(),
        OnlinePanel.Make(name => Footer(name, "online.hint"), KeyOnly, p => OnButton(p, "Exit")),
        RecordParts.ReplaceDialog(),
        HistoryScreens.PlayersDialog(),
        HistoryScreens.HistoryDialog(),
        PadKeyboardParts.Make(),
        ExitScreen(),
    ], Portrait.MainMenu()).Write();

    private static Press OnButton(Press press, string name) => press.Calls(Controller, "OnButton", name);

    private static Node PanelCard(string name) => new Node(name).Position(panelAt)
        .Shows(Visual.Rect(panelSize.X, panelSize.Y, Palette.Panel, 0.08).Outlined(Palette.PanelEdge, 2).Shadowed());

    private static Node Footer(string name, string hint) =>
        new Node(name).Position(footerAt).Says(Text.Key(hint, 16, Palette.TextMuted));

    /// <summary>A button with no area, so only its key reaches it: a key's meaning where no control shows it.</summary>
    private static Node KeyOnly(string name, string key, Func<Press, Press> bind) =>
        new Node(name).Position(Parts.CanvasCentre).Clicks(bind(Press.Box(0, 0).Key(key)));

    // ---- The main panel ----

    // The main panel stands taller than the others by a row of small buttons: Players and History.
    private static readonly Vector2 mainSize = new(panelSize.X, panelSize.Y + 64);

    private static Node MainMenuPanel()
    {
        var top = panelAt.Y - mainSize.Y / 2;
        var playAt = new Vector2(panelAt.X, top + 58);
        var left = playAt.X - playButton.X / 2;
        var play = Parts.Button("Play", playAt, playButton, ButtonStyle.Primary, Text.Key("menu.play", 36, Palette.Ink).Bold(),
            p => OnButton(p.Key("Enter"), "Play"));
        play.Look!.Shadowed();
        // Far enough left to stay clear of the longest word for "Play" ("Spielen").
        play.Add(
            new Node("Play Icon").Position(playAt.X - 100, playAt.Y)
                .Shows(Visual.Triangle(Palette.Ink, new(-10, -13), new(-10, 13), new(13, 0))),
            Parts.KeyCap("Play Key", new(left + playButton.X - 50, playAt.Y), "key.enter", 66, "#FFE082"));

        // Under Play: the lesson, on a key of its own that nothing else on the menu takes.
        var learnAt = new Vector2(panelAt.X, top + 116);
        var learn = Parts.Button("HowToPlay", learnAt, learnButton, ButtonStyle.Secondary,
            Text.Key("menu.how_to_play", 19, Palette.TextLight).Bold().Within(learnButton.X - 90), p => OnButton(p.Key("H"), "HowToPlay"))
            .Add(Parts.KeyCap("HowToPlay Key", new(left + learnButton.X - 30, learnAt.Y), "H", 28, "#E3DCCB", height: 24));
        // Above the panel, for a newcomer: the menu shows it until it has been seen once.
        var note = new Node("Lesson Note").Position(panelAt.X, top - 20).Hidden()
            .Says(Text.Key("menu.new_to_homeward", 17, Palette.Gold).Bold().Within(panelSize.X));

        var panel = new Node(MainPanel).Position(panelAt)
            .Shows(Visual.Rect(mainSize.X, mainSize.Y, Palette.Panel, 0.08).Outlined(Palette.PanelEdge, 2).Shadowed()).Add(play, learn, note);
        var column = smallButton.X / 2 + 5;
        (string Name, string Caption, Func<Vector2, Node[]> Icon)[] small =
        [
            ("RateUs", "menu.rate_us", at => [new Node("RateUs Icon").Position(at).Shows(Visual.Star(10, Palette.Gold))]),
            ("MoreGames", "menu.more_games", at => [new Node("MoreGames Icon").Position(at).Shows(Visual.Die(17, 5, 0.25))]),
            ("Feedback", "menu.feedback", SpeechBubble),
            ("Settings", "menu.settings", Sliders),
            ("Players", "menu.players_screen", at => [new Node("Players Icon").Position(at).Shows(Visual.Token(8, Hue.Blue.Fill))]),
            ("History", "menu.history", ListLines),
        ];
        for (var i = 0; i < small.Length; i++)
        {
            var (name, caption, icon) = small[i];
            var at = new Vector2(panelAt.X + (i % 2 == 0 ? -column : column), top + 166 + 64 * (i / 2));
            Func<Press, Press> bind = name switch
            {
                "Feedback" => p => p.Calls(Controller, "EmailUs"),
                "Settings" => p => OpensSettings(OnButton(p, name)),
                "Players" => p => p.Key("P").Calls(HistoryScreens.PlayersScript, "Open"),
                "History" => p => p.Key("R").Calls(HistoryScreens.HistoryScript, "Open"),
                _ => p => OnButton(p, name),
            };
            var button = Parts.Button(name, at, smallButton, ButtonStyle.Secondary, Text.Key(caption, 18, Palette.TextLight).Bold().Within(smallButton.X - 56), bind);
            panel.Add(button.Add(icon(new(at.X - smallButton.X / 2 + 19, at.Y))));
        }
        // Online and Exit share the bottom row.
        var exitAt = new Vector2(panelAt.X + column, top + 378);
        var onlineAt = new Vector2(panelAt.X - column, top + 378);
        panel.Add(
            new Node("Main Rule").Position(panelAt.X, top + 330).Shows(Visual.Rect(300, 2, Palette.PanelEdge, 1)),
            Parts.Button("Online", onlineAt, new(smallButton.X, 48), ButtonStyle.Secondary, Text.Key("menu.play_online", 20, Palette.Ink).Bold(),
                p => OnButton(p, "Online")),
            Parts.Button("Exit", exitAt, new(smallButton.X, 48), ButtonStyle.Secondary, Text.Key("menu.exit", 20, Palette.TextLight).Bold(),
                p => OnButton(p.Key("Escape"), "Exit")),
            Footer("Main Hint", "menu.hint.main"));
        return panel;
    }

    private static Node[] SpeechBubble(Vector2 at) =>
    [
        new Node("Feedback Icon").Position(at.X, at.Y - 2).Shows(Visual.Rect(21, 15, Palette.TextLight, 0.45)),
        new Node("Feedback Icon Tail").Position(at.X - 4, at.Y + 5)
            .Shows(Visual.Triangle(Palette.TextLight, new(-1, 0), new(7, 0), new(-4, 7))),
    ];

    private static Node[] ListLines(Vector2 at) =>
    [
        .. Enumerable.Range(0, 3).Select(i => new Node($"History Icon {i + 1}").Position(at.X, at.Y - 6 + 6 * i).Shows(Visual.Rect(18, 3, Palette.TextLight, 1))),
    ];

    private static Node[] Sliders(Vector2 at) =>
    [
        new Node("Settings Icon").Position(at.X, at.Y - 5).Shows(Visual.Rect(19, 3, Palette.TextMuted, 1)),
        new Node("Settings Icon Knob").Position(at.X - 4, at.Y - 5).Shows(Visual.Circle(4.5, Palette.TextLight)),
        new Node("Settings Icon Lower").Position(at.X, at.Y + 5).Shows(Visual.Rect(19, 3, Palette.TextMuted, 1)),
        new Node("Settings Icon Lower Knob").Position(at.X + 5, at.Y + 5).Shows(Visual.Circle(4.5, Palette.TextLight)),
    ];

    // A settings key's cap: one letter, a short name (F11), or a key each language names (Esc, Échap).
    private static double CapWidth(string key) => key.Contains('.') ? 56 : key.Length > 1 ? 46 : 30;

    // ---- The player-count panel ----

    // The player-count screen's two cards stand taller than the other panels, to hold the table rules.
    private static readonly Vector2 countSize = new(panelSize.X, 460);
    private static readonly Vector2 countAt = new(panelAt.X, 440);
    private static float CountTop => countAt.Y - countSize.Y / 2;

    /// <summary>The table rules' switches, in the order the game lists the rules; their names are the rules' names in a record.</summary>
    private static readonly string[] tableRules = [.. Match.TableRules.All.Select(Match.TableRules.Name)];
    private static readonly Vector2 ruleSwitch = new(countButton.X, 28);
    private const float RuleStep = 32;

    private static Node CharacterScreen()
    {
        var top = CountTop;
        var menu = new Node(Menu).Position(countAt)
            .Shows(Visual.Rect(countSize.X, countSize.Y, Palette.Panel, 0.08).Outlined(Palette.PanelEdge, 2).Shadowed())
            .Script("MainMenuScript")
            .Add(new Node("PlayerCountPrompt").Position(countAt.X, top + 38).Says(Text.Key("menu.how_many_players", 26, Palette.TextLight).Bold()));
        var count = new Vector2(countButton.X, 48);
        (string Name, string Caption, string Call, string Key, Hue[] Colours)[] counts =
        [
            ("TwoPlayers", "menu.two_players", "two_player", "2", [Hue.Red, Hue.Green]),
            ("ThreePlayers", "menu.three_players", "three_player", "3", [Hue.Red, Hue.Blue, Hue.Yellow]),
            ("FourPlayers", "menu.four_players", "four_player", "4", Hue.Seats),
        ];
        for (var i = 0; i < counts.Length; i++)
        {
            var (name, caption, call, key, colours) = counts[i];
            var at = new Vector2(countAt.X, top + 90 + 56 * i);
            var left = at.X - count.X / 2;
            var button = new Node(name).Position(at)
                .Shows(ButtonStyle.Secondary.Look(count.X, count.Y))
                .Clicks(Press.Box(count.X, count.Y).Key(key).Calls(Menu, call));
            // The colours that play at this count, in their seats' order.
            for (var c = 0; c < colours.Length; c++)
                button.Add(new Node($"{name} {colours[c].Title} Token").Position(left + 28 + 21 * c, at.Y)
                    .Shows(Visual.Token(9, colours[c].Fill)));
            button.Add(
                // Centred between the fourth token and the key cap, and kept between them.
                new Node($"{name} Caption").Position(at.X + 16, at.Y).Says(Text.Key(caption, 22, ButtonStyle.Secondary.Ink).Bold().Within(2 * (16 + count.X / 2 - 104))),
                Parts.KeyCap($"{name} Key", new(left + count.X - 30, at.Y), key));
            menu.Add(button);
        }
        menu.Add(TableRules(top + 252));
        // Back and Quit share the bottom row. Backspace goes back; Escape asks to quit, as on the
        // main panel, through a button that only a key reaches.
        var rowY = top + 426;
        var half = new Vector2(165, 44);
        var column = half.X / 2 + 5;
        menu.Add(Parts.Button("Quit", new(countAt.X + column, rowY), half, ButtonStyle.Secondary,
            Text.Key("menu.quit", 20, Palette.TextLight).Bold(), p => p.Calls(Menu, "quit")));
        var backAt = new Vector2(countAt.X - column, rowY);
        var back = Parts.Button("LevelBack", backAt, half, ButtonStyle.Quiet, Text.Key("common.back", 20, Palette.TextLight).Bold(),
                p => OnButton(p.Key("Backspace"), "LevelBack"))
            .Add(new Node("LevelBack Icon").Position(backAt.X - 44, backAt.Y)
                .Shows(Visual.Triangle(Palette.TextLight, new(5, -8), new(5, 8), new(-7, 0))));
        return new Node(CountPanel).Hidden().Add(
            SeatsCard(),
            menu,
            back,
            KeyOnly("Count Escape", "Escape", p => OnButton(p, "Exit")),
            Footer("Count Hint", "menu.hint.count"));
    }

    /// <summary>
    /// Under the counts: a heading and one switch a table rule, its caption on the left and its
    /// value on the right. The seats' script writes the texts and the values from the settings.
    /// </summary>
    private static Node TableRules(float headingY)
    {
        var left = countAt.X - ruleSwitch.X / 2;
        var right = countAt.X + ruleSwitch.X / 2;
        var node = new Node("TableRules").Position(countAt.X, headingY).Add(
            new Node("TableRules Heading").Position(left, headingY).Says(new Text("", 18, Palette.TextLight).Bold().Left().Within(ruleSwitch.X * 0.42f)),
            new Node("TableRules Note").Position(right, headingY + 1).Says(new Text("", 16, Palette.TextMuted).Right().Within(ruleSwitch.X * 0.56f)));
        for (var i = 0; i < tableRules.Length; i++)
        {
            var name = $"TableRule {tableRules[i]}";
            var at = new Vector2(countAt.X, headingY + 30 + RuleStep * i);
            node.Add(new Node(name).Position(at)
                .Shows(ButtonStyle.Secondary.Look(ruleSwitch.X, ruleSwitch.Y))
                .Clicks(Press.Box(ruleSwitch.X, ruleSwitch.Y).Calls(SeatChoices, "ToggleRule", tableRules[i]))
                .Add(
                    // Left of the value, which stands 54 from the right edge.
                    new Node($"{name} Caption").Position(left + 12, at.Y).Says(new Text("", 16, Palette.TextLight).Left().Within(ruleSwitch.X - 74)),
                    new Node($"{name} Value").Position(right - 30, at.Y).Shows(Visual.Rect(48, 22, Palette.PanelEdge, 0.5))
                        .Says(new Text("", 16, Palette.TextLight).Bold())));
        }
        return node;
    }

    private const float SeatRowStep = 60;
    private const float SeatsCardWidth = 500;

    /// <summary>A box that takes a player's name, cleaned as an online name is.</summary>
    private static Node NameField(string name, Vector2 at, Vector2 size) =>
        new Node(name).Position(at)
            .Shows(Visual.Rect(size.X, size.Y, Palette.Background, 0.25).Outlined(Palette.ButtonDarkEdge, 2))
            .TypesInto(new JsonObject().Add("size", Json.Numbers(size.X, size.Y)).Add("maxLength", 64).Add("allow", "name")
                .Add("placeholder", "seats.name").Add("placeholderColor", Palette.TextMuted)).Clicks(PadKeyboardParts.Opens(size, name))
            .Add(new Node($"{name} Text").Position(at.X - size.X / 2 + 10, at.Y).Says(new Text("", 16, Palette.TextLight).Left().Within(size.X - 16)));

    // Room for the longest colour name of any language ("VERMELHO") between the token and the seat's button.
    private const float SeatNameWidth = 94;
    private static float FirstSeatRow => CountTop + 150;

    /// <summary>
    /// The seats' script, on an object that is always shown, so that the rows stand in their
    /// places from the first frame the card appears in, not one frame later.
    /// </summary>
    private static Node SeatChoicesScript() => new Node(SeatChoices).Script("SeatsMenu", new JsonObject()
        .Add("seatLabels", Json.Texts(Hue.TokenOrder.Select(h => $"Seat{h.Title}")))
        .Add("seatRows", Json.Texts(Hue.TokenOrder.Select(h => $"Seat{h.Title} Row")))
        .Add("seatNames", Json.Texts(Hue.TokenOrder.Select(h => $"Seat{h.Title} Name")))
        .Add("seatTokens", Json.Texts(Hue.TokenOrder.Select(h => $"Seat{h.Title} Token")))
        .Add("nameFields", Json.Texts(Hue.TokenOrder.Select(h => $"Seat{h.Title} Player")))
        .Add("pickButtons", Json.Texts(Hue.TokenOrder.Select(h => $"Seat{h.Title} Pick")))
        .Add("countChoices", Json.Texts(["SeatsFor2", "SeatsFor3", "SeatsFor4"]))
        .Add("speedLabel", "SeatSpeed")
        .Add("rulesHeading", "TableRules Heading")
        .Add("rulesNote", "TableRules Note")
        .Add("ruleCaptions", Json.Texts(tableRules.Select(r => $"TableRule {r} Caption")))
        .Add("ruleValues", Json.Texts(tableRules.Select(r => $"TableRule {r} Value")))
        .Add("firstRowY", FirstSeatRow)
        .Add("rowStep", SeatRowStep)
        .Add("chosenFill", ButtonStyle.Primary.Fill)
        .Add("otherFill", ButtonStyle.Secondary.Fill)
        .Add("chosenInk", ButtonStyle.Primary.Ink)
        .Add("otherInk", ButtonStyle.Secondary.Ink)
        .Add("sittingOutInk", Palette.TextMuted)
        .Add("sittingOutFill", Palette.SwitchOff)
        .Add("sittingOutCaption", Palette.TextLight));

    /// <summary>
    /// Beside the counts, over the board picture: who plays each colour, a person or the computer
    /// at a strength, and the computer's pace. A small switch chooses the player count the seats
    /// are shown for; the script writes the captions from the settings and puts the rows in the
    /// turn order of that count, the colours that sit out below.
    /// </summary>
    private static Node SeatsCard()
    {
        // Wider than the seats alone need, to the left, for each person's name: every part of a row
        // still stands left of the portrait arrangement's line between the pictures and the panels.
        var at = new Vector2(365, countAt.Y);
        var top = CountTop;
        var seat = new Vector2(164, 42);
        var switchY = top + 88;
        var node = new Node("SeatsCard").Position(at)
            .Shows(Visual.Rect(SeatsCardWidth, countSize.Y, Palette.Panel, 0.08).Outlined(Palette.PanelEdge, 2).Shadowed())
            .Add(
                new Node("SeatsPrompt").Position(at.X, top + 38).Says(Text.Key("menu.who_plays", 26, Palette.TextLight).Bold()),
                new Node("SeatsFor Caption").Position(at.X - 146, switchY).Says(Text.Key("menu.seats_for", 16, Palette.TextMuted).Left().Within(88)));
        for (var n = 2; n <= 4; n++)
            node.Add(Parts.Button($"SeatsFor{n}", new(at.X - 34 + 48 * (n - 2), switchY), new(40, 30), ButtonStyle.Secondary,
                new Text($"{n}", 17, n == 4 ? Palette.Ink : Palette.TextLight).Bold(), p => p.Calls(SeatChoices, "ShowSeatsFor", $"{n}")));
        node.Add(new Node("SeatsFor Players").Position(at.X + 88, switchY).Says(Text.Key("menu.players", 16, Palette.TextMuted).Left()));
        // In the four-player turn order, as the script would place them; it moves them for the count shown.
        Hue[] order = [Hue.Red, Hue.Blue, Hue.Green, Hue.Yellow];
        for (var i = 0; i < order.Length; i++)
        {
            var hue = order[i];
            var y = FirstSeatRow + SeatRowStep * i;
            node.Add(new Node($"Seat{hue.Title} Row").Position(at.X, y).Add(
                new Node($"Seat{hue.Title} Token").Position(at.X - 225, y).Shows(Visual.Token(12, hue.Fill)),
                new Node($"Seat{hue.Title} Name").Position(at.X - 209, y).Says(Text.Key($"colour.{hue.Lower}.caps", 17, hue.Tint).Bold().Left().Within(SeatNameWidth)),
                Parts.Button($"Seat{hue.Title}", new(at.X - 209 + SeatNameWidth + 4 + seat.X / 2, y), seat, ButtonStyle.Secondary,
                    Text.Key("menu.person", 17, Palette.Ink).Bold(), p => p.Calls(SeatChoices, "CycleSeat", hue.Title.ToUpperInvariant())),
                // The person's name, typed or stepped through the names used before.
                NameField($"Seat{hue.Title} Player", new(at.X + 127, y), new(136, 36)),
                Parts.Button($"Seat{hue.Title} Pick", new(at.X + 215, y), new(28, 36), ButtonStyle.Secondary, new Text("", 16, Palette.TextLight),
                    p => p.Calls(SeatChoices, "PickName", hue.Title.ToUpperInvariant()))
                    .Add(new Node($"Seat{hue.Title} Pick Mark").Position(at.X + 215, y + 2).Shows(Visual.Triangle(Palette.TextLight, new(-6, -4), new(6, -4), new(0, 4))))));
        }
        // On the line of Back and Quit beside it.
        return node.Add(Parts.Button("SeatSpeed", new(at.X, top + 426), new(280, 36), ButtonStyle.Secondary,
            Text.Key("menu.computer_pace_normal", 16, Palette.TextLight), p => p.Calls(SeatChoices, "CycleSpeed")));
    }

    // ---- The settings panel ----

    /// <summary>The settings' script, always shown like the seats' one, so the values are right from the panel's first frame.</summary>
    private static Node SettingChoicesScript() => new Node(SettingChoices).Script("SettingsMenu", new JsonObject()
        .Add("volumeLabel", "SettingVolume")
        .Add("paceLabel", "SettingPace")
        .Add("quickMovesLabel", "SettingQuickMoves")
        .Add("autoMoveLabel", "SettingAutoMove")
        .Add("tipsLabel", "SettingTips")
        .Add("fullScreenLabel", "SettingFullScreen")
        .Add("languageLabel", "SettingLanguage")
        .Add("linksLabel", "SettingLinks")
        .Add("linksRow", LinksRow)
        .Add("keysLine", KeysLine));

    // Shown by the script only where the game registers its link scheme itself (Windows), in the
    // place of the keys' line: the rows above say the same keys in their hints.
    private const string LinksRow = "SettingLinks Row";
    private const string KeysLine = "Settings Keys";

    /// <summary>
    /// Over the board picture, beside the main panel that stays usable: one row a setting, its
    /// name and what it does on the left, its value on a button that steps to the next one, and
    /// the keys of the game at the foot.
    /// </summary>
    // Seven rows fit the card that the main panel leaves room for.
    private const float RowStep = 42;

    private static Node SettingsPanel()
    {
        var at = new Vector2(395, 450);
        var size = new Vector2(420, 444);
        var top = at.Y - size.Y / 2;
        var left = at.X - size.X / 2 + 24;
        var value = new Vector2(128, 34);
        var valueX = at.X + size.X / 2 - 24 - value.X / 2;
        (string Name, string Caption, string Hint, string Call, string Shown)[] rows =
        [
            ("SettingVolume", "settings.volume", "settings.volume.hint", "CycleVolume", "100%"),
            ("SettingPace", "settings.pace", "settings.pace.hint", "CyclePace", "pace.normal.title"),
            ("SettingQuickMoves", "settings.quick_moves", "settings.quick_moves.hint", "ToggleQuickMoves", "settings.off"),
            ("SettingAutoMove", "settings.auto_move", "settings.auto_move.hint", "ToggleAutoMove", "settings.off"),
            ("SettingTips", "settings.tips", "settings.tips.hint", "ToggleTips", "settings.on"),
            ("SettingFullScreen", "settings.full_screen", "settings.full_screen.hint", "ToggleFullScreen", "settings.off"),
            ("SettingLanguage", "settings.language", "settings.language.hint", "CycleLanguage", "language.name"),
            ("SettingLinks", "settings.links", "settings.links.hint", "ToggleLinks", "settings.on"),
        ];
        var linksRow = new Node(LinksRow).Hidden();
        var card = new Node(SettingsCard).Position(at)
            .Shows(Visual.Rect(size.X, size.Y, Palette.Panel, 0.06).Outlined(Palette.PanelEdge, 2).Shadowed())
            .Add(new Node("Settings Title").Position(at.X, top + 32).Says(Text.Key("menu.settings", 26, Palette.TextLight).Bold()));
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, caption, hint, call, shown) = rows[i];
            var links = name == "SettingLinks";
            // The links' row stands where the keys' line does, a little lower so that it keeps clear of the row above.
            var y = links ? top + 372 : top + 78 + RowStep * i;
            (links ? linksRow : card).Add(
                // Caption and hint keep left of the value's button.
                new Node($"{name} Caption").Position(left, y - 9).Says(RowCaption(caption, valueX - value.X / 2 - 8 - left)),
                new Node($"{name} Hint").Position(left, y + 12).Says(RowHint(hint, valueX - value.X / 2 - 8 - left)),
                Parts.Button(name, new(valueX, y), value, ButtonStyle.Secondary, (shown.Contains('.') ? Text.Key(shown, 16, Palette.Ink) : new Text(shown, 16, Palette.Ink)).Bold(), p => p.Calls(SettingChoices, call)));
        }
        card.Add(linksRow);
        // The keys of the game, on one line.
        var keysY = top + 366;
        var keysLine = new Node(KeysLine);
        (string Name, string Key, string Meaning, float X)[] keys =
        [
            ("Settings FullScreen", "F11", "settings.key.full_screen", left + 24),
            ("Settings Sound", "M", "settings.key.sound", left + 158),
            ("Settings Back", "key.esc", "settings.key.quit", left + 262),
        ];
        for (var i = 0; i < keys.Length; i++)
        {
            var (name, key, meaning, x) = keys[i];
            var from = x + CapWidth(key) / 2 + 7;
            // Up to the next key's cap, or to the card's edge.
            var to = i + 1 < keys.Length ? keys[i + 1].X - CapWidth(keys[i + 1].Key) / 2 - 6 : at.X + size.X / 2 - 16;
            keysLine.Add(
                Parts.KeyCap($"{name} Key", new(x, keysY), key, CapWidth(key), ink: Palette.Ink),
                new Node($"{name} Meaning").Position(from, keysY).Says(Text.Key(meaning, 16, Palette.TextMuted).Left().Within(to - from)));
        }
        card.Add(keysLine,
            Parts.Button("Access", new(at.X - 100, top + 414), new(180, 38), ButtonStyle.Secondary,
                Text.Key("settings.access", 18, Palette.TextLight).Bold().Within(168), p => p.Hides(SettingsCard).Shows(AccessCard)),
            Parts.Button("Close", new(at.X + 100, top + 414), new(180, 38), ButtonStyle.Secondary,
                Text.Key("common.close", 18, Palette.TextLight).Bold(), p => p.Hides(KeysPanel)));
        return new Node(KeysPanel).Hidden().Add(card, AccessPanel(at, size));
    }

    /// <summary>
    /// A settings row's caption, over its hint. Two lines fill a row at the layout's own text size;
    /// at a larger one the hint gives way and the caption takes the row's middle, beside its value.
    /// </summary>
    private static Text RowCaption(string key, float width) => Text.Key(key, 18, Palette.TextLight).Bold().Left().Within(width).Grown(0, 9);

    private static Text RowHint(string key, float width) => Text.Key(key, 16, Palette.TextMuted).Left().Within(width).Secondary();

    private const string SettingsCard = "Settings Card";
    private const string AccessCard = "Access Card";

    /// <summary>What "Settings" shows: the panel with its first card up, whichever card was left up before.</summary>
    private static Press OpensSettings(Press press) => press.Shows(KeysPanel).Shows(SettingsCard).Hides(AccessCard);

    /// <summary>
    /// The second card of the settings, in the first one's place: the choices that make the game
    /// easier to see, hear and play. Each row is a setting of its own: its key in the settings,
    /// the captions of its values in order (the stored value is the index) and the value a player
    /// who never chose has.
    /// </summary>
    private static readonly (string Name, string Caption, string Hint, string Key, string[] Values, int Fallback)[] accessRows =
    [
        ("SettingTextSize", "settings.text_size", "settings.text_size.hint", "TextSize", ["settings.text_size.100", "settings.text_size.125", "settings.text_size.150"], 0),
        ("SettingColours", "settings.colours", "settings.colours.hint", "Colours", ["settings.colours.standard", "settings.colours.colour_vision"], 0),
        ("SettingContrast", "settings.contrast", "settings.contrast.hint", "HighContrast", ["settings.contrast.standard", "settings.contrast.high"], 0),
        ("SettingReduceMotion", "settings.reduce_motion", "settings.reduce_motion.hint", "ReduceMotion", ["settings.off", "settings.on"], 0),
        ("AccessMoveHelp", "settings.move_help", "settings.move_help.hint", "MoveHelp", ["settings.off", "settings.on"], 0),
        ("Announcements", "settings.announcements", "settings.announcements.hint", "Announcements", ["settings.off", "settings.announcements.spoken"], 0),
    ];

    private static Node AccessPanel(Vector2 at, Vector2 size)
    {
        var top = at.Y - size.Y / 2;
        var left = at.X - size.X / 2 + 24;
        var value = new Vector2(128, 34);
        var valueX = at.X + size.X / 2 - 24 - value.X / 2;
        var card = new Node(AccessCard).Position(at).Hidden()
            .Shows(Visual.Rect(size.X, size.Y, Palette.Panel, 0.06).Outlined(Palette.PanelEdge, 2).Shadowed())
            .Add(new Node("Access Title").Position(at.X, top + 32).Says(Text.Key("settings.access", 26, Palette.TextLight).Bold()));
        for (var i = 0; i < accessRows.Length; i++)
        {
            var (name, caption, hint, key, values, fallback) = accessRows[i];
            var y = top + 78 + RowStep * i;
            card.Add(
                new Node($"{name} Caption").Position(left, y - 9).Says(RowCaption(caption, valueX - value.X / 2 - 8 - left)),
                new Node($"{name} Hint").Position(left, y + 12).Says(RowHint(hint, valueX - value.X / 2 - 8 - left)),
                Parts.Button(name, new(valueX, y), value, ButtonStyle.Secondary, Text.Key(values[Math.Clamp(fallback, 0, values.Length - 1)], 16, Palette.Ink).Bold().Within(value.X - 10),
                    p => p.Calls($"{name} Choice", "Next")),
                new Node($"{name} Choice").Script("ChoiceSetting", new JsonObject()
                    .Add("key", key)
                    .Add("values", string.Join('|', values))
                    .Add("fallback", fallback)
                    .Add("label", name)));
        }
        return card.Add(Parts.Button("Access Back", new(at.X, top + 414), new(180, 38), ButtonStyle.Secondary,
            Text.Key("common.back", 18, Palette.TextLight).Bold(), p => p.Hides(AccessCard).Shows(SettingsCard)));
    }

    // ---- The modal cards ----

    private static Node ExitScreen()
    {
        var c = Parts.CanvasCentre;
        var card = new Node("Exit Card").Position(c).Shows(Visual.Rect(480, 270, Palette.Cream, 0.1).Shadowed());
        foreach (var hue in Hue.Seats)
            card.Add(new Node($"Exit {hue.Title} Token").Position(c.X + 34 * (hue.Seat - 1.5f), c.Y - 88)
                .Shows(Visual.Token(12, hue.Fill).Shadowed()));
        card.Add(
            new Node("Exit Title").Position(c.X, c.Y - 36).Says(Text.Key("menu.quit_homeward", 32, Palette.Ink).Bold()),
            new Node("Exit Note").Position(c.X, c.Y + 4).Says(Text.Key("menu.your_tokens_will_wait", 18, Muted)),
            Parts.Button("Yes", c + new Vector2(-95, 72), new(170, 52), ButtonStyle.Primary,
                Text.Key("common.yes", 22, Palette.White).Bold(), p => OnButton(p.Key("Enter"), "Yes")),
            Parts.Button("No", c + new Vector2(95, 72), new(170, 52), ButtonStyle.Secondary,
                Text.Key("common.no", 22, Palette.White).Bold(), p => OnButton(p.Key("Escape"), "No")),
            Parts.KeyHintUnder("Exit Enter", c + new Vector2(-95, 72), 52, "key.enter"),
            Parts.KeyHintUnder("Exit Esc", c + new Vector2(95, 72), 52, "key.esc"));
        return Parts.Dialog(ExitPanel).Add(card);
    }

    /// <summary>A small, still picture of the board with a match under way. Nothing in it is touchable.</summary>
    private static Node BoardMotif()
    {
        var g = motif;
        var square = g.Cell - 2;
        var board = new Node("Motif Board").Position(g.Middle).Shows(Visual.Rect(g.Side + 12, g.Side + 12, Palette.BoardRim, 0.03).Shadowed())
            .Add(new Node("Motif Face").Position(g.Middle).Shows(Visual.Rect(g.Side, g.Side, Palette.Cream, 0.02)));
        for (var i = 0; i < Board.LoopLength; i++)
        {
            var owner = Hue.Seats.FirstOrDefault(h => Board.Start(h) == i);
            var at = g.Centre(Board.Loop[i]);
            var cell = new Node($"Motif Track {i:00}").Position(at)
                .Shows(Visual.Rect(square, square, owner?.Fill ?? Palette.White, 0.18).Outlined(owner?.Deep ?? Palette.SquareEdge, 1));
            if (Board.IsStar(i)) cell.Add(new Node($"Motif Star {i:00}").Position(at).Shows(Visual.Star(6, owner == null ? Palette.StarMark : Palette.White)));
            board.Add(cell);
        }
        foreach (var hue in Hue.Seats)
        {
            var column = Board.HomeColumn(hue);
            for (var i = 0; i < column.Count; i++)
                board.Add(new Node($"Motif {hue.Title} Column {i + 1}").Position(g.Centre(column[i]))
                    .Shows(Visual.Rect(square, square, hue.Fill, 0.18).Outlined(hue.Deep, 1)));
        }
        var half = g.Cell * 1.5f;
        Vector2[][] corners =
        [
            [new(-half, -half), new(-half, half)],
            [new(-half, -half), new(half, -half)],
            [new(half, -half), new(half, half)],
            [new(-half, half), new(half, half)],
        ];
        foreach (var hue in Hue.Seats)
            board.Add(new Node($"Motif {hue.Title} Triangle").Position(g.Middle)
                .Shows(Visual.Triangle(hue.Fill, corners[hue.Seat][0], corners[hue.Seat][1], Vector2.Zero)));

        // Where the pieces stand in the picture: loop index, or -1 for the yard spot.
        var placed = new Dictionary<Hue, int[]>
        {
            [Hue.Red] = [-1, -1, 4, 11],
            [Hue.Blue] = [-1, 19, -1, 24],
            [Hue.Green] = [-1, -1, -1, 33],
            [Hue.Yellow] = [-1, 44, 49, -1],
        };
        foreach (var hue in Hue.Seats)
        {
            var yardAt = g.Yard(hue);
            var yard = new Node($"Motif {hue.Title} Yard").Position(yardAt).Shows(Visual.Rect(g.Cell * 6 - 4, g.Cell * 6 - 4, hue.Fill, 0.12))
                .Add(new Node($"Motif {hue.Title} Yard Panel").Position(yardAt).Shows(Visual.Rect(g.Cell * 4.2, g.Cell * 4.2, Palette.YardPanel, 0.16)));
            var offset = g.Cell * 1.05f;
            for (var i = 0; i < 4; i++)
            {
                var spot = yardAt + new Vector2(i % 2 == 0 ? -offset : offset, i < 2 ? -offset : offset);
                yard.Add(new Node($"Motif {hue.Title} Spot {Hue.Numerals[i]}").Position(spot).Shows(Visual.Circle(g.Cell * 0.55, hue.Tint).Outlined(hue.Fill, 2)));
            }
            board.Add(yard);
        }
        foreach (var hue in Hue.Seats)
        {
            var yardAt = g.Yard(hue);
            var offset = g.Cell * 1.05f;
            for (var i = 0; i < 4; i++)
            {
                var where = placed[hue][i];
                var at = where < 0
                    ? yardAt + new Vector2(i % 2 == 0 ? -offset : offset, i < 2 ? -offset : offset)
                    : g.Centre(Board.Loop[where]);
                board.Add(new Node($"Motif {hue.Title} Token {Hue.Numerals[i]}").Position(at).Shows(Visual.Token(g.Cell * 0.38, hue.Fill).Shadowed()));
            }
        }
        return board;
    }
}
