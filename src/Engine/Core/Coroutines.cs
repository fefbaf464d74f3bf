using System.Collections;

namespace Lantern.Engine;

/// <summary>Yield this to wait a number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Yield this to resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate;

/// <summary>Yield this to resume in the coroutine phase of the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    internal Func<bool> condition { get; } = condition;
}

/// <summary>Yield this to resume in the coroutine phase of the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    internal Func<bool> condition { get; } = condition;
}

/// <summary>A running timed sequence; yield it from another coroutine to wait until it ends.</summary>
public sealed class Coroutine
{
    internal readonly Script owner;
    internal readonly IEnumerator routine;
    internal readonly string? methodName;
    internal bool done;
    internal long resumeAtMs;
    internal int resumeAfterFrame;
    internal bool waitPhysics;
    internal Coroutine? waitingOn;
    internal Func<bool>? until;

    internal Coroutine(Script owner, IEnumerator routine, string? methodName)
    {
        this.owner = owner;
        this.routine = routine;
        this.methodName = methodName;
    }

    /// <summary>True once the sequence has ended (ran out, stopped, or its owner was destroyed).</summary>
    public bool IsDone => done;
}

internal sealed class CoroutineList
{
    private readonly List<Coroutine> _list = new();
    private int _doneCount;

    public void Add(Coroutine c) => _list.Add(c);

    public void ResumeDue(long nowMs, int frame)
    {
        int n = _list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _list[i];
            if (c.done || c.waitPhysics) continue;
            if (c.owner.destroyPending) { Finish(c); continue; }
            if (c.waitingOn != null) { if (!c.waitingOn.done) continue; c.waitingOn = null; }
            else if (c.until != null)
            {
                bool ready;
                try { ready = c.until(); }
                catch (Exception ex) { Lifecycle.LogException(ex, c.owner, "WaitUntil"); Finish(c); continue; }
                if (!ready) continue;
                c.until = null;
            }
            else if (nowMs < c.resumeAtMs || frame <= c.resumeAfterFrame) continue;
            Coroutines.Step(c);
        }
        Compact();
    }

    public void ResumeAfterPhysics()
    {
        int n = _list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _list[i];
            if (c.done || !c.waitPhysics) continue;
            c.waitPhysics = false;
            Coroutines.Step(c);
        }
    }

    internal void ResumeWaitersOf(Coroutine finished)
    {
        for (int i = 0; i < _list.Count; i++)
        {
            var w = _list[i];
            if (w.done || w.waitingOn != finished) continue;
            w.waitingOn = null;
            Coroutines.Step(w);
        }
    }

    internal void Finish(Coroutine c)
    {
        if (c.done) return;
        c.done = true;
        _doneCount++;
    }

    private void Compact()
    {
        if (_doneCount == 0) return;
        _list.RemoveAll(static c => c.done);
        _doneCount = 0;
    }

    public void StopAll(Script owner)
    {
        foreach (var c in _list) if (c.owner == (object)owner) Finish(c);
    }

    public void Stop(Script owner, Func<Coroutine, bool> match)
    {
        foreach (var c in _list) if (c.owner == (object)owner && !c.done && match(c)) Finish(c);
    }

    public void Clear()
    {
        foreach (var c in _list) c.done = true;
        _list.Clear();
        _doneCount = 0;
    }

    public int Count => _list.Count;
}

internal static class Coroutines
{
    public static Coroutine Start(Script owner, IEnumerator routine, string? methodName)
    {
        var c = new Coroutine(owner, routine, methodName);
        var scene = owner.gameObject.scene;
        if (scene == null || owner.destroyed || owner.destroyPending) { c.done = true; return c; }
        scene.coroutines.Add(c);
        Step(c);
        return c;
    }

    /// <summary>Runs the sequence up to its next wait (or its end) and records what it waits for.</summary>
    public static void Step(Coroutine c)
    {
        var list = c.owner.gameObject.scene?.coroutines;
        if (list == null || c.owner.destroyed) { c.done = true; return; }
        bool more;
        try { more = c.routine.MoveNext(); }
        catch (Exception ex)
        {
            Lifecycle.LogException(ex, c.owner, "coroutine " + (c.methodName ?? c.routine.GetType().Name));
            more = false;
        }
        if (!more || c.done)
        {
            bool ranOut = !c.done;
            list.Finish(c);
            // A sequence waiting on this one goes on in the same frame.
            if (ranOut) list.ResumeWaitersOf(c);
            return;
        }
        long now = Time.timeMs;
        c.resumeAtMs = 0;
        c.resumeAfterFrame = 0;
        switch (c.routine.Current)
        {
            case null:
                c.resumeAfterFrame = Time.frameCount;
                break;
            case WaitForSeconds w:
                c.resumeAtMs = now + Timers.ToMs(w.seconds);
                // Even a zero wait resumes no earlier than the next frame.
                c.resumeAfterFrame = Time.frameCount;
                break;
            case WaitForFixedUpdate:
                c.waitPhysics = true;
                break;
            case Coroutine other:
                c.waitingOn = other;
                break;
            case IEnumerator nested:
                c.waitingOn = Start(c.owner, nested, null);
                break;
            case WaitUntil u:
                c.until = u.condition;
                break;
            case WaitWhile w:
                var cond = w.condition;
                c.until = () => !cond();
                break;
            default:
                c.resumeAfterFrame = Time.frameCount;
                break;
        }
    }

    public static void Stop(Coroutine c) => c.owner.gameObject.scene?.coroutines.Finish(c);

    public static void Stop(Script owner, IEnumerator routine) => owner.gameObject.scene?.coroutines.Stop(owner, c => c.routine == routine);

    public static void Stop(Script owner, string methodName) => owner.gameObject.scene?.coroutines.Stop(owner, c => c.methodName == methodName);

    public static void StopAll(Script owner) => owner.gameObject.scene?.coroutines.StopAll(owner);
}
