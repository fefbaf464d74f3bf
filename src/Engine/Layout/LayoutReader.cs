/*
 * Turns scene and prefab JSON into engine objects through reflection, and offers scenes by name
 * from a folder or from code. BuildNode recurses over objects, children and components, while
 * Convert turns JSON values into field values. A Context travels along that path and collects
 * references, because their targets may not exist yet; ResolveRefs fills them once the tree is
 * complete. Unknown object keys, component types and reference paths throw instead of being
 * skipped. FolderSceneSource prefers a builder in code and otherwise hands the file to
 * LayoutReader.ReadScene.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// Reads scene layouts (assets/scenes/NAME.scene) and prefabs (assets/resources/PATH.prefab), both JSON in the
/// format described in docs/engine.md: objects with name, tag, layer, active, position, rotation, scale,
/// components (a "type" and its fields) and children. Objects are built first, then references between them
/// are resolved, then the tree is woken (Awake and OnEnable in hierarchy order).
/// </summary>
public static class LayoutReader
{
    private sealed class Context
    {
        /// <summary>
        /// Assignments postponed to ResolveRefs. The path is the text of "ref"; for an entry of a
        /// list it is followed by a U+0000 character and the index, and the type is then that of
        /// the whole list.
        /// </summary>
        public readonly List<(object target, MemberInfo member, string path, Type type)> Refs = new();
        public readonly List<GameObject> Roots = new();
        public readonly string Source;
        public Context(string source) { Source = source; }
    }

    /// <summary>Builds the layout at <paramref name="path"/> into <paramref name="scene"/> and wakes it.</summary>
    public static void ReadScene(string path, Scene scene)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        BuildScene(doc.RootElement, scene, path);
    }

    /// <summary>Builds a layout held in a string (tests).</summary>
    public static void ReadSceneText(string json, Scene scene)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        BuildScene(doc.RootElement, scene, "(text)");
    }

    private static void BuildScene(JsonElement root, Scene scene, string source)
    {
        var ctx = new Context(source);
        // Set before the tree is woken below; an entry already in the scene under the same name is
        // overwritten.
        if (root.TryGetProperty("executionOrder", out var order))
            foreach (var p in order.EnumerateObject()) scene.executionOrder[p.Name] = p.Value.GetInt32();
        if (root.TryGetProperty("objects", out var objects))
            foreach (var node in objects.EnumerateArray()) ctx.Roots.Add(BuildNode(node, ctx));
        // Searches only this layout's own roots, which are not in the scene yet. It runs before
        // waking, so Awake finds its reference fields filled.
        ResolveRefs(ctx, name => FindFromRoots(ctx.Roots, name));
        // Attach every root first, then wake them in order, so Awake can find any object of the layout.
        foreach (var r in ctx.Roots) { Scene.MoveTree(r, scene); scene.roots.Add(r); }
        GameObject.RefreshActive(ctx.Roots);
    }

    /// <summary>
    /// Reads a layout completely (every object, component type, field, reference and resource path) without
    /// placing or waking anything; throws on the first problem. For validation.
    /// </summary>
    public static void Check(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var ctx = new Context(path);
        var root = doc.RootElement;
        // A document with "objects" is checked as a scene, any other as a prefab whose root is the
        // object itself. Reference paths start at a root's name in the first case and below the
        // prefab's root in the second.
        if (root.TryGetProperty("objects", out var objects))
        {
            foreach (var node in objects.EnumerateArray()) ctx.Roots.Add(BuildNode(node, ctx));
            ResolveRefs(ctx, name => FindFromRoots(ctx.Roots, name));
        }
        else
        {
            var go = BuildNode(root, ctx);
            ResolveRefs(ctx, p => p is "" or "." ? go.transform : go.transform.FindPath(p.AsSpan()));
        }
    }

    /// <summary>Reads a prefab file into a template object (in no scene, never woken).</summary>
    public static GameObject ReadPrefab(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return BuildTemplate(doc.RootElement, path);
    }

    public static GameObject ReadPrefabText(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return BuildTemplate(doc.RootElement, "(text)");
    }

    /// <summary>
    /// Shared end of the prefab readers. Reference paths start below the template's root, and an
    /// empty path or "." names the root itself.
    /// </summary>
    private static GameObject BuildTemplate(JsonElement root, string source)
    {
        var ctx = new Context(source);
        var go = BuildNode(root, ctx);
        ResolveRefs(ctx, path => path is "" or "." ? go.transform : go.transform.FindPath(path.AsSpan()));
        return go;
    }

    /// <summary>
    /// The first part of the path names a root and the rest is looked up below it:
    /// "/UI/Panel/Title" asks a root "UI" for "Panel/Title". Returns null when nothing matches,
    /// which ResolveRefs turns into an exception.
    /// </summary>
    private static Transform? FindFromRoots(List<GameObject> roots, string path)
    {
        string p = path.TrimStart('/');
        int slash = p.IndexOf('/');
        string head = slash < 0 ? p : p[..slash];
        foreach (var r in roots)
        {
            if (r.name != head) continue;
            if (slash < 0) return r.transform;
            // Roots may share a name: when this one lacks the rest of the path, the search goes on
            // to the next.
            var t = r.transform.FindPath(p.AsSpan(slash + 1));
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>
    /// Builds one object and, by recursion, its children. Keys are applied in the order they stand
    /// in the JSON, so components are attached in the order listed.
    /// </summary>
    private static GameObject BuildNode(JsonElement node, Context ctx)
    {
        GameObject go;
        if (node.TryGetProperty("prefab", out var prefabPath))
        {
            var template = Resources.Load<GameObject>(prefabPath.GetString()!)
                ?? throw new InvalidDataException($"{ctx.Source}: prefab \"{prefabPath.GetString()}\" not found");
            // The keys read below are applied to this copy, on top of what the prefab brought, and
            // not to the template.
            go = Cloner.CopyUnplaced(template);
        }
        else go = new GameObject(node.TryGetProperty("name", out var n0) ? n0.GetString() ?? "" : "GameObject", (Scene?)null, HasRectTransform(node));

        foreach (var p in node.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": go.name = p.Value.GetString() ?? ""; break;
                case "tag": go.tag = p.Value.GetString() ?? "Untagged"; break;
                case "layer":
                    // A number is taken as the layer index without a lookup; a name is looked up,
                    // and a negative result counts as unknown.
                    go.layer = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt32() : LayerMask.NameToLayer(p.Value.GetString()!) is var l and >= 0 ? l
                        : throw new InvalidDataException($"{ctx.Source}: unknown layer \"{p.Value.GetString()}\"");
                    break;
                case "active": go.SetActiveSilently(p.Value.GetBoolean()); break;
                case "position": go.transform.localPosition = (Vector3)Convert(p.Value, typeof(Vector3), ctx)!; break;
                case "rotation": go.transform.localRotation = Quaternion.Euler((Vector3)Convert(p.Value, typeof(Vector3), ctx)!); break;
                case "scale": go.transform.localScale = (Vector3)Convert(p.Value, typeof(Vector3), ctx)!; break;
                case "components":
                    foreach (var c in p.Value.EnumerateArray()) AddComponent(go, c, ctx);
                    break;
                case "children":
                    foreach (var c in p.Value.EnumerateArray()) BuildNode(c, ctx).transform.SetParentSilently(go.transform);
                    break;
                case "prefab": case "comment": break;
                default: throw new InvalidDataException($"{ctx.Source}: unknown key \"{p.Name}\" on object \"{go.name}\"");
            }
        }
        return go;
    }

    /// <summary>An object whose components list a "RectTransform" is made with one (its fields then apply to it).</summary>
    private static bool HasRectTransform(JsonElement node)
    {
        // The answer is needed before the object exists, because its constructor takes it. An
        // entry whose type is missing or not a string is passed over here and makes AddComponent
        // throw.
        if (!node.TryGetProperty("components", out var cs) || cs.ValueKind != JsonValueKind.Array) return false;
        foreach (var c in cs.EnumerateArray())
            if (c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && ComponentTypes.Resolve(t.GetString()!) == typeof(RectTransform)) return true;
        return false;
    }

    private static void AddComponent(GameObject go, JsonElement node, Context ctx)
    {
        string typeName = node.GetProperty("type").GetString()!;
        var type = ComponentTypes.Resolve(typeName) ?? throw new InvalidDataException($"{ctx.Source}: unknown component type \"{typeName}\" on \"{go.name}\"");
        // A RectTransform serves as the object's transform instead of being attached as a further
        // component, so its fields are written to go.transform, which is read after the switch.
        if (type == typeof(RectTransform))
        {
            go.UseRectTransform();
            foreach (var p in node.EnumerateObject())
            {
                if (p.Name == "type") continue;
                var rm = FindMember(type, p.Name) ?? throw new InvalidDataException($"{ctx.Source}: RectTransform has no field \"{p.Name}\" (on \"{go.name}\")");
                SetMember(go.transform, rm, p.Value, ctx);
            }
            return;
        }
        if (type == typeof(Transform)) throw new InvalidDataException($"{ctx.Source}: the transform is given by position, rotation and scale");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        // Fields first, then attach: a box collider fits the sprite that the renderer before it already shows.
        foreach (var p in node.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var member = FindMember(type, p.Name) ?? throw new InvalidDataException($"{ctx.Source}: {typeName} has no field \"{p.Name}\" (on \"{go.name}\")");
            SetMember(c, member, p.Value, ctx);
        }
        // Not woken yet: its reference fields may stay unfilled until ResolveRefs has run.
        go.AttachComponent(c, wake: false);
    }

    /// <summary>
    /// Finds the member a JSON key may set, matching case exactly. Each class is searched on its
    /// own, from the type up to but excluding EngineObject, because reflection does not return a
    /// base class's private fields through the derived type. The most derived match wins.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(EngineObject); t = t.BaseType)
        {
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            // A field must be public or carry SerializeField, and not be readonly. One that fails
            // is passed over, and the search goes on to properties and base classes.
            if (f != null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))) return f;
            var p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p != null && p.SetMethod != null && p.SetMethod.IsPublic) return p;
        }
        return null;
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static void SetValue(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>
    /// Sets one member from JSON, or postpones it. A value such as {"ref": "UI/Panel"} is only
    /// recorded, so the member keeps what its constructor gave it until ResolveRefs.
    /// </summary>
    private static void SetMember(object target, MemberInfo m, JsonElement value, Context ctx)
    {
        var type = MemberType(m);
        if (IsRef(value))
        {
            ctx.Refs.Add((target, m, value.GetProperty("ref").GetString()!, type));
            return;
        }
        if (IsReferenceType(type) && value.ValueKind == JsonValueKind.Array && IsListOf(type, out var et) && IsReferenceType(et!))
        {
            // A list of references: resolved with the others after the build.
            SetValue(target, m, Convert(value, type, ctx));
            // Entry numbers match the container's slots because Convert keeps a null for each
            // reference. In [null, {"ref": "Door"}] the second entry is recorded as "Door",
            // U+0000, 1.
            int i = 0;
            foreach (var e in value.EnumerateArray())
            {
                if (IsRef(e)) ctx.Refs.Add((target, m, e.GetProperty("ref").GetString()! + "\u0000" + i, type));
                i++;
            }
            return;
        }
        SetValue(target, m, Convert(value, type, ctx));
    }

    private static bool IsRef(JsonElement e) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out _);

    /// <summary>
    /// Arrays and lists count whatever their element is, so SetMember also asks IsListOf about the
    /// elements.
    /// </summary>
    private static bool IsReferenceType(Type t) => typeof(GameObject) == t || typeof(Component).IsAssignableFrom(t) || t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>
    /// The element type is set for an array or List even when the answer is false: string[] gives
    /// false with string as the element. For other types it is null.
    /// </summary>
    private static bool IsListOf(Type t, out Type? element)
    {
        element = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        return element != null && (element == typeof(GameObject) || typeof(Component).IsAssignableFrom(element));
    }

    /// <summary>
    /// Fills the references in the order they were recorded. The lookup is passed in because scenes
    /// and prefabs start their paths differently.
    /// </summary>
    private static void ResolveRefs(Context ctx, Func<string, Transform?> find)
    {
        foreach (var (target, member, rawPath, type) in ctx.Refs)
        {
            // U+0000 marks a list entry: "Door", U+0000, "1" splits into the path "Door" and index
            // 1. Without it the reference fills the member itself.
            int sep = rawPath.IndexOf('\u0000');
            string path = sep < 0 ? rawPath : rawPath[..sep];
            var t = find(path) ?? throw new InvalidDataException($"{ctx.Source}: reference \"{path}\" not found");
            if (sep < 0)
            {
                SetValue(target, member, ReferenceTo(t, type, ctx, path));
                continue;
            }
            int index = int.Parse(rawPath.AsSpan(sep + 1), CultureInfo.InvariantCulture);
            // The container that SetMember stored is read back and changed in place; it already
            // has a slot for this index.
            var container = member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);
            IsListOf(type, out var et);
            var value = ReferenceTo(t, et!, ctx, path);
            if (container is Array arr) arr.SetValue(value, index);
            else if (container is IList list) list[index] = value;
        }
    }

    /// <summary>
    /// The member's type decides what the path yields: the object, its transform, or the component
    /// of that type on it. A missing component throws rather than leaving null.
    /// </summary>
    private static object ReferenceTo(Transform t, Type type, Context ctx, string path)
    {
        if (type == typeof(GameObject)) return t.gameObject;
        if (type == typeof(Transform)) return t;
        return t.gameObject.GetComponent(type) ?? throw new InvalidDataException($"{ctx.Source}: \"{path}\" has no {type.Name}");
    }

    /// <summary>Turns a JSON value into a field value of the given type.</summary>
    private static object? Convert(JsonElement v, Type type, Context? ctx)
    {
        string src = ctx?.Source ?? "(layout)";
        // JSON null gives a value type its default, such as 0 for int, and other types null.
        if (v.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        // Names match in any case; a number is taken as it is, even if no name has that value.
        if (type.IsEnum) return v.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, v.GetInt32()) : Enum.Parse(type, v.GetString()!, ignoreCase: true);
        if (type == typeof(Vector3) || type == typeof(Vector2) || type == typeof(Color) || type == typeof(Rect) || type == typeof(Quaternion))
        {
            if (type == typeof(Color) && v.ValueKind == JsonValueKind.String) return Color.FromHex(v.GetString()!);
            // Missing numbers count as 0 and extra ones are ignored: [1, 2] as a Vector3 is (1, 2,
            // 0). Only a colour's missing alpha becomes 1. A Quaternion is read as three Euler
            // angles in degrees, not as x, y, z, w.
            var n = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            float At(int i) => i < n.Length ? n[i] : 0f;
            if (type == typeof(Vector3)) return new Vector3(At(0), At(1), At(2));
            if (type == typeof(Vector2)) return new Vector2(At(0), At(1));
            if (type == typeof(Color)) return new Color(At(0), At(1), At(2), n.Length > 3 ? n[3] : 1f);
            if (type == typeof(Quaternion)) return Quaternion.Euler(At(0), At(1), At(2));
            return new Rect(At(0), At(1), At(2), At(3));
        }
        // Component types are left out, so a string given for one ends in the exception at the
        // bottom: a component is named by a "ref", not by a resource path.
        if (v.ValueKind == JsonValueKind.String && !typeof(Component).IsAssignableFrom(type))
        {
            // A resource by path: a sprite, a sound, a font, a prefab, an animator controller...
            string path = v.GetString()!;
            return Resources.Load(path, type) ?? throw new InvalidDataException($"{src}: resource \"{path}\" ({type.Name}) not found");
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            var et = type.IsArray ? type.GetElementType()! : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
                : throw new InvalidDataException($"{src}: a list given for {type.Name}");
            // A reference becomes a null placeholder, so later items keep their index for
            // ResolveRefs.
            var items = v.EnumerateArray().Select(e => IsRef(e) ? null : Convert(e, et, ctx)).ToList();
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(et, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var i in items) list.Add(i);
            return list;
        }
        // A plain data object, whose keys follow the same member rules as a component's. It is
        // held as object, so for a struct the reflection calls change the one boxed value that is
        // returned.
        if (v.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(type))
        {
            var obj = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                var m = FindMember(type, p.Name) ?? throw new InvalidDataException($"{src}: {type.Name} has no field \"{p.Name}\"");
                var value = Convert(p.Value, MemberType(m), ctx);
                if (m is FieldInfo f) f.SetValue(obj, value); else ((PropertyInfo)m).SetValue(obj, value);
            }
            return obj;
        }
        // Reached by pairs with no rule above, such as a number for a byte field.
        throw new InvalidDataException($"{src}: cannot read {v.ValueKind} as {type.Name}");
    }
}

/// <summary>Scene layouts from a folder: NAME.scene files.</summary>
public sealed class FolderSceneSource : ISceneSource
{
    private readonly string _folder;
    private readonly Dictionary<string, Action<Scene>> _coded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _hidden = new(StringComparer.Ordinal);

    public FolderSceneSource(string folder) { _folder = folder; }

    public string Folder => _folder;

    /// <summary>Adds a scene built in code (tests, tools); it wins over a file of the same name.</summary>
    public void Add(string name, Action<Scene> build) => _coded[name] = build;

    /// <summary>Makes a scene count as absent (tests of what a screen does when the next one is not in the build).</summary>
    public void Hide(string name) => _hidden.Add(name);

    public string PathOf(string name) => Path.Combine(_folder, name + ".scene");

    /// <summary>
    /// A hidden name is absent even if it is built in code or has a file.
    /// </summary>
    public bool Exists(string name) => !_hidden.Contains(name) && (_coded.ContainsKey(name) || File.Exists(PathOf(name)));

    public void Build(string name, Scene into)
    {
        if (_coded.TryGetValue(name, out var build)) { build(into); return; }
        string path = PathOf(name);
        // Checked first so that the message names the scene and not just a path.
        if (!File.Exists(path)) throw new FileNotFoundException($"no layout for scene \"{name}\"", path);
        LayoutReader.ReadScene(path, into);
    }

    /// <summary>Every scene name with a layout file, sorted.</summary>
    public IEnumerable<string> Names() =>
        Directory.Exists(_folder) ? Directory.EnumerateFiles(_folder, "*.scene").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)! : [];
}
