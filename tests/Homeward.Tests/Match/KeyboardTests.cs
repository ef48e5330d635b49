/*
 * Sends keys to a headless host and checks their effect on the match, the sound switch and the
 * full-screen request. Key returns whether the key was taken, so a refused key is asserted as
 * false. Match tests go through MatchDriver; the mute and full-screen tests build their own host
 * because they start from the main menu.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Hud;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>Every key goes through a button, under the same switches as a click.</summary>
[Collection(GameCollection.Name)]
public sealed class KeyboardTests
{
    [Theory]
    [InlineData("Space")]
    [InlineData("Enter")]
    public void A_key_rolls_the_die_only_while_the_dice_button_can_be_pressed(string key)
    {
        using var match = new MatchDriver(4);
        // Two rolls are queued but only the first is used: the repeated key is refused, and one
        // dice sound is recorded.
        match.Host.ScriptRolls(3, 3);
        Assert.True(match.Host.Key(key));
        Assert.Equal(3, match.Game.selectDiceNumAnimation);
        Assert.False(match.Host.Key(key));                    // locked during the pause, like a click
        Assert.Single(match.Host.Sounds, "dice");
    }

    [Fact]
    public void Number_keys_press_the_offered_tokens_of_the_turn_colour_only()
    {
        using var match = new MatchDriver(4);
        match.Place(0, 10);
        match.Place(4, 10);                                   // a green token, not in turn
        match.Roll(2);
        Assert.False(match.Host.Key("2"));                    // red II is on its base: not offered on a 2
        Assert.True(match.Host.Key("1"));
        Assert.Equal(12, match.Steps(0));
        Assert.Equal(10, match.Steps(4));
    }

    [Fact]
    public void Escape_opens_the_leave_dialog_and_closes_it_again()
    {
        using var match = new MatchDriver(4);
        Assert.True(match.Host.Key("Escape"));
        Assert.True(match.Game.confirmScreen.ActiveSelf);
        Assert.False(match.Host.Key("Space"));                // the dialog is modal for keys too
        Assert.True(match.Host.Key("Escape"));
        Assert.False(match.Game.confirmScreen.ActiveSelf);
        // One sound for both keys: opening the dialog is silent, and closing it sounds like a
        // press on No.
        Assert.Equal(["button"], match.Host.Sounds);          // No's sound
    }

    [Fact]
    public void M_mutes_and_unmutes_and_the_choice_is_kept()
    {
        var settings = new MemorySettingsStore();
        using (var host = new HeadlessHost(HomewardGame.Definition, settings: settings))
        {
            host.Load("Main Menu");
            Assert.True(host.Key("M"));
            Assert.True(host.Runtime.Audio.Muted);
            Assert.Equal("Sound off", host.Find("SoundSwitch")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text);
        }
        // The second host shares only the settings store with the first, so its muted state must
        // have been read from there.
        using var again = new HeadlessHost(HomewardGame.Definition, settings: settings);
        again.Load("Gameplay");
        Assert.True(again.Runtime.Audio.Muted);
        Assert.Equal(1, settings.GetInt(SystemControls.MutedKey));
        // A small m works like the capital.
        Assert.True(again.Key("m"));
        Assert.False(again.Runtime.Audio.Muted);
    }

    [Fact]
    public void F11_asks_the_host_for_full_screen()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        var asked = 0;
        // Subscribed before the key is sent; the counter shows that one key raises one request.
        host.Runtime.Application.FullScreenToggled += () => asked++;
        host.Load("Main Menu");
        Assert.True(host.Key("F11"));
        Assert.Equal(1, asked);
    }
}
