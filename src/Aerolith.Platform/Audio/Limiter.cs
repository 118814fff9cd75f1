using System.Numerics;

#pragma warning disable RS0030 // The sound is made and measured on this machine only, never fed to the rules nor to a replay: the runtime's maths is right here.

namespace Aerolith.Platform.Audio;

/// <summary>
/// Keeps a signal's true peak under a ceiling. It looks 1.5 ms ahead: the gain needed for each
/// coming peak (found between the samples as well as at them) is known before the peak arrives,
/// the smallest over the look-ahead is taken and smoothed over the same stretch, so the gain is
/// down in time without a step; afterwards it recovers with a 80 ms time constant. Signals under
/// the ceiling pass unchanged, only delayed by <see cref="Delay"/> samples.
/// </summary>
public sealed class Limiter
{
    /// <summary>Samples of look-ahead (1.45 ms at 44.1 kHz); a power of two.</summary>
    public const int Window = 64;

    /// <summary>Samples by which the output trails the input.</summary>
    public const int Delay = PeakDetector.Latency + Window - 1;

    private const int Block = 512;
    private const int Mask = Window - 1;
    private const float Headroom = 0.975f; // about 0.2 dB: what the interpolation between output samples may add

    private readonly float[] input = new float[PeakDetector.Taps - 1 + Block + Vector<float>.Count];
    private readonly float[] peaks = new float[Block];
    private readonly float[] delay = new float[Delay + 1];
    private readonly float[] needed = new float[Window];
    private readonly int[] minQueue = new int[Window];
    private readonly float[] smooth = new float[Window];
    private readonly float release;
    private int minHead;
    private int minCount;
    private int index;
    private int delayAt;
    private float envelope = 1f;
    private double smoothSum = Window;
    private int smoothAt;

    public Limiter(float ceilingDecibels = -1f, int sampleRate = AudioMixer.SampleRate)
    {
        CeilingDecibels = ceilingDecibels;
        Ceiling = MathF.Pow(10f, ceilingDecibels / 20f) * Headroom;
        release = 1f - MathF.Exp(-1f / (0.08f * sampleRate));
        Array.Fill(needed, 1f);
        Array.Fill(smooth, 1f);
    }

    public float CeilingDecibels { get; }

    /// <summary>The largest sample magnitude let through, a little under the ceiling itself.</summary>
    public float Ceiling { get; }

    /// <summary>The gain applied to the last sample out (1: not limiting).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Samples so far turned down by more than 0.05 dB.</summary>
    public long LimitedSamples { get; private set; }

    /// <summary>Limits <paramref name="samples"/> in place (delayed by <see cref="Delay"/>).</summary>
    public void Process(Span<float> samples)
    {
        while (samples.Length > 0)
        {
            int n = Math.Min(Block, samples.Length);
            ProcessBlock(samples[..n]);
            samples = samples[n..];
        }
    }

    private void ProcessBlock(Span<float> samples)
    {
        // The newest samples after the last block's final eleven, for the detector's taps.
        const int keep = PeakDetector.Taps - 1;
        Span<float> x = input.AsSpan(keep, samples.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            x[i] = float.IsFinite(s) ? s : 0f;
        }

        Span<float> peak = peaks.AsSpan(0, samples.Length);
        PeakDetector.Block(input.AsSpan(0, keep + samples.Length), peak);
        input.AsSpan(samples.Length, keep).CopyTo(input);

        float ceiling = Ceiling;
        for (int i = 0; i < samples.Length; i++)
        {
            float p = peak[i];
            float need = p > ceiling ? ceiling / p : 1f;
            needed[index & Mask] = need;

            // The smallest need over the look-ahead: a queue of candidates, oldest first.
            if (minCount > 0 && index - minQueue[minHead] >= Window)
            {
                minHead = (minHead + 1) & Mask;
                minCount--;
            }

            while (minCount > 0 && needed[minQueue[(minHead + minCount - 1) & Mask] & Mask] >= need)
            {
                minCount--;
            }

            minQueue[(minHead + minCount) & Mask] = index;
            minCount++;
            float least = needed[minQueue[minHead] & Mask];

            // Down at once to what the coming peaks need, back up slowly, then smoothed over the look-ahead.
            envelope = least < envelope ? least : MathF.Min(least, envelope + ((1f - envelope) * release));
            smoothSum += envelope - smooth[smoothAt];
            smooth[smoothAt] = envelope;
            smoothAt = (smoothAt + 1) & Mask;
            float gain = (float)(smoothSum * (1.0 / Window));

            delay[delayAt] = x[i];
            delayAt = delayAt + 1 == delay.Length ? 0 : delayAt + 1;
            samples[i] = Math.Clamp(delay[delayAt] * gain, -ceiling, ceiling);
            if (gain < 0.995f)
            {
                LimitedSamples++;
            }

            Gain = gain;
            index++;
            if (index == int.MaxValue)
            {
                Rebase();
            }
        }
    }

    /// <summary>Keeps the sample counter small after two billion samples (13 hours): the queue holds positions relative to it.</summary>
    private void Rebase()
    {
        int shift = (index - Window) & ~Mask;
        for (int k = 0; k < minCount; k++)
        {
            int at = (minHead + k) & Mask;
            minQueue[at] -= shift;
        }

        // Slots are read by position modulo the window, which a multiple of the window leaves alone.
        index -= shift;
    }
}
