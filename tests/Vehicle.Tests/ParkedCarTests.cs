using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Vehicle.Tests;

public class ParkedCarTests
{
    // After a fast finish the car once ran far off the road's end, was put back still rolling with its park cleared,
    // and crept on in first at idle.
    [Fact]
    public void A_parked_car_off_the_road_is_left_where_it_stops_and_a_put_back_stands_it_still_and_parked()
    {
        var world = new World();
        var node = world.CreateNode("Ground");
        node.Position = new Vec3(-1000, 0, -1000);
        node.AddComponent<TerrainTile>(t => t.Size = new Vec3(2000, 10, 2000)).SetHeights(3, new float[9]);
        var midline = Enumerable.Range(0, 101).Select(i => new Vec3(0f, 0f, i * 2f)).ToArray();
        var car = Car.Spawn(world, new Vec3(0, 0, 190f), 0f);
        var progress = world.CreateNode("Progress").AddComponent<StageProgress>(p => { p.car = car; p.midline = midline; });
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        // Past the end of the road at 150 km/h, parked, heading off across the field.
        car.SetSpeed(150f / 3.6f);
        car.Park();
        for (int i = 0; i < 60 * 20; i++) world.Frame(1f / 60f);
        Assert.Equal(0, progress.Resets);
        Assert.True(car.Parked && car.Speed < 0.05f, $"moving at {car.Speed} m/s");
        Assert.True(car.Position.Z > 200f + 35f, "the test's car never left the road far enough to count as stranded");

        var stoodAt = car.Position;
        progress.ResetCar();
        Assert.Equal(1, progress.Resets);
        Assert.True(car.Parked && car.Speed == 0f && car.Gear == 0);
        var putAt = car.Position;
        for (int i = 0; i < 60 * 10; i++) world.Frame(1f / 60f);
        Assert.True(Vec3.Distance(putAt, car.Position) < 0.2f, $"crept {Vec3.Distance(putAt, car.Position):f2} m after the put-back");
        Assert.True(car.Parked);
        Assert.NotEqual(stoodAt, putAt);
    }
}
