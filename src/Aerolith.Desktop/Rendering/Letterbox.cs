using System.Numerics;

namespace Aerolith.Desktop.Rendering;

/// <summary>
/// Where the design screen sits in the window: scaled to fit, centred, with bars on the two
/// sides that are left over.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Scale, float Width, float Height)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        float scale = MathF.Min(windowWidth / (float)designWidth, windowHeight / (float)designHeight);
        if (!(scale > 0f))
        {
            scale = 1e-3f; // a minimised window; nothing is visible anyway
        }

        float width = designWidth * scale;
        float height = designHeight * scale;
        return new Letterbox(MathF.Floor((windowWidth - width) / 2f), MathF.Floor((windowHeight - height) / 2f), scale, width, height);
    }

    /// <summary>A window point as a design-screen point.</summary>
    public Vector2 ToDesign(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);

    /// <summary>A design-screen point as a window point.</summary>
    public Vector2 ToWindow(Vector2 design) => new(X + (design.X * Scale), Y + (design.Y * Scale));
}
