/*
 * Converts between float samples and 16-bit PCM WAV bytes, wholly in memory. Encode writes a fixed
 * layout whose samples start at byte 44, while Decode walks the chunks one by one, so it also gets
 * past other chunks that come before "data". Both scale by 32767, and the two factors must stay
 * equal for a round trip to return the same levels, apart from rounding.
 */
using System.Buffers.Binary;

namespace Lantern.Media;

/// <summary>16-bit PCM WAV files, the format the engine reads clip lengths from and the players decode.</summary>
public static class Wav
{
    /// <summary>
    /// Encodes mono or interleaved samples in -1..1 (values outside are clipped) as a canonical 44-byte-header WAV.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        // A stereo frame is two samples, so 5 samples with 2 channels are refused. An empty span
        // passes and gives a bare 44-byte header.
        if (samples.Length % channels != 0) throw new ArgumentException("the sample count is not a whole number of frames", nameof(samples));
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        // Bytes per second: 44100 Hz stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clipping comes before scaling because 1.5 would become about 49150, which a short
            // cannot hold.
            float s = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(s * 32767f));
        }
        return b;
    }

    /// <summary>Reads back what <see cref="Encode"/> writes (16-bit PCM, "fmt " then "data"), as samples in -1..1.</summary>
    /// <exception cref="InvalidDataException">Not a 16-bit PCM WAV.</exception>
    public static (float[] Samples, int SampleRate, int Channels) Decode(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) throw new InvalidDataException("not a WAV file");
        // Zero means no "fmt " chunk has been read yet, so a "data" chunk that comes first fails
        // the bits check below.
        int pos = 12, rate = 0, channels = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4, 4));
            if (size < 0 || pos + 8 + size > b.Length) throw new InvalidDataException("truncated WAV chunk");
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(b.Slice(pos + 8, 2)) != 1) throw new InvalidDataException("not PCM");
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(pos + 10, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 12, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(pos + 22, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels < 1) throw new InvalidDataException("only 16-bit PCM is read");
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(pos + 8 + i * 2, 2)) / 32767f;
                // Returns at the first "data" chunk; whatever follows it is not read.
                return (samples, rate, channels);
            }
            // Chunks are padded to an even length that the size field leaves out: size 5 advances
            // 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
