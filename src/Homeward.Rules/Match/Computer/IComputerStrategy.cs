namespace Homeward.Match.Computer;

/// <summary>How a computer opponent picks the token to move after its roll.</summary>
public interface IComputerStrategy
{
    /// <summary>
    /// One of <paramref name="offered"/> (the tokens the roll offers, never empty) for the
    /// turn colour of <paramref name="snapshot"/>, whose dice value is the roll.
    /// </summary>
    int Choose(in BoardSnapshot snapshot, IReadOnlyList<int> offered, Random random);
}

/// <summary>The strengths the game can set a computer opponent to.</summary>
public enum ComputerStrength { Easy, Normal, Hard }

public static class ComputerStrategies
{
    public static IComputerStrategy For(ComputerStrength strength) => strength switch
    {
        ComputerStrength.Easy => new EasyStrategy(),
        ComputerStrength.Normal => new NormalStrategy(),
        ComputerStrength.Hard => new HardStrategy(),
        _ => throw new ArgumentOutOfRangeException(nameof(strength), strength, null),
    };

    internal static void RequireOffers(IReadOnlyList<int> offered)
    {
        ArgumentNullException.ThrowIfNull(offered);
        if (offered.Count == 0) throw new ArgumentException("A strategy is only asked when the roll offers a token.", nameof(offered));
    }
}

/// <summary>Any offered token, at random: a newcomer's opponent.</summary>
public sealed class EasyStrategy : IComputerStrategy
{
    public int Choose(in BoardSnapshot snapshot, IReadOnlyList<int> offered, Random random)
    {
        ComputerStrategies.RequireOffers(offered);
        ArgumentNullException.ThrowIfNull(random);
        return offered[random.Next(offered.Count)];
    }
}
