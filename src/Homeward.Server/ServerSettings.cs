/*
 * Turns the command line, the configuration section and the listening addresses into checked
 * values, or throws a BadSettingException at the first thing wrong. CheckCommandLine looks only at
 * the shape and names of options; Read converts the values of our section into a ServerOptions and
 * tests each as it is set; Check tests a finished ServerOptions against the whole table, defaults
 * included; Urls parses the addresses. Read and Check share the rules table, which holds both the
 * test for a setting and the words that explain it. Messages pass values through Shown, except for
 * settings marked secret, whose values are left out.
 */
using System.ComponentModel;
using System.Globalization;
using System.Net;
using System.Reflection;
using System.Text;
using Microsoft.AspNetCore.Http;
using StackExchange.Redis;

namespace Homeward.Server;

/// <summary>A setting or option the server cannot start with, said in one line: which one, and what it takes.</summary>
public sealed class BadSettingException(string message) : Exception(message);

/// <summary>
/// Reads and checks the server's settings before anything starts, so that a mistake costs the
/// operator one line naming the setting and what it takes, not a stack trace from deep inside a
/// framework after the silo is half up.
/// </summary>
internal static class ServerSettings
{
    // Keys outside our section that the host itself reads from the command line.
    private static readonly HashSet<string> hostKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        WebHostDefaults.ServerUrlsKey, WebHostDefaults.HttpPortsKey, WebHostDefaults.HttpsPortsKey, WebHostDefaults.EnvironmentKey,
        WebHostDefaults.ContentRootKey, WebHostDefaults.ApplicationKey, WebHostDefaults.ShutdownTimeoutKey, "AllowedHosts", "redis",
    };

    // Sections the frameworks read, whose keys are theirs to check.
    private static readonly string[] frameworkSections = ["Logging:", "Kestrel:"];

    /// <summary>
    /// Takes finishes the sentence "it takes ...", so it is worded to follow those words. Holds
    /// reads the setting from the options object, so the value has to be stored there before it is
    /// tested. Secret keeps the value out of the message, since a Redis configuration string can
    /// carry a password.
    /// </summary>
    private sealed record Rule(string Takes, Func<ServerOptions, bool> Holds, bool Secret = false);

    /// <summary>
    /// This is also the list of settings that exist: Read refuses a ServerOptions property with no
    /// entry here as unknown, so a new property needs a rule before anyone can set it. Keys must be
    /// exact property names, because Check looks the property up by key. The limits stand twice, in
    /// the words and in the test, and have to be changed together; 16 &lt;&lt; 20, for example, is
    /// the 16777216 of its text.
    /// </summary>
    private static readonly Dictionary<string, Rule> rules = new(StringComparer.OrdinalIgnoreCase)
    {
        [nameof(ServerOptions.SeatTimeout)] = new("a time above zero and at most a day, such as 00:01:00", o => Within(o.SeatTimeout, TimeSpan.Zero, TimeSpan.FromDays(1), zero: false)),
        [nameof(ServerOptions.TurnTime)] = new("a time above zero and at most 00:10:00, such as 00:00:30", o => Within(o.TurnTime, TimeSpan.Zero, TimeSpan.FromMinutes(10), zero: false)),
        [nameof(ServerOptions.LobbyLifetime)] = new("a time above zero and at most a day, such as 00:15:00", o => Within(o.LobbyLifetime, TimeSpan.Zero, TimeSpan.FromDays(1), zero: false)),
        [nameof(ServerOptions.QuickMatchWait)] = new("a time above zero and at most 00:10:00, such as 00:00:30", o => Within(o.QuickMatchWait, TimeSpan.Zero, TimeSpan.FromMinutes(10), zero: false)),
        [nameof(ServerOptions.FinishedLifetime)] = new("a time above zero and at most a day, such as 00:10:00", o => Within(o.FinishedLifetime, TimeSpan.Zero, TimeSpan.FromDays(1), zero: false)),
        [nameof(ServerOptions.ComputerPause)] = new("a time from 00:00:00 to 00:01:00, such as 00:00:00.6", o => Within(o.ComputerPause, TimeSpan.Zero, TimeSpan.FromMinutes(1))),
        [nameof(ServerOptions.MaxMessageBytes)] = new("a whole number of bytes from 1024 to 16777216", o => o.MaxMessageBytes is >= 1024 and <= 16 << 20),
        [nameof(ServerOptions.CallBurst)] = new("a whole number from 1 to 100000", o => o.CallBurst is >= 1 and <= 100_000),
        [nameof(ServerOptions.CallsPerSecond)] = new("a number above zero and at most 100000", o => o.CallsPerSecond is > 0 and <= 100_000),
        [nameof(ServerOptions.SiloPort)] = new("a port from 1 to 65535, or 0 for a free one", o => o.SiloPort is >= 0 and <= IPEndPoint.MaxPort),
        [nameof(ServerOptions.Redis)] = new("HOST:PORT of a Redis server, or a StackExchange.Redis configuration string", o => o.Redis is null || IsRedis(o.Redis), Secret: true),
        [nameof(ServerOptions.ClusterId)] = new("a name of 1 to 64 letters, digits, '-', '_' or '.'", o => IsName(o.ClusterId)),
        [nameof(ServerOptions.SiloAddress)] = new("an IP address, such as 10.0.0.11", o => IPAddress.TryParse(o.SiloAddress, out _)),
        [nameof(ServerOptions.ProbeTimeout)] = new("a time from 00:00:00.1 to 00:01:00, such as 00:00:02", o => Within(o.ProbeTimeout, TimeSpan.FromSeconds(0.1), TimeSpan.FromMinutes(1))),
        [nameof(ServerOptions.MissedProbes)] = new("a whole number from 1 to 10", o => o.MissedProbes is >= 1 and <= 10),
        [nameof(ServerOptions.PresenceCheck)] = new("a time from 00:00:00.05 to 00:10:00, such as 00:00:02", o => Within(o.PresenceCheck, TimeSpan.FromSeconds(0.05), TimeSpan.FromMinutes(10))),
        [nameof(ServerOptions.Otlp)] = new("an http or https address, such as http://127.0.0.1:4317", o => string.IsNullOrWhiteSpace(o.Otlp) || IsHttpAddress(o.Otlp)),
        [nameof(ServerOptions.OffenceLimit)] = new("a whole number from 1 to 1000000", o => o.OffenceLimit is >= 1 and <= 1_000_000),
        [nameof(ServerOptions.OffenceWindow)] = new("a time above zero and at most a day, such as 00:00:10", o => Within(o.OffenceWindow, TimeSpan.Zero, TimeSpan.FromDays(1), zero: false)),
        [nameof(ServerOptions.MaxConnections)] = new("a whole number above zero", o => o.MaxConnections >= 1),
        [nameof(ServerOptions.MaxConnectionsPerAddress)] = new("a whole number, 0 for no limit", o => o.MaxConnectionsPerAddress >= 0),
        [nameof(ServerOptions.ConnectionBurst)] = new("a whole number from 1 to 100000", o => o.ConnectionBurst is >= 1 and <= 100_000),
        [nameof(ServerOptions.ConnectionsPerSecond)] = new("a whole number from 0 to 100000, 0 for no limit", o => o.ConnectionsPerSecond is >= 0 and <= 100_000),
        [nameof(ServerOptions.RoomsPerAddress)] = new("a whole number, 0 for no limit", o => o.RoomsPerAddress >= 0),
        [nameof(ServerOptions.MaxRooms)] = new("a whole number above zero", o => o.MaxRooms >= 1),
        [nameof(ServerOptions.MaxWatchers)] = new("a whole number from 0 to 1000, 0 for none", o => o.MaxWatchers is >= 0 and <= 1000),
        [nameof(ServerOptions.WordsPerWindow)] = new("a whole number from 0 to 100, 0 for no words", o => o.WordsPerWindow is >= 0 and <= 100),
        [nameof(ServerOptions.WordWindow)] = new("a time above zero and at most an hour, such as 00:00:10", o => Within(o.WordWindow, TimeSpan.Zero, TimeSpan.FromHours(1), zero: false)),
        [nameof(ServerOptions.HandshakeTimeout)] = new("a time from 00:00:01 to 00:10:00, such as 00:00:10", o => Within(o.HandshakeTimeout, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(10))),
    };

    /// <summary>
    /// The command line as the configuration's command-line reader walks it, but refusing what
    /// that reader quietly drops or misreads: an option nobody reads (a misspelt --reddis would
    /// start a lone server), an option with no value, a stray word.
    /// </summary>
    public static void CheckCommandLine(string[] args)
    {
        // The index moves twice when a value stands apart from its option. For --redis HOST:PORT
        // --urls=ADDRESS, the first pass takes arguments 0 and 1 and the second begins at 2.
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // "--urls" gives 2 and "/urls" gives 1, the characters to cut off before the name;
            // "urls" and "-urls" give 0 and are refused.
            var prefix = arg.StartsWith("--", StringComparison.Ordinal) ? 2 : arg.StartsWith('/') ? 1 : 0;
            if (prefix == 0)
                throw new BadSettingException($"Unexpected argument {Shown(arg)}: options are written --NAME=VALUE or --NAME VALUE.");
            // Only the first "=" separates name from value, so a value may hold more of them:
            // --redis=HOST:PORT,ssl=true has the key redis.
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var key = equals < 0 ? arg[prefix..] : arg[prefix..equals];
            // The message shows the option only up to the "=", so a value typed after a misspelt
            // name, perhaps a password, is not printed.
            if (!Known(key)) throw new BadSettingException($"Unknown option {Shown(arg[..(equals < 0 ? arg.Length : equals)])}: this server takes --urls, --redis HOST:PORT, --environment, --{ServerOptions.Section}:SETTING=VALUE, --Logging:... and --Kestrel:... (docs/deploy.md lists the settings).");
            // An "=" with nothing after it counts as a value here; whether an empty one will do is
            // for the setting's own rule.
            if (equals >= 0) continue;
            // Without "=" the next argument is the value; another option there would be taken as it.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new BadSettingException($"Option {Shown(arg)} needs a value: {arg}{(key.Equals("redis", StringComparison.OrdinalIgnoreCase) ? " HOST:PORT" : "=VALUE")}.");
            i++;
        }
    }

    /// <summary>Our section, converted and checked setting by setting.</summary>
    public static ServerOptions Read(IConfiguration configuration)
    {
        // Begins with the defaults, so a setting the configuration does not mention keeps its
        // default and is not tested here.
        var options = new ServerOptions();
        foreach (var setting in configuration.GetSection(ServerOptions.Section).GetChildren())
        {
            var name = $"{ServerOptions.Section}:{setting.Key}";
            // Configuration keys ignore case, so the property is looked up the same way: turntime
            // finds TurnTime.
            var property = typeof(ServerOptions).GetProperty(setting.Key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (property is null || !rules.TryGetValue(property.Name, out var rule))
                throw new BadSettingException($"{name} is not a setting of this server; its settings are {string.Join(", ", rules.Keys)}.");
            // From here on messages use the property's own spelling, whatever the operator typed.
            name = $"{ServerOptions.Section}:{property.Name}";
            object? value;
            try
            {
                // Text settings are taken as they are. The rest go through the type's converter in
                // the invariant culture, so 0.5 reads the same on a machine whose decimal sign is
                // a comma.
                value = setting.Value is null ? null
                    : property.PropertyType == typeof(string) ? setting.Value
                    : TypeDescriptor.GetConverter(property.PropertyType).ConvertFromInvariantString(setting.Value);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException or NotSupportedException || e.InnerException is FormatException or OverflowException)
            {
                // Text that cannot be read as the type, such as "abc" for a whole number, gets the
                // same line as a value out of range. The filter also looks at the inner exception,
                // as a converter may wrap the parse error; exceptions it does not name pass
                // through.
                throw Bad(name, setting.Value, rule);
            }
            // A key with no value of its own, such as one that only has keys below it, arrives as
            // null. SetValue would turn that into the type's default, so SiloPort would quietly
            // become 0, which its rule accepts.
            if (value is null && property.PropertyType != typeof(string)) throw Bad(name, setting.Value, rule);
            // Set first and tested after, because the rule reads the options object. A value that
            // fails is never handed out, as the exception leaves with the object still local.
            property.SetValue(options, value);
            if (!rule.Holds(options)) throw Bad(name, setting.Value, rule);
        }
        return options;
    }

    /// <summary>Every setting's rule over the options as they finally are (a caller's own configuration included).</summary>
    public static void Check(ServerOptions options)
    {
        // Goes through the table, not the configuration, so values set in code and untouched
        // defaults are tested as well. It stops at the first rule that fails.
        foreach (var (name, rule) in rules)
        {
            if (!rule.Holds(options))
                throw Bad($"{ServerOptions.Section}:{name}", typeof(ServerOptions).GetProperty(name)!.GetValue(options) is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture) : null, rule);
        }
    }

    /// <summary>The addresses to listen on (urls: --urls or ASPNETCORE_URLS), each as Kestrel will read it.</summary>
    public static IReadOnlyList<BindingAddress> Urls(string? urls)
    {
        var list = new List<BindingAddress>();
        // Empty pieces and surrounding spaces are dropped, so "A; ;B" gives two addresses. A null,
        // or nothing but separators, gives none and is refused after the loop.
        foreach (var url in (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            BindingAddress address;
            try
            {
                address = BindingAddress.Parse(url);
            }
            catch (FormatException)
            {
                // The message names only the address that could not be parsed, not the whole list,
                // so the operator sees which one to change.
                throw BadUrls(url);
            }
            // Parsing alone does not settle the scheme or the port's range: an ftp address or port
            // 70000 is turned away here. Port 0 passes, and an address that names a Unix socket
            // skips the port test.
            if (address.Scheme is not ("http" or "https") || (!address.IsUnixPipe && address.Port is < 0 or > IPEndPoint.MaxPort)) throw BadUrls(url);
            list.Add(address);
        }
        // An empty list would leave the caller without an address to listen on, so it is an error
        // and not an empty result.
        if (list.Count == 0) throw BadUrls(urls ?? "");
        return list;
    }

    private static BadSettingException BadUrls(string url) =>
        new($"Bad setting urls={Shown(url)}: it takes addresses such as http://127.0.0.1:5280 (a port from 0 to 65535), separated by ';'.");

    /// <summary>
    /// For a CallBurst of 0 the line reads: Bad setting Homeward:CallBurst="0": it takes a whole
    /// number from 1 to 100000. A missing value shows as empty quotes, and a secret setting shows
    /// its name alone.
    /// </summary>
    private static BadSettingException Bad(string name, string? value, Rule rule) =>
        new($"Bad setting {name}{(rule.Secret ? "" : "=" + Shown(value ?? ""))}: it takes {rule.Takes}.");

    /// <summary>
    /// Host keys must match whole; for the sections the beginning is enough, colon included. So
    /// Homeward:Nope passes here and is refused by Read, which knows the settings, while a key such
    /// as HomewardX:TurnTime is unknown at once.
    /// </summary>
    private static bool Known(string key) =>
        hostKeys.Contains(key)
        || key.StartsWith(ServerOptions.Section + ":", StringComparison.OrdinalIgnoreCase)
        || frameworkSections.Any(s => key.StartsWith(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Both ends are included. Passing zero: false shuts out zero itself, which a range starting at
    /// TimeSpan.Zero would otherwise let in: "above zero and at most a day" accepts one tick and
    /// exactly 24 hours, but not 00:00:00.
    /// </summary>
    private static bool Within(TimeSpan value, TimeSpan least, TimeSpan most, bool zero = true) =>
        value >= least && value <= most && (zero || value > TimeSpan.Zero);

    /// <summary>
    /// Null fails the length pattern, so All is not reached with it. Only ASCII letters and digits
    /// count: "eu-1.a" passes, "a b" and "é" do not.
    /// </summary>
    private static bool IsName(string? name) =>
        name is { Length: >= 1 and <= 64 } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    private static bool IsHttpAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    /// <summary>
    /// Judges the text alone and opens no connection, so a well-formed address of a server that is
    /// down still passes.
    /// </summary>
    private static bool IsRedis(string text)
    {
        try
        {
            // Options without a server parse well enough, so at least one endpoint is asked for:
            // "ssl=true" by itself is refused.
            return ConfigurationOptions.Parse(text).EndPoints.Count > 0;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>A value as the line shows it: quoted, short, and with nothing that could move the terminal's cursor.</summary>
    private static string Shown(string value)
    {
        // A value of 60 characters is shown whole; one of 61 is cut to its first 60, with "..."
        // before the closing quote. Control characters become '?', so a line break in a value
        // cannot split the message in two.
        var text = new StringBuilder("\"");
        foreach (var c in value.Length > 60 ? value[..60] : value) text.Append(char.IsControl(c) ? '?' : c);
        return text.Append(value.Length > 60 ? "...\"" : "\"").ToString();
    }
}
