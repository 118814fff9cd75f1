using System.Numerics;
using System.Runtime.CompilerServices;

namespace Aerolith.Content.Art;

/// <summary>
/// Distances to a set of stroked segments, worked out once per pixel so that many layers can be
/// painted from them cheaply. Distances beyond the reach are stored as the reach.
/// </summary>
internal sealed class DistanceField
{
    private readonly float[] _d;
    private readonly int _w;
    private readonly int _h;
    private readonly float _reach;

    private DistanceField(int w, int h, float reach)
    {
        _w = w;
        _h = h;
        _reach = reach;
        _d = new float[w * h];
        Array.Fill(_d, reach);
    }

    /// <summary>Distance to the nearest segment's centre line (subtract a stroke half-width to get the stroke's edge).</summary>
    public static DistanceField Segments(int w, int h, IReadOnlyList<(Vector2 A, Vector2 B)> segments, float reach)
    {
        var f = new DistanceField(w, h, reach);
        float hw = w * 0.5f;
        float hh = h * 0.5f;
        const int rowsPerBand = 16;

        // Bands of rows in parallel; the nearest distance does not depend on the order segments are seen in.
        Parallel.For(0, (h + rowsPerBand - 1) / rowsPerBand, [MethodImpl(Jit.Hot)] (band) =>
        {
            int bandFrom = band * rowsPerBand;
            int bandTo = Math.Min(h, bandFrom + rowsPerBand);
            foreach ((Vector2 a, Vector2 b) in segments)
            {
                int c0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - reach + hw));
                int c1 = Math.Min(w, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + reach + hw));
                int r0 = Math.Max(bandFrom, (int)MathF.Floor(hh - MathF.Max(a.Y, b.Y) - reach));
                int r1 = Math.Min(bandTo, (int)MathF.Ceiling(hh - MathF.Min(a.Y, b.Y) + reach));
                for (int row = r0; row < r1; row++)
                {
                    float y = hh - (row + 0.5f);
                    int i = (row * w) + c0;
                    for (int col = c0; col < c1; col++, i++)
                    {
                        float d = Geo.Capsule(col + 0.5f - hw, y, a.X, a.Y, b.X, b.Y, 0f);
                        if (d < f._d[i])
                        {
                            f._d[i] = d;
                        }
                    }
                }
            }
        });

        return f;
    }

    /// <summary>
    /// The stored distance at a pixel centre. Between centres the nearest one is read, less the most it
    /// could be off by, so the value stays a safe lower bound for block skipping.
    /// </summary>
    [MethodImpl(Jit.Hot)]
    public float At(float x, float y)
    {
        float fc = x + (_w * 0.5f) - 0.5f;
        float fr = (_h * 0.5f) - y - 0.5f;
        int col = (int)MathF.Round(fc);
        int row = (int)MathF.Round(fr);
        if ((uint)col >= (uint)_w || (uint)row >= (uint)_h)
        {
            return _reach;
        }

        float v = _d[(row * _w) + col];
        bool exact = MathF.Abs(fc - col) < 0.01f && MathF.Abs(fr - row) < 0.01f;
        return exact ? v : v - 0.71f;
    }
}
