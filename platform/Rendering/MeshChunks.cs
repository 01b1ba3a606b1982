namespace Rallyline.Platform;

/// <summary>One drawable piece of a mesh: its own small mesh, where it lies, and how to draw it.</summary>
public sealed class MeshChunk
{
    public required Mesh Mesh { get; init; }
    /// <summary>In the source mesh's own frame.</summary>
    public Box3 Bounds { get; init; }
    /// <summary>Every edge is shared by two triangles, so its inside is never seen and back faces can be skipped.</summary>
    public bool Closed { get; init; }
    /// <summary>
    /// For a mesh of many separate objects (a forest merged into one): each triangle's object rank in 0..1,
    /// ascending, so drawing the triangles below a rank draws that fraction of the objects, evenly spread.
    /// </summary>
    public float[]? Ranks { get; init; }
    /// <summary>The grid cell it holds (in the mesh's own frame), or none when the mesh was kept whole.</summary>
    public (int X, int Z)? Cell { get; init; }

    /// <summary>How many of the triangles draw <paramref name="fraction"/> of the objects.</summary>
    public int TrianglesFor(float fraction)
    {
        int all = Mesh.Triangles.Length / 3;
        if (Ranks == null || fraction >= 1f) return all;
        int lo = 0, hi = Ranks.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Ranks[mid] < fraction) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}

/// <summary>A mesh cut into spatial chunks for culling; built once per mesh version.</summary>
public sealed class ChunkedMesh
{
    public required int Version { get; init; }
    public required MeshChunk[] Chunks { get; init; }
    internal long LastUsed;
}

/// <summary>
/// Cuts meshes into chunks of a horizontal grid, so that what lies behind the camera or beyond the draw distance
/// costs nothing. Each triangle is wound counter-clockwise about its normals, so back-face culling and two-sided
/// lighting can trust the winding whatever made the mesh.
/// </summary>
public static class MeshChunks
{
    public const float CellSize = 128f;
    /// <summary>A mesh this small or smaller stays whole.</summary>
    private const int SmallTriangles = 4096;
    /// <summary>A mesh of at least this many separate pieces is a scatter of objects that thins with the quality level.</summary>
    private const int ScatterPieces = 24;

    /// <param name="spread">
    /// A triangle goes to every cell it reaches, not only that of its centre: a stand-in drawn in some cells beside
    /// the full mesh in others then leaves no gap along the cells' edges.
    /// </param>
    public static ChunkedMesh Split(Mesh mesh, float cellSize = CellSize, bool spread = false)
    {
        var v = mesh.Vertices;
        var src = mesh.Triangles;
        var normals = mesh.Normals.Length == v.Length ? mesh.Normals : SmoothNormals(v, src);
        var tris = new List<int>(src.Length);
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            int a = src[t], b = src[t + 1], c = src[t + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var face = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vec3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
            tris.Add(a); tris.Add(b); tris.Add(c);
        }
        int count = tris.Count / 3;
        if (count == 0) return new ChunkedMesh { Version = mesh.Version, Chunks = Array.Empty<MeshChunk>() };

        var weld = Weld(v);
        bool closed = mesh.BackHidden || IsClosed(weld, tris);
        var pieces = Pieces(weld, tris, out int pieceCount);
        bool scatter = pieceCount >= ScatterPieces && !mesh.AllDrawn;

        // Each triangle goes to the cell of its piece's centre (a tree stays whole) or of its own centre.
        var pieceCentre = new Vec3[pieceCount];
        var pieceMin = new Vec3[pieceCount];
        var pieceMax = new Vec3[pieceCount];
        for (int i = 0; i < pieceCount; i++) { pieceMin[i] = new Vec3(float.MaxValue); pieceMax[i] = new Vec3(float.MinValue); }
        for (int t = 0; t < count; t++)
        {
            int p = pieces[t];
            for (int k = 0; k < 3; k++) { var q = v[tris[t * 3 + k]]; pieceMin[p] = Vec3.Min(pieceMin[p], q); pieceMax[p] = Vec3.Max(pieceMax[p], q); }
        }
        for (int i = 0; i < pieceCount; i++) pieceCentre[i] = (pieceMin[i] + pieceMax[i]) * 0.5f;

        var bounds = BoundsOf(v, tris);
        bool small = count <= SmallTriangles && bounds.extents.X <= cellSize && bounds.extents.Z <= cellSize;
        var cells = new Dictionary<(int, int), List<int>>();
        for (int t = 0; t < count; t++)
        {
            if (spread && !small && !scatter)
            {
                Vec3 a = v[tris[t * 3]], b = v[tris[t * 3 + 1]], c = v[tris[t * 3 + 2]];
                var lo = Vec3.Min(a, Vec3.Min(b, c)); var hi = Vec3.Max(a, Vec3.Max(b, c));
                for (int x = (int)MathF.Floor(lo.X / cellSize); x <= (int)MathF.Floor(hi.X / cellSize); x++)
                    for (int z = (int)MathF.Floor(lo.Z / cellSize); z <= (int)MathF.Floor(hi.Z / cellSize); z++)
                    {
                        if (!cells.TryGetValue((x, z), out var into)) cells[(x, z)] = into = new List<int>();
                        into.Add(t);
                    }
                continue;
            }
            Vec3 at;
            if (small) at = Vec3.Zero;
            else if (scatter) at = pieceCentre[pieces[t]];
            else at = (v[tris[t * 3]] + v[tris[t * 3 + 1]] + v[tris[t * 3 + 2]]) / 3f;
            var key = small ? (0, 0) : ((int)MathF.Floor(at.X / cellSize), (int)MathF.Floor(at.Z / cellSize));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(t);
        }

        float[]? pieceRank = null;
        if (scatter)
        {
            pieceRank = new float[pieceCount];
            // By where the piece stands, so the trunk and the crown of one tree (two meshes) come and go together.
            for (int i = 0; i < pieceCount; i++) pieceRank[i] = Rank(pieceCentre[i].X, pieceCentre[i].Z);
        }

        var chunks = new List<MeshChunk>(cells.Count);
        // Source vertex to chunk vertex, -1 where not yet used: one array for every chunk, put back after each.
        var map = new int[v.Length];
        Array.Fill(map, -1);
        foreach (var key in cells.Keys.OrderBy(k => k.Item2).ThenBy(k => k.Item1))
        {
            var list = cells[key];
            if (pieceRank != null)
            {
                var keys = new float[list.Count];
                var order = list.ToArray();
                for (int i = 0; i < order.Length; i++) keys[i] = pieceRank[pieces[order[i]]];
                Array.Sort(keys, order);
                list.Clear(); list.AddRange(order);
            }
            var chunk = Chunk(mesh, v, normals, tris, list, closed, pieceRank, pieces, map, $"{mesh.Name} [{key.Item1},{key.Item2}]");
            chunks.Add(small ? chunk : new MeshChunk { Mesh = chunk.Mesh, Bounds = chunk.Bounds, Closed = chunk.Closed, Ranks = chunk.Ranks, Cell = key });
        }
        return new ChunkedMesh { Version = mesh.Version, Chunks = chunks.ToArray() };
    }

    private static MeshChunk Chunk(Mesh src, Vec3[] v, Vec3[] n, List<int> tris, List<int> which, bool closed, float[]? pieceRank, int[] pieces, int[] map, string name)
    {
        var used = new List<int>();
        var t = new int[which.Count * 3];
        for (int i = 0; i < which.Count; i++)
            for (int k = 0; k < 3; k++)
            {
                int g = tris[which[i] * 3 + k];
                int l = map[g];
                if (l < 0) { l = used.Count; map[g] = l; used.Add(g); }
                t[i * 3 + k] = l;
            }
        foreach (int g in used) map[g] = -1;
        var cv = new Vec3[used.Count];
        var cn = new Vec3[used.Count];
        var uv = src.UV.Length == v.Length ? new Vec2[used.Count] : Array.Empty<Vec2>();
        var col = src.Colors.Length == v.Length ? new Color[used.Count] : Array.Empty<Color>();
        for (int i = 0; i < used.Count; i++)
        {
            int g = used[i];
            cv[i] = v[g]; cn[i] = n[g];
            if (uv.Length > 0) uv[i] = src.UV[g];
            if (col.Length > 0) col[i] = src.Colors[g];
        }
        var m = new Mesh { Name = name, Vertices = cv, Normals = cn, UV = uv, Colors = col, Triangles = t };
        m.MarkChanged();
        float[]? ranks = null;
        if (pieceRank != null)
        {
            ranks = new float[which.Count];
            for (int i = 0; i < which.Count; i++) ranks[i] = pieceRank[pieces[which[i]]];
        }
        return new MeshChunk { Mesh = m, Bounds = m.Bounds, Closed = closed, Ranks = ranks };
    }

    /// <summary>An even spread in 0..1 from a position on the ground.</summary>
    internal static float Rank(float x, float z)
    {
        uint h = (uint)(int)MathF.Round(x * 2f) * 73856093u ^ (uint)(int)MathF.Round(z * 2f) * 19349663u;
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xffffff) / 16777216f;
    }

    /// <summary>For each vertex, the first vertex at the same position (faces of a box have their own copies).</summary>
    private static int[] Weld(Vec3[] v)
    {
        var first = new Dictionary<(int, int, int), int>(v.Length);
        var id = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var key = ((int)MathF.Round(v[i].X * 1e4f), (int)MathF.Round(v[i].Y * 1e4f), (int)MathF.Round(v[i].Z * 1e4f));
            if (!first.TryGetValue(key, out int f)) first[key] = f = i;
            id[i] = f;
        }
        return id;
    }

    private static bool IsClosed(int[] weld, List<int> tris)
    {
        var edges = new Dictionary<long, int>(tris.Count);
        for (int t = 0; t + 2 < tris.Count; t += 3)
        {
            int x = weld[tris[t]], y = weld[tris[t + 1]], z = weld[tris[t + 2]];
            // A triangle folded onto a point or a line (the tip of a cone) has no edges of its own.
            if (x == y || y == z || z == x) continue;
            for (int k = 0; k < 3; k++)
            {
                int a = weld[tris[t + k]], b = weld[tris[t + (k + 1) % 3]];
                // Low first, high times the count: unique, and its hash (the halves xored) spreads well.
                long key = a < b ? (long)b * weld.Length + a : (long)a * weld.Length + b;
                ref int count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(edges, key, out _);
                count++;
            }
        }
        foreach (var c in edges.Values) if (c != 2) return false;
        return edges.Count > 0;
    }

    /// <summary>Connected pieces over welded vertices: each triangle's piece.</summary>
    private static int[] Pieces(int[] weld, List<int> tris, out int pieceCount)
    {
        var parent = new int[weld.Length];
        for (int i = 0; i < parent.Length; i++) parent[i] = i;
        int Find(int x) { while (parent[x] != x) { parent[x] = parent[parent[x]]; x = parent[x]; } return x; }
        for (int t = 0; t + 2 < tris.Count; t += 3)
        {
            int a = Find(weld[tris[t]]);
            for (int k = 1; k < 3; k++)
            {
                int b = Find(weld[tris[t + k]]);
                if (a != b) parent[b] = a;
            }
        }
        var ids = new int[weld.Length];
        Array.Fill(ids, -1);
        int next = 0;
        var result = new int[tris.Count / 3];
        for (int t = 0; t < result.Length; t++)
        {
            int root = Find(weld[tris[t * 3]]);
            if (ids[root] < 0) ids[root] = next++;
            result[t] = ids[root];
        }
        pieceCount = next;
        return result;
    }

    private static Box3 BoundsOf(Vec3[] v, List<int> tris)
    {
        Vec3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (int i in tris) { lo = Vec3.Min(lo, v[i]); hi = Vec3.Max(hi, v[i]); }
        return new Box3 { center = (lo + hi) * 0.5f, extents = (hi - lo) * 0.5f };
    }

    public static Vec3[] SmoothNormals(Vec3[] v, int[] tris)
    {
        var n = new Vec3[v.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var f = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vec3.Normalize(n[i]) : Vec3.UnitY;
        return n;
    }
}
