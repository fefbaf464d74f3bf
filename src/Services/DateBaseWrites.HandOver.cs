using Lantern.Engine;

namespace Lantern.App;

// The hand-over: a write put on disk and queued for the writer without a lock the writer takes, and taken into the line.
public static partial class DateBaseWrites
{
    // A write handed over from a frame does not wake the writer: waking a thread can give it the caller's core, and
    // on a busy machine the caller then waits a scheduler slice or more. The idle writer looks for work every
    // IdlePollMs instead. The hand-over takes no lock the writer takes: the file check and the journal's write are
    // made under the journal's own gate, which only callers take, and the write is queued without a lock.
    private static void HandOver(Line l, Write write, bool wake)
    {
        var held = HeldJournalOf(l, write.Path);
        // Also for a database that is not there (deleted while the app runs): a later start seeds one and stores it.
        if (held == null)
        {
            PutInLine(l, write, wake);
            return;
        }
        lock (held.Gate)
        {
            if (SetAsideIfFull(l, write)) return;
            // On disk before the call returns; the journal's failure keeps it in memory only.
            var own = OwnJournal(held);
            var (generation, seq) = own != null ? own.Append(write.Statements) : (0, 0);
            PutInLine(l, generation == 0 ? write : write with { Slot = own!.Slot, Generation = generation, Seq = seq, Journal = own }, wake);
        }
    }

    // The line's gate held. Takes the writes handed over since into the line, in order.
    private static void TakeIncoming(Line l)
    {
        while (l.Incoming.TryDequeue(out var write))
        {
            Interlocked.Decrement(ref l.IncomingCount);
            if (write.Generation == 0) l.InMemoryOnly++;
            l.Waiting.Enqueue(write);
        }
        l.WaitingNow = l.Waiting.Count;
    }

    // Whether the write is set aside, the line being full. Counted without a lock while there is room and nothing
    // was set aside; the gate only past the bound.
    private static bool SetAsideIfFull(Line l, Write write)
    {
        if (Volatile.Read(ref l.IncomingCount) + l.WaitingNow < MaxWaiting && !l.SetAsideLogged) return false;
        lock (l.Gate)
        {
            TakeIncoming(l);
            return SetAsideIfFullCounted(l, write);
        }
    }

    // The line's gate held, the incoming writes taken.
    private static bool SetAsideIfFullCounted(Line l, Write write)
    {
        if (l.Waiting.Count < MaxWaiting)
        {
            l.SetAsideLogged = false;
            return false;
        }
        l.SetAside++;
        if (!l.SetAsideLogged)
        {
            l.SetAsideLogged = true;
            Debug.LogError("DateBase: " + MaxWaiting + " writes are waiting to be stored; newer ones are set aside until there is room (the first: " + write.Statements[0].Sql + ")");
        }
        return true;
    }

    // No lock held, or the held journal's gate.
    private static void PutInLine(Line l, Write write, bool wake)
    {
        if (write.Generation == 0 && SetAsideIfFull(l, write)) return;
        l.Incoming.Enqueue(write);
        Interlocked.Increment(ref l.IncomingCount);
        // After the write is queued: the writer that finds nothing sets it and then looks again.
        l.Empty.Reset();
        WakeWriter(l, wake);
    }

    // Any lock or none. The writer that stops (only for a line replaced) marks so and then looks again for writes.
    private static void WakeWriter(Line l, bool wake)
    {
        if (l.WriterIdle && wake)
        {
            l.WriterIdle = false;
            l.Work.Set();
        }
        if (Volatile.Read(ref l.WriterStarted) != 0) return;
        lock (l.Gate)
        {
            if (l.WriterStarted != 0) return;
            // One thread for the life of the process: starting a thread per write cost the caller a millisecond or more.
            Volatile.Write(ref l.WriterStarted, 1);
        }
        new Thread(() => StoreWaitingWhateverHappens(l)) { Name = "DateBaseWrites", IsBackground = true }.Start();
    }

    /// <summary>Takes the first waiting write out of the line, stored or refused; the caller holds the line's gate.</summary>
    private static void LeaveLine(Line l)
    {
        var done = l.Waiting.Dequeue();
        l.Left++;
        l.WaitingNow = l.Waiting.Count;
        if (done.Generation == 0) l.InMemoryOnly--;
    }
}
