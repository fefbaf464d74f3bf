using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>
/// Every picture game as the course draws it (its pictures 180 px square) at three window shapes, through what a
/// child sees of a question: the half's start with its banner, the question shown, a wrong pick and its outcome, the
/// retry, the right pick and its outcome; and the matching stage from its line tutorial to the hand-back. Every
/// frame of it, nothing of the game, its HUD or the banner is drawn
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

    /// <summary>
    /// Collects, frame by frame, what is drawn above or below the 16:9 frame and not hidden there by band strips,
    /// once per object, with the moment it was seen.
    /// </summary>
    private sealed class FrameWatch(ShellFixture f)
    {
        public readonly Dictionary<string, string> Faults = [];

        private static readonly Dictionary<string, float> Bursts = new() { ["VJ-EpGameqingzhu"] = 116f / 120f, ["flash"] = 140f / 150f };
        public string When = "the set-up";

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

        public void Check()
        {
            var cam = Camera.main!;
            float top = cam.transform.position.y + cam.orthographicSize, bottom = cam.transform.position.y - cam.orthographicSize;
            const float slack = 0.01f;
            foreach (var d in DrawOrder.Now())
            {
                // The walk's backdrop fills the whole window on purpose, and the band strips are the bands' own colour.
                if (d.What.gameObject.name == "VJ-Gamebg" || d.What.gameObject.name.StartsWith(FrameBands.Name, StringComparison.Ordinal)) continue;
                if (d.Rect.max.y - d.Rect.min.y <= 0) continue;
                float over = MathF.Max(d.Rect.max.y - top, bottom - d.Rect.min.y);
                // The fireworks and the letter's glow turn as they show: what they draw is a round burst (the
                // sparks within 116 px of the centre of 120, the rays within 140 of 150), so that circle is what
                // must stay inside, not the turned square around it.
                if (Bursts.TryGetValue(d.What.gameObject.name, out float reach) && d.What is SpriteRenderer { sprite: { } burst })
                {
                    float radius = burst.size.y / 2 * reach * MathF.Abs(d.What.transform.lossyScale.y);
                    float y = d.What.transform.position.y;
                    over = MathF.Max(y + radius - top, bottom - (y - radius));
                }
                // What reaches past the frame but lies behind the band strips there is not seen.
                if (over > slack && Covered(d, top, bottom)) continue;
                string key = DrawOrder.PathOf(d.What.transform);
                if (over > slack && !Faults.ContainsKey(key))
                    Faults[key] = When + ": " + d + " spans y " + d.Rect.min.y.ToString("F2") + " to " + d.Rect.max.y.ToString("F2") + " (frame " + bottom.ToString("F2") + " to " + top.ToString("F2") + ")";
            }
        }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                f.Host.Step();
                Check();
            }
        }

        public void StepUntil(Func<bool> until, int max, string because)
        {
            for (int i = 0; ; i++)
            {
                if (until()) return;
                Assert.True(i < max, because + " within " + max + " frames");
                f.Host.Step();
                Check();
            }
        }

        /// <summary>A drag from question picture <paramref name="item"/> to mailbox <paramref name="box"/>, checking every frame of it.</summary>
        public void Link(Mailbox stage, int item, int box)
        {
            var from = f.Host.ScreenPointOf("VJ-MailMsgger/VJ-mailtopic" + item + "/VJ-TrueMailimage" + item);
            var to = f.Host.ScreenPointOf("VJ-MailMsgger/VJ-mailbox" + box + "/VJ-Mailimage" + box);
            f.Host.Input.Press(from);
            Step(1);
            for (int i = 1; i <= 5; i++)
            {
                f.Host.Input.MoveTo(from + (to - from) * (i / 5f));
                Step(1);
            }
            f.Host.Input.Release();
            Step(1);
            StepUntil(() => stage.isstart, 150, "the plane lands");
        }

        public void Tap(string path)
        {
            var at = f.Host.ScreenPointOf(path);
            f.Host.Input.Press(at);
            Step(1);
            f.Host.Input.Release();
            Step(1);
        }

        public void AssertNone() => Assert.True(Faults.Count == 0, string.Join("\n", Faults.Values.Take(16)));
    }

    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 } };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_is_drawn_above_or_below_the_16_9_frame(int number, bool reading, int width, int height)
    {
        var g = PictureGameCase.Of(number);
        using var f = new ShellFixture(width, height);
        GameFixture.Lesson(f);
        byte[] picture = File.ReadAllBytes(Path.Combine(CoursePapers.Content, "media", "words", "mao.png"));
        foreach (string file in Directory.GetFiles(Path.Combine(f.Folder, "exercise01"), "*.png")) File.WriteAllBytes(file, picture);

        var watch = new FrameWatch(f) { When = "the half sets up" };
        var game = GameFixture.Open(f, untilPlay: false);
        watch.StepUntil(() => game.Index == 0, 100, "the six sounds load");
        if (reading)
        {
            game.Index = 6;
            f.Host.Step();
        }
        game.gameindex = number;
        var component = g.Component(f.Host);
        watch.StepUntil(() => !game.isruning && GameObject.Find(g.Root) != null && g.Ready(component), 900, g.Name + " sets up");
        watch.When = "the question shown";
        // Long enough for the stage banner to come and go.
        watch.Step(200);
        int index = game.Index;
        watch.When = "a wrong pick";
        watch.Tap(g.TargetOf(g.Order(component)[1]));
        watch.StepUntil(() => g.Judged(component), 600, g.Name + " judges the wrong pick");
        watch.When = "the wrong outcome";
        watch.StepUntil(() => g.Ready(component), 900, g.Name + " takes input again");
        watch.When = "the right pick";
        watch.Tap(g.TargetOf(g.Order(component)[0]));
        watch.StepUntil(() => g.Judged(component), 600, g.Name + " judges the right pick");
        watch.When = "the right outcome";
        watch.StepUntil(() => game.Index != index && (game.isruning || g.Ready(component)), 900, g.Name + " opens the next question");
        watch.AssertNone();
    }

    /// <summary>
    /// The matching stage at three window shapes, every frame from the line tutorial on: the rope's entry, three links with
    /// their planes, the idle hint at the clock, the letter posted, a wrong attempt judged and dealt anew, then the
    /// right one up to the hand-back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Nothing_of_the_matching_stage_is_drawn_above_or_below_the_16_9_frame(int width, int height)
    {
        using var f = new ShellFixture(width, height);
        GameFixture.Lesson(f);
        var watch = new FrameWatch(f) { When = "the walk and the tutorial" };
        var game = GameFixture.Open(f);
        game.Index = 12;
        game.ischange = true;
        game.isruning = true;
        watch.StepUntil(() => f.Host.Object("lianxian").transform.GetChild(0).gameObject.activeSelf, 300, "the walk ends and the tutorial shows");
        watch.When = "the line tutorial";
        watch.StepUntil(() => game.islianxianstart, 600, "the tutorial ends");
        var stage = f.Host.Object("sprite").GetComponent<Mailbox>()!;
        watch.When = "the stage opens";
        watch.StepUntil(() => stage.mailtopic[2] != null && stage.MailTrueimage[2]!.GetComponent<SpriteRenderer>() != null, 300, "the stage lays out");
        watch.When = "linking";
        int[] deal = [.. stage.imagesuiji];
        // Items 0 and 1 swapped: a wrong attempt.
        watch.Link(stage, 0, deal[1]);
        watch.Link(stage, 1, deal[0]);
        watch.Link(stage, 2, deal[2]);
        watch.When = "the idle hint";
        watch.StepUntil(() => stage.click != null, 150, "the hint shows");
        watch.Step(100);
        watch.When = "the letter and a wrong attempt judged";
        watch.Tap("VJ-MailMsgger/clock");
        watch.StepUntil(() => !stage.isclock && stage.post == null, 1200, "the attempt ends and the answers are dealt anew");
        watch.When = "the right attempt";
        for (int k = 0; k < 3; k++) watch.Link(stage, k, stage.imagesuiji[k]);
        watch.Tap("VJ-MailMsgger/clock");
        watch.StepUntil(() => game.Index == 15, 900, "the right attempt is judged");
        watch.AssertNone();
    }
}
