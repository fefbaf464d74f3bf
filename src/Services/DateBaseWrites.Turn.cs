namespace Lantern.App;

// A write made outside the writer (an extraction's batch of file rows) waiting off the frame for the writes ahead of
// it, so that it can then be stored at once instead of handed over.
public static partial class DateBaseWrites
{
    /// <summary>A caller waiting until the writes that had entered the line before it are out of it.</summary>
    private sealed class Turn(long ahead)
    {
        /// <summary>How many writes must have left the line (<see cref="Line.Left"/>).</summary>
        public readonly long Ahead = ahead;

        /// <summary>Set by the writer once it has taken the turn out of <see cref="Line.Turns"/>.</summary>
        public readonly ManualResetEvent Woken = new(false);
    }

    /// <summary>Tests put a hook here: called on the caller's thread when it begins to wait for its turn.</summary>
    internal static Action? TurnWaits;

    /// <summary>
    /// Waits, on a thread that is not a frame's, at most <paramref name="timeoutMs"/> until the writes handed over
    /// before the call are out of line (stored, or refused and kept on disk) and what earlier runs left is stored. True
    /// when a write for the database at <paramref name="dbPath"/> made outside this class may then be stored at once,
    /// after them. False when it must be handed over instead: the time ran out or the writer failed a try (the
    /// database held elsewhere, a full disk), or this run's journal holds a write the database refused (every write
    /// then goes on it, after that one, so that the start that stores the refused one stores them again after it).
    /// Handing over a large write puts its bytes on the journal under the lock the frame's own hand-overs take.
    /// </summary>
    internal static bool WaitForTurn(string dbPath, int timeoutMs)
    {
        var l = line;
        // Met for the first time, the database's left files go in line here, ahead of the turn.
        var held = HeldJournalOf(l, dbPath);
        Turn? turn = null;
        bool inTurn;
        lock (l.Gate)
        {
            TakeIncoming(l);
            long ahead = l.Left + l.Waiting.Count;
            inTurn = InTurn(l, ahead);
            // A writer that fails its tries lets the turns go (WaitToRetry): the writes ahead wait for the database.
            if (!inTurn && l.Failing == null)
            {
                turn = new Turn(ahead);
                l.Turns.Add(turn);
                l.TurnsWaiting = l.Turns.Count;
            }
        }
        if (turn != null)
        {
            // The frame's hand-overs leave the idle writer to its next look; this caller is not a frame's.
            WakeWriter(l, wake: true);
            TurnWaits?.Invoke();
            turn.Woken.WaitOne(timeoutMs);
            bool taken;
            lock (l.Gate)
            {
                taken = !l.Turns.Remove(turn);
                l.TurnsWaiting = l.Turns.Count;
                inTurn = InTurn(l, turn.Ahead);
            }
            // Taken out by the writer, whose wake may not have come yet: the event is let go of after it (or left to
            // the collector, the writer held up that long).
            if (!taken || turn.Woken.WaitOne(timeoutMs)) turn.Woken.Dispose();
        }
        return inTurn && !(held is { LeftRefused: true } || held?.Own is { HoldsRefused: true });
    }

    // The line's gate held.
    private static bool InTurn(Line l, long ahead) => l.Left >= ahead && l.Leftovers.Count == 0;

    /// <summary>
    /// Wakes the callers whose turn has come, or all of them (<paramref name="all"/>: the writer failed a try). No
    /// lock held: the events are set outside the gate, or a woken caller given the writer's core would wait on it.
    /// </summary>
    private static void WakeTurns(Line l, bool all = false)
    {
        if (l.TurnsWaiting == 0) return;
        List<Turn>? due = null;
        lock (l.Gate)
        {
            for (int i = l.Turns.Count - 1; i >= 0; i--)
            {
                if (!all && !InTurn(l, l.Turns[i].Ahead)) continue;
                (due ??= []).Add(l.Turns[i]);
                l.Turns.RemoveAt(i);
            }
            l.TurnsWaiting = l.Turns.Count;
        }
        if (due != null)
            foreach (var turn in due) turn.Woken.Set();
    }
}
