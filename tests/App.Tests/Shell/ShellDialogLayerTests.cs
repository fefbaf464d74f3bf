/*
 * Runs one theory case per dialog name: the test starts two local servers and a headless fixture,
 * brings the dialog up with simulated taps, and hands its root objects to a draw-order check that
 * must report nothing. Open switches over the names from Dialogs, so the two have to agree; it
 * leans on StartMenu, Panel and VolumeMenu, which seed pack rows before a scene starts. Displays
 * that would pass quickly are held open, downloads by a server that stalls halfway and the delete
 * run by an exclusive database lock. Menu state is static, hence the shared AppStatics collection.
 */
using Lantern.App.Tests.Support;
using Lantern.Engine;
using Microsoft.Data.Sqlite;

namespace Lantern.App.Tests.Shell;

/// <summary>
/// Every notice and dialog of the start menu, the pack manager, the volume menu and the lesson menu, opened the
/// way a child opens it: each is drawn over everything of its screen that it overlaps, and a tap on each of its
/// buttons hits that button first. A notice behind the pack manager's rows showed only in pieces and left the
/// child stuck on the panel.
/// </summary>
[Collection("AppStatics")]
public sealed class ShellDialogLayerTests
{
    /// <summary>
    /// One small file is enough for the cases whose download has to finish. The same bytes are
    /// served as lesson11.zip and as test3.zip; the entry inside lies under lesson11/ either way.
    /// </summary>
    private static readonly byte[] Pack = Packs.Zip(("lesson11/a.json", "a"));

    public static TheoryData<string> Dialogs() =>
    [
        "start menu: privacy consent",
        "start menu: quit",
        "start menu: contact",
        "start menu: link button",
        "start menu: volume without content",
        "start menu: base-pack prompt",
        "start menu: base-pack download",
        "start menu: base-pack result",
        "pack manager: panel",
        "pack manager: download result",
        "pack manager: delete prompt",
        "pack manager: delete overlay",
        "volume menu: download prompt",
        "volume menu: writing needs every lesson",
        "volume menu: download display",
        "volume menu: download result",
        "volume menu: link button",
        "lesson menu: link button",
    ];

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void The_dialog_draws_and_takes_taps_in_front_of_everything_of_its_screen(string dialog)
    {
        using var server = new PackServer();
        // Sends 100,000 of 200,000 bytes and then stalls, which keeps a download display on screen
        // for as long as the check needs.
        using var stalling = new FaultServer(new byte[200_000]) { StallAfter = 100_000 };
        using var f = new ShellFixture();
        SqliteConnection? held = null;
        try
        {
            // held goes in by reference so that a connection opened before an assertion fails
            // inside Open is still disposed in the finally block.
            var roots = Open(f, dialog, server, stalling, ref held);
            f.Host.Step();
            // An empty list passes; otherwise the message shows at most six findings after the
            // dialog's name.
            var faults = DrawOrder.Behind([.. roots.Select(p => f.Host.Object(p).transform)]);
            Assert.True(faults.Count == 0, dialog + ": " + string.Join("; ", faults.Take(6)));
        }
        finally
        {
            // The lock must end before the fixture's Dispose, which deletes the folder holding the
            // database.
            held?.Dispose();
            stalling.ReleaseStall();
        }
    }

    /// <summary>Opens the dialog and names the objects it is made of.</summary>
    private static string[] Open(ShellFixture f, string dialog, PackServer server, FaultServer stalling, ref SqliteConnection? held)
    {
        // Both download displays consist of these three objects plus Canvas/diban, so all four are
        // returned as roots.
        string[] digits = ["DownloadGe", "DownloadShi", "DownloadBai"];
        switch (dialog)
        {
            case "start menu: privacy consent":
                StartMenuTests.Open(f);
                return ["Canvas/dialogSecretBG"];
            case "start menu: quit":
                StartMenu(f);
                f.Host.Tap("Canvas/button_quit");
                return ["Canvas/notice_quit"];
            case "start menu: contact":
                StartMenu(f);
                f.Host.Tap("Canvas/connectMe");
                return ["Canvas/notice_connectMe"];
            case "start menu: link button":
                StartMenu(f);
                f.Host.TapAt(Scenes.ScreenOf(managerScript.goButtom!.transform.position));
                return ["goManagerNotice"];
            case "start menu: volume without content":
                // The empty address is what locks volume 3: its tap brings the no-resource notice,
                // where a row with an address and the same download state brings the download
                // prompt.
                f.Pack("test4", 3, -1, 0, address: "");
                StartMenu(f);
                f.Host.Tap("Canvas/chin3");
                return ["Canvas/notice_no_res"];
            case "start menu: base-pack prompt":
                f.Pack("test3", 2, -1, 0);
                StartMenu(f);
                f.Host.Tap("Canvas/chin2");
                return ["Canvas/notice_download"];
            case "start menu: base-pack download":
                f.Pack("test3", 2, -1, 0, stalling.Url);
                StartMenu(f);
                f.Host.Tap("Canvas/chin2");
                f.Host.Tap("Canvas/notice_download/notice_download_ok");
                // The server's count reaches 100,000 when it stalls, so the menu is caught
                // mid-download; state 3 confirms it has not moved on to a result.
                f.Host.WaitFor(() => stalling.BodyBytesSent >= 100_000, "half the pack arrives");
                f.Host.Step(2);
                Assert.Equal(3, KX_StartMenuScript.nCase);
                return ["Canvas/diban", .. digits];
            case "start menu: base-pack result":
                f.Pack("test3", 2, -1, 0, server.Add("test3", Pack));
                StartMenu(f);
                f.Host.Tap("Canvas/chin2");
                f.Host.Tap("Canvas/notice_download/notice_download_ok");
                f.Host.WaitFor(() => KX_StartMenuScript.nCase == -3, "the install ends with its notice");
                return ["Canvas/notice_fileError"];
            case "pack manager: panel":
                Panel(f, "http://127.0.0.1:9/x.zip");
                return ["Canvas/DataManagerMenu"];
            case "pack manager: download result":
                Panel(f, server.Add("lesson11", Pack));
                f.Host.Tap("DataManagerDLButton0");
                f.Host.WaitFor(() => KX_StartMenuScript.nDataManagerCase == -1, "the run ends with its notice");
                // The text is compared as well, so a run that ended with any other notice fails
                // here.
                Assert.Equal(KX_WordSources.strDownloadSuccess, f.Host.Object("Canvas/notice/New Textnotice").GetComponent<TextMesh>()!.text);
                return ["Canvas/notice"];
            case "pack manager: delete prompt":
                f.File(0, "lesson11/a.json", "lesson11");
                Panel(f, null);
                f.Host.Tap("DataManagerDelButton0");
                Assert.Equal(3, KX_StartMenuScript.nDataManagerCase);
                // The delete prompt uses the same object as the start menu's base-pack prompt;
                // nDataManagerCase 3 tells the two apart.
                return ["Canvas/notice_download"];
            case "pack manager: delete overlay":
                // Writes the file and its fileList row, so the delete run has something of
                // lesson11 to remove.
                f.File(0, "lesson11/a.json", "lesson11");
                Panel(f, null);
                f.Host.Tap("DataManagerDelButton0");
                // The delete run waits on the database while the test holds it, so its overlay stays up.
                held = new SqliteConnection("Data Source=" + f.DbPath);
                held.Open();
                using (var c = held.CreateCommand())
                {
                    // An exclusive begin takes the lock at once, where a plain begin would wait
                    // for the first statement. It comes after Panel because seeding the rows needs
                    // the database too.
                    c.CommandText = "begin exclusive";
                    c.ExecuteNonQuery();
                }
                f.Host.Tap("Canvas/notice_download/notice_download_ok");
                Assert.Equal(4, KX_StartMenuScript.nDataManagerCase);
                return ["Canvas/DeleteDialog"];
            case "volume menu: download prompt":
                VolumeMenu(f, "http://127.0.0.1:9/x.zip");
                f.Host.Tap("lesson0");
                Assert.Equal(1, KX_MainMenuScript.nCase);
                return ["Canvas/notice"];
            case "volume menu: writing needs every lesson":
                // lesson11 is still pending, so the volume is incomplete and writing is answered
                // with state 5.
                VolumeMenu(f, "http://127.0.0.1:9/x.zip");
                f.Host.Tap("writeWord");
                Assert.Equal(5, KX_MainMenuScript.nCase);
                return ["Canvas/notice_write"];
            case "volume menu: download display":
                VolumeMenu(f, stalling.Url);
                f.Host.Tap("lesson0");
                f.Host.Tap("Canvas/notice/notice_ok");
                f.Host.WaitFor(() => stalling.BodyBytesSent >= 100_000, "half the pack arrives");
                f.Host.Step(2);
                Assert.Equal(2, KX_MainMenuScript.nCase);
                return ["Canvas/diban", .. digits];
            case "volume menu: download result":
                VolumeMenu(f, server.Add("lesson11", Pack));
                f.Host.Tap("lesson0");
                f.Host.Tap("Canvas/notice/notice_ok");
                f.Host.WaitFor(() => KX_MainMenuScript.nCase == -3, "the run ends with its notice");
                return ["Canvas/notice_fileError"];
            case "volume menu: link button":
                VolumeMenu(f, "http://127.0.0.1:9/x.zip");
                f.Host.TapAt(Scenes.ScreenOf(managerScript.goButtom!.transform.position));
                return ["goManagerNotice"];
            case "lesson menu: link button":
                LessonMenuTests.Open(f);
                f.Host.TapAt(Scenes.ScreenOf(managerScript.goButtom!.transform.position));
                return ["goManagerNotice"];
            // Reached when Dialogs lists a name that has no case here.
            default:
                throw new ArgumentException(dialog);
        }
    }

    private static void StartMenu(ShellFixture f)
    {
        // Consent is stored first, or the menu would open in the privacy dialog instead of idle.
        // Volume 0's base pack counts as installed (download 1).
        f.Consented();
        f.Pack("test1", 0, -1, 1);
        StartMenuTests.Open(f);
    }

    /// <summary>The panel open on volume 1, its base pack installed and "lesson11" pending at <paramref name="address"/>, or installed when null.</summary>
    private static void Panel(ShellFixture f, string? address)
    {
        // With download 1 the panel offers a delete button to tap, with download 0 and an address
        // a download button.
        if (address == null) f.Pack("lesson11", 0, 1, 1);
        else f.Pack("lesson11", 0, 1, 0, address);
        StartMenu(f);
        f.Host.Tap("Canvas/data");
        f.Host.StepUntil(() => KX_StartMenuScript.nMainCase == 2, 100, "the panel opens after the click");
    }

    /// <summary>Volume 1's menu, its first lesson's first pack still to download from <paramref name="address"/>.</summary>
    private static void VolumeMenu(ShellFixture f, string address)
    {
        f.Pack("test1", 0, -1, 1);
        f.Pack("lesson11", 0, 1, 0, address);
        // Adds p1_11 to p4_11 as installed, which leaves lesson11 as the one pack seeded here that
        // is still to fetch.
        for (int p = 1; p < 5; p++) f.Pack("p" + p + "_11", 0, 1, 1);
        VolumeMenuTests.Open(f, 0);
    }
}
