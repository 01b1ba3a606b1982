namespace Rallyline.Platform.Vehicle;

/// <summary>One wheel after the last step, for the renderer, sound and tests.</summary>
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
    /// <summary>Grip factor of the surface under the tyre (1 the best).</summary>
    public float Grip;
    /// <summary>Steering angle in radians, positive to the right.</summary>
    public float SteerAngle;
    public float SpinAngle;
    public float SpinSpeed;
    public float LongitudinalForce;
    public float LateralForce;
    /// <summary>True when the tyre asked for more than its grip gives.</summary>
    public bool Sliding;
    /// <summary>Wheel centre in the car's frame, for drawing.</summary>
    public Vec3 LocalCenter;
}
