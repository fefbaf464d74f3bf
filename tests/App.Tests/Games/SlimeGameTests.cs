/*
 * Checks the hero-against-slimes game by stepping frames and reading the texts, sprites and flags
 * of its Brave component. PictureGameCase.Slimes finds the component, starts the game and taps
 * slots; the tests that need the intro or a later half set the session's index and gameindex
 * themselves. Each test then follows one stretch of a round: intro, attack, level-up or wrong
 * answer, up to the point where ischose opens input again. Game.a and other static state are
 * shared, so the class runs in the AppStatics collection.
 */
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>
/// Hero against slimes on the harness clock: the intro's screen and when it opens input, the attack chosen by the
/// tapped slot, the level-up of a right answer with the next slime (the boss last), and the red flash of a wrong one.
/// </summary>
[Collection("AppStatics")]
public sealed class SlimeGameTests
{
    private const double Frame = 0.02;
    private static readonly PictureGameCase Slimes = PictureGameCase.Slimes;

    private static string? Text(GameObject? go) => go?.GetComponent<TextMesh>()?.text;

    private static string? Picture(GameObject? go) => go?.GetComponent<SpriteRenderer>()?.sprite?.name;

    /// <summary>
    /// Compares each axis within 0.0001, since world positions pass through the scaled root and
    /// pick up rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(MathF.Abs(expected.x - actual.x) < 1e-4f && MathF.Abs(expected.y - actual.y) < 1e-4f && MathF.Abs(expected.z - actual.z) < 1e-4f,
            "expected " + expected + ", was " + actual);

    [Theory]
    [InlineData(false, 2.3)]
    [InlineData(true, 1.2)]
    public void The_intro_builds_the_panel_row_and_one_slime_and_opens_input_on_time(bool reading, double openAt)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        if (reading)
        {
            // Index 6 opens the first reading half. The step comes before gameindex is set, so
            // nothing done in that frame can replace the choice of game 7.
            game.Index = 6;
            f.Host.Step();
        }
        game.gameindex = 7;
        Game.a = 1.2f;
        var brave = (Brave)Slimes.Component(f.Host);
        // Start is not used because it waits until input opens, and the intro would be over by
        // then.
        f.Host.StepUntil(() => GameObject.Find("VJ-BrMssger") != null, 400, "the battle screen is set up");

        // The space at the end of the HP path is part of the object's name; without it the lookup
        // would ask for another name.
        Assert.Equal(("Maliao", "1", "100/100", "100/100"), (Text(brave.name), Text(brave.Lv), Text(f.Host.Object("VJ-BrMssger/VJ-info/VJ-HP ")), Text(brave.Mp)));
        Assert.False(brave.battle_info!.activeSelf);
        var root = f.Host.Object("VJ-BrMssger").transform;
        // Looks at the direct children of the root and fails unless exactly one of them is an
        // enemy.
        var enemy = Assert.Single(Enumerable.Range(0, root.childCount).Select(root.GetChild), t => t.gameObject.name == "VJ-enemy");
        Near(Brave.EnemyPlace, enemy.position);
        // Brave.Slimes holds folder/name paths, and a sprite carries only the second part.
        Assert.Contains(Picture(enemy.gameObject), Brave.Slimes.Select(p => p.Split('/')[1]));
        Near(new Vector3(-1.296f, -3.084f, -0.01f), brave.option_frame[0]!.transform.position);
        if (reading)
        {
            Assert.Null(brave.laba!.GetComponent<Collider>());
            Assert.Null(brave.image);
            Assert.Equal(new Vector3(1.146f, 1.146f, 1), brave.avatar!.transform.localScale);
        }
        else
        {
            Near(new Vector3(-3.9f, 2.4f, -0.011f), brave.laba!.transform.position);
        }

        // A tap during the intro is not taken.
        Slimes.Pick(f.Host, brave, 0);
        Assert.Null(game.selAnswerId);
        // The 2 adds the frames already spent on the tap above. Pick itself does not wait here, as
        // isanswer is still false and so already reads as judged.
        int open = 2 + f.Host.StepUntil(() => brave.ischose, 200, "input opens");
        // For 2.3 s the accepted range is 2.28 to 2.34 s.
        Assert.InRange(open * Frame, openAt - Frame, openAt + 2 * Frame);
        Assert.Equal(reading ? 0 : 1, brave.isPlaySound);
    }

    /// <summary>
    /// Slot 0 has two attacks, 1 and 2, and either may come up; slot 1 gives 3 and slot 2 gives 4.
    /// </summary>
    private static void AssertEffect(int slot, int effect)
    {
        if (slot == 0) Assert.InRange(effect, 1, 2);
        else Assert.Equal(slot + 2, effect);
    }

    [Theory]
    [InlineData(0, "Song/dqweapon")]
    [InlineData(1, "Song/lighting")]
    [InlineData(2, "Song/item")]
    public void The_tapped_slot_decides_the_attack_whatever_picture_it_shows(int slot, string attackSound)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var brave = (Brave)Slimes.Start(f, out var game);
        // Wrong answers deal again until the right picture stands in this slot.
        for (int tries = 0; brave.suiji[0] != slot; tries++)
        {
            // The deal may miss this slot many times, so the tries are limited and the test fails
            // instead of looping on.
            Assert.True(tries < 30, "the right picture never came to slot " + slot);
            Slimes.Pick(f.Host, brave, brave.suiji[1]);
            AssertEffect(brave.suiji[1], brave.texiaonum);
            f.Host.StepUntil(() => brave.ischose, 300, "the retry");
        }
        Slimes.Pick(f.Host, brave, slot);
        AssertEffect(slot, brave.texiaonum);
        var effect = f.Host.Object("VJ-BrMssger/VJ-texiao").GetComponent<Animator>()!;
        Assert.True(effect.GetBool("attack" + brave.texiaonum));
        // The attack sound starts half a second after the pick; the extra frame steps past that
        // moment.
        f.Host.StepSeconds(0.5 + Frame);
        Assert.Equal(attackSound.Split('/')[1], brave.buttonsound!.clip!.name);
    }

    [Fact]
    public void Right_answers_level_the_hero_up_and_bring_the_boss_last_in_the_second_half()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        // Index 3 opens the second listening half, which covers the questions 3, 4 and 5.
        game.Index = 3;
        f.Host.Step();
        game.gameindex = 7;
        var brave = (Brave)Slimes.Component(f.Host);
        f.Host.StepUntil(() => GameObject.Find("VJ-BrMssger") != null && brave.ischose, 400, "the second listening half opens");

        // The hero starts at level 1, so three right answers bring levels 2, 3 and 4.
        for (int level = 2; level <= 4; level++)
        {
            int index = game.Index;
            Slimes.Pick(f.Host, brave, brave.suiji[0]);
            int up = f.Host.StepUntil(() => Text(brave.Lv) == level.ToString(System.Globalization.CultureInfo.InvariantCulture), 200, "the level-up");
            Assert.InRange(up * Frame, 2.5 - Frame, 2.5 + 2 * Frame);
            Assert.Equal(("LV Up!", true, false), (Text(brave.battle_info_text), brave.battle_info!.activeSelf, brave.option_frame[0]!.activeSelf));
            Assert.Equal(Brave.Points(level), Text(brave.HP));
            Assert.Null(brave.enemy);
            // Jumping to index 3 left the first three entries null. After the answer at 3 one
            // entry is set, 1 + 2 = 3; after the answer at 5 three are set, 3 + 2 = 5.
            Assert.Equal(index, game.cList.Count(c => c != null) + 2);
            if (level == 4)
            {
                f.Host.StepUntil(() => game.isruning, 100, "the half ends");
                Assert.Equal(6, game.Index);
                f.Host.Step();
                Assert.Null(GameObject.Find("VJ-BrMssger"));
                // No slime follows the third answer, so the checks below would wait in vain.
                break;
            }
            f.Host.StepUntil(() => brave.enemy != null, 200, "the next slime");
            Assert.Equal((index + 1, false, true), (game.Index, brave.battle_info.activeSelf, brave.option_frame[0]!.activeSelf));
            // The boss must stand at index 5, the last question of the half, and at no earlier
            // one.
            Assert.Equal(game.Index == 5, Picture(brave.enemy) == "enemy_boss");
            int open = f.Host.StepUntil(() => brave.ischose, 100, "input opens again");
            Assert.InRange(open * Frame, 1 - Frame, 1 + 2 * Frame);
            Assert.Equal(game.Gamesound[game.Index], brave.Sound!.clip);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_answer_flashes_red_twice_knocks_the_hero_down_for_a_second_and_deals_the_same_question_again(bool reading)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var brave = (Brave)Slimes.Start(f, out var game, reading);
        int index = game.Index;
        // Kept to show at the end that the same slime object is still there and was not replaced
        // by the new deal.
        var slime = brave.enemy;

        Slimes.Pick(f.Host, brave, brave.suiji[2]);
        Assert.Equal(1, game.Falsenum[index]);
        f.Host.Step();
        var red = brave.red!;
        // Without a parent the red sheet is not scaled by the game's root, so its place and size
        // are world values.
        Assert.Null(red.transform.parent);
        Assert.Equal((new Vector3(0, 0, -0.03f), new Vector3(400, 400, 1)), (red.transform.position, red.transform.localScale));
        var depths = new List<float>();
        while (brave.red != null)
        {
            depths.Add(red.transform.position.z);
            f.Host.Step();
        }
        // The sheet flashes by depth: 5 frames in front at -0.03, 5 behind at 0.01 and 5 in front
        // again. That is 15 frames, or 0.3 s, before it is removed.
        Assert.Equal([.. Enumerable.Repeat(-0.03f, 5), .. Enumerable.Repeat(0.01f, 5), .. Enumerable.Repeat(-0.03f, 5)], depths);
        Assert.Equal(("avatar_die", "info_HP+MP_empty", "info_HP+MP_empty"), (Picture(brave.avatar), Picture(brave.info_Hp), Picture(brave.info_Mp)));
        if (reading) Assert.Equal("wrong1", brave.sound!.clip!.name);
        f.Host.StepSeconds(1);
        Assert.Equal(("avatar", "info_Hp"), (Picture(brave.avatar), Picture(brave.info_Hp)));
        // In a reading half input opens within two frames of the hero getting up; a listening half
        // may take up to 60 frames, or 1.2 s.
        f.Host.StepUntil(() => brave.ischose, reading ? 2 : 60, "input opens again");
        Assert.Equal((index, "1", slime), (game.Index, Text(brave.Lv), brave.enemy));
        // Only a listening question starts its sound again for the retry; a reading one leaves the
        // counter at 0.
        Assert.Equal(reading ? 0 : 1, brave.isPlaySound);
        Assert.Empty(GameFixture.Records(f, "exampleinfo"));
    }
}
