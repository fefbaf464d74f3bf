using System.Runtime.CompilerServices;

namespace Lantern.Engine.Raylib;

// Decoding ahead: pictures made or warmed while the store is open are decoded on worker threads before their first draw.
internal sealed partial class TextureStore
{
    // Decoding ahead: the job of each texture made while the store is open, the jobs not yet taken (in the order
    // they were asked for), and the bytes their pixels hold or will hold, kept under a budget so pictures loaded
    // and never drawn cannot pile up decoded.
    private readonly ConditionalWeakTable<Texture2D, AheadJob> _ahead = new();
    private readonly List<AheadJob> _aheadOpen = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<AheadJob> _aheadQueue = new();
    private long _aheadBytes;
    // Warmed pictures (about to be drawn) to upload before their first draw, one a frame: frame thread only; the
    // queue takes them from whichever thread warmed them.
    private readonly System.Collections.Concurrent.ConcurrentQueue<AheadJob> _soonQueue = new();
    private readonly List<AheadJob> _soon = new();
    private double _uploadMsAtFrameStart;
    private const double SoonUploadAfterMs = 2;
    private int _workers;
    private static readonly int MaxWorkers = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);
    private const long AheadBudget = 128L * 1024 * 1024;
    private static readonly TimeSpan StalledWorker = TimeSpan.FromSeconds(1);

    private enum AheadState { Queued, Running, Done, Ended }

    private sealed class AheadJob(string name, string? path, byte[]? bytes, int width, int height, int askedAt, long size)
    {
        public readonly string Name = name;
        public readonly string? Path = path;
        public readonly byte[]? Bytes = bytes;
        public readonly int Width = width, Height = height, AskedAt = askedAt;
        public readonly long Size = size;
        public AheadState State;
        public PreparedPicture? Result;
        /// <summary>Set when the texture was warmed: it is uploaded ahead of its first draw too.</summary>
        public WeakReference<Texture2D>? Soon;
    }

    /// <summary>First uploads that found their pixels already decoded on a worker thread (tests, benchmarks).</summary>
    public int DecodedAhead { get; private set; }

    /// <summary>Pictures asked to be decoded ahead and not yet drawn or given up.</summary>
    public int AheadOpen { get { lock (_aheadOpen) return _aheadOpen.Count; } }

    /// <summary>Waits until no picture waits for a worker or is being decoded by one; false when the time ran out first.</summary>
    public bool WaitForDecodes(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        AheadJob[] open;
        lock (_aheadOpen) open = _aheadOpen.ToArray();
        foreach (var job in open)
            lock (job)
                while (job.State is AheadState.Queued or AheadState.Running)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(job, left)) return false;
                }
        return true;
    }

    private void OnWarming(Texture2D t, bool soon)
    {
        if (t.width <= 0 || t.height <= 0) return;
        if (t.BackendHandle is GpuTexture g && g.Owner == this && (g.Valid || g.Failed)) return;
        long size = 4L * (t.width + 2 * TexturePage.Pad) * (t.height + 2 * TexturePage.Pad);
        var job = new AheadJob(t.name, t.SourcePath, t.SourceBytes, t.width, t.height, Frame, size);
        lock (_aheadOpen)
        {
            if (_ahead.TryGetValue(t, out var open) && open.State != AheadState.Ended)
            {
                if (soon && open.Soon == null) MarkSoon(open, t);
                return;
            }
            // Over budget: this one is decoded when first drawn, as before the store could decode ahead.
            if (Interlocked.Read(ref _aheadBytes) + size > AheadBudget) return;
            Interlocked.Add(ref _aheadBytes, size);
            _ahead.AddOrUpdate(t, job);
            _aheadOpen.Add(job);
            if (soon) MarkSoon(job, t);
        }
        _aheadQueue.Enqueue(job);
        if (TryTakeWorker()) ThreadPool.UnsafeQueueUserWorkItem(_ => DecodeQueued(), null);
    }

    private void MarkSoon(AheadJob job, Texture2D t)
    {
        job.Soon = new WeakReference<Texture2D>(t);
        _soonQueue.Enqueue(job);
    }

    /// <summary>
    /// At the end of a frame's recording: uploads one warmed picture whose pixels a worker has decoded, so that
    /// neither its upload nor a new shared page it may need (some 15 ms with software GL) lands on the frame that
    /// first shows it, next to that frame's other first draws. Skipped on a frame whose own first draws already
    /// took their time.
    /// </summary>
    public void UploadOneWarmed()
    {
        while (_soonQueue.TryDequeue(out var queued)) _soon.Add(queued);
        if (_soon.Count == 0 || UploadMs - _uploadMsAtFrameStart >= SoonUploadAfterMs) return;
        for (int i = 0; i < _soon.Count; i++)
        {
            var job = _soon[i];
            AheadState state;
            lock (job) state = job.State;
            if (state is AheadState.Queued or AheadState.Running) continue;
            _soon.RemoveAt(i--);
            // Taken by a draw, or given up: nothing to upload.
            if (state == AheadState.Ended || job.Soon == null || !job.Soon.TryGetTarget(out var t)) continue;
            Get(t);
            return;
        }
    }

    private bool TryTakeWorker()
    {
        while (true)
        {
            int n = Volatile.Read(ref _workers);
            if (n >= MaxWorkers) return false;
            if (Interlocked.CompareExchange(ref _workers, n + 1, n) == n) return true;
        }
    }

    private void DecodeQueued()
    {
        do
        {
            while (_aheadQueue.TryDequeue(out var job))
            {
                try
                {
                    DecodeOne(job);
                }
                catch (Exception e)
                {
                    // Whatever fails here fails this one picture: the frame that draws it decodes it itself (after
                    // the wait for a stalled worker), and this worker goes on with the next.
                    LogFailure(job.Name, e);
                }
            }
            Interlocked.Decrement(ref _workers);
            // A job queued just before the count went down found every worker busy: go on with it.
        } while (!_aheadQueue.IsEmpty && TryTakeWorker());
    }

    private static void DecodeOne(AheadJob job)
    {
        lock (job)
        {
            if (job.State != AheadState.Queued) return;
            job.State = AheadState.Running;
        }
        var p = PrepareOrFail(job.Name, job.Path, job.Bytes, null, job.Width, job.Height);
        lock (job)
        {
            if (job.State == AheadState.Ended) p.Drop();
            else (job.Result, job.State) = (p, AheadState.Done);
            Monitor.PulseAll(job);
        }
    }

    /// <summary>
    /// The decoded pixels of a texture asked to be decoded ahead: waits for a worker already on it, and decodes on
    /// this thread one no worker has taken yet. Null when the texture has no open job.
    /// </summary>
    private PreparedPicture? TakeAhead(Texture2D t)
    {
        if (!_ahead.TryGetValue(t, out var job)) return null;
        _ahead.Remove(t);
        PreparedPicture? p = null;
        bool decodeHere;
        lock (job)
        {
            // A worker stalled for a second (a machine too busy to run it) is not waited for further: the picture
            // is decoded here, and what the worker decodes is dropped when it ends.
            bool stalled = false;
            while (job.State == AheadState.Running && !stalled) stalled = !Monitor.Wait(job, StalledWorker);
            if (job.State == AheadState.Ended) return null;
            decodeHere = job.State != AheadState.Done;
            if (!decodeHere) { p = job.Result; DecodedAhead++; }
            (job.Result, job.State) = (null, AheadState.Ended);
        }
        EndJob(job);
        return decodeHere ? null : p;
    }

    private void EndJob(AheadJob job)
    {
        lock (_aheadOpen) _aheadOpen.Remove(job);
        Interlocked.Add(ref _aheadBytes, -job.Size);
    }

    /// <summary>Gives up the decoded pixels of pictures asked for before frame <paramref name="before"/> and not yet drawn.</summary>
    private void DropAheadBefore(int before)
    {
        AheadJob[] open;
        lock (_aheadOpen) open = _aheadOpen.Where(j => j.AskedAt < before).ToArray();
        foreach (var job in open)
        {
            lock (job)
            {
                if (job.State == AheadState.Ended) continue;
                job.Result?.Drop();
                (job.Result, job.State) = (null, AheadState.Ended);
                Monitor.PulseAll(job);
            }
            EndJob(job);
        }
    }
}
