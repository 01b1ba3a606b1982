using Rallyline.Game.Stages;
using Rallyline.Road;
using Rallyline.Surface;

namespace Game.Tests;

/// <summary>A surface kind is a row of the table: a fixture row is driven on through a surface map with nothing else added.</summary>
public class SurfaceKindRowTests
{
    // A made-up kind in a free slot of the enumeration, far slipperier than anything shipped.
    private const string Fixture = """
        { "surfaces": [
          { "name": "TARMAC", "grip": 1.0, "rollingDrag": 0.013, "slip": 1.0, "sliding": 0.78, "texture": "tarmac", "theme": "tarmac" },
          { "name": "ICE", "kind": "CUSTOM07", "label": "BLACK ICE", "grip": 0.12, "rollingDrag": 0.01, "slip": 1.2, "sliding": 0.9, "preview": "#cfe6ff" },
          { "name": "DEFAULT", "grip": 0.66, "rollingDrag": 0.03, "slip": 1.6, "sliding": 0.92, "loose": true }
        ] }
        """;

    /// <summary>Flat ground whose whole surface map is one kind, the car reading the fixture table through it.</summary>
    private static ProvingGround On(SurfaceType kind, SurfaceKinds table)
    {
        var ground = new ProvingGround();
        const float h = 3000f;
        var map = ground.World.CreateNode("Surface").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("fixture", GripfieldWriter.Build(new[]
        {
            new GripfieldTriangle(new Vec3(-h, 0, -h), new Vec3(-h, 0, h), new Vec3(h, 0, h), kind),
            new GripfieldTriangle(new Vec3(-h, 0, -h), new Vec3(h, 0, h), new Vec3(h, 0, -h), kind),
        })));
        map.Init();
        ground.Car.Surface = new GripfieldProbe(map, table);
        ground.Settle();
        return ground;
    }

    [Fact]
    public void A_fixture_row_is_a_kind_with_its_label_and_its_own_grip()
    {
        var table = SurfaceKinds.Parse(Fixture);
        Assert.Equal("BLACK ICE", table.Label(SurfaceType.CUSTOM07));
        Assert.Equal(0.12f, table.PhysicsOf(SurfaceType.CUSTOM07).Grip);

        float onTarmac = On(SurfaceType.TARMAC, table).StoppingDistance(20f);
        float onIce = On(SurfaceType.CUSTOM07, table).StoppingDistance(20f);
        // Stopping distance goes with one over grip: a twelfth of tarmac's grip stops in several times the distance.
        Assert.InRange(onIce / onTarmac, 4f, 12f);
        // A kind the fixture leaves out drives on its default row, not on tarmac.
        float onOther = On(SurfaceType.CUSTOM08, table).StoppingDistance(20f);
        Assert.InRange(onOther / onTarmac, 1.2f, 2.2f);
    }
}
