using System.Net;
using System.Net.Sockets;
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

    [Fact]
    public async Task It_listens_on_the_port_it_prefers_when_free_and_on_another_while_something_holds_it()
    {
        // A port of the test's own: held by a listener on the loopback address only, which still keeps every interface's port from the server.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var held = ((IPEndPoint)holder.LocalEndpoint).Port;
        Assert.False(HostedServer.Free(held));
        await using (var beside = new HostedServer(preferredPort: held))
        {
            var shared = await beside.StartAsync(CancellationToken.None);
            Assert.NotEqual(held, hosted(beside));
            Assert.Equal(hosted(beside), shared.Port);
        }

        // Let go, the same port is the one it listens on.
        holder.Stop();
        Assert.True(HostedServer.Free(held));
        await using var on = new HostedServer(preferredPort: held);
        await on.StartAsync(CancellationToken.None);
        Assert.Equal(held, hosted(on));
        Assert.False(HostedServer.Free(held));

        static int hosted(HostedServer s) => s.ListeningOn!.Port;
    }
}
