using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>
/// The one controller of scene "XieZiTest", the character-writing module, on "Main Camera". It opens on an
/// option screen (practice or test), builds the character list of the lesson (or of the whole volume when
/// <see cref="KX_LessonMenuScript.m_nLessonIdx"/> is -1), lets the child trace the current character and runs
/// the test with its statistics screen. The state is kept in flags tested in a fixed order every frame.
/// </summary>
public sealed partial class ZQ_MainScript : Script
{
    /// <summary>Scene name of the module.</summary>
    public const string SceneName = "XieZiTest";

    /// <summary>Where the module returns when opened for a lesson.</summary>
    public const string LessonMenuScene = "KX_LessonMenu";

    /// <summary>Where the module returns when opened for a whole volume.</summary>
    public const string VolumeMenuScene = "KX_MainMenu";

    /// <summary>Maximum ray length of the scene's taps.</summary>
    public const float RayLength = 1000f;

    /// <summary>Height of one tile in the list, in canvas units: the list moves this far per character.</summary>
    public const float TileHeight = 40f;

    // ---- class-wide state shared with the scene's other components ----

    /// <summary>Practice is chosen.</summary>
    public static bool isPractice;

    /// <summary>A test is chosen or running; cleared when the statistics screen opens.</summary>
    public static bool isTest;

    /// <summary>The fan-opening animation of the current tile has reached its end.</summary>
    public static bool isShanziAnimOver;

    /// <summary>State of the current character: 0 being written, 1 finished, 2 failed in a test.</summary>
    public static int isXieZiDone;

    /// <summary>Stroke count of the current character.</summary>
    public static int strokeNum;

    /// <summary>1 when the current tile was tapped again, 2 after the fan restarted, 0 after list building.</summary>
    public static int clickSameZi;

    /// <summary>The exit click, built-in sound "Song/click".</summary>
    public static AudioClip? exitClickClip;

    // ---- flow ----

    /// <summary>True from construction; false once another scene is requested (the step then does no screen work).</summary>
    public bool quit = true;

    /// <summary>The character list for the chosen practice or test is built.</summary>
    public bool isCreateXieZiList;

    /// <summary>Copy of the lesson index at scene start (-1 = volume mode).</summary>
    public int zq_lessonIndex;

    /// <summary>Copy of the volume index at scene start.</summary>
    public int zq_xueqiIndex;

    /// <summary>The tile being practised or tested; null before the first.</summary>
    public GameObject? currentZi;

    /// <summary>The character tiles in grid order.</summary>
    public List<GameObject> go = [];

    /// <summary>Loading state of the current character, 0 to 3 (3 = ready).</summary>
    public int isXieZiInit;

    /// <summary>The current character is on the character view.</summary>
    public bool isZiShow;

    /// <summary>Tracing is allowed this frame.</summary>
    public bool isXieZi;

    /// <summary>Stroke errors of the current character.</summary>
    public int misNum;

    /// <summary>"errorNum" and "isComplete" of the next character record.</summary>
    public int errorNum, isComplete;

    /// <summary>Record times of the next records.</summary>
    public string beginTime = "", endTime = "", ScrorTime = "", tongjimuBeginTime = "", tongjimuEndTime = "";

    /// <summary>1 while the previous/next button moves the list, 2 after the move, -1 after list building.</summary>
    public int zq_practiceMoveGrid = -1;

    /// <summary>Physics steps left in the current list move; 40 at rest.</summary>
    public int zq_40 = 40;

    /// <summary>1 after the previous (next) button was pressed, 0 once the new tile's fan opened, -1 after list building.</summary>
    public int lastZiBtnDown = -1, nextZiBtnDown = -1;

    /// <summary>Seconds until the fan-opening sound plays.</summary>
    public float shanziAnimTimer;

    /// <summary>1 while the fan-opening sound is still due.</summary>
    public int oneTime = -1;

    /// <summary>The list has been scrolled to its top once since list building.</summary>
    public bool isNo1;

    // ---- scene objects (bound at start by name and path) ----

    /// <summary>Roots and panels of the screens.</summary>
    public GameObject? xuanxiangmu, xuanxiangmianban, canvas, xuanxiangmuPanel, lianximu, lianximianban, xiezilistPanel, tongjimuPanel, isQuitConfirmMianBan;

    /// <summary>Buttons and widgets.</summary>
    public GameObject? practiceBtn, testBtn, imageOfLoading, okQuitBtn, cancelQuitBtn, scrollrect, scrollbar, chuangziAnimGo, zq_pinyinGo, practiceBackBtn, bihuacuowuSp, testAgainBtn, testBackBtn;

    /// <summary>The grid of character tiles and the lantern row.</summary>
    public RectTransform? ziGrid, denglongGrid;

    /// <summary>The labels: lesson (on the scroll bar's handle) and position ("n/N").</summary>
    public Text? zq_currentKeShuText, zq_currentZiShuText;

    /// <summary>The option screen's back button and the list's previous / next buttons.</summary>
    public Button? zq_xieziBackBtn, lastZiBtn, nextZiBtn;

    /// <summary>The rating objects; <see cref="goodbadAnims"/> holds them in the order bad, good, miss, great, perfect.</summary>
    public GameObject? badAnim, goodAnim, missAnim, greatAnim, perfectAnim;

    /// <summary>The five rating objects in the order bad, good, miss, great, perfect.</summary>
    public List<GameObject> goodbadAnims = [];

    /// <summary>The statistics screen's rows, level picture and comment.</summary>
    public GameObject? completeShowGo, missShowGo, scoreShowGo, levelShowGo;

    /// <summary>The statistics screen's comment.</summary>
    public Text? pingyuText;

    /// <summary>The audio sources: music, canvas (fan, count-up, comment), light (clicks, level voice), ratings, page turn, pinyin.</summary>
    public AudioSource? cameraAudiosource, canvasAudiosource, lightAudiosource, lianximuAudiosource, lianximianbanAudiosource, zq_pinyinAudioSource;

    // ---- built-in resources ----

    /// <summary>Sounds loaded at scene start.</summary>
    public AudioClip? goodgreatClip, badClip, missClip, perfectClip, levelAClip, levelBClip, levelCClip, levelDClip, levelSClip,
        shanziOpenClip, clickClip, bihuaWrongClip, tongjimuBGMClip, xiezimuBGMClip, scoreUpClip, pingjiayuClip, fanyeClip, rightClip;

    /// <summary>Sprites loaded at scene start.</summary>
    public Sprite? practiceSP1, practiceSP2, testSP1, testSP2, huangsedibanSp, hongsedibanSp, shanziClose, shanzi0001,
        _ALevelSp, _BLevelSp, _CLevelSp, _DLevelSp, _SLevelSp, noticeOkSp;

    /// <summary>The checkpoint sprites (points 1 to 9) and the score digits 0 to 9.</summary>
    public Sprite[] strokeSprite = [], scoreShuZiSps = [];

    /// <summary>The red and the black lantern templates.</summary>
    public GameObject? redLantern, blackLantern;

    private Random rand = new();

    protected override void Start()
    {
        isXieZiInit = 0;
        Init();
        zq_40 = 40;
        InitBool();
        zq_xueqiIndex = KX_StartMenuScript.m_nSelectIndex;
        FitCanvas(Screen.width, Screen.height);
        zq_lessonIndex = KX_LessonMenuScript.m_nLessonIdx;
        InitLoadSprite();
        BindButtons();
    }

    /// <summary>The canvas match factor for a screen: 0.35 when width div height (whole numbers) is above 1.85, else null (the scene's own).</summary>
    public static float? MatchFor(int width, int height) => height > 0 && width / height > 1.85f ? 0.35f : null;

    private void FitCanvas(int width, int height)
    {
        if (MatchFor(width, height) is float match && canvas?.GetComponent<CanvasScaler>() is { } scaler)
            scaler.matchWidthOrHeight = match;
    }

    private static GameObject? Under(GameObject? root, string path)
    {
        if (root == null) return null;
        var t = root.transform.Find(path);
        if (t == null) Debug.LogError("writing scene: no \"" + root.name + "/" + path + "\"");
        return t?.gameObject;
    }

    private static GameObject? Root(string name)
    {
        var found = Scene.Current?.GetRootGameObjects().FirstOrDefault(o => o.name == name);
        if (found == null) Debug.LogError("writing scene: no root \"" + name + "\"");
        return found;
    }

    /// <summary>Finds and keeps the scene objects, loads the sounds and shows the option screen.</summary>
    public void Init()
    {
        xuanxiangmu = Root("ZQ_XuanXiangMu");
        xuanxiangmianban = Under(xuanxiangmu, "XuanXiangMianBan");
        canvas = Root("Canvas");
        lianximu = Root("ZQ_LianXiMu");
        lianximianban = Under(lianximu, "ZQ_LianXiMianBan");
        ziGrid = Under(canvas, "ZQ_XieZiListPanel/ScrollRect/Grid")?.transform as RectTransform;
        xuanxiangmuPanel = Under(canvas, "ZQ_XuanXiangMuPanel");
        practiceBtn = Under(canvas, "ZQ_XuanXiangMuPanel/ZQ_ButtonPractice");
        testBtn = Under(canvas, "ZQ_XuanXiangMuPanel/ZQ_ButtonTest");
        zq_xieziBackBtn = Under(canvas, "ZQ_XuanXiangMuPanel/ZQ_ButtonBack")?.GetComponent<Button>();
        denglongGrid = Under(canvas, "ZQ_XieZiListPanel/DengLongGridMu/DengLongGrid")?.transform as RectTransform;
        imageOfLoading = Under(canvas, "ZQ_XuanXiangMuPanel/ImageOfLoading");
        isQuitConfirmMianBan = Under(canvas, "IsQuitConfirmMu/IsQuitConfirmMianBan");
        okQuitBtn = Under(canvas, "IsQuitConfirmMu/IsQuitConfirmMianBan/ButtonOfOK");
        cancelQuitBtn = Under(canvas, "IsQuitConfirmMu/IsQuitConfirmMianBan/ButtonOfCancel");
        xiezilistPanel = Under(canvas, "ZQ_XieZiListPanel");
        scrollrect = Under(canvas, "ZQ_XieZiListPanel/ScrollRect");
        scrollbar = Under(canvas, "ZQ_XieZiListPanel/Scrollbar");
        chuangziAnimGo = Under(lianximu, "ZQ_LianXiMianBan/ChuangZhiAnimSp");
        zq_pinyinGo = Under(canvas, "ZQ_XieZiListPanel/PinYinDiBan/PinYin");
        zq_currentKeShuText = Under(canvas, "ZQ_XieZiListPanel/Scrollbar/Sliding Area/Handle/Text")?.GetComponent<Text>();
        zq_currentZiShuText = Under(canvas, "ZQ_XieZiListPanel/CurrentZiShuKuang/Text")?.GetComponent<Text>();
        lastZiBtn = Under(canvas, "ZQ_XieZiListPanel/LastZiButton")?.GetComponent<Button>();
        nextZiBtn = Under(canvas, "ZQ_XieZiListPanel/NextZiButton")?.GetComponent<Button>();
        badAnim = Under(lianximu, "ZQ_LianXiMianBan/BadAnim");
        goodAnim = Under(lianximu, "ZQ_LianXiMianBan/GoodAnim");
        missAnim = Under(lianximu, "ZQ_LianXiMianBan/MissAnim");
        greatAnim = Under(lianximu, "ZQ_LianXiMianBan/GreatAnim");
        perfectAnim = Under(lianximu, "ZQ_LianXiMianBan/PerfectAnim");
        practiceBackBtn = Under(canvas, "ZQ_XieZiListPanel/BackButton");
        bihuacuowuSp = Under(canvas, "ZQ_XieZiListPanel/BiHuaCuoWuSp");
        tongjimuPanel = Under(canvas, "ZQ_TongJiMuPanel");
        testAgainBtn = Under(canvas, "ZQ_TongJiMuPanel/AgainButton");
        testBackBtn = Under(canvas, "ZQ_TongJiMuPanel/BackButton");
        completeShowGo = Under(canvas, "ZQ_TongJiMuPanel/CompleteSps");
        missShowGo = Under(canvas, "ZQ_TongJiMuPanel/MissSps");
        scoreShowGo = Under(canvas, "ZQ_TongJiMuPanel/ScoreSps");
        levelShowGo = Under(canvas, "ZQ_TongJiMuPanel/Level");
        pingyuText = Under(canvas, "ZQ_TongJiMuPanel/PingYuBg/PingYuText")?.GetComponent<Text>();

        imageOfLoading?.SetActive(false);
        isQuitConfirmMianBan?.SetActive(false);
        okQuitBtn?.GetComponent<Button>()?.onClick.AddListener(OKQuitBtnClick);
        cancelQuitBtn?.GetComponent<Button>()?.onClick.AddListener(CancelQuitBtnClick);

        cameraAudiosource = GetComponent<AudioSource>();
        canvasAudiosource = canvas?.GetComponent<AudioSource>();
        lightAudiosource = Root("Directional Light")?.GetComponent<AudioSource>();
        lianximuAudiosource = lianximu?.GetComponent<AudioSource>();
        lianximianbanAudiosource = lianximianban?.GetComponent<AudioSource>();
        zq_pinyinAudioSource = Under(canvas, "ZQ_XieZiListPanel/PinYinDiBan")?.GetComponent<AudioSource>();
        const string s = "ZQResources/写字声音/";
        goodgreatClip = Resources.Load<AudioClip>(s + "goodgreat等弹出");
        badClip = Resources.Load<AudioClip>(s + "bad弹出");
        missClip = Resources.Load<AudioClip>(s + "miss弹出");
        perfectClip = Resources.Load<AudioClip>(s + "perfect弹出");
        levelAClip = Resources.Load<AudioClip>(s + "A");
        levelBClip = Resources.Load<AudioClip>(s + "B");
        levelCClip = Resources.Load<AudioClip>(s + "C");
        levelDClip = Resources.Load<AudioClip>(s + "D");
        levelSClip = Resources.Load<AudioClip>(s + "S");
        shanziOpenClip = Resources.Load<AudioClip>(s + "打开扇子");
        clickClip = Resources.Load<AudioClip>(s + "点击音效");
        exitClickClip = Resources.Load<AudioClip>("Song/click");
        bihuaWrongClip = Resources.Load<AudioClip>(s + "笔画错误");
        tongjimuBGMClip = Resources.Load<AudioClip>(s + "统计幕");
        xiezimuBGMClip = Resources.Load<AudioClip>(s + "背景音乐");
        scoreUpClip = Resources.Load<AudioClip>(s + "统计幕分数上涨音效");
        pingjiayuClip = Resources.Load<AudioClip>(s + "评价字出现");
        fanyeClip = Resources.Load<AudioClip>(s + "翻页");
        rightClip = Resources.Load<AudioClip>(s + "right");
        redLantern = Resources.Load<GameObject>("ZQResources/Prefabs/灯笼01");
        blackLantern = Resources.Load<GameObject>("ZQResources/Prefabs/灯笼02");

        ShowOptionScreen();
        if (GetComponent<ScrollAuto>() is { } scroll) scroll.enabled = false;
        ziGo = new GameObject("ZiTiView");
        rand = new Random();
        randTiMuShuArray = new int[WritingFiles.TestSize];
        goodbadAnims = new[] { badAnim, goodAnim, missAnim, greatAnim, perfectAnim }.OfType<GameObject>().ToList();
    }

    private void ShowOptionScreen()
    {
        xuanxiangmianban?.SetActive(true);
        xuanxiangmuPanel?.SetActive(true);
        lianximianban?.SetActive(false);
        xiezilistPanel?.SetActive(false);
    }

    /// <summary>Loads the sprites of the screens.</summary>
    public void InitLoadSprite()
    {
        practiceSP1 = Resources.Load<Sprite>("ZQResources/选项幕/practice01");
        practiceSP2 = Resources.Load<Sprite>("ZQResources/选项幕/practice02");
        testSP1 = Resources.Load<Sprite>("ZQResources/选项幕/test01");
        testSP2 = Resources.Load<Sprite>("ZQResources/选项幕/test02");
        huangsedibanSp = Resources.Load<Sprite>("ZQResources/游戏幕/界面-左/黄板子");
        hongsedibanSp = Resources.Load<Sprite>("ZQResources/游戏幕/界面-左/红板子");
        shanziClose = Resources.Load<Sprite>("ZQResources/游戏幕/界面-左/扇子收起");
        shanzi0001 = Resources.Load<Sprite>("ZQResources/游戏幕/界面-左/扇子动画/扇子0002");
        strokeSprite = Resources.LoadAll<Sprite>("ZQResources/Texture/Stroke");
        _ALevelSp = Resources.Load<Sprite>("ZQResources/统计幕/A");
        _BLevelSp = Resources.Load<Sprite>("ZQResources/统计幕/B");
        _CLevelSp = Resources.Load<Sprite>("ZQResources/统计幕/C");
        _DLevelSp = Resources.Load<Sprite>("ZQResources/统计幕/D");
        _SLevelSp = Resources.Load<Sprite>("ZQResources/统计幕/S");
        scoreShuZiSps = Resources.LoadAll<Sprite>("ZQResources/统计幕/数字");
        noticeOkSp = Resources.Load<Sprite>("夹娃娃机/notice_ok");
    }

    private void BindButtons()
    {
        practiceBtn?.GetComponent<Button>()?.onClick.AddListener(PracClick);
        testBtn?.GetComponent<Button>()?.onClick.AddListener(TestClick);
        zq_xieziBackBtn?.onClick.AddListener(XieZiBack);
        practiceBackBtn?.GetComponent<Button>()?.onClick.AddListener(PracticeBackBtnClick);
        lastZiBtn?.onClick.AddListener(LastZiBtnClick);
        nextZiBtn?.onClick.AddListener(NextZiBtnClick);
        testAgainBtn?.GetComponent<Button>()?.onClick.AddListener(TestAgainBtnClick);
        testBackBtn?.GetComponent<Button>()?.onClick.AddListener(TestBackBtnClick);
        lastZiBtn?.gameObject.SetActive(false);
        nextZiBtn?.gameObject.SetActive(false);
    }

    /// <summary>Resets the state of a visit (scene start and a new test).</summary>
    public void InitBool()
    {
        misNum = 0;
        k = 0;
        m = 0;
        timeStart = 0;
        timeEnd = 0;
        strokeNum = 0;
        clickStrokeCollider = -1;
        mis3DelayTime = 0;
        zq_ziIndex = -1;
        zq_ziSp = -1;
        isShanziAnimOver = false;
        isPractice = false;
        isTest = false;
        isCreateXieZiList = false;
        isXieZi = false;
        isXieZiInit = 0;
        isTestInit = false;
        isClear = false;
        isWWWLoadSp = false;
        isZiShow = false;
        isGoodOrBadAnimOver = false;
        isDengLongDown = false;
        isFirstTestZi = true;
        isFirstIn = false;
        isTestGoingToEnd = false;
        animatorGoodBadAnim = null;
        isPingYuShow = false;
        isCompleteShow = false;
        isMissShow = false;
        isScoreShow = false;
        isLevelShow = false;
    }

    private static bool Visible(GameObject? o) => o != null && o.activeInHierarchy;

    private static Ray? PointerRay() => Camera.main is { } camera ? camera.ScreenPointToRay(Input.mousePosition) : null;

    private static GameObject? RayHit(float length = RayLength)
    {
        if (PointerRay() is not Ray ray) return null;
        return Physics.Raycast(ray, out var hit, length) ? hit.collider.gameObject : null;
    }

    private static void Play(AudioSource? source, AudioClip? clip)
    {
        if (source == null || clip == null) return;
        source.clip = clip;
        source.Play();
    }

    protected override void Update()
    {
        if (!Visible(okQuitBtn) && okQuitBtn?.GetComponent<Image>() is { } ok) ok.sprite = noticeOkSp;
        if (quit) ScreenStep();
        SetGridHeight(1);
    }

    private void ScreenStep()
    {
        OptionScreenInput();
        if (!quit) return;
        if ((isPractice || isTest) && !isCreateXieZiList)
        {
            zq_practiceMoveGrid = -1;
            oneTime = -1;
            lastZiBtnDown = -1;
            nextZiBtnDown = -1;
            clickSameZi = 0;
            isNo1 = false;
            if (canvasAudiosource != null) canvasAudiosource.loop = false;
            CreateXieZiList();
            return;
        }
        FanEnd();
        if (isPractice) PracticeStep();
        else if (isTest) TestStep();
        if (Visible(tongjimuPanel) && !isTest) StatisticsStep();
    }

    private void OptionScreenInput()
    {
        if (Visible(xuanxiangmianban) && Input.GetKeyUp(KeyCode.Escape))
        {
            XieZiBack();
            if (!quit) return;
        }
        OptionButton(practiceBtn, practiceSP1, practiceSP2, practiceClick ??= PracClick);
        OptionButton(testBtn, testSP1, testSP2, testClick ??= TestClick);
    }

    // Made once: a method group passed on makes a new delegate at every call, and the buttons are looked at every frame.
    private Action? practiceClick, testClick;

    private void OptionButton(GameObject? button, Sprite? rest, Sprite? pressed, Action click)
    {
        if (button == null || !Visible(button)) return;
        var image = button.GetComponent<Image>();
        var hit = RayHit();
        if (hit != null && hit.name == button.name)
        {
            if (Input.GetMouseButtonDown(0)) Play(lightAudiosource, clickClip);
            if (Input.GetMouseButtonDown(0) || Input.GetMouseButton(0))
            {
                if (image != null) image.sprite = pressed;
            }
            if (Input.GetMouseButtonUp(0))
            {
                if (image != null) image.sprite = rest;
                click();
            }
        }
        else if (image != null)
        {
            image.sprite = rest;
        }
    }

    private void FanEnd()
    {
        if (!isShanziAnimOver || isXieZiInit != 3 || currentZi == null) return;
        var fan = currentZi.transform.childCount > 2 ? currentZi.transform.GetChild(2) : null;
        if (fan?.GetComponent<ImageCanvasAnimator>() is { } animator) animator.enabled = false;
        if (currentZi.transform.childCount > 3)
        {
            currentZi.transform.GetChild(0).gameObject.SetActive(false);
            currentZi.transform.GetChild(3).gameObject.SetActive(true);
        }
        ClearRatings(isIn: true);
        ZiShow(currentZi);
        if (isTest && GetComponent<ScrollAuto>() is { } scroll) scroll.enabled = true;
        if (zq_pinyinAudioSource != null && !zq_pinyinAudioSource.isPlaying)
        {
            if (zq_pinyinGo?.GetComponent<Image>() is { } plate) plate.sprite = zq_pinyinSp;
            Play(zq_pinyinAudioSource, zq_pinyinClip);
            isShanziAnimOver = false;
        }
        else if (zq_pinyinAudioSource == null)
        {
            isShanziAnimOver = false;
        }
        lastZiBtnDown = 0;
        nextZiBtnDown = 0;
    }

    /// <summary>Every rating object's sprite cleared, "isIN" set to <paramref name="isIn"/>, the five rating flags cleared.</summary>
    private void ClearRatings(bool isIn)
    {
        foreach (var rating in goodbadAnims)
        {
            if (rating.GetComponent<SpriteRenderer>() is { } renderer) renderer.sprite = null;
            if (rating.GetComponent<Animator>() is not { } animator) continue;
            animator.SetBool("isIN", isIn);
            foreach (string flag in RatingFlags) animator.SetBool(flag, false);
        }
    }

    private static string[] RatingFlags = ["isBAD", "isMISS", "isGOOD", "isGREAT", "isPERFECT"];

    private void PracticeStep()
    {
        if (scrollbar != null && scrollbar.transform.childCount > 0) scrollbar.transform.GetChild(0).gameObject.SetActive(true);
        PlayMusic(xiezimuBGMClip);
        denglongGrid?.gameObject.SetActive(false);
        SetScrolling(true);
        ShowErrorMarks(0);
        var tiles = FrameTiles();
        if (currentZi == null && tiles.Count > 0)
        {
            for (int i = 0; i < tiles.Count; i++) SetBoard(tiles[i], i == 0 ? huangsedibanSp : hongsedibanSp);
            Play(lianximianbanAudiosource, fanyeClip);
        }
        foreach (var tile in tiles)
            if (tile != currentZi) ResetTile(tile, restartAnimator: false);
        var yellow = GetHuangSeZi(go);
        if (yellow != null && yellow != currentZi) PracticeHandOver(yellow);
        if (Input.GetMouseButtonDown(0)) PracticeChangeHuangBan();
        if (currentZi != null && isXieZiInit != 3) XieZiInit(currentZi);
        if (isZiShow)
        {
            isXieZi = true;
            Xieing();
        }
        if (Input.GetKeyUp(KeyCode.Escape)) isQuitConfirmMianBan?.SetActive(true);
    }

    private void PracticeHandOver(GameObject yellow)
    {
        if (currentZi != null)
        {
            endTime = UsageRecords.Now();
            errorNum = misNum;
            ScrorTime = "0";
            if (isZiShow) isComplete = ViewShowsLastFrame() ? 1 : 0;
            QueueCharacterRecord(currentZi);
        }
        currentZi = yellow;
        isComplete = 0;
        beginTime = UsageRecords.Now();
        ToggleWindow();
        OpenFan(yellow);
        lessonLabel();
        var tiles = Tiles();
        if (zq_currentZiShuText != null) zq_currentZiShuText.text = (tiles.IndexOf(yellow) + 1) + "/" + tiles.Count;
    }

    private void lessonLabel()
    {
        if (zq_currentKeShuText == null || currentZi == null) return;
        if (zq_lessonIndex >= 0)
        {
            zq_currentKeShuText.text = "Lesson " + (zq_lessonIndex + 1);
            return;
        }
        string id = TileId(currentZi);
        foreach (string item in ziDetail)
        {
            int comma = item.IndexOf(',', StringComparison.Ordinal);
            if (comma < 6 || item.Length < comma + 6) continue;
            if (item.Substring(comma + 2, 4) == id && int.TryParse(item.AsSpan(4, 2), out int lesson))
                zq_currentKeShuText.text = "Lesson " + lesson;
        }
    }

    private void ToggleWindow()
    {
        if (chuangziAnimGo?.GetComponent<Animator>() is { } window) window.SetBool("isChuangZiAnim", !window.GetBool("isChuangZiAnim"));
    }

    /// <summary>The tile's closed fan and opened character hidden, the fan animation started; its sound one second later.</summary>
    private void OpenFan(GameObject tile)
    {
        if (tile.transform.childCount > 3)
        {
            tile.transform.GetChild(3).gameObject.SetActive(false);
            tile.transform.GetChild(1).gameObject.SetActive(false);
            var fan = tile.transform.GetChild(2).gameObject;
            fan.SetActive(true);
            if (fan.GetComponent<Image>() is { } image) image.sprite = shanzi0001;
            if (fan.GetComponent<ImageCanvasAnimator>() is { } animator) animator.enabled = true;
        }
        if (canvasAudiosource != null) canvasAudiosource.clip = shanziOpenClip;
        shanziAnimTimer = 1;
        oneTime = 1;
    }

    private void QueueCharacterRecord(GameObject tile)
    {
        string mid = WritingScores.Mid(TileId(tile), ziDetailsZiStroke);
        UsageRecords.Queue(ZQ_XieZiTiJson.CreateXieZiTiJson(mid, ScrorTime, beginTime, endTime, isComplete, errorNum,
            KX_LoadingScript.m_strUID, KX_LoadingScript.m_strIP, KX_LoadingScript.m_nSID));
    }

    private bool ViewShowsLastFrame()
    {
        var shown = ziGo?.GetComponent<SpriteRenderer>()?.sprite;
        return shown != null && zitiSprite.Count > 0 && shown == zitiSprite[^1];
    }

    private void PlayMusic(AudioClip? clip)
    {
        if (cameraAudiosource == null) return;
        if (cameraAudiosource.clip != clip) cameraAudiosource.clip = clip;
        if (!cameraAudiosource.isPlaying) cameraAudiosource.Play();
    }

    private void SetScrolling(bool on)
    {
        if (xiezilistPanel != null && xiezilistPanel.transform.childCount > 1
            && xiezilistPanel.transform.GetChild(1).GetComponent<ScrollRect>() is { } view) view.vertical = on;
        if (scrollbar?.GetComponent<Scrollbar>() is { } bar) bar.interactable = on;
        foreach (var tile in FrameTiles())
            if (tile.GetComponent<Button>() is { } button) button.enabled = on;
    }

    /// <summary>Shows the first <paramref name="count"/> (at most three) stroke-error marks and hides the others.</summary>
    private void ShowErrorMarks(int count)
    {
        if (bihuacuowuSp == null) return;
        for (int i = 0; i < bihuacuowuSp.transform.childCount; i++)
            bihuacuowuSp.transform.GetChild(i).gameObject.SetActive(i < count);
    }

    protected override void FixedUpdate()
    {
        int count = TileCount();
        if (isPractice && currentZi != null && count > 0)
        {
            int index = TileIndex(currentZi);
            if (lastZiBtn != null) lastZiBtn.interactable = index > 0;
            if (nextZiBtn != null) nextZiBtn.interactable = index >= 0 && index < count - 1;
        }
        if (zq_practiceMoveGrid == 1 && ziGrid != null)
        {
            var bar = scrollbar?.GetComponent<Scrollbar>();
            var p = ziGrid.anchoredPosition;
            if (lastZiBtnDown == 1)
            {
                p.y -= 1;
                zq_40--;
                if (bar != null && bar.value == 1f) { p.y += 1; zq_40 = 0; }
            }
            else if (nextZiBtnDown == 1)
            {
                p.y += 1;
                zq_40--;
                if (bar != null && bar.value == 0f) { p.y -= 1; zq_40 = 0; }
            }
            ziGrid.anchoredPosition = p;
            if (zq_40 <= 0)
            {
                zq_practiceMoveGrid = 2;
                zq_40 = 40;
            }
        }
        if (animatorGoodBadAnim != null)
        {
            float t = animatorGoodBadAnim.GetCurrentAnimatorStateInfo(0).normalizedTime;
            if (t - MathF.Floor(t) >= 0.9f)
            {
                isGoodOrBadAnimOver = true;
                ClearRatings(isIn: false);
                animatorGoodBadAnim = null;
            }
        }
        if (shanziAnimTimer > 0 && shanziAnimTimer <= 1) shanziAnimTimer -= Time.fixedDeltaTime;
        if (shanziAnimTimer <= 0 && oneTime == 1)
        {
            canvasAudiosource?.Play();
            oneTime = 0;
        }
    }

    /// <summary>Sizes the list for <paramref name="row"/> tiles per row; the first time after each list building it scrolls to the top.</summary>
    public void SetGridHeight(int row)
    {
        if (ziGrid == null || scrollrect?.transform is not RectTransform view) return;
        var layout = ziGrid.GetComponent<GridLayoutGroup>();
        float cell = layout?.cellSize.y ?? TileHeight, spacing = layout?.spacing.y ?? 0;
        int n = ziGrid.childCount;
        float rows = (row + n - 1) / (float)row;
        float height = rows * cell + 3 + (rows - 1) * spacing;
        if (height > 240) view.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        ziGrid.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 2 * view.rect.height - 200);
        if (!isNo1)
        {
            var p = ziGrid.anchoredPosition;
            ziGrid.anchoredPosition = new Vector2(p.x, 0);
            isNo1 = true;
        }
    }

    /// <summary>Shows the quit dialog.</summary>
    public void TestReturnHandle() => isQuitConfirmMianBan?.SetActive(true);

    /// <summary>The option screen's practice button.</summary>
    public void PracClick()
    {
        tongjimuBeginTime = ScrorTime = UsageRecords.Now();
        imageOfLoading?.SetActive(true);
        zitiSprite.Clear();
        ClearPinyin();
        if (zq_currentKeShuText != null) zq_currentKeShuText.text = "Lesson " + (zq_lessonIndex + 1);
        if (zq_currentZiShuText != null) zq_currentZiShuText.text = "1/" + Tiles().Count;
        isPractice = true;
        isTest = false;
        isXieZiInit = 0;
        isClear = false;
        lastZiBtn?.gameObject.SetActive(true);
        nextZiBtn?.gameObject.SetActive(true);
    }

    /// <summary>The option screen's test button.</summary>
    public void TestClick()
    {
        imageOfLoading?.SetActive(true);
        zitiSprite.Clear();
        if (scrollbar != null && scrollbar.transform.childCount > 0) scrollbar.transform.GetChild(0).gameObject.SetActive(false);
        ClearPinyin();
        if (zq_currentZiShuText != null) zq_currentZiShuText.text = "1/" + Tiles().Count;
        isTestInit = false;
        isPractice = false;
        isTest = true;
        isTestGoingToEnd = false;
        lastZiBtn?.gameObject.SetActive(false);
        nextZiBtn?.gameObject.SetActive(false);
    }

    private void ClearPinyin()
    {
        if (zq_pinyinGo?.GetComponent<Image>() is { } plate) plate.sprite = null;
    }

    /// <summary>The option screen's back button (and the back key there): leaves the scene with a "writeAllClose" record.</summary>
    public void XieZiBack()
    {
        Play(lightAudiosource, exitClickClip);
        if (!Visible(xuanxiangmianban) || !quit) return;
        isCreateXieZiList = false;
        UsageRecords.Queue(UsageRecords.Make("writeAllClose", "writeAllTime", termIdx: KX_StartMenuScript.m_nSelectIndex));
        quit = false;
        SceneChange.LoadOrLog(KX_LessonMenuScript.m_nLessonIdx == -1 ? VolumeMenuScene : LessonMenuScene, "writing module");
    }

    /// <summary>The list panel's back button: the quit dialog.</summary>
    public void PracticeBackBtnClick()
    {
        Play(lightAudiosource, exitClickClip);
        isQuitConfirmMianBan?.SetActive(true);
    }

    /// <summary>The quit dialog's cancel button.</summary>
    public void CancelQuitBtnClick()
    {
        Play(lightAudiosource, exitClickClip);
        isQuitConfirmMianBan?.SetActive(false);
    }

    /// <summary>The previous button: the tile before the current one.</summary>
    public void LastZiBtnClick() => MoveTo(-1);

    /// <summary>The next button: the tile after the current one.</summary>
    public void NextZiBtnClick() => MoveTo(1);

    private void MoveTo(int step)
    {
        var tiles = Tiles();
        int index = currentZi == null ? -1 : tiles.IndexOf(currentZi);
        // The buttons are off on the ends; a click that still arrives there has no tile to go to.
        if (index < 0 || index + step < 0 || index + step >= tiles.Count) return;
        isXieZiInit = 0;
        isClear = false;
        isZiShow = false;
        zq_practiceMoveGrid = 1;
        if (step < 0) lastZiBtnDown = 1;
        else nextZiBtnDown = 1;
        OnItemClick(tiles[index + step]);
    }

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();
}
