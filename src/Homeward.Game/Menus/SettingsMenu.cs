using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Hud;
using Homeward.Match;
using Homeward.OnlinePlay;
using Homeward.Sound;

namespace Homeward.Menus;

/// <summary>
/// The settings panel of the main menu: the volume, the computer's pace, quick moves, moving a
/// lone choice by itself, the tip cards, full screen and the language. Each value is a button that steps to
/// the next choice; every choice is kept in the settings and read again at the next start
/// (full screen is kept with the window's place when the game closes).
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    public Label? volumeLabel;
    public Label? paceLabel;
    public Label? quickMovesLabel;
    public Label? autoMoveLabel;
    public Label? tipsLabel;
    public Label? fullScreenLabel;
    public Label? languageLabel;
    public Label? linksLabel;

    /// <summary>The invite links' switch, shown only where the game registers the scheme itself.</summary>
    public SceneObject? linksRow;

    /// <summary>The keys' line at the foot, which the links' switch takes the place of.</summary>
    public SceneObject? keysLine;

    protected override void Start() => Show();

    // The sound switch (M) and full screen (F11) change outside this panel; the captions follow.
    protected override void Update(double deltaTime) => Show();

    /// <summary>Off → 25% → 50% → 75% → 100% → off. Off is the sound switch's "off", so M brings the volume back.</summary>
    public void CycleVolume()
    {
        var audio = Runtime.Audio;
        var volumes = SoundManagerScript.Volumes;
        if (audio.Muted)
        {
            audio.Muted = false;
            SoundManagerScript.SetVolume(Runtime.Settings, volumes[0]);
        }
        else
        {
            var at = volumes.IndexOf(SoundManagerScript.Volume(Runtime.Settings));
            if (at == volumes.Length - 1) audio.Muted = true;
            else SoundManagerScript.SetVolume(Runtime.Settings, volumes[at + 1]);
        }
        Runtime.Settings.SetInt(SystemControls.MutedKey, audio.Muted ? 1 : 0);
        SoundManagerScript.buttonAudioSource?.Play();
        Show();
    }

    public void CyclePace()
    {
        Runtime.Settings.SetInt(Seats.SpeedKey, Seats.NextPace(Runtime.Settings));
        Show();
    }

    public void ToggleQuickMoves() => Toggle(MoveSettings.QuickMovesKey, 0);

    public void ToggleAutoMove() => Toggle(MoveSettings.AutoMoveKey, 0);

    /// <summary>Tip cards on and off, kept as "Advertisements"; with --no-ads they stay off.</summary>
    public void ToggleTips()
    {
        Toggle(HomewardGame.AdvertsKey, 1);
        if (Runtime.Ads is HouseAdvertising house) house.Enabled = Runtime.Settings.GetInt(HomewardGame.AdvertsKey, 1) != 0;
    }

    public void ToggleFullScreen() => Runtime.Application.ToggleFullScreen();

    /// <summary>Whether homeward:// links open this game: registers the scheme for the current user, or takes it off.</summary>
    public void ToggleLinks()
    {
        if (LinkScheme.Of(Runtime).Registry is not { } registry) return;
        try
        {
            if (registry.Registered) registry.Remove();
            else registry.Register();
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or System.Security.SecurityException)
        {
            Runtime.Log.Write($"Could not change homeward:// links: {e.Message}");
        }
        registered = null;
        SoundManagerScript.buttonAudioSource?.Play();
        Show();
    }

    /// <summary>
    /// The next shipped language, at once: the keyed texts of the scene change in this frame and
    /// the scripts' texts as they next show them (this panel's own, below). Kept for the next start.
    /// </summary>
    public void CycleLanguage()
    {
        var next = Runtime.Texts.NextLanguage();
        Runtime.Settings.SetString(HomewardGame.LanguageKey, next);
        Runtime.Texts.Use(next);
        SoundManagerScript.buttonAudioSource?.Play();
        Show();
    }

    /// <summary>
    /// Puts back, in place of a stored value the panels do not offer (a volume of 999, a pace of
    /// -4, a switch of 7), the value they show for it, so that the file says what the player
    /// sees. Run once at the start; keys that are absent or not numbers are left as they are,
    /// and a file with nothing out of place is not written at all.
    /// </summary>
    public static void KeepOnlyWhatIsOffered(ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Put(SoundManagerScript.VolumeKey, SoundManagerScript.Volume(settings));
        Put(Seats.SpeedKey, Seats.Speed(settings));
        Put(SeatsMenu.SeatsForKey, Math.Clamp(settings.GetInt(SeatsMenu.SeatsForKey, 4), 2, 4));
        foreach (var key in (ReadOnlySpan<string>)[MoveSettings.QuickMovesKey, MoveSettings.AutoMoveKey, SystemControls.MutedKey, HomewardGame.AdvertsKey])
            Put(key, settings.GetInt(key) != 0 ? 1 : 0);
        foreach (var rule in TableRules.All)
            Put(TableRules.Key(rule), settings.GetInt(TableRules.Key(rule)) != 0 ? 1 : 0);
        foreach (var colour in Enum.GetValues<Colour>())
            if (settings.GetString(Seats.Key(colour)) is { } kept && kept != Seats.Name(Seats.Read(settings, colour)))
                settings.SetString(Seats.Key(colour), Seats.Name(Seats.Read(settings, colour)));

        void Put(string key, int shown)
        {
            // Read with two fallbacks: only a number stored under the key reads the same through both.
            var stored = settings.GetInt(key, int.MinValue);
            if (stored == settings.GetInt(key, int.MaxValue) && stored != shown) settings.SetInt(key, shown);
        }
    }

    private void Toggle(string key, int fallback)
    {
        Runtime.Settings.SetInt(key, Runtime.Settings.GetInt(key, fallback) != 0 ? 0 : 1);
        Show();
    }

    private string OnOff(bool on) => Runtime.Texts[on ? "settings.on" : "settings.off"];

    private void Show()
    {
        var settings = Runtime.Settings;
        if (volumeLabel != null) volumeLabel.Text = Runtime.Audio.Muted ? OnOff(false) : Volume(SoundManagerScript.Volume(settings));
        if (paceLabel != null) paceLabel.Text = Runtime.Texts[paceTitles[Seats.Speed(settings)]];
        if (quickMovesLabel != null) quickMovesLabel.Text = OnOff(MoveSettings.QuickMoves(settings));
        if (autoMoveLabel != null) autoMoveLabel.Text = OnOff(MoveSettings.AutoMove(settings));
        if (tipsLabel != null)
        {
            var blocked = Runtime.Ads is HouseAdvertising { Blocked: true };
            tipsLabel.Text = blocked ? Runtime.Texts["settings.off_no_ads"] : OnOff(settings.GetInt(HomewardGame.AdvertsKey, 1) != 0);
            if (tipsLabel.Owner.GetComponent<Button>() is { } button) button.Interactable = !blocked;
        }
        if (fullScreenLabel != null) fullScreenLabel.Text = OnOff(Runtime.Application.IsFullScreen);
        if (languageLabel != null) languageLabel.Text = Runtime.Texts["language.name"];
        var links = LinkScheme.Of(Runtime).Registry;
        if (linksRow != null && linksRow.ActiveSelf != (links != null)) linksRow.SetActive(links != null);
        if (keysLine != null && keysLine.ActiveSelf != (links == null)) keysLine.SetActive(links == null);
        if (linksLabel != null && links != null) linksLabel.Text = OnOff(registered ??= links.Registered);
    }

    // The registry is read once a panel's life and after each switch, not every frame.
    private bool? registered;

    // The keys of the paces' names as a value shows them ("Very fast"), by speed.
    private static readonly string[] paceTitles = [.. Enumerable.Range(0, Seats.Pauses.Length).Select(static s => Seats.PaceKey(s) + ".title")];

    // Worded once a volume: the panel shows it every frame.
    private static readonly string[] volumes = [.. Enumerable.Range(0, 101).Select(static v => v + "%")];

    private static string Volume(int percent) => volumes[Math.Clamp(percent, 0, 100)];
}
