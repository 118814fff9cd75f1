using System.Globalization;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>The ranking screen's root: a tap outside the interface returns to the menu.</summary>
public sealed class RankPanel : Behaviour
{
    public GameObject? MainPanel;

    protected override void OnFrame()
    {
        if (!PointerPress.Happened(Live))
        {
            return;
        }

        if (PointerPress.OverInterface(Live))
        {
            Log.Write("点击到UI");
            return;
        }

        ReturnMainPanel();
    }

    public void ReturnMainPanel()
    {
        MainPanel?.SetActive(true);
        GameObject.SetActive(false);
    }
}

/// <summary>The list of stored runs, rebuilt best first each time it is shown.</summary>
public sealed class RankDataPanel : Behaviour
{
    public Template? slotPrefab;
    public UiGridLayout? dataArea;

    protected override void OnActivate() => ShowMyRecord();

    public void ShowMyRecord()
    {
        if (dataArea is null)
        {
            return;
        }

        foreach (Transform child in dataArea.Transform.Children)
        {
            child.GameObject.Destroy();
        }

        List<SavedData> records = GameManager.instance.allScoreData.SavedDataList;
        int n = records.Count;
        for (int i = 0; i < n && slotPrefab is not null; i++)
        {
            SavedData r = records[n - 1 - i];
            GameObject row = Live.SpawnChild(slotPrefab, dataArea.Transform);
            row.GetComponent<RankingSlot>()?.Init(
                (i + 1).ToString(CultureInfo.InvariantCulture) + ".",
                r.score.ToString(CultureInfo.InvariantCulture),
                $"{r.year.ToString(CultureInfo.InvariantCulture)}/{r.month.ToString(CultureInfo.InvariantCulture)}/{r.day.ToString(CultureInfo.InvariantCulture)}");
        }

        dataArea.SetHeight(((dataArea.CellHeight + dataArea.Spacing) * n) + dataArea.TopMargin);
        Log.Info($"ranking shows {n} runs");
    }
}

/// <summary>One row of the ranking: place, score, date.</summary>
public sealed class RankingSlot : Behaviour
{
    public List<UiLabel> theTexts = new();

    public void Init(string text1, string text2, string text3)
    {
        if (theTexts.Count < 3)
        {
            return;
        }

        theTexts[0].Text = text1;
        theTexts[1].Text = text2;
        theTexts[2].Text = text3;
    }
}
