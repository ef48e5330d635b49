using System.Numerics;
using Homeward.Desktop;
using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Hud;
using Homeward.Match;

namespace Homeward.Desktop.Tests;

/// <summary>
/// Every shipped language measured with the real font: each boxed label keeps within its box
/// without shrinking past legibility, no text leaves the canvas, and the font holds every character.
/// </summary>
public sealed class TranslationLayoutTests
{
    /// <summary>
    /// A boxed text may shrink to fit, but stays as legible as any label must be: twelve pixels
    /// high in a small window, as <see cref="SceneLayoutTests"/> holds every label's own size to.
    /// </summary>
    private const float SmallestPixels = 12;

    private static readonly GameDefinition game = HomewardGame.Definition;

    public static TheoryData<string> Languages() => new(HomewardGame.Languages);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_label_fits_its_box_and_the_canvas_in_every_language(string language)
    {
        var texts = Catalogue.Load(game.LanguageFolder, game.Languages, language, new RecordingLog());
        Measure(label => label.Key is { } key ? [texts[key]] : []);
    }

    /// <summary>The texts scripts write on labels of the scene data, by object name: every one they can write.</summary>
    private static IEnumerable<string> Written(Catalogue t, string name)
    {
        string[] levels = ["easy", "normal", "hard"];
        string[] colours = ["red", "green", "blue", "yellow"];
        IEnumerable<string> Seats() => [t["seat.person"], t["seat.sits_out"], .. levels.Select(l => t.Format("seat.computer", ("level", t["seat." + l])))];
        return name switch
        {
            "SeatRed" or "SeatGreen" or "SeatBlue" or "SeatYellow" => Seats(),
            "SeatSpeed" => ((string[])["normal", "fast", "very_fast", "instant"]).Select(p => t.Format("seats.pace", ("pace", t["pace." + p]))),
            "SettingPace" => ((string[])["normal", "fast", "very_fast", "instant"]).Select(p => t[$"pace.{p}.title"]),
            "SettingVolume" or "SettingQuickMoves" or "SettingAutoMove" or "SettingFullScreen" => [t["settings.on"], t["settings.off"]],
            "SettingTips" => [t["settings.on"], t["settings.off"], t["settings.off_no_ads"]],
            "SettingLanguage" => game.Languages.Select(l => Catalogue.Load(game.LanguageFolder, game.Languages, l, new RecordingLog())["language.name"]),
            "Online Back" => [t["online.leave_room"], t["common.back"]],
            "Online Room Code" => [t.Format("online.room_code", ("code", "WWWWWW"))],
            "Online Waiting" => [t["online.waiting_for_the_host"], t.Format("online.waiting_for", ("name", "Ada"))],
            "Online SeatRed" or "Online SeatGreen" or "Online SeatBlue" or "Online SeatYellow" =>
                [t["online.open"], t["seat.sits_out"], .. levels.Select(l => t.Format("online.computer", ("level", t["seat." + l])))],
            "Continue Title" => [t["records.your_match_is_waiting"], t["records.your_last_match"]],
            "Replay Pause" => [t["records.play"], t["records.pause"]],
            "Replay Speed" => ((string[])["1", "2", "4", "8"]).Select(x => t.Format("records.speed", ("speed", x))),
            "SoundSwitch" => [t["hud.sound_on"], t["hud.sound_off"]],
            "FullScreenSwitch" => [t["hud.full_screen"], t["hud.window"]],
            "Turn Banner" => [t["match.game_over"], .. colours.SelectMany(c => (string[])[t[$"match.turn.{c}"],
                .. ((string[])["roll", "pick", "thinking"]).Select(b => t.Format("match.banner." + b, ("colour", t[$"colour.{c}.caps"])))])],
            _ when name.EndsWith(" Panel Seat", StringComparison.Ordinal) => Seats(),
            _ when name.EndsWith(" Panel Home", StringComparison.Ordinal) => Enumerable.Range(0, 5).Select(n => t.Format("match.home", ("count", $"{n}"))),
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
            _ => [],
        };
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void What_the_scripts_write_fits_too(string language)
    {
        var texts = Catalogue.Load(game.LanguageFolder, game.Languages, language, new RecordingLog());
        Measure(label => Written(texts, label.Owner.Name));
    }

    private static void Measure(Func<Label, IEnumerable<string>> textsOf)
    {
        var faces = FontFaces.Rasterise();
        Assert.True(faces.RegularPath != null, "no system font to measure with");
        using var painter = new TextPainter(faces, upload: false);
        var paint = new PaintContext(1);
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
                    var drawn = painter.DrawnSize(label, paint);
                    if (drawn * small < SmallestPixels - 0.01f)
                        problems.Add($"{scene}/{o.Name}: \"{text}\" shrinks to {drawn:F1} to fit {label.MaxWidth}");
                    var area = painter.Bounds(label, at, paint).Inflate(-label.FontSize * 0.25f);
                    if (area.Left < canvas.Left || area.Right > canvas.Right)
                        problems.Add($"{scene}/{o.Name}: \"{text}\" leaves the canvas ({area})");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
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
