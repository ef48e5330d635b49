/*
 * Checks what a connection without a seat may see and do in a room: it gets the events and views,
 * never a secret, counts towards a limit, and cannot act for a seat. Three tests speak raw JSON to
 * the shared server through small clients, one goes through the game's own online client to cover
 * reconnecting, and one drives the room's state machine directly with a fixed clock. Pushes arrive
 * on their own schedule, so the tests over the wire wait for a view to reach a revision, a count
 * or an event before they compare.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Homeward.Online;
using Homeward.Server.Rooms;
using Homeward.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging.Abstractions;

namespace Homeward.Server.Tests;

/// <summary>Connections that watch a room without a seat, over the wire as plain JSON and on the room's rules alone.</summary>
[Collection(ServerCollection.Name)]
public sealed class WatcherTests(ServerFixture fixture)
{
    [Fact]
    public async Task A_watcher_sees_every_event_and_the_last_view_and_never_a_secret_or_the_seed_before_the_end()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await using var host = await Player.ConnectAsync(fixture.Address, seed: 1);
        await using var guest = await Player.ConnectAsync(fixture.Address, seed: 2);
        await using var early = await Watcher.OpenAsync(fixture.Address);
        await using var late = await Watcher.OpenAsync(fixture.Address);
        host.Took(await host.Call("CreateRoom", new { version = 1, name = "Host" }));
        Ok(await host.Call("Configure", new { code = host.Code, colour = host.Colour, secret = host.Secret, players = 3, seats = new[] { "person", "person", "easy", "person" } }));
        // One watches from the lobby on, the other comes in mid-match and gets the events so far in its answer.
        Ok(await early.Watch(host.Code));
        guest.Took(await guest.Call("ClaimSeat", new { version = 1, code = host.Code, name = "Guest", colour = (string?)null }));
        Ok(await host.Call("Start", new { code = host.Code, colour = host.Colour, secret = host.Secret }));
        // Started but not awaited, so that the second watcher can join while the match runs. An
        // exception from either player surfaces only at the later await.
        var playing = Task.WhenAll(host.PlayAsync(limit.Token), guest.PlayAsync(limit.Token));
        while (host.LastView!.Value.GetProperty("seq").GetInt32() < 20) await Task.Delay(5, limit.Token);
        // At least 20 events exist by now, and this watcher was sent none of them as pushes. It
        // can match the full record only if its answer carries them.
        Ok(await late.Watch(host.Code));
        // What else a watcher may ask for mid-match: the events and the record (commitment and contributions, not the seed).
        Ok(await late.Read("EventsSince", new { code = host.Code, after = 0 }));
        Ok(await late.Read("Record", new { code = host.Code }));
        await playing;

        var end = host.LastView!.Value;
        var seed = end.GetProperty("seed").GetString()!;
        Assert.Equal(64, seed.Length);
        // Kept as raw JSON text, so the comparison below asks for the same characters in a pushed
        // event as in a fetched one, not merely the same values.
        var record = (await host.Call("EventsSince", new { code = host.Code, after = 0 })).GetProperty("events").EnumerateArray().Select(e => e.GetRawText()).ToArray();
        foreach (var watcher in new[] { early, late })
        {
            // The players finish on their own views, and a watcher's last pushes may still be
            // under way. Comparing before its view reaches the final revision would fail at
            // random.
            await watcher.SeenAsync(end.GetProperty("revision").GetInt32(), limit.Token);
            Assert.Equal(record, watcher.Events());
            Assert.Equal(end.GetProperty("standings").GetRawText(), watcher.LastView!.Value.GetProperty("standings").GetRawText());
            foreach (var (text, over) in watcher.Heard)
            {
                Assert.DoesNotContain(host.Secret, text, StringComparison.Ordinal);
                Assert.DoesNotContain(guest.Secret, text, StringComparison.Ordinal);
                // Looks for the property name as well as the two values, so a view that carried an
                // empty or masked secret field would fail too.
                Assert.DoesNotContain("\"secret\"", text, StringComparison.Ordinal);
                // The seed is published with the finished room, so only texts heard before that
                // must lack it.
                if (!over) Assert.DoesNotContain(seed, text, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public async Task The_twenty_first_watcher_is_refused_and_one_that_goes_or_stops_is_counted_no_more()
    {
        await using var host = await Player.ConnectAsync(fixture.Address, seed: 3);
        host.Took(await host.Call("CreateRoom", new { version = 1, name = "Host" }));
        var watchers = new List<Watcher>();
        try
        {
            // Opens 21 connections but lets only the first 20 watch, leaving the last one ready to
            // be the one too many.
            for (var i = 0; i < 21; i++) watchers.Add(await Watcher.OpenAsync(fixture.Address));
            for (var i = 0; i < 20; i++) Ok(await watchers[i].Watch(host.Code));
            // Asked again from a connection that watches already: answered, counted once.
            Ok(await watchers[0].Watch(host.Code));
            var full = await watchers[20].Watch(host.Code);
            Assert.Equal("roomFull", full.GetProperty("error").GetString());
            // Still 20: neither the repeated request nor the refused one changed the count.
            Assert.Equal(20, await host.WatchersAsync(20));

            // Two ways of leaving are tried. Closing the connection takes the count from 20 to 19;
            // Unwatch on a connection that stays open takes it to 18. The watcher refused before
            // then fits in, which makes 19.
            await watchers[0].DisposeAsync();
            Assert.Equal(19, await host.WatchersAsync(19));
            Ok(await watchers[1].Call("Unwatch", new { code = host.Code }));
            Assert.Equal(18, await host.WatchersAsync(18));
            Ok(await watchers[20].Watch(host.Code));
            Assert.Equal(19, await host.WatchersAsync(19));
        }
        finally
        {
            // Also closes those opened before a failure part-way. On a full run the first has been
            // disposed already, so disposing must bear a second call.
            foreach (var w in watchers) await w.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_watchers_presses_and_set_up_calls_are_refused_and_change_nothing()
    {
        await using var host = await Player.ConnectAsync(fixture.Address, seed: 4);
        await using var watcher = await Watcher.OpenAsync(fixture.Address);
        host.Took(await host.Call("CreateRoom", new { version = 1, name = "Host" }));
        Ok(await host.Call("Configure", new { code = host.Code, colour = host.Colour, secret = host.Secret, players = 2, seats = new[] { "person", "normal", "person", "person" } }));
        Ok(await watcher.Watch(host.Code));
        // The reverse case: a connection that holds a seat cannot watch the same room as well.
        Assert.Equal("seatTaken", (await host.Call("Watch", new { version = 1, code = host.Code })).GetProperty("error").GetString());
        Ok(await host.Call("Start", new { code = host.Code, colour = host.Colour, secret = host.Secret }));
        // The position before the watcher's calls. It goes along as their `at`, so none is refused
        // for a stale position, and it must still equal the number of events afterwards.
        var seq = host.LastView!.Value.GetProperty("seq").GetInt32();

        // No secret, a guessed one, and the host's own (leaked): the seat is not the watcher's connection's in any case.
        (string Method, object Request, string Error)[] calls =
        [
            ("Roll", new { code = host.Code, colour = "RED", secret = "", at = seq }, "wrongSecret"),
            ("Roll", new { code = host.Code, colour = "RED", secret = new string('a', 43), at = seq }, "wrongSecret"),
            ("Roll", new { code = host.Code, colour = "RED", secret = host.Secret, at = seq }, "notYourSeat"),
            ("Choose", new { code = host.Code, colour = "RED", secret = host.Secret, at = seq, token = 0 }, "notYourSeat"),
            ("Leave", new { code = host.Code, colour = "RED", secret = host.Secret }, "notYourSeat"),
            ("ClaimSeat", new { version = 1, code = host.Code, name = "Watcher", colour = (string?)null }, "notInLobby"),
        ];
        // The expected errors tell the checks apart: an empty or made-up secret gives wrongSecret,
        // while the right secret from the wrong connection gives notYourSeat. Knowing the secret
        // is thus not enough to press, choose or leave.
        foreach (var (method, request, error) in calls)
            Assert.Equal(error, (await watcher.Call(method, request)).GetProperty("error").GetString());
        // Asked by the watcher itself, which shows too that the refusals have not cost it the
        // right to read.
        var record = await watcher.Call("EventsSince", new { code = host.Code, after = 0 });
        Assert.True(record.GetProperty("ok").GetBoolean());
        Assert.Equal(seq, record.GetProperty("events").GetArrayLength());
        Assert.Equal("noSuchRoom", (await watcher.Call("Watch", new { version = 1, code = "ZZZZZZ" })).GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_watcher_whose_connection_is_closed_comes_back_by_itself_watching_and_hears_what_follows()
    {
        await using var host = new OnlineClient(fixture.Address);
        await using var watcher = new OnlineClient(fixture.Address);
        await host.ConnectAsync();
        await watcher.ConnectAsync();
        var made = await host.CreateRoomAsync("Host");
        TestRooms.Ok(await host.ConfigureAsync(2, ["person", "person", "person", "person"]));
        Assert.True((await watcher.WatchAsync(made.Code)).Ok);
        // Completed with TrySetResult, since a second drop would make SetResult throw inside the
        // event handler.
        var lost = new TaskCompletionSource<Exception?>();
        watcher.Disconnected += e => lost.TrySetResult(e);

        // The server closes a connection that sends a message over its limit; the client connects again at once.
        var huge = new RoomRequest { Code = new string('x', 64 * 1024) };
        // The code alone is 65,536 characters. The call under way has to end in an exception when
        // its connection goes, not wait for an answer that cannot come.
        await Assert.ThrowsAsync<HubException>(() => watcher.CallAsync<Reply>("Unwatch", huge));
        // The drop must be seen before the wait that follows: until then the client is still
        // connected and the counts may already read 1, so that wait could pass without any
        // reconnecting.
        await lost.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Exactly 1 on both sides: 0 would mean the client came back without watching, 2 that its
        // old connection was still counted.
        await TestRooms.Until(() => watcher.State == HubConnectionState.Connected && host.Room!.Watchers == 1 && watcher.Room!.Watchers == 1,
            TimeSpan.FromSeconds(10), "the watcher came back and was counted once");

        var guest = new OnlineClient(fixture.Address);
        await using (guest)
        {
            // The guest joins only after the watcher is back, so the claim, the start and the roll
            // all have to reach the new connection.
            await guest.ConnectAsync();
            Assert.True((await guest.ClaimSeatAsync(made.Code, "Guest")).Ok);
            TestRooms.Ok(await host.StartAsync());
            TestRooms.Ok(await host.RollAsync());
            await TestRooms.Until(() => watcher.LastSeq == 1 && host.LastSeq == 1 && watcher.Room!.Phase == RoomPhase.Playing, TimeSpan.FromSeconds(5), "the watcher and the host heard the start and the roll");
            Assert.Equal(host.Events[0], watcher.Events[0]);
            // Coming back must not have turned the watcher into a seat holder.
            Assert.Null(watcher.Secret);
        }
    }

    [Fact]
    public void A_room_counts_its_watchers_in_every_phase_and_drops_those_that_close_or_whose_server_is_gone()
    {
        // The room takes the time as an argument, so one fixed instant serves for each step and
        // nothing here waits.
        var now = new DateTimeOffset(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);
        // A limit of 3 lets the test reach a full room with w1, w2 and w3.
        var room = new RoomMachine("ROOM26", new RoomState(), new ServerOptions { MaxWatchers = 3 }, NullLogger.Instance, new Random(26));
        var host = room.Create("host", "here", "Host", now).Answer()!;
        Assert.True(room.Configure("host", new ConfigureRequest { Code = "ROOM26", Colour = host.Colour, Secret = host.Secret, Players = 2, Seats = ["person", "person", "person", "person"] }).Answer().Ok);
        var watch = room.Watch("w1", "here", now);
        // A new watcher changes the count the others see, so watching has to cause a push as well
        // as an answer.
        Assert.Contains(watch.Effects, e => e is PushView);
        Assert.True(watch.Answer().Ok);
        // One who sits down in the lobby is a seat from then on, not a watcher as well.
        Assert.True(room.Watch("w0", "here", now).Answer().Ok);
        Assert.Equal(2, room.View(now).Watchers);
        Assert.True(room.Claim("w0", "here", new ClaimSeatRequest { Name = "Guest" }, now).Answer().Ok);
        // From 2 (w1 and w0) to 1: claiming a seat removed w0 from the watchers.
        Assert.Equal(1, room.View(now).Watchers);

        Assert.True(room.Start("host", new SeatRequest { Code = "ROOM26", Colour = host.Colour, Secret = host.Secret }, now, now).Answer().Ok);
        Assert.True(room.Watch("w2", "elsewhere", now).Answer().Ok);
        Assert.True(room.Watch("w3", "elsewhere", now).Answer().Ok);
        // w1, w2 and w3 fill the limit of 3, also with the match under way, so w4 is turned away.
        Assert.Equal(Refusal.RoomFull, room.Watch("w4", "here", now).Answer().Error);
        Assert.Equal(3, room.View(now).Watchers);
        Assert.Contains("elsewhere", room.ServersElsewhere("here"));
        // Two seats (host and w0) and three watchers (w1, w2, w3). The refused w4 must not be
        // among them, or it would go on getting pushes.
        Assert.Equal(5, room.Connections().Length);

        // Losing a server drops all that were connected through it in one step: w2 and w3 go, and
        // 3 becomes 1.
        Assert.True(room.ServerLost("elsewhere", now));
        Assert.Equal(1, room.View(now).Watchers);
        Assert.Contains(room.Disconnected("w1", now), e => e is PushView);
        Assert.Equal(0, room.View(now).Watchers);
        // A host's connection closing is not a watcher's: the seat goes away, the count stays.
        Assert.True(room.Watch("w5", "here", now).Answer().Ok);
        room.Disconnected("host", now);
        Assert.Equal(1, room.View(now).Watchers);
    }

    private static void Ok(JsonElement reply) =>
        Assert.True(reply.GetProperty("ok").GetBoolean(), $"{reply.GetProperty("error").GetString()}: {reply.GetProperty("message").GetString()}");

    /// <summary>A seat's client that presses only when the room's latest view says the press is its, and only what the view offers.</summary>
    private sealed class Player : JsonSeat
    {
        private readonly Random random;

        private Player(HubConnection connection, int seed) : base(connection) => random = new Random(seed);

        public static async Task<Player> ConnectAsync(Uri server, int seed) => new(await ConnectAsync(server), seed);

        /// <summary>The room's watcher count once the views show <paramref name="expected"/> (or, after a while, whatever they show).</summary>
        public async Task<int> WatchersAsync(int expected)
        {
            // Polls for about five seconds (500 waits of 10 ms) and then returns what it has
            // instead of throwing, so the caller's assertion reports the actual count.
            for (var i = 0; i < 500 && LastView!.Value.GetProperty("watchers").GetInt32() != expected; i++) await Task.Delay(10);
            return LastView!.Value.GetProperty("watchers").GetInt32();
        }

        /// <summary>
        /// Polls the latest view, which the server's pushes replace in the background, until its
        /// phase is over. Cancellation is noticed only in the delay between polls.
        /// </summary>
        public async Task PlayAsync(CancellationToken cancellationToken)
        {
            // The seq of the last press, -1 before the first. An answer can arrive before the view
            // that shows its effect: after a press at seq 7 the view may still say 7 and "your
            // turn", and the loop then waits for 8 instead of pressing twice.
            var pressedAt = -1;
            while (true)
            {
                var view = LastView!.Value;
                var phase = view.GetProperty("phase").GetString();
                if (phase == "over") return;
                var seq = view.GetProperty("seq").GetInt32();
                if (phase != "playing" || view.GetProperty("turn").GetString() != Colour || pressedAt == seq)
                {
                    await Task.Delay(1, cancellationToken);
                    continue;
                }
                pressedAt = seq;
                var offers = view.GetProperty("offers").EnumerateArray().Select(t => t.GetInt32()).ToArray();
                // Dice at 0 mean that nothing is rolled yet, so the press is a roll; otherwise one
                // of the offered tokens is picked, which needs at least one offer. The answer is
                // dropped: a refused press is not repeated at the same seq, so it shows as a match
                // that stalls until the time limit.
                _ = view.GetProperty("dice").GetInt32() == 0
                    ? await Call("Roll", new { code = Code, colour = Colour, secret = Secret, at = seq })
                    : await Call("Choose", new { code = Code, colour = Colour, secret = Secret, at = seq, token = offers[random.Next(offers.Length)] });
            }
        }
    }

    /// <summary>A connection that only watches, and keeps the raw text of everything it hears: its answers and the room's pushes.</summary>
    private sealed class Watcher : JsonSeat
    {
        /// <summary>
        /// Filled by the connection's handlers and by the test's own calls, which can run at the
        /// same time, hence the concurrent collections.
        /// </summary>
        private readonly ConcurrentQueue<(string Text, bool Over)> heard = new();
        /// <summary>
        /// Keyed by seq, so an event that comes both in an answer and as a push is held once,
        /// whatever order they arrive in.
        /// </summary>
        private readonly ConcurrentDictionary<int, string> events = new();

        private Watcher(HubConnection connection) : base(connection)
        {
            // An event is marked as not over even when it ends the match, so no event may ever
            // carry the seed. Views are marked by their own phase.
            connection.On<JsonElement>("Event", e => Hear(e, over: false));
            connection.On<JsonElement>("Room", v => Hear(v, v.GetProperty("phase").GetString() == "over"));
        }

        public static async Task<Watcher> OpenAsync(Uri server) => new(await ConnectAsync(server));

        /// <summary>Everything heard, each with whether the room said it was over by then.</summary>
        public IEnumerable<(string Text, bool Over)> Heard => heard;

        /// <summary>The events heard from answers and pushes, in seq order, each as its JSON.</summary>
        public string[] Events() => [.. events.OrderBy(e => e.Key).Select(e => e.Value)];

        public async Task<JsonElement> Watch(string code)
        {
            var reply = await Call("Watch", new { version = 1, code });
            // A refused answer may have no room or a null one, so both are ruled out before the
            // phase is read; such an answer counts as not over.
            var over = reply.TryGetProperty("room", out var room) && room.ValueKind == JsonValueKind.Object && room.GetProperty("phase").GetString() == "over";
            heard.Enqueue((reply.GetRawText(), over));
            if (reply.GetProperty("ok").GetBoolean())
                foreach (var e in reply.GetProperty("events").EnumerateArray()) events[e.GetProperty("seq").GetInt32()] = e.GetRawText();
            return reply;
        }

        /// <summary>A call whose answer is kept with what was heard.</summary>
        public async Task<JsonElement> Read(string method, object request)
        {
            var reply = await Call(method, request);
            // Marked as not over, which holds the answer to the stricter check for the seed. Its
            // events are not added to the collected ones, so they cannot hide a gap in what
            // watching delivered.
            heard.Enqueue((reply.GetRawText(), false));
            return reply;
        }

        public async Task SeenAsync(int revision, CancellationToken cancellationToken)
        {
            while (LastView is not { } v || v.GetProperty("revision").GetInt32() < revision) await Task.Delay(5, cancellationToken);
        }

        private void Hear(JsonElement message, bool over)
        {
            heard.Enqueue((message.GetRawText(), over));
            // A message with a kind is taken for an event and filed under its seq; a view only
            // adds to the texts heard.
            if (message.TryGetProperty("kind", out _)) events[message.GetProperty("seq").GetInt32()] = message.GetRawText();
        }
    }
}
