/*
 * Floods a server process, started with a low file limit, with more silent connections than it has
 * descriptors, while bots play a match on it. A separate table test pins down how
 * ConnectionLimits.For turns a file limit and a configured maximum into the two allowances. In the
 * flood test OpenAsync makes the idle sockets, and ClosedByServerAsync then watches each until the
 * server ends it. The kinds of silence run in turn against the same process, so each round also
 * depends on the server having recovered from the one before.
 */
using System.Net.Sockets;
using System.Text;
using Homeward.Online;
using Homeward.Server.Tests.Support;

namespace Homeward.Server.Tests;

/// <summary>Connections that hold a descriptor and say nothing are refused past what the file limit allows, closed after the handshake timeout, and cost the server neither its memory nor an honest match.</summary>
public sealed class ConnectionLimitTests
{
    // Low enough that the silent connections outnumber the server's descriptors, high enough for
    // the runtime's own (about 280 open assemblies) and a match.
    private const int FileLimit = 512;
    private const int Silent = 600;
    /// <summary>
    /// Given to the server as its handshake timeout; the test then waits six times as long, 12 s,
    /// for every socket to be closed.
    /// </summary>
    private static readonly TimeSpan handshake = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Each row is a file limit, a configured maximum and the expected split, about one to three.
    /// With 1024 files the shares are 144 + 432 = 576, leaving 448 descriptors free. With no file
    /// limit only the configured number is divided, and a tiny limit or maximum still leaves each
    /// side at least one.
    /// </summary>
    [Fact]
    public void The_limits_leave_the_reserve_free_and_split_plain_from_upgraded_connections()
    {
        (long? Files, long Configured, long Plain, long Upgraded)[] cases =
        [
            (null, 100_000, 25_000, 75_000),
            (1024, 100_000, 144, 432),
            (20_000, 100_000, 4_591, 13_775),
            (20_000, 400, 100, 300),
            (512, 100_000, 24, 72),
            (300, 100_000, 4, 12),
            (long.MaxValue / 2, 8, 2, 6),
            (1024, 1, 1, 1),
        ];
        foreach (var (files, configured, plain, upgraded) in cases)
        {
            var got = ConnectionLimits.For(files, configured);
            Assert.True(got == (plain, upgraded), $"{files} files, {configured} configured: {got}, not {(plain, upgraded)}");
            // A null limit fails this pattern and is skipped, as are limits so small that the
            // minimum shares apply and the reserve cannot be kept whole.
            if (files is > ConnectionLimits.Reserve + ConnectionLimits.Least * 2) Assert.True(got.Plain + got.Upgraded <= files - ConnectionLimits.Reserve);
        }
    }

    [Fact]
    public async Task More_silent_connections_than_descriptors_leave_the_server_up_its_memory_flat_and_a_match_beside_them_finished()
    {
        await using var server = await ServerProcess.StartAsync(FileLimit, $"--Homeward:HandshakeTimeout={handshake}", "--Homeward:ComputerPause=00:00:00.002", "--Homeward:CallBurst=50", "--Homeward:CallsPerSecond=1000");
        var port = server.Address.Port;
        (string Kind, byte[] Opening)[] kinds =
        [
            ("a connection that says nothing", []),
            ("a request whose headers never end", Encoding.ASCII.GetBytes($"GET / HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n")),
            ("a WebSocket that never sends the hub's handshake", Encoding.ASCII.GetBytes(
                $"GET {OnlineProtocol.HubPath} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n")),
        ];
        foreach (var (kind, opening) in kinds)
        {
            // The bots take their seats before the flood starts, so what is tested is a match
            // already under way and not whether a player can get in during it.
            var bots = await TestRooms.StartAsync(server.Address, 2);
            var sockets = new List<Socket>();
            try
            {
                var before = server.Memory;
                var peak = before;
                for (var i = 0; i < Silent; i++) sockets.Add(await OpenAsync(port, opening));

                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                var playing = Task.WhenAll(bots.Select(bot => bot.PlayAsync(limit.Token)));
                // Reading starts only once all 600 are open. A socket the server closed earlier
                // still counts, because its first read then ends at once.
                var closing = Task.WhenAll(sockets.Select(s => ClosedByServerAsync(s, handshake * 6)));
                // Polls every 250 ms to catch the memory peak and to fail as soon as the process
                // dies, instead of waiting out the bots' 60 s. WhenAny does not throw when the
                // match fails, so that is reported below with the bots' own errors.
                while (!(playing.IsCompleted && closing.IsCompleted))
                {
                    Assert.False(server.HasExited, $"{kind}: the server stopped:\n{Tail(server)}");
                    peak = Math.Max(peak, server.Memory);
                    await Task.WhenAny(Task.WhenAll(playing, closing), Task.Delay(250));
                }
                Assert.True(playing.IsCompletedSuccessfully, $"{kind}: the match stopped after {bots[0].Client.Events.Count} events, {string.Join(", ", bots.SelectMany(b => b.Failures).Select(f => f.Message).Distinct())}\n{Tail(server)}");
                var closed = await closing;

                // Growth is measured from this round's own start, so memory kept from an earlier
                // kind is not counted again.
                Assert.True(peak - before < 150_000_000, $"{kind}: memory grew from {before / 1_000_000} MB to {peak / 1_000_000} MB");
                Assert.True(closed.All(c => c), $"{kind}: {closed.Count(c => !c)} of {Silent} were still open after {handshake * 6}");
                var stored = await TestRooms.ServerRecordAsync(bots[0].Client);
                Assert.False(stored.Events.IsEmpty);
                Assert.All(bots, bot => Assert.Equal(stored, bot.Record()));
                Assert.All(bots, bot => Assert.Empty(bot.Failures));

                // Once they are gone a newcomer gets in.
                await using var newcomer = new OnlineClient(server.Address);
                // Getting in and making a room needs a free place, which shows that the closed
                // connections gave theirs back.
                await newcomer.ConnectAsync();
                Assert.True((await newcomer.CreateRoomAsync("After")).Ok, kind);
            }
            finally
            {
                // The sockets go first, and this happens on failure too, so no idle connection of
                // this round is left on the client's side for the next.
                foreach (var s in sockets) s.Dispose();
                foreach (var bot in bots) await bot.DisposeAsync();
            }
        }
    }

    /// <summary>A loopback connection that sends its opening bytes, if any, and then nothing.</summary>
    private static async Task<Socket> OpenAsync(int port, byte[] opening)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await socket.ConnectAsync("127.0.0.1", port, limit.Token);
            // An empty opening sends nothing at all, which is the first kind. The 5 s limit covers
            // connecting and sending together.
            if (opening.Length > 0) await socket.SendAsync(opening, SocketFlags.None, limit.Token);
            return socket;
        }
        catch
        {
            // On failure the caller never receives the socket and could not dispose it.
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Whether the server closed it (an end of stream or a reset) within <paramref name="within"/>; whatever it sent first (a 101) is read past.</summary>
    private static async Task<bool> ClosedByServerAsync(Socket socket, TimeSpan within)
    {
        var buffer = new byte[1024];
        using var limit = new CancellationTokenSource(within);
        try
        {
            // A read of 0 bytes is the orderly end of the stream; a reset arrives as a
            // SocketException, and both count as closed. Only running out of time means it was
            // still open.
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token) > 0)
            {
            }
            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static string Tail(ServerProcess server) => string.Join("\n", server.Output.TakeLast(20));
}
