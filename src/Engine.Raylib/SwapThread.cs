using System.Runtime.InteropServices;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Shows the window's back buffer from a thread of its own, through a second GLX context bound to the window, so
/// that the main context's next frame can already be sent (vertex work and binning under software GL) while the
/// last one is still being filled: swapping from the main context would first flush that next frame into the
/// back buffer. Only for Mesa's software rasterisers on X11, where a swap is a copy of the back buffer to the
/// window that waits for nothing but the calling context's own work; elsewhere <see cref="TryStart"/> gives null.
/// The two threads never use GL at the same time: the main thread waits while the swap runs, up to
/// <see cref="AnswerLimit"/>; a thread that has not answered by then is given up for good.
/// </summary>
internal sealed unsafe class SwapThread : IDisposable
{
    private const int GlxScreen = 0x800C, GlxFbConfigId = 0x8013, GlxRgbaType = 0x8014;
    private const uint GlRenderer = 0x1F01;

    private static readonly nint Gl = LoadGl();

    /// <summary>
    /// How long the main thread waits for the swap thread's answer. A swap is a copy of the back buffer and takes
    /// milliseconds; one that has not ended by then is taken for hung (the X server or the driver stuck), and the
    /// main thread gives the swap thread up and shows its frames itself rather than hang with it.
    /// </summary>
    public static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(5);

    private readonly Func<bool> _bind;
    private readonly Action _swap, _unbind, _destroy;
    private readonly TimeSpan _limit;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0), _done = new(0);
    private volatile bool _stop, _abandoned;
    private bool _bound, _disposed;

    /// <summary>A swap thread on a GLX context of the window; the entries are looked up once, not at every swap.</summary>
    private static SwapThread OnGlx(nint display, nint drawable, nint context)
    {
        var makeCurrent = (delegate* unmanaged<nint, nint, nint, int>)Get("glXMakeCurrent");
        var swap = (delegate* unmanaged<nint, nint, void>)Get("glXSwapBuffers");
        var destroy = (delegate* unmanaged<nint, nint, void>)Get("glXDestroyContext");
        return new SwapThread(
            () => makeCurrent(display, drawable, context) != 0,
            () => swap(display, drawable),
            () => makeCurrent(display, 0, 0),
            () => destroy(display, context),
            AnswerLimit);
    }

    /// <summary>
    /// The thread around its GL steps: <paramref name="bind"/> makes its context current (false: it cannot),
    /// <paramref name="swap"/> shows the back buffer, <paramref name="unbind"/> releases the context on the thread
    /// and <paramref name="destroy"/> deletes it once the thread has ended. Tests give steps of their own, and
    /// a <paramref name="bindLimit"/> of its own when the bind must succeed while a swap is to be waited out.
    /// </summary>
    internal SwapThread(Func<bool> bind, Action swap, Action unbind, Action destroy, TimeSpan limit, TimeSpan? bindLimit = null)
    {
        _bind = bind;
        _swap = swap;
        _unbind = unbind;
        _destroy = destroy;
        _limit = limit;
        _thread = new Thread(Loop) { IsBackground = true, Name = "lantern swap" };
        _thread.Start();
        // The thread binds its context first and says whether that worked.
        if (!_done.Wait(bindLimit ?? _limit)) Abandon("binding its context", bindLimit ?? _limit);
    }

    /// <summary>The thread bound its context and has not been given up: swaps go through it.</summary>
    public bool Usable => !_abandoned && _bound;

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
        var swap = OnGlx(display, drawable, second);
        if (swap.Usable) return swap;
        swap.Dispose();
        return null;
    }

    /// <summary>
    /// Shows the back buffer as it is now (its frame filled), without flushing the main context. False when the
    /// swap has not ended within the answer limit: the thread is then given up (logged), and the caller shows its
    /// frames itself from the next one on.
    /// </summary>
    public bool Swap()
    {
        if (!Usable) return false;
        _go.Release();
        if (_done.Wait(_limit)) return true;
        Abandon("a swap");
        return false;
    }

    private void Loop()
    {
        _bound = _bind();
        _done.Release();
        if (!_bound) return;
        while (true)
        {
            // The idle thread waits for its next frame as long as the window lives; Dispose releases it.
#pragma warning disable RS0030
            _go.Wait();
#pragma warning restore RS0030
            if (_stop) break;
            _swap();
            _done.Release();
        }
        _unbind();
        _done.Release();
    }

    private void Abandon(string what, TimeSpan? waited = null)
    {
        _abandoned = true;
        Debug.LogError(FormattableString.Invariant($"swap thread: no answer to {what} within {(waited ?? _limit).TotalSeconds:0.###} s; it is given up and frames are shown from the main thread"));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop = true;
        if (!_abandoned && _bound)
        {
            _go.Release();
            if (!_done.Wait(_limit)) Abandon("its stop");
        }
        else if (_abandoned)
        {
            // Ends the thread whenever it comes back from the step it hangs in.
            _go.Release();
        }
        if (_abandoned || !_thread.Join(_limit))
        {
            // A thread that may still come back keeps its context and semaphores: a release on a disposed one
            // would throw on that thread, and a context current on a thread must not be deleted under it.
            if (!_abandoned) Abandon("its end");
            return;
        }
        _destroy();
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
