using Homeward.Tests.Support;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>
/// Presses that begin and end between two frames: a touchpad tap, a quick click, a key tapped.
/// The window library sees only the state at each frame, in which such a press never shows.
/// </summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class TapTests
{
    [SkippableFact]
    public void Tapped_keys_open_and_close_the_player_count_and_a_tap_on_Settings_opens_its_panel()
    {
        using var display = OpenDisplay();
        var settings = Where("Main Menu", "Settings");
        var card = Where("Main Menu", "Settings Card");
        var count = Where("Main Menu", "PlayerCountPrompt");
        using var game = GameWindow.Start(display, "--no-ads");
        game.WaitForMenu();
        var menu = game.Capture();

        game.TapKey("Return");
        Assert.True(game.WaitUntil(s => s.At(count) != menu.At(count), 5), "a tapped Enter did not open the player count:\n" + game.Output);
        game.TapKey("BackSpace");
        Assert.True(game.WaitUntil(s => s.At(count) == menu.At(count), 5), "a tapped Backspace did not go back to the menu:\n" + game.Output);

        game.Tap(settings);
        Assert.True(game.WaitUntil(s => s.At(card) != menu.At(card), 5), "a tap on Settings did not open the panel:\n" + game.Output);
    }
}
