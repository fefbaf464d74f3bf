using Lantern.Engine;
using Lantern.Engine.Testing;

namespace Lantern.App.Tests.ResourceChecks;

// The scene harness owns the engine's statics while it runs.
[Collection("AppStatics")]
public sealed class KitPreviewTests
{
    [Fact]
    public void The_kit_preview_layout_loads_headless_with_every_sprite_it_names()
    {
        using var host = new SceneHost();
        host.Start("KitPreview");
        host.Step(2);
        Assert.DoesNotContain(Lookups.All, m => m.Path.StartsWith("resource:", StringComparison.Ordinal));
        var tiles = Enumerable.Range(0, 6).Select(i => GameObject.Find("chin" + i)?.GetComponent<SpriteRenderer>()?.sprite).ToList();
        Assert.All(tiles, Assert.NotNull);
        // The tiles are drawn at 100 pixels per unit: 250 x 290 pixels are 2.5 x 2.9 units before the layout's scale.
        Assert.Equal(new Vector2(2.5f, 2.9f), tiles[0]!.size);
        Assert.NotNull(GameObject.Find("bg")?.GetComponent<SpriteRenderer>()?.sprite);
    }
}
