using Lantern.Engine;

namespace Lantern.App;

/// <summary>The screen scale of the lesson players: design positions are multiplied by it, and the camera takes it.</summary>
public static class LessonScreen
{
    /// <summary>100 times the x scale of the scene object "Canvas" (1 when the scene has none).</summary>
    public static float Scale()
    {
        var canvas = GameObject.Find("Canvas");
        return 100f * (canvas != null ? canvas.transform.localScale.x : 0.01f);
    }

    /// <summary>Gives "Main Camera" the local scale (s, s, 1) for s = <see cref="Scale"/>; returns s and the camera (null when missing).</summary>
    public static (float Scale, GameObject? Camera) ScaleCamera()
    {
        float s = Scale();
        var camera = GameObject.Find("Main Camera");
        if (camera != null) camera.transform.localScale = new Vector3(s, s, 1);
        return (s, camera);
    }
}
