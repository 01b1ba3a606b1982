using Rallyline.Platform;
using Rallyline.Road;
using Tarvek = Rallyline.Road.Tarvek;

namespace Rallyline.Game.Stages;

/// <summary>
/// Our planting step: copies of a line layer's template set out along a curve at its cloning distance,
/// in rows on both sides, varied by the layer's seed, and kept clear of every stretch of the road.
/// </summary>
public static class StagePlanting
{
    public static List<TreePlacement> Plant(StageData data, Tarvek road, TerrainTile tile)
    {
        var line = new List<Vec3>();
        road.GetMidline(line, 1f);
        return Plant(line, line, data.Trees, data.Road.Width * 0.5f, tile);
    }

    /// <summary>Trees along <paramref name="curve"/>, none nearer than the minimum offset to any point of <paramref name="road"/>.</summary>
    public static List<TreePlacement> Plant(IReadOnlyList<Vec3> curve, IReadOnlyList<Vec3> road, TreeData trees, float halfWidth, TerrainTile tile)
    {
        var result = new List<TreePlacement>();
        if (curve.Count < 2 || trees.Rows == 0) return result;
        var near = new PointGrid(road, 8f);
        float clearance = MathF.Max(trees.MinOffset, halfWidth + 2f);
        var rng = new Random(trees.Seed);
        float travelled = 0f, next = 0f;
        var size = tile.Size; var corner = tile.Position;
        for (int i = 1; i < curve.Count; i++)
        {
            var a = curve[i - 1]; var b = curve[i];
            var seg = new Vec3(b.X - a.X, 0, b.Z - a.Z);
            float len = seg.Length();
            if (len < 1e-4f) continue;
            var dir = seg / len;
            var right = new Vec3(dir.Z, 0, -dir.X);
            while (next <= travelled + len)
            {
                var station = a + seg * ((next - travelled) / len);
                for (int side = -1; side <= 1; side += 2)
                {
                    for (int row = 0; row < trees.Rows; row++)
                    {
                        float offset = trees.MinOffset + (trees.MaxOffset - trees.MinOffset) * (row + (float)rng.NextDouble()) / trees.Rows;
                        float along = ((float)rng.NextDouble() - 0.5f) * trees.Spacing * 0.8f;
                        float heading = (float)rng.NextDouble() * 360f;
                        float scale = 0.75f + (float)rng.NextDouble() * 0.6f;
                        bool skip = rng.NextDouble() < 0.3;
                        if (skip) continue;
                        var p = station + right * (side * offset) + dir * along;
                        if (p.X < corner.X + 2 || p.Z < corner.Z + 2 || p.X > corner.X + size.X - 2 || p.Z > corner.Z + size.Z - 2) continue;
                        if (near.AnyWithin(p, clearance)) continue;
                        p.Y = tile.SampleHeight(p) + corner.Y;
                        result.Add(new TreePlacement(p, heading, scale));
                    }
                }
                next += trees.Spacing;
            }
            travelled += len;
        }
        return result;
    }

    /// <summary>Points hashed into square cells for radius queries on the horizontal plane.</summary>
    private sealed class PointGrid
    {
        private readonly Dictionary<(int, int), List<Vec2>> cells = new();
        private readonly float cell;

        public PointGrid(IReadOnlyList<Vec3> points, float cell)
        {
            this.cell = cell;
            foreach (var p in points)
            {
                var key = Key(p.X, p.Z);
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<Vec2>();
                list.Add(new Vec2(p.X, p.Z));
            }
        }

        private (int, int) Key(float x, float z) => ((int)MathF.Floor(x / cell), (int)MathF.Floor(z / cell));

        public bool AnyWithin(Vec3 p, float radius)
        {
            var q = new Vec2(p.X, p.Z);
            int r = (int)MathF.Ceiling(radius / cell);
            var (cx, cz) = Key(p.X, p.Z);
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                    if (cells.TryGetValue((cx + dx, cz + dz), out var list))
                        foreach (var v in list)
                            if (Vec2.DistanceSquared(v, q) < radius * radius) return true;
            return false;
        }
    }
}
