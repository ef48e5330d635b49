using Homeward.Match;
using Homeward.Match.Computer;
using static Homeward.Tests.Computer.Positions;

namespace Homeward.Tests.Computer;

/// <summary>Each table rule in the rules model, on the positions where it makes the difference, against the standard rules there.</summary>
public sealed class TableRulesTests
{
    private static TableRules Only(TableRule rule) => TableRules.Standard.With(rule, true);

    /// <summary>
    /// The rule, players, the turn colour's sixes in a row before the roll, dice, the tokens out
    /// of their yards, the token pressed (-1: nothing offered), then by the rule and by the
    /// standard rules: the pressed token's steps after (or -1 when it is not offered), and the colour to roll next.
    /// </summary>
    public static TheoryData<TableRule, int, int, int, (int, int)[], int, int, Colour, int, Colour> Cases => new()
    {
        // A third six in a row: nothing moves and the turn passes; by the standard rules it is one more six.
        { TableRule.ThreeSixes, 4, 2, 6, [(0, 10)], 0, -1, Colour.Blue, 16, Colour.Red },
        // Two sixes before a 6 that is only the second one of the colour's turn: the rule does not bite.
        { TableRule.ThreeSixes, 4, 1, 6, [(0, 10)], 0, 16, Colour.Red, 16, Colour.Red },
        // Out of the yard on a 1, which hands the turn on; by the standard rules a 1 leaves the yard shut.
        { TableRule.LeaveOnOne, 4, 0, 1, [], 0, 1, Colour.Blue, -1, Colour.Blue },
        { TableRule.LeaveOnOne, 2, 0, 6, [], 0, 1, Colour.Red, 1, Colour.Red },
        // Onto the star at loop square 21 where blue stands: captured, and red rolls again.
        { TableRule.NoSafeSquares, 4, 0, 2, [(0, 20), (8, StepsOnto(Colour.Blue, 21))], 0, 22, Colour.Red, 22, Colour.Blue },
        // Out onto red's own start star over green.
        { TableRule.NoSafeSquares, 2, 0, 6, [(4, StepsOnto(Colour.Green, 0))], 0, 1, Colour.Red, 1, Colour.Red },
        // Two short of the house with a 5: up to the house and back by 3; refused by the standard rules.
        { TableRule.BounceBack, 2, 0, 5, [(0, 55), (4, 10)], 0, 54, Colour.Green, -1, Colour.Green },
        // With a 6 the bounce rolls again; the exact count still goes in.
        { TableRule.BounceBack, 2, 0, 6, [(0, 56), (4, 10)], 0, 52, Colour.Red, -1, Colour.Green },
        { TableRule.BounceBack, 2, 0, 2, [(0, 55), (4, 10)], 0, House, Colour.Red, House, Colour.Red },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_rule_changes_what_it_names_and_nothing_else(TableRule rule, int players, int sixes, int dice, (int, int)[] tokens, int token,
        int stepsByRule, Colour nextByRule, int stepsStandard, Colour nextStandard)
    {
        var turn = Colours.Of(token);
        Check(Make(Only(rule), players, turn, dice, tokens, sixes), token, stepsByRule, nextByRule);
        Check(Make(TableRules.Standard, players, turn, dice, tokens, sixes), token, stepsStandard, nextStandard);
        // The other rules on as well change nothing here.
        var all = TableRules.All.Aggregate(TableRules.Standard, (r, each) => r.With(each, true));
        Check(Make(all, players, turn, dice, tokens, sixes), token, stepsByRule, nextByRule);
    }

    private static void Check(in BoardSnapshot position, int token, int steps, Colour next)
    {
        var after = steps < 0 ? BoardRules.Pass(position) : BoardRules.Apply(position, token).After;
        Assert.Equal(steps >= 0, BoardRules.IsOffered(position, token));
        if (steps >= 0) Assert.Equal(steps, after.Steps(token));
        Assert.Equal(next, after.Turn);
        Assert.Equal(position.Rules, after.Rules);
    }

    [Fact]
    public void Sixes_are_counted_while_the_colour_keeps_the_die_and_start_again_when_it_goes()
    {
        var rules = Only(TableRule.ThreeSixes);
        var position = Make(rules, 2, Colour.Red, 6, [(0, 10), (1, 20)]);
        position = BoardRules.Apply(position, 0).After;
        Assert.Equal(1, position.SixesInRow);
        position = BoardRules.Apply(position.WithDice(6), 1).After;
        Assert.Equal(2, position.SixesInRow);
        Assert.Empty(BoardRules.Offered(position.WithDice(6)));
        Assert.NotEmpty(BoardRules.Offered(position.WithDice(5)));

        // A roll other than 6 ends the run even when the colour rolls again (here by capturing).
        var capture = Make(rules, 2, Colour.Red, 3, [(0, 10), (4, StepsOnto(Colour.Green, 12))], sixesInRow: 2);
        var after = BoardRules.Apply(capture, 0).After;
        Assert.Equal((Colour.Red, 0), (after.Turn, after.SixesInRow));
        // And the next colour starts from none.
        var passed = BoardRules.Pass(Make(rules, 2, Colour.Red, 6, [(0, 10)], sixesInRow: 2));
        Assert.Equal((Colour.Green, 0), (passed.Turn, passed.SixesInRow));
    }

    [Fact]
    public void Without_safe_squares_the_computer_sees_no_shelter_on_a_star()
    {
        // Red I on the star at loop square 21, six squares ahead of blue; a 4 takes it out of blue's reach. Red II could move instead.
        (int, int)[] tokens = [(0, StepsOnto(Colour.Red, 21)), (1, StepsOnto(Colour.Red, 29)), (8, StepsOnto(Colour.Blue, 15))];
        var standard = Make(TableRules.Standard, 4, Colour.Red, 4, tokens);
        var open = Make(Only(TableRule.NoSafeSquares), 4, Colour.Red, 4, tokens);
        // By the standard rules the token on the star stays put; with no safe squares it runs.
        Assert.Equal(1, new NormalStrategy().Choose(standard, BoardRules.Offered(standard), new Random(1)));
        Assert.Equal(0, new NormalStrategy().Choose(open, BoardRules.Offered(open), new Random(1)));
    }

    [Theory]
    [InlineData(TableRule.ThreeSixes)]
    [InlineData(TableRule.LeaveOnOne)]
    [InlineData(TableRule.NoSafeSquares)]
    [InlineData(TableRule.BounceBack)]
    public void Whole_model_matches_by_each_rule_end_with_a_winner(TableRule rule)
    {
        IComputerStrategy[] strategies = [new HardStrategy(), new NormalStrategy(), new EasyStrategy(), new NormalStrategy()];
        foreach (var players in (int[])[2, 4])
        {
            var result = ComputerMatch.Play(strategies, players, 40 + players, rules: Only(rule));
            Assert.True(Colours.InPlay(result.Winner, players));
        }
    }

    [Fact]
    public void Rules_keep_to_their_settings_keys_and_record_names()
    {
        var settings = new Homeward.Engine.Services.MemorySettingsStore();
        Assert.Equal(TableRules.Standard, TableRules.Read(settings));
        var chosen = Only(TableRule.LeaveOnOne).With(TableRule.BounceBack, true);
        chosen.Write(settings);
        Assert.Equal(1, settings.GetInt("TableRuleBounceBack"));
        Assert.Equal(0, settings.GetInt("TableRuleThreeSixes"));
        Assert.Equal(chosen, TableRules.Read(settings));
        foreach (var rule in TableRules.All) Assert.Equal(rule, TableRules.Parse(TableRules.Name(rule)));
        Assert.Null(TableRules.Parse("double-dice"));
    }
}
