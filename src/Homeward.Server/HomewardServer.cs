using System.Net;
using System.Net.Sockets;
using Homeward.Online;
using Homeward.Server.Hubs;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.Options;

namespace Homeward.Server;

/// <summary>
/// The Homeward server: ASP.NET Core with the rooms' SignalR hub, and an Orleans silo in the
/// same process (localhost clustering, rooms kept in memory), so it needs nothing else to run.
/// </summary>
public static class HomewardServer
{
    /// <summary>The server as a web application, not yet started. <paramref name="args"/> are the usual ones (--urls, --Homeward:SeatTimeout=00:00:30).</summary>
    public static WebApplication Build(string[] args, Action<ServerOptions>? configure = null, Action<ILoggingBuilder>? logging = null) =>
        Build(args, configure, logging, silo: null);

    /// <param name="silo">More silo settings after the server's own, such as another grain storage for a test.</param>
    internal static WebApplication Build(string[] args, Action<ServerOptions>? configure, Action<ILoggingBuilder>? logging, Action<ISiloBuilder>? silo)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey])) builder.WebHost.UseUrls(ServerOptions.DefaultUrls);

        // Quiet defaults for the frameworks' chatter, placed first so that appsettings, the
        // environment and the command line (--Logging:LogLevel:Orleans=Information) still win.
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Information",
                ["Logging:LogLevel:Orleans"] = "Warning",
                ["Logging:LogLevel:Microsoft.Orleans"] = "Warning",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
                ["Logging:LogLevel:Polly"] = "Warning",
            },
        });
        logging?.Invoke(builder.Logging);

        var options = builder.Services.AddOptions<ServerOptions>().Bind(builder.Configuration.GetSection(ServerOptions.Section));
        if (configure is not null) options.Configure(configure);
        var early = new ServerOptions();
        builder.Configuration.GetSection(ServerOptions.Section).Bind(early);
        configure?.Invoke(early);

        builder.UseOrleans(orleans =>
        {
            // The silo talks only to itself: a loopback port of its own, and no gateway, since the
            // only Orleans client is the hub in this same process.
            orleans.UseLocalhostClustering(siloPort: early.SiloPort != 0 ? early.SiloPort : FreePort(), gatewayPort: 0, serviceId: "homeward", clusterId: "homeward");
            orleans.AddMemoryGrainStorage(ServerOptions.StorageName);
            orleans.UseInMemoryReminderService();
            silo?.Invoke(orleans);
        });

        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSignalR().AddJsonProtocol(o => OnlineClient.ConfigureJson(o.PayloadSerializerOptions));
        builder.Services.AddOptions<HubOptions>().Configure<IOptions<ServerOptions>>((hub, server) =>
        {
            hub.MaximumReceiveMessageSize = server.Value.MaxMessageBytes;
            // One call at a time per connection keeps a connection's presses in the order it sent them.
            hub.MaximumParallelInvocationsPerClient = 1;
        });
        builder.Services.AddHealthChecks();

        var app = builder.Build();
        app.MapHub<RoomHub>(OnlineProtocol.HubPath);
        app.MapHealthChecks("/health");
        app.MapGet("/", () => Results.Text("Homeward server. Players connect to " + OnlineProtocol.HubPath + "; health at /health.\n"));
        return app;
    }

    /// <summary>
    /// Starts a server in this process, listening on <paramref name="urls"/> (a port of 0 takes a
    /// free one; <see cref="RunningServer.Address"/> says which). Dispose it to stop it.
    /// </summary>
    public static Task<RunningServer> StartAsync(
        string urls = "http://127.0.0.1:0", Action<ServerOptions>? configure = null, Action<ILoggingBuilder>? logging = null, CancellationToken cancellationToken = default) =>
        StartAsync(urls, configure, logging, silo: null, cancellationToken);

    internal static async Task<RunningServer> StartAsync(
        string urls, Action<ServerOptions>? configure, Action<ILoggingBuilder>? logging, Action<ISiloBuilder>? silo, CancellationToken cancellationToken = default)
    {
        var app = Build([$"--{WebHostDefaults.ServerUrlsKey}={urls}"], configure, logging, silo);
        await app.StartAsync(cancellationToken);
        return new RunningServer(app);
    }

    public static Task RunAsync(string[] args) => Build(args).RunAsync();

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>A server started in this process; disposing it stops it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;

    internal RunningServer(WebApplication app)
    {
        this.app = app;
        Address = new Uri(app.Urls.First());
    }

    /// <summary>Where it listens, with the real port.</summary>
    public Uri Address { get; }

    public IServiceProvider Services => app.Services;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
