using System.Collections.Frozen;
using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;

namespace Homeward.Desktop;

/// <summary>
/// How the effects that scene data asks for play out, in one place for the painter that draws
/// them and the tracker that works out where they reach, so the two cannot disagree.
/// </summary>
internal static class Effects
{
    // A slow breath reads as "this one can move" without flashing at the players.
    public const double PulseHertz = 1.2;
    public const float PulseGrowth = 0.1f;
    public const float PulseFade = 0.45f;
    public const double RollInSeconds = 0.45;
    public const float RollInTurn = -200f;
    public const float RollInStartScale = 0.35f;

    // How far past its size the die swells before it settles (an ease-out-back), so it lands.
    public const float RollInOvershoot = 1.7f;
    public const float RollInPeakScale = 1.07f;

    /// <summary>Labels on objects drawn smaller (stacked tokens) shrink no further than this many window pixels.</summary>
    public const float LegibleTextPixels = 12f;

    /// <summary>Where a shadow falls from its shape, the light being above and a little to the left.</summary>
    public static readonly Vector2 ShadowOffset = new(2, 5);

    /// <summary>Whether the visual looks different from one moment to the next; never while motion is reduced.</summary>
    public static bool IsAnimated(SceneObject o, Visual visual, double time, bool still = false) =>
        !still && (visual.Pulse || (visual.RollIn && time - LatestShown(o) is >= 0 and < RollInSeconds));

    /// <summary>
    /// The scale a label is drawn at on an object drawn at <paramref name="scale"/>: the same,
    /// unless that would take it below <see cref="LegibleTextPixels"/> on the window, and
    /// never above its own size.
    /// </summary>
    public static float LegibleScale(Label label, float scale, PaintContext paint)
    {
        if (scale >= 1 || label.FontSize <= 0) return scale;
        var floor = MathF.Min(1, LegibleTextPixels / (label.FontSize * paint.TextScale * paint.PixelScale));
        return MathF.Max(scale, floor);
    }

    /// <summary>
    /// How the players asked to see the scene: their text size, whether shapes stay still, and
    /// the colours drawn in place of the scene data's. Headless scenes and tests see the defaults.
    /// </summary>
    public static Sight SightOf(Scene? scene) =>
        scene?.Runtime?.Application is { } app ? new(app.TextScale > 0 ? app.TextScale : 1, app.ReduceMotion, app.Recolour) : Sight.Standard;

    /// <summary>A label on a button that cannot be pressed now (on the button's object or just below it) reads dimmed.</summary>
    public static bool IsDimmed(SceneObject o)
    {
        var button = o.GetComponent<Button>() ?? o.Parent?.GetComponent<Button>();
        return button is { Interactable: false };
    }

    /// <summary>When the object last came into view: its own showing or that of an ancestor, whichever is later.</summary>
    public static double LatestShown(SceneObject o)
    {
        var latest = double.NegativeInfinity;
        for (var x = o; x != null; x = x.Parent)
            if (x.ShownAt > latest) latest = x.ShownAt;
        return latest;
    }
}

/// <summary>See <see cref="Effects.SightOf"/>.</summary>
internal readonly record struct Sight(float TextScale, bool Still, FrozenDictionary<Rgba, Rgba> Recolour)
{
    public static readonly Sight Standard = new(1, false, FrozenDictionary<Rgba, Rgba>.Empty);

    /// <summary>The colour drawn for <paramref name="colour"/>: its stand-in, with its own opacity, or itself.</summary>
    public Rgba Colour(Rgba colour) =>
        Recolour.Count > 0 && Recolour.TryGetValue(colour with { A = 255 }, out var stand) ? stand with { A = colour.A } : colour;
}
