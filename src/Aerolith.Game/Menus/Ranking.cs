using System.Globalization;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;
using Aerolith.UI;

namespace Aerolith.Menus;

/// <summary>The ranking screen's root: a tap outside the interface returns to the menu.</summary>
public sealed class RankPanel : Behaviour
{
    public GameObject? MainPanel;

    /// <summary>A line under the list for what went wrong (a replay that cannot be played); empty otherwise.</summary>
    public UiLabel? message;

    protected override void OnActivate() => ShowMessage(null);

    /// <summary>Shows <paramref name="text"/> (a text of the game's own, shown in the chosen language) under the list, or clears it.</summary>
    public void ShowMessage(string? text)
    {
        if (message is not null)
        {
            message.Source = text;
            message.Text = text is null ? string.Empty : Live.Translations[text];
        }
    }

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

        GameManager gm = GameManager.instance;
        List<SavedData> records = gm.allScoreData.SavedDataList;
        int n = records.Count;
        string?[] replays = gm.Recorder is { } recorder ? ReplayShelf.Match(records, ReplayShelf.List(recorder.Folder)) : new string?[n];
        for (int i = 0; i < n && slotPrefab is not null; i++)
        {
            SavedData r = records[n - 1 - i];
            GameObject row = Live.SpawnChild(slotPrefab, dataArea.Transform);
            row.GetComponent<RankingSlot>()?.SetReplay(replays[n - 1 - i]);
            row.GetComponent<RankingSlot>()?.Init(
                (i + 1).ToString(CultureInfo.InvariantCulture) + ".",
                r.score.ToString(CultureInfo.InvariantCulture),
                $"{r.year.ToString(CultureInfo.InvariantCulture)}/{r.month.ToString(CultureInfo.InvariantCulture)}/{r.day.ToString(CultureInfo.InvariantCulture)}");
        }

        dataArea.SetHeight(((dataArea.CellHeight + dataArea.Spacing) * n) + dataArea.TopMargin);
        Log.Info($"ranking shows {n} runs");
    }
}

/// <summary>One row of the ranking: place, score, date, and a play control when the run's replay is kept.</summary>
public sealed class RankingSlot : Behaviour
{
    public const string OtherVersion = "这段回放来自另一版本的游戏，无法播放";
    public const string OtherData = "这段回放来自另一份游戏数据，无法播放";
    public const string Damaged = "回放文件已损坏，无法播放";
    public const string Missing = "找不到这段回放";

    public List<UiLabel> theTexts = new();

    /// <summary>The play control at the row's end, shown only for a run whose replay is kept.</summary>
    public UiButton? play;

    private string? replayPath;

    /// <summary>The replay of this row's run, or null.</summary>
    public string? ReplayPath => replayPath;

    public void SetReplay(string? path)
    {
        replayPath = path;
        play?.GameObject.SetActive(path is not null);
    }

    /// <summary>The play control's handler: the replay is read and checked, then watched, or the ranking says why it cannot be.</summary>
    public void PlayReplay()
    {
        if (replayPath is null || GameManager.Current is not { } gm)
        {
            return;
        }

        try
        {
            gm.RequestedReplay = ReplayFile.Load(replayPath, gm.ContentHash);
        }
        catch (ReplayException e)
        {
            Log.Warning($"the replay cannot be played: {e.Message}");
            UIManager.Current?.RankPanel?.GetComponent<RankPanel>()?.ShowMessage(FaultText(e.Fault));
        }
    }

    /// <summary>What the ranking tells a player about a replay that cannot be played.</summary>
    public static string FaultText(ReplayFault fault) => fault switch
    {
        ReplayFault.OtherVersion => OtherVersion,
        ReplayFault.OtherData => OtherData,
        ReplayFault.Missing => Missing,
        _ => Damaged,
    };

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
