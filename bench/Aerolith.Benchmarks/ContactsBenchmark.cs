using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;

namespace Aerolith.Benchmarks;

/// <summary>
/// The contact detection of one fixed step in a crowded battle: 200 enemies (circles and turning
/// boxes of 0.5 to 1 unit), 1000 player shots (small circles) and 50 others (the ship, enemy shots,
/// pickups), all moving every step across a 10 x 18 playfield with wrap-around, created interleaved
/// as they are in play. Two worlds built from the same seed run in lockstep, one finding pairs with
/// the grid and one testing every pair; only the detection (finding the pairs, then comparing them
/// with the last ones and delivering the events) is timed, not the movement.
/// <para>
/// Options: the number of measured steps (default 1000); <c>--size N</c> for N times the shapes on
/// N times the area (the same crowding); <c>--grouped</c> to create the shapes kind by kind.
/// </para>
/// </summary>
internal static class ContactsBenchmark
{
    private const int Ship = 8;
    private const int Enemy = 9;
    private const int PlayerShot = 10;
    private const int EnemyShot = 11;
    private const int Pickup = 12;

    private const float FixedStep = 0.02f;

    public static int Run(string[] args)
    {
        bool grouped = args.Contains("--grouped");
        int sizeAt = Array.IndexOf(args, "--size");
        int size = sizeAt >= 0 && sizeAt + 1 < args.Length ? int.Parse(args[sizeAt + 1], CultureInfo.InvariantCulture) : 1;
        string? count = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && i != sizeAt + 1).FirstOrDefault();
        int steps = count is null ? 1000 : int.Parse(count, CultureInfo.InvariantCulture);
        var scene = new Scene(size, grouped);

        // Warm up until the code has been recompiled at its final tier.
        var grid = new Battle(2024, scene);
        var allPairs = new Battle(2024, scene) { AllPairs = true };
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 3000 || grid.StepCount < 1000)
        {
            grid.Advance();
            grid.World.Physics.Step();
            if (allPairs.StepCount < 200)
            {
                allPairs.Advance();
                allPairs.World.Physics.Step();
            }
        }

        // Two worlds from the same seed, in lockstep.
        grid = new Battle(7, scene);
        allPairs = new Battle(7, scene) { AllPairs = true };
        var gridStep = new Timings(steps);
        var gridSearch = new Timings(steps);
        var allPairsStep = new Timings(steps);
        var allPairsSearch = new Timings(steps);
        for (int i = 0; i < steps; i++)
        {
            grid.Advance();
            allPairs.Advance();
            grid.TimedStep(gridStep, gridSearch);
            allPairs.TimedStep(allPairsStep, allPairsSearch);
        }

        bool sameEvents = grid.Begins == allPairs.Begins && grid.Ends == allPairs.Ends;
        double begins = (double)grid.Begins / steps;
        double ends = (double)grid.Ends / steps;
        long gridBytes = BytesPerStep(grid, 5000);
        long allPairsBytes = BytesPerStep(allPairs, 200);

        double stepSpeedUp = allPairsStep.Median / gridStep.Median;
        double searchSpeedUp = allPairsSearch.Median / gridSearch.Median;
        Console.WriteLine($"contacts: {grid.World.Physics.ShapeCount} shapes ({200 * size} enemies, {1000 * size} player shots, {50 * size} others) moving on a {2 * scene.HalfWide:0.#} x {2 * scene.HalfLength:0.#} playfield,");
        Console.WriteLine($"          {(grouped ? "created kind by kind" : "created interleaved as in play")}; {steps} fixed steps per world, after warm-up");
        Console.WriteLine();
        Console.WriteLine("              whole detection (ms)           finding pairs (ms)             allocated");
        Console.WriteLine("              mean    median  p95            mean    median  p95            bytes/step");
        Row("grid", gridStep, gridSearch, gridBytes);
        Row("all pairs", allPairsStep, allPairsSearch, allPairsBytes);
        Console.WriteLine($"speed-up      {stepSpeedUp,-30:F1}{searchSpeedUp:F1}   (ratio of medians)");
        Console.WriteLine();
        Console.WriteLine($"events per step: {begins:F1} begins and {ends:F1} ends delivered to objects; the same in both worlds: {(sameEvents ? "yes" : "NO")}");
        if (size == 1)
        {
            Console.WriteLine($"target: grid finds pairs >= 10x faster than all pairs ........ {Verdict(searchSpeedUp >= 10)} ({searchSpeedUp:F1}x)");
            Console.WriteLine($"        whole detection, with the delivery both share ......... {stepSpeedUp:F1}x");
            Console.WriteLine($"target: grid median < 0.5 ms per fixed step .................. {Verdict(gridStep.Median < 0.5)}");
            Console.WriteLine($"target: 0 bytes allocated per fixed step ..................... {Verdict(gridBytes == 0)}");
        }

        return sameEvents ? 0 : 1;
    }

    private static void Row(string name, Timings step, Timings search, long bytes) =>
        Console.WriteLine($"{name,-14}{step.Mean,-8:F4}{step.Median,-8:F4}{step.P95,-15:F4}{search.Mean,-8:F4}{search.Median,-8:F4}{search.P95,-15:F4}{bytes}");

    private static string Verdict(bool met) => met ? "met" : "MISSED";

    /// <summary>Bytes the thread allocates per step (movement and detection) in the steady state.</summary>
    private static long BytesPerStep(Battle battle, int steps)
    {
        for (int i = 0; i < 50; i++)
        {
            battle.Advance();
            battle.World.Physics.Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            battle.Advance();
            battle.World.Physics.Step();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / steps;
    }

    /// <summary>How many shapes (<paramref name="Size"/> times the standard battle) on how large a playfield, created in what order.</summary>
    private sealed record Scene(int Size, bool Grouped)
    {
        public float HalfWide => 5f * MathF.Sqrt(Size);

        public float HalfLength => 9f * MathF.Sqrt(Size);
    }

    /// <summary>A world full of moving shapes, built the same way from the same seed.</summary>
    private sealed class Battle
    {
        private readonly Transform[] bodies;
        private readonly Vector2[] velocities;
        private readonly float[] spins;
        private readonly Counter counter = new();
        private readonly float halfWide;
        private readonly float halfLength;

        public Battle(int seed, Scene scene)
        {
            halfWide = scene.HalfWide;
            halfLength = scene.HalfLength;
            var random = new Random(seed);
            World = new World();
            Physics2D physics = World.Physics;
            for (int i = 0; i < Physics2D.LayerCount; i++)
            {
                for (int j = 0; j < Physics2D.LayerCount; j++)
                {
                    physics.SetLayersTouch(i, j, false);
                }
            }

            physics.SetLayersTouch(PlayerShot, Enemy, true);
            physics.SetLayersTouch(Enemy, Ship, true);
            physics.SetLayersTouch(EnemyShot, Ship, true);
            physics.SetLayersTouch(Pickup, Ship, true);

            // In play enemies, shots and pickups join the world interleaved; so they do here,
            // unless asked to join kind by kind.
            var kinds = new List<int>();
            for (int n = 0; n < scene.Size; n++)
            {
                kinds.AddRange(Enumerable.Repeat(Enemy, 200));
                kinds.AddRange(Enumerable.Repeat(PlayerShot, 1000));
                kinds.Add(Ship);
                kinds.AddRange(Enumerable.Repeat(EnemyShot, 30));
                kinds.AddRange(Enumerable.Repeat(Pickup, 19));
            }

            if (!scene.Grouped)
            {
                for (int i = kinds.Count - 1; i > 0; i--)
                {
                    int j = random.Next(i + 1);
                    (kinds[i], kinds[j]) = (kinds[j], kinds[i]);
                }
            }

            var made = new List<(Transform Body, Vector2 Velocity, float Spin)>();
            int enemies = 0;
            foreach (int kind in kinds)
            {
                made.Add(kind switch
                {
                    Enemy => MakeEnemy(random, enemies++ % 2 == 0),
                    PlayerShot => Make(random, "shot", kind, new CircleCollider2D { Radius = Range(random, 0.05f, 0.1f) }, speed: Range(random, 8f, 15f), spin: 0f),
                    Ship => Make(random, "ship", kind, new BoxCollider2D { Size = new Vector2(0.8f, 0.8f) }, speed: 3f, spin: 0f),
                    EnemyShot => Make(random, "enemy shot", kind, new CircleCollider2D { Radius = 0.08f }, speed: Range(random, 3f, 6f), spin: 0f),
                    _ => Make(random, "pickup", kind, new CircleCollider2D { Radius = 0.2f }, speed: 1f, spin: 0f),
                });
            }

            bodies = made.Select(m => m.Body).ToArray();
            velocities = made.Select(m => m.Velocity).ToArray();
            spins = made.Select(m => m.Spin).ToArray();
            World.Frame(0f); // first-frame callbacks; no fixed step
        }

        public World World { get; }

        /// <summary>Find pairs by testing every shape against every other.</summary>
        public bool AllPairs
        {
            get => World.Physics.UseAllPairs;
            init => World.Physics.UseAllPairs = value;
        }

        public int StepCount { get; private set; }

        public long Begins => counter.Begins;

        public long Ends => counter.Ends;

        /// <summary>One detection, timed as a whole and in its pair-finding half.</summary>
        public void TimedStep(Timings step, Timings search)
        {
            long start = Stopwatch.GetTimestamp();
            World.Physics.FindPairs();
            long found = Stopwatch.GetTimestamp();
            World.Physics.Announce();
            long end = Stopwatch.GetTimestamp();
            step.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            search.Add(Stopwatch.GetElapsedTime(start, found).TotalMilliseconds);
        }

        /// <summary>Moves everything by one fixed step, wrapping around the playfield.</summary>
        public void Advance()
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                Transform t = bodies[i];
                Vector3 p = t.LocalPosition;
                float x = Wrap(p.X + (velocities[i].X * FixedStep), halfWide);
                float y = Wrap(p.Y + (velocities[i].Y * FixedStep), halfLength);
                t.LocalPosition = new Vector3(x, y, 0f);
                if (spins[i] != 0f)
                {
                    t.LocalRotation += spins[i] * FixedStep;
                }
            }

            StepCount++;
        }

        private static float Wrap(float v, float half) => v > half ? v - (2f * half) : v < -half ? v + (2f * half) : v;

        private static float Range(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));

        /// <summary>An enemy of 0.5 to 1 unit: a circle, or a turning box.</summary>
        private (Transform, Vector2, float) MakeEnemy(Random random, bool circle)
        {
            float size = Range(random, 0.5f, 1f);
            Collider2D shape = circle
                ? new CircleCollider2D { Radius = size / 2f }
                : new BoxCollider2D { Size = new Vector2(size, size * Range(random, 0.6f, 1f)) };
            return Make(random, "enemy", Enemy, shape, speed: Range(random, 0.5f, 2f), spin: circle ? 0f : Range(random, -90f, 90f));
        }

        private (Transform, Vector2, float) Make(Random random, string name, int layer, Collider2D shape, float speed, float spin)
        {
            GameObject o = World.CreateObject(name);
            o.Layer = layer;
            o.Transform.LocalPosition = new Vector3(Range(random, -halfWide, halfWide), Range(random, -halfLength, halfLength), 0f);
            o.AddComponent(shape);
            o.AddComponent(new Listener { Counter = counter });

            float angle = Range(random, 0f, MathF.Tau);
            return (o.Transform, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, spin);
        }
    }

    private sealed class Counter
    {
        public long Begins;
        public long Ends;
    }

    /// <summary>Counts the contact events its object receives, as a game handler would look at them.</summary>
    private sealed class Listener : Behaviour
    {
        public Counter Counter { get; set; } = new();

        protected internal override void OnContactBegin(Collider2D other) => Counter.Begins++;

        protected internal override void OnContactEnd(Collider2D other) => Counter.Ends++;
    }
}
