using System.Numerics;

namespace Rallyline.Platform;

/// <summary>What a camera sees, for culling: its position and axes, lens, and the window's height in pixels.</summary>
public readonly record struct RenderView(Vec3 Position, Vec3 Forward, Vec3 Up, float FieldOfView, float Aspect, float Near, float Far, float ScreenHeight)
{
    public static RenderView Of(Camera cam, float width, float height) => new(
        cam.Position, cam.Node.Forward, cam.UpVector, cam.FieldOfView, height > 0 ? width / height : 1f,
        System.Math.Max(0.01f, cam.Near), System.Math.Max(cam.Near + 1f, cam.Far), System.Math.Max(1f, height));

    /// <summary>Pixels that one metre covers one metre away, vertically.</summary>
    public float PixelsPerRadian => ScreenHeight / (2f * MathF.Tan(FieldOfView * MathF.PI / 360f));
}

/// <summary>The six planes of a perspective view, normals inward, built in world space so handedness never matters.</summary>
public readonly struct Frustum
{
    private readonly Plane p0, p1, p2, p3, p4, p5;

    private readonly struct Plane
    {
        public readonly Vec3 N; public readonly float D;
        public Plane(Vec3 n, Vec3 through) { N = n; D = -Vec3.Dot(n, through); }
    }

    public Frustum(in RenderView v)
    {
        var f = Vec3.Normalize(v.Forward);
        var r = Vec3.Cross(v.Up, f);
        r = r.LengthSquared() > 1e-12f ? Vec3.Normalize(r) : Vec3.Normalize(Vec3.Cross(Vec3.UnitY + new Vec3(0.01f, 0, 0), f));
        var u = Vec3.Cross(f, r);
        float hy = v.FieldOfView * MathF.PI / 360f;
        float hx = MathF.Atan(MathF.Tan(hy) * v.Aspect);
        var eye = v.Position;
        p0 = new Plane(f, eye + f * v.Near);
        p1 = new Plane(-f, eye + f * v.Far);
        p2 = new Plane(r * MathF.Cos(hx) + f * MathF.Sin(hx), eye);
        p3 = new Plane(-r * MathF.Cos(hx) + f * MathF.Sin(hx), eye);
        p4 = new Plane(u * MathF.Cos(hy) + f * MathF.Sin(hy), eye);
        p5 = new Plane(-u * MathF.Cos(hy) + f * MathF.Sin(hy), eye);
    }

    /// <summary>False only when the box lies wholly outside one plane (a box near a corner may pass).</summary>
    public bool Intersects(in Box3 box)
    {
        var c = box.center; var e = box.extents;
        return Inside(p0, c, e) && Inside(p1, c, e) && Inside(p2, c, e) && Inside(p3, c, e) && Inside(p4, c, e) && Inside(p5, c, e);
    }

    private static bool Inside(in Plane p, Vec3 c, Vec3 e) =>
        Vec3.Dot(p.N, c) + p.D + MathF.Abs(p.N.X) * e.X + MathF.Abs(p.N.Y) * e.Y + MathF.Abs(p.N.Z) * e.Z >= 0f;

    /// <summary>A box moved by a matrix, as an axis-aligned box around the result.</summary>
    public static Box3 Transform(in Box3 box, in Matrix4x4 m)
    {
        var c = Vec3.Transform(box.center, m);
        var e = box.extents;
        var ext = new Vec3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Box3 { center = c, extents = ext };
    }

    /// <summary>Distance from a point to the nearest point of a box (0 inside).</summary>
    public static float Distance(in Box3 box, Vec3 p)
    {
        var d = Vec3.Max(Vec3.Abs(p - box.center) - box.extents, Vec3.Zero);
        return d.Length();
    }
}
