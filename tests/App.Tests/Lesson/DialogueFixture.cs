using Lantern.App.Lesson;
using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;
using LessonScene = Lantern.App.Lesson.Scene;

namespace Lantern.App.Tests.Lesson;

/// <summary>
/// The scene "Ebook" run headless on lesson lists filled in code, with real sound files (silent MPEG frames) and
/// PNG pictures in a throw-away data folder. Only for tests in the "AppStatics" collection.
/// </summary>
internal sealed class DialogueFixture : IDisposable
{
    // A 1 x 1 PNG; a loaded picture's texture carries its file name.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    public ShellFixture Shell { get; } = new();
    public Engine.Testing.SceneHost Host => Shell.Host;
    public string Folder => Shell.Folder;

    public DialogueFixture(int volume = 0, int lesson = 0)
    {
        KX_StartMenuScript.m_nSelectIndex = volume;
        KX_LessonMenuScript.m_nSelectIndex = volume;
        KX_LessonMenuScript.m_nLessonIdx = lesson;
        // The hub is where the dialogue returns; the knowledge cards are a stand-in scene here.
        Host.Scenes.Add(App.Dialogue.KnowledgeScene, _ => { });
    }

    public string LessonFolder => Path.Combine(Folder, "lesson" + LessonMedia.OpenLessonNumber);

    /// <summary>A line: its sound, speakers, bubble and place; the other fields are plain sample text.</summary>
    public static Content Line(string sound = "", string effect = "", string speakers = "1", string role = "", float cx = -3, float cy = 2,
        string picture = "", string english = "Hello!", int bubble = 1) => new()
    {
        Sound = sound, effect = effect, roleIdx = speakers, Role = role, CX = cx, CY = cy, picture = picture, English = english,
        Dialogs = bubble, Chinese1 = "ni3 hao3 ！", Chinese2 = "你好！",
    };

    /// <summary>Adds a scene with background <paramref name="background"/>, role layout <paramref name="layout"/> and <paramref name="roles"/> role names.</summary>
    public void Scene(int layout, string[] roles, params Content[] lines) => Scene("bg.png", layout, roles, lines);

    public void Scene(string background, int layout, string[] roles, params Content[] lines)
    {
        var cast = new Roles { num = roles.Length, type = layout };
        string[] names = [.. roles, "", "", "", "", "", "", "", ""];
        (cast.names1, cast.names2, cast.names3, cast.names4) = (names[0], names[1], names[2], names[3]);
        (cast.names5, cast.names6, cast.names7, cast.names8) = (names[4], names[5], names[6], names[7]);
        jiexi.Scene.Add(new LessonScene { scene = [new scene { Scene = background }], Roles = [cast], Content = [.. lines] });
    }

    /// <summary>A sound file of <paramref name="seconds"/> in the lesson folder, named as a line names it.</summary>
    public void Sound(string name, double seconds)
    {
        Directory.CreateDirectory(LessonFolder);
        File.WriteAllBytes(Path.Combine(LessonFolder, name + ".mp3"), FakeMp3.Seconds(seconds));
    }

    /// <summary>A picture at a path under the data folder ("TK/role/x.png").</summary>
    public void Picture(string relative)
    {
        string path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Png);
    }

    /// <summary>Starts "Ebook" and runs its first frames: set-up, the first sound's load and the first bubble.</summary>
    public Dialogue Open()
    {
        Host.Start(App.Dialogue.SceneName);
        Host.Step(3);
        return Player();
    }

    public Dialogue Player() => Host.Object("Main Camera").GetComponent<Dialogue>()!;

    /// <summary>A release on a camera button ("VJ-next") or on any object by path.</summary>
    public void Tap(string path) => Host.Tap(path.StartsWith("VJ-", StringComparison.Ordinal) && !path.Contains('/') ? "Main Camera/" + path : path);

    /// <summary>A tap on the background picture, the advance tap.</summary>
    public void TapPicture() => Host.TapAt(new Vector2(640, 500));

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs until the line timer of the last accepted tap has ended.</summary>
    public void Settle() => Host.StepUntil(() => Player().Event, 100, "the line timer ends");

    public string? SceneName => Engine.Scene.Current?.name;

    public void Dispose() => Shell.Dispose();
}
