using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;
using Homeward.Tests.Support;

namespace Homeward.Tests.Scenes;

/// <summary>The example in the scene-data guide is real scene data: it loads, and its buttons do what the guide says.</summary>
public sealed class DocumentedExampleTests
{
    [Fact]
    public void The_guide_s_example_loads_and_its_buttons_are_bound()
    {
        var guide = File.ReadAllText(Path.Combine(Repository.Root, "docs", "scene-data.md"));
        var start = guide.IndexOf("```json\n", StringComparison.Ordinal) + "```json\n".Length;
        var json = guide[start..guide.IndexOf("```", start, StringComparison.Ordinal)];

        var scene = new SceneLoader(HomewardGame.Definition.ScriptTypes, HomewardGame.Definition.SoundFolder).Load(json, "scene-data.md");

        Assert.Equal("Example", scene.Name);
        Assert.Equal(["Enter", "Space"], scene.Find("Play")!.GetComponent<Button>()!.Keys);
        Assert.False(scene.Find("Ask")!.ActiveSelf);
        Assert.NotNull(scene.Find("Ask")!.GetComponent<InputBlocker>());
    }
}
