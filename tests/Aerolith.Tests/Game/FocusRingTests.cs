/*
 * Plays a whole run using only the keyboard and checks, after it ends, that the highlight ring
 * sits on the control that has the focus. One theory covers both ways of ending a run and both
 * ways of leaving the result panel. The assertion helpers lay out the UI first and then compare
 * the shown rings with the focus state.
 */
using Aerolith.Content;
using Aerolith.Platform.Input;
using Aerolith.Platform.UI;

namespace Aerolith.Tests.Game;

/// <summary>The ring around the focused control: it marks the control the keys work, wherever the player goes after a run.</summary>
[Collection("game")]
public class FocusRingTests
{
    /// <summary>Frames of 1/60 s that outlast the result panel's key lock.</summary>
    private const int LockFrames = 24;

    /// <summary>
    /// Both endings lead to the result panel, where Enter alone restarts and Down then Enter goes
    /// to the menu. In the menu the ring must follow the focus into the ranking as well. After a
    /// restart no ring may show during play, and it must come back on the continue button once
    /// Escape pauses the game.
    /// </summary>
    [Theory]
    [InlineData("give up", "menu")]
    [InlineData("give up", "restart")]
    [InlineData("death", "menu")]
    [InlineData("death", "restart")]
    public void After_a_run_ended_by_keys_the_one_ring_shown_is_around_the_control_the_keys_work(string end, string way)
    {
        using var game = new GameHarness(noVideo: true);
        game.StartBattle();
        if (end == "death")
        {
            game.Gm.player!.GetDamage(10_000f);
            // Keys pressed while a panel is still locked would be lost, so the lock is waited out
            // before choosing.
            game.Run(LockFrames);
            game.Press(Key.Down, Key.Enter); // give up instead of the revive
        }
        else
        {
            game.Press(Key.Escape);
            game.Run(1);
            game.Press(Key.Down, Key.Enter);
            game.Run(1);
            game.Press(Key.Left, Key.Enter);
        }

        game.RunUntil(() => game.Ui.CountPanel!.ActiveSelf, 60);
        game.Run(LockFrames);
        if (way == "menu")
        {
            game.Press(Key.Down, Key.Enter);
            game.RunUntil(() => game.Ui.MainPanel!.ActiveInHierarchy, 240);
            game.Run(5);
            AssertOneRingOnFocus(game, GameText.Start);

            game.Press(Key.Down, Key.Enter); // the ranking
            game.Run(3);
            Assert.True(game.Ui.RankPanel!.ActiveSelf);
            AssertOneRingOnFocus(game, null);
        }
        else
        {
            game.Press(Key.Enter);
            // Spawning enabled and time at full speed mean the new battle is really running; 240
            // frames bound the wait.
            game.RunUntil(() => game.Gm.create && game.World.Clock.TimeScale == 1f, 240);
            game.Run(5);
            AssertNoRing(game);
            game.Press(Key.Escape);
            game.Run(1);
            AssertOneRingOnFocus(game, GameText.Continue);
        }
    }

    /// <summary>Exactly one ring is shown, around the focused control (of caption <paramref name="caption"/> when given).</summary>
    private static void AssertOneRingOnFocus(GameHarness game, string? caption)
    {
        // Rectangles are compared below, so the layout has to be brought up to date first.
        game.World.Ui.Layout();
        UiFocus focus = game.World.Ui.Focus;
        Assert.True(focus.Focused is { IsShown: true }, $"focused {game.FocusedName}");
        if (caption is not null)
        {
            Assert.Equal(caption, game.FocusedName);
        }

        UiImage ring = Assert.Single(ShownRings(game));
        // One visible ring is not enough: it must be the focus system's own highlight, not one
        // left over from an earlier panel, and it must share its centre with the focused control.
        Assert.Same(focus.Highlight, ring);
        Assert.Equal(focus.Focused!.Rect.Center, ring.Rect.Center);
    }

    private static void AssertNoRing(GameHarness game)
    {
        game.World.Ui.Layout();
        Assert.Empty(ShownRings(game));
    }

    /// <summary>
    /// OfType drops the nulls of objects that have no ring. Hidden rings are left out, so several
    /// may exist as long as one at most is shown.
    /// </summary>
    private static List<UiFocusRing> ShownRings(GameHarness game) =>
        game.World.Objects.Where(o => o.Exists).Select(o => o.GetComponent<UiFocusRing>()).OfType<UiFocusRing>().Where(r => r.IsShown).ToList();
}
