namespace Aerolith.Content.Sound;

/// <summary>The menu's music loop, written out note by note (the battle's score is <see cref="Score"/>).</summary>
internal static class Songs
{
    /// <summary>Music runs at half the effects' rate: it has no content up there worth the time to make it.</summary>
    public const int SampleRate = 22050;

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
