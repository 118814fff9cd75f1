using Aerolith.Game;
using Aerolith.Platform.Core;

namespace Aerolith.Menus;

/// <summary>The ranking's note that there is nothing to rank yet, shown while no run is stored.</summary>
public sealed class RankingEmptyNote : Behaviour
{
    public GameObject? note;

    protected override void OnActivate() => note?.SetActive(GameManager.Current is { } gm && gm.allScoreData.SavedDataList.Count == 0);
}
