using System.Diagnostics;
using System.Globalization;
using Homeward.Online;
using Homeward.Tests.Support;
using Homeward.Tests.Window;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Packaging;

/// <summary>
/// "Host on this computer" clicked in a real window, from the unpacked Linux package (as
/// tools/package.sh leaves it) and from this build: the game's server is a child process that a
/// second client joins over loopback, and that is gone once the game quits or is killed.
/// </summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class HostingWindowTests
{
    [SkippableTheory]
    [InlineData("package", "quits")]
    [InlineData("package", "is killed")]
    [InlineData("build", "quits")]
    public async Task The_hosted_server_takes_a_second_client_and_is_gone_once_the_game(string from, string ending)
    {
        string? program = null;
        if (from == "package")
        {
            var unpacked = Directory.Exists(Path.Combine(Repository.Root, "artifacts", "package"))
                ? Directory.GetDirectories(Path.Combine(Repository.Root, "artifacts", "package"), "homeward-*-linux-x64").FirstOrDefault(d => !Path.GetFileName(d).StartsWith("homeward-server-", StringComparison.Ordinal))
                : null;
            Skip.If(unpacked == null, "no unpacked linux package under artifacts/package: tools/package.sh makes it");
            program = Path.Combine(unpacked, "Homeward");
            Assert.True(File.Exists(Path.Combine(unpacked, HostedServer.ProgramName)), $"the package at {unpacked} has no {HostedServer.ProgramName}");
        }
        using var display = OpenDisplay("-dpi", "96");
        // The server is found as a player's machine finds it, whatever this shell says, and kept to the loopback address.
        using var game = GameWindow.Start(display, program, new Dictionary<string, string> { [HostedServer.ProgramVariable] = "", [HostedServer.AddressVariable] = "127.0.0.1" }, "--no-ads");
        Thread.Sleep(1300);                                   // past the splash
        game.Click(Where("Main Menu", "Online"));
        Thread.Sleep(400);
        game.Click(Where("Main Menu", "Online HostHere"));

        var (server, port) = await ServerOf(game, 40);
        game.Click(Where("Main Menu", "Online Name"));
        game.Type("Ada");
        var code = MakeRoom(game);
        await using (var friend = new OnlineClient(new Uri($"http://127.0.0.1:{port}")))
        {
            await friend.ConnectAsync();
            var seat = await friend.ClaimSeatAsync(code, "Ben");
            Assert.True(seat.Ok, seat.Message);
        }

        if (ending == "quits")
        {
            game.Terminate();
            Assert.True(game.WaitForExit(20), "the game did not quit on SIGTERM:\n" + game.Output);
            Assert.True(Gone(server, 2), $"the server {server} was left running after the game quit");
        }
        else
        {
            using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-KILL", game.ProcessId.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })!)
                kill.WaitForExit();
            Assert.True(game.WaitForExit(5));
            Assert.True(Gone(server, 5), $"the server {server} was still running 5 s after its game was killed");
        }
    }

    /// <summary>The game's child server and its port, once it answers /ready.</summary>
    private static async Task<(int Id, int Port)> ServerOf(GameWindow game, double seconds)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            foreach (var (id, port) in Children(game.ProcessId))
            {
                try
                {
                    if ((await http.GetAsync(new Uri($"http://127.0.0.1:{port}/ready"))).IsSuccessStatusCode) return (id, port);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // not ready yet
                }
            }
            await Task.Delay(200);
        }
        throw new TimeoutException($"no hosted server answered within {seconds} s:\n{game.Output}");
    }

    /// <summary>The processes whose parent is <paramref name="parent"/> and that were given a --urls port.</summary>
    private static IEnumerable<(int Id, int Port)> Children(int parent)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var id)) continue;
            string stat, cmdline;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
                cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
            }
            catch (IOException)
            {
                continue;
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }
            // pid (comm) state ppid ...: the name may hold spaces, so read after its last ')'.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length < 2 || fields[1] != parent.ToString(CultureInfo.InvariantCulture)) continue;
            var urls = cmdline.Split('\0').FirstOrDefault(a => a.StartsWith("--urls=", StringComparison.Ordinal));
            if (urls != null && int.TryParse(urls[(urls.LastIndexOf(':') + 1)..], out var port)) yield return (id, port);
        }
    }

    private static bool Gone(int id, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        do
        {
            // A process that has exited but is not yet reaped shows state Z.
            var stat = Path.Combine("/proc", id.ToString(CultureInfo.InvariantCulture), "stat");
            try
            {
                var text = File.ReadAllText(stat);
                if (text[(text.LastIndexOf(')') + 2)..].StartsWith('Z')) return true;
            }
            catch (IOException)
            {
                return true;
            }
            Thread.Sleep(100);
        } while (DateTime.UtcNow < until);
        return false;
    }
}
