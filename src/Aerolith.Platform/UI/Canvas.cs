using Aerolith.Platform.Core;

namespace Aerolith.Platform.UI;

/// <summary>
/// Marks the root of a widget tree drawn over the game on the whole design screen. The widgets on
/// this object and its descendants belong to it (a descendant with its own canvas starts a tree of
/// its own). Canvases with a higher <see cref="SortOrder"/> are drawn on top and take the pointer first.
/// The canvas object's own transform is not used.
/// </summary>
public sealed class Canvas : WorldComponent
{
    public int SortOrder;

    internal override void Register(World world)
    {
        CreationOrder = world.NextComponentOrder();
        world.Ui.AddCanvas(this);
    }

    internal override void Unregister(World world) => world.Ui.RemoveCanvas(this);

    internal override void OnActivated() => World?.Ui.MarkStale();

    internal override void OnDeactivated() => World?.Ui.MarkStale();
}
