/*
 * Checks DeterministicMath against the system's maths in three ways: random sampling with an error
 * limit, tables of special values compared bit for bit, and matrix operations compared with
 * System.Numerics. Errors of the scalar functions are counted in floats by Ulps, while transformed
 * points are compared by distance. The random generators have fixed seeds, so a failure repeats
 * with the same inputs.
 */
using System.Numerics;
using Aerolith.Platform.Maths;

namespace Aerolith.Tests.Platform;

/// <summary>
/// The game's own maths agrees with the system's to a unit in the last place (the system's is not
/// the same on every operating system, ours is) and keeps the special values where IEEE puts them.
/// </summary>
public class DeterministicMathTests
{
    /// <summary>
    /// Number of random inputs per row of Ranges, not per test run.
    /// </summary>
    private const int Samples = 200_000;

    public static TheoryData<string, float, float> Ranges => new()
    {
        { "sin", -10f, 10f },
        { "sin", -100000f, 100000f },
        { "cos", -10f, 10f },
        { "cos", -100000f, 100000f },
        { "acos", -1f, 1f },
        { "asin", -1f, 1f },
        { "atan", -1000f, 1000f },
        { "exp", -80f, 80f },
        { "log", 1e-30f, 1e30f },
        { "pow", 0.001f, 50f },
    };

    /// <summary>
    /// Measures two errors per sample: against the double result rounded to float, which stands for
    /// the exact value, and against the system's float function. The second limit is wider because
    /// the system's own result may be off as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ranges))]
    public void Every_function_is_within_one_unit_in_the_last_place_of_the_exact_value_and_two_of_the_systems(string function, float low, float high)
    {
        var random = new Random(17);
        int worstExact = 0;
        int worstSystem = 0;
        float worstAt = 0f;
        for (int i = 0; i < Samples; i++)
        {
            // Logarithm inputs are spread evenly over the exponent. Even spacing between 1e-30 and
            // 1e30 would put nearly all samples near the top; here the midpoint lands near 1.
            float x = function == "log" ? MathF.Exp(Lerp(MathF.Log(low), MathF.Log(high), random.NextSingle())) : Lerp(low, high, random.NextSingle());
            // Drawn for each sample even though only "atan" and "pow" use it, so the other
            // functions see the same sequence of random fractions.
            float y = Lerp(-6f, 6f, random.NextSingle());
            (float ours, double exact, float system) = function switch
            {
                "sin" => (DeterministicMath.Sin(x), Math.Sin(x), MathF.Sin(x)),
                "cos" => (DeterministicMath.Cos(x), Math.Cos(x), MathF.Cos(x)),
                "acos" => (DeterministicMath.Acos(x), Math.Acos(x), MathF.Acos(x)),
                "asin" => (DeterministicMath.Asin(x), Math.Asin(x), MathF.Asin(x)),
                "atan" => (DeterministicMath.Atan2(y, x), Math.Atan2(y, x), MathF.Atan2(y, x)),
                "exp" => (DeterministicMath.Exp(x), Math.Exp(x), MathF.Exp(x)),
                "log" => (DeterministicMath.Log(x), Math.Log(x), MathF.Log(x)),
                _ => (DeterministicMath.Pow(x, y), Math.Pow(x, y), MathF.Pow(x, y)),
            };

            int toExact = Ulps(ours, (float)exact);
            // The strict comparison keeps the first input that reached the worst error, for the
            // failure message. For the functions of two arguments only x is reported.
            if (toExact > worstExact)
            {
                worstExact = toExact;
                worstAt = x;
            }

            worstSystem = Math.Max(worstSystem, Ulps(ours, system));
        }

        Assert.True(worstExact <= 1, $"{function} is {worstExact} ulps from the exact value at {worstAt:R}");
        Assert.True(worstSystem <= 2, $"{function} is {worstSystem} ulps from the system's");
    }

    /// <summary>
    /// The columns are function, first argument, second argument and result. For functions of one
    /// argument the NaN in the second place is not used. For "atan2" the first argument is the y
    /// coordinate, so (0, -1) points along negative x and gives pi. The smallest float, 2 to the
    /// power -149, has the logarithm -149 times 0.6931, about -103.279.
    /// </summary>
    public static TheoryData<string, float, float, float> SpecialValues => new()
    {
        { "sin", 0f, float.NaN, 0f },
        { "sin", -0f, float.NaN, -0f },
        { "sin", float.PositiveInfinity, float.NaN, float.NaN },
        { "cos", 0f, float.NaN, 1f },
        { "cos", float.NaN, float.NaN, float.NaN },
        { "acos", 1f, float.NaN, 0f },
        { "acos", -1f, float.NaN, MathF.PI },
        { "acos", 1.0000001f, float.NaN, float.NaN },
        { "atan2", 0f, -1f, MathF.PI },
        { "atan2", -0f, -1f, -MathF.PI },
        { "atan2", 0f, 1f, 0f },
        { "atan2", 1f, 0f, MathF.PI / 2f },
        { "atan2", float.PositiveInfinity, float.NegativeInfinity, 3f * MathF.PI / 4f },
        { "atan2", 1f, float.NegativeInfinity, MathF.PI },
        { "exp", 0f, float.NaN, 1f },
        { "exp", 100f, float.NaN, float.PositiveInfinity },
        { "exp", -200f, float.NaN, 0f },
        { "exp", float.NegativeInfinity, float.NaN, 0f },
        { "log", 0f, float.NaN, float.NegativeInfinity },
        { "log", -1f, float.NaN, float.NaN },
        { "log", 1f, float.NaN, 0f },
        { "log", float.Epsilon, float.NaN, -103.27893f },
        { "pow", 2f, 10f, 1024f },
        { "pow", 1.2f, 0f, 1f },
        { "pow", float.NaN, 0f, 1f },
        { "pow", 1f, float.NaN, 1f },
        { "pow", -2f, 3f, -8f },
        { "pow", -2f, 0.5f, float.NaN },
        { "pow", 0f, -1f, float.PositiveInfinity },
        { "pow", -0f, -3f, float.NegativeInfinity },
        { "pow", -0f, 3f, -0f },
        { "pow", 0.5f, float.PositiveInfinity, 0f },
        { "pow", 3f, float.PositiveInfinity, float.PositiveInfinity },
        { "pow", float.NegativeInfinity, 3f, float.NegativeInfinity },
        { "pow", float.NegativeInfinity, -2f, 0f },
    };

    [Theory]
    [MemberData(nameof(SpecialValues))]
    public void Special_values_come_out_as_IEEE_says(string function, float x, float y, float expected)
    {
        float got = function switch
        {
            "sin" => DeterministicMath.Sin(x),
            "cos" => DeterministicMath.Cos(x),
            "acos" => DeterministicMath.Acos(x),
            "atan2" => DeterministicMath.Atan2(x, y),
            "exp" => DeterministicMath.Exp(x),
            "log" => DeterministicMath.Log(x),
            _ => DeterministicMath.Pow(x, y),
        };

        // Comparing bits tells -0 from 0, which ordinary equality does not. NaN has many bit
        // patterns, so any NaN result is first replaced by float.NaN to match the table.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(float.IsNaN(got) ? float.NaN : got));
    }

    [Fact]
    public void The_rotation_matrix_matches_the_systems_and_keeps_quarter_turns_exact()
    {
        var random = new Random(3);
        for (int i = 0; i < 50_000; i++)
        {
            float radians = Lerp(-5000f, 5000f, random.NextSingle());
            Matrix3x2 ours = DeterministicMath.Rotation(radians);
            Matrix3x2 system = Matrix3x2.CreateRotation(radians);
            Assert.True(Ulps(ours.M11, system.M11) <= 2 && Ulps(ours.M12, system.M12) <= 2, $"rotation by {radians:R}: {ours} against {system}");
            // These two are exact, with no tolerance: the sine and cosine must each be computed
            // once and reused, or the matrix would not be a pure rotation.
            Assert.Equal(ours.M12, -ours.M21);
            Assert.Equal(ours.M11, ours.M22);
        }

        // Whole quarter turns must equal the system's matrix exactly. The system snaps angles very
        // close to them to 0, 1 and -1, so merely rounding well would leave a tiny sine or cosine
        // and fail.
        foreach (float degrees in new[] { 0f, 90f, 180f, -90f, 270f, 360f, -180f, 450f })
        {
            Assert.Equal(Matrix3x2.CreateRotation(degrees * MathF.PI / 180f), DeterministicMath.Rotation(degrees * MathF.PI / 180f));
        }
    }

    [Fact]
    public void Transform_multiply_and_invert_agree_with_the_system_within_rounding()
    {
        var random = new Random(9);
        for (int i = 0; i < 20_000; i++)
        {
            // The first pair stays between 0.5 and 2, away from zero, so the matrix can be
            // inverted without losing much precision.
            Matrix3x2 a = DeterministicMath.Placement(new Vector2(Lerp(0.5f, 2f, random.NextSingle()), Lerp(0.5f, 2f, random.NextSingle())), Lerp(-7f, 7f, random.NextSingle()), new Vector2(Lerp(-9f, 9f, random.NextSingle()), Lerp(-9f, 9f, random.NextSingle())));
            Matrix3x2 b = DeterministicMath.Rotation(Lerp(-7f, 7f, random.NextSingle())) * Matrix3x2.CreateTranslation(1f, -2f);
            var p = new Vector2(Lerp(-9f, 9f, random.NextSingle()), Lerp(-9f, 9f, random.NextSingle()));

            // Points are row vectors, so a is applied first and b second; swapping the arguments
            // of Multiply would give another point.
            Vector2 mine = DeterministicMath.Transform(p, DeterministicMath.Multiply(a, b));
            Vector2 system = Vector2.Transform(p, a * b);
            // Coordinates reach about 40, where neighbouring floats are about 4e-6 apart, so 1e-4
            // leaves room for a few dozen rounding steps.
            Assert.True(Vector2.Distance(mine, system) < 1e-4f, $"{mine} against {system}");

            Assert.True(DeterministicMath.Invert(a, out Matrix3x2 inverse));
            Vector2 back = DeterministicMath.Transform(DeterministicMath.Transform(p, a), inverse);
            Assert.True(Vector2.Distance(back, p) < 1e-4f, $"{p} came back as {back}");
        }

        // The determinant is 1 * 4 - 2 * 2 = 0, so there is no inverse: Invert must return false
        // and fill the result with NaN, as the next line samples.
        Assert.False(DeterministicMath.Invert(new Matrix3x2(1f, 2f, 2f, 4f, 0f, 0f), out Matrix3x2 none));
        Assert.True(float.IsNaN(none.M11));
    }

    /// <summary>
    /// The result is x minus y times the rounded quotient. 5.5 / 2 = 2.75 rounds to 3 and leaves
    /// -0.5. 7 / 2 = 3.5 is a tie and goes to the even 4, leaving -1. An exact multiple keeps the
    /// sign of x, so -4 gives -0.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, -0.5f)]
    [InlineData(6.5f, 2f, 0.5f)]
    [InlineData(7f, 2f, -1f)]
    [InlineData(-7f, 2f, 1f)]
    [InlineData(10f, 3f, 1f)]
    [InlineData(-4f, 2f, -0f)]
    public void The_remainder_rounds_the_quotient_to_the_nearest_even_whole_number(float x, float y, float expected)
    {
        // The bit comparison is what checks the sign of a zero result.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(DeterministicMath.Remainder(x, y)));
        Assert.Equal(MathF.IEEERemainder(x, y), DeterministicMath.Remainder(x, y));
    }

    /// <summary>
    /// With t from NextSingle, which is at least 0 and below 1, the result starts at a and runs up
    /// towards b.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>How many floats lie between two values (0 when equal, both NaN or zeros of either sign).</summary>
    private static int Ulps(float a, float b)
    {
        if (float.IsNaN(a) && float.IsNaN(b))
        {
            return 0;
        }

        // Also catches zeros of opposite sign and equal infinities, so it has to come before the
        // check for infinities.
        if (a == b)
        {
            return 0;
        }

        // A NaN or infinity on one side only is no rounding error; the largest distance makes any
        // limit fail.
        if (float.IsNaN(a) || float.IsNaN(b) || float.IsInfinity(a) || float.IsInfinity(b))
        {
            return int.MaxValue;
        }

        long ia = Ordered(a);
        long ib = Ordered(b);
        // The subtraction is done in long because two large floats of opposite sign can be over
        // four billion steps apart, and the result is then capped to fit an int.
        return (int)Math.Min(int.MaxValue, Math.Abs(ia - ib));

        static long Ordered(float f)
        {
            // Float bits grow with magnitude, so negative values are mirrored below zero to make
            // the numbers ordered. The smallest positive float maps to 1 and the smallest negative
            // to -1, which puts them two steps apart with zero between.
            int bits = BitConverter.SingleToInt32Bits(f);
            return bits < 0 ? -(long)(bits & 0x7FFFFFFF) : bits;
        }
    }
}
