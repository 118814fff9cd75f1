using System.Runtime.CompilerServices;
using Aerolith.Content.Art;

namespace Aerolith.Content.Sound;

/// <summary>Oscillators, envelopes and small helpers for building sounds sample by sample.</summary>
internal static class Dsp
{
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Band-limited saw (PolyBLEP) for phase in [0, 1) advancing by dt per sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float dt) => (2f * phase) - 1f - Blep(phase, dt);

    /// <summary>Band-limited pulse with the given width (0.5 is a square), shifted to average zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float phase, float dt, float width)
    {
        float v = phase < width ? 1f : -1f;
        v += Blep(phase, dt);
        float shifted = phase - width;
        if (shifted < 0f)
        {
            shifted += 1f;
        }

        return v - Blep(shifted, dt) - ((2f * width) - 1f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float phase) => phase < 0.5f ? (4f * phase) - 1f : 3f - (4f * phase);

    /// <summary>
    /// sin(2 pi phase) for a phase in [0, 1), by polynomial: within 4e-6 of the true value and much cheaper
    /// than a library call, which matters at tens of millions of samples.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float phase)
    {
        float x = phase - MathF.Floor(phase);
        x = 0.5f - x; // sin(2 pi p) = sin(2 pi (0.5 - p)) for the shifted argument
        if (x > 0.25f)
        {
            x = 0.5f - x;
        }
        else if (x < -0.25f)
        {
            x = -0.5f - x;
        }

        float y = x * TwoPi;
        float y2 = y * y;
        return y * (1f + (y2 * (-1f / 6f + (y2 * ((1f / 120f) + (y2 * ((-1f / 5040f) + (y2 * (1f / 362880f)))))))));
    }

    /// <summary>The per-sample factor of an exponential decay with time constant tau seconds.</summary>
    public static float Decay(float tau, int sampleRate) => MathF.Exp(-1f / (tau * sampleRate));

    /// <summary>Advances a phase in [0, 1) by dt, wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Step(float phase, float dt)
    {
        phase += dt;
        return phase >= 1f ? phase - MathF.Floor(phase) : phase;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }

    /// <summary>Attack, then exponential decay with time constant tau (seconds).</summary>
    public static float Pluck(float t, float attack, float tau) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>Linear attack, hold at 1, linear release ending at length; 0 outside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Gate(float t, float attack, float release, float length)
    {
        if (t < 0f || t >= length)
        {
            return 0f;
        }

        if (t < attack)
        {
            return MathF.Min(t / attack, release > 0f ? MathF.Min(1f, (length - t) / release) : 1f);
        }

        float left = length - t;
        return left < release ? left / release : 1f;
    }

    /// <summary>Smooth 0..1 ramp (for fades that start and end without a kink).</summary>
    public static float Ramp(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>Scales a buffer so its largest magnitude is peak.</summary>
    [MethodImpl(Jit.Hot)]
    public static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max <= 0f)
        {
            return;
        }

        float k = peak / max;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }
    }

    /// <summary>Fades the first and last samples so a one-shot sound starts and stops without a click.</summary>
    public static void Edges(float[] s, int sampleRate, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        int n = Math.Min(s.Length, (int)(fadeIn * sampleRate));
        for (int i = 0; i < n; i++)
        {
            s[i] *= Ramp(i / (float)n);
        }

        int m = Math.Min(s.Length, (int)(fadeOut * sampleRate));
        for (int i = 0; i < m; i++)
        {
            s[s.Length - 1 - i] *= Ramp(i / (float)m);
        }
    }

    /// <summary>How far a part dips at a time (seconds) after a beat: a quick fall, then an exponential recovery.</summary>
    public static float PumpCurve(float since) => MathF.Exp(-since / 0.11f) * Ramp(since / 0.006f);

    /// <summary>A gentle saturation that keeps small signals as they are and rounds off peaks.</summary>
    public static float Soft(float x) => x / (1f + MathF.Abs(x * 0.6f));
}
