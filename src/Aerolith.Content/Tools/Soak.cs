using System.Diagnostics;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Core;

namespace Aerolith.Content.Tools;

/// <summary>
/// Autopiloted runs back to back (restarting from the result panel or through the menu by turns,
/// runs given up now and then), checked at intervals: no exception logged, no live object under a
/// destroyed parent, no destroyed enemy still registered with the game manager, the live objects, scheduled calls and
/// routines within their limits, and memory flat once warmed up.
/// </summary>
public static class Soak
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Seconds on one screen the autopilot cannot use before the soak counts as stuck.</summary>
    public const double StuckSeconds = 30;

    /// <summary>
    /// The live-object limit: what the menu holds, plus for each enemy the director may keep alive
    /// ten objects (its own parts, its shots, its death effect, sound and damage numbers), plus two
    /// thousand for the ship's shots and pickups at the highest skill levels.
    /// </summary>
    public static int ObjectLimit(int menuObjects, int maxEnemies) => menuObjects + (maxEnemies * 10) + 2000;

    public static SoakReport Run(GameContent content, SoakOptions options, Action<string>? progress = null)
    {
        var report = new SoakReport();
        var wall = Stopwatch.StartNew();
        using BootedGame game = RunSimulator.Boot(content, options.Seed);
        World world = game.Session.World;
        var pilot = new Autopilot(world, options.Seed * 31 + 1, options.Skill)
        {
            AfterRun = AfterRun.Alternate,
            GiveUpAfterSeconds = options.GiveUpAfterSeconds,
        };

        world.Frame(FrameSeconds);
        report.ObjectLimit = ObjectLimit(world.ObjectCount, GameManager.instance.maxEnemyNum);

        long frames = (long)Math.Round(options.Minutes * 60 / FrameSeconds);
        long checkEvery = Math.Max(1, (long)Math.Round(options.CheckEverySeconds / FrameSeconds));
        double warmUpEnd = options.WarmUpMinutes * 60;
        double referenceEnd = warmUpEnd + (options.ReferenceMinutes * 60);
        AutopilotScreen lastScreen = AutopilotScreen.Waiting;
        long sameScreenSince = 0;
        double battle = 0;
        for (long f = 1; f <= frames; f++)
        {
            pilot.BeforeFrame(FrameSeconds);
            double before = world.Clock.GameTime;
            world.Frame(FrameSeconds);
            if (world.Scenes.Active.Index == 1)
            {
                battle += world.Clock.GameTime - before;
            }

            report.PeakObjects = Math.Max(report.PeakObjects, world.ObjectCount);
            report.PeakScheduledCalls = Math.Max(report.PeakScheduledCalls, world.ScheduledCallCount);
            report.PeakRoutines = Math.Max(report.PeakRoutines, world.RoutineCount);
            if (GameManager.Current is { } gm)
            {
                report.PeakEnemies = Math.Max(report.PeakEnemies, gm.enemies.Count);
            }

            if (pilot.Screen != lastScreen || pilot.Screen == AutopilotScreen.Battle)
            {
                lastScreen = pilot.Screen;
                sameScreenSince = f;
            }
            else if ((f - sameScreenSince) * FrameSeconds > StuckSeconds)
            {
                report.Failures.Add($"at {f * FrameSeconds:0} s: stuck on the {pilot.Screen} screen for {StuckSeconds} s");
                sameScreenSince = f;
            }

            if (f % checkEvery != 0)
            {
                continue;
            }

            double at = f * FrameSeconds;
            Check(world, report, at);
            long bytes = GC.GetTotalMemory(forceFullCollection: true);
            report.Memory.Add((at, bytes));
            if (at > warmUpEnd && at <= referenceEnd)
            {
                report.MemoryReference = Math.Max(report.MemoryReference, bytes);
            }
            else if (at > referenceEnd && report.MemoryReference > 0 && bytes > report.MemoryReference * (1 + options.MemoryGrowthLimit))
            {
                report.Failures.Add($"at {at:0} s: memory {bytes / 1048576.0:0.0} MB is more than {options.MemoryGrowthLimit:P0} above the {report.MemoryReference / 1048576.0:0.0} MB reached just after warm-up");
            }

            if (progress is not null && report.Checks % 18 == 0)
            {
                progress($"  {at / 60:0.0} min: {pilot.RunsStarted} runs, {world.ObjectCount} objects, {bytes / 1048576.0:0.0} MB, {report.Failures.Count} failures");
            }
        }

        report.Frames = frames;
        report.SimulatedSeconds = frames * FrameSeconds;
        report.BattleSeconds = battle;
        report.Exceptions = world.Log.ExceptionCount;
        report.RunsStarted = pilot.RunsStarted;
        report.Deaths = pilot.Deaths;
        report.VideosWatched = pilot.VideosWatched;
        report.GiveUps = pilot.GiveUps;
        report.Restarts = pilot.Restarts;
        report.ReturnsToMenu = pilot.ReturnsToMenu;
        report.OffersTaken = pilot.OffersTaken;
        report.WallSeconds = wall.Elapsed.TotalSeconds;
        return report;
    }

    /// <summary>One check of the live world; failures are added to <paramref name="report"/>.</summary>
    public static void Check(World world, SoakReport report, double at)
    {
        report.Checks++;
        if (world.Log.ExceptionCount > report.Exceptions)
        {
            report.Exceptions = world.Log.ExceptionCount;
            report.Failures.Add($"at {at:0} s: {world.Log.ExceptionCount} exception(s) logged; the first: {world.Log.FirstException}");
        }

        IReadOnlyList<GameObject> objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject o = objects[i];
            if (!o.Exists)
            {
                report.Failures.Add($"at {at:0} s: '{o.Name}' is listed as live but does not exist");
                continue;
            }

            if (o.Transform.Parent is { } parent && (!parent.GameObject.Exists || parent.GameObject.World != world))
            {
                report.Failures.Add($"at {at:0} s: '{o.Name}' outlived its destroyed parent '{parent.GameObject.Name}'");
            }
        }

        if (GameManager.Current is { } gm)
        {
            CheckRegistered(gm.enemies, report, at);
        }

        if (world.ObjectCount > report.ObjectLimit)
        {
            report.Failures.Add($"at {at:0} s: {world.ObjectCount} live objects, above the limit of {report.ObjectLimit}");
        }

        if (world.ScheduledCallCount > world.ObjectCount + report.PerObjectSlack)
        {
            report.Failures.Add($"at {at:0} s: {world.ScheduledCallCount} scheduled calls pending for {world.ObjectCount} live objects");
        }

        if (world.RoutineCount > world.ObjectCount + report.PerObjectSlack)
        {
            report.Failures.Add($"at {at:0} s: {world.RoutineCount} routines running for {world.ObjectCount} live objects");
        }
    }

    private static void CheckRegistered(List<Enemy> list, SoakReport report, double at)
    {
        foreach (Enemy e in list)
        {
            if (!e.Exists)
            {
                report.Failures.Add($"at {at:0} s: a destroyed '{e.GameObject.Name}' is still registered with the game manager");
                return;
            }
        }
    }
}
