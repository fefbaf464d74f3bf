using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// Every object of the current scene by name (the first of each name), active or not, found once when a menu
/// starts; a name the layout lacks is logged once.
/// </summary>
internal sealed class SceneObjects(string owner)
{
    private readonly Dictionary<string, GameObject> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    public void Collect()
    {
        _byName.Clear();
        foreach (var root in Scene.Current?.GetRootGameObjects() ?? []) Add(root.transform);
    }

    private void Add(Transform t)
    {
        _byName.TryAdd(t.gameObject.name, t.gameObject);
        for (int i = 0; i < t.childCount; i++) Add(t.GetChild(i));
    }

    /// <summary>The scene object of that name, or null (logged once per name).</summary>
    public GameObject? Get(string name)
    {
        if (_byName.TryGetValue(name, out var go) && go != null) return go;
        if (_missing.Add(name)) Debug.LogWarning(owner + " has no object \"" + name + "\"");
        return null;
    }
}
