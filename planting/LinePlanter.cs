using Rallyline.Road;

namespace Rallyline.Planting;

/// <summary>
/// The planting step of a line planter. Stations stand every <c>cloningDistance</c> metres along the line's chain
/// (each layer its own spacing). At a station a layer sets out <c>count</c> copies, spread in rows across its
/// lateral offset range (<c>offsetMin.x</c> … <c>offsetMax.x</c>, right of the line; a range that starts at 0 or beyond is
/// planted on both sides), jittered along by <c>offset.z</c> and lifted by <c>offset.y</c>. Rotation is the layer's
/// base rotation plus a draw in its rotation range, and, with <c>align</c>, the line's heading there; scale is the
/// base scale times a uniform draw (<c>scaleLock</c>) or a draw per axis. <c>pattern</c>, when given, says which layer
/// plants at each station in turn: a letter per station, "A" the first layer, "-" a gap ("AAB-" plants two of A, one
/// of B, then skips one); without it every layer plants at each of its stations. Every draw is made from
/// <c>randomSeed</c> whether or not the copy is kept, so one copy refused by the clearance never moves the others.
/// </summary>
public static class LinePlanter
{
    public static List<PlantedCopy> Plant(SeedwellLine line, PlantingClearance? clearance = null, Func<Vec3, float>? ground = null)
    {
        ArgumentNullException.ThrowIfNull(line);
        line.CreateBiarchChain();
        var tiles = line.World.Terrain.ActiveTiles;
        ground ??= p => TerrainTools.GetGroundPosition(tiles, p).Y;
        var result = new List<PlantedCopy>();
        if (line.count <= 0) return result;
        var rng = new Random(line.randomSeed);
        string pattern = line.pattern ?? "";
        for (int li = 0; li < line.layers.Count; li++)
        {
            var layer = line.layers[li];
            if (!(layer.cloningDistance > 0)) continue;
            float spacing = (float)System.Math.Max(layer.cloningDistance, 0.05);
            bool mirrored = layer.offsetMin.X >= 0f;
            int station = -1;
            foreach (var (at, dir) in Stations(line, spacing))
            {
                station++;
                if (pattern.Length > 0)
                {
                    char c = char.ToUpperInvariant(pattern[station % pattern.Length]);
                    if (c - 'A' != li) continue;
                }
                var right = new Vec3(dir.Z, 0, -dir.X);
                float travel = MathF.Atan2(-dir.Z, dir.X) * 180f / MathF.PI;
                for (int side = mirrored ? -1 : 1; side <= 1; side += 2)
                {
                    for (int row = 0; row < line.count; row++)
                    {
                        float across = Lerp(layer.offsetMin.X, layer.offsetMax.X, (row + (float)rng.NextDouble()) / line.count);
                        float along = Lerp(layer.offsetMin.Z, layer.offsetMax.Z, (float)rng.NextDouble());
                        float up = Lerp(layer.offsetMin.Y, layer.offsetMax.Y, (float)rng.NextDouble());
                        var turn = layer.rotation + new Vec3(
                            Lerp(layer.rotationMin.X, layer.rotationMax.X, (float)rng.NextDouble()),
                            Lerp(layer.rotationMin.Y, layer.rotationMax.Y, (float)rng.NextDouble()),
                            Lerp(layer.rotationMin.Z, layer.rotationMax.Z, (float)rng.NextDouble()));
                        Vec3 scale;
                        if (layer.scaleLock) scale = new Vec3(Lerp(layer.scaleMinLocked, layer.scaleMaxLocked, (float)rng.NextDouble()));
                        else scale = new Vec3(Lerp(layer.scaleMin.X, layer.scaleMax.X, (float)rng.NextDouble()),
                            Lerp(layer.scaleMin.Y, layer.scaleMax.Y, (float)rng.NextDouble()),
                            Lerp(layer.scaleMin.Z, layer.scaleMax.Z, (float)rng.NextDouble()));
                        scale *= layer.scale;
                        if (line.align) turn.Y += travel;
                        var p = at + right * (side * across) + dir * along;
                        if (clearance != null && clearance.Blocks(p)) continue;
                        p.Y = ground(p) + up;
                        result.Add(new PlantedCopy(li, p, turn, scale));
                    }
                }
            }
        }
        return result;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Points every <paramref name="spacing"/> metres along the chain (world x and z) with the direction of travel there.</summary>
    public static IEnumerable<(Vec3 at, Vec3 dir)> Stations(SeedwellLine line, float spacing)
    {
        float carried = 0f;
        var origin = line.markers?.Position ?? Vec3.Zero;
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
        _ = origin;
    }
}
