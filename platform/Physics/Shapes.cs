/*
 * Builds world-space boxes, spheres and capsules and answers queries on them: closest points,
 * overlap with push-out direction and depth, and ray hits. The factories fill the fields each kind
 * needs plus a bounding box, and the static queries read those fields and keep no state.
 * Penetration rejects by bounding box first, sends box pairs to BoxBox, and treats other pairs as
 * cores with a radius around them. Ray picks a test by kind, reducing a capsule to one sphere.
 * Build shapes through the factories, since the queries rely on non-negative sizes and a matching
 * Aabb.
 */
namespace Rallyline.Platform;

/// <summary>
/// The switches below take whatever is neither Box nor Sphere as a capsule, so a new kind needs its
/// own case in each.
/// </summary>
internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>A collider's shape in world space: an oriented box, a sphere or a capsule (segment P0–P1 swept by Radius).</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vec3 Center;
    /// <summary>
    /// Set for boxes only; the projections onto them give true distances only while they are unit
    /// length and perpendicular, which takes a unit rotation.
    /// </summary>
    public Vec3 AxisX, AxisY, AxisZ;
    public Vec3 Half;
    public float Radius;
    /// <summary>
    /// A sphere stores its centre in both, so the midpoint taken in Penetration works for spheres
    /// and capsules alike; a box leaves them zero.
    /// </summary>
    public Vec3 P0, P1;
    public Box3 Aabb;

    public static WorldShape Box(Vec3 center, Quat rotation, Vec3 half)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = DetMath.Rotate(Vec3.UnitX, rotation),
            AxisY = DetMath.Rotate(Vec3.UnitY, rotation),
            AxisZ = DetMath.Rotate(Vec3.UnitZ, rotation),
            Half = Vec3.Abs(half),
        };
        // Each world extent sums what the three turned axes contribute to it: half sizes of 1
        // turned 45° about Y give 0.707 + 0.707 = 1.414 along X. Box3 takes the full size, hence
        // the doubling.
        var ext = Vec3.Abs(s.AxisX) * s.Half.X + Vec3.Abs(s.AxisY) * s.Half.Y + Vec3.Abs(s.AxisZ) * s.Half.Z;
        s.Aabb = new Box3(center, ext * 2f);
        return s;
    }

    public static WorldShape Sphere(Vec3 center, float radius)
    {
        radius = MathF.Abs(radius);
        return new WorldShape { Kind = ShapeKind.Sphere, Center = center, Radius = radius, P0 = center, P1 = center, Aabb = new Box3(center, new Vec3(radius * 2f)) };
    }

    public static WorldShape Capsule(Vec3 p0, Vec3 p1, float radius)
    {
        radius = MathF.Abs(radius);
        var lo = Vec3.Min(p0, p1) - new Vec3(radius);
        var hi = Vec3.Max(p0, p1) + new Vec3(radius);
        return new WorldShape { Kind = ShapeKind.Capsule, Center = (p0 + p1) * 0.5f, P0 = p0, P1 = p1, Radius = radius, Aabb = new Box3((lo + hi) * 0.5f, hi - lo) };
    }
}

/// <summary>Closest points, overlaps, penetration and ray tests between the simple shapes.</summary>
internal static class Shapes
{
    /// <summary>
    /// Compared with squared lengths in most places, where it means a length of 0.001, but with a
    /// plain length in Penetration.
    /// </summary>
    private const float Eps = 1e-6f;

    /// <summary>
    /// Clamps the point's coordinates in the box's own axes, so a point inside comes back
    /// unchanged. Clamp throws when its minimum exceeds its maximum, so Half must not be negative.
    /// </summary>
    public static Vec3 ClosestOnBox(in WorldShape b, Vec3 p)
    {
        var d = p - b.Center;
        float x = System.Math.Clamp(DetMath.Dot(d, b.AxisX), -b.Half.X, b.Half.X);
        float y = System.Math.Clamp(DetMath.Dot(d, b.AxisY), -b.Half.Y, b.Half.Y);
        float z = System.Math.Clamp(DetMath.Dot(d, b.AxisZ), -b.Half.Z, b.Half.Z);
        return b.Center + b.AxisX * x + b.AxisY * y + b.AxisZ * z;
    }

    public static Vec3 ClosestOnSegment(Vec3 a, Vec3 b, Vec3 p)
    {
        var ab = b - a;
        float len2 = DetMath.LengthSquared(ab);
        // A segment of almost no length counts as its first end, which also keeps the division
        // below away from zero.
        if (len2 < Eps) return a;
        float t = System.Math.Clamp(DetMath.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The core of a shape nearest to <paramref name="p"/>: the box itself, a sphere's centre, a capsule's segment.</summary>
    private static Vec3 ClosestOnCore(in WorldShape s, Vec3 p) => s.Kind switch
    {
        ShapeKind.Box => ClosestOnBox(s, p),
        ShapeKind.Sphere => s.Center,
        _ => ClosestOnSegment(s.P0, s.P1, p),
    };

    /// <summary>
    /// A box is its own core, so nothing is added around it.
    /// </summary>
    private static float CoreRadius(in WorldShape s) => s.Kind == ShapeKind.Box ? 0f : s.Radius;

    /// <summary>
    /// Whether two shapes overlap, and if so the direction to push <paramref name="a"/> out of <paramref name="b"/> and how far.
    /// Box pairs use separating axes; the rest reduce to the closest points of their cores (convex, so alternating
    /// projection converges) swept by their radii.
    /// </summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, out Vec3 normal, out float depth, out Vec3 point)
    {
        // These values stand when the bounding boxes or the distance test report a miss.
        normal = Vec3.UnitY; depth = 0; point = a.Center;
        if (!a.Aabb.Intersects(b.Aabb)) return false;
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b, out normal, out depth, out point);

        // Closest points between the two cores.
        Vec3 pa = a.Kind == ShapeKind.Box ? a.Center : (a.P0 + a.P1) * 0.5f;
        Vec3 pb = ClosestOnCore(b, pa);
        for (int i = 0; i < 8; i++)
        {
            var na = ClosestOnCore(a, pb);
            var nb = ClosestOnCore(b, na);
            // Squared, so both points must have moved less than 0.00001; otherwise the search
            // stops after eight rounds with the points it has.
            bool settled = DetMath.LengthSquared(na - pa) < 1e-10f && DetMath.LengthSquared(nb - pb) < 1e-10f;
            pa = na; pb = nb;
            if (settled) break;
        }
        float ra = CoreRadius(a), rb = CoreRadius(b);
        var d = pa - pb;
        float dist = DetMath.Length(d);
        if (dist > Eps)
        {
            // Surfaces that only touch do not count here. Two spheres of radius 1 with centres 1.5
            // apart go on to a depth of 0.5.
            if (dist >= ra + rb) return false;
            normal = d / dist;
            depth = ra + rb - dist;
            point = pb + normal * rb;
            return true;
        }
        // The cores touch: one core point lies inside a box (or two cores cross). Leave by the nearest box face.
        if (b.Kind == ShapeKind.Box) { normal = ExitNormal(b, pa, out float exit); depth = exit + ra; point = pa; return true; }
        // ExitNormal leads out of a, but the result must push a out of b, hence the minus.
        if (a.Kind == ShapeKind.Box) { normal = -ExitNormal(a, pb, out float exit); depth = exit + rb; point = pb; return true; }
        // Neither shape is a box here, so the centres give the direction, or straight up when they
        // nearly coincide.
        var dc = a.Center - b.Center;
        normal = DetMath.LengthSquared(dc) > Eps ? DetMath.Normalize(dc) : Vec3.UnitY;
        depth = ra + rb;
        point = pa;
        return true;
    }

    public static bool Overlaps(in WorldShape a, in WorldShape b) => Penetration(a, b, out _, out _, out _);

    /// <summary>The outward normal of the box face nearest to an inside point, and the distance to it.</summary>
    internal static Vec3 ExitNormal(in WorldShape b, Vec3 p, out float distance)
    {
        var d = p - b.Center;
        float x = DetMath.Dot(d, b.AxisX), y = DetMath.Dot(d, b.AxisY), z = DetMath.Dot(d, b.AxisZ);
        float ex = b.Half.X - MathF.Abs(x), ey = b.Half.Y - MathF.Abs(y), ez = b.Half.Z - MathF.Abs(z);
        // Y wins ties and zero counts as positive, so a point at the centre of a cube leaves
        // through the +Y face.
        if (ey <= ex && ey <= ez) { distance = ey; return y >= 0 ? b.AxisY : -b.AxisY; }
        if (ex <= ez) { distance = ex; return x >= 0 ? b.AxisX : -b.AxisX; }
        distance = ez; return z >= 0 ? b.AxisZ : -b.AxisZ;
    }

    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vec3 normal, out float depth, out Vec3 point)
    {
        normal = Vec3.UnitY; depth = float.MaxValue; point = a.Center;
        var t = a.Center - b.Center;
        // Room for three face axes of each box and the nine cross products of their edges.
        Span<Vec3> axes = stackalloc Vec3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = DetMath.Cross(axes[i], axes[3 + j]);
                float l2 = DetMath.LengthSquared(c);
                // Nearly parallel edges give no usable cross product and are skipped. The rest are
                // scaled to unit length so that overlaps on different axes compare as distances.
                if (l2 > 1e-8f) axes[n++] = c / MathF.Sqrt(l2);
            }
        for (int k = 0; k < n; k++)
        {
            var ax = axes[k];
            float ra = a.Half.X * MathF.Abs(DetMath.Dot(a.AxisX, ax)) + a.Half.Y * MathF.Abs(DetMath.Dot(a.AxisY, ax)) + a.Half.Z * MathF.Abs(DetMath.Dot(a.AxisZ, ax));
            float rb = b.Half.X * MathF.Abs(DetMath.Dot(b.AxisX, ax)) + b.Half.Y * MathF.Abs(DetMath.Dot(b.AxisY, ax)) + b.Half.Z * MathF.Abs(DetMath.Dot(b.AxisZ, ax));
            float dist = DetMath.Dot(t, ax);
            float overlap = ra + rb - MathF.Abs(dist);
            // One axis with a gap proves the boxes apart; normal and depth then hold unfinished
            // values, so use them only on true.
            if (overlap < 0) return false;
            // Edge axes only win by a clear margin: face normals give steadier contacts.
            float score = k < 6 ? overlap : overlap * 1.05f + 1e-4f;
            // An edge overlap of 0.2 scores 0.2101, so it loses to a face overlap of 0.205.
            if (score < depth)
            {
                depth = score;
                // t runs from b to a, so this sign makes the normal push a away from b.
                normal = dist >= 0 ? ax : -ax;
            }
        }
        // Recompute the true depth along the chosen axis.
        {
            var ax = normal;
            float ra = a.Half.X * MathF.Abs(DetMath.Dot(a.AxisX, ax)) + a.Half.Y * MathF.Abs(DetMath.Dot(a.AxisY, ax)) + a.Half.Z * MathF.Abs(DetMath.Dot(a.AxisZ, ax));
            float rb = b.Half.X * MathF.Abs(DetMath.Dot(b.AxisX, ax)) + b.Half.Y * MathF.Abs(DetMath.Dot(b.AxisY, ax)) + b.Half.Z * MathF.Abs(DetMath.Dot(b.AxisZ, ax));
            depth = ra + rb - MathF.Abs(DetMath.Dot(t, ax));
        }
        point = ClosestOnBox(b, a.Center);
        return true;
    }

    /// <summary>Distance along a unit ray to the shape's surface, or false. A ray starting inside reports distance 0.</summary>
    public static bool Ray(in WorldShape s, Vec3 origin, Vec3 dir, float maxDistance, out float distance, out Vec3 normal)
    {
        distance = 0; normal = -dir;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(s.Center, s.Radius, origin, dir, maxDistance, out distance, out normal);
            case ShapeKind.Box:
                return RayBox(s, origin, dir, maxDistance, out distance, out normal);
            default:
            {
                // Nearest point of the segment to the ray, then the sphere there.
                var end = origin + dir * maxDistance;
                var onSeg = (s.P0 + s.P1) * 0.5f;
                // Treating the ray as a segment of maxDistance keeps the search from going behind
                // the origin or past the range.
                var onRay = ClosestOnSegment(origin, end, onSeg);
                for (int i = 0; i < 8; i++)
                {
                    onSeg = ClosestOnSegment(s.P0, s.P1, onRay);
                    onRay = ClosestOnSegment(origin, end, onSeg);
                }
                return RaySphere(onSeg, s.Radius, origin, dir, maxDistance, out distance, out normal);
            }
        }
    }

    private static bool RaySphere(Vec3 c, float r, Vec3 o, Vec3 d, float max, out float t, out Vec3 n)
    {
        t = 0; n = -d;
        var m = o - c;
        float b = DetMath.Dot(m, d);
        float cc = DetMath.LengthSquared(m) - r * r;
        // Starting inside or on the surface hits at distance 0, with the normal pointing out from
        // the centre, or against the ray when it starts almost there.
        if (cc <= 0) { n = DetMath.LengthSquared(m) > Eps ? DetMath.Normalize(m) : -d; return true; }
        // From outside, a positive b means the ray is heading away from the centre.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The nearer root, valid because d is unit length. From 3 away, aimed at the centre of a
        // unit sphere, b = -3, cc = 8 and disc = 1, so t = 2.
        t = -b - MathF.Sqrt(disc);
        if (t > max) return false;
        n = DetMath.Normalize(o + d * t - c);
        return true;
    }

    private static bool RayBox(in WorldShape s, Vec3 o, Vec3 d, float max, out float t, out Vec3 n)
    {
        t = 0; n = -d;
        var rel = o - s.Center;
        Span<Vec3> axis = [s.AxisX, s.AxisY, s.AxisZ];
        // The ray is inside the box between the latest entry and the earliest exit over the three
        // axes. Starting at 0 drops hits behind the origin.
        float tmin = 0, tmax = max;
        int hitAxis = -1; float hitSign = 0;
        for (int i = 0; i < 3; i++)
        {
            float half = i == 0 ? s.Half.X : i == 1 ? s.Half.Y : s.Half.Z;
            float e = DetMath.Dot(rel, axis[i]);
            float f = DetMath.Dot(d, axis[i]);
            if (MathF.Abs(f) < 1e-9f)
            {
                // A ray parallel to this pair of faces never crosses them, so it must already lie
                // between them.
                if (e < -half || e > half) return false;
                continue;
            }
            float t1 = (-half - e) / f, t2 = (half - e) / f;
            float sign = -1;
            // Going against the axis, the ray enters by the positive face, so the times swap and
            // the normal's sign flips.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > tmin) { tmin = t1; hitAxis = i; hitSign = sign; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        t = tmin;
        // No entry beyond 0 means the ray began inside or on the box, and the normal stays against
        // the ray.
        if (hitAxis >= 0) n = axis[hitAxis] * hitSign;
        return true;
    }
}
