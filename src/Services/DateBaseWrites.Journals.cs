using Lantern.Engine;

namespace Lantern.App;

// The journal files of each database: found and held, read for tests, let go of, and emptied once all is stored.
public static partial class DateBaseWrites
{
    /// <summary>The journal file this process holds for one database (none when none could be had).</summary>
    private sealed class HeldJournal(string dbPath)
    {
        public readonly string DbPath = dbPath;

        /// <summary>
        /// Serialises the appends to <see cref="Own"/> and its emptying at a flush; taken before the line's gate,
        /// never after. The writer thread never takes it to store or while idle: a hand-over never waits on it.
        /// </summary>
        public readonly object Gate = new();

        public KeptJournal? Own;

        /// <summary>Whether a file has been looked for since the last one could not be had.</summary>
        public bool OwnLookedFor;

        /// <summary>Whether this process has let go of the database's journal (it takes no file any more).</summary>
        public bool LetGo;

        /// <summary>The journal files whose refusal has been logged, by slot.</summary>
        public readonly HashSet<int> Told = [];

        /// <summary>Whether a journal file had without its lock has been logged (under <see cref="Told"/>'s lock).</summary>
        public bool UnlockedTold;

        /// <summary>
        /// Whether a file an earlier run left stays, a write in it refused again: this run's writes then all go on its
        /// journal, which keeps them for the rest of the run, as when it holds a refused write of its own, and every
        /// left file after that one stays too, so that the start that stores the refused write stores the marks of
        /// each run after it again, in their order. Set under <see cref="Gate"/>.
        /// </summary>
        public volatile bool LeftRefused;

        /// <summary>The writer's own: whether the replay of the files earlier runs left has stored a mark of this database.</summary>
        public bool MarkReplayed;

        /// <summary>
        /// The writer's own: left files done with, to be emptied or let go of once the last one of this database is
        /// done, when the replay has stored a mark (<see cref="FinishLeftovers"/>).
        /// </summary>
        public readonly List<(Leftover File, bool Empty)> Finishing = [];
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
            if (l.Held.ContainsKey(key)) return 0;
        }
        return OpenJournals(l, dbPath, key);
    }

    /// <summary>
    /// Lets go of this process's journal file of the database at <paramref name="dbPath"/> (for tests that throw
    /// their database away; the app holds its file for its whole life). Writes still waiting for it are stored all the same.
    /// </summary>
    internal static void LetGo(string dbPath)
    {
        var l = line;
        HeldJournal? held;
        lock (l.OpenGate)
        {
            string key = JournalKey(dbPath);
            if (!l.Held.Remove(key, out held) || held == null) return;
        }
        Release(held);
    }

    /// <summary>Closes the journal file <paramref name="held"/> holds, and takes none for it again.</summary>
    private static void Release(HeldJournal held)
    {
        lock (held.Gate)
        {
            held.Own?.Dispose();
            held.Own = null;
            held.OwnLookedFor = true;
            held.LetGo = true;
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
        var all = AllHeld(l);
        foreach (var held in all)
        {
            lock (held.Gate)
            {
                if (held.Own is not { } own || own.Path != path) continue;
                var reader = KeptJournal.Reader.Of(own);
                if (reader.ReadHeader()) while (reader.Next(out var entry)) entries.Add(entry);
                return entries;
            }
        }
        if (File.Exists(path)) KeptJournal.Parse(File.ReadAllBytes(path), entries, out _);
        return entries;
    }

    // The journal this process holds for the database at dbPath (none for a path that is not one); the first time
    // this line meets the database its files are looked at, and the ones earlier runs left are put in line.
    private static HeldJournal? HeldJournalOf(Line l, string dbPath)
    {
        string key = JournalKey(dbPath);
        lock (l.OpenGate)
        {
            if (l.Held.TryGetValue(key, out var held)) return held;
        }
        OpenJournals(l, dbPath, key);
        lock (l.OpenGate) return l.Held.GetValueOrDefault(key);
    }

    // Looks at each journal file of the database once: a file no other process holds and that is not empty was left by
    // an earlier run and goes in line; the first empty one this process can hold becomes its own. No entry is read
    // here. The number of files put in line.
    private static int OpenJournals(Line l, string dbPath, string key)
    {
        lock (l.OpenGate)
        {
            if (l.Held.ContainsKey(key)) return 0;
            if (key.Length == 0)
            {
                l.Held.Add(key, null);
                return 0;
            }
            var held = new HeldJournal(dbPath);
            var left = new List<KeptJournal>();
            var elsewhere = new List<string>();
            for (int slot = 1; slot <= KeptJournal.MostFiles; slot++)
            {
                var file = Hold(held, slot, create: false, out var refusal);
                if (refusal == KeptJournal.Refusal.HeldElsewhere) elsewhere.Add(Path.GetFileName(KeptJournal.PathOf(dbPath, slot)));
                if (file == null) continue;
                if (file.Length > 0) left.Add(file);
                else if (held.Own == null && file.Writable) held.Own = file;
                else file.Dispose();
            }
            if (elsewhere.Count > 0)
                Debug.Log("DateBase: another copy of the app holds the kept writes of " + dbPath + " in " + string.Join(", ", elsewhere) + "; they are its to store, and this run keeps its own apart");
            l.Held.Add(key, held);
            if (left.Count == 0) return 0;
            // Of two runs one after the other, the earlier one's file was written last before the later one's.
            left.Sort((a, b) => a.LastWritten.CompareTo(b.LastWritten));
            lock (l.Gate)
            {
                foreach (var file in left) l.Leftovers.Add(new Leftover(held, file));
                l.Empty.Reset();
                WakeWriter(l, wake: true);
            }
            return left.Count;
        }
    }

    // The held journal's gate held. The file this process appends to, found the first time it is needed: the first of the
    // database's journal files that is missing or empty and that no other process holds.
    private static KeptJournal? OwnJournal(HeldJournal held)
    {
        if (held.Own != null || held.OwnLookedFor) return held.Own;
        held.OwnLookedFor = true;
        for (int slot = 1; slot <= KeptJournal.MostFiles; slot++)
        {
            var file = Hold(held, slot, create: true, out _);
            if (file == null) continue;
            if (file.Length == 0 && file.Writable)
            {
                if (held.LeftRefused) file.HoldRefused();
                return held.Own = file;
            }
            file.Dispose();
        }
        Debug.LogError("DateBase: none of the " + KeptJournal.MostFiles + " journal files of " + held.DbPath + " can be had (held by other copies of the app, left full, or not to be made here); this run keeps its writes in memory only until they are stored");
        return null;
    }

    // Journal file slot of the held journal's database; what is at a path and cannot be had for any reason but
    // another copy's hold is told once.
    private static KeptJournal? Hold(HeldJournal held, int slot, bool create, out KeptJournal.Refusal refusal)
    {
        var file = KeptJournal.TryHold(held.DbPath, slot, create, out refusal, out string why);
        if (refusal == KeptJournal.Refusal.None && why.Length > 0)
        {
            lock (held.Told)
            {
                if (held.UnlockedTold) return file;
                held.UnlockedTold = true;
            }
            Debug.LogError("DateBase: the journal files of " + held.DbPath + " cannot be locked here (" + why + "); they are used without a lock, so two copies of the app on this data folder may share one and lose writes");
        }
        if (refusal is KeptJournal.Refusal.None or KeptJournal.Refusal.Missing or KeptJournal.Refusal.HeldElsewhere) return file;
        lock (held.Told)
        {
            if (!held.Told.Add(slot)) return file;
        }
        string path = KeptJournal.PathOf(held.DbPath, slot);
        Debug.LogError(refusal switch
        {
            KeptJournal.Refusal.NotOurs => "DateBase: " + path + " is " + why + ", not a journal of this app; it is left as it is, never read, written or emptied, and this run keeps its writes in another file",
            KeptJournal.Refusal.NoPermission => "DateBase: " + path + " cannot be opened (" + why + "); it is left as it is, what it holds stays there, and this run keeps its writes in another file",
            _ => "DateBase: " + path + " cannot be opened = " + why + "; it is left as it is, and this run keeps its writes in another file",
        });
        return file;
    }

    private static List<HeldJournal> AllHeld(Line l)
    {
        lock (l.OpenGate) return l.Held.Values.OfType<HeldJournal>().ToList();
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
    /// Empties each journal of this process whose writes are all stored (at a flush: while the app runs, the first
    /// write handed over after they are all stored starts its journal afresh, see <see cref="KeptJournal.Append"/>).
    /// </summary>
    private static void EmptyJournals(Line l)
    {
        var all = AllHeld(l);
        foreach (var held in all)
        {
            lock (held.Gate)
            {
                if (held.Own is not { Length: > 0 } own) continue;
                // A write still waiting may be in it (the line holds the writes of every database in one order).
                lock (l.Gate)
                {
                    if (l.Waiting.Count > 0 || !l.Incoming.IsEmpty) return;
                }
                // Looked at once none waits: a write refused is marked before it leaves the line.
                if (own.HoldsRefused) continue;
                own.Clear();
            }
        }
    }

    private static void LetGoAll(Line l)
    {
        foreach (var held in AllHeld(l)) Release(held);
    }
}
