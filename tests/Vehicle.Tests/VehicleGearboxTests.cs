/*
 * Drives a simulated car through two scenarios to check which gears the gearbox will select. The
 * first lets the automatic choose while the car slides off the road and then accelerates, gathers
 * extremes over all steps and asserts on them after the loop. The second requests downshifts in
 * manual mode and expects the gear to stay. Input is set before each step, since the step is what
 * consumes it.
 */
using Rallyline.Game.Garage;
using Rallyline.Vehicle;
using Xunit.Abstractions;

namespace Vehicle.Tests;

public class VehicleGearboxTests(ITestOutputHelper output)
{
    private const float Dt = Car.StepTime;

    /// <summary>
    /// Engine speed the current gear would demand at a wheel speed in rad/s: 30 rad/s is about 286
    /// rpm before the ratios multiply it. Gears count from one, so the gear must be at least 1.
    /// </summary>
    private static float GearRpm(Car car, float wheelSpin) =>
        wheelSpin * 60f / (2f * MathF.PI) * car.Settings.GearRatios[car.Gear - 1] * car.Settings.FinalDrive;

    // Off the road at 140 km/h the car is flung sideways (lock, brake, handbrake), then the driver floors it: the
    // automatic once ran down to first at 110 km/h and left the engine idling at 96 km/h.
    [Theory]
    [InlineData("Pipit", "GRASS", 0.5f, true)]
    [InlineData("Stormrunner", "GRASS", 0.5f, true)]
    [InlineData("Stormrunner", "MUD", 0.5f, true)]
    [InlineData("Pipit", "GRASS", 1f, false)]
    public void Sliding_off_the_road_the_automatic_keeps_a_gear_the_road_speed_allows(string preset, string surface, float brake, bool handbrake)
    {
        var ground = new ProvingGround(GarageFleet.Cars.First(c => c.Name == preset).Settings(), surface);
        var car = ground.Car;
        car.SetSpeed(140f / 3.6f);
        var s = car.Settings;
        // Starting at zero means the later check passes only if no sample exceeded the redline.
        float worstOver = 0f, lowestRpm = float.MaxValue;
        int lowestGear = s.GearRatios.Length;
        for (int i = 0; i < 8 * Car.StepRate; i++)
        {
            bool slide = i < 1.5f * Car.StepRate;
            car.Input = slide ? new CarInput(1f, 0f, brake, handbrake) : new CarInput(0f, 1f, 0f, false);
            car.Step(Dt);
            if (car.Gear < 1 || car.IsShifting) continue;
            // Taken from horizontal body speed, sideways motion included, because locked or
            // spinning wheels would misstate the road speed.
            float ground2 = MathF.Sqrt(car.Velocity.X * car.Velocity.X + car.Velocity.Z * car.Velocity.Z) / s.WheelRadius;
            worstOver = MathF.Max(worstOver, GearRpm(car, ground2) - s.RedlineRpm);
            if (car.Speed > 25f) lowestGear = System.Math.Min(lowestGear, car.Gear);
            // A quarter of a second for the engine to answer the pedal.
            if (!slide && i > 1.75f * Car.StepRate && car.Speed > 15f) lowestRpm = MathF.Min(lowestRpm, car.EngineRpm);
        }
        output.WriteLine($"{preset} on {surface}: lowest gear above 90 km/h {lowestGear}, most over the limit {worstOver:f0} rpm, lowest rpm on the throttle {lowestRpm:f0}");
        Assert.True(worstOver <= 0f, $"a downshift left the engine {worstOver:f0} rpm past its limit at the road speed");
        Assert.True(lowestGear >= 3, $"gear {lowestGear} above 90 km/h");
        Assert.True(lowestRpm > s.IdleRpm * 1.5f, $"engine at {lowestRpm:f0} rpm with the throttle down at speed");
    }

    [Fact]
    public void A_manual_downshift_that_would_overrev_the_engine_is_refused()
    {
        var ground = new ProvingGround();
        var car = ground.Car;
        car.SetSpeed(150f / 3.6f, 4);
        car.Gearbox = GearboxMode.Manual;
        car.Input = new CarInput(0f, 0.5f, 0f, false);
        car.Step(Dt);
        car.Input = new CarInput(0f, 0.5f, 0f, false, ShiftDown: true);
        ground.Run(0.5f);
        Assert.Equal(4, car.Gear);
        // A step without the request separates the two downshift presses.
        car.Input = new CarInput(0f, 0.5f, 0f, false);
        car.Step(Dt);
        car.Input = new CarInput(0f, 0.5f, 0f, false, ShiftDown: true);
        ground.Run(0.5f);
        Assert.Equal(4, car.Gear);
        // Allows three percent above the redline.
        Assert.True(car.EngineRpm <= car.Settings.RedlineRpm * 1.03f);
    }
}
