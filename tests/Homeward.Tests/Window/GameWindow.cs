using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Homeward.Tests.Window;

/// <summary>
/// The real game executable in a real window, driven with real X input (xdotool) and read back
/// from screenshots. Canvas coordinates (the game's 1280x720) are mapped to the window through
/// the same letterbox the game uses.
/// </summary>
public sealed partial class GameWindow : IDisposable
{
    private const float CanvasWidth = 1280, CanvasHeight = 720;
    private readonly Process game;
    private readonly List<string> output = new();
    private readonly string settingsFolder;

    private GameWindow(XDisplay display, Process game, string settingsFolder)
    {
        Display = display;
        this.game = game;
        this.settingsFolder = settingsFolder;
    }

    public XDisplay Display { get; }
    public string WindowId { get; private set; } = "";
    public int X { get; private set; }
    public int Y { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    public string Output
    {
        get { lock (output) return string.Join("\n", output); }
    }

    public bool HasExited => game.HasExited;

    public int ProcessId => game.Id;

    /// <summary>Asks the game to stop as a session's end or Ctrl+C would (SIGTERM).</summary>
    public void Terminate()
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", game.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    /// <summary>Starts the game on the display and waits for its first drawn frame and its window.</summary>
    public static GameWindow Start(XDisplay display, params string[] args) => Start(display, null, args);

    /// <summary>
    /// Starts the game as above with extra environment variables, such as those that send its
    /// sound to a test's own PulseAudio server. The environment comes before the arguments
    /// because an optional parameter cannot follow a params array.
    /// </summary>
    public static GameWindow Start(XDisplay display, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Start(display, null, environment, args);

    /// <summary>Starts <paramref name="program"/> (a packaged game, say) as above; null is this build's game.</summary>
    public static GameWindow Start(XDisplay display, string? program, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var settings = Directory.CreateTempSubdirectory("homeward-window-").FullName;
        var info = new ProcessStartInfo(program ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        if (program == null) info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Homeward.dll"));
        info.ArgumentList.Add("--settings");
        info.ArgumentList.Add(Path.Combine(settings, "settings.json"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Name;
        // The game keeps its match records under the user's data folder: the test's own folder here.
        info.Environment["XDG_DATA_HOME"] = Path.Combine(settings, "data");
        info.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        var window = new GameWindow(display, Process.Start(info)!, settings);
        window.Attach();
        window.WaitFor("Homeward: first frame", 30);
        window.FindWindow();
        return window;
    }

    private void Attach()
    {
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
    }

    public void WaitFor(string line, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            lock (output) if (output.Any(l => l.Contains(line, StringComparison.Ordinal))) return;
            if (game.HasExited) throw new InvalidOperationException($"The game exited ({game.ExitCode}) before \"{line}\":\n{Output}");
            Thread.Sleep(25);
        }
        throw new TimeoutException($"No \"{line}\" within {seconds} s:\n{Output}");
    }

    // What the close button does: the window manager's delete request, which xdotool cannot send.
    private const string CloseScript = """
        import sys
        from Xlib import display, X, protocol
        d = display.Display()
        w = d.create_resource_object('window', int(sys.argv[1]))
        ev = protocol.event.ClientMessage(window=w, client_type=d.intern_atom('WM_PROTOCOLS'),
            data=(32, [d.intern_atom('WM_DELETE_WINDOW'), X.CurrentTime, 0, 0, 0]))
        w.send_event(ev, event_mask=X.NoEventMask)
        d.flush()
        """;

    /// <summary>A click on the window's close button, as a window manager sends it; the tool's result.</summary>
    public Tool.Result CloseByButton()
    {
        // Debian's python3-xlib belongs to the system Python, which another Python on PATH may hide.
        var python = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        return Tool.Run(python, ["-c", CloseScript, WindowId], Display.Name);
    }

    // A file dropped as a file manager drops one (XDND): enter, position, drop, and the file's
    // URI handed over when the window asks for the selection; done once the window says finished.
    private const string DropScript = """
        import sys, time
        from Xlib import display, X, Xatom, protocol
        d = display.Display()
        target = d.create_resource_object('window', int(sys.argv[1]))
        uri = sys.argv[2].encode()
        atom = d.intern_atom
        screen = d.screen()
        source = screen.root.create_window(0, 0, 1, 1, 0, screen.root_depth)
        source.set_selection_owner(atom('XdndSelection'), X.CurrentTime)
        uri_list = atom('text/uri-list')
        def send(kind, data):
            ev = protocol.event.ClientMessage(window=target, client_type=atom(kind), data=(32, data))
            target.send_event(ev, event_mask=X.NoEventMask)
            d.flush()
        geo = target.get_geometry()
        at = screen.root.translate_coords(target, geo.width // 2, geo.height // 2)
        x, y = at.x, at.y
        send('XdndEnter', [source.id, 5 << 24, uri_list, 0, 0])
        send('XdndPosition', [source.id, 0, (x << 16) | y, X.CurrentTime, atom('XdndActionCopy')])
        deadline = time.time() + 10
        dropped = False
        while time.time() < deadline:
            while d.pending_events():
                e = d.next_event()
                if e.type == X.ClientMessage and e.client_type == atom('XdndStatus') and not dropped:
                    send('XdndDrop', [source.id, 0, X.CurrentTime, 0, 0])
                    dropped = True
                elif e.type == X.SelectionRequest:
                    e.requestor.change_property(e.property, e.target, 8, uri)
                    note = protocol.event.SelectionNotify(time=e.time, requestor=e.requestor, selection=e.selection, target=e.target, property=e.property)
                    e.requestor.send_event(note)
                    d.flush()
                elif e.type == X.ClientMessage and e.client_type == atom('XdndFinished'):
                    print("finished")
                    sys.exit(0)
            time.sleep(0.02)
        print("no XdndFinished" if dropped else "no XdndStatus")
        sys.exit(1)
        """;

    /// <summary>Drops the file at <paramref name="path"/> on the window's middle, as a file manager does; the tool's result.</summary>
    public Tool.Result DropFile(string path)
    {
        var python = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        return Tool.Run(python, ["-c", DropScript, WindowId, new Uri(path).AbsoluteUri + "\r\n"], Display.Name, 20);
    }

    /// <summary>Past the splash: the main menu's first frame is on screen, and its buttons have settled.</summary>
    public void WaitForMenu()
    {
        WaitFor(Homeward.Desktop.DesktopHost.SceneLine("Main Menu"), 30);
        Thread.Sleep(300);
    }

    private void FindWindow()
    {
        var found = Tool.Run("xdotool", ["search", "--sync", "--onlyvisible", "--name", "^Homeward$"], Display.Name, 20);
        WindowId = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault()
            ?? throw new InvalidOperationException("No window titled Homeward:\n" + Output);
        RefreshGeometry();
    }

    public void RefreshGeometry()
    {
        var geometry = Tool.Run("xdotool", ["getwindowgeometry", "--shell", WindowId], Display.Name).Output;
        int Value(string key) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        (X, Y, Width, Height) = (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>Where a canvas point lands in the window: scaled to fit, centred between bars.</summary>
    public Vector2 ToWindow(Vector2 canvas)
    {
        var scale = MathF.Min(Width / CanvasWidth, Height / CanvasHeight);
        var offset = new Vector2((Width - CanvasWidth * scale) / 2, (Height - CanvasHeight * scale) / 2);
        return offset + canvas * scale;
    }

    /// <summary>Moves the mouse over a canvas point, pressing nothing.</summary>
    public void Point(Vector2 canvas)
    {
        var p = ToWindow(canvas);
        Tool.Run("xdotool", ["mousemove", "--window", WindowId, ((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture)], Display.Name);
    }

    /// <summary>A real click, held long enough for a frame to see it.</summary>
    public void Click(Vector2 canvas)
    {
        var p = ToWindow(canvas);
        Tool.Run("xdotool", ["mousemove", "--window", WindowId, ((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture),
            "sleep", "0.15", "mousedown", "1", "sleep", "0.15", "mouseup", "1"], Display.Name);
    }

    /// <summary>A tap: a press and its release sent back to back, as a touchpad tap or a quick click arrives.</summary>
    public void Tap(Vector2 canvas)
    {
        var p = ToWindow(canvas);
        Tool.Run("xdotool", ["mousemove", "--window", WindowId, ((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture),
            "sleep", "0.15", "click", "1"], Display.Name);
    }

    /// <summary>A key tapped: down and up back to back, inside one frame.</summary>
    public void TapKey(string xKeyName) =>
        Tool.Run("xdotool", ["windowfocus", WindowId, "keydown", xKeyName, "keyup", xKeyName], Display.Name);

    /// <summary>A real key press by X key name ("space", "Escape", "F11", "2").</summary>
    public void Key(string xKeyName) =>
        // Sent events aimed at a window are ignored by the window library: focus it and type for real.
        Tool.Run("xdotool", ["windowfocus", WindowId, "keydown", xKeyName, "sleep", "0.15", "keyup", xKeyName], Display.Name);

    /// <summary>Real typing of <paramref name="text"/>, a key at a time, for a focused text field.</summary>
    public void Type(string text) =>
        Tool.Run("xdotool", ["windowfocus", WindowId, "type", "--delay", "60", text], Display.Name, 30);

    /// <summary>A key pressed <paramref name="times"/> times over, a frame or two apart.</summary>
    public void Repeat(string xKeyName, int times) =>
        Tool.Run("xdotool", ["windowfocus", WindowId, "key", "--repeat", times.ToString(CultureInfo.InvariantCulture), "--delay", "40", xKeyName], Display.Name, 30);

    /// <summary>The whole screen as packed RGB bytes.</summary>
    public Screenshot Capture()
    {
        var shot = Tool.Run("import", ["-window", "root", "-depth", "8", "rgb:-"], Display.Name, 30, binary: true);
        if (shot.ExitCode != 0) throw new InvalidOperationException("import failed: " + shot.Output);
        return new Screenshot(shot.Bytes, Display.Width, Display.Height, this);
    }

    /// <summary>Saves a screenshot as PNG (for a person to look at).</summary>
    public void SavePng(string path) => Tool.Run("import", ["-window", "root", path], Display.Name, 30);

    /// <summary>Polls screenshots until the condition holds.</summary>
    public bool WaitUntil(Func<Screenshot, bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        do
        {
            if (condition(Capture())) return true;
            Thread.Sleep(100);
        } while (DateTime.UtcNow < until && !game.HasExited);
        return false;
    }

    public bool WaitForExit(double seconds) => game.WaitForExit(TimeSpan.FromSeconds(seconds));

    public int ExitCode => game.ExitCode;

    public void Dispose()
    {
        if (!game.HasExited)
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit(5000);
        }
        game.Dispose();
        try { Directory.Delete(settingsFolder, recursive: true); } catch (IOException) { }
        // A real window plays on past a board that left the rules, saying so once; a test must not.
        if (Output.Contains(Homeward.Match.GameScript.DisagreementLine, StringComparison.Ordinal))
            throw new InvalidOperationException("The game's board and rules came apart:\n" + Output);
    }
}

/// <summary>A screenshot read at canvas points of the game window.</summary>
public sealed class Screenshot(byte[] rgb, int width, int height, GameWindow window)
{
    public (int R, int G, int B) At(Vector2 canvas)
    {
        var p = window.ToWindow(canvas);
        var x = Math.Clamp(window.X + (int)p.X, 0, width - 1);
        var y = Math.Clamp(window.Y + (int)p.Y, 0, height - 1);
        var i = (y * width + x) * 3;
        return i + 2 < rgb.Length ? (rgb[i], rgb[i + 1], rgb[i + 2]) : (0, 0, 0);
    }

    /// <summary>The pixel at a point of the window, in window pixels from its top-left corner.</summary>
    public (int R, int G, int B) AtPixel(int x, int y)
    {
        var i = (Math.Clamp(window.Y + y, 0, height - 1) * width + Math.Clamp(window.X + x, 0, width - 1)) * 3;
        return i + 2 < rgb.Length ? (rgb[i], rgb[i + 1], rgb[i + 2]) : (0, 0, 0);
    }

    /// <summary>Whether the pixel at a canvas point is near the given colour (each channel within tolerance).</summary>
    public bool Near(Vector2 canvas, (int R, int G, int B) colour, int tolerance = 40)
    {
        var c = At(canvas);
        return Math.Abs(c.R - colour.R) <= tolerance && Math.Abs(c.G - colour.G) <= tolerance && Math.Abs(c.B - colour.B) <= tolerance;
    }
}
