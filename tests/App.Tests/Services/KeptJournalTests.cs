using System.Collections.Concurrent;
using System.Diagnostics;
using Lantern.App.Tests.Support;
using Microsoft.Data.Sqlite;
using Debug = Lantern.Engine.Debug;

namespace Lantern.App.Tests.Services;

/// <summary>
/// Writes handed over and not yet stored are on disk beside the database: a process killed at any moment after a
/// hand-over returns loses none, and the next start stores each once, in order.
/// </summary>
[Collection("AppStatics")]
public sealed class KeptJournalTests : IDisposable
{
    private readonly TempDatabase _db = new();

    public KeptJournalTests()
    {
        Debug.Capture = true;
        Debug.ClearCaptured();
    }

    public void Dispose()
    {
        DateBaseWrites.Flush(TimeSpan.FromSeconds(10));
        Debug.Capture = false;
        Debug.ClearCaptured();
        _db.Dispose();
    }

    private string JournalPath => _db.DbPath + KeptJournal.Suffix;

    private static (string, object?[]) Insert(string text) => ("insert into UpdataList (JsonData) values (?)", [text]);

    private List<string> Queued() => _db.Rows("UpdataList").Select(r => (string)r[0]!).ToList();

    /// <summary>
    /// A journal of <paramref name="texts"/>, one write each, as a run that ended left it beside the database at
    /// <paramref name="dbPath"/> (this test's by default), and the file length after each write.
    /// </summary>
    private List<long> WriteJournal(params string[] texts) => WriteJournalOf(_db.DbPath, texts);

    private static List<long> WriteJournalOf(string dbPath, params string[] texts)
    {
        using var journal = KeptJournal.TryHold(dbPath, 1, create: true)!;
        var ends = new List<long>();
        foreach (string text in texts)
        {
            Assert.NotEqual(0, journal.Append(text.Length == 0 ? [] : [Insert(text)]).Seq);
            ends.Add(journal.Length);
        }
        return ends;
    }

    // The header: magic, generation, the database's file name with its length, and its CRC.
    private int HeaderBytes => 4 + 8 + 2 + System.Text.Encoding.UTF8.GetByteCount(Path.GetFileName(_db.DbPath)) + 4;

    [Fact]
    public void A_journal_cut_off_anywhere_or_spoilt_in_its_last_entry_gives_back_only_the_whole_entries_before_it()
    {
        var ends = WriteJournal("{\"a\":1}", "{\"b\":\"two, with 'quotes'\"}", "{\"c\":\"\\u4E2D\"}");
        byte[] whole = File.ReadAllBytes(JournalPath);
        for (int cut = 0; cut <= whole.Length; cut++)
        {
            var entries = new List<KeptJournal.Entry>();
            long sound = KeptJournal.Parse(whole.AsSpan(0, cut), entries, out _);
            int complete = ends.Count(e => e <= cut);
            Assert.Equal(complete, entries.Count);
            Assert.Equal(complete == 0 ? (cut < HeaderBytes ? 0 : HeaderBytes) : ends[complete - 1], sound);
            Assert.Equal(Enumerable.Range(1, complete).Select(n => (long)n), entries.Select(e => e.Seq));
        }
        // A byte of the last entry changed (a write cut short that left old bytes standing): that entry goes.
        for (long at = ends[1]; at < ends[2]; at += 7)
        {
            byte[] spoilt = (byte[])whole.Clone();
            spoilt[at] ^= 0x5A;
            var entries = new List<KeptJournal.Entry>();
            Assert.Equal(ends[1], KeptJournal.Parse(spoilt, entries, out _));
            Assert.Equal(["{\"a\":1}", "{\"b\":\"two, with 'quotes'\"}"], entries.Select(e => (string)e.Statements[0].Values[0]!));
        }
    }

    [Fact]
    public void A_start_stores_the_whole_writes_of_a_torn_journal_and_later_writes_follow_them_readably()
    {
        var ends = WriteJournal(Record(1), Record(2), Record(3));
        // Killed in the middle of writing the third.
        using (var f = new FileStream(JournalPath, FileMode.Open)) f.SetLength(ends[2] - 5);

        using (var holder = _db.HoldWriteLock())
        {
            Assert.Equal(1, DateBaseWrites.Replay(_db.DbPath));
            new UpdataForServer().AddNewJsonData(Record(4));
            // Held: nothing is stored yet; the new write is on disk, in a file of this run's own.
            Assert.Equal([Record(4)], DateBaseWrites.ReadJournal(KeptJournal.PathOf(_db.DbPath, 2)).Select(e => (string)e.Statements[0].Values[0]!));
        }
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));

        Assert.Equal([Record(1), Record(2), Record(4)], Queued());
        Assert.Contains(Debug.Captured, l => l.Contains("cut off mid-write", StringComparison.Ordinal));
        Assert.Equal(0, new FileInfo(JournalPath).Length);
        Assert.Equal(0, new FileInfo(KeptJournal.PathOf(_db.DbPath, 2)).Length);
    }

    [Fact]
    public void Writes_read_back_that_were_stored_before_the_kill_are_not_stored_again()
    {
        WriteJournal(Record(1), Record(2), Record(3));
        var entries = new List<KeptJournal.Entry>();
        KeptJournal.Parse(File.ReadAllBytes(JournalPath), entries, out long generation);
        // The process stored the first two, noting so with them, and was killed before it emptied the journal.
        _db.Execute(DateBaseSchema.CreateKeptJournal);
        _db.Execute("insert into UpdataList (JsonData) values (?)", Record(1));
        _db.Execute("insert into UpdataList (JsonData) values (?)", Record(2));
        _db.Execute("insert into keptJournal (id, generation, seq) values (1, ?, 2)", generation);

        Assert.Equal(1, DateBaseWrites.Replay(_db.DbPath));
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));

        Assert.Equal([Record(1), Record(2), Record(3)], Queued());
    }

    private const int Kills = 24;

    [Fact]
    public void Records_handed_over_survive_a_kill_at_the_moment_the_hand_over_returns_and_are_stored_once_after_the_restart()
    {
        var random = new Random(38);
        var returned = new List<string>();
        int leftInJournals = 0, storedBeforeKill = 0;
        for (int run = 0; run < Kills; run++)
        {
            int killAt = random.Next(1, 150);
            using var child = StartChild(_db.DbPath, "r" + run, 100_000);
            int seen = 0;
            try
            {
                while (seen < killAt && child.StandardOutput.ReadLine() is { } line)
                {
                    returned.Add(ChildProgram.HandOverRecord("r" + run, int.Parse(line, System.Globalization.CultureInfo.InvariantCulture)));
                    seen++;
                }
            }
            finally
            {
                // SIGKILL: no clean-up of any kind runs.
                child.Kill();
                Assert.True(child.WaitForExit(30_000), "the killed child did not end");
            }
            Assert.True(seen == killAt, "run " + run + " ended after " + seen + " records: " + child.StandardError.ReadToEnd());
            leftInJournals += Enumerable.Range(1, KeptJournal.MostFiles).Sum(slot => DateBaseWrites.ReadJournal(KeptJournal.PathOf(_db.DbPath, slot)).Count);
            if (Queued().Any(r => r.Contains("\"r" + run + "-", StringComparison.Ordinal))) storedBeforeKill++;
        }
        var rows = RestartAndCheckNoneLostOrTwice(returned);
        Assert.True(leftInJournals > 0, "no kill fell while a record was still unstored: the test shows nothing");
        Assert.True(storedBeforeKill > 0, "no kill fell after the writer had stored some of its run's records");
        // Order: within each run, the records stored are the first ones handed over, in order.
        foreach (var run in rows.GroupBy(r => r.Split('"')[7].Split('-')[0]))
            Assert.Equal(run.Select((_, i) => ChildProgram.HandOverRecord(run.Key, i)), run);
    }

    public static TheoryData<bool> HeldOrNot => [false, true];

    [Theory]
    [MemberData(nameof(HeldOrNot))]
    public void Two_copies_of_the_app_on_one_database_store_every_record_of_each_once_and_in_its_order(bool held)
    {
        // Write-ahead-log mode, as every database the app has opened once.
        _db.Execute("select 1");
        var holder = held ? _db.HoldWriteLock() : null;
        var handedOver = new List<(Process Child, BlockingCollection<string> Lines)>();
        try
        {
            // The second starts while the first has records kept and, when the database is held, none stored; held
            // until each has handed over a hundred, so that both keep theirs at the same time.
            foreach (string run in (string[])["a", "b"])
            {
                var child = StartChild(_db.DbPath, run, 300);
                var lines = new BlockingCollection<string>();
                new Thread(() =>
                {
                    while (child.StandardOutput.ReadLine() is { } line) lines.Add(line);
                    lines.CompleteAdding();
                }) { IsBackground = true }.Start();
                handedOver.Add((child, lines));
                for (int n = 0; n < 100; n++)
                    if (!lines.TryTake(out _, TimeSpan.FromSeconds(60))) Assert.Fail("a child stopped handing over: " + child.StandardError.ReadToEnd());
            }
        }
        finally
        {
            holder?.Dispose();
        }
        foreach (var (child, _) in handedOver)
        {
            Assert.True(child.WaitForExit(120_000), "a child did not end");
            Assert.True(child.ExitCode == 0, "a child failed (" + child.ExitCode + "): " + child.StandardError.ReadToEnd());
            child.Dispose();
        }

        var rows = Queued();
        foreach (string run in (string[])["a", "b"])
            Assert.Equal(Enumerable.Range(0, 300).Select(i => ChildProgram.HandOverRecord(run, i)), rows.Where(r => r.Contains("\"" + run + "-", StringComparison.Ordinal)));
        Assert.Equal(600, rows.Count);
    }

    [Fact]
    public void After_a_journal_cut_back_to_any_length_with_the_note_of_its_writes_kept_the_records_handed_over_next_are_all_stored()
    {
        // A run stored three writes, noting so, and a power cut took the journal back to some length; the database
        // kept all three and the note.
        var ends = WriteJournal(Record(1), Record(2), Record(3));
        byte[] whole = File.ReadAllBytes(JournalPath);
        var entries = new List<KeptJournal.Entry>();
        KeptJournal.Parse(whole, entries, out long generation);
        string seeded = Path.Combine(_db.Folder, "seeded.db3");
        DateBaseSchema.CreateSeed(seeded);
        using (var c = new SqliteConnection("Data Source=" + seeded + ";Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = DateBaseSchema.CreateKeptJournal + "; insert into keptJournal values (1, " + generation + ", 3)"
                + string.Concat(Enumerable.Range(1, 3).Select(n => "; insert into UpdataList values ('" + Record(n) + "')"));
            command.ExecuteNonQuery();
        }
        // Every length, each a start of its own beside its own copy of the database (of the same name), a few at a time.
        for (int from = 0; from <= whole.Length; from += 64)
        {
            var starts = new List<string>();
            for (int cut = from; cut < Math.Min(from + 64, whole.Length + 1); cut++)
            {
                string db = Path.Combine(Directory.CreateDirectory(Path.Combine(_db.Folder, "cut" + cut)).FullName, Path.GetFileName(_db.DbPath));
                File.Copy(seeded, db);
                File.WriteAllBytes(db + KeptJournal.Suffix, whole[..cut]);
                DateBaseWrites.Replay(db);
                DateBaseWrites.WriteLater(db, [Insert(Record(4))]);
                DateBaseWrites.WriteLater(db, [Insert(Record(5))]);
                starts.Add(db);
            }
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(60)));
            foreach (string db in starts)
            {
                using (var read = new DateBase(DateBase.UriPrefix + db))
                    Assert.True(Enumerable.Range(1, 5).Select(Record).SequenceEqual(TableRows.ReadAll(read.ExecuteQuery("select * from UpdataList")).Select(r => (string)r[0]!)),
                        "cut at " + Path.GetFileName(Path.GetDirectoryName(db)) + " of " + whole.Length + " (entries end at " + string.Join(", ", ends) + ")");
                DateBaseWrites.LetGo(db);
            }
        }
    }

    [Fact]
    public void Writes_refused_between_stored_ones_stay_for_each_start_until_one_can_store_them_and_are_stored_once_and_the_others_never_again()
    {
        // A trigger refuses the records; marks written between them are stored. The writer dropped the records.
        _db.Execute("create trigger refuse before insert on UpdataList begin select raise(abort, 'not now'); end");
        int refusedBefore = DateBaseWrites.Counts.Refused;
        var queue = new UpdataForServer();
        for (int n = 0; n < 5; n++)
        {
            queue.AddNewJsonData(Record(n));
            DateBaseWrites.WriteLater(_db.DbPath, "insert into UpdataListBroken (JsonData) values (?)", "mark " + n);
        }
        var marks = Enumerable.Range(0, 5).Select(n => "mark " + n).ToList();
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(5, DateBaseWrites.Counts.Refused - refusedBefore);
        Assert.Single(Debug.Captured, l => l.Contains("the database refuses a write (not now); it stays on disk in test-uid.db3.kept", StringComparison.Ordinal));
        Assert.Equal(10, DateBaseWrites.ReadJournal(JournalPath).Count);
        // The run ends, and starts follow: the first with the trigger standing, the second with it refusing the last
        // record only, then none.
        for (int start = 0; start < 4; start++)
        {
            DateBaseWrites.LetGo(_db.DbPath);
            if (start == 1) _db.Execute("drop trigger refuse; create trigger refuse before insert on UpdataList when new.JsonData = '" + Record(4) + "' begin select raise(abort, 'not now'); end");
            if (start == 2) _db.Execute("drop trigger refuse");
            Assert.Equal(start < 3 ? 1 : 0, DateBaseWrites.Replay(_db.DbPath));
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
            Assert.Equal(Enumerable.Range(0, start switch { 0 => 0, 1 => 4, _ => 5 }).Select(Record), Queued());
            Assert.Equal(marks, _db.Rows("UpdataListBroken").Select(r => (string)r[0]!));
            Assert.Equal(start < 2 ? 10 : 0, DateBaseWrites.ReadJournal(JournalPath).Count);
        }
    }

    [Fact]
    public void A_write_refused_while_the_ones_after_it_are_all_stored_is_never_written_over_by_a_later_hand_over_and_a_start_after_a_kill_stores_it_once()
    {
        _db.Execute("create trigger refuse before insert on UpdataList when new.JsonData = '" + Record(1) + "' begin select raise(abort, 'not this one'); end");
        var queue = new UpdataForServer();
        queue.AddNewJsonData(Record(1));
        queue.AddNewJsonData(Record(2));
        // Every write of the journal is done with, the first refused: the next hand-over would start a file afresh.
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
        queue.AddNewJsonData(Record(3));
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
        Assert.Equal([Record(2), Record(3)], Queued());
        Assert.Equal(3, DateBaseWrites.ReadJournal(JournalPath).Count);

        // Killed; the next start finds the database taking it.
        DateBaseWrites.LetGo(_db.DbPath);
        _db.Execute("drop trigger refuse");
        Assert.Equal(1, DateBaseWrites.Replay(_db.DbPath));
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);

        Assert.Equal([Record(2), Record(3), Record(1)], Queued());
        Assert.Equal(0, new FileInfo(JournalPath).Length);
    }

    public static TheoryData<string, int> RefusedMarks => new()
    {
        // What the database refused and what was stored after it, and how many tries of the writer the start that
        // stores it makes before it is killed (as many as it needs: not killed).
        { "an install mark", 0 }, { "an install mark", 1 }, { "an install mark", 2 }, { "an install mark", 3 }, { "an install mark", 4 },
        { "a file row", 0 }, { "a file row", 1 }, { "a file row", 2 },
        { "a file row in two runs' files", 0 }, { "a file row in two runs' files", 1 }, { "a file row in two runs' files", 2 },
    };

    [Theory]
    [MemberData(nameof(RefusedMarks))]
    public void A_mark_the_database_refused_never_stands_over_a_newer_one_after_a_start_stores_it_even_one_killed_midway(string what, int tries)
    {
        // The start stored the refused write and passed over the newer ones as stored: the pack ended marked not
        // installed with its files there, or a file unpacked again without its row.
        string db = _db.DbPath, file = Path.Combine(_db.Folder, "data", "lesson01", "a.json");
        var queue = new UpdataForServer();
        switch (what)
        {
            case "an install mark":
                // Its download = 0 refused and kept, with a record; the pack installed again.
                _db.Execute("insert into VerList values ('lesson11', 1, '', 1, 1, '', 1)");
                _db.Execute("create trigger refuse before update on VerList when new.download = 0 begin select raise(abort, 'a mark refused'); end");
                _db.Execute("create trigger refuseRecord before insert on UpdataList when new.JsonData = '" + Record(2) + "' begin select raise(abort, 'a record refused'); end");
                queue.AddNewJsonData(Record(1));
                PackRecords.MarkNotInstalled("lesson11");
                queue.AddNewJsonData(Record(2));
                Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
                _db.Execute("drop trigger refuse; drop trigger refuseRecord");
                PackRecords.MarkInstalled("lesson11");
                queue.AddNewJsonData(Record(3));
                break;
            case "a file row":
                // The delete run's delete of the row refused and kept; the pack unpacked again.
                _db.Execute("insert into fileList values (1, ?, 'lesson11')", file);
                _db.Execute("create trigger refuse before delete on fileList begin select raise(abort, 'a mark refused'); end");
                DateBaseWrites.WriteOrKeep(db, "delete from fileList where filePath = ?", file);
                Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
                _db.Execute("drop trigger refuse");
                Unpack("lesson01/", "lesson01/a.json");
                break;
            default:
                // A run left the row's write refused in its file; the next run's start refused it again, that run's
                // delete of the row was stored, and it was killed before it emptied its own file.
                using (var first = KeptJournal.TryHold(db, 1, create: true)!)
                    first.Append([("insert or replace into fileList (term, filePath, zipName) values (?, ?, ?)", [1, file, "lesson11"])]);
                File.SetLastWriteTimeUtc(KeptJournal.PathOf(db, 1), DateTime.UtcNow.AddMinutes(-5));
                using (var second = KeptJournal.TryHold(db, 2, create: true)!)
                {
                    var (generation, seq) = second.Append([("delete from fileList where filePath = ?", [file])]);
                    _db.Execute(DateBaseSchema.CreateKeptJournal);
                    _db.Execute("insert into keptJournal values (2, ?, ?)", generation, seq);
                }
                break;
        }
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
        Assert.True(DateBaseWrites.ReadJournal(JournalPath).Count > 0);
        // The run ends; a start stores what it left, killed after the given number of tries; then a start that is not.
        DateBaseWrites.LetGo(db);
        using (var child = Child("start-cut", db, tries.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            try
            {
                string? said = child.StandardOutput.ReadLine();
                Assert.True(said is "cut" or "stored", "the start said " + said + ": " + (said == null ? child.StandardError.ReadToEnd() : ""));
            }
            finally
            {
                child.Kill();
                child.WaitForExit();
            }
        }
        DateBaseWrites.Replay(db);
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);

        switch (what)
        {
            case "an install mark":
                Assert.Equal(1L, _db.Rows("VerList").Single(r => (string)r[0]! == "lesson11")[3]);
                // The refused record once, after the ones stored in their turn.
                Assert.Equal([Record(1), Record(3), Record(2)], Queued());
                break;
            case "a file row":
                Assert.Equal([file], _db.Rows("fileList").Select(r => (string)r[1]!));
                break;
            default:
                Assert.Empty(_db.Rows("fileList"));
                break;
        }
        Assert.Equal(0, new FileInfo(JournalPath).Length);
    }

    [Fact]
    public void A_left_file_kept_for_a_record_refused_again_has_the_marks_its_start_stored_noted_so_that_runs_own_newer_mark_stays()
    {
        _db.Execute("insert into VerList values ('lesson11', 1, '', 1, 1, '', 1)");
        _db.Execute("create trigger refuse before update on VerList when new.download = 0 begin select raise(abort, 'a mark refused'); end");
        _db.Execute("create trigger refuseRecord before insert on UpdataList when new.JsonData = '" + Record(2) + "' begin select raise(abort, 'a record refused'); end");
        var queue = new UpdataForServer();
        PackRecords.MarkNotInstalled("lesson11");
        queue.AddNewJsonData(Record(1));
        PackRecords.MarkInstalled("lesson11");
        queue.AddNewJsonData(Record(2));
        queue.AddNewJsonData(Record(3));
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
        _db.Execute("drop trigger refuse");
        long Download() => (long)_db.Rows("VerList").Single(r => (string)r[0]! == "lesson11")[3]!;

        // The run ends; the next start stores the refused mark and the newer one again after it, and the record is
        // refused again, so the file stays.
        DateBaseWrites.LetGo(_db.DbPath);
        Assert.Equal(1, DateBaseWrites.Replay(_db.DbPath));
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
        Assert.Equal(1L, Download());
        Assert.Equal([Record(1), Record(3)], Queued());
        Assert.NotEqual(0, new FileInfo(JournalPath).Length);
        // That run's delete run marks the pack not installed (kept on its journal, behind the file that stays), and
        // it ends; the start after it stores the record.
        PackRecords.MarkNotInstalled("lesson11");
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
        DateBaseWrites.LetGo(_db.DbPath);
        _db.Execute("drop trigger refuseRecord");
        Assert.Equal(2, DateBaseWrites.Replay(_db.DbPath));
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);

        Assert.Equal(0L, Download());
        Assert.Equal([Record(1), Record(3), Record(2)], Queued());
        Assert.Equal(0, new FileInfo(JournalPath).Length);
    }

    [Fact]
    public void An_extraction_while_the_start_replays_keeps_its_rows_over_older_marks_the_replay_stores_again()
    {
        // The replay stores a refused mark and the marks after it again; the extraction's rows stored at once came
        // before the old delete of the same path written again.
        string db = _db.DbPath, file = Path.Combine(_db.Folder, "data", "lesson01", "a.json");
        _db.Execute("insert into VerList values ('lesson11', 1, '', 0, 1, '', 1)");
        long generation, seq;
        using (var left = KeptJournal.TryHold(db, 1, create: true)!)
        {
            left.Append([("update VerList set download = 1 where name = ?", ["lesson11"])]);
            (generation, seq) = left.Append([("delete from fileList where filePath = ?", [file])]);
        }
        _db.Execute(DateBaseSchema.CreateKeptJournal);
        _db.Execute(DateBaseSchema.CreateKeptJournalRefused);
        _db.Execute("insert into keptJournal values (1, ?, ?)", generation, seq);
        _db.Execute("insert into keptJournalRefused values (1, ?, 1, 1)", generation);
        bool go = false;
        DateBaseWrites.InjectedFailure = () => Volatile.Read(ref go) ? 0 : SQLitePCL.raw.SQLITE_BUSY;
        try
        {
            Assert.Equal(1, DateBaseWrites.Replay(db));
            Unpack("lesson01/", "lesson01/a.json");
            Volatile.Write(ref go, true);
            DateBaseWrites.RetryNow();
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
        }
        finally
        {
            DateBaseWrites.InjectedFailure = null;
        }

        Assert.Equal(1L, _db.Rows("VerList").Single(r => (string)r[0]! == "lesson11")[3]);
        Assert.Equal([file], _db.Rows("fileList").Select(r => (string)r[1]!));
    }

    [Theory]
    [InlineData("this run's delete of the row")]
    [InlineData("a left file's delete of the row")]
    public void An_extraction_behind_an_older_delete_of_its_row_stores_the_row_after_it_and_no_frame_waits_on_its_batch(string ahead)
    {
        // Handed over behind the delete, the batch went on the journal under the lock the frame's own hand-over
        // takes, and a record handed over meanwhile waited for its bytes; stored at once, it came before the delete.
        string db = _db.DbPath, file = Path.Combine(_db.Folder, "data", "lesson01", "a.json");
        _db.Execute("insert into fileList values (1, ?, 'lesson11')", file);
        using var writerIn = new ManualResetEventSlim();
        using var writerGo = new ManualResetEventSlim();
        using var behind = new ManualResetEventSlim();
        using var handedOver = new ManualResetEventSlim();
        using var ended = new ManualResetEventSlim();
        bool heldUp = false;
        Exception? failed = null;
        // The writer holds the delete until the record is handed over; so does the extraction, waiting for its turn
        // or with its batch's bytes on their way to the journal.
        DateBaseWrites.InjectedFailure = () =>
        {
            if (Thread.CurrentThread.Name == "DateBaseWrites" && !writerGo.IsSet)
            {
                writerIn.Set();
                writerGo.Wait(TimeSpan.FromSeconds(30));
            }
            return 0;
        };
        DateBaseWrites.TurnWaits = () =>
        {
            behind.Set();
            handedOver.Wait(TimeSpan.FromSeconds(30));
        };
        KeptJournal.Appending = statements =>
        {
            if (!statements[0].Sql.StartsWith("insert or replace into fileList", StringComparison.Ordinal)) return;
            behind.Set();
            heldUp |= !handedOver.Wait(TimeSpan.FromSeconds(5));
        };
        var extraction = new Thread(() =>
        {
            try
            {
                Unpack("lesson01/", "lesson01/a.json");
            }
            catch (Exception e)
            {
                failed = e;
            }
            finally
            {
                ended.Set();
            }
        });
        try
        {
            if (ahead == "this run's delete of the row") DateBaseWrites.WriteLater(db, "delete from fileList where filePath = ?", file);
            else
            {
                using (var left = KeptJournal.TryHold(db, 1, create: true)!) left.Append([("delete from fileList where filePath = ?", [file])]);
                Assert.Equal(1, DateBaseWrites.Replay(db));
            }
            Assert.True(writerIn.Wait(TimeSpan.FromSeconds(30)), "the writer tries the delete");
            extraction.Start();
            Assert.NotEqual(WaitHandle.WaitTimeout, WaitHandle.WaitAny([behind.WaitHandle, ended.WaitHandle], TimeSpan.FromSeconds(30)));
            new UpdataForServer().AddNewJsonData(Record(1));
            handedOver.Set();
            writerGo.Set();
            Assert.True(ended.Wait(TimeSpan.FromSeconds(30)), "the extraction ends");
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
        }
        finally
        {
            handedOver.Set();
            writerGo.Set();
            DateBaseWrites.InjectedFailure = null;
            DateBaseWrites.TurnWaits = null;
            KeptJournal.Appending = null;
            if (extraction.IsAlive) ended.Wait(TimeSpan.FromSeconds(30));
        }

        Assert.Null(failed);
        Assert.False(heldUp, "a record handed over waited for the extraction's batch to go on the journal");
        Assert.Equal([file], _db.Rows("fileList").Select(r => (string)r[1]!));
        Assert.Equal([Record(1)], Queued());
    }

    [Fact]
    public void A_left_file_refused_again_keeps_the_marks_its_run_stores_so_the_start_that_stores_it_never_turns_them_back()
    {
        // A run's own marks stored at once were on no journal: the start that stored the old refused mark stored the
        // marks after it in its file again, and nothing of the run in between.
        _db.Execute("insert into VerList values ('lesson11', 1, '', 1, 1, '', 1)");
        _db.Execute("insert into VerList values ('lesson12', 1, '', 1, 1, '', 2)");
        _db.Execute("create trigger refuse before update on VerList when new.name = 'lesson12' begin select raise(abort, 'a mark refused'); end");
        long Download(string pack) => (long)_db.Rows("VerList").Single(r => (string)r[0]! == pack)[3]!;
        PackRecords.MarkNotInstalled("lesson12");
        PackRecords.MarkNotInstalled("lesson11");
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
        // The next two starts refuse it again, so the file stays; the first of them installs lesson11 again and
        // queues a record; a fourth stores it.
        for (int start = 2; start <= 4; start++)
        {
            DateBaseWrites.LetGo(_db.DbPath);
            if (start == 4) _db.Execute("drop trigger refuse");
            DateBaseWrites.Replay(_db.DbPath);
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
            if (start == 2)
            {
                PackRecords.MarkInstalled("lesson11");
                new UpdataForServer().AddNewJsonData(Record(1));
            }
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
        }

        Assert.Equal(1L, Download("lesson11"));
        Assert.Equal([Record(1)], Queued());
        Assert.Equal(0L, Download("lesson12"));
        Assert.All(Enumerable.Range(1, KeptJournal.MostFiles), slot => Assert.Empty(DateBaseWrites.ReadJournal(KeptJournal.PathOf(_db.DbPath, slot))));
    }

    /// <summary>Unpacks an archive of the named files and folders ("/" at the end) as pack lesson11 of volume 2 into the data folder, on this thread.</summary>
    private void Unpack(params string[] names)
    {
        string zip = Path.Combine(_db.Folder, "lesson11.zip");
        using (var archive = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Create))
            foreach (string name in names)
            {
                var entry = archive.CreateEntry(name);
                if (name.EndsWith('/')) continue;
                using var stream = entry.Open();
                stream.Write("{}"u8);
            }
        UnZipFloClass.m_strTargetFile = zip;
        UnZipFloClass.m_fileDir = Directory.CreateDirectory(Path.Combine(_db.Folder, "data")).FullName;
        UnZipFloClass.m_strFileName = "lesson11";
        UnZipFloClass.m_nTermIdx = 1;
        UnZipFloClass.bRun = true;
        try
        {
            UnZipFloClass.UnZip1();
            Assert.True(UnZipFloClass.m_strException.Length == 0, UnZipFloClass.m_strException);
        }
        finally
        {
            UnZipFloClass.bRun = false;
            UnZipFloClass.m_strException = "";
            UnZipFloClass.m_strTargetFile = UnZipFloClass.m_fileDir = UnZipFloClass.m_strFileName = "";
            UnZipFloClass.m_nTermIdx = 0;
        }
    }

    [Fact]
    public void An_empty_write_is_never_kept_and_an_empty_entry_read_back_does_not_cut_off_the_ones_after_it()
    {
        using (var holder = _db.HoldWriteLock())
        {
            DateBaseWrites.WriteLater(_db.DbPath, []);
            Assert.Equal(0, DateBaseWrites.WaitingCount);
            Assert.True(DateBaseWrites.WriteOrKeep(_db.DbPath, []));
        }
        // A journal a run left with an empty write between two others.
        WriteJournal(Record(1), "", Record(3));
        var entries = new List<KeptJournal.Entry>();
        KeptJournal.Parse(File.ReadAllBytes(JournalPath), entries, out _);
        Assert.Equal([1, 0, 1], entries.Select(e => e.Statements.Count));

        DateBaseWrites.Replay(_db.DbPath);
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal([Record(1), Record(3)], Queued());
    }

    [Fact]
    public void Records_handed_over_during_the_replay_of_ten_thousand_left_writes_are_all_stored_after_them()
    {
        using (var journal = KeptJournal.TryHold(_db.DbPath, 1, create: true)!)
            for (int n = 0; n < DateBaseWrites.MaxWaiting; n++) journal.Append([Insert(Record(n))]);
        int asideBefore = DateBaseWrites.SetAsideCount;
        var queue = new UpdataForServer();
        using (var holder = _db.HoldWriteLock())
        {
            DateBaseWrites.Replay(_db.DbPath);
            for (int n = 0; n < 100; n++) queue.AddNewJsonData(Record(DateBaseWrites.MaxWaiting + n));
            Assert.Equal(asideBefore, DateBaseWrites.SetAsideCount);
        }
        for (int n = 100; n < 200; n++) queue.AddNewJsonData(Record(DateBaseWrites.MaxWaiting + n));

        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(300)));
        Assert.Equal(asideBefore, DateBaseWrites.SetAsideCount);
        Assert.Equal(Enumerable.Range(0, DateBaseWrites.MaxWaiting + 200).Select(Record), Queued());
    }

    [Fact]
    public void A_start_beside_a_sparse_journal_of_a_gigabyte_reads_none_of_it_on_its_frame_thread_and_holds_no_more_memory_than_without()
    {
        string plain = Path.Combine(Directory.CreateDirectory(Path.Combine(_db.Folder, "plain")).FullName, Path.GetFileName(_db.DbPath));
        File.Copy(_db.DbPath, plain);
        WriteJournal(Record(1), Record(2));
        // A gigabyte of nothing after them, as a file grown and never written leaves it.
        using (var f = new FileStream(JournalPath, FileMode.Open)) f.SetLength(1L << 30);

        var (read, peak) = Start(_db.DbPath);
        var (_, peakWithout) = Start(plain);

        Assert.True(read < 1 << 20, "the start's own thread read " + read + " bytes");
        Assert.True(peak < peakWithout + (128 << 10), "peak resident " + peak + " kB against " + peakWithout + " kB without the journal");
        Assert.Equal([Record(1), Record(2)], Queued());
        Assert.Equal(0, new FileInfo(JournalPath).Length);
    }

    /// <summary>A child's start on <paramref name="db"/>: what its thread read while it looked for the journals, and its peak resident memory in kB.</summary>
    private static (long Read, long PeakKb) Start(string db)
    {
        using var child = StartChild(db, "start");
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(120_000), "the start did not end");
        Assert.True(child.ExitCode == 0, "the start failed: " + output + child.StandardError.ReadToEnd());
        var figures = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')).ToDictionary(p => p[0], p => long.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        return (figures["read"], figures["peak"]);
    }

    [ReadOnlyFileFact]
    public void The_whole_writes_of_a_torn_journal_that_cannot_be_cut_are_stored_and_a_later_start_stores_none_twice()
    {
        var ends = WriteJournal(Record(1), Record(2), Record(3));
        using (var f = new FileStream(JournalPath, FileMode.Open)) f.SetLength(ends[2] - 5);
        ReadOnlyFile.Make(JournalPath, true);
        try
        {
            DateBaseWrites.Replay(_db.DbPath);
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
            Assert.Equal([Record(1), Record(2)], Queued());
            Assert.Equal(ends[2] - 5, new FileInfo(JournalPath).Length);

            // The next start beside it.
            using (var again = StartChild(_db.DbPath, "end", 0))
            {
                Assert.True(again.WaitForExit(60_000), "the next start did not end");
                Assert.True(again.ExitCode == 0, "the next start failed: " + again.StandardError.ReadToEnd());
            }
            Assert.Equal([Record(1), Record(2)], Queued());
        }
        finally
        {
            ReadOnlyFile.Make(JournalPath, false);
        }
    }

    [Fact]
    public void A_journal_of_another_database_beside_this_one_is_set_aside_and_none_of_its_writes_stored()
    {
        string other = Path.Combine(_db.Folder, "other-uid.db3");
        WriteJournalOf(other, Record(1), Record(2));
        File.Move(other + KeptJournal.Suffix, JournalPath);
        long length = new FileInfo(JournalPath).Length;

        DateBaseWrites.Replay(_db.DbPath);
        new UpdataForServer().AddNewJsonData(Record(3));
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));

        Assert.Equal([Record(3)], Queued());
        Assert.Single(Debug.Captured, l => l.Contains("holds the kept writes of the database other-uid.db3", StringComparison.Ordinal));
        Assert.Equal(length, new FileInfo(JournalPath).Length);
    }

    [Fact]
    public void Entries_a_former_generation_left_after_the_new_one_do_not_pass_for_its_own()
    {
        // Three writes of one generation; the file then started afresh over them (it could not be emptied) with one
        // write of the same length, and a kill left the old second and third after it, each numbered higher.
        WriteJournal(Record(1), Record(2), Record(3));
        byte[] old = File.ReadAllBytes(JournalPath);
        File.Delete(JournalPath);
        var fresh = WriteJournal(Record(4));
        byte[] overlaid = old.ToArray();
        File.ReadAllBytes(JournalPath).CopyTo(overlaid, 0);

        var entries = new List<KeptJournal.Entry>();
        Assert.Equal(fresh[0], KeptJournal.Parse(overlaid, entries, out _));
        Assert.Equal([Record(4)], entries.Select(e => (string)e.Statements[0].Values[0]!));
    }

    [Fact]
    public void A_journal_whose_writes_are_all_done_with_starts_afresh_over_them_and_reads_back_only_what_came_after()
    {
        long full, sound, fresh, seq, generation;
        using (var journal = KeptJournal.TryHold(_db.DbPath, 1, create: true)!)
        {
            (generation, _) = journal.Append([Insert(Record(1))]);
            journal.Append([Insert(Record(2))]);
            journal.Done(generation, 1);
            // One still waits: the next write goes after it.
            Assert.Equal((generation, 3L), journal.Append([Insert(Record(3))]));
            journal.Done(generation, 3);
            full = journal.Length;

            (fresh, seq) = journal.Append([Insert(Record(4))]);
            journal.Append([Insert(Record(5))]);
            sound = journal.Length;
        }

        Assert.NotEqual(generation, fresh);
        Assert.Equal(1, seq);
        var entries = new List<KeptJournal.Entry>();
        Assert.Equal(sound, KeptJournal.Parse(File.ReadAllBytes(JournalPath), entries, out _));
        Assert.Equal([Record(4), Record(5)], entries.Select(e => (string)e.Statements[0].Values[0]!));
        Assert.True(sound < full && new FileInfo(JournalPath).Length == full, "the file was cut on the hand-over");
    }

    public static TheoryData<string> NotFilesOfOurs =>
    [
        "a symbolic link to the database", "a hard link to the database", "a symbolic link to a file outside",
        "a hard link to a file outside", "a symbolic link to /dev/null", "a named pipe", "a folder",
    ];

    [Theory]
    [MemberData(nameof(NotFilesOfOurs))]
    public void What_is_at_a_journal_path_and_is_no_file_of_ours_is_left_as_it_is_and_the_records_go_to_a_journal_of_their_own(string what)
    {
        var outside = Directory.CreateTempSubdirectory("lantern-outside-");
        try
        {
            string theirs = Path.Combine(outside.FullName, "notes.txt");
            File.WriteAllText(theirs, "someone else's notes\n");
            switch (what)
            {
                case "a symbolic link to the database": File.CreateSymbolicLink(JournalPath, _db.DbPath); break;
                case "a hard link to the database": Tools.Run("ln", _db.DbPath, JournalPath); break;
                case "a symbolic link to a file outside": File.CreateSymbolicLink(JournalPath, theirs); break;
                case "a hard link to a file outside": Tools.Run("ln", theirs, JournalPath); break;
                case "a symbolic link to /dev/null": File.CreateSymbolicLink(JournalPath, "/dev/null"); break;
                case "a named pipe": Tools.Run("mkfifo", JournalPath); break;
                case "a folder": Directory.CreateDirectory(JournalPath); break;
            }
            string before = Tools.Run("stat", "-c", "%F %h %N", JournalPath);

            DateBaseWrites.Replay(_db.DbPath);
            var queue = new UpdataForServer();
            using (_db.HoldWriteLock())
            {
                queue.AddNewJsonData(Record(1));
                queue.AddNewJsonData(Record(2));
                // On disk while the database cannot take them, in a file of this process's own.
                Assert.Equal(2, DateBaseWrites.ReadJournal(KeptJournal.PathOf(_db.DbPath, 2)).Count);
            }
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);

            Assert.Equal([Record(1), Record(2)], Queued());
            Assert.Equal(before, Tools.Run("stat", "-c", "%F %h %N", JournalPath));
            Assert.Equal("someone else's notes\n", File.ReadAllText(theirs));
            Assert.Single(Debug.Captured, l => l.Contains(JournalPath + " is ", StringComparison.Ordinal));
        }
        finally
        {
            outside.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_journal_that_may_not_be_opened_is_said_to_be_so_not_to_be_another_copys_and_is_left_with_what_it_holds()
    {
        WriteJournal(Record(1));
        byte[] held = File.ReadAllBytes(JournalPath);
        Tools.Run("chmod", "000", JournalPath);
        // Root opens a file of mode 000 all the same: the refusal it would meet is put in its way.
        if (Environment.IsPrivilegedProcess) KeptJournal.InjectedOpenError = path => path == JournalPath ? 13 : 0;
        try
        {
            DateBaseWrites.Replay(_db.DbPath);
            new UpdataForServer().AddNewJsonData(Record(2));
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
        }
        finally
        {
            KeptJournal.InjectedOpenError = null;
            Tools.Run("chmod", "600", JournalPath);
        }

        Assert.Equal([Record(2)], Queued());
        Assert.Equal(held, File.ReadAllBytes(JournalPath));
        Assert.Single(Debug.Captured, l => l.Contains(JournalPath + " cannot be opened (permission denied)", StringComparison.Ordinal));
        Assert.DoesNotContain(Debug.Captured, l => l.Contains("another copy", StringComparison.Ordinal));
    }

    [Fact]
    public void Journals_on_a_file_system_without_locks_are_used_unlocked_and_said_so_once()
    {
        // The failed lock was taken for the lock held, unlogged.
        const int NoLocks = 37;
        WriteJournal(Record(1));
        KeptJournal.InjectedLockError = path => path.StartsWith(_db.DbPath, StringComparison.Ordinal) ? NoLocks : 0;
        try
        {
            Assert.Equal(1, DateBaseWrites.Replay(_db.DbPath));
            new UpdataForServer().AddNewJsonData(Record(2));
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), DateBaseWrites.FailingBecause);
        }
        finally
        {
            KeptJournal.InjectedLockError = null;
        }
        Assert.Equal([Record(1), Record(2)], Queued());
        Assert.Single(Debug.Captured, l => l.Contains("cannot be locked here (", StringComparison.Ordinal) && l.Contains("they are used without a lock", StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_beside_sixteen_left_journals_keeps_its_own_writes_on_disk_once_it_has_stored_them_and_a_kill_loses_none()
    {
        // Write-ahead-log mode, as every database the app has opened once: the test reads while the child writes.
        _db.Execute("select 1");
        var left = new List<string>();
        for (int slot = 1; slot <= KeptJournal.MostFiles; slot++)
        {
            using var journal = KeptJournal.TryHold(_db.DbPath, slot, create: true)!;
            for (int n = 0; n < 3; n++)
            {
                left.Add(Record(slot * 10 + n));
                journal.Append([Insert(left[^1])]);
            }
        }
        var returned = new List<string>();
        using var child = StartChild(_db.DbPath, "s", 100_000);
        var lines = new BlockingCollection<string>();
        new Thread(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line) lines.Add(line);
            lines.CompleteAdding();
        }) { IsBackground = true }.Start();
        string Next()
        {
            if (!lines.TryTake(out string? line, TimeSpan.FromSeconds(60))) Assert.Fail("the child stopped handing over: " + child.StandardError.ReadToEnd());
            return ChildProgram.HandOverRecord("s", int.Parse(line!, System.Globalization.CultureInfo.InvariantCulture));
        }
        try
        {
            // The replay is over once every left record is stored; what is handed over from then on waits on the held database.
            var stored = Stopwatch.StartNew();
            while (!left.All(Queued().Contains))
            {
                Assert.True(stored.Elapsed < TimeSpan.FromSeconds(120), "the left journals were not stored");
                returned.Add(Next());
            }
            using (_db.HoldWriteLock())
            {
                for (int n = 0; n < 50; n++) returned.Add(Next());
                child.Kill();
                Assert.True(child.WaitForExit(30_000), "the killed child did not end");
            }
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
        RestartAndCheckNoneLostOrTwice(returned);
    }

    /// <summary>
    /// The restart after a kill (a run that hands over nothing stores what the last one left, and ends); then every
    /// record in <paramref name="returned"/> is stored, and none twice. The rows stored.
    /// </summary>
    private List<string> RestartAndCheckNoneLostOrTwice(List<string> returned)
    {
        using (var last = StartChild(_db.DbPath, "end", 0))
        {
            Assert.True(last.WaitForExit(60_000), "the restart did not end");
            Assert.True(last.ExitCode == 0, "the restart failed: " + last.StandardError.ReadToEnd());
        }
        var rows = Queued();
        var lost = returned.Except(rows).ToList();
        Assert.True(lost.Count == 0, lost.Count + " of " + returned.Count + " records handed over were lost");
        Assert.Empty(rows.GroupBy(r => r).Where(g => g.Count() > 1).Select(g => g.Key));
        return rows;
    }

    private static Process StartChild(string db, string run, int count) =>
        Child("hand-over", db, run, count.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static Process StartChild(string db, string mode) => Child(mode, db);

    private static Process Child(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "Lantern.App.Tests.dll"), .. args]) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static string Record(int n) => TempDatabase.LoadingRecord(n);
}
