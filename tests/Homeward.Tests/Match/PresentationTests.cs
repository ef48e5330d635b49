/*
 * Sets up a match with MatchDriver, changes its state by a roll or by writing the game's fields,
 * and reads what the scene's objects then show.
 */
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>What the board shows around the rules: who sits out, who finished where, whose turn it is.</summary>
[Collection(GameCollection.Name)]
public sealed class PresentationTests
{
    [Theory]
    [InlineData(2, "Blue Yellow")]
    [InlineData(3, "Green")]
    [InlineData(4, "")]
    public void The_colours_that_sit_out_are_veiled(int players, string idle)
    {
        // Idle lists the colours without a player, so with two players red and green play, and
        // with four the empty text veils none.
        using var match = new MatchDriver(players);
        foreach (var c in new[] { "Red", "Green", "Blue", "Yellow" })
            Assert.Equal(idle.Contains(c), match.Host.Find($"{c} Panel Idle")!.ActiveSelf);
    }

    [Fact]
    public void Rank_screens_show_the_finishing_places_in_order()
    {
        using var match = new MatchDriver(4);
        // Four tokens in the house finish a colour, and InitializeDice settles the one whose turn
        // it is. Blue is settled before red, so blue must read 1st and red 2nd.
        match.Game.totalBlueInHouse = 4;
        match.Game.playerTurn = "BLUE";
        match.Game.InitializeDice();
        match.Host.Step();
        match.Game.totalRedInHouse = 4;
        match.Game.playerTurn = "RED";
        match.Game.InitializeDice();
        match.Host.Step();
        Assert.Equal("1st", match.Host.Find("blueRankPlace")!.GetComponent<Label>()!.Text);
        Assert.Equal("2nd", match.Host.Find("redRankPlace")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_banner_says_whose_turn_and_what_to_do()
    {
        using var match = new MatchDriver(3);
        var banner = match.Host.Find("Turn Banner")!.GetComponent<Label>()!;
        Assert.Equal("YELLOW · roll the die", banner.Text);
        // The six gives yellow tokens to choose from, so the banner moves on from the die.
        match.Roll(6);
        Assert.Equal("YELLOW · pick a token", banner.Text);
    }
}
