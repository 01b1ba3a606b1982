using Rallyline.Platform;
namespace Rallyline.Vehicle;

/// <summary>
/// A rally car on four raycast wheels, stepped at <see cref="StepRate"/> Hz. Each wheel spins on its own: the engine
/// drives it through clutch, gearbox and differentials, the brakes hold it, and the tyre's force comes from how the
/// contact patch slips over the ground, along and across the wheel together, up to a friction that falls off with
/// load. The pose, velocities and wheel states are the car's own and are written to its node after every step, so
/// two runs with the same inputs are bit-identical. Ground is the active terrain tiles; solid colliders of the scene
/// (trees, posts) are kept out of the body.
/// </summary>
public sealed class Car : Component
{
    /// <summary>Steps per second of simulated time.</summary>
    public const int StepRate = 250;
    public const float StepTime = 1f / StepRate;

    private const float BodyStiffness = 160000f;
    private const float BodyDamping = 9000f;
    private const float BodyFriction = 0.6f;
    private const float ObstacleBounce = 0.2f;
    private const float ObstacleFriction = 0.3f;
    // Share of a contact's velocity that the standstill hold may cancel in one step; below 1 keeps four wheels from overshooting.
    private const float ContactGain = 0.5f;
    // Below this ground speed slip is measured against it, so a tyre at rest is a stiff damper, not a division by zero.
    private const float SlipFloorSpeed = 3f;
    // Below this contact speed a held tyre sticks instead of slipping.
    private const float StickSpeed = 1f;
    private const float Rpm = 60f / (2f * MathF.PI);
    // Share of a new compression speed the dampers take in each step.
    private const float TyreSmoothing = 0.35f;

    private readonly WheelState[] wheels = new WheelState[4];
    private readonly float[] driveTorque = new float[4];
    private readonly float[] extraInertia = new float[4];
    private readonly Vec3[] bodyCorners = new Vec3[8];
    private CarSettings settings = new();
    private Vec3 inertia;
    private Vec3 position;
    private Quat rotation = Quat.Identity;
    private Vec3 velocity;
    private Vec3 angularVelocity;
    private float steer;
    private float shiftTimer;
    private int pendingGear;
    private float autoHold;
    private float sinceShift;
    private bool lastShiftWasUp;
    // Held in this step, by the countdown or by a recorded hold.
    private bool holding;
    private bool clutchLocked;
    private float engineSpeed;
    private float engineAccel;
    private bool lastShiftUp, lastShiftDown;
    private double stepAccumulator;
    private Vec3 writtenPosition;
    private Quat writtenRotation;
    private int lastTile;
    private Collider? body;
    private BoxCollider? ownBox;
    private bool reportedBroken;

    /// <summary>The car's build. Set before the car is added, or call <see cref="Reset"/> after changing it.</summary>
    public CarSettings Settings
    {
        get => settings;
        set { settings = value ?? throw new ArgumentNullException(nameof(value)); Configure(); }
    }

    /// <summary>Asked for input every step; without one the car keeps the last <see cref="Input"/>.</summary>
    public ICarDriver? Driver { get; set; }

    /// <summary>The ground under each wheel; without one every surface is tarmac.</summary>
    public ISurfaceProbe? Surface { get; set; }

    /// <summary>The input of the last step; set it directly when no <see cref="Driver"/> is fitted.</summary>
    public CarInput Input { get; set; }

    /// <summary>
    /// A ghost has no body: triggers do not notice it, nothing hits it, and it drives through other cars. Set it
    /// before the car is added.
    /// </summary>
    public bool Ghost { get; set; }

    /// <summary>The arguments of the last <see cref="Reset"/> and the step count it came at, so a run can be driven again.</summary>
    public CarReset LastReset { get; private set; }
    public int ResetCount { get; private set; }

    /// <summary>Who changes gear; starts as the settings say.</summary>
    public GearboxMode Gearbox { get; set; }

    /// <summary>Anti-lock brakes working; starts as the settings say.</summary>
    public bool AntiLock { get; set; }

    /// <summary>Held at the start: brakes on, clutch out; the throttle only revs the engine.</summary>
    public bool Held { get; set; }

    /// <summary>Parked after the finish: the driver is ignored, the car brakes to a standstill in neutral and stays.</summary>
    public bool Parked { get; private set; }

    public Vec3 Position => position;
    public Quat Rotation => rotation;
    public Vec3 Velocity => velocity;
    public Vec3 AngularVelocity => angularVelocity;
    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, rotation);
    public Vec3 Right => Vec3.Transform(Vec3.UnitX, rotation);
    public float Heading => Angles.Heading(rotation);
    public float Speed => velocity.Length();
    public float SpeedKmh => Speed * 3.6f;
    /// <summary>Speed along the car's nose; negative when rolling backwards.</summary>
    public float ForwardSpeed => Vec3.Dot(velocity, Forward);
    /// <summary>1 … gear count, 0 neutral, −1 reverse.</summary>
    public int Gear { get; private set; } = 1;
    public float EngineRpm => engineSpeed * Rpm;
    /// <summary>How hard the engine works, 0 (coasting) … 1 (full torque).</summary>
    public float EngineLoad { get; private set; }
    /// <summary>0 out … 1 fully in.</summary>
    public float Clutch { get; private set; }
    public bool IsShifting => shiftTimer > 0f;
    public ReadOnlySpan<WheelState> Wheels => wheels;
    public int GroundedWheels { get; private set; }
    public long Steps { get; private set; }
    public float Wheelbase => settings.Wheelbase;
    /// <summary>Height of the centre of mass over flat ground when the car stands still.</summary>
    public float RideHeight => settings.RideHeight;
    private float StaticSag => settings.Mass * 9.81f * 0.25f / settings.SpringRate;

    /// <summary>Creates a car node at <paramref name="position"/> (dropped onto the ground) facing <paramref name="heading"/> degrees.</summary>
    public static Car Spawn(World world, Vec3 position, float heading, CarSettings? settings = null, ICarDriver? driver = null, string name = "Car")
    {
        var node = world.CreateNode(name);
        var car = node.AddComponent<Car>(c => { if (settings != null) c.settings = settings; c.Driver = driver; });
        car.Reset(position, heading);
        return car;
    }

    /// <summary>Largest wheel lock in radians at <paramref name="speed"/> m/s: full at rest, fading to the high-speed lock.</summary>
    public float MaxSteerAngle(float speed)
    {
        float t = System.Math.Clamp(MathF.Abs(speed) / settings.SteerFadeSpeed, 0f, 1f);
        return (settings.MaxSteerLow + (settings.MaxSteerHigh - settings.MaxSteerLow) * t) * Angles.Deg2Rad;
    }

    /// <summary>
    /// The lock keyboard steering may use at <paramref name="speed"/>: what turns the car on the circle the tyres can
    /// hold on the ground under them, plus a little slip, never more than <see cref="MaxSteerAngle"/>.
    /// </summary>
    public float KeyboardSteerAngle(float speed)
    {
        float v2 = MathF.Max(speed * speed, 1f);
        float grip = LateralGrip();
        float usable = MathF.Atan(Wheelbase * grip / v2) + 0.6f * settings.PeakSlipAngle * SlipScaleUnder();
        return MathF.Min(MaxSteerAngle(speed), usable);
    }

    /// <summary>Sideways acceleration in m/s² the tyres hold at the car's static load on the ground now under the wheels.</summary>
    public float LateralGrip() => GripUnder() * 9.81f;

    /// <summary>Friction coefficient of the tyres at the car's static load, on the ground now under the grounded wheels (tarmac if none).</summary>
    public float GripUnder()
    {
        float sum = 0f; int n = 0;
        for (int i = 0; i < 4; i++) if (wheels[i].Grounded) { sum += wheels[i].Grip; n++; }
        float grip = n > 0 ? sum / n : 1f;
        return settings.TyreFriction * grip * LoadFactor(settings.Mass * 9.81f * 0.25f);
    }

    /// <summary>Deceleration in m/s² the brakes give at full pedal on the ground under the wheels: the tyres' limit or the brakes', whichever is less.</summary>
    public float BrakingGrip()
    {
        float tyres = GripUnder() * 9.81f;
        float brakes = settings.BrakeTorque / settings.WheelRadius / settings.Mass;
        return MathF.Min(tyres, brakes);
    }

    private float SlipScaleUnder()
    {
        float sum = 0f; int n = 0;
        for (int i = 0; i < 4; i++) if (wheels[i].Grounded) { sum += wheels[i].Surface.SlipScale; n++; }
        return n > 0 ? sum / n : 1f;
    }

    public override void OnCreated()
    {
        Configure();
        Gearbox = settings.Gearbox;
        AntiLock = settings.AntiLock;
        position = Node.Position;
        rotation = Node.Rotation;
        writtenPosition = Node.LocalPosition;
        writtenRotation = Node.LocalRotation;
        if (Ghost) return;
        // A kinematic body makes trigger volumes (start, finish, pickups) notice the car; the car moves it itself.
        var physicsBody = Node.GetComponent<PhysicsBody>() ?? Node.AddComponent<PhysicsBody>();
        physicsBody.IsKinematic = true;
        physicsBody.UseGravity = false;
        body = Node.GetComponent<Collider>();
        if (body == null)
        {
            ownBox = Node.AddComponent<BoxCollider>();
            ownBox.Size = settings.BodySize;
            ownBox.Center = settings.BodyCenter;
            body = ownBox;
        }
    }

    /// <summary>
    /// Puts the car at <paramref name="at"/> facing <paramref name="heading"/> degrees, upright and at rest, in first gear,
    /// no longer parked. With <paramref name="onGround"/> the height is taken from the ground under it plus the ride height.
    /// </summary>
    public void Reset(Vec3 at, float heading, bool onGround = true)
    {
        LastReset = new CarReset(at, heading, onGround, Steps);
        ResetCount++;
        if (onGround && HeightAt(at.X, at.Z, out float h)) at.Y = h + RideHeight;
        position = at;
        rotation = Angles.FromHeading(heading);
        velocity = angularVelocity = Vec3.Zero;
        steer = 0f;
        shiftTimer = 0f;
        autoHold = 0f;
        Gear = 1;
        pendingGear = 1;
        clutchLocked = false;
        engineSpeed = settings.IdleRpm / Rpm;
        engineAccel = 0f;
        Parked = false;
        stepAccumulator = 0;
        siftedCount = -1;
        for (int i = 0; i < 4; i++)
        {
            wheels[i].Compression = wheels[i].PreviousCompression = onGround ? StaticSag : 0f;
            wheels[i].SpinSpeed = 0f;
            wheels[i].AntiLock = 1f;
            wheels[i].Locked = false;
            wheels[i].CompressionSpeed = 0f;
        }
        WriteNode();
    }

    /// <summary>
    /// Sets the car rolling straight ahead at <paramref name="forwardSpeed"/> m/s with its wheels turning to match, in
    /// <paramref name="gear"/> (0 picks the gear the automatic would cruise in) with the clutch in. For tests and figures.
    /// </summary>
    public void SetSpeed(float forwardSpeed, int gear = 0)
    {
        var s = settings;
        velocity = Forward * forwardSpeed;
        angularVelocity = Vec3.Zero;
        float spin = forwardSpeed / s.WheelRadius;
        for (int i = 0; i < 4; i++) { wheels[i].SpinSpeed = spin; wheels[i].AntiLock = 1f; }
        if (gear == 0)
        {
            gear = 1;
            for (int g = s.GearRatios.Length; g >= 1; g--)
                if (MathF.Abs(spin) * TotalRatio(g) * Rpm >= s.ShiftDownRpm * 1.1f) { gear = g; break; }
        }
        Gear = pendingGear = System.Math.Clamp(gear, -1, s.GearRatios.Length);
        shiftTimer = 0f;
        engineSpeed = MathF.Max(s.IdleRpm / Rpm, MathF.Abs(spin * TotalRatio(Gear)));
        clutchLocked = Gear != 0 && engineSpeed > s.IdleRpm / Rpm;
        WriteNode();
    }

    /// <summary>
    /// The throttle a driver who feels the wheels spin would give for <paramref name="wanted"/>: eased off while a
    /// driven wheel spins (and with <paramref name="sideways"/>, slides across as well) past the slip where its grip peaks.
    /// </summary>
    public float ThrottleForGrip(float wanted, bool sideways = false)
    {
        var s = settings;
        float f = s.FrontDriveShare, worst = 0f;
        for (int i = 0; i < 4; i++)
        {
            ref readonly var w = ref wheels[i];
            if (!w.Grounded || (w.IsFront ? f : 1f - f) <= 0f) continue;
            // Spin and slide together: a wheel already sliding sideways has no grip to spare for drive.
            float along = w.SlipRatio / (s.PeakSlipRatio * w.Surface.SlipScale);
            float across = sideways ? w.SlipAngle / (s.PeakSlipAngle * w.Surface.SlipScale) : 0f;
            // Loose ground keeps most of its grip past the peak, so a wheel may spin further there.
            float allowed = 1f + MathF.Max(0f, w.Surface.SlidingGrip - 0.78f) * 2.5f;
            worst = MathF.Max(worst, MathF.Sqrt(MathF.Max(0f, along) * MathF.Max(0f, along) + across * across) / allowed);
        }
        return wanted * System.Math.Clamp(1f - (worst - 1.0f) * 0.8f, 0.25f, 1f);
    }

    // What load transfer, the drive and the steering leave of the tyres' grip when the whole car corners or brakes.
    private const float CorneringShare = 0.8f;
    private const float BrakingShare = 0.82f;

    /// <summary>Steady sideways acceleration in m/s² the car holds on a surface of <paramref name="surfaceGrip"/>.</summary>
    public float CorneringLimit(float surfaceGrip) => 9.81f * GripOn(surfaceGrip) * CorneringShare;

    /// <summary>Deceleration in m/s² the car's brakes give on a surface of <paramref name="surfaceGrip"/>: the tyres' limit or the brakes', whichever is less.</summary>
    public float BrakingLimit(float surfaceGrip) =>
        MathF.Min(9.81f * GripOn(surfaceGrip) * BrakingShare, settings.BrakeTorque / settings.WheelRadius / settings.Mass);

    /// <summary>Friction coefficient the tyres give at the car's static load on a surface of <paramref name="surfaceGrip"/>.</summary>
    public float GripOn(float surfaceGrip) => settings.TyreFriction * surfaceGrip * LoadFactor(settings.Mass * 9.81f * 0.25f);

    /// <summary>After the finish: from now on the car brakes to a standstill in neutral with the handbrake on and stays there.</summary>
    public void Park()
    {
        Parked = true;
        Gear = 0;
        shiftTimer = 0f;
        clutchLocked = false;
    }

    /// <summary>The world's fixed steps, cut into the car's own steps; with the world at the car's rate it is one each.</summary>
    public override void OnFixedStep(float dt)
    {
        if (!(dt > 0f)) return;
        stepAccumulator += dt;
        int n = (int)System.Math.Floor(stepAccumulator * StepRate + 1e-3);
        if (n <= 0) return;
        stepAccumulator = System.Math.Max(0.0, stepAccumulator - n * (double)StepTime);
        for (int i = 0; i < n && i < 64; i++) Step(StepTime);
    }

    // ---- the step --------------------------------------------------------

    /// <summary>One step of <paramref name="dt"/> seconds; the car is built for <see cref="StepTime"/>.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        AdoptExternalMove();
        var before = position;
        var rotationBefore = rotation;
        var s = settings;
        var raw = (Driver != null ? Driver.Drive(this, dt) : Input).Clamped();
        if (Held && !raw.Hold) raw = raw with { Hold = true };
        holding = raw.Hold;
        var input = raw;
        if (Parked)
        {
            bool slow = Speed < 4f;
            input = new CarInput(0f, 0f, 1f, slow, true);
        }
        else if (holding) input = new CarInput(raw.Steer, raw.Throttle, 1f, true, raw.DigitalSteer);
        Input = raw;

        var right = Vec3.Transform(Vec3.UnitX, rotation);
        var up = Vec3.Transform(Vec3.UnitY, rotation);
        var forward = Vec3.Transform(Vec3.UnitZ, rotation);
        float forwardSpeed = Vec3.Dot(velocity, forward);

        int grounded = 0;
        for (int i = 0; i < 4; i++)
        {
            ProbeWheel(ref wheels[i], up);
            if (wheels[i].Grounded) grounded++;
        }
        GroundedWheels = grounded;

        float steerAngle = Steering(input, forwardSpeed, dt);
        Drivetrain(input, raw, forwardSpeed, dt, out float brakePedal);

        var gravity = World.Physics.Gravity;
        var force = gravity * s.Mass;
        var torque = Vec3.Zero;
        float quarterMass = s.Mass * 0.25f;

        float frontRoll = wheels[0].Grounded && wheels[1].Grounded ? s.FrontAntiRoll * (wheels[0].Compression - wheels[1].Compression) : 0f;
        float rearRoll = wheels[2].Grounded && wheels[3].Grounded ? s.RearAntiRoll * (wheels[2].Compression - wheels[3].Compression) : 0f;
        float frontScale = 2f * s.FrontWeight, rearScale = 2f * (1f - s.FrontWeight);

        float cos = MathF.Cos(steerAngle), sin = MathF.Sin(steerAngle);
        var steeredForward = forward * cos + right * sin;
        float r = s.WheelRadius;

        for (int i = 0; i < 4; i++)
        {
            ref var w = ref wheels[i];
            w.SteerAngle = w.IsFront ? steerAngle : 0f;
            w.LocalCenter = w.Mount - Vec3.UnitY * (s.SuspensionLength - MathF.Min(w.Compression, s.SuspensionLength));
            float wheelInertia = s.WheelInertia + extraInertia[i];
            float brakeTorque = BrakeTorqueOf(ref w, brakePedal, input.Handbrake);
            w.DriveTorque = driveTorque[i];
            w.BrakeTorque = brakeTorque;
            if (!w.Grounded)
            {
                w.Load = w.LongitudinalForce = w.LateralForce = w.SlipSpeed = 0f;
                w.Sliding = false;
                w.Locked = false;
                // A wheel in the air spins up under drive, slows under its brake.
                float free = w.SpinSpeed + dt * driveTorque[i] / wheelInertia;
                float stop = dt * brakeTorque / wheelInertia;
                w.SpinSpeed = free > stop ? free - stop : free < -stop ? free + stop : 0f;
                continue;
            }

            // Spring, dampers, bump stop; the axle's springs are as stiff as its share of the weight.
            float scale = w.IsFront ? frontScale : rearScale;
            // The tyre's own give smooths what the dampers feel of small bumps.
            float rawSpeed = System.Math.Clamp((w.Compression - w.PreviousCompression) / dt, -8f, 8f);
            float compressionSpeed = w.CompressionSpeed += (rawSpeed - w.CompressionSpeed) * TyreSmoothing;
            float spring = scale * (s.SpringRate * w.Compression + (compressionSpeed > 0f ? s.BumpDamping : s.ReboundDamping) * compressionSpeed);
            if (w.Compression > s.SuspensionTravel)
            {
                float into = w.Compression - s.SuspensionTravel;
                // The rubber stop stiffens as it closes and soaks up the blow rather than giving it back.
                spring += scale * s.SpringRate * (6f * into + 120f * into * into) + (compressionSpeed > 0f ? scale * 4f * s.BumpDamping * compressionSpeed : 0f);
            }
            float roll = w.IsFront ? frontRoll : rearRoll;
            spring += w.IsLeft ? roll : -roll;
            if (spring < 0f) spring = 0f;
            w.Load = spring;

            var n = w.ContactNormal;
            var heading = w.IsFront ? steeredForward : forward;
            var along = heading - n * Vec3.Dot(heading, n);
            float alongLength = along.Length();
            var arm = w.ContactPoint - position;
            var total = up * spring;
            if (alongLength > 1e-4f)
            {
                along /= alongLength;
                var side = Vec3.Cross(n, along);
                var vc = velocity + Vec3.Cross(angularVelocity, arm);
                float vx = Vec3.Dot(vc, along), vy = Vec3.Dot(vc, side);
                var surface = w.Surface;
                float mu = s.TyreFriction * w.Grip * LoadFactor(spring);
                w.Friction = mu;
                float peak = mu * spring;
                float kp = s.PeakSlipRatio * surface.SlipScale, ap = s.PeakSlipAngle * surface.SlipScale;
                float groundSpeed = MathF.Max(MathF.Abs(vx), SlipFloorSpeed);

                // Slip before the wheel's spin is updated.
                float omega = w.SpinSpeed;
                float sx = (omega * r - vx) / groundSpeed / kp;
                float sy = vy / groundSpeed / ap;
                TyreForce(sx, sy, peak, surface.SlidingGrip, out float fx, out float fy, out float dfx);

                // The wheel's spin, implicit in the tyre's grip so a stiff tyre on a light wheel stays steady.
                float k = r * dfx * r / (groundSpeed * kp);
                float effective = wheelInertia + dt * k;
                float spun = omega + dt * (driveTorque[i] - r * fx) / effective;
                float stop = dt * brakeTorque / effective;
                bool held = false;
                if (spun > stop) spun -= stop;
                else if (spun < -stop) spun += stop;
                else { spun = 0f; held = brakeTorque > 0f; }
                fx += dfx / (groundSpeed * kp) * r * (spun - omega);
                fx = System.Math.Clamp(fx, -peak, peak);
                w.SpinSpeed = spun;

                // At a crawl a held tyre sticks: it takes what stops the contact, gravity's pull along the ground included.
                float crawl = MathF.Sqrt(vx * vx + vy * vy);
                if (crawl < StickSpeed)
                {
                    float stick = 1f - crawl / StickSpeed;
                    float holdY = -vy * quarterMass / dt * ContactGain - Vec3.Dot(gravity, side) * quarterMass;
                    fy += (holdY - fy) * stick;
                    if (held)
                    {
                        float holdX = -vx * quarterMass / dt * ContactGain - Vec3.Dot(gravity, along) * quarterMass;
                        fx += (holdX - fx) * stick;
                    }
                }
                float asked = MathF.Sqrt(fx * fx + fy * fy);
                if (asked > peak && asked > 0f) { fx *= peak / asked; fy *= peak / asked; }

                // Rolling drag of the surface, faded out at a standstill so it never pushes back.
                float drag = spring * surface.DragAt(vx) * System.Math.Clamp(vx / 0.5f, -1f, 1f);
                fx -= drag;

                w.SlipRatio = (spun * r - vx) / groundSpeed;
                w.SlipAngle = MathF.Atan2(vy, groundSpeed);
                float slideX = spun * r - vx;
                w.SlipSpeed = MathF.Sqrt(slideX * slideX + vy * vy);
                w.Sliding = sx * sx + sy * sy > 1.2f;
                w.Locked = held && MathF.Abs(vx) > StickSpeed;
                w.LongitudinalForce = fx;
                w.LateralForce = fy;
                total += along * fx + side * fy;
            }
            force += total;
            torque += Vec3.Cross(arm, total);
        }

        FinishDrivetrain(dt);
        BodyContacts(ref force, ref torque, dt, quarterMass);
        force -= velocity * (velocity.Length() * s.Drag);

        velocity += force * (dt / s.Mass);
        angularVelocity += ApplyInverseInertia(torque) * dt;
        position += velocity * dt;
        KeepOutOfObstacles();
        var spin = new Quat(angularVelocity.X, angularVelocity.Y, angularVelocity.Z, 0f);
        rotation = Quat.Normalize(rotation + spin * rotation * (0.5f * dt));

        for (int i = 0; i < 4; i++)
        {
            ref var w = ref wheels[i];
            w.SpinAngle = (w.SpinAngle + w.SpinSpeed * dt) % (2f * MathF.PI);
        }
        Steps++;
        if (!IsFinite(position) || !IsFinite(velocity) || !IsFinite(angularVelocity) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || !float.IsFinite(engineSpeed))
        {
            // Never hand a broken pose to the scene: go back to where the step began, at rest.
            if (!reportedBroken) Log.Error($"Car on \"{Name}\": the step left the car's state non-finite; it was put back at rest where the step began");
            reportedBroken = true;
            position = before;
            rotation = rotationBefore;
            velocity = angularVelocity = Vec3.Zero;
            engineSpeed = s.IdleRpm / Rpm;
            for (int i = 0; i < 4; i++) wheels[i].SpinSpeed = 0f;
        }
        WriteNode();
    }

    /// <summary>Friction falls off as the load on the tyre rises above its nominal load (and grows a little below it).</summary>
    private float LoadFactor(float load)
    {
        var s = settings;
        return System.Math.Clamp(1f - s.LoadSensitivity * (load / s.TyreNominalLoad - 1f), 0.6f, 1.25f);
    }

    /// <summary>
    /// The tyre's force from the slips normalised by their peaks (1 is the peak), combined: the force points along the
    /// slip, rises to the peak friction and falls to the sliding share past it. Also the slope of the force along
    /// the wheel by the normalised slip ratio, never below 0.
    /// </summary>
    internal static void TyreForce(float sx, float sy, float peak, float sliding, out float fx, out float fy, out float dfx)
    {
        float s2 = sx * sx + sy * sy;
        if (s2 < 1e-12f) { fx = fy = 0f; dfx = 1.5f * peak; return; }
        float s = MathF.Sqrt(s2);
        float f, slope;
        if (s <= 1f) { f = 1.5f * s - 0.5f * s * s * s; slope = 1.5f - 1.5f * s * s; }
        else
        {
            float e = MathF.Exp(-(s - 1f) * 1.2f);
            f = sliding + (1f - sliding) * e;
            slope = -1.2f * (1f - sliding) * e;
        }
        float cx = sx / s, cy = sy / s;
        fx = peak * f * cx;
        fy = -peak * f * cy;
        dfx = MathF.Max(0f, peak * (slope * cx * cx + f / s * cy * cy));
    }

    private float BrakeTorqueOf(ref WheelState w, float pedal, bool handbrake)
    {
        var s = settings;
        float share = w.IsFront ? s.FrontBrakeShare : 1f - s.FrontBrakeShare;
        float torque = pedal * s.BrakeTorque * share * 0.5f;
        if (!w.Grounded)
        {
            // In the air the wheel's slip is against the car's own speed, so it does not come down locked.
            float v = Vec3.Dot(velocity, Forward);
            w.SlipRatio = (w.SpinSpeed * s.WheelRadius - v) / MathF.Max(MathF.Abs(v), SlipFloorSpeed);
        }
        if (AntiLock && pedal > 0f && Speed > 2f)
        {
            // Let off while the wheel slips past the slip it is meant to hold, build up again once it turns.
            if (w.SlipRatio < -s.AntiLockSlip) w.AntiLock = MathF.Max(0.05f, w.AntiLock * 0.85f);
            else w.AntiLock = MathF.Min(1f, w.AntiLock + 0.04f);
            torque *= w.AntiLock;
        }
        else w.AntiLock = 1f;
        if (handbrake && !w.IsFront) torque += s.HandbrakeTorque;
        return torque;
    }

    // ---- steering --------------------------------------------------------

    private float Steering(CarInput input, float forwardSpeed, float dt)
    {
        var s = settings;
        float speed = MathF.Abs(forwardSpeed);
        if (!input.DigitalSteer)
        {
            steer = input.Steer;
            return steer * MaxSteerAngle(speed);
        }
        // Keys turn the wheel in slowly at speed and let it back quickly, and only as far as the tyres can use.
        float t = System.Math.Clamp(speed / s.SteerFadeSpeed, 0f, 1f);
        float inRate = s.SteerInRateLow + (s.SteerInRateHigh - s.SteerInRateLow) * t;
        float outRate = s.SteerOutRateLow + (s.SteerOutRateHigh - s.SteerOutRateLow) * t;
        float target = input.Steer;
        float delta = target - steer;
        bool outwards = target != 0f && MathF.Sign(target) == MathF.Sign(steer == 0f ? target : steer) && MathF.Abs(target) > MathF.Abs(steer);
        float rate = (outwards ? inRate : outRate) * dt;
        steer += System.Math.Clamp(delta, -rate, rate);
        return steer * KeyboardSteerAngle(speed);
    }

    // ---- drivetrain ------------------------------------------------------

    private float TotalRatio(int gear)
    {
        var s = settings;
        if (gear == 0) return 0f;
        if (gear < 0) return -s.ReverseRatio * s.FinalDrive;
        return s.GearRatios[System.Math.Clamp(gear, 1, s.GearRatios.Length) - 1] * s.FinalDrive;
    }

    /// <summary>Speed of the gearbox's output shaft from the driven wheels, through the differentials.</summary>
    private float ShaftSpeed()
    {
        float f = settings.FrontDriveShare;
        return f * 0.5f * (wheels[0].SpinSpeed + wheels[1].SpinSpeed) + (1f - f) * 0.5f * (wheels[2].SpinSpeed + wheels[3].SpinSpeed);
    }

    private void Drivetrain(CarInput input, CarInput raw, float forwardSpeed, float dt, out float brakePedal)
    {
        var s = settings;
        Gears(input, raw, forwardSpeed, dt);

        float throttle = Gear < 0 ? input.Brake : input.Throttle;
        brakePedal = Gear < 0 ? input.Throttle : input.Brake;
        if (holding) { throttle = input.Throttle; brakePedal = 1f; }
        if (Parked) { throttle = 0f; brakePedal = 1f; }

        float idle = s.IdleRpm / Rpm;
        float rpm = engineSpeed * Rpm;
        if (shiftTimer > 0f && pendingGear > Gear) throttle = 0f;
        if (rpm >= s.RedlineRpm) throttle = 0f;
        float engineTorque = throttle * s.Torque.At(rpm) - (1f - throttle) * (s.EngineBrakeTorque + s.EngineBrakePerRpm * rpm);
        // The idle governor keeps the engine turning whatever the wheels do.
        if (engineSpeed < idle * 1.05f) engineTorque = MathF.Max(engineTorque, 0f) + System.Math.Clamp((idle * 1.05f - engineSpeed) * 2f, 0f, 90f);
        EngineLoad = System.Math.Clamp(engineTorque / s.Torque.Peak, 0f, 1f);

        float ratio = TotalRatio(Gear);
        float shaft = ShaftSpeed();
        float geared = ratio * shaft;
        float capacity = s.ClutchCapacity * s.Torque.Peak;
        // The clutch comes in as the engine (or the wheels, once rolling) reach the launch speed.
        float bite = idle * 1.1f, launch = MathF.Max(s.LaunchRpm / Rpm, bite + 1f);
        float engagement = ratio == 0f || shiftTimer > 0f || holding || Parked ? 0f
            : System.Math.Clamp((MathF.Max(engineSpeed, MathF.Abs(geared)) - bite) / (launch - bite), 0f, 1f);
        Clutch = engagement;

        for (int i = 0; i < 4; i++) { driveTorque[i] = 0f; extraInertia[i] = 0f; }
        float grip = engagement * capacity;
        if (engagement <= 0f) clutchLocked = false;
        if (clutchLocked && (geared < idle * 0.98f || MathF.Abs(engineTorque - s.EngineInertia * engineAccel) > grip)) clutchLocked = false;
        // What the clutch must carry to bring the engine to the wheels' speed in this step.
        float needed = engineTorque + s.EngineInertia * (engineSpeed - geared) / dt;
        if (!clutchLocked && engagement >= 0.999f && ratio != 0f && geared >= idle && MathF.Abs(needed) <= grip) clutchLocked = true;

        float gearboxTorque;
        if (clutchLocked)
        {
            // Engine and wheels turn together: the engine's inertia rides on the driven wheels.
            gearboxTorque = engineTorque * ratio * s.DrivetrainEfficiency;
            float reflected = s.EngineInertia * ratio * ratio;
            float f = s.FrontDriveShare;
            extraInertia[0] = extraInertia[1] = reflected * f * 0.5f;
            extraInertia[2] = extraInertia[3] = reflected * (1f - f) * 0.5f;
        }
        else
        {
            // A slipping clutch carries what it can; at most it brings the engine to the wheels' speed.
            float clutchTorque = System.Math.Clamp(needed, -grip, grip);
            float before = engineSpeed;
            engineSpeed += dt * (engineTorque - clutchTorque) / s.EngineInertia;
            if (shiftTimer > 0f && pendingGear != 0)
            {
                // The driver matches the revs to the gear that comes next.
                float next = TotalRatio(pendingGear) * shaft;
                float room = (pendingGear < Gear ? 2500f : 1200f) * dt;
                engineSpeed += System.Math.Clamp(next - engineSpeed, -room, room);
            }
            engineSpeed = MathF.Max(engineSpeed, idle * 0.9f);
            engineSpeed = MathF.Min(engineSpeed, s.RedlineRpm * 1.02f / Rpm);
            engineAccel = (engineSpeed - before) / dt;
            gearboxTorque = clutchTorque * ratio * s.DrivetrainEfficiency;
        }
        Split(gearboxTorque, dt);
    }

    /// <summary>The gearbox's torque shared out over the driven wheels by the centre and axle differentials.</summary>
    private void Split(float torque, float dt)
    {
        var s = settings;
        float f = s.FrontDriveShare;
        float front = torque * f, rear = torque * (1f - f);
        if (s.Layout == DriveLayout.FourWheelDrive)
        {
            float wf = 0.5f * (wheels[0].SpinSpeed + wheels[1].SpinSpeed), wr = 0.5f * (wheels[2].SpinSpeed + wheels[3].SpinSpeed);
            float bias = Bias(s.CentreDifferential, torque, -(wf - wr) * (2f * s.WheelInertia) / dt * 0.25f);
            front += bias; rear -= bias;
        }
        if (f > 0f) Axle(0, 1, front, s.FrontDifferential, dt);
        if (f < 1f) Axle(2, 3, rear, s.RearDifferential, dt);
    }

    private void Axle(int left, int right, float torque, DifferentialKind kind, float dt)
    {
        float inertia = settings.WheelInertia + extraInertia[left];
        float bias = Bias(kind, torque, -(wheels[left].SpinSpeed - wheels[right].SpinSpeed) * inertia / dt * 0.25f);
        driveTorque[left] += torque * 0.5f + bias;
        driveTorque[right] += torque * 0.5f - bias;
    }

    /// <summary>Torque a differential moves to its slower side: none when open; for a limited-slip one, what evens the sides out, capped by its lock.</summary>
    private float Bias(DifferentialKind kind, float input, float evening)
    {
        if (kind == DifferentialKind.Open) return 0f;
        float cap = settings.DifferentialPreload + settings.DifferentialLock * MathF.Abs(input);
        return System.Math.Clamp(evening, -cap, cap);
    }

    /// <summary>After the wheels have turned: a locked clutch keeps the engine at the wheels' speed.</summary>
    private void FinishDrivetrain(float dt)
    {
        if (!clutchLocked) return;
        float before = engineSpeed;
        engineSpeed = MathF.Max(TotalRatio(Gear) * ShaftSpeed(), settings.IdleRpm / Rpm * 0.9f);
        engineAccel = (engineSpeed - before) / dt;
    }

    private void Gears(CarInput input, CarInput raw, float forwardSpeed, float dt)
    {
        var s = settings;
        bool upEdge = raw.ShiftUp && !lastShiftUp, downEdge = raw.ShiftDown && !lastShiftDown;
        lastShiftUp = raw.ShiftUp; lastShiftDown = raw.ShiftDown;
        autoHold = MathF.Max(0f, autoHold - dt);
        sinceShift += dt;
        if (shiftTimer > 0f)
        {
            shiftTimer -= dt;
            if (shiftTimer <= 0f) { shiftTimer = 0f; Gear = pendingGear; clutchLocked = false; }
            return;
        }
        if (Parked || holding) return;
        int top = s.GearRatios.Length;
        float speed = MathF.Abs(forwardSpeed);

        if (upEdge || downEdge)
        {
            if (upEdge)
            {
                if (Gear < 0) Gear = 0;
                else if (Gear == 0) Gear = 1;
                else if (Gear < top) Shift(Gear + 1);
            }
            else
            {
                // A press that would send the engine past its limit at this road speed is refused.
                if (Gear > 1) { if (RpmAtRoadSpeed(Gear - 1) <= s.RedlineRpm) Shift(Gear - 1); }
                else if (Gear == 1) Gear = 0;
                else if (Gear == 0 && speed < 1f) Gear = -1;
            }
            autoHold = 2f;
            return;
        }
        if (Gearbox != GearboxMode.Automatic || autoHold > 0f) return;

        // Holding the brake at a standstill selects reverse; the throttle selects first again.
        if (Gear >= 0 && input.Brake > 0.1f && input.Throttle < 0.05f && !input.Handbrake && Speed < 0.5f) { Gear = -1; return; }
        if (Gear < 0 && input.Throttle > 0.1f && forwardSpeed > -0.5f) { Gear = 1; return; }
        if (Gear == 0 && input.Throttle > 0.1f) { Gear = 1; return; }
        if (Gear <= 0) return;

        // Up by the engine's speed; down by the road's, so spinning wheels never make it hunt. A car sliding sideways
        // has little speed along its wheels but all of it over the ground, and gets it back as it straightens: the
        // lower gear must suit the speed over the ground too, or the engine ends past its limit.
        float roadRpm = speed / s.WheelRadius * Rpm;
        if (Gear < top && EngineRpm > s.ShiftUpRpm && input.Throttle > 0.1f && clutchLocked) Shift(Gear + 1);
        else if (Gear > 1 && (sinceShift > 1f || !lastShiftWasUp) && roadRpm * TotalRatio(Gear) < s.ShiftDownRpm && RpmAtRoadSpeed(Gear - 1) < s.ShiftUpRpm * 0.9f) Shift(Gear - 1);
    }

    /// <summary>Engine speed in <paramref name="gear"/> with the driven wheels rolling at the car's speed over the ground, or spinning faster.</summary>
    private float RpmAtRoadSpeed(int gear)
    {
        float ground = MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z) / settings.WheelRadius;
        return MathF.Max(ground, MathF.Abs(ShaftSpeed())) * Rpm * TotalRatio(gear);
    }

    private void Shift(int to)
    {
        sinceShift = 0f;
        lastShiftWasUp = to > Gear;
        pendingGear = to;
        shiftTimer = settings.ShiftTime;
        clutchLocked = false;
    }

    // ---- ground ----------------------------------------------------------

    private void ProbeWheel(ref WheelState w, Vec3 up)
    {
        var s = settings;
        w.PreviousCompression = w.Compression;
        float reach = s.SuspensionLength + s.WheelRadius;
        var mount = position + Vec3.Transform(w.Mount, rotation);
        w.Grounded = false;
        w.Compression = 0f;
        // Upside down or on its side: the wheels point away from the ground.
        if (up.Y < 0.2f || !HeightAt(mount.X, mount.Z, out float h)) return;

        // Distance t along the spring axis to the ground; refined because the ground moves under a tilted ray.
        float t = (mount.Y - h) / up.Y;
        for (int k = 0; k < 3; k++)
        {
            var p = mount - up * t;
            if (!HeightAt(p.X, p.Z, out h)) return;
            t += (p.Y - h) / up.Y;
        }
        var contact = mount - up * t;
        var surface = Surface?.SurfaceAt(contact) ?? SurfaceTable.Tarmac;
        // The surface's own bumps, the same every run.
        t -= surface.Roughness * Bumps(contact.X, contact.Z) / up.Y;
        if (t > reach) return;
        contact = mount - up * t;
        w.Grounded = true;
        w.Compression = MathF.Min(reach - t, reach);
        w.ContactPoint = contact;
        w.ContactNormal = NormalAt(contact.X, contact.Z);
        w.Surface = surface;
        w.Grip = float.IsFinite(surface.Grip) ? System.Math.Clamp(surface.Grip, 0f, 2f) : 1f;
    }

    /// <summary>Smooth value noise in −1 … 1 over cells of about two metres.</summary>
    internal static float Bumps(float x, float z)
    {
        const float cell = 2.2f;
        float fx = x / cell, fz = z / cell;
        float ix = MathF.Floor(fx), iz = MathF.Floor(fz);
        float tx = fx - ix, tz = fz - iz;
        tx = tx * tx * (3f - 2f * tx);
        tz = tz * tz * (3f - 2f * tz);
        int a = (int)ix, b = (int)iz;
        float h00 = Hash(a, b), h10 = Hash(a + 1, b), h01 = Hash(a, b + 1), h11 = Hash(a + 1, b + 1);
        return (h00 + (h10 - h00) * tx) + ((h01 + (h11 - h01) * tx) - (h00 + (h10 - h00) * tx)) * tz;
    }

    private static float Hash(int x, int z)
    {
        uint h = (uint)x * 374761393u + (uint)z * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffff) / 32767.5f - 1f;
    }

    private void BodyContacts(ref Vec3 force, ref Vec3 torque, float dt, float effectiveMass)
    {
        BodyTouching = false;
        for (int i = 0; i < bodyCorners.Length; i++)
        {
            var p = position + Vec3.Transform(bodyCorners[i], rotation);
            if (!HeightAt(p.X, p.Z, out float h) || p.Y >= h) continue;
            var n = NormalAt(p.X, p.Z);
            float depth = (h - p.Y) * n.Y;
            var r = p - position;
            var vc = velocity + Vec3.Cross(angularVelocity, r);
            float vn = Vec3.Dot(vc, n);
            float push = BodyStiffness * depth - BodyDamping * vn;
            if (push <= 0f) continue;
            BodyTouching = true;
            var f = n * push;
            var vt = vc - n * vn;
            float vtl = vt.Length();
            if (vtl > 1e-4f) f -= vt * (MathF.Min(BodyFriction * push, vtl * effectiveMass / dt * ContactGain) / vtl);
            force += f;
            torque += Vec3.Cross(r, f);
        }
    }

    /// <summary>The body itself touched the ground in the last step (a scrape, a roll, a hard landing).</summary>
    public bool BodyTouching { get; private set; }

    /// <summary>Ground height at (x, z) from the first active tile that covers it.</summary>
    public bool HeightAt(float x, float z, out float height)
    {
        var tiles = World.Terrain.ActiveTiles;
        int n = tiles.Count;
        for (int k = 0; k < n; k++)
        {
            int i = (lastTile + k) % n;
            var tile = tiles[i];
            if (!tile.Covers(x, z)) continue;
            lastTile = i;
            height = tile.Position.Y + tile.SampleHeight(new Vec3(x, 0f, z));
            return true;
        }
        height = 0f;
        return false;
    }

    private Vec3 NormalAt(float x, float z)
    {
        var tiles = World.Terrain.ActiveTiles;
        if (lastTile < tiles.Count && tiles[lastTile].Covers(x, z)) return tiles[lastTile].GetInterpolatedNormal(x, z);
        for (int i = 0; i < tiles.Count; i++)
            if (tiles[i].Covers(x, z)) return tiles[i].GetInterpolatedNormal(x, z);
        return Vec3.UnitY;
    }

    // ---- obstacles -------------------------------------------------------

    /// <summary>
    /// Solid colliders stand on the ground as posts: spheres as round trunks, boxes by their footprint. The body is
    /// three circles along its length; overlap is pushed out and the closing speed taken away with a little bounce.
    /// </summary>
    private void KeepOutOfObstacles()
    {
        (touchedBefore, touching) = (touching, touchedBefore);
        touching.Clear();
        RefreshNearbyColliders();
        var colliders = nearby;
        if (colliders.Count == 0) return;
        var s = settings;
        float halfWidth = s.BodySize.X * 0.5f;
        float reach = s.BodySize.Z * 0.5f + halfWidth;
        float lowest = position.Y - RideHeight - 0.2f, highest = position.Y + s.BodySize.Y + s.BodyCenter.Y;
        var forward = Vec3.Transform(Vec3.UnitZ, rotation);
        var flat = new Vec3(forward.X, 0f, forward.Z);
        float flatLength = flat.Length();
        flat = flatLength > 1e-4f ? flat / flatLength : Vec3.UnitZ;
        float spacing = MathF.Max(0f, s.BodySize.Z * 0.5f - halfWidth);

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || !c.IsActiveAndEnabled) continue;
            var b = c.Bounds;
            var lo = b.min; var hi = b.max;
            bool round = c is SphereCollider;
            // A sphere is a tree: its trunk stands under it from the ground up.
            if (hi.Y < lowest || (!round && lo.Y > highest)) continue;
            if (position.X < lo.X - reach || position.X > hi.X + reach || position.Z < lo.Z - reach || position.Z > hi.Z + reach) continue;
            float radius = MathF.Min(b.extents.X, b.extents.Z);

            for (int k = -1; k <= 1; k++)
            {
                var centre = position + flat * (s.BodyCenter.Z + k * spacing);
                float qx, qz;
                if (round) { qx = b.center.X; qz = b.center.Z; }
                else
                {
                    // The collider's own nearest point, at a height inside it, so a turned box keeps its true footprint.
                    var q = c.ClosestPoint(new Vec3(centre.X, System.Math.Clamp(centre.Y, lo.Y, hi.Y), centre.Z));
                    qx = q.X; qz = q.Z;
                }
                float dx = centre.X - qx, dz = centre.Z - qz;
                float dist = MathF.Sqrt(dx * dx + dz * dz);
                float depth = (round ? halfWidth + radius : halfWidth) - dist;
                if (depth <= 0f) continue;
                Vec3 n;
                if (dist > 1e-4f) n = new Vec3(dx / dist, 0f, dz / dist);
                else
                {
                    // The circle's centre is inside a box: leave by the nearest side.
                    float ex = MathF.Min(centre.X - lo.X, hi.X - centre.X), ez = MathF.Min(centre.Z - lo.Z, hi.Z - centre.Z);
                    n = ex < ez ? new Vec3(centre.X - lo.X < hi.X - centre.X ? -1f : 1f, 0f, 0f) : new Vec3(0f, 0f, centre.Z - lo.Z < hi.Z - centre.Z ? -1f : 1f);
                    depth = (ex < ez ? ex : ez) + halfWidth;
                }
                position += n * depth;
                var point = new Vec3(qx, position.Y, qz);
                Impact(c, point, n);
                if (!touching.Contains(c)) touching.Add(c);
            }
        }
    }

    // Bounds cost a matrix walk each, so the scene's colliders are sifted for the ones near the car only every few
    // steps, with room for the distance the car can cover before the next sift.
    private const int SiftSteps = 16;
    private const float SiftRoom = 12f;
    private const float SiftMove = 8f;
    private readonly List<Collider> nearby = new();
    private List<Collider> touching = new(), touchedBefore = new();
    private Vec3 siftedAt;
    private long siftedStep = long.MinValue;
    private int siftedCount = -1;

    private void RefreshNearbyColliders()
    {
        var all = World.Physics.Colliders;
        if (all.Count == siftedCount && Steps - siftedStep < SiftSteps && Vec3.DistanceSquared(position, siftedAt) < SiftMove * SiftMove) return;
        siftedAt = position;
        siftedStep = Steps;
        siftedCount = all.Count;
        nearby.Clear();
        float room = settings.BodySize.Z * 0.5f + settings.BodySize.X * 0.5f + SiftRoom;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsTrigger || c.IsDestroyed || c == body || c.Node.IsChildOf(Node)) continue;
            if (Ghost && c.Node.GetComponentInParent<Car>() != null) continue;
            var b = c.Bounds;
            var lo = b.min; var hi = b.max;
            if (position.X < lo.X - room || position.X > hi.X + room || position.Z < lo.Z - room || position.Z > hi.Z + room) continue;
            nearby.Add(c);
        }
    }

    private void Impact(Collider other, Vec3 point, Vec3 n)
    {
        var r = point - position;
        var vc = velocity + Vec3.Cross(angularVelocity, r);
        float vn = Vec3.Dot(vc, n);
        if (vn >= 0f) return;
        var rn = Vec3.Cross(r, n);
        float k = 1f / settings.Mass + Vec3.Dot(n, Vec3.Cross(ApplyInverseInertia(rn), r));
        float j = -(1f + ObstacleBounce) * vn / k;
        var impulse = n * j;
        var vt = vc - n * vn;
        float vtl = vt.Length();
        if (vtl > 1e-4f) impulse -= vt * (MathF.Min(ObstacleFriction * j, vtl * settings.Mass) / vtl);
        velocity += impulse / settings.Mass;
        angularVelocity += ApplyInverseInertia(Vec3.Cross(r, impulse));
        RaiseCollision(other, point, n, -vn);
    }

    // A contact is raised when it begins, as the physics world does for its bodies, not on every step of a scrape.
    private void RaiseCollision(Collider other, Vec3 point, Vec3 n, float speed)
    {
        if (body == null || touchedBefore.Contains(other)) return;
        var mine = new Contact(body, other, point, n, speed);
        var theirs = new Contact(other, body, point, -n, speed);
        RaiseOn(Node, mine);
        if (other.Node != Node) RaiseOn(other.Node, theirs);
    }

    private static void RaiseOn(SceneNode node, Contact contact)
    {
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnCollision(contact); } catch (Exception ex) { World.ReportHookFailure(c, "collision", ex); }
        }
    }

    // ---- helpers ---------------------------------------------------------

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private Vec3 ApplyInverseInertia(Vec3 worldVector)
    {
        var inverse = Quat.Conjugate(rotation);
        var local = Vec3.Transform(worldVector, inverse) / inertia;
        return Vec3.Transform(local, rotation);
    }

    private void Configure()
    {
        var s = settings;
        inertia = s.EffectiveInertia();
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2, left = (i & 1) == 0;
            wheels[i].IsFront = front;
            wheels[i].IsLeft = left;
            wheels[i].Mount = new Vec3(left ? -s.HalfTrack : s.HalfTrack, s.MountHeight, front ? s.FrontAxle : s.RearAxle);
            wheels[i].Grip = 1f;
            wheels[i].Surface = SurfaceTable.Tarmac;
            wheels[i].ContactNormal = Vec3.UnitY;
            wheels[i].AntiLock = 1f;
        }
        if (ownBox != null) { ownBox.Size = s.BodySize; ownBox.Center = s.BodyCenter; }
        var half = s.BodySize * 0.5f;
        for (int i = 0; i < 8; i++)
            bodyCorners[i] = s.BodyCenter + new Vec3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
    }

    // Someone moved the node (a spawner, an editor): the car continues from there.
    private void AdoptExternalMove()
    {
        if (Node.LocalPosition == writtenPosition && Node.LocalRotation == writtenRotation) return;
        position = Node.Position;
        rotation = Node.Rotation;
        writtenPosition = Node.LocalPosition;
        writtenRotation = Node.LocalRotation;
    }

    private void WriteNode()
    {
        Node.Position = position;
        Node.Rotation = rotation;
        writtenPosition = Node.LocalPosition;
        writtenRotation = Node.LocalRotation;
    }
}

/// <summary>A call of <see cref="Car.Reset"/>: where to, facing which way, and after how many steps of the car.</summary>
public readonly record struct CarReset(Vec3 At, float Heading, bool OnGround, long AfterSteps);
