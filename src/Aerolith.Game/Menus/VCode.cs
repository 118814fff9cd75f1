using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;
using Aerolith.UI;

namespace Aerolith.Menus;

/// <summary>Writes the version label.</summary>
public sealed class VCode : Behaviour
{
    protected override void OnFirstFrame()
    {
        if (GameObject.GetComponent<UiLabel>() is { } label)
        {
            label.Text = "V: " + Live.App.Version;
        }
    }
}
