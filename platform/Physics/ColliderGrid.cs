namespace Rallyline.Platform;

/// <summary>
/// Broad phase: colliders that do not move with a body sit in a uniform grid over (x, z); movers and very large
/// colliders are checked one by one. Queries gather candidates in creation order, so results never depend on the
/// layout of the grid.
/// </summary>
internal sealed class ColliderGrid
{
    private const int MaxCellsPerCollider = 256;
    private readonly float cell;
    private readonly Dictionary<long, List<Collider>> cells = new();
    private readonly List<Collider> loose = new();
    private int stamp;

    public ColliderGrid(float cellSize) { cell = cellSize; }

    private long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
    private int CellOf(float v) => (int)MathF.Floor(v / cell);

    /// <summary>Puts the collider where its current shape is, or among the loose ones when it moves with a body.</summary>
    public void Place(Collider c, bool mover)
    {
        ref readonly var s = ref c.Shape;
        var lo = s.Aabb.min; var hi = s.Aabb.max;
        int x0 = CellOf(lo.X), x1 = CellOf(hi.X), z0 = CellOf(lo.Z), z1 = CellOf(hi.Z);
        bool inLoose = mover || !float.IsFinite(lo.X + lo.Z + hi.X + hi.Z) || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider;
        if (c.gridPlaced && c.gridLoose == inLoose && (inLoose || (c.gridX0 == x0 && c.gridX1 == x1 && c.gridZ0 == z0 && c.gridZ1 == z1)))
            return;
        Remove(c);
        c.gridPlaced = true;
        c.gridLoose = inLoose;
        if (inLoose) { loose.Add(c); return; }
        c.gridX0 = x0; c.gridX1 = x1; c.gridZ0 = z0; c.gridZ1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var k = Key(x, z);
                if (!cells.TryGetValue(k, out var list)) cells[k] = list = new List<Collider>(4);
                list.Add(c);
            }
    }

    public void Remove(Collider c)
    {
        if (!c.gridPlaced) return;
        c.gridPlaced = false;
        if (c.gridLoose) { loose.Remove(c); return; }
        for (int x = c.gridX0; x <= c.gridX1; x++)
            for (int z = c.gridZ0; z <= c.gridZ1; z++)
                if (cells.TryGetValue(Key(x, z), out var list)) list.Remove(c);
    }

    /// <summary>Candidates whose bounds may meet the box, sorted by creation.</summary>
    public void Gather(Box3 box, List<Collider> into)
    {
        into.Clear();
        int mark = ++stamp;
        foreach (var c in loose) Take(c, mark, into);
        var lo = box.min; var hi = box.max;
        if (!float.IsFinite(lo.X + lo.Z + hi.X + hi.Z)) { Sort(into); return; }
        int x0 = CellOf(lo.X), x1 = CellOf(hi.X), z0 = CellOf(lo.Z), z1 = CellOf(hi.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > cells.Count)
        {
            // Cheaper to look at every occupied cell than to walk a huge empty area.
            foreach (var list in cells.Values) foreach (var c in list) if (c.Shape.Aabb.Intersects(box)) Take(c, mark, into);
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    if (cells.TryGetValue(Key(x, z), out var list))
                        foreach (var c in list) Take(c, mark, into);
        }
        Sort(into);
    }

    /// <summary>Candidates in the cells a ray passes over, sorted by creation.</summary>
    public void GatherRay(Vec3 origin, Vec3 dir, float maxDistance, List<Collider> into)
    {
        into.Clear();
        int mark = ++stamp;
        foreach (var c in loose) Take(c, mark, into);
        // Walk the (x, z) cells under the ray, one cell boundary at a time.
        int x = CellOf(origin.X), z = CellOf(origin.Z);
        int stepX = dir.X > 0 ? 1 : -1, stepZ = dir.Z > 0 ? 1 : -1;
        float tDeltaX = MathF.Abs(dir.X) > 1e-9f ? cell / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dir.Z) > 1e-9f ? cell / MathF.Abs(dir.Z) : float.PositiveInfinity;
        float nextX = dir.X > 0 ? (x + 1) * cell : x * cell;
        float nextZ = dir.Z > 0 ? (z + 1) * cell : z * cell;
        float tMaxX = MathF.Abs(dir.X) > 1e-9f ? (nextX - origin.X) / dir.X : float.PositiveInfinity;
        float tMaxZ = MathF.Abs(dir.Z) > 1e-9f ? (nextZ - origin.Z) / dir.Z : float.PositiveInfinity;
        for (int guard = 0; guard < 100_000; guard++)
        {
            if (cells.TryGetValue(Key(x, z), out var list))
                foreach (var c in list) Take(c, mark, into);
            if (tMaxX > maxDistance && tMaxZ > maxDistance) break;
            if (tMaxX < tMaxZ) { x += stepX; tMaxX += tDeltaX; }
            else { z += stepZ; tMaxZ += tDeltaZ; }
        }
        Sort(into);
    }

    private static void Take(Collider c, int mark, List<Collider> into)
    {
        if (c.gridStamp == mark) return;
        c.gridStamp = mark;
        into.Add(c);
    }

    private static void Sort(List<Collider> list)
    {
        // Insertion sort: candidate lists are short and mostly in order already.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Id > c.Id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }
}
