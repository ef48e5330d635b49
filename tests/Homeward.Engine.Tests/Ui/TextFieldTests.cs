using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Tests.Support;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Tests.Ui;

public sealed class TextFieldTests
{
    // Two fields side by side, a button bound to keys a field may take or not, and a modal that starts hidden.
    private static TestGame Game() => new(("S", TestGame.Scene("S",
        """{ "name": "code", "position": [200, 100], "label": { "text": "", "color": "#FFFFFF" }, "textField": { "size": [160, 40], "maxLength": 6, "allow": "code", "placeholder": "CODE", "placeholderColor": "#808080" } }""",
        """{ "name": "who", "position": [500, 100], "textField": { "size": [200, 40], "maxLength": 5, "allow": "name", "text": "Ann" }, "children": [ { "name": "who text", "position": [-90, 0], "label": { "text": "", "align": "left" } } ] }""",
        """{ "name": "keys", "position": [900, 600], "scripts": [ { "type": "Probe" } ], "button": { "size": [40, 40], "key": ["Enter", "M", "Backspace", "Space"], "onClick": [ { "object": "keys", "call": "Hit" } ] } }""",
        """{ "name": "dialog", "active": false, "blocksInput": true, "children": [ { "name": "veil", "position": [640, 360], "button": { "size": [1280, 720], "onClick": [] } } ] }""")));

    private static TextField Field(Homeward.Engine.Hosting.HeadlessHost host, string name) => host.Find(name)!.GetComponent<TextField>()!;

    private static string Shown(Homeward.Engine.Hosting.HeadlessHost host, string name) => host.Find(name)!.GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void A_click_focuses_one_field_and_typing_goes_there_with_a_caret()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        Assert.Equal(("CODE", "Ann"), (Shown(host, "code"), Shown(host, "who")));
        var ink = host.Find("code")!.GetComponent<Label>()!;
        Assert.Equal(new Rgba(0x80, 0x80, 0x80), ink.Color);   // the placeholder is dimmed...
        Assert.False(host.Type("abc"));                      // no field has the focus
        Assert.True(host.Click(new Vector2(260, 110)));
        Assert.True(host.Type("k7"));
        Assert.Equal("K7" + TextField.Caret, Shown(host, "code"));
        Assert.Equal(Rgba.White, ink.Color);                   // ...the text is not
        Assert.True(host.Press("who"));                       // the focus moves: one field at a time
        Assert.False(Field(host, "code").Focused);
        Assert.Equal("K7", Shown(host, "code"));
        host.Type("e");
        Assert.Equal("Anne" + TextField.Caret, Shown(host, "who"));
        host.Click(new Vector2(640, 500));                    // a click elsewhere takes the focus away
        Assert.False(Field(host, "who").Focused);
        Assert.Equal("Anne", Shown(host, "who"));
        Assert.False(host.Type("x"));
    }

    [Theory]
    [InlineData("code", "ab1-l0oZ9q", "ABZ9Q")]          // the code alphabet only, upper-cased; 0, O, 1, I, L are not in it
    [InlineData("code", "ABCDEFGH", "ABCDEF")]           // cut at the length
    [InlineData("who", "\u0007l\ty \u200Bz", "Annly")]   // no control or format characters; five at most
    [InlineData("who", "\U0001F600\U0001F600", "Ann\U0001F600")]   // a pair is kept whole or not at all
    public void Only_allowed_characters_go_in_up_to_the_length(string name, string typed, string text)
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        host.Press(name);
        host.Type(typed);
        Assert.Equal(text, Field(host, name).Text);
    }

    [Fact]
    public void Backspace_deletes_and_the_keys_that_type_stay_with_the_field_but_Enter_reaches_its_button()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        var probe = host.Find("keys")!.GetComponent<Probe>()!;
        host.Press("who");
        Assert.True(host.Key("Backspace"));
        Assert.True(host.Key("Backspace"));
        Assert.Equal("A", Field(host, "who").Text);
        Assert.True(host.Key("M"));                           // taken: its character comes as text
        Assert.True(host.Key("Space"));
        Assert.Equal(0, probe.Presses);
        Assert.True(host.Key("Enter"));
        Assert.Equal(1, probe.Presses);
        Assert.True(host.Key("Backspace"));
        Assert.False(host.Key("Backspace"));                 // empty: nothing to take off, and the button does not get it
        Assert.Equal((1, "", TextField.Caret), (probe.Presses, Field(host, "who").Text, Shown(host, "who")));

        host.Click(new Vector2(640, 500));
        Assert.True(host.Key("Backspace"));                   // no focus: the key is the button's again
        Assert.Equal(2, probe.Presses);
    }

    [Fact]
    public void Ctrl_V_pastes_into_the_focused_field_what_it_allows()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        host.PutOnClipboard("  h7k m2q\r\n");                 // a code copied from a chat, spaces and line end and all
        host.Press("code");
        Assert.True(host.Key(InputRouter.PasteKey));
        Assert.Equal("H7KM2Q", Field(host, "code").Text);
        Assert.False(host.Key(InputRouter.PasteKey));         // full: nothing more goes in
        host.Press("who");
        host.PutOnClipboard("");
        Assert.False(host.Key(InputRouter.PasteKey));         // an empty clipboard pastes nothing
        Assert.Equal("Ann", Field(host, "who").Text);
    }

    [Fact]
    public void A_hidden_or_covered_field_takes_nothing()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        host.Press("code");
        host.Find("code")!.SetActive(false);
        Assert.False(host.Type("A"));
        host.Find("code")!.SetActive(true);
        host.Find("dialog")!.SetActive(true);
        host.Click(new Vector2(200, 100));                    // the modal takes the click
        Assert.False(Field(host, "code").Focused);
    }

    [Theory]
    [InlineData("""{ "allow": "digits" }""", "\"allow\" must be any, name, code or address")]
    [InlineData("""{ "maxLength": 0 }""", "\"maxLength\" must be a whole number above 0")]
    [InlineData("""{ }""", "a textField needs a \"label\"")]
    public void Bad_field_data_is_reported(string field, string problem)
    {
        var loader = new SceneLoader([], "");
        var e = Assert.Throws<SceneDataException>(() =>
            loader.Load(TestGame.Scene("S", $$"""{ "name": "f", "textField": {{field}} }"""), "S.json"));
        Assert.Contains(e.Problems, p => p.Contains(problem, StringComparison.Ordinal));
    }
}
