using Rallyline.Planting;
using Rallyline.Platform;
using Rallyline.Road;
using Tarvek = Rallyline.Road.Tarvek;

namespace Rallyline.Game.Stages;

/// <summary>
/// Our planting step for line planters: copies of each layer's template set out along the line's curve at the
/// layer's cloning distance, <c>count</c> rows on either side between the layer's lateral offsets, varied by the
/// line's seed, and kept clear of every stretch of the road.
/// </summary>
public static class StagePlanting
{
    /// <summary>A planting line along the road: its markers copy the road's, its layer carries the tree settings.</summary>
    public static SeedwellLine AddTreeLine(World world, SceneNode? parent, Tarvek road, TreeData trees, SceneNode? template)
    {
        var node = world.CreateNode("Trees", parent);
        node.LocalPosition = Vec3.Zero;
        var markers = world.CreateNode("Markers", node);
        for (int i = 0; i < road.markers!.ChildCount; i++)
        {
            var src = road.markers.GetChild(i);
            var m = world.CreateNode("Marker", markers);
            m.Position = src.Position;
            m.Rotation = src.Rotation;
        }
        return node.AddComponent<SeedwellLine>(line =>
        {
            line.randomSeed = trees.Seed;
            line.count = trees.Rows;
            line.align = false;
            line.combineMeshes = true;
            line.layers.Add(new LineLayer
            {
                sourceObject = template,
                cloningDistance = trees.Spacing,
                offsetMin = new Vec3(trees.MinOffset, 0, -0.4f * trees.Spacing),
                offsetMax = new Vec3(trees.MaxOffset, 0, 0.4f * trees.Spacing),
                rotationMin = Vec3.Zero,
                rotationMax = new Vec3(0, 360, 0),
                scaleLock = true,
                scaleMinLocked = 0.75f,
                scaleMaxLocked = 1.35f,
            });
        });
    }

    /// <summary>Where the line's layers put their copies, on the ground of <paramref name="tile"/>.</summary>
    public static List<TreePlacement> Plant(SeedwellLine line, Tarvek road, TerrainTile tile)
    {
        var result = new List<TreePlacement>();
        line.CreateBiarchChain();
        var midline = new List<Vec3>();
        road.GetMidline(midline, 1f);
        var near = new PointGrid(midline, 8f);
        var rng = new Random(line.randomSeed);
        var corner = tile.Position; var size = tile.Size;
        float halfWidth = road.width * 0.5f;
        foreach (var layer in line.layers)
        {
            if (!(layer.cloningDistance > 0) || line.count <= 0) continue;
            float spacing = (float)layer.cloningDistance;
            float clearance = MathF.Max(layer.offsetMin.X, halfWidth + 2f);
            foreach (var (station, dir) in Stations(line, spacing))
            {
                var right = new Vec3(dir.Z, 0, -dir.X);
                for (int side = -1; side <= 1; side += 2)
                {
                    for (int row = 0; row < line.count; row++)
                    {
                        // Every draw happens whether or not the copy is kept, so one rejected tree never moves the others.
                        float across = layer.offsetMin.X + (layer.offsetMax.X - layer.offsetMin.X) * (row + (float)rng.NextDouble()) / line.count;
                        float along = Lerp(layer.offsetMin.Z, layer.offsetMax.Z, (float)rng.NextDouble());
                        float heading = Lerp(layer.rotationMin.Y, layer.rotationMax.Y, (float)rng.NextDouble()) + layer.rotation.Y;
                        float scale = layer.scaleLock
                            ? Lerp(layer.scaleMinLocked, layer.scaleMaxLocked, (float)rng.NextDouble())
                            : Lerp(layer.scaleMin.Y, layer.scaleMax.Y, (float)rng.NextDouble());
                        bool thinned = rng.NextDouble() < 0.3;
                        if (thinned) continue;
                        var p = station + right * (side * across) + dir * along;
                        if (p.X < corner.X + 2 || p.Z < corner.Z + 2 || p.X > corner.X + size.X - 2 || p.Z > corner.Z + size.Z - 2) continue;
                        if (near.AnyWithin(p, clearance)) continue;
                        p.Y = tile.SampleHeight(p) + corner.Y;
                        result.Add(new TreePlacement(p, heading, scale * layer.scale.Y));
                    }
                }
            }
        }
        return result;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Points every <paramref name="spacing"/> metres along the line's chain with the direction of travel there.</summary>
    private static IEnumerable<(Vec3 at, Vec3 dir)> Stations(SeedwellLine line, float spacing)
    {
        float carried = 0f;
        foreach (var biarc in line.biarcChain)
        {
            var a1 = biarc[0]; var a2 = biarc[1];
            float len = a1.m_arcLen + a2.m_arcLen;
            if (!(len > 0f)) continue;
            float s = carried;
            for (; s <= len; s += spacing)
            {
                float f = s / len;
                var p = BiarcInterpolation.Interpolate(a1, a2, f);
                var q = BiarcInterpolation.Interpolate(a1, a2, MathF.Min(1f, f + 0.5f / len));
                var o = BiarcInterpolation.Interpolate(a1, a2, MathF.Max(0f, f - 0.5f / len));
                var d = new Vec3(q.X - o.X, 0, q.Z - o.Z);
                if (d.LengthSquared() < 1e-10f) continue;
                yield return (new Vec3(p.X, 0, p.Z), Vec3.Normalize(d));
            }
            carried = s - len;
        }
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
