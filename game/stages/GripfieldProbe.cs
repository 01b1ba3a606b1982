using Rallyline.Platform;
using Rallyline.Road;
using Rallyline.Surface;
using Rallyline.Vehicle;

namespace Rallyline.Game.Stages;

/// <summary>The surface under a wheel, as the stage's surface map reports it, with its row of the surface table.</summary>
public sealed class GripfieldProbe : ISurfaceProbe
{
    private readonly Gripfield map;
    public GripfieldProbe(Gripfield map) { this.map = map; }

    /// <summary>The table's row for a surface kind.</summary>
    public static SurfaceProperties Of(SurfaceType type) => SurfaceKinds.Shipped.PhysicsOf(type);

    /// <summary>Grip of a surface kind as a share of tarmac's.</summary>
    public static float GripOf(SurfaceType type) => Of(type).Grip;

    public SurfaceProperties SurfaceAt(Vec3 worldPosition) => Of(map.GetSurfaceType(worldPosition));
}
