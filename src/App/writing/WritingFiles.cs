using System.Globalization;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>One checkpoint line of a stroke file: its name, its position as written, and its trailing integer.</summary>
public readonly record struct StrokeLine(string Name, float X, float Y, float Z, int N)
{
    /// <summary>The point number inside the stroke: the last two characters of the name ("01" = the stroke's first point).</summary>
    public int Point => (Name[^2] - '0') * 10 + (Name[^1] - '0');

    /// <summary>The name of the stroke's first point: the name with its last two characters replaced by "01".</summary>
    public string StrokeStart => Name[..^2] + "01";

    /// <summary>A first point: the name ends in "1" (the point number is 1 to 9, so only "01" ends so).</summary>
    public bool IsFirstPoint => Name[^1] == '1';
}

/// <summary>
/// The writing module's content files: the lesson and volume writing lists, the per-character folder (stroke
/// file, frame pictures, pinyin picture, sound) and the stroke file. All of them come from downloaded packs, so
/// they are read as outside input: a list entry or stroke line outside the format is refused with a log line
/// instead of failing the screen, and every path built from a name is checked to stay inside its folder.
/// </summary>
public static class WritingFiles
{
    /// <summary>Number of characters in a test set.</summary>
    public const int TestSize = 10;

    /// <summary>The lesson number of folder and file names (see <see cref="LessonMedia.LessonNumber"/>).</summary>
    public static string LessonNumber(int volume, int lesson) => LessonMedia.LessonNumber(volume, lesson);

    /// <summary>The lesson writing list: data folder + "/writeword" + NN + "/word" + NN + ".json".</summary>
    public static string LessonListPath(int volume, int lesson)
    {
        string nn = LessonNumber(volume, lesson);
        return KX_StandScript.GetApplicationDataPath() + "/writeword" + nn + "/word" + nn + ".json";
    }

    /// <summary>The volume writing list: data folder + "/test" + v + "/wordT" + v + ".json", v = volume + 1.</summary>
    public static string VolumeListPath(int volume)
    {
        string v = (volume + 1).ToString(CultureInfo.InvariantCulture);
        return KX_StandScript.GetApplicationDataPath() + "/test" + v + "/wordT" + v + ".json";
    }

    /// <summary>
    /// The list items of a lesson writing list: the entries of "key" as the compact JSON text cut at every '[',
    /// ',' and ']', so each keeps its double quotes ("\"X12305\""). "ZitiNum" must be an integer; it is returned
    /// and not used otherwise. Throws <see cref="FormatException"/> when the text is not such a list.
    /// </summary>
    public static (int ZitiNum, List<string> Items) ReadLessonList(string text)
    {
        var jd = JsonData.Parse(text);
        if (!jd.IsObject || !jd.ContainsKey("ZitiNum") || !jd["ZitiNum"].IsInt)
            throw new FormatException("writing list: \"ZitiNum\" is not an integer");
        return ((int)jd["ZitiNum"], CutKey(jd));
    }

    /// <summary>
    /// The list items of a volume writing list: for each element in order, each piece of its "key" not seen
    /// before becomes "word" + NN + "," + piece, NN the element's lesson (elements 0 to 8 lessons 1 to 9, every
    /// later one lesson 10). Throws <see cref="FormatException"/> when the text is not such a list.
    /// </summary>
    public static List<string> ReadVolumeList(string text, int volume)
    {
        var jd = JsonData.Parse(text);
        if (!jd.IsArray) throw new FormatException("volume writing list is not an array");
        var items = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int e = 0; e < jd.Count; e++)
        {
            if (!jd[e].IsObject) throw new FormatException("volume writing list: element " + e + " is not an object");
            string nn = LessonNumber(volume, Math.Min(e, 9));
            foreach (string piece in CutKey(jd[e]))
                if (seen.Add(piece)) items.Add("word" + nn + "," + piece);
        }
        return items;
    }

    private static List<string> CutKey(JsonData owner)
    {
        if (!owner.ContainsKey("key") || !owner["key"].IsArray) throw new FormatException("writing list: \"key\" is not an array");
        string compact = owner["key"].ToJson();
        var items = new List<string>();
        if (compact.Length <= 2) return items;
        foreach (string piece in compact[1..^1].Split('[', ',', ']'))
        {
            // An entry outside the format (not a six-character string, a bad frame count, a name no folder may
            // have) would fail every later step of its tile, so it is left out of the list here.
            if (TryParseItem(piece, out _, out _, out _)) items.Add(piece);
            else Debug.LogError("writing list entry refused: " + piece);
        }
        return items;
    }

    /// <summary>
    /// Reads one list item: a quoted six-character entry (lesson mode) or "word" + NN + "," + the quoted entry
    /// (volume mode). Gives the four-character id, the frame count F (2 to 99) and the lesson folder's name
    /// ("writeword" + NN; in lesson mode <paramref name="folder"/> is null: the open lesson's). False when the
    /// item is outside the format or its id could not name a folder.
    /// </summary>
    public static bool TryParseItem(string item, out string id, out int frames, out string? folder)
    {
        id = "";
        frames = 0;
        folder = null;
        string entry = item;
        int comma = item.IndexOf(',', StringComparison.Ordinal);
        if (comma >= 0)
        {
            string lessonPart = item[..comma];
            if (lessonPart.Length != 6 || !lessonPart.StartsWith("word", StringComparison.Ordinal)
                || !char.IsAsciiDigit(lessonPart[4]) || !char.IsAsciiDigit(lessonPart[5])) return false;
            folder = "write" + lessonPart;
            entry = item[(comma + 1)..];
        }
        if (entry.Length != 8 || entry[0] != '"' || entry[7] != '"') return false;
        string candidate = entry.Substring(1, 4);
        if (!IsSafeId(candidate)) return false;
        if (!char.IsAsciiDigit(entry[5]) || !char.IsAsciiDigit(entry[6])) return false;
        int f = (entry[5] - '0') * 10 + (entry[6] - '0');
        if (f < 2) return false;
        id = candidate;
        frames = f;
        return true;
    }

    // The id names a folder and files: no separators, no dots-only names, no characters a path cannot hold.
    private static bool IsSafeId(string id) =>
        id.Trim('.').Length > 0
        && id.IndexOfAny(['/', '\\', ':', '"', '[', ']', ',', '\0']) < 0
        && id.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !id.Any(char.IsControl);

    /// <summary>
    /// The folder of character <paramref name="id"/>: data folder + "/" + <paramref name="lessonFolder"/> + "/" + id,
    /// or null when the result would leave the data folder (then the character counts as missing).
    /// </summary>
    public static string? CharacterFolder(string lessonFolder, string id)
    {
        if (!IsSafeId(id) || string.IsNullOrEmpty(lessonFolder)) return null;
        try
        {
            string root = Path.GetFullPath(KX_StandScript.GetApplicationDataPath());
            string full = Path.GetFullPath(Path.Combine(root, lessonFolder, id));
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return KX_StandScript.GetApplicationDataPath() + "/" + lessonFolder + "/" + id;
        }
        catch (ArgumentException)
        {
            // A folder name with characters no path may hold; refused like any other.
        }
        Debug.LogError("writing folder refused: " + lessonFolder + "/" + id);
        return null;
    }

    /// <summary>Frame picture <paramref name="frame"/> of a character: its folder + "/" + id + frame in two digits + ".png".</summary>
    public static string FramePath(string folder, string id, int frame) =>
        folder + "/" + id + frame.ToString("00", CultureInfo.InvariantCulture) + ".png";

    /// <summary>The stroke file: its folder + "/" + id + ".txt".</summary>
    public static string StrokeFilePath(string folder, string id) => folder + "/" + id + ".txt";

    /// <summary>The pinyin picture: "P" followed by characters 2 to 4 of the id, ".png" (id X123 gives P123.png).</summary>
    public static string PinyinPath(string folder, string id) => folder + "/P" + id[1..] + ".png";

    /// <summary>The character's sound: its folder + "/" + id + <see cref="KX_WordSources.strAudioExe"/>.</summary>
    public static string SoundPath(string folder, string id) => folder + "/" + id + KX_WordSources.strAudioExe;

    /// <summary>
    /// Reads a stroke file: lines separated by CR LF (bare LF line ends make one line), empty lines skipped, each
    /// line "name,(x,y,z),n". The file is taken whole or not at all: a line that does not cut into seven pieces,
    /// a number that does not read, a point number outside 01 to 09, a repeated name, a point before (or without)
    /// its stroke's "01" point, or a stroke count other than <paramref name="strokes"/> (when given) refuses the
    /// file, so a character is never traced against half a stroke list. Null when refused, with the reason logged.
    /// </summary>
    public static List<StrokeLine>? ParseStrokeFile(string text, int? strokes = null)
    {
        var lines = new List<StrokeLine>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int firsts = 0;
        foreach (string raw in text.Split("\r\n"))
        {
            if (raw.Length == 0) continue;
            string[] p = raw.Split(',', '(', ')');
            if (p.Length != 7 || p[1].Length != 0 || p[5].Length != 0 || p[0].Length < 2)
                return Refuse("line not of the form name,(x,y,z),n: " + raw);
            if (!float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !float.TryParse(p[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float z)
                || !float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z))
                return Refuse("position does not read: " + raw);
            if (!int.TryParse(p[6], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                return Refuse("last piece is not an integer: " + raw);
            var line = new StrokeLine(p[0], x, y, z, n);
            if (!char.IsAsciiDigit(line.Name[^2]) || !char.IsAsciiDigit(line.Name[^1]) || line.Point is < 1 or > 9)
                return Refuse("point number outside 01 to 09: " + raw);
            if (!names.Add(line.Name)) return Refuse("name repeated: " + line.Name);
            if (line.IsFirstPoint) firsts++;
            else if (!names.Contains(line.StrokeStart)) return Refuse("point before its stroke's first point: " + line.Name);
            lines.Add(line);
        }
        if (lines.Count == 0) return Refuse("no checkpoints");
        if (strokes is int expected && firsts != expected) return Refuse(firsts + " strokes where the list says " + expected);
        return lines;
    }

    private static List<StrokeLine>? Refuse(string why)
    {
        Debug.LogError("stroke file refused: " + why);
        return null;
    }

    /// <summary>
    /// The test set, drawn once per test start over the distinct items of <paramref name="items"/> (a list may
    /// name one character twice): when they are at most <see cref="TestSize"/> (a lesson list), or fewer than
    /// that (a volume list, <paramref name="volume"/> true, which always draws), all of them in file order;
    /// otherwise <see cref="TestSize"/> distinct indexes drawn with <paramref name="rand"/>, slot by slot (a
    /// repeat of an earlier slot is drawn again), their items in draw order. The set goes into
    /// <paramref name="drawn"/>; while that is not empty it is the answer, so the set stays fixed while the list
    /// builds over several frames. Each test start empties it.
    /// </summary>
    public static List<string> TestSet(IReadOnlyList<string> items, bool volume, Random rand, List<string> drawn, int[] slots)
    {
        if (drawn.Count > 0) return [.. drawn];
        var distinct = items.Distinct(StringComparer.Ordinal).ToList();
        // A volume list of fewer than ten items could never give ten distinct indexes; it is tested whole.
        if (volume ? distinct.Count < TestSize : distinct.Count <= TestSize)
        {
            drawn.AddRange(distinct);
            return [.. drawn];
        }
        for (int i = 0; i < TestSize; i++)
        {
            int r;
            do r = rand.Next(distinct.Count);
            while (Array.IndexOf(slots, r, 0, i) >= 0);
            slots[i] = r;
        }
        for (int i = 0; i < TestSize; i++) drawn.Add(distinct[slots[i]]);
        return [.. drawn];
    }
}
