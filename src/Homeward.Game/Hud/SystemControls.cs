using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;

namespace Homeward.Hud;

/// <summary>
/// The sound and full-screen switches that every scene carries, so that the keys M and F11 go
/// through buttons like any click. The sound switch is remembered in the settings. Each
/// caption says what the window or the sound is now, and follows changes made elsewhere (the
/// settings panel, or the window manager taking the game out of full screen).
/// </summary>
public sealed class SystemControls : Behaviour
{
    public const string MutedKey = "Muted";

    /// <summary>The sound button's caption, kept in step with the switch.</summary>
    public Label? soundLabel;

    /// <summary>The full-screen button's caption: "Window" while in full screen, as that is where a press goes.</summary>
    public Label? fullScreenLabel;

    protected override void Start()
    {
        Runtime.Audio.Muted = Runtime.Settings.GetInt(MutedKey) != 0;
        Show();
    }

    protected override void Update(double deltaTime) => Show();

    public void ToggleSound()
    {
        Runtime.Audio.Muted = !Runtime.Audio.Muted;
        Runtime.Settings.SetInt(MutedKey, Runtime.Audio.Muted ? 1 : 0);
        Show();
    }

    public void ToggleFullScreen() => Runtime.Application.ToggleFullScreen();

    private void Show()
    {
        if (soundLabel != null) soundLabel.Text = Runtime.Texts[Runtime.Audio.Muted ? "hud.sound_off" : "hud.sound_on"];
        if (fullScreenLabel != null) fullScreenLabel.Text = Runtime.Texts[Runtime.Application.IsFullScreen ? "hud.window" : "hud.full_screen"];
    }
}
