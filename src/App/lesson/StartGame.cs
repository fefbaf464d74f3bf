using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The lesson hub (scene "Start", on "Main Camera"): parses the open lesson's file, shows its two title
/// pictures and the buttons of the dialogue, the song, the listening tracks and the knowledge cards (greyed
/// when the lesson has no such content) and a back button to the lesson menu. Every player returns here, so
/// the file is parsed again on every entry.
/// </summary>
public sealed class StartGame : Script
{
    /// <summary>Scene name of the hub.</summary>
    public const string SceneName = "Start";

    /// <summary>The scene the back button and Escape return to.</summary>
    public const string BackScene = "KX_LessonMenu";

    /// <summary>Title picture objects (sprite renderers) for "lesson" + NN + "_cn.png" and "_det.png".</summary>
    public GameObject? lesson_cn, lesson_det;

    /// <summary>The listening button and its greyed picture; exactly one of them is active after set-up.</summary>
    public GameObject? listen, listen_grey;

    /// <summary>The song button and its greyed picture.</summary>
    public GameObject? sing, sing_grey;

    /// <summary>The knowledge-card button and its greyed picture.</summary>
    public GameObject? knowledge, knowledge_grey;

    /// <summary>
    /// The dialogue button and its greyed picture. The greyed one is shown only when the lesson file cannot be
    /// read, since the dialogue has nothing to play then.
    /// </summary>
    public GameObject? ebook, ebook_grey;

    /// <summary>The loading picture, drawn once a player scene is asked for.</summary>
    public GameObject? Loadingimage;

    /// <summary>True until a route is taken; input is read only while it is true.</summary>
    public bool ischange = true;

    /// <summary>The last ray hit.</summary>
    public RaycastHit hit;

    /// <summary>False when the lesson file could not be read on this entry (the hub then offers only the way back).</summary>
    public bool bLessonRead { get; private set; }

    protected override void Start()
    {
        KX_LoadingScript.AutoFixWidthScreen();
        try
        {
            jiexi.JieXi();
            bLessonRead = true;
        }
        catch (InvalidDataException e)
        {
            // The players assume a parsed lesson, so none of them is offered; back and Escape still work.
            Debug.LogError("lesson hub: " + e.Message);
            bLessonRead = false;
        }
        SGInit();
    }

    /// <summary>
    /// The set-up: names the title objects, shows the title pictures of the open lesson, moves them under
    /// "Canvas" keeping their world placement, and chooses each button or its greyed picture by the lesson
    /// lists (the song by its lyric lines, since the song list always holds one record).
    /// </summary>
    public void SGInit()
    {
        string nn = LessonMedia.OpenLessonNumber;
        var canvas = GameObject.Find("Canvas");
        if (lesson_cn != null)
        {
            lesson_cn.name = "VJ-lesson_cn";
            ShowTitle(lesson_cn, "/lesson" + nn + "/lesson" + nn + "_cn.png");
            if (canvas != null) lesson_cn.transform.SetParent(canvas.transform, true);
        }
        if (lesson_det != null)
        {
            lesson_det.name = "VJ-lesson_det ";
            ShowTitle(lesson_det, "/lesson" + nn + "/lesson" + nn + "_det.png");
            if (canvas != null) lesson_det.transform.SetParent(canvas.transform, true);
        }

        Choose(listen, listen_grey, bLessonRead && jiexi.Listen.Count > 0);
        Choose(knowledge, knowledge_grey, bLessonRead && jiexi.Key.Count > 0);
        Choose(sing, sing_grey, bLessonRead && jiexi.Geci.Count > 0);
        Choose(ebook, ebook_grey, bLessonRead);
        SetLoading(false);
    }

    private void ShowTitle(GameObject target, string filePath)
    {
        var renderer = target.GetComponent<SpriteRenderer>();
        // A missing or unreadable picture keeps the layout's own picture in its place.
        if (renderer != null && Load(filePath) is { } sprite) renderer.sprite = sprite;
    }

    private static void Choose(GameObject? button, GameObject? grey, bool content)
    {
        button?.SetActive(content);
        grey?.SetActive(!content);
    }

    private void SetLoading(bool on)
    {
        if (Loadingimage?.GetComponent<SpriteRenderer>() is { } r) r.enabled = on;
    }

    // Through the full path, escaped: a data folder given relative to the working folder, or a name with a blank or
    // '#', still makes a file address.
    /// <summary>
    /// A picture of the data folder (<paramref name="filePath"/> starts with "/") as a sprite covering the whole
    /// picture, pivot at its centre, 100 pixels per unit; null when it is missing or no picture.
    /// </summary>
    public static Sprite? Load(string filePath) => LoadSprite(LessonMedia.Url(KX_StandScript.GetApplicationDataPath() + filePath));

    /// <summary>
    /// The one-step loader behind <see cref="Load"/>: reads a "file://" address to the end before it returns,
    /// so the picture is in place when the set-up goes on.
    /// </summary>
    public static Sprite? LoadSprite(string url)
    {
        string path = FullScreenVideo.LocalPath(url);
        try
        {
            var texture = Texture2D.FromEncoded(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
            if (texture == null)
            {
                Debug.LogWarning("lesson hub: not a picture: " + path);
                return null;
            }
            return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning("lesson hub: no picture " + path + " = " + e.Message);
            return null;
        }
    }

    protected override void Update()
    {
        if (ischange) sgpanduan();
    }

    /// <summary>The per-frame input step: routes a release on a button by the nearest collider under the pointer; else Escape goes back.</summary>
    public void sgpanduan()
    {
        bool fired = false;
        var camera = Camera.main;
        if (camera != null && Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out hit)
            && Input.GetMouseButtonUp(0))
        {
            fired = Route(hit.collider.gameObject.name);
        }
        // Escape leaves without a record and keeps input open while the lesson menu loads.
        if (!fired && Input.GetKeyUp(KeyCode.Escape)) SceneChange.LoadOrLog(BackScene, "lesson hub");
    }

    private bool Route(string name)
    {
        switch (name)
        {
            case "back":
                UsageRecords.Queue(UsageRecords.Make("textClose", "textTime", KX_StartMenuScript.m_nSelectIndex, KX_LessonMenuScript.m_nLessonIdx));
                Debug.Log("退出课文");
                SceneChange.LoadOrLog(BackScene, "lesson hub");
                ischange = false;
                return true;
            case "sing":
                Open("Sing", "进入唱吧");
                return true;
            case "listen":
                Open("Listen", "进入听吧");
                return true;
            case "ebook":
                Open("Ebook", "进入蝴蝶页");
                return true;
            case "knowledge":
                Open("Knowledge", "进入卡片");
                return true;
            default:
                return false;
        }
    }

    private void Open(string scene, string log)
    {
        ischange = false;
        Debug.Log(log);
        SetLoading(true);
        bool loading = SceneChange.LoadOrLog(scene, "lesson hub");
        Debug.Log(log + "1");
        if (loading) return;
        // A player this build does not have yet: the hub takes taps again.
        SetLoading(false);
        ischange = true;
    }

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();
}
