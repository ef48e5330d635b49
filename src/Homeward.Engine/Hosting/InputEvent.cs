using System.Numerics;

namespace Homeward.Engine.Hosting;

/// <summary>One input of a frame: a click at a canvas point, a key by name, or typed text.</summary>
public readonly record struct InputEvent(Vector2 Point, string? Key, string? Text = null)
{
    public static InputEvent Click(Vector2 point) => new(point, null);
    public static InputEvent Press(string key) => new(default, key);

    /// <summary>Characters typed (as the keyboard layout makes them), for the focused text field.</summary>
    public static InputEvent Typed(string text) => new(default, null, text);

    public bool IsKey => Key != null;
    public bool IsText => Text != null;
}
