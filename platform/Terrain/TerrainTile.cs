namespace Rallyline.Platform;

/// <summary>
/// One height-field terrain. Heights are stored normalised (0..1) and scaled by <see cref="Size"/>.Y.
/// Sampling returns the height above the tile's own origin; like the engine, no tile offset is added.
/// </summary>
public sealed class TerrainTile : Component
{
    private float[] heights = new float[4];
    private int resolution = 2;

    /// <summary>Width (x), maximum height (y) and length (z) in metres.</summary>
    public Vec3 Size { get => size; set { size = value; Version++; } }
    private Vec3 size = new(100, 50, 100);

    /// <summary>World position of the tile's minimum corner (its node's position).</summary>
    public Vec3 Position => Node.Position;

    /// <summary>Samples per side.</summary>
    public int HeightmapResolution => resolution;

    /// <summary>Metres per sample step in x and z, and the height scale in y.</summary>
    public Vec3 HeightmapScale => new(Size.X / (resolution - 1), Size.Y, Size.Z / (resolution - 1));

    /// <summary>Row-major normalised heights, index z * resolution + x.</summary>
    public ReadOnlySpan<float> Heights => heights;

    /// <summary>Terrain colour for the renderer.</summary>
    public Color Tint { get; set; } = new(0.35f, 0.55f, 0.25f, 1f);

    /// <summary>
    /// Replaces the height field. <paramref name="normalised"/> holds resolution² values in 0..1, row-major by z.
    /// The values are copied; values outside 0..1 are clamped and NaN reads as 0.
    /// </summary>
    public void SetHeights(int res, float[] normalised)
    {
        if (res < 2) throw new ArgumentOutOfRangeException(nameof(res), "a height field needs at least 2 samples per side");
        if (normalised.Length != res * res) throw new ArgumentException($"expected {res * res} heights, got {normalised.Length}", nameof(normalised));
        var copy = new float[normalised.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            float h = normalised[i];
            copy[i] = float.IsNaN(h) ? 0f : System.Math.Clamp(h, 0f, 1f);
        }
        resolution = res;
        heights = copy;
        Version++;
    }

    /// <summary>World y of the surface at world (x, z): the tile's own height plus its origin's y.</summary>
    public float WorldHeight(float worldX, float worldZ) => Position.Y + SampleHeight(new Vec3(worldX, 0, worldZ));

    /// <summary>
    /// A node carrying a tile whose surface follows <paramref name="heightAt"/> (world x, world z → metres above the
    /// tile's origin), sampled at <paramref name="resolution"/>² points. Heights outside 0..size.Y are clamped.
    /// </summary>
    public static TerrainTile Build(World world, string name, Vec3 minCorner, Vec3 size, int resolution, Func<float, float, float> heightAt, SceneNode? parent = null)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution), "a height field needs at least 2 samples per side");
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) throw new ArgumentOutOfRangeException(nameof(size), "a tile needs a positive size");
        var heights = new float[resolution * resolution];
        for (int z = 0; z < resolution; z++)
        {
            float wz = minCorner.Z + size.Z * z / (resolution - 1);
            for (int x = 0; x < resolution; x++)
            {
                float wx = minCorner.X + size.X * x / (resolution - 1);
                heights[z * resolution + x] = heightAt(wx, wz) / size.Y;
            }
        }
        var node = world.CreateNode(name, parent);
        node.Position = minCorner;
        return node.AddComponent<TerrainTile>(t =>
        {
            t.Size = size;
            t.SetHeights(resolution, heights);
        });
    }

    /// <summary>Changes whenever the heights change, so renderers know to rebuild.</summary>
    public int Version { get; private set; }

    public float GetHeightSample(int x, int z)
    {
        x = System.Math.Clamp(x, 0, resolution - 1);
        z = System.Math.Clamp(z, 0, resolution - 1);
        return heights[z * resolution + x] * Size.Y;
    }

    /// <summary>Bilinear height at a world position, clamped to the tile's edge outside it.</summary>
    public float SampleHeight(Vec3 worldPosition)
    {
        var p = Position;
        float fx = (worldPosition.X - p.X) / Size.X * (resolution - 1);
        float fz = (worldPosition.Z - p.Z) / Size.Z * (resolution - 1);
        return Bilinear(heights, resolution, fx, fz, Size.Y);
    }

    /// <summary>
    /// The bilinear height of a square field of normalised heights (row-major z · resolution + x) at (fx, fz) in
    /// samples, clamped to its edge, times <paramref name="height"/>; 0 where the position is not a number.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Bilinear(float[] heights, int resolution, float fx, float fz, float height)
    {
        if (!float.IsFinite(fx) || !float.IsFinite(fz)) return 0f;
        fx = System.Math.Clamp(fx, 0, resolution - 1);
        fz = System.Math.Clamp(fz, 0, resolution - 1);
        int x0 = System.Math.Min((int)fx, resolution - 2), z0 = System.Math.Min((int)fz, resolution - 2);
        float tx = fx - x0, tz = fz - z0;
        float h00 = heights[z0 * resolution + x0], h10 = heights[z0 * resolution + x0 + 1];
        float h01 = heights[(z0 + 1) * resolution + x0], h11 = heights[(z0 + 1) * resolution + x0 + 1];
        float h0 = h00 + (h10 - h00) * tx, h1 = h01 + (h11 - h01) * tx;
        return (h0 + (h1 - h0) * tz) * height;
    }

    /// <summary>Normal at world (x, z), bilinearly interpolated from the per-sample normals.</summary>
    public Vec3 GetInterpolatedNormal(float worldX, float worldZ)
    {
        var p = Position;
        float fx = System.Math.Clamp((worldX - p.X) / Size.X * (resolution - 1), 0, resolution - 1);
        float fz = System.Math.Clamp((worldZ - p.Z) / Size.Z * (resolution - 1), 0, resolution - 1);
        if (!float.IsFinite(fx) || !float.IsFinite(fz)) return Vec3.UnitY;
        int x0 = System.Math.Min((int)fx, resolution - 2), z0 = System.Math.Min((int)fz, resolution - 2);
        float tx = fx - x0, tz = fz - z0;
        // The car's step reads this: the same bits on every machine.
        var n0 = DetMath.Lerp(SampleNormal(x0, z0), SampleNormal(x0 + 1, z0), tx);
        var n1 = DetMath.Lerp(SampleNormal(x0, z0 + 1), SampleNormal(x0 + 1, z0 + 1), tx);
        var n = DetMath.Lerp(n0, n1, tz);
        return DetMath.LengthSquared(n) > 0 ? DetMath.Normalize(n) : Vec3.UnitY;
    }

    /// <summary>Normal at a height sample from central differences.</summary>
    public Vec3 SampleNormal(int x, int z)
    {
        var s = HeightmapScale;
        float hl = GetHeightSample(x - 1, z), hr = GetHeightSample(x + 1, z);
        float hd = GetHeightSample(x, z - 1), hu = GetHeightSample(x, z + 1);
        float dx = (x > 0 && x < resolution - 1 ? 2 : 1) * s.X;
        float dz = (z > 0 && z < resolution - 1 ? 2 : 1) * s.Z;
        var n = new Vec3(-(hr - hl) / dx, 1f, -(hu - hd) / dz);
        return DetMath.Normalize(n);
    }

    /// <summary>True when the horizontal point lies on the tile, all bounds inclusive.</summary>
    public bool Covers(float x, float z)
    {
        var p = Position;
        return x >= p.X && x <= p.X + Size.X && z >= p.Z && z <= p.Z + Size.Z;
    }

    public override void OnEnabled() => World.Terrain.Add(this);
    public override void OnDisabled() => World.Terrain.Remove(this);
}

/// <summary>The scene's active terrain tiles in engine order, and the designated tile.</summary>
public sealed class TerrainRegistry
{
    private readonly List<TerrainTile> active = new();
    private TerrainTile? designated;

    public IReadOnlyList<TerrainTile> ActiveTiles => active;

    /// <summary>The scene's designated tile: the one set, else the first active one.</summary>
    public TerrainTile? Designated
    {
        get => designated is { IsDestroyed: false } ? designated : (active.Count > 0 ? active[0] : null);
        set => designated = value;
    }

    internal void Add(TerrainTile t) { if (!active.Contains(t)) active.Add(t); }
    internal void Remove(TerrainTile t) { active.Remove(t); if (designated == t) designated = null; }
}
