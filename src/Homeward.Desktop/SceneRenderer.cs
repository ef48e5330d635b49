using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>
/// Draws a scene's visuals and labels onto the letterboxed canvas, in scene order (parents
/// before children), with the effects that scene data asks for (pulse, roll-in, shadow) and
/// hover and disabled feedback on buttons, and a ring around the button a game pad's highlight is on.
/// </summary>
/// <remarks>
/// On a graphics card every frame is drawn whole. Under software rendering the pixels drawn
/// are the cost of a frame, so the renderer can work incrementally instead: the window keeps
/// last frame's picture, and only the places where something changed, moved or is animated
/// are cleared and drawn again, with every object that overlaps them, in order; the
/// <see cref="RedrawTracker"/> works out those places, and this class only paints. Whether the
/// window really keeps its picture between frames is checked once at start; if it does not,
/// frames are drawn whole. A whole frame is also drawn now and then to mend any damage that
/// other windows may have left.
/// </remarks>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>The colour of the bars around the canvas.</summary>
    public static readonly Color BarColour = Paint.Hex("#101418");

    /// <summary>What an empty canvas shows, a shade off the bars so that the canvas's edge stays visible.</summary>
    public static readonly Color CanvasColour = Paint.Hex("#1b2229");

    private const float DimmedLabel = 0.4f;

    private static readonly Rgba canvasShade = new(CanvasColour.R, CanvasColour.G, CanvasColour.B);

    /// <summary>The empty canvas in the players' colours (black in the high-contrast theme).</summary>
    private Color Canvas => sight.Colour(canvasShade).ToColor();

    private static readonly Color hoverColour = new(255, 255, 255, 38);
    private static readonly Color shadowNear = new(0, 0, 0, 58);
    private static readonly Color shadowFar = new(0, 0, 0, 26);
    private static readonly Color keepMarker = new(3, 141, 77, 255);
    private static readonly Color highlightColour = Paint.Hex("#FFD54F");
    private static readonly Color highlightEdge = Paint.Hex("#1B2229");

    // The pad's ring: its gap from the button's edge and its widths, in canvas units. A round
    // button's ring stands further off, clear of the ring that marks an offered token.
    private const float HighlightGap = 6, RoundHighlightGap = 11, HighlightWidth = 4, HighlightEdgeWidth = 2;

    private readonly TextPainter text;
    private readonly RedrawTracker tracker;
    private bool incremental;
    private Sight sight = Sight.Standard;
    private KeepCheck keepCheck;
    private (Button? Button, Vector2 At, float Scale) ringDrawn;
    private (Scene? Scene, double Time, Letterbox Box, Button? Hovered, (Button? Button, Vector2 At, float Scale) Ring, bool Whole) prepared;

    /// <param name="incremental">
    /// Redraw only what changed, relying on the window keeping its picture between frames
    /// (software rendering). Needs an open window, as the fonts are textures.
    /// </param>
    public SceneRenderer(bool incremental = false)
        : this(FontFaces.Rasterise(), incremental)
    {
    }

    /// <summary>With faces rasterised beforehand (on a worker thread while the window opened).</summary>
    internal SceneRenderer(FontFaces faces, bool incremental)
    {
        text = new TextPainter(faces);
        tracker = new RedrawTracker(text);
        this.incremental = incremental;
    }

    private enum KeepCheck { NotYet, MarkerPlaced, Passed, Failed }

    /// <summary>Whether frames are drawn incrementally (false once the window turned out not to keep its picture).</summary>
    public bool Incremental => incremental;

    /// <summary>The font file that labels use, or null when Raylib's built-in font stands in.</summary>
    public string? FontPath => text.RegularPath;

    /// <summary>Frames drawn whole so far.</summary>
    public long WholeFrames { get; private set; }

    /// <summary>Frames in which only changed places were drawn (possibly none).</summary>
    public long PartialFrames { get; private set; }

    /// <summary>
    /// Draws one frame between the host's BeginDrawing and EndDrawing. <paramref name="time"/>
    /// is the scene's clock; <paramref name="pointer"/> the mouse in canvas units, null when it
    /// is off the canvas; <paramref name="highlight"/> the button the game pad's highlight is on, if any.
    /// </summary>
    public void Render(Scene? scene, double time, Letterbox box, Vector2? pointer, Button? highlight = null)
    {
        Prepare(scene, time, box, pointer, highlight);
        Draw();
    }

    /// <summary>
    /// Works out what the coming frame must draw, before the host's BeginDrawing; false when
    /// the window shows it already (nothing changed, came, went or is animated), so that the
    /// host need neither draw nor present it. <see cref="Draw"/> then draws what was worked out.
    /// </summary>
    public bool Prepare(Scene? scene, double time, Letterbox box, Vector2? pointer, Button? highlight = null)
    {
        prepared = (scene, time, box, null, default, false);
        if (box.Scale <= 0)
        {
            tracker.Invalidate();
            return true;
        }
        var hovered = scene != null && pointer is { } p ? InputRouter.HitTest(scene, p) : null;
        if (hovered is { Clickable: false }) hovered = null;

        // A ring that moved or went leaves its old pixels behind: such a frame is drawn whole.
        (Button? Button, Vector2 At, float Scale) ring = highlight is { Owner.ActiveInHierarchy: true }
            ? (highlight, highlight.Centre, highlight.Owner.EffectiveDisplayScale) : default;
        if (ring != ringDrawn) tracker.Invalidate();
        ringDrawn = ring;

        // Each text's room at the player's size, before the tracker measures where it paints.
        text.Arrange(scene, new PaintContext(box.Scale, Effects.SightOf(scene).TextScale));
        // Tracked on a graphics card too, though it draws whole: a frame that would show nothing new is not drawn at all.
        var whole = tracker.Update(scene, hovered, time, box);
        prepared = (scene, time, box, hovered, ring, whole);
        return whole || !tracker.Regions.IsEmpty || keepCheck == KeepCheck.MarkerPlaced;
    }

    /// <summary>Whether something shown is animated, so that the frame after the one prepared differs from it.</summary>
    public bool Animating => tracker.Animating;

    /// <summary>Has the next frame drawn whole: what is on the window cannot be trusted (uncovered, restored).</summary>
    public void Invalidate() => tracker.Invalidate();

    /// <summary>Draws the frame <see cref="Prepare"/> worked out, between the host's BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        var (scene, time, box, hovered, ring, whole) = prepared;
        if (keepCheck == KeepCheck.MarkerPlaced) CheckKept();
        if (box.Scale <= 0)
        {
            Raylib.ClearBackground(BarColour);
            return;
        }
        sight = Effects.SightOf(scene);
        var paint = new PaintContext(box.Scale, sight.TextScale);
        if (!incremental || whole)
        {
            if (scene != null && keepCheck == KeepCheck.Passed) DrawWholeInBands(scene.Objects, time, box, hovered, paint);
            else DrawWhole(scene?.Objects, time, box, hovered, paint);
        }
        else
        {
            PartialFrames++;
            var objects = scene!.Objects;
            foreach (var region in tracker.Regions) DrawInBands(objects, region, time, box, hovered, paint);
        }
        // Opaque, so drawing it again over itself on a partial frame changes nothing but what was drawn over it.
        if (ring.Button is { } lit) DrawHighlight(lit, box, paint);
    }

    private static void DrawHighlight(Button button, Letterbox box, PaintContext paint)
    {
        Raylib.BeginScissorMode((int)box.Offset.X, (int)box.Offset.Y, (int)box.Size.X, (int)box.Size.Y);
        Raylib.BeginMode2D(Camera(box));
        var centre = button.Centre;
        var scale = button.Owner.EffectiveDisplayScale;
        if (button.Radius > 0)
        {
            // Round enough to clear a pulsing token at its largest.
            var radius = button.Radius * scale * (1 + Effects.PulseGrowth) + RoundHighlightGap;
            ShapePainter.Ring(paint, centre, radius + HighlightEdgeWidth, HighlightWidth + 2 * HighlightEdgeWidth, highlightEdge);
            ShapePainter.Ring(paint, centre, radius, HighlightWidth, highlightColour);
        }
        else
        {
            var size = button.Size * scale + new Vector2(2 * HighlightGap);
            var edge = size + new Vector2(2 * HighlightEdgeWidth);
            ShapePainter.RectOutline(centre, edge, 0.3f, HighlightWidth + 2 * HighlightEdgeWidth, highlightEdge);
            ShapePainter.RectOutline(centre, size, 0.3f, HighlightWidth, highlightColour);
        }
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    public void Dispose() => text.Dispose();

    private void DrawWhole(IReadOnlyList<SceneObject>? objects, double time, Letterbox box, Button? hovered, PaintContext paint)
    {
        WholeFrames++;
        Raylib.ClearBackground(BarColour);
        Raylib.DrawRectangleV(box.Offset, box.Size, Canvas);
        if (objects != null && objects.Count > 0)
        {
            Raylib.BeginScissorMode((int)box.Offset.X, (int)box.Offset.Y, (int)box.Size.X, (int)box.Size.Y);
            Raylib.BeginMode2D(Camera(box));
            for (var i = 0; i < objects.Count; i++) DrawObject(objects[i], time, hovered, paint);
            Raylib.EndMode2D();
            Raylib.EndScissorMode();
        }
        if (incremental && keepCheck == KeepCheck.NotYet)
        {
            // A pixel that only survives into the next frame if the window keeps its picture.
            Raylib.DrawPixel(0, Raylib.GetRenderHeight() - 1, keepMarker);
            keepCheck = KeepCheck.MarkerPlaced;
            tracker.Invalidate();
        }
    }

    /// <summary>
    /// The tallest band of the window, in pixels, that is drawn in one go. A software rasteriser
    /// sorts every triangle of what it is given into the tiles the triangle covers before it
    /// draws any, and holds that memory until it is done: the whole board at once costs several
    /// megabytes more at its peak than a band of it. Each band is finished before the next is
    /// given, which a full redraw (a new scene, a resize, a panel opening) can afford.
    /// </summary>
    private const int BandPixels = 180;

    private void DrawWholeInBands(IReadOnlyList<SceneObject> objects, double time, Letterbox box, Button? hovered, PaintContext paint)
    {
        WholeFrames++;
        Raylib.ClearBackground(BarColour);
        DrawInBands(objects, new Area(0, 0, box.Canvas.X, box.Canvas.Y), time, box, hovered, paint);
    }

    /// <summary>A changed region, in bands of at most <see cref="BandPixels"/> window pixels, each finished before the next.</summary>
    private void DrawInBands(IReadOnlyList<SceneObject> objects, Area region, double time, Letterbox box, Button? hovered, PaintContext paint)
    {
        var bands = Math.Max(1, (int)MathF.Ceiling((region.Bottom - region.Top) * box.Scale / BandPixels));
        var step = (region.Bottom - region.Top) / bands;
        for (var b = 0; b < bands; b++)
        {
            var top = region.Top + step * b;
            var last = b == bands - 1;
            DrawRegion(objects, new Area(region.Left, top, region.Right, last ? region.Bottom : top + step), time, box, hovered, paint);
            if (last) break;
            // Reading a pixel back waits until the driver has drawn all it was given.
            var pixel = Rlgl.ReadScreenPixels(1, 1);
            if (pixel != null) Raylib.MemFree(pixel);
        }
    }

    private void CheckKept()
    {
        // Reads the bottom-left pixel of the picture being drawn, before anything is drawn on it.
        var pixel = Rlgl.ReadScreenPixels(1, 1);
        var kept = pixel != null && pixel[0] == keepMarker.R && pixel[1] == keepMarker.G && pixel[2] == keepMarker.B;
        if (pixel != null) Raylib.MemFree(pixel);
        keepCheck = kept ? KeepCheck.Passed : KeepCheck.Failed;
        if (!kept) incremental = false;
        tracker.Invalidate();
    }

    private void DrawRegion(IReadOnlyList<SceneObject> objects, Area region, double time, Letterbox box, Button? hovered, PaintContext paint)
    {
        // Whole window pixels: every object that touches them is drawn again.
        var x0 = (int)MathF.Floor(MathF.Max(box.Offset.X, box.Offset.X + region.Left * box.Scale));
        var y0 = (int)MathF.Floor(MathF.Max(box.Offset.Y, box.Offset.Y + region.Top * box.Scale));
        var x1 = (int)MathF.Ceiling(MathF.Min(box.Offset.X + box.Size.X, box.Offset.X + region.Right * box.Scale));
        var y1 = (int)MathF.Ceiling(MathF.Min(box.Offset.Y + box.Size.Y, box.Offset.Y + region.Bottom * box.Scale));
        if (x1 <= x0 || y1 <= y0) return;
        var touched = new Area(
            (x0 - box.Offset.X) / box.Scale, (y0 - box.Offset.Y) / box.Scale,
            (x1 - box.Offset.X) / box.Scale, (y1 - box.Offset.Y) / box.Scale);

        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        Raylib.DrawRectangle(x0, y0, x1 - x0, y1 - y0, Canvas);
        Raylib.BeginMode2D(Camera(box));
        var drawn = tracker.DrawnAreas;
        for (var i = 0; i < objects.Count; i++)
            if (drawn[i].Overlaps(touched)) DrawObject(objects[i], time, hovered, paint);
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    private static Camera2D Camera(Letterbox box) => new(box.Offset, Vector2.Zero, 0, box.Scale);

    private void DrawObject(SceneObject o, double time, Button? hovered, PaintContext paint)
    {
        if (!o.ActiveInHierarchy) return;
        var visual = o.GetComponent<Visual>();
        var label = o.GetComponent<Label>();
        var button = hovered != null && hovered.Owner == o ? hovered : null;
        if (visual == null && label == null && button == null) return;

        var at = o.DisplayPosition;
        // Stacked tokens are drawn smaller; the scale reaches everything below the object too.
        var scale = o.EffectiveDisplayScale;
        var turn = 0f;
        var alpha = 1f;
        if (visual != null)
        {
            if (visual.Pulse && !sight.Still)
            {
                var wave = (float)(1 - Math.Cos(2 * Math.PI * Effects.PulseHertz * time)) / 2;
                scale *= 1 + Effects.PulseGrowth * wave;
                alpha *= 1 - Effects.PulseFade * wave;
            }
            if (visual.RollIn && !sight.Still && time - Effects.LatestShown(o) is var since and >= 0 and < Effects.RollInSeconds)
            {
                var t = (float)(since / Effects.RollInSeconds);
                var u = t - 1;
                var eased = 1 + u * u * u;
                var landing = 1 + (Effects.RollInOvershoot + 1) * u * u * u + Effects.RollInOvershoot * u * u;
                turn = Effects.RollInTurn * (1 - eased);
                scale *= Effects.RollInStartScale + (1 - Effects.RollInStartScale) * landing;
            }
        }

        var transformed = scale != 1 || turn != 0;
        var centre = at;
        var shadow = Effects.ShadowOffset;
        if (transformed)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(at.X, at.Y, 0);
            if (turn != 0) Rlgl.Rotatef(turn, 0, 0, 1);
            Rlgl.Scalef(scale, scale, 1);
            centre = Vector2.Zero;
            // The light does not turn with the shape: undo the turn for the shadow's offset.
            var undo = -turn * MathF.PI / 180;
            var offset = Effects.ShadowOffset;
            shadow = new Vector2(
                offset.X * MathF.Cos(undo) - offset.Y * MathF.Sin(undo),
                offset.X * MathF.Sin(undo) + offset.Y * MathF.Cos(undo)) / scale;
        }

        if (visual != null) DrawVisual(paint, visual, centre + text.DrawnShift(visual, paint) / scale, alpha, shadow, sight, text.DrawnSize(visual, paint));
        if (button != null) DrawHover(paint, button, visual, centre);
        if (label != null)
        {
            var colour = sight.Colour(label.Color).ToColor();
            if (Effects.IsDimmed(o)) colour = colour.Fade(DimmedLabel);
            var textScale = Effects.LegibleScale(label, scale, paint);
            var grown = textScale != scale;
            if (grown)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(centre.X, centre.Y, 0);
                Rlgl.Scalef(textScale / scale, textScale / scale, 1);
            }
            // The atlas is chosen for the size the text really has on the window.
            text.Draw(label, grown ? Vector2.Zero : centre, colour, paint.Scaled(textScale));
            if (grown) Rlgl.PopMatrix();
        }

        if (transformed) Rlgl.PopMatrix();
    }

    private static void DrawVisual(PaintContext paint, Visual v, Vector2 centre, float alpha, Vector2 shadow, Sight sight, Vector2 size)
    {
        var colour = sight.Colour(v.Color).ToColor().Fade(alpha);
        Color? outline = v.Outline is { } o ? sight.Colour(o).ToColor().Fade(alpha) : null;
        if (v.Shadow && v.Shape != Shape.Token)
        {
            ShapePainter.Silhouette(paint, v, centre + shadow, 2, shadowFar.Fade(alpha));
            ShapePainter.Silhouette(paint, v, centre + shadow * 0.7f, 0, shadowNear.Fade(alpha));
        }
        switch (v.Shape)
        {
            case Shape.Rect:
                ShapePainter.Rect(centre, size, v.Roundness, colour);
                if (outline is { } ro) ShapePainter.RectOutline(centre, size, v.Roundness, v.OutlineWidth, ro);
                break;
            case Shape.Circle:
                ShapePainter.Circle(paint, centre, v.Radius, colour);
                if (outline is { } co) ShapePainter.Ring(paint, centre, v.Radius, v.OutlineWidth, co);
                break;
            case Shape.Ring:
                ShapePainter.Ring(paint, centre, v.Radius, v.Thickness, colour);
                if (outline is { } io) ShapePainter.Ring(paint, centre, v.Radius, MathF.Min(v.OutlineWidth, v.Thickness / 2), io);
                break;
            case Shape.Star:
                ShapePainter.Star(centre, v.Radius, colour);
                if (outline is { } so) ShapePainter.StarOutline(centre, v.Radius, v.OutlineWidth, so);
                break;
            case Shape.Die:
                ShapePainter.Die(paint, centre, v.Size, v.Roundness, v.Pips, colour, outline, v.OutlineWidth);
                break;
            case Shape.Triangle:
                ShapePainter.Polygon(centre, v.Points, colour);
                if (outline is { } to) ShapePainter.PolygonOutline(centre, v.Points, v.OutlineWidth, to);
                break;
            case Shape.Token:
                ShapePainter.Token(paint, centre, v.Radius, colour, outline, v.OutlineWidth);
                break;
        }
    }

    private static void DrawHover(PaintContext paint, Button button, Visual? visual, Vector2 centre)
    {
        if (button.Radius > 0)
        {
            ShapePainter.Circle(paint, centre, button.Radius, hoverColour);
            return;
        }
        var roundness = visual switch
        {
            { Shape: Shape.Rect } => visual.Roundness,
            { Shape: Shape.Die } => visual.Roundness > 0 ? visual.Roundness : ShapePainter.DieRoundness,
            _ => 0.25f,
        };
        ShapePainter.Rect(centre, button.Size, roundness, hoverColour);
    }
}
