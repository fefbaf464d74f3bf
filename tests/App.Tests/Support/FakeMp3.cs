namespace Lantern.App.Tests.Support;

/// <summary>
/// Clips made of real MPEG-1 layer III frame headers over empty frames: all that the length reader and the decoder
/// need, so a clip's length is read from its data as any track's is.
/// </summary>
public static class FakeMp3
{
    /// <summary><paramref name="count"/> frames of 48 kHz mono at 128 kbit/s: 384 bytes and 24 ms each.</summary>
    public static byte[] Frames(int count = 2) => Repeat([0xFF, 0xFB, 0x94, 0xC4], 384, count);

    /// <summary>At least <paramref name="seconds"/> of 44.1 kHz joint stereo at 128 kbit/s: 417 bytes and 1152 samples a frame.</summary>
    public static byte[] Seconds(double seconds) => Repeat([0xFF, 0xFB, 0x90, 0x64], 417, FramesFor(seconds));

    /// <summary>The length in seconds of <see cref="Seconds"/>(<paramref name="seconds"/>): whole frames.</summary>
    public static float Length(double seconds) => (float)(FramesFor(seconds) * 1152.0 / 44100);

    private static int FramesFor(double seconds) => (int)Math.Ceiling(seconds * 44100 / 1152);

    private static byte[] Repeat(byte[] header, int frameBytes, int count)
    {
        var data = new byte[count * frameBytes];
        for (int i = 0; i < count; i++) header.CopyTo(data, i * frameBytes);
        return data;
    }
}
