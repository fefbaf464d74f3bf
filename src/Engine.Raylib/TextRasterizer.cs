namespace Lantern.Engine.Raylib;

/// <summary>
/// Lays text out exactly as <see cref="TextMetrics"/> measures it (the pen advances by the measured width of each
/// character, lines are one font size apart times the line spacing) and draws each glyph from the atlas of the
/// face that <see cref="FontLibrary.Resolve"/> picks, at the em size nearest above the size on screen.
/// </summary>
internal sealed class TextRasterizer : IDisposable
{
    private readonly Dictionary<FontFace, FaceRaster> _faces = new(ReferenceEqualityComparer.Instance);
    private readonly List<GlyphAtlas> _dirty = new();
    private readonly List<(int start, int end, float width)> _lines = new();

    private FaceRaster RasterFor(FontFace face)
    {
        if (!_faces.TryGetValue(face, out var r)) _faces[face] = r = new FaceRaster(face);
        return r;
    }

    /// <summary>Adds to every atlas the glyphs that texts asked for since the last call.</summary>
    public void CommitPending()
    {
        foreach (var a in _dirty) a.Commit();
        _dirty.Clear();
    }

    /// <summary>Frees atlas textures replaced during the frame just drawn.</summary>
    public void EndFrame()
    {
        foreach (var f in _faces.Values) f.Atlas.FreeRetired();
    }

    /// <summary>Times glyphs were added to an atlas, over all faces (tests).</summary>
    public int Updates => _faces.Values.Sum(f => f.Atlas.Updates);

    /// <summary>Times a full atlas was rebuilt from the glyphs in use, over all faces (tests).</summary>
    public int Rebuilds => _faces.Values.Sum(f => f.Atlas.Rebuilds);

    /// <summary>Faces with an atlas, and the side of the largest (long-use checks).</summary>
    public (int Faces, int LargestSide) Atlases => (_faces.Count, _faces.Values.Select(f => f.Atlas.TextureSize).DefaultIfEmpty(0).Max());

    /// <summary>The atlas texture size of the system face (tests).</summary>
    public int AtlasSize(FontFace face) => _faces.TryGetValue(face, out var r) ? r.Atlas.TextureSize : 0;

    public void Draw(DrawContext ctx, in ScreenPlacement p, string text, Font? font, int fontSize, float unitsPerPixel,
        TextAnchor anchor, TextAlignment alignment, float lineSpacing, Color color, bool drawing)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || (drawing && color.a <= 0)) return;
        float emOnScreen = fontSize * unitsPerPixel * p.PixelsPerUnit;
        if (emOnScreen < 1f) return;
        int bucket = FaceRaster.BucketFor(emOnScreen);

        // Lines and their measured widths, the same sums TextMetrics.Measure makes.
        _lines.Clear();
        int lineStart = 0;
        float w = 0, blockW = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                _lines.Add((lineStart, i, w));
                blockW = MathF.Max(blockW, w);
                w = 0;
                lineStart = i + 1;
                continue;
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            w += TextMetrics.Width(font, cp, fontSize);
        }
        _lines.Add((lineStart, text.Length, w));
        blockW = MathF.Max(blockW, w);
        float blockH = fontSize * (1 + (_lines.Count - 1) * lineSpacing);

        // Text pixels, y up, relative to the anchor.
        float left = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => -blockW,
            _ => -blockW / 2,
        };
        float top = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => blockH,
            _ => blockH / 2,
        };
        var primary = FontLibrary.FaceOf(font);
        float baselineDrop = fontSize * (primary?.BaselineFraction ?? 0.8f);

        for (int li = 0; li < _lines.Count; li++)
        {
            var (start, end, lineW) = _lines[li];
            float pen = left + alignment switch
            {
                TextAlignment.Center => (blockW - lineW) / 2,
                TextAlignment.Right => blockW - lineW,
                _ => 0,
            };
            float baseline = top - li * fontSize * lineSpacing - baselineDrop;
            for (int i = start; i < end; i++)
            {
                char ch = text[i];
                int cp = ch;
                if (char.IsHighSurrogate(ch) && i + 1 < end) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
                float advance = TextMetrics.Width(font, cp, fontSize);
                if (Visible(cp))
                {
                    var (face, drawCp) = FontLibrary.Resolve(font, cp);
                    if (face != null && face.HasGlyph(drawCp))
                    {
                        var atlas = RasterFor(face).Atlas;
                        if (!drawing)
                        {
                            if (!atlas.TryGet(bucket, drawCp, out _)) { atlas.Request(bucket, drawCp); if (!_dirty.Contains(atlas)) _dirty.Add(atlas); }
                        }
                        else
                        {
                            if (!atlas.TryGet(bucket, drawCp, out _))
                            {
                                // Not prepared (a drawer that skipped PrepareText): rebuild now rather than drop the glyph.
                                atlas.Request(bucket, drawCp);
                                atlas.Commit();
                            }
                            if (atlas.TryGet(bucket, drawCp, out var g)) DrawGlyph(ctx, p, atlas, g, pen, baseline, fontSize, unitsPerPixel, color);
                        }
                    }
                }
                pen += advance;
            }
        }
    }

    private static bool Visible(int cp) => cp > 0xFFFF || (cp > 32 && !char.IsWhiteSpace((char)cp) && !char.IsControl((char)cp));

    private static void DrawGlyph(DrawContext ctx, in ScreenPlacement p, GlyphAtlas atlas, AtlasGlyph g, float pen, float baseline,
        int fontSize, float unitsPerPixel, Color color)
    {
        if (g.Width <= 0 || g.Height <= 0) return;
        var tex = atlas.Texture;
        if (tex.Id == 0) return;
        float k = fontSize / g.Size.EmPixels; // text pixels per raster pixel
        // The quad reaches one texel past the glyph's pixels: bilinear filtering of a point more than half a texel
        // outside them reads only the atlas's transparent padding, so a wider quad would only add blank fragments.
        const int pad = GlyphAtlas.QuadMargin;
        // The rasteriser's vertical offset counts down from its ascent line; make it count from the baseline.
        float x0 = pen + (g.OffsetX - pad) * k;
        float yTop = baseline - (g.OffsetY - g.Size.AscentPixels - pad) * k;
        float x1 = x0 + (g.Width + 2 * pad) * k;
        float yBottom = yTop - (g.Height + 2 * pad) * k;
        float tw = tex.Width, th = tex.Height;
        float u0 = (g.X - pad) / tw, u1 = (g.X + g.Width + pad) / tw;
        float vTop = (g.Y - pad) / th, vBottom = (g.Y + g.Height + pad) / th;
        ctx.Quad(tex.Id, p, x0 * unitsPerPixel, yBottom * unitsPerPixel, x1 * unitsPerPixel, yTop * unitsPerPixel, u0, vBottom, u1, vTop, color);
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values) f.Dispose();
        _faces.Clear();
        _dirty.Clear();
    }
}
