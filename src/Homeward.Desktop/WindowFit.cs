namespace Homeward.Desktop;

/// <summary>A rectangle of the desktop, in screen pixels: a monitor, or a window's place and size.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The overlap's area with <paramref name="other"/>, 0 when they do not meet.</summary>
    public long Overlap(ScreenRect other)
    {
        long w = Math.Min(Right, other.Right) - Math.Max(X, other.X);
        long h = Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Brings a remembered or asked-for window onto the monitors there are now: a monitor unplugged
/// since, a resolution lowered, or a settings file edited by hand must not leave the window
/// where nobody can see or reach it.
/// </summary>
public static class WindowFit
{
    /// <summary>
    /// The window moved and shrunk as little as needed to lie wholly on one monitor: the one it
    /// overlaps most, or, when it is on none, the one nearest to it. With no monitors known the
    /// window stays as it is.
    /// </summary>
    public static ScreenRect Fit(ScreenRect window, IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0) return window;
        var best = monitors[0];
        long bestOverlap = -1;
        var bestDistance = double.PositiveInfinity;
        foreach (var m in monitors)
        {
            if (m.Width <= 0 || m.Height <= 0) continue;
            var overlap = window.Overlap(m);
            var distance = Distance(window, m);
            if (overlap > bestOverlap || (overlap == bestOverlap && distance < bestDistance))
            {
                best = m;
                bestOverlap = overlap;
                bestDistance = distance;
            }
        }
        var width = Math.Clamp(window.Width, 1, Math.Max(1, best.Width));
        var height = Math.Clamp(window.Height, 1, Math.Max(1, best.Height));
        var x = Math.Clamp(window.X, best.X, best.Right - width);
        var y = Math.Clamp(window.Y, best.Y, best.Bottom - height);
        return new ScreenRect(x, y, width, height);
    }

    /// <summary>
    /// The window of a first start, when nothing was remembered or asked: the canvas's shape,
    /// landscape or, on a screen taller than wide, portrait, never larger than the canvas. With
    /// the desktop's work area known (the part of the screen its panels leave free), as large as
    /// fits in it below a title bar; without, the canvas's own size where the screen holds it,
    /// else as large as fits in nine tenths of the screen. Centred on what it fits in.
    /// </summary>
    public static ScreenRect FirstWindow(ScreenRect screen, ScreenRect? workArea = null)
    {
        var portrait = screen.Height > screen.Width;
        var (width, height) = portrait ? (Letterbox.PortraitWidth, Letterbox.PortraitHeight) : (Letterbox.CanvasWidth, Letterbox.CanvasHeight);
        if (screen.Width <= 0 || screen.Height <= 0) return new ScreenRect(screen.X, screen.Y, width, height);
        var area = screen;
        double scale;
        if (workArea is { } work && Intersect(screen, work) is { Width: > TitleBar, Height: > TitleBar } free)
        {
            area = free;
            scale = Math.Min(1, Math.Min((double)free.Width / width, (double)(free.Height - TitleBar) / height));
        }
        else if (width <= screen.Width && height <= screen.Height) scale = 1;
        else scale = Math.Min(screen.Width * Room / width, screen.Height * Room / height);
        var w = (int)Math.Round(width * scale);
        var h = (int)Math.Round(height * scale);
        var top = area.Y + (area.Height - h) / 2;
        if (area != screen) top = Math.Max(area.Y + TitleBar, top);
        return new ScreenRect(area.X + (area.Width - w) / 2, top, w, h);
    }

    // The share of a screen a first window may take when its panels are unknown.
    private const double Room = 0.9;

    // What a window manager's title bar is given above the window.
    private const int TitleBar = 40;

    private static ScreenRect? Intersect(ScreenRect a, ScreenRect b)
    {
        int x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        int right = Math.Min(a.Right, b.Right), bottom = Math.Min(a.Bottom, b.Bottom);
        return right > x && bottom > y ? new ScreenRect(x, y, right - x, bottom - y) : null;
    }

    private static double Distance(ScreenRect a, ScreenRect b)
    {
        double ax = a.X + a.Width / 2.0, ay = a.Y + a.Height / 2.0;
        double bx = b.X + b.Width / 2.0, by = b.Y + b.Height / 2.0;
        return Math.Sqrt((ax - bx) * (ax - bx) + (ay - by) * (ay - by));
    }
}
