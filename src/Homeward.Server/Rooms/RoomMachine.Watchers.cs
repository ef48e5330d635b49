using Homeward.Online;

namespace Homeward.Server.Rooms;

// Watchers: connections that hear a room without a seat. They get what everyone in the room
// gets (its events and views, which carry no seat's secret and no dice seed before the end) and
// nothing a seat alone gets; a press of theirs names no seat they hold and is refused as any
// stranger's. They are counted in the view and capped by MaxWatchers.
public sealed partial class RoomMachine
{
    // Rooms stored before there were watchers read with none.
    private Dictionary<string, string> Watchers => S.Watchers ??= [];

    /// <summary>Whether the connection watches this room.</summary>
    public bool Watching(string connection) => Watchers.ContainsKey(connection);

    /// <summary>
    /// Lets the connection watch the room, in any phase: the answer carries the room and its events
    /// so far. Watching again from the same connection counts once; a seat's own connection hears
    /// the room already and is not a watcher.
    /// </summary>
    public RoomStep<WatchReply> Watch(string connection, string server, DateTimeOffset now)
    {
        if (!S.Created) return Gone<WatchReply>();
        if (Holding(connection) is { } held) return Refuse<WatchReply>(Refusal.SeatTaken, $"You hold {OnlineProtocol.Colours[held]} in this room.");
        IReadOnlyList<RoomEffect> effects = none;
        if (!Watchers.ContainsKey(connection))
        {
            if (Watchers.Count >= options.MaxWatchers) return Refuse<WatchReply>(Refusal.RoomFull, "This room has as many watchers as it takes.");
            Watchers[connection] = server;
            LogWatched(code, Watchers.Count);
            effects = WatchersChanged();
        }
        return new(() => new WatchReply { Code = code, Room = View(now), Events = EventsAfter(0) }, effects);
    }

    /// <summary>The connection stops watching the room.</summary>
    public RoomStep<Reply> Unwatch(string connection)
    {
        if (!S.Created) return Gone<Reply>();
        if (!Watchers.Remove(connection)) return Refuse<Reply>(Refusal.BadRequest, "You are not watching this room.");
        return Answered(new Reply { Seq = S.Events.Count }, WatchersChanged());
    }

    /// <summary>A closed connection, or one on a server that left the cluster, watches no more; true when it did.</summary>
    private bool DropWatcher(string connection) => Watchers.Remove(connection);

    /// <summary>The watchers on <paramref name="server"/>, a server no longer in the cluster, watch no more; true when any did.</summary>
    private bool DropWatchersOn(string server)
    {
        var gone = Watchers.Where(w => w.Value == server).Select(w => w.Key).ToArray();
        foreach (var c in gone) Watchers.Remove(c);
        return gone.Length > 0;
    }

    // The count shows in the view. Only who watches changed: a write that fails loses nothing the match needs.
    private RoomEffect[] WatchersChanged()
    {
        S.Revision++;
        return [new StoreState(StoreFailure.GoOn), PushView.Now];
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Code}: watched by {Watchers}")]
    private partial void LogWatched(string code, int watchers);
}
