using Homeward.Engine.Audio;
using Homeward.Engine.Scripting;

namespace Homeward.Sound;

/// <summary>
/// Gives the whole game six shared sound sources, one per kind of sound. Each scene that
/// plays sounds holds one manager; when it starts, it adds the six sources to its own object
/// and publishes them class-wide, so the newest manager's sources are the ones played.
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

    protected override void Start()
    {
        // Each field is set straight after its source is made, in this order.
        buttonAudioSource = AddAudio(buttonAudioClip, false, false, 1.0f);
        dismissalAudioSource = AddAudio(dismissalAudioClip, false, false, 1.0f);
        diceAudioSource = AddAudio(diceAudioClip, false, false, 1.0f);
        winAudioSource = AddAudio(winAudioClip, false, false, 1.0f);
        safeHouseAudioSource = AddAudio(safeHouseAudioClip, false, false, 1.0f);
        playerAudioSource = AddAudio(playerAudioClip, false, false, 1.0f);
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
