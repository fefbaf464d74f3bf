using System.Buffers.Binary;

namespace Lantern.Engine.Raylib.Tests;

internal sealed class QuitRecorder : Script
{
    public static int Quits;
    protected internal override void OnApplicationQuit() => Quits++;
}

/// <summary>A renderer kind the window build does not know: drawn through a registered drawer.</summary>
internal sealed class Marker : Renderer
{
    public override (Vector3 center, Vector3 size) LocalBounds => (Vector3.zero, Vector3.one);
}

internal sealed class Unknown : Renderer
{
    public override (Vector3 center, Vector3 size) LocalBounds => (Vector3.zero, Vector3.one);
}

/// <summary>Not a renderer at all (as UI graphics are not): reaches the renderer through a draw source.</summary>
internal sealed class Badge : Behaviour { }

internal sealed class BadgeSource : IDrawSource
{
    public void Collect(Scene scene, List<Component> into)
    {
        foreach (var root in scene.GetRootGameObjects())
            if (root.GetComponent<Badge>() is { } b) into.Add(b);
    }
}

internal sealed class BadgeDrawer : RendererDrawer<Badge>
{
    protected override void Draw(Badge c, DrawContext ctx) { }
}

/// <summary>Draws a marker as a red square clipped to the left half of the window (as a scroll view clips its content).</summary>
internal sealed class ClippedDrawer : RendererDrawer<Marker>
{
    private static readonly Texture2D Halves = MakeHalves();

    private static Texture2D MakeHalves()
    {
        var t = Texture2D.Solid("halves", 100, 50, Color.clear);
        for (int i = 0; i < t.Pixels!.Length; i++) t.Pixels[i] = i % 100 < 50 ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 1);
        return t;
    }

    protected override void Draw(Marker r, DrawContext ctx)
    {
        ctx.PushClip(0, 0, ctx.ScreenWidth / 2f, ctx.ScreenHeight);
        ctx.DrawTexture(Halves, new Rect(0, 0, 100, 50), ctx.PlacementOf(r.transform), -1, -0.5f, 1, 0.5f, Color.white);
        ctx.PopClip();
    }
}

internal sealed class MarkerDrawer : RendererDrawer<Marker>
{
    public readonly List<string> Calls = new();
    private static readonly Texture2D White = Texture2D.Solid("white", 4, 4, Color.white);

    protected override void Prepare(Marker r, DrawContext ctx) => Calls.Add("prepare " + r.gameObject.name);

    protected override void Draw(Marker r, DrawContext ctx)
    {
        Calls.Add("draw " + r.gameObject.name);
        ctx.DrawTexture(White, new Rect(0, 0, 4, 4), ctx.PlacementOf(r.transform), -0.5f, -0.5f, 0.5f, 0.5f, new Color(0, 0, 0, 1));
    }
}

public sealed class WindowHostTests
{
    [WindowFact]
    public void Closing_the_window_runs_every_quit_callback_once()
    {
        QuitRecorder.Quits = 0;
        var host = Windows.Open();
        host.Runtime.LoadScene("quit", _ =>
        {
            new GameObject("a").AddComponent<QuitRecorder>();
            new GameObject("b").AddComponent<QuitRecorder>();
        });
        host.Step();
        host.Dispose();
        host.Dispose();
        Assert.Equal(2, QuitRecorder.Quits);
    }

    [WindowFact]
    public void The_loop_is_held_to_sixty_frames_a_second_and_a_resized_window_resizes_the_screen()
    {
        using var host = new WindowHost(new WindowOptions { Width = 640, Height = 360, Sound = false }, null);
        host.Runtime.LoadScene("pace", _ =>
        {
            Windows.Camera();
            Windows.Sprite("red", Texture2D.Solid("red", 100, 100, new Color(1, 0, 0, 1)), new Vector3(1, 0, 0));
        });
        host.Step();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        host.Step(30);
        Assert.True(sw.Elapsed.TotalSeconds >= 0.45, $"30 frames took only {sw.Elapsed.TotalSeconds:F3} s");

        Raylib_cs.Raylib.SetWindowSize(480, 270);
        for (int i = 0; i < 10 && Screen.width != 480; i++) host.Step();
        Assert.Equal((480, 270), (Screen.width, Screen.height));
        // The view keeps its height in units: 75 pixels a unit now, the sprite one unit right of the centre.
        string png = Path.Combine(Machine.OutDir("screenshots"), "resized.png");
        host.Renderer.CaptureNextFrame(png);
        host.Step();
        using var pic = new Picture(png);
        Assert.Equal((480, 270), (pic.Width, pic.Height));
        Assert.True(pic.Is(240 + 75, 135, 255, 0, 0) && pic.Is(240 + 75 + 34, 135, 255, 0, 0), "the sprite where the smaller view puts it");
        Assert.True(pic.Is(240 + 75 + 42, 135, 255, 255, 255), $"right of the sprite: {pic.At(357, 135)}");
        var ray = Camera.main!.ScreenPointToRay(new Vector3(240 + 75, 135, 0));
        Assert.Equal(1f, ray.origin.x, 2);
    }

    [WindowFact]
    public void Only_an_uncapped_loop_holds_its_frames_and_a_closed_window_leaves_none_held()
    {
        Assert.True(FramePresenter.CanHold, "the GL flush entry is found, else frames are never held");
        using (var host = Windows.Open())
        {
            host.Runtime.LoadScene("hold", _ => Windows.Camera());
            host.Step();
            Assert.True(FramePresenter.Pending, "an uncapped frame waits for the next one's GPU work");
            // A script asks for a paced loop: its frames are shown as soon as they are drawn.
            Application.targetFrameRate = 30;
            host.Step();
            Assert.False(host.Renderer.HoldFrames);
            Assert.False(FramePresenter.Pending);
            Application.targetFrameRate = 0; // back to the window's own rate, uncapped
            host.Step();
            Assert.True(FramePresenter.Pending);
        }
        Assert.False(FramePresenter.Pending, "a closed window's held frame would be swapped into the next window");
    }

    [WindowFact]
    public void An_uncapped_window_shows_each_frame_when_the_next_has_run_never_the_next_one_early()
    {
        using var host = Windows.Open();
        Camera? cam = null;
        host.Runtime.LoadScene("shown", _ => cam = Windows.Camera());
        host.Step();
        // Under llvmpipe the held frame is shown from the swap thread after the next frame's quads were sent; a
        // flush of those quads before that swap would put the next frame on the screen in its place.
        if (SwapThread.RendererName.Contains("llvmpipe", StringComparison.Ordinal)) Assert.True(FramePresenter.CanShowBehind);
        var (wx, wy) = (Raylib_cs.Raylib.GetWindowPosition().X, Raylib_cs.Raylib.GetWindowPosition().Y);
        using var screen = new ScreenReader();
        (Color color, uint rgb)[] frames =
        [
            (new Color(1, 0, 0), 0xFF0000), (new Color(0, 1, 0), 0x00FF00), (new Color(0, 0, 1), 0x0000FF),
            (new Color(1, 1, 0), 0xFFFF00), (new Color(0, 1, 1), 0x00FFFF), (new Color(1, 0, 1), 0xFF00FF),
        ];
        for (int i = 0; i < frames.Length * 3; i++)
        {
            cam!.backgroundColor = frames[i % frames.Length].color;
            host.Step();
            Assert.True(FramePresenter.Pending);
            if (i == 0) continue;
            uint shown = screen.Pixel((int)wx + 320, (int)wy + 180);
            Assert.True(shown == frames[(i - 1) % frames.Length].rgb, $"frame {i}: the screen shows {shown:X6}, not the frame before ({frames[(i - 1) % frames.Length].rgb:X6})");
        }
    }

    [WindowFact]
    public void A_clip_cuts_quads_at_its_edge_with_their_texture_in_step()
    {
        string png = Path.Combine(Machine.OutDir("screenshots"), "clip.png");
        using (var host = Windows.Open())
        {
            host.Renderer.Register(new ClippedDrawer());
            host.Runtime.LoadScene("clip", _ =>
            {
                Windows.Camera();
                new GameObject("clipped").AddComponent<Marker>(); // two units wide at the centre: x 220..420
            });
            host.Renderer.CaptureNextFrame(png);
            host.Step();
        }
        using var pic = new Picture(png);
        // Left half red up to the window's centre; the blue half lies past the clip; the red half is not squeezed.
        Assert.True(pic.Is(225, 180, 255, 0, 0) && pic.Is(315, 180, 255, 0, 0), $"{pic.At(225, 180)} {pic.At(315, 180)}");
        Assert.True(pic.Is(330, 180, 255, 255, 255) && pic.Is(400, 180, 255, 255, 255), $"past the clip: {pic.At(330, 180)} {pic.At(400, 180)}");
    }

    [WindowFact]
    public void Registered_drawers_and_draw_sources_draw_in_z_order_and_an_unknown_kind_is_skipped_with_one_warning()
    {
        using var host = Windows.Open();
        var drawer = new MarkerDrawer();
        host.Renderer.Register(drawer);
        host.Renderer.Register(new BadgeDrawer());
        host.Renderer.AddSource(new BadgeSource());
        host.Runtime.LoadScene("kinds", _ =>
        {
            Windows.Camera();
            new GameObject("front marker") { transform = { position = new Vector3(0, 0, 1) } }.AddComponent<Marker>();
            Windows.Sprite("sprite", Texture2D.Solid("s", 8, 8, Color.white), new Vector3(0, 0, 2));
            new GameObject("back marker") { transform = { position = new Vector3(0, 0, 3) } }.AddComponent<Marker>();
            new GameObject("unknown").AddComponent<Unknown>();
            new GameObject("badge") { transform = { position = new Vector3(0, 0, 2.5f) } }.AddComponent<Badge>();
            var off = new GameObject("hidden badge");
            off.AddComponent<Badge>().enabled = false;
        });
        host.Step();
        host.Step();
        Assert.Equal(["back marker", "badge", "sprite", "front marker"], host.Renderer.LastDrawn.Select(r => r.gameObject.name).ToArray());
        Assert.Equal(["prepare back marker", "prepare front marker", "draw back marker", "draw front marker"], drawer.Calls.Take(4).ToArray());
        Assert.Single(Debug.Captured, l => l.Contains("cannot draw Unknown"));
    }

    [WindowFact]
    public void A_texture_nothing_uses_is_freed_on_unload_and_uploaded_again_when_drawn_again()
    {
        string assets = Directory.CreateTempSubdirectory("lantern-assets").FullName;
        Directory.CreateDirectory(Path.Combine(assets, "resources", "pics"));
        Machine.Ffmpeg("-f", "lavfi", "-i", "color=c=0x00FF00:s=64x32", "-frames:v", "1", Path.Combine(assets, "resources", "pics", "green.jpg"));
        var scenes = AssetsFolder.Use(assets);
        using var host = Windows.Open(scenes: scenes);
        SpriteRenderer sr = null!;
        host.Runtime.LoadScene("textures", _ =>
        {
            Windows.Camera();
            sr = new GameObject("pic").AddComponent<SpriteRenderer>();
            sr.sprite = Resources.Load<Sprite>("pics/green");
        });
        Assert.Equal((64, 32, "green"), (sr.sprite!.texture.width, sr.sprite.texture.height, sr.sprite.name));
        host.Step();
        Assert.Equal(1, host.Renderer.LiveTextures);
        var keep = sr.sprite;
        Resources.UnloadUnusedAssets(); // still shown: kept
        Assert.Equal(1, host.Renderer.LiveTextures);
        sr.sprite = null;
        Resources.UnloadUnusedAssets();
        host.Step();
        Assert.Equal(0, host.Renderer.LiveTextures);
        sr.sprite = keep;
        host.Step();
        Assert.Equal(1, host.Renderer.LiveTextures);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ShowPicture(string name)
    {
        var sr = new GameObject(name).AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(Texture2D.FromEncoded(name, File.ReadAllBytes(Path.Combine(Machine.OutDir("screenshots"), "red.png")))!);
    }

    [WindowFact]
    public void A_picture_loaded_at_run_time_and_dropped_has_its_copy_freed_once_collected()
    {
        Machine.Ffmpeg("-f", "lavfi", "-i", "color=c=0xFF0000:s=100x100", "-frames:v", "1", Path.Combine(Machine.OutDir("screenshots"), "red.png"));
        using var host = Windows.Open();
        host.Runtime.LoadScene("dropped", _ => { Windows.Camera(); ShowPicture("picture"); });
        host.Step();
        Assert.Equal(1, host.Renderer.LiveTextures);
        DestroyByName("picture");
        host.Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(1, host.Renderer.FreeCollectedTextures());
        Assert.Equal(0, host.Renderer.LiveTextures);
    }

    [WindowFact]
    public void A_scene_change_frees_the_copies_only_earlier_scenes_drew_and_a_texture_shown_again_is_uploaded_again()
    {
        var kept = Sprite.Create(Texture2D.Solid("kept", 40, 40, new Color(0, 0, 1, 1)));
        using var host = Windows.Open();
        host.Runtime.LoadScene("first", _ =>
        {
            Windows.Camera();
            new GameObject("kept").AddComponent<SpriteRenderer>().sprite = kept;
            Windows.Sprite("first only", Texture2D.Solid("first only", 30, 30, new Color(1, 0, 0, 1)), new Vector3(1, 0, 0));
        });
        host.Step(5);
        Assert.Equal(2, host.Renderer.LiveTextures);
        SpriteRenderer later = null!;
        host.Runtime.LoadScene("second", _ =>
        {
            Windows.Camera();
            Windows.Sprite("second", Texture2D.Solid("second", 20, 20, new Color(0, 1, 0, 1)), Vector3.zero);
            later = new GameObject("later").AddComponent<SpriteRenderer>();
        });
        host.Step(5);
        // Both pictures of the first scene are gone from the GPU, though "kept" is still referenced here.
        Assert.Equal(1, host.Renderer.LiveTextures);
        later.sprite = kept;
        host.Step();
        Assert.Equal(2, host.Renderer.LiveTextures);
        Assert.Equal(1, host.Renderer.TexturePages);
    }

    [WindowFact]
    public void Pictures_made_while_the_window_is_open_are_decoded_off_the_frame_and_look_as_pictures_decoded_when_drawn()
    {
        string dir = Machine.OutDir("screenshots");
        string small = Path.Combine(dir, "ahead-small.png"), large = Path.Combine(dir, "ahead-large.png");
        // One picture for a shared page, one too wide for it.
        Machine.Ffmpeg("-f", "lavfi", "-i", "testsrc2=size=120x80", "-frames:v", "1", small);
        Machine.Ffmpeg("-f", "lavfi", "-i", "testsrc2=size=600x150", "-frames:v", "1", large);
        byte[] smallBytes = File.ReadAllBytes(small);
        // Made before the window opens, so decoded on the frame that draws them.
        var (smallThen, largeThen) = (Texture2D.FromEncoded("small", smallBytes)!, Texture2D.FromFile(large)!);
        string thenPng = Path.Combine(dir, "ahead-then.png"), aheadPng = Path.Combine(dir, "ahead-ahead.png");
        using var host = Windows.Open();
        void Show(string scene, Texture2D a, Texture2D b) => host.Runtime.LoadScene(scene, _ =>
        {
            Windows.Camera();
            Windows.Sprite("small", a, new Vector3(-2, 1, 0));
            Windows.Sprite("large", b, new Vector3(0, -0.8f, 0));
        });
        Show("decoded when drawn", smallThen, largeThen);
        host.Renderer.CaptureNextFrame(thenPng);
        host.Step();
        Assert.Equal(0, host.Renderer.DecodedAhead);

        var (smallAhead, largeAhead) = (Texture2D.FromEncoded("small", smallBytes)!, Texture2D.FromFile(large)!);
        var undrawn = Texture2D.FromFile(small)!;
        var broken = Texture2D.FromEncoded("broken", smallBytes[..100])!;
        Assert.True(host.Renderer.WaitForDecodes(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain(Debug.Captured, l => l.Contains("broken"));
        Show("decoded ahead", smallAhead, largeAhead);
        host.Renderer.CaptureNextFrame(aheadPng);
        host.Step();
        Assert.Equal(2, host.Renderer.DecodedAhead);
        using (Picture then = new(thenPng), ahead = new(aheadPng))
        {
            int differing = 0;
            for (int y = 0; y < then.Height; y++)
                for (int x = 0; x < then.Width; x++)
                    if (then.At(x, y) != ahead.At(x, y)) differing++;
            Assert.Equal(0, differing);
            Assert.False(then.Is(320, 250, 255, 255, 255), "the wide picture is not drawn");
        }

        // A picture that cannot be decoded says so once, when it is first drawn, as one decoded then would.
        Windows.Sprite("broken", broken, new Vector3(2, 1, 0));
        host.Step(2);
        Assert.Single(Debug.Captured, l => l.Contains("texture broken: the picture cannot be decoded"));

        // Undrawn pictures decoded ahead are given up once a later scene has settled; drawn then, they are decoded then.
        Assert.Equal(1, host.Renderer.PicturesDecodedAheadUndrawn);
        host.Runtime.LoadScene("later", _ => Windows.Camera());
        host.Step(5);
        Assert.Equal(0, host.Renderer.PicturesDecodedAheadUndrawn);
        int live = host.Renderer.LiveTextures;
        Windows.Sprite("late", undrawn, Vector3.zero);
        host.Step();
        // The broken picture's failed decode was the third one found ready.
        Assert.Equal((3, live + 1), (host.Renderer.DecodedAhead, host.Renderer.LiveTextures));

        // Warming a picture on the GPU does nothing; warming one whose copy a scene change freed decodes it again ahead.
        undrawn.Warm();
        Assert.Equal(0, host.Renderer.PicturesDecodedAheadUndrawn);
        host.Runtime.LoadScene("without it", _ => Windows.Camera());
        host.Step(5);
        undrawn.Warm();
        Assert.True(host.Renderer.WaitForDecodes(TimeSpan.FromSeconds(30)));
        Windows.Sprite("again", undrawn, Vector3.zero);
        host.Step();
        Assert.Equal((4, 0), (host.Renderer.DecodedAhead, host.Renderer.PicturesDecodedAheadUndrawn));
    }

    [WindowFact]
    public void Warmed_pictures_go_to_the_GPU_one_a_frame_before_their_first_draw()
    {
        string dir = Machine.OutDir("screenshots");
        var paths = new[] { "warm-a.png", "warm-b.png", "warm-c.png" }.Select(n => Path.Combine(dir, n)).ToArray();
        foreach (var (path, size) in paths.Zip(new[] { "120x80", "90x60", "600x150" }))
            Machine.Ffmpeg("-f", "lavfi", "-i", "testsrc2=size=" + size, "-frames:v", "1", path);
        using var host = Windows.Open();
        host.Runtime.LoadScene("walk", _ => Windows.Camera());
        host.Step(2);
        var pictures = paths.Select(p => Texture2D.FromFile(p)!).ToArray();
        Assert.True(host.Renderer.WaitForDecodes(TimeSpan.FromSeconds(30)));
        int before = host.Renderer.Uploads.Count;
        // Made is not warmed: decoded, but left off the GPU until drawn.
        host.Step();
        Assert.Equal(before, host.Renderer.Uploads.Count);

        foreach (var t in pictures) t.Warm();
        var uploaded = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            uploaded.Add(host.Renderer.Uploads.Count - before);
        }
        Assert.Equal([1, 2, 3, 3], uploaded);
        Assert.Equal(pictures.Length, host.Renderer.DecodedAhead);

        for (int i = 0; i < pictures.Length; i++) Windows.Sprite("shown" + i, pictures[i], new Vector3(-3 + 3 * i, 0, 0));
        host.Step();
        Assert.Equal(before + pictures.Length, host.Renderer.Uploads.Count);
    }

    [WindowFact]
    public void The_decoded_samples_of_one_shot_sounds_go_at_the_next_scene_change()
    {
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 180, TargetFps = 60, Sound = true }, null);
        AudioSource src = null!;
        host.Runtime.LoadScene("lesson", _ => src = new GameObject("sound").AddComponent<AudioSource>());
        host.Step();
        // A clip made from a lesson's file, as each visit makes them anew.
        src.PlayOneShot(AudioClip.FromEncoded("tap", Wav(0.05))!);
        host.Step();
        Assert.Equal(host.Audio.DeviceReady ? 1 : 0, host.Audio.Loaded.OneShots);
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Time.time < 0.5f && wait.Elapsed.TotalSeconds < 60) host.Step();
        host.Runtime.LoadScene("next", _ => { });
        host.Step(2);
        Assert.Equal(0, host.Audio.Loaded.OneShots);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DestroyByName(string name) => EngineObject.Destroy(GameObject.Find(name)!);

    private static byte[] Wav(double seconds)
    {
        int samples = (int)(8000 * seconds);
        var b = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples * 2);
        for (int i = 0; i < samples; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), (short)(Math.Sin(i * 0.35) * 8000));
        return b;
    }

    [WindowFact]
    public void Audio_sources_keep_their_states_in_the_window_build_with_or_without_a_sound_device()
    {
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 180, TargetFps = 60, Sound = true }, null);
        AudioSource src = null!;
        host.Runtime.LoadScene("audio", _ =>
        {
            src = new GameObject("sound").AddComponent<AudioSource>();
            // Long enough that a frame slowed by a busy machine does not step past its end before it is checked.
            src.clip = AudioClip.FromEncoded("beep", Wav(1.5));
        });
        Assert.Equal(1.5f, src.clip!.length, 3);
        // With a device the stream follows the source; without one nothing sounds and the source still keeps time.
        int Sounding() => host.Audio.DeviceReady ? 1 : 0;
        // A delay counts from the clock's present, which is this window's only after its first frame: before it,
        // the clock still reads the last window's time, and a slow start-up would carry the first frame past the
        // whole clip.
        host.Step();
        float scheduled = Time.time;
        src.PlayDelayed(0.1f);
        host.Step();
        Assert.True(src.isPlaying);
        Assert.Equal(0, host.Audio.PlayingCount); // the delay has not passed yet
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Time.time < scheduled + 0.12f && wait.Elapsed.TotalSeconds < 60) host.Step();
        // The audio follows the sources at the start of a frame, before the frame moves the clock: one slow frame
        // can carry the clock past the delay after that frame's audio step, so the next frame starts the stream.
        host.Step();
        Assert.Equal(Sounding(), host.Audio.PlayingCount);
        src.Pause();
        host.Step();
        Assert.False(src.isPlaying);
        Assert.Equal(0, host.Audio.PlayingCount);
        src.UnPause();
        host.Step();
        Assert.Equal(Sounding(), host.Audio.PlayingCount);
        var until = System.Diagnostics.Stopwatch.StartNew();
        // The clip ends by the clock, however slow the frames; the cap is for a clip that never ends.
        while (src.isPlaying && until.Elapsed.TotalSeconds < 60) host.Step();
        Assert.False(src.isPlaying);
        Assert.True(until.Elapsed.TotalSeconds >= 0.05, "the clip ended before its time");
        host.Step();
        Assert.Equal(0, host.Audio.PlayingCount);
        src.loop = true;
        src.Play();
        host.Step();
        src.volume = 0.5f;
        host.Step();
        Assert.True(src.isPlaying);
        Assert.Equal(Sounding(), host.Audio.PlayingCount);
        src.Stop();
        host.Step();
        Assert.False(src.isPlaying);
        Assert.Equal(0, host.Audio.PlayingCount);
    }
}
