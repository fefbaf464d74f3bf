namespace Lantern.App;

/// <summary>
/// Where the file and media of volume <see cref="Volume"/>, lesson <see cref="Lesson"/> lie in the data folder
/// <see cref="DataFolder"/>: the paths of <see cref="LessonMedia"/> for any lesson, so a reader that is not the
/// open lesson's player (the course builder's check) need not move the open lesson.
/// </summary>
public readonly record struct LessonPlace(string DataFolder, int Volume, int Lesson)
{
    /// <summary>The lesson number of folder and file names (<see cref="LessonMedia.LessonNumber"/>).</summary>
    public string Number => LessonMedia.LessonNumber(Volume, Lesson);

    /// <summary>The lesson file: data folder + "/lesson" + NN + "/lesson" + NN + ".json".</summary>
    public string LessonFile
    {
        get
        {
            string nn = Number;
            return DataFolder + "/lesson" + nn + "/lesson" + nn + ".json";
        }
    }

    /// <summary>An audio clip of the lesson: "lesson" + NN + "/" + name + ".mp3".</summary>
    public string? Clip(string name) => LessonMedia.Inside(DataFolder, "lesson" + Number, name + KX_WordSources.strAudioExe);

    /// <summary>A dialogue scene's background: scene 0 in the lesson folder, later scenes in "TK/bg".</summary>
    public string? Background(int sceneIndex, string name) =>
        LessonMedia.Inside(DataFolder, sceneIndex == 0 ? "lesson" + Number : "TK/bg", name);

    /// <summary>A role or expression picture in "TK/role".</summary>
    public string? Role(string name) => LessonMedia.Inside(DataFolder, "TK/role", name);

    /// <summary>A line's framed picture in "TK/toppicture".</summary>
    public string? TopPicture(string name) => LessonMedia.Inside(DataFolder, "TK/toppicture", name);

    /// <summary>A knowledge point's block-encrypted video: "key" + NN + "/" + name + ".mp4".</summary>
    public string? KeyVideo(string name) => LessonMedia.Inside(DataFolder, "key" + Number, name + KX_WordSources.strVideoExe);

    /// <summary>The hub's title pictures "lesson" + NN + "_cn.png" (<paramref name="details"/> false) and "_det.png".</summary>
    public string TitlePicture(bool details)
    {
        string nn = Number;
        return DataFolder + "/lesson" + nn + "/lesson" + nn + (details ? "_det.png" : "_cn.png");
    }
}
