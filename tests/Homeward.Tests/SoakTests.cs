using Homeward.Tests.Support;

namespace Homeward.Tests;

/// <summary>Random clicks, keys and pauses across every scene never break a rule or throw.</summary>
[Collection(GameCollection.Name)]
public sealed class SoakTests
{
    [Fact]
    public void Twenty_thousand_random_events_keep_every_rule()
    {
        var result = Soak.Run(20_000, seed: 20261223);
        Assert.True(result.Matches > 10, $"only {result.Matches} matches were started");
    }

    [Fact]
    public void The_same_seed_gives_the_same_run()
    {
        var a = Soak.Run(3_000, seed: 4);
        var b = Soak.Run(3_000, seed: 4);
        Assert.Equal((a.Frames, a.Matches), (b.Frames, b.Matches));
    }
}
