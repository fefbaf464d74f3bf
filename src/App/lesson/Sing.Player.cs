using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The song player (scene "Sing", on "Main Camera"): plays the open lesson's song once, shows its lyrics as pinyin
/// over characters in pages of five lines that two arrows scroll, offers pause, play and repeat, and shows an end
/// notice when the song is over. Every way out returns to the lesson hub; it writes no record.
/// </summary>
public partial class Sing : Script
{
    /// <summary>Scene name of the player.</summary>
    public const string SceneName = "Sing";

    /// <summary>The only scene the player leaves to.</summary>
    public const string BackScene = StartGame.SceneName;

    /// <summary>Lyric lines on one page; a page is this many lines of <see cref="LineStep"/>.</summary>
    public const int PageLines = 5;

    /// <summary>Vertical distance of two lyric lines, in design units.</summary>
    public const float LineStep = 1.4f;

    /// <summary>How far the lyric block moves for one page, in design units.</summary>
    public const float PageStep = 7f;

    /// <summary>Scroll speed of the lyric block, in scene units per second.</summary>
    public const float ScrollSpeed = 3f;

    /// <summary>The scene object carrying the song's sound source.</summary>
    public GameObject? Singbg;

    /// <summary>The sound source of the song (taken from <see cref="Singbg"/> at set-up).</summary>
    public AudioSource? SingSound;

    /// <summary>Buttons whose sprites change on press; <see cref="play"/> resumes and is shown only while paused.</summary>
    public GameObject? back, repeat, pause, play;

    /// <summary>The end notice with its buttons "RepeatButton" and "ok".</summary>
    public GameObject? notice;

    /// <summary>The lyric block: every lyric line is its child, and it moves to scroll.</summary>
    public GameObject? singUp;

    /// <summary>The page arrows, made at set-up only for more than five lyric lines.</summary>
    public GameObject? up, down;

    /// <summary>The lyric line objects, one per lyric line in file order.</summary>
    public List<GameObject> SingTalking = new();

    /// <summary>Load and play state: 0 before set-up, 1 to load, 2 waiting for the song, 3 playing or paused, -1 ended.</summary>
    public int isinit;

    /// <summary>A play is asked for; set from the start and by both repeat buttons, cleared when the song starts.</summary>
    public bool isplay = true;

    /// <summary>1 while the child has paused the song, else 0.</summary>
    public int isstop;

    /// <summary>The page of the lyric block, 0 for the first.</summary>
    public int iscount;

    /// <summary>A scroll started by the "down" arrow (<see cref="isup"/>) or by the "up" arrow (<see cref="isdown"/>) is under way.</summary>
    public bool isup, isdown;

    /// <summary>The screen scale: 100 times the x scale of "Canvas".</summary>
    public float tmp;

    /// <summary>The song load of the current play.</summary>
    public WebRequest? www;

    // The clip read from the finished load, read once per load so a bad file is logged once and not every frame.
    private AudioClip? loadedClip;
    private bool loadRead;

    private GameObject? RepeatButton, ok;

    protected override void Awake() => Debug.Log("进入唱吧");

    protected override void Start()
    {
        KX_LoadingScript.AutoFixWidthScreen();
        tmp = LessonScreen.ScaleCamera().Scale;
        RepeatButton = notice?.transform.Find("RepeatButton")?.gameObject;
        ok = notice?.transform.Find("ok")?.gameObject;
        SetShown(notice, false);
        SetShown(play, false);
        Debug.Log("进入唱吧");
        SingInit();
    }

    /// <summary>
    /// The set-up: takes the sound source, lays out every lyric line under <see cref="singUp"/>, makes the two page
    /// arrows when there are more than five lines, and asks for the song to be loaded.
    /// </summary>
    public void SingInit()
    {
        SingSound = Singbg != null ? Singbg.GetComponent<AudioSource>() : null;
        var lyrics = jiexi.Geci;
        Debug.Log(lyrics.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < lyrics.Count; i++)
        {
            Debug.Log("time=" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var line = new GameObject("SingTalking" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (singUp != null) line.transform.SetParent(singUp.transform, true);
            line.AddComponent<BoxCollider>();
            talk((lyrics[i].Chinese2 ?? "").Split(' '), lyrics[i].Chinese1 ?? "", 10, 15, 15, 1, line, 2, 0.5f, 0, 0);
            // Centre the line on the x of its last syllable box, read before the line moves.
            var block = line.transform.childCount > 0 ? line.transform.GetChild(0) : null;
            float x = block != null && block.childCount > 0 ? block.GetChild(block.childCount - 1).position.x : 0;
            line.transform.position = new Vector3(-0.5f * x * tmp, (1.5f - LineStep * i) * tmp, -0.01f);
            line.transform.localScale = Vector3.one;
            SingTalking.Add(line);
        }
        if (lyrics.Count > PageLines)
        {
            up = Arrow("up", new Vector3(-5.4f * tmp, 1.57f * tmp, -0.01f), Rgba(115, 255, 30, 255), 90);
            down = Arrow("down", new Vector3(-5.4f * tmp, -0.38f * tmp, -0.01f), Rgba(155, 255, 30, 255), -90);
        }
        isinit = 1;
    }

    private static Color Rgba(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    private GameObject Arrow(string name, Vector3 position, Color tint, float turn)
    {
        var arrow = new GameObject(name);
        var renderer = arrow.AddComponent<SpriteRenderer>();
        renderer.sprite = Resources.Load<Sprite>(ArrowSprite);
        renderer.color = tint;
        // Added after the sprite, the collider fits the arrow.
        arrow.AddComponent<BoxCollider>();
        arrow.transform.localScale = new Vector3(tmp, tmp, 1);
        arrow.transform.position = position;
        arrow.transform.rotation = Quaternion.Euler(0, 0, turn);
        return arrow;
    }

    protected override void Update()
    {
        PlayStep();
        SingChose();
    }

    private void PlayStep()
    {
        switch (isinit)
        {
            case 1:
                www = WebRequest.Get(LessonMedia.Url(SongPath));
                loadedClip = null;
                loadRead = false;
                isinit = 2;
                break;
            case 2:
                if (www == null || !www.isDone || !isplay) break;
                if (!loadRead)
                {
                    loadRead = true;
                    loadedClip = www.GetAudioClip(KX_WordSources.atForXXX);
                    // No time-out and no notice: the child can still scroll, repeat or go back.
                    if (loadedClip == null) Debug.LogError("song player: no song in " + SongPath + (www.error != null ? " = " + www.error : ""));
                }
                if (loadedClip == null || SingSound == null) break;
                if (SingSound.clip != loadedClip) SingSound.clip = loadedClip;
                if (!SingSound.isPlaying && loadedClip.loadState)
                {
                    SingSound.Play();
                    isplay = false;
                    isinit = 3;
                }
                break;
            case 3:
                if (SingSound != null && !SingSound.isPlaying && isstop == 0)
                {
                    isinit = -1;
                    SetShown(notice, true);
                }
                break;
        }
    }

    /// <summary>
    /// The song file of the open lesson: data folder + "/lesson" + NN + "/" + the song name + ".mp3". A name that
    /// would leave the lesson folder gives the folder itself, which never loads as a song.
    /// </summary>
    public static string SongPath
    {
        get
        {
            string name = jiexi.Sing.Count > 0 ? jiexi.Sing[0].ogg ?? "" : "";
            return LessonMedia.Clip(name)
                ?? KX_StandScript.GetApplicationDataPath() + "/lesson" + LessonMedia.OpenLessonNumber + "/";
        }
    }

    /// <summary>
    /// The per-frame input and scroll step: a press or release on the nearest collider under the pointer, then the
    /// lyric block's scroll, then Escape.
    /// </summary>
    public void SingChose()
    {
        bool pressed = Input.GetMouseButtonDown(0), released = Input.GetMouseButtonUp(0);
        var camera = Camera.main;
        if (camera != null && Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit))
        {
            if (Tapped(hit.collider.gameObject.name, pressed, released)) return;
            if (released) RestSprites();
        }
        Scroll();
        if (Input.GetKeyUp(KeyCode.Escape)) SceneChange.LoadOrLog(BackScene, "song player");
    }

    // True when the tap leaves the scene, which ends the step.
    private bool Tapped(string name, bool pressed, bool released)
    {
        switch (name)
        {
            case "back":
                if (pressed) SetSprite(back, "DH_button/back_push");
                else if (released)
                {
                    SetSprite(back, "DH_button/back");
                    SceneChange.LoadOrLog(BackScene, "song player");
                    return true;
                }
                break;
            case "down" when !isdown && iscount < jiexi.Geci.Count / PageLines:
                if (pressed) SetSprite(down, "DH_button/jiantouyou_grey");
                else if (released)
                {
                    SetSprite(down, ArrowSprite);
                    isup = true;
                    iscount++;
                }
                break;
            case "up" when !isup && iscount > 0:
                if (pressed) SetSprite(up, "DH_button/jiantouyou_grey");
                else if (released)
                {
                    SetSprite(up, ArrowSprite);
                    isdown = true;
                    iscount--;
                }
                break;
            case "repeat":
                if (pressed) SetSprite(repeat, "DH_button/repeat_push");
                else if (released)
                {
                    SetSprite(repeat, "DH_button/repeat");
                    PlayAgain();
                }
                break;
            case "RepeatButton":
                if (released)
                {
                    SetShown(notice, false);
                    PlayAgain();
                }
                break;
            case "ok":
                if (released)
                {
                    SceneChange.LoadOrLog(BackScene, "song player");
                    return true;
                }
                break;
            case "pause":
                if (pressed) SetSprite(pause, "DH_button/pause_push");
                if (released)
                {
                    SingSound?.Pause();
                    isstop = 1;
                    SetShown(pause, false);
                    SetShown(play, true);
                }
                break;
            case "play":
                if (pressed) SetSprite(play, "DH_button/play_push");
                if (released)
                {
                    SingSound?.UnPause();
                    isstop = 0;
                    SetShown(pause, true);
                    SetShown(play, false);
                }
                break;
        }
        return false;
    }

    private void PlayAgain()
    {
        isstop = 0;
        isplay = true;
        isinit = 1;
        // A song paused before the repeat plays again, so the pause button is the one to offer.
        SetShown(pause, true);
        SetShown(play, false);
    }

    private void RestSprites()
    {
        SetSprite(back, "DH_button/back");
        SetSprite(repeat, "DH_button/repeat");
        SetSprite(up, ArrowSprite);
        SetSprite(down, ArrowSprite);
        SetSprite(ok, "设置界面/ok");
        SetSprite(RepeatButton, "设置界面/RepeatButton");
        SetSprite(play, "DH_button/play");
        SetSprite(pause, "DH_button/pause");
    }

    private void Scroll()
    {
        if ((!isup && !isdown) || singUp == null) return;
        var target = new Vector3(0, PageStep * iscount * tmp, 0);
        var t = singUp.transform;
        t.position = Vector3.MoveTowards(t.position, target, ScrollSpeed * Time.deltaTime);
        if (MathF.Abs(t.position.y - target.y) <= 0.05f)
        {
            isup = false;
            isdown = false;
        }
    }

    private const string ArrowSprite = "DH_button/jiantouyou";

    private static void SetSprite(GameObject? target, string sprite)
    {
        if (target != null && target.GetComponent<SpriteRenderer>() is { } renderer) renderer.sprite = Resources.Load<Sprite>(sprite);
    }

    /// <summary>
    /// Shows or hides an object with everything below it, colliders included: a hidden button must not answer
    /// taps (an invisible "ok" would leave the song, an invisible "play" would sit in front of "pause").
    /// </summary>
    private static void SetShown(GameObject? target, bool shown)
    {
        if (target == null) return;
        if (shown) KX_StandScript.ShowObject(target);
        else KX_StandScript.HideObject(target);
        foreach (var collider in target.GetComponentsInChildren<Collider>(true)) collider.enabled = shown;
    }

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();
}
