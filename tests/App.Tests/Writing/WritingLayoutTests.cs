using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;
using Lantern.Engine.UI;

using static Lantern.App.Tests.Support.WindowRects;

namespace Lantern.App.Tests.Writing;

/// <summary>
/// Where the writing screens put what a child reads and touches, measured in window pixels through the main camera
/// on the 1280 x 720 window: the tiles of the list, the list's panel, the tracing grid and every touch target.
/// </summary>
[Collection("AppStatics")]
public sealed class WritingLayoutTests
{
    private const float Width = 1280, Height = 720;

    /// <summary>Half a pixel: projected corners round.</summary>
    private const float Rounding = 0.5f;

    /// <summary>An object's rectangle on the window: its UI rectangle, else its box collider.</summary>
    private static Rect OnScreen(GameObject go)
    {
        var cam = Camera.main!;
        var corners = new Vector3[4];
        if (go.transform is RectTransform rect) rect.GetWorldCorners(corners);
        else
        {
            var b = go.GetComponent<Collider>()!.bounds;
            corners[0] = b.min;
            corners[2] = b.max;
            corners[1] = new Vector3(b.min.x, b.max.y, b.min.z);
            corners[3] = new Vector3(b.max.x, b.min.y, b.min.z);
        }
        var points = corners.Select(c => cam.WorldToScreenPoint(c)).ToArray();
        float x0 = points.Min(p => p.x), x1 = points.Max(p => p.x), y0 = points.Min(p => p.y), y1 = points.Max(p => p.y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }


    private static readonly Rect Window = new(0, 0, Width, Height);

    private static List<GameObject> Tiles(ShellFixture f)
    {
        var grid = f.Host.Object("Canvas/ZQ_XieZiListPanel/ScrollRect/Grid").transform;
        return Enumerable.Range(0, grid.childCount).Select(i => grid.GetChild(i).gameObject).ToList();
    }

    [Fact]
    public void Each_tile_shows_its_character_centred_in_its_pill_and_the_top_tile_with_its_open_fan_lies_inside_the_window()
    {
        using var f = new ShellFixture();
        var main = WritingSceneTests.Open(f);
        WritingSceneTests.Practice(f, main);
        // Practice shows the first character once the top tile's fan has opened.

        foreach (var tile in Tiles(f))
        {
            Rect pill = OnScreen(tile), icon = OnScreen(tile.transform.GetChild(0).gameObject);
            Assert.True(Inside(icon, pill, Rounding), $"{tile.name}: the character {icon} lies inside its pill {pill}");
            Assert.True(MathF.Abs(icon.center.x - pill.center.x) <= 2 && MathF.Abs(icon.center.y - pill.center.y) <= 2,
                $"{tile.name}: the character's middle {icon.center} is the pill's middle {pill.center}");
            // Anything the tile shows at rest stays within its pill: no stray line or fan outside it.
            for (int i = 1; i < tile.transform.childCount; i++)
                Assert.True(Inside(OnScreen(tile.transform.GetChild(i).gameObject), pill, Rounding), $"{tile.name}: child {i} lies inside its pill");
        }

        var top = Tiles(f)[0];
        Assert.True(Inside(OnScreen(top), Window, 0) && OnScreen(top).yMax <= Height - 4, $"the top pill {OnScreen(top)} lies inside the window, off its edge");
        Assert.True(Inside(OnScreen(top.transform.GetChild(2).gameObject), Window, 0), "the top tile's open fan lies inside the window");
    }

    [Fact]
    public void In_a_test_the_list_panel_holds_the_tiles_without_an_empty_strip_and_the_tracing_grid_takes_the_room_beside_it()
    {
        using var f = new ShellFixture();
        var main = WritingSceneTests.Open(f);
        f.Host.Tap("Canvas/ZQ_XuanXiangMuPanel/ZQ_ButtonTest");
        f.Host.StepUntil(() => main.isZiShow, 300, "the test shows its first character");

        Rect plate = OnScreen(f.Host.Object("Canvas/ZQ_XieZiListPanel/Plate")), tile = OnScreen(Tiles(f)[0]);
        Assert.True(plate.width <= tile.width * 1.25f, $"the list panel ({plate.width:F0} px) is about as wide as its tiles ({tile.width:F0} px)");

        // The grid a finger traces on: at least 60 % of the window's height, inside the window, clear of the list,
        // the counters and the lantern row.
        Rect grid = OnScreen(f.Host.Object("ZQ_LianXiMu/ZQ_LianXiMianBan/XieZiBack"));
        Assert.True(grid.height >= 0.6f * Height && grid.width >= 0.6f * Height, $"the tracing grid {grid} is large");
        Assert.True(Inside(grid, Window, 0), $"the tracing grid {grid} lies inside the window");
        foreach (string other in new[] { "Plate", "PinYinDiBan", "CurrentZiShuKuang", "BiHuaCuoWuSp", "DengLongGridMu", "BackButton", "LastZiButton", "NextZiButton" })
            Assert.False(Overlap(grid, OnScreen(f.Host.Object("Canvas/ZQ_XieZiListPanel/" + other))), $"the tracing grid is clear of {other}");
        // The character's picture and the grid picture cover the same square as the backdrop.
        var view = GameObject.FindWithTag("ZiTiView")!;
        float shown = view.transform.lossyScale.x * view.GetComponent<SpriteRenderer>()!.sprite!.rect.width / 100f;
        float across = Camera.main!.WorldToScreenPoint(new Vector3(shown, 0, 0)).x - Camera.main.WorldToScreenPoint(Vector3.zero).x;
        Assert.True(across >= 0.8f * grid.width, $"the character ({across:F0} px) fills the tracing grid ({grid.width:F0} px)");
    }

    /// <summary>The pressable things on the screen: active enabled buttons, and the checkpoints a finger traces.</summary>
    private static IEnumerable<(string Name, Rect Area)> Targets(ZQ_MainScript main)
    {
        foreach (var button in GameObject.FindObjectsOfType<Button>())
            if (button.gameObject.activeInHierarchy && button.enabled) yield return (button.gameObject.name, OnScreen(button.gameObject));
        foreach (var point in main.strokeGo)
            yield return ("checkpoint " + point.name, OnScreen(point));
    }

    [Fact]
    public void Every_touch_target_of_the_writing_screens_is_at_least_96_by_48_pixels()
    {
        using var f = new ShellFixture();
        var main = WritingSceneTests.Open(f);
        var seen = new List<(string Screen, string Name, Rect Area)>();
        void Collect(string screen) => seen.AddRange(Targets(main).Select(t => (screen, t.Name, t.Area)));

        Collect("options");
        WritingSceneTests.Practice(f, main);
        Collect("practice");
        f.Host.Key(KeyCode.Escape);
        Collect("quit dialog");
        f.Host.Tap("Canvas/IsQuitConfirmMu/IsQuitConfirmMianBan/ButtonOfOK");
        f.Host.Tap("Canvas/ZQ_XuanXiangMuPanel/ZQ_ButtonTest");
        f.Host.StepUntil(() => main.isZiShow, 300, "the test shows its first character");
        Collect("test");

        Assert.Contains(seen, t => t.Name.StartsWith("checkpoint", StringComparison.Ordinal));
        Assert.Contains(seen, t => t.Screen == "practice" && t.Name == "Button1");
        var small = seen.Where(t => t.Area.width < 96 - 0.5f || t.Area.height < 48 - 0.5f)
            .Select(t => $"{t.Screen}: {t.Name} {t.Area.width:F0} x {t.Area.height:F0}").Distinct().ToList();
        Assert.True(small.Count == 0, "too small for a finger: " + string.Join("; ", small));
    }
}
