using System.Globalization;
using Aerolith.Game;
using Aerolith.Online;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// The ranking screen's tabs: Local (the stored runs), Online (the season's board) and Today (the
/// daily board). The local parts of the screen show on the first tab only; the online board takes
/// their place on the other two. Without an online service the tabs are hidden.
/// </summary>
public sealed class RankTabs : Behaviour
{
    public const int LocalTab = 0;
    public const int SeasonTab = 1;
    public const int TodayTab = 2;

    public List<GameObject> localParts = new();
    public GameObject? emptyNote;
    public GameObject? tabRow;
    public GameObject? onlinePart;
    public OnlineBoardView? board;
    public List<UiLabel> captions = new();

    public int Tab { get; private set; }

    protected override void OnActivate()
    {
        tabRow?.SetActive(GameManager.Current?.Online is not null);
        Show(LocalTab);
    }

    public void ShowLocal() => Show(LocalTab);

    public void ShowSeason() => Show(SeasonTab);

    public void ShowToday() => Show(TodayTab);

    public void Show(int tab)
    {
        if (tab != Tab || tab != LocalTab)
        {
            Log.Info($"ranking tab: {(tab == LocalTab ? "local" : tab == SeasonTab ? "online" : "today")}");
        }

        Tab = tab;
        bool local = tab == LocalTab;
        foreach (GameObject part in localParts)
        {
            part.SetActive(local);
        }

        emptyNote?.SetActive(local && GameManager.Current is { } gm && gm.allScoreData.SavedDataList.Count == 0);
        onlinePart?.SetActive(!local);
        if (!local)
        {
            board?.Open(daily: tab == TodayTab);
        }

        for (int k = 0; k < captions.Count; k++)
        {
            captions[k].Color = k == tab ? new Color(1f, 0.83f, 0.35f) : new Color(0.61f, 0.79f, 0.9f);
        }
    }
}
