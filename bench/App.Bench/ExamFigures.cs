using System.Diagnostics;
using System.Globalization;
using Lantern.App.Tests.Shell;
using Lantern.Engine;
using Debug = Lantern.Engine.Debug;

namespace Lantern.App.Bench;

/// <summary>
/// The exam scene run headless on the largest sample paper: the time from loading the scene (a homework) or from
/// the level choice's OK (a mock test) to the first frame in which a question is current and ready, then the work
/// of one frame with the full grid and the bytes allocated over idle frames.
/// </summary>
internal static class ExamFigures
{
    private const int Runs = 7;
    private const int IdleFrames = 500;

    public static void Run(string repo)
    {
        Debug.ToConsole = false;
        string largest = Directory.GetFiles(Path.Combine(repo, "content", "papers"), "*.json")
            .Where(p => Path.GetFileName(p) != "plan.json")
            .OrderByDescending(p => ExamPaper.Parse(File.ReadAllText(p)).zq_timudetail.Count).First();
        Console.WriteLine("paper: " + Path.GetFileName(largest) + ", " + ExamPaper.Parse(File.ReadAllText(largest)).zq_timudetail.Count + " questions");
        var homework = new List<double>();
        var mock = new List<double>();
        var frames = new List<double>();
        long allocated = 0;
        for (int run = 0; run < Runs; run++)
        {
            homework.Add(Open(largest, mockTest: false, frames, ref allocated));
            mock.Add(Open(largest, mockTest: true, null, ref allocated));
        }
        Console.WriteLine("homework: scene load to the first ready question, ms: " + BenchFigures.Runs(homework));
        Console.WriteLine("mock test: OK to the first ready question, ms: " + BenchFigures.Runs(mock));
        frames.Sort();
        Console.WriteLine("frame with the full grid, ms: median " + F(frames[frames.Count / 2]) + ", p99 " + F(frames[(int)(frames.Count * 0.99)]) + ", max " + F(frames[^1]));
        Console.WriteLine("allocated over " + IdleFrames + " idle frames (last run): " + allocated + " B");
    }

    private static double Open(string paper, bool mockTest, List<double>? frames, ref long allocated)
    {
        using var f = new ShellFixture();
        string folder = mockTest ? "test6" : "exercise01";
        string file = mockTest ? "test6/test6.json" : "exercise01/work01.json";
        Directory.CreateDirectory(Path.Combine(f.Folder, folder));
        File.Copy(paper, Path.Combine(f.Folder, file));
        KX_StartMenuScript.m_nSelectIndex = mockTest ? 5 : 0;
        KX_LessonMenuScript.m_nSelectIndex = KX_StartMenuScript.m_nSelectIndex;
        KX_LessonMenuScript.m_nLessonIdx = mockTest ? -1 : 0;
        var clock = Stopwatch.StartNew();
        f.Host.Start(IntegrativingInit.SceneName);
        if (mockTest)
        {
            f.Host.Step();
            f.Host.Press("Canvas/KaiShiMu/KaiShiMianBan/OKButton");
            f.Host.Input.Release(f.Host.ScreenPointOf("Canvas/KaiShiMu/KaiShiMianBan/OKButton"));
            clock.Restart();
        }
        int n = 0;
        while (ZQTiMuClick.PendingQuestion is not { isReadySelectDaAn: true })
        {
            f.Host.Step();
            if (++n > 200) throw new InvalidOperationException("no question became ready");
        }
        double ms = clock.Elapsed.TotalMilliseconds;
        if (frames != null)
        {
            f.Host.Step(100);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < IdleFrames; i++)
            {
                long t = Stopwatch.GetTimestamp();
                f.Host.Step();
                frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return ms;
    }

    private static string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
}
