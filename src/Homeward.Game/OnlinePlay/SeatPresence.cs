using System.Globalization;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Online;

namespace Homeward.OnlinePlay;

/// <summary>
/// Who of an online room is away, for how long, and whose seat the server's computer plays
/// instead, as the room's views tell it. The time away is the server's (the view's moment less
/// the seat's leaving, by the server's own clock) and counts on with the game's frames between
/// views, so the two computers' clocks never need to agree.
/// </summary>
public sealed class SeatPresence
{
    private readonly double[] away = [-1, -1, -1, -1];
    private readonly bool[] standIn = new bool[4];
    private readonly bool[] connected = new bool[4];
    // The seconds the seat in turn has left to press, by the server's clock; -1 when nobody is under it.
    private double turnLeft = -1;
    private int turnSeat = -1;

    /// <summary>The countdown shows for this many last seconds of a turn.</summary>
    public const int CountdownSeconds = 10;

    /// <summary>What a seat is now, as its label says it.</summary>
    public enum State { Here, Away, ComputerPlays }

    /// <summary>Takes a view of the room; views come only when something of it changed.</summary>
    public void See(RoomView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        for (var i = 0; i < 4; i++)
        {
            var s = i < view.Seats.Length ? view.Seats[i] : null;
            var person = s is { InPlay: true, Plays: "person", Taken: true };
            standIn[i] = person && (s!.Left || s.ByComputer);
            connected[i] = person && s!.Connected && !s.Left;
            if (!person || s!.Left || s.Connected) away[i] = -1;
            // A server that does not say since when: counted from when this game first saw it away.
            else away[i] = s.AwaySince is { } since && view.At != default ? Math.Max(0, (view.At - since).TotalSeconds) : Math.Max(away[i], 0);
        }
        turnSeat = view.TurnEnds is not null && view.At != default && Colours.Parse(view.Turn ?? "") is { } turn ? (int)turn : -1;
        turnLeft = turnSeat >= 0 ? Math.Max(0, (view.TurnEnds!.Value - view.At).TotalSeconds) : -1;
    }

    /// <summary>The game's frame: the time away goes on.</summary>
    public void Tick(double deltaTime)
    {
        for (var i = 0; i < 4; i++)
            if (away[i] >= 0) away[i] += deltaTime;
        if (turnLeft > 0) turnLeft = Math.Max(0, turnLeft - deltaTime);
    }

    /// <summary>The whole seconds the colour has left to press, in its turn's last ten; null before them, or when it is not under the clock.</summary>
    public int? Countdown(Colour c) =>
        turnSeat == (int)c && turnLeft >= 0 && turnLeft <= CountdownSeconds ? (int)Math.Ceiling(turnLeft) : null;

    /// <summary>The colour's person is here, but the computer was handed their seat for missed turns.</summary>
    public bool HandedOver(Colour c) => standIn[(int)c] && connected[(int)c];

    public State Of(Colour c) => standIn[(int)c] ? State.ComputerPlays : away[(int)c] >= 0 ? State.Away : State.Here;

    /// <summary>Whole seconds the colour's player has been away; 0 while they are here.</summary>
    public int AwaySeconds(Colour c) => away[(int)c] >= 0 ? (int)away[(int)c] : 0;

    /// <summary>
    /// "Ben · away 0:45", "Ben · computer plays", "Ben · 0:09 left" (when <paramref name="countdown"/>
    /// is given: the caller decides whether the board has reached the turn the clock runs for), or
    /// the name as it stands.
    /// </summary>
    public string Label(Colour c, string name, Catalogue texts, int? countdown)
    {
        ArgumentNullException.ThrowIfNull(texts);
        return Of(c) switch
        {
            State.ComputerPlays => texts.Format("online.seat_computer_plays", ("name", name)),
            State.Away => texts.Format("online.seat_away", ("name", name), ("time", Clock(AwaySeconds(c)))),
            _ => countdown is { } left ? texts.Format("online.seat_countdown", ("name", name), ("time", Clock(left))) : name,
        };
    }

    /// <summary>"0:45", "12:03": minutes and seconds.</summary>
    public static string Clock(int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
}
