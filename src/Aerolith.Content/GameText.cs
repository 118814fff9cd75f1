using System.Text.Json;

namespace Aerolith.Content;

/// <summary>Every text the interface shows, in one place, so the font can be made of exactly these glyphs.</summary>
public static class GameText
{
    public const string Start = "开始游戏";
    public const string Ranking = "排行榜";
    public const string Settings = "设置";
    public const string Back = "返回";
    public const string Pause = "暂停";
    public const string Continue = "继续";
    public const string GiveUp = "放弃";
    public const string GiveUpQuestion = "确定放弃本局吗？";
    public const string Confirm = "确定";
    public const string Cancel = "取消";
    public const string Music = "音乐";
    public const string Effects = "音效";
    public const string Destroyed = "飞船被击毁";
    public const string ReviveHint = "观看一段视频即可复活一次";
    public const string Revive = "复活";
    public const string Result = "本局结束";
    public const string RunScore = "本局得分";
    public const string BestScore = "最高分";
    public const string Restart = "重新开始";
    public const string ToMenu = "返回菜单";
    public const string LevelUpTitle = "升级！选择一项强化";
    public const string RankingTitle = "排行榜";
    public const string RankingEmpty = "还没有记录，快去挑战吧";
    public const string RankingHint = "点击空白处返回";
    public const string TapOutside = "点击空白处继续";
    public const string Subtitle = "拖动飞船，躲避弹幕，击落敌机";
    public const string Score = "分数";
    public const string Place = "名次";
    public const string Date = "日期";
    public const string VideoTitle = "赞助视频";
    public const string VideoClose = "关闭";
    public const string VideoLeft = "秒后可领取奖励";
    public const string VideoDone = "奖励已就绪，点击关闭";
    public const string VideoLoading = "视频加载中……";
    public const string CrashNotice = "上次运行意外中止，崩溃报告保存在：";

    /// <summary>The fixed texts the game's rules show (offer titles, descriptions, popups).</summary>
    public static readonly string[] RuleTexts =
    [
        "获得技能：", "升级技能：", "无内容", "增加分数", "回复生命", "召唤飞弹",
        "回复提升", "伤害提升", "CD加快", "持续时间提升", "速度提升", "数量提升", "范围提升",
        "转向速度提升", "闪避增加", "移速增加", "生命上限提升", "经验提升", "攻速提升", "MISS", "V: ",
    ];

    /// <summary>
    /// Every text above, the rule texts, the characters numbers and dates need, and every text of the
    /// shipped data files (skill names and descriptions), read from <paramref name="dataFolder"/>.
    /// </summary>
    public static IEnumerable<string> All(string? dataFolder = null)
    {
        foreach (string s in DataTexts(dataFolder ?? GameContent.DefaultDataFolder))
        {
            yield return s;
        }

        foreach (var field in typeof(GameText).GetFields())
        {
            if (field.IsLiteral && field.GetRawConstantValue() is string s)
            {
                yield return s;
            }
        }

        foreach (string s in RuleTexts)
        {
            yield return s;
        }

        yield return "0123456789.-+/:%xX ";
        yield return "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";
    }

    private static List<string> DataTexts(string folder)
    {
        var texts = new List<string>();
        if (!Directory.Exists(folder))
        {
            return texts;
        }

        foreach (string file in Directory.GetFiles(folder, "*.json"))
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
                Collect(doc.RootElement, texts);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                // A broken data file stops the game at load time with a clear message; no glyphs needed here.
            }
        }

        return texts;
    }

    private static void Collect(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                into.Add(e.GetString()!);
                break;
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    Collect(p.Value, into);
                }

                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                {
                    Collect(item, into);
                }

                break;
        }
    }
}
