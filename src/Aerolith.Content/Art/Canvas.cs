using System.Runtime.CompilerServices;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>
/// A float painting surface with premultiplied colour. Coordinates are pixels with the origin at
/// the centre of the picture and y pointing up, so shapes are written the way they look.
/// Shapes must be true distance bounds (1-Lipschitz), which lets painting skip whole blocks far from them.
/// </summary>
internal sealed class Canvas
{
    /// <summary>Edge softness of every filled shape, in pixels.</summary>
    public const float Soft = 1.5f;

    /// <summary>How many falloff radii a halo is painted out to; beyond it exp(-d / r) no longer shows.</summary>
    public const float Reach = 5.5f;

    private const int Block = 8;
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The premultiplied RGBA floats, row by row from the top, for painters that fill whole pictures in bulk.</summary>
    public float[] Data => _px;

    public float HalfWidth => Width * 0.5f;

    public float HalfHeight => Height * 0.5f;

    [MethodImpl(Jit.Hot)]
    public static float Coverage(float d, float soft = Soft)
    {
        float t = Geo.Clamp01(0.5f - (d / soft));
        return t * t * (3f - (2f * t));
    }

    /// <summary>
    /// Calls the painter for every pixel whose distance to the shape is at most reach (and, with inside
    /// false, not deeper than reach inside it). Blocks of pixels that are provably out of reach are skipped.
    /// </summary>
    [MethodImpl(Jit.Hot)]
    public void Paint(Shape shape, float reach, PixelPainter painter, bool inside = true)
    {
        int bands = (Height + Block - 1) / Block;
        if (IsLarge)
        {
            Parallel.For(0, bands, b => PaintBand(b * Block, shape, reach, painter, inside));
        }
        else
        {
            for (int b = 0; b < bands; b++)
            {
                PaintBand(b * Block, shape, reach, painter, inside);
            }
        }
    }

    /// <summary>Calls the painter for every pixel (d is 0); for soft masks that belong to no shape.</summary>
    [MethodImpl(Jit.Hot)]
    public void PaintAll(PixelPainter painter)
    {
        int bands = (Height + Block - 1) / Block;
        if (IsLarge)
        {
            Parallel.For(0, bands, b => PaintAllBand(b * Block, painter));
        }
        else
        {
            for (int b = 0; b < bands; b++)
            {
                PaintAllBand(b * Block, painter);
            }
        }
    }

    /// <summary>Big pictures are painted in bands of rows on several threads; painters only touch their own pixel.</summary>
    private bool IsLarge => Width * Height >= 1 << 16;

    [MethodImpl(Jit.Hot)]
    private void PaintBand(int by, Shape shape, float reach, PixelPainter painter, bool inside)
    {
        float hw = HalfWidth;
        float hh = HalfHeight;
        float blockRadius = Block * 0.7072f;
        int ey = Math.Min(Height, by + Block);
        for (int bx = 0; bx < Width; bx += Block)
        {
            int ex = Math.Min(Width, bx + Block);
            float cx = ((bx + ex) * 0.5f) - hw;
            float cy = hh - ((by + ey) * 0.5f);
            float dc = shape(cx, cy);
            if (dc - blockRadius > reach || (!inside && dc + blockRadius < -reach))
            {
                continue;
            }

            for (int row = by; row < ey; row++)
            {
                float y = hh - (row + 0.5f);
                int i = ((row * Width) + bx) * 4;
                for (int col = bx; col < ex; col++, i += 4)
                {
                    float x = col + 0.5f - hw;
                    float d = shape(x, y);
                    if (d <= reach && (inside || d >= -reach))
                    {
                        painter(x, y, d, new Px(_px, i));
                    }
                }
            }
        }
    }

    [MethodImpl(Jit.Hot)]
    private void PaintAllBand(int by, PixelPainter painter)
    {
        float hw = HalfWidth;
        float hh = HalfHeight;
        int ey = Math.Min(Height, by + Block);
        for (int row = by; row < ey; row++)
        {
            float y = hh - (row + 0.5f);
            int i = row * Width * 4;
            for (int col = 0; col < Width; col++, i += 4)
            {
                painter(col + 0.5f - hw, y, 0f, new Px(_px, i));
            }
        }
    }

    public void Fill(Shape shape, Rgb color, float opacity = 1f, float soft = Soft) =>
        Paint(shape, soft, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Over(color, opacity * Coverage(d, soft)));

    /// <summary>Fills the shape with a colour that may vary with position and depth inside it.</summary>
    public void Fill(Shape shape, Shader shader, float opacity = 1f, float soft = Soft) =>
        Paint(shape, soft, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Over(shader(x, y, d), opacity * Coverage(d, soft)));

    public void Stroke(Shape shape, float width, Rgb color, float opacity = 1f, float soft = Soft)
    {
        float half = width * 0.5f;
        Paint(shape, half + soft, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Over(color, opacity * Coverage(MathF.Abs(d) - half, soft)), inside: false);
    }

    /// <summary>An additive halo that is full strength inside the shape and falls off over radius outside it.</summary>
    public void Glow(Shape shape, Rgb color, float radius, float strength) =>
        Paint(shape, radius * Reach, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Add(color, d <= 0f ? strength : strength * Geo.Exp(-d / radius)));

    /// <summary>A halo around the outline only (both sides), for rims that should bleed light.</summary>
    public void EdgeGlow(Shape shape, Rgb color, float radius, float strength) =>
        Paint(shape, radius * Reach, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Add(color, strength * Geo.Exp(-MathF.Abs(d) / radius)), inside: false);

    /// <summary>A soft round light at (cx, cy): exp(-r / radius), cut where it no longer shows.</summary>
    public void Light(float cx, float cy, float radius, Rgb color, float strength) =>
        Paint(Geo.Disc(cx, cy, 0f), radius * Reach, [MethodImpl(Jit.Hot)] (x, y, d, p) => p.Add(color, strength * Geo.Exp(-MathF.Max(d, 0f) / radius)));

    public Sprite ToSprite(string name, float pixelsPerUnit, int border = 0, bool fadeEdges = true) =>
        new(name, ToImage(fadeEdges), pixelsPerUnit, null, border);

    /// <summary>
    /// Converts to straight-alpha bytes. Channels above 1 spill into the others so hot cores turn white
    /// rather than clipping to a flat hue. With fadeEdges the outermost pixels fade out, so no glow ends in a hard line.
    /// </summary>
    public RgbaImage ToImage(bool fadeEdges = true)
    {
        var img = new RgbaImage(Width, Height);
        if (IsLarge)
        {
            Parallel.For(0, (Height + Block - 1) / Block, b => ConvertRows(img.Pixels, b * Block, Math.Min(Height, (b + 1) * Block), fadeEdges));
        }
        else
        {
            ConvertRows(img.Pixels, 0, Height, fadeEdges);
        }

        return img;
    }

    [MethodImpl(Jit.Hot)]
    private void ConvertRows(byte[] o, int row0, int row1, bool fadeEdges)
    {
        for (int row = row0; row < row1; row++)
        {
            float ey = fadeEdges ? Geo.Smooth(0f, 3f, MathF.Min(row, Height - 1 - row) + 0.5f) : 1f;
            for (int col = 0; col < Width; col++)
            {
                int i = ((row * Width) + col) * 4;
                float edge = fadeEdges ? ey * Geo.Smooth(0f, 3f, MathF.Min(col, Width - 1 - col) + 0.5f) : 1f;
                float a = _px[i + 3] * edge;
                if (a < 0.5f / 255f)
                {
                    continue;
                }

                float r = _px[i];
                float g = _px[i + 1];
                float b = _px[i + 2];
                if (a < 0.999f)
                {
                    float inv = edge / a;
                    r *= inv;
                    g *= inv;
                    b *= inv;
                }

                float m = MathF.Max(r, MathF.Max(g, b));
                if (m > 1f)
                {
                    float spill = (m - 1f) * 0.55f;
                    r += spill;
                    g += spill;
                    b += spill;
                }

                o[i] = ToByte(r);
                o[i + 1] = ToByte(g);
                o[i + 2] = ToByte(b);
                o[i + 3] = ToByte(a);
            }
        }
    }

    private static byte ToByte(float v) => (byte)((Geo.Clamp01(v) * 255f) + 0.5f);
}
