using Homeward.Engine.Audio;
using Homeward.Engine.Services;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>
/// Plays clips through Raylib's sound device. Each WAV file is loaded the first time it is
/// played and kept. Without a sound device, or with a clip that cannot be loaded, the game
/// goes on silently and says so once in the log; nothing here throws for either. The device is
/// opened on a worker thread once <see cref="Open"/> is called: finding one (PulseAudio, then
/// ALSA's devices one by one) loads libraries and takes tens of milliseconds, which the host
/// keeps off the way to the first frame. Clips played before the device is open are not heard.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    private readonly ILog log;
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly HashSet<string> unplayable = new(StringComparer.Ordinal);
    private readonly Func<ILog, bool> open;
    private readonly Action close;
    private Task? opening;
    private volatile bool ready;
    private bool disposed;

    /// <summary>A sound output whose device opens on <see cref="Open"/>; logs once and stays silent when there is none.</summary>
    public RaylibAudioOutput(ILog log)
        : this(log, OpenDevice, Raylib.CloseAudioDevice)
    {
    }

    /// <param name="log">Where a missing device is said.</param>
    /// <param name="open">Opens the device, on a worker thread; whether it is open. A throw counts as no device.</param>
    /// <param name="close">Closes a device that <paramref name="open"/> opened.</param>
    internal RaylibAudioOutput(ILog log, Func<ILog, bool> open, Action close)
    {
        this.log = log;
        this.open = open;
        this.close = close;
    }

    /// <summary>Whether a sound device is open and plays are heard; false until it is.</summary>
    public bool DeviceReady => ready;

    /// <summary>Starts opening the sound device on a worker thread; once only, and not after <see cref="Dispose"/>.</summary>
    public Task Open()
    {
        if (disposed) return Task.CompletedTask;
        return opening ??= Task.Run(() =>
        {
            bool opened;
            try
            {
                opened = open(log);
            }
            catch (Exception e)
            {
                log.Write($"Sound device: {e.Message}");
                opened = false;
            }
            if (opened) ready = true;
            else log.Write("No sound device: playing silently.");
        });
    }

    private static bool OpenDevice(ILog log)
    {
        // Without a sound server the library tries ALSA's devices one by one, and ALSA reports each failure.
        using (AlsaMessages.Collect(new ProbeMessages(log, "ALSA")))
            Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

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
        if (disposed) return;
        disposed = true;
        // A device still being opened is closed once it is open, not left open after the game.
        opening?.Wait();
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        if (ready) close();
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
