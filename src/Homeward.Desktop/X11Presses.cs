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
    private const int RawKeyPress = 13;
    private const int RawButtonPress = 15;
    private const int RawMotion = 17;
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

    private X11Presses(nint display, int opcode, nint[] x11)
    {
        this.display = display;
        this.opcode = opcode;
        pending = (delegate* unmanaged<nint, int>)x11[5];
        nextEvent = (delegate* unmanaged<nint, byte*, int>)x11[6];
        getEventData = (delegate* unmanaged<nint, byte*, int>)x11[7];
        freeEventData = (delegate* unmanaged<nint, byte*, void>)x11[8];
        closeDisplay = (delegate* unmanaged<nint, int>)x11[1];
        Connection = ((delegate* unmanaged<nint, int>)x11[9])(display);
    }

    /// <summary>The connection's socket, readable when the server has said something: a resting window waits on it.</summary>
    public int Connection { get; }

    /// <summary>Whether any key, button or pointer movement was heard by the last <see cref="Take"/>, anywhere on the screen.</summary>
    public bool Heard { get; private set; }

    /// <summary>A reader on the display the window opened on, or null where presses cannot be heard this way.</summary>
    public static X11Presses? Open()
    {
        if (X11Library.Exports("libX11.so.6", "XOpenDisplay", "XCloseDisplay", "XQueryExtension", "XDefaultRootWindow", "XFlush",
                "XPending", "XNextEvent", "XGetEventData", "XFreeEventData", "XConnectionNumber") is not { } x11 ||
            X11Library.Exports("libXi.so.6", "XIQueryVersion", "XISelectEvents") is not [var queryVersion, var selectEvents]) return null;

        var display = ((delegate* unmanaged<nint, nint>)x11[0])(0);
        if (display == 0) return null;
        var close = (delegate* unmanaged<nint, int>)x11[1];
        int opcode, firstEvent, firstError;
        var name8 = "XInputExtension\0"u8;
        fixed (byte* extension = name8)
        {
            if (((delegate* unmanaged<nint, byte*, int*, int*, int*, int>)x11[2])(display, extension, &opcode, &firstEvent, &firstError) == 0)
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
        var root = ((delegate* unmanaged<nint, nuint>)x11[3])(display);
        var bits = stackalloc byte[4];
        // Keys and movement too, though only presses are counted: any of them wakes a resting window.
        foreach (var raw in (ReadOnlySpan<int>)[RawKeyPress, RawButtonPress, RawMotion]) bits[raw >> 3] |= (byte)(1 << (raw & 7));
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
        ((delegate* unmanaged<nint, int>)x11[4])(display);
        return new X11Presses(display, opcode, x11);
    }

    /// <summary>Left-button presses the server has reported since the last call, anywhere on the screen.</summary>
    public int Take()
    {
        var presses = 0;
        Heard = false;
        fixed (byte* e = xevent)
        {
            while (pending(display) > 0)
            {
                nextEvent(display, e);
                Heard = true;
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
