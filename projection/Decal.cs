using System.Runtime.CompilerServices;
using Rallyline.Platform;

namespace Rallyline.Projection;

/// <summary>
/// Drapes road meshes on the terrain. The component itself only marks a node in the editor; the work is done by
/// the static predicates, clippers and <see cref="ConvertMesh"/>.
/// </summary>
public partial class Decal : Component
{
    public const string version = "1.2.174";

    /// <summary>Guide icon of the road package.</summary>
    public const string IconName = "RoadPackage";

    public override void OnDrawGuides(GuideLines guides) => guides.Icon(Node.Position, IconName);

    // (0.00001)² in single precision: two positions closer than this are one.
    private const float CoincidentSq = 9.99999944e-11f;

    // ---- predicates on the horizontal plane ------------------------------

    /// <summary>Edges count as inside a counter-clockwise triangle and outside a clockwise one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool IsPointInTriangle(Vec3 point, Vec3 p0, Vec3 p1, Vec3 p2) =>
        Rallyline.Road.Math.IsPointInTriangle(point, p0, p1, p2);

    private static float Sign(Vec3 a, Vec3 b, Vec3 c) => Rallyline.Road.Math.Sign(a, b, c);

    /// <summary>Crossing or touching edges, or one triangle wholly inside the other.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TriangleTriangleIntersection(Vec3 a, Vec3 b, Vec3 c, Vec3 p, Vec3 q, Vec3 r)
    {
        if (LineSegmentIntersection(a, b, p, q)) return true;
        if (LineSegmentIntersection(a, b, q, r)) return true;
        if (LineSegmentIntersection(a, b, r, p)) return true;
        if (LineSegmentIntersection(b, c, p, q)) return true;
        if (LineSegmentIntersection(b, c, q, r)) return true;
        if (LineSegmentIntersection(b, c, r, p)) return true;
        if (LineSegmentIntersection(c, a, p, q)) return true;
        if (LineSegmentIntersection(c, a, q, r)) return true;
        if (LineSegmentIntersection(c, a, r, p)) return true;
        if (IsPointInTriangle(a, p, q, r)) return true;
        return IsPointInTriangle(p, a, b, c);
    }

    /// <summary>Inclusive at the ends; parallel and collinear segments never meet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool LineSegmentIntersection(Vec3 p1, Vec3 p2, Vec3 p3, Vec3 p4)
    {
        float ax = p2.X - p1.X, az = p2.Z - p1.Z;
        float bx = p3.X - p4.X, bz = p3.Z - p4.Z;
        float cx = p1.X - p3.X, cz = p1.Z - p3.Z;
        float den = az * bx - ax * bz;
        if (den == 0f) return false;
        float alpha = bz * cx - bx * cz;
        float beta = ax * cz - az * cx;
        if (den > 0f)
            return alpha >= 0f && alpha <= den && beta >= 0f && beta <= den;
        return alpha <= 0f && alpha >= den && beta <= 0f && beta >= den;
    }

    /// <summary>
    /// <paramref name="p"/> lies on segment a–b. <paramref name="t"/> bounds the unnormalised cross product, so the
    /// admitted distance from the line shrinks with the segment's length.
    /// </summary>
    public static bool PointOnLine(Vec3 a, Vec3 b, Vec3 p, float t)
    {
        float cross = (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);
        if (cross > t || cross < -t) return false;
        if (a.X - b.X > t || b.X - a.X > t)
            return MathF.Min(a.X, b.X) < p.X + t && p.X - t < MathF.Max(a.X, b.X);
        return MathF.Min(a.Z, b.Z) < p.Z + t && p.Z - t < MathF.Max(a.Z, b.Z);
    }

    private static bool Coincide(Vec3 a, Vec3 b) => Vec3.DistanceSquared(a, b) < CoincidentSq;

    private static bool LineSegmentHasCommonPoints(Vec3 p1, Vec3 p2, Vec3 p3, Vec3 p4) =>
        Coincide(p1, p3) || Coincide(p1, p4) || Coincide(p2, p3) || Coincide(p2, p4);

    private static void Barycentric(Vec3 p, Vec3 a, Vec3 b, Vec3 c, out float u, out float v, out float w)
    {
        Vec3 v0 = b - a, v1 = c - a, v2 = p - a;
        float d00 = Vec3.Dot(v0, v0);
        float d01 = Vec3.Dot(v0, v1);
        float d11 = Vec3.Dot(v1, v1);
        float d20 = Vec3.Dot(v2, v0);
        float d21 = Vec3.Dot(v2, v1);
        float den = d00 * d11 - d01 * d01;
        v = (d11 * d20 - d01 * d21) / den;
        w = (d00 * d21 - d01 * d20) / den;
        u = 1f - v - w;
    }

    /// <summary>Strictly left of the directed edge cp1 → cp2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Inside(Vec3 cp1, Vec3 cp2, Vec3 p) =>
        (cp2.X - cp1.X) * (p.Z - cp1.Z) > (cp2.Z - cp1.Z) * (p.X - cp1.X);

    /// <summary>
    /// Crossing of the infinite lines cp1–cp2 and s–e, at height 0. Callers rule out parallel lines. Evaluated in
    /// 64 bits: the two cross products of positions cancel, and in 32 bits a clip edge only a few units of
    /// precision long (the sliver between two nearly equal rows of a road strip) puts the crossing metres away.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vec3 ComputeIntersection(Vec3 cp1, Vec3 cp2, Vec3 s, Vec3 e)
    {
        double dcx = (double)cp1.X - cp2.X, dcz = (double)cp1.Z - cp2.Z;
        double dpx = (double)s.X - e.X, dpz = (double)s.Z - e.Z;
        double crossA = (double)cp1.X * cp2.Z - (double)cp1.Z * cp2.X;
        double crossB = (double)s.X * e.Z - (double)s.Z * e.X;
        double inv = 1.0 / (dcx * dpz - dcz * dpx);
        return new Vec3((float)((crossA * dpx - crossB * dcx) * inv), 0f, (float)((crossA * dpz - crossB * dcz) * inv));
    }

    /// <summary>Texture coordinate at <paramref name="p"/> over the triangle's horizontal projection; heights play no part.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vec2 GetUV(Point p0, Point p1, Point p2, Vec3 p) => GetUV(p0.pos, p0.uv, p1.pos, p1.uv, p2.pos, p2.uv, p);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vec2 GetUV(Vec3 p0, Vec2 uv0, Vec3 p1, Vec2 uv1, Vec3 p2, Vec2 uv2, Vec3 p)
    {
        Barycentric(new Vec3(p.X, 0f, p.Z),
            new Vec3(p0.X, 0f, p0.Z), new Vec3(p1.X, 0f, p1.Z), new Vec3(p2.X, 0f, p2.Z),
            out float u, out float v, out float w);
        return uv0 * u + uv1 * v + uv2 * w;
    }

    /// <summary>Appends a, b, c unless two corners coincide; a–b is held to the looser 0.00001 squared distance.</summary>
    private static void AddTriangle(List<Point> polygon, Point a, Point b, Point c)
    {
        if (Vec3.DistanceSquared(a.pos, b.pos) <= 0.00001f) return;
        if (Coincide(b.pos, c.pos)) return;
        if (Coincide(a.pos, c.pos)) return;
        polygon.Add(a);
        polygon.Add(b);
        polygon.Add(c);
    }

    // ---- clippers ---------------------------------------------------------

    /// <summary>
    /// Cuts the ring <paramref name="sourcePolygon"/> down to its part inside the counter-clockwise mask triangle.
    /// Kept points are changed in place (outside points become road with the mask's texture coordinate); cut
    /// points are new. A source that misses the mask, or either list holding fewer than three points, leaves the
    /// source empty, as does a mask without horizontal area.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Clipper_Intersection(List<Point> sourcePolygon, List<Point> maskPolygon)
    {
        if (sourcePolygon.Count < 3 || maskPolygon.Count < 3)
        {
            // No area on one side means no common area.
            sourcePolygon.Clear();
            return;
        }
        Point m0 = maskPolygon[0], m1 = maskPolygon[1], m2 = maskPolygon[2];
        if (!HasArea(m0.pos, m1.pos, m2.pos))
        {
            // A mask without area covers nothing, and its texture coordinates would divide by zero.
            sourcePolygon.Clear();
            return;
        }
        if (!TriangleTriangleIntersection(sourcePolygon[0].pos, sourcePolygon[1].pos, sourcePolygon[2].pos, m0.pos, m1.pos, m2.pos))
        {
            sourcePolygon.Clear();
            return;
        }
        Clip(sourcePolygon, maskPolygon);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Clip(List<Point> sourcePolygon, List<Point> maskPolygon)
    {
        Point m0 = maskPolygon[0], m1 = maskPolygon[1], m2 = maskPolygon[2];
        // The clip never re-enters itself, so one scratch list per thread serves every call.
        var input = clipScratch ??= new List<Point>(16);
        Vec3 cp1 = maskPolygon[^1].pos;
        for (int k = 0; k < maskPolygon.Count; k++)
        {
            Vec3 cp2 = maskPolygon[k].pos;
            // By hand: a list's range copy costs more than a polygon of a few points.
            input.Clear();
            for (int i = 0; i < sourcePolygon.Count; i++) input.Add(sourcePolygon[i]);
            sourcePolygon.Clear();
            if (input.Count < 2) continue;

            Point s = input[^1];
            for (int i = 0; i < input.Count; i++)
            {
                Point e = input[i];
                bool sIn = Inside(cp1, cp2, s.pos);
                if (Inside(cp1, cp2, e.pos))
                {
                    if (!sIn) sourcePolygon.Add(CutPoint(cp1, cp2, s, e, m0, m1, m2));
                    if (e.type == Point.Type.Outside)
                    {
                        e.uv = GetUV(m0, m1, m2, e.pos);
                        e.type = Point.Type.Road;
                    }
                    sourcePolygon.Add(e);
                }
                else if (sIn)
                {
                    sourcePolygon.Add(CutPoint(cp1, cp2, s, e, m0, m1, m2));
                }
                s = e;
            }
            cp1 = cp2;
        }
        input.Clear();
    }

    [ThreadStatic] private static List<Point>? clipScratch;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Point CutPoint(Vec3 cp1, Vec3 cp2, Point s, Point e, Point m0, Point m1, Point m2)
    {
        var at = ComputeIntersection(cp1, cp2, s.pos, e.pos);
        return new Point(at, GetUV(m0, m1, m2, at), Point.Type.Road);
    }

    /// <summary>
    /// Cuts the triangle <paramref name="polygonB"/> out of the triangle list <paramref name="polygonA"/>
    /// (three points per triangle). True when A was changed.
    /// </summary>
    public static bool Clipper_Subtract(List<Point> polygonA, List<Point> polygonB)
    {
        // Not a triangle list or no triangle to cut: leave A as it is.
        if (polygonA.Count < 3 || polygonA.Count % 3 != 0 || polygonB.Count < 3) return false;
        if (!TriangleTriangleIntersection(polygonA[0].pos, polygonA[1].pos, polygonA[2].pos, polygonB[0].pos, polygonB[1].pos, polygonB[2].pos))
            return false;

        bool changed = false;
        var copy = new List<Point>(polygonA.Count);

        // Corners of B become vertices of A.
        for (int k = 0; k < polygonB.Count; k++)
        {
            Vec3 bp = polygonB[k].pos;
            Swap(polygonA, copy);
            if (copy.Count == 0) continue;
            for (int i = 0; i + 2 < copy.Count; i += 3)
            {
                Point p0 = copy[i], p1 = copy[i + 1], p2 = copy[i + 2];
                if (IsPointInTriangle(bp, p0.pos, p1.pos, p2.pos))
                {
                    var n = new Point(bp, GetUV(p0, p1, p2, bp));
                    polygonA.Add(p0); polygonA.Add(p1); polygonA.Add(n);
                    polygonA.Add(p1); polygonA.Add(p2); polygonA.Add(n);
                    polygonA.Add(p2); polygonA.Add(p0); polygonA.Add(n);
                    changed = true;
                }
                else
                {
                    polygonA.Add(p0); polygonA.Add(p1); polygonA.Add(p2);
                }
            }
        }

        for (int i = 0; i + 2 < polygonA.Count; i += 3)
        {
            if (!Rallyline.Road.Math.CheckTriangleFacing(polygonA[i].pos, polygonA[i + 1].pos, polygonA[i + 2].pos))
                (polygonA[i], polygonA[i + 1]) = (polygonA[i + 1], polygonA[i]);
        }

        // Edges of B split the sides of A they cross.
        for (int k = 0; k < polygonB.Count; k++)
        {
            Vec3 m = polygonB[k].pos;
            Vec3 t = polygonB[(k + 1) % polygonB.Count].pos;
            Swap(polygonA, copy);
            for (int i = 0; i + 2 < copy.Count; i += 3)
            {
                Point a = copy[i], b = copy[i + 1], c = copy[i + 2];
                Point? iab = Cut(a, b, m, t, a, b, c);
                Point? ibc = Cut(b, c, m, t, a, b, c);
                Point? ica = Cut(c, a, m, t, a, b, c);
                if (iab != null || ibc != null || ica != null) changed = true;

                if (iab != null && ibc != null)
                {
                    AddTriangle(polygonA, a, iab, c);
                    AddTriangle(polygonA, c, iab, ibc);
                    AddTriangle(polygonA, iab, b, ibc);
                }
                else if (iab != null && ica != null)
                {
                    AddTriangle(polygonA, a, iab, ica);
                    AddTriangle(polygonA, ica, iab, b);
                    AddTriangle(polygonA, ica, b, c);
                }
                else if (ibc != null && ica != null)
                {
                    AddTriangle(polygonA, a, b, ica);
                    AddTriangle(polygonA, b, ibc, ica);
                    AddTriangle(polygonA, ibc, c, ica);
                }
                else if (iab != null)
                {
                    AddTriangle(polygonA, a, iab, c);
                    AddTriangle(polygonA, iab, b, c);
                }
                else if (ibc != null)
                {
                    AddTriangle(polygonA, a, b, ibc);
                    AddTriangle(polygonA, a, ibc, c);
                }
                else if (ica != null)
                {
                    AddTriangle(polygonA, a, b, ica);
                    AddTriangle(polygonA, ica, b, c);
                }
                else
                {
                    AddTriangle(polygonA, a, b, c);
                }
            }
        }

        // Drop what now lies inside B.
        Vec3 b0 = polygonB[0].pos, b1 = polygonB[1].pos, b2 = polygonB[2].pos;
        Swap(polygonA, copy);
        for (int i = 0; i + 2 < copy.Count; i += 3)
        {
            Vec3 q0 = copy[i].pos, q1 = copy[i + 1].pos, q2 = copy[i + 2].pos;
            var centroid = new Vec3((q0.X + q1.X + q2.X) / 3f, 0f, (q0.Z + q1.Z + q2.Z) / 3f);
            if (IsPointInTriangle(centroid, b0, b1, b2))
            {
                changed = true;
                continue;
            }
            polygonA.Add(copy[i]); polygonA.Add(copy[i + 1]); polygonA.Add(copy[i + 2]);
        }
        return changed;
    }

    /// <summary>Moves the content of <paramref name="list"/> into <paramref name="into"/> and empties the list.</summary>
    private static void Swap(List<Point> list, List<Point> into)
    {
        into.Clear();
        into.AddRange(list);
        list.Clear();
    }

    private static Point? Cut(Point from, Point to, Vec3 m, Vec3 t, Point a, Point b, Point c)
    {
        if (LineSegmentHasCommonPoints(from.pos, to.pos, m, t)) return null;
        if (PointOnLine(m, t, from.pos, 0.001f) || PointOnLine(m, t, to.pos, 0.001f)) return null;
        if (!LineSegmentIntersection(from.pos, to.pos, m, t)) return null;
        var at = ComputeIntersection(from.pos, to.pos, m, t);
        return new Point(at, GetUV(a, b, c, at));
    }
}
