using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Platform.Vehicle;
using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Game.Stages;

/// <summary>Tyre grip by the surface under a wheel, as the stage's surface map reports it.</summary>
public sealed class GripfieldProbe : ISurfaceProbe
{
    private readonly Gripfield map;
    public GripfieldProbe(Gripfield map) { this.map = map; }

    /// <summary>Grip of a surface kind as a share of the best: tarmac grips best, gravel and dirt less, grass and mud least.</summary>
    public static float GripOf(SurfaceType type) => type switch
    {
        SurfaceType.RACETARMAC => 1.0f,
        SurfaceType.TARMAC => 1.0f,
        SurfaceType.GRAVEL => 0.82f,
        SurfaceType.DIRT => 0.78f,
        SurfaceType.SAND => 0.66f,
        SurfaceType.SNOW => 0.5f,
        SurfaceType.GRASS => 0.6f,
        SurfaceType.MUD => 0.5f,
        _ => 0.7f,
    };

    public float GripAt(Vec3 worldPosition) => GripOf(map.GetSurfaceType(worldPosition));
}
