using System.Globalization;

namespace Lantern.App;

/// <summary>
/// The lesson's exercise file "exercise&lt;NN&gt;/exercise&lt;NN&gt;.json": its listening, reading and matching
/// questions and the settings of the three stages, kept in process-wide lists that the game scene and every
/// mini-game read. <see cref="Init"/> empties the lists, <see cref="JieXiJson"/> fills them from the open lesson.
/// </summary>
public static class json
{
    /// <summary>The fields of one question or matching item.</summary>
    public sealed class json_Content
    {
        public string id = "";
        public int type;
        public string topicImage = "";
        public string tureA = "";
    }

    /// <summary>One wrong-answer picture name.</summary>
    public sealed class FalseA
    {
        public string falseA1 = "";
    }

    /// <summary>One question sound name.</summary>
    public sealed class TopicSound
    {
        public string topicSound = "";
    }

    /// <summary>One question: one content entry, three wrong answers, its sounds (none for matching items).</summary>
    public sealed class jiawawa
    {
        public List<json_Content> Content = [];
        public List<FalseA> falsea = [];
        public List<TopicSound> topicsound = [];
    }

    /// <summary>One stage's settings: how many questions a session draws and the game numbers separated by blanks.</summary>
    public sealed class tingli
    {
        public int num;
        public string game = "";
    }

    /// <summary>The whole text of the file last parsed.</summary>
    public static string? JiawawaJson;

    public static List<jiawawa> Tingli = [];
    public static List<jiawawa> Yuedu = [];
    public static List<jiawawa> Lianxian = [];
    public static List<tingli> Atingli = [];
    public static List<tingli> Ayuedu = [];
    public static List<tingli> Alianxian = [];

    /// <summary>
    /// The six lists as one content, the lists themselves and not copies: what is added to it is added to them, for
    /// the game scene and the mini-games read them.
    /// </summary>
    public static ExerciseContent Lists => new() { JiawawaJson = JiawawaJson, Tingli = Tingli, Yuedu = Yuedu, Lianxian = Lianxian, Atingli = Atingli, Ayuedu = Ayuedu, Alianxian = Alianxian };

    /// <summary>The exercise file of volume <paramref name="volume"/>, lesson <paramref name="lesson"/>.</summary>
    public static string FilePath(int volume, int lesson) => FilePath(KX_StandScript.GetApplicationDataPath(), volume, lesson);

    /// <summary>The exercise file of volume <paramref name="volume"/>, lesson <paramref name="lesson"/> in the data folder <paramref name="dataFolder"/>.</summary>
    public static string FilePath(string dataFolder, int volume, int lesson)
    {
        string nn = LessonMedia.LessonNumber(volume, lesson);
        return dataFolder + "/exercise" + nn + "/exercise" + nn + ".json";
    }

    /// <summary>Replaces each of the six lists with a new empty list.</summary>
    public static void Init()
    {
        Tingli = [];
        Yuedu = [];
        Lianxian = [];
        Atingli = [];
        Ayuedu = [];
        Alianxian = [];
    }

    /// <summary>
    /// Most bytes an exercise file may take, the cap of a paper file: the course's files take some kilobytes, and
    /// one of many megabytes would hold the frame thread while it is read and parsed. A larger file is refused
    /// from its length, before it is read.
    /// </summary>
    public const int MaxBytes = ExamPaper.MaxBytes;

    /// <summary>The refusal of an exercise file of <paramref name="bytes"/> bytes, or null when it may be read.</summary>
    public static FormatException? TooLarge(long bytes) => bytes > MaxBytes
        ? new FormatException("the exercise file takes " + bytes + " bytes, more than the " + MaxBytes + " an exercise file may take")
        : null;

    /// <summary>
    /// Reads the open lesson's exercise file and appends its content to the lists. A missing file, a file over
    /// <see cref="MaxBytes"/>, text that is not JSON, a missing key, a null where text is read, a type or num that
    /// is no decimal integer, or fewer than three wrong answers throws where it occurs; what was appended before stays.
    /// </summary>
    public static void JieXiJson() =>
        JieXiJson(ReadFile(FilePath(KX_LessonMenuScript.m_nSelectIndex, KX_LessonMenuScript.m_nLessonIdx)));

    /// <summary>The parse of <see cref="JieXiJson()"/> on a given text.</summary>
    public static void JieXiJson(string text)
    {
        if (Tingli != null)
        {
            JiawawaJson = null;
            Tingli.Clear();
        }
        else
        {
            Tingli = [];
        }
        // Each character takes at least a byte.
        if (TooLarge(text.Length) is { } tooLarge) throw tooLarge;
        JiawawaJson = text;
        Read(text, Lists);
    }

    /// <summary>
    /// The exercise file of volume <paramref name="volume"/>, lesson <paramref name="lesson"/> in the data folder
    /// <paramref name="dataFolder"/>, read as <see cref="JieXiJson()"/> reads the open lesson's, leaving the lists as
    /// they are. Throws what <see cref="JieXiJson()"/> throws.
    /// </summary>
    public static ExerciseContent Load(string dataFolder, int volume, int lesson) => Parse(ReadFile(FilePath(dataFolder, volume, lesson)));

    /// <summary>The parse of <see cref="JieXiJson(string)"/> into a content of its own, leaving the lists as they are.</summary>
    public static ExerciseContent Parse(string text)
    {
        if (TooLarge(text.Length) is { } tooLarge) throw tooLarge;
        var content = new ExerciseContent { JiawawaJson = text };
        Read(text, content);
        return content;
    }

    private static string ReadFile(string path)
    {
        if (TooLarge(new FileInfo(path).Length) is { } tooLarge) throw tooLarge;
        return File.ReadAllText(path);
    }

    private static void Read(string text, ExerciseContent into)
    {
        var root = JsonData.Parse(text);
        var content = root["content"];
        for (int i = 0; i < content.Count; i++)
        {
            var element = content[i];
            int t = Int(element["type"], "type");
            bool listening = t is >= 2 and <= 9;
            bool reading = t is >= 12 and <= 19;
            if (listening || reading)
            {
                var question = new jiawawa();
                question.Content.Add(Entry(element));
                var sounds = element["topicSound"];
                for (int s = 0; s < sounds.Count; s++) question.topicsound.Add(new TopicSound { topicSound = Text(sounds[s], "topicSound") });
                var wrong = element["falseA"];
                if (wrong.Count < 3) throw new FormatException("question " + question.Content[0].id + " has " + wrong.Count + " wrong answers, 3 needed");
                for (int w = 0; w < 3; w++) question.falsea.Add(new FalseA { falseA1 = Text(wrong[w], "falseA") });
                (listening ? into.Tingli : into.Yuedu).Add(question);
            }
            else if (t >= 20)
            {
                var item = new jiawawa();
                item.Content.Add(Entry(element));
                into.Lianxian.Add(item);
            }
        }
        into.Atingli.Add(Stage(root["tingli"]));
        into.Alianxian.Add(Stage(root["lianxian"]));
        into.Ayuedu.Add(Stage(root["yuedu"]));
    }

    private static json_Content Entry(JsonData element) => new()
    {
        id = Text(element["id"], "id"),
        type = Int(element["type"], "type"),
        topicImage = Text(element["topicImage"], "topicImage"),
        tureA = Text(element["tureA"], "tureA"),
    };

    private static tingli Stage(JsonData stage) => new()
    {
        num = Int(stage["num"], "num"),
        game = Text(stage["game"], "game"),
    };

    /// <summary>A value's text form: a string unchanged, a number in decimal; a null is refused.</summary>
    private static string Text(JsonData value, string key) =>
        value.IsNull ? throw new FormatException("\"" + key + "\" is null") : value.ToString();

    /// <summary>An integer, or a string holding a decimal integer (blanks around it and a sign accepted).</summary>
    private static int Int(JsonData value, string key)
    {
        if (value.IsInt) return (int)value;
        if (value.IsString && int.TryParse((string?)value, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
        throw new FormatException("\"" + key + "\" is not a decimal integer: " + value.ToJson());
    }
}
