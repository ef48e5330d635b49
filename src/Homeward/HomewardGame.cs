using Homeward.Engine.Hosting;
using Homeward.Engine.Scripting;

namespace Homeward;

/// <summary>What the engine needs to know of Homeward: its scenes in build order, its data folders and its scripts.</summary>
public static class HomewardGame
{
    public const string Title = "Homeward";
    public const string ApplicationIdentifier = "io.homeward.boardgame";

    public static readonly IReadOnlyList<string> BuildList = ["Splash", "Main Menu", "Gameplay"];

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
        DefaultFrameRate = 60,
    };
}
