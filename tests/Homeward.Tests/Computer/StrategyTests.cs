using Homeward.Match;
using Homeward.Match.Computer;
using static Homeward.Tests.Computer.Positions;

namespace Homeward.Tests.Computer;

/// <summary>What each strength does in small positions that leave one right answer, red to move against green.</summary>
public sealed class StrategyTests
{
    private static readonly IComputerStrategy easy = new EasyStrategy();
    private static readonly IComputerStrategy normal = new NormalStrategy();
    private static readonly IComputerStrategy hard = new HardStrategy();

    public static TheoryData<ComputerStrength> Strengths => new() { ComputerStrength.Easy, ComputerStrength.Normal, ComputerStrength.Hard };

    public static TheoryData<ComputerStrength> Thinking => new() { ComputerStrength.Normal, ComputerStrength.Hard };

    private static int Choose(IComputerStrategy strategy, in BoardSnapshot position, int seed = 1) =>
        strategy.Choose(position, BoardRules.Offered(position), new Random(seed));

    private static int Choose(ComputerStrength strength, in BoardSnapshot position) =>
        Choose(ComputerStrategies.For(strength), position);

    [Theory]
    [MemberData(nameof(Strengths))]
    public void Every_strength_only_ever_chooses_an_offered_token(ComputerStrength strength)
    {
        var strategy = ComputerStrategies.For(strength);
        var positions = PositionsWithChoices(players: 4, count: 300, seed: 5).Concat(PositionsWithChoices(players: 3, count: 100, seed: 6));
        var seed = 0;
        foreach (var position in positions)
        {
            var offered = BoardRules.Offered(position);
            var chosen = strategy.Choose(position, offered, new Random(seed++));
            Assert.True(offered.Contains(chosen), $"{strength} chose {chosen} in {position}, offered [{string.Join(", ", offered)}]");
        }
        Assert.Throws<ArgumentException>(() => strategy.Choose(Make(2, Colour.Red, 6), [], new Random(0)));
    }

    [Fact]
    public void Easy_spreads_its_choices_over_the_offers()
    {
        var position = Make(2, Colour.Red, 6, (0, 10), (1, 20), (2, 30), (3, 40));
        var chosen = new HashSet<int>();
        for (var seed = 0; seed < 50; seed++) chosen.Add(Choose(easy, position, seed));
        Assert.Equal([0, 1, 2, 3], chosen.Order());
    }

    [Theory]
    [MemberData(nameof(Thinking))]
    public void A_capture_is_taken(ComputerStrength strength)
    {
        // Red I lands on green's most advanced token with a 3; red II could walk on unbothered.
        var position = Make(2, Colour.Red, 3, (0, 18), (1, 30), (4, StepsOnto(Colour.Green, 20)));
        Assert.Equal(0, Choose(strength, position));
    }

    /// <summary>Red I's steps, the green token a few squares behind it, the dice; red II on square 29 is the other choice.</summary>
    public static TheoryData<ComputerStrength, int, int, int> Threats => new()
    {
        { ComputerStrength.Normal, 19, StepsOnto(Colour.Green, 15), 3 },   // onto the star at square 21
        { ComputerStrength.Hard, 19, StepsOnto(Colour.Green, 15), 3 },
        { ComputerStrength.Normal, 49, StepsOnto(Colour.Green, 45), 4 },   // into the home column
        { ComputerStrength.Hard, 49, StepsOnto(Colour.Green, 45), 4 },
        // Just past green's reach, though red II could reach a star. Hard is left out here: it
        // sees green catch up on its next roll, which makes that escape worth little.
        { ComputerStrength.Normal, 11, StepsOnto(Colour.Green, 7), 5 },
    };

    [Theory]
    [MemberData(nameof(Threats))]
    public void A_threatened_token_is_taken_to_safety_when_nothing_better_offers(ComputerStrength strength, int threatened, int green, int dice)
    {
        var position = Make(2, Colour.Red, dice, (0, threatened), (1, 30), (4, green));
        Assert.Equal(0, Choose(strength, position));
    }

    /// <summary>Each row pits one priority against the next one down; the expected token is the higher priority's.</summary>
    public static TheoryData<string, int, (int, int)[], int> NormalPriorities => new()
    {
        { "capture over the house", 3, [(0, 18), (1, 54), (4, StepsOnto(Colour.Green, 20))], 0 },
        { "the house over the yard", 6, [(0, 51)], 0 },
        { "the yard over escaping", 6, [(1, 19), (2, House), (3, House), (4, StepsOnto(Colour.Green, 15))], 0 },
        { "escaping over a star", 5, [(0, 11), (1, 30), (2, House), (3, House), (4, StepsOnto(Colour.Green, 7))], 0 },
        { "a star over advancing", 5, [(0, 30), (1, 20), (2, House), (3, House)], 0 },
        { "the furthest exposed token", 2, [(0, 10), (1, 30), (2, House), (3, House)], 1 },
        { "an exposed token before one on a star", 3, [(0, 40), (1, 20), (2, House), (3, House)], 1 },
        { "not into reach while another move stays clear", 5, [(0, 20), (1, 5), (2, House), (3, House), (4, StepsOnto(Colour.Green, 22))], 1 },
    };

    [Theory]
    [MemberData(nameof(NormalPriorities))]
    public void Normal_keeps_its_priorities(string why, int dice, (int, int)[] tokens, int expected)
    {
        var position = Make(2, Colour.Red, dice, tokens);
        Assert.True(expected == Choose(normal, position), why);
        Assert.Equal(Choose(normal, position, seed: 1), Choose(normal, position, seed: 2));
    }

    [Fact]
    public void Hard_looks_past_the_fixed_priorities()
    {
        // Red I, 45 steps on, has green 2 behind; a 6 takes it out of reach. Normal's priorities
        // put a token out of the yard first; Hard weighs what red I stands to lose.
        var position = Make(2, Colour.Red, 6, (0, 45), (4, StepsOnto(Colour.Green, 42)));
        Assert.Equal(1, Choose(normal, position));
        Assert.Equal(0, Choose(hard, position));
    }

    /// <summary>Positions from random matches on the model where the roll offers two or more tokens.</summary>
    private static List<BoardSnapshot> PositionsWithChoices(int players, int count, int seed)
    {
        var random = new Random(seed);
        var found = new List<BoardSnapshot>();
        var position = BoardSnapshot.Start(BoardGeometry.Standard, players);
        while (found.Count < count)
        {
            if (position.IsOver) position = BoardSnapshot.Start(BoardGeometry.Standard, players);
            var rolled = position.WithDice(random.Next(1, 7));
            var offered = BoardRules.Offered(rolled);
            if (offered.Count > 1) found.Add(rolled);
            position = offered.Count == 0 ? BoardRules.Pass(rolled) : BoardRules.Apply(rolled, offered[random.Next(offered.Count)]).After;
        }
        return found;
    }
}
