/*
 * Checks the game's scenes against the letterbox geometry, with text in window pixels and
 * arrangement in canvas units. The text tests multiply a canvas size by the scale Letterbox gives
 * for a window and compare the product with a size in pixels. The portrait tests load a scene
 * through Portrait, whose host the caller disposes, and turn objects into rectangles with Drawn.
 * Inside then tests containment, while Below walks the descendants of a card or dialog. Y grows
 * downwards, so a larger Y is lower on the canvas.
 */
using System.Numerics;
using Homeward.Desktop;
using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;

namespace Homeward.Desktop.Tests;

/// <summary>
/// The game's own scenes as the desktop draws them: every text legible in a small window, and
/// the portrait arrangement of the match and the menus leaving nothing on top of anything else.
/// </summary>
public sealed class SceneLayoutTests
{
    /// <summary>The smallest text a player should have to read, in window pixels.</summary>
    private const float SmallestPixels = 12;

    private static readonly GameDefinition game = HomewardGame.Definition;

    /// <summary>
    /// The overlay scene is added to the build list by hand, so its labels are checked as well; the
    /// game must define one.
    /// </summary>
    public static TheoryData<string> SceneNames() => new([.. game.BuildList, game.OverlayScene!]);

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void No_label_is_drawn_under_twelve_pixels_in_a_small_or_a_tall_window(string scene)
    {
        var loaded = new SceneLoader(game.ScriptTypes, game.SoundFolder).LoadFile(game.ScenePath(scene));
        var small = Letterbox.For(960, 540, portrait: false).Scale;
        var tall = Letterbox.For(800, 1200, portrait: true).Scale;
        // Each font size is judged at the smaller of the two scales, so one pass covers both
        // windows. Failures are gathered into a list first, so the message names every label that
        // is too small and not just the first.
        var tooSmall = loaded.Objects
            .Select(o => (o.Name, Label: o.GetComponent<Label>()))
            .Where(x => x.Label != null && x.Label.FontSize * MathF.Min(small, tall) < SmallestPixels)
            .Select(x => $"{x.Name} ({x.Label!.FontSize})")
            .ToList();
        Assert.True(tooSmall.Count == 0, $"labels under {SmallestPixels / small} canvas units: {string.Join(", ", tooSmall)}");
    }

    [Theory]
    [InlineData(960, 540, false, 0.62f)]
    [InlineData(960, 540, false, 0.45f)]
    [InlineData(800, 1200, true, 0.45f)]
    public void A_stacked_tokens_numeral_keeps_to_the_smallest_legible_size(int w, int h, bool portrait, float stackScale)
    {
        var paint = new PaintContext(Letterbox.For(w, h, portrait).Scale);
        var numeral = new Label { FontSize = 16, Text = "IV" };
        // Had the stack scale been applied as it is, 16 * 0.45 would leave 7.2 canvas units, which
        // reach 12 pixels only at a window scale of about 1.67. LegibleScale therefore has to
        // return a larger factor when the window is small. The 0.01 allowed below the limit
        // absorbs float rounding.
        var drawn = numeral.FontSize * paint.PixelScale * Effects.LegibleScale(numeral, stackScale, paint);
        Assert.True(drawn >= SmallestPixels - 0.01f, $"{drawn} px");
    }

    /// <summary>
    /// A label of the smallest canvas size is drawn fourteen window pixels high (capitals about
    /// 8.5) from a 960 x 540 window up; in smaller windows it keeps the proportions it has there.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 16f)]
    [InlineData(960, 540, 14f)]
    [InlineData(1024, 576, 14f)]
    [InlineData(640, 360, 14f * 640 / 960)]
    public void The_smallest_text_is_drawn_no_smaller_than_fourteen_pixels_from_960_x_540_up(int w, int h, float pixels)
    {
        using var painter = new TextPainter(FontFaces.Rasterise(), upload: false);
        var scale = Letterbox.For(w, h, portrait: false).Scale;
        var label = new Label { FontSize = 16, Text = "Computer · easy" };
        // DrawnSize answers in canvas units, so it is multiplied by the scale again to get window
        // pixels. For 640 x 360 the expected size is 14 * 640 / 960, about 9.33 pixels.
        Assert.Equal(pixels, painter.DrawnSize(label, new PaintContext(scale)) * scale, 0.01f);
    }

    /// <summary>
    /// Portrait is switched on before the scene is loaded, and the assertion keeps a test from
    /// measuring the landscape arrangement unnoticed.
    /// </summary>
    private static HeadlessHost Portrait(string scene)
    {
        var host = new HeadlessHost(game);
        host.Runtime.Application.Portrait = true;
        host.Load(scene);
        Assert.True(host.Scene.InPortrait);
        return host;
    }

    private static Area Drawn(HeadlessHost host, string name) =>
        Drawn(host, host.Find(name) ?? throw new InvalidOperationException($"no object '{name}'"));

    /// <summary>
    /// The rectangle is centred on the display position and reaches half the visual's size each
    /// way. The object must have a Visual; one with only a Label throws here.
    /// </summary>
    private static Area Drawn(HeadlessHost host, SceneObject o) => Area.Around(o.DisplayPosition, o.GetComponent<Visual>()!.Size / 2);

    private static readonly Area portraitCanvas = new(0, 0, Letterbox.PortraitWidth, Letterbox.PortraitHeight);

    [Theory]
    [InlineData("Gameplay", "Board", "Red Panel", "Green Panel", "Blue Panel", "Yellow Panel", "Leave", "Quick exit", "Turn Banner", "Skip Turns Tall", "SoundSwitch", "FullScreenSwitch")]
    [InlineData("Main Menu", "Motif Board", "mainMenu", "SoundSwitch", "FullScreenSwitch")]
    [InlineData("Main Menu", "SeatsCard", "PlayerCountMenu", "SoundSwitch", "FullScreenSwitch")]
    public void In_portrait_the_pieces_lie_on_the_canvas_and_none_covers_another(string scene, params string[] pieces)
    {
        using var host = Portrait(scene);
        var areas = pieces.Select(p => (Name: p, Area: Drawn(host, p))).ToArray();
        foreach (var (name, area) in areas)
            Assert.True(Inside(area, portraitCanvas), $"{name} at {area} leaves the canvas");
        // Starting j after i compares each pair once and no piece with itself: the eleven pieces
        // of the match make 55 pairs.
        for (var i = 0; i < areas.Length; i++)
            for (var j = i + 1; j < areas.Length; j++)
                Assert.False(areas[i].Area.Overlaps(areas[j].Area), $"{areas[i].Name} {areas[i].Area} and {areas[j].Name} {areas[j].Area} overlap");
    }

    [Theory]
    [InlineData("SeatsCard")]
    [InlineData("PlayerCountMenu")]
    public void In_portrait_every_part_of_a_main_menu_card_stays_on_its_card(string card)
    {
        // A part is carried by where it stands: one standing in another region (a corner's glow) would leave its card.
        using var host = Portrait("Main Menu");
        host.Step();
        var area = Drawn(host, card);
        // Only descendants that draw something count, so bare grouping objects may stand anywhere.
        // Each is reduced to a point of no size, which means its centre must lie on the card while
        // its edges may reach past it.
        var strays = Below(host.Find(card)!).Where(o => o.GetComponent<Visual>() != null || o.GetComponent<Label>() != null)
            .Where(o => !Inside(Area.Around(o.DisplayPosition, Vector2.Zero), area)).Select(o => $"{o.Name} at {o.DisplayPosition}");
        Assert.Empty(strays);
    }

    [Fact]
    public void In_portrait_the_panels_keep_their_sides_below_the_board_and_the_key_hints_stay_clear()
    {
        using var host = Portrait("Gameplay");
        var board = Drawn(host, "Board");
        var red = host.Find("Red Panel")!.DisplayPosition;
        var green = host.Find("Green Panel")!.DisplayPosition;
        var blue = host.Find("Blue Panel")!.DisplayPosition;
        var yellow = host.Find("Yellow Panel")!.DisplayPosition;
        Assert.All([red, green, blue, yellow], p => Assert.True(p.Y > board.Bottom));
        // Red stands left of blue and yellow left of green, with red above yellow and blue above
        // green: two columns of two panels.
        Assert.True(red.X < blue.X && yellow.X < green.X && red.Y < yellow.Y && blue.Y < green.Y);

        var hints = host.Find("Key Hints")!;
        var y = hints.DisplayPosition.Y;
        // The hints' position must lie below the lower left panel and more than 8 units above the
        // canvas's bottom edge.
        Assert.True(y > Drawn(host, "Yellow Panel").Bottom && y < Letterbox.PortraitHeight - 8);
        // The width of the hints is not measured; 160 units to the right of their position are
        // kept free for them instead.
        Assert.True(Drawn(host, "FullScreenSwitch").Left > hints.DisplayPosition.X + 160, "the key hints run into the switches");
    }

    [Theory]
    [InlineData("Gameplay")]
    [InlineData("Main Menu")]
    public void In_portrait_every_dialog_is_centred_its_dimmer_covers_the_canvas_and_its_cards_fit(string scene)
    {
        using var host = Portrait(scene);
        var centre = new Vector2(Letterbox.PortraitWidth / 2f, Letterbox.PortraitHeight / 2f);
        // A dialog is recognised by its InputBlocker. Without the NotEmpty check, a scene in which
        // none was found would pass with nothing examined.
        var dialogs = host.Scene.Objects.Where(o => o.GetComponent<InputBlocker>() != null).ToList();
        Assert.NotEmpty(dialogs);
        var problems = new List<string>();
        foreach (var dialog in dialogs)
        {
            if (dialog.DisplayPosition != centre) problems.Add($"{dialog.Name} is drawn at {dialog.DisplayPosition}");
            // The arguments are turned round here: the canvas must lie inside the dialog's own
            // visual, which is the dimmer. The parts below are tested the other way, as things
            // that must lie inside the canvas.
            if (!Inside(portraitCanvas, Drawn(host, dialog.Name))) problems.Add($"{dialog.Name} leaves part of the canvas bright");
            // Only rectangles are held to the canvas; other shapes and plain labels are passed
            // over. Problems are collected so that one run reports all of them.
            foreach (var part in Below(dialog))
                if (part.GetComponent<Visual>() is { Shape: Shape.Rect } && !Inside(Drawn(host, part), portraitCanvas))
                    problems.Add($"{part.Name} {Drawn(host, part)} leaves the canvas");
        }
        if (!Inside(portraitCanvas, Drawn(host, "Background"))) problems.Add("the background leaves part of the canvas bare");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Walks depth first, each child before its own children, and leaves out the object it starts
    /// from.
    /// </summary>
    private static IEnumerable<SceneObject> Below(SceneObject o)
    {
        foreach (var child in o.Children)
        {
            yield return child;
            foreach (var d in Below(child)) yield return d;
        }
    }

    /// <summary>
    /// Touching edges count as inside, so a dimmer of exactly the canvas's size covers it.
    /// </summary>
    private static bool Inside(Area inner, Area outer) =>
        outer.Left <= inner.Left && outer.Top <= inner.Top && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom;
}
