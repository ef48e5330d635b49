using System.Numerics;

namespace Homeward.Match.Computer;

/// <summary>
/// Looks ahead by expectimax: each offered move, then every roll of whoever rolls next (1 to 6,
/// equally likely) answered by that colour's best move by the same evaluation from its own side,
/// scored by the board evaluation from this side. Identical moves (tokens on the same step
/// count) are weighed once, and each position's evaluation serves both sides.
/// </summary>
public sealed class HardStrategy : IComputerStrategy
{
    private readonly EvaluationWeights weights;
    private readonly int rounds;

    /// <param name="weights">The board evaluation; <see cref="EvaluationWeights.Default"/> when null.</param>
    /// <param name="rounds">Roll-and-reply rounds looked at after the move (1 = two plies).</param>
    public HardStrategy(EvaluationWeights? weights = null, int rounds = 1)
    {
        if (rounds < 1) throw new ArgumentOutOfRangeException(nameof(rounds), rounds, "The look-ahead takes at least one roll-and-reply round.");
        this.weights = weights ?? EvaluationWeights.Default;
        this.rounds = rounds;
    }

    public int Choose(in BoardSnapshot snapshot, IReadOnlyList<int> offered, Random random)
    {
        ComputerStrategies.RequireOffers(offered);
        if (offered.Count == 1) return offered[0];
        Span<int> tokens = stackalloc int[offered.Count];
        for (var i = 0; i < tokens.Length; i++) tokens[i] = offered[i];
        var me = snapshot.Turn;
        var best = tokens[0];
        var bestValue = double.NegativeInfinity;
        for (var i = 0; i < tokens.Length; i++)
        {
            if (SameAsEarlier(snapshot, tokens, i)) continue;
            var after = BoardRules.Apply(snapshot, tokens[i]).After;
            var value = Expect(after, me, rounds);
            if (value > bestValue) (best, bestValue) = (tokens[i], value);
        }
        return best;
    }

    /// <summary>Tokens of one colour on the same step count make the same move: it is weighed once.</summary>
    private static bool SameAsEarlier(in BoardSnapshot s, ReadOnlySpan<int> tokens, int i)
    {
        for (var j = 0; j < i; j++)
            if (s.Steps(tokens[j]) == s.Steps(tokens[i])) return true;
        return false;
    }

    /// <summary>The mean over the next roll of the position after the roller's best answer, seen from <paramref name="me"/>.</summary>
    private double Expect(in BoardSnapshot position, Colour me, int roundsLeft)
    {
        if (position.IsOver) return Evaluate(position, me);
        Span<int> offered = stackalloc int[4];
        Span<double> values = stackalloc double[4];
        var total = 0.0;
        for (var d = 1; d <= 6; d++)
        {
            var rolled = position.WithDice(d);
            var count = BoardRules.Offered(rolled, offered);
            if (count == 0)
            {
                var passed = BoardRules.Pass(rolled);
                total += roundsLeft > 1 ? Expect(passed, me, roundsLeft - 1) : Evaluate(passed, me);
                continue;
            }
            var roller = rolled.Turn;
            var bestForRoller = double.NegativeInfinity;
            var bestForMe = 0.0;
            BoardSnapshot chosen = default;
            for (var i = 0; i < count; i++)
            {
                if (SameAsEarlier(rolled, offered, i)) continue;
                var after = BoardRules.Apply(rolled, offered[i]).After;
                Values(after, values);
                var forRoller = Relative(after, values, roller);
                if (forRoller > bestForRoller)
                {
                    bestForRoller = forRoller;
                    bestForMe = Relative(after, values, me);
                    chosen = after;
                }
            }
            total += roundsLeft > 1 ? Expect(chosen, me, roundsLeft - 1) : bestForMe;
        }
        return total / 6;
    }

    private double Evaluate(in BoardSnapshot s, Colour me)
    {
        Span<double> values = stackalloc double[4];
        Values(s, values);
        return Relative(s, values, me);
    }

    /// <summary>A colour's value less the mean of its opponents' in play.</summary>
    private static double Relative(in BoardSnapshot s, ReadOnlySpan<double> values, Colour me)
    {
        double others = 0;
        var count = 0;
        foreach (var c in Colours.All)
            if (c != me && s.InPlay(c)) (others, count) = (others + values[(int)c], count + 1);
        return values[(int)me] - others / count;
    }

    /// <summary>Every colour's value in one pass, the reach of all colours worked out once.</summary>
    private void Values(in BoardSnapshot s, Span<double> values)
    {
        var g = s.Geometry;
        var squares = g.SquareCount;
        Span<byte> reach = stackalloc byte[BoardReach.Size(s)];
        BoardReach.Fill(s, reach);
        values.Clear();
        for (var t = 0; t < 16; t++)
        {
            var c = Colours.Of(t);
            if (!s.InPlay(c)) continue;
            var steps = s.Steps(t);
            if (steps == 0) continue;
            var worth = weights.OutOfYard + steps;
            var value = worth;
            var square = g.SquareAt(c, steps);
            var opponents = BoardReach.Opponents(s, c);
            if (steps == g.PathLength(c)) value += weights.InHouse;
            else if (s.IsSheltered(square)) value += weights.OnStar;
            else if ((g.ColoursOn(square) & opponents) != 0)
            {
                // Each opponent rolls on its own before this colour's next turn.
                var spared = 1.0;
                foreach (var o in Colours.All)
                    if ((opponents & 1 << (int)o) != 0) spared *= 1 - BitOperations.PopCount(reach[(int)o * squares + square]) / 6.0;
                value -= (1 - spared) * worth * weights.Danger * (c == s.Turn ? weights.DangerToRoller : 1);
            }
            values[(int)c] += value;
        }
        foreach (var c in Colours.All)
            if (s.InPlay(c) && s.Finished(c)) values[(int)c] += weights.Finished;
    }
}
