using System.Numerics;
using System.Runtime.CompilerServices;

namespace Aerolith.Content.Art;

/// <summary>Signed-distance primitives and small maths helpers, in pixel units with y pointing up.</summary>
internal static class Geo
{
    private const float ExpSteps = 128f;
    private static readonly float[] ExpTable = BuildExpTable();

    /// <summary>
    /// e to the power x, from a table with linear steps for x up to 0 (falloffs and decays, the common
    /// case), where it is within about 1e-5 of the true value; the library function otherwise.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Exp(float x)
    {
        if (x > 0f)
        {
            return MathF.Exp(x);
        }

        float f = -x * ExpSteps;
        if (!(f < ExpTable.Length - 2))
        {
            return 0f;
        }

        int i = (int)f;
        float t = f - i;
        return ExpTable[i] + ((ExpTable[i + 1] - ExpTable[i]) * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);

    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    public static float Smooth(float edge0, float edge1, float v)
    {
        float t = Clamp01((v - edge0) / (edge1 - edge0));
        return t * t * (3f - (2f * t));
    }

    public static float Length(float x, float y) => MathF.Sqrt((x * x) + (y * y));

    public static float Circle(float x, float y, float cx, float cy, float r) => Length(x - cx, y - cy) - r;

    /// <summary>A ring of radius r whose band is w wide.</summary>
    public static float Ring(float x, float y, float cx, float cy, float r, float w) =>
        MathF.Abs(Length(x - cx, y - cy) - r) - (w * 0.5f);

    /// <summary>A box with half sizes hw, hh and corner radius r.</summary>
    [MethodImpl(Jit.Hot)]
    public static float Box(float x, float y, float cx, float cy, float hw, float hh, float r = 0f)
    {
        float qx = MathF.Abs(x - cx) - hw + r;
        float qy = MathF.Abs(y - cy) - hh + r;
        float outside = Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>Distance to the segment a-b minus r: a capsule.</summary>
    [MethodImpl(Jit.Hot)]
    public static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax;
        float py = y - ay;
        float ex = bx - ax;
        float ey = by - ay;
        float len2 = (ex * ex) + (ey * ey);
        float h = len2 > 0f ? Clamp01(((px * ex) + (py * ey)) / len2) : 0f;
        return Length(px - (ex * h), py - (ey * h)) - r;
    }

    /// <summary>A capsule whose radius runs from ra at a to rb at b (a tapered stroke).</summary>
    [MethodImpl(Jit.Hot)]
    public static float Taper(float x, float y, float ax, float ay, float bx, float by, float ra, float rb)
    {
        float px = x - ax;
        float py = y - ay;
        float ex = bx - ax;
        float ey = by - ay;
        float len2 = (ex * ex) + (ey * ey);
        float h = len2 > 0f ? Clamp01(((px * ex) + (py * ey)) / len2) : 0f;
        return Length(px - (ex * h), py - (ey * h)) - Lerp(ra, rb, h);
    }

    /// <summary>
    /// An exact crescent: the disc of radius ra at (cx, cy) with a disc of radius rb bitten out of it,
    /// the bite's centre lying at distance d from the centre along the unit direction (ux, uy).
    /// </summary>
    public static float Moon(float x, float y, float cx, float cy, float ra, float rb, float d, float ux, float uy)
    {
        float px = ((x - cx) * ux) + ((y - cy) * uy);
        float py = MathF.Abs((-(x - cx) * uy) + ((y - cy) * ux));
        float a = ((ra * ra) - (rb * rb) + (d * d)) / (2f * d);
        float b = MathF.Sqrt(MathF.Max((ra * ra) - (a * a), 0f));
        if (d * ((px * b) - (py * a)) > d * d * MathF.Max(b - py, 0f))
        {
            return Length(px - a, py - b);
        }

        return MathF.Max(Length(px, py) - ra, -(Length(px - d, py) - rb));
    }

    /// <summary>Signed distance to a closed polygon (any winding, may be concave).</summary>
    [MethodImpl(Jit.Hot)]
    public static float Polygon(float x, float y, Vector2[] v)
    {
        float dx0 = x - v[0].X;
        float dy0 = y - v[0].Y;
        float d = (dx0 * dx0) + (dy0 * dy0);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            float ex = v[j].X - v[i].X;
            float ey = v[j].Y - v[i].Y;
            float wx = x - v[i].X;
            float wy = y - v[i].Y;
            float len2 = (ex * ex) + (ey * ey);
            float h = len2 > 0f ? Clamp01(((wx * ex) + (wy * ey)) / len2) : 0f;
            float bx = wx - (ex * h);
            float by = wy - (ey * h);
            d = MathF.Min(d, (bx * bx) + (by * by));
            bool c1 = y >= v[i].Y;
            bool c2 = y < v[j].Y;
            bool c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    }

    /// <summary>The corners of a regular polygon; the first one sits at the given angle (degrees, 90 = up).</summary>
    public static Vector2[] Regular(int sides, float radius, float startDeg = 90f, float cx = 0f, float cy = 0f)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (startDeg + (360f * i / sides)) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + (radius * MathF.Cos(a)), cy + (radius * MathF.Sin(a)));
        }

        return pts;
    }

    /// <summary>A star with the given number of points, alternating outer and inner radii.</summary>
    public static Vector2[] Star(int points, float outer, float inner, float startDeg = 90f, float cx = 0f, float cy = 0f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float r = (i % 2 == 0) ? outer : inner;
            float a = (startDeg + (180f * i / points)) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
        }

        return pts;
    }

    private static float[] BuildExpTable()
    {
        var t = new float[(int)(16f * ExpSteps) + 2];
        for (int i = 0; i < t.Length; i++)
        {
            t[i] = MathF.Exp(-i / ExpSteps);
        }

        return t;
    }

    public static Vector2[] Points(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = new Vector2(xy[2 * i], xy[(2 * i) + 1]);
        }

        return pts;
    }

    /// <summary>The same points mirrored left-right and appended in reverse, for symmetric hulls drawn from one half.</summary>
    public static Vector2[] Mirror(params float[] rightHalf)
    {
        Vector2[] half = Points(rightHalf);
        var pts = new List<Vector2>(half.Length * 2);
        pts.AddRange(half);
        for (int i = half.Length - 1; i >= 0; i--)
        {
            if (MathF.Abs(half[i].X) > 1e-4f)
            {
                pts.Add(new Vector2(-half[i].X, half[i].Y));
            }
        }

        return [.. pts];
    }

    public static Vector2[] Transform(Vector2[] pts, float scale, float rotDeg = 0f, float dx = 0f, float dy = 0f)
    {
        float a = rotDeg * MathF.PI / 180f;
        float c = MathF.Cos(a);
        float s = MathF.Sin(a);
        var r = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            float x = pts[i].X * scale;
            float y = pts[i].Y * scale;
            r[i] = new Vector2((x * c) - (y * s) + dx, (x * s) + (y * c) + dy);
        }

        return r;
    }

    /// <summary>Rotates a point about the origin by deg degrees counter-clockwise.</summary>
    public static (float X, float Y) Rot(float x, float y, float deg)
    {
        float a = deg * MathF.PI / 180f;
        float c = MathF.Cos(a);
        float s = MathF.Sin(a);
        return ((x * c) - (y * s), (x * s) + (y * c));
    }

    /// <summary>Folds the plane into one of n equal wedges so a shape drawn once repeats around the centre.</summary>
    [MethodImpl(Jit.Hot)]
    public static (float X, float Y) Fold(float x, float y, int n, float offsetDeg = 0f)
    {
        float sector = 2f * MathF.PI / n;
        float a = MathF.Atan2(y, x) - (offsetDeg * MathF.PI / 180f);
        float r = Length(x, y);
        a = a - (sector * MathF.Floor((a / sector) + 0.5f));
        return (r * MathF.Cos(a), r * MathF.Sin(a));
    }

    public static Shape Union(params Shape[] shapes) => [MethodImpl(Jit.Hot)] (x, y) =>
    {
        float d = float.MaxValue;
        foreach (Shape s in shapes)
        {
            d = MathF.Min(d, s(x, y));
        }

        return d;
    };

    public static Shape Minus(Shape a, Shape b) => [MethodImpl(Jit.Hot)] (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>A union with a rounded seam of about k pixels.</summary>
    public static Shape SmoothUnion(Shape a, Shape b, float k) => [MethodImpl(Jit.Hot)] (x, y) =>
    {
        float da = a(x, y);
        float db = b(x, y);
        float h = Clamp01(0.5f + (0.5f * (db - da) / k));
        return Lerp(db, da, h) - (k * h * (1f - h));
    };

    public static Shape Poly(Vector2[] pts) => [MethodImpl(Jit.Hot)] (x, y) => Polygon(x, y, pts);

    /// <summary>The polygon grown by r, which rounds its corners.</summary>
    public static Shape Rounded(Vector2[] pts, float r) => [MethodImpl(Jit.Hot)] (x, y) => Polygon(x, y, pts) - r;

    /// <summary>Equal discs centred on the given points.</summary>
    public static Shape Discs(Vector2[] centres, float r) => [MethodImpl(Jit.Hot)] (x, y) =>
    {
        float d2 = float.MaxValue;
        foreach (Vector2 c in centres)
        {
            float dx = x - c.X;
            float dy = y - c.Y;
            d2 = MathF.Min(d2, (dx * dx) + (dy * dy));
        }

        return MathF.Sqrt(d2) - r;
    };

    public static Shape Disc(float cx, float cy, float r) => [MethodImpl(Jit.Hot)] (x, y) => Circle(x, y, cx, cy, r);

    public static Shape Line(float ax, float ay, float bx, float by, float r) => [MethodImpl(Jit.Hot)] (x, y) => Capsule(x, y, ax, ay, bx, by, r);

    /// <summary>A box centred on (cx, cy) with half sizes hw, hh and corner radius r.</summary>
    public static Shape RoundBox(float cx, float cy, float hw, float hh, float r = 0f) =>
        [MethodImpl(Jit.Hot)] (x, y) => Box(x, y, cx, cy, hw, hh, r);

    /// <summary>A stroke from a (radius ra) to b (radius rb).</summary>
    public static Shape Tapered(float ax, float ay, float bx, float by, float ra, float rb) =>
        [MethodImpl(Jit.Hot)] (x, y) => Taper(x, y, ax, ay, bx, by, ra, rb);
}
