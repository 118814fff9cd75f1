using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;

namespace Aerolith.Tests.Platform;

/// <summary>The gallery's measure of a text's contrast against the picture drawn without it.</summary>
public sealed class TextLegibilityTests
{
    /// <summary>A backing picture of one colour, with <paramref name="bright"/> of its pixels white (stars).</summary>
    private static byte[] Backing(int width, int height, uint rgb, int bright = 0)
    {
        var p = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            bool star = i < bright;
            p[(i * 4) + 0] = star ? (byte)255 : (byte)(rgb >> 16);
            p[(i * 4) + 1] = star ? (byte)255 : (byte)(rgb >> 8);
            p[(i * 4) + 2] = star ? (byte)255 : (byte)rgb;
            p[(i * 4) + 3] = 255;
        }

        return p;
    }

    public static TheoryData<uint, float, uint, double> Cases => new()
    {
        // Text colour, its opacity, the backing, the contrast.
        { 0xFFFFFF, 1f, 0x000000, 21.0 },
        { 0x777777, 1f, 0xFFFFFF, 4.48 },
        { 0xFFFFFF, 0f, 0x000000, 1.0 },     // an invisible text reads as nothing
        { 0xFFFFFF, 0.5f, 0x000000, 5.28 },  // half opaque white over black is mid grey
        { 0xEAF6FF, 1f, 0x5DF2B0, 1.29 },    // light numbers on the bright green bar
        { 0x06121E, 1f, 0x5DF2B0, 13.29 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_contrast_is_the_guidelines_ratio_of_the_text_laid_over_its_backing(uint text, float alpha, uint back, double expected)
    {
        byte[] picture = Backing(8, 8, back);

        double contrast = TextLegibility.Contrast(Colour(text, alpha), picture, 8, 0, 0, 8, 8);

        Assert.Equal(expected, contrast, 1);
    }

    [Theory]
    [InlineData(5, 21.0)]   // a few stars behind the text do not decide it
    [InlineData(9, 21.0)]
    [InlineData(20, 1.0)]   // a fifth of its area on white does
    public void Nine_in_ten_of_the_texts_area_decide_its_contrast(int stars, double expected)
    {
        byte[] picture = Backing(10, 10, 0x000000, bright: stars);

        Assert.Equal(expected, TextLegibility.Contrast(Colour(0xFFFFFF, 1f), picture, 10, 0, 0, 10, 10), 1);
    }

    [Fact]
    public void Only_the_texts_area_inside_the_picture_counts()
    {
        // Black on the left half, white on the right: a white text reads on the left only.
        byte[] picture = Backing(10, 4, 0x000000);
        for (int y = 0; y < 4; y++)
        {
            for (int x = 5; x < 10; x++)
            {
                picture.AsSpan(((y * 10) + x) * 4, 3).Fill(255);
            }
        }

        Color white = Colour(0xFFFFFF, 1f);
        Assert.Equal(21.0, TextLegibility.Contrast(white, picture, 10, -20, -3, 25, 10), 1);
        Assert.Equal(1.0, TextLegibility.Contrast(white, picture, 10, 5, 0, 40, 40), 1);
        Assert.Equal(21.0, TextLegibility.Contrast(white, picture, 10, 50, 50, 4, 4), 1); // nothing of it is drawn
    }

    private static Color Colour(uint rgb, float alpha) => Color.FromHex(rgb) with { A = alpha };
}
