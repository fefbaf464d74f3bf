using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

// The screen fit that every scene runs when it starts.
public partial class KX_LoadingScript
{
    /// <summary>
    /// Fits the canvas to very wide screens: when <see cref="FollowsHeight"/> holds for the screen size, the
    /// scaler of the scene object "Canvas" is set to match the screen height (match value 1); otherwise it
    /// keeps what the layout gave it. A scene without that object or scaler is logged and left alone.
    /// </summary>
    public static void AutoFixWidthScreen()
    {
        if (!FollowsHeight(Screen.width, Screen.height)) return;
        var canvas = GameObject.Find("Canvas");
        if (canvas == null)
        {
            Debug.LogWarning("AutoFixWidthScreen: no \"Canvas\" in scene " + Scene.Current?.name);
            return;
        }
        var scaler = canvas.GetComponent<CanvasScaler>();
        if (scaler == null) { Debug.LogWarning("AutoFixWidthScreen: \"Canvas\" has no canvas scaler"); return; }
        scaler.matchWidthOrHeight = 1f;
    }

    /// <summary>
    /// The fit rule: the width divided by the height in whole numbers (0 when the height is 0) is greater than
    /// 1.85, so only screens at least twice as wide as high follow the height: 2340 x 1080 does, 2280 x 1200
    /// (ratio 1.9, quotient 1) and 1920 x 1080 do not.
    /// </summary>
    public static bool FollowsHeight(int width, int height)
    {
        int quotient = height == 0 ? 0 : width / height;
        return quotient > 1.85f;
    }
}
