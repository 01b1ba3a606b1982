using Rallyline.Planting;
using Rallyline.Platform;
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
                cloningDistance = trees.Spacing / Sparseness,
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

    /// <summary>
    /// The stage's line planting wants about seven copies in ten of what a full line plants: the tree line's stations
    /// stand that much farther apart than the data's spacing.
    /// </summary>
    public const float Sparseness = 0.7f;

    /// <summary>Where the line's layers put their copies, on the ground of <paramref name="tile"/>, clear of the road.</summary>
    public static List<TreePlacement> Plant(SeedwellLine line, Tarvek road, TerrainTile tile, IReadOnlyList<Vec3>? midline = null, PlantingClearance? clearance = null)
    {
        if (midline == null)
        {
            var m = new List<Vec3>();
            road.GetMidline(m, 1f);
            midline = m;
        }
        float halfWidth = road.width * 0.5f;
        float offset = line.layers.Count > 0 ? line.layers[0].offsetMin.X : 0f;
        clearance ??= new PlantingClearance();
        clearance.AddLine(midline, MathF.Max(offset, halfWidth + 2f));
        var corner = tile.Position; var size = tile.Size;
        var result = new List<TreePlacement>();
        foreach (var c in LinePlanter.Plant(line, clearance, p => tile.SampleHeight(p) + corner.Y))
        {
            var p = c.Position;
            if (p.X < corner.X + 2 || p.Z < corner.Z + 2 || p.X > corner.X + size.X - 2 || p.Z > corner.Z + size.Z - 2) continue;
            result.Add(new TreePlacement(p, c.Heading, c.Scale.Y));
        }
        return result;
    }
}
