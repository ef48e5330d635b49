/*
 * Checks how InitializeDice settles colours that have all their tokens in the house. One test runs
 * each row of a table: it puts a match into the row's state, calls InitializeDice once, and
 * compares the sounds, the log, the next turn and the rank screens. It then moves the clock on to
 * see whether the game-completed screen opens. The state is written straight into the game's
 * fields, so no tokens have to be walked home.
 */
using Homeward.Match;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>Finished colours, rank screens and the end of the match.</summary>
[Collection(GameCollection.Name)]
public sealed class SettlementTests
{
    /// <summary>
    /// players, finished colours (R G B Y), turn colour on entry, screens already shown, win sounds,
    /// log line, turn colour after, whether the match ends, screens shown after (in the order R G B Y).
    /// </summary>
    public static TheoryData<int, string, string, string, int, string?, string, bool, string> Rows => new()
    {
        { 4, "R", "RED", "", 1, "Red Player WON", "BLUE", false, "R" },
        { 4, "R", "RED", "R", 0, "Red Player WON", "BLUE", false, "R" },   // again later: silent, logged again
        { 4, "B", "BLUE", "", 1, "Blue Player WON", "GREEN", false, "B" },
        { 4, "G", "GREEN", "", 1, "Green Player WON", "YELLOW", false, "G" },
        { 4, "Y", "YELLOW", "", 1, "Yellow Player WON", "RED", false, "Y" },
        { 4, "R", "BLUE", "", 0, null, "BLUE", false, "" },                  // a lone row needs its own turn
        { 4, "RB", "BLUE", "R", 1, "RED & BLUE - ALREADY WON", "GREEN", false, "RB" },
        { 4, "RB", "RED", "RB", 0, "RED & BLUE - ALREADY WON", "GREEN", false, "RB" },
        { 4, "BG", "GREEN", "B", 1, "GREEN & BLUE - ALREADY WON", "YELLOW", false, "GB" },
        { 4, "GY", "YELLOW", "G", 1, "GREEN & YELLOW - ALREADY WON", "RED", false, "GY" },
        { 4, "RY", "RED", "Y", 1, "YELLOW & RED - ALREADY WON", "BLUE", false, "RY" },
        { 4, "BY", "BLUE", "BY", 0, "BLUE & YELLOW - ALREADY WON", "GREEN", false, "BY" },
        { 4, "BY", "YELLOW", "B", 1, "BLUE & YELLOW - ALREADY WON", "RED", false, "BY" },
        { 4, "RG", "RED", "RG", 0, "RED & GREEN - ALREADY WON", "BLUE", false, "RG" },
        { 4, "RG", "GREEN", "R", 1, "RED & GREEN - ALREADY WON", "YELLOW", false, "RG" },
        { 4, "RGB", "BLUE", "RG", 1, null, "NONE", true, "RGB" },
        { 4, "RGY", "RED", "GY", 1, null, "NONE", true, "RGY" },
        { 4, "BGY", "GREEN", "", 3, null, "NONE", true, "GBY" },
        { 4, "RBY", "YELLOW", "RB", 1, null, "NONE", true, "RBY" },
        { 4, "RGBY", "RED", "", 0, null, "RED", false, "" },                 // all four: no row
        { 3, "R", "RED", "", 1, "Red Player WON", "BLUE", false, "R" },
        { 3, "B", "BLUE", "", 1, "Blue Player WON", "YELLOW", false, "B" },
        { 3, "Y", "YELLOW", "", 1, "Yellow Player WON", "RED", false, "Y" },
        { 3, "RB", "BLUE", "R", 1, "GAME ENDED", "NONE", true, "RB" },
        { 3, "BY", "YELLOW", "B", 1, "GAME ENDED", "NONE", true, "BY" },
        { 3, "RY", "RED", "Y", 1, "GAME ENDED", "NONE", true, "RY" },
        { 3, "RG", "RED", "", 1, "Red Player WON", "BLUE", false, "R" },     // green is never tested with three
        { 2, "R", "RED", "", 1, null, "NONE", true, "R" },
        { 2, "G", "RED", "G", 1, null, "NONE", true, "G" },                  // two players: sounds even if shown
        { 2, "B", "RED", "", 0, null, "RED", false, "" },
    };

    /// <summary>
    /// Example: in the row 4, "RB", "BLUE", "R", red and blue have four tokens in and green and
    /// yellow three. Red's screen is already up, so just blue's is new: one win sound, the shared
    /// log line, and the turn goes to GREEN.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_row_of_the_finished_colour_tables(int players, string finished, string turn, string shown, int wins, string? log, string after, bool ends, string screensAfter)
    {
        using var match = new MatchDriver(players);
        var g = match.Game;
        // Three is one short of finished, so this also checks that a colour with a single token
        // missing is not settled.
        foreach (var c in Colours.All) match.SetInHouse(c, finished.Contains(Letter(c)) ? 4 : 3);
        foreach (var c in Colours.All) match.Screen(c).SetActive(shown.Contains(Letter(c)));
        g.playerTurn = turn;
        // This value and the locked die below differ from what a settled turn leaves, so the later
        // checks prove that InitializeDice resets them.
        g.selectDiceNumAnimation = 5;
        g.DiceRollButton.Interactable = false;
        // Drops the sounds and log lines of the setup, so that the counts below belong to the one
        // call.
        match.Host.ClearRecords();

        g.InitializeDice();

        Assert.Equal(wins, match.Host.Sounds.Count(s => s == "win"));
        // A null log means that nothing at all may be logged, not that the log goes unchecked.
        Assert.Equal(log == null ? [] : [log], match.Host.Log);
        Assert.Equal(after, g.playerTurn);
        // Joins the initials of the visible screens in the order of Colours.All, which is why a
        // row finished as "BG" expects "GB".
        Assert.Equal(screensAfter, string.Concat(Colours.All.Where(c => match.Screen(c).ActiveSelf).Select(Letter)));
        Assert.True(g.DiceRollButton.Interactable);
        Assert.Equal(0, g.selectDiceNumAnimation);

        // The completed screen comes 1.5 seconds after the call. This stops one frame of 1/30
        // second short, at about 1.467, where it must still be closed; the next step reaches 1.5.
        match.Host.Advance(1.5 - 1.0 / 30);
        Assert.False(g.gameCompletedScreen.ActiveSelf);
        match.Host.Step();
        Assert.Equal(ends, g.gameCompletedScreen.ActiveSelf);
    }

    /// <summary>
    /// The initials of the four colours differ, so one letter is enough to name a colour in the
    /// rows.
    /// </summary>
    private static string Letter(Colour c) => Colours.Word(c)[..1];
}
