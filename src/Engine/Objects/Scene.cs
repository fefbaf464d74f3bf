/*
 * Holds a scene's objects and components in lists by kind, so that work on one kind need not walk
 * the tree. AddRoot and MoveTree lead to Track, which numbers an object and passes its components
 * to Register, and that puts each into the lists it belongs in. A creationIndex of 0 marks an
 * object or component as not yet registered, which keeps repeated calls from listing it twice.
 * Entries leave the registries in Sweep, so the finds also check for objects that are waiting to
 * be destroyed.
 */
namespace Lantern.Engine;

/// <summary>
/// One loaded scene: its root objects in order and the registries the frame loop walks. Exactly one scene is
/// current; loading another replaces it at the frame edge (static fields of scripts outlive it).
/// </summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal readonly List<GameObject> objects = new();
    internal readonly List<Component> allComponents = new();
    /// <summary>
    /// These three script lists are kept sorted by Insert; the receiver lists after them stay in
    /// registration order.
    /// </summary>
    internal readonly List<Script> updaters = new();
    internal readonly List<Script> fixedUpdaters = new();
    internal readonly List<Script> lateUpdaters = new();
    internal readonly List<Script> mouseReceivers = new();
    internal readonly List<Script> triggerReceivers = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<IFrameAnimated> animated = new();
    internal readonly List<Canvas> canvases = new();
    internal readonly List<Script> pendingStart = new();
    internal readonly List<Script> startBuffer = new();
    internal readonly TimerList timers = new();
    internal readonly CoroutineList coroutines = new();
    /// <summary>
    /// Order by plain type name, case-sensitive, taking precedence over the type's attribute. An
    /// entry must be present before scripts of that type register, because Insert places a script
    /// once and the lists are not sorted again.
    /// </summary>
    internal readonly Dictionary<string, int> executionOrder = new(StringComparer.Ordinal);
    /// <summary>
    /// One counter serves objects and components. It is raised before use, so the first number is 1
    /// and 0 stays free to mean unregistered.
    /// </summary>
    private int _nextIndex;
    /// <summary>
    /// Must be set when something is marked destroyed, or Sweep returns at once and the entry stays
    /// listed.
    /// </summary>
    internal bool needsSweep;

    public string name { get; }

    /// <summary>True once the scene has been replaced by another.</summary>
    public bool isUnloaded { get; internal set; }

    public Scene(string name) { this.name = name; }

    /// <summary>The scene the frame loop is running, or null when none is.</summary>
    public static Scene? Current => Runtime.Current?.scene;

    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        roots.Add(go);
        // An object that becomes a root within its own scene already has a number and only gains a
        // root slot; tracking it again would list it twice.
        if (go.creationIndex == 0) Track(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        // Clamped after the removal: with three roots, index 5 becomes 2, the last slot, so
        // int.MaxValue means last.
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal void Track(GameObject go)
    {
        go.creationIndex = ++_nextIndex;
        objects.Add(go);
        foreach (var c in go.components) Register(c);
    }

    /// <summary>Moves a whole tree (a template being placed, or a child parented across) into <paramref name="target"/>.</summary>
    internal static void MoveTree(GameObject go, Scene? target)
    {
        // This ends the walk for the whole subtree: when the top is already in the target, its
        // children are not visited.
        if (go.scene == target) return;
        go.scene = target;
        // Zeroed so that Track and Register take the object and its components as new. With a null
        // target the numbers stay 0 until the tree is placed in a scene.
        go.creationIndex = 0;
        foreach (var c in go.components) c.creationIndex = 0;
        if (target != null) target.Track(go);
        // Children follow their parent, so the parent gets the lower number and comes first in the
        // target's objects.
        foreach (var child in go.transform.children) MoveTree(child.gameObject, target);
    }

    internal void Register(Component c)
    {
        if (c.creationIndex != 0) return;
        c.creationIndex = ++_nextIndex;
        allComponents.Add(c);
        switch (c)
        {
            case Script s:
                if (s.info.HasUpdate) Insert(updaters, s);
                if (s.info.HasFixedUpdate) Insert(fixedUpdaters, s);
                if (s.info.HasLateUpdate) Insert(lateUpdaters, s);
                if (s.info.HasMouse) mouseReceivers.Add(s);
                if (s.info.HasTrigger) triggerReceivers.Add(s);
                break;
            case Collider col: colliders.Add(col); break;
            case Camera cam: cameras.Add(cam); break;
        }
        // Tested apart from the switch, which takes one case only: a script that implements
        // IFrameAnimated must land in animated as well.
        if (c is Renderer r) renderers.Add(r);
        if (c is IFrameAnimated a) animated.Add(a);
        if (c is Canvas cv) canvases.Add(cv);
    }

    private int OrderOf(Script s) => executionOrder.TryGetValue(s.GetType().Name, out int o) ? o : s.info.ExecutionOrder;

    /// <summary>
    /// Scans back from the end past strictly greater orders, so equal orders keep their
    /// registration order. With orders -5, 0, 0, 10 a new 0 passes the 10, stops at the second 0
    /// and goes in at index 3.
    /// </summary>
    private void Insert(List<Script> list, Script s)
    {
        int order = OrderOf(s);
        int i = list.Count;
        while (i > 0 && OrderOf(list[i - 1]) > order) i--;
        list.Insert(i, s);
    }

    internal void QueueStart(Script s) => pendingStart.Add(s);

    /// <summary>Drops destroyed entries from every registry (after the destroy phase).</summary>
    internal void Sweep()
    {
        if (!needsSweep) return;
        needsSweep = false;
        // RemoveAll keeps the order of the survivors, so the sorted script lists stay sorted.
        objects.RemoveAll(static o => o.destroyed);
        allComponents.RemoveAll(static c => c.destroyed);
        updaters.RemoveAll(static c => c.destroyed);
        fixedUpdaters.RemoveAll(static c => c.destroyed);
        lateUpdaters.RemoveAll(static c => c.destroyed);
        mouseReceivers.RemoveAll(static c => c.destroyed);
        triggerReceivers.RemoveAll(static c => c.destroyed);
        colliders.RemoveAll(static c => c.destroyed);
        renderers.RemoveAll(static c => c.destroyed);
        cameras.RemoveAll(static c => c.destroyed);
        animated.RemoveAll(static c => ((Component)c).destroyed);
        canvases.RemoveAll(static c => c.destroyed);
    }

    // ---- finds ----

    /// <summary>
    /// The object at a path, for tools and tests: an active object as <see cref="GameObject.Find"/> finds it,
    /// else a root of that name and a child path under it, inactive objects included; null when there is none.
    /// </summary>
    public GameObject? FindIncludingInactive(string path)
    {
        var found = FindActive(path);
        if (found != null) return found;
        string p = path.TrimStart('/');
        int slash = p.IndexOf('/');
        foreach (var r in roots)
        {
            // For "/UI/Panel" the trimmed path is "UI/Panel", so roots named "UI" are tried in
            // turn, each searched for "Panel". A root lacking the child path does not end the
            // search, as a later root may share its name.
            if (r.destroyPending || r.name != (slash < 0 ? p : p[..slash])) continue;
            if (slash < 0) return r;
            var t = r.transform.FindPath(p.AsSpan(slash + 1));
            if (t != null) return t.gameObject;
        }
        return null;
    }

    /// <summary>
    /// The form of the name picks the search. "/A/B" starts at roots only, "A" searches each root's
    /// tree depth first, and "A/B" lets A sit at any depth. One form does not fall back to another.
    /// </summary>
    internal GameObject? FindActive(string name)
    {
        // Also protects the read of the first character below.
        if (name.Length == 0) return null;
        if (name[0] == '/')
        {
            var path = name.AsSpan(1);
            int slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            foreach (var r in roots)
            {
                if (!r.activeInHierarchy || !first.SequenceEqual(r.name.AsSpan())) continue;
                if (slash < 0) return r;
                var t = FindActivePath(r.transform, path[(slash + 1)..]);
                if (t != null) return t.gameObject;
            }
            return null;
        }
        int s = name.IndexOf('/');
        if (s < 0)
        {
            foreach (var r in roots)
            {
                var f = FindByNameDepthFirst(r, name);
                if (f != null) return f;
            }
            return null;
        }
        string head = name[..s];
        var rest = name.AsSpan(s + 1);
        // Walks objects rather than roots because the head may be at any depth; among several
        // matches the lowest creation number is tried first.
        foreach (var o in objects)
        {
            if (!o.activeInHierarchy || o.name != head || o.destroyPending) continue;
            var t = FindActivePath(o.transform, rest);
            if (t != null) return t.gameObject;
        }
        return null;
    }

    private static GameObject? FindByNameDepthFirst(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        // An object about to be destroyed is passed over, but its children are still searched. An
        // inactive object, by contrast, cuts off its whole subtree above.
        if (go.name == name && !go.destroyPending) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindByNameDepthFirst(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    private static Transform? FindActivePath(Transform from, ReadOnlySpan<char> path)
    {
        var t = from.FindPath(path);
        // FindPath ignores active state and takes the first child of each name, so activity is
        // judged only on the object it ends at.
        return t != null && t.gameObject.activeInHierarchy ? t : null;
    }

    internal GameObject? FindByTag(string tag)
    {
        foreach (var o in objects) if (o.activeInHierarchy && !o.destroyPending && o.tag == tag) return o;
        return null;
    }

    internal GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        FindAllByTag(tag, list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, so the caller can reuse a list but must empty it first if old
    /// results are unwanted.
    /// </summary>
    internal void FindAllByTag(string tag, List<GameObject> into)
    {
        foreach (var o in objects) if (o.activeInHierarchy && !o.destroyPending && o.tag == tag) into.Add(o);
    }

    internal T[] FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        FindComponents(includeInactive, list);
        return list.ToArray();
    }

    internal void FindComponents<T>(bool includeInactive, List<T> into) where T : class
    {
        foreach (var c in allComponents)
        {
            if (c is not T t || c.destroyed || c.destroyPending) continue;
            // Leaving out inactive ones also drops disabled Behaviours on active objects; a
            // component that is not a Behaviour is judged by its object alone.
            if (!includeInactive && (!c.gameObject.activeInHierarchy || c is Behaviour { enabledRaw: false })) continue;
            into.Add(t);
        }
    }
}

/// <summary>A component stepped in the animation phase of each frame (animators, particles), after timers and coroutines.</summary>
public interface IFrameAnimated
{
    /// <summary>
    /// Implementers must be Components: Register is what puts them in the animated list, and Sweep
    /// casts each entry back to Component to read its destroyed flag.
    /// </summary>
    void Animate(float deltaTime);
}
