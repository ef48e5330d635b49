using System.Net.WebSockets;
using System.Text;
using Homeward.Online;
using Homeward.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Homeward.Server.Tests.Cluster;

/// <summary>Connections that misbehave on purpose are shed (closed or turned away) while an honest match on the same server plays on untouched.</summary>
public sealed class HostileTests
{
    /// <summary>
    /// A ceiling that ends the loop when the server does not close the connection. It has to stay
    /// above the offence limit, or no flood could reach the point of being shed.
    /// </summary>
    private const int CallsEach = 200;

    [Fact]
    public async Task Connections_sending_garbage_oversized_and_out_of_turn_calls_are_closed_while_an_honest_match_plays_on()
    {
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.ComputerPause = TimeSpan.FromMilliseconds(2);
            o.CallBurst = 50;
            o.CallsPerSecond = 1000;
            // Every flooder here is on loopback at once; how often an address may connect is FloodTests' matter.
            o.ConnectionsPerSecond = 0;
        }, logging => logging.ClearProviders());
        var limitOfOffences = new ServerOptions().OffenceLimit;
        var bots = await TestRooms.StartAsync(server.Address, 2);
        try
        {
            var honestDrops = 0;
            foreach (var bot in bots) bot.Client.Disconnected += _ => Interlocked.Increment(ref honestDrops);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var playing = bots.Select(bot => bot.PlayAsync(limit.Token)).ToArray();
            var (code, secret) = (bots[0].Client.Code!, bots[0].Client.Secret!);

            (string Kind, Func<HubConnection, int, Task<Reply>> Call)[] kinds =
            [
                ("guessed secrets", (c, i) => c.InvokeAsync<Reply>("Roll", new PressRequest { Code = code, Colour = "GREEN", Secret = "guess" + i, At = i })),
                ("another's seat", (c, i) => c.InvokeAsync<Reply>("Choose", new PressRequest { Code = code, Colour = "RED", Secret = secret, At = i, Token = i })),
                ("nonsense", (c, i) => c.InvokeAsync<Reply>("Roll", new PressRequest { Code = "no room!", Colour = "PURPLE", Secret = "", At = -i })),
                ("no message", (c, _) => c.InvokeAsync<Reply>("Start", (object?)null)),
                ("wrong version", async (c, _) => new Reply { Error = (await c.InvokeAsync<SeatReply>("CreateRoom", new CreateRoomRequest { Version = 99, Name = "x" })).Error }),
                ("no such method", (c, i) => c.InvokeAsync<Reply>("Teleport", new PressRequest { Code = code, At = i })),
                ("arguments of the wrong shape", (c, i) => c.InvokeAsync<Reply>("Roll", "not a press", i)),
                ("oversized", (c, _) => c.InvokeAsync<Reply>("Roll", new PressRequest { Code = code, Colour = "RED", Secret = new string('x', 64 * 1024) })),
            ];
            var shed = await Task.WhenAll(kinds.Select(k => FloodAsync(server.Address, k.Call)));
            var garbage = await GarbageAsync(server.Address);

            for (var i = 0; i < kinds.Length; i++)
            {
                // A guessed secret weighs as much as several other refusals: a guesser is closed sooner.
                var allowed = kinds[i].Kind == "guessed secrets" ? limitOfOffences / Hubs.OffenceFilter.WrongSecretWeight : limitOfOffences;
                Assert.True(shed[i].Closed, $"{kinds[i].Kind}: the connection stayed open after {shed[i].Answered} answers");
                Assert.True(shed[i].Answered <= allowed + 1, $"{kinds[i].Kind}: {shed[i].Answered} answers before it was closed");
                // Each is answered (refused, or an error) until it has offended too often; only an oversized message closes at once.
                if (kinds[i].Kind != "oversized") Assert.True(shed[i].Answered >= allowed - 1, $"{kinds[i].Kind}: closed after {shed[i].Answered} answers");
            }
            Assert.True(garbage, "a connection sending bytes that are no message was closed");

            await Task.WhenAll(playing);
            var stored = await TestRooms.ServerRecordAsync(bots[0].Client);
            Assert.All(bots, bot => Assert.Equal(stored, bot.Record()));
            Assert.All(bots, bot => Assert.Empty(bot.Failures));
            Assert.All(bots, bot => Assert.All(bot.Refusals, r => Assert.Equal(Refusal.Stale, r.Error)));
            Assert.Equal(0, honestDrops);
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }

    [Fact]
    public async Task Connections_past_the_limit_for_one_address_are_turned_away_and_one_gets_in_once_another_goes()
    {
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o => o.MaxConnectionsPerAddress = 2, logging => logging.ClearProviders());
        var direct = (IHubConnectionBuilder b) => TcpBalancer.Direct(b, server.Address);
        await using var first = new OnlineClient(server.Address, direct);
        await using var second = new OnlineClient(server.Address, direct);
        await first.ConnectAsync();
        await second.ConnectAsync();
        await using (var third = new OnlineClient(server.Address, direct))
            // Turned away before the WebSocket opens (the test connects straight to it, without negotiation).
            await Assert.ThrowsAsync<WebSocketException>(() => third.ConnectAsync());

        await second.DropAsync();
        await using var fourth = new OnlineClient(server.Address, direct);
        await TestRooms.Until(() => TryConnect(fourth), TimeSpan.FromSeconds(5), "a connection is let in again");
        Assert.True((await first.CreateRoomAsync("Still here")).Ok);
    }

    private static bool TryConnect(OnlineClient client)
    {
        try
        {
            client.ConnectAsync().GetAwaiter().GetResult();
            return true;
        }
        catch (WebSocketException)
        {
            return false;   // still turned away
        }
    }

    /// <summary>One connection making the same bad call as fast as it is answered, at most <see cref="CallsEach"/> times: was it closed, after how many answers.</summary>
    private static async Task<(bool Closed, int Answered)> FloodAsync(Uri server, Func<HubConnection, int, Task<Reply>> call)
    {
        await using var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, OnlineProtocol.HubPath))
            .AddJsonProtocol(o => OnlineClient.ConfigureJson(o.PayloadSerializerOptions))
            .Build();
        var closed = new TaskCompletionSource();
        connection.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        await connection.StartAsync();
        var answered = 0;
        for (var i = 0; i < CallsEach && connection.State == HubConnectionState.Connected; i++)
        {
            try
            {
                var reply = await call(connection, i);
                Assert.False(reply.Ok);
                answered++;
            }
            catch (HubException)
            {
                answered++;   // answered with an error: the call was no call of this hub
            }
            catch (TaskCanceledException)
            {
                break;   // the connection went, cancelling the call
            }
            catch (InvalidOperationException e) when (e.Message.Contains("not active", StringComparison.Ordinal))
            {
                break;   // the connection went just before the call
            }
        }
        var wasClosed = await Task.WhenAny(closed.Task, Task.Delay(TimeSpan.FromSeconds(5))) == closed.Task;
        return (wasClosed, answered);
    }

    /// <summary>A raw WebSocket that shakes hands, then sends bytes that are no message: true when the server closed it.</summary>
    private static async Task<bool> GarbageAsync(Uri server)
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{server.Authority}{OnlineProtocol.HubPath}"), CancellationToken.None);
        await socket.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e"), WebSocketMessageType.Text, true, CancellationToken.None);
        // SignalR ends each JSON message with the character U+001E. Sending it here makes the
        // server take the bytes as a complete message and try to parse them, instead of waiting
        // for the rest.
        await socket.SendAsync(Encoding.UTF8.GetBytes("{{{ not json at all \u0000\u001e"), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[4096];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            // The handshake reply and pings may come before the close, so other messages are read
            // and ignored until the close, an error or the time limit.
            while (true)
            {
                var got = await socket.ReceiveAsync(buffer, limit.Token);
                if (got.MessageType == WebSocketMessageType.Close) return true;
            }
        }
        catch (WebSocketException)
        {
            return true;   // closed without a goodbye
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
