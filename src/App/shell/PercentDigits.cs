using Lantern.Engine;

namespace Lantern.App;

/// <summary>The three digit sprites that the download screens show a percent with (ones, tens, hundreds).</summary>
public static class PercentDigits
{
    /// <summary>The built-in digit pictures 0..9, in file-name order.</summary>
    public const string Folder = "KX_Image/LessonNum";

    /// <summary>The ten digit sprites, index = digit (null where the folder lacks one).</summary>
    public static Sprite?[] Load()
    {
        var digits = Resources.LoadAll<Sprite>(Folder);
        var sprites = new Sprite?[10];
        for (int i = 0; i < sprites.Length; i++) sprites[i] = i < digits.Length ? digits[i] : null;
        return sprites;
    }

    /// <summary>
    /// A hidden digit object showing 0 at a world position with scale (s, s, s), put under <paramref name="parent"/>
    /// (keeping its place) when one is given.
    /// </summary>
    public static GameObject Make(string name, Sprite?[] digits, Vector3 position, float s, Transform? parent)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = digits[0];
        go.transform.localScale = new Vector3(s, s, s);
        go.transform.position = position;
        r.enabled = false;
        if (parent != null) go.transform.SetParent(parent, true);
        return go;
    }

    /// <summary>
    /// Shows <paramref name="nPer"/> (0..100): the ones digit always, the tens digit when it is not 0 or the
    /// percent is above 99, the hundreds digit only at 100. A value outside 0..100 changes nothing.
    /// </summary>
    public static void Show(Sprite?[] digits, GameObject? ones, GameObject? tens, GameObject? hundreds, int nPer)
    {
        if (nPer is < 0 or > 100) return;
        Set(ones, digits[nPer % 10], true);
        int t = nPer / 10 % 10;
        Set(tens, digits[t], t != 0 || nPer > 99);
        Set(hundreds, digits[nPer / 100 % 10], nPer == 100);
    }

    /// <summary>Hides the three digits.</summary>
    public static void Hide(GameObject? ones, GameObject? tens, GameObject? hundreds)
    {
        foreach (var digit in (ReadOnlySpan<GameObject?>)[ones, tens, hundreds])
        {
            if (digit?.GetComponent<SpriteRenderer>() is { } r) r.enabled = false;
        }
    }

    private static void Set(GameObject? digit, Sprite? sprite, bool drawn)
    {
        if (digit?.GetComponent<SpriteRenderer>() is not { } r) return;
        r.sprite = sprite;
        r.enabled = drawn;
    }
}
