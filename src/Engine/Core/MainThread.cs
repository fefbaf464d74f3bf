using System.Collections.Concurrent;

namespace Lantern.Engine;

/// <summary>Work posted from other threads, run on the main thread near the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    /// <summary>Safe from any thread.</summary>
    public static void Post(Action work) => Queue.Enqueue(work);

    internal static void Drain()
    {
        // Only what was queued before the drain began runs now; work it posts waits for the next frame.
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { Debug.LogError($"{ex.GetType().Name} in main-thread work: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    internal static void Clear() => Queue.Clear();
}
