using Lantern.Engine;

namespace Lantern.App;

// The start steps, the first start (seed database and first pack out of the app package) and the start request.
public partial class KX_LoadingScript
{
    /// <summary>The seed database in the app package.</summary>
    public const string SeedDatabaseAsset = "location.db3";

    /// <summary>The first volume's base pack in the app package.</summary>
    public const string FirstPackAsset = "test.zip";

    /// <summary>Where the first pack is copied before its extraction, under the data folder.</summary>
    public const string FirstPackCopy = "testUnzip.zip";

    private const string PackKinds = "exercise key lesson video writeword";
    private const string LessonChars = "123456789a";

    // The package reads of the first start; the read of the seed database being started is what tells a
    // first start from a normal one.
    private WebRequest? wwwSeedDatabase;
    private WebRequest? wwwFirstPack;

    /// <summary>
    /// The 306 archive paths of every pack name under <paramref name="data"/>: for each volume digit the base
    /// pack test1..test6, then each lesson character with the five kinds. The first-pack copy and the update
    /// package are not among them.
    /// </summary>
    public static IEnumerable<string> LeftoverArchivePaths(string data)
    {
        string[] kinds = PackKinds.Split(' ');
        for (int v = 0; v < 6; v++)
        {
            yield return data + "/" + PackRecords.BasePackName(v) + ".zip";
            foreach (char l in LessonChars)
                foreach (string kind in kinds)
                    yield return data + "/" + kind + v + l + ".zip";
        }
    }

    private static void DeleteLeftoverArchives()
    {
        foreach (string path in LeftoverArchivePaths(KX_StandScript.GetApplicationDataPath()))
        {
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("KX_Loading: cannot delete the leftover archive " + path + " = " + e.Message);
            }
        }
    }

    private void SetVariables()
    {
        QualitySettings.SetQualityLevel(2);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        alDeleteFileList = new List<string>();
        // The ZIP reader of the extraction decodes entry names as UTF-8 always; there is no default to set.
        m_nSID = 0;
        m_strIP = "";
        alVerList = new List<VerInfo>();
        FindSceneObjects();
        KX_StandScript.HideObject(goNotice);
        KX_StandScript.HideObject(goUpsoft);
    }

    private void SetIdentifierAndDatabase()
    {
        string uid = Prefs.GetString("UUID");
        if (uid.Length == 0)
        {
            uid = SystemInfo.deviceUniqueIdentifier;
            Prefs.SetString("UUID", uid);
            Prefs.Save();
        }
        m_strUID = uid;
        string data = KX_StandScript.GetApplicationDataPath();
        appDBPath = data + "/" + uid + ".db3";
        ufs = new UpdataForServer();
        if (File.Exists(appDBPath))
        {
            KX_StandScript.HideObject(goNewText);
            QueueLoadingRecord(0);
            nCase = 1;
            return;
        }
        try
        {
            // A fresh data folder on the desktop may not exist yet; the phone always has its own.
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("KX_Loading: cannot create the data folder " + data + " = " + e.Message);
        }
        wwwSeedDatabase = WebRequest.Get(PackageUrl(SeedDatabaseAsset));
        KX_StandScript.ShowObject(goNewText);
        nCase = 0;
    }

    /// <summary>The URL-loader address of a file shipped in the app package.</summary>
    public static string PackageUrl(string asset) => new Uri(Path.Combine(Application.streamingAssetsPath, asset)).AbsoluteUri;

    /// <summary>Queues the usage record "loading"; a database that cannot take it is logged and the start goes on.</summary>
    private static void QueueLoadingRecord(int isFirst)
    {
        var record = JsonData.NewObject();
        record["type"] = "loading";
        record["isFirst"] = isFirst;
        record["startTime"] = GetRecordTime();
        record["UID"] = m_strUID;
        record["SID"] = m_nSID;
        record["IP"] = m_strIP;
        try
        {
            ufs.AddNewJsonData(record.ToJson());
        }
        catch (Exception e)
        {
            Debug.LogError("KX_Loading: the \"loading\" record could not be queued = " + e.Message);
        }
    }

    /// <summary>State 0: the seed database becomes the app's database, then the "loading" record and the read of the first pack.</summary>
    private void WaitForSeedDatabase()
    {
        var read = wwwSeedDatabase!;
        if (!read.isDone) return;
        if (read.error != null)
        {
            QuitForPackageFile(SeedDatabaseAsset, read.error);
            return;
        }
        try
        {
            WriteWhole(appDBPath, read.bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QuitForPackageFile(SeedDatabaseAsset, e.Message);
            return;
        }
        QueueLoadingRecord(1);
        wwwFirstPack = WebRequest.Get(PackageUrl(FirstPackAsset));
        nCase = -14;
    }

    /// <summary>
    /// Writes the database through a temporary file moved into place, so an interrupted first start leaves no
    /// truncated database that every later start would take for a seeded one.
    /// </summary>
    private static void WriteWhole(string path, byte[] bytes)
    {
        string temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>State -14: the first pack is copied to the data folder and its extraction started.</summary>
    private void WaitForFirstPack()
    {
        var read = wwwFirstPack!;
        if (!read.isDone) return;
        if (read.error != null)
        {
            QuitForPackageFile(FirstPackAsset, read.error);
            return;
        }
        string data = KX_StandScript.GetApplicationDataPath();
        string copy = data + "/" + FirstPackCopy;
        try
        {
            File.WriteAllBytes(copy, read.bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reported like a failed extraction: not at all; the start goes on.
            Debug.LogError("KX_Loading: cannot write " + copy + " = " + e.Message);
        }
        UnZipFloClass.unZipFile(copy, data, PackRecords.BasePackName(0), 0);
        // The copy stays until the app quits.
        alDeleteFileList.Add(copy);
        nCase = 1;
    }

    private static void QuitForPackageFile(string asset, string why)
    {
        Debug.LogError("KX_Loading: the package file " + asset + " cannot be used = " + why + "; quitting");
        QuitApplication();
    }

    /// <summary>
    /// State 1: on the first start the spinner turns while the extraction runs; then the spinner goes and the
    /// start request is sent.
    /// </summary>
    private void SendStartRequestAfterExtraction()
    {
        if (wwwSeedDatabase != null && UnZipFloClass.bRun)
        {
            UnZipFloClass.goWaitting?.transform.Rotate(0, 0, Time.deltaTime * -6 * 20);
            return;
        }
        if (UnZipFloClass.goWaitting != null) Destroy(UnZipFloClass.goWaitting);
        // The seed lists the first pack as installed; a pack that failed to unpack (a damaged or oversized
        // archive) must not stay so, or the start menu would open a volume without its files.
        if (wwwSeedDatabase != null && UnZipFloClass.m_strException.Length > 0)
        {
            Debug.LogError("KX_Loading: the first pack did not unpack = " + UnZipFloClass.m_strException);
            PackRecords.MarkNotInstalled(PackRecords.BasePackName(0));
        }
        www = new MyWWW();
        www.InitWWW(StartRequestUrl(m_strUID));
        nCase = 2;
    }

    /// <summary>The start request for device <paramref name="uid"/>: the server's start path, the UID as a query value and the software version.</summary>
    public static string StartRequestUrl(string uid) =>
        KX_WordSources.strUpdataVer + Uri.EscapeDataString(uid) + "&version=" + KX_WordSources.fSoftwareVer.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
