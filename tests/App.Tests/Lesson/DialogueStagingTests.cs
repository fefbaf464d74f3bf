/*
 * Checks where the dialogue puts things and how they move. The placement table is tested directly
 * through PlacementOf; the other cases build a lesson with WithRoles or a fixture, enter the
 * scene, and read sprites and transforms from the live Dialogue. Table and lesson coordinates
 * become world positions by the factor Bb in x and y, while z is used as it is. Motion is checked
 * by stepping the host frame by frame or past the line timer, so the number of steps before a
 * check matters.
 */
using Lantern.Engine;
using static Lantern.App.Tests.Lesson.DialogueFixture;

namespace Lantern.App.Tests.Lesson;

/// <summary>The dialogue's staging: backgrounds and role placement, expressions, the speaker's bob and the bubble flight.</summary>
[Collection("AppStatics")]
public sealed class DialogueStagingTests
{
    private const float Bb = 0.72f;

    /// <summary>
    /// Names count from 1, so role k has picture "rk" and a changed picture is easy to tell:
    /// Roles(2) gives r1.png and r2.png.
    /// </summary>
    private static string[] Roles(int n) => Enumerable.Range(1, n).Select(i => "r" + i + ".png").ToArray();

    /// <summary>
    /// Values are in table units, before the factor 0.72. The place depends on layout, role count
    /// and role together: role 1 of layout 1 has scale 0.9 among two roles and 1 among four.
    /// </summary>
    public static TheoryData<int, int, int, float, float, float, float, bool> Placements => new()
    {
        // layout, role count, role: x, y, z, scale, mirrored
        { 1, 2, 1, -4.7f, -2.88f, -1.1f, 0.9f, true },
        { 1, 4, 1, -4.7f, -2.88f, -1.1f, 1f, true },
        { 1, 4, 3, 2.6f, -2.88f, -1.09f, 0.9f, false },   // left of role 2 at 4.7
        { 1, 6, 6, 8.32f, -3.2f, -1.08f, 0.8f, false },
        { 2, 5, 2, -6.76f, -2.88f, -1.09f, 0.9f, true },
        { 2, 7, 7, 8.32f, -3.2f, -1.08f, 0.8f, false },
        { 3, 5, 1, -2.56f, -2.88f, -0.1f, 1f, true },
        { 3, 5, 5, 4.53f, -3.2f, -0.09f, 1f, false },
        { 3, 6, 1, -3.77f, -2.88f, -1.1f, 0.9f, true },
        { 3, 8, 8, 8.32f, -3.2f, -1.08f, 0.8f, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Roles_stand_where_their_layouts_table_puts_them(int layout, int count, int role, float x, float y, float z, float s, bool mirrored)
    {
        // All five values are compared at once and without tolerance, so a changed digit in the
        // table fails here.
        Assert.Equal(new Dialogue.Placement(x, y, z, s, mirrored), Dialogue.PlacementOf(layout, count, role));
    }

    [Theory]
    [InlineData(1, 7, 7)]
    [InlineData(2, 5, 5)]
    [InlineData(2, 8, 8)]
    [InlineData(3, 9, 9)]
    [InlineData(0, 2, 1)]
    [InlineData(4, 2, 1)]
    public void A_role_the_table_has_no_row_for_gets_no_place(int layout, int count, int role) =>
        Assert.Null(Dialogue.PlacementOf(layout, count, role));

    /// <summary>Scene 0 with one line, then a scene with role layout <paramref name="layout"/> and the named roles (pictures written).</summary>
    private static DialogueFixture WithRoles(int layout, string[] roles, params Lantern.App.Lesson.Content[] lines)
    {
        var f = new DialogueFixture();
        f.Scene("first.png", 0, [], Line("s0"));
        // A scene needs a line to play, so a call without lines gets one plain line.
        f.Scene("park.png", layout, roles, lines.Length > 0 ? lines : [Line("s0")]);
        foreach (string r in roles) f.Picture("TK/role/" + r);
        f.Picture("TK/bg/park.png");
        f.Sound("s0", 0.1);
        return f;
    }

    private static Dialogue ToScene1(DialogueFixture f)
    {
        var d = f.Open();
        f.Tap("VJ-skip");
        f.Step();
        return d;
    }

    /// <summary>
    /// Null stands for a missing object, renderer or sprite alike. Where the difference matters, a
    /// case must also check the object itself.
    /// </summary>
    private static string? PictureOf(GameObject? o) => o?.GetComponent<SpriteRenderer>()?.sprite?.texture.name;

    [Fact]
    public void A_scene_with_role_pictures_places_each_role_by_the_table_and_leaves_roles_without_a_row_empty()
    {
        using var f = WithRoles(2, Roles(5), Line("s0", speakers: "3"));
        var d = ToScene1(f);

        Assert.Equal("park", PictureOf(d.CjMagger!.transform.Find("VJ-SceneInit")?.gameObject));
        Assert.Equal(5, d.VJScenePerson.Length);
        var first = d.VJScenePerson[0]!;
        Assert.Equal("VJScenePerson0", first.name);
        Assert.Equal("r1", PictureOf(first));
        // x and y are scaled, -3.77 * 0.72 = -2.7144 and -2.88 * 0.72 = -2.0736; z is a drawing
        // depth and stays -1.1.
        Assert.Equal(new Vector3(-3.77f * Bb, -2.88f * Bb, -1.1f), first.transform.position);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1), first.transform.localScale);
        // Mirroring is a half turn about the y axis, not a negative scale, so localScale stays
        // positive for both directions.
        Assert.Equal(180f, first.transform.eulerAngles.y, 3);
        Assert.Equal(0f, d.VJScenePerson[2]!.transform.eulerAngles.y, 3);
        Assert.Null(PictureOf(d.VJScenePerson[4]));     // the fifth of five has no row in layout 2
        Assert.Equal(Vector3.zero, d.VJScenePerson[4]!.transform.position);
    }

    [Fact]
    public void Role_layout_0_shows_the_background_only_and_its_roles_do_not_bob()
    {
        using var f = WithRoles(0, Roles(2));
        var d = ToScene1(f);
        Assert.Equal(2, d.VJScenePerson.Length);
        // The array still has one element per role, but they are null, so code that goes through
        // it must allow for that.
        Assert.All(d.VJScenePerson, p => Assert.Null(p));
        Assert.Equal(1, d.CjMagger!.transform.childCount);
        // fCount is the bob's counter; if it stands still for half a second while a line plays, no
        // bob is running.
        float counter = d.fCount;
        f.Host.StepSeconds(0.5);
        Assert.Equal(counter, d.fCount);
    }

    [Theory]
    [InlineData(0, 9, "10")]
    [InlineData(2, 4, "25")]
    public void The_first_scenes_background_comes_from_the_lessons_own_folder(int volume, int lesson, string nn)
    {
        using var f = new DialogueFixture(volume, lesson);
        f.Scene("first.png", 0, [], Line("s0"));
        // Scene 0 looks in the lesson's folder, later scenes in TK/bg. The folder number is volume
        // * 10 + lesson + 1, so volume 2 and lesson 4 give 25.
        f.Picture("lesson" + nn + "/first.png");
        var d = f.Open();
        var background = d.CjMagger!.transform.Find("VJ-SceneInit")!;
        Assert.Equal("first", PictureOf(background.gameObject));
        Assert.Equal(new Vector3(0, 0, 0.1f), background.position);
    }

    [Fact]
    public void A_missing_background_shows_the_placeholder_and_taps_anywhere_on_it_still_advance()
    {
        using var f = new DialogueFixture();
        f.Scene("gone.png", 0, [], Line("s0"), Line("s0"));
        f.Scene(0, [], Line("s0"));
        var d = f.Open();
        Assert.Equal("lesson", PictureOf(d.CjMagger!.transform.Find("VJ-SceneInit")!.gameObject));
        // A point away from the buttons: the tap must be caught by the background even when its
        // picture could not be loaded.
        f.Host.TapAt(new Vector2(200, 150));
        Assert.Equal(1, d.Index);
    }

    [Fact]
    public void A_picture_name_that_leaves_its_folder_is_not_loaded()
    {
        using var f = WithRoles(1, ["../../secret.png", "b.png"]);
        // From TK/role the name leads to this very file. It must exist, or the empty role would
        // prove only that nothing was found.
        f.Picture("secret.png");
        var d = ToScene1(f);
        Assert.Null(PictureOf(d.VJScenePerson[0]));
        Assert.Equal("b", PictureOf(d.VJScenePerson[1]));
        Assert.Contains(f.Host.Log, l => l.Contains("refused"));
    }

    public static TheoryData<string, string, string[]> Expressions => new()
    {
        // speakers, expression names, the roles that change (to "x1", "x2", ... by their position in the names)
        { "3", "x1.png", ["3=x1"] },
        { "2 3", "x1.png x2.png", ["2=x1", "3=x2"] },
        { "1 3", "x1.png x2.png", ["3=x2"] },
        { "1 2", "x1.png x2.png", [] },
        { "2 3 4 5 6 7 8", "x1.png x2.png x3.png x4.png x5.png x6.png x7.png", ["2=x1", "3=x2", "4=x3", "5=x4", "6=x5", "7=x6"] },
        { "2 3 4 5 6 1 8", "x1.png x2.png x3.png x4.png x5.png x6.png x7.png", ["2=x1", "3=x2", "4=x3", "5=x4", "6=x5", "8=x7"] },
        { "2 3 4 5 6 7 8 8", "x1.png x2.png x3.png x4.png x5.png x6.png x7.png x8.png", ["2=x1"] },
    };

    [Theory]
    [MemberData(nameof(Expressions))]
    public void A_line_changes_the_expression_of_the_speakers_its_rules_serve(string speakers, string names, string[] changed)
    {
        var line = Line("s0", speakers: speakers, role: names);
        // The line under test comes second, so its change happens on a tap that the case controls
        // and not while the scene is being built.
        using var f = WithRoles(3, Roles(8), Line("s0"), line);
        // The named pictures are all written, so a role that keeps its picture does so by rule and
        // not because a file is missing.
        foreach (string n in names.Split(' ')) f.Picture("TK/role/" + n);
        var d = ToScene1(f);
        f.Host.StepSeconds(1.2);
        f.Tap("VJ-next");

        // Entries read "3=x1"; those still at their first picture, such as "3=r3", are dropped by
        // comparing with the role digit. This works only while role numbers have one digit.
        var now = Enumerable.Range(1, 8).Select(k => k + "=" + PictureOf(d.VJScenePerson[k - 1])).Where(s => !s.EndsWith("=r" + s[0], StringComparison.Ordinal));
        Assert.Equal(changed, now.ToArray());
    }

    [Fact]
    public void A_line_without_expression_names_keeps_the_speakers_picture()
    {
        using var f = WithRoles(1, Roles(2), Line("s0"), Line("s0", speakers: "2"));
        var d = ToScene1(f);
        f.Host.StepSeconds(1.2);
        f.Tap("VJ-next");
        Assert.Equal("r2", PictureOf(d.VJScenePerson[1]));
    }

    [Fact]
    public void A_speakers_first_bob_ends_a_twentieth_higher_and_the_next_ends_where_it_started()
    {
        using var f = WithRoles(1, Roles(2), Line("s0", speakers: "2"), Line("s0", speakers: "2"));
        var d = ToScene1(f);
        var role = d.VJScenePerson[1]!.transform;
        float start = -2.88f * Bb;

        f.Host.StepSeconds(1.2);
        // The first bob starts at -2.0736 and comes to rest 0.05 higher. The second must return to
        // that same height, or a role would climb a little with each line it speaks.
        Assert.Equal(start + 0.05f, role.position.y, 4);
        Assert.False(d.up || d.down);

        f.Tap("VJ-next");
        f.Host.StepSeconds(1.2);
        Assert.Equal(start + 0.05f, role.position.y, 4);
        Assert.Equal(1, d.Index);
    }

    [Fact]
    public void Several_speakers_each_bob_on_their_own_and_role_1_stays()
    {
        using var f = WithRoles(1, Roles(3), Line("s0", speakers: "1 3"));
        var d = ToScene1(f);
        var (one, three) = (d.VJScenePerson[0]!.transform, d.VJScenePerson[2]!.transform);
        // Five frames catch the bob on its way, where role 3 is well above its place. After the
        // bob the rise would be only 0.05 and the check for 0.1 would fail.
        f.Host.Step(5);
        Assert.Equal(-2.88f * Bb, one.position.y, 4);
        Assert.True(three.position.y > -2.88f * Bb + 0.1f, "role 3 rises");
    }

    [Fact]
    public void A_finished_bubble_shrinks_a_tenth_a_step_to_below_0_3_as_it_flies_and_stops_where_the_line_timer_ends_it()
    {
        using var f = new DialogueFixture();
        // The second target lies at 40 * 0.72 = 28.8, too far to reach before the line timer ends,
        // so its flight is cut short.
        f.Scene(0, [], Line("s0", cx: -3, cy: 2), Line("s0", cx: 40, cy: 0));
        f.Scene(0, [], Line("s0"));
        var d = f.Open();
        var first = d.talking0[0]!.transform;

        f.TapPicture();                                // the flight starts with the next frame
        Assert.Equal(Dialogue.BubbleScale, first.localScale.x);
        var scales = new List<float>();
        for (int i = 0; i < 20; i++) { f.Step(); scales.Add(first.localScale.x); }
        // A tenth less each step until it is at 0.3 or below; then it keeps its size.
        int steps = scales.FindIndex(s => s <= 0.3f + 1e-5f) + 1;
        Assert.True(steps > 0, "it shrinks to 0.3 or below");
        // Rounding to two places hides the error that grows with each subtraction; the check after
        // it compares exactly, because the scale is no longer written.
        var expected = Enumerable.Range(1, steps).Select(i => MathF.Round(Dialogue.BubbleScale - 0.1f * i, 2));
        Assert.Equal(expected, scales.Take(steps).Select(s => MathF.Round(s, 2)));
        Assert.All(scales.Skip(steps), s => Assert.Equal(scales[steps - 1], s));
        f.Settle();
        Assert.Equal(new Vector3(-3 * Bb, 2 * Bb, 0), first.position);
        Assert.False(d.yidong);

        f.TapPicture();
        var second = d.talking0[1]!.transform;
        f.Settle();
        Assert.True(second.position.x < 40 * Bb && second.position.x > 20, "cut off on its way by the end of the line timer");
        var stopped = second.position;
        // Once the timer has ended the flight, more time must not move the bubble again.
        f.Host.StepSeconds(0.5);
        Assert.Equal(stopped, second.position);
    }
}
