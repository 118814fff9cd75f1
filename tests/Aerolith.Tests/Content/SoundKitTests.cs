/*
 * Checks the synthesized sounds by measuring their samples: peaks, loudness, loop joins, fades and
 * the WAV encoding. Most tests read one kit that is built on first use and shared, so they must
 * not write to its sample arrays; the seed test builds three kits of its own. Clicks and sparks
 * are judged against the wave around them and not against a fixed level, so a loud passage may
 * move faster than a quiet one. The limits are tolerances on what the synthesis gives, so a change
 * to a sound can need a look at several tests.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Aerolith.Content.Sound;
using Aerolith.Platform.Audio;
using Xunit.Abstractions;

namespace Aerolith.Tests.Content;

[Trait(Speed.Trait, Speed.Slow)]
public sealed class SoundKitTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the kit is static to be
    /// synthesized once. Lazy puts off that cost until a test reads it.
    /// </summary>
    private static readonly Lazy<SoundKit> Shared = new(() => SoundKit.Create());

    private static readonly string[] Effects =
    [
        "sfx_shot", "sfx_missile", "sfx_enemy_died", "sfx_hit", "sfx_player_hit", "sfx_pickup", "sfx_levelup",
        "sfx_click", "sfx_revive", "sfx_laser", "sfx_blast", "sfx_shield", "sfx_dodge", "sfx_pickup_heal",
        "sfx_pickup_missiles", "sfx_new_best", "sfx_focus", "sfx_confirm", "sfx_back", "sfx_achievement",
    ];

    /// <summary>
    /// Flattens the tiers in order, so the sections of tier 0 come first.
    /// </summary>
    private static IEnumerable<AudioClip> Sections => Shared.Value.Battle.SelectMany(tier => tier);

    private readonly ITestOutputHelper _output;

    public SoundKitTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void SameSeedGivesTheSameSamplesAndTheSeedMatters()
    {
        var sw = Stopwatch.StartNew();
        SoundKit first = SoundKit.Create(7);
        _output.WriteLine($"SoundKit.Create: {sw.ElapsedMilliseconds} ms");
        SoundKit second = SoundKit.Create(7);
        SoundKit other = SoundKit.Create(8);
        Assert.Equal(first.Names, second.Names);
        foreach (string name in first.Names)
        {
            // The comparison is exact, sample by sample, with no tolerance: the same seed must
            // repeat every float.
            Assert.True(first.Get(name).Samples.AsSpan().SequenceEqual(second.Get(name).Samples), $"'{name}' differs between two kits built with the same seed.");
        }

        Assert.False(first.Get("sfx_enemy_died").Samples.AsSpan().SequenceEqual(other.Get("sfx_enemy_died").Samples), "The explosion's noise ignores the seed.");
    }

    [Fact]
    public void EveryClipIsThereIsFiniteAndStaysInRange()
    {
        SoundKit kit = Shared.Value;
        string[] music = ["music_menu", "sting_death", "sting_result", .. Sections.Select(c => c.Name)];
        // Four tiers of four sections make 16; the 3 taken off are the menu music and the two
        // stings listed before them.
        Assert.Equal(16, music.Length - 3);
        foreach (string name in Effects.Concat(music))
        {
            Assert.True(kit.Contains(name), $"Missing clip '{name}'.");
            AudioClip clip = kit.Get(name);
            Assert.Equal(name, clip.Name);
            Assert.True(clip.SampleRate is 44100 or 22050, $"'{name}' runs at {clip.SampleRate} Hz.");
            foreach (float v in clip.Samples)
            {
                // IsFinite is tested as well as the range so that the failure covers NaN and the
                // infinities by name of the clip and the value.
                Assert.True(float.IsFinite(v) && v >= -1f && v <= 1f, $"'{name}' holds the sample {v}.");
            }
        }

        // A name held twice would make the lookup by name ambiguous, so the count must not shrink
        // when duplicates are dropped.
        Assert.Equal(kit.Names.Count, kit.Names.Distinct().Count());
        var e = Assert.Throws<KeyNotFoundException>(() => kit.Get("sfx_nothing"));
        Assert.Contains("sfx_nothing", e.Message);
    }

    [Fact]
    public void EffectsAreShortAudibleAndStartAndStopWithoutAClick()
    {
        foreach (string name in Effects)
        {
            AudioClip clip = Shared.Value.Get(name);
            float[] s = clip.Samples;
            Assert.InRange(clip.Length, 0.05f, 1.2f);
            float peak = s.Max(MathF.Abs);
            Assert.InRange(peak, 0.1f, 0.9f);

            // A fade-in: the first half millisecond stays far below the peak and the very first sample is silent.
            int half = clip.SampleRate / 2000;
            Assert.True(MathF.Abs(s[0]) < 1e-3f, $"'{name}' starts at {s[0]}.");
            // At 44100 Hz half a millisecond is 22 samples, and at 22050 Hz it is 11. None of them
            // may reach half of the peak.
            Assert.True(s.Take(half).Max(MathF.Abs) < 0.5f * peak, $"'{name}' jumps in without a fade.");
            // The end is measured against the clip's own peak: with a peak of 0.5 the last sample
            // must be below 0.005.
            Assert.True(MathF.Abs(s[^1]) < 0.01f * peak, $"'{name}' is cut off at {s[^1]}.");
        }

        // The basic shot repeats all the time: it must be the softest and among the shortest.
        Assert.True(Shared.Value.Get("sfx_shot").Samples.Max(MathF.Abs) < Shared.Value.Get("sfx_enemy_died").Samples.Max(MathF.Abs) * 0.5f);
        Assert.True(Shared.Value.Get("sfx_shot").Length <= 0.1f);
    }

    [Theory]
    [InlineData("music_menu", 16f, 30f, 0.3f, 0.62f)]
    public void MusicLoopsWithoutAClickAndNeverFallsSilent(string name, float minLength, float maxLength, float minPeak, float maxPeak)
    {
        AudioClip clip = Shared.Value.Get(name);
        float[] s = clip.Samples;
        Assert.InRange(clip.Length, minLength, maxLength);
        Assert.InRange(s.Max(MathF.Abs), minPeak, maxPeak);

        // The step from the last sample back to the first must look like the steps around it (within 20 ms
        // either side), not like a cut: a click is a jump far above the local movement of the wave.
        int window = clip.SampleRate / 50;
        // Holds the sizes of the steps between neighbouring samples on both sides of the loop
        // point, 882 samples each way at 44100 Hz. The step across the loop point is left out,
        // since it is the one being judged.
        var local = new List<float>();
        for (int i = s.Length - window; i < s.Length - 1; i++)
        {
            local.Add(MathF.Abs(s[i + 1] - s[i]));
        }

        for (int i = 0; i < window; i++)
        {
            local.Add(MathF.Abs(s[i + 1] - s[i]));
        }

        local.Sort();
        // The median is used because a few large steps hardly move it, while they would raise a
        // mean and let a real click pass.
        float median = local[local.Count / 2];
        float seam = MathF.Abs(s[0] - s[^1]);
        _output.WriteLine($"{name}: seam step {seam:F4}, local median step {median:F4}");
        Assert.True(seam <= 3f * median, $"'{name}' clicks at its loop point: {seam:F4} against {median:F4}.");

        // Every second of the loop carries sound.
        for (int start = 0; start + clip.SampleRate <= s.Length; start += clip.SampleRate)
        {
            // Takes the root mean square of one whole second. A remainder shorter than a second at
            // the end of the loop is not measured.
            double sum = 0;
            for (int i = start; i < start + clip.SampleRate; i++)
            {
                sum += s[i] * s[i];
            }

            Assert.True(Math.Sqrt(sum / clip.SampleRate) > 0.03, $"'{name}' is nearly silent at {start / (float)clip.SampleRate:F0} s.");
        }
    }

    [Fact]
    public void The_battle_score_holds_four_minutes_of_distinct_sections_that_grow_tier_by_tier()
    {
        IReadOnlyList<IReadOnlyList<AudioClip>> tiers = Shared.Value.Battle;
        Assert.Equal(4, tiers.Count);
        Assert.All(tiers, t => Assert.Equal(4, t.Count));
        // Sixteen sections of about 15 s give some 240 s, well over this floor. LoopLength is
        // summed and not Length, because the tail sounds under the next section and adds no
        // playing time.
        Assert.True(Sections.Sum(c => c.LoopLength) >= 180f, "less than three minutes of music before any section comes again");

        // No two sections are the same music, even in part: their first two seconds all differ.
        AudioClip[] all = [.. Sections];
        // The first section's sample rate sets the probe for all, so the sections must share one
        // rate for this to mean two seconds of each.
        int probe = all[0].SampleRate * 2;
        for (int i = 0; i < all.Length; i++)
        {
            Assert.Equal(15f, all[i].LoopLength, 2);
            // With a loop of 15 s the clip must run past 16 s; what lies beyond the loop point is
            // the tail.
            Assert.True(all[i].Length > all[i].LoopLength + 1f, $"'{all[i].Name}' has no tail to ring on under the next section");
            // Starting at i + 1 compares each pair once and never a section with itself, whose
            // difference would be zero.
            for (int j = i + 1; j < all.Length; j++)
            {
                double diff = 0;
                for (int k = 0; k < probe; k++)
                {
                    diff += Math.Abs(all[i].Samples[k] - all[j].Samples[k]);
                }

                // The mean absolute difference of samples at the same position must pass 0.01. It
                // finds identical openings, but the same music shifted in time would still count
                // as different.
                Assert.True(diff / probe > 0.01, $"'{all[i].Name}' and '{all[j].Name}' begin alike");
            }
        }

        // Later tiers are fuller, so louder, and none clips or comes near it.
        double[] loudness = [.. tiers.Select(t => t.Average(c => LoudnessMeter.IntegratedOf(c.Samples, c.SampleRate)))];
        _output.WriteLine("tier loudness: " + string.Join(", ", loudness.Select(l => l.ToString("F1"))));
        // Loudness is on a logarithmic scale, so this asks for more than one unit between the
        // averages of the first and last tiers. The tiers between them are only written to the
        // output.
        Assert.True(loudness[3] > loudness[0] + 1.0, "the last tier is not fuller than the first");
        Assert.All(Sections, c => Assert.True(PeakDetector.Of(c.Samples) < 0.95f, $"'{c.Name}' peaks at {PeakDetector.Of(c.Samples)}"));
        // An average away from zero is a constant offset, which uses up headroom and can click
        // where the sound starts or stops.
        Assert.All(Sections, c => Assert.True(Math.Abs(c.Samples.Average()) < 2e-3, $"'{c.Name}' sits {c.Samples.Average():F4} off zero"));
    }

    [Fact]
    public void Each_boss_has_a_section_of_its_own_as_loud_as_the_last_tier_and_within_the_limits()
    {
        SoundKit kit = Shared.Value;
        Assert.Equal(5, kit.Bosses.Count);
        Assert.Equal(kit.Bosses.Count, kit.Bosses.Select(c => c.Name).Distinct().Count());
        AudioClip[] last = [.. kit.Battle[^1]];
        double lastTier = last.Average(c => LoudnessMeter.IntegratedOf(c.Samples, c.SampleRate));
        int probe = last[0].SampleRate * 2;
        foreach (AudioClip boss in kit.Bosses)
        {
            Assert.StartsWith("music_boss_", boss.Name);
            Assert.Equal(15f, boss.LoopLength, 2);
            Assert.True(boss.Length > boss.LoopLength + 1f, $"'{boss.Name}' has no tail to ring on under the next section");
            double loudness = LoudnessMeter.IntegratedOf(boss.Samples, boss.SampleRate);
            _output.WriteLine($"{boss.Name}: {loudness:F1} LUFS (last tier {lastTier:F1}), peak {PeakDetector.Of(boss.Samples):F2}");
            // The band is relative to the last tier's average, so making that tier louder or
            // softer means the bosses must follow.
            Assert.InRange(loudness, lastTier - 1.5, lastTier + 1.5);
            Assert.True(PeakDetector.Of(boss.Samples) < 0.95f, $"'{boss.Name}' peaks at {PeakDetector.Of(boss.Samples)}");
            Assert.True(Math.Abs(boss.Samples.Average()) < 2e-3, $"'{boss.Name}' sits {boss.Samples.Average():F4} off zero");

            // Not one of the ordinary sections, nor another boss's: the first two seconds differ.
            foreach (AudioClip other in Sections.Concat(kit.Bosses).Where(c => c != boss))
            {
                double diff = 0;
                for (int k = 0; k < probe; k++)
                {
                    diff += Math.Abs(boss.Samples[k] - other.Samples[k]);
                }

                Assert.True(diff / probe > 0.01, $"'{boss.Name}' and '{other.Name}' begin alike");
            }
        }
    }

    [Fact]
    public void Every_section_leads_into_every_other_without_a_click()
    {
        // At the loop point the next section starts while this one's tail rings on: the step across
        // the join must look like the steps around it.
        AudioClip[] all = [.. Sections];
        int window = all[0].SampleRate / 50;
        var local = new List<float>();
        float worst = 0f;
        foreach (AudioClip from in all)
        {
            foreach (AudioClip to in all)
            {
                // Gives the mix at sample i, counted from the start of the first section. Before
                // the loop point only that section sounds; from there on the next one is added
                // from its own sample 0 while the tail rings out, and past the end of the tail the
                // first section counts as silence.
                float At(int i) => (i < from.Samples.Length ? from.Samples[i] : 0f) + (i >= from.LoopSamples ? to.Samples[i - from.LoopSamples] : 0f);
                int join = from.LoopSamples;
                local.Clear();
                for (int i = join - window; i < join + window; i++)
                {
                    // The step from join - 1 to join is the seam itself, so it is kept out of the
                    // steps it is compared with.
                    if (i != join - 1)
                    {
                        local.Add(MathF.Abs(At(i + 1) - At(i)));
                    }
                }

                local.Sort();
                float median = local[local.Count / 2];
                float seam = MathF.Abs(At(join) - At(join - 1));
                // The floor of 1e-4 prevents a division by zero when the samples around a join are
                // still. This ratio is only reported; the assertion below decides.
                worst = MathF.Max(worst, seam / MathF.Max(median, 1e-4f));
                // The extra 1e-3 allows a tiny step where the music is so quiet that four times
                // the median is next to nothing.
                Assert.True(seam <= 4f * median + 1e-3f, $"'{from.Name}' into '{to.Name}' clicks: {seam:F4} against {median:F4}.");
            }
        }

        _output.WriteLine($"worst join: {worst:F2} times the local median step");
    }

    [Theory]
    [InlineData("sfx_enemy_died")]
    [InlineData("sfx_blast")]
    public void Blasts_end_without_a_lone_spark_after_their_body_has_faded(string name)
    {
        // After the crackles' time, no 1 ms stretch stands out from the 40 ms around it.
        AudioClip clip = Shared.Value.Get(name);
        float[] s = clip.Samples;
        int ms = clip.SampleRate / 1000;
        // Moves on by 1 ms at a time from 0.35 s, and stops while 20 ms remain ahead so that the
        // window around each stretch stays inside the clip.
        for (int at = (int)(0.35f * clip.SampleRate); at + (20 * ms) < s.Length; at += ms)
        {
            double sum = 0;
            for (int i = at - (20 * ms); i < at + (20 * ms); i++)
            {
                sum += s[i] * s[i];
            }

            float rms = (float)Math.Sqrt(sum / (40 * ms));
            float peak = 0f;
            for (int i = at; i < at + ms; i++)
            {
                peak = MathF.Max(peak, MathF.Abs(s[i]));
            }

            // The stretch is part of its own window, yet a lone sample still shows. At 44100 Hz
            // the window has 1760 samples, so a single 0.1 in silence gives an rms of about 0.0024
            // and a limit of about 0.016, and fails. The added 2e-3 keeps near silence from
            // failing.
            Assert.True(peak <= (6f * rms) + 2e-3f, $"'{name}' has a spark of {peak:F4} over a body of {rms:F4} at {at / (float)clip.SampleRate:F3} s.");
        }
    }

    [Fact]
    public void The_stings_are_short_and_rise_and_fall_cleanly()
    {
        foreach (string name in new[] { "sting_death", "sting_result" })
        {
            AudioClip clip = Shared.Value.Get(name);
            Assert.InRange(clip.Length, 1.5f, 5f);
            Assert.True(MathF.Abs(clip.Samples[^1]) < 1e-3f, $"'{name}' is cut off");
            // PeakDetector measures the level here, and the lower bound makes sure that a sting
            // can be heard.
            Assert.InRange(PeakDetector.Of(clip.Samples), 0.3f, 0.95f);
        }
    }

    [Fact]
    public void WavFilesHoldTheClipAsSixteenBitMonoPcm()
    {
        // The values cover zero, both signs, both ends of the range and 2, which lies outside it.
        var clip = new AudioClip("test", [0f, 0.5f, -0.5f, 1f, -1f, 2f, 0.25f], 22050);
        byte[] wav = WavFile.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes. Seven samples take 14 bytes after a header
        // of 44, so the file has 58 bytes and this field holds 50.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        // Format 1 is plain PCM, and the next field is the channel count, 1 for mono.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Bytes per second: 22050 samples of 2 bytes each.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(clip.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // Full scale is 32767 either way, and the sample 2 is held at 32767 where it would
        // otherwise overflow a short. 0.5 gives 16383.5 and 0.25 gives 8191.75, so the check below
        // allows one unit for rounding.
        short[] expected = [0, 16384, -16384, 32767, -32767, 32767, 8192];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (2 * i))), expected[i] - 1, expected[i] + 1);
        }

        // The process id keeps test runs going on at the same time from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"aerolith-wav-{Environment.ProcessId}.wav");
        try
        {
            WavFile.Write(Shared.Value.Get("sfx_click"), path);
            Assert.Equal(WavFile.Encode(Shared.Value.Get("sfx_click")), File.ReadAllBytes(path));
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so a failed write still shows its
            // own exception.
            File.Delete(path);
        }
    }
}
