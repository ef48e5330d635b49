using Homeward.Engine.Hosting;
using Homeward.Engine.Ui;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>
/// Reads the standard controllers the window library knows (up to four, as up to four people
/// play) and turns their presses into the engine's pad input: the face and middle buttons on
/// the frame they go down, the d-pad and the left stick as one held direction that presses
/// once and then repeats (see <see cref="PadRepeat"/>). Each pad's direction is held apart, so
/// two people do not hold each other's. With no pad connected it costs a few availability checks a frame.
/// </summary>
internal sealed class PadReader
{
    public const int MaxPads = 4;

    private static readonly (GamepadButton Button, string Name)[] presses =
    [
        (GamepadButton.RightFaceDown, PadButtons.A),
        (GamepadButton.RightFaceRight, PadButtons.B),
        (GamepadButton.RightFaceLeft, PadButtons.X),
        (GamepadButton.RightFaceUp, PadButtons.Y),
        (GamepadButton.MiddleRight, PadButtons.Start),
        (GamepadButton.MiddleLeft, PadButtons.Back),
    ];

    private readonly PadRepeat[] repeats = [new(), new(), new(), new()];
    private readonly string?[] stick = new string?[MaxPads];

    /// <summary>Adds this frame's pad presses to <paramref name="input"/> from <paramref name="count"/> on; returns the new count.</summary>
    public int Read(InputEvent[] input, int count, double deltaTime)
    {
        for (var pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                stick[pad] = null;
                repeats[pad].Frame(null, deltaTime);
                continue;
            }
            foreach (var (button, name) in presses)
                if (Raylib.IsGamepadButtonPressed(pad, button) && count < input.Length) input[count++] = InputEvent.PadPress(name);
            if (repeats[pad].Frame(Direction(pad), deltaTime) is { } direction && count < input.Length)
                input[count++] = InputEvent.PadPress(direction);
        }
        return count;
    }

    /// <summary>Whether a direction is held on any pad: it repeats, so frames must go on while it is.</summary>
    public bool Holding
    {
        get
        {
            foreach (var r in repeats)
                if (r.Held != null) return true;
            return false;
        }
    }

    /// <summary>Whether any pad is connected: pads are read, never heard, so a window at rest looks at them often.</summary>
    public static bool Any()
    {
        for (var pad = 0; pad < MaxPads; pad++)
            if (Raylib.IsGamepadAvailable(pad)) return true;
        return false;
    }

    /// <summary>Whether any connected pad has a button down or a stick out of its dead zone, as the window library last polled them.</summary>
    public static bool Touched()
    {
        for (var pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            for (var b = GamepadButton.LeftFaceUp; b <= GamepadButton.RightThumb; b++)
                if (Raylib.IsGamepadButtonDown(pad, b)) return true;
            if (MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX)) >= PadRepeat.Release
                || MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)) >= PadRepeat.Release) return true;
        }
        return false;
    }

    /// <summary>The d-pad's direction while one is held, else the left stick's.</summary>
    private string? Direction(int pad)
    {
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) return PadButtons.Up;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) return PadButtons.Down;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) return PadButtons.Left;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) return PadButtons.Right;
        stick[pad] = PadRepeat.StickDirection(
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY), stick[pad]);
        return stick[pad];
    }
}
