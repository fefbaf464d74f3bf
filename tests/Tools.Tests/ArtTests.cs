/*
 * Checks the art builder, from packing single sprites up to the built files in the repository. The
 * sheet tests use solid colours, so one pixel tells which sprite lies at a place, and one test
 * takes a sheet through the builder and the engine's loader. The catalog tests write small source
 * trees into a temporary folder, let Discover read them and render what it finds. The last tests
 * run the builder in check mode on the repository itself and hold each sheet's metadata against
 * its picture.
 */
using Lantern.ArtBuilder;
using Lantern.Media;
using SkiaSharp;

namespace Lantern.Tools.Tests;

public sealed class SpriteSheetTests
{
    [Fact]
    public void Sprites_keep_their_order_do_not_overlap_and_wrap_into_rows_at_the_width()
    {
        var colours = new[] { SKColors.Red, SKColors.Green, SKColors.Blue, SKColors.Yellow, SKColors.Purple };
        // The widths run from 40 to 80 and add up to 300, so a sheet 160 wide needs at least two
        // rows. The last sprite gets a pivot of its own.
        var inputs = colours.Select((c, i) => new SpriteSheet.Input("s" + i, Machine.Solid(40 + i * 10, 30, c), 0.5f, i == 4 ? 0f : 0.5f)).ToList();
        var (sheet, sprites) = SpriteSheet.Pack(inputs, padding: 2, maxWidth: 160);
        using (sheet)
        {
            Assert.Equal(inputs.Select(i => i.Name), sprites.Select(s => s.Name));
            Assert.True(sheet.Width <= 160, $"sheet {sheet.Width} wide");
            Assert.True(sprites.Select(s => s.Y).Distinct().Count() > 1, "the sprites should wrap into a second row");
            for (int a = 0; a < sprites.Count; a++)
            {
                var s = sprites[a];
                Assert.Equal((inputs[a].Bitmap.Width, inputs[a].Bitmap.Height), (s.W, s.H));
                // Each rect holds its own picture, corner to corner, and the padding around it is clear.
                Assert.Equal(colours[a], sheet.GetPixel(s.X, s.Y));
                // X + W is the first column past the sprite, hence the - 1 for its last pixel.
                Assert.Equal(colours[a], sheet.GetPixel(s.X + s.W - 1, s.Y + s.H - 1));
                // Needs a clear column to the left even of a row's first sprite, so the padding
                // must also run along the sheet's edge.
                Assert.Equal(0, sheet.GetPixel(s.X - 1, s.Y).Alpha);
                // Starting at a + 1 compares each pair once and no sprite with itself.
                for (int b = a + 1; b < sprites.Count; b++)
                {
                    var t = sprites[b];
                    // Two rects are apart when one ends before the other begins on either axis;
                    // sharing an edge counts as apart because the far edge is exclusive.
                    bool apart = s.X + s.W <= t.X || t.X + t.W <= s.X || s.Y + s.H <= t.Y || t.Y + t.H <= s.Y;
                    Assert.True(apart, $"{s.Name} overlaps {t.Name}");
                }
            }
        }
        // The inputs are still read in the loop above, so they can go only now.
        foreach (var i in inputs) i.Bitmap.Dispose();
    }

    [Fact]
    public void The_metadata_reads_back_as_written_in_sheet_order()
    {
        // The third sprite ends at 80 + 20 = 100, the sheet's lower edge, so its rect must start
        // at 0 when measured from below. Its name also takes characters outside ASCII through the
        // JSON.
        var sprites = new List<SheetSprite> { new("G2", 2, 2, 72, 72), new("G1", 76, 2, 72, 72, 0.5f, 0f), new("名字", 0, 80, 10, 20, 0.25f, 1f) };
        string json = SpriteSheet.MetadataJson(sprites, sheetHeight: 100);
        Assert.StartsWith("{\"sprites\":[", json);
        // The engine measures from the bottom left: G2, 2 px below the top of a 100 px sheet, starts 26 px up.
        Assert.Contains("\"name\":\"G2\",\"rect\":[2,26,72,72]", json);
        // Reading turns the rows back with the same sheet height; another height would shift each
        // Y.
        Assert.Equal(sprites, SpriteSheet.ReadMetadata(json, sheetHeight: 100));
        // Two wrong shapes: no "sprites" list at all, and sprites with x, y, w and h where a
        // "rect" is expected.
        Assert.Throws<InvalidDataException>(() => SpriteSheet.ReadMetadata("{\"frames\": []}", 100));
        Assert.Throws<InvalidDataException>(() => SpriteSheet.ReadMetadata("{\"sprites\": [{\"name\": \"a\", \"x\": 0, \"y\": 0, \"w\": 4, \"h\": 4}]}", 100));
    }

    [Fact]
    public void A_built_sheet_loads_through_the_engines_resources_each_sprite_on_its_own_pixels()
    {
        // Sprites of unequal heights in three rows: a rect measured from the wrong edge lands on padding or a neighbour.
        (string Name, int W, int H, SKColor Colour)[] boxes =
            [("r", 30, 20, SKColors.Red), ("g", 40, 34, SKColors.Lime), ("b", 20, 10, SKColors.Blue), ("y", 30, 44, SKColors.Yellow), ("m", 12, 8, SKColors.Magenta)];
        // The builder works on a whole repository folder, so the test lays out a small one of its
        // own.
        string repo = Directory.CreateTempSubdirectory("lantern-sheet-").FullName;
        try
        {
            string art = Path.Combine(repo, "assets", "art", "S");
            Directory.CreateDirectory(art);
            File.WriteAllText(Path.Combine(art, "box.tpl.svg"),
                "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{{w}}\" height=\"{{h}}\"><rect width=\"{{w}}\" height=\"{{h}}\" fill=\"{{c}}\"/></svg>");
            // Each box becomes a sprite entry that fills the template's three placeholders; Lime,
            // for one, is written as #00FF00.
            string sprites = string.Join(",", boxes.Select(b => $"{{\"name\": \"{b.Name}\", \"vars\": {{\"w\": {b.W}, \"h\": {b.H}, \"c\": \"#{b.Colour.Red:X2}{b.Colour.Green:X2}{b.Colour.Blue:X2}\"}}}}"));
            // The first two boxes are 30 and 40 wide, which is more than 64 together, so the
            // second already starts a new row. "feet" is the only sprite with a pivot, which is
            // checked at the end.
            File.WriteAllText(Path.Combine(art, "boxes.sheet.json"), $"{{\"template\": \"box.tpl.svg\", \"maxWidth\": 64, \"sprites\": [{sprites}, {{\"name\": \"feet\", \"vars\": {{\"w\": 6, \"h\": 6, \"c\": \"#000000\"}}, \"pivot\": [0.5, 0]}}]}}");
            // A link and not a copy: the recursive delete at the end removes the link and leaves
            // the folder it points to.
            Directory.CreateSymbolicLink(Path.Combine(repo, "tools"), Path.Combine(Machine.Repo, "tools"));
            File.Copy(Path.Combine(Machine.Repo, "Directory.Packages.props"), Path.Combine(repo, "Directory.Packages.props"));
            Builder.Run(new BuildOptions(repo, Check: false, Only: "S/", Contact: false), TextWriter.Null);
            // The picture and the sprites' places come from one packing, and each is recorded on its own.
            Assert.Empty(Builder.Run(new BuildOptions(repo, Check: true, Only: "S/", Contact: false), TextWriter.Null).Stale);
            // A trailing space changes the bytes but not the meaning of the JSON. The check must
            // name the metadata file alone, since the picture was not touched.
            File.AppendAllText(Path.Combine(repo, "assets", "resources", "S", "boxes.sheet"), " ");
            Assert.Equal(["S/boxes.sheet"], Builder.Run(new BuildOptions(repo, Check: true, Only: "S/", Contact: false), TextWriter.Null).Stale);
            // Builds again, so that the loader below reads a fresh file and not the altered one.
            Builder.Run(new BuildOptions(repo, Check: false, Only: "S/", Contact: false), TextWriter.Null);

            string resources = Path.Combine(repo, "assets", "resources");
            using var png = SKBitmap.Decode(Path.Combine(resources, "S", "boxes.png"));
            // The root is static state shared by the whole process, which is why the finally block
            // sets it back.
            Lantern.Engine.Resources.SetRoot(resources);
            var loaded = Lantern.Engine.Resources.LoadAll<Lantern.Engine.Sprite>("S/boxes");
            Assert.Equal([.. boxes.Select(b => b.Name), "feet"], loaded.Select(s => s.name));
            // Counts rows by their top edges. With a single row, a rect measured from the wrong
            // side could still land on the right picture.
            Assert.True(loaded.Select(s => s.rect.yMax).Distinct().Count() > 2, "the sprites should lie in three rows or more");
            // Runs over boxes and not loaded, which has "feet" as one more entry at its end.
            for (int i = 0; i < boxes.Length; i++)
            {
                var r = loaded[i].rect;
                Assert.Equal((png.Width, png.Height), (loaded[i].texture.width, loaded[i].texture.height));
                Assert.Equal((boxes[i].W, boxes[i].H), ((int)r.width, (int)r.height));
                // The rect's corners, turned to the PNG's rows (top down), hold this sprite's colour.
                int left = (int)r.x, right = (int)r.xMax - 1, top = png.Height - (int)r.yMax, bottom = png.Height - 1 - (int)r.y;
                foreach (var (x, y) in new[] { (left, top), (right, top), (left, bottom), (right, bottom) })
                    Assert.True(png.GetPixel(x, y) == boxes[i].Colour, $"{boxes[i].Name} at ({x}, {y}) is {png.GetPixel(x, y)}");
            }
            Assert.Equal(new Lantern.Engine.Vector2(0.5f, 0), loaded[^1].pivot);
        }
        finally
        {
            Lantern.Engine.Resources.SetRoot(null);
            Directory.Delete(repo, recursive: true);
        }
    }

    [Fact]
    public void Two_sprites_of_one_name_or_an_empty_sheet_are_refused()
    {
        using var a = Machine.Solid(4, 4, SKColors.Red);
        // The same bitmap and default pivots serve both entries, so the repeated name is the only
        // thing to refuse.
        Assert.Throws<ArgumentException>(() => SpriteSheet.Pack([new("x", a), new("x", a)]));
        Assert.Throws<ArgumentException>(() => SpriteSheet.Pack([]));
    }
}

public sealed class ArtCatalogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with an empty folder and
    /// Dispose removes it.
    /// </summary>
    private readonly string _art = Directory.CreateTempSubdirectory("lantern-art-").FullName;

    public void Dispose() => Directory.Delete(_art, recursive: true);

    private void Write(string rel, string text)
    {
        string full = Path.Combine(_art, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// A gradient with one stop paints a single colour, so a picture that uses it can be checked at
    /// one pixel.
    /// </summary>
    private const string Defs = "<svg xmlns=\"http://www.w3.org/2000/svg\"><defs><linearGradient id=\"g-test\"><stop offset=\"0\" stop-color=\"#00FF00\"/></linearGradient></defs></svg>";

    [Fact]
    public void Sources_templates_and_sheets_build_what_they_name_with_the_shared_definitions()
    {
        Write("_shared/defs.svg", Defs);
        // The exact list of outputs below shows that this folder yields no picture.
        Write("_drafts/ignored.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"/>");
        Write("A/plain.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"6\"><rect width=\"8\" height=\"6\" fill=\"url(#g-test)\"/></svg>");
        Write("T/box.tpl.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{{w}}\" height=\"4\"><rect width=\"{{w}}\" height=\"4\" fill=\"{{c}}\"/></svg>");
        // "c" in the outer vars is a default: the first output takes it and the second overrides
        // it. Widths come once as a string and once as a number, and both must work.
        Write("T/box.tpl.json", "{\"vars\": {\"c\": \"#FF0000\"}, \"outputs\": [{\"path\": \"X/red\", \"vars\": {\"w\": \"5\"}}, {\"path\": \"Y/blue\", \"vars\": {\"w\": 7, \"c\": \"#0000FF\"}}]}");
        // Paths in a sheet file are relative to its own folder. One frame comes from a template
        // and the other from a plain SVG.
        Write("S/sheet.sheet.json", "{\"template\": \"../T/box.tpl.svg\", \"sprites\": [{\"name\": \"b\", \"vars\": {\"w\": \"3\", \"c\": \"#0000FF\"}}, {\"name\": \"a\", \"svg\": \"../A/plain.svg\", \"pivot\": [0.5, 0]}]}");

        var c = ArtCatalog.Discover(_art);
        // Sorted first, so the test does not depend on the order of discovery. A template's
        // outputs go where their "path" says, not beside the template in T.
        Assert.Equal(["A/plain", "X/red", "Y/blue"], c.Pictures.Select(p => p.Output).Order(StringComparer.Ordinal));
        using (var plain = c.Pictures.Single(p => p.Output == "A/plain").Render())
        {
            Assert.Equal((8, 6), (plain.Width, plain.Height));
            Assert.Equal(new SKColor(0, 255, 0), plain.GetPixel(4, 3)); // the shared gradient reached the source
        }
        using (var blue = c.Pictures.Single(p => p.Output == "Y/blue").Render())
        {
            Assert.Equal(7, blue.Width);
            Assert.Equal(new SKColor(0, 0, 255), blue.GetPixel(3, 2));
        }
        using (var red = c.Pictures.Single(p => p.Output == "X/red").Render())
            Assert.Equal(new SKColor(255, 0, 0), red.GetPixel(2, 2)); // the template's default colour

        var sheet = Assert.Single(c.Sheets);
        Assert.Equal("S/sheet", sheet.Output);
        // Frames keep the order of the file, "b" before "a", and are not sorted by name.
        Assert.Equal(["b", "a"], sheet.Frames.Select(f => f.Name));
        Assert.Equal(0f, sheet.Frames[1].PivotY);
    }

    /// <summary>
    /// Three paths that are not plain: one climbs out, one is rooted, one has a dot segment. In the
    /// last row the two paths differ only in case and must count as the same output, as they would
    /// be one file on a file system that ignores case.
    /// </summary>
    [Theory]
    [InlineData("{\"outputs\": [{\"path\": \"../outside\", \"vars\": {}}]}", "plain resource path")]
    [InlineData("{\"outputs\": [{\"path\": \"/abs\", \"vars\": {}}]}", "plain resource path")]
    [InlineData("{\"outputs\": [{\"path\": \"a/./b\", \"vars\": {}}]}", "plain resource path")]
    [InlineData("{\"outputs\": [{\"path\": \"P/one\"}, {\"path\": \"p/ONE\"}]}", "built by both")]
    public void A_template_output_outside_the_resources_or_built_twice_is_refused(string json, string message)
    {
        Write("T/box.tpl.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"/>");
        Write("T/box.tpl.json", json);
        // The refusal comes from Discover, before anything is rendered.
        var ex = Assert.Throws<InvalidDataException>(() => ArtCatalog.Discover(_art));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_placeholder_without_a_value_names_itself_instead_of_drawing_a_broken_picture()
    {
        Write("T/box.tpl.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><rect fill=\"{{colour}}\"/></svg>");
        // The value is named "color" while the template asks for "colour". Discover accepts the
        // pair, and the error comes at Render, where the placeholder is filled.
        Write("T/box.tpl.json", "{\"outputs\": [{\"path\": \"X/box\", \"vars\": {\"color\": \"#FFF\"}}]}");
        var job = Assert.Single(ArtCatalog.Discover(_art).Pictures);
        var ex = Assert.Throws<InvalidDataException>(() => job.Render());
        Assert.Contains("{{colour}}", ex.Message);
    }

    [Fact]
    public void The_same_source_renders_to_the_same_bytes()
    {
        const string svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"60\" height=\"40\"><circle cx=\"30\" cy=\"20\" r=\"15\" fill=\"#F25C5C\" stroke=\"#C23B3B\" stroke-width=\"4\"/></svg>";
        Assert.Equal(SvgRaster.RenderPng(svg), SvgRaster.RenderPng(svg));
        // A picture without any area is an error, not an empty PNG.
        Assert.Throws<InvalidDataException>(() => SvgRaster.RenderPng("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"0\" height=\"0\"/>"));
    }
}

public sealed class CommittedArtTests
{
    [Fact]
    public void The_committed_pictures_and_sounds_are_what_their_sources_decide()
    {
        // An edited source, template value, sound recipe or builder whose output was not rebuilt fails here, and
        // so does a built file changed by hand; nothing is drawn, so another processor's pixels do not matter.
        var log = new StringWriter();
        var result = Builder.Run(new BuildOptions(Machine.Repo, Check: true, Only: null, Contact: false), log);
        // A lower bound, so that a run which finds no sources cannot pass with an empty list of
        // stale files.
        Assert.True(result.Built > 150, $"only {result.Built} files built");
        // The builder's log serves as the failure message.
        Assert.True(result.Stale.Count == 0, log.ToString());
    }

    [Fact]
    public void Every_sheet_in_the_resources_has_metadata_that_fits_its_picture()
    {
        string root = Path.Combine(Machine.Repo, "assets", "resources");
        var metas = Directory.EnumerateFiles(root, "*.sheet", SearchOption.AllDirectories).ToList();
        // Without this the loop below would pass on a folder with no sheets.
        Assert.NotEmpty(metas);
        foreach (string meta in metas)
        {
            // The picture is found by name alone: S/boxes.sheet belongs to S/boxes.png.
            string png = meta[..^".sheet".Length] + ".png";
            Assert.True(File.Exists(png), $"no picture beside {meta}");
            using var bmp = SKBitmap.Decode(png);
            // The Y values are worked out from the picture's real height, so a picture that no
            // longer matches shows up. A rect at 26 with height 72 gives Y 2 in a picture 100
            // high, but -8 in one 90 high.
            foreach (var s in SpriteSheet.ReadMetadata(File.ReadAllText(meta), bmp.Height))
                Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.W <= bmp.Width && s.Y + s.H <= bmp.Height, $"{meta}: {s.Name} lies outside the picture");
        }
    }
}
