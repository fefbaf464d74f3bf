using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// What the lesson scenes' press-feedback buttons share: the pressed scale while the pointer is down on the
/// button's collider; on the release of that press, wherever it happens, the click sound of "Main Camera" and
/// then the released scale. The scales replace the layout's scale, they are not relative to it.
/// </summary>
public abstract class LessonPressFeedback : Script
{
    /// <summary>The scale while pressed.</summary>
    protected abstract Vector3 Pressed { get; }

    /// <summary>The scale after the release.</summary>
    protected abstract Vector3 Released { get; }

    protected override void OnMouseDown() => transform.localScale = Pressed;

    protected override void OnMouseUp()
    {
        // The click's clip comes from the scene layout (the first audio source of the camera).
        GameObject.Find("Main Camera")?.GetComponent<AudioSource>()?.Play();
        transform.localScale = Released;
    }

    /// <summary>The x scale of "Main Camera" now (1 without a camera).</summary>
    protected static float CameraScale() => GameObject.Find("Main Camera")?.transform.localScale.x ?? 1f;
}

/// <summary>Press feedback of buttons under the canvas (scale 100): 80 while pressed, 100 after.</summary>
public sealed class VJ_BOnDown1ScalScript : LessonPressFeedback
{
    protected override Vector3 Pressed => new(80, 80, 80);
    protected override Vector3 Released => new(100, 100, 100);
}

/// <summary>Press feedback of world buttons (scale 1): 0.8 while pressed, 1 after.</summary>
public sealed class VJ_BOnDownScalScript : LessonPressFeedback
{
    protected override Vector3 Pressed => new(0.8f, 0.8f, 0.8f);
    protected override Vector3 Released => new(1, 1, 1);
}

/// <summary>
/// Press feedback that follows the camera's scale c (read at each press and release): (0.8 c, 0.8 c, 0.8)
/// while pressed, (c, c, 1) after.
/// </summary>
public sealed class VJ_BOnDownScalScript1 : LessonPressFeedback
{
    protected override Vector3 Pressed { get { float c = CameraScale(); return new(0.8f * c, 0.8f * c, 0.8f); } }
    protected override Vector3 Released { get { float c = CameraScale(); return new(c, c, 1); } }
}

/// <summary>Press feedback of a back button: (0.8, 0.8, 1.2) while pressed, 1 after.</summary>
public sealed class VJ_EbookOnDown : LessonPressFeedback
{
    protected override Vector3 Pressed => new(0.8f, 0.8f, 1.2f);
    protected override Vector3 Released => new(1, 1, 1);
}
