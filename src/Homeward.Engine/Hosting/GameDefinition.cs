using Homeward.Engine.Scripting;

namespace Homeward.Engine.Hosting;

/// <summary>What a game tells the engine: its build list, where its data lives, and its script types.</summary>
public sealed class GameDefinition
{
    /// <summary>Scene names in build order; index 0 opens at launch.</summary>
    public required IReadOnlyList<string> BuildList { get; init; }

    /// <summary>Folder of the scene files, "&lt;scene name&gt;.json" each.</summary>
    public required string SceneFolder { get; init; }

    /// <summary>Folder of the sound clips, "&lt;clip name&gt;.wav" each.</summary>
    public required string SoundFolder { get; init; }

    /// <summary>The script types that scene data may name, each written as a <c>typeof</c> so that trimming keeps what the loader reaches by name.</summary>
    public required IReadOnlyList<ScriptType> ScriptTypes { get; init; }

    /// <summary>The application identifier that the device reports.</summary>
    public string ApplicationIdentifier { get; init; } = "app";

    /// <summary>Frames a second the host runs until a script asks otherwise.</summary>
    public int DefaultFrameRate { get; init; } = 60;

    /// <summary>
    /// A scene file whose objects are laid over every scene that loads, on top of everything
    /// (the advertisement card); null for none.
    /// </summary>
    public string? OverlayScene { get; init; }

    /// <summary>The keys that a game pad's buttons other than A and the d-pad stand for; null for <see cref="Ui.PadNavigation.StandardKeys"/>.</summary>
    public IReadOnlyDictionary<string, string[]>? PadKeys { get; init; }

    /// <summary>Folder of the text catalogues, "&lt;language&gt;.json" each; null when the game has none.</summary>
    public string? LanguageFolder { get; init; }

    /// <summary>The languages shipped, as two-letter codes, English first.</summary>
    public IReadOnlyList<string> Languages { get; init; } = [Services.Catalogue.English];

    public string ScenePath(string sceneName) => Path.Combine(SceneFolder, sceneName + ".json");
}
