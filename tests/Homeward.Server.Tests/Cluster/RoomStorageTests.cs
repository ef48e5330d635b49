/*
 * Plays scripted matches into a RoomStorage over a real Redis and checks what is stored and what
 * is refused. xUnit makes a new instance for each test, so InitializeAsync opens a storage under a
 * fresh service id and DisposeAsync closes it. A test builds a room with NewRoom, changes it in
 * memory with Play and then writes it, passing the same HeldRoom each time because it carries the
 * ETag the next write is checked against. ReadAsync starts from an empty room, and Bytes compares
 * two rooms by their serialized form.
 */
using Homeward.Online;
using Homeward.Server.Rooms;
using Homeward.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Serialization;
using Orleans.Storage;
using StackExchange.Redis;

namespace Homeward.Server.Tests.Cluster;

/// <summary>
/// The rooms' Redis storage, on its own over a real Redis: an event costs the same late in a match
/// as early, what was written reads back whole after many appends and a Redis restart, a write
/// from a stale activation is refused, and a room Orleans' own provider stored whole still reads
/// and moves to the appended form on its next write.
/// </summary>
[Collection(RedisCollection.Name)]
public sealed class RoomStorageTests(RedisFixture redis) : IAsyncLifetime
{
    private const string StateName = "room";
    /// <summary>
    /// It must know RoomState's assembly to serialize a room. The storage, the Bytes comparison and
    /// the event pushed by hand all go through this one instance, so they agree on the format.
    /// </summary>
    private readonly Serializer serializer = new ServiceCollection()
        .AddSerializer(s => s.AddAssembly(typeof(RoomState).Assembly)).BuildServiceProvider().GetRequiredService<Serializer>();
    /// <summary>
    /// The service id begins every key of this test's rooms, which keeps them apart from other
    /// tests in the shared Redis.
    /// </summary>
    private readonly string service = redis.NewClusterId();
    private RoomStorage storage = null!;

    public async Task InitializeAsync() => storage = await OpenAsync();

    public Task DisposeAsync() => storage.CloseAsync();

    [RedisFact]
    public async Task An_event_late_in_a_match_costs_what_an_early_one_does_and_every_one_reads_back_after_Redis_restarts()
    {
        var id = Room("LATE");
        var state = new HeldRoom(NewRoom());
        // The room is stored once before measuring, so each cost below is that of adding one event
        // to an existing record, not of creating it.
        await storage.WriteStateAsync(StateName, id, state);
        var cost = new Dictionary<int, long>();
        for (var n = 1; n <= 800; n++)
        {
            Play(state.State, n);
            var before = storage.Sent;
            await storage.WriteStateAsync(StateName, id, state);
            cost[n] = storage.Sent - before;
        }

        // The head grows by a byte or two as its revision and times do; the whole room would have grown by 800 events.
        Assert.InRange(cost[800] - cost[10], -8, 8);
        // The lower bound shows that the write was counted at all; the upper one catches a cost
        // that is steady but large.
        Assert.InRange(cost[800], 1, 1000);

        await redis.StopAsync();
        await redis.StartAsync();
        // A second storage does the reading, so nothing the first still holds in memory can stand
        // in for what Redis kept.
        var again = await OpenAsync();
        try
        {
            var read = await ReadAsync(again, id);
            Assert.Equal(800, read.State.Events.Count);
            Assert.Equal(Bytes(state.State), Bytes(read.State));
            // And the one read back goes on appending where the first left off.
            Play(read.State, 801);
            await again.WriteStateAsync(StateName, id, read);
            Assert.Equal(Bytes(read.State), Bytes((await ReadAsync(again, id)).State));
        }
        finally
        {
            await again.CloseAsync();
        }
    }

    [RedisFact]
    public async Task A_play_again_replaces_the_events_and_keeps_the_records()
    {
        var id = Room("AGAIN");
        var state = new HeldRoom(NewRoom());
        for (var n = 1; n <= 50; n++)
        {
            Play(state.State, n);
            await storage.WriteStateAsync(StateName, id, state);
        }
        state.State.Played.Add("the first match's record");
        // The list shrinks from 50 events to none, which no append can express: the stored list
        // has to be replaced. Were the old events left in place, the three played next would read
        // back as 53. Revision is not reset and keeps rising through both matches.
        state.State.Events.Clear();
        state.State.Phase = RoomPhase.Lobby;
        await storage.WriteStateAsync(StateName, id, state);
        for (var n = 1; n <= 3; n++)
        {
            Play(state.State, n);
            await storage.WriteStateAsync(StateName, id, state);
        }

        var read = await ReadAsync(storage, id);
        Assert.Equal(3, read.State.Events.Count);
        Assert.Equal(["the first match's record"], read.State.Played);
        Assert.Equal(Bytes(state.State), Bytes(read.State));
    }

    public static TheoryData<string> Stale => ["written", "cleared", "list changed"];

    [RedisTheory]
    [MemberData(nameof(Stale))]
    public async Task A_write_over_storage_this_activation_did_not_read_is_refused_and_nothing_is_lost_or_doubled(string meanwhile)
    {
        var id = Room("STALE");
        var first = new HeldRoom(NewRoom());
        for (var n = 1; n <= 10; n++)
        {
            Play(first.State, n);
            await storage.WriteStateAsync(StateName, id, first);
        }
        // This copy holds 10 events and the version that goes with them. The write of event 11
        // just below moves the stored version on, so whatever the copy tries afterwards rests on
        // an outdated read.
        var stale = await ReadAsync(storage, id);
        Play(first.State, 11);
        await storage.WriteStateAsync(StateName, id, first);
        if (meanwhile == "cleared")
        {
            // The stale one wants to end a room the other has moved on.
            await Assert.ThrowsAsync<InconsistentStateException>(() => storage.ClearStateAsync(StateName, id, stale));
        }
        else
        {
            if (meanwhile == "list changed")
            {
                // As if the list had an event the versions do not know of: the writer's count is checked too.
                stale = await ReadAsync(storage, id);
                // Pushing straight to the list leaves the head untouched, so the version just read
                // still matches and only the count differs: 11 events read, 12 in the list.
                await using var direct = await ConnectionMultiplexer.ConnectAsync(redis.Address);
                await direct.GetDatabase().ListRightPushAsync(storage.Keys(StateName, id).Events, serializer.SerializeToArray(Event(99)));
            }
            Play(stale.State, stale.State.Events.Count + 1);
            await Assert.ThrowsAsync<InconsistentStateException>(() => storage.WriteStateAsync(StateName, id, stale));
        }

        var stored = await ReadAsync(storage, id);
        // The refused write adds nothing. Eleven events come from the first writer; in the "list
        // changed" case the one pushed by hand makes twelve, and it also makes the whole-room
        // comparison below impossible.
        var expected = meanwhile == "list changed" ? 12 : 11;
        Assert.Equal(expected, stored.State.Events.Count);
        Assert.Equal(first.State.Events, stored.State.Events.Take(11));
        if (meanwhile != "list changed") Assert.Equal(Bytes(first.State), Bytes(stored.State));
    }

    [RedisFact]
    public async Task A_room_stored_whole_by_Orleans_provider_reads_and_its_next_write_moves_it_to_the_appended_form()
    {
        var id = Room("OLD");
        var state = new HeldRoom(NewRoom());
        state.State.Played.Add("an earlier match");
        // All 30 events are played in memory and stored by a single write, as the older provider
        // keeps a room in one piece.
        for (var n = 1; n <= 30; n++) Play(state.State, n);
        await using (var old = await WholeRoomProvider.OpenAsync(redis.Address, service))
        {
            await old.Storage.WriteStateAsync(StateName, id, state);
        }
        await using var direct = await ConnectionMultiplexer.ConnectAsync(redis.Address);
        var db = direct.GetDatabase();
        var (head, list) = storage.Keys(StateName, id);
        // Both providers must use the same key, or a room stored by the old one would look as if
        // it did not exist.
        Assert.Equal($"{service}/state/{id.Type}/{id.Key}/{StateName}", head.ToString());
        Assert.True(await db.HashExistsAsync(head, "data"), "Orleans' provider stored the room whole at the key this storage reads");

        var read = await ReadAsync(storage, id);
        Assert.Equal(Bytes(state.State), Bytes(read.State));
        // Its version is Orleans' provider's: a write over another is refused here too.
        var stale = new HeldRoom(read.State) { ETag = "0:1:not the stored one" };
        await Assert.ThrowsAsync<InconsistentStateException>(() => storage.WriteStateAsync(StateName, id, stale));

        Play(read.State, 31);
        await storage.WriteStateAsync(StateName, id, read);
        Assert.False(await db.HashExistsAsync(head, "data"));
        // The first write after the old form has to carry over all 30 earlier events as well as
        // the new one, and drop the "data" field so that the room is not held twice.
        Assert.Equal(31, await db.ListLengthAsync(list));
        Play(read.State, 32);
        await storage.WriteStateAsync(StateName, id, read);
        // From here on a write only appends: one more event, one more list entry.
        Assert.Equal(32, await db.ListLengthAsync(list));
        Assert.Equal(Bytes(read.State), Bytes((await ReadAsync(storage, id)).State));

        // A room now lives under two keys, so clearing must remove both; a list left behind would
        // outlive its head.
        await storage.ClearStateAsync(StateName, id, read);
        Assert.False(await db.KeyExistsAsync(head));
        Assert.False(await db.KeyExistsAsync(list));
        Assert.False((await ReadAsync(storage, id)).RecordExists);
    }

    /// <summary>
    /// Each storage opened here uses the same service id and therefore sees the same rooms. The
    /// caller must close it.
    /// </summary>
    private async Task<RoomStorage> OpenAsync()
    {
        var opened = new RoomStorage(ConfigurationOptions.Parse(redis.Address), serializer, service);
        await opened.OpenAsync();
        return opened;
    }

    /// <summary>
    /// Reads into a blank room, so everything compared afterwards, ETag included, came from
    /// storage.
    /// </summary>
    private static async Task<HeldRoom> ReadAsync(RoomStorage from, GrainId id)
    {
        var state = new HeldRoom(new RoomState());
        await from.ReadStateAsync(StateName, id, state);
        return state;
    }

    /// <summary>
    /// The random suffix gives each call its own grain id, even for the same code.
    /// </summary>
    private static GrainId Room(string code) => GrainId.Create("room", code + Guid.NewGuid().ToString("N")[..6]);

    private byte[] Bytes(RoomState room) => serializer.SerializeToArray(room);

    /// <summary>
    /// Everything is fixed, times and seed included, so a difference between two rooms can only
    /// come from what the test did to them.
    /// </summary>
    private static RoomState NewRoom()
    {
        var made = new DateTimeOffset(2026, 12, 1, 20, 0, 0, TimeSpan.Zero);
        var room = new RoomState
        {
            Created = true,
            Phase = RoomPhase.Playing,
            DiceSeed = [.. Enumerable.Range(0, 32).Select(i => (byte)i)],
            Made = made,
            Started = made,
            GameVersion = "1.0",
            Rules = ["bonusSix"],
        };
        for (var i = 0; i < 2; i++)
        {
            room.Seats[i].Name = $"Player {i + 1}";
            room.Seats[i].SecretHash = new byte[32];
            room.Seats[i].Connection = $"connection-{i}";
        }
        return room;
    }

    /// <summary>
    /// Changes the room in memory only; nothing is stored until the caller writes it. Move n
    /// happens n seconds after the start, so Moved differs at each step even where two events are
    /// equal.
    /// </summary>
    private static void Play(RoomState room, int n)
    {
        room.Events.Add(Event(n));
        room.Revision++;
        room.Moved = room.Started + TimeSpan.FromSeconds(n);
    }

    /// <summary>
    /// The fields follow from n alone: 6 gives Choose, 0, 1, true and 7 gives Roll, 1, 2, false.
    /// They repeat every six numbers, so the tests check the count of events as well as their
    /// content.
    /// </summary>
    private static StoredEvent Event(int n) => new(n % 2 == 0 ? MoveKind.Choose : MoveKind.Roll, n % 2, 1 + n % 6, n % 3 == 0);
}
