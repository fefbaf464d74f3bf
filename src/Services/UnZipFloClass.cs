using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Lantern.Engine;
using Microsoft.Data.Sqlite;

namespace Lantern.App;

/// <summary>
/// Unpacks one content pack (a ZIP archive) into the data folder on a background thread and records each
/// extracted file in table fileList. Inputs and results are class-wide, so one extraction runs at a time:
/// callers start it with <see cref="unZipFile"/>, poll <see cref="bRun"/> once per frame, then read
/// <see cref="m_strException"/>.
/// </summary>
public class UnZipFloClass
{
    /// <summary>Size of the copy buffer; entries are streamed through it, never held whole.</summary>
    public const int BufferSize = 2048;

    private const int StartDelayMs = 500;

    // The file's own write buffer. The copy goes through the 2,048-byte buffer; handing each piece straight to
    // the file system (4 KiB writes) made a 100 MB pack take twice as long as bsdtar on the same archive.
    private const int WriteBufferSize = 65_536;

    /// <summary>The archive's path.</summary>
    public static string m_strTargetFile = "";

    /// <summary>The folder to extract into (the data folder).</summary>
    public static string m_fileDir = "";

    /// <summary>The pack name written into each fileList row.</summary>
    public static string m_strFileName = "";

    /// <summary>The volume 0 to 5 written into each fileList row.</summary>
    public static int m_nTermIdx;

    /// <summary>True from <see cref="unZipFile"/> until the extraction has ended, well or not.</summary>
    public static volatile bool bRun;

    /// <summary>
    /// The spinner of the running extraction, made by <see cref="unZipFile"/>; null before the first one. The
    /// caller turns it each frame while <see cref="bRun"/> is true and destroys it afterwards. Main thread only.
    /// </summary>
    public static GameObject? goWaitting;

    /// <summary>The built-in sprite of the spinner.</summary>
    public const string SpinnerSprite = "KX_Image/waitting";

    /// <summary>Empty after a successful extraction, else the full text of the error; set before <see cref="bRun"/> turns false.</summary>
    public static volatile string m_strException = "";

    /// <summary>
    /// Stores the four inputs, shows the spinner <see cref="goWaitting"/> (a new scene object "goWaitting"
    /// with the sprite "KX_Image/waitting" at the world position (0, 0, 1)), sets <see cref="bRun"/> and
    /// starts the extraction thread (background, never joined); returns at once. Main thread only.
    /// </summary>
    public static void unZipFile(string TargetFile, string fileDir, string strFileName, int nTermIdx)
    {
        m_strTargetFile = TargetFile;
        m_fileDir = fileDir;
        m_strFileName = strFileName;
        m_nTermIdx = nTermIdx;
        var spinner = new GameObject("goWaitting");
        spinner.transform.position = new Vector3(0, 0, 1);
        spinner.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(SpinnerSprite);
        goWaitting = spinner;
        bRun = true;
        var thread = new Thread(() =>
        {
            try
            {
                Thread.Sleep(StartDelayMs);
                UnZip1();
            }
            catch (Exception e)
            {
                // UnZip1 has published its failure and ended the extraction by now; only a log line that could not
                // be written comes this far, and it must not end the process.
                FailAfterTheFact(e);
            }
        })
        { Name = "UnZip1", IsBackground = true };
        thread.Start();
    }

    /// <summary>
    /// The extraction itself, run by the thread after its start delay. A missing archive counts as a
    /// success with no files. Entries whose path would leave the target folder or land on the app's own state
    /// (<see cref="AppStatePaths"/>) are skipped; a name ending in "/" or "\" is a folder; each file is
    /// written to a temporary name, its CRC-32 checked against the archive's, moved into place and only then
    /// recorded (in fileList and in packFileList, see <see cref="PackFiles"/>). Folders above a file are not
    /// created: the folder entry must come first or the folder must exist. An archive whose files would
    /// expand past <see cref="ExpansionCap"/> fails before anything is written. A failure keeps what was
    /// extracted and recorded before it.
    /// </summary>
    internal static void UnZip1()
    {
        FileRecorder? recorder = null;
        try
        {
            m_strException = "";
            if (!File.Exists(m_strTargetFile)) return;
            Directory.CreateDirectory(m_fileDir);
            string root = Path.GetFullPath(m_fileDir);
            string[] state = AppStatePaths(root, AppServices.DatabasePath, Prefs.FilePath);
            byte[] buffer = new byte[BufferSize];
            // Read through a buffer as large as the write buffer, for the same reason.
            using var file = new FileStream(m_strTargetFile, FileMode.Open, FileAccess.Read, FileShare.Read, WriteBufferSize);
            // Names are UTF-8 whatever the archive's flags say.
            using var archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true, Encoding.UTF8);
            var work = new List<(ZipArchiveEntry Entry, string Path, bool Folder)>(archive.Entries.Count);
            long declared = 0;
            foreach (var entry in archive.Entries)
            {
                string name = entry.FullName;
                if (name.Length == 0) continue;
                string? path = ContainedPath(root, name);
                if (path == null)
                {
                    Debug.LogWarning("Unzip1() skips an entry outside the target folder: " + name);
                    continue;
                }
                if (IsAppState(path, state))
                {
                    Debug.LogWarning("Unzip1() skips an entry over the app's own files: " + name);
                    continue;
                }
                bool folder = name.EndsWith('/') || name.EndsWith('\\');
                // Saturating: a hostile header may claim any size.
                if (!folder) declared = entry.Length > long.MaxValue - declared ? long.MaxValue : declared + entry.Length;
                work.Add((entry, path, folder));
            }
            long free = FreeSpace(root);
            // Files the pack replaces give their space back, one by one as they are replaced: a pack update
            // fits where the new files fit. Counted only when the free space alone would not do.
            if (free >= 0 && declared > free) free += ReplacedBytes(work);
            var cap = ExpansionCap(file.Length, free, Settings.Get(CapSetting));
            if (declared > cap.Bytes) throw new ExpansionCapException(cap, declared);
            recorder = new FileRecorder(AppServices.DatabasePath, m_nTermIdx, m_strFileName);
            long written = 0;
            foreach (var (entry, path, folder) in work)
            {
                if (folder)
                {
                    Directory.CreateDirectory(path);
                    continue;
                }
                written = ExtractFile(entry, path, buffer, written, cap);
                recorder.Add(path);
            }
            recorder.Flush();
        }
        catch (Exception e)
        {
            // Published before the log line, which a full disk may refuse too.
            m_strException = FailureText(e);
            Debug.LogError("Unzip1() Exception = " + e);
        }
        finally
        {
            try
            {
                // The files already whole on disk keep their rows, as they did with a commit per file.
                if (recorder != null && !recorder.TryFlushAndClose(out var late) && m_strException.Length == 0)
                {
                    m_strException = FailureText(late!);
                    Debug.LogError("Unzip1() Exception = " + late);
                }
            }
            catch (Exception e) when (m_strException.Length == 0)
            {
                m_strException = FailureText(e);
                throw;
            }
            finally
            {
                bRun = false;
            }
        }
    }

    /// <summary>What reaches the thread's own catch: logged if the log takes it; an extraction not yet failed is.</summary>
    private static void FailAfterTheFact(Exception e)
    {
        if (bRun && m_strException.Length == 0) m_strException = FailureText(e);
        bRun = false;
        try
        {
            Debug.LogError("Unzip1() thread = " + e);
        }
        catch (Exception)
        {
            // The log itself fails: there is nothing more to tell it.
        }
    }

    /// <summary>The setting that caps how many bytes one archive may expand to.</summary>
    public const string CapSetting = "unzipMaxBytes";

    /// <summary>What an archive may expand to when <see cref="CapSetting"/> is not set: 4 x its size plus this.</summary>
    public const long CapAllowance = 1L << 30;

    /// <summary>The bytes an extraction may write, and whether the disk's free space set that limit.</summary>
    internal readonly record struct Cap(long Bytes, bool ByFreeSpace);

    /// <summary>
    /// The most an archive of <paramref name="archiveBytes"/> may expand to: the setting's value when it is a
    /// whole number of bytes, else 4 x the archive's size plus 1 GB, and never more than
    /// <paramref name="freeBytes"/> (the free space of the target's disk with what the pack replaces; negative
    /// when unknown). A pack that would fill the disk fails before it has written anything, not half way.
    /// </summary>
    internal static Cap ExpansionCap(long archiveBytes, long freeBytes, string setting)
    {
        long limit = long.TryParse(setting, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long set)
            ? set
            : archiveBytes > (long.MaxValue - CapAllowance) / 4 ? long.MaxValue : 4 * archiveBytes + CapAllowance;
        return freeBytes >= 0 && freeBytes < limit ? new Cap(freeBytes, true) : new Cap(limit, false);
    }

    /// <summary>The free bytes of the disk that holds a folder, negative when unknown; tests put a small disk here.</summary>
    internal static Func<string, long> FreeSpace = FreeBytes;

    private static long FreeBytes(string folder)
    {
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    private static long ReplacedBytes(List<(ZipArchiveEntry Entry, string Path, bool Folder)> work)
    {
        long bytes = 0;
        foreach (var (_, path, folder) in work)
        {
            if (folder) continue;
            var info = new FileInfo(path);
            if (info.Exists) bytes += info.Length;
        }
        return bytes;
    }

    /// <summary>An archive that expands, or says it would, past its <see cref="Cap"/>.</summary>
    internal sealed class ExpansionCapException(Cap cap, long bytes) : IOException(
        cap.ByFreeSpace
            ? "Disk full: the pack expands to " + bytes + " bytes or more and only " + cap.Bytes + " bytes are free"
            : "The pack expands to " + bytes + " bytes or more, past the limit of " + cap.Bytes + " bytes (setting " + CapSetting + ")");

    /// <summary>The failure of a file whose bytes do not match the CRC-32 the archive lists for them.</summary>
    private static InvalidDataException ChecksumMismatch(string entry, uint expected, uint actual) => new(
        "Corrupt archive: entry " + entry + " has CRC-32 " + actual.ToString("x8", System.Globalization.CultureInfo.InvariantCulture) +
        " where the archive lists " + expected.ToString("x8", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The app's own state that a pack must never overwrite, as full paths: the database
    /// <paramref name="dbPath"/> and its -wal, -shm and -journal files, the preferences file
    /// <paramref name="prefsPath"/> (null when there is none) and its temporary, and the download folder
    /// under the data folder <paramref name="dataRoot"/> (downloads in progress and the app update package).
    /// </summary>
    internal static string[] AppStatePaths(string dataRoot, string dbPath, string? prefsPath)
    {
        var paths = new List<string>();
        void Add(string path)
        {
            try
            {
                paths.Add(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)));
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
            }
        }
        if (dbPath.Length > 0)
            foreach (string suffix in (string[])["", "-wal", "-shm", "-journal"]) Add(dbPath + suffix);
        if (!string.IsNullOrEmpty(prefsPath))
        {
            Add(prefsPath);
            Add(prefsPath + ".tmp");
        }
        Add(Path.Combine(dataRoot, Path.GetDirectoryName(AppServices.UpdatePackage)!));
        return paths.ToArray();
    }

    /// <summary>True when <paramref name="path"/> (a full path) is one of <paramref name="state"/> or lies inside one.</summary>
    internal static bool IsAppState(string path, string[] state)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (string s in state)
        {
            if (path.Equals(s, comparison)) return true;
            if (path.Length > s.Length && path.StartsWith(s, comparison) && path[s.Length] == Path.DirectorySeparatorChar) return true;
        }
        return false;
    }

    /// <summary>
    /// The full path of entry <paramref name="name"/> under <paramref name="root"/>, or null when it would
    /// lie outside: a rooted name ("/abs", "C:\x", "\\server\x") or ".." steps that lead out. Both "/"
    /// and "\" count as separators, as archives made on either kind of system use them.
    /// </summary>
    internal static string? ContainedPath(string root, string name)
    {
        string relative = name.Replace('\\', '/');
        if (relative.StartsWith('/') || (relative.Length >= 2 && relative[1] == ':')) return null;
        string full = Path.GetFullPath(Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar)));
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(rootWithSeparator, comparison)) return null;
        return Path.TrimEndingDirectorySeparator(full);
    }

    /// <summary>
    /// The full text of <paramref name="e"/>. The screens spot a full disk by the word "full", which the
    /// platform's own message may lack ("No space left on device"), so such a failure is prefixed "Disk full: ".
    /// </summary>
    internal static string FailureText(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is IOException { HResult: DiskFullErrno or DiskFullWin32 or HandleDiskFullWin32 })
                return "Disk full: " + e;
        }
        return e.ToString();
    }

    // ENOSPC on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL as HRESULTs on Windows.
    private const int DiskFullErrno = 28;
    private const int DiskFullWin32 = unchecked((int)0x80070070);
    private const int HandleDiskFullWin32 = unchecked((int)0x80070027);

    /// <summary>
    /// Copies <paramref name="entry"/> to <paramref name="path"/> through a temporary file and returns
    /// <paramref name="written"/> plus its bytes. The CRC-32 is checked before the move, so a damaged entry
    /// leaves nothing at the path (an earlier file there stays as it was); so does one that passes the cap.
    /// </summary>
    private static long ExtractFile(ZipArchiveEntry entry, string path, byte[] buffer, long written, Cap cap)
    {
        // Beside the target, so the move is a rename within one folder; the leading dot keeps it out of
        // the way of content names.
        string temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + ".unzip");
        try
        {
            var crc = new Crc32();
            // Small files need no more buffer than their length (the header's word, only a size hint here).
            int writeBuffer = (int)Math.Clamp(entry.Length, 4096, WriteBufferSize);
            using (var source = entry.Open())
            using (var target = NewFile(temp, writeBuffer))
            {
                int n;
                while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += n;
                    if (written > cap.Bytes) throw new ExpansionCapException(cap, written);
                    crc.Append(buffer.AsSpan(0, n));
                    target.Write(buffer, 0, n);
                }
            }
            // The reader does not check it.
            uint actual = crc.GetCurrentHashAsUInt32();
            if (actual != entry.Crc32) throw ChecksumMismatch(entry.FullName, entry.Crc32, actual);
            File.Move(temp, path, overwrite: true);
            return written;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// An empty file at <paramref name="path"/>, made new: on ext4 a file truncated to nothing is flushed to
    /// disk when it is closed, which cost more than all else for a pack of small files. A stale one left by an
    /// interrupted run is opened and truncated as before.
    /// </summary>
    private static FileStream NewFile(string path, int bufferSize)
    {
        try
        {
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize);
        }
        catch (IOException) when (File.Exists(path))
        {
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize);
        }
    }

    /// <summary>
    /// The fileList and packFileList rows of one extraction (packFileList: fileList keeps only the pack that
    /// wrote a file last, and deleting a pack must know the others). A file is added only once it is whole at
    /// its path, and rows are written in short transactions of up to <see cref="BatchFiles"/> files or
    /// <see cref="BatchMs"/> of work, so a kill mid-extraction leaves rows only for whole files (the pack is
    /// not marked installed, so the next run extracts it again), and the database lock is held for one
    /// batch's inserts, never while files are copied. One connection and two prepared statements for the
    /// whole extraction: a connection and a commit per file cost more than the copying. A batch the database
    /// cannot take (held by another process, a full disk) joins the kept writes of <see cref="DateBaseWrites"/>,
    /// the same rows in one transaction, and the later batches follow it there until every kept write is
    /// stored: rows are never lost while the app runs, and are stored in order.
    /// </summary>
    private sealed class FileRecorder
    {
        internal const int BatchFiles = 200;
        internal const long BatchMs = 250;

        /// <summary>
        /// Longest the recorder's connection waits for a lock before a batch is kept, and a batch for its turn behind
        /// the writes in line: far above any commit of this process, a checkpoint's included. With SQLite's 30 s the
        /// extraction waited that long on a database held elsewhere, for nothing.
        /// </summary>
        internal const int LockWaitMs = 1_000;

        private const string FilesStatement = "insert or replace into fileList (term, filePath, zipName) values ($term, $path, $zip)";

        private readonly string dbPath;
        private readonly DateBase db;
        private SqliteCommand? files, owners;
        private readonly List<string> pending = new(BatchFiles);
        private readonly int term;
        private readonly string pack;
        private long firstPendingAt;
        private bool closed;

        // Whether a batch of this extraction may still be among the kept writes; the next ones wait behind it.
        private bool keeping;
        private bool keptLogged;

        public FileRecorder(string dbPath, int term, string pack)
        {
            this.dbPath = dbPath;
            this.term = term;
            this.pack = pack;
            db = new DateBase(DateBase.UriPrefix + dbPath, LockWaitMs);
            try
            {
                // Databases seeded before packFileList existed get it on their first extraction.
                DateBaseSchema.EnsureTable(db, DateBaseSchema.CreatePackFileList);
            }
            catch (Exception e) when (DateBaseWrites.MayPass(e))
            {
                Keep([(DateBaseSchema.CreateIfNotExists(DateBaseSchema.CreatePackFileList), [])], e);
            }
            catch
            {
                db.CloseSqlConnection();
                throw;
            }
        }

        private static SqliteCommand Prepared(SqliteConnection connection, string sql)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.Add("$term", SqliteType.Integer);
            command.Parameters.Add("$path", SqliteType.Text);
            command.Parameters.Add("$zip", SqliteType.Text);
            command.Prepare();
            return command;
        }

        /// <summary>Adds the file at <paramref name="path"/>, whole on disk, and writes the batch when it is due.</summary>
        public void Add(string path)
        {
            if (pending.Count == 0) firstPendingAt = Environment.TickCount64;
            pending.Add(path);
            if (pending.Count >= BatchFiles || Environment.TickCount64 - firstPendingAt >= BatchMs) Flush();
        }

        /// <summary>Writes the pending rows in one transaction, or keeps them for later when the database cannot take them now.</summary>
        public void Flush()
        {
            if (pending.Count == 0) return;
            // Once nothing waits, this extraction's kept batches are all stored. Behind writes that wait (an older
            // delete of the same row, the start's replay storing marks again) the rows wait their turn here, off the
            // frame, and are then stored at once: handed over, their bytes would go on the journal under the lock the
            // frame's own hand-overs take. Behind a kept batch of this extraction they follow it at once (their turn
            // would wait on what holds it up); while the run's journal holds a write the database refused, they go
            // on it after that write, so that the start that stores the refused one stores them again after it.
            if (keeping && DateBaseWrites.WaitingCount == 0) keeping = false;
            if (keeping || !DateBaseWrites.WaitForTurn(dbPath, LockWaitMs))
            {
                Keep(PendingStatements(), null);
            }
            else
            {
                try
                {
                    Store();
                }
                catch (Exception e) when (DateBaseWrites.MayPass(e))
                {
                    Keep(PendingStatements(), e);
                }
            }
            pending.Clear();
        }

        private void Store()
        {
            var connection = db.dbConnection ?? throw new InvalidOperationException("The database connection is not open.");
            files ??= Prepared(connection, FilesStatement);
            owners ??= Prepared(connection, PackFiles.RecordStatement);
            db.InTransaction(() =>
            {
                foreach (string path in pending)
                {
                    Run(files, path);
                    Run(owners, path);
                }
            });
        }

        private void Run(SqliteCommand command, string path)
        {
            command.Parameters[0].Value = term;
            command.Parameters[1].Value = path;
            command.Parameters[2].Value = pack;
            command.ExecuteNonQuery();
        }

        /// <summary>The pending rows as the statements the prepared ones run, with the same values.</summary>
        private List<(string Sql, object?[] Values)> PendingStatements()
        {
            var statements = new List<(string Sql, object?[] Values)>(2 * pending.Count);
            foreach (string path in pending)
            {
                statements.Add((FilesStatement, [term, path, pack]));
                statements.Add((PackFiles.RecordStatement, [term, path, pack]));
            }
            return statements;
        }

        private void Keep(List<(string Sql, object?[] Values)> statements, Exception? why)
        {
            DateBaseWrites.WriteLater(dbPath, statements);
            keeping = true;
            if (keptLogged || why == null) return;
            keptLogged = true;
            Debug.LogWarning("Unzip1(): the database cannot take the file records now (" + why.Message + "); they wait in memory and are stored as soon as it can");
        }

        /// <summary>Writes what is pending and closes; false with the error when those rows could not be written.</summary>
        public bool TryFlushAndClose(out Exception? error)
        {
            error = null;
            if (closed) return true;
            closed = true;
            try
            {
                Flush();
            }
            catch (Exception e)
            {
                error = e;
            }
            files?.Dispose();
            owners?.Dispose();
            db.CloseSqlConnection();
            return error == null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
            // Leaving a stray temporary file is better than hiding the error that led here.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
