using Rallyline.Platform;

namespace Editor.Tests;

/// <summary>
/// The ground of a tile whose heights an edit changed: patched again aside from the changed rows, drawn as it was
/// until that is done, then with the meshes of the patches away from the edit the very ones drawn before.
/// </summary>
public class GroundGatherTests
{
    [Fact]
    public void A_tile_patched_again_aside_keeps_the_meshes_of_patches_away_from_the_edit()
    {
        var world = new World();
        var gather = new RenderGather();
        var tile = TerrainTile.Build(world, "Ground", new Vec3(-512, 0, -512), new Vec3(1024, 40, 1024), 129, (x, z) => 5 + 3 * MathF.Sin(x / 40f));
        var cam = world.CreateNode("Cam");
        cam.Position = new Vec3(0, 600, 0);
        cam.Rotation = Angles.FromHeading(0) * System.Numerics.Quaternion.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2);
        var camera = cam.AddComponent<Camera>(c => c.Far = 3000f);
        world.Frame(1 / 60f);
        var view = RenderView.Of(camera, 1280, 720);
        gather.Gather(world, view);
        var before = gather.Opaque.Select(d => d.Mesh).ToHashSet(ReferenceEqualityComparer.Instance);
        Assert.NotEmpty(before);

        // Rows 40 to 44 of 129: the patches of 16 rows over rows 32 to 48 alone are made again.
        var heights = tile.Heights.ToArray();
        for (int z = 40; z <= 44; z++)
            for (int x = 0; x < 129; x++) heights[z * 129 + x] += 0.1f;
        tile.SetHeights(129, heights);
        gather.PrepareGround(tile, 40, 44);
        gather.Gather(world, view);
        // Drawn as it was, or already as it is: never a frame without ground.
        Assert.Equal(before.Count, gather.Opaque.Count);

        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (gather.Opaque.Any(d => before.Contains(d.Mesh) && d.Mesh.Name.Contains(",2]")) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            gather.Gather(world, view);
        }
        var after = gather.Opaque.Select(d => d.Mesh).ToList();
        Assert.Contains(after, m => m.Name.Contains(",2]"));
        Assert.Contains(after, m => m.Name.Contains(",0]") || m.Name.Contains(",5]"));
        Assert.All(after.Where(m => m.Name.Contains(",2]")), m => Assert.DoesNotContain(m, before));
        Assert.All(after.Where(m => m.Name.Contains(",0]") || m.Name.Contains(",5]")), m => Assert.Contains(m, before));
        // What is drawn is the ground as it is now.
        var fresh = TerrainPatches.Build(tile);
        foreach (var m in after.Where(m => m.Name.Contains(",2]")))
            Assert.Contains(fresh.Patches.SelectMany(p => p.Levels), f => f.Name == m.Name && f.Vertices.AsSpan().SequenceEqual(m.Vertices));
    }
}
