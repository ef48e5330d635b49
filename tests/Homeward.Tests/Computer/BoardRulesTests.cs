using Homeward.Match;
using Homeward.Match.Computer;
using static Homeward.Tests.Computer.Positions;

namespace Homeward.Tests.Computer;

/// <summary>The rules model on its own: offers, where moves end, captures, who rolls next, the end.</summary>
public sealed class BoardRulesTests
{
    // Red I in the yard, red II three short of the house, red III in it, red IV on the loop; a green token out too.
    private static readonly (int, int)[] spread = [(1, 54), (2, House), (3, 20), (4, 10)];

    [Theory]
    [InlineData(6, new[] { 0, 3 })]   // the yard opens on a 6; II would overshoot
    [InlineData(3, new[] { 1, 3 })]   // II goes in on the exact count
    [InlineData(4, new[] { 3 })]
    [InlineData(1, new[] { 1, 3 })]
    public void A_roll_offers_the_turn_colours_tokens_that_can_go_that_far(int dice, int[] offered)
    {
        var position = Make(4, Colour.Red, dice, spread);
        Assert.Equal(offered, BoardRules.Offered(position));
        Assert.Empty(BoardRules.Offered(position.WithDice(0)));
        Assert.Empty(BoardRules.Offered(new BoardSnapshot(BoardGeometry.Standard, 4, Colour.Red, dice, StepsOf(position), isOver: true)));
        Assert.Throws<ArgumentException>(() => BoardRules.Apply(position, 2));
    }

    /// <summary>players, the moving token and its steps, dice, its steps after, the colour that rolls next.</summary>
    public static TheoryData<int, int, int, int, int, Colour> HandOvers => new()
    {
        { 4, 0, 20, 5, 25, Colour.Blue },
        { 4, 0, 20, 6, 26, Colour.Red },     // a 6 rolls again
        { 4, 0, 0, 6, 1, Colour.Red },       // out of the yard onto the start square
        { 4, 0, 54, 3, House, Colour.Red },  // into the house rolls again whatever the dice
        { 4, 8, 20, 2, 22, Colour.Green },
        { 4, 4, 20, 2, 22, Colour.Yellow },
        { 4, 12, 20, 2, 22, Colour.Red },
        { 3, 0, 20, 2, 22, Colour.Blue },
        { 3, 8, 20, 2, 22, Colour.Yellow },
        { 3, 12, 20, 2, 22, Colour.Red },
        { 2, 0, 20, 2, 22, Colour.Green },
        { 2, 4, 20, 2, 22, Colour.Red },
    };

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void A_move_ends_where_the_dice_says_and_hands_over_by_the_turn_order(int players, int token, int from, int dice, int to, Colour next)
    {
        var move = BoardRules.Apply(Make(players, Colours.Of(token), dice, (token, from)), token);
        Assert.Equal(to, move.To);
        Assert.Equal(next, move.After.Turn);
        Assert.Equal(0, move.After.Dice);
        Assert.False(move.After.IsOver);
    }

    [Fact]
    public void Landing_on_opponents_sends_them_all_home_and_the_mover_rolls_again_on_any_dice()
    {
        var green = StepsOnto(Colour.Green, 20);
        var blue = StepsOnto(Colour.Blue, 20);
        var yellow = StepsOnto(Colour.Yellow, 20);
        var position = Make(4, Colour.Red, 3, (0, 18), (1, 21), (4, green), (8, blue), (9, blue), (12, yellow), (13, yellow + 1));

        var move = BoardRules.Apply(position, 0);

        Assert.Equal(1 << 4 | 1 << 8 | 1 << 9 | 1 << 12, move.CapturedMask);
        int[] expected = [21, 21, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, yellow + 1, 0, 0];   // red II is red's own
        Assert.Equal(expected, StepsOf(move.After));
        Assert.Equal(Colour.Red, move.After.Turn);
        Assert.True(move.RollsAgain);
    }

    /// <summary>players, the mover and its steps, dice, the other token and its steps: all stay put.</summary>
    public static TheoryData<int, int, int, int, int, int> Spared => new()
    {
        { 4, 0, 20, 2, 8, StepsOnto(Colour.Blue, 21) },      // loop square 21 is a star
        { 4, 0, 0, 6, 4, StepsOnto(Colour.Green, 0) },       // so is red's start square
        { 4, 0, 30, 6, 8, StepsOnto(Colour.Blue, 35) + 1 },  // just past the square
        { 3, 0, 18, 3, 4, StepsOnto(Colour.Green, 20) },     // green does not play with 3
        { 2, 0, 18, 3, 8, StepsOnto(Colour.Blue, 20) },      // nor blue with 2
    };

    [Theory]
    [MemberData(nameof(Spared))]
    public void Nobody_is_captured_on_a_star_or_off_the_square_or_out_of_play(int players, int mover, int from, int dice, int other, int otherSteps)
    {
        var move = BoardRules.Apply(Make(players, Colours.Of(mover), dice, (mover, from), (other, otherSteps)), mover);
        Assert.Equal(0, move.CapturedMask);
        Assert.Equal(otherSteps, move.After.Steps(other));
        Assert.Equal(dice == 6, move.RollsAgain);
    }

    /// <summary>players, colours already finished (letters R G B Y), the colour whose last token goes in, the next colour or null when the match is over.</summary>
    public static TheoryData<int, string, Colour, Colour?> Finishes => new()
    {
        { 4, "", Colour.Red, Colour.Blue },        // a finished colour rolls no more
        { 4, "B", Colour.Red, Colour.Green },      // and finished colours are skipped
        { 4, "Y", Colour.Green, Colour.Red },
        { 4, "BY", Colour.Red, null },             // three of four finished
        { 3, "", Colour.Yellow, Colour.Red },
        { 3, "R", Colour.Yellow, null },
        { 2, "", Colour.Green, null },             // with two, the first to finish ends it
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void A_colour_that_finishes_is_skipped_and_the_match_ends_when_one_colour_is_left(int players, string finished, Colour last, Colour? next)
    {
        var tokens = new List<(int, int)>();
        foreach (var c in Colours.All)
            for (var i = 0; i < 4; i++)
                if (finished.Contains(Colours.Word(c)[0]) || c == last) tokens.Add((Colours.Token(c, i), House));
        var moving = Colours.Token(last, 3);
        tokens[tokens.IndexOf((moving, House))] = (moving, House - 2);

        var move = BoardRules.Apply(Make(players, last, 2, [.. tokens]), moving);

        Assert.True(move.After.Finished(last));
        Assert.Equal(next == null, move.After.IsOver);
        if (next != null) Assert.Equal(next, move.After.Turn);
    }

    [Fact]
    public void A_roll_that_offers_nothing_passes_past_finished_colours()
    {
        var passed = BoardRules.Pass(Make(4, Colour.Red, 6, (0, 55), (1, House), (2, House), (3, House), (8, House), (9, House), (10, House), (11, House)));
        Assert.Equal(Colour.Green, passed.Turn);
        Assert.Equal(0, passed.Dice);
        Assert.Equal(Colour.Green, BoardRules.Pass(Make(2, Colour.Red, 3)).Turn);
        Assert.Equal(Colour.Red, BoardRules.Pass(Make(3, Colour.Yellow, 3)).Turn);
    }
}
