/*
 * Fills parallel lists of labels, one index per achievement, from the current RunStats. Open shows
 * the screen and then calls Refresh, which fetches the achievement book and lifetime facts once
 * and rewrites the rows and the count. The rows are a snapshot: they follow later progress only
 * when Refresh runs again.
 */
using System.Globalization;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>The achievements list, opened from the pilot's record: each goal's name and text, done or how far it is, and the livery it gives.</summary>
public sealed class AchievementsScreen : Behaviour
{
    public const string Done = "已完成";

    public GameObject? Screen;
    public List<UiLabel> names = new();
    public List<UiLabel> texts = new();
    public List<UiLabel> progress = new();
    public UiLabel? countLabel;

    public void Open()
    {
        Screen?.SetActive(true);
        Refresh();
    }

    public void Close() => Screen?.SetActive(false);

    public void Refresh()
    {
        // With no current RunStats the labels keep whatever text they had.
        if (RunStats.Current is not { } stats)
        {
            return;
        }

        AchievementBook book = stats.Achievements;
        AchievementFacts lifetime = stats.LifetimeFacts;
        var t = Live.Translations;
        int done = 0;
        // Only names bounds the loop, so texts and progress must each hold at least as many labels
        // as the rows it reaches.
        for (int i = 0; i < Achievements.All.Count && i < names.Count; i++)
        {
            Achievement a = Achievements.All[i];
            bool has = book.Has(a.Id);
            done += has ? 1 : 0;
            names[i].Source = null;
            names[i].Text = t[a.Name];
            names[i].Color = has ? new Color(1f, 0.84f, 0.36f) : new Color(0.8f, 0.86f, 0.95f);
            texts[i].Source = null;
            texts[i].Text = t[a.Text] + (a.Livery is { } l ? " · " + t[Liveries.NameOf(l)] : string.Empty);
            progress[i].Source = null;
            // A met goal shows the done text, an unmet counting goal its progress over its target,
            // and other goals a dash. Shown turns time goals into minutes by integer division, so
            // 150 of 600 reads 2′/10′.
            progress[i].Text = has ? t[Done] : a.CountsUp ? string.Create(CultureInfo.InvariantCulture, $"{Shown(a, book.ProgressOf(a, lifetime))}/{Shown(a, a.Goal)}") : "—";
        }

        if (countLabel is not null)
        {
            countLabel.Text = string.Create(CultureInfo.InvariantCulture, $"{done}/{Achievements.All.Count}");
        }
    }

    /// <summary>Times in minutes, counts as they are.</summary>
    private static string Shown(Achievement a, int value) => a.Id.StartsWith("survive", StringComparison.Ordinal) || a.Id is "no-revive-10" or "calm-10" or "hard-3" or "hours-1"
        ? (value / 60).ToString(CultureInfo.InvariantCulture) + "′"
        : value.ToString(CultureInfo.InvariantCulture);
}
