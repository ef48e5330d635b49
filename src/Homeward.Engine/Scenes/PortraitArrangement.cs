using System.Numerics;

namespace Homeward.Engine.Scenes;

/// <summary>
/// A box of the landscape canvas and where what stands in it is drawn on the portrait canvas.
/// The box holds its left and top edges but not its right and bottom ones, so neighbouring
/// regions can share an edge.
/// </summary>
/// <param name="Left">The box's left edge, in landscape canvas units.</param>
/// <param name="Top">The box's top edge.</param>
/// <param name="Right">The box's right edge.</param>
/// <param name="Bottom">The box's bottom edge.</param>
/// <param name="Offset">What is added to the world position of an object standing in the box.</param>
public readonly record struct PortraitRegion(float Left, float Top, float Right, float Bottom, Vector2 Offset)
{
    /// <summary>Whether a world point stands in this region.</summary>
    public bool Contains(Vector2 point) => point.X >= Left && point.X < Right && point.Y >= Top && point.Y < Bottom;
}

/// <summary>
/// How a scene made for the landscape canvas is laid out on the portrait one. It moves where
/// objects are drawn and clicked, never where they are: the rules, movements and contacts go on
/// reading the landscape world positions. Each object is placed by its own world position, so a
/// piece that moves from one region into another (the die between the side panels) is drawn
/// with whichever it stands in now, and an object added later lands with its neighbours.
/// </summary>
public sealed class PortraitArrangement
{
    private readonly PortraitRegion[] regions;

    /// <param name="regions">Tried in order; the first that holds an object's position places it.</param>
    /// <param name="dialogOffset">
    /// When set, a dialog (an object that blocks input) and everything below it moves by this
    /// offset as one piece, wherever its parts stand, so it stays whole and centred.
    /// </param>
    public PortraitArrangement(IEnumerable<PortraitRegion> regions, Vector2? dialogOffset = null)
    {
        this.regions = regions.ToArray();
        DialogOffset = dialogOffset;
    }

    public IReadOnlyList<PortraitRegion> Regions => regions;

    /// <summary>The offset shared by every part of a dialog, or null when dialogs follow the regions too.</summary>
    public Vector2? DialogOffset { get; }

    /// <summary>The offset of the first region that holds the world point; none when no region does.</summary>
    public Vector2 OffsetAt(Vector2 world)
    {
        // A handful of boxes, tested for every object drawn: a plain loop over an array.
        var all = regions;
        for (var i = 0; i < all.Length; i++)
            if (all[i].Contains(world)) return all[i].Offset;
        return Vector2.Zero;
    }
}
