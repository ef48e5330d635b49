/*
 * Drives scene buttons by click and by key through a headless host, and checks which button takes
 * a press and what switches, hiding or a modal panel hold back. Each test builds its own game and
 * host from one shared scene, so the press counts start at zero. The scene must be loaded before
 * objects are found or input is sent. Click and Key return whether the input was taken, while the
 * Probe on an object records what reached it.
 */
using System.Numerics;
using Homeward.Engine.Tests.Support;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Tests.Ui;

public sealed class ButtonTests
{
    // "under" and "over" overlap at (100, 100); "dialog" is a modal panel that starts hidden.
    private static TestGame Game() => new(("S", TestGame.Scene("S",
        """{ "name": "under", "position": [100, 100], "scripts": [ { "type": "Probe" } ], "button": { "size": [80, 80], "key": "Space", "onClick": [ { "object": "under", "call": "Hit" } ] } }""",
        """{ "name": "over", "position": [120, 100], "scripts": [ { "type": "Probe" } ], "button": { "size": [40, 40], "onClick": [ { "object": "over", "call": "Say", "arg": "Play" } ] } }""",
        """{ "name": "opener", "position": [400, 100], "button": { "key": "Escape", "onClick": [ { "show": "dialog" } ] } }""",
        """{ "name": "dialog", "active": false, "blocksInput": true, "children": [ { "name": "close", "position": [640, 360], "button": { "key": "Escape", "onClick": [ { "hide": "dialog" } ] } } ] }""")));

    [Fact]
    public void The_topmost_button_takes_the_click_with_its_text_argument()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        // Sizes are centred on positions, so "under" spans x 60 to 140 and "over" 100 to 140: x =
        // 120 hits both, and the one later in the scene wins.
        Assert.True(host.Click(new Vector2(120, 100)));
        Assert.Equal("Play", host.Find("over")!.GetComponent<Probe>()!.LastText);
        Assert.Equal(0, host.Find("under")!.GetComponent<Probe>()!.Presses);
        Assert.True(host.Click(new Vector2(70, 100)));
        Assert.Equal(1, host.Find("under")!.GetComponent<Probe>()!.Presses);
        Assert.False(host.Click(new Vector2(900, 600)));
    }

    [Fact]
    public void A_press_by_a_click_says_where_it_landed_and_one_by_a_key_says_nowhere()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        var probe = host.Find("under")!.GetComponent<Probe>()!;
        Assert.True(host.Click(new Vector2(75, 110)));
        Assert.Equal(new Vector2(75, 110), probe.PressedAt);
        Assert.True(host.Key("Space"));
        Assert.Equal(2, probe.Presses);
        // The key press must clear the point the click left, or (75, 110) would still be here.
        Assert.Null(probe.PressedAt);
    }

    [Theory]
    [InlineData(true, true, true, 1)]
    [InlineData(false, true, true, 0)]   // unclickable: the press is taken by nothing
    [InlineData(true, false, true, 0)]   // switched off
    [InlineData(true, true, false, 0)]   // hidden
    public void A_press_needs_both_switches_and_a_shown_object(bool interactable, bool enabled, bool shown, int presses)
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        var under = host.Find("under")!;
        var button = under.GetComponent<Button>()!;
        (button.Interactable, button.Enabled) = (interactable, enabled);
        under.SetActive(shown);
        // This point lies only on "under", so a working button counts one press for the click and
        // one for the key, hence presses * 2 below.
        host.Click(new Vector2(70, 100));
        host.Key("Space");
        Assert.Equal(presses * 2, under.GetComponent<Probe>()!.Presses);
    }

    [Fact]
    public void A_shown_modal_panel_keeps_clicks_and_keys_from_what_lies_beneath()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        Assert.True(host.Key("Escape"));
        Assert.True(host.Find("dialog")!.ActiveSelf);
        Assert.False(host.Click(new Vector2(70, 100)));
        Assert.False(host.Key("Space"));
        Assert.Equal(0, host.Find("under")!.GetComponent<Probe>()!.Presses);
        // "opener" is bound to the same key, but the shown panel keeps it from answering; the
        // lower-case name also shows that case does not matter.
        Assert.True(host.Key("escape"));   // the dialog's own key closes it
        Assert.False(host.Find("dialog")!.ActiveSelf);
        // Hiding the panel lifts the block, so the key refused above is taken again.
        Assert.True(host.Key("Space"));
    }
}
