using System.Collections;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>Marks a private field of a script as part of its saved state (copied by Instantiate, set by layouts).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Keeps out a public field of a script from copies and layouts.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedStateAttribute : Attribute;

/// <summary>Originals to copies, so references inside a copied tree point at the copies.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    public object? Remap(object? value)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i)), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item));
                return copy;
            }
            default: return value;
        }
    }
}

internal static class Cloner
{
    private static readonly Assembly EngineAssembly = typeof(Cloner).Assembly;

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var copy = CopyUnplaced(original);
        copy.name = original.name + "(Clone)";
        Place(copy, parent, worldPositionStays && !original.IsTemplate);
        return copy;
    }

    /// <summary>A copy of the tree in template state (in no scene, not woken), references remapped.</summary>
    public static GameObject CopyUnplaced(GameObject original)
    {
        var map = new CloneMap();
        var copy = CopyTree(original, map);
        foreach (var (src, dst) in map.map)
            if (src is Component sc && dst is Component dc) dc.CopyFrom(sc, map);
        return copy;
    }

    private static GameObject CopyTree(GameObject src, CloneMap map)
    {
        var go = new GameObject(src.name, (Scene?)null, src.transform is RectTransform) { tag = src.tag, layer = src.layer };
        go.SetActiveSilently(src.activeSelf);
        map.map[src] = go;
        map.map[src.transform] = go.transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            go.AttachComponent(nc, wake: false);
            map.map[c] = nc;
        }
        foreach (var ch in src.transform.children)
        {
            var cc = CopyTree(ch.gameObject, map);
            cc.transform.SetParentSilently(go.transform);
        }
        return go;
    }

    /// <summary>Puts a template-state tree into the current scene (under a parent or as a root) and wakes it.</summary>
    internal static void Place(GameObject root, Transform? parent, bool worldPositionStays)
    {
        var scene = parent != null ? parent.gameObject.scene : Scene.Current;
        if (parent != null) root.transform.SetParent(parent, worldPositionStays);
        else if (scene != null)
        {
            Scene.MoveTree(root, scene);
            scene.roots.Add(root);
            root.RefreshActive();
        }
    }

    /// <summary>Copies state fields: every field of engine components, public and [SerializeField] fields of scripts.</summary>
    public static void CopyFields(Component source, Component target, CloneMap map)
    {
        for (var t = source.GetType(); t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Script); t = t.BaseType)
        {
            bool engineType = t.Assembly == EngineAssembly;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !engineType) continue;
                if (!engineType && !IsStateField(f)) continue;
                f.SetValue(target, map.Remap(f.GetValue(source)));
            }
        }
    }

    internal static bool IsStateField(FieldInfo f) =>
        (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) && !f.IsDefined(typeof(NonSerializedStateAttribute)) && !f.IsLiteral;
}
