#pragma warning disable RS0030 // The sound is made and measured on this machine only, never fed to the rules nor to a replay: the runtime's maths is right here.

namespace Aerolith.Platform.Audio;

/// <summary>
/// Measures loudness as an EBU R128 meter does (ITU-R BS.1770): the signal is K-weighted, its
/// energy taken over 400 ms blocks that overlap by three quarters, and the integrated loudness is
/// the mean over the blocks above −70 LUFS and above the first mean less 10 LU. Mono signals, at
/// any sample rate. Also the true peak (by 4× interpolation) and the sample peak.
/// Feed it with <see cref="Add"/>; read the figures at any time.
/// </summary>
public sealed class LoudnessMeter
{
    private const double AbsoluteGate = -70.0;
    private const double RelativeGate = -10.0;

    private readonly List<double> quarters = new();
    private readonly int quarterLength;
    private readonly PeakDetector peaks = new();
    private Biquad shelf;
    private Biquad highPass;
    private double energy;
    private int filled;
    private float truePeak;
    private float samplePeak;
    private long count;

    public LoudnessMeter(int sampleRate)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "A meter needs a positive sample rate.");
        }

        SampleRate = sampleRate;
        quarterLength = sampleRate / 10;

        // The two filters of the K-weighting, for this sample rate, from their analogue prototypes.
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        double vh = Math.Pow(10.0, 3.999843853973347 / 20.0);
        double vb = Math.Pow(vh, 0.4996667741545416);
        double q = 0.7071752369554196;
        double a0 = 1.0 + (k / q) + (k * k);
        shelf = new Biquad(
            (vh + (vb * k / q) + (k * k)) / a0,
            2.0 * ((k * k) - vh) / a0,
            (vh - (vb * k / q) + (k * k)) / a0,
            2.0 * ((k * k) - 1.0) / a0,
            (1.0 - (k / q) + (k * k)) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        q = 0.5003270373238773;
        a0 = 1.0 + (k / q) + (k * k);
        highPass = new Biquad(1.0, -2.0, 1.0, 2.0 * ((k * k) - 1.0) / a0, (1.0 - (k / q) + (k * k)) / a0);
    }

    public int SampleRate { get; }

    public double Seconds => count / (double)SampleRate;

    /// <summary>Largest magnitude between and at the samples, in dBTP.</summary>
    public double TruePeakDecibels => Decibels(truePeak);

    /// <summary>Largest sample magnitude, in dBFS.</summary>
    public double SamplePeakDecibels => Decibels(samplePeak);

    /// <summary>Integrated loudness in LUFS; negative infinity for silence or less than 400 ms.</summary>
    public double Integrated
    {
        get
        {
            int blocks = quarters.Count - 3;
            if (blocks <= 0)
            {
                return double.NegativeInfinity;
            }

            double sum = 0.0;
            int n = 0;
            for (int b = 0; b < blocks; b++)
            {
                double z = Block(b);
                if (Lufs(z) > AbsoluteGate)
                {
                    sum += z;
                    n++;
                }
            }

            if (n == 0)
            {
                return double.NegativeInfinity;
            }

            double gate = Lufs(sum / n) + RelativeGate;
            sum = 0.0;
            n = 0;
            for (int b = 0; b < blocks; b++)
            {
                double z = Block(b);
                double l = Lufs(z);
                if (l > AbsoluteGate && l > gate)
                {
                    sum += z;
                    n++;
                }
            }

            return n == 0 ? double.NegativeInfinity : Lufs(sum / n);
        }
    }

    public void Add(ReadOnlySpan<float> samples)
    {
        foreach (float x in samples)
        {
            float s = float.IsFinite(x) ? x : 0f;
            samplePeak = MathF.Max(samplePeak, MathF.Abs(s));
            truePeak = MathF.Max(truePeak, peaks.Next(s));
            double y = highPass.Next(shelf.Next(s));
            energy += y * y;
            if (++filled == quarterLength)
            {
                quarters.Add(energy / quarterLength);
                energy = 0.0;
                filled = 0;
            }
        }

        count += samples.Length;
    }

    /// <summary>Integrated loudness of a whole signal.</summary>
    public static double IntegratedOf(ReadOnlySpan<float> samples, int sampleRate)
    {
        var meter = new LoudnessMeter(sampleRate);
        meter.Add(samples);
        return meter.Integrated;
    }

    private static double Decibels(float linear) => linear > 0f ? 20.0 * Math.Log10(linear) : double.NegativeInfinity;

    private static double Lufs(double meanSquare) => meanSquare > 0.0 ? -0.691 + (10.0 * Math.Log10(meanSquare)) : double.NegativeInfinity;

    /// <summary>Mean square of the 400 ms block starting at quarter b.</summary>
    private double Block(int b) => (quarters[b] + quarters[b + 1] + quarters[b + 2] + quarters[b + 3]) / 4.0;

    private struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double z1;
        private double z2;

        public double Next(double x)
        {
            double y = (b0 * x) + z1;
            z1 = (b1 * x) - (a1 * y) + z2;
            z2 = (b2 * x) - (a2 * y);
            return y;
        }
    }
}
