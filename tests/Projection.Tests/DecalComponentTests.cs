/*
 * Checks that a Decal component draws a single guide icon at its node's position under
 * Decal.IconName, and pins the version string.
 */
using Rallyline.Platform;
using Rallyline.Projection;

namespace Projection.Tests;

public class DecalComponentTests
{
    [Fact]
    public void ADecalMarksItsNodeWithThePackageIcon()
    {
        var world = new World();
        var node = world.CreateNode("Decal");
        node.Position = new Vec3(4, 5, 6);
        node.AddComponent<Decal>();

        world.DrawGuides();

        var icon = Assert.Single(world.Guides.Icons);
        Assert.Equal(new Vec3(4, 5, 6), icon.Position);
        Assert.Equal(Decal.IconName, icon.Name);
        Assert.Equal("1.2.174", Decal.version);
    }
}
