using System.Text;
using Homeward.Match.Computer;
using Homeward.Match.Rulebook;

namespace Homeward.Match;

// The rulebook beside the board. The board does what the match's own code has always done; the
// rulebook (MatchState) is handed the same roll and the same choice, and at every settlement the
// two must stand alike. The rulebook's events are the match's feed: the keeper records from them.
public sealed partial class GameScript
{
    private MatchState? book;
    private BoardGeometry? geometry;
    // The rulebook took this turn's roll from the board as it stood: its settlement can be checked.
    private bool witnessed;
    // The board as that roll left it, the die showing: a choice from any other board was set by hand.
    private BoardSnapshot rolled;
    // Why the rulebook refused a choice the board took after a roll it witnessed.
    private string? refusal;
    private int commands;
    private bool disagreementSaid;

    /// <summary>How the log line of a disagreement starts, for those that watch a game's log for one.</summary>
    internal const string DisagreementLine = "The board and the rules disagree";

    /// <summary>The rulebook's events, each as soon as the roll or choice that caused it was taken.</summary>
    internal event Action<PlayEvent>? Played;

    /// <summary>The board and the rulebook came out differently (said once a match), with the log line that says how.</summary>
    internal event Action<string>? Disagreed;

    /// <summary>The board as the rulebook sees it; follows the board through every roll and choice.</summary>
    internal MatchState Rulebook => book ??= new MatchState(Players, Rules, Geometry);

    /// <summary>The rolls and choices the rulebook has taken this match: the record's events so far.</summary>
    internal int Commands => commands;

    private BoardGeometry Geometry => geometry ??= BoardGeometry.FromPaths(paths);

    /// <summary>A caught-up online match stands where the room says: the rulebook starts from there.</summary>
    partial void TookPosition(BoardSnapshot position, IReadOnlyList<Colour> places)
    {
        book = MatchState.At(position, places);
        witnessed = false;
        refusal = null;
    }

    /// <summary>The roll of <paramref name="value"/> the board has just taken, before its offers.</summary>
    private void RollInRulebook(int value)
    {
        refusal = null;
        witnessed = Follow(0, out _) && ReadBoard(value, out rolled, out _) && Take(Rulebook.Roll(value));
    }

    /// <summary>The press on token <paramref name="t"/>, before the board moves it.</summary>
    private void ChooseInRulebook(int t)
    {
        if (!ReadBoard(selectDiceNumAnimation, out var board, out _))
        {
            witnessed = false;
            return;
        }
        if (witnessed && Difference(rolled, board) == null)
        {
            // The board as the roll left it: a choice the rules refuse here is the board's fault.
            var result = Rulebook.Choose(t);
            if (!Take(result)) refusal = $"the board took token {t}, which the rules refuse ({result.Reason})";
            return;
        }
        // The board was set by hand since the roll (tests do): what follows is not the rulebook's to check.
        witnessed = false;
        if (Difference(Rulebook.Position, board) != null) book = MatchState.At(board, PlacesOn(board));
        Take(Rulebook.Choose(t));
    }

    private bool Take(CommandResult result)
    {
        if (!result.Accepted) return false;
        commands++;
        if (Played is { } played)
            foreach (var e in result.Events) played(e);
        return true;
    }

    /// <summary>At the end of a settlement: the board and the rulebook must stand alike after a turn the rulebook saw.</summary>
    private void CheckRulebook()
    {
        var checking = witnessed;
        var why = refusal;
        witnessed = false;
        refusal = null;
        if (!checking)
        {
            // Set by hand: the rulebook takes the board as it is, if it is a position at all.
            Follow(0, out _);
            return;
        }
        var differs = ReadBoard(0, out var board, out var problem) ? Difference(Rulebook.Position, board) : problem;
        if (differs != null) why = why == null ? differs : why + "; " + differs;
        if (why == null) return;
        if (problem == null) book = MatchState.At(board, PlacesOn(board));
        Disagree(why);
    }

    private void Disagree(string what)
    {
        if (disagreementSaid) return;
        disagreementSaid = true;
        var line = $"{DisagreementLine} after event {commands}: {what}";
        Runtime.Log.Write(line);
        Disagreed?.Invoke(line);
        // Headless hosts (tests, simulations) fail on it rather than play on past a wrong board.
        if (Runtime.RethrowScriptErrors) throw new InvalidOperationException(line);
    }

    /// <summary>
    /// Makes the rulebook stand where the board does when the board is a position the rulebook
    /// can hold; <paramref name="rebased"/> when the two differed. False when the board is no position.
    /// </summary>
    private bool Follow(int dice, out bool rebased)
    {
        rebased = false;
        if (!ReadBoard(dice, out var board, out _)) return false;
        if (Difference(Rulebook.Position, board) == null) return true;
        book = MatchState.At(board, PlacesOn(board));
        rebased = true;
        return true;
    }

    /// <summary>The board as a snapshot with the dice at <paramref name="dice"/>; false (and why) when it is no position of a match.</summary>
    private bool ReadBoard(int dice, out BoardSnapshot board, out string? problem)
    {
        board = default;
        problem = null;
        var g = Geometry;
        var players = Players;
        if (players is < 2 or > 4)
        {
            problem = $"{players} players";
            return false;
        }
        Span<int> counts = stackalloc int[16];
        foreach (var c in Colours.All)
        {
            var n = g.PathLength(c);
            var home = 0;
            for (var i = 0; i < 4; i++)
            {
                var t = Colours.Token(c, i);
                if (steps[t] < 0 || steps[t] > n)
                {
                    problem = $"token {t} stands at step {steps[t]} of {n}";
                    return false;
                }
                counts[t] = steps[t];
                if (steps[t] == n) home++;
            }
            if (Colours.InPlay(c, players) && home != inHouse[(int)c])
            {
                problem = $"{Colours.Word(c)} counts {inHouse[(int)c]} tokens in the house, but {home} stand there";
                return false;
            }
        }
        var turn = Colours.Parse(playerTurn);
        var over = playerTurn == Colours.None;
        if (!over && (turn is not { } t2 || !Colours.InPlay(t2, players)))
        {
            problem = $"the turn colour is \"{playerTurn}\"";
            return false;
        }
        board = new BoardSnapshot(g, players, turn ?? Colour.Red, dice is >= 1 and <= 6 ? dice : 0, counts, over, Rules, over ? 0 : SixesInRow);
        return true;
    }

    /// <summary>The colours home on the board in their places: those the rulebook has placed first, then the rest in token order.</summary>
    private List<Colour> PlacesOn(in BoardSnapshot board)
    {
        var places = new List<Colour>(4);
        if (book != null)
            foreach (var c in book.Places)
                if (board.Finished(c)) places.Add(c);
        foreach (var c in Colours.All)
            if (board.InPlay(c) && board.Finished(c) && !places.Contains(c)) places.Add(c);
        return places;
    }

    /// <summary>How the board differs from the rulebook's position <paramref name="p"/>, in words; null when they stand alike.</summary>
    private static string? Difference(in BoardSnapshot p, in BoardSnapshot board)
    {
        StringBuilder? text = null;
        void Add(string what) => (text ??= new StringBuilder()).Append(text.Length == 0 ? "" : "; ").Append(what);

        if (p.Players != board.Players) Add($"{board.Players} players on the board, {p.Players} by the rules");
        if (p.Rules != board.Rules) Add($"the board plays {board.Rules}, the rules {p.Rules}");
        for (var t = 0; t < 16; t++)
            if (board.InPlay(Colours.Of(t)) && p.Steps(t) != board.Steps(t)) Add($"token {t} at step {board.Steps(t)} on the board, {p.Steps(t)} by the rules");
        foreach (var c in Colours.All)
            if (board.InPlay(c) && p.Finished(c) != board.Finished(c))
                Add($"{Colours.Word(c)} {(board.Finished(c) ? "has" : "has not")} finished on the board");
        if (p.IsOver != board.IsOver) Add(board.IsOver ? "the board's match is over, the rules' is not" : "the rules' match is over, the board's is not");
        else if (!p.IsOver)
        {
            if (p.Turn != board.Turn) Add($"{Colours.Word(board.Turn)} to play on the board, {Colours.Word(p.Turn)} by the rules");
            if (p.Dice != board.Dice) Add(p.Dice == 0 ? $"the board waits for a choice of the {board.Dice}, the rules for a roll" : $"the rules wait for a choice of the {p.Dice}, the board {(board.Dice == 0 ? "for a roll" : $"of the {board.Dice}")}");
            if (p.SixesInRow != board.SixesInRow) Add($"sixes in a row: {board.SixesInRow} on the board, {p.SixesInRow} by the rules");
        }
        return text?.ToString();
    }
}
