using Aerolith.Platform.Core;

namespace Aerolith.Platform.UI;

/// <summary>
/// Fades the widgets on its object and every one below it: they are drawn at <see cref="Alpha"/>
/// times their own opacity (nested fades multiply), as of the next layout. A faded widget still
/// takes the pointer as before.
/// </summary>
public sealed class UiFade : Component
{
    private float alpha = 1f;

    /// <summary>The opacity given to everything below; a change makes the next layout happen.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            if (alpha != value)
            {
                alpha = value;
                World?.Ui.MarkStale();
            }
        }
    }
}
