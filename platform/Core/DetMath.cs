namespace Rallyline.Platform;

/// <summary>
/// Maths that gives the same bits on every machine, for the car's step and what it reads. The runtime's MathF.Sin,
/// Exp and friends come from the C library and may differ in the last bit between systems, and the vector types may
/// fuse multiplies and adds where the processor can; everything here is built on +, −, ×, ÷ and square root alone,
/// in a fixed order, which IEEE 754 fixes exactly. The elementary functions work in doubles and round once at the
/// end, so they are within a unit in the last place of the float result.
/// </summary>
public static class DetMath
{
    private const double HalfPi = 1.5707963267948966;
    // π/2 split in three so k·(π/2) is subtracted without losing the bits of a large argument.
    private const double HalfPi1 = 1.5707963267341256;
    private const double HalfPi2 = 6.077100506506192e-11;
    private const double HalfPi3 = 2.0222662487959506e-21;
    private const double QuarterPi = 0.7853981633974483;
    private const double Tan8th = 0.41421356237309503;
    private const double Ln2 = 0.6931471805599453;

    public static float Sin(float x) => (float)Sin((double)x);
    public static float Cos(float x) => (float)Cos((double)x);
    public static float Atan(float x) => (float)Atan((double)x);
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);
    public static float Exp(float x) => (float)Exp((double)x);

    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        var (r, q) = Reduce(x);
        return (q & 3) switch { 0 => SinPoly(r), 1 => CosPoly(r), 2 => -SinPoly(r), _ => -CosPoly(r) };
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        var (r, q) = Reduce(x);
        return (q & 3) switch { 0 => CosPoly(r), 1 => -SinPoly(r), 2 => -CosPoly(r), _ => SinPoly(r) };
    }

    /// <summary>x − k·π/2 in [−π/4, π/4], and k.</summary>
    private static (double r, long k) Reduce(double x)
    {
        double k = System.Math.Round(x / HalfPi, MidpointRounding.ToEven);
        double r = ((x - k * HalfPi1) - k * HalfPi2) - k * HalfPi3;
        return (r, (long)k);
    }

    // Taylor series on |r| ≤ π/4: the first dropped term is below 1e-17.
    private static double SinPoly(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 6227020800.0;              // 1/13!
        p = p * r2 - 1.0 / 39916800.0;              // 1/11!
        p = p * r2 + 1.0 / 362880.0;
        p = p * r2 - 1.0 / 5040.0;
        p = p * r2 + 1.0 / 120.0;
        p = p * r2 - 1.0 / 6.0;
        return r + r * r2 * p;
    }

    private static double CosPoly(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 87178291200.0;             // 1/14!
        p = p * r2 - 1.0 / 479001600.0;             // 1/12!
        p = p * r2 + 1.0 / 3628800.0;
        p = p * r2 - 1.0 / 40320.0;
        p = p * r2 + 1.0 / 720.0;
        p = p * r2 - 1.0 / 24.0;
        p = p * r2 + 0.5;
        return 1.0 - r2 * p;
    }

    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        bool negative = x < 0;
        double a = negative ? -x : x;
        double offset = 0;
        bool inverted = a > 1.0;
        if (inverted) a = 1.0 / a;
        // Down to |t| ≤ tan(π/8), where the series needs few terms.
        if (a > Tan8th) { a = (a - 1.0) / (a + 1.0); offset = QuarterPi; }
        double t2 = a * a;
        // atan t = t − t³/3 + t⁵/5 − …; at |t| ≤ 0.4142 the 22nd term is below 1e-17.
        double s = 0;
        for (int n = 21; n >= 0; n--) s = s * t2 + ((n & 1) == 0 ? 1.0 : -1.0) / (2 * n + 1);
        double result = offset + a * s;
        if (inverted) result = HalfPi - result;
        return negative ? -result : result;
    }

    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (x == 0)
        {
            if (y == 0) return double.IsNegative(x) ? (double.IsNegative(y) ? -System.Math.PI : System.Math.PI) : y;
            return y > 0 ? HalfPi : -HalfPi;
        }
        if (double.IsInfinity(x) || double.IsInfinity(y))
        {
            if (double.IsInfinity(x) && double.IsInfinity(y))
                return (x > 0 ? QuarterPi : 3 * QuarterPi) * (y > 0 ? 1 : -1);
            if (double.IsInfinity(y)) return y > 0 ? HalfPi : -HalfPi;
            return x > 0 ? (double.IsNegative(y) ? -0.0 : 0.0) : (double.IsNegative(y) ? -System.Math.PI : System.Math.PI);
        }
        double a = Atan(y / x);
        if (x > 0) return a;
        return double.IsNegative(y) ? a - System.Math.PI : a + System.Math.PI;
    }

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        if (x > 709.0) return double.PositiveInfinity;
        if (x < -708.0) return 0.0;
        // e^x = 2^k · e^r with |r| ≤ ln 2 / 2; 2^k is put straight into the exponent bits.
        double k = System.Math.Round(x / Ln2, MidpointRounding.ToEven);
        double r = x - k * Ln2;
        double p = 1.0 / 6227020800.0;
        for (int n = 12; n >= 1; n--) p = p * r + Factorial[n];
        p = p * r + 1.0;
        return p * BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);
    }

    // 1/n! for n = 0 … 12.
    private static readonly double[] Factorial =
    [
        1.0, 1.0, 1.0 / 2, 1.0 / 6, 1.0 / 24, 1.0 / 120, 1.0 / 720, 1.0 / 5040, 1.0 / 40320, 1.0 / 362880,
        1.0 / 3628800, 1.0 / 39916800, 1.0 / 479001600,
    ];

    // ---- vectors, in a fixed order ----------------------------------------

    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float Length(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);

    public static float LengthSquared(Vec3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    public static float Distance(Vec3 a, Vec3 b) => Length(new Vec3(a.X - b.X, a.Y - b.Y, a.Z - b.Z));

    public static Vec3 Normalize(Vec3 v)
    {
        float l = Length(v);
        return new Vec3(v.X / l, v.Y / l, v.Z / l);
    }

    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary><paramref name="v"/> turned by the unit rotation <paramref name="q"/>.</summary>
    public static Vec3 Rotate(Vec3 v, Quat q)
    {
        // v + 2w(u × v) + 2u × (u × v), u the rotation's vector part.
        float tx = 2f * (q.Y * v.Z - q.Z * v.Y), ty = 2f * (q.Z * v.X - q.X * v.Z), tz = 2f * (q.X * v.Y - q.Y * v.X);
        return new Vec3(
            v.X + q.W * tx + (q.Y * tz - q.Z * ty),
            v.Y + q.W * ty + (q.Z * tx - q.X * tz),
            v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    /// <summary>The rotation <paramref name="b"/> followed by <paramref name="a"/>, as <c>a * b</c> of the quaternion type.</summary>
    public static Quat Multiply(Quat a, Quat b) => new(
        a.W * b.X + a.X * b.W + (a.Y * b.Z - a.Z * b.Y),
        a.W * b.Y + a.Y * b.W + (a.Z * b.X - a.X * b.Z),
        a.W * b.Z + a.Z * b.W + (a.X * b.Y - a.Y * b.X),
        a.W * b.W - (a.X * b.X + a.Y * b.Y + a.Z * b.Z));

    public static Quat Conjugate(Quat q) => new(-q.X, -q.Y, -q.Z, q.W);

    public static Quat Normalize(Quat q)
    {
        float l = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return new Quat(q.X / l, q.Y / l, q.Z / l, q.W / l);
    }

    /// <summary>A turn of <paramref name="degrees"/> about the vertical, +z towards +x.</summary>
    public static Quat FromHeading(float degrees)
    {
        double half = degrees * (System.Math.PI / 360.0);
        return new Quat(0f, (float)Sin(half), 0f, (float)Cos(half));
    }

    /// <summary>The heading in degrees, [0, 360), of the forward (+z) direction of <paramref name="q"/>.</summary>
    public static float Heading(Quat q)
    {
        var f = Rotate(Vec3.UnitZ, q);
        double a;
        if (f.X * f.X + f.Z * f.Z < 1e-12f)
        {
            var r = Rotate(Vec3.UnitX, q);
            a = Atan2(-(double)r.Z, r.X);
        }
        else a = Atan2((double)f.X, f.Z);
        float d = (float)(a * (180.0 / System.Math.PI));
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }
}
