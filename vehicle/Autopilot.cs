using Rallyline.Platform;
namespace Rallyline.Vehicle;

/// <summary>
/// Drives a car along a polyline (a road's midline): pure-pursuit steering towards a point ahead, and a speed that
/// lets the car brake in time for every bend ahead. The limits come from the car itself: its tyres' grip on the
/// surface under each point of the line, its brakes, its engine. Stops at the end of the line and holds the handbrake.
/// </summary>
public sealed class Autopilot : ICarDriver
{
    private readonly Vec2[] points;
    private readonly float[] distance;
    private readonly float[] curvature;
    private readonly float[] heights;
    // Rise per metre along the path, and its change per metre: below zero over a crest, above in a dip.
    private readonly float[] grade;
    private readonly float[] bend;
    private float[] grip = Array.Empty<float>();
    private float[] margin = Array.Empty<float>();
    // Fastest speed at each path point from which the car can still meet every bend after it, squared.
    private float[] plan = Array.Empty<float>();
    private CarSettings? planFor;
    private ISurfaceProbe? gripFrom;
    private bool gripRead;
    private int segment;
    private float trim;
    private bool shiftPressed;
    private float pedalCap = 1f;
    // Steering feedback on the bend the car misses: radians per (1/m) per second, and radians per (1/m).
    private const float TrimGain = 25f;
    private const float TurnGain = 2f;

    /// <summary>Share of the car's cornering limit the autopilot uses.</summary>
    public float CorneringMargin { get; set; } = 0.92f;
    /// <summary>Share of the car's braking limit it plans its braking with.</summary>
    public float BrakingMargin { get; set; } = 0.92f;
    /// <summary>Speed it never goes beyond, in m/s.</summary>
    public float MaxSpeed { get; set; } = 70f;
    /// <summary>Look-ahead distance: at least <see cref="LookAheadMin"/>, growing by <see cref="LookAheadTime"/> seconds of travel.</summary>
    public float LookAheadMin { get; set; } = 6f;
    public float LookAheadTime { get; set; } = 0.45f;
    public float LookAheadMax { get; set; } = 24f;

    public Autopilot(IReadOnlyList<Vec3> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var kept = new List<Vec2>(path.Count);
        var ys = new List<float>(path.Count);
        foreach (var p in path)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new ArgumentException("the path holds a point that is not finite", nameof(path));
            var q = new Vec2(p.X, p.Z);
            if (kept.Count == 0 || Vec2.DistanceSquared(kept[^1], q) > 1e-6f) { kept.Add(q); ys.Add(p.Y); }
        }
        if (kept.Count < 2) throw new ArgumentException("the path needs two distinct points", nameof(path));
        points = kept.ToArray();
        heights = ys.ToArray();
        distance = new float[points.Length];
        for (int i = 1; i < points.Length; i++) distance[i] = distance[i - 1] + Vec2.Distance(points[i - 1], points[i]);
        curvature = new float[points.Length];
        grade = new float[points.Length];
        bend = new float[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            curvature[i] = CurvatureAround(distance[i]);
            (grade[i], bend[i]) = ProfileAround(distance[i]);
        }
    }

    public float Length => distance[^1];
    /// <summary>Distance along the path of the car's nearest point, after the last step.</summary>
    public float Progress { get; private set; }
    /// <summary>Horizontal distance from the path, after the last step.</summary>
    public float CrossTrackError { get; private set; }
    public float TargetSpeed { get; private set; }
    /// <summary>True once the car has come within a few metres of the end.</summary>
    public bool Finished { get; private set; }

    /// <summary>Starts over from the path point nearest <paramref name="distanceAlong"/>, e.g. after the car was reset.</summary>
    public void Restart(float distanceAlong = 0f)
    {
        int i = Array.BinarySearch(distance, System.Math.Clamp(distanceAlong, 0f, Length));
        segment = System.Math.Clamp(i >= 0 ? i : ~i - 1, 0, points.Length - 2);
        Progress = distance[segment];
        Finished = false;
        trim = 0f;
    }

    public CarInput Drive(Car car, float dt)
    {
        var pos = new Vec2(car.Position.X, car.Position.Z);
        Track(pos);
        var fwd3 = car.Forward;
        var fwd = new Vec2(fwd3.X, fwd3.Z);
        float fl = fwd.Length();
        fwd = fl > 1e-4f ? fwd / fl : Vec2.UnitY;
        var right = new Vec2(fwd.Y, -fwd.X);
        float speed = car.Speed;

        float remaining = Length - Progress;
        if (remaining < 3f) Finished = true;

        // Pure pursuit: the arc through the look-ahead point gives the wheel angle.
        float lookAhead = System.Math.Clamp(LookAheadMin + LookAheadTime * speed, LookAheadMin, LookAheadMax);
        var target = PointAt(Progress + lookAhead);
        if (Progress + lookAhead > Length)
        {
            // Past the end the line runs on straight, so the car does not turn round towards the last point.
            var dir = Vec2.Normalize(points[^1] - points[^2]);
            target = points[^1] + dir * (Progress + lookAhead - Length);
        }
        var d = target - pos;
        float x = d.X * right.X + d.Y * right.Y;
        float dd = MathF.Max(d.LengthSquared(), 1e-4f);
        float arc = 2f * x / dd;
        // The tyres slip, more on loose ground: what the car actually turns is fed back, and the lasting difference
        // is trimmed into the wheel.
        float yawing = car.AngularVelocity.Y / MathF.Max(speed, 1f);
        float miss = arc - yawing;
        if (speed > 3f) trim = System.Math.Clamp(trim + miss * TrimGain * dt, -0.3f, 0.3f);
        else trim *= 0.95f;
        float wheel = DetMath.Atan(arc * car.Wheelbase) + trim + miss * TurnGain;
        float steer = wheel / MathF.Max(car.MaxSteerAngle(speed), 1e-3f);

        ReadGrip(car);
        TargetSpeed = Finished ? 0f : PlanSpeed(car, speed);
        if (Finished)
        {
            bool stopped = car.Speed < 0.8f;
            return new CarInput(steer, 0f, stopped ? 0f : 1f, stopped).Clamped();
        }
        float error = TargetSpeed - speed;
        float lift = error;
        // At the target speed a little throttle holds it, so the car never coasts through a bend on a light tail.
        float throttle = lift > -0.6f ? car.ThrottleForGrip(System.Math.Clamp(0.35f + lift * 0.6f, 0f, 1f), sideways: true) : 0f;
        float brake = error < -0.3f ? System.Math.Clamp(0.2f - error * 0.8f, 0f, 1f) : 0f;
        // With a manual gearbox the autopilot shifts as the automatic would, one press at a time.
        bool up = false, down = false;
        if (car.Gearbox == GearboxMode.Manual && !car.IsShifting && !shiftPressed)
        {
            var s = car.Settings;
            float roadRpm = speed / s.WheelRadius * (60f / (2f * MathF.PI)) * s.FinalDrive;
            if (car.Gear <= 0) up = true;
            else if (car.Gear < s.GearRatios.Length && car.EngineRpm > s.ShiftUpRpm && throttle > 0.1f) up = true;
            else if (car.Gear > 1 && roadRpm * s.GearRatios[car.Gear - 1] < s.ShiftDownRpm && roadRpm * s.GearRatios[car.Gear - 2] < s.ShiftUpRpm * 0.9f) down = true;
        }
        shiftPressed = up || down;
        // The front washing out wide: lift, so the weight comes forward and the front bites again.
        var set = car.Settings;
        float front = MathF.Max(MathF.Abs(car.Wheels[0].SlipAngle) / (set.PeakSlipAngle * car.Wheels[0].Surface.SlipScale),
                                MathF.Abs(car.Wheels[1].SlipAngle) / (set.PeakSlipAngle * car.Wheels[1].Surface.SlipScale));
        if (front > 1.3f && car.Wheels[0].Grounded) throttle *= MathF.Max(0f, 1f - (front - 1.3f) * 2f);
        // Without anti-lock the autopilot eases the pedal as a wheel locks, as a driver feels for the limit.
        if (!car.AntiLock && brake > 0f)
        {
            bool locking = false;
            foreach (ref readonly var w in car.Wheels)
                if (w.Grounded && w.SlipRatio < -car.Settings.AntiLockSlip * 1.5f) locking = true;
            pedalCap = locking ? MathF.Max(0.15f, pedalCap - 0.08f) : MathF.Min(1f, pedalCap + 0.02f);
            brake = MathF.Min(brake, pedalCap);
        }
        // In a bend the brakes get what turning leaves of the grip.
        float turning = speed * speed * curvature[segment] / MathF.Max(CorneringAt(car, segment), 0.5f);
        brake *= MathF.Sqrt(MathF.Max(0.3f, 1f - turning * turning));
        return new CarInput(steer, throttle, brake, false, ShiftUp: up, ShiftDown: down).Clamped();
    }

    // The grip of the ground under every point of the line, read once from the car's surface probe.
    private void ReadGrip(Car car)
    {
        if (gripRead && gripFrom == car.Surface && planFor == car.Settings) return;
        gripRead = true;
        gripFrom = car.Surface;
        planFor = car.Settings;
        if (grip.Length != points.Length) { grip = new float[points.Length]; margin = new float[points.Length]; plan = new float[points.Length]; }
        for (int i = 0; i < points.Length; i++)
        {
            var surface = gripFrom?.SurfaceAt(new Vec3(points[i].X, heights[i], points[i].Y)) ?? SurfaceTable.Tarmac;
            grip[i] = surface.Grip;
            // Loose ground slides on past its grip and at speed gives less of it: more room there.
            margin[i] = CorneringMargin * (1f - 1.1f * MathF.Max(0f, surface.SlidingGrip - 0.78f));
        }
        PlanWholeLine(car);
    }

    /// <summary>Speed at a corner point the tyres hold: its bend, with the weight a crest takes off or a dip adds.</summary>
    private float CornerSpeed(Car car, int j)
    {
        float lateral = CorneringAt(car, j);
        // v²·k ≤ a·(1 + v²·b/g) for the bend k and the rise's bend b.
        float k = MathF.Max(curvature[j], 1e-4f);
        float denominator = k - lateral * bend[j] / Gravity;
        float corner = denominator > 1e-5f ? MathF.Sqrt(lateral / denominator) : MaxSpeed;
        if (bend[j] < 0f) corner = MathF.Min(corner, MathF.Sqrt(CrestLightening * Gravity / -bend[j]));
        return MathF.Min(corner, MaxSpeed);
    }

    // Backwards from the end: each point's speed is what its own bend allows and what the brakes, less the grip
    // the bend itself takes, can lose before every bend after it. So a sharp corner after a long straight is met
    // at its speed however far ahead it lies.
    private void PlanWholeLine(Car car)
    {
        int n = points.Length;
        plan[n - 1] = 0f;
        for (int i = n - 2; i >= 0; i--)
        {
            float ds = distance[i + 1] - distance[i];
            float corner = CornerSpeed(car, i);
            float next = plan[i + 1];
            float turning = next * MathF.Max(curvature[i], curvature[i + 1]) / MathF.Max(MathF.Min(CorneringAt(car, i), CorneringAt(car, i + 1)), 0.5f);
            float brakes = MathF.Min(BrakingAt(car, i), BrakingAt(car, i + 1)) * MathF.Sqrt(MathF.Max(0.25f, 1f - turning * turning));
            brakes = MathF.Max(1.5f, brakes + Gravity * MathF.Min(0f, MathF.Min(grade[i], grade[i + 1])));
            // The last few metres are for stopping.
            float reach = distance[i] > Length - 3f ? 0f : next + 2f * brakes * ds;
            plan[i] = MathF.Min(corner * corner, reach);
        }
    }

    /// <summary>Planned speed in m/s at path point <paramref name="i"/> for <paramref name="car"/>: what every bend after it allows.</summary>
    public float PlannedSpeedAt(Car car, int i)
    {
        ReadGrip(car);
        return MathF.Sqrt(plan[i]);
    }

    /// <summary>Sideways acceleration in m/s² the car holds at the path point <paramref name="i"/>, as the autopilot plans it.</summary>
    public float CorneringAt(Car car, int i) => grip.Length > i ? car.CorneringLimit(grip[i]) * margin[i] : car.CorneringLimit(1f) * CorneringMargin;

    /// <summary>Deceleration in m/s² the car's brakes give at the path point <paramref name="i"/>, as the autopilot plans it.</summary>
    public float BrakingAt(Car car, int i) => car.BrakingLimit(grip.Length > i ? grip[i] : 1f) * BrakingMargin;

    private const float Gravity = 9.81f;

    /// <summary>Share of the car's weight it may lose over a crest; more and it takes off.</summary>
    public float CrestLightening { get; set; } = 0.7f;

    private float PlanSpeed(Car car, float speed)
    {
        // Between two points of the line the plan runs on the brakes of the segment.
        int i = segment;
        float span = MathF.Max(distance[i + 1] - distance[i], 1e-4f);
        float t = System.Math.Clamp((Progress - distance[i]) / span, 0f, 1f);
        float target = MathF.Sqrt(plan[i] + (plan[i + 1] - plan[i]) * t);
        // Off the line the ground under the car may brake less than the road's: the next stretch is checked again
        // with the grip under the wheels now.
        float under = 0f; int n = 0;
        foreach (ref readonly var w in car.Wheels)
            if (w.Grounded) { under += w.Surface.Grip; n++; }
        if (n == 0) return target;
        under /= n;
        if (under >= grip[i] * 0.97f) return target;
        float turningShare = speed * speed * curvature[i] / MathF.Max(CorneringAt(car, i), 0.5f);
        float braking = car.BrakingLimit(under) * BrakingMargin * MathF.Sqrt(MathF.Max(0.25f, 1f - turningShare * turningShare));
        braking = MathF.Max(1.5f, braking + Gravity * MathF.Min(0f, grade[i]));
        float horizon = speed * speed / (2f * braking) + 20f;
        for (int j = i + 1; j < points.Length; j++)
        {
            float ahead = distance[j] - Progress;
            if (ahead > horizon) break;
            target = MathF.Min(target, MathF.Sqrt(plan[j] + 2f * braking * MathF.Max(0f, ahead)));
        }
        return target;
    }

    /// <summary>Path points, their distances along the path, curvature and rise, for estimates made outside the autopilot.</summary>
    public int Count => points.Length;
    public float DistanceAt(int i) => distance[i];
    public float CurvatureAt(int i) => curvature[i];
    public float GradeAt(int i) => grade[i];
    public float BendAt(int i) => bend[i];
    public Vec3 PathPoint(int i) => new(points[i].X, heights[i], points[i].Y);

    // Follows the car forwards along the path; a short look back allows for a slide past a point.
    private void Track(Vec2 pos)
    {
        int best = segment;
        float bestDist = float.MaxValue, bestT = 0f;
        int from = System.Math.Max(0, segment - 2);
        for (int i = from; i < points.Length - 1; i++)
        {
            if (distance[i] - distance[segment] > 60f) break;
            var a = points[i];
            var ab = points[i + 1] - a;
            float t = System.Math.Clamp(Vec2.Dot(pos - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            float dist = Vec2.DistanceSquared(pos, a + ab * t);
            if (dist < bestDist) { bestDist = dist; best = i; bestT = t; }
        }
        segment = best;
        Progress = distance[best] + (distance[best + 1] - distance[best]) * bestT;
        CrossTrackError = MathF.Sqrt(bestDist);
    }

    /// <summary>Point at distance <paramref name="s"/> along the path, clamped to its ends.</summary>
    public Vec2 PointAt(float s)
    {
        if (s <= 0f) return points[0];
        if (s >= Length) return points[^1];
        int lo = 0, hi = distance.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (distance[mid] <= s) lo = mid; else hi = mid;
        }
        float span = distance[hi] - distance[lo];
        return Vec2.Lerp(points[lo], points[hi], span > 0f ? (s - distance[lo]) / span : 0f);
    }

    private float HeightAt(float s)
    {
        if (s <= 0f) return heights[0];
        if (s >= Length) return heights[^1];
        int lo = 0, hi = distance.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (distance[mid] <= s) lo = mid; else hi = mid;
        }
        float span = distance[hi] - distance[lo];
        return heights[lo] + (heights[hi] - heights[lo]) * (span > 0f ? (s - distance[lo]) / span : 0f);
    }

    private (float Grade, float Bend) ProfileAround(float s)
    {
        const float reach = 8f;
        float a = MathF.Max(0f, s - reach), c = MathF.Min(Length, s + reach);
        if (c - a < 1e-3f) return (0f, 0f);
        float ya = HeightAt(a), yb = HeightAt(s), yc = HeightAt(c);
        float g = (yc - ya) / (c - a);
        float before = s - a, after = c - s;
        float b = before > 1e-3f && after > 1e-3f ? 2f * ((yc - yb) / after - (yb - ya) / before) / (c - a) : 0f;
        return (g, b);
    }

    // Curvature of the circle through points a few metres either side, so dense or sparse lines read alike.
    private float CurvatureAround(float s)
    {
        const float reach = 6f;
        var a = PointAt(s - reach);
        var b = PointAt(s);
        var c = PointAt(s + reach);
        float ab = Vec2.Distance(a, b), bc = Vec2.Distance(b, c), ca = Vec2.Distance(c, a);
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        float denom = ab * bc * ca;
        return denom > 1e-6f ? 2f * MathF.Abs(cross) / denom : 0f;
    }
}
