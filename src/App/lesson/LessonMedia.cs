namespace Lantern.App;

/// <summary>
/// Where the lesson file and the media it names are found in the data folder. Names come from downloaded
/// packs, so every media path is checked to stay inside its own folder: a name that is empty or would leave
/// the folder ("../x", an absolute path) gives no path, and the player treats the media as missing.
/// </summary>
public static class LessonMedia
{
    /// <summary>
    /// The lesson number of folder and file names for volume index <paramref name="volume"/> and lesson index
    /// <paramref name="lesson"/>: the volume followed by lesson + 1, except the tenth lesson (index 9), which is
    /// volume + 1 followed by "0" (volume 2, lesson 9 gives "30"; volume 0, lesson 0 gives "01").
    /// </summary>
    public static string LessonNumber(int volume, int lesson) =>
        lesson == 9 ? (volume + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "0"
                    : volume.ToString(System.Globalization.CultureInfo.InvariantCulture)
                      + (lesson + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The lesson number of the open lesson (<see cref="KX_LessonMenuScript"/>'s volume and lesson indexes).</summary>
    public static string OpenLessonNumber => LessonNumber(KX_LessonMenuScript.m_nSelectIndex, KX_LessonMenuScript.m_nLessonIdx);

    /// <summary>The open lesson in the app's data folder, whose media the members below name.</summary>
    public static LessonPlace Open =>
        new(KX_StandScript.GetApplicationDataPath(), KX_LessonMenuScript.m_nSelectIndex, KX_LessonMenuScript.m_nLessonIdx);

    /// <summary>The lesson file: data folder + "/lesson" + NN + "/lesson" + NN + ".json".</summary>
    public static string LessonFilePath(int volume, int lesson) =>
        new LessonPlace(KX_StandScript.GetApplicationDataPath(), volume, lesson).LessonFile;

    /// <summary>An audio clip of the open lesson (a line, an effect, a knowledge point, a track, the song): "lesson" + NN + "/" + name + ".mp3".</summary>
    public static string? Clip(string name) => Open.Clip(name);

    /// <summary>A dialogue scene's background: scene 0 in the lesson folder, later scenes in "TK/bg".</summary>
    public static string? Background(int sceneIndex, string name) => Open.Background(sceneIndex, name);

    /// <summary>A role or expression picture in "TK/role".</summary>
    public static string? Role(string name) => Open.Role(name);

    /// <summary>A line's framed picture in "TK/toppicture".</summary>
    public static string? TopPicture(string name) => Open.TopPicture(name);

    /// <summary>A knowledge point's block-encrypted video: "key" + NN + "/" + name + ".mp4".</summary>
    public static string? KeyVideo(string name) => Open.KeyVideo(name);

    /// <summary>The hub's title pictures "lesson" + NN + "_cn.png" (<paramref name="details"/> false) and "_det.png".</summary>
    public static string TitlePicture(bool details) => Open.TitlePicture(details);

    /// <summary>The URL loader's address of a local file ("file:///..."), with the characters a URL cannot hold escaped.</summary>
    public static string Url(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>
    /// The full path of <paramref name="name"/> inside the data folder's <paramref name="folder"/>, or null (logged)
    /// when the name is empty or would leave that folder.
    /// </summary>
    public static string? Inside(string folder, string name) => Inside(KX_StandScript.GetApplicationDataPath(), folder, name);

    /// <summary>
    /// The full path of <paramref name="name"/> inside <paramref name="folder"/> of the data folder <paramref name="data"/>,
    /// or null (logged) when the name is empty or would leave that folder.
    /// </summary>
    public static string? Inside(string data, string folder, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        try
        {
            string root = Path.GetFullPath(Path.Combine(data, folder));
            string full = Path.GetFullPath(Path.Combine(root, name));
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return full;
        }
        catch (ArgumentException)
        {
            // A name with characters no path may hold (a NUL); fall through like any other bad name.
        }
        Lantern.Engine.Debug.LogError("lesson media name refused: " + folder + "/" + name);
        return null;
    }
}
