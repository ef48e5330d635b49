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
}
