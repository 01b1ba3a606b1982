using Rallyline.Road;
using Rallyline.Surface;
using Rallyline.Vehicle;

namespace Rallyline.Game.Stages;

/// <summary>The surface under a wheel, as the stage's surface map reports it, with its row of the surface table.</summary>
public sealed class GripfieldProbe : ISurfaceProbe
{
    private readonly Gripfield map;
    private readonly SurfaceKinds kinds;

    /// <summary>A probe over <paramref name="map"/> that reads the rows of <paramref name="kinds"/> (the shipped table if not given).</summary>
    public GripfieldProbe(Gripfield map, SurfaceKinds? kinds = null)
    {
        this.map = map;
        this.kinds = kinds ?? SurfaceKinds.Shipped;
    }

    /// <summary>The table's row for a surface kind.</summary>
    public static SurfaceProperties Of(SurfaceType type) => SurfaceKinds.Shipped.PhysicsOf(type);

    /// <summary>Grip of a surface kind as a share of tarmac's.</summary>
    public static float GripOf(SurfaceType type) => Of(type).Grip;

    public SurfaceProperties SurfaceAt(Vec3 worldPosition) => kinds.PhysicsOf(map.GetSurfaceType(worldPosition));
}
