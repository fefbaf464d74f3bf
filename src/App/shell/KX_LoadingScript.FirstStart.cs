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

    /// <summary>Where a damaged database was set aside at this start, or null.</summary>
    private string? strDamagedCopy;

    /// <summary>The notice shown once when the database could not be used and a fresh one is seeded.</summary>
    public const string strDamagedDatabase = "The saved data could not be read.\nIt was set aside and the app\nstarts afresh.";

    /// <summary>
    /// The notice shown once when the database cannot be read (another program holds it, the disk is full): the app goes on with what it can read,
    /// and what is done meanwhile is kept and saved once the data can be reached.
    /// </summary>
    public const string strSavedDataUnreachable = "The saved data cannot be\nopened now. The app goes on,\nand new work is saved later.";

    /// <summary>The state OK on the notice of <see cref="strSavedDataUnreachable"/> goes on to.</summary>
    private int nAfterUnreachableNotice = 1;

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
        // A fresh database in place holds the rows of any copy set aside before it.
        if (File.Exists(appDBPath)) DamagedDatabase.ForgetUnread(appDBPath);
        if (File.Exists(appDBPath) && !SetAsideIfDamaged())
        {
            // Asked before the record is queued, whose writer thread would be a lock of this process's own.
            bool reachable = DateBase.CanReadNow(appDBPath);
            QueueLoadingRecord(0);
            if (File.Exists(FirstStartMarker))
            {
                // The first start was cut off before its pack was unpacked: unpack it now.
                Debug.LogWarning("KX_Loading: the first start did not finish; unpacking the first pack again");
                KX_StandScript.ShowObject(goNewText);
                wwwFirstPack = WebRequest.Get(PackageUrl(FirstPackAsset));
                nCase = -14;
            }
            else
            {
                KX_StandScript.HideObject(goNewText);
                nCase = 1;
            }
            if (!reachable)
            {
                // Another program holds the database, or the disk is full: one notice, then the start goes on with
                // what it can read.
                Debug.LogError("KX_Loading: the database " + appDBPath + " cannot be read now (held by another program, or the disk is full); starting without the saved data");
                ShowNotice(strSavedDataUnreachable);
                nAfterUnreachableNotice = nCase;
                nCase = -3;
            }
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
        if (strDamagedCopy == null)
        {
            if (DamagedDatabase.UnreadCopy(appDBPath, out bool heldElsewhere) is { } unread)
            {
                // The start that set it aside ended before it kept its rows (closed or killed at the notice).
                strDamagedCopy = unread;
                Debug.LogError("KX_Loading: " + unread + " was set aside by a start that ended before its rows were kept; seeding a fresh database with them");
            }
            else if (heldElsewhere)
            {
                // Another copy of the app is putting in place a fresh database that holds a damaged one's rows: this
                // start waits for it rather than seeding one of its own.
                if (nCase != -4) Debug.Log("KX_Loading: another copy of the app is keeping the rows of a damaged database in a fresh one; waiting for it");
                nCase = -4;
                return;
            }
        }
        if (strDamagedCopy != null) DamagedDatabase.GiveLogs(appDBPath, strDamagedCopy);
        // A start killed while it wrote its fresh database (or salvaged into it) left that file for good.
        DeleteLeftParts(appDBPath);
        wwwSeedDatabase = WebRequest.Get(PackageUrl(SeedDatabaseAsset));
        KX_StandScript.ShowObject(goNewText);
        if (strDamagedCopy != null)
        {
            // One notice; the seed is read, and the damaged database's rows kept in it, before its OK counts.
            ShowNotice(strDamagedDatabase);
            nCase = -2;
            return;
        }
        nCase = 0;
    }

    /// <summary>Whether the fresh database is seeded while the notice of a damaged database shows.</summary>
    private bool bSeededUnderNotice;

    /// <summary>
    /// State -2, the notice of a damaged database set aside: the fresh database is seeded with what can be read of
    /// the damaged one first, so that a run closed or killed at the notice keeps those rows; then OK goes on with the
    /// first start.
    /// </summary>
    private void WaitOnDamagedNotice()
    {
        if (!bSeededUnderNotice)
        {
            bSeededUnderNotice = WaitForSeedDatabase();
            if (!bSeededUnderNotice) return;
        }
        if (KX_StandScript.IsUpBtn(goNoticeOk) != 2) return;
        nCase = -14;
        KX_StandScript.HideObject(goNotice);
    }

    /// <summary>
    /// A database file that cannot be used (empty, cut short, not a database) is set aside under a new name,
    /// kept for inspection, and this start becomes a first start that seeds a fresh one and keeps what can
    /// still be read from the old. True when it was set aside (here or, gone meanwhile, by another copy of the app).
    /// A locked or unreadable file is left alone.
    /// </summary>
    private bool SetAsideIfDamaged()
    {
        string? damage = DamagedDatabase.Damage(appDBPath);
        if (damage == null) return false;
        Debug.LogError("KX_Loading: the database " + appDBPath + " cannot be used (" + damage + ")");
        strDamagedCopy = DamagedDatabase.SetAside(appDBPath);
        // Gone meanwhile: another copy of the app set it aside, and this start goes on as one that finds none.
        if (strDamagedCopy == null) return !File.Exists(appDBPath);
        Debug.LogError("KX_Loading: set aside as " + strDamagedCopy + "; seeding a fresh database");
        return true;
    }

    /// <summary>The URL-loader address of a file shipped in the app package.</summary>
    public static string PackageUrl(string asset) => new Uri(Path.Combine(Application.streamingAssetsPath, asset)).AbsoluteUri;

    /// <summary>
    /// Queues the usage record "loading", after the records and marks an earlier run handed over and did not store
    /// (killed, or its database could not take them), which go first; a database that cannot take it is logged and
    /// the start goes on.
    /// </summary>
    private static void QueueLoadingRecord(int isFirst)
    {
        DateBaseWrites.Replay(appDBPath);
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

    /// <summary>
    /// State 0 (and -2 under its notice): the seed database becomes the app's database, holding what can be read of
    /// a damaged one set aside, then the "loading" record and the read of the first pack. True once done.
    /// </summary>
    private bool WaitForSeedDatabase()
    {
        var read = wwwSeedDatabase!;
        if (!read.isDone) return false;
        if (read.error != null)
        {
            QuitForPackageFile(SeedDatabaseAsset, read.error);
            return false;
        }
        int kept = 0;
        bool placed;
        try
        {
            // Written first: from here until the first pack is unpacked, a start that finds the database
            // also finds this and finishes the first start.
            File.WriteAllBytes(FirstStartMarker, []);
            // The damaged database's rows go into the seed before it is moved into place: a start cut off before
            // then keeps them afresh, and one cut off after finds them there and never keeps them twice.
            placed = WriteWhole(appDBPath, read.bytes, strDamagedCopy == null ? null : part =>
            {
                kept = DamagedDatabase.Salvage(strDamagedCopy, part);
                if (!DamagedDatabase.Settle(part)) Debug.LogError("KX_Loading: the fresh database's log stays beside it; it is moved into place with it");
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QuitForPackageFile(SeedDatabaseAsset, e.Message);
            return false;
        }
        if (!placed)
        {
            // Another copy of the app put its database in place first (one that never saw the mark); this run uses
            // it, and a copy set aside stays for inspection, its rows not kept.
            Debug.LogError("KX_Loading: another copy of the app put a database in place first; this start uses it" + (strDamagedCopy != null ? ", and " + strDamagedCopy + " stays as it is, its rows not kept" : ""));
            if (strDamagedCopy != null) DamagedDatabase.LetGo(strDamagedCopy);
        }
        else if (strDamagedCopy != null)
        {
            DamagedDatabase.MarkRead(strDamagedCopy);
            Debug.Log("KX_Loading: " + kept + " rows kept from the damaged database");
        }
        QueueLoadingRecord(1);
        wwwFirstPack = WebRequest.Get(PackageUrl(FirstPackAsset));
        return true;
    }

    /// <summary>
    /// Writes the database through a temporary file moved into place, so an interrupted first start leaves no
    /// truncated database that every later start would take for a seeded one. <paramref name="fill"/> writes into
    /// the temporary file before the move. False, and the file deleted, when a database is in place already:
    /// another copy of the app put it there and writes in it.
    /// </summary>
    internal static bool WriteWhole(string path, byte[] bytes, Action<string>? fill = null)
    {
        // This process's own: two copies starting at once never write into one.
        string temp = PartFile(path, Environment.ProcessId);
        // A log a cut-off start left beside the temporary file would be rolled into the new one.
        foreach (string suffix in PartLogs.Prepend("")) File.Delete(temp + suffix);
        File.WriteAllBytes(temp, bytes);
        fill?.Invoke(temp);
        // A log with no database is a damaged one's, left by a start cut off as it set it aside: beside the fresh
        // one it would be replayed into it.
        if (!File.Exists(path)) foreach (string suffix in PartLogs) File.Delete(path + suffix);
        try
        {
            // Not over a database in place (atomically where the file system can link).
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            foreach (string suffix in PartLogs.Prepend("")) File.Delete(temp + suffix);
            return false;
        }
        // Only when the rows written into it could not be folded into the file: they go with it.
        if (File.Exists(temp + "-wal")) File.Move(temp + "-wal", path + "-wal", overwrite: true);
        File.Delete(temp + "-shm");
        return true;
    }

    // The logs SQLite may leave beside the temporary file.
    private static readonly IReadOnlyList<string> PartLogs = ["-journal", "-wal", "-shm"];

    /// <summary>The temporary file the process <paramref name="pid"/> writes the database at <paramref name="path"/> through.</summary>
    private static string PartFile(string path, int pid) => path + "." + pid.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".part";

    /// <summary>
    /// Deletes the temporary files of the database at <paramref name="path"/> (with their logs) that a start of a
    /// process no longer running left: killed while it wrote or salvaged into one, it left them for good. Those of
    /// a running process stay, since it may be writing them; a process id taken since by another program only
    /// keeps them until a later start.
    /// </summary>
    private static void DeleteLeftParts(string path)
    {
        string folder = Path.GetDirectoryName(path) ?? ".";
        string name = Path.GetFileName(path);
        List<string> found;
        try
        {
            found = Directory.EnumerateFiles(folder, name + ".*.part*").Select(Path.GetFileName).OfType<string>().ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("KX_Loading: the folder " + folder + " cannot be read for left temporary databases = " + e.Message);
            return;
        }
        var removed = new List<string>();
        foreach (int pid in found.Select(file => LeftPartPid(name, file)).OfType<int>().Distinct())
        {
            if (pid == Environment.ProcessId || Running(pid)) continue;
            string part = PartFile(path, pid);
            foreach (string file in PartLogs.Prepend("").Select(suffix => part + suffix))
            {
                try
                {
                    if (!File.Exists(file)) continue;
                    File.Delete(file);
                    removed.Add(Path.GetFileName(file));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError("KX_Loading: cannot delete the left temporary database file " + file + " = " + e.Message);
                }
            }
        }
        if (removed.Count > 0) Debug.Log("KX_Loading: deleted the temporary database files that starts no longer running left: " + string.Join(", ", removed));
    }

    // The process id in the name of a temporary file of the database named name or one of its logs, or null.
    private static int? LeftPartPid(string name, string file)
    {
        string rest = file[(name.Length + 1)..];
        int dot = rest.IndexOf('.');
        if (dot <= 0 || !PartLogs.Prepend("").Any(suffix => rest[dot..] == ".part" + suffix)) return null;
        string digits = rest[..dot];
        // Only the names this app writes: no sign, no leading zero.
        return int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)
            && pid.ToString(System.Globalization.CultureInfo.InvariantCulture) == digits ? pid : null;
    }

    // Whether a process of that id runs; true when that cannot be told, so that its files stay.
    private static bool Running(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return true;
        }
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
        if (wwwFirstPack != null && UnZipFloClass.bRun)
        {
            UnZipFloClass.goWaitting?.transform.Rotate(0, 0, Time.deltaTime * -6 * 20);
            return;
        }
        if (UnZipFloClass.goWaitting != null) Destroy(UnZipFloClass.goWaitting);
        if (wwwFirstPack != null) EndFirstStart();
        // A data folder copied, moved or restored elsewhere: its file rows are read, and stored, as this folder's.
        MovedDataFolder.ReRoot(appDBPath, KX_StandScript.GetApplicationDataPath());
        BasePackCheck.UnmarkPacksWithMissingFiles();
        www = new MyWWW();
        www.InitWWW(StartRequestUrl(m_strUID));
        nCase = 2;
    }

    /// <summary>
    /// Where the first start notes that it has not finished: beside the database, written before it and deleted
    /// once the first pack is unpacked.
    /// </summary>
    public static string FirstStartMarker => appDBPath + ".firststart";

    /// <summary>
    /// The first start is done once its pack is unpacked whole: the note goes, and the first volume's base pack
    /// is marked installed again if a cut-off start had it unmarked. After a failed extraction the note stays,
    /// so the next start unpacks it again.
    /// </summary>
    private static void EndFirstStart()
    {
        if (UnZipFloClass.m_strException.Length > 0)
        {
            // The seed lists the first pack as installed; a pack that failed to unpack (a damaged or oversized
            // archive) must not stay so, or the start menu would open a volume without its files.
            Debug.LogError("KX_Loading: the first pack did not unpack = " + UnZipFloClass.m_strException + "; the next start tries again");
            PackRecords.MarkNotInstalled(PackRecords.BasePackName(0));
            return;
        }
        try
        {
            DateBaseWrites.WriteOrKeep(appDBPath, "update VerList set download = 1 where name = ? and download = 0", PackRecords.BasePackName(0));
            File.Delete(FirstStartMarker);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Debug.LogError("KX_Loading: the end of the first start was not noted = " + e.Message);
        }
    }

    /// <summary>The start request for device <paramref name="uid"/>: the server's start path, the UID as a query value and the software version.</summary>
    public static string StartRequestUrl(string uid) =>
        KX_WordSources.strUpdataVer + Uri.EscapeDataString(uid) + "&version=" + KX_WordSources.fSoftwareVer.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
