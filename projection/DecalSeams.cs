using System.Runtime.CompilerServices;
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int[] Close(Vec3[] vertices, int[] triangles, float tolerance = Tolerance)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        var canonical = Join(vertices);
        var grid = new CellIndex(vertices, canonical, CellSize);

        // Each triangle is closed against the joined points alone, so blocks of triangles go side by side and
        // their outputs are put back in order: the same triangles as one pass would give.
        int count = triangles.Length / 3;
        int blocks = System.Math.Max(1, System.Math.Min(Environment.ProcessorCount, count / BlockTriangles));
        var outputs = new List<int>[blocks];
        var changes = new bool[blocks];
        if (blocks == 1) changes[0] = CloseBlock(vertices, triangles, canonical, grid, tolerance, 0, count, outputs[0] = new List<int>(triangles.Length + triangles.Length / 8));
        else
            Parallel.For(0, blocks, k =>
            {
                int from = (int)((long)count * k / blocks), to = (int)((long)count * (k + 1) / blocks);
                var output = new List<int>((to - from) * 3 + (to - from) * 3 / 8);
                changes[k] = CloseBlock(vertices, triangles, canonical, grid, tolerance, from, to, output);
                outputs[k] = output;
            });
        bool changed = triangles.Length % 3 != 0 || changes.Any(c => c);
        if (!changed) return triangles;
        var all = new int[outputs.Sum(o => o.Count)];
        int at = 0;
        foreach (var o in outputs) { o.CopyTo(all, at); at += o.Count; }
        return all;
    }

    /// <summary>Triangles below which a close runs on one thread.</summary>
    private const int BlockTriangles = 2048;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool CloseBlock(Vec3[] vertices, int[] triangles, int[] canonical, CellIndex grid, float tolerance, int from, int to, List<int> output)
    {
        bool changed = false;
        for (int t = from * 3; t < to * 3; t += 3)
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
        return changed;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            {
                // Only the cells of this column that a point within the tolerance of the edge can lie in: the z the
                // edge has over the column's width and the tolerance to either side, with a hair more for rounding.
                float pad = 2f * tolerance;
                float xl = x * CellSize - pad, xr = (x + 1) * CellSize + pad;
                float zlo, zhi;
                if (MathF.Abs(d.X) < 1e-6f) { zlo = MathF.Min(a.Y, b.Y); zhi = MathF.Max(a.Y, b.Y); }
                else
                {
                    float t0 = System.Math.Clamp((xl - a.X) / d.X, 0f, 1f), t1 = System.Math.Clamp((xr - a.X) / d.X, 0f, 1f);
                    float za = a.Y + d.Y * t0, zb = a.Y + d.Y * t1;
                    zlo = MathF.Min(za, zb); zhi = MathF.Max(za, zb);
                }
                int zs = System.Math.Max(z0, (int)MathF.Floor((zlo - pad) / CellSize)), ze = System.Math.Min(z1, (int)MathF.Floor((zhi + pad) / CellSize));
                for (int z = zs; z <= ze; z++)
                {
                    foreach (int i in grid.At(x, z))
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
            }
            return false;
        }
    }

    /// <summary>For each vertex the first vertex horizontally within <see cref="JoinDistance"/> of it (itself if none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int[] Join(Vec3[] vertices)
    {
        var canonical = new int[vertices.Length];
        // The kept points of each cell in the order they came, as a chain through next.
        var cells = new Dictionary<long, (int head, int tail)>(vertices.Length, CellKeys.Instance);
        var next = new int[vertices.Length];
        // A neighbouring cell can only hold a point within the join distance when the vertex lies that near its
        // side; twice the distance leaves room for the rounding of the cell coordinates.
        const float near = 2f * JoinDistance / JoinCellSize;
        for (int i = 0; i < vertices.Length; i++)
        {
            canonical[i] = i;
            var v = vertices[i];
            if (!Finite(v)) continue;
            float qx = v.X / JoinCellSize, qz = v.Z / JoinCellSize;
            int cx = (int)MathF.Floor(qx), cz = (int)MathF.Floor(qz);
            float fx = qx - cx, fz = qz - cz;
            int dx0 = fx < near ? -1 : 0, dx1 = fx > 1f - near ? 1 : 0;
            int dz0 = fz < near ? -1 : 0, dz1 = fz > 1f - near ? 1 : 0;
            int found = -1;
            for (int dx = dx0; dx <= dx1 && found < 0; dx++)
                for (int dz = dz0; dz <= dz1 && found < 0; dz++)
                {
                    if (!cells.TryGetValue(Key(cx + dx, cz + dz), out var chain)) continue;
                    for (int j = chain.head; j >= 0; j = next[j])
                    {
                        float ex = vertices[j].X - v.X, ez = vertices[j].Z - v.Z;
                        if (ex * ex + ez * ez <= JoinDistance * JoinDistance) { found = j; break; }
                    }
                }
            if (found >= 0) { canonical[i] = found; continue; }
            next[i] = -1;
            long key = Key(cx, cz);
            if (cells.TryGetValue(key, out var own)) { next[own.tail] = i; cells[key] = (own.head, i); }
            else cells[key] = (i, i);
        }
        return canonical;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>Cell keys hashed with both halves mixed: the default hash of a long folds x onto z, and the cells of a road
    /// running along a diagonal then pile into few buckets.</summary>
    private sealed class CellKeys : IEqualityComparer<long>
    {
        public static readonly CellKeys Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long k)
        {
            ulong h = (ulong)k * 0x9E3779B97F4A7C15ul;
            return (int)(h >> 32) ^ (int)h;
        }
    }

    /// <summary>
    /// The kept points by the square cell they lie in, each cell's in increasing order: one array of cells over the
    /// points' extent when that is small enough, else a table of the occupied cells only.
    /// </summary>
    private sealed class CellIndex
    {
        private const long MaxDenseCells = 1 << 22;
        private readonly int x0, z0, nx, nz;
        private readonly int[] start = Array.Empty<int>(), items;
        private readonly Dictionary<(int, int), (int from, int count)>? sparse;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public CellIndex(Vec3[] vertices, int[] canonical, float size)
        {
            var cells = new (int x, int z)[vertices.Length];
            int count = 0, minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
            for (int i = 0; i < vertices.Length; i++)
            {
                if (canonical[i] != i || !Finite(vertices[i])) { cells[i] = (int.MinValue, 0); continue; }
                var c = Cell(vertices[i].X, vertices[i].Z, size);
                cells[i] = c;
                count++;
                minX = System.Math.Min(minX, c.Item1); maxX = System.Math.Max(maxX, c.Item1);
                minZ = System.Math.Min(minZ, c.Item2); maxZ = System.Math.Max(maxZ, c.Item2);
            }
            items = new int[count];
            if (count == 0) return;
            x0 = minX; z0 = minZ;
            long w = (long)maxX - minX + 1, h = (long)maxZ - minZ + 1;
            if (w * h <= MaxDenseCells)
            {
                nx = (int)w; nz = (int)h;
                start = new int[nx * nz + 1];
                foreach (var (x, z) in cells) if (x != int.MinValue) start[(x - x0) * nz + (z - z0) + 1]++;
                for (int k = 1; k < start.Length; k++) start[k] += start[k - 1];
                var fill = start[..^1];
                for (int i = 0; i < cells.Length; i++)
                    if (cells[i].x != int.MinValue) items[fill[(cells[i].x - x0) * nz + (cells[i].z - z0)]++] = i;
                return;
            }
            var counts = new Dictionary<(int, int), int>();
            foreach (var c in cells) if (c.x != int.MinValue) counts[c] = counts.GetValueOrDefault(c) + 1;
            sparse = new Dictionary<(int, int), (int, int)>(counts.Count);
            int at = 0;
            foreach (var (c, n) in counts) { sparse[c] = (at, 0); at += n; }
            for (int i = 0; i < cells.Length; i++)
            {
                if (cells[i].x == int.MinValue) continue;
                var (from, n) = sparse[cells[i]];
                items[from + n] = i;
                sparse[cells[i]] = (from, n + 1);
            }
        }

        public ReadOnlySpan<int> At(int x, int z)
        {
            if (sparse != null)
                return sparse.TryGetValue((x, z), out var r) ? items.AsSpan(r.from, r.count) : ReadOnlySpan<int>.Empty;
            long cx = (long)x - x0, cz = (long)z - z0;
            if (cx < 0 || cz < 0 || cx >= nx || cz >= nz) return ReadOnlySpan<int>.Empty;
            int k = (int)cx * nz + (int)cz;
            return items.AsSpan(start[k], start[k + 1] - start[k]);
        }
    }

    internal static bool Sliver(Vec3 a, Vec3 b, Vec3 c, float tolerance)
    {
        float area2 = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z));
        float longest = MathF.Max(Vec2.Distance(new(a.X, a.Z), new(b.X, b.Z)),
            MathF.Max(Vec2.Distance(new(b.X, b.Z), new(c.X, c.Z)), Vec2.Distance(new(c.X, c.Z), new(a.X, a.Z))));
        // Twice the area over the longest side is the triangle's least height.
        return !(area2 > tolerance * longest);
    }

    internal static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Z);

    internal static (int, int) Cell(float x, float z, float size) => ((int)MathF.Floor(x / size), (int)MathF.Floor(z / size));
}
