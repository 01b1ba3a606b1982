using Rallyline.Game.Garage;
using Rallyline.Vehicle;
using Xunit.Abstractions;

namespace Vehicle.Tests;

/// <summary>The car at and past its limits: brakes on every surface, the automatic's choice of gear, crests, trees and slides.</summary>
public class VehicleLimitsTests(ITestOutputHelper output)
{
    private static CarSettings Car(string name) => GarageFleet.Cars.First(c => c.Name == name).Settings();

    public static TheoryData<string> Surfaces => new(SurfaceTable.Shipped.Rows.Select(r => r.Name));

    // Anti-lock once held one slip everywhere and stopped loose ground later than locked wheels (mud 102.5 m against 74.0 m).
    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Anti_lock_never_stops_longer_than_locked_wheels(string surface)
    {
        float abs = new ProvingGround(null, surface).StoppingDistance(ProvingGround.Kmh100, antiLock: true);
        float locked = new ProvingGround(null, surface).StoppingDistance(ProvingGround.Kmh100, antiLock: false);
        output.WriteLine($"{surface}: anti-lock {abs:f1} m, locked {locked:f1} m");
        Assert.True(abs <= locked, $"{surface}: anti-lock {abs:f1} m, locked {locked:f1} m");
    }

    // The automatic once held every gear to 6800 rpm at any pedal: at 100 km/h it cruised in third at 5490 rpm.
    [Theory]
    [InlineData(0.5f, 3800f, 5200f)]
    [InlineData(1f, 6400f, 7250f)]
    public void The_automatic_changes_up_later_the_harder_the_pedal(float pedal, float lowest, float highest)
    {
        var car = new ProvingGround().Car;
        var ups = new List<float>();
        bool shifting = false;
        for (int i = 0; i < 40 * Rallyline.Vehicle.Car.StepRate && car.SpeedKmh < 120f; i++)
        {
            float rpm = car.EngineRpm;
            car.Input = new CarInput(0f, pedal, 0f, false);
            car.Step(Rallyline.Vehicle.Car.StepTime);
            if (car.IsShifting && !shifting) ups.Add(rpm);
            shifting = car.IsShifting;
        }
        output.WriteLine($"pedal {pedal}: changes up at {string.Join(", ", ups.Select(r => r.ToString("f0")))} rpm, in gear {car.Gear} at {car.SpeedKmh:f0} km/h");
        Assert.True(ups.Count >= 2);
        Assert.All(ups, r => Assert.InRange(r, lowest, highest));
    }

    [Fact]
    public void Cruising_at_100_the_automatic_settles_in_a_high_gear_low_in_the_revs()
    {
        var ground = new ProvingGround();
        var car = ground.Car;
        car.SetSpeed(ProvingGround.Kmh100, 3);
        for (int i = 0; i < 10 * Rallyline.Vehicle.Car.StepRate; i++)
        {
            car.Input = new CarInput(0f, System.Math.Clamp(0.3f + 0.5f * (ProvingGround.Kmh100 - car.ForwardSpeed), 0f, 1f), 0f, false);
            car.Step(Rallyline.Vehicle.Car.StepTime);
        }
        output.WriteLine($"gear {car.Gear} at {car.EngineRpm:f0} rpm, {car.SpeedKmh:f0} km/h");
        Assert.True(car.Gear >= 5, $"gear {car.Gear}");
        Assert.True(car.EngineRpm < 3800f, $"{car.EngineRpm:f0} rpm");
        Assert.InRange(car.SpeedKmh, 97f, 103f);
    }

    // Flat out on grass the rear wheels once spun the gearbox up to sixth at 11 km/h; 0–100 took 44 s, longer than at half throttle.
    [Theory]
    [InlineData("Kestrel GT")]
    [InlineData("Pipit")]
    [InlineData("Marten 72")]
    public void Wheelspin_never_changes_up_and_flat_out_is_never_slower_than_half_throttle(string name)
    {
        var full = new ProvingGround(Car(name), "GRASS");
        var s = full.Car.Settings;
        float tFull = 0f;
        int worstGear = 1;
        float worstAt = 0f;
        while (full.Car.ForwardSpeed < ProvingGround.Kmh100 && tFull < 60f)
        {
            full.Car.Input = new CarInput(full.KeepStraight(), 1f, 0f, false);
            full.Car.Step(Rallyline.Vehicle.Car.StepTime);
            tFull += Rallyline.Vehicle.Car.StepTime;
            // No gear whose engine speed at the road's speed lies under the change-down point.
            float roadRpm = full.Car.ForwardSpeed / s.WheelRadius * 60f / (2f * MathF.PI) * s.GearRatios[System.Math.Max(full.Car.Gear, 1) - 1] * s.FinalDrive;
            if (full.Car.Gear > 1 && !full.Car.IsShifting && roadRpm < s.ShiftDownLightRpm && full.Car.Gear > worstGear) { worstGear = full.Car.Gear; worstAt = full.Car.SpeedKmh; }
        }
        float tHalf = new ProvingGround(Car(name), "GRASS").TimeTo(ProvingGround.Kmh100, 60f, null, 0.5f);
        output.WriteLine($"{name} on grass: flat out {tFull:f2} s, half throttle {tHalf:f2} s");
        Assert.True(worstGear == 1, $"gear {worstGear} at {worstAt:f0} km/h");
        Assert.True(tFull < 60f && tFull <= tHalf, $"flat out {tFull:f2} s, half throttle {tHalf:f2} s");
    }

    // Short steep crests once threw the car onto its roof at 120–150 km/h. A crest of a metre over 14 m, or over
    // 10 m at 120, flies the car like a thrown stone and it lands on its wheels.
    [Theory]
    [InlineData("Pipit", 14f, 150f)]
    [InlineData("Kestrel GT", 14f, 150f)]
    [InlineData("Bison", 14f, 150f)]
    [InlineData("Comet", 14f, 150f)]
    [InlineData("Marten 72", 10f, 120f)]
    [InlineData("Stormrunner", 10f, 120f)]
    public void Over_a_short_steep_crest_the_car_lands_on_its_wheels(string name, float length, float kmh)
    {
        var r = ProvingGround.OverCrest(Car(name), 1f, length, kmh);
        output.WriteLine($"{name}, 1 m over {length} m at {kmh} km/h: {r.Flight:f2} s in the air, lowest up {r.LowestUp:f2}");
        Assert.True(r.Flight > 0.5f, "the crest did not throw the car");
        Assert.False(r.Roof);
        Assert.True(r.LowestUp > 0.5f, $"tipped to {r.LowestUp:f2}");
    }

    // A trunk hit dead centre at 150 km/h once stopped the car in one step (1300 g) and bounced it back at 30 km/h.
    [Theory]
    [InlineData(150f)]
    [InlineData(50f)]
    public void A_trunk_hit_head_on_is_a_crumple_not_a_wall(float kmh)
    {
        var r = new ProvingGround().IntoTree(kmh);
        output.WriteLine($"{kmh} km/h: peak {r.PeakG:f0} g over {r.Steps} steps, back at {r.BackKmh:f1} km/h");
        Assert.InRange(r.PeakG, 40f, 130f);
        Assert.True(r.Steps >= kmh / 3.6f / (130f * 9.81f) * Rallyline.Vehicle.Car.StepRate, $"stopped in {r.Steps} steps");
        Assert.InRange(r.BackKmh, 0.5f, 6f);
    }

    // Keyboard lock at 100 km/h was 7–8.5° and never caught a provoked slide.
    [Theory]
    [InlineData("Pipit", "TARMAC")]
    [InlineData("Kestrel GT", "TARMAC")]
    [InlineData("Marten 72", "GRAVEL")]
    public void The_keys_catch_a_slide_provoked_at_100(string name, string surface)
    {
        var r = new ProvingGround(Car(name), surface).CatchSlide();
        output.WriteLine($"{name} on {surface}: widest {r.WorstDegrees:f0}°, after 6 s {r.EndDegrees:f0}° at {r.EndKmh:f0} km/h");
        Assert.True(r.WorstDegrees < 60f, $"the slide grew to {r.WorstDegrees:f0}°");
        Assert.True(r.EndDegrees < 5f && r.EndKmh > 55f, $"{r.EndDegrees:f0}° at {r.EndKmh:f0} km/h");
    }
}
