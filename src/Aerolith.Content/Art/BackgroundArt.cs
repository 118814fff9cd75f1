using System.Runtime.CompilerServices;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>
/// The scrolling space tiles. Each tile is 512 x 1024 px at 50 px per unit (10.24 x 20.48 units).
/// Near the top and bottom edges both tiles show the same band, built to repeat with the tile height,
/// and each tile's own stars and wisps fade in only away from the edges; so any tile may follow any
/// other (or itself) without a seam.
/// </summary>
internal static class BackgroundArt
{
    public const int Width = 512;
    public const int Height = 1024;
    public const float PixelsPerUnit = 50f;

    /// <summary>Rows at each edge that belong to the shared band.</summary>
    private const int Band = 72;

    private const int Cell = 8;

    public static Sprite Tile(string name, int seed)
    {
        var c = new Canvas(Width, Height);
        var shared = KitRandom.For(seed, "bg_shared");
        var own = KitRandom.For(seed, name);
        var sharedShape = new Noise(shared.NextULong());
        var sharedTone = new Noise(shared.NextULong());
        var ownShape = new Noise(own.NextULong());
        var ownTone = new Noise(own.NextULong());
        float[]? sharedNebula = null;
        float[]? ownNebula = null;
        Parallel.Invoke(
            () => sharedNebula = Nebula(sharedShape, sharedTone),
            () => ownNebula = Nebula(ownShape, ownTone));
        Sky(c.Data, sharedNebula!, ownNebula!);

        // Stars: the shared band's stars straddle the seam; the tile's own stars stay clear of both edges.
        const int areaPerStar = 300;
        var stars = new List<Star>();
        int bandStars = 2 * Band * Width / areaPerStar;
        for (int i = 0; i < bandStars; i++)
        {
            stars.Add(Star.Draw(shared, shared.Range(0, Width), shared.Range(-Band, Band)));
        }

        int ownStars = (Height - (2 * Band)) * Width / areaPerStar;
        for (int i = 0; i < ownStars; i++)
        {
            stars.Add(Star.Draw(own, own.Range(0, Width), own.Range(Band, Height - Band)));
        }

        // Bands of rows are painted in parallel; within a band the stars go on in their fixed order.
        float[] data = c.Data;
        const int rowsPerBand = 32;
        Parallel.For(0, Height / rowsPerBand, b =>
        {
            int from = b * rowsPerBand;
            int to = from + rowsPerBand;
            foreach (Star star in stars)
            {
                star.Paint(data, from, to);
            }
        });

        return c.ToSprite(name, PixelsPerUnit, 0, fadeEdges: false);
    }

    /// <summary>
    /// One star at (Col, Row) in canvas pixels, its row possibly beyond an edge (it then wraps). Most
    /// are faint specks; some are small soft points and a few are near, bright and glinting, which gives
    /// the field its depth.
    /// </summary>
    private readonly record struct Star(float Col, float Row, Rgb Color, float Bright, float Sigma, float Halo, bool Glint)
    {
        private int Reach => Glint ? 9 : (Halo > 0f ? 6 : 2);

        public static Star Draw(KitRandom rng, float col, float row)
        {
            float roll = rng.NextFloat();
            float tint = rng.NextFloat();
            Rgb color = tint < 0.15f ? Rgb.Hex(0xffd8b0) : tint < 0.55f ? Rgb.Hex(0xc8dcff) : Rgb.Hex(0xf0f4ff);
            if (roll < 0.8f)
            {
                return new Star(col, row, color, rng.Range(0.12f, 0.42f), 0.55f, 0f, false);
            }

            if (roll < 0.975f)
            {
                float bright = rng.Range(0.35f, 0.7f);
                return new Star(col, row, color, bright, rng.Range(0.7f, 1.05f), 0.08f, false);
            }

            float b = rng.Range(0.6f, 0.85f);
            float sigma = rng.Range(1.0f, 1.4f);
            return new Star(col, row, color, b, sigma, 0.14f, rng.NextFloat() < 0.6f);
        }

        /// <summary>Adds the star's light to the rows from..to (end exclusive) of the premultiplied picture.</summary>
        [MethodImpl(Jit.Hot)]
        public void Paint(float[] data, int from, int to)
        {
            int reach = Reach;
            int r0 = (int)MathF.Floor(Row) - reach;
            int c0 = Math.Max(0, (int)MathF.Floor(Col) - reach);
            int c1 = Math.Min(Width, (int)MathF.Floor(Col) + reach + 1);
            float inv = 1f / (2f * Sigma * Sigma);
            for (int k = 0; k <= 2 * reach; k++)
            {
                int row = r0 + k;
                int wrapped = ((row % Height) + Height) % Height;
                if (wrapped < from || wrapped >= to)
                {
                    continue;
                }

                float dy = row + 0.5f - Row;
                for (int col = c0; col < c1; col++)
                {
                    float dx = col + 0.5f - Col;
                    float d2 = (dx * dx) + (dy * dy);
                    float a = Bright * Geo.Exp(-d2 * inv);
                    if (Halo > 0f)
                    {
                        a += Halo * Bright * Geo.Exp(-MathF.Sqrt(d2) / 2.2f);
                    }

                    if (Glint)
                    {
                        float ax = MathF.Abs(dx);
                        float ay = MathF.Abs(dy);
                        a += 0.35f * Bright * ((Geo.Exp(-ax / 0.6f) * Geo.Exp(-ay / 3f)) + (Geo.Exp(-ay / 0.6f) * Geo.Exp(-ax / 3f)));
                    }

                    a *= 1f - Geo.Smooth(reach - 1.5f, reach + 0.5f, MathF.Max(MathF.Abs(dx), MathF.Abs(dy)));
                    new Px(data, ((wrapped * Width) + col) * 4).Add(Color, a);
                }
            }
        }
    }

    /// <summary>
    /// The opaque sky with its gas, written straight into the canvas: the shared fields at the edges,
    /// the tile's own fields towards the middle, blended with a weight that is 0 (and flat) at both edges.
    /// </summary>
    [MethodImpl(Jit.Hot)]
    private static void Sky(float[] data, float[] shared, float[] own)
    {
        int gw = Width / Cell;
        int gh = Height / Cell;
        Rgb purple = Rgb.Hex(0x5a2a8a);
        Rgb teal = Rgb.Hex(0x0f5a7a);
        Rgb deep = Style.Space;
        Rgb lift = Rgb.Hex(0x0a1430);

        // Grid columns and weights for every pixel column, worked out once (the divisions are the slow part).
        var colA = new int[Width];
        var colB = new int[Width];
        var colT = new float[Width];
        for (int col = 0; col < Width; col++)
        {
            float gx = ((col + 0.5f) / Cell) - 0.5f;
            int x0 = (int)MathF.Floor(gx);
            colT[col] = gx - x0;
            colA[col] = ((x0 % gw) + gw) % gw * 3;
            colB[col] = (((x0 + 1) % gw) + gw) % gw * 3;
        }

        Parallel.For(0, Height, [MethodImpl(Jit.Hot)] (row) =>
        {
            float w = MathF.Sin(MathF.PI * (row + 0.5f) / Height);
            w *= w;
            float gy = ((row + 0.5f) / Cell) - 0.5f;
            int y0 = (int)MathF.Floor(gy);
            float fy = gy - y0;
            int rowA = ((y0 % gh) + gh) % gh * gw * 3;
            int rowB = (((y0 + 1) % gh) + gh) % gh * gw * 3;
            int i = row * Width * 4;
            for (int col = 0; col < Width; col++, i += 4)
            {
                int a = rowA + colA[col];
                int b = rowA + colB[col];
                int c = rowB + colA[col];
                int d = rowB + colB[col];
                float fx = colT[col];
                float density = Geo.Lerp(Bilinear(shared, a, b, c, d, fx, fy), Bilinear(own, a, b, c, d, fx, fy), w);
                float hue = Geo.Lerp(Bilinear(shared, a + 1, b + 1, c + 1, d + 1, fx, fy), Bilinear(own, a + 1, b + 1, c + 1, d + 1, fx, fy), w);
                float baseLift = Geo.Lerp(Bilinear(shared, a + 2, b + 2, c + 2, d + 2, fx, fy), Bilinear(own, a + 2, b + 2, c + 2, d + 2, fx, fy), w);
                float k = 0.28f * density;
                data[i] = deep.R + ((lift.R - deep.R) * baseLift) + (k * (purple.R + ((teal.R - purple.R) * hue)));
                data[i + 1] = deep.G + ((lift.G - deep.G) * baseLift) + (k * (purple.G + ((teal.G - purple.G) * hue)));
                data[i + 2] = deep.B + ((lift.B - deep.B) * baseLift) + (k * (purple.B + ((teal.B - purple.B) * hue)));
                data[i + 3] = 1f;
            }
        });
    }

    private static float Bilinear(float[] f, int a, int b, int c, int d, float fx, float fy)
    {
        float top = f[a] + ((f[b] - f[a]) * fx);
        float bottom = f[c] + ((f[d] - f[c]) * fx);
        return top + ((bottom - top) * fy);
    }

    /// <summary>
    /// Low-resolution fields on an 8 px grid, periodic across the tile in both directions: gas density,
    /// gas hue (purple to teal) and a faint lift of the sky colour.
    /// </summary>
    private static float[] Nebula(Noise shape, Noise tone)
    {
        int gw = Width / Cell;
        int gh = Height / Cell;
        var field = new float[gw * gh * 3];
        const int px = 2;
        const int py = 4;
        Parallel.For(0, gh, [MethodImpl(Jit.Hot)] (gy) =>
        {
            for (int gx = 0; gx < gw; gx++)
            {
                float u = gx / (float)gw * px;
                float v = gy / (float)gh * py;
                float q = shape.Fractal(u * 2f, v * 2f, 3, px * 2, py * 2);
                float warp = 1.6f * q;
                float n = shape.Fractal((u * 2f) + warp + 5.2f, (v * 2f) + warp, 4, px * 2, py * 2);
                float region = shape.Fractal(u + 11f, v, 2, px, py);
                float wisps = Geo.Smooth(0.48f, 0.8f, n) * Geo.Smooth(0.4f, 0.68f, region);
                int i = ((gy * gw) + gx) * 3;
                field[i] = wisps * wisps;
                field[i + 1] = Geo.Smooth(0.38f, 0.62f, tone.Fractal(u * 2f, v * 2f, 2, px * 2, py * 2));
                field[i + 2] = Geo.Smooth(0.3f, 0.8f, region) * 0.6f;
            }
        });

        return field;
    }
}
