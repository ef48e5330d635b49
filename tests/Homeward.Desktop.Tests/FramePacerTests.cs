using Homeward.Desktop;

namespace Homeward.Desktop.Tests;

/// <summary>The pacer on a clock the test moves: how long it sleeps for each frame's work.</summary>
public sealed class FramePacerTests
{
    [Theory]
    // Frame rate, the work of each frame in ms, and the sleeps (ms) after each.
    [InlineData(30, "0,0,0", "33,33,33")]
    [InlineData(30, "10,20,33", "23,13,0")]
    [InlineData(30, "50,5,5", "0,28,28")]        // late: no sleep, and no hurry afterwards either
    [InlineData(0, "0,1", "0,0")]                // no rate asked: as fast as it goes
    [InlineData(-1, "0", "0")]
    public void It_sleeps_out_the_rest_of_each_frame(int rate, string work, string sleeps)
    {
        long now = 0;
        var slept = new List<int>();
        var pacer = new FramePacer(() => now, d =>
        {
            slept.Add((int)d.TotalMilliseconds);
            now += (long)d.TotalMilliseconds;
        }, ticksPerSecond: 1000);
        foreach (var w in work.Split(',').Select(int.Parse))
        {
            now += w;
            var before = slept.Count;
            pacer.Wait(rate);
            if (slept.Count == before) slept.Add(0);
        }
        Assert.Equal(sleeps, string.Join(',', slept));
    }

    [Fact]
    public void A_new_rate_counts_from_the_frame_it_is_asked_in()
    {
        long now = 0;
        var slept = new List<int>();
        var pacer = new FramePacer(() => now, d => { slept.Add((int)d.TotalMilliseconds); now += (long)d.TotalMilliseconds; }, 1000);
        pacer.Wait(10);                             // 100 ms frames
        now += 5;
        pacer.Wait(50);                             // then 20 ms frames, this one counted from its start
        Assert.Equal([100, 15], slept);
    }
}
