using System.Runtime.InteropServices;

namespace Homeward.Desktop;

/// <summary>
/// Counts left-button presses as the X server reports them, so that a tap (a press and its
/// release inside one frame: a touchpad tap, a quick click, a synthetic click) is still a
/// click. The window library keeps only the button's state at each poll, and a press released
/// before the next poll never shows in it. The X input extension's raw events are sent to
/// every client that asks for them on the root window, beside the window library's own
/// events, so a second connection of our own hears every press without taking any from it.
/// Where there is no X server or no input extension (Windows, macOS, a bare Wayland) nothing
/// is counted and the host goes by the sampled state as before.
/// </summary>
internal sealed unsafe class X11Presses : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly nint display;
    private readonly int opcode;
    private readonly delegate* unmanaged<nint, int> pending;
    private readonly delegate* unmanaged<nint, byte*, int> nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> freeEventData;
    private readonly delegate* unmanaged<nint, int> closeDisplay;
    private readonly byte[] xevent = new byte[192];

    private X11Presses(nint display, int opcode, nint x11, nint xi)
    {
        this.display = display;
        this.opcode = opcode;
        pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>A reader on the display the window opened on, or null where presses cannot be heard this way.</summary>
    public static X11Presses? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        string[] x11Names = ["XOpenDisplay", "XCloseDisplay", "XQueryExtension", "XDefaultRootWindow", "XFlush", "XPending", "XNextEvent", "XGetEventData", "XFreeEventData"];
        foreach (var name in x11Names)
            if (!NativeLibrary.TryGetExport(x11, name, out _)) return null;
        if (!NativeLibrary.TryGetExport(xi, "XIQueryVersion", out var queryVersion) || !NativeLibrary.TryGetExport(xi, "XISelectEvents", out var selectEvents)) return null;

        var display = ((delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay"))(0);
        if (display == 0) return null;
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        int opcode, firstEvent, firstError;
        var name8 = "XInputExtension\0"u8;
        fixed (byte* extension = name8)
        {
            if (((delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension"))(display, extension, &opcode, &firstEvent, &firstError) == 0)
            {
                close(display);
                return null;
            }
        }
        // Raw events for master devices came with version 2.0 of the extension; ask for 2.2, take what the server has.
        int major = 2, minor = 2;
        if (((delegate* unmanaged<nint, int*, int*, int>)queryVersion)(display, &major, &minor) != 0 || major < 2)
        {
            close(display);
            return null;
        }
        var root = ((delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
        var bits = stackalloc byte[4];
        bits[RawButtonPress >> 3] = (byte)(1 << (RawButtonPress & 7));
        // XIEventMask: device id, mask length, mask pointer.
        var mask = stackalloc byte[16];
        *(int*)mask = AllMasterDevices;
        *(int*)(mask + 4) = 4;
        *(byte**)(mask + 8) = bits;
        if (((delegate* unmanaged<nint, nuint, byte*, int, int>)selectEvents)(display, root, mask, 1) != 0)
        {
            close(display);
            return null;
        }
        ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush"))(display);
        return new X11Presses(display, opcode, x11, xi);
    }

    /// <summary>Left-button presses the server has reported since the last call, anywhere on the screen.</summary>
    public int Take()
    {
        var presses = 0;
        fixed (byte* e = xevent)
        {
            while (pending(display) > 0)
            {
                nextEvent(display, e);
                // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
                if (*(int*)e != GenericEvent || *(int*)(e + 32) != opcode || *(int*)(e + 36) != RawButtonPress) continue;
                if (getEventData(display, e) == 0) continue;
                // XIRawEvent: detail (the button) at 56.
                try
                {
                    var data = *(byte**)(e + 48);
                    if (data != null && *(int*)(data + 56) == LeftButton) presses++;
                }
                finally
                {
                    freeEventData(display, e);
                }
            }
        }
        return presses;
    }

    public void Dispose() => closeDisplay(display);
}
