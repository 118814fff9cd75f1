/*
 * Plays single enemy kinds in a headless battle and checks their movement, states, beams, damage
 * and rewards step by step. Battle quiets the ship and the scheduled calls, Record finds a kind's
 * data, and Spawn creates an enemy, lets the test change it and runs one frame. An enemy has
 * therefore already taken its first step when a test receives it, and several tests move their
 * start time back by one Step for that reason. Values that the first frame would overwrite or act
 * on, such as the speed, are set after Spawn. Expected places and times are derived from the
 * playfield's half sizes and the kind's record.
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

namespace Aerolith.Tests.Game;

/// <summary>The enemy kinds that aim, carry, fire lasers, bounce, chase and teleport, played through the headless game.</summary>
public class EnemyKindTests
{
    /// <summary>Frames of one fixed step each, so that every frame is exactly one step of movement.</summary>
    private const float Step = 0.02f;

    /// <summary>
    /// The two directions are the references for rotation zero, which differs by kind: the aimer
    /// and the bouncer face down at zero, the chaser flies up.
    /// </summary>
    private static readonly Vector3 Down = new(0f, -1f, 0f);
    private static readonly Vector3 Up = new(0f, 1f, 0f);

    // ----- the director -----

    [Theory]
    [InlineData(207)]
    [InlineData(202)]
    [InlineData(302)]
    [InlineData(203)]
    [InlineData(205)]
    [InlineData(208)]
    [InlineData(209)]
    public void Each_kind_is_drawn_from_the_level_above_its_minimum_and_enters_where_the_director_puts_it(int kind)
    {
        using GameHarness game = Battle();
        GameManager gm = game.Gm;
        // The record is fetched before the list is cleared, because Record searches that same
        // list.
        EnemyData data = Record(game, kind);
        gm.allEnemyData.Clear();
        gm.allEnemyData.Add(data);

        // At exactly its minimum level a kind has no weight yet, so this draw must produce
        // nothing. One level higher it is the single candidate and has to be chosen.
        gm.level = data.MinLevel;
        gm.CreateEnemy();
        Assert.DoesNotContain(Live<Enemy>(game), e => e.theEnemyData == data);

        gm.level = data.MinLevel + 1;
        gm.CreateEnemy();
        List<Enemy> spawned = Live<Enemy>(game).Where(e => e.theEnemyData == data).ToList();
        Assert.NotEmpty(spawned);
        Assert.All(spawned, e =>
        {
            // No frame has run since the draw, so this is the place the director chose, before the
            // enemy's own first step can change it. A side entry has its inner edge on the
            // playfield's border, half a width beyond it.
            Vector3 at = e.Transform.Position;
            switch (data.theRevealType)
            {
                case RevealType.aside:
                    Assert.Equal(gm.halfWide + (data.width / 2f), MathF.Abs(at.X), 3);
                    break;
                case RevealType.up:
                    Assert.True(at.Y >= gm.halfLength, $"entered at {at}");
                    break;
                default:
                    Assert.Equal(new Vector3(5f * gm.halfWide, gm.halfLength + 5f, 0f), at);
                    break;
            }
        });

        // The enemies are looked up in the manager's lists only after they have had frames to run.
        // Kinds with a list or flag of their own must appear there as well as in the common list.
        game.Run(2, Step);
        Assert.All(spawned, e => Assert.Contains(e, gm.enemies));
        switch (spawned[0])
        {
            case Enemy203 carrier:
                Assert.Contains(carrier, gm.Enemy203List);
                break;
            case Enemy205:
                Assert.True(gm.have205);
                break;
            case Enemy208 spawner:
                Assert.Contains(spawner, gm.Enemy208List);
                break;
            case Enemy209 laserCarrier:
                Assert.Contains(laserCarrier, gm.Enemy209List);
                break;
        }
    }

    [Fact]
    public void The_pods_of_the_carriers_and_the_spawner_are_never_candidates_of_a_draw()
    {
        using GameHarness game = Battle();
        GameManager gm = game.Gm;
        gm.level = 50;
        foreach (EnemyData d in gm.allEnemyData)
        {
            // A draw writes a weight for each candidate it considers, so −1 marks the kinds that
            // it did not look at.
            d.currentWeight = -1f;
        }

        gm.CreateEnemy();

        // The comparison works both ways: the three pod kinds must still hold −1, and no other
        // kind may.
        Assert.All(gm.allEnemyData, d => Assert.Equal(d.ID is 301 or 304 or 305, d.currentWeight == -1f));
    }

    // ----- 202, the side-entering aimer -----

    [Theory]
    [InlineData(-1, 1f)] // just beyond the left edge: slides right
    [InlineData(1, -1f)] // just beyond the right edge: slides left
    [InlineData(0, -1f)] // exactly in the middle: slides left, and is inside at once
    public void An_aimer_slides_in_until_its_whole_width_is_inside_blinking_all_the_while(int side, float way)
    {
        using GameHarness game = Battle();
        EnemyData d = Record(game, 202);
        float hw = game.Gm.halfWide;
        // For side −1 or 1 the aimer starts with its inner edge on the playfield's border. Side 0
        // makes the product zero and puts it in the middle.
        float x0 = side * (hw + (d.width / 2f));
        var aimer = Spawn<Enemy202>(game, 202, new Vector3(x0, 2f, 0f));

        float lastX = x0; // the first step was taken in the aimer's first frame
        int steps = 0;
        // The position before each step is kept, so that the step that ended the sliding can be
        // judged from both its ends. The limit of 500 steps keeps an aimer that stays in this
        // state from hanging the test.
        while (aimer.currentState == StateOf202.Reveal && steps < 500)
        {
            lastX = aimer.Transform.Position.X;
            game.Run(1, Step);
            steps++;
        }

        float x = aimer.Transform.Position.X;
        Assert.Equal(StateOf202.Aim, aimer.currentState);
        Assert.Equal(way, MathF.Sign(x - lastX));
        // The trailing edge counts: moving right, that is the left edge, x − width / 2, which must
        // have passed the left border.
        Assert.True(way > 0f ? x - (d.width / 2f) > -hw : x + (d.width / 2f) < hw, $"at {x}");
        if (side != 0)
        {
            // One step earlier the trailing edge was still outside, so the state changed at the
            // first possible step. An aimer that starts in the middle was inside from the
            // beginning and is left out.
            Assert.True(way > 0f ? lastX - (d.width / 2f) <= -hw : lastX + (d.width / 2f) >= hw, $"already inside at {lastX}");
            Assert.True(Opacity(aimer) < 1f, "it did not blink while sliding in");
        }
    }

    [Theory]
    [InlineData(0f, -8f, 0f)] // straight below
    [InlineData(4f, 0f, 90f)] // directly to its right: a quarter turn counter-clockwise
    [InlineData(-4f, 0f, -90f)] // directly to its left
    public void An_aiming_aimer_turns_its_front_to_the_ship(float dx, float dy, float rotation)
    {
        using GameHarness game = Battle();
        var aimer = Spawn<Enemy202>(game, 202, new Vector3(0f, 2f, 0f));
        var offset = new Vector3(dx, dy, 0f);
        // The ship is placed relative to the aimer after its first step, because that step has
        // already moved it a little from x = 0.
        Place(game.Gm.player!, aimer.Transform.Position + offset);

        game.Run(2, Step);

        Assert.Equal(StateOf202.Aim, aimer.currentState);
        Assert.Equal(rotation, aimer.Transform.Rotation, 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(offset), aimer.dir) < 1e-4f, $"dir {aimer.dir}");
    }

    [Fact]
    public void An_aimer_blinks_while_it_waits_then_dashes_opaque_at_where_the_ship_was_at_the_last_step()
    {
        using GameHarness game = Battle();
        PlayerController ship = game.Gm.player!;
        var aimer = Spawn<Enemy202>(game, 202, new Vector3(0f, 2f, 0f));
        Place(ship, new Vector3(-3f, -6f, 0f));
        // The wait is converted into steps of 0.02 s, so 2 s would be 100. The loop stops three
        // short of it, counting the step already taken by Spawn, so the aimer is still waiting
        // when the state is checked.
        int waitSteps = (int)MathF.Round(aimer.waitTime / Step);
        var alphas = new List<float> { Opacity(aimer) }; // one step of blinking was taken in its first frame
        for (int i = 0; i < waitSteps - 3; i++)
        {
            game.Run(1, Step);
            alphas.Add(Opacity(aimer));
        }

        Assert.Equal(StateOf202.Aim, aimer.currentState);

        // From opaque down to a quarter in 0.75 s and back in 0.75 s; the next blink twice as fast.
        int trough = alphas.IndexOf(Enemy202.FaintestAlpha);
        // IndexOf needs an exact match, so these lookups also require the fade to stop precisely
        // at its faintest value and at 1 instead of running past them.
        int peak = alphas.IndexOf(1f, trough);
        // Entry 0 holds the opacity after the first step, which is why an index has to be raised
        // by one to give a time. The second half of the blink is a difference of two indices and
        // needs no such correction.
        Assert.InRange((trough + 1) * Step, 0.75f - Step, 0.75f + Step);
        Assert.InRange((peak - trough) * Step, 0.75f - Step, 0.75f + Step);
        // The first step of the faster blink takes away 2 × 0.02, from 1 to 0.96.
        Assert.Equal(1f - (2f * Step), alphas[peak + 1], 4);
        Vector3 post = aimer.Transform.Position;
        Place(ship, new Vector3(3f, -6f, 0f)); // the ship moves at the end of the wait
        game.RunUntil(() => aimer.currentState == StateOf202.Move, 20);

        // The direction must point at the ship's new place. Had the aim been fixed earlier in the
        // wait, it would still point to x = −3.
        Assert.True(Vector3.Distance(Vector3.Normalize(ship.Transform.Position - post), aimer.dir) < 1e-4f, $"dir {aimer.dir}");
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(1f, Opacity(aimer));
            game.Run(1, Step);
        }

        // The dot product measures the way covered along the dash direction alone, so a drift to
        // the side would not satisfy it.
        Assert.True(Vector3.Dot(aimer.Transform.Position - post, aimer.dir) > 1f, "it did not dash");
    }

    // ----- 203 and 301, the spinning pod carrier -----

    [Theory]
    [InlineData(6f, -0.5f, -1f, -3f, 1f)] // the first carrier is high: the new one, too close below it, steps down
    [InlineData(2f, -0.5f, 1f, 0f, -1f)] // the first is low: the new one steps up
    [InlineData(2f, -2.1f, 0f, -0.01f, 1f)] // far enough apart: it stays, and heads right from the left half
    public void A_new_carrier_steps_away_from_one_too_close_to_it_and_heads_for_the_middle(float firstY, float offset, float shiftInLengths, float x, float heading)
    {
        using GameHarness game = Battle();
        // In the first row the new carrier appears at 5.5, half a unit below the one at 6, and
        // moves down by one length. In the last row the gap of 2.1 is enough and the shift is
        // zero.
        float length = Record(game, 203).length;
        var first = Spawn<Enemy203>(game, 203, new Vector3(-3f, firstY, 0f));

        // With no spin the carriers launch nothing, and the height and heading are decided in this
        // first frame. A carrier at exactly x = 0 heads left, as the second row expects.
        var second = Spawn<Enemy203>(game, 203, new Vector3(x, firstY + offset, 0f), before: c => c.rotateSpeed = 0f);

        Assert.Equal(firstY + offset + (shiftInLengths * length), second.Transform.Position.Y, 4);
        Assert.Equal(new Vector3(heading, 0f, 0f), second.dir);
        Assert.Equal(new[] { first, second }, game.Gm.Enemy203List);
    }

    [Fact]
    public void A_carrier_spinning_at_90_launches_a_pod_each_quarter_turn_from_half_a_second_on_keeping_three_in_view()
    {
        using GameHarness game = Battle();
        var carrier = Spawn<Enemy203>(game, 203, new Vector3(0f, 3f, 0f), before: c => c.rotateSpeed = 0f);
        // The carrier was spawned without spin. It is stopped here and set turning just before the
        // clock is read, so the angle is zero at the start time.
        carrier.speed = 0f;
        carrier.rotateSpeed = 90f;
        double start = game.World.Clock.GameTime;
        var slots = new[] { carrier.UR, carrier.DR, carrier.UL, carrier.DL };
        string[] names = ["UR", "DR", "UL", "DL"];
        var launches = new List<(string Slot, double At)>();
        Enemy301? firstLaunched = null;
        while (launches.Count < 5)
        {
            game.Run(1, Step);
            Enemy301?[] now = [carrier.UR, carrier.DR, carrier.UL, carrier.DL];
            for (int i = 0; i < 4; i++)
            {
                // A launch is noticed by comparing references: the slot no longer holds the pod it
                // held one frame earlier. The old reference is the pod that flew off.
                if (now[i] != slots[i])
                {
                    launches.Add((names[i], game.World.Clock.GameTime - start));
                    if (firstLaunched is null && slots[i] is { } pod)
                    {
                        // Held where it was launched, so it is still in play when the launches are done.
                        firstLaunched = pod;
                        pod.speed = 0f;
                    }

                    slots[i] = now[i];
                }
            }

            if (launches.Count >= 1 && launches.Count < 5)
            {
                // A launched pod is replaced by a hidden one, which stays out of sight until
                // later. Between launches the carrier therefore shows three active pods, although
                // more may be attached.
                Assert.Equal(3, AttachedPods(carrier).Count(p => p.GameObject.ActiveInHierarchy));
            }
        }

        Assert.Equal(new[] { "DL", "UL", "UR", "DR", "DL" }, launches.Select(l => l.Slot));
        for (int i = 0; i < 5; i++)
        {
            // The first mark lies at 45 degrees, reached after 0.5 s at 90 degrees per second, and
            // each further one a second later: 1.5, 2.5 and so on. A launch may be off by one
            // step, since the angle is looked at once in each step.
            Assert.InRange(launches[i].At, 0.5 + i - Step - 1e-6, 0.5 + i + Step + 1e-6);
        }

        Assert.NotNull(firstLaunched);
        Assert.True(firstLaunched!.Transform.Parent is null);
        Assert.Equal(Down, firstLaunched.dir);
        Assert.Contains(firstLaunched, game.Gm.enemies);
        Assert.Equal(Record(game, 301).HPWeightA, firstLaunched.MaxHp); // its own record's hit points, at level 1
    }

    /// <summary>
    /// The spins of 50, 150 and 250 turn the carrier by 1, 3 and 5 degrees a step, which all divide
    /// 45 evenly. At 60 a step is 1.2 degrees, and 45 falls between two steps.
    /// </summary>
    [Theory]
    [InlineData(50f)]
    [InlineData(150f)]
    [InlineData(250f)]
    [InlineData(60f)]
    public void A_carrier_whose_spin_lands_exactly_on_a_quarter_mark_launches_once_there_and_leaves_no_hidden_pod(float degreesPerSecond)
    {
        using GameHarness game = Battle();
        Place(game.Gm.player!, new Vector3(-4f, -8f, 0f)); // out of the falling pods' way
        var carrier = Spawn<Enemy203>(game, 203, new Vector3(3f, 3f, 0f), before: c => c.rotateSpeed = 0f);
        carrier.speed = 0f;
        carrier.rotateSpeed = degreesPerSecond;
        // A set, because the same pod is seen flying in many frames and must count once. It also
        // keeps pods that have since left the playfield.
        var flying = new HashSet<Enemy301>();
        float seconds = 20f;
        for (int i = 0; i < seconds / Step; i++)
        {
            game.Run(1, Step);
            foreach (Enemy301 pod in Live<Enemy301>(game))
            {
                if (pod.Transform.Parent is null)
                {
                    flying.Add(pod);
                }
            }

            // Every pod is either on the carrier (at most one of them hidden, waiting for its mark) or flying in view.
            List<Enemy301> hidden = Live<Enemy301>(game).Where(p => !p.GameObject.ActiveInHierarchy).ToList();
            Assert.True(hidden.Count <= 1, $"{hidden.Count} hidden pods after {(i + 1) * Step:0.00} s");
            Assert.All(hidden, p => Assert.Same(carrier.Transform, p.Transform.Parent));
        }

        // One launch per quarter mark crossed: four a turn.
        int marks = (int)((degreesPerSecond * seconds) + 45f) / 90;
        // At 50 degrees per second the carrier turns 1000 degrees in 20 s, and (1000 + 45) / 90 in
        // whole numbers gives 11 marks, at 45, 135 and so on up to 945. One launch fewer is
        // tolerated, one more is not, so a double launch at a mark fails here.
        Assert.InRange(flying.Count, marks - 1, marks);
    }

    [Fact]
    public void A_hit_on_an_attached_pod_hurts_the_carrier_and_a_hit_on_a_launched_pod_hurts_the_pod()
    {
        using GameHarness game = Battle();
        var carrier = Spawn<Enemy203>(game, 203, new Vector3(0f, 3f, 0f), before: c => c.rotateSpeed = 0f);
        carrier.speed = 0f;
        Enemy301 attached = carrier.UR!;
        float carrierHp = carrier.HP;
        float podHp = attached.HP;

        attached.GetDamage(10f);

        Assert.Equal(carrierHp - 10f, carrier.HP);
        Assert.Equal(podHp, attached.HP);
        // There is exactly one damage number and it stands at the carrier, so the hit was passed
        // on and not also shown at the pod.
        WorldText popup = Assert.Single(Popups(game));
        Assert.Equal("-10", popup.Text);
        Assert.Equal(carrier.Transform.Position, popup.GameObject.Transform.Position);

        carrier.rotateSpeed = 90f;
        Enemy301 launched = carrier.DL!;
        // The parent becomes null at the launch, which comes when the carrier has turned to its
        // first mark. From then on the pod takes its own damage, so its hit points are read again
        // after this wait.
        game.RunUntil(() => launched.Transform.Parent is null, 40);
        float launchedHp = launched.HP;
        launched.GetDamage(10f);

        Assert.Equal(launchedHp - 10f, launched.HP);
        Assert.Equal(carrierHp - 10f, carrier.HP);
    }

    [Fact]
    public void Killing_a_carrier_takes_its_attached_pods_without_rewards_and_leaves_launched_pods_flying()
    {
        using GameHarness game = Battle();
        GameManager gm = game.Gm;
        var carrier = Spawn<Enemy203>(game, 203, new Vector3(0f, 3f, 0f));
        carrier.speed = 0f;
        carrier.rotateSpeed = 180f;
        Enemy301 launched = carrier.DL!;
        game.RunUntil(() => launched.Transform.Parent is null, 40);
        // The attached pods are listed before the kill, because afterwards they can no longer be
        // found under the carrier.
        List<Enemy301> attached = AttachedPods(carrier);
        int score = gm.score;

        carrier.GetDamage(1e6f);
        game.Run(1, Step);

        // The score rises by the carrier's own value alone, so the pods that vanish with it are
        // not paid for.
        Assert.Equal(score + (int)Record(game, 203).score, gm.score);
        Assert.False(carrier.Exists);
        Assert.DoesNotContain(carrier, gm.Enemy203List);
        Assert.All(attached, p => Assert.False(p.Exists));
        Assert.All(attached, p => Assert.DoesNotContain(p, gm.enemies));
        Vector3 before = launched.Transform.Position;
        game.Run(5, Step);
        Assert.True(launched.Exists && launched.Transform.Position.Y < before.Y);
        Assert.Contains(launched, gm.enemies);
    }

    [Theory]
    [InlineData(4.5f, 1f, -1f)] // at the right wall heading right: sent back left
    [InlineData(-4.5f, -1f, 1f)] // at the left wall heading left: sent back right
    [InlineData(9f, 1f, -1f)] // pushed far beyond the edge: still there, and heading back
    [InlineData(0f, 1f, 1f)] // in the middle: it goes on as it goes
    public void A_carrier_is_never_removed_by_a_bounds_rule_and_turns_back_at_either_wall(float x, float heading, float after)
    {
        using GameHarness game = Battle();
        var carrier = Spawn<Enemy203>(game, 203, new Vector3(0f, 3f, 0f), before: c => c.rotateSpeed = 0f);
        carrier.speed = 0f;
        // The place and heading are set after the first frame, since a new carrier chooses its
        // heading there. With a speed of zero only the turning rule can change anything.
        carrier.Transform.Position = new Vector3(x, 3f, 0f);
        carrier.dir = new Vector3(heading, 0f, 0f);

        game.Run(2, Step);

        // Both flags are read, so a removal that has been requested but not completed fails the
        // test as well.
        Assert.True(carrier.Exists && !carrier.GameObject.IsDestroying);
        Assert.Equal(new Vector3(after, 0f, 0f), carrier.dir);
    }

    // ----- 205, the laser turret -----

    [Fact]
    public void A_turret_flies_in_to_a_post_in_the_upper_middle_and_stops_at_its_height()
    {
        using GameHarness game = Battle();
        GameManager gm = game.Gm;

        // Flown slowly, a turret stops within a hair below the height of its post.
        const float slow = 0.5f;
        // A turret checks its height once in each step and can pass it by at most one step, 0.5 ×
        // 0.02 = 0.01.
        const float hair = slow * Step;
        var turrets = new List<Enemy205>();
        var paths = new List<List<Vector3>>();
        for (int i = 0; i < 24; i++)
        {
            // Each turret draws its own post, and 24 of them give a sample wide enough for the
            // checks on the spread below.
            var turret = Spawn<Enemy205>(game, 205, new Vector3(-3f + (i * 0.25f), 12f, 0f));
            turret.speed = slow;
            turrets.Add(turret);
            paths.Add([turret.Transform.Position]);
        }

        // A path is complete when its last two points are equal, meaning that the turret stood
        // still for a step. Finished paths stop growing while the others go on, for at most 3000
        // frames.
        for (int frame = 0; frame < 3000 && paths.Exists(p => p.Count < 2 || p[^1] != p[^2]); frame++)
        {
            game.Run(1, Step);
            for (int i = 0; i < turrets.Count; i++)
            {
                if (paths[i].Count < 2 || paths[i][^1] != paths[i][^2])
                {
                    paths[i].Add(turrets[i].Transform.Position);
                }
            }
        }

        game.Run(30, Step);
        Assert.All(paths, path =>
        {
            Vector3 from = path[0];
            Vector3 stop = path[^1];
            Assert.Equal(path[^2], stop);
            Assert.True(path[^3].Y > stop.Y, "it did not fly down to its post");
            // The posts lie within half the half width to either side and between the middle and
            // 0.7 of the half height. Each limit is widened by the hair, except the upper one,
            // because a turret stops below its post and not above it.
            Assert.InRange(stop.X, (-gm.halfWide / 2f) - hair, (gm.halfWide / 2f) + hair);
            Assert.InRange(stop.Y, -hair, 0.7f * gm.halfLength);
            Vector3 way = Vector3.Normalize(stop - from);
            // The cross product with a unit vector has the length of the point's distance from the
            // line, so each recorded point must be within 0.001 of the straight way.
            Assert.All(path, p => Assert.True(Vector3.Cross(p - from, way).Length() < 1e-3f, $"{p} is off the straight way from {from} to {stop}"));
        });
        Assert.Equal(paths.Select(p => p[^1]), turrets.Select(t => t.Transform.Position)); // and stays there
        // These four checks ask for posts near each side of the allowed area, so a draw that gave
        // the same place each time would fail although it passed the limits above.
        Assert.Contains(paths, p => p[^1].Y < 0.15f * gm.halfLength);
        Assert.Contains(paths, p => p[^1].Y > 0.55f * gm.halfLength);
        Assert.Contains(paths, p => p[^1].X < -0.35f * gm.halfWide);
        Assert.Contains(paths, p => p[^1].X > 0.35f * gm.halfWide);
    }

    [Fact]
    public void After_arrival_a_turret_pauses_for_its_cooldown_then_fires_for_its_duration_again_and_again()
    {
        using GameHarness game = Battle();
        var turret = Spawn<Enemy205>(game, 205, new Vector3(0f, -1f, 0f), before: t => (t.attackCD, t.duration) = (2f, 1f));
        Vector3 post = turret.Transform.Position; // below any post: arrived at once
        // The first step of the cooldown was taken inside Spawn, so the start lies one step back.
        double start = game.World.Clock.GameTime - Step;
        var switches = new List<double>();
        bool on = false;
        while (game.World.Clock.GameTime - start < 6.5)
        {
            game.Run(1, Step);
            Assert.Equal(post, turret.Transform.Position);
            bool now = turret.firePointList.All(e => e.ActiveInHierarchy);
            // If some emitters are on, all of them must be: the volley switches as a whole.
            Assert.Equal(now, turret.firePointList.Any(e => e.ActiveInHierarchy));
            if (now != on)
            {
                switches.Add(game.World.Clock.GameTime - start);
                on = now;
            }
        }

        // With a pause of 2 s and a volley of 1 s the switches come at 2, 3, 5 and 6 s; the next
        // one, at 8 s, lies beyond the 6.5 s watched.
        Assert.Equal(4, switches.Count);
        Assert.InRange(switches[0], 2 - 1e-3, 2 + Step + 1e-3); // the first volley, 2 s after arrival
        double[] gaps = [1, 2, 1]; // on for 1 s, off for 2 s, on for 1 s
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(switches[i + 1] - switches[i], gaps[i] - 1e-3, gaps[i] + Step + 1e-3);
        }
    }

    [Fact]
    public void A_ship_in_a_beam_is_struck_every_tenth_of_a_second_from_a_tenth_after_the_beam_comes_on()
    {
        using GameHarness game = Battle();
        PlayerController ship = game.Gm.player!;
        var turret = Spawn<Enemy205>(game, 205, new Vector3(0f, -1f, 0f), before: t =>
        {
            (t.rotateSpeed, t.attackCD, t.duration, t.LaserDamage) = (0f, 2f, 1f, 1f);
        });
        Place(ship, new Vector3(0f, -7f, 0f)); // straight below the first emitter, which points down
        game.RunUntil(() => turret.firePointList.All(e => e.ActiveInHierarchy), 200);
        double on = game.World.Clock.GameTime;
        var hits = new List<double>();
        float hp = ship.HP;
        // The 1.5 s cover the volley of 1 s and half a second after it, so a strike from a beam
        // that is already off would be recorded.
        while (game.World.Clock.GameTime - on < 1.5)
        {
            ship.unbeatable = false; // every tick lands: the ship's own invulnerability is not what is tested here
            game.Run(1, Step);
            if (ship.HP < hp)
            {
                // Each drop must equal one strike. Two strikes in one frame would show up as a
                // larger loss.
                Assert.Equal(hp - turret.LaserDamage, ship.HP, 4);
                hits.Add(game.World.Clock.GameTime - on);
                hp = ship.HP;
            }
        }

        Assert.All(turret.firePointList, e => Assert.False(e.ActiveInHierarchy)); // the volley is over
        Assert.InRange(hits[0], 0.1 - 1e-3, 0.1 + Step + 1e-3);
        for (int i = 1; i < hits.Count; i++)
        {
            Assert.InRange(hits[i] - hits[i - 1], 0.1 - Step - 1e-3, 0.1 + Step + 1e-3);
        }

        // The last strike lies between 0.88 and 1.02 s, so the ticks neither end early nor go on
        // after the volley.
        Assert.InRange(hits[^1], 1 - 0.1 - Step, 1 + Step); // ticks to the end of the volley, and none after it
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_beam_stops_at_a_blocker_keeping_its_target_and_a_beam_that_meets_nothing_is_sixty_long_and_clears_it(bool blocked)
    {
        using GameHarness game = Battle();
        PlayerController ship = game.Gm.player!;
        // The long pause and the long volley keep the turret from switching its beams by itself;
        // Shoot turns them on when the test wants it.
        var turret = Spawn<Enemy205>(game, 205, new Vector3(0f, 2f, 0f), before: t => (t.rotateSpeed, t.attackCD, t.duration) = (0f, 100f, 100f));
        Place(ship, new Vector3(0f, -6f, 0f));
        turret.Shoot();
        game.Run(3, Step);
        Enemy205FirePoint emitter = turret.firePointList[0].GetComponent<Enemy205FirePoint>()!;
        Assert.Same(ship, emitter.HitPlayer);

        const int blockerLayer = 20;
        if (blocked)
        {
            GameObject wall = game.World.CreateObject("Blocker");
            wall.Layer = blockerLayer;
            wall.Transform.Position = new Vector3(0f, -2f, 0f);
            wall.AddComponent(new BoxCollider2D { Size = new Vector2(2f, 1f) });
            // The blocker's layer is added to the emitter's mask as one more bit, leaving the
            // layers it already stops at in place. Without this the beam would not be tested
            // against the wall's layer.
            emitter.aimBlockLayer |= 1 << blockerLayer;
        }
        else
        {
            Place(ship, new Vector3(4f, -6f, 0f));
        }

        game.Run(2, Step);

        LineDisplay beam = emitter.GameObject.GetComponent<LineDisplay>()!;
        Assert.True(beam.Visible);
        Assert.Equal(emitter.Transform.Position, beam.Start);
        if (blocked)
        {
            // The wall is 1 high and centred at −2, so a beam from above meets it at −1.5. The
            // ship behind it stays the target that was found before the wall appeared.
            Assert.True(Vector3.Distance(new Vector3(beam.Start.X, -1.5f, 0f), beam.End) < 1e-3f, $"ends at {beam.End}");
            Assert.Same(ship, emitter.HitPlayer);
        }
        else
        {
            Assert.Equal(60f, Vector3.Distance(beam.Start, beam.End), 3);
            Assert.Null(emitter.HitPlayer);
        }
    }

    [Fact]
    public void Killing_a_turret_in_a_volley_removes_its_beams_at_once_and_lets_the_director_make_another()
    {
        using GameHarness game = Battle();
        GameManager gm = game.Gm;
        EnemyData data = Record(game, 205);
        gm.allEnemyData.Clear();
        gm.allEnemyData.Add(data);
        gm.level = data.MinLevel + 1;
        var turret = Spawn<Enemy205>(game, 205, new Vector3(0f, -1f, 0f), before: t => t.rotateSpeed = 0f);
        turret.Shoot();
        game.Run(2, Step);
        Assert.All(turret.firePointList, e => Assert.True(e.GetComponent<LineDisplay>()!.Visible));
        // This draw must add nothing while the turret lives, although its kind is the single one
        // in the list. The same call after the kill succeeds, which shows that the flag have205
        // was cleared.
        gm.CreateEnemy();
        Assert.Single(Live<Enemy205>(game));

        turret.GetDamage(1e6f);
        game.Run(1, Step);

        Assert.False(gm.have205);
        Assert.All(turret.firePointList, e => Assert.False(e.Exists));
        // The lines are checked in the world's own list too, since a beam could remain drawn there
        // after its emitter has gone.
        Assert.DoesNotContain(ShownLines(game), l => l.Visible);
        gm.CreateEnemy();
        Assert.Single(Live<Enemy205>(game));
    }

    // ----- 207, the wall bouncer -----

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.01f, false)]
    public void A_bouncer_starts_just_above_the_top_on_a_diagonal_towards_the_far_side(float x, bool right)
    {
        using GameHarness game = Battle();
        EnemyData d = Record(game, 207);
        var bouncer = Spawn<Enemy207>(game, 207, new Vector3(x, 3f, 0f));

        // The bouncer places itself above the top in its first frame, whatever height it was
        // spawned at, and then takes one step. That step points down, so this value is negative
        // and lowers the expected height.
        float firstStep = bouncer.dir.Y * bouncer.speed * Step;
        Assert.Equal(game.Gm.halfLength + (d.length / 2f) + firstStep, bouncer.Transform.Position.Y, 4);
        Assert.InRange(bouncer.InitAngle, 45f, 75f);
        // The rotation is counted from facing down, positive counter-clockwise, so a positive
        // angle leads to the right. At x = 0 the bouncer goes right; at 0.01 it already goes left.
        Assert.Equal((right ? 1f : -1f) * bouncer.InitAngle, bouncer.Transform.Rotation, 3);
        Assert.Equal(bouncer.InitAngle, Geometry.Angle(Down, bouncer.dir), 3);
        Assert.Equal(right, bouncer.dir.X > 0f);
    }

    [Theory]
    [InlineData(1, 60f, -120f, 0.3f)] // the right wall: heading 60° counter-clockwise of down, mirrored to 60° clockwise
    [InlineData(-1, -60f, 120f, 0.1f)] // the left wall, with its shorter lock
    public void A_bouncer_pressed_against_a_wall_is_mirrored_once_and_not_again_until_its_lock_has_passed(int wall, float heading, float turn, float lockSeconds)
    {
        using GameHarness game = Battle();
        EnemyData d = Record(game, 207);
        var bouncer = Spawn<Enemy207>(game, 207, new Vector3(0f, 3f, 0f));
        // Without speed the bouncer stays pressed against the wall after it has been turned, so
        // just the lock keeps it from being turned again in the next step.
        bouncer.speed = 0f;
        bouncer.InitAngle = 60f;
        bouncer.dir = Geometry.Rotate(Down, heading);
        bouncer.Transform.Rotation = heading;
        // The outer edge is 0.01 past the wall, which is enough to count as a touch while most of
        // the body is still inside.
        bouncer.Transform.Position = new Vector3(wall * (game.Gm.halfWide - (d.width / 2f) + 0.01f), 0f, 0f);
        game.Run(1, Step); // seen inside the playfield: from now on it steers
        Assert.Equal(heading, bouncer.Transform.Rotation, 3);

        game.Run(1, Step);
        Assert.Equal(heading + turn, bouncer.Transform.Rotation, 3);
        Assert.True(Vector3.Distance(Geometry.Rotate(Down, heading + turn), bouncer.dir) < 1e-4f, $"dir {bouncer.dir}");
        Assert.Equal(wall < 0, bouncer.dir.X > 0f); // off the left wall it heads right, off the right wall left

        int lockSteps = (int)MathF.Round(lockSeconds / Step);
        // A lock of 0.3 s is 15 steps. After 14 of them the rotation must be unchanged, and the
        // three steps that follow reach past its end.
        game.Run(lockSteps - 1, Step);
        Assert.Equal(heading + turn, bouncer.Transform.Rotation, 3);
        game.Run(3, Step);
        // The same turn is added once more, because the wall is the same: 60 − 120 − 120 = −180.
        Assert.Equal(heading + (2f * turn), bouncer.Transform.Rotation, 3);
    }

    [Theory]
    [InlineData(7f, 0f, false)] // past the right edge: only the bottom counts
    [InlineData(-7f, -3f, false)]
    [InlineData(0f, -9.6f, true)] // wholly below the bottom
    public void A_bouncer_leaves_only_through_the_bottom(float x, float y, bool removed)
    {
        using GameHarness game = Battle();
        var bouncer = Spawn<Enemy207>(game, 207, new Vector3(0f, 3f, 0f));
        bouncer.speed = 0f;
        bouncer.Transform.Position = new Vector3(x, y, 0f);

        game.Run(2, Step);

        Assert.Equal(removed, !bouncer.Exists);
    }

    // ----- 302, the homing chaser -----

    [Theory]
    [InlineData(1f, 1f)] // a ship 1° off its heading is faced exactly in one step
    [InlineData(10f, 1.8f)] // further off: 90°/s × 0.02 s at most
    [InlineData(-10f, -1.8f)]
    public void A_chaser_turns_towards_the_ship_at_most_its_turning_rate_per_step(float off, float turn)
    {
        using GameHarness game = Battle();
        // The chaser is spawned without a turning rate so that its first frame leaves the heading
        // alone. The rate, heading and place are then set to known values before the single call
        // under test.
        var chaser = Spawn<Enemy302>(game, 302, new Vector3(0f, 0f, 0f), before: c => c.rotateSpeed = 0f);
        chaser.speed = 0f;
        chaser.rotateSpeed = 90f;
        chaser.dir = Up;
        chaser.Transform.Rotation = 0f;
        chaser.Transform.Position = Vector3.Zero;
        Place(game.Gm.player!, Geometry.Rotate(Up, off) * 6f);

        // Called directly instead of through a frame, so exactly one turn is made. At 90 degrees
        // per second and 0.02 s it may be 1.8 degrees at most.
        chaser.Rotate();

        Assert.Equal(turn, chaser.Transform.Rotation, 3);
        Assert.Equal(MathF.Abs(turn), Geometry.Angle(Up, chaser.dir), 3);
    }

    /// <summary>
    /// The heading is the up direction turned counter-clockwise by the rotation: 90 gives (−1, 0),
    /// and −270 is the same angle.
    /// </summary>
    [Theory]
    [InlineData(90f, -1f, 0f)]
    [InlineData(-270f, -1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(180f, 0f, -1f)]
    public void A_chaser_starts_along_its_authored_rotation_at_its_record_speed_and_speeds_up_after_half_a_second(float rotation, float x, float y)
    {
        using GameHarness game = Battle();
        EnemyData d = Record(game, 302);
        var chaser = Spawn<Enemy302>(game, 302, new Vector3(0f, 2f, 0f), rotation, c => c.rotateSpeed = 0f);

        Assert.True(Vector3.Distance(new Vector3(x, y, 0f), chaser.dir) < 1e-4f, $"dir {chaser.dir}");
        Assert.InRange(chaser.speed, d.Speed[0], d.Speed[1]);
        // Together with the step inside Spawn these make 25 steps, or 0.5 s, and the speed must
        // still come from the record. Two steps later it has changed.
        game.Run(24, Step);
        Assert.InRange(chaser.speed, d.Speed[0], d.Speed[1]);
        game.Run(2, Step);
        Assert.Equal(Enemy302.ChaseSpeed, chaser.speed);
    }

    [Fact]
    public void A_chaser_that_rams_the_ship_hurts_it_and_dies_of_it_with_its_rewards()
    {
        using GameHarness game = Battle();
        GameManager gm = game.Gm;
        PlayerController ship = game.Gm.player!;
        EnemyData d = Record(game, 302);
        // Turned by 180 degrees the chaser starts straight down towards the ship, three units
        // below it.
        var chaser = Spawn<Enemy302>(game, 302, ship.Transform.Position + new Vector3(0f, 3f, 0f), 180f);
        float hp = ship.HP;
        int score = gm.score;

        game.RunUntil(() => !chaser.Exists, 120);

        Assert.Equal(hp - d.damage, ship.HP);
        // The ram pays the full score, just as if the chaser had been shot.
        Assert.Equal(score + (int)d.score, gm.score);
        Assert.DoesNotContain(chaser, gm.enemies);
    }

    // ----- 208 and 304, the teleporting spawner -----

    [Fact]
    public void Every_destination_lies_in_the_middle_of_the_playfield_and_at_least_half_the_half_width_away()
    {
        using GameHarness game = Battle();
        GameManager gm = game.Gm;
        // The marker needs no founding time and fades very fast, and the waits are short, so many
        // jumps fit into the frame limit.
        var spawner = Spawn<Enemy208>(game, 208, new Vector3(0f, 0f, 0f), before: s =>
        {
            (s.foundTime, s.waitTime, s.shootTime, s.AddSpeed) = (0f, 0.05f, 0.05f, 30f);
            s.bulletprefab = null; // no children: only the jumps are looked at here
        });
        var draws = new List<(Vector3 From, Vector3 To)> { (new Vector3(0f, 0f, 0f), Marker(game, spawner)!.Transform.Position) };
        GameObject? last = Marker(game, spawner);
        for (int frame = 0; draws.Count < 40 && frame < 3000; frame++)
        {
            game.Run(1);
            GameObject? shown = Marker(game, spawner);
            // A marker object other than the last one means a new destination has been drawn. The
            // spawner's place in that frame is taken as the start of the jump.
            if (shown is not null && shown != last)
            {
                draws.Add((spawner.Transform.Position, shown.Transform.Position));
            }

            last = shown;
        }

        Assert.All(draws, d =>
        {
            Assert.InRange(d.To.X, -gm.halfWide / 2f, gm.halfWide / 2f);
            Assert.InRange(d.To.Y, -gm.halfLength / 2f, gm.halfLength / 2f);
            Assert.True(Vector3.Distance(d.From, d.To) >= gm.halfWide / 2f, $"{d.To} is too near {d.From}");
        });
        // Fewer than 40 draws would mean that the frame limit ended the loop and that the checks
        // above saw a smaller sample.
        Assert.Equal(40, draws.Count);
    }

    [Theory]
    [InlineData(0.5f, 1.0f)] // at the first peak
    [InlineData(1.5f, 2.48f)] // out at rate 1, in again at rate 2: the second peak
    public void The_spawner_jumps_at_the_first_peak_of_its_marker_after_its_founding_time(float foundTime, float jumpAt)
    {
        using GameHarness game = Battle();
        // At rate 1 the marker reaches its target of 1 after one second. With 1.5 s to wait that
        // peak is too early, and fading out at rate 1 and in at rate 2 takes about another 1.48 s.
        var spawner = Spawn<Enemy208>(game, 208, new Vector3(0f, 0f, 0f), before: s =>
        {
            (s.foundTime, s.AddSpeed, s.targetAlpha) = (foundTime, 1f, 1f);
        });
        spawner.speed = 0f;
        GameObject marker = Marker(game, spawner)!;
        Vector3 destination = marker.Transform.Position;
        double start = game.World.Clock.GameTime - Step;
        // The faintest opacity is tracked only from the first peak on, because the marker starts
        // faint and would otherwise always seem to have faded.
        float faintest = 1f;
        bool peaked = false;
        while (!Jumped(marker))
        {
            float a = marker.GetComponent<SpriteDisplay>()!.Color.A;
            peaked |= a >= 1f;
            if (peaked)
            {
                faintest = MathF.Min(faintest, a);
            }

            game.Run(1, Step);
        }

        Assert.InRange(game.World.Clock.GameTime - start, jumpAt - (2 * Step), jumpAt + (2 * Step));
        // With the longer founding time the marker must have faded out completely between two
        // peaks; with the shorter one it must have been left at the first.
        Assert.Equal(foundTime > 1f, faintest <= Enemy208.FadedAlpha);
        game.Run(1, Step);
        Assert.False(marker.Exists);
        Assert.Equal(destination, spawner.Transform.Position);
        // The jump grows one child for each place in the ring.
        Assert.Equal(spawner.childTransforms.Count, spawner.myChilds.Count);
    }

    [Fact]
    public void A_child_killed_before_release_gives_its_rewards_and_is_not_released_the_others_fly_off_along_their_up_axis()
    {
        using GameHarness game = Battle();
        GameManager gm = game.Gm;
        var spawner = Spawn<Enemy208>(game, 208, new Vector3(0f, 0f, 0f), before: s => (s.foundTime, s.AddSpeed, s.waitTime) = (0f, 30f, 0.5f));
        game.RunUntil(() => spawner.myChilds.Count > 0, 120); // jumped: the ring has grown
        game.Run(1, Step);
        // A copy is needed, because the spawner's own list shrinks when a child dies and is
        // emptied at the release.
        List<Enemy304> children = spawner.myChilds.ToList();
        Enemy304 victim = children[0];
        int score = gm.score;

        victim.GetDamage(1e6f);
        game.Run(1, Step);

        Assert.Equal(score + (int)Record(game, 304).score, gm.score);
        Assert.DoesNotContain(victim, spawner.myChilds);
        // The up axes are recorded while the children are still attached, leaving out the victim
        // at index 0. After the release their headings turn and could no longer serve as the
        // reference.
        var ups = children.Skip(1).ToDictionary(c => c, c => c.Transform.Up);
        game.RunUntil(() => ups.Keys.All(c => c.Transform.Parent is null), 60);

        Assert.False(victim.Exists || victim.shooted);
        Assert.Empty(spawner.myChilds);
        Assert.All(ups, pair =>
        {
            Enemy304 child = pair.Key;
            Assert.True(child.shooted && child.Transform.Parent is null);
        });
        Vector3[] starts = ups.Keys.Select(c => c.Transform.Position).ToArray();
        game.Run(10, Step);
        int i = 0;
        foreach ((Enemy304 child, Vector3 up) in ups)
        {
            Vector3 moved = child.Transform.Position - starts[i++];
            // The flight curves a little, so the direction is compared loosely: a dot product
            // above 0.95 allows about 18 degrees. The places and the pairs come from the same
            // unchanged dictionary, so the running index matches them.
            Assert.True(Vector3.Dot(Vector3.Normalize(moved), up) > 0.95f, $"{child.GameObject.Name} went {moved}, its up axis was {up}");
            // Ten steps of 0.02 s turn the heading by a fifth of the child's turning rate.
            Assert.Equal(child.rotateSpeed * 10 * Step, Geometry.Angle(up, child.dir), 1);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_the_spawner_takes_its_marker_or_its_unreleased_children_with_it_without_their_rewards(bool waiting)
    {
        using GameHarness game = Battle();
        GameManager gm = game.Gm;
        // The long times hold the spawner in one phase. Either the marker is still pulsing when it
        // dies, or it has jumped at once and its children wait for a release that does not come
        // during the test.
        var spawner = Spawn<Enemy208>(game, 208, new Vector3(0f, 0f, 0f), before: s => (s.foundTime, s.AddSpeed, s.waitTime) = (waiting ? 0f : 100f, waiting ? 30f : 0.5f, 100f));
        if (waiting)
        {
            game.RunUntil(() => spawner.myChilds.Count > 0, 120);
            game.Run(1, Step);
        }

        GameObject? marker = Marker(game, spawner);
        List<Enemy304> children = spawner.myChilds.ToList();
        // The places are stored before the kill, since the children are gone when the explosions
        // are looked for.
        var childPlaces = children.Select(c => c.Transform.Position).ToList();
        Assert.Equal(!waiting, marker is not null);
        Assert.Equal(waiting, children.Count > 0);
        int score = gm.score;
        var before = new HashSet<GameObject>(game.World.Objects);

        spawner.GetDamage(1e6f);
        game.Run(1, Step);

        Assert.Equal(score + (int)Record(game, 208).score, gm.score);
        Assert.False(spawner.Exists);
        Assert.DoesNotContain(spawner, gm.Enemy208List);
        Assert.False(marker?.Exists ?? false);
        Assert.All(children, c => Assert.False(c.Exists));
        Assert.All(children, c => Assert.DoesNotContain(c, gm.enemies));
        // Only objects that were not there before the kill count, so older explosions cannot stand
        // in for the children's.
        var effects = game.World.Objects.Where(o => !before.Contains(o) && o.Name == "Explosion").Select(o => o.Transform.Position).ToList();
        Assert.All(childPlaces, p => Assert.Contains(effects, e => Vector3.Distance(e, p) < 1e-3f));
    }

    [Fact]
    public void A_spawner_drifted_off_the_playfield_stays_and_its_next_jump_brings_it_back()
    {
        using GameHarness game = Battle();
        GameManager gm = game.Gm;
        var spawner = Spawn<Enemy208>(game, 208, new Vector3(0f, 0f, 0f), before: s => (s.foundTime, s.AddSpeed) = (0.3f, 2f));
        // The spawner is moved after its first frame, when the marker's place is already drawn.
        // Three half heights down is far outside, yet the jump must end at the same marker.
        spawner.Transform.Position = new Vector3(0f, -3f * gm.halfLength, 0f);
        GameObject marker = Marker(game, spawner)!;
        Vector3 destination = marker.Transform.Position;

        game.RunUntil(() => Jumped(marker), 200);

        Assert.True(spawner.Exists);
        Assert.Equal(destination, spawner.Transform.Position);
    }

    // ----- 209 and 305, the laser-pod carrier -----

    [Fact]
    public void A_pod_flying_right_stops_at_the_first_step_that_brings_it_within_its_length_of_the_edge()
    {
        using GameHarness game = Battle();
        // Turned by a quarter, the carrier has a pod that will fly straight to the right, so a
        // single coordinate is enough to follow it.
        Enemy209 carrier = StillCarrier(game, turned: 90f);
        float edge = game.Gm.halfWide - Record(game, 305).length;

        carrier.ChangeStateToShoot();
        Enemy305 pod = carrier.myChilds.Single(p => p.dir.X > 0.999f);
        float lastX = pod.Transform.Position.X;
        while (pod.isMove)
        {
            lastX = pod.Transform.Position.X;
            game.Run(1, Step);
        }

        Assert.True(pod.canFire);
        Assert.Equal(Vector3.Zero, pod.dir);
        // Both halves are needed: the pod is past the limit now and was short of it one step
        // earlier, so it did not stop late.
        Assert.True(pod.Transform.Position.X >= edge && lastX < edge, $"stopped at {pod.Transform.Position.X}, the step before at {lastX}");
    }

    [Fact]
    public void No_beam_comes_on_until_the_last_pod_is_stationed_and_then_every_firing_pod_starts_in_that_step()
    {
        using GameHarness game = Battle();
        Enemy209 carrier = StillCarrier(game);
        List<Enemy305> pods = carrier.myChilds.ToList();

        carrier.ChangeStateToShoot();
        // While at least one pod is still on its way, the beams of all pods must be off or not yet
        // made, including those of pods that have already arrived.
        while (!pods.All(p => p.canFire))
        {
            Assert.All(pods, p => Assert.False(Beam(p)?.Visible ?? false));
            game.Run(1, Step);
        }

        // Each firing pod's beam is on, drawn between the facing edges of the pair; the partners draw none.
        Assert.All(pods, p => Assert.Equal(p.meFire, Beam(p)?.Visible ?? false));
        List<Enemy305> firing = [.. pods.Where(p => p.meFire)];
        Assert.All(firing, BeamSpansPair);

        // From now on the beam follows its pair.
        Assert.All(firing, p => p.myPeer!.Transform.Position += new Vector3(0.3f, -0.2f, 0f));
        // The partners were just moved by hand, so the beams match again only if their ends are
        // worked out anew in each frame.
        game.Run(1, Step);
        Assert.All(firing, BeamSpansPair);
        Assert.All(pods, p => Assert.NotEqual(p.meFire, p.myPeer!.meFire)); // one of each pair throws the beam

        // The line between the two centres is shortened by half a pod length at each end. Pods of
        // length 1 whose centres are 6 apart are joined by a beam 5 long.
        void BeamSpansPair(Enemy305 p)
        {
            Vector3 from = p.Transform.Position;
            Vector3 to = p.myPeer!.Transform.Position;
            Vector3 n = Vector3.Normalize(to - from);
            float half = Record(game, 305).length / 2f;
            Assert.True(Vector3.Distance(from + (n * half), Beam(p)!.Start) < 1e-4f, $"starts at {Beam(p)!.Start}");
            Assert.True(Vector3.Distance(to - (n * half), Beam(p)!.End) < 1e-4f, $"ends at {Beam(p)!.End}");
        }
    }

    [Theory]
    [InlineData(Enemy209.state.moving)]
    [InlineData(Enemy209.state.Waitting)]
    public void A_pod_killed_before_the_launch_launches_the_others_at_once_where_the_carrier_is_and_no_second_launch_follows(Enemy209.state when)
    {
        using GameHarness game = Battle();
        // Above the playfield it is still on its way; below every post it has arrived at once.
        float y = when == Enemy209.state.moving ? 12f : -5f;
        var carrier = Spawn<Enemy209>(game, 209, new Vector3(0f, y, 0f), before: c => c.rotateSpeed = 0f);
        Vector3 at = carrier.Transform.Position;
        game.Run(1, Step);
        Assert.Equal(when == Enemy209.state.moving, carrier.Transform.Position != at); // on its way, or standing at its post
        Enemy305 victim = carrier.myChilds[0];
        // The victim's partner is left out, because it does not outlive the victim as a pod that
        // could be launched and stationed.
        List<Enemy305> others = carrier.myChilds.Where(p => p != victim && p != victim.myPeer).ToList();

        victim.GetDamage(1e6f);

        // No frame has run since the hit, so the launch must happen inside the damage call itself.
        Assert.All(others, p => Assert.True(p.isMove && p.Transform.Parent is null));
        Vector3 stop = carrier.Transform.Position;
        game.RunUntil(() => others.All(p => p.canFire), 400);
        Vector3[] stations = others.Select(p => p.Transform.Position).ToArray();
        // This reaches half a second past the carrier's normal waiting time, when it would have
        // launched by itself. A second launch would set the pods moving again or shift their
        // stations.
        game.Run((int)((carrier.waitTime + 0.5f) / Step), Step);

        Assert.Equal(stop, carrier.Transform.Position);
        Assert.All(others, p => Assert.False(p.isMove));
        Assert.Equal(stations, others.Select(p => p.Transform.Position).ToArray());
    }

    [Fact]
    public void Killing_a_stationed_pod_kills_its_partner_with_both_rewards_and_the_last_pair_takes_the_carrier_without_its_own()
    {
        using GameHarness game = Battle();
        GameManager gm = game.Gm;
        Enemy209 carrier = StillCarrier(game);
        // The score is raised on a copy, so the shared record stays as it is. With 1000 for the
        // carrier, paying its reward by mistake could not be overlooked in the total.
        EnemyData rewarding = Copy(carrier.theEnemyData!);
        rewarding.score = 1000f;
        carrier.theEnemyData = rewarding;
        List<Enemy305> pods = carrier.myChilds.ToList();
        carrier.ChangeStateToShoot();
        game.RunUntil(() => pods.All(p => p.canFire), 400);
        game.Run(2, Step);
        float podScore = Record(game, 305).score;
        int score = gm.score;

        // The pod that draws no beam is hit, and its partner, which does, has to die with it. The
        // score therefore rises by two pods for one kill.
        Enemy305 partner = pods.First(p => !p.meFire);
        Enemy305 firing = partner.myPeer!;
        partner.GetDamage(1e6f);
        game.Run(1, Step);

        Assert.Equal(score + (2 * (int)podScore), gm.score);
        Assert.False(partner.Exists || firing.Exists);
        Assert.All(carrier.myChilds, p => Assert.True(!p.meFire || Beam(p)!.Visible));
        Assert.True(carrier.Exists);

        // The pods to hit are collected first, because each kill changes the list being read. One
        // hit for each remaining pair is enough.
        foreach (Enemy305 pod in carrier.myChilds.Where(p => p.meFire).ToList())
        {
            pod.GetDamage(1e6f);
        }

        game.Run(1, Step);
        // The total is the number of pods times one pod's score, without the 1000 that the carrier
        // would have added.
        Assert.Equal(score + (pods.Count * (int)podScore), gm.score);
        Assert.False(carrier.Exists);
        Assert.DoesNotContain(carrier, gm.Enemy209List);
        Assert.DoesNotContain(carrier, gm.enemies);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(PlayerController.ReviveSweepDamage)]
    public void Damage_to_the_laser_pod_carrier_has_no_effect(float damage)
    {
        using GameHarness game = Battle();
        Enemy209 carrier = StillCarrier(game);
        float hp = carrier.HP;

        // The second row uses the damage of the ship's revival sweep, so even that amount must
        // leave the hit points as they were and show no number.
        carrier.GetDamage(damage);
        game.Run(1, Step);

        Assert.Equal(hp, carrier.HP);
        Assert.True(carrier.Exists && !carrier.isDied);
        Assert.Empty(Popups(game));
    }

    [Fact]
    public void A_ship_across_a_beam_is_struck_every_tenth_of_a_second_while_it_is_on_and_never_while_it_is_off()
    {
        using GameHarness game = Battle();
        PlayerController ship = game.Gm.player!;
        Enemy209 carrier = StillCarrier(game, turned: 90f);
        (carrier.LaserTime, carrier.LaserWaittingTime, carrier.LaserDamage) = (1f, 1.5f, 1f);
        carrier.ChangeStateToShoot();
        List<Enemy305> pods = carrier.myChilds.ToList();
        game.RunUntil(() => pods.All(p => p.canFire), 400);
        // The carrier's pairs are told apart by their direction: in this one both pods are at the
        // same height, so its beam is level and the ship can be placed on it at x = 2.
        Enemy305 firing = pods.Single(p => p.meFire && MathF.Abs(p.myPeer!.Transform.Position.Y - p.Transform.Position.Y) < 1e-3f);
        Place(ship, new Vector3(2f, firing.Transform.Position.Y, 0f));
        double on = game.World.Clock.GameTime;
        var hits = new List<double>();
        bool warned = false;
        float hp = ship.HP;
        // A beam of 1 s and a pause of 1.5 s make a cycle of 2.5 s. The loop ends just before the
        // next beam, so all strikes seen belong to the first one.
        while (game.World.Clock.GameTime - on < 2.5 - 1e-3)
        {
            ship.unbeatable = false; // every tick lands: the ship's own invulnerability is not what is tested here
            game.Run(1, Step);
            double t = game.World.Clock.GameTime - on;
            if (ship.HP < hp)
            {
                hits.Add(t);
                hp = ship.HP;
            }

            // From a little after the beam's end it must be hidden while the ship is still
            // tracked. The warning line needs to show in just one of these frames, so it is
            // collected instead of asserted.
            if (t > 1.1)
            {
                Assert.False(Beam(firing)!.Visible);
                Assert.Same(ship, firing.HitPlayer); // still followed while off
                warned |= firing.warningLine!.Visible;
            }
        }

        Assert.InRange(hits[0], 0.1 - 1e-3, 0.1 + Step + 1e-3);
        Assert.All(hits, h => Assert.True(h < 1f + Step, $"struck at {h} s, after the beam went off"));
        for (int i = 1; i < hits.Count; i++)
        {
            Assert.InRange(hits[i] - hits[i - 1], 0.1 - Step - 1e-3, 0.1 + Step + 1e-3);
        }

        Assert.True(warned, "no warning line before the beam came back");
        // These 0.2 s carry the run past the 2.5 s mark, into the next beam.
        game.Run(10, Step);
        Assert.True(Beam(firing)!.Visible);
    }

    [Fact]
    public void Every_released_child_of_the_teleporting_spawner_leaves_the_playfield_within_ten_seconds()
    {
        using GameHarness game = Battle();
        GameManager gm = game.Gm;
        PlayerController ship = gm.player!;
        ship.unbeatable = true;
        ship.unbeatableTimer = 1e9f; // children flying through the ship must not end the run
        EnemyData child = Record(game, 304);
        EnemyData spawnerData = Record(game, 208);
        Enemy208 spawner = spawnerData.prefab!.GetComponent<Enemy208>()!;

        // Children are released from the spawner's ring, around a jump point within half the
        // playfield, after the spawner has drifted down for its waiting time.
        float ring = spawner.childTransforms.Max(t => t.LocalPosition.Length());
        // The largest recorded speed gives the furthest drift, so the starting places cover the
        // worst case. It is added at the lower end alone, because the spawner drifts down.
        float drift = spawner.waitTime * spawnerData.Speed[1];
        float xs = (gm.halfWide / 2f) + ring;
        float[] xStarts = [-xs, 0f, xs];
        float[] yStarts = [(-gm.halfLength / 2f) - ring - drift, 0f, (gm.halfLength / 2f) + ring];
        float limit = Enemy304.MaxTurnRate;
        // The turning rates include both limits, since a child that turns fastest flies the
        // tightest curve and is the most likely to stay inside, and the template's own rate.
        float[] turns = [-limit, -limit / 2f, 0f, limit / 2f, limit, ((Enemy304)child.prefab!.GetComponent<Enemy>()!).rotateSpeed];
        var released = new List<(Enemy304 Child, float Speed, float Turn)>();
        foreach (float x in xStarts)
        {
            foreach (float y in yStarts)
            {
                foreach (float speed in child.Speed)
                {
                    foreach (float turn in turns)
                    {
                        // There are 24 headings, 15 degrees apart. With nine places and six
                        // turning rates that makes 1296 children for each speed.
                        for (int angle = 0; angle < 360; angle += 15)
                        {
                            GameObject o = game.World.Spawn(child.prefab!, new Vector3(x, y, 0f), angle);
                            released.Add((o.GetComponent<Enemy304>()!, speed, turn));
                        }
                    }
                }
            }
        }

        // The children get one frame before their speed and turning rate are set, and ShootMe
        // comes last so that they are released with these values.
        game.Run(1, Step);
        foreach ((Enemy304 c, float speed, float turn) in released)
        {
            c.speed = speed;
            c.rotateSpeed = turn;
            c.ShootMe();
        }

        game.Run((int)(10f / Step), Step);

        // At most five of the remaining children are described, enough to see which speed and turn
        // kept them inside without flooding the message.
        List<string> stayed = released.Where(r => r.Child.Exists)
            .Select(r => $"speed {r.Speed} turn {r.Turn} at {r.Child.Transform.Position}").Take(5).ToList();
        Assert.True(stayed.Count == 0, string.Join("; ", stayed));
    }

    // ----- helpers -----

    /// <summary>A battle with the ship's weapons put away and the difficulty clock stopped, so only the test's enemies act.</summary>
    private static GameHarness Battle()
    {
        var game = new GameHarness();
        game.StartBattle();
        game.Gm.player!.holdSkills.Clear();
        game.Gm.CancelScheduled();
        game.Gm.levelUPA1 = 1e9f; // no level-up offer pauses the fight
        return game;
    }

    /// <summary>
    /// The search runs over the live list, so a test that clears it has to fetch the record first
    /// or put it back before calling Spawn. An unknown number gives null and fails at its first
    /// use.
    /// </summary>
    private static EnemyData Record(GameHarness game, int kind) => game.Gm.allEnemyData.Find(e => e.ID == kind)!;

    /// <summary>Spawns a kind's template; <paramref name="before"/> sets template values before its first frame.</summary>
    private static T Spawn<T>(GameHarness game, int kind, Vector3 at, float rotation = 0f, Action<T>? before = null)
        where T : Enemy
    {
        GameObject o = game.World.Spawn(Record(game, kind).prefab!, at, rotation);
        T enemy = o.GetComponent<T>()!;
        // The action receives the enemy just created, between its creation and its first frame.
        // That is the moment for values which that frame reads, such as a spin or a waiting time.
        before?.Invoke(enemy);
        game.Run(1, Step);
        return enemy;
    }

    /// <summary>A laser-pod carrier standing still at the centre, not spinning, turned by <paramref name="turned"/>.</summary>
    private static Enemy209 StillCarrier(GameHarness game, float turned = 0f)
    {
        // The long waiting time stops the carrier from launching on its own, so a test decides the
        // moment with ChangeStateToShoot.
        var carrier = Spawn<Enemy209>(game, 209, new Vector3(0f, 0f, 0f), turned, c => (c.rotateSpeed, c.waitTime) = (0f, 100f));
        carrier.speed = 0f;
        return carrier;
    }

    /// <summary>The spawner's pulsing destination marker as it shows in the world, or none.</summary>
    private static GameObject? Marker(GameHarness game, Enemy208 spawner) =>
        game.World.Objects.SingleOrDefault(o => o.Exists && !o.IsDestroying && o.Name == spawner.FlashEffect!.Name);

    /// <summary>The marker is gone: the spawner has jumped to it.</summary>
    private static bool Jumped(GameObject marker) => !marker.Exists || marker.IsDestroying;

    /// <summary>The beam a pod draws, its own line.</summary>
    private static LineDisplay? Beam(Enemy305 pod) => pod.GameObject.GetComponent<LineDisplay>();

    /// <summary>The opacity of an enemy's sprite as it is drawn.</summary>
    private static float Opacity(Enemy enemy) => enemy.GameObject.GetComponentInChildren<SpriteDisplay>()!.Color.A;

    private static void Place(PlayerController ship, Vector3 at)
    {
        ship.Transform.Position = at;
        // The target is set along with the position; otherwise the ship would still have its old
        // target to move to in the next frames.
        ship.targetPotion = at;
    }

    private static List<T> Live<T>(GameHarness game)
        where T : class
    {
        var list = new List<T>();
        foreach (GameObject o in game.World.Objects)
        {
            // Inactive objects are included, which the search for hidden pods depends on. The
            // result is a new list, so the caller may go on changing the world while reading it.
            if (o.Exists && o.GetComponent<T>() is { } t)
            {
                list.Add(t);
            }
        }

        return list;
    }

    private static List<LineDisplay> ShownLines(GameHarness game)
    {
        var list = new List<LineDisplay>();
        for (int i = 0; i < game.World.Lines.Count; i++)
        {
            // Lines that are not shown remain in the world's list and are skipped here.
            if (game.World.Lines[i].IsShown)
            {
                list.Add(game.World.Lines[i]);
            }
        }

        return list;
    }

    /// <summary>
    /// Children without the pod component give null and are dropped by OfType. Hidden pods are
    /// kept, so callers that want the visible ones filter by activity.
    /// </summary>
    private static List<Enemy301> AttachedPods(Enemy203 carrier) =>
        carrier.Transform.Children.Select(c => c.GameObject.GetComponent<Enemy301>()).OfType<Enemy301>().ToList();

    /// <summary>
    /// Damage numbers are recognised by their leading minus sign, as in -10; other texts in the
    /// world are passed over.
    /// </summary>
    private static List<WorldText> Popups(GameHarness game) =>
        Live<WorldText>(game).Where(t => t.Text.StartsWith('-')).ToList();

    /// <summary>
    /// Copies just the fields listed, so the template, the way of entering and the draw weights
    /// keep their defaults and the copy is not fit for spawning. The Speed array is shared with the
    /// source, and writing into it would change both.
    /// </summary>
    private static EnemyData Copy(EnemyData d) => new()
    {
        ID = d.ID,
        Name = d.Name,
        width = d.width,
        length = d.length,
        Speed = d.Speed,
        damage = d.damage,
        HPWeightA = d.HPWeightA,
        HPWeightB = d.HPWeightB,
        exp = d.exp,
        dropProbility = d.dropProbility,
        score = d.score,
    };
}
