namespace Homeward.Engine.Scenes;

/// <summary>Scene data that cannot be loaded, with every problem found, each naming the file and the object.</summary>
public sealed class SceneDataException(string file, IReadOnlyList<string> problems)
    : Exception($"{file}: {problems.Count} problem(s) in the scene data:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", problems))
{
    public string File { get; } = file;
    public IReadOnlyList<string> Problems { get; } = problems;

    /// <summary>Every problem on one line, for a message before the game exits.</summary>
    public string OneLine => $"{File}: {string.Join(" | ", Problems)}";
}
