using System.Runtime.CompilerServices;

namespace Rallyline.Game.Stages;

/// <summary>The stage's height field: natural ground from the terrain parameters, then shaped to the road.</summary>
public static class StageTerrain
{
    /// <summary>Ground heights in metres, row-major (index z · resolution + x), from the base height, hills and noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] NaturalHeights(TerrainData t, int resolution)
    {
        var h = new float[resolution * resolution];
        float sx = t.Size.X / (resolution - 1), sz = t.Size.Z / (resolution - 1);
        // Each sample stands on its own, so rows go side by side.
        Parallel.For(0, resolution, zi =>
        {
            float z = zi * sz;
            for (int xi = 0; xi < resolution; xi++)
            {
                float x = xi * sx;
                h[zi * resolution + xi] = System.Math.Clamp(NaturalHeight(t, x, z), 0f, t.Size.Y);
            }
        });
        return h;
    }

    private static readonly object SharedLock = new();
    private static readonly LinkedList<(TerrainData terrain, int resolution, float[] heights, float[] normalised)> Shared = new();

    /// <summary>
    /// <see cref="NaturalHeights"/> and their normalised samples for ground built a moment ago with the same
    /// parameters (an edited stage rebuilds over the same ground again and again). The arrays are shared: read only.
    /// </summary>
    public static (float[] heights, float[] normalised) SharedNaturalHeights(TerrainData t, int resolution)
    {
        lock (SharedLock)
        {
            for (var n = Shared.First; n != null; n = n.Next)
            {
                if (n.Value.resolution != resolution || !SameGround(n.Value.terrain, t)) continue;
                Shared.Remove(n);
                Shared.AddFirst(n);
                return (n.Value.heights, n.Value.normalised);
            }
        }
        var heights = NaturalHeights(t, resolution);
        var normalised = Normalise(heights, t.Size.Y);
        lock (SharedLock)
        {
            Shared.AddFirst((t, resolution, heights, normalised));
            while (Shared.Count > 4) Shared.RemoveLast();
        }
        return (heights, normalised);
    }

    /// <summary>Whether two sets of terrain parameters give the same natural ground.</summary>
    public static bool SameGround(TerrainData a, TerrainData b) =>
        ReferenceEquals(a, b) || (a.Size == b.Size && a.Resolution == b.Resolution && a.BaseHeight == b.BaseHeight && a.Noise == b.Noise
        && a.Hills.SequenceEqual(b.Hills));

    /// <summary>The natural ground at (x, z) in tile coordinates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float NaturalHeight(TerrainData t, float x, float z)
    {
        float h = t.BaseHeight;
        foreach (var hill in t.Hills)
        {
            float dx = x - hill.X, dz = z - hill.Z;
            float d2 = (dx * dx + dz * dz) / (hill.Radius * hill.Radius);
            if (d2 < 1f) { float k = 1f - d2; h += hill.Height * k * k * (1f + 2f * d2); }
        }
        if (t.Noise.Amplitude > 0f)
        {
            float n = ValueNoise(x / t.Noise.Scale, z / t.Noise.Scale, t.Noise.Seed)
                + 0.5f * ValueNoise(x / t.Noise.Scale * 2.03f, z / t.Noise.Scale * 2.03f, t.Noise.Seed + 101)
                + 0.25f * ValueNoise(x / t.Noise.Scale * 4.1f, z / t.Noise.Scale * 4.1f, t.Noise.Seed + 211);
            h += t.Noise.Amplitude * n / 1.75f;
        }
        return h;
    }

    /// <summary>Smooth value noise in −1..1 from an integer hash: the same seed always gives the same ground.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float ValueNoise(float x, float z, int seed)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float tx = x - x0, tz = z - z0;
        tx = tx * tx * (3f - 2f * tx);
        tz = tz * tz * (3f - 2f * tz);
        float a = Lattice(x0, z0, seed), b = Lattice(x0 + 1, z0, seed);
        float c = Lattice(x0, z0 + 1, seed), d = Lattice(x0 + 1, z0 + 1, seed);
        float ab = a + (b - a) * tx, cd = c + (d - c) * tx;
        return ab + (cd - ab) * tz;
    }

    private static float Lattice(int x, int z, int seed)
    {
        uint h = (uint)x * 0x8da6b343u ^ (uint)z * 0xd8163841u ^ (uint)seed * 0xcb1ab31fu;
        h ^= h >> 13; h *= 0x5bd1e995u; h ^= h >> 15;
        return (h & 0xffffff) / (float)0x7fffff - 1f;
    }

    /// <summary>
    /// Flattens the ground under the road to the road's profile: level with the road across its width and shoulder,
    /// easing back into the natural ground over <paramref name="blend"/> metres beyond. Where two stretches of road
    /// come close, the nearer one decides.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ShapeToRoad(float[] heights, int resolution, Vec3 size, RoadProfile road, float halfWidth, float shoulder, float blend)
    {
        float sx = size.X / (resolution - 1), sz = size.Z / (resolution - 1);
        float reach = halfWidth + shoulder + blend;
        // Two map-sized scratch arrays a build: borrowed, so an editor rebuilding again and again does not leave
        // them to the collector each time. Only the first heights.Length entries are used.
        var best = System.Buffers.ArrayPool<float>.Shared.Rent(heights.Length);
        var target = System.Buffers.ArrayPool<float>.Shared.Rent(heights.Length);
        Array.Fill(best, float.MaxValue, 0, heights.Length);
        int rows = road.Count;
        // Bands of ground rows side by side: every band walks the road in order over its own cells only, so each
        // cell sees the stretches in the same order as one pass over the whole map would, and ends the same.
        int bands = System.Math.Min(resolution, 16), perBand = (resolution + bands - 1) / bands;
        Parallel.For(0, bands, band =>
        {
            int zFrom = band * perBand, zTo = System.Math.Min(resolution - 1, zFrom + perBand - 1);
            for (int k = 0; k + 1 < rows; k++)
            {
                var a = road.Centre[k]; var b = road.Centre[k + 1];
                var ab = new Vec2(b.X - a.X, b.Z - a.Z);
                float len2 = ab.LengthSquared();
                if (len2 < 1e-8f) continue;
                int x0 = System.Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, b.X) - reach) / sx));
                int x1 = System.Math.Min(resolution - 1, (int)MathF.Ceiling((MathF.Max(a.X, b.X) + reach) / sx));
                int z0 = System.Math.Max(zFrom, (int)MathF.Floor((MathF.Min(a.Z, b.Z) - reach) / sz));
                int z1 = System.Math.Min(zTo, (int)MathF.Ceiling((MathF.Max(a.Z, b.Z) + reach) / sz));
                if (z0 > z1) continue;
                for (int zi = z0; zi <= z1; zi++)
                {
                    for (int xi = x0; xi <= x1; xi++)
                    {
                        var p = new Vec2(xi * sx - a.X, zi * sz - a.Z);
                        float t = System.Math.Clamp(Vec2.Dot(p, ab) / len2, 0f, 1f);
                        var off = p - ab * t;
                        float d = off.Length();
                        int idx = zi * resolution + xi;
                        if (d >= reach || d >= best[idx]) continue;
                        best[idx] = d;
                        var right = Vec2.Lerp(road.Right[k], road.Right[k + 1], t);
                        float lateral = System.Math.Clamp(Vec2.Dot(off, right), -halfWidth, halfWidth);
                        float hl = road.LeftHeight[k] + (road.LeftHeight[k + 1] - road.LeftHeight[k]) * t;
                        float hr = road.RightHeight[k] + (road.RightHeight[k + 1] - road.RightHeight[k]) * t;
                        target[idx] = hl + (hr - hl) * (lateral + halfWidth) / (2f * halfWidth);
                    }
                }
            }
        });
        for (int i = 0; i < heights.Length; i++)
        {
            float d = best[i];
            if (d == float.MaxValue) continue;
            float w = 1f;
            if (d > halfWidth + shoulder)
            {
                float u = (d - halfWidth - shoulder) / blend;
                w = 1f - u * u * (3f - 2f * u);
            }
            heights[i] += (target[i] - heights[i]) * w;
        }
        System.Buffers.ArrayPool<float>.Shared.Return(best);
        System.Buffers.ArrayPool<float>.Shared.Return(target);
    }

    /// <summary>Heights in metres as the tile's normalised samples.</summary>
    public static float[] Normalise(float[] heights, float maxHeight)
    {
        var n = new float[heights.Length];
        for (int i = 0; i < n.Length; i++) n[i] = System.Math.Clamp(heights[i] / maxHeight, 0f, 1f);
        return n;
    }
}

/// <summary>The road as rows along its length: centre, right direction and the heights of both edges.</summary>
public sealed class RoadProfile
{
    public RoadProfile(int rows)
    {
        Centre = new Vec3[rows];
        Right = new Vec2[rows];
        LeftHeight = new float[rows];
        RightHeight = new float[rows];
        Distance = new float[rows];
    }

    public int Count => Centre.Length;
    public Vec3[] Centre { get; }
    /// <summary>Horizontal unit vector towards the right edge, as (x, z).</summary>
    public Vec2[] Right { get; }
    public float[] LeftHeight { get; }
    public float[] RightHeight { get; }
    public float[] Distance { get; }
}
