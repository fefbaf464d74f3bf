using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// Two strips of the camera's own background, above and below the 16:9 frame the game is laid out in, for what
/// cannot be cut along the frame (a turning sprite): on a window narrower than 16:9 they keep the bands as the
/// window shows them when nothing is there; on a 16:9 window they lie outside it.
/// </summary>
public static class FrameBands
{
    /// <summary>The strips' names: "VJ-band0" above the frame, "VJ-band1" below.</summary>
    public const string Name = "VJ-band";

    /// <summary>Strips at depth <paramref name="z"/>, made under <paramref name="parent"/> (destroyed with it), keeping their world place.</summary>
    public static void Cover(GameObject parent, float z)
    {
        if (Camera.main is not { } cam) return;
        var strip = Sprite.Create(Texture2D.Solid(Name, 1, 1, cam.backgroundColor));
        float centre = cam.transform.position.y, half = cam.orthographicSize;
        // Far wider and taller than any window: a strip only has to reach past the window's edges.
        const float width = 200, height = 100;
        for (int i = 0; i < 2; i++)
        {
            var band = new GameObject(Name + i);
            band.AddComponent<SpriteRenderer>().sprite = strip;
            float y = i == 0 ? centre + half + height / 2 : centre - half - height / 2;
            band.transform.position = new Vector3(cam.transform.position.x, y, z);
            band.transform.localScale = new Vector3(width / strip.size.x, height / strip.size.y, 1);
            band.transform.SetParent(parent.transform, true);
        }
    }
}
