using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The start menu (scene "KX_StartMenu", on "Main Camera"): six volume buttons, the data-manager panel, mail,
/// contact and quit; it installs a volume's base pack and asks for the privacy consent on first use. Its
/// statics tell every later screen which volume is open. The frame step is the link button's answer, the
/// dialog gating, then the state of <see cref="nMainCase"/> and <see cref="nCase"/>.
/// </summary>
public sealed partial class KX_StartMenuScript : Script
{
    /// <summary>Scene name of the volume menu.</summary>
    public const string MainMenuScene = "KX_MainMenu";

    /// <summary>Scene name of the mail screen.</summary>
    public const string MailScene = "ZQ_EmailScene";

    /// <summary>Preference that holds 1 once the privacy consent was given.</summary>
    public const string ConsentPref = "bShowDialogSecret";

    /// <summary>The text of the shared prompt when it offers a base pack.</summary>
    public const string BasePackPrompt = "This volume is updated.\nSure to download ? ";

    // ---- statics (they outlive scene loads) ----

    /// <summary>The master volume index 0..5, set when a volume is tapped; -1 after a base-pack install or a failed base-pack download.</summary>
    public static int m_nSelectIndex;

    /// <summary>The packs of the opened volume: entry 0 the base pack, entries 5j+1 to 5j+5 the packs of lesson j.</summary>
    public static List<VerInfo> m_alVerList = new();

    /// <summary>Per volume: its base pack is installed, so a tap opens it.</summary>
    public static bool[] m_bOpenTerm = new bool[6];

    /// <summary>The menu's state (1 idle, -20 consent, ...).</summary>
    public static int nCase;

    /// <summary>Which part runs: 0 the menu, 2 the data-manager panel, -1 the pause after the link dialog closed.</summary>
    public static int nMainCase;

    /// <summary>
    /// True when the pack list of the opened volume could not be read as it opened (the saved data held by another
    /// program, or a full disk): the volume menu reads it again until it can.
    /// </summary>
    public static bool m_bVerListUnread;

    // ---- fields of one visit ----

    /// <summary>Per volume: the base pack's address, its name (only while it is not installed) and its MD5 text.</summary>
    public string[] strTermTestAddr = new string[6], strDownloadName = new string[6], strTermFileMD5 = new string[6];

    /// <summary>The volume button being pressed, null when none; the slide script reads it every frame.</summary>
    public GameObject? goSelectButtom;

    /// <summary>The digit sprites 0..9.</summary>
    public Sprite?[] spNum = new Sprite?[10];

    /// <summary>Ones, tens and hundreds digit of the base-pack percent.</summary>
    public GameObject? goDownloadGe, goDownloadShi, goDownloadBai;

    /// <summary>The contact panel "notice_connectMe".</summary>
    public GameObject? goConnectMe;

    /// <summary>The consent dialog "dialogSecretBG" and its confirm button "DialogSecretEnter".</summary>
    public GameObject? goDialogSecret, goDialogSecretEnter;

    /// <summary>The host's answer to a write-permission request: empty while none has come, "1" when granted.</summary>
    public string strHasCallBack = "";

    /// <summary>The audio sources of "Main Camera"; index 1 is the click.</summary>
    public AudioSource[] as00 = [];

    /// <summary>How often the menus read the pack states again while they cannot be read.</summary>
    public const float StatesRetrySeconds = 1f;

    /// <summary>Whether the volume marks were read on this visit; until they are, they are read again every <see cref="StatesRetrySeconds"/>.</summary>
    public bool bStatesRead;

    // Game time of the last read of the volume marks.
    private float fStatesReadAt;

    private readonly SceneObjects objects = new("KX_StartMenu");
    private PackFlow baseFlow = null!;
    private bool baseStepped;

    /// <summary>The base-pack install's flow (one pack per run).</summary>
    public PackFlow BaseFlow => baseFlow;

    /// <summary>The base pack's transfer of the current attempt.</summary>
    public DownLoad? dl => baseFlow.dl;

    /// <summary>Stall clock of the base-pack download: time of the last percent rise, and the last percent.</summary>
    public float fPercent => baseFlow.fPercent;

    /// <inheritdoc cref="fPercent"/>
    public int nPercentCount => baseFlow.nPercentCount;

    // ---- set-up ----

    protected override void Start()
    {
        managerScript.InitManager();
        managerScript.strSenceName = "StartMenu";
        baseFlow = new PackFlow(PackFlowPolicy.BasePack, new BasePackScreen(this));
        panelFlow = new PackFlow(PackFlowPolicy.Panel, new PanelScreen(this));
        objects.Collect();
        as00 = gameObject.GetComponents<AudioSource>();

        Hide(Sprite("New!"));
        KX_StandScript.HideObject(Go("DeleteDialog"));
        for (int i = 0; i < 6; i++)
        {
            goDataManagerNum[i] = Go(IndexedNames.Of("DataManagerDLBarBG", i));
            goDisper[i] = Go(IndexedNames.Of("Disper", i));
        }
        goDataManagerMenu = Go("DataManagerMenu");
        goDataManagerMenu?.SetActive(false);

        goSelectButtom = null;
        foreach (string name in (ReadOnlySpan<string>)["notice", "notice_download", "notice_quit", "diban", "notice_fileError"])
            KX_StandScript.HideObject(Go(name));
        var noNet = Go("notice_nonet");
        if (noNet != null) noNet.transform.position = new Vector3(-100, -100, 4);
        Hide(Sprite("notice_nonet_ok_push"));

        MakePercentDigits();
        goConnectMe = Go("notice_connectMe");
        goConnectMe?.SetActive(false);
        bStatesRead = InitResList();
        fStatesReadAt = Time.time;
        KX_LoadingScript.AutoFixWidthScreen();
        nCase = 1;
        nMainCase = 0;
        AskConsent();
    }

    /// <summary>The scene object of that name, or null (logged once per name).</summary>
    internal GameObject? Go(string name) => objects.Get(name);

    private SpriteRenderer? Sprite(string name) => Go(name)?.GetComponent<SpriteRenderer>();

    private Collider? ColliderOf(string name) => Go(name)?.GetComponent<Collider>();

    private static void Hide(Renderer? r)
    {
        if (r != null) r.enabled = false;
    }

    private static void Draw(Renderer? r)
    {
        if (r != null) r.enabled = true;
    }

    private static void SetCollider(Collider? c, bool on)
    {
        if (c != null) c.enabled = on;
    }

    private float ScaleFactor() => Go("Canvas") is { } canvas ? 100f * canvas.transform.localScale.x : 1f;

    private void MakePercentDigits()
    {
        spNum = PercentDigits.Load();
        float s = ScaleFactor();
        var canvas = Go("Canvas")?.transform;
        // The digits stand s in front of the download backdrop, wherever the layout puts it (the backdrop, like
        // every notice, is in front of the link button).
        float z = (Go("diban")?.transform.position.z ?? 4 * s) - s;
        goDownloadGe = PercentDigits.Make("DownloadGe", spNum, new Vector3(s * -0.04f, s * -1.25f, z), s, canvas);
        goDownloadShi = PercentDigits.Make("DownloadShi", spNum, new Vector3(s * -0.43f, s * -1.25f, z), s, canvas);
        goDownloadBai = PercentDigits.Make("DownloadBai", spNum, new Vector3(s * -0.82f, s * -1.25f, z), s, canvas);
    }

    /// <summary>
    /// Volume marks from the base packs' rows of VerList; a volume without a row keeps the scene's marks. False when
    /// VerList could not be read (the marks stay as they were).
    /// </summary>
    private bool InitResList()
    {
        m_alVerList = new List<VerInfo>();
        var rows = ReadVerList(null, out bool read);
        foreach (var row in rows)
        {
            int k = PackRecords.BasePackVolume(row.strName);
            if (k < 0) continue;
            strTermTestAddr[k] = row.strAddr;
            if (row.bDownload == 1)
            {
                m_bOpenTerm[k] = true;
                Hide(Sprite(IndexedNames.Of("New!", k)));
            }
            else
            {
                strDownloadName[k] = row.strName;
                strTermFileMD5[k] = row.strMD5;
                m_bOpenTerm[k] = false;
                SetDrawn(Sprite(IndexedNames.Of("New!", k)), row.bDownload == 2);
            }
            SetDrawn(Sprite(IndexedNames.Of("lock", k)), row.strAddr.Length == 0);
        }
        RefreshInstalledMarks();
        return read;
    }

    /// <summary>
    /// While the volume marks could not be read (the saved data held by another program is a passing state), reads
    /// them again every <see cref="StatesRetrySeconds"/>, so an installed volume opens once they can be.
    /// </summary>
    private void ReadStatesAgain()
    {
        if (bStatesRead || Time.time - fStatesReadAt < StatesRetrySeconds) return;
        fStatesReadAt = Time.time;
        bStatesRead = InitResList();
        if (bStatesRead) Debug.Log("start menu: the volume marks could be read again");
    }

    /// <summary>The tick on each volume button follows whether its base pack is installed.</summary>
    private void RefreshInstalledMarks()
    {
        for (int k = 0; k < 6; k++) SetDrawn(Sprite(IndexedNames.Of("tick", k)), m_bOpenTerm[k]);
    }

    private static void SetDrawn(Renderer? r, bool drawn)
    {
        if (r != null) r.enabled = drawn;
    }

    /// <summary>
    /// VerList rows (all, or those of one volume with one lesson number), in the database's order; <paramref name="read"/>
    /// false when the table could not be read (the rows then are none, or those read before the failure).
    /// </summary>
    private static List<VerInfo> ReadVerList((int term, int lesson)? filter, out bool read)
    {
        read = false;
        var list = new List<VerInfo>();
        using var db = DateBase.OpenForReading(DateBase.UriPrefix + KX_LoadingScript.appDBPath);
        try
        {
            var rows = filter is var (term, lesson)
                ? db.ExecuteQuery("select * from VerList where term = ? and lesson = ?", term, lesson)
                : db.ExecuteQuery("select * from VerList");
            while (rows.Read())
            {
                try
                {
                    list.Add(VerInfo.FromRow(rows));
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
                {
                    Debug.LogError("VerList row skipped: " + e.Message);
                }
            }
            read = true;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            // The menus read again every second while they cannot: the same failure is logged once.
            if (e.Message != s_lastReadFailure) Debug.LogError("VerList: " + e.Message);
            s_lastReadFailure = e.Message;
        }
        if (read) s_lastReadFailure = null;
        return list;
    }

    private static string? s_lastReadFailure;

    private void AskConsent()
    {
        goDialogSecret = Go("dialogSecretBG");
        goDialogSecretEnter = Go("DialogSecretEnter");
        int consent = Prefs.GetInt(ConsentPref);
        goDialogSecret?.SetActive(false);
        if (consent != 0) return;
        goDialogSecret?.SetActive(true);
        goDialogSecretEnter?.SetActive(false);
        Hide(Sprite("DialogSecretGou"));
        nCase = -20;
    }

    /// <summary>The host's answer to a write-permission request (called by name by the host).</summary>
    public void GetPermissionState(string strState) => strHasCallBack = strState ?? "";

    // ---- the frame ----

    protected override void Update()
    {
        // Asked once per frame: the same answer serves the gating and the state step, so the release that ends a
        // drag of the link button never reaches the menu as a tap on what lies under it.
        int link = managerScript.ReflashManager();
        baseStepped = panelStepped = false;
        ReflashClickBlock(link);
        performAll(link);
        // A run that has ended may still hold a step (a cancelled archive waits for its transfer to let go).
        if (!baseStepped) baseFlow.Step();
        if (!panelStepped) panelFlow.Step();
    }

    private void ReflashClickBlock(int link)
    {
        if (nCase == 1) HideDigits();
        if (nCase != -12)
        {
            KX_StandScript.HideObject(Go("notice_no_res"));
            SetCollider(ColliderOf("notice_no_res_ok"), false);
        }
        if (nCase is 3 or 4 or -13)
        {
            SetCollider(ColliderOf("download_cancel"), true);
        }
        else
        {
            KX_StandScript.HideObject(Go("diban"));
            SetCollider(ColliderOf("download_cancel"), false);
            HideDigits();
        }
        bool quit = nCase == -4;
        if (!quit) KX_StandScript.HideObject(Go("notice_quit"));
        SetCollider(ColliderOf("notice_quit_ok"), quit);
        SetCollider(ColliderOf("notice_quit_cancel"), quit);
        if (nCase == -3)
        {
            SetCollider(ColliderOf("notice_fileErrorok"), true);
        }
        else
        {
            KX_StandScript.HideObject(Go("notice_fileErrorok"));
            SetCollider(ColliderOf("notice_fileErrorok"), false);
        }
        bool prompt = nCase == -2 || nDataManagerCase == 3;
        if (!prompt) KX_StandScript.HideObject(Go("notice_download"));
        SetCollider(ColliderOf("notice_download_ok"), prompt);
        SetCollider(ColliderOf("notice_download_cancel"), prompt);
        bool notice = nDataManagerCase == -1;
        if (!notice) KX_StandScript.HideObject(Go("notice"));
        SetCollider(ColliderOf("notice_ok"), notice);
        if (nCase != 1 || link == 0) UndoPressFeedback();
    }

    private void UndoPressFeedback()
    {
        var full = new Vector3(100, 100, 100);
        for (int i = 0; i < 6; i++)
        {
            if (Go(IndexedNames.Of("chin", i)) is { } chin) chin.transform.localScale = full;
        }
        foreach (string name in (ReadOnlySpan<string>)["mail", "data"])
        {
            if (Go(name) is { } button) button.transform.localScale = full;
        }
        Hide(Sprite("button_quit_push"));
        Draw(Sprite("button_quit"));
    }

    private void performAll(int link)
    {
        if (link == 0) return;
        switch (nMainCase)
        {
            case 0: performStart(); break;
            case 2: performDataManager(); break;
            case -1:
                if (Time.realtimeSinceStartup - managerScript.countedf > 0.5f) nMainCase = 0;
                break;
        }
    }

    private void performStart()
    {
        switch (nCase)
        {
            case 1:
                ReadStatesAgain();
                Perform();
                break;
            case -20: Consent(); break;
            case -21: WaitForPermission(); break;
            case -2: makeSureDownload(); break;
            case 3: Download(); break;
            case 4: InitUnZip(); break;
            case -13: performUnZip(); break;
            case -3:
                if (Tapped("notice_fileErrorok"))
                {
                    Click();
                    KX_StandScript.HideObject(Go("notice_fileError"));
                    nCase = 1;
                }
                break;
            case -12:
                if (Tapped("notice_no_res_ok"))
                {
                    KX_StandScript.HideObject(Go("notice_no_res"));
                    nCase = 1;
                }
                break;
            case -16:
                if (Tapped("connectMe_Close"))
                {
                    SetCollider(ColliderOf("connectMe"), true);
                    goConnectMe?.SetActive(false);
                    Click();
                    nCase = 1;
                }
                break;
            case -4: QuitConfirmation(); break;
            case -5:
                if (!ClickPlaying()) Application.Quit();
                break;
            case -7:
                if (ClickPlaying()) break;
                InitLesson();
                LoadOrStay(MainMenuScene);
                break;
            case -10:
                if (ClickPlaying()) break;
                OpenDataManager();
                break;
            case -11:
                if (ClickPlaying()) break;
                UsageRecords.Queue(UsageRecords.Make("mailStart", "mailTime"));
                LoadOrStay(MailScene);
                break;
        }
    }

    /// <summary>Loads the next screen; one that this build does not have yet is logged and the menu stays idle.</summary>
    private static void LoadOrStay(string scene)
    {
        if (!SceneChange.LoadOrLog(scene, "start menu")) nCase = 1;
    }

    private bool Tapped(string name) => KX_StandScript.IsUpBtn(Go(name)) == 2;

    private void Click()
    {
        if (as00.Length > 1) as00[1].Play();
    }

    private bool ClickPlaying() => as00.Length > 1 && as00[1].isPlaying;

    private void Perform()
    {
        if (Tapped("button_quit") || Input.GetKeyUp(KeyCode.Escape))
        {
            Click();
            KX_StandScript.ShowObject(Go("notice_quit"));
            Hide(Sprite("notice_quit_ok_push"));
            Hide(Sprite("notice_quit_cancel_push"));
            UsageRecords.Queue(UsageRecords.Make("start", "closeTime"));
            nCase = -4;
            return;
        }
        if (Tapped("connectMe"))
        {
            Click();
            SetCollider(ColliderOf("connectMe"), false);
            goConnectMe?.SetActive(true);
            nCase = -16;
            return;
        }
        if (Tapped("data"))
        {
            Click();
            nCase = -10;
            return;
        }
        if (Tapped("mail"))
        {
            Click();
            nCase = -11;
            return;
        }
        for (int i = 0; i < 6; i++)
        {
            var chin = Go(IndexedNames.Of("chin", i));
            if (KX_StandScript.IsDownBtn(chin) == 2) goSelectButtom = chin;
            int up = KX_StandScript.IsUpBtn_sm(chin);
            if (up > 0) goSelectButtom = null;
            if (up != 2) continue;
            VolumeTapped(i);
            return;
        }
    }

    private void VolumeTapped(int i)
    {
        Click();
        if (m_bOpenTerm[i])
        {
            m_nSelectIndex = i;
            nCase = -7;
            return;
        }
        if (!bStatesRead)
        {
            // What is installed is not known: "not ready yet" would not be true, nor would a download be wise.
            KX_StandScript.ShowObject(Go("notice_fileError"));
            if (Go("New TextfileError")?.GetComponent<TextMesh>() is { } text) text.text = KX_WordSources.strSavedDataUnread;
            Hide(Sprite("notice_fileErrorok_push"));
            nCase = -3;
            return;
        }
        if (Sprite(IndexedNames.Of("lock", i)) is { enabled: true })
        {
            KX_StandScript.ShowObject(Go("notice_no_res"));
            Hide(Sprite("notice_no_res_ok_push"));
            SetCollider(ColliderOf("notice_no_res_ok"), true);
            nCase = -12;
            return;
        }
        m_nSelectIndex = i;
        if (HostActivity.Current.checkWriteState() == 1)
        {
            ShowBasePackPrompt();
            nCase = -2;
            return;
        }
        strHasCallBack = "";
        nCase = -21;
        HostActivity.Current.EnableWrite();
    }

    private void ShowBasePackPrompt()
    {
        KX_StandScript.ShowObject(Go("notice_download"));
        Hide(Sprite("notice_download_ok_push"));
        Hide(Sprite("notice_download_cancel_push"));
    }

    private void Consent()
    {
        if (Tapped("DialogSecretAL"))
        {
            var tick = Sprite("DialogSecretGou");
            if (tick is { enabled: true })
            {
                tick.enabled = false;
                Go("DialogSecretEnter_click")?.SetActive(true);
                goDialogSecretEnter?.SetActive(false);
            }
            else
            {
                Draw(tick);
                Go("DialogSecretEnter_click")?.SetActive(false);
                goDialogSecretEnter?.SetActive(true);
            }
        }
        if (Tapped("DialogSecretCancle"))
        {
            KX_LoadingScript.QuitApplication();
            nCase = -111;
        }
        if (goDialogSecretEnter is { activeInHierarchy: true } && KX_StandScript.IsUpBtn(goDialogSecretEnter) == 2)
        {
            Prefs.SetInt(ConsentPref, 1);
            goDialogSecret?.SetActive(false);
            nCase = 1;
        }
    }

    private void WaitForPermission()
    {
        if (strHasCallBack.Length == 0) return;
        if (strHasCallBack == "1")
        {
            ShowBasePackPrompt();
            nCase = -2;
        }
        else
        {
            nCase = 1;
        }
    }

    private void QuitConfirmation()
    {
        if (Tapped("notice_quit_ok"))
        {
            Click();
            nCase = -5;
        }
        else if (Tapped("notice_quit_cancel"))
        {
            Click();
            KX_StandScript.HideObject(Go("notice_quit"));
            nCase = 1;
        }
    }

    /// <summary>Fills <see cref="m_alVerList"/> for volume <see cref="m_nSelectIndex"/> (base pack, then lessons 1 to 10) and queues "termStart".</summary>
    public void InitLesson()
    {
        m_bVerListUnread = !TryVolumePacks(m_nSelectIndex, out m_alVerList);
        UsageRecords.Queue(UsageRecords.Make("termStart", "startTime", m_nSelectIndex));
    }

    /// <summary>
    /// The VerList rows of volume <paramref name="term"/>: its base pack (by name; the app package shares its
    /// lesson column and is no pack of the volume), then the packs of lessons 1 to 10.
    /// </summary>
    public static List<VerInfo> VolumePacks(int term)
    {
        TryVolumePacks(term, out var packs);
        return packs;
    }

    /// <summary>As <see cref="VolumePacks"/>; false when some of the rows could not be read (then the list is empty).</summary>
    public static bool TryVolumePacks(int term, out List<VerInfo> packs)
    {
        string basePack = PackRecords.BasePackName(term);
        packs = ReadVerList((term, -1), out bool read).FindAll(p => p.strName == basePack);
        for (int lesson = 1; read && lesson <= 10; lesson++)
        {
            packs.AddRange(ReadVerList((term, lesson), out read));
        }
        if (!read) packs = [];
        return read;
    }

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();
}
