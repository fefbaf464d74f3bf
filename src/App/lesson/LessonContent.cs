using Lantern.App.Lesson;

namespace Lantern.App;

/// <summary>One lesson file as read by <see cref="jiexi.Load"/>: the same lists as <see cref="jiexi"/>'s, for one lesson.</summary>
public sealed class LessonContent
{
    /// <summary>The raw text of the file; empty when it could not be read.</summary>
    public string Json = "";

    /// <summary>The dialogue scenes, scene 0 first.</summary>
    public List<Lesson.Scene> Scene = [];

    /// <summary>The knowledge points in file order.</summary>
    public List<Key> Key = [];

    /// <summary>The listening tracks in file order.</summary>
    public List<listen> Listen = [];

    /// <summary>The song: after a complete parse exactly one record, also when the song has no name.</summary>
    public List<sing> Sing = [];

    /// <summary>The lyric lines in file order.</summary>
    public List<geci> Geci = [];
}
