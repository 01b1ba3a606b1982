using System.Runtime.CompilerServices;

namespace Rallyline.Projection;

/// <summary>
/// A road mesh's triangles by the square cells their horizontal bounds touch, so the drape asks only about the
/// road triangles near a terrain cell instead of walking every bucket along the road. Triangles are numbered by
/// their place in the triangle list (the n-th starts at index 3n).
/// </summary>
internal sealed class RoadTriangleIndex
{
    /// <summary>How far beyond a rectangle a triangle's bounds may lie and still be handed back, in metres.</summary>
    /// <remarks>Far more than the rounding of the intersection tests, so every triangle they can find is among those returned.</remarks>
    public const float Margin = 0.01f;
    private const long MaxCells = 1 << 22;

    private readonly float x0, z0, size;
    private readonly int nx, nz;
    private readonly int[] start, items, seen;
    private int stamp;

    public IReadOnlyList<int> Triangles { get; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public RoadTriangleIndex(IReadOnlyList<Vec3> vertices, IReadOnlyList<int> triangles, float cellSize)
    {
        Triangles = triangles;
        int n = triangles.Count / 3;
        seen = new int[n];
        var bounds = new (float minX, float minZ, float maxX, float maxZ)[n];
        float bx0 = float.MaxValue, bz0 = float.MaxValue, bx1 = float.MinValue, bz1 = float.MinValue;
        for (int t = 0; t < n; t++)
        {
            Vec3 a = vertices[triangles[3 * t]], b = vertices[triangles[3 * t + 1]], c = vertices[triangles[3 * t + 2]];
            var r = (MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
            // A corner that is not a number meets nothing in the intersection tests either.
            if (!float.IsFinite(r.Item1) || !float.IsFinite(r.Item2) || !float.IsFinite(r.Item3) || !float.IsFinite(r.Item4)) r = (float.NaN, 0, 0, 0);
            else { bx0 = MathF.Min(bx0, r.Item1); bz0 = MathF.Min(bz0, r.Item2); bx1 = MathF.Max(bx1, r.Item3); bz1 = MathF.Max(bz1, r.Item4); }
            bounds[t] = r;
        }
        size = MathF.Max(cellSize, 1f);
        if (bx0 > bx1) { start = new int[1]; items = Array.Empty<int>(); return; }
        while (((long)((bx1 - bx0) / size) + 1) * ((long)((bz1 - bz0) / size) + 1) > MaxCells) size *= 2f;
        x0 = bx0; z0 = bz0;
        nx = (int)((bx1 - bx0) / size) + 1;
        nz = (int)((bz1 - bz0) / size) + 1;

        start = new int[nx * nz + 1];
        for (int t = 0; t < n; t++)
        {
            if (float.IsNaN(bounds[t].minX)) continue;
            var (cx0, cz0, cx1, cz1) = Cells(bounds[t].minX, bounds[t].minZ, bounds[t].maxX, bounds[t].maxZ);
            for (int x = cx0; x <= cx1; x++)
                for (int z = cz0; z <= cz1; z++) start[x * nz + z + 1]++;
        }
        for (int k = 1; k < start.Length; k++) start[k] += start[k - 1];
        items = new int[start[^1]];
        var fill = start[..^1];
        for (int t = 0; t < n; t++)
        {
            if (float.IsNaN(bounds[t].minX)) continue;
            var (cx0, cz0, cx1, cz1) = Cells(bounds[t].minX, bounds[t].minZ, bounds[t].maxX, bounds[t].maxZ);
            for (int x = cx0; x <= cx1; x++)
                for (int z = cz0; z <= cz1; z++) items[fill[x * nz + z]++] = t;
        }
    }

    private (int x0, int z0, int x1, int z1) Cells(float minX, float minZ, float maxX, float maxZ) =>
        (System.Math.Clamp((int)MathF.Floor((minX - x0) / size), 0, nx - 1), System.Math.Clamp((int)MathF.Floor((minZ - z0) / size), 0, nz - 1),
         System.Math.Clamp((int)MathF.Floor((maxX - x0) / size), 0, nx - 1), System.Math.Clamp((int)MathF.Floor((maxZ - z0) / size), 0, nz - 1));

    /// <summary>
    /// Fills <paramref name="result"/> with the triangles whose bounds come within <see cref="Margin"/> of
    /// <paramref name="rect"/>, each once and in increasing order (and perhaps a few more further off).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Near(FastBounds rect, List<int> result)
    {
        result.Clear();
        if (nx == 0 || !rect.inited) return;
        float l = rect.left - Margin, r = rect.right + Margin, t = rect.top - Margin, b = rect.bottom + Margin;
        if (!(r >= x0 && b >= z0 && l <= x0 + nx * size && t <= z0 + nz * size)) return;
        var (cx0, cz0, cx1, cz1) = Cells(l, t, r, b);
        if (++stamp == int.MaxValue) { Array.Clear(seen); stamp = 1; }
        bool sorted = true;
        int last = -1;
        for (int x = cx0; x <= cx1; x++)
            for (int z = cz0; z <= cz1; z++)
            {
                int k = x * nz + z;
                for (int i = start[k]; i < start[k + 1]; i++)
                {
                    int tri = items[i];
                    if (seen[tri] == stamp) continue;
                    seen[tri] = stamp;
                    result.Add(tri);
                    if (tri < last) sorted = false;
                    last = tri;
                }
            }
        if (!sorted) result.Sort();
    }
}
