using Lantern.Engine;
using Lantern.Engine.Testing;

namespace Lantern.App.Tests.Support;

/// <summary>Small scenes built in code for tests of scene helpers. Only for tests in the "AppStatics" collection.</summary>
internal static class Scenes
{
    /// <summary>
    /// A headless engine (on <paramref name="assets"/>, or the repository's assets) with a code-built scene
    /// holding "Main Camera" at z = -10, looking along +z; <paramref name="build"/> adds the rest.
    /// </summary>
    public static SceneHost WithCamera(Action<Scene>? build = null, string? assets = null, int width = 1280, int height = 720)
    {
        var host = new SceneHost(assets, width, height);
        host.StartWithCamera(build);
        return host;
    }

    /// <summary>An object with a unit-square sprite and a box collider fitted to it.</summary>
    public static GameObject Button(string name, Vector3 position, Transform? parent = null)
    {
        var go = Picture(name, position, parent);
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>An object showing a 100 x 100 pixel sprite (one scene unit square).</summary>
    public static GameObject Picture(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(new Texture2D(name, 100, 100));
        return go;
    }

    /// <summary>The screen pixel of a world point through the main camera.</summary>
    public static Vector2 ScreenOf(Vector3 world)
    {
        var p = (Camera.main ?? throw new InvalidOperationException("no main camera")).WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }
}
