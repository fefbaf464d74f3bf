using System.Globalization;
using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;

namespace Lantern.App.Tests.Lesson;

/// <summary>Lessons of the repository's sample course, as the lesson players read them.</summary>
internal static class SampleCourse
{
    /// <summary>Puts a lesson of the course into the data folder, as its pack unpacks it, and parses it into the lesson lists.</summary>
    public static ShellFixture Lesson(int volume, int lesson)
    {
        var f = new ShellFixture();
        string nn = LessonMedia.LessonNumber(volume, lesson);
        var pack = Lantern.ContentBuilder.CourseSource.Load(Path.Combine(Repo.Root, "content")).Packs
            .Single(p => p.Name == "lesson" + volume.ToString(CultureInfo.InvariantCulture) + "123456789a"[lesson]);
        var file = pack.Files.Single(x => x.Path == $"lesson{nn}/lesson{nn}.json");
        Directory.CreateDirectory(Path.Combine(f.Folder, "lesson" + nn));
        File.WriteAllBytes(Path.Combine(f.Folder, "lesson" + nn, $"lesson{nn}.json"), file.Content!);
        KX_StartMenuScript.m_nSelectIndex = volume;
        KX_LessonMenuScript.m_nSelectIndex = volume;
        KX_LessonMenuScript.m_nLessonIdx = lesson;
        jiexi.JieXi();
        return f;
    }
}
