using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The controller of the loading scene "KX_Loading", the first scene of the app. When it starts it removes
/// leftover pack archives, sets the app-wide fields (device identifier, database path, upload queue, list of
/// files to delete at quit) and, on the very first start, copies the seed database and the first pack out of
/// the app package and extracts the pack. Then it registers the device with the content server, applies the
/// start reply (app update offer, pack-list sync) and loads the first menu. Each frame it runs one step of the
/// state machine in <see cref="nCase"/>; background work is polled, never waited for.
/// </summary>
public partial class KX_LoadingScript : Script
{
    /// <summary>The scene the jump loads unless the start reply names another of the app's scenes.</summary>
    public const string DefaultJumpScene = "KX_StartMenu";

    /// <summary>The offline notice.</summary>
    public const string strNoNetwork = "No internet connection!\nPlease keep internet connection\nfor first use.";

    /// <summary>
    /// The state of the per-frame state machine: 0, -14 and 1 first start and start request (-2 first the notice
    /// of a damaged database set aside, -3 the notice of a database held by another program, -4 waiting for another copy of the app to put in place the fresh database it keeps a damaged one's rows in), 2 waiting for the reply, -1 offline notice, 3 pack-list sync, -20 / -11 / -15 / -17 / -16 the update path, 4 the jump.
    /// Written by the main thread and, for the step from 3 to 4, by the pack-list writer thread.
    /// </summary>
    public volatile int nCase;

    /// <summary>The scene loaded at the end: "KX_StartMenu" unless the start reply names another.</summary>
    public string strJumpScene = DefaultJumpScene;

    /// <summary>The start request, made in state 1.</summary>
    public MyWWW? www;

    /// <summary>The pack list of the start reply, in the reply's order.</summary>
    public List<VerInfo> alVerList = new();

    /// <summary>Number of packs the sync writes (the length of the pending list when its writer starts).</summary>
    public int nUpDataCount;

    /// <summary>The app-update progress panel and its download, once the update download has started.</summary>
    public SelfUploadScript? suls;

    /// <summary>Download address of the new app package from the start reply.</summary>
    public string strAppUrl = "";

    /// <summary>The host's answer to the storage-permission request ("1" granted); empty until it comes. Any thread may write it.</summary>
    public volatile string strHasCallBack = "";

    /// <summary>The scene object "MaoMao", switched off while an update is offered and downloaded.</summary>
    public GameObject? m_goMaoMao;

    // Scene objects, found once when the scene starts.
    private GameObject? goNotice;
    private GameObject? goNoticeOk;
    private GameObject? goNoticeOkPush;
    private TextMesh? txtNotice;
    private GameObject? goUpsoft;
    private GameObject? goUpsoftOk;
    private GameObject? goUpsoftCancel;
    private GameObject? goUpsoftOkPush;
    private GameObject? goUpsoftCancelPush;
    private TextMesh? txtUpsoft;
    private TextMesh? txtPercentShow;
    private GameObject? goNewText;

    /// <summary>
    /// Starts the app's upload thread at the jump. Tests replace it so that no endless thread outlives them;
    /// the app never does.
    /// </summary>
    internal static Action<UpdataForServer> StartUploadThread = static queue => queue.OneThread();

    /// <summary>The start steps: leftover archives and decrypted video, variables, identifier and database, screen fit.</summary>
    protected override void Start()
    {
        DeleteLeftoverArchives();
        LessonVideo.DeleteCopy();
        SetVariables();
        SetIdentifierAndDatabase();
        AutoFixWidthScreen();
    }

    /// <summary>One step of the state machine, after the visibility rule of the notices.</summary>
    protected override void Update()
    {
        ApplyNoticeVisibility();
        switch (nCase)
        {
            case 0:
                if (WaitForSeedDatabase()) nCase = -14;
                break;
            case -14:
                WaitForFirstPack();
                break;
            case 1:
                SendStartRequestAfterExtraction();
                break;
            case 2:
                PollStartRequest();
                break;
            case -1:
                if (KX_StandScript.IsUpBtn(goNoticeOk) == 2) nCase = 4;
                break;
            case -2:
                WaitOnDamagedNotice();
                break;
            case -3:
                if (KX_StandScript.IsUpBtn(goNoticeOk) == 2) nCase = nAfterUnreachableNotice;
                break;
            case -4:
                // Waiting for another copy of the app to put the fresh database in place: the start again.
                SetIdentifierAndDatabase();
                break;
            case 3:
                ShowSyncProgress();
                break;
            case -20:
                WaitForPermission();
                break;
            case -11:
                OfferStep();
                break;
            case -15:
                DownloadStep();
                break;
            case -17:
                CancelQuestionStep();
                break;
            case -16:
                if (KX_StandScript.IsUpBtn(goNoticeOk) == 2) QuitApplication();
                break;
            case 4:
                Jump();
                break;
        }
    }

    /// <summary>Deletes the files listed for deletion at quit and waits for the writes still kept (<see cref="KX_StandScript.QuitCleanup"/>).</summary>
    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();

    /// <summary>Quits the application (the start menu uses it when the privacy terms are refused).</summary>
    public static void QuitApplication() => Application.Quit();

    /// <summary>Receiver of the host's storage-permission answer in the menus; stores it for the next frame.</summary>
    public void GetPermissionState(string strState) => strHasCallBack = strState ?? "";

    /// <summary>Receiver of the host's storage-permission answer in the loading scene; stores it for the next frame.</summary>
    public void SetCallback(string str) => strHasCallBack = str ?? "";

    /// <summary>
    /// Whether <paramref name="name"/> is a scene of this app that a start reply may open first: every screen
    /// except this loading scene, which would start the app over. The data-manager screen has no other way in.
    /// </summary>
    public static bool IsAppScene(string name) => name is "KX_StartMenu" or "KX_DataManager" or "KX_MainMenu"
        or "KX_LessonMenu" or "ZQ_EmailScene" or "Start" or "Ebook" or "Sing" or "Listen" or "Knowledge"
        or "DH_PlayMovie" or "XieZiTest" or "Game" or "IntegrativingScene";

    /// <summary>The record time now as decimal text (<see cref="RecordClock"/>).</summary>
    public static string GetRecordTime() => RecordClock.NowText();

    private void FindSceneObjects()
    {
        goNotice = GameObject.Find("notice");
        goNoticeOk = GameObject.Find("notice_ok");
        goNoticeOkPush = GameObject.Find("notice_ok_push");
        txtNotice = GameObject.Find("notice_text")?.GetComponent<TextMesh>();
        goUpsoft = GameObject.Find("notice_upsoft");
        goUpsoftOk = GameObject.Find("notice_upsoft_ok");
        goUpsoftCancel = GameObject.Find("notice_upsoft_cancel");
        goUpsoftOkPush = GameObject.Find("notice_upsoft_ok_push");
        goUpsoftCancelPush = GameObject.Find("notice_upsoft_cancel_push");
        txtUpsoft = GameObject.Find("New Text_upsoft")?.GetComponent<TextMesh>();
        txtPercentShow = GameObject.Find("percentShow")?.GetComponent<TextMesh>();
        goNewText = GameObject.Find("New Text");
        m_goMaoMao = GameObject.Find("MaoMao");
    }

    /// <summary>
    /// A notice shows only in the notice states -16, -1, -2 and -3, where the update dialog is hidden and its buttons
    /// stop taking taps; in every other state the notice panel is hidden.
    /// </summary>
    private void ApplyNoticeVisibility()
    {
        if (nCase is -16 or -1 or -2 or -3)
        {
            KX_StandScript.HideObject(goUpsoft);
            SetColliderEnabled(goUpsoftOk, false);
            SetColliderEnabled(goUpsoftCancel, false);
        }
        else
        {
            KX_StandScript.HideObject(goNotice);
        }
    }

    private static void SetColliderEnabled(GameObject? go, bool on)
    {
        if (go == null) return;
        foreach (var collider in go.GetComponents<Collider>()) collider.enabled = on;
    }

    /// <summary>Shows the notice panel with <paramref name="text"/> and its pressed image hidden.</summary>
    private void ShowNotice(string text)
    {
        KX_StandScript.ShowObject(goNotice);
        KX_StandScript.HideObject(goNoticeOkPush);
        if (txtNotice != null) txtNotice.text = text;
    }

    private void PollStartRequest()
    {
        JsonData reply = www!.WaitRequest();
        string text = reply.ToJson();
        if (text.Contains("WaitRequest", StringComparison.Ordinal)) return;
        if (!text.Contains("error", StringComparison.Ordinal))
        {
            UpdataServerInfoToClientInfo(reply);
            return;
        }
        Debug.Log("KX_Loading: start request failed: " + text);
        ShowNotice(strNoNetwork);
        nCase = -1;
    }

    /// <summary>
    /// The jump: the progress text cleared, the upload thread started (the only place it starts), the pending
    /// list cleared and the first scene asked for. A scene the reply names is taken only when it is one of the
    /// app's own; one that this build does not hold yet is logged and loaded as an empty scene.
    /// </summary>
    private void Jump()
    {
        if (txtPercentShow != null) txtPercentShow.text = "";
        StartUploadThread(ufs);
        lock (PendingLock) alOldVerList.Clear();
        string scene = strJumpScene;
        if (!IsAppScene(scene))
        {
            Debug.LogWarning("KX_Loading: the start reply names the scene \"" + scene + "\", which is not a scene of this app; opening " + DefaultJumpScene);
            scene = DefaultJumpScene;
        }
        if (!SceneManager.Exists(scene)) Debug.LogError("KX_Loading: the scene \"" + scene + "\" is not in this build");
        Debug.Log("KX_Loading: LoadScene " + scene);
        // The scene changes at the end of this frame, so this step runs once.
        SceneManager.LoadScene(scene);
    }
}
