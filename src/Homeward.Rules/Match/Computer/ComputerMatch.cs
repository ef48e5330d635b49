namespace Homeward.Match.Computer;

/// <summary>How a match between computer opponents went.</summary>
/// <param name="Winner">The first colour to finish.</param>
/// <param name="Turns">Rolls of the dice, the extra rolls included.</param>
public readonly record struct ComputerMatchResult(Colour Winner, int Turns);

/// <summary>
/// Whole matches between strategies on the rules of <see cref="BoardRules"/>, with no scene:
/// fast enough to compare strengths over thousands of matches.
/// </summary>
public static class ComputerMatch
{
    /// <summary>No real match comes near this many rolls; more means a strategy that never moves on.</summary>
    public const int MaxTurns = 100_000;

    /// <summary>
    /// Plays one match to its end. <paramref name="strategies"/> is indexed by <see cref="Colour"/>
    /// and needs an entry for each colour in play. The seed fixes the dice and the strategies'
    /// random choices, so a match can be played again exactly.
    /// </summary>
    public static ComputerMatchResult Play(IReadOnlyList<IComputerStrategy?> strategies, int players, int seed, BoardGeometry? geometry = null, TableRules rules = default)
    {
        ArgumentNullException.ThrowIfNull(strategies);
        if (strategies.Count != 4) throw new ArgumentException("One entry per colour, in token order (red, green, blue, yellow).", nameof(strategies));
        var position = BoardSnapshot.Start(geometry ?? BoardGeometry.Standard, players, rules);
        foreach (var c in Colours.All)
            if (position.InPlay(c) && strategies[(int)c] == null) throw new ArgumentException($"{c} plays but has no strategy.", nameof(strategies));

        var dice = new Random(seed);
        var choices = new Random(unchecked(seed * 31 + 7));
        var offered = new List<int>(4);
        Span<int> buffer = stackalloc int[4];
        Colour? winner = null;
        var turns = 0;
        while (!position.IsOver)
        {
            if (++turns > MaxTurns) throw new InvalidOperationException($"The match of seed {seed} did not end within {MaxTurns} rolls.");
            var rolled = position.WithDice(dice.Next(1, 7));
            var count = BoardRules.Offered(rolled, buffer);
            if (count == 0)
            {
                position = BoardRules.Pass(rolled);
                continue;
            }
            offered.Clear();
            for (var i = 0; i < count; i++) offered.Add(buffer[i]);
            var token = strategies[(int)rolled.Turn]!.Choose(rolled, offered, choices);
            if (!offered.Contains(token)) throw new InvalidOperationException($"{strategies[(int)rolled.Turn]!.GetType().Name} chose token {token}, which {rolled} does not offer.");
            position = BoardRules.Apply(rolled, token).After;
            if (winner == null && position.Finished(rolled.Turn)) winner = rolled.Turn;
        }
        return new ComputerMatchResult(winner!.Value, turns);
    }
}
