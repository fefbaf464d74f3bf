using System.Buffers.Binary;
using System.Text;
using Lantern.Engine.Testing;

namespace Lantern.Engine.Tests;

/// <summary>A throw-away assets folder (resources under "resources/") for tests that need asset files.</summary>
internal sealed class TestAssets : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "lantern-assets-" + Guid.NewGuid().ToString("N"));

    public TestAssets() => Directory.CreateDirectory(Path.Combine(Root, "resources"));

    /// <summary>Writes resources/<paramref name="relative"/> as UTF-8, with a byte-order mark when asked (as some editors save).</summary>
    public TestAssets Text(string relative, string content, bool byteOrderMark = false)
    {
        var path = Path.Combine(Root, "resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content, new UTF8Encoding(byteOrderMark));
        return this;
    }

    /// <summary>Writes a PNG header of the given size (enough for the engine, which decodes nothing headless).</summary>
    public TestAssets Png(string relative, int width, int height)
    {
        var path = Path.Combine(Root, "resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8; b[25] = 6;
        File.WriteAllBytes(path, b);
        return this;
    }

    /// <summary>A host on this folder with a code-built scene holding a main camera at z = -10 (orthographic size 3.6).</summary>
    public SceneHost Host(Action<Scene>? build = null, int width = 1280, int height = 720)
    {
        var host = new SceneHost(Root, width, height);
        host.StartWithCamera(build);
        return host;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
