using System.Diagnostics;
using Lantern.App.Tests.Support;
using Lantern.Engine;
using Microsoft.Data.Sqlite;
using Debug = Lantern.Engine.Debug;

namespace Lantern.App.Tests.Services;

/// <summary>
/// Main-thread writes while another connection (a background writer, another process) holds the database:
/// they return within a frame, what they could not store waits in memory in order, and nothing is lost.
/// </summary>
[Collection("AppStatics")]
public sealed class LockedDatabaseTests : IDisposable
{
    // Half the provider's 30-second wait: only waiting on the lock reaches it, never a busy machine's scheduler.
    private static readonly TimeSpan NoWait = TimeSpan.FromSeconds(15);

    private readonly TempDatabase _db = new();
    private readonly UpdataForServer _queue = new();

    public LockedDatabaseTests()
    {
        Debug.Capture = true;
        // Write-ahead-log mode, as every database the app has opened once.
        _db.Execute("select 1");
    }

    public void Dispose()
    {
        DateBaseWrites.Flush(TimeSpan.FromSeconds(10));
        UnZipFloClass.m_strException = "";
        UnZipFloClass.m_strTargetFile = UnZipFloClass.m_fileDir = UnZipFloClass.m_strFileName = "";
        UnZipFloClass.m_nTermIdx = 0;
        Settings.Remove("dataPath");
        Debug.Capture = false;
        Debug.ClearCaptured();
        _db.Dispose();
    }

    private static string Record(int n) => TempDatabase.LoadingRecord(n);

    private List<string> Queued() => _db.Rows("UpdataList").Select(r => (string)r[0]!).ToList();

    [Fact]
    public void Records_queued_while_the_database_is_held_return_at_once_and_are_stored_in_order_when_it_is_free()
    {
        _queue.AddNewJsonData(Record(1));
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        using var holder = _db.HoldWriteLock();
        var clock = Stopwatch.StartNew();
        _queue.AddNewJsonData(Record(2));
        _queue.AddNewJsonData(Record(3));
        var waited = clock.Elapsed;

        Assert.True(waited < NoWait, "two records queued behind a held lock took " + waited.TotalMilliseconds + " ms");
        Assert.Equal(2, DateBaseWrites.WaitingCount);
        Assert.Equal([Record(1)], Queued());

        holder.Dispose();
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the kept records reach the database once it is free");
        _queue.AddNewJsonData(Record(4));
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));

        Assert.Equal([Record(1), Record(2), Record(3), Record(4)], Queued());
    }

    [Fact]
    public void A_record_queued_during_a_busy_extraction_waits_no_longer_than_a_frame_and_every_one_is_stored()
    {
        // A writer committing one row after another, as the extraction and the pack-list sync do.
        using var stop = new CancellationTokenSource();
        var writer = new Thread(() =>
        {
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                using var db = new DateBase(_db.Connection);
                db.ExecuteQuery("insert or replace into fileList (term, filePath, zipName) values (?, ?, ?)", 0, "/data/f" + i, "lesson11");
            }
        }) { IsBackground = true };
        writer.Start();
        var clock = Stopwatch.StartNew();
        TimeSpan waited;
        try
        {
            for (int n = 0; n < 200; n++) _queue.AddNewJsonData(Record(n));
            waited = clock.Elapsed;
        }
        finally
        {
            stop.Cancel();
            writer.Join();
        }

        // The provider's own retry slept 150 ms a time behind such a writer, 30 s for the 200; queued without
        // touching the database, they take far less than half of that on a machine at any load, where one record
        // alone may be held up longer than 150 ms by the scheduler.
        Assert.True(waited < NoWait, "200 records took " + waited.TotalMilliseconds + " ms");
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(Enumerable.Range(0, 200).Select(Record), Queued());
    }

    [Fact]
    public void A_kept_write_that_can_never_be_stored_is_logged_and_does_not_hold_up_the_ones_behind_it()
    {
        using var holder = _db.HoldWriteLock();
        _queue.AddNewJsonData(Record(0));
        // Behind a kept write it is kept untried; only the background thread meets its error.
        Assert.False(DateBaseWrites.WriteOrKeep(_db.DbPath, "insert into NoSuchTable values (?)", 1));
        _queue.AddNewJsonData(Record(1));
        holder.Dispose();

        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal([Record(0), Record(1)], Queued());
        Assert.Single(Debug.Captured, l => l.Contains("the database refuses a write (no such table: NoSuchTable); it stays on disk in", StringComparison.Ordinal));
    }

    public static TheoryData<string> Failures => ["disk full", "read-only folder", "file not to be opened", "disk error", "held by another process"];

    private static int CodeOf(string failure) => failure switch
    {
        "disk full" => SQLitePCL.raw.SQLITE_FULL,
        "read-only folder" => SQLitePCL.raw.SQLITE_READONLY,
        "file not to be opened" => SQLitePCL.raw.SQLITE_CANTOPEN,
        _ => SQLitePCL.raw.SQLITE_IOERR,
    };

    /// <summary>Another process's hold: exclusive locking mode, the lock taken by a write and kept until disposed.</summary>
    private SqliteConnection HoldExclusively()
    {
        // Taken before this process has a connection open, as by a program that holds the database at start.
        SqliteConnection.ClearAllPools();
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _db.DbPath, Pooling = false }.ToString());
        holder.Open();
        using var command = holder.CreateCommand();
        command.CommandText = "PRAGMA locking_mode = EXCLUSIVE; begin exclusive; insert into VerList (name) values ('held'); commit";
        command.ExecuteNonQuery();
        return holder;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Records_the_database_cannot_take_stay_queued_in_order_and_are_stored_as_soon_as_it_can(string failure)
    {
        // A full disk during a game half stored none of its three answers; the next half's were the first kept.
        var previous = KX_LoadingScript.ufs;
        KX_LoadingScript.ufs = _queue;
        using var tried = new ManualResetEventSlim();
        SqliteConnection? holder = null;
        try
        {
            if (failure == "held by another process") holder = HoldExclusively();
            else
            {
                int code = CodeOf(failure);
                DateBaseWrites.InjectedFailure = () =>
                {
                    tried.Set();
                    return code;
                };
            }
            for (int n = 0; n < 3; n++) UsageRecords.QueueLater(Record(n));
            if (holder == null)
            {
                Assert.True(tried.Wait(TimeSpan.FromSeconds(30)), "the writer tries the first record");
                Assert.Empty(Queued());
            }
            Assert.Equal(3, DateBaseWrites.WaitingCount);

            DateBaseWrites.InjectedFailure = null;
            holder?.Dispose();
            holder = null;
            UsageRecords.Queue(Record(3));

            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the kept records are stored once the database takes them");
            Assert.Equal([Record(0), Record(1), Record(2), Record(3)], Queued());
        }
        finally
        {
            DateBaseWrites.InjectedFailure = null;
            holder?.Dispose();
            KX_LoadingScript.ufs = previous;
        }
    }

    // The writer's warning that the disk is full could not be written either, and the exception ended the writer
    // (and the process) with the records still in line. The log drops such a line now; a failure whose text cannot
    // be read throws out of the writer's own catch the same way.
    [Fact]
    public void The_writer_goes_on_when_its_own_catch_throws_and_stores_every_record_once_it_can()
    {
        using var thrown = new ManualResetEventSlim();
        try
        {
            DateBaseWrites.InjectedFailure = () =>
            {
                thrown.Set();
                throw new UndescribableException(0);
            };
            for (int n = 0; n < 3; n++) _queue.AddNewJsonData(Record(n));
            Assert.True(thrown.Wait(TimeSpan.FromSeconds(30)), "the writer meets the failure");
            DateBaseWrites.InjectedFailure = null;
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the kept records are stored once the failure has passed");
            Assert.Equal([Record(0), Record(1), Record(2)], Queued());
        }
        finally
        {
            DateBaseWrites.InjectedFailure = null;
        }
    }

    [Fact]
    public void An_install_mark_made_on_a_full_disk_is_kept_and_stored_later()
    {
        _db.Execute("insert into VerList (name, version, address, download, term, MD5, lesson) values ('lesson11', 1, '', 0, 0, '', 1)");
        DateBaseWrites.InjectedFailure = () => SQLitePCL.raw.SQLITE_FULL;
        try
        {
            PackRecords.MarkInstalled("lesson11");
            Assert.Equal(1, DateBaseWrites.WaitingCount);
        }
        finally
        {
            DateBaseWrites.InjectedFailure = null;
        }

        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(1L, _db.Rows("VerList").Single(r => (string)r[0]! == "lesson11")[3]);
    }

    [Fact]
    public void Past_the_bound_the_oldest_kept_records_stay_and_the_newest_are_set_aside_with_one_log_line()
    {
        using var tried = new ManualResetEventSlim();
        DateBaseWrites.InjectedFailure = () =>
        {
            tried.Set();
            return SQLitePCL.raw.SQLITE_FULL;
        };
        int asideBefore = DateBaseWrites.SetAsideCount;
        int over = 5;
        try
        {
            for (int n = 0; n < DateBaseWrites.MaxWaiting + over; n++) _queue.AddNewJsonData(Record(n));
            Assert.True(tried.Wait(TimeSpan.FromSeconds(30)));
            Assert.Equal(DateBaseWrites.MaxWaiting, DateBaseWrites.WaitingCount);
            Assert.Equal(over, DateBaseWrites.SetAsideCount - asideBefore);
            Assert.Single(Debug.Captured, l => l.Contains("newer ones are set aside", StringComparison.Ordinal));
        }
        finally
        {
            DateBaseWrites.InjectedFailure = null;
        }

        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(120)));
        Assert.Equal(Enumerable.Range(0, DateBaseWrites.MaxWaiting).Select(Record), Queued());
    }

    public static TheoryData<string> Holds => ["an open write transaction", "exclusive locking mode"];

    private SqliteConnection Hold(string hold) => hold == "exclusive locking mode" ? HoldExclusively() : _db.HoldWriteLock();

    /// <summary>A pack of <paramref name="files"/> small files in one folder; their full paths under <paramref name="data"/>.</summary>
    private string[] MakePack(string zip, string data, int files)
    {
        using (var archive = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Create))
        {
            archive.CreateEntry("lesson11/");
            for (int i = 0; i < files; i++)
            {
                using var stream = archive.CreateEntry("lesson11/item" + i + ".json").Open();
                stream.Write(System.Text.Encoding.UTF8.GetBytes("{\"id\":" + i + "}"));
            }
        }
        return Enumerable.Range(0, files).Select(i => Path.Combine(data, "lesson11", "item" + i + ".json")).ToArray();
    }

    private static void Extract(string zip, string data)
    {
        UnZipFloClass.m_strTargetFile = zip;
        UnZipFloClass.m_fileDir = data;
        UnZipFloClass.m_strFileName = "lesson11";
        UnZipFloClass.m_nTermIdx = 1;
        UnZipFloClass.bRun = true;
        try
        {
            UnZipFloClass.UnZip1();
        }
        finally
        {
            UnZipFloClass.bRun = false;
        }
    }

    private List<(long Term, string Path, string Zip)> FileRows(string table) =>
        _db.Rows(table).Select(r => ((long)r[0]!, (string)r[1]!, (string)r[2]!)).OrderBy(r => r.Item2, StringComparer.Ordinal).ToList();

    private object? Download(string pack) => _db.Rows("VerList").Single(r => (string)r[0]! == pack)[3];

    [Theory]
    [MemberData(nameof(Holds))]
    public void An_extraction_while_the_database_is_held_keeps_its_file_records_and_install_mark_and_stores_every_one_when_it_is_free(string hold)
    {
        // The extraction waited out the 30-second busy time on its batch, then failed and lost the batch's rows.
        _db.Execute("insert into VerList (name, version, address, download, term, MD5, lesson) values ('lesson11', 1, 'a', 0, 1, '', 1)");
        string zip = Path.Combine(_db.Folder, "lesson11.zip"), data = Path.Combine(_db.Folder, "data");
        // More than one batch of rows.
        string[] paths = MakePack(zip, data, 450);
        var holder = Hold(hold);
        try
        {
            Extract(zip, data);
            Assert.Equal("", UnZipFloClass.m_strException);
            Assert.All(paths, p => Assert.True(File.Exists(p), p));
            // As the pack flow does once the extraction has ended well.
            PackRecords.MarkInstalled("lesson11");
            Assert.True(DateBaseWrites.WaitingCount > 0, "the rows wait in memory while the database is held");
        }
        finally
        {
            holder.Dispose();
        }

        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the kept rows are stored once the database is free");
        var expected = paths.Order(StringComparer.Ordinal).Select(p => (1L, p, "lesson11")).ToList();
        Assert.Equal(expected, FileRows("fileList"));
        Assert.Equal(expected, FileRows("packFileList"));
        Assert.Equal(1L, Download("lesson11"));
    }

    [Fact]
    public void A_delete_run_while_the_database_is_held_keeps_its_deletions_and_marks_and_stores_every_one_when_it_is_free()
    {
        // Each of the run's writes waited out the 30-second busy time and was dropped: the files stayed, or went
        // while their rows and the installed mark stayed.
        _db.Execute("insert into VerList (name, version, address, download, term, MD5, lesson) values ('lesson11', 1, 'a', 1, 1, '', 1)");
        _db.Execute("insert into VerList (name, version, address, download, term, MD5, lesson) values ('lesson12', 1, 'b', 1, 1, '', 2)");
        _db.Execute("insert into VerList (name, version, address, download, term, MD5, lesson) values ('lesson21', 1, 'c', 1, 2, '', 1)");
        string zip = Path.Combine(_db.Folder, "lesson11.zip"), data = Path.Combine(_db.Folder, "data");
        string[] paths = MakePack(zip, data, 3);
        // A delete run removes files of the data folder only.
        Settings.Set("dataPath", data);
        Extract(zip, data);
        Assert.Equal("", UnZipFloClass.m_strException);
        var listed = new List<string>();
        var packs = new List<string>();
        PackRecords.SelectFilesToDelete(1, withBasePacks: false, listed, packs);
        Assert.Equal(3, listed.Count);

        using var finished = new ManualResetEventSlim();
        var holder = _db.HoldWriteLock();
        try
        {
            PackRecords.RunDelete(1, withBasePack: false, listed, packs, _ => { }, finished.Set);
            Assert.True(finished.IsSet);
            Assert.All(paths, p => Assert.False(File.Exists(p), p));
            Assert.True(DateBaseWrites.WaitingCount > 0, "the deletions wait in memory while the database is held");
        }
        finally
        {
            holder.Dispose();
        }

        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the kept deletions are stored once the database is free");
        Assert.Empty(FileRows("fileList"));
        Assert.Empty(FileRows("packFileList"));
        Assert.Equal(0L, Download("lesson11"));
        Assert.Equal(0L, Download("lesson12"));
        Assert.Equal(1L, Download("lesson21"));
        Assert.DoesNotContain(Debug.Captured, l => l.Contains("failed", StringComparison.Ordinal) || l.Contains("stays marked", StringComparison.Ordinal));
    }

    [ReadOnlyFileFact]
    public void A_database_made_read_only_and_writable_again_is_written_again_within_a_second_or_so()
    {
        _queue.AddNewJsonData(Record(1));
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        ReadOnlyFile.Make(_db.DbPath, true);
        try
        {
            // Connections opened from now on find the file read-only, as after a start or once the pool has
            // let its idle ones go.
            SqliteConnection.ClearAllPools();
            _queue.AddNewJsonData(Record(2));
            Assert.True(SpinWait.SpinUntil(() => DateBaseWrites.FailingBecause != null, TimeSpan.FromSeconds(30)), "the write never failed on the read-only file");
            Assert.Contains("readonly", DateBaseWrites.FailingBecause!.Replace("-", "").Replace(" ", ""), StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            ReadOnlyFile.Make(_db.DbPath, false);
        }
        // The writer tries about once a second by now (the cap leaves room for a busy machine); a connection that
        // kept the read-only handle never stores it.
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(10)), "the kept record was not stored once the file was writable: " + DateBaseWrites.FailingBecause);
        Assert.Equal([Record(1), Record(2)], Queued());
    }
}
