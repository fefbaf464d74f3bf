using System.Globalization;

namespace Lantern.App;

/// <summary>
/// What an exercise file must hold for a session to run to its end. The session's draws repeat until they find
/// distinct questions and games, so a file outside these limits would spin the main thread for ever; the scene
/// checks the parsed lists before it draws, and the course builder runs the same check on every exercise file.
/// </summary>
public static class ExerciseLimits
{
    /// <summary>Listening and reading questions played per session.</summary>
    public const int HalfQuestions = 6;

    /// <summary>Matching items played per session.</summary>
    public const int MatchingItems = 3;

    /// <summary>The entries of a stage's "game" text, split at each blank (two blanks give an empty entry).</summary>
    public static string[] Entries(string game) => game.Split(' ');

    /// <summary>An entry as a game number, or -1 when it is not a decimal integer.</summary>
    public static int Number(string entry) =>
        int.TryParse(entry, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : -1;

    /// <summary>
    /// Null when the parsed lists of <see cref="json"/> allow a session; else the reason, in words. Picture and
    /// sound names must be plain file names. <paramref name="present"/> tells which picture games this build
    /// has (null: all seven); every list must name at least one of them.
    /// </summary>
    public static string? Check(Func<int, bool>? present = null) =>
        Check(json.Lists, present);

    /// <summary>The check of <see cref="Check(Func{int, bool})"/> on one exercise file's content instead of <see cref="json"/>'s lists.</summary>
    public static string? Check(ExerciseContent file, Func<int, bool>? present = null)
    {
        if (file.Atingli.Count != 1 || file.Ayuedu.Count != 1 || file.Alianxian.Count != 1) return "the stage settings are missing";
        string? size = Size("listening", file.Tingli.Count, file.Atingli[0].num, HalfQuestions)
            ?? Size("reading", file.Yuedu.Count, file.Ayuedu[0].num, HalfQuestions)
            ?? Size("matching", file.Lianxian.Count, file.Alianxian[0].num, MatchingItems);
        if (size != null) return size;

        foreach (var q in file.Tingli)
        {
            if (q.topicsound.Count == 0) return "listening question " + q.Content[0].id + " has no sound";
            if (!PlainName(q.topicsound[0].topicSound)) return "listening question " + q.Content[0].id + " names a sound that is not a plain file name";
        }
        foreach (var q in file.Tingli.Concat(file.Yuedu))
        {
            if (q.falsea.Count < 3) return "question " + q.Content[0].id + " has fewer than three wrong answers";
            var c = q.Content[0];
            if (!PlainName(c.tureA) || q.falsea.Any(f => !PlainName(f.falseA1)) || (c.type >= 12 && !PlainName(c.topicImage)))
                return "question " + c.id + " names a picture that is not a plain file name";
        }
        foreach (var item in file.Lianxian)
        {
            var c = item.Content[0];
            if (!PlainName(c.tureA) || !PlainName(c.topicImage)) return "matching item " + c.id + " names a picture that is not a plain file name";
        }

        var listening = Entries(file.Atingli[0].game).Select(Number).ToArray();
        var reading = Entries(file.Ayuedu[0].game).Select(Number).ToArray();
        if (listening.Any(n => n is < 1 or > 7)) return "the listening games must all be numbers from 1 to 7";
        if (reading.Any(n => n is < 1 or > 7)) return "the reading games must all be numbers from 1 to 7";
        if (listening.Distinct().Count() < 2) return "the listening stage needs two different games";
        foreach (int a in listening.Distinct())
        {
            foreach (int b in listening.Distinct().Where(b => b != a))
            {
                if (reading.Where(n => n != a && n != b).Distinct().Count() < 2)
                    return "after the listening games " + a + " and " + b + " the reading stage has fewer than two other games";
            }
        }
        string matching = file.Alianxian[0].game;
        if (matching.Length == 0 || matching[0] != '8') return "the matching stage must be game 8";
        if (present != null)
        {
            if (!listening.Any(present)) return "none of the listening games is in this build";
            if (!reading.Any(present)) return "none of the reading games is in this build";
        }
        return null;
    }

    /// <summary>A name that stays a file of the exercise folder itself: not empty, no separator, no "..".</summary>
    public static bool PlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && name != "." && name != ".." && name.Trim() == name;

    private static string? Size(string stage, int count, int num, int played)
    {
        if (count < played) return "the " + stage + " stage has " + count + " questions, " + played + " needed";
        if (num < played || num > count) return "the " + stage + " stage draws " + num + " of " + count + " questions; it must draw " + played + " to " + count;
        return null;
    }
}
