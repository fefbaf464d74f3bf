using System.Diagnostics;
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
    // Far above one frame, far below the provider's 30-second wait: only waiting on the lock reaches it.
    private static readonly TimeSpan NoWait = TimeSpan.FromMilliseconds(500);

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
        Debug.Capture = false;
        Debug.ClearCaptured();
        _db.Dispose();
    }

    private static string Record(int n) => "{\"type\":\"loading\",\"isFirst\":0,\"startTime\":\"" + n + "\",\"UID\":\"u\",\"SID\":0,\"IP\":\"\"}";

    private List<string> Queued() => _db.Rows("UpdataList").Select(r => (string)r[0]!).ToList();

    /// <summary>A connection of its own, not pooled, holding the write lock until disposed.</summary>
    private SqliteConnection HoldWriteLock()
    {
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _db.DbPath, Pooling = false }.ToString());
        holder.Open();
        using var command = holder.CreateCommand();
        command.CommandText = "begin immediate; insert into VerList (name) values ('held')";
        command.ExecuteNonQuery();
        return holder;
    }

    [Fact]
    public void Records_queued_while_the_database_is_held_return_at_once_and_are_stored_in_order_when_it_is_free()
    {
        _queue.AddNewJsonData(Record(1));
        var holder = HoldWriteLock();
        var clock = Stopwatch.StartNew();
        _queue.AddNewJsonData(Record(2));
        _queue.AddNewJsonData(Record(3));
        var waited = clock.Elapsed;

        Assert.True(waited < NoWait, "two records queued behind a held lock took " + waited.TotalMilliseconds + " ms");
        Assert.Equal(2, DateBaseWrites.KeptCount);
        Assert.Equal([Record(1)], Queued());

        holder.Dispose();
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the kept records reach the database once it is free");
        _queue.AddNewJsonData(Record(4));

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
        var slowest = TimeSpan.Zero;
        try
        {
            for (int n = 0; n < 200; n++)
            {
                var clock = Stopwatch.StartNew();
                _queue.AddNewJsonData(Record(n));
                if (clock.Elapsed > slowest) slowest = clock.Elapsed;
            }
        }
        finally
        {
            stop.Cancel();
            writer.Join();
        }

        // The provider's own retry slept 150 ms a time behind such a writer.
        Assert.True(slowest < TimeSpan.FromMilliseconds(140), "the slowest record waited " + slowest.TotalMilliseconds + " ms");
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(Enumerable.Range(0, 200).Select(Record), Queued());
    }

    [Fact]
    public void A_kept_write_that_can_never_be_stored_is_logged_and_does_not_hold_up_the_ones_behind_it()
    {
        var holder = HoldWriteLock();
        _queue.AddNewJsonData(Record(0));
        // Behind a kept write it is kept untried; only the background thread meets its error.
        Assert.False(DateBaseWrites.WriteOrKeep(_db.DbPath, "insert into NoSuchTable values (?)", 1));
        _queue.AddNewJsonData(Record(1));
        holder.Dispose();

        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal([Record(0), Record(1)], Queued());
        Assert.Contains(Debug.Captured, l => l.Contains("cannot be stored and is dropped", StringComparison.Ordinal));
    }
}
