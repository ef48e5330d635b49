using System.Globalization;
using Orleans.Serialization;
using Orleans.Storage;
using StackExchange.Redis;

namespace Homeward.Server.Rooms;

/// <summary>
/// Rooms in Redis, stored so that an event costs as much to keep late in a match as early: the
/// room's head (everything but its events and its earlier matches' records) goes into a hash at the
/// key Orleans' own Redis storage used for the whole room, the events into a list beside it, and at
/// each write only the events the list lacks are appended. The earlier matches' records are in the
/// hash too, written again only when a match is added to them (a play-again, which also replaces
/// the list). One script writes it all or nothing, and only over the version its activation read,
/// as Orleans' provider does: a write from a stale activation is refused, and one whose list is not
/// what its activation thinks is refused the same way, so that the room reads storage back.
/// A room stored whole by Orleans' provider (its hash holds <c>data</c>) is read as it stands and
/// is moved to this form by its next write.
/// </summary>
/// <remarks>
/// The ETag the activation holds is this storage's own: the events and records it knows are
/// stored, then the version in Redis (<c>12:1:abc…</c>); events below 0 mean nothing of the list is
/// known, and the next write replaces it.
/// </remarks>
internal sealed class RoomStorage(ConfigurationOptions redis, Serializer serializer, string serviceId) : IGrainStorage, ILifecycleParticipant<ISiloLifecycle>
{
    // KEYS: the head's hash, the events' list. ARGV: the version read ('' for none), the new one,
    // the head, how many stored events stay (below 0: none, the list is replaced), whether the
    // records of earlier matches are written and they, then the events to append.
    private const string WriteScript =
        """
        if (redis.call('HGET', KEYS[1], 'etag') or '') ~= ARGV[1] then return -1 end
        local keep = tonumber(ARGV[4])
        if keep < 0 then
          redis.call('DEL', KEYS[2])
        elseif redis.call('LLEN', KEYS[2]) ~= keep then
          return -2
        end
        for i = 7, #ARGV, 1000 do
          redis.call('RPUSH', KEYS[2], unpack(ARGV, i, math.min(i + 999, #ARGV)))
        end
        redis.call('HSET', KEYS[1], 'etag', ARGV[2], 'head', ARGV[3])
        if ARGV[5] == '1' then redis.call('HSET', KEYS[1], 'played', ARGV[6]) end
        redis.call('HDEL', KEYS[1], 'data')
        return 0
        """;

    private const string ClearScript =
        """
        if (redis.call('HGET', KEYS[1], 'etag') or '') ~= ARGV[1] then return -1 end
        redis.call('DEL', KEYS[1], KEYS[2])
        return 0
        """;

    // Rooms written by Orleans' provider were its serializer's bytes of the whole room.
    private readonly OrleansGrainStorageSerializer whole = new(serializer);
    private IConnectionMultiplexer? connection;
    private long sent;

    /// <summary>Bytes of values sent to Redis by writes so far: heads, records, events and versions.</summary>
    public long Sent => Interlocked.Read(ref sent);

    private IDatabase Db => connection?.GetDatabase() ?? throw new InvalidOperationException("The room storage is not open yet.");

    public void Participate(ISiloLifecycle lifecycle) =>
        lifecycle.Subscribe(nameof(RoomStorage), ServiceLifecycleStage.ApplicationServices, _ => OpenAsync(), _ => CloseAsync());

    /// <summary>Connects; with the configuration's AbortOnConnectFail off it returns while Redis is still down and keeps trying.</summary>
    internal async Task OpenAsync() => connection = await ConnectionMultiplexer.ConnectAsync(redis);

    internal async Task CloseAsync()
    {
        if (connection is null) return;
        await connection.CloseAsync();
        connection.Dispose();
        connection = null;
    }

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        ArgumentNullException.ThrowIfNull(grainState);
        var (head, list) = Keys(stateName, grainId);
        // Both in one MULTI/EXEC, so a write cannot land between them.
        var read = Db.CreateTransaction();
        var fields = read.HashGetAllAsync(head);
        var events = read.ListRangeAsync(list);
        await read.ExecuteAsync();
        var entries = (await fields).ToDictionary(e => (string)e.Name!, e => e.Value);
        if (!entries.TryGetValue("etag", out var etag))
        {
            grainState.ETag = null;
            grainState.RecordExists = false;
            return;
        }
        if (entries.TryGetValue("data", out var data))
        {
            // Stored whole, as Orleans' provider did (an emptied one holds no bytes): the next write rewrites all of it.
            grainState.State = ((byte[]?)data)?.Length > 0 ? whole.Deserialize<T>(new BinaryData((byte[])data!)) : Activator.CreateInstance<T>();
            grainState.ETag = Tag(-1, 0, etag!);
            grainState.RecordExists = true;
            return;
        }
        var room = serializer.Deserialize<RoomState>((byte[])entries["head"]!)
            ?? throw new InvalidDataException($"Room {grainId}: its stored head is empty.");
        room.Played = entries.TryGetValue("played", out var played) ? serializer.Deserialize<List<string>>((byte[])played!) ?? [] : [];
        var stored = await events;
        room.Events = new List<StoredEvent>(stored.Length);
        foreach (var e in stored) room.Events.Add(serializer.Deserialize<StoredEvent>((byte[])e!));
        grainState.State = (T)(object)room;
        grainState.ETag = Tag(room.Events.Count, room.Played.Count, etag!);
        grainState.RecordExists = true;
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        ArgumentNullException.ThrowIfNull(grainState);
        if (grainState.State is not RoomState room) throw new NotSupportedException($"The room storage keeps rooms, not {typeof(T).Name}.");
        var (kept, keptPlayed, etag) = Untag(grainState.ETag);
        room.Played ??= [];
        // A play-again empties the events and adds a record: the list is written anew. So is one
        // shorter than what is stored, which only a write taken back could leave.
        var replace = kept < 0 || keptPlayed != room.Played.Count || kept > room.Events.Count;
        var from = replace ? 0 : kept;
        var args = new RedisValue[6 + room.Events.Count - from];
        var newEtag = Guid.NewGuid().ToString("N");
        args[0] = etag;
        args[1] = newEtag;
        args[2] = Head(room);
        args[3] = replace ? -1 : kept;
        args[4] = replace ? "1" : "0";
        args[5] = replace ? serializer.SerializeToArray(room.Played) : RedisValue.EmptyString;
        for (var i = from; i < room.Events.Count; i++) args[6 + i - from] = serializer.SerializeToArray(room.Events[i]);
        var (head, list) = Keys(stateName, grainId);
        var result = (int)await Db.ScriptEvaluateAsync(WriteScript, [head, list], args);
        Interlocked.Add(ref sent, args.Sum(a => (long)a.Length()));
        if (result == -1) throw new InconsistentStateException($"Room {grainId}: written by another activation since this one read it.", etag, grainState.ETag);
        if (result == -2) throw new InconsistentStateException($"Room {grainId}: its stored events are not the {kept} this activation read.", etag, grainState.ETag);
        grainState.ETag = Tag(room.Events.Count, room.Played.Count, newEtag);
        grainState.RecordExists = true;
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        ArgumentNullException.ThrowIfNull(grainState);
        var (_, _, etag) = Untag(grainState.ETag);
        var (head, list) = Keys(stateName, grainId);
        var result = (int)await Db.ScriptEvaluateAsync(ClearScript, [head, list], [etag]);
        if (result == -1) throw new InconsistentStateException($"Room {grainId}: written by another activation since this one read it.", etag, grainState.ETag);
        grainState.ETag = null;
        grainState.RecordExists = false;
    }

    /// <summary>The room without its events and earlier records, which are stored apart.</summary>
    private byte[] Head(RoomState room)
    {
        var (events, played) = (room.Events, room.Played);
        (room.Events, room.Played) = ([], []);
        try
        {
            return serializer.SerializeToArray(room);
        }
        finally
        {
            (room.Events, room.Played) = (events, played);
        }
    }

    /// <summary>
    /// The head at Orleans' provider's key for the room, so that rooms it stored are found; the
    /// events at that key in braces, which a sharded Redis reads as the part to place by: both
    /// land on the same shard, as a script over two keys needs.
    /// </summary>
    internal (RedisKey Head, RedisKey Events) Keys(string stateName, GrainId grainId)
    {
        var head = $"{serviceId}/state/{grainId.Type}/{grainId.Key}/{stateName}";
        return (head, $"{{{head}}}/events");
    }

    private static string Tag(int events, int played, string etag) =>
        string.Create(CultureInfo.InvariantCulture, $"{events}:{played}:{etag}");

    /// <summary>What the activation's ETag says is stored; one this storage did not make (none yet) knows of nothing stored.</summary>
    private static (int Events, int Played, string Etag) Untag(string? tag)
    {
        if (tag is null) return (-1, 0, "");
        var first = tag.IndexOf(':', StringComparison.Ordinal);
        var second = first < 0 ? -1 : tag.IndexOf(':', first + 1);
        if (second < 0
            || !int.TryParse(tag.AsSpan(0, first), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var events)
            || !int.TryParse(tag.AsSpan(first + 1, second - first - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var played))
            return (-1, 0, tag);
        return (events, played, tag[(second + 1)..]);
    }
}
