namespace Homeward.Desktop;

/// <summary>
/// The part of the screen that the desktop's panels leave free, as the window manager
/// publishes it on the root window (_NET_WORKAREA, the current desktop's first). The window
/// library does not say it, so it is read from the X server directly; with no window manager,
/// or no X server, it is unknown.
/// </summary>
internal static unsafe class X11WorkArea
{
    private const nint Cardinal = 6;

    public static ScreenRect? Read()
    {
        if (X11Library.Exports("libX11.so.6", "XOpenDisplay", "XCloseDisplay", "XDefaultRootWindow", "XInternAtom", "XGetWindowProperty", "XFree") is not { } calls) return null;
        var display = ((delegate* unmanaged<nint, nint>)calls[0])(0);
        if (display == 0) return null;
        try
        {
            var root = ((delegate* unmanaged<nint, nuint>)calls[2])(display);
            nuint atom;
            fixed (byte* name = "_NET_WORKAREA\0"u8)
                atom = ((delegate* unmanaged<nint, byte*, int, nuint>)calls[3])(display, name, 1);
            if (atom == 0) return null;
            nuint type, items, after;
            int format;
            byte* data = null;
            var status = ((delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nint, nuint*, int*, nuint*, nuint*, byte**, int>)calls[4])(
                display, root, atom, 0, 4, 0, Cardinal, &type, &format, &items, &after, &data);
            try
            {
                // Format 32 comes as C longs, whatever their width.
                if (status != 0 || data == null || format != 32 || items < 4) return null;
                var values = (nint*)data;
                var area = new ScreenRect((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
                return area.Width > 0 && area.Height > 0 ? area : null;
            }
            finally
            {
                if (data != null) ((delegate* unmanaged<void*, int>)calls[5])(data);
            }
        }
        finally
        {
            ((delegate* unmanaged<nint, int>)calls[1])(display);
        }
    }
}
