/*
 * Renders the audio mixer into arrays and measures the result: levels in decibels, peaks, single
 * samples and voice counts. Clips are synthesised here, so the expected numbers follow from
 * arithmetic. Sounds reach the mixer either directly through Play or from a world, and then
 * World.Frame, AudioMixer.Follow and AudioMixer.Render must run in that order for each frame. The
 * limiter holds the output back by Limiter.Delay samples, so checks on single samples add that
 * offset. The last tests measure known signals with the loudness meter.
 */
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;

namespace Aerolith.Tests.Platform;

public class MixerTests
{
    /// <summary>
    /// The number of samples in one frame at 60 frames a second.
    /// </summary>
    private const int Block = AudioMixer.SampleRate / 60;

    /// <summary>A loud, short burst: a decaying sine at 1 kHz peaking at <paramref name="peak"/>.</summary>
    private static AudioClip Burst(string name, float peak = 0.9f, float seconds = 0.3f, ClipLimits? limits = null, int sampleRate = AudioMixer.SampleRate)
    {
        var s = new float[(int)(seconds * sampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)sampleRate;
            // The decay has a time constant of a third of the length, so the burst ends at about
            // 5% of its level. The last factor ramps up over 20 samples (sample 10 is halved), so
            // the sound does not start with a jump.
            s[i] = peak * MathF.Sin(2f * MathF.PI * 1000f * t) * MathF.Exp(-t / (seconds / 3f)) * MathF.Min(1f, i / 20f);
        }

        return new AudioClip(name, s, sampleRate) { Limits = limits ?? ClipLimits.Default };
    }

    /// <summary>
    /// Unlike Burst it has no envelope: the level stays constant, which suits comparisons of level
    /// and of single samples.
    /// </summary>
    private static AudioClip Tone(string name, float amplitude, float seconds, float hz = 440f, int sampleRate = AudioMixer.SampleRate)
    {
        var s = new float[(int)(seconds * sampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / sampleRate);
        }

        return new AudioClip(name, s, sampleRate);
    }

    /// <summary>
    /// Advances the mixer by this many samples. Voices and gaps carry over to the next call, so
    /// tests also use it to let time pass.
    /// </summary>
    private static float[] Render(AudioMixer mixer, int samples)
    {
        var o = new float[samples];
        mixer.Render(o);
        return o;
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s)
        {
            sum += v * v;
        }

        // The Max keeps an empty span from dividing by zero; it gives 0.
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0.03f)]
    public void Thirty_identical_starts_in_one_frame_stay_at_or_under_minus_one_dbfs_true_peak(float gapSeconds)
    {
        var mixer = new AudioMixer(new MixLevels(1f, 2f, 1f, -1f));
        AudioClip blast = Burst("blast", 0.95f, limits: new ClipLimits { MaxCopies = 30, MinGapSeconds = gapSeconds });
        for (int i = 0; i < 30; i++)
        {
            mixer.Play(blast, 1f);
        }

        // Half a second covers the whole 0.3 s burst, so a late overshoot would be caught as well.
        float[] mix = Render(mixer, AudioMixer.SampleRate / 2);

        // Converts a linear peak to decibels: -1 dB is about 0.891 and -3 dB about 0.708.
        double truePeak = 20 * Math.Log10(PeakDetector.Of(mix));
        Assert.True(truePeak <= -1.0, $"the burst reaches {truePeak:F2} dBTP");
        // The lower bound matters too, since a mixer that put out near silence would pass the
        // ceiling check.
        Assert.True(truePeak > -3.0, $"the limiter took the burst down to {truePeak:F2} dBTP, far more than it had to");
    }

    [Fact]
    public void Repeats_inside_the_gap_merge_into_one_slightly_louder_copy_and_copies_beyond_the_cap_take_over_the_oldest()
    {
        var mixer = new AudioMixer();
        AudioClip hit = Burst("hit", 0.2f, 0.5f, new ClipLimits { MaxCopies = 3, MinGapSeconds = 0.05f, MergeBoostDecibels = 1f, MergeCeilingDecibels = 3f });
        // Set before the first start so that this one is counted too.
        mixer.StartLog = new();

        // Play returns true when the start gets a voice of its own and false when it is merged
        // into one already sounding.
        Assert.True(mixer.Play(hit, 1f));
        for (int i = 0; i < 8; i++)
        {
            Assert.False(mixer.Play(hit, 1f)); // same frame: merged
        }

        Assert.Equal(1, mixer.CopiesOf(hit));
        Assert.Equal(8, mixer.Merged);
        float[] merged = Render(mixer, Block);
        var single = new AudioMixer();
        single.Play(hit, 1f);
        float[] alone = Render(single, Block);
        // The same clip played once gives the reference, so the ratio is the boost alone. Both
        // stay quiet enough, at a peak of about 0.2 to 0.3, for the limiter not to distort it.
        double gain = 20 * Math.Log10(Rms(merged) / Rms(alone));
        Assert.InRange(gain, 2.5, 3.05); // eight merges add up to the 3 dB ceiling, no more

        // Starts a gap apart each get a copy, up to the cap; the fourth takes over the first.
        for (int i = 0; i < 4; i++)
        {
            // 0.06 s is longer than the 0.05 s gap, so the next start is not merged. Four of these
            // waits come to 0.24 s, so no 0.5 s copy has ended by itself.
            Render(mixer, (int)(0.06f * AudioMixer.SampleRate));
            mixer.Play(hit, 1f);
        }

        Assert.Equal(3, mixer.CopiesOf(hit));
        // One start before the loop and four in it make five. With a cap of three, the last two
        // each take over a voice. The log also holds five, since merged starts are not entered.
        Assert.Equal(2, mixer.Stolen);
        Assert.Equal(5, mixer.StartLog.Count);
    }

    [Fact]
    public void A_full_mixer_gives_a_higher_priority_start_the_weakest_voice_and_refuses_a_lower_one()
    {
        var mixer = new AudioMixer();
        // A high copy limit and no gap keep the cap and merging out of the way, so that priority
        // alone decides who gets a voice.
        var shot = Burst("shot", 0.05f, 1f, new ClipLimits { MaxCopies = 64, MinGapSeconds = 0f, Priority = 10 });
        var death = Burst("death", 0.05f, 1f, new ClipLimits { MaxCopies = 64, MinGapSeconds = 0f, Priority = 40 });
        var shipHit = Burst("ship hit", 0.05f, 1f, new ClipLimits { MaxCopies = 2, MinGapSeconds = 0f, Priority = 100 });
        // Nothing is rendered in this test, so no voice ends by itself and any change in the
        // counts comes from a start.
        for (int i = 0; i < AudioMixer.MaxVoices / 2; i++)
        {
            mixer.Play(shot, 1f);
            mixer.Play(death, 1f);
        }

        Assert.Equal(AudioMixer.MaxVoices, mixer.ActiveVoices);

        // At priority 100 it outranks both kinds, and the voice given up must be a shot (10)
        // rather than a death (40).
        Assert.True(mixer.Play(shipHit, 1f));
        Assert.Equal(1, mixer.CopiesOf(shipHit));
        Assert.Equal(AudioMixer.MaxVoices / 2 - 1, mixer.CopiesOf(shot)); // a shot made room
        Assert.Equal(AudioMixer.MaxVoices / 2, mixer.CopiesOf(death));

        // With the shots gone, a shot finds only stronger voices: refused.
        for (int i = 0; i < AudioMixer.MaxVoices; i++)
        {
            mixer.Play(death, 1f);
        }

        Assert.Equal(0, mixer.CopiesOf(shot));
        // Read just before the refused start, because the loop above may have raised it already.
        long dropped = mixer.Dropped;
        Assert.False(mixer.Play(shot, 1f));
        Assert.Equal(dropped + 1, mixer.Dropped);
        // The ship hit at priority 100 kept its voice through all the death starts at 40.
        Assert.Equal(1, mixer.CopiesOf(shipHit));
        Assert.Equal(AudioMixer.MaxVoices, mixer.ActiveVoices);
    }

    [Fact]
    public void Silence_in_gives_silence_out()
    {
        var mixer = new AudioMixer(new MixLevels(3f, 3f, 2f, -1f));
        var world = new World();
        var quiet = new AudioClip("quiet", new float[AudioMixer.SampleRate]);
        world.CreateObject("music").AddComponent(new AudioPlayer { Clip = quiet, Loop = true, PlayOnActivate = true, Bus = AudioBus.Music });
        mixer.Play(quiet, 1f);
        var o = new float[AudioMixer.SampleRate];
        for (int f = 0; f < 60; f++)
        {
            world.Frame(1f / 60f);
            mixer.Follow(world);
            mixer.Render(o.AsSpan(f * Block, Block));
        }

        // Exact zero is demanded, without tolerance, so that no offset or noise may come from
        // either the looping player or the direct start.
        Assert.All(o, s => Assert.Equal(0f, s));
        Assert.Equal(0, mixer.LimitedSamples);
    }

    [Fact]
    public void A_quiet_signal_passes_the_limiter_unchanged_only_delayed()
    {
        var mixer = new AudioMixer();
        AudioClip tone = Tone("tone", 0.5f, 0.2f);
        mixer.Play(tone, 1f);
        // The extra samples let the end of the tone leave the limiter's delay.
        float[] o = Render(mixer, tone.Samples.Length + Limiter.Delay);
        for (int i = 0; i < tone.Samples.Length; i++)
        {
            Assert.Equal(tone.Samples[i], o[i + Limiter.Delay], 5);
        }

        Assert.Equal(0, mixer.LimitedSamples);
    }

    [Fact]
    public void A_ducked_music_bus_dips_under_its_clip_and_returns_to_its_level()
    {
        var mixer = new AudioMixer();
        var world = new World();
        AudioClip music = Tone("music", 0.2f, 2f, 220f);
        world.CreateObject("music").AddComponent(new AudioPlayer { Clip = music, Loop = true, PlayOnActivate = true, Bus = AudioBus.Music });
        // At 0.01 against 0.2 the hit adds next to nothing to the measured level, so the dip comes
        // from ducking and not from the hit's own sound.
        AudioClip hit = Burst("ship hit", 0.01f, 0.3f, new ClipLimits { DuckDecibels = 6f, Priority = 100 });
        var o = new float[Block];
        // Runs one whole frame and returns the level of its block. Calling it is what moves time
        // on, so the loops below count frames.
        double Level()
        {
            world.Frame(1f / 60f);
            mixer.Follow(world);
            mixer.Render(o);
            return Rms(o);
        }

        double before = 0;
        for (int f = 0; f < 30; f++)
        {
            before = Level();
        }

        world.Audio.Play(hit, 1f);
        double lowest = before;
        // Twenty frames are a third of a second, just longer than the 0.3 s hit, and the minimum
        // finds the bottom of the dip wherever it falls.
        for (int f = 0; f < 20; f++)
        {
            lowest = Math.Min(lowest, Level());
        }

        double after = 0;
        // Two seconds give the music time to come back; the last block's level is the one kept.
        for (int f = 0; f < 120; f++)
        {
            after = Level();
        }

        // A duck of 6 dB roughly halves the level. The range leaves room for measuring over whole
        // blocks.
        Assert.InRange(20 * Math.Log10(lowest / before), -6.5, -4.5);
        Assert.InRange(20 * Math.Log10(after / before), -0.1, 0.1);
        Assert.InRange(mixer.MusicDuck, 0.99f, 1f);
    }

    [Fact]
    public void A_queued_clip_follows_the_loop_point_sample_for_sample_while_the_tail_rings_on()
    {
        // Two "sections" at half the mixer's rate: a loop of 1000 samples and a tail of 200.
        var a = new float[1200];
        var b = new float[1200];
        // The levels 0.25, 0.125 and 0.5 are chosen so that a single output sample tells which
        // sections are sounding: 0.625 can only be b over a's tail.
        Array.Fill(a, 0.25f, 0, 1000);
        Array.Fill(a, 0.125f, 1000, 200);
        Array.Fill(b, 0.5f, 0, 1000);
        var clipA = new AudioClip("a", a, AudioMixer.SampleRate / 2, loopSamples: 1000);
        var clipB = new AudioClip("b", b, AudioMixer.SampleRate / 2, loopSamples: 1000);
        var world = new World();
        AudioPlayer player = world.CreateObject("music").AddComponent(new AudioPlayer { Clip = clipA, Loop = true, PlayOnActivate = true, Bus = AudioBus.Music });
        var mixer = new AudioMixer();
        world.Frame(1f / 60f);
        mixer.Follow(world);
        // Queued after Follow has started the first clip, so b has to wait for a's loop point
        // instead of replacing it.
        player.Queue(clipB);
        // 2000 samples of a, 400 of the overlap and 200 of b alone, plus the limiter's delay.
        var o = new float[2600 + Limiter.Delay];
        mixer.Render(o);

        // a for 2000 mixer samples, then b with a's tail under it for 400, then b alone.
        Assert.Equal(0.25f, o[Limiter.Delay + 1990], 4);
        Assert.Equal(0.5f + 0.125f, o[Limiter.Delay + 2002], 4);
        Assert.Equal(0.5f + 0.125f, o[Limiter.Delay + 2398], 4);
        Assert.Equal(0.5f, o[Limiter.Delay + 2410], 4);
        // No Follow comes after the render, so it is rendering past the loop point that moves the
        // queued clip into Clip and empties Queued.
        Assert.Same(clipB, player.Clip);
        Assert.Null(player.Queued);
    }

    [Fact]
    public void A_player_that_stops_or_goes_away_fades_out_within_five_milliseconds()
    {
        var world = new World();
        var mixer = new AudioMixer();
        GameObject owner = world.CreateObject("sound");
        // Two seconds long, so the voice cannot end by itself during the two blocks rendered here.
        owner.AddComponent(new AudioPlayer { Clip = Tone("long", 0.3f, 2f), PlayOnActivate = true });
        world.Frame(1f / 60f);
        mixer.Follow(world);
        Render(mixer, Block);
        Assert.Equal(1, mixer.ActiveVoices);

        // Takes effect at the end of the next Frame. Follow then finds the player gone, and Render
        // plays the fade.
        owner.Destroy();
        world.Frame(1f / 60f);
        mixer.Follow(world);
        float[] o = Render(mixer, Block);
        Assert.Equal(0, mixer.ActiveVoices);
        Assert.True(Rms(o.AsSpan(Limiter.Delay + AudioMixer.FadeSamples + 2)) == 0, "the voice went on after its fade");
        for (int i = Limiter.Delay + 1; i < Limiter.Delay + AudioMixer.FadeSamples; i++)
        {
            // At 44100 samples a second this tone moves by at most about 0.02 per sample, while a
            // hard cut could jump by 0.3, so the limit of 0.05 tells a fade from a click.
            Assert.True(MathF.Abs(o[i] - o[i - 1]) < 0.05f, $"the fade steps by {o[i] - o[i - 1]} at {i}");
        }
    }

    [Fact]
    public async Task A_deferred_clip_knows_its_loop_point_at_once_and_renders_its_samples_once_when_first_needed()
    {
        int renders = 0;
        AudioClip clip = AudioClip.Deferred("later", () =>
        {
            // The delegate may run on a background thread, hence the interlocked count.
            Interlocked.Increment(ref renders);
            return Tone("t", 0.3f, 0.5f).Samples;
        }, AudioMixer.SampleRate, loopSamples: AudioMixer.SampleRate / 4);

        Assert.False(clip.IsReady);
        // A loop point at a quarter of the sample rate is 0.25 s. Reading it must not render the
        // samples, which the next line confirms.
        Assert.Equal(0.25f, clip.LoopLength, 5);
        Assert.Equal(0, renders);

        await clip.PrepareInBackground();
        var mixer = new AudioMixer();
        mixer.Play(clip, 1f);
        float[] o = Render(mixer, Block);
        Assert.True(clip.IsReady);
        // Preparing, playing and rendering together must have run the delegate just once.
        Assert.Equal(1, renders);
        Assert.True(Rms(o.AsSpan(Limiter.Delay)) > 0.1);

        // Ten samples cannot hold a loop point at 100. That shows only once the samples are made,
        // so the exception comes from reading Samples and has to name the clip.
        AudioClip broken = AudioClip.Deferred("short", () => new float[10], AudioMixer.SampleRate, loopSamples: 100);
        Assert.Contains("'short'", Assert.Throws<InvalidOperationException>(() => broken.Samples).Message);
    }

    /// <summary>
    /// A sine of amplitude 1 has a mean square of 0.5, which is -3.01 dB. A tenth of the amplitude
    /// lowers the reading by 20.
    /// </summary>
    public static TheoryData<float, double> SineLevels => new()
    {
        { 1f, -3.01 },
        { 0.1f, -23.01 },
        { 0.01f, -43.01 },
    };

    [Theory]
    [MemberData(nameof(SineLevels))]
    public void The_meter_reads_a_997_hz_sine_as_the_standard_says(float amplitude, double lufs)
    {
        // The reading must not depend on the sample rate, so the same tone is measured at three of
        // them.
        foreach (int rate in new[] { 44100, 22050, 48000 })
        {
            AudioClip sine = Tone("sine", amplitude, 5f, 997f, rate);
            Assert.Equal(lufs, LoudnessMeter.IntegratedOf(sine.Samples, rate), 1);
        }
    }

    [Fact]
    public void The_meter_gates_out_silence_and_finds_peaks_between_samples()
    {
        // 2 s of tone and 8 s of silence: the silence is gated out, only the three blocks that straddle
        // the tone's end (at 3/4, 1/2 and 1/4 of its energy) pull the reading below the tone's own.
        var s = new float[10 * 44100];
        Tone("t", 0.1f, 2f, 997f).Samples.CopyTo(s, 0);
        // Blocks of 0.4 s started every 0.1 s give 17 inside the 2 s tone and three partly in it.
        // The energy is 17 + 0.75 + 0.5 + 0.25 = 18.5 over 20 blocks, about 0.34 dB lower.
        Assert.Equal(-23.01 + (10 * Math.Log10(18.5 / 20)), LoudnessMeter.IntegratedOf(s, 44100), 2);
        // With nothing left after gating the result is minus infinity and not NaN.
        Assert.Equal(double.NegativeInfinity, LoudnessMeter.IntegratedOf(new float[44100], 44100));

        // A sine at a quarter of the rate, sampled 45 degrees off its crests: the samples read 0.707 of the crest.
        var q = new float[4410];
        for (int i = 0; i < q.Length; i++)
        {
            // Gives 0.707, 0.707, -0.707, -0.707 and so on, so no sample reaches the crest at 1.
            // The sample peak reads -3.01 dB while the true peak should be near 0.
            q[i] = MathF.Sin((MathF.PI / 2f * i) + (MathF.PI / 4f));
        }

        var meter = new LoudnessMeter(44100);
        meter.Add(q);
        Assert.Equal(-3.01, meter.SamplePeakDecibels, 1);
        Assert.InRange(meter.TruePeakDecibels, -0.2, 0.2); // the interpolation's ripple, as in a standard meter
    }
}
