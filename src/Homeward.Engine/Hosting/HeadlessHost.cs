using System.Numerics;
using Homeward.Engine.Audio;
using Homeward.Engine.Motion;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Hosting;

/// <summary>
/// Runs the real game without a window, sound card or wall clock: fixed frames of 1/30 s of
/// virtual time, as fast as the machine goes. Sounds, log lines, links, the clipboard and
/// advertisement requests are recorded; random draws can be seeded and scripted. Tests, simulations and
/// benchmarks drive the game through this class only.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameTime = 1.0 / 30;

    private readonly RecordingLog log;
    private readonly RecordingAudioOutput audio = new();
    private readonly RecordingLinkOpener links = new();
    private readonly RecordingClipboard clipboard = new();
    private readonly InputEvent[] one = new InputEvent[1];
    private double budget;

    public HeadlessHost(GameDefinition definition, int seed = 0, ISettingsStore? settings = null,
        IAdvertising? ads = null, IDeviceInfo? device = null, bool echoLog = false, string language = Catalogue.English, IReadOnlyList<object>? app = null,
        IVoice? voice = null)
    {
        log = new RecordingLog(echoLog ? new StandardErrorLog() : null);
        Runtime = new Runtime(definition, new RuntimeServices
        {
            Log = log,
            Audio = audio,
            Settings = settings ?? new MemorySettingsStore(),
            Random = new RandomService(seed),
            Device = device ?? new FixedDeviceInfo(definition.ApplicationIdentifier, "Headless", "Linux"),
            Links = links,
            Ads = ads ?? new NoAdvertising(),
            Clipboard = clipboard,
            Voice = voice ?? new SilentVoice(),
            Texts = Catalogue.Load(definition.LanguageFolder, definition.Languages, language, log),
            App = app ?? [],
        })
        { KeepMoves = true, RethrowScriptErrors = true, KeepSceneData = true };
    }

    public Runtime Runtime { get; }

    public Scene Scene => Runtime.Scene ?? throw new InvalidOperationException("No scene is loaded yet: call Load first.");

    public string SceneName => Runtime.Scene?.Name ?? "";

    public IReadOnlyList<string> Log => log.Lines;

    /// <summary>Every sound played, by clip name ("button", "dice", ...).</summary>
    public IReadOnlyList<string> Sounds => audio.Plays;

    public IReadOnlyList<string> Links => links.Opened;

    /// <summary>The text the game last put on the clipboard; null before any.</summary>
    public string? ClipboardText => clipboard.Text;

    /// <summary>Puts text on the clipboard, as another program would, for a paste to take.</summary>
    public void PutOnClipboard(string text) => clipboard.SetText(text);

    public int AdRequests => Runtime.Ads.Requests;

    public int AdsShown => Runtime.Ads.Shown;

    public bool QuitRequested => Runtime.Application.QuitRequested;

    public IReadOnlyList<MoveRequest> Moves => Runtime.Moves;

    public double Time => Runtime.Clock.Time;

    public long Frames => Runtime.Clock.Frame;

    /// <summary>Stops keeping log lines, sounds and movements (long simulations); counts go on.</summary>
    public void KeepRecords(bool keep)
    {
        audio.KeepNames = keep;
        log.Keep = keep;
        Runtime.KeepMoves = keep;
        if (!keep)
        {
            audio.Clear();
            log.Clear();
        }
    }

    public void ClearRecords()
    {
        audio.Clear();
        log.Clear();
    }

    /// <summary>Loads a scene by name and runs its first frame.</summary>
    public void Load(string sceneName)
    {
        Runtime.LoadScene(sceneName);
        if (!Runtime.LoadPending) throw new ArgumentException($"No scene \"{sceneName}\" in the build list.", nameof(sceneName));
        Runtime.ApplyPendingLoad();
        Step();
    }

    /// <summary>Loads a scene by build index and runs its first frame.</summary>
    public void Load(int buildIndex)
    {
        Runtime.LoadScene(buildIndex);
        if (!Runtime.LoadPending) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        Runtime.ApplyPendingLoad();
        Step();
    }

    /// <summary>Runs one frame without input.</summary>
    public void Step() => Runtime.Frame(FrameTime, ReadOnlySpan<InputEvent>.Empty);

    /// <summary>
    /// Clicks the centre of the named object's button (its own, or the first below it) or of its
    /// text field through hit testing, in one frame. False when nothing took the click.
    /// </summary>
    public bool Press(string objectName)
    {
        var o = Find(objectName) ?? throw new ArgumentException($"No object \"{objectName}\" in scene \"{SceneName}\".", nameof(objectName));
        if (o.GetComponent<TextField>() is { } field) return Click(field.Centre);
        var button = o.GetComponentInChildren<Button>() ?? throw new ArgumentException($"\"{objectName}\" has no button.", nameof(objectName));
        return Click(button.Centre);
    }

    /// <summary>A click at a canvas point, in one frame; true when a button took it.</summary>
    public bool Click(Vector2 point)
    {
        one[0] = InputEvent.Click(point);
        return Runtime.Frame(FrameTime, one) > 0;
    }

    /// <summary>A key press by name ("Space", "Escape", "1"), in one frame; true when a button took it.</summary>
    public bool Key(string key)
    {
        one[0] = InputEvent.Press(key);
        return Runtime.Frame(FrameTime, one) > 0;
    }

    /// <summary>A game pad's button by name ("A", "B", "Start", "Up", ...), in one frame; true when it pressed a button or moved the highlight.</summary>
    public bool Pad(string button)
    {
        one[0] = InputEvent.PadPress(button);
        return Runtime.Frame(FrameTime, one) > 0;
    }

    /// <summary>Points the mouse at a canvas point (null: off the canvas), then runs one frame.</summary>
    public void Point(Vector2? at)
    {
        Runtime.Pointer = at;
        Step();
    }

    /// <summary>The button the pad's highlight is on; null while none shows.</summary>
    public Button? PadHighlight => Runtime.Pad.Highlighted;

    /// <summary>Types text, as the window would deliver it, in one frame; true when a focused text field took any of it.</summary>
    public bool Type(string text)
    {
        one[0] = InputEvent.Typed(text);
        return Runtime.Frame(FrameTime, one) > 0;
    }

    /// <summary>Runs the frames that fit in this much virtual time (a remainder carries over).</summary>
    public void Advance(double seconds)
    {
        budget += seconds;
        while (budget >= FrameTime - 1e-9)
        {
            budget -= FrameTime;
            Step();
        }
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxSeconds"/> of virtual time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        var end = Time + maxSeconds;
        while (!condition())
        {
            if (Time >= end - 1e-9) return false;
            Step();
        }
        return true;
    }

    public SceneObject? Find(string name) => Runtime.Scene?.Find(name);

    /// <summary>The one behaviour of that type in the current scene.</summary>
    public T Script<T>() where T : Behaviour =>
        Scene.FindComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in scene \"{SceneName}\".");

    /// <summary>The next draws of any random source return these values.</summary>
    public void ScriptRolls(params int[] values) => Runtime.Random.Script(values);

    public void Dispose() => audio.Dispose();
}
