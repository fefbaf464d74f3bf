namespace Lantern.ArtBuilder;

// The course media's record, content/media/built.json (see BuiltFiles): the check reads it and rebuilds nothing,
// as another processor may scale a cartoon's pictures a sub-pixel apart; the build makes only what is out of date.
internal static partial class CourseMedia
{
    /// <summary>
    /// The course media as one set of built files. Its code decides what the media hold, besides every source file
    /// of tools/Lantern.Media; this file only compares and records, so it is not among them.
    /// </summary>
    internal static readonly BuiltFiles.Set Files = new("course media files", "content/media", "tools/ArtBuilder/build.sh media",
    [
        "tools/ArtBuilder/ArtBuilder.csproj", "tools/ArtBuilder/ArtCatalog.cs", "tools/ArtBuilder/CharacterWriting.cs",
        "tools/ArtBuilder/CourseMedia.cs", "tools/ArtBuilder/CourseMedia.Cartoon.cs", "tools/Lantern.Media/Lantern.Media.csproj",
    ]);

    /// <summary>
    /// With <paramref name="check"/>, lists every planned file that is out of date and why, and writes nothing;
    /// otherwise makes those files, writes the ones whose bytes changed and rewrites the record.
    /// </summary>
    public static BuildResult Run(string repo, bool check, TextWriter log) =>
        BuiltFiles.Run(repo, Files, [.. Plan(repo).Select(j => new BuiltFiles.Job(j.Output, j.Source, j.Recipe, j.Make, j.Weight))], check, log);

    /// <summary>The makers note the source files they read here, for the record.</summary>
    private static class Reads
    {
        public static void Note(string path) => BuiltFiles.Reads.Note(path);
    }
}
