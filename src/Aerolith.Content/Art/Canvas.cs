using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>Colour for a point (x, y) that lies at signed distance d from the shape being painted.</summary>
internal delegate Rgb Shader(float x, float y, float d);

/// <summary>Opacity for a point (x, y), 0 to 1.</summary>
internal delegate float Mask(float x, float y);

/// <summary>
/// A float painting surface with premultiplied colour. Coordinates are pixels with the origin at
/// the centre of the picture and y pointing up, so shapes are written the way they look.
/// </summary>
internal sealed class Canvas
{
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public float HalfWidth => Width * 0.5f;

    public float HalfHeight => Height * 0.5f;

    /// <summary>Edge softness of every filled shape, in pixels.</summary>
    public const float Soft = 1.5f;

    public static float Coverage(float d, float soft = Soft)
    {
        float t = Geo.Clamp01(0.5f - (d / soft));
        return t * t * (3f - (2f * t));
    }

    public void Fill(Shape shape, Rgb color, float opacity = 1f, float soft = Soft) =>
        Over((x, y) => opacity * Coverage(shape(x, y), soft), color);

    /// <summary>Fills the shape with a colour that may vary with position and depth inside it.</summary>
    public void Fill(Shape shape, Shader shader, float opacity = 1f, float soft = Soft)
    {
        ForEach((int i, float x, float y) =>
        {
            float d = shape(x, y);
            float a = opacity * Coverage(d, soft);
            if (a > 0f)
            {
                Blend(i, shader(x, y, d), a, false);
            }
        });
    }

    public void Stroke(Shape shape, float width, Rgb color, float opacity = 1f, float soft = Soft)
    {
        float half = width * 0.5f;
        Over((x, y) => opacity * Coverage(MathF.Abs(shape(x, y)) - half, soft), color);
    }

    /// <summary>An additive halo that is full strength inside the shape and falls off over radius outside it.</summary>
    public void Glow(Shape shape, Rgb color, float radius, float strength)
    {
        Add(
            (x, y) =>
            {
                float d = shape(x, y);
                return d <= 0f ? strength : strength * MathF.Exp(-d / radius);
            },
            color);
    }

    /// <summary>A halo around the outline only (both sides), for rims that should bleed light.</summary>
    public void EdgeGlow(Shape shape, Rgb color, float radius, float strength) =>
        Add((x, y) => strength * MathF.Exp(-MathF.Abs(shape(x, y)) / radius), color);

    public void Over(Mask mask, Rgb color)
    {
        ForEach((int i, float x, float y) =>
        {
            float a = mask(x, y);
            if (a > 0f)
            {
                Blend(i, color, a, false);
            }
        });
    }

    public void Add(Mask mask, Rgb color)
    {
        ForEach((int i, float x, float y) =>
        {
            float a = mask(x, y);
            if (a > 0f)
            {
                Blend(i, color, a, true);
            }
        });
    }

    public void Add(Mask mask, Shader shader)
    {
        ForEach((int i, float x, float y) =>
        {
            float a = mask(x, y);
            if (a > 0f)
            {
                Blend(i, shader(x, y, 0f), a, true);
            }
        });
    }

    /// <summary>Darkens what is already painted (keeps its opacity) by the given amount inside the mask.</summary>
    public void Shade(Mask mask)
    {
        ForEach((int i, float x, float y) =>
        {
            float k = 1f - Geo.Clamp01(mask(x, y));
            _px[i] *= k;
            _px[i + 1] *= k;
            _px[i + 2] *= k;
        });
    }

    /// <summary>Sets one pixel region additively, for point-like details such as small stars.</summary>
    public void AddPixel(int px, int py, Rgb color, float a)
    {
        if ((uint)px >= (uint)Width || (uint)py >= (uint)Height)
        {
            return;
        }

        Blend(((py * Width) + px) * 4, color, a, true);
    }

    /// <summary>Runs a painter over a sub-rectangle only (in pixel rows and columns), for many small marks.</summary>
    public void Add(Mask mask, Rgb color, int x0, int y0, int x1, int y1, bool wrapY = false)
    {
        float hw = HalfWidth;
        float hh = HalfHeight;
        for (int row = y0; row < y1; row++)
        {
            int r = row;
            if (wrapY)
            {
                r = ((row % Height) + Height) % Height;
            }
            else if ((uint)row >= (uint)Height)
            {
                continue;
            }

            float y = hh - (row + 0.5f);
            for (int col = Math.Max(0, x0); col < Math.Min(Width, x1); col++)
            {
                float a = mask(col + 0.5f - hw, y);
                if (a > 0f)
                {
                    Blend(((r * Width) + col) * 4, color, a, true);
                }
            }
        }
    }

    public Sprite ToSprite(string name, float pixelsPerUnit, int border = 0, bool fadeEdges = true) =>
        new(name, ToImage(fadeEdges), pixelsPerUnit, null, border);

    /// <summary>
    /// Converts to straight-alpha bytes. Channels above 1 spill into the others so hot cores turn white
    /// rather than clipping to a flat hue. With fadeEdges the outermost pixels fade out, so no glow ends in a hard line.
    /// </summary>
    public RgbaImage ToImage(bool fadeEdges = true)
    {
        var img = new RgbaImage(Width, Height);
        byte[] o = img.Pixels;
        for (int row = 0; row < Height; row++)
        {
            float ey = fadeEdges ? Geo.Smooth(0f, 3f, MathF.Min(row, Height - 1 - row) + 0.5f) : 1f;
            for (int col = 0; col < Width; col++)
            {
                int i = ((row * Width) + col) * 4;
                float edge = fadeEdges ? ey * Geo.Smooth(0f, 3f, MathF.Min(col, Width - 1 - col) + 0.5f) : 1f;
                float a = _px[i + 3] * edge;
                if (a <= 1f / 512f)
                {
                    continue;
                }

                float inv = edge / a;
                float r = _px[i] * inv;
                float g = _px[i + 1] * inv;
                float b = _px[i + 2] * inv;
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

        return img;
    }

    private static byte ToByte(float v) => (byte)((Geo.Clamp01(v) * 255f) + 0.5f);

    private delegate void PixelAction(int index, float x, float y);

    private void ForEach(PixelAction action)
    {
        float hw = HalfWidth;
        float hh = HalfHeight;
        for (int row = 0; row < Height; row++)
        {
            float y = hh - (row + 0.5f);
            int i = row * Width * 4;
            for (int col = 0; col < Width; col++, i += 4)
            {
                action(i, col + 0.5f - hw, y);
            }
        }
    }

    private void Blend(int i, Rgb c, float a, bool additive)
    {
        if (a > 1f)
        {
            a = 1f;
        }

        if (additive)
        {
            _px[i] += c.R * a;
            _px[i + 1] += c.G * a;
            _px[i + 2] += c.B * a;
            _px[i + 3] += a * (1f - _px[i + 3]);
        }
        else
        {
            float k = 1f - a;
            _px[i] = (c.R * a) + (_px[i] * k);
            _px[i + 1] = (c.G * a) + (_px[i + 1] * k);
            _px[i + 2] = (c.B * a) + (_px[i + 2] * k);
            _px[i + 3] = a + (_px[i + 3] * k);
        }
    }
}
