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

    public void Quit() => QuitRequested = true;

    /// <summary>Takes a quit back (hosts that start the game again in the same process).</summary>
    public void ClearQuit() => QuitRequested = false;

    public void ToggleFullScreen() => FullScreenToggled?.Invoke();
}
