using System.Reflection;
using Lantern.Engine;

namespace Lantern.App;

// The screen fit that every scene runs when it starts.
public partial class KX_LoadingScript
{
    /// <summary>Name of the scaler member that chooses between following the width (0) and the height (1).</summary>
    internal const string MatchMember = "matchWidthOrHeight";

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
        if (!TrySetMatch(canvas, 1f)) Debug.LogWarning("AutoFixWidthScreen: \"Canvas\" has no scaler with " + MatchMember);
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

    /// <summary>
    /// Sets the float <see cref="MatchMember"/> (a field or a writable property) of the first component of
    /// <paramref name="canvas"/> that has one. Looked up by name so that any canvas scaler with that member
    /// serves, whichever assembly defines it.
    /// </summary>
    internal static bool TrySetMatch(GameObject canvas, float value)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var component in canvas.GetComponents<Component>())
        {
            var type = component.GetType();
            if (type.GetProperty(MatchMember, flags) is { CanWrite: true } property && property.PropertyType == typeof(float))
            {
                property.SetValue(component, value);
                return true;
            }
            if (type.GetField(MatchMember, flags) is { IsInitOnly: false } field && field.FieldType == typeof(float))
            {
                field.SetValue(component, value);
                return true;
            }
        }
        return false;
    }
}
