/*
 * Plays scripted moments of the game and checks which sounds start, when, on which bus and how
 * loud they are in the rendered mix. Listening hooks into the harness's AfterFrame, has a
 * MixRecording render each frame and keeps all the samples. Its clock, Now, counts rendered
 * samples, and tests note it before an action so that StartsOf finds what began afterwards. It
 * must be disposed before its game, since disposing detaches it from that game. QuietBattle
 * prepares a battle in which single effects can be measured alone.
 */
using System.Numerics;
using Aerolith.Content;
using Aerolith.Content.Sound;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.UI;
using Aerolith.Player;
using Aerolith.UI;

namespace Aerolith.Tests.Game;

public class SoundTests
{
    /// <summary>The game's sound rendered frame by frame through the game's mixer, kept for looking at.</summary>
    private sealed class Listening : IDisposable
    {
        private readonly GameHarness game;
        private readonly List<float> samples = new();

        public Listening(GameHarness game)
        {
            this.game = game;
            Recording = new MixRecording(game.Session.Content.Sound.Levels);
            // LastFrame covers a single frame, so its samples are appended here each time.
            // Position in the list then matches the sample count that Now and SoundStart use.
            game.AfterFrame = seconds =>
            {
                Recording.AfterFrame(game.World, seconds);
                foreach (float s in Recording.LastFrame)
                {
                    samples.Add(s);
                }
            };
        }

        public MixRecording Recording { get; }

        public long Now => Recording.Mixer.SamplesRendered;

        public IEnumerable<SoundStart> StartsOf(string clip, long from) => Recording.Starts.Where(s => s.Clip.Name == clip && s.Sample >= from);

        /// <summary>RMS of the master over [from, from + length) samples, the limiter's delay allowed for.</summary>
        public double Rms(long from, int length)
        {
            double sum = 0;
            int n = 0;
            // Stops where the recording ends, so a window reaching past it is averaged over the
            // samples there are, and an empty one gives 0.
            for (long i = from + Limiter.Delay; i < from + Limiter.Delay + length && i < samples.Count; i++)
            {
                sum += samples[(int)i] * samples[(int)i];
                n++;
            }

            return n == 0 ? 0 : Math.Sqrt(sum / n);
        }

        /// <summary>
        /// After a second's quiet, does something, runs a few frames and checks that <paramref name="clip"/> started within two
        /// frames of it and stands out of the mix in its first tenth of a second.
        /// </summary>
        public void Hears(string clip, Action act, int frames = 20)
        {
            // A second of play also lets the 0.2 s of invulnerability after an earlier hit run
            // out, so consecutive calls may both hurt the ship.
            game.Run(60); // what sounded before has rung out
            long from = Now;
            act();
            long moment = Now; // an act that runs frames until its event happens ends at the event
            game.Run(frames);
            // Without a match this gives a default whose Clip is null, and the next line turns
            // that into a message listing what did start.
            SoundStart start = StartsOf(clip, from).FirstOrDefault();
            Assert.True(start.Clip is not null, $"'{clip}' never started; started: {string.Join(", ", Recording.Starts.Where(s => s.Sample >= from).Select(s => s.Clip.Name))}");
            // The range is two frames to either side. The negative side is needed because an act
            // that runs frames itself may return just after the sound began.
            Assert.InRange(start.Sample - moment, -2 * AudioMixer.SampleRate / 60, 2 * AudioMixer.SampleRate / 60);
            int window = AudioMixer.SampleRate / 10;
            // The window before the act is the yardstick. Being four times louder means little
            // against near silence, hence the additional floor of 0.001 for the sound itself.
            double before = Rms(from - window, window);
            double after = Rms(start.Sample, window);
            Assert.True(after > 1e-3 && after > 4 * before, $"'{clip}' is not heard: {after:F5} in its first 100 ms against {before:F5} before");
        }

        public void Dispose()
        {
            // The hook goes first, so that no later frame can reach a recording already disposed.
            game.AfterFrame = null;
            Recording.Dispose();
        }
    }

    /// <summary>Into the battle with the music silent and the ship's weapons put away, so each event can be heard alone.</summary>
    private static (GameHarness Game, Listening Ears) QuietBattle()
    {
        // Both objects are handed over undisposed. Callers nest the using statements with the ears
        // inside, so the listener goes before the game.
        var game = new GameHarness();
        game.StartBattle();
        BGMManager.instance.BGMVolume = 0f;
        // Setting the field alone is not relied on; this call applies the volume to the music.
        BGMManager.instance.SetBGMVolume();
        game.Gm.player!.holdSkills.Clear();
        var ears = new Listening(game);
        game.Run(60);
        return (game, ears);
    }

    [Trait(Speed.Trait, Speed.Slow)]
    [Fact]
    public void Every_event_of_a_scripted_battle_starts_its_sound_and_is_heard_in_the_mix_at_its_moment()
    {
        (GameHarness game, Listening ears) = QuietBattle();
        using (game)
        using (ears)
        {
            GameManager gm = game.Gm;
            PlayerController ship = gm.player!;
            // Position and target are both at the origin, so the ship stays put and items spawned
            // 0.1 above it are touched at once.
            ship.Transform.Position = Vector3.Zero;
            ship.targetPotion = Vector3.Zero;

            var enemy = game.AddEnemy(new Vector3(3f, 3f, 0f));
            ears.Hears("sfx_hit", () => enemy.GetDamage(1f));

            ears.Hears("sfx_player_hit", () => ship.GetDamage(10f));

            // A chance of 1 makes the dodge certain. It goes back to 0 afterwards so that the
            // later deadly hit cannot miss.
            gm.MissP = 1f;
            ears.Hears("sfx_dodge", () => ship.GetDamage(10f));
            gm.MissP = 0f;

            // The level item 901 comes last because its level-up opens the offers and stops the
            // clock, which would hold up any pickup after it.
            foreach ((int id, string clip) in new[] { (902, "sfx_pickup_heal"), (903, "sfx_pickup_missiles"), (901, "sfx_pickup") })
            {
                ItemData record = gm.allItems.Find(i => i.ID == id)!;
                ears.Hears(clip, () => game.World.Spawn(record.prefab!, ship.Transform.Position + new Vector3(0f, 0.1f, 0f)));
            }

            // The level item's level-up opens the offers.
            game.RunUntil(() => game.Ui.LevelUpPanel!.ActiveSelf, 120);
            Assert.NotEmpty(ears.StartsOf("sfx_levelup", 0));
            game.Ui.ChoiceASkill(game.Ui.LevelUpWaitingList[0]);
            game.Run(30);
            ears.Hears("sfx_levelup", () =>
            {
                game.Press(Key.L); // a player level: the bar fills, then the offers open
                game.RunUntil(() => game.Ui.LevelUpPanel!.ActiveSelf, 120);
            });
            game.Ui.ChoiceASkill(game.Ui.LevelUpWaitingList[0]);

            // Reviving goes through a rewarded video, so one has to be ready before the ship is
            // killed.
            game.RunUntil(() => game.Ui.RewardedAds!.HasVideo, 300);
            // The offers chosen above may have armed the ship again, and its shots would sound
            // into the measurement.
            ship.holdSkills.Clear();
            ship.GetDamage(1000f);
            game.Click(game.Button(GameText.Revive));
            game.Run(60);
            // The revive and its sound come when the video is closed, not when the Revive button
            // is clicked, so the close is the act being timed.
            ears.Hears("sfx_revive", () => game.Click(game.Button(GameText.VideoClose)));
        }
    }

    [Fact]
    public void The_low_health_tone_sounds_once_each_time_the_ship_falls_under_a_quarter_and_never_for_a_death()
    {
        using var game = new GameHarness();
        game.StartBattle();
        using var ears = new Listening(game);
        PlayerController ship = game.Gm.player!;
        ship.holdSkills.Clear();
        // No dodges, so each hit lands and the shares of the maximum can be followed: 1, 0.5, 0.2,
        // 0.15, back to 1, 0.2, back to 1, then 0.
        game.Gm.MissP = 0f;
        game.Run(30);
        float max = ship.maxHP;

        long from = ears.Now;
        ship.GetDamage(max * 0.5f); // at a half: not low
        game.Run(120); // past the invulnerability after a hit
        Assert.Empty(ears.StartsOf("sfx_low_health", from));

        ship.GetDamage(max * 0.3f); // at a fifth: low
        game.Run(120); // past the invulnerability after a hit
        Assert.Single(ears.StartsOf("sfx_low_health", from));

        game.Run(120);
        from = ears.Now;
        ship.GetDamage(max * 0.05f); // lower still: no second warning
        game.Run(90);
        Assert.Empty(ears.StartsOf("sfx_low_health", from));

        ship.Recovery(max); // mended, then down again: warned again
        game.Run(120); // past the invulnerability after a hit
        ship.GetDamage(max * 0.8f);
        game.Run(120); // past the invulnerability after a hit
        // The starting point has not moved since before the hit to 0.15, so exactly one warning
        // must cover both that hit and this new fall below a quarter.
        Assert.Single(ears.StartsOf("sfx_low_health", from));

        game.Run(120);
        from = ears.Now;
        ship.Recovery(max);
        game.Run(120); // past the invulnerability after a hit
        ship.GetDamage(max * 2f); // from full to nought at once: the death, not the warning
        game.Run(120); // past the invulnerability after a hit
        Assert.Empty(ears.StartsOf("sfx_low_health", from));
        Assert.Single(ears.StartsOf("sting_death", from));
    }

    [Trait(Speed.Trait, Speed.Slow)]
    [Fact]
    public void The_ships_death_and_the_result_panel_each_play_their_sting_on_the_music_bus_and_duck_the_loop()
    {
        using var game = new GameHarness();
        game.StartBattle();
        using var ears = new Listening(game);
        game.Run(30);
        PlayerController ship = game.Gm.player!;

        long from = ears.Now;
        ship.GetDamage(1000f); // first death: the death panel
        game.Run(10);
        SoundStart death = Assert.Single(ears.StartsOf("sting_death", from));
        Assert.Equal(AudioBus.Music, death.Bus);
        Assert.Single(ears.StartsOf("sfx_player_hit", from));
        // The death sting and the music share a bus, so the loop is turned down beneath the sting,
        // here to under half.
        Assert.True(ears.Recording.Mixer.MusicDuck < 0.5f, $"the loop is not ducked under the sting: {ears.Recording.Mixer.MusicDuck}");
        game.Run(200); // the player looks at the death panel, then gives up

        from = ears.Now;
        game.Ui.GameOver();
        game.Run(10);
        Assert.Single(ears.StartsOf("sting_result", from));
        // Some 6.7 s, enough for the sting to end and the ducking to climb back to almost 1.
        game.Run(400);
        Assert.InRange(ears.Recording.Mixer.MusicDuck, 0.98f, 1f); // and the loop comes back
    }

    [Fact]
    public void A_last_death_plays_the_death_sting_and_the_result_sting_after_it_not_over_it()
    {
        using var game = new GameHarness();
        game.StartBattle();
        using var ears = new Listening(game);
        game.Run(30);
        // With no revive left, the same deadly hit leads straight to the result panel, so both
        // stings are asked for by one event.
        game.Gm.reviveNum = 0; // no revive left: the death ends the run
        long from = ears.Now;

        game.Gm.player!.GetDamage(1000f);
        game.Run(300);

        Assert.True(game.Ui.CountPanel!.ActiveSelf);
        SoundStart death = Assert.Single(ears.StartsOf("sting_death", from));
        SoundStart result = Assert.Single(ears.StartsOf("sting_result", from));
        // The result sting must wait for the death sting to end, give or take a little: after a
        // clip of 2 s it may start between 1.95 and 2.1 s.
        Assert.InRange((result.Sample - death.Sample) / (double)AudioMixer.SampleRate, death.Clip.Length - 0.05, death.Clip.Length + 0.1);
    }

    [Fact]
    public void A_stream_of_hits_is_a_texture_not_a_roar()
    {
        (GameHarness game, Listening ears) = QuietBattle();
        using (game)
        using (ears)
        {
            // A million hit points each, against 60 damage in all, so no enemy dies and no death
            // sound joins in.
            var enemies = Enumerable.Range(0, 20).Select(i => game.AddEnemy(new Vector3(-4f + (i * 0.4f), 4f, 0f), hp: 1e6f)).ToList();
            long from = ears.Now;
            for (int f = 0; f < 60; f++)
            {
                foreach (var e in enemies)
                {
                    e.GetDamage(1f); // twenty hits a frame for a second
                }

                game.Run(1);
            }

            int starts = ears.StartsOf("sfx_hit", from).Count();
            // Twenty hits in each of 60 frames ask for 1200 sounds. The lower bound makes sure
            // that the limit does not silence the hits altogether.
            Assert.InRange(starts, 5, 20); // one start per gap at most, not 1200
            Assert.True(ears.Recording.Mixer.CopiesOf(game.Session.Content.Sound.Get("sfx_hit")) <= SoundMix.Limits("sfx_hit").MaxCopies);
            Assert.True(ears.Rms(from, AudioMixer.SampleRate) < 0.2, "the hits roar");
        }
    }

    /// <summary>
    /// The names come from nameof because the test calls the methods by reflection. A renamed
    /// method then fails to compile instead of failing at run time.
    /// </summary>
    public static TheoryData<string, string> EntryPoints => new()
    {
        { nameof(SoundListener.FocusMoved), "sfx_focus" },
        { nameof(SoundListener.Confirmed), "sfx_confirm" },
        { nameof(SoundListener.WentBack), "sfx_back" },
        { nameof(SoundListener.NewBest), "sfx_new_best" },
        { nameof(SoundListener.Achievement), "sfx_achievement" },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void The_interface_and_the_result_call_in_for_their_sounds_at_the_effect_volume(string call, string clip)
    {
        using var game = new GameHarness();
        using var ears = new Listening(game);
        SoundListener listener = SoundListener.Current!;
        BGMManager.instance.AudioVolume = 0.25f;
        long from = ears.Now;

        typeof(SoundListener).GetMethod(call)!.Invoke(listener, null);
        game.Run(2);

        SoundStart start = Assert.Single(ears.StartsOf(clip, from));
        // The gain is the clip's own volume × 2 × the effect setting, so 0.25 gives half of the
        // clip's volume and a setting of 0.5 would give all of it.
        Assert.Equal(SoundMix.Volume(clip) * 2f * 0.25f, start.Gain, 5);

        BGMManager.instance.AudioVolume = 0f;
        from = ears.Now;
        typeof(SoundListener).GetMethod(call)!.Invoke(listener, null);
        game.Run(2);
        Assert.Empty(ears.StartsOf(clip, from)); // muted effects start nothing
    }

    public static TheoryData<string, string, string> MenuPresses => new()
    {
        { "the Return key", "sfx_confirm", "sfx_click" },
        { "the pad's confirm", "sfx_confirm", "sfx_click" },
        { "the mouse", "sfx_click", "sfx_confirm" },
    };

    [Theory]
    [MemberData(nameof(MenuPresses))]
    public void A_control_pressed_by_keys_or_the_pad_sounds_the_confirm_and_by_the_mouse_the_click(string how, string heard, string notHeard)
    {
        using var game = new GameHarness();
        using var ears = new Listening(game);
        // Two presses put the focus on a button, and each must make one focus sound. The noted
        // time comes after them, so only the activation is judged.
        game.Press(Key.Down);
        game.Run(20);
        game.Press(Key.Down);
        game.Run(20);
        long from = ears.Now;
        Assert.Equal(2, ears.Recording.Starts.Count(s => s.Clip.Name == "sfx_focus"));
        UiButton focused = Assert.IsType<UiButton>(game.Focused);

        switch (how)
        {
            case "the Return key":
                game.Press(Key.Enter);
                break;
            case "the pad's confirm":
                game.Press(PadButton.A);
                break;
            default:
                game.Click(focused);
                break;
        }

        game.Run(3);
        Assert.Single(ears.StartsOf(heard, from));
        Assert.Empty(ears.StartsOf(notHeard, from));
        // The sound alone could come from a press that did nothing. The button must also have
        // vanished or lost the focus.
        Assert.True(!focused.GameObject.ActiveInHierarchy || game.Focused != focused, $"{how} did not press {focused.GameObject.Name}"); // its screen opened
    }

    [Trait(Speed.Trait, Speed.Slow)]
    [Fact]
    public void The_score_moves_to_the_next_section_at_each_loop_point_and_up_a_tier_as_the_difficulty_rises()
    {
        using var game = new GameHarness();
        game.StartBattle();
        using var ears = new Listening(game);
        AudioPlayer music = BGMManager.instance.BGM!;
        Assert.Equal("music_battle_1a", music.Clip!.Name);

        // Just past the first loop point at about 15 s: the section moves from a to b, and the
        // tier stays at 1.
        game.Run((int)(15.2f * 60));
        Assert.Equal("music_battle_1b", music.Clip!.Name);

        // The rise takes effect at the next loop point, not at once. By 30.2 s the section has
        // gone on to c and the tier from 1 to 3 together.
        game.Gm.level = 5; // tier 3
        game.Run(15 * 60);
        Assert.Equal("music_battle_3c", music.Clip!.Name);
        string[] heard = [.. ears.Recording.Starts.Where(s => s.Bus == AudioBus.Music).Select(s => s.Clip.Name)];
        // Exactly three starts on the music bus, in this order: the change of level neither cut
        // section b short nor restarted it in the new tier.
        Assert.Equal(["music_battle_1a", "music_battle_1b", "music_battle_3c"], heard);
    }
}
