using Aerolith.Platform.Core;
using Aerolith.UI;

namespace Aerolith.Menus;

/// <summary>The give-up confirmation: opened from the pause panel, confirmed or cancelled.</summary>
public sealed class GiveUpConfirm : Behaviour
{
    public void Open() => UIManager.Current?.GiveUpPanel?.SetActive(true);

    public void Cancel() => UIManager.Current?.CloseAPanal(UIManager.Current.GiveUpPanel);
}
