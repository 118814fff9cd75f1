using System.Globalization;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// The result panel of a won stage run: its own title, and in place of the damage chart each
/// stage's name and time (the run's time, score and build stay as the panel shows them).
/// A run that did not win sees the panel as always.
/// </summary>
public sealed class StageWinView : Behaviour
{
    public const string WonTitle = "五关全部通关！";
    public const string TimesCaption = "各关用时";

    public UiLabel? title;
    public string plainTitle = string.Empty;
    public UiLabel? damageCaption;
    public string plainDamageCaption = string.Empty;
    public List<GameObject> damageRows = new();
    public List<GameObject> stageRows = new();
    public List<UiLabel> stageNames = new();
    public List<UiLabel> stageTimes = new();

    /// <summary>True while the panel shows a won stage run.</summary>
    public bool ShowsWin { get; private set; }

    /// <summary>"2:05": minutes and seconds, the seconds cut down.</summary>
    public static string Clock(float seconds)
    {
        int s = (int)MathF.Max(0f, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    protected override void OnActivate()
    {
        StageDirector? won = GameManager.Current?.StageRun is { Won: true } d ? d : null;
        ShowsWin = won is not null;
        TextTable texts = Live.Translations;
        Show(title, won is null ? plainTitle : WonTitle, texts);
        Show(damageCaption, won is null ? plainDamageCaption : TimesCaption, texts);

        for (int i = 0; i < stageRows.Count; i++)
        {
            bool shown = won is not null && i < won.StageTimes.Count;
            stageRows[i].SetActive(shown);
            if (shown)
            {
                Show(stageNames[i], GameManager.instance.stages[i].Name, texts);
                stageTimes[i].Text = Clock(won!.StageTimes[i]);
            }
        }

        if (won is not null)
        {
            foreach (GameObject row in damageRows)
            {
                row.SetActive(false);
            }
        }
    }

    /// <summary>A label's text of the game's own (given in Chinese), shown in the player's language and kept so when it changes.</summary>
    private static void Show(UiLabel? label, string chinese, TextTable texts)
    {
        if (label is not null)
        {
            label.Source = chinese;
            label.Text = texts[chinese];
        }
    }
}
