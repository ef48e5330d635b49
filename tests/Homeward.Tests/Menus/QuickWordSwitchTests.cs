/*
 * Presses the quick words button twice on a headless Online panel and checks after each press that
 * the stored setting and the button's caption have changed together, starting from an empty
 * in-memory store.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.OnlinePlay;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>The Online panel's quick words switch: on by default, kept in the settings, worded in the player's language.</summary>
[Collection(GameCollection.Name)]
public sealed class QuickWordSwitchTests
{
    [Fact]
    public void The_switch_starts_on_turns_the_setting_off_and_on_and_says_so_in_the_language()
    {
        var settings = new MemorySettingsStore();
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Main Menu");
        Assert.True(host.Press("Online"));
        string Caption() => host.Find("Online QuickWords")!.GetComponentInChildren<Label>()!.Text;

        Assert.Equal("Quick words: On", Caption());
        Assert.True(host.Press("Online QuickWords"));
        // The fallback given to GetInt is 1, so reading 0 shows that the press wrote the setting
        // and did not just leave it missing.
        Assert.Equal((0, "Quick words: Off"), (settings.GetInt(QuickWords.SettingKey, 1), Caption()));
        Assert.False(QuickWords.On(settings));
        Assert.True(host.Press("Online QuickWords"));
        Assert.Equal((1, "Quick words: On"), (settings.GetInt(QuickWords.SettingKey, 1), Caption()));
    }
}
