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
public sealed partial class Car : Component
{
    /// <summary>Steps per second of simulated time.</summary>
    public const int StepRate = 250;
    public const float StepTime = 1f / StepRate;

    private const float BodyStiffness = 160000f;
    private const float BodyDamping = 9000f;
    private const float BodyFriction = 0.6f;
    private const float ObstacleBounce = 0.1f;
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
    private float shiftDemand;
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
    public Vec3 Forward => DetMath.Rotate(Vec3.UnitZ, rotation);
    public Vec3 Up => DetMath.Rotate(Vec3.UnitY, rotation);
    public Vec3 Right => DetMath.Rotate(Vec3.UnitX, rotation);
    public float Heading => DetMath.Heading(rotation);
    public float Speed => DetMath.Length(velocity);
    public float SpeedKmh => Speed * 3.6f;
    /// <summary>Speed along the car's nose; negative when rolling backwards.</summary>
    public float ForwardSpeed => DetMath.Dot(velocity, Forward);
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
    /// Puts the car at <paramref name="at"/> facing <paramref name="heading"/> degrees, upright and at rest, in first gear.
    /// A parked car stays parked, in neutral. With <paramref name="onGround"/> the height is taken from the ground under
    /// it plus the ride height.
    /// </summary>
    public void Reset(Vec3 at, float heading, bool onGround = true)
    {
        LastReset = new CarReset(at, heading, onGround, Steps);
        ResetCount++;
        if (onGround && HeightAt(at.X, at.Z, out float h)) at.Y = h + RideHeight;
        position = at;
        rotation = DetMath.FromHeading(heading);
        velocity = angularVelocity = Vec3.Zero;
        steer = 0f;
        shiftTimer = 0f;
        autoHold = 0f;
        shiftDemand = 0f;
        Gear = 1;
        pendingGear = 1;
        clutchLocked = false;
        engineSpeed = settings.IdleRpm / Rpm;
        engineAccel = 0f;
        if (Parked) Gear = pendingGear = 0;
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
        if (gear == 0) gear = CruiseGear(forwardSpeed, 0.25f);
        Gear = pendingGear = System.Math.Clamp(gear, -1, s.GearRatios.Length);
        shiftTimer = 0f;
        engineSpeed = MathF.Max(s.IdleRpm / Rpm, MathF.Abs(spin * TotalRatio(Gear)));
        clutchLocked = Gear != 0 && engineSpeed > s.IdleRpm / Rpm;
        WriteNode();
    }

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

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private Vec3 ApplyInverseInertia(Vec3 worldVector)
    {
        var inverse = DetMath.Conjugate(rotation);
        var local = DetMath.Rotate(worldVector, inverse) / inertia;
        return DetMath.Rotate(local, rotation);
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
