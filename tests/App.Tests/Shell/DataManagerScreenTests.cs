/*
 * Drives the stand-alone data-manager screen through its own prompts and checks buttons, texts,
 * files and pack states. The screen keeps its state in nCase: -4 for the opening note, 0 idle, 1
 * and 3 for a download or delete from its prompt on, -1 for the end notice and -2 while leaving.
 * Button names count volumes from 1 but the database counts from 0, so dld2 belongs to the packs
 * of volume 1. Downloads share PackFlow.NewAttempt with the start menu's panel, and tests that
 * replace it put it back.
 */
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Shell;

/// <summary>The stand-alone data-manager screen: its buttons, a download run with its counter, full disks, the delete run, leaving.</summary>
[Collection("AppStatics")]
public sealed class DataManagerScreenTests
{
    /// <summary>
    /// With pastNote the opening note is confirmed and the screen is idle on return; without it the
    /// note is still up and the caller has to deal with it.
    /// </summary>
    internal static KX_DataManagerScript Open(ShellFixture f, bool pastNote = true)
    {
        f.Host.Start("KX_DataManager");
        f.Host.Step(2);
        var screen = f.Host.Object("Main Camera").GetComponent<KX_DataManagerScript>()!;
        if (pastNote)
        {
            Assert.Equal(-4, screen.nCase);
            f.Host.Tap("Canvas/notice_note/notice_note_ok");
            Assert.Equal(0, screen.nCase);
        }
        return screen;
    }

    private static bool Drawn(ShellFixture f, string name) => f.Host.Object(name).GetComponent<SpriteRenderer>()!.enabled;

    private static string Text(ShellFixture f, string name) => f.Host.Object(name).GetComponent<TextMesh>()!.text;

    [Fact]
    public void Buttons_show_what_each_volume_has_to_download_and_to_delete()
    {
        using var f = new ShellFixture();
        // Volume 0 has an installed pack with a file and nothing missing, so it can be deleted but
        // not downloaded. Volume 1 is the reverse: one missing pack and nothing to delete.
        f.Pack("test1", 0, -1, 1);
        f.File(0, "test1/a.json", "test1");
        f.Pack("lesson21", 1, 1, 0);
        Open(f);
        Assert.True(Drawn(f, "dld_gery1"));
        Assert.False(Drawn(f, "dld1"));
        Assert.True(Drawn(f, "delete1"));
        Assert.True(Drawn(f, "dld2"));
        Assert.False(Drawn(f, "dlding2"));
        Assert.True(Drawn(f, "delete2_grey2"));
        Assert.False(Drawn(f, "delete2"));
    }

    [Fact]
    public void A_run_of_three_packs_counts_them_and_ends_with_success_and_a_grey_download_button()
    {
        using var server = new PackServer();
        using var f = new ShellFixture();
        // WriteState 1 lets the tap lead on to the download prompt; with 0 the screen asks the
        // host for write access instead.
        HostActivity.Current = new FakeHostActivity { WriteState = 1 };
        f.Pack("test2", 1, -1, 0, server.Add("test2", Packs.Zip(("test2/t.json", "t"))));
        f.Pack("lesson21", 1, 1, 0, server.Add("lesson21", Packs.Zip(("lesson21/a.json", "a"))));
        f.Pack("key21", 1, 1, 2, server.Add("key21", Packs.Zip(("key21/k.json", "k"))));
        var screen = Open(f);
        var counters = new List<string>();
        f.Host.Watch("counter", () =>
        {
            string t = Text(f, "Download_Text");
            // The text stays the same over many frames, so a value is noted when it differs from
            // the last one. Empty text is left out, which leaves one entry for each pack.
            if (counters.LastOrDefault() != t && t.Length > 0) counters.Add(t);
            return t;
        });
        f.Host.Tap("dld2");
        // nCase is 1 while the prompt is still asking. The downloading picture appears after the
        // confirmation, whereas the start menu's panel starts its run on the first tap.
        Assert.Equal(1, screen.nCase);
        Assert.Equal(KX_WordSources.strDataManagerDonwLoad, Text(f, "New Text_download"));
        f.Host.Tap("Canvas/notice_download/notice_download_ok");
        Assert.True(Drawn(f, "dlding2"));
        f.Host.WaitFor(() => screen.nCase == -1, "the run ends");

        Assert.Equal(["Download files : 1 / 3", "Download files : 2 / 3", "Download files : 3 / 3"], counters);
        Assert.Equal(KX_WordSources.strDownloadSuccess, Text(f, "New TextfileError"));
        Assert.True(Drawn(f, "dld_gery2"));
        Assert.False(Drawn(f, "dlding2"));
        Assert.True(Drawn(f, "delete2"));
        Assert.Equal((1, 1, 1), (f.State("test2"), f.State("lesson21"), f.State("key21")));
        // This screen leaves the start menu's volume marks alone.
        Assert.False(KX_StartMenuScript.m_bOpenTerm[1]);
        f.Host.Tap("Canvas/notice_fileError/notice_fileErrorok");
        Assert.Equal(0, screen.nCase);
    }

    [Fact]
    public void Without_write_permission_the_prompt_goes_again_and_nothing_is_downloaded()
    {
        using var f = new ShellFixture();
        var host = new FakeHostActivity { WriteState = 0, AutoAnswer = "1" };
        HostActivity.Current = host;
        f.Pack("lesson21", 1, 1, 0);
        var screen = Open(f);
        f.Host.Tap("dld2");
        f.Host.Step(2);
        Assert.Equal(0, screen.nCase);
        // The tap leads to one request for write access and then back to idle. No transfer object
        // exists, so nothing was started behind the closed prompt.
        Assert.Equal(1, host.EnableWriteCalls);
        Assert.False(Drawn(f, "notice_download"));
        Assert.Null(screen.dl);
    }

    [Fact]
    public void A_full_disk_says_so_for_a_failed_transfer()
    {
        using var f = new ShellFixture();
        HostActivity.Current = new FakeHostActivity { WriteState = 1 };
        var previous = PackFlow.NewAttempt;
        try
        {
            // The handler stands in for the network, so the pack needs no server or address.
            PackFlow.NewAttempt = () => new DownLoad(new FullDiskHandler(1000), () => Environment.TickCount64);
            f.Pack("lesson21", 1, 1, 0);
            var screen = Open(f);
            f.Host.Tap("dld2");
            f.Host.Tap("Canvas/notice_download/notice_download_ok");
            f.Host.WaitFor(() => screen.nCase == -1, "the run fails");
            // The start menu's panel shows its general message for the same failure, while this
            // screen names the full disk. The retry text ends at 5, the last retry before the run
            // gives up.
            Assert.Equal(KX_WordSources.strDownloadDiskFull, Text(f, "New TextfileError"));
            Assert.Equal("ReDownload  5", Text(f, "New Text"));
            Assert.True(Drawn(f, "dld2"));
            Assert.False(Drawn(f, "dlding2"));
        }
        finally
        {
            PackFlow.NewAttempt = previous;
        }
    }

    [Fact]
    public void A_full_disk_says_so_for_a_failed_unpacking_and_the_archive_stays()
    {
        // On Linux writes to this device fail as if the disk were full. Where it does not exist
        // the test returns early and counts as passed.
        if (!File.Exists("/dev/full")) return;
        using var server = new PackServer();
        using var f = new ShellFixture();
        HostActivity.Current = new FakeHostActivity { WriteState = 1 };
        f.Pack("lesson21", 1, 1, 0, server.Add("lesson21", Packs.Zip(("lesson21/a.json", "a"))));
        Directory.CreateDirectory(f.Folder + "/lesson21");
        // The unpacker writes a.json under this temporary name first, so the link sends its output
        // to the full device. If the temporary name changes, this link has to change with it, or
        // the unpacking will succeed.
        File.CreateSymbolicLink(f.Folder + "/lesson21/.a.json.unzip", "/dev/full");
        var screen = Open(f);
        f.Host.Tap("dld2");
        f.Host.Tap("Canvas/notice_download/notice_download_ok");
        f.Host.WaitFor(() => screen.nCase == -1, "the run fails");
        Assert.Equal(KX_WordSources.strDownloadDiskFull, Text(f, "New TextfileError"));
        Assert.True(File.Exists(f.Folder + "/lesson21.zip"));
        Assert.True(Drawn(f, "dld2"));
        Assert.Equal(0, f.State("lesson21"));
    }

    [Fact]
    public void A_delete_run_here_takes_the_base_pack_too_so_the_start_menu_shows_the_volume_closed()
    {
        using var f = new ShellFixture();
        f.Pack("test3", 2, -1, 1);
        f.Pack("lesson31", 2, 1, 1);
        f.Pack("video31", 2, 1, 1); // installed, but put no file in the data folder
        string basePack = f.File(2, "test3/paper.json", "test3");
        string lesson = f.File(2, "lesson31/a.json", "lesson31");
        var screen = Open(f);
        f.Host.Tap("delete3");
        Assert.Equal(3, screen.nCase);
        Assert.Equal(KX_WordSources.strDataManagerDelete, Text(f, "New Text_download"));
        f.Host.Tap("Canvas/notice_download/notice_download_ok");
        f.Host.WaitFor(() => screen.nCase == 0, "the delete run ends");

        // Two file rows are deleted, the base pack's included, which the start menu's panel would
        // keep. video31 has no file and adds nothing to the total, but its state must still return
        // to 0.
        Assert.Equal(2, KX_DataManagerScript.nDeleteTotal);
        Assert.False(File.Exists(basePack));
        Assert.False(File.Exists(lesson));
        Assert.Empty(f.Rows("select * from fileList"));
        Assert.Equal((0, 0, 0), (f.State("test3"), f.State("lesson31"), f.State("video31")));
        Assert.True(Drawn(f, "delete2_grey3"));
        Assert.True(Drawn(f, "dld3"));
        Assert.Equal("", Text(f, "waittingper"));

        // Comes last because it leaves this screen. Opening the start menu works out the volume
        // marks from the pack states, and with test3 back at 0 volume 2 is closed.
        StartMenuTests.Open(f);
        Assert.False(KX_StartMenuScript.m_bOpenTerm[2]);
    }

    [Fact]
    public void Leaving_by_Escape_records_DataManagerClose_and_opens_the_start_menu_after_the_click()
    {
        using var f = new ShellFixture();
        var screen = Open(f);
        f.Host.Key(KeyCode.Escape);
        f.Host.Step();
        Assert.Equal(-2, screen.nCase);
        // The record is written when the screen is really left, not when the key is pressed, so
        // there is none yet. Single then also proves that leaving wrote just one. The time in it
        // varies, so its beginning alone is compared.
        Assert.Empty(f.Records());
        f.Host.StepUntil(() => Scene.Current!.name == "KX_StartMenu", 200, "the start menu opens");
        Assert.StartsWith("{\"type\":\"DataManagerClose\",\"DataManagerTime\":\"", f.Records().Single());
    }
}
