namespace Rallyline.Planting;

/// <summary>One copy a planter places: which of its layers, where its foot stands, its turn (degrees about x, y, z) and scale.</summary>
public readonly record struct PlantedCopy(int Layer, Vec3 Position, Vec3 Rotation, Vec3 Scale)
{
    /// <summary>Yaw in degrees about the vertical axis.</summary>
    public float Heading => Rotation.Y;
}

/// <summary>
/// Where planted copies may not go: near stretches of road (polylines with a clearance) and inside water
/// (outlines on the horizontal plane). Segments are hashed into cells so a query looks at its neighbourhood only.
/// </summary>
public sealed class PlantingClearance
{
    private const float Cell = 8f;
    private readonly Dictionary<(int, int), List<(Vec2 a, Vec2 b, float clear)>> segments = new();
    private readonly List<(Vec2[] outline, float margin, Vec2 min, Vec2 max)> water = new();
    private float widest;

    /// <summary>Keeps copies at least <paramref name="clearance"/> metres from the polyline.</summary>
    public PlantingClearance AddLine(IReadOnlyList<Vec3> points, float clearance)
    {
        widest = MathF.Max(widest, clearance);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = new Vec2(points[i].X, points[i].Z); var b = new Vec2(points[i + 1].X, points[i + 1].Z);
            var (x0, z0) = Key(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
            var (x1, z1) = Key(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!segments.TryGetValue((x, z), out var list)) segments[(x, z)] = list = new();
                    list.Add((a, b, clearance));
                }
        }
        return this;
    }

    /// <summary>Keeps copies out of the outline and <paramref name="margin"/> metres beyond its edge.</summary>
    public PlantingClearance AddWater(IReadOnlyList<Vec3> outline, float margin = 1f)
    {
        if (outline.Count < 3) return this;
        var pts = outline.Select(p => new Vec2(p.X, p.Z)).ToArray();
        var min = new Vec2(pts.Min(p => p.X), pts.Min(p => p.Y)) - new Vec2(margin);
        var max = new Vec2(pts.Max(p => p.X), pts.Max(p => p.Y)) + new Vec2(margin);
        water.Add((pts, margin, min, max));
        return this;
    }

    private static (int, int) Key(float x, float z) => ((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell));

    public bool Blocks(Vec3 p)
    {
        var q = new Vec2(p.X, p.Z);
        int r = (int)MathF.Ceiling(widest / Cell);
        var (cx, cz) = Key(q.X, q.Y);
        for (int dz = -r; dz <= r; dz++)
            for (int dx = -r; dx <= r; dx++)
                if (segments.TryGetValue((cx + dx, cz + dz), out var list))
                    foreach (var (a, b, clear) in list)
                        if (DistanceSquared(q, a, b) < clear * clear) return true;
        foreach (var (outline, margin, min, max) in water)
        {
            if (q.X < min.X || q.Y < min.Y || q.X > max.X || q.Y > max.Y) continue;
            if (Inside(outline, q)) return true;
            for (int i = 0; i < outline.Length; i++)
                if (DistanceSquared(q, outline[i], outline[(i + 1) % outline.Length]) < margin * margin) return true;
        }
        return false;
    }

    private static float DistanceSquared(Vec2 p, Vec2 a, Vec2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? System.Math.Clamp(Vec2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vec2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Even-odd crossing test on the horizontal plane.</summary>
    public static bool Inside(IReadOnlyList<Vec2> outline, Vec2 p)
    {
        bool inside = false;
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
        {
            var a = outline[i]; var b = outline[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
