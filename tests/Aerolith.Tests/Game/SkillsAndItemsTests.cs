/*
 * Checks weapons, dropped items and the level-up offers against a running battle. Weapon tests set
 * the level-0 entries of a SkillData, fire it through UseASkill or the cooldown, and find the new
 * projectiles by comparing the world's objects with an earlier snapshot. Offer tests call
 * PlayerLevelUP, which fills LevelUpWaitingList and stops the clock, and then ChoiceASkill, which
 * applies the choice. Tests change skill records and game multipliers freely, since each builds
 * its own GameHarness. The description tests need no game and work on bare skill records.
 */
using System.Numerics;
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;
using Aerolith.Player;
using Aerolith.UI;
using Aerolith.Weapons;

namespace Aerolith.Tests.Game;

public class SkillsAndItemsTests
{
    /// <summary>
    /// The offsets divide a width of one unit into n + 1 equal gaps: two shots stand 1/3 apart at
    /// ±1/6, three stand 1/4 apart at -0.25, 0 and 0.25. They start 0.5 above the ship and fly
    /// straight up.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f }, new[] { 0.5f })]
    [InlineData(3, new[] { -0.25f, 0f, 0.25f }, new[] { 0.5f, 0.5f, 0.5f })]
    [InlineData(2, new[] { -1f / 6f, 1f / 6f }, new[] { 0.5f, 0.5f })]
    public void The_basic_shot_spreads_n_parallel_shots_across_the_ship(int n, float[] dx, float[] dy)
    {
        using var game = new GameHarness();
        game.StartBattle();
        List<PlayerBullet> shots = Fire(game, 101, n);

        Assert.Equal(n, shots.Count);
        Vector3 p = game.Gm.player!.Transform.Position;
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(dx[i], shots[i].Transform.Position.X - p.X, 4);
            Assert.Equal(dy[i], shots[i].Transform.Position.Y - p.Y, 4);
            Assert.Equal(new Vector3(0f, 1f, 0f), shots[i].dir);
        }
    }

    /// <summary>
    /// Each half holds m = n / 2 shots, rounded down, spaced 120 / (m + 1) degrees from straight
    /// down at 180. For n = 4 that is 40 and 80 degrees to either side: 100, 140, 220 and 260. An
    /// odd n adds one shot at 180, fired last.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 180f })]
    [InlineData(2, new[] { 120f, 240f })]
    [InlineData(3, new[] { 120f, 240f, 180f })]
    [InlineData(4, new[] { 100f, 140f, 220f, 260f })]
    public void The_rear_fan_mirrors_its_halves_about_straight_down(int n, float[] angles)
    {
        using var game = new GameHarness();
        game.StartBattle();
        List<PlayerBullet> shots = Fire(game, 103, n);

        // The arrays are compared in firing order, not sorted, which is why 180 stands at the end
        // of the row for three shots.
        Assert.Equal(angles, shots.Select(s => (float)Math.Round(s.Transform.Rotation, 3)).ToArray());
        Vector3 p = game.Gm.player!.Transform.Position;
        PlayerBullet last = shots[^1];
        if (n % 2 == 1)
        {
            Assert.Equal(p + new Vector3(0f, -0.5f, 0f), last.Transform.Position);
        }

        Assert.All(shots, s => Assert.True(s is Bullet103));
    }

    /// <summary>
    /// The 50 degrees from -25 to 25 are cut into n + 1 gaps and the outer limits stay empty: four
    /// shots stand 10 degrees apart at -15, -5, 5 and 15.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(4, new[] { -15f, -5f, 5f, 15f })]
    public void The_forward_fan_spreads_within_25_degrees_of_straight_up(int n, float[] angles)
    {
        using var game = new GameHarness();
        game.StartBattle();
        List<PlayerBullet> shots = Fire(game, 108, n);

        Assert.Equal(angles, shots.Select(s => (float)Math.Round(s.Transform.Rotation, 3)).ToArray());
        Vector3 p = game.Gm.player!.Transform.Position;
        // Shots of this fan start on a circle of radius 1 around the ship, not at its centre.
        Assert.Equal(1f, Vector3.Distance(p, shots[0].Transform.Position), 4);
    }

    /// <summary>
    /// A cooldown of 1 s with an attack speed bonus of 0.25 becomes 1 / 1.25 = 0.8 s, or 48 frames.
    /// In 234 frames (3.9 s) shots fall due near 0.8, 1.6, 2.4 and 3.2 s, and the fifth only at 4.0
    /// s. Without the bonus there would be three.
    /// </summary>
    [Fact]
    public void A_cooldown_with_attack_speed_fires_every_point_eight_seconds_and_at_most_once_a_frame()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        SkillData basic = ship.holdSkills[0];
        basic.CD[0] = 1f;
        // One projectile per firing, so that counting new objects counts firings.
        basic.Num[0] = 1;
        basic.timer = 0f;
        game.Gm.HitSpeedMultiply = 0.25f;
        var seen = new HashSet<GameObject>(game.World.Objects);
        int firingFrames = 0;
        for (int frame = 0; frame < 234; frame++)
        {
            game.Run(1);
            // The name is tested first and Add returns true only for an object not met before, so
            // each bullet counts once, in the frame where it first appears.
            int fresh = game.World.Objects.Count(o => o.Name == "Bullet101" && seen.Add(o));
            Assert.True(fresh <= 1, "one firing a frame at most");
            firingFrames += fresh;
        }

        Assert.Equal(4, firingFrames);
        // The timer counts upwards, and 50 s would pay for over sixty firings. One frame must
        // still yield one shot, not a burst to catch up.
        basic.timer = 50f;
        game.Run(1);
        Assert.Equal(1, game.World.Objects.Count(o => o.Name == "Bullet101" && seen.Add(o)));
    }

    [Fact]
    public void The_halo_adds_its_time_to_what_is_left_of_a_hit_s_invulnerability_and_heal_takes_a_share_of_the_missing_points()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        SkillData halo = game.Gm.SkillDataBase.Find(s => s.ID == 109)!;
        ship.holdSkills.Add(halo);
        // Puts the halo's own cooldown far out of reach, so that the direct UseASkill below is the
        // one use during the test.
        halo.timer = -100f;
        ship.unbeatable = true;
        ship.unbeatableTimer = 0.1f;

        ship.UseASkill(halo);

        // The durations add up: 0.1 s left over from a hit plus the halo's own time. Replacing the
        // timer or keeping the larger value would fail here.
        Assert.Equal(0.1f + halo.Duration[0], ship.unbeatableTimer, 4);
        Assert.Same(ship.Transform, Assert.Single(Halos(game)).Transform.Parent); // the halo rides on the ship
        Assert.True(halo.isUsing);
        // Seconds turned into frames, with three to spare for rounding and for the halo's removal
        // from the world.
        game.Run((int)((0.1f + halo.Duration[0]) * 60) + 3);
        Assert.False(ship.unbeatable);
        Assert.False(halo.isUsing);
        Assert.Empty(Halos(game));

        SkillData heal = game.Gm.SkillDataBase.Find(s => s.ID == 115)!;
        // With 40 of 100 points, 60 are missing, and a share of 0.5 gives back 30, which makes 70.
        heal.Damage[0] = 0.5f;
        ship.maxHP = 100f;
        ship.HP = 40f;
        ship.UseASkill(heal);
        Assert.Equal(70f, ship.HP, 3);
    }

    [Fact]
    public void The_missile_volley_fans_four_and_sends_one_straight_back_a_full_width_behind_worth_one_more_than_a_turner()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        ship.Item903BulletNum = 5;
        game.Gm.damageMultiply = 0.5f;
        game.Gm.level = 3;
        var turner = game.Gm.allEnemyData.Find(e => e.ID == 201)!;
        // At level 3 the growth factor counts 2 levels, then 1 is added to the turner's hit points
        // and the sum is multiplied by 1 + 0.5. With weights A = 10 and B = 0.1 it would be (10 ×
        // 1.2 + 1) × 1.5 = 19.5. The weights are read from the enemy data, so retuning that enemy
        // moves the expected damage too.
        float expected = ((turner.HPWeightA * ((turner.HPWeightB * 2f) + 1f)) + 1f) * 1.5f;

        ship.UseItem903();
        game.Run(1);

        List<Bullet103> missiles = game.World.Objects.Select(o => o.GetComponent<Bullet103>()).OfType<Bullet103>().ToList();
        Assert.Equal(5, missiles.Count);
        Assert.All(missiles, m => Assert.Equal(expected, m.damage, 3));
        Assert.All(missiles, m => Assert.Equal(8f, m.speed));
        // Of an odd volley, the one missile outside the two halves flies at 180 degrees. The
        // tolerance absorbs float error in the rotation.
        Assert.Equal(1, missiles.Count(m => Math.Abs(m.Transform.Rotation - 180f) < 0.01f));
    }

    [Fact]
    public void Projectiles_leave_silently_past_the_widened_playfield_the_edge_itself_included_and_hits_end_with_a_spark()
    {
        using var game = new GameHarness();
        game.StartBattle();
        Template shot = game.Gm.player!.bullet101!;
        // The limit for projectiles is x = 5.3 and includes its own value: a shot exactly there
        // survives, one at 5.31 is removed. The direction given to Init is zero, so placement
        // decides the outcome.
        GameObject edge = game.World.Spawn(shot, new Vector3(5.3f, 0f, 0f));
        GameObject outside = game.World.Spawn(shot, new Vector3(5.31f, 0f, 0f));
        GameObject timed = game.World.Spawn(shot, new Vector3(0f, 0f, 0f));
        edge.GetComponent<PlayerBullet>()!.Init(Vector3.Zero, 0f, 1f, 0.01f);
        outside.GetComponent<PlayerBullet>()!.Init(Vector3.Zero, 0f, 1f, 0f);
        timed.GetComponent<PlayerBullet>()!.Init(Vector3.Zero, 0f, 1f, 0.5f);
        int sparks = Sparks(game);

        game.Run(3);
        Assert.True(edge.Exists);
        Assert.False(outside.Exists);
        // Leaving the field must add no spark. Only the third shot, which ends inside the field,
        // may add one, and the count further down has to rise by exactly one.
        Assert.Equal(sparks, Sparks(game));

        game.RunUntil(() => !timed.Exists, 60);
        Assert.True(edge.Exists);
        Assert.Equal(sparks + 1, Sparks(game));
    }

    [Fact]
    public void Item_weights_lean_away_from_levels_and_towards_repairs()
    {
        using var game = new GameHarness();
        game.StartBattle();
        GameManager gm = game.Gm;
        PlayerController ship = gm.player!;

        // Weights are worked out anew at each drop, so the state is set first and the drop called
        // only to have them computed. At level 1 the level item weighs 800, and at level 5 it
        // weighs 0. At half the hit points the repair item rises from 500 to 1000.
        gm.playerLevel = 1;
        gm.DropAItem(Vector3.Zero);
        Assert.Equal(new[] { 800f, 500f, 500f }, gm.allItems.Select(i => i.countWeight).ToArray());

        gm.playerLevel = 5;
        ship.HP = ship.maxHP / 2f;
        gm.DropAItem(Vector3.Zero);
        Assert.Equal(new[] { 0f, 1000f, 500f }, gm.allItems.Select(i => i.countWeight).ToArray());

        game.Run(1);
        // The snapshot takes in the two earlier drops. The first was drawn while item 901 still
        // had a weight and would otherwise be able to spoil the check below.
        var before = new HashSet<GameObject>(game.World.Objects);
        for (int i = 0; i < 200; i++)
        {
            // Dropped far above the field, so the ship cannot collect any before they are counted.
            gm.DropAItem(new Vector3(0f, 50f, 0f));
        }

        game.Run(1);
        var dropped = game.World.Objects.Where(o => !before.Contains(o) && o.GetComponent<DroppedItem>() is not null).ToList();
        Assert.Equal(200, dropped.Count);
        // A weight of 0 must mean that the item cannot be drawn at all, which 200 draws put to the
        // test.
        Assert.DoesNotContain(dropped, o => o.GetComponent<DroppedItem>()!.theItem!.ID == 901);
    }

    [Theory]
    [InlineData(901)]
    [InlineData(902)]
    [InlineData(950)]
    public void Picking_up_an_item_applies_its_effect_and_consumes_it(int id)
    {
        using var game = new GameHarness();
        game.StartBattle();
        GameManager gm = game.Gm;
        PlayerController ship = gm.player!;
        // Five points are missing, so a heal is visible for 902, and for the other items the gap
        // must remain.
        ship.HP = ship.maxHP - 5f;
        // An ID without a record, such as 950, borrows an existing prefab. It can then be touched
        // and consumed like the others but must change neither level nor hit points.
        ItemData record = gm.allItems.Find(i => i.ID == id) ?? new ItemData { ID = id, prefab = gm.allItems[0].prefab };
        GameObject item = game.World.Spawn(record.prefab!, ship.Transform.Position + new Vector3(0f, 0.1f, 0f));
        item.GetComponent<DroppedItem>()!.theItem = record;
        int level = gm.playerLevel;

        game.Run(2);

        Assert.False(item.Exists);
        Assert.Equal(id == 901 ? level + 1 : level, gm.playerLevel);
        Assert.Equal(id == 902 ? ship.maxHP : ship.maxHP - 5f, ship.HP);
    }

    [Fact]
    public void Offers_upgrade_held_skills_before_new_ones_and_keep_that_order_when_some_are_dropped()
    {
        using var game = new GameHarness(seed: 11);
        game.StartBattle();
        UIManager ui = game.Ui;
        ui.levelUpNum = 3;

        ui.PlayerLevelUP();

        Assert.Equal(3, ui.LevelUpWaitingList.Count);
        // FindIndex gives -1 when no offer is a new skill, and the check then starts at 0 and
        // fails. The test thus also needs the seeded draw to contain at least one new skill, and
        // from the first one on only new skills may follow.
        int firstNew = ui.LevelUpWaitingList.FindIndex(o => o.theType == LevelUpType.getASkill);
        Assert.All(ui.LevelUpWaitingList.Skip(Math.Max(firstNew, 0)), o => Assert.Equal(LevelUpType.getASkill, o.theType));
        var order = game.Gm.allSkillData;
        var news = ui.LevelUpWaitingList.Where(o => o.theType == LevelUpType.getASkill).Select(o => order.IndexOf(o.theSkillData!)).ToList();
        // New skills must keep their relative order from allSkillData, even though a random choice
        // left some of them out.
        Assert.Equal(news.Order(), news);
        Assert.Equal(0f, game.World.Clock.TimeScale);
    }

    [Fact]
    public void With_every_slot_full_at_the_last_level_the_three_consolation_offers_come_with_two_log_lines()
    {
        using var game = new GameHarness();
        game.StartBattle();
        UIManager ui = game.Ui;
        PlayerController ship = game.Gm.player!;
        ship.holdSkills.Clear();
        foreach (SkillData s in game.Gm.SkillDataBase.Take(ui.maxSkillNum))
        {
            // Levels count from 0, so MaxLevel - 1 is the last one and leaves nothing to upgrade.
            // With the slots full as well, no ordinary offer remains.
            s.level = s.MaxLevel - 1;
            ship.holdSkills.Add(s);
        }

        ui.PlayerLevelUP();

        Assert.Equal(new[] { LevelUpType.getScore, LevelUpType.Recover, LevelUpType.damage }, ui.LevelUpWaitingList.Select(o => o.theType).ToArray());
        var lines = game.Log.Lines.ToList();
        // The two messages must be neighbours in the log, the count of remaining options first and
        // the fallback second.
        int count = lines.IndexOf("只有0个选项了");
        Assert.True(count >= 0);
        Assert.Equal("升级用完随便给点凑数", lines[count + 1]);
        Assert.Equal(new[] { "增加分数", "回复生命", "召唤飞弹" }, ui.levelUpButtonList.Take(3).Select(b => b.Text3!.Text).ToArray());

        // One level below the last leaves a single upgrade. One genuine offer is enough to keep
        // the consolation offers away, and the list is not padded to three.
        ship.holdSkills[0].level = ship.holdSkills[0].MaxLevel - 2;
        ui.PlayerLevelUP();
        Assert.Single(ui.LevelUpWaitingList);
        Assert.Equal(LevelUpType.levelUp, ui.LevelUpWaitingList[0].theType);
    }

    /// <summary>
    /// Entry 1 of each array, the next level, is compared with entry 0. The words depend on the
    /// skill: a rise in Damage reads as healing for 115, and a rise in addSpeed as dodging for 111.
    /// Several gains are joined by two spaces.
    /// </summary>
    [Fact]
    public void Upgrade_descriptions_list_what_the_next_level_improves()
    {
        SkillData s = GameFlowTests.Skill(104);
        s.CD[1] = 0.5f;
        s.Num[1] = 2;
        Assert.Equal("CD加快  数量提升", LevelUpButton.Describe(s));

        SkillData heal = GameFlowTests.Skill(115);
        heal.Damage[1] = 2f;
        Assert.Equal("回复提升", LevelUpButton.Describe(heal));

        SkillData dodge = GameFlowTests.Skill(111, passive: true);
        dodge.addSpeed[1] = 0.05f;
        dodge.hitSpeed[1] = 0.1f;
        Assert.Equal("闪避增加  攻速提升", LevelUpButton.Describe(dodge));

        Assert.Equal(string.Empty, LevelUpButton.Describe(GameFlowTests.Skill(102)));
    }

    [Fact]
    public void An_upgrade_that_changes_nothing_reads_no_content_in_red()
    {
        using var game = new GameHarness();
        game.StartBattle();
        LevelUpButton button = game.Ui.levelUpButtonList[0];
        button.thedata = new LevelUpData { theSkillData = GameFlowTests.Skill(102), theType = LevelUpType.levelUp };
        // The button is activated by hand because no level-up opened its panel. Init then reads
        // thedata, which must be set beforehand.
        button.GameObject.SetActive(true);

        button.Init();

        Assert.Equal("升级技能：skill 102", button.myText!.Text);
        Assert.Equal("无内容", button.otherText!.Text);
        Assert.Equal(Aerolith.Platform.Rendering.Color.Red, button.otherText.Color);
    }

    [Fact]
    public void Taking_a_passive_skill_multiplies_and_upgrading_it_adds_and_the_dodge_goes_to_the_dodge_chance()
    {
        using var game = new GameHarness();
        game.StartBattle();
        GameManager gm = game.Gm;
        PlayerController ship = gm.player!;
        SkillData engine = gm.SkillDataBase.Find(s => s.ID == 112)!;
        SkillData dodge = gm.SkillDataBase.Find(s => s.ID == 111)!;
        float speed = ship.moveSpeed;

        game.Ui.ChoiceASkill(new LevelUpData { theSkillData = engine, theType = LevelUpType.getASkill });
        // Taking a passive multiplies the speed by 1 + its bonus, while an upgrade adds its bonus
        // as plain units. With a speed of 6 and bonuses of 0.1, taking gives 6.6 and upgrading
        // 6.7, not 7.26.
        Assert.Equal(speed * (1f + engine.addSpeed[0]), ship.moveSpeed, 4);
        // A skill once taken leaves the pool for new offers but stays in SkillDataBase.
        Assert.DoesNotContain(engine, gm.allSkillData);
        Assert.Equal(engine.hitSpeed[0], gm.HitSpeedMultiply, 4);

        float afterTake = ship.moveSpeed;
        game.Ui.ChoiceASkill(new LevelUpData { theSkillData = engine, theType = LevelUpType.levelUp });
        Assert.Equal(afterTake + engine.addSpeed[1], ship.moveSpeed, 4);
        Assert.Equal(1, engine.level);

        game.Ui.ChoiceASkill(new LevelUpData { theSkillData = dodge, theType = LevelUpType.getASkill });
        // For skill 111 the addSpeed entry raises the dodge chance, and the move speed must stay
        // exactly as the engine left it.
        Assert.Equal(dodge.addSpeed[0], gm.MissP, 4);
        Assert.Equal(afterTake + engine.addSpeed[1], ship.moveSpeed, 4);
    }

    [Fact]
    public void The_consolation_offers_add_score_heal_and_fire_and_choosing_under_an_open_pause_keeps_the_game_paused()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        game.Ui.PlayerLevelUP();
        // An open settings panel holds the pause by itself, so choosing an offer must not set the
        // time scale back to 1.
        game.Ui.SettingPanel!.SetActive(true);

        game.Ui.ChoiceASkill(new LevelUpData { theType = LevelUpType.getScore });
        Assert.Equal(10000, game.Gm.score);
        Assert.Equal(0f, game.World.Clock.TimeScale);

        ship.maxHP = 100f;
        ship.HP = 90f;
        game.Ui.ChoiceASkill(new LevelUpData { theType = LevelUpType.Recover });
        Assert.Equal(100f, ship.HP);

        game.Ui.ChoiceASkill(new LevelUpData { theType = LevelUpType.damage });
        game.Run(1);
        Assert.Equal(ship.Item903BulletNum, game.World.Objects.Count(o => o.Exists && o.GetComponent<Bullet103>() is not null));
    }

    [Fact]
    public void A_level_up_offer_clicked_in_the_panel_is_taken_and_play_resumes()
    {
        using var game = new GameHarness();
        game.StartBattle();
        game.Gm.AddEXP(game.Gm.NeededEXP);
        game.RunUntil(() => game.Ui.LevelUpPanel!.ActiveSelf);
        // The offer is read before the click, because the assertions need the one that was on
        // display when it was taken.
        LevelUpData offer = game.Ui.levelUpButtonList[0].thedata!;

        game.Click(game.Ui.levelUpButtonList[0].GetComponent<UiButton>()!);

        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.Contains(offer.theSkillData!, game.Gm.player!.holdSkills);
        // Either heading is right, since the first offer may be a new skill or an upgrade of one
        // already held.
        Assert.Contains(game.Ui.levelUpButtonList[0].myText!.Text, new[] { "获得技能：" + offer.theSkillData!.Name, "升级技能：" + offer.theSkillData.Name });
    }

    /// <summary>
    /// Sets the shot count of the lowest level, fires once past the cooldown and returns the
    /// projectiles new to the world, in the world's order. No frame runs in between, so positions
    /// and rotations are those at launch.
    /// </summary>
    private static List<PlayerBullet> Fire(GameHarness game, int id, int n)
    {
        PlayerController ship = game.Gm.player!;
        SkillData skill = game.Gm.SkillDataBase.Find(s => s.ID == id)!;
        skill.Num[0] = n;
        var before = new HashSet<GameObject>(game.World.Objects);
        ship.UseASkill(skill);
        return game.World.Objects.Where(o => !before.Contains(o)).Select(o => o.GetComponent<PlayerBullet>()).OfType<PlayerBullet>().ToList();
    }

    private static int Sparks(GameHarness game) => game.World.Objects.Count(o => o.Exists && o.Name == "Spark");

    /// <summary>The skill-109 halos in play.</summary>
    private static List<GameObject> Halos(GameHarness game) => [.. game.World.Objects.Where(o => o.Exists && !o.IsDestroying && o.GetComponent<Bullet109>() is not null)];
}
