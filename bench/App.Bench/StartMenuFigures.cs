/*
 * Times a pack install and a delete run as a user would start them, by tapping through the start
 * menu's data manager on a headless host. Run alternates Install and Delete. Each builds its own
 * ShellFixture, fills it, opens the panel with OpenPanel, taps, and leaves Paced to step frames
 * until the static KX_StartMenuScript.nDataManagerCase reaches the value that ends the wait. Both
 * return seconds for one run and append frame times to lists owned by Run. Both check the database
 * afterwards and throw on a wrong outcome, so no figures are printed for a failed run.
 */
using System.Diagnostics;
using System.Globalization;
using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;
using Debug = Lantern.Engine.Debug;

namespace Lantern.App.Bench;

/// <summary>
/// The start menu's data-manager panel run headless with frames paced at 60 a second, as in the window: the time
/// from the download tap to the result notice for a 20 MB lesson-sized pack served over loopback by the tests' local server,
/// the time of a delete run over a volume of 5,000 files, and the main thread's work per frame during each.
/// </summary>
internal static class StartMenuFigures
{
    /// <summary>
    /// Whole milliseconds, so the pace is 62.5 frames a second, slightly quicker than 60.
    /// </summary>
    private const int FrameMs = 16;
    private const int Runs = 5;

    public static void Run()
    {
        Debug.ToConsole = false;
        var install = new List<double>();
        var delete = new List<double>();
        // The frame lists pool the frames of all five runs, while the two lists above hold one
        // figure per run.
        var installFrames = new List<double>();
        var deleteFrames = new List<double>();
        for (int run = 0; run < Runs; run++)
        {
            install.Add(Install(installFrames));
            delete.Add(Delete(deleteFrames));
        }
        Console.WriteLine("install of a 20 MB pack (download, check, unpack, record), s: " + BenchFigures.Runs(install));
        Console.WriteLine("  frame work while it runs, ms: " + BenchFigures.Spread(installFrames));
        Console.WriteLine("delete run of 5,000 files, s: " + BenchFigures.Runs(delete));
        Console.WriteLine("  frame work while it runs, ms: " + BenchFigures.Spread(deleteFrames));
    }

    private static double Install(List<double> frames)
    {
        using var server = new FaultServer([]) { WriteSize = 1 << 20 };
        using var f = new ShellFixture().Consented();
        // The fixed seed gives every run the same bytes, and random bytes hardly compress, so the
        // archive stays near the 20,020,000 bytes put in (14,000,000 + 40 x 120,000 + 20 x 60,000
        // + 20,000) over 62 files.
        var random = new Random(7);
        var files = new List<(string, byte[])> { ("video11/lesson11.mp4", Bytes(random, 14_000_000)) };
        for (int i = 0; i < 40; i++) files.Add(("lesson11/pic" + i.ToString("00", CultureInfo.InvariantCulture) + ".png", Bytes(random, 120_000)));
        for (int i = 0; i < 20; i++) files.Add(("lesson11/say" + i.ToString("00", CultureInfo.InvariantCulture) + ".mp3", Bytes(random, 60_000)));
        files.Add(("lesson11/lesson11.json", Bytes(random, 20_000)));
        byte[] zip = Packs.Zip(files.ToArray());
        f.Pack("test1", 0, -1, 1);
        server.Content = zip;
        // Needs the finished archive, because the pack is entered with the MD5 of the bytes the
        // server hands out.
        f.Pack("lesson11", 0, 1, 0, server.Url, Packs.Md5(zip));
        OpenPanel(f);
        // Started before the tap, so work done inside the tap itself is counted.
        var tap = Stopwatch.StartNew();
        f.Host.Tap("DataManagerDLButton0");
        Paced(f, () => KX_StartMenuScript.nDataManagerCase == -1, frames);
        double seconds = tap.Elapsed.TotalSeconds;
        // Reaching the end state is not taken as success: the notice must show the success text
        // and fileList must hold one row per packed file, 62 here. The clock was read earlier, so
        // this query is not timed.
        if (f.Host.Object("New Textnotice").GetComponent<TextMesh>()!.text != KX_WordSources.strDownloadSuccess || f.Rows("select * from fileList").Count != files.Count)
            throw new InvalidOperationException("the install did not succeed");
        return seconds;
    }

    private static double Delete(List<double> frames)
    {
        using var f = new ShellFixture().Consented();
        f.Pack("test1", 0, -1, 1);
        using (var db = new DateBase(DateBase.UriPrefix + f.DbPath))
        {
            // 50 packs of 100 files make the 5,000, each file existing on disk and as a fileList
            // row. The lesson column cycles from 1 to 10, so pack 0 and pack 10 both get 1.
            for (int pack = 0; pack < 50; pack++)
            {
                string name = "lesson1" + pack.ToString("00", CultureInfo.InvariantCulture);
                db.ExecuteQuery("insert into VerList (name, version, address, download, term, MD5, lesson) values (?, 1, ?, 1, 0, '', ?)", name, "http://127.0.0.1:9/" + name + ".zip", pack % 10 + 1);
                Directory.CreateDirectory(f.Folder + "/" + name);
                for (int i = 0; i < 100; i++)
                {
                    string path = f.Folder + "/" + name + "/f" + i.ToString("000", CultureInfo.InvariantCulture) + ".json";
                    File.WriteAllText(path, "{}");
                    db.ExecuteQuery("insert into fileList (term, filePath, zipName) values (0, ?, ?)", path, name);
                }
            }
        }
        OpenPanel(f);
        f.Host.Tap("DataManagerDelButton0");
        // The clock starts only at the confirming tap; opening the panel and the first tap stay
        // outside the figure.
        var tap = Stopwatch.StartNew();
        f.Host.Tap("Canvas/notice_download/notice_download_ok");
        Paced(f, () => KX_StartMenuScript.nDataManagerCase == 0, frames);
        double seconds = tap.Elapsed.TotalSeconds;
        if (f.Rows("select * from fileList").Count != 0) throw new InvalidOperationException("the delete run left files");
        return seconds;
    }

    private static void OpenPanel(ShellFixture f)
    {
        f.Host.Start("KX_StartMenu");
        f.Host.Step(2);
        f.Host.Tap("Canvas/data");
        // Frames here are not paced or timed; the limit ends the wait after 200 of them.
        for (int i = 0; i < 200 && KX_StartMenuScript.nMainCase != 2; i++) f.Host.Step();
    }

    /// <summary>Steps frames 16 ms apart until <paramref name="done"/>, recording each frame's own work.</summary>
    private static void Paced(ShellFixture f, Func<bool> done, List<double> frames)
    {
        var clock = Stopwatch.StartNew();
        long next = 0;
        // The condition is tested before the first step, so the caller's tap must already have
        // made it false, or no frame is run or recorded.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException("no end after 60 s");
            var work = Stopwatch.StartNew();
            f.Host.Step();
            frames.Add(work.Elapsed.TotalMilliseconds);
            // Due times are counted from the start rather than from the last frame, so a slow
            // frame is caught up. If the first frame takes 40 ms, wait is 16 - 40 = -24 and the
            // next frame follows without sleep.
            next += FrameMs;
            long wait = next - clock.ElapsedMilliseconds;
            if (wait > 0) Thread.Sleep((int)wait);
        }
    }

    private static byte[] Bytes(Random random, int count)
    {
        var b = new byte[count];
        random.NextBytes(b);
        return b;
    }
}
