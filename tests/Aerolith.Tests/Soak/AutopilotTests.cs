/*
 * Plays whole autopiloted runs on the loaded game content and checks how they end and that a seed
 * repeats exactly.
 */
using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Game;

namespace Aerolith.Tests.Soak;

[Trait(Speed.Trait, Speed.Slow)]
public sealed class AutopilotTests : IDisposable
{
    /// <summary>
    /// Loaded on first use and then shared by the three runs, so content changed by one run would
    /// reach the next.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load(null, 1080, 1920, noVideo: false));

    [Fact]
    public void An_autopiloted_run_goes_from_the_menu_through_a_revive_to_the_result_panel_and_repeats_exactly_for_its_seed()
    {
        RunResult first = RunSimulator.Run(Content.Value, 4, maxBattleSeconds: 900);
        RunResult other = RunSimulator.Run(Content.Value, 5, maxBattleSeconds: 900);
        // Seed 4 runs again after seed 5, so state leaking between runs would show as a
        // difference.
        RunResult again = RunSimulator.Run(Content.Value, 4, maxBattleSeconds: 900);

        Assert.True(first.Exceptions == 0, first.FirstException);
        Assert.True(first.Ended, $"the run was still going after {first.SurvivalSeconds:0} s");
        Assert.Equal((2, 1), (first.Deaths, first.VideosWatched));
        Assert.True(first.PlayerLevel > 1 && first.FirstLevelUpSeconds > 0, "no level-up offer was taken");
        // Wall time depends on the machine, so it is zeroed on both sides before comparing.
        Assert.Equal(first with { WallSeconds = 0 }, again with { WallSeconds = 0 });
        Assert.NotEqual(first.Frames, other.Frames);
    }

    public void Dispose() => GameManager.ForgetSingletons();
}
