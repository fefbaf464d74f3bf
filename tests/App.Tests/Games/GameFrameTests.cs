using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>
/// Every picture game as the course draws it (its pictures 180 px square) at three window shapes, through what a
/// child sees of a question: the half's start with its banner, the question shown, a wrong pick and its outcome, the
/// retry, the right pick and its outcome. Every frame of it, nothing of the game, its HUD or the banner is drawn
/// above or below the 16:9 frame: on a 16:9 window the edge would cut it, on a 4:3 one the bands above and below
/// the frame show it. Beside the frame lies off every window up to 16:9 wide, so sliding in from there is kept.
/// </summary>
[Collection("AppStatics")]
public sealed class GameFrameTests
{
    public static TheoryData<int, bool, int, int> Cases()
    {
        var data = new TheoryData<int, bool, int, int>();
        foreach (var g in PictureGameCase.All)
        {
            foreach (bool reading in (bool[])[false, true])
            {
                foreach (var (w, h) in ((int, int)[])[(1280, 720), (1920, 1080), (1024, 768)]) data.Add(g.Number, reading, w, h);
            }
        }
        return data;
    }

    /// <summary>Whether the parts of <paramref name="d"/> above and below the frame lie behind band strips drawn in front of it.</summary>
    private static bool Covered(DrawOrder.Drawn d, float top, float bottom)
    {
        var strips = EngineObject.FindObjectsOfType<SpriteRenderer>()
            .Where(r => r.isActiveAndEnabled && r.sprite != null && r.gameObject.name.StartsWith(FrameBands.Name, StringComparison.Ordinal) && r.transform.position.z < d.Depth)
            .Select(DrawOrder.RectOf).ToList();
        bool Hidden(float from, float to) => from >= to ||
            strips.Any(c => c.min.x <= d.Rect.min.x && c.max.x >= d.Rect.max.x && c.min.y <= from && c.max.y >= to);
        return Hidden(top, d.Rect.max.y) && Hidden(d.Rect.min.y, bottom);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_is_drawn_above_or_below_the_16_9_frame(int number, bool reading, int width, int height)
    {
        var g = PictureGameCase.Of(number);
        using var f = new ShellFixture(width, height);
        GameFixture.Lesson(f);
        byte[] picture = File.ReadAllBytes(Path.Combine(CoursePapers.Content, "media", "words", "mao.png"));
        foreach (string file in Directory.GetFiles(Path.Combine(f.Folder, "exercise01"), "*.png")) File.WriteAllBytes(file, picture);

        var faults = new Dictionary<string, string>();
        string when = "the half sets up";
        void Check()
        {
            var cam = Camera.main!;
            float top = cam.transform.position.y + cam.orthographicSize, bottom = cam.transform.position.y - cam.orthographicSize;
            const float slack = 0.01f;
            var view = DrawOrder.View();
            foreach (var d in DrawOrder.Now())
            {
                // The walk's backdrop fills the whole window on purpose, and the band strips are the bands' own colour.
                if (d.What.gameObject.name == "VJ-Gamebg" || d.What.gameObject.name.StartsWith(FrameBands.Name, StringComparison.Ordinal)) continue;
                // A dim or a flash over the whole window tints the bands with everything else; an empty sprite draws nothing.
                if (d.Rect.min.x <= view.min.x && d.Rect.max.x >= view.max.x && d.Rect.min.y <= view.min.y && d.Rect.max.y >= view.max.y) continue;
                if (d.Rect.max.y - d.Rect.min.y <= 0) continue;
                float over = MathF.Max(d.Rect.max.y - top, bottom - d.Rect.min.y);
                // The fireworks turn as they burst: what they draw is a round burst, its sparks within 116 px of
                // its centre (of 120), so that circle is what must stay inside, not the turned square around it.
                if (d.What.gameObject.name == "VJ-EpGameqingzhu" && d.What is SpriteRenderer { sprite: { } burst })
                {
                    float radius = burst.size.y / 2 * 116f / 120f * MathF.Abs(d.What.transform.lossyScale.y);
                    float y = d.What.transform.position.y;
                    over = MathF.Max(y + radius - top, bottom - (y - radius));
                }
                // What reaches past the frame but lies behind the band strips there is not seen.
                if (over > slack && Covered(d, top, bottom)) continue;
                string key = DrawOrder.PathOf(d.What.transform);
                if (over > slack && !faults.ContainsKey(key))
                    faults[key] = when + ": " + d + " spans y " + d.Rect.min.y.ToString("F2") + " to " + d.Rect.max.y.ToString("F2") + " (frame " + bottom.ToString("F2") + " to " + top.ToString("F2") + ")";
            }
        }
        void StepChecking(Func<bool> until, int max, string because)
        {
            for (int i = 0; ; i++)
            {
                if (until()) return;
                Assert.True(i < max, because + " within " + max + " frames");
                f.Host.Step();
                Check();
            }
        }

        var game = GameFixture.Open(f, untilPlay: false);
        StepChecking(() => game.Index == 0, 100, "the six sounds load");
        if (reading)
        {
            game.Index = 6;
            f.Host.Step();
        }
        game.gameindex = number;
        var component = g.Component(f.Host);
        StepChecking(() => !game.isruning && GameObject.Find(g.Root) != null && g.Ready(component), 900, g.Name + " sets up");
        when = "the question shown";
        // Long enough for the stage banner to come and go.
        for (int i = 0; i < 200; i++)
        {
            f.Host.Step();
            Check();
        }
        int index = game.Index;
        when = "a wrong pick";
        f.Host.Tap(g.TargetOf(g.Order(component)[1]));
        StepChecking(() => g.Judged(component), 600, g.Name + " judges the wrong pick");
        when = "the wrong outcome";
        StepChecking(() => g.Ready(component), 900, g.Name + " takes input again");
        when = "the right pick";
        f.Host.Tap(g.TargetOf(g.Order(component)[0]));
        StepChecking(() => g.Judged(component), 600, g.Name + " judges the right pick");
        when = "the right outcome";
        StepChecking(() => game.Index != index && (game.isruning || g.Ready(component)), 900, g.Name + " opens the next question");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Values.Take(16)));
    }
}
