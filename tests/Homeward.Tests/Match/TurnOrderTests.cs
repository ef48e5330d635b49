/*
 * Pins the order in which the turn passes for two, three and four players, and checks that
 * following it visits just the colours reported as in play.
 */
using Homeward.Match;

namespace Homeward.Tests.Match;

public sealed class TurnOrderTests
{
    [Theory]
    [InlineData("RED", "GREEN", "BLUE", "BLUE")]
    [InlineData("GREEN", "RED", null, "YELLOW")]
    [InlineData("BLUE", null, "YELLOW", "GREEN")]
    [InlineData("YELLOW", null, "RED", "RED")]
    [InlineData("NONE", null, null, null)]
    [InlineData("red", null, null, null)]   // colour words are exact text
    public void Next_colour_by_player_count(string colour, string? two, string? three, string? four)
    {
        Assert.Equal(two, Colours.Next(colour, 2));
        Assert.Equal(three, Colours.Next(colour, 3));
        Assert.Equal(four, Colours.Next(colour, 4));
        Assert.Null(Colours.Next(colour, 0));
        Assert.Null(Colours.Next(colour, 5));
    }

    [Theory]
    [InlineData(2, "RED GREEN")]
    [InlineData(3, "RED BLUE YELLOW")]
    [InlineData(4, "RED BLUE GREEN YELLOW")]
    public void Each_cycle_visits_exactly_the_colours_in_play_clockwise(int players, string cycle)
    {
        var seen = new List<string> { "RED" };
        // With three players RED leads to BLUE, then YELLOW, then RED again, which ends the loop
        // before RED is added twice.
        for (var c = Colours.Next("RED", players)!; c != "RED"; c = Colours.Next(c, players)!) seen.Add(c);
        Assert.Equal(cycle, string.Join(' ', seen));
        // Colours the cycle skips are checked too: they must be reported as out of play.
        Assert.All(Colours.All, c => Assert.Equal(seen.Contains(Colours.Word(c)), Colours.InPlay(c, players)));
    }
}
