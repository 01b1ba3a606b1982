namespace Rallyline.Platform;

/// <summary>One square of a terrain tile, drawn at a detail chosen each frame from its distance.</summary>
public sealed class TerrainPatch
{
    /// <summary>In the tile's own frame.</summary>
    public required Box3 Bounds { get; init; }
    /// <summary>Level 0 uses every height sample; each next level every second sample of the one before.</summary>
    public required Mesh[] Levels { get; init; }
    /// <summary>The most a level's surface lies off the full-detail one, in metres; ascending.</summary>
    public required float[] Errors { get; init; }

    /// <summary>The coarsest level whose error shows as at most <paramref name="maxPixels"/> at this distance.</summary>
    public int LevelFor(float distance, float pixelsPerRadian, float maxPixels)
    {
        float allowed = maxPixels * System.Math.Max(distance, 1f) / pixelsPerRadian;
        int level = 0;
        while (level + 1 < Levels.Length && Errors[level + 1] <= allowed) level++;
        return level;
    }
}

/// <summary>A terrain tile cut into patches with their levels of detail; rebuilt when the tile's heights change.</summary>
public sealed class TerrainPatches
{
    public required int Version { get; init; }
    public required Vec3 Size { get; init; }
    public required TerrainPatch[] Patches { get; init; }

    /// <summary>About this many metres a side per patch.</summary>
    public const float PatchMetres = 128f;

    /// <summary>The heights' resolution and the tint the patches were made with: patches are taken over only alike.</summary>
    public int Resolution { get; init; }
    public Color Tint { get; init; }

    public static TerrainPatches Build(TerrainTile tile) => Rebuild(tile, null, 0, int.MaxValue);

    /// <summary>
    /// The tile cut into patches again after height rows <paramref name="firstRow"/> to <paramref name="lastRow"/>
    /// changed since <paramref name="before"/>: a patch none of whose samples (nor their normals' neighbours) lie in
    /// those rows is taken over, meshes and all, so what was uploaded of it stays.
    /// </summary>
    public static TerrainPatches Rebuild(TerrainTile tile, TerrainPatches? before, int firstRow, int lastRow)
    {
        int res = tile.HeightmapResolution;
        var cell = tile.HeightmapScale;
        int cells = res - 1;
        // A power of two cells per patch, about PatchMetres across; levels halve it down to one quad a side.
        int per = 1;
        while (per * 2 <= cells && per * 2 * MathF.Max(cell.X, cell.Z) <= PatchMetres * 1.01f) per *= 2;
        per = System.Math.Max(per, System.Math.Min(4, cells));
        int levels = 1;
        while ((1 << levels) <= per) levels++;
        bool alike = before != null && before.Resolution == res && before.Size == tile.Size && before.Tint == tile.Tint;
        var patches = new List<TerrainPatch>();
        for (int z0 = 0; z0 < cells; z0 += per)
            for (int x0 = 0; x0 < cells; x0 += per)
            {
                int x1 = System.Math.Min(x0 + per, cells), z1 = System.Math.Min(z0 + per, cells);
                if (alike && !Touches(z0, z1, firstRow, lastRow)) { patches.Add(before!.Patches[patches.Count]); continue; }
                var meshes = new Mesh[levels];
                var errors = new float[levels];
                for (int l = 0; l < levels; l++)
                {
                    errors[l] = l == 0 ? 0f : System.Math.Max(errors[l - 1], Error(tile, x0, z0, x1, z1, 1 << l));
                    meshes[l] = Level(tile, x0, z0, x1, z1, 1 << l, $"Terrain:{tile.Node.Name} [{x0 / per},{z0 / per}] L{l}");
                }
                // Skirts hang below the edges, deep enough to cover the gap to a coarser neighbour.
                float skirt = errors[levels - 1] + 0.5f;
                for (int l = 0; l < levels; l++) AddSkirt(meshes[l], skirt);
                var b = meshes[0].Bounds;
                b.Encapsulate(b.min - new Vec3(0, skirt, 0));
                patches.Add(new TerrainPatch { Bounds = b, Levels = meshes, Errors = errors });
            }
        return new TerrainPatches { Version = tile.Version, Size = tile.Size, Patches = patches.ToArray(), Resolution = res, Tint = tile.Tint };
    }

    /// <summary>
    /// Whether the patch over sample rows <paramref name="z0"/> to <paramref name="z1"/> reads any of rows
    /// <paramref name="firstRow"/> to <paramref name="lastRow"/>: its normals look one row beyond its edges.
    /// </summary>
    public static bool Touches(int z0, int z1, int firstRow, int lastRow) =>
        firstRow <= lastRow && z0 - 1 <= lastRow && z1 + 1 >= firstRow;

    /// <summary>The sample indices a level uses from <paramref name="a"/> to <paramref name="b"/>, both ends kept.</summary>
    private static int Steps(int a, int b, int step) => (b - a + step - 1) / step + 1;
    private static int At(int a, int b, int step, int i) => System.Math.Min(a + i * step, b);

    /// <summary>
    /// The ground of the cells from (x0, z0) to (x1, z1) from every step-th sample, in the tile's frame, coloured by
    /// slope and height. Cells are cut along the diagonal (x, z)–(x + 1, z + 1), as the road is draped.
    /// </summary>
    public static Mesh Level(TerrainTile tile, int x0, int z0, int x1, int z1, int step, string name)
    {
        int nx = Steps(x0, x1, step), nz = Steps(z0, z1, step);
        int res = tile.HeightmapResolution;
        var v = new Vec3[nx * nz];
        var n = new Vec3[nx * nz];
        var uv = new Vec2[nx * nz];
        var col = new Color[nx * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int sx = At(x0, x1, step, i), sz = At(z0, z1, step, j);
                int k = j * nx + i;
                Sample(tile, sx, sz, out v[k], out n[k], out col[k]);
                uv[k] = new Vec2(sx / (float)(res - 1), sz / (float)(res - 1));
            }
        var tris = new int[(nx - 1) * (nz - 1) * 6];
        int t = 0;
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int a = j * nx + i, b = a + 1, c = a + nx, d = c + 1;
                // Wound about the upward normal: counter-clockwise seen from above.
                tris[t++] = a; tris[t++] = c; tris[t++] = d;
                tris[t++] = a; tris[t++] = d; tris[t++] = b;
            }
        var mesh = new Mesh { Name = name, Vertices = v, Normals = n, UV = uv, Colors = col, Triangles = tris };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>A height sample's place, normal and ground colour.</summary>
    public static void Sample(TerrainTile tile, int sx, int sz, out Vec3 position, out Vec3 normal, out Color colour)
    {
        var cell = tile.HeightmapScale;
        float h = tile.GetHeightSample(sx, sz);
        position = new Vec3(sx * cell.X, h, sz * cell.Z);
        normal = tile.SampleNormal(sx, sz);
        float maxH = System.Math.Max(1e-3f, tile.Size.Y);
        float steep = System.Math.Clamp((0.92f - normal.Y) / 0.25f, 0f, 1f);
        float light = 0.88f + 0.24f * (h / maxH);
        // A little deterministic grain keeps large flat areas from looking like plastic.
        float grain = 0.96f + 0.08f * Hash(sx, sz);
        var c = Color.Lerp(tile.Tint, Rock, steep);
        colour = new Color(c.r * light * grain, c.g * light * grain, c.b * light * grain, 1f);
    }

    private static readonly Color Rock = new(0.48f, 0.45f, 0.42f);

    /// <summary>How far the full-detail ground lies from a level's triangles, at most, over the patch.</summary>
    private static float Error(TerrainTile tile, int x0, int z0, int x1, int z1, int step)
    {
        float worst = 0;
        for (int cz = z0; cz < z1; cz += step)
            for (int cx = x0; cx < x1; cx += step)
            {
                int ex = System.Math.Min(cx + step, x1), ez = System.Math.Min(cz + step, z1);
                float ha = tile.GetHeightSample(cx, cz), hb = tile.GetHeightSample(ex, cz);
                float hc = tile.GetHeightSample(cx, ez), hd = tile.GetHeightSample(ex, ez);
                float w = ex - cx, d = ez - cz;
                for (int z = cz; z <= ez; z++)
                    for (int x = cx; x <= ex; x++)
                    {
                        float u = (x - cx) / w, s = (z - cz) / d;
                        // Same diagonal as the mesh: below it (u >= s) the triangle a-d-b, above it a-c-d.
                        float coarse = u >= s ? ha + u * (hb - ha) + s * (hd - hb) : ha + s * (hc - ha) + u * (hd - hc);
                        worst = MathF.Max(worst, MathF.Abs(coarse - tile.GetHeightSample(x, z)));
                    }
            }
        return worst;
    }

    /// <summary>A strip hanging from each border, both ways round so it shows from either side.</summary>
    private static void AddSkirt(Mesh m, float depth)
    {
        var v = m.Vertices;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in v) { minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z); }
        var border = new List<int>();
        // Walk the border in order: bottom row, right column, top row backwards, left column backwards.
        int nx = 0; while (nx < v.Length && v[nx].Z == v[0].Z) nx++;
        int nz = v.Length / nx;
        for (int i = 0; i < nx; i++) border.Add(i);
        for (int j = 1; j < nz; j++) border.Add(j * nx + nx - 1);
        for (int i = nx - 2; i >= 0; i--) border.Add((nz - 1) * nx + i);
        for (int j = nz - 2; j >= 0; j--) border.Add(j * nx);
        var nv = new List<Vec3>(v); var nn = new List<Vec3>(m.Normals); var nuv = new List<Vec2>(m.UV); var nc = new List<Color>(m.Colors);
        var t = new List<int>(m.Triangles);
        int baseIndex = nv.Count;
        foreach (int b in border)
        {
            nv.Add(v[b] - new Vec3(0, depth, 0)); nn.Add(m.Normals[b]); nuv.Add(m.UV[b]); nc.Add(m.Colors[b]);
        }
        for (int k = 0; k + 1 < border.Count; k++)
        {
            int a = border[k], b = border[k + 1], c = baseIndex + k, d = baseIndex + k + 1;
            t.Add(a); t.Add(b); t.Add(d); t.Add(a); t.Add(d); t.Add(c);
            t.Add(a); t.Add(d); t.Add(b); t.Add(a); t.Add(c); t.Add(d);
        }
        m.Vertices = nv.ToArray(); m.Normals = nn.ToArray(); m.UV = nuv.ToArray(); m.Colors = nc.ToArray(); m.Triangles = t.ToArray();
        m.MarkChanged();
    }

    private static float Hash(int x, int z)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(z * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xffff) / 65535f;
    }
}
