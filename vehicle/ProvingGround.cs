using Rallyline.Platform;
namespace Rallyline.Vehicle;

/// <summary>
/// Flat ground of one surface and the standard drives a car's figures come from: pulling away, braking, a steady
/// circle, coasting, a key tap. Used by the figures harness and by the tests that check behaviour on each surface.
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

    /// <summary>Seconds from rest to <paramref name="speed"/> at full throttle, eased off when the wheels spin away; the speed reached by each second is kept in <paramref name="curve"/>.</summary>
    public float TimeTo(float speed, float limit = 60f, List<(float Speed, float Accel)>? curve = null)
    {
        float t = 0f, last = Car.ForwardSpeed;
        int sample = 0;
        while (Car.ForwardSpeed < speed && t < limit)
        {
            Car.Input = new CarInput(0f, Car.ThrottleForGrip(1f), 0f, false);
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
}
