using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Shows drawn frames in the window, either at once or held until the next frame's GPU work begins. Holding
/// pays under software GL: the rasteriser fills a frame on its own threads once the frame is flushed, while the
/// main thread runs the next frame's scripts and drawing code; the swap then waits only for what is left of the
/// fill. Under Mesa's software GL on X11 the held frame can even be shown after the next frame's quads have been
/// sent (<see cref="ShowPendingBehind"/>), so their vertex work and binning overlap the fill as well. Whoever draws
/// into the window outside the renderer (the video player) shows the held frame first, so the back buffer it draws
/// into is its own. Main thread only.
/// </summary>
internal static class FramePresenter
{
    private const uint SyncGpuCommandsComplete = 0x9117, TimeoutExpired = 0x911B, WaitFailed = 0x911D;

    private static bool _pending;
    // The fence after the held frame's GL work, when it can be shown behind the next frame's.
    private static nint _fence;
    private static SwapThread? _swapThread;
    private static bool _swapTried;
    private static readonly unsafe delegate* unmanaged<uint, uint, nint> GlFenceSync = (delegate* unmanaged<uint, uint, nint>)SwapThread.GetProc("glFenceSync");
    private static readonly unsafe delegate* unmanaged<nint, uint, ulong, uint> GlClientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)SwapThread.GetProc("glClientWaitSync");
    private static readonly unsafe delegate* unmanaged<uint, void> GlClear = (delegate* unmanaged<uint, void>)SwapThread.Get("glClear");
    private static readonly unsafe delegate* unmanaged<nint, void> GlDeleteSync = (delegate* unmanaged<nint, void>)SwapThread.GetProc("glDeleteSync");
    private static readonly unsafe delegate* unmanaged<void> GlFlush = FindGl("glFlush");
    private static readonly unsafe delegate* unmanaged<void> GlFinish = FindGl("glFinish");

    /// <summary>False when the GL library's flush entry cannot be found: frames are then always shown at once.</summary>
    public static unsafe bool CanHold => GlFlush != null;

    /// <summary>True while a drawn frame waits to be shown.</summary>
    public static bool Pending => _pending;

    /// <summary>Shows the held frame, if there is one.</summary>
    public static void ShowPending()
    {
        if (!_pending) return;
        _pending = false;
        DeleteFence();
        RL.Raylib.SwapScreenBuffer();
    }

    /// <summary>
    /// True when a held frame can be shown after the next frame's quads have been sent and before they are flushed
    /// (<see cref="ShowPendingBehind"/>): Mesa's software GL on X11, with GL sync objects. Asked with the window's
    /// context current; the first call starts the swap thread.
    /// </summary>
    public static unsafe bool CanShowBehind
    {
        get
        {
            if (!_swapTried)
            {
                _swapTried = true;
                if (GlFenceSync != null && GlClientWaitSync != null && GlDeleteSync != null && GlClear != null) _swapThread = SwapThread.TryStart();
            }
            return _swapThread != null;
        }
    }

    /// <summary>
    /// Shows the held frame, if there is one, while the GL work sent since stays unflushed: waits until GL has filled
    /// the held frame, then swaps from the swap thread. The caller flushes its own frame only after this.
    /// </summary>
    public static unsafe void ShowPendingBehind()
    {
        if (!_pending) return;
        if (_fence == 0 || _swapThread == null)
        {
            ShowPending();
            return;
        }
        _pending = false;
        // No flush bit: the fence went with the held frame's flush, and this frame's work must not go yet.
        // Bounded as the swap thread's answer is: a swap from this context waits for the fill itself.
        uint waited = GlClientWaitSync(_fence, 0, (ulong)SwapThread.AnswerLimit.Ticks * 100);
        FrameProfile.Mark(FramePhase.HeldFill);
        DeleteFence();
        if (waited is WaitFailed or TimeoutExpired)
        {
            if (waited == TimeoutExpired) Debug.LogError(FormattableString.Invariant($"held frame not filled within {SwapThread.AnswerLimit.TotalSeconds:0} s; shown from the main thread"));
            RL.Raylib.SwapScreenBuffer();
            return;
        }
        if (!_swapThread.Swap())
        {
            // Given up (logged): from the next frame on frames are shown from this thread, as without one.
            _swapThread.Dispose();
            _swapThread = null;
            return;
        }
        // The swap marks the window's buffers as changed, and the main context looks at them again (a round trip
        // to the X server) at its next clear. Done there, the round trip comes while the next frame is being
        // filled and the server waits for a core, often for milliseconds; a clear of nothing does it now, while
        // nothing is being filled. Nothing is drawn by it, and this frame's sent quads stay unflushed.
        GlClear(0);
    }

    private static unsafe void DeleteFence()
    {
        if (_fence == 0) return;
        GlDeleteSync(_fence);
        _fence = 0;
    }

    /// <summary>
    /// Ends a drawn frame without showing it: the GPU starts on it now, and it is shown by the next
    /// <see cref="ShowPending"/>. Window events are polled here, where showing the frame would have polled them.
    /// </summary>
    public static unsafe void Hold()
    {
        RL.Rlgl.DrawRenderBatchActive();
        if (_swapThread != null) _fence = GlFenceSync(SyncGpuCommandsComplete, 0);
        GlFlush();
        _pending = true;
        RL.Raylib.PollInputEvents();
    }

    /// <summary>False when the GL library's finish entry cannot be found (no rasteriser timing then).</summary>
    public static unsafe bool CanFinish => GlFinish != null;

    /// <summary>Waits until GL has done all the work sent so far (benchmarks time the rasterising with it).</summary>
    public static unsafe void Finish()
    {
        if (GlFinish != null) GlFinish();
    }

    /// <summary>Forgets a held frame and stops the swap thread (the window is closing).</summary>
    public static void Drop()
    {
        _pending = false;
        DeleteFence();
        _swapThread?.Dispose();
        _swapThread = null;
        _swapTried = false;
    }

    private static unsafe delegate* unmanaged<void> FindGl(string entry)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, entry, out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
