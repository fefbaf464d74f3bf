/*
 * Runs small scene components in a hosted scene and checks the scale, sound, rotation or position
 * they leave on their objects. Each test builds its objects inside the scene callback, then steps
 * the host before reading results, since the components act as frames and pointer events pass.
 * Presses and releases go through the host, so the components receive them as input and are not
 * called directly.
 */
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Lesson;

/// <summary>The lesson scenes' small components: press feedback, the spinner and the two-object bounce.</summary>
[Collection("AppStatics")]
public sealed class LessonWidgetsTests
{
    /// <summary>
    /// Each row holds a component's type name, its scale while pressed and its scale after release.
    /// For the one that follows the camera, the camera's (2, 2, 1) times 0.8 gives (1.6, 1.6, 0.8),
    /// and the release gives (2, 2, 1) itself.
    /// </summary>
    public static TheoryData<string, float[], float[]> Feedback => new()
    {
        // With the camera at scale 2, only the component that follows the camera differs from its fixed values.
        { nameof(VJ_BOnDown1ScalScript), [80, 80, 80], [100, 100, 100] },
        { nameof(VJ_BOnDownScalScript), [0.8f, 0.8f, 0.8f], [1, 1, 1] },
        { nameof(VJ_BOnDownScalScript1), [1.6f, 1.6f, 0.8f], [2, 2, 1] },
        { nameof(VJ_EbookOnDown), [0.8f, 0.8f, 1.2f], [1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Feedback))]
    public void A_press_sets_the_pressed_scale_and_its_release_anywhere_clicks_and_sets_the_released_scale(string component, float[] pressed, float[] released)
    {
        using var host = Scenes.WithCamera(_ =>
        {
            var camera = GameObject.Find("Main Camera")!;
            camera.transform.localScale = new Vector3(2, 2, 1);
            camera.AddComponent<AudioSource>().clip = Resources.Load<AudioClip>("Song/click");
            var button = Scenes.Button("button", new Vector3(1, 0, 0));
            button.transform.localScale = new Vector3(3, 3, 3); // the layout's scale is replaced, not scaled
            // The row carries only a name, so the type is looked up in the app's assembly; a name
            // that no longer resolves throws here.
            button.AddComponent(Type.GetType("Lantern.App." + component + ", Lantern.App", throwOnError: true)!);
        });
        host.Step();
        var t = host.Object("button").transform;
        var click = host.Object("Main Camera").GetComponent<AudioSource>()!;

        host.Press("button");
        Assert.Equal(new Vector3(pressed[0], pressed[1], pressed[2]), t.localScale);
        Assert.False(click.isPlaying);
        // The pointer moves away before the release, so the released scale and the click can't
        // depend on letting go where the press began.
        host.DragTo(new Vector2(20, 20));
        host.Release();
        Assert.Equal(new Vector3(released[0], released[1], released[2]), t.localScale);
        Assert.True(click.isPlaying);
    }

    [Fact]
    public void The_spinner_turns_six_degrees_clockwise_each_frame_whatever_the_frame_time()
    {
        using var host = Scenes.WithCamera(_ => new GameObject("spinner").AddComponent<RotatoScript>());
        host.Step(15);
        // Fifteen steps of 6 degrees clockwise make -90, which Euler angles report as 270.
        Assert.Equal(270f, host.Object("spinner").transform.localEulerAngles.z, 3);
    }

    [Fact]
    public void Presses_bounce_the_first_object_then_the_second_then_rest_and_a_press_mid_bounce_rests_until_the_next()
    {
        donghua? d = null;
        using var host = Scenes.WithCamera(_ =>
        {
            new GameObject("donghua0").transform.position = new Vector3(-2, 0, 0);
            new GameObject("donghua1").transform.position = new Vector3(2, 1, 0);
            d = new GameObject("bounce").AddComponent<donghua>();
        });
        host.Step();
        var y0 = () => host.Object("donghua0").transform.position.y;
        var y1 = () => host.Object("donghua1").transform.position.y;

        host.Press(new Vector2(10, 10)); // step 1: donghua0 rises 0.1
        Assert.Equal(1, d!.nCase);
        Assert.Equal(0.1f, y0(), 4);
        float top = y0();
        // The height is sampled after every step because the peak is passed within the loop;
        // twelve steps cover the rise and the fall.
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            top = Math.Max(top, y0());
        }
        host.Release();
        Assert.Equal(0.4f, top, 4);                // the step that reaches the top falls in the same step
        Assert.InRange(y0(), -0.1001f, 0.0001f);     // back down (32-bit sums can overshoot by one tenth)
        Assert.Equal(1f, y1());
        // The end of the first bounce leaves nCase at 1, so the next press moves on to 2.
        Assert.Equal(1, d.nCase);

        host.Press(new Vector2(10, 10));           // step 2: donghua1
        Assert.Equal(2, d.nCase);
        Assert.True(y1() > 1f);
        host.Release();
        host.Press(new Vector2(10, 10));           // a press mid-bounce: step 3 rests
        Assert.Equal(3, d.nCase);
        float rest = y1();
        host.Step(10);
        // Resting means stopping at the height reached, not returning to the start, hence the
        // exact comparison after ten steps.
        Assert.Equal(rest, y1());
        host.Release();
        host.Press(new Vector2(10, 10));           // from 3 back to 0
        Assert.Equal(0, d.nCase);
        host.Release();

        host.Press(new Vector2(10, 10));
        host.Release();
        host.Press(new Vector2(10, 10));
        host.Release();
        // Here nCase returns to 0 with no third press, unlike after the first object's bounce.
        host.StepUntil(() => d.nCase == 0, 30, "the second object's bounce ends at step 0");
    }
}
