using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;
using Homeward.Menus;
using Homeward.SceneGen;
using Homeward.Tests.Support;

namespace Homeward.Tests.Scenes;

/// <summary>
/// A button looks like what it does: each wears one of the three styles, so nothing looks
/// focused that is not (the pad's ring is the only focus look) and nothing looks disabled that can be pressed.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ButtonStyleTests
{
    private static (Rgba Fill, Rgba? Edge, Rgba Ink) Look(ButtonStyle s) =>
        (Colour(s.Fill), s.Edge is { } e ? Colour(e) : null, Colour(s.Ink));

    private static Rgba Colour(string hex) => Rgba.TryParse(hex, out var c) ? c : throw new ArgumentException(hex);

    private static IEnumerable<(string Scene, SceneObject Button)> DrawnButtons()
    {
        var loader = new SceneLoader(HomewardGame.Definition.ScriptTypes, HomewardGame.Definition.SoundFolder);
        foreach (var scene in (string[])[.. HomewardGame.BuildList, HomewardGame.Overlay])
            foreach (var o in loader.LoadFile(HomewardGame.Definition.ScenePath(scene)).Objects)
                // Tokens, the die's box and the replay's timeline are pieces of the game, drawn as such; key-only buttons draw nothing;
                // a text field's button is only the pad's way into it, and the field is drawn as a field.
                if (o.GetComponent<Button>() != null && o.GetComponent<TextField>() == null && o.GetComponent<Visual>() is { Shape: Shape.Rect or Shape.Circle }
                    && o.Name is not ("DiceRollButton" or "Replay Timeline"))
                    yield return (scene, o);
    }

    /// <summary>The caption: on the button itself, or the child named for it when icons and key caps sit beside it.</summary>
    private static Label? Caption(SceneObject button) =>
        button.GetComponent<Label>() ?? button.Children.FirstOrDefault(c => c.Name == button.Name + " Caption")?.GetComponent<Label>();

    [Fact]
    public void Every_button_of_every_scene_wears_one_of_the_three_styles_and_none_draws_a_ring_of_its_own()
    {
        var looks = ButtonStyle.All.Select(Look).ToList();
        var buttons = DrawnButtons().ToList();
        Assert.True(buttons.Count > 60, $"only {buttons.Count} buttons found");
        var off = buttons
            .Where(b => Caption(b.Button) is not { } ink || !looks.Contains((b.Button.GetComponent<Visual>()!.Color, b.Button.GetComponent<Visual>()!.Outline, ink.Color)))
            .Select(b => $"{b.Scene}/{b.Button.Name}: {b.Button.GetComponent<Visual>()!.Color} edge {b.Button.GetComponent<Visual>()!.Outline} ink {Caption(b.Button)?.Color}");
        Assert.Empty(off);
        // A ring or an outlined shape inside a button reads as focus, which only the pad's highlight may show.
        var rings = buttons.SelectMany(b => b.Button.Children.Where(c => c.GetComponent<Visual>() is { Shape: Shape.Ring } or { Outline: not null })
            .Select(c => $"{b.Scene}/{c.Name}"));
        Assert.Empty(rings);
    }

    [Fact]
    public void Switches_that_show_a_choice_paint_it_primary_and_the_others_secondary()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        var (primary, secondary) = (Look(ButtonStyle.Primary), Look(ButtonStyle.Secondary));
        var seats = host.Script<SeatsMenu>();
        var online = host.Script<OnlineMenu>();
        Assert.Equal((primary.Fill, primary.Ink, secondary.Fill, secondary.Ink), (seats.chosenFill, seats.chosenInk, seats.otherFill, seats.otherInk));
        Assert.Equal((primary.Fill, primary.Ink, secondary.Fill, secondary.Ink), (online.chosenFill, online.chosenInk, online.otherFill, online.otherInk));
    }
}
