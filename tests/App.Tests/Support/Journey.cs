using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Support;

/// <summary>
/// The menu steps a child takes before a module's journey begins, against the real content server and the
/// sample course. Only for tests in the "AppStatics" collection.
/// </summary>
internal static class Journey
{
    /// <summary>The first start on <paramref name="data"/> with consent given, run to the start menu.</summary>
    public static LoadingScene FirstStart(LocalContentServer server, string data)
    {
        var app = new LoadingScene(server.Address, data: data).Start();
        try
        {
            Prefs.SetInt(KX_StartMenuScript.ConsentPref, 1);
            app.RunToJump();
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// <summary>Volume 1 opened from the start menu (its base pack came with the first start).</summary>
    public static void OpenVolumeOne(this LoadingScene app)
    {
        app.Host.Tap("Canvas/chin0");
        app.RunUntil(() => app.SceneName == "KX_MainMenu", "the volume menu opens");
    }

    /// <summary>Lesson 1 downloaded from the volume menu; its notice is still up.</summary>
    public static void DownloadLessonOne(this LoadingScene app)
    {
        app.Host.Tap("lesson0");
        app.Host.Tap("notice_ok");
        app.RunUntil(() => KX_MainMenuScript.nCase == -3, "the lesson's packs are installed");
    }

    /// <summary>The download notice closed and the downloaded lesson 1 opened to its lesson menu.</summary>
    public static void OpenLessonOne(this LoadingScene app)
    {
        app.Host.Tap("notice_fileErrorok");
        app.Host.Tap("lesson0");
        app.RunUntil(() => app.SceneName == "KX_LessonMenu", "the lesson menu opens");
    }

    /// <summary>The lesson's homework opened from the lesson menu and run until its first question is entered.</summary>
    public static void OpenHomework(this LoadingScene app)
    {
        app.Host.Tap("Canvas/homeworkbutton");
        app.RunUntil(() => app.SceneName == IntegrativingInit.SceneName, "the homework opens");
        app.RunUntil(() => IntegrativingInit.currentTiMu?.name == "0Panel1" && ZQTiMuClick.PendingQuestion != null, "the first question is entered");
    }

    /// <summary>Out of the exam by its quit dialog, run until the scene <paramref name="menu"/> is up.</summary>
    public static void QuitExam(this LoadingScene app, string menu)
    {
        app.Host.Tap("Canvas/ZQ-KaoShiMianBan/ZQ-KaoShiMu/ReturnButton");
        app.Host.Tap("Canvas/IsQuitConfirmMu/IsQuitConfirmMianBan/ButtonOfOK");
        app.RunUntil(() => app.SceneName == menu, "the quit dialog returns to " + menu);
    }

    /// <summary>The first start, volume 1 and lesson 1 downloaded and opened: the lesson menu is up.</summary>
    public static LoadingScene ToLessonOne(LocalContentServer server, string data)
    {
        var app = FirstStart(server, data);
        try
        {
            app.OpenVolumeOne();
            app.DownloadLessonOne();
            app.OpenLessonOne();
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }
}
