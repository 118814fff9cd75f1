using System.Text.Json.Serialization;

namespace Aerolith.Game;

/// <summary>
/// The story of one run: how long it lasted, what it killed, how far it levelled, what the build
/// held and what each part of it did. The result panel reads it at the end of a run and the run
/// history stores it; <see cref="Score"/> and the date are those of the run's ranking record.
/// </summary>
public sealed class RunRecord
{
    private readonly string mode = ModeIds.Classic;

    /// <summary>The run's own id, unique across runs (time-ordered).</summary>
    public string RunId { get; init; } = string.Empty;

    /// <summary>The local date and time the run was stored (or of the look, for a run still going).</summary>
    public DateTime EndedAt { get; init; }

    public int Score { get; init; }

    /// <summary>The day of the daily challenge the run played ("yyyy-MM-dd"), or null for another run.</summary>
    public string? Daily { get; init; }

    /// <summary>The mode the run was played in (<see cref="ModeIds"/>); a run stored before modes (no mode, or null) was a Classic one.</summary>
    public string Mode
    {
        get => mode;
        init => mode = value ?? ModeIds.Classic;
    }


    /// <summary>The date of the run's ranking record: year, month (1 to 12) and day.</summary>
    public int Year { get; init; }

    public int Month { get; init; }

    public int Day { get; init; }

    /// <summary>Game seconds from the battle's start to the result; paused time and panels do not count.</summary>
    public double SecondsSurvived { get; init; }

    public int PlayerLevel { get; init; }

    /// <summary>The difficulty level the run had reached.</summary>
    public int DifficultyLevel { get; init; }

    public bool ReviveUsed { get; init; }

    /// <summary>In the stage mode: the bosses beaten (all five is a won run), and the stages cleared without a hit.</summary>
    public int BossesBeaten { get; init; }

    public int StagesWithoutHit { get; init; }

    /// <summary>Enemies killed by damage, by kind (removals and deaths of other causes do not count).</summary>
    public IReadOnlyDictionary<int, int> Kills { get; init; } = new Dictionary<int, int>();

    /// <summary>The skills held at the end, in the order they were taken.</summary>
    public IReadOnlyList<HeldSkill> Skills { get; init; } = [];

    /// <summary>Hit points taken off enemies by each source, the largest first; overkill does not count.</summary>
    public IReadOnlyList<SourceDamage> Damage { get; init; } = [];

    /// <summary>Items picked up, by item ID.</summary>
    public IReadOnlyDictionary<int, int> Items { get; init; } = new Dictionary<int, int>();

    /// <summary>Every kill of the run.</summary>
    [JsonIgnore]
    public int TotalKills
    {
        get
        {
            int sum = 0;
            foreach (int n in Kills.Values)
            {
                sum += n;
            }

            return sum;
        }
    }

    /// <summary>Every hit point the run took off enemies.</summary>
    [JsonIgnore]
    public double TotalDamage
    {
        get
        {
            double sum = 0;
            foreach (SourceDamage d in Damage)
            {
                sum += d.Damage;
            }

            return sum;
        }
    }

    /// <summary>The run behind a ranking record: the same score and the same date.</summary>
    public bool Matches(SavedData record) => record.score == Score && record.year == Year && record.month == Month && record.day == Day;
}
