using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Where an object's local plane lands in the window: window pixel (origin top left, y down) of a local point
/// (x, y, 0) is <c>Origin + x * AxisX + y * AxisY</c>. Orthographic cameras keep this affine, so one placement
/// per renderer and frame serves every corner it draws.
/// </summary>
public readonly struct ScreenPlacement
{
    public readonly float OriginX, OriginY, XX, XY, YX, YY;

    public ScreenPlacement(float originX, float originY, float xx, float xy, float yx, float yy)
    {
        OriginX = originX; OriginY = originY; XX = xx; XY = xy; YX = yx; YY = yy;
    }

    public (float x, float y) Map(float x, float y) => (OriginX + XX * x + YX * y, OriginY + XY * x + YY * y);

    /// <summary>Window pixels per local unit (the larger of the two axes).</summary>
    public float PixelsPerUnit => MathF.Max(MathF.Sqrt(XX * XX + XY * XY), MathF.Sqrt(YX * YX + YY * YY));
}

/// <summary>
/// What a drawer may draw with during one frame: textured quads and text blocks in an object's local plane, in
/// the window of the camera being drawn. Colours are straight (not premultiplied); the context premultiplies.
/// </summary>
public sealed class DrawContext
{
    private readonly TextureStore _textures;
    private readonly TextRasterizer _text;
    private Camera? _camera;
    private int _width, _height;

    internal DrawContext(TextureStore textures, TextRasterizer text)
    {
        _textures = textures;
        _text = text;
    }

    /// <summary>The camera of this frame, or null when the scene has none (nothing is then drawn).</summary>
    public Camera? Camera => _camera;
    public int ScreenWidth => _width;
    public int ScreenHeight => _height;

    /// <summary>Quads drawn so far this frame (benchmarks, tests).</summary>
    public int QuadCount { get; private set; }

    // The camera's world-to-window map, affine for an orthographic camera: window = o + x*ex + y*ey + z*ez
    // (window y down), and the depth in front of the camera likewise. Made once a frame.
    private Vector3 _o, _ex, _ey, _ez;

    internal void Begin(Camera? camera, int width, int height)
    {
        _camera = camera;
        _width = width;
        _height = height;
        if (camera != null)
        {
            var o = camera.WorldToScreenPoint(Vector3.zero);
            _ex = camera.WorldToScreenPoint(new Vector3(1, 0, 0)) - o;
            _ey = camera.WorldToScreenPoint(new Vector3(0, 1, 0)) - o;
            _ez = camera.WorldToScreenPoint(new Vector3(0, 0, 1)) - o;
            _o = o;
        }
        QuadCount = 0;
        _clips.Clear();
        _quads.Clear();
        foreach (var g in _groups) { g.Runs.Clear(); _spareGroups.Push(g); }
        _groups.Clear();
    }

    /// <summary>Window pixel (origin top left, y down) of a world point, through the frame's camera.</summary>
    public (float x, float y) WorldToWindow(Vector3 w) =>
        (_o.x + _ex.x * w.x + _ey.x * w.y + _ez.x * w.z, _height - (_o.y + _ex.y * w.x + _ey.y * w.y + _ez.y * w.z));

    /// <summary>The placement of a transform's local plane in the window.</summary>
    public ScreenPlacement PlacementOf(Transform t)
    {
        ref readonly var m = ref t.LocalToWorld;
        var (ox, oy) = WorldToWindow(new Vector3(m.tx, m.ty, m.tz));
        // Directions map without the translation (window y runs down).
        float ax = _ex.x * m.m00 + _ey.x * m.m10 + _ez.x * m.m20, ay = -(_ex.y * m.m00 + _ey.y * m.m10 + _ez.y * m.m20);
        float bx = _ex.x * m.m01 + _ey.x * m.m11 + _ez.x * m.m21, by = -(_ex.y * m.m01 + _ey.y * m.m11 + _ez.y * m.m21);
        return new ScreenPlacement(ox, oy, ax, ay, bx, by);
    }

    /// <summary>
    /// The placement of a plane through a world point with the world's x and y axes (particles, lines: things
    /// placed by world positions rather than by a transform).
    /// </summary>
    public ScreenPlacement PlacementAt(Vector3 w)
    {
        var (ox, oy) = WorldToWindow(w);
        return new ScreenPlacement(ox, oy, _ex.x, -_ex.y, _ey.x, -_ey.y);
    }

    /// <summary>Window pixels per world unit along the world's x axis, through the frame's camera.</summary>
    public float PixelsPerWorldUnit => MathF.Sqrt(_ex.x * _ex.x + _ex.y * _ex.y);

    /// <summary>Distance of a world point in front of the camera (what the near and far planes clip).</summary>
    public float DepthOf(Vector3 w) => _camera == null ? 0 : _o.z + _ex.z * w.x + _ey.z * w.y + _ez.z * w.z;

    /// <summary>
    /// Draws part of a texture over the local rectangle (x0, y0)–(x1, y1). <paramref name="pixels"/> is the part in
    /// texture pixels with the origin at the bottom left, as sprites give it; x0 &gt; x1 mirrors the picture.
    /// </summary>
    public void DrawTexture(Texture2D texture, Rect pixels, in ScreenPlacement p, float x0, float y0, float x1, float y1, Color tint)
    {
        if (tint.a <= 0) return;
        var g = _textures.Get(texture);
        if (!g.Valid) return;
        float tw = g.Texture.Width, th = g.Texture.Height;
        float u0 = (g.X + pixels.x) / tw, u1 = (g.X + pixels.x + pixels.width) / tw;
        // Texture rows run from the top; sprite rects from the bottom.
        float vTop = (g.Y + g.Height - pixels.y - pixels.height) / th, vBottom = (g.Y + g.Height - pixels.y) / th;
        Quad(g.Texture.Id, p, x0, y0, x1, y1, u0, vBottom, u1, vTop, tint);
    }

    /// <summary>
    /// Draws one quad of a strip (a thick line) given in window pixels: from the edge <paramref name="left0"/>–<paramref name="right0"/>
    /// in <paramref name="color0"/> to the edge <paramref name="left1"/>–<paramref name="right1"/> in <paramref name="color1"/>,
    /// colours blended between them. The texture part (<paramref name="pixels"/>, texture pixels from the bottom left) runs
    /// from <paramref name="u0"/> to <paramref name="u1"/> of its width along the strip, its top along the left side.
    /// Under a clip rectangle the quad is kept or dropped whole.
    /// </summary>
    public void DrawStripQuad(Texture2D texture, Rect pixels, (float x, float y) left0, (float x, float y) right0, float u0, Color color0,
        (float x, float y) left1, (float x, float y) right1, float u1, Color color1)
    {
        if (color0.a <= 0 && color1.a <= 0) return;
        var g = _textures.Get(texture);
        if (!g.Valid) return;
        float tw = g.Texture.Width, th = g.Texture.Height;
        float ua = (g.X + pixels.x + pixels.width * u0) / tw, ub = (g.X + pixels.x + pixels.width * u1) / tw;
        float vTop = (g.Y + g.Height - pixels.y - pixels.height) / th, vBottom = (g.Y + g.Height - pixels.y) / th;
        float minX = MathF.Min(MathF.Min(left0.x, right0.x), MathF.Min(left1.x, right1.x)), maxX = MathF.Max(MathF.Max(left0.x, right0.x), MathF.Max(left1.x, right1.x));
        float minY = MathF.Min(MathF.Min(left0.y, right0.y), MathF.Min(left1.y, right1.y)), maxY = MathF.Max(MathF.Max(left0.y, right0.y), MathF.Max(left1.y, right1.y));
        if (_clips.Count > 0)
        {
            var c = _clips[^1];
            if (!(maxX > c.left && minX < c.right && maxY > c.top && minY < c.bottom)) return;
        }
        Push(g.Texture.Id, left0.x, left0.y, right0.x, right0.y, right1.x, right1.y, left1.x, left1.y, ua, vBottom, ub, vTop, color0, color1, minX, minY, maxX, maxY);
    }

    /// <summary>
    /// Draws text in a local plane: characters of <paramref name="fontSize"/> pixels, <paramref name="unitsPerPixel"/>
    /// local units per pixel, placed by the anchor and aligned line by line, with the widths text layout measures.
    /// </summary>
    public void DrawText(in ScreenPlacement p, string text, Font? font, int fontSize, float unitsPerPixel,
        TextAnchor anchor, TextAlignment alignment, float lineSpacing, Color color) =>
        _text.Draw(this, p, text, font, fontSize, unitsPerPixel, anchor, alignment, lineSpacing, color, drawing: true);

    /// <summary>Asks for the glyphs a text will need, so each atlas takes its new glyphs at most once before the frame draws.</summary>
    public void PrepareText(in ScreenPlacement p, string text, Font? font, int fontSize, float unitsPerPixel) =>
        _text.Draw(this, p, text, font, fontSize, unitsPerPixel, TextAnchor.UpperLeft, TextAlignment.Left, 1f, Color.white, drawing: false);

    /// <summary>
    /// One textured quad: local corners (x0, y0) and (x1, y1), texture coordinates (u0, v0) at the first corner
    /// and (u1, v1) at the second (v runs down the texture). Recorded now, sent to the GPU by <see cref="Flush"/>.
    /// </summary>
    internal void Quad(uint textureId, in ScreenPlacement p, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color tint)
    {
        if (_clips.Count > 0 && !Clip(p, ref x0, ref y0, ref x1, ref y1, ref u0, ref v0, ref u1, ref v1)) return;
        var (ax, ay) = p.Map(x0, y1); // top left
        var (bx, by) = p.Map(x0, y0); // bottom left
        var (cx, cy) = p.Map(x1, y0); // bottom right
        var (dx, dy) = p.Map(x1, y1); // top right
        float minX = MathF.Min(MathF.Min(ax, bx), MathF.Min(cx, dx)), maxX = MathF.Max(MathF.Max(ax, bx), MathF.Max(cx, dx));
        float minY = MathF.Min(MathF.Min(ay, by), MathF.Min(cy, dy)), maxY = MathF.Max(MathF.Max(ay, by), MathF.Max(cy, dy));
        Push(textureId, ax, ay, bx, by, cx, cy, dx, dy, u0, v0, u1, v1, tint, tint, minX, minY, maxX, maxY);
    }

    /// <summary>Records a quad in window pixels; <paramref name="first"/> colours corners a and b, <paramref name="second"/> c and d.</summary>
    private void Push(uint textureId, float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy,
        float u0, float v0, float u1, float v1, Color first, Color second, float minX, float minY, float maxX, float maxY)
    {
        if (maxX < 0 || maxY < 0 || minX > _width || minY > _height) return;
        _quads.Add(new QuadRecord
        {
            Texture = textureId,
            Ax = ax, Ay = ay, Bx = bx, By = by, Cx = cx, Cy = cy, Dx = dx, Dy = dy,
            U0 = u0, V0 = v0, U1 = u1, V1 = v1,
            First = Premultiplied(first), Second = Premultiplied(second),
            MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY,
        });
        QuadCount++;
    }

    private static uint Premultiplied(Color c)
    {
        float a = Math.Clamp(c.a, 0, 1);
        uint r = (uint)(Math.Clamp(c.r, 0, 1) * a * 255 + 0.5f), g = (uint)(Math.Clamp(c.g, 0, 1) * a * 255 + 0.5f);
        uint b = (uint)(Math.Clamp(c.b, 0, 1) * a * 255 + 0.5f), al = (uint)(a * 255 + 0.5f);
        return r | g << 8 | b << 16 | al << 24;
    }

    // ---- clipping ----

    private readonly List<(float left, float top, float right, float bottom)> _clips = new();

    /// <summary>
    /// Limits what is drawn from now on to a window rectangle (pixels from the top left), within the current limit;
    /// <see cref="PopClip"/> lifts it. Quads that are not turned are cut exactly (their texture coordinates with
    /// them); turned ones are kept or dropped whole.
    /// </summary>
    public void PushClip(float left, float top, float right, float bottom)
    {
        if (_clips.Count > 0)
        {
            var c = _clips[^1];
            (left, top, right, bottom) = (MathF.Max(left, c.left), MathF.Max(top, c.top), MathF.Min(right, c.right), MathF.Min(bottom, c.bottom));
        }
        _clips.Add((left, top, right, bottom));
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
    }

    private bool Clip(in ScreenPlacement p, ref float x0, ref float y0, ref float x1, ref float y1, ref float u0, ref float v0, ref float u1, ref float v1)
    {
        var c = _clips[^1];
        if (c.right <= c.left || c.bottom <= c.top) return false;
        if (MathF.Abs(p.XY) > 1e-4f || MathF.Abs(p.YX) > 1e-4f)
        {
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (var (lx, ly) in new[] { (x0, y0), (x0, y1), (x1, y0), (x1, y1) })
            {
                var (wx, wy) = p.Map(lx, ly);
                minX = MathF.Min(minX, wx); maxX = MathF.Max(maxX, wx); minY = MathF.Min(minY, wy); maxY = MathF.Max(maxY, wy);
            }
            return maxX > c.left && minX < c.right && maxY > c.top && minY < c.bottom;
        }
        // Axis-aligned: cut along x and y as fractions of the quad, texture coordinates in step.
        float tx0 = 0, tx1 = 1, ty0 = 0, ty1 = 1;
        if (!Range(p.OriginX + p.XX * x0, p.OriginX + p.XX * x1, c.left, c.right, ref tx0, ref tx1)) return false;
        if (!Range(p.OriginY + p.YY * y0, p.OriginY + p.YY * y1, c.top, c.bottom, ref ty0, ref ty1)) return false;
        float nx0 = x0 + (x1 - x0) * tx0, nx1 = x0 + (x1 - x0) * tx1, nu0 = u0 + (u1 - u0) * tx0, nu1 = u0 + (u1 - u0) * tx1;
        float ny0 = y0 + (y1 - y0) * ty0, ny1 = y0 + (y1 - y0) * ty1, nv0 = v0 + (v1 - v0) * ty0, nv1 = v0 + (v1 - v0) * ty1;
        (x0, x1, u0, u1, y0, y1, v0, v1) = (nx0, nx1, nu0, nu1, ny0, ny1, nv0, nv1);
        return true;
    }

    /// <summary>Narrows [t0, t1] of the segment a→b to where it lies within [lo, hi]; false when nothing is left.</summary>
    private static bool Range(float a, float b, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(b - a) < 1e-6f) return a >= lo && a <= hi;
        float tl = (lo - a) / (b - a), th = (hi - a) / (b - a);
        if (tl > th) (tl, th) = (th, tl);
        t0 = MathF.Max(t0, tl);
        t1 = MathF.Min(t1, th);
        return t1 > t0;
    }

    // ---- batching ----
    //
    // Software GL pays dearly for every change of texture, so the quads of a frame are recorded first and then
    // sent grouped by texture where that cannot change the picture: a renderer's quads may move back to join
    // an earlier group of the same texture only when nothing drawn between them overlaps them on screen.

    private struct QuadRecord
    {
        public uint Texture;
        public float Ax, Ay, Bx, By, Cx, Cy, Dx, Dy, U0, V0, U1, V1;
        /// <summary>Premultiplied RGBA (red in the low byte) of corners a and b, and of c and d.</summary>
        public uint First, Second;
        public float MinX, MinY, MaxX, MaxY;
    }

    /// <summary>Consecutive quads of one renderer that share a texture, with their screen box.</summary>
    private struct Run
    {
        public int Start, Count;
        public uint Texture;
        public float MinX, MinY, MaxX, MaxY;
        public readonly bool Overlaps(in Run o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
    }

    private sealed class Group
    {
        public uint Texture;
        public readonly List<Run> Runs = new();
    }

    private const int LookBackRuns = 256;

    private readonly List<QuadRecord> _quads = new();
    private readonly List<Run> _itemRuns = new();
    private readonly List<Group> _groups = new();
    private readonly Stack<Group> _spareGroups = new();
    private int _itemStart;

    /// <summary>Draw calls sent in the last frame.</summary>
    public int DrawCalls { get; private set; }

    internal void BeginItem() => _itemStart = _quads.Count;

    /// <summary>
    /// Closes the quads drawn so far as one item and starts the next, inside one drawer call: a drawer of many
    /// independent pictures (a canvas's graphics) lets each join a group of its texture as a renderer would.
    /// </summary>
    internal void NextItem()
    {
        EndItem();
        BeginItem();
    }

    internal void EndItem()
    {
        int end = _quads.Count;
        if (end == _itemStart) return;
        _itemRuns.Clear();
        var q = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_quads);
        for (int i = _itemStart; i < end; i++)
        {
            ref var r = ref q[i];
            if (_itemRuns.Count == 0 || _itemRuns[^1].Texture != r.Texture)
                _itemRuns.Add(new Run { Start = i, Count = 0, Texture = r.Texture, MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue });
            var run = _itemRuns[^1];
            run.Count++;
            run.MinX = MathF.Min(run.MinX, r.MinX); run.MinY = MathF.Min(run.MinY, r.MinY);
            run.MaxX = MathF.Max(run.MaxX, r.MaxX); run.MaxY = MathF.Max(run.MaxY, r.MaxY);
            _itemRuns[^1] = run;
        }
        // A renderer of several textures keeps its own order: its runs go last, unmoved.
        if (_itemRuns.Count > 1)
        {
            foreach (var run in _itemRuns) NewGroup(run);
            return;
        }
        var only = _itemRuns[0];
        int scanned = 0;
        for (int g = _groups.Count - 1; g >= 0; g--)
        {
            var group = _groups[g];
            if (group.Texture == only.Texture) { group.Runs.Add(only); return; }
            bool blocked = false;
            foreach (var other in group.Runs) if (other.Overlaps(only)) { blocked = true; break; }
            scanned += group.Runs.Count;
            if (blocked || scanned > LookBackRuns) break;
        }
        NewGroup(only);
    }

    private void NewGroup(in Run run)
    {
        var g = _spareGroups.Count > 0 ? _spareGroups.Pop() : new Group();
        g.Texture = run.Texture;
        g.Runs.Add(run);
        _groups.Add(g);
    }

    /// <summary>Sends the recorded quads to the GPU, group by group, and forgets them.</summary>
    internal void Flush()
    {
        var q = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_quads);
        uint last = uint.MaxValue;
        int calls = 0;
        foreach (var g in _groups)
        {
            if (g.Texture != last) { calls++; last = g.Texture; }
            foreach (var run in g.Runs)
                for (int i = run.Start; i < run.Start + run.Count; i++) Emit(q[i]);
            g.Runs.Clear();
            _spareGroups.Push(g);
        }
        _groups.Clear();
        _quads.Clear();
        DrawCalls = calls;
    }

    private static void Emit(in QuadRecord r)
    {
        // Quads of one texture in a row join one draw call: rlgl opens a new call only when the texture changes.
        RL.Rlgl.SetTexture(r.Texture);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        SetColor(r.First);
        RL.Rlgl.Normal3f(0, 0, 1);
        RL.Rlgl.TexCoord2f(r.U0, r.V1); RL.Rlgl.Vertex2f(r.Ax, r.Ay);
        RL.Rlgl.TexCoord2f(r.U0, r.V0); RL.Rlgl.Vertex2f(r.Bx, r.By);
        if (r.Second != r.First) SetColor(r.Second);
        RL.Rlgl.TexCoord2f(r.U1, r.V0); RL.Rlgl.Vertex2f(r.Cx, r.Cy);
        RL.Rlgl.TexCoord2f(r.U1, r.V1); RL.Rlgl.Vertex2f(r.Dx, r.Dy);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private static void SetColor(uint c) => RL.Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
}
