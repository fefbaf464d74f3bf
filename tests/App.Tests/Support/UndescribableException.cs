namespace Lantern.App.Tests.Support;

/// <summary>
/// A failure whose text can be read <paramref name="describable"/> times; after that reading it throws, as the
/// platform does for a line it cannot write. A worker's catch that describes what it caught then throws itself,
/// and only the catch-all at the top of the worker's loop keeps the thread (and the process) alive.
/// </summary>
internal sealed class UndescribableException(int describable) : Exception("a failure of the test")
{
    private int described;

    /// <summary>Set once the text could not be read.</summary>
    public bool Refused { get; private set; }

    public override string Message
    {
        get
        {
            if (Interlocked.Increment(ref described) <= describable) return base.Message;
            Refused = true;
            throw new IOException("No space left on device");
        }
    }

    public override string ToString() => GetType().FullName + ": " + Message;
}
