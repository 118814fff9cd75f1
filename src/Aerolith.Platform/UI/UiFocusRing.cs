using Aerolith.Platform.Core;

namespace Aerolith.Platform.UI;

/// <summary>
/// The picture drawn around the control that has the keyboard focus. The focus places it over that
/// control each layout and hides it while the pointer was used last; put it on a canvas above every
/// other so it is never covered.
/// </summary>
public sealed class UiFocusRing : UiImage
{
    public UiFocusRing() => BlocksPointer = false;

    internal override void Register(World world)
    {
        base.Register(world);
        world.Ui.Focus.AddRing(this);
    }

    internal override void Unregister(World world)
    {
        world.Ui.Focus.RemoveRing(this);
        base.Unregister(world);
    }
}
