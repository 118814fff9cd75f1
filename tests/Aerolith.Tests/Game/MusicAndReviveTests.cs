/*
 * Tests sound and revival in a running game. The volumes are followed from the settings file
 * through BGMManager to the players and sliders, and back to the file when a slider moves. The
 * revival tests kill the ship and follow reviveNum, the panels and the clock through the rewarded
 * video, or through its absence. BGMManager.instance is reached statically, so each test makes its
 * harness first, and a settings file has to be written before that, because the game reads it
 * while starting.
 */
using System.Numerics;
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Aerolith.Platform.Storage;
using Aerolith.Platform.UI;
using Aerolith.Player;
using Aerolith.Weapons;

namespace Aerolith.Tests.Game;

public class MusicAndReviveTests
{
    [Fact]
    public void The_music_slider_mutes_and_restores_and_every_change_is_saved_with_both_volumes()
    {
        using var game = new GameHarness();
        game.Click(game.Button(GameText.Settings));
        VolumeSlider music = Sliders(game).Single(s => s.isBGM);
        BGMManager bgm = BGMManager.instance;

        music.theSlider!.SetValue(0f);
        Assert.Equal(0f, bgm.BGM!.Volume);
        Assert.Same(music.nullSprite, music.thisimage!.Sprite);
        // Only the music was moved, yet the file holds both volumes, with the effects at their
        // default of 0.5.
        Assert.Equal("""{"BGM":0,"Audio":0.5}""", File.ReadAllText(game.SettingsPath));

        music.theSlider.SetValue(0.5f);
        // The player's volume is twice the setting times 0.17, so the middle of the slider gives 2
        // * 0.5 * 0.17 = 0.17.
        Assert.Equal(0.17f, bgm.BGM.Volume, 5);
        Assert.Same(music.defaultSprite, music.thisimage.Sprite);
    }

    [Fact]
    public void The_menu_and_the_battle_each_play_their_own_loop()
    {
        using var game = new GameHarness();
        AudioPlayer music = BGMManager.instance.BGM!;
        Assert.Equal("music_menu", music.Clip!.Name);
        Assert.True(music.IsPlaying && music.Loop);

        game.StartBattle();
        Assert.Equal("music_battle_1a", music.Clip!.Name); // the score's first section
        Assert.True(music.IsPlaying);

        game.Gm.ReturnTheBeginScene();
        game.Run(3);
        Assert.Equal("music_menu", music.Clip!.Name);
    }

    [Fact]
    public void Volumes_are_restored_exactly_and_reopening_the_settings_shows_them()
    {
        string dir = RecordsTests.NewFolder();
        File.WriteAllText(dir + GameManager.SettingsFile, """{"BGM":0.2,"Audio":0}""");
        using var game = new GameHarness(dataDirectory: dir);

        Assert.Equal(0.2f, BGMManager.instance.BGMVolume);
        Assert.Equal(0f, BGMManager.instance.AudioVolume);
        // 2 * 0.2 * 0.17 = 0.068 is what the player gets, while the manager and the slider keep
        // the plain 0.2.
        Assert.Equal(2f * 0.2f * 0.17f, BGMManager.instance.BGM!.Volume, 5);

        game.Click(game.Button(GameText.Settings));
        Assert.Equal(0.2f, Sliders(game).Single(s => s.isBGM).theSlider!.Value);
        Assert.Equal(0f, Sliders(game).Single(s => !s.isBGM).theSlider!.Value);
        Assert.Same(Sliders(game).Single(s => !s.isBGM).nullSprite, Sliders(game).Single(s => !s.isBGM).thisimage!.Sprite);
    }

    /// <summary>
    /// Each row gives the file's text (null for no file), the music and effects volumes expected,
    /// and whether the file is set aside. Numbers out of range are clamped, 7 to 1 and -3 to 0, and
    /// a missing one becomes 0.5; neither makes the file broken. Valid JSON that is not an object,
    /// or holds text for a number, does.
    /// </summary>
    public static TheoryData<string?, float, float, bool> SettingsFiles => new()
    {
        { null, 0.5f, 0.5f, false },
        { """{"BGM":0.75,"Audio":0.1}""", 0.75f, 0.1f, false },
        { """{"BGM":7,"Audio":-3}""", 1f, 0f, false },
        { """{"BGM":0.2}""", 0.2f, 0.5f, false },
        { "{}", 0.5f, 0.5f, false },
        { "{oops", 0.5f, 0.5f, true },
        { """{"BGM":"loud"}""", 0.5f, 0.5f, true },
        { "null", 0.5f, 0.5f, true },
        { "[0.1,0.2]", 0.5f, 0.5f, true },
        { "0.3", 0.5f, 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void A_missing_or_broken_settings_file_gives_the_defaults_writes_nothing_and_a_broken_one_is_kept_aside(string? text, float music, float effects, bool setAside)
    {
        string dir = RecordsTests.NewFolder();
        string path = dir + GameManager.SettingsFile;
        if (text is not null)
        {
            File.WriteAllText(path, text);
        }

        using var game = new GameHarness(dataDirectory: dir);

        Assert.Equal(music, BGMManager.instance.BGMVolume);
        Assert.Equal(effects, BGMManager.instance.AudioVolume);
        string[] aside = Directory.GetFiles(dir, "SettingData.json.unreadable-*");
        Assert.Equal(setAside ? 1 : 0, aside.Length);
        // A missing file is not created and a readable one stays where it was, but a broken one is
        // gone from its place, having been moved aside with its text unchanged.
        Assert.Equal(text is not null && !setAside, File.Exists(path));
        if (setAside)
        {
            Assert.Equal(text, File.ReadAllText(aside[0]));
        }
        else if (text is not null)
        {
            Assert.Equal(text, File.ReadAllText(path));
        }
    }

    [Fact]
    public void An_empty_settings_file_gives_the_defaults_and_is_rewritten_from_the_current_volumes()
    {
        string dir = RecordsTests.NewFolder();
        File.WriteAllText(dir + GameManager.SettingsFile, string.Empty);

        using var game = new GameHarness(dataDirectory: dir);

        Assert.Equal(0.5f, BGMManager.instance.BGMVolume);
        Assert.Equal("""{"BGM":0.5,"Audio":0.5}""", File.ReadAllText(game.SettingsPath));
    }

    /// <summary>
    /// The factor is twice the setting: 0.5 leaves the sound at its own volume, and 0.25 halves it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.25f, 0.5f)]
    public void A_sound_effect_plays_at_its_own_volume_times_twice_the_effect_setting(float setting, float factor)
    {
        using var game = new GameHarness();
        BGMManager.instance.AudioVolume = setting;

        GameObject sound = game.World.Spawn(BGMManager.instance.EnemyDied!, Vector3.Zero);
        // Read before the first frame, because that frame scales the volume.
        float authored = sound.GetComponent<AudioPlayer>()!.Volume;
        game.Run(1);

        Assert.Equal(authored * factor, sound.GetComponent<AudioPlayer>()!.Volume, 5);
        // The clip's length in seconds becomes frames at 60 a second. The cast drops a fraction,
        // and the three extra frames cover that and the removal: 0.51 seconds gives 30 + 3 = 33.
        game.Run((int)(sound.GetComponent<AudioPlayer>()!.Clip!.Length * 60) + 3);
        Assert.False(sound.Exists);
    }

    [Fact]
    public void A_closed_video_revives_the_ship_once_and_a_second_death_ends_the_run()
    {
        using var game = new GameHarness();
        game.StartBattle();
        game.RunUntil(() => game.Ui.RewardedAds!.HasVideo, 300);
        PlayerController ship = game.Gm.player!;
        ship.Transform.Position = Vector3.Zero;
        // Stands close to the ship, so that its absence later shows the revival clearing it away.
        var near = game.AddEnemy(new Vector3(1f, 1f, 0f));

        ship.GetDamage(1000f);
        // The count reads 0 after the first death, -1 once the video has revived the ship and -2
        // after the second death, which goes straight to the count panel without offering another
        // video.
        Assert.Equal(0, game.Gm.reviveNum);
        game.Click(game.Button(GameText.Revive));
        Assert.True(game.Ui.RewardedAds!.IsShowing);
        Assert.True(game.Ui.SettingButton!.ActiveSelf);

        game.Run(120); // two seconds into the clip
        game.Click(game.Button(GameText.VideoClose));

        Assert.Equal(-1, game.Gm.reviveNum);
        Assert.False(game.Ui.PlayerDiedPanel!.ActiveSelf);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.Equal(ship.maxHP, ship.HP);
        Assert.False(near.Exists);

        game.Run(150);
        ship.GetDamage(1000f);
        Assert.Equal(-2, game.Gm.reviveNum);
        Assert.True(game.Ui.CountPanel!.ActiveSelf);
        Assert.False(game.Ui.PlayerDiedPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("zh", 0)]
    [InlineData("en", 0)]
    [InlineData("zh", 60)]
    [InlineData("en", 420)]
    public void The_video_card_counts_nothing_down_and_closing_it_at_any_moment_revives(string language, int framesShown)
    {
        using var game = new GameHarness();
        game.StartBattle();
        PlayerPreferences.Current!.SetLanguage(language == "en" ? Aerolith.Platform.Services.Language.English : Aerolith.Platform.Services.Language.Chinese);
        game.RunUntil(() => game.Ui.RewardedAds!.HasVideo, 300);
        PlayerController ship = game.Gm.player!;
        ship.GetDamage(1000f);
        game.Click(game.Button("Revive"));
        Assert.True(game.Ui.RewardedAds!.IsShowing);

        // Every line the card shows while it plays: none is a countdown, and each says closing revives.
        var lines = new HashSet<string>();
        // The bound is inclusive, so even a row with 0 frames looks at the card once before
        // closing it.
        for (int i = 0; i <= framesShown; i++)
        {
            game.World.Ui.Layout();
            foreach (Widget w in game.World.Ui.Widgets)
            {
                if (w is UiLabel { IsShown: true } label && label.GameObject.Name == "Countdown")
                {
                    lines.Add(label.Text);
                }
            }

            game.Run(1);
        }

        Assert.NotEmpty(lines);
        Assert.All(lines, line => Assert.DoesNotContain(line, c => char.IsAsciiDigit(c)));
        string anyTime = game.World.Translations[LocalRewardedVideo.AnyTimeText];
        string over = game.World.Translations[LocalRewardedVideo.OverText];
        Assert.Contains(anyTime, lines);
        // The lines seen must all come from these two texts, so any third wording on the card
        // fails.
        Assert.Subset(new HashSet<string> { anyTime, over }, lines);
        if (framesShown > 60 * 7)
        {
            Assert.Contains(over, lines);
        }

        game.Click(game.Button("Close"));
        Assert.False(game.Ui.RewardedAds.IsShowing);
        Assert.Equal(ship.maxHP, ship.HP);
        Assert.False(game.Ui.PlayerDiedPanel!.ActiveSelf);
    }

    [Fact]
    public void The_revive_button_with_no_video_loaded_only_brings_the_pause_button_back()
    {
        using var game = new GameHarness(noVideo: true);
        game.StartBattle();
        game.Run(200);
        game.Gm.player!.GetDamage(1000f);

        game.Click(game.Button(GameText.Revive));

        Assert.False(game.Ui.RewardedAds!.IsShowing);
        Assert.True(game.Ui.SettingButton!.ActiveSelf);
        Assert.True(game.Ui.PlayerDiedPanel!.ActiveSelf);
        // The clock stays stopped and reviveNum stays at 0, where a closed video would have set it
        // to -1: the click has used up nothing, and the death panel is still open.
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Assert.Equal(0, game.Gm.reviveNum);
        Assert.Contains("error: rewarded video: no video loaded", game.Log.Lines);
    }

    /// <summary>
    /// Several widgets can share an object with a slider, so each slider is taken once; duplicates
    /// would make the callers' Single throw.
    /// </summary>
    private static List<VolumeSlider> Sliders(GameHarness game)
    {
        var all = new List<VolumeSlider>();
        foreach (Widget w in game.World.Ui.Widgets)
        {
            if (w.GameObject.GetComponent<VolumeSlider>() is { } v && !all.Contains(v))
            {
                all.Add(v);
            }
        }

        return all;
    }
}
