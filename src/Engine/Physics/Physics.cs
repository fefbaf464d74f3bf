namespace Lantern.Engine;

/// <summary>
/// Layers by number and name. Numbers 0 to 7 are built in ("Default", "TransparentFX", "Ignore Raycast", "Water",
/// "UI"); the project's own come from the layer table (assets/project.json) read by the host.
/// </summary>
public static class LayerMask
{
    private static readonly string[] Names = new string[32];

    static LayerMask() => ResetTable();

    internal static void ResetTable()
    {
        Array.Clear(Names);
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
    }

    public static void Define(int layer, string name) => Names[layer] = name;

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }
}

/// <summary>Ray casts against the colliders of the current scene.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2); // everything but "Ignore Raycast"
    public const int AllLayers = ~0;

    /// <summary>The nearest hit up to <paramref name="maxDistance"/> among colliders on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var s = Scene.Current;
        if (s == null) return false;
        float best = float.PositiveInfinity;
        Collider? bestC = null;
        var list = s.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Queryable || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.MayHit(ray) && c.Intersect(ray, out float d) && d <= maxDistance && d < best) { best = d; bestC = c; }
        }
        if (bestC == null) return false;
        hit = new RaycastHit { collider = bestC, distance = best, point = ray.GetPoint(best) };
        return true;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit up to <paramref name="maxDistance"/>, in no particular order (here: collider creation order).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var s = Scene.Current;
        if (s == null) return [];
        List<RaycastHit>? hits = null;
        var list = s.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Queryable || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.MayHit(ray) && c.Intersect(ray, out float d) && d <= maxDistance)
                (hits ??= new()).Add(new RaycastHit { collider = c, distance = d, point = ray.GetPoint(d) });
        }
        return hits?.ToArray() ?? [];
    }
}

/// <summary>Trigger contacts, checked once per physics step for objects with scripts that listen for them.</summary>
internal static class Triggers
{
    public static void Step(Scene s)
    {
        if (s.triggerReceivers.Count == 0) return;
        var state = TriggerState.For(s);
        state.current.Clear();
        var cols = s.colliders;
        foreach (var receiver in s.triggerReceivers)
        {
            if (receiver.destroyPending || !receiver.gameObject.activeInHierarchy) continue;
            var own = receiver.gameObject.GetComponent<Collider>();
            if (own == null || !own.Queryable) continue;
            own.WorldBounds(out var amin, out var amax);
            for (int i = 0; i < cols.Count; i++)
            {
                var other = cols[i];
                if (other == (object)own || other.gameObject == (object)own.gameObject || !other.Queryable) continue;
                if (!own.isTrigger && !other.isTrigger) continue;
                other.WorldBounds(out var bmin, out var bmax);
                if (amax.x < bmin.x || amin.x > bmax.x || amax.y < bmin.y || amin.y > bmax.y || amax.z < bmin.z || amin.z > bmax.z) continue;
                state.current.Add((receiver, other));
            }
        }
        foreach (var pair in state.current)
            if (!state.previous.Contains(pair) && !pair.receiver.destroyPending)
                Lifecycle.Guard(pair.receiver, sc => sc.OnTriggerEnter(pair.other), "OnTriggerEnter");
        foreach (var pair in state.previous)
            if (!state.current.Contains(pair) && !pair.receiver.destroyed && !pair.receiver.destroyPending)
                Lifecycle.Guard(pair.receiver, sc => sc.OnTriggerExit(pair.other), "OnTriggerExit");
        (state.previous, state.current) = (state.current, state.previous);
    }

    private sealed class TriggerState
    {
        public HashSet<(Script receiver, Collider other)> previous = new(), current = new();
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, TriggerState> Table = new();
        public static TriggerState For(Scene s) => Table.GetValue(s, static _ => new TriggerState());
    }
}

/// <summary>
/// Pointer callbacks on colliders: OnMouseDown on the nearest collider under a press, OnMouseUp on the object the
/// press began on (wherever it ends), OnMouseUpAsButton when it ends over that object, OnMouseOver each frame.
/// </summary>
internal static class PointerEvents
{
    private static Collider? _pressed;

    public static void Dispatch(Scene s)
    {
        if (s.mouseReceivers.Count == 0) { _pressed = null; return; }
        var cam = Camera.main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        Physics.Raycast(ray, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers);
        var over = hit.collider;
        if (over != null) Send(over.gameObject, static sc => sc.OnMouseOver(), "OnMouseOver");
        if (Input.GetMouseButtonDown(0) && over != null)
        {
            _pressed = over;
            Send(over.gameObject, static sc => sc.OnMouseDown(), "OnMouseDown");
        }
        if (_pressed != null && !Input.GetMouseButtonUp(0) && Input.GetMouseButton(0) && _pressed)
            Send(_pressed.gameObject, static sc => sc.OnMouseDrag(), "OnMouseDrag");
        if (Input.GetMouseButtonUp(0) && _pressed != null)
        {
            var p = _pressed;
            _pressed = null;
            if (p)
            {
                Send(p.gameObject, static sc => sc.OnMouseUp(), "OnMouseUp");
                if (over == (object)p) Send(p.gameObject, static sc => sc.OnMouseUpAsButton(), "OnMouseUpAsButton");
            }
        }
    }

    private static void Send(GameObject go, Action<Script> call, string what)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Script sc && sc.info.HasMouse && sc.started && !sc.destroyPending && sc.enabledRaw)
                Lifecycle.Guard(sc, call, what);
    }

    internal static void Reset() => _pressed = null;
}
