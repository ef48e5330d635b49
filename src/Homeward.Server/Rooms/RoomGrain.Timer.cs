using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Online;

namespace Homeward.Server.Rooms;

/// <summary>
/// The clocks that keep a room from waiting on anyone for good: the turn time of a connected
/// person's press, and the room's own lifetime (a lobby nobody is in or nobody starts, a
/// finished room nobody reads any more).
/// </summary>
public sealed partial class RoomGrain
{
    /// <summary>Turns in a row a person may let run out before their seat is handed to the computer.</summary>
    internal const int HandOverAfter = 3;

    private TimeSpan TurnTime => S.TurnSeconds > 0 ? TimeSpan.FromSeconds(S.TurnSeconds) : options.TurnTime;

    /// <summary>The seat in turn is a connected person's, who must press within the turn time.</summary>
    private bool Timed(int seat)
    {
        var s = S.Seats[seat];
        return S.Phase == RoomPhase.Playing && seat == (int)position.Turn && Colours.InPlay((Colour)seat, S.Players)
            && s.Kind == Seat.Person && !s.Left && s.Connection is not null && s.Missed < HandOverAfter && !s.TimedOut;
    }

    /// <summary>When the press due now runs out, while a connected person's seat is in turn.</summary>
    private DateTimeOffset? TurnEnds() =>
        Timed((int)position.Turn) && S.Moved is { } moved ? moved + TurnTime : null;

    private TimeSpan? TurnLeft(DateTimeOffset now) => TurnEnds() is { } ends ? ends - now : null;

    /// <summary>The computer presses for the seat now: it plays the seat, or the seat's person let this turn run out.</summary>
    private bool PlaysNow(int seat, DateTimeOffset now) => ByComputer(seat, now) || S.Phase == RoomPhase.Playing && S.Seats[seat].TimedOut;

    /// <summary>
    /// The seat in turn's person did not press in time: the computer plays the rest of this turn
    /// for them, and at the third such turn in a row it keeps the seat until they press again.
    /// True when it ran out (the seats changed).
    /// </summary>
    private bool TurnRanOut(DateTimeOffset now)
    {
        if (TurnLeft(now) is not { } left || left > TimeSpan.Zero) return false;
        var turn = (int)position.Turn;
        var s = S.Seats[turn];
        s.TimedOut = true;
        s.Missed++;
        LogTurnRanOut(Code, OnlineProtocol.Colours[turn], s.Missed);
        return true;
    }

    /// <summary>What an event changes of the clocks: a new press is due from now, and a person's own press shows they are there.</summary>
    private void Moved(in BoardSnapshot before, StoredEvent e)
    {
        S.Moved = time.GetUtcNow();
        if (e.Pressed)
        {
            S.Seats[e.By].Missed = 0;
            S.Seats[e.By].TimedOut = false;
        }
        // The stand-in plays a turn to its end (extra rolls too), and no further.
        if (position.Turn != before.Turn || position.IsOver)
            foreach (var s in S.Seats) s.TimedOut = false;
    }

    public async Task<Reply> Resume(string connection, SeatRequest request)
    {
        if (!S.Created) return Gone<Reply>();
        if (Holder(connection, request.Colour, request.Secret, out var seat) is { } refused) return refused;
        if (S.Phase != RoomPhase.Playing)
            return Refuse<Reply>(Refusal.NotPlaying, S.Phase == RoomPhase.Lobby ? "The match has not started." : "The match is over.");
        var s = S.Seats[seat];
        if (s.Missed > 0)
        {
            // The turn the stand-in is playing now stays its own; the seat is the person's from the next press due.
            s.Missed = 0;
            await Changed();
            LogResumed(Code, OnlineProtocol.Colours[seat]);
            await Schedule();
        }
        return new Reply { Seq = S.Events.Count };
    }

    /// <summary>
    /// How long the room has left: a lobby until nobody has been connected to it for the seat
    /// timeout or it reaches its lifetime unstarted; a finished room until every person has gone
    /// or its lifetime after the end. Null while a match runs.
    /// </summary>
    private TimeSpan? LifeLeft(DateTimeOffset now)
    {
        if (!S.Created) return null;
        var anyone = S.Seats.Any(s => s.Connection is not null);
        switch (S.Phase)
        {
            case RoomPhase.Lobby:
                var left = S.Made + options.LobbyLifetime - now;
                if (anyone) return left;
                // Nobody here since the last of them went (a seat left in the lobby keeps that moment too).
                var since = S.Seats.Select(s => s.GoneSince ?? S.Made).Append(S.Made).Max();
                var empty = since + options.SeatTimeout - now;
                return empty < left ? empty : left;
            case RoomPhase.Over:
                return anyone ? (S.Moved ?? now) + options.FinishedLifetime - now : TimeSpan.Zero;
            default:
                return null;
        }
    }

    /// <summary>
    /// Ends a room whose lifetime is up: its stored state goes (so it answers noSuchRoom from
    /// now on, and storage does not keep every room ever made), its connections leave its group
    /// and the activation unloads. True when it ended, or when it could not be cleared and tries again.
    /// </summary>
    private async Task<bool> Ended(DateTimeOffset now)
    {
        if (LifeLeft(now) is not { } left || left > TimeSpan.Zero) return false;
        var phase = S.Phase;
        var connections = S.Seats.Where(s => s.Connection is not null).Select(s => (s.Connection!, s.Server)).Distinct().ToArray();
        try
        {
            await store.ClearStateAsync();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            StoreFailed(ex);
            await Schedule();
            return true;
        }
        store.State = new RoomState();
        quota.Release(Code);
        foreach (var (c, server) in connections) await Unhear(c, server);
        LogEnded(Code, phase);
        DeactivateOnIdle();
        return true;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: {Colour}'s turn time ran out, {Missed} in a row")]
    private partial void LogTurnRanOut(string code, string colour, int missed);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: {Colour} took their seat back")]
    private partial void LogResumed(string code, string colour);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: closed ({Phase}), its time was up")]
    private partial void LogEnded(string code, RoomPhase phase);
}
