using Lantern.App.Tests.Support;
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Exam;

/// <summary>
/// The exam reached the way a child does, against the real content server and the sample course: the volume
/// menu's mock test (volume 1's paper ships in the package) and a downloaded lesson's homework, a few questions
/// each, out by the quit dialog, and the records at the server.
/// </summary>
[Collection("AppStatics")]
public sealed class ExamJourneyTests
{
    [Fact]
    public void The_mock_test_and_a_lessons_homework_open_from_the_menus_take_answers_and_their_records_reach_the_server()
    {
        string data = Directory.CreateTempSubdirectory("lantern-exam-journey-").FullName;
        try
        {
            using var server = new LocalContentServer();
            using var app = Journey.FirstStart(server, data);
            var host = app.Host;
            app.OpenVolumeOne();

            // The mock test: level choice, the sample paper test1, two questions after the first part's two examples, quit.
            host.Tap("yct");
            app.RunUntil(() => app.SceneName == IntegrativingInit.SceneName, "the mock test opens");
            host.Step();
            host.Tap("Canvas/KaiShiMu/KaiShiMianBan/OKButton");
            app.RunUntil(() => ZQLoadTiMuList.come == 1 && IntegrativingInit.isTingLiYuLan, "the paper test1 is read and the preview runs");
            Assert.Equal("test1", IntegrativingInit.testX);
            var listening = host.Object("Canvas/ScrollRect/PanelTingLiList").transform;
            Assert.Equal(ExamPaper.Parse(File.ReadAllText(Path.Combine(data, "test1", "test1.json"))).Parts.Take(4).Sum(p => p.Count),
                Enumerable.Range(0, listening.childCount).Count(i => listening.GetChild(i).GetComponent<ZQTiMuClick>() != null));
            host.Tap("Canvas/ScrollRect/PanelTingLiList/1Panel3");
            host.Step();
            host.Tap("Canvas/ScrollRect/PanelTingLiList/1Panel4");
            host.Step();
            Assert.Equal("1Panel4", IntegrativingInit.currentTiMu!.name);
            app.QuitExam("KX_MainMenu");

            // A lesson's homework: download the lesson, open it, answer by hand (as the answer screen will), quit.
            app.DownloadLessonOne();
            app.OpenLessonOne();
            app.OpenHomework();
            host.Tap("Canvas/ScrollRect/PanelExerciseList/1Panel2");
            host.Step();
            var second = host.Object("Canvas/ScrollRect/PanelExerciseList/1Panel2").GetComponent<Data>()!;
            second.SelectAnswer = second.Ranswer;
            host.Tap("Canvas/ScrollRect/PanelExerciseList/2Panel3");
            host.Step();
            app.QuitExam("KX_LessonMenu");

            // The screens' records are stored by the queue's writer thread.
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the queued records are stored");
            app.UploadThreadStarts.Single().Queue.RunOnePass();
            var records = server.Records.Records(100).OrderBy(r => r.Id).ToList();
            var types = records.Select(r => r.Type).ToList();
            foreach (string type in (string[])["testStart", "testClose", "workStart", "workClose"]) Assert.Contains(type, types);
            var answers = records.Where(r => r.Type == "exampleinfo").Select(r => JsonData.Parse(r.Json)).ToList();
            // The mock test: the first scored question left unanswered. The homework: its first scored question, answered right.
            Assert.Equal(["TEST1_03", "WORK01_02"], answers.Select(a => (string?)a["mid"]));
            Assert.Equal([(0, 0), (1, 1)], answers.Select(a => ((int)a["CW"], (int)a["isComplete"])));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }
}
