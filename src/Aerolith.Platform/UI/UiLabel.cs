using System.Numerics;
using Aerolith.Platform.Rendering;

namespace Aerolith.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>A line (or lines, split at '\n' and wrapped to the width) of text in the widget's rectangle. Lets the pointer through by default.</summary>
public sealed class UiLabel : Widget
{
    public string Text = string.Empty;

    /// <summary>
    /// A caption in the game's own language (Chinese) that follows the language setting: each layout
    /// shows it through the world's text table. Null for texts that code sets (numbers, composed lines).
    /// </summary>
    public string? Source
    {
        get => source;
        set => Set(ref source, value);
    }

    private string? source;

    /// <summary>Letter height in layout pixels.</summary>
    public float FontSize = 32f;

    public TextAlignment Alignment = TextAlignment.MiddleCenter;

    /// <summary>An outline around the letters, when set.</summary>
    public Color? Outline;

    public UiLabel() => BlocksPointer = false;

    /// <summary>Letter height on screen, after the scales.</summary>
    public float DrawFontSize => FontSize * Scale.Y;

    /// <summary>The alignment as fractions: x 0 left, 0.5 centre, 1 right; y 0 top, 0.5 middle, 1 bottom.</summary>
    public Vector2 AlignmentFraction => new((int)Alignment % 3 * 0.5f, (int)Alignment / 3 * 0.5f);
}
