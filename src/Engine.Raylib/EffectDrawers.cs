namespace Lantern.Engine.Raylib;

/// <summary>
/// A particle system's live particles: each a square of its size in scene units, centred on its world position, in
/// its colour, showing the system's sprite (a soft round dot without one). All particles share the system's depth.
/// </summary>
public sealed class ParticleDrawer : RendererDrawer<ParticleSystem>
{
    protected override void Draw(ParticleSystem ps, DrawContext ctx)
    {
        var particles = ps.particles;
        if (particles.Length == 0) return;
        var sprite = ps.sprite;
        var tex = sprite?.texture ?? BuiltinTextures.Dot;
        var pixels = sprite?.rect ?? new Rect(0, 0, BuiltinTextures.DotSize, BuiltinTextures.DotSize);
        foreach (ref readonly var p in particles)
        {
            float h = p.size / 2;
            if (h <= 0) continue;
            var at = ctx.PlacementAt(p.position);
            ctx.DrawTexture(tex, pixels, at, -h, -h, h, h, p.color);
        }
    }
}

/// <summary>
/// A line renderer as one strip through its world points: widths from <see cref="LineRenderer.startWidth"/> to
/// <see cref="LineRenderer.endWidth"/> and colours from <see cref="LineRenderer.startColor"/> to
/// <see cref="LineRenderer.endColor"/> along its length, times the material's colour; the material's texture (else
/// plain white) stretched once along it. Corners are mitred (cut off where sharper than the miter limit), so a
/// bent line has no gaps. The strip always faces the camera. Ordered by the mean z of its points.
/// </summary>
public sealed class LineDrawer : RendererDrawer<LineRenderer>
{
    /// <summary>How far a mitred corner may reach, in half widths, before it is cut down to this.</summary>
    public const float MiterLimit = 3f;

    private readonly List<Vector3> _world = new();
    private readonly List<(float x, float y)> _win = new();
    private readonly List<float> _along = new();

    protected override float SortDepth(LineRenderer r)
    {
        int n = r.positionCount;
        if (n == 0) return r.transform.position.z;
        float z = 0;
        for (int i = 0; i < n; i++) z += r.GetWorldPosition(i).z;
        return z / n;
    }

    protected override void Draw(LineRenderer r, DrawContext ctx)
    {
        // Points that repeat the one before add nothing and have no direction.
        _world.Clear();
        _win.Clear();
        _along.Clear();
        float length = 0;
        for (int i = 0; i < r.positionCount; i++)
        {
            var w = r.GetWorldPosition(i);
            var s = ctx.WorldToWindow(w);
            if (_win.Count > 0)
            {
                var last = _win[^1];
                if (MathF.Abs(s.x - last.x) < 1e-3f && MathF.Abs(s.y - last.y) < 1e-3f) continue;
                length += Vector3.Distance(_world[^1], w);
            }
            _world.Add(w);
            _win.Add(s);
            _along.Add(length);
        }
        int n = _win.Count;
        if (n < 2) return;

        var material = r.material;
        var tint = material?.color ?? Color.white;
        var tex = material?.mainTexture ?? BuiltinTextures.White;
        var pixels = material?.mainTexture != null ? new Rect(0, 0, tex.width, tex.height) : BuiltinTextures.WhiteInside;
        float ppu = ctx.PixelsPerWorldUnit;

        var (l0, r0) = Edge(0, ppu, r);
        float f0 = 0;
        var c0 = Color.Lerp(r.startColor, r.endColor, 0) * tint;
        for (int i = 1; i < n; i++)
        {
            float f1 = length > 0 ? _along[i] / length : 1;
            var (l1, r1) = Edge(i, ppu, r);
            var c1 = Color.Lerp(r.startColor, r.endColor, f1) * tint;
            ctx.DrawStripQuad(tex, pixels, l0, r0, f0, c0, l1, r1, f1, c1);
            (l0, r0, f0, c0) = (l1, r1, f1, c1);
        }
    }

    /// <summary>The left and right ends of the strip's cross-section at point <paramref name="i"/>, in window pixels.</summary>
    private ((float x, float y) left, (float x, float y) right) Edge(int i, float ppu, LineRenderer r)
    {
        int n = _win.Count;
        float length = _along[n - 1];
        float f = length > 0 ? _along[i] / length : 0;
        float half = (r.startWidth + (r.endWidth - r.startWidth) * f) * ppu / 2;
        var p = _win[i];
        var (nx, ny) = i > 0 ? Normal(_win[i - 1], p) : Normal(p, _win[1]);
        float k = 1;
        if (i > 0 && i < n - 1)
        {
            var (mx, my) = Normal(p, _win[i + 1]);
            float sx = nx + mx, sy = ny + my, len = MathF.Sqrt(sx * sx + sy * sy);
            // A line that turns right back keeps the incoming normal: the miter would be endless.
            if (len > 1e-3f)
            {
                float cos = (sx * nx + sy * ny) / len;
                (nx, ny) = (sx / len, sy / len);
                k = MathF.Min(1 / MathF.Max(cos, 1e-3f), MiterLimit);
            }
        }
        float ox = nx * half * k, oy = ny * half * k;
        return ((p.x + ox, p.y + oy), (p.x - ox, p.y - oy));
    }

    /// <summary>The unit normal to the left of the way from a to b (window pixels, y down).</summary>
    private static (float x, float y) Normal((float x, float y) a, (float x, float y) b)
    {
        float dx = b.x - a.x, dy = b.y - a.y, len = MathF.Sqrt(dx * dx + dy * dy);
        return len < 1e-6f ? (0, -1) : (dy / len, -dx / len);
    }
}
