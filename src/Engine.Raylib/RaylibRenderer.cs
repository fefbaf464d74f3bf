using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Draws a scene into the window at the end of each frame, through the main camera (else the enabled camera of
/// lowest depth): the camera's background colour, then every enabled renderer of an active object that lies
/// between the camera's near and far planes, back to front by world z (the smaller z in front), ties by sorting
/// order, then by creation. Each renderer kind has a <see cref="RendererDrawer"/> (sprites, text meshes, particle
/// systems and line renderers come registered); register more with <see cref="Register"/>, and hand over components
/// that are not scene renderers with <see cref="AddSource"/>. The root canvases come from such a source: each is one
/// layer at its plane's z, drawing its graphics in hierarchy order, and the canvases keep their own drawing order
/// (sorting order first) among themselves. Main thread only.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly Dictionary<Type, RendererDrawer?> _drawers = new();
    private readonly HashSet<Type> _reportedMissing = new();
    private readonly List<Item> _items = new();
    private readonly TextureStore _textures = new();
    private readonly TextRasterizer _text = new();
    private readonly DrawContext _ctx;
    private string? _capturePath;
    private int _frames;
    // The scene last recorded and the texture store's frame it began at: a few frames into a new scene, the
    // textures only earlier scenes drew are freed.
    private Scene? _lastScene;
    private int _sceneSince;
    private const int SceneSettleFrames = 3;
    private bool _captureOk;

    private readonly List<IDrawSource> _sources = new();
    private readonly List<Component> _sourced = new();

    private readonly record struct Item(Component Target, RendererDrawer Drawer, float Depth, int Order, int Index, int Source, int Sequence);

    public RaylibRenderer()
    {
        _ctx = new DrawContext(_textures, _text);
        Register(new SpriteDrawer());
        Register(new TextMeshDrawer());
        Register(new ParticleDrawer());
        Register(new LineDrawer());
        Register(new CanvasDrawer());
        AddSource(new CanvasSource());
    }

    /// <summary>Adds or replaces the drawer of a renderer kind (and of its subclasses without a drawer of their own).</summary>
    public void Register(RendererDrawer drawer)
    {
        // Forget what was inferred for subclasses, so they pick the new drawer up.
        foreach (var k in _drawers.Where(kv => kv.Value == null || kv.Key != kv.Value.Kind).Select(kv => kv.Key).ToList()) _drawers.Remove(k);
        _drawers[drawer.Kind] = drawer;
        _reportedMissing.Clear();
    }

    /// <summary>Adds a source of components to draw besides the scene's renderers (see <see cref="IDrawSource"/>).</summary>
    public void AddSource(IDrawSource source) => _sources.Add(source);

    /// <summary>Components drawn in the last frame, in drawing order (tests).</summary>
    public IReadOnlyList<Component> LastDrawn => _lastDrawn;
    private readonly List<Component> _lastDrawn = new();

    /// <summary>Quads sent to the GPU in the last frame.</summary>
    public int LastQuadCount => _ctx.QuadCount;

    /// <summary>Draw calls of the last frame (after grouping by texture).</summary>
    public int LastDrawCalls => _ctx.DrawCalls;

    /// <summary>Times new glyphs were added to a glyph atlas.</summary>
    public int GlyphAtlasUpdates => _text.Updates;

    /// <summary>Times a full glyph atlas was rebuilt from the glyphs in use.</summary>
    public int GlyphAtlasRebuilds => _text.Rebuilds;

    /// <summary>Side of the glyph atlas texture of a face (0 before its first text).</summary>
    public int GlyphAtlasSize(FontFace face) => _text.AtlasSize(face);

    /// <summary>Faces with a glyph atlas and the side of the largest atlas texture.</summary>
    public (int Faces, int LargestSide) GlyphAtlases => _text.Atlases;

    /// <summary>GPU textures alive (tests of unloading).</summary>
    public int LiveTextures => _textures.LiveCount;

    /// <summary>Frees now the GPU copies of textures that have been garbage-collected (also done every 60 frames).</summary>
    public int FreeCollectedTextures() => _textures.SweepCollected();

    /// <summary>Shared texture pages alive.</summary>
    public int TexturePages => _textures.PageCount;

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/> (read back before the buffers swap).</summary>
    public void CaptureNextFrame(string path) { _capturePath = path; _captureOk = false; }

    /// <summary>True once the frame asked for by <see cref="CaptureNextFrame"/> has been saved.</summary>
    public bool CaptureDone => _capturePath == null && _captureOk;

    /// <summary>
    /// When true, each frame is shown when the next one starts its GPU work instead of when it ends, so the next
    /// frame's scripts and drawing code run while software GL is still filling this one (the window host sets it
    /// for an uncapped loop). Without a reachable GL flush, frames are shown at once whatever this says.
    /// </summary>
    public bool HoldFrames { get; set; }

    /// <summary>
    /// When true (benchmarks), each frame waits after sending its quads until GL has filled it, and
    /// <see cref="LastRasterMs"/> gives that wait: the rasteriser's time for the frame, apart from everything
    /// else. Frames are then never held.
    /// </summary>
    public bool TimeRaster { get; set; }

    /// <summary>Pictures uploaded since the window opened, and the milliseconds their decoding and uploading took.</summary>
    public (int Count, double Ms) Uploads => (_textures.Uploads, _textures.UploadMs);

    /// <summary>The pictures the last frame uploaded: name, milliseconds, whether a worker had decoded it.</summary>
    public IReadOnlyList<(string Name, double Ms, bool Ahead)> LastFrameUploads => _textures.FrameUploads;

    /// <summary>First uploads whose pixels a worker thread had already decoded.</summary>
    public int DecodedAhead => _textures.DecodedAhead;

    /// <summary>Pictures decoded (or being decoded) ahead that no frame has drawn yet.</summary>
    public int PicturesDecodedAheadUndrawn => _textures.AheadOpen;

    /// <summary>Waits until the worker threads have decoded every picture asked of them; false when the time ran out first.</summary>
    public bool WaitForDecodes(TimeSpan timeout) => _textures.WaitForDecodes(timeout);

    /// <summary>Milliseconds the last frame's rasterising took, when <see cref="TimeRaster"/> is set.</summary>
    public double LastRasterMs { get; private set; }

    public void Render(Scene scene)
    {
        RL.Raylib.BeginDrawing();
        var bg = Record(scene);
        // A held frame is still in the back buffer: it goes to the screen only now, after this frame's recording
        // (which draws nothing) and before this frame's drawing is flushed. Where the swap thread can show it,
        // this frame's quads are sent first, so that software GL bins them while it still fills the held frame.
        bool behind = HoldFrames && !TimeRaster && _capturePath == null && FramePresenter.CanHold && FramePresenter.CanShowBehind;
        if (!behind) FramePresenter.ShowPending();
        FrameProfile.Mark(FramePhase.ShowHeld);
        Submit(bg);
        FrameProfile.Mark(FramePhase.Submit);
        if (behind) FramePresenter.ShowPendingBehind();
        FrameProfile.Mark(FramePhase.HeldSwap);
        if (_capturePath != null)
        {
            RL.Rlgl.DrawRenderBatchActive();
            _captureOk = SaveBackBuffer(_capturePath);
            _capturePath = null;
        }
        if (TimeRaster)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            FramePresenter.Finish();
            LastRasterMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            RL.Raylib.EndDrawing();
        }
        else if (HoldFrames && FramePresenter.CanHold) FramePresenter.Hold();
        else RL.Raylib.EndDrawing();
        FrameProfile.Mark(FramePhase.Present);
    }

    /// <summary>Draws the scene into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void DrawScene(Scene scene) => Submit(Record(scene));

    /// <summary>
    /// The frame's CPU half: what to draw, in which order, recorded as quads (texture and glyph uploads may
    /// happen here, drawing into the back buffer may not). Returns the background colour to clear to.
    /// </summary>
    private Color Record(Scene scene)
    {
        _textures.FreeReleased();
        if (++_frames % 60 == 0) _textures.SweepCollected();
        _textures.NextFrame();
        if (!ReferenceEquals(scene, _lastScene))
        {
            _lastScene = scene;
            _sceneSince = _textures.Frame;
        }
        else if (_textures.Frame == _sceneSince + SceneSettleFrames)
        {
            // The new scene has drawn what it shows at first; what only the scenes before it drew is freed.
            _textures.FreeUnusedSince(_sceneSince);
        }
        int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
        var cam = PickCamera(scene);
        _ctx.Begin(cam, w, h);
        _lastDrawn.Clear();
        _items.Clear();
        var bg = cam?.backgroundColor ?? Color.black;
        if (cam == null) return bg;

        var renderers = scene.renderers;
        for (int i = 0; i < renderers.Count; i++) Consider(renderers[i], cam, -1, 0);
        bool ordered = false;
        for (int s = 0; s < _sources.Count; s++)
        {
            var source = _sources[s];
            _sourced.Clear();
            try { source.Collect(scene, _sourced); }
            catch (Exception ex) { Debug.LogError($"{ex.GetType().Name} collecting from {source.GetType().Name}: {ex.Message}"); }
            for (int i = 0; i < _sourced.Count; i++) Consider(_sourced[i], cam, s, i);
            ordered |= source is IOrderedDrawSource && _sourced.Count > 1;
        }
        _items.Sort(static (a, b) =>
        {
            int c = b.Depth.CompareTo(a.Depth); // back (larger z) first
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        if (ordered) KeepSourceOrders();
        FrameProfile.Mark(FramePhase.Gather);
        foreach (var it in _items) Guard(it, static (x, ctx) => x.Drawer.Prepare(x.Target, ctx), "preparing");
        FrameProfile.Mark(FramePhase.Prepare);
        _text.CommitPending();
        FrameProfile.Mark(FramePhase.Glyphs);

        foreach (var it in _items)
        {
            _ctx.BeginItem();
            Guard(it, static (x, ctx) => x.Drawer.Draw(x.Target, ctx), "drawing");
            _ctx.EndItem();
            _lastDrawn.Add(it.Target);
        }
        _textures.UploadOneWarmed();
        FrameProfile.Mark(FramePhase.Record);
        return bg;
    }

    /// <summary>The frame's GPU half: clears the back buffer and sends the recorded quads.</summary>
    private void Submit(Color bg)
    {
        RL.Raylib.ClearBackground(ToRl(bg));
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginBlendMode(RL.BlendMode.AlphaPremultiply);
        _ctx.Flush();
        RL.Rlgl.DrawRenderBatchActive();
        _text.EndFrame();
        RL.Raylib.EndBlendMode();
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Puts the components of each ordered source back into the order it gave them, within the slots the depth sort
    /// gave them among everything else.
    /// </summary>
    private void KeepSourceOrders()
    {
        for (int s = 0; s < _sources.Count; s++)
        {
            if (_sources[s] is not IOrderedDrawSource) continue;
            _slots.Clear();
            _slotItems.Clear();
            for (int i = 0; i < _items.Count; i++)
                if (_items[i].Source == s) { _slots.Add(i); _slotItems.Add(_items[i]); }
            if (_slots.Count < 2) continue;
            _slotItems.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
            for (int i = 0; i < _slots.Count; i++) _items[_slots[i]] = _slotItems[i];
        }
    }

    private readonly List<int> _slots = new();
    private readonly List<Item> _slotItems = new();

    private void Consider(Component r, Camera cam, int source, int sequence)
    {
        if (r.destroyed || r.destroyPending || r is Behaviour { enabledRaw: false } || !r.gameObject.activeInHierarchy) return;
        var d = DrawerFor(r.GetType());
        if (d == null) return;
        float dist = _ctx.DepthOf(r.transform.position);
        if (dist < cam.nearClipPlane || dist > cam.farClipPlane) return;
        _items.Add(new Item(r, d, d.SortDepth(r), d.SortOrder(r), r.creationIndex, source, sequence));
    }

    private void Guard(in Item it, Action<Item, DrawContext> act, string what)
    {
        try { act(it, _ctx); }
        catch (Exception ex)
        {
            Debug.LogError($"{ex.GetType().Name} {what} {it.Target.GetType().Name} of \"{it.Target.gameObject.name}\": {ex.Message}");
        }
    }

    private static Camera? PickCamera(Scene scene)
    {
        Camera? best = null;
        foreach (var c in scene.cameras)
        {
            if (c.destroyed || c.destroyPending || !c.isActiveAndEnabled) continue;
            if (c.gameObject.tag == "MainCamera") return c;
            if (best == null || c.depth < best.depth) best = c;
        }
        return best;
    }

    private RendererDrawer? DrawerFor(Type t)
    {
        if (_drawers.TryGetValue(t, out var d)) return d;
        for (var b = t.BaseType; b != null && d == null; b = b.BaseType)
            if (_drawers.TryGetValue(b, out var bd) && bd != null && bd.Kind == b) d = bd;
        _drawers[t] = d;
        if (d == null && _reportedMissing.Add(t)) Debug.LogWarning($"the window build cannot draw {t.Name} yet");
        return d;
    }

    internal static RL.Color ToRl(Color c) => new(
        (byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f));

    internal static bool SaveBackBuffer(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"screenshot {path}: {ex.Message}");
            return false;
        }
        var img = RL.Raylib.LoadImageFromScreen();
        // The window is opaque whatever the drawn alpha; keep the file opaque too.
        RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8);
        bool ok = RL.Raylib.ExportImage(img, path);
        RL.Raylib.UnloadImage(img);
        if (!ok) Debug.LogError($"screenshot {path} could not be written");
        return ok;
    }

    public void Dispose()
    {
        _text.Dispose();
        _textures.Dispose();
    }
}
