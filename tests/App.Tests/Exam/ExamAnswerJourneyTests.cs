using Lantern.App.Tests.Support;
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Exam;

/// <summary>
/// One answer followed from the child's tap on an option of a downloaded lesson's homework to its record at the
/// real content server, byte for byte: the tap, not a test, writes the answer; the homework's start and close
/// records reach the server with it.
/// </summary>
[Collection("AppStatics")]
public sealed class ExamAnswerJourneyTests : IDisposable
{
    // The wall clock stands still, so every record time of the session is this one.
    private static readonly DateTime Clock = new(2026, 3, 2, 9, 30, 0);

    public void Dispose() => WallClock.Set(null);

    [Fact]
    public void A_tap_on_a_homework_option_reaches_the_server_as_that_questions_answer_record()
    {
        string data = Directory.CreateTempSubdirectory("lantern-exam-answer-journey-").FullName;
        WallClock.Set(() => Clock);
        try
        {
            using var server = new LocalContentServer();
            using var app = Journey.ToLessonOne(server, data);
            var host = app.Host;
            app.OpenHomework();

            // The first scored question: a picture to judge; the child taps the paper's key (the tick or the cross).
            host.Tap("Canvas/ScrollRect/PanelExerciseList/1Panel2");
            host.Step();
            var question = host.Object("Canvas/ScrollRect/PanelExerciseList/1Panel2").GetComponent<ZQTiMuClick>()!;
            Assert.Same(question.gameObject, IntegrativingInit.currentTiMu);
            var layout = QuestionLayout.ByKind[question.timuTemp!.type];
            Assert.True(layout.RightWrong);
            Assert.Null(question.dataTemp!.SelectAnswer);
            string key = question.dataTemp.Ranswer;
            host.Tap("考试/考试面板/" + layout.AnswerObjects[key == "R" ? 0 : 1]);
            host.Step();
            Assert.Equal(key, question.dataTemp.SelectAnswer);

            // Leaving the question sends its record; the quit dialog takes the child back to the lesson menu.
            host.Tap("Canvas/ScrollRect/PanelExerciseList/2Panel3");
            host.Step();
            app.QuitExam("KX_LessonMenu");

            // The screens' records are stored by the queue's writer thread.
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the queued records are stored");
            app.UploadThreadStarts.Single().Queue.RunOnePass();
            var records = server.Records.Records(100).OrderBy(r => r.Id).ToList();
            Assert.Equal(["workStart", "exampleinfo", "workClose"], records.Select(r => r.Type).Where(t => t is "workStart" or "exampleinfo" or "workClose"));
            var answer = Assert.Single(records, r => r.Type == "exampleinfo");
            string time = RecordClock.Text(Clock);
            Assert.Equal(
                "{\"type\":\"exampleinfo\",\"mid\":\"WORK01_02\",\"ScrorTime\":\"" + time + "\",\"type0\":\"test_danxuan\",\"selAnswerId\":\"" + key + "\",\"CW\":1,"
                + "\"beginTime\":\"" + time + "\",\"endTime\":\"" + time + "\",\"isComplete\":1,\"UID\":\"" + KX_LoadingScript.m_strUID + "\",\"IP\":\"\",\"sid\":0}",
                answer.Json);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }
}
