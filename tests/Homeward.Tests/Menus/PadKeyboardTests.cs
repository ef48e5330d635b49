using System.Numerics;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>The keyboard on the screen: a pad alone types into every field, within what the field takes, and nobody else meets it.</summary>
[Collection(GameCollection.Name)]
public sealed class PadKeyboardTests
{
    private static PadKeyboard Keyboard(HeadlessHost host) => host.Script<PadKeyboard>();

    private static bool Open(HeadlessHost host) => Keyboard(host).panel!.ActiveSelf;

    /// <summary>Walks the highlight to the button with the pad's directions only, the way its centre lies; false when it cannot get there.</summary>
    private static bool WalkTo(HeadlessHost host, Button target)
    {
        if (host.PadHighlight == null) host.Pad("Down");
        for (var i = 0; i < 40 && host.PadHighlight is { } lit && lit != target; i++)
        {
            var d = target.Centre - lit.Centre;
            host.Pad(MathF.Abs(d.X) > MathF.Abs(d.Y) ? d.X > 0 ? "Right" : "Left" : d.Y > 0 ? "Down" : "Up");
        }
        return host.PadHighlight == target;
    }

    private static Button Key(HeadlessHost host, string shown) =>
        Keyboard(host).keys.Concat([.. new[] { "Pad Key Space", "Pad Key Shift" }.Select(n => host.Find(n)!.GetComponent<Button>()!)])
            .First(k => string.Equals(k.Owner.GetComponent<Label>()!.Text, shown, StringComparison.OrdinalIgnoreCase) || k.Owner.Name == shown);

    /// <summary>Types with the pad: each character's key walked to and pressed with A.</summary>
    private static void PadType(HeadlessHost host, string text)
    {
        foreach (var c in text)
        {
            var key = Key(host, c == ' ' ? "Pad Key Space" : c.ToString());
            Assert.True(WalkTo(host, key), $"the pad could not reach {c}");
            Assert.True(host.Pad("A"));
        }
    }

    private static HeadlessHost OnlinePanel()
    {
        var settings = new MemorySettingsStore();
        settings.SetString(OnlineMenu.NameKey, "");
        var host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Main Menu");
        Assert.True(host.Press("Online"));
        return host;
    }

    private static TextField OpenOn(HeadlessHost host, string field)
    {
        host.Pad("Down");
        Assert.True(WalkTo(host, host.Find(field)!.GetComponent<Button>()!), $"the pad could not reach {field}");
        Assert.True(host.Pad("A"));
        Assert.True(Open(host));
        return host.Find(field)!.GetComponent<TextField>()!;
    }

    public static TheoryData<string, string, string, string> Fields => new()
    {
        // Field, typed by pad (before any clearing), kept, keys the field refuses.
        // A code is capitals from the code's alphabet, six at most: its 0, O, 1, I and L are out of reach.
        { "Online Code", "km7zqxw", "KM7ZQX", "0o1il" },
        // A name starts with a capital and takes the languages' letters; a space inside it stays.
        { "Online Name", "jo ßé", "Jo ßé", "" },
        // An address takes what a URL is made of, no letters with accents.
        { "Online Server", "http://h-1.de:80", "http://h-1.de:80", "áçéñöüß" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void The_pad_types_into_a_field_what_the_field_takes_and_B_and_start_delete_and_close(string field, string typed, string kept, string refused)
    {
        using var host = OnlinePanel();
        var box = OpenOn(host, field);
        box.Text = "";
        host.Step();
        Assert.True(box.Focused);
        Assert.Equal(field == "Online Name", Key(host, "Pad Key Space").Clickable);
        foreach (var c in refused)
            Assert.False(Key(host, field == "Online Code" ? char.ToUpperInvariant(c).ToString() : c.ToString()).Clickable, $"{c} is offered for {field}");
        PadType(host, typed);
        Assert.Equal(kept, box.Text);
        Assert.Equal(kept + TextField.Caret, Keyboard(host).preview!.Text);

        Assert.True(host.Pad("B"));                           // deletes, as Backspace does
        Assert.Equal(kept[..^1], box.Text);
        Assert.True(host.Pad("Start"));                       // done: the text stays, the highlight is back on the field
        Assert.False(Open(host));
        Assert.False(box.Focused);
        Assert.Equal(kept[..^1], box.Text);
        Assert.Equal(field, host.PadHighlight?.Owner.Name);
    }

    [Fact]
    public void A_seats_name_is_typed_by_pad_and_cleaned_as_a_typed_name()
    {
        var settings = new MemorySettingsStore();
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Main Menu");
        host.Press("Play");
        Assert.True(host.Press("SeatsFor2"));
        host.Step();
        var name = host.Script<SeatsMenu>().nameFields.First(f => f.Owner.ActiveInHierarchy);
        name.Text = "";
        var field = OpenOn(host, name.Owner.Name);
        // Shift back to capitals partway: the case shown is the case typed.
        PadType(host, "ada");
        Assert.True(WalkTo(host, Key(host, "Pad Key Shift")));
        host.Pad("A");
        Assert.True(Keyboard(host).Upper);
        PadType(host, "B");
        Assert.Equal("AdaB", field.Text);
        host.Pad("Start");
        host.Step();
        Assert.False(Open(host));
        Assert.Equal("AdaB", SeatNames.Read(settings, (Colour)host.Script<SeatsMenu>().nameFields.IndexOf(field)));
    }

    [Fact]
    public void Keys_and_the_mouse_reach_a_field_without_the_keyboard_on_the_screen()
    {
        using var host = OnlinePanel();
        var name = host.Find("Online Name")!.GetComponent<TextField>()!;
        // A click gives the field the focus and nothing else.
        Assert.True(host.Press("Online Name"));
        Assert.True(name.Focused);
        Assert.False(Open(host));
        name.Blur();

        // The arrows walk the highlight as the pad's directions do, and Enter on the field gives it the focus.
        host.Key("Down");
        for (var i = 0; i < 40 && host.PadHighlight?.Owner.Name != "Online Name"; i++)
        {
            var d = name.Centre - host.PadHighlight!.Centre;
            host.Key(MathF.Abs(d.X) > MathF.Abs(d.Y) ? d.X > 0 ? "Right" : "Left" : d.Y > 0 ? "Down" : "Up");
        }
        Assert.Equal("Online Name", host.PadHighlight?.Owner.Name);
        host.Key("Enter");
        Assert.True(name.Focused);
        Assert.False(Open(host));
        host.Type("Ada");
        Assert.Equal("Ada", name.Text);
    }
}
