using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;

namespace Homeward.Hud;

/// <summary>
/// The sound and full-screen switches that every scene carries, so that the keys M and F11 go
/// through buttons like any click. The sound switch is remembered in the settings. Each
/// caption says what the window or the sound is now, and follows changes made elsewhere (the
/// settings panel, or the window manager taking the game out of full screen). The switches lie
/// over every scene, above its dialogs; while a dialog or card dims the screen, they are drawn
/// as if under its dim too, so the dialog is plainly the one thing to answer.
/// </summary>
public sealed class SystemControls : Behaviour
{
    public const string MutedKey = "Muted";

    /// <summary>The sound button's caption, kept in step with the switch.</summary>
    public Label? soundLabel;

    /// <summary>The full-screen button's caption: "Window" while in full screen, as that is where a press goes.</summary>
    public Label? fullScreenLabel;

    /// <summary>The switches themselves, dimmed while a dialog is up.</summary>
    public List<SceneObject> switches = new();

    // The scene's dimming dialogs, and the switches' own colours, each as the scene data gave it.
    private readonly List<(SceneObject Dialog, Rgba Dim)> dialogs = new();
    private readonly List<(Visual? Look, Rgba Fill, Rgba? Edge, Label? Caption, Rgba Ink)> looks = new();
    private int seenVisibility = -1;
    private Rgba? dimmedBy;
    private (string Language, bool Muted, bool FullScreen)? shown;

    /// <summary>Whether the switches are drawn dimmed now, for tests.</summary>
    public bool Dimmed => dimmedBy != null;

    protected override void Start()
    {
        Runtime.Audio.Muted = Runtime.Settings.GetInt(MutedKey) != 0;
        foreach (var o in Owner.Scene!.Objects)
            // A clear sheet (a replay's) takes input but dims nothing.
            if (o.GetComponent<InputBlocker>() != null && o.GetComponent<Visual>() is { Color.A: > 0 } dim) dialogs.Add((o, dim.Color));
        foreach (var s in switches)
        {
            var look = s.GetComponent<Visual>();
            var caption = s.GetComponent<Label>();
            looks.Add((look, look?.Color ?? default, look?.Outline, caption, caption?.Color ?? default));
        }
        Show();
    }

    protected override void Update(double deltaTime)
    {
        Show();
        var scene = Owner.Scene!;
        if (scene.VisibilityVersion == seenVisibility) return;
        seenVisibility = scene.VisibilityVersion;
        Rgba? dim = null;
        foreach (var (dialog, colour) in dialogs)
            if (dialog.ActiveInHierarchy && (dim == null || colour.A > dim.Value.A)) dim = colour;
        if (dim == dimmedBy) return;
        dimmedBy = dim;
        foreach (var (look, fill, edge, caption, ink) in looks)
        {
            if (look != null)
            {
                look.Color = Under(fill, dim);
                look.Outline = edge is { } e ? Under(e, dim) : null;
            }
            if (caption != null) caption.Color = Under(ink, dim);
        }
    }

    public void ToggleSound()
    {
        ToggleSound(Runtime);
        Show();
    }

    /// <summary>Turns the sound off or on, and remembers it.</summary>
    public static void ToggleSound(Runtime runtime)
    {
        runtime.Audio.Muted = !runtime.Audio.Muted;
        runtime.Settings.SetInt(MutedKey, runtime.Audio.Muted ? 1 : 0);
    }

    /// <summary>What the sound switch says now.</summary>
    public static string SoundCaption(Runtime runtime) => runtime.Texts[runtime.Audio.Muted ? "hud.sound_off" : "hud.sound_on"];

    /// <summary>What the full-screen switch says now: where a press goes.</summary>
    public static string FullScreenCaption(Runtime runtime) => runtime.Texts[runtime.Application.IsFullScreen ? "hud.window" : "hud.full_screen"];

    public void ToggleFullScreen() => Runtime.Application.ToggleFullScreen();

    /// <summary>A colour as it looks under a dim: the dim laid over it, as the dialog's own dim lays over the scene.</summary>
    private static Rgba Under(Rgba c, Rgba? dim)
    {
        if (dim is not { } d) return c;
        var a = d.A / 255f;
        byte Mix(byte x, byte y) => (byte)MathF.Round(x * (1 - a) + y * a);
        return new Rgba(Mix(c.R, d.R), Mix(c.G, d.G), Mix(c.B, d.B), c.A);
    }

    private void Show()
    {
        // Asked on every frame: the captions are looked up again only when what they say changed.
        var shown = (Runtime.Texts.Language, Runtime.Audio.Muted, Runtime.Application.IsFullScreen);
        if (shown == this.shown) return;
        this.shown = shown;
        if (soundLabel != null) soundLabel.Text = SoundCaption(Runtime);
        if (fullScreenLabel != null) fullScreenLabel.Text = FullScreenCaption(Runtime);
    }
}

/// <summary>
/// The sound and full-screen switches once more, in the leave dialog, for the pad: the corner's
/// pair stays off its highlight (a wandering highlight would land on them mid-match), so a pad
/// reaches them where a match is paused anyway. Their captions follow as the corner's do.
/// </summary>
public sealed class PadSwitches : Behaviour
{
    public Label? soundLabel;
    public Label? fullScreenLabel;

    public void ToggleSound() => SystemControls.ToggleSound(Runtime);

    public void ToggleFullScreen() => Runtime.Application.ToggleFullScreen();

    protected override void Update(double deltaTime)
    {
        if (soundLabel != null && soundLabel.Text != SystemControls.SoundCaption(Runtime)) soundLabel.Text = SystemControls.SoundCaption(Runtime);
        if (fullScreenLabel != null && fullScreenLabel.Text != SystemControls.FullScreenCaption(Runtime)) fullScreenLabel.Text = SystemControls.FullScreenCaption(Runtime);
    }
}
