/*
 * Runs enemies of several kinds in a live battle and checks what hits, level, position, the ship
 * and their own steering do to them. A test starts a battle on its own GameHarness, creates
 * enemies through Spawn, overrides their fields to silence whatever would disturb the measurement,
 * and then calls the enemy directly or runs frames. Effects that need the world to advance are
 * read only after game.Run. Damage popups are observed through Texts or through the FloatPoint
 * components. StartBattle has to come before Spawn, which takes its prefab from the running game's
 * enemy data.
 */
using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Rendering;
using Aerolith.Player;
using Aerolith.Weapons;

namespace Aerolith.Tests.Game;

public class EnemyTests
{
    /// <summary>
    /// The number is cut, not rounded: 3.47 prints 3.4, where rounding would give 3.5. The minus
    /// sign is a fixed prefix, so 0.05 becomes "-0" and a negative hit of -2.5 shows two signs.
    /// 16777217 has no float representation and is already 16777216 when it reaches GetDamage. The
    /// 1e30 row rules out both exponent notation and a detour through an integer type.
    /// </summary>
    [Theory]
    [InlineData(12.34f, "-12.3")]
    [InlineData(5f, "-5")]
    [InlineData(0.05f, "-0")]
    [InlineData(3.47f, "-3.4")]
    [InlineData(2.3f, "-2.3")]
    [InlineData(0f, "-0")]
    [InlineData(99.99f, "-99.9")]
    [InlineData(12345678f, "-12345678")]
    [InlineData(1e9f, "-1000000000")]
    [InlineData(16777217f, "-16777216")]
    [InlineData(1e30f, "-1000000000000000000000000000000")]
    [InlineData(-2.5f, "--2.5")]
    public void The_damage_number_is_cut_toward_zero_to_one_decimal_and_large_hits_print_every_digit(float damage, string text)
    {
        using var game = new GameHarness();
        game.StartBattle();
        Enemy enemy = Spawn(game, 201, new Vector3(0f, 3f, 0f));
        // Keeps even the 1e30 hit from killing, so each row tests only the text.
        enemy.HP = float.MaxValue;

        enemy.GetDamage(damage);

        // No frame runs between the hit and this check, so the ship's gun cannot add a second
        // number. Single also requires that no other live text is in the world.
        Assert.Equal(text, Assert.Single(Texts(game)));
    }

    /// <summary>
    /// Three bursts of eight hits land 12 frames apart, so popups are compared within a burst and
    /// also with those still alive from earlier ones. Each pair is checked after each frame,
    /// because numbers that start apart could still run into each other while moving.
    /// </summary>
    [Fact]
    public void Damage_numbers_of_a_burst_of_hits_on_one_enemy_never_cover_each_other_as_they_rise()
    {
        using var game = new GameHarness();
        game.StartBattle();
        Enemy enemy = Spawn(game, 201, new Vector3(0f, 3f, 0f));
        enemy.HP = 1e9f;
        // A standing enemy makes the hits of each burst start from the same place, the hardest
        // case for keeping the numbers apart.
        enemy.speed = 0f;
        for (int burst = 0; burst < 3; burst++)
        {
            for (int i = 0; i < 8; i++)
            {
                enemy.GetDamage(3f + i);
            }

            for (int frame = 0; frame < 12; frame++)
            {
                game.Run(1);
                List<FloatPoint> popups = game.World.Objects.Where(o => o.Exists).Select(o => o.GetComponent<FloatPoint>()).OfType<FloatPoint>().ToList();
                for (int a = 0; a < popups.Count; a++)
                {
                    for (int b = a + 1; b < popups.Count; b++)
                    {
                        (Vector2 ca, Vector2 sa) = popups[a].Box;
                        (Vector2 cb, Vector2 sb) = popups[b].Box;
                        // Two boxes overlap when, on both axes, the distance of their centres is
                        // less than half the sum of their sizes. Doubling the distance avoids the
                        // halving. The comparison is strict, so boxes that only touch pass: widths
                        // 1 and 1 with centres 1 apart give 2 < 2, which is false.
                        bool overlap = MathF.Abs(ca.X - cb.X) * 2f < sa.X + sb.X && MathF.Abs(ca.Y - cb.Y) * 2f < sa.Y + sb.Y;
                        Assert.False(overlap, $"popups at {ca} and {cb} overlap (burst {burst}, frame {frame})");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Follows one enemy with 10 HP: 3.47 leaves 6.53 and swaps the material, which is back to the
    /// default after 7 frames. The next hit of 7 exceeds what is left, so HP stops at 0 instead of
    /// going to -0.47, while the popup still shows the full 7.
    /// </summary>
    [Fact]
    public void A_hit_shows_its_number_and_flashes_and_the_killing_hit_sets_zero_then_later_hits_are_ignored()
    {
        using var game = new GameHarness();
        game.StartBattle();
        Enemy enemy = Spawn(game, 201, new Vector3(0f, 3f, 0f));
        enemy.HP = 10f;
        SpriteDisplay sprite = enemy.GameObject.GetComponent<SpriteDisplay>()!;

        enemy.GetDamage(3.47f);
        Assert.Equal(6.53f, enemy.HP, 4);
        Assert.Contains(Texts(game), t => t == "-3.4");
        Assert.Same(enemy.damageMaterial, sprite.Material);
        game.Run(7);
        Assert.Same(enemy.defaultMaterial, sprite.Material);
        Assert.Equal(Color.White, sprite.Color);

        enemy.GetDamage(7f);
        Assert.Equal(0f, enemy.HP);
        Assert.True(enemy.isDied);
        Assert.Contains(Texts(game), t => t == "-7");
        // Counted without running a frame in between, so no popup can expire and hide one that the
        // ignored hit added.
        int popups = Texts(game).Count;
        enemy.GetDamage(5f);
        Assert.Equal(popups, Texts(game).Count);
        // Death only marks the enemy during the hit; its removal from the manager's list and from
        // the world is expected once a frame has run.
        game.Run(1);
        Assert.DoesNotContain(enemy, game.Gm.enemies);
        Assert.False(enemy.Exists);
    }

    /// <summary>
    /// The expected factors fit 1 + (level - 1) * perLevel: level 1 gives 1, and level 3 with 0.5
    /// gives 1 + 2 * 0.5 = 2. Level and weight are set before the spawn because MaxHp is read right
    /// after the enemy's first frame.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 1f)]
    [InlineData(3, 0.5f, 2f)]
    public void Hit_points_grow_with_the_difficulty_level(int level, float perLevel, float factor)
    {
        using var game = new GameHarness();
        game.StartBattle();
        game.Gm.level = level;
        EnemyData turner = game.Gm.allEnemyData.Find(e => e.ID == 201)!;
        turner.HPWeightB = perLevel;

        Enemy enemy = Spawn(game, 201, new Vector3(0f, 3f, 0f));

        Assert.Equal(turner.HPWeightA * factor, enemy.MaxHp, 3);
    }

    /// <summary>
    /// Twenty kills at x from -4 to 3.6 make a chance that is only nearly certain, or nearly nil,
    /// likely to show up in the count. The chance is written to the shared enemy data before the
    /// first spawn.
    /// </summary>
    [Theory]
    [InlineData(1f, 20)]
    [InlineData(0f, 0)]
    public void A_drop_chance_of_one_always_drops_and_of_zero_never(float chance, int drops)
    {
        using var game = new GameHarness();
        game.StartBattle();
        game.Gm.allEnemyData.Find(e => e.ID == 201)!.dropProbility = chance;
        for (int i = 0; i < 20; i++)
        {
            Spawn(game, 201, new Vector3(-4f + (i * 0.4f), 2f, 0f)).GetDamage(10000f);
        }

        game.Run(1);
        Assert.Equal(drops, game.World.Objects.Count(o => o.Exists && o.GetComponent<DroppedItem>() is not null));
    }

    /// <summary>
    /// Each row holds the loop flag, the position tested and the expected position, with null for
    /// removal. The limits are the half extents 5 and 9 plus half the enemy's size of 0.9, that is
    /// 5.45 and 9.45. Leaving at the bottom wraps to the top only with loop set, and leaving at the
    /// top removes even then. Leaving at a side mirrors x; a height of -2 also rises by 9 to 7,
    /// while 2 stays. Standing exactly on 5.45 does not count as having left.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3?> Bounds => new()
    {
        { false, new Vector3(0f, -9.6f, 0f), null },
        { true, new Vector3(1f, -9.6f, 0f), new Vector3(1f, 9.45f, 0f) },
        { true, new Vector3(0f, 9.6f, 0f), null },
        { true, new Vector3(5.5f, -2f, 0f), new Vector3(-5.5f, 7f, 0f) },
        { true, new Vector3(-5.5f, 2f, 0f), new Vector3(5.5f, 2f, 0f) },
        { false, new Vector3(5.45f, 0f, 0f), new Vector3(5.45f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void The_bounds_rule_removes_or_wraps_an_enemy_that_has_left(bool loop, Vector3 at, Vector3? after)
    {
        using var game = new GameHarness();
        game.StartBattle();
        Enemy enemy = Spawn(game, 201, new Vector3(0f, 0f, 0f));
        // A separate data object fixes size and loop flag for this enemy alone and leaves the
        // manager's own entry as it was.
        var data = new EnemyData { ID = 201, width = 0.9f, length = 0.9f, loop = loop, Speed = [0f, 0f] };
        enemy.theEnemyData = data;
        enemy.speed = 0f;
        enemy.Transform.Position = at;

        enemy.CheckOutLine();

        if (after is null)
        {
            // Destruction takes effect with the next frame, so Exists is read only after one has
            // run. The other branch runs none and therefore checks IsDestroying.
            game.Run(1);
            Assert.False(enemy.Exists);
        }
        else
        {
            Assert.False(enemy.GameObject.IsDestroying);
            Assert.True(Vector3.Distance(after.Value, enemy.Transform.Position) < 1e-3f, $"at {enemy.Transform.Position}");
        }
    }

    /// <summary>
    /// The skill's own count of 2 and the manager's bonus of 1 add up to three shards. The angle is
    /// tested twice, on the sprite's rotation and on the flight direction, since either could be
    /// wrong alone: a unit vector within 45 degrees of up has Y of at least cos 45, about 0.707.
    /// The fixed seed makes the random spread repeatable.
    /// </summary>
    [Fact]
    public void Shards_of_the_shard_skill_fly_within_45_degrees_of_up_one_per_count()
    {
        using var game = new GameHarness(seed: 3);
        game.StartBattle();
        GameManager gm = game.Gm;
        SkillData shards = gm.SkillDataBase.Find(s => s.ID == 116)!;
        shards.Num[0] = 2;
        gm.Num = 1;
        gm.passiveSkill.Add(shards);
        // Snapshot of the objects present before the kill, so that only shards created afterwards
        // are counted.
        var before = new HashSet<GameObject>(game.World.Objects);

        Spawn(game, 201, new Vector3(0f, 2f, 0f)).GetDamage(10000f);

        var fresh = game.World.Objects.Where(o => !before.Contains(o) && o.Name == "Skill116").Select(o => o.GetComponent<PlayerBullet>()!).ToList();
        Assert.Equal(3, fresh.Count);
        Assert.All(fresh, b => Assert.InRange(MathF.Abs(b.Transform.Rotation), 0f, 45f));
        Assert.All(fresh, b => Assert.True(b.dir.Y >= MathF.Cos(45f * MathF.PI / 180f) - 1e-4f));
    }

    /// <summary>
    /// The second call comes 30 frames into the effect and must neither flip the heading back nor
    /// extend the time. After 125 frames in all, about 2.08 seconds, the heading is restored; had
    /// the second call restarted the two seconds, only 95 frames, about 1.58 seconds, would have
    /// passed and the last check would fail.
    /// </summary>
    [Fact]
    public void The_shield_turns_an_enemy_around_once_for_two_seconds()
    {
        using var game = new GameHarness();
        game.StartBattle();
        var enemy = (Enemy201)Spawn(game, 201, new Vector3(3.5f, 3f, 0f)); // out of the ship's line of fire
        enemy.speed = 0f;
        // Puts the enemy's own next turn out of reach, so only the shield changes dir.
        enemy.changeDirCD = 1000f;
        Vector3 heading = enemy.dir;

        enemy.ShieldEffect();
        game.Run(30);
        enemy.ShieldEffect();
        Assert.Equal(-heading, enemy.dir);
        game.Run(95);
        Assert.Equal(heading, enemy.dir);
    }

    /// <summary>
    /// The enemy appears 3 units aside so that the frame run by Spawn causes no contact before the
    /// ship's HP is noted. It then sits on the ship for 30 frames, and only a single hit may be
    /// subtracted.
    /// </summary>
    [Fact]
    public void Touching_the_ship_deals_the_enemy_s_damage_once_and_the_enemy_survives()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        Enemy enemy = Spawn(game, 201, ship.Transform.Position + new Vector3(3f, 0f, 0f));
        enemy.speed = 0f;
        float hp = ship.HP;

        enemy.Transform.Position = ship.Transform.Position;
        game.Run(30);

        Assert.Equal(hp - enemy.damage, ship.HP);
        Assert.True(enemy.Exists);
    }

    /// <summary>
    /// The ship is placed 4.9 units away, 30 degrees off the turner's straight-down heading. With a
    /// limit of 20 the turn is cut to 20; with 45 the full 30 is made and not exceeded.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f)]
    [InlineData(45f, 30f)]
    public void A_turner_near_the_ship_turns_towards_it_by_at_most_its_angle(float maxAngle, float turn)
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerController ship = game.Gm.player!;
        var turner = (Enemy201)Spawn(game, 201, new Vector3(0f, 0f, 0f));
        turner.MaxAngle = maxAngle;
        Vector3 toShip = Geometry.Rotate(new Vector3(0f, -1f, 0f), 30f) * 4.9f;
        ship.Transform.Position = turner.Transform.Position + toShip;
        ship.targetPotion = ship.Transform.Position;
        float before = turner.Transform.Rotation;

        turner.ChangeDir();

        Assert.Equal(turn, turner.Transform.Rotation - before, 3);
    }

    /// <summary>
    /// A heading 30 degrees to the right with a limit of 25 ends at 5 degrees, a change of -25. A
    /// heading already straight down must stay as it is.
    /// </summary>
    [Theory]
    [InlineData(30f, -25f)]
    [InlineData(0f, 0f)]
    public void A_turner_far_from_the_ship_turns_back_towards_straight_down(float headingRight, float turn)
    {
        using var game = new GameHarness();
        game.StartBattle();
        var turner = (Enemy201)Spawn(game, 201, new Vector3(0f, 8f, 0f));
        turner.MaxAngle = 25f;
        turner.dir = Geometry.Rotate(new Vector3(0f, -1f, 0f), headingRight);

        turner.ChangeDir();

        // The angle to straight down carries no side, so the sign of dir.X supplies it, right
        // being positive. For the first row this is 5 * 1 - 30 = -25.
        Assert.Equal(turn, Geometry.Angle(new Vector3(0f, -1f, 0f), turner.dir) * (turner.dir.X > 0 ? 1 : -1) - headingRight, 3);
    }

    /// <summary>
    /// The blocked hit must leave neither an HP loss nor a popup. The wait is the invulnerability
    /// time in frames of 1/60 second plus two spare ones, after which the same hit counts in full.
    /// </summary>
    [Fact]
    public void A_fresh_303_shows_no_damage_until_its_invulnerability_ends()
    {
        using var game = new GameHarness();
        game.StartBattle();
        game.Gm.player!.holdSkills[0].timer = -1e9f; // the ship's gun stays quiet: only the test's hits land
        var ghost = (Enemy303)Spawn(game, 303, new Vector3(0f, 3f, 0f));
        float hp = ghost.HP;
        int popups = Texts(game).Count;

        ghost.GetDamage(5f);
        Assert.Equal(hp, ghost.HP);
        Assert.Equal(popups, Texts(game).Count);

        game.Run((int)(ghost.unbeatableTime * 60) + 2);
        ghost.GetDamage(5f);
        Assert.Equal(hp - 5f, ghost.HP);
    }

    /// <summary>
    /// With a half width of 5 the largest drift is 5 / 3, about 1.67. The first 105 frames cover
    /// the widest point, and 21 more, 126 in all or 2.1 seconds, bring the weaver back to within
    /// 0.2 of its start. Speed is zero, so only the sway moves it.
    /// </summary>
    [Fact]
    public void A_weaver_drifts_at_most_a_third_of_the_half_width_aside_and_is_back_after_one_sway()
    {
        using var game = new GameHarness();
        game.StartBattle();
        var weaver = (Enemy204)Spawn(game, 204, new Vector3(0f, 8f, 0f));
        weaver.moveWide = 1f;
        weaver.speed = 0f;
        float x0 = weaver.Transform.Position.X;
        float widest = 0f;
        for (int i = 0; i < 105; i++)
        {
            game.Run(1);
            widest = MathF.Max(widest, MathF.Abs(weaver.Transform.Position.X - x0));
        }

        Assert.InRange(widest, (5f / 3f) - 0.05f, (5f / 3f) + 0.05f);
        game.Run(21);
        Assert.InRange(MathF.Abs(weaver.Transform.Position.X - x0), 0f, 0.2f);
    }

    /// <summary>
    /// Kind 206 is used because it carries other enemies. Released ones must be detached, active
    /// and listed with the manager, otherwise they would vanish with the carrier or drift
    /// unregistered.
    /// </summary>
    [Fact]
    public void A_dying_weaver_releases_what_it_carries_and_is_removed()
    {
        using var game = new GameHarness();
        game.StartBattle();
        var weaver = (Enemy204)Spawn(game, 206, new Vector3(0f, 4f, 0f));
        // Copied before the kill, since the weaver's own list may change as it lets go.
        List<GameObject> carried = weaver.Childs.ToList();
        Assert.NotEmpty(carried);

        weaver.GetDamage(100000f);
        game.Run(2);

        Assert.False(weaver.Exists);
        Assert.All(carried, c => Assert.True(c.Exists && c.ActiveInHierarchy && c.Transform.Parent is null));
        Assert.All(carried, c => Assert.Contains(c.GetComponent<Enemy>()!, game.Gm.enemies));
    }

    /// <summary>
    /// Creates an enemy of the given data ID and runs one frame, so that its start-up work is done
    /// before the caller changes its fields. The whole battle advances by that frame too, which
    /// matters when several are spawned in a row. An ID without data fails here with a null
    /// reference.
    /// </summary>
    private static Enemy Spawn(GameHarness game, int kind, Vector3 at)
    {
        EnemyData data = game.Gm.allEnemyData.Find(e => e.ID == kind)!;
        GameObject o = game.World.Spawn(data.prefab!, at);
        game.Run(1);
        return o.GetComponent<Enemy>()!;
    }

    /// <summary>
    /// Collects the strings of the texts still alive at this moment. The result is a snapshot:
    /// callers must ask again after a hit or a frame.
    /// </summary>
    private static List<string> Texts(GameHarness game)
    {
        var list = new List<string>();
        for (int i = 0; i < game.World.Texts.Count; i++)
        {
            if (game.World.Texts[i].Exists)
            {
                list.Add(game.World.Texts[i].Text);
            }
        }

        return list;
    }
}
