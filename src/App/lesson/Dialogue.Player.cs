using System.Collections;
using Lantern.App.Lesson;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The dialogue player (scene "Ebook", on "Main Camera"): the lesson's illustrated dialogue, up to five scenes of
/// lines. Each line plays its sound, then shows its speech bubble (pinyin over the characters, characters only in
/// volumes 5 and 6) and its English on the strip at the bottom. A tap advances, "VJ-rep" goes back one line,
/// "VJ-replay" plays the line again, "VJ-skip" leaves the first scene and "VJ-back" or Escape returns to the hub.
/// After the last line it opens the knowledge cards when the lesson has knowledge points, otherwise the hub.
/// </summary>
public partial class Dialogue : Script
{
    /// <summary>Scene name of the player.</summary>
    public const string SceneName = "Ebook";

    /// <summary>The hub, where the back button, Escape and a lesson without knowledge points lead.</summary>
    public const string HubScene = "Start";

    /// <summary>The knowledge cards, opened after the last line when the lesson has knowledge points.</summary>
    public const string KnowledgeScene = "Knowledge";

    /// <summary>Bubble pictures are this folder plus the line's bubble number ("DH_button/1" to "DH_button/4" are built in).</summary>
    public const string BubblePrefix = "DH_button/";

    /// <summary>
    /// A new bubble's scale, times the screen scale. The bubble text is laid out at a fixed size in the bubble's own
    /// units, so this is what makes its characters read as large as on the knowledge cards; the bubble pictures are
    /// drawn small to match.
    /// </summary>
    public const float BubbleScale = 1.9f;

    /// <summary>
    /// Height above the middle of the view, times the screen scale, at which a bubble that stays on the picture first
    /// shows: its enlarged bubble then stands over the role pictures' heads rather than on them.
    /// </summary>
    public const float NewBubbleY = 1f;

    /// <summary>The most scenes a dialogue plays; later scenes of a lesson file are left out.</summary>
    public const int MaxScenes = 5;

    /// <summary>Each scene runs its set-up when this toggle has the value the scene waits for; true at start.</summary>
    public bool chuangjian = true;

    /// <summary>Advance taps are accepted.</summary>
    public bool Event = true;

    /// <summary>Replay is accepted.</summary>
    public bool Event1 = true;

    /// <summary>Pending sound: 0 none, 1 spoken line, 2 sound effect.</summary>
    public int isSound;

    /// <summary>The pending sound load.</summary>
    public WebRequest? www1;

    /// <summary>The spoken-line source on "VJ-Sound" and the effect source on "VJ-Effect".</summary>
    public AudioSource? Sound, Effect;

    /// <summary>Background music on the English strip.</summary>
    public AudioSource? bgSound;

    /// <summary>"VJ-english", the text of the English strip.</summary>
    public GameObject? english;

    /// <summary>"VJ-Englishbeijing", the English strip.</summary>
    public GameObject? Englishbeijing;

    /// <summary>"VJ-pictrue1" (the picture shown with a line) and "VJ-kuang_wai" (its frame).</summary>
    public GameObject? picture1, kuang_wai;

    /// <summary>"VJ-zong", parent of the two sound objects and of <see cref="CjMagger"/>.</summary>
    public GameObject? zongfuwuti;

    /// <summary>"VJ-CjMagger", parent of the background and the role pictures.</summary>
    public GameObject? CjMagger;

    /// <summary>"VJ-Effect" and "VJ-Sound".</summary>
    public GameObject? lingshen, shenyin;

    /// <summary>The back-one-line button: child 6 of "Main Camera".</summary>
    public GameObject? rep;

    /// <summary>The skip button "VJ-skip", set in the scene layout.</summary>
    public GameObject? skip;

    /// <summary>Pinyin tokens of the line being laid out.</summary>
    public string[] pinyinarray = [];

    /// <summary>Characters of that line.</summary>
    public string hanziarray = "";

    /// <summary>The same characters as an array, for the characters-only layout.</summary>
    public char[] hanziarray56 = [];

    /// <summary>Speaker tokens of a line (its role numbers split at single blanks).</summary>
    public string[] nCase = [];

    /// <summary>The last ray hit of the input step.</summary>
    public RaycastHit hit;

    /// <summary>Screen scale: 100 times the x scale of "Canvas".</summary>
    public float tmp;

    /// <summary>Placement scale: <see cref="tmp"/> × 0.72.</summary>
    public float bb;

    // Set once a scene load was asked for: nothing else runs in this visit.
    private bool bLeaving;

    protected override void Start()
    {
        KX_LoadingScript.AutoFixWidthScreen();
        (tmp, var camera) = LessonScreen.ScaleCamera();
        if (camera != null && camera.transform.childCount > 6) rep = camera.transform.GetChild(6).gameObject;
        bb = tmp * 0.72f;
        // The first line has nothing to go back to.
        KX_StandScript.HideObject(rep);
        if (SceneCount == 0)
        {
            Debug.LogError("dialogue: the lesson has no dialogue scene");
            Leave(HubScene);
        }
    }

    protected override void Update()
    {
        if (bLeaving) return;
        switch (CjIndex)
        {
            case 0:
                if (chuangjian)
                {
                    Inits();
                    chuangjian = false;
                }
                if (yidong) move();
                PanDuan();
                if (bLeaving) return;
                FangDaDuiHuaKuang();
                break;
            case 1:
                if (!chuangjian)
                {
                    CommonSetUp();
                    var skipObject = GameObject.Find("VJ-skip");
                    if (skipObject != null) Destroy(skipObject);
                    chuangjian = true;
                }
                PanDuan();
                if (bLeaving) return;
                if (RoleLayout != 0) Scene2panduan();
                ClearTopPicture();
                if (yidong && SceneCount == 2) move();
                break;
            case 2:
                if (chuangjian)
                {
                    CommonSetUp();
                    Sounding();
                    chuangjian = false;
                    yidong = false;
                }
                else if (yidong) move();
                PanDuan();
                if (bLeaving) return;
                if (RoleLayout != 0) Scene2panduan();
                ClearTopPicture();
                break;
            case 3:
                if (!chuangjian)
                {
                    CommonSetUp();
                    Sounding();
                    yidong = false;
                    if (RoleLayout != 0) Scene2panduan();
                    chuangjian = true;
                }
                else if (yidong) move();
                PanDuan();
                if (bLeaving) return;
                ClearTopPicture();
                break;
            case 4:
                if (chuangjian)
                {
                    CommonSetUp();
                    Sounding();
                    chuangjian = false;
                }
                else if (yidong) move();
                PanDuan();
                if (bLeaving) return;
                if (RoleLayout != 0) Scene2panduan();
                break;
        }

        if (CjIndex >= 1 && RoleLayout != 0) PersonMove();
        changjing();
        SoundStep();
    }

    /// <summary>
    /// The set-up of scene 0: the English strip with its text and the background music, the sound objects, the
    /// framed picture's two objects, the skip button, the pictures of scene 0 and the sound of line 0.
    /// </summary>
    public void Inits()
    {
        Englishbeijing = new GameObject("VJ-Englishbeijing");
        Englishbeijing.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>("DH_button/srt");
        Englishbeijing.transform.localScale = new Vector3(1.85f * bb, 2.5f * bb, 1);
        Englishbeijing.transform.position = new Vector3(0, -4 * bb, -1.5f);
        bgSound = Englishbeijing.AddComponent<AudioSource>();
        bgSound.clip = Resources.Load<AudioClip>("Song/uibgm1");
        bgSound.loop = true;
        bgSound.Play();

        english = new GameObject("VJ-english");
        var text = english.AddComponent<TextMesh>();
        text.characterSize = 0.15f;
        text.anchor = TextAnchor.MiddleCenter;
        text.alignment = TextAlignment.Center;
        text.color = Color.white;
        text.fontSize = 30;
        english.transform.position = new Vector3(0, -4 * bb, -1.6f);
        english.transform.SetParent(Englishbeijing.transform, true);
        english.transform.localScale = new Vector3(0.54f, 0.4f, 1);

        zongfuwuti = new GameObject("VJ-zong");

        picture1 = new GameObject("VJ-pictrue1");
        picture1.AddComponent<SpriteRenderer>();
        picture1.transform.position = new Vector3(0, 3.36f * bb, -0.06f);
        picture1.transform.localScale = new Vector3(tmp, tmp, 1);

        kuang_wai = new GameObject("VJ-kuang_wai");
        kuang_wai.AddComponent<SpriteRenderer>();
        kuang_wai.transform.position = new Vector3(0, 3.36f * bb, -0.08f);
        kuang_wai.transform.localScale = new Vector3(tmp, tmp, 1);

        lingshen = new GameObject("VJ-Effect");
        Effect = lingshen.AddComponent<AudioSource>();
        lingshen.transform.SetParent(zongfuwuti.transform, true);
        shenyin = new GameObject("VJ-Sound");
        Sound = shenyin.AddComponent<AudioSource>();
        shenyin.transform.SetParent(zongfuwuti.transform, true);
        CjMagger = new GameObject("VJ-CjMagger");
        CjMagger.transform.SetParent(zongfuwuti.transform, true);

        ButtonInit();
        PicturePos();
        Sounding();
    }

    /// <summary>The skip button: greyed and without its collider when the lesson has only one scene.</summary>
    public void ButtonInit()
    {
        if (skip == null) return;
        bool one = SceneCount == 1;
        var renderer = skip.GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.sprite = Resources.Load<Sprite>(one ? "电子书/skip_grey" : "电子书/skip");
        var box = skip.GetComponent<BoxCollider>();
        if (box != null) box.enabled = !one;
    }

    // Scenes 1 to 4: the bubbles of the last scene go, the first line's speakers, the new pictures.
    private void CommonSetUp()
    {
        for (int i = 0; i < talking0.Length; i++)
        {
            if (talking0[i] != null) Destroy(talking0[i]);
            talking0[i] = null;
        }
        nCase = Speakers(LineAt(CjIndex, Index));
        PicturePos();
    }

    // A line without its own picture shows none.
    private void ClearTopPicture()
    {
        if (LineAt(CjIndex, Index) is { } line && line.picture.Length == 0) SetTopPicture(null, null);
    }

    private void SetTopPicture(Sprite? picture, Sprite? frame)
    {
        if (picture1?.GetComponent<SpriteRenderer>() is { } p) p.sprite = picture;
        if (kuang_wai?.GetComponent<SpriteRenderer>() is { } k) k.sprite = frame;
    }

    /// <summary>
    /// The input step: the release on the nearest collider under the pointer acts by its name (back, back one line,
    /// next, skip, replay); a release on any other collider advances; Escape returns to the hub.
    /// </summary>
    public void PanDuan()
    {
        var camera = Camera.main;
        bool hitSomething = false;
        if (camera != null && Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var h))
        {
            hit = h;
            hitSomething = true;
        }
        bool released = Input.GetMouseButtonUp(0);
        // A release over nothing does nothing: the hit kept from an earlier frame may be a bubble gone since.
        if (hitSomething && released)
        {
            string name = hit.collider.gameObject.name;
            switch (name)
            {
                case "VJ-back":
                    Leave(HubScene);
                    return;
                case "VJ-rep":
                    // The button is only hidden on line 0 and its collider stays: a tap there must not run the
                    // line index below 0.
                    if (Event && Index > 0) Step(-1);
                    break;
                case "VJ-next":
                    if (Event) Step(+1);
                    break;
                case "VJ-skip":
                    if (Event && CjIndex == 0) Skip();
                    break;
                case "VJ-replay":
                    if (Event1) Replay();
                    break;
            }
            if (Event && !NoAdvance(name) && (CjIndex == 0 || CjIndex < SceneCount)) Advance();
        }
        if (Input.GetKeyUp(KeyCode.Escape)) Leave(HubScene);
    }

    private static bool NoAdvance(string name) =>
        name is "VJ-back" or "VJ-replay" or "VJ-next" or "VJ-rep" or "VJ-rep_" or "skip_" or "";

    // "VJ-rep" (-1) and "VJ-next" (+1).
    private void Step(int by)
    {
        if (CjIndex == 0)
        {
            Event = false;
            Y = 0;
            if (by < 0)
            {
                foreach (string name in new[] { "VJ-talking" + Index, "VJ-talking" + (Index - 1) })
                {
                    Debug.Log(name);
                    var bubble = GameObject.Find(name);
                    if (bubble != null) Destroy(bubble);
                }
            }
            Index += by;
            if (by > 0) yidong = true;
            ShowRep();
            StartCoroutine(YidongDuiHuaKuang());
            return;
        }
        LeaveLine(by);
        ShowRep();
        LineStep();
    }

    // The part of every tap in scenes 1 to 4 that leaves the current line.
    private void LeaveLine(int by)
    {
        Y = 0;
        if (talking != null) Destroy(talking);
        talking = null;
        RearmBobs();
        nCase = Speakers(LineAt(CjIndex, Index));
        Index += by;
    }

    private void ShowRep()
    {
        if (Index == 0) KX_StandScript.HideObject(rep);
        else KX_StandScript.ShowObject(rep);
    }

    // Starts the new line of scenes 1 to 4; past the last line the scene change follows in this frame.
    private void LineStep()
    {
        if (LineAt(CjIndex, Index) == null) return;
        if (RoleLayout != 0)
        {
            Scene2panduan();
            Changebiaoqing();
        }
        else yidong = true;
        Event = false;
        StartCoroutine(YidongDuiHuaKuang());
    }

    // A tap on the picture, a bubble or any other collider: "VJ-next" without showing "VJ-rep".
    private void Advance()
    {
        if (CjIndex == 0)
        {
            Event = false;
            Y = 0;
            Index += 1;
            yidong = true;
            StartCoroutine(YidongDuiHuaKuang());
            return;
        }
        LeaveLine(+1);
        LineStep();
    }

    private void Skip()
    {
        Event = false;
        Y = 0;
        Index = LineCount(0) + 1;
        RearmBobs();
        StartCoroutine(YidongDuiHuaKuang());
    }

    private void Replay()
    {
        Y = 0;
        Event1 = false;
        var line = LineAt(CjIndex, Index);
        if (CjIndex == 0)
        {
            if (line == null) return;
            nCase = Speakers(line);
            Debug.Log("第二场景");
            if (PoolAt(Index) is { } bubble) Destroy(bubble);
            StartCoroutine(YidongDuiHuaKuang());
            Debug.Log("第3场景");
            return;
        }
        if (line != null)
        {
            nCase = Speakers(line);
            if (talking != null) Destroy(talking);
            talking = null;
            if (RoleLayout != 0)
            {
                Scene2panduan();
                Changebiaoqing();
                RearmBobs();
            }
        }
        StartCoroutine(YidongDuiHuaKuang());
        Debug.Log("第3场景");
    }

    /// <summary>Scene 0: replay is open again once the line's sound has ended and its bubble is shown.</summary>
    public void FangDaDuiHuaKuang()
    {
        if (Sound != null && !Sound.isPlaying && LineAt(0, Index) != null && PoolAt(Index) != null) Event1 = true;
    }

    /// <summary>The line timer: half a second, the current line's sound, another half second, then taps are open again.</summary>
    public IEnumerator YidongDuiHuaKuang()
    {
        yield return new WaitForSeconds(0.5f);
        Sounding();
        yield return new WaitForSeconds(0.5f);
        Event = true;
        Event1 = true;
    }

    /// <summary>
    /// Starts loading the current line's sound (its effect in place of the spoken line when it names one) from the
    /// lesson folder, and the bubble delay.
    /// </summary>
    public void Sounding()
    {
        var line = LineAt(CjIndex, Index);
        if (line == null) return;
        bool effect = line.effect.Length > 0;
        string? path = LessonMedia.Clip(effect ? line.effect : line.Sound);
        if (path != null)
        {
            www1 = WebRequest.Get(LessonMedia.Url(path));
            isSound = effect ? 2 : 1;
        }
        StartCoroutine(effectStop());
    }

    /// <summary>
    /// The bubble delay: the length of the clip the effect source holds now (the latest effect loaded earlier in this
    /// visit), or one frame when it holds none; then the current line's bubble.
    /// </summary>
    public IEnumerator effectStop()
    {
        if (Effect != null && Effect.clip != null) yield return new WaitForSeconds(Effect.clip.length);
        else yield return null;
        Realizedialog();
    }

    // Hands a finished load to its source and plays it; a sound that cannot be read leaves the line silent.
    private void SoundStep()
    {
        if (isSound is not (1 or 2) || www1 == null || !www1.isDone) return;
        var source = isSound == 2 ? Effect : Sound;
        var clip = www1.GetAudioClip();
        if (clip == null)
        {
            Debug.LogWarning("dialogue: no sound " + www1.url + (www1.error != null ? " = " + www1.error : ""));
            isSound = 0;
            return;
        }
        if (source == null) return;
        source.clip = clip;
        if (!source.isPlaying && source.clip.loadState)
        {
            source.Play();
            isSound = 0;
        }
    }

    /// <summary>Shows the current line's bubble with its text, its English and, in scenes with role pictures, its framed picture.</summary>
    public void Realizedialog()
    {
        var line = LineAt(CjIndex, Index);
        if (line == null) return;
        bool single = CjIndex != 0 && RoleLayout != 0;
        if (single)
        {
            if (talking != null) return;
            if (line.picture.Length > 0)
                SetTopPicture(Picture(LessonMedia.TopPicture(line.picture)), Resources.Load<Sprite>("DH_button/kuang_wai"));
            else SetTopPicture(null, null);
            SetEnglish(line.English);
            Debug.Log(line.English);
            talking = NewBubble("VJ-talking", line, new Vector3(line.CX * bb, line.CY * bb, -2));
        }
        else
        {
            if (PoolAt(Index) != null) return;
            if (Index >= talking0.Length)
            {
                Debug.LogError("dialogue: scene " + CjIndex + " has more lines than bubbles; line " + Index + " shows none");
                SetEnglish(line.English);
                return;
            }
            SetEnglish(line.English);
            talking0[Index] = NewBubble("VJ-talking" + Index, line, new Vector3(0, NewBubbleY * tmp, CjIndex == 0 ? -1 : -0.1f));
        }
        LayOutText(line);
    }

    private void SetEnglish(string text)
    {
        if (english?.GetComponent<TextMesh>() is { } mesh) mesh.text = text;
    }

    private GameObject NewBubble(string name, Content line, Vector3 at)
    {
        var bubble = new GameObject(name);
        var sprite = Resources.Load<Sprite>(BubblePrefix + line.Dialogs);
        if (sprite == null)
        {
            // A bubble number without a picture still needs a bubble of a real width for its text.
            Debug.LogError("dialogue: no bubble picture " + BubblePrefix + line.Dialogs);
            sprite = Resources.Load<Sprite>("DH_button/1");
        }
        bubble.AddComponent<SpriteRenderer>().sprite = sprite;
        bubble.AddComponent<BoxCollider>();
        bubble.transform.position = at;
        bubble.transform.localScale = new Vector3(BubbleScale * tmp, BubbleScale * tmp, 1);
        return bubble;
    }

    private void LayOutText(Content line)
    {
        nCase = Speakers(line);
        var bubble = CurrentBubble();
        float kuan = bubble?.GetComponent<BoxCollider>()?.size.x ?? 0;
        if (KX_LessonMenuScript.m_nSelectIndex < 4)
        {
            pinyinarray = line.Chinese1.Split(' ');
            hanziarray = line.Chinese2;
            Talking(pinyinarray, hanziarray, kuan);
        }
        else
        {
            hanziarray56 = line.Chinese2.ToCharArray();
            Talking56(hanziarray56, kuan);
        }
    }

    /// <summary>
    /// The change of scene and the end: scene 0 is done one step past its last line, later scenes on their last
    /// line; after the last scene the knowledge cards open when the lesson has knowledge points, else the hub.
    /// </summary>
    public void changjing()
    {
        int count = SceneCount;
        bool done = false;
        if (CjIndex == 0)
        {
            done = Index > LineCount(0);
            if (done && count == 1) Finish();
        }
        else if (CjIndex < count && Index >= LineCount(CjIndex))
        {
            done = true;
            if (CjIndex == count - 1) Finish();
        }
        if (!done) return;
        Index = 0;
        CjIndex += 1;
        KX_StandScript.HideObject(rep);
    }

    private void Finish()
    {
        if (jiexi.Key.Count > 0)
        {
            if (SceneChange.LoadOrLog(KnowledgeScene, "dialogue"))
            {
                bLeaving = true;
                return;
            }
            // The cards are not in this build: the hub is the other way out, so the dialogue does not stall.
        }
        Leave(HubScene);
    }

    private void Leave(string scene)
    {
        if (SceneChange.LoadOrLog(scene, "dialogue")) bLeaving = true;
    }

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();

    // ---- the lesson lists, read safely ----

    /// <summary>How many scenes this dialogue plays: the lesson's, at most <see cref="MaxScenes"/>.</summary>
    public static int SceneCount => Math.Min(jiexi.Scene.Count, MaxScenes);

    private static int LineCount(int scene) => scene >= 0 && scene < SceneCount ? jiexi.Scene[scene].Content.Count : 0;

    private static Content? LineAt(int scene, int line) =>
        scene >= 0 && scene < SceneCount && line >= 0 && line < jiexi.Scene[scene].Content.Count ? jiexi.Scene[scene].Content[line] : null;

    private static Roles? CastOf(int scene) =>
        scene >= 0 && scene < SceneCount && jiexi.Scene[scene].Roles.Count > 0 ? jiexi.Scene[scene].Roles[0] : null;

    /// <summary>The current scene's role layout (0 when it has no cast entry or the dialogue has passed its last scene).</summary>
    public int RoleLayout => CastOf(CjIndex)?.type ?? 0;

    private static string[] Speakers(Content? line) => line == null ? [] : line.roleIdx.Split(' ');

    private GameObject? PoolAt(int i) => i >= 0 && i < talking0.Length ? talking0[i] : null;
}
