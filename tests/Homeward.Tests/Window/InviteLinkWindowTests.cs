/*
 * Checks the whole path from a room link to a seat in that room, with the system's own link tools
 * in between. The test hosts a room on a server in its own process, then writes a throwaway
 * desktop: a settings file, a launcher script and a desktop entry, registered through Run. Only
 * after that registration is confirmed does it hand the link to xdg-open. The result is read from
 * two sides, the game's output and the room as the host's client sees it.
 */
using System.Diagnostics;
using Homeward.Menus;
using Homeward.Online;
using Homeward.Server;
using Homeward.Tests.Support;
using Microsoft.Extensions.Logging;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>A homeward:// link opened the way a Linux desktop opens one, through xdg-open and a desktop entry, starts the game into the room.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class InviteLinkWindowTests
{
    [SkippableFact]
    public async Task Xdg_open_on_a_room_s_link_starts_the_game_into_that_room_s_lobby_with_its_kept_name()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "xdg-open is a Linux desktop's");
        foreach (var tool in new[] { "xdg-open", "xdg-mime", "update-desktop-database" })
            if (Tool.Find(tool) == null) SkipFor("the invite link window test", $"{tool} is not installed (apt packages xdg-utils and desktop-file-utils)");
        using var display = OpenDisplay("-dpi", "96");
        var home = Directory.CreateTempSubdirectory("homeward-invite-").FullName;
        // Port 0 lets the system pick a free port, so the link must be built from server.Address,
        // not from this text.
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", _ => { }, logging => logging.ClearProviders());
        await using var me = new OnlineClient(server.Address);
        await me.ConnectAsync();
        var made = await me.CreateRoomAsync("Test");
        var link = InviteLink.For(server.Address, made.Code!)!.ToString();

        // A desktop of the test's own: the game's entry handles the scheme, and nothing of the
        // machine's own desktop is looked at. The entry's program passes the link first, as a
        // packaged game gets it, and the test's settings (the kept name) after it.
        var data = Directory.CreateDirectory(Path.Combine(home, "data")).FullName;
        var config = Directory.CreateDirectory(Path.Combine(home, "config")).FullName;
        var applications = Directory.CreateDirectory(Path.Combine(data, "applications")).FullName;
        var settings = Path.Combine(home, "settings.json");
        // With two dollar signs only doubled braces are filled in, so the single ones stay as the
        // JSON object's own.
        File.WriteAllText(settings, $$"""{"{{OnlineMenu.NameKey}}": "Ada"}""");
        var game = Path.Combine(home, "homeward-game");
        // "$@" passes on what the desktop entry gives, here the link, and exec puts the game in
        // the shell's place, not in a child process.
        File.WriteAllText(game, $"""
            #!/bin/sh
            exec dotnet "{Path.Combine(AppContext.BaseDirectory, "Homeward.dll")}" "$@" --no-ads --settings "{settings}" --records "{Path.Combine(home, "records")}"
            """ + "\n");
        // A newly written file has no execute permission, and the entry's Exec line could not
        // start it.
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(game, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(applications, "homeward.desktop"), $"""
            [Desktop Entry]
            Type=Application
            Name=Homeward
            Exec={game} %u
            MimeType=x-scheme-handler/{InviteLink.Scheme};
            NoDisplay=true
            """ + "\n");
        var desktop = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = data,
            ["XDG_DATA_DIRS"] = data,
            ["XDG_CONFIG_HOME"] = config,
            ["XDG_CONFIG_DIRS"] = config,
            ["XDG_CURRENT_DESKTOP"] = "",
            ["DE"] = "",
        };
        // Order matters: the entry must be on disk before it is indexed and made the default, and
        // the query proves the choice took before a window depends on it.
        Run("update-desktop-database", [applications], desktop);
        Run("xdg-mime", ["default", "homeward.desktop", $"x-scheme-handler/{InviteLink.Scheme}"], desktop);
        Assert.Equal("homeward.desktop", Run("xdg-mime", ["query", "default", $"x-scheme-handler/{InviteLink.Scheme}"], desktop).Trim());

        var open = new ProcessStartInfo("xdg-open") { ArgumentList = { link } };
        foreach (var (name, value) in desktop) open.Environment[name] = value;
        // xdg-open can fall back on BROWSER, which would send the link to a browser instead of the
        // entry.
        open.Environment.Remove("BROWSER");
        using var ada = GameWindow.Launched(display, open, home);
        ada.WaitFor($"Online: following the invite link to room {made.Code}", 30);
        var clock = Stopwatch.StartNew();
        // The host holds Seats[0], so the newcomer is looked for in Seats[1]. The name "Ada"
        // stands only in the settings file, so seeing it here also proves the game read the
        // options after the link.
        while ((await me.CatchUpAsync()).Room!.Seats[1] is not { Taken: true, Name: "Ada" })
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "Ada did not take the room's green seat:\n" + ada.Output);
            await Task.Delay(100);
        }
        Thread.Sleep(800);
        ada.SavePng(Path.Combine(Path.GetTempPath(), "homeward-invite-lobby.png"));
        // Taking the seat is not enough: a game that joined and then quit fails here.
        Assert.False(ada.HasExited, ada.Output);
    }

    /// <summary>
    /// Runs a tool to its end and returns its standard output; a non-zero exit code fails the test
    /// with the tool's error text.
    /// </summary>
    private static string Run(string tool, string[] args, Dictionary<string, string> environment)
    {
        // Redirected output and a changed environment both need UseShellExecute off. The variables
        // given are laid over the inherited ones, so PATH still finds the tool.
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment) info.Environment[name] = value;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20_000), $"{tool} did not finish");
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        return output;
    }
}
