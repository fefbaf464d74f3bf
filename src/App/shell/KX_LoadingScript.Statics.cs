namespace Lantern.App;

// App-wide state shared by every scene and by the background threads of the content services, under the
// names every screen uses. The state itself is AppServices'; the loading scene sets it through these once
// per process when it starts, before any other scene or thread reads it; a scene change does not reset it.
public partial class KX_LoadingScript
{
    /// <summary>The device identifier: the "UID" of every record and of the start request.</summary>
    public static string m_strUID { get => AppServices.Uid; set => AppServices.Uid = value; }

    /// <summary>Session number of the records ("SID", "sid"); always 0.</summary>
    public static int m_nSID { get => AppServices.Sid; set => AppServices.Sid = value; }

    /// <summary>The "IP" of the records; always empty.</summary>
    public static string m_strIP { get => AppServices.Ip; set => AppServices.Ip = value; }

    /// <summary>The local database file: data folder + "/" + UID + ".db3". Read on several threads.</summary>
    public static string appDBPath { get => AppServices.DatabasePath; set => AppServices.DatabasePath = value; }

    /// <summary>The single upload queue; null until the loading scene has started.</summary>
    public static UpdataForServer ufs { get => AppServices.Queue; set => AppServices.Queue = value; }

    /// <summary>Files to delete when the app quits; null until the loading scene has started. Main thread only.</summary>
    public static List<string> alDeleteFileList { get => AppServices.DeleteAtQuit; set => AppServices.DeleteAtQuit = value; }
}
