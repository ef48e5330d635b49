using Homeward.Match;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>Tokens sharing a square are spread on screen so each can be seen and clicked.</summary>
[Collection(GameCollection.Name)]
public sealed class StackTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_of_four_tokens_on_one_square_takes_its_own_click(int pressed)
    {
        using var match = new MatchDriver(4);
        for (var t = 0; t < 4; t++) match.Place(t, 12);
        match.Roll(3);
        var square = match.Token(0).Position;
        Assert.All(Enumerable.Range(0, 4), t => Assert.Equal(square, match.Token(t).Position));   // the rules still see one square
        Assert.Equal(4, Enumerable.Range(0, 4).Select(t => match.Token(t).DisplayPosition).Distinct().Count());

        Assert.True(match.Host.Press(MatchDriver.ButtonName(pressed)));
        Assert.Equal(Enumerable.Range(0, 4).Select(t => t == pressed ? 15 : 12), Enumerable.Range(0, 4).Select(match.Steps));
    }

    [Fact]
    public void A_token_alone_again_is_drawn_as_usual()
    {
        using var match = new MatchDriver(4);
        match.Place(0, 12);
        match.Place(1, 12);
        match.Host.Step();
        Assert.NotEqual(1f, match.Token(0).DisplayScale);
        match.Roll(1);
        match.Move(1);
        Assert.Equal((1f, System.Numerics.Vector2.Zero), (match.Token(0).DisplayScale, match.Token(0).DisplayOffset));
        Assert.Equal((1f, System.Numerics.Vector2.Zero), (match.Token(1).DisplayScale, match.Token(1).DisplayOffset));
    }

    /// <summary>
    /// Frame by frame while a token goes onto a shared square, by the game's move or by a bare
    /// movement that nothing settles after (so no highlight or die shows when it ends): every
    /// still token that shares a square is drawn apart and smaller, every other token (the moving
    /// one included) as usual.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_spread_holds_on_every_frame_of_a_move_onto_a_shared_square(bool pressed)
    {
        using var match = new MatchDriver(4);
        match.Place(0, 12);
        match.Place(1, 12);
        match.Place(2, 9);
        match.Roll(3);
        if (pressed) Assert.True(match.Host.Press(MatchDriver.ButtonName(2)));
        else Assert.True(match.Host.Scene.Movements.MoveTo(match.Token(2), new Homeward.Engine.Motion.TweenArgs { { "position", match.Token(0).Position }, { "time", 0.5f } }));
        var movements = match.Host.Scene.Movements;
        var frames = 0;
        while (true)
        {
            match.Host.Step();
            frames++;
            // A movement ends after the frame's scripts ran: the frame after it shows where it ended.
            var ended = movements.Count == 0;
            if (ended) match.Host.Step();
            foreach (var t in Enumerable.Range(0, 4))
            {
                var token = match.Token(t);
                var moving = movements.IsMoving(token);
                var sharing = !moving && Enumerable.Range(0, 4).Any(o => o != t && !movements.IsMoving(match.Token(o))
                    && System.Numerics.Vector3.Distance(match.Token(o).Position, token.Position) < 4);
                Assert.True(sharing == (token.DisplayScale < 1f), $"frame {frames}: token {t} (moving {moving}, sharing {sharing}) is drawn at {token.DisplayScale}");
                if (!sharing) Assert.Equal(System.Numerics.Vector2.Zero, token.DisplayOffset);
            }
            if (ended) break;
        }
        Assert.True(frames > 5, "the move was over at once");
        Assert.Equal(3, Enumerable.Range(0, 3).Select(t => match.Token(t).DisplayPosition).Distinct().Count());
    }
}
