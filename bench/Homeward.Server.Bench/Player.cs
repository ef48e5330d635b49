using System.Diagnostics;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Online;

namespace Homeward.Server.Bench;

/// <summary>
/// A bench player: follows its room's events through the rules, presses as soon as its seat is
/// to play, and notes when each press was sent so the room can time its broadcast.
/// </summary>
internal sealed class Player : IAsyncDisposable
{
    private static readonly IComputerStrategy strategy = new NormalStrategy();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Lock gate = new();
    private readonly Random random = new(7);
    private BoardSnapshot position;
    private bool started;
    private int seen;

    private readonly TimeSpan think;

    /// <param name="think">How long the player waits before each press, as a person would; zero presses at once.</param>
    public Player(Uri server, TimeSpan think)
    {
        this.think = think;
        Client = new OnlineClient(server);
        Client.EventApplied += e =>
        {
            var now = Stopwatch.GetTimestamp();
            lock (gate)
            {
                if (e.Kind == MoveKind.Roll)
                {
                    var rolled = position.WithDice(e.Value);
                    position = BoardRules.Offered(rolled).Count == 0 ? BoardRules.Pass(rolled) : rolled;
                }
                else position = BoardRules.Apply(position, e.Value).After;
                seen = e.Seq;
            }
            Arrived?.Invoke(e.Seq, now);
            wake.Release();
        };
        Client.RoomChanged += view =>
        {
            lock (gate)
                if (!started && view.Phase == RoomPhase.Playing)
                {
                    position = BoardSnapshot.Start(BoardGeometry.Standard, view.Players);
                    started = true;
                }
            wake.Release();
        };
    }

    public OnlineClient Client { get; }

    /// <summary>An event reached this player: its sequence number and the moment.</summary>
    public event Action<int, long>? Arrived;

    /// <summary>This player sent the press made at <c>seq</c> at the moment given.</summary>
    public event Action<int, long>? Pressed;

    public int Refused { get; private set; }

    public async Task PlayAsync(CancellationToken stop)
    {
        var pressedAt = -1;
        while (!stop.IsCancellationRequested)
        {
            BoardSnapshot s;
            int seen;
            lock (gate)
            {
                s = position;
                seen = this.seen;
            }
            if (started && s.IsOver) return;
            if (started && Colours.Word(s.Turn) == Client.Colour && pressedAt != seen)
            {
                pressedAt = seen;
                if (think > TimeSpan.Zero) await Task.Delay(think, stop);
                Pressed?.Invoke(seen, Stopwatch.GetTimestamp());
                var reply = s.Dice == 0
                    ? await Client.RollAsync(seen, stop)
                    : await Client.ChooseAsync(strategy.Choose(s, BoardRules.Offered(s), random), seen, stop);
                if (!reply.Ok) Refused++;
                continue;
            }
            try
            {
                await wake.WaitAsync(TimeSpan.FromMilliseconds(100), stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}
