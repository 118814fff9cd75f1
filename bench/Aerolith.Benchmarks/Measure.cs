/*
 * Collects timings in an array sized up front, so adding a sample allocates nothing during
 * measurement; each summary figure works on a copy of the filled part.
 */
namespace Aerolith.Benchmarks;

/// <summary>Per-call timings in milliseconds and their summary figures.</summary>
internal sealed class Timings
{
    private readonly double[] samples;
    private int count;

    public Timings(int capacity) => samples = new double[capacity];

    public void Add(double milliseconds) => samples[count++] = milliseconds;

    public double Mean => samples.AsSpan(0, count).ToArray().Average();

    public double Median => Percentile(0.5);

    public double P95 => Percentile(0.95);

    public double P99 => Percentile(0.99);

    public double Worst => count == 0 ? double.NaN : samples.AsSpan(0, count).ToArray().Max();

    private double Percentile(double fraction)
    {
        double[] sorted = samples.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        // The index is truncated: 200 samples at 0.95 give sorted[190], and the cap keeps fraction
        // 1.0 on the last sample.
        return sorted[Math.Min(count - 1, (int)(fraction * count))];
    }
}
