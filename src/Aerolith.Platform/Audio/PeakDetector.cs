using System.Numerics;

#pragma warning disable RS0030 // The sound is made and measured on this machine only, never fed to the rules nor to a replay: the runtime's maths is right here.

namespace Aerolith.Platform.Audio;

/// <summary>
/// Finds the true peak of a signal: the largest magnitude of the wave between its samples as well as
/// at them, by 4× interpolation with a windowed sinc of 12 taps per phase. It reads six samples
/// ahead: the peak it reports for sample n covers sample n − <see cref="Latency"/> and the stretch
/// up to the next one.
/// </summary>
public sealed class PeakDetector
{
    public const int Taps = 12;
    public const int Phases = 4;
    public const int Latency = Taps / 2;

    private static readonly float[] Coefficients = Build();

    private readonly float[] history = new float[Taps * 2];
    private int at;

    /// <summary>Takes the next sample and returns the peak around sample n − <see cref="Latency"/>.</summary>
    public float Next(float x)
    {
        // The history is kept twice over, so the newest Taps samples are always one straight run.
        history[at] = x;
        history[at + Taps] = x;
        at = at + 1 == Taps ? 0 : at + 1;
        ReadOnlySpan<float> window = history.AsSpan(at, Taps);
        float peak = MathF.Abs(window[Latency - 1]);
        for (int p = 1; p < Phases; p++)
        {
            ReadOnlySpan<float> c = Coefficients.AsSpan((p - 1) * Taps, Taps);
            float sum = 0f;
            for (int k = 0; k < Taps; k++)
            {
                sum += window[k] * c[k];
            }

            peak = MathF.Max(peak, MathF.Abs(sum));
        }

        return peak;
    }

    /// <summary>
    /// Peaks for a run of samples at once: <paramref name="samples"/> holds the eleven samples before
    /// the run, then the run; <paramref name="peaks"/>[i] covers run sample i − <see cref="Latency"/>
    /// and the stretch after it, as <see cref="Next"/> would report it.
    /// </summary>
    public static void Block(ReadOnlySpan<float> samples, Span<float> peaks)
    {
        int n = samples.Length - (Taps - 1);
        peaks = peaks[..n];
        for (int i = 0; i < n; i++)
        {
            peaks[i] = MathF.Abs(samples[i + Latency - 1]);
        }

        int w = Vector<float>.Count;
        for (int p = 0; p < Phases - 1; p++)
        {
            ReadOnlySpan<float> c = Coefficients.AsSpan(p * Taps, Taps);
            int i = 0;
            if (Vector.IsHardwareAccelerated)
            {
                for (; i + w <= n; i += w)
                {
                    Vector<float> sum = Vector<float>.Zero;
                    for (int k = 0; k < Taps; k++)
                    {
                        sum += new Vector<float>(samples.Slice(i + k, w)) * c[k];
                    }

                    Vector.Max(Vector.Abs(sum), new Vector<float>(peaks.Slice(i, w))).CopyTo(peaks.Slice(i, w));
                }
            }

            for (; i < n; i++)
            {
                float sum = 0f;
                for (int k = 0; k < Taps; k++)
                {
                    sum += samples[i + k] * c[k];
                }

                peaks[i] = MathF.Max(peaks[i], MathF.Abs(sum));
            }
        }
    }

    public void Reset()
    {
        Array.Clear(history);
        at = 0;
    }

    /// <summary>The true peak of a whole signal.</summary>
    public static float Of(ReadOnlySpan<float> samples)
    {
        var detector = new PeakDetector();
        float peak = 0f;
        foreach (float s in samples)
        {
            peak = MathF.Max(peak, detector.Next(s));
        }

        for (int i = 0; i < Latency; i++)
        {
            peak = MathF.Max(peak, detector.Next(0f));
        }

        return peak;
    }

    /// <summary>For each of the three points between two samples, the 12 weights of the samples around it.</summary>
    private static float[] Build()
    {
        var c = new float[(Phases - 1) * Taps];
        for (int p = 1; p < Phases; p++)
        {
            double f = p / (double)Phases;
            double sum = 0.0;
            var w = new double[Taps];
            for (int k = 0; k < Taps; k++)
            {
                // Tap k holds sample m + k - (Latency - 1); the point lies at m + f.
                double t = f - (k - (Latency - 1));
                double sinc = Math.Abs(t) < 1e-12 ? 1.0 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double window = 0.42 + (0.5 * Math.Cos(Math.PI * t / (Latency + 0.5))) + (0.08 * Math.Cos(2 * Math.PI * t / (Latency + 0.5)));
                w[k] = sinc * window;
                sum += w[k];
            }

            for (int k = 0; k < Taps; k++)
            {
                c[((p - 1) * Taps) + k] = (float)(w[k] / sum);
            }
        }

        return c;
    }
}
