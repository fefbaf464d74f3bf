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
/// The glyphs of one face at every size in use, packed into one texture, so all the text of a frame draws from
/// one texture. Glyphs are asked for by (size, code point) as texts need them; when new ones appear they are
/// rasterised (only those) and the atlas is rebuilt from every glyph it holds.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int Padding = 2;

    private readonly FaceRaster _face;
    private readonly Dictionary<(int bucket, int cp), AtlasGlyph> _glyphs = new();
    private readonly List<(RL.GlyphInfo info, RasterSize size)> _raw = new();
    private readonly HashSet<(int bucket, int cp)> _pending = new();
    private readonly Dictionary<int, RasterSize> _sizes = new();
    private RL.Texture2D _texture;
    private readonly List<RL.Texture2D> _retired = new();

    public RL.Texture2D Texture => _texture;
    public int Rebuilds { get; private set; }
    public int GlyphCount => _glyphs.Count;
    public bool HasPending => _pending.Count > 0;

    public GlyphAtlas(FaceRaster face) { _face = face; }

    public bool TryGet(int bucket, int codePoint, out AtlasGlyph glyph) => _glyphs.TryGetValue((bucket, codePoint), out glyph);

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

    /// <summary>Rasterises the glyphs asked for since the last commit and repacks the atlas texture.</summary>
    public unsafe void Commit()
    {
        if (_pending.Count == 0) return;
        var file = _face.FileBytes;
        var byBucket = _pending.GroupBy(p => p.bucket).Select(g => (bucket: g.Key, cps: g.Select(p => p.cp).ToArray())).ToList();
        _pending.Clear();
        if (file == null) return;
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
            for (int i = 0; i < cps.Length; i++) _raw.Add((made[i], size));
            // The glyph images now belong to this atlas; only the array that held them goes.
            RL.Raylib.MemFree(made);
        }

        var all = _raw.Select(r => r.info).ToArray();
        RL.Rectangle* recs = null;
        RL.Image image;
        fixed (RL.GlyphInfo* g = all)
            image = RL.Raylib.GenImageFontAtlas(g, &recs, all.Length, _sizes.Values.Max(s => s.Pixels), Padding, 1);
        if (image.Data == null || recs == null)
        {
            Debug.LogError($"font {_face.Face.FamilyName}: glyph atlas could not be packed");
            return;
        }
        _glyphs.Clear();
        for (int i = 0; i < all.Length; i++)
        {
            var r = recs[i];
            var size = _raw[i].size;
            _glyphs[(size.Bucket, all[i].Value)] = new AtlasGlyph(r.X, r.Y, r.Width, r.Height, all[i].OffsetX, all[i].OffsetY, size);
        }
        RL.Raylib.MemFree(recs);
        RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
        RL.Raylib.ImageAlphaPremultiply(ref image);
        var next = RL.Raylib.LoadTextureFromImage(image);
        RL.Raylib.UnloadImage(image);
        RL.Raylib.SetTextureFilter(next, RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(next, RL.TextureWrap.Clamp);
        // Quads recorded earlier in this frame still name the old texture: it goes after the frame is drawn.
        if (_texture.Id != 0) _retired.Add(_texture);
        _texture = next;
        Rebuilds++;
    }

    /// <summary>Frees the textures that rebuilds replaced (after the frame that may still use them was drawn).</summary>
    public void FreeRetired()
    {
        foreach (var t in _retired) RL.Raylib.UnloadTexture(t);
        _retired.Clear();
    }

    public unsafe void Dispose()
    {
        FreeRetired();
        foreach (var (g, _) in _raw) if (g.Image.Data != null) RL.Raylib.UnloadImage(g.Image);
        _raw.Clear();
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

    public FaceRaster(FontFace face)
    {
        Face = face;
        Atlas = new GlyphAtlas(this);
        _bytes = FileOf(face);
    }

    /// <summary>The face as a standalone font file; waits for the extraction when it is still running.</summary>
    public byte[]? FileBytes => _bytes.Result;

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
