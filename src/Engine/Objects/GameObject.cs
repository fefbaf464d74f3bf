using System.Runtime.CompilerServices;

namespace Lantern.Engine;

/// <summary>
/// A named object of a scene: a transform, a list of components, an active flag, a tag and a layer.
/// Created objects join the current scene as roots. Templates (prefabs) belong to no scene and get no callbacks.
/// </summary>
public sealed class GameObject : EngineObject
{
    private string _name;
    private bool _activeSelf = true;
    internal bool activeInHierarchyCache;
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    internal int creationIndex;

    /// <summary>The tag; "Untagged" unless set.</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>The layer number, 0 to 31 (see <see cref="LayerMask"/>).</summary>
    public int layer { get; set; }

    public Transform transform { get; private set; }

    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>Creates an empty object at the root of the current scene.</summary>
    public GameObject(string name = "New Game Object") : this(name, Scene.Current) { }

    /// <summary>Creates an object with these components; <c>typeof(RectTransform)</c> among them makes its transform a rect transform.</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, Scene.Current, Array.IndexOf(componentTypes, typeof(RectTransform)) >= 0)
    {
        foreach (var t in componentTypes) if (t != typeof(RectTransform)) AddComponent(t);
    }

    internal GameObject(string name, Scene? owner, bool rectTransform = false)
    {
        _name = name ?? "";
        transform = rectTransform ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        scene = owner;
        if (owner != null)
        {
            activeInHierarchyCache = true;
            owner.AddRoot(this);
        }
    }

    /// <summary>The scene this object lives in, or null for a template.</summary>
    public Scene? Scene => scene;

    /// <summary>True for templates that live outside every scene (prefabs loaded from resources).</summary>
    public bool IsTemplate => scene == null;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors. Templates are never active in the hierarchy.</summary>
    public bool activeInHierarchy => activeInHierarchyCache;

    /// <summary>
    /// Sets the active flag. Objects that become active in the hierarchy wake their components (Awake on the first
    /// time, then OnEnable); objects that stop being active get OnDisable. Their Start runs in the next Start phase.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        ClippedSubtreeCache.ShapeChanged();
        RefreshActive();
    }

    /// <summary>Sets the flag with no callbacks (templates being built).</summary>
    internal void SetActiveSilently(bool value) { _activeSelf = value; ClippedSubtreeCache.ShapeChanged(); }

    /// <summary>
    /// Brings activeInHierarchy of this subtree up to date, then delivers the callbacks: every flag of the tree
    /// is set before the first Awake or OnEnable runs, so those can find any object of the tree.
    /// </summary>
    internal void RefreshActive() => RefreshActive([this]);

    /// <summary>The same for several trees at once (the roots of a layout): all flags first, then the callbacks.</summary>
    internal static void RefreshActive(IReadOnlyList<GameObject> roots)
    {
        List<GameObject>? changed = null;
        foreach (var r in roots) r.CollectActiveChanges(ref changed);
        if (changed == null) return;
        foreach (var go in changed)
        {
            // A callback may have flipped the object again; deliver what holds now.
            if (go.activeInHierarchyCache) Lifecycle.OnBecameActive(go);
            else Lifecycle.OnBecameInactive(go);
        }
    }

    private void CollectActiveChanges(ref List<GameObject>? changed)
    {
        bool parentActive = transform.parent == null ? scene != null : transform.parent.gameObject.activeInHierarchyCache;
        bool now = _activeSelf && parentActive && !destroyed;
        if (now == activeInHierarchyCache) return;
        ClippedSubtreeCache.ShapeChanged();
        activeInHierarchyCache = now;
        (changed ??= new List<GameObject>()).Add(this);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.CollectActiveChanges(ref changed);
    }

    public bool CompareTag(string t) => tag == t;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("not a component type: " + type.FullName);
        if (type == typeof(RectTransform)) { UseRectTransform(); return transform; }
        if (type == typeof(Transform)) throw new InvalidOperationException("an object has exactly one transform");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool wake = true)
    {
        c.Attach(this);
        ClippedSubtreeCache.ShapeChanged();
        components.Add(c);
        c.OnAttached();
        scene?.Register(c);
        if (wake && activeInHierarchyCache) Lifecycle.WakeComponent(c);
    }

    internal void DetachComponent(Component c) { ClippedSubtreeCache.ShapeChanged(); components.Remove(c); }

    /// <summary>
    /// Makes the transform a <see cref="RectTransform"/> (UI components ask for one when added). The placement,
    /// parent slot and children carry over; the old transform counts as destroyed, so keep no reference to it.
    /// </summary>
    internal void UseRectTransform()
    {
        if (transform is RectTransform) return;
        var old = transform;
        var rt = new RectTransform();
        rt.Attach(this);
        old.MoveStateTo(rt);
        rt.creationIndex = old.creationIndex;
        rt.awoken = old.awoken;
        rt.enabledCalled = old.enabledCalled;
        components[0] = rt;
        transform = rt;
        if (scene != null)
        {
            int i = scene.allComponents.IndexOf(old);
            if (i >= 0) scene.allComponents[i] = rt;
        }
        old.destroyed = true;
    }

    internal int IndexOfComponent(Component c) => components.IndexOf(c);

    internal Component ComponentAt(int index) => components[index];

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's components of that type: no allocation once the list has grown.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>Depth first, this object first; inactive descendants only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchyCache || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!includeInactive && !go._activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) list.Add(t);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>
    /// Calls the method of that name on every script of this object (host callbacks, animation events).
    /// The method may take no argument or one; a missing receiver is logged unless <paramref name="requireReceiver"/> is false.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, bool requireReceiver = true)
    {
        bool any = false;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Script s && !s.destroyed)
                any |= MethodCalls.Call(s, methodName, value);
        if (!any && requireReceiver) Debug.LogWarning($"SendMessage {methodName} has no receiver on {transform.GetPath()}");
    }

    /// <summary>Sends the message to this object and every descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null)
    {
        SendMessage(methodName, value, false);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.BroadcastMessage(methodName, value);
    }

    // ---- finds ----

    /// <summary>
    /// The first active object of the current scene with this name, or null. A name with '/' is a path: its first
    /// segment is any active object of that name (a leading '/' means a root) and the rest are active children.
    /// Inactive objects are never found this way; use <see cref="Transform.Find"/> under a known parent for those.
    /// Misses are recorded in <see cref="Lookups"/>.
    /// </summary>
    public static GameObject? Find(string name, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        var found = Scene.Current?.FindActive(name);
        if (found == null) Lookups.RecordMiss(name, file, line);
        return found;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        var found = Scene.Current?.FindByTag(tag);
        if (found == null) Lookups.RecordMiss("tag:" + tag, file, line);
        return found;
    }

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>Every active object with this tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Scene.Current?.FindAllByTag(tag) ?? [];

    /// <summary>The same into <paramref name="results"/> (cleared first), for a search made every frame without a new array.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        Scene.Current?.FindAllByTag(tag, results);
    }
}
