using Homeward.Server.Tests.Support;

namespace Homeward.Server.Tests.Cluster;

/// <summary>
/// The cluster's only server killed outright and started again as an operator would (same
/// command line): it finds its own dead entry and takes over at once, instead of waiting a
/// minute and a half for it to go stale while every room is unreachable and the log fills.
/// </summary>
[Collection(RedisCollection.Name)]
public sealed class RestartTests(RedisFixture redis)
{
    [RedisFact]
    public async Task The_only_server_killed_and_started_again_is_ready_within_seconds_and_quietly()
    {
        var address = new Uri($"http://127.0.0.1:{RedisFixture.FreePort()}");
        string[] options = ["--redis", redis.Address, $"--Homeward:ClusterId={redis.NewClusterId()}"];
        await using (var first = await ServerProcess.StartAsync(address, options))
        {
            first.Kill();
        }

        var started = DateTime.UtcNow;
        await using var again = ServerProcess.Launch(["--urls", address.ToString().TrimEnd('/'), .. options], address);
        var ready = await again.ReadyWithinAsync(TimeSpan.FromSeconds(60));
        var took = DateTime.UtcNow - started;

        var output = again.Output.ToArray();
        Assert.True(ready && took < TimeSpan.FromSeconds(10), $"ready: {ready}, after {took.TotalSeconds:F1} s:\n{string.Join("\n", output.TakeLast(40))}");
        Assert.True(output.Count(l => l.StartsWith("warn:", StringComparison.Ordinal) || l.StartsWith("fail:", StringComparison.Ordinal)) <= 5,
            $"{output.Length} lines:\n{string.Join("\n", output.Take(60))}");
    }
}
