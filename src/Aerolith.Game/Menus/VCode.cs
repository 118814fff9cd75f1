/*
 * Writes the application's version into the label on the same object at the first frame; without a
 * label it does nothing.
 */
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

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
