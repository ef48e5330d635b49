using System.Numerics;

namespace Homeward.Engine.Hosting;

/// <summary>One input of a frame: a click at a canvas point, a key by name, typed text, or a game pad's button by name.</summary>
public readonly record struct InputEvent(Vector2 Point, string? Key, string? Text = null, string? Pad = null)
{
    public static InputEvent Click(Vector2 point) => new(point, null);
    public static InputEvent Press(string key) => new(default, key);

    /// <summary>Characters typed (as the keyboard layout makes them), for the focused text field.</summary>
    public static InputEvent Typed(string text) => new(default, null, text);

    /// <summary>A game pad's button ("A", "B", "Start", "Up", ...; see <see cref="Ui.PadButtons"/>), a direction of the stick included.</summary>
    public static InputEvent PadPress(string button) => new(default, null, null, button);

    public bool IsKey => Key != null;
    public bool IsText => Text != null;
    public bool IsPad => Pad != null;
}
