using System.Diagnostics;
using Homeward.Online;

namespace Homeward.Load;

/// <summary>
/// One match of one room: its four players, and the timing of its press in flight. Only the
/// seat in turn presses, so a room has at most one press to time at once.
/// </summary>
internal sealed class RoomRun
{
    private readonly Lock gate = new();
    private readonly Measure measure;
    private int pending = -1;
    private long pressedAt;
    private int presser;
    private int arrivals;

    public RoomRun(Measure measure, Player[] players)
    {
        this.measure = measure;
        Players = players;
        for (var i = 0; i < players.Length; i++)
        {
            var seat = i;
            players[i].Pressed += (at, when) => Pressed(seat, at, when);
            players[i].Arrived += (seq, when) => Arrived(seat, seq, when);
        }
    }

    public Player[] Players { get; }

    /// <summary>The connections watching the room; an event has reached all once the players and these have it.</summary>
    public List<OnlineClient> Watchers { get; } = [];

    /// <summary>Watches with <paramref name="watcher"/>: its events count towards the arrival at all.</summary>
    public void Watch(OnlineClient watcher)
    {
        lock (gate) Watchers.Add(watcher);
        watcher.EventApplied += e => Arrived(-1, e.Seq, Stopwatch.GetTimestamp());
    }

    public string Code { get; set; } = "";

    /// <summary>When a press made after the last kill was first seen by all four players; 0 until then.</summary>
    public long RecoveredAt { get; private set; }

    private void Pressed(int seat, int at, long when)
    {
        lock (gate)
        {
            pending = at + 1;
            pressedAt = when;
            presser = seat;
            arrivals = 0;
        }
    }

    private void Arrived(int seat, int seq, long when)
    {
        long sent;
        bool first, all;
        lock (gate)
        {
            if (seq != pending) return;
            sent = pressedAt;
            first = seat == presser;
            all = ++arrivals == Players.Length + Watchers.Count;
            if (all)
            {
                pending = -1;
                var kill = measure.KilledAt;
                if (kill != 0 && RecoveredAt == 0 && sent > kill) RecoveredAt = when;
            }
        }
        if (first) measure.ToPresser(Stopwatch.GetElapsedTime(sent, when));
        if (all) measure.ToAll(Stopwatch.GetElapsedTime(sent, when));
    }
}
