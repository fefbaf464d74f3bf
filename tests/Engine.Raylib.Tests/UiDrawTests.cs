/*
 * Builds small scenes in code, draws them in a real window and checks single pixels or counts of
 * dark pixels in the saved screenshot. Each test fills a scene through LoadScene, has Shot draw
 * and save a frame, closes the window and only then opens the PNG as a Picture. Whatever the
 * renderer reports about its last frame has to be read before the host is disposed. Px turns world
 * units into window pixels and Cv does so for canvas units, so the expected places follow from the
 * positions and sizes given in the scene.
 */
using Lantern.Engine.UI;

namespace Lantern.Engine.Raylib.Tests;

/// <summary>UI graphics, particles and lines in a real window under Xvfb, read back from saved screenshots.</summary>
public sealed class UiDrawTests
{
    // 640 x 360 window, camera half-height 1.8 at z = -10: 100 window pixels per unit, the origin at pixel (320, 180).
    // A canvas without a scaler is then 640 x 360 canvas units at z = 0, one unit a window pixel.
    private static (int x, int y) Px(float ux, float uy) => ((int)MathF.Round(320 + ux * 100), (int)MathF.Round(180 - uy * 100));

    /// <summary>Window pixel of a canvas point (canvas units from the canvas centre, y up).</summary>
    private static (int x, int y) Cv(float cx, float cy) => ((int)MathF.Round(320 + cx), (int)MathF.Round(180 - cy));

    /// <summary>
    /// The object is created with a RectTransform in place of a plain Transform, which is what lets
    /// the cast at the end succeed. Callers change the plane distance or sorting order afterwards
    /// on the Canvas component.
    /// </summary>
    private static RectTransform Canvas(string name = "Canvas")
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.AddComponent<Canvas>();
        return (RectTransform)go.transform;
    }

    /// <summary>
    /// Position and size are canvas units with y up, and the pixel checks count on (x, y) being the
    /// rectangle's centre measured from its parent's centre. For example (-200, 100) with size 200
    /// x 60 under the canvas covers x -300..-100 and y 70..130.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        // With false the object keeps its local values under the new parent instead of its world
        // placement, so the offsets set next are relative to the parent.
        rt.SetParent(parent, false);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    private static Image Img(RectTransform rt, Color c, Sprite? sprite = null)
    {
        var i = rt.gameObject.AddComponent<Image>();
        i.color = c;
        i.sprite = sprite;
        return i;
    }

    private static Texture2D Solid(string name, Color c) => Texture2D.Solid(name, 100, 100, c);

    /// <summary>Left half red, right half green.</summary>
    private static Texture2D Halves()
    {
        var t = Texture2D.Solid("halves", 100, 100, Color.clear);
        // Pixels are stored row by row, so the index is y * 100 + x. The loops overwrite the whole
        // clear texture: columns 0..49 become red and 50..99 green.
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++) t.Pixels![y * 100 + x] = x < 50 ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1);
        return t;
    }

    /// <summary>
    /// Must be called while the host is open. The capture request only marks the next frame, so the
    /// second Step is the one that draws and saves it; the first lets the new scene run a frame
    /// beforehand. The host's last-frame figures read after this call describe the captured frame.
    /// </summary>
    private static string Shot(WindowHost host, string name)
    {
        string png = Path.Combine(Machine.OutDir("screenshots"), name);
        host.Step();
        host.Renderer.CaptureNextFrame(png);
        host.Step();
        Assert.True(host.Renderer.CaptureDone, "the screenshot was not saved");
        return png;
    }

    /// <summary>
    /// The failure message gives the pixel and the colour found there. Blended colours are checked
    /// with a tolerance of 8 and the mitre's tip with 40, since rounding and edge pixels shift
    /// those more than flat fills.
    /// </summary>
    private static void Expect(Picture pic, (int x, int y) at, (int r, int g, int b) c, string what, int tolerance = 6) =>
        Assert.True(pic.Is(at.x, at.y, c.r, c.g, c.b, tolerance), $"{what} at {at}: {pic.At(at.x, at.y)}");

    private static readonly (int, int, int) White = (255, 255, 255), Red = (255, 0, 0), Green = (0, 255, 0), Blue = (0, 0, 255),
        Yellow = (255, 255, 0), Black = (0, 0, 0), Magenta = (255, 0, 255);

    [WindowFact]
    public void Canvas_graphics_draw_in_hierarchy_order_at_the_canvas_plane_with_fills_and_mask_clipping()
    {
        string png;
        using (var host = Windows.Open())
        {
            host.Runtime.LoadScene("ui", _ =>
            {
                Windows.Camera();
                // The canvas lies at z = 0: a sprite behind it is covered, one in front covers it.
                Windows.Sprite("behind", Solid("red", new Color(1, 0, 0, 1)), new Vector3(-2.5f, 1, 5));
                Windows.Sprite("in front", Solid("blue", new Color(0, 0, 1, 1)), new Vector3(-1.5f, 1, -1));
                var canvas = Canvas();
                Img(Rect("Band", canvas, -200, 100, 200, 60), new Color(0, 1, 0, 1));
                // The three rectangles overlap in x: parent 50..150, child 75..125, sibling
                // 100..200. So x = 70 shows the parent alone, 80 the child over it, and 110 lies
                // in all three, where the sibling must win.
                var parent = Rect("Parent", canvas, 100, 100, 100, 100);
                Img(parent, new Color(1, 1, 0, 1));
                Img(Rect("Child", parent, 0, 0, 50, 50), Color.black);
                // A later sibling covers the earlier one and its children.
                Img(Rect("Sibling", canvas, 150, 100, 100, 100), new Color(1, 0, 1, 1));
                // The rectangle covers x -300..-100, so half of it ends at -200. The picture stays
                // mapped over the full 200 units and its red half exactly fills the visible part;
                // squeezed into that part, it would show green at -205.
                var filled = Img(Rect("Filled", canvas, -200, -60, 200, 60), Color.white, Sprite.Create(Halves()));
                filled.imageType = ImageType.Filled;
                filled.fillAmount = 0.5f;
                // The viewport covers x 100..200 and y -110..-50, while its child would reach
                // 0..300 and -180..20 if not clipped. The four points checked outside lie 5 units
                // past the four edges, where blue would show without the mask.
                var viewport = Rect("Viewport", canvas, 150, -80, 100, 60);
                viewport.gameObject.AddComponent<RectMask2D>();
                Img(Rect("Overflow", viewport, 0, 0, 300, 200), new Color(0, 0, 1, 1));
                Img(Rect("Hidden", canvas, 0, -150, 80, 40), Color.black).enabled = false;
            });
            png = Shot(host, "ui-graphics.png");
            // The list runs from back to front by z (5, 0, -1) and holds the canvas as one entry,
            // not its images one by one.
            Assert.Equal(["behind", "Canvas", "in front"], host.Renderer.LastDrawn.Select(c => c.gameObject.name).ToArray());
        }
        using var pic = new Picture(png);
        Expect(pic, Cv(-270, 100), Green, "the canvas covers the sprite behind it");
        Expect(pic, Cv(-150, 100), Blue, "the sprite in front covers the canvas");
        Expect(pic, Cv(-90, 100), White, "past the sprite and the band");
        Expect(pic, Cv(70, 100), Yellow, "parent");
        Expect(pic, Cv(80, 100), Black, "a child over its parent");
        Expect(pic, Cv(110, 100), Magenta, "a later sibling over the parent's child");
        Expect(pic, Cv(190, 100), Magenta, "the later sibling");
        // Filled to a half: the left half of the rectangle shows the left half of the picture, not all of it squeezed.
        Expect(pic, Cv(-295, -60), Red, "the filled part's left edge");
        Expect(pic, Cv(-205, -60), Red, "the filled part's right end shows the picture's middle");
        Expect(pic, Cv(-190, -60), White, "the unfilled part");
        Expect(pic, Cv(150, -80), Blue, "inside the mask");
        foreach (var (x, y) in new[] { (95f, -80f), (205f, -80f), (150f, -45f), (150f, -115f) })
            Expect(pic, Cv(x, y), White, "the mask cuts off what lies outside it");
        Expect(pic, Cv(0, -150), White, "a disabled image");
    }

    /// <summary>
    /// Far lies at plane distance 8 with order 1, Near at 5 with the order left at its default.
    /// Distance alone would put Near on top. Green covers x -50..50 and red -10..90, so x = 20 lies
    /// in both and decides the order, while 80 is red only.
    /// </summary>
    [WindowFact]
    public void Root_canvases_draw_by_their_sorting_order_whatever_their_distance()
    {
        string png;
        using (var host = Windows.Open())
        {
            host.Runtime.LoadScene("canvases", _ =>
            {
                Windows.Camera();
                var far = Canvas("Far");
                far.GetComponent<Canvas>()!.planeDistance = 8;
                far.GetComponent<Canvas>()!.sortingOrder = 1;
                Img(Rect("Green", far, 0, 0, 100, 100), new Color(0, 1, 0, 1));
                var near = Canvas("Near");
                near.GetComponent<Canvas>()!.planeDistance = 5;
                Img(Rect("Red", near, 40, 0, 100, 100), new Color(1, 0, 0, 1));
            });
            png = Shot(host, "ui-canvases.png");
            Assert.Equal(["Near", "Far"], host.Renderer.LastDrawn.Select(c => c.gameObject.name).ToArray());
        }
        using var pic = new Picture(png);
        Expect(pic, Cv(20, 0), Green, "the higher sorting order in front, though farther");
        Expect(pic, Cv(80, 0), Red, "the other canvas beside it");
    }

    [WindowFact]
    public void UI_text_draws_its_laid_out_lines_in_its_box_and_a_mask_cuts_it()
    {
        Text text = null!, cut = null!;
        string png;
        using (var host = Windows.Open())
        {
            host.Runtime.LoadScene("text", _ =>
            {
                Windows.Camera();
                var canvas = Canvas();
                text = Rect("Text", canvas, -100, 50, 300, 100).gameObject.AddComponent<Text>();
                text.text = "你好\n汉语学习";
                text.fontSize = 40;
                text.color = Color.black;
                var viewport = Rect("Viewport", canvas, 170, -60, 120, 60);
                viewport.gameObject.AddComponent<RectMask2D>();
                // Eight full-width characters at size 40 take about 320 units, centred in a
                // viewport 120 wide, so the line runs over both sides and the mask has ink to cut
                // on the left and on the right.
                cut = Rect("Cut", viewport, 0, 0, 400, 200).gameObject.AddComponent<Text>();
                cut.text = "汉汉汉汉汉汉汉汉";
                cut.fontSize = 40;
                cut.alignment = TextAnchor.MiddleCenter;
                cut.color = Color.black;
            });
            png = Shot(host, "ui-text.png");
        }
        using var pic = new Picture(png);
        // The layout is read from the Text object after the window has closed; the expected boxes
        // come from it, not from fixed numbers.
        var lines = text.GetLines();
        Assert.Equal(2, lines.Count);
        foreach (var line in lines)
        {
            // The text object sits at canvas (-100, 50): local line boxes move by that.
            var (left, top) = Cv(-100 + line.x, 50 + line.top);
            // The box is taken as 40 pixels high, the font size, because a canvas unit is one
            // window pixel here.
            int right = left + (int)MathF.Round(line.width), bottom = top + 40;
            var span = pic.DarkSpan(top + 2, bottom - 2);
            Assert.NotNull(span);
            // Glyphs carry blank space at their sides, so the ink may start up to 6 pixels inside
            // the box and end up to 10 short of its right edge, but may pass either edge by only 1
            // pixel.
            Assert.InRange(span!.Value.left, left - 1, left + 6);
            Assert.InRange(span.Value.right, right - 10, right + 1);
            Assert.True(pic.DarkPixels(left, top, right + 1, bottom) > 150, $"line \"{line.text}\": too little ink");
        }
        Assert.Equal(0, pic.DarkPixels(0, 0, 640, Cv(0, 102).y)); // nothing above the first line's box
        // The masked line: ink inside the viewport (canvas 110..230 x -90..-30) and none around it.
        var (vl, vt) = Cv(110, -30);
        var (vr, vb) = Cv(230, -90);
        Assert.True(pic.DarkPixels(vl, vt, vr, vb) > 300, "no ink inside the mask");
        // The strips are 60 pixels wide and reach 20 above and below the viewport. The uncut line
        // would run through both.
        Assert.Equal(0, pic.DarkPixels(vl - 60, vt - 20, vl - 1, vb + 20));
        Assert.Equal(0, pic.DarkPixels(vr + 1, vt - 20, vr + 60, vb + 20));
    }

    [WindowFact]
    public void Particles_draw_as_dots_or_sprite_squares_and_lines_as_mitred_strips_with_blended_colours()
    {
        string png;
        int quads;
        using (var host = Windows.Open())
        {
            host.Runtime.LoadScene("effects", _ =>
            {
                Windows.Camera();
                // Makes a particle that looks the same in any frame: one is emitted by hand, it
                // has no speed, its start and end size and colour are equal, and its lifetime of
                // 100 far outlasts the test.
                ParticleSystem Still(string name, Vector3 at, float size, Color c, Sprite? sprite)
                {
                    var go = new GameObject(name);
                    go.transform.position = at;
                    var ps = go.AddComponent<ParticleSystem>();
                    ps.playOnAwake = false;
                    ps.startSpeed = 0;
                    ps.startLifetime = 100;
                    ps.startSize = ps.endSize = size;
                    ps.startColor = ps.endColor = c;
                    ps.sprite = sprite;
                    ps.Emit(1);
                    return ps;
                }
                Still("dot", new Vector3(-2, 1, 0), 0.8f, new Color(1, 0, 0, 1), null);
                Still("square", new Vector3(-0.5f, 1, 0), 0.6f, Color.white, Sprite.Create(Solid("green", new Color(0, 1, 0, 1))));
                LineRenderer Line(string name, float width, Color from, Color to, params Vector3[] points)
                {
                    var lr = new GameObject(name).AddComponent<LineRenderer>();
                    lr.SetPositions(points);
                    lr.startWidth = lr.endWidth = width;
                    lr.startColor = from;
                    lr.endColor = to;
                    return lr;
                }
                Line("fade", 0.4f, new Color(1, 0, 0, 1), new Color(0, 0, 1, 1), new Vector3(0.5f, 1, 0), new Vector3(2.9f, 1, 0));
                Line("bend", 0.3f, Color.black, Color.black, new Vector3(-2, -1, 0), new Vector3(0, -1, 0), new Vector3(0, -0.2f, 0));
                // The vertex colour is white like the background, so the line can be seen as green
                // only if the material's colour is multiplied in.
                Line("tinted", 0.2f, Color.white, Color.white, new Vector3(0.5f, -1.2f, 0), new Vector3(2.9f, -1.2f, 0)).material =
                    new Material("green") { color = new Color(0, 1, 0, 1) };
                // A segment of zero length has no direction to spread its width across. Were it
                // drawn anyway, its 0.5 width would leave black at the point checked below.
                Line("point", 0.5f, Color.black, Color.black, new Vector3(2, -0.3f, 0), new Vector3(2, -0.3f, 0));
            });
            png = Shot(host, "ui-effects.png");
            // Six are expected: the dot, the square, one for "fade", two for the two segments of
            // "bend", one for "tinted" and none for "point".
            quads = host.Renderer.LastQuadCount;
        }
        // One quad per particle, one per line segment; the line whose points coincide draws nothing.
        Assert.Equal(1 + 1 + 1 + 2 + 1, quads);
        using var pic = new Picture(png);
        Expect(pic, Px(-2, 1), Red, "the dot's middle");
        // The dot is 80 pixels across. The point 36 right-angled pixels off in x and y is inside
        // its 40-pixel half square, but about 51 from the middle, beyond the radius of 40.
        Expect(pic, (Px(-2, 1).x - 36, Px(-2, 1).y - 36), White, "the dot is round: its square's corner is empty");
        // The square's half side is 30 pixels, so 27 off both ways is still inside it, though
        // about 38 from the middle, where a round dot of that size would be empty.
        Expect(pic, (Px(-0.5f, 1).x - 27, Px(-0.5f, 1).y - 27), Green, "a sprite particle fills its square");
        // The line runs from x 0.5 to 2.9, so 0.55 is 0.05 / 2.4, about 2 percent along: 255 *
        // 0.02 gives roughly 5 of blue and leaves 250 of red.
        Expect(pic, Px(0.55f, 1), (250, 0, 5), "the line's start colour", 8);
        Expect(pic, Px(1.7f, 1), (128, 0, 127), "halfway along, half of each colour", 8);
        Expect(pic, Px(2.85f, 1), (5, 0, 250), "the line's end colour", 8);
        Expect(pic, Px(1.7f, 1.17f), (128, 0, 127), "within half the width", 8);
        // Half of the 0.4 width is 0.2, so the line ends at y = 1.2, between this point and the
        // one before.
        Expect(pic, Px(1.7f, 1.24f), White, "past half the width");
        // The outer corner of the bend is filled: the segments meet in a mitre, not with a notch.
        Expect(pic, Px(0.13f, -1.13f), Black, "the bend's outer corner", 40);
        Expect(pic, Px(-1, -1), Black, "the bend's first segment");
        Expect(pic, Px(0, -0.5f), Black, "the bend's second segment");
        Expect(pic, Px(1.7f, -1.2f), Green, "a white line times its material's colour");
        Expect(pic, Px(2, -0.3f), White, "the line of one repeated point");
    }
}
