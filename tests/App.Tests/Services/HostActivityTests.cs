/*
 * Checks how the host's answer to a write-permission request reaches the controller in the running
 * scene. A test builds a scene with a controller script, asks through an IHostActivity, and steps
 * frames, because the answer is delivered during a frame and not inside the call. Controllers
 * record the answer and how they were called. HostActivity.Current is shared by the process, so
 * the class restores it after each test and runs in a collection whose tests do not overlap.
 */
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Services;

[Collection("AppStatics")]
public sealed class HostActivityTests : IDisposable
{
    /// <summary>
    /// Read when the instance is created, before a test can put a fake in its place.
    /// </summary>
    private readonly IHostActivity _previous = HostActivity.Current;

    public void Dispose() => HostActivity.Current = _previous;

    /// <summary>A menu controller: it takes the host's answer in GetPermissionState.</summary>
    private sealed class MenuController : Script
    {
        public volatile string strHasCallBack = "";
        public int calls;
        public int thread;

        public void GetPermissionState(string strState)
        {
            calls++;
            // Remembered so that a test can tell whether the answer arrived on the thread that
            // steps the frames.
            thread = Environment.CurrentManagedThreadId;
            strHasCallBack = strState;
        }
    }

    /// <summary>The loading scene's controller: it has both receivers, and the host uses SetCallback there.</summary>
    private sealed class LoadingController : Script
    {
        public volatile string strHasCallBack = "";
        public readonly List<string> calls = new();

        public void GetPermissionState(string strState)
        {
            calls.Add("GetPermissionState");
            strHasCallBack = strState;
        }

        public void SetCallback(string str)
        {
            calls.Add("SetCallback");
            strHasCallBack = str;
        }
    }

    [Fact]
    public void The_desktop_host_allows_writing_and_grants_a_request_on_a_later_frame_not_inside_the_asking_one()
    {
        MenuController menu = null!;
        using var host = Scenes.WithCamera(_ => menu = new GameObject("Main Camera Menu").AddComponent<MenuController>());
        host.Step();
        var desktop = new DesktopHostActivity();

        Assert.Equal(1, desktop.checkWriteState());
        desktop.EnableWrite();
        // Checked before the next step: an answer given inside EnableWrite would already show
        // here.
        Assert.Equal("", menu.strHasCallBack);
        host.Step();

        Assert.Equal("1", menu.strHasCallBack);
        Assert.Equal(1, menu.calls);
    }

    [Fact]
    public void The_loading_scene_gets_its_answer_in_SetCallback_and_only_there()
    {
        LoadingController loading = null!;
        using var host = Scenes.WithCamera(_ => loading = new GameObject("Loading").AddComponent<LoadingController>());
        host.Step();

        new DesktopHostActivity().EnableWrite();
        host.Step();

        Assert.Equal("1", loading.strHasCallBack);
        // The controller offers both receivers, so the list catches an answer sent to the wrong
        // one as well as one sent to both.
        Assert.Equal(["SetCallback"], loading.calls);
    }

    [Fact]
    public void The_desktop_host_records_an_app_package_and_never_runs_it()
    {
        string package = Path.Combine(Path.GetTempPath(), "lantern-never-run.apk");
        var desktop = new DesktopHostActivity();

        desktop.callmyInstall(package);

        // The path is only recorded. No file exists there, and the next line shows that none was
        // created either.
        Assert.Equal([package], desktop.InstalledPackages);
        Assert.False(File.Exists(package));
    }

    [Fact]
    public void A_refusal_and_a_late_answer_from_another_thread_reach_the_controller_on_the_main_thread()
    {
        MenuController menu = null!;
        using var host = Scenes.WithCamera(_ => menu = new GameObject("Main Camera Menu").AddComponent<MenuController>());
        var fake = new FakeHostActivity { AutoAnswer = "0" };
        HostActivity.Current = fake;
        host.Step();

        Assert.Equal(0, HostActivity.Current.checkWriteState());
        HostActivity.Current.EnableWrite();
        host.Step();
        Assert.Equal("0", menu.strHasCallBack);

        // With no automatic answer the request stays open; the 30 frames that follow show that
        // nothing is delivered until Reply is called.
        fake.AutoAnswer = null;
        menu.strHasCallBack = "";
        HostActivity.Current.EnableWrite();
        host.Step(30);
        Assert.Equal("", menu.strHasCallBack);
        var answer = new Thread(() => fake.Reply("1")) { Name = "host", IsBackground = true };
        answer.Start();
        // Waiting for the thread makes sure Reply has returned, so the empty value checked next
        // means the answer is queued for a frame and not merely late.
        answer.Join();
        Assert.Equal("", menu.strHasCallBack);
        host.Step();

        Assert.Equal("1", menu.strHasCallBack);
        Assert.Equal(2, fake.EnableWriteCalls);
        Assert.Equal(2, menu.calls);
        // The test's own thread steps the host and so acts as the main thread; a direct call from
        // the "host" thread would have left that thread's id here.
        Assert.Equal(Environment.CurrentManagedThreadId, menu.thread);
    }

    [Fact]
    public void An_answer_no_controller_takes_is_logged_and_breaks_nothing()
    {
        using var host = Scenes.WithCamera();
        host.Step();

        // The scene holds no controller script, so the answer has no receiver. The log line that
        // names the method is the only trace, and the step must not throw.
        HostActivity.SendPermissionAnswer("1");
        host.Step();

        Assert.Contains(host.Log, l => l.Contains("GetPermissionState", StringComparison.Ordinal));
    }
}
