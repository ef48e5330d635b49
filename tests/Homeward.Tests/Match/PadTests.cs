using Homeward.Engine.Hosting;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;
using Xunit.Abstractions;

namespace Homeward.Tests.Match;

[Collection(GameCollection.Name)]
public sealed class PadTests
{
    private readonly ITestOutputHelper output;
    public PadTests(ITestOutputHelper output) => this.output = output;

    private static string Lit(HeadlessHost host) => host.PadHighlight?.Owner.Name ?? "(none)";

    [Fact]
    public void Explore()
    {
        using var host = new HeadlessHost(HomewardGame.Definition, 5);
        host.Load("Main Menu");
        host.Pad("A"); 
        output.WriteLine($"A: {Lit(host)} scene {host.SceneName}");
        host.Pad("Down");
        output.WriteLine($"Down: {Lit(host)}");
        host.Pad("A"); host.Step();
        output.WriteLine($"A: {Lit(host)} scene {host.SceneName}");
        var g = host.Script<GameScript>();
        var picks = new Random(3);
        string[] dirs = ["Up", "Down", "Left", "Right"];
        var n = 0;
        var done = host.RunUntil(() =>
        {
            if (g.gameCompletedScreen.ActiveSelf) return true;
            if (host.PadHighlight is { } b)
            {
                if (n++ < 40) output.WriteLine($"{g.playerTurn}: {b.Owner.Name}");
                if (b.Owner.Name != "DiceRollButton" && picks.Next(2) == 0) { host.Pad(dirs[picks.Next(4)]); return false; }
                host.Pad("A");
            }
            return false;
        }, 6 * 3600);
        output.WriteLine($"done {done} lit {Lit(host)} frames {host.Frames}");
    }
}
