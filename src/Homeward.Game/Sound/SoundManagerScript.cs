using Homeward.Engine.Audio;
using Homeward.Engine.Scripting;
using Homeward.Engine.Services;

namespace Homeward.Sound;

/// <summary>
/// Gives the whole game six shared sound sources, one per kind of sound. Each scene that
/// plays sounds holds one manager; when it starts, it adds the six sources to its own object
/// and publishes them class-wide, so the newest manager's sources are the ones played. Every
/// source plays at the volume kept in the settings.
/// </summary>
public sealed class SoundManagerScript : Behaviour
{
    public SoundClip? buttonAudioClip;
    public SoundClip? dismissalAudioClip;
    public SoundClip? diceAudioClip;
    public SoundClip? winAudioClip;
    public SoundClip? safeHouseAudioClip;
    public SoundClip? playerAudioClip;

    public static SoundSource? buttonAudioSource;
    public static SoundSource? dismissalAudioSource;
    public static SoundSource? diceAudioSource;
    public static SoundSource? winAudioSource;
    public static SoundSource? safeHouseAudioSource;
    public static SoundSource? playerAudioSource;

    /// <summary>The stored volume in percent: 25, 50, 75 or 100 (the default).</summary>
    public const string VolumeKey = "Volume";

    /// <summary>The volumes the settings offer, in percent, quietest first.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<int> Volumes = [25, 50, 75, 100];

    /// <summary>The kept volume, snapped up to the nearest step offered.</summary>
    public static int Volume(ISettingsStore settings)
    {
        var kept = settings.GetInt(VolumeKey, 100);
        foreach (var v in Volumes)
            if (kept <= v) return v;
        return Volumes[^1];
    }

    /// <summary>Keeps the volume and sets it on the six shared sources at once.</summary>
    public static void SetVolume(ISettingsStore settings, int percent)
    {
        settings.SetInt(VolumeKey, percent);
        var level = Volume(settings) / 100f;
        foreach (var source in (ReadOnlySpan<SoundSource?>)[buttonAudioSource, dismissalAudioSource, diceAudioSource, winAudioSource, safeHouseAudioSource, playerAudioSource])
            if (source != null) source.Volume = level;
    }

    protected override void Start()
    {
        var level = Volume(Runtime.Settings) / 100f;
        // Each field is set straight after its source is made, in this order.
        buttonAudioSource = AddAudio(buttonAudioClip, false, false, level);
        dismissalAudioSource = AddAudio(dismissalAudioClip, false, false, level);
        diceAudioSource = AddAudio(diceAudioClip, false, false, level);
        winAudioSource = AddAudio(winAudioClip, false, false, level);
        safeHouseAudioSource = AddAudio(safeHouseAudioClip, false, false, level);
        playerAudioSource = AddAudio(playerAudioClip, false, false, level);
    }

    private SoundSource AddAudio(SoundClip? clip, bool playOnAwake, bool loop, float volume)
    {
        var source = Owner.AddComponent<SoundSource>();
        source.Clip = clip;
        source.PlayOnAwake = playOnAwake;
        source.Loop = loop;
        source.Volume = volume;
        return source;
    }
}
