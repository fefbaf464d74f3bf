/*
 * Checks that text has one width wherever it is measured, and that the window's glyph atlas keeps
 * up with the text shown. The font reader's advances are compared with those of raylib's
 * rasteriser, then TextMesh bounds are compared between a headless SceneHost and a real window.
 * The atlas test follows the renderer's update and rebuild counters from step to step, so its
 * stages depend on the characters and sizes shown before them.
 */
using Lantern.Engine.Testing;
using RL = Raylib_cs;

namespace Lantern.Engine.Raylib.Tests;

/// <summary>Text measured the same by the headless and window builds, and by the rasteriser that draws it.</summary>
public sealed class TextTests
{
    /// <summary>
    /// Kept to a single line: the width sums below add up all its characters, which equals the
    /// bounds only without a line break.
    /// </summary>
    private const string Sample = "你好，朋友！nǐ hǎo, péng yǒu! \uF001i4 \uF006r mɑ ǖǘǚǜ 123";

    private static (float w, float h) BoundsOf(string text, int fontSize, float characterSize)
    {
        var go = new GameObject("t");
        var tm = go.AddComponent<TextMesh>();
        tm.text = text;
        tm.fontSize = fontSize;
        tm.characterSize = characterSize;
        var size = tm.LocalBounds.size;
        return (size.x, size.y);
    }

    [SystemFontFact]
    public unsafe void The_font_reader_advances_match_the_rasteriser_glyph_for_glyph()
    {
        var face = FontLibrary.Default!;
        // The rasteriser is handed bytes without a face index, so the wanted face is taken out
        // first.
        var bytes = FontFace.ExtractFace(face.Path, face.FaceIndex);
        // Private-use characters are resolved to the code points really drawn, which may repeat
        // others in the sample; the order of this array pairs each code point with glyphs[i].
        int[] cps = Sample.EnumerateRunes().Select(r => FontLibrary.Resolve(null, r.Value).codePoint).Distinct().Where(c => c != ' ').ToArray();
        foreach (int size in new[] { 24, 97 })
        {
            RL.GlyphInfo* glyphs;
            fixed (byte* d = bytes) fixed (int* c = cps) glyphs = RL.Raylib.LoadFontData(d, bytes.Length, size, c, cps.Length, RL.FontType.Default);
            // The descender is negative, so the subtraction gives the full height. With ascender
            // 900 and descender -100, size 24 gives 0.024, and an advance of 530 units becomes
            // 12.72, cut to 12 below.
            float scale = size / (float)(face.Ascender - face.Descender);
            try
            {
                for (int i = 0; i < cps.Length; i++)
                {
                    int expected = (int)(face.AdvanceUnits(face.GlyphIndex(cps[i])) * scale);
                    Assert.True(expected == glyphs[i].AdvanceX, $"U+{cps[i]:X4} at {size}: reader {expected}, rasteriser {glyphs[i].AdvanceX}");
                }
            }
            finally { RL.Raylib.UnloadFontData(glyphs, cps.Length); }
        }
    }

    [WindowFact]
    public void Headless_and_window_builds_measure_the_same_widths()
    {
        var cases = new (string text, int size, float chr)[] { (Sample, 65, 0.05f), ("老师，早上好\n\uF009u1", 35, 0.15f), ("Ab", 13, 1f) };
        var headless = new List<(float, float)>();
        using (var host = new SceneHost())
        {
            host.Start("measure", _ => { foreach (var c in cases) headless.Add(BoundsOf(c.text, c.size, c.chr)); });
        }
        var window = new List<(float, float)>();
        using (var w = Windows.Open())
        {
            // No step is taken: the measuring happens in the callback itself. If it did not run,
            // the empty list would fail the comparison.
            w.Runtime.LoadScene("measure", _ => { foreach (var c in cases) window.Add(BoundsOf(c.text, c.size, c.chr)); });
        }
        Assert.Equal(headless, window);
        // And they are the font's widths, not the estimate.
        float fontWidth = Sample.EnumerateRunes().Sum(r => FontLibrary.Width(null, r.Value, 65)) * 0.005f;
        // The factor 0.005 is a tenth of the first case's character size, 0.05, in units per font
        // pixel.
        Assert.Equal(fontWidth, headless[0].Item1, 3);
        // Without this, both builds falling back to the same estimate would still agree with each
        // other.
        Assert.NotEqual(Sample.EnumerateRunes().Sum(r => TextMetrics.EstimateWidth(r.Value, 65)) * 0.005f, headless[0].Item1, 1);
    }

    [WindowFact]
    public void New_characters_reach_the_atlas_once_a_frame_and_a_full_atlas_is_rebuilt_from_what_is_shown()
    {
        using var host = Windows.Open();
        TextMesh a = null!, b = null!;
        host.Runtime.LoadScene("atlas", _ =>
        {
            Windows.Camera();
            a = new GameObject("a").AddComponent<TextMesh>();
            b = new GameObject("b").AddComponent<TextMesh>();
            a.text = "你好"; b.text = "你"; a.fontSize = b.fontSize = 40; a.characterSize = b.characterSize = 0.1f;
        });
        host.Step();
        Assert.Equal(1, host.Renderer.GlyphAtlasUpdates);
        host.Step();
        Assert.Equal(1, host.Renderer.GlyphAtlasUpdates);
        // Two texts with new characters in one frame: one update of the shared atlas.
        a.text = "你好吗"; b.text = "我很好";
        host.Step();
        Assert.Equal(2, host.Renderer.GlyphAtlasUpdates);
        // These characters are already in the atlas at this size, so changed text alone must not
        // cause an update.
        a.text = "好吗"; b.text = "你";
        host.Step();
        Assert.Equal(2, host.Renderer.GlyphAtlasUpdates);
        // Another size on screen needs its own glyphs of the same characters.
        a.fontSize = 80;
        host.Step();
        Assert.Equal(3, host.Renderer.GlyphAtlasUpdates);
        Assert.Equal(0, host.Renderer.GlyphAtlasRebuilds);

        // Screens of large new characters fill the atlas: it is rebuilt from the glyphs shown, larger when needed.
        const string many = "天地人你我他一二三四五上下口耳目手足站坐日月水火山石田土";
        a.fontSize = 250; a.characterSize = 0.1f; a.color = Color.black; // 250 pixels a glyph on screen
        b.text = "";
        // Four screens of six new characters at most; the last four characters are never reached.
        // The loop stops at the first rebuild, so the count below fails if none came or if one
        // step rebuilt twice.
        for (int i = 0; i + 6 <= many.Length && host.Renderer.GlyphAtlasRebuilds == 0; i += 6)
        {
            a.text = many.Substring(i, 6);
            host.Step();
        }
        Assert.Equal(1, host.Renderer.GlyphAtlasRebuilds);
        string png = Path.Combine(Machine.OutDir("screenshots"), "atlas-rebuilt.png");
        // Moves the text to pixel (10, 60). Six glyphs of 250 pixels run past the right edge, so
        // only the first few supply the ink counted.
        a.transform.position = new Vector3(-3.1f, 1.2f, 0);
        host.Renderer.CaptureNextFrame(png);
        host.Step();
        using var pic = new Picture(png);
        Assert.True(pic.DarkPixels(0, 60, 640, 300) > 5000, "the text drawn after the rebuild is missing");
    }
}
