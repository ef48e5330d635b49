using System.Collections.Immutable;

namespace Homeward.Engine.Ui;

/// <summary>
/// Repeats a held arrow key as a text field repeats a held letter: the key's own press comes
/// from the window as any key's does; after <see cref="PadRepeat.FirstDelay"/>, while it is still
/// held, it is pressed again every <see cref="PadRepeat.Interval"/>, at the pad's pace, so a
/// highlight walks along a row at one speed whichever hand moves it.
/// </summary>
public sealed class KeyRepeat
{
    /// <summary>The keys that repeat: the ones that move the highlight.</summary>
    public static ImmutableArray<string> Keys { get; } = [PadButtons.Up, PadButtons.Down, PadButtons.Left, PadButtons.Right];

    private readonly PadRepeat timing = new();

    /// <summary>The key held now, if any: while one is, frames must go on.</summary>
    public string? Held => timing.Held;

    /// <summary>Takes the key held this frame (null for none) after <paramref name="deltaTime"/> seconds; returns the repeated press it makes, if any.</summary>
    public string? Frame(string? key, double deltaTime)
    {
        var first = key != timing.Held;
        var press = timing.Frame(key, deltaTime);
        return first ? null : press;
    }
}
