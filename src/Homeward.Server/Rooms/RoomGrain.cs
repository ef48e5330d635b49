using System.Diagnostics;
using Homeward.Online;
using Microsoft.Extensions.Options;

namespace Homeward.Server.Rooms;

/// <summary>
/// One room in the silo. What the room decides is its <see cref="RoomMachine"/>'s; the grain keeps
/// its storage, its timer and wake-up reminder and the cluster's membership, and carries out what
/// the machine asks, in order. Not reentrant: each call, and each computer move, runs alone to its end, so the
/// record's order is the order things happened and nothing needs a lock. An event is stored
/// before anyone hears of it; if it cannot be stored it did not happen, and the room reads its
/// state back from storage before it does anything else (the write may have landed after all,
/// or another activation may have written, which the storage's ETag refuses).
/// A room lives on the server of the connection that first called it (its maker's, as a rule),
/// so in a cluster rooms spread as their players do, and the host's calls stay local.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
public sealed partial class RoomGrain : Grain, IRoomGrain, IRemindable, IIncomingGrainCallFilter
{
    // While a match runs, this wakes a room that lost its activation (a restart, a move to
    // another silo), so the computer's turns go on even when no player calls.
    private const string AwakeReminder = "awake";

    private readonly IPersistentState<RoomState> store;
    private readonly IRoomNotifier notifier;
    private readonly ServerOptions options;
    private readonly ServerMetrics metrics;
    private readonly ILogger<RoomGrain> log;
    private readonly TimeProvider time;
    private readonly IClusterMembershipService membership;
    private readonly RoomQuota quota;
    private readonly string here;
    private readonly RoomMachine machine;
    private IGrainTimer? timer;

    // A write failed: what is in memory may not be what storage holds, so read it back first.
    private bool unsure;

    // A push failed: the room shows its view again until one gets through, so that clients
    // learn of events they missed and fetch them by sequence number.
    private bool owed;

    // Servers this activation found in no membership snapshot, and since when.
    private Dictionary<string, DateTimeOffset>? unknownServers;

    // The seats' servers, read once.
    private Dictionary<string, SiloAddress>? servers;

    public RoomGrain(
        [PersistentState("room", ServerOptions.StorageName)] IPersistentState<RoomState> store,
        IRoomNotifier notifier, IOptions<ServerOptions> options, ServerMetrics metrics, ILogger<RoomGrain> log, TimeProvider time,
        IClusterMembershipService membership, ILocalSiloDetails silo, RoomQuota quota)
    {
        ArgumentNullException.ThrowIfNull(silo);
        ArgumentNullException.ThrowIfNull(options);
        this.store = store;
        this.notifier = notifier;
        this.options = options.Value;
        this.metrics = metrics;
        this.log = log;
        this.time = time;
        this.membership = membership;
        this.quota = quota;
        here = silo.SiloAddress.ToParsableString();
        // The room's rules, on the state storage holds: activation restores it once that is read.
        machine = new RoomMachine(this.GetPrimaryKeyString(), store.State, this.options, log, new Random());
    }

    private RoomState S => store.State;

    private string Code => this.GetPrimaryKeyString();

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        machine.Restore(store.State, time.GetUtcNow());
        if (!S.Created) return;
        // Woken elsewhere after a server died, say: the seats held there are gone, which Schedule finds.
        await Schedule();
    }

    /// <summary>
    /// A room in play that loses its activation for any reason but its own asking (another
    /// server died and held its directory entry, or this one shuts down) is woken again at once,
    /// from outside, so that its computer turns and timeouts go on without waiting for the reminder.
    /// </summary>
    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        LogDeactivated(Code, reason.ReasonCode, reason.Description);
        // Unloaded: no longer one of its maker's open rooms.
        quota.Release(Code);
        // Alone, a server that shuts down has nowhere else to wake its rooms.
        var elsewhere = reason.ReasonCode != DeactivationReasonCode.ShuttingDown || !string.IsNullOrWhiteSpace(options.Redis);
        if (S.Phase == RoomPhase.Playing && elsewhere && reason.ReasonCode is not (DeactivationReasonCode.ApplicationRequested or DeactivationReasonCode.ActivationIdle))
        {
            var (room, code, logger) = (GrainFactory.GetGrain<IRoomGrain>(Code), Code, log);
            _ = Task.Run(() => WakeAsync(room, code, logger), CancellationToken.None);
        }
        return Task.CompletedTask;
    }

    public Task Wake() => Task.CompletedTask;

    private static async Task WakeAsync(IRoomGrain room, string code, ILogger logger)
    {
        for (var wait = TimeSpan.FromMilliseconds(100); wait <= TimeSpan.FromSeconds(8); wait *= 2)
        {
            // Off the grain's scheduler (Task.Run), so nothing here waits on the departing activation.
            await Task.Delay(wait);
            try
            {
                await room.Wake();
                return;
            }
            catch (ObjectDisposedException)
            {
                return;   // this server has stopped
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                LogWakeFailed(logger, ex, code);
            }
        }
    }

    /// <summary>Every call waits for a state it can trust: after a failed write, storage's.</summary>
    public async Task Invoke(IIncomingGrainCallContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (unsure) await Reload();
        await context.Invoke();
    }

    public Task<SeatReply?> Create(string connection, string server, string name) =>
        Run(machine.Create(connection, server, name, time.GetUtcNow()));

    public async Task<QuickSeat[]?> CreateQuick(int players, string[] names)
    {
        var step = machine.CreateQuick(players, names, time.GetUtcNow(), time.GetLocalNow());
        await Carry(step.Effects);
        return step.Answer();
    }

    public Task<SeatReply> Claim(string connection, string server, ClaimSeatRequest request) =>
        Run(machine.Claim(connection, server, request, time.GetUtcNow()));

    public Task<SeatReply> Rejoin(string connection, string server, RejoinRequest request) =>
        Run(machine.Rejoin(connection, server, request, time.GetUtcNow()));

    public Task<Reply> Configure(string connection, ConfigureRequest request) => Run(machine.Configure(connection, request));

    public Task<Reply> Start(string connection, SeatRequest request) =>
        Run(machine.Start(connection, request, time.GetUtcNow(), time.GetLocalNow()));

    public Task<Reply> Contribute(string connection, ContributeRequest request) => Run(machine.Contribute(connection, request));

    public Task<Reply> Roll(string connection, PressRequest request) => Run(machine.Roll(connection, request, time.GetUtcNow()));

    public Task<Reply> Choose(string connection, PressRequest request) => Run(machine.Choose(connection, request, time.GetUtcNow()));

    public Task<Reply> Leave(string connection, SeatRequest request) => Run(machine.Leave(connection, request, time.GetUtcNow()));

    public Task<Reply> Resume(string connection, SeatRequest request) => Run(machine.Resume(connection, request));

    public Task<Reply> Say(string connection, SayRequest request) => Run(machine.Say(connection, request, time.GetUtcNow()));

    public Task<EventsReply> EventsSince(string connection, int after) => Run(machine.EventsSince(connection, after, time.GetUtcNow()));

    public Task<RecordReply> Record(string connection, int? match) => Run(machine.Record(connection, match));

    public Task<Reply> PlayAgain(string connection, SeatRequest request) =>
        Run(machine.PlayAgain(connection, request, time.GetUtcNow(), time.GetLocalNow()));

    public Task<WatchReply> Watch(string connection, string server) => Run(machine.Watch(connection, server, time.GetUtcNow()));

    public Task<Reply> Unwatch(string connection) => Run(machine.Unwatch(connection));

    public async Task Disconnected(string connection) => await Carry(machine.Disconnected(connection, time.GetUtcNow()));

    /// <summary>Being woken is all the reminder is for: activation has already arranged the next move.</summary>
    public async Task ReceiveReminder(string reminderName, TickStatus status)
    {
        if (S.Phase != RoomPhase.Playing) await Awake(false);
        else if (timer is null) await Schedule();
    }

    /// <summary>Carries out what the room decided, then answers. An event that could not be stored is taken back and refused.</summary>
    private async Task<T> Run<T>(RoomStep<T> step) where T : Answer?
    {
        var began = Stopwatch.GetTimestamp();
        if (!await Carry(step.Effects, began))
        {
            var undone = machine.Undo();
            await Schedule();
            return Answered((T)(object)undone);
        }
        return Answered(step.Answer());
    }

    private T Answered<T>(T answer) where T : Answer?
    {
        if (answer is { Ok: false } refused)
        {
            metrics.Refused(refused.Error);
            LogRefused(Code, refused.Error);
        }
        return answer;
    }

    /// <summary>Carries out the room's effects in order; false when a write failed and its event is to be taken back, which ends them.</summary>
    private async Task<bool> Carry(IReadOnlyList<RoomEffect> effects, long began = 0)
    {
        foreach (var effect in effects)
        {
            switch (effect)
            {
                case StoreState write:
                    try
                    {
                        await store.WriteStateAsync();
                    }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        // What is in memory may not be what storage holds: the room reads it back first.
                        StoreFailed(ex);
                        if (write.IfFails == StoreFailure.Throw) throw;
                        if (write.IfFails == StoreFailure.Undo) return false;
                    }
                    break;
                case PushEvent push:
                    await Tell(OnlineProtocol.Pushes.Event, push.Event);
                    break;
                case PushWord word:
                    await TellWord(word.Word);
                    break;
                case PushView:
                    await SendView();
                    break;
                case Unhear unhear:
                    await Unhear(unhear.Connection, unhear.Server);
                    break;
                case ReleaseQuota:
                    quota.Release(Code);
                    break;
                case KeepAwake awake:
                    await Awake(awake.On);
                    break;
                case LookAgain:
                    await Schedule();
                    break;
                case Unload:
                    DeactivateOnIdle();
                    break;
                case CountRoom:
                    metrics.RoomCreated();
                    break;
                case CountEvent count:
                    metrics.EventAccepted(count.Kind, count.ByComputer, Stopwatch.GetElapsedTime(began).TotalMilliseconds);
                    break;
                case StartTimer start:
                    SetTimer(start.Due, start.Then);
                    break;
                case StopTimer:
                    SetTimer(null, RoomWake.Check);
                    break;
                default:
                    throw new InvalidOperationException($"A room effect the grain does not carry out: {effect}");
            }
        }
        return true;
    }

    /// <summary>
    /// Sets the room's one timer. While a push is owed, the room looks again soon whatever it
    /// waits for, unless the computer presses first (its press pushes anyway).
    /// </summary>
    private void SetTimer(TimeSpan? due, RoomWake then)
    {
        if (then != RoomWake.Computer && owed && (due is null || due > RetryDelay))
        {
            due = RetryDelay;
            then = RoomWake.Check;
        }
        if (due is not { } wait) return;
        Func<CancellationToken, Task> fire = then switch
        {
            RoomWake.Computer => PlayComputer,
            RoomWake.Nudge => Nudge,
            _ => _ => Schedule(),
        };
        timer = this.RegisterGrainTimer(fire, new GrainTimerCreationOptions(wait, Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    /// <summary>
    /// Arranges the next thing the room does by itself: the computer's press for a seat it plays,
    /// or the moment an absent player's wait runs out. Called after anything that can change it.
    /// </summary>
    private async Task Schedule()
    {
        timer?.Dispose();
        timer = null;
        if (unsure)
        {
            // Nothing is decided on a state storage may not hold; try again shortly.
            timer = this.RegisterGrainTimer(Retry, new GrainTimerCreationOptions(RetryDelay, Timeout.InfiniteTimeSpan) { KeepAlive = true });
            return;
        }
        var now = time.GetUtcNow();
        if (machine.Ends(now))
        {
            await End(now);
            return;
        }
        var dropped = await SweepLostServers(now);
        await Carry(machine.Tick(now, dropped, owed));
    }

    private async Task PlayComputer(CancellationToken cancellationToken)
    {
        if (unsure)
        {
            await Retry(cancellationToken);
            return;
        }
        if (machine.PlayComputer(time.GetUtcNow()) is { } step) await Run(step);
    }

    private async Task Nudge(CancellationToken cancellationToken) => await Carry(machine.Nudge());

    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(500);

    /// <summary>After a failed write: read storage back, then go on from there.</summary>
    private async Task Retry(CancellationToken cancellationToken)
    {
        try
        {
            if (unsure) await Reload();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogReloadFailed(ex, Code);
        }
        await Schedule();
    }

    /// <summary>Reads the room back from storage and works out the rest from it again; throws when storage cannot be read.</summary>
    private async Task Reload()
    {
        var seen = S.Events.Count;
        await store.ReadStateAsync();
        machine.Restore(store.State, time.GetUtcNow());
        unsure = false;
        // The write may have landed after all, with nobody told: show the room so that clients fetch it.
        owed |= S.Events.Count != seen;
        LogReloaded(Code, S.Events.Count);
    }

    private void StoreFailed(Exception ex)
    {
        unsure = true;
        LogStoreFailed(ex, Code);
    }

    /// <summary>
    /// Ends a room whose lifetime is up: its stored state goes (so it answers noSuchRoom from
    /// now on, and storage does not keep every room ever made), its connections leave its group
    /// and the activation unloads. A room whose state could not be cleared tries again.
    /// </summary>
    private async Task End(DateTimeOffset now)
    {
        var phase = S.Phase;
        var connections = machine.Connections();
        try
        {
            await store.ClearStateAsync();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            StoreFailed(ex);
            await Schedule();
            return;
        }
        store.State = new RoomState();
        machine.Restore(store.State, now);
        quota.Release(Code);
        foreach (var (c, server) in connections) await Unhear(c, server);
        LogEnded(Code, phase);
        DeactivateOnIdle();
    }

    /// <summary>
    /// Seats held on a server that is no longer in the cluster (it died, or was declared dead)
    /// never hear their connection close: they are treated as dropped from now. True when any was.
    /// </summary>
    private async Task<bool> SweepLostServers(DateTimeOffset now)
    {
        var any = false;
        var refreshed = false;
        foreach (var server in machine.ServersElsewhere(here).ToArray())
        {
            var status = Status(server);
            if (status == SiloStatus.None && !refreshed)
            {
                // A server this one has not heard of yet (it joined a moment ago, or died before
                // word of it came): read the membership table, which also starts probing it.
                refreshed = true;
                try
                {
                    await membership.Refresh();
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    LogMembershipUnread(ex, Code);
                }
                status = Status(server);
            }
            if (Lost(server, status, now)) any |= machine.ServerLost(server, now);
        }
        return any;
    }

    private SiloStatus Status(string server)
    {
        servers ??= [];
        if (!servers.TryGetValue(server, out var address))
        {
            try
            {
                address = SiloAddress.FromParsableString(server);
            }
            catch (FormatException)
            {
                return SiloStatus.Dead;
            }
            servers[server] = address;
        }
        return membership.CurrentSnapshot.GetSiloStatus(address);
    }

    private bool Lost(string server, SiloStatus status, DateTimeOffset now)
    {
        if (status == SiloStatus.Dead) return true;
        if (status != SiloStatus.None)
        {
            unknownServers?.Remove(server);
            return false;
        }
        // Not in the snapshot at all: one that joined a moment ago, or one long gone and forgotten.
        unknownServers ??= [];
        if (!unknownServers.TryGetValue(server, out var since)) unknownServers[server] = since = now;
        return now - since > UnknownServerGrace;
    }

    private static readonly TimeSpan UnknownServerGrace = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Takes a connection out of the room's group, so it hears nothing more of the room: one whose
    /// seat a rejoin took over (an old tab of the player's, or whoever had the secret), or the
    /// room's own when it closes. One on this server is taken out at once. One on another server
    /// is taken out through the backplane, which waits for that server to say it is done, up to
    /// 30 s when it has died: so the room does not wait for it, and one on a server the cluster has
    /// declared dead is left alone, since its connections are gone with it.
    /// </summary>
    private async Task Unhear(string connection, string? server)
    {
        if (server is not null && server != here)
        {
            if (Status(server) == SiloStatus.Dead) return;
            var (to, code, logger) = (notifier, Code, log);
            _ = Task.Run(() => UnhearAsync(to, connection, code, logger), CancellationToken.None);
            return;
        }
        await UnhearAsync(notifier, connection, Code, log);
    }

    private static async Task UnhearAsync(IRoomNotifier notifier, string connection, string code, ILogger logger)
    {
        try
        {
            await notifier.Unhear(code, connection);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogUnhearFailed(logger, ex, code);
        }
    }

    private Task SendView() => Tell(OnlineProtocol.Pushes.Room, machine.View(time.GetUtcNow()));

    /// <summary>Pushes to the room. What is stored stands even if a push fails: clients that missed it catch up by sequence number.</summary>
    private async Task Tell(string push, object message)
    {
        try
        {
            await notifier.Tell(Code, push, message);
            owed = false;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            owed = true;
            LogPushFailed(ex, Code);
        }
    }

    /// <summary>A word is said once: one lost is lost, and it owes the room no push.</summary>
    private async Task TellWord(WordSaid word)
    {
        try
        {
            await notifier.Tell(Code, OnlineProtocol.Pushes.Word, word);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogPushFailed(ex, Code);
        }
    }

    /// <summary>Keeps a reminder while the match runs; a room that cannot keep one still plays, it only loses the wake-up.</summary>
    private async Task Awake(bool on)
    {
        try
        {
            if (on) await this.RegisterOrUpdateReminder(AwakeReminder, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
            else if (await this.GetReminder(AwakeReminder) is { } awake) await this.UnregisterReminder(awake);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogReminderFailed(ex, Code);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: closed ({Phase}), its time was up")]
    private partial void LogEnded(string code, RoomPhase phase);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Code}: refused, {Reason}")]
    private partial void LogRefused(string code, Refusal reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Code}: a push failed; its players catch up by sequence number")]
    private partial void LogPushFailed(Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Code}: a connection whose seat was taken over could not be taken out of its group")]
    private static partial void LogUnhearFailed(ILogger logger, Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Code}: its wake-up reminder could not be kept")]
    private partial void LogReminderFailed(Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Error, Message = "Room {Code}: a change could not be stored and was undone")]
    private partial void LogStoreFailed(Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: read back from storage after a failed write, {Events} events")]
    private partial void LogReloaded(string code, int events);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Code}: storage could not be read back yet")]
    private partial void LogReloadFailed(Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Code}: could not be woken yet")]
    private static partial void LogWakeFailed(ILogger logger, Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Code}: deactivated, {Reason} ({Description})")]
    private partial void LogDeactivated(string code, DeactivationReasonCode reason, string description);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Code}: the cluster's membership could not be read")]
    private partial void LogMembershipUnread(Exception exception, string code);

}
