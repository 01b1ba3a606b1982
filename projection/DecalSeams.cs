namespace Rallyline.Projection;

/// <summary>
/// Closes the hairline cracks of a mesh draped on the ground, seen from above as a height field. The drape computes
/// a point where a clipped cell meets its neighbour more than once (a hair apart), and where it clipped a cell the
/// clipped side has points on an edge that the whole cell beside it does not share (T-junctions). The rasteriser
/// leaves pixels open along such seams, and where a point sits a little off the edge's straight line the gap opens
/// wider at a grazing view, so the ground shows through. Joining the twin points and splitting the long edges at
/// the points on them makes every seam one edge on both sides.
/// </summary>
public static class DecalSeams
{
    /// <summary>How near (horizontally, metres) a point must lie to an edge to be on it.</summary>
    public const float Tolerance = 0.002f;

    /// <summary>Points nearer than this (horizontally, metres) are one point.</summary>
    public const float JoinDistance = 0.0005f;

    private const float CellSize = 2f;
    private const float JoinCellSize = 0.01f;
    // Each split takes one point off an edge; a long cell diagonal beside a finely clipped cell carries a dozen or more.
    private const int MaxSplitDepth = 64;
    private const long MaxCellsPerEdge = 4096;

    /// <summary>
    /// The triangles with twin points joined (the first of them kept) and every edge split at the points lying on
    /// it, winding kept; triangles left without area by the joining are dropped. The vertices are not changed.
    /// Returns the same array when nothing changed.
    /// </summary>
    public static int[] Close(Vec3[] vertices, int[] triangles, float tolerance = Tolerance)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        var canonical = Join(vertices);
        var grid = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < vertices.Length; i++)
        {
            if (canonical[i] != i || !Finite(vertices[i])) continue;
            var key = Cell(vertices[i].X, vertices[i].Z, CellSize);
            if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<int>(4);
            list.Add(i);
        }

        var output = new List<int>(triangles.Length + triangles.Length / 8);
        bool changed = false;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length)
            {
                // Not this pass's business: the uploader skips what indexes outside the mesh.
                output.Add(a); output.Add(b); output.Add(c);
                continue;
            }
            int ja = canonical[a], jb = canonical[b], jc = canonical[c];
            changed |= ja != a || jb != b || jc != c;
            if (ja == jb || jb == jc || jc == ja) { changed = true; continue; }
            changed |= Emit(ja, jb, jc, 0);
        }
        changed |= triangles.Length % 3 != 0;
        return changed ? output.ToArray() : triangles;

        bool Emit(int a, int b, int c, int depth)
        {
            // A sliver thinner than the tolerance shows nothing, and its edges lie on each other's points.
            if (depth < MaxSplitDepth && !Sliver(vertices[a], vertices[b], vertices[c], tolerance))
            {
                if (OnEdge(a, b, c, out int m)) { Emit(a, m, c, depth + 1); Emit(m, b, c, depth + 1); return true; }
                if (OnEdge(b, c, a, out m)) { Emit(b, m, a, depth + 1); Emit(m, c, a, depth + 1); return true; }
                if (OnEdge(c, a, b, out m)) { Emit(c, m, b, depth + 1); Emit(m, a, b, depth + 1); return true; }
            }
            output.Add(a); output.Add(b); output.Add(c);
            return false;
        }

        // The first point strictly inside the edge p–q (not the triangle's third corner r, which would only cut a
        // flat triangle into flatter ones), horizontally within the tolerance of it.
        bool OnEdge(int p, int q, int r, out int found)
        {
            found = -1;
            Vec2 a = new(vertices[p].X, vertices[p].Z), b = new(vertices[q].X, vertices[q].Z);
            var d = b - a;
            float len2 = d.LengthSquared();
            if (!float.IsFinite(len2) || len2 <= 4 * tolerance * tolerance) return false;
            float len = MathF.Sqrt(len2);
            float margin = tolerance / len;
            var (x0, z0) = Cell(MathF.Min(a.X, b.X) - tolerance, MathF.Min(a.Y, b.Y) - tolerance, CellSize);
            var (x1, z1) = Cell(MathF.Max(a.X, b.X) + tolerance, MathF.Max(a.Y, b.Y) + tolerance, CellSize);
            // A draped triangle spans a heightmap cell or two; an edge over many cells is left alone.
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerEdge) return false;
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!grid.TryGetValue((x, z), out var list)) continue;
                    foreach (int i in list)
                    {
                        if (i == p || i == q || i == r) continue;
                        var s = new Vec2(vertices[i].X, vertices[i].Z) - a;
                        float t = Vec2.Dot(s, d) / len2;
                        if (t <= margin || t >= 1 - margin) continue;
                        float off = MathF.Abs(s.X * d.Y - s.Y * d.X) / len;
                        if (off > tolerance) continue;
                        found = i;
                        return true;
                    }
                }
            return false;
        }
    }

    /// <summary>For each vertex the first vertex horizontally within <see cref="JoinDistance"/> of it (itself if none).</summary>
    private static int[] Join(Vec3[] vertices)
    {
        var canonical = new int[vertices.Length];
        var cells = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < vertices.Length; i++)
        {
            canonical[i] = i;
            var v = vertices[i];
            if (!Finite(v)) continue;
            var (cx, cz) = Cell(v.X, v.Z, JoinCellSize);
            int found = -1;
            for (int dx = -1; dx <= 1 && found < 0; dx++)
                for (int dz = -1; dz <= 1 && found < 0; dz++)
                {
                    if (!cells.TryGetValue((cx + dx, cz + dz), out var list)) continue;
                    foreach (int j in list)
                    {
                        float ex = vertices[j].X - v.X, ez = vertices[j].Z - v.Z;
                        if (ex * ex + ez * ez <= JoinDistance * JoinDistance) { found = j; break; }
                    }
                }
            if (found >= 0) { canonical[i] = found; continue; }
            if (!cells.TryGetValue((cx, cz), out var own)) cells[(cx, cz)] = own = new List<int>(1);
            own.Add(i);
        }
        return canonical;
    }

    private static bool Sliver(Vec3 a, Vec3 b, Vec3 c, float tolerance)
    {
        float area2 = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z));
        float longest = MathF.Max(Vec2.Distance(new(a.X, a.Z), new(b.X, b.Z)),
            MathF.Max(Vec2.Distance(new(b.X, b.Z), new(c.X, c.Z)), Vec2.Distance(new(c.X, c.Z), new(a.X, a.Z))));
        // Twice the area over the longest side is the triangle's least height.
        return !(area2 > tolerance * longest);
    }

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Z);

    private static (int, int) Cell(float x, float z, float size) => ((int)MathF.Floor(x / size), (int)MathF.Floor(z / size));
}
