namespace Rallyline.Road;

public partial class Tarvek
{
    /// <summary>Height of the road's left or right edge at <paramref name="position"/> metres along it, by the road's elevation method.</summary>
    public float GetRoadHeight(List<ControlPoint> controlPoints, List<ControlPoint> markers, float position, bool isLeft)
    {
        float centre;
        switch (m_elevationMethod)
        {
            case ElevationMethod.CURVE:
            {
                var curve = new KeyframeCurve(controlPoints.Count);
                foreach (var cp in controlPoints) curve.AddKey(cp.distance, cp.position.Y + cp.heightOffset);
                centre = curve.Evaluate(position);
                break;
            }
            case ElevationMethod.BIARC:
            {
                centre = 0f;
                for (int i = 0; i + 1 < controlPoints.Count; i++)
                {
                    var a = controlPoints[i]; var b = controlPoints[i + 1];
                    if (!(a.distance <= position && position <= b.distance)) continue;
                    var p1 = new Vec3(a.distance, 0f, a.position.Y + a.heightOffset);
                    var p2 = new Vec3(b.distance, 0f, b.position.Y + b.heightOffset);
                    BiarcInterpolation.ComputeArcs(out var arc1, out var arc2, p1, Vec3.UnitX, p2, Vec3.UnitX);
                    centre = BiarcInterpolation.Interpolate(arc1, arc2, (position - a.distance) / (b.distance - a.distance)).Z;
                }
                break;
            }
            case ElevationMethod.EASEIN:
            {
                centre = 0f;
                for (int i = 0; i + 1 < controlPoints.Count; i++)
                {
                    var a = controlPoints[i]; var b = controlPoints[i + 1];
                    if (!(a.distance <= position && position <= b.distance)) continue;
                    float u = (position - a.distance) / (b.distance - a.distance);
                    centre = Ease(a.position.Y + a.heightOffset, b.position.Y + b.heightOffset, u);
                }
                break;
            }
            default:
                return 0f;
        }
        return centre + TiltTerm(markers, position, isLeft);
    }

    private static float TiltTerm(List<ControlPoint> markers, float position, bool isLeft)
    {
        for (int i = 0; i + 1 < markers.Count; i++)
        {
            var a = markers[i]; var b = markers[i + 1];
            if (!(a.distance <= position && position <= b.distance)) continue;
            float u = (position - a.distance) / (b.distance - a.distance);
            return isLeft ? Ease(a.leftTilt, b.leftTilt, u) : Ease(a.rightTilt, b.rightTilt, u);
        }
        return 0f;
    }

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

/// <summary>A curve through (time, value) keys with smooth automatic tangents, holding its end values outside the keys.</summary>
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
    }

    private float Tangent(int i)
    {
        int n = times.Count;
        if (n < 2) return 0f;
        int a = System.Math.Max(i - 1, 0), b = System.Math.Min(i + 1, n - 1);
        float dt = times[b] - times[a];
        return dt != 0f ? (values[b] - values[a]) / dt : 0f;
    }

    public float Evaluate(float time)
    {
        int n = times.Count;
        if (n == 0) return 0f;
        if (time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        int i = 0;
        while (i < n - 2 && time > times[i + 1]) i++;
        float t0 = times[i], t1 = times[i + 1];
        float span = t1 - t0;
        if (!(span > 0f)) return values[i + 1];
        float s = (time - t0) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
        return h00 * values[i] + h10 * span * Tangent(i) + h01 * values[i + 1] + h11 * span * Tangent(i + 1);
    }
}
