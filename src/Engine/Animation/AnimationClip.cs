using System.Text.Json;

namespace Lantern.Engine;

/// <summary>A property a clip can animate.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z), linear between keys.</summary>
    Position,
    /// <summary>Local scale (x, y, z), linear between keys.</summary>
    Scale,
    /// <summary>Local rotation as Euler degrees (x, y, z), linear between keys (so 0 to 360 is a full turn).</summary>
    Rotation,
    /// <summary>The sprite of a sprite renderer (or of a UI image when there is none), held from key to key.</summary>
    Sprite,
    /// <summary>The colour of a sprite renderer, a UI graphic or a text mesh, linear between keys.</summary>
    Color,
    /// <summary>The object's active flag, held from key to key.</summary>
    Active,
    /// <summary>The enabled flag of a component (by default the object's renderer, else its UI graphic), held from key to key.</summary>
    Enabled,
}

/// <summary>
/// A call made while a clip plays: when playback passes <see cref="time"/> (seconds from the clip's start), the
/// method <see cref="functionName"/> (no argument) is called on the scripts of the animated object.
/// </summary>
public sealed class AnimationEvent
{
    public string functionName { get; set; } = "";
    public float time { get; set; }

    public AnimationEvent() { }

    public AnimationEvent(string functionName, float time) { this.functionName = functionName; this.time = time; }
}

/// <summary>One animated property of one object of the animated tree: keys sorted by time.</summary>
internal sealed class ClipCurve
{
    public string path = "";
    public AnimatedProperty property;
    public Type? component;
    public float[] times = [];
    public Vector4[] values = [];
    public Sprite?[] sprites = [];
}

/// <summary>
/// Keyframed curves over <see cref="length"/> seconds, looping or played once, with events. Clips are resource
/// files "PATH.anim" (JSON, format in docs/engine.md) loaded with <c>Resources.Load&lt;AnimationClip&gt;</c>; the loaded
/// clip is shared, so an event added to it at run time is seen by every animator that plays it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();
    internal ClipCurve[] curves = [];

    public string name { get; set; }

    /// <summary>Length in seconds (at least a millisecond).</summary>
    public float length { get; private set; }

    /// <summary>A looping clip starts over at its end; one that does not holds its last pose.</summary>
    public bool loop { get; set; }

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = MathF.Max(0.001f, length);
        this.loop = loop;
    }

    /// <summary>The events, sorted by time (a copy).</summary>
    public AnimationEvent[] events => _events.ToArray();

    internal List<AnimationEvent> EventList => _events;

    /// <summary>
    /// Attaches an event. An event with the same function name and time that the clip already carries is not
    /// added again, so a set-up that runs twice still gives one call per pass.
    /// </summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        foreach (var e in _events)
            if (e.functionName == evt.functionName && e.time == evt.time) return;
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > evt.time) i--;
        _events.Insert(i, evt);
    }

    /// <summary>Reads a clip from its JSON text.</summary>
    public static AnimationClip Parse(string json, string name, string source = "(text)")
    {
        using var doc = JsonDocument.Parse(json, AssetJson.Options);
        var root = doc.RootElement;
        var curves = new List<ClipCurve>();
        float last = 0;
        if (root.TryGetProperty("curves", out var cs))
            foreach (var c in cs.EnumerateArray())
            {
                var curve = ReadCurve(c, source);
                curves.Add(curve);
                if (curve.times.Length > 0) last = MathF.Max(last, curve.times[^1]);
            }
        float length = root.TryGetProperty("length", out var len) ? len.GetSingle() : last;
        if (!(length > 0)) throw new InvalidDataException($"{source}: a clip needs a length above 0 (or keys after 0)");
        var clip = new AnimationClip(name, length, root.TryGetProperty("loop", out var lp) && lp.GetBoolean()) { curves = curves.ToArray() };
        if (root.TryGetProperty("events", out var evs))
            foreach (var e in evs.EnumerateArray())
            {
                string fn = e.GetProperty("function").GetString() ?? "";
                float t = e.GetProperty("time").GetSingle();
                if (fn.Length == 0 || t < 0 || t > clip.length + 1e-4f) throw new InvalidDataException($"{source}: event \"{fn}\" at {t} s lies outside the clip");
                clip.AddEvent(new AnimationEvent(fn, t));
            }
        return clip;
    }

    private static ClipCurve ReadCurve(JsonElement c, string source)
    {
        var curve = new ClipCurve { path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "" };
        string prop = c.GetProperty("property").GetString() ?? "";
        curve.property = prop.ToLowerInvariant() switch
        {
            "position" or "localposition" => AnimatedProperty.Position,
            "scale" or "localscale" => AnimatedProperty.Scale,
            "rotation" or "localrotation" or "eulerangles" => AnimatedProperty.Rotation,
            "sprite" => AnimatedProperty.Sprite,
            "color" or "colour" => AnimatedProperty.Color,
            "active" => AnimatedProperty.Active,
            "enabled" => AnimatedProperty.Enabled,
            _ => throw new InvalidDataException($"{source}: unknown animated property \"{prop}\""),
        };
        if (c.TryGetProperty("component", out var comp) && comp.GetString() is { Length: > 0 } typeName)
            curve.component = ComponentTypes.Resolve(typeName) ?? throw new InvalidDataException($"{source}: unknown component \"{typeName}\"");
        var keys = c.GetProperty("keys").EnumerateArray().Select(k => (t: k.GetProperty("time").GetSingle(), v: k.GetProperty("value"))).ToList();
        if (keys.Count == 0) throw new InvalidDataException($"{source}: a curve of \"{prop}\" has no keys");
        keys.Sort((a, b) => a.t.CompareTo(b.t));
        curve.times = keys.Select(k => k.t).ToArray();
        if (curve.property == AnimatedProperty.Sprite) curve.sprites = keys.Select(k => LoadSprite(k.v)).ToArray();
        else curve.values = keys.Select(k => ReadValue(curve.property, k.v, source)).ToArray();
        return curve;
    }

    private static Sprite? LoadSprite(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        string path = v.GetString() ?? "";
        // "sheet#name" picks one sprite of a sprite sheet by name.
        int hash = path.LastIndexOf('#');
        if (hash > 0)
        {
            string sub = path[(hash + 1)..];
            return Resources.LoadAll<Sprite>(path[..hash]).FirstOrDefault(s => s.name == sub);
        }
        return Resources.Load<Sprite>(path);
    }

    private static Vector4 ReadValue(AnimatedProperty prop, JsonElement v, string source)
    {
        switch (prop)
        {
            case AnimatedProperty.Active:
            case AnimatedProperty.Enabled:
                return new Vector4(v.GetBoolean() ? 1 : 0, 0, 0, 0);
            case AnimatedProperty.Color:
                if (v.ValueKind == JsonValueKind.String) { var col = Lantern.Engine.Color.FromHex(v.GetString()!); return new Vector4(col.r, col.g, col.b, col.a); }
                break;
        }
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{source}: a {prop} key needs a list of numbers");
        var n = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        float At(int i, float d) => i < n.Length ? n[i] : d;
        return prop switch
        {
            AnimatedProperty.Scale => new Vector4(At(0, 1), At(1, 1), At(2, 1), 0),
            AnimatedProperty.Color => new Vector4(At(0, 1), At(1, 1), At(2, 1), At(3, 1)),
            _ => new Vector4(At(0, 0), At(1, 0), At(2, 0), 0),
        };
    }

    /// <summary>The curve's value at time t: linear between keys for numbers, the last key at or before t otherwise.</summary>
    internal static int Segment(float[] times, float t, out float f)
    {
        f = 0;
        int n = times.Length;
        if (n == 1 || t <= times[0]) return 0;
        if (t >= times[n - 1]) return n - 1;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        f = span > 0 ? (t - times[lo]) / span : 0;
        return lo;
    }
}

/// <summary>Four floats: a vector, an Euler rotation, a colour or a flag, as a clip stores its keys.</summary>
internal struct Vector4
{
    public float x, y, z, w;
    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static Vector4 Lerp(in Vector4 a, in Vector4 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);
}

internal static class AssetJson
{
    public static JsonDocumentOptions Options => new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
}
