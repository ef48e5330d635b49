/*
 * Tests LinkScheme against FakeRegistry, which keeps its state in memory, so the machine's own
 * registration is left alone. Command and Values are compared as plain text; FirstStart is called
 * directly, with one settings store carried from start to start; and the Settings switch is
 * pressed in a headless host that Menu gives its registry before the menu loads. A null registry
 * stands for a system that has none.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.OnlinePlay;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>The homeward:// scheme as the game registers it on Windows: what it would write, its first start, and the Settings switch (the registry itself is a stand-in here).</summary>
[Collection(GameCollection.Name)]
public sealed class LinkSchemeTests
{
    private sealed class FakeRegistry : ILinkSchemeRegistry
    {
        public bool Registered { get; set; }
        public bool Refuses { get; set; }
        /// <summary>
        /// Counts completed registrations only, so a second automatic one would show even after a
        /// removal.
        /// </summary>
        public int Writes { get; private set; }

        public void Register()
        {
            // Thrown before anything is set, so a refusal leaves Registered and Writes as they
            // were.
            if (Refuses) throw new UnauthorizedAccessException("access denied");
            Registered = true;
            Writes++;
        }

        public void Remove() => Registered = false;
    }

    /// <summary>
    /// Quotes keep a path with spaces together. Run through dotnet.exe, the command must also name
    /// the game's assembly, between the executable and the link; a game with its own executable
    /// leaves it out, and with no assembly known there is nothing to add.
    /// </summary>
    [Theory]
    [InlineData(@"C:\Program Files\Homeward\Homeward.exe", @"C:\Program Files\Homeward\Homeward.dll", "\"C:\\Program Files\\Homeward\\Homeward.exe\" \"%1\"")]
    [InlineData(@"C:\Program Files\dotnet\dotnet.exe", @"C:\src\bin\Homeward.dll", "\"C:\\Program Files\\dotnet\\dotnet.exe\" \"C:\\src\\bin\\Homeward.dll\" \"%1\"")]
    [InlineData(@"C:\Program Files\dotnet\DOTNET.EXE", null, "\"C:\\Program Files\\dotnet\\DOTNET.EXE\" \"%1\"")]
    public void The_command_quotes_the_executable_and_the_link(string process, string? assembly, string command) =>
        Assert.Equal(command, LinkScheme.Command(process, assembly));

    [Fact]
    public void The_registration_is_a_url_protocol_for_the_current_user_opening_the_game_with_the_link()
    {
        const string exe = @"C:\Games\Homeward\Homeward.exe";
        Assert.Equal(
        [
            (@"Software\Classes\homeward", "", "URL:Homeward invite link"),
            (@"Software\Classes\homeward", "URL Protocol", ""),
            (@"Software\Classes\homeward\DefaultIcon", "", "\"C:\\Games\\Homeward\\Homeward.exe\",0"),
            (@"Software\Classes\homeward\shell\open\command", "", "\"C:\\Games\\Homeward\\Homeward.exe\" \"%1\""),
        ], LinkScheme.Values(exe, null));
    }

    [Fact]
    public void The_first_start_registers_once_a_refusal_is_tried_again_and_a_removal_is_not_overruled()
    {
        var settings = new MemorySettingsStore();
        var log = new RecordingLog();
        LinkScheme.FirstStart(null, settings, log);              // not Windows: nothing, and nothing kept
        Assert.Equal(0, settings.GetInt(LinkScheme.OfferedKey));

        var registry = new FakeRegistry { Refuses = true };
        LinkScheme.FirstStart(registry, settings, log);
        // The refusal is caught and logged, and the key stays 0, which is what lets the next start
        // try again.
        Assert.Equal((false, 0), (registry.Registered, settings.GetInt(LinkScheme.OfferedKey)));
        Assert.Contains("Could not register homeward:// links: access denied", log.Lines);

        registry.Refuses = false;
        LinkScheme.FirstStart(registry, settings, log);
        Assert.Equal((true, 1), (registry.Registered, settings.GetInt(LinkScheme.OfferedKey)));

        registry.Remove();                                        // the player's switch
        LinkScheme.FirstStart(registry, settings, log);
        // The key is 1 by now, so this start leaves the registry alone: Writes is still 1 from the
        // start before.
        Assert.Equal((false, 1), (registry.Registered, registry.Writes));
    }

    [Fact]
    public void Settings_shows_the_switch_only_with_a_registry_and_it_takes_the_scheme_off_and_on()
    {
        using (var elsewhere = Menu(null))
        {
            Assert.True(elsewhere.Press("Settings"));
            Assert.False(elsewhere.Find("SettingLinks")!.ActiveInHierarchy);
            Assert.True(elsewhere.Find("Settings Keys")!.ActiveInHierarchy);
        }

        var registry = new FakeRegistry { Registered = true };
        using var host = Menu(registry);
        Assert.True(host.Press("Settings"));
        Assert.True(host.Find("SettingLinks")!.ActiveInHierarchy);
        Assert.False(host.Find("Settings Keys")!.ActiveInHierarchy);     // the switch stands in the keys' line
        Assert.Equal("On", Caption(host, "SettingLinks"));
        Assert.True(host.Press("SettingLinks"));
        Assert.Equal((false, "Off"), (registry.Registered, Caption(host, "SettingLinks")));
        Assert.True(host.Press("SettingLinks"));
        Assert.Equal((true, "On"), (registry.Registered, Caption(host, "SettingLinks")));

        // Refused by the registry: the switch says what is so, and the game goes on.
        registry.Refuses = true;
        Assert.True(host.Press("SettingLinks"));
        // The first press removes, which the fake never refuses; the second tries to register and
        // fails, so the caption has to follow the registry and not the press.
        Assert.True(host.Press("SettingLinks"));
        Assert.Equal((false, "Off"), (registry.Registered, Caption(host, "SettingLinks")));
    }

    private static HeadlessHost Menu(ILinkSchemeRegistry? registry)
    {
        var host = new HeadlessHost(HomewardGame.Definition, settings: new MemorySettingsStore());
        // Set before the scene loads, so the menu has its registry, or the lack of one, from the
        // start.
        LinkScheme.Of(host.Runtime).Registry = registry;
        host.Load("Main Menu");
        return host;
    }

    /// <summary>
    /// Unlike a plain GetComponent, this also finds a label on a child of the named object.
    /// </summary>
    private static string Caption(HeadlessHost host, string name) => host.Find(name)!.GetComponentInChildren<Label>()!.Text;
}
