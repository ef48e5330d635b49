using Homeward.Engine.Services;

namespace Homeward.Match;

/// <summary>
/// What the match screen says about turns, seats and places, worded once so the banner, the
/// side panels, the frames and the game-over card never disagree.
/// </summary>
public static class TurnView
{
    private static readonly string[] ordinals = ["1st", "2nd", "3rd", "4th"];
    private static readonly string[] homes = Enumerable.Range(0, 5).Select(static n => $"{n} of 4 home").ToArray();
    private static readonly string[] noMoves = Enumerable.Range(0, 7).Select(static d => $"No move with a {d}").ToArray();

    /// <summary>
    /// The colour that holds the die: the one whose turn frame the last settlement showed, or
    /// null once the match is over. Not <see cref="GameScript.playerTurn"/>, which names the next
    /// colour as soon as a token sets off, and may name a finished colour the settlement then skips.
    /// </summary>
    public static Colour? Holder(GameScript game)
    {
        if (Colours.Parse(game.playerTurn) == null) return null;
        foreach (var c in Colours.All)
            if (game.Frame(c).ActiveSelf) return c;
        return null;
    }

    /// <summary>"RED's turn".</summary>
    public static string Turn(Colour c) => $"{Colours.Word(c)}'s turn";

    /// <summary>"RED · roll the die".</summary>
    public static string Roll(Colour c) => $"{Colours.Word(c)} · roll the die";

    /// <summary>"RED · pick a token".</summary>
    public static string Pick(Colour c) => $"{Colours.Word(c)} · pick a token";

    /// <summary>"RED · thinking…", while a computer seat is about to roll or choose.</summary>
    public static string Thinking(Colour c) => $"{Colours.Word(c)} · thinking\u2026";

    /// <summary>"No move with a 3": the roll passed the turn because nothing could move.</summary>
    public static string NoMove(int roll) => noMoves[Math.Clamp(roll, 0, noMoves.Length - 1)];

    /// <summary>"2 of 4 home".</summary>
    public static string Home(int inHouse) => homes[Math.Clamp(inHouse, 0, homes.Length - 1)];

    /// <summary>"1st" for place 0, "2nd", "3rd", "4th".</summary>
    public static string Ordinal(int place) => ordinals[Math.Clamp(place, 0, ordinals.Length - 1)];

    /// <summary>"Person", or "Computer · hard".</summary>
    public static string SeatName(Seat s) => s == Seat.Person ? "Person" : "Computer · " + Seats.Name(s);

    /// <summary>Who plays a colour, as its panel and the standings say it: online a person is called by the name they gave ("Ada", "Ada (you)").</summary>
    public static string SeatLabel(Colour c, Seat s)
    {
        if (s != Seat.Person || !OnlinePlay.OnlineSession.Active || OnlinePlay.OnlineSession.Client!.Room is not { } room) return SeatName(s);
        var word = Colours.Word(c);
        foreach (var seat in room.Seats)
        {
            if (seat.Colour != word || seat.Name.Length == 0) continue;
            return OnlinePlay.OnlineSession.Client.Colour == word ? $"{seat.Name} (you)" : seat.Name;
        }
        return SeatName(s);
    }

    /// <summary>Each colour's seat for this match; colours that sit out count as persons.</summary>
    public static Seat[] ReadSeats(ISettingsStore settings, int players)
    {
        var seats = new Seat[4];
        // Online the room says who plays each colour, not this computer's settings.
        var room = OnlinePlay.OnlineSession.Active ? OnlinePlay.OnlineSession.Client!.Room : null;
        foreach (var c in Colours.All)
            seats[(int)c] = !Colours.InPlay(c, players) ? Seat.Person : room != null ? Seats.Parse(room.Seats[(int)c].Plays) ?? Seat.Person : Seats.Read(settings, c);
        return seats;
    }
}
