using System.Numerics;
using Homeward.Engine.Audio;
using Homeward.Engine.Motion;
using Homeward.Engine.Scenes;
using Homeward.Engine.Services;
using Homeward.Engine.Timing;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Hosting;

/// <summary>The services a runtime is given by its host.</summary>
public sealed class RuntimeServices
{
    public required ILog Log { get; init; }
    public required IAudioOutput Audio { get; init; }
    public required ISettingsStore Settings { get; init; }
    public required RandomService Random { get; init; }
    public required IDeviceInfo Device { get; init; }
    public required ILinkOpener Links { get; init; }
    public required IAdvertising Ads { get; init; }

    /// <summary>The system clipboard; by default one that only keeps the last text.</summary>
    public IClipboard Clipboard { get; init; } = new RecordingClipboard();

    /// <summary>The system's speech; by default silent.</summary>
    public IVoice Voice { get; init; } = new SilentVoice();

    /// <summary>The texts players read; by default the game's English catalogue.</summary>
    public Catalogue? Texts { get; init; }

    /// <summary>The game's own state objects made by the host, each <see cref="Runtime.App{T}"/> of its type from the start.</summary>
    public IReadOnlyList<object> App { get; init; } = [];
}

/// <summary>
/// The engine at run time: the current scene, the clock, the services, and the frame loop.
/// One frame, in order: start behaviours that became shown; deliver input (clicks, keys, typing
/// and the game pad); resume routines; update scripts; check teleports, step movements and
/// deliver contacts; run completions; apply a pending scene load; let the pad's highlight
/// follow what changed. Drawing, on the desktop, follows.
/// </summary>
public sealed class Runtime
{
    private readonly SceneLoader loader;
    private readonly List<MoveRequest> moves = new();
    private string? pendingName;
    private int pendingIndex = -1;
    private double wakeAt = double.PositiveInfinity;
    private int woken;

    public Runtime(GameDefinition definition, RuntimeServices services)
    {
        Definition = definition;
        Log = services.Log;
        Audio = services.Audio;
        Settings = services.Settings;
        Random = services.Random;
        Device = services.Device;
        Links = services.Links;
        Ads = services.Ads;
        Clipboard = services.Clipboard;
        Voice = services.Voice;
        Texts = services.Texts ?? Catalogue.Load(definition.LanguageFolder, definition.Languages, Catalogue.English, services.Log);
        // Keyed labels change language at once; scripts read the catalogue when they next set a text.
        Texts.Changed += () => Relabel(Scene);
        Application = new ApplicationService { TargetFrameRate = definition.DefaultFrameRate };
        loader = new SceneLoader(definition.ScriptTypes, definition.SoundFolder);
        Pad = new PadNavigation(definition.PadKeys);
        foreach (var given in services.App) Hold(given.GetType(), given);
    }

    public GameDefinition Definition { get; }
    public Clock Clock { get; } = new();
    public ILog Log { get; }
    public IAudioOutput Audio { get; }
    public ISettingsStore Settings { get; }
    public RandomService Random { get; }
    public IDeviceInfo Device { get; }
    public ILinkOpener Links { get; }
    public IAdvertising Ads { get; }
    public IClipboard Clipboard { get; }
    public IVoice Voice { get; }
    public Catalogue Texts { get; }
    public ApplicationService Application { get; }

    // A handful of types, looked up on every frame by some scripts: a short list beats a dictionary.
    private (Type Type, object Value)[] held = [];

    /// <summary>
    /// The game's own state that outlives a scene load, one of each type per runtime: the host's
    /// (<see cref="RuntimeServices.App"/>), or made by <paramref name="make"/> the first time it is
    /// asked for, and the same object after. Two runtimes in one process see each other's only
    /// where their hosts gave both the same object.
    /// </summary>
    public T App<T>(Func<Runtime, T> make) where T : class
    {
        foreach (var (type, value) in held)
            if (type == typeof(T)) return (T)value;
        var made = make(this);
        Hold(typeof(T), made);
        return made;
    }

    private void Hold(Type type, object value)
    {
        foreach (var (t, _) in held)
            if (t == type) throw new ArgumentException($"The runtime already holds a {type.Name}.", nameof(value));
        held = [.. held, (type, value)];
    }

    /// <summary>The game pad's highlight and which way the player worked the game last.</summary>
    public PadNavigation Pad { get; }

    /// <summary>
    /// Where the mouse points on the canvas, as the host saw it before this frame; null off the
    /// canvas, or where no mouse is (a headless host until a test points).
    /// </summary>
    public Vector2? Pointer { get; set; }

    /// <summary>The scene now running; null before the first load.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Movements asked for, when <see cref="KeepMoves"/> is on (tests).</summary>
    public IReadOnlyList<MoveRequest> Moves => moves;

    public bool KeepMoves { get; set; }

    /// <summary>Keeps the scene files' parsed text between loads (<see cref="SceneLoader.KeepParsed"/>); headless hosts turn it on.</summary>
    public bool KeepSceneData
    {
        get => loader.KeepParsed;
        set => loader.KeepParsed = value;
    }

    /// <summary>Raised after a scene load has taken effect.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Asks for a scene by name; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            Log.Write($"Scene \"{name}\" is not in the build list; staying in \"{Scene?.Name}\".");
            return;
        }
        pendingName = name;
        pendingIndex = index;
    }

    /// <summary>Asks for a scene by build index; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Definition.BuildList.Count)
        {
            Log.Write($"There is no scene at build index {buildIndex}; staying in \"{Scene?.Name}\".");
            return;
        }
        pendingName = Definition.BuildList[buildIndex];
        pendingIndex = buildIndex;
    }

    public bool LoadPending => pendingName != null;

    private int IndexOf(string name)
    {
        for (var i = 0; i < Definition.BuildList.Count; i++)
            if (Definition.BuildList[i] == name) return i;
        return -1;
    }

    /// <summary>Reads every scene of the build list without running it; throws with all problems found.</summary>
    public void ValidateScenes() => Validate(Definition, loader);

    /// <summary>The same check without a runtime: for runners that must know before they start.</summary>
    public static void Validate(GameDefinition definition) =>
        Validate(definition, new SceneLoader(definition.ScriptTypes, definition.SoundFolder));

    private static void Validate(GameDefinition definition, SceneLoader loader)
    {
        var problems = new List<SceneDataException>();
        foreach (var name in definition.OverlayScene is { } overlay ? [.. definition.BuildList, overlay] : definition.BuildList)
        {
            try
            {
                loader.LoadFile(definition.ScenePath(name));
            }
            catch (SceneDataException e)
            {
                problems.Add(e);
            }
        }
        if (problems.Count == 1) throw problems[0];
        if (problems.Count > 1)
            throw new SceneDataException(string.Join(", ", problems.Select(static p => p.File)), problems.SelectMany(static p => p.Problems.Select(q => $"{p.File}: {q}")).ToList());
    }

    /// <summary>Makes a pending load take effect now (hosts call this at the end of a frame).</summary>
    public void ApplyPendingLoad()
    {
        if (pendingName == null) return;
        var name = pendingName;
        var index = pendingIndex;
        pendingName = null;
        pendingIndex = -1;
        Scene next;
        try
        {
            next = loader.LoadFile(Definition.ScenePath(name), index);
            if (Definition.OverlayScene is { } overlay)
                foreach (var root in loader.LoadFile(Definition.ScenePath(overlay)).Roots.ToArray()) next.AddRoot(root);
        }
        catch (SceneDataException e)
        {
            Log.Write(e.Message);
            return;
        }
        if (Scene != null)
        {
            Scene.Routines.Clear();
            Scene.Movements.Clear();
            Scene.Runtime = null;
        }
        next.Runtime = this;
        Scene = next;
        Pad.SceneChanged();
        Relabel(next);
        // A new scene starts at normal speed: a replay's speed or a catch-up ends with its scene.
        Application.FramesPerDraw = 1;
        Application.FastForward = false;
        Ads.SceneLoaded(this, next);
        SceneLoaded?.Invoke(next);
    }

    /// <summary>Shows every keyed label of <paramref name="scene"/> in the language in use.</summary>
    private void Relabel(Scene? scene)
    {
        if (scene == null) return;
        foreach (var o in scene.Objects)
        {
            if (o.GetComponent<Label>() is { Key: { } key } label) label.ShowKey(key, Texts[key]);
            o.GetComponent<TextField>()?.Show();
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds with the given input; returns how many inputs a button (or the pad's highlight) took.</summary>
    public int Frame(double deltaTime, ReadOnlySpan<InputEvent> input)
    {
        // Taken first: whatever a worker queues after this point wakes the host again.
        Interlocked.Exchange(ref woken, 0);
        wakeAt = double.PositiveInfinity;
        Clock.Tick(deltaTime);
        Ads.Frame(this);
        var scene = Scene;
        var taken = 0;
        if (scene != null)
        {
            scene.StartPending();
            DeliveringInput = true;
            try
            {
                Deliver(scene, input, ref taken);
            }
            finally
            {
                DeliveringInput = false;
            }
            scene.Routines.Resume();
            scene.UpdateBehaviours(deltaTime);
            scene.Contacts.CheckQueued();
            scene.Movements.Step(deltaTime);
            scene.Movements.RunCompletions();
        }
        ApplyPendingLoad();
        Pad.Follow(Scene);
        NextFrameDue = Due(input.Length > 0);
        return taken;
    }

    /// <summary>
    /// The clock time by which the game needs its next frame, as the last frame left it: now
    /// while anything runs (a movement, a routine each frame, a load, a fast-forward, a script
    /// that said it is busy, or a frame that changed anything at all, as the scripts that see
    /// that change may answer it next frame); a routine's or a script's time to wake; infinity
    /// when nothing waits but input. Until then, with no input and no <see cref="Wake"/>, frames
    /// would change nothing, so a host may run none (the desktop sleeps).
    /// </summary>
    public double NextFrameDue { get; private set; }

    /// <summary>Whether the last frame left nothing to do before <see cref="NextFrameDue"/>: no frame is needed now.</summary>
    public bool AtRest => NextFrameDue > Clock.Time;

    /// <summary>
    /// Asks for a frame by clock time <paramref name="time"/> at the latest, for a script that
    /// counts time itself (a computer's pause). It holds for the frame that asks: a script asks
    /// again in each frame for as long as it waits. A time already past asks for the next frame.
    /// </summary>
    public void WakeAt(double time)
    {
        if (time < wakeAt) wakeAt = time;
    }

    /// <summary>
    /// Asks for a frame as soon as the host can run one. Safe from any thread: a worker that
    /// queued something for a script to take in (an online event, a link that failed to open)
    /// calls it, and <see cref="Woken"/> tells the host on that thread.
    /// </summary>
    public void Wake()
    {
        Interlocked.Exchange(ref woken, 1);
        Woken?.Invoke();
    }

    /// <summary>Whether <see cref="Wake"/> was called since the last frame began.</summary>
    public bool WakeAsked => Volatile.Read(ref woken) != 0;

    /// <summary>Raised on the thread that calls <see cref="Wake"/>.</summary>
    public event Action? Woken;

    /// <summary>What a frame is checked against to tell whether it changed anything.</summary>
    /// <remarks>
    /// Taken in place each frame: compiled ahead of time, a record of it built, compared and
    /// copied over the last one cost more than the rest of an idle frame's bookkeeping.
    /// </remarks>
    private struct Stir
    {
        private Scene? scene;
        private int errors, visibility, positions, content, steps, starts;
        private bool moving;

        /// <summary>Takes how the scene stands now; true when that differs from the last time.</summary>
        public bool Take(Scene? now, int errorsNow)
        {
            int v = 0, p = 0, c = 0, st = 0, sr = 0;
            var m = false;
            if (now != null)
            {
                v = now.VisibilityVersion;
                p = now.PositionVersion;
                c = now.ContentVersion;
                st = now.Routines.Steps;
                sr = now.Starts;
                m = now.Movements.Count > 0;
            }
            var changed = !ReferenceEquals(scene, now) || errors != errorsNow || visibility != v || positions != p
                || content != c || steps != st || starts != sr || moving != m;
            scene = now;
            errors = errorsNow;
            visibility = v;
            positions = p;
            content = c;
            steps = st;
            starts = sr;
            moving = m;
            return changed;
        }
    }

    // How the scene stood after the last frame: anything changed since (in this frame or between frames) asks for another.
    private Stir seen;

    private double Due(bool hadInput)
    {
        var now = Clock.Time;
        var scene = Scene;
        var changed = seen.Take(scene, ScriptErrors);
        if (scene == null || hadInput || changed || LoadPending || Application.FastForward || Application.FramesPerDraw > 1) return now;
        if (scene.Movements.Count > 0 || scene.StartsWaiting) return now;
        // A routine waiting for the next frame is due a hair after now: that is now.
        var due = Math.Min(wakeAt, scene.Routines.NextResume);
        return due <= now + 1e-5 ? now : due;
    }

    /// <summary>
    /// True while the frame's input (clicks, keys, typing, the pad) is being delivered: a press
    /// made now is the player's own, and one made at any other time is the program's (a script,
    /// a replay). Lets the game tell whose hands pressed a button.
    /// </summary>
    public bool DeliveringInput { get; private set; }

    private void Deliver(Scene scene, ReadOnlySpan<InputEvent> input, ref int taken)
    {
        foreach (var e in input)
        {
            if (Scene != scene || LoadPending) break; // a press already asked to leave this scene
            try
            {
                if (e.IsPad)
                {
                    if (Pad.Press(scene, e.Pad!)) taken++;
                    continue;
                }
                if (e.IsKey && HighlightKey(scene, e.Key!) is { } standsFor)
                {
                    if (Pad.PressForKey(scene, standsFor)) taken++;
                    continue;
                }
                Pad.KeysUsed();
                var took = e.IsText ? InputRouter.Type(scene, e.Text!)
                    : e.IsKey ? e.Key == InputRouter.PasteKey && InputRouter.Focused(scene) != null ? InputRouter.Paste(scene, Clipboard.GetText()) : InputRouter.Key(scene, e.Key!)
                    : InputRouter.Click(scene, e.Point);
                if (took) taken++;
            }
            catch (Exception ex) when (!RethrowScriptErrors)
            {
                ReportScriptError(ex, "a button press");
            }
        }
    }

    /// <summary>
    /// The pad button a key stands for, if any: an arrow key that no button is bound to moves the
    /// pad's highlight (and shows it), and Enter presses the highlighted button while one shows,
    /// so the keyboard reaches every button the pad does. A focused text field keeps its keys.
    /// </summary>
    private string? HighlightKey(Scene scene, string key)
    {
        if (InputRouter.Focused(scene) != null) return null;
        if (PadButtons.Direction(key) != null) return InputRouter.KeyTarget(scene, key) == null ? key : null;
        return Pad.Highlighted != null && string.Equals(key, "Enter", StringComparison.OrdinalIgnoreCase) ? PadButtons.A : null;
    }

    /// <summary>
    /// When on, a script's exception goes up to the host (tests want to see it); when off it is
    /// logged once with where it happened, and the game goes on.
    /// </summary>
    public bool RethrowScriptErrors { get; set; }

    public int ScriptErrors { get; private set; }

    internal void ReportScriptError(Exception e, string where)
    {
        ScriptErrors++;
        Log.Write($"Error in {where}: {e.GetType().Name}: {e.Message}");
    }

    internal void RecordMove(MoveRequest request)
    {
        if (KeepMoves) moves.Add(request);
    }
}
