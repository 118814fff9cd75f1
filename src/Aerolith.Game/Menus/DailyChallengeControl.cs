/*
 * Compares the button's visibility with the online setting each frame, so a change made while the
 * menu is open shows without an event.
 */
using System.Globalization;
using Aerolith.Game;
using Aerolith.Online;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>The menu's daily challenge control: shown while online ranking is on.</summary>
public sealed class DailyChallengeControl : Behaviour
{
    public GameObject? button;
    public GameObject? panel;

    protected override void OnFrame()
    {
        // A missing game manager or online service also fails this pattern, hiding the button.
        bool on = GameManager.Current?.Online is { Settings.Enabled: true };
        if (button is not null && button.ActiveSelf != on)
        {
            button.SetActive(on);
        }
    }

    public void Open() => panel?.SetActive(true);
}
