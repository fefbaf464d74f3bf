using System.Diagnostics;

namespace Lantern.Media;

/// <summary>
/// Spoken Chinese for the sample course and the UI: espeak-ng reads pinyin with tone digits ("ni3 hao3") in the
/// voice "cmn-latn-pinyin" (the plain "cmn" voice reads characters and gets many tones wrong), and ffmpeg encodes
/// the result to MP3 with its metadata stripped so the same text always gives the same file. Both programs come from
/// Debian (espeak-ng, ffmpeg); tools/ArtBuilder/build.sh installs them.
/// </summary>
public static class Speech
{
    public const string PinyinVoice = "cmn-latn-pinyin";

    /// <summary>True when both espeak-ng and ffmpeg can be found on PATH.</summary>
    public static bool IsAvailable => Tools.Find("espeak-ng") != null && Tools.Find("ffmpeg") != null;

    /// <summary>
    /// Speaks <paramref name="pinyin"/> into a WAV file. <paramref name="wordsPerMinute"/> is espeak-ng's speed
    /// (children's material: 110 to 140); <paramref name="pitch"/> 0..99 (50 is the voice's own).
    /// </summary>
    /// <exception cref="InvalidOperationException">espeak-ng is missing or failed.</exception>
    public static void ToWav(string pinyin, string wavPath, int wordsPerMinute = 125, int pitch = 50, string voice = PinyinVoice)
    {
        // The text goes through a file, never the command line, so no text can be read as an option.
        string textFile = Path.GetTempFileName();
        try
        {
            File.WriteAllText(textFile, pinyin);
            Tools.Run("espeak-ng", ["-v", voice, "-s", wordsPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-p", pitch.ToString(System.Globalization.CultureInfo.InvariantCulture), "-w", wavPath, "-f", textFile]);
        }
        finally { File.Delete(textFile); }
    }

    /// <summary>Speaks <paramref name="pinyin"/> straight to an MP3 file (mono, 22 050 Hz, 64 kbit/s).</summary>
    public static void ToMp3(string pinyin, string mp3Path, int wordsPerMinute = 125, int pitch = 50, string voice = PinyinVoice)
    {
        string wav = Path.Combine(Path.GetTempPath(), "lantern-speech-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            ToWav(pinyin, wav, wordsPerMinute, pitch, voice);
            Mp3.FromWav(wav, mp3Path);
        }
        finally { File.Delete(wav); }
    }
}

/// <summary>MP3 encoding through ffmpeg (libmp3lame), reproducible: no metadata, bit-exact flags.</summary>
public static class Mp3
{
    public static void FromWav(string wavPath, string mp3Path, int kbps = 64)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(mp3Path))!);
        Tools.Run("ffmpeg", ["-nostdin", "-y", "-loglevel", "error", "-i", wavPath, "-map_metadata", "-1", "-fflags", "+bitexact",
            "-flags:a", "+bitexact", "-codec:a", "libmp3lame", "-b:a", kbps + "k", "-ac", "1", "-ar", "22050", mp3Path]);
    }
}

/// <summary>Runs the outside programs the tools need, with argument lists (no shell), and finds them on PATH.</summary>
public static class Tools
{
    public static string? Find(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <exception cref="InvalidOperationException">The program is missing, or it exited with an error.</exception>
    public static void Run(string program, IReadOnlyList<string> arguments, int timeoutMs = 120_000)
    {
        string exe = Find(program) ?? throw new InvalidOperationException($"{program} is not installed (run tools/ArtBuilder/build.sh, which installs it)");
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in arguments) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} took longer than {timeoutMs / 1000} s");
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {stderr.Result.Trim()} {stdout.Result.Trim()}".Trim());
    }
}
