using System.Globalization;
using System.Numerics;
using Homeward.Desktop;
using Homeward.Engine.Hosting;
using Homeward.Menus;
using Homeward.Tests.Support;
using Xunit.Abstractions;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>
/// Real sound out of the real game: its audio goes to a private PulseAudio null sink, whose
/// monitor is recorded while real clicks go to the window, and the samples around each click
/// are read back. Waits are counted in recorded bytes where the sound is concerned, because the
/// monitor stream starts late and unevenly.
/// </summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class SoundTests(ITestOutputHelper output)
{
    /// <summary>A few steps of the last bit: what "nothing is playing" may read.</summary>
    private const int SilenceLsb = 3;

    /// <summary>Full scale 32768; a sound played at volume 1 reads far above this.</summary>
    private const int HeardLsb = 32768 / 20;

    /// <summary>Level at which a sample counts when measuring how long a sound lasts.</summary>
    private const double SpanLevel = 0.01;

    private static long Seconds(double s) => (long)(s * PulseSink.Rate) * PulseSink.BytesPerFrame;

    private static string Scale(int lsb) => (lsb / 32768.0).ToString("0.0000", CultureInfo.InvariantCulture);

    [SkippableFact]
    public void The_menu_is_silent_until_a_count_is_chosen_and_the_count_and_the_roll_are_heard()
    {
        var play = Where("Main Menu", "Play");
        var two = Where("Main Menu", "TwoPlayers");
        var dice = Where("Gameplay", "DiceRollButton", 2);
        using var display = OpenDisplay();
        using var pulse = OpenSink();
        pulse.StartRecording();
        using var game = GameWindow.Start(display, pulse.ClientEnvironment, "--no-ads");

        Assert.True(pulse.WaitForRecorded(PulseSink.BytesPerSecond, 15), $"parec recorded only {pulse.Recorded} bytes:\n{pulse.ServerLog()}");
        var quietFrom = pulse.Recorded;
        // Each step waits on what the game says or shows, never on time: a loaded machine may take seconds for any of them.
        game.WaitFor(DesktopHost.SceneLine("Main Menu"), 30);
        game.Click(play);
        // The count's button face, between its tokens and its words.
        Assert.True(game.WaitUntil(s => s.Near(two + new Vector2(-100, 0), (0x2F, 0x3D, 0x52)), 15), "Play did not open the player count:\n" + game.Output);
        var beforeTwo = pulse.Recorded;
        game.Click(two);
        var afterTwo = pulse.Recorded;
        game.WaitFor(DesktopHost.SceneLine("Gameplay"), 30);
        // The button sound is over (its span is read within half a second) before the board's quiet is.
        Assert.True(pulse.WaitForRecorded(afterTwo + Seconds(0.5), 10), "the recording stopped:\n" + pulse.ServerLog());
        var beforeDice = pulse.Recorded;
        game.Click(dice);
        var afterDice = pulse.Recorded;
        Assert.True(pulse.WaitForRecorded(afterDice + Seconds(1), 10), "the recording stopped:\n" + pulse.ServerLog());
        var recording = pulse.StopRecording();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "homeward-sound.raw"), recording.Bytes);
        Assert.False(game.HasExited, "the game exited:\n" + game.Output);
        Assert.False(game.Output.Contains("No sound device", StringComparison.Ordinal),
            "the game found no sound device on the test's PulseAudio server:\n" + game.Output + "\n" + pulse.ServerLog());

        var menu = recording.Peak(quietFrom, beforeTwo);
        var button = recording.Peak(beforeTwo, afterTwo + Seconds(0.5));
        var board = recording.Peak(beforeDice - Seconds(0.15), beforeDice);
        var roll = recording.Peak(beforeDice, afterDice + Seconds(0.5));
        var buttonSpan = recording.Span(beforeTwo, afterTwo + Seconds(0.5), SpanLevel);
        var rollSpan = recording.Span(beforeDice, afterDice + Seconds(1), SpanLevel);
        var measured = string.Create(CultureInfo.InvariantCulture, $"peaks (full scale 1): menu and Play {Scale(menu)}, TwoPlayers {Scale(button)}, board before the roll {Scale(board)}, "
            + $"roll {Scale(roll)}; heard for {buttonSpan:0.000} s after TwoPlayers and {rollSpan:0.000} s after the roll");
        output.WriteLine(measured);

        Assert.True(menu <= SilenceLsb, $"the menu and the Play click should be silent, but peaked at {menu} LSB; {measured}");
        Assert.True(button > HeardLsb, $"the TwoPlayers click should play the button sound within 0.5 s; {measured}");
        Assert.True(board <= SilenceLsb, $"the new board should be silent before the roll, but peaked at {board} LSB; {measured}");
        Assert.True(roll > HeardLsb, $"the dice click should play the dice sound within 0.5 s; {measured}");
        // The button clip is a 60 ms click, the dice clip a 0.45 s rattle: their lengths tell which one played.
        Assert.True(buttonSpan < 0.2, $"the TwoPlayers click should play the short button sound; {measured}");
        Assert.True(rollSpan > 0.3, $"the dice click should play the long dice sound; {measured}");
    }


    private static PulseSink OpenSink()
    {
        var missing = PulseSink.MissingTools();
        if (missing.Count == 0) return PulseSink.Start();
        var reason = $"{string.Join(", ", missing)} not installed (apt-get install pulseaudio pulseaudio-utils)";
        SkipFor("sound test", reason);
        throw new InvalidOperationException();
    }

}
