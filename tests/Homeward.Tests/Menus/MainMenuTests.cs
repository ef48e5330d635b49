/*
 * Checks what the main menu's button names do and when the splash gives way to the menu. Menu
 * builds a headless game with the given device and settings and loads the menu scene. The tests
 * then call the script directly or press buttons, and read the outcome from the panels, links, ad
 * requests and quit flag the host records. The splash test counts frames instead, to pin the
 * moment of the scene change.
 */
using System.Reflection;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Menus;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

[Collection(GameCollection.Name)]
public sealed class MainMenuTests
{
    private static HeadlessHost Menu(IDeviceInfo? device = null, ISettingsStore? settings = null)
    {
        var host = new HeadlessHost(HomewardGame.Definition, settings: settings, device: device);
        host.Load("Main Menu");
        return host;
    }

    /// <summary>
    /// Names come out in the order of this array, whichever panel opened first, so the exit
    /// question over the main panel reads "mainMenu,exitScreen".
    /// </summary>
    private static string Panels(HeadlessHost host) =>
        string.Join(",", new[] { "mainMenu", "exitScreen", "characterScreen" }.Where(n => host.Find(n)!.ActiveSelf));

    [Theory]
    [InlineData("Play", "characterScreen", 1, false, null)]
    [InlineData("Exit", "mainMenu,exitScreen", 1, false, null)]
    [InlineData("Yes", "mainMenu", 0, true, null)]
    [InlineData("No", "mainMenu", 0, false, null)]
    [InlineData("LevelBack", "mainMenu", 0, false, null)]
    [InlineData("RateUs", "mainMenu", 0, false, "https://play.google.com/store/apps/details?id=io.homeward.boardgame")]
    [InlineData("MoreGames", "mainMenu", 0, false, "https://play.google.com/store/apps/developer?id=Homeward+Games")]
    [InlineData("Settings", "mainMenu", 0, false, null)]
    [InlineData("Cross", "mainMenu", 0, false, null)]
    [InlineData("LevelNext", "mainMenu", 0, false, null)]
    [InlineData("play", "mainMenu", 0, false, null)]
    [InlineData(" Play", "mainMenu", 0, false, null)]
    [InlineData("Play ", "mainMenu", 0, false, null)]
    [InlineData("", "mainMenu", 0, false, null)]
    [InlineData("Anything", "mainMenu", 0, false, null)]
    public void Each_name_and_only_the_exact_name_has_its_action(string name, string panels, int ads, bool quits, string? link)
    {
        using var host = Menu();
        // Called on the script and not through a press, so names that no reachable button carries
        // can be tried, and Yes can be tried without opening the exit question.
        host.Script<MainMenu>().OnButton(name);
        Assert.Equal(panels, Panels(host));
        Assert.Equal(ads, host.AdRequests);
        Assert.Equal(quits, host.QuitRequested);
        Assert.Equal(link == null ? [] : [link], host.Links);
        Assert.Empty(host.Sounds);
    }

    [Theory]
    [InlineData("Play", "LevelBack")]
    [InlineData("Exit", "No")]
    public void Going_in_and_back_out_returns_to_the_main_panel_unchanged(string open, string back)
    {
        using var host = Menu();
        Assert.True(host.Press(open));
        Assert.True(host.Press(back));
        Assert.Equal("mainMenu", Panels(host));
        Assert.Empty(host.Sounds);
    }

    /// <summary>
    /// Escaping works on UTF-8 bytes with lower-case hex digits: é is two bytes and becomes %c3%a9,
    /// the cup is three and becomes %e2%98%95. A space becomes %20, never a plus sign.
    /// </summary>
    [Theory]
    [InlineData("X 1", "Linux", "Model%3a%20X%201%0a%0aOS%3a%20Linux")]
    [InlineData("Café+#", "Ubuntu 24.04 ☕", "Model%3a%20Caf%c3%a9%2b%23%0a%0aOS%3a%20Ubuntu%2024.04%20%e2%98%95")]
    public void The_feedback_mail_carries_the_device_escaped_byte_by_byte(string model, string os, string middle)
    {
        using var host = Menu(new FixedDeviceInfo(HomewardGame.ApplicationIdentifier, model, os));
        Assert.True(host.Press("Feedback"));
        Assert.Equal(
            "mailto:feedback@homeward-game.org?subject=FEEDBACK%2fSUGGESTION&body=" +
            "Please%20Enter%20your%20message%20here%0a%0a%0a%0a________%0a%0aPlease%20Do%20Not%20Modify%20This%0a%0a" +
            middle + "%0a%0a________",
            Assert.Single(host.Links));
    }

    [Fact]
    public void The_rating_link_carries_the_identifier_exactly_as_reported()
    {
        using var host = Menu(new FixedDeviceInfo("odd id+/é", "m", "o"));
        host.Press("RateUs");
        // Unlike the text of the feedback mail, the identifier goes in unescaped: the space, the
        // plus and the slash all stay as they are.
        Assert.Equal("https://play.google.com/store/apps/details?id=odd id+/é", Assert.Single(host.Links));
    }

    [Fact]
    public void Cash_is_kept_across_a_restart()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("homeward-cash-").FullName, "settings.json");
        // RewardCoins is not public, so it is found by its name in text. Renaming the method still
        // compiles but makes this test fail when it runs.
        var reward = typeof(MainMenu).GetMethod("RewardCoins", BindingFlags.NonPublic | BindingFlags.Instance)!;
        using (var host = Menu(settings: new JsonSettingsStore(file, new RecordingLog())))
        {
            reward.Invoke(host.Script<MainMenu>(), null);
            reward.Invoke(host.Script<MainMenu>(), null);
        }
        // The first host is gone by now and this store is a new one on the same file, so the cash
        // can only have come from disk.
        using var again = Menu(settings: new JsonSettingsStore(file, new RecordingLog()));
        Assert.Equal(200, again.Runtime.Settings.GetInt(MainMenu.CashKey));
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }
}

[Collection(GameCollection.Name)]
public sealed class SplashTests
{
    [Fact]
    public void The_splash_opens_the_menu_one_second_after_it_starts_and_only_once()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load(0);
        var loads = 0;
        // Subscribed after the splash itself was loaded, so only later loads are counted.
        host.Runtime.SceneLoaded += _ => loads++;
        Assert.Equal("Splash", host.SceneName);
        var started = host.Time;
        // Stops one frame short of the full second. The single Step that follows must be the one
        // that changes the scene.
        host.Advance(1.0 - HeadlessHost.FrameTime);
        Assert.Equal("Splash", host.SceneName);
        host.Step();
        Assert.Equal("Main Menu", host.SceneName);
        // Time is a sum of frame lengths, so it is compared to six decimals and not exactly.
        Assert.Equal(1.0, host.Time - started, 6);
        // Three more seconds give a repeating timer the chance to load the menu again, which the
        // count would show.
        host.Advance(3);
        Assert.Equal(1, loads);
    }
}
