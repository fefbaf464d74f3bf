namespace Lantern.App;

/// <summary>What the pointer ray hits in a tracing frame.</summary>
public enum TraceHit
{
    /// <summary>Nothing, or an object that is neither the current checkpoint nor the writing backdrop.</summary>
    Other,
    /// <summary>The current checkpoint (only its collider is enabled).</summary>
    Checkpoint,
    /// <summary>An object tagged "XieZiBack", the writing backdrop.</summary>
    Backdrop,
}

/// <summary>The primary pointer button in a tracing frame.</summary>
public enum TracePointer
{
    /// <summary>Up, and it was up.</summary>
    Idle,
    /// <summary>Went down this frame.</summary>
    Pressed,
    /// <summary>Is down (also in the frame it went down).</summary>
    Held,
    /// <summary>Went up this frame.</summary>
    Released,
}

/// <summary>What one tracing step did, for the screen to show.</summary>
[Flags]
public enum TraceEvents
{
    /// <summary>Nothing to show.</summary>
    None = 0,
    /// <summary>A stroke was completed: the right sound and the next frame picture.</summary>
    StrokeDone = 1,
    /// <summary>A stroke error: the wrong-stroke sound.</summary>
    StrokeError = 2,
    /// <summary>The last checkpoint was released on: the character is finished.</summary>
    Finished = 4,
}

/// <summary>
/// Tracing of one character against its ordered checkpoints: <see cref="K"/> the current checkpoint,
/// <see cref="M"/> the frame on the character view, <see cref="Errors"/> the stroke errors. A stroke of several
/// points is started by a press on its first point and traced by dragging through the others; a stroke of one
/// point by a release over it. Faults send the child back to the stroke's first point.
/// </summary>
public sealed class StrokeTracer
{
    private readonly IReadOnlyList<StrokeLine> points;
    private readonly int frames;

    /// <summary>Starts a character of <paramref name="frames"/> frame pictures with the checkpoints of its stroke file.</summary>
    public StrokeTracer(IReadOnlyList<StrokeLine> points, int frames)
    {
        this.points = points;
        this.frames = frames;
    }

    /// <summary>Index of the current checkpoint.</summary>
    public int K { get; private set; }

    /// <summary>Index of the frame picture on the character view (0 before the first stroke).</summary>
    public int M { get; private set; }

    /// <summary>Stroke errors on this character.</summary>
    public int Errors { get; private set; }

    /// <summary>1 while a drag through a stroke is in progress, else 0 (-1 before any step: not dragging).</summary>
    public int Dragging { get; set; } = -1;

    /// <summary>The character is finished: no checkpoint is live any more.</summary>
    public bool Done { get; private set; }

    /// <summary>Number of checkpoints.</summary>
    public int Count => points.Count;

    private bool IsDragging => Dragging == 1;

    /// <summary>One tracing step for what the pointer ray hits and the pointer's state this frame.</summary>
    public TraceEvents Step(TraceHit hit, TracePointer pointer)
    {
        if (Done || points.Count == 0) return TraceEvents.None;
        bool released = pointer == TracePointer.Released;
        int n = points.Count;
        if (K < n - 1)
        {
            bool first = points[K].IsFirstPoint, nextFirst = points[K + 1].IsFirstPoint;
            if (hit == TraceHit.Checkpoint)
            {
                if (first && !nextFirst)
                {
                    if (pointer == TracePointer.Pressed) { Dragging = 1; K++; }
                    else if (released) { Dragging = 0; return Error(); }
                }
                else if (first && nextFirst)
                {
                    if (released) { K++; M++; return TraceEvents.StrokeDone; }
                }
                else if (nextFirst)
                {
                    if (released) { Dragging = 0; K++; M++; return TraceEvents.StrokeDone; }
                }
                else if (pointer is TracePointer.Held or TracePointer.Pressed) { Dragging = 1; K++; }
                else if (released) { Dragging = 0; BackToStrokeStart(); }
            }
            else if (hit == TraceHit.Backdrop && IsDragging)
            {
                if (released) { Dragging = 0; BackToStrokeStart(); return Error(); }
            }
            else if (IsDragging)
            {
                BackToStrokeStart();
                Dragging = 0;
                return Error();
            }
            return TraceEvents.None;
        }

        // The last checkpoint.
        if (hit == TraceHit.Checkpoint)
        {
            if (pointer is TracePointer.Held or TracePointer.Pressed) Dragging = 1;
            else if (released)
            {
                Dragging = 0;
                M++;
                Done = true;
                return TraceEvents.StrokeDone | TraceEvents.Finished;
            }
            return TraceEvents.None;
        }
        if (!IsDragging) return TraceEvents.None;
        int lastStrokeFrame = Math.Max(0, frames - 2), beforeLast = Math.Max(0, frames - 3);
        bool backdrop = hit == TraceHit.Backdrop;
        if (backdrop)
        {
            if (released && M == lastStrokeFrame) { Dragging = 0; BackToStrokeStart(); return Error(); }
            return TraceEvents.None;
        }
        if (M != beforeLast)
        {
            // A character of two or more strokes: leaving the path in its last stroke is an error at once.
            BackToStrokeStart();
            Dragging = 0;
            return Error();
        }
        // A one-stroke character: off the path counts only on the release, as on the backdrop.
        if (released && M == lastStrokeFrame) { Dragging = 0; BackToStrokeStart(); return Error(); }
        return TraceEvents.None;
    }

    private void BackToStrokeStart()
    {
        string start = points[K].StrokeStart;
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i].Name == start)
            {
                K = i;
                return;
            }
        }
    }

    private TraceEvents Error()
    {
        Errors++;
        return TraceEvents.StrokeError;
    }
}
