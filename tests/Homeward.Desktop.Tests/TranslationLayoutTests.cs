using System.Numerics;
using Homeward.Desktop;
using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Hud;
using Homeward.Match;
using Homeward.Menus;
using Homeward.OnlinePlay;
using Xunit.Abstractions;

namespace Homeward.Desktop.Tests;

/// <summary>
/// Every shipped language measured with the real font: each boxed label keeps within its box
/// without shrinking past legibility, no text leaves the canvas, and the font holds every character.
/// </summary>
public sealed class TranslationLayoutTests(ITestOutputHelper output)
{
    /// <summary>
    /// A boxed text may shrink to fit, but stays as legible as any label must be: twelve pixels
    /// high in a small window, as <see cref="SceneLayoutTests"/> holds every label's own size to.
    /// </summary>
    private const float SmallestPixels = 12;

    private static readonly GameDefinition game = HomewardGame.Definition;

    /// <summary>Each language at each text size a player can choose.</summary>
    public static TheoryData<string, float> LanguagesAtEveryTextSize()
    {
        var data = new TheoryData<string, float>();
        foreach (var language in HomewardGame.Languages)
            foreach (var size in Seeing.TextSizes)
                data.Add(language, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(LanguagesAtEveryTextSize))]
    public void Every_label_fits_its_box_and_the_canvas_in_every_language(string language, float textSize)
    {
        var texts = Catalogue.Load(game.LanguageFolder, game.Languages, language, new RecordingLog());
        Measure(label => label.Key is { } key ? [texts[key]] : [], textSize);
    }

    /// <summary>The texts scripts write on labels of the scene data, by object name: every one they can write.</summary>
    private static IEnumerable<string> Written(Catalogue t, string name)
    {
        string[] colours = ["red", "green", "blue", "yellow"];
        IEnumerable<string> Places() => Enumerable.Range(1, 4).Select(n => t[$"match.place.{n}"]);
        IEnumerable<string> Seats() => [t["seat.sits_out"], .. Enum.GetValues<Seat>().Select(s => Homeward.Match.Seats.Words(s, t))];
        return name switch
        {
            "SeatRed" or "SeatGreen" or "SeatBlue" or "SeatYellow" => Seats(),
            "SeatSpeed" => ((string[])["normal", "fast", "very_fast", "instant"]).Select(p => t.Format("seats.pace", ("pace", t["pace." + p]))),
            "SettingPace" => ((string[])["normal", "fast", "very_fast", "instant"]).Select(p => t[$"pace.{p}.title"]),
            "SettingVolume" or "SettingQuickMoves" or "SettingAutoMove" or "SettingFullScreen" or "SettingReduceMotion" => [t["settings.on"], t["settings.off"]],
            "SettingTextSize" => ((string[])["100", "125", "150"]).Select(n => t["settings.text_size." + n]),
            "SettingColours" => [t["settings.colours.standard"], t["settings.colours.colour_vision"]],
            "SettingContrast" => [t["settings.contrast.standard"], t["settings.contrast.high"]],
            "SettingTips" => [t["settings.on"], t["settings.off"], t["settings.off_no_ads"]],
            "Announcements" => [t["settings.off"], t["settings.announcements.spoken"]],
            "SettingLanguage" => game.Languages.Select(l => Catalogue.Load(game.LanguageFolder, game.Languages, l, new RecordingLog())["language.name"]),
            "Online Back" => [t["online.leave_room"], t["common.back"]],
            "Online Room Code" => [t.Format("online.room_code", ("code", "WWWWWW"))],
            "Online Waiting" => [t["online.waiting_for_the_host"], t.Format("online.waiting_for", ("name", "Ada"))],
            "Online SeatRed" or "Online SeatGreen" or "Online SeatBlue" or "Online SeatYellow" =>
                [t["online.open"], .. Seats(), t.Format("online.deciding", ("name", "Ada"))],
            // Online, after a match: the host plays again, or the room did not.
            "Key Hints" => [t["match.space_roll_1_4"], t[PadHints.MatchHintKey], t[PadHints.MatchUndoHintKey], t[PadHints.MatchWordsHintKey],
                t[OnlineMatch.WatchKeysKey], t["pad." + OnlineMatch.WatchKeysKey]],
            "Completed Note" => [t.Format(OnlineMatch.HostPlaysAgainKey, ("name", "Ada Lovelace")), t["online.play_again_refused"]],
            // The host's choices, and the longest a server's own turn time can be written.
            "Online TurnTime" => ((int[])[.. OnlineMenu.TurnChoices, 599, 600]).Select(s => OnlineMenu.TurnTimeText(s, t)),
            "Lesson Title" => Lesson.Steps.Select(s => t[s.Title]).Distinct(),
            "Lesson Text" => Lesson.Steps.Select(s => t[s.Text]),
            "Lesson Count" => [$"{Lesson.Steps.Count} / {Lesson.Steps.Count}"],
            "Undo Title" => colours.Select(c => t.Format("records.take_back_move", ("colour", t[$"colour.{c}.caps"]))),
            "Continue Title" => [t["records.your_match_is_waiting"], t["records.your_last_match"]],
            "Replay Pause" => [t["records.play"], t["records.pause"]],
            "Replay Speed" => ((string[])["1", "2", "4", "8"]).Select(x => t.Format("records.speed", ("speed", x))),
            "SoundSwitch" or "Leave Sound" => [t["hud.sound_on"], t["hud.sound_off"]],
            "FullScreenSwitch" or "Leave Full Screen" => [t["hud.full_screen"], t["hud.window"]],
            "Turn Banner" => [t["match.game_over"], .. colours.SelectMany(c => (string[])[t[$"match.turn.{c}"],
                .. ((string[])["roll", "pick", "thinking"]).Select(b => t.Format("match.banner." + b, ("colour", t[$"colour.{c}.caps"])))])],
            // What a sound marks, by the board, as the script breaks it into lines: a capture, a pass, a token home, a finish.
            "Match Caption" => colours.SelectMany(c => (string[])[
                t.Format("announce.pass", ("colour", t[$"colour.{c}"])), t.Format("announce.third_six", ("colour", t[$"colour.{c}"])),
                t.Format("announce.home", ("colour", t[$"colour.{c}"]), ("token", "4")),
                .. colours.Where(o => o != c).Select(o => t.Format("announce.capture", ("colour", t[$"colour.{c}"]), ("other", t[$"colour.{o}"]))),
                .. Places().Select(p => t.Format("announce.finish", ("colour", t[$"colour.{c}"]), ("place", p)))])
                .Select(x => Announcer.Wrap(x, Announcer.WideLine)),
            // The lesson's green is played by the lesson.
            _ when name.EndsWith(" Panel Seat", StringComparison.Ordinal) => [.. Seats(), t["lesson.seat"]],
            _ when name.EndsWith(" Panel Home", StringComparison.Ordinal) => Enumerable.Range(0, 5).Select(n => t.Format("match.home", ("count", $"{n}"))),
            // Move help's note, the longest being a capture onto a square an opponent can reach.
            "Move Help Note" => [t[MoveHelp.CapturesKey] + " · " + t[MoveHelp.RiskKey], t[MoveHelp.SafeKey]],
            "AccessMoveHelp" => [t["settings.on"], t["settings.off"]],
            _ when name.EndsWith(" Panel Notice", StringComparison.Ordinal) => [.. Enumerable.Range(1, 6).Select(n => t.Format("match.no_move", ("roll", $"{n}"))), t[TableRuleTexts.ThirdSix]],
            "TableRules Heading" => [t[TableRuleTexts.Heading]],
            "TableRules Note" => [t[TableRuleTexts.AllOff]],
            _ when name.StartsWith("TableRule ", StringComparison.Ordinal) && name.EndsWith(" Caption", StringComparison.Ordinal) =>
                [t[TableRuleTexts.Caption(TableRules.Parse(name["TableRule ".Length..^" Caption".Length])!.Value)]],
            _ when name.StartsWith("TableRule ", StringComparison.Ordinal) && name.EndsWith(" Value", StringComparison.Ordinal) => [t[TableRuleTexts.On], t[TableRuleTexts.Off]],
            // Every rule on is the longest line the card can get.
            "Completed Rules" => [TableRuleTexts.InForce(TableRules.Standard, t), TableRuleTexts.InForce(TableRules.All.Aggregate(TableRules.Standard, (r, x) => r.With(x, true)), t)],
            _ when PadHints.Texts.Any(h => h.Object == name && h.Pad != null && t.Has(h.Pad)) => [t[PadHints.Texts.First(h => h.Object == name).Pad!]],
            _ when name.EndsWith(" Panel Slot Caption", StringComparison.Ordinal) => [t["match.last_roll"], t["match.finished_caption"]],
            // The longest a seed and a long match's count of events can be.
            "Stats Seed" => [t.Format("records.seeded", ("seed", $"{int.MaxValue}"), ("events", "9999")), t.Format("records.unseeded", ("events", "9999")),
                t.Format("records.online_dice", ("events", "9999"))],
            // The longest a long match's dice check can say.
            "Stats Dice" => [t.Format("records.dice_checked", ("rolls", "9999")), t.Format("records.dice_roll_differs", ("roll", "9999"), ("was", "6"), ("gives", "6")),
                t["records.dice_seed_differs"], t["records.dice_share_missing"], t["records.dice_no_seed"]],
            _ when name.StartsWith("Stats Head ", StringComparison.Ordinal) => colours.Select(c => t[$"colour.{c}.caps"]),
            _ when name.StartsWith("Stats Figure ", StringComparison.Ordinal) => ["999"],
            "LinkNoticeAddress" => [.. LinkedAddresses.Select(LinkNotice.Address)],
            // The players' and the history's rows at their longest: a long name, big numbers, every table rule.
            "Players Note" => [t.Format("players.over", ("count", "99999")), t["players.none"]],
            "Players Page" => [t.Format("players.page", ("page", "999"), ("pages", "999"))],
            _ when name.StartsWith("Players Row ", StringComparison.Ordinal) && name.Contains(" Line ", StringComparison.Ordinal) =>
                [PlayersMenu.Lines(LongPlayer, t)[name[^1] - '1']],
            "History Note" => [t.Format("history.exports_to", ("folder", HistoryMenu.Shortened("/home/someone/a-rather-long-folder-name/Downloads"))),
                t.Format("history.saved_as", ("file", "homeward-2026-12-24-0900-red-green-blue-yellow-99.match")), t["history.not_saved"],
                t.Format("history.refused", ("file", HistoryMenu.Shortened("a-file-someone-dropped-with-a-long-name.pdf")))],
            "History Page" => [t["history.none"], t.Format("history.page", ("page", "167"), ("pages", "834"), ("count", "5000"))],
            "History Keep Caption" => HistoryMenu.KeepChoices.Select(n => t.Format("history.keep", ("count", $"{n}"))),
            "History Title" => [t["menu.history"], t["records.match_statistics"]],
            "History Statistics Caption" => [t["records.statistics"], t["history.list"]],
            _ when name.StartsWith("History Row ", StringComparison.Ordinal) && (name.Contains(" Line ", StringComparison.Ordinal) || name.Length == "History Row 1 Caption".Length) =>
                LongMatch.Statistics.Select(s => HistoryMenu.ColourLines(LongMatch, s, t)).Append(HistoryMenu.MatchLines(LongMatch, new DateTime(2027, 1, 1), t))
                    .Append(HistoryMenu.MatchLines(LongMatch with { Online = false, WrittenUtc = default }, new DateTime(2027, 1, 1), t))
                    .Select(l => l[name.EndsWith(" Caption", StringComparison.Ordinal) ? 0 : name[^1] - '1']),
            _ when name.StartsWith("Standing ", StringComparison.Ordinal) && name.EndsWith(" Place", StringComparison.Ordinal) => Places(),
            _ when name.EndsWith("RankPlace", StringComparison.Ordinal) => Places(),
            _ when name.StartsWith("Standing ", StringComparison.Ordinal) && name.EndsWith(" Name", StringComparison.Ordinal) => colours.Select(c => t[$"colour.{c}.caps"]),
            _ when name.StartsWith("Standing ", StringComparison.Ordinal) && name.EndsWith(" Seat", StringComparison.Ordinal) => Seats(),
            _ => [],
        };
    }

    // Twenty-four characters, the longest name a seat keeps, of wide letters.
    private const string LongName = "WWWWWWWWWWWW MMMMMMMMMMM";

    private static readonly Homeward.Records.PlayerRecord LongPlayer = new(LongName, 99999, [9999, 9999, 9999, 9999],
        [(0, 0), (999, 999), (999, 998), (0, 0)], 999999, 99999, 99999, 99999);

    private static readonly Homeward.Records.HistoryEntry LongMatch = new()
    {
        File = "x.match",
        Started = new DateTimeOffset(2026, 12, 24, 21, 40, 0, TimeSpan.Zero),
        WrittenUtc = new DateTime(2026, 12, 24, 23, 39, 0, DateTimeKind.Utc),
        Players = 4,
        Seats = [Seat.Person, Seat.Normal, Seat.Person, Seat.Person],
        // Two long names in one line of places, with a computer.
        Names = [LongName, "", "", LongName],
        Rules = TableRules.All.Aggregate(TableRules.Standard, (r, x) => r.With(x, true)),
        Online = true,
        Places = [Colour.Green, Colour.Blue, Colour.Yellow, Colour.Red],
        Statistics = [.. Enum.GetValues<Colour>().Select(c => new Homeward.Records.ColourStatistics(c, 9999, 9999, 999, 999, 9999, [9999, 9999, 9999, 9999, 9999, 9999]))],
    };

    [Theory]
    [MemberData(nameof(LanguagesAtEveryTextSize))]
    public void What_the_scripts_write_fits_too(string language, float textSize)
    {
        var texts = Catalogue.Load(game.LanguageFolder, game.Languages, language, new RecordingLog());
        Measure(label => Written(texts, label.Owner.Name), textSize);
    }

    /// <summary>
    /// Every label with each text it can have, at a text size: no smaller than legible, never
    /// smaller at a larger text size than at its own, and on the canvas.
    /// </summary>
    private static void Measure(Func<Label, IEnumerable<string>> textsOf, float textSize)
    {
        var faces = FontFaces.Rasterise();
        Assert.True(faces.RegularPath != null, "no system font to measure with");
        using var painter = new TextPainter(faces, upload: false);
        var small = Letterbox.For(960, 540, portrait: false).Scale;
        var canvas = new Area(0, 0, 1280, 720);
        var problems = new List<string>();
        foreach (var scene in (string[])[.. game.BuildList, game.OverlayScene!])
        {
            var loaded = new SceneLoader(game.ScriptTypes, game.SoundFolder).LoadFile(game.ScenePath(scene));
            foreach (var o in loaded.Objects)
            {
                if (o.GetComponent<Label>() is not { } label) continue;
                var at = new Vector2(o.Position.X, o.Position.Y);
                foreach (var text in textsOf(label).ToList())
                {
                    label.Text = text;
                    painter.Arrange(loaded, new PaintContext(1));
                    var own = painter.DrawnSize(label, new PaintContext(1));
                    painter.Arrange(loaded, new PaintContext(1, textSize));
                    var drawn = painter.DrawnSize(label, new PaintContext(1, textSize));
                    if (own * small < SmallestPixels - 0.01f)
                        problems.Add($"{scene}/{o.Name}: \"{text}\" shrinks to {own:F1} to fit {label.MaxWidth}");
                    if (drawn < own - 0.01f)
                        problems.Add($"{scene}/{o.Name}: \"{text}\" is drawn at {drawn:F1} at {textSize:P0}, smaller than its own {own:F1}");
                    // In a small window the smallest texts are drawn larger: they must still keep to the canvas.
                    foreach (var paint in (PaintContext[])[new(1, textSize), new(small, textSize)])
                    {
                        painter.Arrange(loaded, paint);
                        var area = painter.Bounds(label, at, paint).Inflate(-painter.DrawnSize(label, paint) * 0.25f);
                        if (area.Left < canvas.Left || area.Right > canvas.Right)
                            problems.Add($"{scene}/{o.Name}: \"{text}\" leaves the canvas at {paint.PixelScale} ({area})");
                    }
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Every address the game opens, as the link notice writes it when the system cannot open it.</summary>
    private static readonly string[] LinkedAddresses =
    [
        BuildSettings.RatingPage(HomewardGame.ApplicationIdentifier),
        BuildSettings.MoreGamesPage,
        "mailto:" + BuildSettings.FeedbackAddress + "?subject=FEEDBACK",
    ];

    /// <summary>
    /// Each language on the landscape and the portrait canvas, drawn full size and in a window
    /// as small as 960 x 540, where the smallest texts are drawn larger than the canvas has them, at each text size.
    /// </summary>
    public static TheoryData<string, bool, float, float> LanguagesOnBothCanvases()
    {
        var data = new TheoryData<string, bool, float, float>();
        foreach (var language in HomewardGame.Languages)
            foreach (var portrait in (bool[])[false, true])
                foreach (var scale in (float[])[1, TextPainter.SmallestFlooredScale])
                    foreach (var size in Seeing.TextSizes)
                        data.Add(language, portrait, scale, size);
        return data;
    }

    /// <summary>
    /// Every dialog and card as its scene data lays it out, on the landscape or the portrait
    /// canvas: each text, at the longest it can be, keeps inside the panel or button it stands
    /// on, and touches no other text and no button but its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(LanguagesOnBothCanvases))]
    public void Every_text_of_a_card_keeps_to_its_box_and_clear_of_the_other_texts_and_buttons(string language, bool portrait, float scale, float textSize)
    {
        var faces = FontFaces.Rasterise();
        Assert.True(faces.RegularPath != null, "no system font to measure with");
        using var painter = new TextPainter(faces, upload: false);
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var scene in game.BuildList)
        {
            using var host = new HeadlessHost(game, language: language);
            host.Runtime.Application.Portrait = portrait;
            // Loaded without a frame: no script has started, so every part stands where the data puts it.
            host.Runtime.LoadScene(scene);
            host.Runtime.ApplyPendingLoad();
            foreach (var card in Cards(host.Scene))
            {
                // Shown, with all its parts, as it is when it comes up: the texts take their room among what is shown.
                var hidden = Below(card).Prepend(card).Concat(Above(card)).Where(o => !o.ActiveSelf).ToList();
                foreach (var o in hidden) o.SetActive(true);
                CheckCard(card, host.Runtime.Texts, painter, new PaintContext(scale, textSize), problems);
                foreach (var o in hidden) o.SetActive(false);
            }
        }
        Assert.True(problems.Count == 0, $"{language}, {(portrait ? "portrait" : "landscape")} at {scale}, text at {textSize:P0}:\n{string.Join("\n", problems)}");
    }

    /// <summary>
    /// How many texts reach the chosen text size, in each language: every card shown whole with
    /// its texts at their longest, as the layout test measures it. A figure to watch, not a bar
    /// to pass: the texts that stop short are listed with how far they got.
    /// </summary>
    [Fact]
    public void How_many_texts_reach_each_text_size()
    {
        var faces = FontFaces.Rasterise();
        Assert.True(faces.RegularPath != null, "no system font to measure with");
        using var painter = new TextPainter(faces, upload: false);
        foreach (var textSize in Seeing.TextSizes.Where(s => s > 1))
            foreach (var language in HomewardGame.Languages)
            {
                var texts = Catalogue.Load(game.LanguageFolder, game.Languages, language, new RecordingLog());
                var (full, part, none, away) = (0, 0, 0, 0);
                var short_ = new List<string>();
                foreach (var scene in game.BuildList)
                {
                    using var host = new HeadlessHost(game, language: language);
                    host.Runtime.LoadScene(scene);
                    host.Runtime.ApplyPendingLoad();
                    var counted = new HashSet<Label>(ReferenceEqualityComparer.Instance);
                    foreach (var card in Cards(host.Scene))
                    {
                        var hidden = Below(card).Prepend(card).Concat(Above(card)).Where(o => !o.ActiveSelf).ToList();
                        foreach (var o in hidden) o.SetActive(true);
                        var labels = Below(card).Prepend(card).Select(o => o.GetComponent<Label>()).OfType<Label>().Where(l => !counted.Contains(l)).ToList();
                        foreach (var label in labels)
                        {
                            var longest = Written(texts, label.Owner.Name).Append(label.Text).Where(x => x.Length > 0)
                                .MaxBy(x => { label.Text = x; return painter.InkAt(label, label.Owner.DisplayPosition, new PaintContext(1)).Width; });
                            if (longest != null) label.Text = longest;
                        }
                        var paint = new PaintContext(1, textSize);
                        painter.Arrange(host.Scene, paint);
                        foreach (var label in labels.Where(l => l.Text.Length > 0))
                        {
                            counted.Add(label);
                            // A hint that gives way at a larger text size is not drawn: its caption has its room.
                            if (painter.Bounds(label, label.Owner.DisplayPosition, paint).IsEmpty)
                            {
                                away++;
                                continue;
                            }
                            var grew = painter.DrawnSize(label, paint) / painter.DrawnSize(label, paint with { TextScale = 1 });
                            if (grew >= textSize - 0.01f) full++;
                            else if (grew > 1.01f) part++;
                            else none++;
                            if (grew < textSize - 0.01f) short_.Add($"{scene}/{label.Owner.Name} {grew:P0}");
                        }
                        foreach (var o in hidden) o.SetActive(false);
                    }
                }
                var all = full + part + none;
                output.WriteLine($"{textSize:P0} {language}: {all} texts drawn, {full} ({(float)full / all:P0}) full size, {part} ({(float)part / all:P0}) part-way, {none} not at all; {away} give way");
                if (language == "en") foreach (var line in short_) output.WriteLine("  " + line);
            }
    }

    /// <summary>The dialogs, and outside them every panel or button that carries texts.</summary>
    private static IEnumerable<SceneObject> Cards(Scene scene)
    {
        foreach (var o in scene.Objects)
        {
            if (o.GetComponent<InputBlocker>() != null) yield return o;
            else if (!InDialog(o) && IsBox(o) && Below(o).Prepend(o).Any(x => x.GetComponent<Label>() != null)) yield return o;
        }
    }

    /// <summary>
    /// Parts shown in place of what lies around them (a seat's panel when it does not play, the
    /// room of an online table or the card that waits in a queue in place of its help): their texts never stand beside the rest.
    /// </summary>
    private static bool ShownInstead(SceneObject o) =>
        o.Name.EndsWith(" Panel Idle", StringComparison.Ordinal) || o.Name is "Online Lobby" or "Online Queue";

    /// <summary>
    /// Two parts on one spot of which a script shows only one: a guest waits where the host has
    /// Start; the settings show the invite links' switch (where the game registers them) in the
    /// place of the keys' line.
    /// </summary>
    private static readonly (string, string)[] eitherOr = [("Online Start", "Online Waiting"), ("SettingLinks Row", "Settings Keys")];

    private static void CheckCard(SceneObject card, Catalogue t, TextPainter painter, PaintContext paint, ISet<string> problems)
    {
        var parts = Below(card).Prepend(card).ToList();
        var buttons = parts.Where(o => o.GetComponent<Button>() is { } b && (b.Radius > 0 || b.Size.X * b.Size.Y > 0))
            .Select(o => (o, Area: Hit(o))).ToList();
        var words = new List<(SceneObject Owner, Area Area, string Text)>();
        // At a larger text size each text's room depends on what its neighbours say: every text
        // says the longest it can at once, and the texts take their room from that.
        Func<SceneObject, IEnumerable<string>> variants = o => Written(t, o.Name).Append(o.GetComponent<Label>()!.Text).Where(x => x.Length > 0).Distinct();
        if (paint.TextScale > 1)
        {
            var longestOf = new Dictionary<SceneObject, string>();
            foreach (var o in parts)
            {
                if (o.GetComponent<Label>() is not { } label) continue;
                var (best, widest) = ("", -1f);
                foreach (var x in variants(o).ToList())
                {
                    label.Text = x;
                    var width = painter.InkAt(label, o.DisplayPosition, paint with { TextScale = 1 }).Width;
                    if (width > widest) (best, widest) = (x, width);
                }
                longestOf[o] = best;
            }
            foreach (var (o, text) in longestOf) o.GetComponent<Label>()!.Text = text;
            painter.Arrange(card.Scene, paint);
            variants = o => [longestOf[o]];
        }
        // A key's cap grows with its caption: it is drawn, and holds its caption, as far as the caption grew.
        var boxes = parts.Where(IsBox).Select(o => (o, Area: Drawn(o, painter, paint))).ToList();
        foreach (var o in parts)
        {
            if (o.GetComponent<Label>() is not { } label) continue;
            var at = o.DisplayPosition;
            var area = Area.Empty;
            var longest = "";
            foreach (var text in variants(o).Where(x => x.Length > 0).ToList())
            {
                label.Text = text;
                var ink = painter.Bounds(label, at, paint).Inflate(-painter.DrawnSize(label, paint) * 0.25f);
                if (ink.Width >= area.Width || area.IsEmpty) longest = text;
                area = area.Union(ink);
            }
            if (area.IsEmpty) continue;
            // A cap growing with its caption is as much in its neighbours' way as the caption.
            var grownCap = o.Parent is { } cap && cap.GetComponent<Visual>() is { GrowsWithText: true } shell && painter.DrawnSize(shell, paint) != shell.Size ? Drawn(cap, painter, paint) : Area.Empty;
            words.Add((o, area.Union(grownCap), longest));
            var box = boxes.Where(b => Holds(b.Area, at) && Together(o, b.o, card)).OrderBy(b => b.Area.Size).Select(b => (Area?)b.Area).FirstOrDefault();
            if (box is { } inside && !Within(area, inside))
                problems.Add($"{o.Name}: \"{longest}\" {Show(area)} runs out of its box {Show(inside)}");
            if (paint.TextScale <= 1) continue;
            // Grown, a text comes no nearer the shapes beside it (an icon, the token before a name) than at its own size.
            var own = painter.InkAt(label, at, paint with { TextScale = 1 });
            foreach (var shape in parts)
                if (shape != o && !IsOrHolds(shape, o) && Together(o, shape, card) && ShapeArea(shape) is { IsEmpty: false } covers && !Holds(covers, at)
                    && Covered(area, covers) > Covered(own, covers) + 0.5f)
                    problems.Add($"{o.Name}: \"{longest}\" {Show(area)} runs into {shape.Name} {Show(covers)}, which it keeps clear of at its own size");
        }
        for (var i = 0; i < words.Count; i++)
        {
            var a = words[i];
            for (var j = i + 1; j < words.Count; j++)
            {
                var b = words[j];
                if (a.Area.Overlaps(b.Area) && Together(a.Owner, b.Owner, card))
                    problems.Add($"{a.Owner.Name} \"{a.Text}\" {Show(a.Area)} and {b.Owner.Name} \"{b.Text}\" {Show(b.Area)} overlap");
            }
            foreach (var (button, hit) in buttons)
                if (!IsOrHolds(button, a.Owner) && a.Area.Overlaps(hit) && Together(a.Owner, button, card))
                    problems.Add($"{a.Owner.Name} \"{a.Text}\" {Show(a.Area)} runs into the button {button.Name} {Show(hit)}");
        }
    }

    /// <summary>Whether two parts of a card can be seen at once: not when one is shown in place of the other's surroundings.</summary>
    private static bool Together(SceneObject a, SceneObject b, SceneObject card) =>
        Instead(a, card) == Instead(b, card) && !eitherOr.Any(p => (Is(a, p.Item1) && Is(b, p.Item2)) || (Is(a, p.Item2) && Is(b, p.Item1)));

    private static bool Is(SceneObject o, string name)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.Name == name) return true;
        return false;
    }

    private static SceneObject? Instead(SceneObject o, SceneObject card)
    {
        for (var x = o; x != null && x != card; x = x.Parent)
            if (ShownInstead(x)) return x;
        return null;
    }

    private static bool IsOrHolds(SceneObject holder, SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == holder) return true;
        return false;
    }

    private static bool InDialog(SceneObject o)
    {
        for (var x = o.Parent; x != null; x = x.Parent)
            if (x.GetComponent<InputBlocker>() != null) return true;
        return false;
    }

    /// <summary>A panel, well or button a text can stand on: a rectangle big enough to hold a line, smaller than the canvas (a dimmer).</summary>
    private static bool IsBox(SceneObject o) =>
        o.GetComponent<Visual>() is { Shape: Shape.Rect, Size: var size } && size.X >= 12 && size.Y >= 12 && size.X < 1280 && size.Y < 1280;

    private static Area Drawn(SceneObject o, TextPainter painter, PaintContext paint) =>
        Area.Around(o.DisplayPosition + painter.DrawnShift(o.GetComponent<Visual>()!, paint), painter.DrawnSize(o.GetComponent<Visual>()!, paint) / 2);

    private static Area Hit(SceneObject o)
    {
        var b = o.GetComponent<Button>()!;
        return Area.Around(o.DisplayPosition, b.Radius > 0 ? new Vector2(b.Radius) : b.Size / 2);
    }

    /// <summary>A shape that is not a panel (a panel holds texts and is their box): a token, a star, an icon.</summary>
    private static Area ShapeArea(SceneObject o)
    {
        if (o.GetComponent<Visual>() is not { } v || v.Color.A == 0) return Area.Empty;
        var at = o.DisplayPosition;
        return v.Shape switch
        {
            Shape.Circle or Shape.Token or Shape.Star or Shape.Ring => Area.Around(at, new Vector2(v.Radius)),
            Shape.Triangle => v.Points.Aggregate(Area.Empty, (a, p) => a.Union(new Area(at.X + p.X, at.Y + p.Y, at.X + p.X, at.Y + p.Y))),
            _ => Area.Empty,
        };
    }

    private static float Covered(Area ink, Area thing) => ink.Overlaps(thing) ? ink.Intersect(thing).Size : 0;

    private static string Show(Area a) => $"[{a.Left:F0},{a.Top:F0} .. {a.Right:F0},{a.Bottom:F0}]";

    private static bool Holds(Area a, Vector2 p) => p.X >= a.Left && p.X <= a.Right && p.Y >= a.Top && p.Y <= a.Bottom;

    private static bool Within(Area inner, Area outer) =>
        inner.Left >= outer.Left - 0.5f && inner.Top >= outer.Top - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    private static IEnumerable<SceneObject> Above(SceneObject o)
    {
        for (var x = o.Parent; x != null; x = x.Parent) yield return x;
    }

    private static IEnumerable<SceneObject> Below(SceneObject o)
    {
        foreach (var child in o.Children)
        {
            yield return child;
            foreach (var d in Below(child)) yield return d;
        }
    }

    [Fact]
    public void The_font_holds_every_character_of_every_catalogue()
    {
        var held = FontFaces.Codepoints().ToHashSet();
        var missing = HomewardGame.Languages
            .SelectMany(l => File.ReadAllText(Path.Combine(game.LanguageFolder!, l + ".json")).EnumerateRunes())
            .Where(r => r.Value >= 32 && !held.Contains(r.Value))
            .Select(r => r.ToString()).Distinct().ToList();
        Assert.Empty(missing);
    }
}
