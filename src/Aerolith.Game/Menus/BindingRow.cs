using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// One row of the bindings screen: an action with a control for each of its slots, the primary key,
/// the alternate key and the pad button; each control shows its slot and rebinds that slot alone.
/// </summary>
public sealed class BindingRow : Behaviour
{
    public InputAction action;
    public UiLabel? primary;
    public UiLabel? alternate;
    public UiLabel? pad;
    public BindingsScreen? screen;

    private int shownBindings = -1;
    private Language shownLanguage;

    protected override void OnActivate() => shownBindings = -1;

    protected override void OnFrame()
    {
        InputBindings b = Input.Bindings;
        TextTable t = Live.Translations;
        if (b.Version == shownBindings && t.Language == shownLanguage)
        {
            return;
        }

        shownBindings = b.Version;
        shownLanguage = t.Language;
        Set(primary, KeyNames.Slot(b, action, BindingSlot.Primary, t));
        Set(alternate, KeyNames.Slot(b, action, BindingSlot.Alternate, t));
        Set(pad, KeyNames.Slot(b, action, BindingSlot.Pad, t));
    }

    /// <summary>The primary key's control: wait for the key to put there.</summary>
    public void RebindPrimary() => screen?.Capture(action, BindingSlot.Primary);

    /// <summary>The alternate key's control.</summary>
    public void RebindAlternate() => screen?.Capture(action, BindingSlot.Alternate);

    /// <summary>The pad button's control.</summary>
    public void RebindPad() => screen?.Capture(action, BindingSlot.Pad);

    private static void Set(UiLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
