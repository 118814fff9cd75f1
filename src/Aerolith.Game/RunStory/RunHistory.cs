using System.Text.Json;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Game;

/// <summary>
/// The statistics of every ended run, oldest first, kept in a file of our own in the data folder
/// beside the score records (whose file it never touches). It holds the 100 most recent runs and,
/// beyond them, every run that is still in the ranking. A file that cannot be read as a history is
/// set aside under another name, never deleted, and a fresh history is started; one that cannot be
/// read at all, or not set aside, is never written over.
/// </summary>
public sealed class RunHistory
{
    public const string FileName = "/history.json";

    /// <summary>Runs kept beyond those still in the ranking.</summary>
    public const int MaxRuns = 100;

    /// <summary>The file's JSON, made at build time (camelCase keys, compact, text written as it stands).</summary>
    private static readonly HistoryJson Json = new(StoredJson.Options(StoredKeys.CamelCase, indented: false));

    private readonly List<RunRecord> runs;
    private readonly AppFiles files;
    private readonly GameLog log;

    // The file could not be read, or a bad one could not be moved aside: it is kept as it is.
    private readonly bool untouchable;

    private RunHistory(AppFiles files, GameLog log, List<RunRecord> runs, bool untouchable)
    {
        this.files = files;
        this.log = log;
        this.runs = runs;
        this.untouchable = untouchable;
    }

    /// <summary>Every stored run, the oldest first.</summary>
    public IReadOnlyList<RunRecord> Runs => runs;

    /// <summary>The file's full path.</summary>
    public string Path => files.DataDirectory + FileName;

    /// <summary>An empty history that is never written (for a world without a data folder of its own).</summary>
    public static RunHistory InMemory(AppFiles files, GameLog log) => new(files, log, new List<RunRecord>(), untouchable: true);

    /// <summary>
    /// Reads the history. A missing or empty file is an empty history. A file that is not a
    /// history, or holds a run that is not sound, is logged (naming the file, the run and the field),
    /// set aside, and the sound runs are kept.
    /// </summary>
    public static RunHistory Load(AppFiles files, GameLog log, DateTime now)
    {
        var stored = new StoredFile(files, files.DataDirectory + FileName, () => now);
        string path = stored.Path;
        StoredRead read = stored.Read();
        switch (read.Kind)
        {
            case StoredReadKind.Missing:
                return new RunHistory(files, log, new List<RunRecord>(), untouchable: false);
            case StoredReadKind.Unreadable:
                log.Error($"cannot read the run history {path}: {read.Problem}; it will not be written over this session");
                return new RunHistory(files, log, new List<RunRecord>(), untouchable: true);
            case StoredReadKind.Text when string.IsNullOrWhiteSpace(read.Text):
                return new RunHistory(files, log, new List<RunRecord>(), untouchable: false);
        }

        var kept = new List<RunRecord>();
        var problems = new List<string>();
        try
        {
            if (read.Text is not { } text)
            {
                throw new JsonException(read.Problem); // not UTF-8: malformed, like bad JSON
            }

            using JsonDocument doc = JsonDocument.Parse(text, StoredJson.DocumentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"the text is a {doc.RootElement.ValueKind}, not a history");
            }
            else
            {
                HistoryFile file = doc.RootElement.Deserialize(Json.HistoryFile) ?? new HistoryFile();
                if (file.Runs is null)
                {
                    problems.Add("field 'runs' is missing");
                }
                else
                {
                    Check(file.Runs, kept, problems);
                }
            }
        }
        catch (Exception e) when (StoredFile.IsMalformed(e))
        {
            problems.Add(e.Message);
            kept.Clear();
        }

        if (problems.Count == 0)
        {
            return new RunHistory(files, log, kept, untouchable: false);
        }

        foreach (string problem in problems)
        {
            log.Error($"the run history {path}: {problem}");
        }

        try
        {
            string aside = stored.SetAside();
            log.Error($"the run history {path} was set aside as {aside}; going on with {kept.Count} sound run(s)");
            return new RunHistory(files, log, kept, untouchable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the run history {path} could not be set aside ({e.Message}); it is left untouched and not written this session");
            return new RunHistory(files, log, kept, untouchable: true);
        }
    }

    /// <summary>
    /// The run behind each ranking record, in the records' order: the newest stored run of the
    /// same score and date that no earlier record took, or null (a run stored before the history
    /// was kept).
    /// </summary>
    public RunRecord?[] Match(IReadOnlyList<SavedData> ranking, string mode = ModeIds.Classic)
    {
        var matched = new RunRecord?[ranking.Count];
        var taken = new bool[runs.Count];
        for (int i = 0; i < ranking.Count; i++)
        {
            SavedData record = ranking[i];
            for (int j = runs.Count - 1; j >= 0; j--)
            {
                if (!taken[j] && runs[j].Mode == mode && runs[j].Matches(record))
                {
                    taken[j] = true;
                    matched[i] = runs[j];
                    break;
                }
            }
        }

        return matched;
    }

    /// <summary>The stored run with this id, or null.</summary>
    public RunRecord? Find(string runId)
    {
        for (int i = runs.Count - 1; i >= 0; i--)
        {
            if (runs[i].RunId == runId)
            {
                return runs[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Stores an ended run, drops the oldest runs beyond the 100 most recent unless the ranking of
    /// its mode (as it stands after the run's own record was saved) still shows them, and writes the
    /// file. Of every other mode, whose board is not at hand, the <paramref name="boardSize"/> best
    /// scores are kept, which holds every run its board can show. A run already stored is not stored twice.
    /// </summary>
    public void Add(RunRecord run, IReadOnlyList<SavedData> ranking, int boardSize = 20)
    {
        if (Find(run.RunId) is not null)
        {
            log.Warning($"run {run.RunId} is already in the run history; not stored again");
            return;
        }

        runs.Add(run);
        Prune(ranking, run.Mode, boardSize);
        Save();
    }

    private void Prune(IReadOnlyList<SavedData> ranking, string mode, int boardSize)
    {
        if (runs.Count <= MaxRuns)
        {
            return;
        }

        var inRanking = new HashSet<RunRecord>(ReferenceEqualityComparer.Instance);
        foreach (RunRecord? r in Match(ranking, mode))
        {
            if (r is not null)
            {
                inRanking.Add(r);
            }
        }

        foreach (IGrouping<string, RunRecord> other in runs.Where(r => r.Mode != mode).GroupBy(static r => r.Mode))
        {
            foreach (RunRecord r in other.OrderByDescending(static r => r.Score).Take(boardSize))
            {
                inRanking.Add(r);
            }
        }

        int firstRecent = runs.Count - MaxRuns;
        int write = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            if (i >= firstRecent || inRanking.Contains(runs[i]))
            {
                runs[write++] = runs[i];
            }
        }

        runs.RemoveRange(write, runs.Count - write);
    }

    private void Save()
    {
        string path = Path;
        if (untouchable)
        {
            log.Error($"run history not saved: {path} could not be read and is kept as it is");
            return;
        }

        try
        {
            StoredFile.Write(files, path, JsonSerializer.Serialize(new HistoryFile { Runs = new List<RunRecord?>(runs) }, Json.HistoryFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot save the run history to {path}: {e.Message}");
        }
    }

    /// <summary>Keeps the sound runs and names what is wrong with the others: their place, id and field.</summary>
    private static void Check(List<RunRecord?> stored, List<RunRecord> kept, List<string> problems)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < stored.Count; i++)
        {
            RunRecord? r = stored[i];
            string? problem = r is null ? "is empty" : Problem(r);
            if (problem is null && !ids.Add(r!.RunId))
            {
                problem = "field 'runId' repeats an earlier run's";
            }

            if (problem is null)
            {
                kept.Add(r!);
            }
            else
            {
                problems.Add($"run {i + 1}{(r is { RunId.Length: > 0 } ? $" ({r.RunId})" : string.Empty)}: {problem}; left out");
            }
        }
    }

    private static string? Problem(RunRecord r)
    {
        if (string.IsNullOrWhiteSpace(r.RunId))
        {
            return "field 'runId' is empty";
        }

        if (!ModeIds.IsId(r.Mode))
        {
            return "field 'mode' is not a mode's id";
        }

        if (r.Year is < 1 or > 9999 || r.Month is < 1 or > 12 || r.Day is < 1 or > 31)
        {
            return $"field '{(r.Year is < 1 or > 9999 ? "year" : r.Month is < 1 or > 12 ? "month" : "day")}' is not a date's";
        }

        if (!double.IsFinite(r.SecondsSurvived) || r.SecondsSurvived < 0)
        {
            return "field 'secondsSurvived' is not a time";
        }

        if (r.PlayerLevel < 0 || r.DifficultyLevel < 0)
        {
            return $"field '{(r.PlayerLevel < 0 ? "playerLevel" : "difficultyLevel")}' is below 0";
        }

        if (r.BossesBeaten is < 0 or > 5 || r.StagesWithoutHit < 0 || r.StagesWithoutHit > r.BossesBeaten)
        {
            return $"field '{(r.BossesBeaten is < 0 or > 5 ? "bossesBeaten" : "stagesWithoutHit")}' is not a count of the stages";
        }

        if (r.Kills is null || Negative(r.Kills))
        {
            return "field 'kills' is missing or holds a count below 0";
        }

        if (r.Items is null || Negative(r.Items))
        {
            return "field 'items' is missing or holds a count below 0";
        }

        if (r.Skills is null || HasLevelBelowOne(r.Skills))
        {
            return "field 'skills' is missing or holds a level below 1";
        }

        if (r.Damage is null || HasUnsoundDamage(r.Damage))
        {
            return "field 'damage' is missing or holds an amount that is not a number of 0 or more";
        }

        return null;
    }

    private static bool Negative(IReadOnlyDictionary<int, int> counts)
    {
        foreach (int n in counts.Values)
        {
            if (n < 0)
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasLevelBelowOne(IReadOnlyList<HeldSkill> skills)
    {
        foreach (HeldSkill s in skills)
        {
            if (s.Level < 1)
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasUnsoundDamage(IReadOnlyList<SourceDamage> damage)
    {
        foreach (SourceDamage d in damage)
        {
            if (!double.IsFinite(d.Damage) || d.Damage < 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The file's root.</summary>
    internal sealed class HistoryFile
    {
        public List<RunRecord?>? Runs { get; set; }
    }
}
