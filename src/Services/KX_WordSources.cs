using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// Built-in values that more than one screen needs: the content server's addresses, the software version,
/// the media extensions and the English messages of the download flows. The server base address comes
/// from the deployment setting "server"; the addresses are fields (not constants) only so that tests can
/// aim them at a local server.
/// </summary>
public static class KX_WordSources
{
    /// <summary>Base address used when the deployment sets no "server".</summary>
    public const string DefaultServer = "http://127.0.0.1:8080/";

    /// <summary>The content server's base address; it ends with "/" and every server path is appended to it.</summary>
    public static string strAddr = WithSlash(Settings.Get("server", DefaultServer));

    /// <summary>The version sent in the start request and compared with the start reply's "ver".</summary>
    public const float fSoftwareVer = 2.23f;

    /// <summary>Key of this platform's entry in the start reply's "version" object.</summary>
    public const string strTargetPlane = "android";

    /// <summary>The start request; followed by the UID, "&amp;version=" and the software version.</summary>
    public static string strUpdataVer = strAddr + "app/start.php?type=getTeacherStart&rtype=m&role=teacher&mac=";

    /// <summary>The record upload; followed by the percent-encoded upload batch.</summary>
    public static string strUpdataForServer = strAddr + "app/data.php?type=t&d=";

    /// <summary>Put before every non-empty pack address when the pack list is written to VerList.</summary>
    public const string strDownloadAddr = "";

    /// <summary>The encoding named when a ".mp3" file from the data folder is made into a clip (<see cref="AudioTypeLoading.GetAudioClip"/>).</summary>
    public const AudioType atForXXX = AudioType.MPEG;

    /// <summary>Extension of the audio files in content packs.</summary>
    public const string strAudioExe = ".mp3";

    /// <summary>Extension of the video files in content packs.</summary>
    public const string strVideoExe = ".mp4";

    /// <summary>Notice after a failed or stalled download or a failed extraction.</summary>
    public const string strDownloadErroe = "Downloading Files is wrong. \nPlease try again.";

    /// <summary>The same notice when the failure text contains "full".</summary>
    public const string strDownloadDiskFull = "Disk full !";

    /// <summary>Notice after the last pack of a download run is installed.</summary>
    public const string strDownloadSuccess = "Downloading success!";

    /// <summary>Prefix of the "n / total" pack counter of the data-manager screen.</summary>
    public const string strDownloadTitle = "Download files :";

    /// <summary>Download question of the data-manager screen.</summary>
    public const string strDataManagerDonwLoad = "Are you sure to download \nall the resources of this volume?";

    /// <summary>Delete question of the data manager.</summary>
    public const string strDataManagerDelete = "Are you sure to delete \nall the resources of this volume?";

    /// <summary>
    /// A menu's answer to a tap while what is installed cannot be read (another program holds the saved data, or
    /// the disk is full): the menu reads it again every second and opens the volume or lesson once it can.
    /// </summary>
    public const string strSavedDataUnread = "The saved data cannot be\nopened now. Please try\nagain in a moment.";

    private static string WithSlash(string address) => address.EndsWith('/') ? address : address + "/";
}
