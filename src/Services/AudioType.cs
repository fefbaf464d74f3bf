using Lantern.Engine;

namespace Lantern.App;

/// <summary>The encoding a loaded sound file is named as when it is made into a clip.</summary>
public enum AudioType
{
    /// <summary>Whatever the data turns out to be.</summary>
    UNKNOWN,
    /// <summary>MPEG audio (layer 3: ".mp3").</summary>
    MPEG,
    /// <summary>Ogg Vorbis.</summary>
    OGGVORBIS,
    /// <summary>RIFF WAVE.</summary>
    WAV,
}

/// <summary>Making a clip of a loaded sound file of a named encoding.</summary>
public static class AudioTypeLoading
{
    /// <summary>
    /// The loaded body as a clip when it is sound data of the encoding <paramref name="type"/> (any encoding
    /// for <see cref="AudioType.UNKNOWN"/>); null, with a log line, when the load failed or the data is of
    /// another kind (such as an error page saved under a sound's name).
    /// </summary>
    public static AudioClip? GetAudioClip(this WebRequest www, AudioType type)
    {
        ArgumentNullException.ThrowIfNull(www);
        if (!www.isDone || www.error != null) return null;
        AudioType found = Sniff(www.bytes);
        if (type != AudioType.UNKNOWN && found != type)
        {
            Debug.LogError("GetAudioClip " + www.url + ": expected " + type + " audio, the data is " + (found == AudioType.UNKNOWN ? "no sound" : found.ToString()));
            return null;
        }
        return www.GetAudioClip();
    }

    /// <summary>The encoding of <paramref name="data"/> by its first bytes, or <see cref="AudioType.UNKNOWN"/>.</summary>
    internal static AudioType Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioType.WAV;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return AudioType.OGGVORBIS;
        // An ID3v2 tag, or straight away an MPEG frame header (11 sync bits, a layer other than the reserved 0).
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) return AudioType.MPEG;
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0 && (data[1] & 0x06) != 0) return AudioType.MPEG;
        return AudioType.UNKNOWN;
    }
}
