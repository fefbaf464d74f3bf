using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>
/// The controller of scene "IntegrativingScene", on "Main Camera": the lesson homework and the YCT mock test. It
/// takes the mode from the lesson index, binds the panels, runs the mock test's preview (a four-second tool-tip,
/// then 60 seconds with the instruction clip), hands the exam between the sections, drives the end-of-section
/// object and the listening review's tool-tips, and owns the quit dialog with its records and exits.
/// <para>
/// The exam buttons, scoring and the statistics screen plug into the per-frame step through the private partial
/// methods at the end, which the compiler requires each part file to implement (<see cref="LockAnswers"/>,
/// <see cref="SubmitButton"/>, <see cref="MarkButton"/>, <see cref="PreviousAndNext"/>,
/// <see cref="SubmitConfirmation"/>, <see cref="StatisticsScreen"/>, <see cref="TimeOut"/>); the listening section
/// starts when <see cref="isEnterTingLi"/> is raised.
/// </para>
/// </summary>
public sealed partial class IntegrativingInit : Script
{
    /// <summary>Scene name of the exam.</summary>
    public const string SceneName = "IntegrativingScene";

    /// <summary>Where a mock test returns (it is opened from the volume menu).</summary>
    public const string VolumeMenuScene = "KX_MainMenu";

    /// <summary>Where a homework returns.</summary>
    public const string LessonMenuScene = "KX_LessonMenu";

    /// <summary>Maximum ray length of the scene's taps.</summary>
    public const float RayLength = 500f;

    /// <summary>The first tool-tip's message.</summary>
    public const string PreviewTip = "    Now is the preview time,you can click the title number to preview questions.";

    public const string ReviewTip = "    Voice playing has finished,you have 3 minutes to check your answer.";

    public const string ReadingTip = "    Listening test has finished,from now the reading test start.";

    private const string Buttons = "ZQ_Resources/Texture/考试界面按钮/";
    private const string Left = "ZQ_Resources/Texture/左-题目内容/";
    private const string Confirm = "ZQ_Resources/Texture/确认交卷/";

    // ---- instance state ----

    /// <summary>Step of the preview: -2, -1, 0, 1.</summary>
    public int reviewCase = -2;

    /// <summary>Seconds left of the first tool-tip.</summary>
    public int timerDialog;

    /// <summary>-1 at start; 0 while the first tool-tip counts down; 1 from the start of the 60-second preview.</summary>
    public int isDialogueEnd = -1;

    /// <summary>Seconds left of the preview.</summary>
    public int timerTingLiYuLan;

    /// <summary>Step and replay count of the instruction clip.</summary>
    public int tempcase, third;

    /// <summary>Step of the listening review's tool-tips.</summary>
    public int tingliCase = -1;

    /// <summary>Seconds left of the listening review.</summary>
    public float timerTingLiReview;

    public bool isGo15Type, isDiYiTiView, isGoMingXi, isGoCenter;

    /// <summary>Press flag of the end-of-section object: down arms it (1), up acts only while armed.</summary>
    public int endYuLanBtnIsClickDown = -1;

    public float score = -1, fullScore = -1;

    public AudioSource? audiosource, canvasaudioSource;

    public AudioClip? clickClip;

    public GameObject? kaishi, kaishiMianBan, kaoshi, kaoshiMianBan, tongjimu, tongjiMianBan, canvas, UIKaoShiMu,
        kaoshiReturnBtn, helpBtn, helpJieMian, warnBiaoShi, wrongBiaoShi, submitShiJuanBtn, tingliDiKuang,
        tingliTest, yueduTest, shuxieTest, youTiMuKuang, querenMianBan;

    public Sprite? exerciseDiKuang, tlDiKuang, tlDiKuang2, ydDiKuang, ydDiKuang2, sxDiKuang,
        shangyiti1, shangyiti2, shangyiti3, xiayiti1, xiayiti2, xiayiti3, submit1, submit2, biaoji1, biaoji2,
        endYuLan1, endYuLan2, endTingLi1, endTingLi2, finishreviewSp1, finishreviewSp2, endYueDu1, endYueDu2,
        endMingXi1, endMingXi2, tijiao1, tijiao2, quxiao1, quxiao2, guanbi1, guanbi2, mingxi1, mingxi2;

    /// <summary>The instruction clip being loaded.</summary>
    private WebRequest? clipRequest;

    private AudioClip? instructionClip;

    /// <summary>The tap ray of this frame: the nearest hit within <see cref="RayLength"/>.</summary>
    private GameObject? rayHit;

    private bool leaving;

    protected override void Start()
    {
        KX_LoadingScript.AutoFixWidthScreen();
        ddd = true;
        xueqi = KX_StartMenuScript.m_nSelectIndex;
        dijike = KX_LessonMenuScript.m_nLessonIdx;
        kaishi = GameObject.Find("开始幕");
        kaishiMianBan = kaishi?.transform.Find("开始面板")?.gameObject;
        kaoshi = GameObject.Find("考试");
        kaoshiMianBan = kaoshi?.transform.Find("考试面板")?.gameObject;
        if (dijike == -1)
        {
            kaoshiType = 0;
            kaoshiMianBan?.SetActive(false);
            kaishiMianBan?.SetActive(true);
            isKaoShiEnter = false;
        }
        else
        {
            kaoshiType = 1;
            kaishiMianBan?.SetActive(false);
            kaoshiMianBan?.SetActive(true);
            isKaoShiEnter = true;
            // The homework's paper is known at once; a mock test's only once its level is chosen (preview step -1).
            ZQLoadTiMuList.isEnterKaoShi = true;
        }
        fullScore = 0;
        score = 0;
        currentTiMu = new GameObject("CurrentTiMu");
        LoadSprites();

        isShuxiePaixuMX = -1;
        isDialogueEnd = -1;
        isTingLiYuLan = isJieShuYuLanDown = isYuLanEnd = isTingLi = isYueDu = isShuXie = isEnterTingLi = isKaoShiEnd = false;
        isGoMingXi = isGoCenter = isGo15Type = isDiYiTiView = false;
        ZQTiMuClick.ResetForScene();
        ZQTingLiKaoShi.currentTiMuTemp = null;

        nextTimuBtnDown = lastTimuBtnDown = -1;
        timuIndex = -1;
        BindObjects();
        if (XXceshiLeftTime != null) XXceshiLeftTime.gameObject.SetActive(true);
        if (XXbufen != null)
        {
            XXbufen.text = "";
            XXbufen.gameObject.SetActive(false);
        }
        foreach (var go in (GameObject?[])[tingliTest, yueduTest, shuxieTest, youTiMuKuang, helpJieMian, isQuitConfirmMianBan, tongjimu, querenMianBan])
            go?.SetActive(false);
        SetSprite(shangYiTiBtn, shangyiti3);
        kaoshiReturnBtn?.GetComponent<Button>()?.onClick.AddListener(KaoShiReturnBtnClick);
        helpBtn?.GetComponent<Button>()?.onClick.AddListener(HelpBtnClick);
        okQuitBtn?.GetComponent<Button>()?.onClick.AddListener(OKQuitBtnClick);
        cancelQuitBtn?.GetComponent<Button>()?.onClick.AddListener(CancelQuitBtnClick);
        BindPaperNotice();
        isGoToTongjimu = isFinishListeningBtnDown = isFinishReviewBtnDown = 0;
        tijiaoshijuanLoadTiMu = -1;

        audiosource = GetComponent<AudioSource>();
        canvasaudioSource = canvas?.GetComponent<AudioSource>();
        KX_StandScript.HideObject(submitShiJuanBtn);
        clickClip = Resources.Load<AudioClip>("ZQ_Resources/Sound/点击音效");
        exitClickClip = Resources.Load<AudioClip>("Song/click");
    }

    private void LoadSprites()
    {
        Sprite? B(string name) => Resources.Load<Sprite>(Buttons + name);
        Sprite? L(string name) => Resources.Load<Sprite>(Left + name);
        Sprite? C(string name) => Resources.Load<Sprite>(Confirm + name);
        exerciseDiKuang = B("homework");
        tlDiKuang = L("listening"); tlDiKuang2 = L("listening2");
        ydDiKuang = L("reading"); ydDiKuang2 = L("reading2");
        sxDiKuang = L("writing");
        (shangyiti1, shangyiti2, shangyiti3) = (B("last02"), B("last03"), B("last01"));
        (xiayiti1, xiayiti2, xiayiti3) = (B("next02"), B("next03"), B("next01"));
        (submit1, submit2, biaoji1, biaoji2) = (B("Submit01"), B("Submit02"), B("tag01"), B("tag02"));
        (endYuLan1, endYuLan2) = (B("Finish preview01"), B("Finish preview02"));
        (endTingLi1, endTingLi2) = (B("Finish Listening01"), B("Finish Listening02"));
        (finishreviewSp1, finishreviewSp2) = (B("Finish review01"), B("Finish review02"));
        (endYueDu1, endYueDu2) = (B("Finish reading01"), B("Finish reading02"));
        (endMingXi1, endMingXi2) = (B("Finish details01"), B("Finish details02"));
        (tijiao1, tijiao2, quxiao1, quxiao2, guanbi1, guanbi2) = (C("Submit+01"), C("Submit+02"), C("cancel01"), C("cancel02"), C("关闭1"), C("关闭2"));
        (mingxi1, mingxi2) = (Resources.Load<Sprite>("ZQ_Resources/Texture/统计幕/detail01"), Resources.Load<Sprite>("ZQ_Resources/Texture/统计幕/detail02"));
    }

    private void BindObjects()
    {
        tongjimu = GameObject.Find("统计幕");
        tongjiMianBan = tongjimu?.transform.Find("统计面板")?.gameObject;
        canvas = GameObject.Find("Canvas");
        var c = canvas?.transform;
        GameObject? InCanvas(string path) => c?.Find(path)?.gameObject;
        scrollRect = InCanvas("ScrollRect");
        panelScroll = InCanvas("ScrollRect/PanelScroll");
        scrollBar = InCanvas("Scrollbar");
        tlPanelList = InCanvas("ScrollRect/PanelTingLiList");
        ydPanelList = InCanvas("ScrollRect/PanelYueDuList");
        sxPanelList = InCanvas("ScrollRect/PanelShuXieList");
        exercisePanelList = InCanvas("ScrollRect/PanelExerciseList");
        UIKaoShiMu = InCanvas("ZQ-KaoShiMianBan/ZQ-KaoShiMu");
        kaoshiReturnBtn = InCanvas("ZQ-KaoShiMianBan/ZQ-KaoShiMu/ReturnButton");
        helpBtn = InCanvas("ZQ-KaoShiMianBan/ZQ-KaoShiMu/HelpButton");
        helpJieMian = InCanvas("ZQ-KaoShiMianBan/ZQ-KaoShiMu/ImageOfHelp");
        tingliYuLan = InCanvas("ZQ-KaoShiMianBan/ZQ-KaoShiMu/ImageOfToolTip");
        endyulanBtnTemp = InCanvas("ZQ-KaoShiMianBan/ZQ-KaoShiMu/ToolTipRest");
        warnBiaoShi = GameObject.Find("标示");
        wrongBiaoShi = GameObject.Find("×标示");
        var k = kaoshi?.transform;
        XXbufen = k?.Find("考试面板/测试第X部分txt")?.GetComponent<TextMesh>();
        XXceshiLeftTime = k?.Find("考试面板/测试剩余时间txt")?.GetComponent<TextMesh>();
        endYuLanBtn = k?.Find("考试面板/题目底框/结束预览1")?.gameObject;
        submitShiJuanBtn = k?.Find("考试面板/题目底框/提交试卷1")?.gameObject;
        tingliDiKuang = k?.Find("考试面板/听力底框")?.gameObject;
        tingliTest = k?.Find("考试面板/听力语音")?.gameObject;
        yueduTest = k?.Find("考试面板/阅读")?.gameObject;
        shuxieTest = k?.Find("考试面板/书写")?.gameObject;
        youTiMuKuang = k?.Find("考试面板/右-题目框")?.gameObject;
        isQuitConfirmMianBan = InCanvas("IsQuitConfirmMu/IsQuitConfirmMianBan");
        okQuitBtn = InCanvas("IsQuitConfirmMu/IsQuitConfirmMianBan/ButtonOfOK");
        cancelQuitBtn = InCanvas("IsQuitConfirmMu/IsQuitConfirmMianBan/ButtonOfCancel");
        querenMianBan = InCanvas("确定提交/提交面板");
    }

    protected override void Update()
    {
        if (!ddd)
        {
            PaperNoticeKeys();
            return;
        }
        CastRay();
        if (kaoshiType == 1 && !isGo15Type) HomeworkFirstFrame();
        if (kaoshiType == 1 && !isDiYiTiView && ZQTiMuClick.enter == 1 && exercisePanelList is { } work && work.transform.childCount > 4)
        {
            timuIndex = 0;
            currentTiMu = work.transform.GetChild(3).gameObject;
            if (currentTiMu.GetComponent<ZQTiMuClick>() is { } first) first.isMouseDown = true;
            isDiYiTiView = true;
        }
        if (timerDialog > 0 && kaoshiType == 0 && tlPanelList is { } listening && listening.transform.childCount > 4)
        {
            currentTiMu = listening.transform.GetChild(3).gameObject;
            if (currentTiMu.GetComponent<ZQTiMuClick>() is { } first) first.isMouseDown = true;
        }
        if (isKaoShiEnter && kaoshiType == 0)
        {
            KX_StandScript.HideObject(submitShiJuanBtn);
            PreviewStep();
        }
        LockAnswers();
        SubmitButton();
        if (tongjimu != null && tongjimu.activeSelf)
        {
            helpBtn?.SetActive(false);
            if (Input.GetKeyUp(KeyCode.Escape)) isQuitConfirmMianBan?.SetActive(true);
        }
        if (kaoshiType == 1) helpBtn?.SetActive(false);
        EndOfSection();
        MarkButton();
        SectionPanels();
        PreviousAndNext();
        SubmitConfirmation();
        StatisticsScreen();
        if (isGoToTongjimu == 1) TimeOut();
        ListeningReviewTips();
    }

    private void CastRay()
    {
        rayHit = null;
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) return;
        if (Camera.main is { } camera && Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit, RayLength))
            rayHit = hit.collider.gameObject;
    }

    /// <summary>The nearest hit of this frame's pointer ray is <paramref name="button"/>.</summary>
    public bool Hit(GameObject? button) => button != null && rayHit != null && rayHit.name == button.name;

    private void HomeworkFirstFrame()
    {
        tongjimuBeginTime = ZQTiMuClick.RecordTime();
        ScrorTime = tongjimuBeginTime;
        timuIndex = 0;
        isEnterTingLi = isTingLi = true;
        UIKaoShiMu?.SetActive(true);
        tingliTest?.SetActive(true);
        endYuLanBtn?.SetActive(false);
        KX_StandScript.ShowObject(submitShiJuanBtn);
        XXbufen?.gameObject.SetActive(false);
        XXceshiLeftTime?.gameObject.SetActive(false);
        isGo15Type = true;
    }

    private void SetSprite(GameObject? go, Sprite? sprite)
    {
        if (go?.GetComponent<SpriteRenderer>() is { } r && r.sprite != sprite) r.sprite = sprite;
    }


    private void Click()
    {
        if (audiosource != null && clickClip != null && !audiosource.isPlaying)
        {
            audiosource.clip = clickClip;
            audiosource.Play();
        }
    }

    /// <summary>The end-of-section object: "Finish preview", then "Finish Listening" / "Finish review", then "Finish reading".</summary>
    private void EndOfSection()
    {
        if (endYuLanBtn == null || isKaoShiEnd) return;
        if (isTingLiYuLan)
        {
            if (Released(endYuLanBtn, ref endYuLanBtnIsClickDown, endYuLan1, endYuLan2)) isJieShuYuLanDown = isYuLanEnd = isTingLi = true;
            return;
        }
        if (isTingLi)
        {
            // The looks are told apart by the sprites themselves: the listening section sets the same loaded ones.
            var look = endYuLanBtn.GetComponent<SpriteRenderer>()?.sprite;
            if (look != null && (look == endTingLi1 || look == endTingLi2))
            {
                // The resting look every frame: "Finish Listening" shows pressed only on the frame of the press.
                SetSprite(endYuLanBtn, endTingLi1);
                if (!Released(endYuLanBtn, ref endYuLanBtnIsClickDown, endTingLi1, endTingLi2, holdShowsPressed: false)) return;
                if (canvasaudioSource != null && canvasaudioSource.isPlaying) canvasaudioSource.Stop();
                isFinishListeningBtnDown = 1;
            }
            else if (Hit(endYuLanBtn) && look != null && (look == finishreviewSp1 || look == finishreviewSp2))
            {
                // Unlike "Finish Listening", a press that slides onto "Finish review" arms it too, and a press and its
                // release within one frame end the review: the one button that acts on both edges in one frame, so
                // it keeps its own press-and-release steps.
                bool down = Input.GetMouseButtonDown(0), held = Input.GetMouseButton(0), up = Input.GetMouseButtonUp(0);
                if (down || held)
                {
                    SetSprite(endYuLanBtn, finishreviewSp2);
                    endYuLanBtnIsClickDown = 1;
                }
                else SetSprite(endYuLanBtn, finishreviewSp1);
                if (up && endYuLanBtnIsClickDown == 1)
                {
                    Click();
                    SetSprite(endYuLanBtn, finishreviewSp1);
                    isFinishReviewBtnDown = 1;
                    tingliCase = 1;
                    endYuLanBtnIsClickDown = -1;
                }
            }
            return;
        }
        if (isYueDu)
        {
            if (!ZQLoadTiMuList.isHaveShuXie)
            {
                KX_StandScript.HideObject(endYuLanBtn);
                return;
            }
            // The resting look every frame, the pressed one while the press is on it.
            SetSprite(endYuLanBtn, endYueDu1);
            if (!Released(endYuLanBtn, ref endYuLanBtnIsClickDown, endYueDu1, endYueDu2)) return;
            KX_StandScript.HideObject(endYuLanBtn);
            isYueDu = false;
            isShuXie = true;
        }
    }

    /// <summary>The section panels: the running section's display and list shown, the others hidden.</summary>
    private void SectionPanels()
    {
        if (kaoshiType == 1)
        {
            if (isKaoShiEnd && !isGoMingXi)
            {
                KX_StandScript.ShowObject(endYuLanBtn);
                SetSprite(endYuLanBtn, endMingXi1);
                Only(tingliTest, null);
                Only(yueduTest, null);
                Only(shuxieTest, null);
                Off(tlPanelList, null);
                Off(ydPanelList, null);
                Off(sxPanelList, null);
            }
            return;
        }
        if (isDialogueEnd == 0 || isTingLi) Show(tingliTest, tlPanelList);
        else if (isYueDu)
        {
            if (!ZQLoadTiMuList.isHaveShuXie)
            {
                KX_StandScript.HideObject(endYuLanBtn);
                KX_StandScript.ShowObject(submitShiJuanBtn);
            }
            Show(yueduTest, ydPanelList);
        }
        else if (isShuXie && ZQLoadTiMuList.isHaveShuXie)
        {
            KX_StandScript.HideObject(endYuLanBtn);
            KX_StandScript.ShowObject(submitShiJuanBtn);
            Show(shuxieTest, sxPanelList);
        }

        void Show(GameObject? panel, GameObject? list)
        {
            Only(tingliTest, panel);
            Only(yueduTest, panel);
            Only(shuxieTest, panel);
            // A list is switched on only once it is built: the loader switches it on with its first build.
            Off(tlPanelList, list);
            Off(ydPanelList, list);
            Off(sxPanelList, list);
            if (list != null && !list.activeSelf && list.transform.childCount > 0) list.SetActive(true);
        }

        static void Only(GameObject? p, GameObject? shown)
        {
            if (p != null && p.activeSelf != (p == shown)) p.SetActive(p == shown);
        }

        static void Off(GameObject? l, GameObject? kept)
        {
            if (l != null && l != kept && l.activeSelf) l.SetActive(false);
        }
    }

    // ---- the quit dialog ----

    /// <summary>The back button: shows the quit confirmation (or closes the help image); ignored during the first tool-tip.</summary>
    public void KaoShiReturnBtnClick()
    {
        if (timerDialog > 0) return;
        PlayExitClick();
        if (helpJieMian != null && helpJieMian.activeSelf) helpJieMian.SetActive(false);
        else isQuitConfirmMianBan?.SetActive(true);
    }

    /// <summary>The help button: shows the help image.</summary>
    public void HelpBtnClick()
    {
        if (audiosource != null && clickClip != null) audiosource.PlayOneShot(clickClip);
        helpJieMian?.SetActive(true);
    }

    /// <summary>Cancel of the quit confirmation.</summary>
    public void CancelQuitBtnClick()
    {
        PlayExitClick();
        isQuitConfirmMianBan?.SetActive(false);
    }

    /// <summary>
    /// OK of the quit confirmation: once the exam was entered, queues "testClose" (mock test) or "workClose"
    /// (homework); then leaves for the menu the child came from.
    /// </summary>
    public void OKQuitBtnClick()
    {
        if (leaving) return;
        leaving = true;
        PlayExitClick();
        bool atLevelChoice = kaoshiType == 0 && GameObject.Find("Canvas/KaiShiMu/KaiShiMianBan") != null;
        if (!atLevelChoice)
        {
            UsageRecords.Queue(kaoshiType == 0
                ? UsageRecords.Make("testClose", "testTime", KX_StartMenuScript.m_nSelectIndex)
                : UsageRecords.Make("workClose", "workTime", KX_StartMenuScript.m_nSelectIndex, KX_LessonMenuScript.m_nLessonIdx));
        }
        LeaveToMenu();
    }

    /// <summary>Leaves the exam for the volume menu (mock test) or the lesson menu (homework); nothing of the exam runs after.</summary>
    public static void LeaveToMenu()
    {
        ddd = false;
        SceneChange.LoadOrLog(kaoshiType == 0 ? VolumeMenuScene : LessonMenuScene, "exam");
    }

    private void PlayExitClick()
    {
        if (audiosource != null && exitClickClip != null) audiosource.PlayOneShot(exitClickClip);
    }

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();

    // ---- the exam buttons, scoring and statistics plug in here (private partial: a missing half is a build error) ----

    /// <summary>Locks the answer options once the exam is over.</summary>
    private partial void LockAnswers();

    /// <summary>The submit button.</summary>
    private partial void SubmitButton();

    /// <summary>The review-mark button.</summary>
    private partial void MarkButton();

    /// <summary>The previous and next buttons (they raise <see cref="lastTimuBtnDown"/> / <see cref="nextTimuBtnDown"/>).</summary>
    private partial void PreviousAndNext();

    /// <summary>The submit confirmation (confirm runs the submission).</summary>
    private partial void SubmitConfirmation();

    /// <summary>The statistics screen, its details buttons and the details review.</summary>
    private partial void StatisticsScreen();

    /// <summary>The time-out procedure, due when a section timer ran out (<see cref="isGoToTongjimu"/> 1).</summary>
    private partial void TimeOut();
}
