/*
 * Checks which tokens a roll offers, by their borders and buttons, and what happens when it offers
 * none. MatchDriver.Roll carries a roll through the pause to the offer; tests that look inside the
 * pause script the roll and press the dice button themselves. Tokens 0 to 3 are red's, and a
 * four-player match opens on red with blue next.
 */
using Homeward.Match;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>What a roll offers, 0.8 s later.</summary>
[Collection(GameCollection.Name)]
public sealed class OfferTests
{
    /// <summary>
    /// Step count of a token in its house, the upper limit for each move.
    /// </summary>
    private const int N = 57;

    /// <summary>
    /// A token on its base needs a 6; one on the path may move if steps plus dice stay within 57.
    /// So 54 + 3 = 57 is offered, 54 + 4 = 58 is not, and a token at 57 has no roll left that fits.
    /// </summary>
    [Theory]
    [InlineData(0, 6, true)]
    [InlineData(0, 1, false)]
    [InlineData(0, 5, false)]
    [InlineData(1, 1, true)]
    [InlineData(54, 1, true)]
    [InlineData(54, 3, true)]    // exactly into the house
    [InlineData(54, 4, false)]
    [InlineData(54, 6, false)]
    [InlineData(N, 6, false)]    // in the house: never again
    [InlineData(N, 1, false)]
    public void The_movable_rule(int steps, int dice, bool offered)
    {
        using var match = new MatchDriver(4);
        match.Place(1, steps);                      // red II carries the case
        match.Place(0, 30);                         // red I keeps the turn from passing on a miss
        match.Roll(dice);
        Assert.Equal(offered, match.Border(1).ActiveSelf);
        Assert.Equal(offered, match.Button(1).Interactable);
    }

    [Fact]
    public void Nothing_is_offered_before_the_pause_and_a_six_offers_base_and_path_tokens_together()
    {
        using var match = new MatchDriver(4);
        match.Place(2, 20);
        match.Place(3, 53);                         // cannot move 6
        match.Host.ScriptRolls(6);
        match.Host.Press("DiceRollButton");
        // Stops two thirtieths of a second short of the 0.8 s pause; the second Advance crosses
        // it.
        match.Host.Advance(0.8 - 2.0 / 30);
        Assert.All(Enumerable.Range(0, 4), t => Assert.False(match.Border(t).ActiveSelf));
        match.Host.Advance(2.0 / 30);
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(t => match.Border(t).ActiveSelf));
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(t => match.Button(t).Interactable));
        Assert.Equal("RED", match.Game.playerTurn);
        Assert.Equal(20, match.Steps(2));           // a lone offer is never moved for the player
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]   // a six without a move passes the turn too
    public void With_nothing_to_move_the_turn_passes_and_the_dice_come_back(int dice)
    {
        using var match = new MatchDriver(4);
        // A 6 would free any token on its base, so all four are put at 53, where it overshoots.
        // For the 3 they can stay on their bases.
        if (dice == 6) for (var t = 0; t < 4; t++) match.Place(t, 53);
        match.Roll(dice);
        Assert.Equal("BLUE", match.Game.playerTurn);
        Assert.True(match.Game.DiceRollButton.Interactable);
        // Passing the turn clears the rolled number and moves the die and the frame to blue.
        Assert.Equal(0, match.Game.selectDiceNumAnimation);
        Assert.Equal(match.Game.blueDiceRollPos.Position, match.Game.diceRoll.Position);
        Assert.True(match.Game.frameBlue.ActiveSelf);
        Assert.False(match.Game.frameRed.ActiveSelf);
    }

    [Fact]
    public void Only_the_turn_colours_borders_and_buttons_change()
    {
        using var match = new MatchDriver(4);
        match.Border(4).SetActive(true);           // a green border someone left shown
        match.Button(4).Interactable = true;
        match.Roll(6);
        // Green's switches were set before red's roll and must come through unchanged: an offer
        // neither shows nor clears another colour's tokens.
        Assert.True(match.Border(4).ActiveSelf);
        Assert.True(match.Button(4).Interactable);
    }

    [Fact]
    public void After_the_match_a_roll_offers_nothing_and_passes_no_turn()
    {
        using var match = new MatchDriver(4);
        match.Game.playerTurn = Colours.None;
        match.Roll(6);
        Assert.Equal(Colours.None, match.Game.playerTurn);
        Assert.All(Enumerable.Range(0, 16), t => Assert.False(match.Border(t).ActiveSelf));
        // No turn is settled once the match is over, so the die stays locked after this roll,
        // although its sound and face still appear.
        Assert.False(match.Game.DiceRollButton.Interactable);
        Assert.Single(match.Host.Sounds, "dice");
        Assert.True(match.Game.dice6_Roll_Animation.ActiveSelf);
    }

    [Fact]
    public void A_roll_shows_exactly_its_face_and_a_second_press_during_the_pause_does_nothing()
    {
        using var match = new MatchDriver(4);
        match.Host.ScriptRolls(4);
        Assert.True(match.Host.Press("DiceRollButton"));
        Assert.False(match.Host.Press("DiceRollButton"));
        var g = match.Game;
        // Position in the list is face minus one, so a 4 lights the fourth entry alone.
        Assert.Equal([false, false, false, true, false, false],
            new[] { g.dice1_Roll_Animation, g.dice2_Roll_Animation, g.dice3_Roll_Animation, g.dice4_Roll_Animation, g.dice5_Roll_Animation, g.dice6_Roll_Animation }.Select(f => f.ActiveSelf));
        Assert.Equal(["dice"], match.Host.Sounds);
    }

    [Fact]
    public void Over_many_rolls_every_face_comes_up_and_nothing_else()
    {
        using var match = new MatchDriver(4);
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            // Called directly because the button would stay locked after the first roll; no time
            // passes between the calls.
            match.Game.DiceRoll();
            seen.Add(match.Game.selectDiceNumAnimation);
        }
        // The sorted set must equal the six faces, so a missing face and a number outside 1 to 6
        // both fail.
        Assert.Equal([1, 2, 3, 4, 5, 6], seen.Order());
    }
}
