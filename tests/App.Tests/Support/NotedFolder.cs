namespace Lantern.App.Tests.Support;

/// <summary>
/// Where a test makes a data folder the base-pack check notes its packs in: the temp folder when its file system
/// keeps its folders' stamps, else /dev/shm (a container's temp folder is often on overlay, which takes no note).
/// </summary>
public static class NotedFolder
{
    /// <summary>The folder to make data folders in, or null when none here can take a note (see <see cref="Unavailable"/>).</summary>
    public static string? Parent => Found.Value.Parent;

    /// <summary>Why no note can be taken here, or null when it can.</summary>
    public static string? Unavailable => Found.Value.Why;

    private static readonly Lazy<(string? Parent, string? Why)> Found = new(() =>
    {
        if (FolderStamp.Boot == null) return (null, "the boot id cannot be read here");
        string[] candidates = [Path.GetTempPath().TrimEnd('/'), "/dev/shm"];
        foreach (string parent in candidates)
        {
            if (!Directory.Exists(parent) || !FolderStamp.ListingShowsIn(parent)) continue;
            if (FolderStamp.Of(parent, followLink: true)?.Mount == null) return (null, "statx gives no unique mount id here (Linux before 6.8)");
            return (parent, null);
        }
        return (null, "neither " + string.Join(" nor ", candidates) + " is on a file system that keeps its folders' stamps");
    });

    /// <summary>A new empty folder in <see cref="Parent"/>.</summary>
    public static string Make(string prefix) => Directory.CreateDirectory(Path.Combine(Parent!, prefix + Path.GetRandomFileName())).FullName;
}

/// <summary>A theory whose cases need a base pack noted (<see cref="NotedFolder"/>); skipped, with the reason, where none can be.</summary>
public sealed class NotedTheoryAttribute : TheoryAttribute
{
    public NotedTheoryAttribute()
    {
        if (NotedFolder.Unavailable is { } why) Skip = why;
    }
}
