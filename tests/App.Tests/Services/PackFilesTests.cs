using Lantern.App.Tests.Support;

namespace Lantern.App.Tests.Services;

[Collection("AppStatics")]
public sealed class PackFilesTests : IDisposable
{
    private readonly TempDatabase _db = new();

    public void Dispose() => _db.Dispose();

    private void Pack(string name, int term, int download) =>
        _db.Execute("insert into VerList values (?, ?, ?, ?, ?, ?, ?)", name, 1.0f, "", download, term, "", 1);

    /// <summary>A file as the extraction leaves it: one fileList row naming <paramref name="lastPack"/>, one packFileList row per owner.</summary>
    private void Extracted(string path, string lastPack, params string[] owners)
    {
        _db.Execute("insert into fileList values (?, ?, ?)", TermOf(lastPack), path, lastPack);
        foreach (string owner in owners) _db.Execute("insert into packFileList values (?, ?, ?)", TermOf(owner), path, owner);
    }

    /// <summary>The volume by the pack-name rule: "test" + (volume + 1), else the digit before the lesson character.</summary>
    private static int TermOf(string pack) =>
        pack.StartsWith("test", StringComparison.Ordinal) ? pack[^1] - '1' : char.IsAsciiDigit(pack[^2]) ? pack[^2] - '0' : 0;

    /// <summary>
    /// Installed: lesson11, lesson12 (with a newer version listed), test2 (volume 1), lesson21 (volume 2).
    /// Not installed: lesson13. Not in VerList at all: lesson14 and "o'brien". legacy.png was extracted
    /// before packFileList existed.
    /// </summary>
    private void Fixture()
    {
        Pack("lesson11", 1, 1);
        Pack("lesson12", 1, 2);
        Pack("test2", 1, 1);
        Pack("lesson21", 2, 1);
        Pack("lesson13", 1, 0);
        Extracted("lesson01/a.json", "lesson11", "lesson11");
        Extracted("TK/bg/shared.png", "lesson12", "lesson11", "lesson12");
        Extracted("TK/role/base.png", "lesson11", "test2", "lesson11");
        Extracted("TK/role/cross.png", "lesson21", "lesson11", "lesson21");
        Extracted("TK/bg/stale.png", "lesson11", "lesson11", "lesson13");
        Extracted("TK/bg/unknown.png", "lesson11", "lesson11", "lesson14");
        Extracted("lesson01/legacy.png", "lesson11");
        Extracted("lesson02/b.json", "lesson12", "lesson12");
        Extracted("it's/o'brien.png", "o'brien", "o'brien");
    }

    [Theory]
    [InlineData("lesson11", "lesson01/a.json TK/bg/stale.png lesson01/legacy.png")]
    [InlineData("lesson11 lesson12", "lesson01/a.json TK/bg/shared.png TK/bg/stale.png lesson01/legacy.png lesson02/b.json")]
    [InlineData("lesson11 lesson12 test2", "lesson01/a.json TK/bg/shared.png TK/role/base.png TK/bg/stale.png lesson01/legacy.png lesson02/b.json")]
    [InlineData("lesson11 lesson21", "lesson01/a.json TK/role/cross.png TK/bg/stale.png lesson01/legacy.png")]
    [InlineData("lesson21", "")]
    [InlineData("test2", "")]
    [InlineData("lesson13", "")]
    [InlineData("o'brien", "it's/o'brien.png")]
    [InlineData("o'brien') or ('1'='1", "")]
    [InlineData("", "")]
    public void Only_files_that_no_installed_pack_outside_the_set_lists_are_to_be_deleted(string packs, string expected)
    {
        // Catches deleting a shared TK/ picture that another installed pack still lists, whichever pack wrote it last.
        Fixture();
        using (var db = new DateBase(_db.Connection))
        {
            var names = packs.Length == 0 ? [] : packs.Split(' ');
            Assert.Equal(expected.Length == 0 ? [] : expected.Split(' '), PackFiles.FilesToDelete(db, names));
        }
    }

    [Fact]
    public void Forget_drops_the_sets_rows_and_points_a_kept_file_at_a_remaining_installed_owner()
    {
        Fixture();
        Pack("lesson1a", 1, 1);
        _db.Execute("insert into packFileList values (?, ?, ?)", 1, "TK/bg/stale.png", "lesson1a");
        using (var db = new DateBase(_db.Connection))
        {
            PackFiles.Forget(db, ["lesson11", "lesson11"]);
        }

        var fileList = _db.Rows("fileList").ToDictionary(r => (string)r[1]!, r => ((long)r[0]!, (string)r[2]!));
        Assert.Equal((1L, "test2"), fileList["TK/role/base.png"]);
        // lesson13 comes first by name but is not installed; lesson1a is.
        Assert.Equal((1L, "lesson1a"), fileList["TK/bg/stale.png"]);
        Assert.Equal((1L, "lesson14"), fileList["TK/bg/unknown.png"]);
        Assert.Equal((2L, "lesson21"), fileList["TK/role/cross.png"]);
        Assert.Equal((1L, "lesson12"), fileList["TK/bg/shared.png"]);
        // No owner left: the delete run deletes these rows, Forget leaves them.
        Assert.Equal((1L, "lesson11"), fileList["lesson01/a.json"]);
        Assert.Equal((1L, "lesson11"), fileList["lesson01/legacy.png"]);
        Assert.DoesNotContain(_db.Rows("packFileList"), r => (string)r[2]! == "lesson11");
        // The 8 rows of the other packs stay.
        Assert.Equal(8, _db.Rows("packFileList").Count);
    }

    [Fact]
    public void Deleting_one_volume_keeps_the_TK_pictures_that_another_installed_pack_lists_until_its_own_run()
    {
        string data = Path.Combine(_db.Folder, "data");
        Directory.CreateDirectory(data);
        Pack("test2", 1, 1);
        Pack("lesson11", 1, 1);
        Pack("lesson21", 2, 1);
        // lesson11 is extracted last, so fileList names it for both shared pictures.
        Extract(data, "test2", 1, "TK/", "TK/base.png");
        Extract(data, "lesson21", 2, "TK/", "TK/bg.png", "lesson02/", "lesson02/b.json");
        Extract(data, "lesson11", 1, "TK/", "TK/bg.png", "TK/base.png", "lesson01/", "lesson01/a.json");
        string bg = Path.Combine(data, "TK", "bg.png"), baseFile = Path.Combine(data, "TK", "base.png");

        DeleteRun(1, basePack: false);
        Assert.Equal(["TK/base.png", "TK/bg.png", "lesson02/b.json"], FilesUnder(data));
        DeleteRun(1, basePack: true);
        Assert.Equal(["TK/bg.png", "lesson02/b.json"], FilesUnder(data));
        // The kept picture's row now names the pack that still lists it, so volume 2's run finds it.
        Assert.Equal(new[] { (2L, bg, "lesson21"), (2L, Path.Combine(data, "lesson02", "b.json"), "lesson21") }.Order(),
            _db.Rows("fileList").Select(r => ((long)r[0]!, (string)r[1]!, (string)r[2]!)).Order());
        DeleteRun(2, basePack: true);
        Assert.Empty(FilesUnder(data));
        Assert.Empty(_db.Rows("fileList"));
        Assert.Empty(_db.Rows("packFileList"));
        Assert.False(File.Exists(baseFile));
    }

    private static void Extract(string data, string pack, int term, params string[] entries)
    {
        string zip = Path.Combine(Path.GetDirectoryName(data)!, pack + ".zip");
        using (var archive = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Create))
        {
            foreach (string name in entries)
            {
                var entry = archive.CreateEntry(name);
                if (name.EndsWith('/')) continue;
                using var writer = new StreamWriter(entry.Open());
                writer.Write(pack);
            }
        }
        PackExtraction.Extract(zip, data, pack, term);
        File.Delete(zip);
    }

    private static string[] FilesUnder(string folder) => Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    /// <summary>A delete run of volume <paramref name="term"/> as the shell makes it, its base pack included or not.</summary>
    private void DeleteRun(int term, bool basePack)
    {
        var entries = _db.Rows("fileList where term = " + term + (basePack ? "" : " and zipName not like 'test%'"))
            .Select(r => ((string)r[1]!, (string)r[2]!)).ToList();
        string[] packs = entries.Select(e => e.Item2).Distinct().ToArray();
        using (var db = new DateBase(_db.Connection))
        {
            var doomed = PackFiles.FilesToDelete(db, packs).ToHashSet();
            foreach (var (path, _) in entries.Where(e => doomed.Contains(e.Item1)))
            {
                db.ExecuteQuery("delete from fileList where filePath = ?", path);
                File.Delete(path);
            }
            foreach (string pack in packs) db.ExecuteQuery("update VerList set download = 0 where name = ?", pack);
            PackFiles.Forget(db, packs);
        }
    }
}
