namespace Lantern.Engine;

internal sealed class TimerEntry
{
    public Script owner = null!;
    public string name = "";
    public Action? action;
    public long dueMs;
    public long intervalMs; // < 0: once
    public long seq;
    public bool cancelled;
}

/// <summary>
/// Pending Invoke / InvokeRepeating calls of one scene. A call is due in the timer phase of the first frame whose
/// time has reached its due time; a repeating call's next due time is its previous one plus the interval, so it
/// keeps phase. Calls scheduled while the timer phase runs wait for the next frame.
/// </summary>
internal sealed class TimerList
{
    private readonly List<TimerEntry> _entries = new();
    private readonly List<TimerEntry> _due = new();
    private long _seq;
    private bool _running;

    // A cached delegate: sorting with an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<TimerEntry> DueOrder = static (a, b) => a.dueMs != b.dueMs ? a.dueMs.CompareTo(b.dueMs) : a.seq.CompareTo(b.seq);

    public void Add(TimerEntry e)
    {
        e.seq = ++_seq;
        // Scheduled from inside the timer phase: never due before the next frame.
        if (_running && e.dueMs <= Time.timeMs) e.dueMs = Time.timeMs + 1;
        _entries.Add(e);
        e.owner.timerCount++;
    }

    public void Run(long nowMs)
    {
        _due.Clear();
        foreach (var e in _entries) if (!e.cancelled && e.dueMs <= nowMs) _due.Add(e);
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(DueOrder);
        _running = true;
        try
        {
            foreach (var e in _due)
            {
                if (e.cancelled) continue;
                var owner = e.owner;
                if (owner.destroyed || owner.destroyPending) { Remove(e); continue; }
                if (e.intervalMs < 0) Remove(e);
                else e.dueMs += e.intervalMs;
                if (e.action == null) { Debug.LogError($"Invoke: no method {e.name} on {owner.DescribeForLog()}"); if (e.intervalMs >= 0) Remove(e); continue; }
                try { e.action(); }
                catch (Exception ex) { Lifecycle.LogException(ex, owner, e.name); }
            }
        }
        finally
        {
            _running = false;
            _due.Clear();
            _entries.RemoveAll(static e => e.cancelled);
        }
    }

    private static void Remove(TimerEntry e)
    {
        if (e.cancelled) return;
        e.cancelled = true;
        e.owner.timerCount--;
    }

    public void Cancel(Script owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.cancelled && e.owner == (object)owner && (name == null || e.name == name)) Remove(e);
        if (!_running) _entries.RemoveAll(static e => e.cancelled);
    }

    public void CancelAll(Script owner) => Cancel(owner, null);

    public bool IsInvoking(Script owner, string name)
    {
        foreach (var e in _entries) if (!e.cancelled && e.owner == (object)owner && e.name == name) return true;
        return false;
    }

    public void Clear()
    {
        foreach (var e in _entries) Remove(e);
        _entries.Clear();
    }

    public int Count => _entries.Count;
}

internal static class Timers
{
    public static void Schedule(Script owner, string name, float delaySeconds, float intervalSeconds)
    {
        var scene = owner.gameObject.scene;
        if (scene == null || owner.destroyed) return;
        var e = new TimerEntry
        {
            owner = owner,
            name = name,
            action = MethodCalls.Bind(owner, name),
            dueMs = Time.timeMs + ToMs(delaySeconds),
            intervalMs = intervalSeconds < 0 ? -1 : Math.Max(1, ToMs(intervalSeconds)),
        };
        scene.timers.Add(e);
    }

    public static long ToMs(float seconds) => Math.Max(0, (long)Math.Round(seconds * 1000.0));

    public static void Cancel(Script owner, string? name) => owner.gameObject.scene?.timers.Cancel(owner, name);

    public static bool IsInvoking(Script owner, string name) => owner.gameObject.scene?.timers.IsInvoking(owner, name) ?? false;
}
