using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;

namespace Homeward.Hud;

/// <summary>
/// The sound and full-screen switches that every scene carries, so that the keys M and F11 go
/// through buttons like any click. The sound switch is remembered in the settings.
/// </summary>
public sealed class SystemControls : Behaviour
{
    public const string MutedKey = "Muted";

    /// <summary>The sound button's caption, kept in step with the switch.</summary>
    public Label? soundLabel;

    protected override void Start()
    {
        Runtime.Audio.Muted = Runtime.Settings.GetInt(MutedKey) != 0;
        ShowSound();
    }

    public void ToggleSound()
    {
        Runtime.Audio.Muted = !Runtime.Audio.Muted;
        Runtime.Settings.SetInt(MutedKey, Runtime.Audio.Muted ? 1 : 0);
        ShowSound();
    }

    public void ToggleFullScreen() => Runtime.Application.ToggleFullScreen();

    private void ShowSound()
    {
        if (soundLabel != null) soundLabel.Text = Runtime.Audio.Muted ? "Sound off" : "Sound on";
    }
}
