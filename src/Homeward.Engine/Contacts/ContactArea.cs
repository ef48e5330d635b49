using System.Numerics;
using System.Runtime.CompilerServices;
using Homeward.Engine.Scenes;

namespace Homeward.Engine.Contacts;

/// <summary>A 2D contact area centred on its object's world position: a circle or an axis-aligned box.</summary>
public sealed class ContactArea : Component
{
    internal int Id { get; set; } = -1;

    /// <summary>A circle when above 0; otherwise a box of <see cref="Size"/>.</summary>
    public float Radius { get; set; }

    public Vector2 Size { get; set; }

    public bool IsCircle => Radius > 0;

    /// <summary>The smallest half-extent, which bounds how far a movement may step at once.</summary>
    public float MinHalfExtent => IsCircle ? Radius : MathF.Min(Size.X, Size.Y) / 2;

    // Asked for every neighbour at every sub-step of a sweep; ahead of time nothing finds that out, so it is said.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Overlap(ContactArea a, Vector2 pa, ContactArea b, Vector2 pb)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(pa, pb) < r * r;
        }
        if (!a.IsCircle && !b.IsCircle)
        {
            var d = Vector2.Abs(pa - pb);
            var h = (a.Size + b.Size) / 2;
            return d.X < h.X && d.Y < h.Y;
        }
        return a.IsCircle ? CircleBox(pa, a.Radius, pb, b.Size) : CircleBox(pb, b.Radius, pa, a.Size);
    }

    private static bool CircleBox(Vector2 centre, float radius, Vector2 boxCentre, Vector2 size)
    {
        var half = size / 2;
        var nearest = Vector2.Clamp(centre, boxCentre - half, boxCentre + half);
        return Vector2.DistanceSquared(centre, nearest) < radius * radius;
    }
}
