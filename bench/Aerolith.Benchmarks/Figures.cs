using System.Globalization;

namespace Aerolith.Benchmarks;

/// <summary>Command-line options and the small summaries the game-level benchmarks print.</summary>
internal static class Figures
{
    /// <summary>The value after <paramref name="name"/> (as in <c>--count 20</c>), or <paramref name="fallback"/>.</summary>
    public static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public static int Int(string[] args, string name, int fallback) =>
        int.Parse(Option(args, name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

    public static double Double(string[] args, string name, double fallback) =>
        double.Parse(Option(args, name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

    /// <summary>The nearest-rank percentile (0 to 1) of <paramref name="values"/>.</summary>
    public static double Percentile(IEnumerable<double> values, double fraction)
    {
        double[] sorted = values.ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>Minutes and seconds, as in 4:07.</summary>
    public static string Clock(double seconds)
    {
        if (double.IsNaN(seconds))
        {
            return "-";
        }

        int s = (int)Math.Round(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    public static string F(double value, string format = "0.00") => value.ToString(format, CultureInfo.InvariantCulture);

    public static string Mb(long bytes) => F(bytes / (1024.0 * 1024.0), "0.0") + " MB";
}
