using System.Globalization;
using System.Runtime.CompilerServices;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;

namespace Homeward.Match;

/// <summary>
/// What the match screen says about turns, seats and places, worded once so the banner, the
/// side panels, the frames and the game-over card never disagree. One per runtime, in its
/// catalogue's language.
/// </summary>
public sealed class TurnView
{
    private readonly Runtime runtime;
    private Wording wording;

    private TurnView(Runtime runtime)
    {
        this.runtime = runtime;
        wording = new Wording(runtime.Texts);
    }

    /// <summary>This runtime's.</summary>
    public static TurnView Of(Runtime runtime) => runtime.App(static r => new TurnView(r));

    // Worded again only when the language changes, so asking each frame costs nothing. The side
    // panels ask a dozen times a frame: compiled ahead of time it stayed a call unless told.
    private Wording words
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => wording.Language == runtime.Texts.Language ? wording : Reword();
    }

    private Wording Reword() => wording = new Wording(runtime.Texts);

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

    /// <summary>"Last roll", under a side panel's die.</summary>
    public string LastRollCaption => words.LastRoll;

    /// <summary>"Finished", under a side panel's place.</summary>
    public string FinishedCaption => words.Finished;

    /// <summary>The notice of a third six in a row, which passes the turn.</summary>
    public string ThirdSix => words.ThirdSix;

    /// <summary>"RED's turn".</summary>
    public string Turn(Colour c) => words.Turn[(int)c];

    /// <summary>"RED · roll the die".</summary>
    public string Roll(Colour c) => words.Roll[(int)c];

    /// <summary>"RED · pick a token".</summary>
    public string Pick(Colour c) => words.Pick[(int)c];

    /// <summary>"RED · thinking…", while a computer seat is about to roll or choose.</summary>
    public string Thinking(Colour c) => words.Thinking[(int)c];

    /// <summary>"No move with a 3": the roll passed the turn because nothing could move.</summary>
    public string NoMove(int roll) => Clamped(words.NoMove, roll);

    /// <summary>"2 of 4 home".</summary>
    public string Home(int inHouse) => Clamped(words.Home, inHouse);

    /// <summary>"1st" for place 0, "2nd", "3rd", "4th".</summary>
    public string Ordinal(int place) => Clamped(words.Ordinal, place);

    private static string Clamped(string[] texts, int i) => texts[Math.Clamp(i, 0, texts.Length - 1)];

    /// <summary>"RED", in capitals as the board writes it.</summary>
    public string Word(Colour c) => words.Caps[(int)c];

    /// <summary>"Red", as a sentence writes it.</summary>
    public string Title(Colour c) => words.Title[(int)c];

    /// <summary>"Person", or "Computer · hard".</summary>
    public string SeatName(Seat s) => words.Seat[(int)s];

    /// <summary>Who plays a colour, as its panel and the standings say it: online a person is called by the name they gave ("Ada", "Ada (you)").</summary>
    public string SeatLabel(Colour c, Seat s)
    {
        var session = OnlinePlay.OnlineSession.Of(runtime);
        if (s != Seat.Person || !session.Active || session.Client!.Room is not { } room) return SeatName(s);
        var word = Colours.Word(c);
        foreach (var seat in room.Seats)
        {
            if (seat.Colour != word || seat.Name.Length == 0) continue;
            return session.Client.Colour == word ? words.Texts.Format("seat.you", ("name", seat.Name)) : seat.Name;
        }
        return SeatName(s);
    }

    /// <summary>Each colour's seat for this match; colours that sit out count as persons.</summary>
    public Seat[] ReadSeats(ISettingsStore settings, int players)
    {
        var seats = new Seat[4];
        // Online the room says who plays each colour, not this computer's settings.
        var session = OnlinePlay.OnlineSession.Of(runtime);
        var room = session.Active ? session.Client!.Room : null;
        foreach (var c in Colours.All)
            seats[(int)c] = !Colours.InPlay(c, players) ? Seat.Person : room != null ? Seats.Parse(room.Seats[(int)c].Plays) ?? Seat.Person : Seats.Read(settings, c);
        return seats;
    }

    /// <summary>Every text of the match screen in one language, worded once so that drawing a frame allocates nothing.</summary>
    private sealed class Wording
    {
        public Wording(Catalogue t)
        {
            Texts = t;
            Language = t.Language;
            Caps = [.. Colours.All.Select(c => t[ColourKey(c) + ".caps"])];
            Title = [.. Colours.All.Select(c => t[ColourKey(c)])];
            Turn = [.. Colours.All.Select(c => t[$"match.turn.{Lower(c)}"])];
            Roll = [.. Colours.All.Select(c => t.Format("match.banner.roll", ("colour", Caps[(int)c])))];
            Pick = [.. Colours.All.Select(c => t.Format("match.banner.pick", ("colour", Caps[(int)c])))];
            Thinking = [.. Colours.All.Select(c => t.Format("match.banner.thinking", ("colour", Caps[(int)c])))];
            NoMove = [.. Enumerable.Range(0, 7).Select(d => t.Format("match.no_move", ("roll", d.ToString(CultureInfo.InvariantCulture))))];
            Home = [.. Enumerable.Range(0, 5).Select(n => t.Format("match.home", ("count", n.ToString(CultureInfo.InvariantCulture))))];
            Ordinal = [.. Enumerable.Range(1, 4).Select(p => t[$"match.place.{p}"])];
            Seat = [.. Enum.GetValues<Seat>().Select(s => Seats.Words(s, t))];
            LastRoll = t["match.last_roll"];
            Finished = t["match.finished_caption"];
            ThirdSix = t[TableRuleTexts.ThirdSix];
        }

        public Catalogue Texts { get; }
        public string Language { get; }
        public string[] Caps { get; }
        public string[] Title { get; }
        public string[] Turn { get; }
        public string[] Roll { get; }
        public string[] Pick { get; }
        public string[] Thinking { get; }
        public string[] NoMove { get; }
        public string[] Home { get; }
        public string[] Ordinal { get; }
        public string[] Seat { get; }
        public string LastRoll { get; }
        public string Finished { get; }
        public string ThirdSix { get; }
    }

    /// <summary>"colour.red": the catalogue key of a colour's name.</summary>
    public static string ColourKey(Colour c) => "colour." + Lower(c);

    private static string Lower(Colour c) => Colours.Word(c).ToLowerInvariant();
}
