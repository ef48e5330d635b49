using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;

namespace Homeward.Engine.Contacts;

/// <summary>
/// Finds when two contact areas start to overlap and tells the behaviours of both objects.
/// Only areas that moved are tested, against every other shown area; a movement sweeps its
/// path in sub-steps (<see cref="MaxStep"/>) so that nothing between two frames is skipped.
/// </summary>
public sealed class ContactWorld
{
    private readonly List<ContactArea> areas = new();
    private readonly HashSet<long> touching = new();
    private readonly List<ContactArea> dirty = new();
    private readonly HashSet<int> dirtyIds = new();
    private float minHalfExtent = float.PositiveInfinity;

    public IReadOnlyList<ContactArea> Areas => areas;

    /// <summary>The longest step a sweep takes: half the smallest area's half-extent.</summary>
    public float MaxStep => float.IsPositiveInfinity(minHalfExtent) ? 1f : MathF.Max(minHalfExtent / 2, 0.25f);

    internal void Add(ContactArea area)
    {
        area.Id = areas.Count;
        areas.Add(area);
        if (area.MinHalfExtent > 0) minHalfExtent = MathF.Min(minHalfExtent, area.MinHalfExtent);
        MarkDirty(area);
    }

    /// <summary>Queues the object's areas and those of its descendants for a check at their current place.</summary>
    internal void MarkMoved(SceneObject o)
    {
        var area = o.GetComponent<ContactArea>();
        if (area != null && area.Id >= 0) MarkDirty(area);
        foreach (var child in o.Children) MarkMoved(child);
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
        var active = owner.ActiveInHierarchy;
        var pa = Flat(owner.Position);
        for (var i = 0; i < areas.Count; i++)
        {
            var b = areas[i];
            if (b == a) continue;
            var key = Pair(a.Id, b.Id);
            var overlap = active && b.Owner.ActiveInHierarchy && ContactArea.Overlap(a, pa, b, Flat(b.Owner.Position));
            if (!overlap)
            {
                touching.Remove(key);
                continue;
            }
            if (touching.Add(key)) Begin(a, b);
        }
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

    private static long Pair(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
