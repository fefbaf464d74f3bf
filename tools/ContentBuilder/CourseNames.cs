using System.Globalization;

namespace Lantern.ContentBuilder;

/// <summary>
/// The naming scheme the app relies on: six volumes of ten lessons, a base pack "test1".."test6" per volume
/// and five packs per lesson named kind + volume digit + lesson character ("1".."9", "a" for the tenth),
/// each extracting into the folder kind + lesson number.
/// </summary>
public static class CourseNames
{
    /// <summary>Number of volumes.</summary>
    public const int Volumes = 6;

    /// <summary>Lessons per volume.</summary>
    public const int LessonsPerVolume = 10;

    /// <summary>The five lesson pack kinds, in the order the pack list gives them.</summary>
    public static readonly IReadOnlyList<string> LessonKinds = ["exercise", "key", "lesson", "video", "writeword"];

    /// <summary>Name of the base pack of <paramref name="volume"/> (0 to 5): "test1".."test6".</summary>
    public static string BasePack(int volume)
    {
        CheckVolume(volume);
        return "test" + (volume + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Name of the <paramref name="kind"/> pack of lesson <paramref name="lesson"/> (0 to 9) of <paramref name="volume"/>, such as "lesson0a".</summary>
    public static string LessonPack(string kind, int volume, int lesson)
    {
        CheckVolume(volume);
        CheckLesson(lesson);
        return kind + volume.ToString(CultureInfo.InvariantCulture) + (lesson == 9 ? "a" : (lesson + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The two-digit lesson number of folders and files: the volume digit followed by the lesson digit, except
    /// that the tenth lesson is volume + 1 followed by "0" ("01".."60", equal to 10 x volume + lesson + 1).
    /// </summary>
    public static string LessonNumber(int volume, int lesson)
    {
        CheckVolume(volume);
        CheckLesson(lesson);
        return (10 * volume + lesson + 1).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The folder a lesson pack of <paramref name="kind"/> extracts into, such as "lesson10".</summary>
    public static string LessonFolder(string kind, int volume, int lesson) => kind + LessonNumber(volume, lesson);

    private static void CheckVolume(int volume)
    {
        if (volume is < 0 or >= Volumes) throw new ArgumentOutOfRangeException(nameof(volume));
    }

    private static void CheckLesson(int lesson)
    {
        if (lesson is < 0 or >= LessonsPerVolume) throw new ArgumentOutOfRangeException(nameof(lesson));
    }
}
