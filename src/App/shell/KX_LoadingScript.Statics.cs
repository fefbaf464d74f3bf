namespace Lantern.App;

// App-wide state shared by every scene and by the background threads of the content services. The
// loading scene sets these fields once per process when it starts, before any other scene or thread
// reads them; a scene change does not reset them.
public partial class KX_LoadingScript
{
    /// <summary>The device identifier: the "UID" of every record and of the start request.</summary>
    public static string m_strUID = "";

    /// <summary>Session number of the records ("SID", "sid"); always 0.</summary>
    public static int m_nSID;

    /// <summary>The "IP" of the records; always empty.</summary>
    public static string m_strIP = "";

    /// <summary>The local database file: data folder + "/" + UID + ".db3". Read on several threads.</summary>
    public static string appDBPath = "";

    /// <summary>The single upload queue; null until the loading scene has started.</summary>
    public static UpdataForServer ufs = null!;

    /// <summary>Files to delete when the app quits; null until the loading scene has started. Main thread only.</summary>
    public static List<string> alDeleteFileList = null!;
}
