using Lantern.App.Tests.Support;
using Lantern.Engine;
using Microsoft.Data.Sqlite;

namespace Lantern.App.Tests.Shell;

/// <summary>
/// A data folder copied, moved or restored after its packs were installed: its file rows still name the folder
/// they were recorded in. The start reads them as this folder's files, and a delete run removes this folder's files
/// only, never one outside it.
/// </summary>
[Collection("AppStatics")]
public sealed class MovedDataFolderTests : IDisposable
{
    // A name with a character outside the BMP: SQLite counts it as one character, C# as two.
    private readonly string root = Directory.CreateTempSubdirectory("lantern-moved-").FullName;
    private string A => Path.Combine(root, "A𝄞");
    private string B => Path.Combine(root, "B");
    private string DbOf(string folder) => Path.Combine(folder, LoadingScene.DeviceId + ".db3");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static readonly (string Pack, int Term, int Lesson, string[] Files)[] Installed =
    [
        ("test2", 1, -1, ["test2/test2.json"]),
        ("lesson21", 1, 1, ["lesson21/lesson21.json", "lesson21/pic/a.png"]),
        ("key21", 1, 1, ["key21/k1.mp4"]),
        ("lesson31", 2, 1, ["lesson31/lesson31.json"]),
    ];

    /// <summary>Folder A as the app leaves it after installing the packs: its database, the packs unpacked and recorded.</summary>
    private void InstallInA() => InstallIn(A);

    private void InstallIn(string folder)
    {
        Directory.CreateDirectory(folder);
        DateBaseSchema.CreateSeed(DbOf(folder));
        string previous = KX_LoadingScript.appDBPath;
        KX_LoadingScript.appDBPath = DbOf(folder);
        try
        {
            foreach (var (pack, term, lesson, files) in Installed)
            {
                Execute(folder, "insert into VerList values (?, 1, '', 1, ?, '', ?)", pack, term, lesson);
                string zip = Path.Combine(root, pack + ".zip");
                File.WriteAllBytes(zip, Packs.Zip(files.Select(f => (f, f)).ToArray()));
                PackExtraction.Extract(zip, folder, pack, term);
                File.Delete(zip);
            }
        }
        finally
        {
            KX_LoadingScript.appDBPath = previous;
            SqliteConnection.ClearAllPools();
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// A start in <paramref name="data"/> up to its start request: the base pack stays installed, since its files
    /// are here, and the rows name where each installed file is (<paramref name="place"/>).
    /// </summary>
    private static LoadingScene StartIn(string data, string package, Func<string, string> place)
    {
        var scene = new LoadingScene("http://127.0.0.1:9/", package: package, data: data).Start();
        Prefs.SetString("UUID", LoadingScene.DeviceId);
        scene.Host.StepUntil(() => scene.Loading.nCase == 2, 10, "the start request is sent");
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(1L, Marks(data)["test2"]);
        var recorded = Rows(data, "select filePath from fileList union select filePath from packFileList").Select(r => (string)r[0]!);
        Assert.Equal(Installed.SelectMany(p => p.Files).Select(place).Order(StringComparer.Ordinal), recorded.Order(StringComparer.Ordinal));
        return scene;
    }

    /// <summary>The data manager's delete run of the second volume, from the scene of a start.</summary>
    private static void DeleteVolume2(LoadingScene scene)
    {
        scene.Host.Start("KX_DataManager");
        scene.Host.Step(2);
        var screen = scene.Host.Object("Main Camera").GetComponent<KX_DataManagerScript>()!;
        scene.Host.Tap("Canvas/notice_note/notice_note_ok");
        scene.Host.Tap("delete2");
        scene.Host.Tap("Canvas/notice_download/notice_download_ok");
        scene.Host.WaitFor(() => screen.nCase == 0, "the delete run ends");
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
    }

    private static void Execute(string folder, string sql, params object?[] values)
    {
        using var db = new DateBase(DateBase.UriPrefix + Path.Combine(folder, LoadingScene.DeviceId + ".db3"));
        db.ExecuteQuery(sql, values);
    }

    private static List<object?[]> Rows(string folder, string sql)
    {
        using var db = new DateBase(DateBase.UriPrefix + Path.Combine(folder, LoadingScene.DeviceId + ".db3"));
        return TableRows.ReadAll(db.ExecuteQuery(sql));
    }

    private static Dictionary<string, long> Marks(string folder) =>
        Rows(folder, "select name, download from VerList").ToDictionary(r => (string)r[0]!, r => (long)r[1]!);

    [Theory]
    [InlineData("copied")]
    [InlineData("moved")]
    [InlineData("moved into a folder of its own")]
    [InlineData("moved into its parent")]
    [InlineData("copied into its parent")]
    [InlineData("moved into its parent, its emptied folder left")]
    [InlineData("moved into its parent but for one folder")]
    public void A_delete_run_in_a_copied_or_moved_data_folder_deletes_its_own_files_and_none_of_the_first_folders(string how)
    {
        InstallInA();
        bool moved = !how.StartsWith("copied", StringComparison.Ordinal);
        // Moved into a folder of its own, the old folder holds the new one, so the new rows also begin with the old
        // folder's name; moved or copied into its parent, the old rows lie inside the new folder, under a folder it
        // no longer has, or one that is another data folder, or one left empty or holding some of the files still.
        string B = how switch
        {
            "moved into a folder of its own" => Path.Combine(A, "new"),
            "moved" or "copied" => this.B,
            _ => root,
        };
        string stays = how == "moved into its parent but for one folder" ? "lesson31" : "";
        if (how == "moved") Directory.Move(A, B);
        else if (how.StartsWith("moved into its parent", StringComparison.Ordinal))
        {
            foreach (string entry in Directory.GetFileSystemEntries(A))
                if (Path.GetFileName(entry) != stays) Directory.Move(entry, Path.Combine(root, Path.GetFileName(entry)));
            if (how == "moved into its parent") Directory.Delete(A);
        }
        else if (how == "moved into a folder of its own")
        {
            string staged = Path.Combine(root, "staged");
            Directory.Move(A, staged);
            Directory.CreateDirectory(A);
            Directory.Move(staged, B);
        }
        else CopyFolder(A, B);
        string empty = Directory.CreateDirectory(Path.Combine(root, "package")).FullName;
        string Place(string file) => Path.Combine(file.StartsWith(stays + "/", StringComparison.Ordinal) ? A : B, file);

        // Two starts: the second finds the rows as the first left them.
        int moves = 0;
        for (int start = 0; start < 2; start++)
        {
            using var scene = StartIn(B, empty, Place);
            moves += scene.Host.Log.Count(l => l.Contains("data folder moved", StringComparison.Ordinal) && l.Contains(A, StringComparison.Ordinal));
            if (start == 1) DeleteVolume2(scene);
        }

        foreach (var (pack, term, _, files) in Installed)
        {
            foreach (string file in files)
            {
                Assert.Equal(term == 2, File.Exists(Place(file)));
                if (!moved) Assert.Equal(file, File.ReadAllText(Path.Combine(A, file)));
            }
        }
        Assert.Equal(new Dictionary<string, long> { ["test2"] = 0, ["lesson21"] = 0, ["key21"] = 0, ["lesson31"] = 1 }, Marks(B));
        Assert.Equal(["lesson31"], Rows(B, "select zipName from fileList").Select(r => (string)r[0]!));
        Assert.Equal(1, moves);
        if (moved) return;
        Assert.All(Marks(A).Values, d => Assert.Equal(1L, d));
        Assert.Equal(5, Rows(A, "select * from fileList").Count);
    }

    public static TheoryData<string> InPlace =>
    [
        "the data folder a link",
        "a folder above it a link",
        "moved, reached through a link",
        "an empty .db3 in its packs' folders",
        "another program's SQLite .db3 in its packs' folders",
    ];

    [Theory]
    [MemberData(nameof(InPlace))]
    public void A_data_folder_in_place_keeps_its_base_pack_at_every_start_and_its_delete_run_deletes_its_files(string how)
    {
        // Kept on another disk and linked back, or reached through a link above it: the data folder itself is this
        // folder's own whatever it is; and a .db3 that is no database of the app is a plain file of its folder.
        string disk = Path.Combine(root, "disk");
        string data = A;
        switch (how)
        {
            case "the data folder a link":
                Directory.CreateDirectory(disk);
                Directory.CreateSymbolicLink(B, disk);
                data = B;
                InstallIn(data);
                break;
            case "a folder above it a link":
                Directory.CreateDirectory(disk);
                Directory.CreateSymbolicLink(B, disk);
                data = Path.Combine(B, "A");
                InstallIn(data);
                break;
            case "moved, reached through a link":
                InstallInA();
                Directory.Move(A, disk);
                Directory.CreateSymbolicLink(B, disk);
                data = B;
                break;
            default:
                InstallInA();
                foreach (string folder in (string[])["test2", "lesson21"])
                {
                    string db3 = Path.Combine(A, folder, "notes.db3");
                    if (how.StartsWith("an empty", StringComparison.Ordinal)) File.WriteAllBytes(db3, []);
                    else
                    {
                        using var other = new SqliteConnection("Data Source=" + db3 + ";Pooling=False");
                        other.Open();
                        using var create = other.CreateCommand();
                        create.CommandText = "create table notes (id INTEGER PRIMARY KEY, text TEXT); insert into notes (text) values ('keep')";
                        create.ExecuteNonQuery();
                    }
                }
                break;
        }
        string empty = Directory.CreateDirectory(Path.Combine(root, "package")).FullName;
        string Place(string file) => Path.Combine(data, file);

        for (int start = 0; start < 2; start++)
        {
            using var scene = StartIn(data, empty, Place);
            Assert.DoesNotContain(scene.Host.Log, l => l.Contains("marked not installed", StringComparison.Ordinal));
            if (start == 1) DeleteVolume2(scene);
        }

        foreach (var (_, term, _, files) in Installed)
            foreach (string file in files) Assert.Equal(term == 2, File.Exists(Place(file)));
        Assert.Equal(new Dictionary<string, long> { ["test2"] = 0, ["lesson21"] = 0, ["key21"] = 0, ["lesson31"] = 1 }, Marks(data));
        Assert.Equal(["lesson31"], Rows(data, "select zipName from fileList").Select(r => (string)r[0]!));
    }

    public static TheoryData<string> Elsewhere => ["another folder", "dot-dot", "linked folder", "another data folder inside", "another data folder inside, its database set aside as damaged"];

    [Theory]
    [MemberData(nameof(Elsewhere))]
    public void A_row_naming_a_file_outside_the_data_folder_is_deleted_and_its_file_kept(string how)
    {
        using var f = new ShellFixture();
        // Another data folder inside this one: a folder holding a database of the app, none of whose files are ours.
        bool inside = how.StartsWith("another data folder inside", StringComparison.Ordinal);
        string outside = inside ? Path.Combine(f.Folder, "old") : Path.Combine(root, "outside");
        Directory.CreateDirectory(outside);
        if (inside)
        {
            // Set aside as damaged, its bytes are no database at all.
            if (how.EndsWith("damaged", StringComparison.Ordinal)) File.WriteAllText(Path.Combine(outside, LoadingScene.DeviceId + ".damaged-20261220-101010.db3"), "garbage");
            else DateBaseSchema.CreateSeed(Path.Combine(outside, LoadingScene.DeviceId + ".db3"));
            outside = Directory.CreateDirectory(Path.Combine(outside, "lesson21")).FullName;
        }
        string victim = Path.Combine(outside, "victim.json");
        File.WriteAllText(victim, "keep");
        string recorded = how switch
        {
            "another folder" => victim,
            _ when inside => victim,
            "dot-dot" => f.Folder + "/lesson21/../../" + Path.GetRelativePath(Path.GetDirectoryName(f.Folder)!, victim),
            _ => f.Folder + "/lesson21/victim.json",
        };
        if (how == "linked folder") Directory.CreateSymbolicLink(Path.Combine(f.Folder, "lesson21"), outside);
        else Directory.CreateDirectory(Path.Combine(f.Folder, "lesson21"));
        f.Pack("lesson21", 1, 1, 1);
        f.Execute("insert into fileList values (1, ?, 'lesson21')", recorded);
        string own = f.File(1, "key21/k.json", "lesson21");

        MovedDataFolder.ReRoot(f.DbPath, f.Folder);
        var paths = new List<string>();
        var packs = new List<string>();
        PackRecords.SelectFilesToDelete(1, withBasePacks: false, paths, packs);
        PackRecords.DeleteFiles(paths, packs, _ => { });
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));

        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.False(File.Exists(own));
        Assert.Equal(0, f.State("lesson21"));
        Assert.Single(f.Host.Log, l => l.Contains(recorded + " is not a file of the data folder", StringComparison.Ordinal));
        // Its row goes: kept, it would be met again by every later delete run of the volume.
        Assert.Empty(f.Rows("select * from fileList"));
    }

    [Fact]
    public void A_folder_swapped_for_a_link_while_a_delete_run_goes_on_is_not_deleted_through()
    {
        using var f = new ShellFixture();
        f.Pack("lesson21", 1, 1, 1);
        string[] files = [f.File(1, "key21/a.json", "lesson21"), f.File(1, "key21/b.json", "lesson21")];
        string folder = Path.GetDirectoryName(files[0])!;
        var paths = new List<string>();
        var packs = new List<string>();
        PackRecords.SelectFilesToDelete(1, withBasePacks: false, paths, packs);
        Assert.Equal(files.Order(StringComparer.Ordinal), paths.Order(StringComparer.Ordinal));
        // The later file's name, in a folder elsewhere.
        string later = paths[1];
        string outside = Directory.CreateDirectory(Path.Combine(root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, Path.GetFileName(later)), "keep");

        // After the run has looked at the folder for the first file: the folder becomes a link to the one elsewhere.
        int failed = PackRecords.DeleteFiles(paths, packs, k =>
        {
            if (k != 1) return;
            Directory.Delete(folder, recursive: true);
            Directory.CreateSymbolicLink(folder, outside);
        });
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));

        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, Path.GetFileName(later))));
        // Left, not deleted: its row stays for a later run, and the run says so.
        Assert.Equal(1, failed);
        Assert.Equal([later], f.Rows("select filePath from fileList").Select(r => (string)r[0]!));
    }

    [Fact]
    public void A_file_the_delete_run_cannot_delete_keeps_its_row_and_counts_as_not_deleted()
    {
        using var f = new ShellFixture();
        f.Pack("lesson21", 1, 1, 1);
        string[] kept = [f.File(1, "key21/a.json", "lesson21"), f.File(1, "key21/b.json", "lesson21")];
        string gone = f.File(1, "lesson21/c.json", "lesson21");
        string folder = Path.GetDirectoryName(kept[0])!;
        void Run()
        {
            var paths = new List<string>();
            var packs = new List<string>();
            PackRecords.SelectFilesToDelete(1, withBasePacks: false, paths, packs);
            PackRecords.RunDelete(1, withBasePack: false, paths, packs, _ => { }, () => { });
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        }

        // Its folder cannot be looked into (a user's folder of mode 000), or as root, whom no mode stops, one whose
        // entries cannot be removed.
        Shut(folder, true);
        try
        {
            Run();
        }
        finally
        {
            Shut(folder, false);
        }
        Assert.All(kept, p => Assert.True(File.Exists(p)));
        Assert.False(File.Exists(gone));
        Assert.Equal(kept.Order(StringComparer.Ordinal), f.Rows("select filePath from fileList").Select(r => (string)r[0]!).Order(StringComparer.Ordinal));
        Assert.Single(f.Host.Log, l => l.Contains("2 of 3 files not deleted", StringComparison.Ordinal));

        // Once it can be, a later run deletes them.
        Run();
        Assert.All(kept, p => Assert.False(File.Exists(p)));
        Assert.Empty(f.Rows("select * from fileList"));
    }

    private static void Shut(string folder, bool shut)
    {
        if (!Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, shut ? UnixFileMode.None : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return;
        }
        using var chattr = System.Diagnostics.Process.Start("chattr", [shut ? "+i" : "-i", folder]);
        chattr.WaitForExit();
        Assert.Equal(0, chattr.ExitCode);
    }

    [Fact]
    public void Re_rooting_keeps_the_row_this_folder_already_has_for_a_file_and_leaves_a_path_of_no_data_folder()
    {
        using var f = new ShellFixture();
        // A folder whose name only adds to this one's, and sorts right after its files.
        string old = f.Folder + "0";
        foreach (string file in (string[])["lesson21/a.json", "lesson21/b.json"]) f.File(1, file, "lesson21", create: true);
        f.Execute("delete from fileList");
        f.Execute("insert into fileList values (1, ?, 'lesson21')", old + "/lesson21/a.json");
        f.Execute("insert into fileList values (1, ?, 'lesson21')", old + "/lesson21/b.json");
        f.Execute("insert into fileList values (1, ?, 'lesson22')", f.Folder + "/lesson21/b.json");
        f.Execute("insert into fileList values (1, '/nowhere/lesson21/c.json', 'lesson21')");
        f.Execute("insert into packFileList values (1, ?, 'lesson21')", old + "/lesson21/a.json");

        Assert.Equal([old], MovedDataFolder.ReRoot(f.DbPath, f.Folder));
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));

        var rows = f.Rows("select filePath, zipName from fileList").Select(r => ((string)r[0]!, (string)r[1]!)).Order().ToList();
        Assert.Equal(new[]
        {
            ("/nowhere/lesson21/c.json", "lesson21"),
            (f.Folder + "/lesson21/a.json", "lesson21"),
            (f.Folder + "/lesson21/b.json", "lesson22"),
        }.Order(), rows);
        Assert.Equal([f.Folder + "/lesson21/a.json"], f.Rows("select filePath from packFileList").Select(r => (string)r[0]!));
        Assert.Contains(f.Host.Log, l => l.Contains("/nowhere/lesson21/c.json cannot be mapped", StringComparison.Ordinal));
        // Read the same way before the rows are stored again: a path under the old folder is this folder's file.
        Assert.Equal(f.Folder + "/lesson21/a.json", MovedDataFolder.Local(old + "/lesson21/a.json"));
        Assert.Null(MovedDataFolder.Local("/nowhere/lesson21/c.json"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_base_pack_check_reads_its_packs_files_by_pack_and_a_table_made_before_its_index_gets_it(bool indexed)
    {
        InstallInA();
        if (!indexed) Execute(A, "drop index packFileListPack");
        string empty = Directory.CreateDirectory(Path.Combine(root, "package")).FullName;
        void Start()
        {
            using var scene = new LoadingScene("http://127.0.0.1:9/", package: empty, data: A).Start();
            Prefs.SetString("UUID", LoadingScene.DeviceId);
            scene.Host.StepUntil(() => scene.Loading.nCase == 2, 10, "the start request is sent");
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        }

        Start();
        Assert.Equal(1L, Marks(A)["test2"]);
        Assert.Single(Rows(A, "select name from sqlite_master where type = 'index' and name = 'packFileListPack'"));
        // Its one file removed by hand: the next start reads that pack's rows through the index and unmarks it alone.
        File.Delete(Path.Combine(A, "test2/test2.json"));
        Start();
        Assert.Equal(new Dictionary<string, long> { ["test2"] = 0, ["lesson21"] = 1, ["key21"] = 1, ["lesson31"] = 1 }, Marks(A));
    }
}
