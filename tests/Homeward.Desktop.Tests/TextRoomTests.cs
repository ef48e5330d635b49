using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;

namespace Homeward.Desktop.Tests;

/// <summary>
/// A settings row in small: a caption over its hint on a panel, the two as close as their own
/// size allows, measured with the real font at each text size.
/// </summary>
public sealed class TextRoomTests
{
    private static Scene Row(string hintExtra, string captionExtra) => new SceneLoader([], "").Load($$"""
        {
          "scene": "Row",
          "objects": [
            {
              "name": "Card", "position": [640, 360],
              "visual": { "shape": "Rect", "size": [320, 110], "color": "#1B2330" },
              "children": [
                { "name": "Caption", "position": [-140, -15], "label": { "text": "Quick moves", "size": 18, "bold": true, "align": "left"{{captionExtra}} } },
                { "name": "Hint", "position": [-140, 6], "label": { "text": "Tokens jump to their square", "size": 16, "align": "left"{{hintExtra}} } }
              ]
            }
          ]
        }
        """, "row.json");

    public static TheoryData<string, string, float, bool> Rows() => new()
    {
        // Stacked tight, each takes the other's room: neither reaches the larger size.
        { "", "", 1.5f, false },
        // The hint gives way: the caption has the room of both.
        { ", \"secondary\": true", "", 1.25f, true },
        { ", \"secondary\": true", "", 1.5f, true },
        { ", \"secondary\": true", ", \"grown\": [0, 10]", 1.5f, true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_hint_that_gives_way_leaves_its_caption_the_room_to_grow_all_the_way(string hintExtra, string captionExtra, float textSize, bool captionFull)
    {
        var faces = FontFaces.Rasterise();
        Assert.True(faces.RegularPath != null, "no system font to measure with");
        using var painter = new TextPainter(faces, upload: false);
        var scene = Row(hintExtra, captionExtra);
        var caption = scene.Find("Caption")!.GetComponent<Label>()!;
        var hint = scene.Find("Hint")!.GetComponent<Label>()!;
        var own = new PaintContext(1);
        var grown = new PaintContext(1, textSize);

        // At the layout's own size both are drawn where the data puts them.
        painter.Arrange(scene, own);
        var captionAt = caption.Owner.DisplayPosition;
        Assert.False(painter.Bounds(hint, hint.Owner.DisplayPosition, own).IsEmpty);
        var ownMiddle = Middle(painter.Bounds(caption, captionAt, own));

        painter.Arrange(scene, grown);
        var drawn = painter.DrawnSize(caption, grown) / painter.DrawnSize(caption, own);
        Assert.True(captionFull == drawn >= textSize - 0.01f, $"the caption grew to {drawn:P0} of {textSize:P0}");
        var hintShown = !painter.Bounds(hint, hint.Owner.DisplayPosition, grown).IsEmpty;
        Assert.Equal(hint.Secondary, !hintShown);
        // A grown place is where the caption stands, and is measured, at the larger size only.
        Assert.Equal(ownMiddle + caption.GrownOffset.Y, Middle(painter.Bounds(caption, captionAt, grown)), 0.5f);
        Assert.Equal(ownMiddle, Middle(painter.Bounds(caption, captionAt, own with { TextScale = 1 })), 0.5f);
        if (hintShown)
            Assert.False(painter.Bounds(caption, captionAt, grown).Inflate(-painter.DrawnSize(caption, grown) * 0.25f)
                .Overlaps(painter.Bounds(hint, hint.Owner.DisplayPosition, grown).Inflate(-painter.DrawnSize(hint, grown) * 0.25f)));
    }

    private static float Middle(Area a) => (a.Top + a.Bottom) / 2;

    /// <summary>A dialog's button with the cap of its key under it, <paramref name="gap"/> apart, on a panel with room around.</summary>
    private static Scene CapUnder(float gap, bool grows) => new SceneLoader([], "").Load($$"""
        {
          "scene": "Cap",
          "objects": [
            {
              "name": "Card", "position": [640, 360],
              "visual": { "shape": "Rect", "size": [400, 240], "color": "#F4EEDF" },
              "children": [
                { "name": "Yes", "position": [0, -26], "visual": { "shape": "Rect", "size": [170, 52], "color": "#2E7D32" }, "button": { "size": [170, 52] } },
                {
                  "name": "Cap", "position": [0, {{gap + 11}}],
                  "visual": { "shape": "Rect", "size": [60, 22], "roundness": 0.3, "color": "#E3DCCB"{{(grows ? ", \"growsWithText\": true" : "")}} },
                  "children": [ { "name": "Caption", "label": { "text": "Enter", "size": 16, "bold": true, "width": 54, "grown": [0, 0], "grownWidth": 81 } } ]
                }
              ]
            }
          ]
        }
        """, "cap.json");

    public static TheoryData<float, bool, float> Caps() => new()
    {
        // A fixed cap holds its caption short of the larger size.
        { 6, false, 1.5f },
        // A cap that grows with its caption: it keeps its size while the caption fits, then holds it with a margin of 3.
        { 6, true, 1.25f },
        { 6, true, 1.5f },
        // Right under its button the cap may not grow into it: it and its caption stop short.
        { 1, true, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void A_key_cap_grows_with_its_caption_as_far_as_the_room_around_it_allows(float gap, bool grows, float textSize)
    {
        var faces = FontFaces.Rasterise();
        Assert.True(faces.RegularPath != null, "no system font to measure with");
        using var painter = new TextPainter(faces, upload: false);
        var scene = CapUnder(gap, grows);
        var cap = scene.Find("Cap")!;
        var shape = cap.GetComponent<Visual>()!;
        var caption = scene.Find("Caption")!.GetComponent<Label>()!;
        var own = new PaintContext(1);
        var grown = new PaintContext(1, textSize);

        // At the layout's own size the cap is as the data has it, whether or not it grows.
        painter.Arrange(scene, own);
        Assert.Equal(shape.Size, painter.DrawnSize(shape, own));

        painter.Arrange(scene, grown);
        var growth = painter.DrawnSize(caption, grown) / painter.DrawnSize(caption, own);
        var size = painter.DrawnSize(shape, grown);
        var drawn = Area.Around(cap.DisplayPosition, size / 2);
        var button = Area.Around(scene.Find("Yes")!.DisplayPosition, new System.Numerics.Vector2(85, 26));
        if (!grows)
        {
            Assert.Equal(shape.Size, size);
            Assert.True(growth < textSize - 0.01f, $"the caption grew to {growth:P0} inside a fixed cap");
            return;
        }
        // Each way its caption outgrows it, the cap holds the caption with its margin of 3; the other way it keeps its size.
        var text = painter.Bounds(caption, cap.DisplayPosition, grown).Inflate(-painter.DrawnSize(caption, grown) * 0.25f);
        Assert.Equal(text.Width > shape.Size.X + 0.5f ? text.Width + 6 : shape.Size.X, size.X, 0.01f);
        Assert.Equal(text.Height > shape.Size.Y + 0.5f ? text.Height + 6 : shape.Size.Y, size.Y, 0.01f);
        Assert.True(gap > 1 == growth >= textSize - 0.01f, $"the caption grew to {growth:P0} of {textSize:P0} with {gap} to the button");
        // The caption keeps inside its grown cap, and the cap out of the button above it.
        var ink = painter.Bounds(caption, cap.DisplayPosition, grown).Inflate(-painter.DrawnSize(caption, grown) * 0.25f);
        Assert.True(ink.Left >= drawn.Left && ink.Right <= drawn.Right && ink.Top >= drawn.Top - 0.5f && ink.Bottom <= drawn.Bottom + 0.5f, $"{ink} runs out of its cap {drawn}");
        Assert.True(!drawn.Overlaps(button) || drawn.Intersect(button).Size <= 0.5f, $"the cap {drawn} runs into its button {button}");
    }
}
