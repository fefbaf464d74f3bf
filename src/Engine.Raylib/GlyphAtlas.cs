using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>One glyph in an atlas: its pixels in the atlas and where they sit relative to the pen.</summary>
internal readonly record struct AtlasGlyph(float X, float Y, float Width, float Height, int OffsetX, int OffsetY);

/// <summary>
/// The glyphs of one face rasterised at one size, packed into one texture. Code points are added as texts ask
/// for them; the atlas is rebuilt (only the new glyphs are rasterised) when new ones appear.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int Padding = 2;

    private readonly FaceRaster _face;
    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private readonly List<RL.GlyphInfo> _raw = new();
    private readonly HashSet<int> _pending = new();
    private RL.Texture2D _texture;
    private readonly List<RL.Texture2D> _retired = new();

    /// <summary>The pixel height handed to the rasteriser (ascender to descender).</summary>
    public int RasterSize { get; }
    /// <summary>Pixels per em at that raster size.</summary>
    public float EmPixels { get; }
    /// <summary>The rasteriser's whole-pixel ascent, which it added to every glyph's vertical offset.</summary>
    public int AscentPixels { get; }
    public RL.Texture2D Texture => _texture;
    public int Rebuilds { get; private set; }
    public int GlyphCount => _glyphs.Count;
    public bool HasPending => _pending.Count > 0;

    public GlyphAtlas(FaceRaster face, int emBucket)
    {
        _face = face;
        var f = face.Face;
        int span = Math.Max(1, f.Ascender - f.Descender);
        RasterSize = Math.Max(4, (int)MathF.Round(emBucket * span / (float)f.UnitsPerEm));
        // The same arithmetic as the rasteriser: scale = size / (ascender - descender).
        float scale = RasterSize / (float)span;
        EmPixels = f.UnitsPerEm * scale;
        AscentPixels = (int)(f.Ascender * scale);
    }

    public bool TryGet(int codePoint, out AtlasGlyph glyph) => _glyphs.TryGetValue(codePoint, out glyph);

    /// <summary>Asks for a code point; it is drawn from the next <see cref="Commit"/> on.</summary>
    public void Request(int codePoint)
    {
        if (!_glyphs.ContainsKey(codePoint)) _pending.Add(codePoint);
    }

    /// <summary>Rasterises the code points asked for since the last commit and repacks the atlas texture.</summary>
    public unsafe void Commit()
    {
        if (_pending.Count == 0) return;
        var file = _face.FileBytes;
        int[] cps = _pending.ToArray();
        _pending.Clear();
        if (file == null) return;
        RL.GlyphInfo* made;
        fixed (byte* data = file)
        fixed (int* c = cps)
            made = RL.Raylib.LoadFontData(data, file.Length, RasterSize, c, cps.Length, RL.FontType.Default);
        if (made == null)
        {
            Debug.LogError($"font {_face.Face.FamilyName}: glyphs could not be rasterised");
            return;
        }
        for (int i = 0; i < cps.Length; i++) _raw.Add(made[i]);
        // The glyph images now belong to this atlas; only the array that held them goes.
        RL.Raylib.MemFree(made);

        var all = CollectionsMarshal.AsSpan(_raw);
        RL.Rectangle* recs = null;
        RL.Image image;
        fixed (RL.GlyphInfo* g = all)
            image = RL.Raylib.GenImageFontAtlas(g, &recs, all.Length, RasterSize, Padding, 1);
        if (image.Data == null || recs == null)
        {
            Debug.LogError($"font {_face.Face.FamilyName}: glyph atlas could not be packed");
            return;
        }
        _glyphs.Clear();
        for (int i = 0; i < all.Length; i++)
        {
            var r = recs[i];
            _glyphs[all[i].Value] = new AtlasGlyph(r.X, r.Y, r.Width, r.Height, all[i].OffsetX, all[i].OffsetY);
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
        foreach (var g in _raw) if (g.Image.Data != null) RL.Raylib.UnloadImage(g.Image);
        _raw.Clear();
        _glyphs.Clear();
        if (_texture.Id != 0) RL.Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}

/// <summary>
/// A face ready for the rasteriser: its bytes (a face of a collection is extracted into a file of its own,
/// on a background thread so start-up does not wait for it) and its atlases by em size.
/// </summary>
internal sealed class FaceRaster : IDisposable
{
    // Em sizes in screen pixels that atlases are made at; a text uses the smallest one at least as large as it
    // is drawn, so glyphs are only ever scaled down a little.
    private static readonly int[] Buckets = [8, 10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96, 112, 128, 160, 192, 256];

    private readonly Task<byte[]?> _bytes;
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();

    public FontFace Face { get; }

    public FaceRaster(FontFace face)
    {
        Face = face;
        _bytes = Task.Run(() =>
        {
            try { return FontFace.ExtractFace(face.Path, face.FaceIndex); }
            catch (Exception ex)
            {
                Debug.LogError($"font {face.Path} (face {face.FaceIndex}) cannot be loaded for drawing: {ex.Message}");
                return null;
            }
        });
    }

    /// <summary>The face as a standalone font file; waits for the extraction when it is still running.</summary>
    public byte[]? FileBytes => _bytes.Result;

    public IEnumerable<GlyphAtlas> Atlases => _atlases.Values;

    public static int BucketFor(float emPixels)
    {
        foreach (int b in Buckets) if (b >= emPixels) return b;
        return Buckets[^1];
    }

    public GlyphAtlas AtlasFor(int bucket)
    {
        if (!_atlases.TryGetValue(bucket, out var a)) _atlases[bucket] = a = new GlyphAtlas(this, bucket);
        return a;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
    }
}
