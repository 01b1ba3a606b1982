namespace Rallyline.Vehicle;

/// <summary>Engine torque by engine speed, linear between points and flat beyond the ends.</summary>
public sealed class TorqueCurve
{
    private readonly float[] rpm;
    private readonly float[] torque;

    /// <summary>Points as (rpm, newton metres), rpm strictly rising.</summary>
    public TorqueCurve(params (float Rpm, float Torque)[] points)
    {
        if (points.Length == 0) throw new ArgumentException("a torque curve needs a point", nameof(points));
        rpm = new float[points.Length];
        torque = new float[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            if (i > 0 && !(points[i].Rpm > points[i - 1].Rpm)) throw new ArgumentException("torque curve rpm must rise", nameof(points));
            rpm[i] = points[i].Rpm;
            torque[i] = points[i].Torque;
        }
    }

    public float At(float engineRpm)
    {
        if (engineRpm <= rpm[0]) return torque[0];
        for (int i = 1; i < rpm.Length; i++)
        {
            if (engineRpm <= rpm[i])
            {
                float t = (engineRpm - rpm[i - 1]) / (rpm[i] - rpm[i - 1]);
                return torque[i - 1] + (torque[i] - torque[i - 1]) * t;
            }
        }
        return torque[^1];
    }

    public float Peak { get { float m = 0; foreach (var t in torque) m = MathF.Max(m, t); return m; } }

    /// <summary>Largest power in watts, and the engine speed it comes at.</summary>
    public (float Watts, float Rpm) PeakPower(float upTo)
    {
        float best = 0f, at = rpm[0];
        for (float r = rpm[0]; r <= upTo; r += 50f)
        {
            float p = At(r) * r * (2f * MathF.PI / 60f);
            if (p > best) { best = p; at = r; }
        }
        return (best, at);
    }
}

/// <summary>Which wheels the engine drives.</summary>
public enum DriveLayout { FrontWheelDrive, RearWheelDrive, FourWheelDrive }

/// <summary>How a differential shares torque between its two sides.</summary>
public enum DifferentialKind { Open, LimitedSlip }

/// <summary>Who changes gear: the gearbox by engine speed, or the driver with the shift actions.</summary>
public enum GearboxMode { Automatic, Manual }

/// <summary>
/// A car's build. Lengths in metres in the car's frame (origin at the centre of mass, +z forward, +x right, +y up),
/// forces in newtons, torques in newton metres. The defaults are the light front-drive hatch.
/// </summary>
public sealed class CarSettings
{
    public string Name = "Hatch";
    public float Mass = 1150f;
    /// <summary>The body box for collisions and triggers.</summary>
    public Vec3 BodySize = new(1.76f, 1.1f, 4.0f);
    public Vec3 BodyCenter = new(0f, 0.42f, -0.3f);
    /// <summary>Rotational inertia about x, y, z; zero means that of the body box.</summary>
    public Vec3 Inertia = Vec3.Zero;

    // Wheels: front left, front right, rear left, rear right.
    public float HalfTrack = 0.79f;
    public float FrontAxle = 0.82f;
    public float RearAxle = -1.68f;
    /// <summary>Height of the spring mounts above the centre of mass.</summary>
    public float MountHeight = 0.13f;
    public float WheelRadius = 0.31f;
    /// <summary>Inertia of one wheel with its hub and brake, kg m².</summary>
    public float WheelInertia = 1.1f;
    /// <summary>Spring length from mount to wheel centre at full extension.</summary>
    public float SuspensionLength = 0.36f;
    /// <summary>Compression at which the bump stop takes over.</summary>
    public float SuspensionTravel = 0.25f;
    public float SpringRate = 34000f;
    /// <summary>Damping while the wheel is pushed in, and while it extends.</summary>
    public float BumpDamping = 2400f;
    public float ReboundDamping = 3400f;
    public float FrontAntiRoll = 16000f;
    public float RearAntiRoll = 9000f;

    /// <summary>Friction coefficient of the tyre on the best tarmac at its nominal load.</summary>
    public float TyreFriction = 1.32f;
    /// <summary>Load at which <see cref="TyreFriction"/> holds; above it the friction falls by <see cref="LoadSensitivity"/> per nominal load.</summary>
    public float TyreNominalLoad = 3200f;
    public float LoadSensitivity = 0.14f;
    /// <summary>Slip ratio and slip angle (radians) at which the tyre's force peaks on tarmac.</summary>
    public float PeakSlipRatio = 0.1f;
    public float PeakSlipAngle = 0.12f;
    /// <summary>Air drag factor: force = factor × speed².</summary>
    public float Drag = 0.4f;

    public TorqueCurve Torque = new((1000f, 165f), (2500f, 255f), (4000f, 300f), (5500f, 305f), (6500f, 285f), (7200f, 245f));
    public float EngineInertia = 0.16f;
    public float IdleRpm = 950f;
    public float RedlineRpm = 7200f;
    /// <summary>Engine braking with the throttle shut: a constant part and a part growing with engine speed (per rpm).</summary>
    public float EngineBrakeTorque = 20f;
    public float EngineBrakePerRpm = 0.023f;
    /// <summary>Engine speed at which the automatic clutch is fully in when pulling away.</summary>
    public float LaunchRpm = 2200f;
    /// <summary>Torque the clutch carries fully engaged, as a multiple of the engine's peak torque.</summary>
    public float ClutchCapacity = 1.6f;
    public float[] GearRatios = [3.25f, 2.12f, 1.56f, 1.22f, 1.0f, 0.85f];
    public float ReverseRatio = 3.2f;
    public float FinalDrive = 4.1f;
    public float DrivetrainEfficiency = 0.88f;
    public GearboxMode Gearbox = GearboxMode.Automatic;
    /// <summary>The automatic's change points flat out; at a light foot it changes up and down at the light points instead.</summary>
    public float ShiftUpRpm = 6800f;
    public float ShiftDownRpm = 3000f;
    public float ShiftUpLightRpm = 2600f;
    public float ShiftDownLightRpm = 1500f;
    /// <summary>Seconds the clutch is out while a gear changes.</summary>
    public float ShiftTime = 0.1f;

    public DriveLayout Layout = DriveLayout.FrontWheelDrive;
    /// <summary>Share of the drive on the front axle of a four-wheel-drive car (the centre split).</summary>
    public float CentreSplit = 0.4f;
    public DifferentialKind FrontDifferential = DifferentialKind.Open;
    public DifferentialKind RearDifferential = DifferentialKind.Open;
    public DifferentialKind CentreDifferential = DifferentialKind.LimitedSlip;
    /// <summary>Share of the input torque a limited-slip differential may move to the slower side, and its preload.</summary>
    public float DifferentialLock = 0.35f;
    public float DifferentialPreload = 60f;

    /// <summary>Brake torque of all four wheels together at full pedal.</summary>
    public float BrakeTorque = 7000f;
    public float FrontBrakeShare = 0.66f;
    /// <summary>Brake torque of each rear wheel with the handbrake pulled.</summary>
    public float HandbrakeTorque = 2400f;
    /// <summary>Anti-lock brakes: fitted and on by default.</summary>
    public bool AntiLock = true;
    /// <summary>Slip ratio the anti-lock brakes hold the wheels at on tarmac; loose ground, whose grip peaks at a larger slip, scales it by its own slip.</summary>
    public float AntiLockSlip = 0.1f;

    /// <summary>Wheel lock at rest and at <see cref="SteerFadeSpeed"/> and above, in degrees.</summary>
    public float MaxSteerLow = 32f;
    public float MaxSteerHigh = 15f;
    public float SteerFadeSpeed = 36f;
    /// <summary>Keyboard steering: how fast the wheel turns in and back, in full locks per second, at rest and at <see cref="SteerFadeSpeed"/>.</summary>
    public float SteerInRateLow = 5f;
    public float SteerInRateHigh = 1.2f;
    public float SteerOutRateLow = 6f;
    public float SteerOutRateHigh = 3f;

    /// <summary>Clone so a car can be tuned without touching a shared template.</summary>
    public CarSettings Clone()
    {
        var c = (CarSettings)MemberwiseClone();
        c.GearRatios = (float[])GearRatios.Clone();
        return c;
    }

    public float Wheelbase => FrontAxle - RearAxle;
    /// <summary>Share of the weight on the front axle at rest.</summary>
    public float FrontWeight => -RearAxle / (FrontAxle - RearAxle);
    public float StaticSag(bool front) => Mass * 9.81f * 0.5f * (front ? FrontWeight : 1f - FrontWeight) / SpringRate;
    /// <summary>Height of the centre of mass over flat ground at rest.</summary>
    public float RideHeight => -MountHeight + SuspensionLength + WheelRadius - 0.5f * (StaticSag(true) + StaticSag(false));
    /// <summary>Track width over twice the height of the centre of mass: the sideways pull, in g, that would tip the car on a rigid body.</summary>
    public float StaticStabilityFactor => 2f * HalfTrack / (2f * RideHeight);

    /// <summary>Drive share of the front axle: 1 front drive, 0 rear drive, the centre split in between.</summary>
    public float FrontDriveShare => Layout switch
    {
        DriveLayout.FrontWheelDrive => 1f,
        DriveLayout.RearWheelDrive => 0f,
        _ => System.Math.Clamp(CentreSplit, 0.05f, 0.95f),
    };

    internal Vec3 EffectiveInertia()
    {
        if (Inertia.X > 0 && Inertia.Y > 0 && Inertia.Z > 0) return Inertia;
        var s = BodySize;
        float k = Mass / 12f;
        return new Vec3(k * (s.Y * s.Y + s.Z * s.Z), k * (s.X * s.X + s.Z * s.Z), k * (s.X * s.X + s.Y * s.Y));
    }
}
