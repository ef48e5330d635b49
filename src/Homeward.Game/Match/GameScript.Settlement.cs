using Homeward.Sound;

namespace Homeward.Match;

// The settlement that closes every turn: dice reset, finished colours, captures, hand-over.
public sealed partial class GameScript
{
    /// <summary>
    /// A row of the finished-colour tables: which colours must have finished and which not, the
    /// turn colours it applies to (null for any), the rank screens it shows in order, its log
    /// line, whether it ends the match, and the turn colour it leaves for each turn colour.
    /// </summary>
    private sealed record FinishRow(Colour[] Finished, Colour[] NotFinished, string[]? Turns, Colour[] Screens, string? Log, bool Ends, string[] Then);

    private static FinishRow Lone(Colour c, Colour[] others, string log, string then) =>
        new([c], others, [Colours.Word(c)], [c], log, false, [then]);

    private static FinishRow Pair(Colour a, Colour b, Colour[] others, string[] turns, Colour[] screens, string log, string[] then) =>
        new([a, b], others, turns, screens, log, false, then);

    private static FinishRow Ending(Colour[] finished, Colour last, Colour[] screens, string? log) =>
        new(finished, [last], null, screens, log, true, [Colours.None]);

    private static readonly FinishRow[] fourPlayerRows =
    [
        Lone(Colour.Red, [Colour.Blue, Colour.Green, Colour.Yellow], "Red Player WON", "BLUE"),
        Lone(Colour.Blue, [Colour.Red, Colour.Green, Colour.Yellow], "Blue Player WON", "GREEN"),
        Lone(Colour.Green, [Colour.Red, Colour.Blue, Colour.Yellow], "Green Player WON", "YELLOW"),
        Lone(Colour.Yellow, [Colour.Red, Colour.Blue, Colour.Green], "Yellow Player WON", "RED"),
        Pair(Colour.Red, Colour.Blue, [Colour.Green, Colour.Yellow], ["RED", "BLUE"], [Colour.Red, Colour.Blue], "RED & BLUE - ALREADY WON", ["GREEN", "GREEN"]),
        Pair(Colour.Blue, Colour.Green, [Colour.Red, Colour.Yellow], ["BLUE", "GREEN"], [Colour.Blue, Colour.Green], "GREEN & BLUE - ALREADY WON", ["YELLOW", "YELLOW"]),
        Pair(Colour.Green, Colour.Yellow, [Colour.Red, Colour.Blue], ["GREEN", "YELLOW"], [Colour.Green, Colour.Yellow], "GREEN & YELLOW - ALREADY WON", ["RED", "RED"]),
        Pair(Colour.Red, Colour.Yellow, [Colour.Blue, Colour.Green], ["YELLOW", "RED"], [Colour.Red, Colour.Yellow], "YELLOW & RED - ALREADY WON", ["BLUE", "BLUE"]),
        Pair(Colour.Blue, Colour.Yellow, [Colour.Red, Colour.Green], ["YELLOW", "BLUE"], [Colour.Yellow, Colour.Blue], "BLUE & YELLOW - ALREADY WON", ["RED", "GREEN"]),
        Pair(Colour.Red, Colour.Green, [Colour.Blue, Colour.Yellow], ["RED", "GREEN"], [Colour.Red, Colour.Green], "RED & GREEN - ALREADY WON", ["BLUE", "YELLOW"]),
        Ending([Colour.Red, Colour.Green, Colour.Blue], Colour.Yellow, [Colour.Red, Colour.Green, Colour.Blue], null),
        Ending([Colour.Red, Colour.Green, Colour.Yellow], Colour.Blue, [Colour.Red, Colour.Green, Colour.Yellow], null),
        Ending([Colour.Blue, Colour.Green, Colour.Yellow], Colour.Red, [Colour.Blue, Colour.Green, Colour.Yellow], null),
        Ending([Colour.Red, Colour.Blue, Colour.Yellow], Colour.Green, [Colour.Blue, Colour.Red, Colour.Yellow], null),
    ];

    private static readonly FinishRow[] threePlayerRows =
    [
        Lone(Colour.Red, [Colour.Blue, Colour.Yellow], "Red Player WON", "BLUE"),
        Lone(Colour.Blue, [Colour.Red, Colour.Yellow], "Blue Player WON", "YELLOW"),
        Lone(Colour.Yellow, [Colour.Red, Colour.Blue], "Yellow Player WON", "RED"),
        Ending([Colour.Red, Colour.Blue], Colour.Yellow, [Colour.Red, Colour.Blue], "GAME ENDED"),
        Ending([Colour.Blue, Colour.Yellow], Colour.Red, [Colour.Blue, Colour.Yellow], "GAME ENDED"),
        Ending([Colour.Red, Colour.Yellow], Colour.Blue, [Colour.Yellow, Colour.Red], "GAME ENDED"),
    ];

    private static readonly Colour[] none = [];
    private static readonly Colour[][] fourPlayerOpponents =
    [
        [Colour.Green, Colour.Blue, Colour.Yellow],
        [Colour.Red, Colour.Blue, Colour.Yellow],
        [Colour.Red, Colour.Green, Colour.Yellow],
        [Colour.Red, Colour.Green, Colour.Blue],
    ];
    private static readonly Colour[] threeRed = [Colour.Yellow, Colour.Blue];
    private static readonly Colour[] threeYellow = [Colour.Red, Colour.Blue];
    private static readonly Colour[] threeBlue = [Colour.Red, Colour.Yellow];
    private static readonly Colour[] twoRed = [Colour.Green];
    private static readonly Colour[] twoGreen = [Colour.Red];

    /// <summary>Opponents whose tokens a capture tests, by player count and moving colour, in testing order.</summary>
    private static Colour[] Opponents(int players, Colour mover) => (players, mover) switch
    {
        (4, _) => fourPlayerOpponents[(int)mover],
        (3, Colour.Red) => threeRed,
        (3, Colour.Yellow) => threeYellow,
        (3, Colour.Blue) => threeBlue,
        (2, Colour.Red) => twoRed,
        (2, Colour.Green) => twoGreen,
        _ => none,
    };

    private bool Finished(Colour c) => inHouse[(int)c] > 3;

    /// <summary>Closes a turn. Runs when a movement ends, or at once when a turn passes without one.</summary>
    public void InitializeDice()
    {
        DiceRollButton.Interactable = true;
        foreach (var face in diceFaces) face.SetActive(false);

        SettleFinishedColours();

        var moved = MovedToken();
        if (moved >= 0) currentPlayer = TokenBlockNames.Of(moved) ?? TokenContactScript.NoBlock;
        if (moved >= 0) Capture(moved);

        HandOver();
        CountSixes();
        selectDiceNumAnimation = 0;
        CheckRulebook();
        Settled?.Invoke();
    }

    /// <summary>
    /// After every settlement. A settlement ends a movement, after the frame's behaviours have
    /// run, so what shows the turn refreshes here rather than a frame late.
    /// </summary>
    internal event Action? Settled;

    private void SettleFinishedColours()
    {
        if (Players == 2)
        {
            foreach (var c in (ReadOnlySpan<Colour>)[Colour.Red, Colour.Green])
            {
                if (!Finished(c)) continue;
                SoundManagerScript.winAudioSource?.Play();
                rankScreens[(int)c].SetActive(true);
                StartRoutine(nameof(GameCompletedRoutine));
                playerTurn = Colours.None;
            }
            return;
        }
        var rows = Players switch { 3 => threePlayerRows, 4 => fourPlayerRows, _ => [] };
        foreach (var row in rows)
        {
            if (!Applies(row)) continue;
            foreach (var s in row.Screens)
                if (!rankScreens[(int)s].ActiveInHierarchy) SoundManagerScript.winAudioSource?.Play();
            foreach (var s in row.Screens) rankScreens[(int)s].SetActive(true);
            if (row.Ends) StartRoutine(nameof(GameCompletedRoutine));
            if (row.Log != null) Runtime.Log.Write(row.Log);
            playerTurn = row.Turns == null ? row.Then[0] : row.Then[Array.IndexOf(row.Turns, playerTurn)];
            return; // the rows name disjoint sets of finished colours, so at most one applies
        }
    }

    private bool Applies(FinishRow row)
    {
        foreach (var c in row.Finished)
            if (!Finished(c)) return false;
        foreach (var c in row.NotFinished)
            if (Finished(c)) return false;
        return row.Turns == null || Array.IndexOf(row.Turns, playerTurn) >= 0;
    }

    /// <summary>The token named by <see cref="currentPlayerName"/>, or -1 while it names none.</summary>
    private int MovedToken()
    {
        foreach (var c in (ReadOnlySpan<Colour>)[Colour.Red, Colour.Blue, Colour.Green, Colour.Yellow])
        {
            if (!currentPlayerName.Contains(Colours.Group(c), StringComparison.Ordinal)) continue;
            for (var i = 0; i < 4; i++)
            {
                var t = Colours.Token(c, i);
                if (currentPlayerName == Colours.Label(t)) return t;
            }
        }
        return -1;
    }

    /// <summary>
    /// Sends home every opponent token on the moved token's block, unless either name is "Star"
    /// and stars protect. Without that protection a star is one square like any other: every
    /// star block has the one name, so tokens on stars are on the same square only when they
    /// stand on the same block.
    /// </summary>
    private void Capture(int moved)
    {
        var mover = Colours.Of(moved);
        var starsProtect = Rules.StarsProtect;
        foreach (var opponent in Opponents(Players, mover))
        {
            for (var i = 0; i < 4; i++)
            {
                var t = Colours.Token(opponent, i);
                ref var blockName = ref TokenBlockNames.Of(t);
                if (currentPlayer != blockName) continue;
                if (starsProtect ? currentPlayer == Star || blockName == Star : currentPlayer == Star && !SameBlock(moved, t)) continue;
                SoundManagerScript.dismissalAudioSource?.Play();
                tokens[t].Position = basePositions[t];
                blockName = TokenContactScript.NoBlock;
                steps[t] = 0;
                playerTurn = Colours.Word(mover);
            }
        }
    }

    /// <summary>Whether two tokens stand on the same block of their paths.</summary>
    private bool SameBlock(int a, int b) =>
        steps[a] > 0 && steps[b] > 0 && paths[(int)Colours.Of(a)][steps[a] - 1] == paths[(int)Colours.Of(b)][steps[b] - 1];

    /// <summary>
    /// Counts the sixes the colour to roll next has rolled in a row: one more when the roller
    /// rolled a 6 and keeps the die, none when the die goes to another colour or showed less.
    /// </summary>
    private void CountSixes()
    {
        sixesInRow = selectDiceNumAnimation == 6 && roller == playerTurn && Colours.Parse(playerTurn) != null ? sixesInRow + 1 : 0;
    }

    private void HandOver()
    {
        if (Colours.Parse(playerTurn) is { } turn && Colours.InPlay(turn, Players))
        {
            diceRoll.Position = dicePositions[(int)turn].Position;
            foreach (var c in Colours.All) frames[(int)c].SetActive(c == turn);
        }
        else if (playerTurn == Colours.None)
        {
            // The match is over: nobody is to roll, so neither the die nor a turn frame may say otherwise.
            diceRoll.SetActive(false);
            foreach (var c in Colours.All) frames[(int)c].SetActive(false);
        }
        foreach (var c in Colours.All)
        {
            if (!Colours.InPlay(c, Players)) continue;
            for (var i = 0; i < 4; i++)
            {
                var t = Colours.Token(c, i);
                tokenButtons[t].Interactable = false;
                borders[t].SetActive(false);
            }
        }
    }
}
