namespace Rallyline.Vehicle;

// Engine, clutch, gearbox and differentials: the torque that reaches each driven wheel.
public sealed partial class Car
{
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
        // The demand the schedule reads: the pedal, let down slowly, so a lift of the foot does not change up at once.
        shiftDemand = MathF.Max(Gear < 0 ? 0f : input.Throttle, shiftDemand - dt * 0.7f);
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

        // By the road's speed, never the wheels': spinning wheels would carry the gearbox up to top gear at a crawl.
        // The points rise with the demand, as in an automatic: a light foot changes up early and cruises low, a
        // heavy one holds the gear to near the limit; braking readies the gear for the way out. A car sliding
        // sideways has little speed along its wheels but all of it over the ground, and gets it back as it
        // straightens: the lower gear must suit the speed over the ground too, or the engine ends past its limit.
        float roadRpm = speed / s.WheelRadius * Rpm;
        bool braking = input.Brake > 0.1f;
        float demand = braking ? 1f : shiftDemand;
        float up = UpshiftRpm(demand), down = DownshiftRpm(demand);
        // Up when the road's speed asks for it, or the engine reaches the point with the wheels slipping, but never
        // into a gear the road's speed would leave below its change down.
        bool upNow = roadRpm * TotalRatio(Gear) > up || (EngineRpm > up && clutchLocked);
        if (Gear < top && !braking && sinceShift > 0.4f && upNow && roadRpm * TotalRatio(Gear + 1) > down + ShiftGap) Shift(Gear + 1);
        else if (Gear > 1 && (sinceShift > 1f || !lastShiftWasUp) && roadRpm * TotalRatio(Gear) < down && RpmAtRoadSpeed(Gear - 1) < MathF.Min(s.ShiftUpRpm * 0.9f, up)) Shift(Gear - 1);
    }

    // Engine speed kept between a change down and the change up after it, so the gearbox never hunts.
    private const float ShiftGap = 300f;

    /// <summary>Where the automatic changes up at <paramref name="demand"/> (0 coasting … 1 flat out), in rpm.</summary>
    public float UpshiftRpm(float demand)
    {
        var s = settings;
        float t = System.Math.Clamp((demand - 0.15f) / 0.75f, 0f, 1f);
        return s.ShiftUpLightRpm + (s.ShiftUpRpm - s.ShiftUpLightRpm) * t * t * (3f - 2f * t);
    }

    /// <summary>Where the automatic changes down at <paramref name="demand"/>, in rpm.</summary>
    public float DownshiftRpm(float demand)
    {
        var s = settings;
        float t = System.Math.Clamp(demand, 0f, 1f);
        return s.ShiftDownLightRpm + (s.ShiftDownRpm - s.ShiftDownLightRpm) * t;
    }

    /// <summary>The gear the automatic settles in at <paramref name="speed"/> m/s and <paramref name="demand"/>.</summary>
    public int CruiseGear(float speed, float demand)
    {
        var s = settings;
        float roadRpm = MathF.Abs(speed) / s.WheelRadius * Rpm;
        float down = DownshiftRpm(demand) + ShiftGap;
        for (int g = s.GearRatios.Length; g > 1; g--)
            if (roadRpm * TotalRatio(g) >= down && roadRpm * TotalRatio(g - 1) >= UpshiftRpm(demand)) return g;
        return 1;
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
}
