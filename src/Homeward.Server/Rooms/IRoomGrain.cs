using Homeward.Online;

namespace Homeward.Server.Rooms;

/// <summary>
/// A room, keyed by its code: the one owner of its seats and its match record. Calls carry the
/// caller's connection id, which the hub takes from SignalR, never from the message; the calls
/// that seat a connection also name the server it is on (its silo's address), so that a room
/// can tell when that server is gone. Every answer is one the hub can hand back as it is.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Makes the room with the caller in its first seat (RED, the host); null when the code is in use.</summary>
    Task<SeatReply?> Create(string connection, string server, string name);

    /// <summary>Makes and starts a room for people a queue matched, the computer in the other seats; their seats in order, or null when the code is in use.</summary>
    Task<QuickSeat[]?> CreateQuick(int players, string[] names);

    Task<SeatReply> Claim(string connection, string server, ClaimSeatRequest request);

    Task<SeatReply> Rejoin(string connection, string server, RejoinRequest request);

    Task<Reply> Configure(string connection, ConfigureRequest request);

    Task<Reply> Start(string connection, SeatRequest request);

    /// <summary>The seat's share of the dice, once, in the lobby.</summary>
    Task<Reply> Contribute(string connection, ContributeRequest request);

    Task<Reply> Roll(string connection, PressRequest request);

    Task<Reply> Choose(string connection, PressRequest request);

    Task<Reply> Leave(string connection, SeatRequest request);

    /// <summary>The seat's person is back at the board: a seat handed to the computer for missed turns is theirs again.</summary>
    Task<Reply> Resume(string connection, SeatRequest request);

    /// <summary>The seat says a quick word to everyone in the room; the word is not kept.</summary>
    Task<Reply> Say(string connection, SayRequest request);

    Task<EventsReply> EventsSince(string connection, int after);

    /// <summary>The record of the room's match <paramref name="match"/> (from 1), or of its current or last one when null.</summary>
    Task<RecordReply> Record(string connection, int? match);

    /// <summary>The host opens the lobby again once the match is over; anyone else in it says they play again.</summary>
    Task<Reply> PlayAgain(string connection, SeatRequest request);

    /// <summary>The connection watches the room without a seat: it hears the room's pushes and gets no secret.</summary>
    Task<WatchReply> Watch(string connection, string server);

    Task<Reply> Unwatch(string connection);

    /// <summary>The connection closed: its seats are empty from now, and the seat timeout starts.</summary>
    Task Disconnected(string connection);

    /// <summary>Nothing but activation: a room that lost its activation mid-match goes on by itself from storage.</summary>
    Task Wake();
}
