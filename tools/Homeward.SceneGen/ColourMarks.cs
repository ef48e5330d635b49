using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>
/// A shape for each colour, so that colour is never the only thing that tells two seats apart:
/// red a circle, blue a square, green a triangle, yellow a diamond. Drawn on the tokens, in the
/// yards and on the home columns; hidden until the colour-vision palette is chosen, when the
/// script <c>ColourMarks</c> shows every part tagged <see cref="Tag"/>.
/// </summary>
internal static class ColourMarks
{
    public const string Tag = "colour-mark";
    public const string Script = "ColourMarks";

    /// <summary>The shape of a colour at a size (its half-width), white on the colour with a dark edge unless told otherwise.</summary>
    public static Node Mark(string name, Hue hue, Vector2 at, float half, string fill = Palette.White, string edge = Palette.Ink, double edgeWidth = 1.5)
    {
        var shape = hue.Seat switch
        {
            0 => Visual.Circle(half, fill),
            1 => Visual.Rect(half * 1.8, half * 1.8, fill, 0.1),
            2 => Visual.Triangle(fill, new Vector2(0, -half * 1.15f), new Vector2(half * 1.05f, half * 0.75f), new Vector2(-half * 1.05f, half * 0.75f)),
            _ => Visual.Triangle(fill, new Vector2(0, -half * 1.25f), new Vector2(half * 1.05f, 0), new Vector2(0, half * 1.25f), new Vector2(-half * 1.05f, 0)),
        };
        return new Node(name).Tagged(Tag).Hidden().Position(at).Shows(shape.Outlined(edge, edgeWidth));
    }
}
