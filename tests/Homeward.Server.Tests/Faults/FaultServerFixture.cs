using Homeward.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Homeward.Server.Tests.Faults;

/// <summary>
/// A server for the fault tests: the usual short seat timeout and quick computer, and SignalR's
/// keep-alive made short on both ends, so that a connection which goes silent is found gone in
/// a second and a half rather than SignalR's half a minute.
/// </summary>
public sealed class FaultServerFixture : IAsyncLifetime
{
    public static readonly TimeSpan Ping = TimeSpan.FromMilliseconds(250);

    /// <summary>How long either end waits without a message before it counts the other gone.</summary>
    public static readonly TimeSpan Silence = TimeSpan.FromSeconds(1.5);

    public RunningServer Server { get; private set; } = null!;

    public Uri Address => Server.Address;

    public async Task InitializeAsync() =>
        Server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.SeatTimeout = ServerFixture.SeatTimeout;
            o.ComputerPause = TimeSpan.FromMilliseconds(2);
            o.CallBurst = 50;
            o.CallsPerSecond = 1000;
            // Every test's client is on loopback, one address, and the whole run shares this server.
            o.RoomsPerAddress = 0;
            o.ConnectionsPerSecond = 0;
        }, logging => logging.ClearProviders(), silo => silo.Services.Configure<HubOptions>(hub =>
        {
            hub.KeepAliveInterval = Ping;
            hub.ClientTimeoutInterval = Silence;
        }));

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>A bot whose connection pings, and listens for pings, as this server does.</summary>
    public static Bot Bot(Uri address, int seed) =>
        new(address, seed: seed, configure: connection => connection.WithKeepAliveInterval(Ping).WithServerTimeout(Silence));
}

// Two collections, so two servers, and the two fault tests run side by side.
[CollectionDefinition(Name)]
public sealed class FaultServerCollection : ICollectionFixture<FaultServerFixture>
{
    public const string Name = "fault server";
}

[CollectionDefinition(Name)]
public sealed class StallServerCollection : ICollectionFixture<FaultServerFixture>
{
    public const string Name = "stall server";
}
