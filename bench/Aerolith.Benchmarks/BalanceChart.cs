using System.Globalization;
using System.Security;
using System.Text;

namespace Aerolith.Benchmarks;

/// <summary>One group of runs in a chart: its name, its colour and one value per run.</summary>
internal sealed record ChartSeries(string Name, string Color, IReadOnlyList<double> Values);

/// <summary>
/// The balance report's pictures: histograms of the runs, one bar per group in each bin, with each
/// group's median marked. Plain SVG written by hand, so any browser or document viewer shows it.
/// </summary>
internal static class BalanceChart
{
    private const double Width = 760;
    private const double Height = 380;
    private const double Left = 64;
    private const double Right = 24;
    private const double Top = 64;
    private const double Bottom = 64;

    /// <summary>
    /// A histogram of every series in bins of <paramref name="bin"/>, starting at a multiple of it;
    /// <paramref name="show"/> writes an axis value. A few far-out runs do not squeeze the rest:
    /// beyond the bin that holds nine runs in ten (and a little more), the last bin holds them all.
    /// </summary>
    public static string Histogram(string title, string axis, IReadOnlyList<ChartSeries> series, double bin, Func<double, string> show)
    {
        double[] all = series.SelectMany(s => s.Values).Where(double.IsFinite).ToArray();
        double from = all.Length == 0 ? 0 : Math.Floor(all.Min() / bin) * bin;
        double to = all.Length == 0 ? bin : Math.Max(from + bin, (Math.Floor(all.Max() / bin) + 1) * bin);
        double tail = all.Length == 0 ? to : (Math.Floor(Figures.Percentile(all, 0.9) * 1.15 / bin) + 2) * bin;
        bool overflow = tail < to;
        to = Math.Min(to, tail);
        int bins = (int)Math.Round((to - from) / bin);
        int[][] counts = series.Select(s => Count(s.Values, from, bin, bins)).ToArray();
        int most = Math.Max(1, counts.SelectMany(c => c).DefaultIfEmpty(0).Max());
        int yStep = most <= 6 ? 1 : most <= 12 ? 2 : (int)Math.Ceiling(most / 6.0);
        int yTop = (int)Math.Ceiling(most / (double)yStep) * yStep;

        double plotW = Width - Left - Right;
        double plotH = Height - Top - Bottom;
        double X(double v) => Left + ((v - from) / (to - from) * plotW);
        double Y(double n) => Top + plotH - (n / yTop * plotH);

        var svg = new StringBuilder();
        svg.AppendLine(I($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\" font-family=\"sans-serif\" font-size=\"12\">"));
        svg.AppendLine(I($"<rect width=\"{Width}\" height=\"{Height}\" fill=\"#ffffff\"/>"));
        svg.AppendLine(I($"<text x=\"{Left}\" y=\"26\" font-size=\"16\" font-weight=\"bold\" fill=\"#222\">{Esc(title)}</text>"));

        // Grid and the count axis.
        for (int n = 0; n <= yTop; n += yStep)
        {
            svg.AppendLine(I($"<line x1=\"{Left}\" y1=\"{Y(n):0.#}\" x2=\"{Width - Right}\" y2=\"{Y(n):0.#}\" stroke=\"#e4e4e4\"/>"));
            svg.AppendLine(I($"<text x=\"{Left - 8}\" y=\"{Y(n) + 4:0.#}\" text-anchor=\"end\" fill=\"#555\">{n}</text>"));
        }

        svg.AppendLine(I($"<text x=\"16\" y=\"{Top + (plotH / 2):0.#}\" transform=\"rotate(-90 16 {Top + (plotH / 2):0.#})\" text-anchor=\"middle\" fill=\"#555\">runs</text>"));

        // The bars: one per series in each bin, side by side.
        double binW = plotW / bins;
        double barW = binW * 0.8 / Math.Max(1, series.Count);
        for (int b = 0; b < bins; b++)
        {
            for (int s = 0; s < series.Count; s++)
            {
                int n = counts[s][b];
                if (n == 0)
                {
                    continue;
                }

                double x = Left + (b * binW) + (binW * 0.1) + (s * barW);
                string range = overflow && b == bins - 1 ? $"from {show(from + (b * bin))} on" : $"from {show(from + (b * bin))} to {show(from + ((b + 1) * bin))}";
                svg.AppendLine(I($"<rect x=\"{x:0.#}\" y=\"{Y(n):0.#}\" width=\"{barW - 1:0.#}\" height=\"{Y(0) - Y(n):0.#}\" fill=\"{series[s].Color}\" stroke=\"none\"><title>{Esc(series[s].Name)}: {n} run(s) {Esc(range)}</title></rect>"));
            }
        }

        // The value axis, labelled at every bin edge that has room.
        svg.AppendLine(I($"<line x1=\"{Left}\" y1=\"{Y(0):0.#}\" x2=\"{Width - Right}\" y2=\"{Y(0):0.#}\" stroke=\"#444\"/>"));
        int every = Math.Max(1, (int)Math.Ceiling(bins / 12.0));
        int edges = overflow ? bins - 1 : bins;
        for (int b = 0; b <= edges; b += every)
        {
            double x = Left + (b * binW);
            svg.AppendLine(I($"<line x1=\"{x:0.#}\" y1=\"{Y(0):0.#}\" x2=\"{x:0.#}\" y2=\"{Y(0) + 5:0.#}\" stroke=\"#444\"/>"));
            if (!overflow || b < edges)
            {
                svg.AppendLine(I($"<text x=\"{x:0.#}\" y=\"{Y(0) + 19:0.#}\" text-anchor=\"middle\" fill=\"#555\">{Esc(show(from + (b * bin)))}</text>"));
            }
        }

        if (overflow)
        {
            // The last bin holds every run from its start on.
            double x = Left + ((bins - 0.5) * binW);
            svg.AppendLine(I($"<text x=\"{x:0.#}\" y=\"{Y(0) + 19:0.#}\" text-anchor=\"middle\" fill=\"#555\">≥ {Esc(show(from + ((bins - 1) * bin)))}</text>"));
        }

        svg.AppendLine(I($"<text x=\"{Left + (plotW / 2):0.#}\" y=\"{Height - 14}\" text-anchor=\"middle\" fill=\"#555\">{Esc(axis)}</text>"));

        // Each series' median as a dashed line, and the legend with the medians written out.
        const double ly = 46;
        for (int s = 0; s < series.Count; s++)
        {
            double median = Figures.Percentile(series[s].Values, 0.5);
            string legend = $"{series[s].Name} ({series[s].Values.Count} runs, median {show(median)})";
            double lx = Left + (s * (plotW / Math.Max(1, series.Count)));
            svg.AppendLine(I($"<rect x=\"{lx:0.#}\" y=\"{ly - 10:0.#}\" width=\"12\" height=\"12\" fill=\"{series[s].Color}\"/>"));
            svg.AppendLine(I($"<text x=\"{lx + 18:0.#}\" y=\"{ly:0.#}\" fill=\"#222\">{Esc(legend)}</text>"));
            if (double.IsFinite(median))
            {
                double mx = X(median);
                svg.AppendLine(I($"<line x1=\"{mx:0.#}\" y1=\"{Top - 4}\" x2=\"{mx:0.#}\" y2=\"{Y(0):0.#}\" stroke=\"{series[s].Color}\" stroke-width=\"2\" stroke-dasharray=\"6 4\"/>"));
            }
        }

        svg.AppendLine("</svg>");
        return svg.ToString();
    }

    /// <summary>A round bin width that gives about <paramref name="bins"/> bins over the values.</summary>
    public static double NiceBin(IEnumerable<double> values, int bins)
    {
        double[] v = values.Where(double.IsFinite).ToArray();
        double span = v.Length == 0 ? 1 : v.Max() - v.Min();
        double raw = Math.Max(span / bins, 1e-9);
        double unit = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        foreach (double m in new[] { 1.0, 2.0, 2.5, 5.0, 10.0 })
        {
            if (m * unit >= raw)
            {
                return m * unit;
            }
        }

        return 10 * unit;
    }

    private static int[] Count(IReadOnlyList<double> values, double from, double bin, int bins)
    {
        var counts = new int[bins];
        foreach (double v in values)
        {
            if (double.IsFinite(v))
            {
                counts[Math.Clamp((int)Math.Floor((v - from) / bin), 0, bins - 1)]++;
            }
        }

        return counts;
    }

    private static string I(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string Esc(string s) => SecurityElement.Escape(s) ?? string.Empty;
}
