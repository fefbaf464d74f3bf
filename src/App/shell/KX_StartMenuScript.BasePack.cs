using Lantern.Engine;

namespace Lantern.App;

// The base-pack install: the one-pack copy of the pack flow, with its percent in three digit sprites.
public sealed partial class KX_StartMenuScript
{
    /// <summary>
    /// Shows a percent 0..100 with the three digit objects: the ones digit always, the tens digit when it is not
    /// 0 or the percent is above 99, the hundreds digit only at 100.
    /// </summary>
    public void ReflashDownloadPercent(int nPer) => PercentDigits.Show(spNum, goDownloadGe, goDownloadShi, goDownloadBai, nPer);

    private void HideDigits() => PercentDigits.Hide(goDownloadGe, goDownloadShi, goDownloadBai);

    /// <summary>State -2, the base-pack prompt.</summary>
    private void makeSureDownload()
    {
        if (Tapped("notice_download_ok"))
        {
            Click();
            KX_StandScript.ShowObject(Go("diban"));
            Hide(Sprite("download_cancel_push"));
            int v = m_nSelectIndex;
            nCase = 3;
            baseFlow.StartRun(v, [strDownloadName[v] ?? ""], [strTermTestAddr[v] ?? ""], [strTermFileMD5[v] ?? ""]);
        }
        else if (Tapped("notice_download_cancel"))
        {
            Click();
            KX_StandScript.HideObject(Go("notice_download"));
            nCase = 1;
        }
    }

    /// <summary>State 3: the download watch (stall, failure, percent) and the cancel button.</summary>
    private void Download()
    {
        baseStepped = true;
        bool went = baseFlow.Step();
        // The frame that reaches 100 % still takes the cancel button; the archive's check and the unpacking follow.
        bool reached = baseFlow.phase == PackFlowPhase.Checking;
        if (reached) nCase = 4;
        if ((went || reached) && Tapped("download_cancel"))
        {
            HideDigits();
            baseFlow.Stop();
            nCase = 1;
        }
    }

    /// <summary>State 4: the downloaded archive is checked, then its unpacking starts (state -13).</summary>
    private void InitUnZip()
    {
        baseStepped = true;
        baseFlow.Step();
    }

    /// <summary>State -13: the unpack wait and the install; it ends in state -3 with the result notice.</summary>
    private void performUnZip()
    {
        baseStepped = true;
        baseFlow.Step();
    }

    /// <summary>What the base-pack install shows at each step of its flow.</summary>
    private sealed class BasePackScreen(KX_StartMenuScript menu) : IPackFlowScreen
    {
        public void ShowProgress(PackFlow flow, int percent)
        {
            if (nCase == 3) menu.ReflashDownloadPercent(percent);
        }

        public void Restarted(PackFlow flow)
        {
        }

        public void Downloaded(PackFlow flow)
        {
            menu.ReflashDownloadPercent(100);
            nCase = -13;
        }

        public void Unpacked(PackFlow flow) => menu.ReflashDownloadPercent(100);

        public void Installed(PackFlow flow, string pack)
        {
            // Only the installed volume opens, and only its "New!" mark goes; the other base packs keep their state.
            int v = flow.nTerm;
            m_bOpenTerm[v] = true;
            Hide(menu.Sprite(IndexedNames.Of("New!", v)));
            menu.RefreshInstalledMarks();
            m_nSelectIndex = -1;
            menu.HideDigits();
        }

        public void NextPack(PackFlow flow)
        {
        }

        public void RunEnded(PackFlow flow, bool success, string message)
        {
            menu.HideDigits();
            // A failed download drops the selection; a failed unpacking keeps it and its archive.
            if (!success && !flow.FailedInUnpacking) m_nSelectIndex = -1;
            KX_StandScript.ShowObject(menu.Go("notice_fileError"));
            if (menu.Go("New TextfileError")?.GetComponent<TextMesh>() is { } text) text.text = message;
            Hide(menu.Sprite("notice_fileErrorok_push"));
            nCase = -3;
        }
    }
}
