using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Shell;

/// <summary>
/// A child's way through the menus against the real content server and the sample course: start menu, a volume,
/// a lesson downloaded and opened, its class hub and its cartoon, back out, and the mail; every step's record reaches the server.
/// </summary>
[Collection("AppStatics")]
public sealed class MenuJourneyTests
{
    [Fact]
    public void From_the_start_menu_into_a_volume_download_and_open_a_lesson_come_back_and_read_the_mail()
    {
        string data = Directory.CreateTempSubdirectory("lantern-journey-").FullName;
        try
        {
            using var server = new LocalContentServer();
            using var app = Journey.FirstStart(server, data);
            Assert.Equal("KX_StartMenu", app.SceneName);
            var host = app.Host;

            // The first start installed volume 1's base pack from the package, so the volume opens at once.
            app.OpenVolumeOne();
            Assert.Equal(51, KX_StartMenuScript.m_alVerList.Count);
            Assert.True(app.Shown("download0"));

            app.DownloadLessonOne();
            Assert.Equal(KX_WordSources.strDownloadSuccess, app.Text("New TextfileError"));
            var lessonRows = app.Rows("VerList", "term = 0 and lesson = 1");
            Assert.Equal(5, lessonRows.Count);
            Assert.All(lessonRows, r => Assert.Equal("1", Convert.ToString(r[3], System.Globalization.CultureInfo.InvariantCulture)));
            Assert.False(app.Shown("download0"));
            Assert.True(app.Shown("download1"));

            app.OpenLessonOne();
            Assert.Equal((0, 0), (KX_LessonMenuScript.m_nSelectIndex, KX_LessonMenuScript.m_nLessonIdx));

            // The class module's hub reads the downloaded lesson file; back returns to the lesson menu.
            host.Tap("Canvas/classbutton");
            app.RunUntil(() => app.SceneName == StartGame.SceneName, "the lesson hub opens");
            host.Step();
            Assert.True(host.Object("Main Camera").GetComponent<StartGame>()!.bLessonRead, string.Join("\n", host.Log.TakeLast(8)));
            Assert.NotEmpty(jiexi.Key);
            host.Key(KeyCode.Escape);
            app.RunUntil(() => app.SceneName == "KX_LessonMenu", "back to the lesson menu");

            // The cartoon decrypts the lesson's video, plays it, deletes the copy and comes back by itself.
            var player = Lesson.CartoonPlayerTests.WatchingPlayer.Install();
            host.Tap("Canvas/cartoonbutton");
            app.RunUntil(() => app.SceneName == PlayMovie.SceneName, "the cartoon opens");
            app.RunUntil(() => app.SceneName == "KX_LessonMenu", "the cartoon ends and the lesson menu is back");
            Assert.Equal("ftyp"u8.ToArray(), player.Seen.Single()[4..8]); // the player got the MP4 in the clear
            Assert.False(File.Exists(PlayMovie.MoviePath));

            host.Tap("Canvas/button_quit");
            app.RunUntil(() => app.SceneName == "KX_MainMenu", "back to the volume menu");
            host.Tap("Canvas/button_quit");
            app.RunUntil(() => app.SceneName == "KX_StartMenu", "back to the start menu");

            host.Tap("Canvas/mail");
            app.RunUntil(() => app.SceneName == ZQ_EmailScript.SceneName, "the mail screen opens");
            var mail = host.Object("Main Camera").GetComponent<ZQ_EmailScript>()!;
            app.RunUntil(() => mail.nCase == 2, "the mail list arrives");
            Assert.True(host.Object("Canvas/ZQ_EmailMu/ZQ_EmailMianBan/ScrollRect/Grid").transform.childCount > 0);
            host.Key(KeyCode.Escape);
            app.RunUntil(() => app.SceneName == "KX_StartMenu", "back from the mail");

            // The screens' records are stored by the queue's writer thread.
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the queued records are stored");
            app.UploadThreadStarts.Single().Queue.RunOnePass();
            var types = server.Records.Records(50).Select(r => r.Type).ToList();
            foreach (string type in (string[])["termStart", "lessonStart", "textStart", "cartoonStart", "cartoonClose", "lessonClose", "termClose", "mailClose"])
                Assert.Contains(type, types);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }
}
