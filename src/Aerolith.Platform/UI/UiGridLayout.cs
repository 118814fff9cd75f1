namespace Aerolith.Platform.UI;

/// <summary>
/// A container that stacks its active child objects that carry widgets in one column: each row
/// is the container's full width and <see cref="CellHeight"/> high, the first <see cref="TopMargin"/>
/// below the container's top, the next ones <see cref="Spacing"/> apart. The children's own layout
/// values are not used. The container's height is its own (see <see cref="Widget.SetHeight"/>).
/// Draws nothing and lets the pointer through by default.
/// </summary>
public sealed class UiGridLayout : Widget
{
    private float cellHeight = 100f;
    private float spacing;
    private float topMargin;
    private int firstRow;

    public float CellHeight
    {
        get => cellHeight;
        set => Set(ref cellHeight, value);
    }

    /// <summary>Vertical gap between rows.</summary>
    public float Spacing
    {
        get => spacing;
        set => Set(ref spacing, value);
    }

    public float TopMargin
    {
        get => topMargin;
        set => Set(ref topMargin, value);
    }

    /// <summary>
    /// The row the first child stands in; the rows above it are left empty. A long list that builds
    /// children only for the rows in view (a virtualised list) moves this as it scrolls.
    /// </summary>
    public int FirstRow
    {
        get => firstRow;
        set => Set(ref firstRow, value);
    }

    public UiGridLayout() => BlocksPointer = false;

    /// <summary>Row <paramref name="row"/> inside a container rectangle <paramref name="container"/> (layout pixels).</summary>
    public UiRect CellRect(UiRect container, int row) =>
        new(container.X, container.Y + TopMargin + ((FirstRow + row) * (CellHeight + Spacing)), container.Width, CellHeight);
}
