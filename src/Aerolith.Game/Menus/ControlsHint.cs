using Aerolith.Platform.Core;

namespace Aerolith.Menus;

/// <summary>The menu's first-start hint: shown to a new player until their first battle begins.</summary>
public sealed class ControlsHint : Behaviour
{
    public GameObject? hint;

    protected override void OnActivate()
    {
        bool show = PlayerPreferences.Current is { NewProfile: true, Values.ControlsHintSeen: false };
        hint?.SetActive(show);
    }

    /// <summary>The menu goes away when a battle starts: the hint has done its work.</summary>
    protected override void OnDeactivate()
    {
        if (hint is { ActiveSelf: true })
        {
            PlayerPreferences.Current?.MarkControlsHintSeen();
        }
    }
}
