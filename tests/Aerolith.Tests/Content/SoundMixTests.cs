/*
 * Multiplies authored volumes by slider factors and mix levels to check that no gain exceeds one
 * at the top of a slider, and that the kit's clips agree with the mix tables. The first two tests
 * are pure arithmetic on SoundMix and its Levels. The other two also read real clips from a
 * shared, lazily built SoundKit, and the last renders one through an AudioMixer to measure how
 * loudness follows gain.
 */
using Aerolith.Content.Sound;
using Aerolith.Menus;
using Aerolith.Platform.Audio;

namespace Aerolith.Tests.Content;

public sealed class SoundMixTests
{
    /// <summary>
    /// Built on first use and then shared by the tests that need real clips, so the kit is created
    /// once.
    /// </summary>
    private static readonly Lazy<SoundKit> Kit = new(() => SoundKit.Create());

    /// <summary>How many times its authored volume a sound reaches with its slider at the top.</summary>
    public static TheoryData<string, float> TopOfTheSlider => new()
    {
        { "sfx_enemy_died", 2f * 1.5f }, // the revive's sweep plays it half as loud again
        { "sfx_player_hit", 2f },
        { "sfx_levelup", 2f },
        { "sfx_shot", 2f },
        { "sfx_hit", 2f },
        { "sfx_blast", 2f },
        { "sfx_click", 2f },
        { "sfx_laser_line", 2f },
    };

    [Theory]
    [MemberData(nameof(TopOfTheSlider))]
    public void No_effect_gain_passes_one_before_the_top_of_its_slider(string use, float factorAtTop)
    {
        // With a factor of 3 for "sfx_enemy_died", its authored volume times both gains may be at
        // most one third. The lower bound catches an effect that has become almost inaudible.
        float gain = SoundMix.Volume(use) * factorAtTop * SoundMix.Levels.EffectsGain * SoundMix.Levels.MasterGain;
        Assert.InRange(gain, 0.05f, 1f);
    }

    [Fact]
    public void Every_authored_volume_keeps_every_gain_at_or_under_one_at_the_sliders_top()
    {
        MixLevels levels = SoundMix.Levels;
        float musicTop = 2f * 1f * BGMManager.MusicLoudness * levels.MusicGain * levels.MasterGain;
        Assert.InRange(musicTop, 0.5f, 1f); // the music player at the top of its slider
        foreach (string use in SoundMix.Names)
        {
            // Stings are scaled by the whole music level, so musicTop must be computed before this
            // loop.
            float top = use.StartsWith("sting_", StringComparison.Ordinal)
                ? SoundMix.Volume(use) * musicTop
                : SoundMix.Volume(use) * 2f * levels.EffectsGain * levels.MasterGain * (use == "sfx_enemy_died" ? 1.5f : 1f);
            Assert.True(top <= 1f, $"'{use}' reaches a gain of {top} at the top of its slider");
        }
    }

    [Fact]
    public void Every_clip_of_the_kit_has_its_limits_and_every_effect_its_volume()
    {
        foreach (string name in Kit.Value.Names)
        {
            AudioClip clip = Kit.Value.Get(name);
            if (name.StartsWith("music_", StringComparison.Ordinal))
            {
                continue;
            }

            Assert.True(SoundMix.Volume(name) > 0f);
            Assert.Equal(SoundMix.Limits(name), clip.Limits);
        }

        // The ship being hit outranks everything, then the level-up; shots come last.
        int Priority(string n) => SoundMix.Limits(n).Priority;
        Assert.True(Priority("sfx_player_hit") > Priority("sfx_levelup"));
        Assert.True(Priority("sfx_levelup") > Priority("sfx_pickup"));
        Assert.True(Priority("sfx_pickup") > Priority("sfx_enemy_died"));
        Assert.True(Priority("sfx_enemy_died") > Priority("sfx_hit"));
        // Equality with the minimum lets other effects share the lowest priority, but none may go
        // below the shot.
        Assert.Equal(Kit.Value.Names.Where(n => !n.StartsWith("music_", StringComparison.Ordinal)).Min(Priority), Priority("sfx_shot"));
        Assert.True(SoundMix.Limits("sfx_player_hit").DuckDecibels > 0f && SoundMix.Limits("sfx_levelup").DuckDecibels > 0f);
        Assert.Throws<KeyNotFoundException>(() => SoundMix.Volume("sfx_nothing"));
    }

    [Fact]
    public void The_top_of_a_slider_is_twice_as_loud_as_its_middle_for_the_loudest_sound()
    {
        // Through the mixer: no voice gain is clamped, so doubling the setting doubles the sound.
        AudioClip clip = Kit.Value.Get("sfx_enemy_died");
        double Level(float gain)
        {
            // A ceiling of 20 dB is ten times full scale in amplitude, which leaves the limiter
            // room so that the doubled gain is measured unreduced.
            var mixer = new AudioMixer(MixLevels.Unity with { CeilingDecibels = 20f });
            mixer.Play(clip, gain);
            // The extra samples leave room for the clip's tail, which comes out late by the
            // limiter's delay.
            var o = new float[clip.Samples.Length + Limiter.Delay];
            mixer.Render(o);
            // The root of the summed squares grows in proportion to the gain, so a doubled gain
            // must give a ratio of 2.
            return Math.Sqrt(o.Sum(v => (double)v * v));
        }

        float middle = SoundMix.Volume("sfx_enemy_died") * 1.5f;
        Assert.Equal(2.0, Level(middle * 2f) / Level(middle), 3);
    }
}
