using System.Numerics;
using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Projection;

public partial class Decal
{
    /// <summary>
    /// Turns a road mesh into a decal on the terrain: the heightmap cells under the road, whole where all their
    /// corners are on the road and clipped against the road triangles at its border, every vertex on the ground
    /// and textured from the road's texture coordinates. On entry the lists hold the road mesh in world space; on
    /// return they hold the decal in <paramref name="tr"/>'s local space, every triangle clockwise seen from above.
    /// An empty <paramref name="triangles"/> leaves all three lists as they are.
    /// </summary>
    public static void ConvertMesh(SceneNode tr, List<Vec3> vertices, List<int> triangles, List<Vec2> uvs)
    {
        ArgumentNullException.ThrowIfNull(tr);
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(uvs);
        if (triangles.Count == 0) return;
        CheckMesh(vertices, triangles, uvs);

        int n = triangles.Count;
        var buckets = MakeBuckets(vertices, triangles, n);

        FastBounds region = default;
        foreach (var bucket in buckets) region.Encapsulate(bucket.bounds);
        var designated = World.Current.Terrain.Designated;
        if (designated != null)
        {
            var cell = designated.HeightmapScale;
            region.Encapsulate(region.left - cell.X, region.top - cell.Z);
            region.Encapsulate(region.right + cell.X, region.bottom + cell.Z);
        }

        var points = new List<Point>();
        var grid = new List<Triangle>();
        foreach (var tile in World.Current.Terrain.ActiveTiles) AddTileGrid(tile, region, points, grid);
        for (int i = 0; i < points.Count; i++) points[i].index = i;

        MarkRoadPoints(points, grid, buckets, uvs);

        var kept = new List<int>();
        var partial = new List<int>();
        foreach (var t in grid)
        {
            Point a = points[t.a], b = points[t.b], c = points[t.c];
            if (a.inside || b.inside || c.inside || t.overlap)
            {
                var into = a.inside && b.inside && c.inside ? kept : partial;
                into.Add(t.a); into.Add(t.b); into.Add(t.c);
            }
            else
            {
                a.refCount--; b.refCount--; c.refCount--;
            }
        }

        ClipBorder(points, partial, kept, buckets, vertices, uvs);

        for (int i = 0; i < kept.Count; i += 3)
        {
            if (!Rallyline.Road.Math.CheckTriangleFacing(points[kept[i]].pos, points[kept[i + 1]].pos, points[kept[i + 2]].pos))
                (kept[i], kept[i + 1]) = (kept[i + 1], kept[i]);
        }

        vertices.Clear();
        triangles.Clear();
        uvs.Clear();
        var output = new int[points.Count];
        Array.Fill(output, -1);
        foreach (int k in kept)
        {
            if (output[k] < 0)
            {
                output[k] = vertices.Count;
                var p = points[k];
                vertices.Add(TerrainTools.GetGroundPosition(p.pos, null));
                uvs.Add(p.uv);
            }
            triangles.Add(output[k]);
        }

        Matrix4x4.Invert(tr.WorldMatrix, out var toLocal);
        for (int i = 0; i < vertices.Count; i++) vertices[i] = Vec3.Transform(vertices[i], toLocal);
    }

    /// <summary>
    /// Two triangles per quad of a quad list (four indices per quad, corners in ring order): (a, b, c) and (a, c, d),
    /// with the quad's winding. Feeds a road strip to <see cref="ConvertMesh"/>, which wants clockwise triangles.
    /// </summary>
    public static List<int> TrianglesFromQuads(IReadOnlyList<int> quads)
    {
        ArgumentNullException.ThrowIfNull(quads);
        if (quads.Count % 4 != 0)
            throw new ArgumentException($"a quad list needs four indices per quad, got {quads.Count}", nameof(quads));
        var triangles = new List<int>(quads.Count / 4 * 6);
        for (int i = 0; i < quads.Count; i += 4)
        {
            triangles.Add(quads[i]); triangles.Add(quads[i + 1]); triangles.Add(quads[i + 2]);
            triangles.Add(quads[i]); triangles.Add(quads[i + 2]); triangles.Add(quads[i + 3]);
        }
        return triangles;
    }

    private static void CheckMesh(List<Vec3> vertices, List<int> triangles, List<Vec2> uvs)
    {
        if (triangles.Count % 3 != 0)
            throw new ArgumentException($"a triangle list needs three indices per triangle, got {triangles.Count}", nameof(triangles));
        if (uvs.Count < vertices.Count)
            throw new ArgumentException($"every vertex needs a texture coordinate: {vertices.Count} vertices, {uvs.Count} coordinates", nameof(uvs));
        for (int i = 0; i < triangles.Count; i++)
        {
            if ((uint)triangles[i] >= (uint)vertices.Count)
                throw new ArgumentException($"triangle index {triangles[i]} at {i} is outside the {vertices.Count} vertices", nameof(triangles));
        }
    }

    /// <summary>Consecutive runs of road triangles, about √n of them, each with its bounding rectangle.</summary>
    private static List<Area> MakeBuckets(List<Vec3> vertices, List<int> triangles, int n)
    {
        int d = ClosestPowerOfTwo((int)System.Math.Sqrt(n));
        int capacity = (d + n / 3 - 1) / d * 3;
        var buckets = new List<Area>(d + 1);
        Area? open = null;
        for (int i = 0; i < n; i++)
        {
            open ??= new Area(Vec3.Zero);
            int index = triangles[i];
            open.Add(index, vertices[index]);
            if (open.indexes.Count == capacity || i == n - 1)
            {
                buckets.Add(open);
                open = null;
            }
        }
        return buckets;
    }

    /// <summary>The power of two nearest to <paramref name="value"/>; halfway goes up.</summary>
    private static int ClosestPowerOfTwo(int value)
    {
        if (value <= 1) return 1;
        int next = (int)BitOperations.RoundUpToPowerOf2((uint)value);
        int prev = next >> 1;
        return value - prev < next - value ? prev : next;
    }

    /// <summary>The tile's heightmap points inside the region, and two triangles per cell between them.</summary>
    private static void AddTileGrid(TerrainTile tile, FastBounds region, List<Point> points, List<Triangle> grid)
    {
        int res = tile.HeightmapResolution;
        var scale = tile.HeightmapScale;
        var origin = tile.Position;
        float sx = scale.X, sz = scale.Z, px = origin.X, pz = origin.Z;

        var columns = new List<int>();
        for (int j = 0; j < res; j++)
        {
            float x = px + sx * j;
            if (region.left <= x && x <= region.right) columns.Add(j);
        }

        var own = new List<Point>();
        int width = 0;
        bool firstRow = true;
        for (int i = 0; i < res; i++)
        {
            float z = pz + sz * i;
            if (z < region.top || z > region.bottom) continue;
            foreach (int j in columns)
            {
                float x = px + sx * j;
                own.Add(new Point(new Vec3(x, 0f, z)) { terrain = tile, terrainX = j, terrainY = i });
            }
            if (firstRow)
            {
                width = own.Count;
                firstRow = false;
            }
        }

        if (width >= 2 && own.Count / width >= 2)
        {
            int rows = own.Count / width;
            int first = points.Count;
            for (int c = 0; c < width - 1; c++)
            {
                for (int r = 0; r < rows - 1; r++)
                {
                    int l = c + r * width;
                    grid.Add(new Triangle(first + l, first + l + width, first + l + width + 1, false));
                    grid.Add(new Triangle(first + l, first + l + 1, first + l + width + 1, false));
                    own[l].refCount += 2;
                    own[l + width + 1].refCount += 2;
                    own[l + 1].refCount += 1;
                    own[l + width].refCount += 1;
                }
            }
        }
        if (width >= 1) points.AddRange(own);
    }

    private static FastBounds Rect(Vec3 a, Vec3 b, Vec3 c)
    {
        var r = new FastBounds(a.X, a.Z);
        r.Encapsulate(b.X, b.Z);
        r.Encapsulate(c.X, c.Z);
        return r;
    }

    /// <summary>
    /// The first road triangle that overlaps a grid triangle marks it and turns the corners it covers into road.
    /// Corners under other road triangles are left to the clipping.
    /// </summary>
    private static void MarkRoadPoints(List<Point> points, List<Triangle> grid, List<Area> buckets, List<Vec2> uvs)
    {
        foreach (var t in grid)
        {
            Point a = points[t.a], b = points[t.b], c = points[t.c];
            var rect = Rect(a.pos, b.pos, c.pos);
            foreach (var bucket in buckets)
            {
                if (!bucket.bounds.Intersects(rect)) continue;
                var bv = bucket.vertices;
                var bi = bucket.indexes;
                int k = 0;
                for (; k + 2 < bv.Count; k += 3)
                {
                    Vec3 p0 = bv[k], p1 = bv[k + 1], p2 = bv[k + 2];
                    if (!TriangleTriangleIntersection(a.pos, b.pos, c.pos, p0, p1, p2)) continue;
                    t.overlap = true;
                    Vec2 uv0 = uvs[bi[k]], uv1 = uvs[bi[k + 1]], uv2 = uvs[bi[k + 2]];
                    MarkIfCovered(a, p0, p1, p2, uv0, uv1, uv2);
                    MarkIfCovered(b, p0, p1, p2, uv0, uv1, uv2);
                    MarkIfCovered(c, p0, p1, p2, uv0, uv1, uv2);
                    break;
                }
                if (t.overlap) break;
            }
        }
    }

    private static void MarkIfCovered(Point pt, Vec3 p0, Vec3 p1, Vec3 p2, Vec2 uv0, Vec2 uv1, Vec2 uv2)
    {
        if (pt.type == Point.Type.Road || !IsPointInTriangle(pt.pos, p0, p1, p2)) return;
        pt.type = Point.Type.Road;
        Barycentric(new Vec3(pt.pos.X, 0f, pt.pos.Z),
            new Vec3(p0.X, 0f, p0.Z), new Vec3(p1.X, 0f, p1.Z), new Vec3(p2.X, 0f, p2.Z),
            out float u, out float v, out float w);
        pt.uv = u * uv0 + v * uv1 + w * uv2;
    }

    /// <summary>
    /// Grid triangles across the road's border are clipped against every road triangle near them; the pieces
    /// are fanned into <paramref name="kept"/>. Cut points at one exact position share one point-list entry.
    /// </summary>
    private static void ClipBorder(List<Point> points, List<int> partial, List<int> kept, List<Area> buckets, List<Vec3> vertices, List<Vec2> uvs)
    {
        var cutAt = new Dictionary<Vec3, int>();
        var source = new List<Point>(8);
        var ring = new List<int>(8);
        // The clipper only reads the mask, so one set of mask points serves every clip.
        Point m0 = new(Vec3.Zero), m1 = new(Vec3.Zero), m2 = new(Vec3.Zero);
        var mask = new List<Point>(3) { m0, m1, m2 };

        for (int t = 0; t < partial.Count; t += 3)
        {
            Point a = points[partial[t]], b = points[partial[t + 1]], c = points[partial[t + 2]];
            var rect = Rect(a.pos, b.pos, c.pos);
            foreach (var bucket in buckets)
            {
                if (!bucket.bounds.Intersects(rect)) continue;
                var bi = bucket.indexes;
                for (int k = 0; k + 2 < bi.Count; k += 3)
                {
                    int i0 = bi[k], i1 = bi[k + 1], i2 = bi[k + 2];
                    // Reversed winding: the clipper keeps what lies left of each mask edge.
                    Vec3 q0 = vertices[i0], q1 = vertices[i2], q2 = vertices[i1];
                    // The clipper's own first test, run before any list is touched.
                    if (!TriangleTriangleIntersection(a.pos, b.pos, c.pos, q0, q1, q2)) continue;
                    m0.pos = q0; m0.uv = uvs[i0];
                    m1.pos = q1; m1.uv = uvs[i2];
                    m2.pos = q2; m2.uv = uvs[i1];

                    source.Clear();
                    source.Add(a); source.Add(b); source.Add(c);
                    Clipper_Intersection(source, mask);
                    if (source.Count < 3) continue;

                    ring.Clear();
                    foreach (var p in source)
                    {
                        if (p.index == -1)
                        {
                            if (cutAt.TryGetValue(p.pos, out int known))
                            {
                                p.index = known;
                            }
                            else
                            {
                                p.index = points.Count;
                                points.Add(p);
                                cutAt.Add(p.pos, p.index);
                            }
                        }
                        ring.Add(p.index);
                    }
                    for (int f = 1; f + 1 < ring.Count; f++)
                    {
                        kept.Add(ring[0]); kept.Add(ring[f]); kept.Add(ring[f + 1]);
                    }
                }
            }
        }
    }
}
