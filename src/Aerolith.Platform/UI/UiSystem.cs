using Aerolith.Platform.Core;

namespace Aerolith.Platform.UI;

/// <summary>Lays out the widgets and routes the pointer to them.</summary>
public sealed class UiSystem
{
    private readonly World world;

    internal UiSystem(World world) => this.world = world;

    internal void ProcessPointer()
    {
    }
}
