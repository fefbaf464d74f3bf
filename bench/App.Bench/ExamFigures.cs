/*
 * Times the exam scene headless in three ways and prints the results. Run opens the paper with the
 * most questions as a homework and as a mock test through Open. RunSizes and RunGrid use papers
 * generated by SizedPaper, the first for the whole scene load, the second for the loader's steps
 * alone. Each opening has its own ShellFixture, and the paper and the static menu indexes must be
 * in place before the scene starts. A question counts as ready once PendingQuestion is set and its
 * isReadySelectDaAn is true.
 */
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
        // Largest means most questions, not most bytes. plan.json lies in the same folder and is
        // left out before the parsing.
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
            // The null list makes Open skip the idle frames, so allocated keeps the value of the
            // homework just before it.
            mock.Add(Open(largest, mockTest: true, null, ref allocated));
        }
        Console.WriteLine("homework: scene load to the first ready question, ms: " + BenchFigures.Runs(homework));
        Console.WriteLine("mock test: OK to the first ready question, ms: " + BenchFigures.Runs(mock));
        frames.Sort();
        // Needs the sorted list. Seven runs of 500 frames give 3,500 values, so the median is
        // index 1750 and p99 index 3465.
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
        // These statics outlive the fixture, so both cases set all three. They must agree with the
        // file copied above: 0, 0 and 0 with exercise01/work01.json, 5, 5 and -1 with
        // test6/test6.json.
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
            // Leaves the scene load and the step before the press out of the mock test's time; a
            // homework's clock runs on from before Start.
            clock.Restart();
        }
        int n = 0;
        // The negated pattern also holds while PendingQuestion is null, so the loop waits for a
        // question to exist and then to be ready.
        while (ZQTiMuClick.PendingQuestion is not { isReadySelectDaAn: true })
        {
            f.Host.Step();
            if (++n > 200) throw new InvalidOperationException("no question became ready");
        }
        double ms = clock.Elapsed.TotalMilliseconds;
        if (frames != null)
        {
            // Stepped before the allocation count is read, so whatever the scene still does after
            // opening stays out of the idle figures.
            f.Host.Step(100);
            // Counts this thread only. In the last run, whose value is printed, frames grows from
            // 3,000 to 3,500 entries inside a capacity of 4,096, so the list's own growth adds
            // nothing.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < IdleFrames; i++)
            {
                // Timestamps instead of a new Stopwatch per frame, which would be an object on the
                // heap and show up in the allocated bytes.
                long t = Stopwatch.GetTimestamp();
                f.Host.Step();
                frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return ms;
    }

    private static string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Homeworks of <paramref name="sizes"/> questions spread over the ten parts (text kinds, so no picture load
    /// adds frames): the time from the scene's load to the first ready question, or to the refusal's notice.
    /// </summary>
    public static void RunSizes(int[] sizes)
    {
        Debug.ToConsole = false;
        foreach (int n in sizes)
        {
            string text = SizedPaper(n);
            var times = new List<double>();
            string outcome = "";
            for (int run = 0; run < 3; run++) times.Add(OpenSized(text, out outcome));
            // The size is in characters, divided down to whole 1024s, and the outcome is that of
            // the last of the three runs.
            Console.WriteLine(n + " questions (" + text.Length / 1024 + " KB): " + outcome + ", ms: " + BenchFigures.Runs(times));
        }
    }

    /// <summary>
    /// Returns at the first frame that settles the outcome, a ready question or a refusal; after
    /// 200 frames with neither it throws.
    /// </summary>
    private static double OpenSized(string text, out string outcome)
    {
        using var f = new ShellFixture();
        Directory.CreateDirectory(Path.Combine(f.Folder, "exercise01"));
        File.WriteAllText(Path.Combine(f.Folder, "exercise01", "work01.json"), text);
        // The listening questions of SizedPaper name the sound "s", so a file of that name has to
        // be there; it is empty.
        File.WriteAllBytes(Path.Combine(f.Folder, "exercise01", "s.mp3"), []);
        KX_StartMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = 0;
        var clock = Stopwatch.StartNew();
        f.Host.Start(IntegrativingInit.SceneName);
        for (int frame = 0; frame < 200; frame++)
        {
            f.Host.Step();
            if (ZQTiMuClick.PendingQuestion is { isReadySelectDaAn: true })
            {
                outcome = "first question ready";
                return clock.Elapsed.TotalMilliseconds;
            }
            // The notice can be found while hidden, so only an active one counts. Leaving the exam
            // scene, or having no current scene, counts as a refusal too.
            if (Scene.Current?.FindIncludingInactive("Canvas/PaperNotice") is { activeInHierarchy: true } || Scene.Current?.name != IntegrativingInit.SceneName)
            {
                outcome = "refused";
                return clock.Elapsed.TotalMilliseconds;
            }
        }
        throw new InvalidOperationException("no question became ready");
    }

    /// <summary>
    /// The loader's two steps on their own, past the paper's cap: the question records of <paramref name="sizes"/>
    /// entries read from "content", and one part of that many buttons added to an open homework's list, with the
    /// frame after it (the new buttons start and bind the exam panel).
    /// </summary>
    public static void RunGrid(int[] sizes)
    {
        Debug.ToConsole = false;
        foreach (int n in sizes)
        {
            var records = new List<double>();
            var grid = new List<double>();
            var frame = new List<double>();
            for (int run = 0; run < 3; run++)
            {
                using var f = new ShellFixture();
                Directory.CreateDirectory(Path.Combine(f.Folder, "exercise01"));
                // A small homework, three questions in each part, opened only to get a live loader
                // and list; the n entries under test never pass through the scene's own loading.
                File.WriteAllText(Path.Combine(f.Folder, "exercise01", "work01.json"), SizedPaper(30));
                KX_StartMenuScript.m_nSelectIndex = 0;
                KX_LessonMenuScript.m_nSelectIndex = 0;
                KX_LessonMenuScript.m_nLessonIdx = 0;
                f.Host.Start(IntegrativingInit.SceneName);
                f.Host.StepUntil(() => ZQTiMuClick.PendingQuestion is { isReadySelectDaAn: true }, 50, "the homework opens");
                var loader = f.Host.Object("Main Camera").GetComponent<ZQLoadTiMuList>()!;
                // Parsed before the clock starts, so the records figure holds JieXiData alone and
                // no JSON reading.
                var content = JsonData.Parse(SizedPaper(n))["content"];
                var clock = Stopwatch.StartNew();
                var questions = ZQLoadTiMuList.JieXiData(content, []);
                records.Add(clock.Elapsed.TotalMilliseconds);
                // One part spanning all n entries, so a single XbufenList call adds the whole
                // number of buttons.
                var part = new TiMu { num1 = 0, num2 = n, bufenType = "04", type = 4, score = 1 };
                clock.Restart();
                loader.XbufenList(1, 4, 1, part, questions);
                grid.Add(clock.Elapsed.TotalMilliseconds);
                // The frame after the call is timed apart, as the new buttons do their starting
                // work there and not inside XbufenList.
                clock.Restart();
                f.Host.Step();
                frame.Add(clock.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine(n + " questions: records ms " + BenchFigures.Runs(records) + "; list ms " + BenchFigures.Runs(grid) + "; next frame ms " + BenchFigures.Runs(frame));
        }
    }

    /// <summary>A homework of <paramref name="n"/> questions over its ten parts: listening kind 4, reading kind 14, writing kind 22.</summary>
    public static string SizedPaper(int n)
    {
        var paper = JsonData.NewObject();
        var content = JsonData.NewArray();
        string[] types = ["04", "04b", "04c", "04d", "14", "14b", "14c", "14d", "22", "22b"];
        // Key, first index into types and number of parts: listening takes 0 to 3, reading 4 to 7,
        // writing 8 and 9.
        var sections = new[] { ("tingli", 0, 4), ("yuedu", 4, 4), ("shuxie", 8, 2) };
        foreach (var (key, first, parts) in sections)
        {
            var array = JsonData.NewArray();
            for (int p = first; p < first + parts; p++)
            {
                // The remainder goes to the first parts, one each, so the counts add up to n. For
                // n = 34 parts 0 to 3 get 4 questions and the other six get 3: 16 + 18 = 34. Below
                // 10 the later parts are empty.
                int count = n / 10 + (p < n % 10 ? 1 : 0);
                var part = JsonData.NewObject();
                part["num1"] = "0";
                part["num2"] = count.ToString(CultureInfo.InvariantCulture);
                part["type"] = types[p];
                part["score"] = "1";
                array.Add(part);
                for (int i = 0; i < count; i++)
                {
                    var q = JsonData.NewObject();
                    // Gives each question every key of QuestionKeys, so those not filled in below
                    // are present as empty strings.
                    foreach (string k in ExamPaper.QuestionKeys) q[k] = "";
                    q["id"] = types[p] + "_" + i;
                    q["type"] = types[p];
                    q["liti"] = "0";
                    q["sound"] = p < 4 ? "s" : "";
                    q["questionC"] = JsonData.Parse("[\"你好\"]");
                    q["questionP"] = JsonData.Parse("[\"ni3 hao3\"]");
                    q["Ranswer"] = "A";
                    q["answerCA"] = "我"; q["answerPA"] = "wo3";
                    q["answerCB"] = "你"; q["answerPB"] = "ni3";
                    q["answerCC"] = "他"; q["answerPC"] = "ta1";
                    q["answerXuanA"] = "我"; q["answerXuanB"] = "你";
                    // All parts share this one flat array, so questions stand in the order of the
                    // parts, each part's count in num2 telling how many are its own.
                    content.Add(q);
                }
            }
            paper[key] = array;
        }
        paper["content"] = content;
        return paper.ToJson();
    }
}
