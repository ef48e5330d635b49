/*
 * Runs the real server program and watches it from outside, through its port, its process id and
 * its exit code. Two tests go through HostedServer and OnlineClient, as a game would; another
 * starts the program directly, so that it can name a parent process of its own and kill it. The
 * last one only builds folders of empty files and asks HostedServer.FindProgram which it would
 * pick. The helpers at the end start a program, look for a process, find a port and poll a
 * condition.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Homeward.Online;

namespace Homeward.Tests.Packaging;

/// <summary>
/// "Host on this computer" runs the server as a program of its own: the game stops it when it
/// quits, and a server whose game is gone, killed say, stops by itself.
/// </summary>
public sealed class ServerProcessTests
{
    [Fact]
    public async Task The_hosted_server_is_a_process_of_its_own_that_a_second_client_joins_and_that_is_gone_once_the_game_lets_go()
    {
        // Kept outside the block, because the process is looked for after the HostedServer is
        // disposed.
        int id;
        // Leaving this block disposes both clients first and the server last, so the check after
        // it sees what disposal left behind.
        await using (var hosted = new HostedServer(preferredPort: 0))
        {
            var shared = await hosted.StartAsync(CancellationToken.None);
            id = hosted.ProcessId!.Value;
            // A server inside the test's own process would have the same id.
            Assert.NotEqual(Environment.ProcessId, id);

            await using var first = new OnlineClient(new Uri($"http://127.0.0.1:{shared.Port}"));
            await using var second = new OnlineClient(new Uri($"http://127.0.0.1:{shared.Port}"));
            await first.ConnectAsync();
            await second.ConnectAsync();
            var made = await first.CreateRoomAsync("Host");
            Assert.True(made.Ok, made.Message);
            var joined = await second.ClaimSeatAsync(made.Code, "Friend");
            Assert.True(joined.Ok, joined.Message);
        }
        Assert.False(Running(id), $"the server {id} outlived the game's hold on it");
    }

    [Fact]
    public async Task Told_one_address_the_server_listens_there_and_gives_it_out()
    {
        await using var hosted = new HostedServer(preferredPort: 0, address: IPAddress.Loopback);
        var shared = await hosted.StartAsync(CancellationToken.None);
        Assert.Equal("127.0.0.1", shared.Host);
        Assert.Equal(IPAddress.Loopback, hosted.ListeningOn!.Address);
        // Built from the address that was given out, so connecting proves that address usable and
        // not merely well formed.
        await using var client = new OnlineClient(shared);
        await client.ConnectAsync();
        Assert.True((await client.CreateRoomAsync("Host")).Ok);
    }

    [SkippableFact]
    public async Task A_server_whose_parent_is_killed_stops_within_a_few_seconds_and_a_bad_parent_option_is_refused()
    {
        Skip.If(OperatingSystem.IsWindows(), "the stand-in parent is sleep(1)");
        var program = HostedServer.FindProgram();
        Assert.NotNull(program);

        // Sleeps far longer than the test needs, so the parent ends only when it is killed.
        using var parent = Process.Start(new ProcessStartInfo("sleep", "120") { UseShellExecute = false })!;
        var port = FreePort();
        using var server = Start(program, $"--urls=http://127.0.0.1:{port}", "--parent", parent.Id.ToString(CultureInfo.InvariantCulture));
        try
        {
            using var http = new HttpClient();
            // The server has to be up before its parent goes; otherwise an exit could just as well
            // be a failed start.
            await Until(async () => (await http.GetAsync(new Uri($"http://127.0.0.1:{port}/ready"))).IsSuccessStatusCode, 60, "the server answered /ready");
            Assert.False(server.HasExited);

            parent.Kill();   // SIGKILL: the game has no chance to stop its server
            // Waits for the parent's real end, so the five seconds below are counted from there.
            parent.WaitForExit();
            Assert.True(server.WaitForExit(5_000), "the server was still running 5 s after its parent was killed");
            // Exit code 0 tells an orderly stop from a crash, which would also end the process in
            // time.
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            // Reached with the server still running only if something above failed; it must not
            // outlive the test.
            if (!server.HasExited) server.Kill();
        }

        // Not a number, zero and a negative number: each must end the program with code 2 and an
        // error that names the option.
        foreach (var bad in new[] { "abc", "0", "-5" })
        {
            using var refused = Start(program, "--parent", bad);
            Assert.True(refused.WaitForExit(30_000));
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains("--parent", refused.StandardError.ReadToEnd(), StringComparison.Ordinal);
        }
    }

    [SkippableTheory]
    [InlineData("named", "named/server")]            // the variable wins, even over one beside the game
    [InlineData("named missing", null)]              // and a wrong one is not quietly replaced by another
    [InlineData("beside", "game/homeward-server")]
    [InlineData("working copy", "src/Homeward.Server/bin/Release/net10.0/Homeward.Server.dll")]
    [InlineData("nowhere", null)]
    public void The_game_finds_its_server_by_the_variable_then_beside_itself_then_in_the_working_copys_newest_build(string where, string? found)
    {
        Skip.If(OperatingSystem.IsWindows(), "the fixture's names are those off Windows");
        var root = Directory.CreateTempSubdirectory("homeward-find-server-").FullName;
        try
        {
            var game = Path.Combine(root, "game");
            if (where == "working copy")
            {
                game = Path.Combine(root, "src", "Homeward", "bin", "Debug", "net10.0");
                Touch(root, "src/Homeward.Server/Homeward.Server.csproj", 0);
                // Debug is the game's own configuration here, yet its server is an hour older than
                // the Release one, so the expected answer shows that the newest build wins and not
                // the matching configuration.
                Touch(root, "src/Homeward.Server/bin/Debug/net10.0/Homeward.Server", -60);   // an older build's program
                Touch(root, "src/Homeward.Server/bin/Release/net10.0/Homeward.Server.dll", 0);
            }
            Directory.CreateDirectory(game);
            // "named" gets a server beside the game as well, so the variable has a rival to win
            // over.
            if (where is "named" or "beside") Touch(root, "game/homeward-server", 0);
            if (where == "named") Touch(root, "named/server", 0);
            // Stays null for the other cases, as when the variable is not set. For "named missing"
            // the path is given but nothing was created there.
            var named = where.StartsWith("named", StringComparison.Ordinal) ? Path.Combine(root, "named", "server") : null;

            Assert.Equal(found == null ? null : Path.Combine(root, found), HostedServer.FindProgram(named, game));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        // Creates an empty file, with its folders, whose last write lies the given minutes from
        // now; -60 makes it an hour old.
        static void Touch(string root, string path, int minutes)
        {
            var file = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "");
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(minutes));
        }
    }

    /// <summary>
    /// Starts the server with both outputs redirected. A .dll cannot be started by itself, so
    /// dotnet runs it and the path becomes the first argument, ahead of the server's own.
    /// </summary>
    private static Process Start(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (program.EndsWith(".dll", StringComparison.Ordinal)) info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // Standard output is read and thrown away, since a full pipe would block the server.
        // Standard error is left for the caller to read.
        p.OutputDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which counts as not
    /// running; HasExited covers one that has ended but can still be opened.
    /// </summary>
    private static bool Running(int id)
    {
        try
        {
            using var p = Process.GetProcessById(id);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; the listener is closed on return, so that the
    /// server can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Tries the condition about every 100 ms until it holds, and fails the test with the given
    /// words once the time is up. Only HttpRequestException means "try again"; any other exception
    /// ends the test at once.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            try
            {
                if (await condition()) return;
            }
            catch (HttpRequestException)
            {
                // not listening yet
            }
            await Task.Delay(100);
        }
        Assert.Fail($"not within {seconds} s: {what}");
    }
}
