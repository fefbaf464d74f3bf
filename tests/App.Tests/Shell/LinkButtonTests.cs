/*
 * Checks the draggable link button held in managerScript's statics and how it shares input with
 * the start menu. All but the last test open the menu through Menu, aim at the button through Link
 * and then compare two state numbers: managerScript.nCase is 1 while the dialog is open and 0
 * otherwise, and KX_StartMenuScript.nCase stays 1 while no menu button has been taken.
 * KX_StartMenuScript.nMainCase is -1 during the pause after the dialog closes and 0 once it is
 * over. The last test needs no menu: it builds a small scene of its own for the press-feedback
 * scripts.
 */
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Shell;

/// <summary>The link button on the start menu: tap, drag, its dialog, the pause after it closes; and the press-feedback scripts.</summary>
[Collection("AppStatics")]
public sealed class LinkButtonTests
{
    /// <summary>
    /// Projects the button's current position at each call, since a drag moves it. The menu must be
    /// open, or there is no button to read.
    /// </summary>
    private static Vector2 Link() => Scenes.ScreenOf(managerScript.goButtom!.transform.position);

    /// <summary>
    /// Opens the start menu and confirms that managerScript is working for that scene. The caller
    /// disposes the fixture.
    /// </summary>
    private static ShellFixture Menu()
    {
        var f = new ShellFixture().Consented();
        StartMenuTests.Open(f);
        Assert.Equal("StartMenu", managerScript.strSenceName);
        return f;
    }

    [Fact]
    public void A_tap_opens_the_dialog_without_the_menu_seeing_the_release_and_a_release_elsewhere_keeps_it_open()
    {
        using var f = Menu();
        f.Host.TapAt(Link());
        Assert.Equal(1, managerScript.nCase);
        Assert.True(managerScript.goNotice!.activeSelf && managerScript.goYes!.activeSelf && managerScript.goNo!.activeSelf && managerScript.goText!.activeSelf);
        Assert.Equal(managerScript.Question, managerScript.goText.GetComponent<TextMesh>()!.text);

        // While it is open no tap reaches the menu, and a release outside yes and no changes nothing.
        f.Host.Tap("Canvas/data");
        // This one tap covers both rules: its release lies outside yes and no, and it lands on a
        // menu button that would otherwise react.
        f.Host.Step(5);
        Assert.Equal(1, managerScript.nCase);
        Assert.Equal(1, KX_StartMenuScript.nCase);
        Assert.Empty(f.Records());
    }

    [Fact]
    public void Yes_opens_the_class_management_site_no_opens_nothing_and_taps_wait_half_a_second_after_either()
    {
        using var f = Menu();
        f.Host.TapAt(Link());
        f.Host.Tap("goManagerNo");
        Assert.Equal(0, managerScript.nCase);
        Assert.False(managerScript.goNotice!.activeSelf);
        Assert.Empty(Application.OpenedUrls);
        Assert.Equal(-1, KX_StartMenuScript.nMainCase);

        // Within half a second the menu takes no tap.
        f.Host.Tap("Canvas/data");
        // The tap is dropped, not kept for later: the state is still 1 here, and the pause then
        // runs out without a reaction.
        Assert.Equal(1, KX_StartMenuScript.nCase);
        f.Host.StepSeconds(0.5);
        Assert.Equal(0, KX_StartMenuScript.nMainCase);

        f.Host.TapAt(Link());
        f.Host.Tap("goManagerYes");
        // The list holds exactly one address, so the earlier "no" added nothing and "yes" opened
        // the site once.
        Assert.Equal([KX_WordSources.strAddr], Application.OpenedUrls);
        Assert.Equal(0, managerScript.nCase);
        Assert.Equal(-1, KX_StartMenuScript.nMainCase);
    }

    [Fact]
    public void Dropping_the_dragged_button_on_a_menu_button_does_not_also_tap_that_button()
    {
        using var f = Menu();
        var data = f.Host.ScreenPointOf("Canvas/data");
        f.Host.Press(Link());
        Assert.True(managerScript.bDown);
        // Held, the button shrinks from 100 to 90; the scale is back at 100 after the release.
        Assert.Equal(90f, managerScript.goButtom!.transform.localScale.x);
        f.Host.DragTo(data, 10);
        f.Host.Release();

        Assert.False(managerScript.bDown);
        // A release after a real drag only drops the button, so the dialog stays closed.
        Assert.Equal(0, managerScript.nCase);
        var dropped = managerScript.goButtom.transform.position;
        // The press was at the button's centre, so the centre ends under the pointer; two decimals
        // allow for the conversion between screen and world.
        Assert.Equal(f.Host.Object("Canvas/data").transform.position.x, dropped.x, 2);
        Assert.Equal(1f, dropped.z);
        // These frames let the scale recover and give the menu time to react if the release had
        // reached it.
        f.Host.Step(30);
        Assert.Equal(100f, managerScript.goButtom.transform.localScale.x);
        Assert.Equal(1, KX_StartMenuScript.nCase);
        Assert.Equal(0, KX_StartMenuScript.nMainCase);
        Assert.Empty(f.Records());
    }

    [Fact]
    public void A_press_released_within_the_slop_is_a_tap_even_when_the_pointer_moved_a_little()
    {
        using var f = Menu();
        var at = Link();
        f.Host.Press(at);
        // A shift of 40 across the screen still counts as a tap, so the release opens the dialog.
        f.Host.DragTo(at + new Vector2(40, 0), 2);
        f.Host.Release();
        Assert.Equal(1, managerScript.nCase);
    }

    [Fact]
    public void The_button_takes_no_part_while_the_menu_is_not_idle()
    {
        using var f = Menu();
        f.Host.Key(KeyCode.Escape);
        f.Host.Step();
        Assert.Equal(-4, KX_StartMenuScript.nCase);
        var before = managerScript.goButtom!.transform.position;
        // ReflashManager returns 1 here, with the menu in state -4 after Escape; the press, drag
        // and release below then neither move the button nor open its dialog.
        Assert.Equal(1, managerScript.ReflashManager());
        f.Host.Press(Link());
        f.Host.DragTo(Link() + new Vector2(300, -200));
        f.Host.Release();
        Assert.Equal(before, managerScript.goButtom.transform.position);
        Assert.Equal(0, managerScript.nCase);
    }

    [Fact]
    public void Press_feedback_shrinks_only_a_drawn_button_restores_it_wherever_the_press_ends_and_swaps_pushed_pictures()
    {
        using var host = new Lantern.Engine.Testing.SceneHost();
        GameObject small = null!, large = null!, hidden = null!, swap = null!, push = null!;
        host.StartWithCamera(_ =>
        {
            small = Scenes.Button("small", new Vector3(-3, 0, 0));
            small.AddComponent<KX_BOnDownScal1Script>();
            large = Scenes.Button("large", new Vector3(-1, 0, 5));
            large.transform.localScale = new Vector3(100, 100, 1);
            large.AddComponent<KX_BOnDownScalScript>();
            hidden = Scenes.Button("hidden", new Vector3(1, 0, 0));
            hidden.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
            // Only the renderer is off; the object still receives the press, which shows that the
            // script itself checks whether the button is drawn.
            hidden.GetComponent<SpriteRenderer>()!.enabled = false;
            hidden.AddComponent<KX_BOnDownScal1Script>();
            swap = Scenes.Button("swap", new Vector3(3, 0, 0));
            swap.AddComponent<KX_ButtomOnDownScript>();
            // The pushed picture carries the button's name plus "_push" and starts hidden, so that
            // exactly one of the two is drawn at a time.
            push = Scenes.Picture("swap_push", new Vector3(3, 0, 0.1f));
            push.GetComponent<SpriteRenderer>()!.enabled = false;
        });
        host.Step();
        var away = new Vector2(640, 650);

        host.Press("small");
        Assert.Equal(0.8f, small.transform.localScale.x);
        // The pointer leaves the button before the release, so the scale must come back without a
        // release over it.
        host.DragTo(away);
        host.Release();
        Assert.Equal(1f, small.transform.localScale.x);

        host.Press("hidden");
        Assert.Equal(0.5f, hidden.transform.localScale.x);
        host.Release();
        // The release writes a fixed scale of 1 even though the press changed nothing, so the 0.5
        // set at the start is lost.
        Assert.Equal(1f, hidden.transform.localScale.x);

        host.Press("swap");
        Assert.False(swap.GetComponent<SpriteRenderer>()!.enabled);
        Assert.True(push.GetComponent<SpriteRenderer>()!.enabled);
        host.DragTo(away);
        host.Release();
        Assert.True(swap.GetComponent<SpriteRenderer>()!.enabled);
        Assert.False(push.GetComponent<SpriteRenderer>()!.enabled);

        // A button at scale 100, as under the canvas: 80 while held. It lies behind the others and covers the view.
        host.Press(Scenes.ScreenOf(new Vector3(0, 2.5f, 0)));
        Assert.Equal(80f, large.transform.localScale.x);
        host.Release();
        // The z scale was 1 before the press: the release sets all three axes to 100 and does not
        // bring back the earlier values.
        Assert.Equal(new Vector3(100, 100, 100), large.transform.localScale);
    }
}
