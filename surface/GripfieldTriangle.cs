using Rallyline.Road;

namespace Rallyline.Surface;

/// <summary>One triangle of the surface map on the horizontal plane (corners carry y = 0) with its surface kind.</summary>
public readonly record struct GripfieldTriangle(Vec3 a, Vec3 b, Vec3 c, SurfaceType type);
