/*
 * Defines the goals as a table in which each entry pairs a target with a function that works out a
 * raw figure from the facts it is given. ProgressOf calls that function and clamps the result to
 * the target, so a goal is met when progress equals its target. Goals on best time, level or score
 * go through helpers that merge the ended run with the tally's best of every mode. Goals that read
 * only the run, such as the boss ones, come out as 0 when there is no run, whatever earlier runs
 * did. Nothing is stored here, so the same facts give the same progress.
 */
namespace Aerolith.Game;

/// <summary>The achievements: about two dozen goals, each decided from a run's statistics and the lifetime tally.</summary>
public static class Achievements
{
    public const string Title = "成就";
    public const string Unlocked = "解锁成就：";
    public const string LiveryUnlocked = "解锁涂装：";

    /// <summary>The most achievements the result names; the rest are counted: "等 {0} 项".</summary>
    public const int NamedAtMost = 2;

    public const string MoreFormat = "等 {0} 项";

    /// <summary>
    /// A last argument, where given, matches a livery id in Liveries.All, so the two must change
    /// together. Time goals count whole seconds: 599.9 becomes 599 and misses 600.
    /// "kills-1000-kind" adds up each kind across modes before taking the largest, so 600 in one
    /// mode and 400 in another reach 1000. The 3 in "every-mode" equals the number of default
    /// Modes.
    /// </summary>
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

    /// <summary>
    /// Compares ids exactly, case included, and gives null for an unknown one.
    /// </summary>
    public static Achievement? Find(string id) => All.FirstOrDefault(a => a.Id == id);

    /// <summary>How far a goal is, clamped to its target.</summary>
    public static int ProgressOf(Achievement a, AchievementFacts f) => Math.Clamp(a.Progress(f), 0, a.Goal);

    /// <summary>
    /// DefaultIfEmpty(0) keeps Max from throwing on a tally without modes. The cast comes last and
    /// drops the fraction.
    /// </summary>
    private static int BestSeconds(AchievementFacts f) => (int)Math.Max(f.Run?.SecondsSurvived ?? 0, f.Tally.Modes.Values.Select(static m => m.BestSeconds).DefaultIfEmpty(0).Max());

    /// <summary>1 when a stage run beat the boss of stage <paramref name="stage"/> (the bosses come in order).</summary>
    private static int Beaten(AchievementFacts f, int stage) => f.Run is { Mode: ModeIds.Stage } r && r.BossesBeaten >= stage ? 1 : 0;

    /// <summary>
    /// A missing run counts as level 0, leaving the tally's best to decide.
    /// </summary>
    private static int BestLevel(AchievementFacts f) => Math.Max(f.Run?.PlayerLevel ?? 0, f.Tally.Modes.Values.Select(static m => m.BestLevel).DefaultIfEmpty(0).Max());

    /// <summary>
    /// With a run of 4200 and a best of 5100 in another mode, this gives 5100.
    /// </summary>
    private static int BestScore(AchievementFacts f) => Math.Max(f.Run?.Score ?? 0, f.Tally.Modes.Values.Select(static m => m.BestScore).DefaultIfEmpty(0).Max());
}
