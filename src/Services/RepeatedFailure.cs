using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// A failure that every use meets again while it lasts (a full disk fails each connection's open and each read):
/// logged once per cause, and once more when a use passes again.
/// </summary>
internal sealed class RepeatedFailure(string what, string passed)
{
    // More causes than this at once are not told apart.
    private const int MostCauses = 16;

    private readonly object gate = new();
    private readonly HashSet<string> causes = new(StringComparer.Ordinal);
    private volatile bool failing;

    /// <summary>Logs <paramref name="cause"/> unless it has been logged since the last pass.</summary>
    public void Failed(string cause)
    {
        bool first;
        lock (gate)
        {
            failing = true;
            first = causes.Count < MostCauses && causes.Add(cause);
        }
        if (first) Debug.LogError(what + cause);
    }

    /// <summary>A use passed: logged once when it failed before.</summary>
    public void Passed()
    {
        if (!failing) return;
        lock (gate)
        {
            if (!failing) return;
            failing = false;
            causes.Clear();
        }
        Debug.Log(passed);
    }
}
