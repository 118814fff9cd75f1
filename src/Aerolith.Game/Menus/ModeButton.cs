using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>One button of the choice of modes: starts its mode.</summary>
public sealed class ModeButton : Behaviour
{
    public ModeChoice? choice;
    public int index;

    public void Click() => choice?.Choose(index);
}
