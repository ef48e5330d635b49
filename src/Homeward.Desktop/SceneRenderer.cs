using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>
/// Draws a scene's visuals and labels onto the letterboxed canvas, in scene order (parents
/// before children), with the effects that scene data asks for (pulse, roll-in, shadow) and
/// hover and disabled feedback on buttons.
/// </summary>
/// <remarks>
/// On a graphics card every frame is drawn whole. Under software rendering the pixels drawn
/// are the cost of a frame, so the renderer can work incrementally instead: the window keeps
/// last frame's picture, and only the places where something changed, moved or is animated
/// are cleared and drawn again, with every object that overlaps them, in order. Whether the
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

    // A slow breath reads as "this one can move" without flashing at the players.
    private const double PulseHertz = 1.2;
    private const float PulseGrowth = 0.1f;
    private const float PulseFade = 0.45f;
    private const double RollInSeconds = 0.45;
    private const float RollInTurn = -200f;
    private const float RollInStartScale = 0.35f;

    // How far past its size the die swells before it settles (an ease-out-back), so it lands.
    private const float RollInOvershoot = 1.7f;
    private const float RollInPeakScale = 1.07f;

    /// <summary>Labels on objects drawn smaller (stacked tokens) shrink no further than this many window pixels.</summary>
    private const float LegibleTextPixels = 11f;
    private const float DimmedLabel = 0.4f;
    private const int RefreshFrames = 300;
    private const int MaxRegions = 8;

    private static readonly Color hoverColour = new(255, 255, 255, 38);
    private static readonly Color shadowNear = new(0, 0, 0, 58);
    private static readonly Color shadowFar = new(0, 0, 0, 26);
    private static readonly Vector2 shadowOffset = new(2, 5);
    private static readonly Color keepMarker = new(3, 141, 77, 255);
    private static readonly Area canvasArea = new(0, 0, Letterbox.CanvasWidth, Letterbox.CanvasHeight);

    private readonly TextPainter text;
    private readonly Area[] regions = new Area[MaxRegions];
    private bool incremental;
    private KeepCheck keepCheck;
    private Scene? trackedScene;
    private int[] hashes = [];
    private Area[] drawnAreas = [];
    private bool[] wasAnimated = [];
    private Letterbox drawnBox;
    private bool wholeNext = true;
    private long frame;
    private long lastWhole;
    private int regionCount;
    private float pixelScale = 1;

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
    /// is off the canvas.
    /// </summary>
    public void Render(Scene? scene, double time, Letterbox box, Vector2? pointer)
    {
        frame++;
        if (keepCheck == KeepCheck.MarkerPlaced) CheckKept();
        if (box.Scale <= 0)
        {
            Raylib.ClearBackground(BarColour);
            wholeNext = true;
            return;
        }
        ShapePainter.PixelScale = box.Scale;
        text.PixelScale = box.Scale;
        pixelScale = box.Scale;
        var whole = !incremental || wholeNext || box != drawnBox || scene != trackedScene || frame - lastWhole >= RefreshFrames;
        if (scene == null)
        {
            trackedScene = null;
            DrawWhole(null, time, box, null);
            return;
        }
        if (Track(scene)) whole = true;

        var hovered = pointer is { } p ? InputRouter.HitTest(scene, p) : null;
        if (hovered is { Clickable: false }) hovered = null;

        regionCount = 0;
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var shown = o.ActiveInHierarchy;
            var visual = shown ? o.GetComponent<Visual>() : null;
            var label = shown ? o.GetComponent<Label>() : null;
            var hover = shown && hovered != null && hovered.Owner == o ? hovered : null;
            var h = shown ? StateHash(o, visual, label, hover != null) : 0;
            var animated = visual != null && IsAnimated(o, visual, time);
            var area = shown ? Bounds(o, visual, label, hover) : Area.Empty;
            if (!whole && (h != hashes[i] || animated || wasAnimated[i]))
            {
                AddRegion(drawnAreas[i]);
                AddRegion(area);
            }
            hashes[i] = h;
            drawnAreas[i] = area;
            wasAnimated[i] = animated;
        }

        if (whole) DrawWhole(objects, time, box, hovered);
        else
        {
            PartialFrames++;
            for (var r = 0; r < regionCount; r++) DrawRegion(objects, regions[r], time, box, hovered);
        }
    }

    public void Dispose() => text.Dispose();

    private void DrawWhole(IReadOnlyList<SceneObject>? objects, double time, Letterbox box, Button? hovered)
    {
        WholeFrames++;
        lastWhole = frame;
        wholeNext = false;
        drawnBox = box;
        Raylib.ClearBackground(BarColour);
        Raylib.DrawRectangleV(box.Offset, box.Size, CanvasColour);
        if (objects != null && objects.Count > 0)
        {
            Raylib.BeginScissorMode((int)box.Offset.X, (int)box.Offset.Y, (int)box.Size.X, (int)box.Size.Y);
            Raylib.BeginMode2D(Camera(box));
            for (var i = 0; i < objects.Count; i++) DrawObject(objects[i], time, hovered);
            Raylib.EndMode2D();
            Raylib.EndScissorMode();
        }
        if (incremental && keepCheck == KeepCheck.NotYet)
        {
            // A pixel that only survives into the next frame if the window keeps its picture.
            Raylib.DrawPixel(0, Raylib.GetRenderHeight() - 1, keepMarker);
            keepCheck = KeepCheck.MarkerPlaced;
            wholeNext = true;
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
        wholeNext = true;
    }

    private void DrawRegion(IReadOnlyList<SceneObject> objects, Area region, double time, Letterbox box, Button? hovered)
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
        Raylib.DrawRectangle(x0, y0, x1 - x0, y1 - y0, CanvasColour);
        Raylib.BeginMode2D(Camera(box));
        for (var i = 0; i < objects.Count; i++)
            if (drawnAreas[i].Overlaps(touched)) DrawObject(objects[i], time, hovered);
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    private static Camera2D Camera(Letterbox box) => new(box.Offset, Vector2.Zero, 0, box.Scale);

    /// <summary>Adds a place to redraw, merging it with places it touches so that nothing is drawn twice.</summary>
    private void AddRegion(Area area)
    {
        area = area.Intersect(canvasArea);
        if (area.IsEmpty) return;
        for (var j = 0; j < regionCount; j++)
        {
            if (!regions[j].Inflate(2).Overlaps(area)) continue;
            area = area.Union(regions[j]);
            regions[j] = regions[--regionCount];
            j = -1;
        }
        if (regionCount == MaxRegions)
        {
            var best = 0;
            var bestGrowth = float.PositiveInfinity;
            for (var j = 0; j < regionCount; j++)
            {
                var growth = regions[j].Union(area).Size - regions[j].Size;
                if (growth < bestGrowth)
                {
                    bestGrowth = growth;
                    best = j;
                }
            }
            area = area.Union(regions[best]);
            regions[best] = regions[--regionCount];
            AddRegion(area);
            return;
        }
        regions[regionCount++] = area;
    }

    /// <summary>Starts afresh on a new scene or a changed object list; true when it did.</summary>
    private bool Track(Scene scene)
    {
        var count = scene.Objects.Count;
        if (scene == trackedScene && hashes.Length == count) return false;
        trackedScene = scene;
        hashes = new int[count];
        drawnAreas = new Area[count];
        wasAnimated = new bool[count];
        return true;
    }

    private static bool IsAnimated(SceneObject o, Visual visual, double time) =>
        visual.Pulse || (visual.RollIn && time - LatestShown(o) is >= 0 and < RollInSeconds);

    /// <summary>Everything about a shown object that changes how it looks, folded into one number (never 0, which is "hidden").</summary>
    private static int StateHash(SceneObject o, Visual? visual, Label? label, bool hovered)
    {
        var h = new HashCode();
        h.Add(o.DisplayPosition);
        h.Add(o.EffectiveDisplayScale);
        if (visual != null)
        {
            h.Add(visual.Shape);
            h.Add(visual.Size);
            h.Add(visual.Radius);
            h.Add(visual.Thickness);
            h.Add(visual.Roundness);
            h.Add(visual.Color);
            h.Add(visual.Outline);
            h.Add(visual.OutlineWidth);
            h.Add(visual.Pips);
            h.Add(visual.Shadow);
            h.Add(visual.Pulse);
            h.Add(visual.RollIn);
            var points = visual.Points;
            h.Add(points.Length);
            for (var i = 0; i < points.Length; i++) h.Add(points[i]);
        }
        if (label != null)
        {
            h.Add(label.Text);
            h.Add(label.FontSize);
            h.Add(label.Color);
            h.Add(label.Align);
            h.Add(label.Bold);
            h.Add(IsDimmed(o));
        }
        h.Add(hovered);
        var value = h.ToHashCode();
        return value == 0 ? 1 : value;
    }

    /// <summary>The canvas area an object may paint, with its shadow, effects, label and hover light.</summary>
    private Area Bounds(SceneObject o, Visual? visual, Label? label, Button? hover)
    {
        if (visual == null && label == null && hover == null) return Area.Empty;
        var at = o.DisplayPosition;
        var area = Area.Empty;
        if (visual != null)
        {
            area = visual.Shape switch
            {
                Shape.Rect or Shape.Die => Area.Around(at, visual.Size / 2),
                Shape.Token => Area.Around(at, new Vector2(visual.Radius * 1.3f + (visual.Outline != null ? visual.OutlineWidth : 0))),
                Shape.Triangle => PointsArea(at, visual.Points),
                _ => Area.Around(at, new Vector2(visual.Radius)),
            };
            if (visual.Outline != null && visual.Shape is Shape.Star or Shape.Triangle) area = area.Inflate(visual.OutlineWidth);
            if (visual.Shadow) area = area.Union(area.Offset(shadowOffset).Inflate(2));
        }
        var displayScale = o.EffectiveDisplayScale;
        if (label != null)
        {
            // Drawn at its legible scale, which may be larger than the object's: undo the part of
            // the display scale that the label does not follow before it is applied below.
            var textScale = LegibleScale(label, displayScale);
            text.PixelScale = pixelScale * textScale;
            area = area.Union(text.Bounds(label, at).ScaleAbout(at, textScale / displayScale));
            text.PixelScale = pixelScale;
        }
        if (hover != null)
            area = area.Union(hover.Radius > 0 ? Area.Around(at, new Vector2(hover.Radius)) : Area.Around(at, hover.Size / 2));
        if (visual != null && visual.RollIn)
        {
            // Turning: anything within the box's corner distance of the centre may be painted.
            var reach = MathF.Max(MathF.Max(Vector2.Distance(at, new Vector2(area.Left, area.Top)), Vector2.Distance(at, new Vector2(area.Right, area.Bottom))),
                MathF.Max(Vector2.Distance(at, new Vector2(area.Left, area.Bottom)), Vector2.Distance(at, new Vector2(area.Right, area.Top))));
            area = Area.Around(at, new Vector2(reach * RollInPeakScale));
        }
        if (visual != null && visual.Pulse) area = area.ScaleAbout(at, 1 + PulseGrowth);
        if (displayScale != 1) area = area.ScaleAbout(at, displayScale);
        // Edges are smoothed and positions rounded: keep a pixel or two around.
        return area.Inflate(2);
    }

    private static Area PointsArea(Vector2 at, Vector2[] points)
    {
        var area = Area.Empty;
        foreach (var p in points) area = area.Union(new Area(at.X + p.X, at.Y + p.Y, at.X + p.X, at.Y + p.Y));
        return area;
    }

    private void DrawObject(SceneObject o, double time, Button? hovered)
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
            if (visual.Pulse)
            {
                var wave = (float)(1 - Math.Cos(2 * Math.PI * PulseHertz * time)) / 2;
                scale *= 1 + PulseGrowth * wave;
                alpha *= 1 - PulseFade * wave;
            }
            if (visual.RollIn && time - LatestShown(o) is var since and >= 0 and < RollInSeconds)
            {
                var t = (float)(since / RollInSeconds);
                var u = t - 1;
                var eased = 1 + u * u * u;
                var landing = 1 + (RollInOvershoot + 1) * u * u * u + RollInOvershoot * u * u;
                turn = RollInTurn * (1 - eased);
                scale *= RollInStartScale + (1 - RollInStartScale) * landing;
            }
        }

        var transformed = scale != 1 || turn != 0;
        var centre = at;
        var shadow = shadowOffset;
        if (transformed)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(at.X, at.Y, 0);
            if (turn != 0) Rlgl.Rotatef(turn, 0, 0, 1);
            Rlgl.Scalef(scale, scale, 1);
            centre = Vector2.Zero;
            // The light does not turn with the shape: undo the turn for the shadow's offset.
            var undo = -turn * MathF.PI / 180;
            shadow = new Vector2(
                shadowOffset.X * MathF.Cos(undo) - shadowOffset.Y * MathF.Sin(undo),
                shadowOffset.X * MathF.Sin(undo) + shadowOffset.Y * MathF.Cos(undo)) / scale;
        }

        if (visual != null) DrawVisual(visual, centre, alpha, shadow);
        if (button != null) DrawHover(button, visual, centre);
        if (label != null)
        {
            var colour = label.Color.ToColor();
            if (IsDimmed(o)) colour = colour.Fade(DimmedLabel);
            var textScale = LegibleScale(label, scale);
            var grown = textScale != scale;
            if (grown)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(centre.X, centre.Y, 0);
                Rlgl.Scalef(textScale / scale, textScale / scale, 1);
            }
            // The atlas is chosen for the size the text really has on the window.
            text.PixelScale = pixelScale * textScale;
            text.Draw(label, grown ? Vector2.Zero : centre, colour);
            text.PixelScale = pixelScale;
            if (grown) Rlgl.PopMatrix();
        }

        if (transformed) Rlgl.PopMatrix();
    }

    /// <summary>
    /// The scale a label is drawn at on an object drawn at <paramref name="scale"/>: the same,
    /// unless that would take it below <see cref="LegibleTextPixels"/> on the window, and
    /// never above its own size.
    /// </summary>
    private float LegibleScale(Label label, float scale)
    {
        if (scale >= 1 || label.FontSize <= 0) return scale;
        var floor = MathF.Min(1, LegibleTextPixels / (label.FontSize * pixelScale));
        return MathF.Max(scale, floor);
    }

    private static void DrawVisual(Visual v, Vector2 centre, float alpha, Vector2 shadow)
    {
        var colour = v.Color.ToColor().Fade(alpha);
        Color? outline = v.Outline is { } o ? o.ToColor().Fade(alpha) : null;
        if (v.Shadow && v.Shape != Shape.Token)
        {
            ShapePainter.Silhouette(v, centre + shadow, 2, shadowFar.Fade(alpha));
            ShapePainter.Silhouette(v, centre + shadow * 0.7f, 0, shadowNear.Fade(alpha));
        }
        switch (v.Shape)
        {
            case Shape.Rect:
                ShapePainter.Rect(centre, v.Size, v.Roundness, colour);
                if (outline is { } ro) ShapePainter.RectOutline(centre, v.Size, v.Roundness, v.OutlineWidth, ro);
                break;
            case Shape.Circle:
                ShapePainter.Circle(centre, v.Radius, colour);
                if (outline is { } co) ShapePainter.Ring(centre, v.Radius, v.OutlineWidth, co);
                break;
            case Shape.Ring:
                ShapePainter.Ring(centre, v.Radius, v.Thickness, colour);
                if (outline is { } io) ShapePainter.Ring(centre, v.Radius, MathF.Min(v.OutlineWidth, v.Thickness / 2), io);
                break;
            case Shape.Star:
                ShapePainter.Star(centre, v.Radius, colour);
                if (outline is { } so) ShapePainter.StarOutline(centre, v.Radius, v.OutlineWidth, so);
                break;
            case Shape.Die:
                ShapePainter.Die(centre, v.Size, v.Roundness, v.Pips, colour, outline, v.OutlineWidth);
                break;
            case Shape.Triangle:
                ShapePainter.Polygon(centre, v.Points, colour);
                if (outline is { } to) ShapePainter.PolygonOutline(centre, v.Points, v.OutlineWidth, to);
                break;
            case Shape.Token:
                ShapePainter.Token(centre, v.Radius, colour, outline, v.OutlineWidth);
                break;
        }
    }

    private static void DrawHover(Button button, Visual? visual, Vector2 centre)
    {
        if (button.Radius > 0)
        {
            ShapePainter.Circle(centre, button.Radius, hoverColour);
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

    /// <summary>A label on a button that cannot be pressed now (on the button's object or just below it) reads dimmed.</summary>
    private static bool IsDimmed(SceneObject o)
    {
        var button = o.GetComponent<Button>() ?? o.Parent?.GetComponent<Button>();
        return button is { Interactable: false };
    }

    /// <summary>When the object last came into view: its own showing or that of an ancestor, whichever is later.</summary>
    private static double LatestShown(SceneObject o)
    {
        var latest = double.NegativeInfinity;
        for (var x = o; x != null; x = x.Parent)
            if (x.ShownAt > latest) latest = x.ShownAt;
        return latest;
    }
}
