/*
 * Renders single notes by adding samples into a buffer the caller owns, so overlapping notes and
 * tracks sum instead of replacing each other. Score hands these methods to its tracks as
 * interchangeable delegates, which is why they share one signature even where a voice ignores the
 * note's pitch, its length or the random source. A voice turns pitch into a phase step, asks Count
 * how many samples fit, then shapes oscillators or noise with a filter, a decay or a gate.
 * Oscillator, filter and envelope state lives in locals and starts afresh with each note; only the
 * random source carries over, so the order of its draws affects the result.
 */
using System.Runtime.CompilerServices;
using Aerolith.Content.Art;

namespace Aerolith.Content.Sound;

/// <summary>
/// The synthesizer voices the songs are played on. Exponential curves run as per-sample multipliers
/// and sines come from the polynomial in Dsp, since library calls per sample would dominate the cost.
/// </summary>
internal static class Instruments
{
    /// <summary>A driving bass: saw plus a sine an octave down, through a low-pass that snaps shut.</summary>
    [MethodImpl(Jit.Hot)]
    public static void Bass(Span<float> o, int offset, Note n, int sr, KitRandom rng)
    {
        // Phases are counted in cycles, so this is the fraction of a cycle per sample: 110 Hz at
        // 44100 samples a second gives about 0.0025.
        float dt = Dsp.Midi(n.Pitch) / sr;
        float ph = 0f;
        float sub = 0f;
        var filter = default(Svf);
        float len = (float)n.Length;
        // Count cuts the note short at the end of the buffer and gives 0 when the offset lies at
        // or past it, so the loop needs no bounds test of its own.
        int count = Count(o, offset, len + 0.06f, sr);
        float sweep = 1f;
        float sweepStep = Dsp.Decay(0.07f, sr);
        float body = 1f;
        float bodyStep = Dsp.Decay(0.1f, sr);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sr;
            // Retuning every 16 samples spares the cost of doing it per sample. Sample 0 is
            // included, so the filter is tuned before its first use. At full velocity the cutoff
            // starts at 1660 Hz and is near 712 Hz after 0.07 s; a softer note is duller as well
            // as quieter.
            if ((i & 15) == 0)
            {
                filter.Tune(160f + (1500f * n.Velocity * sweep), 0.9f, sr);
            }

            sweep *= sweepStep;
            body *= bodyStep;
            filter.Process((0.6f * Dsp.Saw(ph, dt)) + (0.7f * Dsp.Sine(sub)));
            // The body term settles from about 1 to 0.75, giving a slight accent that then holds
            // for as long as the note does.
            float env = Dsp.Gate(t, 0.003f, 0.04f, len + 0.04f) * (0.75f + (0.25f * body));
            o[offset + i] += filter.Low * env * n.Velocity;
            ph = Dsp.Step(ph, dt);
            sub = Dsp.Step(sub, dt * 0.5f);
        }
    }

    /// <summary>A bright plucked pulse for arpeggios.</summary>
    [MethodImpl(Jit.Hot)]
    public static void Pluck(Span<float> o, int offset, Note n, int sr, KitRandom rng)
    {
        // The note's own length is ignored: a sixteenth of the arpeggio lasts about 0.117 s but
        // rings for 0.34 s, under the notes that follow.
        const float length = 0.34f;
        float dt = Dsp.Midi(n.Pitch) / sr;
        // A detune of 0.08 semitone is a factor of about 1.0046, so at 440 Hz the two pulses beat
        // roughly twice a second.
        float dt2 = Dsp.Midi(n.Pitch + 0.08f) / sr;
        float ph = 0f;
        float ph2 = 0.37f;
        var filter = default(Svf);
        int count = Count(o, offset, length, sr);
        float sweep = 1f;
        float sweepStep = Dsp.Decay(0.05f, sr);
        var env = new Envelope(0.002f, 0.085f, sr);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sr;
            if ((i & 15) == 0)
            {
                filter.Tune(900f + (4200f * sweep), 1.1f, sr);
            }

            sweep *= sweepStep;
            filter.Process((0.5f * Dsp.Pulse(ph, dt, 0.3f)) + (0.35f * Dsp.Pulse(ph2, dt2, 0.5f)));
            // The envelope supplies the attack, so the gate has none. It is needed at the end,
            // where the decay is still near 0.02 and a bare cut could click.
            o[offset + i] += filter.Low * env.Next() * Dsp.Gate(t, 0f, 0.04f, length) * n.Velocity;
            ph = Dsp.Step(ph, dt);
            ph2 = Dsp.Step(ph2, dt2);
        }
    }

    /// <summary>A soft pad: two detuned saws and a quiet octave, slowly opening, with long ends.</summary>
    [MethodImpl(Jit.Hot)]
    public static void Pad(Span<float> o, int offset, Note n, int sr, KitRandom rng)
    {
        const float release = 0.7f;
        float d1 = Dsp.Midi(n.Pitch - 0.09f) / sr;
        float d2 = Dsp.Midi(n.Pitch + 0.09f) / sr;
        float d3 = Dsp.Midi(n.Pitch + 12f) / sr;
        // Random starting phases keep the notes of a chord from lining up. These three draws
        // advance the shared random source, so adding or reordering them changes later sounds too.
        float p1 = rng.NextFloat();
        float p2 = rng.NextFloat();
        float p3 = rng.NextFloat();
        var filter = default(Svf);
        float len = (float)n.Length;
        int count = Count(o, offset, len + release, sr);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sr;
            // The cutoff only drifts from 700 to 1200 Hz over 1.2 s, so a coarser step of 32
            // samples is enough.
            if ((i & 31) == 0)
            {
                filter.Tune(700f + (500f * Dsp.Ramp(t / 1.2f)), 0.7f, sr);
            }

            filter.Process((0.4f * Dsp.Saw(p1, d1)) + (0.4f * Dsp.Saw(p2, d2)) + (0.15f * Dsp.Triangle(p3)));
            o[offset + i] += filter.Low * Dsp.Gate(t, 0.35f, release, len + release) * n.Velocity;
            p1 = Dsp.Step(p1, d1);
            p2 = Dsp.Step(p2, d2);
            p3 = Dsp.Step(p3, d3);
        }
    }

    /// <summary>A singing lead: saw and pulse with a vibrato that sets in after the attack.</summary>
    [MethodImpl(Jit.Hot)]
    public static void Lead(Span<float> o, int offset, Note n, int sr, KitRandom rng)
    {
        float len = (float)n.Length;
        float baseDt = Dsp.Midi(n.Pitch) / sr;
        float ph = 0f;
        // Both oscillators advance by the same step, so they stay half a cycle apart through the
        // vibrato.
        float ph2 = 0.5f;
        float vibPhase = 0f;
        float vibDt = 5.5f / sr;
        var filter = default(Svf);
        filter.Tune(2600f, 0.8f, sr);
        int count = Count(o, offset, len + 0.12f, sr);
        float body = 1f;
        float bodyStep = Dsp.Decay(0.2f, sr);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sr;

            // About a sixth of a semitone of vibrato, as a frequency factor 2^(v / 12) ~ 1 + v ln2 / 12.
            float vib = 0.16f * Dsp.Ramp((t - 0.12f) / 0.25f) * Dsp.Sine(vibPhase);
            // 0.05776 is ln 2 / 12. At the full depth of 0.16 the factor is about 1.0092, some 4
            // Hz either way at 440 Hz.
            float dt = baseDt * (1f + (vib * 0.05776f));
            filter.Process((0.45f * Dsp.Saw(ph, dt)) + (0.3f * Dsp.Pulse(ph2, dt, 0.5f)));
            body *= bodyStep;
            float env = Dsp.Gate(t, 0.012f, 0.1f, len + 0.1f) * (0.85f + (0.15f * body));
            o[offset + i] += filter.Low * env * n.Velocity;
            ph = Dsp.Step(ph, dt);
            ph2 = Dsp.Step(ph2, dt);
            vibPhase = Dsp.Step(vibPhase, vibDt);
        }
    }

    /// <summary>A glassy bell: a sine carrier with a decaying modulator at 3.5 times its pitch.</summary>
    [MethodImpl(Jit.Hot)]
    public static void Bell(Span<float> o, int offset, Note n, int sr, KitRandom rng)
    {
        const float length = 1.3f;
        float dt = Dsp.Midi(n.Pitch) / sr;
        float pc = 0f;
        float pm = 0f;
        int count = Count(o, offset, length, sr);
        // The modulation depth of 1.6 radians is divided by a full turn because phases are in
        // cycles, giving about 0.255. It decays faster than the loudness, so the bright strike
        // mellows into a plain sine.
        float index = 1.6f / Dsp.TwoPi;
        float indexStep = Dsp.Decay(0.25f, sr);
        var env = new Envelope(0.004f, 0.45f, sr);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sr;
            float mod = index * Dsp.Sine(pm);
            index *= indexStep;
            // Adding a whole cycle leaves the sine unchanged but keeps its argument positive: with
            // pc at 0 and mod at -0.255 it is still 0.745.
            float x = Dsp.Sine(pc + mod + 1f);
            o[offset + i] += x * env.Next() * Dsp.Gate(t, 0f, 0.2f, length) * n.Velocity;
            pc = Dsp.Step(pc, dt);
            pm = Dsp.Step(pm, dt * 3.5f);
        }
    }

    /// <summary>A round sub bass for slow parts.</summary>
    [MethodImpl(Jit.Hot)]
    public static void Sub(Span<float> o, int offset, Note n, int sr, KitRandom rng)
    {
        float dt = Dsp.Midi(n.Pitch) / sr;
        float ph = 0f;
        float len = (float)n.Length;
        int count = Count(o, offset, len + 0.3f, sr);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sr;
            // A step of 0 only wraps the doubled phase back into one cycle, for example 0.7 to 1.4
            // to 0.4, which puts the triangle an octave above the sine.
            float x = Dsp.Sine(ph) + (0.12f * Dsp.Triangle(Dsp.Step(ph * 2f, 0f)));
            o[offset + i] += x * Dsp.Gate(t, 0.08f, 0.3f, len + 0.3f) * n.Velocity;
            ph = Dsp.Step(ph, dt);
        }
    }

    /// <summary>
    /// A drum with a fixed pitch: a sine falling from 156 Hz towards 46 Hz, about 86 Hz after 35
    /// ms, with a short click on top.
    /// </summary>
    [MethodImpl(Jit.Hot)]
    public static void Kick(Span<float> o, int offset, Note n, int sr, KitRandom rng)
    {
        const float length = 0.38f;
        float ph = 0f;
        int count = Count(o, offset, length, sr);
        float sweep = 1f;
        float sweepStep = Dsp.Decay(0.035f, sr);
        float click = 0.25f;
        float clickStep = Dsp.Decay(0.004f, sr);
        var env = new Envelope(0.0015f, 0.16f, sr);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sr;
            float f = 46f + (110f * sweep);
            sweep *= sweepStep;
            float e = env.Next();
            // The click is a decaying offset, not an oscillation, so it is ramped in over 1.5 ms
            // to avoid a jump at the first sample.
            float tick = click * Dsp.Ramp(t / 0.0015f);
            click *= clickStep;
            o[offset + i] += ((Dsp.Sine(ph) * e) + tick) * Dsp.Gate(t, 0f, 0.05f, length) * n.Velocity;
            // The phase accumulates the changing frequency; computing it as frequency times time
            // would distort the glide.
            ph = Dsp.Step(ph, f / sr);
        }
    }

    /// <summary>A clap-like snare: band-passed noise over a short low tone.</summary>
    [MethodImpl(Jit.Hot)]
    public static void Snare(Span<float> o, int offset, Note n, int sr, KitRandom rng)
    {
        const float length = 0.28f;
        var filter = default(Svf);
        filter.Tune(1900f, 0.9f, sr);
        float ph = 0f;
        int count = Count(o, offset, length, sr);
        // Separate decays let the noise outlast the tone, 75 ms against 40 ms.
        var noiseEnv = new Envelope(0.001f, 0.075f, sr);
        var toneEnv = new Envelope(0.001f, 0.04f, sr);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sr;
            // One draw is taken per rendered sample, so a hit cut short by the buffer also uses
            // fewer draws.
            filter.Process(rng.Signed());
            float noise = filter.Band * noiseEnv.Next() * 1.6f;
            float tone = Dsp.Sine(ph) * toneEnv.Next() * 0.5f;
            o[offset + i] += (noise + tone) * Dsp.Gate(t, 0f, 0.04f, length) * n.Velocity;
            ph = Dsp.Step(ph, 190f / sr);
        }
    }

    /// <summary>A closed hi-hat: high-passed noise, very short.</summary>
    [MethodImpl(Jit.Hot)]
    public static void Hat(Span<float> o, int offset, Note n, int sr, KitRandom rng)
    {
        const float length = 0.09f;
        var filter = default(Svf);
        filter.Tune(7500f, 0.7f, sr);
        int count = Count(o, offset, length, sr);
        var env = new Envelope(0.001f, 0.022f, sr);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sr;
            filter.Process(rng.Signed());
            o[offset + i] += filter.High * env.Next() * Dsp.Gate(t, 0f, 0.02f, length) * n.Velocity;
        }
    }

    /// <summary>A soft shaker for calm parts: band-passed noise with a gentle swell.</summary>
    [MethodImpl(Jit.Hot)]
    public static void Shaker(Span<float> o, int offset, Note n, int sr, KitRandom rng)
    {
        const float length = 0.12f;
        var filter = default(Svf);
        filter.Tune(5200f, 1.2f, sr);
        int count = Count(o, offset, length, sr);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sr;
            filter.Process(rng.Signed());
            // With no decay envelope, the gate alone shapes the sound: a 20 ms rise, and a fall
            // over the last 90 ms.
            o[offset + i] += filter.Band * Dsp.Gate(t, 0.02f, 0.09f, length) * n.Velocity;
        }
    }

    /// <summary>Samples to render for a sound of the given length, kept inside the buffer.</summary>
    private static int Count(Span<float> o, int offset, float seconds, int sr) =>
        Math.Max(0, Math.Min((int)(seconds * sr), o.Length - offset));

    /// <summary>A linear attack followed by an exponential decay, stepped one sample at a time.</summary>
    private struct Envelope
    {
        private readonly int _attack;
        private readonly float _step;
        private float _level;
        private int _i;

        public Envelope(float attack, float tau, int sr)
        {
            // At least one sample, so Next never divides by zero; 0.002 s at 44100 gives 88
            // samples.
            _attack = Math.Max(1, (int)(attack * sr));
            _step = Dsp.Decay(tau, sr);
            _level = 1f;
            _i = 0;
        }

        /// <summary>
        /// Call exactly once per sample, on a mutable variable: each call advances the struct, and
        /// a copy would advance on its own.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            if (_i < _attack)
            {
                // Counting up first makes the attack run from 1/88 to 88/88 in that example, so it
                // ends at full level. The counter then stays put and the decay takes over from 1.
                return ++_i / (float)_attack;
            }

            float v = _level;
            _level *= _step;
            return v;
        }
    }
}
