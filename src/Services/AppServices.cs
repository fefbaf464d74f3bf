namespace Lantern.App;

/// <summary>
/// What the content services share with every screen: the learner's identity and the two fixed record values,
/// the local database file, the single upload queue and the files to delete at quit. The loading scene sets
/// them once per process, on the main thread, before any other scene or background thread reads them; a scene
/// change does not reset them. The loading scene's statics of the same meaning (<c>KX_LoadingScript.m_strUID</c>,
/// <c>appDBPath</c>, <c>ufs</c>...) read and write these, so the services never reach into a screen.
/// </summary>
public static class AppServices
{
    /// <summary>The device identifier: the "UID" of every record and of the start request.</summary>
    public static string Uid = "";

    /// <summary>Session number of the records ("SID", "sid"); always 0.</summary>
    public static int Sid;

    /// <summary>The "IP" of the records; always empty.</summary>
    public static string Ip = "";

    /// <summary>The local database file: data folder + "/" + UID + ".db3". Read on several threads.</summary>
    public static string DatabasePath = "";

    /// <summary>The single upload queue; null until the loading scene has started.</summary>
    public static UpdataForServer Queue = null!;

    /// <summary>Files to delete when the app quits; null until the loading scene has started. Main thread only.</summary>
    public static List<string> DeleteAtQuit = null!;

    /// <summary>The downloaded app package, under the data folder.</summary>
    public const string UpdatePackage = "download/updata.apk";
}
