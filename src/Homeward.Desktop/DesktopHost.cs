using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Homeward.Engine.Audio;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>
/// Runs a game in a Raylib window: opens the window, runs the frame loop at the application's
/// target frame rate with real elapsed time (and none at all while the game is at rest: it
/// sleeps until input, a window event, a wake or the runtime's next due frame; a frame that
/// would show nothing new is neither drawn nor presented), turns mouse, keys and game pads into the runtime's
/// input, draws the scene letterboxed onto the window (on the portrait canvas when the window is
/// taller than wide and the scene has a portrait arrangement), and closes when the window is
/// closed or the game quits. The application's full-screen switch (the game binds it to F11) toggles full screen.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>The exit code when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>The line printed on standard output once the first frame is on screen.</summary>
    public const string FirstFrameLine = "Homeward: first frame";

    /// <summary>The line printed on standard output once the first frame of a scene loaded later is on screen.</summary>
    public static string SceneLine(string scene) => $"Homeward: {scene} on screen";

    /// <summary>
    /// With this environment variable set, the host says on standard output each time it goes
    /// to rest (<see cref="RestingLine"/>) and wakes (<see cref="AwakeLine"/>), with the frames
    /// presented so far: for the tests and benchmarks that watch it from outside.
    /// </summary>
    public const string RestVariable = "HOMEWARD_REST_LOG";

    /// <summary>What begins the line said on going to rest; the count of frames presented follows.</summary>
    public const string RestingLine = "Homeward: resting after";

    /// <summary>What begins the line said on waking; the reason in brackets and the count of frames presented follow.</summary>
    public const string AwakeLine = "Homeward: awake";

    private const double LongestFrame = 0.1;

    // How often a resting window looks for input when it cannot wait on the X server (no input
    // extension, a pad to read, or just after the server said something that the window library
    // may not have yet): short enough that a press is answered within a frame at 60 fps.
    private const double RestSlice = 1.0 / 100;

    // How long a resting window sleeps at most while it waits on the X server: what only the
    // window library hears (the close button) is seen within this.
    private const double DeepRest = 0.25;

    // How long, after the X server said something, the window looks at the short pace: the
    // window library's own connection may bring its part a moment later, most often within a
    // millisecond, so for the first few it looks every millisecond.
    private const double Settling = 0.1, Arriving = 0.005, ArrivingSlice = 0.001;
    private const int MinimumWidth = 320;
    private const int MinimumHeight = 180;
    private const int MaxClicksPerFrame = 4;

    private readonly ILog log;
    private readonly Func<IAudioOutput, Runtime> makeRuntime;
    private readonly DesktopOptions options;
    private readonly InputEvent[] input = new InputEvent[32];
    private readonly StringBuilder typed = new();
    private readonly PadReader pads = new();
    private readonly KeyRepeat arrows = new();
    private int fullScreenToggles;
    private ScreenCaptures? captures;
    private bool captureAsked;
    private X11Presses? presses;
    private X11Exposures? exposures;
    private int heardPresses;
    private readonly Queue<int> keysHeld = new();
    private readonly Queue<int> charsHeld = new();
    private readonly bool sayRests = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RestVariable));
    private (bool Focused, bool Minimised, bool Hidden) windowState;
    private bool windowStirred;
    private int windowedWidth;
    private int windowedHeight;
    private Vector2 windowedPosition;

    /// <param name="log">Where the host and the sound output report problems.</param>
    /// <param name="makeRuntime">Builds the runtime around the sound output that the host opens.</param>
    /// <param name="options">The window's start-up size and mode; defaults when null.</param>
    public DesktopHost(ILog log, Func<IAudioOutput, Runtime> makeRuntime, DesktopOptions? options = null)
    {
        this.log = log;
        this.makeRuntime = makeRuntime;
        this.options = options ?? new DesktopOptions();
    }

    /// <summary>Frames presented (drawn and swapped onto the window) so far; a still frame is not.</summary>
    public long Presents { get; private set; }

    /// <summary>Whether a window could be opened at all. On Linux that needs an X11 display (XWayland under Wayland).</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Whether OpenGL will be drawn by the processor: Mesa told so, or a Linux machine without
    /// any graphics device (a server, a container, CI under Xvfb). It has to be guessed before
    /// the window exists, because multisampling is chosen then.
    /// </summary>
    private static bool SoftwareRenderingExpected()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        return !Directory.Exists("/dev/dri");
    }

    /// <summary>
    /// Runs until the window closes or the game quits, and returns the process exit code. The
    /// window opens while a worker thread calls the runtime-building callback and loads the
    /// first scene (build index 0, unless the callback loaded one), so the callback must not
    /// touch the window; the sound device is opened once the first frame is on screen. The
    /// runtime is driven from the calling thread only.
    /// </summary>
    public int Run()
    {
        // Without a usable display the window library crashes inside InitWindow, where nothing can catch it.
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return NoDisplayExitCode;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var software = SoftwareRenderingExpected();
        var multisampling = options.Multisampling ?? !software;

        // Opening the window takes longest; the fonts and the first scene are made meanwhile.
        var fonts = Task.Run(FontFaces.Rasterise);
        var starting = Task.Run(Start);

        var flags = ConfigFlags.ResizableWindow;
        if (multisampling) flags |= ConfigFlags.Msaa4xHint;
        NativeHeap.KeepLargeBlocksApart();
        Raylib.SetConfigFlags(flags);
        using var captures = new ScreenCaptures(log);
        captures.WindowOpening();
        Raylib.InitWindow(Math.Max(MinimumWidth, options.Width), Math.Max(MinimumHeight, options.Height), DesktopOptions.Title);
        captures.WindowOpened();
        this.captures = captures;
        if (Raylib.IsWindowReady()) WindowIcon.Apply(options.IconPath, log);

        RaylibAudioOutput? audio = null;
        Runtime? runtime = null;
        SceneRenderer? renderer = null;
        try
        {
            (audio, runtime) = starting.GetAwaiter().GetResult();
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("Homeward could not open a window on this display.");
                return NoDisplayExitCode;
            }
            runtime.Application.FullScreenToggled += OnFullScreenToggled;
            // Escape belongs to the game (it closes dialogs), not to Raylib's quit shortcut.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
            if (options.FitToScreen) FitToMonitor();
            else PlaceOnAMonitor(options.Position);
            if (options.FullScreen) ToggleFullScreen();
            runtime.Application.IsFullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            renderer = new SceneRenderer(fonts.GetAwaiter().GetResult(), incremental: software && !multisampling);
            presses = X11Presses.Open();
            exposures = X11Exposures.Open();
            Loop(runtime, renderer, audio);
        }
        finally
        {
            if (runtime != null) runtime.Application.FullScreenToggled -= OnFullScreenToggled;
            presses?.Dispose();
            presses = null;
            exposures?.Dispose();
            exposures = null;
            if (renderer != null) renderer.Dispose();
            else if (fonts.IsCompletedSuccessfully) fonts.Result.Dispose();
            if (Raylib.IsWindowReady())
            {
                if (runtime != null) options.Closing?.Invoke(Placement());
                Raylib.CloseWindow();
            }
            audio?.Dispose();
        }
        return 0;
    }

    private (RaylibAudioOutput Audio, Runtime Runtime) Start()
    {
        var audio = new RaylibAudioOutput(log);
        try
        {
            var runtime = makeRuntime(audio);
            if (runtime.Scene == null && !runtime.LoadPending) runtime.LoadScene(0);
            runtime.ApplyPendingLoad();
            return (audio, runtime);
        }
        catch
        {
            audio.Dispose();
            throw;
        }
    }

    private void Loop(Runtime runtime, SceneRenderer renderer, RaylibAudioOutput audio)
    {
        var app = runtime.Application;
        var vsync = 0;
        var firstFrame = true;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var times = FrameTimes.FromEnvironment();
        // The host keeps the frame rate itself (see FramePacer): the window library never waits.
        var pacer = new FramePacer();
        Raylib.SetTargetFPS(0);
        var settle = SettleFrames;
        var longest = LongestFrame;
        using var rest = new RestWaiter();
        void Woken() => rest.Wake();
        runtime.Woken += Woken;
        string? loaded = null;
        runtime.SceneLoaded += scene =>
        {
            settle = SettleFrames;
            loaded = scene.Name;
        };
        while (!Raylib.WindowShouldClose() && !app.QuitRequested)
        {
            if (app.VSyncCount != vsync)
            {
                vsync = app.VSyncCount;
                if (vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }

            var updateStart = Stopwatch.GetTimestamp();
            var frameStart = updateStart;
            var now = clock.Elapsed.TotalSeconds;
            var deltaTime = Math.Clamp(now - last, 0, longest);
            last = now;
            var box = Fit(runtime);
            var count = pads.Read(input, ReadInput(box, deltaTime), deltaTime);
            runtime.Pointer = Raylib.IsCursorOnScreen() ? box.TryToCanvas(Raylib.GetMousePosition()) : null;
            runtime.Frame(deltaTime, input.AsSpan(0, count));
            CatchUp(runtime, deltaTime);
            if (app.QuitRequested) break;

            if (fullScreenToggles > 0)
            {
                // An even number of asks in one frame cancels out.
                if (fullScreenToggles % 2 == 1) ToggleFullScreen();
                fullScreenToggles = 0;
                app.IsFullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            }
            // The frame may have loaded a scene with another arrangement, or the window changed shape.
            box = Fit(runtime);

            var drawStart = Stopwatch.GetTimestamp();
            if (WindowChanged()) renderer.Invalidate();
            var drawn = renderer.Prepare(runtime.Scene, runtime.Clock.Time, box, box.TryToCanvas(Raylib.GetMousePosition()), runtime.Pad.Highlighted)
                || firstFrame || captureAsked;
            if (drawn)
            {
                Raylib.BeginDrawing();
                renderer.Draw();
                if (captureAsked) captures?.TakeUnlessMade();
                Raylib.EndDrawing();
                Presents++;
            }
            // A still frame is neither drawn nor presented: the window shows it already.
            else Raylib.PollInputEvents();
            // Right after the window library's poll, so each press heard belongs with the pointer it saw.
            if (presses != null) heardPresses += presses.Take();
            // Heard in that poll too; told now, so that a window at rest wakes for them rather than keep them till the next input.
            TakeDroppedFiles();
            if (captureAsked)
            {
                // The window library has just written its capture; move it where it belongs.
                captureAsked = false;
                captures?.Collect();
            }
            times?.Add(drawStart - updateStart, Stopwatch.GetTimestamp() - drawStart, runtime.Scene?.Name);
            if (settle > 0 && --settle == 0) GiveBackMemory();
            longest = LongestFrame;
            var dueIn = runtime.NextFrameDue - runtime.Clock.Time;
            if (!drawn && runtime.AtRest && !renderer.Animating && !pads.Holding && arrows.Held == null && fullScreenToggles == 0
                && app.TargetFrameRate > 0 && dueIn > 1.0 / app.TargetFrameRate)
            {
                // Nothing moves and nothing is due for a while: sleep until input, a window
                // event, a wake or the due time, and let the frame after it span the whole rest.
                Rest(runtime, frameStart + (long)Math.Min(dueIn * Stopwatch.Frequency, long.MaxValue / 2), rest);
                longest = Math.Max(LongestFrame, dueIn);
            }
            else pacer.Wait(app.TargetFrameRate);

            if (firstFrame)
            {
                firstFrame = false;
                Console.Out.WriteLine(FirstFrameLine);
                Console.Out.Flush();
                // Finding a sound device loads a sound server's libraries and probes ALSA's devices;
                // while the window opens it would contend with the window library's own loading.
                audio.Open();
            }
            // Said once the scene is drawn, so that whoever drives the window waits on it, not on time.
            if (loaded != null)
            {
                Console.Out.WriteLine(SceneLine(loaded));
                Console.Out.Flush();
                loaded = null;
            }
        }
        times?.Flush(runtime.Scene?.Name);
        runtime.Woken -= Woken;
    }

    /// <summary>
    /// Sleeps until <paramref name="deadline"/> (a <see cref="Stopwatch"/> timestamp) or until
    /// something happens first: input (keys and characters read meanwhile are kept for the next
    /// frame), a change to the window (resized, uncovered, focused, minimised), a
    /// <see cref="Runtime.Wake"/>, a quit. It sleeps on the X server's connections where it can,
    /// else looks for input every <see cref="RestSlice"/>, and a wake cuts any sleep short;
    /// nothing is drawn or presented meanwhile.
    /// </summary>
    private void Rest(Runtime runtime, long deadline, RestWaiter waiter)
    {
        var app = runtime.Application;
        if (sayRests) Say($"{RestingLine} {Presents} presents");
        var pointer = Raylib.GetMousePosition();
        // Raw key, button and pointer events reach our own connection as they reach the window
        // library's, so a resting window can sleep on it (and on the window's exposures).
        var watched = waiter.Watches && presses != null;
        Span<int> connections = [presses?.Connection ?? -1, exposures?.Connection ?? -1];
        var brisk = 0L;
        var arriving = 0L;
        string why;
        while (true)
        {
            if (app.QuitRequested || runtime.WakeAsked)
            {
                why = "wake";
                break;
            }
            var now = Stopwatch.GetTimestamp();
            var left = deadline - now;
            if (left <= 0)
            {
                why = "timer";
                break;
            }
            // First what the last poll brought (the frame's own, the first time round): the
            // next poll would drop the keys and characters it queued.
            if (Stirred(pointer))
            {
                why = "input";
                break;
            }
            if (NoteWindow())
            {
                why = "window";
                break;
            }
            var slice = now < arriving ? ArrivingSlice : !watched || now < brisk || PadReader.Any() ? RestSlice : DeepRest;
            if (waiter.Wait(Math.Min((double)left / Stopwatch.Frequency, slice), watched ? connections : []))
            {
                var heard = Stopwatch.GetTimestamp();
                arriving = heard + (long)(Arriving * Stopwatch.Frequency);
                brisk = heard + (long)(Settling * Stopwatch.Frequency);
            }
            Raylib.PollInputEvents();
            if (presses != null) heardPresses += presses.Take();
        }
        if (sayRests) Say($"{AwakeLine} ({why}) after {Presents} presents");
    }

    /// <summary>Whether the person did anything since the last poll: a key, a character, the pointer, a button, the wheel, a pad, a file dropped.</summary>
    private bool Stirred(Vector2 pointer)
    {
        var any = Raylib.WindowShouldClose() || heardPresses > 0;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            keysHeld.Enqueue(key);
            any = true;
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            charsHeld.Enqueue(c);
            any = true;
        }
        return any || Raylib.GetMousePosition() != pointer || Raylib.GetMouseWheelMove() != 0
            || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle)
            || Raylib.IsMouseButtonPressed(MouseButton.Left) || PadReader.Touched() || Raylib.IsFileDropped();
    }

    /// <summary>
    /// Whether the window was uncovered, focused, unfocused, minimised, restored, hidden or shown
    /// since the last look: what it shows then cannot be trusted, and the next frame is drawn whole.
    /// </summary>
    private bool NoteWindow()
    {
        var state = (Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), Raylib.IsWindowHidden());
        var exposed = exposures?.Take() == true;
        if (state == windowState && !exposed && !Raylib.IsWindowResized()) return windowStirred;
        windowState = state;
        windowStirred = true;
        return true;
    }

    /// <summary>Takes the window change noted since the last frame.</summary>
    private bool WindowChanged()
    {
        NoteWindow();
        var changed = windowStirred;
        windowStirred = false;
        return changed;
    }

    private int NextKey() => keysHeld.TryDequeue(out var key) ? key : Raylib.GetKeyPressed();

    private int NextChar() => charsHeld.TryDequeue(out var c) ? c : Raylib.GetCharPressed();

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    /// <summary>
    /// Runs the frames that are not drawn: back to back while the game fast-forwards (a kept
    /// match brought back through its own code), at most a fifth of a second before the window
    /// is drawn again, so it never looks hung; or the extra frames of a faster replay, each as
    /// long as the drawn one.
    /// </summary>
    private const int SettleFrames = 3;

    /// <summary>
    /// Once a scene has been drawn a few times, the garbage of loading it and of the scene before
    /// it is collected, and the free pages that drawing its first frames left in the C library's
    /// heap go back to the system. Scenes are loaded seldom, and the pause is a few milliseconds.
    /// </summary>
    private static void GiveBackMemory()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.GiveBackFreePages();
    }

    private static void CatchUp(Runtime runtime, double deltaTime)
    {
        var app = runtime.Application;
        if (app.FastForward)
        {
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
            while (app.FastForward && !app.QuitRequested && Stopwatch.GetTimestamp() < until)
                runtime.Frame(HeadlessHost.FrameTime, ReadOnlySpan<InputEvent>.Empty);
            return;
        }
        for (var i = 1; i < app.FramesPerDraw && !app.QuitRequested; i++) runtime.Frame(deltaTime, ReadOnlySpan<InputEvent>.Empty);
    }

    /// <summary>
    /// Tells the game whether the window is taller than wide, and fits the canvas the scene
    /// uses in it: the portrait canvas when the window is tall and the scene has a portrait
    /// arrangement, the landscape one otherwise. A window with no area (minimised) keeps the
    /// orientation it had.
    /// </summary>
    private static Letterbox Fit(Runtime runtime)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0) runtime.Application.Portrait = height > width;
        return Letterbox.For(width, height, runtime.Scene is { InPortrait: true });
    }

    /// <summary>Collects this frame's left clicks on the canvas and named key presses. F11 too goes to the game, whose full-screen switch asks the host.</summary>
    // Files dropped on the window since the last frame, each told by its path.
    private unsafe void TakeDroppedFiles()
    {
        if (!Raylib.IsFileDropped()) return;
        var dropped = Raylib.LoadDroppedFiles();
        try
        {
            for (var i = 0; i < dropped.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)dropped.Paths[i]) is { Length: > 0 } path) options.FileDropped?.Invoke(path);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(dropped);
        }
    }

    private int ReadInput(Letterbox box, double deltaTime)
    {
        var count = 0;
        // Every press the server heard over the window is a click, however short; without a
        // listener, the button's state as the window library sampled it.
        var clicks = presses != null ? (Raylib.IsCursorOnScreen() ? heardPresses : 0) : Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0;
        heardPresses = 0;
        if (clicks > 0 && box.TryToCanvas(Raylib.GetMousePosition()) is { } point)
            for (var i = 0; i < clicks && count < MaxClicksPerFrame; i++) input[count++] = InputEvent.Click(point);
        for (var key = NextKey(); key != 0; key = NextKey())
        {
            if ((KeyboardKey)key == KeyboardKey.F12) captureAsked = true;
            if (KeyNames.Of((KeyboardKey)key) is not { } name) continue;
            if (count < input.Length) input[count++] = InputEvent.Press(name);
            // With Ctrl held the key is also pressed as "Ctrl+Z": a button may take either name.
            if (count < input.Length && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)))
                input[count++] = InputEvent.Press(KeyNames.WithControl(name));
        }
        // A held arrow key presses again after a pause, as a held letter types again in a text field.
        if (arrows.Frame(HeldArrow(), deltaTime) is { } again && count < input.Length) input[count++] = InputEvent.Press(again);
        // Characters as the keyboard layout makes them, for a focused text field; the keys above
        // still go as names, so a field can tell Backspace and buttons keep Enter and Escape.
        typed.Clear();
        for (var c = NextChar(); c != 0; c = NextChar())
            if (Rune.IsValid(c)) typed.Append(new Rune(c).ToString());
        if (typed.Length > 0 && count < input.Length) input[count++] = InputEvent.Typed(typed.ToString());
        return count;
    }

    private static readonly KeyboardKey[] arrowKeys = [KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right];

    /// <summary>The arrow key held now: the one already repeating while it stays down, else the first one down.</summary>
    private string? HeldArrow()
    {
        for (var i = 0; i < arrowKeys.Length; i++)
            if (KeyRepeat.Keys[i] == arrows.Held && Raylib.IsKeyDown(arrowKeys[i])) return arrows.Held;
        for (var i = 0; i < arrowKeys.Length; i++)
            if (Raylib.IsKeyDown(arrowKeys[i])) return KeyRepeat.Keys[i];
        return null;
    }

    private void OnFullScreenToggled() => fullScreenToggles++;

    /// <summary>Puts the window at <paramref name="position"/> (or where the system put it), moved and shrunk onto a monitor.</summary>
    private static void PlaceOnAMonitor((int X, int Y)? position)
    {
        var at = Raylib.GetWindowPosition();
        var asked = new ScreenRect(position?.X ?? (int)at.X, position?.Y ?? (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var monitors = new ScreenRect[Math.Max(0, Raylib.GetMonitorCount())];
        for (var i = 0; i < monitors.Length; i++)
        {
            var m = Raylib.GetMonitorPosition(i);
            monitors[i] = new ScreenRect((int)m.X, (int)m.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        var fitted = WindowFit.Fit(asked, monitors);
        if (fitted.Width != asked.Width || fitted.Height != asked.Height)
            Raylib.SetWindowSize(Math.Max(MinimumWidth, fitted.Width), Math.Max(MinimumHeight, fitted.Height));
        if (position != null || fitted.X != asked.X || fitted.Y != asked.Y) Raylib.SetWindowPosition(fitted.X, fitted.Y);
    }

    /// <summary>A first start: the window takes the shape and size of <see cref="WindowFit.FirstWindow"/> on the monitor it opened on.</summary>
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        var window = WindowFit.FirstWindow(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), X11WorkArea.Read());
        Raylib.SetWindowSize(Math.Max(MinimumWidth, window.Width), Math.Max(MinimumHeight, window.Height));
        Raylib.SetWindowPosition(window.X, window.Y);
    }

    /// <summary>Borderless full screen at the monitor's size; leaving it brings back the window's earlier size and place.</summary>
    private WindowPlacement Placement()
    {
        var full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (full && windowedWidth > 0)
            return new WindowPlacement((int)windowedPosition.X, (int)windowedPosition.Y, windowedWidth, windowedHeight, true);
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), full);
    }

    private void ToggleFullScreen()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            windowedPosition = Raylib.GetWindowPosition();
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        Raylib.ToggleBorderlessWindowed();
        if (windowedWidth > 0 && (Raylib.GetScreenWidth() != windowedWidth || Raylib.GetScreenHeight() != windowedHeight))
        {
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
            Raylib.SetWindowPosition((int)windowedPosition.X, (int)windowedPosition.Y);
        }
    }
}
