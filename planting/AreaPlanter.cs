using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Planting;

/// <summary>
/// The scattering step of an area planter. The outline (its markers, dropped to the horizontal plane) is cut into
/// triangles by ear clipping; each layer then scatters <c>density</c> copies per 1000 m² of the outline's area, each
/// in a triangle drawn by its share of the area at a uniform point within it, scaled uniformly between
/// <c>minScale</c> and <c>maxScale</c>, lifted between <c>offsetYmin</c> and <c>offsetYmax</c> and turned at random about
/// the vertical. Copies the clearance refuses (near the road, in water) are dropped after all their draws are made.
/// </summary>
public static class AreaPlanter
{
    /// <summary>Square metres per unit of density.</summary>
    public const float DensityArea = 1000f;
    /// <summary>Most copies one layer may scatter, however large the area.</summary>
    public const int MaxCopies = 200_000;

    public static List<PlantedCopy> Plant(SeedwellArea area, PlantingClearance? clearance = null, Func<Vec3, float>? ground = null)
    {
        ArgumentNullException.ThrowIfNull(area);
        var tiles = area.World.Terrain.ActiveTiles;
        ground ??= p => TerrainTools.GetGroundPosition(tiles, p).Y;
        var result = new List<PlantedCopy>();
        if (area.markers == null || area.markers.ChildCount < 3) return result;
        var outline = new List<Vec2>();
        for (int i = 0; i < area.markers.ChildCount; i++)
        {
            var p = area.markers.GetChild(i).Position;
            outline.Add(new Vec2(p.X, p.Z));
        }
        var triangles = Triangulate(outline);
        if (triangles.Count == 0) return result;
        var cumulative = new double[triangles.Count];
        double total = 0;
        for (int i = 0; i < triangles.Count; i++)
        {
            var (a, b, c) = triangles[i];
            total += MathF.Abs(Cross(b - a, c - a)) * 0.5;
            cumulative[i] = total;
        }

        for (int li = 0; li < area.layers.Count; li++)
        {
            var layer = area.layers[li];
            if (layer.density <= 0) continue;
            int copies = (int)System.Math.Min(MaxCopies, System.Math.Round(total / DensityArea * layer.density));
            // Each layer its own stream, so adding a layer leaves the others where they were.
            var rng = new Random(unchecked(area.randomSeed * 7919 + li));
            for (int n = 0; n < copies; n++)
            {
                double pick = rng.NextDouble() * total;
                int t = Array.BinarySearch(cumulative, pick);
                if (t < 0) t = ~t;
                t = System.Math.Min(t, triangles.Count - 1);
                var (a, b, c) = triangles[t];
                float r1 = MathF.Sqrt((float)rng.NextDouble()), r2 = (float)rng.NextDouble();
                var q = a * (1 - r1) + b * (r1 * (1 - r2)) + c * (r1 * r2);
                float scale = layer.minScale + (layer.maxScale - layer.minScale) * (float)rng.NextDouble();
                float lift = layer.offsetYmin + (layer.offsetYmax - layer.offsetYmin) * (float)rng.NextDouble();
                float heading = 360f * (float)rng.NextDouble();
                var p = new Vec3(q.X, 0, q.Y);
                if (clearance != null && clearance.Blocks(p)) continue;
                p.Y = ground(p) + lift;
                result.Add(new PlantedCopy(li, p, new Vec3(0, heading, 0), new Vec3(scale)));
            }
        }
        return result;
    }

    /// <summary>
    /// Ear clipping of a simple polygon in either winding: corners that repeat are dropped, and a polygon on which no
    /// ear can be found (it crosses itself) keeps the triangles found so far.
    /// </summary>
    public static List<(Vec2 a, Vec2 b, Vec2 c)> Triangulate(IReadOnlyList<Vec2> outline)
    {
        var pts = new List<Vec2>();
        foreach (var p in outline)
            if (pts.Count == 0 || Vec2.DistanceSquared(pts[^1], p) > 1e-8f) pts.Add(p);
        if (pts.Count > 1 && Vec2.DistanceSquared(pts[0], pts[^1]) <= 1e-8f) pts.RemoveAt(pts.Count - 1);
        var result = new List<(Vec2, Vec2, Vec2)>();
        if (pts.Count < 3) return result;
        // Counter-clockwise (x right, z up) from here on.
        double signed = 0;
        for (int i = 0; i < pts.Count; i++) signed += Cross(pts[i], pts[(i + 1) % pts.Count]);
        if (signed < 0) pts.Reverse();

        var idx = Enumerable.Range(0, pts.Count).ToList();
        int guard = pts.Count * pts.Count + 8;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                Vec2 a = pts[ia], b = pts[ib], c = pts[ic];
                float turn = Cross(b - a, c - b);
                if (turn <= 0f) continue; // reflex or flat corner
                bool empty = true;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    // The planar predicate counts the edges as outside; a corner on the ear's edge would still split it.
                    if (Road.Math.CollisionTrianglePoint(a, b, c, pts[j]) || OnEdge(a, c, pts[j])) { empty = false; break; }
                }
                if (!empty) continue;
                result.Add((a, b, c));
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3)
        {
            Vec2 a = pts[idx[0]], b = pts[idx[1]], c = pts[idx[2]];
            if (MathF.Abs(Cross(b - a, c - a)) > 1e-9f) result.Add((a, b, c));
        }
        return result;
    }

    private static bool OnEdge(Vec2 a, Vec2 b, Vec2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 0) return false;
        float t = Vec2.Dot(p - a, ab) / len2;
        return t > 0 && t < 1 && MathF.Abs(Cross(ab, p - a)) / MathF.Sqrt(len2) < 1e-4f;
    }

    private static float Cross(Vec2 u, Vec2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// Makes a node under the area's "Objects" for each copy, tagged <see cref="FlaggedBySeedwell"/>, with the layer's
    /// template's components given by <paramref name="dress"/> (colliders and the like) when set.
    /// </summary>
    public static List<SceneNode> Instantiate(SceneNode objects, IReadOnlyList<PlantedCopy> copies, string name, Action<SceneNode, PlantedCopy>? dress = null)
    {
        var nodes = new List<SceneNode>(copies.Count);
        foreach (var c in copies)
        {
            var node = objects.World.CreateNode(name, objects);
            node.Position = c.Position;
            node.Rotation = Angles.FromEuler(c.Rotation);
            node.LocalScale = c.Scale;
            node.AddComponent<FlaggedBySeedwell>();
            dress?.Invoke(node, c);
            nodes.Add(node);
        }
        return nodes;
    }
}
