using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>
/// The exam scene's paper loader: chooses the session's paper, parses it once, publishes the part counts and full
/// scores, and builds the question lists, three cells a row, each part opening with a header row. A homework has
/// one list; a mock test builds its listening list at once and its reading and writing lists when their sections
/// start (or at hand-in).
/// </summary>
public sealed partial class ZQLoadTiMuList : Script
{
    private const string Digits = "ZQ_Resources/Texture/左-题目内容/白色文字/";

    /// <summary>List state: 0 nothing, 10 paper parsed, 1 first list built.</summary>
    public static int come;

    /// <summary>Request to parse the paper (set by the session controller once the paper is known).</summary>
    public static bool isEnterKaoShi;

    /// <summary>The paper has a writing section.</summary>
    public static bool isHaveShuXie;

    /// <summary>Buttons of each part, examples included.</summary>
    public static int tlFirstTimuSum, tlSecondTimuSum, tlThirdTimuSum, tlFourthTimuSum,
        ydFirstTimuSum, ydSecondTimuSum, ydThirdTimuSum, ydFourthTimuSum, sxFirstTimuSum, sxSecondTimuSum;

    /// <summary>Buttons of the four listening parts together, examples included.</summary>
    public static int ListeningSum => tlFirstTimuSum + tlSecondTimuSum + tlThirdTimuSum + tlFourthTimuSum;

    /// <summary>Buttons of the four reading parts together, examples included.</summary>
    public static int ReadingSum => ydFirstTimuSum + ydSecondTimuSum + ydThirdTimuSum + ydFourthTimuSum;

    /// <summary>Buttons of the two writing parts together, examples included.</summary>
    public static int WritingSum => sxFirstTimuSum + sxSecondTimuSum;

    /// <summary>Running cell counter of the list being built, used to fill rows.</summary>
    public static int timuIndex;

    /// <summary>The four question lists.</summary>
    public static GameObject? panelTingLiList, panelYueDuList, panelShuXieList, panelExerciseList;

    /// <summary>The reading / writing list has been shown and built on entering its section.</summary>
    public static bool isEnterYueDu, isEnterShuXie;

    /// <summary>A list build has just finished; the section scripts clear these after they fit the list.</summary>
    public static bool isLoadTingli, isLoadYuedu, isLoadShuxie, isLoadExercise;

    /// <summary>Text of the paper file.</summary>
    public string json = "";

    /// <summary>The parsed paper (null until parsed).</summary>
    public ExamPaper? paper;

    /// <summary>Part records of the three sections and question records, in file order (views of <see cref="paper"/>).</summary>
    public List<TiMu> tingli = [], yuedu = [], shuxie = [];

    public List<Data> zq_timudetail = [];

    public GameObject? kaoshi, kaoshiDiKuang, canvas;

    public Sprite? timuKuang1;

    public List<Sprite?> whiteNum = [];

    public Sprite? liti1, liti2, exerciseDiKuang, tlDiKuang, tlDiKuang2, ydDiKuang, ydDiKuang2, sxDiKuang;

    /// <summary>Next cell number, labelled buttons and numbered buttons of the list being built.</summary>
    public int indexOfAllElement = 1, index, indexWithoutLiTi;

    /// <summary>The paper was read this visit (parsed or refused): it is never read twice.</summary>
    private bool read;

    protected override void Start()
    {
        whiteNum = [];
        timuIndex = 0;
        kaoshi = GameObject.Find("考试");
        kaoshiDiKuang = kaoshi?.transform.Find("考试面板/听力底框")?.gameObject;
        canvas = GameObject.Find("Canvas");
        var lists = canvas?.transform;
        panelTingLiList = lists?.Find("ScrollRect/PanelTingLiList")?.gameObject;
        panelYueDuList = lists?.Find("ScrollRect/PanelYueDuList")?.gameObject;
        panelShuXieList = lists?.Find("ScrollRect/PanelShuXieList")?.gameObject;
        panelExerciseList = lists?.Find("ScrollRect/PanelExerciseList")?.gameObject;
        isHaveShuXie = false;
        for (int d = 0; d < 10; d++) whiteNum.Add(Resources.Load<Sprite>(Digits + d));
        liti1 = Resources.Load<Sprite>(Digits + "例1");
        liti2 = Resources.Load<Sprite>(Digits + "例2");
        timuKuang1 ??= Resources.Load<Sprite>("ZQ_Resources/Texture/左-题目内容/题目框1");
        exerciseDiKuang = Resources.Load<Sprite>("ZQ_Resources/Texture/考试界面按钮/homework");
        tlDiKuang = Resources.Load<Sprite>("ZQ_Resources/Texture/左-题目内容/listening");
        tlDiKuang2 = Resources.Load<Sprite>("ZQ_Resources/Texture/左-题目内容/listening2");
        ydDiKuang = Resources.Load<Sprite>("ZQ_Resources/Texture/左-题目内容/reading");
        ydDiKuang2 = Resources.Load<Sprite>("ZQ_Resources/Texture/左-题目内容/reading2");
        sxDiKuang = Resources.Load<Sprite>("ZQ_Resources/Texture/左-题目内容/writing");
        isEnterKaoShi = isEnterYueDu = isEnterShuXie = false;
        isLoadTingli = isLoadYuedu = isLoadShuxie = isLoadExercise = false;
        come = 0;
        read = false;
    }

    protected override void Update()
    {
        if (!IntegrativingInit.ddd) return;
        if (isEnterKaoShi && !read)
        {
            ClearSums();
            Init();
        }
        if (come == 10)
        {
            InitTimuSum();
            isHaveShuXie = paper!.HasWriting;
            if (IntegrativingInit.kaoshiType == 0) InitLoadTingLiList();
            else InitLoadExerciseList();
            come = 1;
        }
        if (come == 1 && IntegrativingInit.tijiaoshijuanLoadTiMu == 1)
        {
            BuildMissingLists();
            IntegrativingInit.tijiaoshijuanLoadTiMu = -1;
        }
        if (IntegrativingInit.kaoshiType == 1 || come != 1) return;
        if (IntegrativingInit.isYueDu && !isEnterYueDu)
        {
            if (panelYueDuList != null && panelYueDuList.transform.childCount == 0) InitLoadYueDuList();
            else ShowOnly(panelYueDuList, isHaveShuXie ? ydDiKuang : ydDiKuang2);
            isEnterYueDu = true;
        }
        if (isHaveShuXie && IntegrativingInit.isShuXie && !isEnterShuXie)
        {
            if (panelShuXieList != null && panelShuXieList.transform.childCount == 0) InitLoadShuXieList();
            else ShowOnly(panelShuXieList, sxDiKuang);
            isEnterShuXie = true;
        }
    }

    /// <summary>
    /// Builds the mock test's reading and writing lists that do not exist yet, so that an exam handed in early
    /// still scores, lists and reviews every question of the paper.
    /// </summary>
    public void BuildMissingLists()
    {
        if (come != 1 || IntegrativingInit.kaoshiType != 0) return;
        if (panelYueDuList != null && panelYueDuList.transform.childCount == 0) InitLoadYueDuList();
        if (isHaveShuXie && panelShuXieList != null && panelShuXieList.transform.childCount == 0) InitLoadShuXieList();
    }

    /// <summary>
    /// The paper file of the session: a mock test's <c>&lt;data&gt;/testX/testX.json</c>, a homework's
    /// <c>&lt;data&gt;/exercise&lt;NN&gt;/work&lt;NN&gt;.json</c>; null when a mock test has no paper named.
    /// </summary>
    public static string? PaperPath()
    {
        string data = KX_StandScript.GetApplicationDataPath();
        if (IntegrativingInit.kaoshiType == 0)
            return ZQSelectYCT.IsPaper(IntegrativingInit.testX)
                ? data + "/" + IntegrativingInit.testX + "/" + IntegrativingInit.testX + ".json"
                : null;
        string nn = LessonMedia.LessonNumber(IntegrativingInit.xueqi, IntegrativingInit.dijike);
        return data + "/exercise" + nn + "/work" + nn + ".json";
    }

    /// <summary>
    /// Reads and parses the paper, once per visit. A paper that is missing, breaks the format or breaks a content
    /// rule (the course builder's own) builds no list: one error names every fault, and the scene shows its notice
    /// and goes back to the menu it came from.
    /// </summary>
    public void Init()
    {
        read = true;
        isEnterKaoShi = false;
        string? path = PaperPath();
        try
        {
            if (path == null) throw new ExamPaperException("no paper is named for this volume");
            if (ExamPaper.TooLarge(new FileInfo(path).Length) is { } tooLarge) throw tooLarge;
            json = LoadString(path);
            var parsed = ExamPaper.Parse(json);
            var problems = ExamPaperRules.Problems(parsed, homework: IntegrativingInit.kaoshiType == 1);
            if (problems.Count > 0) throw new ExamPaperException(string.Join("; ", problems));
            paper = parsed;
        }
        catch (Exception e) when (e is ExamPaperException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("exam paper " + (path ?? "(none)") + " cannot be used: " + e.Message);
            if (GetComponent<IntegrativingInit>() is { } exam) exam.ShowPaperNotice();
            else IntegrativingInit.LeaveToMenu();
            return;
        }
        tingli = paper.tingli;
        yuedu = paper.yuedu;
        shuxie = paper.shuxie;
        zq_timudetail = paper.zq_timudetail;
        come = 10;
    }

    /// <summary>The whole file as UTF-8 text.</summary>
    public static string LoadString(string path) => File.ReadAllText(path, System.Text.Encoding.UTF8);

    /// <summary>Appends one part record per entry of a section array; returns the list.</summary>
    public static List<TiMu> JieXiTiMuLei(JsonData timu, List<TiMu> timuList)
    {
        for (int i = 0; i < timu.Count; i++) timuList.Add(ExamPaper.ReadPart(timu[i], "part " + (i + 1), out _));
        return timuList;
    }

    /// <summary>Appends one question record per entry of "content", <c>index</c> its position; returns the list.</summary>
    public static List<Data> JieXiData(JsonData jd, List<Data> dataList)
    {
        for (int i = 0; i < jd.Count; i++) dataList.Add(ExamPaper.ReadQuestion(jd[i], i));
        return dataList;
    }

    private static void ClearSums()
    {
        tlFirstTimuSum = tlSecondTimuSum = tlThirdTimuSum = tlFourthTimuSum = 0;
        ydFirstTimuSum = ydSecondTimuSum = ydThirdTimuSum = ydFourthTimuSum = sxFirstTimuSum = sxSecondTimuSum = 0;
        for (int p = 0; p < 10; p++) IntegrativingInit.SetPartSums(p, 0, 0f);
    }

    /// <summary>Publishes the button counts, scored counts and full scores of the present parts.</summary>
    public void InitTimuSum()
    {
        if (paper == null) return;
        for (int p = 0; p < 10; p++)
        {
            var part = paper.Part(p);
            if (part == null || !paper.PartPresent(p)) continue;
            SetButtonSum(p, part.num1 + part.num2);
            IntegrativingInit.SetPartSums(p, part.num2, part.score * part.num2);
        }
    }

    private static void SetButtonSum(int p, int n)
    {
        switch (p)
        {
            case 0: tlFirstTimuSum = n; break;
            case 1: tlSecondTimuSum = n; break;
            case 2: tlThirdTimuSum = n; break;
            case 3: tlFourthTimuSum = n; break;
            case 4: ydFirstTimuSum = n; break;
            case 5: ydSecondTimuSum = n; break;
            case 6: ydThirdTimuSum = n; break;
            case 7: ydFourthTimuSum = n; break;
            case 8: sxFirstTimuSum = n; break;
            case 9: sxSecondTimuSum = n; break;
        }
    }

    /// <summary>The mock test's listening list.</summary>
    public void InitLoadTingLiList()
    {
        isLoadTingli = false;
        BeginList(first: true);
        ShowOnly(panelTingLiList, isHaveShuXie ? tlDiKuang : tlDiKuang2);
        for (int p = 0; p < 4; p++) AddPart(0, 1, p);
        Fit(panelTingLiList);
        isLoadTingli = true;
    }

    /// <summary>The homework's one list: listening, reading and, when there is writing, writing parts.</summary>
    public void InitLoadExerciseList()
    {
        isLoadExercise = false;
        BeginList(first: true);
        ShowOnly(panelExerciseList, exerciseDiKuang);
        for (int p = 0; p < 4; p++) AddPart(1, 4, p);
        for (int p = 4; p < 8; p++) AddPart(2, 4, p);
        if (isHaveShuXie) for (int p = 8; p < 10; p++) AddPart(0, 4, p);
        Fit(panelExerciseList);
        isLoadExercise = true;
    }

    private void InitLoadYueDuList()
    {
        isLoadYuedu = false;
        BeginList(first: false);
        ShowOnly(panelYueDuList, isHaveShuXie ? ydDiKuang : ydDiKuang2);
        for (int p = 4; p < 8; p++) AddPart(0, 2, p);
        Fit(panelYueDuList);
        isLoadYuedu = true;
    }

    private void InitLoadShuXieList()
    {
        isLoadShuxie = false;
        BeginList(first: false);
        ShowOnly(panelShuXieList, sxDiKuang);
        for (int p = 8; p < 10; p++) AddPart(0, 3, p);
        Fit(panelShuXieList);
        isLoadShuxie = true;
    }

    private void BeginList(bool first)
    {
        timuIndex = 0;
        indexWithoutLiTi = 0;
        index = 0;
        if (!first) indexOfAllElement = 1;
    }

    private void AddPart(int isExercise, int kaoshiKind, int p)
    {
        if (paper == null || !paper.PartPresent(p)) return;
        var part = paper.Part(p)!;
        XbufenList(isExercise, kaoshiKind, p % 4 + 1, part, paper.Parts[p]);
    }

    /// <summary>The list of a list kind (1 listening, 2 reading, 3 writing, 4 homework).</summary>
    public static GameObject? ListOf(int kaoshiKind) => kaoshiKind switch
    {
        1 => panelTingLiList,
        2 => panelYueDuList,
        3 => panelShuXieList,
        4 => panelExerciseList,
        _ => null,
    };

    /// <summary>Shows one list alone (the others switched off, so their buttons take no taps) and the base frame that names its section.</summary>
    private void ShowOnly(GameObject? list, Sprite? baseFrame)
    {
        foreach (var l in (GameObject?[])[panelTingLiList, panelYueDuList, panelShuXieList, panelExerciseList])
            l?.SetActive(l == list);
        if (kaoshiDiKuang?.GetComponent<SpriteRenderer>() is { } r && baseFrame != null) r.sprite = baseFrame;
        if (list != null && canvas?.transform.Find("ScrollRect")?.GetComponent<ScrollRect>() is { } view)
            view.content = list.GetComponent<RectTransform>();
    }

    /// <summary>Sizes a list to its rows, so the scroll view scrolls over all of them and starts at the top.</summary>
    private static void Fit(GameObject? list)
    {
        if (list?.GetComponent<RectTransform>() is not { } rect || list.GetComponent<GridLayoutGroup>() is not { } grid) return;
        int rows = (list.transform.childCount + 2) / 3;
        float height = grid.padding.top + grid.padding.bottom + rows * grid.cellSize.y + Math.Max(0, rows - 1) * grid.spacing.y;
        rect.sizeDelta = new Vector2(rect.sizeDelta.x, height);
        // The bar shows from the first list on (before, at the level choice, it would stand alone on the screen).
        IntegrativingInit.scrollBar?.SetActive(true);
        if (IntegrativingInit.scrollBar?.GetComponent<Scrollbar>() is { } bar) bar.value = 1f;
    }

    /// <summary>Adds one part to the list of <paramref name="kaoshiKind"/>: the filler cells, the header row and a button per question.</summary>
    public void XbufenList(int isExercise, int kaoshiKind, int bufen, TiMu whichModule, List<Data> whichPart)
    {
        var list = ListOf(kaoshiKind);
        if (list == null) return;
        for (int i = 0; i < whichPart.Count; i++)
        {
            if (i == 0)
            {
                if (timuIndex % 3 != 0)
                {
                    for (int b = 3 - timuIndex % 3; b > 0; b--)
                    {
                        Cell(list, "Blank", "");
                        indexOfAllElement++;
                    }
                    CreateXBuFen(isExercise, kaoshiKind, bufen);
                    indexOfAllElement += 3;
                    timuIndex = timuIndex / 3 * 3 + 3;
                }
                else
                {
                    CreateXBuFen(isExercise, kaoshiKind, bufen);
                    indexOfAllElement += 3;
                }
            }
            var question = whichPart[i];
            string name = (IntegrativingInit.kaoshiType == 0 ? bufen : index) + "Panel" + (i + 1);
            // A rect transform from the start: an object turned into one later looks itself up among the list's
            // children, which made a list's build grow with the square of its length.
            var button = new GameObject(name, typeof(RectTransform));
            button.transform.SetParent(list.transform, false);
            ZQTiMuInfo.CopyTimu(whichModule, button.AddComponent<TiMu>());
            var data = button.AddComponent<Data>();
            ZQTiMuInfo.CopyData(question, data);
            data.kaoshiKind = kaoshiKind;
            data.bufenIndex = bufen;
            data.timuIndexOfZQLoadTiMuList = indexOfAllElement;
            data.index = index;
            data.indexWithoutLiTi = indexWithoutLiTi;
            button.transform.localScale = Vector3.one;
            button.AddComponent<Image>().sprite = timuKuang1;
            SetZ(button.transform, -2f);
            var box = button.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(80, 40, 1);
            button.AddComponent<ZQTiMuClick>();
            Label(button, i, whichModule.num1, question.liti);
            timuIndex++;
        }
    }

    private void Label(GameObject button, int i, int num1, int liti)
    {
        var label = LabelImage(button, "Image" + (i + 1));
        if (num1 is 0 or 1 or 2 && liti == 0)
        {
            int n = indexWithoutLiTi + 1;
            if (n < 10) Digit(label, whiteNum[n], 0f);
            else
            {
                Digit(label, whiteNum[n / 10 % 10], -8f);
                Digit(LabelImage(button, "Image1" + (i + 1)), whiteNum[n % 10], 8f);
            }
            index++;
            indexOfAllElement++;
            indexWithoutLiTi++;
            return;
        }
        bool mark = (num1 == 1 && liti == 1) || (num1 == 2 && liti == 1);
        if (!mark) return;
        var image = label.GetComponent<Image>()!;
        image.sprite = num1 == 2 && i == 1 ? liti2 : num1 == 2 && i >= 2 ? null : liti1;
        // A third example of a two-example part keeps the mark's cell, without a picture.
        if (image.sprite == null) image.color = new Color(1, 1, 1, 0);
        var rect = label.GetComponent<RectTransform>()!;
        rect.anchoredPosition = new Vector2(rect.anchoredPosition.x, 0);
        SetZ(label.transform, -2f);
        rect.sizeDelta = new Vector2(20, 15);
        index++;
        indexOfAllElement++;
    }

    private static GameObject LabelImage(GameObject button, string name)
    {
        var label = new GameObject(name, typeof(RectTransform));
        label.transform.SetParent(button.transform, false);
        label.AddComponent<Image>();
        label.transform.localScale = new Vector3(2, 2, 1);
        return label;
    }

    private static void Digit(GameObject label, Sprite? digit, float dx)
    {
        label.GetComponent<Image>()!.sprite = digit;
        var rect = label.GetComponent<RectTransform>()!;
        rect.anchoredPosition = new Vector2(rect.anchoredPosition.x + dx, 0);
        SetZ(label.transform, -2f);
        rect.sizeDelta = new Vector2(6, 9);
    }

    private static void SetZ(Transform t, float z)
    {
        var p = t.localPosition;
        t.localPosition = new Vector3(p.x, p.y, z);
    }

    internal const int HeaderFontSize = 20;
    internal static readonly Color HeaderInk = new(74 / 255f, 59 / 255f, 92 / 255f);

    private static GameObject Cell(GameObject list, string name, string text, bool header = false, Font? font = null)
    {
        var cell = new GameObject(name, typeof(RectTransform));
        cell.transform.SetParent(list.transform, false);
        var t = cell.AddComponent<Text>();
        t.text = text;
        if (header)
        {
            t.font = font;
            // The app's dark ink at a size a child reads from the tablet's distance (15 in black was a whisper).
            t.fontSize = HeaderFontSize;
            t.alignment = TextAnchor.MiddleLeft;
            t.color = HeaderInk;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        cell.transform.localScale = Vector3.one;
        SetZ(cell.transform, -2f);
        return cell;
    }

    /// <summary>The header text of part <paramref name="bufen"/> (1-4) in header mode 0 (mock test, homework writing), 1 (homework listening) or 2 (homework reading).</summary>
    public static string HeaderText(int isExercise, int bufen)
    {
        string ordinal = bufen switch { 1 => "First", 2 => "Second", 3 => "Third", _ => "Fourth" };
        if (IntegrativingInit.kaoshiType == 0) return "▼" + ordinal + " Part";
        return isExercise switch
        {
            1 => "▼Listen " + ordinal + " Part",
            2 => "▼Read " + ordinal + " Part",
            // The homework's writing block gets a name like its neighbours; a blank header row read as a gap.
            _ => "▼Write " + ordinal + " Part",
        };
    }

    /// <summary>Adds a header row of three cells; the first carries the part's name.</summary>
    public void CreateXBuFen(int isExercise, int kaoshiKind, int bufen)
    {
        var list = ListOf(kaoshiKind);
        if (list == null) return;
        var font = GameObject.Find(PinyinLayout.HanziFontObject)?.GetComponent<Text>()?.font;
        Cell(list, "Header", HeaderText(isExercise, bufen), header: true, font);
        Cell(list, "Header", "");
        Cell(list, "Header", "");
    }
}
