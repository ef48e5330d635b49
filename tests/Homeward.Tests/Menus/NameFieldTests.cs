using System.Globalization;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Menus;
using Homeward.Online;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>The Online screen's name field holds the name as the server will keep it, typed or pasted.</summary>
[Collection(GameCollection.Name)]
public sealed class NameFieldTests : IDisposable
{
    private readonly MemorySettingsStore settings = new();
    private readonly HeadlessHost host;

    public NameFieldTests()
    {
        settings.SetString(OnlineMenu.NameKey, "\u2067Ada\u3164\u2069");
        host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Main Menu");
        Assert.True(host.Press("Online"));
    }

    public void Dispose() => host.Dispose();

    private TextField Field => host.Find("Online Name")!.GetComponent<TextField>()!;

    public static TheoryData<string, string> Names => new()
    {
        { "Ada Lovelace", "Ada Lovelace" },
        { "\u3164", "" },
        { "A\u3164d\u115Fa\u2800\u2800Byron", "Ada Byron" },
        { "\u202Egnp.exe\u2066", "gnp.exe" },
        { "Jose\u0301", "Jos\u00E9" },
        { string.Concat(Enumerable.Repeat("😀", 30)), string.Concat(Enumerable.Repeat("😀", 24)) },
        { string.Concat(Enumerable.Repeat("e\u0301", 30)), new string('\u00E9', 24) },
        // Past the server's 64 code units the field stops taking marks, so what it holds is still a name.
        { "x" + new string('\u0301', 500), "x" + new string('\u0301', 63) },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_field_keeps_what_the_server_keeps_pasted_or_typed_a_character_at_a_time(string given, string shown)
    {
        Assert.Equal("Ada", Field.Text);   // as it was kept in the settings, cleaned
        Assert.True(host.Press("Online Name"));
        Field.Text = "";
        host.Type(given);
        Assert.Equal(shown, Field.Text.TrimEnd());
        Assert.True(PlayerNames.TryClean(Field.Text, out var kept));
        Assert.Equal(PlayerNames.Clean(shown), kept);

        Field.Text = "";
        // A keyboard sends a character whole, its marks with it.
        var characters = StringInfo.GetTextElementEnumerator(given);
        while (characters.MoveNext()) host.Type(characters.GetTextElement());
        Assert.Equal(shown, Field.Text.TrimEnd());
    }
}
