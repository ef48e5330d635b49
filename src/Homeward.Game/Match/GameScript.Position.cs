using Homeward.Match.Computer;

namespace Homeward.Match;

// Taking up a position this scene did not play its way to: the online room's, when the scene
// has come out differently from the room.
public sealed partial class GameScript
{
    /// <summary>
    /// Sets the board to <paramref name="position"/> at once, with no sound and no walk: every
    /// token's steps, its place on its path or its yard base and its block name, the tokens home,
    /// the turn and the sixes in a row, the table rules, the rank screens of the colours home (shown in
    /// <paramref name="places"/>' order), the die's place and the turn frame. A position with the
    /// die rolled shows that face and offers the tokens the roll offers; one without gives the
    /// die back. Play goes on from there as from any settlement.
    /// </summary>
    /// <remarks>Only taken at rest: no token walking and no offer pending, since neither can be called back.</remarks>
    internal void TakePosition(BoardSnapshot position, IReadOnlyList<Colour> places)
    {
        ArgumentNullException.ThrowIfNull(places);
        var over = position.IsOver;
        var turn = position.Turn;
        var dice = over ? 0 : position.Dice;
        Span<int> offers = stackalloc int[4];
        var offered = dice == 0 ? 0 : BoardRules.Offered(position, offers);

        foreach (var c in Colours.All)
        {
            var path = paths[(int)c];
            var home = 0;
            for (var i = 0; i < 4; i++)
            {
                var t = Colours.Token(c, i);
                var s = position.Steps(t);
                steps[t] = s;
                tokens[t].Position = s == 0 ? basePositions[t] : path[s - 1].Position;
                TokenBlockNames.Of(t) = s == 0 ? TokenContactScript.NoBlock : path[s - 1].Name;
                if (s == path.Count) home++;
                // A token in its house takes no more presses, as when it walked in.
                tokenButtons[t].Enabled = s != path.Count;
                var offer = offers[..offered].Contains(t);
                tokenButtons[t].Interactable = offer;
                borders[t].SetActive(offer);
            }
            inHouse[(int)c] = home;
        }

        rules = position.Rules;
        playerTurn = over ? Colours.None : Colours.Word(turn);
        sixesInRow = position.SixesInRow;
        selectDiceNumAnimation = dice;
        if (dice != 0) roller = playerTurn;
        // The last move is the room's, not this scene's: a settlement must not capture for a token it names.
        currentPlayerName = TokenContactScript.NoBlock;
        currentPlayer = TokenContactScript.NoBlock;
        for (var k = 0; k < 6; k++) diceFaces[k].SetActive(dice == k + 1);
        DiceRollButton.Interactable = dice == 0;

        diceRoll.SetActive(!over);
        if (!over) diceRoll.Position = dicePositions[(int)turn].Position;
        foreach (var c in Colours.All) frames[(int)c].SetActive(!over && c == turn);

        // One at a time in their places' order, so the game-over card ranks them as they came home.
        var order = Owner.Scene?.FindComponent<FinishingOrder>();
        foreach (var c in Colours.All)
            if (!places.Contains(c)) rankScreens[(int)c].SetActive(false);
        foreach (var c in places)
        {
            rankScreens[(int)c].SetActive(true);
            order?.Refresh();
        }
        if (over && !gameCompletedScreen.ActiveSelf) StartRoutine(nameof(GameCompletedRoutine));
        // A board that ended the match before the room did plays on.
        if (!over && gameCompletedScreen.ActiveSelf) gameCompletedScreen.SetActive(false);
        TookPosition(position, places);
    }

    /// <summary>After <see cref="TakePosition"/>: anything that follows the match by itself starts again from the position.</summary>
    partial void TookPosition(BoardSnapshot position, IReadOnlyList<Colour> places);
}
