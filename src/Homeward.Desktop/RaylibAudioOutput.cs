using Homeward.Engine.Audio;
using Homeward.Engine.Services;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>
/// Plays clips through Raylib's sound device. Each WAV file is loaded the first time it is
/// played and kept. Without a sound device, or with a clip that cannot be loaded, the game
/// goes on silently and says so once in the log; nothing here throws for either.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    private readonly ILog log;
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly HashSet<string> unplayable = new(StringComparer.Ordinal);
    private bool ready;

    /// <summary>Opens the sound device; logs once and stays silent when there is none.</summary>
    public RaylibAudioOutput(ILog log)
    {
        this.log = log;
        // Without a sound server the library tries ALSA's devices one by one, and ALSA reports each failure.
        using (AlsaMessages.Collect(new ProbeMessages(log, "ALSA")))
            Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Write("No sound device: playing silently.");
    }

    /// <summary>Whether a sound device is open and plays are heard.</summary>
    public bool DeviceReady => ready;

    public bool Muted { get; set; }

    public void Play(SoundClip clip, float volume)
    {
        if (!ready || Muted) return;
        if (!sounds.TryGetValue(clip.Path, out var sound))
        {
            if (unplayable.Contains(clip.Path) || !TryLoad(clip, out sound)) return;
            sounds[clip.Path] = sound;
        }
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        if (ready) Raylib.CloseAudioDevice();
        ready = false;
    }

    private bool TryLoad(SoundClip clip, out Sound sound)
    {
        sound = default;
        unplayable.Add(clip.Path);
        if (ReadClip(clip, log) is not { } bytes) return false;
        var wave = Raylib.LoadWaveFromMemory(Path.GetExtension(clip.Path), bytes);
        if (Raylib.IsWaveValid(wave))
        {
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (Raylib.IsSoundValid(sound))
            {
                unplayable.Remove(clip.Path);
                return true;
            }
            Raylib.UnloadSound(sound);
        }
        log.Write($"Sound \"{clip.Name}\" could not be loaded from {clip.Path}; it stays silent.");
        return false;
    }

    /// <summary>Sound files above this size are not ours: the longest clip is a few hundred kilobytes.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The bytes of a clip's file, or null with its one line in the log (a pipe, a device, a folder, huge, empty).</summary>
    internal static byte[]? ReadClip(SoundClip clip, ILog log)
    {
        var bytes = FileGuard.Read(clip.Path, MaxFileBytes, out var problem);
        if (bytes == null) log.Write($"Sound \"{clip.Name}\" could not be loaded from {clip.Path} ({problem}); it stays silent.");
        return bytes;
    }
}
