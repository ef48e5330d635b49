using System.Net;
using System.Net.Sockets;
using Homeward.Online;
using Homeward.Server.Cluster;
using Homeward.Server.Hubs;
using Homeward.Server.Rooms;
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
        ServerSettings.CheckCommandLine(args);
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
                // While a killed server's entry goes stale the directory retries its handoff to it
                // several times a second, a warning each: two thirds of the lines, none of them news.
                ["Logging:LogLevel:Orleans.Runtime.GrainDirectory.GrainDirectoryHandoffManager"] = "Error",
                // A balancer asks /ready every second or so: a failing check is its answer, not a log entry with a stack trace each time.
                ["Logging:LogLevel:Microsoft.Extensions.Diagnostics.HealthChecks"] = "Critical",
                // A start that fails is said once, by RunAsync, not again with the host's stack trace.
                ["Logging:LogLevel:Microsoft.Extensions.Hosting.Internal.Host"] = "Critical",
            },
        });
        logging?.Invoke(builder.Logging);

        var options = builder.Services.AddOptions<ServerOptions>().Bind(builder.Configuration.GetSection(ServerOptions.Section));
        if (configure is not null) options.Configure(configure);
        var early = ServerSettings.Read(builder.Configuration);
        configure?.Invoke(early);
        ServerSettings.Check(early);
        ServerSettings.Urls(builder.Configuration[WebHostDefaults.ServerUrlsKey]);
        var redis = string.IsNullOrWhiteSpace(early.Redis) ? null : early.Redis.Trim();

        builder.UseOrleans(orleans =>
        {
            var siloPort = early.SiloPort != 0 ? early.SiloPort
                : redis is null ? FreePort()
                : SiloPortMemory.Choose(RedisConfiguration(redis), early.ClusterId, IPAddress.Parse(early.SiloAddress), builder.Configuration[WebHostDefaults.ServerUrlsKey], FreePort);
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
                // Rooms in a storage of their own, which appends each event instead of writing the room whole.
                orleans.Services.AddSingleton(sp => new RoomStorage(RedisConfiguration(redis), sp.GetRequiredService<Serializer>(), sp.GetRequiredService<IOptions<ClusterOptions>>().Value.ServiceId));
                orleans.Services.AddKeyedSingleton<IGrainStorage>(ServerOptions.StorageName, (sp, _) => sp.GetRequiredService<RoomStorage>());
                orleans.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(sp => sp.GetRequiredService<RoomStorage>());
                orleans.UseRedisReminderService(o => o.ConfigurationOptions = RedisConfiguration(redis));
                orleans.Configure<ClusterMembershipOptions>(o =>
                {
                    o.ProbeTimeout = early.ProbeTimeout;
                    o.NumMissedProbesLimit = early.MissedProbes;
                    // A killed server's entry goes stale after two missed I-am-alive writes (10 s, not
                    // Orleans' 90 s): until then a server joining on another endpoint waits for it.
                    o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
                    o.NumMissedTableIAmAliveLimit = 2;
                });
                orleans.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(sp =>
                    new RedisWait(RedisConfiguration(redis), sp.GetRequiredService<IHostApplicationLifetime>(), sp.GetRequiredService<ILogger<RedisWait>>()));
            }
            silo?.Invoke(orleans);
        });

        // Kestrel answers /health and /ready (not ready) while the silo waits for Redis, rather
        // than only after it: the hosted services start side by side.
        if (redis is not null) builder.Services.Configure<HostOptions>(o => o.ServicesStartConcurrently = true);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            ConnectionLimits.Apply(kestrel.Limits, early);
            if (early.MaxConnectionsPerAddress > 0)
            {
                var limit = new AddressLimit(early.MaxConnectionsPerAddress);
                kestrel.ConfigureEndpointDefaults(listen => listen.Use(limit.Apply));
            }
        });

        // Rooms in memory are stored with Orleans' own binary serializer rather than the provider's
        // default JSON: it copies the room whole at every event, and as JSON that made the servers'
        // garbage collector their limit under load. RoomStorage uses the same serializer in Redis.
        builder.Services.AddOptions<MemoryGrainStorageOptions>(ServerOptions.StorageName)
            .Configure<Serializer>((o, serializer) => o.GrainStorageSerializer = new OrleansGrainStorageSerializer(serializer));

        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<OffenceFilter>();
        builder.Services.AddSingleton<FloodLog>();
        builder.Services.AddSingleton<RoomQuota>();
        // Tried, so that a test's own, given with the silo's settings above, stands.
        builder.Services.TryAddSingleton<IRoomNotifier, HubRoomNotifier>();
        builder.Services.TryAddSingleton<IQueueNotifier, HubQueueNotifier>();
        builder.Services.AddRateLimiter(limiter => ConnectionRate.Configure(limiter, early));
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
        // Before the hub, so a connection over its address's rate is turned away before SignalR sees it.
        app.UseRateLimiter();
        app.Use(new ServerFull(ConnectionLimits.For(ConnectionLimits.FileLimit(), early.MaxConnections).Upgraded).Apply);
        // Said once the server listens: a start refused for its settings or a taken port says only why.
        app.Lifetime.ApplicationStarted.Register(() => ConnectionLimits.Log(app.Logger, early));
        // The hub as MapHub maps it, with a limit on silence in front of it.
        var hubOptions = app.Services.GetRequiredService<IOptions<HubOptions>>().Value;
        var silence = new SilenceLimit(hubOptions.ClientTimeoutInterval ?? TimeSpan.FromSeconds(30), app.Services.GetRequiredService<TimeProvider>());
        app.MapConnections(OnlineProtocol.HubPath, hub => hub.Use(silence.Apply).UseHub<RoomHub>())
            .Add(endpoint => endpoint.Metadata.Add(new HubMetadata(typeof(RoomHub))));
        // Live: the process answers. Ready: its silo is in the cluster and, in a cluster, Redis answers.
        app.MapHealthChecks("/health", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
        // The rules the rooms play, as data (docs/online-protocol.md, "The rules").
        app.MapGet("/rules", () => Results.Text(RulesDocument.Text, "application/json"));
        app.MapGet("/", () => Results.Text("Homeward server. Players connect to " + OnlineProtocol.HubPath + "; the rules at /rules; health at /health, readiness at /ready.\n"));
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

    /// <summary>
    /// Runs the server until it is stopped, and returns the process's exit code: 0 after a normal
    /// stop, 2 for a setting or option it cannot start with, 3 for an address it cannot listen on.
    /// Those are said in one line on stderr, before anything starts where they can be foreseen.
    /// </summary>
    /// <param name="stop">Stops the server as SIGTERM does (the game that started it is gone).</param>
    public static async Task<int> RunAsync(string[] args, CancellationToken stop = default)
    {
        WebApplication app;
        try
        {
            app = Build(args);
            PortCheck.ThrowIfTaken(app);
        }
        catch (BadSettingException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 2;
        }
        catch (PortTakenException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 3;
        }
        try
        {
            using var stopping = stop.Register(app.Lifetime.StopApplication);
            await app.RunAsync();
            return 0;
        }
        catch (OperationCanceledException) when (app.Lifetime.ApplicationStopping.IsCancellationRequested)
        {
            // Stopped while it still waited, for Redis say: a stop like any other.
            return 0;
        }
        catch (Exception e) when (PortCheck.IsAddressInUse(e))
        {
            // Taken between the check and the start.
            await Console.Error.WriteLineAsync($"An address this server listens on is in use by another program: {e.GetBaseException().Message}");
            return 3;
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// A fresh client configuration for each user of Redis. A server that starts while Redis is
    /// down keeps trying instead of failing, and so does one that loses it.
    /// </summary>
    private static ConfigurationOptions RedisConfiguration(string redis)
    {
        var configuration = ConfigurationOptions.Parse(redis);
        configuration.AbortOnConnectFail = false;
        // Redis' replies are carried on by the runtime's own thread pool rather than the client's
        // dedicated reader threads: every room write and backplane publish then wakes one thread
        // fewer, which under load was a fifth of the servers' CPU per move.
        configuration.SocketManager = SocketManager.ThreadPool;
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
