using System.Globalization;
using System.Security;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lantern.Media;

namespace Lantern.ArtBuilder;

/// <summary>
/// Builds the sample course's media (pictures, spoken clips, songs, knowledge-point videos) from
/// content/media-src/media.json into content/media, where the course sources map them into packs. The files are
/// committed like the app's art, with a record of what decided each (content/media/built.json): <c>--check</c>
/// lists every file whose sources, recipe or builder changed since it was built, or whose bytes are not those
/// built. Spoken text comes from the lesson files themselves, so a changed line is a stale clip, not a silent
/// mismatch. Speech and video go through espeak-ng and ffmpeg with fixed flags, so the build repeats on one
/// machine; another processor may scale the cartoons' pictures a sub-pixel apart, which is why the check reads the
/// record and does not rebuild.
/// </summary>
internal static partial class CourseMedia
{
    /// <summary>
    /// One file to build: its path under content/media, the source it comes from, everything the plan hands its
    /// maker (the recipe: the lines it says, the pictures and values it draws, the speech rate), how to make its
    /// bytes, and how long that takes against the others (a cartoon most, a video or song less, a clip or picture
    /// least). The files a maker reads itself are recorded as it reads them.
    /// </summary>
    internal sealed record Job(string Output, string Source, string Recipe, Func<byte[]> Make, int Weight = 0);

    private const string Manifest = "media.json";

    /// <summary>Pause between the lines of a listening track, and the two plays of a word in its video, in seconds.</summary>
    private const double LinePause = 0.7;

    /// <summary>Every file that content/media-src describes, in output order.</summary>
    /// <exception cref="InvalidDataException">The manifest or a lesson file it names is malformed.</exception>
    public static List<Job> Plan(string repo)
    {
        string content = Path.Combine(repo, "content");
        string src = Path.Combine(content, "media-src");
        string manifestPath = Path.Combine(src, Manifest);
        using var doc = Json(manifestPath);
        var root = doc.RootElement;
        var art = ArtCatalog.Definitions(Path.Combine(repo, "assets", "art"), Path.Combine(src, "pictures", "_cast.svg"));
        int rate = root.TryGetProperty("speechRate", out var r) ? r.GetInt32() : 125;
        var voices = new Dictionary<string, int>(StringComparer.Ordinal);
        if (root.TryGetProperty("voices", out var v))
            foreach (var p in v.EnumerateObject()) voices[p.Name] = p.Value.GetInt32();

        var jobs = new Dictionary<string, (Job Job, string Recipe)>(StringComparer.OrdinalIgnoreCase);
        void Add(string output, string source, string recipe, Func<byte[]> make)
        {
            CheckOutput(source, output);
            // Every maker speaks at the manifest's rate, so the rate belongs to every recipe.
            recipe += " @rate " + rate.ToString(CultureInfo.InvariantCulture);
            if (jobs.TryGetValue(output, out var had))
            {
                // The same clip named twice is fine when both ask for the same thing; anything else is a clash.
                if (had.Recipe != recipe) throw new InvalidDataException($"\"{output}\" is made by both {had.Job.Source} and {source}, differently");
                return;
            }
            int weight = recipe.StartsWith("cartoon ", StringComparison.Ordinal) ? 2
                : recipe.StartsWith("video ", StringComparison.Ordinal) || recipe.StartsWith("song ", StringComparison.Ordinal) ? 1 : 0;
            jobs[output] = (new Job(output, source, recipe, make, weight), recipe);
        }

        var sources = new Dictionary<string, (string Svg, Dictionary<string, string>? Vars)>(StringComparer.Ordinal);
        if (root.TryGetProperty("pictures", out var pictures))
            foreach (var p in pictures.EnumerateObject())
            {
                string svg = Required(p.Value, "svg", Manifest);
                var vars = Vars(p.Value);
                sources[p.Name] = (svg, vars);
                Add(p.Name, svg, svg + Recipe(vars), () => Picture(art, src, svg, vars));
            }

        // Spoken clips named by path, each a list of lines in their voices: the exam papers' question sounds and
        // instruction clips.
        if (root.TryGetProperty("sounds", out var sounds))
            foreach (var clip in sounds.EnumerateObject())
            {
                var parts = clip.Value.EnumerateArray()
                    .Select(p => (Required(p, "pinyin", Manifest), voices.GetValueOrDefault(p.TryGetProperty("voice", out var w) ? w.GetString() ?? "" : "", 50)))
                    .ToList();
                Add(clip.Name, Manifest, "speak " + string.Join(" / ", parts), () => Spoken(parts, rate));
            }

        if (root.TryGetProperty("lessons", out var lessons))
            foreach (var l in lessons.EnumerateObject())
                PlanLesson(content, src, art, l.Name, l.Value, rate, voices, sources, Add);

        return jobs.Values.Select(j => j.Job).OrderBy(j => j.Output, StringComparer.Ordinal).ToList();
    }

    private static void PlanLesson(string content, string src, ArtCatalog art, string lessonRel, JsonElement plan, int rate,
        Dictionary<string, int> voices, IReadOnlyDictionary<string, (string Svg, Dictionary<string, string>? Vars)> pictures,
        Action<string, string, string, Func<byte[]>> add)
    {
        string folder = Required(plan, "folder", lessonRel);
        using var doc = Json(Path.Combine(content, lessonRel));
        PlanExercise(lessonRel, plan, rate, add);
        // A lesson that so far has only its games needs no lesson file.
        if (!doc.RootElement.TryGetProperty("lesson", out _) && plan.EnumerateObject().All(p => p.Name is "folder" or "exercise")) return;
        if (!doc.RootElement.TryGetProperty("lesson", out var section) || !section.TryGetProperty("files", out var files))
            throw new InvalidDataException($"{lessonRel}: no \"lesson\" section with \"files\"");
        var lesson = files.EnumerateObject().FirstOrDefault(f => f.Name.EndsWith(".json", StringComparison.Ordinal)).Value;
        if (lesson.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{lessonRel}: the lesson section has no lesson file");

        // Dialogue lines, scene by scene; a line speaks in the voice of its first speaker's role picture.
        for (int i = 0; lesson.TryGetProperty("content" + i.ToString(CultureInfo.InvariantCulture), out var lines); i++)
        {
            JsonElement cast = lesson.TryGetProperty("Roles" + i.ToString(CultureInfo.InvariantCulture), out var c) && c.GetArrayLength() > 0 ? c[0] : default;
            foreach (var line in lines.EnumerateArray())
            {
                if (Text(line, "effect").Length > 0)
                    throw new InvalidDataException($"{lessonRel}: a line names the effect \"{Text(line, "effect")}\", which has no recipe here");
                string sound = Text(line, "Sound");
                if (sound.Length == 0) continue;
                string speaker = Text(line, "roleIdx").Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                string rolePicture = cast.ValueKind == JsonValueKind.Object && cast.TryGetProperty("names" + speaker, out var n) ? n.ToString() : "";
                int pitch = voices.GetValueOrDefault(rolePicture, 50);
                string pinyin = Text(line, "Chinese1");
                add($"{folder}/{sound}.mp3", lessonRel, $"speak {pitch} {pinyin}", () => Spoken([(pinyin, pitch)], rate));
            }
        }

        // Knowledge points: the spoken word, and a video of its card with the word said twice.
        int keyPitch = plan.TryGetProperty("keyVoice", out var kv) ? kv.GetInt32() : 50;
        if (lesson.TryGetProperty("Key", out var keys) && keys.GetArrayLength() > 0)
        {
            string videoFolder = Required(plan, "videoFolder", lessonRel);
            string picture = Required(plan, "videoPicture", lessonRel);
            foreach (var key in keys.EnumerateArray())
            {
                string pinyin = Text(key, "Chinese1"), hanzi = Text(key, "Chinese2"), english = Text(key, "English");
                add($"{folder}/{Text(key, "Mname")}.mp3", lessonRel, $"speak {keyPitch} {pinyin}", () => Spoken([(pinyin, keyPitch)], rate));
                var vars = new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    ["pinyin"] = SecurityElement.Escape(ToneMarks(pinyin)),
                    ["hanzi"] = SecurityElement.Escape(hanzi),
                    ["english"] = SecurityElement.Escape(english),
                };
                add($"{videoFolder}/{Text(key, "Vname")}.mp4", lessonRel, $"video {picture}{Recipe(vars)} {keyPitch} {pinyin}",
                    () => WordVideo(art, src, picture, vars, pinyin, keyPitch, rate));
            }
        }

        // Listening tracks: lines of the manifest, each in its role's voice.
        if (plan.TryGetProperty("listen", out var listen))
            foreach (var track in listen.EnumerateObject())
            {
                var parts = track.Value.EnumerateArray()
                    .Select(p => (Required(p, "pinyin", lessonRel), voices.GetValueOrDefault(p.TryGetProperty("voice", out var w) ? w.GetString() ?? "" : "", 50)))
                    .ToList();
                add($"{folder}/{track.Name}.mp3", Manifest, "track " + string.Join(" / ", parts), () => Spoken(parts, rate));
            }

        // The song: a little tune with the lyric lines spoken over it, each at its beat.
        if (plan.TryGetProperty("song", out var song) && lesson.TryGetProperty("sing", out var sing))
        {
            string name = Text(sing, "ogg");
            var lyrics = sing.TryGetProperty("geci", out var g) && g.ValueKind == JsonValueKind.Array
                ? g.EnumerateArray().Select(x => Text(x, "Chinese2")).ToList() : [];
            var tune = new Tune(song.GetProperty("beat").GetDouble(), Required(song, "melody", Manifest), Required(song, "bass", Manifest),
                song.GetProperty("lyricsAt").EnumerateArray().Select(e => e.GetDouble()).ToList(), song.TryGetProperty("voice", out var sv) ? sv.GetInt32() : 50);
            if (tune.LyricsAt.Count != lyrics.Count)
                throw new InvalidDataException($"{lessonRel}: the song has {lyrics.Count} lyric lines but \"lyricsAt\" places {tune.LyricsAt.Count}");
            if (name.Length > 0)
                add($"{folder}/{name}.mp3", lessonRel, "song " + tune + " " + string.Join(" / ", lyrics), () => Song(tune, lyrics, rate));
        }

        // The cartoon: the dialogue acted out by its cast, as the lesson's video.
        if (plan.TryGetProperty("cartoon", out var cartoon))
        {
            var acted = PlanCartoon(lesson, cartoon, pictures, voices, lessonRel);
            add(Required(cartoon, "output", lessonRel), lessonRel, "cartoon " + acted, () => Cartoon(art, src, acted, rate));
        }

        // Character writing: per character its stroke file, frames, pinyin picture and sound, from one strokes source.
        if (plan.TryGetProperty("writing", out var writing))
        {
            string writingRel = writing.GetString() ?? "";
            string writeFolder = Required(plan, "writeFolder", lessonRel);
            var characters = CharacterWriting.Read(Path.Combine(src, writingRel));
            CheckWritingList(doc.RootElement, characters, lessonRel, writingRel);
            foreach (var c in characters)
            {
                string dir = $"{writeFolder}/{c.Id}/";
                string recipe = $"{c.Hanzi} {c.Pinyin} {string.Join(" | ", c.Strokes.Select(s => string.Join(" ", s.Points.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X},{p.Y}"))) + " " + string.Join(",", s.Corners.Order())))}";
                add(dir + c.Id + ".txt", writingRel, "strokes " + recipe, () => Encoding.UTF8.GetBytes(CharacterWriting.StrokeFile(c)));
                for (int n = 0; n < c.Frames; n++)
                {
                    int done = n;
                    add(dir + c.Frame(n), writingRel, $"frame {done} {recipe}", () => SvgPicture(art, CharacterWriting.FrameSvg(c, done), writingRel));
                }
                add(dir + c.PinyinPicture, writingRel, "pinyin " + c.Pinyin, () => SvgPicture(art, CharacterWriting.PinyinSvg(c), writingRel));
                add(dir + c.Id + ".mp3", writingRel, $"speak {keyPitch} {c.Pinyin}", () => Spoken([(c.Pinyin, keyPitch)], rate));
            }
        }
    }

    /// <summary>The games' question sounds: each sound the manifest names, spoken from its pinyin.</summary>
    private static void PlanExercise(string lessonRel, JsonElement plan, int rate, Action<string, string, string, Func<byte[]>> add)
    {
        if (!plan.TryGetProperty("exercise", out var exercise)) return;
        string exerciseFolder = Required(exercise, "folder", lessonRel);
        int exercisePitch = exercise.TryGetProperty("voice", out var ev) ? ev.GetInt32() : 50;
        if (!exercise.TryGetProperty("sounds", out var sounds)) return;
        foreach (var sound in sounds.EnumerateObject())
        {
            string pinyin = sound.Value.GetString() ?? "";
            add($"{exerciseFolder}/{sound.Name}.mp3", Manifest, $"speak {exercisePitch} {pinyin}", () => Spoken([(pinyin, exercisePitch)], rate));
        }
    }

    /// <summary>
    /// The lesson's writing list must name exactly the characters the strokes source draws, in its order and with
    /// their frame counts: the writing screen finds a character's files only through its entry.
    /// </summary>
    private static void CheckWritingList(JsonElement lessonFile, IReadOnlyList<CharacterWriting.Character> characters, string lessonRel, string writingRel)
    {
        JsonElement list = default;
        if (lessonFile.TryGetProperty("writeword", out var section) && section.TryGetProperty("files", out var files))
            list = files.EnumerateObject().FirstOrDefault(f => f.Name.EndsWith(".json", StringComparison.Ordinal)).Value;
        if (list.ValueKind != JsonValueKind.Object || !list.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{lessonRel}: no writing list (\"writeword\" section with a list file and its \"key\") for {writingRel}");
        var listed = key.EnumerateArray().Select(e => e.ToString()).ToList();
        var drawn = characters.Select(c => c.Entry).ToList();
        if (!listed.SequenceEqual(drawn, StringComparer.Ordinal))
            throw new InvalidDataException($"{lessonRel}: the writing list names [{string.Join(", ", listed)}] but {writingRel} draws [{string.Join(", ", drawn)}]");
        if (!list.TryGetProperty("ZitiNum", out var count) || count.ValueKind != JsonValueKind.Number || count.GetInt32() != drawn.Count)
            throw new InvalidDataException($"{lessonRel}: the writing list's \"ZitiNum\" is not {drawn.Count}");
    }

    /// <summary>A song's tune: the beat in seconds, melody and bass scores, and the beat each lyric line starts on.</summary>
    private sealed record Tune(double Beat, string Melody, string Bass, IReadOnlyList<double> LyricsAt, int Pitch)
    {
        // Invariant, as the recipe is compared with one recorded on a machine of another language.
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Beat} {Melody} {Bass} {string.Join(",", LyricsAt.Select(a => a.ToString(CultureInfo.InvariantCulture)))} {Pitch}");
    }

    private static byte[] Picture(ArtCatalog art, string src, string svgRel, IReadOnlyDictionary<string, string>? vars)
    {
        string path = Path.Combine(src, svgRel);
        if (!File.Exists(path)) throw new InvalidDataException($"no source media-src/{svgRel}");
        string text = File.ReadAllText(path);
        Reads.Note(path);
        return SvgPicture(art, text, svgRel, vars);
    }

    private static byte[] SvgPicture(ArtCatalog art, string svg, string source, IReadOnlyDictionary<string, string>? vars = null)
    {
        foreach (string defs in art.Files) Reads.Note(defs);
        return SvgRaster.RenderPng(art.Prepare(svg, vars, source), source);
    }

    /// <summary>Spoken parts one after another, each in its own pitch, with a short pause between them, as MP3.</summary>
    private static byte[] Spoken(IReadOnlyList<(string Pinyin, int Pitch)> parts, int rate) =>
        WithTemp(dir =>
        {
            var voice = parts.Select((p, i) => Speak(dir, i, p.Pinyin, p.Pitch, rate)).ToList();
            var samples = new List<float>();
            for (int i = 0; i < voice.Count; i++)
            {
                if (i > 0) samples.AddRange(new float[(int)(LinePause * SpeechRate)]);
                samples.AddRange(voice[i]);
            }
            return Mp3Of(dir, [.. samples]);
        });

    /// <summary>The card of a word as a still picture, with the word said twice: H.264 + AAC, small enough for a pack.</summary>
    private static byte[] WordVideo(ArtCatalog art, string src, string picture, IReadOnlyDictionary<string, string> vars, string pinyin, int pitch, int rate) =>
        WithTemp(dir =>
        {
            string png = Path.Combine(dir, "card.png");
            File.WriteAllBytes(png, Picture(art, src, picture, vars));
            float[] word = Speak(dir, 0, pinyin, pitch, rate);
            int lead = (int)(0.5 * SpeechRate), gap = (int)(LinePause * SpeechRate), tail = (int)(0.8 * SpeechRate);
            var audio = new float[lead + word.Length + gap + word.Length + tail];
            word.CopyTo(audio, lead);
            word.CopyTo(audio, lead + word.Length + gap);
            string wav = Path.Combine(dir, "audio.wav"), mp4 = Path.Combine(dir, "word.mp4");
            File.WriteAllBytes(wav, Wav.Encode(audio, SpeechRate));
            string seconds = ((double)audio.Length / SpeechRate).ToString("0.000", CultureInfo.InvariantCulture);
            // One thread and bit-exact flags: the same picture and sound give the same file; no time stamps inside.
            Tools.Run("ffmpeg", ["-nostdin", "-y", "-loglevel", "error", "-loop", "1", "-framerate", "10", "-i", png, "-i", wav,
                "-map", "0:v", "-map", "1:a", "-t", seconds, "-threads", "1",
                "-c:v", "libx264", "-preset", "medium", "-tune", "stillimage", "-crf", "30", "-pix_fmt", "yuv420p",
                "-c:a", "aac", "-b:a", "48k", "-ac", "1", "-ar", "22050",
                "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-movflags", "+faststart", mp4]);
            return File.ReadAllBytes(mp4);
        });

    /// <summary>The tune (music box over a soft bass, quieter than the voice) with each lyric line spoken at its beat.</summary>
    private static byte[] Song(Tune tune, IReadOnlyList<string> lyrics, int rate) =>
        WithTemp(dir =>
        {
            // A first pass into a scratch buffer only measures how long the tune is.
            double end = new Mix(1, SpeechRate).Score(0, tune.Beat, tune.Melody);
            var mix = new Mix(end + 1.0, SpeechRate);
            mix.Score(0, tune.Beat, tune.Melody, Wave.Bell, new Envelope(0.004, 0.3, 0.35, 0.25), 0.4, legato: 0.85);
            mix.Score(0, tune.Beat, tune.Bass, Wave.Sine, new Envelope(0.01, 0.25, 0.5, 0.2), 0.3, legato: 0.8);
            mix.Normalize(0.3);
            for (int i = 0; i < lyrics.Count; i++)
            {
                float[] voice = Speak(dir, i, lyrics[i], tune.Pitch, rate);
                int at = (int)Math.Round(tune.LyricsAt[i] * tune.Beat * SpeechRate);
                for (int s = 0; s < voice.Length && at + s < mix.Samples.Length; s++) mix.Samples[at + s] += voice[s];
            }
            mix.Normalize(0.85).FadeOut(0.5);
            return Mp3Of(dir, mix.Samples);
        });

    /// <summary>espeak-ng's output rate for the pinyin voice; a different rate would play at the wrong speed, so it is checked.</summary>
    private const int SpeechRate = 22050;

    private static float[] Speak(string dir, int index, string pinyin, int pitch, int rate)
    {
        string wav = Path.Combine(dir, "speech" + index.ToString(CultureInfo.InvariantCulture) + ".wav");
        Speech.ToWav(Speakable(pinyin), wav, rate, pitch);
        var (samples, sampleRate, channels) = Wav.Decode(File.ReadAllBytes(wav));
        if (sampleRate != SpeechRate || channels != 1) throw new InvalidDataException($"espeak-ng wrote {sampleRate} Hz, {channels} channels; {SpeechRate} Hz mono expected");
        // Speech at a steady level, so clips made from different texts sound alike.
        float peak = samples.Length == 0 ? 0 : samples.Max(Math.Abs);
        if (peak > 0) for (int i = 0; i < samples.Length; i++) samples[i] *= 0.85f / peak;
        return samples;
    }

    private static byte[] Mp3Of(string dir, float[] samples)
    {
        string wav = Path.Combine(dir, "mix.wav"), mp3 = Path.Combine(dir, "out.mp3");
        File.WriteAllBytes(wav, Wav.Encode(samples, SpeechRate));
        Mp3.FromWav(wav, mp3);
        return File.ReadAllBytes(mp3);
    }

    private static byte[] WithTemp(Func<string, byte[]> make)
    {
        string dir = Path.Combine(Path.GetTempPath(), "lantern-media-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { return make(dir); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static readonly Regex SyllableJoin = new(@"(?<=[1-5])(?=[A-Za-z])", RegexOptions.Compiled);

    /// <summary>
    /// Pinyin as the lesson files write it ("Lan2lan2 。") in the form espeak-ng reads best: one syllable per word,
    /// lower case, ASCII punctuation (full-width marks would be read as characters or dropped).
    /// </summary>
    internal static string Speakable(string pinyin)
    {
        var b = new StringBuilder();
        foreach (char ch in SyllableJoin.Replace(pinyin, " "))
            b.Append(ch switch { '，' or '、' => ", ", '。' => ". ", '！' => "! ", '？' => "? ", '%' => " ", _ => char.ToLowerInvariant(ch) });
        return Regex.Replace(b.ToString(), @"\s+", " ").Trim();
    }

    private static readonly Regex Syllable = new(@"([A-Za-züÜvV]+)([1-5])", RegexOptions.Compiled);
    private const string Vowels = "aeiouü";
    private static readonly Dictionary<char, string> Marks = new()
    {
        ['a'] = "āáǎà", ['e'] = "ēéěè", ['i'] = "īíǐì", ['o'] = "ōóǒò", ['u'] = "ūúǔù", ['ü'] = "ǖǘǚǜ",
        ['A'] = "ĀÁǍÀ", ['E'] = "ĒÉĚÈ", ['O'] = "ŌÓǑÒ",
    };

    /// <summary>
    /// Tone digits to tone marks for pictures ("lao3shi1" gives "lǎoshī", "v" gives "ü"): the mark goes on "a" or
    /// "e" when there is one, on the "o" of "ou", else on the last vowel; tone 5 has none.
    /// </summary>
    internal static string ToneMarks(string pinyin) => Syllable.Replace(pinyin, m =>
    {
        string letters = m.Groups[1].Value.Replace('v', 'ü').Replace('V', 'Ü');
        int tone = m.Groups[2].Value[0] - '0';
        if (tone == 5) return letters;
        string lower = letters.ToLowerInvariant();
        int at = lower.IndexOfAny(['a', 'e']);
        if (at < 0) at = lower.Contains("ou", StringComparison.Ordinal) ? lower.IndexOf('o', StringComparison.Ordinal) : lower.LastIndexOfAny(Vowels.ToCharArray());
        if (at < 0 || !Marks.TryGetValue(letters[at], out var marks)) return letters;
        return letters[..at] + marks[tone - 1] + letters[(at + 1)..];
    });

    /// <summary>Outputs stay inside content/media: plain relative paths, no "..", no rooted names.</summary>
    private static void CheckOutput(string source, string output)
    {
        if (output.Length == 0 || Path.IsPathRooted(output) || output.Contains('\\') || output.Split('/').Any(s => s is "" or "." or ".."))
            throw new InvalidDataException($"{source}: \"{output}\" is not a plain path inside content/media");
    }

    private static JsonDocument Json(string path)
    {
        try { return JsonDocument.Parse(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is JsonException or IOException) { throw new InvalidDataException($"{path}: {ex.Message}", ex); }
    }

    private static string Required(JsonElement e, string key, string source) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
            ? v.GetString()! : throw new InvalidDataException($"{source}: \"{key}\" is missing or empty");

    private static string Text(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v.ToString() : "";

    private static Dictionary<string, string>? Vars(JsonElement e)
    {
        if (!e.TryGetProperty("vars", out var vars)) return null;
        return vars.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ToString(), StringComparer.Ordinal);
    }

    private static string Recipe(IReadOnlyDictionary<string, string>? vars) =>
        vars == null ? "" : " " + string.Join(";", vars.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value));
}
