using System.Globalization;
using Lantern.Engine;

namespace Lantern.App;

// The start reply and the app-update path: the offer, the permission, the download with its progress, pause
// and stall, and the hand-over to the host's installer.
public partial class KX_LoadingScript
{
    /// <summary>The downloaded app package, under the data folder.</summary>
    public const string UpdatePackage = AppServices.UpdatePackage;

    /// <summary>Seconds without a byte after which the update download counts as stalled.</summary>
    public const float StallSeconds = 30.0f;

    /// <summary>The question asked when the back key is released during the update download.</summary>
    public const string strCancelUpgrading = "Are you sure to cancel upgrading?";

    /// <summary>The notice once the update package is downloaded.</summary>
    public const string strRestartAfterUpdate = "Please restart the application\nafter updated!";

    // The checksum the reply lists for the app package (its "software" entry), or empty.
    private string strUpdateMD5 = "";

    /// <summary>
    /// Applies the start reply: stores the scene to open, then either runs the pack-list sync (no newer app
    /// version) or offers the update, in which case the reply's pack list is not applied in this start. Any
    /// failure is logged with the reply and leads to the jump.
    /// </summary>
    public void UpdataServerInfoToClientInfo(JsonData reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        try
        {
            JsonData android = reply["version"][KX_WordSources.strTargetPlane];
            strJumpScene = android["scene"].ToString();
            float ver = ReadFloat(android["ver"]);
            int isForce = ReadInt(android["is_force"]);
            strAppUrl = android["app_url"].ToString();
            if (!(ver > KX_WordSources.fSoftwareVer))
            {
                SyncPackList(reply);
                return;
            }
            strUpdateMD5 = ListedPackageMD5(reply);
            if (UpdateRefusal(strAppUrl, strUpdateMD5) is { } refusal)
            {
                // Nothing could be installed from it: the update is skipped, as after Cancel.
                Debug.LogError("KX_Loading: the update to " + ver.ToString(CultureInfo.InvariantCulture) + " is not offered: " + refusal);
                nCase = 4;
                return;
            }
            OfferUpdate(isForce == 1);
        }
        catch (Exception e)
        {
            Debug.LogError("UpdataServerInfoToClientInfo = " + e + " ||| json = " + reply.ToJson());
            nCase = 4;
        }
    }

    /// <summary>A number, or text holding one, read as a single-precision number with a point as separator.</summary>
    internal static float ReadFloat(JsonData value) => float.Parse(value.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>An integer, or text holding one.</summary>
    internal static int ReadInt(JsonData value) => int.Parse(value.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// The MD5 the reply's resource list gives for the app package (an entry whose name contains "software"),
    /// or empty when it lists none. Malformed entries are passed over: they are no reason to refuse an update.
    /// </summary>
    private static string ListedPackageMD5(JsonData reply)
    {
        try
        {
            JsonData list = reply["resource"];
            for (int i = 0; i < list.Count; i++)
            {
                JsonData entry = list[i];
                if (!entry.IsArray || entry.Count < 5 || !entry[0].IsString || !entry[4].IsString) continue;
                if (entry[0].ToString().Contains("software", StringComparison.Ordinal)) return entry[4].ToString();
            }
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            // No usable list: nothing is listed.
        }
        return "";
    }

    /// <summary>Setting: further hosts (comma-separated) the app package may come from besides the content server's own.</summary>
    public const string UpdateHostsSetting = "updateHosts";

    /// <summary>
    /// Why a package from <paramref name="url"/> with the listed checksum <paramref name="md5"/> may not be
    /// installed, or null when it may: the reply must list the package's MD5 (32 hexadecimal digits), and the
    /// address must be http or https on the content server's own host or on one the setting
    /// <see cref="UpdateHostsSetting"/> allows.
    /// </summary>
    internal static string? UpdateRefusal(string url, string md5)
    {
        if (!DownLoad.IsMD5Text(md5)) return "the reply lists no MD5 for the package";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            return "the package address \"" + url + "\" is not an http address";
        string own = Uri.TryCreate(KX_WordSources.strAddr, UriKind.Absolute, out var server) ? server.IdnHost : "";
        if (string.Equals(address.IdnHost, own, StringComparison.OrdinalIgnoreCase)) return null;
        foreach (string host in Settings.Get(UpdateHostsSetting).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (string.Equals(address.IdnHost, host, StringComparison.OrdinalIgnoreCase)) return null;
        }
        return "the package address \"" + url + "\" is not on the content server's host " + own;
    }

    private void OfferUpdate(bool force)
    {
        KX_StandScript.ShowObject(goUpsoft);
        KX_StandScript.HideObject(goUpsoftOkPush);
        KX_StandScript.HideObject(goUpsoftCancelPush);
        if (force)
        {
            // OK alone in the middle; Cancel hidden and out of the way of taps.
            KX_StandScript.HideObject(goUpsoftCancel);
            if (goUpsoftCancel != null) goUpsoftCancel.transform.position = new Vector3(100, 100, 100);
            var middle = new Vector3(0, -0.762f, 0.9f);
            if (goUpsoftOkPush != null) goUpsoftOkPush.transform.position = middle;
            if (goUpsoftOk != null) goUpsoftOk.transform.position = middle;
        }
        m_goMaoMao?.SetActive(false);
        var host = HostActivity.Current;
        if (host.checkWriteState() == 1)
        {
            nCase = -11;
            return;
        }
        strHasCallBack = "";
        // The state is set first: a host may answer before EnableWrite returns.
        nCase = -20;
        host.EnableWrite();
    }

    /// <summary>State -20: "1" leads to the offer, any other answer skips the update.</summary>
    private void WaitForPermission()
    {
        string answer = strHasCallBack;
        if (answer.Length == 0) return;
        nCase = answer == "1" ? -11 : 4;
    }

    /// <summary>State -11: OK starts the update download, Cancel skips the update.</summary>
    private void OfferStep()
    {
        if (KX_StandScript.IsUpBtn(goUpsoftOk) == 2)
        {
            KX_StandScript.HideObject(goUpsoft);
            string data = KX_StandScript.GetApplicationDataPath();
            suls = new SelfUploadScript();
            try
            {
                Directory.CreateDirectory(data + "/download");
                suls.InitSelfUpload(strAppUrl, data + "/" + UpdatePackage);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("KX_Loading: the update download cannot start = " + e);
                ShowNotice(e.Message.Contains("full", StringComparison.Ordinal) ? KX_WordSources.strDownloadDiskFull : KX_WordSources.strDownloadErroe);
                nCase = -16;
                return;
            }
            nCase = -15;
        }
        else if (KX_StandScript.IsUpBtn(goUpsoftCancel) == 2)
        {
            nCase = 4;
        }
    }

    /// <summary>
    /// State -15, once per frame: the fill follows the percent; no bytes for 30 s is a stall, -1 a failure; the
    /// back key pauses and asks; 100 hands the package to the host's installer.
    /// </summary>
    private void DownloadStep()
    {
        var panel = suls!;
        var dl = panel.dl!;
        int percent = dl.percent;
        if (percent > panel.nPercentCount)
        {
            panel.nPercentCount = percent;
            panel.SetFill(percent / 100f);
        }
        if (!panel.Progressed() && DownLoad.StallClock() - panel.fPercent > StallSeconds)
        {
            dl.m_bRun = false;
            // Gives the transfer a moment to let go of the file before it is deleted.
            Thread.Sleep(100);
            Debug.LogError("KX_Loading: the update download stalled at " + percent + "%");
            ShowNotice(KX_WordSources.strDownloadErroe);
            DeleteUpdatePackage();
            nCase = -16;
            return;
        }
        if (percent == -1)
        {
            string failure = DownLoad.m_strException;
            Debug.LogError("KX_Loading: the update download failed = " + failure);
            ShowNotice(failure.Contains("full", StringComparison.Ordinal) ? KX_WordSources.strDownloadDiskFull : KX_WordSources.strDownloadErroe);
            DeleteUpdatePackage();
            nCase = -16;
        }
        else if (percent < 100)
        {
            if (Input.GetKeyUp(KeyCode.Escape))
            {
                dl.Puase();
                KX_StandScript.ShowObject(goUpsoft);
                KX_StandScript.HideObject(goUpsoftOkPush);
                KX_StandScript.HideObject(goUpsoftCancelPush);
                if (txtUpsoft != null) txtUpsoft.text = strCancelUpgrading;
                nCase = -17;
            }
            panel.SetText(percent + "%");
        }
        else
        {
            nCase = -16;
            m_goMaoMao?.SetActive(true);
            panel.HideAnimation();
            ShowNotice(strRestartAfterUpdate);
            InstallUpdate();
        }
    }

    /// <summary>
    /// Hands the package to the host's installer only when it came from an allowed host and matches the
    /// checksum the reply lists for it; otherwise it is deleted. The desktop host only records it: a downloaded
    /// package is never run here.
    /// </summary>
    private void InstallUpdate()
    {
        string path = KX_StandScript.GetApplicationDataPath() + "/" + UpdatePackage;
        string? refusal = UpdateRefusal(strAppUrl, strUpdateMD5);
        if (refusal != null || !DownLoad.MatchesListedMD5(path, strUpdateMD5))
        {
            Debug.LogError("KX_Loading: the update package is deleted, not installed: " + (refusal ?? "it does not match the listed MD5 " + strUpdateMD5));
            ShowNotice(KX_WordSources.strDownloadErroe);
            DeleteUpdatePackage();
            return;
        }
        HostActivity.Current.callmyInstall(path);
    }

    /// <summary>State -17: OK quits, Cancel hides the question and resumes the download with a fresh stall clock.</summary>
    private void CancelQuestionStep()
    {
        if (KX_StandScript.IsUpBtn(goUpsoftOk) == 2)
        {
            QuitApplication();
        }
        else if (KX_StandScript.IsUpBtn(goUpsoftCancel) == 2)
        {
            suls!.dl!.Continue();
            // No bytes arrive while the question is open; the time it was open is no stall.
            suls.fPercent = (float)DownLoad.StallClock();
            // The answered question goes: left on screen, its buttons would do nothing during the download.
            KX_StandScript.HideObject(goUpsoft);
            nCase = -15;
        }
    }

    private void DeleteUpdatePackage()
    {
        string path = KX_StandScript.GetApplicationDataPath() + "/" + UpdatePackage;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("KX_Loading: cannot delete " + path + " = " + e.Message + "; deleted at quit");
            alDeleteFileList.Add(path);
        }
    }
}
