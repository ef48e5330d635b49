/*
 * Measures how far apart the seat colours look by taking each fill from sRGB to linear light,
 * through a vision matrix, to CIELAB, and then finding the CIEDE2000 distance of each pair. Two
 * tests check that arithmetic itself, against published pairs and by white and black passing
 * through unchanged. The rest load the scenes, to tie the palette tables to the colours drawn
 * there, and to follow the setting from the menu through a shared settings store into the match's
 * recolouring and marks.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>
/// The colour-vision palette keeps the four seats apart for players without red-green or
/// blue-yellow vision, measured as such a player's eye would see them; and each colour wears a
/// shape of its own, so colour is never the only cue.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ColourVisionTests
{
    /// <summary>The least CIEDE2000 distance two seats' colours may have, under any of the simulations.</summary>
    private const double Apart = 20;

    /// <summary>
    /// Dichromacy simulated on linear RGB (Machado, Oliveira and Fernandes 2009, severity 1.0),
    /// and normal vision, which the palette must serve too.
    /// </summary>
    private static readonly (string Name, double[,] M)[] visions =
    [
        ("protanopia", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("deuteranopia", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
        ("tritanopia", new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } }),
        ("normal vision", new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } }),
    ];

    /// <summary>Pairs from the test data published with the CIEDE2000 implementation notes (Sharma, Wu and Dalal 2005).</summary>
    public static TheoryData<double, double, double, double, double, double, double> PublishedPairs() => new()
    {
        { 50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425 },
        { 50, 0, 0, 50, -1, 2, 2.3669 },
        { 50, 2.49, -0.001, 50, -2.49, 0.0009, 7.1792 },     // hues either side of 0 degrees
        { 50, 2.49, -0.001, 50, -2.49, 0.0011, 7.2195 },
        { 50, -0.001, 2.49, 50, 0.0009, -2.49, 4.8045 },
        { 50, 2.5, 0, 73, 25, -18, 27.1492 },
        { 50, 2.5, 0, 61, -5, 29, 22.8977 },
        { 50, 2.5, 0, 56, -27, -3, 31.9030 },
        { 50, 2.5, 0, 58, 24, 15, 19.4535 },
        { 60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644 },
    };

    [Theory]
    [MemberData(nameof(PublishedPairs))]
    public void The_colour_distance_gives_the_published_figures(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, Ciede2000((l1, a1, b1), (l2, a2, b2)), 4);
        // The distance must not depend on which colour comes first. Swapping them turns the signs
        // of dL, dC and dH, but the squares and the product of dC and dH stay the same.
        Assert.Equal(expected, Ciede2000((l2, a2, b2), (l1, a1, b1)), 4);
    }

    [Fact]
    public void Each_simulation_leaves_white_and_black_as_they_are()
    {
        foreach (var (name, m) in visions)
        {
            var white = Simulate(m, (1, 1, 1));
            // Each matrix row sums to 1 within rounding, so equal channels stay equal: the first
            // protanopia row gives 1.000001, hence the small tolerance. Black needs none, since
            // each product is zero.
            Assert.True(Math.Abs(white.R - 1) < 1e-5 && Math.Abs(white.G - 1) < 1e-5 && Math.Abs(white.B - 1) < 1e-5, name);
            Assert.Equal((0d, 0d, 0d), Simulate(m, (0, 0, 0)));
        }
    }

    /// <summary>Every pair of seats under every vision, least first: (vision, seat, seat, distance).</summary>
    private static List<(string Vision, int A, int B, double Distance)> Distances(IReadOnlyList<SeatColours> palette)
    {
        // Starting b after a takes each pair once and never a seat with itself: four seats make 6
        // pairs, and four visions make 24 entries.
        var all = new List<(string, int, int, double)>();
        foreach (var (name, m) in visions)
            for (var a = 0; a < palette.Count; a++)
                for (var b = a + 1; b < palette.Count; b++)
                    all.Add((name, a, b, Ciede2000(Lab(Simulate(m, Linear(palette[a].Fill))), Lab(Simulate(m, Linear(palette[b].Fill))))));
        return [.. all.OrderBy(x => x.Item4)];
    }

    [Fact]
    public void The_colour_vision_seats_stay_apart_under_each_simulation_where_the_standard_ones_run_together()
    {
        // Collects the pairs that are too close instead of stopping at the first, so a failure
        // names each vision and pair to be mended.
        var close = Distances(SeatColours.ColourVision).Where(d => d.Distance < Apart).ToList();
        Assert.True(close.Count == 0, string.Join("\n", close.Select(d => $"{d.Vision}: seats {d.A} and {d.B} only {d.Distance:F1} apart")));
        // The standard red and green are what a deuteranope cannot tell apart: the reason for the palette.
        var standard = Distances(SeatColours.Standard);
        // Also a control on the measure: a simulation that changed nothing, or distances that came
        // out too large, could pass the check above but would fail here.
        Assert.Contains(standard, d => d is { Vision: "deuteranopia", A: 0, B: 2, Distance: < 10 });
    }

    [Fact]
    public void The_standard_palette_is_the_one_the_scenes_are_drawn_in_and_each_shade_has_a_stand_in()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load(GameScript.MatchScene);
        // In seat order, since the index also picks the entry in both palettes.
        string[] titles = ["Red", "Blue", "Green", "Yellow"];
        for (var seat = 0; seat < 4; seat++)
        {
            var standard = SeatColours.Standard[seat];
            Assert.Equal(standard.Fill, host.Find($"{titles[seat].ToLowerInvariant()}PlayerI")!.GetComponent<Visual>()!.Color);
            Assert.Equal((standard.Fill, standard.Deep), (host.Find($"{titles[seat]} Safe House 1")!.GetComponent<Visual>()!.Color, host.Find($"{titles[seat]} Safe House 1")!.GetComponent<Visual>()!.Outline!.Value));
            Assert.Equal(standard.Tint, host.Find($"{titles[seat]} Spot I")!.GetComponent<Visual>()!.Color);
            var stand = SeatColours.ColourVision[seat];
            Assert.Equal([stand.Fill, stand.Deep, stand.Tint, stand.Bright],
                [SeatColours.ColourVisionMap[standard.Fill], SeatColours.ColourVisionMap[standard.Deep], SeatColours.ColourVisionMap[standard.Tint], SeatColours.ColourVisionMap[standard.Bright]]);
        }
    }

    [Fact]
    public void Chosen_on_the_card_the_palette_reaches_the_window_and_a_match_shows_a_shape_per_colour()
    {
        // The menu host and the later match share only this store, so the match can learn of the
        // choice from nowhere else.
        var settings = new MemorySettingsStore();
        using (var menu = new HeadlessHost(HomewardGame.Definition, settings: settings))
        {
            menu.Load("Main Menu");
            menu.Press("Settings");
            menu.Press("Access");
            // Taken before the press, to show that the map found afterwards comes from the choice
            // and was not there from the start.
            Assert.Empty(menu.Runtime.Application.Recolour);
            Assert.True(menu.Press("SettingColours"));
            menu.Step();
            Assert.Equal("Colour-vision", menu.Find("SettingColours")!.GetComponent<Label>()!.Text);
            Assert.Same(SeatColours.ColourVisionMap, menu.Runtime.Application.Recolour);
        }

        using var match = new MatchDriver(4, settings: settings);
        match.Host.Step();
        var marks = match.Host.Scene.Objects.Where(o => o.Tag == ColourMarks.Tag).ToList();
        // Sixteen tokens, four yards, twenty home-column squares.
        Assert.Equal(40, marks.Count);
        // A mark may be hidden only where the object it belongs to is hidden as well.
        Assert.All(marks, m => Assert.True(m.ActiveInHierarchy || !m.Parent!.ActiveInHierarchy, m.Name));
        Assert.True(match.Host.Find("redPlayerI Mark")!.ActiveInHierarchy);
        // One shape per colour, the same wherever it is drawn, and no two colours alike.
        var shapes = new[] { "Red", "Blue", "Green", "Yellow" }.Select(t => marks.Where(m => m.Name.StartsWith(t, StringComparison.OrdinalIgnoreCase))
            .Select(m => m.GetComponent<Visual>()!).Select(v => (v.Shape, v.Points.Count)).Distinct().Single()).ToList();
        // Single has already failed if one colour's marks differ in shape or point count, so the
        // list holds one entry per colour and four distinct entries mean no two match.
        Assert.Equal(4, shapes.Distinct().Count());

        // Written while the match is running: a single step must be enough to drop the marks and
        // the recolouring, without loading the scene again.
        settings.SetInt(Seeing.ColoursKey, 0);
        match.Host.Step();
        Assert.All(marks, m => Assert.False(m.ActiveInHierarchy, m.Name));
        Assert.Empty(match.Host.Runtime.Application.Recolour);
    }

    // ---- sRGB to CIELAB (D65) and CIEDE2000, from their published definitions ----

    private static (double R, double G, double B) Linear(Rgba c)
    {
        static double L(byte v)
        {
            var x = v / 255.0;
            // Undoes the sRGB curve, which is a straight line near black and a power above it:
            // byte 10 (0.0392) is divided by 12.92, byte 11 (0.0431) takes the power. The vision
            // matrices need linear light, so this must come before Simulate.
            return x <= 0.04045 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4);
        }
        return (L(c.R), L(c.G), L(c.B));
    }

    private static (double R, double G, double B) Simulate(double[,] m, (double R, double G, double B) c)
    {
        // Each row mixes the three inputs into one output channel. Results may leave 0 to 1: pure
        // red under protanopia gives a blue of -0.003882, which Lab clips.
        double Row(int i) => m[i, 0] * c.R + m[i, 1] * c.G + m[i, 2] * c.B;
        return (Row(0), Row(1), Row(2));
    }

    private static (double L, double A, double B) Lab((double R, double G, double B) linear)
    {
        // What falls outside the screen's gamut is shown clipped.
        double r = Math.Clamp(linear.R, 0, 1), g = Math.Clamp(linear.G, 0, 1), b = Math.Clamp(linear.B, 0, 1);
        // Dividing by 0.95047, and z by 1.08883, scales the white point to 1 on each axis, so
        // white comes out at L 100 with A and B practically 0.
        var x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        var y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        var z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        // The cube root gives way to a straight line for dark values. Both give 24/116 at the
        // joint, and F(0) is 16/116, which makes the L of black 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double Ciede2000((double L, double A, double B) one, (double L, double A, double B) two)
    {
        static double Rad(double d) => d * Math.PI / 180;
        // Angle in degrees from 0 up to 360, so Atan2's -90 becomes 270. A grey has no hue and
        // gets 0, which the mean hue below relies on.
        static double Hue(double a, double b) => a == 0 && b == 0 ? 0 : (Math.Atan2(b, a) * 180 / Math.PI + 360) % 360;
        var c1 = Math.Sqrt(one.A * one.A + one.B * one.B);
        var c2 = Math.Sqrt(two.A * two.A + two.B * two.B);
        var cMean7 = Math.Pow((c1 + c2) / 2, 7);
        // Stretches the A axis for dull colours: g is 0.5 at zero chroma, about 0.15 at a mean of
        // 25, and nears 0 for vivid ones. Chroma and hue are then taken again from the stretched
        // values.
        var g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * one.A, a2 = (1 + g) * two.A;
        double c1p = Math.Sqrt(a1 * a1 + one.B * one.B), c2p = Math.Sqrt(a2 * a2 + two.B * two.B);
        double h1 = Hue(a1, one.B), h2 = Hue(a2, two.B);
        var dL = two.L - one.L;
        var dC = c2p - c1p;
        // Takes the shorter way round the circle: from 350 to 10 the plain difference is -340,
        // which becomes 20. With a grey on either side there is no hue difference.
        var dh = c1p * c2p == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        // Turns the angle into a length that grows with chroma, so it can be added to dL and dC.
        var dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        var lMean = (one.L + two.L) / 2;
        var cMean = (c1p + c2p) / 2;
        // The mean must also lie on the shorter arc: 340 and 10 give 355, not 175. If one colour
        // is grey, its hue of 0 makes the sum simply the other's hue.
        var hMean = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        var t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean)) + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        // Largest, at 30 degrees, for a mean hue of 275, and fading quickly to either side, so the
        // rt term below matters only around the blues.
        var dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        var rc = 2 * Math.Sqrt(Math.Pow(cMean, 7) / (Math.Pow(cMean, 7) + Math.Pow(25, 7)));
        // Is 1 at a mean lightness of 50 and grows towards black and white, so the same dL counts
        // for less at the ends.
        var sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        var sc = 1 + 0.045 * cMean;
        var sh = 1 + 0.015 * cMean * t;
        var rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        // The last term can be negative, as rt is zero or below: chroma and hue differences of the
        // same sign shorten the distance, and opposite signs lengthen it.
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
