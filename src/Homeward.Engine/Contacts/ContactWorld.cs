using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;

namespace Homeward.Engine.Contacts;

/// <summary>
/// Finds when two contact areas start to overlap and tells the behaviours of both objects.
/// Only areas that moved are tested, against the areas binned in the same cells of a coarse grid;
/// a movement sweeps its path in sub-steps (<see cref="MaxStep"/>) so that nothing between two
/// frames is skipped.
/// </summary>
public sealed class ContactWorld
{
    private readonly List<ContactArea> areas = new();
    // For each area, the areas it now overlaps: a handful at most, so a list beats a set.
    private readonly List<List<int>> touching = new();
    private readonly List<ContactArea> dirty = new();
    private readonly HashSet<int> dirtyIds = new();
    private float minHalfExtent = float.PositiveInfinity;

    // The grid: each area is binned in the cells its box covers, where it stood when last checked.
    private const float CellSize = 64f;
    private readonly Dictionary<long, List<int>> cells = new();
    private readonly List<(int X0, int Y0, int X1, int Y1)> binned = new();
    private readonly List<int> seen = new();
    private int visit;

    public IReadOnlyList<ContactArea> Areas => areas;

    /// <summary>The longest step a sweep takes: half the smallest area's half-extent.</summary>
    public float MaxStep => float.IsPositiveInfinity(minHalfExtent) ? 1f : MathF.Max(minHalfExtent / 2, 0.25f);

    internal void Add(ContactArea area)
    {
        area.Id = areas.Count;
        areas.Add(area);
        touching.Add(new List<int>(4));
        binned.Add((1, 1, 0, 0));   // empty until first checked
        seen.Add(0);
        if (area.MinHalfExtent > 0) minHalfExtent = MathF.Min(minHalfExtent, area.MinHalfExtent);
        MarkDirty(area);
    }

    /// <summary>Queues the object's areas and those of its descendants for a check at their current place.</summary>
    internal void MarkMoved(SceneObject o)
    {
        var area = o.GetComponent<ContactArea>();
        if (area != null && area.Id >= 0) MarkDirty(area);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) MarkMoved(children[i]);
    }

    private void MarkDirty(ContactArea area)
    {
        if (dirtyIds.Add(area.Id)) dirty.Add(area);
    }

    /// <summary>Checks every queued area where it now stands (teleports, objects just shown).</summary>
    internal void CheckQueued()
    {
        for (var i = 0; i < dirty.Count; i++) Check(dirty[i]);
        dirty.Clear();
        dirtyIds.Clear();
    }

    /// <summary>Checks one object's area at its current world position, now.</summary>
    internal void CheckNow(SceneObject o)
    {
        var area = o.GetComponent<ContactArea>();
        if (area != null && area.Id >= 0) Check(area);
    }

    private void Check(ContactArea a)
    {
        var owner = a.Owner;
        var mine = touching[a.Id];
        var pa = Flat(owner.Position);
        if (!owner.ActiveInHierarchy)
        {
            for (var k = mine.Count - 1; k >= 0; k--) Part(a.Id, mine[k]);
            return;
        }
        // Ends first: an area left behind is forgotten before a new one is entered.
        for (var k = mine.Count - 1; k >= 0; k--)
        {
            var b = areas[mine[k]];
            if (!b.Owner.ActiveInHierarchy || !ContactArea.Overlap(a, pa, b, Flat(b.Owner.Position))) Part(a.Id, b.Id);
        }
        var range = Bin(a, pa);
        visit++;
        seen[a.Id] = visit;
        for (var cx = range.X0; cx <= range.X1; cx++)
            for (var cy = range.Y0; cy <= range.Y1; cy++)
            {
                if (!cells.TryGetValue(Key(cx, cy), out var cell)) continue;
                for (var i = 0; i < cell.Count; i++)
                {
                    var id = cell[i];
                    if (seen[id] == visit) continue;
                    seen[id] = visit;
                    var b = areas[id];
                    if (!ContactArea.Overlap(a, pa, b, Flat(b.Owner.Position)) || mine.Contains(id) || !b.Owner.ActiveInHierarchy) continue;
                    mine.Add(id);
                    touching[id].Add(a.Id);
                    Begin(a, b);
                }
            }
    }

    /// <summary>Files the area under the cells its box covers at <paramref name="p"/>; returns them.</summary>
    private (int X0, int Y0, int X1, int Y1) Bin(ContactArea a, Vector2 p)
    {
        var half = a.IsCircle ? new Vector2(a.Radius) : a.Size / 2;
        var range = ((int)MathF.Floor((p.X - half.X) / CellSize), (int)MathF.Floor((p.Y - half.Y) / CellSize),
            (int)MathF.Floor((p.X + half.X) / CellSize), (int)MathF.Floor((p.Y + half.Y) / CellSize));
        var old = binned[a.Id];
        if (old == range) return range;
        for (var cx = old.X0; cx <= old.X1; cx++)
            for (var cy = old.Y0; cy <= old.Y1; cy++)
                if (cells.TryGetValue(Key(cx, cy), out var cell)) cell.Remove(a.Id);
        for (var cx = range.Item1; cx <= range.Item3; cx++)
            for (var cy = range.Item2; cy <= range.Item4; cy++)
            {
                if (!cells.TryGetValue(Key(cx, cy), out var cell)) cells[Key(cx, cy)] = cell = new List<int>(8);
                cell.Add(a.Id);
            }
        binned[a.Id] = range;
        return range;
    }

    private static long Key(int x, int y) => ((long)x << 32) ^ (uint)y;

    private void Part(int a, int b)
    {
        touching[a].Remove(b);
        touching[b].Remove(a);
    }

    private static void Begin(ContactArea a, ContactArea b)
    {
        Deliver(a.Owner, b);
        Deliver(b.Owner, a);
    }

    private static void Deliver(SceneObject to, ContactArea other)
    {
        var cs = to.Components;
        for (var i = 0; i < cs.Count; i++)
            if (cs[i] is Behaviour behaviour)
            {
                try
                {
                    behaviour.OnContactBegin(other);
                }
                catch (Exception e) when (to.Scene is { } scene && scene.Contains(e))
                {
                    scene.Report(e, behaviour, "OnContactBegin");
                }
            }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
