using System.Numerics;
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Input;
using Aerolith.Platform.UI;

namespace Aerolith.Tests.Game;

/// <summary>Watching a recorded run in the window: the bar keeps clear of the battle, and the run ends on its own summary.</summary>
[Collection("game")]
public sealed class WatchedRunTests
{
    private const float Frame = GameHarness.Frame60;

    [Fact]
    public void A_watched_run_ends_on_its_whole_summary_with_watch_again_and_back_and_the_bar_shrinks_below_it()
    {
        using var game = new GameHarness(seed: 12);
        RunRecord played = PlayAndGiveUp(game);
        Assert.True(played.TotalKills > 0 && played.Damage.Count > 0, "the recorded run killed nothing");
        WatchFromRanking(game);
        ReplayTheater theater = game.Session.Replays;
        PlayToOver(game);

        Assert.True(game.Ui.CountPanel!.ActiveSelf);
        Assert.Same(game.World.Input, theater.PlayerInput); // the result panel takes the watcher's input
        game.World.Ui.Layout();
        Assert.Equal(CountPanel.AgainCaption, Caption(game, "Restart"));
        Assert.Equal(CountPanel.BackCaption, Caption(game, "Return"));

        // The account is the run's own: the kills and the damage by skill of the run as it was played.
        RunSummaryView summary = game.Ui.CountPanel.GetComponent<RunSummaryView>()!;
        Assert.Equal(played.TotalKills.ToString(System.Globalization.CultureInfo.InvariantCulture), summary.killsValue!.Text);
        int shownRows = summary.damageRows.Count(r => r.ActiveSelf);
        Assert.Equal(played.Damage.Count(d => played.Skills.Any(s => s.Id == d.Source) && d.Damage > 0), shownRows);
        Assert.True(shownRows > 0);

        // The bar: a strip under the panel, no pause control, nothing of the panel covered.
        PlaybackBar bar = theater.Bar!;
        theater.Overlay!.Layout();
        Assert.False(bar.controls!.ActiveInHierarchy);
        UiRect strip = bar.band!.Rect;
        UiRect box = game.Ui.CountPanel.BoxRect();
        Assert.True(strip.Top >= box.Bottom, $"the strip {strip} covers the result panel {box}");
        Assert.True(strip.Bottom <= game.World.Screen.Height);
        Assert.Equal(PlaybackBar.Over, bar.status!.Source);

        // Back: to the ranking the replay was started from; nothing more is watched.
        ClickInGame(game, "Return");
        RunTheater(game, 3);
        Assert.Null(theater.Watch);
        Assert.False(game.Gm.WatchingReplay);
        Assert.True(game.Ui.RankPanel!.ActiveSelf);
        Assert.False(game.Ui.CountPanel.ActiveSelf);
    }

    [Fact]
    public void Watch_again_plays_the_same_run_once_more_to_the_same_end()
    {
        using var game = new GameHarness(seed: 12);
        PlayAndGiveUp(game);
        WatchFromRanking(game);
        ReplayTheater theater = game.Session.Replays;
        PlayToOver(game);
        ReplayWatch first = theater.Watch!;
        Assert.True(first.Playback.Agrees, first.Playback.Summary());

        ClickInGame(game, "Restart");
        RunTheater(game, 3);
        ReplayWatch second = theater.Watch ?? throw new InvalidOperationException("the replay did not start again");
        Assert.NotSame(first, second);
        Assert.Same(first.Playback.File, second.Playback.File);
        Assert.NotSame(game.World.Input, theater.PlayerInput); // the bar has the input again
        PlayToOver(game);
        Assert.True(second.Playback.Agrees, second.Playback.Summary());
        Assert.Equal(first.Playback.Reached!.ToString(), second.Playback.Reached!.ToString());

        // Watched again, it still goes back to the ranking it was started from.
        ClickInGame(game, "Return");
        RunTheater(game, 3);
        Assert.Null(theater.Watch);
        Assert.True(game.Ui.RankPanel!.ActiveSelf);
        Assert.False(game.Ui.MainPanel!.ActiveSelf);
    }

    [Fact]
    public void A_replay_named_on_the_command_line_goes_back_to_the_menu_from_its_exit_and_from_its_summary()
    {
        using var game = new GameHarness(seed: 12);
        PlayAndGiveUp(game);
        string path = Directory.GetFiles(game.Gm.Recorder!.Folder).Single();
        ReplayTheater theater = game.Session.Replays;

        theater.Play(path);
        RunTheater(game, 60);
        theater.Bar!.Exit();
        RunTheater(game, 3);
        Assert.Null(theater.Watch);
        Assert.True(game.Ui.MainPanel!.ActiveSelf, "the exit did not go back to the menu");
        Assert.False(game.Ui.RankPanel!.ActiveSelf);

        theater.Play(path);
        RunTheater(game, 2);
        PlayToOver(game);
        ClickInGame(game, "Return");
        RunTheater(game, 3);
        Assert.Null(theater.Watch);
        Assert.True(game.Ui.MainPanel.ActiveSelf, "the summary's back did not go back to the menu");
        Assert.False(game.Ui.RankPanel.ActiveSelf);
    }

    [Fact]
    public void While_the_run_plays_the_bar_keeps_clear_of_the_pause_control_and_the_top_and_steps_aside_until_the_watcher_moves()
    {
        using var game = new GameHarness(seed: 12);
        PlayAndGiveUp(game);
        WatchFromRanking(game);
        ReplayTheater theater = game.Session.Replays;
        RunTheater(game, 30);
        PlaybackBar bar = theater.Bar!;
        theater.Overlay!.Layout();
        game.World.Ui.Layout();
        UiRect band = bar.band!.Rect;
        UiRect pause = game.Ui.SettingButton!.GetComponent<UiButton>()!.Rect;
        Assert.True(game.Ui.SettingButton.ActiveInHierarchy);
        Assert.True(band.Top > pause.Bottom, $"the bar {band} lies over the pause control {pause}");
        Assert.True(band.Top >= game.World.Screen.Height * 0.8f, $"the bar {band} reaches into the battle");

        // Left alone, the bar steps aside; a key brings it back and does nothing else.
        RunTheater(game, (int)(PlaybackBar.HideAfterSeconds * 60f) + 10);
        Assert.False(bar.band.GameObject.ActiveSelf, "the bar never stepped aside");
        int speed = theater.Watch!.Speed;
        theater.PlayerInput.TapKey(Key.Enter);
        RunTheater(game, 2);
        Assert.True(bar.band.GameObject.ActiveSelf);
        Assert.False(theater.Watch.Paused); // the Return that woke the bar did not press its pause control
        Assert.Equal(speed, theater.Watch.Speed);
        theater.PlayerInput.TapKey(Key.Enter);
        RunTheater(game, 2);
        Assert.True(theater.Watch.Paused);

        // The mouse resting on the bar keeps it in place; moved off, the bar steps aside again.
        theater.PlayerInput.TapKey(Key.P);
        theater.PlayerInput.ReportPointerMove(bar.band.Rect.Center);
        RunTheater(game, (int)(PlaybackBar.HideAfterSeconds * 60f) + 10);
        Assert.False(theater.Watch.Paused || theater.Watch.Over);
        Assert.True(bar.band.GameObject.ActiveSelf, "the bar went from under the mouse");
        theater.PlayerInput.ReportPointerMove(new Vector2(540f, 900f));
        RunTheater(game, (int)(PlaybackBar.HideAfterSeconds * 60f) + 10);
        Assert.False(theater.Watch.Over);

        // A direct key acts even on the hidden bar.
        Assert.False(bar.band.GameObject.ActiveSelf);
        theater.PlayerInput.TapKey(Key.Digit8);
        RunTheater(game, 2);
        Assert.True(bar.band.GameObject.ActiveSelf);
        Assert.Equal(8, theater.Watch.Speed);
    }

    [Fact]
    public void Leaving_a_watched_run_by_keys_leaves_one_ring_around_the_control_the_keys_work()
    {
        using var game = new GameHarness(seed: 12);
        PlayAndGiveUp(game);
        WatchFromRanking(game);
        ReplayTheater theater = game.Session.Replays;
        PlayToOver(game);

        // On the summary the keys work the result panel, and its ring is the one shown.
        InputState watcher = theater.PlayerInput;
        watcher.TapKey(Key.Down);
        RunTheater(game, 1);
        Assert.Equal(CountPanel.BackCaption, game.Focused?.GameObject.GetComponentInChildren<UiLabel>()?.Source);
        AssertRingAround(game, game.Focused!);

        watcher.TapKey(Key.Enter);
        RunTheater(game, 4);
        Assert.Null(theater.Watch);
        Assert.True(game.Ui.RankPanel!.ActiveSelf);
        AssertRingAround(game, game.Focused!);
        Assert.Equal(GameText.Back, game.FocusedName);
    }

    [Fact]
    public void On_a_watched_runs_summary_the_recorded_players_developer_keys_do_nothing()
    {
        using var game = new GameHarness(seed: 12);
        game.Gm.developerKeys = true;
        PlayAndGiveUp(game);
        game.Gm.developerKeys = false;
        WatchFromRanking(game);
        PlayToOver(game);
        ReplayTheater theater = game.Session.Replays;

        theater.PlayerInput.TapKey(Key.J); // a restart, were the developer keys on
        RunTheater(game, 30);
        Assert.NotNull(theater.Watch);
        Assert.True(game.Ui.CountPanel!.ActiveSelf);
        Assert.True(game.Gm.WatchingReplay);

        ClickInGame(game, "Return");
        RunTheater(game, 3);
        Assert.False(game.Gm.developerKeys); // the player's own setting is back
    }

    private static void AssertRingAround(GameHarness game, Widget focused)
    {
        game.World.Ui.Layout();
        var shown = game.World.Objects.Where(o => o.Exists).Select(o => o.GetComponent<UiFocusRing>()).OfType<UiFocusRing>().Where(r => r.IsShown).ToList();
        UiFocusRing ring = Assert.Single(shown);
        Assert.Equal(focused.Rect.Center, ring.Rect.Center);
    }

    [Fact]
    public void With_the_ship_under_it_the_bar_steps_aside_sooner()
    {
        using var game = new GameHarness(seed: 12);
        PlayAndGiveUp(game);
        WatchFromRanking(game);
        ReplayTheater theater = game.Session.Replays;
        PlaybackBar bar = theater.Bar!;

        // The ship starts low, under the bar's place: the bar goes after a second, not three.
        int hiddenAt = -1;
        for (int i = 0; i < 240 && hiddenAt < 0; i++)
        {
            RunTheater(game, 1);
            hiddenAt = bar.band!.GameObject.ActiveSelf ? -1 : i;
        }

        Assert.True(bar.ShipUnder, $"the ship at {bar.ShipOnScreen} is not under the bar");
        Assert.InRange(hiddenAt, (int)(PlaybackBar.HideOverShipSeconds * 60f) - 5, (int)(PlaybackBar.HideOverShipSeconds * 60f) + 5);
    }

    /// <summary>A short battle with real kills, given up by keys; back at the menu with its replay kept.</summary>
    private static RunRecord PlayAndGiveUp(GameHarness game)
    {
        game.StartBattle(spawning: true);
        var pilot = new Aerolith.Content.Tools.Autopilot(game.World, 4);
        for (int i = 0; i < 900; i++)
        {
            pilot.BeforeFrame(Frame);
            game.Run(1);
        }

        game.World.Input.ReleaseAll();
        game.Press(Key.Escape);
        game.Run(1);
        game.Press(Key.Down, Key.Enter);
        game.Run(1);
        game.Press(Key.Left, Key.Enter);
        game.RunUntil(() => game.Ui.CountPanel!.ActiveSelf, 60);
        RunRecord played = RunStats.Current!.Ended!;
        game.Click(game.Button(GameText.ToMenu));
        game.RunUntil(() => game.World.Scenes.Active.Index == 0 && game.Ui.MainPanel!.ActiveSelf, 240);
        game.Run(2);
        return played;
    }

    private static void WatchFromRanking(GameHarness game)
    {
        game.Click(game.Button(GameText.Ranking));
        game.Run(2);
        game.World.Ui.Layout();
        game.Click(game.World.Ui.Widgets.OfType<UiButton>().First(b => b.GameObject.Name == "Play" && b.GameObject.ActiveInHierarchy));
        RunTheater(game, 2);
        Assert.NotNull(game.Session.Replays.Watch);
    }

    private static void PlayToOver(GameHarness game)
    {
        ReplayTheater theater = game.Session.Replays;
        theater.Bar!.Speed8();
        for (int i = 0; i < 20_000 && theater.Watch is { Over: false }; i++)
        {
            game.Session.Frame(Frame);
        }

        Assert.True(theater.Watch is { Over: true }, "the watched run never ended");
        RunTheater(game, 30); // past the result panel's key lock
    }

    private static void RunTheater(GameHarness game, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            game.Session.Frame(Frame);
        }

        Assert.True(game.Log.ExceptionCount == 0, game.Log.FirstException);
    }

    private static string? Caption(GameHarness game, string control) =>
        game.World.Objects.First(o => o.Name == control && o.ActiveInHierarchy).GetComponentInChildren<UiLabel>()?.Source;

    /// <summary>A click on a control of the game's own interface, through the input the player works.</summary>
    private static void ClickInGame(GameHarness game, string control)
    {
        game.World.Ui.Layout();
        Vector2 at = game.World.Objects.First(o => o.Name == control && o.ActiveInHierarchy).GetComponent<UiButton>()!.Rect.Center;
        InputState input = game.Session.Replays.PlayerInput;
        input.ReportPointerMove(at);
        input.ReportPointerDown(at);
        input.ReportPointerUp(at);
        RunTheater(game, 2);
    }
}

internal static class PanelRects
{
    /// <summary>The rectangle of a panel's box (its first child with a widget).</summary>
    public static UiRect BoxRect(this Aerolith.Platform.Core.GameObject panel) =>
        panel.Transform.Children.Select(t => t.GameObject.GetComponent<UiImage>()).OfType<UiImage>().First(i => i.GameObject.Name == "Box").Rect;
}
