using Lantern.App.Tests.Support;
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Exam;

/// <summary>
/// A mock test of the sample course the way a child takes it, against the real content server: first left by the
/// quit dialog during the preview, then taken whole from the volume menu through the preview, listening, its review
/// and reading to the hand-in, the statistics screen and a section's review, out by the quit dialog, with the
/// records of both sessions counted at the server.
/// </summary>
[Collection("AppStatics")]
public sealed class ExamJourneyEndTests
{
    [Fact]
    public void A_mock_test_runs_from_the_volume_menu_to_its_statistics_and_review_and_its_records_reach_the_server()
    {
        string data = Directory.CreateTempSubdirectory("lantern-exam-end-journey-").FullName;
        try
        {
            using var server = new LocalContentServer();
            using var app = Journey.FirstStart(server, data);
            var host = app.Host;
            app.OpenVolumeOne();

            // Left during the preview: level choice, the sample paper test1, two questions after the first part's
            // two examples, quit.
            OpenMockTest(app);
            Assert.Equal("test1", IntegrativingInit.testX);
            var paper = ExamPaper.Parse(File.ReadAllText(Path.Combine(data, "test1", "test1.json")));
            var list = host.Object("Canvas/ScrollRect/PanelTingLiList").transform;
            Assert.Equal(paper.Parts.Take(4).Sum(p => p.Count),
                Enumerable.Range(0, list.childCount).Count(i => list.GetChild(i).GetComponent<ZQTiMuClick>() != null));
            host.Tap("Canvas/ScrollRect/PanelTingLiList/1Panel3");
            host.Step();
            host.Tap("Canvas/ScrollRect/PanelTingLiList/1Panel4");
            host.Step();
            Assert.Equal("1Panel4", IntegrativingInit.currentTiMu!.name);
            app.QuitExam("KX_MainMenu");

            // The whole test.
            OpenMockTest(app);
            host.Tap(ExamScene.EndOfSection);
            app.RunUntil(() => IntegrativingInit.isTingLi && ZQTingLiKaoShi.tempCase >= 0, "listening starts its questions");

            // The child taps the right answer of the first scored listening question (after the part's two examples)
            // and moves on.
            var listening = host.Object("Canvas/ScrollRect/PanelTingLiList").transform;
            var first = listening.Find("1Panel3")!.GetComponent<Data>()!;
            host.Tap("Canvas/ScrollRect/PanelTingLiList/1Panel3");
            host.Step();
            var layout = QuestionLayout.ByKind[first.type];
            host.Tap("考试/考试面板/" + layout.AnswerObjects[layout.RightWrong ? (first.Ranswer == "R" ? 0 : 1) : first.Ranswer[0] - 'A']);
            host.Step();
            Assert.Equal(first.Ranswer, listening.Find("1Panel3")!.GetComponent<ZQTiMuClick>()!.dataTemp!.SelectAnswer);
            host.Tap("Canvas/ScrollRect/PanelTingLiList/1Panel4");
            host.Step();

            host.Tap(ExamScene.EndOfSection);
            app.RunUntil(() => host.Object("Main Camera").GetComponent<IntegrativingInit>()!.tingliCase == 1, "the review tip goes", 600);
            host.Tap(ExamScene.EndOfSection);
            app.RunUntil(() => IntegrativingInit.isYueDu && ZQLoadTiMuList.isEnterYueDu, "reading starts", 600);
            app.RunUntil(() => IntegrativingInit.currentTiMu?.GetComponent<Data>()?.kaoshiKind == 2, "the first reading question is current");

            // The reading part opens with two examples; the child goes on to its first scored question.
            host.Tap("Canvas/ScrollRect/PanelYueDuList/1Panel3");
            host.Step();
            // The submit button shows with reading (this paper has no writing) and takes taps from the next frame.
            host.Step(2);
            host.Tap(ExamScene.SubmitButton);
            Assert.True(host.Object("Canvas/确定提交/提交面板").activeInHierarchy);
            host.Tap(ExamScene.HandIn);
            host.Step();
            Assert.True(IntegrativingInit.isKaoShiEnd);
            int scored = Enumerable.Range(0, 10).Where(paper.PartPresent).Sum(p => paper.Part(p)!.num2);
            float full = Enumerable.Range(0, 10).Where(paper.PartPresent).Sum(p => paper.Part(p)!.num2 * paper.Part(p)!.score);
            Assert.Equal(IntegrativingInit.FloatText(paper.Part(0)!.score) + "/" + IntegrativingInit.FloatText(full),
                host.Object("统计幕/统计面板/分数榜/分数").GetComponent<TextMesh>()!.text);

            host.Tap("统计幕/统计面板/统计框2/明细2");
            host.Step(2);
            Assert.Equal(IntegrativingInit.CorrectAnswer, IntegrativingInit.XXbufen!.text);
            Assert.Equal(2, IntegrativingInit.currentTiMu!.GetComponent<Data>()!.kaoshiKind);
            host.Tap(ExamScene.EndOfSection);
            Assert.True(host.Object("统计幕/统计面板").activeInHierarchy);

            app.QuitExam("KX_MainMenu");

            // The screens' records are stored by the queue's writer thread.
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the queued records are stored");
            app.UploadThreadStarts.Single().Queue.RunOnePass();
            var all = server.Records.Records(100).OrderBy(r => r.Id).ToList();
            int second = all.FindLastIndex(r => r.Type == "testStart");
            Assert.Equal(["testStart", "exampleinfo", "testClose"], all.Take(second).Select(r => r.Type).Where(t => t is "testStart" or "exampleinfo" or "testClose"));
            // Left in the preview, the first scored question counts as not answered.
            var left = JsonData.Parse(Assert.Single(all.Take(second), r => r.Type == "exampleinfo").Json);
            Assert.Equal(("TEST1_03", 0, 0), ((string?)left["mid"], (int)left["CW"], (int)left["isComplete"]));
            var records = all.Skip(second).ToList();
            var session = JsonData.Parse(Assert.Single(records, r => r.Type == "workScroe").Json);
            var answers = records.Where(r => r.Type == "exampleinfo").Select(r => JsonData.Parse(r.Json)).ToList();
            // The two listening questions left (the reading example sends nothing), then the reading question open at the hand-in.
            Assert.Equal(3, answers.Count);
            Assert.Equal([1, 0, 0], answers.Select(a => (int)a["CW"]));
            Assert.Equal(first.id, (string?)answers[0]["mid"]);
            Assert.Equal(scored - 1, ((string?)session["eList"])!.Split(',').Length);
            Assert.Equal((string?)answers[0]["mid"], (string?)session["cList"]);
            Assert.True(records.FindIndex(r => r.Type == "workScroe") < records.FindLastIndex(r => r.Type == "exampleinfo"), "the session record comes before the last answer");
            Assert.Contains(records, r => r.Type == "testClose");
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The mock test opened from the volume menu, its level chosen, run until the paper is read and the preview runs.</summary>
    private static void OpenMockTest(LoadingScene app)
    {
        app.Host.Tap("yct");
        app.RunUntil(() => app.SceneName == IntegrativingInit.SceneName, "the mock test opens");
        app.Host.Step();
        app.Host.Tap("Canvas/KaiShiMu/KaiShiMianBan/OKButton");
        app.RunUntil(() => ZQLoadTiMuList.come == 1 && IntegrativingInit.isTingLiYuLan, "the paper test1 is read and the preview runs");
    }
}
