using System.Text.Json;

namespace Lantern.Engine;

/// <summary>Points the engine at an assets folder: resources, scene layouts and the project's layer table.</summary>
public static class AssetsFolder
{
    /// <summary>
    /// Uses <paramref name="assets"/>/resources for resources, <paramref name="assets"/>/scenes for layouts and
    /// reads <paramref name="assets"/>/project.json ({"layers": {"8": "Name"}}) into the layer table.
    /// </summary>
    public static FolderSceneSource Use(string assets)
    {
        Resources.SetRoot(Path.Combine(assets, "resources"));
        LayerMask.ResetTable();
        string project = Path.Combine(assets, "project.json");
        if (File.Exists(project))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(project));
            if (doc.RootElement.TryGetProperty("layers", out var layers))
                foreach (var p in layers.EnumerateObject()) LayerMask.Define(int.Parse(p.Name, System.Globalization.CultureInfo.InvariantCulture), p.Value.GetString()!);
        }
        return new FolderSceneSource(Path.Combine(assets, "scenes"));
    }

    /// <summary>The repository's assets folder, found by walking up from <paramref name="start"/> to Lantern.slnx.</summary>
    public static string? FindRepositoryAssets(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lantern.slnx"))) return Path.Combine(d.FullName, "assets");
        return null;
    }
}
