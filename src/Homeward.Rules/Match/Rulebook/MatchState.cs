using System.Collections.Immutable;
using System.Numerics;
using System.Runtime.InteropServices;
using Homeward.Match.Computer;
using Homeward.Records;

namespace Homeward.Match.Rulebook;

/// <summary>Why a command was refused.</summary>
public enum CommandRefusal
{
    None = 0,

    /// <summary>The match is over: nothing more is played.</summary>
    MatchOver,

    /// <summary>A roll while the last roll's token is still to be chosen.</summary>
    ChoiceDue,

    /// <summary>A choice while the dice is still to be rolled.</summary>
    RollDue,

    /// <summary>A roll that is not a die face, 1 to 6.</summary>
    NotADieFace,

    /// <summary>A token the roll did not offer.</summary>
    NotOffered,

    /// <summary>A recorded event of a colour whose turn it is not.</summary>
    NotYourTurn,
}

/// <summary>What a command did: the events it gave, or why it was refused (and then nothing changed).</summary>
public readonly struct CommandResult
{
    private readonly ImmutableArray<PlayEvent> events;

    private CommandResult(CommandRefusal refusal, string? reason, ImmutableArray<PlayEvent> events)
    {
        Refusal = refusal;
        Reason = reason;
        this.events = events;
    }

    public CommandRefusal Refusal { get; }

    /// <summary>The refusal in words, for a log line or a test; null when accepted.</summary>
    public string? Reason { get; }

    /// <summary>The events, in order; empty when refused.</summary>
    public ImmutableArray<PlayEvent> Events => events.IsDefault ? [] : events;

    public bool Accepted => Refusal == CommandRefusal.None;

    internal static CommandResult Of(ImmutableArray<PlayEvent> events) => new(CommandRefusal.None, null, events);

    internal static CommandResult Refused(CommandRefusal refusal, string reason) => new(refusal, reason, []);

    public override string ToString() => Accepted ? string.Join(", ", Events) : $"refused ({Refusal}): {Reason}";
}

/// <summary>
/// One match as a state that takes commands, roll a value and choose a token, checks them and
/// answers with what happened. The rules are <see cref="BoardRules"/>'s: this only keeps the
/// position between commands, the places, and turns each settlement into events.
/// </summary>
public sealed class MatchState
{
    // The events that carry only a colour and a die face are immutable, so each is made once
    // and handed out again: a replay then allocates little beyond its moves and offers.
    private static readonly Rolled[] rolledEvents = [.. Enumerable.Range(0, 24).Select(static i => new Rolled((Colour)(i / 6), i % 6 + 1))];
    private static readonly Passed[] passedEvents = [.. Enumerable.Range(0, 24).Select(static i => new Passed((Colour)(i / 6), i % 6 + 1))];
    private static readonly TurnTo[] turnEvents = [.. Colours.All.Select(static c => new TurnTo(c))];

    // A roll that offers tokens answers with one of 4 x 6 x 15 event pairs (roller, value, which
    // of its four tokens), each made the first time it is given and handed out again after: the
    // game's rulebook takes every roll of a match, and a roll allocates nothing once warm.
    private static readonly PlayEvent[]?[] offerAnswers = new PlayEvent[]?[4 * 6 * 16];
    // And a roll that passes, with one of 4 x 6 x 4 (roller, value, the colour to roll next).
    private static readonly PlayEvent[]?[] passAnswers = new PlayEvent[]?[4 * 6 * 4];

    private readonly List<Colour> places = new(4);
    private BoardSnapshot position;

    public MatchState(int players, TableRules rules = default, BoardGeometry? geometry = null)
    {
        position = BoardSnapshot.Start(geometry ?? BoardGeometry.Standard, players, rules);
    }

    /// <summary>
    /// A match that stands at <paramref name="position"/>, its colours home so far in
    /// <paramref name="places"/> (first first): where a game takes up a match another one has played.
    /// </summary>
    public static MatchState At(BoardSnapshot position, IEnumerable<Colour> places)
    {
        ArgumentNullException.ThrowIfNull(places);
        var state = new MatchState(position.Players, position.Rules, position.Geometry) { position = position };
        foreach (var c in places)
        {
            if (!position.Finished(c) || state.places.Contains(c)) throw new ArgumentException($"{Colours.Word(c)} is not a colour home in that position, or is placed twice.", nameof(places));
            state.places.Add(c);
        }
        foreach (var c in Colours.All)
            if (position.InPlay(c) && position.Finished(c) && !state.places.Contains(c)) throw new ArgumentException($"{Colours.Word(c)} is home but has no place.", nameof(places));
        return state;
    }

    /// <summary>The position now: the turn colour, the dice (0 while a roll is due) and the tokens.</summary>
    public BoardSnapshot Position => position;

    public int Players => position.Players;

    public TableRules Rules => position.Rules;

    public bool IsOver => position.IsOver;

    /// <summary>The colour to roll or choose; meaningless once over.</summary>
    public Colour Turn => position.Turn;

    /// <summary>Whether the next command is a choice: the roll offered tokens.</summary>
    public bool ChoiceDue => position.Dice != 0;

    /// <summary>The colours that have come home, first first.</summary>
    public IReadOnlyList<Colour> Places => places;

    /// <summary>The tokens the roll offers while a choice is due; empty otherwise.</summary>
    public IReadOnlyList<int> Offers => ChoiceDue ? BoardRules.Offered(position) : [];

    /// <summary>Every colour in play by place: those home in order, then the rest in token order.</summary>
    public ImmutableArray<Colour> Standings()
    {
        var order = ImmutableArray.CreateBuilder<Colour>(4);
        order.AddRange(places);
        foreach (var c in Colours.All)
            if (position.InPlay(c) && !places.Contains(c)) order.Add(c);
        return order.DrainToImmutable();
    }

    /// <summary>The turn colour rolls <paramref name="value"/>: a choice is then due, or the roll passes.</summary>
    public CommandResult Roll(int value)
    {
        if (position.IsOver) return CommandResult.Refused(CommandRefusal.MatchOver, $"the match is over; no roll of {value}");
        if (ChoiceDue) return CommandResult.Refused(CommandRefusal.ChoiceDue, $"{Colours.Word(Turn)} is to choose a token for the {position.Dice} before rolling again");
        if (value is < 1 or > 6) return CommandResult.Refused(CommandRefusal.NotADieFace, $"{value} is not a die face");
        var roller = position.Turn;
        var rolled = position.WithDice(value);
        Span<int> buffer = stackalloc int[4];
        var count = BoardRules.Offered(rolled, buffer);
        if (count > 0)
        {
            position = rolled;
            return CommandResult.Of(OfferAnswer(roller, value, buffer[..count]));
        }
        position = BoardRules.Pass(rolled);
        return CommandResult.Of(PassAnswer(roller, value, position.Turn));
    }

    private static ImmutableArray<PlayEvent> OfferAnswer(Colour roller, int value, ReadOnlySpan<int> offered)
    {
        var mask = 0;
        foreach (var t in offered) mask |= 1 << (t - Colours.Token(roller, 0));
        var i = ((int)roller * 6 + value - 1) * 16 + mask;
        var answer = Volatile.Read(ref offerAnswers[i]);
        if (answer == null)
        {
            // Two threads may make the same pair at once; both are the same events, so either write will do.
            answer = [rolledEvents[(int)roller * 6 + value - 1], new Offered(roller, [.. offered])];
            Volatile.Write(ref offerAnswers[i], answer);
        }
        return ImmutableCollectionsMarshal.AsImmutableArray(answer);
    }

    private static ImmutableArray<PlayEvent> PassAnswer(Colour roller, int value, Colour next)
    {
        var i = ((int)roller * 6 + value - 1) * 4 + (int)next;
        var answer = Volatile.Read(ref passAnswers[i]);
        if (answer == null)
        {
            answer = [rolledEvents[(int)roller * 6 + value - 1], passedEvents[(int)roller * 6 + value - 1], turnEvents[(int)next]];
            Volatile.Write(ref passAnswers[i], answer);
        }
        return ImmutableCollectionsMarshal.AsImmutableArray(answer);
    }

    /// <summary>The turn colour moves an offered token, and the move settles.</summary>
    public CommandResult Choose(int token)
    {
        if (position.IsOver) return CommandResult.Refused(CommandRefusal.MatchOver, $"the match is over; token {token} cannot move");
        if (!ChoiceDue) return CommandResult.Refused(CommandRefusal.RollDue, $"{Colours.Word(Turn)} is to roll before choosing token {token}");
        if (!BoardRules.IsOffered(position, token))
            return CommandResult.Refused(CommandRefusal.NotOffered, $"the {position.Dice} does not offer token {token}");

        var before = position;
        var mover = before.Turn;
        var move = BoardRules.Apply(before, token);
        var after = move.After;
        var geometry = before.Geometry;
        // Only a move brings a colour's last token home, and only the mover's.
        var finished = after.Finished(mover) && !places.Contains(mover);
        // One array of the exact length a command: a replay makes millions of these.
        var events = new PlayEvent[2 + move.Captures + (finished ? 1 : 0)];
        var n = 0;
        events[n++] = new Moved(token, move.From, geometry.SquareAt(mover, move.From), move.To, geometry.SquareAt(mover, move.To));
        for (var mask = (uint)move.CapturedMask; mask != 0; mask &= mask - 1)
        {
            var t = BitOperations.TrailingZeroCount(mask);
            events[n++] = new Captured(t, before.Steps(t), before.SquareOf(t));
        }
        if (finished)
        {
            places.Add(mover);
            events[n++] = new Finished(mover, places.Count);
        }
        position = after;
        events[n] = after.IsOver ? new Over(Standings()) : turnEvents[(int)after.Turn];
        return CommandResult.Of(ImmutableCollectionsMarshal.AsImmutableArray(events));
    }

    /// <summary>A recorded event as a command: refused as well when it is another colour's turn.</summary>
    public CommandResult Apply(MatchEvent e)
    {
        if (!position.IsOver && e.By != position.Turn)
            return CommandResult.Refused(CommandRefusal.NotYourTurn, $"the event is {Colours.Word(e.By)}'s, but {Colours.Word(Turn)} is to play");
        return e.Kind == EventKind.Roll ? Roll(e.Value) : Choose(e.Value);
    }

    /// <summary>
    /// Plays a record through a new state, handing each event to <paramref name="into"/> (when
    /// given) in order, up to its end or to the first command refused.
    /// </summary>
    public static MatchReplay Replay(MatchRecord record, Action<PlayEvent>? into = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        var state = new MatchState(record.Players, record.Rules);
        for (var i = 0; i < record.Events.Length; i++)
        {
            var result = state.Apply(record.Events[i]);
            if (!result.Accepted) return new MatchReplay(state, i, result);
            if (into != null)
                foreach (var e in result.Events) into(e);
        }
        return new MatchReplay(state, -1, null);
    }
}

/// <summary>Where a record's replay ended: the state, and the index and answer of the first event refused (-1 and null when none was).</summary>
public readonly record struct MatchReplay(MatchState State, int RefusedAt, CommandResult? Refused)
{
    public bool Complete => RefusedAt < 0;
}
