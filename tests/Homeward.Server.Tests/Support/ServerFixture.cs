using Homeward.Server;
using Microsoft.Extensions.Logging;

namespace Homeward.Server.Tests.Support;

/// <summary>
/// One server on a free loopback port for the whole test run, with short pauses so matches go
/// quickly, a short seat timeout, and a call budget that honest fast bots stay inside.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public static readonly TimeSpan SeatTimeout = TimeSpan.FromMilliseconds(300);

    public RunningServer Server { get; private set; } = null!;

    public Uri Address => Server.Address;

    public async Task InitializeAsync() =>
        Server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.SeatTimeout = SeatTimeout;
            o.ComputerPause = TimeSpan.FromMilliseconds(2);
            o.CallBurst = 50;
            o.CallsPerSecond = 1000;
            // The flood test counts every refusal of a flood; closing the flooder is the hostile tests' matter.
            o.OffenceLimit = 100_000;
            // Every test's client is on loopback, one address, and the whole run shares this server.
            o.RoomsPerAddress = 0;
            o.ConnectionsPerSecond = 0;
        }, logging => logging.ClearProviders());

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "server";
}
