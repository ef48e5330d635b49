using System.Numerics;
using Homeward.Desktop;
using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;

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
        var faces = FontFaces.Rasterise();
        Assert.True(faces.RegularPath != null, "no system font to measure with");
        using var painter = new TextPainter(faces, upload: false);
        var texts = Catalogue.Load(game.LanguageFolder, game.Languages, language, new RecordingLog());
        var paint = new PaintContext(1);
        var small = Letterbox.For(960, 540, portrait: false).Scale;
        var canvas = new Area(0, 0, 1280, 720);
        var problems = new List<string>();
        foreach (var scene in (string[])[.. game.BuildList, game.OverlayScene!])
        {
            var loaded = new SceneLoader(game.ScriptTypes, game.SoundFolder).LoadFile(game.ScenePath(scene));
            foreach (var o in loaded.Objects)
            {
                if (o.GetComponent<Label>() is not { Key: { } key } label) continue;
                label.ShowKey(key, texts[key]);
                var at = new Vector2(o.Position.X, o.Position.Y);
                var drawn = painter.DrawnSize(label, paint);
                if (drawn * small < SmallestPixels - 0.01f)
                    problems.Add($"{scene}/{o.Name}: \"{label.Text}\" shrinks to {drawn:F1} to fit {label.MaxWidth}");
                var area = painter.Bounds(label, at, paint).Inflate(-label.FontSize * 0.25f);
                if (area.Left < canvas.Left || area.Right > canvas.Right)
                    problems.Add($"{scene}/{o.Name}: \"{label.Text}\" leaves the canvas ({area})");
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
