using System.Globalization;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App.Desktop;

/// <summary>
/// The UI demo scene ("UiDemo"): a scrolling grid of buttons, a slider, a filled progress bar, a hopping slime whose
/// animation event counts its hops in a text, a burst of sparks and a line. Its layout, assets/scenes/UiDemo.scene,
/// holds engine components only (so the app's layout checks read it like any other); the two scripts that bring it
/// to life are added here when it loads.
/// </summary>
internal static class UiDemo
{
    public const string Name = "UiDemo";

    /// <summary>Makes the scene load with its scripts, when its layout is there.</summary>
    public static void Use(FolderSceneSource scenes)
    {
        string path = scenes.PathOf(Name);
        if (File.Exists(path)) scenes.Add(Name, s => Build(path, s));
    }

    public static void Build(string layout, Scene s)
    {
        LayoutReader.ReadScene(layout, s);
        var slime = GameObject.Find("Slime");
        if (slime != null)
        {
            var counter = slime.AddComponent<HopCounter>();
            counter.label = GameObject.Find("Canvas/Hops")?.GetComponent<Text>();
            counter.pinyin = GameObject.Find("Canvas/Hops Pinyin")?.GetComponent<Text>();
        }
        var canvas = GameObject.Find("Canvas");
        if (canvas == null) return;
        var d = canvas.AddComponent<UiDemoDriver>();
        d.slider = GameObject.Find("Canvas/Slider")?.GetComponent<Slider>();
        d.fill = GameObject.Find("Canvas/Progress/Fill")?.GetComponent<Image>();
        d.percent = GameObject.Find("Canvas/Percent")?.GetComponent<Text>();
        d.scroll = GameObject.Find("Canvas/Scroll View")?.GetComponent<ScrollRect>();
        d.sparks = GameObject.Find("Sparks")?.GetComponent<ParticleSystem>();
    }
}

/// <summary>UI demo only: the slime's animation event "Hop" counts the hops into two texts.</summary>
public sealed class HopCounter : Script
{
    public Text? label, pinyin;
    public int hops;

    public void Hop()
    {
        hops++;
        string n = hops.ToString(CultureInfo.InvariantCulture);
        if (label != null) label.text = "跳了 " + n + " 次";
        if (pinyin != null) pinyin.text = "tiào le " + n + " cì";
    }
}

/// <summary>
/// UI demo only: moves the slider and the progress bar, scrolls the grid up and down until the pointer takes it over,
/// and makes a grid button's click throw an extra burst of sparks.
/// </summary>
public sealed class UiDemoDriver : Script
{
    public Slider? slider;
    public Image? fill;
    public Text? percent;
    public ScrollRect? scroll;
    public ParticleSystem? sparks;
    private bool _userScrolls;

    protected override void Start()
    {
        if (scroll?.content == null) return;
        foreach (var b in scroll.content.GetComponentsInChildren<Button>())
            b.onClick.AddListener(() => sparks?.Emit(24));
    }

    protected override void Update()
    {
        float t = Time.time;
        if (slider != null) slider.value = 0.5f + 0.35f * MathF.Sin(t * 1.3f);
        if (fill != null)
        {
            fill.fillAmount = (0.4f + t * 0.15f) % 1f;
            if (percent != null) percent.text = ((int)MathF.Round(fill.fillAmount * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        if (Input.GetMouseButton(0)) _userScrolls = true;
        if (scroll != null && !_userScrolls) scroll.verticalNormalizedPosition = 0.5f + 0.5f * MathF.Cos(t * 0.8f);
    }
}
