namespace Aerolith.Platform.Audio;

/// <summary>
/// Keeps a signal's true peak under a ceiling. It looks 1.5 ms ahead: the gain needed for each
/// coming peak is known before the peak arrives, the smallest over the look-ahead is taken and
/// smoothed over the same stretch, so the gain is down in time without a step; afterwards it
/// recovers with a 80 ms time constant. Signals under the ceiling pass unchanged, only delayed.
/// </summary>
public sealed class Limiter
{
    /// <summary>Samples of look-ahead (1.45 ms at 44.1 kHz).</summary>
    public const int Window = 64;

    /// <summary>Samples by which the output trails the input.</summary>
    public const int Delay = PeakDetector.Latency + Window - 1;

    private const float Headroom = 0.975f; // about 0.2 dB: what the interpolation between output samples may add

    private readonly PeakDetector detector = new();
    private readonly float[] delay = new float[Delay + 1];
    private readonly float[] needed = new float[Window];
    private readonly long[] minQueue = new long[Window];
    private readonly float[] smooth = new float[Window];
    private readonly float release;
    private int minHead;
    private int minCount;
    private long index;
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

    /// <summary>Samples so far that went out with less than full gain.</summary>
    public long LimitedSamples { get; private set; }

    /// <summary>Limits <paramref name="samples"/> in place (delayed by <see cref="Delay"/>).</summary>
    public void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Next(samples[i]);
        }
    }

    private float Next(float x)
    {
        if (!float.IsFinite(x))
        {
            x = 0f;
        }

        // The gain the newest stretch needs, into the running minimum over the look-ahead.
        float peak = detector.Next(x);
        float need = peak > Ceiling ? Ceiling / peak : 1f;
        int slot = (int)(index % Window);
        needed[slot] = need;
        if (minCount > 0 && minQueue[minHead] <= index - Window)
        {
            minHead = (minHead + 1) % Window;
            minCount--;
        }

        while (minCount > 0 && needed[(int)(minQueue[(minHead + minCount - 1) % Window] % Window)] >= need)
        {
            minCount--;
        }

        minQueue[(minHead + minCount) % Window] = index;
        minCount++;
        float least = needed[(int)(minQueue[minHead] % Window)];

        // Down at once to what the coming peaks need, back up slowly.
        envelope = least < envelope ? least : MathF.Min(least, envelope + ((1f - envelope) * release));

        smoothSum += envelope - smooth[smoothAt];
        smooth[smoothAt] = envelope;
        smoothAt = smoothAt + 1 == Window ? 0 : smoothAt + 1;
        float gain = (float)(smoothSum / Window);

        delay[delayAt] = x;
        delayAt = delayAt + 1 == delay.Length ? 0 : delayAt + 1;
        float y = delay[delayAt] * gain;
        index++;

        Gain = gain;
        if (gain < 0.9999f)
        {
            LimitedSamples++;
        }

        return Math.Clamp(y, -Ceiling, Ceiling);
    }
}
