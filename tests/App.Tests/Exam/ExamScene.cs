using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;
using Lantern.Engine.Testing;

namespace Lantern.App.Tests.Exam;

/// <summary>The exam scene on a small paper, with the clock of the harness as the wall clock.</summary>
internal sealed class ExamScene : IDisposable
{
    public static readonly DateTime Start = new(2026, 1, 1, 8, 0, 0);

    /// <summary>Record time of <see cref="Start"/>.</summary>
    public const int T0 = 1767225600;

    public readonly ShellFixture F = new();

    /// <summary>A fixed wall clock when set; otherwise the wall clock follows the harness clock from <see cref="Start"/>.</summary>
    public DateTime? Now;

    public ExamScene() => WallClock.Set(() => Now ?? Start.AddMilliseconds(F.Host.Host.Clock.NowMs));

    public SceneHost Host => F.Host;

    public IntegrativingInit Init => Host.Object("Main Camera").GetComponent<IntegrativingInit>()!;

    public void Dispose()
    {
        WallClock.Set(null);
        F.Dispose();
    }

    public void Write(string relative, string text)
    {
        string path = Path.Combine(F.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>An MPEG clip of <paramref name="frames"/> frames (24 ms each; two by default) at <paramref name="relative"/>.</summary>
    public void Clip(string relative, int frames = 2)
    {
        string path = Path.Combine(F.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, FakeMp3.Frames(frames));
    }

    public void Open(int volume, int lesson)
    {
        KX_StartMenuScript.m_nSelectIndex = volume;
        KX_LessonMenuScript.m_nSelectIndex = volume;
        KX_LessonMenuScript.m_nLessonIdx = lesson;
        Host.Start(IntegrativingInit.SceneName);
        Host.Watch("come", () => ZQLoadTiMuList.come);
        Host.Watch("current", () => IntegrativingInit.currentTiMu?.name ?? "-");
        Host.Step();
    }

    /// <summary>The question button <paramref name="name"/> of a list.</summary>
    public ZQTiMuClick TiMu(string list, string name) => Button(list, name).GetComponent<ZQTiMuClick>()!;

    /// <summary>A mock test from the level choice to the end of the preview (tapped away), listening running.</summary>
    public void OpenMockTest(int volume)
    {
        Open(volume, -1);
        Host.Tap("Canvas/KaiShiMu/KaiShiMianBan/OKButton");
        Host.StepUntil(() => IntegrativingInit.isTingLiYuLan, 400, "the preview runs");
        Host.Tap(EndOfSection);
        Host.StepUntil(() => !Init.IsInvoking("ChangetimerTingLiYuLan"), 80, "the preview ends at the next second");
    }

    /// <summary>From listening to reading by the end-of-section object: finish listening, then finish the review.</summary>
    public void SkipToReading()
    {
        Host.Tap(EndOfSection);
        Host.StepUntil(() => Init.tingliCase == 1, 300, "the review tip goes");
        Host.Tap(EndOfSection);
        Host.StepUntil(() => IntegrativingInit.isYueDu, 300, "reading starts");
    }

    public const string EndOfSection = "考试/考试面板/题目底框/结束预览1";
    public const string SubmitButton = "考试/考试面板/题目底框/提交试卷1";
    public const string Previous = "考试/考试面板/题目底框/上一题";
    public const string Next = "考试/考试面板/题目底框/下一题";
    public const string Mark = "考试/考试面板/题目底框/标记";
    public const string HandIn = "Canvas/确定提交/提交面板/ButtonOfHandIn";

    public Transform List(string name) => Host.Object("Canvas/ScrollRect/" + name).transform;

    public GameObject Button(string list, string name) => Host.Object("Canvas/ScrollRect/" + list + "/" + name);

    public Data Question(string list, string name) => Button(list, name).GetComponent<Data>()!;

    public List<string> Records(string? type = null) =>
        F.Records().Where(r => type == null || (string?)JsonData.Parse(r)["type"] == type).ToList();

    public bool Shown(string path) => Host.Object(path).activeInHierarchy;

    public string Sprite(string path) => Host.Object(path).GetComponent<SpriteRenderer>()!.sprite!.name;

    public string Text(string path) => Host.Object(path).GetComponent<TextMesh>()!.text;

    /// <summary>The clips the section audio starts, one entry per start (a replay counts again).</summary>
    public List<string> WatchPlays()
    {
        var plays = new List<string>();
        bool was = false;
        float before = 0;
        Host.Watch("plays", () =>
        {
            var source = Host.Object("Canvas").GetComponent<AudioSource>()!;
            bool now = source.isPlaying;
            // A replay started in the frame the last play ended shows as the clip's time going back.
            if (now && (!was || source.time < before)) plays.Add(source.clip?.name ?? "?");
            was = now;
            before = source.time;
            return plays.Count;
        });
        return plays;
    }
}
