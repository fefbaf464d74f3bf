using Lantern.Engine;
using Lantern.App.Tests.Support;
using Lantern.Engine.Testing;

namespace Lantern.App.Tests.Layouts;

/// <summary>Every scene layout and prefab in assets/ reads completely: known component types, fields, references and resources.</summary>
[Collection("AppStatics")]
public class LayoutValidationTests
{
    public static TheoryData<string> Layouts()
    {
        var data = new TheoryData<string>();
        string assets = AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory)!;
        foreach (var f in Directory.EnumerateFiles(assets, "*.scene", SearchOption.AllDirectories)
                     .Concat(Directory.EnumerateFiles(assets, "*.prefab", SearchOption.AllDirectories)).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(assets, f));
        // A theory needs one row; the marker row checks that the folder itself is there.
        if (data.Count == 0) data.Add("");
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_reads_completely(string relative)
    {
        using var host = new SceneHost(resetStatics: AppAssemblies.All);
        ComponentTypes.Register(typeof(KX_LoadingScript).Assembly);
        string assets = AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory)!;
        Assert.True(Directory.Exists(Path.Combine(assets, "scenes")), "assets/scenes is missing");
        if (relative.Length == 0) return;
        LayoutReader.Check(Path.Combine(assets, relative));
    }

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        string assets = AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory)!;
        foreach (var name in new FolderSceneSource(Path.Combine(assets, "scenes")).Names()) data.Add(name);
        return data;
    }

    // Every screen is laid out for 16:9: a camera that lets a 4:3 or 16:10 window cut the frame's sides off shows
    // half a button. The engine's own camera follows the screen's height alone, so each scene's camera says so.
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_camera_of_a_scene_keeps_the_16_by_9_frame_whole(string scene)
    {
        using var host = new SceneHost(resetStatics: AppAssemblies.All);
        ComponentTypes.Register(typeof(KX_LoadingScript).Assembly);
        host.Start(scene);
        var cameras = Scene.Current!.cameras;
        Assert.NotEmpty(cameras);
        foreach (var c in cameras) Assert.True(c.minAspect == 16f / 9f, $"{c.gameObject.name} in {scene}: minAspect {c.minAspect}");
    }
}

/// <summary>The app keeps cross-scene state in plain static fields; the scene harness resets them between tests.</summary>
public class StaticStateTests
{
    [Fact]
    public void No_mutable_state_hides_in_a_static_readonly_field_where_a_reset_would_miss_it()
    {
        var offenders = AppAssemblies.All.SelectMany(StaticState.MutableReadOnlyStatics)
            .Select(f => f.DeclaringType!.Name + "." + f.Name).ToArray();
        Assert.Empty(offenders);
    }
}
