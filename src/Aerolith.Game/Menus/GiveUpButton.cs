using Aerolith.Platform.Core;
using Aerolith.UI;

namespace Aerolith.Menus;

/// <summary>The give-up control: ends the run at once.</summary>
public sealed class GiveUpButton : Behaviour
{
    public void GiveUpThisGame() => UIManager.Current?.GameOver();
}
