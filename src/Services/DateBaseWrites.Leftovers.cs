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

        /// <summary>Writes stored now, found stored before, and refused by the database again (the file then stays).</summary>
        public int Stored, StoredBefore, Refused;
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
                if (leftover.Noted is { } noted && noted.Has(entry.Seq))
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
        new(leftover.DbPath, entry.Statements, leftover.File.Slot, leftover.Reader!.Generation, entry.Seq, ReadBack: true);

    private static Write? DoneWith(Line l, Leftover leftover, bool empty)
    {
        var file = leftover.File;
        int found = leftover.Stored + leftover.StoredBefore;
        if (found > 0)
            Debug.Log("DateBase: " + leftover.Stored + " writes an earlier run kept in " + Path.GetFileName(file.Path) + " are stored" + (leftover.StoredBefore > 0 ? " (" + leftover.StoredBefore + " more were stored before it ended)" : ""));
        bool emptied = false;
        // A file that holds writes the database refused again stays for a later start (its note skips the others),
        // so it is never emptied, nor taken as this run's own.
        if (leftover.Refused > 0) Debug.LogWarning("DateBase: " + leftover.Refused + " writes in " + Path.GetFileName(file.Path) + " are refused by the database again; the file stays for a later start");
        // A file that cannot be emptied (read-only, immutable) stays: read back again, its writes are found stored.
        else if (empty && file.Writable) emptied = file.Clear();
        else if (empty && found > 0) Debug.LogWarning("DateBase: " + file.Path + " cannot be emptied; a later start finds its writes stored and skips them");
        if (!emptied || !TakeAsOwn(l, leftover.Held, file)) file.Dispose();
        lock (l.Gate) l.Leftovers.Remove(leftover);
        return null;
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
