namespace Aerolith.Game;

/// <summary>
/// The pilot's record of one mode: the lifetime tally's counts (runs, time, kills by kind) and what
/// the run history tells (best time and score, the last ten's average, the skills picked most, the
/// last 30 runs). Made from the tally and the history alone, so it is the same wherever it is shown.
/// </summary>
public sealed class PilotRecord
{
    public const int ChartRuns = 30;
    public const int AverageOf = 10;
    public const int SkillsShown = 5;

    public string Mode { get; init; } = ModeIds.Classic;

    /// <summary>Runs played (the tally's, or the history's when it holds more).</summary>
    public int Runs { get; init; }

    public double Seconds { get; init; }

    public int BestScore { get; init; }

    public double BestSeconds { get; init; }

    /// <summary>The average score of the last ten runs of the mode in the history; null without runs.</summary>
    public double? AverageScore { get; init; }

    public double? AverageSeconds { get; init; }

    /// <summary>Kills by kind, the most first.</summary>
    public IReadOnlyList<KeyValuePair<int, int>> Kills { get; init; } = [];

    /// <summary>The skills held at the end most often, the most first (ties: the longer runs first, then the lower ID).</summary>
    public IReadOnlyList<SkillUse> Skills { get; init; } = [];

    /// <summary>The last 30 runs of the mode, the oldest first.</summary>
    public IReadOnlyList<RunBar> Chart { get; init; } = [];

    public bool Empty => Runs == 0;

    public static PilotRecord Of(string mode, LifetimeTally tally, IReadOnlyList<RunRecord> history)
    {
        var runs = history.Where(r => r.Mode == mode).ToList();
        ModeTally t = tally.Of(mode);
        List<RunRecord> last = runs.TakeLast(AverageOf).ToList();
        var skills = new Dictionary<int, (int Runs, double Seconds, double Levels)>();
        foreach (RunRecord r in runs)
        {
            foreach (HeldSkill s in r.Skills)
            {
                (int n, double sec, double lv) = skills.GetValueOrDefault(s.Id);
                skills[s.Id] = (n + 1, sec + r.SecondsSurvived, lv + s.Level);
            }
        }

        return new PilotRecord
        {
            Mode = mode,
            Runs = Math.Max(t.Runs, runs.Count),
            Seconds = Math.Max(t.Seconds, runs.Sum(static r => r.SecondsSurvived)),
            BestScore = Math.Max(t.BestScore, runs.Count > 0 ? runs.Max(static r => r.Score) : 0),
            BestSeconds = Math.Max(t.BestSeconds, runs.Count > 0 ? runs.Max(static r => r.SecondsSurvived) : 0),
            AverageScore = last.Count > 0 ? last.Average(static r => (double)r.Score) : null,
            AverageSeconds = last.Count > 0 ? last.Average(static r => r.SecondsSurvived) : null,
            Kills = KillsOf(t, runs),
            Skills = skills
                .Select(static k => new SkillUse(k.Key, k.Value.Runs, k.Value.Seconds / k.Value.Runs, k.Value.Levels / k.Value.Runs))
                .OrderByDescending(static s => s.Runs).ThenByDescending(static s => s.AverageSeconds).ThenBy(static s => s.Id)
                .Take(SkillsShown).ToList(),
            Chart = runs.TakeLast(ChartRuns).Select(static r => new RunBar(r.Score, r.SecondsSurvived)).ToList(),
        };
    }

    /// <summary>The tally's kills; where the history counts more of a kind (a tally rebuilt short), the history's.</summary>
    private static List<KeyValuePair<int, int>> KillsOf(ModeTally t, List<RunRecord> runs)
    {
        var kills = new Dictionary<int, int>(t.Kills);
        var fromHistory = new Dictionary<int, int>();
        foreach (RunRecord r in runs)
        {
            foreach (KeyValuePair<int, int> k in r.Kills)
            {
                fromHistory[k.Key] = fromHistory.GetValueOrDefault(k.Key) + k.Value;
            }
        }

        foreach (KeyValuePair<int, int> k in fromHistory)
        {
            kills[k.Key] = Math.Max(kills.GetValueOrDefault(k.Key), k.Value);
        }

        return kills.Where(static k => k.Value > 0).OrderByDescending(static k => k.Value).ThenBy(static k => k.Key).ToList();
    }
}
