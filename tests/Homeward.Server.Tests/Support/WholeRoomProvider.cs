using Homeward.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Persistence;
using Orleans.Serialization;
using Orleans.Storage;
using StackExchange.Redis;

namespace Homeward.Server.Tests.Support;

// Shared with bench/Homeward.Server.Bench, which links this file.

/// <summary>A room as an activation holds it, for driving a storage provider outside a silo.</summary>
internal sealed class HeldRoom(RoomState state) : IGrainState<RoomState>
{
    private RoomState state = state;

    // Storage never sets it to null; the interface allows it for states that may be.
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public RoomState State
    {
        get => state;
        set => state = value ?? new RoomState();
    }

    public string? ETag { get; set; }

    public bool RecordExists { get; set; }
}

/// <summary>
/// Orleans' own Redis provider as the servers had it before they appended events, writing rooms
/// whole in the same binary form, opened outside a silo with just enough of a lifecycle.
/// </summary>
internal sealed class WholeRoomProvider : IAsyncDisposable
{
    private readonly ServiceProvider services;
    private readonly ProviderLifecycle lifecycle;

    private WholeRoomProvider(ServiceProvider services, ProviderLifecycle lifecycle)
    {
        this.services = services;
        this.lifecycle = lifecycle;
        Storage = services.GetRequiredKeyedService<IGrainStorage>(ServerOptions.StorageName);
    }

    public IGrainStorage Storage { get; }

    /// <param name="redis">The Redis configuration string, such as 127.0.0.1:6379.</param>
    /// <param name="service">The service id, which the keys begin with.</param>
    public static async Task<WholeRoomProvider> OpenAsync(string redis, string service)
    {
        var collection = new ServiceCollection().AddLogging()
            .AddSerializer(s => s.AddAssembly(typeof(RoomState).Assembly))
            .Configure<ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (service, service))
            .AddSingleton<IGrainStorageSerializer>(sp => new OrleansGrainStorageSerializer(sp.GetRequiredService<Serializer>()));
        collection.AddRedisGrainStorage(ServerOptions.StorageName, o => o.ConfigurationOptions = ConfigurationOptions.Parse(redis));
        collection.AddOptions<RedisStorageOptions>(ServerOptions.StorageName)
            .Configure<Serializer>((o, s) => o.GrainStorageSerializer = new OrleansGrainStorageSerializer(s));
        var provider = collection.BuildServiceProvider();
        var lifecycle = new ProviderLifecycle();
        foreach (var participant in provider.GetServices<ILifecycleParticipant<ISiloLifecycle>>()) participant.Participate(lifecycle);
        await lifecycle.StartAsync();
        return new WholeRoomProvider(provider, lifecycle);
    }

    public async ValueTask DisposeAsync()
    {
        await lifecycle.StopAsync();
        await services.DisposeAsync();
    }

    /// <summary>Just enough of a silo's lifecycle to open and close a storage provider outside one.</summary>
    private sealed class ProviderLifecycle : ISiloLifecycle
    {
        private readonly List<(int Stage, ILifecycleObserver Observer)> observers = [];

        public int HighestCompletedStage { get; private set; }

        public int LowestStoppedStage { get; private set; }

        public IDisposable Subscribe(string observerName, int stage, ILifecycleObserver observer)
        {
            observers.Add((stage, observer));
            return new Unsubscriber();
        }

        public async Task StartAsync()
        {
            foreach (var (stage, observer) in observers.OrderBy(o => o.Stage))
            {
                await observer.OnStart(CancellationToken.None);
                HighestCompletedStage = stage;
            }
        }

        public async Task StopAsync()
        {
            foreach (var (stage, observer) in observers.OrderByDescending(o => o.Stage))
            {
                await observer.OnStop(CancellationToken.None);
                LowestStoppedStage = stage;
            }
        }

        private sealed class Unsubscriber : IDisposable
        {
            public void Dispose()
            {
            }
        }
    }
}
