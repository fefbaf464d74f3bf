/*
 * Drives the download and deletion of the six volumes' packs as a state machine whose state is
 * nCase. Start fills the lists and picks each row's buttons; Update then steps the PackFlow, hides
 * panels that do not belong to the state, and acts on it: 0 waits for a tap, 1 and 3 ask for
 * confirmation, 2 and -3 cover a download, 4 and 5 a deletion, -1 shows a result and -2 leaves.
 * The flow reports through the nested DataManagerScreen, which redraws the row and moves nCase.
 * Deletion has its own thread, which reports back through nDeletePercent and nCase, while
 * nLessonIdx remembers the chosen volume.
 */
using System.Globalization;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The stand-alone data-manager screen (scene "KX_DataManager", on "Main Camera"): a row per volume with a
/// download and a delete button, running the pack flow's screen copy; its back button returns to the start
/// menu. Rows and buttons are numbered k = volume + 1.
/// </summary>
public sealed class KX_DataManagerScript : Script
{
    /// <summary>Index (from 0) of the file the delete thread is working on.</summary>
    public static volatile int nDeletePercent;

    /// <summary>Number of files of the running delete run.</summary>
    public static int nDeleteTotal;

    private readonly CountText deleteCount = new();

    /// <summary>The screen's state; the delete thread sets 5 at its end.</summary>
    public volatile int nCase;

    /// <summary>The volume of the prompt, download run or delete run under way; -1 after a prompt is cancelled.</summary>
    public int nLessonIdx = -1;

    /// <summary>The pending list of each volume.</summary>
    public List<string>[] alNameList = NewLists(), alDownLoadList = NewLists(), alMD5List = NewLists();

    /// <summary>The delete list of each volume (base packs included).</summary>
    public List<string>[] alDeleteFilePathList = NewLists(), alDeleteZipList = NewLists();

    /// <summary>The digit sprites and the three percent digits.</summary>
    public Sprite?[] spNum = new Sprite?[10];

    /// <inheritdoc cref="spNum"/>
    public GameObject? goDownloadGe, goDownloadShi, goDownloadBai;

    /// <summary>Empty: this screen has no receiver for the host's permission answer.</summary>
    public string strHasCallBack = "";

    /// <summary>The audio sources of "Main Camera"; index 1 is the click.</summary>
    public AudioSource[] as00 = [];

    private readonly SceneObjects objects = new("KX_DataManager");
    /// <summary>
    /// Null until Start creates it, so Flow, dl and the counters below can be read only after that.
    /// </summary>
    private PackFlow flow = null!;
    /// <summary>
    /// What flow.Step returned in this frame; state 2 accepts a tap on cancel only when it is true.
    /// </summary>
    private bool watchWent;

    /// <summary>The screen's download flow.</summary>
    public PackFlow Flow => flow;

    /// <summary>The current attempt.</summary>
    public DownLoad? dl => flow.dl;

    /// <summary>Number of the pack now downloading, packs in the run, and the retry budget's count.</summary>
    public int nDownloadNum => flow.nDownloadNum;

    /// <inheritdoc cref="nDownloadNum"/>
    public int nDownloadSum => flow.nDownloadSum;

    /// <inheritdoc cref="nDownloadNum"/>
    public int nReDownloadNum => flow.nReDownloadNum;

    /// <summary>
    /// Six separate empty lists, indexed by volume 0 to 5. Each call makes new ones, so no two
    /// fields share a list.
    /// </summary>
    private static List<string>[] NewLists() => [[], [], [], [], [], []];

    protected override void Start()
    {
        flow = new PackFlow(PackFlowPolicy.DataManagerScreen, new DataManagerScreen(this));
        objects.Collect();
        as00 = gameObject.GetComponents<AudioSource>();
        alNameList = NewLists();
        alDownLoadList = NewLists();
        alMD5List = NewLists();
        alDeleteFilePathList = NewLists();
        alDeleteZipList = NewLists();

        foreach (string name in (ReadOnlySpan<string>)["notice_download", "diban", "notice_fileError", "waitting"])
            KX_StandScript.HideObject(Go(name));
        KX_StandScript.ShowObject(Go("notice_note"));
        Hide("notice_note_ok_push");
        KX_StandScript.HideObject(Go("diban+"));
        // An empty pending list gives the grey form. Perform reacts to "dld" alone, so a volume
        // with nothing to fetch cannot start a run.
        for (int v = 0; v < 6; v++)
        {
            PackRecords.BuildPending(v, alNameList[v], alDownLoadList[v], alMD5List[v]);
            ShowDownloadButton(v, alNameList[v].Count > 0 ? "dld" : "dld_gery");
        }
        for (int v = 0; v < 6; v++)
        {
            PackRecords.SelectFilesToDelete(v, withBasePacks: true, alDeleteFilePathList[v], alDeleteZipList[v]);
            ShowDeleteButton(v, alDeleteFilePathList[v].Count > 0);
        }
        spNum = PercentDigits.Load();
        // Scales the digits with the canvas, or by 1 without one. A canvas scale of 0.01 gives s =
        // 1 and puts ones, tens and hundreds at x = -0.04, -0.43 and -0.82, from right to left;
        // 0.02 doubles these offsets.
        float s = Go("Canvas") is { } canvas ? 100f * canvas.transform.localScale.x : 1f;
        goDownloadGe = PercentDigits.Make("DownloadGe", spNum, new Vector3(s * -0.04f, s * -1.25f, s * 4.9f), s, null);
        goDownloadShi = PercentDigits.Make("DownloadShi", spNum, new Vector3(s * -0.43f, s * -1.25f, s * 4.9f), s, null);
        goDownloadBai = PercentDigits.Make("DownloadBai", spNum, new Vector3(s * -0.82f, s * -1.25f, s * 4.9f), s, null);
        // The list stays inactive until the opening notice is confirmed in state -4.
        nCase = -4;
    }

    private GameObject? Go(string name) => objects.Get(name);

    private SpriteRenderer? Sprite(string name) => Go(name)?.GetComponent<SpriteRenderer>();

    /// <summary>
    /// Switches off the sprite renderer alone; the object and its other components stay as they
    /// are.
    /// </summary>
    private void Hide(string name)
    {
        if (Sprite(name) is { } r) r.enabled = false;
    }

    /// <summary>
    /// False as well for an object that is absent or has no sprite renderer. Perform asks this
    /// before Tapped, so a row's undrawn form does not count as a button.
    /// </summary>
    private bool Drawn(string name) => Sprite(name) is { enabled: true };

    private bool Tapped(string name) => KX_StandScript.IsUpBtn(Go(name)) == 2;

    private void Click()
    {
        // Index 1 is the second source, so an object with fewer than two stays silent instead of
        // throwing.
        if (as00.Length > 1) as00[1].Play();
    }

    private void SetText(string name, string text)
    {
        if (Go(name)?.GetComponent<TextMesh>() is { } mesh) mesh.text = text;
    }

    /// <summary>Shows one of the row's three download forms ("dld", "dld_gery", "dlding") and hides the others.</summary>
    private void ShowDownloadButton(int v, string form)
    {
        int k = v + 1;
        foreach (string name in (ReadOnlySpan<string>)["dlding", "dld", "dld_gery"])
        {
            if (name != form) KX_StandScript.HideObject(Go(IndexedNames.Of(name, k)));
        }
        KX_StandScript.ShowObject(Go(IndexedNames.Of(form, k)));
    }

    /// <summary>
    /// Hides both forms before showing one, so the live and the grey button are not left on top of
    /// each other whichever was shown before.
    /// </summary>
    private void ShowDeleteButton(int v, bool something)
    {
        int k = v + 1;
        KX_StandScript.HideObject(Go(IndexedNames.Of("delete2_grey", k)));
        KX_StandScript.HideObject(Go(IndexedNames.Of("delete", k)));
        KX_StandScript.ShowObject(Go(IndexedNames.Of(something ? "delete" : "delete2_grey", k)));
    }

    private void ReflashDownloadPercent(int nPer) => PercentDigits.Show(spNum, goDownloadGe, goDownloadShi, goDownloadBai, nPer);

    private void HideDigits() => PercentDigits.Hide(goDownloadGe, goDownloadShi, goDownloadBai);

    protected override void Update()
    {
        // Stepped before the switch, so a state set by one of the flow's callbacks during the step
        // is already handled in this frame.
        watchWent = flow.Step();
        ReflashButtomState();
        switch (nCase)
        {
            case -4:
                if (!Tapped("notice_note_ok")) break;
                Click();
                // The collider goes too, so the confirmed button stops taking hits.
                if (Go("notice_note_ok")?.GetComponent<Collider>() is { } c) c.enabled = false;
                KX_StandScript.HideObject(Go("notice_note"));
                nCase = 0;
                break;
            case 0: Perform(); break;
            case -20:
                // Nothing here receives the host's answer: the child taps again once writing is allowed.
                KX_StandScript.HideObject(Go("notice_download"));
                nCase = strHasCallBack == "1" ? 1 : 0;
                break;
            case 1: DownloadPrompt(); break;
            case 2:
                if (watchWent && Tapped("download_cancel")) Cancel();
                break;
            case -1:
                if (!Tapped("notice_fileErrorok")) break;
                Click();
                KX_StandScript.HideObject(Go("notice_fileError"));
                nCase = 0;
                break;
            case 3: MakeSureDelete(); break;
            case 4:
                KX_StandScript.ShowObject(Go("waitting"));
                // 120 degrees a second whatever the frame rate: one full turn in three seconds.
                Go("waitting")?.transform.Rotate(0, 0, -120f * Time.deltaTime);
                SetText("waittingper", deleteCount.Of(nDeletePercent, nDeleteTotal));
                break;
            case 5: DeleteFinished(); break;
            case -2:
                // Waits for the click to finish playing before the scene is replaced, and goes
                // straight on when there is no second source.
                if (as00.Length > 1 && as00[1].isPlaying) break;
                UsageRecords.Queue(UsageRecords.Make("DataManagerClose", "DataManagerTime"));
                SceneManager.LoadScene("KX_StartMenu");
                // Asked once: the start menu replaces this scene at the end of the frame.
                nCase = -200;
                break;
        }
    }

    /// <summary>
    /// Runs each frame before the switch, so code that changes nCase need not hide the panels of
    /// the state it leaves: they go in the next frame. A new state that needs one of these panels
    /// must be added to its condition here, or the panel vanishes one frame after it is shown.
    /// </summary>
    private void ReflashButtomState()
    {
        if (nCase != -4) KX_StandScript.HideObject(Go("notice_note"));
        if (nCase != -1) KX_StandScript.HideObject(Go("notice_fileError"));
        if (nCase != 0)
        {
            for (int k = 1; k <= 6; k++)
            {
                foreach (string name in (ReadOnlySpan<string>)["dld", "delete"])
                {
                    if (Go(IndexedNames.Of(name, k)) is { } button) button.transform.localScale = Vector3.one;
                }
            }
        }
        if (nCase is not (1 or 3)) KX_StandScript.HideObject(Go("notice_download"));
        if (nCase is not (-3 or 2)) KX_StandScript.HideObject(Go("diban"));
    }

    /// <summary>
    /// Handles one tap a frame and returns: leaving comes first, then the download buttons, then
    /// the delete buttons, each from volume 0 upwards.
    /// </summary>
    private void Perform()
    {
        if (Tapped("button_quit") || Input.GetKeyUp(KeyCode.Escape))
        {
            Click();
            nCase = -2;
            return;
        }
        for (int v = 0; v < 6; v++)
        {
            string dld = IndexedNames.Of("dld", v + 1);
            if (!Drawn(dld) || !Tapped(dld)) continue;
            Click();
            ShowPrompt(KX_WordSources.strDataManagerDonwLoad);
            nLessonIdx = v;
            // With writing allowed, the prompt just shown stays for state 1. Otherwise the host is
            // asked and state -20 takes the prompt away again in the next frame.
            if (HostActivity.Current.checkWriteState() == 1)
            {
                nCase = 1;
            }
            else
            {
                strHasCallBack = "";
                nCase = -20;
                HostActivity.Current.EnableWrite();
            }
            return;
        }
        for (int v = 0; v < 6; v++)
        {
            string delete = IndexedNames.Of("delete", v + 1);
            if (!Drawn(delete) || !Tapped(delete)) continue;
            Click();
            ShowPrompt(KX_WordSources.strDataManagerDelete);
            nLessonIdx = v;
            nCase = 3;
            return;
        }
    }

    /// <summary>
    /// Downloading and deleting share this panel and its two buttons; only nCase, 1 or 3, tells
    /// what a tap on OK means.
    /// </summary>
    private void ShowPrompt(string text)
    {
        KX_StandScript.ShowObject(Go("notice_download"));
        Hide("notice_download_ok_push");
        Hide("notice_download_cancel_push");
        SetText("New Text_download", text);
    }

    private void DownloadPrompt()
    {
        if (Tapped("notice_download_ok"))
        {
            int v = nLessonIdx;
            Click();
            KX_StandScript.ShowObject(Go("diban"));
            KX_StandScript.HideObject(Go("notice_download"));
            if (goDownloadGe?.GetComponent<SpriteRenderer>() is { } ones) ones.enabled = true;
            ShowDownloadButton(v, "dlding");
            // Built again because the list from Start may be out of date: a deletion since then
            // brings the download button back without refilling it.
            alNameList[v].Clear();
            alDownLoadList[v].Clear();
            alMD5List[v].Clear();
            PackRecords.BuildPending(v, alNameList[v], alDownLoadList[v], alMD5List[v]);
            // Set before StartRun, which may end the run at once through RunEnded and leave nCase
            // at -1. Setting 2 afterwards would overwrite that result, and the check below skips
            // the counter in that case.
            nCase = 2;
            flow.StartRun(v, alNameList[v], alDownLoadList[v], alMD5List[v]);
            if (nCase == 2) WriteCounter();
        }
        else if (Tapped("notice_download_cancel"))
        {
            Click();
            KX_StandScript.HideObject(Go("notice_download"));
            nLessonIdx = -1;
            nCase = 0;
        }
    }

    private void WriteCounter() =>
        SetText("Download_Text", KX_WordSources.strDownloadTitle + " " + flow.nDownloadNum.ToString(CultureInfo.InvariantCulture) + " / " + flow.nDownloadSum.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Gives the row its download button back so the run can be started again; the next prompt
    /// works out what is still pending. The backdrop "diban" goes in the next frame, as state 0
    /// does not keep it.
    /// </summary>
    private void Cancel()
    {
        ShowDownloadButton(nLessonIdx, "dld");
        HideDigits();
        flow.Stop();
        nCase = 0;
    }

    private void MakeSureDelete()
    {
        int v = nLessonIdx;
        if (Tapped("notice_download_ok"))
        {
            Click();
            // Selected again at confirmation: Installed turns the delete button on after a
            // download without filling this list, so the one from Start may lack those files.
            alDeleteFilePathList[v].Clear();
            alDeleteZipList[v].Clear();
            PackRecords.SelectFilesToDelete(v, withBasePacks: true, alDeleteFilePathList[v], alDeleteZipList[v]);
            nDeleteTotal = alDeleteFilePathList[v].Count;
            KX_StandScript.ShowObject(Go("diban+"));
            // Must come before the thread starts. A short run could otherwise set 5 first and have
            // it overwritten by 4, leaving the screen waiting for good.
            nCase = 4;
            // The thread reads these same lists, not copies. The screen leaves them alone during
            // state 4 and clears them only in DeleteFinished, once the thread has set 5.
            var paths = alDeleteFilePathList[v];
            var packs = alDeleteZipList[v];
            new Thread(() => PerformDelete(v, paths, packs)) { Name = "PerformDelete", IsBackground = true }.Start();
        }
        else if (Tapped("notice_download_cancel"))
        {
            KX_StandScript.HideObject(Go("notice_download"));
            nLessonIdx = -1;
            nCase = 0;
        }
    }

    /// <summary>The delete thread's body: deletes the listed files and their records, then sets the state to 5, whatever happens.</summary>
    public void PerformDelete(int term, IReadOnlyList<string> paths, IReadOnlyList<string> packs) =>
        PackRecords.RunDelete(term, withBasePack: true, paths, packs, k => nDeletePercent = k, () => nCase = 5);

    /// <summary>
    /// Called from Update in state 5, so the scene objects are changed on the main thread and not
    /// by the delete thread. nLessonIdx still names the deleted volume, because state 4 takes no
    /// input.
    /// </summary>
    private void DeleteFinished()
    {
        int v = nLessonIdx;
        alDeleteFilePathList[v].Clear();
        alDeleteZipList[v].Clear();
        SetText("waittingper", "");
        KX_StandScript.HideObject(Go("diban+"));
        ShowDeleteButton(v, false);
        KX_StandScript.ShowObject(Go("dld" + (v + 1)));
        KX_StandScript.HideObject(Go("dld_gery" + (v + 1)));
        KX_StandScript.HideObject(Go("waitting"));
        nCase = 0;
    }

    /// <summary>
    /// Shows the end of a run, success or failure alike. State -1 is what keeps the panel visible,
    /// and a tap on its OK button returns to the list.
    /// </summary>
    private void ShowResult(string message)
    {
        KX_StandScript.ShowObject(Go("notice_fileError"));
        SetText("New TextfileError", message);
        Hide("notice_fileErrorok_push");
        nCase = -1;
    }

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();

    /// <summary>What the screen shows at each step of its flow.</summary>
    private sealed class DataManagerScreen(KX_DataManagerScript dm) : IPackFlowScreen
    {
        public void ShowProgress(PackFlow flow, int percent) => dm.ReflashDownloadPercent(percent);

        public void Restarted(PackFlow flow) => dm.SetText("New Text", "ReDownload  " + flow.nReDownloadNum.ToString(CultureInfo.InvariantCulture));

        public void Downloaded(PackFlow flow)
        {
            dm.ReflashDownloadPercent(100);
            // The switch has no case for -3, so cancel is no longer read while the backdrop stays
            // up. The screen leaves this state through a later callback, NextPack or RunEnded.
            dm.nCase = -3;
        }

        public void Unpacked(PackFlow flow) => dm.ReflashDownloadPercent(100);

        /// <summary>
        /// Works pack by pack: the volume can be deleted from its first installed pack on, even if
        /// a later one fails.
        /// </summary>
        public void Installed(PackFlow flow, string pack) => dm.ShowDeleteButton(flow.nTerm, true);

        public void NextPack(PackFlow flow)
        {
            dm.WriteCounter();
            // Back from -3 to 2, so the next pack's download can be cancelled again.
            dm.nCase = 2;
        }

        public void RunEnded(PackFlow flow, bool success, string message)
        {
            int v = flow.nTerm;
            // After a failure the live button returns, so the volume can be tried again; after
            // success it turns grey.
            if (success) dm.ShowDownloadButton(v, "dld_gery");
            else dm.ShowDownloadButton(v, "dld");
            dm.HideDigits();
            dm.ShowResult(message);
        }
    }
}
