using System.Text.Json;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Game;

/// <summary>What an achievement is decided from: the run just ended (null while rebuilding the lifetime part alone) and the lifetime tally with it counted.</summary>
public sealed class AchievementFacts
{
    public RunRecord? Run { get; init; }

    public required LifetimeTally Tally { get; init; }

    /// <summary>A skill's top level by its ID (1-based, as the run record holds levels).</summary>
    public Func<int, int> TopLevel { get; init; } = static _ => int.MaxValue;

    /// <summary>The modes a player can choose, for "every mode played".</summary>
    public IReadOnlyList<string> Modes { get; init; } = [ModeIds.Classic, ModeIds.Calm, ModeIds.Hard];
}

/// <summary>
/// One goal: its name and text (the game's own language; translated like every other text), how
/// far a player is (<see cref="Progress"/>, against <see cref="Goal"/>), and the livery it unlocks, if any.
/// </summary>
public sealed record Achievement(string Id, string Name, string Text, int Goal, Func<AchievementFacts, int> Progress, string? Livery = null)
{
    /// <summary>Counts up (progress is shown), as opposed to a goal met at once or not.</summary>
    public bool CountsUp => Goal > 1;
}

/// <summary>The achievements: about two dozen goals, each decided from a run's statistics and the lifetime tally.</summary>
public static class Achievements
{
    public const string Title = "成就";
    public const string Unlocked = "解锁成就：";
    public const string LiveryUnlocked = "解锁涂装：";

    /// <summary>The most achievements the result names; the rest are counted: "等 {0} 项".</summary>
    public const int NamedAtMost = 2;

    public const string MoreFormat = "等 {0} 项";

    public static readonly IReadOnlyList<Achievement> All =
    [
        new("first-flight", "初次起飞", "飞完一局", 1, f => f.Tally.TotalRuns),
        new("survive-1", "站稳脚跟", "一局坚持 1 分钟", 60, f => BestSeconds(f)),
        new("survive-3", "渐入佳境", "一局坚持 3 分钟", 180, f => BestSeconds(f)),
        new("survive-5", "老练飞行员", "一局坚持 5 分钟", 300, f => BestSeconds(f), "ember"),
        new("survive-10", "弹幕舞者", "一局坚持 10 分钟", 600, f => BestSeconds(f), "aurora"),
        new("survive-15", "不落之星", "一局坚持 15 分钟", 900, f => BestSeconds(f)),
        new("level-10", "初露锋芒", "一局达到 10 级", 10, f => BestLevel(f)),
        new("level-20", "火力全开", "一局达到 20 级", 20, f => BestLevel(f)),
        new("level-30", "登峰造极", "一局达到 30 级", 30, f => BestLevel(f), "gilded"),
        new("score-5000", "五千分", "一局得到 5 000 分", 5000, f => BestScore(f)),
        new("score-20000", "两万分", "一局得到 20 000 分", 20000, f => BestScore(f)),
        new("score-50000", "五万分", "一局得到 50 000 分", 50000, f => BestScore(f), "nebula"),
        new("six-top", "六边形战士", "同时持有六个满级技能", 6, f => f.Run is { } r ? r.Skills.Count(s => s.Level >= f.TopLevel(s.Id)) : 0, "prism"),
        new("no-revive-10", "无需复活", "不用复活坚持 10 分钟", 600, f => f.Run is { ReviveUsed: false } r ? (int)r.SecondsSurvived : 0),
        new("kills-1000-kind", "专精猎手", "同一种敌机累计击落 1 000 架", 1000, f => f.Tally.Modes.Values.SelectMany(m => m.Kills).GroupBy(k => k.Key).Select(g => g.Sum(k => k.Value)).DefaultIfEmpty(0).Max()),
        new("kills-5000", "清空星区", "累计击落 5 000 架敌机", 5000, f => f.Tally.Modes.Values.Sum(m => m.TotalKills), "crimson"),
        new("runs-10", "常客", "累计飞 10 局", 10, f => f.Tally.TotalRuns),
        new("runs-50", "老兵", "累计飞 50 局", 50, f => f.Tally.TotalRuns),
        new("hours-1", "一小时航程", "累计飞行 1 小时", 3600, f => (int)f.Tally.TotalSeconds),
        new("daily", "每日飞行员", "把一次每日挑战飞到结束", 1, f => f.Tally.DailiesFinished),
        new("every-mode", "全能飞行员", "每种模式都飞过一局", 3, f => f.Modes.Count(m => f.Tally.Of(m).Runs > 0)),
        new("calm-10", "悠然自得", "休闲模式一局坚持 10 分钟", 600, f => (int)f.Tally.Of(ModeIds.Calm).BestSeconds),
        new("hard-3", "迎难而上", "困难模式一局坚持 3 分钟", 180, f => (int)f.Tally.Of(ModeIds.Hard).BestSeconds, "onyx"),
        new("hard-5000", "困难高手", "困难模式一局得到 5 000 分", 5000, f => f.Tally.Of(ModeIds.Hard).BestScore),
        new("boss-401", "击落炮舰", "关卡模式击败第一关首领", 1, f => Beaten(f, 1)),
        new("boss-402", "粉碎轮锯", "关卡模式击败第二关首领", 1, f => Beaten(f, 2)),
        new("boss-403", "折断长枪", "关卡模式击败第三关首领", 1, f => Beaten(f, 3)),
        new("boss-404", "攻陷堡垒", "关卡模式击败第四关首领", 1, f => Beaten(f, 4)),
        new("boss-405", "摘下王冠", "关卡模式击败第五关首领，通关全部关卡", 1, f => Beaten(f, 5)),
        new("stage-no-hit", "毫发无伤", "关卡模式一关未受一次伤", 1, f => f.Run is { Mode: ModeIds.Stage, StagesWithoutHit: > 0 } ? 1 : 0),
        new("collector", "拾荒者", "一局拾取 15 个道具", 15, f => f.Run is { } r ? r.Items.Values.Sum() : 0),
    ];

    public static Achievement? Find(string id) => All.FirstOrDefault(a => a.Id == id);

    /// <summary>How far a goal is, clamped to its target.</summary>
    public static int ProgressOf(Achievement a, AchievementFacts f) => Math.Clamp(a.Progress(f), 0, a.Goal);

    private static int BestSeconds(AchievementFacts f) => (int)Math.Max(f.Run?.SecondsSurvived ?? 0, f.Tally.Modes.Values.Select(static m => m.BestSeconds).DefaultIfEmpty(0).Max());

    /// <summary>1 when a stage run beat the boss of stage <paramref name="stage"/> (the bosses come in order).</summary>
    private static int Beaten(AchievementFacts f, int stage) => f.Run is { Mode: ModeIds.Stage } r && r.BossesBeaten >= stage ? 1 : 0;

    private static int BestLevel(AchievementFacts f) => Math.Max(f.Run?.PlayerLevel ?? 0, f.Tally.Modes.Values.Select(static m => m.BestLevel).DefaultIfEmpty(0).Max());

    private static int BestScore(AchievementFacts f) => Math.Max(f.Run?.Score ?? 0, f.Tally.Modes.Values.Select(static m => m.BestScore).DefaultIfEmpty(0).Max());
}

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
        try
        {
            string aside = stored.SetAside();
            log.Error($"the achievements {stored.Path} cannot be read ({problem}); kept as {aside} and rebuilt from the {history.Count} run(s) of the run history: {rebuilt.Unlocked.Count} unlocked");
            rebuilt.Save(files, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the achievements {stored.Path} cannot be read ({problem}) nor set aside ({e.Message}); rebuilt from the run history and not written this session");
        }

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
