using Homeward.Online;
using Homeward.Server.Rooms;

namespace Homeward.Server.Hubs;

public sealed partial class RoomHub
{
    // The player count of the queue this connection joined last, while it may still wait there.
    private const string QueueKey = "homeward.queue";

    /// <summary>
    /// Waits for a match with strangers of 2, 3 or 4 players, under a name as the rooms take it.
    /// A connection waits in one queue at most: joining another leaves the one it was in.
    /// </summary>
    public async Task<QueueReply> QuickMatch(QuickMatchRequest request)
    {
        if (Screen<QueueReply>(request, null, request?.Version) is { } refused) return refused;
        if (request!.Players is < 2 or > 4) return Refused<QueueReply>(Refusal.BadRequest, "A match has 2, 3 or 4 players.");
        if (!PlayerNames.TryClean(request.Name, out var name)) return NameRefused<QueueReply>();
        try
        {
            if (Context.Items[QueueKey] is int before && before != request.Players) await Queue(before).Leave(Context.ConnectionId);
            Context.Items[QueueKey] = request.Players;
            return await Queue(request.Players).Join(Context.ConnectionId, name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogQueueFailed(e, request.Players);
            return Refused<QueueReply>(Refusal.Unavailable, "The queue could not answer; try again.");
        }
    }

    /// <summary>Out of the queue; refused <c>stale</c> when the connection waits in none (its room was made, say).</summary>
    public async Task<QueueReply> LeaveQueue(LeaveQueueRequest request)
    {
        if (Screen<QueueReply>(request, null, request?.Version) is { } refused) return refused;
        if (Context.Items[QueueKey] is not int players)
            return Refused<QueueReply>(Refusal.Stale, "You are not waiting for a match.");
        try
        {
            var reply = await Queue(players).Leave(Context.ConnectionId);
            Context.Items.Remove(QueueKey);
            return reply;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogQueueFailed(e, players);
            return Refused<QueueReply>(Refusal.Unavailable, "The queue could not answer; try again.");
        }
    }

    /// <summary>A closed connection waits no longer.</summary>
    private async Task LeaveQueueOnClose()
    {
        if (Context.Items[QueueKey] is not int players) return;
        try
        {
            await Queue(players).Leave(Context.ConnectionId);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Left in the queue, it would be matched into a room it never takes: its seat goes to the computer after the seat timeout.
            LogQueueFailed(e, players);
        }
    }

    private IQuickMatchGrain Queue(int players) => grains.GetGrain<IQuickMatchGrain>(players);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The queue for {Players} failed to answer")]
    private partial void LogQueueFailed(Exception exception, int players);
}
