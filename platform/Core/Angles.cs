namespace Rallyline.Platform;

/// <summary>Rotation helpers in the engine's convention: y up, heading (yaw) in degrees turns +z towards +x.</summary>
public static class Angles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quat FromHeading(float degrees) => Quat.CreateFromAxisAngle(Vec3.UnitY, degrees * Deg2Rad);

    /// <summary>Euler angles in degrees (pitch about x, yaw about y, roll about z), applied roll, pitch, then yaw.</summary>
    public static Quat FromEuler(Vec3 degrees)
    {
        var qx = Quat.CreateFromAxisAngle(Vec3.UnitX, degrees.X * Deg2Rad);
        var qy = Quat.CreateFromAxisAngle(Vec3.UnitY, degrees.Y * Deg2Rad);
        var qz = Quat.CreateFromAxisAngle(Vec3.UnitZ, degrees.Z * Deg2Rad);
        return Quat.Normalize(qy * qx * qz);
    }

    /// <summary>Inverse of <see cref="FromEuler"/>, each angle in [0, 360).</summary>
    public static Vec3 ToEuler(Quat q)
    {
        var f = Vec3.Transform(Vec3.UnitZ, q);
        var u = Vec3.Transform(Vec3.UnitY, q);
        float pitch = MathF.Asin(System.Math.Clamp(-f.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(f.Y) < 0.9999f)
        {
            yaw = MathF.Atan2(f.X, f.Z);
            var r = Vec3.Transform(Vec3.UnitX, q);
            roll = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            var r = Vec3.Transform(Vec3.UnitX, q);
            yaw = MathF.Atan2(-r.Z, r.X);
            roll = 0;
        }
        return new Vec3(Wrap(pitch * Rad2Deg), Wrap(yaw * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    /// <summary>Heading of a rotation: the yaw of its forward vector, in [0, 360).</summary>
    public static float Heading(Quat q)
    {
        var f = Vec3.Transform(Vec3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z < 1e-12f)
        {
            var r = Vec3.Transform(Vec3.UnitX, q);
            return Wrap(MathF.Atan2(-r.Z, r.X) * Rad2Deg);
        }
        return Wrap(MathF.Atan2(f.X, f.Z) * Rad2Deg);
    }

    public static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 360f ? 0f : d;
    }

    /// <summary>Rotation whose forward points along <paramref name="forward"/> with up as close to <paramref name="up"/> as possible.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quat.Identity;
        var f = Vec3.Normalize(forward);
        var r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vec3.Cross(MathF.Abs(f.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitX, f);
        r = Vec3.Normalize(r);
        var u = Vec3.Cross(f, r);
        // Columns are the images of x, y, z.
        var m = new System.Numerics.Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }
}
