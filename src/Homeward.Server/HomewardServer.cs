using System.Net;
using System.Net.Sockets;
using Homeward.Online;
using Homeward.Server.Cluster;
using Homeward.Server.Hubs;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using Orleans.Configuration;
using Orleans.Persistence;
using Orleans.Serialization;
using Orleans.Storage;
using StackExchange.Redis;

namespace Homeward.Server;

/// <summary>
/// The Homeward server: ASP.NET Core with the rooms' SignalR hub, and an Orleans silo in the
/// same process. Alone (the default) it needs nothing else: localhost clustering, rooms kept in
/// memory. Given Redis (--redis HOST:PORT) it is one server of a cluster: membership, rooms and
/// reminders live in Redis and the room's pushes go through SignalR's Redis backplane, so any
/// server takes any room's players.
/// </summary>
public static class HomewardServer
{
    /// <summary>The tag of the health checks /ready runs.</summary>
    public const string ReadyTag = "ready";

    // Meters exported to OpenTelemetry besides the server's own.
    private static readonly string[] frameworkMeters =
    [
        "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.Http.Connections",
        "Microsoft.AspNetCore.SignalR", "Microsoft.Orleans", "System.Runtime",
    ];

    /// <summary>The server as a web application, not yet started. <paramref name="args"/> are the usual ones (--urls, --redis HOST:PORT, --Homeward:SeatTimeout=00:00:30).</summary>
    public static WebApplication Build(string[] args, Action<ServerOptions>? configure = null, Action<ILoggingBuilder>? logging = null) =>
        Build(args, configure, logging, silo: null);

    /// <param name="silo">More silo settings after the server's own, such as another grain storage for a test.</param>
    internal static WebApplication Build(string[] args, Action<ServerOptions>? configure, Action<ILoggingBuilder>? logging, Action<ISiloBuilder>? silo)
    {
        var builder = WebApplication.CreateBuilder(args);
        // --redis HOST:PORT is short for --Homeward:Redis=HOST:PORT.
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--redis"] = $"{ServerOptions.Section}:{nameof(ServerOptions.Redis)}" });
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
        var redis = string.IsNullOrWhiteSpace(early.Redis) ? null : early.Redis.Trim();

        builder.UseOrleans(orleans =>
        {
            var siloPort = early.SiloPort != 0 ? early.SiloPort : FreePort();
            if (redis is null)
            {
                // The silo talks only to itself: a loopback port of its own, and no gateway, since the
                // only Orleans client is the hub in this same process.
                orleans.UseLocalhostClustering(siloPort: siloPort, gatewayPort: 0, serviceId: "homeward", clusterId: "homeward");
                orleans.AddMemoryGrainStorage(ServerOptions.StorageName);
                orleans.UseInMemoryReminderService();
            }
            else
            {
                // The service id is the cluster's too: Orleans starts every key it keeps in Redis with it.
                orleans.Configure<ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (early.ClusterId, early.ClusterId));
                // Still no gateway: each server's hub is a client of its own silo, which reaches the others.
                orleans.ConfigureEndpoints(IPAddress.Parse(early.SiloAddress), siloPort, gatewayPort: 0);
                orleans.UseRedisClustering(o => o.ConfigurationOptions = RedisConfiguration(redis));
                orleans.AddRedisGrainStorage(ServerOptions.StorageName, o => o.ConfigurationOptions = RedisConfiguration(redis));
                orleans.UseRedisReminderService(o => o.ConfigurationOptions = RedisConfiguration(redis));
                orleans.Configure<ClusterMembershipOptions>(o =>
                {
                    o.ProbeTimeout = early.ProbeTimeout;
                    o.NumMissedProbesLimit = early.MissedProbes;
                });
            }
            silo?.Invoke(orleans);
        });

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            ConnectionLimits.Apply(kestrel.Limits, early);
            if (early.MaxConnectionsPerAddress > 0)
            {
                var limit = new AddressLimit(early.MaxConnectionsPerAddress);
                kestrel.ConfigureEndpointDefaults(listen => listen.Use(limit.Apply));
            }
        });

        // Rooms are stored with Orleans' own binary serializer rather than the providers' default
        // JSON: a room is written whole at every event, and as JSON that made the servers' garbage
        // collector their limit under load.
        builder.Services.AddOptions<RedisStorageOptions>(ServerOptions.StorageName)
            .Configure<Serializer>((o, serializer) => o.GrainStorageSerializer = new OrleansGrainStorageSerializer(serializer));
        builder.Services.AddOptions<MemoryGrainStorageOptions>(ServerOptions.StorageName)
            .Configure<Serializer>((o, serializer) => o.GrainStorageSerializer = new OrleansGrainStorageSerializer(serializer));

        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<OffenceFilter>();
        var signalR = builder.Services.AddSignalR(hub => hub.AddFilter<OffenceFilter>())
            .AddJsonProtocol(o => OnlineClient.ConfigureJson(o.PayloadSerializerOptions));
        // The same JSON on the wire; calls it cannot bind count as offences too.
        builder.Services.RemoveAll<IHubProtocol>();
        builder.Services.AddSingleton<IHubProtocol>(sp => new ScreenedProtocol(new JsonHubProtocol(sp.GetRequiredService<IOptions<JsonHubProtocolOptions>>())));
        if (redis is not null)
        {
            signalR.AddStackExchangeRedis(o =>
            {
                o.Configuration = RedisConfiguration(redis);
                o.Configuration.ChannelPrefix = RedisChannel.Literal(early.ClusterId);
            });
        }
        builder.Services.AddOptions<HubOptions>().Configure<IOptions<ServerOptions>>((hub, server) =>
        {
            hub.MaximumReceiveMessageSize = server.Value.MaxMessageBytes;
            // One call at a time per connection keeps a connection's presses in the order it sent them.
            hub.MaximumParallelInvocationsPerClient = 1;
            hub.HandshakeTimeout = server.Value.HandshakeTimeout;
        });

        var health = builder.Services.AddHealthChecks().AddCheck<SiloReadiness>("silo", tags: [ReadyTag]);
        if (redis is not null) health.AddRedis(redis, name: "redis", tags: [ReadyTag], timeout: TimeSpan.FromSeconds(2));

        if (!string.IsNullOrWhiteSpace(early.Otlp))
        {
            var endpoint = new Uri(early.Otlp);
            builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
                .AddMeter([ServerMetrics.MeterName, .. frameworkMeters])
                .AddOtlpExporter(o => o.Endpoint = endpoint));
        }

        var app = builder.Build();
        ConnectionLimits.Log(app.Logger, early);
        // The hub as MapHub maps it, with a limit on silence in front of it.
        var hubOptions = app.Services.GetRequiredService<IOptions<HubOptions>>().Value;
        var silence = new SilenceLimit(hubOptions.ClientTimeoutInterval ?? TimeSpan.FromSeconds(30), app.Services.GetRequiredService<TimeProvider>());
        app.MapConnections(OnlineProtocol.HubPath, hub => hub.Use(silence.Apply).UseHub<RoomHub>())
            .Add(endpoint => endpoint.Metadata.Add(new HubMetadata(typeof(RoomHub))));
        // Live: the process answers. Ready: its silo is in the cluster and, in a cluster, Redis answers.
        app.MapHealthChecks("/health", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
        app.MapGet("/", () => Results.Text("Homeward server. Players connect to " + OnlineProtocol.HubPath + "; health at /health, readiness at /ready.\n"));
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
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            // A port that is taken fails the start after the silo is up: stop what did start.
            await app.StopAsync(CancellationToken.None);
            await app.DisposeAsync();
            throw;
        }
        return new RunningServer(app);
    }

    public static Task RunAsync(string[] args) => Build(args).RunAsync();

    /// <summary>
    /// A fresh client configuration for each user of Redis. A server that starts while Redis is
    /// down keeps trying instead of failing, and so does one that loses it.
    /// </summary>
    private static ConfigurationOptions RedisConfiguration(string redis)
    {
        var configuration = ConfigurationOptions.Parse(redis);
        configuration.AbortOnConnectFail = false;
        return configuration;
    }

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
