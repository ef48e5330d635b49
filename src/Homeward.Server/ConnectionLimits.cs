using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Homeward.Server;

/// <summary>
/// How many connections the server takes at once, from the process's limit on open files. Every
/// connection is a file descriptor; once they run out, Kestrel's accept loop takes the failure
/// (EMFILE) for a connection reset in the backlog and tries again at once, for as long as the
/// connection waits there: a core spins and memory grows by tens of megabytes a second until the
/// process dies. A connection Kestrel refuses is accepted and closed at once, so a limit below
/// the file limit keeps that loop from ever seeing EMFILE.
/// </summary>
public static partial class ConnectionLimits
{
    /// <summary>
    /// Descriptors held back for everything that is not a player's connection: the assemblies the
    /// runtime keeps open (about 280 for this server), Redis, the silo's links to the other
    /// servers, the logs, and the accept of a connection that is then refused.
    /// </summary>
    public const int Reserve = 384;

    /// <summary>The smallest limit given even when the file limit leaves less, so that a server that starts at all takes someone.</summary>
    public const int Least = 16;

    /// <summary>
    /// The connections a server with <paramref name="fileLimit"/> descriptors takes at once:
    /// <paramref name="configured"/>, or fewer when the file limit does not allow as many. Of
    /// these a quarter are for connections not (yet) upgraded to WebSockets, the rest for
    /// players' WebSockets, since Kestrel counts the two apart: silent connections can only fill
    /// the first and never shut out players already in.
    /// </summary>
    public static (long Plain, long Upgraded) For(long? fileLimit, long configured)
    {
        var total = Math.Max(1, configured);
        if (fileLimit is { } files) total = Math.Min(total, Math.Max(Least, files - Reserve - (files / 16)));
        var plain = Math.Max(1, total / 4);
        return (plain, Math.Max(1, total - plain));
    }

    /// <summary>Handshake and idle timeouts, and the derived limits, on Kestrel.</summary>
    internal static void Apply(KestrelServerLimits limits, ServerOptions options)
    {
        var (plain, upgraded) = For(FileLimit(), options.MaxConnections);
        limits.MaxConcurrentConnections = plain;
        limits.MaxConcurrentUpgradedConnections = upgraded;
        // A connection that says nothing is closed after this long: the first request waits
        // under the keep-alive timeout, a request's headers under the other one.
        limits.KeepAliveTimeout = options.HandshakeTimeout;
        limits.RequestHeadersTimeout = options.HandshakeTimeout;
    }

    /// <summary>Says once at start what the server takes, since a file limit lowers it without asking.</summary>
    internal static void Log(ILogger logger, ServerOptions options)
    {
        var files = FileLimit();
        var (plain, upgraded) = For(files, options.MaxConnections);
        LogLimits(logger, plain, upgraded, files?.ToString(CultureInfo.InvariantCulture) ?? "unknown");
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Taking at most {Plain} connections and {Upgraded} WebSockets at once (open file limit {Files})")]
    private static partial void LogLimits(ILogger logger, long plain, long upgraded, string files);

    /// <summary>The process's limit on open files (the soft one, which is what counts), or null where it cannot be read.</summary>
    public static long? FileLimit()
    {
        int resource;
        if (OperatingSystem.IsLinux()) resource = 7;
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) resource = 8;
        else return null;
        try
        {
            if (getrlimit(resource, out var limit) != 0) return null;
            // RLIM_INFINITY is all bits set.
            return limit.Current > long.MaxValue ? null : (long)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out Limit limit);
}
