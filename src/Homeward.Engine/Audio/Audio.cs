using Homeward.Engine.Scenes;

namespace Homeward.Engine.Audio;

/// <summary>A sound asset: a WAV file, known by its name ("dice" for Assets/Sounds/dice.wav).</summary>
public sealed class SoundClip(string name, string path)
{
    public string Name { get; } = name;
    public string Path { get; } = path;
    public override string ToString() => Name;
}

/// <summary>Where plays end up: the speakers, a recording, or nowhere.</summary>
public interface IAudioOutput : IDisposable
{
    void Play(SoundClip clip, float volume);

    /// <summary>When true, plays are taken but not heard.</summary>
    bool Muted { get; set; }
}

/// <summary>Keeps the name of every clip played, for tests and simulations.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<string> plays = new();

    public IReadOnlyList<string> Plays => plays;

    public bool Muted { get; set; }

    /// <summary>Stops keeping names (long simulations).</summary>
    public bool KeepNames { get; set; } = true;

    public void Play(SoundClip clip, float volume)
    {
        if (KeepNames) plays.Add(clip.Name);
    }

    public void Clear() => plays.Clear();

    public void Dispose() { }
}

/// <summary>A sound player on a scene object: one clip, play-on-start, loop, volume.</summary>
public sealed class SoundSource : Component
{
    public SoundClip? Clip { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;

    /// <summary>Sounds the clip once through the runtime's audio output. A source without a clip stays silent.</summary>
    public void Play()
    {
        if (Clip == null) return;
        Owner.Scene?.Runtime?.Audio.Play(Clip, Volume);
    }
}
