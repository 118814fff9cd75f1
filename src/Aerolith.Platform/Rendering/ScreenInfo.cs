namespace Aerolith.Platform.Rendering;

/// <summary>The design screen in pixels that the game sees; the backend maps it onto its window.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"The screen needs a positive size, not {width} x {height}.");
        }

        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }
}
