using System.Runtime.InteropServices;
using Velmora.Engine;

namespace Velmora.Desktop.Devices;

/// <summary>
/// Primary-button presses and releases read from the X server on a connection of our own, so that a click whose press
/// and release arrive between two frames (a touchpad tap, a synthetic click) is still seen: the window library only
/// keeps the button's state, which is up again by the time the frame reads it. The connection selects XInput2's raw
/// button events on the root window (raw events are delivered to every client that asks, unlike core button events,
/// which only one client may select on a window), and each frame drains them without blocking. A press counts only
/// when the pointer is over our window and no other window covers that spot; a release always ends a press of ours.
/// Where there is no X server (Wayland without XWayland, other systems) <see cref="TryOpen"/> returns null and the
/// caller keeps polling the button state.
/// </summary>
internal sealed unsafe class X11ClickListener : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawKeyPress = 13;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int PrimaryButton = 1;
    // Frames spent looking for our window before giving up (the window may be mapped a little after it is created).
    private const int FindAttempts = 120;

    private IntPtr mDisplay;
    private readonly ulong mRoot;
    private readonly int mOpcode;
    private readonly int mPid = Environment.ProcessId;
    private ulong mWindow, mTopLevel;
    private int mFindsLeft = FindAttempts;
    private readonly List<PointerEdge> mEdges = new();

    private X11ClickListener(IntPtr display, ulong root, int opcode)
    {
        mDisplay = display;
        mRoot = root;
        mOpcode = opcode;
    }

    /// <summary>
    /// The X server's time (milliseconds of the monotonic clock, wrapping at 32 bits) of the latest key or button
    /// press drained so far, or null; for timing taps finer than a frame.
    /// </summary>
    public uint? LastPressTime { get; set; }

    /// <summary>True once our window was found; until then (or if never) the caller polls the button state.</summary>
    public bool Active => mWindow != 0 && mDisplay != IntPtr.Zero;

    /// <summary>The listener, or null (logged) when there is no X server with XInput 2.1 or its libraries.</summary>
    public static X11ClickListener? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr display = X.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int opcode, ev, err;
            int major = 2, minor = 2;
            if (X.XQueryExtension(display, "XInputExtension", &opcode, &ev, &err) == 0
                || Xi.XIQueryVersion(display, &major, &minor) != 0
                || major < 2 || (major == 2 && minor < 1))
            {
                _ = X.XCloseDisplay(display);
                EngineLog.Info("clicks: no XInput 2.1, the button state is polled");
                return null;
            }
            ulong root = X.XDefaultRootWindow(display);
            byte* mask = stackalloc byte[3];
            mask[0] = mask[1] = mask[2] = 0;
            mask[XI_RawKeyPress >> 3] |= (byte)(1 << (XI_RawKeyPress & 7));
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 3, Mask = mask };
            _ = Xi.XISelectEvents(display, root, &em, 1);
            _ = X.XFlush(display);
            return new X11ClickListener(display, root, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Info($"clicks: no X11 libraries ({e.GetType().Name}), the button state is polled");
            return null;
        }
    }

    /// <summary>
    /// The primary button's edges since the last call, oldest first, each marked with whether the pointer was over our
    /// window when it was read; and the pointer's position in window pixels (top-left origin), when over our screen.
    /// </summary>
    public IReadOnlyList<PointerEdge> Drain(out (int X, int Y)? position)
    {
        mEdges.Clear();
        position = null;
        if (mDisplay == IntPtr.Zero) return mEdges;
        if (mWindow == 0 && mFindsLeft > 0)
        {
            mFindsLeft--;
            FindOurWindow();
        }
        byte* ev = stackalloc byte[192];
        while (X.XPending(mDisplay) > 0)
        {
            _ = X.XNextEvent(mDisplay, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != mOpcode) continue;
            if (X.XGetEventData(mDisplay, ev) == 0) continue;
            try
            {
                int evtype = *(int*)(ev + 36);
                IntPtr data = *(IntPtr*)(ev + 48);
                if (data == IntPtr.Zero) continue;
                if (evtype == XI_RawKeyPress || evtype == XI_RawButtonPress) LastPressTime = (uint)*(ulong*)((byte*)data + 40);
                if (evtype != XI_RawButtonPress && evtype != XI_RawButtonRelease) continue;
                int detail = *(int*)((byte*)data + 56);
                if (detail != PrimaryButton) continue;
                mEdges.Add(new PointerEdge(evtype == XI_RawButtonPress, false));
            }
            finally { X.XFreeEventData(mDisplay, ev); }
        }
        if (mWindow == 0) return mEdges;

        // One round trip a frame for the position; the window's size and what covers it only when a press came.
        ulong root, child;
        int rx, ry, wx, wy;
        uint buttons;
        if (X.XQueryPointer(mDisplay, mWindow, &root, &child, &rx, &ry, &wx, &wy, &buttons) == 0) return mEdges;
        position = (wx, wy);
        if (mEdges.Count > 0 && PointerOverOurWindow(wx, wy))
            for (int i = 0; i < mEdges.Count; i++) mEdges[i] = mEdges[i] with { OverWindow = true };
        return mEdges;
    }

    private bool PointerOverOurWindow(int wx, int wy)
    {
        ulong root;
        int rx, ry;
        uint buttons;
        ulong groot;
        int gx, gy;
        uint w, h, border, depth;
        if (X.XGetGeometry(mDisplay, mWindow, &groot, &gx, &gy, &w, &h, &border, &depth) == 0) return false;
        if (wx < 0 || wy < 0 || wx >= w || wy >= h) return false;
        // Covered by another window at that spot: the top-level under the pointer must be ours.
        ulong rchild;
        if (X.XQueryPointer(mDisplay, mRoot, &root, &rchild, &rx, &ry, &gx, &gy, &buttons) == 0) return false;
        return rchild == mTopLevel || rchild == mWindow;
    }

    /// <summary>Our window: the largest one carrying this process's id, found by walking the tree from the root.</summary>
    private void FindOurWindow()
    {
        ulong pidAtom = X.XInternAtom(mDisplay, "_NET_WM_PID", 1);
        if (pidAtom == 0) return;
        ulong best = 0;
        long bestArea = 0;
        Walk(mRoot, 0);
        if (best == 0) return;
        mWindow = best;
        mTopLevel = TopLevelOf(best);
        EngineLog.Info("clicks: read from the X server (every quick click kept)");

        void Walk(ulong window, int depth)
        {
            if (depth > 4) return;
            ulong root, parent;
            ulong* children;
            uint count;
            if (X.XQueryTree(mDisplay, window, &root, &parent, &children, &count) == 0) return;
            try
            {
                for (uint i = 0; i < count; i++)
                {
                    ulong c = children[i];
                    if (HasOurPid(c, pidAtom))
                    {
                        ulong groot;
                        int gx, gy;
                        uint w, h, border, d;
                        if (X.XGetGeometry(mDisplay, c, &groot, &gx, &gy, &w, &h, &border, &d) != 0 && (long)w * h > bestArea)
                        {
                            best = c;
                            bestArea = (long)w * h;
                        }
                    }
                    Walk(c, depth + 1);
                }
            }
            finally { if (children != null) _ = X.XFree(children); }
        }
    }

    private bool HasOurPid(ulong window, ulong atom)
    {
        ulong type;
        int format;
        ulong items, after;
        byte* prop;
        // XA_CARDINAL = 6
        if (X.XGetWindowProperty(mDisplay, window, atom, 0, 1, 0, 6, &type, &format, &items, &after, &prop) != 0) return false;
        if (prop == null) return false;
        try { return format == 32 && items >= 1 && *(long*)prop == mPid; }
        finally { _ = X.XFree(prop); }
    }

    private ulong TopLevelOf(ulong window)
    {
        ulong current = window;
        for (int i = 0; i < 8; i++)
        {
            ulong root, parent;
            ulong* children;
            uint count;
            if (X.XQueryTree(mDisplay, current, &root, &parent, &children, &count) == 0) break;
            if (children != null) _ = X.XFree(children);
            if (parent == root || parent == 0) return current;
            current = parent;
        }
        return current;
    }

    public void Dispose()
    {
        if (mDisplay == IntPtr.Zero) return;
        _ = X.XCloseDisplay(mDisplay);
        mDisplay = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    private static class X
    {
        private const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern ulong XDefaultRootWindow(IntPtr display);
#pragma warning disable CA2101 // X11 reads these names as C strings, which are UTF-8 on every system it runs on
        [DllImport(Lib)] public static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int* opcode, int* firstEvent, int* firstError);
#pragma warning restore CA2101
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
        [DllImport(Lib)] public static extern int XPending(IntPtr display);
        [DllImport(Lib)] public static extern int XNextEvent(IntPtr display, byte* ev);
        [DllImport(Lib)] public static extern int XGetEventData(IntPtr display, byte* cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(IntPtr display, byte* cookie);
        [DllImport(Lib)] public static extern int XQueryPointer(IntPtr display, ulong w, ulong* root, ulong* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);
        [DllImport(Lib)] public static extern int XGetGeometry(IntPtr display, ulong d, ulong* root, int* x, int* y, uint* width, uint* height, uint* border, uint* depth);
        [DllImport(Lib)] public static extern int XQueryTree(IntPtr display, ulong w, ulong* root, ulong* parent, ulong** children, uint* count);
        [DllImport(Lib)] public static extern int XFree(void* data);
#pragma warning disable CA2101 // X11 reads these names as C strings, which are UTF-8 on every system it runs on
        [DllImport(Lib)] public static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
#pragma warning restore CA2101
        [DllImport(Lib)] public static extern int XGetWindowProperty(IntPtr display, ulong w, ulong property, long offset, long length, int delete, ulong reqType, ulong* actualType, int* actualFormat, ulong* items, ulong* bytesAfter, byte** prop);
    }

    private static class Xi
    {
        private const string Lib = "libXi.so.6";
        [DllImport(Lib)] public static extern int XIQueryVersion(IntPtr display, int* major, int* minor);
        [DllImport(Lib)] public static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
    }
}

/// <summary>One change of the primary button: down or up, and whether the pointer was over our window then.</summary>
internal readonly record struct PointerEdge(bool Down, bool OverWindow);

/// <summary>
/// Turns button edges into the frame's press, click and release, so a press and release in one frame are both kept.
/// A press counts only over our window; a release ends a press of ours wherever it happens.
/// </summary>
internal sealed class PointerEdgeMerger
{
    public bool Held { get; private set; }

    public void Apply(IReadOnlyList<PointerEdge> edges, InputFrame frame)
    {
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            if (e.Down)
            {
                if (Held || !e.OverWindow) continue;
                Held = true;
                frame.Pressed = true;
            }
            else if (Held)
            {
                Held = false;
                frame.Released = true;
            }
        }
        frame.Held = Held;
    }

    public void Reset() => Held = false;
}
