/*
 * Plays the battle game step by step and compares positions, animator controllers, sprites, sounds
 * and written records with what each moment of a strike calls for. The shared Battle case starts
 * the game, makes a pick and tells when the next pick is possible. Slots are dealt at random, so
 * the tests go through Hlsuiji: entry 0 is the slot of the right answer, and entries 1 and 2 serve
 * as wrong ones. StepUntil returns the number of steps it took, which Frame turns into seconds for
 * the timing checks.
 */
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>
/// The battle game's play step on the harness clock: the enemy's arrival opens the question, a right strike
/// changes a house's flag back to its set-up height, a wrong one is struck back and dealt again.
/// </summary>
[Collection("AppStatics")]
public sealed class BattleGameTests
{
    /// <summary>
    /// Seconds per step of the host; it converts step counts to time and also serves as the unit of
    /// tolerance.
    /// </summary>
    private const double Frame = 0.02;
    private static readonly PictureGameCase Battle = PictureGameCase.Battle;

    /// <summary>
    /// World positions are products with the screen scale, so each component may be off by rounding
    /// up to 1e-4.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(MathF.Abs(expected.x - actual.x) < 1e-4f && MathF.Abs(expected.y - actual.y) < 1e-4f && MathF.Abs(expected.z - actual.z) < 1e-4f,
            "expected " + expected + ", was " + actual);

    /// <summary>
    /// Any missing link gives null, so a lost object or animator fails as a name mismatch and not
    /// as a null reference.
    /// </summary>
    private static string? Controller(GameObject? go) => go?.GetComponent<Animator>()?.runtimeAnimatorController?.name;

    [Fact]
    public void Nothing_can_be_picked_during_the_walk_in_and_the_arrival_lays_out_the_question_and_starts_its_sound()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        // Overrides the drawn game with the battle game, and the next line sets the screen scale;
        // both come before the street is set up, which happens in the steps below.
        game.gameindex = 6;
        Game.a = 1.25f;
        var battle = (HeroesLegend)Battle.Component(f.Host);
        f.Host.StepUntil(() => GameObject.Find("VJ-HlMssger") != null, 400, "the street is set up");
        // The answer frames do not exist yet, so there is nothing to tap during the walk.
        Assert.All(battle.Hlkuang, k => Assert.Null(k));
        Assert.Equal("xiaoyaWalk", Controller(battle.xiaoya));
        Assert.True(battle.badunsound!.isPlaying);
        float street = battle.beijingmsgger!.transform.position.x;

        // At scale 1.25 the walk lasts about 3.97 s, so the range below admits 191 to 200 steps of
        // 0.02 s.
        int walk = f.Host.StepUntil(() => !battle.isstart, 400, "the enemy arrives");
        // 6.35 local units at 2 a second, seen through the screen scale.
        Assert.InRange(walk * Frame, 6.35 * 1.25 / 2 - 0.15, 6.35 * 1.25 / 2 + 0.05);
        Assert.True(battle.beijingmsgger.transform.position.x < street);
        Assert.InRange(battle.badun!.transform.position.x, 1.65f * 1.25f - 0.1f, 1.65f * 1.25f + 0.1f);
        Assert.Equal(("badunIdie", "xiaoyaIdie", false), (Controller(battle.badun), Controller(battle.xiaoya), battle.badunsound.isPlaying));
        Assert.Equal(2, battle.isPlaySound);
        Assert.True(battle.Sound!.isPlaying);
        Near(new Vector3(0, -0.3f * 1.25f, -0.02f), battle.Hlkuang[1]!.transform.position);
        // TingLi holds question numbers counted from 1, hence the minus one. The picture in slot
        // Hlsuiji[0] has to carry the right answer's name.
        Assert.Equal(json.Tingli[game.TingLi[0] - 1].Content[0].tureA, battle.Hlimage[battle.Hlsuiji[0]]!.GetComponent<SpriteRenderer>()!.sprite!.name);

        // He covers the last bit and then stands exactly on his mark, where the speaker can be tapped again.
        f.Host.StepUntil(() => battle.badun.transform.localPosition == HeroesLegend.EnemyMark, 5, "the enemy stands on his mark");
    }

    [Theory]
    [InlineData(false, 1.25f)]
    [InlineData(true, 0.8f)]
    public void A_right_strike_hits_the_enemy_and_the_flag_of_house_zero_comes_back_up_to_its_set_up_height(bool reading, float scale)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var battle = (HeroesLegend)Battle.Start(f, out var game, reading, scale);
        int first = game.Index;
        var flag = battle.Hlflag[0]!;
        Assert.Equal(new Vector3(0.5f, HeroesLegend.FlagHeight, 0.01f), flag.transform.localPosition);

        Battle.Pick(f.Host, battle, battle.Hlsuiji[0]);
        // Hiding the frames at the pick leaves nothing to tap while the strike plays.
        Assert.All(battle.Hlkuang, k => Assert.False(k!.activeSelf));
        // The attack is due 0.2 s after the pick; the extra frame steps past the boundary, where
        // rounding could decide either way.
        f.Host.StepSeconds(0.2 + Frame);
        // The controller's name is built from Hlnum, so a strike with Hlnum 2 has to show
        // xiaoyaAttack2.
        Assert.Equal("xiaoyaAttack" + battle.Hlnum, Controller(battle.xiaoya));
        Assert.InRange(battle.Hlnum, 1, 3);
        f.Host.StepSeconds(0.1);
        Assert.StartsWith("attack_", battle.xiaoya!.GetComponent<SpriteRenderer>()!.sprite!.name);
        int hit = f.Host.StepUntil(() => battle.Hlhit != null, 100, "the enemy takes the hit");
        // 0.3 s and one frame have passed since the pick. For listening the hit is due at 1.5 s,
        // so 0.32 + hit * 0.02 must lie in 1.48 to 1.54, which is 58 to 61 steps; for reading, due
        // at 1.2 s, it is 43 to 46.
        Assert.InRange(0.3 + Frame + hit * Frame, (reading ? 1.2 : 1.5) - Frame, (reading ? 1.2 : 1.5) + 2 * Frame);
        Assert.Equal("badunHit", Controller(battle.badun));
        Assert.Single(GameFixture.Records(f, "exampleinfo"));

        f.Host.StepUntil(() => battle.isflag, 100, "the flag change starts");
        // The question index and the enemy's walk have already moved on while the flag is still
        // changing.
        Assert.Equal(first + 1, game.Index);
        Assert.True(battle.isstart);
        Near(new Vector3(14 * scale, -1.4f * scale, -0.04f), battle.badun!.transform.position);
        int down = f.Host.StepUntil(() => flag.GetComponent<SpriteRenderer>()!.sprite!.name == "flag0001", 100, "the flag is down");
        Assert.InRange(down * Frame, 0.6 - 2 * Frame, 0.6 + 2 * Frame);
        Assert.InRange(flag.transform.localPosition.y, 0, 0.05f);
        f.Host.StepUntil(() => !battle.isflag, 100, "the flag is up");
        Assert.Equal((1, true), (battle.Truenum, battle.isup));
        // Compared exactly, so a flag that stops a fraction of one frame's move away from its
        // height fails. House 1's flag must not have moved yet.
        Assert.Equal(new Vector3(0.5f, HeroesLegend.FlagHeight, 0.01f), flag.transform.localPosition);
        Assert.Equal(HeroesLegend.FlagHeight, battle.Hlflag[1]!.transform.localPosition.y);

        // The next enemy's arrival opens the next question; the second flag change is house 1's.
        f.Host.StepUntil(() => Battle.Ready(battle), 600, "the next enemy arrives");
        Battle.Pick(f.Host, battle, battle.Hlsuiji[0]);
        f.Host.StepUntil(() => battle.Truenum == 2, 400, "the second flag change");
        Assert.Equal("flag0001", battle.Hlflag[1]!.GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.Equal(HeroesLegend.FlagHeight, battle.Hlflag[1]!.transform.localPosition.y);
    }

    [Theory]
    [InlineData(false, 0.7)]
    [InlineData(true, 1.2)]
    public void A_wrong_pick_is_struck_back_and_the_same_question_comes_back_dealt_anew(bool reading, double backAt)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var battle = (HeroesLegend)Battle.Start(f, out var game, reading);
        int index = game.Index;
        string mid = game.mid!;
        // The enemy's mark in world units, kept to check that he stands there again after striking
        // back.
        var enemyAt = new Vector3(HeroesLegend.ArriveX * Game.a, -1.4f * Game.a, -0.04f);

        Battle.Pick(f.Host, battle, battle.Hlsuiji[2]);
        Assert.Equal("badunAttack", Controller(battle.badun));
        // A miss is counted at the pick itself, before the strike back is played.
        Assert.Equal(1, game.Falsenum[index]);
        f.Host.StepSeconds(0.2 + Frame);
        Assert.Equal("xiaoyaHit", Controller(battle.xiaoya));
        int back = f.Host.StepUntil(() => battle.Hlkuang[0]!.activeSelf, 100, "the frames come back");
        // With backAt 0.7 the frames return 23 to 26 steps after the 0.22 s already spent; with
        // 1.2 it takes 48 to 51.
        Assert.InRange(0.2 + Frame + back * Frame, backAt - Frame, backAt + 2 * Frame);
        Assert.Equal(("xiaoyaIdie", "badunIdie"), (Controller(battle.xiaoya), Controller(battle.badun)));
        Assert.Equal((index, mid), (game.Index, game.mid));
        Near(enemyAt, battle.badun!.transform.position);
        // A listening question is set to sound again, while a reading question has nothing to
        // replay.
        Assert.Equal(reading ? 0 : 1, battle.isPlaySound);
        Assert.False(battle.isflag);
        // A miss shows up only in Falsenum; the record is written with the right answer.
        Assert.Empty(GameFixture.Records(f, "exampleinfo"));
    }

    [Fact]
    public void The_strike_and_hit_sounds_play_on_the_street_source_at_their_animation_events()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var battle = (HeroesLegend)Battle.Start(f, out _);
        var street = battle.sound!;
        Battle.Pick(f.Host, battle, battle.Hlsuiji[1]);
        // Each wait continues from the frame where the last one ended, so the four clips have to
        // appear on this one source in this order.
        f.Host.StepUntil(() => street.clip?.name == "weapon4", 30, "the enemy's strike sounds");
        f.Host.StepUntil(() => street.clip?.name == "挨箭", 30, "the hero's hit sounds");
        // The frames are hidden until the retry is dealt, so a second pick has to wait for them.
        f.Host.StepUntil(() => Battle.Ready(battle), 100, "the retry");
        Battle.Pick(f.Host, battle, battle.Hlsuiji[0]);
        f.Host.StepUntil(() => street.clip?.name == "挥刀", 60, "the hero's swing sounds");
        f.Host.StepUntil(() => street.clip?.name == "挨刀", 100, "the enemy's hit sounds");
    }
}
