/*
 * Tests how KX_LoadingScript turns the server's start reply into rows of the VerList table and
 * then opens a scene. The list reading, the comparison with stored rows and the lesson number are
 * called directly as static methods. The other tests run a LoadingScene against a local server:
 * the server is created first because its port goes into the scene's address, then the scene is
 * started, its database seeded and extra rows added, and only then are frames run. Results are
 * read back from the database, the log and the script's fields. The script keeps static state, so
 * the class sits in the AppStatics collection, whose tests xUnit does not run in parallel with
 * each other.
 */
using System.Text;
using Lantern.App.Tests.Support;

namespace Lantern.App.Tests.Shell;

/// <summary>The start reply read and the pack-list sync into VerList, with the writer thread and the jump.</summary>
[Collection("AppStatics")]
public sealed class LoadingSyncTests
{
    /// <summary>A start reply naming <paramref name="scene"/>, version <paramref name="ver"/> (JSON text) and the resource list.</summary>
    internal static string Reply(string resource = "[]", string ver = "2.23", string scene = "KX_StartMenu", string force = "0", string appUrl = "http://127.0.0.1:9/update/lantern.apk") =>
        "{\"version\":{\"android\":{\"scene\":\"" + scene + "\",\"ver\":" + ver + ",\"is_force\":" + force + ",\"app_url\":\"" + appUrl + "\"}},\"resource\":" + resource + "}";

    /// <summary>
    /// The defaults make two calls with the same name and version agree in address and MD5 as well,
    /// so a test row differs only in the arguments it spells out.
    /// </summary>
    private static VerInfo Pack(string name, float ver, int download = 0, string address = "http://a/x.zip", string md5 = "m") =>
        new() { strName = name, fVer = ver, bDownload = download, strAddr = address, strMD5 = md5, nTerm = 1 };

    /// <summary>
    /// An equal version with equal address and MD5 gives no row; an equal version with either
    /// changed gives a row that keeps the stored state. A different version turns state 1 or 2 into
    /// 2 and leaves 0 at 0. Different means unequal, not greater: stored 2 in state 1 against
    /// listed 1 also yields 2.
    /// </summary>
    public static TheoryData<string, VerInfo?, VerInfo, int?> SyncRules => new()
    {
        // what, the first stored row of that name (null: none), the server's pack, the download state written (null: not written)
        { "same version, same address and MD5", Pack("lesson01", 1f, 1), Pack("lesson01", 1f), null },
        { "same version, other address and MD5: new ones, state kept", Pack("lesson01", 1f, 1, "http://old/"), Pack("lesson01", 1f, 0, "http://new/", "other"), 1 },
        { "same version, other MD5 only", Pack("lesson01", 1f, 0), Pack("lesson01", 1f, 0, md5: "other"), 0 },
        { "same version, address now null", Pack("lesson01", 1f, 2), Pack("lesson01", 1f, 0, ""), 2 },
        { "installed, newer listed", Pack("lesson01", 1f, 1), Pack("lesson01", 1.1f), 2 },
        { "installed with newer, newer again", Pack("lesson01", 1.1f, 2), Pack("lesson01", 1.2f), 2 },
        { "never installed, newer listed", Pack("lesson01", 1f, 0), Pack("lesson01", 1.1f), 0 },
        { "an older version listed counts as different", Pack("lesson01", 2f, 1), Pack("lesson01", 1f), 2 },
        { "not stored yet", null, Pack("lesson01", 1f), 0 },
    };

    [Theory]
    [MemberData(nameof(SyncRules))]
    public void Sync_compares_each_server_pack_with_its_stored_row_by_single_precision_version(string what, VerInfo? stored, VerInfo server, int? written)
    {
        // A null stored row becomes an empty list, which is how the "not stored yet" case reaches
        // the method.
        var pending = KX_LoadingScript.PendingPacks([server], stored == null ? [] : [stored]);

        if (written == null)
        {
            // A null expectation means no pending row at all, which is not the same as a row
            // written with state 0.
            Assert.True(pending.Count == 0, what);
            return;
        }
        var row = Assert.Single(pending);
        Assert.Equal(written, row.bDownload);
        // Apart from the download state, the row to write must carry the server's values, even
        // where a stored row exists.
        Assert.Equal((server.strName, server.fVer, server.strAddr, server.nTerm, server.strMD5), (row.strName, row.fVer, row.strAddr, row.nTerm, row.strMD5));
    }

    [Fact]
    public void Sync_takes_the_first_stored_row_of_a_name_keeps_the_server_order_and_never_drops_unlisted_rows()
    {
        // The two key05 rows show which one counts. Against the second (version 2, same address
        // and MD5) the listed pack would be unchanged and missing from the result; against the
        // first (version 1, state 1) it is a newer version and gets state 2.
        var stored = new[] { Pack("key05", 1f, 1), Pack("key05", 2f, 0), Pack("gone", 1f, 1) };
        var server = new[] { Pack("test2", 1f), Pack("key05", 2f), Pack("lesson3a", 1f) };

        // "gone" is stored but not listed. It must not appear in the result, since the result
        // holds only rows to write and leaving a row out leaves it as it is.
        var pending = KX_LoadingScript.PendingPacks(server, stored);

        Assert.Equal(["test2", "key05", "lesson3a"], pending.Select(p => p.strName));
        Assert.Equal([0, 2, 0], pending.Select(p => p.bDownload));
    }

    [Fact]
    public void The_resource_list_reads_numbers_given_as_text_a_null_address_as_empty_and_leaves_out_names_that_are_not_plain()
    {
        // The first two entries are good and mix text with numbers. The other six are well formed
        // apart from the name, so the name alone must get them dropped. In the raw string, x\\y is
        // the JSON escape for a single backslash.
        var reply = JsonData.Parse(Reply("""
            [["lesson01", "1.10", null, "2", "abc"],
             ["key05", 3, "http://h/key05.zip", 4, "def"],
             ["../evil", 1, "http://h/e.zip", 0, ""],
             ["a/b", 1, "http://h/e.zip", 0, ""],
             ["x\\y", 1, "http://h/e.zip", 0, ""],
             ["..", 1, "http://h/e.zip", 0, ""],
             ["", 1, "http://h/e.zip", 0, ""],
             [".hidden", 1, "http://h/e.zip", 0, ""]]
            """));

        var list = KX_LoadingScript.ReadResourceList(reply);

        Assert.Equal(["lesson01", "key05"], list.Select(p => p.strName));
        // The text "1.10" becomes 1.1f and "2" becomes 2. The download state is 0 because the
        // reply has no element for it; the merge with the stored rows sets it later.
        Assert.Equal((1.1f, "", 2, "abc", 0), (list[0].fVer, list[0].strAddr, list[0].nTerm, list[0].strMD5, list[0].bDownload));
        Assert.Equal((3f, "http://h/key05.zip", 4), (list[1].fVer, list[1].strAddr, list[1].nTerm));
    }

    /// <summary>
    /// Each entry breaks one rule of the five-element form: name, version, address, volume, MD5.
    /// The volume must be a whole number from 0 to 5, also when given as text. 4294967296 is 2 to
    /// the power of 32, so cutting it to 32 bits would give 0 and let it pass.
    /// </summary>
    public static TheoryData<string, string> MalformedEntries => new()
    {
        { "not an array", """{"name":"lesson02"}""" },
        { "four elements", """["lesson02", 1, "http://h/2.zip", 0]""" },
        { "name a number", """[2, 1, "http://h/2.zip", 0, "m"]""" },
        { "name null", """[null, 1, "http://h/2.zip", 0, "m"]""" },
        { "version null", """["lesson02", null, "http://h/2.zip", 0, "m"]""" },
        { "version not a number", """["lesson02", "1.x", "http://h/2.zip", 0, "m"]""" },
        { "version an array", """["lesson02", [1], "http://h/2.zip", 0, "m"]""" },
        { "address a number", """["lesson02", 1, 7, 0, "m"]""" },
        { "volume 6", """["lesson02", 1, "http://h/2.zip", 6, "m"]""" },
        { "volume -1", """["lesson02", 1, "http://h/2.zip", "-1", "m"]""" },
        { "volume 1.5", """["lesson02", 1, "http://h/2.zip", 1.5, "m"]""" },
        { "volume beyond 32 bits", """["lesson02", 1, "http://h/2.zip", 4294967296, "m"]""" },
        { "MD5 null", """["lesson02", 1, "http://h/2.zip", 0, null]""" },
        { "MD5 a number", """["lesson02", 1, "http://h/2.zip", 0, 5]""" },
    };

    [Theory]
    [MemberData(nameof(MalformedEntries))]
    public void A_malformed_resource_entry_is_logged_and_left_out_and_the_entries_around_it_are_read(string what, string entry)
    {
        // The host must exist before the list is read, since the warning is looked up in its log.
        using var host = new Lantern.Engine.Testing.SceneHost();
        // The bad entry stands between two good ones, so a reader that stopped at it would lose
        // key05. That last entry also has volume 5, the highest one accepted.
        var reply = JsonData.Parse(Reply("[[\"lesson01\", 1, \"http://h/1.zip\", 0, \"a\"], " + entry + ", [\"key05\", 2, \"http://h/5.zip\", 5, \"b\"]]"));

        var list = KX_LoadingScript.ReadResourceList(reply);

        Assert.True(list.Select(p => p.strName).SequenceEqual(["lesson01", "key05"]), what);
        Assert.Equal(5, list[1].nTerm);
        Assert.Single(host.Log, l => l.Contains("malformed pack", StringComparison.Ordinal));
    }

    /// <summary>
    /// Names without a lesson give -1, while odd_b gives 0, so the two results must stay distinct.
    /// The sync tests below find the same numbers in the last column of VerList.
    /// </summary>
    [Theory]
    [InlineData("lesson3a", 10)]
    [InlineData("key05", 5)]
    [InlineData("exercise51", 1)]
    [InlineData("test2", -1)]
    [InlineData("software", -1)]
    [InlineData("lantern_software_2", -1)]
    [InlineData("odd_b", 0)]
    public void The_lesson_column_comes_from_the_name(string name, int lesson) => Assert.Equal(lesson, KX_LoadingScript.LessonOf(name));

    [Fact]
    public void The_writer_stores_the_changed_packs_with_address_lesson_and_state_shows_n_of_total_and_jumps()
    {
        // test1 as the seed stores it: nothing of it changed, so it is not written.
        var seeded = SeededTest1();
        // Five packs are listed, but test1 gets the seed's own address and MD5 and so counts as
        // unchanged, which leaves four to write. The capitals ADDRESS and MD5 occur once each in
        // the text, so the replacements touch only that entry.
        string resource = """
            [["test1", 1.0, "ADDRESS", 0, "MD5"],
             ["lesson3a", "1.10", null, 3, "m3a"],
             ["key05", 2, "http://h/key05.zip", 0, "m05"],
             ["test2", 1, "http://h/test2.zip", 1, "mt2"],
             ["software", 2.3, "http://h/app.apk", 0, "msw"]]
            """.Replace("ADDRESS", seeded.address).Replace("MD5", seeded.md5);
        using var server = new FaultServer(Encoding.UTF8.GetBytes(Reply(resource)));
        using var scene = new LoadingScene("http://127.0.0.1:" + server.Port + "/").Start();
        scene.SeedDatabase();
        // Stored at version 1 in state 1, so the listed version 2 must turn the state into 2.
        scene.Execute("insert into VerList (name, version, address, download, term, MD5, lesson) values ('key05', 1, 'http://old/key05.zip', 1, 0, 'old', 5)");
        scene.Execute("insert into VerList (name, version, address, download, term, MD5, lesson) values ('gone', 1, 'http://old/gone.zip', 1, 5, 'g', 1)");
        var test1Before = scene.Rows("VerList", "name = 'test1'");

        // The wait below ends at the first nCase other than 1 or 2. One frame is run before it,
        // because a starting value outside that pair would end the wait before any reply came.
        scene.Host.Step();
        scene.RunUntil(() => scene.Loading.nCase is not (1 or 2), "the reply arrives");
        // The counter has to be read here, between the reply and the jump, because the display is
        // empty again once the jump is reached.
        Assert.Equal("0 / 4", scene.Text("percentShow"));
        scene.RunToJump();

        Assert.Equal("", scene.PercentShow.text);
        Assert.Equal(4, scene.Loading.nUpDataCount);
        Assert.Empty(KX_LoadingScript.alOldVerList);
        Assert.Equal(test1Before, scene.Rows("VerList", "name = 'test1'"));
        // The values follow the column order name, version, address, download, term, MD5, lesson.
        // The null address is stored as empty text, and a pack not stored before starts in state
        // 0.
        Assert.Equal(new object?[] { "lesson3a", 1.1f, "", 0L, 3L, "m3a", 10L }, Normalised(scene.Rows("VerList", "name = 'lesson3a'")));
        Assert.Equal(new object?[] { "key05", 2f, "http://h/key05.zip", 2L, 0L, "m05", 5L }, Normalised(scene.Rows("VerList", "name = 'key05'")));
        Assert.Equal(new object?[] { "test2", 1f, "http://h/test2.zip", 0L, 1L, "mt2", -1L }, Normalised(scene.Rows("VerList", "name = 'test2'")));
        Assert.Equal(new object?[] { "software", 2.3f, "http://h/app.apk", 0L, 0L, "msw", -1L }, Normalised(scene.Rows("VerList", "name = 'software'")));
        Assert.Single(scene.Rows("VerList", "name = 'gone'"));
    }

    // The address and MD5 of the first pack's row in the sample course's seed database.
    private static (string address, string md5) SeededTest1()
    {
        // Read-only mode keeps the shared seed file unchanged, and without pooling the file is
        // released as soon as the connection is disposed.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(SampleCourse.Package, KX_LoadingScript.SeedDatabaseAsset) + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "select address, MD5 from VerList where name = 'test1'";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        return (reader.GetString(0), reader.GetString(1));
    }

    // One row with the version as single precision, as the app compares it.
    private static object?[] Normalised(List<object?[]> rows)
    {
        var row = Assert.Single(rows);
        // SQLite returns a real as a boxed double, which must be unboxed as double before it can
        // be narrowed; a direct cast to float would throw. Narrowing lets a stored 1.1 equal 1.1f.
        // The array is changed in place.
        row[1] = (float)(double)row[1]!;
        return row;
    }

    [Fact]
    public void A_reply_of_all_306_course_packs_is_merged_and_the_installed_first_pack_stays_installed_at_the_servers_address()
    {
        using var server = new LocalContentServer();
        using var scene = new LoadingScene(server.Address).Start();
        scene.SeedDatabase();
        var test1Before = Assert.Single(scene.Rows("VerList", "name = 'test1'"));

        scene.RunToJump();

        // The seed names the server the course was built for; this one listens elsewhere, so test1 is written too.
        Assert.NotEqual(server.Address + "packs/test1.zip", (string)test1Before[2]!);
        // All 306 packs are written, test1 among them, and the table then holds 306 rows, so test1
        // was updated and not added a second time.
        Assert.Equal(306, scene.Loading.nUpDataCount);
        Assert.Equal(306, scene.Rows("VerList").Count);
        var test1 = Assert.Single(scene.Rows("VerList", "name = 'test1'"));
        // Only the address in the earlier copy is replaced, so the comparison requires version,
        // state, term, MD5 and lesson to be unchanged.
        test1Before[2] = server.Address + "packs/test1.zip";
        Assert.Equal(test1Before, test1);
        var lesson = Assert.Single(scene.Rows("VerList", "name = 'lesson5a'"));
        Assert.Equal((server.Address + "packs/lesson5a.zip", 0L, 5L, 10L), ((string)lesson[2]!, (long)lesson[3]!, (long)lesson[4]!, (long)lesson[6]!));
    }

    [Fact]
    public void An_empty_resource_list_writes_nothing_and_jumps_with_an_empty_display()
    {
        using var server = new FaultServer(Encoding.UTF8.GetBytes(Reply("[]")));
        using var scene = new LoadingScene("http://127.0.0.1:" + server.Port + "/").Start();
        scene.SeedDatabase();
        var before = scene.Rows("VerList");

        scene.RunToJump();

        Assert.Equal(0, scene.Loading.nUpDataCount);
        Assert.Equal("", scene.PercentShow.text);
        // The trace also shows states that were passed through, which the final value of nCase
        // cannot. The match is on the end of the text, so an entry for another value such as -11
        // would not be confused with it unless it ended the same way.
        Assert.DoesNotContain(scene.Host.WatchTrace, t => t.EndsWith("nCase = -1", StringComparison.Ordinal));
        Assert.Equal(before, scene.Rows("VerList"));
    }

    [Fact]
    public void A_malformed_entry_is_left_out_of_the_sync_and_a_moved_pack_of_the_same_version_gets_its_new_address_and_MD5()
    {
        // The first entry lacks its fifth element and the last has a null MD5. Only key05 is
        // usable, and its version equals the stored one.
        string resource = """
            [["lesson01", 1, "http://h/1.zip", 0],
             ["key05", 1, "http://new/key05.zip", 0, "new"],
             ["lesson02", 1, "http://h/2.zip", 0, null]]
            """;
        using var server = new FaultServer(Encoding.UTF8.GetBytes(Reply(resource)));
        using var scene = new LoadingScene("http://127.0.0.1:" + server.Port + "/").Start();
        scene.SeedDatabase();
        scene.Execute("insert into VerList (name, version, address, download, term, MD5, lesson) values ('key05', 1, 'http://old/key05.zip', 1, 0, 'old', 5)");

        scene.RunToJump();

        Assert.Equal("KX_StartMenu", scene.SceneName);
        // This text is logged when the reply as a whole fails, as the broken replies below show.
        // Two bad entries must not lead there.
        Assert.DoesNotContain(scene.Host.Log, l => l.Contains("UpdataServerInfoToClientInfo = ", StringComparison.Ordinal));
        Assert.Equal(2, scene.Host.Log.Count(l => l.Contains("malformed pack", StringComparison.Ordinal)));
        Assert.Equal(new object?[] { "key05", 1f, "http://new/key05.zip", 1L, 0L, "new", 5L }, Normalised(scene.Rows("VerList", "name = 'key05'")));
        Assert.Empty(scene.Rows("VerList", "name in ('lesson01', 'lesson02')"));
    }

    [Fact]
    public void A_VerList_row_that_cannot_be_written_is_logged_and_skipped_and_the_writer_still_reaches_the_jump()
    {
        string resource = """[["lesson01", 1, "http://h/1.zip", 0, "a"], ["refused", 1, "http://h/r.zip", 0, "b"], ["lesson02", 1, "http://h/2.zip", 0, "c"]]""";
        using var server = new FaultServer(Encoding.UTF8.GetBytes(Reply(resource)));
        using var scene = new LoadingScene("http://127.0.0.1:" + server.Port + "/").Start();
        scene.SeedDatabase();
        // The trigger can only be created once seeding has made the table. It aborts the insert of
        // the middle pack alone, so lesson02 shows that the writer goes on after an error.
        scene.Execute("create trigger refuse before insert on VerList when new.name = 'refused' begin select raise(abort, 'row refused'); end");

        scene.RunToJump();

        Assert.Equal("KX_StartMenu", scene.SceneName);
        Assert.Single(scene.Rows("VerList", "name = 'lesson01'"));
        Assert.Single(scene.Rows("VerList", "name = 'lesson02'"));
        Assert.Empty(scene.Rows("VerList", "name = 'refused'"));
        // Kept on disk for a later start, as every write the database refuses.
        Assert.Contains(scene.Host.Log, l => l.Contains("the database refuses a write (row refused); it stays on disk", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two replies carry no scene name. The one without a resource list names
    /// KX_MainMenu, unlike the fallback KX_StartMenu, so it shows that the scene is still taken
    /// from a reply whose list cannot be read.
    /// </summary>
    public static TheoryData<string, string> BrokenReplies => new()
    {
        { "no version", "{\"resource\":[]}" },
        { "no android member", "{\"version\":{\"ios\":{}},\"resource\":[]}" },
        { "ver not a number", Reply(ver: "\"2.2x\"") },
        { "is_force not an integer", Reply(force: "true") },
        { "no resource list", "{\"version\":{\"android\":{\"scene\":\"KX_MainMenu\",\"ver\":2.23,\"is_force\":0,\"app_url\":\"\"}}}" },
        { "resource list not an array", "{\"version\":{\"android\":{\"scene\":\"KX_StartMenu\",\"ver\":2.23,\"is_force\":0,\"app_url\":\"\"}},\"resource\":{}}" },
    };

    [Theory]
    [MemberData(nameof(BrokenReplies))]
    public void An_incomplete_or_malformed_reply_is_logged_with_its_text_and_jumps_without_touching_the_pack_list(string what, string reply)
    {
        using var server = new FaultServer(Encoding.UTF8.GetBytes(reply));
        using var scene = new LoadingScene("http://127.0.0.1:" + server.Port + "/").Start();
        scene.SeedDatabase();
        var before = scene.Rows("VerList");

        scene.RunToJump();

        Assert.True(scene.Host.Log.Any(l => l.Contains("UpdataServerInfoToClientInfo = ", StringComparison.Ordinal) && l.Contains(" ||| json = {", StringComparison.Ordinal)), what);
        Assert.Equal(before, scene.Rows("VerList"));
        Assert.Equal(what == "no resource list" ? "KX_MainMenu" : "KX_StartMenu", scene.SceneName);
        // The upload thread must be started exactly once on the failure path too.
        Assert.Single(scene.UploadThreadStarts);
    }

    [Theory]
    [InlineData("KX_DataManager", "KX_DataManager")]
    [InlineData("KX_MainMenu", "KX_MainMenu")]
    [InlineData("ZQ_EmailScene", "ZQ_EmailScene")]
    [InlineData("KX_Loading", "KX_StartMenu")]
    [InlineData("../../scenes/KX_Loading", "KX_StartMenu")]
    [InlineData("KitPreview", "KX_StartMenu")]
    [InlineData("", "KX_StartMenu")]
    public void The_scene_the_reply_names_opens_only_when_it_is_one_of_the_apps_own(string named, string opened)
    {
        using var server = new FaultServer(Encoding.UTF8.GetBytes(Reply(scene: named)));
        using var scene = new LoadingScene("http://127.0.0.1:" + server.Port + "/").Start();
        scene.SeedDatabase();

        scene.RunToJump();

        Assert.Equal(opened, scene.SceneName);
        // The field keeps the name as received even when it is refused; the replacement by
        // KX_StartMenu shows only in the scene that opens.
        Assert.Equal(named, scene.Loading.strJumpScene);
    }

    /// <summary>
    /// Near 2.23 neighbouring single-precision values lie about 0.00000024 apart, so 2.230000001
    /// rounds to the same value as 2.23 and offers nothing. Numbers and numeric text are treated
    /// alike.
    /// </summary>
    [Theory]
    [InlineData("2.23", false)]
    [InlineData("\"2.23\"", false)]
    [InlineData("2.230000001", false)] // greater as a double, equal in single precision
    [InlineData("2", false)]
    [InlineData("2.24", true)]
    [InlineData("\"2.24\"", true)]
    public void Only_a_version_above_2_23_in_single_precision_offers_the_update(string ver, bool offered)
    {
        // The package is listed with its MD5, without which no update is offered.
        string resource = """[["lesson01", 1, "http://h/1.zip", 0, "a"], ["software", 2.24, "http://127.0.0.1:9/update/lantern.apk", 0, "0123456789abcdef0123456789abcdef"]]""";
        using var server = new FaultServer(Encoding.UTF8.GetBytes(Reply(resource, ver: ver)));
        using var scene = new LoadingScene("http://127.0.0.1:" + server.Port + "/").Start();
        scene.SeedDatabase();
        scene.Host.Step();

        scene.RunUntil(() => scene.Loading.nCase is not (1 or 2), "the reply arrives");

        Assert.Equal(offered, scene.Loading.nCase == -11);
        Assert.Equal(offered, scene.Shown("notice_upsoft"));
        // While the update is offered, the pack list must not have been written. Without an offer
        // nothing is asserted about the row, because the test stops at the reply and does not wait
        // for the writer.
        if (offered) Assert.Empty(scene.Rows("VerList", "name = 'lesson01'"));
    }
}
