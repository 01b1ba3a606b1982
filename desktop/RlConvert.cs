using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Rallyline.Desktop;

/// <summary>Conversions between the engine's types and the window library's.</summary>
internal static class RlConvert
{
    /// <summary>
    /// The world is left-handed (x right, y up, z forward); the GPU side is right-handed.
    /// Mirroring z on the way out shows the world the right way round.
    /// </summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToGpu(Vec3 v) => new(v.X, v.Y, -v.Z);

    public static RlColor ToRl(Platform.Color c) => new(
        (byte)System.Math.Clamp(MathF.Round(c.r * 255f), 0, 255),
        (byte)System.Math.Clamp(MathF.Round(c.g * 255f), 0, 255),
        (byte)System.Math.Clamp(MathF.Round(c.b * 255f), 0, 255),
        (byte)System.Math.Clamp(MathF.Round(c.a * 255f), 0, 255));

    public static Platform.Color Multiply(Platform.Color a, Platform.Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>The model matrix as the GPU side reads it: mirrored, then transposed to its column order.</summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);
}
