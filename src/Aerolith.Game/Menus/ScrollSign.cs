using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// The ranking's sign that its list scrolls: a slim bar beside the rows whose thumb shows how much of
/// the list is in view and where; shown only while some rows are out of view.
/// </summary>
public sealed class ScrollSign : Behaviour
{
    public UiScrollArea? scroll;
    public UiImage? track;
    public UiImage? thumb;

    /// <summary>Height of the list's viewport and of the track, in layout pixels.</summary>
    public float viewportHeight;

    /// <summary>The thumb is never shorter than this, in layout pixels.</summary>
    public float minimumThumb = 60f;

    /// <summary>The share of the list in view, and how far down the view is (0 at the top, 1 at the bottom); read after a frame.</summary>
    public float ShownShare { get; private set; } = 1f;

    public float Position { get; private set; }

    protected override void OnFrame()
    {
        if (scroll is null || track is null || thumb is null)
        {
            return;
        }

        float max = scroll.MaxScroll;
        bool scrolls = max > 0.5f && viewportHeight > 0f;
        if (track.GameObject.ActiveSelf != scrolls)
        {
            track.GameObject.SetActive(scrolls);
        }

        if (!scrolls)
        {
            ShownShare = 1f;
            Position = 0f;
            return;
        }

        ShownShare = viewportHeight / (viewportHeight + max);
        Position = Math.Clamp(scroll.ScrollPosition / max, 0f, 1f);
        float height = MathF.Max(minimumThumb, viewportHeight * ShownShare);
        float top = (viewportHeight - height) * Position;
        RectLayout layout = RectLayout.TopBand(height, top);
        if (thumb.Layout != layout)
        {
            thumb.Layout = layout;
        }
    }
}
