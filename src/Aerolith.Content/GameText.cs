/*
 * Holds the interface's fixed texts as public constants and gathers them, with the texts kept
 * elsewhere, into one sequence from which a font's glyph set can be made. All is the way in: it
 * yields the strings of the data files first, then finds the constants by reflection, then adds
 * the rule texts, names and texts of other classes, and finally plain characters. DataTexts reads
 * the files and Collect walks their JSON. The sequence may repeat a text, which does no harm where
 * only the characters count.
 */
using System.Text.Json;

namespace Aerolith.Content;

/// <summary>Every text the interface shows, in one place, so the font can be made of exactly these glyphs.</summary>
public static class GameText
{
    /// <summary>
    /// Besides giving glyphs, a Chinese caption serves as the key to its English version, so a
    /// change of wording here must be matched in the English texts or the lookup no longer finds
    /// it.
    /// </summary>
    public const string Start = "开始游戏";
    public const string Ranking = "排行榜";
    public const string Settings = "设置";
    public const string Back = "返回";
    public const string Quit = "退出游戏";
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
    /// <summary>
    /// Constants that point to another class repeat its text under this type, because the
    /// reflection in All looks only at the fields of GameText. Change the wording in the class that
    /// owns it, and both stay equal.
    /// </summary>
    public const string ReplayPlay = Aerolith.Menus.PlaybackBar.PlayCaption;
    public const string ReplayPause = Aerolith.Menus.PlaybackBar.Pause;
    public const string ReplayResume = Aerolith.Menus.PlaybackBar.Resume;
    public const string ReplayExit = "退出回放";
    public const string ReplayAgain = Aerolith.Menus.CountPanel.AgainCaption;
    public const string ReplayWatching = Aerolith.Menus.PlaybackBar.Watching;
    public const string ReplayOver = Aerolith.Menus.PlaybackBar.Over;
    public const string ReplayDiverged = Aerolith.Menus.PlaybackBar.Diverged;
    public const string ReplayOtherVersion = Aerolith.Menus.RankingSlot.OtherVersion;
    public const string ReplayOtherData = Aerolith.Menus.RankingSlot.OtherData;
    public const string ReplayDamaged = Aerolith.Menus.RankingSlot.Damaged;
    public const string ReplayMissing = Aerolith.Menus.RankingSlot.Missing;
    /// <summary>
    /// This is the multiplication sign, not a letter: the character list at the end of All has x
    /// and X but not this one, so the constant is what asks for its glyph.
    /// </summary>
    public const string ReplaySpeedSign = "×";
    public const string RankingEmpty = "暂无记录";
    public const string RankingHint = "点击空白处返回";
    public const string TapOutside = "点击空白处继续";
    public const string Modes = "模式";
    public const string LiveryCaption = Aerolith.Game.Liveries.Caption;
    public const string AchievementDone = Aerolith.Menus.AchievementsScreen.Done;
    public const string AchievementsTitle = Aerolith.Game.Achievements.Title;
    public const string AchievementsUnlocked = Aerolith.Game.Achievements.Unlocked;
    public const string LiveryUnlocked = Aerolith.Game.Achievements.LiveryUnlocked;
    public const string RecordTitle = Aerolith.Menus.PilotRecordScreen.Title;
    public const string RecordRuns = Aerolith.Menus.PilotRecordScreen.RunsCaption;
    public const string RecordTime = Aerolith.Menus.PilotRecordScreen.TimeCaption;
    public const string RecordBestTime = Aerolith.Menus.PilotRecordScreen.BestTimeCaption;
    public const string RecordAverage = Aerolith.Menus.PilotRecordScreen.AverageCaption;
    public const string RecordKills = Aerolith.Menus.PilotRecordScreen.KillsCaption;
    public const string RecordSkills = Aerolith.Menus.PilotRecordScreen.SkillsCaption;
    public const string RecordChart = Aerolith.Menus.PilotRecordScreen.ChartCaption;
    public const string RecordEmpty = Aerolith.Menus.PilotRecordScreen.EmptyNote;
    public const string ModeTitle = Aerolith.Menus.ModeChoice.Title;
    public const string ModeLastChosen = Aerolith.Menus.ModeChoice.LastChosen;
    public const string ModeClassic = Aerolith.Menus.ModeNames.Classic;
    public const string ModeCalm = Aerolith.Menus.ModeNames.Calm;
    public const string ModeHard = Aerolith.Menus.ModeNames.Hard;
    public const string ModeClassicInfo = "原汁原味，一如既往";
    public const string ModeCalmInfo = "敌人来得更慢，飞船更耐打";
    public const string ModeHardInfo = "开局更难，敌人更多，飞船更脆";
    public const string ModeStage = Aerolith.Menus.ModeNames.Stage;
    public const string ModeStageInfo = "五个编排好的关卡，每关末尾迎战首领";
    public const string RankingModeFormat = Aerolith.Menus.ModeNames.BoardFormat;
    public const string Subtitle = "拖动飞船，躲避弹幕，击落敌机";
    public const string Score = "分数";
    public const string Place = "名次";
    public const string Date = "日期";
    public const string VideoTitle = "赞助视频";
    public const string NewBest = "新纪录";
    public const string TimeSurvived = "坚持时间";
    public const string Kills = "击毁";
    public const string LevelReached = "等级";
    public const string SkillsHeld = "本局技能";
    public const string DamageBySkill = "各技能伤害";
    public const string StagesWon = Aerolith.Menus.StageWinView.WonTitle;
    public const string AchievementsMore = Aerolith.Game.Achievements.MoreFormat;
    public const string StageTimes = Aerolith.Menus.StageWinView.TimesCaption;
    public const string VideoTagline = "穿越流星带，守护最后的航线";
    public const string VideoPresents = "灯笼院出品 · 感谢你的支持";
    public const string VideoClose = "关闭";
    public const string VideoAnyTime = Aerolith.Player.LocalRewardedVideo.AnyTimeText;
    public const string VideoDone = Aerolith.Player.LocalRewardedVideo.OverText;
    public const string VideoLoading = "视频加载中...";
    public const string FullscreenCaption = "全屏显示";
    public const string LanguageCaption = "语言";
    public const string ScreenEffectsCaption = "画面特效";
    public const string DamageNumbersCaption = "伤害数字";
    public const string KeyBindings = "按键设置";
    public const string Controls = "操作说明";
    public const string ResetDefaults = "恢复默认";
    public const string PressNewKey = "请按下新的按键（Esc 取消）";
    public const string ActionColumn = "操作";
    public const string KeyboardColumn = "键盘";
    public const string PadColumn = "手柄";
    public const string ClashTitle = "按键冲突";
    public const string BindingsHint = "选中一项后按下新的按键或手柄按钮";
    public const string PickupsTitle = "拾取物";
    /// <summary>
    /// Words in braces are placeholders, some with a prefix such as pad: or keys:. All yields them
    /// unfilled, so the glyphs of whatever replaces them must come from another entry, such as
    /// KeyNames.Texts or the Latin letters. A translation has to keep the placeholders as they are
    /// spelled here.
    /// </summary>
    public const string PauseKeyHint = "按 {Back} 继续";
    public const string RankingKeyHint = "按 {Back} 返回";
    public const string PausePadHint = "按 {pad:Back} 继续";
    public const string RankingPadHint = "按 {pad:Back} 返回";
    public const string LevelUpPointerHint = "点击一项强化";
    public const string LevelUpKeyHint = "按 {Offer1} {Offer2} {Offer3} 直接选择，或 {Up}/{Down} 加 {Confirm}";
    public const string LevelUpPadHint = "{pad:Up}/{pad:Down} 选择，{pad:Confirm} 确认";
    public const string MenuHint = "拖动或按 {Up}/{Left}/{Down}/{Right} 操纵飞船，{Pause} 暂停；按键可在设置中修改";
    public const string ControlsDrag = "拖动：在屏幕任意处按住拖动，飞船随手指移动";
    public const string ControlsKeys = "键盘：{keys:Up}、{keys:Left}、{keys:Down}、{keys:Right} 移动飞船和菜单焦点，{keys:Next} 切换焦点，{keys:Confirm} 确认，{keys:Back} 返回";
    public const string ControlsPad = "手柄：左摇杆或十字键移动，{pad:Confirm} 确认，{pad:Back} 返回，{pad:Pause} 暂停";
    public const string ControlsPause = "{Pause}：暂停与继续（窗口失去焦点时自动暂停）";
    public const string ControlsFullscreen = "{Fullscreen}：全屏切换";
    public const string ControlsOffers = "升级时按 {Offer1} {Offer2} {Offer3} 直接选择强化";
    public const string Pickup901 = "立即升一级，获得一次强化";
    public const string Pickup902 = "回复五分之一的生命";
    public const string Pickup903 = "向两侧与后方发射一轮追踪飞弹";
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
        // As this is an iterator, no file is read until the caller enumerates, and each new
        // enumeration reads the files again.
        foreach (string s in DataTexts(dataFolder ?? GameContent.DefaultDataFolder))
        {
            yield return s;
        }

        // GetFields without flags returns public fields only, so a new public constant joins by
        // itself, while a private one would be left out without any error.
        foreach (var field in typeof(GameText).GetFields())
        {
            // IsLiteral must be tested first, since GetRawConstantValue throws for a field that is
            // not a constant. RuleTexts is static readonly, so it fails this test.
            if (field.IsLiteral && field.GetRawConstantValue() is string s)
            {
                yield return s;
            }
        }

        // An array cannot be a constant, so the loop above passes it by and its entries are
        // yielded here.
        foreach (string s in RuleTexts)
        {
            yield return s;
        }

        foreach (Aerolith.Game.Achievement a in Aerolith.Game.Achievements.All)
        {
            yield return a.Name;
            yield return a.Text;
        }

        foreach (Aerolith.Game.Livery l in Aerolith.Game.Liveries.All)
        {
            yield return l.Name;
        }

        // These classes keep their texts in collections, so an entry added to one of them is
        // covered without a change here.
        foreach (string s in Aerolith.Menus.KeyNames.Texts.Concat(Aerolith.Menus.SettingsScreen.Texts).Concat(Aerolith.Menus.OnlineTexts.Texts))
        {
            yield return s;
        }

        // These formats have no constant above that repeats them, so each has to be yielded by
        // name.
        yield return Aerolith.Menus.BindingsScreen.ClashFormat;
        yield return Aerolith.Menus.BindingsScreen.TakeFormat;
        yield return Aerolith.Menus.BindingsScreen.KeepFormat;

        // Numbers, times and percentages are put together at run time and stand in no constant as
        // a whole; 12:05 or +30%, for example, needs just these characters. The space at the end
        // belongs to the set.
        yield return "0123456789.-+/:%xX ";
        yield return "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";
    }

    /// <summary>
    /// Gathers into a list instead of yielding, because C# does not allow a yield return inside a
    /// try block that has a catch.
    /// </summary>
    private static List<string> DataTexts(string folder)
    {
        var texts = new List<string>();
        // A missing folder gives an empty list, so All still goes on to the fixed texts.
        if (!Directory.Exists(folder))
        {
            return texts;
        }

        // Looks at this folder alone, not at its subfolders.
        foreach (string file in Directory.GetFiles(folder, "*.json"))
        {
            // The try stands inside the loop, so one unreadable file does not keep the others from
            // being collected. Parsing ends before collecting begins, so a file with broken JSON
            // adds nothing at all.
            try
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
                // Must run before the document is disposed, as its elements cannot be read
                // afterwards; the strings taken from them remain valid.
                Collect(doc.RootElement, texts);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                // A broken data file stops the game at load time with a clear message; no glyphs needed here.
            }
        }

        return texts;
    }

    /// <summary>
    /// Walks the tree depth first and appends to the caller's list. The recursion is bounded,
    /// because JsonDocument by default rejects nesting deeper than 64 levels.
    /// </summary>
    private static void Collect(JsonElement e, List<string> into)
    {
        // Numbers, booleans and nulls match no case and add nothing: {"name":"A","tags":["B",3]}
        // adds A and B.
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                into.Add(e.GetString()!);
                break;
            case JsonValueKind.Object:
                // Only values are followed, so property names do not enter the list.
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
