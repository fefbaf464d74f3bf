using Lantern.App.Desktop;
using Lantern.Engine.Testing;
using Lantern.Engine.UI;

namespace Lantern.Engine.Raylib.Tests;

/// <summary>The UI demo scene: its animation event at work, and everything in it drawn by the window.</summary>
public sealed class UiDemoTests
{
    private static string Layout => Path.Combine(AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory)!, "scenes", UiDemo.Name + ".scene");

    [Fact]
    public void The_slimes_hop_event_counts_into_the_text_twice_a_loop()
    {
        using var host = new SceneHost();
        host.Start(UiDemo.Name, s => UiDemo.Build(Layout, s));
        var hops = host.Object("Canvas/Hops").GetComponent<Text>()!;
        Assert.Equal("跳了 0 次", hops.text);
        host.StepSeconds(0.28);
        Assert.Equal("跳了 0 次", hops.text);
        host.StepSeconds(0.04);
        Assert.Equal("跳了 1 次", hops.text);
        host.StepSeconds(2.4); // two more loops of 1.2 s
        Assert.Equal("跳了 5 次", hops.text);
        Assert.Equal("tiào le 5 cì", host.Object("Canvas/Hops Pinyin").GetComponent<Text>()!.text);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("E ", StringComparison.Ordinal) || l.StartsWith("W ", StringComparison.Ordinal));
    }

    [WindowFact]
    public void The_window_draws_every_kind_of_thing_in_the_demo()
    {
        var scenes = AssetsFolder.Use(AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory)!);
        UiDemo.Use(scenes);
        string png = Path.Combine(Machine.OutDir("screenshots"), "ui-demo-test.png");
        using (var host = Windows.Open(1280, 720, scenes))
        {
            host.Runtime.LoadSceneNow(UiDemo.Name);
            host.Step(3);
            host.Renderer.CaptureNextFrame(png);
            host.Step();
            Assert.True(host.Renderer.CaptureDone, "the screenshot was not saved");
            var kinds = host.Renderer.LastDrawn.Select(c => c.GetType().Name).Distinct().Order().ToArray();
            Assert.Equal(["Canvas", "LineRenderer", "ParticleSystem", "SpriteRenderer"], kinds);
            Assert.True(host.Renderer.LastDrawCalls < 20, $"{host.Renderer.LastDrawCalls} draw calls");
        }
        Assert.DoesNotContain(Debug.Captured, l => l.StartsWith("E ", StringComparison.Ordinal) || l.Contains("cannot draw"));
        using var pic = new Picture(png);
        // The grid's buttons are cut at the viewport: the panel's cream shows right below it, whatever the scroll.
        int below = 360 - (-40 - 12 - 165) + 6; // canvas y of the viewport's bottom edge, 6 pixels down
        for (int x = 110; x < 480; x += 10)
            Assert.True(pic.Is(x, below, 0xFF, 0xF1, 0xD7, 12), $"below the viewport at {x}: {pic.At(x, below)}");
    }
}
