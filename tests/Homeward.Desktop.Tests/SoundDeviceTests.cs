using Homeward.Engine.Audio;
using Homeward.Engine.Services;

namespace Homeward.Desktop.Tests;

/// <summary>
/// The sound device is found on a worker thread and only when asked, so that its probing never
/// holds up the first frame: until it is open the game plays silently, a missing or failing
/// device is one line in the log, and closing the game while the device is still being found
/// closes it once it is open.
/// </summary>
public sealed class SoundDeviceTests
{
    private static readonly SoundClip Click = new("Click", "/nonexistent/click.wav");

    [Fact]
    public async Task The_device_is_found_off_the_calling_thread_and_closed_after_it_is_found()
    {
        var log = new RecordingLog();
        using var gate = new ManualResetEventSlim();
        var caller = Environment.CurrentManagedThreadId;
        var asked = false;
        bool? openedInline = null;
        var closes = 0;
        var audio = new RaylibAudioOutput(log, _ =>
        {
            // The test's own thread goes back to the pool at its first await and may then run
            // the opener: only the opener running inside Open() is on the calling thread.
            openedInline = Volatile.Read(ref asked) && Environment.CurrentManagedThreadId == caller;
            gate.Wait(TimeSpan.FromSeconds(10));
            return true;
        }, () => closes++);
        Assert.False(audio.DeviceReady);
        Assert.Null(openedInline); // nothing is probed before it is asked for

        Volatile.Write(ref asked, true);
        var opening = audio.Open();
        Volatile.Write(ref asked, false);
        Assert.Same(opening, audio.Open()); // asked twice, opened once
        Assert.NotSame(opening, await Task.WhenAny(opening, Task.Delay(50)));
        Assert.False(audio.DeviceReady);
        audio.Play(Click, 1f); // not heard, and nothing is loaded or thrown meanwhile

        var disposing = Task.Run(audio.Dispose);
        Assert.NotSame(disposing, await Task.WhenAny(disposing, Task.Delay(50))); // waits for the device being found
        gate.Set();
        await disposing.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(openedInline);
        Assert.Equal(1, closes);
        Assert.False(audio.DeviceReady);
        Assert.Empty(log.Lines);
        Assert.True(audio.Open().IsCompleted); // nothing opens again after the end
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_a_device_the_game_plays_silently_and_says_so_once(bool throws)
    {
        var log = new RecordingLog();
        var closes = 0;
        var audio = new RaylibAudioOutput(log, _ => throws ? throw new InvalidOperationException("no backend") : false, () => closes++);
        await audio.Open().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(audio.DeviceReady);
        audio.Play(Click, 1f);
        audio.Dispose();
        audio.Dispose();
        Assert.Equal(0, closes);
        Assert.Contains("No sound device: playing silently.", log.Lines);
        Assert.Equal(throws ? 2 : 1, log.Lines.Count);
    }

    [Fact]
    public void Closing_before_the_device_was_asked_for_opens_nothing()
    {
        var opens = 0;
        var audio = new RaylibAudioOutput(new RecordingLog(), _ => ++opens > 0, () => { });
        audio.Dispose();
        Assert.True(audio.Open().IsCompleted);
        Assert.Equal(0, opens);
    }
}
