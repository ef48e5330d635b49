/*
 * Turns the command line into one immutable settings record for a load run. Parse starts from the
 * defaults written on the properties, walks the arguments once from left to right, and replaces
 * the record with a changed copy for each option it knows. Options that take a value consume the
 * next argument through a shared index, and the two with a compound value go through Env and
 * Think. Limits are checked after the walk, so options may come in any order. Bad input surfaces
 * as an exception from Parse, never as a partly filled record.
 */
using System.Globalization;

namespace Homeward.Load;

/// <summary>The command line.</summary>
internal sealed record Options
{
    /// <summary>
    /// Shown to the user when Parse meets an unknown option. The defaults in this text are typed by
    /// hand, so changing a property's initial value or adding a case to Parse means editing it too.
    /// The worker options are accepted by Parse but not listed here.
    /// </summary>
    public const string Usage = """
        dotnet run --project bench/Homeward.Load -c Release -- [options]

          --rooms N             concurrent rooms of four connections (default 100)
          --curve A,B,C         one window at each count, rooms added between them (instead of --rooms)
          --servers K           servers in the cluster (default 2)
          --single              one server in its single-process mode, without Redis
          --seconds S           length of each measuring window (default 30)
          --warmup S            wait after a ramp before measuring (default 5)
          --think MIN-MAX       milliseconds a player waits before a press (default 200-600)
          --kill-after S        kill -9 server 0 after S seconds of load, then measure --seconds more
          --hostile N           N hostile connections from one address (garbage, oversized, out of turn, rooms) after a quiet window
          --negotiate           SignalR's negotiation request before each WebSocket (default: straight to the WebSocket)
          --hostile-cores N     with --hostile: the attack runs on the last N cores, everything else on the rest (default 4; 0 shares all)
          --watchers N          N more connections watch each room (without a seat) from before its start; the p99 to all counts them
          --connect-parallel N  rooms being set up at once (default 200)
          --ramp-limit S        longest wait for a ramp (default 300)
          --open-files N        open-file limit for this process and the servers (default 400000)
          --load-processes P    play the rooms in P worker processes (one process holds what its open-file limit allows)
          --quick-match N       N people queue for "Play with anyone" and take their seats (instead of rooms)
          --quick-players P     with --quick-match: the player count they queue for (default 4)
          --quick-spread S      with --quick-match: arrivals spread evenly over S seconds (default 5)
          --quick-wait S        with --quick-match: the servers' QuickMatchWait (default 5)
          --compare-clients N   connect N idle OnlineClients, then N bare HubConnections, and compare their weight
          --out FILE            append the table to FILE
          --server-arg ARG      one more argument for every server (repeatable)
          --server-env NAME=V   an environment variable for every server, such as DOTNET_GCHeapCount=4 (repeatable)
        """;

    /// <summary>
    /// Only a flag: Parse goes on after --help, so a bad option later on the line still throws.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>
    /// The room counts to measure, in the order given. --rooms 50 is stored as the one-element
    /// curve [50], so whichever of --rooms and --curve comes last wins.
    /// </summary>
    public int[] Curve { get; init; } = [100];
    public int Servers { get; init; } = 2;
    public bool Single { get; init; }
    public double Seconds { get; init; } = 30;
    public TimeSpan Warmup { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan ThinkMin { get; init; } = TimeSpan.FromMilliseconds(200);
    public TimeSpan ThinkMax { get; init; } = TimeSpan.FromMilliseconds(600);
    /// <summary>
    /// Null means the option was not given, which keeps it distinct from a kill after 0 seconds.
    /// </summary>
    public double? KillAfter { get; init; }
    public int Hostile { get; init; }
    public int HostileCores { get; init; } = 4;
    public int ConnectParallel { get; init; } = 200;
    public int Watchers { get; init; }
    public bool Negotiate { get; init; }
    public TimeSpan RampLimit { get; init; } = TimeSpan.FromSeconds(300);
    public ulong OpenFiles { get; init; } = 400_000;
    public int CompareClients { get; init; }
    public int QuickMatch { get; init; }
    public int QuickPlayers { get; init; } = 4;
    public TimeSpan QuickSpread { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan QuickWait { get; init; } = TimeSpan.FromSeconds(5);
    public string? Out { get; init; }
    public List<string> ServerArgs { get; init; } = [];
    public Dictionary<string, string> ServerEnv { get; init; } = [];

    /// <summary>Set in the child process that runs the hostile connections.</summary>
    public bool HostileWorker { get; init; }
    /// <summary>
    /// Set by --load-worker; WorkerIndex, WorkerServers and WorkerCodes each have an option of
    /// their own, and giving one does not set this flag.
    /// </summary>
    public bool LoadWorker { get; init; }
    public int LoadProcesses { get; init; } = 1;
    public int WorkerIndex { get; init; }
    public string[] WorkerServers { get; init; } = [];
    public string? WorkerCodes { get; init; }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on, so the value is not read again as an option. The
            // index stays put when nothing follows, so the message names the option itself. A
            // value that begins with dashes is taken as it stands.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            // Invariant culture keeps the point as the decimal mark on every machine. Options that
            // hold whole numbers cast the result, which drops the fraction: --rooms 2.9 gives 2.
            // Text that is no number throws FormatException, not ArgumentException.
            double Number() => double.Parse(Next(), CultureInfo.InvariantCulture);
            o = args[i] switch
            {
                "--help" or "-h" => o with { Help = true },
                "--rooms" => o with { Curve = [(int)Number()] },
                "--curve" => o with { Curve = [.. Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))] },
                "--servers" => o with { Servers = (int)Number() },
                "--single" => o with { Single = true, Servers = 1 },
                "--seconds" => o with { Seconds = Number() },
                "--warmup" => o with { Warmup = TimeSpan.FromSeconds(Number()) },
                "--think" => Think(o, Next()),
                "--kill-after" => o with { KillAfter = Number() },
                "--hostile" => o with { Hostile = (int)Number() },
                "--hostile-cores" => o with { HostileCores = (int)Number() },
                "--negotiate" => o with { Negotiate = true },
                "--connect-parallel" => o with { ConnectParallel = (int)Number() },
                "--watchers" => o with { Watchers = (int)Number() },
                "--ramp-limit" => o with { RampLimit = TimeSpan.FromSeconds(Number()) },
                "--open-files" => o with { OpenFiles = (ulong)Number() },
                "--quick-match" => o with { QuickMatch = (int)Number() },
                "--quick-players" => o with { QuickPlayers = (int)Number() },
                "--quick-spread" => o with { QuickSpread = TimeSpan.FromSeconds(Number()) },
                "--quick-wait" => o with { QuickWait = TimeSpan.FromSeconds(Number()) },
                "--compare-clients" => o with { CompareClients = (int)Number() },
                "--out" => o with { Out = Next() },
                "--server-arg" => o with { ServerArgs = [.. o.ServerArgs, Next()] },
                "--server-env" => Env(o, Next()),
                "--hostile-worker" => o with { HostileWorker = true },
                "--load-worker" => o with { LoadWorker = true },
                "--worker-index" => o with { WorkerIndex = (int)Number() },
                "--load-processes" => o with { LoadProcesses = (int)Number() },
                "--worker-servers" => o with { WorkerServers = Next().Split(',') },
                "--worker-codes" => o with { WorkerCodes = Next() },
                _ => throw new ArgumentException($"Unknown option {args[i]}.\n{Usage}"),
            };
        }
        // Checked even without --quick-match; the default of 4 passes.
        if (o.QuickPlayers is < 2 or > 4) throw new ArgumentException("--quick-players takes 2, 3 or 4.");
        if (o.Servers < 1) throw new ArgumentException("--servers needs at least 1.");
        // Waits until the whole line is read, because --single or --servers may follow
        // --kill-after. The default of two servers is enough.
        if (o.KillAfter is not null && (o.Single || o.Servers < 2)) throw new ArgumentException("--kill-after needs two or more servers in a cluster.");
        return o;
    }

    /// <summary>
    /// Adds one variable to a copy of the dictionary, since a record's with expression copies only
    /// the reference and the earlier record would change too. A name given twice keeps its last
    /// value.
    /// </summary>
    private static Options Env(Options o, string text)
    {
        // Only the first equals sign divides: A=B=C gives the name A and the value B=C, and A=
        // gives an empty value.
        var at = text.IndexOf('=', StringComparison.Ordinal);
        // Covers both a missing sign (-1) and an empty name (0).
        if (at <= 0) throw new ArgumentException("--server-env takes NAME=VALUE.");
        return o with { ServerEnv = new Dictionary<string, string>(o.ServerEnv) { [text[..at]] = text[(at + 1)..] } };
    }

    /// <summary>
    /// Reads 200-600 as a range and a lone 300 as both ends, which makes every wait the same. The
    /// dash is the separator, so -5 leaves an empty first part and throws FormatException.
    /// </summary>
    private static Options Think(Options o, string text)
    {
        var parts = text.Split('-');
        var min = double.Parse(parts[0], CultureInfo.InvariantCulture);
        var max = parts.Length > 1 ? double.Parse(parts[1], CultureInfo.InvariantCulture) : min;
        return o with { ThinkMin = TimeSpan.FromMilliseconds(min), ThinkMax = TimeSpan.FromMilliseconds(max) };
    }
}
