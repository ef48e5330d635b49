using System.Net;
using System.Net.Sockets;
using Homeward.Server.Tests.Support;

namespace Homeward.Server.Tests.Cluster;

/// <summary>
/// A server given a Redis that is not there keeps trying: it stays up, answers /health, is not
/// ready, says so in one line every few seconds, and joins as soon as a real Redis answers there.
/// </summary>
public sealed class RedisAbsentTests
{
    public static TheoryData<string> Cases => new() { "nothing listens", "something that is not Redis listens" };

    [RedisTheory]
    [MemberData(nameof(Cases))]
    public async Task A_server_whose_Redis_is_not_there_waits_unready_and_joins_once_Redis_answers(string there)
    {
        var port = RedisFixture.FreePort();
        using var impostor = new TcpListener(IPAddress.Loopback, port);
        // It takes the connection and never says a word, as a port of some other service might.
        if (there != "nothing listens") impostor.Start();
        var address = new Uri($"http://127.0.0.1:{RedisFixture.FreePort()}");
        await using var server = ServerProcess.Launch(["--urls", address.ToString().TrimEnd('/'), "--redis", $"127.0.0.1:{port}", "--Homeward:ClusterId=absent"], address);

        // Long past the 7-12 s after which it used to die with a stack trace.
        Assert.False(await server.ReadyWithinAsync(TimeSpan.FromSeconds(15)), "ready without Redis");
        Assert.False(server.HasExited, "it gave up:\n" + string.Join("\n", server.Output));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(address, "/health"))).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(new Uri(address, "/ready"))).StatusCode);
        var output = server.Output.ToArray();
        Assert.True(output.Count(l => l.Contains($"Redis at 127.0.0.1:{port} does not answer", StringComparison.Ordinal)) >= 2, string.Join("\n", output));
        Assert.DoesNotContain(output, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));

        impostor.Stop();
        await using var redis = new RedisFixture(port);
        await redis.InitializeAsync();
        Assert.True(await server.ReadyWithinAsync(TimeSpan.FromSeconds(30)), "not ready once Redis answered:\n" + string.Join("\n", server.Output));
    }
}
