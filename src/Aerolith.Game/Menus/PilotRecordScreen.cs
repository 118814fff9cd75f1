/*
 * Shows one game mode's lifetime record as labels, skill lines and two sets of bars. Open takes
 * the game's current mode and NextMode steps to the following one; both then call Refresh, which
 * builds a PilotRecord from the run statistics and rewrites the whole screen from it. Nothing is
 * followed between calls, so a change of mode, language or statistics shows after the next
 * Refresh. Set and Bar do the writing to labels and bars.
 */
using System.Globalization;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// The pilot's record, reached from the menu: one mode at a time (the mode control switches), its
/// runs, time played, bests, the last ten's average, kills by kind, the skills picked most and a
/// chart of the last 30 runs' scores and times, from the lifetime tally and the run history.
/// </summary>
public sealed class PilotRecordScreen : Behaviour
{
    public const string Title = "飞行记录";
    public const string RunsCaption = "局数";
    public const string TimeCaption = "飞行时间";
    public const string BestTimeCaption = "最长坚持";
    public const string BestScoreCaption = "最高分";
    public const string AverageCaption = "最近十局平均";
    public const string KillsCaption = "击落（按种类）";
    public const string SkillsCaption = "最常选的技能（局数 · 平均坚持）";
    public const string ChartCaption = "最近30局：分数（金）与坚持时间（蓝）";
    public const string EmptyNote = "还没有飞行记录：先飞一局吧";
    /// <summary>
    /// Stands where a record has no value to give, so that a mode never flown does not look like
    /// one flown with a score of zero.
    /// </summary>
    public const string Nothing = "—";

    public GameObject? Screen;
    public UiLabel? modeLabel;
    public UiLabel? runsValue;
    public UiLabel? timeValue;
    public UiLabel? bestTimeValue;
    public UiLabel? bestScoreValue;
    public UiLabel? averageValue;
    public UiLabel? killsValue;
    /// <summary>
    /// The number of labels here limits how many skills are listed; further ones in the record are
    /// left out.
    /// </summary>
    public List<UiLabel> skillLines = new();
    public List<UiImage> scoreBars = new();
    /// <summary>
    /// Runs parallel to scoreBars: Refresh indexes both with the same i, so this list needs at
    /// least as many bars.
    /// </summary>
    public List<UiImage> timeBars = new();
    public GameObject? emptyNote;
    public GameObject? details;
    /// <summary>
    /// Height of the bar for the best run in the chart; the others are scaled against it.
    /// </summary>
    public float chartHeight = 240f;

    private string mode = ModeIds.Classic;

    /// <summary>The record shown last (for the tests and the gallery).</summary>
    public PilotRecord? Shown { get; private set; }

    public void Open()
    {
        // A mode reached earlier with NextMode is not kept: each opening starts from the mode of
        // the game, or from classic without a game.
        mode = GameManager.Current?.Mode ?? ModeIds.Classic;
        Screen?.SetActive(true);
        Refresh();
    }

    public void Close() => Screen?.SetActive(false);

    /// <summary>The next mode's record.</summary>
    public void NextMode()
    {
        if (GameManager.Current is not { } gm)
        {
            return;
        }

        IReadOnlyList<GameMode> modes = gm.Modes.All;
        // An id missing from the list counts as the first mode, so the next one shown is the
        // second.
        int at = 0;
        for (int i = 0; i < modes.Count; i++)
        {
            at = modes[i].Id == mode ? i : at;
        }

        // The remainder wraps round: with three modes, index 2 leads to 3 % 3 = 0. The list must
        // not be empty.
        mode = modes[(at + 1) % modes.Count].Id;
        Refresh();
    }

    public void Refresh()
    {
        RunStats? stats = RunStats.Current;
        // Without statistics a blank record that carries just the mode stands in, so the lines
        // below need no null checks.
        PilotRecord record = stats is null ? new PilotRecord { Mode = mode } : PilotRecord.Of(mode, stats.Tally, stats.History.Runs);
        Shown = record;
        var t = Live.Translations;
        Set(modeLabel, string.Format(CultureInfo.InvariantCulture, t[ModeNames.BoardFormat], t[ModeNames.Of(mode)]));
        Set(runsValue, record.Runs.ToString(CultureInfo.InvariantCulture));
        Set(timeValue, Hours(record.Seconds));
        Set(bestTimeValue, record.Empty ? Nothing : ReplayFile.Clock(record.BestSeconds));
        Set(bestScoreValue, record.Empty ? Nothing : record.BestScore.ToString(CultureInfo.InvariantCulture));
        // The score is rounded to a whole number, and a missing average time is shown as zero
        // seconds.
        Set(averageValue, record.AverageScore is { } avg ? string.Create(CultureInfo.InvariantCulture, $"{avg:0} · {ReplayFile.Clock(record.AverageSeconds ?? 0)}") : Nothing);
        // Takes the first eight kinds in the order the record holds them.
        Set(killsValue, record.Kills.Count == 0 ? Nothing : string.Join("   ", record.Kills.Take(8).Select(static k => string.Create(CultureInfo.InvariantCulture, $"{k.Key}×{k.Value}"))));
        List<Player.SkillData> catalogue = GameManager.Current?.SkillDataBase ?? new();
        for (int i = 0; i < skillLines.Count; i++)
        {
            if (i < record.Skills.Count)
            {
                SkillUse s = record.Skills[i];
                // A skill that the catalogue does not know, or a missing game, falls back to the
                // id as its name.
                string name = catalogue.Find(k => k.ID == s.Id)?.Name ?? s.Id.ToString(CultureInfo.InvariantCulture);
                Set(skillLines[i], string.Create(CultureInfo.InvariantCulture, $"{t[name]}   ×{s.Runs}   {ReplayFile.Clock(s.AverageSeconds)}   Lv {s.AverageLevel:0.#}"));
            }
            else
            {
                // Clears lines the new record does not fill, which would otherwise keep the
                // previous mode's skills.
                Set(skillLines[i], string.Empty);
            }
        }

        // Max throws on an empty sequence, hence the count check; the floor of 1 keeps the
        // divisions below from dividing by zero when the runs scored nothing.
        int bestScore = Math.Max(1, record.Chart.Count > 0 ? record.Chart.Max(static b => b.Score) : 1);
        double bestTime = Math.Max(1, record.Chart.Count > 0 ? record.Chart.Max(static b => b.Seconds) : 1);
        for (int i = 0; i < scoreBars.Count; i++)
        {
            // With 30 bars and 12 runs the offset is 18: bars 0 to 17 get a negative k and are
            // hidden, bar 18 shows run 0 and bar 29 run 11. With more runs than bars the oldest
            // drop out.
            int k = i - (scoreBars.Count - record.Chart.Count); // the newest on the right
            // The cast to float matters: dividing the two integers would give 0 for each score
            // below the best.
            Bar(scoreBars[i], k >= 0 ? record.Chart[k].Score / (float)bestScore : 0f);
            Bar(timeBars[i], k >= 0 ? (float)(record.Chart[k].Seconds / bestTime) : 0f);
        }

        emptyNote?.SetActive(record.Empty);
        details?.SetActive(!record.Empty);
    }

    private void Bar(UiImage bar, float share)
    {
        share = Math.Clamp(share, 0f, 1f);
        bar.GameObject.SetActive(share > 0f);
        RectLayout l = bar.Layout;
        // The edge at OffsetMax.Y stays put and the other is worked out from it, so repeated calls
        // do not add up. At a chart height of 240, a share of 0.5 gives 120, and 0.01 gives 2.4,
        // raised to 4 to stay visible.
        bar.Layout = l with { OffsetMin = l.OffsetMin with { Y = l.OffsetMax.Y - MathF.Max(4f, share * chartHeight) } };
    }

    private static void Set(UiLabel? label, string text)
    {
        if (label is not null)
        {
            // Source holds a text's untranslated key, as in PlaybackBar; these lines are composed
            // from values, so no single key stands for them.
            label.Source = null;
            label.Text = text;
        }
    }

    /// <summary>"3 h 12 min", "12 min", "0 min".</summary>
    private static string Hours(double seconds)
    {
        // Rounds down to whole minutes: 59 seconds read "0 min", and 11520 seconds make 192
        // minutes, "3 h 12 min".
        long minutes = (long)Math.Floor(Math.Max(0, seconds) / 60);
        return minutes >= 60 ? string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60} min") : string.Create(CultureInfo.InvariantCulture, $"{minutes} min");
    }
}
