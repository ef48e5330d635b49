/*
 * Runs limits against one address, first on a bare RoomQuota with made-up addresses, then on whole
 * servers started in the test process on a free loopback port. There the clients share the
 * loopback address, so they draw on the same allowance of rooms and connections, and each test
 * starts its own server with limits small enough to reach in seconds. The bounds on time are loose
 * on purpose, since refusals and pushes are timed by the real clock. The last test uses two raw
 * hub connections to show that a seat's pushes and rights follow the connection that rejoined
 * last.
 */
using System.Net;
using System.Net.Http;
using System.Net.WebSockets;
using Homeward.Online;
using Homeward.Server.Hubs;
using Homeward.Server.Rooms;
using Homeward.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Homeward.Server.Tests;

/// <summary>One address cannot fill the server with rooms, nor come back at once when it is closed, nor fill its log.</summary>
public sealed class FloodTests
{
    /// <summary>
    /// Only keys to count by: nothing connects to these addresses.
    /// </summary>
    private static readonly IPAddress One = IPAddress.Parse("10.0.0.1"), Two = IPAddress.Parse("10.0.0.2");

    [Fact]
    public void Rooms_are_counted_by_address_and_in_all_until_released()
    {
        // The two limits differ so that each can be hit alone: One reaches its own limit of 2
        // while the total is 2 of 3, and Two meets the total of 3 while it holds a single room.
        var quota = new RoomQuota(Options.Create(new ServerOptions { RoomsPerAddress = 2, MaxRooms = 3 }));
        Assert.Equal(RoomQuota.Take.Taken, quota.TryTake("AAAAAA", One));
        // A code already open is answered InUse even to an address with room to spare, and the
        // refused try counts for nothing: Two can still take CCCCCC below.
        Assert.Equal(RoomQuota.Take.InUse, quota.TryTake("AAAAAA", Two));
        Assert.Equal(RoomQuota.Take.Taken, quota.TryTake("BBBBBB", One));
        Assert.Equal(RoomQuota.Take.TooMany, quota.TryTake("CCCCCC", One));
        Assert.Equal(RoomQuota.Take.Taken, quota.TryTake("CCCCCC", Two));
        // The server is full now, for every address.
        Assert.Equal(RoomQuota.Take.TooMany, quota.TryTake("DDDDDD", Two));
        // A caller without a known address is still held to the total.
        Assert.Equal(RoomQuota.Take.TooMany, quota.TryTake("DDDDDD", null));
        quota.Release("ZZZZZZ");   // never counted: nothing changes
        Assert.Equal(RoomQuota.Take.TooMany, quota.TryTake("DDDDDD", Two));
        quota.Release("AAAAAA");
        quota.Release("AAAAAA");   // a second release of the same room frees nothing more
        Assert.Equal(RoomQuota.Take.Taken, quota.TryTake("DDDDDD", One));
        // One is back at 2 rooms (BBBBBB and DDDDDD) and the total at 3. Had the second release of
        // AAAAAA been counted, One would stand at 1 and this room would be let in.
        Assert.Equal(RoomQuota.Take.TooMany, quota.TryTake("EEEEEE", One));
        Assert.Equal(3, quota.Open);
    }

    [Fact]
    public async Task An_address_past_its_rooms_is_refused_too_many_rooms_until_one_of_its_matches_is_over()
    {
        // Port 0 lets the system pick a free port, so servers of different tests do not collide;
        // server.Address tells which it was. The short pause and the generous call limits let the
        // bots finish a match within the time limit below.
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.ComputerPause = TimeSpan.FromMilliseconds(2);
            o.CallBurst = 50;
            o.CallsPerSecond = 1000;
            o.RoomsPerAddress = 2;
        }, logging => logging.ClearProviders());
        // The bots' room is the address's first; the maker's first room below is the second and
        // last allowed, so the maker's next try is refused.
        var bots = await TestRooms.StartAsync(server.Address, 2);
        await using var maker = new OnlineClient(server.Address);
        await maker.ConnectAsync();
        try
        {
            Assert.True((await Create(maker)).Ok);
            var refused = await Create(maker);
            Assert.Equal(Refusal.TooManyRooms, refused.Error);
            // Checks the name that goes over the wire, written with the client's own JSON
            // settings; Trim takes off the quotes that JSON puts round a string.
            Assert.Equal("tooManyRooms", System.Text.Json.JsonSerializer.Serialize(refused.Error, OnlineJson()).Trim('"'));

            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // PlayAsync returns when the match is over. The maker's own room is still open, so the
            // place that comes free can only be the bots' one.
            await Task.WhenAll(bots.Select(b => b.PlayAsync(limit.Token)));
            Assert.True((await Create(maker)).Ok, "a room was made once the address's match was over");
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }

    [Fact]
    public async Task New_connections_from_one_address_past_the_burst_are_turned_away_until_the_rate_lets_one_in()
    {
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.ConnectionBurst = 3;
            o.ConnectionsPerSecond = 1;
        }, logging => logging.ClearProviders());
        var clients = new List<OnlineClient>();
        try
        {
            // The burst comes in; the next, straight to the WebSocket without negotiating, is
            // counted the same, and is refused only after the hold, so that a client which comes
            // straight back tries once a second, not thousands of times.
            for (var i = 0; i < 3; i++)
            {
                var client = new OnlineClient(server.Address);
                clients.Add(client);
                await client.ConnectAsync();
            }
            var tried = DateTime.UtcNow;
            // Without a negotiate request there is no HTTP reply to carry the status, so the
            // refusal shows as a failed WebSocket handshake, not as the 429 caught further down.
            await using (var direct = new OnlineClient(server.Address, b => TcpBalancer.Direct(b, server.Address)))
                await Assert.ThrowsAsync<WebSocketException>(() => direct.ConnectAsync());
            // The 50 ms allow for the coarseness of the clock and timers.
            Assert.True(DateTime.UtcNow - tried >= ConnectionRate.Hold - TimeSpan.FromMilliseconds(50), $"refused after {(DateTime.UtcNow - tried).TotalMilliseconds:F0} ms");

            // Ten at once: the rate lets in one a second, the rest are refused.
            var began = DateTime.UtcNow;
            // ToArray runs the lazy Select at once, so the ten tries are under way together before
            // the first is awaited.
            var tries = Enumerable.Range(0, 10).Select(async _ =>
            {
                var client = new OnlineClient(server.Address);
                // Listed before connecting, so that the finally block disposes the refused clients
                // too.
                lock (clients) clients.Add(client);
                try
                {
                    await client.ConnectAsync();
                    return true;
                }
                catch (HttpRequestException e) when (e.StatusCode == HttpStatusCode.TooManyRequests)
                {
                    return false;
                }
            }).ToArray();
            var results = await Task.WhenAll(tries);
            var seconds = (DateTime.UtcNow - began).TotalSeconds;
            var inside = results.Count(r => r);
            // One place may have been saved up before the ten began, and one more comes each
            // second, rounded up: if they take 1.2 s, at most 1 + 2 = 3 get in, and so at least 7
            // are refused.
            Assert.True(inside <= 1 + (int)Math.Ceiling(seconds), $"{inside} connections in {seconds:F1} s");
            Assert.True(results.Length - inside >= 10 - 1 - (int)Math.Ceiling(seconds), $"{results.Length - inside} refused in {seconds:F1} s");

            // At one a second, 1.2 s is enough for a new place even if the ten left none.
            await Task.Delay(TimeSpan.FromSeconds(1.2));
            await using var later = new OnlineClient(server.Address);
            await later.ConnectAsync();
            Assert.True((await later.CreateRoomAsync("Patient")).Ok);
        }
        finally
        {
            foreach (var client in clients) await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_flood_of_offenders_that_keep_coming_back_writes_a_line_per_closing_and_a_summary()
    {
        var logs = new LogCapture();
        // Not declared with await using: the block below must dispose the server before the log is
        // read, because stopping is what writes the summary.
        var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.OffenceLimit = 5;
            o.ConnectionBurst = 5;
            o.ConnectionsPerSecond = 5;
        }, logging =>
        {
            logging.ClearProviders();
            logging.AddProvider(logs);
        });
        // Counted on the client's side, to be held against what the server logged.
        var (made, turnedAway) = (0, 0);
        await using (server)
        {
            // Each offender sends a heap of refused calls without waiting for their answers, and
            // comes back as soon as it is closed: for two seconds.
            var end = DateTime.UtcNow + TimeSpan.FromSeconds(2);
            while (DateTime.UtcNow < end)
            {
                await using var connection = new HubConnectionBuilder().WithUrl(new Uri(server.Address, OnlineProtocol.HubPath)).Build();
                try
                {
                    await connection.StartAsync();
                }
                catch (HttpRequestException)
                {
                    turnedAway++;
                    // A short wait keeps the refused tries from spinning; continue still disposes
                    // this connection.
                    await Task.Delay(20);
                    continue;
                }
                made++;
                var closed = new TaskCompletionSource();
                connection.Closed += _ =>
                {
                    closed.TrySetResult();
                    return Task.CompletedTask;
                };
                try
                {
                    // SendAsync returns once the call is sent, not when it is answered, so many
                    // more than the 5 offences allowed can be on their way before the closing is
                    // seen. The State check ends the loop when it is.
                    for (var i = 0; i < 200 && connection.State == HubConnectionState.Connected; i++)
                        await connection.SendAsync("Roll", new PressRequest { Code = "NOROOM", Colour = "RED", Secret = "x", At = i });
                }
                catch (Exception e) when (e is InvalidOperationException or IOException or WebSocketException)
                {
                    // closed under it
                }
                // Waits for the closing so that the next round is a true return, but for 2 s at
                // most, so a closing that never comes cannot hang the test.
                await Task.WhenAny(closed.Task, Task.Delay(2000));
            }
        }
        // Keeps the lines that name a Homeward category, leaving out what the framework logs.
        var lines = logs.Lines.Where(l => l.Contains(" Homeward.", StringComparison.Ordinal)).ToList();
        var closings = lines.Count(l => l.Contains("closed: too many refused calls", StringComparison.Ordinal));
        var summaries = lines.Where(l => l.Contains("Refused in the last", StringComparison.Ordinal)).ToList();
        Assert.True(made >= 5 && turnedAway > 0, $"{made} connections made, {turnedAway} turned away");
        // A connection is closed for its offences once at most, so there cannot be more such lines
        // than connections made.
        Assert.InRange(closings, 1, made);
        // Two seconds of flood: the summary written when the server stopped, and none before.
        Assert.Single(summaries);
        // The summary must give the very number of refusals the client met, so none is lost by not
        // having a line of its own.
        Assert.Contains($"{turnedAway} new connections over their address's rate", summaries[0], StringComparison.Ordinal);
        // Beyond closings and summary, two lines are allowed for the whole run; a line per refused
        // call or connection would soon pass that.
        Assert.True(lines.Count <= closings + summaries.Count + 2, $"{lines.Count} lines for {made} connections:\n{string.Join('\n', lines.Take(20))}");
    }

    [Fact]
    public async Task A_connection_whose_seat_a_rejoin_took_over_hears_nothing_more_of_the_room()
    {
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", logging: logging => logging.ClearProviders());
        // A raw connection, set to the client's JSON so that views and replies can be read, lets
        // the test count each push and call the hub with a seat it has lost.
        await using var first = new HubConnectionBuilder().WithUrl(new Uri(server.Address, OnlineProtocol.HubPath))
            .AddJsonProtocol(o => OnlineClient.ConfigureJson(o.PayloadSerializerOptions)).Build();
        var heardByFirst = 0;
        // Pushes arrive on other threads than the test's, hence Interlocked here and Volatile
        // where the count is read.
        first.On<RoomView>(OnlineProtocol.Pushes.Room, _ => Interlocked.Increment(ref heardByFirst));
        await first.StartAsync();
        var made = await first.InvokeAsync<SeatReply>("CreateRoom", new CreateRoomRequest { Version = OnlineProtocol.Version, Name = "Host" });
        Assert.True(made.Ok, made.Message);

        await using var second = new HubConnectionBuilder().WithUrl(new Uri(server.Address, OnlineProtocol.HubPath))
            .AddJsonProtocol(o => OnlineClient.ConfigureJson(o.PayloadSerializerOptions)).Build();
        var views = 0;
        second.On<RoomView>(OnlineProtocol.Pushes.Room, _ => Interlocked.Increment(ref views));
        await second.StartAsync();
        var taken = await second.InvokeAsync<SeatReply>("Rejoin", new RejoinRequest { Version = OnlineProtocol.Version, Code = made.Code, Colour = made.Colour, Secret = made.Secret });
        Assert.True(taken.Ok, taken.Message);
        await TestRooms.Until(() => Volatile.Read(ref heardByFirst) > 0 || Volatile.Read(ref views) > 0, TimeSpan.FromSeconds(2), "the rejoin's view is pushed");
        // Lets a view already on its way to the first connection land before the count is taken as
        // the baseline.
        await Task.Delay(200);
        var before = Volatile.Read(ref heardByFirst);

        // A guest comes in: the room pushes its view to its connections.
        await using var guest = new OnlineClient(server.Address);
        await guest.ConnectAsync();
        var viewsBefore = Volatile.Read(ref views);
        Assert.True((await guest.ClaimSeatAsync(made.Code, "Guest")).Ok);
        await TestRooms.Until(() => Volatile.Read(ref views) > viewsBefore, TimeSpan.FromSeconds(5), "the seat's new connection hears the guest come in");
        // The second connection has its view by now; this gives one wrongly sent to the first time
        // to arrive, without which an unchanged count would prove little.
        await Task.Delay(300);
        Assert.Equal(before, Volatile.Read(ref heardByFirst));
        // The secret is still the right one, so it is the connection that is refused: a seat
        // answers only to the one that holds it now.
        var refused = await first.InvokeAsync<Reply>("Start", new SeatRequest { Code = made.Code, Colour = made.Colour, Secret = made.Secret });
        Assert.Equal(Refusal.NotYourSeat, refused.Error);
    }

    /// <summary>
    /// Hands back the server's reply as it came, refusals included, for the caller to check Ok or
    /// Error.
    /// </summary>
    private static Task<SeatReply> Create(OnlineClient client) =>
        client.CallAsync<SeatReply>("CreateRoom", new CreateRoomRequest { Version = OnlineProtocol.Version, Name = "Maker" });

    private static System.Text.Json.JsonSerializerOptions OnlineJson()
    {
        var json = new System.Text.Json.JsonSerializerOptions();
        OnlineClient.ConfigureJson(json);
        return json;
    }
}
