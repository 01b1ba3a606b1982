/*
 * Packs road triangles into a little-endian byte array: a header with their X and Z bounds, the
 * triangles, then a list of their indices. The local writers share one offset, so the order of the
 * calls is the layout.
 */
using System.Buffers.Binary;
using Rallyline.Road;

namespace Rallyline.Game.Stages;

/// <summary>Writes the surface map of a stage from its road triangles.</summary>
public static class StageSurfaceMap
{
    /// <summary>A map of one leaf holding every triangle: valid data, slower lookups.</summary>
    public static byte[] Build(IReadOnlyList<(Vec3 a, Vec3 b, Vec3 c, SurfaceType type)> triangles)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var t in triangles)
            foreach (var p in new[] { t.a, t.b, t.c })
            { x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z); }
        // Without triangles the bounds would still hold their inverted starting extremes.
        if (triangles.Count == 0) x0 = x1 = z0 = z1 = 0;
        // Must match the writes below exactly: 25 bytes are six floats and a type byte, so two
        // triangles take 1 + 40 + 4 + 50 + 4 + 8 = 107.
        var buf = new byte[1 + 40 + 4 + 25 * triangles.Count + 4 + 4 * triangles.Count];
        int o = 1;
        void I(int v) { BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(o), v); o += 4; }
        void F(float v) { BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(o), v); o += 4; }
        buf[0] = 1;
        I(1); I(0); F(x0); F(x1); F(z0); F(z1); I(0); I(0); I(0); I(0);
        I(triangles.Count);
        foreach (var t in triangles) { F(t.a.X); F(t.a.Z); F(t.b.X); F(t.b.Z); F(t.c.X); F(t.c.Z); buf[o++] = (byte)t.type; }
        I(triangles.Count);
        for (int i = 0; i < triangles.Count; i++) I(i);
        return buf;
    }
}
