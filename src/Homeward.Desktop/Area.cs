using System.Numerics;

namespace Homeward.Desktop;

/// <summary>An axis-aligned box of the canvas, from its smaller corner to its larger one.</summary>
internal readonly record struct Area(float Left, float Top, float Right, float Bottom)
{
    public static readonly Area Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>Holds no point at all; a box of no width or height (a point, a line) still holds its points.</summary>
    public bool IsEmpty => Left > Right || Top > Bottom;

    public float Width => Right - Left;

    public float Height => Bottom - Top;

    public float Size => IsEmpty ? 0 : Width * Height;

    public static Area Around(Vector2 centre, Vector2 half) =>
        new(centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y);

    public Area Union(Area other) =>
        IsEmpty ? other : other.IsEmpty ? this :
        new(MathF.Min(Left, other.Left), MathF.Min(Top, other.Top), MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));

    public Area Intersect(Area other) =>
        new(MathF.Max(Left, other.Left), MathF.Max(Top, other.Top), MathF.Min(Right, other.Right), MathF.Min(Bottom, other.Bottom));

    public Area Offset(Vector2 by) => IsEmpty ? this : new(Left + by.X, Top + by.Y, Right + by.X, Bottom + by.Y);

    /// <summary>The area grown (or shrunk) by a factor about a point, as a shape scaled about its centre is.</summary>
    public Area ScaleAbout(Vector2 centre, float factor) =>
        IsEmpty ? this : new(centre.X + (Left - centre.X) * factor, centre.Y + (Top - centre.Y) * factor,
            centre.X + (Right - centre.X) * factor, centre.Y + (Bottom - centre.Y) * factor);

    public Area Inflate(float by) => IsEmpty ? this : new(Left - by, Top - by, Right + by, Bottom + by);

    public bool Overlaps(Area other) =>
        !IsEmpty && !other.IsEmpty && Left <= other.Right && other.Left <= Right && Top <= other.Bottom && other.Top <= Bottom;
}
