using System.Globalization;
using Rallyline.Game.Garage;
using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Rallyline.VehicleFigures;

/// <summary>Short steep crests, a tree hit head on, and catching a slide with the keys: what the car does.</summary>
public static class Crash
{
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Flat ground with a cosine hump of <paramref name="height"/> m over <paramref name="length"/> m across the car's way at z = 300.</summary>
    public static (World World, Car Car) Hump(CarSettings s, float height, float length)
    {
        const float at = 300f;
        var world = new World();
        var node = world.CreateNode("Ground");
        node.Position = new Vec3(-100, 0, 0);
        var tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(200, 10, 600));
        const int res = 2401;
        var h = new float[res * res];
        for (int z = 0; z < res; z++)
        {
            double zz = z * 600.0 / (res - 1);
            float y = 2f + (zz < at || zz > at + length ? 0f : (float)(0.5 * height * (1 - Math.Cos(2 * Math.PI * (zz - at) / length))));
            for (int x = 0; x < res; x++) h[z * res + x] = y / 10f;
        }
        tile.SetHeights(res, h);
        var car = Car.Spawn(world, new Vec3(0, 0, 150), 0f, s);
        for (int i = 0; i < Car.StepRate / 2; i++) car.Step(Car.StepTime);
        return (world, car);
    }

    public static void Crests()
    {
        foreach (var fleet in GarageFleet.Cars)
            foreach (float length in new[] { 5f, 7f, 10f, 14f })
                foreach (float kmh in new[] { 120f, 150f })
                {
                    var (_, car) = Hump(fleet.Settings(), 1f, length);
                    float speed = kmh / 3.6f;
                    car.SetSpeed(speed);
                    float lowestUp = 1f, pitchRate = 0f;
                    bool roof = false, body = false;
                    for (int i = 0; i < 6 * Car.StepRate; i++)
                    {
                        float hold = speed - car.ForwardSpeed;
                        car.Input = new CarInput(0f, System.Math.Clamp(0.5f + hold, 0f, 1f), 0f, false);
                        car.Step(Car.StepTime);
                        lowestUp = MathF.Min(lowestUp, car.Up.Y);
                        pitchRate = MathF.Max(pitchRate, MathF.Abs(DetMath.Dot(car.AngularVelocity, car.Right)));
                        roof |= car.Up.Y < 0f;
                        body |= car.BodyTouching;
                    }
                    Console.WriteLine(F($"{fleet.Name,-12} 1 m over {length,2:F0} m at {kmh:F0} km/h: lowest up {lowestUp:F2}, pitch rate {pitchRate * 180f / MathF.PI:F0}°/s, body {(body ? "touched" : "clear")}{(roof ? ", ON ITS ROOF" : "")}, ends at {car.SpeedKmh:F0} km/h"));
                }
    }

    public static void CrestTrace(string name, float length, float kmh)
    {
        var (_, car) = Hump(GarageFleet.Cars.First(c => c.Name == name).Settings(), 1f, length);
        float speed = kmh / 3.6f;
        car.SetSpeed(speed);
        for (int i = 0; i < 8 * Car.StepRate; i++)
        {
            car.Input = new CarInput(0f, 0.5f, 0f, false);
            car.Step(Car.StepTime);
            if (car.Position.Z < 290f || i % 3 != 0) continue;
            var w = car.Wheels;
            float pitch = MathF.Asin(car.Forward.Y) * 180f / MathF.PI;
            Console.WriteLine(F($"z {car.Position.Z,6:F1} y {car.Position.Y,5:F2} vy {car.Velocity.Y,5:F1} pitch {pitch,6:F1} rate {DetMath.Dot(car.AngularVelocity, car.Right) * 180f / MathF.PI,6:F0} wheels {car.GroundedWheels} body {(car.BodyTouching ? 1 : 0)} comp {w[0].Compression:F2} {w[2].Compression:F2} load {w[0].Load:F0} {w[2].Load:F0}"));
            if (car.Position.Z > 345f) break;
        }
    }

    public static void Tree()
    {
        foreach (var fleet in GarageFleet.Cars)
            foreach (float kmh in new[] { 50f, 100f, 150f })
            {
                var world = new World();
                var node = world.CreateNode("Ground");
                node.Position = new Vec3(-500, 0, -500);
                node.AddComponent<TerrainTile>(t => t.Size = new Vec3(1000, 10, 1000)).SetHeights(3, new float[9]);
                var tree = world.CreateNode("Tree");
                tree.Position = new Vec3(0f, 4f, 45f);
                tree.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
                var car = Car.Spawn(world, Vec3.Zero, 0f, fleet.Settings());
                for (int i = 0; i < Car.StepRate / 2; i++) car.Step(Car.StepTime);
                car.SetSpeed(kmh / 3.6f);
                float peak = 0f, back = 0f, yaw = 0f, last = car.ForwardSpeed;
                int contactSteps = 0;
                for (int i = 0; i < 4 * Car.StepRate; i++)
                {
                    car.Input = new CarInput(0f, 0f, 0f, false);
                    car.Step(Car.StepTime);
                    float v = car.ForwardSpeed;
                    float dec = (last - v) / Car.StepTime / 9.81f;
                    if (dec > 5f) contactSteps++;
                    peak = MathF.Max(peak, dec);
                    back = MathF.Max(back, -v);
                    yaw = MathF.Max(yaw, MathF.Abs(car.AngularVelocity.Y));
                    last = v;
                }
                Console.WriteLine(F($"{fleet.Name,-12} dead centre at {kmh:F0} km/h: peak {peak:F0} g over {contactSteps} steps, back at {back * 3.6f:F1} km/h, yaw {yaw * 180f / MathF.PI:F0}°/s"));
            }
    }

    /// <summary>A slide provoked with the handbrake at 100 km/h, then the keys steer against it.</summary>
    public static void Countersteer()
    {
        foreach (var fleet in GarageFleet.Cars)
            foreach (var surface in new[] { "TARMAC", "GRAVEL" })
            {
                var g = new ProvingGround(fleet.Settings(), surface);
                var car = g.Car;
                car.SetSpeed(100f / 3.6f);
                float lockAt100 = car.KeyboardSteerAngle(100f / 3.6f) * 180f / MathF.PI;
                float worstSlip = 0f, endSlip = 0f, mostLock = 0f;
                for (int i = 0; i < 6 * Car.StepRate; i++)
                {
                    float t = i * Car.StepTime;
                    var v = car.Velocity;
                    var f = car.Forward;
                    // Slip angle of the body: positive when the car points right of where it goes.
                    float slip = DetMath.Atan2(f.X * v.Z - f.Z * v.X, f.X * v.X + f.Z * v.Z) * 180f / MathF.PI;
                    CarInput input;
                    if (t < 0.5f) input = new CarInput(1f, 0.3f, 0f, t > 0.2f && t < 0.4f, DigitalSteer: true);
                    else
                    {
                        // Tap the key into the slide while the wheels point less far than the car is going, as a
                        // driver aims the wheels down the road; straight once it is caught.
                        float beta = -slip * MathF.PI / 180f, wheel = car.Wheels[0].SteerAngle;
                        float steer = MathF.Abs(slip) > 3f && MathF.Abs(wheel) < MathF.Abs(beta) ? MathF.Sign(beta) : 0f;
                        input = new CarInput(steer, 0.4f, 0f, false, DigitalSteer: true);
                        worstSlip = MathF.Max(worstSlip, MathF.Abs(slip));
                    }
                    car.Input = input;
                    car.Step(Car.StepTime);
                    endSlip = MathF.Abs(slip);
                    if (t >= 0.5f && input.Steer != 0f) mostLock = MathF.Max(mostLock, MathF.Abs(car.Wheels[0].SteerAngle) * 180f / MathF.PI);
                }
                Console.WriteLine(F($"{fleet.Name,-12} {surface,-7} key lock at 100 km/h {lockAt100:F1}°, most countersteer {mostLock:F1}°, worst slide {worstSlip:F0}°, after 6 s {endSlip:F0}° at {car.SpeedKmh:F0} km/h"));
            }
    }
}
