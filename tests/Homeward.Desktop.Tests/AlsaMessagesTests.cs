using System.Runtime.InteropServices;
using Homeward.Desktop;
using Homeward.Engine.Services;

namespace Homeward.Desktop.Tests;

/// <summary>ALSA's lines while the sound device is looked for: the first kept as ALSA words it, the rest said once as a count.</summary>
public sealed class AlsaMessagesTests
{
    [DllImport("libasound.so.2")]
    private static extern int snd_pcm_open(out nint pcm, string name, int stream, int mode);

    [Fact]
    public void A_probe_logs_its_first_line_and_then_how_many_more_came()
    {
        var log = new RecordingLog();
        var probe = new ProbeMessages(log, "ALSA");
        probe.Finish();                                     // a probe that said nothing says nothing
        Assert.Empty(log.Lines);

        probe.Add("first");
        probe.Tally();
        probe.Add("third");
        Assert.Equal(["first"], log.Lines);
        probe.Finish();
        probe.Add("next probe");
        probe.Finish();                                     // one line alone needs no count
        Assert.Equal(["first", "ALSA: 2 more lines like it while looking for a sound device.", "next probe"], log.Lines);
    }

    [Fact]
    public void Alsa_s_own_lines_go_through_the_probe_while_it_collects()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out _))
        {
            // No ALSA here (not Linux, or no libasound): nothing to take over.
            Assert.Null(AlsaMessages.Collect(new ProbeMessages(new RecordingLog(), "ALSA")));
            return;
        }
        var log = new RecordingLog();
        using (AlsaMessages.Collect(new ProbeMessages(log, "ALSA")))
        {
            // A device no configuration names: ALSA reports it through its error handler.
            Assert.NotEqual(0, snd_pcm_open(out _, "homeward-no-such-device", 0, 0));
            Assert.NotEqual(0, snd_pcm_open(out _, "homeward-no-such-device", 0, 0));
        }
        Assert.Equal(2, log.Lines.Count);
        Assert.Matches(@"^ALSA lib pcm\.c:\d+:\(snd_pcm_open_noupdate\) Unknown PCM homeward-no-such-device$", log.Lines[0]);
        Assert.Matches(@"^ALSA: \d+ more lines? like it while looking for a sound device\.$", log.Lines[1]);
    }

    [Theory]
    [InlineData("cannot find card '%i'", "cannot find card '0'", 0L)]
    [InlineData("%d%% of %ld", "-3% of 7", -3L, 7L)]
    [InlineData("%5.2f left as written", "%5.2f left as written", 1L)]
    [InlineData("more than given: %d %d", "more than given: 4 %d", 4L)]
    [InlineData("%x %u %c", "ff 4294967295 A", 255L, 4294967295L, 65L)]
    public void Printf_fills_the_conversions_alsa_uses(string format, string expected, params long[] args) =>
        Assert.Equal(expected, Printf.Format(format, args.Select(a => (nint)a).ToArray()));

    [Fact]
    public void Printf_reads_a_string_argument_as_utf8()
    {
        var text = Marshal.StringToCoTaskMemUTF8("dmix:0");
        try
        {
            Assert.Equal("Unknown PCM dmix:0 and (null)", Printf.Format("Unknown PCM %s and %s", [text, 0]));
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }
}
