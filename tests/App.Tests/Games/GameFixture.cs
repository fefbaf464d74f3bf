using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;
using Lantern.Engine.Testing;

namespace Lantern.App.Tests.Games;

/// <summary>
/// The game scene on a lesson folder of plain names: listening questions L1.. (pictures "L1", "L1w0".."L1w2",
/// sound "L1"), reading questions R1.. (question picture "R1q"), matching items M1.. ("M1q" to "M1").
/// </summary>
internal static class GameFixture
{
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    /// <summary>An exercise file's text: <paramref name="listening"/>, <paramref name="reading"/> and <paramref name="matching"/> questions and the game lists.</summary>
    public static string Exercise(int listening = 6, int reading = 6, int matching = 3, string listenGames = "5 2", string readGames = "5 3 4", string matchGame = "8")
    {
        var content = JsonData.NewArray();
        for (int i = 1; i <= listening; i++) content.Add(Question("L" + i, 2, true));
        for (int i = 1; i <= reading; i++) content.Add(Question("R" + i, 12, false));
        for (int i = 1; i <= matching; i++)
        {
            var m = JsonData.NewObject();
            m["id"] = "M" + i;
            m["type"] = 20;
            m["topicImage"] = "M" + i + "q";
            m["tureA"] = "M" + i;
            content.Add(m);
        }
        var root = JsonData.NewObject();
        root["content"] = content;
        root["tingli"] = Stage(listening, listenGames);
        root["yuedu"] = Stage(reading, readGames);
        root["lianxian"] = Stage(matching, matchGame);
        return root.ToJson();
    }

    private static JsonData Question(string id, int type, bool sound)
    {
        var q = JsonData.NewObject();
        q["id"] = id;
        q["type"] = type;
        q["topicImage"] = id + "q";
        q["tureA"] = id;
        var wrong = JsonData.NewArray();
        for (int w = 0; w < 3; w++) wrong.Add(id + "w" + w);
        q["falseA"] = wrong;
        var sounds = JsonData.NewArray();
        if (sound) sounds.Add(id);
        q["topicSound"] = sounds;
        return q;
    }

    private static JsonData Stage(int num, string game)
    {
        var s = JsonData.NewObject();
        s["num"] = num;
        s["game"] = game;
        return s;
    }

    /// <summary>Writes the exercise file and every picture and sound it names into exercise01.</summary>
    public static void Lesson(ShellFixture f, string? text = null)
    {
        string dir = Path.Combine(f.Folder, "exercise01");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "exercise01.json"), text ?? Exercise());
        for (int i = 1; i <= 9; i++)
        {
            foreach (string stem in (string[])["L" + i, "R" + i])
            {
                foreach (string name in (string[])[stem, stem + "q", stem + "w0", stem + "w1", stem + "w2"]) File.WriteAllBytes(Path.Combine(dir, name + ".png"), Png);
            }
            File.WriteAllBytes(Path.Combine(dir, "L" + i + ".mp3"), FakeMp3.Frames());
            File.WriteAllBytes(Path.Combine(dir, "M" + i + ".png"), Png);
            File.WriteAllBytes(Path.Combine(dir, "M" + i + "q.png"), Png);
        }
    }

    /// <summary>Opens scene "Game" on volume 0 and that lesson (0 unless given) with a seeded random source and steps until play begins.</summary>
    public static Game Open(ShellFixture f, int seed = 1, bool untilPlay = true, int lesson = 0)
    {
        KX_StartMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = lesson;
        Game.random = new Random(seed);
        f.Host.Start(Game.SceneName);
        f.Host.Step();
        var game = f.Host.Object("Main Camera").GetComponent<Game>()!;
        f.Host.Watch("Index", () => game.Index);
        f.Host.Watch("gameindex", () => game.gameindex);
        if (untilPlay) f.Host.StepUntil(() => game.Index == 0, 100, "the six sounds load");
        return game;
    }

    public static List<JsonData> Records(ShellFixture f, string type) =>
        f.Records().Select(JsonData.Parse).Where(r => (string?)r["type"] == type).ToList();

    /// <summary>Steps until the ghost game shows the question at the host's index with its ghosts spread.</summary>
    public static Ghost GhostReady(ShellFixture f, Game game) => GhostReady(f.Host, game);

    public static Ghost GhostReady(SceneHost host, Game game)
    {
        var ghost = host.Object("sprite").GetComponent<Ghost>()!;
        host.StepUntil(() => !game.isruning && ghost.GhostMsgger != null && ghost.Ghostnum == 1, 400, "the ghosts spread");
        return ghost;
    }

    /// <summary>Photographs frame <paramref name="frame"/> and steps until the outcome sequence has ended.</summary>
    public static void Photograph(ShellFixture f, Game game, int frame) => Photograph(f.Host, game, frame);

    public static void Photograph(SceneHost host, Game game, int frame)
    {
        var ghost = host.Object("sprite").GetComponent<Ghost>()!;
        int index = game.Index;
        host.Tap("VJ-GhostMsgger/VJ-Ghostkuang" + frame);
        host.StepUntil(() => game.Index != index || (ghost.Ghostnum == 0 && ghost.aim == null), 300, "the outcome sequence ends");
    }

    /// <summary>Answers every question of the half at once and right, in whichever game the host drew.</summary>
    public static void PlayHalf(ShellFixture f, Game game) => PlayHalf(f.Host, game);

    public static void PlayHalf(SceneHost host, Game game)
    {
        host.StepUntil(() => !game.isruning, 400, "the half's game sets up");
        if (game.gameindex != 5)
        {
            var picture = PictureGameCase.Of(game.gameindex);
            for (int q = 0; q < 3; q++) picture.AnswerRight(host, game);
            return;
        }
        for (int q = 0; q < 3; q++)
        {
            var ghost = GhostReady(host, game);
            Photograph(host, game, ghost.ghostsuiji[0]);
        }
    }

    /// <summary>Drags a line from question picture <paramref name="item"/> to mailbox <paramref name="box"/> and waits for the plane to land.</summary>
    public static void Link(SceneHost host, Mailbox stage, int item, int box)
    {
        host.Press("VJ-MailMsgger/VJ-mailtopic" + item + "/VJ-TrueMailimage" + item);
        host.DragTo("VJ-MailMsgger/VJ-mailbox" + box + "/VJ-Mailimage" + box);
        host.Release();
        host.StepUntil(() => stage.isstart, 150, "the plane lands");
    }

    /// <summary>A session moved straight to the matching stage, its tutorial skipped, stepped until the stage has laid out.</summary>
    public static (Game, Mailbox) MatchingStage(ShellFixture f)
    {
        var game = Open(f);
        game.Index = 12;
        game.ischange = true;
        game.isruning = true;
        f.Host.Step();
        f.Host.StepUntil(() => f.Host.Object("lianxian").transform.GetChild(0).gameObject.activeSelf, 300, "the walk ends and the tutorial shows");
        f.Host.Tap("lianxian/连线/skip");
        return (game, MatchingReady(f.Host, game));
    }

    /// <summary>Steps until the matching stage has laid out its pictures.</summary>
    public static Mailbox MatchingReady(SceneHost host, Game game)
    {
        var stage = host.Object("sprite").GetComponent<Mailbox>()!;
        host.StepUntil(() => game.Index == 12 && !game.isruning && stage.mailtopic[2] != null && stage.MailTrueimage[2]!.GetComponent<SpriteRenderer>() != null, 1500, "the matching stage lays out");
        return stage;
    }
}
