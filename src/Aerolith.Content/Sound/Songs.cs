namespace Aerolith.Content.Sound;

/// <summary>The two music loops, written out note by note.</summary>
internal static class Songs
{
    /// <summary>Music runs at half the effects' rate: it has no content up there worth the time to make it.</summary>
    public const int SampleRate = 22050;

    /// <summary>
    /// The battle loop: A minor at 128 beats a minute, 16 bars (30 s). Bass, arpeggio, pad and drums run
    /// throughout; a lead melody joins for the second eight bars. The last chord (E) leads back into the first (Am).
    /// </summary>
    public static float[] Battle(int seed)
    {
        const double bpm = 128.0;
        const double beat = 60.0 / bpm;
        const double bar = beat * 4.0;
        const int bars = 16;

        // Chords as three voices around middle C, with the bass root below.
        int[][] chords =
        [
            [57, 60, 64], [57, 60, 65], [55, 60, 64], [55, 59, 62],
            [57, 60, 64], [57, 60, 65], [57, 62, 65], [56, 59, 64],
        ];
        int[] roots = [45, 41, 48, 43, 45, 41, 38, 40];

        var bass = new Track("bass", 0.55f) { Pump = 0.3f, Tail = 0.1 };
        var arp = new Track("arp", 0.22f) { EchoDelay = beat * 0.75, EchoFeedback = 0.38f, Tail = 0.36 };
        var pad = new Track("pad", 0.2f) { Pump = 0.45f, Tail = 0.8 };
        var drums = new Track("drums", 0.5f) { Tail = 0.4 };
        var lead = new Track("lead", 0.2f) { EchoDelay = beat * 0.5, EchoFeedback = 0.25f, EchoTaps = 3, Tail = 0.2 };

        int[] bassPattern = [0, 0, 12, 0, 0, 12, 0, 7];
        int[] arpPattern = [0, 1, 2, 3, 4, 3, 2, 1];
        for (int b = 0; b < bars; b++)
        {
            int[] chord = chords[b % 8];
            int root = roots[b % 8];
            double t0 = b * bar;

            for (int i = 0; i < 8; i++)
            {
                float vel = i % 2 == 0 ? 1f : 0.8f;
                bass.Add(t0 + (i * beat / 2), (beat / 2) * 0.8, root + bassPattern[i], vel, Instruments.Bass);
            }

            int[] tones = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[0] + 24, chord[1] + 24];
            for (int i = 0; i < 16; i++)
            {
                float vel = i % 4 == 0 ? 1f : 0.75f;
                arp.Add(t0 + (i * beat / 4), beat / 4, tones[arpPattern[i % 8]], vel, Instruments.Pluck);
            }

            foreach (int p in chord)
            {
                pad.Add(t0, bar, p, 0.33f, Instruments.Pad);
            }

            for (int q = 0; q < 4; q++)
            {
                double tb = t0 + (q * beat);
                drums.Add(tb, 0.3, 0, q % 2 == 0 ? 1f : 0.85f, Instruments.Kick);
                if (q % 2 == 1)
                {
                    drums.Add(tb, 0.2, 0, 0.5f, Instruments.Snare);
                }

                drums.Add(tb + (beat / 2), 0.05, 0, 0.32f, Instruments.Hat);
                if (b >= 8)
                {
                    drums.Add(tb + (beat / 4), 0.05, 0, 0.14f, Instruments.Hat);
                    drums.Add(tb + (beat * 3 / 4), 0.05, 0, 0.14f, Instruments.Hat);
                }
            }
        }

        // The melody, in eighth notes: (pitch, length) per bar, over the second eight bars.
        (int Pitch, int Eighths)[][] melody =
        [
            [(76, 2), (72, 1), (74, 1), (76, 2), (79, 2)],
            [(77, 3), (76, 1), (74, 2), (72, 2)],
            [(72, 2), (74, 1), (76, 1), (79, 4)],
            [(79, 2), (77, 1), (76, 1), (74, 4)],
            [(76, 2), (72, 1), (74, 1), (76, 2), (81, 2)],
            [(81, 3), (79, 1), (77, 2), (76, 2)],
            [(77, 2), (76, 1), (74, 1), (77, 2), (74, 2)],
            [(71, 2), (74, 2), (76, 4)],
        ];
        for (int b = 0; b < 8; b++)
        {
            double t = (8 + b) * bar;
            foreach ((int pitch, int eighths) in melody[b])
            {
                double len = eighths * beat / 2;
                lead.Add(t, len * 0.92, pitch, 0.8f, Instruments.Lead);
                t += len;
            }
        }

        return Sequencer.Render([drums, bass, pad, arp, lead], bars * bar, beat, SampleRate, 0.6f, seed);
    }

    /// <summary>
    /// The menu loop: A minor, calm, at 96 beats a minute, 8 bars (20 s): pad, glassy bells, a round
    /// sub bass and a soft shaker.
    /// </summary>
    public static float[] Menu(int seed)
    {
        const double bpm = 96.0;
        const double beat = 60.0 / bpm;
        const double bar = beat * 4.0;
        const int bars = 8;
        int[][] chords =
        [
            [53, 57, 60, 64], [55, 59, 62, 67], [52, 55, 59, 62], [57, 60, 64, 67],
            [53, 57, 60, 64], [55, 59, 62, 65], [52, 56, 59, 64], [57, 60, 64, 69],
        ];
        int[] roots = [41, 43, 40, 45, 41, 43, 40, 45];
        var pad = new Track("menu_pad", 0.26f) { Tail = 0.8, EchoDelay = 0.29, EchoFeedback = 0.3f, EchoTaps = 3 };
        var bells = new Track("menu_bells", 0.2f) { Tail = 1.35, EchoDelay = beat * 0.75, EchoFeedback = 0.42f, EchoTaps = 5 };
        var sub = new Track("menu_sub", 0.4f) { Tail = 0.4 };
        var shaker = new Track("menu_shaker", 0.12f) { Tail = 0.15 };
        int[] bellSteps = [0, 2, 1, 3, 2, 1, 3, 2];
        for (int b = 0; b < bars; b++)
        {
            int[] chord = chords[b];
            double t0 = b * bar;
            foreach (int p in chord)
            {
                pad.Add(t0, bar, p, 0.3f, Instruments.Pad);
            }

            sub.Add(t0, (bar * 0.5) - 0.1, roots[b] - 12, 0.9f, Instruments.Sub);
            sub.Add(t0 + (bar * 0.5), (bar * 0.5) - 0.1, roots[b] - 12, 0.7f, Instruments.Sub);
            for (int i = 0; i < 8; i++)
            {
                if (i == 7 && b % 2 == 1)
                {
                    continue;
                }

                float vel = i == 0 ? 0.9f : 0.55f + (0.1f * (i % 3));
                bells.Add(t0 + (i * beat / 2), beat / 2, chord[bellSteps[i]] + 12, vel, Instruments.Bell);
            }

            for (int i = 0; i < 8; i++)
            {
                shaker.Add(t0 + (i * beat / 2), 0.1, 0, i % 2 == 1 ? 0.8f : 0.4f, Instruments.Shaker);
            }
        }

        return Sequencer.Render([pad, bells, sub, shaker], bars * bar, beat, SampleRate, 0.5f, seed);
    }
}
