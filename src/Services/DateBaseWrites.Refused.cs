using Lantern.Engine;

namespace Lantern.App;

// The refused-write path: a write the database refuses leaves the line and stays on disk for a later start.
public static partial class DateBaseWrites
{
    /// <summary>
    /// A write the database refused (<paramref name="why"/>): it goes out of line so that the ones behind it are
    /// stored, and stays in its journal file, which is neither emptied nor started afresh while this process runs;
    /// the database's note passes over it only with the record of its refusal (<see cref="Line.RefusedSince"/>), so a
    /// later start stores it (into a fresh database, when this one is damaged or gone). One log line per cause. A
    /// write that is in memory only cannot be kept and is counted lost.
    /// </summary>
    private static void KeepRefused(Line l, Write write, Leftover? leftover, Note noted, string why)
    {
        // Its note table may be what refused it: looked at again with the next write.
        l.NoteChecked.Remove(write.Path);
        bool onDisk = write.Generation != 0;
        string file = onDisk ? Path.GetFileName(KeptJournal.PathOf(write.Path, write.Slot)) : "";
        if (l.RefusalsLogged.Count < 64 && l.RefusalsLogged.Add(why + (onDisk ? "" : " (memory)")))
        {
            if (onDisk) Debug.LogError("DateBase: the database refuses a write (" + why + "); it stays on disk in " + file + " and a later start stores it; the writes after it go on (" + write.Statements[0].Sql + ")");
            else Debug.LogError("DateBase: the database refuses a write (" + why + ") that is in memory only; it is lost (" + write.Statements[0].Sql + ")");
        }
        if (onDisk && !(write.ReadBack && write.Seq <= noted.Stored))
        {
            // Refused after the note's number: the next write of the file stored notes it, in one run with the others.
            var key = (write.Path, write.Slot, write.Generation);
            if (!l.RefusedSince.TryGetValue(key, out var runs)) l.RefusedSince[key] = runs = [];
            if (runs.Count > 0 && runs[^1].Last + 1 == write.Seq) runs[^1] = (runs[^1].First, write.Seq);
            else runs.Add((write.Seq, write.Seq));
        }
        if (leftover != null)
        {
            leftover.Current = null;
            leftover.Refused++;
            lock (l.Gate) l.Refused++;
            return;
        }
        // Marked before any write behind it is marked done, so no hand-over starts the file afresh over it; no lock
        // a hand-over takes.
        write.Journal?.HoldRefused();
        lock (l.Gate)
        {
            LeaveLine(l);
            if (onDisk) l.Refused++;
            else l.Dropped++;
        }
        WakeTurns(l);
    }
}
