using System.Runtime.InteropServices;
using System.Text;
using Homeward.Engine.Services;

namespace Homeward.Desktop;

/// <summary>
/// The lines of one noisy probe said briefly: the first as it came, the rest counted and said
/// once when the probe ends. Lines may come from any thread.
/// </summary>
internal sealed class ProbeMessages(ILog log, string source)
{
    private readonly Lock gate = new();
    private int count;

    /// <summary>Lines taken since the last <see cref="Finish"/>.</summary>
    public int Count
    {
        get
        {
            lock (gate) return count;
        }
    }

    /// <summary>Counts a line not worded, as one after the first of a probe needs no words.</summary>
    public void Tally()
    {
        lock (gate) count++;
    }

    /// <summary>Takes a line: only the first of a probe reaches the log now.</summary>
    public void Add(string line)
    {
        lock (gate)
            if (count++ == 0) log.Write(line);
    }

    /// <summary>The probe is over: says how many more lines there were, if any, and starts counting afresh.</summary>
    public void Finish()
    {
        int more;
        lock (gate)
        {
            more = count - 1;
            count = 0;
        }
        if (more > 0) log.Write($"{source}: {more} more line{(more == 1 ? "" : "s")} like it while looking for a sound device.");
    }
}

/// <summary>
/// ALSA, which the sound library tries when no sound server answers, writes a line to standard
/// error for every device it fails to open: 35 of them on a machine without a sound card. While
/// the device opens, ALSA's error handler is this class's, so those lines go to the log through
/// a <see cref="ProbeMessages"/> instead: the first in full, the rest as one count. Where ALSA
/// is not there (Windows, macOS, no libasound), nothing changes.
/// </summary>
internal static unsafe class AlsaMessages
{
    private const string Library = "libasound.so.2";

    private static readonly Lock gate = new();
    private static ProbeMessages? collecting;
    private static delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, nint, nint, nint, nint, void>, int> setHandler;
    private static delegate* unmanaged<int, byte*> describe;
    private static bool looked;

    /// <summary>
    /// Sends ALSA's lines to <paramref name="into"/> until the result is disposed, which finishes
    /// the probe and gives ALSA back its own handler. Null when ALSA cannot be reached.
    /// </summary>
    public static IDisposable? Collect(ProbeMessages into)
    {
        lock (gate)
        {
            if (!Reachable()) return null;
            collecting = into;
            setHandler(&OnError);
        }
        return new Collection(into);
    }

    private sealed class Collection(ProbeMessages into) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            lock (gate)
            {
                if (done) return;
                done = true;
                collecting = null;
                setHandler(null);
            }
            into.Finish();
        }
    }

    private static bool Reachable()
    {
        if (looked) return setHandler != null;
        looked = true;
        // A C varargs handler is read here as plain integer arguments, which is how the Linux
        // calling conventions of x64 and arm64 pass them; elsewhere ALSA keeps its own handler.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64)) return false;
        if (!NativeLibrary.TryLoad(Library, out var handle)) return false;
        if (!NativeLibrary.TryGetExport(handle, "snd_lib_error_set_handler", out var set)) return false;
        if (NativeLibrary.TryGetExport(handle, "snd_strerror", out var strerror)) describe = (delegate* unmanaged<int, byte*>)strerror;
        setHandler = (delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, nint, nint, nint, nint, void>, int>)set;
        return true;
    }

    /// <summary>
    /// ALSA's snd_lib_error_handler_t: file, line, function, error number, then a printf format
    /// and its arguments, of which the first four are taken.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void OnError(byte* file, int line, byte* function, int error, byte* format, nint a, nint b, nint c, nint d)
    {
        try
        {
            var into = collecting;
            if (into == null) return;
            // Only the first line of a probe is shown, so only it is worded.
            if (into.Count > 0)
            {
                into.Tally();
                return;
            }
            var text = new StringBuilder("ALSA lib ");
            text.Append(Marshal.PtrToStringUTF8((nint)file)).Append(':').Append(line).Append(":(").Append(Marshal.PtrToStringUTF8((nint)function)).Append(") ");
            text.Append(Printf.Format(Marshal.PtrToStringUTF8((nint)format) ?? "", [a, b, c, d]));
            if (error != 0 && describe != null) text.Append(": ").Append(Marshal.PtrToStringUTF8((nint)describe(error)));
            into.Add(text.ToString());
        }
        catch (Exception)
        {
            // Nothing may leave a callback from C; a line that cannot be worded is not worth the process.
        }
    }
}

/// <summary>The part of C's printf that ALSA's messages use: %s, %d, %i, %u, %x, %c, %p and %%, with l, ll, z and h sizes.</summary>
internal static class Printf
{
    /// <summary>
    /// <paramref name="format"/> with its conversions filled from <paramref name="args"/> in
    /// order (a string as a pointer to UTF-8); a conversion past the last argument, or of a kind
    /// not known here (floating point), stays as it was written.
    /// </summary>
    public static string Format(string format, ReadOnlySpan<nint> args)
    {
        var text = new StringBuilder(format.Length + 16);
        var next = 0;
        for (var i = 0; i < format.Length; i++)
        {
            if (format[i] != '%' || i + 1 >= format.Length)
            {
                text.Append(format[i]);
                continue;
            }
            var start = i++;
            if (format[i] == '%')
            {
                text.Append('%');
                continue;
            }
            // Flags, width and precision are skipped: the first line of a probe needs no columns.
            while (i < format.Length && "-+ #0123456789.".Contains(format[i])) i++;
            var longValue = false;
            while (i < format.Length && format[i] is 'l' or 'h' or 'z' or 'j' or 't')
            {
                longValue |= format[i] is 'l' or 'z' or 'j' or 't';
                i++;
            }
            if (i >= format.Length || next >= args.Length || !TryConvert(format[i], args[next], longValue, out var value))
            {
                text.Append(format, start, Math.Min(i + 1, format.Length) - start);
                continue;
            }
            next++;
            text.Append(value);
        }
        return text.ToString();
    }

    private static bool TryConvert(char kind, nint arg, bool longValue, out string value)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        value = kind switch
        {
            's' => Marshal.PtrToStringUTF8(arg) ?? "(null)",
            'd' or 'i' => (longValue ? (long)arg : (int)arg).ToString(culture),
            'u' => (longValue ? (ulong)arg : (uint)arg).ToString(culture),
            'x' => (longValue ? (ulong)arg : (uint)arg).ToString("x", culture),
            'X' => (longValue ? (ulong)arg : (uint)arg).ToString("X", culture),
            'c' => ((char)(byte)arg).ToString(),
            'p' => "0x" + ((ulong)arg).ToString("x", culture),
            _ => "",
        };
        return kind is 's' or 'd' or 'i' or 'u' or 'x' or 'X' or 'c' or 'p';
    }
}
