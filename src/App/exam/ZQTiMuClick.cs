using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>
/// The controller of a question button of the exam's question lists. Every frame it shows its frame state; when
/// its <see cref="isMouseDown"/> is raised (a tap on it, or the exam controller stepping to it) it becomes the
/// current question: it hands the left question's answer record to the upload queue, starts its own timing,
/// scrolls its list to it, shows itself on the exam panel with its number, and marks itself ready.
/// <para>
/// The question screens plug in here: <see cref="ShowTiMu"/> (a scored question), <see cref="LitiView"/> (an
/// example), <see cref="DaAnClick"/> (answer input of the ready question), <see cref="WordOrderExample"/> and
/// <see cref="FreePictures"/>. A screen that loads pictures fills <see cref="www6"/> and empties each slot once
/// its picture is in; the question becomes ready when all six are empty. They are private partial methods, so the
/// compiler requires each to be implemented in a part file.
/// </para>
/// </summary>
public sealed partial class ZQTiMuClick : Script
{
    private const string Frames = "ZQ_Resources/Texture/左-题目内容/";
    private const string Right = "ZQ_Resources/Texture/右-题目内容/";

    // ---- shared by every button ----

    /// <summary>A question has been made ready since the last record was sent, so leaving it sends its record.</summary>
    public static bool isExit;

    /// <summary>0 until a button has bound the exam panel after the first list was built, then 1 for the rest of the visit.</summary>
    public static int enter;

    /// <summary>Vertical offset of a one-line text block laid out by <see cref="Talking.talk"/>.</summary>
    public static float zq_juliA;

    /// <summary>
    /// Vertical offset of the first of two question texts. <see cref="Talking.talk"/> sets it to 0.68 before a
    /// layout in mode 0, lowers it by 0.68 for every wrapped row in modes 0, 1 and 3, and sets it back to 0.68 after
    /// a layout in mode 1 or 3, so after a first text it tells the displays where the second one goes.
    /// </summary>
    public static float zq_juliAB = 0.68f;

    /// <summary>The question made ready last: the one whose record is pending, whoever makes the next one current.</summary>
    private static ZQTiMuClick? pending;

    /// <summary>The live buttons of the scene, so a ready button can take readiness from the others.</summary>
    private static List<ZQTiMuClick> buttons = [];

    private static int hitFrame = -1;
    private static GameObject? hitObject;

    /// <summary>
    /// Resets the statics that belong to one visit of the scene (the exam controller calls it at set-up). A new
    /// list's buttons do not reset them, so a record pending when a section's list is built still goes out.
    /// </summary>
    public static void ResetForScene()
    {
        isExit = false;
        enter = 0;
        pending = null;
        hitFrame = -1;
        hitObject = null;
    }

    // ---- this button ----

    /// <summary>Request to enter this question; cleared when it is ready.</summary>
    public bool isMouseDown;

    /// <summary>The question carries the review mark.</summary>
    public bool isBiaoJi;

    /// <summary>This is the current question and its display is complete; at most one button has it.</summary>
    public bool isReadySelectDaAn;

    /// <summary>True until the answer input has done its first-entry pass.</summary>
    public bool isFirstEnter = true;

    /// <summary>Set when the question is entered again after its first entry; cleared by the answer input.</summary>
    public bool isLaterEnter;

    /// <summary>Child index of the chosen option inside its option panel; -1 none.</summary>
    public int selectAnswer = -1;

    /// <summary>-1 at construction, 1 after the pointer went down on this button, 0 after a completed tap.</summary>
    public int isClickDown = -1;

    /// <summary>The panel objects are bound.</summary>
    public bool isLoadSprite;

    public bool is21, isClear, isRestoreClickDown;

    /// <summary>The button's own records.</summary>
    public TiMu? timuTemp;

    public Data? dataTemp;

    public AudioSource? audioSource;

    public AudioClip? clickClip;

    /// <summary>Slots of the question's pictures being loaded; all empty when the display has taken every picture in.</summary>
    public WebRequest?[] www6 = new WebRequest?[6];

    public Sprite? tiMuKuang1, tiMuKuang2, timuKuang3;

    /// <summary>The option letters A1, A2, A3 … H1, H2, H3 (resting, chosen, right) from the letter sheet.</summary>
    public Sprite?[] letters = new Sprite?[24];

    public Sprite? rWeiXuan, rYiXuan, wWeiXuan, wYiXuan, sxQingKongBtnSp1, sxQingKongBtnSp2;

    /// <summary>The exam objects and the panel roots of every question kind (children of the roots are the question screens').</summary>
    public GameObject? kaoshi, kaoshiMianBan, rightTiMuKuang, rightTiMuHao1, rightTiMuHao2, rightTiMuHao3,
        zq_TingLiYuYinMianBan, tingliTuPian, tlSanTu, tlDuoTu, tlWenZiXuanXiang, tingliTiMuZiKuang, tlWenZiZhengWu, tlTuPianSanYuYin,
        zq_YueDuMianBan, yueduTiMuZiKuang, ydDuoXuangXiangPaiXu, yueduTuPian, ydDuoTuWenZi, ydTuPianLiuWenZi, ydWenZiTiDuoWenZi,
        ydTuPianSanWenZi, ydWenZiTiSanWenZi, zq_ShuXieMianBan, sxWenZiPaiXu, sxWenZiTianKongXuanXiang;

    /// <summary>True from the first frame of an entering until the question is ready.</summary>
    private bool entering;

    /// <summary>The child's own tap raised <see cref="isMouseDown"/> (rather than the exam controller).</summary>
    private bool tapped;

    private Image? frame;

    /// <summary>The option letter sprite of <paramref name="option"/> 'A'..'H', state 1 resting, 2 chosen, 3 right.</summary>
    public Sprite? Letter(char option, int state) => option is >= 'A' and <= 'H' && state is >= 1 and <= 3 ? letters[(option - 'A') * 3 + state - 1] : null;

    protected override void Start()
    {
        LoadImageSource();
        timuTemp = GetComponent<TiMu>();
        dataTemp = GetComponent<Data>();
        isReadySelectDaAn = isLaterEnter = false;
        isFirstEnter = true;
        selectAnswer = -1;
        is21 = false;
        frame = GetComponent<Image>();
        audioSource = Camera.main?.GetComponent<AudioSource>();
        clickClip = Resources.Load<AudioClip>("ZQ_Resources/Sound/点击音效");
        www6 = new WebRequest?[6];
        buttons.Add(this);
    }

    protected override void OnDestroy()
    {
        buttons.Remove(this);
        if (pending == this) pending = null;
    }

    /// <summary>Loads the frame, letter, tick, cross and clear-button sprites.</summary>
    public void LoadImageSource()
    {
        tiMuKuang1 = Resources.Load<Sprite>(Frames + "题目框1");
        tiMuKuang2 = Resources.Load<Sprite>(Frames + "题目框2");
        timuKuang3 = Resources.Load<Sprite>(Frames + "题目完成框");
        var sheet = Resources.LoadAll<Sprite>(Right + "题目字母");
        // G and H sit in the sheet with their first two looks swapped.
        int[] order = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 19, 18, 20, 22, 21, 23];
        for (int i = 0; i < 24; i++) letters[i] = order[i] < sheet.Length ? sheet[order[i]] : null;
        rWeiXuan = Resources.Load<Sprite>(Right + "勾未选");
        rYiXuan = Resources.Load<Sprite>(Right + "勾已选");
        wWeiXuan = Resources.Load<Sprite>(Right + "×未选");
        wYiXuan = Resources.Load<Sprite>(Right + "×已选");
        sxQingKongBtnSp1 = Resources.Load<Sprite>("ZQ_Resources/Texture/考试界面按钮/restore01");
        sxQingKongBtnSp2 = Resources.Load<Sprite>("ZQ_Resources/Texture/考试界面按钮/restore02");
    }

    /// <summary>Hides the listening sub-panels and clears this button's request and review mark.</summary>
    public void Init()
    {
        foreach (var go in (GameObject?[])[tingliTiMuZiKuang, tingliTuPian, tlSanTu, tlDuoTu, tlWenZiXuanXiang, tlWenZiZhengWu])
            go?.SetActive(false);
        isMouseDown = false;
        isBiaoJi = false;
    }

    /// <summary>Binds the exam panel's objects under "考试".</summary>
    public void GetTiMuTuPianObject()
    {
        kaoshi = GameObject.Find("考试");
        var k = kaoshi?.transform;
        GameObject? F(string path) => k?.Find(path)?.gameObject;
        kaoshiMianBan = F("考试面板");
        rightTiMuKuang = F("考试面板/右-题目框");
        rightTiMuHao1 = F("考试面板/右-题目框/右-题目号1");
        rightTiMuHao2 = F("考试面板/右-题目框/右-题目号2");
        rightTiMuHao3 = F("考试面板/右-题目框/右-题目号3");
        zq_TingLiYuYinMianBan = F("考试面板/听力语音");
        tingliTuPian = F("考试面板/听力语音/图片对错");
        tlSanTu = F("考试面板/听力语音/三图");
        tlDuoTu = F("考试面板/听力语音/多图");
        tlWenZiXuanXiang = F("考试面板/听力语音/文字选项");
        tingliTiMuZiKuang = F("考试面板/听力语音/题目字框");
        tlWenZiZhengWu = F("考试面板/听力语音/题目字框/文字正误");
        tlTuPianSanYuYin = F("考试面板/听力语音/图片3语音选项");
        zq_YueDuMianBan = F("考试面板/阅读");
        yueduTiMuZiKuang = F("考试面板/阅读/题目字框");
        ydDuoXuangXiangPaiXu = F("考试面板/阅读/题目字框/多选项交换顺序");
        yueduTuPian = F("考试面板/阅读/图片");
        ydDuoTuWenZi = F("考试面板/阅读/题目字框/多图文字");
        ydTuPianLiuWenZi = F("考试面板/阅读/图片+6文字");
        ydWenZiTiDuoWenZi = F("考试面板/阅读/题目字框/文字题多文字");
        ydTuPianSanWenZi = F("考试面板/阅读/图片+3文字");
        ydWenZiTiSanWenZi = F("考试面板/阅读/题目字框/文字题三文字");
        zq_ShuXieMianBan = F("考试面板/书写");
        sxWenZiPaiXu = F("考试面板/书写/文字排序");
        sxWenZiTianKongXuanXiang = F("考试面板/书写/文字填空选项");
        BindQuestionScreens();
        isLoadSprite = true;
    }

    protected override void Update()
    {
        if (!IntegrativingInit.ddd) return;
        bool current = IntegrativingInit.currentTiMu == gameObject;
        if (frame != null) frame.sprite = current ? tiMuKuang2 : dataTemp?.SelectAnswer != null ? timuKuang3 : tiMuKuang1;

        if (ZQLoadTiMuList.come == 1 && enter == 0)
        {
            GetTiMuTuPianObject();
            Init();
            if (IntegrativingInit.kaoshiType == 1 && ZQLoadTiMuList.panelExerciseList is { } list && list.transform.childCount > 3
                && list.transform.GetChild(3).GetComponent<ZQTiMuClick>() is { } first)
            {
                first.isMouseDown = true;
                IntegrativingInit.currentTiMu = first.gameObject;
            }
            enter = 1;
        }
        if (enter == 1)
        {
            if (!isLoadSprite) GetTiMuTuPianObject();
            if (kaoshiMianBan != null && !kaoshiMianBan.activeSelf)
            {
                foreach (var go in (GameObject?[])[tingliTiMuZiKuang, tlSanTu, tlDuoTu, tlWenZiXuanXiang, tingliTuPian, tlTuPianSanYuYin,
                    ydDuoXuangXiangPaiXu, ydDuoTuWenZi, ydWenZiTiDuoWenZi, ydWenZiTiSanWenZi, yueduTuPian, ydTuPianLiuWenZi,
                    ydTuPianSanWenZi, sxWenZiPaiXu, sxWenZiTianKongXuanXiang])
                    go?.SetActive(false);
                yueduTiMuZiKuang?.SetActive(true);
            }
        }
        if (isReadySelectDaAn)
        {
            if (rightTiMuKuang != null && !rightTiMuKuang.activeSelf) rightTiMuKuang.SetActive(true);
            if (dataTemp?.liti == 0) DaAnClick();
        }
        if (isMouseDown && enter == 1) Entering();
        if (enter == 1) Tap();
        WordOrderExample();
        if (enter == 1 && IntegrativingInit.currentTiMu != null) FreePictures();
    }

    private void Entering()
    {
        if (dataTemp == null || timuTemp == null) return;
        if (pending == this && isReadySelectDaAn && !tapped && !entering)
        {
            // The controller raising the ready current question again (it does so every frame of the opening
            // tool-tip): nothing to send, nothing to reload.
            isMouseDown = false;
            return;
        }
        if (!entering)
        {
            entering = true;
            tapped = false;
            if (!IntegrativingInit.isKaoShiEnd)
            {
                if (isExit && pending != null && IntegrativingInit.beginTime != 0 && pending.dataTemp?.liti == 0) SendPendingRecord(pending);
                // Each question's record carries its own entry time, also after an example, which sends none.
                IntegrativingInit.beginTime = RecordTime();
                IntegrativingInit.endTime = 0;
            }
        }
        GetTiMuTuPianObject();
        IntegrativingInit.currentTiMu = gameObject;
        IntegrativingInit.timuIndex = dataTemp.index;
        if (frame != null) frame.sprite = tiMuKuang2;
        if (IntegrativingInit.lastTimuBtnDown == 1)
        {
            ScrollIntoView();
            IntegrativingInit.lastTimuBtnDown = 0;
        }
        if (IntegrativingInit.nextTimuBtnDown == 1)
        {
            ScrollIntoView();
            IntegrativingInit.nextTimuBtnDown = 0;
        }
        if (dataTemp.liti == 1)
        {
            if (rightTiMuKuang != null && !rightTiMuKuang.activeSelf) rightTiMuKuang.SetActive(true);
            LitiView();
            if (timuTemp.type == 21) isFirstEnter = true;
        }
        else if (dataTemp.liti == 0)
        {
            rightTiMuKuang = kaoshi?.transform.Find("考试面板/右-题目框")?.gameObject;
            if (rightTiMuKuang != null && !rightTiMuKuang.activeSelf) rightTiMuKuang.SetActive(true);
            ShowTiMu();
        }
        ShowNumber();
        if (QuestionLayout.TextOnly(timuTemp.type))
        {
            MakeReady();
            IntegrativingInit.isShuxiePaixuMX = 1;
            isMouseDown = false;
        }
        else if (Array.TrueForAll(www6, w => w == null))
        {
            MakeReady();
            isMouseDown = false;
        }
    }

    /// <summary>The question's number on the right-hand frame: one digit picture, or two for numbers of two digits.</summary>
    private void ShowNumber()
    {
        var t = transform;
        Sprite? Of(int i) => t.GetChild(i).GetComponent<Image>()?.sprite;
        bool oneDigit = t.childCount == 1 || (t.childCount > 1 && t.GetChild(1).name is "标示(Clone)" or "×标示(Clone)");
        if (t.childCount == 0) return;
        if (oneDigit)
        {
            Show(rightTiMuHao1, Of(0));
            Show(rightTiMuHao2, null);
            Show(rightTiMuHao3, null);
        }
        else
        {
            Show(rightTiMuHao1, null);
            Show(rightTiMuHao2, Of(0));
            Show(rightTiMuHao3, Of(1));
        }
    }

    private static void Show(GameObject? holder, Sprite? sprite)
    {
        if (holder == null) return;
        if (holder.GetComponent<SpriteRenderer>() is { } r)
        {
            r.sprite = sprite;
            r.enabled = sprite != null;
        }
        else if (holder.GetComponent<Image>() is { } image)
        {
            image.sprite = sprite;
            image.enabled = sprite != null;
        }
    }

    private void MakeReady()
    {
        isReadySelectDaAn = true;
        if (!isFirstEnter) isLaterEnter = true;
        // By reference, not by name: the lists of a mock test repeat their buttons' names.
        foreach (var other in buttons)
            if (other != this) other.isReadySelectDaAn = false;
        isExit = true;
        isClear = false;
        pending = this;
        entering = false;
    }

    /// <summary>
    /// Completes and queues the pending answer record of <paramref name="left"/>, the question being left: its own
    /// answer (none: no answer text, not right, not complete), the entry time, and the time of its last answer or
    /// now. Also the record of the open question at submit and at time-out (<paramref name="examEnd"/>), which
    /// always ends now: the exam's end closes the question whatever its kind.
    /// </summary>
    public static void SendPendingRecord(ZQTiMuClick left, bool examEnd = false)
    {
        var d = left.dataTemp;
        if (d == null || left.timuTemp == null) return;
        int kind = left.timuTemp.type;
        IntegrativingInit.mid = d.id;
        int now = RecordTime();
        if (examEnd || kind == 21 || IntegrativingInit.endTime == 0) IntegrativingInit.endTime = now;
        bool answered = !string.IsNullOrEmpty(d.SelectAnswer);
        IntegrativingInit.selAnswerId = !answered ? null : kind == 21 ? string.Join(",", d.SelectAnswer!.ToCharArray()) : d.SelectAnswer;
        IntegrativingInit.isComplete = ZQ_IntegrativeJson.IsComplete(kind, d) ? 1 : 0;
        IntegrativingInit.CW = answered && d.SelectAnswer == d.Ranswer ? 1 : 0;
        var make = kind == 21 ? (Func<string?, int, string?, int, int, int, int, string, string, int, string>)ZQ_IntegrativeJson.CreateIntegrativeMultipeSelectTiJson
            : ZQ_IntegrativeJson.CreateIntegrativeSingleSelectTiJson;
        UsageRecords.Queue(make(IntegrativingInit.mid, IntegrativingInit.ScrorTime, IntegrativingInit.selAnswerId, IntegrativingInit.CW,
            IntegrativingInit.beginTime, IntegrativingInit.endTime, IntegrativingInit.isComplete,
            KX_LoadingScript.m_strUID, KX_LoadingScript.m_strIP, KX_LoadingScript.m_nSID));
        IntegrativingInit.beginTime = 0;
        IntegrativingInit.endTime = 0;
        isExit = false;
    }

    /// <summary>The question whose answer record is pending (made ready last and not yet sent), or null.</summary>
    public static ZQTiMuClick? PendingQuestion => isExit ? pending : null;

    /// <summary>The record time now as a number, 0 when it does not fit (<see cref="RecordClock.Number"/>).</summary>
    public static int RecordTime() => RecordClock.NowNumber();

    /// <summary>
    /// Scrolls this question's list so its row is on screen: a row below the window becomes the last visible row,
    /// a row above it the first.
    /// </summary>
    public void ScrollIntoView()
    {
        if (dataTemp == null || ZQLoadTiMuList.ListOf(dataTemp.kaoshiKind) is not { } list) return;
        if (IntegrativingInit.scrollBar?.GetComponent<Scrollbar>() is not { } bar) return;
        bar.value = ScrolledValue((dataTemp.timuIndexOfZQLoadTiMuList + 2) / 3, (list.transform.childCount + 2) / 3,
            IntegrativingInit.juanpingHangShu, bar.value);
    }

    /// <summary>
    /// The scroll value (1 top, 0 bottom) that shows row <paramref name="r"/> of <paramref name="rows"/> rows with
    /// <paramref name="window"/> rows on screen, starting from <paramref name="v"/>. A list that fits never scrolls.
    /// </summary>
    public static float ScrolledValue(int r, int rows, int window, float v)
    {
        int span = rows - window;
        if (span <= 0) return v;
        if (r > window && (float)(r - window) / span > 1f - v) v = 1f - (float)(r - window) / span;
        if ((float)(r - 1) / span < 1f - v) v = 1f - (float)(r - 1) / span;
        return Mathf.Clamp01(v);
    }

    private void Tap()
    {
        if (!Input.GetMouseButtonDown(0) && !Input.GetMouseButtonUp(0)) return;
        if (!IsClicked(true)) return;
        if (Input.GetMouseButtonDown(0))
        {
            isClickDown = 1;
            return;
        }
        if (isClickDown != 1) return;
        if (IntegrativingInit.currentTiMu?.GetComponent<Data>() is { SelectAnswer: null }) IntegrativingInit.isComplete = 0;
        ZQTingLiKaoShi.currentTiMuTemp = null;
        if (audioSource != null && clickClip != null) audioSource.PlayOneShot(clickClip);
        isMouseDown = true;
        tapped = true;
        if (IntegrativingInit.isKaoShiEnd && IntegrativingInit.XXceshiLeftTime is { } status)
        {
            status.text = "";
            if (status.transform.childCount > 0)
            {
                var line = status.transform.GetChild(0);
                for (int i = 0; i < line.childCount && i < 5; i++)
                    if (line.GetChild(i).GetComponent<TextMesh>() is { } part) part.text = "";
            }
        }
        isClickDown = 0;
    }

    /// <summary>Tap test: the nearest collider hit within 500 units along the pointer ray is this button (the ray is cast once per frame).</summary>
    public bool IsClicked(bool _)
    {
        if (hitFrame != Time.frameCount)
        {
            hitFrame = Time.frameCount;
            hitObject = null;
            if (Camera.main is { } camera && Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit, 500f))
                hitObject = hit.collider.gameObject;
        }
        return hitObject != null && hitObject.name == gameObject.name;
    }

    // ---- the question screens' parts, display and answer input (private partial: each must be implemented) ----

    /// <summary>Binds the objects of the question screens below the panel roots.</summary>
    private partial void BindQuestionScreens();

    /// <summary>Shows a scored question on the exam panel; fills <see cref="www6"/> while its pictures load.</summary>
    private partial void ShowTiMu();

    /// <summary>Shows an example question with its right answer chosen.</summary>
    private partial void LitiView();

    /// <summary>Answer input of the ready current question (scored questions only).</summary>
    private partial void DaAnClick();

    /// <summary>Lays out the tiles of a word-ordering example while <see cref="is21"/> is set.</summary>
    private partial void WordOrderExample();

    /// <summary>Empties the picture holders of the question kinds other than the current question's.</summary>
    private partial void FreePictures();
}
