using Rallyline.Platform;

namespace Rallyline.Vehicle.Testing;

/// <summary>
/// Flat ground of one surface and the standard drives a car's figures come from: pulling away, braking, a steady
/// circle, coasting, a key tap. Test support, linked into the vehicle tests and the figures harness; the game has
/// no use for it.
/// </summary>
public sealed class ProvingGround
{
    public const float Kmh100 = 100f / 3.6f;
    private const float G = 9.81f;

    public World World { get; }
    public Car Car { get; }
    public UniformSurface Surface { get; }

    public ProvingGround(CarSettings? settings = null, string surface = "TARMAC", float size = 6000f)
    {
        World = new World();
        World.Clock.FixedDeltaTime = Car.StepTime;
        var node = World.CreateNode("Ground");
        node.Position = new Vec3(-size / 2, 0, -size / 2);
        var tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(size, 10f, size));
        tile.SetHeights(3, new float[9]);
        Surface = new UniformSurface(SurfaceTable.Shipped[surface]);
        Car = Car.Spawn(World, new Vec3(0, 0, -size / 2 + 100f), 0f, settings?.Clone());
        Car.Surface = Surface;
        Settle();
    }

    public void Settle(float seconds = 1f)
    {
        Car.Input = default;
        Run(seconds);
    }

    public void Run(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds * Car.StepRate); i < n; i++) Car.Step(Car.StepTime);
    }

    /// <summary>
    /// Seconds from rest to <paramref name="speed"/> at full throttle, eased off when the wheels spin away (or held at
    /// <paramref name="pedal"/> whatever they do); the speed reached by each second is kept in <paramref name="curve"/>.
    /// </summary>
    public float TimeTo(float speed, float limit = 60f, List<(float Speed, float Accel)>? curve = null, float? pedal = null)
    {
        float t = 0f, last = Car.ForwardSpeed;
        int sample = 0;
        while (Car.ForwardSpeed < speed && t < limit)
        {
            Car.Input = new CarInput(KeepStraight(), pedal ?? Car.ThrottleForGrip(1f), 0f, false);
            Car.Step(Car.StepTime);
            t += Car.StepTime;
            if (curve != null && ++sample % 25 == 0)
            {
                float v = Car.ForwardSpeed;
                curve.Add((v, (v - last) / (25 * Car.StepTime)));
                last = v;
            }
        }
        return Car.ForwardSpeed >= speed ? t : float.PositiveInfinity;
    }

    /// <summary>The stick a driver gives to hold the car on its line along +z: against the heading it has turned off and its yaw.</summary>
    public float KeepStraight()
    {
        var f = Car.Forward;
        float off = MathF.Atan2(f.X, f.Z);
        float yaw = Car.AngularVelocity.Y;
        return System.Math.Clamp(-2.5f * off - 0.6f * yaw, -1f, 1f);
    }

    /// <summary>Highest speed in m/s flat out from rest: run until a few seconds add almost nothing.</summary>
    public float TopSpeed(float limit = 120f)
    {
        float t = 0f, best = 0f, checkpoint = 0f, atCheckpoint = 0f;
        while (t < limit)
        {
            Car.Input = new CarInput(KeepStraight(), Car.ThrottleForGrip(1f), 0f, false);
            Car.Step(Car.StepTime);
            t += Car.StepTime;
            best = MathF.Max(best, Car.ForwardSpeed);
            if (t >= checkpoint + 4f)
            {
                if (t > 8f && Car.ForwardSpeed - atCheckpoint < 0.15f) break;
                atCheckpoint = Car.ForwardSpeed;
                checkpoint = t;
            }
        }
        return best;
    }

    /// <summary>Metres from <paramref name="speed"/> to a standstill at full brake.</summary>
    public float StoppingDistance(float speed, bool antiLock = true)
    {
        Car.AntiLock = antiLock;
        Car.SetSpeed(speed);
        var from = Car.Position;
        Car.Input = new CarInput(0f, 0f, 1f, false);
        for (int i = 0; i < 60 * Car.StepRate && Car.ForwardSpeed > 0.05f; i++) Car.Step(Car.StepTime);
        return Vec3.Distance(from, Car.Position);
    }

    /// <summary>Average deceleration in g over a second of coasting in gear from just above <paramref name="speed"/>.</summary>
    public float CoastingDeceleration(float speed)
    {
        Car.SetSpeed(speed + 1f);
        Car.Input = default;
        Run(0.1f);
        float v0 = Car.ForwardSpeed;
        Run(1f);
        return (v0 - Car.ForwardSpeed) / 1f / G;
    }

    /// <summary>
    /// Highest steady sideways acceleration in g on a circle of <paramref name="radius"/> m: the fastest speed at which
    /// the car holds the circle, found by halving. Reports whether the car ever tipped onto two wheels or its body.
    /// </summary>
    public float SteadyCornering(float radius, out bool tipped)
    {
        float lo = 3f, hi = 45f;
        tipped = false;
        for (int k = 0; k < 9; k++)
        {
            float v = 0.5f * (lo + hi);
            if (HoldsCircle(radius, v, ref tipped)) lo = v; else hi = v;
        }
        return lo * lo / radius / G;
    }

    /// <summary>Drives the circle at <paramref name="speed"/>; true when the car stays on it at that speed.</summary>
    public bool HoldsCircle(float radius, float speed, ref bool tipped, float seconds = 9f)
    {
        var start = new Vec3(0, 0, 0);
        Car.Reset(start, 0f);
        Car.AntiLock = true;
        // The circle's centre lies to the right of the car.
        var centre = new Vec2(radius, 0f);
        Car.SetSpeed(speed);
        int steps = (int)(seconds * Car.StepRate);
        float worst = 0f, slowest = float.MaxValue, integral = 0f;
        for (int i = 0; i < steps; i++)
        {
            var p = new Vec2(Car.Position.X, Car.Position.Z);
            var fwd = new Vec2(Car.Forward.X, Car.Forward.Z);
            var off = p - centre;
            float angle = MathF.Atan2(off.Y, off.X);
            float look = MathF.Max(6f, speed * 0.5f);
            // Round to the right: the angle about the centre falls as the car goes.
            float ahead = angle - look / radius;
            var target = centre + new Vec2(MathF.Cos(ahead), MathF.Sin(ahead)) * radius;
            var d = target - p;
            var rightDir = new Vec2(fwd.Y, -fwd.X);
            float x = Vec2.Dot(d, rightDir);
            float curvature = 2f * x / MathF.Max(d.LengthSquared(), 1e-3f);
            float wheel = MathF.Atan(curvature * Car.Wheelbase);
            float steer = wheel / MathF.Max(Car.MaxSteerAngle(Car.Speed), 1e-3f);
            float error = speed - Car.Speed;
            integral = System.Math.Clamp(integral + error * Car.StepTime, -2f, 2f);
            float pedal = error * 0.6f + integral * 0.5f;
            Car.Input = new CarInput(steer, MathF.Max(0f, pedal), MathF.Max(0f, -pedal) * 0.5f, false);
            Car.Step(Car.StepTime);
            if (Car.GroundedWheels < 3 && i > Car.StepRate) tipped = true;
            if (Car.BodyTouching || Car.Up.Y < 0.7f) tipped = true;
            if (i > steps / 2)
            {
                worst = MathF.Max(worst, MathF.Abs(off.Length() - radius));
                slowest = MathF.Min(slowest, Car.Speed);
            }
        }
        return worst < 2f && slowest > speed * 0.97f;
    }

    /// <summary>
    /// Metres sideways from the line the car was on, <paramref name="settle"/> s after a full-lock key tap of
    /// <paramref name="tap"/> s at <paramref name="speed"/> m/s, the throttle holding the speed.
    /// </summary>
    public float TapOffset(float speed, float tap = 0.2f, float settle = 1f)
    {
        Car.Reset(Vec3.Zero, 0f);
        Car.SetSpeed(speed);
        var from = Car.Position;
        int tapSteps = (int)MathF.Round(tap * Car.StepRate), total = tapSteps + (int)MathF.Round(settle * Car.StepRate);
        for (int i = 0; i < total; i++)
        {
            float error = speed - Car.ForwardSpeed;
            float throttle = System.Math.Clamp(0.3f + error, 0f, 1f);
            Car.Input = new CarInput(i < tapSteps ? 1f : 0f, throttle, 0f, false, DigitalSteer: true);
            Car.Step(Car.StepTime);
        }
        return MathF.Abs(Car.Position.X - from.X);
    }

    /// <summary>What a drive over a crest did: how far the car tipped (lowest up), whether it went onto its roof, the longest flight.</summary>
    public readonly record struct CrestResult(float LowestUp, bool Roof, float Flight);

    /// <summary>
    /// Over a hump <paramref name="height"/> m high and <paramref name="length"/> m long (a cosine, across the way) at
    /// <paramref name="kmh"/>, the throttle holding the speed, and on for four seconds after.
    /// </summary>
    public static CrestResult OverCrest(CarSettings? settings, float height, float length, float kmh)
    {
        const float from = 140f, at = 260f, span = 420f, width = 24f;
        const int res = 1681;
        var world = new World();
        var node = world.CreateNode("Ground");
        node.Position = new Vec3(-width / 2, 0, from);
        var tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(span, 10f, span));
        var h = new float[res * res];
        for (int z = 0; z < res; z++)
        {
            float zz = from + z * span / (res - 1);
            float y = 2f + (zz < at || zz > at + length ? 0f : 0.5f * height * (1f - DetMath.Cos(2f * MathF.PI * (zz - at) / length)));
            for (int x = 0; x < res; x++) h[z * res + x] = y / 10f;
        }
        tile.SetHeights(res, h);
        var car = Car.Spawn(world, new Vec3(0, 0, from + 10f), 0f, settings?.Clone());
        for (int i = 0; i < Car.StepRate / 2; i++) car.Step(Car.StepTime);
        float speed = kmh / 3.6f, lowest = 1f;
        car.SetSpeed(speed);
        int air = 0, longest = 0;
        bool roof = false;
        for (int i = 0; i < (int)((at - from + length) / speed * Car.StepRate) + 4 * Car.StepRate; i++)
        {
            car.Input = new CarInput(0f, System.Math.Clamp(0.5f + speed - car.ForwardSpeed, 0f, 1f), 0f, false);
            car.Step(Car.StepTime);
            lowest = MathF.Min(lowest, car.Up.Y);
            roof |= car.Up.Y < 0f;
            if (car.GroundedWheels == 0) longest = System.Math.Max(longest, ++air); else air = 0;
        }
        return new CrestResult(lowest, roof, longest * Car.StepTime);
    }

    /// <summary>What hitting a trunk head on did: the hardest deceleration in g, over how many steps, and the speed it bounced back at in km/h.</summary>
    public readonly record struct TreeResult(float PeakG, int Steps, float BackKmh);

    /// <summary>Coasting at <paramref name="kmh"/> into a trunk straight ahead, dead centre.</summary>
    public TreeResult IntoTree(float kmh)
    {
        var tree = World.CreateNode("Tree");
        tree.Position = Car.Position + new Vec3(0f, 4f, 40f);
        tree.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        Car.SetSpeed(kmh / 3.6f);
        float peak = 0f, back = 0f, last = Car.ForwardSpeed;
        int steps = 0;
        for (int i = 0; i < (int)(40f / (kmh / 3.6f) * Car.StepRate) + 2 * Car.StepRate; i++)
        {
            Car.Input = default;
            Car.Step(Car.StepTime);
            float v = Car.ForwardSpeed, g = (last - v) / Car.StepTime / G;
            if (g > 5f) steps++;
            peak = MathF.Max(peak, g);
            back = MathF.Max(back, -v);
            last = v;
        }
        tree.Destroy();
        return new TreeResult(peak, steps, back * 3.6f);
    }

    /// <summary>How a slide provoked at <paramref name="kmh"/> went: the widest it got and what was left of it, in degrees, and the speed after.</summary>
    public readonly record struct SlideResult(float WorstDegrees, float EndDegrees, float EndKmh);

    /// <summary>
    /// At <paramref name="kmh"/> a half second of full right key with a tug of the handbrake throws the tail out;
    /// then the keys are tapped into the slide while the wheels point less far than the car goes, for six seconds.
    /// </summary>
    public SlideResult CatchSlide(float kmh = 100f)
    {
        Car.SetSpeed(kmh / 3.6f);
        float worst = 0f, slide = 0f;
        for (int i = 0; i < 6 * Car.StepRate; i++)
        {
            float t = i * Car.StepTime;
            var right = Car.Right;
            float beta = DetMath.Atan2(DetMath.Dot(Car.Velocity, right), MathF.Max(MathF.Abs(Car.ForwardSpeed), 0.1f));
            slide = MathF.Abs(beta) * 180f / MathF.PI;
            if (t < 0.5f) Car.Input = new CarInput(1f, 0.3f, 0f, t > 0.2f && t < 0.4f, DigitalSteer: true);
            else
            {
                worst = MathF.Max(worst, slide);
                float wheel = Car.Wheels[0].SteerAngle;
                float steer = slide > 3f && MathF.Abs(wheel) < MathF.Abs(beta) ? MathF.Sign(beta) : 0f;
                Car.Input = new CarInput(steer, 0.4f, 0f, false, DigitalSteer: true);
            }
            Car.Step(Car.StepTime);
        }
        return new SlideResult(worst, slide, Car.SpeedKmh);
    }
}
