using Lantern.App.Tests.Support;
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Exam;

/// <summary>
/// A whole mock test of the sample course the way a child takes it, against the real content server: from the
/// volume menu through the preview, listening, its review and reading to the hand-in, the statistics screen and
/// a section's review, out by the quit dialog, with its records counted at the server.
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
            host.Tap("yct");
            app.RunUntil(() => app.SceneName == IntegrativingInit.SceneName, "the mock test opens");
            host.Step();
            host.Tap("Canvas/KaiShiMu/KaiShiMianBan/OKButton");
            app.RunUntil(() => IntegrativingInit.isTingLiYuLan, "the preview runs");
            host.Tap(ExamScene.EndOfSection);
            app.RunUntil(() => IntegrativingInit.isTingLi && ZQTingLiKaoShi.tempCase >= 0, "listening starts its questions");

            // The child answers the first scored listening question (after the part's two examples) right, as the
            // answer screen does, and moves on.
            var listening = host.Object("Canvas/ScrollRect/PanelTingLiList").transform;
            var first = listening.Find("1Panel3")!.GetComponent<Data>()!;
            host.Tap("Canvas/ScrollRect/PanelTingLiList/1Panel3");
            host.Step();
            first.SelectAnswer = first.Ranswer;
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
            var paper = ExamPaper.Parse(File.ReadAllText(Path.Combine(data, "test1", "test1.json")));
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
            var records = server.Records.Records(100).OrderBy(r => r.Id).ToList();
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
}
