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
}
