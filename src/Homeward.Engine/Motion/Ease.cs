using System.Collections.Frozen;

namespace Homeward.Engine.Motion;

/// <summary>Named eases: progress of a movement as a function of the elapsed fraction of its time.</summary>
public static class Ease
{
    /// <summary>The default: exponential ease-out, 1 - 2^(-10 t). Fast at first, settling without springing back.</summary>
    public static float OutExpo(float t) => 1f - MathF.Pow(2f, -10f * t);

    private static readonly FrozenDictionary<string, Func<float, float>> named = new Dictionary<string, Func<float, float>>(StringComparer.OrdinalIgnoreCase)
    {
        ["linear"] = static t => t,
        ["easeInQuad"] = static t => t * t,
        ["easeOutQuad"] = static t => t * (2 - t),
        ["easeInOutQuad"] = static t => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
        ["easeInCubic"] = static t => t * t * t,
        ["easeOutCubic"] = static t => 1 - MathF.Pow(1 - t, 3),
        ["easeInOutCubic"] = static t => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
        ["easeInSine"] = static t => 1 - MathF.Cos(t * MathF.PI / 2),
        ["easeOutSine"] = static t => MathF.Sin(t * MathF.PI / 2),
        ["easeInOutSine"] = static t => -(MathF.Cos(MathF.PI * t) - 1) / 2,
        ["easeInExpo"] = static t => t <= 0 ? 0 : MathF.Pow(2, 10 * t - 10),
        ["easeOutExpo"] = OutExpo,
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    public static IEnumerable<string> Names => named.Keys;

    /// <summary>The ease of that name, or null when there is none.</summary>
    public static Func<float, float>? Find(string name) => named.GetValueOrDefault(name);
}
