using System.Diagnostics;

namespace Lantern.Engine;

/// <summary>The steps of a frame, in the order they run, as <see cref="FrameProfile"/> times them.</summary>
public enum FramePhase
{
    /// <summary>The sound device's streams refilled (window build).</summary>
    Audio,
    /// <summary>The clock, the input edges and the work posted from other threads.</summary>
    Input,
    /// <summary>The canvases laid out and the Start of newly active scripts.</summary>
    Starts,
    /// <summary>The UI pointer and the colliders' pointer callbacks.</summary>
    Pointer,
    Update,
    Physics,
    /// <summary>Timers and coroutines.</summary>
    Timers,
    Animation,
    LateUpdate,
    /// <summary>Deferred destroys, a quit and a pending scene load.</summary>
    Destroys,
    /// <summary>The last UI layout pass before drawing.</summary>
    Layout,
    /// <summary>What to draw: renderers gathered, culled and sorted.</summary>
    Gather,
    /// <summary>Drawers' preparation (text meshes laid out).</summary>
    Prepare,
    /// <summary>New glyphs rasterised into the atlases.</summary>
    Glyphs,
    /// <summary>Quads recorded, pictures decoded and uploaded on their first draw.</summary>
    Record,
    /// <summary>The held frame shown before this one's quads (waiting for its fill).</summary>
    ShowHeld,
    /// <summary>This frame's quads sent to GL.</summary>
    Submit,
    /// <summary>Waiting for the rasteriser to finish filling the held frame, before showing it behind this one's quads.</summary>
    HeldFill,
    /// <summary>The held frame swapped to the screen from the swap thread.</summary>
    HeldSwap,
    /// <summary>The frame flushed and held or shown; with raster timing, the wait for GL to fill it.</summary>
    Present,
    /// <summary>The collection after a scene change.</summary>
    SceneCollect,
}

/// <summary>
/// Where one frame's time went, phase by phase, for the benchmarks: switched off unless a thread turns it on for
/// itself, and then each mark is a clock read and an add. A mark ends a phase: the time since the previous mark
/// (or <see cref="Begin"/>) goes to it. Kept per thread, so runtimes on other threads (tests) never mix in.
/// </summary>
public static class FrameProfile
{
    /// <summary>Number of phases.</summary>
    public const int Count = (int)FramePhase.SceneCollect + 1;

    [ThreadStatic] private static double[]? _ms;
    [ThreadStatic] private static long _last;
    [ThreadStatic] private static bool _enabled;

    /// <summary>When false (the default), this thread's marks do nothing.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            _ms ??= new double[Count];
        }
    }

    /// <summary>Starts a frame: every phase back to zero.</summary>
    public static void Begin()
    {
        if (!_enabled) return;
        Array.Clear(_ms!);
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends <paramref name="phase"/>: the time since the last mark is added to it.</summary>
    public static void Mark(FramePhase phase)
    {
        if (!_enabled) return;
        long now = Stopwatch.GetTimestamp();
        _ms![(int)phase] += Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
    }

    /// <summary>Milliseconds <paramref name="phase"/> took in the frame since the last <see cref="Begin"/>.</summary>
    public static double Of(FramePhase phase) => _ms?[(int)phase] ?? 0;

    /// <summary>Copies this frame's phases into <paramref name="into"/> (at least <see cref="Count"/> long).</summary>
    public static void CopyTo(Span<double> into)
    {
        if (_ms == null) into[..Count].Clear();
        else _ms.CopyTo(into);
    }
}
