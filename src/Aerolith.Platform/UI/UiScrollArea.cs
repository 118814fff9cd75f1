using Aerolith.Platform.Core;

namespace Aerolith.Platform.UI;

/// <summary>
/// A viewport onto a taller <see cref="Content"/> widget (a child of this object): the content moves
/// up by <see cref="ScrollPosition"/> pixels, kept between 0 and <see cref="MaxScroll"/>, and everything
/// under this object is cut to the viewport. Scrolled by dragging the pointer inside it (once it moved
/// more than <see cref="UiSystem.DragThreshold"/>; a button pressed there is then let go without a click)
/// and by the mouse wheel. Draws nothing itself.
/// </summary>
public sealed class UiScrollArea : Widget
{
    private Widget? content;

    /// <summary>The scrolled widget; it must sit on a child object of this one.</summary>
    public Widget? Content
    {
        get => content;
        set
        {
            content = value;
            World?.Ui.MarkStale();
        }
    }

    /// <summary>Layout pixels moved per unit of wheel movement.</summary>
    public float WheelStep = 60f;

    private float scrollPosition;

    /// <summary>How far the content is moved up, in layout pixels; brought into range at each layout.</summary>
    public float ScrollPosition
    {
        get => scrollPosition;
        set
        {
            scrollPosition = float.IsNaN(value) ? 0f : value;
            World?.Ui.MarkStale();
        }
    }

    /// <summary>The farthest the content can move up: by how much its bottom lies below the viewport's. Valid after layout.</summary>
    [field: NotCopied]
    public float MaxScroll { get; internal set; }

    /// <summary>The pointer is dragging the content.</summary>
    [field: NotCopied]
    public bool IsDragging { get; internal set; }

    /// <summary>Moves the content up by <paramref name="pixels"/> (down when negative), within range.</summary>
    public void ScrollBy(float pixels)
    {
        scrollPosition = Math.Clamp(scrollPosition + pixels, 0f, MaxScroll);
        World?.Ui.MarkStale();
    }

    internal void Clamp(float maxScroll)
    {
        MaxScroll = maxScroll;
        scrollPosition = Math.Clamp(scrollPosition, 0f, maxScroll);
    }
}
