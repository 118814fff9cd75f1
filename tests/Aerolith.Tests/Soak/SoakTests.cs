using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Game;

namespace Aerolith.Tests.Soak;

/// <summary>
/// The soak judges the memory of the whole process, which the game tests running side by side
/// would swell: it runs on its own, after them.
/// </summary>
[CollectionDefinition("soak", DisableParallelization = true)]
public sealed class SoakCollection
{
}

[Collection("soak")]
[Trait(Speed.Trait, Speed.Slow)]
public sealed class SoakTests : IDisposable
{
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load(null, 1080, 1920, noVideo: false));

    [Fact]
    public void Three_minutes_of_reckless_runs_back_to_back_leave_no_exception_leak_or_orphan()
    {
        // A reckless pilot who flies at the enemies and gives up within a minute or two: deaths, the
        // revive video, give-ups, restarts and returns to the menu all come round within three minutes.
        var options = new SoakOptions
        {
            Minutes = 3,
            Seed = 7,
            WarmUpMinutes = 0.5,
            ReferenceMinutes = 0.5,
            GiveUpAfterSeconds = 120f,
            Skill = AutopilotSkill.Unskilled with { Caution = -1f, Aggression = 0f },
        };

        SoakReport report = Aerolith.Content.Tools.Soak.Run(Content.Value, options);

        Assert.True(report.Passed, report.Summary());
        Assert.True(
            report is { VideosWatched: > 0, GiveUps: > 0, Restarts: > 0, ReturnsToMenu: > 0, OffersTaken: > 0 } && report.Deaths > report.VideosWatched,
            "the soak did not go through every flow it is meant to check:" + Environment.NewLine + report.Summary());
    }

    [Fact]
    public void A_check_finds_a_destroyed_enemy_still_registered_too_many_objects_and_a_child_without_its_parent()
    {
        using BootedGame game = RunSimulator.Boot(Content.Value, 3);
        Aerolith.Platform.Core.World world = game.Session.World;
        var pilot = new Autopilot(world, 3);
        for (int i = 0; i < 600 && GameManager.instance.enemies.Count == 0; i++)
        {
            pilot.BeforeFrame();
            world.Frame(1f / 60f);
        }

        var clean = new SoakReport { ObjectLimit = 10_000 };
        Aerolith.Content.Tools.Soak.Check(world, clean, 10);
        Assert.True(clean.Passed, clean.Summary());

        // A destroyed enemy left in the list, as a kind that forgot to unregister would leave it.
        Aerolith.Enemies.Enemy enemy = GameManager.instance.enemies[0];
        enemy.GameObject.Destroy();
        world.Frame(1f / 60f);
        GameManager.instance.enemies.Add(enemy);
        var report = new SoakReport { ObjectLimit = 10_000 };
        Aerolith.Content.Tools.Soak.Check(world, report, 20);

        Assert.Contains(report.Failures, f => f.Contains("still registered", StringComparison.Ordinal));
        GameManager.instance.enemies.Remove(enemy);

        var tight = new SoakReport { ObjectLimit = world.ObjectCount - 1 };
        Aerolith.Content.Tools.Soak.Check(world, tight, 30);
        Assert.Contains(tight.Failures, f => f.Contains("live objects, above the limit", StringComparison.Ordinal));

        // A live child whose parent is not in the world any more.
        var gone = new Aerolith.Platform.Core.GameObject("GoneParent");
        world.CreateObject("Orphan", gone.Transform);
        var orphans = new SoakReport { ObjectLimit = 10_000 };
        Aerolith.Content.Tools.Soak.Check(world, orphans, 40);
        Assert.Contains(orphans.Failures, f => f.Contains("'Orphan' outlived its destroyed parent 'GoneParent'", StringComparison.Ordinal));
    }

    public void Dispose() => GameManager.ForgetSingletons();
}
