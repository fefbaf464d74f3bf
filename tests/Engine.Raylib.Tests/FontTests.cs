/*
 * Checks the reading of font files, the choice of a face for a code point and the widths measured
 * from it, mostly against files made by FontFileBuilder with known numbers. Each test writes its
 * fonts through Write into a temporary folder of its own. The "font" setting, FontLibrary and
 * FaceRaster.FirstWaitMs are static and outlive a test, so Dispose or a finally block puts them
 * back. Expected widths follow from advance units * size / units per em.
 */
namespace Lantern.Engine.Raylib.Tests;

public sealed class FontTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-fonts").FullName;

    private string Write(string name, byte[] bytes)
    {
        string p = Path.Combine(_dir, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    public void Dispose()
    {
        // Cleared for the tests that follow, which would otherwise meet a setting that names a
        // file deleted here.
        Settings.Remove("font");
        FontLibrary.Reset();
        Directory.Delete(_dir, true);
    }

    // The frame thread waited without a limit for a face's file (FileBytes => _bytes.Result).
    [Fact]
    public void A_face_file_not_made_yet_holds_one_frame_a_bounded_time_and_later_frames_only_look()
    {
        // Stays pending until SetResult is called below, and so plays a file that is still being
        // made.
        var file = new TaskCompletionSource<byte[]?>();
        var raster = new FaceRaster(FontFace.Read(Write("t.ttf", new FontFileBuilder().Build())), file.Task);
        int firstWait = FaceRaster.FirstWaitMs;
        try
        {
            (byte[]? bytes, bool ready) Ask()
            {
                // Asked on a pool thread, so that an endless wait shows as a failed assertion
                // after 60 s and not as a hung test run.
                var asked = Task.Run(() => (raster.FileBytes(out bool ready), ready));
                Assert.True(asked.Wait(TimeSpan.FromSeconds(60)), "the frame waits for the face's file without a limit");
                return TaskResult.Of(asked);
            }
            FaceRaster.FirstWaitMs = 50;
            Assert.Equal((null, false), Ask());
            // Had the second frame waited again, it would have waited past the test's own limit.
            FaceRaster.FirstWaitMs = 10 * 60_000;
            Assert.Equal((null, false), Ask());
            byte[] made = [1, 2, 3];
            file.SetResult(made);
            Assert.Equal((made, true), Ask());
        }
        finally
        {
            // The limit is static, so the ten minutes set above would reach other tests.
            FaceRaster.FirstWaitMs = firstWait;
        }
    }

    [Fact]
    public void Advances_come_from_hmtx_and_glyphs_past_the_long_metrics_repeat_the_last()
    {
        var path = Write("t.ttf", new FontFileBuilder().Build());
        var f = FontFace.Read(path);
        Assert.Equal(("Test Sans", 1000, 900, -300, 800, -200, 5), (f.FamilyName, f.UnitsPerEm, f.Ascender, f.Descender, f.TypoAscender, f.TypoDescender, f.GlyphCount));
        // 'A' maps to glyph 1, the second entry of the advances 500, 600, 700.
        Assert.Equal(600, f.AdvanceUnits(f.GlyphIndex('A')));
        Assert.Equal(700, f.AdvanceUnits(f.GlyphIndex('B')));
        Assert.Equal(700, f.AdvanceUnits(f.GlyphIndex('C'))); // glyph 3, past the three long metrics
        Assert.Equal(0, f.GlyphIndex('Z'));
        Assert.Equal(500, f.AdvanceUnits(f.GlyphIndex('Z'))); // the missing glyph's advance
        // 600 units of 1000 at size 50 make 30.
        Assert.Equal(30f, f.Advance('A', 50), 3);
        // Agrees with the OS/2 typo metrics, 800 of 1000; the hhea pair would give 900 / 1200 =
        // 0.75.
        Assert.Equal(0.8f, f.BaselineFraction, 4);
    }

    /// <summary>
    /// The last column lists the code points written through the glyph id array; in the second form
    /// 'A' stays on a delta, so both ways occur in one table.
    /// </summary>
    public static TheoryData<string, bool, int[]> CmapForms => new()
    {
        { "format 4 by delta", false, [] },
        { "format 4 through the glyph id array", false, ['B', 'C'] },
        { "format 12 with a supplementary code point", true, [] },
    };

    [Theory]
    [MemberData(nameof(CmapForms))]
    public void Every_character_map_form_gives_the_glyph_written_for_each_code_point(string form, bool format12, int[] viaArray)
    {
        var b = new FontFileBuilder { Format12 = format12, ViaGlyphArray = viaArray.ToHashSet() };
        // Glyph numbers are not in step with the code points: 'A' and 'B' share the delta -64 but
        // 'C' has -63, so a delta taken from the wrong segment gives a wrong glyph.
        b.Map = new() { ['A'] = 1, ['B'] = 2, ['C'] = 4, [0x4F60] = 3 };
        // Above 0xFFFF, so the builder writes it to the format 12 table only.
        if (format12) b.Map[0x20000] = 4;
        var f = FontFace.Read(Write("c.ttf", b.Build()));
        foreach (var (cp, glyph) in b.Map) Assert.True(glyph == f.GlyphIndex(cp), $"{form}: U+{cp:X4} gave glyph {f.GlyphIndex(cp)}, not {glyph}");
        // 'D' falls in the gap between the segments of 'C' and 0x4F60.
        Assert.False(f.HasGlyph('D'));
    }

    [Fact]
    public void A_face_of_a_collection_is_found_by_family_and_extracts_into_a_file_that_reads_the_same()
    {
        var a = new FontFileBuilder { Family = "Face Zero", Advances = [400, 410] };
        var b = new FontFileBuilder { Family = "Face One", Advances = [500, 520, 540], Map = new() { [0x4F60] = 2, ['x'] = 1 } };
        string path = Write("pair.ttc", FontFileBuilder.Collection([a, b]));
        Assert.Equal(2, FontFace.FaceCount(path));
        Assert.Equal(["Face Zero", "Face One"], FontFace.FamilyNames(path));
        var one = FontFace.Read(path, 1);
        // Only the second face maps this code point; its glyph 2 has the advance 540.
        Assert.Equal(540, one.AdvanceUnits(one.GlyphIndex(0x4F60)));

        string single = Write("one.otf", FontFace.ExtractFace(path, 1));
        Assert.Equal(1, FontFace.FaceCount(single));
        var again = FontFace.Read(single);
        Assert.Equal("Face One", again.FamilyName);
        // 'q' is in neither map, so it compares the missing glyph's advance as well.
        foreach (int cp in new[] { 0x4F60, 'x', 'q' }) Assert.Equal(one.Advance(cp, 64), again.Advance(cp, 64));
        // Faces count from 0, so 2 is one past the last of the pair.
        Assert.Throws<InvalidDataException>(() => FontFace.Read(path, 2));
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("a table past the end")]
    [InlineData("empty")]
    public void A_damaged_file_is_an_invalid_data_error_not_a_crash(string damage)
    {
        // The bytes are computed, so each run sees the same damage. In the cut font the directory
        // is whole, 12 + 7 * 16 = 124 bytes, but the first table, OS/2, would end at 202 and the
        // others start later, so each one runs past byte 200.
        byte[] bytes = damage switch
        {
            "random bytes" => Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray(),
            "a table past the end" => new FontFileBuilder().Build()[..200],
            _ => [],
        };
        string p = Write("bad.ttf", bytes);
        Assert.Throws<InvalidDataException>(() => FontFace.Read(p));
        // The library answers null for the file on which the reader throws.
        Assert.Null(FontLibrary.Open(p));
    }

    public static TheoryData<int, char> PrivateUseCapitals => new()
    {
        { 0xF001, 'Ā' }, { 0xF002, 'Á' }, { 0xF003, 'Ǎ' }, { 0xF004, 'À' },
        { 0xF005, 'Ē' }, { 0xF006, 'É' }, { 0xF007, 'Ě' }, { 0xF008, 'È' },
        { 0xF009, 'Ō' }, { 0xF00A, 'Ó' }, { 0xF00B, 'Ǒ' }, { 0xF00C, 'Ò' },
    };

    [Theory]
    [MemberData(nameof(PrivateUseCapitals))]
    public void A_private_use_capital_draws_and_measures_as_its_tone_marked_letter_when_the_font_lacks_it(int pua, char letter)
    {
        var b = new FontFileBuilder { Advances = [500, 610, 620, 630] , GlyphCount = 4 };
        // Only the tone-marked letter is mapped, so the private-use code point can get a width of
        // 620 units only by way of it.
        b.Map = new() { [letter] = 2 };
        var font = new Font("pinyin", Write("p.ttf", b.Build()));
        var (face, cp) = FontLibrary.Resolve(font, pua);
        Assert.Equal(font.path, face!.Path);
        Assert.Equal(letter, cp);
        Assert.Equal(FontLibrary.Width(font, letter, 40), FontLibrary.Width(font, pua, 40));
        Assert.Equal(620 * 40 / 1000f, FontLibrary.Width(font, pua, 40), 3);
    }

    [Fact]
    public void A_font_that_has_the_private_use_capital_keeps_its_own_glyph()
    {
        var b = new FontFileBuilder { Advances = [500, 610, 777], GlyphCount = 3 };
        // Both code points are mapped with different advances, so the width tells which glyph was
        // used: 777 units give 31.08 at size 40, the letter's 610 would give 24.4.
        b.Map = new() { [0xF004] = 2, ['À'] = 1 };
        var font = new Font("pinyin", Write("own.ttf", b.Build()));
        Assert.Equal(0xF004, FontLibrary.Resolve(font, 0xF004).codePoint);
        Assert.Equal(777 * 40 / 1000f, FontLibrary.Width(font, 0xF004, 40), 3);
    }

    [Fact]
    public void The_font_setting_names_the_system_face_by_file_and_an_unknown_family_falls_back_to_estimates()
    {
        Settings.Set("font", Write("set.ttf", new FontFileBuilder { Family = "Set Face" }.Build()));
        // Reset comes after each change of the setting, so that Default is worked out again from
        // the new value.
        FontLibrary.Reset();
        Assert.Equal("Set Face", FontLibrary.Default?.FamilyName);
        Assert.Equal(600 * 20 / 1000f, FontLibrary.Width(null, 'A', 20), 3);

        Settings.Set("font", "No Such Family Anywhere");
        FontLibrary.Reset();
        Assert.Null(FontLibrary.Default);
        Assert.Equal(TextMetrics.EstimateWidth(0x4F60, 20), FontLibrary.Width(null, 0x4F60, 20));
    }

    [SystemFontFact]
    public void The_system_face_is_noto_sans_cjk_sc_and_has_every_letter_pinyin_shows()
    {
        var f = FontLibrary.Default!;
        Assert.Equal(FontLibrary.DefaultFamily, f.FamilyName);
        Assert.EndsWith(".ttc", f.Path);
        // The tone-marked letters of the pinyin tables, the neutral-tone alpha, and common characters.
        foreach (var r in "āáǎàōóǒòēéěèīíǐìūúǔùǖǘǚǜüɑĀÁǍÀĒÉĚÈŌÓǑÒ你好学汉语，。！？".EnumerateRunes())
            Assert.True(f.HasGlyph(r.Value), $"the system face has no glyph for {r}");
        // A font with its own glyph at 0xF001 would keep that code point, so this also shows that
        // the system face has none there.
        Assert.Equal('Ā', FontLibrary.Resolve(null, 0xF001).codePoint);
    }
}
