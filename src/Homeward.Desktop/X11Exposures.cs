namespace Homeward.Desktop;

/// <summary>
/// Hears when the X server says part of the game's window must be drawn again: uncovered by
/// another window, mapped again (and when it is reshaped or its focus changes, which the window
/// library hears too, but only once it is polled). The window library takes those events and tells nobody, and a
/// window at rest draws nothing by itself, so without this an uncovered part would keep what
/// covered it. A second connection of our own asks for the window's exposures beside the
/// window library's own events (each client chooses its own), having found the window by the
/// process id the window library puts on it. Where there is no X server, or the window cannot
/// be found, nothing is heard and the host goes by the window library's own state changes.
/// </summary>
internal sealed unsafe class X11Exposures : IDisposable
{
    private const int Expose = 12;
    private const int MapNotify = 19;
    private const nint ExposureMask = 1 << 15;
    private const nint StructureNotifyMask = 1 << 17;
    private const nint FocusChangeMask = 1 << 21;
    private const int FocusIn = 9, FocusOut = 10, UnmapNotify = 18, ConfigureNotify = 22;
    private const nuint Cardinal = 6;

    private readonly nint display;
    private readonly delegate* unmanaged<nint, int> pending;
    private readonly delegate* unmanaged<nint, byte*, int> nextEvent;
    private readonly delegate* unmanaged<nint, int> closeDisplay;
    private readonly byte[] xevent = new byte[192];

    private X11Exposures(nint display, nint[] x11)
    {
        this.display = display;
        closeDisplay = (delegate* unmanaged<nint, int>)x11[1];
        pending = (delegate* unmanaged<nint, int>)x11[9];
        nextEvent = (delegate* unmanaged<nint, byte*, int>)x11[10];
        Connection = ((delegate* unmanaged<nint, int>)x11[11])(display);
    }

    /// <summary>The connection's socket, readable when the server has said something: a resting window waits on it.</summary>
    public int Connection { get; }

    /// <summary>A listener on this process's window, or null where there is none to be found.</summary>
    public static X11Exposures? Open()
    {
        if (X11Library.Exports("libX11.so.6", "XOpenDisplay", "XCloseDisplay", "XDefaultRootWindow", "XInternAtom", "XQueryTree",
                "XGetWindowProperty", "XFree", "XSelectInput", "XFlush", "XPending", "XNextEvent", "XConnectionNumber") is not { } x11) return null;
        var display = ((delegate* unmanaged<nint, nint>)x11[0])(0);
        if (display == 0) return null;
        var root = ((delegate* unmanaged<nint, nuint>)x11[2])(display);
        nuint pidAtom;
        fixed (byte* name = "_NET_WM_PID\0"u8) pidAtom = ((delegate* unmanaged<nint, byte*, int, nuint>)x11[3])(display, name, 1);
        var window = pidAtom == 0 ? 0 : Find(display, x11, root, pidAtom, (uint)Environment.ProcessId, 3);
        if (window == 0)
        {
            ((delegate* unmanaged<nint, int>)x11[1])(display);
            return null;
        }
        ((delegate* unmanaged<nint, nuint, nint, int>)x11[7])(display, window, ExposureMask | StructureNotifyMask | FocusChangeMask);
        ((delegate* unmanaged<nint, int>)x11[8])(display);
        return new X11Exposures(display, x11);
    }

    /// <summary>The first window at most <paramref name="depth"/> levels below <paramref name="parent"/> that carries this process's id (below a window manager's frame, under one).</summary>
    private static nuint Find(nint display, nint[] x11, nuint parent, nuint pidAtom, uint pid, int depth)
    {
        nuint rootOut, parentOut;
        nuint* children;
        uint count;
        if (((delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)x11[4])(display, parent, &rootOut, &parentOut, &children, &count) == 0) return 0;
        var free = (delegate* unmanaged<void*, int>)x11[6];
        try
        {
            for (var i = 0; i < count; i++)
            {
                nuint type, items, after;
                int format;
                byte* value;
                var got = ((delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)x11[5])(
                    display, children[i], pidAtom, 0, 1, 0, Cardinal, &type, &format, &items, &after, &value);
                if (got == 0 && value != null)
                {
                    // A 32-bit property comes back in C longs.
                    var owner = items > 0 && format == 32 ? (uint)*(nuint*)value : 0;
                    free(value);
                    if (owner == pid) return children[i];
                }
            }
            if (depth > 1)
                for (var i = 0; i < count; i++)
                    if (Find(display, x11, children[i], pidAtom, pid, depth - 1) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            if (children != null) free(children);
        }
    }

    /// <summary>Whether the window was exposed, mapped, unmapped, reshaped, focused or unfocused since the last call.</summary>
    public bool Take()
    {
        var exposed = false;
        fixed (byte* e = xevent)
        {
            while (pending(display) > 0)
            {
                nextEvent(display, e);
                if (*(int*)e is Expose or MapNotify or UnmapNotify or ConfigureNotify or FocusIn or FocusOut) exposed = true;
            }
        }
        return exposed;
    }

    public void Dispose() => closeDisplay(display);
}
