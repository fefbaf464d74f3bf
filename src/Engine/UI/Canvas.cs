using Lantern.Engine.UI;

namespace Lantern.Engine;

/// <summary>How a canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Fitted to the camera's view every frame, <see cref="Canvas.planeDistance"/> in front of it.</summary>
    ScreenSpaceCamera,
    /// <summary>Placed by its own transform like any scene object.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI: its graphics are drawn in hierarchy order (parents before children, siblings in order) as
/// one layer at the canvas's plane, and hit by the UI pointer. A camera-space canvas is a real scene object: each
/// frame it is moved <see cref="planeDistance"/> in front of its camera (the main camera when
/// <see cref="worldCamera"/> is null), turned like it, sized to the screen divided by the <see cref="CanvasScaler"/>'s
/// scale factor and scaled so that it fills the camera's view. So its elements have world positions, and colliders
/// on them are hit by the physics ray casts like any other. With the reference resolution on screen and an
/// orthographic size of 3.6, one canvas unit is 0.01 scene units: 100 × the canvas's x scale is the screen scale.
/// Only the outermost canvas is fitted; a canvas inside another acts as a plain element of it (a disabled one hides
/// its part). Fitting happens when the canvas wakes (if a camera is there), before Start in every frame and
/// before drawing; UI layout groups and scroll views are updated in the same passes.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceCamera;

    /// <summary>The camera a camera-space canvas fills; null means the main camera.</summary>
    public Camera? worldCamera { get; set; }

    /// <summary>Distance in scene units from the camera to a camera-space canvas.</summary>
    public float planeDistance { get; set; } = 10f;

    /// <summary>Canvases draw and take the pointer in ascending order (the higher in front); ties: the nearer in front.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit found at the last fit (1 before the first).</summary>
    public float scaleFactor { get; private set; } = 1f;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>True when no canvas encloses this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The outermost canvas around this one (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    internal override void OnAttached() => gameObject.UseRectTransform();

    internal override void OnEngineEnable() => Fit();

    /// <summary>The camera this canvas is fitted to and hit through, or null.</summary>
    internal Camera? EffectiveCamera => worldCamera != null ? worldCamera : Camera.main;

    /// <summary>Places a root camera-space canvas in front of its camera; writes only what changed.</summary>
    internal void Fit()
    {
        if (renderMode != RenderMode.ScreenSpaceCamera || !isRootCanvas) return;
        var cam = EffectiveCamera;
        if (cam == null) return;
        float sw = Math.Max(1, Screen.width), sh = Math.Max(1, Screen.height);
        var scaler = gameObject.GetComponent<CanvasScaler>();
        float sf = scaler != null && scaler.enabled ? scaler.ComputeScaleFactor(sw, sh) : 1f;
        if (!(sf > 0)) sf = 1f;
        scaleFactor = sf;
        var rt = rectTransform;
        var size = new Vector2(sw / sf, sh / sf);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var half = new Vector2(0.5f, 0.5f);
        if (rt.pivot != half) rt.pivot = half;
        var ct = cam.transform;
        float viewHeight = 2f * cam.viewHalfHeight * MathF.Abs(ct.lossyScale.y);
        float scale = viewHeight / size.y;
        var want = new Vector3(scale, scale, scale);
        if (rt.parent != null)
        {
            var ps = rt.parent.lossyScale;
            want = new Vector3(Div(scale, ps.x), Div(scale, ps.y), Div(scale, ps.z));
        }
        if (rt.localScale != want) rt.localScale = want;
        var rot = ct.rotation;
        if (rt.rotation != rot) rt.rotation = rot;
        var pos = ct.position + ct.forward * planeDistance;
        if (rt.position != pos) rt.position = pos;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// The enabled root canvases of a scene on active objects, in drawing order: ascending
    /// <see cref="sortingOrder"/>, then the farther plane first, then creation order. For renderers.
    /// </summary>
    public static void GetRootCanvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in scene.canvases)
            if (!c.destroyed && !c.destroyPending && c.isActiveAndEnabled && c.isRootCanvas) into.Add(c);
        if (into.Count < 2) return;
        var order = into.Select((c, i) => (c, i, z: c.transform.position.z)).ToList();
        order.Sort((a, b) => a.c.sortingOrder != b.c.sortingOrder ? a.c.sortingOrder.CompareTo(b.c.sortingOrder)
            : a.z != b.z ? b.z.CompareTo(a.z) : a.i.CompareTo(b.i));
        into.Clear();
        foreach (var o in order) into.Add(o.c);
    }

    /// <summary>
    /// The graphics this canvas draws, in drawing order (back to front): enabled graphics on active objects, in
    /// hierarchy order, leaving out the parts under a disabled inner canvas. For renderers and the UI pointer.
    /// </summary>
    public void GetDrawList(List<Graphic> into)
    {
        into.Clear();
        Collect(transform, into, true, false, default);
    }

    private static void Collect(Transform t, List<Graphic> into, bool isRoot, bool clipped, in ClippedSubtreeCache.Box clip)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        // Under a mask, an unchanged subtree whose graphics all lie outside it draws nothing (rows scrolled away).
        if (clipped && ClippedSubtreeCache.Unchanged(t) && !ClippedSubtreeCache.Recorded(t).Meets(clip)) return;
        var list = go.components;
        bool masks = false;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed || c.destroyPending) continue;
            if (!isRoot && c is Canvas { enabledRaw: false }) return;
            if (c is RectMask2D { enabledRaw: true }) masks = true;
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Graphic g && g.enabledRaw && !g.destroyPending && !g.destroyed) into.Add(g);
        var inner = clip;
        if (masks && t is RectTransform mr)
        {
            mr.WorldBounds2D(out var a, out var b);
            inner = clipped ? clip.Clip(a, b) : new ClippedSubtreeCache.Box { min = a, max = b };
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i], into, false, clipped || masks, inner);
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        scaleFactor = 1f;
    }
}
