using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// A hint that follows the device the player uses and the keys they bound: it shows
/// <see cref="pointerText"/> after the mouse or a finger, <see cref="keyText"/> after a key and
/// <see cref="padText"/> after the pad (each a template for <see cref="KeyNames.Fill"/>, written in
/// Chinese), and is rewritten at once when the device, the language or a binding changes.
/// </summary>
public sealed class KeyHint : Behaviour
{
    public UiLabel? label;
    public string pointerText = string.Empty;
    public string keyText = string.Empty;
    public string padText = string.Empty;

    private InputDevice shownDevice = (InputDevice)(-1);
    private Language shownLanguage;
    private int shownBindings = -1;

    protected override void OnActivate() => shownBindings = -1;

    protected override void OnFrame()
    {
        if (label is null)
        {
            return;
        }

        InputState input = Input;
        TextTable texts = Live.Translations;
        if (input.LastDevice == shownDevice && texts.Language == shownLanguage && input.Bindings.Version == shownBindings)
        {
            return;
        }

        shownDevice = input.LastDevice;
        shownLanguage = texts.Language;
        shownBindings = input.Bindings.Version;
        string template = shownDevice switch
        {
            InputDevice.Keyboard => keyText,
            InputDevice.Pad => padText.Length > 0 ? padText : keyText,
            _ => pointerText.Length > 0 ? pointerText : keyText,
        };
        label.Text = KeyNames.Fill(template, input.Bindings, texts);
    }
}
