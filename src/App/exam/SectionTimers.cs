using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>
/// What the reading and the writing section share: opening once, making the list's first question current, the
/// countdown of a mock test with its closing tool-tip, and pointing the scroll view at the section's list.
/// </summary>
public abstract class SectionTimer : Script
{
    public GameObject? canvas, kaoshi, panelScroll;

    /// <summary>The section was opened / its first question made current.</summary>
    public bool isIn;

    /// <summary>State of the closing steps after the time ran out (-1 before).</summary>
    protected int closing = -1;

    protected bool opened;

    protected abstract bool Running { get; }

    protected abstract GameObject? List { get; }

    protected abstract string TickName { get; }

    protected abstract int SecondsLeft { get; set; }

    protected abstract string Label { get; }

    protected override void Start()
    {
        canvas = GameObject.Find("Canvas");
        kaoshi = GameObject.Find("考试");
        panelScroll = canvas?.transform.Find("ScrollRect/PanelScroll")?.gameObject;
        isIn = opened = false;
        closing = -1;
    }

    /// <summary>The first question of the list made current, once the list has its buttons.</summary>
    protected void FirstQuestion(bool listBuilt)
    {
        if (!Running || isIn || !listBuilt || !opened || List is not { } list || list.transform.childCount <= 3) return;
        IntegrativingInit.timuIndex = 0;
        var first = list.transform.GetChild(3).gameObject;
        IntegrativingInit.currentTiMu = first;
        if (first.GetComponent<ZQTiMuClick>() is { } button) button.isMouseDown = true;
        isIn = true;
    }

    protected void StartCountdown(int seconds)
    {
        SecondsLeft = seconds;
        if (!IsInvoking(TickName)) InvokeRepeating(TickName, 0.2f, 1f);
    }

    /// <summary>Points the scroll view at <paramref name="list"/> and scrolls the lists to the top; the loader sized them to their rows.</summary>
    protected static void Fit(GameObject? list, params GameObject?[] toTop)
    {
        if (list != null && IntegrativingInit.scrollRect?.GetComponent<ScrollRect>() is { } view) view.content = list.GetComponent<RectTransform>();
        foreach (var l in toTop)
            if (l != null) l.transform.localPosition = new Vector3(l.transform.localPosition.x, 0, l.transform.localPosition.z);
    }

    /// <summary>One tick of the countdown: the time shown, or, once it is up, one closing step.</summary>
    protected void Tick()
    {
        if (!Running)
        {
            CancelInvoke(TickName);
            return;
        }
        if (SecondsLeft > 0)
        {
            IntegrativingInit.Status("", Label, "", "remaining time :", IntegrativingInit.Clock(SecondsLeft), "");
            SecondsLeft--;
            return;
        }
        switch (closing)
        {
            case -1:
                IntegrativingInit.ShowTip(ClosingTip, new Vector3(94, 0, 0), new Vector3(0.5f, 0.5f, 1));
                closing = 0;
                break;
            case 0:
                // A press at this tick hides it now; otherwise it goes four seconds later.
                if (Input.GetMouseButtonDown(0)) HideClosingTip();
                else if (!IsInvoking(nameof(HideClosingTip))) Invoke(nameof(HideClosingTip), 4f);
                break;
            case 1:
                if (!IntegrativingInit.TipGone) break;
                IntegrativingInit.HideTip();
                HandOver();
                IntegrativingInit.Status("", "", "", "", "", "");
                closing = 2;
                break;
            default:
                CancelInvoke(TickName);
                break;
        }
    }

    /// <summary>Moves the closing tool-tip onto its rest position, shrunk to nothing.</summary>
    public void HideClosingTip()
    {
        CancelInvoke(nameof(HideClosingTip));
        IntegrativingInit.ShrinkTip();
        if (closing == 0) closing = 1;
    }

    protected abstract string ClosingTip { get; }

    /// <summary>What the end of the section's time hands on to.</summary>
    protected abstract void HandOver();
}

/// <summary>The reading section: 900 seconds in "test1", 1500 in the other papers; then writing or the statistics screen.</summary>
public sealed class ZQYueDuKaoShi : SectionTimer
{
    public const string ToWritingTip = "    Reading test has finished,from now the writing test start.";
    public const string OverTip = "    YCT test is over.";

    /// <summary>The reading panels hidden on entering reading (the question screens show them again).</summary>
    public static readonly IReadOnlyList<string> Panels = ["考试面板/阅读/题目字框", "考试面板/阅读/题目字框/多选项交换顺序", "考试面板/阅读/题目字框/多图文字",
        "考试面板/阅读/题目字框/文字题多文字", "考试面板/阅读/图片", "考试面板/阅读/图片+6文字", "考试面板/阅读/图片+3文字"];

    /// <summary>Seconds left of the reading time.</summary>
    public static int timerYueDuKaoShi;

    public GameObject? panelYueDu, panelExercise;

    public bool isEnterYueDu;

    public int yueduCase => closing;

    /// <summary>The reading time of a paper.</summary>
    public static int ReadingSeconds(string? paper) => paper == "test1" ? 900 : 1500;

    protected override bool Running => IntegrativingInit.isYueDu;

    protected override GameObject? List => panelYueDu;

    protected override string TickName => nameof(ChangeTimerYueDuKaoShi);

    protected override int SecondsLeft { get => timerYueDuKaoShi; set => timerYueDuKaoShi = value; }

    protected override string Label => "Reading test";

    protected override string ClosingTip => ZQLoadTiMuList.isHaveShuXie ? ToWritingTip : OverTip;

    protected override void Start()
    {
        base.Start();
        var c = canvas?.transform;
        panelYueDu = c?.Find("ScrollRect/PanelYueDuList")?.gameObject;
        panelExercise = c?.Find("ScrollRect/PanelExerciseList")?.gameObject;
        isEnterYueDu = false;
    }

    protected override void Update()
    {
        if (!IntegrativingInit.ddd) return;
        FirstQuestion(ZQLoadTiMuList.isEnterYueDu);
        if (IntegrativingInit.isYueDu && !opened)
        {
            if (IntegrativingInit.kaoshiType == 0) StartCountdown(ReadingSeconds(IntegrativingInit.testX));
            if (IntegrativingInit.XXbufen != null) IntegrativingInit.XXbufen.text = "阅读第一部分";
            foreach (string path in Panels) kaoshi?.transform.Find(path)?.gameObject.SetActive(false);
            opened = isEnterYueDu = true;
        }
        if (IntegrativingInit.isKaoShiEnd && IntegrativingInit.kaoshiType == 0) CancelInvoke(TickName);
        if (ZQLoadTiMuList.isLoadYuedu || ZQLoadTiMuList.isLoadExercise)
        {
            FitReading();
            ZQLoadTiMuList.isLoadYuedu = ZQLoadTiMuList.isLoadExercise = false;
        }
        if (IntegrativingInit.isYueduMXBtnDown)
        {
            FitReading();
            IntegrativingInit.isYueduMXBtnDown = false;
        }
    }

    private void FitReading() => Fit(IntegrativingInit.kaoshiType == 0 ? panelYueDu : panelExercise, panelYueDu, panelExercise);

    /// <summary>Each second of the reading time.</summary>
    public void ChangeTimerYueDuKaoShi() => Tick();

    protected override void HandOver()
    {
        IntegrativingInit.isTingLi = false;
        IntegrativingInit.isYueDu = false;
        if (ZQLoadTiMuList.isHaveShuXie) IntegrativingInit.isShuXie = true;
        else
        {
            IntegrativingInit.isShuXie = false;
            IntegrativingInit.isGoToTongjimu = 1;
        }
    }
}

/// <summary>The writing section: 900 seconds, then the test is over and the statistics screen follows.</summary>
public sealed class ZQShuXieKaoShi : SectionTimer
{
    /// <summary>Seconds left of the writing time.</summary>
    public static int timerShuXieKaoShi;

    /// <summary>The writing time of every paper.</summary>
    public const int WritingSeconds = 900;

    public GameObject? panelShuXie, wenziTianKong, timuZiKuang, wenziPaiXu;

    public bool isEnterShuXie;

    public int shuxieCase => closing;

    protected override bool Running => IntegrativingInit.isShuXie;

    protected override GameObject? List => panelShuXie;

    protected override string TickName => nameof(ChangeTimerShuXieKaoShi);

    protected override int SecondsLeft { get => timerShuXieKaoShi; set => timerShuXieKaoShi = value; }

    protected override string Label => "Writing test";

    protected override string ClosingTip => ZQYueDuKaoShi.OverTip;

    protected override void Start()
    {
        base.Start();
        panelShuXie = canvas?.transform.Find("ScrollRect/PanelShuXieList")?.gameObject;
        wenziTianKong = kaoshi?.transform.Find("考试面板/书写/文字填空选项")?.gameObject;
        isEnterShuXie = false;
    }

    protected override void Update()
    {
        if (!IntegrativingInit.ddd) return;
        FirstQuestion(ZQLoadTiMuList.isEnterShuXie);
        if (IntegrativingInit.isShuXie && !opened)
        {
            if (IntegrativingInit.kaoshiType == 0) StartCountdown(WritingSeconds);
            if (panelScroll?.GetComponent<RectTransform>() is { } top) top.offsetMax = new Vector2(top.offsetMax.x, 0);
            if (IntegrativingInit.XXbufen != null) IntegrativingInit.XXbufen.text = "书写第一部分";
            wenziTianKong?.SetActive(false);
            timuZiKuang = kaoshi?.transform.Find("考试面板/书写/文字填空选项/题目字框")?.gameObject;
            wenziPaiXu = kaoshi?.transform.Find("考试面板/书写/文字排序")?.gameObject;
            opened = isEnterShuXie = true;
        }
        if (IntegrativingInit.isKaoShiEnd && IntegrativingInit.kaoshiType == 0) CancelInvoke(TickName);
        if (IntegrativingInit.kaoshiType != 0) return;
        if (ZQLoadTiMuList.isLoadShuxie)
        {
            Fit(panelShuXie, panelShuXie);
            ZQLoadTiMuList.isLoadShuxie = false;
        }
        if (IntegrativingInit.isShuxieMXBtnDown)
        {
            Fit(panelShuXie, panelShuXie);
            IntegrativingInit.isShuxieMXBtnDown = false;
        }
    }

    /// <summary>Each second of the writing time.</summary>
    public void ChangeTimerShuXieKaoShi() => Tick();

    protected override void HandOver()
    {
        IntegrativingInit.isTingLi = IntegrativingInit.isYueDu = IntegrativingInit.isShuXie = false;
        IntegrativingInit.isKaoShiEnd = true;
        IntegrativingInit.isGoToTongjimu = 1;
    }
}
