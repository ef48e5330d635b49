using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>
/// A scene's arrangement on the portrait canvas (720 x 1280, for windows taller than wide):
/// boxes of the landscape canvas, each with the offset that what stands in it is drawn at.
/// Objects are placed by where they stand, never by name, so whatever is added later to a part
/// of a scene goes where that part goes. Dialogs move as one piece, kept centred.
/// </summary>
internal sealed class Portrait
{
    public const float Width = 720;
    public const float Height = 1280;
    public static readonly Vector2 Centre = new(Width / 2, Height / 2);

    /// <summary>Takes the landscape canvas's centre to the portrait one's: for dialogs and other centred pieces.</summary>
    public static readonly Vector2 Centred = Centre - Parts.CanvasCentre;

    /// <summary>Takes the landscape canvas's right edge to the portrait one's.</summary>
    public static readonly float RightToRight = Width - (float)Parts.CanvasWidth;

    /// <summary>The overlay's sound and full-screen switches sit on this line at the foot of every portrait scene.</summary>
    public const float FootY = 1257;

    /// <summary>The side of a square that covers either canvas from wherever an arrangement draws its centre.</summary>
    public const double Cover = 2 * Height;

    private readonly List<JsonObject> regions = new();

    /// <summary>What stands in the box [left, right) x [top, bottom) is drawn moved by <paramref name="offset"/>.</summary>
    public Portrait Region(string comment, double left, double top, double right, double bottom, Vector2 offset)
    {
        regions.Add(new JsonObject().Add("comment", comment)
            .Add("area", Json.Numbers(left, top, right, bottom))
            .Add("offset", Json.Numbers(Round(offset.X), Round(offset.Y))));
        return this;
    }

    public JsonObject ToJson() => new JsonObject()
        .Add("dialogs", Json.Numbers(Centred.X, Centred.Y))
        .Add("regions", new JsonArray(regions));

    private static double Round(float v) => Math.Round(v * 100.0) / 100.0;

    /// <summary>
    /// The match: the board on top, the four side panels below it in a 2 x 2 grid (the left
    /// ones on the left, the top ones on top), their outer edges in line with the board's
    /// squares; Leave, the turn banner and Quick exit in a bar above the board, and the key
    /// hints at the foot, left of the overlay's switches.
    /// </summary>
    public static Portrait Gameplay()
    {
        var g = GameplayScene.Grid;
        float left = g.Left, right = g.Left + g.Side;
        const float rim = 8;
        // The board's rim runs from 60 down, its squares centred across; 10 below the rim the
        // upper panels begin, and the lower ones 8 below those (panels are 240 high; on the
        // landscape canvas their tops are at 90 and 380).
        var board = new Vector2((Width - g.Side) / 2 - g.Left, 60 + rim - g.Top);
        var upper = g.Top + g.Side + rim + board.Y + 10;
        var lower = upper + 240 + 8;
        var tall = GameplayScene.TallSkipAt;
        var tallHalf = GameplayScene.TallSkipSize.Y / 2;
        return new Portrait()
            // First, so that it alone is carried: the two-row "Skip to my turn", to the gap
            // between the lower panels, its parts each by its own position.
            .Region("the tall Skip to my turn, between the lower panels", tall.X - 1, tall.Y - tallHalf, tall.X + 1, tall.Y + tallHalf,
                new Vector2(Width / 2, lower + 120) - tall)
            // The caption of what a sound marks, to the gap between the upper panels.
            .Region("the match caption, between the upper panels", GameplayScene.CaptionAt.X - 1, GameplayScene.CaptionAt.Y - 1,
                GameplayScene.CaptionAt.X + 1, GameplayScene.CaptionAt.Y + 1, new Vector2(Width / 2, upper + 120) - GameplayScene.CaptionAt)
            .Region("the board, with everything on it", left, 0, right, Parts.CanvasHeight, board)
            .Region("above the left panels: Leave", 0, 0, left, 70, new(0, -14))
            .Region("above the right panels: Quick exit", right, 0, Parts.CanvasWidth, 70, new(RightToRight, -14))
            .Region("the upper left panel", 0, 70, left, 355, new(0, upper - 90))
            .Region("the upper right panel", right, 70, Parts.CanvasWidth, 355, new(RightToRight, upper - 90))
            .Region("the lower left panel", 0, 355, left, 630, new(0, lower - 380))
            .Region("the lower right panel", right, 355, Parts.CanvasWidth, 630, new(RightToRight, lower - 380))
            .Region("the turn banner, to the middle of the top bar", 0, 630, left, 680, new Vector2(Width / 2, 30) - new Vector2(left / 2, 657))
            .Region("the key hints, to the foot", 0, 680, left, Parts.CanvasHeight, new(0, FootY - 699))
            .Region("below the right panels, to the foot", right, 630, Parts.CanvasWidth, Parts.CanvasHeight, new(RightToRight, FootY - 690));
    }

    /// <summary>
    /// The menus: the title on top, the board picture (and the seats or the settings card over
    /// it) below it, the panels under that, each centred; the glows keep to the corners.
    /// </summary>
    public static Portrait MainMenu() => Corners(new Portrait()
            // First, so that the seats' tokens and colours at the card's left go with the card, not with the glow below them.
            .Region("the seats' left edge, beside the bottom-left glow", 100, 230, 200, 660, picturesOffset))
        .Region("the title and the subtitle", 0, 0, Parts.CanvasWidth, 230, new(Centred.X, 30))
        .Region("the board picture, the seats and the settings", 0, 230, 600, 660, picturesOffset)
        .Region("the panels", 600, 230, Parts.CanvasWidth, 660, new(Centred.X - 210, 500))
        .Region("the footer", 0, 660, Parts.CanvasWidth, Parts.CanvasHeight, new(Centred.X, 1205 - 690));

    private static readonly Vector2 picturesOffset = new(Centred.X + 255, 30);

    /// <summary>The splash: all of it centred, the glows in the corners.</summary>
    public static Portrait Splash() => Corners(new Portrait())
        .Region("the name and the tokens", 0, 0, Parts.CanvasWidth, Parts.CanvasHeight, Centred);

    /// <summary>Over every scene: the switches at the foot on the right, anything else centred.</summary>
    public static Portrait Overlay() => new Portrait()
        .Region("the sound and full-screen switches", 900, 650, Parts.CanvasWidth, Parts.CanvasHeight, new(RightToRight, FootY - 690))
        .Region("the rest, centred", 0, 0, Parts.CanvasWidth, Parts.CanvasHeight, Centred);

    /// <summary>The glows behind the menus, one in each corner of the landscape canvas, to the same corner of the portrait one.</summary>
    private static Portrait Corners(Portrait p)
    {
        var down = Height - (float)Parts.CanvasHeight;
        return p
            .Region("the top-left glow", 0, 0, 200, 200, Vector2.Zero)
            .Region("the top-right glow", Parts.CanvasWidth - 200, 0, Parts.CanvasWidth, 200, new(RightToRight, 0))
            .Region("the bottom-left glow", 0, Parts.CanvasHeight - 200, 200, Parts.CanvasHeight, new(0, down))
            .Region("the bottom-right glow", Parts.CanvasWidth - 200, Parts.CanvasHeight - 200, Parts.CanvasWidth, Parts.CanvasHeight, new(RightToRight, down));
    }
}
