/*
 * Checks the planned packs of all sixty lessons, then the writing lists of the six volumes, before
 * anything is built from them. Check needs a plan for each base and lesson pack, as
 * CourseSource.Load supplies. For each lesson it gathers the files the players can reach into one
 * table, has CheckLesson, CheckCartoon and CheckWriting append to one shared list of problems, and
 * throws if that list is not empty. The volume lists follow once the lessons have passed, and use
 * the same CheckCharacter as the lesson lists. Files a module names are looked up by entry name,
 * since no archive exists to open.
 */
using System.Globalization;
using System.Text;
using Lantern.App;

namespace Lantern.ContentBuilder;

/// <summary>
/// Reads every lesson's class module, knowledge videos, cartoon and writing list with the app's own loaders, so a
/// lesson the app would refuse, or whose player would find a named clip or picture missing, fails the build instead
/// of a child's session. A module the lesson's own source gives must also have something to play: a player with
/// nothing in it sends the child straight back.
/// </summary>
public static class LessonCheck
{
    /// <summary>
    /// Throws <see cref="CourseSourceException"/> for the first lesson that breaks a rule. A module file that comes
    /// from <paramref name="defaults"/> (the course's defaults, the placeholders) need not have anything to play.
    /// </summary>
    public static void Check(IReadOnlyList<PackPlan> packs, string defaults, IReadOnlyDictionary<string, string> sources)
    {
        // Two plans with one name make this throw, and the later lookups by name throw when a plan
        // is absent, so the list must hold the 6 base packs and all 300 lesson packs (60 lessons
        // with 5 kinds).
        var byName = packs.ToDictionary(p => p.Name, StringComparer.Ordinal);
        // The parser reads the lesson file from a data folder: one throw-away folder takes each lesson's in turn.
        string data = Path.Combine(Path.GetTempPath(), "lantern-lesson-check-" + Guid.NewGuid().ToString("N"));
        // Created before the try: if this fails, the finally block does not run and cannot hide
        // the error by deleting a folder that is not there.
        Directory.CreateDirectory(data);
        try
        {
            CheckLessons(byName, data, defaults, sources);
        }
        finally
        {
            // Runs for a rejected lesson too. The volume lists below need only the plans, so the
            // folder can go before they are read.
            Directory.Delete(data, recursive: true);
        }

        for (int volume = 0; volume < CourseNames.Volumes; volume++)
            CheckVolumeList(volume, byName[CourseNames.BasePack(volume)], byName, sources);
    }

    private static void CheckLessons(Dictionary<string, PackPlan> byName, string data, string defaults, IReadOnlyDictionary<string, string> sources)
    {
        for (int volume = 0; volume < CourseNames.Volumes; volume++)
            for (int lesson = 0; lesson < CourseNames.LessonsPerVolume; lesson++)
            {
                string Pack(string kind) => CourseNames.LessonPack(kind, volume, lesson);
                // The source to blame: the lesson's own JSON file, or the course file when it has
                // none. CourseSource.Load records the same source for all five kinds of a lesson,
                // so the "lesson" pack's answers for the others.
                string where = sources.TryGetValue(Pack("lesson"), out var s) ? s : Pack("lesson");
                var problems = new List<string>();
                // What the lesson's players can reach: its own packs and the base packs (volume 1's ships with the
                // app, so its shared pictures are always there).
                var reach = new Dictionary<string, PackFile>(StringComparer.Ordinal);
                // The first pack to bring an entry name keeps it: the lesson's own packs, then
                // volume 1's base pack, then the volume's own. For volume 1 the base pack comes
                // twice, which TryAdd makes harmless.
                foreach (string name in CourseNames.LessonKinds.Select(Pack).Append(CourseNames.BasePack(0)).Append(CourseNames.BasePack(volume)))
                    foreach (var f in byName[name].Files) reach.TryAdd(f.Path, f);
                string nn = CourseNames.LessonNumber(volume, lesson);
                CheckLesson(volume, lesson, nn, byName[Pack("lesson")], reach, data, defaults, problems);
                // Origin holds the path of the source file that gave the entry, so a lesson file
                // from the course file counts as a default. A pack without the lesson file gives
                // false.
                bool ownLesson = Find(byName[Pack("lesson")], "lesson" + nn + "/lesson" + nn + ".json") is { } lf && lf.Origin != defaults;
                CheckCartoon(nn, byName[Pack("video")], ownLesson, defaults, problems);
                CheckWriting(nn, byName[Pack("writeword")], defaults, problems);
                // Thrown only after the three checks, so one message lists everything found wrong
                // with this lesson.
                if (problems.Count > 0)
                    throw new CourseSourceException(where, "lesson " + nn + ": " + string.Join("; ", problems));
            }
    }

    /// <summary>
    /// A text entry can come from a "media" section as well as from "files"; it then has no Content
    /// and is read from its source on disk.
    /// </summary>
    private static string Text(PackFile file) =>
        file.Content != null ? Encoding.UTF8.GetString(file.Content) : File.ReadAllText(file.MediaPath!, Encoding.UTF8);

    private static PackFile? Find(PackPlan pack, string path) => pack.Files.FirstOrDefault(f => f.Path == path);

    /// <summary>
    /// Loads the lesson file through the app's parser, then resolves each name in it. Findings go
    /// into problems; only an InvalidDataException from the loader becomes one, and other
    /// exceptions pass through.
    /// </summary>
    private static void CheckLesson(int volume, int lesson, string nn, PackPlan pack, Dictionary<string, PackFile> reach, string data, string defaults, List<string> problems)
    {
        string file = "lesson" + nn + "/lesson" + nn + ".json";
        if (Find(pack, file) is not { } lessonFile) return;
        bool own = lessonFile.Origin != defaults;
        Directory.CreateDirectory(Path.Combine(data, "lesson" + nn));
        // Written without a byte order mark, at the same relative path as in the pack, because the
        // loader is given a folder and not text.
        File.WriteAllText(Path.Combine(data, file), Text(lessonFile), new UTF8Encoding(false));
        var place = new LessonPlace(data, volume, lesson);
        LessonContent read;
        try
        {
            read = jiexi.Load(data, volume, lesson);
        }
        catch (InvalidDataException e)
        {
            problems.Add("the app cannot read its lesson file: " + (e.InnerException?.Message ?? e.Message));
            return;
        }

        // Turns a full path under data back into an entry name, so data + "/lesson10/a.png"
        // becomes "lesson10/a.png", and looks it up in reach. A null path, or one that leads out
        // of data, is reported as no plain file name. Callers may ignore the result, since a
        // failure is already in problems by then.
        PackFile? Named(string what, string? full)
        {
            string? entry = full == null ? null : Path.GetRelativePath(data, full).Replace('\\', '/');
            if (entry == null || entry.StartsWith("..", StringComparison.Ordinal)) problems.Add(what + " is not a plain file name");
            else if (reach.TryGetValue(entry, out var found)) return found;
            else problems.Add(what + " names " + entry + ", which no pack holds");
            return null;
        }

        for (int i = 0; i < read.Scene.Count; i++)
        {
            var scene = read.Scene[i];
            string at = "scene " + i.ToString(CultureInfo.InvariantCulture);
            Named(at + "'s background", place.Background(i, scene.scene[0].Scene));
            if (scene.Roles.Count == 0) problems.Add(at + " has no cast");
            else
            {
                var cast = scene.Roles[0];
                string[] names = [cast.names1, cast.names2, cast.names3, cast.names4, cast.names5, cast.names6, cast.names7 ?? "", cast.names8 ?? ""];
                // The cast has eight name slots, the last two optional, so a count of 1 to 8 is
                // valid. A count outside that would index past the array; it is reported and the
                // role pictures are skipped, while the lines are still checked.
                if (cast.num < 1 || cast.num > names.Length) problems.Add(at + "'s cast counts " + cast.num + " roles");
                else for (int r = 0; r < cast.num; r++) Named(at + "'s role " + (r + 1), place.Role(names[r]));
                foreach (var line in scene.Content)
                {
                    string said = at + "'s line \"" + line.Chinese2 + "\"";
                    // A non-empty effect takes the place of the line's sound, so only the one of
                    // the two that is chosen has to exist.
                    Named(said + "'s sound", place.Clip(line.effect.Length > 0 ? line.effect : line.Sound));
                    foreach (string role in line.Role.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Named(said + "'s picture", place.Role(role));
                    if (line.picture.Length > 0 && Named(said + "'s framed picture", place.TopPicture(line.picture)) is { } framed)
                        CheckFramed(said + "'s framed picture " + framed.Path, framed, problems);
                    // Speakers are numbers from 1, separated by blanks: with a cast of 3, "1 3"
                    // passes while "0", "4" or "x" is reported.
                    foreach (string speaker in line.roleIdx.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        if (!int.TryParse(speaker, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) || k < 1 || k > cast.num)
                            problems.Add(said + " names the role \"" + speaker + "\", not one of the " + cast.num + " of its cast");
                }
            }
            if (scene.Content.Count == 0) problems.Add(at + " has no lines");
        }
        // The pinyin the players lay out over the characters: each dialogue line's, each knowledge point's, each lyric's.
        var pinyin = read.Scene.SelectMany((scene, i) => scene.Content.Select(line => ("scene " + i.ToString(CultureInfo.InvariantCulture) + "'s line \"" + line.Chinese2 + "\"", line.Chinese1)))
            .Concat(read.Key.Select(key => ("knowledge point \"" + key.Chinese2 + "\"", key.Chinese1)))
            .Concat(read.Geci.Select(lyric => ("the lyric \"" + lyric.Chinese1 + "\"", lyric.Chinese2)));
        // A lyric holds its pinyin in Chinese2 and its label in Chinese1, the reverse of lines and
        // knowledge points, hence the swapped pair above. Null pinyin is checked as empty text.
        foreach (var (what, line) in pinyin)
            if (Pinyin.Problem(line ?? "") is { } bad) problems.Add(what + "'s pinyin " + bad);
        foreach (var key in read.Key)
        {
            Named("knowledge point \"" + key.Chinese2 + "\"'s sound", place.Clip(key.Mname));
            Named("knowledge point \"" + key.Chinese2 + "\"'s video", place.KeyVideo(key.Vname));
        }
        foreach (var track in read.Listen) Named("listening track", place.Clip(track.ogg));
        // An empty ogg means there is no song. That is let through here and reported below only
        // for a lesson's own file.
        if (read.Sing[0].ogg.Length > 0) Named("the song", place.Clip(read.Sing[0].ogg));

        if (own)
        {
            if (read.Scene.Count == 0) problems.Add("its lesson file has no dialogue scene");
            if (read.Key.Count == 0) problems.Add("its lesson file has no knowledge point");
            if (read.Listen.Count == 0) problems.Add("its lesson file has no listening track");
            if (read.Sing[0].ogg.Length == 0 || read.Geci.Count == 0) problems.Add("its lesson file has no song with lyrics");
            Named("the hub's title", place.TitlePicture(false));
            Named("the hub's picture", place.TitlePicture(true));
        }
    }

    /// <summary>
    /// The open middle of the frame the dialogue draws in front of a line's picture (the built-in sprite
    /// DH_button/kuang_wai, 360 x 220, drawn at the picture's scale): a larger picture hides under the frame's border or
    /// spills out around it.
    /// </summary>
    internal const int FrameOpeningWidth = 300, FrameOpeningHeight = 164;

    /// <summary>A line's picture must be one the app can read, small enough to show whole in the frame's opening.</summary>
    private static void CheckFramed(string what, PackFile file, List<string> problems)
    {
        byte[] bytes = file.Content ?? File.ReadAllBytes(file.MediaPath!);
        // The limits are inclusive: 300 x 164 passes, 301 x 164 does not.
        if (Lantern.Engine.Texture2D.FromEncoded(file.Path, bytes) is not { } picture) problems.Add(what + " is not a PNG or JPEG picture");
        else if (picture.width > FrameOpeningWidth || picture.height > FrameOpeningHeight)
            problems.Add(what + " is " + picture.width + " x " + picture.height + ", larger than the frame's opening of "
                + FrameOpeningWidth + " x " + FrameOpeningHeight);
    }

    /// <summary>A lesson with its own class module also has its own cartoon, not the defaults' placeholder.</summary>
    private static void CheckCartoon(string nn, PackPlan pack, bool ownLesson, string defaults, List<string> problems)
    {
        string path = "video" + nn + "/read" + nn + ".mp4";
        var file = Find(pack, path);
        if (file == null)
        {
            if (ownLesson) problems.Add("its video pack has no cartoon " + path);
            return;
        }
        // The length test also covers a default cartoon when the lesson file is a default too.
        if (ownLesson && file.Origin == defaults) problems.Add("its cartoon " + path + " is the placeholder of the course's defaults");
        else if (file.MediaPath != null && new FileInfo(file.MediaPath).Length == 0) problems.Add("its cartoon " + path + " is empty");
    }

    private static void CheckWriting(string nn, PackPlan pack, string defaults, List<string> problems)
    {
        string path = "writeword" + nn + "/word" + nn + ".json";
        if (Find(pack, path) is not { } list) return;
        bool own = list.Origin != defaults;
        List<string> items;
        try
        {
            items = WritingFiles.ReadLessonList(Text(list)).Items;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
        {
            problems.Add("the app cannot read its writing list: " + e.Message);
            return;
        }
        if (own && items.Count == 0) problems.Add("its writing list names no character");
        using var raw = System.Text.Json.JsonDocument.Parse(Text(list));
        // The app's reader drops entries it cannot use without an error, so the raw array is
        // counted as well: 5 entries against 4 items means one was left out.
        if (raw.RootElement.GetProperty("key").GetArrayLength() != items.Count) problems.Add("its writing list has entries the app leaves out (an id, a frame count)");
        foreach (string item in items) CheckCharacter(pack, "writeword" + nn, item, problems);
    }

    /// <summary>
    /// Requires the stroke, pinyin and sound files and one picture per frame, numbered from 0: an
    /// item with 5 frames needs 8 files and a stroke file of 4 strokes. A missing stroke file is
    /// reported only as missing, since its content is parsed only when found.
    /// </summary>
    private static void CheckCharacter(PackPlan pack, string folder, string item, List<string> problems)
    {
        WritingFiles.TryParseItem(item, out string id, out int frames, out _);
        string dir = folder + "/" + id;
        var paths = new[] { WritingFiles.StrokeFilePath(dir, id), WritingFiles.PinyinPath(dir, id), WritingFiles.SoundPath(dir, id) }
            .Concat(Enumerable.Range(0, frames).Select(f => WritingFiles.FramePath(dir, id, f)));
        string[] missing = [.. paths.Where(p => Find(pack, p) == null)];
        if (missing.Length > 0) problems.Add("writing " + id + " lacks " + string.Join(", ", missing));
        if (Find(pack, WritingFiles.StrokeFilePath(dir, id)) is { } strokes && WritingFiles.ParseStrokeFile(Text(strokes), frames - 1) == null)
            problems.Add("the app refuses writing " + id + "'s stroke file (it must hold " + (frames - 1) + " strokes, one per frame after the first)");
    }

    /// <summary>Every entry of a volume's writing list names a character its lesson's writing pack holds.</summary>
    private static void CheckVolumeList(int volume, PackPlan basePack, Dictionary<string, PackPlan> byName, IReadOnlyDictionary<string, string> sources)
    {
        string v = (volume + 1).ToString(CultureInfo.InvariantCulture);
        string path = "test" + v + "/wordT" + v + ".json";
        // A base pack without a list has nothing to check.
        if (Find(basePack, path) is not { } list) return;
        string where = sources.TryGetValue(basePack.Name, out var s) ? s : basePack.Name;
        List<string> items;
        try
        {
            items = WritingFiles.ReadVolumeList(Text(list), volume);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new CourseSourceException(where, "the app cannot read the volume writing list " + path + ": " + e.Message);
        }
        foreach (string item in items)
        {
            WritingFiles.TryParseItem(item, out string id, out int frames, out string? folder);
            int lesson = int.Parse(folder![^2..], CultureInfo.InvariantCulture);
            // Turns the folder's two-digit lesson number into the index from 0: in volume 3, "23"
            // gives 2 and pack "writeword23", while "30" gives 9 and pack "writeword2a". The
            // volume comes from the list, not the folder, so a folder of another volume is looked
            // for in this volume's pack and its files are reported as lacking.
            int index = lesson % 10 == 0 ? 9 : lesson % 10 - 1;
            var pack = byName[CourseNames.LessonPack("writeword", volume, index)];
            var problems = new List<string>();
            // Cuts the item after its first comma, dropping the folder, which leaves the form the
            // lesson lists use and CheckCharacter parses.
            CheckCharacter(pack, folder, item[(item.IndexOf(',', StringComparison.Ordinal) + 1)..], problems);
            if (problems.Count > 0) throw new CourseSourceException(where, path + ": " + string.Join("; ", problems));
        }
    }
}
