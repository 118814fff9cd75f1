using System.Numerics;

namespace Aerolith.Platform.Maths;

/// <summary>
/// The game's own sine, cosine, arc cosine, arc tangent, exponential, logarithm and power, and the
/// plane's rotation and transform matrices. The system's maths library differs in the last bit from
/// one operating system to the next, and the vector types may fuse a multiply and an add where the
/// processor can; a replay must give the same bits everywhere, so the rules use these instead. Each
/// works in double precision with nothing but additions, multiplications, divisions and square roots
/// (exact in every IEEE implementation) and rounds once to float: within one unit in the last place
/// of the true value for the arguments a game meets (|x| below a million for the angles).
/// </summary>
public static class DeterministicMath
{
    private const double HalfPi = 1.57079632679489661923;
    private const double TwoOverPi = 0.636619772367581343076;
    private const double Pi = 3.14159265358979323846;
    private const double SixthPi = 0.523598775598298873077;
    private const double Sqrt3 = 1.73205080756887729353;
    private const double TanTwelfthPi = 0.267949192431122706473;

    // π/2 in three parts of 33 bits, so that n × part is exact for the quadrant counts met here.
    private const double HalfPi1 = 1.57079632673412561417e+00;
    private const double HalfPi2 = 6.07710050630396597660e-11;
    private const double HalfPi3 = 2.02226624871116645580e-21;

    // ln 2 in two parts; the first has 32 bits, so k × part is exact for every exponent k.
    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double InvLn2 = 1.44269504088896338700e+00;
    private const double Sqrt2 = 1.41421356237309504880;

    /// <summary>Beyond this the quadrant count is too large for the three-part reduction; the angle is first taken modulo 2π (an exact remainder).</summary>
    private const double ReductionLimit = 1e9;

    /// <summary>Half a thousandth of a degree: rotations this close to a quarter turn are taken as exactly that one.</summary>
    private const float RotationEpsilon = 0.001f * MathF.PI / 180f;

    /// <summary>(-1)^k / (2k + 1) for k = 0 … 14: the arc tangent's series.</summary>
    private static readonly double[] AtanTerms = Terms(15, static k => (k % 2 == 0 ? 1.0 : -1.0) / ((2 * k) + 1));

    /// <summary>1 / n! for n = 0 … 17 (each factorial exact in a double).</summary>
    private static readonly double[] InverseFactorials = Terms(18, static n =>
    {
        double f = 1.0;
        for (int i = 2; i <= n; i++)
        {
            f *= i;
        }

        return 1.0 / f;
    });

    public static float Sin(float x) => (float)Sin((double)x);

    public static float Cos(float x) => (float)Cos((double)x);

    /// <summary>Both at once, from one argument reduction.</summary>
    public static (float Sin, float Cos) SinCos(float x)
    {
        (double s, double c) = SinCos((double)x);
        return ((float)s, (float)c);
    }

    /// <summary>The arc cosine in radians, 0 to π; NaN outside [-1, 1].</summary>
    public static float Acos(float x)
    {
        if (float.IsNaN(x) || x > 1f || x < -1f)
        {
            return float.NaN;
        }

        double d = x;
        return (float)Atan2Core(Math.Sqrt(1.0 - (d * d)), d);
    }

    /// <summary>The arc sine in radians, -π/2 to π/2; NaN outside [-1, 1].</summary>
    public static float Asin(float x)
    {
        if (float.IsNaN(x) || x > 1f || x < -1f)
        {
            return float.NaN;
        }

        double d = x;
        return (float)Atan2Core(d, Math.Sqrt(1.0 - (d * d)));
    }

    public static float Atan(float x) => (float)Atan((double)x);

    /// <summary>The angle of (x, y) in radians, -π to π, with the usual signs for zeros and infinities.</summary>
    public static float Atan2(float y, float x) => (float)Atan2Core(y, x);

    public static float Exp(float x) => (float)Exp((double)x);

    /// <summary>The natural logarithm; -∞ at 0, NaN below.</summary>
    public static float Log(float x) => (float)Log((double)x);

    /// <summary><paramref name="x"/> to the power <paramref name="y"/>, with the special cases of IEEE pow.</summary>
    public static float Pow(float x, float y)
    {
        if (y == 0f || x == 1f)
        {
            return 1f;
        }

        if (float.IsNaN(x) || float.IsNaN(y))
        {
            return float.NaN;
        }

        bool yInteger = MathF.Floor(y) == y;
        bool yOdd = yInteger && MathF.Abs(y) < 16777216f && ((long)y & 1L) != 0;
        if (float.IsInfinity(y))
        {
            float ax = MathF.Abs(x);
            return ax == 1f ? 1f : (ax > 1f) == (y > 0f) ? float.PositiveInfinity : 0f;
        }

        if (x == 0f || float.IsInfinity(x))
        {
            // Zero and infinity: the magnitude is 0 or ∞, the sign follows x only for odd whole powers.
            bool large = (x == 0f) == (y < 0f);
            float magnitude = large ? float.PositiveInfinity : 0f;
            return yOdd && float.IsNegative(x) ? -magnitude : magnitude;
        }

        if (x < 0f && !yInteger)
        {
            return float.NaN;
        }

        double r = Exp(y * Log((double)MathF.Abs(x)));
        return (float)(x < 0f && yOdd ? -r : r);
    }

    /// <summary>The same as <c>Matrix3x2.CreateRotation</c> (quarter turns exact), from our own sine and cosine.</summary>
    public static Matrix3x2 Rotation(float radians)
    {
        // The remainder of a float division is exact, so this reduction is the same everywhere.
        radians = Remainder(radians, MathF.Tau);
        float c;
        float s;
        if (radians > -RotationEpsilon && radians < RotationEpsilon)
        {
            (c, s) = (1f, 0f);
        }
        else if (radians > (MathF.PI / 2f) - RotationEpsilon && radians < (MathF.PI / 2f) + RotationEpsilon)
        {
            (c, s) = (0f, 1f);
        }
        else if (radians < -MathF.PI + RotationEpsilon || radians > MathF.PI - RotationEpsilon)
        {
            (c, s) = (-1f, 0f);
        }
        else if (radians > (-MathF.PI / 2f) - RotationEpsilon && radians < (-MathF.PI / 2f) + RotationEpsilon)
        {
            (c, s) = (0f, -1f);
        }
        else
        {
            (s, c) = SinCos(radians);
        }

        return new Matrix3x2(c, s, -s, c, 0f, 0f);
    }

    /// <summary>Scale, then turn, then move: an object's placement in its parent's frame (row vectors).</summary>
    public static Matrix3x2 Placement(Vector2 scale, float radians, Vector2 position) => Placement(scale, Rotation(radians), position);

    /// <summary>The same, with the turn (<see cref="Rotation"/>) already made.</summary>
    public static Matrix3x2 Placement(Vector2 scale, in Matrix3x2 turn, Vector2 position)
    {
        return new Matrix3x2(
            scale.X * turn.M11,
            scale.X * turn.M12,
            scale.Y * turn.M21,
            scale.Y * turn.M22,
            position.X,
            position.Y);
    }

    /// <summary>a × b for row vectors (a first, then b), with separate multiplies and adds.</summary>
    public static Matrix3x2 Multiply(in Matrix3x2 a, in Matrix3x2 b) => new(
        (a.M11 * b.M11) + (a.M12 * b.M21),
        (a.M11 * b.M12) + (a.M12 * b.M22),
        (a.M21 * b.M11) + (a.M22 * b.M21),
        (a.M21 * b.M12) + (a.M22 * b.M22),
        (a.M31 * b.M11) + (a.M32 * b.M21) + b.M31,
        (a.M31 * b.M12) + (a.M32 * b.M22) + b.M32);

    /// <summary>The point <paramref name="p"/> through <paramref name="m"/> (row vector), with separate multiplies and adds.</summary>
    public static Vector2 Transform(Vector2 p, in Matrix3x2 m) => new(
        (p.X * m.M11) + (p.Y * m.M21) + m.M31,
        (p.X * m.M12) + (p.Y * m.M22) + m.M32);

    /// <summary>The inverse of <paramref name="m"/>; false (and NaN entries) when it has none.</summary>
    public static bool Invert(in Matrix3x2 m, out Matrix3x2 inverse)
    {
        float det = (m.M11 * m.M22) - (m.M21 * m.M12);
        if (MathF.Abs(det) < float.Epsilon)
        {
            inverse = new Matrix3x2(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }

        float invDet = 1f / det;
        inverse = new Matrix3x2(
            m.M22 * invDet,
            -m.M12 * invDet,
            -m.M21 * invDet,
            m.M11 * invDet,
            ((m.M21 * m.M32) - (m.M31 * m.M22)) * invDet,
            ((m.M31 * m.M12) - (m.M11 * m.M32)) * invDet);
        return true;
    }

    /// <summary>The IEEE remainder x - n y with n the nearest whole number to x / y (the float remainder is exact).</summary>
    public static float Remainder(float x, float y)
    {
        if (float.IsNaN(x) || float.IsNaN(y) || float.IsInfinity(x) || y == 0f)
        {
            return float.NaN;
        }

        float r = x % y; // truncated remainder: exact
        float ay = MathF.Abs(y);
        float ar = MathF.Abs(r);
        // Move to the nearer multiple; a tie goes to the even one, as IEEE says.
        if (ar > ay - ar || (ar == ay - ar && IsOddQuotient(x, y, r)))
        {
            r = r > 0f ? r - ay : r + ay;
        }

        if (r == 0f && float.IsNegative(x))
        {
            return -0f;
        }

        return r;
    }

    internal static double Sin(double x) => SinCos(x).Sin;

    internal static double Cos(double x) => SinCos(x).Cos;

    internal static (double Sin, double Cos) SinCos(double x)
    {
        if (!double.IsFinite(x))
        {
            return (double.NaN, double.NaN);
        }

        if (x == 0.0)
        {
            return (x, 1.0); // keeps the sign of a zero
        }

        if (Math.Abs(x) > ReductionLimit)
        {
            x %= 2.0 * Pi; // exact; the angle loses only what 2π's own rounding costs
        }

        double n = Math.Floor((x * TwoOverPi) + 0.5);
        double r = ((x - (n * HalfPi1)) - (n * HalfPi2)) - (n * HalfPi3);
        double s = SinKernel(r);
        double c = CosKernel(r);
        return ((long)n & 3) switch
        {
            0 => (s, c),
            1 => (c, -s),
            2 => (-s, -c),
            _ => (-c, s),
        };
    }

    internal static double Atan(double x)
    {
        if (double.IsNaN(x))
        {
            return double.NaN;
        }

        bool negative = x < 0.0;
        double a = Math.Abs(x);
        bool inverted = a > 1.0;
        if (inverted)
        {
            a = 1.0 / a;
        }

        // atan a = π/6 + atan((a√3 - 1) / (a + √3)) brings a below tan(π/12), where the series is quick.
        double offset = 0.0;
        if (a > TanTwelfthPi)
        {
            a = ((a * Sqrt3) - 1.0) / (a + Sqrt3);
            offset = SixthPi;
        }

        // atan a = a (1 - z/3 + z²/5 - …) with z = a² ≤ 0.072: fifteen terms leave less than 1e-18.
        double z = a * a;
        double series = AtanTerms[^1];
        for (int k = AtanTerms.Length - 2; k >= 0; k--)
        {
            series = AtanTerms[k] + (z * series);
        }

        double result = offset + (a * series);
        if (inverted)
        {
            result = HalfPi - result;
        }

        return negative ? -result : result;
    }

    internal static double Exp(double x)
    {
        if (double.IsNaN(x))
        {
            return double.NaN;
        }

        if (x > 709.782712893384)
        {
            return double.PositiveInfinity;
        }

        if (x < -745.1332191019412)
        {
            return 0.0;
        }

        double k = Math.Floor((x * InvLn2) + 0.5);
        double r = (x - (k * Ln2Hi)) - (k * Ln2Lo);

        // e^r by its series: |r| ≤ ln2 / 2, so terms to r^17 leave nothing a double can hold.
        double p = InverseFactorials[^1];
        for (int n = InverseFactorials.Length - 2; n >= 0; n--)
        {
            p = InverseFactorials[n] + (r * p);
        }

        return Math.ScaleB(p, (int)k);
    }

    internal static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0.0)
        {
            return double.NaN;
        }

        if (x == 0.0)
        {
            return double.NegativeInfinity;
        }

        if (double.IsPositiveInfinity(x))
        {
            return x;
        }

        int e = 0;
        if (x < 2.2250738585072014e-308)
        {
            x *= 18014398509481984.0; // 2^54: a subnormal made normal
            e = -54;
        }

        long bits = BitConverter.DoubleToInt64Bits(x);
        e += (int)((bits >> 52) & 0x7FF) - 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > Sqrt2)
        {
            m *= 0.5;
            e++;
        }

        // log m = 2 atanh s with s = (m - 1) / (m + 1), |s| ≤ 0.172: a quick odd series.
        double f = m - 1.0;
        double s = f / (2.0 + f);
        double z = s * s;
        double series = 1.0 / 25.0;
        for (int k = 11; k >= 0; k--)
        {
            series = (1.0 / ((2 * k) + 1)) + (z * series);
        }

        double logM = 2.0 * s * series;
        return (e * Ln2Hi) + ((e * Ln2Lo) + logM);
    }

    private static double Atan2Core(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return double.NaN;
        }

        bool yNegative = double.IsNegative(y);
        if (y == 0.0)
        {
            return double.IsNegative(x) ? (yNegative ? -Pi : Pi) : y;
        }

        if (x == 0.0)
        {
            return yNegative ? -HalfPi : HalfPi;
        }

        if (double.IsInfinity(y))
        {
            double q = double.IsPositiveInfinity(x) ? Pi / 4.0 : double.IsNegativeInfinity(x) ? 3.0 * Pi / 4.0 : HalfPi;
            return yNegative ? -q : q;
        }

        if (double.IsInfinity(x))
        {
            double q = x > 0.0 ? 0.0 : Pi;
            return yNegative ? -q : q;
        }

        double a = Atan(Math.Abs(y / x));
        if (x < 0.0)
        {
            a = Pi - a;
        }

        return yNegative ? -a : a;
    }

    /// <summary>sin r for |r| ≤ π/4: the Taylor series to r^17, whose next term is below 1e-19.</summary>
    private static double SinKernel(double r)
    {
        double z = r * r;
        double p = -1.0 / 355687428096000.0; // -1/17!
        p = (p * z) + (1.0 / 1307674368000.0); // 1/15!
        p = (p * z) - (1.0 / 6227020800.0); // 1/13!
        p = (p * z) + (1.0 / 39916800.0); // 1/11!
        p = (p * z) - (1.0 / 362880.0); // 1/9!
        p = (p * z) + (1.0 / 5040.0);
        p = (p * z) - (1.0 / 120.0);
        p = (p * z) + (1.0 / 6.0);
        return r - (r * z * p);
    }

    /// <summary>cos r for |r| ≤ π/4: the Taylor series to r^18.</summary>
    private static double CosKernel(double r)
    {
        double z = r * r;
        double p = 1.0 / 6402373705728000.0; // 1/18!
        p = (p * z) - (1.0 / 20922789888000.0); // 1/16!
        p = (p * z) + (1.0 / 87178291200.0); // 1/14!
        p = (p * z) - (1.0 / 479001600.0); // 1/12!
        p = (p * z) + (1.0 / 3628800.0); // 1/10!
        p = (p * z) - (1.0 / 40320.0);
        p = (p * z) + (1.0 / 720.0);
        p = (p * z) - (1.0 / 24.0);
        p = (p * z) + (1.0 / 2.0);
        return 1.0 - (z * p);
    }

    private static double[] Terms(int count, Func<int, double> term)
    {
        var terms = new double[count];
        for (int i = 0; i < count; i++)
        {
            terms[i] = term(i);
        }

        return terms;
    }

    private static bool IsOddQuotient(float x, float y, float r)
    {
        // Only reached on an exact tie, where (x - r) / y is a whole number that a double holds exactly.
        double q = Math.Round(((double)x - r) / y);
        return Math.Abs(q % 2.0) == 1.0;
    }
}
