namespace Homeward.SoundGen;

/// <summary>
/// Sine and exponential built from IEEE basic operations only. Math.Sin and Math.Exp defer to
/// the platform's C runtime, whose last-bit results differ between Windows, Linux and macOS;
/// one such bit can flip a rounded 16-bit sample, and then the committed WAV files would no
/// longer match a fresh run on another machine.
/// </summary>
internal static class PortableMath
{
    private const double Ln2 = 0.69314718055994530942;
    private const double TwoPi = 6.28318530717958647692;

    /// <summary>sin(2π·cycles). Taking the phase in cycles lets oscillators wrap it exactly.</summary>
    public static double SinCycles(double cycles)
    {
        var p = cycles - Math.Floor(cycles);
        if (p >= 0.5)
            p -= 1.0;
        // Fold onto [-1/4, 1/4] cycle, where the Taylor series converges fast.
        if (p > 0.25)
            p = 0.5 - p;
        else if (p < -0.25)
            p = -0.5 - p;
        var x = TwoPi * p;
        var x2 = x * x;
        // Terms up to x^15: error below 1e-11 on [-π/2, π/2].
        var s = 1.0 / 1307674368000.0;
        s = s * -x2 + 1.0 / 6227020800.0;
        s = s * -x2 + 1.0 / 39916800.0;
        s = s * -x2 + 1.0 / 362880.0;
        s = s * -x2 + 1.0 / 5040.0;
        s = s * -x2 + 1.0 / 120.0;
        s = s * -x2 + 1.0 / 6.0;
        s = s * -x2 + 1.0;
        return x * s;
    }

    public static double Exp(double x)
    {
        if (x < -700.0)
            return 0.0;
        // e^x = 2^k · e^r with |r| <= ln2/2; ScaleB is exact.
        var k = Math.Round(x / Ln2);
        var r = x - k * Ln2;
        var e = 1.0;
        for (var n = 13; n >= 1; n--)
            e = 1.0 + e * r / n;
        return Math.ScaleB(e, (int)k);
    }

    public static double Exp2(double x) => Exp(x * Ln2);
}
