using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;

namespace Homeward.Desktop;

/// <summary>
/// How far each label may grow towards the player's text size: as far as it keeps inside the
/// panel or button it stands on and clear of every other text of its dialog (or, outside the
/// dialogs, of the screen), and never back below its own size. A layout that holds at its own
/// size holds at every text size; a text with room around it grows all the way.
/// </summary>
/// <remarks>
/// Worked out again only when a text, a position or what is shown changes; the room is a pure
/// function of what is shown, so the painter and the tracker that asks where it paints agree.
/// </remarks>
internal sealed class TextRoom(TextPainter measure)
{
    /// <summary>How near a grown text may come to a shape beside it, in canvas units: a letter touching a token reads as one mark.</summary>
    private const float Clearance = 3;

    /// <summary>The steps a label is taken back by, from the chosen size towards its own, when it has no room.</summary>
    private const int Steps = 8;

    private readonly Dictionary<Label, float> room = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> entries = [];
    private readonly List<(Area Area, SceneObject Root, SceneObject? Group)> boxes = [];
    private readonly List<(SceneObject Owner, Area Area, SceneObject Root, SceneObject? Group, Area Bare)> buttons = [];

    // Buttons, and the round shapes beside the texts: what no grown text may run into.
    private (Scene? Scene, PaintContext Paint, long Stamp) arranged;

    /// <summary>The text size <paramref name="label"/> is drawn at: the chosen one, or less where its place is tight.</summary>
    public float For(Label label, float textScale) =>
        textScale <= 1 ? textScale : room.TryGetValue(label, out var scale) ? MathF.Min(scale, textScale) : textScale;

    /// <summary>
    /// The size a shape is drawn at: its own, or for a shape that grows with its text (a key's
    /// cap) grown about its centre as far as the text in it needs.
    /// </summary>
    public Vector2 DrawnSize(Visual visual, PaintContext paint) =>
        paint.TextScale > 1 && visual.GrowsWithText && TextOn(visual.Owner) is { } label && TextPainter.Shown(label, paint)
            ? Grown(visual.Size, measure.InkAt(label, Vector2.Zero, paint with { TextScale = For(label, paint.TextScale) })) : visual.Size;

    /// <summary>Where a shape that grows with its text stands grown, from its own place: where its text stands grown (see <see cref="Label.GrownOffset"/>).</summary>
    public static Vector2 DrawnShift(Visual visual, PaintContext paint) =>
        paint.TextScale > 1 && visual.GrowsWithText && TextOn(visual.Owner) is { } label && TextPainter.Shown(label, paint) ? label.GrownOffset : Vector2.Zero;

    /// <summary>The margin a grown shape keeps around its text on each side, in canvas units: a cap's caption keeps 3 to its edges.</summary>
    private const float ShellMargin = 3;

    // Each way the text still fits, the shape keeps its own size; where the text outgrows it, it
    // holds the text with the margin around: a grown cap takes no more room than its caption needs.
    private static Vector2 Grown(Vector2 size, Area text) => new(
        text.Width <= size.X + 0.5f ? size.X : text.Width + 2 * ShellMargin,
        text.Height <= size.Y + 0.5f ? size.Y : text.Height + 2 * ShellMargin);

    /// <summary>The text a shape that grows with its text grows with: its own, or else its first child's.</summary>
    internal static Label? TextOn(SceneObject shape)
    {
        if (shape.GetComponent<Label>() is { } own) return own;
        foreach (var child in shape.Children)
            if (child.GetComponent<Label>() is { } label) return label;
        return null;
    }

    // The shape a text carries with it as it grows (a key's cap), or null.
    private static SceneObject? Shell(SceneObject o)
    {
        if (o.GetComponent<Visual>() is { Shape: Shape.Rect, GrowsWithText: true }) return o;
        return o.Parent is { } p && p.GetComponent<Visual>() is { Shape: Shape.Rect, GrowsWithText: true } && TextOn(p)?.Owner == o ? p : null;
    }

    /// <summary>Works out the room of every label shown, unless nothing it depends on changed since the last time.</summary>
    public void Arrange(Scene? scene, PaintContext paint)
    {
        var textScale = paint.TextScale;
        var stamp = scene == null || textScale <= 1 ? 0 : Stamp(scene);
        if (arranged == (scene, paint, stamp)) return;
        arranged = (scene, paint, stamp);
        room.Clear();
        if (scene == null || textScale <= 1) return;
        this.paint = paint;
        Collect(scene);
        var step = (textScale - 1) / Steps;
        var count = entries.Count;
        var at = new float[count];
        Array.Fill(at, textScale);
        var inks = new Area[count];
        for (var i = 0; i < count; i++) inks[i] = Ink(entries[i], textScale);
        // What each text could run into, found once at the full size: a smaller text covers less.
        var neighbours = new List<int>?[count];
        var hits = new List<Area>?[count];
        for (var i = 0; i < count; i++)
        {
            var e = entries[i];
            foreach (var (owner, near, root, group, bare) in buttons)
                if ((e.Shell.IsEmpty ? near : bare) is var hit && root == e.Root && group == e.Group && !Holds(hit, e.At) && Covered(inks[i], hit) > Covered(e.Base, hit) && !Holds(owner, e.Label.Owner))
                    (hits[i] ??= []).Add(hit);
            for (var j = i + 1; j < count; j++)
            {
                var f = entries[j];
                if (f.Group == e.Group && f.Root == e.Root && inks[i].Overlaps(inks[j]) && !e.Base.Overlaps(f.Base)) (neighbours[i] ??= []).Add(j);
            }
        }
        // Each round takes back what runs out of its box or into another text or a button, a step
        // at a time, until all hold: at their own size they do, so it ends within the steps.
        var shrink = new bool[count];
        for (var round = 0; round <= Steps; round++)
        {
            Array.Clear(shrink);
            for (var i = 0; i < count; i++)
            {
                var grown = at[i] > 1;
                if (grown)
                {
                    foreach (var box in entries[i].Boxes) shrink[i] |= !Within(inks[i], box);
                    // The text keeps inside its cap as the two grow together.
                    if (!entries[i].Shell.IsEmpty)
                        shrink[i] |= measure.InkAt(entries[i].Label, entries[i].At, paint with { TextScale = at[i] }) is var text && !Within(text, Grown(entries[i].Shell, text));
                    // No further into a button or a shape than at its own size (a place touching the token beside it).
                    if (hits[i] is { } near) foreach (var hit in near) shrink[i] |= Covered(inks[i], hit) > Covered(entries[i].Base, hit) + 0.5f;
                }
                if (neighbours[i] is not { } others) continue;
                foreach (var j in others)
                {
                    if ((!grown && at[j] <= 1) || !inks[i].Overlaps(inks[j])) continue;
                    shrink[i] |= grown;
                    shrink[j] |= at[j] > 1;
                }
            }
            var any = false;
            for (var i = 0; i < count; i++)
            {
                if (!shrink[i]) continue;
                any = true;
                at[i] = MathF.Max(1, at[i] - step);
                inks[i] = Ink(entries[i], at[i]);
            }
            if (!any) break;
        }
        for (var i = 0; i < entries.Count; i++) room[entries[i].Label] = at[i];
    }

    private void Collect(Scene scene)
    {
        entries.Clear();
        boxes.Clear();
        buttons.Clear();
        foreach (var o in scene.Objects)
        {
            if (!Counts(o)) continue;
            // A shape growing with its text is no box for it, nor in its neighbours' way: the text carries it (see Ink).
            if (o.GetComponent<Visual>() is { GrowsWithText: true, Shape: Shape.Rect }) continue;
            if (o.GetComponent<Visual>() is { Shape: Shape.Rect, Size: var size } && size.X >= 12 && size.Y >= 12 && size.X < 1280 && size.Y < 1280)
                boxes.Add((Area.Around(o.DisplayPosition, size * o.EffectiveDisplayScale / 2), Root(o), Group(o)));
            if (o.GetComponent<Button>() is { } b && (b.Radius > 0 || b.Size.X * b.Size.Y > 0)
                && Area.Around(o.DisplayPosition, b.Radius > 0 ? new Vector2(b.Radius) : b.Size / 2) is var press)
                buttons.Add((o, press, Root(o), Group(o), press));
            // A shape beside a text (a token before a name, a star) is in its way as a button is.
            if (o.GetComponent<Visual>() is { } v && Obstacle(v, o.DisplayPosition) is { IsEmpty: false } shape && v.Color.A > 0)
                // A cap's edge may come nearer a shape than a letter: it does not read as one mark with it.
                buttons.Add((o, shape.Inflate(Clearance), Root(o), Group(o), shape));
        }
        foreach (var o in scene.Objects)
        {
            if (!Counts(o) || o.GetComponent<Label>() is not { } label || string.IsNullOrEmpty(label.Text) || label.FontSize <= 0) continue;
            // A text that gives way takes no room; one with a grown place takes its room there.
            if (!TextPainter.Shown(label, paint)) continue;
            var group = Group(o);
            var root = Root(o);
            var at = TextPainter.Placed(label, o.DisplayPosition, paint);
            var shell = Shell(o) is { } s ? Area.Around(s.DisplayPosition + label.GrownOffset, s.GetComponent<Visual>()!.Size * s.EffectiveDisplayScale / 2) : Area.Empty;
            var entry = new Entry(label, at, group, root, [], default, shell);
            var ink = Ink(entry, 1);
            // Every panel the text keeps inside at its own size, it keeps inside grown.
            var within = new List<Area>();
            foreach (var (area, boxRoot, boxGroup) in boxes)
                if (Holds(area, at) && boxRoot == root && boxGroup == group && Within(ink, area)) within.Add(area);
            entries.Add(entry with { Base = ink, Boxes = within });
        }
    }

    /// <summary>
    /// Whether a part takes room: when shown, and in a dialog even when hidden, as a dialog's
    /// parts come and go (a waiting note in the place of a button) while it is up; the room of
    /// its texts stays as it is, whichever of them shows.
    /// </summary>
    private static bool Counts(SceneObject o) => o.ActiveInHierarchy || Group(o) != null;

    /// <summary>The part of the scene an object hangs from: what lies under another root is another screen or panel.</summary>
    private static SceneObject Root(SceneObject o)
    {
        var x = o;
        while (x.Parent != null) x = x.Parent;
        return x;
    }

    private static bool Holds(SceneObject holder, SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == holder) return true;
        return false;
    }

    /// <summary>The dialog a part belongs to, or null for the screen beneath the dialogs.</summary>
    private static SceneObject? Group(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<InputBlocker>() != null) return x;
        return null;
    }

    // Bounds leave a quarter of the size around the ink: the ink is what must stay clear.
    // A text carrying a shape covers the shape too, grown as far as the text.
    private Area Ink(Entry e, float textScale)
    {
        var ink = measure.InkAt(e.Label, e.At, paint with { TextScale = textScale });
        return e.Shell.IsEmpty ? ink : ink.Union(Grown(e.Shell, ink));
    }

    private static Area Grown(Area shell, Area text) =>
        Area.Around(new Vector2((shell.Left + shell.Right) / 2, (shell.Top + shell.Bottom) / 2), Grown(new Vector2(shell.Width, shell.Height), text) / 2);

    private PaintContext paint;

    private static long Stamp(Scene scene)
    {
        var stamp = (long)scene.Objects.Count;
        foreach (var o in scene.Objects)
        {
            if (!Counts(o)) continue;
            stamp = stamp * 31 + o.DisplayPosition.GetHashCode();
            if (o.GetComponent<Label>() is { } l) stamp = stamp * 31 + l.Version;
            if (o.GetComponent<Visual>() is { } v) stamp = stamp * 31 + v.Version;
        }
        return stamp;
    }

    /// <summary>
    /// What a shape covers, as an obstacle to the texts beside it: a panel a text stands on holds
    /// the text's place and is its box instead (see <see cref="Arrange"/>).
    /// </summary>
    private static Area Obstacle(Visual v, Vector2 at)
    {
        switch (v.Shape)
        {
            case Shape.Circle or Shape.Token or Shape.Star or Shape.Ring:
                return Area.Around(at, new Vector2(v.Radius));
            case Shape.Die or Shape.Rect:
                return Area.Around(at, v.Size / 2);
            default:
                var area = Area.Empty;
                foreach (var p in v.Points) area = area.Union(new Area(at.X + p.X, at.Y + p.Y, at.X + p.X, at.Y + p.Y));
                return area;
        }
    }

    private static float Covered(Area ink, Area thing) => ink.Overlaps(thing) ? ink.Intersect(thing).Size : 0;

    private static bool Holds(Area a, Vector2 p) => p.X >= a.Left && p.X <= a.Right && p.Y >= a.Top && p.Y <= a.Bottom;

    private static bool Within(Area inner, Area outer) =>
        inner.Left >= outer.Left - 0.5f && inner.Top >= outer.Top - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    private readonly record struct Entry(Label Label, Vector2 At, SceneObject? Group, SceneObject Root, List<Area> Boxes, Area Base, Area Shell);
}
