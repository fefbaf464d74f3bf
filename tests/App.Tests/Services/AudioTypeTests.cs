/*
 * Tests that AudioTypeLoading.Sniff recognises sound data by its leading bytes, and that a file
 * read by WebRequest turns into a clip only under a fitting AudioType. Wav builds a small sound in
 * memory, which serves both as a sniff sample and as the file on disk. The class belongs to the
 * AppStatics collection, so its check of the log does not run beside tests that share it.
 */
using System.Text;
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Services;

[Collection("AppStatics")]
public sealed class AudioTypeTests
{
    /// <summary>16-bit mono PCM of silence, <paramref name="seconds"/> long at 8,000 samples a second.</summary>
    private static byte[] Wav(double seconds)
    {
        // Truncates to whole samples before doubling for two bytes each, so the size stays even:
        // 0.01 s gives 80 samples and 160 bytes.
        int dataBytes = (int)(seconds * 8000) * 2;
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // The casts matter, because BinaryWriter writes as many bytes as the argument's type has
        // and these fields are two bytes wide.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
        return ms.ToArray();
    }

    /// <summary>
    /// In 0xFB the layer bits are 01, meaning layer 3; in 0xF9 they are 00, so matching sync bits
    /// alone must not be enough.
    /// </summary>
    public static TheoryData<string, byte[], AudioType> Samples => new()
    {
        { "an ID3v2 tag", [.. "ID3"u8, 4, 0, 0, 0, 0, 0, 0], AudioType.MPEG },
        { "an MPEG-1 layer 3 frame header", [0xFF, 0xFB, 0x90, 0x64], AudioType.MPEG },
        { "11 sync bits with the reserved layer 0", [0xFF, 0xF9, 0x90, 0x64], AudioType.UNKNOWN },
        { "RIFF WAVE", Wav(0.01), AudioType.WAV },
        { "an Ogg page", [.. "OggS"u8, 0, 2], AudioType.OGGVORBIS },
        { "an HTML error page", Encoding.UTF8.GetBytes("<html><body>404</body></html>"), AudioType.UNKNOWN },
        { "nothing", [], AudioType.UNKNOWN },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sound_data_is_told_apart_by_its_first_bytes(string what, byte[] data, AudioType expected) =>
        Assert.True(expected == AudioTypeLoading.Sniff(data), what);

    [Fact]
    public void A_loaded_file_becomes_a_clip_only_when_it_is_of_the_named_encoding()
    {
        // The refusal below relies on this constant naming something other than WAV.
        Assert.Equal(AudioType.MPEG, KX_WordSources.atForXXX);
        string folder = Directory.CreateTempSubdirectory("lantern-audio-").FullName;
        try
        {
            string wav = Path.Combine(folder, "ding.wav");
            File.WriteAllBytes(wav, Wav(0.5));
            using var host = Scenes.WithCamera();
            var www = WebRequest.Get("file://" + wav);
            host.WaitFor(() => www.isDone, "the file is read");
            Assert.Null(www.error);

            // The bytes are WAV but MPEG is asked for, so the result is null and an error is
            // logged.
            Assert.Null(www.GetAudioClip(KX_WordSources.atForXXX));
            Assert.Contains(host.Log, l => l.StartsWith("E GetAudioClip", StringComparison.Ordinal));
            Assert.Equal(0.5f, www.GetAudioClip(AudioType.WAV)!.length, 3);
            // UNKNOWN names no encoding, so the clip is made from what the data shows itself to
            // be.
            Assert.Equal(0.5f, www.GetAudioClip(AudioType.UNKNOWN)!.length, 3);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
