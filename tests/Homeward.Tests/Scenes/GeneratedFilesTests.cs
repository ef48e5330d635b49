using Homeward.Tests.Support;

namespace Homeward.Tests.Scenes;

/// <summary>The committed scene files and sounds are exactly what their generators make.</summary>
public sealed class GeneratedFilesTests
{
    [Fact]
    public void Scene_files_match_the_generator()
    {
        var folder = Path.Combine(Repository.Root, "src", "Homeward.Game", "Scenes");
        var made = Homeward.SceneGen.SceneFiles.All();
        Assert.Equal(made.Keys.Order(), Directory.GetFiles(folder, "*.json").Select(Path.GetFileName).Order()!);
        foreach (var (name, text) in made)
            Assert.True(text == File.ReadAllText(Path.Combine(folder, name)), $"{name} differs from the generator's output: run dotnet run --project tools/Homeward.SceneGen -- src/Homeward.Game/Scenes");
    }

    [Fact]
    public void Sound_files_match_the_generator()
    {
        var folder = Path.Combine(Repository.Root, "src", "Homeward.Game", "Assets", "Sounds");
        foreach (var (name, bytes) in Homeward.SoundGen.SoundBank.Make())
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, name))), $"{name} differs from the generator's output");
        Assert.Equal(6, Directory.GetFiles(folder, "*.wav").Length);
    }
}
