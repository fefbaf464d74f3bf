/*
 * Works out a sound's length, sample rate and channel count from container and frame headers,
 * without decoding samples. TryRead picks a parser by signature, and whatever is neither RIFF/WAVE
 * nor OggS goes to the MP3 scan, which finds frames or refuses. WAV divides data bytes by the byte
 * rate, Ogg divides the final sample position by the sample rate, and MP3 uses a stored frame
 * count or adds up the frames it walks. No state is kept between calls. The out values mean
 * something only when the result is true, since a parser can fail after setting some.
 */
using System.Buffers.Binary;

namespace Lantern.Engine;

/// <summary>Reads the length of WAV, OGG Vorbis and MP3 data without decoding it.</summary>
internal static class AudioHeader
{
    public static bool TryRead(ReadOnlySpan<byte> b, out float length, out int frequency, out int channels)
    {
        length = 0; frequency = 0; channels = 0;
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return Wav(b, out length, out frequency, out channels);
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return Ogg(b, out length, out frequency, out channels);
        return Mp3(b, out length, out frequency, out channels);
    }

    private static bool Wav(ReadOnlySpan<byte> b, out float length, out int frequency, out int channels)
    {
        length = 0; frequency = 0; channels = 0;
        int byteRate = 0, pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4, 4));
            // The 24 bytes are the 8-byte chunk header plus the 16 bytes of fields that hold the
            // values read here.
            if (id.SequenceEqual("fmt "u8) && pos + 24 <= b.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(pos + 10, 2));
                frequency = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 12, 4));
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 16, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The byte rate comes from "fmt ", so that chunk has to precede "data".
                if (byteRate <= 0) return false;
                // A declared size beyond the end of the buffer is cut to the bytes present.
                int available = Math.Min(size, b.Length - pos - 8);
                length = (float)((double)available / byteRate);
                return true;
            }
            if (size < 0) return false;
            // Chunks start on even offsets: a 5-byte body advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        return false;
    }

    private static bool Ogg(ReadOnlySpan<byte> b, out float length, out int frequency, out int channels)
    {
        length = 0; frequency = 0; channels = 0;
        // Identification header of the first page: "\x01vorbis", channels, rate.
        int hdr = IndexOf(b, "\u0001vorbis"u8, 0);
        if (hdr < 0 || hdr + 16 > b.Length) return false;
        channels = b[hdr + 11];
        frequency = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(hdr + 12, 4));
        if (frequency <= 0) return false;
        // Granule position of the last page = total samples.
        long granule = -1;
        // Searches backwards so the last page is met first; starting 27 bytes from the end, a page
        // header's length, keeps the reads below in bounds.
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S')
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(i + 6, 8));
                // A granule of -1 marks a page on which no packet ends, so the search moves on to
                // an earlier page.
                if (granule >= 0) break;
            }
        }
        if (granule < 0) return false;
        length = (float)((double)granule / frequency);
        return true;
    }

    private static readonly int[] Mpeg1Rates = [44100, 48000, 32000];
    /// <summary>
    /// Kilobits per second by bitrate index; indexes 0 and 15 are rejected before the lookup.
    /// </summary>
    private static readonly int[] L3V1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] L3V2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];

    private static bool Mp3(ReadOnlySpan<byte> b, out float length, out int frequency, out int channels)
    {
        length = 0; frequency = 0; channels = 0;
        int pos = 0;
        // The tag size holds 7 bits per byte: 0, 0, 2, 1 gives 257, so scanning starts at 267.
        if (b.Length >= 10 && b[..3].SequenceEqual("ID3"u8))
            pos = 10 + ((b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F));
        long samples = 0;
        int frames = 0;
        while (pos + 4 <= b.Length)
        {
            if (b[pos] != 0xFF || (b[pos + 1] & 0xE0) != 0xE0) { pos++; if (frames == 0 && pos > 64 * 1024) return false; continue; }
            int ver = (b[pos + 1] >> 3) & 3;      // 3 = MPEG1, 2 = MPEG2, 0 = MPEG2.5
            int layer = (b[pos + 1] >> 1) & 3;    // 1 = layer III
            int brIdx = b[pos + 2] >> 4, srIdx = (b[pos + 2] >> 2) & 3, pad = (b[pos + 2] >> 1) & 1;
            if (ver == 1 || layer != 1 || brIdx == 0 || brIdx == 15 || srIdx == 3) { pos++; continue; }
            int rate = Mpeg1Rates[srIdx] >> (ver == 3 ? 0 : ver == 2 ? 1 : 2);
            int kbps = ver == 3 ? L3V1[brIdx] : L3V2[brIdx];
            int spf = ver == 3 ? 1152 : 576;
            // Integer division is intended: 144 * 128 * 1000 / 44100 gives 417 bytes, or 418 with
            // padding.
            int size = spf / 8 * kbps * 1000 / rate + pad;
            if (size < 4) { pos++; continue; }
            if (frames == 0)
            {
                frequency = rate;
                channels = (b[pos + 3] >> 6) == 3 ? 1 : 2;
                // A Xing/Info header holds the frame count of the whole stream.
                int side = ver == 3 ? (channels == 1 ? 17 : 32) : (channels == 1 ? 9 : 17);
                int x = pos + 4 + side;
                // The lowest flag bit says that a frame count follows the flags.
                if (x + 12 <= b.Length && (b.Slice(x, 4).SequenceEqual("Xing"u8) || b.Slice(x, 4).SequenceEqual("Info"u8)) && (b[x + 7] & 1) != 0)
                {
                    int total = BinaryPrimitives.ReadInt32BigEndian(b.Slice(x + 8, 4));
                    length = (float)((double)total * spf / rate);
                    return true;
                }
            }
            // Only the header is checked, so a final frame cut short still counts in full.
            frames++;
            samples += spf;
            pos += size;
        }
        if (frames == 0) return false;
        length = (float)((double)samples / frequency);
        return true;
    }

    private static int IndexOf(ReadOnlySpan<byte> b, ReadOnlySpan<byte> what, int from)
    {
        int i = b[from..].IndexOf(what);
        return i < 0 ? -1 : i + from;
    }
}
