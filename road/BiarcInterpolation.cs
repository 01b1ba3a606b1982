namespace Rallyline.Road;

/// <summary>Joins two points with tangents by a pair of circular arcs (either may be straight) sharing a tangent where they meet.</summary>
public class BiarcInterpolation
{
    private const float Epsilon = 1e-4f;
    private const float Pi = MathF.PI;
    private const float TwoPi = 2f * MathF.PI;
    /// <summary>How far (metres) an arc may sag from its chord and still be taken as straight.</summary>
    private const float StraightSagitta = 0.002f;
    /// <summary>Beyond this radius (metres) a 32-bit centre cannot place the arc's points to a centimetre.</summary>
    private const float MaxRadius = 100000f;

    /// <summary>One arc of a biarc. A radius of exactly 0 marks a straight piece.</summary>
    public class Arc
    {
        public Vec3 m_center;
        public Vec3 m_axis1;
        public Vec3 m_axis2;
        public float m_radius;
        public float m_angle;
        public float m_arcLen;
        public bool m_left;
    }

    /// <summary>Fills two new arcs from <paramref name="p1"/> (tangent <paramref name="t1"/>) to <paramref name="p2"/> (tangent <paramref name="t2"/>).</summary>
    public static void ComputeArcs(out Arc pArc1, out Arc pArc2, Vec3 p1, Vec3 t1, Vec3 p2, Vec3 t2)
    {
        pArc1 = new Arc();
        pArc2 = new Arc();
        Vec3 v = p2 - p1;
        float vv = Vec3.Dot(v, v);

        if (vv < Epsilon)
        {
            pArc1.m_center = p1; pArc1.m_radius = 0f; pArc1.m_axis1 = v; pArc1.m_axis2 = v; pArc1.m_angle = 0f; pArc1.m_arcLen = 0f;
            pArc2.m_center = p1; pArc2.m_radius = 0f; pArc2.m_axis1 = v; pArc2.m_axis2 = v; pArc2.m_angle = 0f; pArc2.m_arcLen = 0f;
            return;
        }

        Vec3 t = t1 + t2;
        float denom = 2f * (1f - Vec3.Dot(t1, t2));
        float d;
        if (denom < Epsilon)
        {
            float vDotT2 = Vec3.Dot(v, t2);
            if (MathF.Abs(vDotT2) < Epsilon)
            {
                // Parallel tangents across the chord: two half circles are the only solution.
                float r = MathF.Sqrt(vv) * 0.25f;
                Vec3 c = v * -0.25f;
                Vec3 n = Vec3.Cross(v, t2);
                Vec3 q = Vec3.Cross(n, v);
                pArc1.m_center = p1 - c;
                pArc1.m_radius = r;
                pArc1.m_axis1 = c;
                pArc1.m_axis2 = q * (r / vv);
                pArc1.m_angle = Pi;
                pArc1.m_arcLen = Pi * r;
                pArc2.m_center = p2 + c;
                pArc2.m_radius = r;
                pArc2.m_axis1 = -c;
                pArc2.m_axis2 = q * (-r / vv);
                pArc2.m_angle = Pi;
                pArc2.m_arcLen = Pi * r;
                return;
            }
            d = vv / (4f * vDotT2);
        }
        else
        {
            float w = Vec3.Dot(v, t);
            d = (MathF.Sqrt(w * w + denom * vv) - w) / denom;
        }

        Vec3 pm = 0.5f * (p1 + p2 + d * (t1 - t2));
        Vec3 p1ToMid = pm - p1;
        Vec3 p2ToMid = pm - p2;
        ComputeArc(out Vec3 center1, out float r1, out float a1, p1, t1, p1ToMid);
        ComputeArc(out Vec3 center2, out float r2, out float a2, p2, t2, p2ToMid);

        if (d < 0f)
        {
            a1 = (a1 >= 0f ? 1f : -1f) * TwoPi - a1;
            a2 = (a2 >= 0f ? 1f : -1f) * TwoPi - a2;
        }

        pArc1.m_center = center1;
        pArc1.m_radius = r1;
        pArc1.m_axis1 = p1 - center1;
        pArc1.m_axis2 = t1 * r1;
        pArc1.m_angle = a1;
        pArc1.m_arcLen = r1 == 0f ? p1ToMid.Length() : MathF.Abs(r1 * a1);

        pArc2.m_center = center2;
        pArc2.m_radius = r2;
        pArc2.m_axis1 = p2 - center2;
        pArc2.m_axis2 = t2 * -r2;
        pArc2.m_angle = a2;
        pArc2.m_arcLen = r2 == 0f ? p2ToMid.Length() : MathF.Abs(r2 * a2);
    }

    internal static void ComputeArc(out Vec3 pCenter, out float pRadius, out float pAngle, Vec3 point, Vec3 tangent, Vec3 pointToMid)
    {
        Vec3 n = Vec3.Cross(pointToMid, tangent);
        Vec3 q = Vec3.Cross(tangent, n);
        float qDotMid = Vec3.Dot(q, pointToMid);
        float denom = 2f * qDotMid;

        if (MathF.Abs(denom) < Epsilon)
        {
            pCenter = point + 0.5f * pointToMid;
            pRadius = 0f;
            pAngle = 0f;
            return;
        }

        float mm = Vec3.Dot(pointToMid, pointToMid);
        float dist = mm / denom;
        float radius = MathF.Abs(q.Length() * dist);
        if (radius < Epsilon)
        {
            pCenter = point + q * dist;
            pRadius = radius;
            pAngle = 0f;
            return;
        }
        // The sweep from the angle between the tangent and the chord: the arccosine of two unit vectors drawn from
        // a far-away centre loses every digit on a nearly straight arc, and the arc's length with them.
        float half = MathF.Atan2(Vec3.Cross(pointToMid, tangent).Length(), Vec3.Dot(pointToMid, tangent));
        float angle = 2f * half;
        if (angle > Pi) angle = TwoPi - angle;
        // An arc that bends away less than its sagging tolerance from its chord, or whose centre is so far off that
        // its points cannot be placed to a centimetre, is drawn as the chord.
        float quarter = MathF.Sin(0.25f * angle);
        float sagitta = 2f * radius * quarter * quarter;
        if (sagitta < StraightSagitta || radius > MaxRadius)
        {
            pCenter = point + 0.5f * pointToMid;
            pRadius = 0f;
            pAngle = 0f;
            return;
        }
        pCenter = point + q * dist;
        pRadius = radius;
        pAngle = qDotMid < 0f ? -angle : angle;
    }

    /// <summary>The point at <paramref name="frac"/> of the biarc's total length; fractions outside 0..1 run on past the ends.</summary>
    public static Vec3 Interpolate(Arc arc1, Arc arc2, float frac)
    {
        float l1 = arc1.m_arcLen, l2 = arc2.m_arcLen;
        float s = (l1 + l2) * frac;
        if (s < l1)
        {
            if (l1 < Epsilon) return arc1.m_center + arc1.m_axis1;
            float f = s / l1;
            if (arc1.m_radius == 0f) return arc1.m_center + arc1.m_axis1 * (1f - 2f * f);
            float theta = f * arc1.m_angle;
            return arc1.m_center + arc1.m_axis1 * MathF.Cos(theta) + arc1.m_axis2 * MathF.Sin(theta);
        }
        else
        {
            // A vanishing second arc ends where the biarc ends.
            if (l2 < Epsilon) return arc2.m_center + arc2.m_axis1;
            float f = (s - l1) / l2;
            if (arc2.m_radius == 0f) return arc2.m_center + arc2.m_axis1 * (2f * f - 1f);
            float theta = (1f - f) * arc2.m_angle;
            return arc2.m_center + arc2.m_axis1 * MathF.Cos(theta) + arc2.m_axis2 * MathF.Sin(theta);
        }
    }
}
