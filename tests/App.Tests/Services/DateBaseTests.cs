/*
 * Tests the SQLite wrapper DateBase and the code that reads and writes through it: bound values,
 * table layout, release of readers and connections, waiting on locks, and the log lines written
 * when a database cannot be opened or read. xUnit builds a new instance for each test and disposes
 * it afterwards, so each one starts with its own TempDatabase. Rows are mostly prepared with
 * _db.Execute and then read through a DateBase or _db.Rows. Tests that switch on Debug.Capture
 * must switch it off again, since it is static; the AppStatics collection keeps such tests from
 * overlapping.
 */
using Lantern.Engine;

namespace Lantern.App.Tests.Services;

[Collection("AppStatics")]
public sealed class DateBaseTests : IDisposable
{
    private readonly TempDatabase _db = new();

    public void Dispose() => _db.Dispose();

    [Fact]
    public void Bound_values_with_quotes_commas_and_line_breaks_are_stored_and_found_unchanged()
    {
        // Catches values pasted into the statement text, which a quote would break or turn into SQL.
        const string name = "o'brien'); drop table VerList; --";
        const string path = "/data/it's, a \"file\"\n.json";
        const string title = "Teacher's note, \"read\" me\r\nnow";
        _db.Execute("insert or replace into VerList (name, version, address, download, term, MD5, lesson) values (?, ?, ?, ?, ?, ?, ?)",
            name, 1.5f, "http://x/a'b.zip", 0, 2, "md5'", 3);
        _db.Execute("insert or replace into fileList (term, filePath, zipName) values (?, ?, ?)", 2, path, name);
        _db.Execute("insert or replace into EmailList (id, isRead, title, date, top, content) values (?, ?, ?, ?, ?, ?)",
            7, 0, title, "1700000000", 1, "a'b");

        // The using block closes this connection before the test's Dispose removes the temporary
        // database.
        using (var db = new DateBase(_db.Connection))
        {
            var r = db.ExecuteQuery("select * from VerList where name = ?", name);
            Assert.True(r.Read());
            Assert.Equal(name, r.GetString(0));
            // Each new query closes the reader before it, so the values of one row must be read
            // before the next query is sent.
            r = db.ExecuteQuery("select * from fileList where filePath = ?", path);
            Assert.True(r.Read());
            // Index 1 because filePath is the second column of fileList; title is likewise index 2
            // in EmailList.
            Assert.Equal(path, r.GetString(1));
            r = db.ExecuteQuery("select * from EmailList where title = ?", title);
            Assert.True(r.Read());
            Assert.Equal(title, r.GetString(2));
        }
    }

    [Theory]
    [InlineData("VerList", "name,version,address,download,term,MD5,lesson", "name")]
    [InlineData("fileList", "term,filePath,zipName", "filePath")]
    [InlineData("EmailList", "id,isRead,title,date,top,content", "id")]
    [InlineData("UpdataList", "JsonData", null)]
    [InlineData("UpdataListBroken", "JsonData", null)]
    [InlineData("packFileList", "term,filePath,zipName", "filePath")]
    public void Seed_tables_have_their_columns_in_order_and_only_the_stated_unique_key(string table, string columns, string? key)
    {
        // Readers take columns by position, and INSERT OR REPLACE only replaces on a declared unique key.
        Assert.Equal(columns, string.Join(",", _db.Rows("pragma_table_info('" + table + "')").Select(r => (string)r[1]!)));
        string[] names = columns.Split(',');
        // One placeholder per column; UpdataList, for example, gives "insert into UpdataList
        // values (?)".
        string insert = "insert into " + table + " values (" + string.Join(",", names.Select(_ => "?")) + ")";
        object?[] row = names.Select(n => (object?)(n == key ? "k" : "1")).ToArray();
        _db.Execute(insert, row);
        if (key == null)
        {
            // Two identical rows can stand only if no column, alone or together with others, is
            // declared unique.
            _db.Execute(insert, row);
            Assert.Equal(2, _db.Rows(table).Count);
        }
        else
        {
            // A plain insert is used because INSERT OR REPLACE would swap the row silently and not
            // show the constraint.
            Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => _db.Execute(insert, row));
        }
    }

    [Fact]
    public void Placeholders_bind_in_order_a_null_binds_NULL_and_a_question_mark_inside_a_literal_stays_text()
    {
        using (var db = new DateBase(_db.Connection))
        {
            // Only the first ? and the one after the block comment are placeholders, so two
            // arguments fill four columns. '?''?' is the text ?'?, and SQLite takes the
            // double-quoted "?" as text because no column has that name.
            var r = db.ExecuteQuery("select ?, '?''?', \"?\" /* ? */, ? -- ?", "first", "second");
            Assert.True(r.Read());
            Assert.Equal(["first", "?'?", "?", "second"], Enumerable.Range(0, 4).Select(r.GetString));
            // The cast makes this one null argument; a bare null could be taken for the argument
            // list itself.
            r = db.ExecuteQuery("select ? is null", (string?)null);
            Assert.True(r.Read());
            // SQLite has no boolean type and returns a true comparison as the integer 1.
            Assert.Equal(1L, r.GetInt64(0));
        }
    }

    [Fact]
    public void Insert_or_replace_keeps_one_row_per_key_and_stores_the_new_row_after_the_untouched_ones()
    {
        const string upsert = "insert or replace into VerList (name, version, address, download, term, MD5, lesson) values (?, ?, ?, ?, ?, ?, ?)";
        foreach (string name in new[] { "test1", "lesson11", "key11" })
            _db.Execute(upsert, name, 1.0f, "", 0, 0, "", 1);
        // On a key conflict SQLite deletes the old row and inserts a new one, which here gets the
        // highest row id. That moves test1 from first place to last.
        _db.Execute(upsert, "test1", 1.25f, "http://s/test1.zip", 2, 0, "abc", -1);

        var rows = _db.Rows("VerList");
        Assert.Equal(["lesson11", "key11", "test1"], rows.Select(r => (string)r[0]!));
        // Integers come back as long and reals as double. 1.25f is exact in binary, so it equals
        // the double 1.25, which a value such as 1.1f would not.
        Assert.Equal([(object?)"test1", 1.25, "http://s/test1.zip", 2L, 0L, "abc", -1L], rows[2]);
    }

    [Fact]
    public void A_VerList_row_becomes_a_VerInfo_by_column_position()
    {
        _db.Execute("insert into VerList values (?, ?, ?, ?, ?, ?, ?)", "lesson3a", 1.1f, "http://s/l.zip", 2, 2, "md5", 10);
        using (var db = new DateBase(_db.Connection))
        {
            var r = db.ExecuteQuery("select * from VerList");
            Assert.True(r.Read());
            // FromRow reads the current row, so Read has to succeed first. The column order
            // checked for VerList above is what its positions depend on.
            var info = VerInfo.FromRow(r);
            Assert.Equal(("lesson3a", 1.1f, "http://s/l.zip", 2, "md5", 2), (info.strName, info.fVer, info.strAddr, info.bDownload, info.strMD5, info.nTerm));
        }
    }

    [Fact]
    public void Disposing_releases_the_reader_statement_and_connection_as_a_close_does()
    {
        var db = new DateBase(_db.Connection);
        // The query leaves its reader open on purpose, so that Dispose has a reader, a command and
        // a connection to release.
        using (db) db.ExecuteQuery("select * from VerList");
        Assert.Null(db.dbConnection);
        Assert.Null(db.reader);
        Assert.Null(db.dbCommand);
        // A second Dispose finds the three members already null and must not throw.
        db.Dispose();
    }

    [Fact]
    public void A_new_statement_releases_the_previous_reader()
    {
        // A reader left open would keep its statement alive and the next statement on the object would run beside it.
        var db = new DateBase(_db.Connection);
        try
        {
            var first = db.ExecuteQuery("select * from VerList");
            var second = db.ExecuteQuery("select * from fileList");
            // Closed by the second ExecuteQuery itself, as the test never closes it.
            Assert.True(first.IsClosed);
            Assert.Same(second, db.reader);
        }
        finally
        {
            db.CloseSqlConnection();
            // Closing twice has to be harmless, since callers may close on more than one path.
            db.CloseSqlConnection();
        }
        Assert.Null(db.dbConnection);
        Assert.Null(db.reader);
        Assert.Null(db.dbCommand);
    }

    [Fact]
    public void A_missing_database_is_logged_not_created_and_its_first_statement_fails()
    {
        string missing = Path.Combine(_db.Folder, "absent.db3");
        // Capture is switched on and emptied before the constructor runs, so that the single error
        // line counted below comes from this test.
        Debug.Capture = true;
        Debug.ClearCaptured();
        try
        {
            // The constructor reports the missing file in the log and does not throw; the caller
            // meets an exception only at the first statement.
            var db = new DateBase(DateBase.UriPrefix + missing);

            Assert.Null(db.dbConnection);
            Assert.Single(Debug.Captured, l => l.StartsWith("E ", StringComparison.Ordinal));
            Assert.ThrowsAny<Exception>(() => db.ExecuteQuery("select * from VerList"));
            db.CloseSqlConnection();
            db.CloseSqlConnection();
            // Checked last, after the open, the failed statement and both closes, because SQLite
            // can create a missing file when it opens one.
            Assert.False(File.Exists(missing));
        }
        finally
        {
            Debug.Capture = false;
            Debug.ClearCaptured();
        }
    }

    [Fact]
    public async Task A_write_that_meets_another_connection_s_lock_is_stored_once_the_lock_is_free_instead_of_failing()
    {
        // The upload thread, the extraction thread and the scenes write the same file at the same moments.
        var holder = new DateBase(_db.Connection);
        // "begin immediate" takes the write lock at once, where a plain begin would wait until the
        // first write.
        holder.ExecuteQuery("begin immediate");
        holder.ExecuteQuery("insert into UpdataList values (?)", "held");
        // Commits from another task 300 ms later, so the write below starts while the lock is
        // still held.
        var release = Task.Run(async () =>
        {
            await Task.Delay(300);
            holder.ExecuteQuery("commit");
            holder.CloseSqlConnection();
        });

        new UpdataForServer().AddNewJsonData("waited");

        await release;
        // The row may be stored after AddNewJsonData has returned, so the rows are read only once
        // Flush reports success within 30 seconds. Awaiting the release first lets an error in the
        // holder's commit surface here.
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(["held", "waited"], _db.Rows("UpdataList").Select(r => (string)r[0]!));
    }

    [Fact]
    public void A_failing_statement_raises_the_database_error_to_the_caller()
    {
        using (var db = new DateBase(_db.Connection))
        {
            // Assert.Throws wants exactly this type, so the wrapper must pass SQLite's exception
            // on without wrapping it in another.
            Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => db.ExecuteQuery("select * from studentInfo"));
        }
    }

    [Fact]
    public void Opening_puts_the_file_in_write_ahead_log_mode_so_a_commit_per_row_costs_no_disk_sync()
    {
        // Catches the rollback journal coming back: extracting a 5,000-file pack then takes seconds longer.
        using (var db = new DateBase(_db.Connection))
        {
            // Asked through DateBase's own connection: the journal mode is kept in the file, but
            // the synchronous setting belongs to each connection and another one could show a
            // different value.
            var r = db.ExecuteQuery("PRAGMA journal_mode");
            Assert.True(r.Read());
            Assert.Equal("wal", r.GetString(0));
            r = db.ExecuteQuery("PRAGMA synchronous");
            Assert.True(r.Read());
            Assert.Equal(1L, r.GetInt64(0)); // NORMAL
        }
    }

    [Lantern.App.Tests.Support.ReadOnlyFileFact]
    public void A_database_whose_read_fails_without_a_lock_cannot_be_read_now()
    {
        // Only a lock counted: a start on a full disk or a folder that cannot take the log went on without notice,
        // and every read of the menus failed.
        _db.Execute("select 1");
        // Pooled connections keep the file open after they are closed in code. SQLite removes the
        // -shm file when the last connection really closes, so the check below needs empty pools.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Assert.False(File.Exists(_db.DbPath + "-shm"));
        Assert.True(DateBase.CanReadNow(_db.DbPath));
        // The successful read may have left a pooled connection with the shared-memory file in
        // place, which would let the next read succeed despite the locked folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The folder cannot take the log's shared-memory file that every read in the log mode needs.
        Lantern.App.Tests.Support.ReadOnlyFile.Make(_db.Folder, true);
        try
        {
            Assert.False(DateBase.CanReadNow(_db.DbPath));
        }
        finally
        {
            // The folder must be writable again before Dispose, which has to delete it.
            Lantern.App.Tests.Support.ReadOnlyFile.Make(_db.Folder, false);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    [Fact]
    public void A_database_whose_log_file_cannot_be_made_logs_each_failure_once_and_once_more_when_it_passes()
    {
        // A full disk logged its failure at every connection's journal mode and every frame read: 52 and 20 lines in
        // 25 s. A folder where the log file goes fails both the same way, for as long as it stands.
        string log = _db.DbPath + "-wal";
        Debug.Capture = true;
        try
        {
            // Whatever an earlier test left failing passes here.
            Assert.True(DateBase.CanReadNow(_db.DbPath));
            // Closes pooled connections so that none holds a log file at the path where the folder
            // is about to go.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.CreateDirectory(log);
            Debug.ClearCaptured();
            // Ten rounds with two failing steps each would give twenty lines if each failure were
            // logged; the list below allows two.
            for (int n = 0; n < 10; n++)
            {
                new DateBase(_db.Connection).Dispose();
                Assert.False(DateBase.CanReadNow(_db.DbPath));
            }
            Directory.Delete(log);
            for (int n = 0; n < 3; n++)
            {
                new DateBase(_db.Connection).Dispose();
                Assert.True(DateBase.CanReadNow(_db.DbPath));
            }
            // The journal mode line precedes the snapshot line because each round opens a DateBase
            // before it calls CanReadNow. Recovery is likewise logged once per step, although
            // three rounds pass.
            Assert.Equal(["E DateBase journal mode: unable to open database file", "E DateBase: no read snapshot = unable to open database file",
                "I DateBase journal mode: set again", "I DateBase: read snapshots are taken again"],
                Debug.Captured.Where(l => l.Contains("journal mode", StringComparison.Ordinal) || l.Contains("snapshot", StringComparison.Ordinal)));
        }
        finally
        {
            Debug.Capture = false;
            Debug.ClearCaptured();
            // Needed when an assertion ends the test before the folder has been deleted above.
            if (Directory.Exists(log)) Directory.Delete(log);
        }
    }
}
