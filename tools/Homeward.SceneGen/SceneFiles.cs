namespace Homeward.SceneGen;

/// <summary>
/// The scene data of the game, made from the layout in this project. Every call returns the
/// same text, so the files under src/Homeward.Game/Scenes can be checked against a fresh run.
/// </summary>
public static class SceneFiles
{
    /// <summary>File name ("Splash.json", "Main Menu.json", "Gameplay.json", "Overlay.json") to its JSON text.</summary>
    public static IReadOnlyDictionary<string, string> All() => new SortedDictionary<string, string>(StringComparer.Ordinal)
    {
        ["Splash.json"] = SplashScene.Make(),
        ["Main Menu.json"] = MainMenuScene.Make(),
        ["Gameplay.json"] = GameplayScene.Make(),
        ["Overlay.json"] = OverlayScene.Make(),
    };
}
