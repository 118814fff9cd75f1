using System.Numerics;

namespace Aerolith.Platform.UI;

/// <summary>A rectangle in screen pixels: origin top left, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Left => X;

    public float Top => Y;

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public static UiRect FromEdges(float left, float top, float right, float bottom) => new(left, top, right - left, bottom - top);

    /// <summary>Left and top edges inclusive, right and bottom exclusive; an empty rectangle contains nothing.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public UiRect Intersect(UiRect other)
    {
        float left = MathF.Max(Left, other.Left);
        float top = MathF.Max(Top, other.Top);
        float right = MathF.Min(Right, other.Right);
        float bottom = MathF.Min(Bottom, other.Bottom);
        return new UiRect(left, top, MathF.Max(0f, right - left), MathF.Max(0f, bottom - top));
    }

    public UiRect Moved(float dx, float dy) => new(X + dx, Y + dy, Width, Height);
}

/// <summary>
/// Where a widget sits in its parent's rectangle. The anchors are fractions of the parent
/// ((0, 0) its top left, (1, 1) its bottom right); the offsets are pixels added to the two
/// anchored corners. Equal anchors give a fixed size; spread anchors stretch with the parent.
/// </summary>
public readonly record struct RectLayout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 OffsetMin, Vector2 OffsetMax)
{
    /// <summary>A box of a fixed size in the middle of the parent.</summary>
    public static RectLayout Centered(float width, float height) =>
        Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));

    /// <summary>The parent's rectangle, inset by <paramref name="margin"/> pixels on every side.</summary>
    public static RectLayout Stretch(float margin = 0f) => Stretch(margin, margin, margin, margin);

    /// <summary>The parent's rectangle, inset by a margin on each side.</summary>
    public static RectLayout Stretch(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new Vector2(left, top), new Vector2(-right, -bottom));

    /// <summary>
    /// A box of <paramref name="size"/> pixels whose <paramref name="pivot"/> (a fraction of the box)
    /// lies <paramref name="position"/> pixels from the <paramref name="anchor"/> point of the parent.
    /// </summary>
    public static RectLayout Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        Vector2 min = position - (pivot * size);
        return new RectLayout(anchor, anchor, min, min + size);
    }

    /// <summary>A band of <paramref name="height"/> pixels across the whole width, <paramref name="top"/> pixels below the parent's top.</summary>
    public static RectLayout TopBand(float height, float top = 0f) =>
        new(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, top), new Vector2(0f, top + height));

    /// <summary>The rectangle this layout gives inside <paramref name="parent"/>.</summary>
    public UiRect Resolve(UiRect parent) => UiRect.FromEdges(
        parent.X + (AnchorMin.X * parent.Width) + OffsetMin.X,
        parent.Y + (AnchorMin.Y * parent.Height) + OffsetMin.Y,
        parent.X + (AnchorMax.X * parent.Width) + OffsetMax.X,
        parent.Y + (AnchorMax.Y * parent.Height) + OffsetMax.Y);
}
