using System.Runtime.CompilerServices;
using Aerolith.Content.Art;

namespace Aerolith.Content.Sound;

/// <summary>
/// The one-shot sound effects, each synthesized from oscillators, seeded noise and filters. Every voice
/// is a function of time called once per sample, in order, so it may keep filter and phase state.
/// </summary>
internal static class Effects
{
    public const int SampleRate = 44100;

    /// <summary>Crackles of a blast stop this long after it starts, well inside its body.</summary>
    public const float SparkSeconds = 0.3f;

    /// <summary>Skill 101 firing: a very short, soft blip that falls in pitch; it repeats constantly, so it stays quiet.</summary>
    public static float[] Shot(KitRandom rng)
    {
        float ph = 0f;
        var hp = default(Svf);
        hp.Tune(4000f, 0.7f, SampleRate);
        return Make(0.075f, 0.28f, t =>
        {
            float f = 700f + (900f * MathF.Exp(-t / 0.018f));
            ph = Wrap(ph + (f / SampleRate));
            hp.Process(rng.Signed());
            float tone = Dsp.Pulse(ph, f / SampleRate, 0.3f) * Dsp.Pluck(t, 0.001f, 0.022f);
            return (0.7f * tone) + (0.25f * hp.High * MathF.Exp(-t / 0.004f));
        });
    }

    /// <summary>A missile leaving its rail: a thump and a rising hiss.</summary>
    public static float[] Missile(KitRandom rng)
    {
        float ph = 0f;
        var bp = default(Svf);
        int i = 0;
        return Make(0.55f, 0.6f, t =>
        {
            if ((i++ & 15) == 0)
            {
                bp.Tune(700f + (2600f * Dsp.Ramp(t / 0.4f)), 1.4f, SampleRate);
            }

            float f = 50f + (60f * MathF.Exp(-t / 0.05f));
            ph = Wrap(ph + (f / SampleRate));
            bp.Process(rng.Signed());
            float thump = Dsp.Sine(ph) * Dsp.Pluck(t, 0.002f, 0.07f);
            float hiss = bp.Band * Dsp.Gate(t, 0.03f, 0.3f, 0.55f) * 1.3f;
            return thump + hiss;
        });
    }

    /// <summary>An enemy blowing up: noise whose brightness falls away, a low boom and a few crackles.</summary>
    public static float[] EnemyDied(KitRandom rng) => Make(0.8f, 0.88f, Explosion(rng, 3200f, 0.16f, 72f, 0.2f, 0.22f));

    /// <summary>The shell's blast: deeper and longer than an enemy's death.</summary>
    public static float[] Blast(KitRandom rng) => Make(0.9f, 0.85f, Explosion(rng, 1800f, 0.22f, 58f, 0.3f, 0.3f));

    /// <summary>An enemy taking a hit: a tiny bright tick.</summary>
    public static float[] Hit(KitRandom rng)
    {
        var hp = default(Svf);
        hp.Tune(6000f, 0.7f, SampleRate);
        return Make(0.06f, 0.36f, t =>
        {
            hp.Process(rng.Signed());
            float ping = (MathF.Sin(Dsp.TwoPi * 2300f * t) + (0.5f * MathF.Sin(Dsp.TwoPi * 3450f * t))) * MathF.Exp(-t / 0.011f);
            return (0.6f * ping) + (0.5f * hp.High * MathF.Exp(-t / 0.004f));
        });
    }

    /// <summary>The ship hit: a harsh, falling, rattling tone over a burst of noise.</summary>
    public static float[] PlayerHit(KitRandom rng)
    {
        float ph = 0f;
        var lp = default(Svf);
        lp.Tune(2400f, 0.8f, SampleRate);
        return Make(0.45f, 0.75f, t =>
        {
            float f = 85f + (160f * MathF.Exp(-t / 0.12f));
            ph = Wrap(ph + (f / SampleRate));
            float rattle = 0.6f + (0.4f * MathF.Sin(Dsp.TwoPi * 32f * t));
            float tone = Dsp.Pulse(ph, f / SampleRate, 0.5f) * rattle * Dsp.Pluck(t, 0.002f, 0.16f);
            float noise = rng.Signed() * Dsp.Pluck(t, 0.001f, 0.05f);
            lp.Process(tone + noise);
            return Dsp.Soft(lp.Low * 2.2f);
        });
    }

    /// <summary>The level item picked up: two quick rising chimes.</summary>
    public static float[] Pickup(KitRandom rng) => Make(0.32f, 0.7f, t =>
        Chime(t, 1318.5f, 0.1f) + (0.9f * Chime(t - 0.07f, 1975.5f, 0.12f)));

    /// <summary>The repair item picked up: a warm rising third over a soft swell.</summary>
    public static float[] PickupHeal(KitRandom rng) => Make(0.5f, 0.7f, t =>
        Chime(t, 659.3f, 0.16f) + (0.9f * Chime(t - 0.09f, 830.6f, 0.2f))
        + (0.35f * MathF.Sin(Dsp.TwoPi * 329.6f * t) * Dsp.Gate(t, 0.08f, 0.3f, 0.5f)));

    /// <summary>The missile item picked up: a metal clack and a quick run up.</summary>
    public static float[] PickupMissiles(KitRandom rng)
    {
        var bp = default(Svf);
        bp.Tune(2600f, 3f, SampleRate);
        return Make(0.4f, 0.7f, t =>
        {
            bp.Process(rng.Signed());
            float clack = bp.Band * MathF.Exp(-t / 0.012f) * 1.5f;
            return clack + Chime(t - 0.04f, 987.8f, 0.06f) + Chime(t - 0.1f, 1318.5f, 0.07f) + (0.9f * Chime(t - 0.16f, 1760f, 0.12f));
        });
    }

    /// <summary>A new best: a bright rising fanfare, two short notes and a held one with a shimmer.</summary>
    public static float[] NewBest(KitRandom rng)
    {
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        float[] starts = [0f, 0.1f, 0.2f, 0.34f];
        return Make(1.15f, 0.75f, t =>
        {
            float s = 0f;
            for (int i = 0; i < notes.Length; i++)
            {
                s += Chime(t - starts[i], notes[i], i == notes.Length - 1 ? 0.45f : 0.12f) * (0.75f + (0.1f * i));
            }

            float shimmer = MathF.Sin(Dsp.TwoPi * 4186f * t) * (0.5f + (0.5f * MathF.Sin(Dsp.TwoPi * 11f * t)));
            return s + (0.14f * shimmer * Dsp.Gate(t - 0.34f, 0.1f, 0.5f, 0.8f));
        });
    }

    /// <summary>An achievement unlocked: a rising fifth and octave on a bell, then a soft shimmer (set apart from the new best's four-note run).</summary>
    public static float[] Achievement(KitRandom rng)
    {
        float[] notes = [783.99f, 1174.66f, 1567.98f];
        float[] starts = [0f, 0.12f, 0.26f];
        return Make(1.0f, 0.7f, t =>
        {
            float s = 0f;
            for (int i = 0; i < notes.Length; i++)
            {
                s += Chime(t - starts[i], notes[i], i == notes.Length - 1 ? 0.5f : 0.16f) * (0.8f + (0.1f * i));
            }

            float shimmer = MathF.Sin(Dsp.TwoPi * 3136f * t) * (0.5f + (0.5f * MathF.Sin(Dsp.TwoPi * 7f * t)));
            return s + (0.1f * shimmer * Dsp.Gate(t - 0.26f, 0.1f, 0.4f, 0.7f));
        });
    }

    /// <summary>The interface's focus moved: the lightest tick.</summary>
    public static float[] Focus(KitRandom rng) => Make(0.05f, 0.3f, t =>
        MathF.Sin(Dsp.TwoPi * 1800f * t) * MathF.Exp(-t / 0.006f));

    /// <summary>The ship is low on hit points: two soft warning tones going down, a fifth apart.</summary>
    public static float[] LowHealth(KitRandom rng) => Make(0.42f, 0.55f, t =>
        (0.8f * MathF.Sin(Dsp.TwoPi * 987.8f * t) * Dsp.Gate(t, 0.01f, 0.11f, 0.16f))
        + (0.8f * MathF.Sin(Dsp.TwoPi * 659.3f * t) * Dsp.Gate(t - 0.2f, 0.01f, 0.13f, 0.2f)));

    /// <summary>A control confirmed: two quick notes going up.</summary>
    public static float[] Confirm(KitRandom rng) => Make(0.14f, 0.4f, t =>
        (MathF.Sin(Dsp.TwoPi * 880f * t) * Dsp.Pluck(t, 0.002f, 0.02f)) + (MathF.Sin(Dsp.TwoPi * 1318.5f * t) * Dsp.Pluck(t - 0.05f, 0.002f, 0.03f)));

    /// <summary>Back out of a screen: two quick notes going down.</summary>
    public static float[] Back(KitRandom rng) => Make(0.14f, 0.36f, t =>
        (MathF.Sin(Dsp.TwoPi * 987.8f * t) * Dsp.Pluck(t, 0.002f, 0.02f)) + (MathF.Sin(Dsp.TwoPi * 659.3f * t) * Dsp.Pluck(t - 0.05f, 0.002f, 0.03f)));

    /// <summary>A level-up: a rising major arpeggio with a shimmer over it.</summary>
    public static float[] LevelUp(KitRandom rng)
    {
        float[] notes = [880f, 1108.7f, 1318.5f, 1760f];
        return Make(0.95f, 0.7f, t =>
        {
            float s = 0f;
            for (int i = 0; i < notes.Length; i++)
            {
                s += Chime(t - (i * 0.075f), notes[i], 0.28f) * (0.8f + (0.1f * i));
            }

            float shimmer = MathF.Sin(Dsp.TwoPi * 3520f * t) * (0.5f + (0.5f * MathF.Sin(Dsp.TwoPi * 14f * t)));
            return s + (0.18f * shimmer * Dsp.Gate(t, 0.2f, 0.5f, 0.95f));
        });
    }

    /// <summary>An interface button: a soft, short click.</summary>
    public static float[] Click(KitRandom rng) => Make(0.06f, 0.38f, t =>
        (0.7f * MathF.Sin(Dsp.TwoPi * 1250f * t) * MathF.Exp(-t / 0.007f)) + (0.5f * MathF.Sin(Dsp.TwoPi * 520f * t) * MathF.Exp(-t / 0.014f)));

    /// <summary>The revive: a swelling chord that opens up, with rising air behind it.</summary>
    public static float[] Revive(KitRandom rng)
    {
        float[] notes = [440f, 554.4f, 659.3f, 880f];
        var phases = new float[notes.Length];
        var lp = default(Svf);
        var air = default(Svf);
        int i = 0;
        return Make(1.2f, 0.75f, t =>
        {
            if ((i++ & 15) == 0)
            {
                lp.Tune(300f + (4500f * Dsp.Ramp(t / 0.8f)), 0.9f, SampleRate);
                air.Tune(500f + (5000f * Dsp.Ramp(t / 0.9f)), 1.5f, SampleRate);
            }

            float chord = 0f;
            for (int k = 0; k < notes.Length; k++)
            {
                float dt = notes[k] * (1f + (0.003f * k)) / SampleRate;
                chord += Dsp.Saw(phases[k], dt);
                phases[k] = Wrap(phases[k] + dt);
            }

            lp.Process(chord * 0.3f);
            air.Process(rng.Signed());
            float swell = Dsp.Ramp(t / 0.7f) * Dsp.Gate(t, 0f, 0.45f, 1.2f);
            return (lp.Low + (0.35f * air.Band * Dsp.Gate(t, 0.3f, 0.5f, 1f))) * swell;
        });
    }

    /// <summary>A laser firing: a falling, wobbling zap.</summary>
    public static float[] Laser(KitRandom rng)
    {
        float ph = 0f;
        var bp = default(Svf);
        bp.Tune(2200f, 0.9f, SampleRate);
        return Make(0.38f, 0.55f, t =>
        {
            float f = (320f + (1600f * MathF.Exp(-t / 0.07f))) * (1f + (0.04f * MathF.Sin(Dsp.TwoPi * 60f * t)));
            ph = Wrap(ph + (f / SampleRate));
            bp.Process(Dsp.Saw(ph, f / SampleRate));
            return (bp.Band + (0.3f * Dsp.Sine(ph))) * Dsp.Pluck(t, 0.003f, 0.12f);
        });
    }

    /// <summary>The shield raised: two shimmering tones gliding up.</summary>
    public static float[] Shield(KitRandom rng)
    {
        float pa = 0f;
        float pb = 0f;
        return Make(0.42f, 0.5f, t =>
        {
            float glide = 1f + (0.5f * Dsp.Ramp(t / 0.25f));
            float trem = 0.7f + (0.3f * MathF.Sin(Dsp.TwoPi * 18f * t));
            pa = Wrap(pa + (600f * glide / SampleRate));
            pb = Wrap(pb + (906f * glide / SampleRate));
            return (Dsp.Sine(pa) + (0.6f * Dsp.Sine(pb))) * trem * Dsp.Gate(t, 0.03f, 0.25f, 0.42f);
        });
    }

    /// <summary>A dodge: a quick falling whoosh.</summary>
    public static float[] Dodge(KitRandom rng)
    {
        var bp = default(Svf);
        int i = 0;
        float ph = 0f;
        return Make(0.26f, 0.5f, t =>
        {
            if ((i++ & 15) == 0)
            {
                bp.Tune(3200f - (2400f * Dsp.Ramp(t / 0.22f)), 1.8f, SampleRate);
            }

            bp.Process(rng.Signed());
            float f = 900f - (500f * Dsp.Ramp(t / 0.2f));
            ph = Wrap(ph + (f / SampleRate));
            float env = Dsp.Gate(t, 0.03f, 0.15f, 0.26f);
            return ((bp.Band * 1.4f) + (0.15f * Dsp.Sine(ph))) * env;
        });
    }

    /// <summary>Noise whose brightness falls away, a falling boom, and sparse crackles early on.</summary>
    private static Func<float, float> Explosion(KitRandom rng, float bright, float fall, float boom, float boomTau, float tau)
    {
        var lp = default(Svf);
        var crackle = default(Svf);
        crackle.Tune(3000f, 0.7f, SampleRate);
        float ph = 0f;
        int i = 0;
        return t =>
        {
            if ((i++ & 15) == 0)
            {
                lp.Tune(150f + (bright * MathF.Exp(-t / fall)), 0.8f, SampleRate);
            }

            lp.Process(rng.Signed());
            float f = (boom * 0.5f) + (boom * MathF.Exp(-t / 0.08f));
            ph = Wrap(ph + (f / SampleRate));
            float noise = lp.Low * Dsp.Pluck(t, 0.002f, tau) * 1.8f;
            float low = Dsp.Sine(ph) * Dsp.Pluck(t, 0.003f, boomTau);
            // Crackles only inside the body of the blast, scaled by it: none is left alone once the body has faded.
            float body = Dsp.Pluck(t, 0.002f, tau);
            float draw = rng.NextFloat();
            float sign = rng.Signed();
            float spark = t < SparkSeconds && draw < 0.004f * MathF.Exp(-t / 0.2f) ? sign * 3f * body : 0f;
            crackle.Process(spark);
            return Dsp.Soft((noise + low + (crackle.High * 0.6f)) * 2.4f);
        };
    }

    /// <summary>A bell-like pair of partials starting at t = 0 (silent before).</summary>
    private static float Chime(float t, float f, float tau)
    {
        if (t < 0f)
        {
            return 0f;
        }

        float env = Dsp.Pluck(t, 0.003f, tau);
        return ((0.8f * MathF.Sin(Dsp.TwoPi * f * t)) + (0.25f * MathF.Sin(Dsp.TwoPi * f * 2.76f * t))) * env;
    }

    [MethodImpl(Jit.Hot)]
    private static float[] Make(float seconds, float peak, Func<float, float> voice)
    {
        var s = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = voice(i / (float)SampleRate);
        }

        Dsp.Edges(s, SampleRate);
        Dsp.Normalize(s, peak);
        return s;
    }

    private static float Wrap(float p) => p >= 1f ? p - MathF.Floor(p) : p;
}
