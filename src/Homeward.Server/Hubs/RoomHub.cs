using System.Net;
using Homeward.Online;
using Homeward.Server.Rooms;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Homeward.Server.Hubs;

/// <summary>
/// The hub players connect to. It only checks who calls and the message's shape, then hands the
/// call to the room's grain with the caller's connection id, which comes from SignalR and never
/// from the message. Every method answers; a refusal changes nothing and says why.
/// </summary>
public sealed partial class RoomHub(
    IGrainFactory grains, ILocalSiloDetails silo, IOptions<ServerOptions> options, ServerMetrics metrics, RoomQuota quota, FloodLog flood, ILogger<RoomHub> log) : Hub
{
    private const string RoomsKey = "homeward.rooms";
    private const string BudgetKey = "homeward.budget";

    /// <summary>The SignalR group of a room's connections.</summary>
    public static string Group(string code) => "room:" + code;

    public override Task OnConnectedAsync()
    {
        metrics.Connected();
        Context.Items[RoomsKey] = new HashSet<string>();
        Context.Items[BudgetKey] = new CallBudget(options.Value.CallBurst, options.Value.CallsPerSecond);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        metrics.Disconnected();
        await LeaveQueueOnClose();
        foreach (var code in Rooms())
        {
            try
            {
                await Room(code).Disconnected(Context.ConnectionId);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The room could not hear it now (its server just died and the cluster has not
                // moved it yet, say); left there, the seat would look held by this connection for
                // good. Tell it again a little later, without holding the connection's end up.
                LogRoomFailed(e, code);
                _ = TellLaterAsync(grains, code, Context.ConnectionId, log);
            }
        }
        // One closed for its offences has had its line.
        if (exception is not null && !OffenceFilter.WasClosed(Context)) LogDropped(Context.ConnectionId, exception.GetType().Name);
    }

    private static async Task TellLaterAsync(IGrainFactory grains, string code, string connection, ILogger log)
    {
        for (var wait = TimeSpan.FromSeconds(1); wait <= TimeSpan.FromSeconds(16); wait *= 2)
        {
            await Task.Delay(wait).ConfigureAwait(false);
            try
            {
                await grains.GetGrain<IRoomGrain>(code).Disconnected(connection).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                LogStillUnheard(log, e, code);
            }
        }
    }

    public async Task<SeatReply> CreateRoom(CreateRoomRequest request)
    {
        if (Screen<SeatReply>(request, null, request?.Version) is { } refused) return refused;
        if (!PlayerNames.TryClean(request!.Name, out var name)) return NameRefused<SeatReply>();
        var maker = Address();
        // A clash of codes is rare (31^6 of them); a new one is drawn until one is free.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var code = RoomCodes.New();
            switch (quota.TryTake(code, maker))
            {
                case RoomQuota.Take.InUse:
                    continue;
                case RoomQuota.Take.TooMany:
                    flood.RoomRefused();
                    return Refused<SeatReply>(Refusal.TooManyRooms, "Too many rooms are open already; end one, or try again later.");
            }
            SeatReply? reply;
            try
            {
                reply = await Room(code).Create(Context.ConnectionId, Server, name);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                quota.Release(code);
                LogRoomFailed(e, code);
                return Refused<SeatReply>(Refusal.Unavailable, "The room could not be made; try again.");
            }
            if (reply is null)
            {
                // Taken by a room open on another server.
                quota.Release(code);
                continue;
            }
            await JoinGroup(code);
            return reply;
        }
        return Refused<SeatReply>(Refusal.Unavailable, "No room code was free; try again.");
    }

    public async Task<SeatReply> ClaimSeat(ClaimSeatRequest request)
    {
        if (Screen<SeatReply>(request, request?.Code, request?.Version) is { } refused) return refused;
        if (!PlayerNames.TryClean(request!.Name, out var name)) return NameRefused<SeatReply>();
        var code = OnlineProtocol.NormalizeCode(request.Code);
        var was = Rooms().Contains(code);
        await JoinGroup(code);
        var reply = await Guard(code, () => Room(code).Claim(Context.ConnectionId, Server, request with { Code = code, Name = name }));
        if (!reply.Ok && !was) await LeaveGroup(code);
        return reply;
    }

    public async Task<SeatReply> Rejoin(RejoinRequest request)
    {
        if (Screen<SeatReply>(request, request?.Code, request?.Version) is { } refused) return refused;
        if (request!.Secret is null || request.Secret.Length > SeatSecrets.MaxLength) return Refused<SeatReply>(Refusal.WrongSecret, "That is not this seat's secret.");
        var code = OnlineProtocol.NormalizeCode(request.Code);
        var was = Rooms().Contains(code);
        // In the group before the room answers, so no event falls between its answer and the pushes.
        await JoinGroup(code);
        var reply = await Guard(code, () => Room(code).Rejoin(Context.ConnectionId, Server, request with { Code = code }));
        if (!reply.Ok && !was) await LeaveGroup(code);
        return reply;
    }

    public Task<Reply> Configure(ConfigureRequest request) =>
        Check<Reply>(request, request?.Code) ?? Guard(request!.Code, () => Room(request.Code).Configure(Context.ConnectionId, request with { Code = Norm(request.Code) }));

    public Task<Reply> Start(SeatRequest request) =>
        Check<Reply>(request, request?.Code) ?? Guard(request!.Code, () => Room(request.Code).Start(Context.ConnectionId, request with { Code = Norm(request.Code) }));

    public Task<Reply> Contribute(ContributeRequest request) =>
        Check<Reply>(request, request?.Code) ?? Guard(request!.Code, () => Room(request.Code).Contribute(Context.ConnectionId, request with { Code = Norm(request.Code) }));

    public Task<Reply> Roll(PressRequest request) =>
        Check<Reply>(request, request?.Code) ?? Guard(request!.Code, () => Room(request.Code).Roll(Context.ConnectionId, request), PressTimedOut);

    public Task<Reply> Choose(PressRequest request) =>
        Check<Reply>(request, request?.Code) ?? Guard(request!.Code, () => Room(request.Code).Choose(Context.ConnectionId, request), PressTimedOut);

    // A press is answered by (seat, at): sent again, one that was stored gets its first answer and one that was not is taken then.
    private const string PressTimedOut = "The room did not answer in time; the press may have been kept: send the same press again, it counts once.";

    public Task<Reply> PlayAgain(SeatRequest request) =>
        Check<Reply>(request, request?.Code) ?? Guard(request!.Code, () => Room(request.Code).PlayAgain(Context.ConnectionId, request with { Code = Norm(request.Code) }));

    public Task<Reply> Resume(SeatRequest request) =>
        Check<Reply>(request, request?.Code) ?? Guard(request!.Code, () => Room(request.Code).Resume(Context.ConnectionId, request with { Code = Norm(request.Code) }));

    public async Task<Reply> Leave(SeatRequest request)
    {
        if (Screen<Reply>(request, request?.Code, OnlineProtocol.Version) is { } refused) return refused;
        var code = Norm(request!.Code);
        var reply = await Guard(code, () => Room(code).Leave(Context.ConnectionId, request));
        if (reply.Ok) await LeaveGroup(code);
        return reply;
    }

    public Task<EventsReply> EventsSince(CatchUpRequest request) =>
        Check<EventsReply>(request, request?.Code) ?? Guard(request!.Code, () => Room(request.Code).EventsSince(Context.ConnectionId, request.After));

    public Task<RecordReply> Record(RoomRequest request) =>
        Check<RecordReply>(request, request?.Code) ?? Guard(request!.Code, () => Room(request.Code).Record(Context.ConnectionId, request.Match));

    /// <summary>Watches a room without a seat; in the room's group before it answers, so no event falls between its answer and the pushes.</summary>
    public async Task<WatchReply> Watch(WatchRequest request)
    {
        if (Screen<WatchReply>(request, request?.Code, request?.Version) is { } refused) return refused;
        var code = Norm(request!.Code);
        var was = Rooms().Contains(code);
        await JoinGroup(code);
        var reply = await Guard(code, () => Room(code).Watch(Context.ConnectionId, Server));
        if (!reply.Ok && !was) await LeaveGroup(code);
        return reply;
    }

    public async Task<Reply> Unwatch(RoomRequest request)
    {
        if (Screen<Reply>(request, request?.Code, OnlineProtocol.Version) is { } refused) return refused;
        var code = Norm(request!.Code);
        var reply = await Guard(code, () => Room(code).Unwatch(Context.ConnectionId));
        if (reply.Ok) await LeaveGroup(code);
        return reply;
    }

    /// <summary>
    /// A call SignalR could not bind (see <see cref="ScreenedProtocol"/>). One whose arguments do not
    /// fit a method of this hub (another shape, too many or too few) gets that method's reply,
    /// refused <c>badRequest</c> as a call without a message is, so a client meets one kind of
    /// refusal; one naming no method has no reply to give and is an error.
    /// </summary>
    public object Malformed(string target)
    {
        if (!replies.TryGetValue(target ?? "", out var type)) throw new HubException($"'{PlayerNames.Clean(target ?? "")}' is no method of this hub.");
        var answer = (Answer)Activator.CreateInstance(type)!;
        if (Context.Items[BudgetKey] is CallBudget budget && !budget.TryTake())
            return Refused(answer, Refusal.RateLimited, "Too many presses at once; wait a moment.");
        return Refused(answer, Refusal.BadRequest, "The message does not fit the method: it takes one object, as the protocol describes.");
    }

    /// <summary>Each hub method's reply type, by name in any case, as SignalR matches names.</summary>
    private static readonly Dictionary<string, Type> replies = typeof(RoomHub).GetMethods()
        .Where(m => m.DeclaringType == typeof(RoomHub) && m.ReturnType.IsGenericType && m.ReturnType.GetGenericTypeDefinition() == typeof(Task<>)
            && m.ReturnType.GetGenericArguments()[0].IsSubclassOf(typeof(Answer)))
        .ToDictionary(m => m.Name, m => m.ReturnType.GetGenericArguments()[0], StringComparer.OrdinalIgnoreCase);

    /// <summary>The refusal a call earns before any room hears of it (too many calls, no message, a code or version that cannot be), or null.</summary>
    private Task<T>? Check<T>(object? request, string? code) where T : Answer, new() =>
        Screen<T>(request, code, OnlineProtocol.Version) is { } refused ? Task.FromResult(refused) : null;

    private T? Screen<T>(object? request, string? code, int? version) where T : Answer, new()
    {
        if (Context.Items[BudgetKey] is CallBudget budget && !budget.TryTake())
            return Refused<T>(Refusal.RateLimited, "Too many presses at once; wait a moment.");
        if (request is null) return Refused<T>(Refusal.BadRequest, "The call carried no message.");
        if (version is null)
            return Refused<T>(Refusal.UnsupportedVersion, $"The message names no version; this server speaks version {OnlineProtocol.Version} of the protocol.");
        if (version != OnlineProtocol.Version)
            return Refused<T>(Refusal.UnsupportedVersion, $"This server speaks version {OnlineProtocol.Version} of the protocol, not {version}.");
        if (code is not null && !OnlineProtocol.IsCode(code)) return Refused<T>(Refusal.NoSuchRoom, "There is no room with that code.");
        if (code is null && request is not (CreateRoomRequest or QuickMatchRequest or LeaveQueueRequest)) return Refused<T>(Refusal.BadRequest, "The message names no room.");
        return null;
    }

    private T NameRefused<T>() where T : Answer, new() =>
        Refused<T>(Refusal.BadRequest, $"That name is too long to show: keep it to {OnlineProtocol.MaxNameLength} characters, without stacks of marks on them.");

    private T Refused<T>(Refusal why, string message) where T : Answer, new() => Refused(new T(), why, message);

    private T Refused<T>(T answer, Refusal why, string message) where T : Answer
    {
        metrics.Refused(why);
        LogRefused(Context.ConnectionId, why);
        answer.Error = why;
        answer.Message = message;
        return answer;
    }

    /// <summary>The room's answer, or a refusal the player can read when the room could not answer at all (its storage failed, it timed out).</summary>
    private async Task<T> Guard<T>(string code, Func<Task<T>> call, string timedOut = "The room did not answer in time; what you asked may have been done, so look again before asking again.")
        where T : Answer, new()
    {
        try
        {
            return await call();
        }
        catch (TimeoutException e)
        {
            // The call may have reached the room and been done there: the caller must look before asking again.
            LogRoomFailed(e, Norm(code));
            return Refused<T>(Refusal.Unavailable, timedOut);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogRoomFailed(e, Norm(code));
            return Refused<T>(Refusal.Unavailable, "The room could not answer; try again.");
        }
    }

    /// <summary>This server, as the rooms record it for the seats its connections hold.</summary>
    private string Server => silo.SiloAddress.ToParsableString();

    /// <summary>The caller's remote address, as the room caps count it (an IPv4 client on a dual-stack socket as IPv4).</summary>
    private IPAddress? Address() =>
        Context.Features.Get<IHttpConnectionFeature>()?.RemoteIpAddress is { } address ? (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address) : null;

    private IRoomGrain Room(string code) => grains.GetGrain<IRoomGrain>(Norm(code));

    private static string Norm(string code) => OnlineProtocol.NormalizeCode(code);

    private HashSet<string> Rooms() => Context.Items[RoomsKey] as HashSet<string> ?? [];

    private async Task JoinGroup(string code)
    {
        Rooms().Add(code);
        await Groups.AddToGroupAsync(Context.ConnectionId, Group(code));
    }

    private async Task LeaveGroup(string code)
    {
        Rooms().Remove(code);
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, Group(code));
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {Connection}: refused, {Reason}")]
    private partial void LogRefused(string connection, Refusal reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Code} failed to answer")]
    private partial void LogRoomFailed(Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Code} still did not hear that a connection closed")]
    private static partial void LogStillUnheard(ILogger logger, Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {Connection} dropped ({Reason})")]
    private partial void LogDropped(string connection, string reason);
}
