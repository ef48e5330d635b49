/*
 * Turns a press on a token's button into a move by passing MoveToken the fixed number that indexes
 * that token's steps, border and button, so a wrong number here would move another token.
 */
namespace Homeward.Match;

// One handler a token button; each hands over to the one move rule.
public sealed partial class GameScript
{
    public void redPlayerI_UI() => MoveToken(0);
    public void redPlayerII_UI() => MoveToken(1);
    public void redPlayerIII_UI() => MoveToken(2);
    public void redPlayerIV_UI() => MoveToken(3);
    /// <summary>
    /// Numbers run in blocks of four in the order red, green, blue, yellow, which is not turn
    /// order: green holds 4 to 7 though blue follows red.
    /// </summary>
    public void greenPlayerI_UI() => MoveToken(4);
    public void greenPlayerII_UI() => MoveToken(5);
    public void greenPlayerIII_UI() => MoveToken(6);
    public void greenPlayerIV_UI() => MoveToken(7);
    public void bluePlayerI_UI() => MoveToken(8);
    public void bluePlayerII_UI() => MoveToken(9);
    public void bluePlayerIII_UI() => MoveToken(10);
    public void bluePlayerIV_UI() => MoveToken(11);
    public void yellowPlayerI_UI() => MoveToken(12);
    public void yellowPlayerII_UI() => MoveToken(13);
    public void yellowPlayerIII_UI() => MoveToken(14);
    public void yellowPlayerIV_UI() => MoveToken(15);
}
