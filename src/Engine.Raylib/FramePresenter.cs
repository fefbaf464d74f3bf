using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Shows drawn frames in the window, either at once or held until the next frame's GPU work begins. Holding
/// pays under software GL: the rasteriser fills a frame on its own threads once the frame is flushed, while the
/// main thread runs the next frame's scripts and drawing code; the swap then waits only for what is left of the
/// fill. Whoever draws into the window outside the renderer (the video player) shows the held frame first, so the
/// back buffer it draws into is its own. Main thread only.
/// </summary>
internal static class FramePresenter
{
    private static bool _pending;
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
        RL.Raylib.SwapScreenBuffer();
    }

    /// <summary>
    /// Ends a drawn frame without showing it: the GPU starts on it now, and it is shown by the next
    /// <see cref="ShowPending"/>. Window events are polled here, where showing the frame would have polled them.
    /// </summary>
    public static unsafe void Hold()
    {
        RL.Rlgl.DrawRenderBatchActive();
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

    /// <summary>Forgets a held frame (the window is closing).</summary>
    public static void Drop() => _pending = false;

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
