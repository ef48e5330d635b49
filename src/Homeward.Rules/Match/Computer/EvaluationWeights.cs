namespace Homeward.Match.Computer;

/// <summary>
/// What the hard opponent's board evaluation values, in steps along the path (one step = 1).
/// A colour's value is the sum over its tokens; a position is worth a colour's value minus the
/// mean of its opponents'.
/// </summary>
public readonly record struct EvaluationWeights
{
    /// <summary>A token out of its yard: what the wait for a 6 costs.</summary>
    public double OutOfYard { get; init; }

    /// <summary>A token in the house, on top of its steps.</summary>
    public double InHouse { get; init; }

    /// <summary>
    /// A token on a star of the loop, over and above being out of danger. A token in its home
    /// column needs no weight of its own: that it can no longer be captured already shows in
    /// the danger it is spared (a bonus on top played worse in self-play).
    /// </summary>
    public double OnStar { get; init; }

    /// <summary>
    /// How much of a token's worth (its steps plus <see cref="OutOfYard"/>) counts as lost, times
    /// the chance that an opponent's roll lands on it before its colour's next turn.
    /// </summary>
    public double Danger { get; init; }

    /// <summary>
    /// The share of <see cref="Danger"/> that counts for the colour about to roll: its tokens
    /// face the others' rolls only after its own move, which may take them away.
    /// </summary>
    public double DangerToRoller { get; init; }

    /// <summary>A colour that has finished.</summary>
    public double Finished { get; init; }

    /// <summary>Tuned in self-play against <see cref="NormalStrategy"/>; the optimum is broad.</summary>
    public static EvaluationWeights Default { get; } = new()
    {
        OutOfYard = 12,
        InHouse = 8,
        OnStar = 2,
        Danger = 2,
        DangerToRoller = 0.5,
        Finished = 1000,
    };
}
