/*
 * Drives the start menu headless through simulated taps and keys, then checks the menu's static
 * state, its drawn objects and the queued records. A test builds a ShellFixture, stores the
 * consent unless the consent dialog is its subject, adds the pack rows it needs and only then
 * calls Open, because the volume marks come from those rows. nCase is the main signal: 1 is idle,
 * and other values tell which notice, wait or exit the menu is in. Since this state is static, the
 * class belongs to the AppStatics collection, whose tests do not run in parallel with each other.
 */
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Shell;

/// <summary>The start menu: consent, volume marks and taps, leaving states and their records, permission answers.</summary>
[Collection("AppStatics")]
public sealed class StartMenuTests
{
    /// <summary>
    /// Starts the scene and steps twice, enough for the marks to be settled. The returned component
    /// gives access to instance fields such as goSelectButtom, while nCase is static. A second call
    /// on the same fixture acts as a new visit.
    /// </summary>
    internal static KX_StartMenuScript Open(ShellFixture f)
    {
        f.Host.Start("KX_StartMenu");
        f.Host.Step(2);
        return f.Host.Object("Main Camera").GetComponent<KX_StartMenuScript>()!;
    }

    /// <summary>
    /// Reads the renderer, not the active flag, which suits notice_download and the volume marks.
    /// dialogSecretBG and notice_connectMe are switched as whole objects, so the tests read
    /// activeSelf for those.
    /// </summary>
    internal static bool Drawn(ShellFixture f, string path) => f.Host.Object(path).GetComponent<SpriteRenderer>()!.enabled;

    /// <summary>The base packs of the six volumes: 0 installed, 1 newer version listed, 2 not installed, 3 no address, 4 and 5 no row.</summary>
    private static void SixVolumes(ShellFixture f)
    {
        f.Pack("test1", 0, -1, 1);
        f.Pack("test2", 1, -1, 2);
        f.Pack("test3", 2, -1, 0);
        f.Pack("test4", 3, -1, 0, address: "");
    }

    [Fact]
    public void Consent_confirm_is_inert_until_ticked_ticking_twice_unticks_and_confirming_is_stored()
    {
        using var f = new ShellFixture();
        Open(f);
        Assert.Equal(-20, KX_StartMenuScript.nCase);
        Assert.True(f.Host.Object("Canvas/dialogSecretBG").activeSelf);

        // The confirm button is not there to tap: a tap where it lies changes nothing.
        var enter = f.Host.Object("Canvas/dialogSecretBG/DialogSecretEnter");
        Assert.False(enter.activeSelf);
        f.Host.TapAt(f.Host.ScreenPointOf("Canvas/dialogSecretBG/DialogSecretEnter_click"));
        Assert.Equal(-20, KX_StartMenuScript.nCase);

        f.Host.Tap("Canvas/dialogSecretBG/DialogSecretAL");
        Assert.True(Drawn(f, "Canvas/dialogSecretBG/DialogSecretGou"));
        Assert.True(enter.activeSelf);
        f.Host.Tap("Canvas/dialogSecretBG/DialogSecretAL");
        Assert.False(Drawn(f, "Canvas/dialogSecretBG/DialogSecretGou"));
        Assert.False(enter.activeSelf);
        Assert.True(f.Host.Object("Canvas/dialogSecretBG/DialogSecretEnter_click").activeSelf);

        f.Host.Tap("Canvas/dialogSecretBG/DialogSecretAL");
        f.Host.Tap("Canvas/dialogSecretBG/DialogSecretEnter");
        Assert.Equal(1, KX_StartMenuScript.nCase);
        Assert.Equal(1, Prefs.GetInt(KX_StartMenuScript.ConsentPref));
        Assert.False(f.Host.Object("Canvas/dialogSecretBG").activeSelf);

        // The next visit starts idle.
        Open(f);
        Assert.Equal(1, KX_StartMenuScript.nCase);
        Assert.False(f.Host.Object("Canvas/dialogSecretBG").activeSelf);
    }

    [Fact]
    public void Refusing_the_consent_quits_and_asks_again_next_time()
    {
        using var f = new ShellFixture();
        Open(f);
        f.Host.Tap("Canvas/dialogSecretBG/DialogSecretCancle");
        Assert.True(f.Host.Runtime.HasQuit);
        Assert.Equal(-111, KX_StartMenuScript.nCase);
        // The second visit is not run: a pref still at 0 is what makes the menu ask again, and
        // confirming is what sets it to 1.
        Assert.Equal(0, Prefs.GetInt(KX_StartMenuScript.ConsentPref));
    }

    /// <summary>
    /// The rows come from SixVolumes. Only download state 1 opens a volume: volume 1 has state 2,
    /// so it shows "New!" and stays shut, and volume 2 has state 0 with an address and shows none
    /// of the three marks. Volume 3 is also state 0, but its empty address leaves it locked.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, bool> Marks => new()
    {
        // volume, opens, "New!", lock, tick
        { 0, true, false, false, true },
        { 1, false, true, false, false },
        { 2, false, false, false, false },
        { 3, false, false, true, false },
        { 4, false, false, true, false }, // no row: the scene's marks (locked) stay
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void Marks_follow_the_base_pack_rows(int volume, bool opens, bool isNew, bool locked, bool ticked)
    {
        using var f = new ShellFixture().Consented();
        SixVolumes(f);
        Open(f);
        Assert.Equal(opens, KX_StartMenuScript.m_bOpenTerm[volume]);
        Assert.Equal(isNew, Drawn(f, "Canvas/chin" + volume + "/New!" + volume));
        Assert.Equal(locked, Drawn(f, "Canvas/chin" + volume + "/lock" + volume));
        Assert.Equal(ticked, Drawn(f, "Canvas/chin" + volume + "/tick" + volume));
        Assert.False(Drawn(f, "Canvas/mail/New!"));
    }

    [Fact]
    public void An_installed_volume_opens_with_one_tap_listing_its_packs_in_lesson_order_and_recording_termStart()
    {
        using var f = new ShellFixture().Consented();
        // A fixed clock makes the whole termStart record comparable, start time included.
        WallClock.Set(() => new DateTime(2026, 12, 18, 16, 0, 0));
        SixVolumes(f);
        // The lesson rows go in with lessons 2, 1 and 1; lesson2a belongs to volume 1 and must not
        // appear in volume 0's list.
        f.Pack("lesson12", 0, 2, 0);
        f.Pack("exercise11", 0, 1, 1);
        f.Pack("lesson11", 0, 1, 1);
        f.Pack("lesson2a", 1, 10, 0);
        Open(f);
        f.Host.Tap("Canvas/chin0");
        Assert.Equal(-7, KX_StartMenuScript.nCase);
        f.Host.StepUntil(() => Scene.Current!.name == KX_StartMenuScript.MainMenuScene, 200, "the volume menu opens");

        Assert.Equal(0, KX_StartMenuScript.m_nSelectIndex);
        // Ascending by lesson gives -1 (test1), 1, 1, 2. lesson12 is listed although it is not
        // installed, so the list does not filter by download state.
        Assert.Equal(["test1", "exercise11", "lesson11", "lesson12"], KX_StartMenuScript.m_alVerList.Select(v => v.strName));
        // 2026-12-18 16:00:00 local is 1797580800 seconds after 1970-01-01 08:00:00.
        Assert.Equal("{\"type\":\"termStart\",\"termIdx\":0,\"startTime\":\"1797580800\",\"UID\":\"test-uid\",\"SID\":0,\"IP\":\"\"}", f.Records().Single());
    }

    [Fact]
    public void A_volume_with_a_newer_base_pack_does_not_open_but_offers_the_install()
    {
        using var f = new ShellFixture().Consented();
        SixVolumes(f);
        // With WriteState 1 the prompt follows the tap at once; with 0 the menu would first wait
        // in state -21 for the permission. This is set after the fixture is built, which has by
        // then kept the previous host and puts it back on Dispose.
        HostActivity.Current = new FakeHostActivity { WriteState = 1 };
        Open(f);
        f.Host.Tap("Canvas/chin1");
        Assert.Equal(-2, KX_StartMenuScript.nCase);
        Assert.Equal(1, KX_StartMenuScript.m_nSelectIndex);
        Assert.True(Drawn(f, "Canvas/notice_download"));
        Assert.Equal(KX_StartMenuScript.BasePackPrompt, f.Host.Object("Canvas/notice_download/New Text_download").GetComponent<TextMesh>()!.text);

        f.Host.Tap("Canvas/notice_download/notice_download_cancel");
        Assert.Equal(1, KX_StartMenuScript.nCase);
        Assert.False(Drawn(f, "Canvas/notice_download"));
    }

    [Fact]
    public void A_locked_volume_answers_with_the_no_resource_notice()
    {
        using var f = new ShellFixture().Consented();
        SixVolumes(f);
        Open(f);
        f.Host.Tap("Canvas/chin3");
        Assert.Equal(-12, KX_StartMenuScript.nCase);
        Assert.True(Drawn(f, "Canvas/notice_no_res"));
        f.Host.Tap("Canvas/notice_no_res/notice_no_res_ok");
        Assert.Equal(1, KX_StartMenuScript.nCase);
        Assert.False(Drawn(f, "Canvas/notice_no_res"));
    }

    /// <summary>
    /// The answer is the host's text reply: "1" leads to the install prompt (-2), "0" back to idle
    /// (1).
    /// </summary>
    [Theory]
    [InlineData("1", -2)]
    [InlineData("0", 1)]
    public void A_late_permission_answer_shows_the_prompt_when_granted_and_returns_to_idle_when_refused(string answer, int state)
    {
        using var f = new ShellFixture().Consented();
        SixVolumes(f);
        var host = new FakeHostActivity { WriteState = 0 };
        HostActivity.Current = host;
        Open(f);
        f.Host.Tap("Canvas/chin2");
        Assert.Equal(-21, KX_StartMenuScript.nCase);
        Assert.Equal(1, host.EnableWriteCalls);
        // Five steps without an answer must change nothing, so the menu neither gives up nor goes
        // ahead by itself.
        f.Host.Step(5);
        Assert.Equal(-21, KX_StartMenuScript.nCase);

        host.Reply(answer);
        f.Host.Step(2);
        Assert.Equal(state, KX_StartMenuScript.nCase);
        Assert.Equal(state == -2, Drawn(f, "Canvas/notice_download"));
    }

    [Fact]
    public void Pressing_a_volume_slides_it_out_and_releasing_elsewhere_opens_nothing()
    {
        using var f = new ShellFixture().Consented();
        SixVolumes(f);
        var menu = Open(f);
        var tab = f.Host.Object("Canvas/chin0");
        f.Host.Press("Canvas/chin0");
        Assert.Same(tab, menu.goSelectButtom);
        f.Host.Step(12);
        Assert.Equal(KX_TovanikMoveScript.OutX, tab.transform.position.x, 3);
        Assert.Equal(KX_TovanikMoveScript.InX, f.Host.Object("Canvas/chin1").transform.position.x, 3);

        f.Host.DragTo(new Vector2(900, 400));
        f.Host.Release();
        Assert.Null(menu.goSelectButtom);
        Assert.Equal(1, KX_StartMenuScript.nCase);
        f.Host.Step(12);
        Assert.Equal(KX_TovanikMoveScript.InX, tab.transform.position.x, 3);
        // An opened volume would have queued a termStart record, so an empty queue shows that the
        // release did not count as a tap.
        Assert.Empty(f.Records());
    }

    [Fact]
    public void Escape_opens_the_quit_confirmation_and_records_start_even_when_cancelled()
    {
        using var f = new ShellFixture().Consented();
        Open(f);
        f.Host.Key(KeyCode.Escape);
        f.Host.Step();
        Assert.Equal(-4, KX_StartMenuScript.nCase);
        Assert.True(Drawn(f, "Canvas/notice_quit"));
        // The record is queued when the confirmation opens, not when the app quits. Only the start
        // of the text is compared, as the time after it comes from a clock this test does not set.
        Assert.StartsWith("{\"type\":\"start\",\"closeTime\":\"", f.Records().Single());

        f.Host.Tap("Canvas/notice_quit/notice_quit_cancel");
        Assert.Equal(1, KX_StartMenuScript.nCase);
        Assert.False(Drawn(f, "Canvas/notice_quit"));
        Assert.Single(f.Records());
    }

    [Fact]
    public void Quitting_waits_for_the_click_sound_to_end()
    {
        using var f = new ShellFixture().Consented();
        var menu = Open(f);
        f.Host.Tap("Canvas/button_quit");
        f.Host.Tap("Canvas/notice_quit/notice_quit_ok");
        Assert.Equal(-5, KX_StartMenuScript.nCase);
        // as00[1] plays the click. Quitting at once would cut it off, so the menu stays in state
        // -5 until it ends.
        Assert.True(menu.as00[1].isPlaying);
        Assert.False(f.Host.Runtime.HasQuit);
        f.Host.StepUntil(() => f.Host.Runtime.HasQuit, 100, "the app quits once the click has played");
        Assert.False(menu.as00[1].isPlaying);
    }

    [Fact]
    public void The_mail_button_records_mailStart_and_asks_for_the_mail_screen_which_is_logged_when_missing_and_the_menu_stays()
    {
        using var f = new ShellFixture().Consented();
        Open(f);
        f.Host.Tap("Canvas/mail");
        Assert.Equal(-11, KX_StartMenuScript.nCase);
        // The record may not be there right after the tap, so the test steps until the queue holds
        // it. Each poll flushes the background writes before it reads the table.
        f.Host.StepUntil(() => f.Records().Count == 1, 100, "the mail record is queued once the click has played");
        f.Host.Step(3);
        Assert.StartsWith("{\"type\":\"mailStart\",\"mailTime\":\"", f.Records().Single());
        // Two outcomes are accepted, depending on whether the mail scene exists: either it becomes
        // the current scene, or its name turns up in the log and the start menu returns to idle.
        if (SceneManager.Exists("ZQ_EmailScene"))
        {
            Assert.Equal("ZQ_EmailScene", Scene.Current!.name);
            return;
        }
        Assert.Contains(f.Host.Log, l => l.Contains("ZQ_EmailScene"));
        Assert.Equal("KX_StartMenu", Scene.Current!.name);
        Assert.Equal(1, KX_StartMenuScript.nCase);
    }

    [Fact]
    public void The_contact_panel_opens_and_closes()
    {
        using var f = new ShellFixture().Consented();
        Open(f);
        f.Host.Tap("Canvas/connectMe");
        Assert.Equal(-16, KX_StartMenuScript.nCase);
        Assert.True(f.Host.Object("Canvas/notice_connectMe").activeSelf);
        // The contact button loses its collider while the panel is open, so a tap on the panel
        // cannot hit it; closing must give it back.
        Assert.False(f.Host.Object("Canvas/connectMe").GetComponent<Collider>()!.enabled);
        f.Host.Tap("Canvas/notice_connectMe/connectMe_Close");
        Assert.Equal(1, KX_StartMenuScript.nCase);
        Assert.False(f.Host.Object("Canvas/notice_connectMe").activeSelf);
        Assert.True(f.Host.Object("Canvas/connectMe").GetComponent<Collider>()!.enabled);
    }

    [Fact]
    public void While_the_panel_is_open_volume_taps_the_link_button_and_Escape_do_nothing()
    {
        using var f = new ShellFixture().Consented();
        SixVolumes(f);
        Open(f);
        f.Host.Tap("Canvas/data");
        f.Host.StepUntil(() => KX_StartMenuScript.nMainCase == 2, 100, "the panel opens after the click");
        Assert.StartsWith("{\"type\":\"DataManagerStart\",\"DataManagerTime\":\"", f.Records().Single());
        // While the panel is up, nMainCase is 2 and nCase is parked at -100, which is neither idle
        // nor one of the notices.
        Assert.Equal(-100, KX_StartMenuScript.nCase);

        var link = managerScript.goButtom!.transform.position;
        f.Host.TapAt(Scenes.ScreenOf(link));
        f.Host.Key(KeyCode.Escape);
        f.Host.TapAt(Scenes.ScreenOf(new Vector3(-6.2f, 1.04f, 0)));
        f.Host.Step(3);
        Assert.Equal(0, managerScript.nCase);
        Assert.Equal(link, managerScript.goButtom.transform.position);
        Assert.Equal(-100, KX_StartMenuScript.nCase);
        Assert.Equal(2, KX_StartMenuScript.nMainCase);
        // Still only the DataManagerStart record: Escape has queued no start record and the volume
        // tap no termStart.
        Assert.Single(f.Records());
    }

    [Theory]
    [InlineData("KX_StartMenu")]
    [InlineData("KX_DataManager")]
    public void Every_object_the_screen_looks_up_is_in_its_layout(string sceneName)
    {
        using var f = new ShellFixture().Consented();
        f.Pack("test1", 0, -1, 1);
        f.Host.Start(sceneName);
        f.Host.Step(3);
        // Objects may be looked up only when they are used, so the start menu is taken through
        // panel, delete prompt and close before the lookups are judged. The prompt is cancelled,
        // so the delete is not confirmed.
        if (sceneName == "KX_StartMenu")
        {
            f.Host.Tap("Canvas/data");
            f.Host.StepUntil(() => KX_StartMenuScript.nMainCase == 2, 100, "the panel opens");
            f.Host.Tap("DataManagerDelButton0");
            f.Host.Tap("Canvas/notice_download/notice_download_cancel");
            f.Host.Tap("DataManagerCloseButton0");
            f.Host.Step(3);
        }
        Assert.DoesNotContain(Lookups.All, m => m.Scene == sceneName);
        Assert.DoesNotContain(f.Host.Log, l => l.Contains("has no object", StringComparison.Ordinal));
    }
}
