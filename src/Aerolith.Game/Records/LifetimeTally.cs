using System.Text.Json;
using System.Text.Json.Serialization;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Game;

/// <summary>
/// The lifetime tally (<c>tally.json</c> in the data folder): runs, battle time and kills by kind,
/// per mode, and the daily challenges played to their end; updated at each stored run's end. A
/// damaged file is set aside and the tally rebuilt from the run history, as far as the history
/// reaches (its last 100 runs and the runs its boards still show).
/// </summary>
public sealed class LifetimeTally
{
    public const string FileName = "/tally.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = false,
        MaxDepth = 16,
    };

    /// <summary>Each mode's tally by its id.</summary>
    public SortedDictionary<string, ModeTally> Modes { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Daily challenges played to their end.</summary>
    public int DailiesFinished { get; set; }

    /// <summary>The tally was rebuilt from the history (the file was missing while a history was there, or damaged).</summary>
    [JsonIgnore]
    public bool Rebuilt { get; private set; }

    [JsonIgnore]
    public int TotalRuns => Modes.Values.Sum(static m => m.Runs);

    [JsonIgnore]
    public double TotalSeconds => Modes.Values.Sum(static m => m.Seconds);

    /// <summary>A mode's tally (an empty one for a mode not played yet).</summary>
    public ModeTally Of(string mode) => Modes.TryGetValue(mode, out ModeTally? t) ? t : new ModeTally();

    /// <summary>Kills of one kind over every mode.</summary>
    public int KillsOf(int kind) => Modes.Values.Sum(m => m.Kills.GetValueOrDefault(kind));

    /// <summary>Adds an ended run.</summary>
    public void Add(RunRecord run)
    {
        if (!Modes.TryGetValue(run.Mode, out ModeTally? t))
        {
            Modes[run.Mode] = t = new ModeTally();
        }

        t.Add(run);
        if (run.Daily is not null)
        {
            DailiesFinished++;
        }
    }

    /// <summary>The tally of the runs a history holds.</summary>
    public static LifetimeTally From(IEnumerable<RunRecord> runs)
    {
        var tally = new LifetimeTally { Rebuilt = true };
        foreach (RunRecord r in runs)
        {
            tally.Add(r);
        }

        return tally;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>
    /// Reads the tally from the data folder. Missing: rebuilt from <paramref name="history"/> (empty
    /// for a new player). Damaged: logged naming the file and what is wrong, set aside, rebuilt from
    /// the history and written again.
    /// </summary>
    public static LifetimeTally Load(AppFiles files, GameLog log, DateTime now, IReadOnlyList<RunRecord> history)
    {
        var stored = new StoredFile(files, files.DataDirectory + FileName, () => now);
        StoredRead read = stored.Read();
        string? problem = null;
        switch (read.Kind)
        {
            case StoredReadKind.Missing:
                return From(history);
            case StoredReadKind.Unreadable:
                log.Error($"cannot read the lifetime tally {stored.Path}: {read.Problem}; rebuilt from the run history for this session");
                return From(history);
        }

        try
        {
            if (read.Text is not { } text)
            {
                problem = read.Problem;
            }
            else
            {
                LifetimeTally? tally = JsonSerializer.Deserialize<LifetimeTally>(text, Options);
                problem = tally is null ? "the file holds no tally"
                    : tally.Modes is null ? "field 'modes' is missing"
                    : tally.DailiesFinished < 0 ? "field 'dailiesFinished' is below 0"
                    : tally.Modes.Where(static m => !ModeIds.IsId(m.Key) || m.Value is null || m.Value.Problem() is not null).Select(static m => $"mode '{m.Key}': {m.Value?.Problem() ?? "is empty or not a mode"}").FirstOrDefault();
                if (problem is null)
                {
                    return tally!;
                }
            }
        }
        catch (Exception e) when (StoredFile.IsMalformed(e))
        {
            problem = e.Message;
        }

        LifetimeTally rebuilt = From(history);
        stored.ReplaceUnreadable(log, "lifetime tally", problem, $"the {history.Count} run(s) of the run history", () => rebuilt.Save(files, log));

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
            log.Error($"cannot save the lifetime tally to {path}: {e.Message}");
        }
    }
}
