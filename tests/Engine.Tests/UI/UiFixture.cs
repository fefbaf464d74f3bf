using Lantern.Engine.Testing;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

/// <summary>
/// A canvas at the reference resolution (1280 x 720) fitted to a camera of orthographic size 3.6 at z = -10,
/// 10 units away: one canvas unit is one screen pixel and 0.01 scene units, the canvas centre is the screen centre.
/// </summary>
internal static class Ui
{
    public static SceneHost Host(TestAssets a, Action<RectTransform> build, int width = 1280, int height = 720, float match = 0) =>
        a.Host(_ =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            var scaler = canvas.AddComponent<CanvasScaler>();
            scaler.matchWidthOrHeight = match;
            build((RectTransform)canvas.transform);
        }, width, height);

    /// <summary>A new UI object under a parent, centred at a point of the parent, of a size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static T Add<T>(RectTransform rt) where T : Component, new() => rt.gameObject.AddComponent<T>();

    /// <summary>The screen pixel of a canvas point (canvas units from its centre).</summary>
    public static Vector2 Screen(float x, float y) => new(640 + x, 360 + y);
}

/// <summary>Counts physics pointer taps on its collider.</summary>
internal sealed class TapCounter : Script
{
    public int taps;
    protected internal override void OnMouseUpAsButton() => taps++;
}
