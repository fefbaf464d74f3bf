/*
 * Builds PNG and WAV files byte by byte and offers a temporary folder to put them in. Png sends
 * its parts through Chunk, which frames them with a length and the checksum from Crc32. Wav writes
 * a header followed by zero samples. TempDir.Write stores such bytes, or text as UTF-8, under a
 * folder that lasts until Dispose.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Lantern.Engine.Tests;

/// <summary>Small media files made in the test, so fixtures show exactly what they contain.</summary>
internal static class Fixtures
{
    public static byte[] Png(int width, int height, byte r = 255, byte g = 255, byte b = 255)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        // PNG numbers are big-endian. The last three header bytes stay 0: standard compression,
        // standard filtering, no interlacing.
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
        Chunk(ms, "IHDR", ihdr);
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row starts with its filter type, 0 for none, so a row takes 1 + 3 × width
            // bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); }
        }
        var z = new MemoryStream();
        // The ZLibStream must be disposed before z is read, as that writes the last block and
        // checksum; the true argument leaves z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw.ToArray());
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers the type and the data, which is
    /// why those two are joined first.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(td));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // Bitwise CRC-32 with the reflected polynomial, as PNG requires; the register starts
            // as all ones and is inverted at the end.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>16-bit mono PCM of silence lasting <paramref name="seconds"/>.</summary>
    public static byte[] Wav(double seconds, int rate = 22050)
    {
        // Rounds to whole samples, with ties to even: 0.25 s at 22050 Hz is 5512.5 and becomes
        // 5512, still 0.250 s to three places.
        int samples = (int)Math.Round(seconds * rate);
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // 36 is the rest of the 44-byte header after this size field; each sample adds two bytes.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    public sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("lantern-test-").FullName;
        public string Write(string relative, byte[] bytes)
        {
            // System.IO.Path is written in full because the Path property hides the class name
            // here.
            string full = System.IO.Path.Combine(Path, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            return full;
        }
        public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));
        /// <summary>
        /// An IOException while deleting is swallowed, so a file still in use does not fail the
        /// test.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
