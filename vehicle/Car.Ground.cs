using Rallyline.Platform;
namespace Rallyline.Vehicle;

// The ground: wheels probing the terrain, its bumps, the body touching down.
public sealed partial class Car
{
    private void ProbeWheel(ref WheelState w, Vec3 up)
    {
        var s = settings;
        w.PreviousCompression = w.Compression;
        float reach = s.SuspensionLength + s.WheelRadius;
        var mount = position + DetMath.Rotate(w.Mount, rotation);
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
        var contact = mount - up * t;
        var surface = Surface?.SurfaceAt(contact) ?? SurfaceTable.Tarmac;
        // The surface's own bumps, the same every run.
        t -= surface.Roughness * Bumps(contact.X, contact.Z) / up.Y;
        if (t > reach) return;
        contact = mount - up * t;
        w.Grounded = true;
        w.Compression = MathF.Min(reach - t, reach);
        w.ContactPoint = contact;
        w.ContactNormal = NormalAt(contact.X, contact.Z);
        w.Surface = surface;
        w.Grip = float.IsFinite(surface.Grip) ? System.Math.Clamp(surface.Grip, 0f, 2f) : 1f;
    }

    /// <summary>Smooth value noise in −1 … 1 over cells of about two metres.</summary>
    internal static float Bumps(float x, float z)
    {
        const float cell = 2.2f;
        float fx = x / cell, fz = z / cell;
        float ix = MathF.Floor(fx), iz = MathF.Floor(fz);
        float tx = fx - ix, tz = fz - iz;
        tx = tx * tx * (3f - 2f * tx);
        tz = tz * tz * (3f - 2f * tz);
        int a = (int)ix, b = (int)iz;
        float h00 = Hash(a, b), h10 = Hash(a + 1, b), h01 = Hash(a, b + 1), h11 = Hash(a + 1, b + 1);
        return (h00 + (h10 - h00) * tx) + ((h01 + (h11 - h01) * tx) - (h00 + (h10 - h00) * tx)) * tz;
    }

    private static float Hash(int x, int z)
    {
        uint h = (uint)x * 374761393u + (uint)z * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffff) / 32767.5f - 1f;
    }

    private void BodyContacts(ref Vec3 force, ref Vec3 torque, float dt, float effectiveMass)
    {
        BodyTouching = false;
        for (int i = 0; i < bodyCorners.Length; i++)
        {
            var p = position + DetMath.Rotate(bodyCorners[i], rotation);
            if (!HeightAt(p.X, p.Z, out float h) || p.Y >= h) continue;
            var n = NormalAt(p.X, p.Z);
            float depth = (h - p.Y) * n.Y;
            var r = p - position;
            var vc = velocity + DetMath.Cross(angularVelocity, r);
            float vn = DetMath.Dot(vc, n);
            float push = BodyStiffness * depth - BodyDamping * vn;
            if (push <= 0f) continue;
            BodyTouching = true;
            var f = n * push;
            var vt = vc - n * vn;
            float vtl = DetMath.Length(vt);
            if (vtl > 1e-4f) f -= vt * (MathF.Min(BodyFriction * push, vtl * effectiveMass / dt * ContactGain) / vtl);
            force += f;
            torque += DetMath.Cross(r, f);
        }
    }

    /// <summary>The body itself touched the ground in the last step (a scrape, a roll, a hard landing).</summary>
    public bool BodyTouching { get; private set; }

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
}
