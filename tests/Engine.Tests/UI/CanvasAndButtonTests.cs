/*
 * Checks how the canvas is fitted to the screen and how a tap reaches physics colliders and UI
 * buttons. Ui.Host builds a canvas and hands it to a callback, where each test adds its pictures,
 * buttons and colliders and keeps references for later. One canvas unit is 0.01 world units when
 * the fit is 1, so canvas position (100, 50) is world (1, 0.5). Taps given through Ui.Screen use
 * the same canvas coordinates. A single tap feeds both physics and the UI pointer, and several
 * tests depend on telling the two apart.
 */
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

public class CanvasTests
{
    // s = 100 × the canvas's x scale: 1 whenever the matched axis is at the reference size.
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(2160, 1080, 0f, 1.125f)]   // follows the width: the canvas is 1280 x 640 units
    [InlineData(2160, 1080, 1f, 1f)]       // follows the height
    public void The_scaler_sets_the_canvas_scale_that_the_screen_scale_is_read_from(int w, int h, float match, float s)
    {
        using var a = new TestAssets();
        RectTransform canvas = null!;
        using var host = Ui.Host(a, c => canvas = c, w, h, match);
        host.Step();
        Assert.Equal(s, 100 * canvas.localScale.x, 4);
        // The canvas is 720 / s units high and its width follows the screen's shape. For 2160 x
        // 1080 and s = 1.125 this gives 2160 / 1.6875 = 1280.
        Assert.Equal(w / (h * s / 720f), canvas.rect.width, 1);
        Assert.Equal(0f, canvas.position.z, 4);             // 10 units in front of the camera
    }

    private sealed class ScaleReader : Script
    {
        public float seen;
        /// <summary>
        /// Reads the scale in Start, so the value is right only if the canvas was fitted before the
        /// first Start ran.
        /// </summary>
        protected internal override void Start() => seen = 100 * GameObject.Find("Canvas")!.transform.localScale.x;
    }

    [Fact]
    public void Start_already_sees_the_fitted_canvas()
    {
        using var a = new TestAssets();
        ScaleReader r = null!;
        using var host = Ui.Host(a, c => r = c.gameObject.AddComponent<ScaleReader>(), 1920, 1080);
        host.Step();
        Assert.Equal(1f, r.seen, 4);
    }

    [Fact]
    public void A_ui_image_with_a_trigger_box_is_hit_by_physics_ray_casts_and_taps()
    {
        using var a = new TestAssets();
        TapCounter counter = null!;
        using var host = Ui.Host(a, c =>
        {
            var list = Ui.Rect("PanelTingLiList", c, new Vector2(0, 0), new Vector2(600, 400));
            var button = new GameObject("1Panel1");
            button.transform.SetParent(list, false);
            button.AddComponent<Image>();                   // makes the transform a rect transform
            // This cast depends on the Image added just above; a plain new object has no rect
            // transform.
            var rt = (RectTransform)button.transform;
            rt.anchoredPosition = new Vector2(100, 50);
            // Changes z alone and keeps the x and y that the anchored position produced. -2 canvas
            // units become -0.02 in the world.
            rt.localPosition = new Vector3(rt.localPosition.x, rt.localPosition.y, -2);
            var box = button.AddComponent<BoxCollider>();
            box.size = new Vector3(80, 40, 1);
            box.isTrigger = true;
            counter = button.AddComponent<TapCounter>();
        });
        host.Step();
        var button = GameObject.Find("1Panel1")!;
        Assert.Equal(new Vector3(1f, 0.5f, -0.02f), button.transform.position);
        // The button covers x from 60 to 140 and y from 30 to 70 around the screen's centre, so
        // (130, 60) is inside but near its corner, which also tests the box's size.
        var ray = Camera.main!.ScreenPointToRay(new Vector3(640 + 130, 360 + 60, 0));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("1Panel1", hit.collider.gameObject.name);
        host.Tap("Canvas/PanelTingLiList/1Panel1");
        Assert.Equal(1, counter.taps);
    }
}

public class ButtonTests
{
    /// <summary>
    /// The button is centred on (-200, 100) and covers x from -280 to -120 and y from 70 to 130.
    /// Its label has the same size and lies on top, so a tap meets the label first and the click
    /// has to reach the parent button.
    /// </summary>
    private static (RectTransform button, Button b, Image img) MakeButton(RectTransform parent, string name = "OKButton")
    {
        var rt = Ui.Rect(name, parent, new Vector2(-200, 100), new Vector2(160, 60));
        var img = Ui.Add<Image>(rt);
        var b = Ui.Add<Button>(rt);
        var label = Ui.Rect("Text", rt, Vector2.zero, new Vector2(160, 60));
        Ui.Add<Text>(label).text = "OK";
        return (rt, b, img);
    }

    [Fact]
    public void A_listener_fires_once_per_click_even_when_bound_twice()
    {
        using var a = new TestAssets();
        Button b = null!;
        using var host = Ui.Host(a, c => (_, b, _) = MakeButton(c));
        int clicks = 0;
        void OnOk() => clicks++;
        b.onClick.AddListener(OnOk);
        // Both delegates have the same method and target and so compare equal, and the second add
        // must not cause a second call.
        b.onClick.AddListener(OnOk);
        host.TapAt(Ui.Screen(-200, 100));           // on the label, a child of the button
        Assert.Equal(1, clicks);
        host.TapAt(Ui.Screen(-140, 80));
        Assert.Equal(2, clicks);
        host.Input.Press(Ui.Screen(-200, 100));     // pressed on it, released elsewhere: no click
        host.Step();
        host.Input.Release(Ui.Screen(300, -300));
        host.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_physics_only_tap_never_clicks_a_button()
    {
        using var a = new TestAssets();
        Button b = null!;
        Image img = null!;
        TapCounter counter = null!, blockerTaps = null!;
        int secondClicks = 0;
        using var host = Ui.Host(a, c =>
        {
            RectTransform rt;
            (rt, b, img) = MakeButton(c);
            // The label would still be a picture under the pointer once the button's own image is
            // hidden, and could pass the click on. Hiding it leaves the image as the one thing to
            // tap.
            rt.Find("Text")!.gameObject.SetActive(false);
            var box = rt.gameObject.AddComponent<BoxCollider>();
            box.size = new Vector3(160, 60, 1);
            counter = rt.gameObject.AddComponent<TapCounter>();
            // A collider with no picture in front of a second button: physics sees it, the UI pointer does not.
            var second = Ui.Rect("Second", c, new Vector2(200, -100), new Vector2(100, 100));
            Ui.Add<Image>(second);
            Ui.Add<Button>(second).onClick.AddListener(() => secondClicks++);
            var blocker = new GameObject("Blocker");
            // World (2, -1) is canvas (200, -100), right over the second button, and z = -1 puts
            // it between the camera and the canvas.
            blocker.transform.position = new Vector3(2, -1, -1);
            blocker.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.2f);
            blockerTaps = blocker.AddComponent<TapCounter>();
        });
        host.TapAt(Ui.Screen(200, -100));
        // One tap gives both results: physics reports the blocker, and the UI pointer reaches the
        // button behind it.
        Assert.Equal(1, blockerTaps.taps);
        Assert.Equal(1, secondClicks);

        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        img.enabled = false;                         // hidden: its collider is still hit
        host.TapAt(Ui.Screen(-200, 100));
        Assert.Equal(1, counter.taps);
        Assert.Equal(0, clicks);

        img.enabled = true;
        b.interactable = false;
        host.TapAt(Ui.Screen(-200, 100));
        Assert.Equal(0, clicks);
        // Tapping a button that is not interactable gives no click, and its picture is drawn in
        // white times the disabled colour.
        Assert.Equal(Color.white * b.disabledColor, img.drawColor);

        b.interactable = true;
        b.enabled = false;                           // a disabled button takes no clicks either
        host.TapAt(Ui.Screen(-200, 100));
        Assert.Equal(0, clicks);
        b.enabled = true;
        host.TapAt(Ui.Screen(-200, 100));
        Assert.Equal(1, clicks);
        // The collider was hit by each of the four taps on this button, whatever state the button
        // was in, while just the last tap clicked.
        Assert.Equal(4, counter.taps);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_next_still_runs()
    {
        using var a = new TestAssets();
        Button b = null!;
        using var host = Ui.Host(a, c => (_, b, _) = MakeButton(c));
        bool second = false;
        // Added first so that it throws before the other listener has run; the second flag then
        // proves the exception did not end the round of calls.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => second = true);
        host.TapAt(Ui.Screen(-200, 100));
        Assert.True(second);
        Assert.Contains(host.Log, l => l.Contains("InvalidOperationException") && l.Contains("boom"));
    }
}
