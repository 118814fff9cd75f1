using System.Text.Json.Serialization;

namespace Aerolith.Game;

/// <summary>What one mode's runs added up to over the player's life: kept whole, unlike the history, which keeps only the last runs.</summary>
public sealed class ModeTally
{
    public int Runs { get; set; }

    /// <summary>Battle seconds played, over every run.</summary>
    public double Seconds { get; set; }

    /// <summary>Kills by enemy kind, over every run.</summary>
    public SortedDictionary<int, int> Kills { get; set; } = new();

    public int BestScore { get; set; }

    public double BestSeconds { get; set; }

    public int BestLevel { get; set; }

    /// <summary>Every kill, of every kind.</summary>
    [JsonIgnore]
    public int TotalKills => Kills.Values.Sum();

    internal void Add(RunRecord run)
    {
        Runs++;
        Seconds += run.SecondsSurvived;
        foreach (KeyValuePair<int, int> k in run.Kills)
        {
            Kills[k.Key] = Kills.GetValueOrDefault(k.Key) + k.Value;
        }

        BestScore = Math.Max(BestScore, run.Score);
        BestSeconds = Math.Max(BestSeconds, run.SecondsSurvived);
        BestLevel = Math.Max(BestLevel, run.PlayerLevel);
    }

    internal string? Problem()
    {
        if (Runs < 0 || BestScore < 0 || BestLevel < 0)
        {
            return "a count below 0";
        }

        if (!double.IsFinite(Seconds) || Seconds < 0 || !double.IsFinite(BestSeconds) || BestSeconds < 0)
        {
            return "a time that is not one";
        }

        return Kills is null || Kills.Values.Any(static n => n < 0) ? "kills missing or below 0" : null;
    }
}
