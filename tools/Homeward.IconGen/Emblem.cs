namespace Homeward.IconGen;

/// <summary>
/// The game's emblem: on a dark rounded square, a disc of four coloured quarters (the yards, in
/// the board's seat order: red top left, blue top right, green bottom right, yellow bottom left)
/// parted by a cross, a token on each, and the gold home star on a cream centre.
/// </summary>
/// <remarks>
/// Drawn by sampling each pixel on a grid and counting in integers, with only comparisons,
/// additions and multiplications of doubles: the same pixels on every machine, so the PNGs are
/// the same bytes wherever they are made.
/// </remarks>
internal static class Emblem
{
    private readonly record struct Rgb(int R, int G, int B)
    {
        public static Rgb Hex(string s) => new(Convert.ToInt32(s[1..3], 16), Convert.ToInt32(s[3..5], 16), Convert.ToInt32(s[5..7], 16));
    }

    private static readonly Rgb Background = Rgb.Hex("#1B2330");
    private static readonly Rgb Cream = Rgb.Hex("#FAF6EC");
    private static readonly Rgb White = Rgb.Hex("#FFFFFF");
    private static readonly Rgb Gold = Rgb.Hex("#FFCA28");
    private static readonly Rgb GoldDeep = Rgb.Hex("#B8860B");

    // Fill and deep shade of each quarter, clockwise from the top left: red, blue, green, yellow.
    private static readonly (Rgb Fill, Rgb Deep)[] Quarters =
    [
        (Rgb.Hex("#E53935"), Rgb.Hex("#B71C1C")),
        (Rgb.Hex("#1E88E5"), Rgb.Hex("#0D47A1")),
        (Rgb.Hex("#43A047"), Rgb.Hex("#1B5E20")),
        (Rgb.Hex("#FDD835"), Rgb.Hex("#8A6D00")),
    ];

    // cos and sin of 18 and 54 degrees: the five-pointed star's corners, without a platform sine.
    private const double Cos18 = 0.95105651629515357212;
    private const double Sin18 = 0.30901699437494742410;
    private const double Cos54 = 0.58778525229247312917;
    private const double Sin54 = 0.80901699437494742410;
    private const double Diagonal = 0.70710678118654752440;

    /// <summary>Corners of a star of outer radius 1 pointing up (y grows downwards), outer and inner in turn.</summary>
    private static readonly (double X, double Y)[] StarCorners =
    [
        (0, -1), (Cos54 * 0.4, -Sin54 * 0.4), (Cos18, -Sin18), (Cos18 * 0.4, Sin18 * 0.4), (Cos54, Sin54),
        (0, 0.4), (-Cos54, Sin54), (-Cos18 * 0.4, Sin18 * 0.4), (-Cos18, -Sin18), (-Cos54 * 0.4, -Sin54 * 0.4),
    ];

    /// <summary>The emblem, <paramref name="size"/> pixels square, as RGBA rows from the top.</summary>
    public static byte[] Draw(int size, int samples = 8)
    {
        var pixels = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                int r = 0, g = 0, b = 0, covered = 0;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var x = (px + (sx + 0.5) / samples) / size;
                        var y = (py + (sy + 0.5) / samples) / size;
                        if (At(x, y) is not { } c) continue;
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        covered++;
                    }
                }
                var i = (py * size + px) * 4;
                if (covered == 0) continue;
                pixels[i] = (byte)((2 * r + covered) / (2 * covered));
                pixels[i + 1] = (byte)((2 * g + covered) / (2 * covered));
                pixels[i + 2] = (byte)((2 * b + covered) / (2 * covered));
                var all = samples * samples;
                pixels[i + 3] = (byte)((2 * 255 * covered + all) / (2 * all));
            }
        }
        return pixels;
    }

    /// <summary>The colour at a point of the unit square, null where the icon is transparent.</summary>
    private static Rgb? At(double x, double y)
    {
        if (!InRoundedSquare(x, y, inset: 0.03, radius: 0.2)) return null;
        var dx = x - 0.5;
        var dy = y - 0.5;
        var d2 = dx * dx + dy * dy;

        if (InStar(dx, dy, 0.155)) return Gold;
        if (InStar(dx, dy, 0.18)) return GoldDeep;
        if (d2 < 0.19 * 0.19) return Cream;
        if (d2 < 0.215 * 0.215) return Background;
        if (d2 >= 0.43 * 0.43) return Background;
        if (Math.Abs(dx) < 0.02 || Math.Abs(dy) < 0.02) return Background;

        var quarter = dy < 0 ? (dx < 0 ? 0 : 1) : (dx < 0 ? 3 : 2);
        var (fill, deep) = Quarters[quarter];
        var tx = dx - (dx < 0 ? -1 : 1) * 0.315 * Diagonal;
        var ty = dy - (dy < 0 ? -1 : 1) * 0.315 * Diagonal;
        var t2 = tx * tx + ty * ty;
        if (t2 < 0.048 * 0.048) return deep;
        if (t2 < 0.068 * 0.068) return White;
        return fill;
    }

    private static bool InRoundedSquare(double x, double y, double inset, double radius)
    {
        if (x < inset || y < inset || x > 1 - inset || y > 1 - inset) return false;
        var cx = Math.Clamp(x, inset + radius, 1 - inset - radius);
        var cy = Math.Clamp(y, inset + radius, 1 - inset - radius);
        var ex = x - cx;
        var ey = y - cy;
        return ex * ex + ey * ey <= radius * radius;
    }

    /// <summary>Inside the star of outer radius <paramref name="radius"/> about the centre (crossing count).</summary>
    private static bool InStar(double x, double y, double radius)
    {
        var inside = false;
        for (int i = 0, j = StarCorners.Length - 1; i < StarCorners.Length; j = i++)
        {
            var (xi, yi) = (StarCorners[i].X * radius, StarCorners[i].Y * radius);
            var (xj, yj) = (StarCorners[j].X * radius, StarCorners[j].Y * radius);
            if (yi > y != yj > y && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }
}
