using Aerolith.Platform.Core;
using Aerolith.UI;

namespace Aerolith.Menus;

/// <summary>The pause panel: time stands still until a tap outside the interface or continue.</summary>
public sealed class PausePanel : Behaviour
{
    public bool inside;

    protected override void OnFrame()
    {
        if (!PointerPress.Happened(Live))
        {
            return;
        }

        if (PointerPress.OverInterface(Live))
        {
            return;
        }

        UIManager.Current?.CloseAPanal(GameObject);
    }

    protected override void OnActivate() => Time.TimeScale = 0f;

    public void Continue() => UIManager.Current?.CloseAPanal(GameObject);
}
