/*
 * Times UnZipFloClass.UnZip1 against a bsdtar process on two kinds of archive, many small files
 * and a few large ones. Each class builds its zip once; before each iteration it empties the
 * target folder and asks for a new database, so no run meets the files or rows of the one before.
 * UnZip1 takes its input from static fields and reports failure as text in m_strException, so the
 * benchmarks set the fields first and turn any text into an exception.
 */
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Lantern.App.Bench;

/// <summary>Extraction with recording of a pack of 5,000 small files against bsdtar on the same archive (target: 2 x).</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class SmallPackExtraction
{
    public const int Files = 5_000;
    private Workspace work = null!;
    private string zip = "", target = "";

    [GlobalSetup]
    public void Setup()
    {
        work = new Workspace();
        zip = work.PathOf("lesson11.zip");
        target = work.PathOf("data");
        // A fixed seed, so each setup packs the same texts.
        var random = new Random(5);
        using var archive = ZipFile.Open(zip, ZipArchiveMode.Create);
        // 50 folders of 100 files each, each folder entry before its files as in the content packs.
        for (int folder = 0; folder < Files / 100; folder++)
        {
            string dir = "lesson" + folder.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "/";
            archive.CreateEntry(dir);
            for (int i = 0; i < 100; i++)
            {
                var entry = archive.CreateEntry(dir + "item" + i + ".json", CompressionLevel.Optimal);
                // A zip being created takes one open entry at a time; the stream is disposed at
                // the end of each pass, before the next CreateEntry.
                using var stream = entry.Open();
                var text = new StringBuilder("{\"id\":" + i + ",\"text\":\"");
                for (int k = 0; k < 60; k++) text.Append((char)('a' + random.Next(26)));
                text.Append("\"}");
                // The same text six times over, 78 or 79 bytes each, so a file holds 468 or 474
                // bytes and the repeats compress well.
                for (int k = 0; k < 6; k++) stream.Write(Encoding.UTF8.GetBytes(text.ToString()));
            }
        }
    }

    [IterationSetup]
    public void Fresh()
    {
        Workspace.DeleteFolder(target);
        // bsdtar's -C changes into the folder and fails if it is missing, so it is made again
        // after the delete.
        Directory.CreateDirectory(target);
        work.NewDatabase("bench.db3");
    }

    [Benchmark(Baseline = true)]
    public void Bsdtar() => Workspace.Run("bsdtar", "-x", "-f", zip, "-C", target);

    [Benchmark]
    public void UnZipWithRecording()
    {
        UnZipFloClass.m_strTargetFile = zip;
        UnZipFloClass.m_fileDir = target;
        UnZipFloClass.m_strFileName = "lesson11";
        UnZipFloClass.m_nTermIdx = 1;
        UnZipFloClass.UnZip1();
        // UnZip1's failure text has to be checked here, or a failed extraction would be counted as
        // a quick one.
        if (UnZipFloClass.m_strException.Length > 0) throw new InvalidOperationException(UnZipFloClass.m_strException);
    }

    [GlobalCleanup]
    public void Cleanup() => work.Dispose();
}

/// <summary>Extraction of a 100 MB pack of four large files against bsdtar on the same archive (target: 1.5 x).</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class LargePackExtraction
{
    public const int FileBytes = 25_000_000;
    private Workspace work = null!;
    private string zip = "", target = "";

    [GlobalSetup]
    public void Setup()
    {
        work = new Workspace();
        zip = work.PathOf("video11.zip");
        target = work.PathOf("data");
        using var archive = ZipFile.Open(zip, ZipArchiveMode.Create);
        archive.CreateEntry("video11/");
        for (int i = 0; i < 4; i++)
        {
            var entry = archive.CreateEntry("video11/k" + i + ".mp4", CompressionLevel.Optimal);
            using var stream = entry.Open();
            // Random bytes hardly compress even at Optimal, so the archive stays near 100 MB. The
            // second argument differs per file, 0 to 3.
            stream.Write(Workspace.RandomBytes(FileBytes, i));
        }
    }

    [IterationSetup]
    public void Fresh()
    {
        Workspace.DeleteFolder(target);
        Directory.CreateDirectory(target);
        work.NewDatabase("bench.db3");
    }

    [Benchmark(Baseline = true)]
    public void Bsdtar() => Workspace.Run("bsdtar", "-x", "-f", zip, "-C", target);

    [Benchmark]
    public void UnZipWithRecording()
    {
        UnZipFloClass.m_strTargetFile = zip;
        UnZipFloClass.m_fileDir = target;
        UnZipFloClass.m_strFileName = "video11";
        UnZipFloClass.m_nTermIdx = 1;
        UnZipFloClass.UnZip1();
        if (UnZipFloClass.m_strException.Length > 0) throw new InvalidOperationException(UnZipFloClass.m_strException);
    }

    [GlobalCleanup]
    public void Cleanup() => work.Dispose();
}
