using System.Numerics;
using Homeward.Engine.Hosting;
using Homeward.Match;
using Homeward.Menus;

namespace Homeward.Tests.Window;

/// <summary>What every window test needs: a display (or a clear skip, which CI's run settings count as a failure) and where things are drawn.</summary>
public static class WindowTesting
{
    /// <summary>Skips with the reason; under CI (CI=true) the run settings turn every skip into a failure.</summary>
    public static void SkipFor(string what, string reason) =>
        Skip.If(true, $"{char.ToUpperInvariant(what[0])}{what[1..]} skipped: {reason}.");

    // The CLIPBOARD selection as another program asks for it: the game's window must answer.
    private const string PasteScript = """
        import sys, time
        from Xlib import display, X, Xatom
        d = display.Display()
        w = d.screen().root.create_window(0, 0, 1, 1, 0, X.CopyFromParent)
        clipboard, utf8, prop = d.intern_atom('CLIPBOARD'), d.intern_atom('UTF8_STRING'), d.intern_atom('HOMEWARD_PASTE')
        w.convert_selection(clipboard, utf8, prop, X.CurrentTime)
        d.flush()
        end = time.time() + 5
        while time.time() < end:
            while d.pending_events():
                e = d.next_event()
                if e.type == X.SelectionNotify:
                    if e.property == X.NONE: sys.exit(3)
                    sys.stdout.write(w.get_full_property(prop, X.AnyPropertyType).value.decode())
                    sys.exit(0)
            time.sleep(0.02)
        sys.exit(4)
        """;

    /// <summary>What the CLIPBOARD of <paramref name="display"/> holds, asked for as another program would (python3 with python-xlib).</summary>
    public static string Pasted(XDisplay display)
    {
        var python = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        var paste = Tool.Run(python, ["-c", PasteScript], display.Name, 15);
        Assert.True(paste.ExitCode == 0, $"nothing to paste ({paste.ExitCode}): {paste.Output}");
        return paste.Output.Trim();
    }

    public static XDisplay OpenDisplay(params string[] serverArguments) => OpenDisplay(1280, 720, serverArguments);

    public static XDisplay OpenDisplay(int width, int height, params string[] serverArguments)
    {
        var display = XDisplay.Open(width, height, out var reason, serverArguments);
        if (display != null) return display;
        SkipFor("window tests", reason);
        throw new InvalidOperationException();
    }

    /// <summary>Canvas positions of named objects in a scene, as the game will draw them (on the portrait canvas if asked).</summary>
    public static Vector2 Where(string scene, string name, int players = 4, bool portrait = false)
    {
        MainMenuScript.howManyPlayers = players;
        using var host = new HeadlessHost(HomewardGame.Definition);
        if (portrait) host.Runtime.Application.Portrait = true;
        host.Load(scene);
        return host.Find(name)!.DisplayPosition;
    }

    /// <summary>Each window goes to the online panel and types the server's address and its player's name.</summary>
    public static void EnterOnline(string address, params (GameWindow Window, string Name)[] players)
    {
        foreach (var (window, name) in players)
        {
            window.Click(Where("Main Menu", "Online"));
            Thread.Sleep(400);
            window.Click(Where("Main Menu", "Online Server"));
            window.Repeat("BackSpace", OnlineMenu.DefaultServer.Length + 2);
            window.Type(address);
            window.Click(Where("Main Menu", "Online Name"));
            window.Type(name);
        }
    }

    /// <summary>The window makes a room through its menu; the room's code, as its log says it.</summary>
    public static string MakeRoom(GameWindow host)
    {
        host.Click(Where("Main Menu", "Online Create"));
        host.WaitFor("Made online room ", 15);
        return host.Output.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith("Made online room ", StringComparison.Ordinal))["Made online room ".Length..][..Homeward.Online.OnlineProtocol.CodeLength];
    }

    public static bool IsRed((int R, int G, int B) c) => c.R > 170 && c.G < 110 && c.B < 110;
    public static bool IsBlue((int R, int G, int B) c) => c.B > 170 && c.R < 110;
    public static bool IsGreen((int R, int G, int B) c) => c.G > 120 && c.R < 120 && c.B < 120;
    public static bool IsYellow((int R, int G, int B) c) => c.R > 190 && c.G > 160 && c.B < 110;

    /// <summary>A point on a token's body, clear of its numeral and its highlight.</summary>
    public static Vector2 Body(Vector2 token) => token + new Vector2(-9, 7);

    /// <summary>The first seed whose first roll, for red in a two-player match, is a 6.</summary>
    public static int FirstSeedRollingSix()
    {
        for (var seed = 1; ; seed++)
        {
            MainMenuScript.howManyPlayers = 2;
            using var host = new HeadlessHost(HomewardGame.Definition, seed);
            host.Load("Main Menu");
            host.Press("Play");
            host.Press("TwoPlayers");
            host.Step();
            host.Press("DiceRollButton");
            if (host.Script<GameScript>().selectDiceNumAnimation == 6) return seed;
        }
    }

    /// <summary>Canvas points over the whole board, a few pixels apart.</summary>
    public static readonly Vector2[] BoardPoints = [.. Enumerable.Range(0, 60).SelectMany(i => Enumerable.Range(0, 60).Select(j => new Vector2(316 + i * 11, 36 + j * 11)))];

    /// <summary>How many of the <see cref="BoardPoints"/> clearly differ in colour between two screenshots.</summary>
    public static int BoardDifferences(Screenshot a, Screenshot b) =>
        BoardPoints.Count(p => a.At(p) is var x && b.At(p) is var y && Math.Abs(x.R - y.R) + Math.Abs(x.G - y.G) + Math.Abs(x.B - y.B) > 60);
}
