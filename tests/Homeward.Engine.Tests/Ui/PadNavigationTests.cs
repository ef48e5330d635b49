using System.Numerics;
using Homeward.Engine.Hosting;
using Homeward.Engine.Tests.Support;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Tests.Ui;

public sealed class PadNavigationTests
{
    // Five reachable buttons:        up (640, 120)
    //                 left (240, 300)   mid (640, 300), bound to Enter   right (1040, 330)
    //                                   low (560, 560)
    // and, next to them, buttons the pad must never rest on: one switched off, one locked, one
    // hidden, one only a key reaches, one the data keeps off the pad, one that does nothing.
    // "opener" (bound to Escape, which B stands for) shows a modal dialog with two buttons.
    private static TestGame Game() => new(("S", TestGame.Scene("S",
        Box("up", 640, 120), Box("left", 240, 300), Box("mid", 640, 300, "\"key\": \"Enter\", "), Box("right", 1040, 330), Box("low", 560, 560),
        Box("off", 640, 420), Box("locked", 900, 120, "\"interactable\": false, "), Box("hidden", 240, 560), Box("keyOnly", 400, 300, "\"key\": \"K\", ", 0),
        Box("skipped", 1040, 560, "\"pad\": false, "),
        """{ "name": "idle", "position": [800, 300], "button": { "size": [40, 40], "onClick": [] } }""",
        """{ "name": "opener", "position": [1200, 60], "button": { "size": [40, 40], "key": "Escape", "pad": false, "onClick": [ { "show": "dialog" } ] } }""",
        """{ "name": "dialog", "active": false, "blocksInput": true, "children": [ """ + Box("yes", 540, 360) + ", " + Box("no", 740, 360, "\"key\": \"Escape\", ") + """, { "name": "dialog close", "position": [0, 0], "button": { "size": [0, 0], "key": "Escape", "onClick": [ { "hide": "dialog" } ] } } ] }""")));

    private static string Box(string name, float x, float y, string extra = "", float size = 60) =>
        $$"""{ "name": "{{name}}", "position": [{{x}}, {{y}}], "scripts": [ { "type": "Probe" } ], "button": { "size": [{{size}}, {{size}}], {{extra}}"onClick": [ { "object": "{{name}}", "call": "Hit" } ] } }""";

    private static HeadlessHost Start(TestGame game)
    {
        var host = game.Host();
        host.Load("S");
        host.Find("off")!.GetComponent<Button>()!.Enabled = false;
        host.Find("hidden")!.SetActive(false);
        return host;
    }

    private static string Lit(HeadlessHost host) => host.PadHighlight?.Owner.Name ?? "";

    private static int Presses(HeadlessHost host, string name) => host.Find(name)!.GetComponent<Probe>()!.Presses;

    [Theory]
    [InlineData("mid", "Up", "up")]
    [InlineData("mid", "Left", "left")]
    [InlineData("mid", "Right", "right")]      // a little lower, still on the line's side
    [InlineData("mid", "Down", "low")]         // past the switched-off button straight below
    [InlineData("up", "Left", "left")]         // off the line but within the cone
    [InlineData("left", "Right", "mid")]       // the nearer of two that way
    [InlineData("low", "Up", "mid")]
    [InlineData("low", "Right", "right")]
    [InlineData("up", "Up", "up")]             // nothing that way: the highlight stays
    [InlineData("right", "Right", "right")]
    [InlineData("right", "Down", "low")]       // nothing within the cone: the nearest that lies that way at all
    public void A_direction_moves_to_the_nearest_reachable_button_that_way(string from, string direction, string to)
    {
        using var game = Game();
        using var host = Start(game);
        var reach = PadNavigation.Targets(host.Scene, new List<Button>());
        var next = PadNavigation.Step(reach, host.Find(from)!.GetComponent<Button>()!, PadButtons.Direction(direction)!.Value);
        Assert.Equal(to, next?.Owner.Name ?? from);
    }

    [Fact]
    public void The_pad_never_rests_on_a_button_it_cannot_press_or_the_data_keeps_it_off()
    {
        using var game = Game();
        using var host = Start(game);
        var seen = new HashSet<string>();
        var moves = new Random(4);
        string[] directions = ["Up", "Down", "Left", "Right"];
        for (var i = 0; i < 200; i++)
        {
            host.Pad(directions[moves.Next(4)]);
            seen.Add(Lit(host));
        }
        Assert.Equal(["left", "low", "mid", "right", "up"], seen.Order());
    }

    [Fact]
    public void A_presses_the_highlighted_button_through_its_switches_and_gate()
    {
        using var game = Game();
        using var host = Start(game);
        Assert.Null(host.PadHighlight);
        Assert.True(host.Pad("A"));               // nothing lit yet: A presses the default, and lights it
        Assert.Equal(1, Presses(host, "mid"));
        Assert.Equal("mid", Lit(host));
        host.Pad("Left");
        var left = host.Find("left")!.GetComponent<Button>()!;
        left.Gate = _ => false;
        Assert.False(host.Pad("A"));              // turned down like a click would be
        left.Gate = null;
        Assert.True(host.Pad("A"));
        Assert.Equal((1, 1), (Presses(host, "left"), left.Presses));

        left.Interactable = false;                // locked under the highlight: it moves to the default
        host.Step();
        Assert.Equal("mid", Lit(host));
    }

    [Fact]
    public void A_dialog_is_modal_for_the_pad_and_B_does_what_Escape_does()
    {
        using var game = Game();
        using var host = Start(game);
        host.Pad("Right");
        Assert.True(host.Pad("B"));               // Escape: the opener shows the dialog
        Assert.Equal("no", Lit(host));            // the dialog's way out is its default
        foreach (var d in new[] { "Up", "Down", "Left" }) host.Pad(d);
        Assert.Equal("yes", Lit(host));
        host.Pad("Right");
        Assert.Equal("no", Lit(host));
        Assert.True(host.Pad("B"));               // the topmost Escape closes the dialog
        Assert.False(host.Find("dialog")!.ActiveSelf);
        Assert.Equal(0, Presses(host, "no"));
        Assert.Equal("mid", Lit(host));           // back beneath, on the default
    }

    [Theory]
    [InlineData(false, "yes")]      // what Enter presses comes first
    [InlineData(true, "no")]        // unless the data starts the pad on the safe answer
    public void The_highlight_starts_on_the_button_marked_first_else_on_what_Enter_presses(bool noFirst, string start)
    {
        var yes = new Button { Keys = ["Enter"] };
        var no = new Button { Keys = ["Escape"], PadFirst = noFirst };
        Assert.Same(start == "yes" ? yes : no, PadNavigation.Default([yes, no], null));
    }

    [Fact]
    public void The_highlight_shows_only_while_the_pad_was_used_last()
    {
        using var game = Game();
        using var host = Start(game);
        var pad = host.Runtime.Pad;
        Assert.Equal(InputDevice.Keyboard, pad.LastUsed);
        host.Pad("Right");
        host.Pad("Right");
        Assert.Equal(("right", InputDevice.Pad), (Lit(host), pad.LastUsed));
        host.Key("Q");                            // a key nothing takes still counts as the keyboard
        Assert.Equal(("", InputDevice.Keyboard), (Lit(host), pad.LastUsed));
        host.Click(new Vector2(5, 5));
        host.Pad("Left");                         // back where it was, and the press moves it on
        Assert.Equal("mid", Lit(host));
    }

    [Theory]
    // held direction each frame (null: let go), frames of 0.1 s, and the presses it makes
    [InlineData("R R R R R R R R", "R . . . R . R R")]   // one press, then after the pause one each 0.12 s, as the frames allow
    [InlineData("R . R U U", "R . R U .")]
    public void A_held_direction_presses_once_then_repeats_after_a_pause(string held, string expected)
    {
        var repeat = new PadRepeat();
        var names = new Dictionary<string, string?> { ["R"] = PadButtons.Right, ["U"] = PadButtons.Up, ["."] = null };
        var made = held.Split(' ').Select(h => repeat.Frame(names[h], 0.1) switch
        {
            PadButtons.Right => "R",
            PadButtons.Up => "U",
            _ => ".",
        });
        Assert.Equal(expected, string.Join(' ', made));
    }

    [Theory]
    // held key each frame (null: let go), frames of 0.1 s, and the repeated presses it makes: the first press is the window's own
    [InlineData("R R R R R R R R", ". . . . R . R R")]
    [InlineData("R R R R R U U U U U U", ". . . . R . . . . U .")]   // another key starts its own pause
    [InlineData("R R R R R . . . .", ". . . . R . . . .")]       // let go, nothing more
    [InlineData("R . R . R . R .", ". . . . . . . .")]           // tapped, never held long enough
    public void A_held_arrow_key_repeats_after_a_pause_at_a_steady_rate(string held, string expected)
    {
        var repeat = new KeyRepeat();
        var names = new Dictionary<string, string?> { ["R"] = PadButtons.Right, ["U"] = PadButtons.Up, ["."] = null };
        var made = held.Split(' ').Select(h => repeat.Frame(names[h], 0.1) switch
        {
            PadButtons.Right => "R",
            PadButtons.Up => "U",
            _ => ".",
        }).ToList();
        Assert.Equal(expected, string.Join(' ', made));
        Assert.Equal(names[held.Split(' ')[^1]], repeat.Held);
    }

    [Fact]
    public void Arrow_keys_no_button_takes_move_the_highlight_and_Enter_presses_it()
    {
        using var game = Game();
        using var host = Start(game);
        Assert.True(host.Key("Right"));           // shows the highlight on the default, as the pad's first press does
        Assert.Equal("mid", Lit(host));
        host.Key("Right");
        Assert.Equal(("right", InputDevice.Pad), (Lit(host), host.Runtime.Pad.LastUsed));
        Assert.True(host.Key("Enter"));
        Assert.Equal((1, 0), (Presses(host, "right"), Presses(host, "mid")));
        host.Key("Q");                            // any other key hides it: Enter is Enter's again
        Assert.True(host.Key("Enter"));
        Assert.Equal((1, 1), (Presses(host, "right"), Presses(host, "mid")));
    }

    [Fact]
    public void An_arrow_key_bound_to_a_button_presses_that_button()
    {
        using var game = new TestGame(("S", TestGame.Scene("S", Box("a", 200, 200), Box("b", 600, 200, "\"key\": \"Left\", "))));
        using var host = game.Host();
        host.Load("S");
        Assert.True(host.Key("Left"));
        Assert.Equal((1, ""), (Presses(host, "b"), Lit(host)));
    }

    [Theory]
    [InlineData(0.3f, 0.2f, null, null)]            // inside the dead zone
    [InlineData(0.8f, 0.6f, null, PadButtons.Right)] // the stronger axis wins
    [InlineData(-0.2f, -0.9f, null, PadButtons.Up)]
    [InlineData(0.4f, 0f, PadButtons.Right, PadButtons.Right)]  // coming back: still held until past the release
    [InlineData(0.2f, 0f, PadButtons.Right, null)]
    public void The_stick_reads_as_a_direction_past_its_dead_zone(float x, float y, string? held, string? expected) =>
        Assert.Equal(expected, PadRepeat.StickDirection(x, y, held));
}
