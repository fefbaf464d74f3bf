/*
 * Looks up the writing scene's objects by name and path, loads its sounds and sprites, and sets
 * the starting state. Init finds each root object before the paths below it, and must run before
 * BindButtons, which attaches click handlers to the fields Init filled. InitBool resets counters
 * and flags only; it also runs for a new test, where the caller removes tiles and lanterns itself.
 * A scene object that is not found is logged and leaves its field null, and the code here skips
 * null fields instead of throwing.
 */
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

// Scene start: binding the scene objects, loading the sounds and sprites, the canvas fit, the buttons, and the
// reset of a visit's state.
public sealed partial class ZQ_MainScript
{
    /// <summary>The canvas match factor for a screen: 0.35 when width div height (whole numbers) is above 1.85, else null (the scene's own).</summary>
    public static float? MatchFor(int width, int height) => height > 0 && width / height > 1.85f ? 0.35f : null;

    /// <summary>
    /// Changes the scaler only when MatchFor gives a value. The division drops the fraction: 1920
    /// by 1080 gives 1 and keeps the scene's own setting, while 2560 by 1080 gives 2 and sets 0.35.
    /// In effect the width must be at least twice the height. A height of 0 gives null before any
    /// division.
    /// </summary>
    private void FitCanvas(int width, int height)
    {
        if (MatchFor(width, height) is float match && canvas?.GetComponent<CanvasScaler>() is { } scaler)
            scaler.matchWidthOrHeight = match;
    }

    private static GameObject? Under(GameObject? root, string path)
    {
        // A null root was already logged by the lookup that failed to find it, so nothing more is
        // logged for the paths below it.
        if (root == null) return null;
        var t = root.transform.Find(path);
        if (t == null) Debug.LogError("writing scene: no \"" + root.name + "/" + path + "\"");
        return t?.gameObject;
    }

    /// <summary>
    /// Looks only at the top-level objects of the current scene and needs an exact name. If there
    /// is no current scene, the result is null and is logged in the same way.
    /// </summary>
    private static GameObject? Root(string name)
    {
        var found = Scene.Current?.GetRootGameObjects().FirstOrDefault(o => o.name == name);
        if (found == null) Debug.LogError("writing scene: no root \"" + name + "\"");
        return found;
    }

    /// <summary>Finds and keeps the scene objects, loads the sounds and shows the option screen.</summary>
    public void Init()
    {
        // The roots come first, since Under returns null for everything below a root that has not
        // been assigned yet.
        xuanxiangmu = Root("ZQ_XuanXiangMu");
        xuanxiangmianban = Under(xuanxiangmu, "XuanXiangMianBan");
        canvas = Root("Canvas");
        lianximu = Root("ZQ_LianXiMu");
        lianximianban = Under(lianximu, "ZQ_LianXiMianBan");
        // Besides a missing object, a transform that is not a RectTransform also leaves this null.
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
        // The dialog's two buttons are bound here and the rest in BindButtons. Listeners add up,
        // so running Init twice on the same scene would make one click call the handler twice.
        okQuitBtn?.GetComponent<Button>()?.onClick.AddListener(OKQuitBtnClick);
        cancelQuitBtn?.GetComponent<Button>()?.onClick.AddListener(CancelQuitBtnClick);

        // The music source sits on this script's own object; the others come from the canvas, the
        // light and the practice objects, so sounds on different sources can overlap.
        cameraAudiosource = GetComponent<AudioSource>();
        canvasAudiosource = canvas?.GetComponent<AudioSource>();
        lightAudiosource = Root("Directional Light")?.GetComponent<AudioSource>();
        lianximuAudiosource = lianximu?.GetComponent<AudioSource>();
        lianximianbanAudiosource = lianximianban?.GetComponent<AudioSource>();
        zq_pinyinAudioSource = Under(canvas, "ZQ_XieZiListPanel/PinYinDiBan")?.GetComponent<AudioSource>();
        // Common folder of most clips. The strings are resource names and must match the assets
        // exactly, Chinese characters included.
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

        // Needs the panels found above; before that its calls would be skipped on null fields.
        ShowOptionScreen();
        // Automatic scrolling starts switched off; FanEnd turns it on during a test, and leaving
        // the writing screen turns it off again.
        if (GetComponent<ScrollAuto>() is { } scroll) scroll.enabled = false;
        // Created in code rather than looked up, and without a SpriteRenderer at this point;
        // ClearView and ViewShowsLastFrame allow for its absence.
        ziGo = new GameObject("ZiTiView");
        rand = new Random();
        randTiMuShuArray = new int[WritingFiles.TestSize];
        // OfType drops the nulls, so loops over this list need no null check and it may hold fewer
        // than five objects. It must be built after the lookups above.
        goodbadAnims = new[] { badAnim, goodAnim, missAnim, greatAnim, perfectAnim }.OfType<GameObject>().ToList();
    }

    private void ShowOptionScreen()
    {
        xuanxiangmianban?.SetActive(true);
        xuanxiangmuPanel?.SetActive(true);
        // The writing panels are hidden here, and OKQuitBtnClick decides what to tear down by
        // testing their visibility.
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
        // The two board sprites tell the tiles apart: PracticeStep gives yellow to the first tile
        // of a new run and red to the others.
        huangsedibanSp = Resources.Load<Sprite>("ZQResources/游戏幕/界面-左/黄板子");
        hongsedibanSp = Resources.Load<Sprite>("ZQResources/游戏幕/界面-左/红板子");
        shanziClose = Resources.Load<Sprite>("ZQResources/游戏幕/界面-左/扇子收起");
        // OpenFan puts this frame on the fan just before its animation is enabled, so the fan does
        // not start from the picture left by an earlier run.
        shanzi0001 = Resources.Load<Sprite>("ZQResources/游戏幕/界面-左/扇子动画/扇子0002");
        strokeSprite = Resources.LoadAll<Sprite>("ZQResources/Texture/Stroke");
        // These five are the pictures TestToLevel picks from by letter.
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
        // Uses the fields filled by Init; a button that is still null is skipped without a message
        // and stays unbound. Call it once, because each call adds the handlers again.
        practiceBtn?.GetComponent<Button>()?.onClick.AddListener(PracClick);
        testBtn?.GetComponent<Button>()?.onClick.AddListener(TestClick);
        zq_xieziBackBtn?.onClick.AddListener(XieZiBack);
        practiceBackBtn?.GetComponent<Button>()?.onClick.AddListener(PracticeBackBtnClick);
        lastZiBtn?.onClick.AddListener(LastZiBtnClick);
        nextZiBtn?.onClick.AddListener(NextZiBtnClick);
        testAgainBtn?.GetComponent<Button>()?.onClick.AddListener(TestAgainBtnClick);
        testBackBtn?.GetComponent<Button>()?.onClick.AddListener(TestBackBtnClick);
        // The previous and next buttons start hidden, although their handlers are already
        // attached.
        lastZiBtn?.gameObject.SetActive(false);
        nextZiBtn?.gameObject.SetActive(false);
    }

    /// <summary>Resets the state of a visit (scene start and a new test).</summary>
    public void InitBool()
    {
        // Clears values only: currentZi, the tiles, the lantern row and the result lists are not
        // touched, so a caller that restarts must clear those itself, as TestAgainBtnClick does
        // for tiles and lanterns.
        misNum = 0;
        k = 0;
        m = 0;
        timeStart = 0;
        timeEnd = 0;
        strokeNum = 0;
        clickStrokeCollider = -1;
        mis3DelayTime = 0;
        zq_ziIndex = -1;
        // The same -1 that OKQuitBtnClick writes when it leaves a screen.
        zq_ziSp = -1;
        isShanziAnimOver = false;
        // Both modes are cleared, so the caller has to set the one it wants after this method, not
        // before.
        isPractice = false;
        isTest = false;
        isCreateXieZiList = false;
        isXieZi = false;
        // Puts character setup back to its beginning; PracticeStep calls XieZiInit until this
        // reaches 3.
        isXieZiInit = 0;
        isTestInit = false;
        isClear = false;
        isWWWLoadSp = false;
        isZiShow = false;
        // Lowering this flag and the next lets GoodOrBadAnimPlay and DengLongDown act again.
        isGoodOrBadAnimOver = false;
        isDengLongDown = false;
        // The one flag here that starts out true, because the next test character will be the
        // first.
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
}
