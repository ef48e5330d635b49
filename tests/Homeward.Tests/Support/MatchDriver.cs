using System.Numerics;
using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;

namespace Homeward.Tests.Support;

/// <summary>The game keeps class-wide state (player count, sound sources, block names): its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game statics";
}

/// <summary>A match on the real Gameplay scene, driven through presses on the virtual clock.</summary>
public sealed class MatchDriver : IDisposable
{
    public MatchDriver(int players, int seed = 1, ISettingsStore? settings = null, IVoice? voice = null,
        IReadOnlyList<object>? app = null, string language = Catalogue.English)
    {
        MainMenuScript.howManyPlayers = players;
        Host = new HeadlessHost(HomewardGame.Definition, seed, settings, language: language, app: app, voice: voice);
        Host.Load(GameScript.MatchScene);
        Game = Host.Script<GameScript>();
    }

    public HeadlessHost Host { get; }
    public GameScript Game { get; private set; }

    /// <summary>Re-reads the controller after a scene load.</summary>
    public GameScript Refresh() => Game = Host.Script<GameScript>();

    public static string TokenName(int t) => $"{Colours.Word(Colours.Of(t)).ToLowerInvariant()}Player{Colours.Numeral(t % 4)}";

    public static string ButtonName(int t) => char.ToUpperInvariant(TokenName(t)[0]) + TokenName(t)[1..] + "_Button";

    public SceneObject Token(int t) => Host.Find(TokenName(t))!;

    public SceneObject Border(int t) => Host.Find(TokenName(t) + "_Border")!;

    public Homeward.Engine.Ui.Button Button(int t) => Token(t).GetComponentInChildren<Homeward.Engine.Ui.Button>()!;

    public List<SceneObject> Path(Colour c) => c switch
    {
        Colour.Red => Game.redMovementBlocks,
        Colour.Green => Game.greenMovementBlocks,
        Colour.Blue => Game.blueMovementBlocks,
        _ => Game.yellowMovementBlocks,
    };

    // The controller's per-colour members by their names, for tests that walk the colours.
    private static string Title(Colour c) => Colours.Word(c)[..1] + Colours.Word(c)[1..].ToLowerInvariant();

    private object? Member(string name) => typeof(GameScript).GetProperty(name)!.GetValue(Game);

    public int InHouse(Colour c) => (int)Member($"total{Title(c)}InHouse")!;

    public void SetInHouse(Colour c, int n) => typeof(GameScript).GetProperty($"total{Title(c)}InHouse")!.SetValue(Game, n);

    public SceneObject Screen(Colour c) => (SceneObject)Member($"{Title(c).ToLowerInvariant()}Screen")!;

    public SceneObject Frame(Colour c) => (SceneObject)Member($"frame{Title(c)}")!;

    public SceneObject DicePosition(Colour c) => (SceneObject)Member($"{Title(c).ToLowerInvariant()}DiceRollPos")!;

    public int Steps(int t) => (int)typeof(GameScript).GetProperty(TokenName(t) + "_Steps")!.GetValue(Game)!;

    public void SetSteps(int t, int value) => typeof(GameScript).GetProperty(TokenName(t) + "_Steps")!.SetValue(Game, value);

    public static ref string? BlockName(int t) => ref TokenBlockNames.Of(t);

    /// <summary>Stands a token on its path as if it had walked there: step count, place and block name.</summary>
    public void Place(int t, int steps)
    {
        SetSteps(t, steps);
        if (steps == 0) return;
        var block = Path(Colours.Of(t))[steps - 1];
        Token(t).Position = block.Position;
        Host.Step();   // the teleport's contact names the block
        BlockName(t) = block.Name;
    }

    /// <summary>Rolls the given value with a real press on the dice button, then waits out the 0.8 s pause.</summary>
    public void Roll(int value)
    {
        Host.ScriptRolls(value);
        Assert.True(Host.Press("DiceRollButton"), "the dice button did not take the press");
        Host.Advance(0.8);
    }

    /// <summary>Presses a token's button and waits for its movement and the settlement.</summary>
    public bool Move(int t)
    {
        var taken = Host.Press(ButtonName(t));
        Assert.True(Host.RunUntil(() => Host.Scene.Movements.Count == 0, 30), "the movement never ended");
        Host.Step();
        return taken;
    }

    public Vector3 Base(int t) => (Vector3)typeof(GameScript).GetProperty(TokenName(t) + "_Pos")!.GetValue(Game)!;

    public void Dispose() => Host.Dispose();
}
