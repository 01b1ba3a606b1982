using Rallyline.Platform;
using Rallyline.Vehicle;
using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Game.Stages;

/// <summary>The surface under a wheel, as the stage's surface map reports it, with its row of the surface table.</summary>
public sealed class GripfieldProbe : ISurfaceProbe
{
    private static readonly SurfaceProperties[] byKind = BuildRows();
    private readonly Gripfield map;
    public GripfieldProbe(Gripfield map) { this.map = map; }

    private static SurfaceProperties[] BuildRows()
    {
        var rows = new SurfaceProperties[(int)SurfaceType.CUSTOM20 + 1];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = System.Enum.IsDefined((SurfaceType)i) ? SurfaceTable.Shipped[((SurfaceType)i).ToString()] : SurfaceTable.Shipped.Default;
        return rows;
    }

    /// <summary>The table's row for a surface kind.</summary>
    public static SurfaceProperties Of(SurfaceType type) => (uint)type < (uint)byKind.Length ? byKind[(int)type] : SurfaceTable.Shipped.Default;

    /// <summary>Grip of a surface kind as a share of tarmac's.</summary>
    public static float GripOf(SurfaceType type) => Of(type).Grip;

    public SurfaceProperties SurfaceAt(Vec3 worldPosition) => Of(map.GetSurfaceType(worldPosition));
}
