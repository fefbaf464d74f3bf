using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// The look of lines (and of anything else that names one): a colour and an optional texture. Materials are
/// resource files "PATH.mat" holding {"color": "#RRGGBB" or [r, g, b, a], "texture": "resource path"}.
/// </summary>
public sealed class Material
{
    public string name { get; set; }
    public Color color { get; set; } = Color.white;
    public Texture2D? mainTexture { get; set; }

    public Material(string name) { this.name = name; }

    public static Material Parse(string json, string name, string source = "(text)")
    {
        using var doc = JsonDocument.Parse(json, AssetJson.Options);
        var root = doc.RootElement;
        var m = new Material(name);
        if (root.TryGetProperty("color", out var c))
        {
            if (c.ValueKind == JsonValueKind.String) m.color = Color.FromHex(c.GetString()!);
            else
            {
                var n = c.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                if (n.Length < 3) throw new InvalidDataException($"{source}: a colour needs three or four numbers");
                m.color = new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
            }
        }
        if (root.TryGetProperty("texture", out var t) && t.GetString() is { Length: > 0 } path)
            m.mainTexture = Resources.Load<Texture2D>(path) ?? throw new InvalidDataException($"{source}: texture \"{path}\" not found");
        return m;
    }
}

/// <summary>
/// A polyline through <see cref="positionCount"/> points, <see cref="startWidth"/> wide at the first point and
/// <see cref="endWidth"/> at the last (linear in between, along the length), coloured from
/// <see cref="startColor"/> to <see cref="endColor"/> and multiplied by the <see cref="material"/>'s colour and
/// texture when it has one. Points are world positions when <see cref="useWorldSpace"/> (the default), else local
/// to the object. A line whose points all coincide draws nothing.
/// </summary>
public sealed class LineRenderer : Renderer, IUsesAssets
{
    private Vector3[] _positions = [Vector3.zero, new Vector3(0, 0, 1)];

    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public Material? material { get; set; }
    public bool useWorldSpace { get; set; } = true;

    /// <summary>The number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int positionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    /// <summary>All points (a copy); setting replaces them and the count.</summary>
    public Vector3[] positions
    {
        get => (Vector3[])_positions.Clone();
        set => _positions = value == null ? [] : (Vector3[])value.Clone();
    }

    /// <summary>Sets point <paramref name="index"/>; an index outside the points is logged and ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length)
        {
            Debug.LogError($"LineRenderer on {transform.GetPath()}: point {index} outside 0..{_positions.Length - 1}");
            return;
        }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : Vector3.zero;

    public void SetPositions(Vector3[] points) => positions = points;

    /// <summary>Point <paramref name="index"/> in world space, for drawing.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? GetPosition(index) : transform.TransformPoint(GetPosition(index));

    public override (Vector3 center, Vector3 size) LocalBounds
    {
        get
        {
            if (_positions.Length == 0) return (Vector3.zero, Vector3.zero);
            var min = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
            var max = -min;
            foreach (var p in _positions)
            {
                var l = useWorldSpace ? transform.InverseTransformPoint(p) : p;
                min = Vector3.Min(min, l);
                max = Vector3.Max(max, l);
            }
            return ((min + max) / 2, max - min);
        }
    }

    public void CollectAssets(HashSet<object> into)
    {
        if (material == null) return;
        into.Add(material);
        if (material.mainTexture != null) into.Add(material.mainTexture);
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _positions = (Vector3[])((LineRenderer)source)._positions.Clone();
    }
}
