using System.Diagnostics;
using System.Globalization;

namespace Aerolith.Desktop;

/// <summary>
/// Frame-time figures for --fps-report: how often frames were shown, and how long the game, the
/// drawing and the whole of a frame's own work took, with what the backend allocated.
/// </summary>
internal sealed class FrameStats
{
    private readonly Window whole = new();
    private readonly Window recent = new();
    private long lastFrameStart;

    /// <summary>Frames in each periodic report.</summary>
    public int ReportEvery { get; init; } = 600;

    /// <summary>Frames left out at the start, while textures upload and the code warms up.</summary>
    public int WarmUp { get; init; } = 30;

    public int Frames { get; private set; }

    /// <summary>Adds one frame; returns a report line every <see cref="ReportEvery"/> frames, else null.</summary>
    public string? Add(long frameStart, double gameMs, double drawMs, double workMs, long backendBytes)
    {
        Frames++;
        double intervalMs = lastFrameStart == 0 ? 0 : Stopwatch.GetElapsedTime(lastFrameStart, frameStart).TotalMilliseconds;
        lastFrameStart = frameStart;
        if (Frames <= WarmUp)
        {
            return null;
        }

        whole.Add(intervalMs, gameMs, drawMs, workMs, backendBytes);
        recent.Add(intervalMs, gameMs, drawMs, workMs, backendBytes);
        if (recent.Count < ReportEvery)
        {
            return null;
        }

        string line = recent.Describe($"last {recent.Count} frames");
        recent.Clear();
        return line;
    }

    /// <summary>The figures of the whole run, or null when it was too short to say anything.</summary>
    public string? Summary() => whole.Count == 0 ? null : whole.Describe($"whole run, {whole.Count} frames after {WarmUp} warm-up frames");

    private sealed class Window
    {
        private double interval;
        private double worstInterval;
        private double game;
        private double draw;
        private double work;
        private double worstWork;
        private long bytes;
        private int slow;

        public int Count { get; private set; }

        public void Add(double intervalMs, double gameMs, double drawMs, double workMs, long backendBytes)
        {
            Count++;
            interval += intervalMs;
            worstInterval = Math.Max(worstInterval, intervalMs);
            game += gameMs;
            draw += drawMs;
            work += workMs;
            worstWork = Math.Max(worstWork, workMs);
            bytes += backendBytes;
            if (intervalMs > 1000.0 / 50.0)
            {
                slow++;
            }
        }

        public void Clear()
        {
            Count = 0;
            interval = worstInterval = game = draw = work = worstWork = 0;
            bytes = 0;
            slow = 0;
        }

        public string Describe(string what)
        {
            double avgInterval = interval / Count;
            return string.Create(
                CultureInfo.InvariantCulture,
                $"fps: {1000.0 / avgInterval:0.0} ({what}): frame {avgInterval:0.00} ms avg, {worstInterval:0.0} ms worst, {slow} frames over 20 ms; work {work / Count:0.00} ms avg ({game / Count:0.00} game, {draw / Count:0.00} drawing), {worstWork:0.0} ms worst; backend allocated {bytes / Count:0} bytes per frame");
        }
    }
}
