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
/// Under software rendering the cost of a frame is the pixels drawn, so the still part of the
/// scene is kept in a picture: every object before the first one that is animated, hovered or
/// recently changed is drawn into a render texture the size of the canvas on the window, and
/// that picture is redrawn only when one of those objects changes. The objects after it are
/// drawn straight onto the window each frame. Scene data that keeps its moving and pulsing
/// objects late in the list therefore costs least.
/// </remarks>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>The colour of the bars around the canvas.</summary>
    public static readonly Color BarColour = Paint.Hex("#101418");

    /// <summary>What an empty canvas shows, a shade off the bars so that the canvas's edge stays visible.</summary>
    public static readonly Color CanvasColour = Paint.Hex("#1b2229");

    private const double PulseHertz = 1.5;
    private const float PulseGrowth = 0.08f;
    private const float PulseFade = 0.35f;
    private const double RollInSeconds = 0.35;
    private const float RollInTurn = -180f;
    private const float RollInStartScale = 0.4f;
    private const float DimmedLabel = 0.4f;
    private const int SettleFrames = 12;

    private static readonly Color hoverColour = new(255, 255, 255, 38);
    private static readonly Color shadowNear = new(0, 0, 0, 58);
    private static readonly Color shadowFar = new(0, 0, 0, 26);

    private readonly TextPainter text = new();
    private readonly StillPicture still = new();
    private int stillCount = -1;
    private int stillHash;
    private Scene? trackedScene;
    private int[] hashes = [];
    private long[] changedAt = [];
    private long frame;

    /// <summary>Loads the fonts; create it after the window is open.</summary>
    public SceneRenderer()
    {
    }

    /// <summary>The font file that labels use, or null when Raylib's built-in font stands in.</summary>
    public string? FontPath => text.RegularPath;

    /// <summary>How many objects the last frame took from the still picture (for benchmarks and checks).</summary>
    public int StillObjects => Math.Max(0, stillCount);

    /// <summary>How many times the still picture has been redrawn.</summary>
    public long StillRedraws { get; private set; }

    /// <summary>
    /// Draws one frame between the host's BeginDrawing and EndDrawing: the bars, the canvas and
    /// the scene on it. <paramref name="time"/> is the scene's clock; <paramref name="pointer"/>
    /// the mouse in canvas units, null when it is off the canvas.
    /// </summary>
    public void Render(Scene? scene, double time, Letterbox box, Vector2? pointer)
    {
        Raylib.ClearBackground(BarColour);
        if (box.Scale <= 0) return;
        frame++;
        ShapePainter.PixelScale = box.Scale;
        if (scene == null)
        {
            Raylib.DrawRectangleV(box.Offset, box.Size, CanvasColour);
            return;
        }
        Track(scene);

        var hovered = pointer is { } p ? InputRouter.HitTest(scene, p) : null;
        if (hovered is { Clickable: false }) hovered = null;

        var objects = scene.Objects;
        var stillEnd = objects.Count;
        var combined = new HashCode();
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var shown = o.ActiveInHierarchy;
            var h = shown ? StateHash(o) : 0;
            if (h != hashes[i])
            {
                hashes[i] = h;
                changedAt[i] = frame;
            }
            if (stillEnd == objects.Count && shown && (frame - changedAt[i] < SettleFrames || IsAnimated(o, time, hovered)))
                stillEnd = i;
            if (i < stillEnd) combined.Add(h);
        }
        var hash = combined.ToHashCode();

        if (stillEnd > 0)
        {
            var fresh = still.Fit(box);
            if (!still.IsReady) stillEnd = 0;
            else if (fresh || stillEnd != stillCount || hash != stillHash) RedrawStill(objects, stillEnd, time);
        }
        stillCount = stillEnd;
        stillHash = hash;

        if (stillEnd > 0) still.Draw(box);
        else Raylib.DrawRectangleV(box.Offset, box.Size, CanvasColour);

        if (stillEnd < objects.Count)
        {
            ShapePainter.PixelScale = box.Scale;
            Raylib.BeginScissorMode((int)box.Offset.X, (int)box.Offset.Y, (int)box.Size.X, (int)box.Size.Y);
            Raylib.BeginMode2D(new Camera2D(box.Offset, Vector2.Zero, 0, box.Scale));
            for (var i = stillEnd; i < objects.Count; i++) DrawObject(objects[i], time, hovered);
            Raylib.EndMode2D();
            Raylib.EndScissorMode();
        }
    }

    public void Dispose()
    {
        still.Dispose();
        text.Dispose();
    }

    private void RedrawStill(IReadOnlyList<SceneObject> objects, int count, double time)
    {
        StillRedraws++;
        ShapePainter.PixelScale = still.Scale;
        still.Begin(CanvasColour);
        for (var i = 0; i < count; i++) DrawObject(objects[i], time, null);
        StillPicture.End();
    }

    private void Track(Scene scene)
    {
        var count = scene.Objects.Count;
        if (scene == trackedScene && hashes.Length == count) return;
        trackedScene = scene;
        if (hashes.Length != count)
        {
            hashes = new int[count];
            changedAt = new long[count];
        }
        Array.Fill(hashes, 1);
        Array.Fill(changedAt, frame);
        stillCount = -1;
    }

    private static bool IsAnimated(SceneObject o, double time, Button? hovered)
    {
        var visual = o.GetComponent<Visual>();
        if (visual != null)
        {
            if (visual.Pulse) return true;
            if (visual.RollIn && time - LatestShown(o) is >= 0 and < RollInSeconds) return true;
        }
        return hovered != null && hovered.Owner == o;
    }

    /// <summary>Everything about an object that changes how it looks, folded into one number.</summary>
    private static int StateHash(SceneObject o)
    {
        var h = new HashCode();
        h.Add(o.DisplayPosition);
        var visual = o.GetComponent<Visual>();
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
            var points = visual.Points;
            h.Add(points.Length);
            for (var i = 0; i < points.Length; i++) h.Add(points[i]);
        }
        var label = o.GetComponent<Label>();
        if (label != null)
        {
            h.Add(label.Text);
            h.Add(label.FontSize);
            h.Add(label.Color);
            h.Add(label.Align);
            h.Add(label.Bold);
        }
        h.Add(IsDimmed(o));
        // Zero and one are kept for hidden and not yet seen objects.
        var value = h.ToHashCode();
        return value is 0 or 1 ? value + 2 : value;
    }

    private void DrawObject(SceneObject o, double time, Button? hovered)
    {
        if (!o.ActiveInHierarchy) return;
        var visual = o.GetComponent<Visual>();
        var label = o.GetComponent<Label>();
        var button = hovered != null && hovered.Owner == o ? hovered : null;
        if (visual == null && label == null && button == null) return;

        var at = o.DisplayPosition;
        var scale = 1f;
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
                var eased = 1 - (1 - t) * (1 - t) * (1 - t);
                turn = RollInTurn * (1 - eased);
                scale *= RollInStartScale + (1 - RollInStartScale) * eased;
            }
        }

        var moved = scale != 1 || turn != 0;
        var centre = at;
        if (moved)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(at.X, at.Y, 0);
            if (turn != 0) Rlgl.Rotatef(turn, 0, 0, 1);
            Rlgl.Scalef(scale, scale, 1);
            centre = Vector2.Zero;
        }

        if (visual != null) DrawVisual(visual, centre, alpha);
        if (button != null) DrawHover(button, visual, centre);
        if (label != null)
        {
            var colour = label.Color.ToColor();
            if (IsDimmed(o)) colour = colour.Fade(DimmedLabel);
            text.Draw(label, centre, colour);
        }

        if (moved) Rlgl.PopMatrix();
    }

    private static void DrawVisual(Visual v, Vector2 centre, float alpha)
    {
        var colour = v.Color.ToColor().Fade(alpha);
        Color? outline = v.Outline is { } o ? o.ToColor().Fade(alpha) : null;
        if (v.Shadow && v.Shape != Shape.Token)
        {
            ShapePainter.Silhouette(v, centre + new Vector2(2, 5), 2, shadowFar.Fade(alpha));
            ShapePainter.Silhouette(v, centre + new Vector2(1.5f, 3.5f), 0, shadowNear.Fade(alpha));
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
        var roundness = visual is { Shape: Shape.Rect or Shape.Die } ? MathF.Max(visual.Roundness, visual.Shape == Shape.Die ? 0.24f : 0) : 0.25f;
        ShapePainter.Rect(centre, button.Size, roundness, hoverColour);
    }

    /// <summary>A label on a button that cannot be pressed now (on the button's object or just below it) reads dimmed.</summary>
    private static bool IsDimmed(SceneObject o)
    {
        var button = o.GetComponent<Button>() ?? o.Parent?.GetComponent<Button>();
        return button is { Interactable: false } && o.GetComponent<Label>() != null;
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
