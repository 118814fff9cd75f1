using Aerolith.Platform.Core;

namespace Aerolith.Platform.UI;

/// <summary>
/// Marks a screen or panel whose buttons and sliders the keys and a pad can reach. While it is shown
/// and drawn above every other shown scope it is the active one: the arrows, the stick and Tab move
/// the focus among its controls (not those of a scope nested inside it), confirm presses the focused
/// control, and back does <see cref="OnBack"/>.
/// </summary>
public sealed class UiFocusScope : WorldComponent
{
    /// <summary>The control focused when the scope becomes active; null takes the first in reading order.</summary>
    public Widget? DefaultFocus;

    /// <summary>What back does here; null does nothing, and the key is still taken.</summary>
    public Action? OnBack;

    /// <summary>Scrolled by up and down when no control lies that way.</summary>
    public UiScrollArea? ScrollArea;

    /// <summary>Buttons taken directly by the offer keys (1, 2, 3 …), in order.</summary>
    public List<UiButton> Choices = new();

    /// <summary>
    /// Real seconds after the scope opens during which the keys and the pad do nothing here (for a
    /// panel that opens by itself during play, so a key held for steering acts on nothing).
    /// </summary>
    public float KeyLockSeconds;

    /// <summary>Real time at which the scope was last shown.</summary>
    [NotCopied]
    internal double OpenedAt;

    [NotCopied]
    internal bool JustOpened;

    internal override void Register(World world)
    {
        CreationOrder = world.NextComponentOrder();
        world.Ui.Focus.AddScope(this);
    }

    internal override void Unregister(World world) => world.Ui.Focus.RemoveScope(this);

    internal override void OnActivated()
    {
        if (World is { } world)
        {
            OpenedAt = world.Clock.RealTime;
            JustOpened = true;
        }
    }
}
