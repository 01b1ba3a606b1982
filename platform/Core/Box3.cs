/*
 * Stores centre and half-size and derives the corners on demand; the tests compare those corners
 * inclusively, so boxes that only touch still intersect.
 */
namespace Rallyline.Platform;

/// <summary>Axis-aligned box by centre and half-size.</summary>
public struct Box3
{
    public Vec3 center;
    public Vec3 extents;

    public Box3(Vec3 center, Vec3 size) { this.center = center; extents = size * 0.5f; }

    public Vec3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vec3 min => center - extents;
    public readonly Vec3 max => center + extents;

    public readonly bool Contains(Vec3 p)
    {
        var lo = min; var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    /// <summary>
    /// Grows from the present box, even a default one: that is a point at the origin, so adding (4,
    /// 0, 0) gives centre and extents (2, 0, 0).
    /// </summary>
    public void Encapsulate(Vec3 p)
    {
        var lo = Vec3.Min(min, p); var hi = Vec3.Max(max, p);
        center = (lo + hi) * 0.5f; extents = (hi - lo) * 0.5f;
    }

    public readonly bool Intersects(Box3 o)
    {
        var a0 = min; var a1 = max; var b0 = o.min; var b1 = o.max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }
}
