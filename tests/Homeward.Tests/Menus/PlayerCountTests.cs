/*
 * Drives the main menu in a headless host by pressing buttons by name, then checks what the match
 * receives through static state: the player count in MainMenuScript and the button sound source in
 * SoundManagerScript. Both outlive a host, so the tests that build their own host first set the
 * count to a known value.
 */
using Homeward.Match;
using Homeward.Menus;
using Homeward.Sound;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, so no other test of this collection can
/// change the static count midway.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PlayerCountTests
{
    [Theory]
    [InlineData("TwoPlayers", 2)]
    [InlineData("ThreePlayers", 3)]
    [InlineData("FourPlayers", 4)]
    public void A_count_button_sounds_first_records_the_count_and_opens_the_match(string button, int players)
    {
        // Zero is none of the expected counts, so the later check passes only if the press wrote
        // the number.
        MainMenuScript.howManyPlayers = 0;
        using var host = new Homeward.Engine.Hosting.HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        host.Press("Play");
        host.ClearRecords();
        var menuSource = SoundManagerScript.buttonAudioSource;
        Assert.Empty(host.Sounds);

        Assert.True(host.Press(button));
        Assert.Equal(["button"], host.Sounds);
        Assert.Equal(players, MainMenuScript.howManyPlayers);
        Assert.Equal(GameScript.MatchScene, host.SceneName);
        host.Step();
        Assert.NotSame(menuSource, SoundManagerScript.buttonAudioSource);   // the match's manager took over
        Assert.Same(host.Find("SoundManager"), SoundManagerScript.buttonAudioSource!.Owner);
    }

    [Fact]
    public void Quit_sounds_then_quits_and_keeps_the_count()
    {
        MainMenuScript.howManyPlayers = 3;
        using var host = new Homeward.Engine.Hosting.HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        host.Press("Play");
        Assert.True(host.Press("Quit"));
        Assert.Equal(["button"], host.Sounds);
        Assert.True(host.QuitRequested);
        Assert.Equal(3, MainMenuScript.howManyPlayers);
    }

    [Fact]
    public void Back_in_the_menu_a_new_count_replaces_the_old_one()
    {
        // Yellow sits out at two, so its token being active at the end shows that the new count
        // reached the match.
        using var match = new MatchDriver(2);
        match.Host.Load("Main Menu");
        match.Host.Press("Play");
        match.Host.Press("FourPlayers");
        match.Host.Step();
        Assert.Equal(4, MainMenuScript.howManyPlayers);
        Assert.True(match.Refresh().yellowPlayerI.ActiveSelf);
    }
}
