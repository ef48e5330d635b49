/*
 * Plays single moves through a MatchDriver: tokens are placed by step count, a dice value is
 * rolled and a token moved, then steps, block names, sounds and the turn are read back. The last
 * two tests set the state by hand and call InitializeDice directly. Tokens are numbered four to a
 * colour, red from 0, green from 4, blue from 8 and yellow from 12. Block names are reached
 * statically, not through one match, and the shared collection keeps its tests from running in
 * parallel.
 */
using Homeward.Match;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>Landing on opponents sends them home, unless the square is a star.</summary>
[Collection(GameCollection.Name)]
public sealed class CaptureTests
{
    // Red's path index 20 is blue's 7 and yellow's 33; green's path reaches it at 46.
    private const int RedAt = 20;

    /// <summary>
    /// Steps are one more than the path index, since 0 steps is the yard: red's index 20 is blue's
    /// 7, so blue needs 8 steps. A square missing from the colour's path gives 0.
    /// </summary>
    private static int StepsOnto(MatchDriver match, Colour c, int redIndex) =>
        match.Path(c).IndexOf(match.Path(Colour.Red)[redIndex]) + 1;

    [Fact]
    public void Every_opponent_on_the_block_goes_home_and_the_mover_rolls_again_whatever_the_dice()
    {
        using var match = new MatchDriver(4);
        match.Place(8, StepsOnto(match, Colour.Blue, RedAt));     // blue I
        match.Place(9, StepsOnto(match, Colour.Blue, RedAt));     // blue II
        match.Place(12, StepsOnto(match, Colour.Yellow, RedAt));  // yellow I
        match.Place(1, RedAt + 1);                                // red II, the mover's own colour
        // Starts at 18 steps, so a 3 ends on 21, which is index 20. As the roll is no 6, only the
        // capture can earn another roll.
        match.Place(0, RedAt + 1 - 3);
        match.Roll(3);
        // Leaves only the sounds of the move itself to be counted below.
        match.Host.ClearRecords();
        match.Move(0);

        Assert.Equal(3, match.Host.Sounds.Count(s => s == "dismissal"));
        foreach (var t in new[] { 8, 9, 12 })
        {
            Assert.Equal(0, match.Steps(t));
            Assert.Equal(match.Base(t), match.Token(t).Position);
            Assert.Equal(TokenContactScript.NoBlock, MatchDriver.BlockName(t));
        }
        Assert.Equal(RedAt + 1, match.Steps(1));                 // never its own
        Assert.Equal("RED", match.Game.playerTurn);               // the handler had passed it to BLUE
        Assert.True(match.Game.frameRed.ActiveSelf);
        Assert.Equal(match.Game.redDiceRollPos.Position, match.Game.diceRoll.Position);
    }

    [Fact]
    public void Nothing_happens_on_a_star()
    {
        using var match = new MatchDriver(4);
        // The index test skips a star on red's first square, where no token could stand two steps
        // short.
        var star = match.Path(Colour.Red).FindIndex(b => b.Name == GameScript.Star && match.Path(Colour.Red).IndexOf(b) > 0);
        match.Place(8, StepsOnto(match, Colour.Blue, star));
        match.Place(0, star + 1 - 2);
        match.Roll(2);
        match.Move(0);
        Assert.Equal(GameScript.Star, MatchDriver.BlockName(0));
        Assert.NotEqual(0, match.Steps(8));
        Assert.DoesNotContain("dismissal", match.Host.Sounds);
        Assert.Equal("BLUE", match.Game.playerTurn);
    }

    [Fact]
    public void With_three_players_green_is_never_tested_and_the_hand_over_leaves_it_alone()
    {
        using var match = new MatchDriver(3);
        match.Game.playerTurn = "RED";
        // The name equals that of the square red lands on, so testing green here would find a
        // match.
        MatchDriver.BlockName(4) = match.Path(Colour.Red)[RedAt].Name;   // a stale green name on the square
        match.Button(4).Interactable = true;
        match.Place(0, RedAt + 1 - 2);
        match.Roll(2);
        match.Move(0);
        Assert.DoesNotContain("dismissal", match.Host.Sounds);
        Assert.True(match.Button(4).Interactable);
        Assert.Equal("BLUE", match.Game.playerTurn);
        Assert.True(match.Game.frameBlue.ActiveSelf);
    }

    [Fact]
    public void Before_any_move_along_the_board_no_capture_is_tested()
    {
        using var match = new MatchDriver(2);
        // Both names are now equal, so comparing them alone would count as a capture.
        MatchDriver.BlockName(4) = TokenContactScript.NoBlock;
        match.Game.currentPlayer = TokenContactScript.NoBlock;
        match.Game.InitializeDice();
        Assert.Empty(match.Host.Sounds);
        Assert.Equal("none", match.Game.currentPlayer);
    }

    [Fact]
    public void Once_the_match_is_over_the_die_and_the_frames_go_and_every_offer_is_withdrawn()
    {
        using var match = new MatchDriver(4);
        match.Game.playerTurn = Colours.None;
        var dice = match.Game.diceRoll.Position;
        // Switched on by hand first, so that finding them off below proves the call withdrew them.
        match.Border(6).SetActive(true);
        match.Button(6).Interactable = true;
        match.Game.InitializeDice();
        Assert.Equal(dice, match.Game.diceRoll.Position);
        Assert.False(match.Game.diceRoll.ActiveSelf);
        Assert.False(match.Game.frameRed.ActiveSelf);
        Assert.False(match.Border(6).ActiveSelf);
        Assert.False(match.Button(6).Interactable);
    }
}
