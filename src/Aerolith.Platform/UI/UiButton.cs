using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.Platform.UI;

/// <summary>
/// An image that can be clicked: a click is a press and a release of the pointer on the same button.
/// Pressing a widget inside the button (an icon, a label that blocks the pointer) presses the button.
/// </summary>
public sealed class UiButton : UiImage
{
    /// <summary>Called on each click; content binds it to a game behaviour's operation.</summary>
    public Action? OnClick;

    public bool Interactable = true;

    /// <summary>
    /// The arrows and the stick pass this control by; Tab and the pad's shoulder buttons still reach
    /// it (a screen's tabs above a list the arrows scroll).
    /// </summary>
    public bool SkipsArrows;

    /// <summary>Shown instead of the sprite while pressed, when set.</summary>
    public Sprite? PressedSprite;

    /// <summary>Multiplies the tint while pressed.</summary>
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);

    /// <summary>Multiplies the tint while not interactable.</summary>
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The pointer went down on this button, is still held and is over it.</summary>
    [field: NotCopied]
    public bool IsPressed { get; internal set; }

    public override Sprite? DrawSprite => IsPressed && PressedSprite is not null ? PressedSprite : Sprite;

    public override Color DrawColor
    {
        get
        {
            Color tint = IsPressed ? PressedColor : Interactable ? Color.White : DisabledColor;
            return new Color(Color.R * tint.R, Color.G * tint.G, Color.B * tint.B, Color.A * tint.A);
        }
    }
}
