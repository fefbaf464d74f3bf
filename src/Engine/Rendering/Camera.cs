namespace Lantern.Engine;

/// <summary>
/// An orthographic camera looking along +z: a point with a smaller z lies nearer, in front. The view is
/// 2 × orthographicSize scene units high and as wide as the screen's aspect makes it, both multiplied by the
/// camera's scale; positions on screen are pixels with the origin at the bottom left. On a screen narrower than
/// <see cref="minAspect"/> the view grows in height instead, so that its 2 × orthographicSize × minAspect wide
/// frame stays whole, with the camera's background above and below it.
/// </summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize { get; set; } = 5f;
    public bool orthographic { get; set; } = true;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>Cameras draw in ascending depth; the main camera is the first enabled one tagged "MainCamera".</summary>
    public float depth { get; set; }
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>The first enabled camera tagged "MainCamera" in the current scene, or null.</summary>
    public static Camera? main
    {
        get
        {
            var s = Scene.Current;
            if (s == null) return null;
            foreach (var c in s.cameras)
                if (!c.destroyed && !c.destroyPending && c.isActiveAndEnabled && c.gameObject.tag == "MainCamera") return c;
            return null;
        }
    }

    public float aspect => Screen.height == 0 ? 1 : (float)Screen.width / Screen.height;

    /// <summary>
    /// The narrowest width-to-height of the frame the view always shows whole; 0 or less (the default) lets the view
    /// follow the screen's height alone. A scene laid out for one shape sets it (16:9 is 16f / 9f), so that a
    /// narrower window does not cut its sides off and shrink a camera-space canvas against the objects around it.
    /// </summary>
    public float minAspect { get; set; }

    /// <summary>Half the view's height in the camera's own units: the orthographic size, grown on a screen narrower than <see cref="minAspect"/>.</summary>
    public float viewHalfHeight
    {
        get
        {
            float a = aspect;
            return minAspect > 0 && a > 0 && a < minAspect ? orthographicSize * (minAspect / a) : orthographicSize;
        }
    }

    /// <summary>Screen pixel (origin bottom left) to world; <c>screen.z</c> is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float h = Screen.height == 0 ? 1 : Screen.height;
        float half = viewHalfHeight;
        float lx = (screen.x - Screen.width / 2f) / (h / 2f) * half;
        float ly = (screen.y - h / 2f) / (h / 2f) * half;
        return transform.TransformPoint(new Vector3(lx, ly, screen.z / Math.Max(1e-6f, transform.lossyScale.z)));
    }

    /// <summary>World to screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var l = transform.InverseTransformPoint(world);
        float h = Screen.height == 0 ? 1 : Screen.height;
        float half = viewHalfHeight;
        float sx = l.x / half * (h / 2f) + Screen.width / 2f;
        float sy = l.y / half * (h / 2f) + h / 2f;
        return new Vector3(sx, sy, l.z * transform.lossyScale.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.x / Math.Max(1, Screen.width), s.y / Math.Max(1, Screen.height), s.z);

    /// <summary>The ray from the camera's plane through a screen pixel, straight ahead.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0));
        return new Ray(origin, transform.forward);
    }
}
