using Aerolith.Content.Art;

namespace Aerolith.Content.Sound;

/// <summary>
/// The battle score: sixteen sections of eight bars (15 s each at 128 beats a minute), four for each of
/// four tiers that follow the battle's difficulty. Tier 1 is pad, bass and a soft beat; tier 2 adds the
/// arpeggio and the full beat; tier 3 the lead melody and a driving bass; tier 4 a second lead an
/// octave up, busier drums and a fill into the next section. The four variants of a tier run on four
/// chord progressions with melodies of their own, and every progression ends on E so that any
/// section leads into any other. Each section is rendered with a tail that rings on under the next.
/// Also the two stings: the ship's death and the result panel.
/// </summary>
internal static class Score
{
    public const int Tiers = 4;
    public const int Variants = 4;
    public const double Bpm = 128.0;
    public const double Beat = 60.0 / Bpm;
    public const double Bar = Beat * 4.0;
    public const int Bars = 8;
    public const double SectionSeconds = Bar * Bars;
    public const double TailSeconds = 1.6;

    private static readonly int[] Am = [57, 60, 64];
    private static readonly int[] F = [57, 60, 65];
    private static readonly int[] C = [55, 60, 64];
    private static readonly int[] G = [55, 59, 62];
    private static readonly int[] Dm = [57, 62, 65];
    private static readonly int[] E = [56, 59, 64];
    private static readonly int[] Bb = [58, 62, 65];

    /// <summary>The bosses' sections, one for each boss: the full band over darker progressions (the flat second, Bb, against A).</summary>
    public const int Bosses = 5;

    // Chord and bass root of every bar, per boss; like the rest, each ends on E.
    private static readonly (int[] Chord, int Root)[][] BossProgressions =
    [
        [(Am, 45), (Am, 45), (Bb, 46), (Am, 45), (Am, 45), (F, 41), (Bb, 46), (E, 40)],
        [(Dm, 38), (Bb, 46), (Am, 45), (E, 40), (Dm, 38), (Bb, 46), (E, 40), (E, 40)],
        [(Am, 45), (Bb, 46), (G, 43), (Am, 45), (F, 41), (Bb, 46), (Dm, 38), (E, 40)],
        [(Am, 45), (G, 43), (Bb, 46), (Am, 45), (Dm, 38), (Bb, 46), (Am, 45), (E, 40)],
        [(Bb, 46), (Am, 45), (Bb, 46), (Am, 45), (Dm, 38), (F, 41), (Bb, 46), (E, 40)],
    ];

    // Chord and bass root of every bar, per variant.
    private static readonly (int[] Chord, int Root)[][] Progressions =
    [
        [(Am, 45), (F, 41), (C, 48), (G, 43), (Am, 45), (F, 41), (Dm, 38), (E, 40)],
        [(Am, 45), (G, 43), (F, 41), (E, 40), (Dm, 38), (Am, 45), (F, 41), (E, 40)],
        [(Dm, 38), (Am, 45), (E, 40), (Am, 45), (Dm, 38), (F, 41), (G, 43), (E, 40)],
        [(F, 41), (G, 43), (Am, 45), (Am, 45), (F, 41), (G, 43), (E, 40), (E, 40)],
    ];

    // Rhythms of a melody bar, in eighth notes; the last one closes a section.
    private static readonly int[][] Rhythms =
    [
        [2, 1, 1, 2, 2], [3, 1, 2, 2], [2, 2, 4], [1, 1, 2, 2, 2], [2, 1, 1, 4], [4, 2, 2], [2, 2, 2, 2], [1, 1, 1, 1, 4],
    ];

    private static readonly int[] Closing = [2, 2, 4];

    // A natural minor from A3 up, for the passing notes.
    private static readonly int[] Scale = [57, 59, 60, 62, 64, 65, 67, 69, 71, 72, 74, 76, 77, 79, 81, 83, 84, 86, 88];

    /// <summary>The clip name of a section: tier 1 to 4, variant a to d ("music_battle_2c").</summary>
    public static string Name(int tier, int variant) => $"music_battle_{tier + 1}{(char)('a' + variant)}";

    /// <summary>The clip name of a boss's section, boss 1 to 5 ("music_boss_3").</summary>
    public static string BossName(int boss) => $"music_boss_{boss + 1}";

    public static float[] Section(int tier, int variant, int seed) => Section(tier, variant, Progressions[variant], Name(tier, variant), boss: false, seed, seed + (tier * 16) + variant);

    /// <summary>
    /// A boss's section: the last tier's band over the boss's own progression, with a low drone on each
    /// bar's root under the pad and a kick on every eighth of the closing bar.
    /// </summary>
    public static float[] BossSection(int boss, int seed) => Section(Tiers - 1, boss % Variants, BossProgressions[boss], BossName(boss), boss: true, seed, seed + 200 + boss);

    private static float[] Section(int tier, int variant, (int[] Chord, int Root)[] bars, string name, bool boss, int seed, int renderSeed)
    {
        var bass = new Track("bass", 0.5f) { Pump = tier >= 2 ? 0.3f : 0.15f, Tail = 0.1 };
        var arp = new Track("arp", tier >= 3 ? 0.2f : 0.17f) { EchoDelay = Beat * 0.75, EchoFeedback = 0.35f, Tail = 0.36 };
        var pad = new Track("pad", tier == 0 ? 0.26f : 0.2f) { Pump = tier >= 1 ? 0.4f : 0.1f, Tail = 0.8 };
        var drums = new Track("drums", 0.5f) { Tail = 0.4 };
        var lead = new Track("lead", 0.2f) { EchoDelay = Beat * 0.5, EchoFeedback = 0.25f, EchoTaps = 3, Tail = 0.2 };
        var high = new Track("high", 0.07f) { EchoDelay = Beat * 0.75, EchoFeedback = 0.3f, EchoTaps = 3, Tail = 0.2 };
        var bells = new Track("bells", 0.12f) { EchoDelay = Beat * 0.75, EchoFeedback = 0.35f, EchoTaps = 4, Tail = 1.35 };
        var drone = new Track("drone", 0.3f) { Pump = 0.3f, Tail = 0.4 };

        int[] bassPattern = tier >= 2 ? [0, 0, 12, 0, 0, 12, 0, 7] : [0, 0, 0, 0, 0, 0, 0, 0];
        int[] arpPattern = variant % 2 == 0 ? [0, 1, 2, 3, 4, 3, 2, 1] : [0, 2, 1, 3, 2, 4, 3, 1];
        for (int b = 0; b < Bars; b++)
        {
            (int[] chord, int root) = bars[b];
            double t0 = b * Bar;
            bool lastBar = b == Bars - 1;

            // Bass: quarters in the first tier, driving eighths later.
            int step = tier == 0 ? 2 : 1;
            for (int i = 0; i < 8; i += step)
            {
                float vel = i % 2 == 0 ? 1f : 0.8f;
                double len = (step * Beat / 2) * 0.8;
                bass.Add(t0 + (i * Beat / 2), len, root + bassPattern[i], tier == 0 ? 0.8f : vel, Instruments.Bass);
            }

            foreach (int p in chord)
            {
                pad.Add(t0, Bar, p, 0.33f, Instruments.Pad);
            }

            if (tier >= 1)
            {
                int[] tones = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[0] + 24, chord[1] + 24];
                for (int i = 0; i < 16; i++)
                {
                    float vel = i % 4 == 0 ? 1f : 0.72f;
                    arp.Add(t0 + (i * Beat / 4), Beat / 4, tones[arpPattern[i % 8]], vel, Instruments.Pluck);
                }
            }
            else
            {
                // The calm tier keeps a bell on the chord instead of the arpeggio.
                bells.Add(t0, Beat * 2, chord[(b + variant) % 3] + 12, 0.7f, Instruments.Bell);
                bells.Add(t0 + (Beat * 2.5), Beat, chord[(b + variant + 1) % 3] + 12, 0.5f, Instruments.Bell);
            }

            Drums(drums, t0, tier, lastBar);
            if (boss)
            {
                drone.Add(t0, Bar, root - 12, 0.7f, Instruments.Sub);
                for (int i = 0; lastBar && i < 8; i += 2)
                {
                    drums.Add(t0 + ((i + 1) * Beat / 2), 0.2, 0, 0.6f, Instruments.Kick);
                }
            }
        }

        if (tier >= 2)
        {
            var rng = KitRandom.For(seed, name + "/melody");
            foreach ((double start, double length, int pitch) in Melody(bars, variant, rng))
            {
                lead.Add(start, length * 0.92, pitch, 0.8f, Instruments.Lead);
                if (tier >= 3)
                {
                    high.Add(start, length * 0.9, pitch + 12, 0.7f, Instruments.Lead);
                }
            }
        }

        Track[] tracks = tier switch
        {
            0 => [drums, bass, pad, bells],
            1 => [drums, bass, pad, arp],
            2 => [drums, bass, pad, arp, lead],
            _ when boss => [drums, bass, drone, pad, arp, lead, high],
            _ => [drums, bass, pad, arp, lead, high],
        };
        float gain = (boss ? 0.88f : 1f) * tier switch { 0 => 1.72f, 1 => 1.56f, 2 => 1.55f, _ => 1.48f };
        return Sequencer.RenderSection(tracks, SectionSeconds, TailSeconds, Beat, Songs.SampleRate, gain, renderSeed);
    }

    private static void Drums(Track drums, double t0, int tier, bool lastBar)
    {
        for (int q = 0; q < 4; q++)
        {
            double tb = t0 + (q * Beat);
            bool fill = lastBar && tier >= 3 && q >= 2;
            if (tier >= 1 || q % 2 == 0)
            {
                drums.Add(tb, 0.3, 0, q % 2 == 0 ? 1f : 0.85f, Instruments.Kick);
            }

            if (tier >= 1 && q % 2 == 1 && !fill)
            {
                drums.Add(tb, 0.2, 0, 0.5f, Instruments.Snare);
            }

            if (fill)
            {
                for (int s = 0; s < 4; s++)
                {
                    drums.Add(tb + (s * Beat / 4), 0.12, 0, 0.25f + (0.08f * (s + (4 * (q - 2)))), Instruments.Snare);
                }
            }

            drums.Add(tb + (Beat / 2), 0.05, 0, tier == 0 ? 0.18f : 0.32f, Instruments.Hat);
            if (tier >= 2)
            {
                drums.Add(tb + (Beat / 4), 0.05, 0, 0.14f, Instruments.Hat);
                drums.Add(tb + (Beat * 3 / 4), 0.05, 0, 0.14f, Instruments.Hat);
            }

            if (tier >= 3)
            {
                drums.Add(tb, 0.05, 0, 0.1f, Instruments.Hat);
            }
        }
    }

    /// <summary>
    /// A melody over the bars, in eighth notes: long notes on tones of the bar's chord, short ones
    /// stepping through the scale, moving mostly by small intervals; the section ends on the chord.
    /// </summary>
    private static List<(double Start, double Length, int Pitch)> Melody((int[] Chord, int Root)[] bars, int variant, KitRandom rng)
    {
        var notes = new List<(double, double, int)>();
        int pitch = 76 - (variant * 2);
        for (int b = 0; b < bars.Length; b++)
        {
            int[] chord = bars[b].Chord;
            int[] rhythm = b == bars.Length - 1 ? Closing : Rhythms[(int)(rng.NextFloat() * Rhythms.Length) % Rhythms.Length];
            double t = b * Bar;
            foreach (int eighths in rhythm)
            {
                pitch = eighths == 1 ? Step(pitch, rng) : NearestChordTone(pitch, chord, rng);
                double len = eighths * Beat / 2;
                notes.Add((t, len, pitch));
                t += len;
            }
        }

        return notes;
    }

    private static int Step(int pitch, KitRandom rng)
    {
        int at = Array.BinarySearch(Scale, pitch);
        at = at < 0 ? ~at : at;
        int direction = rng.NextFloat() < 0.5f ? -1 : 1;
        if (pitch > 81)
        {
            direction = -1;
        }
        else if (pitch < 69)
        {
            direction = 1;
        }

        return Scale[Math.Clamp(at + direction, 0, Scale.Length - 1)];
    }

    /// <summary>One of the two chord tones (in the melody's range) nearest to <paramref name="pitch"/>, now and then a leap.</summary>
    private static int NearestChordTone(int pitch, int[] chord, KitRandom rng)
    {
        int best = pitch;
        int second = pitch;
        int bestDistance = int.MaxValue;
        int secondDistance = int.MaxValue;
        for (int octave = 12; octave <= 24; octave += 12)
        {
            foreach (int c in chord)
            {
                int p = c + octave;
                if (p < 67 || p > 84)
                {
                    continue;
                }

                int d = Math.Abs(p - pitch) + (p == pitch ? 3 : 0); // rather move than stand still
                if (d < bestDistance)
                {
                    (second, secondDistance) = (best, bestDistance);
                    (best, bestDistance) = (p, d);
                }
                else if (d < secondDistance)
                {
                    (second, secondDistance) = (p, d);
                }
            }
        }

        return rng.NextFloat() < 0.3f && secondDistance < int.MaxValue ? second : best;
    }

    /// <summary>The ship's death: the beat stops, a low boom and a falling minor line over a dark chord.</summary>
    public static float[] DeathSting(int seed)
    {
        var pad = new Track("sting_pad", 0.3f) { Tail = 0.8 };
        var lead = new Track("sting_lead", 0.24f) { EchoDelay = 0.3, EchoFeedback = 0.35f, EchoTaps = 4, Tail = 0.3 };
        var low = new Track("sting_low", 0.5f) { Tail = 0.4 };
        foreach (int p in new[] { 57, 60, 64 })
        {
            pad.Add(0.0, 1.6, p - 12, 0.4f, Instruments.Pad);
        }

        low.Add(0.0, 0.35, 0, 1f, Instruments.Kick);
        low.Add(0.0, 1.8, 33, 0.8f, Instruments.Sub);
        int[] line = [76, 72, 69, 64];
        for (int i = 0; i < line.Length; i++)
        {
            lead.Add(i * 0.32, i == line.Length - 1 ? 0.9 : 0.28, line[i], 0.8f, Instruments.Lead);
        }

        return Sequencer.RenderSection([low, pad, lead], 2.0, 1.2, Beat, Songs.SampleRate, 1.1f, seed + 101);
    }

    /// <summary>The result panel: a short cadence (F, G, then A major) on bells over a soft pad.</summary>
    public static float[] ResultSting(int seed)
    {
        var pad = new Track("result_pad", 0.26f) { Tail = 0.8 };
        var bells = new Track("result_bells", 0.22f) { EchoDelay = 0.21, EchoFeedback = 0.35f, EchoTaps = 4, Tail = 1.35 };
        var sub = new Track("result_sub", 0.35f) { Tail = 0.4 };
        (int[] Chord, int Root, double At, double Length)[] steps =
        [
            ([57, 60, 65], 41, 0.0, 0.42),
            ([55, 59, 62], 43, 0.42, 0.42),
            ([57, 61, 64], 45, 0.84, 1.5),
        ];
        foreach ((int[] chord, int root, double at, double length) in steps)
        {
            foreach (int p in chord)
            {
                pad.Add(at, length, p, 0.3f, Instruments.Pad);
            }

            sub.Add(at, length, root - 12, 0.8f, Instruments.Sub);
            for (int i = 0; i < chord.Length; i++)
            {
                bells.Add(at + (i * 0.07), 0.4, chord[i] + 12, 0.75f, Instruments.Bell);
            }
        }

        bells.Add(0.84 + 0.3, 1.0, 81, 0.8f, Instruments.Bell);
        return Sequencer.RenderSection([sub, pad, bells], 2.4, 1.2, Beat, Songs.SampleRate, 1.2f, seed + 102);
    }
}
