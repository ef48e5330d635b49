namespace Homeward.SoundGen;

/// <summary>
/// SplitMix64 white noise. System.Random's seeded sequence is an implementation detail of the
/// runtime, so a runtime upgrade could silently change the committed sounds.
/// </summary>
internal sealed class Noise(ulong seed)
{
    private ulong state = seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public double Next()
    {
        state += 0x9E3779B97F4A7C15UL;
        var z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (2.0 / (1UL << 53)) - 1.0;
    }
}
