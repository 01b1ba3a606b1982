using Rallyline.Platform;
using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Game.Stages;

/// <summary>Small geometry helpers of the stage scene.</summary>
public static class StageGeometry
{
    /// <summary>The heading (degrees, +z turned towards +x) of a horizontal direction.</summary>
    public static float HeadingOf(Vec3 direction) => MathF.Atan2(direction.X, direction.Z) * Angles.Rad2Deg;

    /// <summary>The point <paramref name="distance"/> metres along a polyline and the direction of travel there.</summary>
    public static (Vec3 point, Vec3 direction, int index) Along(IReadOnlyList<Vec3> line, float distance)
    {
        float travelled = 0f;
        for (int i = 1; i < line.Count; i++)
        {
            var seg = line[i] - line[i - 1];
            var flat = new Vec3(seg.X, 0, seg.Z);
            float len = flat.Length();
            if (len < 1e-5f) continue;
            if (travelled + len >= distance)
                return (line[i - 1] + seg * ((distance - travelled) / len), flat / len, i);
            travelled += len;
        }
        var last = new Vec3(line[^1].X - line[^2].X, 0, line[^1].Z - line[^2].Z);
        return (line[^1], Vec3.Normalize(last), line.Count - 1);
    }

    /// <summary>Where the start and finish lines lie along a built road's midline of <paramref name="length"/> metres.</summary>
    public static (float start, float finish) Lines(float length, StageData data) =>
        (MathF.Min(data.StartDistance, length * 0.25f), MathF.Max(length - data.FinishDistance, length * 0.75f));

    /// <summary>A stage's length as the game states it (hints, tables): "1.7 km".</summary>
    public static string LengthText(float metres) =>
        (metres / 1000f).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " km";

    /// <summary>The horizontal distance along a polyline to each of its points (the first is 0).</summary>
    public static float[] Distances(IReadOnlyList<Vec3> line)
    {
        var along = new float[line.Count];
        for (int i = 1; i < along.Length; i++) along[i] = along[i - 1] + new Vec2(line[i].X - line[i - 1].X, line[i].Z - line[i - 1].Z).Length();
        return along;
    }

    /// <summary>Horizontal length of a polyline.</summary>
    public static float Length(IReadOnlyList<Vec3> line)
    {
        float s = 0f;
        for (int i = 1; i < line.Count; i++) s += new Vec2(line[i].X - line[i - 1].X, line[i].Z - line[i - 1].Z).Length();
        return s;
    }
}

/// <summary>
/// The straight past the road's end where a car that crossed the finish flat out stops: as long as the braking
/// distance from the speed a car can carry to the finish, on the road's last surface, and kept on the map. Its rows
/// continue the road's profile, so the ground is shaped and the surface drawn and mapped as for the road; nothing
/// before the road's end changes.
/// </summary>
public sealed class RunOut
{
    /// <summary>The fastest a car of the garage goes, in m/s (a little over 280 km/h).</summary>
    public const float TopSpeed = 78f;
    /// <summary>
    /// The grippiest tyre of the garage, as a share of a surface's grip in a bend; the share a braking car is sure of
    /// in a straight line (less: any car, any brakes); a strong car's acceleration at speed.
    /// </summary>
    public const float CorneringGrip = 1.4f, BrakingGrip = 0.95f, Acceleration = 4f;
    /// <summary>Metres between rows, room left after the stop, the shortest run-out, the steepest grade towards the natural ground.</summary>
    public const float Spacing = 2f, Margin = 25f, Shortest = 60f, Grade = 0.08f;
    /// <summary>How near the map's edge a run-out may come.</summary>
    public const float EdgeRoom = 12f;

    private const float G = 9.81f;

    public RoadProfile Rows { get; }
    /// <summary>The speed the run-out is made to stop from, and the length that takes.</summary>
    public float Speed { get; }
    public float Length { get; }
    /// <summary>Whether the map's edge cut the run-out shorter than the stop needs.</summary>
    public bool CutShort { get; private init; }

    /// <summary>Where the run-out leaves the road's end, on the horizontal plane.</summary>
    public Vec2 Start { get; }

    private readonly float flat;

    private RunOut(RoadProfile rows, Vec2 start, float speed, float length, float flat)
    {
        Rows = rows; Start = start; Speed = speed; Length = length; this.flat = flat;
    }

    /// <summary>
    /// The fastest a car can cross the finish at <paramref name="finishAt"/> metres along the road: the top speed, or
    /// less where a bend before the finish holds it back and the straight after the bend is too short to gain it all.
    /// </summary>
    public static float FinishSpeed(RoadProfile road, float finishAt, float grip)
    {
        float best = TopSpeed * TopSpeed;
        for (int k = 1; k + 1 < road.Count; k++)
        {
            float s = road.Distance[k];
            if (s > finishAt) break;
            if (finishAt - s > 1500f) continue;
            float r = Radius(road.Centre[k - 1], road.Centre[k], road.Centre[k + 1]);
            float corner = CorneringGrip * grip * G * r;
            best = MathF.Min(best, corner + 2f * Acceleration * (finishAt - s));
        }
        return MathF.Sqrt(best);
    }

    /// <summary>Radius of the circle through three points on the horizontal plane; infinite for a straight.</summary>
    private static float Radius(Vec3 a, Vec3 b, Vec3 c)
    {
        var ab = new Vec2(b.X - a.X, b.Z - a.Z); var bc = new Vec2(c.X - b.X, c.Z - b.Z); var ca = new Vec2(a.X - c.X, a.Z - c.Z);
        float cross = MathF.Abs(ab.X * bc.Y - ab.Y * bc.X);
        if (cross < 1e-6f) return float.PositiveInfinity;
        return ab.Length() * bc.Length() * ca.Length() / (2f * cross);
    }

    /// <summary>
    /// The run-out after <paramref name="road"/>'s last row: straight on along the road's last direction, long enough to
    /// stop from <see cref="FinishSpeed"/> on ground of <paramref name="grip"/>, levelling out across and easing towards
    /// the natural ground <paramref name="ground"/> gives (x, z → height) by no more than <see cref="Grade"/> once it is
    /// <paramref name="flat"/> metres out (the ground the road's own end levels). It ends short of the map's edge
    /// (<paramref name="size"/>, from the origin). Null for a closed road or one without rows.
    /// </summary>
    public static RunOut? After(RoadProfile road, float finishAt, float grip, Vec3 size, Func<float, float, float> ground, float flat = 0f, bool closed = false)
    {
        int last = road.Count - 1;
        if (closed || last < 1) return null;
        // The road's direction at its end, from a few metres back so a short last row does not tip it.
        int back = last;
        while (back > 0 && road.Distance[last] - road.Distance[back] < 6f) back--;
        var d = new Vec2(road.Centre[last].X - road.Centre[back].X, road.Centre[last].Z - road.Centre[back].Z);
        if (d.LengthSquared() < 1e-6f) return null;
        d = Vec2.Normalize(d);
        // Across the run-out as across the road: to the same side as the last row's right.
        var right = new Vec2(d.Y, -d.X);
        if (Vec2.Dot(right, road.Right[last]) < 0f) right = -right;

        float speed = FinishSpeed(road, finishAt, grip);
        float pastFinish = road.Distance[last] - finishAt;
        float wanted = MathF.Max(Shortest, speed * speed / (2f * BrakingGrip * grip * G) + Margin - pastFinish);

        var start = new Vec2(road.Centre[last].X, road.Centre[last].Z);
        float room = RoomAhead(start, d, size);
        float length = MathF.Min(wanted, room);
        int rows = (int)MathF.Floor(length / Spacing);
        if (rows < 1) return null;

        var p = new RoadProfile(rows);
        float hl = road.LeftHeight[last], hr = road.RightHeight[last], level = 0.5f * (hl + hr);
        for (int i = 0; i < rows; i++)
        {
            float u = (i + 1) * Spacing;
            var c = start + d * u;
            // Towards the natural ground, no steeper than the grade; level across within the first 15 m.
            float natural = ground(c.X, c.Y);
            if (u > flat) level = System.Math.Clamp(natural, level - Grade * Spacing, level + Grade * Spacing);
            float across = MathF.Min(1f, u / 15f);
            float half = 0.5f * (hl - hr) * (1f - across);
            p.Distance[i] = road.Distance[last] + u;
            p.Right[i] = right;
            p.LeftHeight[i] = level + half;
            p.RightHeight[i] = level - half;
            p.Centre[i] = new Vec3(c.X, level, c.Y);
        }
        return new RunOut(p, start, speed, rows * Spacing, flat) { CutShort = room < wanted };
    }

    /// <summary>Metres from <paramref name="from"/> along <paramref name="dir"/> before the map's edge comes nearer than <see cref="EdgeRoom"/>.</summary>
    private static float RoomAhead(Vec2 from, Vec2 dir, Vec3 size)
    {
        float t = float.PositiveInfinity;
        void Limit(float p, float v, float lo, float hi)
        {
            if (v > 1e-6f) t = MathF.Min(t, (hi - p) / v);
            else if (v < -1e-6f) t = MathF.Min(t, (lo - p) / v);
        }
        Limit(from.X, dir.X, EdgeRoom, size.X - EdgeRoom);
        Limit(from.Y, dir.Y, EdgeRoom, size.Z - EdgeRoom);
        return MathF.Max(0f, t);
    }

    /// <summary>
    /// Shapes the ground to the run-out as the road shapes it to itself (level across its width and shoulder, easing
    /// back over <paramref name="blend"/>), after the road has. Ground the road's own end levels (within
    /// <c>flat</c> metres along) and ground nearer to a stretch of road than to the run-out keep what the road gave
    /// them, so the road and everything on it stay as they were.
    /// </summary>
    public void ShapeGround(float[] heights, int resolution, Vec3 size, RoadProfile road, float halfWidth, float shoulder, float blend)
    {
        float sx = size.X / (resolution - 1), sz = size.Z / (resolution - 1);
        float reach = halfWidth + shoulder + blend;
        var end = new Vec2(road.Centre[^1].X, road.Centre[^1].Z);
        var dir = new Vec2(Rows.Centre[^1].X, Rows.Centre[^1].Z) - Start;
        dir = dir.LengthSquared() > 1e-8f ? Vec2.Normalize(dir) : Vec2.UnitY;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int k = 0; k < Rows.Count; k++)
        {
            minX = MathF.Min(minX, Rows.Centre[k].X); maxX = MathF.Max(maxX, Rows.Centre[k].X);
            minZ = MathF.Min(minZ, Rows.Centre[k].Z); maxZ = MathF.Max(maxZ, Rows.Centre[k].Z);
        }
        int x0 = System.Math.Max(0, (int)MathF.Floor((minX - reach) / sx)), x1 = System.Math.Min(resolution - 1, (int)MathF.Ceiling((maxX + reach) / sx));
        int z0 = System.Math.Max(0, (int)MathF.Floor((minZ - reach) / sz)), z1 = System.Math.Min(resolution - 1, (int)MathF.Ceiling((maxZ + reach) / sz));
        // Each cell reads and writes only itself, and the check against the whole road is the costly part, so rows
        // of cells go side by side.
        Parallel.For(z0, z1 + 1, zi =>
        {
            for (int xi = x0; xi <= x1; xi++)
            {
                var p = new Vec2(xi * sx, zi * sz);
                if (Vec2.Dot(p - end, dir) <= flat) continue;
                // The nearest point of the run-out's centre line, its height across, and how far it is.
                float d = float.MaxValue, target = 0f;
                for (int k = 0; k + 1 < Rows.Count; k++)
                {
                    var a = new Vec2(Rows.Centre[k].X, Rows.Centre[k].Z); var ab = new Vec2(Rows.Centre[k + 1].X, Rows.Centre[k + 1].Z) - a;
                    float len2 = ab.LengthSquared();
                    if (len2 < 1e-8f) continue;
                    float t = System.Math.Clamp(Vec2.Dot(p - a, ab) / len2, 0f, 1f);
                    var off = p - a - ab * t;
                    float dk = off.Length();
                    if (dk >= d) continue;
                    d = dk;
                    float lateral = System.Math.Clamp(Vec2.Dot(off, Rows.Right[k]), -halfWidth, halfWidth);
                    float hl = Rows.LeftHeight[k] + (Rows.LeftHeight[k + 1] - Rows.LeftHeight[k]) * t;
                    float hr = Rows.RightHeight[k] + (Rows.RightHeight[k + 1] - Rows.RightHeight[k]) * t;
                    target = hl + (hr - hl) * (lateral + halfWidth) / (2f * halfWidth);
                }
                if (d >= reach || NearerThan(road, p, d)) continue;
                float w = 1f;
                if (d > halfWidth + shoulder)
                {
                    float u = (d - halfWidth - shoulder) / blend;
                    w = 1f - u * u * (3f - 2f * u);
                }
                int idx = zi * resolution + xi;
                heights[idx] += (target - heights[idx]) * w;
            }
        });
    }

    /// <summary>Whether some stretch of <paramref name="road"/> comes nearer to <paramref name="p"/> than <paramref name="d"/>.</summary>
    private static bool NearerThan(RoadProfile road, Vec2 p, float d)
    {
        float d2 = d * d;
        for (int k = 0; k + 1 < road.Count; k++)
        {
            var a = new Vec2(road.Centre[k].X, road.Centre[k].Z);
            var ab = new Vec2(road.Centre[k + 1].X, road.Centre[k + 1].Z) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-8f ? System.Math.Clamp(Vec2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            if ((p - a - ab * t).LengthSquared() <= d2) return true;
        }
        return false;
    }

    /// <summary>
    /// The run-out's surface as road quads from the road's last row on (right k, left k, left k+1, right k+1; u across,
    /// v along), with its triangles for the surface map.
    /// </summary>
    public (List<Vec3> Vertices, List<int> Triangles, List<Vec2> UV, List<GripfieldTriangle> Surface) Quads(RoadProfile road, float width, SurfaceType kind)
    {
        var v = new List<Vec3>(); var t = new List<int>(); var uv = new List<Vec2>(); var surface = new List<GripfieldTriangle>();
        float half = width * 0.5f;
        Vec3 Edge(RoadProfile p, int k, float side, float h) => new(p.Centre[k].X + p.Right[k].X * half * side, h, p.Centre[k].Z + p.Right[k].Y * half * side);
        int last = road.Count - 1;
        var prevR = Edge(road, last, 1f, road.RightHeight[last]);
        var prevL = Edge(road, last, -1f, road.LeftHeight[last]);
        float prevS = road.Distance[last];
        for (int k = 0; k < Rows.Count; k++)
        {
            var r = Edge(Rows, k, 1f, Rows.RightHeight[k]);
            var l = Edge(Rows, k, -1f, Rows.LeftHeight[k]);
            float s = Rows.Distance[k];
            int i = v.Count;
            v.Add(prevR); v.Add(prevL); v.Add(l); v.Add(r);
            uv.Add(new Vec2(0, prevS / width)); uv.Add(new Vec2(1, prevS / width)); uv.Add(new Vec2(1, s / width)); uv.Add(new Vec2(0, s / width));
            t.Add(i); t.Add(i + 1); t.Add(i + 2);
            t.Add(i); t.Add(i + 2); t.Add(i + 3);
            surface.Add(StageBuilder.SurfaceTriangle(prevR, prevL, l, kind));
            surface.Add(StageBuilder.SurfaceTriangle(prevR, l, r, kind));
            prevR = r; prevL = l; prevS = s;
        }
        return (v, t, uv, surface);
    }

    /// <summary>The trees that do not stand on the run-out or within <paramref name="clearance"/> metres of its edges.</summary>
    public List<TreePlacement> Clear(IEnumerable<TreePlacement> trees, float width, float clearance = 2.5f)
    {
        float reach = width * 0.5f + clearance;
        var kept = new List<TreePlacement>();
        var a = Start;
        var b = new Vec2(Rows.Centre[^1].X, Rows.Centre[^1].Z);
        var ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        foreach (var tree in trees)
        {
            var p = new Vec2(tree.Position.X, tree.Position.Z) - a;
            float t = System.Math.Clamp(Vec2.Dot(p, ab) / len2, 0f, 1f);
            if ((p - ab * t).Length() >= reach) kept.Add(tree);
        }
        return kept;
    }
}
