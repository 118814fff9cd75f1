/*
 * Plays the menu, the battle and its panels through key, pad and window focus reports, and checks
 * which control has the focus, which panels are open and whether the clock runs. Each Press runs
 * one frame, and tests run a further frame after a panel opens before they rely on its focus. The
 * arrow and tab sequences follow the layout of the controls, so moving a menu control can break
 * them. Setup by StartBattle clicks the start control, so key handling is under test only after
 * it. TakeOffer turns the outcome of a level-up into text, so that clicks, keys and pad can be
 * compared, and BattleWithOffersPending prepares a battle just before its panel opens.
 */
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Platform.Input;
using Aerolith.Platform.UI;
using Aerolith.UI;

namespace Aerolith.Tests.Game;

/// <summary>The whole game played with the keys and a pad only: no pointer event is ever reported.</summary>
public class KeyboardAndPadTests
{
    /// <summary>Frames of 1/60 s that outlast the level-up panel's key lock.</summary>
    private const int LockFrames = 24;

    [Fact]
    public void Return_on_the_menu_starts_the_battle_from_the_focused_start_control()
    {
        using var game = new GameHarness();
        // The start control has the focus straight after boot, before a key has been pressed,
        // which is why Enter alone is enough.
        Assert.Equal(GameText.Start, game.FocusedName);

        game.Press(Key.Enter);
        // This is the condition StartBattle waits for, with the same limit of 120 frames or two
        // seconds. Here the director stays on, as it does for a player.
        game.RunUntil(() => game.World.Scenes.Active.Index == 1 && game.Gm.create, 120);

        Assert.False(game.Ui.MainPanel!.ActiveSelf);
        Assert.True(game.Gm.player is { Exists: true });
    }

    [Theory]
    [InlineData(0, Key.Digit1)]
    [InlineData(1, Key.Digit2)]
    [InlineData(2, Key.Digit3)]
    public void A_number_key_takes_its_offer_exactly_as_a_click_on_it_does(int offer, Key key)
    {
        // Each call plays a separate game from the same seed, so offer 0 is the same offer in both
        // and a difference in the text can come only from the input used.
        string clicked = TakeOffer(game => game.Click(game.Ui.levelUpButtonList[offer].GetComponent<UiButton>()!));
        string pressed = TakeOffer(game => game.Press(key));

        Assert.Equal(clicked, pressed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Arrows_and_return_take_an_offer_as_a_click_does_and_so_do_the_pad_and_its_a_button(int offer)
    {
        string clicked = TakeOffer(game => game.Click(game.Ui.levelUpButtonList[offer].GetComponent<UiButton>()!));
        string arrows = TakeOffer(game =>
        {
            // The first offer has the focus when the panel opens, so the offer's index is the
            // number of steps down: none for offer 0, two for offer 2.
            for (int i = 0; i < offer; i++)
            {
                game.Press(Key.Down);
            }

            game.Press(Key.Enter);
        });
        string pad = TakeOffer(game =>
        {
            for (int i = 0; i < offer; i++)
            {
                game.Press(PadButton.Down);
            }

            game.Press(PadButton.A);
        });

        Assert.Equal(clicked, arrows);
        Assert.Equal(clicked, pad);
    }

    [Fact]
    public void The_level_up_panel_ignores_back_and_a_key_pressed_as_it_opens()
    {
        using GameHarness game = BattleWithOffersPending();
        // Stops on the frame where the panel is first seen open, so the keys below arrive while
        // the lock still holds.
        game.RunUntil(() => game.Ui.LevelUpPanel!.ActiveSelf);

        game.Press(Key.Digit1); // within the lock: a key held for steering picks nothing
        game.Press(Key.Enter);
        // Waits out the lock, so that the back and start presses below are ignored because of what
        // the panel allows and not because of the lock.
        game.Run(LockFrames);
        game.Press(Key.Escape);
        game.Press(PadButton.B);
        game.Press(PadButton.Start);

        Assert.True(game.Ui.LevelUpPanel!.ActiveSelf);
        Assert.False(game.Ui.SettingPanel!.ActiveSelf);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        // An offer that had been taken would have closed the panel or added a skill. The open
        // panel and the single skill together show that none was.
        Assert.Single(game.Gm.player!.holdSkills);
    }

    [Fact]
    public void Escape_pauses_and_continues_and_the_pad_start_button_does_the_same()
    {
        using var game = new GameHarness();
        game.StartBattle();

        game.Press(Key.Escape);
        Assert.True(game.Ui.SettingPanel!.ActiveSelf);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        // The focus moves to the panel's control in the frame after it opens, so its name is read
        // only then.
        game.Run(1);
        Assert.Equal(GameText.Continue, game.FocusedName);
        game.Press(Key.Escape);
        Assert.False(game.Ui.SettingPanel.ActiveSelf);
        Assert.Equal(1f, game.World.Clock.TimeScale);

        game.Press(PadButton.Start);
        Assert.True(game.Ui.SettingPanel.ActiveSelf);
        game.Press(PadButton.Start);
        Assert.False(game.Ui.SettingPanel.ActiveSelf);
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }

    [Fact]
    public void Giving_up_from_the_pause_panel_by_keys_ends_the_run_and_stores_it_as_the_buttons_do()
    {
        using var game = new GameHarness();
        game.StartBattle();
        // With the director off nothing else is meant to score, so 1234 identifies this run in the
        // stored records below.
        game.Gm.AddScord(1234);

        game.Press(Key.Escape); // pause, focus on continue
        game.Run(1);
        game.Press(Key.Down); // the give-up control below it
        Assert.Equal(GameText.GiveUp, game.FocusedName);
        game.Press(Key.Enter); // the confirmation, focus on cancel
        game.Run(1);
        Assert.True(game.Ui.GiveUpPanel!.ActiveSelf);
        Assert.Equal(GameText.Cancel, game.FocusedName);
        // Back closes only the confirmation. The pause panel beneath it stays open and the clock
        // stays stopped.
        game.Press(Key.Escape); // back cancels
        Assert.False(game.Ui.GiveUpPanel.ActiveSelf);
        Assert.True(game.Ui.SettingPanel!.ActiveSelf);
        Assert.Equal(0f, game.World.Clock.TimeScale);

        game.Press(Key.Down, Key.Enter); // give up again
        game.Run(1);
        // Cancel has the focus first, so confirming takes a deliberate step to the left before
        // Enter.
        game.Press(Key.Left); // over to confirm
        Assert.Equal(GameText.Confirm, game.FocusedName);
        game.Press(Key.Enter);

        Assert.True(game.Ui.CountPanel!.ActiveSelf);
        Assert.Contains(game.Gm.allScoreData.SavedDataList, r => r.score == 1234);
        game.Run(LockFrames); // the result panel opened by itself: its keys wait a moment
        Assert.Equal(GameText.Restart, game.FocusedName);

        game.Press(Key.Enter);
        // StartBattle had turned create off, so seeing it on again shows that the restart went
        // through. The clock and the ship are awaited as well, because the checks below need the
        // new run to be under way.
        game.RunUntil(() => game.Gm.create && game.World.Clock.TimeScale == 1f && game.Gm.player is { Exists: true }, 240);
        Assert.Equal(0, game.Gm.score);
        Assert.False(game.Ui.CountPanel.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_the_settings_and_the_ranking_and_on_the_menu_itself_does_nothing()
    {
        using var game = new GameHarness();
        game.Press(Key.Down); // ranking
        Assert.Equal(GameText.Ranking, game.FocusedName);
        game.Press(Key.Enter);
        Assert.True(game.Ui.RankPanel!.ActiveSelf);
        game.Run(1);
        game.Press(Key.Escape);
        Assert.False(game.Ui.RankPanel.ActiveSelf);
        Assert.True(game.Ui.MainPanel!.ActiveSelf);

        // Gives the menu a frame to take the focus back before the tabs are counted.
        game.Run(1);
        game.Press(Key.Tab, Key.Tab, Key.Tab); // start → modes → ranking → settings in reading order
        Assert.Equal(GameText.Settings, game.FocusedName);
        game.Press(Key.Space);
        GameObjectShown(game, "MenuSettings", true);
        game.Run(1);
        game.Press(Key.Escape);
        GameObjectShown(game, "MenuSettings", false);

        // With no panel left to close, back must neither hide the menu nor leave scene 0.
        game.Press(Key.Escape);
        Assert.True(game.Ui.MainPanel.ActiveSelf);
        Assert.Equal(0, game.World.Scenes.Active.Index);
    }

    [Fact]
    public void On_the_ranking_up_and_down_scroll_the_list_and_back_returns_to_the_menu()
    {
        using var game = new GameHarness();
        // Twenty stored runs, scoring 100 to 2000, make the list long enough to have something to
        // scroll.
        for (int i = 1; i <= 20; i++)
        {
            game.Gm.score = i * 100;
            game.Gm.SaveTheScore();
        }

        game.Press(Key.Down, Key.Enter);
        game.Run(1);
        UiScrollArea list = game.World.Ui.Focus.ActiveScope!.ScrollArea!;
        Assert.Equal(0f, list.ScrollPosition);

        // Only the direction of the movement is checked, not the size of a step, so the scroll
        // speed can change without breaking this test.
        game.Press(Key.Down, Key.Down, Key.Down);
        float scrolled = list.ScrollPosition;
        Assert.True(scrolled > 0f, "down did not scroll the list");
        game.Press(Key.Up);
        Assert.True(list.ScrollPosition < scrolled, "up did not scroll back");
        // The arrows scrolled the list without moving the focus off the back control, which is why
        // the A button below returns to the menu.
        Assert.Equal(GameText.Back, game.FocusedName);

        game.Press(PadButton.A);
        Assert.False(game.Ui.RankPanel!.ActiveSelf);
        Assert.True(game.Ui.MainPanel!.ActiveSelf);
    }

    [Fact]
    public void Shift_tab_walks_back_in_reading_order_and_wraps_around()
    {
        using var game = new GameHarness();
        // Press only taps a key, so Shift is reported down by hand and stays held through the
        // frame that handles Tab.
        game.World.Input.ReportKeyDown(Key.Shift);
        game.Press(Key.Tab);
        // The name has to be read before the next Tab. Backwards from the first control wraps to
        // the last, and forwards from the last wraps to the first.
        string? last = game.FocusedName;
        game.World.Input.ReportKeyUp(Key.Shift);
        game.Press(Key.Tab);

        Assert.Equal(GameText.RecordTitle, last); // the pilot's record is the menu's last control
        Assert.Equal(GameText.Start, game.FocusedName);
    }

    [Fact]
    public void Left_and_right_move_a_focused_volume_slider_in_steps_to_exactly_nothing_and_exactly_full()
    {
        using var game = new GameHarness();
        game.Press(Key.Down, Key.Right, Key.Enter); // settings; the music slider has the focus
        game.Run(1);
        UiSlider music = Assert.IsType<UiSlider>(game.Focused);
        Assert.Equal(0.5f, music.Value);

        game.Press(Key.Left);
        Assert.Equal(0.45f, music.Value, 5);
        // Nine steps of 0.05 lead from 0.45 to the bottom and the other six push against the end.
        // The check after the loop has no tolerance, so rounding left over from the steps would
        // fail it.
        for (int i = 0; i < 15; i++)
        {
            game.Press(Key.Left);
        }

        Assert.Equal(0f, music.Value);
        // The setting is loaded again to show that a change made by key is stored and not just
        // displayed.
        Assert.Equal(0f, game.Gm.LoadSetting().BGM);
        // Twenty steps cover the whole range, so five of these press against the top.
        for (int i = 0; i < 25; i++)
        {
            game.Press(Key.Right);
        }

        Assert.Equal(1f, music.Value);
        Assert.Equal(1f, game.Gm.LoadSetting().BGM);

        game.Press(Key.Down); // down moves on to the effects slider instead of changing the value
        Assert.Equal(1f, music.Value);
        // A different control that is also a slider, so the focus has moved on and did not merely
        // leave the music slider.
        Assert.NotSame(music, game.Focused);
        Assert.IsType<UiSlider>(game.Focused);
    }

    [Fact]
    public void Losing_the_window_focus_in_battle_opens_the_pause_panel_as_the_pause_button_does()
    {
        using var game = new GameHarness();
        game.StartBattle();

        game.World.Input.ReportFocus(false);
        game.Run(1);

        Assert.True(game.Ui.SettingPanel!.ActiveSelf);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        // Half a second with the focus back shows that its return does not resume the battle by
        // itself.
        game.World.Input.ReportFocus(true);
        game.Run(30);
        Assert.True(game.Ui.SettingPanel.ActiveSelf); // it stays paused until the player goes on
    }

    [Fact]
    public void Losing_the_window_focus_with_the_level_up_panel_open_changes_nothing()
    {
        using GameHarness game = BattleWithOffersPending();
        game.RunUntil(() => game.Ui.LevelUpPanel!.ActiveSelf);

        // The level-up panel already stops the game, so the pause panel must not open on top of
        // it.
        game.World.Input.ReportFocus(false);
        game.Run(2);

        Assert.False(game.Ui.SettingPanel!.ActiveSelf);
        Assert.True(game.Ui.LevelUpPanel!.ActiveSelf);
    }

    [Fact]
    public void Losing_the_window_focus_on_the_menu_changes_nothing()
    {
        using var game = new GameHarness();
        game.World.Input.ReportFocus(false);
        game.Run(2);

        Assert.True(game.Ui.MainPanel!.ActiveSelf);
        Assert.False(game.Ui.SettingPanel!.ActiveSelf);
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_developer_keys_act_only_when_they_are_switched_on(bool on)
    {
        using var game = new GameHarness();
        // Set on the menu, before the battle starts, so this also relies on the switch surviving
        // the scene change.
        game.Gm.developerKeys = on;
        game.StartBattle();

        game.Press(Key.K); // an item drop (before the levels, which make some items rarer)
        game.Press(Key.H);

        // The H key is worth ten levels, so the ship goes from 1 to 11, or stays at 1 when the
        // keys are off.
        Assert.Equal(on ? 11 : 1, game.Gm.playerLevel);
        // No enemies are spawned in this battle, so an item lying in the world can only come from
        // the K key.
        Assert.Equal(on, game.World.Objects.Any(o => o.Exists && o.GetComponent<DroppedItem>() is not null));
    }

    [Fact]
    public void The_quit_control_asks_the_program_to_end_and_stores_nothing()
    {
        using var game = new GameHarness();
        game.Press(Key.Up); // from start up to nothing: the focus stays
        Assert.Equal(GameText.Start, game.FocusedName);
        game.Press(Key.Down, Key.Down, Key.Right); // ranking, controls below it, quit beside that
        Assert.Equal(GameText.Quit, game.FocusedName);

        game.Press(Key.Enter);

        Assert.True(game.World.QuitRequested);
        // A records file that exists but is empty also counts as nothing stored.
        Assert.False(File.Exists(game.RecordsPath) && new FileInfo(game.RecordsPath).Length > 0);
    }

    [Fact]
    public void Hovering_a_control_with_the_mouse_moves_the_focus_and_hides_the_ring()
    {
        using var game = new GameHarness();
        // A key press makes the ring visible first, so that its disappearance below is the work of
        // the mouse.
        game.Press(Key.Down);
        Assert.True(game.World.Ui.Focus.Visible);
        Assert.True(game.World.Ui.Focus.Highlight!.IsShown);

        game.World.Ui.Layout();
        UiButton settings = game.Button(GameText.Settings);
        // Only a move is reported, without a press, so the control gets the focus but is not
        // activated.
        game.World.Input.ReportPointerMove(settings.Rect.Center);
        game.Run(1);

        Assert.Same(settings, game.Focused);
        Assert.False(game.World.Ui.Focus.Visible);
        Assert.False(game.World.Ui.Focus.Highlight!.IsShown);
        game.Press(Key.Down); // a key goes on from the hovered control
        Assert.Equal(GameText.Quit, game.FocusedName);
    }

    /// <summary>A battle with two level-ups waiting, the second panel not yet open.</summary>
    private static GameHarness BattleWithOffersPending()
    {
        // The harness is handed over undisposed. The caller owns it and must dispose it, which
        // puts the catalogue records back and frees the content for another test.
        var game = new GameHarness();
        game.StartBattle();
        // AddEXP does not open the panel at once, so callers run frames until it is active.
        game.Gm.AddEXP(game.Gm.NeededEXP * 1.5f);
        return game;
    }

    /// <summary>Opens a level-up panel, lets <paramref name="take"/> answer it, and describes what the run holds after.</summary>
    private static string TakeOffer(Action<GameHarness> take)
    {
        // The fixed seed makes the offers repeat from call to call, without which the texts could
        // not be compared.
        using var game = new GameHarness(seed: 7);
        game.StartBattle();
        // The small extra keeps rounding from leaving the total just short of the level.
        game.Gm.AddEXP(game.Gm.NeededEXP + 0.01f);
        game.RunUntil(() => game.Ui.LevelUpPanel!.ActiveSelf);
        game.Run(LockFrames);

        take(game);
        // A click runs two frames and a key one, so these give both time to take full effect
        // before the state is read.
        game.Run(2);

        GameManager gm = game.Gm;
        string skills = string.Join(",", gm.player!.holdSkills.Select(s => $"{s.ID}@{s.level}"));
        // Skills are listed as ID@level, for example 110@1. An effect of an offer takes part in
        // the comparison only if it shows in one of these values.
        return $"panel {game.Ui.LevelUpPanel!.ActiveSelf}, scale {game.World.Clock.TimeScale}, skills {skills}, score {gm.score}, hp {gm.player.HP}, dmg {gm.damageMultiply}";
    }

    /// <summary>
    /// Looks the object up by name in the whole world. An inactive parent counts as hidden, and so
    /// does a name that no object has.
    /// </summary>
    private static void GameObjectShown(GameHarness game, string name, bool shown) =>
        Assert.Equal(shown, game.World.Objects.Any(o => o.Name == name && o.ActiveInHierarchy));
}
