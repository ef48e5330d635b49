using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Match.Rulebook;
using static Homeward.Tests.Computer.Positions;

namespace Homeward.Tests.Computer;

/// <summary>Move help's landings: where an offered token ends, and whether that captures, is safe, or can be hit next roll.</summary>
public sealed class MoveForecastTests
{
    private const TableRule NoStars = TableRule.NoSafeSquares;

    // Opponents placed by the loop square they stand on.
    private static (int, int) Green(int square) => (4, StepsOnto(Colour.Green, square));
    private static (int, int) Blue(int square) => (8, StepsOnto(Colour.Blue, square));
    private static (int, int) Yellow(int square) => (12, StepsOnto(Colour.Yellow, square));

    /// <summary>Table rules, dice, sixes in a row, the tokens out, red I's steps; its landing step (-1: not offered), captured tokens, safe, threatening rolls.</summary>
    public static TheoryData<string, TableRule, int, int, (int, int)[], int, int, int[], bool, int[]> Cases => new()
    {
        // Onto green on square 12; green goes home, nobody else is behind it.
        { "capture", TableRule.None, 3, 0, [Green(12)], 10, 13, [4], false, [] },
        // The same capture, with yellow four squares back: yellow's 4 would hit red there.
        { "capture, threatened", TableRule.None, 3, 0, [Green(12), Yellow(8)], 10, 13, [4], false, [4] },
        // Onto square 10, with blue on 8 and yellow on 5: a 2 or a 5 reaches it.
        { "threatened by two", TableRule.None, 1, 0, [Blue(8), Yellow(5)], 10, 11, [], false, [2, 5] },
        // Blue seven back is out of reach of one roll, and blue's yard is no threat off its start square.
        { "out of reach", TableRule.None, 1, 0, [Blue(3)], 10, 11, [], false, [] },
        // Blue turns into its home column after square 11: square 12 is beyond it.
        { "past an opponent's turn", TableRule.None, 3, 0, [Blue(8)], 10, 13, [], false, [] },
        // A star (square 8) with blue on 5 behind it: safe while stars protect...
        { "star", TableRule.None, 4, 0, [Blue(5)], 5, 9, [], true, [] },
        // ...and hit by blue's 3 when they do not.
        { "star without shelter", NoStars, 4, 0, [Blue(5)], 5, 9, [], false, [3] },
        // Blue's start square (13) without shelter: blue's 6 from the yard lands there, and a 1 too by the table rule.
        { "opponent's start", NoStars, 4, 0, [], 10, 14, [], false, [6] },
        { "opponent's start, out on a 1", NoStars | TableRule.LeaveOnOne, 4, 0, [], 10, 14, [], false, [1, 6] },
        // A star protects the token already on it: no capture there.
        { "onto a sheltered opponent", TableRule.None, 4, 0, [Green(8)], 5, 9, [], true, [] },
        { "onto an opponent on a bare star", NoStars, 4, 0, [Green(8)], 5, 9, [4], false, [] },
        // Out of the yard onto red's own start star; yellow two back cannot touch it.
        { "out of the yard", TableRule.None, 6, 0, [Yellow(50)], 0, 1, [], true, [] },
        { "out of the yard onto a bare star", NoStars, 6, 0, [Yellow(50)], 0, 1, [], false, [2] },
        // Into the home column, yellow right behind the turn: nobody else goes there.
        { "home column", TableRule.None, 3, 0, [Yellow(48)], 50, 53, [], true, [] },
        { "house", TableRule.None, 3, 0, [Yellow(48)], 54, House, [], true, [] },
        // Overshooting the house is no move, unless the roll bounces back.
        { "past the house", TableRule.None, 4, 0, [], 54, -1, [], false, [] },
        { "bounce", TableRule.BounceBack, 4, 0, [], 54, 56, [], true, [] },
        { "yard on a 5", TableRule.None, 5, 0, [], 0, -1, [], false, [] },
        { "third six", TableRule.ThreeSixes, 6, 2, [], 10, -1, [], false, [] },
        { "third six, counted", TableRule.None, 6, 2, [], 10, 16, [], false, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_landing_says_where_the_move_ends_and_what_it_risks(string name, TableRule rules, int dice, int sixes, (int, int)[] others,
        int from, int to, int[] captured, bool safe, int[] threats)
    {
        var position = Make(new TableRules(rules), 4, Colour.Red, dice, [(0, from), .. others], sixes);
        var landing = MoveForecast.Of(position, 0);
        if (to < 0)
        {
            Assert.Null(landing);
            return;
        }
        Assert.True(landing.HasValue, name);
        var l = landing.Value;
        // The board the move leaves is the rules' own: the forecast only reads it.
        var move = BoardRules.Apply(position, 0);
        Assert.Equal(to, l.To);
        Assert.Equal(move.To, l.To);
        Assert.Equal(BoardGeometry.Standard.SquareAt(Colour.Red, to), l.Square);
        Assert.Equal(captured, Enumerable.Range(0, 16).Where(t => (l.CapturedMask >> t & 1) != 0));
        Assert.Equal(safe, l.Safe);
        Assert.Equal(threats, Enumerable.Range(1, 6).Where(r => (l.ThreatRolls >> (r - 1) & 1) != 0));
    }

    [Fact]
    public void Only_the_turn_colours_offered_tokens_have_a_landing_and_colours_out_of_play_threaten_nobody()
    {
        var position = Make(4, Colour.Red, 3, (0, 10), (4, 20));
        Assert.Null(MoveForecast.Of(position, 4));
        Assert.Null(MoveForecast.Of(position.WithDice(0), 0));
        Assert.Null(MoveForecast.Of(Make(4, Colour.Red, 3, (0, 10)) is var p ? new BoardSnapshot(p.Geometry, 4, Colour.Red, 3, StepsOf(p), isOver: true) : p, 0));

        // Two players are red and green: blue four back is not on the board.
        var two = Make(2, Colour.Red, 1, (0, 10), Blue(8));
        Assert.False(MoveForecast.Of(two, 0)!.Value.Threatened);
        Assert.True(MoveForecast.Of(Make(4, Colour.Red, 1, (0, 10), Blue(8)), 0)!.Value.Threatened);
    }

    public static TheoryData<TableRule, int, int, int[]> Walks => new()
    {
        { TableRule.None, 0, 6, [1] },
        { TableRule.None, 10, 3, [11, 12, 13] },
        { TableRule.None, 54, 3, [55, 56, House] },
        { TableRule.BounceBack, 54, 5, [55, 56, House, 56, 55] },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_walk_passes_the_squares_the_board_walks_the_token_over(TableRule rules, int from, int dice, int[] walk)
    {
        var landing = MoveForecast.Of(Make(new TableRules(rules), 4, Colour.Red, dice, [(0, from)]), 0)!.Value;
        Span<int> steps = stackalloc int[6];
        Assert.Equal(walk, steps[..MoveForecast.Walk(landing, dice, House, steps)].ToArray());
        Assert.Equal(walk[^1], landing.To);
    }
}
