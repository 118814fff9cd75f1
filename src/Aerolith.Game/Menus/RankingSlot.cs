using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;
using Aerolith.UI;

namespace Aerolith.Menus;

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
            gm.RequestedReplay = ReplayFile.Load(replayPath, gm.Modes.ContentHashOf);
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
