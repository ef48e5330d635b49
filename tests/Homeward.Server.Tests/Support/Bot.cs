using System.Collections.Concurrent;
using System.Diagnostics;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Online;
using Homeward.Records;

namespace Homeward.Server.Tests.Support;

/// <summary>
/// A player that speaks the protocol as a game would: it follows the room's events through the
/// rules model, and when its seat is to play it rolls or chooses with a strategy, at the point
/// of the match it has seen.
/// </summary>
public sealed class Bot : IAsyncDisposable
{
    private readonly IComputerStrategy strategy;
    private readonly Random random;
    private readonly SemaphoreSlim wake = new(0);
    private readonly Lock pressGate = new();
    private bool paused, pressing;

    /// <param name="configure">More settings for its connection, such as WebSockets without negotiation behind a balancer.</param>
    public Bot(Uri server, IComputerStrategy? strategy = null, int seed = 1, Action<Microsoft.AspNetCore.SignalR.Client.IHubConnectionBuilder>? configure = null)
    {
        this.strategy = strategy ?? new NormalStrategy();
        random = new Random(seed);
        Client = new OnlineClient(server, configure);
        Client.EventApplied += _ => wake.Release();
        Client.PressRetrying += _ => Volatile.Write(ref retrying, true);
        Client.RoomChanged += view =>
        {
            Views.Enqueue(view);
            wake.Release();
        };
    }

    public OnlineClient Client { get; }

    /// <summary>Every room view this bot was shown, in order.</summary>
    public ConcurrentQueue<RoomView> Views { get; } = new();

    /// <summary>Refusals of its own presses (a stale one after the computer played for it is to be expected).</summary>
    public ConcurrentQueue<Reply> Refusals { get; } = new();

    /// <summary>Presses the server took.</summary>
    public int Accepted => accepted;

    private int accepted;

    /// <summary>The final answers of presses the client had to send again after an <see cref="Refusal.Unavailable"/>.</summary>
    public ConcurrentQueue<Reply> Retried { get; } = new();

    private bool retrying;

    /// <summary>While paused the bot presses nothing (it stays connected).</summary>
    public bool Paused
    {
        get
        {
            lock (pressGate) return paused;
        }
        set
        {
            lock (pressGate) paused = value;
            wake.Release();
        }
    }

    /// <summary>Pauses, and returns once no press of this bot is on its way.</summary>
    public async Task PauseAsync()
    {
        Paused = true;
        await TestRooms.Until(() =>
        {
            lock (pressGate) return !pressing;
        }, TimeSpan.FromSeconds(5), "the bot's last press was answered");
    }

    /// <summary>Calls that failed because the connection was down.</summary>
    public ConcurrentQueue<Exception> Failures { get; } = new();

    public Task ConnectAsync() => Client.ConnectAsync();

    /// <summary>The match as this bot saw it, as a record.</summary>
    public MatchRecord Record()
    {
        var room = Client.Room ?? throw new InvalidOperationException("No room.");
        return new MatchRecord
        {
            GameVersion = room.GameVersion,
            Players = room.Players,
            Seats = [.. room.Seats.Select(s => Seats.Parse(s.Plays) ?? Seat.Person)],
            Started = room.Started ?? default,
            Commitment = room.Commitment,
            DiceSeed = room.Seed,
            Contributions = room.Commitment is null ? default : [.. room.Contributions],
            // The people's names, as the room's own record and a game's keeper name them.
            Names = room.Seats.Any(s => s.Plays == "person" && s.Name.Length > 0) ? [.. room.Seats.Select(s => s.Plays == "person" ? s.Name : "")] : default,
            Events = [.. Client.Events.Select(e => e.Kind == MoveKind.Roll ? MatchEvent.Roll(Colours.Parse(e.By)!.Value, e.Value) : MatchEvent.Choose(Colours.Parse(e.By)!.Value, e.Value))],
        };
    }

    /// <summary>The position after the events seen, checked against the rules as it goes.</summary>
    public BoardSnapshot Position() => Position(Client.Events);

    private BoardSnapshot Position(IReadOnlyList<RoomEvent> events)
    {
        var room = Client.Room ?? throw new InvalidOperationException("No room.");
        var s = BoardSnapshot.Start(BoardGeometry.Standard, room.Players);
        foreach (var e in events)
        {
            Assert.Equal(Colours.Word(s.Turn), e.By);
            if (e.Kind == MoveKind.Roll)
            {
                Assert.Equal(0, s.Dice);
                s = s.WithDice(e.Value);
                if (BoardRules.Offered(s).Count == 0) s = BoardRules.Pass(s);
            }
            else s = BoardRules.Apply(s, e.Value).After;
        }
        return s;
    }

    /// <summary>Plays until the match is over.</summary>
    public async Task PlayAsync(CancellationToken cancellationToken)
    {
        var pressedAt = -1;
        Stopwatch? overSeen = null;
        while (true)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var room = Client.Room;
            if (room is { Phase: not RoomPhase.Lobby } && Client.State == Microsoft.AspNetCore.SignalR.Client.HubConnectionState.Connected)
            {
                // One copy of the events for both, so the press is made for the position it was chosen in.
                var events = Client.Events;
                var seen = events.Count;
                var s = Position(events);
                // Over by the events; the room's view of its end (its dice seed with it) comes a moment
                // later, and the record this bot keeps needs it. A few seconds at most, should it be lost.
                if (s.IsOver)
                {
                    overSeen ??= Stopwatch.StartNew();
                    if (room.Phase == RoomPhase.Over || overSeen.Elapsed > TimeSpan.FromSeconds(5)) return;
                }
                else if (Colours.Word(s.Turn) == Client.Colour && pressedAt != seen && room.Phase == RoomPhase.Playing && StartPress())
                {
                    pressedAt = seen;
                    Volatile.Write(ref retrying, false);
                    try
                    {
                        var reply = s.Dice == 0
                            ? await Client.RollAsync(seen, cancellationToken)
                            : await Client.ChooseAsync(strategy.Choose(s, BoardRules.Offered(s), random), seen, cancellationToken);
                        if (Volatile.Read(ref retrying)) Retried.Enqueue(reply);
                        if (reply.Ok) Interlocked.Increment(ref accepted);
                        else
                        {
                            Refusals.Enqueue(reply);
                            if (reply.Error is Refusal.RateLimited or Refusal.Unavailable)
                            {
                                // As a game would: try the same press again in a moment.
                                pressedAt = -1;
                                await Task.Delay(50, cancellationToken);
                            }
                        }
                    }
                    catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
                    {
                        // The connection went while the press was on its way; as a game would, try again once it is back.
                        Failures.Enqueue(e);
                        pressedAt = -1;
                    }
                    finally
                    {
                        lock (pressGate) pressing = false;
                    }
                    continue;
                }
            }
            await wake.WaitAsync(TimeSpan.FromMilliseconds(100), cancellationToken);
        }
    }

    private bool StartPress()
    {
        lock (pressGate)
        {
            if (paused) return false;
            pressing = true;
            return true;
        }
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}
