using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;
using Aerolith.UI;

namespace Aerolith.Menus;

/// <summary>
/// The result panel: stores the run's score and shows it with the best one. The result of a watched
/// run is its own account, stored by nobody, and its two controls watch the run again and go back.
/// </summary>
public sealed class CountPanel : Behaviour
{
    /// <summary>The captions of the two controls after a run played, and after a watched one (Chinese).</summary>
    public const string RestartCaption = "重新开始";
    public const string ToMenuCaption = "返回菜单";
    public const string AgainCaption = "再看一遍";
    public const string BackCaption = "返回";

    public UiLabel? currentScore;
    public UiLabel? MaxScore;
    public UiLabel? restartCaption;
    public UiLabel? returnCaption;

    protected override void OnActivate()
    {
        GameManager gm = GameManager.instance;
        bool watching = gm.WatchingReplay;
        if (!watching)
        {
            gm.SaveTheScore(); // a replay shows its run's result; it never stores it again
        }
        else
        {
            RunStats.Current?.RunWatched();
        }

        Caption(restartCaption, watching ? AgainCaption : RestartCaption);
        Caption(returnCaption, watching ? BackCaption : ToMenuCaption);

        ShowAchievements(gm.WatchingReplay ? [] : RunStats.Current?.NewAchievements ?? []);

        if (currentScore is not null)
        {
            currentScore.Text = gm.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (MaxScore is not null)
        {
            List<SavedData> records = gm.allScoreData.SavedDataList;
            int best = records.Count > 0 ? records[^1].score : gm.score;
            MaxScore.Text = best.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        gm.RunEnded();
    }

    /// <summary>The line under the result that names the achievements the run met first (and the liveries they unlock), or nothing.</summary>
    public UiLabel? achievements;

    /// <summary>Names the newly met achievements under the result, with their sound; a watched run meets none.</summary>
    public void ShowAchievements(IReadOnlyList<Achievement> met)
    {
        if (achievements is null)
        {
            return;
        }

        achievements.GameObject.SetActive(met.Count > 0);
        if (met.Count == 0)
        {
            return;
        }

        var t = Live.Translations;
        // A run that meets many at once (a first win of the stages) names the first few and counts the rest, so the line fits.
        string line = t[Achievements.Unlocked] + string.Join(t.Language == Platform.Services.Language.English ? ", " : "、", met.Take(Achievements.NamedAtMost).Select(a => t[a.Name]));
        if (met.Count > Achievements.NamedAtMost)
        {
            line += string.Format(System.Globalization.CultureInfo.InvariantCulture, t[Achievements.MoreFormat], met.Count - Achievements.NamedAtMost);
        }

        string[] liveries = [.. met.Where(static a => a.Livery is not null).Select(a => t[Liveries.NameOf(a.Livery!)])];
        if (liveries.Length > 0)
        {
            line += "   " + t[Achievements.LiveryUnlocked] + string.Join(", ", liveries);
        }

        achievements.Source = null;
        achievements.Text = line;
        SoundListener.Current?.Achievement();
    }

    /// <summary>Restart, or watch the watched run again.</summary>
    public void RestartGame()
    {
        GameManager gm = GameManager.instance;
        if (gm.WatchingReplay)
        {
            gm.WatchedRunChoice = ReplayChoice.Again;
        }
        else
        {
            gm.ReloadThisGame();
        }
    }

    /// <summary>To the menu, or back from the watched run to where it was started.</summary>
    public void Return()
    {
        GameManager gm = GameManager.instance;
        if (gm.WatchingReplay)
        {
            gm.WatchedRunChoice = ReplayChoice.Back;
        }
        else
        {
            gm.ReturnTheBeginScene();
        }
    }

    private void Caption(UiLabel? label, string chinese)
    {
        if (label is not null)
        {
            label.Source = chinese;
            label.Text = Live.Translations[chinese];
        }
    }
}
