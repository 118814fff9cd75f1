using Aerolith.Platform.Core;

namespace Aerolith.Menus;

/// <summary>One button of the choice of modes: starts its mode.</summary>
public sealed class ModeButton : Behaviour
{
    public ModeChoice? choice;
    public int index;

    public void Click() => choice?.Choose(index);
}
