using System.Numerics;
using Homeward.Engine.Hosting;
using Homeward.Menus;

namespace Homeward.Tests.Window;

/// <summary>What every window test needs: a display (or a clear skip, a failure under CI) and where things are drawn.</summary>
public static class WindowTesting
{
    /// <summary>Skips with the reason, except under CI (CI=true), where a missing tool is a failure.</summary>
    public static void SkipOrFail(string what, string reason)
    {
        if (XDisplay.UnderCi) Assert.Fail($"CI must run the {what}, but {reason}.");
        Skip.If(true, $"{char.ToUpperInvariant(what[0])}{what[1..]} skipped: {reason}.");
    }

    public static XDisplay OpenDisplay(params string[] serverArguments)
    {
        var display = XDisplay.Open(1280, 720, out var reason, serverArguments);
        if (display != null) return display;
        SkipOrFail("window tests", reason);
        throw new InvalidOperationException();
    }

    /// <summary>Canvas positions of named objects in a scene, as the game will draw them.</summary>
    public static Vector2 Where(string scene, string name, int players = 4)
    {
        MainMenuScript.howManyPlayers = players;
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load(scene);
        return host.Find(name)!.DisplayPosition;
    }
}
