using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;

namespace Homeward.Bench;

/// <summary>
/// Keeps red token I moving along its path, six squares a time, as a player who always rolls a
/// 6 would: roll, wait for the offer, press the token, watch it move, again. Before a move that
/// would run into the house the token is put back on its first square, so the moves never end.
/// It only chooses each frame's input; the caller runs the frame, so it can time or count
/// exactly the frames it wants.
/// </summary>
public sealed class LongMoves
{
    private readonly Scene scene;
    private readonly RandomService random;
    private readonly GameScript game;
    private readonly Button dice;
    private readonly Button token;
    private readonly SceneObject tokenObject;
    private readonly List<SceneObject> path;
    private readonly InputEvent[] one = new InputEvent[1];
    private readonly int[] six = [6];

    private LongMoves(Runtime runtime)
    {
        scene = runtime.Scene ?? throw new InvalidOperationException("No scene is loaded.");
        random = runtime.Random;
        game = scene.FindComponent<GameScript>() ?? throw new InvalidOperationException($"No match in \"{scene.Name}\".");
        dice = game.DiceRollButton;
        token = game.RedPlayerI_Button;
        tokenObject = game.redPlayerI;
        path = game.redMovementBlocks;
    }

    /// <summary>A four-player match on the real scene data, waiting for red's first roll.</summary>
    public static HeadlessHost NewMatch(int seed = 7)
    {
        MainMenuScript.howManyPlayers = 4;
        var host = new HeadlessHost(HomewardGame.Definition, seed, ads: new HouseAdvertising(HomewardGame.Tips));
        host.KeepRecords(false);
        host.Load(GameScript.MatchScene);
        return host;
    }

    public static LongMoves On(Runtime runtime) => new(runtime);

    /// <summary>Whether a token is on its way at this moment.</summary>
    public bool Moving => scene.Movements.Count > 0;

    /// <summary>Moves started so far.</summary>
    public int MovesStarted { get; private set; }

    /// <summary>What the next frame gets: a click on the die or the token when it is their moment, else nothing.</summary>
    public ReadOnlySpan<InputEvent> NextInput(out bool pressesToken)
    {
        pressesToken = false;
        if (Moving) return ReadOnlySpan<InputEvent>.Empty;
        if (dice.Clickable)
        {
            if (game.redPlayerI_Steps > 0 && game.redPlayerI_Steps + 6 >= path.Count)
            {
                game.redPlayerI_Steps = 1;
                tokenObject.Position = path[0].Position;
            }
            random.Script(six);
            one[0] = InputEvent.Click(dice.Centre);
            return one;
        }
        if (token.Clickable)
        {
            pressesToken = true;
            MovesStarted++;
            one[0] = InputEvent.Click(token.Centre);
            return one;
        }
        return ReadOnlySpan<InputEvent>.Empty;
    }
}
