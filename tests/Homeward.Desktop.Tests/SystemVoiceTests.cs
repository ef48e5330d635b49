/*
 * Exercises SystemVoice from the command it builds to the program it runs. The platform builders
 * are checked as plain data: program, arguments and standard input. The queue is tested with two
 * injected functions, one making a command from text and language and one starting it, so that a
 * Held can play the running program and end when the test says so. Say returns while a program is
 * still speaking, so the tests wait with SpinUntil, an event or WaitUntilQuiet before they assert.
 * The last test starts real processes on Linux.
 */
using System.ComponentModel;
using Homeward.Engine.Services;

namespace Homeward.Desktop.Tests;

/// <summary>
/// The system's voice: what each platform's program is run with (the text never an option or a
/// command), one program at a time with stale texts dropped, and silence with one log line where
/// there is no speech service.
/// </summary>
public sealed class SystemVoiceTests
{
    // Texts a program or a shell would take for something else.
    private const string Hostile = "-r 100 $(touch pwned); `id` 'quote' \"dq\" \\";

    /// <summary>
    /// The hostile text begins with a dash, so spd-say needs the -- before it to stop reading
    /// options. For say the text stays out of the arguments altogether, and -f - makes it read
    /// standard input. The -w keeps spd-say running until the text is spoken, so its exit marks the
    /// end of the speech.
    /// </summary>
    public static TheoryData<string, VoiceCommand, VoiceCommand> Commands => new()
    {
        { "spd-say, the text after --, a long language lower-cased",
            SystemVoice.SpeechDispatcher(Hostile, "pt-BR"), new("spd-say", ["-w", "-l", "pt-br", "--", Hostile], null) },
        { "spd-say, a line break flattened, a language that is no code read as English",
            SystemVoice.SpeechDispatcher("Red rolls 6.\nRed's turn.", "en -o espeak"), new("spd-say", ["-w", "-l", "en", "--", "Red rolls 6. Red's turn."], null) },
        { "say, the text on standard input",
            SystemVoice.MacOs(Hostile), new("say", ["-f", "-"], Hostile) },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_voice_program_gets_the_text_as_one_argument_after_its_options_or_on_standard_input(string what, VoiceCommand made, VoiceCommand expected)
    {
        Assert.True(expected.Program == made.Program && expected.Input == made.Input, what);
        // Compared element by element, because two arrays or lists with the same content are not
        // equal by their own Equals.
        Assert.Equal(expected.Arguments, made.Arguments);
    }

    [Theory]
    [InlineData("de", "'de'")]
    [InlineData("de'); Remove-Item -Recurse C:\\; ('", "'en'")]
    public void The_windows_voice_runs_a_fixed_script_with_only_a_checked_language_and_reads_the_text_from_its_input(string language, string quoted)
    {
        // The language is the one value written into the script, inside single quotes, so a quote
        // in it would end the literal. The second case is no language code and must come out as
        // 'en'.
        var run = SystemVoice.Windows(Hostile, language);
        Assert.Equal("powershell.exe", run.Program);
        Assert.Equal(["-NoProfile", "-NonInteractive", "-Command"], run.Arguments.Take(3));
        // Exactly one argument may follow the three options, and it is the whole script; the text
        // appears only in Input.
        var script = Assert.Single(run.Arguments.Skip(3));
        Assert.Contains($"GetCultureInfo({quoted})", script, StringComparison.Ordinal);
        Assert.DoesNotContain("Remove-Item", script, StringComparison.Ordinal);
        Assert.DoesNotContain("pwned", script, StringComparison.Ordinal);
        Assert.Equal(Hostile, run.Input);
    }

    /// <summary>A voice program that speaks until the test lets it finish.</summary>
    private sealed class Held(Action? finished = null, int exitCode = 0) : ISpeaking
    {
        public readonly ManualResetEventSlim Done = new();
        public bool Stopped;

        public int ExitCode => exitCode;

        /// <summary>
        /// Blocks the caller until Done is set or the time runs out. The callback runs on the
        /// waiting thread after every successful wait, so a count kept in it is right only if
        /// nobody waits again after getting true.
        /// </summary>
        public bool WaitForExit(int milliseconds)
        {
            var done = Done.Wait(milliseconds);
            if (done) finished?.Invoke();
            return done;
        }

        /// <summary>
        /// Stopped is set before Done, so whoever the event wakes already sees it.
        /// </summary>
        public void Stop()
        {
            Stopped = true;
            Done.Set();
        }
    }

    [Fact]
    public void One_program_speaks_at_a_time_and_texts_that_went_stale_meanwhile_are_dropped_for_the_newest()
    {
        var started = new List<string>();
        var running = new List<Held>();
        var atOnce = 0;
        var most = 0;
        using var voice = new SystemVoice((text, _) => new VoiceCommand("voice", [text], null), run =>
        {
            // The list doubles as the lock for both lists and both counters, which the voice and
            // the test touch from different threads. atOnce rises at a start and falls when the
            // wait succeeds, and most keeps its peak, so two programs overlapping would leave 2
            // there.
            lock (started)
            {
                started.Add(run.Arguments[0]);
                most = Math.Max(most, ++atOnce);
                var held = new Held(() => { lock (started) atOnce--; });
                running.Add(held);
                return held;
            }
        }, new RecordingLog());

        voice.Say("Red rolls 6.", "en");
        // The first text must be speaking before the others are sent, or it could itself go stale
        // in the queue. The next three then arrive while it is held: the newest replaces the two
        // before it, so Dropped is 2 and only two programs start.
        Assert.True(SpinWait.SpinUntil(() => { lock (started) return started.Count == 1; }, 5000));
        voice.Say("Red brings token 1 out.", "en");
        voice.Say("Red rolls 3.", "en");
        voice.Say("Red moves token 1 to square 4. Green's turn.", "en");
        lock (started) running[0].Done.Set();
        Assert.True(SpinWait.SpinUntil(() => { lock (started) return started.Count == 2; }, 5000));
        lock (started) running[1].Done.Set();
        Assert.True(voice.WaitUntilQuiet(5000));

        Assert.Equal(["Red rolls 6.", "Red moves token 1 to square 4. Green's turn."], started);
        Assert.Equal(2, voice.Dropped);
        Assert.Equal((0, 1), (atOnce, most));
    }

    [Fact]
    public void Closing_the_game_while_a_text_is_spoken_stops_its_program()
    {
        var held = new Held();
        using var speaking = new ManualResetEventSlim();
        var voice = new SystemVoice((text, _) => new VoiceCommand("voice", [text], null), _ => { speaking.Set(); return held; }, new RecordingLog());
        voice.Say("Blue's turn.", "en");
        // Waits until the program has been started, so that Dispose meets a text being spoken and
        // not one still queued. Stopped is read directly afterwards, so the stop must have
        // happened by the time Dispose returns.
        Assert.True(speaking.Wait(5000));
        voice.Dispose();
        Assert.True(held.Stopped);
        voice.Say("Blue rolls 2.", "en"); // after closing: nothing, no error
    }

    /// <summary>
    /// Three ways to have no speech: starting throws, no command can be made, or the program starts
    /// and ends with exit code 1.
    /// </summary>
    public static TheoryData<string, Func<string, string, VoiceCommand?>, Func<VoiceCommand, ISpeaking>> NoService => new()
    {
        { "the program is not installed", (t, _) => new VoiceCommand("spd-say", ["--", t], null), _ => throw new Win32Exception(2, "No such file or directory") },
        { "this system has no voice", (_, _) => null, _ => throw new InvalidOperationException("never started") },
        { "the service is not running and cannot be started", (t, _) => new VoiceCommand("spd-say", ["--", t], null), _ => Ended(1) },
    };

    /// <summary>
    /// Done is set in advance, so the first wait succeeds at once and the exit code can be read.
    /// </summary>
    private static Held Ended(int exitCode)
    {
        var held = new Held(exitCode: exitCode);
        held.Done.Set();
        return held;
    }

    [Theory]
    [MemberData(nameof(NoService))]
    public void Without_a_speech_service_the_voice_says_so_once_and_stays_silent(string what, Func<string, string, VoiceCommand?> command, Func<VoiceCommand, ISpeaking> start)
    {
        var log = new RecordingLog();
        var asked = 0;
        using var voice = new SystemVoice((t, l) => { Interlocked.Increment(ref asked); return command(t, l); }, start, log);
        voice.Say("Red rolls 6.", "en");
        // The log line shows that the first text has failed before the five others are sent. As
        // asked stays at 1, those are dropped before a command is even made for them.
        Assert.True(SpinWait.SpinUntil(() => log.Lines.Count > 0, 5000), what);
        for (var i = 0; i < 5; i++) voice.Say($"Red rolls {i}.", "en");
        Assert.True(voice.WaitUntilQuiet(5000));

        Assert.Contains("announcements are written, not spoken", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void A_real_voice_program_receives_the_text_as_one_argument_and_its_input_untouched()
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = Directory.CreateTempSubdirectory("homeward-voice-").FullName;
        try
        {
            // Stands in for spd-say: keeps its arguments, one a line, and what it reads.
            var program = Path.Combine(folder, "voice");
            // Writes one argument a line, so an argument split in two would show as an extra line;
            // the hostile text holds no line break itself. cat returns only at the end of its
            // input, so the program cannot finish until its standard input is closed.
            File.WriteAllText(program, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{folder}/args'\ncat > '{folder}/input'\n");
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var log = new RecordingLog();
            // Only the program's path is swapped; arguments and input stay as the real builder
            // made them.
            using (var voice = new SystemVoice((t, l) => SystemVoice.SpeechDispatcher(t, l) with { Program = program }, SystemVoice.StartProcess, log))
            {
                voice.Say(Hostile, "fr");
                Assert.True(voice.WaitUntilQuiet(10_000));
            }
            Assert.Equal(["-w", "-l", "fr", "--", Hostile], File.ReadAllLines(Path.Combine(folder, "args")));
            Assert.Equal("", File.ReadAllText(Path.Combine(folder, "input")));
            // A shell expanding $(touch pwned) would create the file in its working directory, so
            // both the temporary folder and the test's own directory are searched.
            Assert.False(File.Exists(Path.Combine(folder, "pwned")));
            Assert.False(File.Exists("pwned"));

            using (var voice = new SystemVoice((t, _) => SystemVoice.MacOs(t) with { Program = program }, SystemVoice.StartProcess, log))
            {
                voice.Say(Hostile, "fr");
                Assert.True(voice.WaitUntilQuiet(10_000));
            }
            Assert.Equal(["-f", "-"], File.ReadAllLines(Path.Combine(folder, "args")));
            // The whole input is compared, so a line break added at its end would fail too.
            Assert.Equal(Hostile, File.ReadAllText(Path.Combine(folder, "input")));
            Assert.Empty(log.Lines);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
