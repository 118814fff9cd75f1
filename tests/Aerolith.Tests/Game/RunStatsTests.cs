/*
 * Compares the run statistics with tallies taken from the enemies, items and ship themselves. One
 * test lets a seeded autopilot play a whole run while Watch notes each enemy and item it sees, and
 * then sets the finished RunRecord against those notes. The others use Bench, a battle without
 * spawning, where placed foes stand still and the hit points they lose must turn up under the
 * right source in RunStats.DamageBySource. Damage is measured as MaxHp minus HP, so foes need a
 * frame to start up before a test reads them.
 */
using System.Numerics;
using Aerolith.Content.Building;
using Aerolith.Content.Tools;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;
using Aerolith.Player;
using Aerolith.UI;

namespace Aerolith.Tests.Game;

public class RunStatsTests
{
    [Trait(Speed.Trait, Speed.Slow)]
    [Fact]
    public void A_seeded_autopiloted_run_tells_its_kills_damage_time_level_build_items_and_revive_as_they_happened()
    {
        const int seed = 5;
        using var game = new GameHarness(seed);
        // Started before the first frame, so nothing can be hit or picked up before it has been
        // noted.
        Watch watch = Watch.Start(game);
        // The pilot's seed, 5 * 7919 = 39595, derives from the game's, so one number repeats the
        // whole run.
        var pilot = new Autopilot(game.World, seed * 7919);
        double? startedAt = null;
        double battle = 0;
        double stood = 0;
        // The limit is 72,000 frames, twenty minutes at 60 frames a second; a run that is still
        // going by then fails the RunOver check below.
        for (int frame = 0; frame < 60 * 60 * 20 && !pilot.RunOver; frame++)
        {
            pilot.BeforeFrame(GameHarness.Frame60);
            double before = game.World.Clock.GameTime;
            game.Run(1);
            double gained = game.World.Clock.GameTime - before;
            // Menu time is left out, and so is the frame in which the battle starts: continue
            // skips the sums until startedAt has a value.
            if (startedAt is null)
            {
                // The battle begins in the frame in which its scene's starter switches spawning on.
                startedAt = game.World.Scenes.Active.Index == 1 && game.Gm.create ? game.World.Clock.GameTime : null;
                continue;
            }

            battle += gained;
            // While a panel holds the game clock, a frame gains no game time, so its length is
            // counted here instead.
            stood += gained == 0 ? GameHarness.Frame60 : 0;
        }

        Assert.True(pilot.RunOver, "the run never reached its result panel");
        RunRecord run = RunStats.Current!.Ended!;

        // Time: the battle's game time from its start to the result; the panels stood still.
        Assert.True(stood > 2, $"the run spent only {stood:0.00} s on panels");
        Assert.Equal(battle, run.SecondsSurvived, 6);

        // Kills: exactly the enemies whose hit points ran out, by kind.
        var died = watch.Enemies.Where(e => e.isDied && e.HP == 0f).GroupBy(Kind).ToDictionary(g => g.Key, g => g.Count());
        // The minimum keeps the comparison from passing on a run in which hardly anything died.
        Assert.True(died.Values.Sum() > 20, $"only {died.Values.Sum()} kills");
        // Both sides are sorted by kind because dictionaries promise no order.
        Assert.Equal(died.OrderBy(k => k.Key), run.Kills.OrderBy(k => k.Key));

        // Damage: every hit point the enemies lost, each to a weapon the ship held (or the volley or the revive).
        double lost = watch.Enemies.Sum(e => (double)(e.MaxHp - e.HP));
        // The tolerance is a millionth of the total, which leaves room for rounding when many
        // float hits are summed.
        Assert.Equal(lost, run.TotalDamage, lost * 1e-6);
        var held = run.Skills.Select(s => s.Id).ToHashSet();
        Assert.All(run.Damage, d => Assert.True(
            held.Contains(d.Source) || d.Source is DamageSource.MissileVolley or DamageSource.ReviveSweep,
            $"damage from {d.Source}, which the ship never fired"));
        Assert.True(run.Damage.Count >= 2, "the run's damage came from fewer than two sources");
        // The record lists its largest source first. The sort is stable, so sources with equal
        // damage pass in either order.
        Assert.Equal(run.Damage.OrderByDescending(d => d.Damage).ToList(), run.Damage);

        // Level, build, items and the revive.
        Assert.Equal(game.Gm.playerLevel, run.PlayerLevel);
        // Skills count their level from 0 and the record counts from 1, so a skill just taken is
        // stored as level 1.
        Assert.Equal(game.Gm.player!.holdSkills.Select(s => new HeldSkill(s.ID, s.level + 1)), run.Skills);
        Assert.Equal(watch.PickedItems(game.Gm).OrderBy(k => k.Key), run.Items.OrderBy(k => k.Key));
        Assert.Equal(pilot.VideosWatched > 0, run.ReviveUsed);
        Assert.Equal(game.Gm.score, run.Score);
    }

    public static TheoryData<int> Weapons => new() { 101, 103, 104, 105, 106, 107, 108, 117, 118, 119 };

    [Theory]
    [MemberData(nameof(Weapons))]
    public void Every_hit_point_a_weapon_takes_off_is_counted_for_its_skill_alone(int id)
    {
        using var bench = new Bench();
        // The starting gun is skill 101. For any other weapon it is silenced, so that a single
        // source can appear in the statistics.
        if (id != 101)
        {
            bench.QuietStartingGun();
            bench.Take(id).timer = 1e6f;
        }

        List<Enemy> foes = bench.Ring();
        // 800 steps of 0.05 s give the weapon 40 seconds of play.
        bench.Game.Run(800, 0.05f);

        AssertCounted(foes, (id, foes.Sum(f => (double)(f.MaxHp - f.HP))));
    }

    [Fact]
    public void The_shards_of_a_kill_count_for_their_own_skill_and_the_kill_for_the_gun()
    {
        using var bench = new Bench();
        bench.Take(116);
        // With 5 hit points and a place straight above the ship, this foe soon falls to the gun
        // and sets the shards free.
        Enemy weak = bench.Foe(new Vector3(0f, 1.5f, 0f), hp: 5f);
        var above = new List<Enemy>();
        // The foes stand 0.8 apart and have a radius of 0.4, so neighbours touch and the row
        // leaves no gap for shards flying up.
        for (float x = -2f; x <= 2f; x += 0.8f)
        {
            above.Add(bench.Foe(new Vector3(x, 3.2f, 0f)));
        }

        bench.Game.Run(40, 0.05f);

        RunStats stats = RunStats.Current!;
        Assert.True(weak.isDied);
        Assert.True(stats.DamageBySource.GetValueOrDefault(DamageSource.Shards) > 0, "no shard hit was counted");
        // Bench foes carry no ID, so their kills are filed under 0: the weak foe plus any in the
        // row that died as well.
        Assert.Equal(1 + above.Count(f => f.isDied), stats.Kills.GetValueOrDefault(0));
        // The weak foe lost all it had, so its full MaxHp joins the losses of the row. The total
        // covers the gun and the shards together.
        Assert.Equal(above.Sum(f => (double)(f.MaxHp - f.HP)) + weak.MaxHp, stats.DamageBySource.Values.Sum(), 1e-3);
    }

    [Fact]
    public void The_missile_volley_and_the_revive_sweep_count_as_their_own_sources()
    {
        using var bench = new Bench();
        bench.QuietStartingGun();
        List<Enemy> foes = bench.Ring();
        bench.Ship.UseItem903();
        bench.Game.Run(200, 0.05f);
        // Taken before the revive, so the sweep's damage cannot slip into the volley's sum.
        double volley = foes.Sum(f => (double)(f.MaxHp - f.HP));

        Enemy near = bench.Foe(new Vector3(1f, 1f, 0f), hp: 50f);
        foes.Add(near);
        // The new foe needs this frame to get its hit points. The total is read after it and right
        // before the revive, so the difference belongs to the sweep alone.
        bench.Game.Run(1);
        double standing = foes.Sum(f => (double)f.HP);
        bench.Ship.PlayerRevive();
        double swept = standing - foes.Sum(f => (double)f.HP);

        RunStats stats = RunStats.Current!;
        Assert.True(volley > 0, "the volley hit nothing");
        Assert.Equal(volley, stats.DamageBySource[DamageSource.MissileVolley], 1e-3);
        // The 50 is the near foe's whole stock, so the sweep must have taken at least that much.
        Assert.True(near.isDied && swept >= 50, "the sweep missed the enemy next to the ship");
        Assert.Equal(swept, stats.DamageBySource[DamageSource.ReviveSweep], 1e-3);
        Assert.Equal([DamageSource.ReviveSweep, DamageSource.MissileVolley], stats.DamageBySource.Keys.Order().ToArray());
        Assert.True(stats.ReviveUsed);
    }

    private static void AssertCounted(List<Enemy> foes, (int Source, double Damage) expected)
    {
        RunStats stats = RunStats.Current!;
        Assert.True(expected.Damage > 0, $"skill {expected.Source} hurt no one");
        // The key list must hold this source and no other, so damage booked to a second source
        // fails even if the sum is right.
        Assert.Equal([expected.Source], stats.DamageBySource.Keys.ToArray());
        Assert.Equal(expected.Damage, stats.DamageBySource[expected.Source], expected.Damage * 1e-6);
        Assert.Equal(foes.Count(f => f.isDied), stats.Kills.GetValueOrDefault(0));
    }

    /// <summary>
    /// An enemy without data counts as kind 0, the same key that data with no ID set gives.
    /// </summary>
    private static int Kind(Enemy e) => e.theEnemyData?.ID ?? 0;

    /// <summary>
    /// Notes every enemy the game registers and where every item was last seen, before anything
    /// can hurt or take them: it looks in every fixed step and every frame, ahead of the battle's objects.
    /// </summary>
    private sealed class Watch : Behaviour
    {
        /// <summary>
        /// Enemies are told apart by reference and stay in the set after the game has dropped them,
        /// so their final HP can still be read when the run is over.
        /// </summary>
        public HashSet<Enemy> Enemies { get; } = new(ReferenceEqualityComparer.Instance);

        public Dictionary<DroppedItem, float> ItemsLastAt { get; } = new(ReferenceEqualityComparer.Instance);

        public static Watch Start(GameHarness game)
        {
            GameObject o = game.World.CreateObject("Watch");
            // Without this the watch would go with the menu scene when the battle loads.
            game.World.KeepAcrossScenes(o);
            return o.AddComponent(new Watch());
        }

        /// <summary>Items gone while still in the playfield were picked up (those that fell out go well below it).</summary>
        public Dictionary<int, int> PickedItems(GameManager gm) => ItemsLastAt
            .Where(i => !i.Key.Exists && i.Value > -gm.halfLength - 1f)
            .GroupBy(i => i.Key.theItem?.ID ?? 0)
            .ToDictionary(g => g.Key, g => g.Count());

        /// <summary>
        /// Looking in fixed steps as well as frames catches what appears and vanishes between two
        /// frames.
        /// </summary>
        protected internal override void OnFixedStep() => Look();

        protected internal override void OnFrame() => Look();

        private void Look()
        {
            if (GameManager.Current is { } gm)
            {
                foreach (Enemy e in gm.enemies)
                {
                    Enemies.Add(e);
                }
            }

            foreach (GameObject o in Live.Objects)
            {
                // Items that are gone are passed over, so the stored height stays the last one
                // seen while the item existed. PickedItems relies on that.
                if (o.Exists && o.GetComponent<DroppedItem>() is { } item)
                {
                    ItemsLastAt[item] = o.Transform.Position.Y;
                }
            }
        }
    }

    /// <summary>A battle with spawning off, the ship at the centre, and still foes with contact shapes.</summary>
    private sealed class Bench : IDisposable
    {
        public Bench()
        {
            Game = new GameHarness();
            Game.StartBattle();
            Ship.Transform.Position = Vector3.Zero;
            // The target is moved along with the ship, so the ship has no reason to leave the
            // centre.
            Ship.targetPotion = Vector3.Zero;
            Game.Run(1);
        }

        public GameHarness Game { get; }

        public PlayerController Ship => Game.Gm.player!;

        public void QuietStartingGun() => Ship.holdSkills[0].timer = -1e9f;

        /// <summary>Takes the skill through the level-up choice.</summary>
        public SkillData Take(int id)
        {
            // This is the database's own entry, not a copy, so a timer set on the returned skill
            // acts on the one the ship holds.
            SkillData skill = Game.Gm.SkillDataBase.Find(s => s.ID == id)!;
            Game.Ui.ChoiceASkill(new LevelUpData { theSkillData = skill, theType = LevelUpType.getASkill });
            return skill;
        }

        /// <summary>
        /// Tag, layer, position and collider are in place before the Enemy component is added. The
        /// zero Speed keeps the foe where it was put.
        /// </summary>
        public Enemy Foe(Vector3 at, float hp = 1000f)
        {
            GameObject o = Game.World.CreateObject("Foe");
            o.Tag = "Enemy";
            o.Layer = Layers.Enemy;
            o.Transform.Position = at;
            o.AddComponent(new CircleCollider2D { Radius = 0.4f });
            return o.AddComponent(new Enemy
            {
                theEnemyData = new EnemyData { Name = "foe", HPWeightA = hp, Speed = [0f, 0f], width = 0.8f, length = 0.8f },
            });
        }

        /// <summary>Foes all over the playfield, one right above the ship, none on it.</summary>
        public List<Enemy> Ring()
        {
            var foes = new List<Enemy> { Foe(new Vector3(0f, 1.1f, 0f)) };
            for (float x = -4.5f; x <= 4.5f; x += 1.5f)
            {
                for (float y = -7.5f; y <= 7.5f; y += 1.5f)
                {
                    // The grid has 7 columns and 11 rows, 77 places. The 9 within 2 units of the
                    // ship on both axes are left out, which with the foe above the ship makes 69.
                    if (MathF.Abs(x) >= 2f || MathF.Abs(y) >= 2f)
                    {
                        foes.Add(Foe(new Vector3(x, y, 0f)));
                    }
                }
            }

            // One frame lets the foes start up, so that MaxHp and HP are set before anyone
            // measures them.
            Game.Run(1);
            return foes;
        }

        public void Dispose() => Game.Dispose();
    }
}
