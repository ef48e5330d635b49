using Homeward.Engine.Hosting;
using Homeward.Engine.Scripting;

namespace Homeward;

/// <summary>What the engine needs to know of Homeward: its scenes in build order, its data folders and its scripts.</summary>
public static class HomewardGame
{
    public const string Title = "Homeward";
    public const string ApplicationIdentifier = "io.homeward.boardgame";

    public static readonly IReadOnlyList<string> BuildList = ["Splash", "Main Menu", "Gameplay"];

    /// <summary>The scene file laid over every scene: the house advertisement card.</summary>
    public const string Overlay = "Overlay";

    /// <summary>The stored switch for the house cards: 0 turns them off.</summary>
    public const string AdvertsKey = "Advertisements";

    /// <summary>The house cards: tips about the game, shown where a store game would show an advertisement.</summary>
    public static readonly IReadOnlyList<(string Title, string Text)> Tips =
    [
        ("Roll a six to start", "A token leaves its yard only on a 6,\nand a 6 always earns another roll."),
        ("Stars are safe", "Nobody can be sent home from a star square,\nnot even from your own starting square."),
        ("Send them home", "Land on an opponent's token and it goes back\nto its yard, and you roll again."),
        ("Exactly home", "A token enters the house only on the exact count.\nToo high a roll, and it waits."),
        ("Stacks", "Tokens that share a square are drawn side by side:\nclick the one you mean."),
        ("Keys", "Space rolls the die, Esc asks to leave the match,\nF11 switches full screen."),
    ];

    public static GameDefinition Definition { get; } = Make(AppContext.BaseDirectory);

    /// <summary>A definition whose scene and sound folders sit under <paramref name="root"/>.</summary>
    public static GameDefinition Make(string root) => new()
    {
        BuildList = BuildList,
        SceneFolder = Path.Combine(root, "Scenes"),
        SoundFolder = Path.Combine(root, "Assets", "Sounds"),
        ScriptTypes = typeof(HomewardGame).Assembly.GetTypes()
            .Where(static t => t.IsSubclassOf(typeof(Behaviour)) && !t.IsAbstract)
            .ToArray(),
        ApplicationIdentifier = ApplicationIdentifier,
        OverlayScene = Overlay,
        DefaultFrameRate = 60,
    };
}
