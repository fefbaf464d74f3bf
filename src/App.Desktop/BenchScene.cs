/*
 * Builds a repeatable stress scene in code and measures how fast the window draws it. Build fills
 * the scene with sprites, texts and UI images from one seeded random sequence, over textures that
 * RoundedPanel and Disc compute pixel by pixel. BenchMover and BenchCounter then keep positions
 * and texts changing while frames are drawn. Run opens the window, loads the scene by Name, times
 * each host step, and sorts the times before reading percentiles from them.
 */
using System.Diagnostics;
using System.Globalization;
using Lantern.Engine;
using Lantern.Engine.Raylib;
using Lantern.Engine.UI;

namespace Lantern.App.Desktop;

/// <summary>
/// The window benchmark: 300 moving sprites, 60 text meshes of Chinese with pinyin (some changing every half
/// second) and 30 translucent UI images of 256 x 128 on a canvas in front of them, drawn uncapped for a while;
/// prints the frame-time percentiles.
/// </summary>
internal static class BenchScene
{
    /// <summary>
    /// Run loads the scene by this key, so Build must be registered under it in the scene source
    /// beforehand.
    /// </summary>
    public const string Name = "Bench";

    private static readonly string[] Lines =
    [
        "你好，我是中国人。", "nǐ hǎo, wǒ shì zhōng guó rén.", "我们一起学汉语", "wǒ men yì qǐ xué hàn yǔ",
        "今天天气很好", "\uF001i4 \uF005r2 \uF009u1", "老师，早上好！", "lǎo shī, zǎo shang hǎo!",
        "这是我的朋友", "zhè shì wǒ de péng yǒu", "苹果 香蕉 西瓜", "ǖ ǘ ǚ ǜ ü ɑ",
    ];

    public static void Build(Scene s)
    {
        // The fixed seed gives the same scene each run, which keeps results comparable. Adding,
        // removing or reordering a draw shifts every value after it.
        var rng = new Random(7);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.orthographicSize = 3.6f;
        c.minAspect = 16f / 9f;
        c.backgroundColor = new Color(0.93f, 0.91f, 0.85f);

        var dots = new Texture2D[6];
        for (int i = 0; i < dots.Length; i++) dots[i] = Disc(64, new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()));
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("sprite" + i);
            go.transform.position = new Vector3(Range(rng, -6.2f, 6.2f), Range(rng, -3.4f, 3.4f), Range(rng, 0f, 10f));
            float k = Range(rng, 0.5f, 1.6f);
            go.transform.localScale = new Vector3(k, k, 1);
            var sr = go.AddComponent<SpriteRenderer>();
            // The 300 sprites share six textures, 50 sprites to each.
            sr.sprite = Sprite.Create(dots[i % dots.Length]);
            sr.color = new Color(1, 1, 1, Range(rng, 0.6f, 1f));
            var m = go.AddComponent<BenchMover>();
            m.velocity = new Vector3(Range(rng, -1f, 1f), Range(rng, -1f, 1f), 0);
            m.spin = Range(rng, -90f, 90f);
        }
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("text" + i);
            go.transform.position = new Vector3(Range(rng, -6f, 3f), Range(rng, -3.4f, 3.4f), Range(rng, -0.5f, 9f));
            var tm = go.AddComponent<TextMesh>();
            tm.text = Lines[i % Lines.Length];
            // Sizes cycle through 40, 55, 70 and 85. As 4 divides the 12 lines, each line always
            // gets the same size, so there are 12 text and size pairs.
            tm.fontSize = 40 + (i % 4) * 15;
            tm.characterSize = 0.08f;
            tm.anchor = TextAnchor.MiddleLeft;
            tm.color = new Color(0.1f, 0.1f, 0.2f, 1);
            if (i % 6 == 0) go.AddComponent<BenchCounter>();
        }
        // The UI images: a camera-space canvas in front of the sprites and texts, one canvas unit per screen pixel.
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        // With the camera at z -10 this puts the canvas at z -2, nearer than the closest text at
        // -0.5.
        canvasGo.AddComponent<Canvas>().planeDistance = 8f;
        var panel = Sprite.Create(RoundedPanel(256, 128, 16));
        for (int i = 0; i < 30; i++)
        {
            var rt = (RectTransform)new GameObject("image" + i, typeof(RectTransform)).transform;
            rt.SetParent(canvasGo.transform, false);
            rt.anchoredPosition = new Vector2(Range(rng, -550f, 550f), Range(rng, -300f, 300f));
            rt.sizeDelta = new Vector2(256, 128);
            var image = rt.gameObject.AddComponent<Image>();
            image.sprite = panel;
            image.color = new Color(Range(rng, 0.5f, 1f), Range(rng, 0.5f, 1f), Range(rng, 0.5f, 1f), 0.35f);
        }
    }

    private static float Range(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

    /// <summary>A white rounded rectangle with a soft edge and a darker rim, as button and panel art has.</summary>
    private static Texture2D RoundedPanel(int w, int h, float radius)
    {
        var t = Texture2D.Solid("panel", w, h, Color.clear);
        var px = t.Pixels!;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distance outside the rounded rectangle inset by the radius (negative inside).
                float qx = MathF.Max(MathF.Abs(x + 0.5f - w / 2f) - (w / 2f - radius), 0);
                float qy = MathF.Max(MathF.Abs(y + 0.5f - h / 2f) - (h / 2f - radius), 0);
                // Taking 1 off the radius leaves a clear border pixel. In the middle rows with
                // radius 16, x = 0 gives 15.5 - 15 = 0.5 and alpha 0, while x = 1 gives -0.5 and
                // alpha 1.
                float d = MathF.Sqrt(qx * qx + qy * qy) - (radius - 1);
                float a = Math.Clamp(0.5f - d, 0, 1);
                // The rim is the outer four visible pixels: in a middle row, x = 4 has d = -3.5
                // and is darker, x = 5 has -4.5 and is white.
                float shade = d > -4 ? 0.8f : 1f;
                px[y * w + x] = new Color(shade, shade, shade, a);
            }
        return t;
    }

    private static Texture2D Disc(int size, Color color)
    {
        var t = Texture2D.Solid("disc", size, size, Color.clear);
        var px = t.Pixels!;
        float rad = size / 2f - 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - size / 2f) * (x + 0.5f - size / 2f) + (y + 0.5f - size / 2f) * (y + 0.5f - size / 2f));
                // Alpha falls from 1 to 0 over the last pixel: for size 64, rad is 31, so a
                // distance of 30.4 gives 0.6.
                float a = Math.Clamp(rad - d, 0, 1);
                px[y * size + x] = new Color(color.r, color.g, color.b, a);
            }
        return t;
    }

    /// <summary>Runs the benchmark window uncapped for <paramref name="seconds"/> and prints the figures.</summary>
    public static int Run(double seconds, FolderSceneSource scenes)
    {
        var opts = WindowOptions.FromSettings();
        using var host = new WindowHost(new WindowOptions { Width = opts.Width, Height = opts.Height, TargetFps = 0, Sound = false }, scenes);
        var setup = Stopwatch.StartNew();
        host.Runtime.LoadSceneNow(Name);
        var times = new List<double>(4096);
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double firstFrame = 0;
        while (!host.Closing && total.Elapsed.TotalSeconds < seconds)
        {
            frame.Restart();
            host.Step();
            double ms = frame.Elapsed.TotalMilliseconds;
            // Both watches are running, so their difference is the scene load time: a 30 ms step
            // after a 120 ms load reports 150 ms. This frame stays out of the percentiles.
            if (host.Frames == 1) firstFrame = ms + setup.Elapsed.TotalMilliseconds - total.Elapsed.TotalMilliseconds;
            else times.Add(ms);
        }
        times.Sort();
        // Nearest-rank percentile; needs times sorted and q above 0. With 250 times, q = 0.99
        // gives rank 248, index 247.
        double P(double q) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "bench: {0} frames in {1:F1} s at {2}x{3}; {4} renderers, {5} quads in {12} draw calls a frame; frame ms p50 {6:F2} p90 {7:F2} p99 {8:F2} max {9:F2}; first frame {10:F1} ms; glyph atlas updates {11}, rebuilds {13}",
            times.Count + 1, total.Elapsed.TotalSeconds, Screen.width, Screen.height, host.Renderer.LastDrawn.Count, host.Renderer.LastQuadCount,
            P(0.5), P(0.9), P(0.99), times.Count == 0 ? 0 : times[^1], firstFrame, host.Renderer.GlyphAtlasUpdates, host.Renderer.LastDrawCalls, host.Renderer.GlyphAtlasRebuilds));
        return 0;
    }
}

/// <summary>Bench only: drifts and spins a sprite, bouncing at the edges of the view.</summary>
public sealed class BenchMover : Script
{
    public Vector3 velocity;
    public float spin;

    protected override void Update()
    {
        var p = transform.position + velocity * Time.deltaTime;
        // The limits are the camera's half extents: 3.6 high and 3.6 * 16 / 9 = 6.4 wide. Change
        // them together with orthographicSize and minAspect in Build.
        if (p.x < -6.4f || p.x > 6.4f) velocity.x = -velocity.x;
        if (p.y < -3.6f || p.y > 3.6f) velocity.y = -velocity.y;
        transform.position = p;
        transform.Rotate(0, 0, spin * Time.deltaTime);
    }
}

/// <summary>Bench only: a score line whose digits change twice a second.</summary>
public sealed class BenchCounter : Script
{
    private int _n;

    protected override void Start() => InvokeRepeating(nameof(Tick), 0.5f, 0.5f);

    public void Tick()
    {
        _n += 37;
        // Needs a TextMesh on the same object, which Build adds first. The first tick replaces the
        // line given there with 37, the next shows 74.
        GetComponent<TextMesh>()!.text = "得分 " + _n.ToString(CultureInfo.InvariantCulture);
    }
}
