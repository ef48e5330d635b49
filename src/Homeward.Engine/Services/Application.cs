using System.Collections.Frozen;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Services;

/// <summary>The application as a whole: quitting and the frame rate the host should keep.</summary>
public sealed class ApplicationService
{
    public bool QuitRequested { get; private set; }

    /// <summary>Frames a second the desktop host aims for; 0 or below for as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>0 for no vertical sync, 1 to wait for every refresh.</summary>
    public int VSyncCount { get; set; }

    /// <summary>Raised when the full-screen switch is asked for (the desktop host does it).</summary>
    public event Action? FullScreenToggled;

    /// <summary>Whether the window is in full screen now; the desktop host keeps it true to the window (always false headless).</summary>
    public bool IsFullScreen { get; set; }

    /// <summary>
    /// Whether the window is taller than wide, so scenes that have a portrait arrangement use it;
    /// the desktop host keeps it true to the window (always false headless unless a test sets it).
    /// </summary>
    public bool Portrait { get; set; }

    /// <summary>
    /// The size every text is drawn at, as a share of the size the scene data gives it (1, 1.25,
    /// 1.5); a box narrower than the grown text still holds it as it holds a long translation.
    /// The game keeps it to the player's setting.
    /// </summary>
    public float TextScale { get; set; } = 1;

    /// <summary>
    /// Colours the scene data uses, drawn as others (a palette that stays apart for players who
    /// see colours differently); empty for the colours as given.
    /// </summary>
    public FrozenDictionary<Rgba, Rgba> Recolour { get; set; } = FrozenDictionary<Rgba, Rgba>.Empty;

    /// <summary>Whether shapes are drawn still: no tumbling in, no breathing (the players asked for less motion).</summary>
    public bool ReduceMotion { get; set; }

    /// <summary>
    /// While true, the desktop host runs frames back to back without drawing (a kept match being
    /// brought back plays through in a moment); it draws again once this is false.
    /// </summary>
    public bool FastForward { get; set; }

    /// <summary>Frames run for each frame drawn, for watching a match again faster (1 is normal speed).</summary>
    public int FramesPerDraw { get; set; } = 1;

    public void Quit() => QuitRequested = true;

    /// <summary>Takes a quit back (hosts that start the game again in the same process).</summary>
    public void ClearQuit() => QuitRequested = false;

    public void ToggleFullScreen() => FullScreenToggled?.Invoke();
}
