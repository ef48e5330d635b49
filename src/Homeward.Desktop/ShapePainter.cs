using System.Numerics;
using Homeward.Engine.Ui;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>
/// Draws the scene's shapes centred on a point, in canvas units. Raylib keeps only
/// triangles whose corners run counter-clockwise on screen (y down) and drops the rest, so
/// every triangle made here is put in that order, including the ones from scene data.
/// </summary>
internal static unsafe class ShapePainter
{
    /// <summary>Corner roundness of a die face whose visual leaves it at 0.</summary>
    public const float DieRoundness = 0.24f;

    private const int RlTriangles = 0x0004;
    private const float StarInner = 0.45f;
    private static readonly Color pipColour = Paint.Hex("#1f2328");
    private static readonly Vector2[] starUnit = MakeStar();

    // Pip places on a 3 x 3 grid, in units of the pip spacing, for faces 1 to 6.
    private static readonly Vector2[][] pipLayouts =
    [
        [],
        [new(0, 0)],
        [new(-1, -1), new(1, 1)],
        [new(-1, -1), new(0, 0), new(1, 1)],
        [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)],
        [new(-1, -1), new(1, -1), new(0, 0), new(-1, 1), new(1, 1)],
        [new(-1, -1), new(-1, 0), new(-1, 1), new(1, -1), new(1, 0), new(1, 1)],
    ];

    public static Rectangle Box(Vector2 centre, Vector2 size) =>
        new(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);

    public static void Rect(Vector2 centre, Vector2 size, float roundness, Color colour)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        var box = Box(centre, size);
        if (roundness <= 0) Raylib.DrawRectangleRec(box, colour);
        else Raylib.DrawRectangleRounded(box, MathF.Min(roundness, 1), 0, colour);
    }

    /// <summary>An outline drawn inside the rectangle's edge, so the shape keeps its size.</summary>
    public static void RectOutline(Vector2 centre, Vector2 size, float roundness, float width, Color colour)
    {
        if (size.X <= 0 || size.Y <= 0 || width <= 0) return;
        width = MathF.Min(width, MathF.Min(size.X, size.Y) / 2);
        var box = Box(centre, size);
        if (roundness <= 0)
        {
            Raylib.DrawRectangleLinesEx(box, width, colour);
            return;
        }
        // Raylib strokes a rounded outline outwards; stroke from a box shrunk by the width and
        // keep the outer corner radius the same as the filled shape's.
        var outerRadius = MathF.Min(roundness, 1) * MathF.Min(size.X, size.Y) / 2;
        var inner = new Rectangle(box.X + width, box.Y + width, box.Width - 2 * width, box.Height - 2 * width);
        var innerShort = MathF.Min(inner.Width, inner.Height);
        var innerRoundness = innerShort > 0 ? MathF.Max(0, outerRadius - width) * 2 / innerShort : 0;
        Raylib.DrawRectangleRoundedLinesEx(inner, MathF.Min(innerRoundness, 1), 0, width, colour);
    }

    public static void Circle(PaintContext paint, Vector2 centre, float radius, Color colour)
    {
        if (radius <= 0) return;
        Raylib.DrawCircleSector(centre, radius, 0, 360, Segments(paint, radius), colour);
    }

    /// <summary>A ring whose outer edge is <paramref name="radius"/>.</summary>
    public static void Ring(PaintContext paint, Vector2 centre, float radius, float thickness, Color colour)
    {
        if (radius <= 0 || thickness <= 0) return;
        Raylib.DrawRing(centre, MathF.Max(0, radius - thickness), radius, 0, 360, Segments(paint, radius), colour);
    }

    public static void Star(Vector2 centre, float radius, Color colour)
    {
        if (radius <= 0) return;
        var points = stackalloc Vector2[starUnit.Length + 1];
        points[0] = centre;
        for (var i = 0; i < starUnit.Length; i++) points[i + 1] = centre + starUnit[i] * radius;
        Raylib.DrawTriangleFan(points, starUnit.Length + 1, colour);
    }

    public static void StarOutline(Vector2 centre, float radius, float width, Color colour)
    {
        if (radius <= 0 || width <= 0) return;
        for (var i = 0; i < starUnit.Length - 1; i++)
        {
            var a = centre + starUnit[i] * radius;
            var b = centre + starUnit[i + 1] * radius;
            Raylib.DrawLineEx(a, b, width, colour);
            Raylib.DrawCircleV(a, width / 2, colour);
        }
    }

    /// <summary>A filled polygon through the points (a triangle for three), fanned from the first.</summary>
    public static void Polygon(Vector2 centre, IReadOnlyList<Vector2> points, Color colour)
    {
        for (var i = 1; i + 1 < points.Count; i++)
        {
            var a = centre + points[0];
            var b = centre + points[i];
            var c = centre + points[i + 1];
            if (Cross(b - a, c - a) > 0) (b, c) = (c, b);
            Raylib.DrawTriangle(a, b, c, colour);
        }
    }

    public static void PolygonOutline(Vector2 centre, IReadOnlyList<Vector2> points, float width, Color colour)
    {
        if (points.Count < 2 || width <= 0) return;
        for (var i = 0; i < points.Count; i++)
        {
            var a = centre + points[i];
            var b = centre + points[(i + 1) % points.Count];
            Raylib.DrawLineEx(a, b, width, colour);
            Raylib.DrawCircleV(a, width / 2, colour);
        }
    }

    /// <summary>
    /// A die face: a slightly bevelled rounded square in the face colour and dark pips in the
    /// usual layout for one to six.
    /// </summary>
    public static void Die(PaintContext paint, Vector2 centre, Vector2 size, float roundness, int pips, Color face, Color? outline, float outlineWidth)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        var round = roundness > 0 ? roundness : DieRoundness;
        var side = MathF.Min(size.X, size.Y);
        var bevel = MathF.Max(1.5f, side * 0.045f);
        Rect(centre, size, round, face.Darken(0.8f));
        Rect(centre - new Vector2(0, bevel / 2), size - new Vector2(bevel, bevel), round, face);
        if (outline is { } o) RectOutline(centre, size, round, outlineWidth, o);

        var layout = pipLayouts[Math.Clamp(pips, 0, 6)];
        var spacing = side * 0.26f;
        var radius = side * 0.092f;
        var pip = pipColour.WithAlpha(face.A);
        var lift = new Vector2(0, -bevel / 2);
        foreach (var p in layout) Circle(paint, centre + lift + p * spacing, radius, pip);
    }

    /// <summary>
    /// A board-game token: a soft shadow, a dark rim, a domed body lit from the upper left, a
    /// shallow groove and a glossy highlight. Its outline, when it has one, lies just outside the
    /// rim, so the rim keeps its full width and the token stands off a square of its own colour.
    /// </summary>
    public static void Token(PaintContext paint, Vector2 centre, float radius, Color colour, Color? outline, float outlineWidth)
    {
        if (radius <= 0) return;
        var a = colour.A / 255f;
        Circle(paint, centre + new Vector2(radius * 0.06f, radius * 0.2f), radius * 1.06f, new Color(0, 0, 0, (int)(34 * a)));
        Circle(paint, centre + new Vector2(radius * 0.04f, radius * 0.12f), radius * 1.0f, new Color(0, 0, 0, (int)(60 * a)));

        if (outline is { } o) Ring(paint, centre, radius + outlineWidth, outlineWidth, o);
        Circle(paint, centre, radius, colour.Darken(0.55f));
        var body = radius * 0.86f;
        var light = new Vector2(-0.22f, -0.28f) * radius;
        GradientDisc(paint, centre, body, centre + light, colour.Lighten(0.28f), colour.Darken(0.9f));
        Ring(paint, centre, radius * 0.64f, MathF.Max(1, radius * 0.07f), colour.Darken(0.72f).Fade(0.55f));

        var shine = centre + new Vector2(-0.3f, -0.36f) * radius;
        GradientDisc(paint, shine, radius * 0.36f, shine, Color.White.WithAlpha((byte)(150 * a)), Color.White.WithAlpha(0));
        var glint = centre + new Vector2(-0.36f, -0.44f) * radius;
        GradientDisc(paint, glint, radius * 0.13f, glint, Color.White.WithAlpha((byte)(220 * a)), Color.White.WithAlpha(0));
    }

    /// <summary>The outline of a shape, filled, for shadows.</summary>
    public static void Silhouette(PaintContext paint, Visual visual, Vector2 centre, float grow, Color colour)
    {
        switch (visual.Shape)
        {
            case Shape.Rect:
            case Shape.Die:
                var round = visual.Shape == Shape.Die && visual.Roundness <= 0 ? DieRoundness : visual.Roundness;
                Rect(centre, visual.Size + new Vector2(grow * 2), round, colour);
                break;
            case Shape.Circle:
            case Shape.Ring:
            case Shape.Token:
                if (visual.Shape == Shape.Ring) Ring(paint, centre, visual.Radius + grow, visual.Thickness + grow * 2, colour);
                else Circle(paint, centre, visual.Radius + grow, colour);
                break;
            case Shape.Star:
                Star(centre, visual.Radius + grow, colour);
                break;
            case Shape.Triangle:
                Polygon(centre, visual.Points, colour);
                break;
        }
    }

    /// <summary>
    /// A disc whose colour runs from <paramref name="inner"/> at <paramref name="focus"/> (a
    /// point inside the disc) to <paramref name="outer"/> at the edge.
    /// </summary>
    public static void GradientDisc(PaintContext paint, Vector2 centre, float radius, Vector2 focus, Color inner, Color outer)
    {
        if (radius <= 0) return;
        var segments = Segments(paint, radius);
        Rlgl.CheckRenderBatchLimit(3 * segments);
        Rlgl.Begin(RlTriangles);
        var step = MathF.Tau / segments;
        var previous = centre + new Vector2(radius, 0);
        for (var i = 1; i <= segments; i++)
        {
            // Walking the angle downwards runs counter-clockwise on a y-down screen.
            var angle = -i * step;
            var next = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            Rlgl.Color4ub(inner.R, inner.G, inner.B, inner.A);
            Rlgl.Vertex2f(focus.X, focus.Y);
            Rlgl.Color4ub(outer.R, outer.G, outer.B, outer.A);
            Rlgl.Vertex2f(previous.X, previous.Y);
            Rlgl.Vertex2f(next.X, next.Y);
            previous = next;
        }
        Rlgl.End();
    }

    /// <summary>Enough segments that a chord strays at most about half a window pixel from the curve.</summary>
    public static int Segments(PaintContext paint, float radius)
    {
        var pixels = radius * paint.PixelScale;
        if (pixels <= 2) return 8;
        var step = MathF.Acos(2 * MathF.Pow(1 - 0.5f / pixels, 2) - 1);
        return Math.Clamp((int)MathF.Ceiling(MathF.Tau / step), 12, 180);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2[] MakeStar()
    {
        // Point up, corners in counter-clockwise screen order, the first repeated at the end to close the fan.
        var points = new Vector2[11];
        for (var k = 0; k < 10; k++)
        {
            var angle = -MathF.PI / 2 - k * MathF.PI / 5;
            var r = k % 2 == 0 ? 1 : StarInner;
            points[k] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        points[10] = points[0];
        return points;
    }
}
