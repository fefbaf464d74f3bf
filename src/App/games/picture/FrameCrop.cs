using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// Cuts the sprite of its object's renderer, each frame after every motion and animation, to the rows that lie
/// within the height of the 16:9 frame the game is laid out in (the main camera's orthographic size about its
/// centre). A window narrower than 16:9 shows bands above and below that frame: what hangs or slides in from
/// beyond it (a claw's cable, a banner on its way in) would show there, and on a 16:9 window the edge would cut it
/// anyway. The rows kept stay where they were, so nothing inside the frame changes. Only for sprites that are not
/// turned; a turned one is left whole.
/// </summary>
public sealed class FrameCrop : Script
{
    // The picture last given to the renderer, what the renderer shows now (that picture or a cut of it), and the
    // picture that cut was made from.
    private Sprite? source, shown, cutFrom;

    protected override void LateUpdate() => Apply();

    /// <summary>Cuts the sprite now (a set-up calls it once its root is scaled, before the first frame is drawn).</summary>
    public void Apply()
    {
        if (GetComponent<SpriteRenderer>() is not { } r || Camera.main is not { } cam) return;
        if (r.sprite == null)
        {
            source = shown = cutFrom = null;
            return;
        }
        // Anything but our own last cut on the renderer is a picture given since: cut that one from now on.
        if (!ReferenceEquals(r.sprite, shown)) source = r.sprite;
        var s = source!;
        var t = transform;
        float a = t.TransformPoint(Vector3.zero).y;
        float b = t.TransformPoint(new Vector3(0, 1, 0)).y - a;
        // Turned: its rows do not run along the frame's height.
        if (MathF.Abs(t.TransformPoint(new Vector3(1, 0, 0)).y - a) > 1e-4f * MathF.Max(1, MathF.Abs(b)) || MathF.Abs(b) < 1e-6f)
        {
            Show(r, s);
            return;
        }
        float top = cam.transform.position.y + cam.orthographicSize, bottom = cam.transform.position.y - cam.orthographicSize;
        // Local y of a texture row (pixels from the texture's bottom) and back, as the sprite drawer places it.
        float pivot = s.rect.y + s.pivot.y * s.rect.height;
        float sign = r.flipY ? -1 : 1;
        float Row(float worldY) => pivot + sign * (worldY - a) / b * s.pixelsPerUnit;
        float r0 = Row(bottom), r1 = Row(top);
        float lo = MathF.Max(s.rect.y, MathF.Min(r0, r1)), hi = MathF.Min(s.rect.y + s.rect.height, MathF.Max(r0, r1));
        if (lo <= s.rect.y && hi >= s.rect.y + s.rect.height)
        {
            Show(r, s);
            return;
        }
        float height = MathF.Max(0, hi - lo);
        if (height == 0) lo = MathF.Min(MathF.Max(lo, s.rect.y), s.rect.y + s.rect.height);
        // The same rows of the same picture keep the cut already made; a new picture at the same rows is cut afresh.
        if (shown != null && ReferenceEquals(cutFrom, s) && !ReferenceEquals(shown, s) && shown.rect.y == lo && shown.rect.height == height)
        {
            r.sprite = shown;
            return;
        }
        var rows = new Rect(s.rect.x, lo, s.rect.width, height);
        var cut = new Sprite(s.texture, rows, new Vector2(s.pivot.x, height > 0 ? (pivot - lo) / height : 0.5f), s.pixelsPerUnit, s.name);
        Show(r, cut);
        cutFrom = s;
    }

    private void Show(SpriteRenderer r, Sprite s)
    {
        r.sprite = s;
        shown = s;
    }
}
