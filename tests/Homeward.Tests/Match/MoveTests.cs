/*
 * Follows a token press from the handler to the arrival: the step count, the turn, the movement
 * request and the block reached. Tokens are placed by step count, a roll makes the offer, and the
 * press goes through the button or, where the button's switches must not interfere, straight to
 * the handler. The steps and, as a rule, the turn change at the press, while position and block
 * name follow as the movement runs. Tests that look at the arrival therefore run the host until no
 * movement is left.
 */
using System.Numerics;
using Homeward.Match;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>A press on a token: off the base, along the path, into the house, or the fallback.</summary>
[Collection(GameCollection.Name)]
public sealed class MoveTests
{
    /// <summary>
    /// The step count of a token in its house. Zero is the base, and a token with n steps stands on
    /// path[n - 1].
    /// </summary>
    private const int N = 57;

    [Fact]
    public void Leaving_the_base_on_a_six_is_a_one_point_position_request_to_the_first_block()
    {
        using var match = new MatchDriver(4);
        match.Roll(6);
        match.Host.ClearRecords();
        Assert.True(match.Host.Press("RedPlayerII_Button"));
        Assert.Equal(1, match.Steps(1));
        Assert.Equal("RED", match.Game.playerTurn);
        Assert.Equal("RED PLAYER II", match.Game.currentPlayerName);
        Assert.Equal("player", match.Host.Sounds[0]);
        var request = match.Host.Moves[^1];
        Assert.Same(match.Token(1), request.Target);
        // The order of the keys is compared too. One block to go is sent as "position", and
        // several as "path".
        Assert.Equal(["position", "speed", "time", "easetype", "looptype", "oncomplete", "oncompletetarget"], request.Args.Keys);
        Assert.Equal(match.Path(Colour.Red)[0].Position, request.Args["position"]);
        // The casts unbox, so a speed stored as a float or a time stored as a double would throw
        // here.
        Assert.Equal((125, 2.0f, "elastic", "none", "InitializeDice"), ((int)request.Args["speed"]!, (float)request.Args["time"]!, request.Args["easetype"], request.Args["looptype"], request.Args["oncomplete"]));
        // InitializeDice is called on this object when the token arrives, and that call unlocks
        // the die again.
        Assert.Same(match.Game.Owner, request.Args["oncompletetarget"]);
        Assert.All(Enumerable.Range(0, 4), t => Assert.False(match.Border(t).ActiveSelf || match.Button(t).Interactable));

        Assert.True(match.Host.RunUntil(() => match.Host.Scene.Movements.Count == 0, 5));
        Assert.Equal(match.Path(Colour.Red)[0].Position, match.Token(1).Position);
        Assert.Equal(GameScript.Star, MatchDriver.BlockName(1));
        Assert.True(match.Game.DiceRollButton.Interactable);   // the settlement ran on arrival
    }

    [Fact]
    public void A_press_that_moves_nothing_still_sounds_and_locks_the_colour()
    {
        using var match = new MatchDriver(4);
        match.Roll(6);
        match.Game.selectDiceNumAnimation = 4;                 // as if a 4 had been rolled: base tokens may not leave
        match.Host.ClearRecords();
        // Calling the handler directly leaves the button out of it. The token on its base cannot
        // use a 4, so its steps, the turn and the name stay put, yet the offers are withdrawn.
        match.Game.redPlayerI_UI();
        Assert.Equal(["player"], match.Host.Sounds);
        Assert.Empty(match.Host.Log);
        Assert.Equal((0, "RED", "none"), (match.Steps(0), match.Game.playerTurn, match.Game.currentPlayerName));
        Assert.All(Enumerable.Range(0, 4), t => Assert.False(match.Border(t).ActiveSelf || match.Button(t).Interactable));
        Assert.DoesNotContain(match.Host.Moves, m => m.Target == match.Token(0));
    }

    [Theory]
    [InlineData(1, "position", "BLUE")]
    [InlineData(2, "path", "BLUE")]
    [InlineData(5, "path", "BLUE")]
    [InlineData(6, "path", "RED")]   // a six keeps the turn
    public void An_ordinary_move_walks_the_next_blocks_and_passes_the_turn_unless_it_was_a_six(int dice, string kind, string next)
    {
        using var match = new MatchDriver(4);
        match.Place(0, 10);
        match.Roll(dice);
        match.Host.Press("RedPlayerI_Button");
        Assert.Equal(10 + dice, match.Steps(0));
        Assert.Equal(next, match.Game.playerTurn);             // set before the token arrives
        Assert.True(match.Host.Scene.Movements.IsMoving(match.Token(0)));
        var request = match.Host.Moves[^1];
        // The first key tells the two kinds of request apart; a single position is then wrapped in
        // an array so that both can be compared as a route.
        Assert.Equal(kind, request.Args.Keys[0]);
        var path = match.Path(Colour.Red);
        var route = kind == "path" ? (Vector3[])request.Args["path"]! : [(Vector3)request.Args["position"]!];
        // From 10 steps a 5 walks path[10] to path[14] and ends with 15 steps.
        Assert.Equal(Enumerable.Range(10, dice).Select(i => path[i].Position), route);
        Assert.True(match.Host.RunUntil(() => match.Host.Scene.Movements.Count == 0, 10));
        // Arrival is accepted within half a unit of the block's centre, not at the exact point.
        Assert.True(Vector3.Distance(path[10 + dice - 1].Position, match.Token(0).Position) < 0.5f);
        Assert.Equal(path[10 + dice - 1].Name, MatchDriver.BlockName(0));
    }

    [Fact]
    public void A_longer_move_takes_longer_at_the_same_speed()
    {
        using var match = new MatchDriver(4);
        match.Place(0, 10);
        match.Place(1, 20);
        match.Roll(6);
        match.Host.Press("RedPlayerI_Button");
        match.Host.RunUntil(() => match.Game.DiceRollButton.Interactable, 10);
        match.Roll(2);
        match.Host.Press("RedPlayerII_Button");
        // The last two requests are red I's six blocks and red II's two, so the longer walk must
        // take more than twice the time.
        Assert.True(match.Host.Moves[^2].Duration > 2 * match.Host.Moves[^1].Duration);
        // Red II stood on path[19] with its 20 steps. The curve runs from there through the two
        // blocks of the request, and its length divided by the speed of 125 gives the duration,
        // compared to three decimals.
        var from = match.Path(Colour.Red)[19].Position;
        var length = Homeward.Engine.Motion.CatmullRom.Length(Homeward.Engine.Motion.CatmullRom.Polyline([from, .. (Vector3[])match.Host.Moves[^1].Args["path"]!]));
        Assert.Equal(length / 125f, match.Host.Moves[^1].Duration, 3);
    }

    [Fact]
    public void With_three_players_a_green_press_finds_no_next_colour_and_leaves_the_turn()
    {
        using var match = new MatchDriver(3);
        // Green sits out a match of three, so the turn is forced on it. The token still walks from
        // 10 to 12; only the handover finds nobody.
        match.Game.playerTurn = "GREEN";
        match.Place(4, 10);
        match.Game.selectDiceNumAnimation = 2;
        match.Game.greenPlayerI_UI();
        Assert.Equal("GREEN", match.Game.playerTurn);
        Assert.Equal(12, match.Steps(4));
    }

    [Fact]
    public void Entering_the_house_on_the_exact_count()
    {
        using var match = new MatchDriver(4);
        match.Place(1, 20);
        match.Roll(1);
        match.Move(1);                                  // red II's ordinary move names it
        match.Game.playerTurn = "RED";
        match.Place(0, N - 3);
        match.Roll(3);
        match.Host.ClearRecords();
        match.Host.Press("RedPlayerI_Button");
        Assert.Equal(N, match.Steps(0));
        Assert.Equal(1, match.Game.totalRedInHouse);
        // The movement's own log lines start with "Tween" and are filtered out, leaving the one
        // from the rules.
        Assert.Equal(["Cool !!"], match.Host.Log.Where(l => !l.StartsWith("Tween", StringComparison.Ordinal)));
        Assert.False(match.Button(0).Enabled);
        Assert.Equal("RED", match.Game.playerTurn);
        // Entering the house does not write the name, so red II's earlier move still shows.
        Assert.Equal("RED PLAYER II", match.Game.currentPlayerName);
        Assert.True(match.Host.RunUntil(() => match.Host.Scene.Movements.Count == 0, 10));
        Assert.Equal("Red Home", MatchDriver.BlockName(0));
        match.Roll(6);
        Assert.False(match.Border(0).ActiveSelf);       // never offered again
    }

    [Theory]
    [InlineData(0, 4, true)]     // the others on their bases, not a six: the turn passes at once
    [InlineData(0, 6, false)]
    [InlineData(3, 4, false)]    // another token is out: nothing more happens
    public void The_fallback_logs_what_is_needed(int otherSteps, int dice, bool passes)
    {
        using var match = new MatchDriver(4);
        // Two steps short of home, both a 4 and a 6 overshoot. The message gives the missing
        // count: 57 - 55 = 2.
        match.Place(0, N - 2);
        match.Place(1, otherSteps);
        match.Game.selectDiceNumAnimation = dice;
        // Locked by hand, so finding it open afterwards shows that the turn was settled. With a 6,
        // the tokens on their bases could still leave, so the turn stays with red.
        match.Game.DiceRollButton.Interactable = false;
        match.Game.redPlayerI_UI();
        Assert.Contains("You need 2 to enter into the house.", match.Host.Log);
        Assert.Equal(passes ? "BLUE" : "RED", match.Game.playerTurn);
        Assert.Equal(passes, match.Game.DiceRollButton.Interactable);
        Assert.Equal(N - 2, match.Steps(0));
    }
}
