namespace Rallyline.Platform.Vehicle;

/// <summary>
/// A rally car on four raycast wheels, stepped at the world's fixed rate. The pose, velocities and wheel states are
/// the car's own and are written to its node after every step, so two runs with the same inputs are bit-identical.
/// Ground is the active terrain tiles; solid colliders of the scene (trees, posts) are kept out of the body.
/// </summary>
public sealed class Car : Component
{
    private const float BodyStiffness = 160000f;
    private const float BodyDamping = 9000f;
    private const float BodyFriction = 0.6f;
    private const float ObstacleBounce = 0.2f;
    private const float ObstacleFriction = 0.3f;
    // Share of a wheel's velocity error that its grip may cancel in one step; below 1 keeps four wheels from overshooting.
    private const float ContactGain = 0.5f;

    private readonly WheelState[] wheels = new WheelState[4];
    private readonly Vec3[] bodyCorners = new Vec3[8];
    private CarSettings settings = new();
    private Vec3 inertia;
    private Vec3 position;
    private Quat rotation = Quat.Identity;
    private Vec3 velocity;
    private Vec3 angularVelocity;
    private float steer;
    private float shiftTimer;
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

    /// <summary>Grip of the ground under each wheel; without one every surface grips fully.</summary>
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

    public Vec3 Position => position;
    public Quat Rotation => rotation;
    public Vec3 Velocity => velocity;
    public Vec3 AngularVelocity => angularVelocity;
    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, rotation);
    public float Heading => Angles.Heading(rotation);
    public float Speed => velocity.Length();
    public float SpeedKmh => Speed * 3.6f;
    /// <summary>Speed along the car's nose; negative when rolling backwards.</summary>
    public float ForwardSpeed => Vec3.Dot(velocity, Forward);
    /// <summary>1 … gear count, or −1 in reverse.</summary>
    public int Gear { get; private set; } = 1;
    public float EngineRpm { get; private set; }
    public bool IsShifting => shiftTimer > 0f;
    public ReadOnlySpan<WheelState> Wheels => wheels;
    public int GroundedWheels { get; private set; }
    public long Steps { get; private set; }
    public float Wheelbase => settings.FrontAxle - settings.RearAxle;
    /// <summary>Height of the centre of mass over flat ground when the car stands still.</summary>
    public float RideHeight => -settings.MountHeight + settings.SuspensionLength + settings.WheelRadius - StaticSag;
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

    public override void OnCreated()
    {
        Configure();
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
    /// With <paramref name="onGround"/> the height is taken from the ground under it plus the ride height.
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
        Gear = 1;
        EngineRpm = settings.IdleRpm;
        siftedCount = -1;
        for (int i = 0; i < 4; i++)
        {
            wheels[i].Compression = wheels[i].PreviousCompression = onGround ? StaticSag : 0f;
            wheels[i].SpinSpeed = 0f;
        }
        WriteNode();
    }

    public override void OnFixedStep(float dt) => Step(dt);

    /// <summary>One fixed step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        AdoptExternalMove();
        var before = position;
        var rotationBefore = rotation;
        var s = settings;
        var input = (Driver != null ? Driver.Drive(this, dt) : Input).Clamped();
        Input = input;

        var right = Vec3.Transform(Vec3.UnitX, rotation);
        var up = Vec3.Transform(Vec3.UnitY, rotation);
        var forward = Vec3.Transform(Vec3.UnitZ, rotation);
        float forwardSpeed = Vec3.Dot(velocity, forward);

        float maxTurn = s.SteerRate * dt;
        steer += System.Math.Clamp(input.Steer - steer, -maxTurn, maxTurn);
        float steerAngle = steer * MaxSteerAngle(forwardSpeed);

        Gearbox(input, forwardSpeed, dt, out float drivePedal, out float brakePedal);
        float driveForce = DriveForce(drivePedal, forwardSpeed);

        var gravity = World.Physics.Gravity;
        var force = gravity * s.Mass;
        var torque = Vec3.Zero;
        float effectiveMass = s.Mass * 0.25f;

        int grounded = 0;
        for (int i = 0; i < 4; i++)
        {
            ProbeWheel(ref wheels[i], up);
            if (wheels[i].Grounded) grounded++;
        }
        GroundedWheels = grounded;
        float frontRoll = wheels[0].Grounded && wheels[1].Grounded ? s.AntiRollRate * (wheels[0].Compression - wheels[1].Compression) : 0f;
        float rearRoll = wheels[2].Grounded && wheels[3].Grounded ? s.AntiRollRate * (wheels[2].Compression - wheels[3].Compression) : 0f;

        float cos = MathF.Cos(steerAngle), sin = MathF.Sin(steerAngle);
        var steeredForward = forward * cos + right * sin;

        for (int i = 0; i < 4; i++)
        {
            ref var w = ref wheels[i];
            w.SteerAngle = w.IsFront ? steerAngle : 0f;
            w.LocalCenter = w.Mount - Vec3.UnitY * (s.SuspensionLength - MathF.Min(w.Compression, s.SuspensionLength));
            bool rearLocked = !w.IsFront && input.Handbrake;
            if (!w.Grounded)
            {
                w.Load = w.LongitudinalForce = w.LateralForce = 0f;
                w.Sliding = false;
                w.SpinSpeed = rearLocked ? 0f : w.SpinSpeed * 0.995f;
                continue;
            }

            float compressionSpeed = System.Math.Clamp((w.Compression - w.PreviousCompression) / dt, -5f, 5f);
            float spring = s.SpringRate * w.Compression + s.DamperRate * compressionSpeed;
            if (w.Compression > s.SuspensionTravel) spring += 10f * s.SpringRate * (w.Compression - s.SuspensionTravel);
            float roll = w.IsFront ? frontRoll : rearRoll;
            spring += w.IsLeft ? roll : -roll;
            if (spring < 0f) spring = 0f;
            w.Load = spring;

            var n = w.ContactNormal;
            var heading = w.IsFront ? steeredForward : forward;
            var along = heading - n * Vec3.Dot(heading, n);
            float alongLength = along.Length();
            var r = w.ContactPoint - position;
            var total = up * spring;
            if (alongLength > 1e-4f)
            {
                along /= alongLength;
                var side = Vec3.Cross(n, along);
                var vc = velocity + Vec3.Cross(angularVelocity, r);
                float vLong = Vec3.Dot(vc, along), vLat = Vec3.Dot(vc, side);
                float limit = s.TyreFriction * w.Grip * spring * (rearLocked ? s.HandbrakeRearGrip : 1f);

                // What would stop the contact sliding this step, gravity's pull along the ground included, so a
                // braked car stands on a slope instead of creeping down it.
                float holdLat = -vLat * effectiveMass / dt * ContactGain - Vec3.Dot(gravity, side) * effectiveMass;
                float holdLong = -vLong * effectiveMass / dt * ContactGain - Vec3.Dot(gravity, along) * effectiveMass;

                float slip = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 1f));
                float sideCurve = SideCurve(slip / s.PeakSlipAngle, s.SlidingGrip) * s.TyreFriction * w.Grip * spring;
                // Near a standstill the tyre sticks rather than slips.
                float stick = System.Math.Clamp(1f - MathF.Abs(vLong) * 0.5f, 0f, 1f) * limit;
                float sideCap = MathF.Max(sideCurve, stick);
                float fLat = System.Math.Clamp(holdLat, -sideCap, sideCap);

                float drive = driveForce * (w.IsFront ? s.FrontDriveShare : 1f - s.FrontDriveShare) * 0.5f;
                float brake = brakePedal * s.BrakeForce * (w.IsFront ? s.FrontBrakeShare : 1f - s.FrontBrakeShare) * 0.5f
                              + s.RollingResistance * spring;
                if (rearLocked) brake += s.HandbrakeForce * 0.5f;
                float fBrake = System.Math.Clamp(holdLong, -brake, brake);
                float fLong = drive + fBrake;

                float asked = MathF.Sqrt(fLong * fLong + fLat * fLat);
                w.Sliding = asked > limit;
                if (w.Sliding && asked > 0f)
                {
                    if (!rearLocked && drive == 0f)
                    {
                        // The brakes never lock: side grip comes first and braking takes what is left.
                        fLat = System.Math.Clamp(fLat, -limit, limit);
                        float room = MathF.Sqrt(MathF.Max(0f, limit * limit - fLat * fLat));
                        fLong = System.Math.Clamp(fLong, -room, room);
                    }
                    else
                    {
                        float k = limit / asked;
                        fLong *= k;
                        fLat *= k;
                    }
                }
                w.LongitudinalForce = fLong;
                w.LateralForce = fLat;
                total += along * fLong + side * fLat;
                w.SpinSpeed = rearLocked ? 0f : vLong / s.WheelRadius;
            }
            force += total;
            torque += Vec3.Cross(r, total);
        }

        BodyContacts(ref force, ref torque, dt, effectiveMass);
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
        if (!IsFinite(position) || !IsFinite(velocity) || !IsFinite(angularVelocity) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            // Never hand a broken pose to the scene: go back to where the step began, at rest.
            if (!reportedBroken) Log.Error($"Car on \"{Name}\": the step left the car's state non-finite; it was put back at rest where the step began");
            reportedBroken = true;
            position = before;
            rotation = rotationBefore;
            velocity = angularVelocity = Vec3.Zero;
        }
        WriteNode();
    }

    // ---- drivetrain ------------------------------------------------------

    private void Gearbox(CarInput input, float forwardSpeed, float dt, out float drivePedal, out float brakePedal)
    {
        var s = settings;
        shiftTimer = MathF.Max(0f, shiftTimer - dt);
        // Holding the brake at a standstill selects reverse; the throttle selects first again.
        if (Gear > 0 && input.Brake > 0.1f && input.Throttle < 0.05f && !input.Handbrake && MathF.Abs(forwardSpeed) < 0.5f)
            Gear = -1;
        else if (Gear < 0 && input.Throttle > 0.1f && forwardSpeed > -0.5f)
            Gear = 1;

        drivePedal = Gear > 0 ? input.Throttle : input.Brake;
        brakePedal = Gear > 0 ? input.Brake : input.Throttle;

        float wheelRpm = MathF.Abs(forwardSpeed) / s.WheelRadius * (60f / (2f * MathF.PI));
        EngineRpm = MathF.Max(s.IdleRpm, wheelRpm * GearRatio() * s.FinalDrive);
        if (Gear <= 0 || shiftTimer > 0f) return;
        if (EngineRpm > s.ShiftUpRpm && Gear < s.GearRatios.Length) { Gear++; shiftTimer = s.ShiftTime; }
        else if (Gear > 1 && EngineRpm < s.ShiftDownRpm) { Gear--; shiftTimer = s.ShiftTime; }
    }

    private float GearRatio() => Gear < 0 ? settings.ReverseRatio : settings.GearRatios[System.Math.Clamp(Gear, 1, settings.GearRatios.Length) - 1];

    /// <summary>Total drive force along the nose for the pedal, negative in reverse.</summary>
    private float DriveForce(float pedal, float forwardSpeed)
    {
        var s = settings;
        if (pedal <= 0f || shiftTimer > 0f) return 0f;
        float wheelRpm = MathF.Abs(forwardSpeed) / s.WheelRadius * (60f / (2f * MathF.PI));
        float ratio = GearRatio();
        // A slipping clutch lets the engine rev up when pulling away.
        float rpm = MathF.Max(s.IdleRpm + (s.LaunchRpm - s.IdleRpm) * pedal, wheelRpm * ratio * s.FinalDrive);
        if (rpm >= s.RedlineRpm) return 0f;
        float f = s.Torque.At(rpm) * pedal * ratio * s.FinalDrive * s.DrivetrainEfficiency / s.WheelRadius;
        return Gear < 0 ? -f : f;
    }

    private static float SideCurve(float x, float sliding)
    {
        if (x <= 1f) return x * (1.5f - 0.5f * x * x);
        return 1f - (1f - sliding) * MathF.Min((x - 1f) * 0.5f, 1f);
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
        if (t > reach) return;
        var contact = mount - up * t;
        w.Grounded = true;
        w.Compression = MathF.Min(reach - t, reach);
        w.ContactPoint = contact;
        w.ContactNormal = NormalAt(contact.X, contact.Z);
        float grip = Surface?.GripAt(contact) ?? 1f;
        w.Grip = float.IsFinite(grip) ? System.Math.Clamp(grip, 0f, 2f) : 1f;
    }

    private void BodyContacts(ref Vec3 force, ref Vec3 torque, float dt, float effectiveMass)
    {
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
            var f = n * push;
            var vt = vc - n * vn;
            float vtl = vt.Length();
            if (vtl > 1e-4f) f -= vt * (MathF.Min(BodyFriction * push, vtl * effectiveMass / dt * ContactGain) / vtl);
            force += f;
            torque += Vec3.Cross(r, f);
        }
    }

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
            wheels[i].ContactNormal = Vec3.UnitY;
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
