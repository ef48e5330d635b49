using System.Numerics;

namespace Homeward.Engine.Ui;

/// <summary>
/// The names the engine uses for a standard game pad's buttons, laid out as on the common
/// controllers: A below, B to the right among the four face buttons, Start and Back in the
/// middle, the d-pad (the left stick reads as it) for the four directions.
/// </summary>
public static class PadButtons
{
    public const string A = "A";
    public const string B = "B";
    public const string X = "X";
    public const string Y = "Y";
    public const string Start = "Start";
    public const string Back = "Back";
    public const string Up = "Up";
    public const string Down = "Down";
    public const string Left = "Left";
    public const string Right = "Right";

    /// <summary>The canvas direction of a d-pad name (y grows downwards), or null for a button that is no direction.</summary>
    public static Vector2? Direction(string button) => button switch
    {
        _ when Is(button, Up) => new Vector2(0, -1),
        _ when Is(button, Down) => new Vector2(0, 1),
        _ when Is(button, Left) => new Vector2(-1, 0),
        _ when Is(button, Right) => new Vector2(1, 0),
        _ => null,
    };

    public static bool Is(string button, string name) => string.Equals(button, name, StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// Turns a held direction (the d-pad, or the stick past its dead zone) into direction presses:
/// one when it is first held, and after a pause, while it is still held, one every interval, so
/// a highlight can be walked along a row without a press per step.
/// </summary>
public sealed class PadRepeat
{
    /// <summary>How far the stick must lean before it counts as a direction.</summary>
    public const float DeadZone = 0.5f;

    /// <summary>How far back it must come before the direction counts as let go, so a stick wavering at the edge does not press twice.</summary>
    public const float Release = 0.3f;

    public const double FirstDelay = 0.4;
    public const double Interval = 0.12;

    private string? held;
    private double waited;

    /// <summary>
    /// The stick's direction by its stronger axis (y grows downwards), or null inside the dead
    /// zone; a direction already held lasts until the stick comes back past <see cref="Release"/>.
    /// </summary>
    public static string? StickDirection(float x, float y, string? current = null)
    {
        if (current != null)
        {
            var along = current switch { PadButtons.Left => -x, PadButtons.Right => x, PadButtons.Up => -y, _ => y };
            if (along > Release) return current;
        }
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < DeadZone) return null;
        return MathF.Abs(x) >= MathF.Abs(y) ? x < 0 ? PadButtons.Left : PadButtons.Right : y < 0 ? PadButtons.Up : PadButtons.Down;
    }

    /// <summary>The direction held now, if any.</summary>
    public string? Held => held;

    /// <summary>Takes the direction held this frame (null for none) after <paramref name="deltaTime"/> seconds; returns the press it makes, if any.</summary>
    public string? Frame(string? direction, double deltaTime)
    {
        if (direction != held)
        {
            held = direction;
            waited = 0;
            return direction;
        }
        if (direction == null) return null;
        waited += deltaTime;
        if (waited < FirstDelay) return null;
        waited -= Interval;
        return direction;
    }
}
