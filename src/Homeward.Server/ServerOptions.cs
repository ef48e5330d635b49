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
}
