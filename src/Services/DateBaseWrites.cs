using System.Collections.Concurrent;
using Lantern.Engine;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lantern.App;

/// <summary>
/// Writes the main thread makes (queued records, install and read marks) without ever waiting long on the
/// database, and without losing one while the app runs. A write is either handed straight to a background thread
/// (<see cref="WriteLater"/>) or tried at once with SQLite's busy wait cut to <see cref="FrameBudgetMs"/>
/// (<see cref="WriteOrKeep(string, string, object?[])"/>). A write the database cannot take now (another
/// connection holds it, the disk is full, the folder is read-only) waits in memory, in order, and the
/// background thread tries it again until it is stored. While anything waits, later writes join the end of the
/// line, so the stored order is the order of the calls. The line holds at most <see cref="MaxWaiting"/> writes.
/// Every waiting write is also kept on disk before the call that hands it over returns (<see cref="KeptJournal"/>,
/// a file beside the database that this process alone holds): a process killed or stopped before the write is
/// stored leaves it there, and a later start stores it (<see cref="Replay"/>) before any write of its own, once and
/// in order. A second copy of the app on the same database keeps its writes in a file of its own.
/// </summary>
public static partial class DateBaseWrites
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
    /// Most writes of this process waiting at once, not yet stored: several hours of a child's records. Past it the
    /// writes in line first stay, since their order is what the later ones build on, and newer ones are set aside
    /// (counted, one log line). Writes an earlier run left are read from its file as they are stored and do not count.
    /// </summary>
    public const int MaxWaiting = 10_000;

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
    private sealed record Write(string Path, IReadOnlyList<(string Sql, object?[] Values)> Statements, int Slot = 0, long Generation = 0, long Seq = 0, bool ReadBack = false)
    {
        /// <summary>The file of this process it is on (none for one read back or not on disk), told when it is stored.</summary>
        public KeptJournal? Journal { get; init; }

        /// <summary>
        /// Read back after the replay stored a mark of its database: a mark the note has as stored is stored again,
        /// so that it stays newer than the one stored out of its order (<see cref="IsMark"/>).
        /// </summary>
        public bool MarksAgain { get; init; }

        /// <summary>Read back from a left file that other left files of its database follow in the replay.</summary>
        public bool FilesFollow { get; init; }
    }

    /// <summary>The waiting writes of this process and the state of the thread that stores them.</summary>
    private sealed class Line
    {
        public readonly object Gate = new();
        public readonly Queue<Write> Waiting = new();

        /// <summary>
        /// Writes handed over and not yet taken into <see cref="Waiting"/>: a hand-over queues here without a lock,
        /// so that it never waits while the writer holds the gate (a writer switched out by a busy machine holding
        /// it kept callers spinning for milliseconds). Taken in order, under the gate, by <see cref="TakeIncoming"/>.
        /// </summary>
        public readonly ConcurrentQueue<Write> Incoming = new();

        /// <summary>About how many writes wait: in <see cref="Incoming"/>, and in <see cref="Waiting"/> when last counted. For the bound only.</summary>
        public int IncomingCount;
        public volatile int WaitingNow;

        /// <summary>Files earlier runs left, in the order they were written, the first being stored.</summary>
        public readonly List<Leftover> Leftovers = [];

        /// <summary>Signalled whenever nothing waits and nothing left by an earlier run waits.</summary>
        public readonly ManualResetEventSlim Empty = new(true);

        /// <summary>Cuts short the writer's wait before its next try.</summary>
        public readonly AutoResetEvent Retry = new(false);

        /// <summary>Wakes the idle writer when a write is handed over.</summary>
        public readonly AutoResetEvent Work = new(false);

        /// <summary>Whether the writer thread runs, and whether it waits for work.</summary>
        public int WriterStarted;
        public volatile bool WriterIdle;

        /// <summary>Writes set aside because the line was full, and whether that has been logged since it last had room.</summary>
        public int SetAside;
        public volatile bool SetAsideLogged;

        /// <summary>
        /// Waiting writes that are in memory only (not on disk); writes stored; writes the database refused, kept on
        /// disk for a later start; writes it refused that were in memory only, and so lost.
        /// </summary>
        public int InMemoryOnly;
        public long Stored;
        public int Refused;
        public int Dropped;

        /// <summary>
        /// The writer's own: per journal file and generation, the runs of its writes the database refused since the
        /// last one of that file was stored, noted with the next one stored (<see cref="TryNow"/>).
        /// </summary>
        public readonly Dictionary<(string Path, int Slot, long Generation), List<(long First, long Last)>> RefusedSince = new();

        /// <summary>The writer's own: databases whose note table has been looked at since a write was last refused.</summary>
        public readonly HashSet<string> NoteChecked = new(StringComparer.Ordinal);

        /// <summary>The writer's own: the causes of refusal logged, each once.</summary>
        public readonly HashSet<string> RefusalsLogged = new(StringComparer.Ordinal);

        /// <summary>Why the first waiting write failed last, while it is failing.</summary>
        public volatile string? Failing;

        /// <summary>Writes that have left <see cref="Waiting"/>, stored or refused, since the line began. Under the gate.</summary>
        public long Left;

        /// <summary>Callers waiting for the writes ahead of them to leave the line (<see cref="WaitForTurn"/>); under the gate, and their count outside it.</summary>
        public readonly List<Turn> Turns = [];
        public volatile int TurnsWaiting;

        /// <summary>Guards <see cref="Held"/>; never taken while the line's gate is held.</summary>
        public readonly object OpenGate = new();

        /// <summary>The journal of each database this line has met, by full path (none for a path that is not one).</summary>
        public readonly Dictionary<string, HeldJournal?> Held = new(StringComparer.Ordinal);
    }

    // Not read-only: a test harness that resets the statics starts a new line; a thread keeps the one it began on.
    private static Line line = new();

    private static int callerWrites;

    /// <summary>Number of writes this process has tried on the caller's thread (a screen's frame, when a screen made them).</summary>
    internal static int CallerWrites => Volatile.Read(ref callerWrites);

    /// <summary>Number of writes of this process waiting in memory to be stored.</summary>
    public static int WaitingCount
    {
        get
        {
            var l = line;
            lock (l.Gate)
            {
                TakeIncoming(l);
                return l.Waiting.Count;
            }
        }
    }

    /// <summary>Number of writes set aside (not stored) because <see cref="MaxWaiting"/> were waiting already.</summary>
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
    /// (those an earlier run left included), <see cref="Waiting"/> in line, <see cref="KeptOnDisk"/> of them also kept on
    /// disk for a later start, <see cref="SetAside"/> past the bound and <see cref="Dropped"/> refused by the database
    /// while in memory only (both lost), whether writes an earlier run left still wait (<see cref="EarlierLeft"/>:
    /// they stay in their file for a later start), and <see cref="Refused"/> by the database and kept on disk for a
    /// later start.
    /// </summary>
    public readonly record struct WriteCounts(long Stored, int Waiting, int KeptOnDisk, int SetAside, int Dropped, bool EarlierLeft, int Refused = 0);

    /// <summary>The counts of <see cref="WriteCounts"/>, taken together under the line's lock.</summary>
    public static WriteCounts Counts
    {
        get
        {
            var l = line;
            lock (l.Gate)
            {
                TakeIncoming(l);
                return new WriteCounts(l.Stored, l.Waiting.Count, l.Waiting.Count - l.InMemoryOnly, l.SetAside, l.Dropped, l.Leftovers.Count > 0, l.Refused);
            }
        }
    }

    /// <summary>Why the first waiting write could not be stored at its last try, or null when it is not failing.</summary>
    public static string? FailingBecause => line.Failing;

    /// <summary>
    /// Whether a write must be handed over rather than tried now: writes wait in line or what an earlier run left is
    /// being stored (stored now, it would come before them, and a mark the replay stores again would land over it),
    /// or this run's journal holds a write the database refused (it goes on the journal after that one).
    /// </summary>
    private static bool MustHandOver(Line l, HeldJournal? held)
    {
        bool behind;
        lock (l.Gate) behind = l.Waiting.Count > 0 || !l.Incoming.IsEmpty || l.Leftovers.Count > 0;
        // While this run's journal holds a write the database refused, every write goes on it, in call order: the
        // start that stores the refused one stores the newer marks after it again (a write stored at once is on no
        // journal).
        return behind || held is { LeftRefused: true } || held?.Own is { HoldsRefused: true };
    }

    /// <summary>Makes the background thread try its first waiting write now instead of after its wait.</summary>
    internal static void RetryNow() => line.Retry.Set();

    /// <summary>
    /// Runs <paramref name="sql"/> (outside values as "?" placeholders, bound in order) on the database at
    /// <paramref name="dbPath"/>, or keeps it for later (in line, and on disk) when the database cannot take it now (locked, a full
    /// disk, a read-only folder, the file not to be opened). True when it is stored now; false when it waits.
    /// A write the database refuses (no such table, a broken statement, a damaged or missing file) is handed to
    /// the background thread all the same, which keeps it on disk for a later start.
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
        // Behind waiting writes a new one waits its turn; trying it now could store it before them.
        if (MustHandOver(l, HeldJournalOf(l, dbPath)))
        {
            HandOver(l, write, wake: true);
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
            Debug.LogWarning("DateBase: the database is locked; a write waits in line until it is free");
        }
        catch (Exception e) when (MayPass(e))
        {
            Debug.LogWarning("DateBase: a write cannot be stored now (" + e.Message + "); it waits in line and is tried again");
            DateBase.ReopenAfter(e, dbPath);
        }
        catch (SqliteException)
        {
            // Refused: the writer meets the refusal again, keeps the write on disk and says so.
        }
        HandOver(l, write, wake: true);
        return false;
    }

    /// <summary>
    /// Hands <paramref name="sql"/> to the background thread without touching the database on the caller's
    /// thread: for writes made in the middle of play, where even an unlocked insert (a connection taken from the
    /// pool, the log file made or grown, a commit under a busy disk) can cost a whole frame or more. Stored in
    /// call order with every other waiting write; a write made later by <see cref="WriteOrKeep(string, string, object?[])"/>
    /// waits behind it. A write that cannot be stored is logged by that thread.
    /// </summary>
    public static void WriteLater(string dbPath, string sql, params object?[] values) => WriteLater(dbPath, [(sql, values)]);

    /// <summary>As the other overload, with several statements stored together or not at all; no statements store nothing.</summary>
    public static void WriteLater(string dbPath, IReadOnlyList<(string Sql, object?[] Values)> statements)
    {
        if (statements.Count == 0) return;
        HandOver(line, new Write(dbPath, statements), wake: false);
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for every waiting write to be stored (at quit, and for readers that
    /// must see them), and then empties the journal files. True when nothing waits any more.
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
        EmptyJournals(l);
        return true;
    }

    /// <summary>
    /// <see cref="StoreWaiting"/> again after anything its own catch does not see (a log line that cannot be written
    /// on a full disk, say): the one thread that stores the waiting writes must not end with writes in line. The
    /// first waiting write stays first and is tried again after a wait; a failure is logged once until another comes.
    /// </summary>
    private static void StoreWaitingWhateverHappens(Line l)
    {
        string? unexpected = null;
        while (true)
        {
            try
            {
                StoreWaiting(l);
                return;
            }
            catch (Exception e)
            {
                if (e.Message != unexpected)
                {
                    unexpected = e.Message;
                    try
                    {
                        Debug.LogError("DateBase: the writer of the waiting writes failed between two writes and goes on = " + e);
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
    /// The background thread: stores what earlier runs left, then the waiting writes, in order, and waits for more
    /// when none is left. A write the database cannot take now (a lock, a full disk, a read-only folder) stays first
    /// in line and is tried again after a wait that grows to a second, logged once until it is stored; one the
    /// database refuses (a missing table, a broken statement, a damaged or missing file) stays on disk for a later
    /// start (<see cref="KeepRefused"/>) and does not hold up the ones behind it.
    /// </summary>
    private static void StoreWaiting(Line l)
    {
        int waitMs = FirstRetryMs;
        string? failing = null;
        while (true)
        {
            Leftover? leftover = null;
            Write? write = null;
            lock (l.Gate)
            {
                TakeIncoming(l);
                if (l.Leftovers.Count > 0) leftover = l.Leftovers[0];
                else if (l.Waiting.Count > 0) write = l.Waiting.Peek();
                else
                {
                    l.WriterIdle = true;
                    l.Empty.Set();
                    // A write queued before the signal was set and after the line was looked at.
                    if (!l.Incoming.IsEmpty)
                    {
                        l.Empty.Reset();
                        l.WriterIdle = false;
                        continue;
                    }
                }
            }
            if (leftover == null && write == null)
            {
                // Nothing here touches a journal: the hand-over alone starts one afresh.
                if (l.Work.WaitOne(IdlePollMs)) continue;
                if (ReferenceEquals(l, line)) continue;
                lock (l.Gate)
                {
                    if (l.Waiting.Count > 0 || l.Leftovers.Count > 0) continue;
                    Interlocked.Exchange(ref l.WriterStarted, 0);
                    l.WriterIdle = false;
                    // A hand-over that saw this writer running queued its write before this looked: go on with it.
                    if (!l.Incoming.IsEmpty)
                    {
                        Interlocked.Exchange(ref l.WriterStarted, 1);
                        continue;
                    }
                }
                LetGoAll(l);
                return;
            }
            if (leftover != null && (write = NextLeftover(l, leftover)) == null) continue;
            Note noted = Note.None;
            Outcome outcome;
            var file = (write!.Path, write.Slot, write.Generation);
            var refusedSince = write.Generation != 0 ? l.RefusedSince.GetValueOrDefault(file) : null;
            try
            {
                outcome = TryNow(write, DateBase.BusyWaitMs, out noted, refusedSince, checkNote: write.Generation != 0 && !l.NoteChecked.Contains(write.Path));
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
                if (failing != null) Debug.Log("DateBase: the waiting writes are being stored again");
                (failing, l.Failing, waitMs) = (null, null, FirstRetryMs);
                KeepRefused(l, write, leftover, noted, e.Message);
                continue;
            }
            if (failing != null) Debug.Log("DateBase: the waiting writes are being stored again");
            failing = null;
            l.Failing = null;
            waitMs = FirstRetryMs;
            if (write.Generation != 0)
            {
                l.NoteChecked.Add(write.Path);
                if (outcome is Outcome.Stored or Outcome.StoredAgain) l.RefusedSince.Remove(file);
            }
            if (leftover != null)
            {
                leftover.Current = null;
                if (outcome == Outcome.StoredBefore)
                {
                    leftover.StoredBefore++;
                    leftover.Noted = noted;
                }
                else if (outcome == Outcome.Stored) Replayed(leftover, write, noted);
                else if (outcome == Outcome.StoredAgain) leftover.StoredAgain++;
                lock (l.Gate)
                {
                    if (outcome == Outcome.Stored) l.Stored++;
                }
                continue;
            }
            lock (l.Gate)
            {
                LeaveLine(l);
                l.Stored++;
            }
            WakeTurns(l);
            // The hand-over that finds every write of its journal done starts it afresh.
            write!.Journal?.Done(write.Generation, write.Seq);
        }
    }

    /// <summary>Logs a failure that a retry may mend (once, until a write is stored), waits before the next try, and doubles the wait.</summary>
    private static string WaitToRetry(Line l, string? failing, string why, ref int waitMs)
    {
        if (failing == null)
        {
            int waiting;
            bool earlier;
            lock (l.Gate)
            {
                TakeIncoming(l);
                (waiting, earlier) = (l.Waiting.Count, l.Leftovers.Count > 0);
            }
            Debug.LogWarning("DateBase: " + waiting + " waiting writes" + (earlier ? " and what an earlier run left" : "") + " cannot be stored now (" + why + "); they are tried again until they are");
        }
        l.Failing = why;
        WakeTurns(l, all: true);
        l.Retry.WaitOne(waitMs);
        waitMs = Math.Min(waitMs * 2, LongestRetryMs);
        return why;
    }
}
