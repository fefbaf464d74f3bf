/*
 * Runs the base-pack check of an app start twice around one change to the disk or the database.
 * Unpack lays out the files of pack test2 and stops the clock an hour later, a first Start finds
 * the pack whole and may store a note in checkedBasePack, the test then takes something away, and
 * a last Start must report test2 as unmarked. Start points the settings and the database path at a
 * data folder before it checks, so the order inside it matters. The tests change process-wide
 * state (settings, database path, clock, file-system type), which is why their finally blocks put
 * it back.
 */
using Lantern.App.Tests.Support;
using Lantern.Engine;
using Microsoft.Data.Sqlite;

namespace Lantern.App.Tests.Shell;

/// <summary>
/// The start's base-pack check once a start has found a base pack whole and noted its folders: a later start reads
/// the note instead of the files, and still unmarks the pack whatever took one of its files away since. The data
/// folders lie where a note can be taken (<see cref="NotedFolder"/>).
/// </summary>
[Collection("AppStatics")]
public sealed class BasePackCheckTests
{
    /// <summary>
    /// Two files lie in the pack's own folder and one in TK/bg, so the cases can damage either
    /// place.
    /// </summary>
    private static readonly string[] Files = ["test2/a.json", "test2/b.json", "TK/bg/c.png"];

    /// <summary>
    /// Each text is both the case's name and the key the test branches on, by equality, prefix or a
    /// contained word. Rewording one here without its branches would silently run the case with no
    /// change made.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "nothing",
        "a file removed",
        "a folder removed",
        "a file replaced by a link to a copy of it",
        "a folder its files lie in moved away and linked back",
        "its folder restored from a copy without one file, the folder's write time kept",
        "a row of a file that is not there added",
        "a row of a file that is not there added before the note was stored",
        "the data folder copied without one file",
        "a note table of another shape, then a file removed",
        "a note taken in another boot, a file gone since with its folder's stamp as it was",
        "a note taken on another mount of its folder, a file gone since with the folder's stamp as it was",
        "the data folder a link to it, then a file removed",
    ];

    /// <summary>
    /// The if chain makes the first start and, where a case needs it, prepares something around it;
    /// the switch then makes the change. Only "nothing" expects an empty result from the last
    /// start.
    /// </summary>
    [NotedTheory]
    [MemberData(nameof(Changes))]
    public void A_start_after_one_that_found_the_base_pack_whole_unmarks_it_when_a_file_of_it_has_gone_since(string change)
    {
        using var f = new ShellFixture(parent: NotedFolder.Parent);
        // Holds the zip, the link targets and the copies, apart from the data folder under test.
        string outside = NotedFolder.Make("lantern-outside-");
        try
        {
            Unpack(f, outside);
            // The folder the last start runs in. The link case and the copy case point it
            // elsewhere, while A keeps resolving against the fixture's own folder.
            string data = f.Folder;
            string A(string relative) => Path.Combine(f.Folder, relative);
            // A time a restore can give the folder back exactly.
            var written = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            // Set before the first start so that the note is taken with this time; the switch
            // gives the same time back to the restored folder.
            if (change.StartsWith("its folder restored", StringComparison.Ordinal)) Directory.SetLastWriteTimeUtc(A("test2"), written);
            if (change == "a note table of another shape, then a file removed")
            {
                // Made by hand or by another program: nothing is noted in it, and no write for it is kept for good.
                f.Execute("create table checkedBasePack (id INTEGER)");
                Debug.ClearCaptured();
                Debug.Capture = true;
                try
                {
                    Assert.Empty(Start(f.Folder));
                }
                finally
                {
                    Debug.Capture = false;
                }
                // Start has flushed the writer by now, so a refused write would already be among
                // the captured lines.
                Assert.DoesNotContain(Debug.Captured, l => l.Contains("refuses a write", StringComparison.Ordinal));
                // Deleted here because the switch has no branch for this case.
                File.Delete(A("test2/b.json"));
            }
            else if (change == "a row of a file that is not there added before the note was stored")
            {
                // Written while the check runs: the check does not see it, and its note must not stand for it.
                using var other = new SqliteConnection("Data Source=" + f.DbPath + ";Pooling=False");
                other.Open();
                // Until the commit, the inserted row is invisible to other connections and
                // SQLite's single write lock is taken, so the note cannot be stored before the row
                // is.
                using var transaction = other.BeginTransaction();
                using (var insert = other.CreateCommand())
                {
                    insert.CommandText = "insert into packFileList values (1, $path, 'test2')";
                    insert.Parameters.AddWithValue("$path", A("test2/new.json"));
                    insert.ExecuteNonQuery();
                }
                // Flushing here would wait for a write that the open transaction blocks, and would
                // time out after 30 seconds.
                Assert.Empty(Start(f.Folder, flush: false));
                transaction.Commit();
                Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
            }
            else if (change.StartsWith("the data folder a link", StringComparison.Ordinal))
            {
                // Kept elsewhere and linked back: the first start through the link points the rows at it, the next
                // notes the pack.
                data = Path.Combine(outside, "link");
                Directory.CreateSymbolicLink(data, f.Folder);
                Assert.Empty(Start(data));
                Assert.Empty(Start(data));
                Assert.Single(f.Rows("select state from checkedBasePack where name = 'test2'"));
            }
            else
            {
                Assert.Empty(Start(f.Folder));
                // Proves the note exists. Without it the last start would read the files anyway
                // and the case would pass without testing the note.
                Assert.Single(f.Rows("select state from checkedBasePack where name = 'test2'"));
            }

            // "nothing" and the two cases that made their change above match no branch here.
            switch (change)
            {
                case "a file removed" or "the data folder a link to it, then a file removed":
                    File.Delete(A("test2/b.json"));
                    break;
                case "a folder removed":
                    Directory.Delete(A("TK/bg"), recursive: true);
                    break;
                // The path still opens and gives the same content, yet the pack must be unmarked:
                // a link does not count as the file.
                case "a file replaced by a link to a copy of it":
                    File.Copy(A("test2/a.json"), Path.Combine(outside, "a.json"));
                    File.Delete(A("test2/a.json"));
                    File.CreateSymbolicLink(A("test2/a.json"), Path.Combine(outside, "a.json"));
                    break;
                case "a folder its files lie in moved away and linked back":
                    // TK/bg itself is the same folder as before, reached through the link.
                    Directory.Move(A("TK"), Path.Combine(outside, "TK"));
                    // TK/bg/c.png can still be opened through this link, so a check that merely
                    // tried the path would miss the change.
                    Directory.CreateSymbolicLink(A("TK"), Path.Combine(outside, "TK"));
                    break;
                case "its folder restored from a copy without one file, the folder's write time kept":
                {
                    string copy = Directory.CreateDirectory(Path.Combine(outside, "test2")).FullName;
                    File.Copy(A("test2/a.json"), Path.Combine(copy, "a.json"));
                    Directory.Delete(A("test2"), recursive: true);
                    Directory.Move(copy, A("test2"));
                    // Copying a.json changed the folder's write time. With the old time back, that
                    // time alone no longer shows that b.json is gone.
                    Directory.SetLastWriteTimeUtc(A("test2"), written);
                    break;
                }
                case "a row of a file that is not there added":
                    // No folder changes in this case, only the pack's list of files, so the note
                    // has to depend on the rows as well.
                    f.Execute("insert into packFileList values (1, ?, 'test2')", A("test2/new.json"));
                    break;
                case "the data folder copied without one file":
                    data = Path.Combine(outside, "B");
                    // Leaves out c.png, while the database copied below still carries its row and
                    // the note taken in the first folder.
                    foreach (string file in Files.Where(p => p != "TK/bg/c.png"))
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(data, file))!);
                        File.Copy(A(file), Path.Combine(data, file));
                    }
                    // Closes the pooled connections, so that none of them holds the database open
                    // while its file is copied.
                    SqliteConnection.ClearAllPools();
                    File.Copy(f.DbPath, Path.Combine(data, Path.GetFileName(f.DbPath)));
                    break;
                case "a note taken in another boot, a file gone since with its folder's stamp as it was":
                case "a note taken on another mount of its folder, a file gone since with the folder's stamp as it was":
                {
                    // As a check of the disk while it was unmounted leaves it: the note's stamps are the folders' own.
                    File.Delete(A("test2/b.json"));
                    // The note is text in lines: the boot id first, then lines that hold a
                    // folder's path, a tab and its stamp.
                    string[] lines = ((string)f.Rows("select state from checkedBasePack where name = 'test2'").Single()[0]!).Split('\n');
                    Assert.Equal(File.ReadAllText("/proc/sys/kernel/random/boot_id").Trim(), lines[0]);
                    int at = Array.FindIndex(lines, l => l.StartsWith("/test2\t", StringComparison.Ordinal));
                    // Taken after the deletion, so the note will match the folder as it is now and
                    // the stamp cannot betray the missing file.
                    FolderStamp now = FolderStamp.Of(A("test2"))!.Value;
                    Assert.StartsWith(now.Mount + ":", now.Text, StringComparison.Ordinal);
                    lines[at] = "/test2\t" + now.Text;
                    // Only one thing is left to distrust the note by: a random boot id, or a mount
                    // number one too high. With mount 31, a stamp "31:x" is written as "32:x".
                    if (change.Contains("boot", StringComparison.Ordinal)) lines[0] = Guid.NewGuid().ToString();
                    else lines[at] = "/test2\t" + (now.Mount + 1) + now.Text[now.Text.IndexOf(':')..];
                    f.Execute("update checkedBasePack set state = ? where name = 'test2'", string.Join('\n', lines));
                    break;
                }
            }

            Assert.Equal(change == "nothing" ? [] : ["test2"], Start(data));
        }
        finally
        {
            WallClock.Set(null);
            // The last start may have left these pointing into the outside folder, which is
            // deleted next, while the fixture is disposed only after this block.
            Settings.Set("dataPath", f.Folder);
            KX_LoadingScript.appDBPath = f.DbPath;
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// The type is supplied by a delegate, so no such file system has to be mounted. Noted or not,
    /// the removed file must be found: without a note the start reads the files again.
    /// </summary>
    [NotedTheory]
    [InlineData(0xEF53u, true)] // ext4
    [InlineData(0x794C7630u, false)] // overlay
    [InlineData(0x65735546u, false)] // FUSE, virtiofs
    [InlineData(0x6969u, false)] // NFS
    [InlineData(0xFE534D42u, false)] // SMB2
    [InlineData(0x12345678u, false)] // one not known
    public void A_base_pack_is_noted_only_on_a_file_system_whose_folder_stamps_show_every_change(uint type, bool noted)
    {
        using var f = new ShellFixture(parent: NotedFolder.Parent);
        string outside = NotedFolder.Make("lantern-outside-");
        try
        {
            Unpack(f, outside);
            FolderStamp.SetFileSystemType(_ => type);
            Assert.Empty(Start(f.Folder));
            // The table may not exist when nothing was noted. It is looked up first, because
            // selecting from a missing table is an error in SQLite.
            bool table = f.Rows("select 1 from sqlite_master where name = 'checkedBasePack'").Count > 0;
            Assert.Equal(noted, table && f.Rows("select 1 from checkedBasePack where name = 'test2'").Count > 0);
            File.Delete(Path.Combine(f.Folder, "test2/b.json"));
            Assert.Equal(["test2"], Start(f.Folder));
        }
        finally
        {
            FolderStamp.SetFileSystemType(null);
            WallClock.Set(null);
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// This test stores no note, so an ordinary temporary folder will do.
    /// </summary>
    [Fact]
    public void A_link_is_no_folder_to_stamp_unless_followed_and_then_stamps_as_the_folder_it_leads_to()
    {
        string outside = Directory.CreateTempSubdirectory("lantern-outside-").FullName;
        try
        {
            string folder = Directory.CreateDirectory(Path.Combine(outside, "data")).FullName, link = Path.Combine(outside, "link");
            Directory.CreateSymbolicLink(link, folder);
            Assert.NotNull(FolderStamp.Of(folder));
            Assert.Null(FolderStamp.Of(link));
            Assert.Equal(FolderStamp.Of(folder), FolderStamp.Of(link, followLink: true));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>Base pack test2 (<see cref="Files"/>) unpacked into the fixture's data folder; the clock set to long after, its folders settled.</summary>
    private static void Unpack(ShellFixture f, string outside)
    {
        f.Pack("test2", 1, -1, 1);
        string zip = Path.Combine(outside, "test2.zip");
        File.WriteAllBytes(zip, Packs.Zip(Files.Select(p => (p, p)).ToArray()));
        PackExtraction.Extract(zip, f.Folder, "test2", 1);
        // Read once and captured, so the clock stands still at this moment until a test's finally
        // block resets it.
        DateTime later = WallClock.Now.AddHours(1);
        WallClock.Set(() => later);
    }

    /// <summary>The data-folder checks of a start in <paramref name="data"/>; the base packs they unmarked.</summary>
    private static List<string> Start(string data, bool flush = true)
    {
        Settings.Set("dataPath", data);
        KX_LoadingScript.appDBPath = Path.Combine(data, ShellFixture.Uid + ".db3");
        // The rows hold absolute paths, so this must come before the check. In the copied folder
        // they would otherwise still lead to the first folder, where c.png exists.
        MovedDataFolder.ReRoot(KX_LoadingScript.appDBPath, data);
        var unmarked = BasePackCheck.UnmarkPacksWithMissingFiles();
        // The note is stored by a writer thread; waiting lets the caller read the table and change
        // the disk with the note in place.
        if (flush) Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        return unmarked;
    }
}
