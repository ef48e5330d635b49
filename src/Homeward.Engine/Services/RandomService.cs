namespace Homeward.Engine.Services;

/// <summary>A source of uniform random integers.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>
/// Creates random sources. By default each is seeded from the time; a fixed seed makes every
/// source of the run repeatable, and scripted draws are returned first by whichever source
/// draws next.
/// </summary>
public sealed class RandomService
{
    private readonly Queue<int> scripted = new();
    private readonly Random seeds;

    /// <summary>The seed the run was given, or null for a time-seeded run.</summary>
    public int? Seed { get; }

    public RandomService(int? seed = null)
    {
        Seed = seed;
        // The one unseeded generator of a run: every other draw descends from it.
#pragma warning disable RS0030
        seeds = seed is { } s ? new Random(s) : new Random();
#pragma warning restore RS0030
    }

    /// <summary>A seed for a generator of one's own (choices, not dice): never taken from the scripted draws.</summary>
    public int NextSeed() => seeds.Next();

    /// <summary>A new source: time-seeded unless the service was given a seed.</summary>
    public IRandomSource Create() => new Source(this, new Random(seeds.Next()));

    /// <summary>The next draws of any source return these values, in order.</summary>
    public void Script(params int[] values)
    {
        foreach (var v in values) scripted.Enqueue(v);
    }

    public int ScriptedLeft => scripted.Count;

    private sealed class Source(RandomService service, Random random) : IRandomSource
    {
        public int Range(int minInclusive, int maxExclusive)
        {
            if (service.scripted.TryDequeue(out var v))
            {
                if (v < minInclusive || v >= maxExclusive)
                    throw new InvalidOperationException($"Scripted draw {v} is outside [{minInclusive}, {maxExclusive}).");
                return v;
            }
            return random.Next(minInclusive, maxExclusive);
        }
    }
}
