namespace Aerolith.Content.Tools;

/// <summary>What a soak run saw.</summary>
public sealed class SoakReport
{
    public List<string> Failures { get; } = new();

    public bool Passed => Failures.Count == 0;

    public double SimulatedSeconds { get; set; }

    public double BattleSeconds { get; set; }

    public double WallSeconds { get; set; }

    public long Frames { get; set; }

    public int Checks { get; set; }

    public int RunsStarted { get; set; }

    public int Deaths { get; set; }

    public int VideosWatched { get; set; }

    public int GiveUps { get; set; }

    public int Restarts { get; set; }

    public int ReturnsToMenu { get; set; }

    public int OffersTaken { get; set; }

    public int PeakObjects { get; set; }

    public int PeakEnemies { get; set; }

    public int PeakScheduledCalls { get; set; }

    public int PeakRoutines { get; set; }

    public int ObjectLimit { get; set; }

    /// <summary>
    /// Pending scheduled calls and running routines may each outnumber the live objects by this
    /// much: a call or routine belongs to a live behaviour (destroying an object cancels its own),
    /// and each has at most a few (a flash to reset, a turn-around to end, a timed effect).
    /// </summary>
    public int PerObjectSlack { get; set; } = 100;

    public int Exceptions { get; set; }

    /// <summary>GC.GetTotalMemory(true) at each check, in bytes, with the simulated second it was taken at.</summary>
    public List<(double At, long Bytes)> Memory { get; } = new();

    public long MemoryReference { get; set; }

    /// <summary>Several lines of plain text.</summary>
    public string Summary()
    {
        var s = new System.Text.StringBuilder();
        var c = System.Globalization.CultureInfo.InvariantCulture;
        s.AppendLine(string.Create(c, $"soak: {SimulatedSeconds / 60:0.0} simulated minutes ({BattleSeconds / 60:0.0} in battle) in {WallSeconds:0.0} s wall, {Frames} frames, {WallSeconds * 1000 / Math.Max(1, Frames):0.000} ms per frame"));
        s.AppendLine(string.Create(c, $"runs: {RunsStarted} started, {Deaths} deaths, {VideosWatched} revive videos, {GiveUps} given up, {Restarts} restarts, {ReturnsToMenu} returns to the menu, {OffersTaken} level-up offers taken"));
        s.AppendLine(string.Create(c, $"checks: {Checks}; exceptions {Exceptions}"));
        s.AppendLine(string.Create(c, $"peaks: objects {PeakObjects} (limit {ObjectLimit}), enemies {PeakEnemies}, scheduled calls {PeakScheduledCalls}, routines {PeakRoutines} (limit for both: the live objects + {PerObjectSlack})"));
        if (Memory.Count > 0)
        {
            long max = Memory.Max(m => m.Bytes);
            s.AppendLine(string.Create(c, $"memory: first {Mb(Memory[0].Bytes)}, last {Mb(Memory[^1].Bytes)}, max {Mb(max)}, reference after warm-up {Mb(MemoryReference)}"));
        }

        s.Append(Passed ? "PASSED" : "FAILED:" + Environment.NewLine + string.Join(Environment.NewLine, Failures.Take(20).Select(f => "  " + f)));
        return s.ToString();
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";
}
