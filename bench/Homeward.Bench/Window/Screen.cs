using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Homeward.Bench.Window;

/// <summary>
/// What the X server shows, read back from it (XGetImage on the root window, through libX11):
/// a program's first pixels are on screen when the screen no longer looks as it did before the
/// program started, nor as a freshly mapped window does (black). A log line says the program
/// asked for its first frame; only this says the frame reached the screen. Three rows across the
/// screen are read each time, a few kilobytes, so that the looking costs the X server little.
/// </summary>
public sealed unsafe partial class Screen : IDisposable
{
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ~0UL;
    private const uint Black = 0;

    private readonly nint display;
    private readonly nint root;
    private readonly int width;
    private readonly int[] rows;

    private Screen(nint display, int width, int height)
    {
        this.display = display;
        root = XDefaultRootWindow(display);
        this.width = width;
        rows = [height / 4, height / 2, height * 3 / 4];
    }

    /// <summary>A connection to <paramref name="display"/>, or null when it cannot be opened.</summary>
    public static Screen? Open(string display)
    {
        nint d;
        try
        {
            d = XOpenDisplay(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        if (d == 0) return null;
        var screen = XDefaultScreen(d);
        return new Screen(d, XDisplayWidth(d, screen), XDisplayHeight(d, screen));
    }

    /// <summary>The sampled pixels now (24-bit RGB), row after row.</summary>
    public uint[] Pixels()
    {
        var pixels = new uint[rows.Length * width];
        for (var r = 0; r < rows.Length; r++)
        {
            var image = XGetImage(display, root, 0, rows[r], (uint)width, 1, AllPlanes, ZPixmap);
            if (image == null) throw new InvalidOperationException("XGetImage gave no image of the root window");
            try
            {
                // A 24-bit Xvfb screen keeps 32 bits a pixel; other depths are not what the bench runs on.
                if (image->BitsPerPixel != 32) throw new InvalidOperationException($"the screen has {image->BitsPerPixel} bits a pixel, not 32");
                var line = (uint*)image->Data;
                for (var x = 0; x < width; x++) pixels[r * width + x] = line[x] & 0xFFFFFF;
            }
            finally
            {
                image->DestroyImage(image);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Seconds on <paramref name="clock"/> when the screen first shows something that is neither
    /// <paramref name="before"/> nor black; NaN when <paramref name="gone"/> holds first or the
    /// time runs out. Looked at about every millisecond.
    /// </summary>
    public double WaitForPixels(Stopwatch clock, uint[] before, Func<bool> gone, double timeoutSeconds = 30)
    {
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            var now = Pixels();
            var at = clock.Elapsed.TotalSeconds;
            for (var i = 0; i < now.Length; i++)
                if (now[i] != before[i] && now[i] != Black)
                    return at;
            if (gone()) return double.NaN;
            Thread.Sleep(1);
        }
        return double.NaN;
    }

    public void Dispose() => _ = XCloseDisplay(display);

    /// <summary>The head of Xlib's XImage, as far as the bench reads it (x86-64 layout).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
        public nint ObData;
        public nint CreateImage;
        // XDestroyImage is a macro over this pointer, not a function libX11 exports.
        public delegate* unmanaged<XImage*, int> DestroyImage;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial XImage* XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
}
