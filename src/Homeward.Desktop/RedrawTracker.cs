using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;

namespace Homeward.Desktop;

/// <summary>
/// Works out, frame by frame, which parts of the canvas an incremental painter must draw
/// again: the places where an object changed, moved, came, went or is animated, or else the
/// whole frame. It remembers the area each object was last drawn over, so the painter can
/// tell which objects touch a place it draws again.
/// </summary>
/// <remarks>
/// Whether an object changed is read from the change counters of what it is drawn from
/// (<see cref="Visual.Version"/>, <see cref="Label.Version"/>, <see cref="Button.Version"/>)
/// and from a few values compared directly, never from a list of properties kept here, so a
/// property added later cannot be missed. It draws nothing, so it runs without a window.
/// </remarks>
internal sealed class RedrawTracker(ITextMeasure text)
{
    /// <summary>Frames between whole frames drawn to mend any damage that other windows may have left.</summary>
    public const int RefreshFrames = 300;

    /// <summary>Places drawn again in one frame at most; more are merged.</summary>
    public const int MaxRegions = 8;

    private readonly Area[] regions = new Area[MaxRegions];
    private Scene? trackedScene;
    private Look[] looks = [];
    private Area[] drawnAreas = [];
    private bool[] wasAnimated = [];
    private Letterbox drawnBox;
    private Sight drawnSight = Sight.Standard;
    private bool wholeNext = true;
    private long frame;
    private long lastWhole;
    private int regionCount;
    private Area canvasArea;

    /// <summary>Whether any object was animated in the frame last taken (a pulse, a roll-in): its next frame will differ.</summary>
    public bool Animating { get; private set; }

    /// <summary>The places to draw again this frame, when it is not drawn whole; none on a still frame.</summary>
    public ReadOnlySpan<Area> Regions => regions.AsSpan(0, regionCount);

    /// <summary>The canvas area each object of the scene may paint this frame, in scene order; empty for a hidden one.</summary>
    public ReadOnlySpan<Area> DrawnAreas => drawnAreas;

    /// <summary>Has the next frame drawn whole, as what is on the window cannot be trusted.</summary>
    public void Invalidate() => wholeNext = true;

    /// <summary>
    /// Takes the frame about to be drawn; true when it must be drawn whole, otherwise
    /// <see cref="Regions"/> holds the places to draw again. The painter then draws as told:
    /// the tracker counts the frame as drawn.
    /// </summary>
    public bool Update(Scene? scene, Button? hovered, double time, Letterbox box)
    {
        frame++;
        regionCount = 0;
        Animating = false;
        // The canvas is landscape or portrait, as the window and the scene are now.
        canvasArea = new Area(0, 0, box.Canvas.X, box.Canvas.Y);
        var whole = wholeNext || box != drawnBox || scene != trackedScene || frame - lastWhole >= RefreshFrames;
        if (scene == null)
        {
            Forget();
            whole = true;
        }
        else
        {
            if (Track(scene)) whole = true;
            // A new text size or palette changes every object's look at once.
            var sight = Effects.SightOf(scene);
            if (sight != drawnSight) whole = true;
            drawnSight = sight;
            var paint = new PaintContext(box.Scale, sight.TextScale);
            var objects = scene.Objects;
            for (var i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                var look = Look.Of(o, hovered);
                var animated = look.Visual != null && Effects.IsAnimated(o, look.Visual, time, sight.Still);
                Animating |= animated;
                var area = look.Shown ? Bounds(o, look.Visual, look.Label, look.Hover, paint) : Area.Empty;
                if (!whole && (look != looks[i] || animated || wasAnimated[i]))
                {
                    AddRegion(drawnAreas[i]);
                    AddRegion(area);
                }
                looks[i] = look;
                drawnAreas[i] = area;
                wasAnimated[i] = animated;
            }
        }
        if (whole)
        {
            regionCount = 0;
            wholeNext = false;
            lastWhole = frame;
            drawnBox = box;
        }
        return whole;
    }

    /// <summary>Starts afresh on a new scene or a changed object list; true when it did.</summary>
    private bool Track(Scene scene)
    {
        var count = scene.Objects.Count;
        if (scene == trackedScene && looks.Length == count) return false;
        trackedScene = scene;
        looks = new Look[count];
        drawnAreas = new Area[count];
        wasAnimated = new bool[count];
        return true;
    }

    private void Forget()
    {
        trackedScene = null;
        looks = [];
        drawnAreas = [];
        wasAnimated = [];
    }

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

    /// <summary>The canvas area an object may paint, with its shadow, effects, label and hover light.</summary>
    private Area Bounds(SceneObject o, Visual? visual, Label? label, Button? hover, PaintContext paint)
    {
        if (visual == null && label == null && hover == null) return Area.Empty;
        var at = o.DisplayPosition;
        var area = Area.Empty;
        if (visual != null)
        {
            area = visual.Shape switch
            {
                Shape.Rect or Shape.Die => Area.Around(at + text.DrawnShift(visual, paint), text.DrawnSize(visual, paint) / 2),
                Shape.Token => Area.Around(at, new Vector2(visual.Radius * 1.3f + (visual.Outline != null ? visual.OutlineWidth : 0))),
                Shape.Triangle => PointsArea(at, visual.Points),
                _ => Area.Around(at, new Vector2(visual.Radius)),
            };
            if (visual.Outline != null && visual.Shape is Shape.Star or Shape.Triangle) area = area.Inflate(visual.OutlineWidth);
            if (visual.Shadow) area = area.Union(area.Offset(Effects.ShadowOffset).Inflate(2));
        }
        var displayScale = o.EffectiveDisplayScale;
        if (label != null)
        {
            // Drawn at its legible scale, which may be larger than the object's: undo the part of
            // the display scale that the label does not follow before it is applied below.
            var textScale = Effects.LegibleScale(label, displayScale, paint);
            area = area.Union(text.Bounds(label, at, paint.Scaled(textScale)).ScaleAbout(at, textScale / displayScale));
        }
        if (hover != null)
            area = area.Union(hover.Radius > 0 ? Area.Around(at, new Vector2(hover.Radius)) : Area.Around(at, hover.Size / 2));
        if (visual != null && visual.RollIn)
        {
            // Turning: anything within the box's corner distance of the centre may be painted.
            var reach = MathF.Max(MathF.Max(Vector2.Distance(at, new Vector2(area.Left, area.Top)), Vector2.Distance(at, new Vector2(area.Right, area.Bottom))),
                MathF.Max(Vector2.Distance(at, new Vector2(area.Left, area.Bottom)), Vector2.Distance(at, new Vector2(area.Right, area.Top))));
            area = Area.Around(at, new Vector2(reach * Effects.RollInPeakScale));
        }
        if (visual != null && visual.Pulse) area = area.ScaleAbout(at, 1 + Effects.PulseGrowth);
        if (displayScale != 1) area = area.ScaleAbout(at, displayScale);
        // Edges are smoothed and positions rounded: keep a pixel or two around.
        return area.Inflate(2);
    }

    private static Area PointsArea(Vector2 at, IReadOnlyList<Vector2> points)
    {
        var area = Area.Empty;
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            area = area.Union(new Area(at.X + p.X, at.Y + p.Y, at.X + p.X, at.Y + p.Y));
        }
        return area;
    }

    /// <summary>
    /// Everything an object is drawn from, as it stood when last drawn: its components by
    /// identity and change count, and what it takes from the tree and the pointer. A hidden
    /// object's is the default, whatever its components hold.
    /// </summary>
    private readonly record struct Look(
        bool Shown, Vector2 At, float Scale,
        Visual? Visual, int VisualVersion, Label? Label, int LabelVersion, bool Dimmed,
        Button? Hover, int HoverVersion)
    {
        public static Look Of(SceneObject o, Button? hovered)
        {
            if (!o.ActiveInHierarchy) return default;
            var visual = o.GetComponent<Visual>();
            var label = o.GetComponent<Label>();
            var hover = hovered != null && hovered.Owner == o ? hovered : null;
            return new Look(
                true, o.DisplayPosition, o.EffectiveDisplayScale,
                visual, visual?.Version ?? 0, label, label?.Version ?? 0, label != null && Effects.IsDimmed(o),
                hover, hover?.Version ?? 0);
        }
    }
}
