/*
 * Plays single weapons in a real battle and checks what they spawn, where it goes and how much
 * health enemies lose. A test builds a `Bench`, which starts the battle, parks the ship at the
 * origin and keeps a copy of the skill values. It then takes a skill through the level-up choice,
 * overwrites entries of the skill's per-level lists with round numbers, and lets it fire. Results
 * are read from live objects and from `MaxHp - HP` of still enemies. The skill records are shared
 * between games, so a bench must be disposed to put the values back before another is built.
 */
using System.Numerics;
using Aerolith.Content.Building;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Physics;
using Aerolith.Platform.Rendering;
using Aerolith.Player;
using Aerolith.UI;
using Aerolith.Weapons;

namespace Aerolith.Tests.Game;

public class WeaponTests
{
    private static readonly Vector3 Up = new(0f, 1f, 0f);

    // ---- Every weapon in play ----

    [Theory]
    [InlineData(104, "Bullet104")]
    [InlineData(105, "Bullet105")]
    [InlineData(106, "Bullet106")]
    [InlineData(107, "Bullet107")]
    [InlineData(117, "Bullet117")]
    [InlineData(118, "Bullet118")]
    [InlineData(119, null)]
    public void A_weapon_taken_from_the_level_up_choice_hurts_enemies_and_keeps_firing(int id, string? weapon)
    {
        using var bench = new Bench();
        SkillData skill = bench.Take(id);
        // Undoes the long wait that `Take` sets, so the first shot comes at once and later ones
        // come from the skill's own cooldown.
        skill.timer = skill.CD[0];
        var foes = new List<Enemy> { bench.Foe(new Vector3(0f, 1.1f, 0f)) };
        // Seven columns by eleven rows, less the nine places around the ship, give 68 enemies;
        // with the one at (0, 1.1) there are 69.
        for (float x = -4.5f; x <= 4.5f; x += 1.5f)
        {
            for (float y = -7.5f; y <= 7.5f; y += 1.5f)
            {
                // Leaves a hole around the ship at the origin: x and y of -1.5, 0 and 1.5 are
                // skipped when both are that small.
                if (MathF.Abs(x) >= 2f || MathF.Abs(y) >= 2f)
                {
                    foes.Add(bench.Foe(new Vector3(x, y, 0f)));
                }
            }
        }

        // A set, because the same bullet is met again in many frames and must count once.
        var seen = new HashSet<GameObject>();
        for (int frame = 0; frame < 800; frame++)
        {
            // 800 frames of 0.05 s make 40 s of play.
            bench.Game.Run(1, 0.05f);
            if (weapon is not null)
            {
                foreach (GameObject o in bench.Game.World.Objects)
                {
                    if (o.Name == weapon)
                    {
                        seen.Add(o);
                    }
                }
            }
        }

        Assert.Contains(foes, f => f.HP < f.MaxHp);
        // The aura (119) has no name to look for: it is one object already on the ship, switched
        // on when the skill is taken, so only the damage is checked.
        if (weapon is not null)
        {
            Assert.True(seen.Count >= 2, $"{weapon} came up {seen.Count} time(s)");
        }
    }

    [Fact]
    public void Every_new_weapon_is_offered_and_every_upgrade_improves_something()
    {
        using var bench = new Bench();
        UIManager ui = bench.Game.Ui;
        ui.levelUpNum = 50;

        ui.PlayerLevelUP();

        int[] weapons = [102, 104, 105, 106, 107, 117, 118, 119];
        // The waiting list holds several types of choice; the ids come from those that hand out a
        // new skill.
        var offered = ui.LevelUpWaitingList.Where(o => o.theType == LevelUpType.getASkill).Select(o => o.theSkillData!.ID).ToList();
        Assert.All(weapons, id => Assert.Contains(id, offered));
        foreach (int id in weapons)
        {
            SkillData s = bench.Gm.SkillDataBase.Find(r => r.ID == id)!;
            Assert.NotNull(s.UIImage);
            // Walks the levels that still have a next one, as the text describes the step up from
            // the current level. With a MaxLevel of 5 these are 0, 1, 2 and 3.
            for (s.level = 0; s.level < s.MaxLevel - 1; s.level++)
            {
                Assert.NotEqual(string.Empty, LevelUpButton.Describe(s));
            }

            // The loop leaves the shared record at its top level, so it goes back to 0 before the
            // next skill.
            s.level = 0;
        }
    }

    // ---- Orbiting shield (102) ----

    [Theory]
    [InlineData(1, 0, new[] { -360f })]
    [InlineData(4, 0, new[] { -90f, 0f, 90f, 180f })]
    [InlineData(2, 1, new[] { -120f, 0f, 120f })]
    public void The_shield_ring_spaces_its_shields_evenly_from_one_step_before_straight_up(int num, int bonus, float[] angles)
    {
        // With n = num + bonus shields, shield i sits at (i - 1) * 360 / n degrees from straight
        // up. For 2 + 1 the step is 120, which gives -120, 0 and 120; a single shield gets -360,
        // which is straight up again.
        using var bench = new Bench();
        SkillData skill = bench.Take(102);
        skill.Num[0] = num;
        skill.Range[0] = 2f;
        bench.Gm.Num = bonus;

        bench.Fire(skill);

        Bullet102Controller ring = bench.Ship.the102Controller!;
        Assert.Equal(angles.Length, ring.Shields.Count);
        // Half the ship's width times the range of 2 set above.
        float radius = bench.Gm.playerWide * 0.5f * 2f;
        for (int i = 0; i < angles.Length; i++)
        {
            Vector3 expected = Geometry.Rotate(Up, angles[i]) * radius;
            // Local positions are compared, so a turn of the ring during the frame in `Fire` does
            // not matter.
            Assert.True(Vector3.Distance(expected, ring.Shields[i].Transform.LocalPosition) < 1e-4f, $"shield {i} at {ring.Shields[i].Transform.LocalPosition}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Raising_the_shield_a_level_leaves_exactly_the_new_ring_whether_or_not_it_was_up(bool ringFirst)
    {
        using var bench = new Bench();
        SkillData skill = bench.Take(102);
        skill.Num[0] = 2;
        skill.Num[1] = 5;
        skill.Range[0] = 2f;
        skill.Range[1] = 3f;
        skill.AngleSpeed[0] = 90f;
        skill.AngleSpeed[1] = 200f;
        if (ringFirst)
        {
            bench.Fire(skill);
        }

        // Raises the level from 0 to 1, so the entries at index 1 (5 shields, range 3, 200 degrees
        // a second) apply from here.
        bench.Game.Ui.ChoiceASkill(new LevelUpData { theSkillData = skill, theType = LevelUpType.levelUp });
        // The level-up alone must not bring up a ring: if none was up before, there is still none
        // until the skill fires.
        Assert.Equal(ringFirst, bench.Ship.the102Controller is not null);
        bench.Fire(skill);
        bench.Game.Run(30);

        Bullet102Controller ring = bench.Ship.the102Controller!;
        Assert.Equal(200f, ring.rotateAngle);
        Assert.Equal(5, ring.Shields.Count);
        // Half the ship's width times the new range of 3 gives 1.5.
        Assert.All(ring.Shields, s => Assert.Equal(1.5f, s.Transform.LocalPosition.Length(), 4));
        // Counted over the whole world and not just in the ring: shields left over from the old
        // ring of two would make it seven.
        Assert.Equal(5, bench.Live<Shield102>().Count);
        Assert.Single(bench.Live<Bullet102Controller>());
    }

    [Theory]
    [InlineData(0f, 1f, true)] // straight at the ship
    [InlineData(0f, -1f, false)] // straight away from it
    [InlineData(1f, 0f, true)] // across it
    [InlineData(0f, 0f, true)] // standing still
    public void A_shield_turns_back_an_enemy_unless_it_is_heading_away_from_the_ship(float dx, float dy, bool turned)
    {
        using var bench = new Bench();
        SkillData skill = bench.Take(102);
        skill.Num[0] = 2;
        skill.Range[0] = 2.4f;
        bench.Fire(skill);
        Bullet102Controller ring = bench.Ship.the102Controller!;
        // Stops the ring, so the shield stays under the ship while the enemy is moved onto it.
        ring.rotateAngle = 0f;
        Vector3 below = ring.Shields[0].Transform.Position; // the shield at -180°, under the ship
        Assert.True(below.Y < -1f);

        // The enemy starts well away from the ring and gets a frame to register, so that its
        // heading can be read before it touches a shield.
        Enemy foe = bench.Foe(new Vector3(3f, -3f, 0f));
        bench.Game.Run(1);
        float heading = foe.Transform.Rotation;
        // Its speed is 0, so the direction does not move it; it just tells the shield which way
        // the enemy is heading.
        foe.dir = new Vector3(dx, dy, 0f);
        foe.Transform.Position = below;
        bench.Game.Run(3);

        // Both contact messages must be in the log. Without this, the case where nothing turns
        // would also pass if enemy and shield had missed each other.
        Assert.True(bench.Game.Log.Contains("碰到怪00物"));
        Assert.True(bench.Game.Log.Contains("碰到怪物"));
        Assert.Equal(turned ? heading + 180f : heading, foe.Transform.Rotation);
        // For the enemy standing still this compares zero with zero and proves nothing; there the
        // rotation above shows the turn.
        Assert.Equal(turned ? new Vector3(-dx, -dy, 0f) : new Vector3(dx, dy, 0f), foe.dir);
    }

    // ---- Tracking lasers (104) ----

    [Theory]
    [InlineData(0, 0.1f)]
    [InlineData(4, 0.2f)]
    public void Tracking_lasers_widen_with_the_level_burn_the_target_from_both_muzzles_and_free_the_skill_at_the_end(int level, float width)
    {
        using var bench = new Bench();
        SkillData skill = bench.Take(104);
        // Set after `Take` and before `Fire`, because the lists are filled at this index and
        // `Fire` reads the cooldown at the same one.
        skill.level = level;
        skill.Duration[level] = 1f;
        skill.Damage[level] = 2f;
        // The bonus adds to one: 2 * (1 + 0.5) = 3 health a tick, the unit used for the loss
        // below.
        bench.Gm.damageMultiply = 0.5f;
        Enemy foe = bench.Foe(new Vector3(1f, 4f, 0f));

        bench.Fire(skill);
        Bullet104Trigger laser = Assert.Single(bench.Live<Bullet104Trigger>());
        bench.Game.Run(20);

        Assert.True(skill.isUsing);
        Assert.Same(foe.GameObject, laser.target);
        List<LineDisplay> beams = Beams(laser.GameObject);
        Assert.Equal(2, beams.Count);
        Assert.All(beams, b => Assert.Equal(width, b.StartWidth, 5));
        Assert.All(beams, b => Assert.True(b.Visible));
        // The beams stop at the edge of the enemy, whose contact circle has a radius of 0.4, and
        // not at its centre.
        Assert.All(beams, b => Assert.InRange(Vector3.Distance(b.End, foe.Transform.Position), 0.35f, 0.45f));

        bench.Game.RunUntil(() => !laser.Exists, 120);
        Assert.False(skill.isUsing);
        float lost = foe.MaxHp - foe.HP;
        // The loss must be a whole number of ticks of 3.
        Assert.Equal(0f, lost % 3f, 3);
        Assert.InRange(lost / 3f, 15f, 20f); // two muzzles, ten ticks a second each, for a second
    }

    [Fact]
    public void Tracking_lasers_wait_hidden_until_an_enemy_is_in_the_playfield_its_edge_included()
    {
        using var bench = new Bench();
        SkillData skill = bench.Take(104);
        // Long enough for the weapon to outlast the wait without a target.
        skill.Duration[0] = 30f;
        // At a height of 12 the enemy is outside the playfield, so it exists but may not be aimed
        // at.
        Enemy foe = bench.Foe(new Vector3(0f, 12f, 0f));

        bench.Fire(skill);
        bench.Game.Run(3);
        Bullet104Trigger laser = Assert.Single(bench.Live<Bullet104Trigger>());
        Assert.Null(laser.target);
        Assert.All(Beams(laser.GameObject), b => Assert.False(b.Visible));
        Assert.All(bench.Live<Bullet104FirePoint>(), p => Assert.False(p.StartVFX!.ActiveSelf || p.EndVFX!.ActiveSelf));

        // Exactly on the side edge, which has to count as inside.
        foe.Transform.Position = new Vector3(bench.Gm.halfWide, 4f, 0f);
        bench.Game.Run(1);

        Assert.Same(foe.GameObject, laser.target);
        Assert.All(Beams(laser.GameObject), b => Assert.True(b.Visible));
    }

    [Theory]
    [InlineData("jumps but stays nearest", 2.5f, 3f, false, "A")]
    [InlineData("jumps beyond the other", 0f, 5.5f, false, "B")]
    [InlineData("dies", 0f, 3f, true, "B")]
    public void A_tracking_target_that_jumps_is_dropped_for_a_frame_and_one_that_dies_is_replaced_at_once(string what, float x, float y, bool dies, string next)
    {
        // The ship is at the origin, so A at distance 3 is chosen over B at 5. Moved to (2.5, 3),
        // A is about 3.9 away and still the nearest; moved to (0, 5.5), it is farther than B.
        using var bench = new Bench();
        SkillData skill = bench.Take(104);
        skill.Duration[0] = 30f;
        Enemy a = bench.Foe(new Vector3(0f, 3f, 0f));
        Enemy b = bench.Foe(new Vector3(0f, 5f, 0f));
        bench.Fire(skill);
        bench.Game.Run(2);
        Bullet104Trigger laser = Assert.Single(bench.Live<Bullet104Trigger>());
        Assert.Same(a.GameObject, laser.target);

        a.Transform.Position = new Vector3(x, y, 0f);
        a.isDied = dies;
        bench.Game.Run(1);
        // The target is read after the first frame and again after the second, because the two
        // cases differ in the first: a jump leaves no target there, a death already gives the next
        // enemy.
        GameObject? afterOne = laser.target;
        bench.Game.Run(1);

        GameObject expected = (next == "A" ? a : b).GameObject;
        Assert.True(dies ? afterOne == expected : afterOne is null, what);
        Assert.Same(expected, laser.target);
    }

    // ---- Side lasers (106) ----

    [Theory]
    [InlineData("nothing")]
    [InlineData("wall")]
    [InlineData("enemy")]
    public void A_side_beam_runs_thirty_units_or_to_the_first_thing_in_its_way_and_hurts_only_an_enemy(string inTheWay)
    {
        using var bench = new Bench();
        SkillData skill = bench.Take(106);
        skill.Duration[0] = 30f;
        skill.Damage[0] = 2f;
        bench.Fire(skill);
        // The skill has a fire point on either side; this test follows the one firing to the
        // right.
        Bullet106FirePoint right = Assert.Single(bench.Live<Bullet106FirePoint>(), p => p.toRight);
        Vector3 at = right.Transform.Position;
        // Also present in the wall case, standing behind the wall, to show that the beam does not
        // reach through.
        Enemy? behind = inTheWay == "nothing" ? null : bench.Foe(at + new Vector3(3.5f, 0f, 0f));
        if (inTheWay == "wall")
        {
            GameObject wall = bench.Game.World.CreateObject("Wall");
            // On the enemy layer but without an `Enemy` component, so the beam stops at it and
            // finds nobody to hurt.
            wall.Layer = Layers.Enemy;
            wall.Transform.Position = at + new Vector3(2f, 0f, 0f);
            wall.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) });
        }

        bench.Game.Run(30);

        LineDisplay beam = right.GameObject.GetComponent<LineDisplay>()!;
        Assert.True(beam.Visible);
        // The beam starts 0.24 in front of its fire point, while the distances below are counted
        // from the point itself.
        Assert.Equal(at.X + 0.24f, beam.Start.X, 4);
        // Obstacles end the beam at their near edge: the wall at 2 - 0.25 = 1.75, the enemy at 3.5
        // - 0.4 = 3.1.
        float end = inTheWay switch { "nothing" => at.X + 30f, "wall" => at.X + 1.75f, _ => at.X + 3.1f }; // the enemy's edge
        Assert.Equal(end, beam.End.X, 3);
        Assert.Equal(at.Y, beam.End.Y, 3);
        Assert.Equal(inTheWay != "nothing", right.EndVFX!.ActiveSelf);
        if (behind is not null && inTheWay == "enemy")
        {
            Assert.Same(behind, right.HitEnemy);
            Assert.True(behind.HP < behind.MaxHp);
            Assert.Equal(0f, (behind.MaxHp - behind.HP) % 2f, 3);
        }
        else
        {
            Assert.Null(right.HitEnemy);
            // With nothing in the way both sides are null; in the wall case this proves that the
            // enemy behind it kept its full health.
            Assert.Equal(behind?.MaxHp, behind?.HP);
        }
    }

    // ---- Shell and blast (105) ----

    [Fact]
    public void Resting_shells_and_roaming_beam_points_keep_to_their_part_of_the_playfield()
    {
        using var bench = new Bench();
        // A small playfield with known limits: shells must rest at least 0.5 inside it, within 2.5
        // by 4.5.
        bench.Gm.halfWide = 3f;
        bench.Gm.halfLength = 5f;
        SkillData shell = bench.Take(105);
        SkillData beam = bench.Take(117);
        beam.Num[0] = 200;
        beam.Speed[0] = SlowRoamingSpeed;
        // The beams must stay until the last of the 200 has stopped, or the wait below could not
        // find them all switched on.
        beam.Duration[0] = 1e6f;
        for (int i = 0; i < 200; i++)
        {
            // Called directly, which skips the cooldown, so 200 shells exist before a frame has
            // run.
            bench.Ship.UseASkill(shell);
        }

        bench.Ship.UseASkill(beam);

        List<Bullet105> shells = bench.Live<Bullet105>();
        List<Bullet117> beams = bench.Live<Bullet117>();
        Assert.Equal(200, shells.Count);
        Assert.Equal(200, beams.Count);
        Assert.All(shells, s => Assert.True(MathF.Abs(s.targetPosition.X) <= 2.5f && MathF.Abs(s.targetPosition.Y) <= 4.5f, s.targetPosition.ToString()));
        // The bounds alone would also hold if the shells all rested in the middle, so at least one
        // must come near the edge.
        Assert.Contains(shells, s => s.targetPosition.X < -2f);

        // Flown slowly, a roaming beam stops (and its beam comes on) within a hair of its point.
        bench.Game.RunUntil(() => beams.All(b => b.Line!.ActiveSelf), 4000);
        // Half the way flown in one 0.02 s step: 0.1 * 0.02 / 2 = 0.001.
        const float hair = SlowRoamingSpeed * 0.02f / 2f;
        List<Vector3> stops = [.. beams.Select(b => b.Transform.Position)];
        Assert.All(stops, p => Assert.True(MathF.Abs(p.X) <= 2.4f + hair && p.Y >= -3f - hair && p.Y <= 4f + hair, p.ToString()));
        Assert.Contains(stops, p => p.Y > 3.5f);
    }

    [Fact]
    public void A_shell_touched_in_flight_blows_up_where_it_is_into_a_blast_the_size_of_the_range()
    {
        using var bench = new Bench(seed: 3);
        SkillData skill = bench.Take(105);
        // Slow, so the shell is still far from its resting place when it meets the enemy.
        skill.Speed[0] = 1f;
        skill.Range[0] = 1.5f;
        skill.Damage[0] = 30f;
        bench.Gm.damageMultiply = 0.5f;
        bench.Fire(skill);
        Bullet105 shell = Assert.Single(bench.Live<Bullet105>());
        Vector3 rest = shell.targetPosition;
        Vector3 p = shell.Transform.Position;
        // Guards the set-up: with a resting place close by, the blast there could not be told from
        // one in flight.
        Assert.True(Vector3.Distance(p, rest) > 2f);

        // Half a unit ahead on the shell's own path.
        Enemy foe = bench.Foe(p + (Vector3.Normalize(rest - p) * 0.5f));
        List<(Vector3 At, Vector3 Scale)> blasts = bench.Watch<Bullet105Explore, (Vector3, Vector3)>(30, e => (e.Transform.Position, e.Transform.LocalScale));

        Assert.False(shell.Exists);
        (Vector3 at, Vector3 scale) = Assert.Single(blasts);
        Assert.True(Vector3.Distance(at, foe.Transform.Position) < 0.7f);
        // Together with the line above, this shows that the blast came at the point of contact and
        // not at the planned resting place.
        Assert.True(Vector3.Distance(at, rest) > 1f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), scale);
        // 30 * (1 + 0.5) = 45.
        Assert.Equal(45f, foe.MaxHp - foe.HP, 3); // the blast's hit; the shell itself hurts nobody
        Assert.Empty(bench.Live<Bullet105Explore>());
    }

    [Fact]
    public void Enemies_already_inside_a_blast_are_all_hurt_once_and_one_coming_later_finds_it_gone()
    {
        using var bench = new Bench();
        SkillData skill = bench.Take(105);
        // Fast enough to be at rest within the two frames below, so the enemies are placed around
        // a shell that has already landed.
        skill.Speed[0] = 1000f;
        skill.Damage[0] = 20f;
        skill.Range[0] = 1f;
        bench.Fire(skill);
        bench.Game.Run(2);
        Bullet105 shell = Assert.Single(bench.Live<Bullet105>());
        Vector3 rest = shell.targetPosition;
        Assert.Equal(rest, shell.Transform.Position);

        Enemy a = bench.Foe(rest + new Vector3(0.3f, 0f, 0f));
        Enemy b = bench.Foe(rest + new Vector3(-0.3f, 0.1f, 0f));
        // The first of these frames registers the two enemies; the blast comes and goes within the
        // ten.
        List<Vector3> blasts = bench.Watch<Bullet105Explore, Vector3>(10, e => e.Transform.Position);
        Enemy late = bench.Foe(rest);
        bench.Game.Run(10);

        Assert.Single(blasts);
        Assert.Equal(20f, a.MaxHp - a.HP, 3);
        Assert.Equal(20f, b.MaxHp - b.HP, 3);
        Assert.Equal(late.MaxHp, late.HP);
    }

    [Fact]
    public void A_blast_that_catches_nothing_ends_after_a_second_with_its_end_effect()
    {
        using var bench = new Bench();
        Template blast = bench.Ship.bullet105!.GetComponent<Bullet105>()!.explorePrefab!;
        // Spawned straight from the shell's template, away from enemies, so time is the one thing
        // that can end it.
        GameObject o = bench.Game.World.Spawn(blast, new Vector3(1f, 4f, 0f));
        int sparks = bench.Count("Spark");

        // Still there after 0.9 s and gone after 1.1 s, which brackets the one second.
        bench.Game.Run(9, 0.1f);
        Assert.True(o.Exists);
        bench.Game.Run(2, 0.1f);

        Assert.False(o.Exists);
        Assert.Equal(sparks + 1, bench.Count("Spark"));
    }

    // ---- Spinning blade (107) ----

    [Fact]
    public void The_blade_swings_a_full_turn_in_two_seconds_at_180_and_flies_off_with_the_damage_of_that_moment()
    {
        using var bench = new Bench();
        SkillData skill = bench.Take(107);
        skill.Duration[0] = 2f;
        skill.AngleSpeed[0] = 180f;
        skill.Speed[0] = 3f;
        skill.Damage[0] = 40f;
        bench.Gm.damageMultiply = 0.25f;
        bench.Fire(skill);
        Bullet107Controller arm = Assert.Single(bench.Live<Bullet107Controller>());
        Bullet107 blade = arm.MyChild!;
        Vector3 riding = blade.Transform.LocalPosition;
        float turned = 0f;
        // The angle is read before each frame, so `turned` keeps the last one the arm had before
        // it went. One frame at 180 degrees a second is about 3 degrees, hence the margin of 8
        // around 360.
        while (arm.Exists)
        {
            // Carried by the arm: it does not move by itself.
            Assert.Same(arm.Transform, blade.Transform.Parent);
            Assert.Equal(riding, blade.Transform.LocalPosition);
            turned = arm.Transform.LocalRotation;
            bench.Game.Run(1);
        }

        Assert.InRange(turned, 352f, 368f);
        Assert.Null(blade.Transform.Parent);
        // 40 * (1 + 0.25) = 50.
        Assert.Equal(50f, blade.damage, 3);
        // The skill stays in use after the arm has gone, for as long as the blade is flying.
        Assert.True(skill.isUsing);

        // Both the bonus and the level change after the release; neither may reach a blade that is
        // already under way.
        bench.Gm.damageMultiply = 1f;
        bench.Game.Ui.ChoiceASkill(new LevelUpData { theSkillData = skill, theType = LevelUpType.levelUp });
        Vector3 released = blade.Transform.Position;
        bench.Game.Run(6, 0.02f);
        Assert.Equal(50f, blade.damage, 3);
        // Six frames of 0.02 s are 0.12 s, so at speed 3 the blade has flown 0.36 along its
        // direction.
        Assert.True(Vector3.Distance(released + (blade.dir * 3f * 0.12f), blade.Transform.Position) < 1e-3f, $"the released blade is at {blade.Transform.Position}");
    }

    [Fact]
    public void Blades_keep_coming_each_flung_within_60_degrees_of_up_and_freeing_the_skill_when_it_leaves_the_playfield()
    {
        using var bench = new Bench(seed: 5);
        SkillData skill = bench.Take(107);
        skill.Duration[0] = 0.05f;
        skill.CD[0] = 0.1f;
        // Fast, so a blade soon leaves the playfield and the skill can fire again.
        skill.Speed[0] = 40f;
        skill.timer = skill.CD[0];
        var released = new Dictionary<Bullet107, Vector3>();
        for (int frame = 0; frame < 600; frame++)
        {
            bench.Game.Run(1);
            foreach (Bullet107 b in bench.Live<Bullet107>())
            {
                if (b.Transform.Parent is null)
                {
                    // Keeps the direction first seen after the release; later frames do not
                    // overwrite it.
                    released.TryAdd(b, b.dir);
                }
            }
        }

        // A flying blade holds the skill, so this count is reached only if blades that leave the
        // playfield free it again.
        Assert.True(released.Count >= 12, $"{released.Count} blades");
        Assert.All(released.Values, d => Assert.InRange(Geometry.Angle(Up, d), 0f, 60.001f));
        // An x beyond 0.5 means more than 30 degrees from up, so this and the next check ask for a
        // real spread to both sides.
        Assert.Contains(released.Values, d => d.X < -0.5f);
        Assert.Contains(released.Values, d => d.X > 0.5f);
    }

    [Theory]
    [InlineData(107, false)]
    [InlineData(118, true)]
    public void A_blade_ends_on_the_first_enemy_in_its_way_and_a_piercing_shot_hurts_each_of_three_once_and_flies_on(int id, bool pierces)
    {
        using var bench = new Bench();
        SkillData skill = bench.Take(id);
        skill.Duration[0] = id == 107 ? 0.05f : 0f;
        skill.Speed[0] = 8f;
        skill.Damage[0] = 25f;
        bench.Fire(skill);
        PlayerBullet shot;
        if (id == 107)
        {
            Bullet107 blade = Assert.Single(bench.Live<Bullet107>());
            // A blade is carried by its arm at first; its direction of flight is used below, so
            // the test waits for the release.
            bench.Game.RunUntil(() => blade.Transform.Parent is null, 30);
            shot = blade;
        }
        else
        {
            shot = Assert.Single(bench.Live<Bullet118>());
        }

        Vector3 from = shot.Transform.Position;
        // The centres are 1.2 apart and the radius is 0.4, which leaves gaps of 0.4, so the shot
        // meets the enemies one after another.
        Enemy[] column = [.. new[] { 1.5f, 2.7f, 3.9f }.Select(d => bench.Foe(from + (shot.dir * d)))];
        // 60 frames at speed 8 cover about 8 units, well past the last enemy at 3.9.
        bench.Game.Run(60);

        Assert.Equal(25f, column[0].MaxHp - column[0].HP, 3);
        // Exactly 25 also shows that a piercing shot does not hurt the same enemy again while
        // passing through it.
        Assert.All(column.Skip(1), e => Assert.Equal(pierces ? 25f : 0f, e.MaxHp - e.HP, 3));
        Assert.Equal(pierces, shot.Exists);
        if (!pierces)
        {
            Assert.False(skill.isUsing);
        }
    }

    // ---- Roaming beam (117) ----

    [Fact]
    public void Three_roaming_beams_hold_the_skill_until_the_last_has_finished_and_it_fires_again_afterwards()
    {
        using var bench = new Bench(seed: 2);
        SkillData skill = bench.Take(117);
        skill.Num[0] = 3;
        skill.Speed[0] = 4f;
        skill.Duration[0] = 0.5f;
        skill.CD[0] = 1f;
        bench.Fire(skill);
        List<Bullet117> first = bench.Live<Bullet117>();
        Assert.Equal(3, first.Count);
        bool stillBusyWithOneLeft = false;
        while (first.Exists(b => b.Exists))
        {
            int live = first.Count(b => b.Exists);
            Assert.True(skill.isUsing);
            // The skill counts its beams: 3 at first, one less whenever a beam ends, and it is
            // free at 0.
            Assert.Equal(live, skill.usingNum);
            stillBusyWithOneLeft |= live == 1;
            bench.Game.Run(1);
            Assert.True(skill.usingNum >= 0);
        }

        // Makes sure the loop really saw the skill held by a single beam, and did not just see the
        // three end together.
        Assert.True(stillBusyWithOneLeft);
        Assert.False(skill.isUsing);
        Assert.Equal(0, skill.usingNum);
        // Nothing resets the timer by hand here, so the next three come from the skill's own
        // cooldown of 1 s.
        bench.Game.RunUntil(() => bench.Live<Bullet117>().Count == 3, 120);
        Assert.True(skill.isUsing);
    }

    [Fact]
    public void An_enemy_inside_a_sweeping_beam_is_hurt_once_and_again_only_after_leaving_and_coming_back()
    {
        // The same seed draws the same point: a slow flight shows where it is, to a hair.
        Vector3 point;
        // This bench is closed before the next one is built, because both write to the same shared
        // skill records.
        using (var slow = new Bench())
        {
            point = SweepingBeam(slow, SlowRoamingSpeed).Transform.Position;
        }

        using var bench = new Bench();
        bench.Gm.damageMultiply = 0.5f;
        Bullet117 beam = SweepingBeam(bench, 20f);
        Vector3 centre = beam.Transform.Position;
        // At speed 20 one step is 20 * 0.02 = 0.4, so the beam may stop 0.2 off; the second term
        // is the same margin for the slow flight.
        Assert.True(Vector3.Distance(centre, point) <= 0.2f + (SlowRoamingSpeed * 0.02f / 2f), $"stopped at {centre}, its point is at {point}"); // within half a step
        Enemy foe = bench.Foe(centre);

        bench.Game.Run(120); // a full turn of the beam
        // 10 * (1 + 0.5) = 15, one hit, although the enemy stood in the beam for the whole turn.
        Assert.Equal(15f, foe.MaxHp - foe.HP, 3);

        // Moves towards the farther side, so that four units away is not beyond the near edge of
        // the playfield.
        Vector3 away = centre + new Vector3(centre.X > 0f ? -4f : 4f, 0f, 0f);
        foe.Transform.Position = away;
        bench.Game.Run(3);
        // Past the range of 3 plus the enemy's radius of 0.4, so the enemy has truly left the
        // beam.
        Assert.True(Vector3.Distance(away, beam.Transform.Position) > 3.5f);
        foe.Transform.Position = centre;
        bench.Game.Run(3);

        Assert.Equal(30f, foe.MaxHp - foe.HP, 3);
    }

    // ---- Aura (119) ----

    [Fact]
    public void The_aura_pulses_at_the_first_frame_after_each_interval_shortened_by_attack_speed_and_hurts_only_what_is_inside()
    {
        using var bench = new Bench();
        SkillData skill = bench.Gm.SkillDataBase.Find(s => s.ID == 119)!;
        // Written before the skill is taken, so the aura comes on with these values.
        skill.CD[0] = 1f;
        skill.Damage[0] = 4f;
        skill.Range[0] = 1f;
        bench.Gm.HitSpeedMultiply = 0.25f;
        bench.Gm.damageMultiply = 0.5f;
        Enemy inside = bench.Foe(new Vector3(0f, 0.9f, 0f));
        Enemy outside = bench.Foe(new Vector3(0f, 3f, 0f));
        bench.Game.Run(1);
        Bullet119 aura = bench.Ship.bullet119!;
        Assert.False(aura.GameObject.ActiveSelf);

        // `Take` holds the skill's timer back and `Fire` is not called, so the pulses below run on
        // the aura's own clock.
        bench.Take(119);
        Assert.True(aura.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(1f, 1f, 1f), aura.Transform.LocalScale);

        // Frames of 0.1 s: 0.125 s of pulse time each, so a pulse every eighth frame (0.8 s).
        float[] lost = new float[17];
        for (int frame = 1; frame <= 16; frame++)
        {
            bench.Game.Run(1, 0.1f);
            lost[frame] = inside.MaxHp - inside.HP;
        }

        Assert.Equal(0f, lost[7]);
        // 4 * (1 + 0.5) = 6 for one pulse; the second brings the loss to 12 at frame 16.
        Assert.Equal(6f, lost[8], 3);
        Assert.Equal(6f, lost[15], 3);
        Assert.Equal(12f, lost[16], 3);
        Assert.Equal(outside.MaxHp, outside.HP);

        skill.Range[1] = 1.4f;
        skill.Damage[1] = 8f;
        skill.CD[1] = 0.5f;
        bench.Game.Ui.ChoiceASkill(new LevelUpData { theSkillData = skill, theType = LevelUpType.levelUp });
        // No frame has run since the choice, so the level-up itself must resize the aura.
        Assert.Equal(new Vector3(1.4f, 1.4f, 1.4f), aura.Transform.LocalScale);
        // The aura holds the plain values of the record, without the bonuses: 8 and not 12, 0.5 s
        // and not 0.4 s.
        Assert.Equal((1.4f, 8f, 0.5f), (aura.range, aura.Damage, aura.CD));
    }

    /// <summary>Roaming beams flown this slowly stop within a thousandth of their point.</summary>
    private const float SlowRoamingSpeed = 0.1f;

    /// <summary>Fires one roaming beam at <paramref name="speed"/> and lets it fly until its beam comes on.</summary>
    private static Bullet117 SweepingBeam(Bench bench, float speed)
    {
        SkillData skill = bench.Take(117);
        skill.Num[0] = 1;
        skill.Speed[0] = speed;
        // Long enough for the beam to outlast the checks made after this method returns.
        skill.Duration[0] = 20f;
        skill.Range[0] = 3f;
        skill.AngleSpeed[0] = 180f;
        skill.Damage[0] = 10f;
        bench.Fire(skill);
        Bullet117 beam = Assert.Single(bench.Live<Bullet117>());
        // At the slow speed a flight of five units takes 50 s, about 3,000 frames, so the limit is
        // generous.
        bench.Game.RunUntil(() => beam.Line!.ActiveSelf, 6000);
        return beam;
    }

    private static List<LineDisplay> Beams(GameObject weapon)
    {
        var lines = new List<LineDisplay>();
        weapon.GetComponentsInChildren(lines);
        return lines;
    }

    /// <summary>
    /// A battle with the ship in the middle of the playfield and nothing else moving. The skill
    /// records are shared by every game of the test run, so their values are put back at the end.
    /// </summary>
    private sealed class Bench : IDisposable
    {
        private readonly List<(SkillData Skill, List<float>[] Floats, List<int> Num, float Timer)> saved = new();

        public Bench(int seed = 1)
        {
            Game = new GameHarness(seed);
            Game.StartBattle();
            foreach (SkillData s in Gm.SkillDataBase)
            {
                // The lists are copied; keeping the lists themselves would only keep the values
                // that the test writes into them.
                saved.Add((s, [.. Lists(s).Select(l => l.ToList())], s.Num.ToList(), s.timer));
            }

            // The starting gun stays quiet, so what the enemies lose comes from the weapon under test.
            Ship.holdSkills[0].timer = -1e9f;
            // The place the ship steers for is set along with its position, so that it stays at
            // the origin.
            Ship.Transform.Position = Vector3.Zero;
            Ship.targetPotion = Vector3.Zero;
            Game.Run(1);
        }

        public GameHarness Game { get; }

        public GameManager Gm => Game.Gm;

        public PlayerController Ship => Gm.player!;

        /// <summary>Takes the skill through the level-up choice; it waits until <see cref="Fire"/>.</summary>
        public SkillData Take(int id)
        {
            SkillData skill = Gm.SkillDataBase.Find(s => s.ID == id)!;
            Game.Ui.ChoiceASkill(new LevelUpData { theSkillData = skill, theType = LevelUpType.getASkill });
            // The timer counts up to the cooldown, so this far below zero the skill does not fire
            // by itself during a test.
            skill.timer = -1e6f;
            return skill;
        }

        /// <summary>Lets the skill's cooldown run out, so it fires in the next frame.</summary>
        public void Fire(SkillData skill)
        {
            // Uses the cooldown of the current level, so it also works after a level-up.
            skill.timer = skill.CD[skill.level];
            Game.Run(1);
        }

        /// <summary>A still enemy with a contact shape, registered by the next frame.</summary>
        public Enemy Foe(Vector3 at, float hp = 1000f)
        {
            GameObject o = Game.World.CreateObject("Foe");
            o.Tag = "Enemy";
            o.Layer = Layers.Enemy;
            o.Transform.Position = at;
            o.AddComponent(new CircleCollider2D { Radius = 0.4f });
            // Speed 0 keeps it in place, and 1000 health is enough to survive the hits in these
            // tests, so the loss can be read exactly.
            return o.AddComponent(new Enemy
            {
                theEnemyData = new EnemyData { Name = "foe", HPWeightA = hp, Speed = [0f, 0f], width = 0.8f, length = 0.8f },
            });
        }

        /// <summary>
        /// Finds live objects carrying a `T`, one component per object. Objects already marked for
        /// destruction are left out, so something that ended in the last frame no longer counts.
        /// </summary>
        public List<T> Live<T>()
            where T : class
        {
            var found = new List<T>();
            foreach (GameObject o in Game.World.Objects)
            {
                if (o.Exists && !o.IsDestroying && o.GetComponent<T>() is { } c)
                {
                    found.Add(c);
                }
            }

            return found;
        }

        /// <summary>
        /// Goes by name alone and, unlike `Live`, includes objects that are about to be destroyed.
        /// </summary>
        public int Count(string name) => Game.World.Objects.Count(o => o.Exists && o.Name == name);

        /// <summary>Runs frames and notes <paramref name="what"/> of every <typeparamref name="T"/> seen, once each.</summary>
        public List<TValue> Watch<T, TValue>(int frames, Func<T, TValue> what)
            where T : Behaviour
        {
            var seen = new Dictionary<T, TValue>();
            for (int i = 0; i < frames; i++)
            {
                Game.Run(1);
                foreach (T b in Live<T>())
                {
                    // The value is taken at the first sighting and kept after the object is gone,
                    // which is how a short blast can still be checked.
                    seen.TryAdd(b, what(b));
                }
            }

            return [.. seen.Values];
        }

        public void Dispose()
        {
            foreach ((SkillData s, List<float>[] floats, List<int> num, float timer) in saved)
            {
                List<float>[] lists = Lists(s);
                for (int i = 0; i < lists.Length; i++)
                {
                    // Refilled in place, so the record keeps its own list objects and anything
                    // holding one sees the old values again.
                    lists[i].Clear();
                    lists[i].AddRange(floats[i]);
                }

                s.Num.Clear();
                s.Num.AddRange(num);
                s.timer = timer;
                s.level = 0;
            }

            Game.Dispose();
        }

        /// <summary>
        /// Saving and restoring both go through this order, so a list added here is covered by
        /// both. `Num` holds whole numbers and is handled separately.
        /// </summary>
        private static List<float>[] Lists(SkillData s) => [s.CD, s.Duration, s.Damage, s.Speed, s.Range, s.AngleSpeed];
    }
}
