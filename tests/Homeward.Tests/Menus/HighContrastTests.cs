using System.Collections.Frozen;
using System.Numerics;
using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;
using Homeward.Menus;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>
/// The high-contrast theme: every text of every scene, against the surface it stands on, reaches
/// the WCAG enhanced contrast of 7:1, where the standard theme leaves many below it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class HighContrastTests
{
    private const double Enhanced = 7;

    [Fact]
    public void Every_text_stands_off_its_surface_at_seven_to_one_in_the_high_contrast_theme()
    {
        var low = Below(Enhanced, Contrast.Map);
        Assert.True(low.Count == 0, string.Join("\n", low));
        // The standard theme's grey notes on the dark panels are why the theme is there.
        Assert.True(Below(Enhanced, FrozenDictionary<Rgba, Rgba>.Empty).Count > 20);
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21)]
    [InlineData("#000000", "#000000", 1)]
    [InlineData("#777777", "#FFFFFF", 4.48)]                // the usual example of a grey just short of 4.5:1
    [InlineData("#0000FF", "#FFFFFF", 8.59)]
    public void The_ratio_is_the_one_the_guidelines_define(string a, string b, double expected) =>
        Assert.Equal(expected, Ratio(Parse(a), Parse(b)), 2);

    /// <summary>Every text whose contrast with what it stands on is under <paramref name="least"/>, with the colours drawn through <paramref name="map"/>.</summary>
    private static List<string> Below(double least, FrozenDictionary<Rgba, Rgba> map)
    {
        Rgba Drawn(Rgba c) => map.TryGetValue(c with { A = 255 }, out var to) ? to with { A = c.A } : c;
        var low = new List<string>();
        foreach (var name in (string[])[.. HomewardGame.BuildList, HomewardGame.Overlay])
        {
            var game = HomewardGame.Definition;
            // The scenes as their scripts have set them up (the texts and colours they write), the overlay as its data has it.
            using var host = new HeadlessHost(game);
            IReadOnlyList<SceneObject> objects;
            if (name == HomewardGame.Overlay) objects = new SceneLoader(game.ScriptTypes, game.SoundFolder).LoadFile(game.ScenePath(name)).Objects;
            else
            {
                host.Load(name);
                host.Step();
                objects = host.Scene.Objects;
            }
            for (var i = 0; i < objects.Count; i++)
            {
                if (objects[i].GetComponent<Label>() is not { } label || (label.Text.Length == 0 && label.Key == null) || label.Color.A < 255) continue;
                var surface = Surface(objects, i, map);
                var ratio = Ratio(Drawn(label.Color), surface);
                if (ratio < least - 1e-9) low.Add($"{name}/{objects[i].Name}: {Hex(Drawn(label.Color))} on {Hex(surface)} is {ratio:F2}:1");
            }
        }
        return low;
    }

    /// <summary>
    /// What a text is drawn over: the last opaque shape drawn at its place up to its own object
    /// (scene order is drawing order), or the empty canvas.
    /// </summary>
    private static Rgba Surface(IReadOnlyList<SceneObject> objects, int index, FrozenDictionary<Rgba, Rgba> map)
    {
        var at = objects[index].DisplayPosition;
        var owner = objects[index];
        for (var j = index; j >= 0; j--)
        {
            var o = objects[j];
            // Another part's shape counts only where the text's own parts could lie on it: below it in the tree, or an ancestor's.
            if (o.GetComponent<Visual>() is not { } v || v.Color.A < 255 || !Covers(v, o.DisplayPosition, at)) continue;
            if (!SameScreen(o, owner) || shownInstead.Contains((owner.Name, o.Name))) continue;
            return map.TryGetValue(v.Color, out var to) ? to : v.Color;
        }
        return map.TryGetValue(Contrast.Canvas, out var canvas) ? canvas : Contrast.Canvas;
    }

    /// <summary>A text shown in the place of a part, never over it: a guest waits where the host has Start.</summary>
    private static readonly HashSet<(string, string)> shownInstead = [("Online Waiting", "Online Start")];

    private static bool SameScreen(SceneObject a, SceneObject b)
    {
        static SceneObject Root(SceneObject o) { while (o.Parent != null) o = o.Parent; return o; }
        return Root(a) == Root(b);
    }

    private static bool Covers(Visual v, Vector2 centre, Vector2 p) => v.Shape switch
    {
        Shape.Rect or Shape.Die => Math.Abs(p.X - centre.X) <= v.Size.X / 2 && Math.Abs(p.Y - centre.Y) <= v.Size.Y / 2,
        Shape.Circle or Shape.Token => Vector2.Distance(p, centre) <= v.Radius,
        _ => false,
    };

    private static double Luminance(Rgba c)
    {
        static double L(byte v)
        {
            var x = v / 255.0;
            return x <= 0.04045 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
    }

    private static double Ratio(Rgba a, Rgba b)
    {
        var (x, y) = (Luminance(a), Luminance(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    private static Rgba Parse(string hex) => Rgba.TryParse(hex, out var c) ? c : throw new FormatException(hex);

    private static string Hex(Rgba c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
}
