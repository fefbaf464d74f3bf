using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The volume menu (scene "KX_MainMenu", on "Main Camera"): the volume's logo, ten lesson tiles with their
/// download and "New!" marks, the YCT mock test, the writing of the whole volume and a back button. A lesson
/// whose packs are all installed opens the lesson menu; one that lacks packs offers to download them, one after
/// another through the shared pack flow, with the percent in three digit sprites. The lesson menu's two statics
/// (which volume, which lesson) are written only here.
/// </summary>
public sealed class KX_MainMenuScript : Script
{
    /// <summary>Scene name of this menu.</summary>
    public const string SceneName = "KX_MainMenu";

    /// <summary>
    /// The screen's state: 0 idle, -20 waiting for the write permission, 1 the download prompt, 2 a pack
    /// downloading, -8 a pack unpacking, -3 the result notice, 5 the volume-writing notice, -4 to -7 leaving.
    /// The link button takes input only while it is 0.
    /// </summary>
    public static int nCase;

    /// <summary>The lesson the prompt or the download run is about; -1 when none.</summary>
    public int nLessonIdx = -1;

    /// <summary>The host's answer to a write-permission request: empty while none has come, "1" when granted.</summary>
    public string strHasCallBack = "";

    /// <summary>The digit sprites 0..9.</summary>
    public Sprite?[] spNum = new Sprite?[10];

    /// <summary>The volume's ten tile pictures, in tile order.</summary>
    public Sprite[] spLesson = [];

    /// <summary>The volume logo made at set-up.</summary>
    public GameObject? goTermLogo;

    /// <summary>Ones, tens and hundreds digit of the download percent.</summary>
    public GameObject? goDownloadGe, goDownloadShi, goDownloadBai;

    /// <summary>The audio sources of "Main Camera"; index 1 is the click.</summary>
    public AudioSource[] as00 = [];

    private readonly SceneObjects objects = new(SceneName);
    private PackFlow flow = null!;

    // Game time of the last read of the volume's packs, while they could not be read (KX_StartMenuScript.m_bVerListUnread).
    private float fPacksReadAt;
    private bool flowStepped;

    /// <summary>The lesson download's flow.</summary>
    public PackFlow Flow => flow;

    /// <summary>The pack names and addresses still to download in the current run, in download order.</summary>
    public List<string> alDownloadName => flow.alNameList;

    /// <inheritdoc cref="alDownloadName"/>
    public List<string> alDownload => flow.alDownLoadList;

    /// <summary>Number (from 1) of the pack now downloading, and the number of packs in the run.</summary>
    public int nDownloadNum => flow.nDownloadNum;

    /// <inheritdoc cref="nDownloadNum"/>
    public int nDownloadSum => flow.nDownloadSum;

    /// <summary>Restarts so far in the current run.</summary>
    public int nReDownloadNum => flow.nReDownloadNum;

    /// <summary>The transfer of the current attempt.</summary>
    public DownLoad? dl => flow.dl;

    /// <summary>For a leaving state -4..-7: the record's type, its time key, the scene loaded, whether the record has the lesson.</summary>
    public static (string Type, string TimeKey, string Scene, bool WithLesson) Leaving(int state) => state switch
    {
        -4 => ("lessonStart", "startTime", KX_LessonMenuScript.SceneName, true),
        -5 => ("writeAllStart", "writeAllTime", "XieZiTest", false),
        -6 => ("termClose", "closeTime", "KX_StartMenu", false),
        -7 => ("testStart", "testTime", "IntegrativingScene", false),
        _ => throw new ArgumentOutOfRangeException(nameof(state)),
    };

    /// <summary>The logo of volume <paramref name="v"/> (0..5).</summary>
    public static string LogoPath(int v) => "KX_Image/MainMenuLogo/logo" + v;

    /// <summary>The folder of the ten tile pictures of volume <paramref name="v"/> (0..5), in tile order.</summary>
    public static string TilesFolder(int v) => "KX_Image/Term0" + v;

    // ---- the pack list ----

    /// <summary>
    /// The packs of lesson <paramref name="lesson"/> (0..9) in the open volume's pack list: the entries whose lesson
    /// column says so, in list order. Looked up by that column, not by place, so a volume listed with other than
    /// five packs per lesson neither fails nor marks the wrong lessons.
    /// </summary>
    public static List<VerInfo> LessonPacks(int lesson)
    {
        var packs = new List<VerInfo>();
        foreach (var pack in KX_StartMenuScript.m_alVerList)
        {
            if (pack.nLesson == lesson + 1) packs.Add(pack);
        }
        return packs;
    }

    /// <summary>The open volume's base pack in the pack list (found by its name), or null when it is not listed.</summary>
    public static VerInfo? BasePack()
    {
        string name = PackRecords.BasePackName(KX_StartMenuScript.m_nSelectIndex);
        return KX_StartMenuScript.m_alVerList.Find(p => p.strName == name);
    }

    // ---- set-up ----

    protected override void Start()
    {
        managerScript.InitManager();
        managerScript.strSenceName = "MainMenu";
        flow = new PackFlow(PackFlowPolicy.VolumeMenu, new LessonScreen(this));
        objects.Collect();
        as00 = gameObject.GetComponents<AudioSource>();

        if (KX_StartMenuScript.m_nSelectIndex is < 0 or > 5) KX_StartMenuScript.m_nSelectIndex = 0;
        int v = KX_StartMenuScript.m_nSelectIndex;
        float s = Scale();
        var canvas = Go("Canvas")?.transform;

        SetDrawn(Sprite("loading"), false);
        goTermLogo = new GameObject("termLogo");
        goTermLogo.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(LogoPath(v));
        goTermLogo.transform.localScale = new Vector3(s, s, s);
        goTermLogo.transform.position = new Vector3(s * -4.12f, s * 2.68f, 9);
        if (canvas != null) goTermLogo.transform.SetParent(canvas, true);

        spLesson = Resources.LoadAll<Sprite>(TilesFolder(v));
        for (int i = 0; i < 10; i++)
        {
            if (Sprite(IndexedNames.Of("term00", i)) is { } tile && i < spLesson.Length) tile.sprite = spLesson[i];
        }

        spNum = PercentDigits.Load();
        goDownloadGe = PercentDigits.Make("DownloadGe", spNum, Vector3.zero, s, canvas);
        goDownloadShi = PercentDigits.Make("DownloadShi", spNum, Vector3.zero, s, canvas);
        goDownloadBai = PercentDigits.Make("DownloadBai", spNum, Vector3.zero, s, canvas);

        SetDrawn(Sprite("button_quit_push"), false);
        foreach (string name in (ReadOnlySpan<string>)["notice", "notice_write", "diban", "notice_fileError"])
            KX_StandScript.HideObject(Go(name));
        if (Go("notice_nonet") is { } noNet) noNet.transform.position = new Vector3(-100, -100, 4);
        SetDrawn(Sprite("notice_nonet_ok_push"), false);

        for (int j = 0; j < 10; j++) MarkLesson(j);
        RedrawWritingMask();
        fPacksReadAt = Time.time;

        nLessonIdx = -1;
        KX_LoadingScript.AutoFixWidthScreen();
        nCase = 0;
    }

    /// <summary>The canvas's scale factor s: 100 times its local x scale (1 when the scene has no canvas).</summary>
    private float Scale() => Go("Canvas") is { } canvas ? canvas.transform.localScale.x * 100f : 1f;

    /// <summary>
    /// A lesson's marks from its packs' states: both go when every pack is installed and current; "New!" stays
    /// only when some pack has a newer version listed. A lesson that lists no pack keeps its download mark.
    /// </summary>
    private void MarkLesson(int j)
    {
        var packs = LessonPacks(j);
        if (packs.Count > 0 && packs.TrueForAll(p => p.bDownload == 1))
        {
            SetDrawn(Sprite(IndexedNames.Of("download", j)), false);
            SetDrawn(Sprite(IndexedNames.Of("New!", j)), false);
        }
        else if (!packs.Exists(p => p.bDownload == 2))
        {
            SetDrawn(Sprite(IndexedNames.Of("New!", j)), false);
        }
    }

    /// <summary>True while lesson <paramref name="j"/> shows its download mark (some pack still missing).</summary>
    public bool LessonMissing(int j) => Sprite(IndexedNames.Of("download", j)) is { enabled: true };

    private bool AnyLessonMissing()
    {
        for (int j = 0; j < 10; j++)
        {
            if (LessonMissing(j)) return true;
        }
        return false;
    }

    private void RedrawWritingMask() => SetDrawn(Sprite("mask02"), AnyLessonMissing());

    /// <summary>
    /// While the volume's packs could not be read when it opened (the saved data held by another program is a
    /// passing state), reads them again every <see cref="KX_StartMenuScript.StatesRetrySeconds"/> and marks the
    /// lessons once they can be.
    /// </summary>
    private void ReadPacksAgain()
    {
        if (!KX_StartMenuScript.m_bVerListUnread || Time.time - fPacksReadAt < KX_StartMenuScript.StatesRetrySeconds) return;
        fPacksReadAt = Time.time;
        if (!KX_StartMenuScript.TryVolumePacks(KX_StartMenuScript.m_nSelectIndex, out var packs)) return;
        KX_StartMenuScript.m_alVerList = packs;
        KX_StartMenuScript.m_bVerListUnread = false;
        Debug.Log("volume menu: the packs could be read again");
        for (int j = 0; j < 10; j++) MarkLesson(j);
        RedrawWritingMask();
    }

    // ---- lookups and small helpers ----

    /// <summary>The scene object of that name, or null (logged once per name).</summary>
    internal GameObject? Go(string name) => objects.Get(name);

    private SpriteRenderer? Sprite(string name) => Go(name)?.GetComponent<SpriteRenderer>();

    private static void SetDrawn(Renderer? r, bool drawn)
    {
        if (r != null) r.enabled = drawn;
    }

    private bool Tapped(string name) => KX_StandScript.IsUpBtn(Go(name)) == 2;

    private void Click()
    {
        if (as00.Length > 1) as00[1].Play();
    }

    /// <summary>Called by name by the Android host with its answer to the write-permission request.</summary>
    public void GetPermissionState(string strState) => strHasCallBack = strState ?? "";

    /// <summary>Shows a percent 0..100 with the three digit objects; a value outside 0..100 changes nothing.</summary>
    public void ReflashDownloadPercent(int nPer) => PercentDigits.Show(spNum, goDownloadGe, goDownloadShi, goDownloadBai, nPer);

    private void HideDigits() => PercentDigits.Hide(goDownloadGe, goDownloadShi, goDownloadBai);

    // ---- the frame ----

    protected override void Update()
    {
        flowStepped = false;
        PlaceDigits();
        HideDialogsOutOfState();
        if (nCase != 0) UndoPressFeedback();
        if (managerScript.ReflashManager() == 0)
        {
            UndoPressFeedback();
        }
        else
        {
            Step();
        }
        // A cancelled run may still hold the deletion of its archive until the stopped transfer lets go.
        if (!flowStepped && flow.Busy) flow.Step();
    }

    private void PlaceDigits()
    {
        if (nCase is 2 or -8)
        {
            // The digits stand left of the percent sign "percent", wherever the layout puts it (beside the pack counter).
            var anchor = Go("percent")?.transform.position ?? Vector3.zero;
            Place(goDownloadGe, -0.48f, anchor);
            Place(goDownloadShi, -0.87f, anchor);
            Place(goDownloadBai, -1.24f, anchor);
        }
        else
        {
            HideDigits();
        }
    }

    private static void Place(GameObject? digit, float left, Vector3 anchor)
    {
        if (digit != null) digit.transform.position = new Vector3(anchor.x + left, anchor.y, anchor.z);
    }

    private void HideDialogsOutOfState()
    {
        if (nCase is not (2 or -8)) KX_StandScript.HideObject(Go("diban"));
        if (nCase != -3) KX_StandScript.HideObject(Go("notice_fileErrorok"));
        if (nCase != 1) KX_StandScript.HideObject(Go("notice"));
        if (nCase != 5) KX_StandScript.HideObject(Go("notice_write"));
    }

    /// <summary>Undoes the press scaling of the buttons when a dialog or the link button interrupts a press.</summary>
    private void UndoPressFeedback()
    {
        for (int i = 0; i < 10; i++)
        {
            if (Go(IndexedNames.Of("lesson", i)) is { } tile) tile.transform.localScale = Vector3.one;
        }
        var full = new Vector3(100, 100, 100);
        foreach (string name in (ReadOnlySpan<string>)["yct", "writeWord"])
        {
            if (Go(name) is { } button) button.transform.localScale = full;
        }
        SetDrawn(Sprite("button_quit_push"), false);
        SetDrawn(Sprite("button_quit"), true);
    }

    private void Step()
    {
        switch (nCase)
        {
            case 0:
                ReadPacksAgain();
                RedrawWritingMask();
                Perform();
                break;
            case -20:
                WaitForPermission();
                break;
            case 1:
                Prompt();
                break;
            case 2:
                DownloadFile();
                break;
            case -8:
                flowStepped = true;
                flow.Step();
                break;
            case -3:
                if (Tapped("notice_fileErrorok"))
                {
                    Click();
                    KX_StandScript.HideObject(Go("notice_fileError"));
                    nCase = 0;
                }
                break;
            case 5:
                if (Tapped("notice_write_ok"))
                {
                    Click();
                    nCase = 0;
                }
                break;
            case -4 or -5 or -6 or -7:
                Leave();
                break;
        }
    }

    /// <summary>The taps of the idle state; every test runs, and a later hit in the same frame wins.</summary>
    public void Perform()
    {
        for (int i = 0; i < 10; i++)
        {
            if (!Tapped(IndexedNames.Of("lesson", i))) continue;
            Click();
            if (KX_StartMenuScript.m_bVerListUnread)
            {
                // What is installed is not known: neither opening the lesson nor offering its download would be true.
                ShowResult(KX_WordSources.strSavedDataUnread);
            }
            else if (!LessonMissing(i))
            {
                KX_LessonMenuScript.m_nSelectIndex = KX_StartMenuScript.m_nSelectIndex;
                KX_LessonMenuScript.m_nLessonIdx = i;
                nCase = -4;
            }
            else
            {
                OfferDownload(i);
            }
        }
        if (Tapped("writeWord"))
        {
            Click();
            if (KX_StartMenuScript.m_bVerListUnread)
            {
                ShowResult(KX_WordSources.strSavedDataUnread);
            }
            else if (AnyLessonMissing())
            {
                KX_StandScript.ShowObject(Go("notice_write"));
                SetDrawn(Sprite("notice_write_ok_push"), false);
                nCase = 5;
            }
            else
            {
                KX_LessonMenuScript.m_nLessonIdx = -1;
                nCase = -5;
            }
        }
        if (Tapped("button_quit") || Input.GetKeyUp(KeyCode.Escape))
        {
            Click();
            nCase = -6;
        }
        if (Tapped("yct"))
        {
            Click();
            KX_LessonMenuScript.m_nSelectIndex = KX_StartMenuScript.m_nSelectIndex;
            KX_LessonMenuScript.m_nLessonIdx = -1;
            nCase = -7;
        }
    }

    private void OfferDownload(int lesson)
    {
        // No prompt on iOS: the tap only plays its click.
        if (Application.platform == RuntimePlatform.IPhonePlayer) return;
        ShowPrompt();
        nLessonIdx = lesson;
        switch (Application.platform)
        {
            case RuntimePlatform.Android:
                if (HostActivity.Current.checkWriteState() == 1)
                {
                    nCase = 1;
                    break;
                }
                strHasCallBack = "";
                nCase = -20;
                HostActivity.Current.EnableWrite();
                break;
            default:
                nCase = 1;
                break;
        }
    }

    private void ShowPrompt()
    {
        KX_StandScript.ShowObject(Go("notice"));
        SetDrawn(Sprite("notice_ok_push"), false);
        SetDrawn(Sprite("notice_cancel_push"), false);
    }

    private void WaitForPermission()
    {
        if (strHasCallBack.Length == 0) return;
        if (strHasCallBack == "1")
        {
            ShowPrompt();
            nCase = 1;
            return;
        }
        KX_StandScript.HideObject(Go("notice"));
        nCase = 0;
    }

    /// <summary>State 1, the download prompt for lesson <see cref="nLessonIdx"/>.</summary>
    private void Prompt()
    {
        if (Tapped("notice_ok"))
        {
            Click();
            KX_StandScript.ShowObject(Go("diban"));
            KX_StandScript.HideObject(Go("notice"));
            SetDrawn(goDownloadGe?.GetComponent<SpriteRenderer>(), true);
            StartRun();
        }
        else if (Tapped("notice_cancel"))
        {
            Click();
            KX_StandScript.HideObject(Go("notice"));
            nLessonIdx = -1;
            nCase = 0;
        }
    }

    /// <summary>
    /// The run over what the lesson still lacks: the base pack first when it is not installed, then the lesson's
    /// packs that are not installed, in list order. A lesson that lists no pack has nothing to install, which is
    /// reported as a failed download rather than a success that would open an empty lesson.
    /// </summary>
    private void StartRun()
    {
        var lessonPacks = LessonPacks(nLessonIdx);
        if (lessonPacks.Count == 0)
        {
            Debug.LogError("lesson " + (nLessonIdx + 1) + " of volume " + (KX_StartMenuScript.m_nSelectIndex + 1) + " lists no packs");
            ShowResult(KX_WordSources.strDownloadErroe);
            return;
        }
        List<string> names = [], addresses = [], md5s = [];
        var pending = new List<VerInfo>();
        if (BasePack() is { bDownload: not 1 } basePack) pending.Add(basePack);
        pending.AddRange(lessonPacks.FindAll(p => p.bDownload != 1));
        foreach (var pack in pending)
        {
            names.Add(pack.strName);
            addresses.Add(pack.strAddr);
            md5s.Add(pack.strMD5);
        }
        nCase = 2;
        flow.StartRun(KX_StartMenuScript.m_nSelectIndex, names, addresses, md5s);
        if (nCase == 2) WriteCounter();
    }

    private void WriteCounter()
    {
        if (Go("Download_Text")?.GetComponent<TextMesh>() is { } text)
            text.text = KX_WordSources.strDownloadTitle + " " + flow.nDownloadNum + " / " + flow.nDownloadSum;
    }

    /// <summary>State 2: the download watch (stall, failure, percent) and the cancel button.</summary>
    public void DownloadFile()
    {
        flowStepped = true;
        bool went = flow.Step();
        if (went && nCase == 2 && Tapped("download_cancel"))
        {
            SetDrawn(Sprite(IndexedNames.Of("download", nLessonIdx)), true);
            HideDigits();
            flow.Stop();
            nCase = 0;
        }
    }

    private void ShowResult(string message)
    {
        HideDigits();
        KX_StandScript.ShowObject(Go("notice_fileError"));
        if (Go("New TextfileError")?.GetComponent<TextMesh>() is { } text) text.text = message;
        SetDrawn(Sprite("notice_fileErrorok_push"), false);
        nCase = -3;
    }

    /// <summary>
    /// Leaving: once the click has stopped, the usage record is queued and the next scene loaded; for the
    /// writing and the mock test the loading picture is drawn first and held for
    /// <see cref="SceneChange.LoadingHoldMs"/> of engine time, frames going on, so that it is seen.
    /// </summary>
    private void Leave()
    {
        var (type, timeKey, scene, withLesson) = Leaving(nCase);
        if (leaveAtMs < 0)
        {
            if (as00.Length > 1 && as00[1].isPlaying) return;
            int? lesson = withLesson ? KX_LessonMenuScript.m_nLessonIdx : null;
            UsageRecords.Queue(UsageRecords.Make(type, timeKey, KX_StartMenuScript.m_nSelectIndex, lesson));
            bool loadingShown = nCase is -5 or -7;
            if (loadingShown) SetDrawn(Sprite("loading"), true);
            leaveAtMs = Time.timeMs + (loadingShown ? SceneChange.LoadingHoldMs : 0);
        }
        if (Time.timeMs < leaveAtMs) return;
        leaveAtMs = -1;
        if (SceneChange.LoadOrLog(scene, "volume menu")) return;
        // A module this build does not have yet: the menu stays usable.
        SetDrawn(Sprite("loading"), false);
        nCase = 0;
    }

    // Engine time (ms) at which a leaving state loads its scene; -1 before its record is queued.
    private long leaveAtMs = -1;

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();

    /// <summary>What the lesson download shows at each step of its flow.</summary>
    private sealed class LessonScreen(KX_MainMenuScript menu) : IPackFlowScreen
    {
        public void ShowProgress(PackFlow flow, int percent)
        {
            if (nCase == 2) menu.ReflashDownloadPercent(percent);
        }

        public void Restarted(PackFlow flow)
        {
        }

        public void Downloaded(PackFlow flow)
        {
            menu.ReflashDownloadPercent(100);
            nCase = -8;
        }

        public void Unpacked(PackFlow flow) => menu.ReflashDownloadPercent(100);

        public void Installed(PackFlow flow, string pack)
        {
            foreach (var entry in KX_StartMenuScript.m_alVerList)
            {
                if (entry.strName == pack) entry.bDownload = 1;
            }
            nCase = 2;
        }

        public void NextPack(PackFlow flow) => menu.WriteCounter();

        public void RunEnded(PackFlow flow, bool success, string message)
        {
            if (success)
            {
                SetDrawn(menu.Sprite("download" + menu.nLessonIdx), false);
                SetDrawn(menu.Sprite("New!" + menu.nLessonIdx), false);
            }
            menu.ShowResult(message);
        }
    }
}
