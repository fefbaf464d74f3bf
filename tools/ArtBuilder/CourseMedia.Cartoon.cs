using System.Globalization;
using System.Security;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lantern.Media;
using SkiaSharp;

namespace Lantern.ArtBuilder;

// The lesson cartoon: the lesson's own dialogue acted out by its cast on its scene backgrounds, each line spoken in
// its speakers' voices with a speech bubble of its pinyin and characters.
internal static partial class CourseMedia
{
    private const int CartoonWidth = 1280, CartoonHeight = 720;

    /// <summary>Where the feet of a role stand in a cartoon frame, and where they stand in its 260 x 420 picture.</summary>
    private const int GroundY = 660, FeetInPicture = 336, RoleWidth = 260;

    /// <summary>
    /// One spoken line: the speakers (indices into the scene's cast), its pinyin and characters, and the picture it
    /// holds up (the manifest's picture for the line's framed picture; none when the line names none).
    /// </summary>
    internal sealed record CartoonLine(IReadOnlyList<int> Speakers, string Pinyin, string Hanzi, CartoonPicture? Picture = null);

    /// <summary>A picture of the manifest: its SVG source and the template's values.</summary>
    internal sealed record CartoonPicture(string Svg, IReadOnlyDictionary<string, string>? Vars)
    {
        public override string ToString() => Svg + Recipe(Vars);
    }

    /// <summary>One scene: its background's source, its cast (who and voice pitch) and its lines.</summary>
    internal sealed record CartoonScene(string Background, IReadOnlyList<(string Who, int Pitch)> Cast, IReadOnlyList<CartoonLine> Lines)
    {
        /// <summary>A scene whose lines hold up a picture: its cast stands apart, the picture between them.</summary>
        public bool Apart => Lines.Any(l => l.Picture != null);
    }

    /// <summary>The whole cartoon: the title picture shown at the start (an SVG, a template with its values), the scenes and the frame rate.</summary>
    internal sealed record CartoonPlan(string Title, IReadOnlyDictionary<string, string>? TitleVars, IReadOnlyList<CartoonScene> Scenes, int Fps)
    {
        public override string ToString() =>
            $"{Title}{Recipe(TitleVars)} {Fps} " + string.Join(" || ", Scenes.Select(s => s.Background + " " + string.Join(",", s.Cast) + " "
                + string.Join(" | ", s.Lines.Select(l => string.Join("+", l.Speakers) + " " + l.Pinyin + " " + l.Hanzi + (l.Picture is { } p ? " [" + p + "]" : "")))));
    }

    /// <summary>
    /// The cartoon's plan from the lesson file: a scene per "Scene" + i with its "Roles" + i cast and "content" + i
    /// lines. A scene's background and a role's figure are found through the manifest's pictures (the picture
    /// whose file name the lesson names, and its "who").
    /// </summary>
    private static CartoonPlan PlanCartoon(JsonElement lesson, JsonElement cartoon, IReadOnlyDictionary<string, (string Svg, Dictionary<string, string>? Vars)> pictures,
        IReadOnlyDictionary<string, int> voices, string lessonRel)
    {
        (string Svg, Dictionary<string, string>? Vars) PictureNamed(string file) =>
            pictures.Where(p => p.Key.EndsWith("/" + file, StringComparison.Ordinal)).Select(p => p.Value).FirstOrDefault()
            is { Svg: not null } found ? found : throw new InvalidDataException($"{lessonRel}: no picture in {Manifest} for \"{file}\", which the cartoon draws");

        // One picture per name, so the lines that hold up the same picture are seen to share it.
        var heldUp = new Dictionary<string, CartoonPicture>(StringComparer.Ordinal);
        CartoonPicture Held(string file, string scene)
        {
            if (heldUp.TryGetValue(file, out var had)) return had;
            // The app shows a line's picture from TK/toppicture/, so that is the manifest's picture it names.
            return heldUp[file] = pictures.TryGetValue("TK/toppicture/" + file, out var p) ? new CartoonPicture(p.Svg, p.Vars)
                : throw new InvalidDataException($"{lessonRel}: no picture in {Manifest} for TK/toppicture/{file}, which a line of scene {scene} holds up");
        }

        var scenes = new List<CartoonScene>();
        for (int i = 0; lesson.TryGetProperty("content" + i.ToString(CultureInfo.InvariantCulture), out var lines); i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            string background = PictureNamed(Text(lesson, "Scene" + n)).Svg;
            var roles = lesson.TryGetProperty("Roles" + n, out var r) && r.GetArrayLength() > 0 ? r[0] : default;
            var cast = new List<(string, int)>();
            for (int k = 1; roles.ValueKind == JsonValueKind.Object && k <= 6; k++)
            {
                string file = Text(roles, "names" + k.ToString(CultureInfo.InvariantCulture));
                if (file.Length == 0) break;
                var vars = PictureNamed(file).Vars;
                string who = vars != null && vars.TryGetValue("who", out var w) ? w : throw new InvalidDataException($"{lessonRel}: the role picture \"{file}\" names no \"who\"");
                cast.Add((who, voices.GetValueOrDefault(file, 50)));
            }
            var said = new List<CartoonLine>();
            foreach (var line in lines.EnumerateArray())
            {
                var speakers = Text(line, "roleIdx").Split(' ', StringSplitOptions.RemoveEmptyEntries)
                    .Select(s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) && k >= 1 && k <= cast.Count ? k - 1
                        : throw new InvalidDataException($"{lessonRel}: a line of scene {n} names the role \"{s}\", not one of its {cast.Count}"))
                    .ToList();
                string framed = Text(line, "picture");
                var picture = framed.Length == 0 ? null : Held(framed, n);
                if (speakers.Count > 0) said.Add(new CartoonLine(speakers, Text(line, "Chinese1"), Text(line, "Chinese2"), picture));
            }
            if (cast.Count > 0 && said.Count > 0) scenes.Add(new CartoonScene(background, cast, said));
        }
        if (scenes.Count == 0) throw new InvalidDataException($"{lessonRel}: the cartoon needs a scene with roles and lines");
        int fps = cartoon.TryGetProperty("fps", out var f) ? f.GetInt32() : 12;
        var titleVars = cartoon.TryGetProperty("titleVars", out var tv)
            ? tv.EnumerateObject().ToDictionary(p => p.Name, p => SecurityElement.Escape(p.Value.ToString()), StringComparer.Ordinal) : null;
        return new CartoonPlan(Required(cartoon, "title", lessonRel), titleVars, scenes, fps);
    }

    // Timing, in seconds.
    private const double TitleHold = 2.6, Fade = 0.4, Entrance = 0.9, LineLead = 0.35, LineTail = 0.55, SceneTail = 0.5, EndHold = 0.8;

    /// <summary>Builds the cartoon: frames drawn from the art, the lines spoken by espeak-ng, H.264 + AAC by ffmpeg.</summary>
    private static byte[] Cartoon(ArtCatalog art, string src, CartoonPlan plan, int rate) =>
        WithTemp(dir =>
        {
            // What is drawn: pictures made once, composed per frame.
            using var title = Bitmap(Picture(art, src, plan.Title, plan.TitleVars));
            var backgrounds = plan.Scenes.Select(s => Bitmap(Picture(art, src, s.Background, null))).ToList();
            var figures = new Dictionary<string, SKBitmap>(StringComparer.Ordinal);
            foreach (string who in plan.Scenes.SelectMany(s => s.Cast.Select(c => c.Who)).Distinct())
                foreach (string arms in new[] { "rest", "talk" })
                    foreach (string face in new[] { "rest", "talk" })
                        figures[$"{who} {arms} {face}"] = Bitmap(Picture(art, src, "pictures/cartoon_role.tpl.svg",
                            new Dictionary<string, string> { ["who"] = who, ["arms"] = arms, ["face"] = face }));

            var held = new Dictionary<CartoonPicture, SKBitmap>();
            foreach (var p in plan.Scenes.SelectMany(s => s.Lines).Select(l => l.Picture).OfType<CartoonPicture>())
                if (!held.ContainsKey(p)) held[p] = Bitmap(Picture(art, src, p.Svg, p.Vars));

            // The sound track and the timeline: every line's speakers together, each in their own voice.
            var track = new List<float>();
            int Samples(double seconds) => (int)Math.Round(seconds * SpeechRate);
            void Silence(double seconds) => track.AddRange(new float[Samples(seconds)]);
            var beats = new List<Beat>();
            int clip = 0;
            Silence(TitleHold);
            for (int s = 0; s < plan.Scenes.Count; s++)
            {
                var scene = plan.Scenes[s];
                double start = Seconds(track.Count);
                Silence(Fade + Entrance);
                foreach (var line in scene.Lines)
                {
                    Silence(LineLead);
                    var voices = line.Speakers.Select(k => Speak(dir, clip++, line.Pinyin, scene.Cast[k].Pitch, rate)).ToList();
                    var said = new float[voices.Max(v => v.Length)];
                    foreach (var v in voices) for (int i = 0; i < v.Length; i++) said[i] += v[i] / voices.Count;
                    beats.Add(new Beat(s, line, Seconds(track.Count), Seconds(track.Count + said.Length), said));
                    track.AddRange(said);
                    Silence(LineTail);
                }
                Silence(SceneTail + Fade);
                beats.Add(new Beat(s, null, start, Seconds(track.Count), []));
            }
            Silence(EndHold);
            double length = Seconds(track.Count);
            var bubbles = beats.Where(b => b.Line != null).ToDictionary(b => b, b => Bitmap(BubblePng(art, src, b.Line!, plan.Scenes[b.Scene])));

            // The frames, one PNG each.
            int frames = (int)Math.Ceiling(length * plan.Fps);
            string pattern = Path.Combine(dir, "frame%05d.png");
            using var frame = new SKBitmap(new SKImageInfo(CartoonWidth, CartoonHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(frame);
            for (int n = 0; n < frames; n++)
            {
                double t = (n + 0.5) / plan.Fps;
                DrawFrame(canvas, t, plan, beats, backgrounds, figures, bubbles, held, title);
                canvas.Flush();
                using var image = SKImage.FromBitmap(frame);
                using var png = image.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(Path.Combine(dir, $"frame{n:00000}.png"), png.ToArray());
            }
            foreach (var b in backgrounds) b.Dispose();
            foreach (var f in figures.Values) f.Dispose();
            foreach (var b in bubbles.Values) b.Dispose();
            foreach (var h in held.Values) h.Dispose();

            string wav = Path.Combine(dir, "track.wav"), mp4 = Path.Combine(dir, "cartoon.mp4");
            File.WriteAllBytes(wav, Wav.Encode([.. track], SpeechRate));
            string fps = plan.Fps.ToString(CultureInfo.InvariantCulture);
            // One thread and bit-exact flags, as the knowledge videos: the same sources give the same file.
            Tools.Run("ffmpeg", ["-nostdin", "-y", "-loglevel", "error", "-framerate", fps, "-i", pattern, "-i", wav,
                "-map", "0:v", "-map", "1:a", "-threads", "1",
                "-c:v", "libx264", "-preset", "medium", "-crf", "28", "-pix_fmt", "yuv420p", "-g", (plan.Fps * 4).ToString(CultureInfo.InvariantCulture),
                "-c:a", "aac", "-b:a", "48k", "-ac", "1", "-ar", "22050",
                "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-movflags", "+faststart", mp4], 600_000);
            return File.ReadAllBytes(mp4);
        });

    /// <summary>A stretch of the cartoon: a line being said (with its sound), or a whole scene (no line).</summary>
    internal sealed record Beat(int Scene, CartoonLine? Line, double Start, double End, float[] Sound);

    private static double Seconds(int samples) => (double)samples / SpeechRate;

    private static SKBitmap Bitmap(byte[] png) => SKBitmap.Decode(png) ?? throw new InvalidDataException("a cartoon picture did not decode");

    /// <summary>
    /// Where role <paramref name="k"/> of <paramref name="count"/> stands: spread evenly, a little in from the edges;
    /// in a scene that holds up a picture, the first half of the cast on the left and the rest on the right, with the
    /// middle left free for the picture.
    /// </summary>
    private static float RoleX(int k, int count, bool apart = false)
    {
        if (!apart) return CartoonWidth * (k + 1f) / (count + 1f);
        int left = (count + 1) / 2;
        return k < left ? SideWidth * (k + 1f) / (left + 1f) : CartoonWidth - SideWidth * (count - k) / (count - left + 1f);
    }

    /// <summary>How far in from each edge the cast of a scene with a held-up picture stands.</summary>
    private const float SideWidth = 440;

    /// <summary>The middle of a held-up picture: between the cast, below the bubbles and level with the heads.</summary>
    private const float HeldX = CartoonWidth / 2f, HeldY = 430, HeldScale = 1.4f;

    /// <summary>Half the narrowest bubble, and the room a bubble keeps from the frame's edges.</summary>
    private const float BubbleHalf = 280, BubbleEdge = 24;

    /// <summary>The characters' and the pinyin's type sizes in a bubble, and the room between the text and its rim.</summary>
    private const float HanziSize = 76, PinyinSize = 36, BubblePad = 56;

    /// <summary>
    /// Where a line's bubble stands: its middle, half its width and the type sizes. It is wide enough for its text
    /// (a ten-character line does not fit the narrowest bubble), and when even the frame is too narrow the type shrinks.
    /// </summary>
    internal static (float X, float Half, float HanziSize, float PinyinSize) BubbleLayout(CartoonLine line, int castCount, bool apart = false)
    {
        float text = Math.Max(TextWidth(line.Hanzi, HanziSize, SKFontStyleWeight.Black), TextWidth(BubblePinyin(line), PinyinSize, SKFontStyleWeight.Bold));
        float room = CartoonWidth / 2f - BubbleEdge, half = Math.Clamp(text / 2 + BubblePad, BubbleHalf, room);
        float scale = Math.Min(1, (half - BubblePad) * 2 / text);
        float x = Math.Clamp(line.Speakers.Average(k => RoleX(k, castCount, apart)), half + BubbleEdge, CartoonWidth - half - BubbleEdge);
        return (x, half, HanziSize * scale, PinyinSize * scale);
    }

    // The lesson files keep a blank before each mark (one token per character); a bubble reads as one text.
    private static string BubblePinyin(CartoonLine line) => Regex.Replace(ToneMarks(line.Pinyin), @"\s+(?=[，。！？、,.!?])", "");

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, float, SKFontStyleWeight), float> TextWidths = new();

    /// <summary>The width of a text in the bubble's font (the characters' white outline included).</summary>
    internal static float TextWidth(string text, float size, SKFontStyleWeight weight) =>
        TextWidths.GetOrAdd((text, size, weight), key => MeasureText(key.Item1, key.Item2, key.Item3));

    private static float MeasureText(string text, float size, SKFontStyleWeight weight)
    {
        using var typeface = SKFontManager.Default.MatchFamily("Noto Sans CJK SC", new SKFontStyle(weight, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright))
            ?? throw new InvalidOperationException("the font Noto Sans CJK SC is not installed");
        using var font = new SKFont(typeface, size);
        return font.MeasureText(text) + size / 8;
    }

    /// <summary>A line's bubble as a frame-sized picture, from the course's sources under <paramref name="repo"/>.</summary>
    internal static byte[] BubblePng(string repo, CartoonLine line, int castCount)
    {
        string src = Path.Combine(repo, "content", "media-src");
        var art = ArtCatalog.Definitions(Path.Combine(repo, "assets", "art"), Path.Combine(src, "pictures", "_cast.svg"));
        return BubblePng(art, src, line, new CartoonScene("", new (string, int)[castCount], [line]));
    }

    private static byte[] BubblePng(ArtCatalog art, string src, CartoonLine line, CartoonScene scene) =>
        Picture(art, src, "pictures/cartoon_bubble.tpl.svg", BubbleVars(line, scene));

    /// <summary>The bubble over the speakers, with a tail to each of them.</summary>
    private static Dictionary<string, string> BubbleVars(CartoonLine line, CartoonScene scene)
    {
        var (x, half, hanziSize, pinyinSize) = BubbleLayout(line, scene.Cast.Count, scene.Apart);
        string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        var tails = line.Speakers.Select(k =>
        {
            float tip = RoleX(k, scene.Cast.Count, scene.Apart), at = Math.Clamp(tip, x - half + 80, x + half - 80);
            float lean = Math.Clamp((tip - at) * 0.5f, -60, 60);
            return $"M{F(at - 30)},236 L{F(at + lean)},318 L{F(at + 30)},236 Z";
        });
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["x"] = F(x),
            ["left"] = F(x - half),
            ["width"] = F(2 * half),
            ["hanziSize"] = F(hanziSize),
            ["pinyinSize"] = F(pinyinSize),
            ["tails"] = string.Join(" ", tails),
            ["pinyin"] = SecurityElement.Escape(BubblePinyin(line)),
            ["hanzi"] = SecurityElement.Escape(line.Hanzi),
        };
    }

    private static double Ease(double u) => u <= 0 ? 0 : u >= 1 ? 1 : 1 - Math.Pow(1 - u, 3);

    internal static void DrawFrame(SKCanvas canvas, double t, CartoonPlan plan, IReadOnlyList<Beat> beats, IReadOnlyList<SKBitmap> backgrounds,
        IReadOnlyDictionary<string, SKBitmap> figures, IReadOnlyDictionary<Beat, SKBitmap> bubbles, IReadOnlyDictionary<CartoonPicture, SKBitmap> held,
        SKBitmap title)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        canvas.Clear(new SKColor(0xFF, 0xF1, 0xD6));
        var sceneBeat = beats.LastOrDefault(b => b.Line == null && t >= b.Start) ?? beats.First(b => b.Line == null);
        bool inTitle = t < sceneBeat.Start;
        int s = sceneBeat.Scene;
        var scene = plan.Scenes[s];
        using (var background = SKImage.FromBitmap(backgrounds[s])) canvas.DrawImage(background, 0, 0, sampling);

        // The cast walks in from the sides at the start of its scene, after the title.
        double entered = inTitle ? 0 : Ease((t - sceneBeat.Start - Fade) / Entrance);
        var line = beats.FirstOrDefault(b => b.Line != null && b.Scene == s && t >= b.Start - LineLead * 0.5 && t < b.End + LineTail * 0.6);
        for (int k = 0; k < scene.Cast.Count; k++)
        {
            float home = RoleX(k, scene.Cast.Count, scene.Apart);
            bool left = home < CartoonWidth / 2f;
            float from = left ? -RoleWidth : CartoonWidth + RoleWidth;
            float x = (float)(from + (home - from) * entered);
            bool speaking = line != null && line.Line!.Speakers.Contains(k);
            // The mouth opens with the loudness of the speech under this frame; a little hop while speaking.
            bool open = speaking && Loud(line!, t, plan.Fps);
            float hop = speaking ? (float)(Math.Abs(Math.Sin((t - line!.Start) * Math.PI * 2.2)) * 8) : 0;
            float walk = entered < 1 ? (float)(Math.Abs(Math.Sin(t * Math.PI * 5)) * 10) : 0;
            var figure = figures[$"{scene.Cast[k].Who} {(speaking ? "talk" : "rest")} {(open ? "talk" : "rest")}"];
            canvas.Save();
            canvas.Translate((float)Math.Round(x), (float)Math.Round(GroundY - FeetInPicture - hop - walk));
            // The waving arm is on the picture's left: roles on the left of the screen are mirrored to wave inward.
            if (left) canvas.Scale(-1, 1);
            using var picture = SKImage.FromBitmap(figure);
            canvas.DrawImage(picture, -RoleWidth / 2f, 0, sampling);
            canvas.Restore();
        }

        if (!inTitle && scene.Apart) DrawHeld(canvas, t, beats.Where(b => b.Line != null && b.Scene == s).ToList(), held, paint, sampling);

        // The bubble pops up as the line starts.
        if (line != null && !inTitle)
        {
            double pop = Ease((t - (line.Start - LineLead * 0.5)) / 0.2);
            float scale = (float)(0.6 + 0.4 * pop);
            float cx = BubbleLayout(line.Line!, scene.Cast.Count, scene.Apart).X;
            canvas.Save();
            canvas.Translate(cx, 300);
            canvas.Scale(scale);
            canvas.Translate(-cx, -300);
            paint.Color = SKColors.White.WithAlpha((byte)Math.Round(255 * pop));
            using var bubble = SKImage.FromBitmap(bubbles[line]);
            canvas.DrawImage(bubble, 0, 0, sampling, paint);
            canvas.Restore();
        }

        // The title drops in over the first scene, then lifts away.
        if (inTitle)
        {
            double drop = Ease(t / 0.6), lift = Ease((t - (TitleHold - 0.5)) / 0.5);
            float y = (float)(-title.Height * 1.5 + (CartoonHeight * 0.34 + title.Height * 1.5) * drop - (CartoonHeight * 0.6) * lift);
            var rect = SKRect.Create((CartoonWidth - title.Width * 1.5f) / 2, y - title.Height * 0.75f, title.Width * 1.5f, title.Height * 1.5f);
            using var picture = SKImage.FromBitmap(title);
            canvas.DrawImage(picture, rect, sampling, paint);
        }

        // Scenes fade in and out through the cream of the panels.
        if (!inTitle)
        {
            double into = t - sceneBeat.Start, left = sceneBeat.End - t;
            double veil = s == 0 ? Math.Max(0, 1 - left / Fade) : Math.Max(Math.Max(0, 1 - into / Fade), Math.Max(0, 1 - left / Fade));
            if (veil > 0)
            {
                paint.Color = new SKColor(0xFF, 0xF1, 0xD6, (byte)Math.Round(255 * Math.Min(1, veil)));
                canvas.DrawRect(0, 0, CartoonWidth, CartoonHeight, paint);
            }
        }
    }

    /// <summary>
    /// The picture the lines hold up: it pops up with the first line that names it and stays through the lines after
    /// it that name it too (a question and its answer), so it does not blink between them.
    /// </summary>
    private static void DrawHeld(SKCanvas canvas, double t, IReadOnlyList<Beat> lines, IReadOnlyDictionary<CartoonPicture, SKBitmap> held,
        SKPaint paint, SKSamplingOptions sampling)
    {
        int at = -1;
        for (int i = 0; i < lines.Count; i++) if (t >= lines[i].Start - LineLead * 0.5) at = i;
        if (at < 0 || lines[at].Line!.Picture is not { } picture) return;
        bool next = at + 1 < lines.Count && lines[at + 1].Line!.Picture == picture;
        if (!next && t >= lines[at].End + LineTail * 0.6) return;
        int first = at;
        while (first > 0 && lines[first - 1].Line!.Picture == picture) first--;
        double pop = Ease((t - (lines[first].Start - LineLead * 0.5)) / 0.2);
        var bitmap = held[picture];
        float scale = HeldScale * (float)(0.6 + 0.4 * pop), w = bitmap.Width * scale, h = bitmap.Height * scale;
        paint.Color = SKColors.White.WithAlpha((byte)Math.Round(255 * pop));
        using var image = SKImage.FromBitmap(bitmap);
        canvas.DrawImage(image, SKRect.Create(HeldX - w / 2, HeldY - h / 2, w, h), sampling, paint);
    }

    /// <summary>True when the speech under frame time <paramref name="t"/> is loud enough for an open mouth.</summary>
    private static bool Loud(Beat beat, double t, int fps)
    {
        int from = (int)((t - beat.Start - 0.5 / fps) * SpeechRate), to = (int)((t - beat.Start + 0.5 / fps) * SpeechRate);
        from = Math.Max(0, from);
        to = Math.Min(beat.Sound.Length, to);
        if (to - from < 16) return false;
        double sum = 0;
        for (int i = from; i < to; i++) sum += beat.Sound[i] * beat.Sound[i];
        return Math.Sqrt(sum / (to - from)) > 0.06;
    }
}
