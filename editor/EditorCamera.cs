using Rallyline.Platform;

namespace Rallyline.Editor;

/// <summary>
/// The editor's camera over the stage in 3D: it looks at a point on the ground from a distance, turned by a yaw
/// and tipped down by a pitch. The mouse orbits it round that point and drags the point along the ground, the keys
/// fly the point over the map, the wheel comes nearer or goes farther. Headless: the window reads its pose.
/// </summary>
public sealed class EditorCamera
{
    public const float MinDistance = 4f, MaxDistance = 9000f, MinPitch = 2f, MaxPitch = 89f;
    /// <summary>Degrees turned per pixel the mouse moves while orbiting.</summary>
    public const float DegreesPerPixel = 0.3f;

    private float pitch = 45f, distance = 600f;

    /// <summary>The point looked at and orbited round.</summary>
    public Vec3 Target { get; set; }
    /// <summary>Degrees about the vertical: 0 looks along +z (north), 90 along +x (east).</summary>
    public float Yaw { get; set; }
    /// <summary>Degrees the view looks down below the horizon.</summary>
    public float Pitch { get => pitch; set => pitch = System.Math.Clamp(value, MinPitch, MaxPitch); }
    public float Distance { get => distance; set => distance = System.Math.Clamp(value, MinDistance, MaxDistance); }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 55f;

    public Vec3 Forward
    {
        get
        {
            float y = Yaw * Angles.Deg2Rad, p = Pitch * Angles.Deg2Rad;
            return new Vec3(MathF.Cos(p) * MathF.Sin(y), -MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y));
        }
    }

    /// <summary>Level, to the right of the view.</summary>
    public Vec3 Right
    {
        get { float y = Yaw * Angles.Deg2Rad; return new Vec3(MathF.Cos(y), 0, -MathF.Sin(y)); }
    }

    /// <summary>Level, the way the view looks.</summary>
    public Vec3 Ahead
    {
        get { float y = Yaw * Angles.Deg2Rad; return new Vec3(MathF.Sin(y), 0, MathF.Cos(y)); }
    }

    public Vec3 Up => Vec3.Cross(Forward, Right);
    public Vec3 Position => Target - Forward * Distance;
    /// <summary>The pose as a node's rotation: its forward and up are the camera's.</summary>
    public Quat Rotation => Quat.CreateFromYawPitchRoll(Yaw * Angles.Deg2Rad, Pitch * Angles.Deg2Rad, 0f);
    /// <summary>Clip planes that keep depth precise near and far at any distance.</summary>
    public float Near => System.Math.Clamp(Distance * 0.004f, 0.3f, 25f);
    public float Far => Distance * 3f + 8000f;

    /// <summary>Turns round the target by a mouse movement in pixels (right turns right, down looks from higher up).</summary>
    public void Orbit(float dx, float dy)
    {
        Yaw = Angles.Wrap(Yaw + dx * DegreesPerPixel);
        Pitch += dy * DegreesPerPixel;
    }

    /// <summary>Comes nearer (positive steps, a wheel's notches) or goes farther.</summary>
    public void Zoom(float steps) => Distance *= MathF.Pow(0.85f, steps);

    /// <summary>Metres of ground per pixel at the target, for a view <paramref name="height"/> pixels high.</summary>
    public float MetresPerPixel(float height) => 2f * Distance * MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad) / System.Math.Max(1f, height);

    /// <summary>Drags the ground under the mouse: the target moves against the mouse, level, by the pixels moved.</summary>
    public void Pan(float dx, float dy, float height)
    {
        Target += (-dx * Right + dy * Ahead) * MetresPerPixel(height);
    }

    /// <summary>
    /// Flies the target level over the ground: <paramref name="ahead"/> and <paramref name="right"/> in −1..1 for
    /// <paramref name="seconds"/>, faster the higher the view, so a key crosses the screen in about two seconds.
    /// </summary>
    public void Fly(float ahead, float right, float seconds)
    {
        float speed = System.Math.Max(10f, Distance * 0.6f);
        Target += (Ahead * ahead + Right * right) * speed * seconds;
    }

    /// <summary>Looks at the box from above at an angle, far enough away to see all of it.</summary>
    public void Frame(Vec3 min, Vec3 max)
    {
        Target = (min + max) * 0.5f;
        float radius = System.Math.Max(10f, (max - min).Length() * 0.5f);
        Distance = radius / MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad) * 0.9f;
        Pitch = 50f;
    }

    /// <summary>The ray from the eye through a point of a view <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public (Vec3 Origin, Vec3 Direction) Ray(Vec2 screen, float width, float height)
    {
        float t = MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad);
        float x = (2f * screen.X / width - 1f) * t * width / height;
        float y = (1f - 2f * screen.Y / height) * t;
        return (Position, Vec3.Normalize(Forward + Right * x + Up * y));
    }

    /// <summary>Where <paramref name="point"/> shows in the view, or null when it is behind the eye.</summary>
    public Vec2? Project(Vec3 point, float width, float height)
    {
        var v = point - Position;
        float z = Vec3.Dot(v, Forward);
        if (z <= Near) return null;
        float t = MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad);
        float x = Vec3.Dot(v, Right) / (z * t * width / height);
        float y = Vec3.Dot(v, Up) / (z * t);
        return new Vec2((x + 1f) * 0.5f * width, (1f - y) * 0.5f * height);
    }

    /// <summary>
    /// Where a ray first meets the ground whose height <paramref name="groundAt"/> gives at (x, z): marched in steps
    /// that grow with the distance and then narrowed down; null when it meets none within <paramref name="reach"/>.
    /// </summary>
    public static Vec3? GroundHit(Vec3 origin, Vec3 direction, Func<float, float, float> groundAt, float reach)
    {
        float Above(float s)
        {
            var p = origin + direction * s;
            return p.Y - groundAt(p.X, p.Z);
        }
        float was = Above(0f);
        if (was < 0f) return origin with { Y = origin.Y - was };
        for (float s = 0f; s < reach;)
        {
            float step = System.Math.Max(0.5f, s * 0.01f);
            float next = System.Math.Min(reach, s + step);
            float now = Above(next);
            if (now <= 0f)
            {
                float lo = s, hi = next;
                for (int i = 0; i < 24; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Above(mid) > 0f) lo = mid; else hi = mid;
                }
                var p = origin + direction * hi;
                return p with { Y = groundAt(p.X, p.Z) };
            }
            s = next;
        }
        return null;
    }
}
