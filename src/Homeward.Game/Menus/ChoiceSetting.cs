using Homeward.Engine.Scripting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Sound;

namespace Homeward.Menus;

/// <summary>
/// One row of the settings that steps through a few values: the value kept under
/// <see cref="key"/> is the index of its caption in <see cref="values"/> ("settings.off|settings.on"),
/// and a press steps to the next one, round to the first. What reads the setting uses
/// <see cref="Read"/>, so a value the row does not offer reads as the row shows it.
/// </summary>
public sealed class ChoiceSetting : Behaviour
{
    /// <summary>The setting's key in the settings file.</summary>
    public string key = "";

    /// <summary>The catalogue keys of the values' captions, in order, between bars.</summary>
    public string values = "settings.off|settings.on";

    /// <summary>The value of a player who never chose.</summary>
    public int fallback;

    /// <summary>The value's caption, on the row's button.</summary>
    public Label? label;

    private string[]? captions;

    private string[] Captions => captions ??= values.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    protected override void Start() => Show();

    // The language can change on the card beside this one; the caption follows.
    protected override void Update(double deltaTime) => Show();

    /// <summary>The row's value now.</summary>
    public int Value => Read(Runtime.Settings, key, Captions.Length, fallback);

    /// <summary>The next value, kept at once.</summary>
    public void Next()
    {
        if (Captions.Length == 0 || key.Length == 0) return;
        Runtime.Settings.SetInt(key, (Value + 1) % Captions.Length);
        SoundManagerScript.buttonAudioSource?.Play();
        Show();
    }

    /// <summary>
    /// A setting of <paramref name="count"/> values (0 to count - 1) as kept: absent, not a
    /// number or out of range reads as <paramref name="fallback"/>.
    /// </summary>
    public static int Read(ISettingsStore settings, string key, int count, int fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var stored = settings.GetInt(key, fallback);
        return stored >= 0 && stored < count ? stored : fallback;
    }

    private void Show()
    {
        if (label == null || Captions.Length == 0) return;
        label.Text = Runtime.Texts[Captions[Value]];
    }
}
