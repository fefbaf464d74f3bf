using Lantern.Engine;

namespace Lantern.App.Tests.Shell;

// The example of docs/engine.md, "Writing a scene test": the page quotes this class as it stands, and a test of
// the tools suite fails when the two differ.
[Collection("AppStatics")]
public sealed class LessonMenuBackTests
{
    [Fact]
    public void The_quit_button_goes_to_the_volume_menu()
    {
        using var f = new ShellFixture();                  // a throw-away data folder and the statics the loading scene sets
        KX_LessonMenuScript.m_nSelectIndex = 2;
        KX_LessonMenuScript.m_nLessonIdx = 3;
        var host = f.Host;
        host.Start("KX_LessonMenu");
        host.Watch("nCase", () => KX_LessonMenuScript.nCase);
        host.Step();
        host.Tap("Canvas/button_quit");                    // press on frame N, release on N + 1
        host.StepUntil(() => Scene.Current!.name == "KX_MainMenu", 200, "the quit button leaves the menu");
    }
}
