using Raylib_cs;

namespace Aerolith.Desktop.Rendering;

/// <summary>
/// Glyphs the game's two fonts lack, drawn by our own code: the four arrows the key hints name
/// the arrow keys with. Each is a shaft and a head, as tall as a digit and sitting where digits
/// sit, smoothed by drawing it at four times the size and averaging.
/// </summary>
internal static unsafe class DrawnGlyphs
{
    private const int Supersample = 4;

    /// <summary>Whether a glyph image shows anything at all.</summary>
    public static bool HasInk(in Image image)
    {
        if (image.Data is null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedGrayscale)
        {
            return image.Data is not null && image.Width > 0 && image.Height > 0; // other formats are not ours to judge
        }

        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
        return pixels.IndexOfAnyExcept((byte)0) >= 0;
    }

    /// <summary>Whether <paramref name="codepoint"/> is one of the glyphs drawn here.</summary>
    public static bool Draws(int codepoint) => codepoint is 0x2190 or 0x2191 or 0x2192 or 0x2193;

    /// <summary>
    /// Replaces <paramref name="glyph"/>'s picture and metrics with the drawn arrow, sized after the
    /// digit glyph <paramref name="digit"/> of the same atlas. The old picture is freed.
    /// </summary>
    public static void Draw(ref GlyphInfo glyph, in GlyphInfo digit, int size)
    {
        int side = Math.Max(4, digit.Image.Height);
        int margin = Math.Max(1, size / 16);
        int big = side * Supersample;
        var coverage = new byte[side * side];
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Supersample; sy++)
                {
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        float u = ((x * Supersample) + sx + 0.5f) / big;
                        float v = ((y * Supersample) + sy + 0.5f) / big;
                        (float au, float av) = Turn(glyph.Value, u, v);
                        hits += InUpArrow(au, av) ? 1 : 0;
                    }
                }

                coverage[(y * side) + x] = (byte)(hits * 255 / (Supersample * Supersample));
            }
        }

        if (glyph.Image.Data is not null)
        {
            Raylib.MemFree(glyph.Image.Data);
        }

        // In raylib's heap and in its grayscale glyph format, so the atlas packs and frees it as its own.
        var data = (byte*)Raylib.MemAlloc((uint)coverage.Length);
        coverage.CopyTo(new Span<byte>(data, coverage.Length));
        glyph.Image = new Image { Data = data, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        glyph.OffsetX = margin;
        glyph.OffsetY = digit.OffsetY;
        glyph.AdvanceX = side + (2 * margin);
    }

    /// <summary>Maps a point of the glyph's square onto the upward arrow's square, turning it for the other three.</summary>
    private static (float U, float V) Turn(int codepoint, float u, float v) => codepoint switch
    {
        0x2191 => (u, v),           // ↑
        0x2193 => (u, 1f - v),      // ↓
        0x2190 => (v, u),           // ←
        _ => (v, 1f - u),           // →
    };

    /// <summary>An arrow pointing up in the unit square (v grows downwards): a head over the top 45 %, a shaft below.</summary>
    private static bool InUpArrow(float u, float v)
    {
        const float headBase = 0.45f;
        if (v < headBase)
        {
            float half = 0.5f * (v / headBase); // the head widens from its point to the full width
            return MathF.Abs(u - 0.5f) <= half;
        }

        return MathF.Abs(u - 0.5f) <= 0.13f && v <= 1f;
    }
}
