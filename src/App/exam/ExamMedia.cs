namespace Lantern.App;

/// <summary>
/// Where the open paper's pictures and sounds are found: files of the paper's folder (a mock test's "testX", a
/// homework's "exercise" + NN). Names come from downloaded papers, so each goes through the lesson players' check:
/// a name that is empty or would leave the folder gives no path, and the question treats the media as missing.
/// </summary>
public static class ExamMedia
{
    /// <summary>The paper's folder under the data folder, or null when a mock test has no paper named.</summary>
    public static string? Folder() => IntegrativingInit.kaoshiType == 0
        ? ZQSelectYCT.IsPaper(IntegrativingInit.testX) ? IntegrativingInit.testX : null
        : "exercise" + LessonMedia.LessonNumber(IntegrativingInit.xueqi, IntegrativingInit.dijike);

    /// <summary>The full path of picture <paramref name="name"/> (".png" added), or null (also for an empty name: no picture).</summary>
    public static string? Picture(string name) => name.Length > 0 && Folder() is { } folder ? LessonMedia.Inside(folder, name + ".png") : null;

    /// <summary>The full path of sound <paramref name="name"/> (the audio extension added), or null.</summary>
    public static string? Sound(string name) => name.Length > 0 && Folder() is { } folder ? LessonMedia.Inside(folder, name + KX_WordSources.strAudioExe) : null;
}
