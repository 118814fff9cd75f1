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
    public float CellHeight = 100f;

    /// <summary>Vertical gap between rows.</summary>
    public float Spacing;

    public float TopMargin;

    public UiGridLayout() => BlocksPointer = false;

    /// <summary>Row <paramref name="row"/> inside a container rectangle <paramref name="container"/> (layout pixels).</summary>
    public UiRect CellRect(UiRect container, int row) =>
        new(container.X, container.Y + TopMargin + (row * (CellHeight + Spacing)), container.Width, CellHeight);
}
