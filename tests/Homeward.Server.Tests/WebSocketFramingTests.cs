using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Homeward.Online;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Homeward.Server.Tests;

/// <summary>
/// A WebSocket whose client breaks the framing rules is closed; the frames are written by hand,
/// since no WebSocket client sends such. The framing is ASP.NET Core's own: it fails a data
/// frame that breaks the rules with a protocol error (1002) as soon as it reads it, but lets an
/// unmasked ping or close, or an empty unmasked frame, pass until the next frame comes. A client
/// that sends one and then goes silent is closed by the handshake timeout before the hub's
/// handshake, and by the limit on silence after it.
/// </summary>
public sealed class WebSocketFramingTests
{
    private const ushort ProtocolError = 1002;
    private static readonly byte[] handshake = Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e");
    private static readonly byte[] ping = Encoding.UTF8.GetBytes("{\"type\":6}\u001e");

    [Fact]
    public async Task Frames_that_break_the_rules_close_the_connection()
    {
        await using var server = await HomewardServer.StartAsync(
            "http://127.0.0.1:0", o => o.HandshakeTimeout = TimeSpan.FromSeconds(2), logging => logging.ClearProviders(),
            silo => silo.Services.Configure<HubOptions>(hub => hub.ClientTimeoutInterval = TimeSpan.FromSeconds(2)));
        (string Case, bool HandshakeFirst, byte[] Frames, ushort? Status)[] cases =
        [
            ("an unmasked message", true, Frame(ping, masked: false), ProtocolError),
            ("an unmasked handshake", false, Frame(handshake, masked: false), ProtocolError),
            ("a reserved bit set", true, Frame(ping, reserved: 0x40), ProtocolError),
            ("an opcode that does not exist", true, Frame(ping, opcode: 3), ProtocolError),
            ("a control frame in pieces", true, Frame([], opcode: 9, fin: false), ProtocolError),
            ("an empty unmasked frame, then a good one", true, [.. Frame([], masked: false), .. Frame(ping)], ProtocolError),
            ("an empty unmasked frame, then nothing, before the handshake", false, Frame([], masked: false), null),
            ("an unmasked ping, then nothing", true, Frame([], masked: false, opcode: 9), null),
            ("an unmasked close, then nothing", true, Frame([0x03, 0xe8], masked: false, opcode: 8), null),
            ("nothing at all after the handshake", true, [], null),
        ];
        foreach (var (name, handshakeFirst, frames, status) in cases)
        {
            using var socket = await UpgradeAsync(server.Address);
            if (handshakeFirst)
            {
                await socket.SendAsync(Frame(handshake), SocketFlags.None);
                Assert.Equal(0x81, (await ReceiveAsync(socket, TimeSpan.FromSeconds(5)))[0]);
            }
            if (frames.Length > 0) await socket.SendAsync(frames, SocketFlags.None);
            var (closed, closeStatus) = await ClosedAsync(socket, TimeSpan.FromSeconds(6));
            Assert.True(closed, $"{name}: still open after 6 s");
            // A reset can overtake the close frame, so the status is checked only when it came.
            if (status is not null && closeStatus is not null) Assert.True(closeStatus == status, $"{name}: closed with {closeStatus}, not {status}");
        }

        // A client that pings, as the game's does, is not taken for a silent one.
        await using var quiet = new OnlineClient(server.Address, b => b.WithKeepAliveInterval(TimeSpan.FromMilliseconds(500)));
        var drops = 0;
        quiet.Disconnected += _ => Interlocked.Increment(ref drops);
        await quiet.ConnectAsync();
        await Task.Delay(TimeSpan.FromSeconds(5));
        Assert.Equal(0, drops);
        Assert.True((await quiet.CreateRoomAsync("Still here")).Ok);
    }

    /// <summary>The client's half of the opening handshake, by hand; returns once the server has switched protocols.</summary>
    private static async Task<Socket> UpgradeAsync(Uri server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync("127.0.0.1", server.Port);
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        await socket.SendAsync(Encoding.ASCII.GetBytes(
            $"GET {OnlineProtocol.HubPath} HTTP/1.1\r\nHost: {server.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"), SocketFlags.None);
        var answer = Encoding.ASCII.GetString(await ReceiveAsync(socket, TimeSpan.FromSeconds(5)));
        Assert.StartsWith("HTTP/1.1 101", answer, StringComparison.Ordinal);
        return socket;
    }

    /// <summary>One frame as a client sends it (masked) unless told otherwise; payloads under 126 bytes.</summary>
    private static byte[] Frame(byte[] payload, bool masked = true, int opcode = 1, bool fin = true, int reserved = 0)
    {
        var frame = new List<byte> { (byte)((fin ? 0x80 : 0) | reserved | opcode), (byte)((masked ? 0x80 : 0) | payload.Length) };
        if (!masked) return [.. frame, .. payload];
        var mask = RandomNumberGenerator.GetBytes(4);
        frame.AddRange(mask);
        frame.AddRange(payload.Select((b, i) => (byte)(b ^ mask[i % 4])));
        return [.. frame];
    }

    private static async Task<byte[]> ReceiveAsync(Socket socket, TimeSpan within)
    {
        var buffer = new byte[4096];
        using var limit = new CancellationTokenSource(within);
        var got = await socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token);
        return buffer[..got];
    }

    /// <summary>Whether the server closed the connection within <paramref name="within"/>, and the status of its close frame if it sent one.</summary>
    private static async Task<(bool Closed, ushort? Status)> ClosedAsync(Socket socket, TimeSpan within)
    {
        var buffer = new byte[4096];
        using var limit = new CancellationTokenSource(within);
        try
        {
            while (true)
            {
                var got = await socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token);
                if (got == 0) return (true, null);
                // A close frame from the server: unmasked, its status in the first two bytes of its
                // payload. It may follow a last message in the same read. The server has then ended
                // the WebSocket, and drops the connection if the client does not answer in time.
                var close = buffer.AsSpan(0, got).IndexOf((byte)0x88);
                if (close >= 0 && got >= close + 4) return (true, BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(close + 2)));
            }
        }
        catch (SocketException)
        {
            return (true, null);
        }
        catch (OperationCanceledException)
        {
            return (false, null);
        }
    }
}
