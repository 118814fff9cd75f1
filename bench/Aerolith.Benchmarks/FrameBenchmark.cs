using System.Diagnostics;
using System.Globalization;
using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Player;
using static Aerolith.Benchmarks.Figures;

namespace Aerolith.Benchmarks;

/// <summary>
/// The whole frame loop (<see cref="World.Frame"/> at 60 Hz) in a late, crowded battle: the
/// director at a difficulty that keeps about 150 enemies alive, the ship holding every skill at
/// its top level, invulnerable, steered by the autopilot so it moves and collects items as a
/// player would. Level-ups are switched off so the offers panel never pauses the measurement.
/// Prints the median, 99th percentile and worst cost of a frame and the bytes allocated per frame.
/// Options: <c>--frames N</c> (3600 measured frames), <c>--enemies N</c> (150), <c>--crowds A,B,C</c>
/// (several crowds one after the other, then their figures side by side), <c>--seed S</c> (5),
/// <c>--allocations</c> (also tally the runtime's allocation samples by type), <c>--boss K</c> (a
/// boss of kind K, 401 to 405, kept in its last and densest phase over the crowd).
/// </summary>
internal static class FrameBenchmark
{
    public static int Run(string[] args)
    {
        int frames = Int(args, "--frames", 3600);
        int seed = Int(args, "--seed", 5);
        string crowdList = Option(args, "--crowds", string.Empty);
        int[] crowds = crowdList.Length > 0
            ? [.. crowdList.Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture))]
            : [Int(args, "--enemies", 150)];
        using AllocationSampler? sampler = args.Contains("--allocations") ? new AllocationSampler() : null;

        // The frame's logic is what is measured: the content of a game that is never drawn nor heard.
        GameContent content = GameContent.LoadHeadless(null, 1080, 1920);
        var rows = new List<(int Crowd, CrowdFigures Figures)>();
        foreach (int crowd in crowds)
        {
            CrowdFigures? f = Measure(content, seed, crowd, frames, sampler, Int(args, "--boss", 0));
            if (f is null)
            {
                return 1;
            }

            rows.Add((crowd, f));
        }

        if (rows.Count > 1)
        {
            Console.WriteLine();
            Console.WriteLine("| enemies asked | alive on average | objects | median ms | p99 ms | max ms | mean ms | median B | gen0/1/2 |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
            foreach ((int crowd, CrowdFigures f) in rows)
            {
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"| {crowd} | {f.Alive:0} | {f.Objects:0} | {f.Median:0.000} | {f.P99:0.000} | {f.Max:0.000} | {f.Mean:0.000} | {f.MedianBytes:0} | {f.Gen0}/{f.Gen1}/{f.Gen2} |"));
            }
        }

        return 0;
    }

    private static CrowdFigures? Measure(GameContent content, int seed, int enemies, int frames, AllocationSampler? sampler, int bossKind)
    {
        using BootedGame game = RunSimulator.Boot(content, seed);
        World world = game.Session.World;
        var pilot = new Autopilot(world, seed);
        var kinds = (new Random(seed), GameManager.instance.allEnemyData.Where(static d => d.prefab is not null && d.ID is not (203 or 205 or 209)).ToList());

        // Into the battle through the menu, as a player gets there.
        for (int i = 0; i < 600 && pilot.Screen != AutopilotScreen.Battle; i++)
        {
            Step(pilot, world);
        }

        if (pilot.Screen != AutopilotScreen.Battle)
        {
            Console.Error.WriteLine("frame: the autopilot never reached the battle");
            return null;
        }

        Crowd(GameManager.instance, enemies);
        Aerolith.Bosses.Boss? boss = bossKind is >= 401 and <= 405 ? LastPhase(world, pilot, bossKind - 401, enemies, kinds) : null;

        // Warm up: until the crowd has gathered and the code has been recompiled at its final tier.
        var warm = Stopwatch.StartNew();
        int warmFrames = 0;
        while (warm.ElapsedMilliseconds < 1000 || warmFrames < 3600 || (GameManager.instance.enemies.Count < enemies * 0.9 && warmFrames < 60 * 600))
        {
            Keep(GameManager.instance, enemies, kinds);
            Step(pilot, world);
            warmFrames++;
        }

        var cost = new double[frames];
        var bytes = new long[frames];
        long enemySum = 0;
        long objectSum = 0;
        int measured = 0;
        int paused = 0;
        int gen0 = GC.CollectionCount(0);
        int gen1 = GC.CollectionCount(1);
        int gen2 = GC.CollectionCount(2);
        long ticks = 0;
        sampler?.Start();
        while (measured < frames)
        {
            Keep(GameManager.instance, enemies, kinds);
            pilot.BeforeFrame(RunSimulator.FrameSeconds);
            if (world.Clock.TimeScale <= 0f)
            {
                // A panel is up: not a battle frame.
                world.Frame(RunSimulator.FrameSeconds);
                paused++;
                continue;
            }

            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            world.Frame(RunSimulator.FrameSeconds);
            long end = Stopwatch.GetTimestamp();
            bytes[measured] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            cost[measured] = (end - start) * 1000.0 / Stopwatch.Frequency;
            ticks += end - start;
            enemySum += GameManager.instance.enemies.Count;
            objectSum += world.ObjectCount;
            measured++;
        }

        sampler?.Stop();
        var f = new CrowdFigures(
            Alive: enemySum / (double)frames,
            Objects: objectSum / (double)frames,
            Median: Percentile(cost, 0.5),
            P99: Percentile(cost, 0.99),
            Max: cost.Max(),
            Mean: ticks * 1000.0 / Stopwatch.Frequency / frames,
            MedianBytes: Percentile(bytes.Select(x => (double)x), 0.5),
            Gen0: GC.CollectionCount(0) - gen0,
            Gen1: GC.CollectionCount(1) - gen1,
            Gen2: GC.CollectionCount(2) - gen2);
        double[] b = bytes.Select(x => (double)x).ToArray();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"frame: {frames} frames of 1/60 s measured after {warmFrames} warm-up frames ({paused} paused frames skipped), {enemies} enemies asked for, difficulty {GameManager.instance.level}, {GameManager.instance.player?.holdSkills.Count} skills at their top level{(boss is null ? string.Empty : $", boss {boss.theEnemyData?.ID} in phase {boss.PhaseIndex + 1} of {boss.PhaseCount}{(boss.isDied ? " (fell)" : string.Empty)}")}"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  alive on average: {f.Alive:0} enemies, {f.Objects:0} objects"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  cost per frame: median {F(f.Median, "0.000")} ms, p99 {F(f.P99, "0.000")} ms, max {F(f.Max, "0.000")} ms, mean {F(f.Mean, "0.000")} ms (targets: median < 1 ms, p99 < 3 ms)"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  allocated per frame: median {Percentile(b, 0.5):0} B, p99 {Percentile(b, 0.99):0} B, mean {b.Average():0} B; collections during the measurement: gen0 {f.Gen0}, gen1 {f.Gen1}, gen2 {f.Gen2}"));
        Console.WriteLine("  live now: " + string.Join(", ", world.Objects
            .Where(o => o.Transform.Parent is null)
            .GroupBy(o => o.Name)
            .OrderByDescending(g => g.Count())
            .Take(12)
            .Select(g => $"{g.Key} {g.Count()}")));
        if (sampler is not null)
        {
            // The sampled bytes include what the autopilot allocates between frames.
            Console.WriteLine($"  allocation samples ({sampler.Samples}, about one per 100 KB, autopilot included), by type:");
            foreach ((string type, double share) in sampler.Top(15))
            {
                Console.WriteLine($"    {share,6:P1}  {type}");
            }
        }

        if (world.Log.ExceptionCount > 0)
        {
            Console.WriteLine("  the game logged an exception: " + world.Log.FirstException);
            return null;
        }

        return f;
    }

    /// <summary>A boss brought in over the battle and taken down to its last phase, which it then keeps.</summary>
    private static Aerolith.Bosses.Boss LastPhase(World world, Autopilot pilot, int index, int enemies, (Random Random, List<Aerolith.Enemies.EnemyData> Plain) kinds)
    {
        GameManager gm = GameManager.instance;
        var boss = world.Spawn(gm.bossPrefabs[index], new System.Numerics.Vector3(0f, gm.halfLength + 2f, 0f)).GetComponent<Aerolith.Bosses.Boss>()!;
        for (int i = 0; i < 900 && boss.State != Aerolith.Bosses.BossState.Fighting; i++)
        {
            Keep(gm, enemies, kinds);
            Step(pilot, world);
        }

        for (int p = 0; p + 1 < boss.PhaseCount; p++)
        {
            boss.GetDamage(boss.HP - (boss.MaxHp * boss.PhaseUntil(p)) + 1f);
        }

        KeptAlive = boss;
        return boss;
    }

    private static Aerolith.Bosses.Boss? KeptAlive;

    private static void Step(Autopilot pilot, World world)
    {
        pilot.BeforeFrame(RunSimulator.FrameSeconds);
        world.Frame(RunSimulator.FrameSeconds);
    }

    /// <summary>A late battle: the difficulty for the crowd, every skill at its top level, no level-ups.</summary>
    private static void Crowd(GameManager gm, int enemies)
    {
        // The director aims at five enemies per difficulty level and refuses more than the cap.
        gm.level = (enemies + 4) / 5;
        gm.maxEnemyNum = enemies;
        PlayerController ship = gm.player!;
        foreach (SkillData skill in gm.SkillDataBase)
        {
            if (!ship.holdSkills.Contains(skill))
            {
                ship.holdSkills.Add(skill);
                gm.allSkillData.Remove(skill);
                if (skill.ID == 116)
                {
                    gm.passiveSkill.Add(skill);
                }
                else if (skill.ID == 119)
                {
                    ship.UseSkill119();
                }
            }

            skill.level = Math.Max(0, skill.MaxLevel - 1);
        }

        // No experience, so the offers panel never opens and pauses the battle.
        gm.ExpMultiply = -1f;
    }

    /// <summary>
    /// Keeps the ship alive and the crowd full. The director stops drawing new enemies once about 190
    /// are alive, whatever the cap (above 100, each draw is skipped with a chance that reaches one at
    /// 190: that rule is the game's), so past it the benchmark brings in the missing enemies itself,
    /// through the director's own placement of a kind (the kinds that keep a list of their own aside).
    /// </summary>
    private static void Keep(GameManager gm, int enemies, (Random Random, List<Aerolith.Enemies.EnemyData> Plain) kinds)
    {
        if (KeptAlive is { isDied: false } boss)
        {
            boss.HP = MathF.Max(boss.HP, boss.MaxHp * 0.05f);
        }

        if (gm.player is { } ship)
        {
            ship.unbeatable = true;
            ship.unbeatableTimer = 1e6f;
            ship.HP = ship.maxHP;
        }

        int missing = enemies - gm.enemies.Count;
        if (missing > 0 && gm.enemies.Count >= 150)
        {
            gm.maxEnemyNum = gm.enemies.Count + Math.Min(missing, 40);
            gm.CreateACertainEnemy(kinds.Plain[kinds.Random.Next(kinds.Plain.Count)]);
            gm.maxEnemyNum = enemies;
        }
    }
}

/// <summary>The figures of one crowd.</summary>
internal sealed record CrowdFigures(double Alive, double Objects, double Median, double P99, double Max, double Mean, double MedianBytes, int Gen0, int Gen1, int Gen2);
