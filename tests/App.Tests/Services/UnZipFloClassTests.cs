/*
 * Runs pack extraction on small archives built in a temporary folder and compares the files on
 * disk, the database rows and the failure text. The extractor takes its input and gives its
 * outcome through static fields, so Extract fills them, runs UnZip1 on the test's own thread and
 * checks that the busy flag fell. Two tests start unZipFile instead and wait for its thread.
 * Others call the path, cap and failure-text helpers directly. Dispose resets the static fields,
 * because they outlive each test object.
 */
using System.IO.Compression;
using Lantern.Engine.Testing;
using System.Text;

namespace Lantern.App.Tests.Services;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which the shared static
/// fields require.
/// </summary>
[Collection("AppStatics")]
public sealed class UnZipFloClassTests : IDisposable
{
    /// <summary>
    /// Built before the constructor body, which needs its folder. It also points the app's database
    /// path at the copy whose rows the tests read.
    /// </summary>
    private readonly TempDatabase _db = new();
    private readonly string _data;
    private readonly string _zip;

    private static readonly Func<string, long> Free = UnZipFloClass.FreeSpace;

    public UnZipFloClassTests()
    {
        // Only named here, not created: most tests leave it to the extraction to make this folder.
        _data = Path.Combine(_db.Folder, "data");
        _zip = Path.Combine(_db.Folder, "lesson11.zip");
    }

    public void Dispose()
    {
        UnZipFloClass.bRun = false;
        UnZipFloClass.m_strException = "";
        UnZipFloClass.m_strTargetFile = UnZipFloClass.m_fileDir = UnZipFloClass.m_strFileName = "";
        UnZipFloClass.m_nTermIdx = 0;
        Lantern.Engine.Settings.Remove(UnZipFloClass.CapSetting);
        UnZipFloClass.FreeSpace = Free;
        _db.Dispose();
    }

    /// <summary>Writes an archive; a null content makes a folder entry, a level of NoCompression a stored entry.</summary>
    private void MakeZip(params (string Name, string? Content, CompressionLevel Level)[] entries)
    {
        // Create mode refuses an existing file, and some tests build a second archive at the same
        // path. Deleting a file that is not there does nothing.
        File.Delete(_zip);
        using var archive = ZipFile.Open(_zip, ZipArchiveMode.Create);
        foreach (var (name, content, level) in entries)
        {
            var entry = archive.CreateEntry(name, level);
            // A folder entry has no bytes; the trailing slash in its name marks it as a folder.
            if (content == null) continue;
            using var stream = entry.Open();
            stream.Write(Encoding.UTF8.GetBytes(content));
        }
    }

    private static (string, string?, CompressionLevel) Entry(string name, string? content = "x") => (name, content, CompressionLevel.Optimal);

    /// <summary>Changes one byte of the stored bytes <paramref name="text"/> in the archive, leaving its headers as they are.</summary>
    private void Damage(string text)
    {
        byte[] bytes = File.ReadAllBytes(_zip);
        int at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text));
        // The text can be found only if its entry was stored; compressed bytes would not contain
        // it.
        Assert.True(at >= 0);
        // Flips one bit, so "stored" becomes "Stored": the length stays the same and only the
        // checksum no longer fits.
        bytes[at] ^= 0x20;
        File.WriteAllBytes(_zip, bytes);
    }

    private void Extract(string pack = "lesson11", int term = 1, string? into = null)
    {
        UnZipFloClass.m_strTargetFile = _zip;
        UnZipFloClass.m_fileDir = into ?? _data;
        UnZipFloClass.m_strFileName = pack;
        UnZipFloClass.m_nTermIdx = term;
        // Raised by hand because UnZip1 is called directly. The check after the call holds for
        // failed runs too: each one must lower the flag.
        UnZipFloClass.bRun = true;
        UnZipFloClass.UnZip1();
        Assert.False(UnZipFloClass.bRun);
    }

    /// <summary>
    /// Reads the first three columns as term, path and pack name; SQLite integers arrive as long.
    /// </summary>
    private List<(long Term, string Path, string Zip)> FileRows() =>
        _db.Rows("fileList").Select(r => ((long)r[0]!, (string)r[1]!, (string)r[2]!)).ToList();

    /// <summary>
    /// Sorted ordinally because the order in which GetFiles returns names is not guaranteed.
    /// </summary>
    private string[] FilesUnder(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_folder_entry_then_its_files_extracts_them_and_records_one_row_per_file()
    {
        // The folder entry comes first because extraction does not create a missing parent folder
        // for a file. It gets no row of its own: three entries give two rows.
        MakeZip(Entry("lesson01/", null),
            ("lesson01/lesson01.json", "{\"num\":1}", CompressionLevel.Optimal),
            ("lesson01/汉字.mp3", "stored bytes", CompressionLevel.NoCompression));

        Extract();

        Assert.Equal("", UnZipFloClass.m_strException);
        string json = Path.Combine(_data, "lesson01", "lesson01.json");
        string mp3 = Path.Combine(_data, "lesson01", "汉字.mp3");
        Assert.Equal("{\"num\":1}", File.ReadAllText(json));
        Assert.Equal("stored bytes", File.ReadAllText(mp3));
        Assert.Equal([Path.Combine("lesson01", "lesson01.json"), Path.Combine("lesson01", "汉字.mp3")], FilesUnder(_data).Order());
        Assert.Equal([(1L, json, "lesson11"), (1L, mp3, "lesson11")], FileRows());
    }

    [Fact]
    public void A_file_whose_folder_is_missing_fails_the_extraction_and_keeps_what_came_before()
    {
        // The second entry has no folder to land in. Extraction stops there, so after.txt is not
        // written although nothing is wrong with it, while first.txt keeps both its file and its
        // row.
        MakeZip(Entry("first.txt"), Entry("lesson01/lesson01.json"), Entry("after.txt"));

        Extract();

        Assert.Contains(nameof(DirectoryNotFoundException), UnZipFloClass.m_strException);
        Assert.Equal(["first.txt"], FilesUnder(_data));
        Assert.Equal([(1L, Path.Combine(_data, "first.txt"), "lesson11")], FileRows());
    }

    /// <summary>
    /// Names are judged by where they resolve, not by whether they contain dots: a/../../b ends one
    /// level above the data folder and is skipped, while a/../inside.txt ends within it and is
    /// written. Backslash, drive and share forms are refused as well.
    /// </summary>
    [Theory]
    [InlineData("../x", null)]
    [InlineData("..\\x", null)]
    [InlineData("a/../../b", null)]
    [InlineData("lesson01/../../x", null)]
    [InlineData("{outside}/abs", null)]
    [InlineData("C:\\x", null)]
    [InlineData("C:/x", null)]
    [InlineData("\\\\server\\share\\x", null)]
    [InlineData("a/../inside.txt", "inside.txt")]
    public void Entries_that_would_land_outside_the_data_folder_are_skipped_and_the_rest_goes_on(string name, string? landsAt)
    {
        string outside = Path.Combine(_db.Folder, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(_data);
        // The absolute path is known only at run time, so the attribute carries a placeholder that
        // is replaced here.
        MakeZip(Entry(name.Replace("{outside}", outside, StringComparison.Ordinal), "evil"), Entry("after.txt"));

        Extract();

        Assert.Equal("", UnZipFloClass.m_strException);
        string[] expectedInside = landsAt == null ? ["after.txt"] : ["after.txt", landsAt];
        Assert.Equal(expectedInside.Order(StringComparer.Ordinal), FilesUnder(_data));
        Assert.Empty(FilesUnder(outside));
        // Beside the data folder only the archive and the database may remain. The database is
        // matched by prefix because SQLite can keep side files next to it.
        Assert.Equal([Path.GetFileName(_zip)], FilesUnder(_db.Folder).Where(f =>
            !f.StartsWith("data" + Path.DirectorySeparatorChar, StringComparison.Ordinal) &&
            !f.StartsWith(Path.GetFileName(_db.DbPath), StringComparison.Ordinal)));
        Assert.Equal(expectedInside.Length, FileRows().Count);
    }

    [Fact]
    public void Extracting_a_pack_again_replaces_each_file_and_its_row()
    {
        MakeZip(Entry("a.txt", "one"), Entry("b.txt", "bee"));
        Extract();
        // The second archive lacks b.txt, which must survive: a repeated pack replaces what it
        // lists and removes nothing else.
        MakeZip(Entry("a.txt", "two!"));
        Extract(pack: "lesson11", term: 1);

        Assert.Equal("", UnZipFloClass.m_strException);
        Assert.Equal("two!", File.ReadAllText(Path.Combine(_data, "a.txt")));
        // The row of a.txt now follows that of b.txt, since replacing a row removes it and adds a
        // new one at the end.
        Assert.Equal([Path.Combine(_data, "b.txt"), Path.Combine(_data, "a.txt")], FileRows().Select(r => r.Path));
        Assert.Equal(["a.txt", "b.txt"], FilesUnder(_data));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_two_packs_share_is_recorded_once_for_each_pack_that_lists_it(bool seededWithoutPackFileList)
    {
        // fileList keeps only the last pack that wrote a shared file; deleting packs needs every one of them.
        if (seededWithoutPackFileList) _db.Execute("drop table packFileList");
        // The three runs write five files in all. In fileList the owner of bg.png goes from
        // lesson11 to lesson21 and back, leaving two rows, while packFileList keeps one row for
        // each pack and file, three in all. With the table dropped, the result must be the same,
        // so extraction has to create it.
        MakeZip(Entry("TK/", null), Entry("TK/bg.png"), Entry("a.txt"));
        Extract("lesson11", 1);
        MakeZip(Entry("TK/", null), Entry("TK/bg.png"));
        Extract("lesson21", 2);
        MakeZip(Entry("TK/", null), Entry("TK/bg.png"), Entry("a.txt"));
        Extract("lesson11", 1);

        Assert.Equal("", UnZipFloClass.m_strException);
        string bg = Path.Combine(_data, "TK", "bg.png"), a = Path.Combine(_data, "a.txt");
        Assert.Equal([(1L, bg, "lesson11"), (1L, a, "lesson11")], FileRows());
        var owners = _db.Rows("packFileList").Select(r => ((long)r[0]!, (string)r[1]!, (string)r[2]!));
        // Sorted by term, then path, so the test does not depend on the storage order of
        // packFileList.
        Assert.Equal([(1L, a, "lesson11"), (1L, bg, "lesson11"), (2L, bg, "lesson21")], owners.Order());
    }

    [Fact]
    public void A_missing_archive_ends_at_once_as_a_success_with_no_files()
    {
        // A leftover text shows that a run clears the old failure even when there is no archive to
        // open.
        UnZipFloClass.m_strException = "left from an earlier run";
        Extract();
        Assert.Equal("", UnZipFloClass.m_strException);
        Assert.Empty(FileRows());
    }

    [Fact]
    public void A_truncated_archive_fails_with_the_error_text()
    {
        MakeZip(Entry("a.txt", new string('z', 10_000)), Entry("b.txt"));
        byte[] bytes = File.ReadAllBytes(_zip);
        // A zip keeps its directory of entries at the end, so half a file has lost it and no entry
        // can be listed.
        File.WriteAllBytes(_zip, bytes[..(bytes.Length / 2)]);

        Extract();

        Assert.NotEqual("", UnZipFloClass.m_strException);
        Assert.Empty(FileRows());
    }

    [Fact]
    public void UnZipFile_reports_busy_at_once_and_idle_when_the_thread_has_extracted_the_pack()
    {
        MakeZip(Entry("test1.json", "{}"));

        UnZipFloClass.unZipFile(_zip, _data, "test1", 0);

        Assert.True(UnZipFloClass.bRun);
        // The flag is the only end signal for the waiting thread, so the failure text and the rows
        // must be in place before it falls.
        Assert.True(SpinWait.SpinUntil(() => !UnZipFloClass.bRun, SceneHost.WaitCap));
        Assert.Equal("", UnZipFloClass.m_strException);
        Assert.Equal([(0L, Path.Combine(_data, "test1.json"), "test1")], FileRows());
    }

    // The failure's log line could not be written: the exception ended the extraction thread (and the process)
    // before its failure text was published. The log drops such a line now; a failure whose text can be read for
    // the published failure but not again for the log line throws out of the extraction's catch the same way.
    [Fact]
    public void A_failed_extraction_whose_log_line_cannot_be_made_still_ends_with_its_failure_text()
    {
        MakeZip(Entry("first.txt"), Entry("lesson01/lesson01.json"));
        var failure = new Support.UndescribableException(1);
        // The failure comes from the free-space probe. The archive would fail as well, for want of
        // its lesson01/ folder, but the exception named below shows that the probe is asked first.
        UnZipFloClass.FreeSpace = _ => throw failure;

        UnZipFloClass.unZipFile(_zip, _data, "lesson11", 1);

        Assert.True(SpinWait.SpinUntil(() => !UnZipFloClass.bRun, SceneHost.WaitCap));
        Assert.True(failure.Refused);
        Assert.Contains(nameof(Support.UndescribableException), UnZipFloClass.m_strException);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_disk_is_named_by_the_word_full_that_the_screens_look_for(bool wrapped)
    {
        // The platform says "No space left on device", which the "Disk full !" notice would never match.
        Exception full = new IOException("No space left on device : '/data/x'", 28);
        // Puts the disk error one level down, so FailureText has to look at inner exceptions too.
        if (wrapped) full = new InvalidOperationException("copy failed", full);
        Assert.Contains("full", UnZipFloClass.FailureText(full), StringComparison.Ordinal);
        // Another IOException must not get the word, or every file error would be shown as a full
        // disk.
        Assert.DoesNotContain("full", UnZipFloClass.FailureText(new IOException("Sharing violation")), StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_whose_bytes_do_not_match_its_crc_fails_the_extraction_and_leaves_nothing_of_it()
    {
        // The reader hands out a stored entry's bytes unchecked; a damaged pack must not install as whole.
        MakeZip(Entry("first.txt"), ("lesson01.json", "{\"num\":1,\"text\":\"stored\"}", CompressionLevel.NoCompression), Entry("after.txt"));
        // Only the stored entry is damaged, so first.txt before it still extracts normally.
        Damage("stored");
        Directory.CreateDirectory(_data);
        // An older copy shows that the checksum is verified before the target is replaced: it must
        // keep its old text.
        File.WriteAllText(Path.Combine(_data, "lesson01.json"), "from the last install");

        Extract();

        Assert.Contains("CRC-32", UnZipFloClass.m_strException);
        Assert.Contains("lesson01.json", UnZipFloClass.m_strException);
        Assert.Equal("from the last install", File.ReadAllText(Path.Combine(_data, "lesson01.json")));
        // The run ends at the damaged entry, so after.txt is missing.
        Assert.Equal(["first.txt", "lesson01.json"], FilesUnder(_data));
        Assert.Equal([(1L, Path.Combine(_data, "first.txt"), "lesson11")], FileRows());
    }

    [Theory]
    [InlineData("test-uid.db3", true)]
    [InlineData("test-uid.db3-wal", true)]
    [InlineData("test-uid.db3-shm", true)]
    [InlineData("test-uid.db3-journal", true)]
    [InlineData("prefs/prefs.json", true)]
    [InlineData("prefs/prefs.json.tmp", true)]
    [InlineData("download/", true)]
    [InlineData("download/updata.apk", true)]
    [InlineData("download/lesson12.zip", true)]
    [InlineData("./download/../test-uid.db3", true)]
    [InlineData("test-uid.db3.json", false)]
    [InlineData("downloads/x.png", false)]
    [InlineData("prefs/other.json", false)]
    public void Entries_over_the_apps_own_state_are_skipped_like_escaping_paths(string name, bool skipped)
    {
        string root = _db.Folder;
        // Files are matched by their whole path and the download folder with everything below it.
        // So test-uid.db3.json and downloads/x.png pass, although their names begin like protected
        // ones.
        string[] state = UnZipFloClass.AppStatePaths(root, _db.DbPath, Path.Combine(root, "prefs", "prefs.json"));
        // The path is resolved before it is compared, which is how ./download/../test-uid.db3 is
        // recognised as the database.
        string path = UnZipFloClass.ContainedPath(root, name)!;
        Assert.Equal(skipped, UnZipFloClass.IsAppState(path, state));
    }

    [Fact]
    public void A_pack_unpacked_into_the_folder_of_the_database_leaves_the_database_and_downloads_alone()
    {
        string folder = _db.Folder;
        Directory.CreateDirectory(Path.Combine(folder, "download"));
        File.WriteAllText(Path.Combine(folder, "download", "updata.apk"), "the real update");
        MakeZip(Entry("test-uid.db3", "not a database"), Entry("test-uid.db3-wal", "junk"),
            Entry("download/updata.apk", "a planted package"), Entry("lesson01.json"));

        // Unpacks into the database's own folder, so the planted names hit the live files.
        Extract(into: folder);

        Assert.Equal("", UnZipFloClass.m_strException);
        // Still the database (its rows read below), and no planted log beside it.
        Assert.StartsWith("SQLite format 3", File.ReadAllText(_db.DbPath, Encoding.Latin1));
        // Writing rows may leave a genuine -wal file here, so only one holding the planted text
        // counts as a failure.
        Assert.False(File.Exists(_db.DbPath + "-wal") && File.ReadAllText(_db.DbPath + "-wal") == "junk");
        Assert.Equal("the real update", File.ReadAllText(Path.Combine(folder, "download", "updata.apk")));
        // Four entries give one row: skipped entries are not recorded.
        Assert.Equal([(1L, Path.Combine(folder, "lesson01.json"), "lesson11")], FileRows());
    }

    /// <summary>
    /// With no setting, an archive of 1000 bytes may expand to 4000 plus the allowance. A setting
    /// of 5000 replaces that sum, and a negative one is ignored. Free space of 3000 lowers either
    /// limit and sets the flag, while -1 sets no bound. Four times half of long.MaxValue would
    /// overflow, so the cap stops at long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1000, -1, "", 4 * 1000 + UnZipFloClass.CapAllowance, false)]
    [InlineData(1000, 3000, "", 3000, true)]
    [InlineData(1000, -1, "5000", 5000, false)]
    [InlineData(1000, 3000, "5000", 3000, true)]
    [InlineData(1000, 1L << 40, "-5", 4 * 1000 + UnZipFloClass.CapAllowance, false)]
    [InlineData(long.MaxValue / 2, -1, "", long.MaxValue, false)]
    public void The_expansion_cap_is_the_setting_or_four_times_the_archive_plus_a_gigabyte_and_never_past_the_free_space(
        long archive, long free, string setting, long cap, bool byFreeSpace)
    {
        Assert.Equal(new UnZipFloClass.Cap(cap, byFreeSpace), UnZipFloClass.ExpansionCap(archive, free, setting));
    }

    [Fact]
    public void A_pack_that_would_expand_past_the_cap_fails_before_it_writes_anything()
    {
        // Zeros compress a thousandfold: a small archive that unpacks to far more than it weighs.
        MakeZip(Entry("a.txt", new string('0', 3_000)), Entry("b.txt", new string('0', 3_000)));
        // Each file fits under 5000 alone, but together they make 6000. That nothing is written
        // shows the sizes are added up before the first file.
        Lantern.Engine.Settings.Set(UnZipFloClass.CapSetting, "5000");

        Extract();

        Assert.Contains("past the limit of 5000 bytes", UnZipFloClass.m_strException);
        // Either a missing data folder or an empty one is accepted.
        Assert.False(Directory.Exists(_data) && FilesUnder(_data).Length > 0);
        Assert.Empty(FileRows());

        // Exactly the total size: a pack that just reaches the limit is allowed.
        Lantern.Engine.Settings.Set(UnZipFloClass.CapSetting, "6000");
        Extract();
        Assert.Equal("", UnZipFloClass.m_strException);
        Assert.Equal(2, FileRows().Count);
    }

    [Fact]
    public void On_a_nearly_full_disk_a_pack_fails_as_a_full_disk_unless_the_files_it_replaces_make_the_room()
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "a.txt"), new string('1', 3_000));
        // Replacing a.txt frees its 3000 bytes, so the new 6000 bytes need only 3000 more and fit
        // into 5000.
        UnZipFloClass.FreeSpace = _ => 5_000;

        MakeZip(Entry("a.txt", new string('2', 6_000)));
        Extract();
        Assert.Equal("", UnZipFloClass.m_strException);
        Assert.Equal(6_000, new FileInfo(Path.Combine(_data, "a.txt")).Length);

        // b.txt replaces nothing, so all of its 6000 bytes count against the 5000 that are free.
        MakeZip(Entry("b.txt", new string('3', 6_000)));
        Extract();
        Assert.Contains("Disk full: the pack expands to 6000 bytes or more and only 5000 bytes are free", UnZipFloClass.m_strException);
        Assert.False(File.Exists(Path.Combine(_data, "b.txt")));
    }
}
