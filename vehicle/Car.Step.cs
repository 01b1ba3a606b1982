using Rallyline.Platform;
namespace Rallyline.Vehicle;

// One step of the car: the wheels' forces summed and the body moved; the steering the driver asks for.
public sealed partial class Car
{
    /// <summary>One step of <paramref name="dt"/> seconds; the car is built for <see cref="StepTime"/>.</summary>
    // Share of the bump stop's force left while it opens again.
    private const float BumpStopReturn = 0.25f;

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

        var right = DetMath.Rotate(Vec3.UnitX, rotation);
        var up = DetMath.Rotate(Vec3.UnitY, rotation);
        var forward = DetMath.Rotate(Vec3.UnitZ, rotation);
        float forwardSpeed = DetMath.Dot(velocity, forward);

        int grounded = 0;
        for (int i = 0; i < 4; i++)
        {
            ProbeWheel(ref wheels[i], up);
            if (wheels[i].Grounded) grounded++;
        }
        GroundedWheels = grounded;

        float steerAngle = Steering(input, forwardSpeed, DetMath.Dot(velocity, right), dt);
        Drivetrain(input, raw, forwardSpeed, dt, out float brakePedal);

        var gravity = World.Physics.Gravity;
        var force = gravity * s.Mass;
        var torque = Vec3.Zero;
        float quarterMass = s.Mass * 0.25f;

        float frontRoll = wheels[0].Grounded && wheels[1].Grounded ? s.FrontAntiRoll * (wheels[0].Compression - wheels[1].Compression) : 0f;
        float rearRoll = wheels[2].Grounded && wheels[3].Grounded ? s.RearAntiRoll * (wheels[2].Compression - wheels[3].Compression) : 0f;
        float frontScale = 2f * s.FrontWeight, rearScale = 2f * (1f - s.FrontWeight);

        float cos = DetMath.Cos(steerAngle), sin = DetMath.Sin(steerAngle);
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
                // A wheel in the air spins up under drive, slows under its brake, and the body takes the opposite
                // turn: the throttle lifts the nose in flight, the brake drops it.
                float free = w.SpinSpeed + dt * driveTorque[i] / wheelInertia;
                float stop = dt * brakeTorque / wheelInertia;
                float spinBefore = w.SpinSpeed;
                w.SpinSpeed = free > stop ? free - stop : free < -stop ? free + stop : 0f;
                torque -= right * ((w.SpinSpeed - spinBefore) * s.WheelInertia / dt);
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
                // The rubber stop stiffens as it closes and soaks up the blow rather than giving it back: it pushes
                // back with a fraction of its force as it opens, so a hard hit does not fling the car off the ground.
                float stop = scale * s.SpringRate * (6f * into + 120f * into * into);
                spring += compressionSpeed > 0f ? stop + scale * 4f * s.BumpDamping * compressionSpeed : stop * BumpStopReturn;
            }
            float roll = w.IsFront ? frontRoll : rearRoll;
            spring += w.IsLeft ? roll : -roll;
            if (spring < 0f) spring = 0f;
            w.Load = spring;

            var n = w.ContactNormal;
            var heading = w.IsFront ? steeredForward : forward;
            var along = heading - n * DetMath.Dot(heading, n);
            float alongLength = DetMath.Length(along);
            var arm = w.ContactPoint - position;
            var total = up * spring;
            if (alongLength > 1e-4f)
            {
                along /= alongLength;
                var side = DetMath.Cross(n, along);
                var vc = velocity + DetMath.Cross(angularVelocity, arm);
                float vx = DetMath.Dot(vc, along), vy = DetMath.Dot(vc, side);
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
                    float holdY = -vy * quarterMass / dt * ContactGain - DetMath.Dot(gravity, side) * quarterMass;
                    fy += (holdY - fy) * stick;
                    if (held)
                    {
                        float holdX = -vx * quarterMass / dt * ContactGain - DetMath.Dot(gravity, along) * quarterMass;
                        fx += (holdX - fx) * stick;
                    }
                }
                float asked = MathF.Sqrt(fx * fx + fy * fy);
                if (asked > peak && asked > 0f) { fx *= peak / asked; fy *= peak / asked; }

                // Rolling drag of the surface, faded out at a standstill so it never pushes back.
                float drag = spring * surface.DragAt(vx) * System.Math.Clamp(vx / 0.5f, -1f, 1f);
                fx -= drag;

                w.SlipRatio = (spun * r - vx) / groundSpeed;
                w.SlipAngle = DetMath.Atan2(vy, groundSpeed);
                float slideX = spun * r - vx;
                w.SlipSpeed = MathF.Sqrt(slideX * slideX + vy * vy);
                w.Sliding = sx * sx + sy * sy > 1.2f;
                w.Locked = held && MathF.Abs(vx) > StickSpeed;
                w.LongitudinalForce = fx;
                w.LateralForce = fy;
                total += along * fx + side * fy;
            }
            force += total;
            torque += DetMath.Cross(arm, total);
        }

        FinishDrivetrain(dt);
        BodyContacts(ref force, ref torque, dt, quarterMass);
        force -= velocity * (DetMath.Length(velocity) * s.Drag);

        velocity += force * (dt / s.Mass);
        angularVelocity += ApplyInverseInertia(torque) * dt;
        position += velocity * dt;
        KeepOutOfObstacles();
        var spin = new Quat(angularVelocity.X, angularVelocity.Y, angularVelocity.Z, 0f);
        rotation = DetMath.Normalize(rotation + DetMath.Multiply(spin, rotation) * (0.5f * dt));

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

    // ---- steering --------------------------------------------------------

    private float Steering(CarInput input, float forwardSpeed, float lateralSpeed, float dt)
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
        // Sliding, the keys may point the wheels where the car is going and turn them there quickly, as the wheel
        // runs through a driver's hands when the tail steps out; the lock grows by the angle of the slide.
        float slide = speed > 5f ? DetMath.Atan2(lateralSpeed, speed) : 0f;
        bool into = target != 0f && MathF.Sign(target) == MathF.Sign(slide) && MathF.Abs(slide) > 0.03f;
        float rate = (outwards && !into ? inRate : outRate) * dt;
        steer += System.Math.Clamp(delta, -rate, rate);
        float lockAngle = KeyboardSteerAngle(speed);
        if (steer != 0f && MathF.Sign(steer) == MathF.Sign(slide)) lockAngle = MathF.Min(s.MaxSteerLow * Angles.Deg2Rad, lockAngle + MathF.Abs(slide));
        return steer * lockAngle;
    }
}
