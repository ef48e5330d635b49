using Homeward.Online;
using Microsoft.Extensions.Options;

namespace Homeward.Server.Rooms;

/// <summary>
/// One queue, in memory: a place in it lasts as long as its connection does, so nothing is
/// stored, and a queue that lost its activation starts empty (its people join again). Not
/// reentrant: a room is made and its people taken out of the queue in one call, so nobody is
/// matched twice.
/// </summary>
public sealed partial class QuickMatchGrain(
    IOptions<ServerOptions> options, IQueueNotifier notifier, RoomQuota quota, TimeProvider time, ILogger<QuickMatchGrain> log) : Grain, IQuickMatchGrain
{
    // Making a room failed (the server has as many as it may, or storage did not answer): the queue tries again after this.
    private static readonly TimeSpan retryDelay = TimeSpan.FromSeconds(1);

    private readonly List<Waiter> waiting = [];
    private IGrainTimer? timer;

    private sealed record Waiter(string Connection, string Name, DateTimeOffset Since);

    private int Players => (int)this.GetPrimaryKeyLong();

    public async Task<QueueReply> Join(string connection, string name)
    {
        if (Players is < 2 or > 4) return new QueueReply { Error = Refusal.BadRequest, Message = "A match has 2, 3 or 4 players." };
        var at = waiting.FindIndex(w => w.Connection == connection);
        if (at >= 0) waiting[at] = waiting[at] with { Name = name };
        else waiting.Add(new Waiter(connection, name, time.GetUtcNow()));
        var reply = new QueueReply { Players = Players, Waiting = waiting.Count, Wait = (int)Math.Ceiling(options.Value.QuickMatchWait.TotalSeconds) };
        await Match();
        return reply;
    }

    public Task<QueueReply> Leave(string connection)
    {
        var left = waiting.RemoveAll(w => w.Connection == connection) > 0;
        if (waiting.Count == 0) SetTimer(null);
        return Task.FromResult(left
            ? new QueueReply { Players = Players, Waiting = waiting.Count }
            : new QueueReply { Players = Players, Waiting = waiting.Count, Error = Refusal.Stale, Message = "You are not waiting for a match: your room was made already, or you left." });
    }

    /// <summary>Makes every room there are people for, full ones first, then one for those who waited long enough; then waits for the next.</summary>
    private async Task Match()
    {
        var wait = options.Value.QuickMatchWait;
        var failed = false;
        while (!failed && waiting.Count >= Players) failed = !await MakeRoom(Players);
        if (!failed && waiting.Count > 0 && waiting[0].Since + wait <= time.GetUtcNow()) failed = !await MakeRoom(waiting.Count);
        if (waiting.Count == 0) SetTimer(null);
        else if (failed) SetTimer(retryDelay);
        else
        {
            var due = waiting[0].Since + wait - time.GetUtcNow();
            SetTimer(due > TimeSpan.Zero ? due : TimeSpan.Zero);
        }
    }

    /// <summary>A started room for the first <paramref name="count"/> people waiting, each told their seat; false when none could be made, and they wait on.</summary>
    private async Task<bool> MakeRoom(int count)
    {
        var people = waiting.Take(count).ToArray();
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var code = RoomCodes.New();
            // Counted as a room of this server's, made by nobody's address: strangers' rooms are the server's own.
            switch (quota.TryTake(code, null))
            {
                case RoomQuota.Take.InUse:
                    continue;
                case RoomQuota.Take.TooMany:
                    LogNoRoom(Players);
                    return false;
            }
            QuickSeat[]? seats;
            try
            {
                seats = await GrainFactory.GetGrain<IRoomGrain>(code).CreateQuick(Players, [.. people.Select(p => p.Name)]);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                quota.Release(code);
                LogRoomFailed(e, code);
                return false;
            }
            if (seats is null)
            {
                // Taken by a room open on another server.
                quota.Release(code);
                continue;
            }
            waiting.RemoveRange(0, count);
            LogMatched(code, Players, count);
            for (var i = 0; i < people.Length; i++)
            {
                var matched = new QuickMatched { Code = code, Colour = seats[i].Colour, Secret = seats[i].Secret, Players = Players };
                try
                {
                    await notifier.TellOne(people[i].Connection, OnlineProtocol.Pushes.Matched, matched);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Not told, the seat is the computer's once its wait is up, as a seat whose person never came.
                    LogUntold(e, code);
                }
            }
            return true;
        }
        return false;
    }

    private void SetTimer(TimeSpan? due)
    {
        timer?.Dispose();
        timer = due is { } wait ? this.RegisterGrainTimer(_ => Match(), new GrainTimerCreationOptions(wait, Timeout.InfiniteTimeSpan) { KeepAlive = true }) : null;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Quick match for {Players}: room {Code} made for {People}")]
    private partial void LogMatched(string code, int players, int people);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Quick match for {Players}: the server has as many rooms open as it may")]
    private partial void LogNoRoom(int players);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Quick match: room {Code} could not be made")]
    private partial void LogRoomFailed(Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Quick match: a seat in room {Code} could not be told to its person")]
    private partial void LogUntold(Exception exception, string code);
}
