namespace Lantern.App.Tests.Support;

/// <summary>
/// A host activity scripted by a test: it says whether writing is allowed, answers a permission request at
/// once or not at all (<see cref="AutoAnswer"/>), and lets the test answer late with <see cref="Reply"/>,
/// from any thread. It records every call. Set it as <see cref="HostActivity.Current"/> and put the
/// previous host back afterwards.
/// </summary>
public sealed class FakeHostActivity : IHostActivity
{
    private readonly List<string> installs = new();
    private int enableWriteCalls;

    /// <summary>What <see cref="checkWriteState"/> answers; 0 (not allowed) unless set.</summary>
    public int WriteState { get; set; }

    /// <summary>The answer sent for each <see cref="EnableWrite"/>, arriving on the next frame; null sends none.</summary>
    public string? AutoAnswer { get; set; }

    /// <summary>How many times <see cref="EnableWrite"/> was called.</summary>
    public int EnableWriteCalls => Volatile.Read(ref enableWriteCalls);

    /// <summary>Package paths passed to <see cref="callmyInstall"/>, oldest first.</summary>
    public IReadOnlyList<string> Installs
    {
        get
        {
            lock (installs) return installs.ToArray();
        }
    }

    public int checkWriteState() => WriteState;

    public void EnableWrite()
    {
        Interlocked.Increment(ref enableWriteCalls);
        if (AutoAnswer != null) HostActivity.SendPermissionAnswer(AutoAnswer);
    }

    public void callmyInstall(string path)
    {
        lock (installs) installs.Add(path);
    }

    /// <summary>Answers the permission request now, as the host would, from whatever thread calls this.</summary>
    public void Reply(string answer) => HostActivity.SendPermissionAnswer(answer);
}
