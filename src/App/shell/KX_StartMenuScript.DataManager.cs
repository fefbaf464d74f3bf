using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

// The data-manager panel over the start menu: a row per volume with a progress bar, download, pause and delete.
public sealed partial class KX_StartMenuScript
{
    /// <summary>A volume's share of its row's bar: 1/51 in single precision.</summary>
    public const float VolumeShare = 0.019607844f;

    /// <summary>The panel's state; written by the main thread and, at the end of a delete run, by the delete thread.</summary>
    public static volatile int nDataManagerCase;

    /// <summary>Index (from 0) of the file the delete thread is working on.</summary>
    public static volatile int nDeletePercent;

    /// <summary>Number of files of the running delete run.</summary>
    public static int nDeleteTotal;

    /// <summary>The row (volume) of the running download or delete run.</summary>
    public int nTSKBIndex;

    /// <summary>The pending list of each volume: pack names, addresses, MD5 texts.</summary>
    public List<string>[] alNameList = NewLists(), alDownLoadList = NewLists(), alMD5List = NewLists();

    /// <summary>The delete list of each volume: file paths and the pack of each file.</summary>
    public List<string>[] alDeleteFilePathList = NewLists(), alDeleteZipList = NewLists();

    /// <summary>"DataManagerMenu", the panel's root.</summary>
    public GameObject? goDataManagerMenu;

    /// <summary>The rows' progress bars "DataManagerDLBarBG" + row.</summary>
    public GameObject?[] goDataManagerNum = new GameObject?[6];

    /// <summary>The greyed percent pictures "Disper" + row.</summary>
    public GameObject?[] goDisper = new GameObject?[6];

    private PackFlow panelFlow = null!;
    private bool panelStepped;
    private Thread? deleteThread;

    /// <summary>The panel's download flow.</summary>
    public PackFlow PanelFlow => panelFlow;

    /// <summary>Number (from 1) of the pack downloading in the panel's run, and the number of packs of the run.</summary>
    public int nDownloadNum => panelFlow.nDownloadNum;

    /// <inheritdoc cref="nDownloadNum"/>
    public int nDownloadSum => panelFlow.nDownloadSum;

    /// <summary>The retry budget's count of the panel's run.</summary>
    public int nReDownloadNum => panelFlow.nReDownloadNum;

    private static List<string>[] NewLists() => [[], [], [], [], [], []];

    /// <summary>State -10: once the click has stopped, the panel opens.</summary>
    private void OpenDataManager()
    {
        UsageRecords.Queue(UsageRecords.Make("DataManagerStart", "DataManagerTime"));
        goDataManagerMenu?.SetActive(true);
        InitDataManager();
        nDataManagerCase = 0;
        nMainCase = 2;
        nCase = -100;
    }

    /// <summary>The panel's set-up, at every entry.</summary>
    public void InitDataManager()
    {
        SetWaitSpeed(0);
        alNameList = NewLists();
        alDownLoadList = NewLists();
        alMD5List = NewLists();
        alDeleteFilePathList = NewLists();
        alDeleteZipList = NewLists();
        for (int v = 0; v < 6; v++)
        {
            goDataManagerNum[v]?.SetActive(true);
            SetSlider(v, false);
            Hide(goDisper[v]?.GetComponent<SpriteRenderer>());
            ColourLabels(v, Color.white);
            PackRecords.BuildPending(v, alNameList[v], alDownLoadList[v], alMD5List[v]);
        }
        for (int v = 0; v < 6; v++)
        {
            foreach (string button in (ReadOnlySpan<string>)["DataManagerPuaseButton", "DataManagerDelButton", "DataManagerDLButton"])
            {
                KX_StandScript.HideObject(Go(button + v));
                SetCollider(ColliderOf(button + v), false);
            }
            ShowCovers(v, false);
            ShowIdleBar(v);
            string offer = alNameList[v].Count > 0 ? "DataManagerDLButton" : "DataManagerDelButton";
            KX_StandScript.ShowObject(Go(offer + v));
            SetCollider(ColliderOf(offer + v), true);
        }
    }

    /// <summary>The panel's step, every frame while it is open.</summary>
    public void performDataManager()
    {
        switch (nDataManagerCase)
        {
            case 0: PanelIdle(); break;
            case -20:
                if (strHasCallBack.Length == 0) break;
                if (strHasCallBack == "1") BeginRun();
                else nDataManagerCase = 0;
                break;
            case 1: DataManagerDownloadFile(); break;
            case 2: UnzipRes(); break;
            case -1:
                if (!Tapped("notice_ok")) break;
                Click();
                KX_StandScript.HideObject(Go("notice"));
                RestoreOtherRows(nTSKBIndex);
                if (Go("New Textnotice")?.GetComponent<TextMesh>()?.text == KX_WordSources.strDownloadSuccess) nDataManagerCase = 0;
                else CloseDataManager();
                break;
            case 3: MakeSureDelete(); break;
            case 4: ShowDeleteProgress(); break;
            case 5: DeleteFinished(); break;
        }
    }

    private void PanelIdle()
    {
        if (Tapped("DataManagerCloseButton0"))
        {
            Click();
            CloseDataManager();
            return;
        }
        for (int i = 0; i < 6; i++)
        {
            if (Sprite(IndexedNames.Of("DataManagerDLButton", i)) is { enabled: true } && Tapped(IndexedNames.Of("DataManagerDLButton", i)))
            {
                DownloadTapped(i);
                return;
            }
            if (Sprite(IndexedNames.Of("DataManagerDelButton", i)) is { enabled: true } && Tapped(IndexedNames.Of("DataManagerDelButton", i)))
            {
                AskDelete(i);
                return;
            }
        }
    }

    private void DownloadTapped(int i)
    {
        Click();
        nTSKBIndex = i;
        switch (Application.platform)
        {
            case RuntimePlatform.IPhonePlayer:
                return;
            case RuntimePlatform.Android:
                if (HostActivity.Current.checkWriteState() == 1)
                {
                    BeginRun();
                    return;
                }
                strHasCallBack = "";
                nDataManagerCase = -20;
                HostActivity.Current.EnableWrite();
                return;
            default:
                BeginRun();
                return;
        }
    }

    /// <summary>The row's run begins: its pause button, the other rows greyed, the flow started.</summary>
    private void BeginRun()
    {
        int r = nTSKBIndex;
        KX_StandScript.ShowObject(Go(IndexedNames.Of("DataManagerPuaseButton", r)));
        SetCollider(ColliderOf(IndexedNames.Of("DataManagerPuaseButton", r)), true);
        KX_StandScript.HideObject(Go(IndexedNames.Of("DataManagerDLButton", r)));
        SetCollider(ColliderOf(IndexedNames.Of("DataManagerDLButton", r)), false);
        SetSlider(r, true);
        InitDataManagerDownload(r);
        InitDownload();
        if (nDataManagerCase == 1) SetWaitSpeed(1);
    }

    /// <summary>Rebuilds the row's pending list and starts its download run.</summary>
    public void InitDownload()
    {
        int r = nTSKBIndex;
        alNameList[r].Clear();
        alDownLoadList[r].Clear();
        alMD5List[r].Clear();
        PackRecords.BuildPending(r, alNameList[r], alDownLoadList[r], alMD5List[r]);
        nDataManagerCase = 1;
        panelFlow.StartRun(r, alNameList[r], alDownLoadList[r], alMD5List[r]);
    }

    /// <summary>Every frame in state 1: the run's download watch, then the pause button.</summary>
    public void DataManagerDownloadFile()
    {
        panelStepped = true;
        if (panelFlow.Step() && Tapped(IndexedNames.Of("DataManagerPuaseButton", nTSKBIndex))) Pause();
    }

    /// <summary>Every frame in state 2: the unpack wait, then the install and the next pack or the end.</summary>
    public void UnzipRes()
    {
        panelStepped = true;
        panelFlow.Step();
    }

    /// <summary>The pause button stops the attempt; the partial archive stays for the row's next run.</summary>
    private void Pause()
    {
        int r = nTSKBIndex;
        panelFlow.Stop();
        Click();
        RowToIdle(r);
        int d = panelFlow.nDownloadNum - panelFlow.nDownloadSum + 50;
        float bar = d / 51f;
        SetBar(r, bar, bar > 0 ? Percent(bar) : "");
        RestoreOtherRows(r);
        SetWaitSpeed(0);
        nDataManagerCase = 0;
    }

    /// <summary>Greys the rows other than <paramref name="nIdx"/> while it downloads.</summary>
    public void InitDataManagerDownload(int nIdx)
    {
        var grey = new Color(0.5f, 0.5f, 0.5f);
        for (int i = 0; i < 6; i++)
        {
            if (i == nIdx) continue;
            foreach (string button in (ReadOnlySpan<string>)["DataManagerDelButton", "DataManagerDLButton"])
            {
                Hide(Sprite(button + i));
                SetCollider(ColliderOf(button + i), false);
            }
            ShowCovers(i, true);
            ColourLabels(i, grey);
            Hide(Sprite(IndexedNames.Of("Imageper", i)));
            Draw(goDisper[i]?.GetComponent<SpriteRenderer>());
        }
        Hide(Sprite("DataManagerCloseButton0"));
    }

    /// <summary>Ungreys the rows other than <paramref name="nIdx"/>; each offers download unless its bar is full.</summary>
    public void ReInitDataManagerDownload(int nIdx)
    {
        for (int i = 0; i < 6; i++)
        {
            if (i == nIdx) continue;
            string offer = BarValue(i) != 1.0f ? "DataManagerDLButton" : "DataManagerDelButton";
            Draw(Sprite(offer + i));
            SetCollider(ColliderOf(offer + i), true);
            ShowCovers(i, false);
            ColourLabels(i, Color.white);
        }
    }

    /// <summary>The row's pause goes, its download button comes back, its slider off, the others ungreyed.</summary>
    private void RowToIdle(int r)
    {
        KX_StandScript.HideObject(Go(IndexedNames.Of("DataManagerPuaseButton", r)));
        KX_StandScript.ShowObject(Go(IndexedNames.Of("DataManagerDLButton", r)));
        SetCollider(ColliderOf(IndexedNames.Of("DataManagerDLButton", r)), true);
        SetSlider(r, false);
        ReInitDataManagerDownload(r);
    }

    /// <summary>The other rows' percent pictures and the close button come back.</summary>
    private void RestoreOtherRows(int r)
    {
        for (int i = 0; i < 6; i++)
        {
            if (i == r) continue;
            Draw(Sprite(IndexedNames.Of("Imageper", i)));
            Hide(goDisper[i]?.GetComponent<SpriteRenderer>());
        }
        Draw(Sprite("DataManagerCloseButton0"));
    }

    private void CloseDataManager()
    {
        KX_StandScript.ShowObject(goDataManagerMenu);
        goDataManagerMenu?.SetActive(false);
        nCase = 1;
        nMainCase = 0;
    }

    private void ShowPanelNotice(string message)
    {
        KX_StandScript.ShowObject(Go("notice"));
        if (Go("New Textnotice")?.GetComponent<TextMesh>() is { } text) text.text = message;
        Hide(Sprite("notice_ok_push"));
    }

    // ---- bars, labels, covers ----

    private Slider? SliderOf(int row) => goDataManagerNum[row]?.GetComponent<Slider>();

    private void SetSlider(int row, bool on)
    {
        if (SliderOf(row) is { } slider) slider.enabled = on;
    }

    private float BarValue(int row) => SliderOf(row)?.value ?? 0f;

    private void SetBar(int row, float value, string text)
    {
        if (SliderOf(row) is { } slider) slider.value = value;
        if (Go(IndexedNames.Of("DataManagerPercentText", row))?.GetComponent<TextMesh>() is { } label) label.text = text;
    }

    /// <summary>At set-up and after a delete run: the installed share of the volume's 51 packs.</summary>
    private void ShowIdleBar(int row)
    {
        float bar = (51 - alNameList[row].Count) / 51f;
        SetBar(row, bar, Percent(bar));
    }

    private static string Percent(float bar) => ((int)(bar * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    private void ColourLabels(int row, Color colour)
    {
        foreach (string label in (ReadOnlySpan<string>)["DataManagerTitle", "DataManagerDelText", "DataManagerDLText"])
        {
            if (Go(label + row)?.GetComponent<TextMesh>() is { } text) text.color = colour;
        }
    }

    private void ShowCovers(int row, bool on)
    {
        foreach (string cover in (ReadOnlySpan<string>)["DataManagerUnClickButton", "DataManagerUnClickBG", "DataManagerUnContorlBG"])
        {
            if (on) KX_StandScript.ShowObject(Go(cover + row));
            else KX_StandScript.HideObject(Go(cover + row));
        }
    }

    private void SetWaitSpeed(float speed)
    {
        if (Go("downloadWait00")?.GetComponent<Animator>() is { } animator) animator.speed = speed;
    }

    // ---- delete run ----

    private void AskDelete(int i)
    {
        Click();
        nTSKBIndex = i;
        KX_StandScript.ShowObject(Go("notice_download"));
        Hide(Sprite("notice_download_ok_push"));
        Hide(Sprite("notice_download_cancel_push"));
        SetPromptText(KX_WordSources.strDataManagerDelete);
        SetRowButtons(false);
        nDataManagerCase = 3;
    }

    private void SetPromptText(string text)
    {
        if (Go("New Text_download")?.GetComponent<TextMesh>() is { } prompt) prompt.text = text;
    }

    /// <summary>Switches the colliders of every row's delete and download button (on: only where its sprite is drawn).</summary>
    private void SetRowButtons(bool on)
    {
        for (int i = 0; i < 6; i++)
        {
            foreach (string button in (ReadOnlySpan<string>)["DataManagerDelButton", "DataManagerDLButton"])
                SetCollider(ColliderOf(button + i), on && Sprite(button + i) is { enabled: true });
        }
    }

    /// <summary>State 3: the delete prompt's OK starts the delete thread, its cancel returns.</summary>
    public void MakeSureDelete()
    {
        int r = nTSKBIndex;
        if (Tapped("notice_download_ok"))
        {
            Click();
            alDeleteFilePathList[r].Clear();
            alDeleteZipList[r].Clear();
            PackRecords.SelectFilesToDelete(r, withBasePacks: false, alDeleteFilePathList[r], alDeleteZipList[r]);
            SetCollider(ColliderOf("DataManagerCloseButton0"), false);
            for (int i = 0; i < 6; i++)
            {
                foreach (string button in (ReadOnlySpan<string>)["DataManagerPuaseButton", "DataManagerDelButton", "DataManagerDLButton"])
                    SetCollider(ColliderOf(button + i), false);
            }
            nDeleteTotal = alDeleteFilePathList[r].Count;
            SetPromptText(BasePackPrompt);
            nDataManagerCase = 4;
            var paths = alDeleteFilePathList[r];
            var packs = alDeleteZipList[r];
            deleteThread = new Thread(() => PerformDelete(r, paths, packs)) { Name = "PerformDelete", IsBackground = true };
            deleteThread.Start();
        }
        else if (Tapped("notice_download_cancel"))
        {
            Click();
            KX_StandScript.HideObject(Go("notice_download"));
            SetRowButtons(true);
            SetPromptText(BasePackPrompt);
            nDataManagerCase = 0;
        }
    }

    /// <summary>
    /// The delete thread's body: deletes the listed files and their records, then sets the panel's state to 5.
    /// The state is set whatever happens, so the panel never stays in its delete overlay.
    /// </summary>
    public static void PerformDelete(int term, IReadOnlyList<string> paths, IReadOnlyList<string> packs) =>
        PackRecords.RunDelete(term, withBasePack: false, paths, packs, k => nDeletePercent = k, () => nDataManagerCase = 5);

    private readonly CountText deleteCount = new();

    private void ShowDeleteProgress()
    {
        KX_StandScript.ShowObject(Go("DeleteDialog"));
        Go("waitting")?.transform.Rotate(0, 0, -120f * Time.deltaTime);
        if (Go("deleteper")?.GetComponent<TextMesh>() is { } text)
            text.text = deleteCount.Of(nDeletePercent, nDeleteTotal);
    }

    private void DeleteFinished()
    {
        int r = nTSKBIndex;
        alDeleteFilePathList[r].Clear();
        alDeleteZipList[r].Clear();
        KX_StandScript.HideObject(Go("DeleteDialog"));
        KX_StandScript.HideObject(Go(IndexedNames.Of("DataManagerDelButton", r)));
        KX_StandScript.ShowObject(Go(IndexedNames.Of("DataManagerDLButton", r)));
        alNameList[r].Clear();
        alDownLoadList[r].Clear();
        alMD5List[r].Clear();
        PackRecords.BuildPending(r, alNameList[r], alDownLoadList[r], alMD5List[r]);
        ShowIdleBar(r);
        SetCollider(ColliderOf("DataManagerCloseButton0"), true);
        for (int i = 0; i < 6; i++)
        {
            foreach (string button in (ReadOnlySpan<string>)["DataManagerDelButton", "DataManagerDLButton"])
            {
                var go = Go(button + i);
                SetCollider(ColliderOf(button + i), go?.GetComponent<Renderer>() is { enabled: true });
            }
        }
        SetCollider(ColliderOf(IndexedNames.Of("DataManagerPuaseButton", r)), false);
        nDataManagerCase = 0;
    }

    /// <summary>What the panel shows at each step of its flow.</summary>
    private sealed class PanelScreen(KX_StartMenuScript menu) : IPackFlowScreen
    {
        public void ShowProgress(PackFlow flow, int percent)
        {
            float bar = (flow.nDownloadNum - flow.nDownloadSum + 50) / 51f + percent / 100f * VolumeShare;
            menu.SetBar(flow.nTerm, bar, Percent(bar));
        }

        public void Restarted(PackFlow flow)
        {
        }

        public void Downloaded(PackFlow flow) => nDataManagerCase = 2;

        public void Unpacked(PackFlow flow)
        {
        }

        public void Installed(PackFlow flow, string pack)
        {
            bool?[] open = PackRecords.BasePacksInstalled();
            for (int k = 0; k < 6; k++)
            {
                if (open[k] is bool installed) m_bOpenTerm[k] = installed;
            }
            menu.RefreshInstalledMarks();
        }

        public void NextPack(PackFlow flow) => nDataManagerCase = 1;

        public void RunEnded(PackFlow flow, bool success, string message)
        {
            int r = flow.nTerm;
            menu.ShowPanelNotice(message);
            if (success)
            {
                KX_StandScript.HideObject(menu.Go(IndexedNames.Of("DataManagerPuaseButton", r)));
                KX_StandScript.ShowObject(menu.Go(IndexedNames.Of("DataManagerDelButton", r)));
                SetCollider(menu.ColliderOf(IndexedNames.Of("DataManagerDelButton", r)), true);
                KX_StandScript.HideObject(menu.Go(IndexedNames.Of("DataManagerDLButton", r)));
                menu.ReInitDataManagerDownload(r);
            }
            else if (!flow.FailedInUnpacking)
            {
                menu.RowToIdle(r);
            }
            menu.SetWaitSpeed(0);
            nDataManagerCase = -1;
        }
    }
}
