namespace Lantern.Engine;

/// <summary>A part of a game object. Each component belongs to exactly one object for its whole life.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    // Lifecycle bookkeeping, driven by Lifecycle.
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal int creationIndex;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform transform => gameObject.transform;

    public override string name { get => gameObject.name; set => gameObject.name = value; }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>True once the component belongs to an object (a layout sets fields before it attaches).</summary>
    internal bool IsAttached => _gameObject != null;

    /// <summary>Called once when the component joins its object, before any lifecycle callback (engine use).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component is removed for good (engine use, after OnDestroy of scripts).</summary>
    internal virtual void OnRemoved() { }

    /// <summary>Engine components other than scripts: the component became enabled on an active object (where a script gets OnEnable).</summary>
    internal virtual void OnEngineEnable() { }

    /// <summary>Engine components other than scripts: the component stopped being enabled and active (where a script gets OnDisable).</summary>
    internal virtual void OnEngineDisable() { }

    /// <summary>Copies the component's own state from a template (engine components; scripts copy fields by reflection).</summary>
    internal virtual void CopyFrom(Component source, CloneMap map) => Cloner.CopyFields(source, this, map);

    public bool CompareTag(string t) => gameObject.tag == t;
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public void SendMessage(string methodName, object? value = null, bool requireReceiver = true) => gameObject.SendMessage(methodName, value, requireReceiver);
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Switching a behaviour of an active object calls OnEnable or OnDisable on it.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            ClippedSubtreeCache.ShapeChanged();
            Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    internal bool enabledRaw => _enabled;

    internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        ClippedSubtreeCache.ShapeChanged();
        _enabled = ((Behaviour)source)._enabled;
    }
}
