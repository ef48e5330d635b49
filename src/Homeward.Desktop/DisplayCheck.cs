using System.Runtime.InteropServices;

namespace Homeward.Desktop;

/// <summary>
/// Whether a window can be opened here, asked before the window library tries: on Linux it
/// draws through X11 and OpenGL's GLX, and when either is missing it crashes inside its own
/// start-up, where nothing can catch it. So the X library and GLX are asked first.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a window can open; otherwise the one line that says why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "Homeward needs a display: set DISPLAY or run under xvfb-run"
                : "Homeward needs a display: it draws through X11, and this Wayland session offers no X server (DISPLAY is not set; turn on XWayland, or run under xvfb-run)";
        }
        return ProbeX11(display);
    }

    private static unsafe string? ProbeX11(string name)
    {
        // Left loaded: the window library opens the same libraries right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) ||
            !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "Homeward needs the X11 library (libX11.so.6), which is not installed";
        var display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0) return $"Homeward cannot open the display \"{name}\": is the X server running?";
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) ||
                !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query) ||
                !NativeLibrary.TryGetExport(gl, "glXQueryVersion", out var version))
                return "Homeward needs OpenGL (libGL.so.1), which is not installed";
            int error, eventBase, major, minor;
            if (((delegate* unmanaged<nint, int*, int*, int>)query)(display, &error, &eventBase) == 0)
                return $"Homeward cannot draw on the display \"{name}\": its X server has no OpenGL (the GLX extension is missing)";
            // The window library asks for frame-buffer configurations, which came with GLX 1.3.
            if (((delegate* unmanaged<nint, int*, int*, int>)version)(display, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
                return $"Homeward cannot draw on the display \"{name}\": its OpenGL (GLX {major}.{minor}) is older than 1.3";
            return null;
        }
        finally
        {
            ((delegate* unmanaged<nint, int>)close)(display);
        }
    }
}
