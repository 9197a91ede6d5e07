using System.Numerics;
using System.Runtime.InteropServices;
using Hobnail.Engine;

namespace Hobnail.Desktop;

/// <summary>
/// The mouse read from the X server's XInput 2 events on the game's window, over a connection of its
/// own. The window library keeps only the button's state at each poll, so a click shorter than a frame
/// fell between two polls; here every press and release arrives in order, with its place in the
/// window. The server gives a window's button and motion events to the XInput 2 client alone, so the
/// window library sees none of them once this is open: the whole pointer (position, buttons, wheel)
/// comes from here. Only clicks on the game's window arrive. Lifecycle: <see cref="Open"/> after the
/// window is up, <see cref="Read"/> after each poll, disposed before the window closes.
/// </summary>
public sealed unsafe class XInputPointerSource : IPointerSource
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int AllMasterDevices = 1;
    private const int ButtonPressEvent = 4, ButtonReleaseEvent = 5, MotionEvent = 6;
    private const nuint CardinalAtom = 6;
    private const int LeftButton = 1, WheelAway = 4, WheelTowards = 5;

    // XGenericEventCookie and XIDeviceEvent on 64-bit Xlib.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48;
    private const int DeviceDetail = 56, DeviceEventX = 104, DeviceEventY = 112;

    private enum Kind : byte
    {
        Move,
        Down,
        Up,
        Wheel,
    }

    private struct Entry
    {
        public Kind Kind;
        public float X;
        public float Y;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // XEvent is a union of 24 longs.
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int Type;
    }

    private const int Capacity = 64;
    private readonly Entry[] queue = new Entry[Capacity];
    private readonly nint display;
    private readonly int opcode;
    private int head, count;
    private Vector2 position;
    private bool held;
    private static int setupError;

    private XInputPointerSource(nint display, int opcode, Vector2 position)
    {
        this.display = display;
        this.opcode = opcode;
        this.position = position;
    }

    /// <summary>Events on the window from now on; null (and why) when the server cannot give them.</summary>
    public static XInputPointerSource? Open(Vector2 position, out string reason)
    {
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no X library";
            return null;
        }
        if (display == 0)
        {
            reason = "no X display";
            return null;
        }
        // A window that goes away during the search, a wrong window or a refused selection is answered
        // with an error, which Xlib's own handler would end the process for; errors are caught while
        // setting up and the old handler put back.
        var previous = XSetErrorHandler(&OnSetupError);
        int opcode = 0;
        try
        {
            // The window library hands out its own window record, not the X window; the X window is
            // the one that names this process.
            nuint window = FindWindow(display, (ulong)Environment.ProcessId);
            setupError = 0;
            reason = window == 0 ? "the game's window is not among the X server's windows" : Select(display, window, out opcode);
        }
        finally
        {
            _ = XSetErrorHandler(previous);
        }
        if (reason.Length > 0)
        {
            _ = XCloseDisplay(display);
            return null;
        }
        return new XInputPointerSource(display, opcode, position);
    }

    /// <summary>The one window (under a window manager's frames) whose _NET_WM_PID is the process; 0 when
    /// there is none or more than one.</summary>
    private static nuint FindWindow(nint display, ulong pid)
    {
        nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0)
        {
            return 0;
        }
        nuint found = 0;
        int matches = 0;
        Search(display, XDefaultRootWindow(display), pidAtom, pid, 0, ref found, ref matches);
        return matches == 1 ? found : 0;
    }

    private static void Search(nint display, nuint window, nuint pidAtom, ulong pid, int depth, ref nuint found, ref int matches)
    {
        if (XQueryTree(display, window, out _, out _, out nuint* children, out uint n) == 0)
        {
            return;
        }
        for (uint i = 0; i < n; i++)
        {
            nuint child = children[i];
            if (XGetWindowProperty(display, child, pidAtom, 0, 1, 0, CardinalAtom, out nuint type, out int format, out nuint items, out _, out byte* value) == 0 && value != null)
            {
                // Format 32 arrives as C longs.
                if (type == CardinalAtom && format == 32 && items == 1 && *(ulong*)value == pid)
                {
                    found = child;
                    matches++;
                }
                _ = XFree(value);
            }
            // Window managers put the client a level or two under their frames.
            if (depth < 3)
            {
                Search(display, child, pidAtom, pid, depth + 1, ref found, ref matches);
            }
        }
        if (children != null)
        {
            _ = XFree(children);
        }
    }

    /// <summary>Asks for the window's pointer events; the reason it could not, or "".</summary>
    private static string Select(nint display, nuint window, out int opcode)
    {
        if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0)
        {
            return "the X server has no XInput";
        }
        string reason = "";
        try
        {
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                reason = "the X server has no XInput 2";
            }
            else
            {
                byte bits = (1 << ButtonPressEvent) | (1 << ButtonReleaseEvent) | (1 << MotionEvent);
                var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 1, Mask = &bits };
                _ = XISelectEvents(display, window, ref mask, 1);
                _ = XSync(display, 0);
                if (setupError != 0)
                {
                    reason = "the X server refused the window's events (error " + setupError + ")";
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no XInput 2 library";
        }
        return reason;
    }

    [UnmanagedCallersOnly]
    private static int OnSetupError(nint display, nint error)
    {
        // XErrorEvent: type, display, resource id, serial, then the error code.
        setupError = Marshal.ReadByte(error, 32);
        return 0;
    }

    public void Read(Engine.Input input, Vector2 scale)
    {
        Fetch();
        // One button change per frame, as the frame's input holds one press and one release; a
        // change the frame already has waits, with everything after it, for the next frame.
        bool changed = input.PointerPressed || input.PointerReleased;
        while (count > 0)
        {
            ref var e = ref queue[head];
            if (e.Kind == Kind.Wheel)
            {
                input.Wheel += e.X;
            }
            else
            {
                if (e.Kind != Kind.Move && held != (e.Kind == Kind.Down))
                {
                    if (changed)
                    {
                        break;
                    }
                    changed = true;
                    held = e.Kind == Kind.Down;
                }
                else if (e.Kind == Kind.Down)
                {
                    // A press while still held: another client's grab took the release. The button
                    // goes up this frame and the press, kept in the queue, comes down in the next.
                    if (!changed)
                    {
                        held = false;
                        position = new Vector2(e.X, e.Y);
                        changed = true;
                    }
                    break;
                }
                position = new Vector2(e.X, e.Y);
            }
            head = (head + 1) % Capacity;
            count--;
        }
        input.SetPointer(position * scale, held);
    }

    /// <summary>Moves the server's events into the queue, as many as it has room for (Xlib keeps the rest).</summary>
    private void Fetch()
    {
        XEvent e;
        while (count < Capacity && XPending(display) > 0)
        {
            _ = XNextEvent(display, &e);
            byte* cookie = (byte*)&e;
            if (e.Type != GenericEvent || *(int*)(cookie + CookieExtension) != opcode || XGetEventData(display, &e) == 0)
            {
                continue;
            }
            int type = *(int*)(cookie + CookieEvType);
            byte* data = *(byte**)(cookie + CookieData);
            int button = *(int*)(data + DeviceDetail);
            float x = (float)*(double*)(data + DeviceEventX), y = (float)*(double*)(data + DeviceEventY);
            XFreeEventData(display, &e);
            if (type == MotionEvent)
            {
                Add(Kind.Move, x, y);
            }
            else if (button == LeftButton)
            {
                Add(type == ButtonPressEvent ? Kind.Down : Kind.Up, x, y);
            }
            else if (type == ButtonPressEvent && (button == WheelAway || button == WheelTowards))
            {
                Add(Kind.Wheel, button == WheelAway ? 1f : -1f, 0f);
            }
        }
    }

    private void Add(Kind kind, float x, float y)
    {
        int last = (head + count - 1) % Capacity;
        if (kind == Kind.Move && count > 0 && queue[last].Kind == Kind.Move)
        {
            // Only where the pointer ended up matters between two button changes.
            queue[last].X = x;
            queue[last].Y = y;
            return;
        }
        queue[(head + count) % Capacity] = new Entry { Kind = kind, X = x, Y = y };
        count++;
    }

    public void Dispose()
    {
        _ = XCloseDisplay(display);
    }

    [DllImport(LibX11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(LibX11)]
    private static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(LibX11)]
    private static extern delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [DllImport(LibX11)]
    private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);

    [DllImport(LibX11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(LibX11)]
    private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* value);

    [DllImport(LibX11)]
    private static extern int XFree(void* data);

    [DllImport(LibX11)]
    private static extern int XSync(nint display, int discard);

    [DllImport(LibX11)]
    private static extern int XPending(nint display);

    [DllImport(LibX11)]
    private static extern int XNextEvent(nint display, XEvent* e);

    [DllImport(LibX11)]
    private static extern int XGetEventData(nint display, XEvent* cookie);

    [DllImport(LibX11)]
    private static extern void XFreeEventData(nint display, XEvent* cookie);

    [DllImport(LibXi)]
    private static extern int XIQueryVersion(nint display, ref int major, ref int minor);

    [DllImport(LibXi)]
    private static extern int XISelectEvents(nint display, nuint window, ref EventMask mask, int count);
}
