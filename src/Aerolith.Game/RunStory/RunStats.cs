using Aerolith.Enemies;
using Aerolith.Platform.Core;
using Aerolith.Player;

namespace Aerolith.Game;

/// <summary>
/// Gathers the story of the run being played: the battle time survived, the kills by kind, the
/// hit points each weapon took off enemies, the items picked up and whether the revive was used;
/// and at the end, the level reached and the skills held. It rides on the game singleton's object,
/// only listens (the game tells it what happened) and changes nothing of the rules. When the result
/// panel stores the run, the run is finished, kept as <see cref="Ended"/> and added to the history.
/// </summary>
public sealed class RunStats : Behaviour
{
    private static RunStats? Instance => Singleton<RunStats>.Running;

    [NotCopied]
    private readonly Dictionary<int, int> kills = new();

    [NotCopied]
    private readonly Dictionary<int, double> damage = new();

    [NotCopied]
    private readonly Dictionary<int, int> items = new();

    [NotCopied]
    private RunHistory? history;

    [NotCopied]
    private LifetimeTally? tally;

    [NotCopied]
    private AchievementBook? achievements;

    private bool running;
    private bool finished;
    private double startedAt;
    private double finishedAt;
    private bool reviveUsed;

    /// <summary>The statistics of the live game, or null before the start scene has made them.</summary>
    public static RunStats? Current => Instance is { Exists: true } s ? s : null;

    /// <summary>The id of the run being played (or last played); empty before the first battle.</summary>
    public string RunId { get; private set; } = string.Empty;

    /// <summary>A battle has started and its result has not been stored yet.</summary>
    public bool InBattle => running && !finished;

    /// <summary>Game seconds since the battle started, up to the result; panels and pauses do not count.</summary>
    public double SecondsSurvived => !running ? 0 : (finished ? finishedAt : Time.GameTime) - startedAt;

    /// <summary>The run as the result panel stored it; null until then, and again once a new battle starts.</summary>
    public RunRecord? Ended { get; private set; }

    /// <summary>Every ended run, as stored in the data folder.</summary>
    public RunHistory History => history ??= RunHistory.Load(Live.Files, Log, Live.Now());

    /// <summary>The lifetime tally, read (or rebuilt from the history) when first asked for.</summary>
    public LifetimeTally Tally => tally ??= LifetimeTally.Load(Live.Files, Log, Live.Now(), History.Runs);

    /// <summary>The player's achievements, read (or rebuilt from the history) when first asked for.</summary>
    public AchievementBook Achievements => achievements ??= AchievementBook.Load(Live.Files, Log, Live.Now(), History.Runs, TopLevel, AchievementModes);

    /// <summary>The achievements the run stored last met for the first time (empty until one is stored, and after a run that met none).</summary>
    public IReadOnlyList<Achievement> NewAchievements { get; private set; } = [];

    /// <summary>What an achievement is decided from, for the lifetime goals (no run).</summary>
    public AchievementFacts LifetimeFacts => new() { Tally = Tally, TopLevel = TopLevel, Modes = AchievementModes };

    private static readonly string[] AchievementModes = [ModeIds.Classic, ModeIds.Calm, ModeIds.Hard];

    /// <summary>A skill's top level (as run records count levels, from 1).</summary>
    private static int TopLevel(int id) => GameManager.Current?.SkillDataBase.Find(s => s.ID == id)?.MaxLevel ?? int.MaxValue;

    /// <summary>Called with every run stored, after the history and the tally took it (the achievements listen).</summary>
    public event Action<RunRecord>? Stored;

    /// <summary>Kills so far, by enemy kind.</summary>
    public IReadOnlyDictionary<int, int> Kills => kills;

    /// <summary>Hit points taken off enemies so far, by source (see <see cref="DamageSource"/>).</summary>
    public IReadOnlyDictionary<int, double> DamageBySource => damage;

    /// <summary>Items picked up so far, by item ID.</summary>
    public IReadOnlyDictionary<int, int> Items => items;

    public bool ReviveUsed => reviveUsed;

    protected override void OnCreate()
    {
        if (GameObject.IsDestroying || !Singleton<RunStats>.Claim(this))
        {
            return; // a copy made when the start scene loads again; the first one keeps serving
        }

    }

    protected override void OnDestroyed()
    {
        Singleton<RunStats>.Release(this);
    }

    /// <summary>The battle scene's starter let the battle begin: a new run, with an id of its own.</summary>
    public void BattleStarted()
    {
        kills.Clear();
        damage.Clear();
        items.Clear();
        reviveUsed = false;
        running = true;
        finished = false;
        startedAt = Time.GameTime;
        finishedAt = startedAt;
        Ended = null;
        RunId = Guid.CreateVersion7().ToString("N");
    }

    /// <summary>
    /// An enemy lost <paramref name="taken"/> hit points to the current <see cref="DamageSource"/>;
    /// <paramref name="killed"/> when the hit killed it. Allocates nothing once a source and a kind
    /// have been seen.
    /// </summary>
    public void EnemyHurt(Enemy enemy, float taken, bool killed)
    {
        if (!InBattle)
        {
            return;
        }

        int source = DamageSource.Current;
        damage[source] = damage.GetValueOrDefault(source) + taken;
        if (killed)
        {
            int kind = enemy.theEnemyData?.ID ?? 0;
            kills[kind] = kills.GetValueOrDefault(kind) + 1;
        }
    }

    /// <summary>The ship picked up an item.</summary>
    public void ItemPicked(int id)
    {
        if (InBattle)
        {
            items[id] = items.GetValueOrDefault(id) + 1;
        }
    }

    /// <summary>The ship came back after the rewarded video.</summary>
    public void Revived()
    {
        if (InBattle)
        {
            reviveUsed = true;
        }
    }

    /// <summary>
    /// The result panel stored the run as <paramref name="record"/>: the run is finished, kept as
    /// <see cref="Ended"/> and added to the history. A run is stored once; a run that never started
    /// a battle is not stored.
    /// </summary>
    public void RunStored(SavedData record)
    {
        if (!InBattle)
        {
            return;
        }

        finishedAt = Time.GameTime;
        finished = true;
        RunRecord run = Snapshot(record);
        Ended = run;
        GameManager? gm = GameManager.Current;
        LifetimeTally lifetime = Tally; // read before the history takes the run, so a tally rebuilt from it does not count the run twice
        AchievementBook book = Achievements; // the same for the achievements: this run's are announced as new
        History.Add(run, gm is null ? [] : gm.allScoreData.SavedDataList, GameManager.MaxRecords);
        lifetime.Add(run);
        lifetime.Save(Live.Files, Log);
        NewAchievements = book.RunEnded(new AchievementFacts { Run = run, Tally = lifetime, TopLevel = TopLevel, Modes = AchievementModes }, Live.Now());
        book.Save(Live.Files, Log);
        foreach (Achievement a in NewAchievements)
        {
            Log.Info($"achievement unlocked: {a.Id}");
        }
        Stored?.Invoke(run);
    }

    /// <summary>
    /// A watched replay's run reached its result: it is finished and kept as <see cref="Ended"/> for
    /// its result panel, and stored nowhere (the history holds it from when it was played).
    /// </summary>
    public void RunWatched()
    {
        if (!InBattle)
        {
            return;
        }

        finishedAt = Time.GameTime;
        finished = true;
        Ended = Snapshot(null);
    }

    /// <summary>The run so far (or as it ended), as the result panel and the history show it.</summary>
    public RunRecord Snapshot() => Ended ?? Snapshot(null);

    private RunRecord Snapshot(SavedData? record)
    {
        GameManager? gm = GameManager.Current;
        DateTime now = Live.Now();
        var held = new List<HeldSkill>();
        if (gm?.player is { } ship)
        {
            foreach (SkillData s in ship.holdSkills)
            {
                held.Add(new HeldSkill(s.ID, s.level + 1));
            }
        }

        var bySource = new List<SourceDamage>(damage.Count);
        foreach (KeyValuePair<int, double> d in damage)
        {
            bySource.Add(new SourceDamage(d.Key, d.Value));
        }

        // The largest first; of equal amounts the lower ID first, so the order never depends on the dictionary.
        bySource.Sort(static (a, b) => a.Damage != b.Damage ? b.Damage.CompareTo(a.Damage) : a.Source.CompareTo(b.Source));
        return new RunRecord
        {
            RunId = RunId,
            EndedAt = now,
            Score = record?.score ?? gm?.score ?? 0,
            Mode = gm?.Mode ?? ModeIds.Classic,
            Daily = gm?.Daily?.Date,
            Year = record?.year ?? now.Year,
            Month = record?.month ?? now.Month,
            Day = record?.day ?? now.Day,
            SecondsSurvived = SecondsSurvived,
            PlayerLevel = gm?.playerLevel ?? 0,
            DifficultyLevel = gm?.level ?? 0,
            ReviveUsed = reviveUsed,
            BossesBeaten = gm?.StageRun?.BossesBeaten ?? 0,
            StagesWithoutHit = gm?.StageRun?.StagesWithoutHit ?? 0,
            Kills = new SortedDictionary<int, int>(kills),
            Skills = held,
            Damage = bySource,
            Items = new SortedDictionary<int, int>(items),
        };
    }
}
