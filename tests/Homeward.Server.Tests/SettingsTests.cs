/*
 * Starts the real server process once for each row of Cases and checks how it ends. The test holds
 * a loopback port open, puts its number in place of the marker, and launches the server with the
 * row's options. The process must then exit by itself with the expected code and a single line of
 * output that contains the expected text.
 */
using System.Net;
using System.Net.Sockets;
using Homeward.Server.Tests.Support;

namespace Homeward.Server.Tests;

/// <summary>
/// The server executable started with a setting or option it cannot run with: it ends by itself
/// with the exit code for that kind of mistake and one line naming what was wrong and what it
/// takes, never a stack trace. "{taken}" stands for a loopback port another program listens on.
/// </summary>
public sealed class SettingsTests
{
    /// <summary>
    /// The port is known only while a test runs, but the rows are built before that, so they carry
    /// this marker instead.
    /// </summary>
    private const string Taken = "{taken}";

    /// <summary>
    /// Each row holds the options, the exit code and a part of the expected line. Code 2 is for a
    /// setting or argument that is wrong in itself, 3 for a port already in use. Most lines quote
    /// the bad value; the one for Redis does not, since it may hold a password.
    /// </summary>
    public static TheoryData<string[], int, string> Cases => new()
    {
        { ["--Homeward:SeatTimeout=banana"], 2, "Homeward:SeatTimeout=\"banana\": it takes a time" },
        { ["--Homeward:MaxConnections=-1"], 2, "Homeward:MaxConnections=\"-1\": it takes a whole number above zero" },
        { ["--Homeward:Otlp=not a uri"], 2, "Homeward:Otlp=\"not a uri\": it takes an http or https address" },
        { ["--Homeward:Otlp=ftp://127.0.0.1:4317"], 2, "Homeward:Otlp=" },
        { ["--Homeward:SiloPort=99999"], 2, "Homeward:SiloPort=\"99999\": it takes a port from 1 to 65535" },
        { ["--Homeward:ProbeTimeout=-00:00:01"], 2, "Homeward:ProbeTimeout=" },
        { ["--Homeward:CallsPerSecond=NaN"], 2, "Homeward:CallsPerSecond=" },
        { ["--Homeward:SiloAddress=somewhere"], 2, "Homeward:SiloAddress=\"somewhere\": it takes an IP address" },
        { ["--Homeward:HandshakeTimeout=0"], 2, "Homeward:HandshakeTimeout=\"0\": it takes a time from 00:00:01" },
        { ["--Homeward:RoomsPerAddress=-1"], 2, "Homeward:RoomsPerAddress=\"-1\": it takes a whole number, 0 for no limit" },
        { ["--Homeward:MaxRooms=0"], 2, "Homeward:MaxRooms=\"0\": it takes a whole number above zero" },
        { ["--Homeward:ConnectionBurst=0"], 2, "Homeward:ConnectionBurst=\"0\": it takes a whole number from 1 to 100000" },
        { ["--Homeward:ConnectionsPerSecond=2.5"], 2, "Homeward:ConnectionsPerSecond=\"2.5\": it takes a whole number from 0 to 100000" },
        { ["--Homeward:SeatTimout=00:00:30"], 2, "Homeward:SeatTimout is not a setting of this server" },
        { ["--Homeward:Redis=a=b=c,password=hunter2"], 2, "Homeward:Redis: it takes HOST:PORT" },
        { ["--urls=garbage"], 2, "urls=\"garbage\": it takes addresses such as http://127.0.0.1:5280" },
        { ["--urls=http://127.0.0.1:99999"], 2, "urls=\"http://127.0.0.1:99999\"" },
        { ["--reddis", "127.0.0.1:6379"], 2, "Unknown option \"--reddis\"" },
        { ["--redis"], 2, "Option \"--redis\" needs a value: --redis HOST:PORT" },
        { ["--redis", "--Homeward:SeatTimeout=00:00:30"], 2, "Option \"--redis\" needs a value" },
        { ["stray"], 2, "Unexpected argument \"stray\"" },
        { ["--urls=http://127.0.0.1:" + Taken], 3, "is in use by another program (setting urls)" },
        { ["--urls=http://localhost:" + Taken], 3, "is in use by another program (setting urls)" },
        { ["--Homeward:SiloPort=" + Taken], 3, "is in use by another program (setting Homeward:SiloPort)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_setting_it_cannot_run_with_ends_the_server_with_one_line_and_its_exit_code(string[] options, int exitCode, string line)
    {
        // Port 0 lets the system pick one. The listener lives until the test ends, so the port
        // stays taken while the server tries it.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var taken = ((IPEndPoint)other.LocalEndpoint).Port.ToString();
        // Gives the cases about other settings an address of their own, so they do not fail over a
        // port in use.
        var free = RedisFixture.FreePort();
        // The case's own --urls comes after this one and wins, as on any command line.
        string[] arguments = ["--urls", $"http://127.0.0.1:{free}", .. options.Select(o => o.Replace(Taken, taken))];

        await using var server = ServerProcess.Launch(arguments);
        var exit = await server.ExitWithinAsync(TimeSpan.FromSeconds(30));

        var output = server.Output.ToArray();
        // No exit code means the server was still running after 30 seconds. The output goes into
        // the message, as it is the only clue to what went wrong.
        Assert.True(exit == exitCode, $"exit code {exit?.ToString() ?? "none: it still runs"}, not {exitCode}:\n{string.Join("\n", output)}");
        // Assert.Single is what rules out a stack trace, which would add more lines.
        Assert.Contains(line, Assert.Single(output));
        // The password given in the Redis case must not show up in the output.
        Assert.DoesNotContain("hunter2", output[0]);
    }
}
