using System.Runtime.InteropServices;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Counts left-button releases from the X server's raw input events, on a connection of its own. The
/// window library keeps only the button's state at each poll, so a press and its release that both come between two
/// polls (a quick tap) leave no edge there at all; raw events are sent to every client that asks for them, beside
/// the window's own events, and each one is counted. Null from <see cref="TryOpen()"/> where there is no X server
/// with the input extension 2 (Wayland, no display): callers then keep the window library's edges. Main thread only.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    private IntPtr _display;
    private readonly int _opcode;

    private X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    private int _releases;

    public static X11RawButtons? TryOpen() => TryOpen(window: null);

    /// <summary>
    /// As <see cref="TryOpen()"/>, listening on <paramref name="window"/> instead of the root window (tests give
    /// one that does not exist, which the X server answers with an error).
    /// </summary>
    internal static X11RawButtons? TryOpen(nuint? window)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display = IntPtr.Zero;
        IntPtr previous = IntPtr.Zero;
        bool handled = false;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            // Xlib's own handler ends the process on any error the server reports (a missing extension version,
            // a window gone): during the set-up one of ours counts it instead, and the set-up gives up.
            _setupErrors = 0;
            previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&CountSetupError);
            handled = true;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) { XCloseDisplay(display); return null; }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2) { XCloseDisplay(display); return null; }
            byte* mask = stackalloc byte[4];
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            if (XISelectEvents(display, window ?? XDefaultRootWindow(display), &em, 1) != 0) { XCloseDisplay(display); return null; }
            // The errors of the requests above arrive by now, while our handler is in place.
            XSync(display, 0);
            if (_setupErrors > 0)
            {
                Debug.LogWarning("X11 raw buttons: the X server refused the set-up; quick taps count from the window's own events");
                XCloseDisplay(display);
                return null;
            }
            return new X11RawButtons(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            return null;
        }
        finally
        {
            if (handled) XSetErrorHandler(previous);
        }
    }

    // Errors the X server reported during a set-up (main thread only, as the set-up is).
    private static int _setupErrors;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int CountSetupError(IntPtr display, IntPtr error)
    {
        _setupErrors++;
        return 0;
    }

    /// <summary>
    /// Whether the X server that DISPLAY names answers within <paramref name="limit"/>; <paramref name="why"/> says
    /// what failed when it does not. Opens a connection and closes it again: the window library, when it cannot
    /// reach the server, warns and leaves the process to crash in its next call. The connection is made on a thread
    /// of its own, as Xlib waits without end for a server that takes the connection and never answers; such a
    /// thread is left waiting (it keeps no process alive) and closes the connection should the answer still come.
    /// </summary>
    public static bool CanOpenDisplay(TimeSpan limit, out string why)
    {
        var probe = new DisplayProbe();
        new Thread(probe.Run) { IsBackground = true, Name = "X display probe" }.Start();
        if (!probe.Done.Wait(limit))
        {
            why = "does not answer within " + limit.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
            return false;
        }
        why = probe.Why;
        return probe.Opened;
    }

    private sealed class DisplayProbe
    {
        public readonly ManualResetEventSlim Done = new();
        public bool Opened;
        public string Why = "";

        public void Run()
        {
            try
            {
                IntPtr display = XOpenDisplay(IntPtr.Zero);
                if (display == IntPtr.Zero) Why = "cannot be opened";
                else
                {
                    XCloseDisplay(display);
                    Opened = true;
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                Why = "cannot be reached without the X library (" + X11 + ")";
            }
            Done.Set();
        }
    }

    /// <summary>The left-button releases that have come since the last call.</summary>
    public int TakeReleases()
    {
        Read();
        int n = _releases;
        _releases = 0;
        return n;
    }

    /// <summary>Whether the pointer is now inside the screen rectangle given (window pixels from the screen's top left).</summary>
    public bool PointerWithin(int x, int y, int width, int height)
    {
        if (_display == IntPtr.Zero) return false;
        nuint root = XDefaultRootWindow(_display);
        if (XQueryPointer(_display, root, out _, out _, out int px, out int py, out _, out _, out _) == 0) return false;
        return px >= x && py >= y && px < x + width && py < y + height;
    }

    private void Read()
    {
        if (_display == IntPtr.Zero) return;
        var ev = stackalloc byte[256]; // an XEvent is 192 bytes on 64-bit systems
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->data;
                if (raw->detail == LeftButton && cookie->evtype == XIRawButtonRelease) _releases++;
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11, CharSet = CharSet.Ansi)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
