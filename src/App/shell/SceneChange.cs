using Lantern.Engine;

namespace Lantern.App;

/// <summary>The menus' way to the next screen while some screens of the app are not in this build.</summary>
internal static class SceneChange
{
    /// <summary>How long a menu shows its loading picture before it loads the next scene, in milliseconds.</summary>
    public const long LoadingHoldMs = 100;

    /// <summary>
    /// Loads <paramref name="scene"/> at the frame's end and returns true; a scene this build does not have is
    /// logged as such (naming the <paramref name="menu"/> that stays) and false is returned.
    /// </summary>
    public static bool LoadOrLog(string scene, string menu)
    {
        if (SceneManager.Exists(scene))
        {
            SceneManager.LoadScene(scene);
            return true;
        }
        Debug.LogError("scene \"" + scene + "\" does not exist; the " + menu + " stays");
        return false;
    }
}
