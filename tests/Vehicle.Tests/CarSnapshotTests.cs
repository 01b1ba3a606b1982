/*
 * Checks that a snapshot holds all the state that affects a car's motion. The car drives to a
 * chosen step, is captured, drives on, is put back and drives the same stretch again. Both ends
 * must match exactly, so state left out of the snapshot shows once it alters the drive.
 */
using Rallyline.Vehicle;

namespace Vehicle.Tests;

public class CarSnapshotTests
{
    /// <summary>A drive with throttle, braking, steering and a gear change or two, step by step.</summary>
    private static CarInput At(int step) => new(MathF.Sin(step * 0.004f) * 0.8f, step % 900 < 600 ? 1f : 0f, step % 900 >= 700 ? 0.7f : 0f, step % 1800 > 1750);

    /// <summary>
    /// Compared without tolerance: a difference in the last bit of a float fails the test.
    /// </summary>
    private static (Vec3 pos, Quat rot, float rpm, int gear, float speed) Pose(Car car) =>
        (car.Node.Position, car.Node.Rotation, car.EngineRpm, car.Gear, car.Speed);

    [Theory]
    [InlineData("TARMAC", 300, 2000)]
    [InlineData("GRAVEL", 1250, 1500)]
    [InlineData("MUD", 10, 900)]
    public void A_car_put_back_to_a_snapshot_drives_on_exactly_as_before(string surface, int takeAt, int more)
    {
        var ground = new ProvingGround(surface: surface);
        var car = ground.Car;
        int step = 0;
        void Drive(int n) { for (int i = 0; i < n; i++, step++) { car.Input = At(step); car.Step(Car.StepTime); } }

        Drive(takeAt);
        long takenAt = car.Steps;
        var snap = CarSnapshot.Take(car);
        Drive(more);
        var first = Pose(car);
        long steps = car.Steps;

        snap.Restore(car);
        Assert.Equal(takenAt, snap.Steps);
        Assert.Equal(takenAt, car.Steps);
        // The input depends on the step number, so the counter has to go back with the car or the
        // second stretch would be driven with other inputs.
        step = takeAt;
        Drive(more);
        Assert.Equal(first, Pose(car));
        Assert.Equal(steps, car.Steps);
    }
}
