using Lantern.App.Lesson;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>The dialogue's pictures and movements: background and roles, the speakers' bob and expressions, the bubble flight.</summary>
public partial class Dialogue
{
    /// <summary>Shown when a scene's background picture is missing, so the view is not empty and taps still land on it.</summary>
    public const string PlaceholderBackground = "Kit/Backgrounds/lesson";

    /// <summary>The role pictures of the current scene; entry k − 1 is role k.</summary>
    public GameObject?[] VJScenePerson = [];

    /// <summary>Role number (1-based) of the latest line with exactly one speaker.</summary>
    public int Ncase;

    /// <summary>Bob position of role <see cref="Ncase"/>.</summary>
    public Vector3 v3;

    /// <summary>Bob positions of roles 2 to 8 (<c>v3_1</c> for role 2 up to <c>v3_7</c> for role 8) when they speak in a line with several speakers.</summary>
    public Vector3 v3_1, v3_2, v3_3, v3_4, v3_5, v3_6, v3_7;

    /// <summary>Bob counter, limit, rising and falling flags of the one-speaker bob.</summary>
    public float fCount, fMax = 0.5f;

    /// <inheritdoc cref="fCount"/>
    public bool up = true, down;

    /// <summary>Bob counters of roles 2 to 8 in lines with several speakers (the field ending in k − 1 for role k).</summary>
    public float fCount1, fCount2, fCount3, fCount4, fCount5, fCount6, fCount7;

    /// <summary>Bob limits of roles 2 to 8.</summary>
    public float fMax1 = 0.5f, fMax2 = 0.5f, fMax3 = 0.5f, fMax4 = 0.5f, fMax5 = 0.5f, fMax6 = 0.5f, fMax7 = 0.5f;

    /// <summary>Rising flags of roles 2 to 8.</summary>
    public bool up_1 = true, up_2 = true, up_3 = true, up_4 = true, up_5 = true, up_6 = true, up_7 = true;

    /// <summary>Falling flags of roles 2 to 8.</summary>
    public bool down_1, down_2, down_3, down_4, down_5, down_6, down_7;

    /// <summary>Expression picture names of the latest line that named any.</summary>
    public string[] ChangeBiaoQing = [];

    /// <summary>A bubble flight is pending.</summary>
    public bool yidong;

    /// <summary>Number of picture loads in this visit (for the debug log).</summary>
    public int jiazaicishu;

    private const float BobStep = 0.05f;

    // The bob set of role i + 2 in a line with several speakers.
    private ref Vector3 BobAt(int i)
    {
        switch (i)
        {
            case 0: return ref v3_1;
            case 1: return ref v3_2;
            case 2: return ref v3_3;
            case 3: return ref v3_4;
            case 4: return ref v3_5;
            case 5: return ref v3_6;
            default: return ref v3_7;
        }
    }

    private ref float CountAt(int i)
    {
        switch (i)
        {
            case 0: return ref fCount1;
            case 1: return ref fCount2;
            case 2: return ref fCount3;
            case 3: return ref fCount4;
            case 4: return ref fCount5;
            case 5: return ref fCount6;
            default: return ref fCount7;
        }
    }

    private float MaxAt(int i) => i switch { 0 => fMax1, 1 => fMax2, 2 => fMax3, 3 => fMax4, 4 => fMax5, 5 => fMax6, _ => fMax7 };

    private ref bool UpAt(int i)
    {
        switch (i)
        {
            case 0: return ref up_1;
            case 1: return ref up_2;
            case 2: return ref up_3;
            case 3: return ref up_4;
            case 4: return ref up_5;
            case 5: return ref up_6;
            default: return ref up_7;
        }
    }

    private ref bool DownAt(int i)
    {
        switch (i)
        {
            case 0: return ref down_1;
            case 1: return ref down_2;
            case 2: return ref down_3;
            case 3: return ref down_4;
            case 4: return ref down_5;
            case 5: return ref down_6;
            default: return ref down_7;
        }
    }

    /// <summary>One role's placement: design position (x, y scaled by <see cref="bb"/>), depth, scale and whether it is mirrored.</summary>
    public readonly record struct Placement(float X, float Y, float Z, float S, bool Mirrored);

    private static readonly IReadOnlyList<Placement?> Layout1Few =
    [
        new(-4.7f, -2.88f, -1.1f, 0.9f, true), new(3.77f, -2.88f, -1.1f, 1f, false), new(6.76f, -2.88f, -1.09f, 0.9f, false),
    ];

    private static readonly IReadOnlyList<Placement?> Layout1Four =
    [
        new(-4.7f, -2.88f, -1.1f, 1f, true), new(4.7f, -2.88f, -1.1f, 0.9f, false), new(2.6f, -2.88f, -1.09f, 0.9f, false),
        new(7.4f, -2.88f, -1.09f, 0.9f, false),
    ];

    private static readonly IReadOnlyList<Placement?> Layout1Many =
    [
        new(-4.7f, -3.22f, -1.1f, 0.9f, true), new(2.27f, -3.2f, -1.08f, 0.8f, false), new(3.36f, -3.2f, -1.09f, 0.9f, false),
        new(4.49f, -3.2f, -1.1f, 0.9f, false), new(6.1f, -3.2f, -1.09f, 0.9f, false), new(8.32f, -3.2f, -1.08f, 0.8f, false),
    ];

    private static readonly IReadOnlyList<Placement?> Layout2Few =
    [
        new(-3.77f, -2.88f, -1.1f, 0.9f, true), new(-6.76f, -2.88f, -1.09f, 0.9f, true), new(3.77f, -2.88f, -1.1f, 0.9f, false),
        new(6.76f, -2.88f, -1.09f, 0.9f, false),
    ];

    private static readonly IReadOnlyList<Placement?> Layout2Many =
    [
        new(-3.77f, -2.88f, -1.1f, 0.9f, true), new(-5.83f, -2.88f, -1.09f, 0.9f, true), new(2.27f, -3.2f, -1.08f, 0.9f, false),
        new(3.36f, -3.2f, -1.09f, 0.9f, false), new(4.49f, -3.2f, -1.1f, 0.9f, false), new(6.1f, -3.2f, -1.09f, 0.8f, false),
        new(8.32f, -3.2f, -1.08f, 0.8f, false),
    ];

    private static readonly IReadOnlyList<Placement?> Layout3Few =
    [
        new(-2.56f, -2.88f, -0.1f, 1f, true), new(-5.55f, -2.88f, -0.09f, 1f, true), new(-8.24f, -2.88f, -0.08f, 0.8f, true),
        new(2.79f, -3.2f, -0.08f, 1f, false), new(4.53f, -3.2f, -0.09f, 1f, false),
    ];

    private static readonly IReadOnlyList<Placement?> Layout3Many =
    [
        new(-3.77f, -2.88f, -1.1f, 0.9f, true), new(-6.76f, -2.88f, -1.09f, 0.9f, true), new(-8.32f, -2.88f, -1.1f, 0.9f, true),
        new(2.27f, -3.2f, -1.08f, 0.9f, false), new(3.36f, -3.2f, -1.09f, 0.9f, false), new(4.49f, -3.2f, -1.1f, 0.9f, false),
        new(6.1f, -3.2f, -1.09f, 0.8f, false), new(8.32f, -3.2f, -1.08f, 0.8f, false),
    ];

    /// <summary>
    /// Where role <paramref name="role"/> (1-based) of a scene with <paramref name="count"/> roles stands in role layout
    /// <paramref name="layout"/>; null when the table has no row for it (the role's object then stays empty).
    /// </summary>
    public static Placement? PlacementOf(int layout, int count, int role)
    {
        IReadOnlyList<Placement?> table = layout switch
        {
            1 => count <= 3 ? Layout1Few : count == 4 ? Layout1Four : Layout1Many,
            2 => count <= 5 ? Layout2Few : Layout2Many,
            3 => count <= 5 ? Layout3Few : Layout3Many,
            _ => [],
        };
        return role >= 1 && role <= table.Count ? table[role - 1] : null;
    }

    /// <summary>
    /// A picture of the data folder (<paramref name="filePath"/> starts with "/") as a sprite covering the whole
    /// picture, pivot at its centre, 100 pixels per unit; null when it is missing or no picture.
    /// </summary>
    public Sprite? Load(string filePath)
    {
        var sprite = LoadSprite(filePath);
        Resources.UnloadUnusedAssets();
        return sprite;
    }

    /// <summary>The one-step loader behind <see cref="Load"/>: counts and logs the load, then reads the picture before it returns.</summary>
    public Sprite? LoadSprite(string filePath)
    {
        jiazaicishu += 1;
        Debug.Log("加载次数=" + jiazaicishu);
        return StartGame.Load(filePath);
    }

    // A picture by its full path from the lesson media table; a name refused there (leaving its folder) loads nothing.
    private Sprite? Picture(string? fullPath)
    {
        if (fullPath == null) return null;
        string root = Path.GetFullPath(KX_StandScript.GetApplicationDataPath());
        return Load("/" + Path.GetRelativePath(root, fullPath).Replace('\\', '/'));
    }

    /// <summary>The background and the role pictures of the current scene, in place of the previous scene's.</summary>
    public void PicturePos()
    {
        yidong = false;
        if (CjMagger == null) return;
        for (int i = CjMagger.transform.childCount - 1; i >= 0; i--) Destroy(CjMagger.transform.GetChild(i).gameObject);

        var cast = CastOf(CjIndex);
        int num = Math.Max(0, cast?.num ?? 0);
        VJScenePerson = new GameObject?[num];

        var background = new GameObject("VJ-SceneInit");
        string name = CjIndex >= 0 && CjIndex < SceneCount && jiexi.Scene[CjIndex].scene.Count > 0 ? jiexi.Scene[CjIndex].scene[0].Scene : "";
        string? path = LessonMedia.Background(CjIndex, name);
        if (CjIndex == 0) Debug.Log(path ?? name);
        var sprite = Picture(path);
        if (sprite == null)
        {
            Debug.LogWarning("dialogue: no background " + (path ?? name) + "; the placeholder stands in");
            sprite = Resources.Load<Sprite>(PlaceholderBackground);
        }
        background.AddComponent<SpriteRenderer>().sprite = sprite;
        background.transform.localScale = new Vector3(tmp, tmp, 1);
        background.transform.position = new Vector3(0, 0, 0.1f);
        background.transform.SetParent(CjMagger.transform, true);
        background.AddComponent<BoxCollider>();

        int layout = cast?.type ?? 0;
        if (layout is < 1 or > 3 || cast == null) return;
        for (int k = 1; k <= num; k++)
        {
            var person = new GameObject("VJScenePerson" + (k - 1));
            person.AddComponent<SpriteRenderer>();
            person.transform.SetParent(CjMagger.transform, true);
            VJScenePerson[k - 1] = person;
            if (PlacementOf(layout, num, k) is not { } place) continue;
            person.GetComponent<SpriteRenderer>()!.sprite = Picture(LessonMedia.Role(RoleName(cast, k)));
            person.transform.position = new Vector3(place.X * bb, place.Y * bb, place.Z);
            person.transform.localScale = new Vector3(place.S, place.S, 1);
            if (place.Mirrored) person.transform.eulerAngles = new Vector3(0, 180, 0);
        }
    }

    private static string RoleName(Roles cast, int k) => k switch
    {
        1 => cast.names1, 2 => cast.names2, 3 => cast.names3, 4 => cast.names4,
        5 => cast.names5, 6 => cast.names6, 7 => cast.names7, 8 => cast.names8, _ => "",
    };

    private GameObject? Person(int role) => role >= 1 && role <= VJScenePerson.Length ? VJScenePerson[role - 1] : null;

    // "2" to "8" exactly; anything else names no role of a several-speaker line.
    private static int SeveralIndex(string token) => token.Length == 1 && token[0] is >= '2' and <= '8' ? token[0] - '2' : -1;

    /// <summary>The current line's speakers and, for each speaking role, where its bob starts.</summary>
    public void Scene2panduan()
    {
        if (LineAt(CjIndex, Index) is { } line)
        {
            nCase = Speakers(line);
            if (nCase.Length == 1)
            {
                if (int.TryParse(nCase[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) Ncase = n;
            }
            else
            {
                foreach (string token in nCase)
                {
                    int i = SeveralIndex(token);
                    if (i >= 0 && Person(i + 2) is { } p) BobAt(i) = p.transform.position;
                }
            }
        }
        if (Ncase is >= 1 and <= 8 && Person(Ncase) is { } speaker) v3 = speaker.transform.position;
    }

    /// <summary>One bob step of each speaking role of the current line.</summary>
    public void PersonMove()
    {
        if (nCase.Length < 2)
        {
            Bob(ref fCount, fMax, ref up, ref down, ref v3);
            if (LineAt(CjIndex, Index) != null && Person(Ncase) is { } p) p.transform.position = v3;
            return;
        }
        foreach (string token in nCase)
        {
            int i = SeveralIndex(token);
            if (i < 0) continue;
            Bob(ref CountAt(i), MaxAt(i), ref UpAt(i), ref DownAt(i), ref BobAt(i));
            if (LineAt(CjIndex, Index) != null && Person(i + 2) is { } p) p.transform.position = BobAt(i);
        }
    }

    private void Bob(ref float count, float max, ref bool rising, ref bool falling, ref Vector3 at)
    {
        if (count <= max && rising)
        {
            at.y += BobStep;
            count += BobStep;
            if (count >= max)
            {
                rising = false;
                falling = true;
            }
        }
        if (falling)
        {
            count -= BobStep;
            at.y -= BobStep;
            if (count <= 0.1f) falling = false;
        }
        Event1 = true;
    }

    /// <summary>Every bob may run once more: rising again, not falling. The counters keep their values.</summary>
    public void RearmBobs()
    {
        up = true;
        down = false;
        for (int i = 0; i < 7; i++)
        {
            UpAt(i) = true;
            DownAt(i) = false;
        }
    }

    /// <summary>The expression pictures of the current line's speakers (those <see cref="Scene2panduan"/> just read).</summary>
    public void Changebiaoqing()
    {
        var line = LineAt(CjIndex, Index);
        if (line == null) return;
        if (line.Role.Length > 0) ChangeBiaoQing = line.Role.Split(' ');
        if (nCase.Length == 1)
        {
            // A line that names no expression keeps the speaker's picture.
            if (line.Role.Length > 0 && int.TryParse(line.roleIdx, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int role))
                ShowExpression(role, line.Role);
            return;
        }
        int served = nCase.Length >= 8 ? 1 : nCase.Length;
        for (int i = 0; i < served; i++)
        {
            // With seven speakers the last position is served only after a sixth that is not "7" or "8".
            if (i == 6 && nCase[5] is "7" or "8") continue;
            int k = SeveralIndex(nCase[i]) + 2;
            if (k < i + 2 || i >= ChangeBiaoQing.Length) continue;
            ShowExpression(k, ChangeBiaoQing[i]);
        }
    }

    private void ShowExpression(int role, string name)
    {
        if (Person(role)?.GetComponent<SpriteRenderer>() is { } renderer) renderer.sprite = Picture(LessonMedia.Role(name));
    }

    /// <summary>One flight step of the previous line's bubble toward its place on the picture, shrinking as it goes.</summary>
    public void move()
    {
        if (Index > LineCount(CjIndex) || Event) return;
        var line = LineAt(CjIndex, Index - 1);
        var bubble = PoolAt(Index - 1);
        if (line == null || bubble == null) return;
        var target = CjIndex == 0 ? new Vector3(line.CX * bb, line.CY * bb, 0) : new Vector3(line.CX, line.CY, 0);
        var t = bubble.transform;
        t.position = Vector3.MoveTowards(t.position, target, 0.5f);
        var s = t.localScale;
        if (s.x >= 0.3f) t.localScale = s = new Vector3(s.x - 0.1f, s.y - 0.1f, s.z);
        if (s.x <= 0.3f && t.position == target) yidong = false;
    }
}
