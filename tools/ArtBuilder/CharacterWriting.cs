using System.Globalization;
using System.Security;
using System.Text;
using System.Text.Json;

namespace Lantern.ArtBuilder;

/// <summary>
/// The characters of a lesson's writing list, each defined once as its strokes (the points a child traces through,
/// in stroke order and writing direction), and everything the writing screen reads that is drawn from them: the
/// stroke file with the checkpoints, the frame pictures (the character after 0, 1, ... strokes) and the pinyin
/// picture. Frames and checkpoints come from the same points, so a checkpoint always lies on its stroke.
/// </summary>
internal static class CharacterWriting
{
    /// <summary>One stroke: its points in a 0..100 box (x right, y down), and the point indexes where it turns sharply.</summary>
    internal sealed record Stroke(IReadOnlyList<(double X, double Y)> Points, IReadOnlySet<int> Corners);

    /// <summary>One character: its four-character id, the character itself, its pinyin with tone digits, its strokes.</summary>
    internal sealed record Character(string Id, string Hanzi, string Pinyin, IReadOnlyList<Stroke> Strokes)
    {
        /// <summary>Frame pictures: one before the first stroke and one after each.</summary>
        public int Frames => Strokes.Count + 1;

        /// <summary>The character's entry in a writing list: the id and the frame count in two digits.</summary>
        public string Entry => Id + Frames.ToString("00", CultureInfo.InvariantCulture);

        /// <summary>The pinyin picture's name: "P" and the last three characters of the id.</summary>
        public string PinyinPicture => "P" + Id[1..] + ".png";

        /// <summary>A frame picture's name: the id and the frame number in two digits.</summary>
        public string Frame(int n) => Id + n.ToString("00", CultureInfo.InvariantCulture) + ".png";
    }

    /// <summary>Frame pictures are square, this many pixels a side.</summary>
    internal const int FrameSize = 480;

    /// <summary>Pixels between the frame's edge and the tracing grid, which is the 0..100 box of the stroke points.</summary>
    internal const int GridInset = 48;

    /// <summary>Pinyin pictures are this wide and high.</summary>
    internal const int PinyinWidth = 240, PinyinHeight = 100;

    // The writing screen draws a frame of any pixel size over the area of a 100-pixel picture at 85 canvas units,
    // its canvas being 3 screen pixels a unit on the 1280 x 720 reference screen: 2.55 scene units across. It places
    // a checkpoint at 0.914 times its file coordinates from the frame's centre. The checkpoints sit half a unit in
    // front of the frame.
    private const double SceneUnitsPerPixel = 2.55 / FrameSize, CheckpointScale = 0.914, CheckpointZ = -0.5;

    // The guide is a clear lavender, not a whisper: frame 00 is also the thumbnail of a character written right.
    private const string Faint = "#B8A3DE", Dark = "#4A3B5C";
    private const double StrokeWidth = 30;

    /// <exception cref="InvalidDataException">The file is malformed, or a character breaks what the writing screen needs.</exception>
    public static List<Character> Read(string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is JsonException or IOException) { throw new InvalidDataException($"{path}: {ex.Message}", ex); }
        using (doc)
        {
            string name = Path.GetFileName(path);
            if (!doc.RootElement.TryGetProperty("characters", out var characters) || characters.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{name}: no \"characters\" object");
            var list = new List<Character>();
            foreach (var c in characters.EnumerateObject())
            {
                string id = c.Name;
                // The id is cut out of a JSON list by its commas and brackets, and must stay inside its quotes.
                if (id.Length != 4 || id.IndexOfAny([',', '[', ']', '"', '/', '\\']) >= 0)
                    throw new InvalidDataException($"{name}: \"{id}\" is not an id of four characters without commas, brackets, quotes or slashes");
                string hanzi = c.Value.TryGetProperty("hanzi", out var h) ? h.GetString() ?? "" : "";
                string pinyin = c.Value.TryGetProperty("pinyin", out var p) ? p.GetString() ?? "" : "";
                if (hanzi.Length == 0 || pinyin.Length == 0) throw new InvalidDataException($"{name}: {id} needs \"hanzi\" and \"pinyin\"");
                var strokes = new List<Stroke>();
                if (c.Value.TryGetProperty("strokes", out var s) && s.ValueKind == JsonValueKind.Array)
                    foreach (var stroke in s.EnumerateArray()) strokes.Add(ReadStroke(stroke, $"{name}: {id} stroke {strokes.Count + 1}"));
                // Two digits of frame count, at least one stroke.
                if (strokes.Count is < 1 or > 98) throw new InvalidDataException($"{name}: {id} has {strokes.Count} strokes (1 to 98)");
                if (list.Any(o => o.Id[1..] == id[1..]))
                    throw new InvalidDataException($"{name}: {id} and another id end alike, so they would share a pinyin picture name");
                list.Add(new Character(id, hanzi, pinyin, strokes));
            }
            return list;
        }
    }

    private static Stroke ReadStroke(JsonElement e, string where)
    {
        var points = new List<(double, double)>();
        if (e.TryGetProperty("points", out var pts) && pts.ValueKind == JsonValueKind.Array)
            foreach (var pt in pts.EnumerateArray())
            {
                if (pt.ValueKind != JsonValueKind.Array || pt.GetArrayLength() != 2) throw new InvalidDataException($"{where}: a point is not [x, y]");
                double x = pt[0].GetDouble(), y = pt[1].GetDouble();
                if (x is < 0 or > 100 || y is < 0 or > 100) throw new InvalidDataException($"{where}: ({x}, {y}) lies outside the 0..100 box");
                points.Add((x, y));
            }
        // Point numbers are one digit after a 0 in the stroke file: 01 to 09.
        if (points.Count is < 1 or > 9) throw new InvalidDataException($"{where}: {points.Count} points (1 to 9)");
        var corners = new HashSet<int>();
        if (e.TryGetProperty("corners", out var cs))
            foreach (var ci in cs.EnumerateArray())
            {
                int i = ci.GetInt32();
                if (i <= 0 || i >= points.Count - 1) throw new InvalidDataException($"{where}: corner {i} is not an inner point");
                corners.Add(i);
            }
        return new Stroke(points, corners);
    }

    /// <summary>A stroke point as a frame pixel (x right, y down).</summary>
    internal static (double X, double Y) ToPixel((double X, double Y) p)
    {
        double span = FrameSize - 2 * GridInset;
        return (GridInset + p.X / 100 * span, GridInset + p.Y / 100 * span);
    }

    /// <summary>A stroke point as the checkpoint coordinates of the stroke file (x right, y up).</summary>
    internal static (double X, double Y) ToCheckpoint((double X, double Y) p)
    {
        var (px, py) = ToPixel(p);
        return ((px - FrameSize / 2.0) * SceneUnitsPerPixel / CheckpointScale, (FrameSize / 2.0 - py) * SceneUnitsPerPixel / CheckpointScale);
    }

    /// <summary>The inverse of <see cref="ToCheckpoint"/>: where a checkpoint lies on the frame picture.</summary>
    internal static (double X, double Y) CheckpointToPixel(double x, double y) =>
        (FrameSize / 2.0 + x * CheckpointScale / SceneUnitsPerPixel, FrameSize / 2.0 - y * CheckpointScale / SceneUnitsPerPixel);

    /// <summary>
    /// The stroke file: one line per point in tracing order, "name,(x,y,z),stroke", CR LF after each. A name is
    /// "b", the stroke number, "_" and the point number in two digits (01 the stroke's first point).
    /// </summary>
    public static string StrokeFile(Character c)
    {
        var b = new StringBuilder();
        for (int s = 0; s < c.Strokes.Count; s++)
            for (int i = 0; i < c.Strokes[s].Points.Count; i++)
            {
                var (x, y) = ToCheckpoint(c.Strokes[s].Points[i]);
                b.Append(CultureInfo.InvariantCulture, $"b{s + 1}_{i + 1:00},({x:0.000},{y:0.000},{CheckpointZ:0.0}),{s + 1}\r\n");
            }
        return b.ToString();
    }

    /// <summary>Frame <paramref name="done"/>: the tracing grid, the first <paramref name="done"/> strokes dark, the rest faint.</summary>
    public static string FrameSvg(Character c, int done)
    {
        var b = new StringBuilder();
        int s = FrameSize, g0 = GridInset, g1 = FrameSize - GridInset, mid = FrameSize / 2;
        b.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{s}\" height=\"{s}\" viewBox=\"0 0 {s} {s}\">\n");
        b.Append(CultureInfo.InvariantCulture, $"  <rect x=\"6\" y=\"6\" width=\"{s - 12}\" height=\"{s - 12}\" rx=\"40\" fill=\"url(#g-cream)\" stroke=\"#F0B25A\" stroke-width=\"8\"/>\n");
        // The square with its middle lines and diagonals, dashed and soft, so the character's parts have a place.
        b.Append(CultureInfo.InvariantCulture, $"  <rect x=\"{g0}\" y=\"{g0}\" width=\"{g1 - g0}\" height=\"{g1 - g0}\" rx=\"14\" fill=\"#FFFFFF\" fill-opacity=\"0.6\" stroke=\"#F5A3A3\" stroke-width=\"5\"/>\n");
        b.Append(CultureInfo.InvariantCulture, $"  <path d=\"M{g0},{mid} H{g1} M{mid},{g0} V{g1}\" stroke=\"#F7B9B9\" stroke-width=\"3\" stroke-dasharray=\"14 10\" fill=\"none\"/>\n");
        b.Append(CultureInfo.InvariantCulture, $"  <path d=\"M{g0 + 10},{g0 + 10} L{g1 - 10},{g1 - 10} M{g1 - 10},{g0 + 10} L{g0 + 10},{g1 - 10}\" stroke=\"#FAD3D3\" stroke-width=\"2.5\" stroke-dasharray=\"8 10\" fill=\"none\"/>\n");
        // The strokes still to write first, so a written stroke is never covered by a faint one that crosses it.
        foreach (int i in Enumerable.Range(done, c.Strokes.Count - done).Concat(Enumerable.Range(0, done)))
            b.Append(CultureInfo.InvariantCulture,
                $"  <path d=\"{PathData(c.Strokes[i])}\" fill=\"none\" stroke=\"{(i < done ? Dark : Faint)}\" stroke-width=\"{StrokeWidth}\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/>\n");
        b.Append("</svg>\n");
        return b.ToString();
    }

    /// <summary>The pinyin with tone marks, big and outlined, on a clear background.</summary>
    public static string PinyinSvg(Character c) =>
        $"""
        <svg xmlns="http://www.w3.org/2000/svg" width="{PinyinWidth}" height="{PinyinHeight}" viewBox="0 0 {PinyinWidth} {PinyinHeight}">
          <text x="{PinyinWidth / 2}" y="70" font-family="Noto Sans CJK SC" font-weight="900" font-size="64" text-anchor="middle" fill="#F25C5C"
                stroke="#FFFFFF" stroke-width="10" stroke-linejoin="round" paint-order="stroke">{SecurityElement.Escape(CourseMedia.ToneMarks(c.Pinyin))}</text>
        </svg>

        """;

    /// <summary>
    /// The stroke as SVG path data: a smooth curve through its points (Catmull-Rom as cubic Béziers), broken at
    /// its corners; a one-point stroke is a dot.
    /// </summary>
    private static string PathData(Stroke stroke)
    {
        var p = stroke.Points.Select(ToPixel).ToList();
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"M{p[0].X:0.##},{p[0].Y:0.##}");
        if (p.Count == 1) return b.Append(" l0.01,0").ToString();
        int start = 0;
        for (int i = 1; i < p.Count; i++)
        {
            if (!stroke.Corners.Contains(i) && i != p.Count - 1) continue;
            // Points start..i form one smooth run; neighbours beyond the run are the run's own ends.
            for (int j = start; j < i; j++)
            {
                var a = p[Math.Max(j - 1, start)];
                var q0 = p[j];
                var q1 = p[j + 1];
                var d = p[Math.Min(j + 2, i)];
                b.Append(CultureInfo.InvariantCulture,
                    $" C{q0.X + (q1.X - a.X) / 6:0.##},{q0.Y + (q1.Y - a.Y) / 6:0.##} {q1.X - (d.X - q0.X) / 6:0.##},{q1.Y - (d.Y - q0.Y) / 6:0.##} {q1.X:0.##},{q1.Y:0.##}");
            }
            start = i;
        }
        return b.ToString();
    }
}
