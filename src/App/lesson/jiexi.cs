using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Lantern.App.Lesson;

namespace Lantern.App;

/// <summary>
/// The lesson file's parser and the lesson lists every lesson player reads. The lists are created once and
/// only emptied and refilled, so they keep the last parsed lesson across scene loads until the next parse.
/// </summary>
public static class jiexi
{
    /// <summary>The raw text of the last lesson file read; empty before a file was read.</summary>
    public static string Json = "";

    /// <summary>The dialogue scenes, scene 0 first.</summary>
    public static List<Lesson.Scene> Scene = [];

    /// <summary>The knowledge points in file order.</summary>
    public static List<Key> Key = [];

    /// <summary>The listening tracks in file order.</summary>
    public static List<listen> Listen = [];

    /// <summary>The song: after a complete parse exactly one record, also when the song has no name.</summary>
    public static List<sing> Sing = [];

    /// <summary>The lyric lines in file order.</summary>
    public static List<geci> Geci = [];

    // Scenes are counted on the raw text, by the cast keys written exactly as "Roles0": [ (one whitespace
    // character before the bracket); the content packs are written that way and other spellings do not count.
    private static readonly Regex CastKey = new("\"Roles\\d+\":\\s\\[", RegexOptions.CultureInvariant);

    /// <summary>
    /// Empties the lesson lists and refills them from the open lesson's file (volume
    /// <see cref="KX_LessonMenuScript.m_nSelectIndex"/>, lesson <see cref="KX_LessonMenuScript.m_nLessonIdx"/>).
    /// A file that is missing, unreadable, not JSON, lacks a required member or holds a value of the wrong kind
    /// ends the parse with an <see cref="InvalidDataException"/> (the cause as its inner exception); the lists
    /// then hold only what was read before the fault.
    /// </summary>
    public static void JieXi()
    {
        Json = "";
        Key.Clear();
        Scene.Clear();
        Sing.Clear();
        Geci.Clear();
        Listen.Clear();

        // The lists themselves are filled, not replaced: the players hold on to them across scene loads.
        var into = new LessonContent { Scene = Scene, Key = Key, Listen = Listen, Sing = Sing, Geci = Geci };
        try
        {
            Fill(into, LessonMedia.LessonFilePath(KX_LessonMenuScript.m_nSelectIndex, KX_LessonMenuScript.m_nLessonIdx));
        }
        finally
        {
            Json = into.Json;
        }
    }

    /// <summary>
    /// Reads the file of volume <paramref name="volume"/>, lesson <paramref name="lesson"/> in the data folder
    /// <paramref name="dataFolder"/> as <see cref="JieXi"/> reads the open lesson's, leaving the lesson lists as they are.
    /// Throws the same <see cref="InvalidDataException"/>.
    /// </summary>
    public static LessonContent Load(string dataFolder, int volume, int lesson)
    {
        var content = new LessonContent();
        Fill(content, new LessonPlace(dataFolder, volume, lesson).LessonFile);
        return content;
    }

    private static void Fill(LessonContent into, string path)
    {
        try
        {
            into.Json = File.ReadAllText(path, Encoding.UTF8);
            Read(JsonData.Parse(into.Json), CastKey.Count(into.Json), into);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException
                                       or KeyNotFoundException or InvalidOperationException or OverflowException)
        {
            throw new InvalidDataException("The lesson file " + path + " cannot be read: " + ex.Message, ex);
        }
    }

    private static void Read(JsonData root, int sceneCount, LessonContent into)
    {
        for (int i = 0; i < sceneCount; i++)
        {
            var s = new Lesson.Scene();
            s.scene.Add(new scene { Scene = Text(root, "Scene" + i) });
            foreach (var cast in Elements(root, "Roles" + i)) s.Roles.Add(ReadRoles(cast));
            foreach (var line in Elements(root, "content" + i)) s.Content.Add(ReadContent(line));
            into.Scene.Add(s);
        }

        foreach (var point in Elements(root, "Key"))
        {
            var k = new Key
            {
                Chinese1 = Text(point, "Chinese1"),
                Chinese2 = Text(point, "Chinese2"),
                Mname = Text(point, "Mname"),
                Vname = Text(point, "Vname"),
            };
            string english = Text(point, "English");
            if (english.Length > 0) k.English = english;
            into.Key.Add(k);
        }

        JsonData listening = Object(root)["listen"];
        if (!IsEmptyText(listening["ogg"]))
            foreach (var track in Elements(listening, "ogg")) into.Listen.Add(new listen { ogg = track.ToString() });

        JsonData song = Object(root)["sing"];
        into.Sing.Add(new sing { ogg = Text(song, "ogg") });
        if (!IsEmptyText(song["geci"]))
            foreach (var line in Elements(song, "geci"))
                into.Geci.Add(new geci { Chinese1 = Text(line, "Chinese1"), Chinese2 = Text(line, "Chinese2") });
    }

    private static Roles ReadRoles(JsonData cast)
    {
        // A full cast object has 8 members; "names7" and "names8" are read only when one or two more are there.
        var r = new Roles
        {
            num = Int(cast, "num"),
            names1 = Text(cast, "names1"),
            names2 = Text(cast, "names2"),
            names3 = TextOrEmpty(cast, "names3"),
            names4 = TextOrEmpty(cast, "names4"),
            names5 = TextOrEmpty(cast, "names5"),
            names6 = TextOrEmpty(cast, "names6"),
            type = Int(cast, "type"),
        };
        if (cast.Count >= 9) r.names7 = Text(cast, "names7");
        if (cast.Count >= 10) r.names8 = Text(cast, "names8");
        return r;
    }

    private static Content ReadContent(JsonData line) => new()
    {
        effect = Text(line, "effect"),
        Sound = Text(line, "Sound"),
        roleIdx = Text(line, "roleIdx"),
        Dialogs = Int(line, "Dialogs"),
        Role = Text(line, "Role"),
        Chinese1 = Text(line, "Chinese1"),
        Chinese2 = Text(line, "Chinese2"),
        CX = Float(line, "CX"),
        CY = Float(line, "CY"),
        CZ = Float(line, "CZ"),
        English = Text(line, "English"),
        picture = Text(line, "picture"),
    };

    // Values are read through their text form: a string's characters or a number's decimal text. A missing
    // key throws KeyNotFoundException, a null InvalidOperationException; both end the parse.
    private static string Text(JsonData obj, string key) => Object(obj)[key].ToString();

    private static string TextOrEmpty(JsonData obj, string key)
    {
        JsonData value = Object(obj)[key];
        return value.IsNull ? "" : value.ToString();
    }

    private static int Int(JsonData obj, string key) =>
        int.Parse(Text(obj, key), NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float Float(JsonData obj, string key) =>
        float.Parse(Text(obj, key), NumberStyles.Float, CultureInfo.InvariantCulture);

    private static bool IsEmptyText(JsonData value) => !value.IsArray && value.ToString().Length == 0;

    private static JsonData Object(JsonData value) =>
        value.IsObject ? value : throw new InvalidOperationException("A JSON object was expected.");

    private static IEnumerable<JsonData> Elements(JsonData obj, string key)
    {
        JsonData list = Object(obj)[key];
        if (!list.IsArray) throw new InvalidOperationException("\"" + key + "\" is not an array.");
        for (int i = 0; i < list.Count; i++) yield return list[i];
    }
}
