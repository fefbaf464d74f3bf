/*
 * Builds small scenes in a real window and checks them in two ways: against the renderer's own
 * list of what it drew, and against the pixels of a screenshot loaded back from disk. A test opens
 * a host, fills a scene in the LoadScene callback and steps it; for pixels it arms a capture
 * before the step that draws the frame. The PNG is read after the host is closed. Px turns scene
 * units into expected pixels and holds only for the default window size and camera of Windows.Open
 * and Windows.Camera.
 */
namespace Lantern.Engine.Raylib.Tests;

/// <summary>A real window under Xvfb: what the window shows, read back from a saved screenshot.</summary>
public sealed class SmokeTests
{
    // 640 x 360 window, camera half-height 1.8: 100 window pixels per unit, the origin at pixel (320, 180).
    private static (int x, int y) Px(float ux, float uy) => ((int)MathF.Round(320 + ux * 100), (int)MathF.Round(180 - uy * 100));

    private static Texture2D Solid(string name, Color c) => Texture2D.Solid(name, 100, 100, c);

    /// <summary>Left half red, right half green (bottom row first, as engine pixels run).</summary>
    private static Texture2D Halves()
    {
        var t = Texture2D.Solid("halves", 100, 100, Color.clear);
        // All rows get the same pattern, so the texture reveals a horizontal flip but not a
        // vertical one.
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++) t.Pixels![y * 100 + x] = x < 50 ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1);
        return t;
    }

    private static TextMesh Text(string name, string text, Vector3 at, int fontSize = 40, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var tm = go.AddComponent<TextMesh>();
        tm.text = text;
        // With one window pixel per font pixel, widths and heights from TextMetrics compare with
        // screenshot pixels without scaling.
        tm.fontSize = fontSize;
        tm.characterSize = 0.1f; // 0.01 units a font pixel: one window pixel here
        tm.anchor = anchor;
        // DarkPixels and DarkSpan count this black as ink; the camera's background is white.
        tm.color = Color.black;
        return tm;
    }

    [WindowFact]
    public void The_smoke_scene_shows_sprites_by_z_tint_and_flip_and_chinese_with_pinyin_where_measured()
    {
        string png = Path.Combine(Machine.OutDir("screenshots"), "smoke.png");
        string redFile = Path.Combine(Machine.OutDir("screenshots"), "red.png");
        // Red comes from a PNG so that loading a texture from a file is covered too. The colour
        // source has no end of its own, so the single-frame limit is what lets ffmpeg finish.
        Machine.Ffmpeg("-f", "lavfi", "-i", "color=c=0xFF0000:s=100x100", "-frames:v", "1", redFile);
        // Assigned inside the scene callback and read again after the host is closed, to work out
        // where the ink should be.
        TextMesh? chinese = null, pinyin = null, puaLine = null, plainLine = null;
        using (var host = Windows.Open())
        {
            host.Runtime.LoadScene("smoke", _ =>
            {
                Windows.Camera();
                // The front sprite is made first: z, not creation order, puts it in front.
                Windows.Sprite("blue front", Solid("blue", new Color(0, 0, 1, 1)), new Vector3(-1.5f, 0.9f, 2));
                Windows.Sprite("red back", Texture2D.FromFile(redFile)!, new Vector3(-2f, 0.9f, 5));
                // Same z: the higher sorting order is drawn over the later-made sprite.
                Windows.Sprite("green", Solid("green", new Color(0, 1, 0, 1)), new Vector3(0.5f, 0.9f, 3)).sortingOrder = 1;
                Windows.Sprite("yellow", Solid("yellow", new Color(1, 1, 0, 1)), new Vector3(1f, 0.9f, 3));
                Windows.Sprite("half black", Solid("white", Color.white), new Vector3(2.6f, 0.9f, 3), new Color(0, 0, 0, 0.5f));
                Windows.Sprite("flipped", Halves(), new Vector3(2.6f, -1.1f, 3)).flipX = true;
                chinese = Text("chinese", "你好，我们学汉语", new Vector3(-3.1f, -0.05f, 1));
                pinyin = Text("pinyin", "nǐ hǎo ā á ǎ à ē é ě è ō ó ǒ ò ǖ ǘ ǚ ǜ", new Vector3(-3.1f, -0.55f, 1), 28);
                // This line and the next share their y and size and start a whole 120 pixels
                // apart, so equal glyphs should leave nearly equal ink.
                puaLine = Text("pua", "\uF001\uF006\uF00B", new Vector3(-3.1f, -1.15f, 1));
                plainLine = Text("plain", "ĀÉǑ", new Vector3(-1.9f, -1.15f, 1));
            });
            host.Step();
            // The capture must be asked for before the step whose frame it saves.
            host.Renderer.CaptureNextFrame(png);
            host.Step();
            Assert.True(host.Renderer.CaptureDone, "the screenshot was not saved");
            // Back to front: larger z first (5, then 3, 2, 1), at equal z the lower sorting order
            // first, then creation order. So green, made before yellow, comes after the three
            // other sprites at z 3.
            Assert.Equal(["red back", "yellow", "half black", "flipped", "green", "blue front", "chinese", "pinyin", "pua", "plain"],
                host.Renderer.LastDrawn.Select(r => r.gameObject.name).ToArray());
        }
        using var pic = new Picture(png);
        Assert.Equal((640, 360), (pic.Width, pic.Height));
        var (bx, by) = Px(3, 1.7f);
        Assert.True(pic.Is(bx, by, 255, 255, 255), $"background at {bx},{by} is {pic.At(bx, by)}");
        // Red spans x -2.5 to -1.5 and blue -2 to -1, so the probes hit red alone, the shared
        // strip, and blue alone.
        var red = Px(-2.3f, 0.9f); var overlap = Px(-1.8f, 0.9f); var blue = Px(-1.2f, 0.9f);
        Assert.True(pic.Is(red.x, red.y, 255, 0, 0), $"red sprite: {pic.At(red.x, red.y)}");
        Assert.True(pic.Is(overlap.x, overlap.y, 0, 0, 255), $"the nearer (smaller z) sprite must cover the further one: {pic.At(overlap.x, overlap.y)}");
        Assert.True(pic.Is(blue.x, blue.y, 0, 0, 255), $"blue sprite: {pic.At(blue.x, blue.y)}");
        // Green covers x 0 to 1 and yellow 0.5 to 1.5; 0.75 lies in both.
        var tie = Px(0.75f, 0.9f);
        Assert.True(pic.Is(tie.x, tie.y, 0, 255, 0), $"at one z the higher sorting order is in front: {pic.At(tie.x, tie.y)}");
        var half = Px(2.6f, 0.9f);
        // Half of white's 255 is 127.5; the wider tolerance of 8 leaves room for rounding in the
        // blend.
        Assert.True(pic.Is(half.x, half.y, 128, 128, 128, 8), $"black at half alpha over white: {pic.At(half.x, half.y)}");
        // The sprite is centred on x 2.6, so these points lie a quarter unit either side of the
        // seam between its halves.
        var flipLeft = Px(2.35f, -1.1f); var flipRight = Px(2.85f, -1.1f);
        Assert.True(pic.Is(flipLeft.x, flipLeft.y, 0, 255, 0) && pic.Is(flipRight.x, flipRight.y, 255, 0, 0),
            $"flipX mirrors the picture: left {pic.At(flipLeft.x, flipLeft.y)}, right {pic.At(flipRight.x, flipRight.y)}");

        // Text: ink inside the measured box, starting at its left edge and ending near its measured width.
        foreach (var tm in new[] { chinese!, pinyin! })
        {
            var (w, h) = TextMetrics.Measure(tm.text, tm.font, tm.fontSize);
            var (left, top) = Px(tm.transform.position.x, tm.transform.position.y);
            int right = left + (int)MathF.Round(w), bottom = top + (int)MathF.Round(h);
            // The span is searched over the window's full width, so nothing else dark may share
            // these rows. The flipped sprite reaches into the pinyin's rows, but its red and green
            // each have a channel at 255 and do not count as dark.
            var span = pic.DarkSpan(top, bottom);
            Assert.NotNull(span);
            // Glyphs carry blank margins inside their advance, so ink may start a few pixels in
            // and stop short of the measured right edge; it may overstep the box by one pixel
            // only.
            Assert.InRange(span!.Value.left, left - 1, left + 6);
            Assert.InRange(span.Value.right, right - 14, right + 1);
            Assert.True(pic.DarkPixels(left, top, right + 1, bottom) > 200, $"{tm.name}: too little ink");
            Assert.Equal(0, pic.DarkPixels(left - 20, top - 12, left - 2, bottom + 4)); // nothing left of the box
        }
        // The private-use capitals draw exactly the glyphs of the standard tone-marked letters.
        var (pl, pt) = Px(puaLine!.transform.position.x, puaLine.transform.position.y);
        var (ql, qt) = Px(plainLine!.transform.position.x, plainLine.transform.position.y);
        int pw = (int)TextMetrics.Measure(puaLine.text, null, 40).width;
        // Equal widths also justify using pw for both rectangles below.
        Assert.Equal(TextMetrics.Measure(plainLine.text, null, 40).width, TextMetrics.Measure(puaLine.text, null, 40).width);
        int puaInk = pic.DarkPixels(pl, pt, pl + pw, pt + 40), plainInk = pic.DarkPixels(ql, qt, ql + pw, qt + 40);
        Assert.True(puaInk > 100, "no ink where the private-use capitals are");
        // Comparing ink counts, not shapes, allows a few edge pixels to fall differently.
        Assert.InRange(puaInk, plainInk - 3, plainInk + 3);
    }

    [WindowFact]
    public void The_camera_position_and_scale_move_and_widen_the_view()
    {
        string png = Path.Combine(Machine.OutDir("screenshots"), "camera.png");
        using (var host = Windows.Open())
        {
            host.Runtime.LoadScene("camera", _ =>
            {
                var cam = Windows.Camera();
                // Only x moves; z stays at -10, in front of the sprite. If the position were
                // ignored, the sprite would span x 345 to 395 and the centre probe would find
                // white.
                cam.transform.position = new Vector3(1, 0, -10);
                cam.transform.localScale = new Vector3(2, 2, 1); // twice the view: everything half as large
                Windows.Sprite("red", Solid("red", new Color(1, 0, 0, 1)), new Vector3(1, 0, 0));
            });
            host.Renderer.CaptureNextFrame(png);
            host.Step();
        }
        using var pic = new Picture(png);
        // The sprite (one unit) sits at the view's centre and spans 50 pixels instead of 100.
        Assert.True(pic.Is(320, 180, 255, 0, 0), $"centre {pic.At(320, 180)}");
        // The half-size sprite reaches 25 pixels from the centre, so 22 and 28 test its edge with
        // 3 pixels to spare on either side.
        Assert.True(pic.Is(320 + 22, 180, 255, 0, 0), "inside the half-size sprite");
        Assert.True(pic.Is(320 + 28, 180, 255, 255, 255), $"outside the half-size sprite: {pic.At(348, 180)}");
        Assert.True(pic.Is(320, 180 - 28, 255, 255, 255), "above the half-size sprite");
    }

    /// <summary>
    /// The sprites are white on a white background, so a screenshot could not tell them apart; the
    /// renderer's list is checked instead.
    /// </summary>
    [WindowFact]
    public void Renderers_outside_the_camera_planes_or_switched_off_are_not_drawn()
    {
        using var host = Windows.Open();
        host.Runtime.LoadScene("planes", _ =>
        {
            Windows.Camera();
            // The camera stands at z -10 and looks towards larger z, which puts this sprite 10
            // units behind it.
            Windows.Sprite("behind the camera", Solid("a", Color.white), new Vector3(0, 0, -20));
            Windows.Sprite("past the far plane", Solid("b", Color.white), new Vector3(0, 0, 2000));
            Windows.Sprite("disabled", Solid("c", Color.white), new Vector3(0, 0, 1)).enabled = false;
            Windows.Sprite("inactive", Solid("d", Color.white), new Vector3(0, 0, 1)).gameObject.SetActive(false);
            // Same place as the two switched-off sprites, so only their switches can explain their
            // absence; it also proves that the frame drew something.
            Windows.Sprite("seen", Solid("e", Color.white), new Vector3(0, 0, 1));
        });
        host.Step();
        Assert.Equal(["seen"], host.Renderer.LastDrawn.Select(r => r.gameObject.name).ToArray());
    }
}
