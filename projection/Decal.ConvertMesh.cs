using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Projection;

public partial class Decal
{
    /// <summary>
    /// Turns a road mesh into a decal on the terrain: the heightmap cells under the road, whole where all their
    /// corners are on the road and clipped against the road triangles at its border, every vertex on the ground
    /// and textured from the road's texture coordinates. On entry the lists hold the road mesh in world space
    /// (only x and z are read) with clockwise triangles seen from above; on return they hold the decal in
    /// <paramref name="tr"/>'s local space, every triangle clockwise. An empty <paramref name="triangles"/> leaves
    /// all three lists as they are. <paramref name="terrain"/> is the ground it lies on: its active tiles and its
    /// designated tile.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ConvertMesh(TerrainRegistry terrain, SceneNode tr, List<Vec3> vertices, List<int> triangles, List<Vec2> uvs)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(tr);
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(uvs);
        if (triangles.Count == 0) return;
        CheckMesh(vertices, triangles, uvs);

        var buckets = MakeBuckets(vertices, triangles, triangles.Count);

        FastBounds region = default;
        foreach (var bucket in buckets) region.Encapsulate(bucket.bounds);
        var designated = terrain.Designated;
        if (designated != null)
        {
            var cell = designated.HeightmapScale;
            region.Encapsulate(region.left - cell.X, region.top - cell.Z);
            region.Encapsulate(region.right + cell.X, region.bottom + cell.Z);
        }

        // The drape runs stretches side by side, one per thread at a time: each thread keeps its own working lists.
        var work = Scratch.Take();
        var grid = new ConversionGrid(terrain.ActiveTiles, region, work.CutPos, work.CutUv);
        var near = new RoadTriangleIndex(vertices, triangles, designated?.HeightmapScale.X ?? 8f);
        int capacity = buckets[0].indexes.Count;
        foreach (var tile in grid.Tiles) MarkRoadPoints(grid, tile, buckets, capacity, near, uvs);

        // Sized for a typical drape up front: growing these lists one doubling at a time showed in the build.
        var kept = work.Kept;
        var partial = work.Partial;
        kept.EnsureCapacity(triangles.Count * 3);
        partial.EnsureCapacity(triangles.Count);
        foreach (var tile in grid.Tiles)
        {
            int t = tile.FirstTriangle;
            for (int c = 0; c < tile.Width - 1; c++)
            {
                for (int r = 0; r < tile.Rows - 1; r++)
                {
                    int l = tile.FirstPoint + c + r * tile.Width;
                    Classify(grid, l, l + tile.Width, l + tile.Width + 1, grid.Overlap[t++], kept, partial);
                    Classify(grid, l, l + 1, l + tile.Width + 1, grid.Overlap[t++], kept, partial);
                }
            }
        }

        ClipBorder(grid, partial, kept, buckets, capacity, near, vertices, uvs, work);

        // A fan over a clipped ring whose cut points merged by position can name one point twice: such a triangle
        // has no area, and its zero normal would spoil the smooth normals of the points it touches.
        int write = 0;
        for (int i = 0; i + 2 < kept.Count; i += 3)
        {
            int a = kept[i], b = kept[i + 1], c = kept[i + 2];
            if (a == b || b == c || c == a) continue;
            if (!Rallyline.Road.Math.CheckTriangleFacing(grid.Position(a), grid.Position(b), grid.Position(c)))
                (a, b) = (b, a);
            kept[write++] = a; kept[write++] = b; kept[write++] = c;
        }
        kept.RemoveRange(write, kept.Count - write);

        vertices.Clear();
        triangles.Clear();
        uvs.Clear();
        var output = work.Output(grid.Count);
        var emitted = work.Emitted;
        foreach (int k in kept)
        {
            if (output[k] < 0)
            {
                output[k] = emitted.Count;
                emitted.Add(k);
            }
        }
        triangles.EnsureCapacity(kept.Count);
        vertices.EnsureCapacity(emitted.Count);
        uvs.EnsureCapacity(emitted.Count);
        foreach (int k in kept) triangles.Add(output[k]);
        foreach (int k in emitted)
        {
            vertices.Add(TerrainTools.GetGroundPosition(terrain.ActiveTiles, grid.Position(k), null));
            uvs.Add(grid.Uv(k));
        }

        Matrix4x4.Invert(tr.WorldMatrix, out var toLocal);
        for (int i = 0; i < vertices.Count; i++) vertices[i] = Vec3.Transform(vertices[i], toLocal);
        work.Release();
    }

    /// <summary>Working lists of one drape, kept per thread between drapes so a rebuild does not remake them.</summary>
    private sealed class Scratch
    {
        // A drape far larger than a stretch gives its lists back rather than hold them for the thread's life.
        private const int MaxKept = 1 << 20;

        [ThreadStatic] private static Scratch? mine;

        public readonly List<int> Kept = new();
        public readonly List<int> Partial = new();
        public readonly List<int> Emitted = new();
        public readonly List<int> Candidates = new(64);
        public readonly Dictionary<Vec3, int> CutAt = new();
        public readonly List<Vec3> CutPos = new();
        public readonly List<Vec2> CutUv = new();
        public RingPoint[] Ring = new RingPoint[16];
        public RingPoint[] RingScratch = new RingPoint[16];
        private int[] output = Array.Empty<int>();

        /// <summary>This thread's lists, empty; a drape that is not given them back (it threw) leaves fresh ones.</summary>
        public static Scratch Take()
        {
            var s = mine ?? new Scratch();
            mine = null;
            s.Kept.Clear(); s.Partial.Clear(); s.Emitted.Clear(); s.Candidates.Clear(); s.CutAt.Clear(); s.CutPos.Clear(); s.CutUv.Clear();
            return s;
        }

        public void Release()
        {
            if (Kept.Capacity <= MaxKept && CutPos.Capacity <= MaxKept && output.Length <= MaxKept) mine = this;
        }

        /// <summary>An index per point, all -1.</summary>
        public int[] Output(int count)
        {
            if (output.Length < count) output = new int[count];
            Array.Fill(output, -1, 0, count);
            return output;
        }
    }

    /// <summary>
    /// Drapes <paramref name="road"/>'s base mesh of width <paramref name="meshWidth"/> on the terrain: the strip of
    /// <see cref="Tarvek.CreateBaseMeshQuad"/> is moved to world space, split into triangles and textured with u
    /// across the road (0 on the right edge, 1 on the left) and v along it (metres / <paramref name="meshWidth"/>),
    /// then handed to <see cref="ConvertMesh"/>. The three lists receive the decal in <paramref name="tr"/>'s local
    /// space; they are empty when the road has fewer than two rows. The ground is that of the road's world.
    /// </summary>
    public static void ConvertBaseMesh(Tarvek road, SceneNode tr, float meshWidth, List<Vec3> vertices, List<int> triangles, List<Vec2> uvs)
    {
        ArgumentNullException.ThrowIfNull(road);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(meshWidth);
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(uvs);
        var quads = new List<int>();
        var positions = new List<float>();
        road.CreateBaseMeshQuad(vertices, quads, positions, meshWidth);
        var origin = road.markers?.Position ?? Vec3.Zero;
        uvs.Clear();
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            vertices[i] = new Vec3(v.X + origin.X, v.Y, v.Z + origin.Z);
            uvs.Add(new Vec2(i % 2, positions[i / 2] / meshWidth));
        }
        triangles.Clear();
        triangles.AddRange(TrianglesFromQuads(quads));
        if (triangles.Count == 0)
        {
            vertices.Clear();
            uvs.Clear();
            return;
        }
        ConvertMesh(road.World.Terrain, tr, vertices, triangles, uvs);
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
            if (open == null)
            {
                open = new Area(Vec3.Zero);
                open.indexes.Capacity = System.Math.Min(capacity, n - i);
                open.vertices.Capacity = open.indexes.Capacity;
            }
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

    private static FastBounds Rect(Vec3 a, Vec3 b, Vec3 c)
    {
        var r = new FastBounds(a.X, a.Z);
        r.Encapsulate(b.X, b.Z);
        r.Encapsulate(c.X, c.Z);
        return r;
    }

    /// <summary>
    /// The first road triangle that overlaps a grid triangle marks it and turns the corners it covers into road.
    /// Corners under other road triangles are left to the clipping. Road triangles are tried in their order, those
    /// of a bucket whose rectangle misses the grid triangle's skipped, as a walk over the buckets would; the index
    /// only spares the ones too far away to meet it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MarkRoadPoints(ConversionGrid grid, ConversionGrid.TileCells tile, List<Area> buckets, int capacity, RoadTriangleIndex near, List<Vec2> uvs)
    {
        int bands = tile.Rows - 1;
        var candidates = new List<int>(64);
        int t = tile.FirstTriangle;
        for (int c = 0; c < tile.Width - 1; c++)
        {
            for (int r = 0; r < bands; r++)
            {
                int l = tile.FirstPoint + c + r * tile.Width;
                var cell = Rect(grid.GridPos[l], grid.GridPos[l + 1], grid.GridPos[l + tile.Width + 1]);
                near.Near(cell, candidates);
                if (candidates.Count == 0)
                {
                    t += 2;
                    continue;
                }
                MarkGridTriangle(grid, t++, l, l + tile.Width, l + tile.Width + 1, buckets, capacity, candidates, uvs);
                MarkGridTriangle(grid, t++, l, l + 1, l + tile.Width + 1, buckets, capacity, candidates, uvs);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MarkGridTriangle(ConversionGrid grid, int t, int a, int b, int c, List<Area> buckets, int capacity, List<int> candidates, List<Vec2> uvs)
    {
        Vec3 pa = grid.GridPos[a], pb = grid.GridPos[b], pc = grid.GridPos[c];
        var rect = Rect(pa, pb, pc);
        foreach (int n in candidates)
        {
            int first = n * 3;
            var bucket = buckets[first / capacity];
            if (!bucket.bounds.Intersects(rect)) continue;
            var bv = bucket.vertices;
            var bi = bucket.indexes;
            int k = first - first / capacity * capacity;
            Vec3 p0 = bv[k], p1 = bv[k + 1], p2 = bv[k + 2];
            if (!TriangleTriangleIntersection(pa, pb, pc, p0, p1, p2)) continue;
            // A road triangle without area covers nothing, however its collinear corners line up with the grid.
            if (!HasArea(p0, p1, p2)) continue;
            grid.Overlap[t] = true;
            Vec2 uv0 = uvs[bi[k]], uv1 = uvs[bi[k + 1]], uv2 = uvs[bi[k + 2]];
            MarkIfCovered(grid, a, p0, p1, p2, uv0, uv1, uv2);
            MarkIfCovered(grid, b, p0, p1, p2, uv0, uv1, uv2);
            MarkIfCovered(grid, c, p0, p1, p2, uv0, uv1, uv2);
            return;
        }
    }

    private static void MarkIfCovered(ConversionGrid grid, int i, Vec3 p0, Vec3 p1, Vec3 p2, Vec2 uv0, Vec2 uv1, Vec2 uv2)
    {
        Vec3 pos = grid.GridPos[i];
        if (grid.GridType[i] == Point.Type.Road || !IsPointInTriangle(pos, p0, p1, p2)) return;
        grid.GridType[i] = Point.Type.Road;
        Barycentric(new Vec3(pos.X, 0f, pos.Z),
            new Vec3(p0.X, 0f, p0.Z), new Vec3(p1.X, 0f, p1.Z), new Vec3(p2.X, 0f, p2.Z),
            out float u, out float v, out float w);
        grid.GridUv[i] = u * uv0 + v * uv1 + w * uv2;
    }

    /// <summary>
    /// The triangle has horizontal area, so its barycentric weights are defined. Collinear corners, as a repeated
    /// row of a road strip gives, would make every point on their line count as inside and divide by zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool HasArea(Vec3 p0, Vec3 p1, Vec3 p2)
    {
        if (Sign(p0, p1, p2) == 0f) return false;
        float abx = p1.X - p0.X, abz = p1.Z - p0.Z, acx = p2.X - p0.X, acz = p2.Z - p0.Z;
        float d00 = abx * abx + abz * abz, d01 = abx * acx + abz * acz, d11 = acx * acx + acz * acz;
        return d00 * d11 - d01 * d01 > 0f;
    }

    /// <summary>Cells with a corner on the road go whole when every corner is on it, else to the clipping.</summary>
    private static void Classify(ConversionGrid grid, int a, int b, int c, bool overlap, List<int> kept, List<int> partial)
    {
        bool ia = grid.GridType[a] != Point.Type.Outside;
        bool ib = grid.GridType[b] != Point.Type.Outside;
        bool ic = grid.GridType[c] != Point.Type.Outside;
        if (ia || ib || ic || overlap)
        {
            var into = ia && ib && ic ? kept : partial;
            into.Add(a); into.Add(b); into.Add(c);
        }
        else
        {
            grid.RefCount[a]--; grid.RefCount[b]--; grid.RefCount[c]--;
        }
    }

    /// <summary>
    /// Grid triangles across the road's border are clipped against every road triangle near them; the pieces
    /// are fanned into <paramref name="kept"/>. Cut points at one exact position share one point-list entry.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ClipBorder(ConversionGrid grid, List<int> partial, List<int> kept, List<Area> buckets, int capacity, RoadTriangleIndex near, List<Vec3> vertices, List<Vec2> uvs, Scratch work)
    {
        var cutAt = work.CutAt;
        var candidates = work.Candidates;
        var triangles = near.Triangles;
        // A triangle clipped by a triangle has at most six corners; the buffers grow should rounding ever give more.
        var ring = work.Ring;
        var scratch = work.RingScratch;

        for (int t = 0; t < partial.Count; t += 3)
        {
            int ia = partial[t], ib = partial[t + 1], ic = partial[t + 2];
            Vec3 pa = grid.GridPos[ia], pb = grid.GridPos[ib], pc = grid.GridPos[ic];
            var rect = Rect(pa, pb, pc);
            near.Near(rect, candidates);
            foreach (int n in candidates)
            {
                int first = n * 3;
                if (!buckets[first / capacity].bounds.Intersects(rect)) continue;
                int i0 = triangles[first], i1 = triangles[first + 1], i2 = triangles[first + 2];
                // Reversed winding: the clip keeps what lies left of each mask edge.
                Vec3 q0 = vertices[i0], q1 = vertices[i2], q2 = vertices[i1];
                if (!TriangleTriangleIntersection(pa, pb, pc, q0, q1, q2)) continue;
                if (!HasArea(q0, q1, q2)) continue;
                var mask = new ClipMask(q0, uvs[i0], q1, uvs[i2], q2, uvs[i1]);

                ring[0] = new RingPoint(ia, pa);
                ring[1] = new RingPoint(ib, pb);
                ring[2] = new RingPoint(ic, pc);
                int count = ClipRing(grid, ref ring, ref scratch, 3, in mask, cutAt);
                if (count < 3) continue;

                for (int k = 0; k < count; k++)
                {
                    ref var p = ref ring[k];
                    if (p.Index != NewCut) continue;
                    // A cut's uv is worked out only once it is kept: most cuts are clipped away again or merge.
                    ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(cutAt, p.Pos, out bool known);
                    if (!known) slot = grid.AddCut(p.Pos, mask.UvAt(p.Pos));
                    p.Index = slot;
                }
                for (int f = 1; f + 1 < count; f++)
                {
                    kept.Add(ring[0].Index); kept.Add(ring[f].Index); kept.Add(ring[f + 1].Index);
                }
            }
        }
        work.Ring = ring;
        work.RingScratch = scratch;
    }

    private const int NewCut = -1;

    /// <summary>
    /// A corner of a ring being clipped: a grid point, whose type and uv the grid holds; a cut point already in the
    /// point list; or a new cut (<see cref="NewCut"/>).
    /// </summary>
    private struct RingPoint(int index, Vec3 pos)
    {
        public int Index = index;
        public Vec3 Pos = pos;
    }

    /// <summary>A counter-clockwise road triangle with its texture coordinates.</summary>
    private readonly struct ClipMask(Vec3 p0, Vec2 uv0, Vec3 p1, Vec2 uv1, Vec3 p2, Vec2 uv2)
    {
        public readonly Vec3 P0 = p0, P1 = p1, P2 = p2;
        public readonly Vec2 Uv0 = uv0, Uv1 = uv1, Uv2 = uv2;

        public Vec2 UvAt(Vec3 p) => GetUV(P0, Uv0, P1, Uv1, P2, Uv2, p);
    }

    /// <summary>
    /// <see cref="Clipper_Intersection(List{Point}, List{Point})"/> over the ring's first <paramref name="count"/>
    /// corners, the mask already known to meet it and to have area; returns the new count. Grid corners outside
    /// the road that are kept become road with the mask's uv, in the grid, as they would as shared points. A cut
    /// at a position an earlier clip already cut is that point.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int ClipRing(ConversionGrid grid, ref RingPoint[] ring, ref RingPoint[] scratch, int count, in ClipMask mask, Dictionary<Vec3, int> cutAt)
    {
        Vec3 cp1 = mask.P2;
        for (int k = 0; k < 3; k++)
        {
            Vec3 cp2 = k == 0 ? mask.P0 : k == 1 ? mask.P1 : mask.P2;
            (ring, scratch) = (scratch, ring);
            int inCount = count;
            count = 0;
            if (inCount < 2) { cp1 = cp2; continue; }
            // Each edge of the ring adds at most two corners.
            if (ring.Length < 2 * inCount) ring = new RingPoint[2 * inCount];

            RingPoint s = scratch[inCount - 1];
            bool sIn = Inside(cp1, cp2, s.Pos);
            for (int i = 0; i < inCount; i++)
            {
                RingPoint e = scratch[i];
                bool eIn = Inside(cp1, cp2, e.Pos);
                if (eIn)
                {
                    if (!sIn) ring[count++] = CutPoint(grid, cp1, cp2, s.Pos, e.Pos, in mask, cutAt);
                    if (e.Index >= 0 && e.Index < grid.GridCount && grid.GridType[e.Index] == Point.Type.Outside)
                    {
                        grid.GridUv[e.Index] = mask.UvAt(e.Pos);
                        grid.GridType[e.Index] = Point.Type.Road;
                    }
                    ring[count++] = e;
                }
                else if (sIn)
                {
                    ring[count++] = CutPoint(grid, cp1, cp2, s.Pos, e.Pos, in mask, cutAt);
                }
                s = e;
                sIn = eIn;
            }
            cp1 = cp2;
        }
        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static RingPoint CutPoint(ConversionGrid grid, Vec3 cp1, Vec3 cp2, Vec3 s, Vec3 e, in ClipMask mask, Dictionary<Vec3, int> cutAt)
    {
        var at = ComputeIntersection(cp1, cp2, s, e);
        if (cutAt.TryGetValue(at, out int known)) return new RingPoint(known, grid.Position(known));
        return new RingPoint(NewCut, at);
    }

    /// <summary>
    /// The point list of one conversion: the terrain grid points of every tile, then the cut points, all held in
    /// arrays: a drape makes thousands of cut points, and objects for them kept the collector busy.
    /// </summary>
    private sealed class ConversionGrid
    {
        /// <summary>One tile's part of the grid: its cells, where they sit in the lists, and the z of each row.</summary>
        public readonly record struct TileCells(TerrainTile Tile, int FirstPoint, int FirstTriangle, int Width, int Rows, int[] Columns, int[] RowIndex, float[] RowZ);

        public readonly List<TileCells> Tiles = new();
        public readonly Vec3[] GridPos;
        public readonly Point.Type[] GridType;
        public readonly Vec2[] GridUv;
        public readonly int[] RefCount;
        public readonly bool[] Overlap;
        private readonly List<Vec3> cutPos;
        private readonly List<Vec2> cutUv;
        private readonly int gridCount;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        /// <param name="cutPos">Empty list for the cut points' positions.</param>
        /// <param name="cutUv">Empty list for their texture coordinates.</param>
        public ConversionGrid(IReadOnlyList<TerrainTile> tiles, FastBounds region, List<Vec3> cutPos, List<Vec2> cutUv)
        {
            this.cutPos = cutPos;
            this.cutUv = cutUv;
            var all = new List<TileCells>();
            int points = 0, triangles = 0;
            foreach (var tile in tiles)
            {
                var cells = Measure(tile, region, points, triangles);
                if (cells.Width >= 1)
                {
                    all.Add(cells);
                    points += cells.Width * cells.Rows;
                    if (cells.Width >= 2 && cells.Rows >= 2) triangles += 2 * (cells.Width - 1) * (cells.Rows - 1);
                }
            }

            gridCount = points;
            GridPos = new Vec3[points];
            GridType = new Point.Type[points];
            GridUv = new Vec2[points];
            Array.Fill(GridUv, new Vec2(0.5f, 0.5f));
            RefCount = new int[points];
            Overlap = new bool[triangles];

            foreach (var cells in all)
            {
                var scale = cells.Tile.HeightmapScale;
                var origin = cells.Tile.Position;
                int p = cells.FirstPoint;
                for (int r = 0; r < cells.Rows; r++)
                    foreach (int j in cells.Columns)
                        GridPos[p++] = new Vec3(origin.X + scale.X * j, 0f, cells.RowZ[r]);

                if (cells.Width < 2 || cells.Rows < 2) continue;
                Tiles.Add(cells);
                for (int c = 0; c < cells.Width - 1; c++)
                {
                    for (int r = 0; r < cells.Rows - 1; r++)
                    {
                        int l = cells.FirstPoint + c + r * cells.Width;
                        RefCount[l] += 2;
                        RefCount[l + cells.Width + 1] += 2;
                        RefCount[l + 1] += 1;
                        RefCount[l + cells.Width] += 1;
                    }
                }
            }
        }

        /// <summary>The heightmap columns and rows of the tile inside the region, all bounds inclusive.</summary>
        private static TileCells Measure(TerrainTile tile, FastBounds region, int firstPoint, int firstTriangle)
        {
            int res = tile.HeightmapResolution;
            var scale = tile.HeightmapScale;
            var origin = tile.Position;
            var columns = new List<int>();
            for (int j = 0; j < res; j++)
            {
                float x = origin.X + scale.X * j;
                if (region.left <= x && x <= region.right) columns.Add(j);
            }
            var rows = new List<int>();
            var rowZ = new List<float>();
            for (int i = 0; i < res; i++)
            {
                float z = origin.Z + scale.Z * i;
                if (z < region.top || z > region.bottom) continue;
                rows.Add(i);
                rowZ.Add(z);
            }
            // Without a column no row holds a point, and the tile adds nothing.
            int rowCount = columns.Count == 0 ? 0 : rows.Count;
            return new TileCells(tile, firstPoint, firstTriangle, columns.Count, rowCount, columns.ToArray(), rows.ToArray(), rowZ.ToArray());
        }

        /// <summary>Length of the point list so far.</summary>
        public int Count => gridCount + cutPos.Count;

        /// <summary>Grid points come first in the point list; cut points follow.</summary>
        public int GridCount => gridCount;

        public Vec3 Position(int index) => index < gridCount ? GridPos[index] : cutPos[index - gridCount];

        public Vec2 Uv(int index) => index < gridCount ? GridUv[index] : cutUv[index - gridCount];

        /// <summary>Appends a cut point to the point list and returns its index.</summary>
        public int AddCut(Vec3 pos, Vec2 uv)
        {
            cutPos.Add(pos);
            cutUv.Add(uv);
            return Count - 1;
        }
    }
}
