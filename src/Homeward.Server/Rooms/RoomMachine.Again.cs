using System.Text;
using Homeward.Match;
using Homeward.Match.Rulebook;
using Homeward.Online;
using Homeward.Records;

namespace Homeward.Server.Rooms;

// Playing again: once a match is over its host may open the room's lobby again with the same
// seats and settings. The finished match's record is kept (its seed shown in it), the next one
// rolls from a new seed with new contributions, and its seq counts from 0 again; the view's
// match number tells the matches apart. Every other person still connected says they play again
// with the same call, or leaves (their seat is then open, for a newcomer to claim or the host to
// give the computer); the last to confirm starts the match, when no seat in play is open.
public sealed partial class RoomMachine
{
    // Rooms stored before a room could play again read with no earlier matches and nobody to confirm.
    private List<string> Played => S.Played ??= [];

    private bool[] Confirming => S.Confirming is { Length: 4 } c ? c : S.Confirming = new bool[4];

    /// <summary>Which of the room's matches is the current (or last) one, from 1.</summary>
    public int MatchNumber => Played.Count + 1;

    /// <summary>
    /// The host, once the match is over: the room's lobby again, with the same seats and settings.
    /// Anyone else, in that lobby: they play again too.
    /// </summary>
    public RoomStep<Reply> PlayAgain(string connection, SeatRequest request, DateTimeOffset now, DateTimeOffset localNow)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!S.Created) return Gone<Reply>();
        if (Holder(connection, request.Colour, request.Secret, out var seat) is { } refused) return refused;
        if (S.Phase == RoomPhase.Over)
            return seat == 0 ? Again(now) : Refuse<Reply>(Refusal.NotHost, "Only the host starts another match.");
        if (S.Phase == RoomPhase.Playing) return Refuse<Reply>(Refusal.BadRequest, "The match is still being played.");
        if (!Confirming[seat])
            return Refuse<Reply>(Refusal.BadRequest, MatchNumber > 1 ? "You play again already." : "The room's first match has not been played.");
        Confirming[seat] = false;
        LogConfirmed(code, OnlineProtocol.Colours[seat]);
        if (!Confirming.Any(c => c) && OpenSeat() < 0) return StartAgain(now, localNow);
        return Answered(new Reply { Seq = S.Events.Count }, Changed());
    }

    private RoomStep<Reply> Again(DateTimeOffset now)
    {
        Played.Add(Encoding.UTF8.GetString(RecordFile.Encode(ToRecord(S))));
        S.Phase = RoomPhase.Lobby;
        S.Events.Clear();
        S.DiceSeed = DiceCommitment.NewSeed();
        // The new lobby has its own lifetime.
        S.Made = now;
        S.Moved = null;
        for (var i = 0; i < 4; i++)
        {
            var s = S.Seats[i];
            Confirming[i] = false;
            // A person who left, or is not here to say so, has no seat in the next match: it is open.
            if (s.Left || s.Held && s.Connection is null) S.Seats[i] = new SeatState { Plays = s.Plays, GoneSince = now };
            else
            {
                s.Contribution = null;
                s.Missed = 0;
                s.TimedOut = false;
                Confirming[i] = i != 0 && s.Held && Colours.InPlay((Colour)i, S.Players);
            }
        }
        match = new MatchState(S.Players, Rules);
        standings = null;
        nudges = 0;
        LogAgain(code, MatchNumber);
        var effects = Changed();
        effects.Add(LookAgain.Now);
        return Answered(new Reply { Seq = 0 }, effects);
    }

    // The last to confirm starts the match, as the host would.
    private RoomStep<Reply> StartAgain(DateTimeOffset now, DateTimeOffset localNow) => Answered(new Reply { Seq = 0 }, Begin(now, localNow));

    /// <summary>
    /// A person gone before they said they play again (their game closed, their network went) is
    /// not here to say so, as at the host's call: their seat is open, so that the host can give it
    /// to someone else and a lobby does not wait for them for the rest of its life.
    /// </summary>
    private void GoneBeforeConfirming(int seat, DateTimeOffset now)
    {
        if (S.Phase != RoomPhase.Lobby || !Confirming[seat]) return;
        Confirming[seat] = false;
        S.Seats[seat] = new SeatState { Plays = S.Seats[seat].Plays, GoneSince = now };
        LogGoneBeforeConfirming(code, OnlineProtocol.Colours[seat]);
    }

    /// <summary>A person's seat in play that nobody holds, or -1.</summary>
    private int OpenSeat()
    {
        for (var i = 0; i < 4; i++)
            if (Colours.InPlay((Colour)i, S.Players) && S.Seats[i].Kind == Seat.Person && !S.Seats[i].Held) return i;
        return -1;
    }

    /// <summary>The colour whose person has not yet said they play again, when one has not.</summary>
    private string? NotConfirmed()
    {
        for (var i = 0; i < 4; i++)
            if (Confirming[i]) return OnlineProtocol.Colours[i];
        return null;
    }

    private string[] ConfirmingColours() => [.. Enumerable.Range(0, 4).Where(i => Confirming[i]).Select(i => OnlineProtocol.Colours[i])];

    /// <summary>The record of the room's match <paramref name="number"/> (from 1), or of the current one when null.</summary>
    private RecordReply RecordOf(int? number)
    {
        if (number is null || number == MatchNumber) return new RecordReply { Record = Encoding.UTF8.GetString(RecordFile.Encode(ToRecord(S))) };
        if (number < 1 || number > MatchNumber) return Refused<RecordReply>(Refusal.BadRequest, $"This room has played {MatchNumber} match(es) so far.");
        return new RecordReply { Record = Played[number.Value - 1] };
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: the host plays again, match {Match}")]
    private partial void LogAgain(string code, int match);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: {Colour} went before playing again; the seat is open")]
    private partial void LogGoneBeforeConfirming(string code, string colour);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: {Colour} plays again")]
    private partial void LogConfirmed(string code, string colour);
}
