/*
 * Supplies the Chinese strings of the online screens and turns online states into lines built from
 * them. A constant doubles as the key with which the text table is asked for the shown language,
 * so rewording one here also changes the key. Connection hands back such a key, which its caller
 * still has to look up, as OnlineSettingRow does, while Failure and RunLine take the table and
 * return finished text. Hours and Format build strings in the invariant culture, and Say puts a
 * line on a label.
 */
using System.Globalization;
using Aerolith.Game;
using Aerolith.Online;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>The online screens' texts (Chinese; shown through the text table), and the one line each state of the server reads as.</summary>
public static class OnlineTexts
{
    public const string OnlineRanking = "在线排行";
    public const string NotSignedUp = "未注册";
    public const string EnterName = "输入你的名字";
    public const string NameHint = "用键盘输入，或用下方按键编辑";
    public const string SignUp = "注册";
    public const string SigningUp = "正在注册...";
    public const string NameRule = "名字为 1 到 24 个字符";
    public const string Space = "空格";
    public const string Erase = "删除";
    public const string Local = "本地";
    public const string Online = "在线";
    public const string Today = "今日";
    public const string Player = "玩家";
    public const string AroundMe = "我的位置";
    public const string PreviousPage = "上一页";
    public const string NextPage = "下一页";
    public const string Loading = "加载中...";
    public const string Downloading = "正在下载回放...";
    public const string CannotPlay = "无法播放：{0}";
    /// <summary>
    /// Failure picks this for an offline outcome when its enabled argument is false, and Offline
    /// when it is true.
    /// </summary>
    public const string Off = "在线排行未开启";
    public const string Offline = "离线";
    /// <summary>
    /// Doubles as the fallback: Connection and Failure give it for values they do not list, and
    /// Failure also for a refusal that came with an empty reason.
    /// </summary>
    public const string Unreachable = "服务器无法连接";
    public const string OtherVersion = "服务器版本不同";
    public const string Connecting = "正在连接...";
    public const string Connected = "已连接";
    public const string Daily = "每日挑战";
    public const string StartDaily = "开始挑战";
    public const string DayLeft = "今日剩余 {0}";
    public const string DayBest = "今日最佳：{0} 分（{1}）";
    public const string NoBestYet = "今日尚无成绩";
    public const string Sending = "正在发送成绩...";
    public const string Pending = "等待服务器验证...";
    public const string Verified = "已验证 · 在线第 {0} 名";
    /// <summary>
    /// RunLine prefers this to Verified when the state has a daily rank, and passes the online rank
    /// as {0} and the day's as {1}: ranks 12 and 3 read "已验证 · 在线第 12 名 · 今日第 3 名".
    /// </summary>
    public const string VerifiedDaily = "已验证 · 在线第 {0} 名 · 今日第 {1} 名";
    /// <summary>
    /// The reason goes in after the lookup, so a translation has to keep the {0} or the reason is
    /// silently dropped.
    /// </summary>
    public const string Rejected = "未通过验证：{0}";
    public const string NotSent = "未能发送：{0}";
    /// <summary>
    /// The {0} takes a phrase that RunLine has already translated, Unreachable or OtherVersion; in
    /// Chinese an unreachable server gives "服务器无法连接，稍后再发送".
    /// </summary>
    public const string SentLater = "{0}，稍后再发送";
    public const string VerifiedMark = "验";
    public const string ServerAddress = "服务器地址";
    public const string Rename = "改名";
    public const string EnterServer = "输入服务器地址";
    public const string ServerHint = "以 http:// 或 https:// 开头";
    public const string ServerRule = "不是 http 或 https 地址";
    public const string UseServer = "使用";

    /// <summary>Every text above, for the text tables and the font.</summary>
    public static readonly string[] Texts =
    [
        OnlineRanking, NotSignedUp, EnterName, NameHint, SignUp, SigningUp, NameRule, Space, Erase, Local, Online, Today,
        Player, AroundMe, PreviousPage, NextPage, Loading, Downloading, CannotPlay, Off, Offline, Unreachable, OtherVersion,
        Connecting, Connected, Daily, StartDaily, DayLeft, DayBest, NoBestYet, Sending, Pending, Verified, VerifiedDaily,
        Rejected, NotSent, SentLater, VerifiedMark, ServerAddress, Rename, EnterServer, ServerHint, ServerRule, UseServer,
    ];

    /// <summary>The line for the server's state (Chinese).</summary>
    public static string Connection(OnlineConnection state) => state switch
    {
        OnlineConnection.Off => Off,
        OnlineConnection.Checking => Connecting,
        OnlineConnection.Ready => Connected,
        OnlineConnection.Offline => Offline,
        OnlineConnection.OtherVersion => OtherVersion,
        _ => Unreachable,
    };

    /// <summary>The line for a request that did not work, in the shown language: the state of the server, or the server's own reason.</summary>
    public static string Failure(TextTable t, OnlineOutcome outcome, string problem, bool enabled) => outcome switch
    {
        OnlineOutcome.Offline => t[enabled ? Offline : Off],
        OnlineOutcome.OtherVersion => t[OtherVersion],
        OnlineOutcome.Refused => problem.Length > 0 ? problem : t[Unreachable],
        _ => t[Unreachable],
    };

    /// <summary>The result panel's line for a run's online state, in the shown language; null when nothing is said (online off).</summary>
    public static string? RunLine(TextTable t, OnlineRunState state) => state.Phase switch
    {
        OnlineRunPhase.Sending => t[Sending],
        OnlineRunPhase.Pending => t[Pending],
        OnlineRunPhase.Verified when state.DailyRank is { } day => Format(t[VerifiedDaily], state.Rank ?? 0, day),
        OnlineRunPhase.Verified => Format(t[Verified], state.Rank ?? 0),
        OnlineRunPhase.Rejected => Format(t[Rejected], state.Reason),
        OnlineRunPhase.Unreachable => Format(t[SentLater], t[Unreachable]),
        OnlineRunPhase.OtherVersion => Format(t[SentLater], t[OtherVersion]),
        OnlineRunPhase.NotSent => Format(t[NotSent], state.Reason),
        _ => null,
    };

    /// <summary>"h:mm:ss".</summary>
    public static string Hours(TimeSpan left)
    {
        // The cast drops the fraction, so 3725.9 seconds count as 3725, and a time already past
        // stays at 0:00:00 instead of showing minus signs.
        long s = Math.Max(0L, (long)left.TotalSeconds);
        // Division and remainder run left to right: 3725 gives 3725 / 3600 = 1, then 62 % 60 = 2,
        // then 5, hence "1:02:05". Hours are not wrapped into days, so 90000 seconds read
        // "25:00:00".
        return string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}");
    }

    /// <summary>
    /// A placeholder numbered beyond the given values makes string.Format throw, while surplus
    /// values are ignored.
    /// </summary>
    public static string Format(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    /// <summary>
    /// Suited to being called each frame, as OnlineSettingRow does; a null label is allowed, so a
    /// screen may leave one out.
    /// </summary>
    internal static void Say(UiLabel? label, string text, Color? color = null)
    {
        if (label is null)
        {
            return;
        }

        // The text is assigned just when it differs, so a caller repeating the same line each
        // frame does not keep writing to the label.
        if (!string.Equals(label.Text, text, StringComparison.Ordinal))
        {
            label.Text = text;
        }

        // Null leaves the present colour as it is: a caller that once set a warning colour has to
        // pass another to get rid of it. This runs even when the text did not change.
        if (color is { } c)
        {
            label.Color = c;
        }
    }
}
