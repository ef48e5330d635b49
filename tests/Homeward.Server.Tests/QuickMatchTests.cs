/*
 * Plays the quick-match queue from outside, over real SignalR connections to a running server. A
 * Stranger connects, calls QuickMatch, collects the Matched pushes and takes its seat by calling
 * Rejoin with the code, colour and secret it was pushed. QuickMatchServer is a class fixture, so
 * the tests share one server and its queues: each must leave nobody waiting, or the next would
 * find its counts wrong. Pushes come in their own time, so the tests poll with Until instead of
 * expecting them at once.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Homeward.Server.Rooms;
using Homeward.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Homeward.Server.Tests;

/// <summary>A server of its own whose queues wait a short time before the computer fills a room.</summary>
public sealed class QuickMatchServer : IAsyncLifetime
{
    /// <summary>
    /// The tests measure by this too. It has to be long enough for the first test to queue ten
    /// people and still find the last two unmatched, and each run waits at least this long for the
    /// computer.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// Null until InitializeAsync has run, which xUnit does before the first test of the class.
    /// </summary>
    public RunningServer Server { get; private set; } = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so clients must take the address from
    /// Server.Address.
    /// </summary>
    public async Task InitializeAsync() =>
        Server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.QuickMatchWait = Wait;
            // Short, so that the computer's turns don't use up the 90 seconds in which a match is
            // played to its end.
            o.ComputerPause = TimeSpan.FromMilliseconds(2);
            o.CallBurst = 50;
            o.CallsPerSecond = 1000;
            o.ConnectionsPerSecond = 0;
        }, logging => logging.ClearProviders());

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>Strangers queue for a player count over the wire, as plain JSON clients, and are seated in rooms the queue makes.</summary>
public sealed class QuickMatchTests(QuickMatchServer fixture) : IClassFixture<QuickMatchServer>
{
    /// <summary>
    /// Ten people at four to a room make 4 + 4 + 2: strangers 0 to 3 fill the first room, 4 to 7
    /// the second, and 8 and 9 share the third with two computer seats.
    /// </summary>
    [Fact]
    public async Task Ten_people_queued_for_four_end_in_three_full_rooms_each_in_one_and_the_last_two_with_the_computer_after_the_wait()
    {
        var people = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Stranger.JoinAsync(fixture.Server.Address)));
        try
        {
            for (var i = 0; i < people.Length; i++)
            {
                // Awaited one by one, unlike the connecting above, so that the order in the queue
                // is the order of the array.
                var reply = await people[i].QueueAsync(4, $"Stranger {i}");
                Ok(reply);
                Assert.Equal(4, reply.GetProperty("players").GetInt32());
            }
            // Eight filled two rooms as they came; the last two wait for the others that never come.
            await Until(() => people[..8].All(p => !p.Matched.IsEmpty), QuickMatchServer.Wait);
            // Only means something while the last two are still inside their wait, so nothing slow
            // should come between the queueing and this line.
            Assert.All(people[8..], p => Assert.Empty(p.Matched));

            await Until(() => people.All(p => !p.Matched.IsEmpty), QuickMatchServer.Wait * 4);
            await Task.Delay(200);   // a second push, were there one, would be here by now

            Assert.All(people, p => Assert.Single(p.Matched));
            // GroupBy gives groups in the order their keys first appear, so the rooms follow the
            // order of the people. The expected 4, 4, 2 and the use of rooms[2] further down both
            // rest on that.
            var rooms = people.GroupBy(p => p.Matched.Single().GetProperty("code").GetString()).ToArray();
            Assert.Equal([4, 4, 2], rooms.Select(r => r.Count()));
            foreach (var room in rooms)
            {
                // As many different colours as people: no seat was given out twice.
                Assert.Equal(room.Count(), room.Select(p => p.Matched.Single().GetProperty("colour").GetString()).Distinct().Count());
                foreach (var person in room) person.Took(await person.TakeSeatAsync());
                // One person's view is enough, since a seat kept for someone counts as taken from
                // the start of the room, before its owner has come.
                var view = room.First().LastView!.Value;
                Assert.Equal("playing", view.GetProperty("phase").GetString());
                Assert.Equal(4, view.GetProperty("players").GetInt32());
                var seats = view.GetProperty("seats").EnumerateArray().ToArray();
                Assert.Equal(room.Count(), seats.Count(s => s.GetProperty("plays").GetString() == "person" && s.GetProperty("taken").GetBoolean()));
                // None in the two full rooms, and 4 - 2 = 2 in the last.
                Assert.Equal(4 - room.Count(), seats.Count(s => s.GetProperty("plays").GetString() == "normal"));
                Assert.Equal(room.Select(p => p.Name).Order(), seats.Where(s => s.GetProperty("taken").GetBoolean()).Select(s => s.GetProperty("name").GetString()!).Order());
            }

            // Nobody waits any more: leaving is refused as overtaken for every one of them.
            foreach (var person in people) Assert.Equal("stale", (await person.Call("LeaveQueue", new { version = 1 })).GetProperty("error").GetString());

            // The strangers' room is a match like any other: its two people and the computer play it to its end.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            // Strangers 8 and 9, who got the computer as company.
            var last = rooms[2].ToArray();
            await Task.WhenAll(last.Select(p => p.PlayAsync(limit.Token)));
            Assert.Equal(0, last.Sum(p => p.Refused));
            Assert.Equal("over", last[0].LastView!.Value.GetProperty("phase").GetString());
        }
        finally
        {
            // In a finally, so that a failed assertion doesn't leave ten connections open on the
            // server the other tests share.
            foreach (var person in people) await person.DisposeAsync();
        }
    }

    /// <summary>
    /// Three people leave the queue for three, each by another way: a call, a move to the queue for
    /// two, and a closed connection. Two more then queue for three, and their count shows whether
    /// any of the earlier ones is still there.
    /// </summary>
    [Fact]
    public async Task One_who_left_the_queue_another_who_moved_to_another_count_and_one_who_disconnected_are_in_no_room()
    {
        await using var leaver = await Stranger.JoinAsync(fixture.Server.Address);
        await using var mover = await Stranger.JoinAsync(fixture.Server.Address);
        // Not an "await using" like the others, because closing this connection halfway is part of
        // the test.
        var dropper = await Stranger.JoinAsync(fixture.Server.Address);
        await using var first = await Stranger.JoinAsync(fixture.Server.Address);
        await using var second = await Stranger.JoinAsync(fixture.Server.Address);

        Ok(await leaver.Call("QuickMatch", new { version = 1, players = 3, name = "Leaver" }));
        var left = await leaver.Call("LeaveQueue", new { version = 1 });
        Ok(left);
        Assert.Equal(0, left.GetProperty("waiting").GetInt32());
        Ok(await mover.Call("QuickMatch", new { version = 1, players = 3, name = "Mover" }));
        // No LeaveQueue in between: the second call alone has to take the mover out of the queue
        // for three.
        Ok(await mover.Call("QuickMatch", new { version = 1, players = 2, name = "Mover" }));
        Ok(await dropper.Call("QuickMatch", new { version = 1, players = 3, name = "Dropper" }));
        await dropper.DisposeAsync();
        // The server hears the close: the queue for three is empty again (a leave from nobody answers how many wait).
        var queue = fixture.Server.Services.GetRequiredService<IGrainFactory>().GetGrain<IQuickMatchGrain>(3);
        // DisposeAsync can return before the server has dealt with the close, so the queue is
        // asked again and again. After ten seconds the delay is cancelled and its exception fails
        // the test.
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
            while ((await queue.Leave("nobody")).Waiting > 0) await Task.Delay(20, limit.Token);

        Ok(await first.Call("QuickMatch", new { version = 1, players = 3, name = "First" }));
        var joined = await second.Call("QuickMatch", new { version = 1, players = 3, name = "Second" });
        Ok(joined);
        // Were any of the three still queued for three, this would have filled a room.
        Assert.Equal(2, joined.GetProperty("waiting").GetInt32());
        Assert.Empty(first.Matched);

        await Until(() => !first.Matched.IsEmpty && !second.Matched.IsEmpty && !mover.Matched.IsEmpty, QuickMatchServer.Wait * 4);
        Assert.Equal(first.Matched.Single().GetProperty("code").GetString(), second.Matched.Single().GetProperty("code").GetString());
        first.Took(await first.TakeSeatAsync());
        var seats = first.LastView!.Value.GetProperty("seats").EnumerateArray().ToArray();
        Assert.Equal(["First", "Second"], seats.Where(s => s.GetProperty("taken").GetBoolean()).Select(s => s.GetProperty("name").GetString()!).Order());
        // Three seats less two people leaves one for the computer.
        Assert.Equal(1, seats.Count(s => s.GetProperty("plays").GetString() == "normal"));
        // The one who moved waited alone for two and was given a computer to play.
        Assert.Equal(2, mover.Matched.Single().GetProperty("players").GetInt32());
        // Checked last, when the others' waits have run out; earlier it would have been empty in
        // any case.
        Assert.Empty(leaver.Matched);
    }

    /// <summary>
    /// A null error marks the case that must be accepted: a name of 78 letters. A missing player
    /// count is refused like a count of 0, and a missing version like version 2.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": 1, "players": 1, "name": "A" }""", "badRequest")]
    [InlineData("""{ "version": 1, "players": 5, "name": "A" }""", "badRequest")]
    [InlineData("""{ "version": 1, "players": 0, "name": "A" }""", "badRequest")]
    [InlineData("""{ "version": 1, "name": "A" }""", "badRequest")]
    [InlineData("""{ "players": 2, "name": "A" }""", "unsupportedVersion")]
    [InlineData("""{ "version": 2, "players": 2, "name": "A" }""", "unsupportedVersion")]
    [InlineData("""{ "version": 1, "players": 2, "name": "ABCDEFGHIJKLMNOPQRSTUVWXYZABCDEFGHIJKLMNOPQRSTUVWXYZABCDEFGHIJKLMNOPQRSTUVWXYZ" }""", null)]
    public async Task A_queue_call_out_of_the_rules_is_refused_and_queues_nobody(string request, string? error)
    {
        await using var person = await Stranger.JoinAsync(fixture.Server.Address);
        // Sent as raw JSON so that a case can leave a member out altogether.
        var reply = await person.Call("QuickMatch", JsonDocument.Parse(request).RootElement);
        if (error is null)
        {
            // A long name is cut as a room cuts it, not refused.
            Ok(reply);
            // Proves that the person was queued, and takes them out so that nobody is left in the
            // shared queue for two.
            Ok(await person.Call("LeaveQueue", new { version = 1 }));
            return;
        }
        Assert.Equal(error, reply.GetProperty("error").GetString());
        // "stale" is the answer to someone who isn't queued, so the refused call left nothing
        // behind.
        Assert.Equal("stale", (await person.Call("LeaveQueue", new { version = 1 })).GetProperty("error").GetString());
    }

    /// <summary>
    /// The message is built even when the reply is ok, so the reply must always carry error and
    /// message.
    /// </summary>
    private static void Ok(JsonElement reply) =>
        Assert.True(reply.GetProperty("ok").GetBoolean(), $"{reply.GetProperty("error").GetString()}: {reply.GetProperty("message").GetString()}");

    /// <summary>
    /// Looks every 20 ms and returns at once if the condition already holds. When the limit passes,
    /// Task.Delay throws, so a timeout shows as a cancelled task and not as a failed assertion.
    /// </summary>
    private static async Task Until(Func<bool> done, TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        while (!done()) await Task.Delay(20, timeout.Token);
    }

    /// <summary>A queued person's client: the seats it is told of, in the order they came, and its play once seated.</summary>
    private sealed class Stranger : JsonSeat
    {
        /// <summary>
        /// The same seed for each stranger, so their choices come from the same sequence on every
        /// run.
        /// </summary>
        private readonly Random random = new(7);

        /// <summary>
        /// The handler is added after connecting but before the person can queue, so no push is
        /// missed. The element is cloned so that it doesn't depend on the lifetime of the
        /// JsonDocument it was read from.
        /// </summary>
        private Stranger(HubConnection connection) : base(connection) =>
            connection.On<JsonElement>("Matched", m => Matched.Enqueue(m.Clone()));

        /// <summary>
        /// Filled by the connection's callback while the test polls it, hence a concurrent
        /// collection. Pushes are added and never replaced, so a second match for one person would
        /// show.
        /// </summary>
        public ConcurrentQueue<JsonElement> Matched { get; } = new();

        public string Name { get; private set; } = "";

        public Task<JsonElement> QueueAsync(int players, string name)
        {
            // Kept to be compared with the names on the room's seats. Someone queued through Call
            // directly keeps an empty Name.
            Name = name;
            return Call("QuickMatch", new { version = 1, players, name });
        }

        public static async Task<Stranger> JoinAsync(Uri server) => new(await ConnectAsync(server));

        public Task<JsonElement> TakeSeatAsync()
        {
            // Throws unless exactly one push has come, so wait for Matched before calling this.
            var m = Matched.Single();
            return Call("Rejoin", new { version = 1, code = m.GetProperty("code").GetString(), colour = m.GetProperty("colour").GetString(), secret = m.GetProperty("secret").GetString(), after = 0 });
        }

        public Task PlayAsync(CancellationToken cancellationToken) => PlayByViewAsync(random, null, cancellationToken);
    }
}
