using Lantern.Engine;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lantern.App;

/// <summary>
/// Writes the main thread makes (queued records, install and read marks) without ever waiting long on the
/// database, and without losing one while the app runs. A write is either handed straight to a background thread
/// (<see cref="WriteLater"/>) or tried at once with SQLite's busy wait cut to <see cref="FrameBudgetMs"/>
/// (<see cref="WriteOrKeep(string, string, object?[])"/>). A write the database cannot take now (another
/// connection holds it, the disk is full, the folder is read-only) is kept in memory, in order, and the
/// background thread tries it again until it is stored. While anything is kept, later writes join the end of the
/// line, so the stored order is the order of the calls. The line holds at most <see cref="MaxKept"/> writes.
/// Every kept write is also on disk before the call that hands it over returns (<see cref="KeptJournal"/>, a file
/// beside the database that this process alone holds): a process killed or stopped before the write is stored
/// leaves it there, and a later start stores it (<see cref="Replay"/>) before any write of its own, once and in
/// order. A second copy of the app on the same database keeps its writes in a file of its own.
/// </summary>
public static class DateBaseWrites
{
    /// <summary>
    /// Longest the caller waits for a lock: well inside one 60 Hz frame, leaving the frame its work. SQLite's
    /// wait retries once, after 1 ms; a background writer's commit takes well under that.
    /// </summary>
    public const int FrameBudgetMs = 1;

    // How long the background thread waits before trying again a write that failed, at first and at most: a short
    // lock is over within the first, a full disk or a read-only folder is tried about once a second.
    private const int FirstRetryMs = 20;
    private const int LongestRetryMs = 1_000;

    /// <summary>
    /// Most writes of this process kept at once, not yet stored: several hours of a child's records. Past it the
    /// writes kept first stay, since their order is what the later ones build on, and newer ones are set aside
    /// (counted, one log line). Writes an earlier run left are read from its file as they are stored and do not count.
    /// </summary>
    public const int MaxKept = 10_000;

    // A journal whose writes are all stored is emptied once it has grown past this, or once the writer has had
    // nothing to do for a whole look-out; not every time the line empties, since a hand-over then waits on the cut.
    private const long EmptyPastBytes = 64 << 10;

    /// <summary>
    /// Tests put a failure here: called before every try, a result other than 0 fails the try with that SQLite
    /// result code (a full disk, a read-only folder) before the database is touched.
    /// </summary>
    internal static Func<int>? InjectedFailure;

    /// <summary>
    /// One write: statements run in order as one transaction on the database at <see cref="Path"/>; with the
    /// journal file (<see cref="Slot"/>), generation and number it has on disk, or a generation of 0 when it is not
    /// on disk; <see cref="ReadBack"/> when an earlier run left it, the only writes the database's note of what is
    /// stored is asked about.
    /// </summary>
    private sealed record Write(string Path, IReadOnlyList<(string Sql, object?[] Values)> Statements, int Slot = 0, long Generation = 0, long Seq = 0, bool ReadBack = false);

    /// <summary>The journal file this process holds for one database (none when none could be had).</summary>
    private sealed class Journals(string dbPath)
    {
        public readonly string DbPath = dbPath;

        /// <summary>Serialises the appends to <see cref="Own"/> and its emptying; taken before the line's gate, never after.</summary>
        public readonly object Gate = new();

        public KeptJournal? Own;

        /// <summary>Whether a file has been looked for since the last one could not be had.</summary>
        public bool OwnLookedFor;
    }

    /// <summary>A file an earlier run left, stored entry by entry by the writer before anything of this process.</summary>
    private sealed class Leftover(string dbPath, KeptJournal file)
    {
        public readonly string DbPath = dbPath;
        public readonly KeptJournal File = file;
        public KeptJournal.Reader? Reader;

        /// <summary>The entry read and not yet stored.</summary>
        public KeptJournal.Entry? Current;

        /// <summary>The number the database's note gives as stored last, once asked (-1 before).</summary>
        public long NotedStored = -1;

        public int Stored, StoredBefore;
    }

    /// <summary>The kept writes of this process and the state of the thread that stores them.</summary>
    private sealed class Line
    {
        public readonly object Gate = new();
        public readonly Queue<Write> Kept = new();

        /// <summary>Files earlier runs left, in the order they were written, the first being stored.</summary>
        public readonly List<Leftover> Leftovers = [];

        /// <summary>Signalled whenever nothing is kept and nothing left by an earlier run waits.</summary>
        public readonly ManualResetEventSlim Empty = new(true);

        /// <summary>Cuts short the writer's wait before its next try.</summary>
        public readonly AutoResetEvent Retry = new(false);

        /// <summary>Wakes the idle writer when a write is kept.</summary>
        public readonly AutoResetEvent Work = new(false);

        /// <summary>Whether the writer thread runs, and whether it waits for work.</summary>
        public bool WriterStarted;
        public bool WriterIdle;

        /// <summary>Writes set aside because the line was full, and whether that has been logged since it last had room.</summary>
        public int SetAside;
        public bool SetAsideLogged;

        /// <summary>Kept writes that are in memory only (not on disk); writes stored; writes dropped as never to be stored.</summary>
        public int KeptInMemoryOnly;
        public long Stored;
        public int Dropped;

        /// <summary>Why the first kept write failed last, while it is failing.</summary>
        public volatile string? Failing;

        /// <summary>Guards <see cref="Journals"/>; never taken while the line's gate is held.</summary>
        public readonly object OpenGate = new();

        /// <summary>The journal of each database this line has met, by full path (none for a path that is not one).</summary>
        public readonly Dictionary<string, Journals?> Journals = new(StringComparer.Ordinal);
    }

    // Not read-only: a test harness that resets the statics starts a new line; a thread keeps the one it began on.
    private static Line line = new();

    private static int callerWrites;

    /// <summary>Number of writes this process has tried on the caller's thread (a screen's frame, when a screen made them).</summary>
    internal static int CallerWrites => Volatile.Read(ref callerWrites);

    /// <summary>Number of writes of this process kept in memory, waiting to be stored.</summary>
    public static int KeptCount
    {
        get
        {
            var l = line;
            lock (l.Gate) return l.Kept.Count;
        }
    }

    /// <summary>Number of writes set aside (not stored) because <see cref="MaxKept"/> were kept already.</summary>
    public static int SetAsideCount
    {
        get
        {
            var l = line;
            lock (l.Gate) return l.SetAside;
        }
    }

    /// <summary>
    /// What became of the writes handed over, all counted at one moment: <see cref="Stored"/> by this process
    /// (those an earlier run left included), <see cref="Kept"/> waiting, <see cref="KeptOnDisk"/> of them also on
    /// disk for a later start, <see cref="SetAside"/> past the bound and <see cref="Dropped"/> as never to be stored
    /// (both lost), and whether writes an earlier run left still wait (<see cref="EarlierLeft"/>: they stay in their
    /// file for a later start).
    /// </summary>
    public readonly record struct WriteCounts(long Stored, int Kept, int KeptOnDisk, int SetAside, int Dropped, bool EarlierLeft);

    /// <summary>The counts of <see cref="WriteCounts"/>, taken together under the line's lock.</summary>
    public static WriteCounts Counts
    {
        get
        {
            var l = line;
            lock (l.Gate) return new WriteCounts(l.Stored, l.Kept.Count, l.Kept.Count - l.KeptInMemoryOnly, l.SetAside, l.Dropped, l.Leftovers.Count > 0);
        }
    }

    /// <summary>Why the first kept write could not be stored at its last try, or null when it is not failing.</summary>
    public static string? FailingBecause => line.Failing;

    /// <summary>Makes the background thread try its first kept write now instead of after its wait.</summary>
    internal static void RetryNow() => line.Retry.Set();

    /// <summary>
    /// Runs <paramref name="sql"/> (outside values as "?" placeholders, bound in order) on the database at
    /// <paramref name="dbPath"/>, or keeps it for later when the database cannot take it now (locked, a full
    /// disk, a read-only folder, the file not to be opened). True when it is stored now; false when it is kept.
    /// An error no retry can mend (no such table, a broken statement) goes to the caller, and nothing is kept.
    /// </summary>
    public static bool WriteOrKeep(string dbPath, string sql, params object?[] values) =>
        WriteOrKeep(dbPath, [(sql, values)]);

    /// <summary>As the other overload, with several statements stored together or not at all; no statements store nothing.</summary>
    public static bool WriteOrKeep(string dbPath, IReadOnlyList<(string Sql, object?[] Values)> statements)
    {
        if (statements.Count == 0) return true;
        var write = new Write(dbPath, statements);
        var l = line;
        // Writes an earlier process left are stored first.
        JournalsOf(l, dbPath);
        bool behind;
        // Behind kept writes a new one waits its turn; trying it now could store it before them.
        lock (l.Gate) behind = l.Kept.Count > 0 || l.Leftovers.Count > 0;
        if (behind)
        {
            Keep(l, write, wake: true);
            return false;
        }
        Interlocked.Increment(ref callerWrites);
        try
        {
            if (TryNow(write, FrameBudgetMs, out _) != Outcome.Locked)
            {
                lock (l.Gate) l.Stored++;
                return true;
            }
            Debug.LogWarning("DateBase: the database is locked; a write is kept in memory until it is free");
        }
        catch (Exception e) when (MayPass(e))
        {
            Debug.LogWarning("DateBase: a write cannot be stored now (" + e.Message + "); it is kept in memory and tried again");
            DateBase.ReopenAfter(e, dbPath);
        }
        Keep(l, write, wake: true);
        return false;
    }

    /// <summary>
    /// Hands <paramref name="sql"/> to the background thread without touching the database on the caller's
    /// thread: for writes made in the middle of play, where even an unlocked insert (a connection taken from the
    /// pool, the log file made or grown, a commit under a busy disk) can cost a whole frame or more. Stored in
    /// call order with every other kept write; a write made later by <see cref="WriteOrKeep(string, string, object?[])"/>
    /// waits behind it. A write that cannot be stored is logged by that thread.
    /// </summary>
    public static void WriteLater(string dbPath, string sql, params object?[] values) => WriteLater(dbPath, [(sql, values)]);

    /// <summary>As the other overload, with several statements stored together or not at all; no statements store nothing.</summary>
    public static void WriteLater(string dbPath, IReadOnlyList<(string Sql, object?[] Values)> statements)
    {
        if (statements.Count == 0) return;
        Keep(line, new Write(dbPath, statements), wake: false);
    }

    /// <summary>
    /// Has the background thread store, before any write of this process for the database at
    /// <paramref name="dbPath"/>, what earlier processes handed over for it and did not store (they were killed, or
    /// the database could not take it before they quit), file by file in the order they were written, each write
    /// once, even one such a process stored and was stopped before it could note so in the database. The files are
    /// only found and locked here; the background thread reads them, a piece at a time. The number of files found;
    /// files another running copy of the app holds are its own to store. The loading scene calls this before any
    /// write of its own; a first write for a database does it anyway.
    /// </summary>
    public static int Replay(string dbPath)
    {
        var l = line;
        string key = JournalKey(dbPath);
        lock (l.OpenGate)
        {
            if (l.Journals.ContainsKey(key)) return 0;
        }
        return OpenJournals(l, dbPath, key);
    }

    /// <summary>
    /// Lets go of this process's journal file of the database at <paramref name="dbPath"/> (for tests that throw
    /// their database away; the app holds its file for its whole life). Writes still kept for it are stored all the same.
    /// </summary>
    internal static void LetGo(string dbPath)
    {
        var l = line;
        Journals? journals;
        lock (l.OpenGate)
        {
            string key = JournalKey(dbPath);
            if (!l.Journals.Remove(key, out journals) || journals == null) return;
        }
        lock (journals.Gate)
        {
            journals.Own?.Dispose();
            journals.Own = null;
            journals.OwnLookedFor = true;
        }
    }

    /// <summary>
    /// What a journal file holds, read through this process's own hold when it has one on it (the file is locked
    /// against every other reader), else from the file: for tests.
    /// </summary>
    internal static List<KeptJournal.Entry> ReadJournal(string path)
    {
        var entries = new List<KeptJournal.Entry>();
        var l = line;
        List<Journals> all;
        lock (l.OpenGate) all = l.Journals.Values.OfType<Journals>().ToList();
        foreach (var journals in all)
        {
            lock (journals.Gate)
            {
                if (journals.Own is not { } own || own.Path != path) continue;
                var reader = KeptJournal.Reader.Of(own);
                if (reader.ReadHeader()) while (reader.Next(out var entry)) entries.Add(entry);
                return entries;
            }
        }
        if (File.Exists(path)) KeptJournal.Parse(File.ReadAllBytes(path), entries, out _);
        return entries;
    }

    // The journals of the database at dbPath (none for a path that is not one); the first time this line meets it
    // they are looked for, and the files earlier runs left are put in line.
    private static Journals? JournalsOf(Line l, string dbPath)
    {
        string key = JournalKey(dbPath);
        lock (l.OpenGate)
        {
            if (l.Journals.TryGetValue(key, out var journals)) return journals;
        }
        OpenJournals(l, dbPath, key);
        lock (l.OpenGate) return l.Journals.GetValueOrDefault(key);
    }

    // Looks at each journal file of the database once: a file no other process holds and that is not empty was left by
    // an earlier run and goes in line; the first empty one this process can hold becomes its own. No entry is read
    // here. The number of files put in line.
    private static int OpenJournals(Line l, string dbPath, string key)
    {
        lock (l.OpenGate)
        {
            if (l.Journals.ContainsKey(key)) return 0;
            if (key.Length == 0)
            {
                l.Journals.Add(key, null);
                return 0;
            }
            var journals = new Journals(dbPath);
            var left = new List<KeptJournal>();
            var elsewhere = new List<string>();
            for (int slot = 1; slot <= KeptJournal.MostFiles; slot++)
            {
                string path = KeptJournal.PathOf(dbPath, slot);
                if (!File.Exists(path)) continue;
                var file = KeptJournal.TryHold(dbPath, slot, create: false);
                if (file == null) elsewhere.Add(Path.GetFileName(path));
                else if (file.Length > 0) left.Add(file);
                else if (journals.Own == null && file.Writable) journals.Own = file;
                else file.Dispose();
            }
            if (elsewhere.Count > 0)
                Debug.Log("DateBase: another copy of the app holds the kept writes of " + dbPath + " in " + string.Join(", ", elsewhere) + "; they are its to store, and this run keeps its own apart");
            l.Journals.Add(key, journals);
            if (left.Count == 0) return 0;
            // Of two runs one after the other, the earlier one's file was written last before the later one's.
            left.Sort((a, b) => a.LastWritten.CompareTo(b.LastWritten));
            lock (l.Gate)
            {
                foreach (var file in left) l.Leftovers.Add(new Leftover(dbPath, file));
                l.Empty.Reset();
                WakeWriter(l, wake: true);
            }
            return left.Count;
        }
    }

    // The journals' gate held. The file this process appends to, found the first time it is needed: the first of the
    // database's journal files that is missing or empty and that no other process holds.
    private static KeptJournal? OwnJournal(Journals journals)
    {
        if (journals.Own != null || journals.OwnLookedFor) return journals.Own;
        journals.OwnLookedFor = true;
        for (int slot = 1; slot <= KeptJournal.MostFiles; slot++)
        {
            var file = KeptJournal.TryHold(journals.DbPath, slot, create: true);
            if (file == null) continue;
            if (file.Length == 0 && file.Writable) return journals.Own = file;
            file.Dispose();
        }
        Debug.LogError("DateBase: none of the " + KeptJournal.MostFiles + " kept-writes files of " + journals.DbPath + " can be had (held by other copies of the app, left full, or not to be made here); this run keeps its writes in memory only until they are stored");
        return null;
    }

    private static string JournalKey(string dbPath)
    {
        try
        {
            return dbPath.Length == 0 ? "" : System.IO.Path.GetFullPath(dbPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "";
        }
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for every kept write to be stored (at quit, and for readers that
    /// must see them), and then empties the journal files. True when nothing is kept any more.
    /// </summary>
    public static bool Flush(TimeSpan timeout)
    {
        var l = line;
        // A writer waiting before its next try, or idle until its next look, tries at once.
        if (!l.Empty.IsSet)
        {
            l.Retry.Set();
            l.Work.Set();
        }
        if (!l.Empty.Wait(timeout)) return false;
        EmptyJournals(l, whatever: true);
        return true;
    }

    // A write handed over from a frame does not wake the writer: waking a thread can give it the caller's core, and
    // on a busy machine the caller then waits a scheduler slice or more. The idle writer looks for work every
    // IdlePollMs instead. The line's gate is held only to queue: the file check and the journal's write are made
    // outside it, under the journal's own gate, which the writer takes only to empty a journal grown large.
    private static void Keep(Line l, Write write, bool wake)
    {
        var journals = JournalsOf(l, write.Path);
        // A write for a database that is not there is never stored (see TryNow): nothing to keep on disk.
        bool onDisk = journals != null && File.Exists(write.Path);
        if (journals == null)
        {
            lock (l.Gate) KeepInLine(l, write, wake);
            return;
        }
        lock (journals.Gate)
        {
            lock (l.Gate)
            {
                if (SetAsideIfFull(l, write)) return;
            }
            // On disk before the call returns; the journal's failure keeps it in memory only.
            var own = onDisk ? OwnJournal(journals) : null;
            var (generation, seq) = own != null ? own.Append(write.Statements) : (0, 0);
            lock (l.Gate) KeepInLine(l, generation == 0 ? write : write with { Slot = own!.Slot, Generation = generation, Seq = seq }, wake);
        }
    }

    // The line's gate held.
    private static bool SetAsideIfFull(Line l, Write write)
    {
        if (l.Kept.Count < MaxKept)
        {
            l.SetAsideLogged = false;
            return false;
        }
        l.SetAside++;
        if (!l.SetAsideLogged)
        {
            l.SetAsideLogged = true;
            Debug.LogError("DateBase: " + MaxKept + " writes are waiting to be stored; newer ones are set aside until there is room (the first: " + write.Statements[0].Sql + ")");
        }
        return true;
    }

    // The line's gate held.
    private static void KeepInLine(Line l, Write write, bool wake)
    {
        if (write.Generation == 0 && SetAsideIfFull(l, write)) return;
        l.Kept.Enqueue(write);
        if (write.Generation == 0) l.KeptInMemoryOnly++;
        l.Empty.Reset();
        WakeWriter(l, wake);
    }

    // The line's gate held.
    private static void WakeWriter(Line l, bool wake)
    {
        if (l.WriterIdle && wake)
        {
            l.WriterIdle = false;
            l.Work.Set();
        }
        if (l.WriterStarted) return;
        // One thread for the life of the process: starting a thread per write cost the caller a millisecond or more.
        l.WriterStarted = true;
        new Thread(() => StoreKeptWhateverHappens(l)) { Name = "DateBaseWrites", IsBackground = true }.Start();
    }

    /// <summary>
    /// Empties each journal of this process whose writes are all stored, when it has grown past
    /// <see cref="EmptyPastBytes"/> or <paramref name="whatever"/> its size.
    /// </summary>
    private static void EmptyJournals(Line l, bool whatever)
    {
        List<Journals> all;
        lock (l.OpenGate) all = l.Journals.Values.OfType<Journals>().ToList();
        foreach (var journals in all)
        {
            lock (journals.Gate)
            {
                if (journals.Own is not { Length: > 0 } own || !whatever && own.Length <= EmptyPastBytes) continue;
                // A write still kept may be in it (the line holds the writes of every database in one order).
                lock (l.Gate)
                {
                    if (l.Kept.Count > 0) return;
                }
                own.Clear();
            }
        }
    }

    /// <summary>
    /// <see cref="StoreKept"/> again after anything its own catch does not see (a log line that cannot be written
    /// on a full disk, say): the one thread that stores the kept writes must not end with writes in line. The
    /// first kept write stays first and is tried again after a wait; a failure is logged once until another comes.
    /// </summary>
    private static void StoreKeptWhateverHappens(Line l)
    {
        string? unexpected = null;
        while (true)
        {
            try
            {
                StoreKept(l);
                return;
            }
            catch (Exception e)
            {
                if (e.Message != unexpected)
                {
                    unexpected = e.Message;
                    try
                    {
                        Debug.LogError("DateBase: the writer of the kept writes failed between two writes and goes on = " + e);
                    }
                    catch (Exception)
                    {
                        // The log itself fails: there is nothing more to tell it.
                    }
                }
                l.Retry.WaitOne(LongestRetryMs);
            }
        }
    }

    // How often an idle writer looks for writes it was not woken for, and whether its line is still the process's
    // (a test harness's reset replaces it).
    private const int IdlePollMs = 50;

    /// <summary>
    /// The background thread: stores what earlier runs left, then the kept writes, in order, and waits for more
    /// when none is left. A write the database cannot take now (a lock, a full disk, a read-only folder) stays first
    /// in line and is tried again after a wait that grows to a second, logged once until it is stored; one that no
    /// retry can mend (a missing table, a broken statement) is logged and dropped so that it does not hold up the
    /// ones behind it.
    /// </summary>
    private static void StoreKept(Line l)
    {
        int waitMs = FirstRetryMs;
        string? failing = null;
        while (true)
        {
            Leftover? leftover = null;
            Write? write = null;
            lock (l.Gate)
            {
                if (l.Leftovers.Count > 0) leftover = l.Leftovers[0];
                else if (l.Kept.Count > 0) write = l.Kept.Peek();
                else
                {
                    l.WriterIdle = true;
                    l.Empty.Set();
                }
            }
            if (leftover == null && write == null)
            {
                EmptyJournals(l, whatever: false);
                if (l.Work.WaitOne(IdlePollMs)) continue;
                // A whole look-out with nothing handed over: every journal starts afresh.
                EmptyJournals(l, whatever: true);
                if (ReferenceEquals(l, line)) continue;
                lock (l.Gate)
                {
                    if (l.Kept.Count > 0 || l.Leftovers.Count > 0) continue;
                    l.WriterStarted = false;
                    l.WriterIdle = false;
                }
                LetGoAll(l);
                return;
            }
            if (leftover != null && (write = NextLeftover(l, leftover)) == null) continue;
            long noted;
            Outcome outcome;
            try
            {
                outcome = TryNow(write!, DateBase.BusyWaitMs, out noted);
                if (outcome == Outcome.Locked)
                {
                    failing = WaitToRetry(l, failing, "the database stays locked", ref waitMs);
                    continue;
                }
            }
            catch (Exception e) when (MayPass(e))
            {
                DateBase.ReopenAfter(e, write!.Path);
                failing = WaitToRetry(l, failing, e.Message, ref waitMs);
                continue;
            }
            catch (Exception e)
            {
                Debug.LogError("DateBase: a kept write cannot be stored and is dropped = " + e.Message + " (" + write!.Statements[0].Sql + ")");
                (outcome, noted) = (Outcome.Dropped, 0);
            }
            if (failing != null) Debug.Log("DateBase: the kept writes are being stored again");
            failing = null;
            l.Failing = null;
            waitMs = FirstRetryMs;
            if (leftover != null)
            {
                leftover.Current = null;
                if (outcome == Outcome.StoredBefore)
                {
                    leftover.StoredBefore++;
                    leftover.NotedStored = noted;
                }
                else if (outcome == Outcome.Stored) leftover.Stored++;
                lock (l.Gate)
                {
                    if (outcome == Outcome.Stored) l.Stored++;
                    else if (outcome == Outcome.Dropped) l.Dropped++;
                }
                continue;
            }
            lock (l.Gate)
            {
                var done = l.Kept.Dequeue();
                if (done.Generation == 0) l.KeptInMemoryOnly--;
                if (outcome == Outcome.Dropped) l.Dropped++;
                else l.Stored++;
            }
        }
    }

    /// <summary>
    /// The next write of a file an earlier run left (the one whose try failed, again), read from the file as it is
    /// needed; null when the file is done with (then emptied, let go and out of line). Entries the database's note
    /// gives as stored are passed over.
    /// </summary>
    private static Write? NextLeftover(Line l, Leftover leftover)
    {
        var file = leftover.File;
        if (leftover.Current is { } current) return AsWrite(leftover, current);
        try
        {
            if (leftover.Reader == null)
            {
                leftover.Reader = KeptJournal.Reader.Of(file);
                if (!leftover.Reader.ReadHeader())
                {
                    Debug.LogWarning("DateBase: " + file.Path + " holds no whole kept write (" + file.Length + " bytes); it is emptied");
                    return DoneWith(l, leftover, empty: true);
                }
                if (!KeptJournal.SameDatabase(leftover.Reader.Database, leftover.DbPath))
                {
                    Debug.LogError("DateBase: " + file.Path + " holds the kept writes of the database " + leftover.Reader.Database + ", not of " + leftover.DbPath + "; it is set aside where it is and none of them is stored here");
                    return DoneWith(l, leftover, empty: false);
                }
            }
            while (leftover.Reader.Next(out var entry))
            {
                // An empty entry has nothing to store; one the note gives as stored is not stored again.
                if (entry.Statements.Count == 0) continue;
                if (entry.Seq <= leftover.NotedStored)
                {
                    leftover.StoredBefore++;
                    continue;
                }
                leftover.Current = entry;
                return AsWrite(leftover, entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DateBase: the kept writes in " + file.Path + " cannot be read on = " + e.Message + "; what could not be read stays there for a later start");
            return DoneWith(l, leftover, empty: false);
        }
        if (leftover.Reader.Torn > 0)
            Debug.LogWarning("DateBase: the kept writes of " + file.Path + " end in " + leftover.Reader.Torn + " bytes cut off mid-write; they are skipped");
        return DoneWith(l, leftover, empty: true);
    }

    private static Write AsWrite(Leftover leftover, KeptJournal.Entry entry) =>
        new(leftover.DbPath, entry.Statements, leftover.File.Slot, leftover.Reader!.Generation, entry.Seq, ReadBack: true);

    private static Write? DoneWith(Line l, Leftover leftover, bool empty)
    {
        var file = leftover.File;
        int found = leftover.Stored + leftover.StoredBefore;
        if (found > 0)
            Debug.Log("DateBase: " + leftover.Stored + " writes an earlier run kept in " + Path.GetFileName(file.Path) + " are stored" + (leftover.StoredBefore > 0 ? " (" + leftover.StoredBefore + " more were stored before it ended)" : ""));
        // A file that cannot be emptied (read-only, immutable) stays: read back again, its writes are found stored.
        if (empty && file.Writable) file.Clear();
        else if (empty && found > 0) Debug.LogWarning("DateBase: " + file.Path + " cannot be emptied; a later start finds its writes stored and skips them");
        file.Dispose();
        lock (l.Gate) l.Leftovers.Remove(leftover);
        return null;
    }

    private static void LetGoAll(Line l)
    {
        List<Journals> all;
        lock (l.OpenGate) all = l.Journals.Values.OfType<Journals>().ToList();
        foreach (var journals in all)
        {
            lock (journals.Gate)
            {
                journals.Own?.Dispose();
                journals.Own = null;
                journals.OwnLookedFor = true;
            }
        }
    }

    /// <summary>Logs a failure that a retry may mend (once, until a write is stored), waits before the next try, and doubles the wait.</summary>
    private static string WaitToRetry(Line l, string? failing, string why, ref int waitMs)
    {
        if (failing == null)
        {
            int kept;
            bool earlier;
            lock (l.Gate) (kept, earlier) = (l.Kept.Count, l.Leftovers.Count > 0);
            Debug.LogWarning("DateBase: " + kept + " kept writes" + (earlier ? " and what an earlier run left" : "") + " cannot be stored now (" + why + "); they are tried again until they are");
        }
        l.Failing = why;
        l.Retry.WaitOne(waitMs);
        waitMs = Math.Min(waitMs * 2, LongestRetryMs);
        return why;
    }

    /// <summary>
    /// Whether a failed write may pass on a later try: the database locked or busy, the disk full, the file or
    /// folder read-only or not to be opened, an input or output error, no memory. Anything else (a missing table,
    /// a broken statement, a constraint) fails the same way every time.
    /// </summary>
    internal static bool MayPass(Exception e) => e is SqliteException s && (s.SqliteErrorCode & 0xFF) is raw.SQLITE_BUSY
        or raw.SQLITE_LOCKED or raw.SQLITE_FULL or raw.SQLITE_READONLY or raw.SQLITE_CANTOPEN or raw.SQLITE_IOERR
        or raw.SQLITE_NOMEM or raw.SQLITE_PERM or raw.SQLITE_PROTOCOL;

    /// <summary>What a try did: nothing (the database stayed locked), stored the write, found it stored already, or dropped it.</summary>
    private enum Outcome
    {
        Locked,
        Stored,
        StoredBefore,
        Dropped,
    }

    /// <summary>
    /// One try with SQLite's busy wait set to <paramref name="busyMs"/>. A write read back from a file an earlier
    /// run left is first looked up in the database's note of that file (<paramref name="noted"/>: the number the
    /// note gives as stored last) and not stored again when the note has it. Errors other than a lock are raised.
    /// The statements run on the native handle: the provider's own retry on a lock sleeps in steps of 150 ms for at
    /// least a second.
    /// </summary>
    private static Outcome TryNow(Write write, int busyMs, out long noted)
    {
        noted = 0;
        if (InjectedFailure?.Invoke() is int injected and not 0) throw new SqliteException("injected failure " + injected, injected);
        // The app never makes its database (the seed is copied into place): a write for a file that is not there
        // can never be stored, and must not hold up the writes behind it.
        if (!File.Exists(write.Path)) throw new SqliteException("there is no database " + write.Path, raw.SQLITE_NOTFOUND);
        // Its failure is the caller's to log: a write tried again every second must not log every second.
        using var db = new DateBase(DateBase.UriPrefix + write.Path, busyMs, logOpenFailure: false);
        try
        {
            var connection = db.dbConnection ?? throw new SqliteException("The database " + write.Path + " cannot be opened: " + db.OpenError?.Message,
                db.OpenError is SqliteException open ? open.SqliteErrorCode : raw.SQLITE_CANTOPEN);
            var handle = connection.Handle!;
            // A commit that fills the log past its limit copies the log into the file (a checkpoint, with its disk
            // syncs: up to hundreds of milliseconds). The caller's thread must not pay for that; the background
            // writers' next commit does it.
            if (busyMs == FrameBudgetMs) raw.sqlite3_wal_autocheckpoint(handle, 0);
            bool journaled = write.Generation != 0;
            bool several = write.Statements.Count > 1 || journaled;
            if (several && !Step(handle, "begin immediate", [])) return Outcome.Locked;
            try
            {
                if (journaled)
                {
                    // The journal's note of what is stored changes with the write, in one transaction: read back
                    // after a kill, a write stored already is not stored again.
                    if (!Step(handle, CreateKeptJournal, []))
                    {
                        Step(handle, "rollback", []);
                        return Outcome.Locked;
                    }
                    if (write.ReadBack)
                    {
                        if (StoredSeq(handle, write.Slot, write.Generation) is not { } stored)
                        {
                            Step(handle, "rollback", []);
                            return Outcome.Locked;
                        }
                        noted = stored;
                        if (stored >= write.Seq)
                        {
                            Step(handle, "rollback", []);
                            return Outcome.StoredBefore;
                        }
                    }
                }
                foreach (var (sql, values) in write.Statements)
                    if (!Step(handle, sql, values))
                    {
                        if (several) Step(handle, "rollback", []);
                        return Outcome.Locked;
                    }
                if (journaled && !Step(handle, "insert or replace into keptJournal (id, generation, seq) values (?, ?, ?)", [write.Slot, write.Generation, write.Seq]))
                {
                    Step(handle, "rollback", []);
                    return Outcome.Locked;
                }
                if (several && !Step(handle, "commit", []))
                {
                    Step(handle, "rollback", []);
                    return Outcome.Locked;
                }
            }
            catch
            {
                if (several && raw.sqlite3_get_autocommit(handle) == 0) Step(handle, "rollback", []);
                throw;
            }
            return Outcome.Stored;
        }
        finally
        {
            // Pooled connections keep the setting; give the next user SQLite's default.
            if (busyMs == FrameBudgetMs && db.dbConnection?.Handle is { } h) raw.sqlite3_wal_autocheckpoint(h, 1000);
        }
    }

    private static readonly string CreateKeptJournal = DateBaseSchema.CreateIfNotExists(DateBaseSchema.CreateKeptJournal);

    /// <summary>
    /// The number of the last write of journal file <paramref name="slot"/> in generation <paramref name="generation"/>
    /// stored in the database (0 when the last one stored from that file is of another generation), or null when the
    /// database is locked.
    /// </summary>
    private static long? StoredSeq(sqlite3 handle, int slot, long generation)
    {
        int rc = raw.sqlite3_prepare_v2(handle, "select generation, seq from keptJournal where id = ?", out sqlite3_stmt statement);
        if (IsLocked(rc)) return null;
        Check(handle, rc);
        using (statement)
        {
            Check(handle, raw.sqlite3_bind_int64(statement, 1, slot));
            rc = raw.sqlite3_step(statement);
            if (IsLocked(rc)) return null;
            if (rc == raw.SQLITE_DONE) return 0;
            if (rc != raw.SQLITE_ROW) Check(handle, rc);
            return raw.sqlite3_column_int64(statement, 0) == generation ? raw.sqlite3_column_int64(statement, 1) : 0;
        }
    }

    /// <summary>Runs one statement to its end; false when the database is locked, an error raised otherwise.</summary>
    private static bool Step(sqlite3 handle, string sql, object?[] values)
    {
        int rc = raw.sqlite3_prepare_v2(handle, sql, out sqlite3_stmt statement);
        if (IsLocked(rc)) return false;
        Check(handle, rc);
        using (statement)
        {
            for (int i = 0; i < values.Length; i++) Check(handle, Bind(statement, i + 1, values[i]));
            while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
            {
            }
            if (IsLocked(rc)) return false;
            if (rc != raw.SQLITE_DONE) Check(handle, rc);
        }
        return true;
    }

    private static int Bind(sqlite3_stmt statement, int index, object? value) => value switch
    {
        null or DBNull => raw.sqlite3_bind_null(statement, index),
        string s => raw.sqlite3_bind_text(statement, index, s),
        bool b => raw.sqlite3_bind_int(statement, index, b ? 1 : 0),
        int or long or short or byte => raw.sqlite3_bind_int64(statement, index, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
        float or double => raw.sqlite3_bind_double(statement, index, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)),
        byte[] bytes => raw.sqlite3_bind_blob(statement, index, bytes),
        _ => raw.sqlite3_bind_text(statement, index, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""),
    };

    private static bool IsLocked(int rc) => (rc & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    private static void Check(sqlite3 handle, int rc)
    {
        if (rc is raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW) return;
        throw new SqliteException(raw.sqlite3_errmsg(handle).utf8_to_string(), rc, raw.sqlite3_extended_errcode(handle));
    }
}
