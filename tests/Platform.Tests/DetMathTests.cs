/*
 * Checks DetMath, the platform's own trigonometry and quaternion code, in three ways: against the
 * double-precision library over ranges of random inputs, against stored bit patterns, and against
 * the vector types' own rotation methods. Ulps supplies the error measure for the range test and
 * the Atan2 test. The random generators have fixed seeds, so a failing input comes up again on the
 * next run.
 */
using Rallyline.Platform;

namespace Platform.Tests;

public class DetMathTests
{
    // Units in the last place of the float between two values.
    private static long Ulps(float a, float b)
    {
        int ia = BitConverter.SingleToInt32Bits(a), ib = BitConverter.SingleToInt32Bits(b);
        // A negative float has its sign bit set, so its int grows as the float falls. Subtracting
        // from int.MinValue puts all values on one rising scale: -0f (int.MinValue) becomes 0,
        // level with +0f, and the next float below zero becomes -1.
        if (ia < 0) ia = int.MinValue - ia;
        if (ib < 0) ib = int.MinValue - ib;
        // Widened to long first, as two large values of opposite sign can differ by more than an
        // int holds.
        return System.Math.Abs((long)ia - ib);
    }

    public static TheoryData<string, float, float> Ranges => new()
    {
        { "sin", -10f, 10f }, { "sin", -2000f, 2000f }, { "cos", -10f, 10f }, { "cos", -2000f, 2000f },
        { "atan", -4f, 4f }, { "atan", -1e4f, 1e4f }, { "exp", -20f, 20f }, { "exp", -87f, 88f },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Within_one_unit_in_the_last_place_of_the_library_over_the_range(string function, float lo, float hi)
    {
        // A name without its own arm runs as Exp, here and in the next switch, so a new function
        // needs an arm in both.
        Func<float, float> mine = function switch { "sin" => DetMath.Sin, "cos" => DetMath.Cos, "atan" => DetMath.Atan, _ => DetMath.Exp };
        Func<double, double> exact = function switch { "sin" => System.Math.Sin, "cos" => System.Math.Cos, "atan" => System.Math.Atan, _ => System.Math.Exp };
        var rng = new Random(7);
        long worst = 0;
        for (int i = 0; i < 20000; i++)
        {
            float x = lo + (float)rng.NextDouble() * (hi - lo);
            float want = (float)exact(x), got = mine(x);
            // Near a zero of sin or cos the float result is tiny and a last-place count means nothing: compare absolutely.
            if (MathF.Abs(want) < 1e-4f) Assert.True(MathF.Abs(got - want) < 1e-9f, $"{function}({x:R}) = {got:R}, not {want:R}");
            else worst = System.Math.Max(worst, Ulps(got, want));
        }
        Assert.True(worst <= 1, $"{function} is {worst} ulps off");
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(3f, -4f)]
    [InlineData(-0.25f, -7f)]
    [InlineData(1e-20f, 1f)]
    [InlineData(0f, 0f)]
    public void Atan2_keeps_the_quadrant(float y, float x) =>
        Assert.True(Ulps(DetMath.Atan2(y, x), MathF.Atan2(y, x)) <= 1, $"atan2({y}, {x}) = {DetMath.Atan2(y, x)}, not {MathF.Atan2(y, x)}");

    // The same bits on every machine: a change here is a change of every replay.
    [Theory]
    [InlineData("sin", 1f, 0x3F576AA4)]
    [InlineData("cos", 1f, 0x3F0A5140)]
    [InlineData("sin", 100f, 0xBF01A12E)]
    [InlineData("atan", 0.5f, 0x3EED6338)]
    [InlineData("exp", -1.2f, 0x3E9A3620)]
    [InlineData("exp", 3f, 0x41A0AF2E)]
    public void Known_values_come_out_to_the_bit(string function, float x, uint bits)
    {
        float got = function switch { "sin" => DetMath.Sin(x), "cos" => DetMath.Cos(x), "atan" => DetMath.Atan(x), _ => DetMath.Exp(x) };
        // Compared as hex text so that a failure prints the two bit patterns.
        Assert.Equal(bits.ToString("X8"), BitConverter.SingleToUInt32Bits(got).ToString("X8"));
    }

    [Fact]
    public void Rotations_agree_with_the_vector_types()
    {
        var rng = new Random(3);
        // Components lie from -1 up to 1, so both signs of each turn up.
        float F() => (float)rng.NextDouble() * 2f - 1f;
        for (int i = 0; i < 2000; i++)
        {
            var q = Quat.Normalize(new Quat(F(), F(), F(), F()));
            var p = Quat.Normalize(new Quat(F(), F(), F(), F()));
            var v = new Vec3(F(), F(), F()) * 10f;
            Assert.True(Vec3.Distance(DetMath.Rotate(v, q), Vec3.Transform(v, q)) < 1e-5f);
            var m = DetMath.Multiply(q, p) - q * p;
            Assert.True(MathF.Abs(m.X) + MathF.Abs(m.Y) + MathF.Abs(m.Z) + MathF.Abs(m.W) < 1e-5f);
            float h = F() * 720f;
            var a = DetMath.FromHeading(h); var b = Angles.FromHeading(h);
            // A quaternion and its negation are the same turn, so the dot product may be near 1 or
            // near -1.
            Assert.True(MathF.Abs(Quat.Dot(a, b)) > 1f - 1e-6f);
            // Headings are in degrees, and two that differ by exactly 360 leave a remainder of 0.
            Assert.InRange(MathF.Abs(DetMath.Heading(q) - Angles.Heading(q)) % 360f, 0f, 1e-3f);
        }
    }
}
