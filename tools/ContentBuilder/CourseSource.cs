using System.Globalization;
using System.Text;
using Lantern.App;

namespace Lantern.ContentBuilder;

/// <summary>A source file of the course that cannot be used, with the file and what is wrong.</summary>
public sealed class CourseSourceException(string file, string message) : Exception(file + ": " + message)
{
    /// <summary>The source file at fault.</summary>
    public string File { get; } = file;
}

/// <summary>One file of a pack: its entry name and either its bytes or the media file it is made from.</summary>
public sealed class PackFile
{
    /// <summary>Entry name inside the archive, relative to the data folder, with "/" separators.</summary>
    public required string Path { get; init; }

    /// <summary>The file's bytes, for text and JSON files written from the sources.</summary>
    public byte[]? Content { get; init; }

    /// <summary>Full path of the media file copied into the pack, when <see cref="Content"/> is null.</summary>
    public string? MediaPath { get; init; }

    /// <summary>Whether the media file is stored block-encrypted (the lesson videos).</summary>
    public bool Encrypt { get; init; }

    /// <summary>The source file that gave this entry (the course's defaults or a volume's or lesson's own file).</summary>
    public string? Origin { get; init; }
}

/// <summary>One content pack as the sources describe it.</summary>
public sealed class PackPlan
{
    /// <summary>Pack name, such as "test1" or "lesson0a".</summary>
    public required string Name { get; init; }

    /// <summary>Volume 0 to 5.</summary>
    public required int Volume { get; init; }

    /// <summary>The lesson as the pack list stores it: -1 for a base pack, else 1 to 10.</summary>
    public required int Lesson { get; init; }

    /// <summary>The pack's version number.</summary>
    public required double Version { get; init; }

    /// <summary>The pack's files, sorted by entry name (ordinal).</summary>
    public required IReadOnlyList<PackFile> Files { get; init; }
}

/// <summary>One mail of the mail list.</summary>
public sealed record MailSource(long Id, string Title, long Date, int Top, string Content);

/// <summary>
/// The course as read from its sources under content/: every pack of the six volumes with its files, and
/// the mails. The format is described in content/README.md.
/// </summary>
public sealed class CourseSource
{
    private const string CourseFile = "course.json";
    private const string MailFile = "mail.json";
    private const string VolumeFile = "volume.json";

    // Mail dates given as text count whole seconds from this moment, like the app's record times.
    private static readonly DateTime DateOrigin = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    private static readonly HashSet<string> MediaExtensionsEncrypted = new(StringComparer.OrdinalIgnoreCase) { ".mp4" };

    private CourseSource(string folder, IReadOnlyList<PackPlan> packs, IReadOnlyList<MailSource> mails)
    {
        Folder = folder;
        Packs = packs;
        Mails = mails;
    }

    /// <summary>Full path of the content folder.</summary>
    public string Folder { get; }

    /// <summary>Every pack, volume by volume: the base pack, then lessons 1 to 10 with their five kinds.</summary>
    public IReadOnlyList<PackPlan> Packs { get; }

    /// <summary>The mails in source order.</summary>
    public IReadOnlyList<MailSource> Mails { get; }

    /// <summary>Reads the sources under <paramref name="contentFolder"/>; throws <see cref="CourseSourceException"/> on a bad source.</summary>
    public static CourseSource Load(string contentFolder)
    {
        string root = Path.GetFullPath(contentFolder);
        if (!Directory.Exists(root)) throw new CourseSourceException(root, "the content folder does not exist");

        string coursePath = Path.Combine(root, CourseFile);
        JsonData course = ReadJson(coursePath, required: true)!;
        CheckKeys(coursePath, course, "title", "notes", "packVersion", "base", "kinds");
        double courseVersion = course.ContainsKey("packVersion") ? ReadVersion(coursePath, course["packVersion"]) : 1.0;
        JsonData? baseDefaults = Optional(course, "base");
        JsonData? kindDefaults = Optional(course, "kinds");
        if (kindDefaults != null)
        {
            if (!kindDefaults.IsObject) throw new CourseSourceException(coursePath, "\"kinds\" must be an object");
            foreach (string kind in kindDefaults.Keys)
                if (!CourseNames.LessonKinds.Contains(kind)) throw new CourseSourceException(coursePath, "unknown pack kind \"" + kind + "\"");
        }

        var packs = new List<PackPlan>();
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int volume = 0; volume < CourseNames.Volumes; volume++)
        {
            string volumeFolder = Path.Combine(root, "volume" + (volume + 1).ToString(CultureInfo.InvariantCulture));
            var context = new Context(root, volume, -1);

            string volumePath = Path.Combine(volumeFolder, VolumeFile);
            JsonData? volumeSource = ReadJson(volumePath, required: false);
            if (volumeSource != null) CheckKeys(volumePath, volumeSource, "title", "notes", "version", "files", "media");
            sources[CourseNames.BasePack(volume)] = volumeSource != null ? volumePath : coursePath;
            packs.Add(Plan(CourseNames.BasePack(volume), context, -1, null,
                (coursePath, baseDefaults), (volumePath, volumeSource), null, courseVersion));

            for (int lesson = 0; lesson < CourseNames.LessonsPerVolume; lesson++)
            {
                string number = CourseNames.LessonNumber(volume, lesson);
                string lessonPath = Path.Combine(volumeFolder, "lesson" + number + ".json");
                JsonData? lessonSource = ReadJson(lessonPath, required: false);
                double? lessonVersion = null;
                if (lessonSource != null)
                {
                    CheckKeys(lessonPath, lessonSource, ["title", "notes", "version", .. CourseNames.LessonKinds]);
                    if (lessonSource.ContainsKey("version")) lessonVersion = ReadVersion(lessonPath, lessonSource["version"]);
                }
                var lessonContext = new Context(root, volume, lesson);
                foreach (string kind in CourseNames.LessonKinds)
                {
                    JsonData? defaults = kindDefaults != null ? Optional(kindDefaults, kind) : null;
                    JsonData? section = lessonSource != null ? Optional(lessonSource, kind) : null;
                    string pack = CourseNames.LessonPack(kind, volume, lesson);
                    sources[pack] = lessonSource != null ? lessonPath : coursePath;
                    packs.Add(Plan(pack, lessonContext, lesson + 1, kind,
                        (coursePath, defaults), (lessonPath, section), lessonVersion, courseVersion));
                }
            }
        }

        string mailPath = Path.Combine(root, MailFile);
        var mails = ReadMails(mailPath, ReadJson(mailPath, required: false));
        PaperCheck.Check(packs);
        LessonCheck.Check(packs, coursePath, sources);
        CourseContentCheck.Check(packs, root);
        return new CourseSource(root, packs, mails);
    }

    /// <summary>Where a section's paths are expanded: the volume, the lesson (-1 for a base pack) and the content root.</summary>
    private sealed record Context(string Root, int Volume, int Lesson)
    {
        public string Expand(string path)
        {
            string text = path.Replace("{V}", (Volume + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            if (Lesson >= 0) text = text.Replace("{NN}", CourseNames.LessonNumber(Volume, Lesson), StringComparison.Ordinal);
            return text;
        }
    }

    /// <summary>
    /// A pack from the course's default section and its own section, which overrides the defaults entry by
    /// entry (null removes an entry). The version is the first given of: the own section's, the lesson's
    /// (<paramref name="levelVersion"/>), the default section's, the course's.
    /// </summary>
    private static PackPlan Plan(string name, Context context, int lessonValue, string? kind,
        (string File, JsonData? Section) defaults, (string File, JsonData? Section) own, double? levelVersion, double courseVersion)
    {
        var files = new SortedDictionary<string, PackFile>(StringComparer.Ordinal);
        var origins = new Dictionary<string, string>(StringComparer.Ordinal);
        double?[] versions = new double?[2];
        (string File, JsonData? Section)[] sections = [defaults, own];
        string folder = kind != null ? CourseNames.LessonFolder(kind, context.Volume, context.Lesson) + "/" : "";
        for (int s = 0; s < sections.Length; s++)
        {
            var (file, section) = sections[s];
            if (section == null) continue;
            if (!section.IsObject) throw new CourseSourceException(file, "the section of pack " + name + " must be an object");
            CheckKeys(file, section, "version", "files", "media", "title", "notes");
            if (section.ContainsKey("version")) versions[s] = ReadVersion(file, section["version"]);

            if (Optional(section, "files") is { } texts)
            {
                if (!texts.IsObject) throw new CourseSourceException(file, "\"files\" must be an object");
                foreach (string key in texts.Keys)
                {
                    string path = EntryPath(file, context.Expand(key), folder);
                    JsonData value = texts[key];
                    if (value.IsNull)
                    {
                        files.Remove(path);
                        continue;
                    }
                    byte[] bytes = value.IsString
                        ? Encoding.UTF8.GetBytes((string)value!)
                        : value.IsObject || value.IsArray
                            ? Encoding.UTF8.GetBytes(JsonLayout.Write(value))
                            : throw new CourseSourceException(file, "file \"" + key + "\" must be given as text, an object or an array");
                    files[path] = new PackFile { Path = path, Content = bytes, Origin = file };
                    origins[path] = file;
                }
            }

            if (Optional(section, "media") is { } media)
            {
                if (!media.IsObject) throw new CourseSourceException(file, "\"media\" must be an object");
                foreach (string key in media.Keys)
                {
                    string path = EntryPath(file, context.Expand(key), folder);
                    JsonData value = media[key];
                    if (value.IsNull)
                    {
                        files.Remove(path);
                        continue;
                    }
                    if (!value.IsString) throw new CourseSourceException(file, "media \"" + key + "\" must name a file under the content folder");
                    string source = MediaSource(file, context.Root, context.Expand((string)value!));
                    bool encrypt = kind is "key" or "video" && MediaExtensionsEncrypted.Contains(Path.GetExtension(path));
                    files[path] = new PackFile { Path = path, MediaPath = source, Encrypt = encrypt, Origin = file };
                    origins[path] = file;
                }
            }
        }
        double version = versions[1] ?? levelVersion ?? versions[0] ?? courseVersion;

        // An entry that is also used as a folder would make the archive unextractable.
        foreach (string path in files.Keys)
            for (int slash = path.IndexOf('/'); slash >= 0; slash = path.IndexOf('/', slash + 1))
                if (files.ContainsKey(path[..slash]))
                    throw new CourseSourceException(origins[path], "pack " + name + " uses \"" + path[..slash] + "\" both as a file and as a folder");

        if (kind == "exercise") CheckExercise(name, folder, files, origins);
        return new PackPlan { Name = name, Volume = context.Volume, Lesson = lessonValue, Version = version, Files = files.Values.ToList() };
    }

    /// <summary>
    /// An exercise file must start a game session: the app's own parser reads it, its limits hold, and every
    /// picture and sound it names is in the pack beside it.
    /// </summary>
    private static void CheckExercise(string pack, string folder, SortedDictionary<string, PackFile> files, Dictionary<string, string> origins)
    {
        string path = folder + folder.TrimEnd('/') + ".json";
        if (!files.TryGetValue(path, out var file) || file.Content == null) return;
        string? problem;
        ExerciseContent? exercise = null;
        try
        {
            exercise = json.Parse(Encoding.UTF8.GetString(file.Content));
            problem = ExerciseLimits.Check(exercise);
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidOperationException)
        {
            problem = "the app cannot read it: " + e.Message;
        }
        if (problem == null && exercise != null)
        {
            var named = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var q in exercise.Tingli)
            {
                named.Add(q.topicsound[0].topicSound + KX_WordSources.strAudioExe);
            }
            foreach (var q in exercise.Tingli.Concat(exercise.Yuedu))
            {
                named.Add(q.Content[0].tureA + ".png");
                foreach (var w in q.falsea) named.Add(w.falseA1 + ".png");
            }
            foreach (var q in exercise.Yuedu.Concat(exercise.Lianxian)) named.Add(q.Content[0].topicImage + ".png");
            foreach (var q in exercise.Lianxian) named.Add(q.Content[0].tureA + ".png");
            string[] missing = [.. named.Where(n => !files.ContainsKey(folder + n))];
            if (missing.Length > 0) problem = "it names files the pack does not hold: " + string.Join(", ", missing);
        }
        if (problem != null) throw new CourseSourceException(origins[path], "the exercise file of pack " + pack + " cannot start a game session: " + problem);
    }

    /// <summary>
    /// A checked entry name: relative, "/" separators, no empty, "." or ".." parts; a lesson pack's files lie in
    /// the pack's own folder, which is where the app looks for them.
    /// </summary>
    private static string EntryPath(string file, string path, string folder)
    {
        string[] parts = path.Split('/');
        bool bad = path.Length == 0 || path.Contains('\\', StringComparison.Ordinal) || path.Contains(':', StringComparison.Ordinal)
            || parts.Any(p => p.Length == 0 || p == "." || p == "..");
        if (bad) throw new CourseSourceException(file, "\"" + path + "\" is not a relative file path with \"/\" separators");
        if (folder.Length > 0 && !path.StartsWith(folder, StringComparison.Ordinal))
            throw new CourseSourceException(file, "\"" + path + "\" must lie in the pack's folder " + folder);
        return path;
    }

    /// <summary>The full path of a media source, which must exist inside the content folder.</summary>
    private static string MediaSource(string file, string root, string relative)
    {
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(relative) || !full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new CourseSourceException(file, "media \"" + relative + "\" lies outside the content folder");
        if (!System.IO.File.Exists(full)) throw new CourseSourceException(file, "media \"" + relative + "\" does not exist");
        return full;
    }

    private static IReadOnlyList<MailSource> ReadMails(string file, JsonData? source)
    {
        var mails = new List<MailSource>();
        if (source == null) return mails;
        CheckKeys(file, source, "notes", "mails");
        if (!source.ContainsKey("mails") || !source["mails"].IsArray) throw new CourseSourceException(file, "\"mails\" must be an array");
        var ids = new HashSet<long>();
        foreach (JsonData mail in Items(source["mails"]))
        {
            if (!mail.IsObject) throw new CourseSourceException(file, "each mail must be an object");
            CheckKeys(file, mail, "id", "title", "date", "top", "content");
            foreach (string key in new[] { "id", "title", "date", "content" })
                if (!mail.ContainsKey(key)) throw new CourseSourceException(file, "a mail has no \"" + key + "\"");
            if (!mail["id"].IsLong) throw new CourseSourceException(file, "a mail's \"id\" must be an integer");
            long id = (long)mail["id"];
            if (!ids.Add(id)) throw new CourseSourceException(file, "two mails have the id " + id.ToString(CultureInfo.InvariantCulture));
            string title = Text(file, mail["title"], "title");
            string content = Text(file, mail["content"], "content");
            long date = mail["date"].IsLong ? (long)mail["date"] : MailDate(file, Text(file, mail["date"], "date"));
            int top = 0;
            if (mail.ContainsKey("top"))
            {
                if (!mail["top"].IsInt || (int)mail["top"] is not (0 or 1)) throw new CourseSourceException(file, "a mail's \"top\" must be 0 or 1");
                top = (int)mail["top"];
            }
            mails.Add(new MailSource(id, title, date, top, content));
        }
        return mails;
    }

    private static long MailDate(string file, string text)
    {
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime date))
            throw new CourseSourceException(file, "mail date \"" + text + "\" is not of the form yyyy-MM-dd HH:mm:ss");
        return (long)(date - DateOrigin).TotalSeconds;
    }

    private static IEnumerable<JsonData> Items(JsonData array)
    {
        for (int i = 0; i < array.Count; i++) yield return array[i];
    }

    private static string Text(string file, JsonData value, string what) =>
        value.IsString ? (string)value! : throw new CourseSourceException(file, "a mail's \"" + what + "\" must be text");

    private static double ReadVersion(string file, JsonData value)
    {
        if (value.IsLong || value.IsDouble)
        {
            double v = (double)value;
            if (double.IsFinite(v) && v > 0) return v;
        }
        throw new CourseSourceException(file, "a version must be a positive number");
    }

    private static JsonData? Optional(JsonData obj, string key) => obj.ContainsKey(key) && !obj[key].IsNull ? obj[key] : null;

    private static void CheckKeys(string file, JsonData obj, params string[] allowed)
    {
        if (!obj.IsObject) throw new CourseSourceException(file, "must hold a JSON object");
        foreach (string key in obj.Keys)
            if (!allowed.Contains(key)) throw new CourseSourceException(file, "unknown key \"" + key + "\"");
    }

    private static JsonData? ReadJson(string path, bool required)
    {
        if (!System.IO.File.Exists(path))
        {
            if (required) throw new CourseSourceException(path, "missing");
            return null;
        }
        try
        {
            return JsonData.Parse(System.IO.File.ReadAllText(path, Encoding.UTF8));
        }
        catch (FormatException e)
        {
            throw new CourseSourceException(path, e.Message);
        }
    }
}
