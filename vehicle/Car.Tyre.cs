using Rallyline.Platform;
namespace Rallyline.Vehicle;

// The tyres: grip on the ground under them, the force from their slip, and the brakes that hold the wheels.
public sealed partial class Car
{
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
        float usable = DetMath.Atan(Wheelbase * grip / v2) + 0.6f * settings.PeakSlipAngle * SlipScaleUnder();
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
            float e = DetMath.Exp(-(s - 1f) * 1.2f);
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
            float v = DetMath.Dot(velocity, Forward);
            w.SlipRatio = (w.SpinSpeed * s.WheelRadius - v) / MathF.Max(MathF.Abs(v), SlipFloorSpeed);
        }
        if (AntiLock && pedal > 0f && Speed > 2f)
        {
            // Let off while the wheel slips past where this ground's grip peaks, build up again once it turns.
            if (w.SlipRatio < -s.AntiLockSlip * w.Surface.SlipScale) w.AntiLock = MathF.Max(0.05f, w.AntiLock * 0.85f);
            else w.AntiLock = MathF.Min(1f, w.AntiLock + 0.04f);
            torque *= w.AntiLock;
        }
        else w.AntiLock = 1f;
        if (handbrake && !w.IsFront) torque += s.HandbrakeTorque;
        return torque;
    }
}
