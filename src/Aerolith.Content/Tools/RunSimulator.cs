using System.Diagnostics;
using Aerolith.Game;
using Aerolith.Platform.Core;

namespace Aerolith.Content.Tools;

/// <summary>Runs the game headless from a seed with the autopilot at the controls, as fast as it goes.</summary>
public static class RunSimulator
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The date every simulated run believes it is (records carry it).</summary>
    public static readonly DateTime Today = new(2024, 3, 9, 12, 0, 0);

    /// <summary>
    /// Boots a game in a fresh data folder (deleted on dispose of the returned scope). The skill
    /// records are shared by every world made from <paramref name="content"/> and carry run state
    /// that a run's reset leaves alone (the cooldown timers), so they are first put back as loaded:
    /// a seed then plays the same whatever ran before it in the process.
    /// </summary>
    public static BootedGame Boot(GameContent content, int seed) => Boot(content, seed, recordReplays: true);

    /// <summary>As <see cref="Boot(GameContent, int)"/>; <paramref name="recordReplays"/> false records no replay of the runs (which changes nothing of them).</summary>
    public static BootedGame Boot(GameContent content, int seed, bool recordReplays)
    {
        foreach (Aerolith.Player.SkillData skill in content.GameManager.GetComponent<GameManager>()?.SkillDataBase ?? new())
        {
            skill.level = 0;
            skill.timer = 0f;
            skill.isUsing = false;
            skill.usingNum = 0;
        }

        string dir = Path.Combine(Path.GetTempPath(), "aerolith-run-" + Guid.NewGuid().ToString("N"));
        GameSession session = GameBoot.Boot(new BootOptions
        {
            DataDirectory = dir,
            Seed = seed,
            Now = () => Today,
            Content = content,
            RecordReplays = recordReplays,
        });
        return new BootedGame(session, dir);
    }

    /// <summary>
    /// One run from the menu to its result panel, or until <paramref name="maxBattleSeconds"/> of
    /// battle have passed.
    /// </summary>
    public static RunResult Run(GameContent content, int seed, double maxBattleSeconds, AutopilotSkill? skill = null, string mode = ModeIds.Classic)
    {
        var wall = Stopwatch.StartNew();
        using BootedGame game = Boot(content, seed, recordReplays: false); // a balance run keeps no replay: packing it is most of a run's cost
        World world = game.Session.World;
        var pilot = new Autopilot(world, seed * 7919, skill) { Mode = mode };
        double survival = 0;
        double? firstLevelUp = null;
        double? firstDeath = null;
        int peakEnemies = 0;
        int peakObjects = 0;

        // Loading, panels and the video take real time too; a run that never gets going is cut off.
        long frameLimit = (long)((maxBattleSeconds * 3 + 600) / FrameSeconds);
        long frames = 0;
        while (!pilot.RunOver && survival < maxBattleSeconds && frames < frameLimit)
        {
            pilot.BeforeFrame(FrameSeconds);
            double before = world.Clock.GameTime;
            world.Frame(FrameSeconds);
            frames++;
            if (world.Scenes.Active.Index != 1 || GameManager.Current is not { } gm)
            {
                continue;
            }

            // The battle's own clock: from its start to the result, panels and pauses excluded.
            survival = RunStats.Current?.SecondsSurvived ?? survival + (world.Clock.GameTime - before);
            if (firstLevelUp is null && gm.playerLevel > 1)
            {
                firstLevelUp = survival;
            }

            if (firstDeath is null && gm.player is { HP: <= 0f })
            {
                firstDeath = survival;
            }

            peakEnemies = Math.Max(peakEnemies, gm.enemies.Count);
            peakObjects = Math.Max(peakObjects, world.ObjectCount);
        }

        GameManager? end = GameManager.Current;
        RunRecord? story = RunStats.Current?.Snapshot();
        return new RunResult
        {
            Seed = seed,
            SurvivalSeconds = survival,
            Ended = pilot.RunOver,
            Score = end?.score ?? 0,
            PlayerLevel = end?.playerLevel ?? 0,
            DifficultyLevel = end?.level ?? 0,
            FirstLevelUpSeconds = firstLevelUp,
            FirstDeathSeconds = firstDeath,
            Kills = story?.TotalKills ?? 0,
            PeakEnemies = peakEnemies,
            PeakObjects = peakObjects,
            Deaths = pilot.Deaths,
            VideosWatched = pilot.VideosWatched,
            Exceptions = world.Log.ExceptionCount,
            FirstException = world.Log.FirstException,
            Frames = frames,
            BossesMet = end?.StageRun?.BossesMet ?? 0,
            BossesBeaten = end?.StageRun?.BossesBeaten ?? 0,
            WallSeconds = wall.Elapsed.TotalSeconds,
        };
    }
}
