namespace Homeward.Server;

/// <summary>The server's settings, bound from the "Homeward" configuration section (appsettings, environment, command line).</summary>
public sealed class ServerOptions
{
    public const string Section = "Homeward";

    /// <summary>Where the server listens when neither --urls nor ASPNETCORE_URLS says otherwise: this computer only.</summary>
    public const string DefaultUrls = "http://127.0.0.1:5280";

    /// <summary>The grain storage that keeps the rooms.</summary>
    public const string StorageName = "rooms";

    /// <summary>How long a seat's player may be gone before the computer plays it for them.</summary>
    public TimeSpan SeatTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a connected person has for each press before the computer plays it (a room's host may set its own).</summary>
    public TimeSpan TurnTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a lobby stays open without being started.</summary>
    public TimeSpan LobbyLifetime { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>How long the first one waiting for a match with strangers waits for others before the computer takes the seats still empty.</summary>
    public TimeSpan QuickMatchWait { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a finished room stays loaded for its players to read it, at most.</summary>
    public TimeSpan FinishedLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>The pause before the computer presses, so people can follow its moves.</summary>
    public TimeSpan ComputerPause { get; set; } = TimeSpan.FromSeconds(0.6);

    /// <summary>SignalR's limit on one incoming message; larger ones close the connection.</summary>
    public int MaxMessageBytes { get; set; } = Online.OnlineProtocol.MaxMessageBytes;

    /// <summary>Calls a connection may make at once before it is slowed down.</summary>
    public int CallBurst { get; set; } = 20;

    /// <summary>Calls per second a connection earns back after a burst.</summary>
    public double CallsPerSecond { get; set; } = 10;

    /// <summary>The silo's port for silo-to-silo traffic; 0 takes a free one.</summary>
    public int SiloPort { get; set; }

    // ---- Cluster mode -------------------------------------------------------------------

    /// <summary>
    /// HOST:PORT of a Redis server (or a StackExchange.Redis configuration string). When set, the
    /// server joins a cluster: membership, rooms and reminders in Redis, and SignalR's group
    /// messages through the Redis backplane. Also given as --redis HOST:PORT.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>The cluster this server belongs to. Every Redis key and channel starts with it, so clusters can share one Redis.</summary>
    public string ClusterId { get; set; } = "homeward";

    /// <summary>The address other silos reach this one at (cluster mode); the silo listens on it.</summary>
    public string SiloAddress { get; set; } = "127.0.0.1";

    /// <summary>How long a silo waits for another's answer to a liveness probe (cluster mode).</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Probes missed in a row before a silo votes another dead (cluster mode).</summary>
    public int MissedProbes { get; set; } = 2;

    /// <summary>
    /// How often a room waiting for a person's press checks that the servers its seats are held
    /// on are still in the cluster (a seat whose server died is treated as a dropped connection).
    /// It also shows its view again, after 1, 2, 4, 8 ... of these, so that a client that missed
    /// a push catches up.
    /// </summary>
    public TimeSpan PresenceCheck { get; set; } = TimeSpan.FromSeconds(2);

    // ---- Telemetry ----------------------------------------------------------------------

    /// <summary>An OpenTelemetry collector's OTLP endpoint (such as http://127.0.0.1:4317); metrics are exported only when set.</summary>
    public string? Otlp { get; set; }

    // ---- Shedding hostile load ----------------------------------------------------------

    /// <summary>Refused or failed calls a connection may make within <see cref="OffenceWindow"/> before it is closed.</summary>
    public int OffenceLimit { get; set; } = 50;

    /// <summary>The window over which a connection's refused calls are counted.</summary>
    public TimeSpan OffenceWindow { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Open connections (of any kind) the server accepts at once; more are refused by Kestrel. Fewer when the process's file limit does not allow as many (see <see cref="ConnectionLimits"/>).</summary>
    public int MaxConnections { get; set; } = 100_000;

    /// <summary>How long a new connection may stay silent (no request, no headers, no SignalR handshake) before it is closed.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Open connections one remote address may hold at once; 0 for no limit (machines behind one NAT share an address).</summary>
    public int MaxConnectionsPerAddress { get; set; }

    /// <summary>
    /// New hub connections one remote address may open at once; past them it gets <see cref="ConnectionsPerSecond"/>.
    /// A connection closed for its offences cannot come straight back hundreds of times.
    /// </summary>
    public int ConnectionBurst { get; set; } = 10;

    /// <summary>New hub connections a second one remote address earns back after a burst; 0 for no limit.</summary>
    public int ConnectionsPerSecond { get; set; } = 5;

    /// <summary>Rooms one remote address may have open at once (made, and not yet over or unloaded); 0 for no limit.</summary>
    public int RoomsPerAddress { get; set; } = 8;

    /// <summary>Rooms this server has open at once, from every address (each costs memory until it is over or unloaded).</summary>
    public int MaxRooms { get; set; } = 20_000;

    /// <summary>Connections that may watch one room at once without a seat; 0 lets nobody watch.</summary>
    public int MaxWatchers { get; set; } = 20;

    /// <summary>Quick words one seat may say within <see cref="WordWindow"/>; more are refused <c>rateLimited</c>.</summary>
    public int WordsPerWindow { get; set; } = 3;

    /// <summary>The window over which a seat's quick words are counted.</summary>
    public TimeSpan WordWindow { get; set; } = TimeSpan.FromSeconds(10);
}
