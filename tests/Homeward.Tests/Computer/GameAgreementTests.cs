using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Tests.Support;

namespace Homeward.Tests.Computer;

/// <summary>The computer's board and rules against the real game on the real scene.</summary>
[Collection(GameCollection.Name)]
public sealed class GameAgreementTests
{
    [Fact]
    public void The_scene_describes_the_standard_board()
    {
        using var match = new MatchDriver(4);
        var read = BoardSnapshot.FromGame(match.Game, 4).Geometry;
        var standard = BoardGeometry.Standard;

        Assert.Equal(standard.SquareCount, read.SquareCount);
        for (var square = 0; square < standard.SquareCount; square++)
            Assert.True(standard.IsStar(square) == read.IsStar(square), $"square {square}: star {read.IsStar(square)} in the scene");
        foreach (var c in Colours.All)
        {
            Assert.Equal(standard.PathLength(c), read.PathLength(c));
            for (var s = 0; s <= standard.PathLength(c); s++)
                Assert.True(standard.SquareAt(c, s) == read.SquareAt(c, s), $"{c} at step {s}: square {read.SquareAt(c, s)} in the scene, {standard.SquareAt(c, s)} on the standard board");
        }
    }

    /// <summary>players, turn, dice, the token pressed, then the tokens out of their yards (token, steps).</summary>
    public static TheoryData<int, Colour, int, int, (int, int)[]> Moves => new()
    {
        // Red onto loop square 20 over blue I, blue II and yellow I, beside red II: three go home, red rolls again on a 3.
        { 4, Colour.Red, 3, 0, [(0, 18), (1, 21), (8, Positions.StepsOnto(Colour.Blue, 20)), (9, Positions.StepsOnto(Colour.Blue, 20)), (12, Positions.StepsOnto(Colour.Yellow, 20))] },
        // Onto the star at loop square 21 beside a blue token: nobody goes home, the turn passes.
        { 4, Colour.Red, 2, 0, [(0, 20), (8, Positions.StepsOnto(Colour.Blue, 21))] },
        // Out of the yard onto red's own start square, a star, where green stands.
        { 2, Colour.Red, 6, 1, [(0, 30), (4, Positions.StepsOnto(Colour.Green, 0))] },
        // Green's last token into the house with 4 players while blue has finished: yellow rolls next.
        { 4, Colour.Green, 3, 7, [(4, 57), (5, 57), (6, 57), (7, 54), (8, 57), (9, 57), (10, 57), (11, 57), (0, 10)] },
        // Red's last token home with 2 players ends the match.
        { 2, Colour.Red, 1, 3, [(0, 57), (1, 57), (2, 57), (3, 56), (4, 40)] },
        // With 3 players yellow lands on a red token at loop square 10: it goes home and yellow rolls again.
        { 3, Colour.Yellow, 4, 12, [(12, 20), (0, Positions.StepsOnto(Colour.Red, 10)), (8, 3)] },
        // A 6 that moves nothing passes the turn: red's one token left is two short of the house.
        { 2, Colour.Red, 6, -1, [(0, 55), (1, 57), (2, 57), (3, 57), (4, 12)] },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Offers_and_moves_agree_with_the_game(int players, Colour turn, int dice, int token, (int, int)[] tokens)
    {
        using var match = new MatchDriver(players);
        var position = Positions.Make(players, turn, 0, tokens);
        SetUp(match, position);
        var next = Step(match, position, dice, token < 0 ? null : _ => token);
        Assert.Equal(token < 0, next.Move == null);
    }

    /// <summary>
    /// The rule on, players, the turn colour, the tokens out of their yards, the presses in order
    /// (dice, token; -1 when the roll should offer nothing), then the steps the first pressed
    /// token should end on and the colour that should roll next.
    /// </summary>
    public static TheoryData<TableRule, int, Colour, (int, int)[], (int, int)[], int, Colour> RuleMoves => new()
    {
        // Three sixes in a row: the third moves nothing and the turn passes.
        { TableRule.ThreeSixes, 4, Colour.Red, [(0, 10)], [(6, 0), (6, 0), (6, -1)], 22, Colour.Blue },
        // A capture on a 3 between sixes starts the count again.
        { TableRule.ThreeSixes, 2, Colour.Red, [(0, 10), (4, Positions.StepsOnto(Colour.Green, 24))], [(6, 0), (6, 0), (3, 0), (6, 0)], 31, Colour.Red },
        // A 1 brings a token out, and the turn passes.
        { TableRule.LeaveOnOne, 4, Colour.Red, [], [(1, 0)], 1, Colour.Blue },
        { TableRule.LeaveOnOne, 3, Colour.Yellow, [(12, 30)], [(1, 13)], 1, Colour.Red },
        // Onto the star at loop square 21 where blue stands: blue goes home, red rolls again.
        { TableRule.NoSafeSquares, 4, Colour.Red, [(0, 20), (8, Positions.StepsOnto(Colour.Blue, 21))], [(2, 0)], 22, Colour.Red },
        // Onto a star while blue stands on another: every star block has one name, but they are not one square.
        { TableRule.NoSafeSquares, 4, Colour.Red, [(0, 20), (8, Positions.StepsOnto(Colour.Blue, 34))], [(2, 0)], 22, Colour.Blue },
        // Out of the yard onto red's start star over green.
        { TableRule.NoSafeSquares, 2, Colour.Red, [(4, Positions.StepsOnto(Colour.Green, 0))], [(6, 0)], 1, Colour.Red },
        // Past the house by 3 and back; with a 6 the bounce rolls again and then the exact count goes in.
        { TableRule.BounceBack, 2, Colour.Red, [(0, 55), (4, 10)], [(5, 0)], 54, Colour.Green },
        { TableRule.BounceBack, 2, Colour.Red, [(0, 56), (1, 20), (4, 10)], [(6, 0), (5, 0)], Positions.House, Colour.Red },
    };

    [Theory]
    [MemberData(nameof(RuleMoves))]
    public void Each_table_rule_plays_the_same_in_the_game_and_the_model(TableRule rule, int players, Colour turn, (int, int)[] tokens,
        (int, int)[] presses, int steps, Colour next)
    {
        var rules = TableRules.Standard.With(rule, true);
        var settings = new MemorySettingsStore();
        rules.Write(settings);
        using var match = new MatchDriver(players, settings: settings);
        Assert.Equal(rules, match.Game.Rules);
        var position = Positions.Make(rules, players, turn, 0, tokens);
        SetUp(match, position);
        foreach (var (dice, token) in presses)
        {
            var step = Step(match, position, dice, token < 0 ? null : _ => token);
            Assert.Equal(token < 0, step.Move == null);
            position = step.After;
        }
        var moved = presses[0].Item2;
        Assert.Equal(steps, match.Game.Steps(moved));
        if (presses[^1].Item2 < 0)
        {
            // What the turn colour's panel says of the roll that moved nothing.
            match.Host.Step();
            var title = Colours.Word(turn)[..1] + Colours.Word(turn)[1..].ToLowerInvariant();
            var notice = match.Host.Find($"{title} Panel Notice")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text;
            Assert.Equal(rule == TableRule.ThreeSixes ? HomewardGame.EnglishTexts[TableRuleTexts.ThirdSix] : TurnView.Of(match.Host.Runtime).NoMove(presses[^1].Item1), notice);
        }
        Assert.Equal(Colours.Word(next), match.Game.playerTurn);
        var at = steps == 0 ? match.Base(moved) : match.Path(turn)[steps - 1].Position;
        Assert.True(System.Numerics.Vector3.Distance(at, match.Token(moved).Position) < 0.5f, $"the token stands at {match.Token(moved).Position}, not on its block at {at}");
    }

    [Theory]
    [InlineData(2, 21, TableRule.None)]
    [InlineData(3, 22, TableRule.None)]
    [InlineData(4, 23, TableRule.None)]
    [InlineData(4, 24, TableRule.ThreeSixes)]
    [InlineData(3, 25, TableRule.LeaveOnOne)]
    [InlineData(4, 26, TableRule.NoSafeSquares)]
    [InlineData(4, 27, TableRule.BounceBack)]
    public void A_stretch_of_play_from_positions_of_real_matches_agrees_move_by_move(int players, int seed, TableRule rule)
    {
        var rules = TableRules.Standard.With(rule, true);
        var settings = new MemorySettingsStore();
        rules.Write(settings);
        var random = new Random(seed);
        using var match = new MatchDriver(players, seed, settings);
        int passes = 0, captures = 0, entries = 0, ruled = 0;
        for (var stretch = 0; stretch < 4; stretch++)
        {
            var position = PlayedPosition(players, rules, random, 40 + 60 * stretch);
            match.Host.Load(GameScript.MatchScene);
            match.Refresh();
            SetUp(match, position);
            for (var roll = 0; roll < 30 && !position.IsOver; roll++)
            {
                var rolled = position.WithDice(rule == TableRule.ThreeSixes ? Biased(random) : random.Next(1, 7));
                var step = Step(match, position, rolled.Dice, offered => offered[random.Next(offered.Count)]);
                if (Telling(rolled, step.Move, rule)) ruled++;
                position = step.After;
                if (step.Move is not { } move) passes++;
                else (captures, entries) = (captures + move.Captures, entries + (move.EnteredHouse ? 1 : 0));
            }
        }
        // The stretch is only worth its time if it met the rules that change the most, and the table rule on.
        // (With the bounce a token on its path always has a move: a roll offers nothing only while every token is in its yard.)
        Assert.True((passes > 0 || rule == TableRule.BounceBack) && captures > 0 && entries > 0, $"passes {passes}, captures {captures}, house entries {entries}");
        Assert.True(rule == TableRule.None || ruled > 0, $"{rule} never made a difference");
    }

    /// <summary>Sixes three times as often as each other face, so that runs of three sixes come often.</summary>
    private static int Biased(Random random) => random.Next(8) is var d && d >= 5 ? 6 : d + 1;

    /// <summary>Whether the roll and its move (null: nothing offered) are ones only the rule allows.</summary>
    internal static bool Telling(in BoardSnapshot rolled, MoveResult? move, TableRule rule) => rule switch
    {
        TableRule.ThreeSixes => rolled.Rules.LosesTurn(rolled.Dice, rolled.SixesInRow),
        TableRule.LeaveOnOne => move is { From: 0 } && rolled.Dice == 1,
        TableRule.NoSafeSquares => move is { Captures: > 0 } m && rolled.Geometry.IsStar(rolled.Geometry.SquareAt(rolled.Turn, m.To)),
        TableRule.BounceBack => move is { } m && m.From + rolled.Dice > rolled.Geometry.PathLength(rolled.Turn),
        _ => false,
    };

    /// <summary>A position some way into a match of random moves on the model, the colour to roll having rolled no six yet.</summary>
    private static BoardSnapshot PlayedPosition(int players, TableRules rules, Random random, int rolls)
    {
        var position = BoardSnapshot.Start(BoardGeometry.Standard, players, rules);
        for (var i = 0; i < rolls && !position.IsOver; i++)
        {
            // Sixes come twice as often so that tokens get out of their yards early.
            var rolled = position.WithDice(random.Next(8) is var d && d >= 6 ? 6 : d + 1);
            var offered = BoardRules.Offered(rolled);
            var next = offered.Count == 0 ? BoardRules.Pass(rolled) : BoardRules.Apply(rolled, offered[random.Next(offered.Count)]).After;
            if (next.IsOver) break;
            position = next;
        }
        // A fresh match scene has counted no sixes: the position starts its colour's run afresh too.
        return new BoardSnapshot(position.Geometry, players, position.Turn, 0, Positions.StepsOf(position), rules: rules);
    }

    /// <summary>Stands every token where the position has it, as if it had walked there, and gives the position's colour the dice.</summary>
    private static void SetUp(MatchDriver match, in BoardSnapshot position)
    {
        var g = match.Game;
        for (var t = 0; t < 16; t++)
            if (position.InPlay(Colours.Of(t))) match.Place(t, position.Steps(t));
        foreach (var c in Colours.All)
        {
            var home = 0;
            for (var i = 0; i < 4; i++) home += position.Steps(Colours.Token(c, i)) == Positions.House ? 1 : 0;
            switch (c)
            {
                case Colour.Red: g.totalRedInHouse = home; break;
                case Colour.Green: g.totalGreenInHouse = home; break;
                case Colour.Blue: g.totalBlueInHouse = home; break;
                default: g.totalYellowInHouse = home; break;
            }
        }
        g.playerTurn = Colours.Word(position.Turn);
        Assert.Equal(Positions.StepsOf(position), Positions.StepsOf(BoardSnapshot.FromGame(g, position.Players)));
    }

    private readonly record struct Outcome(BoardSnapshot After, MoveResult? Move);

    /// <summary>Rolls in the game and on the model, presses the chosen offered token in both, and compares what follows.</summary>
    private static Outcome Step(MatchDriver match, in BoardSnapshot before, int dice, Func<IReadOnlyList<int>, int>? choose)
    {
        var g = match.Game;
        var players = before.Players;
        Assert.True(g.DiceRollButton.Clickable, $"the game does not await a roll in {before}");
        var rolled = before.WithDice(dice);
        var expectedOffers = BoardRules.Offered(rolled);
        match.Roll(dice);

        var offered = new List<int>();
        for (var t = 0; t < 16; t++)
            if (Colours.InPlay(Colours.Of(t), players) && match.Button(t).Clickable) offered.Add(t);
        Assert.True(expectedOffers.SequenceEqual(offered), $"{rolled}: the game offers [{string.Join(", ", offered)}], the model [{string.Join(", ", expectedOffers)}]");

        BoardSnapshot expected;
        MoveResult? move = null;
        if (offered.Count == 0) expected = BoardRules.Pass(rolled);
        else
        {
            var token = choose?.Invoke(offered) ?? offered[0];
            Assert.True(match.Move(token), $"token {token} did not take the press");
            move = BoardRules.Apply(rolled, token);
            expected = move.Value.After;
        }
        var actual = BoardSnapshot.FromGame(g, players);
        var what = $"{rolled}, token {move?.Token.ToString() ?? "none"}: the game gives {actual}, the model {expected}";
        Assert.True(Positions.StepsOf(expected).SequenceEqual(Positions.StepsOf(actual)), what);
        Assert.True(expected.IsOver == actual.IsOver, what);
        if (!expected.IsOver) Assert.True(expected.Turn == actual.Turn, what);
        return new Outcome(actual, move);
    }
}
