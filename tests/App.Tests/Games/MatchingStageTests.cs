/*
 * Drives the matching stage, where three question pictures are dragged to three mailboxes, with
 * pointer presses, drags and releases on simulated frames. GameFixture opens the stage, the path
 * helpers find its objects, and GameSessionTests.Link makes the links where the drag itself is not
 * under test. A send clears the links and judges the items in turn; then the session moves on or
 * the answers are dealt again. Game.beginTime and Mailbox.Indexnum are static, so the class sits
 * in the AppStatics collection, within which xUnit runs no tests in parallel.
 */
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>The matching stage driven through the harness pointer: lines, planes, judging and the new deal.</summary>
[Collection("AppStatics")]
public sealed class MatchingStageTests
{
    private static (Game, Mailbox) Stage(ShellFixture f) => GameFixture.MatchingStage(f);

    /// <summary>
    /// The three link fields as one array: the position is the item, the value its mailbox, and -1
    /// means not linked. [2, -1, -1] is item 0 on mailbox 2.
    /// </summary>
    private static int[] Links(Mailbox s) => [s.num, s.num1, s.num2];

    private static string Picture(int k) => "VJ-MailMsgger/VJ-mailtopic" + k + "/VJ-TrueMailimage" + k;

    private static string Box(int m) => "VJ-MailMsgger/VJ-mailbox" + m + "/VJ-Mailimage" + m;

    [Fact]
    public void A_line_follows_the_drag_and_a_release_on_a_mailbox_flies_a_plane_and_links_the_item()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var (game, stage) = Stage(f);
        Assert.Equal("game_lianxian", game.type);
        var line = f.Host.Object(Picture(0)).GetComponent<LineRenderer>()!;
        f.Host.Press(Picture(0));
        // Stops 60 pixels off the mailbox's centre, so the line's end is checked in mid-drag,
        // before the drag reaches its goal.
        f.Host.DragTo(f.Host.ScreenPointOf(Box(2)) + new Vector2(0, 60));
        Assert.True(stage.islianxian);
        Assert.Equal(f.Host.Object(Picture(0)).transform.position, line.GetPosition(0));
        Assert.True(line.GetPosition(1).y < -0.5f, "the line's end is under the pointer: " + line.GetPosition(1));
        f.Host.DragTo(Box(2));
        f.Host.Release();
        Assert.Equal([2, -1, -1], Links(stage));
        // A line counts as hidden when both its ends are at zero; the drag test below relies on
        // the same sign.
        Assert.Equal((Vector3.zero, Vector3.zero), (line.GetPosition(0), line.GetPosition(1)));
        // The answer kept is the name of the sprite on the mailbox that was hit, whether or not it
        // is the right one.
        Assert.Equal(f.Host.Object(Box(2)).GetComponent<SpriteRenderer>()!.sprite!.name, stage.selAnswerId[0]);
        // Plane objects are named by item and then mailbox, so plan02 flies from item 0 to mailbox
        // 2; it has an animator controller only while its link stands.
        Assert.NotNull(f.Host.Object("VJ-MailMsgger/VJ-mailtopic0/plan02").GetComponent<Animator>()!.runtimeAnimatorController);
        Assert.False(stage.isstart);
        f.Host.StepUntil(() => stage.isstart, 150, "the plane lands");

        // Item 1 to the same mailbox takes it over; item 0 loses its link and its plane.
        GameSessionTests.Link(f, stage, 1, 2);
        Assert.Equal([-1, 2, -1], Links(stage));
        Assert.Null(f.Host.Object("VJ-MailMsgger/VJ-mailtopic0/plan02").GetComponent<Animator>()!.runtimeAnimatorController);

        // A release over the backdrop cancels the drag and keeps the links.
        f.Host.Press(Picture(1));
        f.Host.DragTo(new Vector2(640, 400));
        f.Host.Release();
        Assert.Equal([-1, 2, -1], Links(stage));

        // The clock submits only with all three linked.
        f.Host.Tap("VJ-MailMsgger/clock");
        // Only item 1 is linked here, so the tap must leave the stage unsent.
        Assert.False(stage.isclock);
    }

    /// <summary>
    /// A drag from another question picture <paramref name="gap"/> frames after a link (20 ms a frame): during the
    /// plane's 2 s flight the press does nothing, so no line follows the pointer and nothing links; after it lands
    /// the drag draws its line and links.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(30, false)]
    [InlineData(150, true)]
    public void A_drag_during_the_plane_flight_draws_no_line_and_one_after_it_lands_links(int gap, bool links)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var (_, stage) = Stage(f);
        f.Host.Press(Picture(0));
        f.Host.DragTo(Box(2));
        f.Host.Release();
        Assert.Equal([2, -1, -1], Links(stage));

        // At 20 ms a frame the gaps are 0.2 s, 0.6 s and 3 s: two inside the 2 s flight and one
        // well after it.
        f.Host.Step(gap);
        var line = f.Host.Object(Picture(1)).GetComponent<LineRenderer>()!;
        f.Host.Press(Picture(1));
        f.Host.DragTo(Box(0));
        Assert.Equal(links, stage.islianxian);
        Assert.Equal(links, line.GetPosition(1) != Vector3.zero);
        f.Host.Release();
        // The link of item 0 must survive in both cases; only the entry of item 1 depends on the
        // gap.
        Assert.Equal(links ? [2, 0, -1] : [2, -1, -1], Links(stage));
        Assert.Equal(links, f.Host.Object("VJ-MailMsgger/VJ-mailtopic1/plan10").GetComponent<Animator>()!.runtimeAnimatorController != null);
    }

    [Fact]
    public void All_three_right_are_judged_one_by_one_then_recorded_and_the_session_moves_to_the_statistics()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var (game, stage) = Stage(f);
        // Read before the links are made, to show below that all three records carry the start
        // time of the stage and not one of their own.
        int begin = Game.beginTime;
        // imagesuiji[k] is the mailbox that holds the right answer of item k, so this links every
        // item right.
        for (int k = 0; k < 3; k++) GameSessionTests.Link(f, stage, k, stage.imagesuiji[k]);
        // Outlasts the 2 s flight of the last plane before the clock is tapped.
        f.Host.StepSeconds(2.1);
        Assert.NotNull(stage.click);
        f.Host.Tap("VJ-MailMsgger/clock");
        Assert.True(stage.isclock);
        Assert.Null(stage.click);
        f.Host.StepSeconds(4.9);
        // Brackets the first judgement: not finished 4.9 s after the tap, finished by 5.2 s.
        Assert.Equal(0, Mailbox.Indexnum);
        f.Host.StepSeconds(0.3);
        Assert.Equal(1, Mailbox.Indexnum);
        // The matching items take the session indices 12, 13 and 14, so 15 is the first index past
        // them.
        f.Host.StepUntil(() => game.Index == 15, 600, "the three judgements complete");
        var records = GameFixture.Records(f, "exampleinfo");
        Assert.Equal([stage.mid!, stage.mid1!, stage.mid2!], records.Select(r => (string)r["mid"]!));
        Assert.All(records, r => Assert.Equal(("game_lianxian", 1, 1, begin.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ((string?)r["type0"], (int)r["CW"], (int)r["isComplete"], (string?)r["beginTime"])));
        Assert.Equal(new string?[] { stage.mid, stage.mid1, stage.mid2 }.AsEnumerable(), stage.clist.AsEnumerable());
        f.Host.Step(2);
        var score = Assert.Single(GameFixture.Records(f, "gameScroe"));
        // The leading comma shows that the three ids are appended to a list that already has
        // entries before them.
        Assert.EndsWith("," + stage.mid + "," + stage.mid1 + "," + stage.mid2, (string?)score["cList"], StringComparison.Ordinal);
    }

    [Fact]
    public void A_tap_on_the_send_tag_of_the_clock_picture_sends_as_the_clock_does()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var (_, stage) = Stage(f);
        for (int k = 0; k < 3; k++) GameSessionTests.Link(f, stage, k, stage.imagesuiji[k]);
        // The tag's centre in the clock picture (260 x 190 pixels, 100 to a unit): pixel (41, 148).
        var clock = f.Host.Object("VJ-MailMsgger/clock");
        // Offsets from the picture's centre at pixel (130, 95): x is (41 - 130) / 100 = -0.89 and
        // y is (95 - 148) / 100 = -0.53, as pixel rows count downwards. TransformPoint then
        // applies the clock's own place and scale.
        var tag = Camera.main!.WorldToScreenPoint(clock.transform.TransformPoint(new Vector3(-0.89f, -0.53f, 0)));
        f.Host.TapAt(new Vector2(tag.x, tag.y));
        Assert.True(stage.isclock);
        // Sending clears the links at once, while isclock still marks the attempt as running.
        Assert.Equal([-1, -1, -1], Links(stage));
    }

    [Fact]
    public void A_wrong_link_marks_its_item_missed_and_deals_the_answers_anew_until_all_three_are_right()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var (game, stage) = Stage(f);
        // The spread makes a new array, so the first deal stays readable here after the stage
        // deals again.
        int[] deal = [.. stage.imagesuiji];
        // Items 0 and 1 swapped: both wrong, item 2 right.
        GameSessionTests.Link(f, stage, 0, deal[1]);
        GameSessionTests.Link(f, stage, 1, deal[0]);
        GameSessionTests.Link(f, stage, 2, deal[2]);
        f.Host.Tap("VJ-MailMsgger/clock");
        // Crosses are indexed by mailbox and not by item: item 0 was sent to deal[1], yet its
        // cross stands on deal[0].
        f.Host.StepUntil(() => stage.fork[deal[0]] != null, 400, "item 0's cross shows on the mailbox of its right answer");
        f.Host.StepUntil(() => !stage.isclock && stage.post == null, 1200, "the attempt ends and the answers are dealt anew");
        Assert.Equal((1, 1, 0), (game.Falsenum[12], game.Falsenum[13], game.Falsenum[14]));
        // A missed item puts its id in elist and a right one in clist, each at the item's own
        // position, with null in the other list.
        Assert.Equal(new string?[] { stage.mid, stage.mid1, null }.AsEnumerable(), stage.elist.AsEnumerable());
        Assert.Equal(new string?[] { null, null, stage.mid2 }.AsEnumerable(), stage.clist.AsEnumerable());
        Assert.Equal([-1, -1, -1], Links(stage));
        Assert.All(stage.flower.Concat(stage.fork).Concat(stage.angry), e => Assert.True(e == null));
        // Even item 2, which was right, is not recorded until an attempt has all three right.
        Assert.Empty(GameFixture.Records(f, "exampleinfo"));
        Assert.Equal(12, game.Index);

        for (int k = 0; k < 3; k++) GameSessionTests.Link(f, stage, k, stage.imagesuiji[k]);
        f.Host.Tap("VJ-MailMsgger/clock");
        f.Host.StepUntil(() => game.Index == 15, 900, "the second attempt is right");
        var records = GameFixture.Records(f, "exampleinfo");
        // CW stays 0 for an item missed in an earlier attempt, although its final link is right;
        // only item 2 gets 1.
        Assert.Equal([0, 0, 1], records.Select(r => (int)r["CW"]));
        // Question numbers in LianXian start at 1, hence the - 1. The record holds the answer of
        // the last attempt, not the wrong one of the first.
        Assert.Equal(json.Lianxian[game.LianXian[0] - 1].Content[0].tureA, (string?)records[0]["selAnswerId"]);
    }
}
