namespace Homeward.SoundGen;

/// <summary>
/// Synthesises the game's sound effects. Everything is computed from fixed constants and seeds,
/// so <see cref="Make"/> returns the same bytes on every run and every machine, and the files
/// committed under src/Homeward.Game/Assets/Sounds can be checked against fresh output.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    /// <summary>Peak level of every clip: -3 dBFS leaves headroom when clips overlap in the mixer.</summary>
    public const double PeakLevel = 0.70794578438413791; // 10^(-3/20)

    /// <summary>Clicks come from a jump at the edges; 5 ms is too short to blunt a musical attack.</summary>
    public const double EdgeFadeSeconds = 0.005;

    public static IReadOnlyList<string> FileNames { get; } =
        ["button.wav", "dismissal.wav", "dice.wav", "win.wav", "safe-house.wav", "player.wav"];

    /// <summary>File name to the complete WAV file (header included), for every name in <see cref="FileNames"/>.</summary>
    public static IReadOnlyDictionary<string, byte[]> Make() => new Dictionary<string, byte[]>
    {
        ["button.wav"] = Encode(Button()),
        ["dismissal.wav"] = Encode(Dismissal()),
        ["dice.wav"] = Encode(Dice()),
        ["win.wav"] = Encode(Win()),
        ["safe-house.wav"] = Encode(SafeHouse()),
        ["player.wav"] = Encode(Player()),
    };

    /// <summary>One partial of a struck tone: frequency ratio to the fundamental, level, decay time constant.</summary>
    private readonly record struct Partial(double Ratio, double Level, double Tau);

    // Higher partials die away faster, which is what makes a struck tone read as a bell
    // rather than an organ; the slightly stretched top partial adds shimmer without sourness.
    private static readonly Partial[] Bell =
    [
        new(1.0, 1.0, 0.30),
        new(2.0, 0.30, 0.12),
        new(3.0, 0.10, 0.07),
        new(4.07, 0.04, 0.035),
    ];

    private static double[] Button()
    {
        var buffer = Allocate(0.060);
        // The tone holds through the edge fade, so the fade itself is the attack; a sharper
        // attack on a pure sine is what makes UI clicks sound harsh.
        const double onset = 0.004;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = Time(i);
            var env = PortableMath.Exp(-Math.Max(0.0, t - onset) / 0.013);
            var upper = PortableMath.Exp(-t / 0.004);
            buffer[i] = env * PortableMath.SinCycles(1200.0 * t) + 0.15 * upper * PortableMath.SinCycles(3100.0 * t);
        }

        // A brief dull tick on top gives the blip its "pressed" feel.
        var noise = new Noise(0x5EED_0001);
        var tick = new double[buffer.Length];
        for (var i = Index(0.0035); i < Index(0.012); i++)
        {
            var t = Time(i) - 0.0035;
            tick[i] = noise.Next() * Attack(t, 0.0003) * PortableMath.Exp(-t / 0.0012);
        }
        LowPass(tick, 4500.0);
        Mix(buffer, tick, 0.9);
        return buffer;
    }

    private static double[] Dismissal()
    {
        const double length = 0.350;
        var buffer = Allocate(length);
        // log2(180/700), written out because Math.Log2 is as platform-dependent as Math.Sin.
        const double octaves = -1.9593580155026542;
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = Time(i);
            var u = t / length;
            // An exponential sweep falls by equal musical intervals per unit time, which sounds
            // like one steady slide; a linear sweep would seem to rush at the bottom.
            var glide = 700.0 * PortableMath.Exp2(u * octaves);
            var wobble = 1.0 + 0.02 * u * PortableMath.SinCycles(6.5 * t);
            phase += glide * wobble / SampleRate;
            phase -= Math.Floor(phase);

            // Harmonics keep the low end of the slide audible on small laptop speakers.
            var wave = PortableMath.SinCycles(phase)
                + 0.30 * PortableMath.SinCycles(2.0 * phase)
                + 0.12 * PortableMath.SinCycles(3.0 * phase);
            var env = Attack(t, 0.012) * PortableMath.Exp(-t / 0.5) * Release(length - t, 0.110);
            buffer[i] = env * wave;
        }
        return buffer;
    }

    private static double[] Dice()
    {
        var buffer = Allocate(0.450);
        // Hand-placed rather than random: the gaps must be irregular yet shrink and grow the way a
        // real die bounces, ending in one settling knock after a short pause.
        (double At, double Level, double Ring)[] clacks =
        [
            (0.006, 1.00, 2450.0),
            (0.061, 0.78, 2820.0),
            (0.103, 0.86, 2200.0),
            (0.168, 0.68, 2650.0),
            (0.207, 0.42, 2380.0),
            (0.266, 0.40, 2900.0),
            (0.303, 0.30, 2520.0),
            (0.372, 0.65, 1950.0),
        ];

        var noise = new Noise(0x5EED_0003);
        var rattle = new double[buffer.Length];
        foreach (var (at, level, ring) in clacks)
        {
            var start = Index(at);
            var end = Math.Min(buffer.Length, Index(at + 0.050));
            for (var i = start; i < end; i++)
            {
                var t = Time(i) - at;
                rattle[i] += level * noise.Next() * Attack(t, 0.0002) * PortableMath.Exp(-t / 0.0035);
                // A damped resonance gives each hit the hollow "plastic on wood" colour that raw noise lacks.
                var body = level * Attack(t, 0.0004) * PortableMath.Exp(-t / 0.006);
                buffer[i] += body * (0.45 * PortableMath.SinCycles(ring * t) + 0.30 * PortableMath.SinCycles(0.31 * ring * t));
            }
        }
        // Band-limit the noise: hiss above ~4 kHz is what makes synthetic rattles sound harsh,
        // and rumble below ~600 Hz only muddies the hits.
        HighPass(rattle, 600.0);
        HighPass(rattle, 600.0);
        LowPass(rattle, 4000.0);
        LowPass(rattle, 4000.0);
        Mix(buffer, rattle, 2.2);
        return buffer;
    }

    private static double[] Win()
    {
        const double length = 1.2;
        var buffer = Allocate(length);
        const double c5 = 523.2511306, e5 = 659.2551138, g5 = 783.9908720, c6 = 1046.5022612;
        const double step = 0.110;
        double[] arpeggio = [c5, e5, g5, c6];
        // Each note rings on under the next, so later notes are struck softer to keep the run even.
        double[] levels = [0.75, 0.62, 0.56, 0.52];
        for (var n = 0; n < arpeggio.Length; n++)
            Strike(buffer, EdgeFadeSeconds + n * step, arpeggio[n], levels[n], 0.6);

        // The chord lands a beat after the top note and rings longer, so it reads as the ending.
        var chord = EdgeFadeSeconds + arpeggio.Length * step + 0.060;
        foreach (var f in arpeggio)
            Strike(buffer, chord, f, 0.26, 1.6);

        for (var i = 0; i < buffer.Length; i++)
            buffer[i] *= Release(length - Time(i), 0.300);
        return buffer;
    }

    private static double[] SafeHouse()
    {
        const double length = 0.400;
        var buffer = Allocate(length);
        // G5 then D6: a rising fifth sounds settled and friendly; the stagger makes it a "ding-ding".
        Strike(buffer, EdgeFadeSeconds, 783.9908720, 0.60, 0.5);
        Strike(buffer, EdgeFadeSeconds + 0.085, 1174.6590716, 0.38, 0.5);
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] *= Release(length - Time(i), 0.080);
        return buffer;
    }

    private static double[] Player()
    {
        var buffer = Allocate(0.150);
        const double onset = 0.004;
        // Marimba-like: a strong fundamental and a fast-dying partial near four times it,
        // the pair that makes a bar sound wooden rather than metallic.
        Partial[] wood = [new(1.0, 1.0, 0.035), new(3.93, 0.22, 0.010), new(9.2, 0.05, 0.004)];
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = Time(i);
            var rise = Math.Min(Math.Max(0.0, t - onset) / 0.060, 1.0);
            phase += 400.0 * PortableMath.Exp2(rise) / SampleRate;
            phase -= Math.Floor(phase);

            var held = Math.Max(0.0, t - onset - 0.018);
            var sample = 0.0;
            foreach (var p in wood)
                sample += p.Level * PortableMath.Exp(-held / p.Tau) * PortableMath.SinCycles(p.Ratio * phase);
            buffer[i] = sample;
        }

        var noise = new Noise(0x5EED_0006);
        var knock = new double[buffer.Length];
        for (var i = Index(onset); i < Index(onset + 0.010); i++)
        {
            var t = Time(i) - onset;
            knock[i] = noise.Next() * Attack(t, 0.0003) * PortableMath.Exp(-t / 0.0015);
        }
        LowPass(knock, 2500.0);
        Mix(buffer, knock, 1.2);
        return buffer;
    }

    /// <summary>Adds one bell note; <paramref name="sustain"/> stretches every partial's decay.</summary>
    private static void Strike(double[] buffer, double at, double frequency, double level, double sustain)
    {
        for (var i = Index(at); i < buffer.Length; i++)
        {
            var t = Time(i) - at;
            var sample = 0.0;
            foreach (var p in Bell)
                sample += p.Level * PortableMath.Exp(-t / (p.Tau * sustain)) * PortableMath.SinCycles(p.Ratio * frequency * t);
            // 3 ms: fast enough to stay percussive, slow enough that a note landing mid-clip cannot click.
            buffer[i] += level * Attack(t, 0.003) * sample;
        }
    }

    /// <summary>Removes DC, fades the edges, scales to <see cref="PeakLevel"/> and quantises.</summary>
    private static short[] Finish(double[] buffer)
    {
        var fade = Index(EdgeFadeSeconds);
        var window = new double[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
        {
            // The last sample index is the fade's zero point, so both edges land exactly on silence.
            var fromEdge = Math.Min(i, buffer.Length - 1 - i);
            window[i] = SmoothStep(Math.Min(1.0, (double)fromEdge / fade));
        }

        // Subtracting the window-weighted mean before windowing leaves the output with exactly
        // zero mean while the edges still land on zero.
        double weighted = 0.0, total = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            weighted += window[i] * buffer[i];
            total += window[i];
        }
        var offset = weighted / total;

        var peak = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = window[i] * (buffer[i] - offset);
            peak = Math.Max(peak, Math.Abs(buffer[i]));
        }

        var gain = PeakLevel * short.MaxValue / peak;
        var samples = new short[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
            samples[i] = (short)Math.Round(buffer[i] * gain);
        return samples;
    }

    private static byte[] Encode(double[] buffer) => WavWriter.Encode(Finish(buffer), SampleRate);

    private static double[] Allocate(double seconds) => new double[Index(seconds)];

    private static int Index(double seconds) => (int)Math.Round(seconds * SampleRate);

    private static double Time(int index) => (double)index / SampleRate;

    private static double SmoothStep(double x) => x * x * (3.0 - 2.0 * x);

    /// <summary>Rises smoothly from 0 to 1 over <paramref name="seconds"/>.</summary>
    private static double Attack(double t, double seconds) => SmoothStep(Math.Clamp(t / seconds, 0.0, 1.0));

    /// <summary>1 until <paramref name="seconds"/> before the end, then smoothly down to 0.</summary>
    private static double Release(double remaining, double seconds) => SmoothStep(Math.Clamp(remaining / seconds, 0.0, 1.0));

    private static void Mix(double[] into, double[] source, double level)
    {
        for (var i = 0; i < into.Length; i++)
            into[i] += level * source[i];
    }

    private static void LowPass(double[] buffer, double cutoff)
    {
        var a = 1.0 - PortableMath.Exp(-2.0 * Math.PI * cutoff / SampleRate);
        var y = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    private static void HighPass(double[] buffer, double cutoff)
    {
        var a = 1.0 - PortableMath.Exp(-2.0 * Math.PI * cutoff / SampleRate);
        var y = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] -= y;
        }
    }
}
