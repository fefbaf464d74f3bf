/*
 * Plays the blackboard game with its ball-or-gun draw fixed and watches the scene frame by frame.
 * The schedule test takes its times from Sequences, which has a row for each combination of
 * reading, gun and right, and counts them from the frame where the tapped board has played out,
 * not from the tap. The other two tests look at single moments: the gun's placement after a direct
 * ChoseBb call, and a press and release on different boards. Game.random is static and is replaced
 * only after the game has started.
 */
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>
/// The blackboard game on the harness clock: the tapped board slides open, the ball or the gun plays out, and the
/// outcome sequences keep their schedule (one table for all six), the burnt rat of a right shot included.
/// </summary>
[Collection("AppStatics")]
public sealed class BlackboardGameTests
{
    private const double Frame = 0.02;
    private static readonly PictureGameCase Board = PictureGameCase.Blackboard;

    /// <summary>Draws whatever the session draws, except that the pick's ball-or-gun choice is fixed.</summary>
    private sealed class Prop(int value, int seed) : Random(seed)
    {
        /// <summary>
        /// Every Next(2) gets the fixed value, whatever it is drawn for; other bounds go on to the
        /// seeded generator.
        /// </summary>
        public override int Next(int maxValue) => maxValue == 2 ? value : base.Next(maxValue);
    }

    private static string? Picture(GameObject? go) => go?.GetComponent<SpriteRenderer>()?.sprite?.name;

    /// <summary>
    /// After a right answer ball and gun share their times and differ only in the rat. After a
    /// wrong one the gun runs half a second later than the ball: in listening 3, 2 and 3 become
    /// 3.5, 2.5 and 3.5.
    /// </summary>
    public static TheoryData<bool, bool, bool, double, double, double, string, double, string> Sequences => new()
    {
        // reading, gun, right | miss or record at, input back at, question sound at (-1 none) | NuoNuo's face and until when, the rat at 1 s
        { false, false, true, 3, 4, 4, "NuoNuo_happy", 2, "rat_faint" },
        { false, true, true, 3, 4, 4, "NuoNuo_happy", 2, "rat_shaojiao" },
        { true, false, true, 3, 3, -1, "NuoNuo_happy", 2, "rat_faint" },
        { true, true, true, 3, 3, -1, "NuoNuo_happy", 2, "rat_shaojiao" },
        { false, false, false, 3, 2, 3, "NuoNuo_sad", 2, "rat_happy_0" },
        { false, true, false, 3.5, 2.5, 3.5, "NuoNuo_sad", 2.5, "rat_happy_0" },
        { true, false, false, 2, 2, -1, "NuoNuo_sad", 2, "rat_happy_0" },
        { true, true, false, 2.5, 2.5, -1, "NuoNuo_sad", 2.5, "rat_happy_0" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_outcome_sequence_books_releases_and_replays_on_its_schedule(
        bool reading, bool gun, bool right, double markAt, double inputAt, double soundAt, string face, double faceUntil, string rat)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var bb = (BlackboardGame)Board.Start(f, out var game, reading);
        int index = game.Index;
        // isPlaySound has to be 0 first, because the loop below takes its first non-zero value as
        // the replay.
        f.Host.StepUntil(() => bb.isPlaySound == 0, 400, "the question has been played");
        // Replaced after the deal, which keeps the session's own draws, and before the tap, which
        // draws ball or gun.
        Game.random = new Prop(gun ? 1 : 0, 5);
        // Entry 0 of num is the slot of the right answer, entry 1 that of a wrong one.
        int slot = bb.num[right ? 0 : 1];
        f.Host.Tap(Board.TargetOf(slot));
        Assert.Equal((gun, !gun), (bb.gun != null, bb.baseball != null));
        var board = bb.BbGamequest_zhong[slot]!.transform;
        // The frame where ischongzhi turns false is time zero for the whole schedule.
        f.Host.StepUntil(() => !bb.ischongzhi, 300, "the board plays out");
        Assert.Equal(right ? BlackboardGame.RightSlideX : BlackboardGame.WrongSlideX, board.localPosition.x);

        double? mark = null, input = null, sound = null, faceFrom = null, faceTo = null;
        string? ratAt1 = null;
        int records = GameFixture.Records(f, "exampleinfo").Count;
        // Runs past the latest event, at 4 s, and does not stop early, so the checks after the
        // loop see the board at rest again.
        for (int n = 1; n * Frame <= 4.5; n++)
        {
            f.Host.Step();
            double t = n * Frame;
            // A right answer is noticed by its new record, a wrong one by its count in Falsenum.
            if (mark == null && (right ? GameFixture.Records(f, "exampleinfo").Count > records : game.Falsenum[index] == 1)) mark = t;
            if (input == null && bb.isBbruning) input = t;
            if (sound == null && bb.isPlaySound != 0) sound = t;
            if (Picture(bb.NuoNuo) == face)
            {
                // The first frame with the face is kept while the last is overwritten each time,
                // so the pair spans its showing.
                faceFrom ??= t;
                faceTo = t;
            }
            if (ratAt1 == null && t >= 1) ratAt1 = Picture(bb.BbGamequest_rat[slot]);
        }
        // An event that did not happen within the loop leaves null, and reading Value then throws
        // and fails the test.
        Assert.InRange(mark!.Value, markAt - Frame, markAt + Frame);
        Assert.InRange(input!.Value, inputAt - Frame, inputAt + Frame);
        if (soundAt < 0) Assert.Null(sound);
        else Assert.InRange(sound!.Value, soundAt - Frame, soundAt + Frame);
        // The happy face comes with the first frame, the sad one only after 1 s.
        Assert.InRange(faceFrom!.Value, right ? 0 : 1 - Frame, right ? Frame : 1 + Frame);
        Assert.InRange(faceTo!.Value, faceUntil - 2 * Frame, faceUntil);
        // A prefix is enough, since the rat may be at any picture of its animation when sampled.
        Assert.StartsWith(rat, ratAt1);
        Assert.Equal(right ? index + 1 : index, game.Index);
        Assert.Null(bb.baseball ?? bb.gun);
        Assert.All(bb.BbGamequest_zhong, z => Assert.Equal(BlackboardGame.BoardRest, z!.transform.localPosition));
        Assert.All(bb.BbGamequest_rat, r => Assert.Equal("rat_normal", Picture(r)));
    }

    [Fact]
    public void The_gun_of_the_third_board_stands_left_and_turned_and_the_fire_follows_the_answer()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var bb = (BlackboardGame)Board.Start(f, out _);
        Game.random = new Prop(1, 5);
        bb.BbTrueanswer = null;
        bb.suijishu = 1;
        // ChoseBb counts boards from 1 and the lists from 0, so board 3 is entry 2 of
        // BbGamequest_shang below.
        bb.ChoseBb(3);
        Assert.Equal(new Vector3(-2.1f, -5.86f, -0.5f), bb.gun!.transform.localPosition);
        Assert.Equal(180f, bb.gun.transform.localEulerAngles.y, 3);
        Assert.Same(bb.BbGamequest_shang[2]!.transform, bb.gun.transform.parent);
        Assert.Equal("gun_firelose", bb.fire!.GetComponent<Animator>()!.runtimeAnimatorController!.name);
        // The fire already has its controller, but the animator is off, so it does not play yet.
        Assert.False(bb.fire.GetComponent<Animator>()!.enabled);
    }

    [Fact]
    public void A_press_on_one_board_and_a_release_over_another_picks_the_second_and_resets_every_base()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var bb = (BlackboardGame)Board.Start(f, out var game);
        string Path(int k) => Board.TargetOf(k);
        f.Host.Press(f.Host.ScreenPointOf(Path(0)));
        Assert.Equal(("quest_xia_click", -0.2f), (Picture(bb.BbGamequest_xia[0]), bb.BbGamequest_xia[0]!.transform.localPosition.z));
        // The release decides the pick: slot 1 gives Bbnum 2. The base pressed first must still
        // drop its clicked picture and go back from z -0.2 to 0.2.
        f.Host.Input.Release(f.Host.ScreenPointOf(Path(1)));
        f.Host.Step();
        Assert.Equal(2, bb.Bbnum);
        Assert.Equal(Picture(bb.BbGamequest_image[1]), game.selAnswerId);
        Assert.Equal(("quest_xia_normal", 0.2f), (Picture(bb.BbGamequest_xia[0]), bb.BbGamequest_xia[0]!.transform.localPosition.z));
        Assert.False(bb.isBbruning);
    }
}
