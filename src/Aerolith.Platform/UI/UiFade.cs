using Aerolith.Platform.Core;

namespace Aerolith.Platform.UI;

/// <summary>
/// Fades the widgets on its object and every one below it: they are drawn at <see cref="Alpha"/>
/// times their own opacity (nested fades multiply), as of the next layout. A faded widget still
/// takes the pointer as before.
/// </summary>
public sealed class UiFade : Component
{
    public float Alpha = 1f;
}
