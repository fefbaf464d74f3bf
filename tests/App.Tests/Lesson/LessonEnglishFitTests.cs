using System.Globalization;
using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;

using static Lantern.App.Tests.Support.WindowRects;

namespace Lantern.App.Tests.Lesson;

/// <summary>
/// Every English text of the sample course where the lesson players show it, on the 1280 x 720 window: each knowledge
/// point's meaning on its card's band and each dialogue line's English on the strip, measured with the font it is drawn in.
/// </summary>
[Collection("AppStatics")]
public sealed class LessonEnglishFitTests
{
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

    /// <summary>Where a renderer of <paramref name="go"/> draws, in window pixels.</summary>
    private static Rect Drawn<T>(GameObject go) where T : Renderer
    {
        var (center, size) = go.GetComponent<T>()!.LocalBounds;
        var scale = go.transform.lossyScale;
        return OnScreen(new Bounds(go.transform.position + new Vector3(center.x * scale.x, center.y * scale.y, 0), new Vector3(size.x * scale.x, size.y * scale.y, 0)));
    }

    /// <summary>The card picture's band for the English word: 19 to 258 of its 277 pixels across, 64 of its 380 high.</summary>
    private static (float Left, float Right, float Height) Band(Rect card) =>
        (card.xMin + card.width * 19 / 277f, card.xMin + card.width * 258 / 277f, card.height * 64 / 380f);

    [Theory]
    [MemberData(nameof(CourseLessons))]
    public void Every_English_text_of_the_lesson_stands_inside_its_box(int volume, int lesson)
    {
        using var f = SampleCourse.Lesson(volume, lesson);
        string nn = LessonMedia.LessonNumber(volume, lesson);
        var outside = new List<string>();

        f.Host.Start("Knowledge");
        f.Host.Step(2);
        Assert.NotEmpty(jiexi.Key);
        for (int i = 0; i < jiexi.Key.Count; i++)
        {
            var card = GameObject.Find("VJ-knowledge" + i.ToString(CultureInfo.InvariantCulture))!;
            var (left, right, height) = Band(Drawn<SpriteRenderer>(card));
            var text = Drawn<TextMesh>(card.transform.Find("VJ-English " + i.ToString(CultureInfo.InvariantCulture))!.gameObject);
            if (text.xMin < left || text.xMax > right || text.height > height)
                outside.Add($"card \"{jiexi.Key[i].English}\": {text.width:F0} x {text.height:F0} px on a band of {right - left:F0} x {height:F0}");
        }

        // The strip keeps its place from line to line; each line's English is set on it as the dialogue shows it.
        f.Host.Scenes.Add(Dialogue.KnowledgeScene, _ => { });
        f.Host.Start(Dialogue.SceneName);
        f.Host.Step(3);
        var d = f.Host.Object("Main Camera").GetComponent<Dialogue>()!;
        var strip = Drawn<SpriteRenderer>(d.Englishbeijing!);
        var mesh = d.english!.GetComponent<TextMesh>()!;
        int lines = 0;
        foreach (var line in jiexi.Scene.SelectMany(s => s.Content))
        {
            lines++;
            mesh.text = line.English;
            var text = Drawn<TextMesh>(d.english);
            if (!Inside(text, strip)) outside.Add($"line \"{line.English}\": {text.width:F0} x {text.height:F0} px on a strip of {strip.width:F0} x {strip.height:F0}");
        }
        Assert.True(lines > 0, "the lesson has dialogue lines");
        Assert.True(outside.Count == 0, $"lesson {nn}, English outside its box: " + string.Join("; ", outside));
    }
}
