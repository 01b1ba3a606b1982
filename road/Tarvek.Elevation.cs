namespace Rallyline.Road;

public partial class Tarvek
{
    /// <summary>Height of the road's left or right edge at <paramref name="position"/> metres along it, by the road's elevation method.</summary>
    /// <remarks>Builds the profile afresh on every call; to sample a whole road, build an <see cref="ElevationProfile"/> once.</remarks>
    public float GetRoadHeight(List<ControlPoint> controlPoints, List<ControlPoint> markers, float position, bool isLeft) =>
        new ElevationProfile(m_elevationMethod, controlPoints, markers).Height(position, isLeft);

    /// <summary>The road's elevation profile from its control points, made once and sampled many times.</summary>
    public ElevationProfile CreateElevationProfile(List<ControlPoint> controlPoints, List<ControlPoint> markers) =>
        new(m_elevationMethod, controlPoints, markers);

    /// <summary>Fills each control point with the cubic Bézier piece in the (distance, height) plane that runs to the next point.</summary>
    public void CreateElevation(List<ControlPoint> controlPoints)
    {
        int n = controlPoints.Count;
        if (n < 2) return;
        for (int r = 0; r < n - 1; r++)
        {
            int i0, i1, i2, i3;
            if (n == 2) { i0 = 0; i1 = 0; i2 = 1; i3 = 1; }
            else if (r == n - 2) { i0 = n - 3; i1 = n - 2; i2 = n - 1; i3 = m_closed ? 1 : n - 1; }
            else if (r == 0) { i0 = m_closed ? n - 1 : 0; i1 = 0; i2 = 1; i3 = 2; }
            else { i0 = r - 1; i1 = r; i2 = r + 1; i3 = r + 2; }

            Vec2 P(int i) => new(controlPoints[i].distance, controlPoints[i].position.Y + controlPoints[i].heightOffset);
            Vec2 q0 = P(i0), q1 = P(i1), q2 = P(i2), q3 = P(i3);
            calcControlPoints(q0, q1, q2, q3, out var c1, out var c2);
            var cp = controlPoints[r];
            cp.p1 = new Vec3(q1, 0f);
            cp.c1 = new Vec3(c1, 0f);
            cp.c2 = new Vec3(c2, 0f);
            cp.p2 = new Vec3(q2, 0f);
        }
    }

    internal static void calcControlPoints(Vec2 p0, Vec2 p1, Vec2 p2, Vec2 p3, out Vec2 c1, out Vec2 c2)
    {
        float d01 = (p1 - p0).LengthSquared();
        float d12 = (p2 - p1).LengthSquared();
        float d23 = (p3 - p2).LengthSquared();
        c1 = p1 + (p2 - p0) * 0.5f * d12 / (d01 + d12);
        c2 = p2 - (p3 - p1) * 0.5f * d12 / (d12 + d23);
    }
}

/// <summary>
/// The height of a road's edges along its length from its control points, by one elevation method. Built once per
/// road, it answers each distance by a binary search, so sampling a whole road grows with its length, not its square.
/// Where a distance lies on the boundary of two intervals the later one decides the height and the earlier the tilt.
/// </summary>
public sealed class ElevationProfile
{
    private readonly Tarvek.ElevationMethod method;
    private readonly float[] distance;
    private readonly float[] height;
    private readonly float[] tiltDistance, leftTilt, rightTilt;
    private readonly KeyframeCurve? curve;
    private readonly BiarcInterpolation.Arc[][]? arcs;

    public ElevationProfile(Tarvek.ElevationMethod method, IReadOnlyList<ControlPoint> controlPoints, IReadOnlyList<ControlPoint> markers)
    {
        this.method = method;
        int n = controlPoints.Count;
        distance = new float[n];
        height = new float[n];
        for (int i = 0; i < n; i++)
        {
            distance[i] = controlPoints[i].distance;
            height[i] = controlPoints[i].position.Y + controlPoints[i].heightOffset;
        }
        tiltDistance = new float[markers.Count];
        leftTilt = new float[markers.Count];
        rightTilt = new float[markers.Count];
        for (int i = 0; i < markers.Count; i++)
        {
            tiltDistance[i] = markers[i].distance;
            leftTilt[i] = markers[i].leftTilt;
            rightTilt[i] = markers[i].rightTilt;
        }
        if (method == Tarvek.ElevationMethod.CURVE)
        {
            curve = new KeyframeCurve(n);
            for (int i = 0; i < n; i++) curve.AddKey(distance[i], height[i]);
            // Made now, so a profile sampled from several threads never makes them twice at once.
            curve.Prepare();
        }
        else if (method == Tarvek.ElevationMethod.BIARC && n > 1)
        {
            arcs = new BiarcInterpolation.Arc[n - 1][];
            for (int i = 0; i + 1 < n; i++)
            {
                BiarcInterpolation.ComputeArcs(out var a1, out var a2, new Vec3(distance[i], 0f, height[i]), Vec3.UnitX,
                    new Vec3(distance[i + 1], 0f, height[i + 1]), Vec3.UnitX);
                arcs[i] = new[] { a1, a2 };
            }
        }
    }

    public float Height(float position, bool isLeft)
    {
        float centre;
        switch (method)
        {
            case Tarvek.ElevationMethod.CURVE:
                centre = curve!.Evaluate(position);
                break;
            case Tarvek.ElevationMethod.BIARC:
            {
                int i = LaterInterval(distance, position);
                if (i < 0) { centre = 0f; break; }
                centre = BiarcInterpolation.Interpolate(arcs![i][0], arcs[i][1], (position - distance[i]) / (distance[i + 1] - distance[i])).Z;
                break;
            }
            case Tarvek.ElevationMethod.EASEIN:
            {
                int i = LaterInterval(distance, position);
                if (i < 0) { centre = 0f; break; }
                centre = Ease(height[i], height[i + 1], (position - distance[i]) / (distance[i + 1] - distance[i]));
                break;
            }
            default:
                return 0f;
        }
        return centre + Tilt(position, isLeft);
    }

    private float Tilt(float position, bool isLeft)
    {
        int i = EarlierInterval(tiltDistance, position);
        if (i < 0) return 0f;
        float u = (position - tiltDistance[i]) / (tiltDistance[i + 1] - tiltDistance[i]);
        return isLeft ? Ease(leftTilt[i], leftTilt[i + 1], u) : Ease(rightTilt[i], rightTilt[i + 1], u);
    }

    private static float Ease(float a, float b, float t) => a + (b - a) * (3f * t * t - 2f * t * t * t);

    /// <summary>The last interval [d[i], d[i+1]] that holds <paramref name="x"/>, or −1.</summary>
    private static int LaterInterval(float[] d, float x)
    {
        int n = d.Length;
        if (n < 2 || !(x >= d[0]) || !(x <= d[n - 1])) return -1;
        // Largest i ≤ n − 2 with d[i] ≤ x.
        int lo = 0, hi = n - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (d[mid] <= x) lo = mid; else hi = mid - 1;
        }
        return x <= d[lo + 1] ? lo : -1;
    }

    /// <summary>The first interval [d[i], d[i+1]] that holds <paramref name="x"/>, or −1.</summary>
    private static int EarlierInterval(float[] d, float x)
    {
        int n = d.Length;
        if (n < 2 || !(x >= d[0]) || !(x <= d[n - 1])) return -1;
        // Smallest i with d[i + 1] ≥ x.
        int lo = 0, hi = n - 2;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (d[mid + 1] >= x) hi = mid; else lo = mid + 1;
        }
        return d[lo] <= x ? lo : -1;
    }
}

/// <summary>
/// A curve through (time, value) keys, holding its end values outside the keys. Its tangents never overshoot a key:
/// where the slope changes sign or a stretch is level the tangent is level, elsewhere it is the weighted harmonic mean
/// of the slopes either side, so a level stretch stays level and a climb never dips before it starts.
/// </summary>
internal sealed class KeyframeCurve
{
    private readonly List<float> times;
    private readonly List<float> values;

    public KeyframeCurve(int capacity = 0)
    {
        times = new List<float>(capacity);
        values = new List<float>(capacity);
    }

    public void AddKey(float time, float value)
    {
        times.Add(time);
        values.Add(value);
        tangents = null;
    }

    private float[]? tangents;

    /// <summary>Works out the tangents of the keys added so far, which sampling would otherwise do on first use.</summary>
    public void Prepare() => tangents = Tangents();

    private float Tangent(int i)
    {
        if (tangents == null || tangents.Length != times.Count) tangents = Tangents();
        return tangents[i];
    }

    private float[] Tangents()
    {
        int n = times.Count;
        var m = new float[n];
        if (n < 2) return m;
        float Slope(int k) { float h = times[k + 1] - times[k]; return h != 0f ? (values[k + 1] - values[k]) / h : 0f; }
        m[0] = Slope(0);
        m[n - 1] = Slope(n - 2);
        for (int i = 1; i < n - 1; i++)
        {
            float d0 = Slope(i - 1), d1 = Slope(i);
            if (d0 * d1 <= 0f) { m[i] = 0f; continue; }
            float h0 = times[i] - times[i - 1], h1 = times[i + 1] - times[i];
            float w0 = 2f * h1 + h0, w1 = h1 + 2f * h0;
            m[i] = (w0 + w1) / (w0 / d0 + w1 / d1);
        }
        return m;
    }

    public float Evaluate(float time)
    {
        int n = times.Count;
        if (n == 0) return 0f;
        if (time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        // The first key pair whose end is not before the time.
        int lo = 0, hi = n - 2;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (time > times[mid + 1]) lo = mid + 1; else hi = mid;
        }
        int i = lo;
        float t0 = times[i], t1 = times[i + 1];
        float span = t1 - t0;
        if (!(span > 0f)) return values[i + 1];
        float s = (time - t0) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
        return h00 * values[i] + h10 * span * Tangent(i) + h01 * values[i + 1] + h11 * span * Tangent(i + 1);
    }
}
