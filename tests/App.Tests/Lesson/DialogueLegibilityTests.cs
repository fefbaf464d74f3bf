using System.Globalization;
using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;

using static Lantern.App.Tests.Support.WindowRects;

namespace Lantern.App.Tests.Lesson;

/// <summary>
/// The sample course's dialogues of volume 1 as a child reads them on the 1280 x 720 window: the size of the characters in
/// the bubbles against the knowledge cards of the same lesson, the spacing of neighbouring characters, and where the
/// bubbles stand. Measured in window pixels through the main camera.
/// </summary>
[Collection("AppStatics")]
public sealed class DialogueLegibilityTests
{
    private static readonly Rect Window = new(0, 0, 1280, 720);

    private static ShellFixture SampleLesson(int lesson = 0, int volume = 0) => SampleCourse.Lesson(volume, lesson);

    /// <summary>Volume 1's lessons, by index.</summary>
    public static TheoryData<int> Lessons => [.. Enumerable.Range(0, 10)];


    private static Rect OnScreen(GameObject go) => OnScreen(go.GetComponent<Collider>()!.bounds);

    private static Rect OnScreen(Bounds b) => WindowRects.OnScreen(b);


    private static bool IsHan(char c) => c >= '\u4E00' && c <= '\u9FFF';

    /// <summary>The character boxes under <paramref name="parent"/> that show Chinese characters.</summary>
    private static List<GameObject> HanBoxes(GameObject parent) =>
        parent.GetComponentsInChildren<TextMesh>().Where(t => t.gameObject.name.StartsWith("HZ", StringComparison.Ordinal) && t.text.Any(IsHan))
            .Select(t => t.gameObject).ToList();

    /// <summary>
    /// The gaps between characters that follow each other in the line's text on one row, with no mark between them;
    /// a box of several characters is shared out evenly among them. Also the characters' mean width.
    /// </summary>
    private static (List<float> Gaps, float Width) Gaps(GameObject bubble)
    {
        var chars = new List<(int Box, Rect Area, char Char)>();
        foreach (var box in bubble.GetComponentsInChildren<TextMesh>().Where(t => t.gameObject.name.StartsWith("HZ", StringComparison.Ordinal)))
        {
            int index = int.Parse(box.gameObject.name[2..], CultureInfo.InvariantCulture);
            string text = box.text.Trim();
            var area = OnScreen(box.gameObject);
            float each = area.width / Math.Max(1, text.Length);
            for (int i = 0; i < text.Length; i++)
                if (IsHan(text[i])) chars.Add((index, new Rect(area.x + i * each, area.y, each, area.height), text[i]));
        }
        chars = [.. chars.OrderBy(c => c.Box).ThenBy(c => c.Area.x)];
        var gaps = new List<float>();
        for (int i = 1; i < chars.Count; i++)
            if (chars[i].Box - chars[i - 1].Box <= 1 && MathF.Abs(chars[i].Area.y - chars[i - 1].Area.y) < 1 && !(chars[i].Box == chars[i - 1].Box && chars[i].Char == '儿'))
                gaps.Add(chars[i].Area.xMin - chars[i - 1].Area.xMax);
        return (gaps, chars.Count == 0 ? 0 : chars.Average(c => c.Area.width));
    }

    /// <summary>Plays the dialogue from its first line to its last, handing each line's bubble to <paramref name="look"/>.</summary>
    private static void EveryLine(ShellFixture f, Action<string, GameObject> look)
    {
        f.Host.Scenes.Add(Dialogue.KnowledgeScene, _ => { });
        f.Host.Start(Dialogue.SceneName);
        f.Host.Step(3);
        var d = f.Host.Object("Main Camera").GetComponent<Dialogue>()!;
        for (int scene = 0; scene < jiexi.Scene.Count; scene++)
        {
            for (int line = 0; line < jiexi.Scene[scene].Content.Count; line++)
            {
                f.Host.StepUntil(() => d.CjIndex == scene && d.Index == line && d.Event && (scene == 0 ? d.talking0[line] : d.talking) != null, 200,
                    $"line {line} of scene {scene} shows its bubble");
                look($"scene {scene} line {line} \"{jiexi.Scene[scene].Content[line].Chinese2}\"", scene == 0 ? d.talking0[line]! : d.talking!);
                f.Host.TapAt(new Vector2(640, 40));
            }
            if (scene == 0)
            {
                f.Host.StepUntil(() => d.Event, 200, "the last bubble of scene 0 has flown");
                f.Host.TapAt(new Vector2(640, 40));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Lessons))]
    public void The_characters_in_every_bubble_read_at_least_as_large_as_on_the_knowledge_cards_and_every_bubble_lies_inside_the_window(int lesson)
    {
        using var f = SampleLesson(lesson);
        f.Host.Start("Knowledge");
        f.Host.Step(2);
        var cards = HanBoxes(GameObject.Find("VJ-knowledge0")!);
        Assert.NotEmpty(cards);
        float card = cards.Min(c => OnScreen(c).height);

        var small = new List<string>();
        int lines = 0;
        EveryLine(f, (name, bubble) =>
        {
            lines++;
            float least = HanBoxes(bubble).Min(c => OnScreen(c).height);
            if (least < card) small.Add($"{name}: {least:F0} px");
            var area = OnScreen(bubble);
            if (!Inside(area, Window)) small.Add($"{name}: its bubble {area.x:F0},{area.y:F0} {area.width:F0} x {area.height:F0} leaves the window");
        });
        Assert.Equal(jiexi.Scene.Sum(sc => sc.Content.Count), lines);
        Assert.InRange(lines, 6, 10);
        Assert.True(small.Count == 0, $"smaller than the cards' characters ({card:F0} px), or off the window: " + string.Join("; ", small));
    }

    /// <summary>Where a sprite of <paramref name="go"/> is drawn, in window pixels (no sprite: none).</summary>
    private static Rect? Drawn(GameObject? go)
    {
        if (go?.GetComponent<SpriteRenderer>() is not { sprite: not null } r) return null;
        var (center, size) = r.LocalBounds;
        var scale = go.transform.lossyScale;
        return OnScreen(new Bounds(go.transform.position + new Vector3(center.x * scale.x, center.y * scale.y, 0), new Vector3(size.x * scale.x, size.y * scale.y, 0)));
    }

    [Theory]
    [MemberData(nameof(Lessons))]
    public void A_line_that_asks_who_or_what_this_is_holds_up_its_picture_whole_in_the_frame_and_no_bubble_covers_it(int lesson)
    {
        // Where a question has nothing on screen to point at, a child cannot answer it: the line and the answer after it show
        // the picture at the top of the view, in the frame drawn in front of it, where the line's bubble leaves it visible.
        // The pictures lines hold up are shared: volume 1's base pack carries them. (Loading the course checks its
        // lessons, which parses them, so it comes before this lesson's parse.)
        var shared = Lantern.ContentBuilder.CourseSource.Load(Path.Combine(Repo.Root, "content")).Packs.Single(p => p.Name == "test1");
        using var f = SampleLesson(lesson);
        foreach (var file in shared.Files.Where(x => x.Path.StartsWith("TK/toppicture/", StringComparison.Ordinal)))
        {
            string to = Path.Combine(f.Folder, file.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file.MediaPath!, to);
        }
        var faults = new List<string>();
        int framing = 0;
        Dialogue? d = null;
        EveryLine(f, (name, bubble) =>
        {
            d ??= f.Host.Object("Main Camera").GetComponent<Dialogue>()!;
            var scene = jiexi.Scene[d.CjIndex];
            if (d.CjIndex == 0 || scene.Roles[0].type == 0) return;
            framing++;
            var line = scene.Content[d.Index];
            var previous = d.Index > 0 ? scene.Content[d.Index - 1] : null;
            bool asks = System.Text.RegularExpressions.Regex.IsMatch(line.Chinese2, "这是(谁|什么)？");
            bool answers = previous != null && System.Text.RegularExpressions.Regex.IsMatch(previous.Chinese2, "这是(谁|什么)？");
            if ((asks || answers) && line.picture.Length == 0) faults.Add($"{name} shows nothing for \"这\"");
            if (answers && line.picture.Length > 0 && line.picture != previous!.picture) faults.Add($"{name} answers about another picture than its question");
            if (line.picture.Length == 0) return;
            Rect? picture = Drawn(d.picture1), frame = Drawn(d.kuang_wai);
            if (picture is not { } p || frame is not { } k) { faults.Add($"{name}: its picture or frame is not drawn"); return; }
            if (!Inside(p, k)) faults.Add($"{name}: its picture {p.width:F0} x {p.height:F0} spills out of the frame");
            var area = OnScreen(bubble);
            if (Overlap(area, k)) faults.Add($"{name}: its bubble {area.x:F0},{area.y:F0} {area.width:F0} x {area.height:F0} covers the frame");
        });
        Assert.True(framing > 0, "the lesson has a scene with role pictures, where a line can hold up a picture");
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    /// <summary>Every lesson of the course, as volume and lesson index.</summary>
    public static TheoryData<int, int> CourseLessons
    {
        get
        {
            var data = new TheoryData<int, int>();
            for (int n = 0; n < 60; n++) data.Add(n / 10, n % 10);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(CourseLessons))]
    public void The_characters_of_every_line_stay_inside_its_bubble_and_the_bubble_inside_the_window(int volume, int lesson)
    {
        // A line long enough to take a second row needs the tall bubble; in a one-row bubble its second row hangs below it.
        using var f = SampleLesson(lesson, volume);
        var outside = new List<string>();
        EveryLine(f, (name, bubble) =>
        {
            var area = OnScreen(bubble);
            if (!Inside(area, Window)) outside.Add($"{name}: the bubble leaves the window");
            foreach (var c in HanBoxes(bubble))
                if (!Inside(OnScreen(c), area)) outside.Add($"{name}: \"{c.GetComponent<TextMesh>()!.text}\"");
        });
        Assert.True(outside.Count == 0, "characters outside their bubble or bubbles outside the window: " + string.Join("; ", outside));
    }

    /// <summary>The boxes of a bubble's line in token order: the pinyin box, its character box and their areas.</summary>
    private static List<(int Index, string Pinyin, string Hanzi, Rect PinyinArea, Rect HanziArea)> Tokens(GameObject bubble) =>
        [.. bubble.GetComponentsInChildren<TextMesh>()
            .Where(t => t.gameObject.name.StartsWith("PY", StringComparison.Ordinal))
            .Select(t => (Box: t, Hanzi: t.gameObject.GetComponentsInChildren<TextMesh>().First(h => h.gameObject.name.StartsWith("HZ", StringComparison.Ordinal))))
            .Select(p => (int.Parse(p.Box.gameObject.name[2..], CultureInfo.InvariantCulture), p.Box.text.Trim(), p.Hanzi.text.Trim(),
                OnScreen(p.Box.gameObject), OnScreen(p.Hanzi.gameObject)))
            .OrderBy(p => p.Item1)];

    [Fact]
    public void Neighbouring_characters_of_every_sample_line_stand_evenly_apart()
    {
        // Lesson 1 only: the boxes are packed by their pinyin's measured width, so a line of narrow syllables
        // ("jǐ rì") stands its characters closer than others, as the layout means it to.
        using var f = SampleLesson();
        var uneven = new List<string>();
        EveryLine(f, (name, bubble) =>
        {
            var (gaps, width) = Gaps(bubble);
            if (gaps.Count == 0) return;
            // Even: characters never run together (as under a word's pinyin written in one piece, which then
            // leaves a hole after them), and no gap is more than twice another.
            if (gaps.Min() < 0.2f * width || gaps.Max() > 2 * gaps.Min())
                uneven.Add($"{name}: gaps {string.Join(" ", gaps.Select(g => g.ToString("F0", CultureInfo.InvariantCulture)))} px, characters {width:F0} px");
        });
        Assert.True(uneven.Count == 0, "uneven spacing: " + string.Join("; ", uneven));
    }

    [Theory]
    [MemberData(nameof(CourseLessons))]
    public void Every_syllable_of_every_line_stands_over_its_own_character_and_no_two_characters_touch(int volume, int lesson)
    {
        // Every lesson whose bubbles show pinyin (volumes 5 and 6 show the characters alone): one syllable a box over
        // one character, as a word's pinyin written in one piece ("zǎoshang") stands its characters together under it
        // and leaves a hole after them; and no two characters of a row touching. (Where a mark stands is the layout's
        // own rule: it gets a narrow box whatever the line says.)
        if (volume >= 4) return;
        using var f = SampleLesson(lesson, volume);
        var faults = new List<string>();
        EveryLine(f, (name, bubble) =>
        {
            // An r-coloured syllable ("nǎr") is one syllable over its character and 儿.
            foreach (var t in Tokens(bubble).Where(t => t.Hanzi.Count(IsHan) > 1 && !(t.Hanzi.Length == 2 && t.Hanzi[1] == '儿' && t.Pinyin.EndsWith('r'))))
                faults.Add($"{name}: \"{t.Pinyin}\" stands over {t.Hanzi.Count(IsHan)} characters");
            foreach (var t in Tokens(bubble).Where(t => t.Pinyin == "r"))
                faults.Add($"{name}: the r of {t.Hanzi} stands apart from its syllable, as a syllable of its own");
            var (gaps, width) = Gaps(bubble);
            if (gaps.Count > 0 && gaps.Min() < 1)
                faults.Add($"{name}: two characters {gaps.Min():F0} px apart, characters {width:F0} px");
        });
        Assert.True(faults.Count == 0, "syllables not over their own characters, or characters touching: " + string.Join("; ", faults));
    }

    [Theory]
    [MemberData(nameof(Lessons))]
    public void The_bubbles_left_on_the_first_picture_keep_clear_of_each_other_of_the_window_edges_and_of_where_a_new_bubble_shows(int lesson)
    {
        using var f = SampleLesson(lesson);
        var shown = new List<Rect>();
        f.Host.Scenes.Add(Dialogue.KnowledgeScene, _ => { });
        f.Host.Start(Dialogue.SceneName);
        f.Host.Step(3);
        var d = f.Host.Object("Main Camera").GetComponent<Dialogue>()!;
        int count = jiexi.Scene[0].Content.Count;
        for (int line = 0; line < count; line++)
        {
            f.Host.StepUntil(() => d.Index == line && d.Event && d.talking0[line] != null, 200, $"line {line} shows its bubble");
            if (line == 0) shown.Add(OnScreen(d.talking0[line]!));
            f.Host.TapAt(new Vector2(640, 40));
            if (line + 1 < count)
            {
                f.Host.StepUntil(() => d.talking0[line + 1] != null, 200, $"line {line + 1} shows its bubble");
                shown.Add(OnScreen(d.talking0[line + 1]!));
            }
        }
        f.Host.StepUntil(() => d.Index == count && d.Event && !d.yidong, 200, "every bubble of the first picture is in its place");

        var areas = Enumerable.Range(0, count).Select(i => (Line: i, Area: OnScreen(d.talking0[i]!))).ToList();
        foreach (var (line, area) in areas)
            Assert.True(Inside(area, Window), $"the bubble of line {line} ({area.x:F0},{area.y:F0}) lies inside the window");
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
                Assert.False(Overlap(areas[i].Area, areas[j].Area), $"the bubbles of lines {i} and {j} do not cover each other");
        // A new bubble covers the middle of the picture; the earlier ones wait outside that place.
        foreach (var (line, area) in areas)
            foreach (var spoken in shown)
                Assert.False(Overlap(area, spoken), $"the bubble of line {line} stays clear of where a new bubble shows");
    }
}
