using System.Numerics;

namespace Homeward.Engine.Hosting;

/// <summary>One input of a frame: a click at a canvas point, or a key by name.</summary>
public readonly record struct InputEvent(Vector2 Point, string? Key)
{
    public static InputEvent Click(Vector2 point) => new(point, null);
    public static InputEvent Press(string key) => new(default, key);
    public bool IsKey => Key != null;
}
