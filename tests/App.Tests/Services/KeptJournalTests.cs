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

    /// <summary>A journal of <paramref name="texts"/>, one write each, and the file length after each write.</summary>
    private List<long> WriteJournal(params string[] texts)
    {
        var journal = KeptJournal.Open(_db.DbPath, out _);
        var ends = new List<long>();
        foreach (string text in texts)
        {
            Assert.NotEqual(0, journal.Append([Insert(text)]).Seq);
            ends.Add(new FileInfo(JournalPath).Length);
        }
        return ends;
    }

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
            Assert.Equal(complete == 0 ? (cut < 16 ? 0 : 16) : ends[complete - 1], sound);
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
            Assert.Equal(2, DateBaseWrites.Replay(_db.DbPath));
            Assert.Equal(ends[1], new FileInfo(JournalPath).Length);
            Assert.Contains(Debug.Captured, l => l.Contains("cut off mid-write", StringComparison.Ordinal));
            new UpdataForServer().AddNewJsonData(Record(4));
            // Held: nothing is stored yet, and the journal reads back whole with the new write after the old ones.
            var entries = new List<KeptJournal.Entry>();
            Assert.Equal(new FileInfo(JournalPath).Length, KeptJournal.Parse(File.ReadAllBytes(JournalPath), entries, out _));
            Assert.Equal([Record(1), Record(2), Record(4)], entries.Select(e => (string)e.Statements[0].Values[0]!));
        }
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));

        Assert.Equal([Record(1), Record(2), Record(4)], Queued());
        Assert.Equal(0, new FileInfo(JournalPath).Length);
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

        Assert.Equal(3, DateBaseWrites.Replay(_db.DbPath));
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
            var entries = new List<KeptJournal.Entry>();
            if (File.Exists(JournalPath)) KeptJournal.Parse(File.ReadAllBytes(JournalPath), entries, out _);
            leftInJournals += entries.Count;
            if (Queued().Any(r => r.Contains("\"r" + run + "-", StringComparison.Ordinal))) storedBeforeKill++;
        }
        // The restart: a run that hands over nothing stores what the last one left, and ends.
        using (var last = StartChild(_db.DbPath, "end", 0))
        {
            Assert.True(last.WaitForExit(60_000), "the restart did not end");
            Assert.True(last.ExitCode == 0, "the restart failed: " + last.StandardError.ReadToEnd());
        }

        var rows = Queued();
        var lost = returned.Except(rows).ToList();
        Assert.True(lost.Count == 0, lost.Count + " of " + returned.Count + " records handed over were lost");
        Assert.Empty(rows.GroupBy(r => r).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.True(leftInJournals > 0, "no kill fell while a record was still unstored: the test shows nothing");
        Assert.True(storedBeforeKill > 0, "no kill fell after the writer had stored some of its run's records");
        // Order: within each run, the records stored are the first ones handed over, in order.
        foreach (var run in rows.GroupBy(r => r.Split('"')[7].Split('-')[0]))
            Assert.Equal(run.Select((_, i) => ChildProgram.HandOverRecord(run.Key, i)), run);
    }

    private static Process StartChild(string db, string run, int count)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "Lantern.App.Tests.dll"), "hand-over", db, run, count.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static string Record(int n) => TempDatabase.LoadingRecord(n);
}
