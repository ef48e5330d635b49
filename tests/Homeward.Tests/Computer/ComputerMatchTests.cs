using Homeward.Match;
using Homeward.Match.Computer;

namespace Homeward.Tests.Computer;

/// <summary>Whole matches between computer opponents on the rules model.</summary>
public sealed class ComputerMatchTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Mixed_strengths_play_a_match_to_its_end_and_the_seed_replays_it(int players)
    {
        IComputerStrategy?[] seats = [new HardStrategy(), new EasyStrategy(), new NormalStrategy(), new HardStrategy()];
        for (var c = 0; c < 4; c++)
            if (!Colours.InPlay((Colour)c, players)) seats[c] = null;
        for (var seed = 0; seed < 20; seed++)
        {
            var result = ComputerMatch.Play(seats, players, seed);
            Assert.True(Colours.InPlay(result.Winner, players), $"{result.Winner} does not play");
            Assert.InRange(result.Turns, 4 * 11, ComputerMatch.MaxTurns);   // a token needs a 6 to get out, then ten rolls for 56 steps
            Assert.Equal(result, ComputerMatch.Play(seats, players, seed));
        }
        Assert.Throws<ArgumentException>(() => ComputerMatch.Play(new IComputerStrategy?[4], players, 0));
    }

    /// <summary>
    /// The strengths' targets, on fixed seeds. The counts are large enough that the measured
    /// rates (about 93%, 92% and 61% over 2,000 matches) stand several standard errors clear.
    /// </summary>
    [Theory]
    [InlineData(ComputerStrength.Hard, ComputerStrength.Easy, 0.75, 200)]
    [InlineData(ComputerStrength.Normal, ComputerStrength.Easy, 0.65, 200)]
    [InlineData(ComputerStrength.Hard, ComputerStrength.Normal, 0.5, 400)]
    public void The_stronger_side_wins_most_matches_from_either_seat(ComputerStrength strong, ComputerStrength weak, double share, int matches)
    {
        var wins = 0;
        for (var m = 0; m < matches; m++)
        {
            var strongIsRed = m % 2 == 0;   // red rolls first
            var seats = new IComputerStrategy?[4];
            seats[(int)Colour.Red] = ComputerStrategies.For(strongIsRed ? strong : weak);
            seats[(int)Colour.Green] = ComputerStrategies.For(strongIsRed ? weak : strong);
            var winner = ComputerMatch.Play(seats, 2, 700 + m / 2).Winner;
            if (winner == Colour.Red == strongIsRed) wins++;
        }
        Assert.True(wins > share * matches, $"{strong} won {wins} of {matches} against {weak}");
    }
}
