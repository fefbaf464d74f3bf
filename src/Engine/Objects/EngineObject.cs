namespace Lantern.Engine;

/// <summary>
/// Base of game objects and components. A destroyed object compares equal to null, so scene code can keep
/// references and test them after the object is gone.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyPending;

    /// <summary>The object's name (a component answers its game object's name).</summary>
    public abstract string name { get; set; }

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed, bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => name;

    /// <summary>Destroys an object or component at the end of the current frame (its callbacks stop at once).</summary>
    public static void Destroy(EngineObject? obj) => Runtime.DestroyDeferred(obj, 0);

    /// <summary>Destroys an object or component after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => Runtime.DestroyDeferred(obj, delaySeconds);

    /// <summary>Destroys at once; for editor-like tools and tests.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Runtime.DestroyNow(obj);

    /// <summary>
    /// Copies a template (a prefab from resources or a live object) into the current scene, named "&lt;name&gt;(Clone)".
    /// References between objects inside the copied tree point at the copies.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Cloner.Clone(original, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Cloner.Clone(original, parent, false);
        go.transform.position = position;
        go.transform.rotation = rotation;
        return go;
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Cloner.Clone(original.gameObject, parent, false);
        int index = original.gameObject.IndexOfComponent(original);
        return (T)go.ComponentAt(index);
    }

    /// <summary>Every component of type T in the current scene, in creation order; inactive ones only when asked.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Scene.Current?.FindComponents<T>(includeInactive) ?? [];

    /// <summary>The same into <paramref name="results"/> (cleared first), for a search made every frame without a new array.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Scene.Current?.FindComponents(includeInactive, results);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }
}
