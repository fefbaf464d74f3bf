using System.Collections;
using System.Globalization;
using Lantern.App.Lesson;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The knowledge cards (scene "Knowledge", on "Main Camera"): one card per knowledge point of the open lesson,
/// pinyin over the characters and the English word, three to a page on a strip that slides between pages, a dot
/// per page and a back button to the hub. A tap on a card plays the word's sound and then its video full screen.
/// Background music plays until the first card is tapped.
/// </summary>
public sealed class Knowledge : Script
{
    /// <summary>Scene name of the player.</summary>
    public const string SceneName = "Knowledge";

    /// <summary>The only scene the player leaves to.</summary>
    public const string BackScene = "Start";

    /// <summary>The tag every card carries.</summary>
    public const string CardTag = "knowledge";

    /// <summary>The layout factor of the strip, the dots and the buttons.</summary>
    public const float k = 0.72f;

    /// <summary>Card pitch along the strip, in strip units.</summary>
    public const float CardStep = 4.155f;

    /// <summary>The width of a card's box.</summary>
    public const float CardWidth = 2.77f;

    /// <summary>
    /// The widest an English word stands on its card, in card units: the card picture's band for it is 2.39 across,
    /// with round ends the word keeps clear of.
    /// </summary>
    public const float EnglishWidth = 2.3f;

    /// <summary>How fast a page slides, in world units per second.</summary>
    public const float SlideSpeed = 5f;

    /// <summary>How close to its target a slide ends.</summary>
    public const float SlideEnd = 0.035f;

    /// <summary>The wait after the word sound starts before the video is decrypted, in seconds.</summary>
    public const float SoundLead = 1f;

    /// <summary>The wait after the video before input resumes, in seconds.</summary>
    public const float AfterVideo = 0.8f;

    private const string CardSprite = "DH_button/zkuang1";

    /// <summary>The screen scale s: 100 times the x scale of "Canvas".</summary>
    public float tmp;

    /// <summary>"VJ-Sound", the holder of the word sound source.</summary>
    public GameObject? shengyin;

    /// <summary>The word sound source.</summary>
    public AudioSource? Sound;

    /// <summary>The card strip "VJ-Msgger".</summary>
    public GameObject? Msgger;

    /// <summary>The strip's looping background music.</summary>
    public AudioSource? bgsound;

    /// <summary>The background "VJ-Klbeijingtu".</summary>
    public GameObject? Klbeijingtu;

    /// <summary>The cards, one per knowledge point, in file order.</summary>
    public List<GameObject> knowledge = [];

    /// <summary>The dot row "VJ-buttonMsgger".</summary>
    public GameObject? buttonMsgger;

    /// <summary>The last dot made, then the back button.</summary>
    public GameObject? button;

    /// <summary>The child index of each dot under <see cref="buttonMsgger"/>.</summary>
    public int[] num = [];

    /// <summary>The page arrows while they exist.</summary>
    public GameObject? Next, Pre;

    /// <summary>The number of pages: the cards divided by 3, rounded up.</summary>
    public int keynum;

    /// <summary>The current page.</summary>
    public int MoveIndex;

    /// <summary>Used in the gap between pages.</summary>
    public float pingmukuan = 8.885f;

    /// <summary>The page width in world units, measured once at set-up.</summary>
    public float movelinshi;

    /// <summary>The strip's target x during a slide.</summary>
    public float moveDis;

    /// <summary>A slide to the next page (left) or to the previous one (right) is under way.</summary>
    public bool leftmove, rightmove;

    /// <summary>Input is read: false during a slide and from a card tap until a little after its video.</summary>
    public bool ismove = true;

    /// <summary>-1 idle, 0 while a word sound loads.</summary>
    public int Knum = -1;

    /// <summary>The number in the tapped card's name.</summary>
    public int Konwnum;

    /// <summary>The tapped card's position among the strip's children.</summary>
    public int playIndex;

    /// <summary>The loading picture, shown from a card tap until its video has played.</summary>
    public GameObject? loadingiamge;

    /// <summary>The word sound load; null when the sound's name was refused.</summary>
    public WebRequest? www;

    protected override void Awake() => Debug.Log("进入卡片");

    protected override void Start()
    {
        KX_LoadingScript.AutoFixWidthScreen();
        tmp = LessonScreen.ScaleCamera().Scale;
        // The loading picture is a world object like the cards, so it follows the screen scale as they do.
        if (loadingiamge != null) loadingiamge.transform.localScale = new Vector3(tmp, tmp, 1);
        SetLoading(false);
        Debug.Log("进入卡片");
        Init();
    }

    /// <summary>The set-up: sound holder, strip with its music, background, cards, arrows, dots and back button.</summary>
    public void Init()
    {
        float s = tmp;
        shengyin = new GameObject("VJ-Sound");
        Sound = shengyin.AddComponent<AudioSource>();

        var points = jiexi.Key;
        keynum = (points.Count + 2) / 3;

        Msgger = new GameObject("VJ-Msgger");
        bgsound = Msgger.AddComponent<AudioSource>();
        bgsound.clip = Resources.Load<AudioClip>("Song/uibgm2");
        bgsound.loop = true;
        bgsound.Play();

        Klbeijingtu = new GameObject("VJ-Klbeijingtu");
        Klbeijingtu.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>("知识点/bg");
        Klbeijingtu.transform.localScale = new Vector3(s, s, 1);

        knowledge.Clear();
        float x = -CardStep;
        for (int i = 0; i < points.Count; i++)
        {
            knowledge.Add(MakeCard(i, points[i], x));
            x += CardStep;
            if (i % 3 == 2) x += pingmukuan - 6.2325f;
        }

        ButtonCre();
        MakeDots();

        button = new GameObject("VJ-back");
        button.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>("知识点/quit");
        FitSphere(button);
        button.transform.position = new Vector3(7.18f * s * k, 3.77f * s * k, -0.1f);
        button.transform.localScale = Vector3.one;
        button.AddComponent<VJ_EbookOnDown>();

        ButtonNum();

        Msgger.transform.localScale = new Vector3(s * k, s * k, 1);
        buttonMsgger!.transform.localScale = new Vector3(s * k, s * k, 1);

        // Card 4 opens page 1 at strip x 15.1175 (also where a fifth card would stand with four cards).
        float pageX = knowledge.Count >= 5 ? knowledge[4].transform.localPosition.x : x;
        movelinshi = pageX * k * s;
    }

    private GameObject MakeCard(int i, Key point, float x)
    {
        var card = new GameObject("VJ-knowledge" + i.ToString(CultureInfo.InvariantCulture)) { tag = CardTag };
        card.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(CardSprite);
        var box = card.AddComponent<BoxCollider>();
        box.size = new Vector3(CardWidth, 3.8f, 5);
        card.transform.localScale = new Vector3(1.5f, 1.5f, 1);

        DHTalking.talk(point.Chinese1.Split(' '), point.Chinese2, box.size.x, 30, 35, 0.5f, card, 12, 1, 4.5f, 0.81f);

        var english = new GameObject("VJ-English " + i.ToString(CultureInfo.InvariantCulture));
        english.transform.SetParent(card.transform, false);
        var mesh = english.AddComponent<TextMesh>();
        mesh.text = point.English;
        mesh.characterSize = 0.15f;
        mesh.fontSize = 35;
        mesh.color = Color.black;
        mesh.anchor = TextAnchor.MiddleCenter;
        mesh.alignment = TextAlignment.Center;
        // At its size one line holds about eight letters; a longer word ("summer holidays") is drawn smaller to
        // stay on its band rather than run over the card's edge into the next card.
        float wide = mesh.LocalBounds.size.x;
        if (wide > EnglishWidth) english.transform.localScale = new Vector3(EnglishWidth / wide, EnglishWidth / wide, 1);
        english.AddComponent<BoxCollider>();
        english.transform.localPosition = new Vector3(0, -0.8f, -2);

        card.transform.position = new Vector3(x, 0, -0.1f);
        card.transform.SetParent(Msgger!.transform, true);
        return card;
    }

    private void MakeDots()
    {
        float s = tmp;
        buttonMsgger = new GameObject("VJ-buttonMsgger");
        var tint = buttonMsgger.AddComponent<SpriteRenderer>();
        tint.sprite = Resources.Load<Sprite>("知识点/button1");
        tint.color = new Color(1, 1, 1, 0);
        if (keynum <= 1)
        {
            num = [];
            return;
        }
        num = new int[keynum];
        float w = 0;
        for (int j = 0; j < keynum; j++)
        {
            button = new GameObject("VJ-button" + j.ToString(CultureInfo.InvariantCulture));
            button.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>("知识点/button1");
            w = button.AddComponent<BoxCollider>().size.x;
            button.transform.SetParent(buttonMsgger.transform, false);
            button.transform.localPosition = new Vector3(j * w, 0, -1);
            num[j] = button.transform.GetSiblingIndex();
        }
        buttonMsgger.transform.position = new Vector3(-0.5f * w * (keynum - 1) * s * k, -3.2f * s * k, -1);
    }

    /// <summary>Makes the arrows the current page needs and that do not exist yet.</summary>
    public void ButtonCre()
    {
        bool last = MoveIndex == keynum - 1;
        if (MoveIndex == 0)
        {
            if (keynum > 1 && Next == null) Next = MakeArrow("VJ-next", "知识点/NEXT", 6.95f);
        }
        else if (!last)
        {
            if (Next == null && Pre == null)
            {
                Next = MakeArrow("VJ-next", "知识点/NEXT", 6.95f);
                Pre = MakeArrow("VJ-pre", "知识点/PREV", -6.919f);
            }
        }
        else if (Pre == null)
        {
            Pre = MakeArrow("VJ-pre", "知识点/PREV", -6.919f);
        }
    }

    private GameObject MakeArrow(string name, string sprite, float x)
    {
        float s = tmp;
        var arrow = new GameObject(name);
        arrow.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(sprite);
        FitSphere(arrow);
        arrow.transform.position = new Vector3(x * s * k, 0, -1);
        arrow.AddComponent<VJ_BOnDownScalScript1>();
        arrow.transform.localScale = new Vector3(s, s, 1);
        return arrow;
    }

    // A sphere collider is sized to its picture, as the platform sizes one added after the renderer.
    private static void FitSphere(GameObject target)
    {
        var sphere = target.AddComponent<SphereCollider>();
        var sprite = target.GetComponent<SpriteRenderer>()?.sprite;
        if (sprite != null) sphere.radius = MathF.Max(sprite.rect.width, sprite.rect.height) / sprite.pixelsPerUnit / 2;
    }

    /// <summary>Marks the current page's dot.</summary>
    public void ButtonNum()
    {
        if (buttonMsgger == null) return;
        var on = Resources.Load<Sprite>("知识点/button2");
        var off = Resources.Load<Sprite>("知识点/button1");
        for (int j = 0; j < num.Length; j++)
        {
            var dot = buttonMsgger.transform.GetChild(num[j]).GetComponent<SpriteRenderer>();
            if (dot != null) dot.sprite = j == MoveIndex ? on : off;
        }
    }

    protected override void Update()
    {
        if (Knum == -1)
        {
            if (ismove) Movejudge();
            LeftMove();
            RightMove();
        }
        else if (Knum == 0 && (www == null || www.isDone))
        {
            // A sound that is missing or unreadable leaves no clip; the video still follows.
            Sound!.clip = www?.GetAudioClip();
            StartCoroutine(Playvideo());
            Knum = -1;
        }
    }

    /// <summary>The input step: the nearest collider under the pointer on a press or a release, then Escape.</summary>
    public void Movejudge()
    {
        bool press = Input.GetMouseButtonDown(0), release = Input.GetMouseButtonUp(0);
        var camera = Camera.main;
        if ((press || release) && camera != null && Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit))
        {
            var target = hit.collider.gameObject;
            switch (target.name)
            {
                case "VJ-back":
                    if (release)
                    {
                        SceneChange.LoadOrLog(BackScene, "knowledge cards");
                        return;
                    }
                    break;
                case "VJ-fanhui":
                    if (press) SetSprite(target, "DH_button/back_push");
                    if (release)
                    {
                        SetSprite(target, "DH_button/back");
                        var plane = GameObject.Find("Plane");
                        if (plane != null) Destroy(plane);
                    }
                    break;
                case "VJ-next":
                    if (release) StartSlide(-movelinshi, left: true);
                    break;
                case "VJ-pre":
                    if (release) StartSlide(movelinshi, left: false);
                    break;
                default:
                    // The card's box is deep enough to stand in front of its own texts, so a tap on them hits the card.
                    if (!target.CompareTag(CardTag)) break;
                    if (press) SetSprite(target, "DH_button/zkuang2");
                    if (release)
                    {
                        PlayCard(target);
                        SetSprite(target, CardSprite);
                    }
                    break;
            }
        }
        if (release && Msgger != null)
        {
            var strip = Msgger.transform;
            for (int i = 0; i < strip.childCount; i++) SetSprite(strip.GetChild(i).gameObject, CardSprite);
        }
        if (Input.GetKeyUp(KeyCode.Escape)) SceneChange.LoadOrLog(BackScene, "knowledge cards");
    }

    private void StartSlide(float by, bool left)
    {
        if (Next != null) Destroy(Next);
        if (Pre != null) Destroy(Pre);
        Next = Pre = null;
        moveDis = Msgger!.transform.position.x + by;
        ismove = false;
        if (left) { leftmove = true; MoveIndex++; }
        else { rightmove = true; MoveIndex--; }
        ButtonNum();
    }

    private static void SetSprite(GameObject target, string path)
    {
        var renderer = target.GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.sprite = Resources.Load<Sprite>(path);
    }

    /// <summary>One frame of a slide to the next page.</summary>
    public void LeftMove()
    {
        if (!leftmove || Msgger == null) return;
        var p = Slide();
        if (p.x - moveDis < SlideEnd) EndSlide(ref leftmove);
    }

    /// <summary>One frame of a slide to the previous page.</summary>
    public void RightMove()
    {
        if (!rightmove || Msgger == null) return;
        var p = Slide();
        if (moveDis - p.x < SlideEnd) EndSlide(ref rightmove);
    }

    private Vector3 Slide()
    {
        var strip = Msgger!.transform;
        var p = strip.position;
        strip.position = Vector3.MoveTowards(p, new Vector3(moveDis, p.y, p.z), SlideSpeed * Time.deltaTime);
        Debug.Log(strip.position.x.ToString(CultureInfo.InvariantCulture) + " " + moveDis.ToString(CultureInfo.InvariantCulture));
        return strip.position;
    }

    private void EndSlide(ref bool flag)
    {
        flag = false;
        ButtonCre();
        ismove = true;
    }

    private void PlayCard(GameObject card)
    {
        ismove = false;
        SetLoading(true);
        // The music stays off for the rest of the visit.
        bgsound?.Stop();
        int.TryParse(card.name.AsSpan("VJ-knowledge".Length), NumberStyles.None, CultureInfo.InvariantCulture, out Konwnum);
        playIndex = card.transform.GetSiblingIndex();
        PlaySound();
    }

    /// <summary>Starts loading the tapped card's word sound; the frames after it finish the load.</summary>
    public void PlaySound()
    {
        string? path = Konwnum >= 0 && Konwnum < jiexi.Key.Count ? LessonMedia.Clip(jiexi.Key[Konwnum].Mname) : null;
        www = path == null ? null : WebRequest.Get(LessonMedia.Url(path));
        Knum = 0;
    }

    /// <summary>The card sequence: the word sound, a second's wait, the video, then the wait before input resumes.</summary>
    public IEnumerator Playvideo()
    {
        Sound?.Play();
        yield return new WaitForSeconds(SoundLead);
        LoadAssetsFromOutside();
        // The playback blocked this frame, so its time is stale: the wait counts from the next frame, after the video.
        yield return null;
        yield return wait();
    }

    /// <summary>Decrypts and plays the tapped card's video; the loading picture goes off afterwards, played or not.</summary>
    public void LoadAssetsFromOutside()
    {
        string? source = playIndex >= 0 && playIndex < jiexi.Key.Count ? LessonMedia.KeyVideo(jiexi.Key[playIndex].Vname) : null;
        if (source == null) Debug.LogError("knowledge cards: card " + playIndex.ToString(CultureInfo.InvariantCulture) + " has no video to play");
        else if (LessonVideo.DecryptAndPlay(source, RefreshFileProgress) is { } failure)
            Debug.LogError("knowledge cards: the video " + source + " " + failure);
        SetLoading(false);
    }

    /// <summary>The wait after a video before input is read again.</summary>
    public IEnumerator wait()
    {
        yield return new WaitForSeconds(AfterVideo);
        ismove = true;
    }

    /// <summary>The decryption's progress handler; the cards show no progress.</summary>
    public void RefreshFileProgress(int max, int value) { }

    private void SetLoading(bool on)
    {
        if (loadingiamge?.GetComponent<SpriteRenderer>() is { } r) r.enabled = on;
    }

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();
}
