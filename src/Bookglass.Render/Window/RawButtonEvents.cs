using System.Runtime.InteropServices;

namespace Bookglass.Render.Window;

/// <summary>
/// Every press and release of the mouse buttons (primary, secondary, middle) on this process's window, from
/// the X server's raw input events (XInput 2.1) on a connection of its own. Raylib keeps one state per
/// button and frame, so a click whose press and release both come between two frames leaves no trace
/// there; the raw events keep each one. A press counts when the pointer is over a window of this process; a release counts
/// when it ends such a press. Main thread; null where there is no X server with XInput 2.1.
/// </summary>
internal sealed unsafe partial class RawButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int EventSize = 192;
    private const ulong Cardinal = 6;

    // the X server's numbers of the primary, secondary and middle buttons, in the engine's order
    private static readonly int[] XButtons = [1, 3, 2];

    // windows nest a few deep under a window manager's frames; a deeper walk is not a window of ours
    private const int DeepestWindow = 8;

    [ThreadStatic]
    private static bool failed;

    private readonly nint display;
    private readonly int opcode;
    private readonly ulong root;
    private readonly ulong pidAtom;
    private readonly nint buffer = Marshal.AllocHGlobal(EventSize);
    private readonly bool[] held = new bool[3];
    private bool disposed;

    private RawButtonEvents(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        root = XDefaultRootWindow(display);
        pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
    }

    /// <summary>A connection that hears the mouse buttons, or null where none can be had.</summary>
    public static RawButtonEvents? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }

            var (major, minor) = (2, 1);
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor) is ( < 2, _) or (2, < 1))
            {
                _ = XCloseDisplay(display);
                return null;
            }

            var events = new RawButtonEvents(display, opcode);
            events.Select();
            return events;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// How many presses and releases of each button (primary, secondary, middle) came since the last call;
    /// each release follows a press.
    /// </summary>
    public int[] Drain()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var changes = new int[XButtons.Length];
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, buffer);
            var button = ButtonOf(out var pressed) is { } x ? Array.IndexOf(XButtons, x) : -1;
            if (button < 0)
            {
                continue;
            }

            if (pressed ? !held[button] && PointerOverOwnWindow() : held[button])
            {
                held[button] = pressed;
                changes[button]++;
            }
        }

        return changes;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        _ = XCloseDisplay(display);
        Marshal.FreeHGlobal(buffer);
    }

    private void Select()
    {
        // one bit per event type, low bit first: the raw press and release of any master pointer
        var bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[RawButtonPress / 8] |= 1 << (RawButtonPress % 8);
        bits[RawButtonRelease / 8] |= 1 << (RawButtonRelease % 8);
        var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
        _ = XISelectEvents(display, root, &mask, 1);
        _ = XFlush(display);
    }

    /// <summary>The button of the raw press or release in the buffer, else null; pressed says which.</summary>
    private int? ButtonOf(out bool pressed)
    {
        pressed = false;
        var cookie = (Cookie*)buffer;
        if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
        {
            return null;
        }

        try
        {
            if (cookie->EventType is not (RawButtonPress or RawButtonRelease))
            {
                return null;
            }

            pressed = cookie->EventType == RawButtonPress;
            return ((RawEvent*)cookie->Data)->Detail;
        }
        finally
        {
            XFreeEventData(display, cookie);
        }
    }

    /// <summary>Whether the window the pointer is over now, under any frames around it, was made by this process.</summary>
    private bool PointerOverOwnWindow()
    {
        // a window may close between two questions: its error is ours to drop, not Xlib's to end the process with
        var previous = XSetErrorHandler(&OnError);
        failed = false;
        try
        {
            var window = root;
            for (var depth = 0; depth < DeepestWindow; depth++)
            {
                if (XQueryPointer(display, window, out _, out var child, out _, out _, out _, out _, out _) == 0 || child == 0 || failed)
                {
                    return false;
                }

                if (ProcessOf(child) is { } owner)
                {
                    return owner == Environment.ProcessId;
                }

                window = child;
            }

            return false;
        }
        finally
        {
            _ = XSync(display, 0);
            _ = XSetErrorHandler(previous);
        }
    }

    private long? ProcessOf(ulong window)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out var format, out var items, out _, out var value) != 0 || failed || value == 0)
        {
            return null;
        }

        try
        {
            // a 32-bit property comes as one C long per item
            return format == 32 && items == 1 ? Marshal.ReadInt64(value) : null;
        }
        finally
        {
            _ = XFree(value);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        failed = true;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // XGenericEventCookie
    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint CookieId;
        public nint Data;
    }

    // the head of XIRawEvent, up to the button
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, nint eventReturn);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, Cookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, Cookie* cookie);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(nint display, ulong window, out ulong rootReturn, out ulong childReturn, out int rootX, out int rootY, out int windowX, out int windowY, out uint buttons);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, ulong window, ulong property, long offset, long length, int delete, ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out nint value);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, ulong window, EventMask* masks, int count);
}
