/*
 * Runs a chase camera rig on the proving ground, first behind a car that is not parked and then
 * after Park, and checks where the camera stands and looks.
 */
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Game.Tests;

public class FinishCameraTests
{
    [Fact]
    public void Once_the_car_is_parked_the_camera_swings_round_in_front_of_it_and_frames_it()
    {
        var ground = new ProvingGround();
        var world = ground.World;
        var car = ground.Car;
        var chase = world.CreateNode("ChaseCamera").AddComponent<Camera>();
        var bonnet = world.CreateNode("BonnetCamera", car.Node).AddComponent<Camera>();
        bonnet.Enabled = false;
        var rig = chase.Node.AddComponent<ChaseCamera>(c => { c.car = car; c.chase = chase; c.bonnet = bonnet; });

        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
        // The dot product with the car's forward direction is negative behind the car and positive
        // ahead of it.
        var toCamera = chase.Node.Position - car.Position;
        Assert.True(Vec3.Dot(toCamera, car.Forward) < -3f, "racing, the camera is behind the car");

        // Starts the finish from the bonnet view, so the rig has to switch back by itself.
        bonnet.Enabled = true; chase.Enabled = false;
        car.Park();
        // Three seconds, by which time the blend must be complete.
        for (int i = 0; i < 180; i++) world.Frame(1f / 60f);
        Assert.Equal(1f, rig.FinishBlend);
        Assert.True(chase.Enabled && !bonnet.Enabled, "the finish view is the chase camera's");
        toCamera = chase.Node.Position - car.Position;
        Assert.True(Vec3.Dot(toCamera, car.Forward) > 2f, $"the camera stands ahead of the parked car ({toCamera})");
        Assert.InRange(toCamera.Length(), 4f, 10f);
        var sight = Vec3.Normalize(car.Position - chase.Node.Position);
        // A cosine above 0.95 keeps the car within about 18 degrees of the view's centre.
        Assert.True(Vec3.Dot(sight, chase.Node.Forward) > 0.95f, "the camera looks at the car");
    }
}
