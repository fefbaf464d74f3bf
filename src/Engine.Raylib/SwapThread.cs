using System.Runtime.InteropServices;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Shows the window's back buffer from a thread of its own, through a second GLX context bound to the window, so
/// that the main context's next frame can already be sent (vertex work and binning under software GL) while the
/// last one is still being filled: swapping from the main context would first flush that next frame into the
/// back buffer. Only for Mesa's software rasterisers on X11, where a swap is a copy of the back buffer to the
/// window that waits for nothing but the calling context's own work; elsewhere <see cref="TryStart"/> gives null.
/// The two threads never use GL at the same time: the main thread waits while the swap runs.
/// </summary>
internal sealed unsafe class SwapThread : IDisposable
{
    private const int GlxScreen = 0x800C, GlxFbConfigId = 0x8013, GlxRgbaType = 0x8014;
    private const uint GlRenderer = 0x1F01;

    private static readonly nint Gl = LoadGl();

    private readonly nint _display, _drawable, _context;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0), _done = new(0);
    private volatile bool _stop;
    private bool _bound, _disposed;

    private SwapThread(nint display, nint drawable, nint context)
    {
        _display = display;
        _drawable = drawable;
        _context = context;
        _thread = new Thread(Loop) { IsBackground = true, Name = "lantern swap" };
        _thread.Start();
        // The thread binds its context first and says whether that worked.
        _done.Wait();
    }

    /// <summary>
    /// A swap thread for the main thread's current GLX context and window, or null when the GL is not Mesa's
    /// software one on GLX or the second context cannot be made.
    /// </summary>
    public static SwapThread? TryStart()
    {
        if (Gl == 0 || !OperatingSystem.IsLinux()) return null;
        var currentDisplay = (delegate* unmanaged<nint>)Get("glXGetCurrentDisplay");
        var currentDrawable = (delegate* unmanaged<nint>)Get("glXGetCurrentDrawable");
        var currentContext = (delegate* unmanaged<nint>)Get("glXGetCurrentContext");
        var queryContext = (delegate* unmanaged<nint, nint, int, int*, int>)Get("glXQueryContext");
        var chooseConfig = (delegate* unmanaged<nint, int, int*, int*, nint*>)Get("glXChooseFBConfig");
        var createContext = (delegate* unmanaged<nint, nint, int, nint, int, nint>)Get("glXCreateNewContext");
        if (currentDisplay == null || currentDrawable == null || currentContext == null || queryContext == null
            || chooseConfig == null || createContext == null || Get("glXMakeCurrent") == 0 || Get("glXSwapBuffers") == 0
            || Get("glXDestroyContext") == 0)
            return null;
        string name = RendererName;
        if (!name.Contains("llvmpipe", StringComparison.Ordinal) && !name.Contains("softpipe", StringComparison.Ordinal)) return null;
        nint display = currentDisplay(), drawable = currentDrawable(), context = currentContext();
        if (display == 0 || drawable == 0 || context == 0) return null;
        int id = 0, screen = 0;
        if (queryContext(display, context, GlxFbConfigId, &id) != 0 || queryContext(display, context, GlxScreen, &screen) != 0) return null;
        int* attributes = stackalloc int[] { GlxFbConfigId, id, 0 };
        int count = 0;
        nint* configs = chooseConfig(display, screen, attributes, &count);
        if (configs == null) return null;
        nint second = count > 0 ? createContext(display, configs[0], GlxRgbaType, 0, 1) : 0;
        XFree(configs);
        if (second == 0) return null;
        var swap = new SwapThread(display, drawable, second);
        if (swap._bound) return swap;
        swap.Dispose();
        return null;
    }

    /// <summary>Shows the back buffer as it is now (its frame filled), without flushing the main context.</summary>
    public void Swap()
    {
        _go.Release();
        _done.Wait();
    }

    private void Loop()
    {
        var makeCurrent = (delegate* unmanaged<nint, nint, nint, int>)Get("glXMakeCurrent");
        var swap = (delegate* unmanaged<nint, nint, void>)Get("glXSwapBuffers");
        _bound = makeCurrent(_display, _drawable, _context) != 0;
        _done.Release();
        if (!_bound) return;
        while (true)
        {
            _go.Wait();
            if (_stop) break;
            swap(_display, _drawable);
            _done.Release();
        }
        makeCurrent(_display, 0, 0);
        _done.Release();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_bound)
        {
            _stop = true;
            _go.Release();
            _done.Wait();
        }
        _thread.Join();
        ((delegate* unmanaged<nint, nint, void>)Get("glXDestroyContext"))(_display, _context);
        _go.Dispose();
        _done.Dispose();
    }

    private static void XFree(void* p)
    {
        if (NativeLibrary.TryLoad("libX11.so.6", out var x11) && NativeLibrary.TryGetExport(x11, "XFree", out var f))
            ((delegate* unmanaged<void*, int>)f)(p);
    }

    /// <summary>The current GL context's renderer string ("" without one).</summary>
    internal static string RendererName
    {
        get
        {
            var renderer = (delegate* unmanaged<uint, byte*>)Get("glGetString");
            return renderer == null ? "" : Marshal.PtrToStringUTF8((nint)renderer(GlRenderer)) ?? "";
        }
    }

    /// <summary>An entry of the GL library, or 0.</summary>
    internal static nint Get(string entry) => Gl != 0 && NativeLibrary.TryGetExport(Gl, entry, out var f) ? f : 0;

    /// <summary>A GL entry that the library may not export by name (core functions past GL 1.x), or 0.</summary>
    internal static nint GetProc(string entry)
    {
        var getProc = (delegate* unmanaged<byte*, nint>)Get("glXGetProcAddressARB");
        if (getProc == null) return Get(entry);
        var bytes = System.Text.Encoding.ASCII.GetBytes(entry + "\0");
        fixed (byte* b = bytes) return getProc(b);
    }

    private static nint LoadGl()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        foreach (var name in new[] { "libGL.so.1", "libGL.so" })
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return 0;
    }
}
