/*
 * Turns changes of an object's active state or a behaviour's enabled flag into script callbacks
 * or, for other components, engine hooks. Activation and enabling both end in WakeComponent, which
 * wakes a component once, enables it and queues a script's Start on its scene. The flags awoken
 * and enabledCalled on each component record what was delivered, so enable and disable calls
 * alternate.
 */
namespace Lantern.Engine;

/// <summary>Delivers Awake, OnEnable, OnDisable and OnDestroy, and catches what callbacks throw.</summary>
internal static class Lifecycle
{
    public static void OnBecameActive(GameObject go)
    {
        var list = go.components;
        // Indexed, with Count read on each turn, since Awake or OnEnable may add components, which
        // would break a foreach.
        for (int i = 0; i < list.Count; i++) WakeComponent(list[i]);
    }

    public static void OnBecameInactive(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.enabledCalled)
            {
                // Cleared before the call, so a callback that disables the component again does
                // not cause a second OnDisable.
                c.enabledCalled = false;
                if (c is Script s) Guard(s, static s => s.OnDisable(), "OnDisable");
                else GuardEngine(c, false);
            }
        }
    }

    /// <summary>Awake on first activation, then OnEnable if enabled; queues Start.</summary>
    public static void WakeComponent(Component c)
    {
        if (c.destroyed || c.destroyPending) return;
        var go = c.gameObject;
        if (!go.activeInHierarchy) return;
        if (!c.awoken)
        {
            // Set before the call, so re-entry from inside Awake cannot run it twice, and an Awake
            // that throws is not retried.
            c.awoken = true;
            if (c is Script s0) Guard(s0, static s => s.Awake(), "Awake");
            else if (c is AudioSource a) a.WakeUp();
            // Awake may have deactivated or destroyed the object.
            if (!go.activeInHierarchy || c.destroyed || c.destroyPending) return;
        }
        // Read after Awake, so a script that disables itself there gets no OnEnable, while a
        // disabled one has still had its Awake. Components that are not Behaviours count as
        // enabled.
        bool enabled = c is not Behaviour b || b.enabledRaw;
        if (enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            if (c is Script s)
            {
                Guard(s, static s => s.OnEnable(), "OnEnable");
                if (!s.started) go.scene?.QueueStart(s);
            }
            else GuardEngine(c, true);
        }
    }

    public static void OnEnabledChanged(Behaviour b)
    {
        if (b.destroyed || !b.IsAttached || !b.gameObject.activeInHierarchy) return;
        if (b.enabledRaw) WakeComponent(b);
        else if (b.enabledCalled)
        {
            b.enabledCalled = false;
            if (b is Script s) Guard(s, static s => s.OnDisable(), "OnDisable");
            else GuardEngine(b, false);
        }
    }

    private static void GuardEngine(Component c, bool enable)
    {
        try { if (enable) c.OnEngineEnable(); else c.OnEngineDisable(); }
        catch (Exception ex) { LogException(ex, c, enable ? "OnEnable" : "OnDisable"); }
    }

    /// <summary>Runs one callback; an exception is logged with the object's path and the frame goes on.</summary>
    public static void Guard(Script s, Action<Script> call, string what)
    {
        try { call(s); }
        catch (Exception ex) { LogException(ex, s, what); }
    }

    public static void LogException(Exception ex, Component c, string what)
    {
        string path;
        // Building the path may itself throw, and that must not escape from the handler that is
        // reporting the first exception.
        try { path = c.transform.GetPath(); } catch { path = "?"; }
        Debug.LogError($"{ex.GetType().Name} in {c.GetType().Name}.{what} on \"{path}\": {ex.Message}\n{ex.StackTrace}");
    }
}
