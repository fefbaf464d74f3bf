using System.Buffers.Binary;

namespace Lantern.Engine.Raylib.Tests;

public sealed class PictureFailureTests
{
    /// <summary>A PNG that is only its header: the signature, an 8-bit grey IHDR of the size given, and IEND.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        var png = new byte[8 + 25 + 12];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8; // bit depth; colour type 0 (grey), the rest 0
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(37), 0);
        "IEND"u8.CopyTo(png.AsSpan(41));
        return png;
    }

    // A picture that threw on a decode worker ended the process (an exception on a pool thread); one whose header
    // claims more pixels than memory holds, or than w x h x 4 counts in an int, went to the decoder as it was.
    [WindowFact]
    public void Pictures_that_cannot_be_decoded_or_are_too_large_draw_as_nothing_and_the_frames_go_on()
    {
        using var host = Windows.Open();
        host.Runtime.LoadScene("pictures", _ => Windows.Camera());
        host.Step();
        // Made while the window is open, so decoded on a worker; a path the file system refuses outright throws there.
        var refused = new Texture2D("refused", 10, 10, sourcePath: "pictures/\0.png");
        var tooLarge = Texture2D.FromEncoded("tooLarge", PngHeader(27_000, 27_000))!;
        var overflowing = Texture2D.FromEncoded("overflowing", PngHeader(40_000, 60_000))!;
        var edge = Texture2D.FromEncoded("edge", PngHeader(TextureStore.MaxSide + 1, 1))!;
        Assert.True(host.Renderer.WaitForDecodes(TimeSpan.FromSeconds(30)));
        var good = Texture2D.Solid("good", 16, 16, new Color(0, 0, 1, 1));
        foreach (var (t, i) in new[] { refused, tooLarge, overflowing, edge, good }.Select((t, i) => (t, i)))
            Windows.Sprite(t.name, t, new Vector3(-2 + i, 0, 0));
        host.Step(3);

        Assert.Single(Debug.Captured, l => l.StartsWith("E texture refused: decoding it failed, so it draws as nothing = System.ArgumentException", StringComparison.Ordinal));
        foreach (var (name, size) in new[] { ("tooLarge", "27000 x 27000"), ("overflowing", "40000 x 60000"), ("edge", TextureStore.MaxSide + 1 + " x 1") })
            Assert.Single(Debug.Captured, l => l == $"E texture {name}: {size} pixels, larger than a picture may be ({TextureStore.MaxSide} a side), so it draws as nothing");
        // Only the good picture is on the GPU, and the failed ones are not tried again.
        Assert.Equal(1, host.Renderer.LiveTextures);
        int uploads = host.Renderer.Uploads.Count;
        host.Step(2);
        Assert.Equal(uploads, host.Renderer.Uploads.Count);
    }
}
