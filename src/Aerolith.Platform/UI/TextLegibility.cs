using System.Globalization;
using Aerolith.Platform.Rendering;

namespace Aerolith.Platform.UI;

/// <summary>A text drawn too small, or too faint against what lies behind it.</summary>
public sealed record IllegibleText(string Label, string Text, float LetterHeight, double Contrast)
{
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{Label} \"{Text}\" is {LetterHeight:0.#} px high at {Contrast:0.00} to 1 against its backing");
}

/// <summary>
/// How readable a drawn text is: its letters' height in picture pixels and its contrast against
/// its own backing, the picture drawn without its texts. The contrast is the relative-luminance
/// ratio accessibility guidelines define, of the text's colour (laid over each backing pixel at
/// its opacity) against that pixel, taken where nine in ten of the text's area reach it, so a
/// star or a spark passing behind it does not decide it.
/// </summary>
public static class TextLegibility
{
    /// <summary>The least letter height, in picture pixels, at the smallest window.</summary>
    public const float MinLetterHeight = 9f;

    /// <summary>The least contrast of a text against its backing.</summary>
    public const double MinContrast = 4.5;

    /// <summary>The share of a text's area that must reach the contrast.</summary>
    public const double Share = 0.9;

    /// <summary>
    /// The contrast of <paramref name="text"/> (its opacity included) against the backing
    /// <paramref name="rgba"/> (a picture <paramref name="width"/> pixels wide, four bytes a pixel)
    /// over the pixels of <paramref name="x"/>, <paramref name="y"/>, <paramref name="w"/>, <paramref name="h"/>
    /// that lie in the picture; 21 (the most there is) when none does.
    /// </summary>
    public static double Contrast(Color text, ReadOnlySpan<byte> rgba, int width, int x, int y, int w, int h)
    {
        int height = width > 0 ? rgba.Length / 4 / width : 0;
        int x0 = Math.Max(0, x);
        int y0 = Math.Max(0, y);
        int x1 = Math.Min(width, x + w);
        int y1 = Math.Min(height, y + h);
        if (x1 <= x0 || y1 <= y0)
        {
            return 21.0;
        }

        // Laid over as the screen blends, on the stored (sRGB) values, then made linear to compare.
        float a = Math.Clamp(text.A, 0f, 1f);
        float tr = Math.Clamp(text.R, 0f, 1f);
        float tg = Math.Clamp(text.G, 0f, 1f);
        float tb = Math.Clamp(text.B, 0f, 1f);
        var ratios = new double[(x1 - x0) * (y1 - y0)];
        int n = 0;
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                int i = ((py * width) + px) * 4;
                float br = rgba[i] / 255f;
                float bg = rgba[i + 1] / 255f;
                float bb = rgba[i + 2] / 255f;
                double back = Luminance(Linear(br), Linear(bg), Linear(bb));
                double ink = Luminance(Linear((tr * a) + (br * (1 - a))), Linear((tg * a) + (bg * (1 - a))), Linear((tb * a) + (bb * (1 - a))));
                ratios[n++] = Ratio(ink, back);
            }
        }

        Array.Sort(ratios, 0, n);
        return ratios[(int)((n - 1) * (1 - Share))];
    }

    /// <summary>The contrast ratio of two relative luminances.</summary>
    public static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>The relative luminance of a linear colour.</summary>
    public static double Luminance(double r, double g, double b) => (0.2126 * r) + (0.7152 * g) + (0.0722 * b);

    /// <summary>An sRGB channel (0 to 1) made linear.</summary>
#pragma warning disable RS0030 // A contrast figure for the legibility check of the texts' colours, never part of the rules: the standard formula as it is written.
    public static double Linear(float c) => c <= 0.04045f ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
#pragma warning restore RS0030
}
