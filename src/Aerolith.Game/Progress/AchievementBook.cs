using System.Text.Json;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Game;

/// <summary>
/// The achievements a player has (<c>achievements.json</c>: each unlocked goal's id with its date,
/// and the best progress of the goals that count up within one run). A damaged file is set aside
/// and rebuilt from the run history, as far as it reaches: its runs are gone through in order with a
/// tally growing run by run, so every goal those runs met is unlocked again.
/// </summary>
public sealed class AchievementBook
{
    public const string FileName = "/achievements.json";

    private static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, MaxDepth = 8 };

    /// <summary>Unlocked goals' ids with the day each was met ("yyyy-MM-dd").</summary>
    public SortedDictionary<string, string> Unlocked { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The best progress seen of each goal decided by one run (the lifetime ones read the tally).</summary>
    public SortedDictionary<string, int> Best { get; set; } = new(StringComparer.Ordinal);

    public bool Has(string id) => Unlocked.ContainsKey(id);

    /// <summary>The liveries the unlocked goals give, besides the ship's own.</summary>
    public IEnumerable<string> Liveries => Achievements.All.Where(a => a.Livery is not null && Has(a.Id)).Select(static a => a.Livery!);

    /// <summary>How far a goal is: its best within a run, or the tally's now.</summary>
    public int ProgressOf(Achievement a, AchievementFacts lifetime) =>
        Has(a.Id) ? a.Goal : Math.Max(Best.GetValueOrDefault(a.Id), Achievements.ProgressOf(a, lifetime));

    /// <summary>Decides every goal from an ended run (already counted in the tally); returns those met for the first time.</summary>
    public List<Achievement> RunEnded(AchievementFacts facts, DateTime day)
    {
        var met = new List<Achievement>();
        foreach (Achievement a in Achievements.All)
        {
            if (Has(a.Id))
            {
                continue;
            }

            int progress = Achievements.ProgressOf(a, facts);
            if (progress >= a.Goal)
            {
                Unlocked[a.Id] = day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
                Best.Remove(a.Id);
                met.Add(a);
            }
            else if (progress > Best.GetValueOrDefault(a.Id))
            {
                Best[a.Id] = progress;
            }
        }

        return met;
    }

    /// <summary>The achievements the runs of a history earn, gone through in order.</summary>
    public static AchievementBook Rebuild(IReadOnlyList<RunRecord> history, Func<int, int> topLevel, IReadOnlyList<string> modes)
    {
        var book = new AchievementBook();
        var tally = new LifetimeTally();
        foreach (RunRecord run in history)
        {
            tally.Add(run);
            book.RunEnded(new AchievementFacts { Run = run, Tally = tally, TopLevel = topLevel, Modes = modes }, run.EndedAt == default ? new DateTime(run.Year, Math.Clamp(run.Month, 1, 12), Math.Clamp(run.Day, 1, 28)) : run.EndedAt);
        }

        return book;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads the book; missing, a new one; damaged, logged, set aside and rebuilt from the history (and written).</summary>
    public static AchievementBook Load(AppFiles files, GameLog log, DateTime now, IReadOnlyList<RunRecord> history, Func<int, int> topLevel, IReadOnlyList<string> modes)
    {
        var stored = new StoredFile(files, files.DataDirectory + FileName, () => now);
        StoredRead read = stored.Read();
        if (read.Kind == StoredReadKind.Missing)
        {
            return history.Count == 0 ? new AchievementBook() : Rebuild(history, topLevel, modes);
        }

        string? problem;
        try
        {
            AchievementBook? book = read.Text is { } text ? JsonSerializer.Deserialize<AchievementBook>(text, Options) : null;
            problem = read.Text is null ? read.Problem
                : book?.Unlocked is null || book.Best is null ? "fields 'unlocked' and 'best' are missing"
                : book.Unlocked.Keys.FirstOrDefault(id => Achievements.Find(id) is null) is { } unknown ? $"'{unknown}' is not an achievement of this game"
                : book.Best.Values.Any(static v => v < 0) ? "a progress below 0"
                : null;
            if (problem is null)
            {
                return book!;
            }
        }
        catch (Exception e) when (StoredFile.IsMalformed(e))
        {
            problem = e.Message;
        }

        AchievementBook rebuilt = Rebuild(history, topLevel, modes);
        stored.ReplaceUnreadable(log, "achievements", problem, $"the {history.Count} run(s) of the run history: {rebuilt.Unlocked.Count} unlocked", () => rebuilt.Save(files, log));

        return rebuilt;
    }

    public void Save(AppFiles files, GameLog log)
    {
        string path = files.DataDirectory + FileName;
        try
        {
            files.WriteAllText(path, ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot save the achievements to {path}: {e.Message}");
        }
    }
}
