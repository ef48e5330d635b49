using System.Net;
using Homeward.Online;

namespace Homeward.Tests.Online;

/// <summary>"Host on this computer": the server inside the game, reached here only through the loopback address.</summary>
public sealed class HostedServerTests
{
    [Fact]
    public async Task It_listens_on_every_interface_gives_the_address_to_share_once_and_takes_a_room()
    {
        await using var hosted = new HostedServer();
        var shared = await hosted.StartAsync(CancellationToken.None);
        Assert.Same(shared, await hosted.StartAsync(CancellationToken.None));   // one server however often it is asked
        var lan = HostedServer.LanAddress();
        Assert.Equal(lan?.ToString() ?? "127.0.0.1", shared.Host);
        Assert.True(lan is null || !IPAddress.IsLoopback(lan));
        Assert.Equal(IPAddress.Any, hosted.ListeningOn!.Address);          // friends on the network can reach it

        // This machine's own players come in through the loopback address on the same port.
        await using var client = new OnlineClient(new Uri($"http://127.0.0.1:{shared.Port}"));
        await client.ConnectAsync();
        var made = await client.CreateRoomAsync("Host");
        Assert.True(made.Ok, made.Message);
    }
}
