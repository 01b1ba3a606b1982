namespace Rallyline.Vehicle;

/// <summary>One wheel after the last step, for the renderer, sound, dust and tests.</summary>
public struct WheelState
{
    /// <summary>Where the spring is mounted, in the car's frame.</summary>
    public Vec3 Mount;
    public bool IsFront;
    public bool IsLeft;
    public bool Grounded;
    /// <summary>How far the wheel is pushed in from full extension, in metres.</summary>
    public float Compression;
    internal float PreviousCompression;
    public Vec3 ContactPoint;
    public Vec3 ContactNormal;
    /// <summary>Spring force pressing the tyre on the ground, in newtons.</summary>
    public float Load;
    /// <summary>The surface under the tyre.</summary>
    public SurfaceProperties Surface;
    /// <summary>Grip factor of the surface under the tyre (1 tarmac).</summary>
    public float Grip;
    /// <summary>Friction coefficient the tyre had under its load on this surface.</summary>
    public float Friction;
    /// <summary>Steering angle in radians, positive to the right.</summary>
    public float SteerAngle;
    public float SpinAngle;
    /// <summary>Wheel spin in radians per second, positive rolling forwards.</summary>
    public float SpinSpeed;
    /// <summary>(wheel speed − ground speed) over ground speed: above 0 spinning, −1 locked.</summary>
    public float SlipRatio;
    /// <summary>Angle between where the wheel points and where its contact moves, in radians.</summary>
    public float SlipAngle;
    /// <summary>Speed at which the contact patch slides over the ground, in m/s.</summary>
    public float SlipSpeed;
    public float LongitudinalForce;
    public float LateralForce;
    /// <summary>Torque the drivetrain put on the wheel, and the brakes' torque, in the last step.</summary>
    public float DriveTorque;
    public float BrakeTorque;
    /// <summary>True when the tyre is past the peak of its grip.</summary>
    public bool Sliding;
    /// <summary>Held still by its brake while the car moves.</summary>
    public bool Locked;
    /// <summary>Wheel centre in the car's frame, for drawing.</summary>
    public Vec3 LocalCenter;
    internal float AntiLock;
    internal float CompressionSpeed;
}
