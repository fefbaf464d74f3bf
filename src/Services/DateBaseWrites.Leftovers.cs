using Lantern.Engine;

namespace Lantern.App;

// The files earlier runs left, read back and stored entry by entry before anything of this process.
public static partial class DateBaseWrites
{
    /// <summary>A file an earlier run left, stored entry by entry by the writer before anything of this process.</summary>
    private sealed class Leftover(HeldJournal held, KeptJournal file)
    {
        /// <summary>The journal of this process for the same database, which takes the file once it is emptied if it has none.</summary>
        public readonly HeldJournal Held = held;
        public readonly string DbPath = held.DbPath;
        public readonly KeptJournal File = file;
        public KeptJournal.Reader? Reader;

        /// <summary>The entry read and not yet stored.</summary>
        public KeptJournal.Entry? Current;

        /// <summary>What the database's note says of the file, once asked (null before).</summary>
        public Note? Noted;

        /// <summary>
        /// Writes stored now, found stored before, refused by the database again (the file then stays), and marks
        /// stored before and stored again after one stored out of its order.
        /// </summary>
        public int Stored, StoredBefore, Refused, StoredAgain;

        /// <summary>Whether other left files of the same database follow this one in the replay; known once its header is read.</summary>
        public bool FilesFollow;

        /// <summary>The numbers of the marks stored now that the note keeps among the refused runs until the replay is over.</summary>
        public readonly List<long> MarksNotedPending = [];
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
                lock (l.Gate) leftover.FilesFollow = l.Leftovers.Any(o => o != leftover && o.Held == leftover.Held);
            }
            while (leftover.Reader.Next(out var entry))
            {
                // An empty entry has nothing to store; one the note gives as stored is not stored again, unless it is
                // a mark and a mark before it was stored at this start.
                if (entry.Statements.Count == 0) continue;
                if (leftover.Noted is { } noted && noted.Has(entry.Seq) && !(leftover.Held.MarkReplayed && IsMark(entry.Statements)))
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
            Debug.LogWarning("DateBase: the kept writes of " + file.Path + " end in " + leftover.Reader.Torn + " bytes that are no whole write (cut off mid-write, or what it held before it last started afresh); they are skipped");
        return DoneWith(l, leftover, empty: true);
    }

    private static Write AsWrite(Leftover leftover, KeptJournal.Entry entry) =>
        new(leftover.DbPath, entry.Statements, leftover.File.Slot, leftover.Reader!.Generation, entry.Seq, ReadBack: true)
        {
            MarksAgain = leftover.Held.MarkReplayed,
            FilesFollow = leftover.FilesFollow,
        };

    /// <summary>
    /// Whether a write only sets rows to a state (an update, a delete, an insert or replace: an install mark, a file
    /// row, a mail's read mark), so that storing it again leaves what storing it once does. One that adds a row (a
    /// plain insert: a queued record) would add it twice.
    /// </summary>
    internal static bool IsMark(IReadOnlyList<(string Sql, object?[] Values)> statements) => !statements.Any(s => AddsRow(s.Sql));

    private static bool AddsRow(string sql)
    {
        var words = sql.Split((char[])[' ', '\t', '\r', '\n'], 4, StringSplitOptions.RemoveEmptyEntries);
        return words.Length > 0 && words[0].Equals("insert", StringComparison.OrdinalIgnoreCase)
            && !(words.Length > 2 && words[1].Equals("or", StringComparison.OrdinalIgnoreCase) && words[2].Equals("replace", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// A write of a left file stored now. Once the replay has stored a mark, the marks after it that were stored
    /// before are stored again (<see cref="Write.MarksAgain"/>): a mark an earlier run's database refused and this
    /// start stores would otherwise stand over a newer one for the same row.
    /// </summary>
    private static void Replayed(Leftover leftover, Write write, Note noted)
    {
        leftover.Stored++;
        if (!IsMark(write.Statements)) return;
        leftover.Held.MarkReplayed = true;
        if (write.Seq <= noted.Stored || write.FilesFollow) leftover.MarksNotedPending.Add(write.Seq);
    }

    private static Write? DoneWith(Line l, Leftover leftover, bool empty)
    {
        var file = leftover.File;
        int found = leftover.Stored + leftover.StoredBefore;
        if (found > 0)
            Debug.Log("DateBase: " + leftover.Stored + " writes an earlier run kept in " + Path.GetFileName(file.Path) + " are stored" + (leftover.StoredBefore > 0 ? " (" + leftover.StoredBefore + " more were stored before it ended)" : ""));
        if (leftover.StoredAgain > 0)
            Debug.Log("DateBase: " + leftover.StoredAgain + " marks in " + Path.GetFileName(file.Path) + " that were stored before are stored again after an older one stored now, so the newest of each stays");
        var held = leftover.Held;
        held.Finishing.Add((leftover, empty));
        bool follow;
        lock (l.Gate) follow = l.Leftovers.Any(o => o != leftover && o.Held == held);
        // Once a mark was stored out of turn, kept whole until the files after it are stored: a start cut short before
        // then stores its marks again, and theirs after them.
        if (!(follow && held.MarkReplayed)) FinishLeftovers(l, held);
        lock (l.Gate) l.Leftovers.Remove(leftover);
        WakeTurns(l);
        return null;
    }

    /// <summary>Empties or keeps the left files done with, in the order they were stored, and lets go of the ones kept.</summary>
    private static void FinishLeftovers(Line l, HeldJournal held)
    {
        foreach (var (leftover, empty) in held.Finishing)
        {
            var file = leftover.File;
            int found = leftover.Stored + leftover.StoredBefore;
            bool emptied = false;
            // A file that holds writes the database refused again stays for a later start (its note skips the others),
            // so it is never emptied, nor taken as this run's own; so do the left files after it and this run's
            // journal, whose marks that start stores again after the refused write.
            if (leftover.Refused > 0 || held.LeftRefused)
            {
                if (leftover.Refused > 0) Debug.LogWarning("DateBase: " + leftover.Refused + " writes in " + Path.GetFileName(file.Path) + " are refused by the database again; the file stays for a later start, and so do this run's writes");
                else Debug.Log("DateBase: " + Path.GetFileName(file.Path) + " stays for a later start, behind a left file refused again");
                lock (held.Gate)
                {
                    held.LeftRefused = true;
                    held.Own?.HoldRefused();
                }
            }
            // A file that cannot be emptied (read-only, immutable) stays: read back again, its writes are found stored.
            else if (empty && file.Writable) emptied = file.Clear();
            else if (empty && found > 0) Debug.LogWarning("DateBase: " + file.Path + " cannot be emptied; a later start finds its writes stored and skips them");
            if (!emptied && leftover.MarksNotedPending.Count > 0)
            {
                try
                {
                    NoteMarksStored(leftover.DbPath, file.Slot, leftover.Reader!.Generation, leftover.MarksNotedPending);
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
                {
                    Debug.LogError("DateBase: the marks of " + Path.GetFileName(file.Path) + " stored at this start cannot be noted so (" + e.Message + "); a later start stores them again");
                }
            }
            if (!emptied || !TakeAsOwn(l, leftover.Held, file)) file.Dispose();
        }
        held.Finishing.Clear();
    }

    /// <summary>
    /// Makes a left file just emptied the journal of this process when it has none (every file was left full or held
    /// when it first looked), and puts on it the writes waiting in memory only, so that from now on a kill loses none.
    /// False when this process has a journal already.
    /// </summary>
    private static bool TakeAsOwn(Line l, HeldJournal held, KeptJournal file)
    {
        lock (held.Gate)
        {
            if (held.Own != null || held.LetGo) return false;
            held.Own = file;
            held.OwnLookedFor = true;
            int onDisk = 0;
            lock (l.Gate)
            {
                string key = JournalKey(held.DbPath);
                TakeIncoming(l);
                var waiting = l.Waiting.ToArray();
                l.Waiting.Clear();
                foreach (var write in waiting)
                {
                    var now = write;
                    if (write.Generation == 0 && JournalKey(write.Path) == key && file.Append(write.Statements) is (not 0 and var generation, var seq))
                    {
                        now = write with { Slot = file.Slot, Generation = generation, Seq = seq, Journal = file };
                        l.InMemoryOnly--;
                        onDisk++;
                    }
                    l.Waiting.Enqueue(now);
                }
            }
            Debug.Log("DateBase: this run now keeps its writes in " + Path.GetFileName(file.Path) + ", emptied after its replay" + (onDisk > 0 ? " (" + onDisk + " writes that were in memory only are on it too)" : ""));
        }
        return true;
    }
}
