using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>
/// One raster size of a face: the pixel height handed to the rasteriser (ascender to descender), the pixels per
/// em that gives, and the whole-pixel ascent the rasteriser adds to every glyph's vertical offset.
/// </summary>
internal readonly record struct RasterSize(int Bucket, int Pixels, float EmPixels, int AscentPixels)
{
    public static RasterSize For(FontFace f, int emBucket)
    {
        int span = Math.Max(1, f.Ascender - f.Descender);
        int px = Math.Max(4, (int)MathF.Round(emBucket * span / (float)f.UnitsPerEm));
        // The rasteriser's own arithmetic: scale = pixel height / (ascender - descender).
        float scale = px / (float)span;
        return new RasterSize(emBucket, px, f.UnitsPerEm * scale, (int)(f.Ascender * scale));
    }
}

/// <summary>One glyph in the atlas: its pixels in the atlas, where they sit relative to the pen, and its size.</summary>
internal readonly record struct AtlasGlyph(float X, float Y, float Width, float Height, int OffsetX, int OffsetY, RasterSize Size);

/// <summary>
/// The glyphs of one face at every size in use, in one texture, so all the text of a frame draws from one
/// texture. Glyphs are asked for by (size, code point) as texts need them; new ones are rasterised (only those)
/// and added to the atlas. When it is full, it is rebuilt from the glyphs in use (those of this frame and the
/// last), at a larger size when they need it; glyphs no text shows any more are dropped then.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>Transparent pixels around each glyph, so filtering never reaches a neighbour.</summary>
    public const int Padding = 2;
    /// <summary>Texels of that padding each glyph's quad takes in, enough for bilinear filtering at its edge.</summary>
    public const int QuadMargin = 1;
    private const int FirstSize = 1024, MaxSize = 4096;

    private sealed class Entry
    {
        public required byte[] Alpha; // the rasterised coverage, kept for rebuilds
        public int W, H, OffsetX, OffsetY;
        public RasterSize Size;
        public AtlasGlyph Glyph;
        public int LastFrame;
    }

    private readonly FaceRaster _face;
    private readonly Dictionary<(int bucket, int cp), Entry> _glyphs = new();
    private readonly HashSet<(int bucket, int cp)> _pending = new();
    private readonly Dictionary<int, RasterSize> _sizes = new();
    private readonly List<RL.Texture2D> _retired = new();
    private RL.Texture2D _texture;
    private int _size, _shelfX, _shelfY, _shelfH;
    private int _frame;

    public RL.Texture2D Texture => _texture;
    /// <summary>Times new glyphs were added.</summary>
    public int Updates { get; private set; }
    /// <summary>Times the atlas was rebuilt from the glyphs in use.</summary>
    public int Rebuilds { get; private set; }
    public int GlyphCount => _glyphs.Count;
    public int TextureSize => _size;

    public GlyphAtlas(FaceRaster face) { _face = face; }

    public bool TryGet(int bucket, int codePoint, out AtlasGlyph glyph)
    {
        if (_glyphs.TryGetValue((bucket, codePoint), out var e))
        {
            e.LastFrame = _frame;
            glyph = e.Glyph;
            return true;
        }
        glyph = default;
        return false;
    }

    /// <summary>Asks for a glyph; it is drawn from the next <see cref="Commit"/> on.</summary>
    public void Request(int bucket, int codePoint)
    {
        if (!_glyphs.ContainsKey((bucket, codePoint))) _pending.Add((bucket, codePoint));
    }

    private RasterSize SizeOf(int bucket)
    {
        if (!_sizes.TryGetValue(bucket, out var s)) _sizes[bucket] = s = RasterSize.For(_face.Face, bucket);
        return s;
    }

    /// <summary>Rasterises the glyphs asked for since the last commit and puts them into the atlas.</summary>
    public unsafe void Commit()
    {
        if (_pending.Count == 0) return;
        var file = _face.FileBytes(out bool ready);
        // Not made yet: the glyphs stay asked for, and a later frame rasterises them.
        if (!ready) return;
        var byBucket = _pending.GroupBy(p => p.bucket).Select(g => (bucket: g.Key, cps: g.Select(p => p.cp).ToArray())).ToList();
        _pending.Clear();
        if (file == null) return;
        var added = new List<Entry>();
        foreach (var (bucket, cps) in byBucket)
        {
            var size = SizeOf(bucket);
            RL.GlyphInfo* made;
            fixed (byte* data = file)
            fixed (int* c = cps)
                made = RL.Raylib.LoadFontData(data, file.Length, size.Pixels, c, cps.Length, RL.FontType.Default);
            if (made == null)
            {
                Debug.LogError($"font {_face.Face.FamilyName}: glyphs could not be rasterised");
                continue;
            }
            for (int i = 0; i < cps.Length; i++)
            {
                var img = made[i].Image;
                int w = Math.Max(0, img.Width), h = Math.Max(0, img.Height);
                var alpha = new byte[w * h];
                if (img.Data != null && w * h > 0) new ReadOnlySpan<byte>(img.Data, w * h).CopyTo(alpha);
                var e = new Entry { Alpha = alpha, W = w, H = h, OffsetX = made[i].OffsetX, OffsetY = made[i].OffsetY, Size = size, LastFrame = _frame };
                _glyphs[(bucket, cps[i])] = e;
                added.Add(e);
            }
            RL.Raylib.UnloadFontData(made, cps.Length);
        }
        if (added.Count == 0) return;
        Updates++;
        if (_texture.Id == 0) { Rebuild(FirstSize, _glyphs.Values.ToList()); return; }
        foreach (var e in added)
        {
            if (Place(e)) continue;
            // Full: start again from what is in use, on a texture large enough for it.
            var inUse = _glyphs.Where(kv => kv.Value.LastFrame >= _frame - 1).ToList();
            foreach (var kv in _glyphs.Where(kv => kv.Value.LastFrame < _frame - 1).ToList()) _glyphs.Remove(kv.Key);
            Rebuild(SizeFor(inUse.Select(kv => kv.Value)), inUse.Select(kv => kv.Value).ToList());
            Rebuilds++;
            return;
        }
    }

    private static int SizeFor(IEnumerable<Entry> entries)
    {
        long area = entries.Sum(e => (long)(e.W + 2 * Padding) * (e.H + 2 * Padding));
        int size = FirstSize;
        // Shelves waste room; keep the glyphs to about half the texture.
        while (size < MaxSize && area * 2 > (long)size * size) size *= 2;
        return size;
    }

    private unsafe void Rebuild(int size, List<Entry> entries)
    {
        // Quads recorded earlier in this frame still name the old texture: it goes after the frame is drawn.
        if (_texture.Id != 0) _retired.Add(_texture);
        var blank = RL.Raylib.GenImageColor(size, size, new RL.Color(0, 0, 0, 0));
        _texture = RL.Raylib.LoadTextureFromImage(blank);
        RL.Raylib.UnloadImage(blank);
        RL.Raylib.SetTextureFilter(_texture, RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(_texture, RL.TextureWrap.Clamp);
        _size = size;
        _shelfX = _shelfY = _shelfH = 0;
        // Tallest first packs shelves tightly.
        foreach (var e in entries.OrderByDescending(e => e.H))
            if (!Place(e))
            {
                Debug.LogError($"font {_face.Face.FamilyName}: the glyph atlas is full; some characters are not drawn");
                foreach (var kv in _glyphs.Where(kv => ReferenceEquals(kv.Value, e)).ToList()) _glyphs.Remove(kv.Key);
            }
    }

    /// <summary>Puts a glyph on a shelf and uploads its pixels (white, alpha from coverage, premultiplied).</summary>
    private unsafe bool Place(Entry e)
    {
        int pw = e.W + 2 * Padding, ph = e.H + 2 * Padding;
        if (_shelfX + pw > _size) { _shelfY += _shelfH; _shelfX = 0; _shelfH = 0; }
        if (_shelfY + ph > _size || pw > _size) return false;
        int x = _shelfX, y = _shelfY;
        _shelfX += pw;
        _shelfH = Math.Max(_shelfH, ph);
        if (e.W > 0 && e.H > 0)
        {
            var px = new byte[pw * ph * 4];
            for (int row = 0; row < e.H; row++)
                for (int col = 0; col < e.W; col++)
                {
                    byte a = e.Alpha[row * e.W + col];
                    int d = 4 * ((row + Padding) * pw + col + Padding);
                    px[d] = a; px[d + 1] = a; px[d + 2] = a; px[d + 3] = a;
                }
            fixed (byte* p = px) RL.Raylib.UpdateTextureRec(_texture, new RL.Rectangle(x, y, pw, ph), p);
        }
        e.Glyph = new AtlasGlyph(x + Padding, y + Padding, e.W, e.H, e.OffsetX, e.OffsetY, e.Size);
        return true;
    }

    /// <summary>Ends a frame: frees the textures that rebuilds replaced (the frame that may have used them is drawn).</summary>
    public void FreeRetired()
    {
        foreach (var t in _retired) RL.Raylib.UnloadTexture(t);
        _retired.Clear();
        _frame++;
    }

    public void Dispose()
    {
        _retired.ForEach(t => RL.Raylib.UnloadTexture(t));
        _retired.Clear();
        _glyphs.Clear();
        if (_texture.Id != 0) RL.Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}

/// <summary>
/// A face ready for the rasteriser: its bytes (a face of a collection is extracted into a file of its own,
/// on a background thread so start-up does not wait for it) and its glyph atlas.
/// </summary>
internal sealed class FaceRaster : IDisposable
{
    // Em sizes in screen pixels that glyphs are made at; a text uses the smallest one at least as large as it
    // is drawn, so glyphs are only ever scaled down a little.
    private static readonly int[] Buckets = [8, 10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96, 112, 128, 160, 192, 256];

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string path, int face), Task<byte[]?>> Files = new();

    private readonly Task<byte[]?> _bytes;

    public FontFace Face { get; }
    public GlyphAtlas Atlas { get; }

    public FaceRaster(FontFace face) : this(face, FileOf(face)) { }

    /// <summary>A face whose standalone file <paramref name="file"/> makes (tests give one that never ends).</summary>
    internal FaceRaster(FontFace face, Task<byte[]?> file)
    {
        Face = face;
        Atlas = new GlyphAtlas(this);
        _bytes = file;
    }

    /// <summary>
    /// Longest a frame waits for a face's file the first time it needs it. The file is started before the window
    /// opens (<see cref="Prefetch"/>), so it is nearly always made by then; on a machine too busy to make it in
    /// time the frames draw without the face until it is, and none waits again.
    /// </summary>
    internal static int FirstWaitMs = 5_000;

    private bool _waited;

    /// <summary>
    /// The face as a standalone font file, null when it cannot be made; <paramref name="ready"/> is false (and the
    /// result null) while it is still being made. Frame thread.
    /// </summary>
    public byte[]? FileBytes(out bool ready) => Ready(_bytes, ref _waited, out ready);

    /// <summary>
    /// The file <paramref name="file"/> makes: waits up to <see cref="FirstWaitMs"/> for it when
    /// <paramref name="waited"/> is false (and sets it), else only looks.
    /// </summary>
    internal static byte[]? Ready(Task<byte[]?> file, ref bool waited, out bool ready)
    {
        if (!file.IsCompleted && !waited)
        {
            waited = true;
            file.Wait(FirstWaitMs);
        }
        ready = file.IsCompleted;
        return ready ? TaskResult.Of(file) : null;
    }

    /// <summary>
    /// Starts (once per process) making the standalone file of a face on a worker thread; a collection face
    /// takes a while to copy out, and nothing needs it before the first text is drawn.
    /// </summary>
    public static Task<byte[]?> FileOf(FontFace face) =>
        Files.GetOrAdd((face.Path, face.FaceIndex), static k => Task.Run(() =>
        {
            try { return (byte[]?)FontFace.ExtractFace(k.path, k.face); }
            catch (Exception ex)
            {
                Debug.LogError($"font {k.path} (face {k.face}) cannot be loaded for drawing: {ex.Message}");
                return null;
            }
        }));

    /// <summary>Looks the system face up and starts making its file, all on a worker thread.</summary>
    public static void Prefetch() => Task.Run(() =>
    {
        var f = FontLibrary.Default;
        if (f != null) FileOf(f);
    });

    public static int BucketFor(float emPixels)
    {
        foreach (int b in Buckets) if (b >= emPixels) return b;
        return Buckets[^1];
    }

    public void Dispose() => Atlas.Dispose();
}
