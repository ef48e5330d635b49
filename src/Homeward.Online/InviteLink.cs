using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Homeward.Online;

/// <summary>
/// A room's invite link, in one of two forms (see docs/online-protocol.md, "Invite links"):
/// <c>homeward://join/&lt;host&gt;:&lt;port&gt;/&lt;CODE&gt;</c> for a server spoken to over plain
/// http, which a desktop opens in the game, and <c>https://&lt;host&gt;[:&lt;port&gt;]/join/&lt;CODE&gt;</c>
/// for a server behind TLS, which its operator can serve as a page. Reading is strict: anything
/// but these forms, a host, a port from 1 to 65535 and a room code is not a link.
/// </summary>
public sealed record InviteLink
{
    public const string Scheme = "homeward";

    private const string HomewardStart = Scheme + "://join/";
    private const string HttpsStart = "https://";
    private const string JoinPath = "/join/";

    private InviteLink(string host, int port, bool secure, string code) => (Host, Port, Secure, Code) = (host, port, secure, code);

    /// <summary>The server's host as the link writes it: a name, an IPv4 address, or an IPv6 address in brackets.</summary>
    public string Host { get; }

    public int Port { get; }

    /// <summary>True for the https form: the server is spoken to over TLS.</summary>
    public bool Secure { get; }

    /// <summary>The room's code, in capitals as the server keys it.</summary>
    public string Code { get; }

    /// <summary>The server's address, as the Online panel's server field takes it.</summary>
    public Uri Server => new(Secure ? $"https://{Host}:{Port.ToString(CultureInfo.InvariantCulture)}" : $"http://{Host}:{Port.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>The link for room <paramref name="code"/> on the server a client connected to: the homeward form for http, the https form for https. Null for a server address no link can carry.</summary>
    public static InviteLink? For(Uri server, string code)
    {
        if (!server.IsAbsoluteUri || server.Scheme is not ("http" or "https") || !OnlineProtocol.IsCode(code)) return null;
        var host = server.HostNameType == UriHostNameType.IPv6 ? $"[{server.IdnHost.Trim('[', ']')}]" : server.IdnHost;
        return ValidHost(host) && server.Port is >= 1 and <= 65535
            ? new InviteLink(host, server.Port, server.Scheme == "https", OnlineProtocol.NormalizeCode(code))
            : null;
    }

    /// <summary>Reads a link in either form; null for anything else.</summary>
    public static InviteLink? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 300) return null;
        if (text.StartsWith(HomewardStart, StringComparison.OrdinalIgnoreCase))
        {
            var rest = text[HomewardStart.Length..];
            var slash = rest.LastIndexOf('/');
            if (slash < 0) return null;
            return Authority(rest[..slash], portNeeded: true, out var host, out var port) && CodeOf(rest[(slash + 1)..]) is { } code
                ? new InviteLink(host, port, secure: false, code)
                : null;
        }
        if (text.StartsWith(HttpsStart, StringComparison.OrdinalIgnoreCase))
        {
            var rest = text[HttpsStart.Length..];
            var join = rest.IndexOf(JoinPath, StringComparison.Ordinal);
            if (join < 0) return null;
            return Authority(rest[..join], portNeeded: false, out var host, out var port) && CodeOf(rest[(join + JoinPath.Length)..]) is { } code
                ? new InviteLink(host, port, secure: true, code)
                : null;
        }
        return null;
    }

    /// <summary>The link as text, in the form its server's scheme calls for.</summary>
    public override string ToString()
    {
        var port = Port.ToString(CultureInfo.InvariantCulture);
        if (!Secure) return $"{HomewardStart}{Host}:{port}/{Code}";
        return Port == 443 ? $"{HttpsStart}{Host}{JoinPath}{Code}" : $"{HttpsStart}{Host}:{port}{JoinPath}{Code}";
    }

    private static string? CodeOf(string text) => OnlineProtocol.IsCode(text) ? OnlineProtocol.NormalizeCode(text) : null;

    private static bool Authority(string text, bool portNeeded, out string host, out int port)
    {
        host = "";
        port = 443;
        string portText;
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 0) return false;
            host = text[..(close + 1)];
            var after = text[(close + 1)..];
            if (after.Length == 0 && !portNeeded) return ValidHost(host);
            if (!after.StartsWith(':')) return false;
            portText = after[1..];
        }
        else
        {
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                host = text;
                return !portNeeded && ValidHost(host);
            }
            host = text[..colon];
            portText = text[(colon + 1)..];
        }
        // Digits only: no sign, no spaces, no leading zeros that could hide another number.
        if (portText.Length is 0 or > 5 || portText[0] == '0' || !portText.All(char.IsAsciiDigit)) return false;
        port = int.Parse(portText, NumberStyles.None, CultureInfo.InvariantCulture);
        return port is >= 1 and <= 65535 && ValidHost(host);
    }

    /// <summary>A DNS name or an IPv4 address as written, or an IPv6 address in brackets.</summary>
    private static bool ValidHost(string host)
    {
        if (host.Length is 0 or > 255) return false;
        if (host.StartsWith('[') && host.EndsWith(']'))
            return IPAddress.TryParse(host[1..^1], out var v6) && v6.AddressFamily == AddressFamily.InterNetworkV6 && !host.Contains('%');
        if (!host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-')) return false;
        if (host.All(c => char.IsAsciiDigit(c) || c == '.'))
            return IPAddress.TryParse(host, out var v4) && v4.AddressFamily == AddressFamily.InterNetwork && host.Split('.').Length == 4;
        return Uri.CheckHostName(host) == UriHostNameType.Dns && host.Split('.').All(l => l.Length is > 0 and <= 63 && l[0] != '-' && l[^1] != '-');
    }
}
