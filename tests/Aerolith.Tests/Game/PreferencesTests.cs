/*
 * Checks the player's preferences from the stored file to their visible effect: language, full
 * screen, screen effects, damage numbers and key bindings. Most tests start a GameHarness, take
 * PlayerPreferences.Current, which belongs to the running game, change a setting and look at the
 * world or the file. Tests of a restart share one data folder between two games, and the first
 * must be disposed before the second starts. The bindings tests reach their screen through the
 * helpers at the end, which also list the Chinese labels still on screen. The window placement
 * test needs no game and works on plain numbers.
 */
using Aerolith.Content;
using Aerolith.Menus;
using Aerolith.Platform.Input;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;
using Aerolith.UI;

namespace Aerolith.Tests.Game;

/// <summary>The preferences of our own: their file, what each setting does, the bindings and the English texts.</summary>
public class PreferencesTests
{
    [Fact]
    public void A_missing_preferences_file_gives_the_defaults_and_a_new_profile()
    {
        using var game = new GameHarness();
        PlayerPreferences p = PlayerPreferences.Current!;

        Assert.True(p.NewProfile);
        Assert.Equal(Language.Chinese, game.World.Translations.Language);
        Assert.Equal(ScreenEffects.Full, p.Effects);
        Assert.True(p.DamageNumbers);
        Assert.False(game.World.Window.Fullscreen);
        Assert.Equal(InputBindings.Defaults.KeysOf(InputAction.Confirm), game.World.Input.Bindings.KeysOf(InputAction.Confirm));
        // Starting with defaults writes nothing; the file appears only once a setting is changed.
        Assert.False(File.Exists(PreferencesPath(game)));
    }

    /// <summary>
    /// The order of precedence is the stored language, then the system's, then Chinese. The last
    /// row has a file that lacks a language, which counts as none stored, so the system's choice
    /// still applies.
    /// </summary>
    public static TheoryData<string?, Language?, Language> FirstStartLanguages => new()
    {
        // What the file holds (null: no file), the system's language, what the game shows.
        { null, null, Language.Chinese },
        { null, Language.English, Language.English },
        { null, Language.Chinese, Language.Chinese },
        { "{\"language\": \"zh\"}", Language.English, Language.Chinese },
        { "{\"language\": \"en\"}", Language.Chinese, Language.English },
        { "{\"damageNumbers\": false}", Language.English, Language.English },
    };

    [Theory]
    [MemberData(nameof(FirstStartLanguages))]
    public void With_no_language_stored_the_system_language_is_taken_and_stored_while_a_stored_one_wins(string? file, Language? system, Language shown)
    {
        string dir = RecordsTests.NewFolder();
        if (file is not null)
        {
            File.WriteAllText(dir + Preferences.FileName, file);
        }

        // The block disposes the first game before the second one opens the same folder.
        using (var game = new GameHarness(dataDirectory: dir, systemLanguage: system))
        {
            Assert.Equal(shown, game.World.Translations.Language);
            // The control is looked up by "Start" whichever language is on, so the lookup proves
            // nothing about the language; only the label's text does.
            Assert.Equal(shown == Language.English ? "Start" : GameText.Start, game.Button("Start").GameObject.GetComponentInChildren<UiLabel>()!.Text);
            PlayerPreferences.Current!.SetEffects(ScreenEffects.Reduced); // any change stores the preferences
        }

        // The language shown at the first start is the player's from then on, whatever the system says next.
        using var next = new GameHarness(dataDirectory: dir, systemLanguage: shown == Language.English ? Language.Chinese : Language.English);
        // The second start is given the opposite system language, so a language that had not been
        // stored would show up as a change. In the first row Chinese was only the fallback, and it
        // must still hold against an English system.
        Assert.Equal(shown, next.World.Translations.Language);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, JSON that is not an object, and an object with
    /// a field of the wrong type. Each rejects the whole file, not just the bad field.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"zh\"")]
    [InlineData("{\"language\": 5}")]
    [InlineData("{\"fullscreen\": \"yes\"}")]
    public void A_malformed_preferences_file_is_set_aside_untouched_and_the_defaults_are_used(string text)
    {
        string dir = RecordsTests.NewFolder();
        File.WriteAllText(dir + Preferences.FileName, text);

        using var game = new GameHarness(dataDirectory: dir);

        Assert.Equal(Language.Chinese, game.World.Translations.Language);
        Assert.False(File.Exists(dir + Preferences.FileName));
        string aside = Assert.Single(Directory.GetFiles(dir, "preferences.json.unreadable-*"));
        Assert.EndsWith(".unreadable-" + game.Today.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture), aside); // the game's clock names it
        // The player's text survives exactly as it was, only under another name.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(game.Log.Lines, l => l.Contains("preferences", StringComparison.Ordinal) && l.Contains("unreadable", StringComparison.Ordinal));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Every_setting_survives_a_restart_and_unknown_keys_are_ignored()
    {
        string dir = RecordsTests.NewFolder();
        using (var first = new GameHarness(dataDirectory: dir))
        {
            PlayerPreferences p = PlayerPreferences.Current!;
            p.SetLanguage(Language.English);
            p.SetFullscreen(true);
            p.SetEffects(ScreenEffects.Reduced);
            p.SetDamageNumbers(false);
            // Bindings are changed on the input itself, not through a preferences setter, so they
            // reach the file only by the explicit store that follows.
            first.World.Input.Bindings.SetKeys(InputAction.Confirm, Key.K);
            p.StoreBindings();
        }

        string stored = File.ReadAllText(dir + Preferences.FileName);
        // Puts an unknown key in front by dropping the stored text's opening brace and writing a
        // new one: {"a": 1} becomes {"fromALaterVersion": [1, 2],"a": 1}. The key comes first, so
        // a reader that stopped at it would lose the settings behind it.
        File.WriteAllText(dir + Preferences.FileName, "{\"fromALaterVersion\": [1, 2]," + stored.TrimStart()[1..]);

        using var second = new GameHarness(dataDirectory: dir);
        PlayerPreferences again = PlayerPreferences.Current!;
        Assert.False(again.NewProfile);
        Assert.Equal(Language.English, second.World.Translations.Language);
        Assert.True(second.World.Window.Fullscreen);
        Assert.Equal(ScreenEffects.Reduced, again.Effects);
        Assert.False(again.DamageNumbers);
        Assert.Equal([Key.K], second.World.Input.Bindings.KeysOf(InputAction.Confirm));
        // An action that was not rebound still has its default keys after the restart.
        Assert.Equal(InputBindings.Defaults.KeysOf(InputAction.Back), second.World.Input.Bindings.KeysOf(InputAction.Back));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Changing_only_our_settings_leaves_the_volume_settings_file_byte_for_byte_as_it_was()
    {
        using var game = new GameHarness();
        // Saves the volumes first, so that there is a file whose bytes can be compared.
        game.Gm.SaveSetting();
        byte[] before = File.ReadAllBytes(game.SettingsPath);

        game.Press(Key.Down, Key.Right, Key.Enter); // the settings screen, which reads the volumes
        game.Run(1);
        PlayerPreferences p = PlayerPreferences.Current!;
        p.SetLanguage(Language.English);
        p.SetEffects(ScreenEffects.Off);
        p.SetDamageNumbers(false);
        p.SetFullscreen(true);
        p.ResetBindings();
        // Some frames pass before the comparison, so that a write made during an update would be
        // caught as well.
        game.Run(5);

        Assert.Equal(before, File.ReadAllBytes(game.SettingsPath));
    }

    [Fact]
    public void A_rebound_confirm_key_presses_the_focused_control_and_the_old_one_no_longer_does()
    {
        using var game = new GameHarness();
        game.World.Input.Bindings.SetKeys(InputAction.Confirm, Key.K);

        game.Press(Key.Space);
        game.Run(3);
        // Scene 0 is the menu and scene 1 the battle, so the scene index tells whether the focused
        // start control was pressed.
        Assert.Equal(0, game.World.Scenes.Active.Index); // Space, no longer bound, does not start the battle (Return always would)

        game.Press(Key.K);
        game.RunUntil(() => game.World.Scenes.Active.Index == 1, 120);
    }

    /// <summary>
    /// Covers both answers to the clash: taking the key from its present action, or leaving it
    /// there. Until an answer is given the clash panel stays up.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_key_bound_twice_asks_which_action_keeps_it_and_does_as_chosen(bool take)
    {
        using var game = new GameHarness();
        OpenBindings(game);
        BindingsScreen screen = Screen<BindingsScreen>(game);

        screen.Capture(InputAction.Confirm);
        // A frame passes between asking for a capture and pressing the key, so that the press
        // meets a screen already waiting for it.
        game.Run(1);
        game.Press(Key.Digit1); // the key of the first level-up offer
        game.Run(1);
        Assert.True(screen.clashPanel!.ActiveSelf);
        Assert.Contains("1", screen.clashText!.Text);
        if (take)
        {
            screen.TakeIt();
        }
        else
        {
            game.Press(Key.Escape); // back keeps it where it was
        }

        game.Run(1);
        InputBindings b = game.World.Input.Bindings;
        Assert.False(screen.clashPanel.ActiveSelf);
        // When taken, the new key stands first and Space stays behind it, while the offer is left
        // with no key at all. When refused, both actions keep what they had, so a key never ends
        // up on two actions.
        Assert.Equal(take ? [Key.Digit1, Key.Space] : InputBindings.Defaults.KeysOf(InputAction.Confirm), b.KeysOf(InputAction.Confirm));
        Assert.Equal(take ? [] : [Key.Digit1], b.KeysOf(InputAction.Offer1));
    }

    [Fact]
    public void Escape_cancels_the_wait_for_a_key_and_the_defaults_come_back_with_one_control()
    {
        using var game = new GameHarness();
        OpenBindings(game);
        BindingsScreen screen = Screen<BindingsScreen>(game);
        // The action captured is Pause and the key pressed is Escape: during a capture Escape
        // means cancel, so it is neither bound nor passed on as a step back.
        screen.Capture(InputAction.Pause);
        game.Run(1);
        game.Press(Key.Escape);
        Assert.Equal(InputBindings.Defaults.KeysOf(InputAction.Pause), game.World.Input.Bindings.KeysOf(InputAction.Pause));
        Assert.True(screen.GameObject.ActiveSelf); // the cancel did not also leave the screen

        screen.Capture(InputAction.Pause);
        game.Run(1);
        game.Press(Key.P);
        Assert.Equal([Key.P], game.World.Input.Bindings.KeysOf(InputAction.Pause));
        // A captured key is stored at once, without a call to StoreBindings by the test.
        Assert.Contains("\"Pause\"", File.ReadAllText(PreferencesPath(game)));

        screen.ResetToDefaults();
        Assert.Equal(InputBindings.Defaults.KeysOf(InputAction.Pause), game.World.Input.Bindings.KeysOf(InputAction.Pause));
        // Going back to the defaults removes the action's entry from the file instead of writing
        // the default keys into it.
        Assert.DoesNotContain("\"Pause\"", File.ReadAllText(PreferencesPath(game)));
    }

    [Fact]
    public void The_pad_can_be_rebound_too_and_its_new_button_works_the_focus()
    {
        using var game = new GameHarness();
        OpenBindings(game);
        BindingsScreen screen = Screen<BindingsScreen>(game);
        // The same capture call serves keys and pad: the device that answers decides which binding
        // changes.
        screen.Capture(InputAction.Confirm);
        game.Run(1);
        game.Press(PadButton.X);
        screen.Close();
        game.Run(1);
        game.Press(Key.Escape); // out of the settings
        game.Run(1);

        // Back in the menu, the old button must leave the scene at 0 before the new one is tried;
        // otherwise a battle started by A would pass for one started by X.
        game.Press(PadButton.A);
        game.Run(3);
        Assert.Equal(0, game.World.Scenes.Active.Index);
        game.Press(PadButton.X);
        game.RunUntil(() => game.World.Scenes.Active.Index == 1, 120);
    }

    /// <summary>
    /// Each row gives the highest opacity and the longest time in seconds allowed for the overlay
    /// at that setting.
    /// </summary>
    [Theory]
    [InlineData(ScreenEffects.Full, 1f, 0.3f)]
    [InlineData(ScreenEffects.Reduced, 0.25f, 0.15f)]
    [InlineData(ScreenEffects.Off, 0f, 0f)]
    public void The_screen_effects_setting_bounds_the_hit_overlay_opacity_and_length(ScreenEffects effects, float maxOpacity, float maxSeconds)
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerPreferences.Current!.SetEffects(effects);
        PlayerHit overlay = game.Ui.PlayerHitPanel!;
        UiImage image = overlay.GameObject.GetComponent<UiImage>()!;
        float highest = 0f;
        double shownFor = 0;

        game.Gm.player!.GetDamage(1f);
        // Follows the overlay for 60 frames, looking before each step so that the state right
        // after the hit is counted too. Each frame in which it is active adds one frame's length
        // to the time shown.
        for (int i = 0; i < 60; i++)
        {
            if (overlay.GameObject.ActiveInHierarchy)
            {
                highest = MathF.Max(highest, image.Color.A);
                shownFor += GameHarness.Frame60;
            }

            game.Run(1);
        }

        Assert.True(highest <= maxOpacity + 1e-4f, $"opacity {highest}");
        // Full allows the overlay's own duration if that exceeds 0.3 s; the other settings allow
        // only their row's limit. One frame is added because time is counted in whole frames:
        // Reduced may reach 0.15 s plus a frame.
        Assert.True(shownFor <= MathF.Max(maxSeconds, overlay.DuationTime * (effects == ScreenEffects.Full ? 1f : 0f)) + GameHarness.Frame60 + 1e-6, $"shown {shownFor} s");
        if (effects == ScreenEffects.Off)
        {
            Assert.Equal(0.0, shownFor);
        }
        else
        {
            // Guards against passing for the wrong reason, since an overlay that never appeared
            // would also keep within both limits.
            Assert.True(highest > 0f);
        }
    }

    [Fact]
    public void Damage_numbers_switched_off_are_never_seen_but_a_dodge_still_shows()
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerPreferences.Current!.SetDamageNumbers(false);
        // With 1000 health the enemy survives the hit of 12, so the number checked comes from a
        // plain hit and not from a kill.
        Aerolith.Enemies.Enemy enemy = game.AddEnemy(new System.Numerics.Vector3(0f, 3f, 0f), hp: 1000f);

        enemy.GetDamage(12f);
        game.Run(2);

        // The number is still created with its text; the setting only makes it transparent.
        // Objects without a world text drop out in OfType, and Single fails if there is no "-12"
        // or more than one.
        Aerolith.Platform.Rendering.WorldText number = game.World.Objects
            .Select(o => o.GetComponent<Aerolith.Platform.Rendering.WorldText>()).OfType<Aerolith.Platform.Rendering.WorldText>()
            .Single(t => t.Text == "-12");
        Assert.Equal(0f, number.Color.A);
        // The outline has its own colour, so hiding the fill alone would leave the digits
        // readable.
        Assert.Equal(0f, number.Outline.A);
    }

    [Fact]
    public void Switching_to_english_rewrites_every_shown_caption_at_once_and_back_again()
    {
        using var game = new GameHarness();
        Assert.Equal(GameText.Start, game.FocusedName);

        PlayerPreferences.Current!.SetLanguage(Language.English);
        game.Run(1);
        Assert.Equal("Start", game.FocusedName);
        Assert.Empty(ShownChinese(game));

        PlayerPreferences.Current.SetLanguage(Language.Chinese);
        game.Run(1);
        Assert.Equal(GameText.Start, game.FocusedName);
    }

    [Fact]
    public void In_english_no_screen_or_panel_shows_a_chinese_text()
    {
        using var game = new GameHarness();
        PlayerPreferences.Current!.SetLanguage(Language.English);
        var seen = new List<string>();

        // Lets the new screen settle for two frames, then collects what it finds under the place's
        // name. Nothing is asserted here, so one run reports the leftovers of all the screens
        // together.
        void Look(string where)
        {
            game.Run(2);
            seen.AddRange(ShownChinese(game).Select(t => $"{where}: {t}"));
        }

        Look("menu");
        game.Press(Key.Down, Key.Right, Key.Enter);
        Look("settings");
        Screen<SettingsScreen>(game).OpenBindings();
        Look("bindings");
        Screen<BindingsScreen>(game).Close();
        Screen<SettingsScreen>(game).OpenControls();
        Look("controls");
        // The first Escape closes the controls, the second the settings, and Enter then presses
        // the start control in the menu.
        game.Press(Key.Escape);
        game.Press(Key.Escape);
        game.Press(Key.Enter);
        game.RunUntil(() => game.World.Scenes.Active.Index == 1 && game.Gm.create, 120);
        Look("battle");
        // The small surplus takes the experience just past the threshold, so the level-up panel
        // opens without a fight.
        game.Gm.AddEXP(game.Gm.NeededEXP + 0.01f);
        game.RunUntil(() => game.Ui.LevelUpPanel!.ActiveSelf);
        Look("level-up");
        // An offer has to be chosen before Escape can bring up the pause panel for the next look.
        game.Ui.ChoiceASkill(game.Ui.levelUpButtonList[0].thedata!);
        game.Press(Key.Escape);
        Look("pause");
        game.Ui.GiveUpPanel!.SetActive(true);
        Look("give up");
        // The panels opened for the last two looks are hidden by hand, so that the death panel is
        // examined without them on top.
        game.Ui.GiveUpPanel.SetActive(false);
        game.Ui.SettingPanel!.SetActive(false);
        game.Ui.PlayerDied();
        Look("death");
        // Reviving leads to the video only when one is ready, so the walk waits for it first, then
        // for the video to be showing.
        game.RunUntil(() => game.Ui.RewardedAds!.HasVideo, 300);
        game.Ui.Revive();
        game.RunUntil(() => game.Ui.RewardedAds!.IsShowing, 10);
        Look("video");
        game.Ui.GameOver();
        Look("result");

        Assert.Empty(seen);
    }

    [Fact]
    public void Every_text_the_interface_can_show_has_an_english_version()
    {
        using var game = new GameHarness();
        TextTable table = game.World.Translations;
        // Lists captions without an English entry. A text passes without one if its only Chinese
        // characters are 中 and 文, the language's own name, which reads the same in both languages.
        var missing = GameText.All()
            .Where(UiKitLike.IsCaption)
            .Where(t => !table.English.ContainsKey(t) && !t.All(c => c < 0x2E80 || c is '中' or '文'))
            .Distinct()
            .ToList();

        Assert.Empty(missing);
    }

    public static TheoryData<int, int, int, int, int, int, int, int, int> Places => new()
    {
        // x, y, width, height, monitor → x, y, width, height on a 1920 x 1080 monitor and a 1280 x 1024 one to its right
        { 100, 50, 540, 960, 0, 100, 50, 540, 960 }, // fits: unchanged
        { 1700, 50, 540, 960, 0, 1380, 50, 540, 960 }, // hangs off the right edge: pulled back on
        { 100, 50, 2000, 3000, 0, 0, 0, 1920, 1080 }, // larger than the monitor: cut to it
        { 100, 50, 200, 300, 0, 100, 50, 360, 640 }, // below the readable size: raised
        { 2500, 100, 540, 960, 1, 2500, 64, 540, 960 }, // on the second monitor: kept there, inside it
        { 2500, 100, 540, 960, 5, 690, 60, 540, 960 }, // on a monitor that is gone: centred on the first
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_remembered_window_place_is_brought_onto_a_monitor_that_exists(int x, int y, int w, int h, int monitor, int ex, int ey, int ew, int eh)
    {
        MonitorArea[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

        // The size is settled first, then the position. At x 1700 a width of 540 would end at
        // 2240, so x becomes 1920 - 540 = 1380. On the second monitor y becomes 1024 - 960 = 64,
        // while x stays, as 3040 is within its right edge of 3200. For a monitor that is gone,
        // centring gives (1920 - 540) / 2 = 690 and (1080 - 960) / 2 = 60.
        WindowPlace at = new WindowPlace { X = x, Y = y, Width = w, Height = h, Monitor = monitor }.ClampOnto(monitors);

        Assert.Equal((ex, ey, ew, eh), (at.X, at.Y, at.Width, at.Height));
    }

    private static string PreferencesPath(GameHarness game) => game.DataDirectory + Preferences.FileName;

    /// <summary>
    /// Expects a game that has just started, with the focus on the start control: the three presses
    /// lead from there to the settings, from which the bindings are opened directly.
    /// </summary>
    private static void OpenBindings(GameHarness game)
    {
        game.Press(Key.Down, Key.Right, Key.Enter);
        game.Run(1);
        Screen<SettingsScreen>(game).OpenBindings();
        game.Run(1);
    }

    /// <summary>
    /// Searches the world's objects for the first one carrying the component, and throws if there
    /// is none, so a screen has to exist before it is asked for.
    /// </summary>
    private static T Screen<T>(GameHarness game)
        where T : class =>
        game.World.Objects.Select(o => o.GetComponent<T>()).OfType<T>().First();

    /// <summary>Texts shown on screen now that hold a Chinese character.</summary>
    private static List<string> ShownChinese(GameHarness game)
    {
        // The layout is brought up to date before the labels are read. A label that says exactly
        // 中文 is let through, as that name stays Chinese in either language.
        game.World.Ui.Layout();
        return game.World.Ui.Widgets.OfType<UiLabel>()
            .Where(l => l.IsShown && l.Text.Any(c => c >= 0x2E80) && l.Text != "中文")
            .Select(l => $"{l.GameObject.Name} \"{l.Text}\"")
            .ToList();
    }

    /// <summary>The interface's rule for what is a caption in the game's own language.</summary>
    private static class UiKitLike
    {
        /// <summary>
        /// One such character is enough to make the whole text a caption; texts of digits, signs or
        /// Latin letters alone need no translation.
        /// </summary>
        public static bool IsCaption(string text) => text.Any(c => c > 0x2E7F);
    }
}
