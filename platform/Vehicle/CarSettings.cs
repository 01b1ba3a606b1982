namespace Rallyline.Platform.Vehicle;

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
}

/// <summary>
/// A car's build. Lengths in metres in the car's frame (origin at the centre of mass, +z forward, +x right, +y up),
/// forces in newtons. The defaults are a light four-wheel-drive rally car.
/// </summary>
public sealed class CarSettings
{
    public float Mass = 1250f;
    /// <summary>The body box for collisions and triggers.</summary>
    public Vec3 BodySize = new(1.8f, 1.0f, 4.1f);
    public Vec3 BodyCenter = new(0f, 0.2f, 0f);
    /// <summary>Rotational inertia about x, y, z; zero means that of the body box.</summary>
    public Vec3 Inertia = Vec3.Zero;

    // Wheels: front left, front right, rear left, rear right.
    public float HalfTrack = 0.78f;
    public float FrontAxle = 1.3f;
    public float RearAxle = -1.25f;
    public float MountHeight = -0.05f;
    public float WheelRadius = 0.33f;
    /// <summary>Spring length from mount to wheel centre at full extension.</summary>
    public float SuspensionLength = 0.35f;
    public float SuspensionTravel = 0.25f;
    public float SpringRate = 40000f;
    public float DamperRate = 3200f;
    public float AntiRollRate = 9000f;

    /// <summary>Grip of a tyre on the best surface, as a friction coefficient.</summary>
    public float TyreFriction = 1.15f;
    /// <summary>Slip angle in radians at which the side force peaks.</summary>
    public float PeakSlipAngle = 0.14f;
    /// <summary>Share of the peak force left when sliding far past the peak.</summary>
    public float SlidingGrip = 0.75f;
    public float RollingResistance = 0.015f;
    /// <summary>Air drag factor: force = factor × speed².</summary>
    public float Drag = 0.42f;

    public TorqueCurve Torque = new((800f, 150f), (2000f, 230f), (3500f, 280f), (5000f, 290f), (6200f, 265f), (7000f, 220f));
    public float IdleRpm = 900f;
    public float RedlineRpm = 7000f;
    /// <summary>Engine speed the clutch holds at full throttle when pulling away.</summary>
    public float LaunchRpm = 3800f;
    public float[] GearRatios = [3.3f, 2.15f, 1.6f, 1.25f, 1.0f, 0.84f];
    public float ReverseRatio = 3.2f;
    public float FinalDrive = 4.3f;
    public float DrivetrainEfficiency = 0.85f;
    public float ShiftUpRpm = 6500f;
    public float ShiftDownRpm = 3000f;
    /// <summary>Seconds without drive while a gear changes.</summary>
    public float ShiftTime = 0.18f;
    /// <summary>Share of the drive on the front axle (0 rear drive, 1 front drive).</summary>
    public float FrontDriveShare = 0.4f;

    public float BrakeForce = 15000f;
    public float FrontBrakeShare = 0.68f;
    public float HandbrakeForce = 7000f;
    /// <summary>Rear side grip while the handbrake is pulled, as a share of normal.</summary>
    public float HandbrakeRearGrip = 0.45f;

    /// <summary>Wheel lock at rest and at <see cref="SteerFadeSpeed"/> and above, in degrees.</summary>
    public float MaxSteerLow = 32f;
    public float MaxSteerHigh = 7f;
    public float SteerFadeSpeed = 38f;
    /// <summary>How fast the wheel turns, in full locks per second.</summary>
    public float SteerRate = 4f;

    /// <summary>Clone so a car can be tuned without touching a shared template.</summary>
    public CarSettings Clone()
    {
        var c = (CarSettings)MemberwiseClone();
        c.GearRatios = (float[])GearRatios.Clone();
        return c;
    }

    internal Vec3 EffectiveInertia()
    {
        if (Inertia.X > 0 && Inertia.Y > 0 && Inertia.Z > 0) return Inertia;
        var s = BodySize;
        float k = Mass / 12f;
        return new Vec3(k * (s.Y * s.Y + s.Z * s.Z), k * (s.X * s.X + s.Z * s.Z), k * (s.X * s.X + s.Y * s.Y));
    }
}
