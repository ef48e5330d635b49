using System.ComponentModel;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Homeward.Engine.Services;

namespace Homeward.Desktop;

/// <summary>A voice program to run: its start (program and argument list) and what it reads on standard input.</summary>
public sealed record VoiceCommand(string Program, IReadOnlyList<string> Arguments, string? Input);

/// <summary>One voice program running.</summary>
public interface ISpeaking
{
    /// <summary>Waits up to <paramref name="milliseconds"/> for it to finish; false while it still speaks.</summary>
    bool WaitForExit(int milliseconds);

    /// <summary>How it ended, once it has: 0 when it spoke.</summary>
    int ExitCode { get; }

    /// <summary>Stops it (its text goes unsaid).</summary>
    void Stop();
}

/// <summary>
/// The system's speech: speech-dispatcher (<c>spd-say</c>) on Linux and the BSDs, <c>say</c> on
/// macOS, the system voice through PowerShell's System.Speech on Windows. One voice program runs
/// at a time, on a thread of its own; a text asked for while one speaks waits, and a newer one
/// takes its place, so the voice keeps up with the match by dropping what has gone stale. The
/// text never becomes an option or a command: it follows <c>--</c>, or goes on standard input.
/// Without a speech service it says so once in the log and stays silent.
/// </summary>
public sealed partial class SystemVoice : IVoice, IDisposable
{
    /// <summary>How long one announcement may speak before it is cut off.</summary>
    private const int LongestMilliseconds = 20_000;

    private readonly Func<string, string, VoiceCommand?> command;
    private readonly Func<VoiceCommand, ISpeaking> start;
    private readonly ILog log;
    private readonly object gate = new();
    private (string Text, string Language)? pending;
    private ISpeaking? speaking;
    // From taking a text to its program's end: what is being said, started or not.
    private bool busy;
    private Thread? worker;
    private bool silent;
    private bool disposed;

    /// <param name="command">The program to run for a text in a language; null where this system has no voice.</param>
    /// <param name="start">Starts it; throws (as <see cref="Process.Start()"/> does) when there is no such program.</param>
    /// <param name="log">Where a missing speech service is said, once.</param>
    public SystemVoice(Func<string, string, VoiceCommand?> command, Func<VoiceCommand, ISpeaking> start, ILog log)
    {
        this.command = command;
        this.start = start;
        this.log = log;
    }

    /// <summary>The voice of the system this runs on.</summary>
    public static SystemVoice ForThisSystem(ILog log) => new(CommandForThisSystem, StartProcess, log);

    /// <summary>Runs <paramref name="run"/> as a process: its arguments as a list, its input written and closed.</summary>
    public static ISpeaking StartProcess(VoiceCommand run) => ProcessSpeaking.Start(run);

    /// <summary>Texts asked for and dropped because a newer one came before they could be said.</summary>
    public int Dropped { get; private set; }

    public void Say(string text, string language)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        lock (gate)
        {
            if (silent || disposed) return;
            if (pending != null) Dropped++;
            pending = (text, language);
            if (worker == null)
            {
                // Only a player who turned announcements on starts a thread for them.
                worker = new Thread(Speak) { IsBackground = true, Name = "Voice" };
                worker.Start();
            }
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Waits until nothing is left to say (tests); false when <paramref name="milliseconds"/> ran out first.</summary>
    public bool WaitUntilQuiet(int milliseconds)
    {
        var until = Environment.TickCount64 + milliseconds;
        lock (gate)
        {
            while (pending != null || busy)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0 || silent) return pending == null && !busy;
                Monitor.Wait(gate, (int)Math.Min(left, 100));
            }
            return true;
        }
    }

    private void Speak()
    {
        while (true)
        {
            (string Text, string Language) next;
            lock (gate)
            {
                while (pending == null && !disposed) Monitor.Wait(gate);
                if (disposed) return;
                next = pending!.Value;
                pending = null;
                busy = true;
            }
            var run = command(next.Text, next.Language);
            if (run == null)
            {
                GoSilent("No speech service on this system: announcements are written, not spoken.");
                return;
            }
            ISpeaking voice;
            try
            {
                voice = start(run);
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
            {
                GoSilent($"No speech service ({run.Program}: {e.Message}): announcements are written, not spoken.");
                return;
            }
            lock (gate)
            {
                if (disposed)
                {
                    busy = false;
                    voice.Stop();
                    return;
                }
                speaking = voice;
            }
            var ended = voice.WaitForExit(LongestMilliseconds);
            if (!ended) voice.Stop();
            lock (gate)
            {
                speaking = null;
                busy = false;
                Monitor.PulseAll(gate);
            }
            // A client whose service is not there (spd-say without a running or startable speech-dispatcher) fails every time.
            if (ended && voice.ExitCode != 0)
            {
                GoSilent($"The speech service did not speak ({run.Program} ended with {voice.ExitCode}): announcements are written, not spoken.");
                return;
            }
        }
    }

    private void GoSilent(string line)
    {
        lock (gate)
        {
            silent = true;
            pending = null;
            busy = false;
            Monitor.PulseAll(gate);
        }
        log.Write(line);
    }

    public void Dispose()
    {
        ISpeaking? stop;
        lock (gate)
        {
            disposed = true;
            pending = null;
            stop = speaking;
            Monitor.PulseAll(gate);
        }
        stop?.Stop();
    }

    /// <summary>This system's voice program for a text; null where there is none.</summary>
    public static VoiceCommand? CommandForThisSystem(string text, string language) =>
        OperatingSystem.IsWindows() ? Windows(text, language)
        : OperatingSystem.IsMacOS() ? MacOs(text)
        : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? SpeechDispatcher(text, language)
        : null;

    /// <summary>speech-dispatcher's client: waits while it speaks (so one runs at a time), the text after "--".</summary>
    public static VoiceCommand SpeechDispatcher(string text, string language, string? module = null)
    {
        List<string> args = ["-w", "-l", Language(language).ToLowerInvariant()];
        if (module != null) args.AddRange(["-o", module]);
        args.AddRange(["--", OneLine(text)]);
        return new VoiceCommand("spd-say", args, null);
    }

    /// <summary>macOS's say, in the system voice, reading the text from standard input.</summary>
    public static VoiceCommand MacOs(string text) => new("say", ["-f", "-"], OneLine(text));

    /// <summary>
    /// PowerShell's System.Speech, the script fixed but for the language (a checked code): the
    /// text is read from standard input, so nothing the text holds is ever run.
    /// </summary>
    public static VoiceCommand Windows(string text, string language) => new("powershell.exe",
        ["-NoProfile", "-NonInteractive", "-Command",
            "Add-Type -AssemblyName System.Speech; $v = New-Object System.Speech.Synthesis.SpeechSynthesizer; " +
            $"try {{ $v.SelectVoiceByHints('NotSet', 'NotSet', 0, [System.Globalization.CultureInfo]::GetCultureInfo('{Language(language)}')) }} catch {{ }}; " +
            "$v.Speak([Console]::In.ReadToEnd())"],
        OneLine(text));

    /// <summary>A language code as the catalogues name them ("en", "pt-BR"); anything else reads as English.</summary>
    private static string Language(string code) => LanguageCode().IsMatch(code) ? code : "en";

    [GeneratedRegex("^[A-Za-z]{2,3}(-[A-Za-z0-9]{2,8})?$")]
    private static partial Regex LanguageCode();

    // A line break would end the text early where a voice reads line by line.
    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    /// <summary>A voice program as a process of this system.</summary>
    private sealed class ProcessSpeaking : ISpeaking
    {
        private readonly Process process;

        private ProcessSpeaking(Process process) => this.process = process;

        public static ISpeaking Start(VoiceCommand run)
        {
            var info = new ProcessStartInfo(run.Program)
            {
                UseShellExecute = false,
                CreateNoWindow = true,
                RedirectStandardInput = run.Input != null,
            };
            foreach (var a in run.Arguments) info.ArgumentList.Add(a);
            var process = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
            if (run.Input != null)
            {
                try
                {
                    process.StandardInput.Write(run.Input);
                    process.StandardInput.Close();
                }
                catch (IOException)
                {
                    // It left before reading: nothing is said, and the next text tries again.
                }
            }
            return new ProcessSpeaking(process);
        }

        public int ExitCode { get; private set; }

        public bool WaitForExit(int milliseconds)
        {
            var done = process.WaitForExit(milliseconds);
            if (!done) return false;
            ExitCode = process.ExitCode;
            process.Dispose();
            return true;
        }

        public void Stop()
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            process.Dispose();
        }
    }
}
