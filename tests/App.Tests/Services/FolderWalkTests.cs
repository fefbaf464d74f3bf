/*
 * Builds a small tree for each named case, asks FolderWalk.Delete to remove key21/a.json below a
 * data folder, and compares the returned Removal with the expected one. Beside the data folder
 * lies an outside folder with a file of the same name, which a walk that followed links would
 * reach and delete. After the call the test checks that this file is intact and that entries not
 * deleted are still there.
 */
namespace Lantern.App.Tests.Services;

/// <summary>
/// The delete run's walk from the data folder down to a file: what each kind of entry on the way, met at the moment
/// of the delete, makes of it. A folder swapped for a link mid-run is met here as a link.
/// </summary>
public sealed class FolderWalkTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("lantern-walk-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("a file", Removal.Deleted)]
    [InlineData("a file, the data folder a link", Removal.Deleted)]
    [InlineData("nothing", Removal.NotThere)]
    [InlineData("no folder", Removal.NotThere)]
    [InlineData("a file where its folder was", Removal.NotThere)]
    [InlineData("its folder a link", Removal.Left)]
    [InlineData("a folder", Removal.Left)]
    [InlineData("a link to a file outside", Removal.NotOurs)]
    public void The_walk_deletes_only_a_plain_file_reached_through_the_data_folders_own_folders(string what, Removal expected)
    {
        // Where the walk is not available the case returns early and passes without checking
        // anything.
        if (!FolderWalk.Available) return;
        string outside = Directory.CreateDirectory(Path.Combine(root, "outside")).FullName;
        string victim = Path.Combine(outside, "a.json");
        File.WriteAllText(victim, "keep");
        string real = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        string data = real;
        // Only "a file, the data folder a link" meets both conditions; "its folder a link" fails
        // the second. The link stands above the walk's starting point, which is why deletion is
        // still expected.
        if (what.EndsWith("a link", StringComparison.Ordinal) && what.StartsWith("a file", StringComparison.Ordinal))
        {
            data = Path.Combine(root, "linked");
            Directory.CreateSymbolicLink(data, real);
        }
        // The tree is built through the real folder while the path to delete goes through data, so
        // in the linked case the two differ in spelling but mean the same entry.
        string folder = Path.Combine(real, "key21");
        string file = Path.Combine(data, "key21", "a.json");
        // "no folder" has no branch: key21 is simply never created.
        switch (what)
        {
            case "a file" or "a file, the data folder a link":
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "a.json"), "ours");
                break;
            case "nothing":
                Directory.CreateDirectory(folder);
                break;
            case "a file where its folder was":
                File.WriteAllText(folder, "");
                break;
            case "its folder a link":
                Directory.CreateSymbolicLink(folder, outside);
                break;
            case "a folder":
                Directory.CreateDirectory(Path.Combine(folder, "a.json"));
                break;
            case "a link to a file outside":
                Directory.CreateDirectory(folder);
                File.CreateSymbolicLink(Path.Combine(folder, "a.json"), victim);
                break;
        }

        Assert.Equal(expected, FolderWalk.Delete(data, file, out string why));

        // Nothing outside is touched, and what is left stays as it was.
        Assert.Equal("keep", File.ReadAllText(victim));
        if (expected == Removal.Deleted) Assert.False(Path.Exists(file));
        if (what == "a folder") Assert.True(Directory.Exists(file));
        if (what == "a link to a file outside") Assert.NotNull(new FileInfo(file).LinkTarget);
        // A reason is required when something was found and kept; for Deleted and NotThere its
        // content is left open.
        if (expected is Removal.Left or Removal.NotOurs) Assert.NotEmpty(why);
    }
}
